/*
 * Feeds SharedDirectory hand-made node reports and checks which node and room it picks for each
 * request. Report and Ask build the messages and pass _now along, so time moves only when a test
 * adds to it. Requests change state: a create or a random join leaves a promise of a name or
 * place, which lasts until a report shows the arrival or PromiseTtlMs runs out, so the order of
 * Ask calls matters. xUnit makes a new instance for each test, so the directory and its fields
 * start fresh.
 */
using Brinemaw.Net.Protocol;
using Brinemaw.Net.Server.Routing;

namespace Brinemaw.Net.Tests;

/// <summary>The cluster's matchmaking decisions over the nodes' reports, without a cluster.</summary>
public class SharedDirectoryTests
{
    private const string V = "1.0";
    private long _now = 10_000;
    /// <summary>
    /// The directory's liveness check reads this set at each call, so adding a node here takes
    /// effect without a new report.
    /// </summary>
    private readonly HashSet<string> _dead = new();
    private readonly SharedDirectory _dir;

    /// <summary>
    /// Reports live 3000 ms and promises 10,000, so a test that outlasts a promise has also
    /// outlasted the reports and must send them again.
    /// </summary>
    public SharedDirectoryTests() => _dir = new SharedDirectory(node => !_dead.Contains(node)) { ReportTtlMs = 3000, PromiseTtlMs = 10_000 };

    /// <summary>
    /// Without explicit keys, members get numbers made from the name's hash, which changes from run
    /// to run. Tests that care which users are members have to pass keys, one for each member.
    /// </summary>
    private static DirectoryRoom Room(string name, int members, int max = 4, long created = 1, bool open = true, int mode = 1, params long[] keys) => new()
    {
        Name = name, GameVersion = V, MaxPlayers = max, IsOpen = open, ActiveCount = members, MemberCount = members, CreatedTicks = created,
        ListedProps = new Dictionary<string, object?> { ["mode"] = mode },
        MemberKeys = keys.Length > 0 ? keys : Enumerable.Range(0, members).Select(i => (long)(name.GetHashCode() * 100 + i)).ToArray(),
    };

    /// <summary>
    /// The host ends in the node's last letter, giving "10.0.0.b": a label to compare, not an
    /// address to connect to. Calling this with no rooms announces a node without load.
    /// </summary>
    private void Report(string node, params DirectoryRoom[] rooms) =>
        _dir.Report(new NodeReport { NodeId = node, Region = "eu", Host = "10.0.0." + node[^1], Port = 5056, PeersInRooms = rooms.Sum(r => r.MemberCount), PeersOnline = rooms.Sum(r => r.MemberCount), Rooms = rooms }, _now);

    /// <summary>
    /// Only the random kinds carry a filter. The same mode also goes into ListedProps, so a room
    /// made for the request would match its own filter.
    /// </summary>
    private RouteAnswer Ask(RouteKind kind, string from, long user, string name = "", int mode = 1, int expectedMax = 0) =>
        _dir.Route(new RouteRequest
        {
            Kind = kind, NodeId = from, RoomName = name, GameVersion = V, UserKey = user, MaxPlayers = 4,
            Filter = kind is RouteKind.JoinRandom or RouteKind.JoinRandomOrCreate ? new Dictionary<string, object?> { ["mode"] = mode } : null,
            ExpectedMaxPlayers = expectedMax, ListedProps = new Dictionary<string, object?> { ["mode"] = mode },
        }, _now);

    [Fact]
    public void A_room_on_another_node_is_joined_there_and_one_here_is_served_here()
    {
        Report("a", Room("ra", 1));
        Report("b", Room("rb", 1));
        var there = Ask(RouteKind.Join, "a", 7, "rb");
        Assert.Equal((RouteVerdict.Elsewhere, HandOverAction.Join, "b", "10.0.0.b", 5056), (there.Verdict, there.Action, there.NodeId, there.Host, there.Port));
        Assert.Equal(RouteVerdict.Here, Ask(RouteKind.Join, "a", 7, "ra").Verdict);
        // A rejoin is sent to the same node as a join would be, but keeps its own action so that
        // the receiving node can tell the two apart.
        Assert.Equal(HandOverAction.Rejoin, Ask(RouteKind.Rejoin, "a", 7, "rb").Action);
        Assert.Equal(ErrorCode.GameDoesNotExist, Ask(RouteKind.Join, "a", 7, "nowhere").Code);
    }

    public static TheoryData<string, short> Unjoinable => new()
    {
        { "full", ErrorCode.GameFull },
        { "closed", ErrorCode.GameClosed },
    };

    [Theory, MemberData(nameof(Unjoinable))]
    public void A_join_from_another_node_fails_where_the_host_would_refuse_it(string name, short code)
    {
        // "full" is open but has 4 of 4 places taken; "closed" has three free places and is
        // refused for its flag alone.
        Report("b", Room("full", 4), Room("closed", 1, open: false));
        Assert.Equal((RouteVerdict.Fail, code), (Ask(RouteKind.Join, "a", 7, name).Verdict, Ask(RouteKind.Join, "a", 7, name).Code));
    }

    [Fact]
    public void A_name_is_unique_across_nodes_and_kept_for_its_creator_until_it_arrives()
    {
        Report("a");
        Report("b", Room("reef", 1));
        Assert.Equal(ErrorCode.GameIdAlreadyExists, Ask(RouteKind.Create, "a", 1, "reef").Code);

        // Raises a's load to 3 against b's 1, so that the next create is sent to b and the creator
        // has to travel.
        Report("a", Room("busy", 3));
        var made = Ask(RouteKind.Create, "a", 1, "kelp");
        Assert.Equal((RouteVerdict.Elsewhere, HandOverAction.Create, "b"), (made.Verdict, made.Action, made.NodeId));
        // someone else asking for the name while the creator is on its way
        Assert.Equal(ErrorCode.GameIdAlreadyExists, Ask(RouteKind.Create, "b", 2, "kelp").Code);
        // the creator arriving at the node the name was kept on
        var arrived = Ask(RouteKind.Create, "b", 1, "kelp");
        // The user key tells the cases apart: user 2 was refused this name on b, while user 1, for
        // whom it is kept, is let in.
        Assert.Equal((RouteVerdict.Here, HandOverAction.Create), (arrived.Verdict, arrived.Action));

        // a promise not kept is forgotten
        _now += 10_001;
        // The jump of 10,001 ms outdated the reports too, so both nodes report again with the same
        // loads; otherwise b could not be chosen.
        Report("a", Room("busy", 3));
        Report("b", Room("reef", 1));
        Assert.Equal(RouteVerdict.Elsewhere, Ask(RouteKind.Create, "a", 2, "kelp").Verdict);
    }

    [Fact]
    public void New_rooms_go_to_the_least_loaded_node_counting_players_on_their_way()
    {
        Report("a", Room("ra", 3));
        Report("b", Room("rb", 1));
        Report("c", Room("rc", 2));
        // Reported loads are 3, 1 and 2, so b is lowest, and this create adds a promised player to
        // it.
        Assert.Equal("b", Ask(RouteKind.Create, "a", 1, "x1").NodeId);
        // b has 1 + 1 promised now: c and b tie at 2; the asking node wins a tie
        Assert.Equal("c", Ask(RouteKind.Create, "c", 2, "x2").NodeId);
        // c now counts 2 + 1 = 3, the same as a, while b is still at 2 and wins outright.
        Assert.Equal("b", Ask(RouteKind.Create, "a", 3, "x3").NodeId);
    }

    [Fact]
    public void Before_any_node_reported_a_new_room_is_made_where_it_was_asked_for_and_its_name_kept()
    {
        var a = Ask(RouteKind.Create, "a", 1, "first");
        Assert.Equal((RouteVerdict.Here, HandOverAction.Create, "a"), (a.Verdict, a.Action, a.NodeId));
        Assert.Equal(ErrorCode.GameIdAlreadyExists, Ask(RouteKind.Create, "b", 2, "first").Code);
        // The kept name is not offered as a match: with no room reported yet, a random join finds
        // nothing.
        Assert.Equal(ErrorCode.NoRandomMatchFound, Ask(RouteKind.JoinRandom, "b", 3).Code);
    }

    [Fact]
    public void Random_join_fills_the_oldest_room_across_nodes_before_another_counting_promised_places()
    {
        Report("a", Room("new", 1, created: 20));
        // "other-mode" is the oldest of the three and would be picked first if the filter did not
        // rule out its mode.
        Report("b", Room("old", 2, created: 10), Room("other-mode", 1, created: 1, mode: 2));
        // ToList makes the three requests run once and in order. Left lazy, each later pass over
        // picks would ask again and take more places.
        var picks = Enumerable.Range(100, 3).Select(u => Ask(RouteKind.JoinRandom, "c", u)).ToList();
        // "old" had 2 of 4: two promised places fill it, the third goes to the next oldest
        Assert.Equal(new[] { "old", "old", "new" }, picks.Select(p => p.RoomName));
        Assert.All(picks, p => Assert.Equal(RouteVerdict.Elsewhere, p.Verdict));
        // the joiners arrived: a report that lists them settles their places, not more
        Report("b", Room("old", 4, created: 10, keys: [1, 2, 100, 101]), Room("other-mode", 1, created: 1, mode: 2));
        // "old" is full, so this goes to "new", which now has one member and two promised places
        // out of 4.
        Assert.Equal("new", Ask(RouteKind.JoinRandom, "c", 103).RoomName);
        Assert.Equal(ErrorCode.NoRandomMatchFound, Ask(RouteKind.JoinRandom, "c", 104, mode: 3).Code);
        // a random join never lands the user in a room it is a member of
        Assert.Equal("new", Ask(RouteKind.JoinRandom, "c", 1).RoomName);
    }

    [Fact]
    public void Join_or_create_from_several_nodes_at_once_shares_one_new_room_until_it_is_full()
    {
        Report("a"); Report("b"); Report("c");
        // Each request offers its own name, r0 to r4, for a room it might have to create. ToList
        // again fixes the order and keeps the requests from being repeated.
        var answers = new[] { "a", "b", "c", "a", "b" }.Select((n, i) => Ask(RouteKind.JoinRandomOrCreate, n, 200 + i, name: "r" + i)).ToList();
        Assert.Equal(HandOverAction.JoinOrCreate, answers[0].Action);
        // The first request creates r0 and takes one of its 4 places, the next three fill it, and
        // the fifth has to open r4.
        Assert.Equal(new[] { "r0", "r0", "r0", "r0", "r4" }, answers.Select(a => a.RoomName));
        // Sharing the name is not enough: the first four must also be sent to one node, or several
        // rooms called r0 would arise.
        Assert.Single(answers.Select(a => a.NodeId).Take(4).Distinct());
    }

    [Fact]
    public void A_silent_or_dead_node_leaves_the_lobby_and_gets_no_new_rooms()
    {
        Report("a", Room("ra", 1));
        Report("b", Room("rb", 1));
        Assert.Equal(new[] { "ra", "rb" }, _dir.Lobby(_now).Rooms.Select(r => r.Info.Name));
        long v = _dir.Lobby(_now).Version;

        // b's report is still current at this point, so only the liveness check can remove its
        // room.
        _dead.Add("b");
        var lobby = _dir.Lobby(_now);
        Assert.Equal(new[] { "ra" }, lobby.Rooms.Select(r => r.Info.Name));
        // The version rises when the listing changes, so a reader can tell a new lobby from the
        // one it holds.
        Assert.True(lobby.Version > v);
        Assert.Equal(ErrorCode.GameDoesNotExist, Ask(RouteKind.Join, "a", 9, "rb").Code);

        _dead.Clear();
        _now += 3001;
        // One millisecond past the report lifetime, a has gone silent and drops out, while b,
        // alive again, returns with this fresh report.
        Report("b", Room("rb", 1));
        Assert.Equal(new[] { "rb" }, _dir.Lobby(_now).Rooms.Select(r => r.Info.Name));
        Assert.Equal("b", Ask(RouteKind.Create, "b", 9, "z").NodeId);
    }

    [Fact]
    public void The_lobby_lists_visible_rooms_with_members_and_counts_every_live_node()
    {
        Report("a", Room("shown", 2), Room("empty", 0), Room("hidden", 1) with { IsVisible = false });
        Report("b", Room("also", 1));
        var lobby = _dir.Lobby(_now);
        Assert.Equal(new[] { "shown", "also" }, lobby.Rooms.Select(r => r.Info.Name));
        // The totals include rooms the list leaves out: members 2 + 0 + 1 + 1 = 4, and rooms 3 + 1
        // = 4.
        Assert.Equal(new AppStats(4, 4, 0, 4), lobby.Stats);
        // With nothing changed, the same snapshot object is handed out again and not rebuilt.
        Assert.Same(lobby, _dir.Lobby(_now));
        var back = LobbySnapshot.FromBytes(lobby.ToBytes());
        Assert.Equal(lobby.Rooms.Select(r => (r.GameVersion, r.Info.ToString(), r.Info.CustomProperties["mode"])), back.Rooms.Select(r => (r.GameVersion, r.Info.ToString(), r.Info.CustomProperties["mode"])));
    }

    [Fact]
    public void Reports_and_requests_survive_their_binary_form()
    {
        var report = new NodeReport { NodeId = "n", Region = "eu", Host = "h", Port = 9, PeersOnline = 3, PeersInRooms = 2, Rooms = [Room("r", 2)] };
        var back = NodeReport.FromBytes(report.ToBytes());
        Assert.Equal(report.Rooms[0].MemberKeys, back.Rooms[0].MemberKeys);
        // Equality would compare the room lists as objects, not item by item, so they are emptied
        // on both sides and the member keys are checked separately above.
        Assert.Equal(report with { Rooms = [] }, back with { Rooms = [] });
        var q = new RouteRequest { Kind = RouteKind.JoinRandomOrCreate, NodeId = "n", RoomName = "x", GameVersion = V, UserKey = -5, Filter = new Dictionary<string, object?> { ["mode"] = 1 }, MaxPlayers = 8 };
        var qb = RouteCodec.Request(RouteCodec.ToBytes(q));
        // The cast unboxes, so it also proves that the filter value came back as an int and not as
        // another number type.
        Assert.Equal((q.Kind, q.UserKey, q.MaxPlayers, 1), (qb.Kind, qb.UserKey, qb.MaxPlayers, (int)qb.Filter!["mode"]!));
        var a = new RouteAnswer { Verdict = RouteVerdict.Fail, Code = ErrorCode.GameFull, Message = "Game full" };
        Assert.Equal(a, RouteCodec.Answer(RouteCodec.ToBytes(a)));
        // A report short of its last byte has to throw; a partly read one must not be returned as
        // if whole.
        Assert.Throws<WireFormatException>(() => NodeReport.FromBytes(report.ToBytes()[..^1]));
    }
}
