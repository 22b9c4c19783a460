/*
 * Serves the lobby and room requests of a region's peers on the service thread, without locks,
 * over the rooms and peers held in the RegionContext. A request to enter a room is refused if the
 * peer is already in one; otherwise it is served from local rooms or, with a shared directory,
 * goes through Route, whose answer returns to Serve. A successful entry ends in AddMember, and
 * departures end in AfterMemberChange, which keeps the master and the empty-room clock right. Tick
 * must be called regularly for expiry, counts, directory reports and lobby lists, and
 * RunCompletions to run queued answers.
 */
using Brinemaw.Net.Protocol;
using Brinemaw.Net.Server.Routing;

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
    /// <summary>
    /// Names in the last periodic room list, so that the next one can tell clients which rooms have
    /// disappeared. Tick replaces it only after the lobby peers have been served.
    /// </summary>
    private readonly HashSet<string> _lastListed = new();
    /// <summary>
    /// Numbers rooms in order of creation on this node; FindRandomRoom picks the lowest, which is
    /// the oldest.
    /// </summary>
    private long _roomSeq;
    /// <summary>
    /// The last report starts far in the past so that the first one need not wait for the interval;
    /// half of MinValue keeps nowMs - _lastReport from overflowing. The version starts at -1 so
    /// that a first directory version of 0 already counts as a change.
    /// </summary>
    private long _lastLobbySend, _lastStatsSend, _lastReport = long.MinValue / 2, _lobbyVersion = -1;

    public Matchmaking(RegionContext ctx, RoomRelay relay)
    {
        _ctx = ctx;
        _relay = relay;
    }

    private ServerLimits Limits => _ctx.Limits;
    private Outbox Out => _ctx.Out;

    /// <summary>This node's counts as last refreshed.</summary>
    public AppStats Stats { get; private set; }

    private IRoomDirectory Directory => _ctx.Directory;
    private bool Shared => _ctx.Directory.IsShared;

    /// <summary>The counts clients are shown: the whole region's where a shared directory knows them.</summary>
    public AppStats ClientStats => Shared && Directory.Lobby is { } lobby ? lobby.Stats : Stats;

    // ---------------------------------------------------------------- lobby

    public void JoinLobby(RegionPeer p)
    {
        // The flag stays set until LeaveLobby or until AddMember clears it on entering a room.
        // Leaving a room does not set it again, so the client has to join the lobby anew to get
        // lists.
        p.InLobby = true;
        Out.Send(p, new LobbyJoinedMsg());
        // A peer just entering gets the plain list: the removal entries only serve to correct a
        // list sent earlier.
        SendRoomList(p, withRemoved: false);
        Out.Send(p, new AppStatsMsg(ClientStats));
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
        // While the shared directory has no lobby to show yet, the list falls back to the rooms
        // this node hosts. Either way a peer sees only rooms of its own game version.
        if (Shared && Directory.Lobby is { } lobby)
        {
            foreach (var (version, info) in lobby.Rooms)
                if (version == p.GameVersion) { infos.Add(info); names.Add(info.Name); }
        }
        else foreach (var room in _ctx.Rooms.Values)
            if (room.IsVisible && room.GameVersion == p.GameVersion && room.ActiveCount + room.Members.Count > 0)
            {
                infos.Add(room.ToInfo());
                names.Add(room.Name);
            }
        // Rooms that were listed last time and are not now go out as removal entries. If the last
        // list held A and B and the rooms are now B and C, the message carries B and C in full and
        // A as removed.
        if (withRemoved)
            foreach (var n in _lastListed)
                if (!names.Contains(n)) infos.Add(new RoomInfo { Name = n, RemovedFromList = true });
        Out.Send(p, new RoomListMsg(infos));
    }

    /// <summary>
    /// The order matters: expiry runs first so that counts and lists leave out what has just ended,
    /// Stats is set before ShareWithDirectory because Report reads it, and the directory may mark
    /// the lobby dirty before the check that sends the lists.
    /// </summary>
    public void Tick(long nowMs)
    {
        ExpireMembersAndRooms(nowMs);
        int inRooms = 0;
        foreach (var p in _ctx.Peers.Values) if (p.Room != null) inRooms++;
        // With 10 peers of which 4 are in rooms, this gives 10 online, 4 in rooms and 6 outside.
        Stats = new AppStats(_ctx.Peers.Count, inRooms, _ctx.Peers.Count - inRooms, _ctx.Rooms.Count);
        if (Shared) ShareWithDirectory(nowMs);
        // Changes are gathered and sent at most once per 100 ms. After a send at 1000, changes at
        // 1030 and 1070 leave the flag set and go out together in the first tick at 1100 or later.
        if (_ctx.LobbyDirty && nowMs - _lastLobbySend >= 100)
        {
            _ctx.LobbyDirty = false;
            _lastLobbySend = nowMs;
            foreach (var p in _ctx.Peers.Values) if (p.InLobby && p.Room == null) SendRoomList(p, withRemoved: true);
            // Cleared only after the loop above, since each peer's removal entries are worked out
            // against the same previous list.
            _lastListed.Clear();
            if (Shared && Directory.Lobby is { } lobby) foreach (var (_, info) in lobby.Rooms) _lastListed.Add(info.Name);
            else foreach (var room in _ctx.Rooms.Values) if (room.IsVisible) _lastListed.Add(room.Name);
        }
        // Counts go every two seconds to peers outside rooms, whether or not they joined the
        // lobby.
        if (nowMs - _lastStatsSend >= 2000)
        {
            _lastStatsSend = nowMs;
            var stats = ClientStats;
            foreach (var p in _ctx.Peers.Values) if (p.Room == null) Out.Send(p, new AppStatsMsg(stats));
        }
    }

    private void ExpireMembersAndRooms(long nowMs)
    {
        List<Room>? dead = null;
        foreach (var room in _ctx.Rooms.Values)
        {
            // A negative PlayerTtl turns expiry off, so inactive members keep their place for as
            // long as the room lives.
            if (room.PlayerTtl >= 0)
            {
                // Expired members are collected first and removed after the walk, because
                // RemoveMember changes the Members collection being enumerated.
                List<Member>? expired = null;
                foreach (var m in room.Members.Values)
                    if (!m.IsActive && nowMs - m.InactiveSinceMs >= room.PlayerTtl) (expired ??= new()).Add(m);
                if (expired != null) foreach (var m in expired) RemoveMember(room, m);
            }
            // This runs after the member expiry above, which may itself have touched the room. A
            // room without active members closes even if inactive ones remain: emptied at 1000
            // with a TTL of 3000, it goes in the first tick at 4000 or later.
            if (room.ActiveCount == 0 && room.EmptySinceMs >= 0 && nowMs - room.EmptySinceMs >= room.EmptyRoomTtl)
                (dead ??= new()).Add(room);
        }
        if (dead == null) return;
        foreach (var room in dead)
        {
            // No message goes to members, as none is active. The room's inactive members vanish
            // with it, and a later rejoin gets GameDoesNotExist.
            _ctx.Rooms.Remove(room.Name);
            _ctx.LobbyDirty = true;
            _ctx.Log.Info($"{_ctx.Code}: room \"{room.Name}\" closed");
        }
    }

    // ---------------------------------------------------------------- the shared directory

    /// <summary>Tells the directory what this node hosts, and marks the lobby for sending when the region's list changed.</summary>
    private void ShareWithDirectory(long nowMs)
    {
        // Comparing versions keeps an unchanged directory list from being sent again on each tick.
        if (Directory.Lobby is { } lobby && lobby.Version != _lobbyVersion)
        {
            _lobbyVersion = lobby.Version;
            _ctx.LobbyDirty = true;
        }
        // a report before the address is known would send clients handed here to port 0
        if (_ctx.Advertised == null || nowMs - _lastReport < NodeReport.IntervalMs) return;
        // Set before publishing, so the next report waits a full interval from here.
        _lastReport = nowMs;
        Directory.Publish(Report());
    }

    /// <summary>What this node hosts in this region, as the directory keeps it.</summary>
    public NodeReport Report()
    {
        // The address may still be null here, in which case the report carries an empty host and
        // port 0; ShareWithDirectory does not publish in that state.
        var address = _ctx.Advertised;
        var rooms = new List<DirectoryRoom>(_ctx.Rooms.Count);
        foreach (var room in _ctx.Rooms.Values)
        {
            // Inactive members' keys are included too, as they still belong to the room.
            var keys = new long[room.Members.Count];
            int i = 0;
            foreach (var m in room.Members.Values) keys[i++] = m.UserKey;
            rooms.Add(new DirectoryRoom
            {
                Name = room.Name, GameVersion = room.GameVersion, MaxPlayers = room.MaxPlayers, IsOpen = room.IsOpen, IsVisible = room.IsVisible,
                Exhausted = room.NextActor >= 20000, ActiveCount = room.ActiveCount, MemberCount = room.Members.Count,
                CreatedTicks = room.CreatedTicks, ListedProps = room.ToInfo().CustomProperties, MemberKeys = keys,
            });
        }
        return new NodeReport
        {
            NodeId = Directory.NodeId, Region = _ctx.Code, Host = address?.Host ?? "", Port = address?.Port ?? 0, PeersOnline = Stats.PlayersOnline, PeersInRooms = Stats.PlayersInRooms, Rooms = rooms,
        };
    }

    /// <summary>Runs the directory's answers that arrived since the last pass.</summary>
    public void RunCompletions()
    {
        while (_ctx.Completions.TryDequeue(out var done)) done();
    }

    /// <summary>
    /// Builds the directory's question. Without options, as for a plain join, the room settings
    /// keep their defaults; with them, the settings describe the room that may have to be created.
    /// </summary>
    private RouteRequest Request(RegionPeer p, RouteKind kind, string name, RoomOptions? o = null, IReadOnlyDictionary<string, object?>? filter = null, int expectedMax = 0)
    {
        var q = new RouteRequest
        {
            Kind = kind, NodeId = Directory.NodeId, RoomName = name, GameVersion = p.GameVersion, UserKey = p.UserKey,
            Filter = filter, ExpectedMaxPlayers = expectedMax,
        };
        if (o == null) return q;
        var listed = new Dictionary<string, object?>();
        // Only properties that are named for the lobby, present and not null are passed on, since
        // these are the ones a random join may filter by.
        foreach (var k in o.CustomRoomPropertiesForLobby) if (o.CustomRoomProperties.TryGetValue(k, out var v) && v != null) listed[k] = v;
        return q with { MaxPlayers = EffectiveMaxPlayers(o), IsOpen = o.IsOpen, IsVisible = o.IsVisible, ListedProps = listed };
    }

    /// <summary>
    /// Zero asks for the server's limit, and larger wishes are cut to it: with a limit of 16, 0
    /// gives 16, 8 gives 8 and 40 gives 16.
    /// </summary>
    private int EffectiveMaxPlayers(RoomOptions o) => o.MaxPlayers == 0 ? Limits.MaxPlayersPerRoom : Math.Min((int)o.MaxPlayers, Limits.MaxPlayersPerRoom);

    /// <summary>Asks the directory, then serves its answer on the service thread. One request per peer at a time.</summary>
    private void Route(RegionPeer p, OpCode asked, RouteRequest q, RoomOptions? options)
    {
        if (p.AwaitingDirectory) { Fail(p, asked, ErrorCode.OperationNotAllowedInCurrentState, "A request is under way."); return; }
        // Set before the call and cleared only by the posted continuation, so a second routed
        // request in between is refused.
        p.AwaitingDirectory = true;
        Task<RouteAnswer> task;
        // An exception thrown before a task exists is turned into a failed task, so it takes the
        // same path as a late failure. Otherwise the peer would stay marked as waiting and get no
        // answer.
        try { task = Directory.RouteAsync(q); }
        catch (Exception e) { task = Task.FromException<RouteAnswer>(e); }
        // The continuation runs off the service thread and therefore does nothing but post; peer
        // and room state is touched only inside the posted action.
        task.ContinueWith(t => _ctx.Post(() =>
        {
            p.AwaitingDirectory = false;
            // The peer may have disconnected while the directory was thinking; adding it now would
            // put a dead connection into a room.
            if (p.Gone) return;
            if (!t.IsCompletedSuccessfully)
            {
                _ctx.Log.Warn($"{_ctx.Code}: the room directory did not answer: {t.Exception?.GetBaseException().Message ?? "cancelled"}");
                Fail(p, asked, ErrorCode.InternalServerError, "The room directory did not answer; try again.");
                return;
            }
            // Checked again because a join to a room hosted here skips Route, so the peer can have
            // entered one while this answer was on its way.
            if (AlreadyInRoom(p, asked)) return;
            Serve(p, asked, t.Result, options);
        }), TaskScheduler.Default);
    }

    /// <summary>
    /// Carries out the directory's verdict: a failure or a hand-over only sends a message, while
    /// anything else is done here. The room name comes from the answer, since a random request may
    /// have named none.
    /// </summary>
    private void Serve(RegionPeer p, OpCode asked, RouteAnswer a, RoomOptions? options)
    {
        switch (a.Verdict)
        {
            case RouteVerdict.Fail:
                Fail(p, asked, a.Code, a.Message);
                return;
            case RouteVerdict.Elsewhere:
                Out.Send(p, new HandOverMsg(a.Host, a.Port, a.Action, a.RoomName, asked));
                return;
        }
        switch (a.Action)
        {
            case HandOverAction.Create:
                CreateNamedRoom(p, a.RoomName, options ?? new RoomOptions());
                break;
            case HandOverAction.JoinOrCreate:
                // The room may have appeared since the question was asked, so the local table
                // decides between joining and creating. Without options nothing can be created,
                // and JoinNamed then reports a missing room.
                if (_ctx.Rooms.ContainsKey(a.RoomName) || options == null) JoinNamed(p, a.RoomName, rejoin: false, asked);
                else CreateNamedRoom(p, a.RoomName, options);
                break;
            default:
                JoinNamed(p, a.RoomName, a.Action == HandOverAction.Rejoin, asked);
                break;
        }
    }

    // ---------------------------------------------------------------- joining

    private void Fail(RegionPeer p, OpCode op, short code, string message) => Out.Send(p, new OpFailedMsg(op, code, message));

    /// <summary>
    /// Sends the refusal itself, so a caller that gets true just returns.
    /// </summary>
    private bool AlreadyInRoom(RegionPeer p, OpCode op)
    {
        if (p.Room == null) return false;
        Fail(p, op, ErrorCode.OperationNotAllowedInCurrentState, "Already in a room.");
        return true;
    }

    public void Create(RegionPeer p, in CreateRoomMsg m)
    {
        if (AlreadyInRoom(p, OpCode.CreateRoom)) return;
        if (Shared) Route(p, OpCode.CreateRoom, Request(p, RouteKind.Create, m.Name, m.Options), m.Options);
        else CreateNamedRoom(p, m.Name, m.Options);
    }

    /// <summary>Joins the room of that name when it exists, else creates it.</summary>
    public void JoinOrCreate(RegionPeer p, in JoinOrCreateRoomMsg m)
    {
        if (AlreadyInRoom(p, OpCode.JoinRoom)) return;
        // An empty name is refused here because CreateNamedRoom would replace it with a generated
        // one, and no other player could ask for the same room.
        if (m.Name.Length == 0) { Fail(p, OpCode.JoinRoom, ErrorCode.InvalidOperation, "A room name is needed."); return; }
        // A room hosted here is joined directly, even when a directory is shared, and saves the
        // round trip.
        if (_ctx.Rooms.ContainsKey(m.Name)) JoinNamed(p, m.Name, rejoin: false, OpCode.JoinRoom);
        else if (Shared) Route(p, OpCode.JoinRoom, Request(p, RouteKind.JoinOrCreate, m.Name, m.Options), m.Options);
        else CreateNamedRoom(p, m.Name, m.Options);
    }

    /// <summary>
    /// All checks come before the first change, so a refused request leaves no half-made room.
    /// Local requests and directory answers both come through here, so the limits hold for either.
    /// </summary>
    private void CreateNamedRoom(RegionPeer p, string name, RoomOptions o)
    {
        // An unnamed room gets a random name of 32 hex digits.
        if (name.Length == 0) name = Guid.NewGuid().ToString("N");
        // The limit is in UTF-8 bytes, not characters: a name of 10 letters that take two bytes
        // each counts as 20.
        if (System.Text.Encoding.UTF8.GetByteCount(name) > Limits.MaxNameBytes) { Fail(p, OpCode.CreateRoom, ErrorCode.InvalidOperation, "Room name too long."); return; }
        if (!PropsWithinBounds(o.CustomRoomProperties)) { Fail(p, OpCode.CreateRoom, ErrorCode.InvalidOperation, "Room properties too large."); return; }
        if (_ctx.Rooms.ContainsKey(name)) { Fail(p, OpCode.CreateRoom, ErrorCode.GameIdAlreadyExists, "A game with the specified id already exist."); return; }
        if (_ctx.Rooms.Count >= Limits.MaxRooms) { Fail(p, OpCode.CreateRoom, ErrorCode.ServerFull, "Too many rooms on this server."); return; }
        var room = new Room
        {
            Name = name, GameVersion = p.GameVersion,
            MaxPlayers = EffectiveMaxPlayers(o),
            IsOpen = o.IsOpen, IsVisible = o.IsVisible,
            PlayerTtl = RoomPolicy.PlayerTtl(o.PlayerTtl, Limits.MaxPlayerTtlMs), EmptyRoomTtl = RoomPolicy.EmptyRoomTtl(o.EmptyRoomTtl, Limits.MaxEmptyRoomTtlMs),
            LobbyKeys = o.CustomRoomPropertiesForLobby, CreatedSeq = ++_roomSeq,
        };
        // Null values are left out: in SetRoomProps null means "remove this key", so a room stores
        // none.
        foreach (var (k, v) in o.CustomRoomProperties) if (v != null) room.Props[k] = v;
        _ctx.Rooms[name] = room;
        AddMember(p, room, null, created: true);
    }

    public void Join(RegionPeer p, in JoinRoomMsg m)
    {
        if (AlreadyInRoom(p, OpCode.JoinRoom)) return;
        // a room this node hosts needs no directory
        if (Shared && !_ctx.Rooms.ContainsKey(m.Name))
            Route(p, OpCode.JoinRoom, Request(p, m.Rejoin ? RouteKind.Rejoin : RouteKind.Join, m.Name), null);
        else JoinNamed(p, m.Name, m.Rejoin, OpCode.JoinRoom);
    }

    private void JoinNamed(RegionPeer p, string name, bool rejoin, OpCode asked)
    {
        // A room of another game version is answered just like one that does not exist.
        if (!_ctx.Rooms.TryGetValue(name, out var room) || room.GameVersion != p.GameVersion)
        {
            Fail(p, asked, ErrorCode.GameDoesNotExist, "Game does not exist");
            return;
        }
        // One user holds at most one membership per room, so an existing one decides the outcome
        // before openness and size are looked at.
        var existing = room.FindUser(p.UserId);
        if (rejoin)
        {
            // Rejoining needs an inactive membership and skips CanJoin, so a member can return to
            // a room that has since been closed to newcomers.
            if (existing == null || existing.IsActive) Fail(p, asked, ErrorCode.JoinFailedWithRejoinerNotFound, "Found no inactive UserId to rejoin as.");
            else AddMember(p, room, existing);
            return;
        }
        if (existing != null)
        {
            if (existing.IsActive) Fail(p, asked, ErrorCode.JoinFailedFoundActiveJoiner, "This UserId is already active in the room.");
            else Fail(p, asked, ErrorCode.JoinFailedFoundInactiveJoiner, "This UserId is an inactive member of the room: rejoin.");
            return;
        }
        short code = CanJoin(room);
        if (code != 0) { Fail(p, asked, code, code == ErrorCode.GameFull ? "Game full" : "Game closed"); return; }
        AddMember(p, room, null);
    }

    /// <summary>
    /// Zero means a newcomer may enter; anything else is the error code to send.
    /// </summary>
    private static short CanJoin(Room room)
    {
        if (!room.IsOpen) return ErrorCode.GameClosed;
        // The actor numbers of a room only count up, and a room that has used up its range is
        // treated as full. The newcomer who gets 19999 is still let in; the next is refused.
        // Report uses the same bound for Exhausted, so change both together.
        if (room.IsFull || room.NextActor >= 20000) return ErrorCode.GameFull;
        return 0;
    }

    public void JoinRandom(RegionPeer p, in JoinRandomMsg m)
    {
        if (AlreadyInRoom(p, OpCode.JoinRandom)) return;
        // With a shared directory even a fitting local room is not taken directly; the directory
        // chooses.
        if (Shared) { Route(p, OpCode.JoinRandom, Request(p, RouteKind.JoinRandom, "", filter: m.Filter, expectedMax: m.ExpectedMaxPlayers), null); return; }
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
        if (Shared)
        {
            Route(p, OpCode.JoinRandom, Request(p, RouteKind.JoinRandomOrCreate, m.Name, m.Options, m.Filter, m.ExpectedMaxPlayers), m.Options);
            return;
        }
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
            // Rooms holding only inactive members are passed over, so a random join does not land
            // a player alone in one.
            if (room.ActiveCount == 0) continue;
            // Zero accepts any size; otherwise the room's effective maximum must be equal, not
            // merely large enough.
            if (expectedMax != 0 && room.MaxPlayers != expectedMax) continue;
            // The caller goes straight to AddMember, which does not look for an existing
            // membership, so this check keeps a user from getting a second one.
            if (room.FindUser(p.UserId) != null) continue;
            if (filter != null && !Matches(room, filter)) continue;
            if (best == null || room.CreatedSeq < best.CreatedSeq) best = room;
        }
        return best;
    }

    private static bool Matches(Room room, IReadOnlyDictionary<string, object?> filter)
    {
        // Each filter entry must name a lobby-listed key and equal its value; a property that is
        // set but not listed does not match. An empty filter matches any room.
        foreach (var (k, v) in filter)
            if (Array.IndexOf(room.LobbyKeys, k) < 0 || !room.Props.TryGetValue(k, out var have) || !Codec.ValuesEqual(have, v)) return false;
        return true;
    }

    /// <summary>
    /// Puts the peer into the room, tells the joiner, then the others. Callers must have checked
    /// that the peer is in no room and may enter. A rejoiner keeps its Member and actor number but
    /// takes the nickname its connection has now.
    /// </summary>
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
            m = new Member { Actor = room.NextActor++, UserId = p.UserId, UserKey = p.UserKey, NickName = p.NickName, Peer = p };
            room.Members[m.Actor] = m;
        }
        p.Room = room;
        p.Actor = m.Actor;
        p.InLobby = false;
        // Stops the empty-room clock, so ExpireMembersAndRooms no longer closes the room.
        room.EmptySinceMs = -1;
        // This applies to a new room or one that had no active member, since AfterMemberChange
        // replaces a lost master as long as anyone active remains. No MasterChangedMsg is needed:
        // the joiner learns the master from JoinedRoomMsg. The member must already be in place for
        // PickMaster to find it.
        if (room.MasterActor == 0 || !room.Members.TryGetValue(room.MasterActor, out var master) || !master.IsActive)
            room.MasterActor = room.PickMaster();
        _ctx.LobbyDirty = true;
        // Taken back before the replay below; the other members are told of the new owners only
        // after they have heard that the player returned.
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
        // Room and actor are copied first, because the peer's own fields are cleared before the
        // room is updated and the others are told.
        var room = p.Room!;
        p.Room = null;
        int actor = p.Actor;
        p.Actor = 0;
        if (notifySelf) Out.Send(p, new LeftRoomMsg());
        if (!room.Members.TryGetValue(actor, out var m)) return;
        _ctx.LobbyDirty = true;
        // PlayerTtl decides what leaving means: 0 removes the member even if it asked to stay
        // inactive, 5000 keeps its place for five seconds, and a negative value keeps it without a
        // time limit.
        if (becomeInactive && room.PlayerTtl != 0)
        {
            // The member stays in the room without a connection; its time from here is what
            // ExpireMembersAndRooms measures, and JoinNamed can give it back to the same user.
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
        // Does not touch the peer: LeaveRoom has already cleared its room and actor, and expired
        // members are inactive.
        room.Members.Remove(m.Actor);
        _ctx.LobbyDirty = true;
        _relay.RemoveMemberViews(room, m.Actor);
        Out.ToRoom(room, new PlayerLeftMsg(m.Actor, Inactive: false), except: m.Actor);
        AfterMemberChange(room);
    }

    /// <summary>
    /// Call after a member left or went inactive. While anyone is active the room has an active
    /// master; an empty room keeps its old one until AddMember picks again.
    /// </summary>
    private void AfterMemberChange(Room room)
    {
        if (room.ActiveCount == 0)
        {
            // Only the first call after the room empties starts the clock. Later expiries of
            // inactive members do not restart it, so they cannot prolong the room's life.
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
        // Measures by encoding the whole set as it would go over the wire, so the limit covers
        // keys and values together, not each property.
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
        // The change is tried on a copy, so one that goes over a bound leaves the room as it was,
        // flags included. A null value removes its key: a=1, b=2 changed by a=null, c=3 becomes
        // b=2, c=3.
        var merged = new Dictionary<string, object?>(room.Props);
        foreach (var (k, v) in changed) { if (v == null) merged.Remove(k); else merged[k] = v; }
        if (merged.Count > Limits.MaxProperties || !PropsWithinBounds(merged))
        {
            _ctx.OutsideLog.Warn("room properties over the bound", RegionContext.Source(p), $"{_ctx.Code}: #{p.Actor} room properties over the bound, ignored", _ctx.Clock.NowMs);
            return;
        }
        room.Props = merged;
        // The mask says which flags the message really sets: 1 is open, 2 is visible, 3 is both.
        // With 0 only properties change, and Open and Visible are ignored.
        if ((m.Mask & 1) != 0) room.IsOpen = m.Open;
        if ((m.Mask & 2) != 0) room.IsVisible = m.Visible;
        _ctx.LobbyDirty = true;
        // Sends just the changed properties, nulls included so that receivers can drop those keys,
        // but both flags as they now stand.
        Out.ToRoom(room, new RoomPropsChangedMsg(changed, m.Mask, room.IsOpen, room.IsVisible), except: -1);
    }

    public void SetNickname(RegionPeer p, in SetNicknameMsg m)
    {
        // Stored on the peer even outside a room, because AddMember copies it from there on the
        // next entry.
        p.NickName = m.NickName;
        var room = p.Room;
        if (room == null || !room.Members.TryGetValue(p.Actor, out var member)) return;
        // The member has its own copy, which the room still shows to joiners after this connection
        // is lost.
        member.NickName = m.NickName;
        Out.ToRoom(room, new NicknameChangedMsg(p.Actor, m.NickName), except: p.Actor);
    }
}
