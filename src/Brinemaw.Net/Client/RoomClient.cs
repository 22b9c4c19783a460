using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Brinemaw.Net.Protocol;
using LiteNetLib;

namespace Brinemaw.Net.Client;

/// <summary>Connection settings of a room client.</summary>
public sealed class RoomClientSettings
{
    public string NameServerHost { get; set; } = "127.0.0.1";
    public int NameServerPort { get; set; } = 5055;
    /// <summary>Only clients with the same version meet; a game gives its build's version here.</summary>
    public string GameVersion { get; set; } = "";
    /// <summary>Region to use; empty or "AUTO" picks the one with the lowest ping.</summary>
    public string FixedRegion { get; set; } = "";
    /// <summary>Secret identity used to rejoin a room; never shown to other clients.</summary>
    public string UserId { get; set; } = Guid.NewGuid().ToString("N");
    public string NickName { get; set; } = "";
    /// <summary>State stream updates per second of views this client controls.</summary>
    public int SendRate { get; set; } = 20;
    /// <summary>Follow the master client's scene loads (and hold room messages meanwhile).</summary>
    public bool AutomaticallySyncScene { get; set; } = true;
    /// <summary>No transport threads: <see cref="RoomClient.Service"/> also receives and sends. For many clients in one process.</summary>
    public bool ManualTransport { get; set; }
    public int DisconnectTimeoutMs { get; set; } = 5000;
    public int RegionPingTimeoutMs { get; set; } = 1000;
    /// <summary>Local seconds for the shared clock, stream sends and time requests (tests that step time); null for real time.</summary>
    public Func<double>? LocalClock { get; set; }
    /// <summary>Where this client logs; its own unless given one.</summary>
    public NetLog Log { get; set; } = new();
}

/// <summary>The room's state as this client knows it.</summary>
public sealed class RoomState
{
    public string Name { get; internal init; } = "";
    public int MaxPlayers { get; internal init; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public int PlayerTtl { get; internal init; }
    public int EmptyRoomTtl { get; internal init; }
    public string[] LobbyKeys { get; internal init; } = [];
    public Dictionary<string, object?> CustomProperties { get; internal set; } = new();
    public string Scene { get; internal set; } = "";
    internal readonly SortedDictionary<int, NetPlayer> PlayersByActor = new();
    public IReadOnlyCollection<NetPlayer> Players => PlayersByActor.Values;
    public int PlayerCount { get { int n = 0; foreach (var p in PlayersByActor.Values) if (!p.IsInactive) n++; return n; } }
}

/// <summary>
/// The game's handle on the room service. Not thread-safe: call everything, including <see cref="Service"/>
/// once per frame, from the main loop; callbacks, remote calls and stream data are delivered inside Service.
/// </summary>
public sealed class RoomClient : IDisposable
{
    private enum Leg { None, NameServer, Region }

    public RoomClientSettings Settings { get; }
    private NetLog Log => Settings.Log;
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _net;
    private readonly List<IRoomCallbacks> _callbacks = new();
    private readonly WireWriter _w = new(256);
    private readonly Stopwatch _sw = Stopwatch.StartNew();
    private readonly SyncedClock _clock;
    private readonly Func<double> _local;
    private NetPeer? _peer;
    private Leg _leg;
    private bool _started;
    private double _lastManualUpdate;

    private string _wantRegion = "";
    private List<RegionInfo> _regions = new();
    private double _pingDeadline = -1;
    private RegionInfo? _region;
    private string? _rejoinRoom;
    private string? _lastRoomName;
    private bool _inLobby;
    private bool _disconnectReported = true;
    private bool _direct;

    private readonly Dictionary<int, NetView> _views = new();
    private int _nextOwnIndex = 1, _nextRoomId = WireConstants.SceneViewIdLimit;
    private readonly Queue<byte[]> _held = new();
    private double _nextStreamSend, _nextTimeRequest;
    private int _timeBurst;

    public ClientState State { get; private set; } = ClientState.PeerCreated;
    public IReadOnlyList<RegionInfo> Regions => _regions;
    /// <summary>Code of the region this client is connected to (or last was).</summary>
    public string CurrentRegion => _region?.Code ?? "";
    public string ServerAddress => _region != null ? $"{_region.Host}:{_region.Port}" : "";
    public IReadOnlyList<RoomInfo> RoomList { get; private set; } = [];
    public AppStats AppStats { get; private set; }
    public RoomState? CurrentRoom { get; private set; }
    public int LocalActor { get; private set; }
    public int MasterActor { get; private set; }
    public bool InRoom => State == ClientState.Joined && CurrentRoom != null;
    public bool InLobby => _inLobby && State == ClientState.JoinedLobby;
    public bool IsConnected => _peer != null && _peer.ConnectionState == ConnectionState.Connected;
    /// <summary>Connected to a region and able to take matchmaking requests.</summary>
    public bool IsConnectedAndReady => _leg == Leg.Region && State is ClientState.ConnectedToMasterServer or ClientState.JoinedLobby or ClientState.Joined;
    public bool IsMasterClient => InRoom && MasterActor == LocalActor;
    public NetPlayer? LocalPlayer => CurrentRoom != null && CurrentRoom.PlayersByActor.TryGetValue(LocalActor, out var p) ? p : null;
    public NetPlayer? MasterClient => CurrentRoom != null && CurrentRoom.PlayersByActor.TryGetValue(MasterActor, out var p) ? p : null;
    public IReadOnlyCollection<NetView> Views => _views.Values;
    /// <summary>Round trip to the current server in milliseconds.</summary>
    public int Ping => _peer?.RoundTripTime ?? 0;
    /// <summary>The shared clock in seconds: synchronised to the server, smooth, never running backwards; 0 before it is known.</summary>
    public double ServerTime => _clock.Now;
    /// <summary>False while a scene loads: room messages (creations, calls, streams, ownership) wait until <see cref="SceneLoaded"/>.</summary>
    public bool IsMessageQueueRunning { get; private set; } = true;
    public DisconnectCause LastDisconnectCause { get; private set; }

    public string NickName
    {
        get => Settings.NickName;
        set
        {
            Settings.NickName = value ?? "";
            if (_leg == Leg.Region && IsConnected) { Begin(OpCode.SetNickname); _w.Str(Settings.NickName); SendReliable(); }
            if (LocalPlayer is { } lp) lp.NickName = Settings.NickName;
        }
    }

    public RoomClient(RoomClientSettings? settings = null)
    {
        Settings = settings ?? new RoomClientSettings();
        _local = Settings.LocalClock ?? (() => _sw.Elapsed.TotalSeconds);
        _clock = new SyncedClock(_local);
        _net = new NetManager(_listener)
        {
            UpdateTime = 1,
            UnconnectedMessagesEnabled = true,
            DisconnectTimeout = Settings.DisconnectTimeoutMs,
            ChannelsCount = 2,
            AutoRecycle = true,
            MaxConnectAttempts = 5,
        };
        _listener.PeerConnectedEvent += OnPeerConnected;
        _listener.PeerDisconnectedEvent += OnPeerDisconnected;
        _listener.NetworkReceiveEvent += OnReceive;
        _listener.NetworkReceiveUnconnectedEvent += OnUnconnected;
    }

    public void AddCallbackTarget(IRoomCallbacks target) { if (!_callbacks.Contains(target)) _callbacks.Add(target); }
    public void RemoveCallbackTarget(IRoomCallbacks target) => _callbacks.Remove(target);

    private void Raise(Action<IRoomCallbacks> a)
    {
        foreach (var cb in _callbacks.ToArray())
        {
            try { a(cb); }
            catch (Exception e) { Log.Error($"room callback failed: {e}"); }
        }
    }

    // ================================================================ connecting

    private bool EnsureStarted()
    {
        if (_started) return true;
        bool ok = Settings.ManualTransport ? _net.StartInManualMode(0) : _net.Start();
        if (!ok) { Log.Error("room client could not open a UDP socket"); return false; }
        _started = true;
        return true;
    }

    /// <summary>Connects through the name server to <see cref="RoomClientSettings.FixedRegion"/> (or the best region).</summary>
    public bool ConnectUsingSettings() => ConnectToRegion(Settings.FixedRegion);

    public bool ConnectToBestRegion() => ConnectToRegion("AUTO");

    /// <summary>Connects through the name server to the region of that code; "AUTO" or empty picks the lowest ping.</summary>
    public bool ConnectToRegion(string code)
    {
        if (IsConnected || State is ClientState.ConnectingToNameServer or ClientState.ConnectingToMasterServer) return false;
        if (!EnsureStarted()) return false;
        _wantRegion = string.IsNullOrEmpty(code) ? "AUTO" : code;
        _rejoinRoom = null;
        _direct = false;
        if (!Open(Settings.NameServerHost, Settings.NameServerPort, Leg.NameServer)) return false;
        SetState(ClientState.ConnectingToNameServer);
        return true;
    }

    /// <summary>Connects straight back to the last region server.</summary>
    public bool Reconnect()
    {
        if (_region == null || IsConnected || !EnsureStarted()) return false;
        _rejoinRoom = null;
        if (!Open(_region.Host, _region.Port, Leg.Region)) return false;
        _direct = true;
        SetState(ClientState.ConnectingToMasterServer);
        return true;
    }

    /// <summary>Reconnects to the last region and rejoins the last room as the same (inactive) member.</summary>
    public bool ReconnectAndRejoin()
    {
        if (_lastRoomName == null) return false;
        string room = _lastRoomName;
        if (!Reconnect()) return false;
        _rejoinRoom = room;
        return true;
    }

    public void Disconnect()
    {
        if (_peer == null) return;
        SetState(ClientState.Disconnecting);
        var p = _peer;
        _peer = null;
        _net.DisconnectPeer(p);
        Lost(DisconnectCause.DisconnectByClientLogic);
    }

    private bool Open(string host, int port, Leg leg)
    {
        IPEndPoint ep;
        try { ep = Resolve(host, port); }
        catch (Exception e)
        {
            Log.Warn($"room service address {host}:{port} not usable: {e.Message}");
            Lost(DisconnectCause.ExceptionOnConnect);
            return false;
        }
        var w = new WireWriter();
        Codec.WriteHandshake(w, Settings.GameVersion, Settings.UserId, Settings.NickName);
        _leg = leg;
        _disconnectReported = false;
        _peer = _net.Connect(ep, w.Span);
        if (_peer == null) { Lost(DisconnectCause.ExceptionOnConnect); return false; }
        return true;
    }

    private static IPEndPoint Resolve(string host, int port)
    {
        if (IPAddress.TryParse(host, out var ip)) return new IPEndPoint(ip, port);
        var addrs = Dns.GetHostAddresses(host);
        var pick = addrs.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? addrs.First();
        return new IPEndPoint(pick, port);
    }

    private void SetState(ClientState s) => State = s;

    private void OnPeerConnected(NetPeer peer)
    {
        if (peer != _peer) return;
        if (_leg == Leg.NameServer)
        {
            SetState(ClientState.ConnectedToNameServer);
            Raise(c => c.OnConnected());
        }
        else
        {
            SetState(ClientState.Authenticating);
            if (_direct) Raise(c => c.OnConnected());
        }
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer != _peer) return; // the name server leg we closed on purpose
        _peer = null;
        Lost(MapCause(info));
    }

    private static DisconnectCause MapCause(DisconnectInfo info)
    {
        byte? code = null;
        if (info.AdditionalData != null && info.AdditionalData.AvailableBytes >= 1) code = info.AdditionalData.GetByte();
        return info.Reason switch
        {
            DisconnectReason.ConnectionFailed => DisconnectCause.ExceptionOnConnect,
            DisconnectReason.Timeout => DisconnectCause.ClientTimeout,
            DisconnectReason.ConnectionRejected => code is > 0 and <= 13 ? (DisconnectCause)code.Value : DisconnectCause.DisconnectByServerLogic,
            DisconnectReason.RemoteConnectionClose => code is > 0 and <= 13 ? (DisconnectCause)code.Value : DisconnectCause.DisconnectByServerReasonUnknown,
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.DisconnectByClientLogic,
            DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable => DisconnectCause.ExceptionOnConnect,
            _ => DisconnectCause.Exception,
        };
    }

    private void Lost(DisconnectCause cause)
    {
        bool wasInRoom = CurrentRoom != null;
        if (wasInRoom) _lastRoomName = CurrentRoom!.Name;
        ClearRoom();
        _inLobby = false;
        _leg = Leg.None;
        _pingDeadline = -1;
        _held.Clear();
        IsMessageQueueRunning = true;
        SetState(ClientState.Disconnected);
        LastDisconnectCause = cause;
        if (_disconnectReported) return;
        _disconnectReported = true;
        Log.Info($"room client disconnected: {cause}");
        Raise(c => c.OnDisconnected(cause));
    }

    private void ClearRoom()
    {
        CurrentRoom = null;
        LocalActor = 0;
        MasterActor = 0;
        _views.Clear();
        _nextOwnIndex = 1;
        _nextRoomId = WireConstants.SceneViewIdLimit;
    }

    // ---------------------------------------------------------------- regions

    private void OnRegions(ref WireReader r)
    {
        int n = r.U16();
        var list = new List<RegionInfo>(n);
        for (int i = 0; i < n; i++)
        {
            string code = r.Str(), host = r.Str();
            int port = r.I32();
            // a region without its own address lives where the name server was reached
            list.Add(new RegionInfo { Code = code, Host = host.Length > 0 ? host : Settings.NameServerHost, Port = port });
        }
        r.End();
        _regions = list;
        Raise(c => c.OnRegionListReceived(list));
        if (_wantRegion != "AUTO")
        {
            var reg = list.FirstOrDefault(x => x.Code == _wantRegion);
            if (reg == null)
            {
                Log.Warn($"region \"{_wantRegion}\" is not offered");
                var p = _peer; _peer = null;
                if (p != null) _net.DisconnectPeer(p);
                Lost(DisconnectCause.InvalidRegion);
                return;
            }
            PingRegions();
            GoToRegion(reg);
            return;
        }
        PingRegions();
        _pingDeadline = _sw.Elapsed.TotalSeconds + Settings.RegionPingTimeoutMs / 1000.0;
    }

    private void PingRegions()
    {
        var w = new WireWriter(16);
        foreach (var reg in _regions)
        {
            IPEndPoint ep;
            try { ep = Resolve(reg.Host, reg.Port); } catch { continue; }
            for (int i = 0; i < 3; i++)
            {
                w.Reset();
                w.I32(unchecked((int)WireConstants.Magic));
                w.U8(WireConstants.UnconnectedPing);
                w.I64(_sw.Elapsed.Ticks);
                _net.SendUnconnectedMessage(w.Span, ep);
            }
        }
        if (!Settings.ManualTransport) _net.TriggerUpdate();
    }

    private void OnUnconnected(IPEndPoint ep, NetPacketReader reader, UnconnectedMessageType type)
    {
        try
        {
            var r = new WireReader(reader.GetRemainingBytesSpan());
            if (r.Remaining != 13 || unchecked((uint)r.I32()) != WireConstants.Magic || r.U8() != WireConstants.UnconnectedPong) return;
            long sent = r.I64();
            int ms = (int)Math.Max(0, (_sw.Elapsed.Ticks - sent) / TimeSpan.TicksPerMillisecond);
            foreach (var reg in _regions)
            {
                IPEndPoint rep;
                try { rep = Resolve(reg.Host, reg.Port); } catch { continue; }
                if (rep.Port == ep.Port && (rep.Address.Equals(ep.Address) || (IPAddress.IsLoopback(rep.Address) && IPAddress.IsLoopback(ep.Address))))
                    reg.Ping = Math.Min(reg.Ping, ms);
            }
            if (_pingDeadline > 0 && _regions.All(x => x.Ping != int.MaxValue)) FinishPinging();
        }
        catch (WireFormatException) { }
    }

    private void FinishPinging()
    {
        _pingDeadline = -1;
        var best = _regions.Where(x => x.Ping != int.MaxValue).OrderBy(x => x.Ping).FirstOrDefault() ?? _regions.FirstOrDefault();
        if (best == null)
        {
            var p = _peer; _peer = null;
            if (p != null) _net.DisconnectPeer(p);
            Lost(DisconnectCause.InvalidRegion);
            return;
        }
        GoToRegion(best);
    }

    private void GoToRegion(RegionInfo reg)
    {
        SetState(ClientState.DisconnectingFromNameServer);
        var ns = _peer;
        _peer = null;
        if (ns != null) _net.DisconnectPeer(ns);
        _region = reg;
        if (Open(reg.Host, reg.Port, Leg.Region)) SetState(ClientState.ConnectingToMasterServer);
    }

    // ================================================================ matchmaking

    private bool Ready(params ClientState[] allowed)
    {
        if (_leg != Leg.Region || !IsConnected) return false;
        return Array.IndexOf(allowed, State) >= 0;
    }

    public bool JoinLobby()
    {
        if (!Ready(ClientState.ConnectedToMasterServer)) return false;
        SetState(ClientState.JoiningLobby);
        Begin(OpCode.JoinLobby); SendReliable();
        return true;
    }

    public bool LeaveLobby()
    {
        if (!Ready(ClientState.JoinedLobby)) return false;
        Begin(OpCode.LeaveLobby); SendReliable();
        return true;
    }

    /// <summary>Creates and joins a room; an empty name lets the server make one up.</summary>
    public bool CreateRoom(string? name, RoomOptions? options = null)
    {
        if (!Ready(ClientState.ConnectedToMasterServer, ClientState.JoinedLobby)) return false;
        Begin(OpCode.CreateRoom);
        _w.Str(name ?? "");
        Codec.WriteRoomOptions(_w, options ?? new RoomOptions());
        SendReliable();
        SetState(ClientState.Joining);
        return true;
    }

    public bool JoinRoom(string name) => Join(name, rejoin: false);

    /// <summary>Joins as the same inactive member (same user id) the client was before dropping out.</summary>
    public bool RejoinRoom(string name) => Join(name, rejoin: true);

    private bool Join(string name, bool rejoin)
    {
        if (!Ready(ClientState.ConnectedToMasterServer, ClientState.JoinedLobby)) return false;
        Begin(OpCode.JoinRoom);
        _w.Str(name);
        _w.Bool(rejoin);
        SendReliable();
        SetState(ClientState.Joining);
        return true;
    }

    /// <summary>Joins a random open room whose lobby-listed properties equal <paramref name="expected"/> and, unless 0, whose size is <paramref name="expectedMaxPlayers"/>.</summary>
    public bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expected = null, byte expectedMaxPlayers = 0)
    {
        if (!Ready(ClientState.ConnectedToMasterServer, ClientState.JoinedLobby)) return false;
        Begin(OpCode.JoinRandom);
        _w.Props(expected);
        _w.U8(expectedMaxPlayers);
        SendReliable();
        SetState(ClientState.Joining);
        return true;
    }

    /// <summary>
    /// Joins a random room as <see cref="JoinRandomRoom"/> does or, when none fits, creates <paramref name="name"/>
    /// with <paramref name="options"/>, in one step on the server: players asking at the same instant share one room.
    /// Success raises <see cref="IRoomCallbacks.OnJoinedRoom"/> (after <see cref="IRoomCallbacks.OnCreatedRoom"/> when it made the room);
    /// a failed creation raises <see cref="IRoomCallbacks.OnCreateRoomFailed"/>.
    /// </summary>
    public bool JoinRandomOrCreateRoom(IReadOnlyDictionary<string, object?>? expected, byte expectedMaxPlayers, string? name, RoomOptions? options = null)
    {
        if (!Ready(ClientState.ConnectedToMasterServer, ClientState.JoinedLobby)) return false;
        Begin(OpCode.JoinRandomOrCreate);
        _w.Props(expected);
        _w.U8(expectedMaxPlayers);
        _w.Str(name ?? "");
        Codec.WriteRoomOptions(_w, options ?? new RoomOptions());
        SendReliable();
        SetState(ClientState.Joining);
        return true;
    }

    /// <summary>Leaves the room; with <paramref name="becomeInactive"/> the place is kept for a rejoin within the room's player time to live.</summary>
    public bool LeaveRoom(bool becomeInactive = false)
    {
        if (!Ready(ClientState.Joined)) return false;
        SetState(ClientState.Leaving);
        Begin(OpCode.LeaveRoom); _w.Bool(becomeInactive); SendReliable();
        return true;
    }

    /// <summary>Sets custom room properties; a null value removes the key. Every member, this one included, hears of it.</summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> props) => SendRoomProps(props, 0, false, false);
    public bool SetRoomOpen(bool open) => SendRoomProps(null, 1, open, false);
    public bool SetRoomVisible(bool visible) => SendRoomProps(null, 2, false, visible);

    private bool SendRoomProps(IReadOnlyDictionary<string, object?>? props, byte mask, bool open, bool visible)
    {
        if (!InRoom) return false;
        Begin(OpCode.SetRoomProps);
        _w.Props(props);
        _w.U8(mask);
        _w.Bool(open);
        _w.Bool(visible);
        SendReliable();
        return true;
    }

    // ================================================================ objects

    /// <summary>Creates a networked object owned by this player. <see cref="IRoomCallbacks.OnInstantiated"/> runs before this returns.</summary>
    public NetView? Instantiate(string template, Vector3 position, Quaternion rotation, object?[]? data = null, OwnershipOption ownership = OwnershipOption.Fixed)
        => Create(template, position, rotation, data, ownership, roomObject: false);

    /// <summary>Creates a room-owned object; only the master client may.</summary>
    public NetView? InstantiateRoomObject(string template, Vector3 position, Quaternion rotation, object?[]? data = null, OwnershipOption ownership = OwnershipOption.Fixed)
    {
        if (!IsMasterClient) { Log.Warn($"only the master client creates room objects (\"{template}\")"); return null; }
        return Create(template, position, rotation, data, ownership, roomObject: true);
    }

    private NetView? Create(string template, Vector3 pos, Quaternion rot, object?[]? data, OwnershipOption ownership, bool roomObject)
    {
        if (!InRoom) return null;
        int id = roomObject ? NextRoomId() : NextOwnId();
        if (id == 0) { Log.Error("no free view id"); return null; }
        var view = new NetView(this)
        {
            ViewId = id, CreatorActor = LocalActor, OwnerActor = roomObject ? 0 : LocalActor, IsRoomObject = roomObject,
            Ownership = ownership, Template = template, Position = pos, Rotation = rot, InstantiationData = data ?? [],
            CreatedAt = ServerTime,
        };
        Begin(OpCode.Instantiate);
        _w.I32(id);
        _w.Str(template);
        _w.Bool(roomObject);
        _w.U8((byte)ownership);
        _w.Vec3(pos);
        _w.Quat(rot);
        _w.Values(view.InstantiationData);
        SendReliable();
        _views[id] = view;
        Raise(c => c.OnInstantiated(view));
        return view;
    }

    private int NextOwnId()
    {
        for (int tries = 0; tries < WireConstants.ViewIdsPerActor; tries++)
        {
            int id = LocalActor * WireConstants.ViewIdsPerActor + _nextOwnIndex;
            _nextOwnIndex = _nextOwnIndex % (WireConstants.ViewIdsPerActor - 1) + 1;
            if (!_views.ContainsKey(id)) return id;
        }
        return 0;
    }

    private int NextRoomId()
    {
        for (int tries = 0; tries < WireConstants.ViewIdsPerActor; tries++)
        {
            int id = _nextRoomId++;
            if (_nextRoomId >= WireConstants.ViewIdsPerActor) _nextRoomId = WireConstants.SceneViewIdLimit;
            if (!_views.ContainsKey(id)) return id;
        }
        return 0;
    }

    /// <summary>Registers a view of an object placed in a scene (ids 1..999, the same on every client); the room holds it.</summary>
    public NetView RegisterSceneView(int viewId)
    {
        if (viewId <= 0 || viewId >= WireConstants.SceneViewIdLimit) throw new ArgumentOutOfRangeException(nameof(viewId));
        if (_views.TryGetValue(viewId, out var existing)) return existing;
        var v = new NetView(this) { ViewId = viewId, IsSceneView = true, IsRoomObject = true };
        _views[viewId] = v;
        return v;
    }

    public void UnregisterSceneView(int viewId)
    {
        if (_views.TryGetValue(viewId, out var v) && v.IsSceneView) _views.Remove(viewId);
    }

    public NetView? GetView(int viewId) => _views.GetValueOrDefault(viewId);

    /// <summary>Removes a networked object everywhere; honoured for its controller or the master client.</summary>
    public bool Destroy(NetView view)
    {
        if (!InRoom || view.IsSceneView || !_views.ContainsKey(view.ViewId)) return false;
        if (!view.IsMine && !IsMasterClient) { Log.Warn($"cannot remove {view}: not its owner"); return false; }
        _views.Remove(view.ViewId);
        Begin(OpCode.Destroy); _w.I32(view.ViewId); SendReliable();
        Raise(c => c.OnViewDestroyed(view));
        return true;
    }

    /// <summary>Hands the view to <paramref name="actor"/> (0: back to the room). Allowed for its controller, or anyone for takeover views.</summary>
    public bool TransferOwnership(NetView view, int actor)
    {
        if (!InRoom || view.IsSceneView) return false;
        if (view.Ownership != OwnershipOption.Takeover && !view.IsMine) return false;
        if (view.OwnerActor == actor) return true;
        int before = view.OwnerActor;
        view.OwnerActor = actor;
        Begin(OpCode.TransferOwnership); _w.I32(view.ViewId); _w.I32(actor); SendReliable();
        Raise(c => c.OnOwnershipChanged(view, before));
        return true;
    }

    /// <summary>Takes the view over for this client.</summary>
    public bool RequestOwnership(NetView view) => TransferOwnership(view, LocalActor);

    // ================================================================ remote calls

    /// <summary>Sends a remote call. For All and AllBuffered it runs here at once, inside this call.</summary>
    public bool Rpc(NetView view, string name, RpcTarget target, params object?[] args)
    {
        if (target == RpcTarget.Player) throw new ArgumentException("use RpcTo for one player", nameof(target));
        return SendRpc(view, name, target, 0, false, args);
    }

    /// <summary>
    /// Sends a remote call saying how the room keeps it for late joiners: by default a buffered call replaces
    /// the earlier buffered calls of its name to the view; <see cref="RpcBuffering.Accumulate"/> keeps them all,
    /// for calls whose effects add up rather than restate the whole.
    /// </summary>
    public bool Rpc(NetView view, string name, RpcTarget target, RpcBuffering buffering, params object?[] args)
    {
        if (target == RpcTarget.Player) throw new ArgumentException("use RpcTo for one player", nameof(target));
        return SendRpc(view, name, target, 0, buffering == RpcBuffering.Accumulate, args);
    }

    /// <summary>Sends a remote call to one player (runs here at once when that is this client).</summary>
    public bool RpcTo(NetView view, string name, int actor, params object?[] args) => SendRpc(view, name, RpcTarget.Player, actor, false, args);

    private bool SendRpc(NetView view, string name, RpcTarget target, int actor, bool accumulate, object?[] args)
    {
        if (!InRoom) return false;
        bool local = target is RpcTarget.All or RpcTarget.AllBuffered
                     || (target == RpcTarget.MasterClient && IsMasterClient)
                     || (target == RpcTarget.Player && actor == LocalActor);
        bool remote = !(target == RpcTarget.MasterClient && IsMasterClient) && !(target == RpcTarget.Player && actor == LocalActor);
        if (remote)
        {
            Begin(OpCode.Rpc);
            _w.I32(view.ViewId);
            _w.Str(name);
            bool buffered = target is RpcTarget.AllBuffered or RpcTarget.OthersBuffered;
            _w.U8((byte)((byte)target | (accumulate && buffered ? WireConstants.RpcAccumulates : 0)));
            _w.I32(actor);
            _w.Values(args);
            SendReliable();
        }
        if (local)
            Dispatch(view, new RemoteCall { Name = name, Args = args, SenderActor = LocalActor, Sender = LocalPlayer, ServerTime = ServerTime, ViewId = view.ViewId });
        return true;
    }

    private void Dispatch(NetView view, RemoteCall call)
    {
        try
        {
            if (view.OnRemoteCall != null) view.OnRemoteCall(call);
            else Raise(c => c.OnRemoteCall(view, call));
        }
        catch (Exception e) { Log.Error($"remote call \"{call.Name}\" on {view}: {e}"); }
    }

    // ================================================================ scenes

    /// <summary>Master client: loads a scene for the whole room. Everyone (this client too) gets <see cref="IRoomCallbacks.OnSceneLoadRequested"/>.</summary>
    public bool LoadScene(string sceneName)
    {
        if (!IsMasterClient) return false;
        Begin(OpCode.LoadScene); _w.Str(sceneName); SendReliable();
        CurrentRoom!.Scene = sceneName;
        BeginSceneLoad(sceneName);
        return true;
    }

    private void BeginSceneLoad(string scene)
    {
        IsMessageQueueRunning = false;
        Raise(c => c.OnSceneLoadRequested(scene));
    }

    /// <summary>The scene is ready: held room messages are delivered from the next <see cref="Service"/> on.</summary>
    public void SceneLoaded() => IsMessageQueueRunning = true;

    // ================================================================ service

    /// <summary>Call once per frame: receives, delivers callbacks, sends streams and clock requests.</summary>
    public void Service()
    {
        if (!_started) return;
        // The transport and region pings keep to real time; clock requests and stream sends to the local clock.
        double real = _sw.Elapsed.TotalSeconds;
        if (Settings.ManualTransport)
        {
            _net.ManualUpdate((float)((real - _lastManualUpdate) * 1000));
            _lastManualUpdate = real;
        }
        while (IsMessageQueueRunning && _held.Count > 0) HandleRoomMessage(_held.Dequeue());
        _net.PollEvents();
        if (_pingDeadline > 0 && real >= _pingDeadline) FinishPinging();
        double now = _local();

        if (_leg == Leg.Region && IsConnected && State != ClientState.Authenticating && now >= _nextTimeRequest)
        {
            // a quick burst first, then once a second
            _nextTimeRequest = now + (_timeBurst < 5 ? 0.03 : 1.0);
            _timeBurst++;
            Begin(OpCode.TimeRequest); _w.F64(now);
            _peer!.Send(_w.Span, WireConstants.ChannelStream, DeliveryMethod.Unreliable);
        }
        if (InRoom && IsMessageQueueRunning && now >= _nextStreamSend)
        {
            _nextStreamSend = Math.Max(_nextStreamSend + 1.0 / Math.Max(1, Settings.SendRate), now - 0.5);
            SendStreams();
        }
        if (Settings.ManualTransport) _net.ManualUpdate(0);
        else _net.TriggerUpdate();
    }

    private readonly StreamWriter _streamWriter = new();
    private readonly WireWriter _entry = new(256);

    private int _oversizedStreams;

    /// <summary>
    /// Bytes one stream datagram to the server may hold: the transport's limit for a datagram it sends whole
    /// (unreliable, never split), less
    /// what the server adds when it forwards it (sender, server time), so the forward fits one datagram too.
    /// </summary>
    internal int StreamPacketLimit => _peer == null ? 0
        : _peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced) - (WireConstants.StreamsEventHeaderBytes - WireConstants.StreamsHeaderBytes);

    // stream writers may send calls of their own, so the datagram being filled has a writer of its own
    private readonly WireWriter _packet = new(1500);

    private void SendStreams()
    {
        if (_peer == null) return;
        int limit = StreamPacketLimit;
        int count = 0, countAt = 0;
        foreach (var v in _views.Values)
        {
            if (v.OnWriteStream == null || !v.IsMine) continue;
            _streamWriter.Values.Clear();
            try { v.OnWriteStream(_streamWriter); }
            catch (Exception e) { Log.Error($"stream writer of {v}: {e}"); continue; }
            if (_streamWriter.Count == 0) continue;
            _entry.Reset();
            _entry.Values(_streamWriter.Values);
            int entryBytes = WireConstants.StreamEntryHeaderBytes + _entry.Length;
            if (WireConstants.StreamsHeaderBytes + entryBytes > limit || _entry.Length > ushort.MaxValue)
            {
                if (++_oversizedStreams <= 5) Log.Error($"stream of {v} is {_entry.Length} bytes, more than one datagram of {limit} holds; not sent");
                continue;
            }
            // Each datagram carries whole entries: one that would not fit opens the next.
            if (count > 0 && (_packet.Length + entryBytes > limit || count == WireConstants.MaxStreamEntriesPerPacket))
            {
                FlushStreams(countAt, count);
                count = 0;
            }
            if (count == 0)
            {
                _packet.Reset();
                _packet.U8((byte)OpCode.Streams);
                _packet.F64(ServerTime);
                countAt = _packet.Length;
                _packet.U8(0);
            }
            _packet.I32(v.ViewId);
            _packet.U16((ushort)_entry.Length);
            _packet.Bytes(_entry.Span);
            count++;
        }
        if (count > 0) FlushStreams(countAt, count);
    }

    private void FlushStreams(int countAt, int count)
    {
        _packet.Patch(countAt, (byte)count);
        _peer?.Send(_packet.Span, WireConstants.ChannelStream, DeliveryMethod.Sequenced);
    }

    private void Begin(OpCode op) { _w.Reset(); _w.U8((byte)op); }

    private void SendReliable() => _peer?.Send(_w.Span, WireConstants.ChannelReliable, DeliveryMethod.ReliableOrdered);

    // ================================================================ receiving

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer != _peer) return;
        var data = reader.GetRemainingBytesSpan();
        try
        {
            if (data.Length == 0) throw new WireFormatException("empty packet");
            var op = (OpCode)data[0];
            if (IsRoomMessage(op) && (!IsMessageQueueRunning || _held.Count > 0)) { _held.Enqueue(data.ToArray()); return; }
            Handle(data);
        }
        catch (WireFormatException e)
        {
            Log.Error($"malformed packet from the room service: {e.Message}");
        }
    }

    private static bool IsRoomMessage(OpCode op) => op is OpCode.RpcEvent or OpCode.StreamsEvent or OpCode.Instantiated
        or OpCode.Destroyed or OpCode.OwnerChanged or OpCode.ReplayDone;

    private void HandleRoomMessage(byte[] data)
    {
        try { Handle(data); }
        catch (WireFormatException e) { Log.Error($"malformed packet from the room service: {e.Message}"); }
    }

    private void Handle(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        var op = (OpCode)r.U8();
        switch (op)
        {
            case OpCode.Regions: OnRegions(ref r); break;
            case OpCode.Welcome:
            {
                string code = r.Str();
                r.F64();
                if (_region == null || _region.Code != code) _region = new RegionInfo { Code = code, Host = _region?.Host ?? "", Port = _region?.Port ?? 0 };
                _timeBurst = 0;
                _nextTimeRequest = 0;
                _clock.ResetSamples();
                SetState(ClientState.ConnectedToMasterServer);
                Raise(c => c.OnConnectedToMaster());
                if (_rejoinRoom != null && State == ClientState.ConnectedToMasterServer)
                {
                    string room = _rejoinRoom; _rejoinRoom = null;
                    RejoinRoom(room);
                }
                break;
            }
            case OpCode.TimeResponse:
            {
                double sent = r.F64(), server = r.F64();
                _clock.AddSample(sent, server, _local());
                break;
            }
            case OpCode.AppStats:
                AppStats = new AppStats(r.I32(), r.I32(), r.I32(), r.I32());
                Raise(c => c.OnAppStatsUpdate(AppStats));
                break;
            case OpCode.LobbyJoined:
                _inLobby = true;
                if (State == ClientState.JoiningLobby) SetState(ClientState.JoinedLobby);
                Raise(c => c.OnJoinedLobby());
                break;
            case OpCode.LobbyLeft:
                _inLobby = false;
                if (State == ClientState.JoinedLobby) SetState(ClientState.ConnectedToMasterServer);
                Raise(c => c.OnLeftLobby());
                break;
            case OpCode.RoomList:
            {
                int n = r.U16();
                var list = new List<RoomInfo>(n);
                for (int i = 0; i < n; i++) list.Add(Codec.ReadRoomInfo(ref r));
                r.End();
                RoomList = list.Where(x => !x.RemovedFromList).ToList();
                Raise(c => c.OnRoomListUpdate(list));
                break;
            }
            case OpCode.OpFailed:
            {
                var failed = (OpCode)r.U8();
                short code = (short)r.I32();
                string msg = r.Str();
                SetState(_inLobby ? ClientState.JoinedLobby : ClientState.ConnectedToMasterServer);
                if (failed == OpCode.CreateRoom) Raise(c => c.OnCreateRoomFailed(code, msg));
                else if (failed == OpCode.JoinRandom) Raise(c => c.OnJoinRandomFailed(code, msg));
                else Raise(c => c.OnJoinRoomFailed(code, msg));
                break;
            }
            case OpCode.JoinedRoom: OnJoinedRoom(ref r); break;
            case OpCode.LeftRoom:
                _lastRoomName = CurrentRoom?.Name ?? _lastRoomName;
                ClearRoom();
                _held.Clear();
                IsMessageQueueRunning = true;
                _inLobby = false;
                SetState(ClientState.ConnectedToMasterServer);
                Raise(c => c.OnLeftRoom());
                break;
            case OpCode.PlayerJoined:
            {
                int actor = r.I32(); string nick = r.Str(); r.Bool();
                if (CurrentRoom == null) break;
                if (!CurrentRoom.PlayersByActor.TryGetValue(actor, out var p))
                    CurrentRoom.PlayersByActor[actor] = p = new NetPlayer { ActorNumber = actor };
                p.NickName = nick;
                p.IsInactive = false;
                p.IsMasterClient = actor == MasterActor;
                Raise(c => c.OnPlayerEntered(p));
                break;
            }
            case OpCode.PlayerLeft:
            {
                int actor = r.I32(); bool inactive = r.Bool();
                if (CurrentRoom == null || !CurrentRoom.PlayersByActor.TryGetValue(actor, out var p)) break;
                p.IsInactive = inactive;
                if (!inactive) CurrentRoom.PlayersByActor.Remove(actor);
                Raise(c => c.OnPlayerLeft(p));
                break;
            }
            case OpCode.MasterChanged:
            {
                int actor = r.I32();
                if (CurrentRoom == null) break;
                MasterActor = actor;
                foreach (var p in CurrentRoom.PlayersByActor.Values) p.IsMasterClient = p.ActorNumber == actor;
                if (CurrentRoom.PlayersByActor.TryGetValue(actor, out var m)) Raise(c => c.OnMasterClientSwitched(m));
                break;
            }
            case OpCode.RoomPropsChanged:
            {
                var props = r.Props(1024, 4096);
                byte mask = r.U8(); bool open = r.Bool(), visible = r.Bool();
                if (CurrentRoom == null) break;
                foreach (var (k, v) in props) { if (v == null) CurrentRoom.CustomProperties.Remove(k); else CurrentRoom.CustomProperties[k] = v; }
                CurrentRoom.IsOpen = open;
                CurrentRoom.IsVisible = visible;
                Raise(c => c.OnRoomPropertiesUpdate(props));
                break;
            }
            case OpCode.NicknameChanged:
            {
                int actor = r.I32(); string nick = r.Str();
                if (CurrentRoom != null && CurrentRoom.PlayersByActor.TryGetValue(actor, out var p))
                {
                    p.NickName = nick;
                    Raise(c => c.OnPlayerNickNameChanged(p));
                }
                break;
            }
            case OpCode.SceneLoad:
            {
                string scene = r.Str();
                if (CurrentRoom == null) break;
                CurrentRoom.Scene = scene;
                if (Settings.AutomaticallySyncScene) BeginSceneLoad(scene);
                break;
            }
            case OpCode.RpcEvent: OnRpc(ref r); break;
            case OpCode.StreamsEvent: OnStreams(ref r); break;
            case OpCode.Instantiated: OnInstantiated(ref r); break;
            case OpCode.Destroyed:
            {
                int id = r.I32();
                if (_views.Remove(id, out var v)) Raise(c => c.OnViewDestroyed(v));
                break;
            }
            case OpCode.OwnerChanged:
            {
                int id = r.I32(), owner = r.I32();
                if (_views.TryGetValue(id, out var v) && v.OwnerActor != owner)
                {
                    int before = v.OwnerActor;
                    v.OwnerActor = owner;
                    Raise(c => c.OnOwnershipChanged(v, before));
                }
                break;
            }
            case OpCode.ReplayDone: Raise(c => c.OnReplayDone()); break;
            default: throw new WireFormatException($"unknown server message {(byte)op}");
        }
    }

    private void OnJoinedRoom(ref WireReader r)
    {
        var room = new RoomState
        {
            Name = r.Str(),
        };
        int me = r.I32(), master = r.I32();
        int max = r.U16();
        bool open = r.Bool(), visible = r.Bool();
        int pttl = r.I32(), ettl = r.I32();
        int nk = r.U16();
        var keys = new string[nk];
        for (int i = 0; i < nk; i++) keys[i] = r.Str();
        var props = r.Props(1024, 4096);
        string scene = r.Str();
        r.Bool();
        bool created = r.Bool();
        room = new RoomState
        {
            Name = room.Name, MaxPlayers = max, IsOpen = open, IsVisible = visible, PlayerTtl = pttl, EmptyRoomTtl = ettl,
            LobbyKeys = keys, CustomProperties = props, Scene = scene,
        };
        int n = r.U16();
        for (int i = 0; i < n; i++)
        {
            int actor = r.I32(); string nick = r.Str(); bool inactive = r.Bool();
            room.PlayersByActor[actor] = new NetPlayer { ActorNumber = actor, NickName = nick, IsInactive = inactive, IsLocal = actor == me, IsMasterClient = actor == master };
        }
        ClearRoom();
        CurrentRoom = room;
        LocalActor = me;
        MasterActor = master;
        _lastRoomName = room.Name;
        _inLobby = false;
        _nextStreamSend = 0;
        SetState(ClientState.Joined);
        if (created) Raise(c => c.OnCreatedRoom());
        Raise(c => c.OnJoinedRoom());
        if (scene.Length > 0 && Settings.AutomaticallySyncScene) BeginSceneLoad(scene);
    }

    private NetPlayer? Player(int actor) => CurrentRoom != null && CurrentRoom.PlayersByActor.TryGetValue(actor, out var p) ? p : null;

    private void OnRpc(ref WireReader r)
    {
        int sender = r.I32(), viewId = r.I32();
        string name = r.Str();
        double t = r.F64();
        var args = r.Values(1024);
        r.End();
        if (!_views.TryGetValue(viewId, out var view))
        {
            Log.Warn($"remote call \"{name}\" for unknown view {viewId} dropped");
            return;
        }
        Dispatch(view, new RemoteCall { Name = name, Args = args, SenderActor = sender, Sender = Player(sender), ServerTime = t, ViewId = viewId });
    }

    private void OnStreams(ref WireReader r)
    {
        int sender = r.I32();
        double sendTime = r.F64(), serverTime = r.F64();
        int n = r.U8();
        var info = new StreamInfo(sender, sendTime, serverTime, ServerTime);
        for (int i = 0; i < n; i++)
        {
            int id = r.I32();
            int len = r.U16();
            var body = r.Bytes(len);
            if (!_views.TryGetValue(id, out var v) || v.OnReadStream == null || v.IsMine) continue;
            var er = new WireReader(body);
            var values = er.Values(1024);
            try { v.OnReadStream(new StreamReader(values), info); }
            catch (Exception e) { Log.Error($"stream reader of {v}: {e}"); }
        }
    }

    private void OnInstantiated(ref WireReader r)
    {
        int id = r.I32(), creator = r.I32(), owner = r.I32();
        string template = r.Str();
        bool roomObject = r.Bool();
        var ownership = (OwnershipOption)r.U8();
        var pos = r.Vec3();
        var rot = r.Quat();
        double at = r.F64();
        var data = r.Values(1024);
        r.End();
        if (_views.TryGetValue(id, out var existing))
        {
            // Our own creation echoed back on a rejoin: keep the object, take the server's owner.
            existing.OwnerActor = owner;
            return;
        }
        var view = new NetView(this)
        {
            ViewId = id, CreatorActor = creator, OwnerActor = owner, IsRoomObject = roomObject, Ownership = ownership,
            Template = template, Position = pos, Rotation = rot, InstantiationData = data, CreatedAt = at,
        };
        _views[id] = view;
        Raise(c => c.OnInstantiated(view));
    }

    public void Dispose()
    {
        if (_peer != null) { _disconnectReported = true; _net.DisconnectPeer(_peer); _peer = null; }
        _net.Stop(true);
    }
}
