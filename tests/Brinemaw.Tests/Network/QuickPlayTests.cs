/*
 * Runs QuickPlay on clients of a MultiClientHarness and checks which room each one lands in, which
 * scene it loads and which phase it ends in. A test adds its clients, installs QuickPlay inside
 * the client's world through Do, then lets RunUntil step the harness until a condition holds or
 * the time limit fails the test. Rooms that should be found or collided with must be opened before
 * the quick player is added. The two smaller classes check pure functions, namely launch options
 * and the wrapped chase offset, and the address a client uses for a region.
 */
using Brinemaw.Engine;
using Brinemaw.Lobby;
using Brinemaw.Match;
using Brinemaw.Net;
using Brinemaw.Platform;
using Brinemaw.Tests.Support;

namespace Brinemaw.Tests.Network;

public sealed class QuickPlayTests : IDisposable
{
    private const string Match = MultiplayerGameManager.MultiPlaySceneName;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no room or client carries
    /// over from one case to the next.
    /// </summary>
    private readonly MultiClientHarness _h = new(SetUp);

    public void Dispose() => _h.Dispose();

    // A stand-in for the match scene: just something to see that each client got there.
    private static void SetUp(World world) => world.SceneManager.Register(Match, b => b.Create("MatchMarker"));

    /// <summary>
    /// Do has run its callback by the time it returns, and tune runs right after Install in that
    /// same callback, so a replaced setting is in place before the harness steps the client again.
    /// </summary>
    private TestClient Player(OnlineMatchMode mode, string? name = null, Action<QuickPlay>? tune = null)
    {
        var c = _h.AddClient(name);
        c.Do(() =>
        {
            var q = QuickPlay.Install(c.World, mode);
            tune?.Invoke(q);
        });
        return c;
    }

    private static string Scene(TestClient c) => c.World.SceneManager.activeScene.name;

    [Fact]
    public void The_first_player_makes_a_room_of_its_mode_and_the_next_joins_it_and_follows_into_the_match()
    {
        var a = Player(OnlineMatchMode.Arena, "Ann");
        _h.RunUntil(() => a.Client.InRoom && Scene(a) == Match, 60, "Ann in her own match");

        var room = a.Client.CurrentRoom!;
        // The number is padded to ten digits. A draw of 0.5 gives 5000000000, so a draw of 1 would
        // need eleven.
        Assert.Matches(@"^Ann's Game #\d{10,11}$", room.Name);
        Assert.True(a.IsMaster);
        Assert.Equal(20, room.MaxPlayers);
        Assert.Equal(60000, room.PlayerTtl);
        Assert.Equal(60000, room.EmptyRoomTtl);
        Assert.Equal(["gameMode"], room.LobbyKeys);
        Assert.Equal(1, room.CustomProperties["gameMode"]);

        var b = Player(OnlineMatchMode.Arena, "Bob");
        // The scene name alone is not enough: the wait also asks for a running message queue, so
        // that Bob's state is read once his client is taking in messages.
        _h.RunUntil(() => b.Client.InRoom && Scene(b) == Match && b.Client.IsMessageQueueRunning, 60, "Bob follows into Ann's match");
        Assert.Equal(room.Name, b.Client.CurrentRoom!.Name);
        Assert.False(b.IsMaster);
        Assert.Equal(QuickPlay.Phase.InRoom, b.Get(() => QuickPlay.instance!.phase));
    }

    [Fact]
    public void Two_players_pressing_play_in_the_same_step_share_one_room()
    {
        var a = Player(OnlineMatchMode.Arena, "Ann");
        var b = Player(OnlineMatchMode.Arena, "Bob");
        _h.RunUntil(() => a.Client.InRoom && b.Client.InRoom, 10, "both in a room");
        Assert.Equal(a.Client.CurrentRoom!.Name, b.Client.CurrentRoom!.Name);
        // Exactly one of the two may be master; two masters would mean two rooms, even if the
        // names matched.
        Assert.NotEqual(a.IsMaster, b.IsMaster);
        _h.RunUntil(() => Scene(a) == Match && Scene(b) == Match, 10, "both in the one match");
    }

    /// <summary>
    /// Only the row that matches in both mode and size is joined. 32 is refused just like 8, so the
    /// size is compared for equality and not as a minimum.
    /// </summary>
    public static TheoryData<OnlineMatchMode, byte, bool> OpenRooms => new()
    {
        // mode of the room already open, its size, whether a Survival quick player joins it
        { OnlineMatchMode.Survival, 20, true },
        { OnlineMatchMode.Arena, 20, false },
        { OnlineMatchMode.Survival, 8, false },
        { OnlineMatchMode.Survival, 16, false },
        { OnlineMatchMode.Survival, 32, false },
    };

    [Theory]
    [MemberData(nameof(OpenRooms))]
    public void Random_play_joins_only_rooms_of_its_mode_and_of_twenty(OnlineMatchMode roomMode, byte size, bool joins)
    {
        var host = _h.AddClient("host");
        _h.Connect(host);
        // Starting from quick play's own options and changing only the size keeps the size and the
        // mode the only differences between the rows.
        var options = QuickPlay.RoomOptionsFor(roomMode);
        options.MaxPlayers = size;
        Assert.True(host.Client.CreateRoom("open-room", options));
        _h.RunUntil(() => host.Client.InRoom, 60, "the open room");

        var p = Player(OnlineMatchMode.Survival, "Sue");
        _h.RunUntil(() => p.Client.InRoom, 60, "Sue in a room");
        // Sue ends up in a room in every row, since she makes her own when the open one does not
        // suit, so only the name tells the two outcomes apart.
        Assert.Equal(joins, p.Client.CurrentRoom!.Name == "open-room");
        Assert.Equal(0, p.Client.CurrentRoom.CustomProperties["gameMode"]);
    }

    [Fact]
    public void Leaving_the_match_ends_quick_play_instead_of_joining_again()
    {
        var a = Player(OnlineMatchMode.Arena, "Ann");
        _h.RunUntil(() => a.Client.InRoom && Scene(a) == Match, 60, "Ann in her match");
        a.Client.LeaveRoom();
        _h.RunUntil(() => a.Client.IsConnectedAndReady && !a.Client.InRoom, 60, "Ann back on the master server");
        // Being back on the master server is the moment a new join could begin. The extra 0.3
        // seconds give a wrong one time to show before the check.
        _h.RunFor(0.3);
        Assert.False(a.Client.InRoom);
        Assert.Equal(QuickPlay.Phase.Done, a.Get(() => QuickPlay.instance!.phase));
    }

    [Fact]
    public void A_name_clash_is_retried_with_a_new_number()
    {
        var squatter = _h.AddClient("squatter");
        _h.Connect(squatter);
        // Takes the very name that Kim's first draw will give, "Kim's Game #5000000000". With a
        // size of 4 the room cannot be joined by random play instead.
        Assert.True(squatter.Client.CreateRoom(QuickPlay.RandomRoomName("Kim", 0.5f), new RoomOptions { MaxPlayers = 4 }));
        _h.RunUntil(() => squatter.Client.InRoom, 60, "the squatter's room");

        // The first draw collides and the second gives 2500000000. A third would throw on the
        // empty queue, so one retry has to be enough.
        var draws = new Queue<float>([0.5f, 0.25f]);
        var k = Player(OnlineMatchMode.Arena, "Kim", q => q.drawUnit = () => draws.Dequeue());
        _h.RunUntil(() => k.Client.InRoom, 60, "Kim in a room");
        Assert.Equal("Kim's Game #2500000000", k.Client.CurrentRoom!.Name);
        Assert.Equal(1, k.Get(() => QuickPlay.instance!.numResets));
        Assert.True(k.IsMaster);
    }

    [Fact]
    public void An_unreachable_service_is_logged_and_tried_again_without_a_crash()
    {
        int deadPort;
        // Port 0 lets the system pick a free port. The probe is closed again at the end of this
        // statement, so nothing answers there when the client tries it.
        using (var probe = new System.Net.Sockets.UdpClient(0)) deadPort = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var c = _h.AddClient("lonely", settings: s => { s.NameServerPort = deadPort; s.DisconnectTimeoutMs = 300; });
        c.Do(() => QuickPlay.Install(c.World, OnlineMatchMode.Arena).retryDelay = 0.5f);

        // The second line proves the retry; a single one would also appear if quick play gave up
        // after the first failure.
        _h.RunUntil(() => c.Log.Lines.Count(l => l.Text.Contains("out of reach")) >= 2, 60, "two failed attempts");
        Assert.False(c.Client.InRoom);
        Assert.Equal(0, c.World.Log.ErrorCount);
    }

    [Fact]
    public void Without_a_match_scene_the_master_says_so_and_stays()
    {
        // A harness of its own, without the stand-in match scene.
        var bare = new MultiClientHarness();
        try
        {
            var lone = bare.AddClient("lone");
            lone.Do(() => QuickPlay.Install(lone.World, OnlineMatchMode.Arena));
            bare.RunUntil(() => lone.Client.InRoom && lone.Log.Contains("no \"MultiPlay\" scene", LogLevel.Error), 60, "the missing scene reported");
            // Thirty more frames after the first report would expose a message repeated on each
            // frame, which the count of one below rules out.
            bare.StepFrames(30);
            Assert.Equal(1, lone.Log.Lines.Count(l => l.Text.Contains("no \"MultiPlay\" scene")));
            Assert.NotEqual(Match, Scene(lone));
        }
        finally { bare.Dispose(); }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_plain_start_leaves_the_way_to_a_title_scene_but_an_asked_for_match_does_not(bool onlyWithoutTitle, bool plays)
    {
        var c = _h.AddClient("titled", w => w.SceneManager.Register(Scenes.LauncherScene.TitleScene, b => b.Create("TitleMarker")));
        c.Do(() => QuickPlay.Install(c.World, OnlineMatchMode.Arena, onlyWithoutTitle));
        // TryRunUntil returns false instead of failing. The case that must not play has to wait
        // out its whole limit, hence 1 second there and 60 where a room is expected.
        bool inRoom = _h.TryRunUntil(() => c.Client.InRoom, plays ? 60 : 1);
        Assert.Equal(plays, inRoom);
        Assert.Equal(plays, c.Get(() => QuickPlay.instance != null));
    }

    /// <summary>
    /// 0.99999994 is the largest float below 1. Times ten thousand million it would be about
    /// 9999999400, but the name shows 9999999000, as only seven significant digits are kept.
    /// </summary>
    [Theory]
    [InlineData(0f, "Ann's Game #0000000000")]
    [InlineData(0.0000001f, "Ann's Game #0000001000")]
    [InlineData(0.5f, "Ann's Game #5000000000")]
    [InlineData(0.99999994f, "Ann's Game #9999999000")]
    public void Random_room_names_carry_at_least_ten_digits_drawn_in_single_precision(float unit, string expected) =>
        Assert.Equal(expected, QuickPlay.RandomRoomName("Ann", unit));
}

public sealed class StartUpChoiceTests
{
    /// <summary>
    /// Without --play the result is null, whatever else is given; --scene, --bot and --headless
    /// neither choose a mode nor cancel one.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--play", "survival" }, OnlineMatchMode.Survival)]
    [InlineData(new[] { "--play", "arena", "--scene", "gallery" }, OnlineMatchMode.Arena)]
    [InlineData(new[] { "--scene", "gallery" }, null)]
    [InlineData(new[] { "--bot", "--headless" }, null)]
    [InlineData(new[] { "--play", "arena", "--bot", "--headless" }, OnlineMatchMode.Arena)]
    public void Only_play_goes_straight_into_a_match_a_plain_start_opens_the_title(string[] args, OnlineMatchMode? expected) =>
        Assert.Equal(expected, NetStartup.QuickPlayMode(LaunchOptions.Parse(args)));

    /// <summary>
    /// The strip is 200 wide. From 95 to -95 the plain difference is -190, and adding 200 gives 10;
    /// 450 loses two widths and becomes 50.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 0, 10, 0)]
    [InlineData(95, 0, -95, 0, 10, 0)]     // across the right edge
    [InlineData(-95, 0, 95, 0, -10, 0)]    // across the left edge
    [InlineData(0, 0, 100, 3, 100, 3)]     // exactly half way: either way is as short
    [InlineData(10, 5, 30, -5, 20, -10)]
    [InlineData(0, 0, 450, 0, 50, 0)]      // positions outside the strip fold back into it
    public void Chasing_takes_the_short_way_round_the_joined_edges(float fx, float fy, float tx, float ty, float dx, float dy)
    {
        var d = FishBot.WrappedOffset(new(fx, fy), new(tx, ty), 200);
        Assert.Equal(dx, d.X, 3);
        Assert.Equal(dy, d.Y, 3);
    }
}

public sealed class RegionAddressTests
{
    [Fact]
    public void A_region_listed_without_an_address_is_reached_where_the_name_server_was()
    {
        using var h = new MultiClientHarness(service: new EmbeddedRoomServiceOptions { AdvertisedHost = "" });
        var a = h.AddClient("a");
        h.Connect(a);
        // Checks both the listed region and the address in use, so the fallback must reach the
        // connection and not just the list. Single also fails if more than one region is listed.
        Assert.Equal("127.0.0.1", a.Client.Regions.Single().Host);
        Assert.StartsWith("127.0.0.1:", a.Client.ServerAddress);
    }
}
