using Brinemaw.Net.Protocol;

namespace Brinemaw.Net.Server.Routing;

/// <summary>
/// The region's matchmaking across the nodes of a cluster: which rooms exist where (from the nodes' reports),
/// seats and names promised to clients on their way to a node, and the decisions of create, join, random join and
/// join-or-create. Not thread-safe: its owner (one grain) calls it one request at a time, which is what makes a
/// name unique and a join-or-create atomic across the cluster.
/// </summary>
public sealed class SharedDirectory
{
    private sealed class Node
    {
        public required NodeReport Report;
        public long ReportedAtMs;
        public readonly Dictionary<string, DirectoryRoom> Rooms = new(StringComparer.Ordinal);
    }

    /// <summary>A room promised to a node before that node reports it.</summary>
    private sealed record PendingRoom(string NodeId, DirectoryRoom Room, long UserKey, long ExpiresMs);

    /// <summary>A place promised in a room to a client on its way there.</summary>
    private sealed record PendingSeat(string Room, long UserKey, long ExpiresMs);

    private readonly Dictionary<string, Node> _nodes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PendingRoom> _pendingRooms = new(StringComparer.Ordinal);
    private readonly List<PendingSeat> _seats = new();
    private readonly Func<string, bool> _isMember;
    // numbered from the clock, so a directory started afresh (moved to another node) never reuses a number its holders know
    private long _version = DateTime.UtcNow.Ticks;
    private LobbySnapshot? _lobby;
    private string _lobbyKey = "";

    /// <summary>How long a node's last report stands for it: a node silent for longer is taken for gone.</summary>
    public int ReportTtlMs { get; init; } = 3000;
    /// <summary>How long a promised room or seat waits for its client to arrive.</summary>
    public int PromiseTtlMs { get; init; } = 10_000;

    /// <param name="isMember">Whether the cluster's membership still counts a node in (by node id); nodes it has declared dead drop out at once.</param>
    public SharedDirectory(Func<string, bool>? isMember = null) => _isMember = isMember ?? (_ => true);

    // ---------------------------------------------------------------- reports

    public void Report(NodeReport report, long nowMs)
    {
        if (!_nodes.TryGetValue(report.NodeId, out var node)) _nodes[report.NodeId] = node = new Node { Report = report };
        node.Report = report;
        node.ReportedAtMs = nowMs;
        node.Rooms.Clear();
        foreach (var room in report.Rooms) node.Rooms[room.Name] = room;
        // what has arrived is no longer a promise
        foreach (var room in report.Rooms)
        {
            if (_pendingRooms.TryGetValue(room.Name, out var p) && p.NodeId == report.NodeId) _pendingRooms.Remove(room.Name);
            if (room.MemberKeys.Length > 0) _seats.RemoveAll(s => s.Room == room.Name && Array.IndexOf(room.MemberKeys, s.UserKey) >= 0);
        }
    }

    /// <summary>Forgets a node at once (membership declared it dead).</summary>
    public void Forget(string nodeId) => _nodes.Remove(nodeId);

    /// <summary>Ids of the nodes whose rooms the directory currently offers.</summary>
    public IReadOnlyList<string> LiveNodes(long nowMs) => Live(nowMs).Select(n => n.Report.NodeId).ToList();

    private IEnumerable<Node> Live(long nowMs)
    {
        foreach (var n in _nodes.Values)
            if (nowMs - n.ReportedAtMs <= ReportTtlMs && _isMember(n.Report.NodeId)) yield return n;
    }

    private void Expire(long nowMs)
    {
        List<string>? gone = null;
        foreach (var (name, p) in _pendingRooms) if (p.ExpiresMs <= nowMs) (gone ??= new()).Add(name);
        if (gone != null) foreach (var name in gone) _pendingRooms.Remove(name);
        _seats.RemoveAll(s => s.ExpiresMs <= nowMs);
    }

    // ---------------------------------------------------------------- lobby

    /// <summary>The listed rooms and counts of every live node; the same object while nothing changed.</summary>
    public LobbySnapshot Lobby(long nowMs)
    {
        var rooms = new List<LobbyRoom>();
        int online = 0, inRooms = 0, roomCount = 0;
        foreach (var n in Live(nowMs).OrderBy(n => n.Report.NodeId, StringComparer.Ordinal))
        {
            online += n.Report.PeersOnline;
            inRooms += n.Report.PeersInRooms;
            roomCount += n.Rooms.Count;
            foreach (var room in n.Rooms.Values.OrderBy(r => r.CreatedTicks))
                if (room.IsVisible && room.MemberCount > 0) rooms.Add(new LobbyRoom(room.GameVersion, room.ToInfo(room.ActiveCount)));
        }
        var stats = new AppStats(online, inRooms, online - inRooms, roomCount);
        string key = stats + "|" + string.Join("|", rooms.Select(r => r.GameVersion + "/" + r.Info + "/" + PropsKey(r.Info.CustomProperties)));
        if (_lobby == null || key != _lobbyKey)
        {
            _lobbyKey = key;
            _lobby = new LobbySnapshot(++_version, rooms, stats);
        }
        return _lobby;
    }

    private static string PropsKey(IReadOnlyDictionary<string, object?> props) =>
        string.Join(",", props.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value));

    // ---------------------------------------------------------------- routing

    private (Node node, DirectoryRoom room)? Find(string name, long nowMs)
    {
        foreach (var n in Live(nowMs))
            if (n.Rooms.TryGetValue(name, out var room)) return (n, room);
        return null;
    }

    private int Seats(string room, long except) { int k = 0; foreach (var s in _seats) if (s.Room == room && s.UserKey != except) k++; return k; }

    /// <summary>Members plus the places promised to clients not yet there.</summary>
    private int Taken(DirectoryRoom room, long userKey) => room.MemberCount + Seats(room.Name, userKey);

    private bool Joinable(DirectoryRoom room, long userKey, out short code)
    {
        code = 0;
        if (!room.IsOpen) code = ErrorCode.GameClosed;
        else if (room.Exhausted || Taken(room, userKey) >= room.MaxPlayers) code = ErrorCode.GameFull;
        return code == 0;
    }

    public RouteAnswer Route(RouteRequest q, long nowMs)
    {
        Expire(nowMs);
        return q.Kind switch
        {
            RouteKind.Create => Create(q, nowMs),
            RouteKind.Join or RouteKind.Rejoin => Join(q, nowMs),
            RouteKind.JoinRandom => Random(q, nowMs, orCreate: false),
            RouteKind.JoinRandomOrCreate => Random(q, nowMs, orCreate: true),
            RouteKind.JoinOrCreate => JoinOrCreate(q, nowMs),
            _ => RouteAnswer.Failed(ErrorCode.InvalidOperation, "Unknown request."),
        };
    }

    private RouteAnswer To(Node node, HandOverAction action, string room, string askingNode) => new()
    {
        Verdict = node.Report.NodeId == askingNode ? RouteVerdict.Here : RouteVerdict.Elsewhere,
        Action = action, RoomName = room, NodeId = node.Report.NodeId, Host = node.Report.Host, Port = node.Report.Port,
    };

    private RouteAnswer Join(RouteRequest q, long nowMs)
    {
        var found = Find(q.RoomName, nowMs);
        if (found == null || found.Value.room.GameVersion != q.GameVersion)
        {
            // a room promised to a node and not yet reported: the client goes there and the node decides
            if (_pendingRooms.TryGetValue(q.RoomName, out var p) && p.Room.GameVersion == q.GameVersion && NodeOf(p.NodeId, nowMs) is { } pn)
                return To(pn, q.Kind == RouteKind.Rejoin ? HandOverAction.Rejoin : HandOverAction.Join, q.RoomName, q.NodeId);
            return RouteAnswer.Failed(ErrorCode.GameDoesNotExist, "Game does not exist");
        }
        var (node, room) = found.Value;
        // the hosting node checks membership, flags and places itself; a join from elsewhere only needs to get there
        if (q.Kind == RouteKind.Join && node.Report.NodeId != q.NodeId && Array.IndexOf(room.MemberKeys, q.UserKey) < 0)
        {
            if (!Joinable(room, q.UserKey, out var code)) return RouteAnswer.Failed(code, code == ErrorCode.GameFull ? "Game full" : "Game closed");
            Promise(room.Name, q.UserKey, nowMs);
        }
        return To(node, q.Kind == RouteKind.Rejoin ? HandOverAction.Rejoin : HandOverAction.Join, room.Name, q.NodeId);
    }

    private Node? NodeOf(string id, long nowMs) => _nodes.TryGetValue(id, out var n) && Live(nowMs).Contains(n) ? n : null;

    private void Promise(string room, long userKey, long nowMs)
    {
        _seats.RemoveAll(s => s.UserKey == userKey);
        _seats.Add(new PendingSeat(room, userKey, nowMs + PromiseTtlMs));
    }

    private bool NameTaken(string name, RouteRequest q, long nowMs, out PendingRoom? mine)
    {
        mine = null;
        if (Find(name, nowMs) != null) return true;
        if (_pendingRooms.TryGetValue(name, out var p))
        {
            // the client this name was kept for, arriving at the node it was kept on
            if (p.NodeId == q.NodeId && p.UserKey == q.UserKey) { mine = p; return false; }
            return true;
        }
        return false;
    }

    private RouteAnswer Create(RouteRequest q, long nowMs)
    {
        string name = q.RoomName.Length > 0 ? q.RoomName : Guid.NewGuid().ToString("N");
        if (NameTaken(name, q, nowMs, out var mine)) return RouteAnswer.Failed(ErrorCode.GameIdAlreadyExists, "A game with the specified id already exist.");
        if (mine != null) return new RouteAnswer { Verdict = RouteVerdict.Here, Action = HandOverAction.Create, RoomName = name, NodeId = q.NodeId };
        return Place(q, name, HandOverAction.Create, nowMs);
    }

    /// <summary>Keeps the name for the client on the least-loaded live node and sends the client there.</summary>
    private RouteAnswer Place(RouteRequest q, string name, HandOverAction action, long nowMs)
    {
        var node = LeastLoaded(q.NodeId, nowMs);
        var room = new DirectoryRoom
        {
            Name = name, GameVersion = q.GameVersion, MaxPlayers = q.MaxPlayers, IsOpen = q.IsOpen, IsVisible = q.IsVisible,
            CreatedTicks = DateTime.UtcNow.Ticks, ListedProps = q.ListedProps,
        };
        // no live node has reported yet (the cluster is just up): the asking node is up, it asked
        string nodeId = node?.Report.NodeId ?? q.NodeId;
        _pendingRooms[name] = new PendingRoom(nodeId, room, q.UserKey, nowMs + PromiseTtlMs);
        Promise(name, q.UserKey, nowMs);
        return node != null ? To(node, action, name, q.NodeId) : new RouteAnswer { Verdict = RouteVerdict.Here, Action = action, RoomName = name, NodeId = nodeId };
    }

    /// <summary>The node with the fewest players in rooms, counting those on their way; the asking node wins a tie.</summary>
    private Node? LeastLoaded(string askingNode, long nowMs)
    {
        Node? best = null;
        int bestLoad = int.MaxValue;
        foreach (var n in Live(nowMs).OrderBy(n => n.Report.NodeId == askingNode ? 0 : 1).ThenBy(n => n.Report.NodeId, StringComparer.Ordinal))
        {
            int load = Load(n);
            if (load < bestLoad) { best = n; bestLoad = load; }
        }
        return best;
    }

    /// <summary>Players in the node's rooms plus the places promised there.</summary>
    public int Load(string nodeId) => _nodes.TryGetValue(nodeId, out var n) ? Load(n) : 0;

    private int Load(Node n)
    {
        int load = n.Report.PeersInRooms;
        foreach (var s in _seats)
        {
            if (n.Rooms.TryGetValue(s.Room, out var room) && Array.IndexOf(room.MemberKeys, s.UserKey) < 0) load++;
            else if (_pendingRooms.TryGetValue(s.Room, out var p) && p.NodeId == n.Report.NodeId) load++;
        }
        return load;
    }

    private RouteAnswer Random(RouteRequest q, long nowMs, bool orCreate)
    {
        DirectoryRoom? best = null;
        Node? bestNode = null;
        bool bestPending = false;
        foreach (var n in Live(nowMs))
            foreach (var room in n.Rooms.Values)
            {
                if (room.GameVersion != q.GameVersion || !room.IsVisible || !Joinable(room, q.UserKey, out _)) continue;
                if (room.ActiveCount == 0 && Seats(room.Name, q.UserKey) == 0) continue;
                if (!Fits(room, q)) continue;
                if (best == null || room.CreatedTicks < best.CreatedTicks) { best = room; bestNode = n; }
            }
        if (orCreate)
        {
            // rooms promised and not yet made count too: players pressing play together share one room
            foreach (var p in _pendingRooms.Values)
            {
                if (NodeOf(p.NodeId, nowMs) is not { } n || p.Room.GameVersion != q.GameVersion || !p.Room.IsVisible || !Joinable(p.Room, q.UserKey, out _)) continue;
                if (!Fits(p.Room, q) || p.UserKey == q.UserKey) continue;
                if (best == null || p.Room.CreatedTicks < best.CreatedTicks) { best = p.Room; bestNode = n; bestPending = true; }
            }
        }
        if (best != null && bestNode != null)
        {
            Promise(best.Name, q.UserKey, nowMs);
            var action = bestPending ? HandOverAction.JoinOrCreate : HandOverAction.Join;
            return To(bestNode, action, best.Name, q.NodeId);
        }
        if (!orCreate) return RouteAnswer.Failed(ErrorCode.NoRandomMatchFound, "No match found");
        string name = q.RoomName.Length > 0 ? q.RoomName : Guid.NewGuid().ToString("N");
        if (NameTaken(name, q, nowMs, out var mine)) return RouteAnswer.Failed(ErrorCode.GameIdAlreadyExists, "A game with the specified id already exist.");
        if (mine != null) return new RouteAnswer { Verdict = RouteVerdict.Here, Action = HandOverAction.Create, RoomName = name, NodeId = q.NodeId };
        return Place(q, name, HandOverAction.JoinOrCreate, nowMs);
    }

    private static bool Fits(DirectoryRoom room, RouteRequest q)
    {
        if (q.ExpectedMaxPlayers != 0 && room.MaxPlayers != q.ExpectedMaxPlayers) return false;
        if (Array.IndexOf(room.MemberKeys, q.UserKey) >= 0) return false;
        if (q.Filter != null)
            foreach (var (k, v) in q.Filter)
                if (!room.ListedProps.TryGetValue(k, out var have) || !Codec.ValuesEqual(have, v)) return false;
        return true;
    }

    private RouteAnswer JoinOrCreate(RouteRequest q, long nowMs)
    {
        var found = Find(q.RoomName, nowMs);
        if (found is { } f && f.room.GameVersion == q.GameVersion) return Join(q with { Kind = RouteKind.Join }, nowMs);
        if (found != null) return RouteAnswer.Failed(ErrorCode.GameIdAlreadyExists, "A game with the specified id already exist.");
        if (_pendingRooms.TryGetValue(q.RoomName, out var p) && NodeOf(p.NodeId, nowMs) is { } pn)
        {
            if (p.Room.GameVersion != q.GameVersion) return RouteAnswer.Failed(ErrorCode.GameIdAlreadyExists, "A game with the specified id already exist.");
            if (pn.Report.NodeId != q.NodeId) Promise(q.RoomName, q.UserKey, nowMs);
            return To(pn, HandOverAction.JoinOrCreate, q.RoomName, q.NodeId);
        }
        return Place(q, q.RoomName.Length > 0 ? q.RoomName : Guid.NewGuid().ToString("N"), HandOverAction.JoinOrCreate, nowMs);
    }
}
