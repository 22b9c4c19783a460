using Brinemaw.Net.Protocol;
using LiteNetLib;

namespace Brinemaw.Net.Server;

/// <summary>What one room holds: its live networked objects, and the creations and calls its replay buffer keeps for joiners.</summary>
public readonly record struct RoomLoad(int Views, int BufferedCreations, int BufferedCalls);

internal sealed class RegionPeer
{
    public required NetPeer Peer;
    public required string UserId;
    public required string GameVersion;
    public string NickName = "";
    public bool InLobby;
    public Room? Room;
    public int Actor;
    public RateWindow Rate;
    public int AuthorityRejects;
    public bool Gone;
}

/// <summary>
/// One region: the lobby with its room list and counts, matchmaking, and the rooms with their members,
/// views, buffered events, ownership, scene and clock. Runs on its endpoint's single service thread.
/// </summary>
public sealed class RegionServer : ServerEndpoint
{
    public string Code { get; }
    private readonly Dictionary<int, RegionPeer> _peers = new();
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly WireWriter _w = new(512);
    private long _roomSeq;
    private bool _lobbyDirty;
    private long _lastLobbySend;
    private long _lastStats;
    private readonly HashSet<string> _lastListed = new();

    /// <summary>Count of acts the server refused for want of authority (stream, removal, creation, takeover).</summary>
    public int AuthorityRejects { get; private set; }
    /// <summary>Messages dropped by the rate limit.</summary>
    public int RateLimited { get; private set; }
    /// <summary>Snapshot of counts, refreshed on the service thread; readable from any thread.</summary>
    public AppStats Stats
    {
        get { lock (_statsLock) return _stats; }
        private set { lock (_statsLock) _stats = value; }
    }
    private AppStats _stats;
    private readonly object _statsLock = new();
    private Dictionary<string, RoomLoad> _loads = new();
    private long _lastLoads;

    /// <summary>What a room holds, refreshed ten times a second on the service thread; null for no such room.</summary>
    public RoomLoad? Load(string roomName)
    {
        lock (_statsLock) return _loads.TryGetValue(roomName, out var l) ? l : null;
    }

    public RegionServer(string code, ServerClock clock, ServerLimits limits, NetLog? log = null) : base("Region[" + code + "]", clock, limits, log)
        => Code = code;

    // ---------------------------------------------------------------- connection

    private protected override void OnAccepted(NetPeer peer, Handshake hs)
    {
        _peers[peer.Id] = new RegionPeer { Peer = peer, UserId = hs.UserId, GameVersion = hs.GameVersion, NickName = hs.NickName };
        _w.Reset();
        _w.U8((byte)OpCode.Welcome);
        _w.Str(Code);
        _w.F64(Clock.Now);
        Send(peer);
        SendStats(peer);
    }

    protected override void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (!_peers.Remove(peer.Id, out var p)) return;
        p.Gone = true;
        // A lost connection leaves the player inactive where the room keeps players for a while.
        if (p.Room != null) LeaveRoom(p, becomeInactive: true, notifySelf: false);
    }

    protected override void OnMessage(NetPeer peer, ReadOnlySpan<byte> data, DeliveryMethod method)
    {
        if (!_peers.TryGetValue(peer.Id, out var p)) return;
        if (data.Length > Limits.MaxPacketBytes) { Drop(peer, $"packet of {data.Length} bytes"); return; }
        switch (p.Rate.Hit(Clock.NowMs, Limits.MessagesPerSecond))
        {
            case 1: RateLimited++; return;
            case 2: RateLimited++; Drop(peer, "message rate far over the limit"); return;
        }
        var r = new WireReader(data);
        var op = (OpCode)r.U8();
        switch (op)
        {
            case OpCode.JoinLobby: r.End(); JoinLobby(p); break;
            case OpCode.LeaveLobby: r.End(); p.InLobby = false; SendOp(p, OpCode.LobbyLeft); break;
            case OpCode.CreateRoom: CreateRoom(p, ref r); break;
            case OpCode.JoinRoom: JoinRoom(p, ref r); break;
            case OpCode.JoinRandom: JoinRandom(p, ref r); break;
            case OpCode.JoinRandomOrCreate: JoinRandomOrCreate(p, ref r); break;
            case OpCode.LeaveRoom:
            {
                bool inactive = r.Bool(); r.End();
                if (p.Room != null) LeaveRoom(p, inactive, notifySelf: true);
                break;
            }
            case OpCode.SetRoomProps: SetRoomProps(p, ref r); break;
            case OpCode.SetNickname: SetNickname(p, ref r); break;
            case OpCode.Rpc: Rpc(p, ref r, data); break;
            case OpCode.Streams: Streams(p, ref r); break;
            case OpCode.Instantiate: Instantiate(p, ref r, data); break;
            case OpCode.Destroy: DestroyOp(p, ref r); break;
            case OpCode.TransferOwnership: Transfer(p, ref r); break;
            case OpCode.LoadScene: LoadScene(p, ref r); break;
            case OpCode.TimeRequest:
            {
                double clientTime = r.F64(); r.End();
                _w.Reset(); _w.U8((byte)OpCode.TimeResponse); _w.F64(clientTime); _w.F64(Clock.Now);
                p.Peer.Send(_w.Span, WireConstants.ChannelStream, DeliveryMethod.Unreliable);
                break;
            }
            default: throw new WireFormatException($"unknown operation {(byte)op}");
        }
    }

    // ---------------------------------------------------------------- lobby

    private void JoinLobby(RegionPeer p)
    {
        p.InLobby = true;
        SendOp(p, OpCode.LobbyJoined);
        SendRoomList(p, withRemoved: false);
        SendStats(p.Peer);
    }

    private IEnumerable<Room> ListedRooms(string version)
    {
        foreach (var room in _rooms.Values)
            if (room.IsVisible && room.GameVersion == version && room.ActiveCount + room.Members.Count > 0) yield return room;
    }

    private void SendRoomList(RegionPeer p, bool withRemoved)
    {
        _w.Reset();
        _w.U8((byte)OpCode.RoomList);
        var infos = new List<RoomInfo>();
        var names = new HashSet<string>();
        foreach (var room in ListedRooms(p.GameVersion)) { infos.Add(room.ToInfo()); names.Add(room.Name); }
        if (withRemoved)
            foreach (var n in _lastListed)
                if (!names.Contains(n)) infos.Add(new RoomInfo { Name = n, RemovedFromList = true });
        _w.U16((ushort)infos.Count);
        foreach (var ri in infos) Codec.WriteRoomInfo(_w, ri);
        Send(p.Peer);
    }

    private void SendStats(NetPeer peer)
    {
        var s = Stats;
        _w.Reset();
        _w.U8((byte)OpCode.AppStats);
        _w.I32(s.PlayersOnline); _w.I32(s.PlayersInRooms); _w.I32(s.PlayersOnMaster); _w.I32(s.Rooms);
        Send(peer);
    }

    private void RefreshStats()
    {
        int inRooms = 0;
        foreach (var p in _peers.Values) if (p.Room != null) inRooms++;
        Stats = new AppStats(_peers.Count, inRooms, _peers.Count - inRooms, _rooms.Count);
    }

    protected override void Tick(long nowMs)
    {
        ExpireMembersAndRooms(nowMs);
        RefreshStats();
        if (nowMs - _lastLoads >= 100)
        {
            _lastLoads = nowMs;
            var loads = new Dictionary<string, RoomLoad>(_rooms.Count, StringComparer.Ordinal);
            foreach (var room in _rooms.Values)
                loads[room.Name] = new RoomLoad(room.Views.Count, room.Buffer.CreationCount, room.Buffer.CallCount);
            lock (_statsLock) _loads = loads;
        }
        if (_lobbyDirty && nowMs - _lastLobbySend >= 100)
        {
            _lobbyDirty = false;
            _lastLobbySend = nowMs;
            foreach (var p in _peers.Values) if (p.InLobby && p.Room == null) SendRoomList(p, withRemoved: true);
            _lastListed.Clear();
            foreach (var room in _rooms.Values) if (room.IsVisible) _lastListed.Add(room.Name);
        }
        if (nowMs - _lastStats >= 2000)
        {
            _lastStats = nowMs;
            foreach (var p in _peers.Values) if (p.Room == null) SendStats(p.Peer);
        }
    }

    private void ExpireMembersAndRooms(long nowMs)
    {
        List<Room>? dead = null;
        foreach (var room in _rooms.Values)
        {
            if (room.PlayerTtl >= 0)
            {
                List<Member>? expired = null;
                foreach (var m in room.Members.Values)
                    if (!m.IsActive && nowMs - m.InactiveSinceMs >= room.PlayerTtl) (expired ??= new()).Add(m);
                if (expired != null) foreach (var m in expired) RemoveMember(room, m);
            }
            if (room.ActiveCount == 0 && room.EmptySinceMs >= 0 && nowMs - room.EmptySinceMs >= room.EmptyRoomTtl)
                (dead ??= new()).Add(room);
        }
        if (dead == null) return;
        foreach (var room in dead)
        {
            _rooms.Remove(room.Name);
            _lobbyDirty = true;
            Log.Info($"{Code}: room \"{room.Name}\" closed");
        }
    }

    // ---------------------------------------------------------------- matchmaking

    private short CheckName(string name) =>
        System.Text.Encoding.UTF8.GetByteCount(name) > Limits.MaxNameBytes ? ErrorCode.InvalidOperation : ErrorCode.Ok;

    private void CreateRoom(RegionPeer p, ref WireReader r)
    {
        string name = r.Str(Limits.MaxNameBytes * 4);
        var o = Codec.ReadRoomOptions(ref r, Limits.MaxProperties, Limits.MaxNameBytes * 4);
        r.End();
        if (p.Room != null) { Fail(p, OpCode.CreateRoom, ErrorCode.OperationNotAllowedInCurrentState, "Already in a room."); return; }
        CreateNamedRoom(p, name, o);
    }

    private void CreateNamedRoom(RegionPeer p, string name, RoomOptions o)
    {
        if (name.Length == 0) name = Guid.NewGuid().ToString("N");
        if (CheckName(name) != 0) { Fail(p, OpCode.CreateRoom, ErrorCode.InvalidOperation, "Room name too long."); return; }
        if (!PropsWithinBounds(o.CustomRoomProperties)) { Fail(p, OpCode.CreateRoom, ErrorCode.InvalidOperation, "Room properties too large."); return; }
        if (_rooms.ContainsKey(name)) { Fail(p, OpCode.CreateRoom, ErrorCode.GameIdAlreadyExists, "A game with the specified id already exist."); return; }
        if (_rooms.Count >= Limits.MaxRooms) { Fail(p, OpCode.CreateRoom, ErrorCode.ServerFull, "Too many rooms on this server."); return; }
        var room = new Room
        {
            Name = name, GameVersion = p.GameVersion,
            MaxPlayers = o.MaxPlayers == 0 ? Limits.MaxPlayersPerRoom : Math.Min((int)o.MaxPlayers, Limits.MaxPlayersPerRoom),
            IsOpen = o.IsOpen, IsVisible = o.IsVisible, PlayerTtl = o.PlayerTtl, EmptyRoomTtl = Math.Max(0, o.EmptyRoomTtl),
            LobbyKeys = o.CustomRoomPropertiesForLobby, CreatedSeq = ++_roomSeq,
        };
        foreach (var (k, v) in o.CustomRoomProperties) if (v != null) room.Props[k] = v;
        _rooms[name] = room;
        AddMember(p, room, null, created: true);
    }

    private void JoinRoom(RegionPeer p, ref WireReader r)
    {
        string name = r.Str(Limits.MaxNameBytes * 4);
        bool rejoin = r.Bool();
        r.End();
        if (p.Room != null) { Fail(p, OpCode.JoinRoom, ErrorCode.OperationNotAllowedInCurrentState, "Already in a room."); return; }
        if (!_rooms.TryGetValue(name, out var room) || room.GameVersion != p.GameVersion)
        {
            Fail(p, OpCode.JoinRoom, ErrorCode.GameDoesNotExist, "Game does not exist"); return;
        }
        var existing = room.FindUser(p.UserId);
        if (rejoin)
        {
            if (existing == null || existing.IsActive)
            {
                Fail(p, OpCode.JoinRoom, ErrorCode.JoinFailedWithRejoinerNotFound, "Found no inactive UserId to rejoin as."); return;
            }
            AddMember(p, room, existing);
            return;
        }
        if (existing != null)
        {
            if (existing.IsActive) Fail(p, OpCode.JoinRoom, ErrorCode.JoinFailedFoundActiveJoiner, "This UserId is already active in the room.");
            else Fail(p, OpCode.JoinRoom, ErrorCode.JoinFailedFoundInactiveJoiner, "This UserId is an inactive member of the room: rejoin.");
            return;
        }
        short code = CanJoin(room);
        if (code != 0) { Fail(p, OpCode.JoinRoom, code, code == ErrorCode.GameFull ? "Game full" : "Game closed"); return; }
        AddMember(p, room, null);
    }

    private short CanJoin(Room room)
    {
        if (!room.IsOpen) return ErrorCode.GameClosed;
        if (room.IsFull || room.NextActor >= 20000) return ErrorCode.GameFull;
        return 0;
    }

    private void JoinRandom(RegionPeer p, ref WireReader r)
    {
        var filter = r.Props(Limits.MaxProperties, Limits.MaxNameBytes * 4);
        int expectedMax = r.U8();
        r.End();
        if (p.Room != null) { Fail(p, OpCode.JoinRandom, ErrorCode.OperationNotAllowedInCurrentState, "Already in a room."); return; }
        var best = FindRandomRoom(p, filter, expectedMax);
        if (best == null) { Fail(p, OpCode.JoinRandom, ErrorCode.NoRandomMatchFound, "No match found"); return; }
        AddMember(p, best, null);
    }

    /// <summary>
    /// A random join that creates the room when none fits, in one step: requests are handled one at a time,
    /// so of two players pressing play together the second finds the room the first just made.
    /// </summary>
    private void JoinRandomOrCreate(RegionPeer p, ref WireReader r)
    {
        var filter = r.Props(Limits.MaxProperties, Limits.MaxNameBytes * 4);
        int expectedMax = r.U8();
        string name = r.Str(Limits.MaxNameBytes * 4);
        var o = Codec.ReadRoomOptions(ref r, Limits.MaxProperties, Limits.MaxNameBytes * 4);
        r.End();
        if (p.Room != null) { Fail(p, OpCode.JoinRandom, ErrorCode.OperationNotAllowedInCurrentState, "Already in a room."); return; }
        var best = FindRandomRoom(p, filter, expectedMax);
        if (best != null) AddMember(p, best, null);
        else CreateNamedRoom(p, name, o);
    }

    /// <summary>The oldest open, visible, active room of the peer's version that matches the lobby-listed filter and size.</summary>
    private Room? FindRandomRoom(RegionPeer p, Dictionary<string, object?> filter, int expectedMax)
    {
        Room? best = null;
        foreach (var room in _rooms.Values)
        {
            if (room.GameVersion != p.GameVersion || !room.IsVisible || CanJoin(room) != 0) continue;
            if (room.ActiveCount == 0) continue;
            if (expectedMax != 0 && room.MaxPlayers != expectedMax) continue;
            if (room.FindUser(p.UserId) != null) continue;
            bool match = true;
            foreach (var (k, v) in filter)
            {
                if (Array.IndexOf(room.LobbyKeys, k) < 0 || !room.Props.TryGetValue(k, out var have) || !Codec.ValuesEqual(have, v)) { match = false; break; }
            }
            if (!match) continue;
            if (best == null || room.CreatedSeq < best.CreatedSeq) best = room;
        }
        return best;
    }

    private void AddMember(RegionPeer p, Room room, Member? rejoining, bool created = false)
    {
        Member m;
        if (rejoining != null)
        {
            m = rejoining;
            m.Peer = p;
            m.NickName = p.NickName;
        }
        else
        {
            m = new Member { Actor = room.NextActor++, UserId = p.UserId, NickName = p.NickName, Peer = p };
            room.Members[m.Actor] = m;
        }
        p.Room = room;
        p.Actor = m.Actor;
        p.InLobby = false;
        room.EmptySinceMs = -1;
        if (room.MasterActor == 0 || !room.Members.TryGetValue(room.MasterActor, out var master) || !master.IsActive)
            room.MasterActor = room.PickMaster();
        _lobbyDirty = true;

        // Views this player made come back to it on a rejoin.
        var returned = new List<ServerView>();
        if (rejoining != null)
            foreach (var v in room.Views.Values)
                if (!v.RoomObject && v.CreatorActor == m.Actor && v.OwnerActor == 0) { v.OwnerActor = m.Actor; returned.Add(v); }

        // The joiner: the room, then everything buffered in server order, then the end marker.
        _w.Reset();
        _w.U8((byte)OpCode.JoinedRoom);
        _w.Str(room.Name);
        _w.I32(m.Actor);
        _w.I32(room.MasterActor);
        _w.U16((ushort)room.MaxPlayers);
        _w.Bool(room.IsOpen);
        _w.Bool(room.IsVisible);
        _w.I32(room.PlayerTtl);
        _w.I32(room.EmptyRoomTtl);
        _w.U16((ushort)room.LobbyKeys.Length);
        foreach (var k in room.LobbyKeys) _w.Str(k);
        _w.Props(room.Props);
        _w.Str(room.Scene);
        _w.Bool(rejoining != null);
        _w.Bool(created);
        _w.U16((ushort)room.Members.Count);
        foreach (var mm in room.Members.Values) { _w.I32(mm.Actor); _w.Str(mm.NickName); _w.Bool(!mm.IsActive); }
        Send(p.Peer);
        foreach (var e in room.Buffer.InOrder)
        {
            if (e.Kind == BufferedKind.Create)
            {
                if (room.Views.TryGetValue(e.ViewId, out var v)) { WriteInstantiated(v); Send(p.Peer); }
            }
            else if (e.SenderActor != m.Actor)
            {
                p.Peer.Send(e.Packet, WireConstants.ChannelReliable, DeliveryMethod.ReliableOrdered);
            }
        }
        SendOp(p, OpCode.ReplayDone);

        // Everyone else.
        _w.Reset();
        _w.U8((byte)OpCode.PlayerJoined);
        _w.I32(m.Actor);
        _w.Str(m.NickName);
        _w.Bool(rejoining != null);
        SendToRoom(room, except: m.Actor);
        foreach (var v in returned) { WriteOwnerChanged(v); SendToRoom(room, except: m.Actor); }
        Log.Info($"{Code}: #{m.Actor} \"{m.NickName}\" {(rejoining != null ? "rejoined" : "joined")} room \"{room.Name}\" ({room.ActiveCount}/{room.MaxPlayers})");
    }

    private void LeaveRoom(RegionPeer p, bool becomeInactive, bool notifySelf)
    {
        var room = p.Room!;
        p.Room = null;
        int actor = p.Actor;
        p.Actor = 0;
        if (notifySelf) SendOp(p, OpCode.LeftRoom);
        if (!room.Members.TryGetValue(actor, out var m)) return;
        _lobbyDirty = true;
        if (becomeInactive && room.PlayerTtl != 0)
        {
            m.Peer = null;
            m.InactiveSinceMs = Clock.NowMs;
            // Whatever the player controlled goes to the master client until it comes back.
            foreach (var v in room.Views.Values)
                if (v.OwnerActor == actor) { v.OwnerActor = 0; WriteOwnerChanged(v); SendToRoom(room, except: actor); }
            _w.Reset(); _w.U8((byte)OpCode.PlayerLeft); _w.I32(actor); _w.Bool(true);
            SendToRoom(room, except: actor);
            AfterMemberChange(room);
        }
        else
        {
            RemoveMember(room, m);
        }
    }

    /// <summary>Removes a member for good: its objects and its buffered calls go with it.</summary>
    private void RemoveMember(Room room, Member m)
    {
        room.Members.Remove(m.Actor);
        _lobbyDirty = true;
        var gone = new List<int>();
        foreach (var v in room.Views.Values)
        {
            if (!v.RoomObject && v.CreatorActor == m.Actor) gone.Add(v.ViewId);
            else if (v.OwnerActor == m.Actor) { v.OwnerActor = 0; WriteOwnerChanged(v); SendToRoom(room, except: m.Actor); }
        }
        foreach (int id in gone)
        {
            RemoveView(room, id);
            WriteDestroyed(id);
            SendToRoom(room, except: m.Actor);
        }
        room.Buffer.RemoveCallsFrom(m.Actor, room.KeepsView);
        _w.Reset(); _w.U8((byte)OpCode.PlayerLeft); _w.I32(m.Actor); _w.Bool(false);
        SendToRoom(room, except: m.Actor);
        AfterMemberChange(room);
    }

    private void AfterMemberChange(Room room)
    {
        if (room.ActiveCount == 0)
        {
            if (room.EmptySinceMs < 0) room.EmptySinceMs = Clock.NowMs;
            return;
        }
        if (!room.Members.TryGetValue(room.MasterActor, out var master) || !master.IsActive)
        {
            room.MasterActor = room.PickMaster();
            _w.Reset(); _w.U8((byte)OpCode.MasterChanged); _w.I32(room.MasterActor);
            SendToRoom(room, except: -1);
        }
    }

    // ---------------------------------------------------------------- room state

    private bool PropsWithinBounds(Dictionary<string, object?> props)
    {
        var w = new WireWriter();
        w.Props(props);
        return w.Length <= Limits.MaxPropertyBytes;
    }

    private void SetRoomProps(RegionPeer p, ref WireReader r)
    {
        var props = r.Props(Limits.MaxProperties, Limits.MaxNameBytes * 4);
        byte mask = r.U8();
        bool open = r.Bool(), visible = r.Bool();
        r.End();
        var room = p.Room;
        if (room == null) return;
        var merged = new Dictionary<string, object?>(room.Props);
        foreach (var (k, v) in props) { if (v == null) merged.Remove(k); else merged[k] = v; }
        if (merged.Count > Limits.MaxProperties || !PropsWithinBounds(merged))
        {
            Log.Warn($"{Code}: #{p.Actor} room properties over the bound, ignored");
            return;
        }
        room.Props = merged;
        if ((mask & 1) != 0) room.IsOpen = open;
        if ((mask & 2) != 0) room.IsVisible = visible;
        _lobbyDirty = true;
        _w.Reset();
        _w.U8((byte)OpCode.RoomPropsChanged);
        _w.Props(props);
        _w.U8(mask);
        _w.Bool(room.IsOpen);
        _w.Bool(room.IsVisible);
        SendToRoom(room, except: -1);
    }

    private void SetNickname(RegionPeer p, ref WireReader r)
    {
        string nick = r.Str(Limits.MaxNameBytes);
        r.End();
        p.NickName = nick;
        var room = p.Room;
        if (room == null || !room.Members.TryGetValue(p.Actor, out var m)) return;
        m.NickName = nick;
        _w.Reset(); _w.U8((byte)OpCode.NicknameChanged); _w.I32(p.Actor); _w.Str(nick);
        SendToRoom(room, except: p.Actor);
    }

    private static bool IsSceneView(int id) => id > 0 && id < WireConstants.SceneViewIdLimit;

    private void Rpc(RegionPeer p, ref WireReader r, ReadOnlySpan<byte> data)
    {
        int viewId = r.I32();
        string name = r.Str(Limits.MaxNameBytes);
        byte targetByte = r.U8();
        bool accumulating = (targetByte & WireConstants.RpcAccumulates) != 0;
        var target = (RpcTarget)(targetByte & ~WireConstants.RpcAccumulates);
        int targetActor = r.I32();
        int argsStart = r.Position;
        r.SkipValues(Limits.MaxRpcArgs);
        int argsLen = r.Position - argsStart;
        r.End();
        if (argsLen > Limits.MaxRpcArgBytes) throw new WireFormatException($"remote call arguments of {argsLen} bytes");
        if (target > RpcTarget.OthersBuffered) throw new WireFormatException($"unknown target {(byte)target}");
        var room = p.Room;
        if (room == null) return;
        if (!room.Views.ContainsKey(viewId) && !IsSceneView(viewId)) return; // object already gone

        _w.Reset();
        _w.U8((byte)OpCode.RpcEvent);
        _w.I32(p.Actor);
        _w.I32(viewId);
        _w.Str(name);
        _w.F64(Clock.Now);
        _w.Bytes(data.Slice(argsStart, argsLen));
        switch (target)
        {
            case RpcTarget.All:
            case RpcTarget.Others:
                SendToRoom(room, except: p.Actor);
                break;
            case RpcTarget.AllBuffered:
            case RpcTarget.OthersBuffered:
            {
                bool byController = room.Views.TryGetValue(viewId, out var sv) ? room.Controls(p.Actor, sv) : p.Actor == room.MasterActor;
                if (!room.Buffer.AddCall(viewId, name, p.Actor, byController, accumulating, _w.ToArray(), Limits.MaxBufferedPerRoom)
                    && ++room.BufferFullWarnings <= 5)
                    Log.Warn($"{Code}: room \"{room.Name}\" holds {room.Buffer.CallCount} buffered calls; \"{name}\" sent unbuffered");
                SendToRoom(room, except: p.Actor);
                break;
            }
            case RpcTarget.MasterClient:
                if (room.MasterActor != p.Actor) SendToActor(room, room.MasterActor);
                break;
            case RpcTarget.Player:
                if (targetActor != p.Actor) SendToActor(room, targetActor);
                break;
        }
    }

    private readonly List<(int Start, int Length)> _streamEntries = new();
    private readonly WireWriter _chunk = new(1500);
    private int _oversizedStreams;

    private void Streams(RegionPeer p, ref WireReader r)
    {
        double sendTime = r.F64();
        int n = r.U8();
        if (n > Limits.MaxStreamsPerPacket) throw new WireFormatException($"{n} streams in one packet");
        var room = p.Room;
        _w.Reset();
        _w.U8((byte)OpCode.StreamsEvent);
        _w.I32(p.Actor);
        _w.F64(sendTime);
        _w.F64(Clock.Now);
        int countAt = _w.Length;
        _w.U8(0);
        _streamEntries.Clear();
        for (int i = 0; i < n; i++)
        {
            int viewId = r.I32();
            int len = r.U16();
            if (len > Limits.MaxStreamBytes) throw new WireFormatException($"stream of {len} bytes");
            var body = r.Bytes(len);
            if (room == null) continue;
            if (room.Views.TryGetValue(viewId, out var v))
            {
                if (!room.Controls(p.Actor, v)) { Reject(p, $"stream on view {viewId} it does not own"); continue; }
            }
            else if (!IsSceneView(viewId)) continue;
            else if (p.Actor != room.MasterActor) { Reject(p, $"stream on scene view {viewId} from a non-master"); continue; }
            int at = _w.Length;
            _w.I32(viewId);
            _w.U16((ushort)len);
            _w.Bytes(body);
            _streamEntries.Add((at, _w.Length - at));
        }
        r.End();
        if (room == null || _streamEntries.Count == 0) return;

        // One datagram must fit every receiver: the smallest unreliable limit among them decides.
        int limit = int.MaxValue;
        foreach (var m in room.Members.Values)
            if (m.Peer != null && m.Actor != p.Actor) limit = Math.Min(limit, m.Peer.Peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced));
        if (limit == int.MaxValue) return;
        if (_w.Length <= limit)
        {
            _w.Patch(countAt, (byte)_streamEntries.Count);
            SendStreamPacket(room, p.Actor, _w.Span);
            return;
        }
        // Too much for one datagram: as many as it takes, each entry whole.
        var all = _w.Span;
        int count = 0;
        foreach (var (start, length) in _streamEntries)
        {
            if (countAt + 1 + length > limit)
            {
                if (++_oversizedStreams <= 5) Log.Warn($"{Code}: #{p.Actor} stream entry of {length} bytes fits no datagram of {limit}; dropped");
                continue;
            }
            if (count > 0 && _chunk.Length + length > limit)
            {
                _chunk.Patch(countAt, (byte)count);
                SendStreamPacket(room, p.Actor, _chunk.Span);
                count = 0;
            }
            if (count == 0)
            {
                _chunk.Reset();
                _chunk.Bytes(all[..countAt]);
                _chunk.U8(0);
            }
            _chunk.Bytes(all.Slice(start, length));
            count++;
        }
        if (count > 0)
        {
            _chunk.Patch(countAt, (byte)count);
            SendStreamPacket(room, p.Actor, _chunk.Span);
        }
    }

    private static void SendStreamPacket(Room room, int sender, ReadOnlySpan<byte> packet)
    {
        foreach (var m in room.Members.Values)
            if (m.Peer != null && m.Actor != sender)
                m.Peer.Peer.Send(packet, WireConstants.ChannelStream, DeliveryMethod.Sequenced);
    }

    private void Reject(RegionPeer p, string what)
    {
        AuthorityRejects++;
        p.AuthorityRejects++;
        if (p.AuthorityRejects <= 5) Log.Warn($"{Code}: #{p.Actor} refused: {what}");
    }

    private void Instantiate(RegionPeer p, ref WireReader r, ReadOnlySpan<byte> data)
    {
        int viewId = r.I32();
        string template = r.Str(Limits.MaxNameBytes);
        bool roomObject = r.Bool();
        var ownership = (OwnershipOption)r.U8();
        var pos = r.Vec3();
        var rot = r.Quat();
        int dataStart = r.Position;
        r.SkipValues(Limits.MaxRpcArgs);
        int dataLen = r.Position - dataStart;
        r.End();
        if (dataLen > Limits.MaxInstantiationDataBytes) throw new WireFormatException($"instantiation data of {dataLen} bytes");
        if (ownership > OwnershipOption.Takeover) throw new WireFormatException("unknown ownership option");
        var room = p.Room;
        if (room == null) return;
        if (roomObject)
        {
            if (p.Actor != room.MasterActor) { Reject(p, $"room object \"{template}\" created by a non-master"); return; }
            if (viewId < WireConstants.SceneViewIdLimit || viewId >= WireConstants.ViewIdsPerActor) { Reject(p, $"room view id {viewId} out of range"); return; }
        }
        else if (viewId / WireConstants.ViewIdsPerActor != p.Actor || viewId % WireConstants.ViewIdsPerActor == 0)
        {
            Reject(p, $"view id {viewId} outside its block"); return;
        }
        if (room.Views.ContainsKey(viewId)) { Reject(p, $"view id {viewId} in use"); return; }
        // Buffered calls never crowd out objects: their own bound only stops them being kept.
        if (room.Views.Count >= Limits.MaxViewsPerRoom)
        {
            Reject(p, "too many objects in the room"); return;
        }
        var v = new ServerView
        {
            ViewId = viewId, CreatorActor = p.Actor, OwnerActor = roomObject ? 0 : p.Actor, RoomObject = roomObject,
            Ownership = ownership, Template = template, Position = pos, Rotation = rot,
            Data = data.Slice(dataStart, dataLen).ToArray(), CreatedAt = Clock.Now,
        };
        room.Views[viewId] = v;
        room.Buffer.AddCreation(viewId, p.Actor);
        WriteInstantiated(v);
        SendToRoom(room, except: p.Actor);
    }

    private void WriteInstantiated(ServerView v)
    {
        _w.Reset();
        _w.U8((byte)OpCode.Instantiated);
        _w.I32(v.ViewId);
        _w.I32(v.CreatorActor);
        _w.I32(v.OwnerActor);
        _w.Str(v.Template);
        _w.Bool(v.RoomObject);
        _w.U8((byte)v.Ownership);
        _w.Vec3(v.Position);
        _w.Quat(v.Rotation);
        _w.F64(v.CreatedAt);
        _w.Bytes(v.Data);
    }

    private void WriteOwnerChanged(ServerView v)
    {
        _w.Reset(); _w.U8((byte)OpCode.OwnerChanged); _w.I32(v.ViewId); _w.I32(v.OwnerActor);
    }

    private void WriteDestroyed(int viewId)
    {
        _w.Reset(); _w.U8((byte)OpCode.Destroyed); _w.I32(viewId);
    }

    private static void RemoveView(Room room, int viewId)
    {
        room.Views.Remove(viewId);
        room.Buffer.RemoveView(viewId);
    }

    private void DestroyOp(RegionPeer p, ref WireReader r)
    {
        int viewId = r.I32();
        r.End();
        var room = p.Room;
        if (room == null || !room.Views.TryGetValue(viewId, out var v)) return;
        if (!room.Controls(p.Actor, v) && p.Actor != room.MasterActor) { Reject(p, $"removal of view {viewId} it does not own"); return; }
        RemoveView(room, viewId);
        WriteDestroyed(viewId);
        SendToRoom(room, except: p.Actor);
    }

    private void Transfer(RegionPeer p, ref WireReader r)
    {
        int viewId = r.I32();
        int newOwner = r.I32();
        r.End();
        var room = p.Room;
        if (room == null || !room.Views.TryGetValue(viewId, out var v)) return;
        bool targetOk = newOwner == 0 || (room.Members.TryGetValue(newOwner, out var t) && t.IsActive);
        bool allowed = v.Ownership == OwnershipOption.Takeover || room.Controls(p.Actor, v);
        if (!targetOk || !allowed)
        {
            Reject(p, $"ownership of view {viewId} to #{newOwner}");
            WriteOwnerChanged(v); // correct the sender's optimistic change
            Send(p.Peer);
            return;
        }
        v.OwnerActor = newOwner;
        WriteOwnerChanged(v);
        SendToRoom(room, except: p.Actor);
    }

    private void LoadScene(RegionPeer p, ref WireReader r)
    {
        string scene = r.Str(Limits.MaxNameBytes);
        r.End();
        var room = p.Room;
        if (room == null) return;
        if (p.Actor != room.MasterActor) { Reject(p, $"scene load \"{scene}\" from a non-master"); return; }
        room.Scene = scene;
        // The objects of the scene that was left are gone: what was said to them must not reach the next scene's.
        room.Buffer.RemoveCallsTo(IsSceneView);
        _w.Reset(); _w.U8((byte)OpCode.SceneLoad); _w.Str(scene);
        SendToRoom(room, except: p.Actor);
    }

    // ---------------------------------------------------------------- sending

    private void Fail(RegionPeer p, OpCode op, short code, string message)
    {
        _w.Reset();
        _w.U8((byte)OpCode.OpFailed);
        _w.U8((byte)op);
        _w.I32(code);
        _w.Str(message);
        Send(p.Peer);
    }

    private void SendOp(RegionPeer p, OpCode op)
    {
        _w.Reset(); _w.U8((byte)op); Send(p.Peer);
    }

    private void Send(NetPeer peer) => peer.Send(_w.Span, WireConstants.ChannelReliable, DeliveryMethod.ReliableOrdered);

    private void SendToRoom(Room room, int except)
    {
        foreach (var m in room.Members.Values)
            if (m.Peer != null && m.Actor != except) Send(m.Peer.Peer);
    }

    private void SendToActor(Room room, int actor)
    {
        if (room.Members.TryGetValue(actor, out var m) && m.Peer != null) Send(m.Peer.Peer);
    }
}
