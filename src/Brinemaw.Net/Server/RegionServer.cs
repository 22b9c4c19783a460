using System.Diagnostics;
using Brinemaw.Net.Protocol;
using LiteNetLib;

namespace Brinemaw.Net.Server;

/// <summary>What one room holds: its live networked objects, and the creations and calls its replay buffer keeps for joiners.</summary>
public readonly record struct RoomLoad(int Views, int BufferedCreations, int BufferedCalls);

/// <summary>
/// One region: connections, the size and rate checks on what each peer sends, and the dispatch of each
/// message to <see cref="Matchmaking"/> (lobby and rooms' membership) or <see cref="RoomRelay"/> (what
/// happens inside a room). Runs on its endpoint's single service thread.
/// </summary>
public sealed class RegionServer : ServerEndpoint
{
    public string Code { get; }
    private readonly RegionContext _ctx;
    private readonly WireBounds _bounds;
    private readonly Matchmaking _matchmaking;
    private readonly RoomRelay _relay;
    private readonly object _statsLock = new();
    private AppStats _stats;
    private Dictionary<string, RoomLoad> _loads = new();
    private long _lastLoads;

    /// <summary>Count of acts the server refused for want of authority (stream, removal, creation, takeover).</summary>
    public int AuthorityRejects => _ctx.AuthorityRejects;
    /// <summary>Messages dropped by the rate limit.</summary>
    public int RateLimited { get; private set; }

    /// <summary>Where this region counts its load: its own, or one the node's regions share (set it before <see cref="ServerEndpoint.Start(int, bool)"/>).</summary>
    public ServerMetrics Metrics { get => _ctx.Metrics; set => _ctx.Metrics = value; }

    /// <summary>Snapshot of counts, refreshed on the service thread; readable from any thread.</summary>
    public AppStats Stats { get { lock (_statsLock) return _stats; } }

    /// <summary>What a room holds, refreshed ten times a second on the service thread; null for no such room.</summary>
    public RoomLoad? Load(string roomName)
    {
        lock (_statsLock) return _loads.TryGetValue(roomName, out var l) ? l : null;
    }

    /// <param name="transports">sockets the region listens through on its one port (see <see cref="ServerEndpoint.CanSharePort"/>)</param>
    public RegionServer(string code, ServerClock clock, ServerLimits limits, NetLog? log = null, Routing.IRoomDirectory? directory = null, int transports = 1)
        : base("Region[" + code + "]", clock, limits, log, transports)
    {
        Code = code;
        _ctx = new RegionContext { Code = code, Clock = clock, Limits = limits, Log = Log, OutsideLog = OutsideLog, Directory = directory ?? Routing.LocalRoomDirectory.Instance, Wake = Wake };
        _bounds = limits.Bounds;
        _relay = new RoomRelay(_ctx);
        _matchmaking = new Matchmaking(_ctx, _relay);
    }

    /// <summary>Sets the address other nodes hand clients for this region (empty host: the one the client already uses).</summary>
    public void Advertise(string host, int port)
    {
        _ctx.Advertised = new AdvertisedAddress(host, port);
    }

    private protected override bool IsReturning(HandshakeMsg hs)
    {
        foreach (var room in _ctx.Rooms.Values)
            if (room.FindUser(hs.UserId) is { IsActive: false }) return true;
        return false;
    }

    private protected override void OnAccepted(NetPeer peer, HandshakeMsg hs)
    {
        var p = new RegionPeer { Peer = peer, UserId = hs.UserId, GameVersion = hs.GameVersion, NickName = hs.NickName };
        _ctx.Peers[peer] = p;
        _ctx.Out.Send(p, new WelcomeMsg(Code, Clock.Now));
        _ctx.Out.Send(p, new AppStatsMsg(_matchmaking.ClientStats));
    }

    protected override void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (!_ctx.Peers.Remove(peer, out var p)) return;
        p.Gone = true;
        _matchmaking.Disconnected(p);
    }

    protected override void OnMessage(NetPeer peer, ReadOnlyMemory<byte> data, DeliveryMethod method)
    {
        if (!_ctx.Peers.TryGetValue(peer, out var p)) return;
        if (data.Length > Limits.MaxPacketBytes) { Drop(peer, $"packet of {data.Length} bytes"); return; }
        switch (p.Rate.Hit(Clock.NowMs, Limits.MessagesPerSecond))
        {
            case 1: RateLimited++; return;
            case 2: RateLimited++; Drop(peer, "message rate far over the limit"); return;
        }
        _ctx.ReceivedAt = Stopwatch.GetTimestamp();
        _ctx.Metrics.MessageHandled();
        var r = new WireReader(data);
        var op = (OpCode)r.U8();
        var b = _bounds;
        switch (op)
        {
            case OpCode.JoinLobby: JoinLobbyMsg.Read(ref r, b); _matchmaking.JoinLobby(p); break;
            case OpCode.LeaveLobby: LeaveLobbyMsg.Read(ref r, b); _matchmaking.LeaveLobby(p); break;
            case OpCode.CreateRoom: _matchmaking.Create(p, CreateRoomMsg.Read(ref r, b)); break;
            case OpCode.JoinRoom: _matchmaking.Join(p, JoinRoomMsg.Read(ref r, b)); break;
            case OpCode.JoinRandom: _matchmaking.JoinRandom(p, JoinRandomMsg.Read(ref r, b)); break;
            case OpCode.JoinRandomOrCreate: _matchmaking.JoinRandomOrCreate(p, JoinRandomOrCreateMsg.Read(ref r, b)); break;
            case OpCode.JoinOrCreateRoom: _matchmaking.JoinOrCreate(p, JoinOrCreateRoomMsg.Read(ref r, b)); break;
            case OpCode.LeaveRoom: _matchmaking.Leave(p, LeaveRoomMsg.Read(ref r, b)); break;
            case OpCode.SetRoomProps: _matchmaking.SetRoomProps(p, SetRoomPropsMsg.Read(ref r, b)); break;
            case OpCode.SetNickname: _matchmaking.SetNickname(p, SetNicknameMsg.Read(ref r, b)); break;
            case OpCode.Rpc: _relay.Rpc(p, RpcMsg.Read(ref r, b)); break;
            case OpCode.Streams: _relay.Streams(p, StreamsMsg.Read(ref r, b)); break;
            case OpCode.Instantiate: _relay.Instantiate(p, InstantiateMsg.Read(ref r, b)); break;
            case OpCode.Destroy: _relay.Destroy(p, DestroyMsg.Read(ref r, b)); break;
            case OpCode.TransferOwnership: _relay.Transfer(p, TransferOwnershipMsg.Read(ref r, b)); break;
            case OpCode.LoadScene: _relay.LoadScene(p, LoadSceneMsg.Read(ref r, b)); break;
            case OpCode.TimeRequest: _ctx.Out.SendUnreliable(p, new TimeResponseMsg(TimeRequestMsg.Read(ref r, b).ClientTime, Clock.Now)); break;
            default: throw new WireFormatException($"unknown operation {(byte)op}");
        }
        // streams wait for the flush and are timed there
        if (op is OpCode.Rpc or OpCode.Instantiate or OpCode.Destroy or OpCode.TransferOwnership or OpCode.LoadScene)
            _ctx.Metrics.Relayed(_ctx.ReceivedAt);
    }

    protected override void AfterPoll()
    {
        _matchmaking.RunCompletions();
        _relay.FlushStreams();
    }

    protected override void Tick(long nowMs)
    {
        _matchmaking.Tick(nowMs);
        lock (_statsLock) _stats = _matchmaking.Stats;
        if (nowMs - _lastLoads >= 100)
        {
            _lastLoads = nowMs;
            var loads = new Dictionary<string, RoomLoad>(_ctx.Rooms.Count, StringComparer.Ordinal);
            foreach (var room in _ctx.Rooms.Values)
                loads[room.Name] = new RoomLoad(room.Views.Count, room.Buffer.CreationCount, room.Buffer.CallCount);
            lock (_statsLock) _loads = loads;
        }
    }
}
