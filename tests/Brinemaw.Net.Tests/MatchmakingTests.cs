/*
 * Exercises creating, joining, listing and leaving rooms, and choosing a region, with real clients
 * against an in-process server. Each test builds its own Loopback, so no rooms or players carry
 * over between tests. Requests return at once and their outcome arrives later, so a test issues a
 * request, waits with Until for a state or a recorded event, and only then asserts. GameRoom and
 * InRoom are the shared building blocks, and other test classes use them too.
 */
using Brinemaw.Net.Client;
using Brinemaw.Net.Server;

namespace Brinemaw.Net.Tests;

public class MatchmakingTests
{
    /// <summary>
    /// The mode is both set as a room property and named for the lobby, because random joins and
    /// the room list only see the properties a room lists there. Both times to live are in
    /// milliseconds.
    /// </summary>
    internal static RoomOptions GameRoom(int mode, byte max = 20, int playerTtl = 60000, int emptyTtl = 60000) => new()
    {
        MaxPlayers = max, PlayerTtl = playerTtl, EmptyRoomTtl = emptyTtl,
        CustomRoomProperties = { ["gameMode"] = mode }, CustomRoomPropertiesForLobby = ["gameMode"],
    };

    /// <summary>
    /// Creates the room when options are given, otherwise joins it. The first assertion covers only
    /// the request being accepted by the client; the wait covers the server's answer. It suits only
    /// requests expected to succeed.
    /// </summary>
    internal static void InRoom(Loopback lb, RoomClient c, string room, RoomOptions? create = null)
    {
        Assert.True(create != null ? c.CreateRoom(room, create) : c.JoinRoom(room));
        lb.Until(() => c.InRoom, what: $"in room {room}");
    }

    [Fact]
    public void Create_then_join_by_name_sees_both_players()
    {
        using var lb = new Loopback();
        var (a, ra) = lb.Connected("Ann");
        var (b, _) = lb.Connected("Bob");
        InRoom(lb, a, "r1", GameRoom(1));
        InRoom(lb, b, "r1");
        // InRoom returned when b was in, which does not mean that a has heard of it yet.
        lb.Until(() => a.CurrentRoom!.PlayerCount == 2, what: "a sees b");
        Assert.Equal(["created", "joined"], ra.Events.Where(e => e is "created" or "joined"));
        Assert.True(a.IsMasterClient);
        Assert.False(b.IsMasterClient);
        Assert.Equal("Ann", b.MasterClient!.NickName);
        Assert.Equal(1, b.CurrentRoom!.CustomProperties["gameMode"]);
        Assert.Contains($"entered {b.LocalActor}", ra.Events);
    }

    [Fact]
    public void Join_or_create_by_name_makes_the_room_once_and_joins_it_after()
    {
        using var lb = new Loopback();
        var (a, ra) = lb.Connected("Ann");
        var (b, rb) = lb.Connected("Bob");
        Assert.True(a.JoinOrCreateRoom("cove", GameRoom(1, max: 4)));
        lb.Until(() => a.InRoom, what: "a made cove");
        // This request asks for mode 2 and the default 20 places, unlike the first, so the room's
        // values reveal whose options were used.
        Assert.True(b.JoinOrCreateRoom("cove", GameRoom(2)));
        lb.Until(() => b.InRoom, what: "b joined cove");
        Assert.Contains("created", ra.Events);
        Assert.DoesNotContain("created", rb.Events);
        // the room keeps its maker's options
        Assert.Equal((4, 1), (b.CurrentRoom!.MaxPlayers, (int)b.CurrentRoom.CustomProperties["gameMode"]!));
        Assert.False(b.JoinOrCreateRoom(""));
    }

    [Fact]
    public void Failed_creates_and_joins_report_their_codes_and_leave_the_client_ready()
    {
        using var lb = new Loopback();
        var (a, _) = lb.Connected("Ann");
        var (b, rb) = lb.Connected("Bob");
        var (c, rc) = lb.Connected("Cid");
        // Two places let b join later and fill the room, which is what turns c away as full.
        InRoom(lb, a, "taken", GameRoom(0, max: 2));

        b.CreateRoom("taken", GameRoom(0));
        lb.Until(() => rb.Has($"createfailed {ErrorCode.GameIdAlreadyExists}"), what: "name clash");
        // A failed create leaves b on the master server, which the next requests depend on because
        // they reuse the same connection.
        Assert.Equal(ClientState.ConnectedToMasterServer, b.State);

        b.JoinRoom("nowhere");
        lb.Until(() => rb.Has($"joinfailed {ErrorCode.GameDoesNotExist}"), what: "missing room");

        b.CreateRoom(new string('x', 65), GameRoom(0));
        lb.Until(() => rb.Has($"createfailed {ErrorCode.InvalidOperation}"), what: "name too long");

        InRoom(lb, b, "taken");
        c.JoinRoom("taken");
        lb.Until(() => rc.Has($"joinfailed {ErrorCode.GameFull}"), what: "full room");

        b.LeaveRoom();
        // The room has a free place again before it is closed, so the refusal c gets next can only
        // come from its being closed, not from its being full.
        lb.Until(() => !b.InRoom && a.CurrentRoom!.PlayerCount == 1, what: "b left");
        a.SetRoomOpen(false);
        lb.Until(() => a.CurrentRoom!.IsOpen == false, what: "closed");
        c.JoinRoom("taken");
        lb.Until(() => rc.Has($"joinfailed {ErrorCode.GameClosed}"), what: "closed room");
        Assert.True(c.IsConnectedAndReady);
    }

    [Fact]
    public void Random_join_matches_lobby_listed_property_and_size_only()
    {
        using var lb = new Loopback();
        var (h0, _) = lb.Connected("h0");
        var (h1, _) = lb.Connected("h1");
        var (h2, _) = lb.Connected("h2");
        // Each of the other rooms differs from arena20 in a single trait: survival20 in its mode
        // and arena16 in its size. Joining either by mistake would show which filter failed.
        InRoom(lb, h0, "survival20", GameRoom(0));
        InRoom(lb, h1, "arena16", GameRoom(1, max: 16));
        InRoom(lb, h2, "arena20", GameRoom(1));

        var (j, rj) = lb.Connected("joiner");
        j.JoinRandomRoom(new Dictionary<string, object?> { ["gameMode"] = 1 }, 20);
        lb.Until(() => j.InRoom, what: "random join");
        Assert.Equal("arena20", j.CurrentRoom!.Name);

        var (k, rk) = lb.Connected("k");
        // Mode 0 exists only with 20 places and size 16 only with mode 1, so each value is found
        // somewhere but no room has both.
        k.JoinRandomRoom(new Dictionary<string, object?> { ["gameMode"] = 0 }, 16);
        lb.Until(() => rk.Has($"randomfailed {ErrorCode.NoRandomMatchFound}"), what: "no match");

        // a property that is set but not listed in the lobby does not match
        var (m, rm) = lb.Connected("m");
        // No size is given here, so the property key alone has to rule out all three rooms.
        m.JoinRandomRoom(new Dictionary<string, object?> { ["secret"] = 1 });
        lb.Until(() => rm.Has($"randomfailed {ErrorCode.NoRandomMatchFound}"), what: "unlisted key");
    }

    [Fact]
    public void Players_asking_to_join_or_create_in_the_same_instant_share_one_room()
    {
        using var lb = new Loopback();
        var (a, ra) = lb.Connected("a");
        var (b, rb) = lb.Connected("b");
        var arena = new Dictionary<string, object?> { ["gameMode"] = 1 };
        // both requests leave before either answer can come back
        Assert.True(a.JoinRandomOrCreateRoom(arena, 20, "a's room", GameRoom(1)));
        // Nothing is pumped between the two calls, so b asks before it could learn of a's room.
        Assert.True(b.JoinRandomOrCreateRoom(arena, 20, "b's room", GameRoom(1)));
        lb.Until(() => a.InRoom && b.InRoom, what: "both in a room");
        Assert.Equal(a.CurrentRoom!.Name, b.CurrentRoom!.Name);
        lb.Until(() => a.CurrentRoom.PlayerCount == 2 && b.CurrentRoom.PlayerCount == 2, what: "both see each other");
        // exactly one of them made the room, and that one is its master
        var maker = ra.Has("created") ? a : b;
        // Unequal flags mean that exactly one client got the created event: neither both nor none.
        Assert.NotEqual(ra.Has("created"), rb.Has("created"));
        Assert.True(maker.IsMasterClient);

        // a room of another mode or size is not joined: the next one gets a room of its own
        var (c, rc) = lb.Connected("c");
        Assert.True(c.JoinRandomOrCreateRoom(new Dictionary<string, object?> { ["gameMode"] = 0 }, 20, "c's room", GameRoom(0)));
        lb.Until(() => c.InRoom, what: "c in a room");
        Assert.Equal(("c's room", true), (c.CurrentRoom!.Name, rc.Has("created")));

        // a name clash with no room to join reports the creation failure
        var (d, rd) = lb.Connected("d");
        // The room named here has the right mode but 20 places instead of 16, so the random join
        // finds nothing. The fallback then tries to create a room under a name already taken, and
        // that second step is the failure reported.
        Assert.True(d.JoinRandomOrCreateRoom(new Dictionary<string, object?> { ["gameMode"] = 0 }, 16, "c's room", GameRoom(0, max: 16)));
        lb.Until(() => rd.Has($"createfailed {ErrorCode.GameIdAlreadyExists}"), what: "name clash");
        Assert.True(d.IsConnectedAndReady);
    }

    [Fact]
    public void Clients_of_another_game_version_never_meet()
    {
        using var lb = new Loopback();
        var (a, ra) = lb.Connected("a");
        InRoom(lb, a, "r", GameRoom(1));
        // Only the game version differs from a's settings. The list, a join by name and a random
        // join without filters are then tried in turn, so the version is what hides the room each
        // time.
        var (old, rold) = lb.Connected("old", s => s.GameVersion = "0.1.6");
        old.JoinLobby();
        // Waiting for the event makes sure the empty list checked next was actually delivered.
        lb.Until(() => rold.Has("roomlist"), what: "lobby list");
        Assert.Empty(rold.LastRoomList);
        old.JoinRoom("r");
        lb.Until(() => rold.Has($"joinfailed {ErrorCode.GameDoesNotExist}"), what: "version-gated join");
        old.JoinRandomRoom();
        lb.Until(() => rold.Has($"randomfailed {ErrorCode.NoRandomMatchFound}"), what: "version-gated random");
    }

    [Fact]
    public void Lobby_lists_rooms_with_listed_properties_state_and_counts()
    {
        using var lb = new Loopback();
        var (l, rl) = lb.Connected("watcher");
        Assert.True(l.JoinLobby());
        lb.Until(() => l.InLobby && rl.Has("roomlist"), what: "lobby");
        Assert.Empty(rl.LastRoomList);

        var (a, _) = lb.Connected("a");
        var (b, _) = lb.Connected("b");
        var opts = GameRoom(1, max: 8);
        // Set on the room but not named for the lobby, so it must be absent from the listed entry.
        opts.CustomRoomProperties["hidden"] = "not listed";
        InRoom(lb, a, "room", opts);
        InRoom(lb, b, "room");
        // The room can first be listed with one player, so the wait requires the name and the
        // count together.
        lb.Until(() => rl.LastRoomList.Any(r => r.Name == "room" && r.PlayerCount == 2), what: "listed with two players");
        var info = rl.LastRoomList.Single(r => r.Name == "room");
        Assert.True(info.IsOpen && info.IsVisible);
        Assert.Equal(8, info.MaxPlayers);
        Assert.Equal(1, info.CustomProperties["gameMode"]);
        Assert.False(info.CustomProperties.ContainsKey("hidden"));

        a.SetRoomOpen(false);
        lb.Until(() => rl.LastRoomList.Any(r => r.Name == "room" && !r.IsOpen), what: "closed in the list");
        // Three clients are connected at this point, the watcher, a and b; two of them are in a
        // room, and there is one room.
        lb.Until(() => l.AppStats == new AppStats(3, 2, 1, 1), what: "counts");

        a.SetRoomVisible(false);
        // Hiding a room reaches the watcher as an entry marked as removed, while the client's own
        // RoomList drops it altogether.
        lb.Until(() => rl.LastRoomList.Any(r => r.Name == "room" && r.RemovedFromList), what: "invisible room removed");
        Assert.Empty(l.RoomList);
    }

    [Fact]
    public void Regions_are_listed_pinged_and_auto_picks_a_reachable_one()
    {
        using var lb = new Loopback(new RoomServiceConfig { Regions = { new RegionConfig { Code = "eu" }, new RegionConfig { Code = "jp" } } });
        var (auto, _) = lb.Connected("auto");
        Assert.Equal(["eu", "jp"], auto.Regions.Select(r => r.Code));
        Assert.All(auto.Regions, r => Assert.InRange(r.Ping, 0, 1000));
        // OrderBy is stable, so if both regions measure the same ping the one listed first is
        // expected.
        Assert.Equal(auto.Regions.OrderBy(r => r.Ping).First().Code, auto.CurrentRegion);

        var (fixedJp, _) = lb.Connected("jp", s => s.FixedRegion = "jp");
        Assert.Equal("jp", fixedJp.CurrentRegion);
        Assert.Equal(lb.Host.RegionServers[1].Port, int.Parse(fixedJp.ServerAddress.Split(':')[1]));

        // Uses NewClient and connects by hand because this connection is meant to fail.
        var (bad, rbad) = lb.NewClient("bad", s => s.FixedRegion = "mars");
        bad.ConnectUsingSettings();
        lb.Until(() => rbad.Cause != null, what: "invalid region");
        Assert.Equal(DisconnectCause.InvalidRegion, rbad.Cause);
        Assert.Equal(ClientState.Disconnected, bad.State);
    }

    /// <summary>
    /// Each region is dead in one of the cases, so a client that simply took the first or the last
    /// in the list would fail one of them.
    /// </summary>
    [Theory]
    [InlineData(0, "jp")]
    [InlineData(1, "eu")]
    public void Auto_skips_a_region_that_does_not_answer(int deadRegion, string expected)
    {
        using var lb = new Loopback(new RoomServiceConfig { Regions = { new RegionConfig { Code = "eu" }, new RegionConfig { Code = "jp" } } });
        lb.Host.RegionServers[deadRegion].Kill();
        // The short ping timeout limits how long the dead region can hold up the choice.
        var (c, _) = lb.NewClient("auto", s => s.RegionPingTimeoutMs = 300);
        Assert.True(c.ConnectToBestRegion());
        lb.Until(() => c.IsConnectedAndReady, what: "connected to the live region");
        Assert.Equal(expected, c.CurrentRegion);
        // An unanswered ping is recorded as the largest int, so the dead region loses to any
        // measured one.
        Assert.Equal(int.MaxValue, c.Regions[deadRegion].Ping);
    }

    [Fact]
    public void Connection_walks_through_the_numbered_states()
    {
        using var lb = new Loopback();
        var (c, rec) = lb.NewClient("s");
        Assert.Equal(ClientState.PeerCreated, c.State);
        var seen = new List<ClientState>();
        c.ConnectUsingSettings();
        // The condition doubles as a recorder: each check appends the state if it differs from the
        // last one noted. States that pass between two checks can be missed, so the later
        // assertions do not demand the full sequence.
        lb.Until(() => { if (seen.Count == 0 || seen[^1] != c.State) seen.Add(c.State); return c.State == ClientState.ConnectedToMasterServer; }, what: "master");
        c.JoinLobby();
        // Checked before anything is pumped: the call itself must change the state, without
        // waiting for the server. The same holds for Joining and Leaving below.
        Assert.Equal(ClientState.JoiningLobby, c.State);
        lb.Until(() => c.State == ClientState.JoinedLobby, what: "lobby");
        c.CreateRoom("x", GameRoom(0));
        Assert.Equal(ClientState.Joining, c.State);
        lb.Until(() => c.State == ClientState.Joined, what: "joined");
        c.LeaveRoom();
        Assert.Equal(ClientState.Leaving, c.State);
        lb.Until(() => c.State == ClientState.ConnectedToMasterServer, what: "back on master");
        Assert.Equal([ClientState.ConnectingToNameServer, ClientState.ConnectedToNameServer], seen.Take(2));
        Assert.Contains(ClientState.ConnectingToMasterServer, seen);
        // Keeps just these six event names, so others may occur in between. Each must appear once
        // and in this order, and returning to the master server after leaving adds no second
        // master event.
        Assert.Equal(["connected", "master", "lobby", "created", "joined", "left"], rec.Events.Where(e => e is "connected" or "master" or "lobby" or "created" or "joined" or "left"));
    }
}
