using Brinemaw.Net.Protocol;

namespace Brinemaw.Net.Server;

/// <summary>
/// The lobby and who is in which room: room lists and counts, creating, joining (by name, at random, or
/// either in one step), rejoining, leaving, expiry of inactive members and empty rooms, room properties
/// and nicknames.
/// </summary>
internal sealed class Matchmaking
{
    private readonly RegionContext _ctx;
    private readonly RoomRelay _relay;
    private readonly HashSet<string> _lastListed = new();
    private long _roomSeq;
    private long _lastLobbySend, _lastStatsSend;

    public Matchmaking(RegionContext ctx, RoomRelay relay)
    {
        _ctx = ctx;
        _relay = relay;
    }

    private ServerLimits Limits => _ctx.Limits;
    private Outbox Out => _ctx.Out;

    /// <summary>Counts as last refreshed.</summary>
    public AppStats Stats { get; private set; }

    // ---------------------------------------------------------------- lobby

    public void JoinLobby(RegionPeer p)
    {
        p.InLobby = true;
        Out.Send(p, new LobbyJoinedMsg());
        SendRoomList(p, withRemoved: false);
        Out.Send(p, new AppStatsMsg(Stats));
    }

    public void LeaveLobby(RegionPeer p)
    {
        p.InLobby = false;
        Out.Send(p, new LobbyLeftMsg());
    }

    private void SendRoomList(RegionPeer p, bool withRemoved)
    {
        var infos = new List<RoomInfo>();
        var names = new HashSet<string>();
        foreach (var room in _ctx.Rooms.Values)
            if (room.IsVisible && room.GameVersion == p.GameVersion && room.ActiveCount + room.Members.Count > 0)
            {
                infos.Add(room.ToInfo());
                names.Add(room.Name);
            }
        if (withRemoved)
            foreach (var n in _lastListed)
                if (!names.Contains(n)) infos.Add(new RoomInfo { Name = n, RemovedFromList = true });
        Out.Send(p, new RoomListMsg(infos));
    }

    public void Tick(long nowMs)
    {
        ExpireMembersAndRooms(nowMs);
        int inRooms = 0;
        foreach (var p in _ctx.Peers.Values) if (p.Room != null) inRooms++;
        Stats = new AppStats(_ctx.Peers.Count, inRooms, _ctx.Peers.Count - inRooms, _ctx.Rooms.Count);
        if (_ctx.LobbyDirty && nowMs - _lastLobbySend >= 100)
        {
            _ctx.LobbyDirty = false;
            _lastLobbySend = nowMs;
            foreach (var p in _ctx.Peers.Values) if (p.InLobby && p.Room == null) SendRoomList(p, withRemoved: true);
            _lastListed.Clear();
            foreach (var room in _ctx.Rooms.Values) if (room.IsVisible) _lastListed.Add(room.Name);
        }
        if (nowMs - _lastStatsSend >= 2000)
        {
            _lastStatsSend = nowMs;
            foreach (var p in _ctx.Peers.Values) if (p.Room == null) Out.Send(p, new AppStatsMsg(Stats));
        }
    }

    private void ExpireMembersAndRooms(long nowMs)
    {
        List<Room>? dead = null;
        foreach (var room in _ctx.Rooms.Values)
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
            _ctx.Rooms.Remove(room.Name);
            _ctx.LobbyDirty = true;
            _ctx.Log.Info($"{_ctx.Code}: room \"{room.Name}\" closed");
        }
    }

    // ---------------------------------------------------------------- joining

    private void Fail(RegionPeer p, OpCode op, short code, string message) => Out.Send(p, new OpFailedMsg(op, code, message));

    private bool AlreadyInRoom(RegionPeer p, OpCode op)
    {
        if (p.Room == null) return false;
        Fail(p, op, ErrorCode.OperationNotAllowedInCurrentState, "Already in a room.");
        return true;
    }

    public void Create(RegionPeer p, in CreateRoomMsg m)
    {
        if (AlreadyInRoom(p, OpCode.CreateRoom)) return;
        CreateNamedRoom(p, m.Name, m.Options);
    }

    private void CreateNamedRoom(RegionPeer p, string name, RoomOptions o)
    {
        if (name.Length == 0) name = Guid.NewGuid().ToString("N");
        if (System.Text.Encoding.UTF8.GetByteCount(name) > Limits.MaxNameBytes) { Fail(p, OpCode.CreateRoom, ErrorCode.InvalidOperation, "Room name too long."); return; }
        if (!PropsWithinBounds(o.CustomRoomProperties)) { Fail(p, OpCode.CreateRoom, ErrorCode.InvalidOperation, "Room properties too large."); return; }
        if (_ctx.Rooms.ContainsKey(name)) { Fail(p, OpCode.CreateRoom, ErrorCode.GameIdAlreadyExists, "A game with the specified id already exist."); return; }
        if (_ctx.Rooms.Count >= Limits.MaxRooms) { Fail(p, OpCode.CreateRoom, ErrorCode.ServerFull, "Too many rooms on this server."); return; }
        var room = new Room
        {
            Name = name, GameVersion = p.GameVersion,
            MaxPlayers = o.MaxPlayers == 0 ? Limits.MaxPlayersPerRoom : Math.Min((int)o.MaxPlayers, Limits.MaxPlayersPerRoom),
            IsOpen = o.IsOpen, IsVisible = o.IsVisible,
            PlayerTtl = RoomPolicy.PlayerTtl(o.PlayerTtl, Limits.MaxPlayerTtlMs), EmptyRoomTtl = RoomPolicy.EmptyRoomTtl(o.EmptyRoomTtl, Limits.MaxEmptyRoomTtlMs),
            LobbyKeys = o.CustomRoomPropertiesForLobby, CreatedSeq = ++_roomSeq,
        };
        foreach (var (k, v) in o.CustomRoomProperties) if (v != null) room.Props[k] = v;
        _ctx.Rooms[name] = room;
        AddMember(p, room, null, created: true);
    }

    public void Join(RegionPeer p, in JoinRoomMsg m)
    {
        if (AlreadyInRoom(p, OpCode.JoinRoom)) return;
        if (!_ctx.Rooms.TryGetValue(m.Name, out var room) || room.GameVersion != p.GameVersion)
        {
            Fail(p, OpCode.JoinRoom, ErrorCode.GameDoesNotExist, "Game does not exist");
            return;
        }
        var existing = room.FindUser(p.UserId);
        if (m.Rejoin)
        {
            if (existing == null || existing.IsActive) Fail(p, OpCode.JoinRoom, ErrorCode.JoinFailedWithRejoinerNotFound, "Found no inactive UserId to rejoin as.");
            else AddMember(p, room, existing);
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

    private static short CanJoin(Room room)
    {
        if (!room.IsOpen) return ErrorCode.GameClosed;
        if (room.IsFull || room.NextActor >= 20000) return ErrorCode.GameFull;
        return 0;
    }

    public void JoinRandom(RegionPeer p, in JoinRandomMsg m)
    {
        if (AlreadyInRoom(p, OpCode.JoinRandom)) return;
        var best = FindRandomRoom(p, m.Filter, m.ExpectedMaxPlayers);
        if (best == null) Fail(p, OpCode.JoinRandom, ErrorCode.NoRandomMatchFound, "No match found");
        else AddMember(p, best, null);
    }

    /// <summary>
    /// A random join that creates the room when none fits, in one step: requests are handled one at a time,
    /// so of two players pressing play together the second finds the room the first just made.
    /// </summary>
    public void JoinRandomOrCreate(RegionPeer p, in JoinRandomOrCreateMsg m)
    {
        if (AlreadyInRoom(p, OpCode.JoinRandom)) return;
        var best = FindRandomRoom(p, m.Filter, m.ExpectedMaxPlayers);
        if (best != null) AddMember(p, best, null);
        else CreateNamedRoom(p, m.Name, m.Options);
    }

    /// <summary>The oldest open, visible, active room of the peer's version that matches the lobby-listed filter and size.</summary>
    private Room? FindRandomRoom(RegionPeer p, IReadOnlyDictionary<string, object?>? filter, int expectedMax)
    {
        Room? best = null;
        foreach (var room in _ctx.Rooms.Values)
        {
            if (room.GameVersion != p.GameVersion || !room.IsVisible || CanJoin(room) != 0) continue;
            if (room.ActiveCount == 0) continue;
            if (expectedMax != 0 && room.MaxPlayers != expectedMax) continue;
            if (room.FindUser(p.UserId) != null) continue;
            if (filter != null && !Matches(room, filter)) continue;
            if (best == null || room.CreatedSeq < best.CreatedSeq) best = room;
        }
        return best;
    }

    private static bool Matches(Room room, IReadOnlyDictionary<string, object?> filter)
    {
        foreach (var (k, v) in filter)
            if (Array.IndexOf(room.LobbyKeys, k) < 0 || !room.Props.TryGetValue(k, out var have) || !Codec.ValuesEqual(have, v)) return false;
        return true;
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
        _ctx.LobbyDirty = true;
        var returned = rejoining != null ? _relay.TakeBackViews(room, m.Actor) : null;

        // The joiner: the room, then everything buffered in server order, then the end marker.
        var members = new List<MemberEntry>(room.Members.Count);
        foreach (var mm in room.Members.Values) members.Add(new MemberEntry(mm.Actor, mm.NickName, !mm.IsActive));
        Out.Send(p, new JoinedRoomMsg(room.Name, m.Actor, room.MasterActor, room.MaxPlayers, room.IsOpen, room.IsVisible,
            room.PlayerTtl, room.EmptyRoomTtl, room.LobbyKeys, room.Props, room.Scene, rejoining != null, created, members));
        _relay.ReplayTo(p, room, m.Actor);

        // Everyone else, and who owns again what the rejoiner made.
        Out.ToRoom(room, new PlayerJoinedMsg(m.Actor, m.NickName, rejoining != null), except: m.Actor);
        if (returned != null) foreach (var v in returned) Out.ToRoom(room, new OwnerChangedMsg(v.ViewId, v.OwnerActor), except: m.Actor);
        _ctx.OutsideLog.Info("joined", RegionContext.Source(p), $"{_ctx.Code}: #{m.Actor} \"{m.NickName}\" {(rejoining != null ? "rejoined" : "joined")} room \"{room.Name}\" ({room.ActiveCount}/{room.MaxPlayers})", _ctx.Clock.NowMs);
    }

    // ---------------------------------------------------------------- leaving

    public void Leave(RegionPeer p, in LeaveRoomMsg m)
    {
        if (p.Room != null) LeaveRoom(p, m.BecomeInactive, notifySelf: true);
    }

    /// <summary>A lost connection leaves the player inactive where the room keeps players for a while.</summary>
    public void Disconnected(RegionPeer p)
    {
        if (p.Room != null) LeaveRoom(p, becomeInactive: true, notifySelf: false);
    }

    private void LeaveRoom(RegionPeer p, bool becomeInactive, bool notifySelf)
    {
        var room = p.Room!;
        p.Room = null;
        int actor = p.Actor;
        p.Actor = 0;
        if (notifySelf) Out.Send(p, new LeftRoomMsg());
        if (!room.Members.TryGetValue(actor, out var m)) return;
        _ctx.LobbyDirty = true;
        if (becomeInactive && room.PlayerTtl != 0)
        {
            m.Peer = null;
            m.InactiveSinceMs = _ctx.Clock.NowMs;
            _relay.HandToRoom(room, actor);
            Out.ToRoom(room, new PlayerLeftMsg(actor, Inactive: true), except: actor);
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
        _ctx.LobbyDirty = true;
        _relay.RemoveMemberViews(room, m.Actor);
        Out.ToRoom(room, new PlayerLeftMsg(m.Actor, Inactive: false), except: m.Actor);
        AfterMemberChange(room);
    }

    private void AfterMemberChange(Room room)
    {
        if (room.ActiveCount == 0)
        {
            if (room.EmptySinceMs < 0) room.EmptySinceMs = _ctx.Clock.NowMs;
            return;
        }
        if (!room.Members.TryGetValue(room.MasterActor, out var master) || !master.IsActive)
        {
            room.MasterActor = room.PickMaster();
            Out.ToRoom(room, new MasterChangedMsg(room.MasterActor), except: -1);
        }
    }

    // ---------------------------------------------------------------- room state

    private bool PropsWithinBounds(IReadOnlyDictionary<string, object?> props)
    {
        var w = new WireWriter();
        w.Props(props);
        return w.Length <= Limits.MaxPropertyBytes;
    }

    public void SetRoomProps(RegionPeer p, in SetRoomPropsMsg m)
    {
        var room = p.Room;
        if (room == null) return;
        if (!RoomPolicy.MayChangeRoom(room, p.Actor)) { _ctx.Reject(p, "room properties or flags changed by a non-master"); return; }
        var changed = m.Props ?? new Dictionary<string, object?>();
        var merged = new Dictionary<string, object?>(room.Props);
        foreach (var (k, v) in changed) { if (v == null) merged.Remove(k); else merged[k] = v; }
        if (merged.Count > Limits.MaxProperties || !PropsWithinBounds(merged))
        {
            _ctx.OutsideLog.Warn("room properties over the bound", RegionContext.Source(p), $"{_ctx.Code}: #{p.Actor} room properties over the bound, ignored", _ctx.Clock.NowMs);
            return;
        }
        room.Props = merged;
        if ((m.Mask & 1) != 0) room.IsOpen = m.Open;
        if ((m.Mask & 2) != 0) room.IsVisible = m.Visible;
        _ctx.LobbyDirty = true;
        Out.ToRoom(room, new RoomPropsChangedMsg(changed, m.Mask, room.IsOpen, room.IsVisible), except: -1);
    }

    public void SetNickname(RegionPeer p, in SetNicknameMsg m)
    {
        p.NickName = m.NickName;
        var room = p.Room;
        if (room == null || !room.Members.TryGetValue(p.Actor, out var member)) return;
        member.NickName = m.NickName;
        Out.ToRoom(room, new NicknameChangedMsg(p.Actor, m.NickName), except: p.Actor);
    }
}
