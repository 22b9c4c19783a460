/*
 * Tests the match report, the report file of a window run, and the bot, both in live two-client
 * matches and through its decision functions alone. Live tests start with ArenaWithFish, which
 * returns once both clients see both fish. Code that reads static instances runs inside a client's
 * Do or Get so that it meets that client's own objects, while RunUntil steps the harness until a
 * condition holds. The choice tests need no world: they feed levels, health and distances straight
 * to FishBot.
 */
using System.Numerics;
using System.Text.Json;
using Brinemaw.Content;
using Brinemaw.Engine;
using Brinemaw.Fish;
using Brinemaw.Lobby;
using Brinemaw.Match;
using Brinemaw.Platform;
using Brinemaw.Scenes;
using Brinemaw.Tests.Support;

namespace Brinemaw.Tests.Network;

/// <summary>The bot and the run report in a live Arena match of two clients with real fish.</summary>
public sealed class BotAndReportTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so no clients or rooms carry over from one test
    /// to the next.
    /// </summary>
    private readonly MultiClientHarness _h = new(SetUp, sharedClockFollowsFrames: true);

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Fish templates and match scenes must be registered in a client's world before the room loads
    /// the match there.
    /// </summary>
    private static void SetUp(World world)
    {
        FishTemplates.Register(world);
        MatchScenes.Register(world);
    }

    /// <summary>
    /// Starts an Arena room and returns its clients in joining order. Tests rely on that order: a
    /// is the master client and b is not.
    /// </summary>
    private (TestClient a, TestClient b) ArenaWithFish()
    {
        var c = _h.StartRoom(2, QuickPlay.RoomOptionsFor(OnlineMatchMode.Arena));
        // One client asks for the level and both must follow. The wait also needs the message
        // queue running again and the match manager present, since the scene name alone does not
        // show that the match is ready.
        c[0].Do(() => RoomNetwork.LoadLevel(MatchScenes.MultiPlay));
        _h.RunUntil(() => c.All(x => x.World.SceneManager.activeScene.name == MatchScenes.MultiPlay && x.Client.IsMessageQueueRunning
                                     && x.Get(() => MultiplayerGameManager.instance != null)), 60, "both in the match");
        // The match manager puts each player's fish into the bowl.
        string Fish(TestClient x) => x.Get(() => string.Join(",", CharacterBase.characterList.Select(f => f.name + "#" + f.networkView?.ViewId + (f.IsRemoved ? "(removed)" : ""))));
        // The non-throwing wait lets the assertion below list the fish each client had when time
        // ran out, with view ids and removed ones marked.
        bool both = _h.TryRunUntil(() => c.All(x => x.Get(() => CharacterBase.characterList.Count) == 2), 60);
        Assert.True(both, "both fish on both clients: " + string.Join(" / ", c.Select(Fish)));
        return (c[0], c[1]);
    }

    [Fact]
    public void The_report_tells_the_local_fish_and_the_match_as_this_client_sees_them()
    {
        var (a, b) = ArenaWithFish();
        b.Do(() =>
        {
            var f = PlayerControl.localInstance!;
            f.DNAPlus(40, f.transform.position);
            f.DNAPlus(20, f.transform.position);
            f.currentDNA = 35; // a respawn halves the DNA; what was eaten and the peak stay
            f.Score = 120;
            f.transform.position = new Vector3(3.25f, 110.5f, ArenaLayout.FishZ);
        });

        var json = b.Get(() =>
        {
            using var ms = new MemoryStream();
            // The writer buffers, so it must be disposed before the stream is read, or the JSON
            // could be cut short.
            using (var w = new Utf8JsonWriter(ms))
            {
                // MatchReport.Write adds properties to an object that is already open, so the
                // caller supplies the braces.
                w.WriteStartObject();
                MatchReport.Write(b.World, w);
                w.WriteEndObject();
            }
            // Clone detaches the element from its document, so it can be read after this call has
            // returned.
            return JsonDocument.Parse(ms.ToArray()).RootElement.Clone();
        });

        var fish = json.GetProperty("fish");
        Assert.StartsWith("PlayerFish", fish.GetProperty("template").GetString());
        Assert.Equal(35, fish.GetProperty("dna").GetInt32());
        float rate = b.Get(() => MultiplayerGameManager.instance!.levellingRate);
        // Each meal is scaled and rounded down by itself. At a rate of 0.99 that gives 39 + 19 =
        // 58, whereas rounding the sum of 59.4 would give 59.
        int eaten = (int)Math.Floor(rate * 40) + (int)Math.Floor(rate * 20);
        Assert.Equal((eaten, eaten), (fish.GetProperty("dnaGained").GetInt32(), fish.GetProperty("peakDna").GetInt32()));
        Assert.Equal(1, fish.GetProperty("peakLevel").GetInt32());
        Assert.Equal(b.Get(() => PlayerControl.localInstance!.getLevel), fish.GetProperty("level").GetInt32());
        Assert.Equal(120, fish.GetProperty("score").GetInt32());
        Assert.Equal(0, fish.GetProperty("kills").GetInt32());
        Assert.False(fish.GetProperty("dead").GetBoolean());
        Assert.Equal(3.25, fish.GetProperty("position")[0].GetDouble(), 3);
        Assert.Equal(110.5, fish.GetProperty("position")[1].GetDouble(), 3);

        var match = json.GetProperty("match");
        Assert.True(match.GetProperty("inRoom").GetBoolean());
        Assert.False(match.GetProperty("masterClient").GetBoolean());
        Assert.Equal(2, match.GetProperty("players").GetInt32());
        Assert.Equal("Arena", match.GetProperty("mode").GetString());
        // The bowl still has its full 100 health, and the start time becomes known after it
        // breaks.
        Assert.False(match.GetProperty("startTimeKnown").GetBoolean());
        Assert.Equal(100, match.GetProperty("bowlHealth").GetInt32());
        Assert.Equal(2, match.GetProperty("fishCount").GetInt32());
        // No bot was installed in this match, and the report keeps the key with a null value.
        Assert.Equal(JsonValueKind.Null, json.GetProperty("bot").ValueKind);
    }

    [Fact]
    public void Outside_a_match_the_report_says_so_instead_of_failing()
    {
        // This client never enters a room. The report must still carry its fish and match keys,
        // with null for what does not exist, so a reader need not test for missing keys.
        var lone = _h.AddClient("lone");
        var json = lone.Get(() =>
        {
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms))
            {
                w.WriteStartObject();
                MatchReport.Write(lone.World, w);
                w.WriteEndObject();
            }
            return JsonDocument.Parse(ms.ToArray()).RootElement.Clone();
        });
        Assert.Equal(JsonValueKind.Null, json.GetProperty("fish").ValueKind);
        Assert.False(json.GetProperty("match").GetProperty("inRoom").GetBoolean());
        Assert.Equal(JsonValueKind.Null, json.GetProperty("match").GetProperty("mode").ValueKind);
    }

    [Fact]
    public void The_bot_bites_the_bowl_while_it_stands_then_bites_a_weaker_fish_near_it_and_keeps_off_a_stronger_one()
    {
        var (a, b) = ArenaWithFish();
        // The initial null! satisfies the compiler, which cannot see that the lambdas below assign
        // the variables.
        FishBot botA = null!, botB = null!;
        a.Do(() => botA = FishBot.Install(a.World));
        b.Do(() => botB = FishBot.Install(b.World));

        _h.RunUntil(() => a.Get(() => botA.targetKind) == "bowl" && b.Get(() => botB.targetKind) == "bowl", 60, "both bots after the bowl");
        // Two bots break the bowl between them: the master's count reaches nothing and the match starts.
        _h.RunUntil(() => a.Get(() => MultiplayerGameManager.instance!.FishBowlHealth) <= 0, 60, "the bowl broken");
        // The health was read at a; b learns the start time over the network, so it gets a wait of
        // its own.
        _h.RunUntil(() => b.Get(() => MultiplayerGameManager.instance!.IsTimeToStartKnown), 60, "the start time at b");
        Assert.True(a.Get(() => botA.bitesStarted) > 0);
        Assert.True(b.Get(() => botB.bitesStarted) > 0);
        b.Do(() => EngineObject.Destroy(botB.gameObject)); // b's fish now only drifts where it is put

        // b's fish, badly hurt, kept a little way from a's (a's fish moves meanwhile): a bites it
        Vector2 PosOf(TestClient x) => x.Get(() => { var p = PlayerControl.localInstance!.transform.position; return new Vector2(p.X, p.Y); });
        // Used as a wait condition that also acts: at each poll it applies the change and puts b's
        // fish 4 units to the right of where a's fish is now, then reads what a's bot is after.
        // Placing it once would not do, because a's fish swims on and bites alter the health. With
        // a at (10, 50), b goes to (14, 50).
        bool BesideA(Action<PlayerControl> change, string kind)
        {
            var at = PosOf(a) + new Vector2(4, 0);
            b.Do(() =>
            {
                var f = PlayerControl.localInstance!;
                change(f);
                f.transform.position = new Vector3(at.X, at.Y, ArenaLayout.FishZ);
            });
            return a.Get(() => botA.targetKind) == kind;
        }
        _h.RunUntil(() => BesideA(f => f.currHeal = 40, "fish"), 10, "a's bot after the hurt fish");

        // grown three levels and healed, the same fish is a threat: a's bot swims off
        b.Do(() => { var f = PlayerControl.localInstance!; f.DNAPlus(6000, f.transform.position); });
        // Growth is done once above, as DNAPlus inside the polled condition would add 6000 at
        // every poll. Healing is repeated here, which keeps the fish at its full health while a's
        // bot sizes it up.
        _h.RunUntil(() => BesideA(f => f.currHeal = f.maxHeal, "flee"), 10, "a's bot away from the grown fish");
        // From here b's fish is no longer moved beside a's and has no bot, so a growing distance
        // comes from a's bot swimming away.
        float from = Vector2.Distance(PosOf(a), PosOf(b));
        _h.StepFrames(60);
        Assert.True(Vector2.Distance(PosOf(a), PosOf(b)) > from, "a's fish kept away");
    }

    [Fact]
    public void A_bot_short_of_dna_goes_down_for_food_of_its_diet_before_a_coin_that_is_not_at_hand_and_a_fish_that_is_no_threat()
    {
        var (a, b) = ArenaWithFish();
        FishBot botA = null!, botB = null!;
        a.Do(() => botA = FishBot.Install(a.World));
        b.Do(() => botB = FishBot.Install(b.World));
        _h.RunUntil(() => a.Get(() => MultiplayerGameManager.instance!.FishBowlHealth) <= 0, 60, "the bowl broken");
        // A standing bowl comes before any other goal, so the pickups are placed after a's bot has
        // let go of it.
        _h.RunUntil(() => a.Get(() => botA.targetKind) != "bowl", 60, "a's bot off the bowl");

        // grass or meat as a's fish eats, on the seabed far below the two fish
        var seabed = new Vector3(0, ArenaLayout.SeabedY + 6, ArenaLayout.FishZ);
        // Food and coin are created in one call, so the bot cannot choose while just one of them
        // exists.
        a.Do(() =>
        {
            var fish = PlayerControl.localInstance!;
            // The cast goes by number, so the fish type and food type enums must number their
            // diets alike.
            var diet = (Item_Food.FoodType)(int)fish.fishType;
            EngineObject.Instantiate(PickupTemplates.Food(diet, 2), seabed, Quaternion.Identity);
            // a coin off to the side at the fish's depth: nearer by its weighted distance, but it does not make the fish grow
            var p = fish.transform.position;
            // The coin must lie beyond the bot's pickup reach, or it would be taken on the way;
            // Math.Min keeps it at least 8 below the surface.
            EngineObject.Instantiate(PickupTemplates.Coins[0], new Vector3(p.X + 40, Math.Min(p.Y, ArenaLayout.SurfaceY - 8), p.Z), Quaternion.Identity);
        });
        // Waits for either target, so a wrong choice of the coin fails at the next line instead of
        // running into the timeout.
        _h.RunUntil(() => a.Get(() => botA.targetKind) is "food" or "coin", 20, "a's bot foraging");
        Assert.Equal("food", a.Get(() => botA.targetKind));
        float far = a.Get(() => { var p = PlayerControl.localInstance!.transform.position; return Vector2.Distance(new(p.X, p.Y), botA.targetPosition); });
        // Rules out a pass for the wrong reason: food within reach would be taken without any
        // preference for it over the coin.
        Assert.True(far > botA.pickupReach, $"food further off than the coin's reach, not something at hand ({far:F1})");
    }
}

/// <summary>
/// Writes real report files into a temporary directory. Failures are looked for as text in the
/// error writer handed to GameBootstrap, because Write is expected to return normally even when it
/// cannot produce the file.
/// </summary>
public sealed class WindowRunReportTests
{
    [Fact]
    public void A_window_run_writes_the_same_match_facts_and_a_bad_path_is_only_reported()
    {
        using var h = new MultiClientHarness();
        var c = h.AddClient("win");
        var err = new StringWriter();
        var boot = new GameBootstrap(LaunchOptions.Parse([]), new StringWriter(), err);
        boot.ReportWriters.Add(MatchReport.Write);
        string dir = Directory.CreateTempSubdirectory("brinemaw-report-").FullName;
        try
        {
            // The folder "sub" does not exist yet, so this also checks that Write creates missing
            // folders.
            string good = Path.Combine(dir, "sub", "run.json");
            WindowRunReport.Write(c.World, boot, good, DateTime.UtcNow);
            var doc = JsonDocument.Parse(File.ReadAllText(good)).RootElement;
            Assert.Equal("window", doc.GetProperty("host").GetString());
            Assert.False(doc.GetProperty("match").GetProperty("inRoom").GetBoolean());

            // A plain file stands where the path needs a folder, so the report cannot be created
            // there.
            string blocked = Path.Combine(dir, "file");
            File.WriteAllText(blocked, "not a folder");
            WindowRunReport.Write(c.World, boot, Path.Combine(blocked, "run.json"), DateTime.UtcNow);
            Assert.Contains("report not written", err.ToString());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_report_cut_off_while_writing_leaves_the_earlier_one_whole_and_no_part_of_its_own()
    {
        using var h = new MultiClientHarness();
        var c = h.AddClient("win");
        var err = new StringWriter();
        var boot = new GameBootstrap(LaunchOptions.Parse([]), new StringWriter(), err);
        // Throws after one property is written, so the failure comes with the output already
        // begun.
        boot.ReportWriters.Add((_, json) => { json.WriteString("half", "way"); throw new InvalidOperationException("cut off"); });
        string dir = Directory.CreateTempSubdirectory("brinemaw-report-").FullName;
        try
        {
            string path = Path.Combine(dir, "run.json");
            File.WriteAllText(path, "{\"host\":\"earlier\"}");
            WindowRunReport.Write(c.World, boot, path, DateTime.UtcNow);
            Assert.Contains("report not written", err.ToString());
            Assert.Equal("earlier", JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("host").GetString());
            // A leftover temporary file would show up here as a second name.
            Assert.Equal(["run.json"], Directory.GetFiles(dir).Select(Path.GetFileName));
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>The bot's reading of other fish and its choice of what to go for, over a few inputs.</summary>
public sealed class FishBotChoiceTests
{
    /// <summary>
    /// Health outweighs level when one fish has at least twice the other's: 50 against 100 is prey
    /// although bigger, 51 is a threat again. Otherwise the higher level wins, and at equal levels
    /// less health makes prey. Equal level with as much health or more, short of double, is even,
    /// and turns into a threat once it bites.
    /// </summary>
    [Theory]
    [InlineData(1, 100, 1, 100, false, FishBot.Rival.Even)]
    [InlineData(1, 100, 1, 100, true, FishBot.Rival.Threat)]    // its match, while the bot is being bitten
    [InlineData(1, 100, 1, 99, false, FishBot.Rival.Prey)]      // same level, less health left
    [InlineData(1, 100, 1, 99, true, FishBot.Rival.Prey)]       // bitten back by prey: the bot goes on
    [InlineData(2, 150, 1, 140, false, FishBot.Rival.Prey)]     // smaller
    [InlineData(1, 100, 2, 150, false, FishBot.Rival.Threat)]   // bigger
    [InlineData(1, 100, 2, 50, false, FishBot.Rival.Prey)]      // bigger but nearly dead
    [InlineData(1, 100, 2, 51, false, FishBot.Rival.Threat)]
    [InlineData(3, 40, 2, 80, false, FishBot.Rival.Threat)]     // the bot is badly hurt: a smaller fish with twice its health wins
    [InlineData(3, 40, 2, 79, false, FishBot.Rival.Prey)]
    [InlineData(1, 100, 1, 199, false, FishBot.Rival.Even)]
    [InlineData(1, 100, 1, 200, false, FishBot.Rival.Threat)]
    public void Another_fish_is_sized_up_by_level_and_health_left(int myLevel, int myHealth, int theirLevel, int theirHealth, bool bitten, FishBot.Rival expected) =>
        Assert.Equal(expected, FishBot.SizeUp(myLevel, myHealth, theirLevel, theirHealth, bitten));

    /// <summary>
    /// Stands for nothing of that kind in sight: infinity fails any test for being within range, so
    /// no separate flag is needed.
    /// </summary>
    private const float None = float.PositiveInfinity;

    /// <summary>
    /// A Sight holds, in order: bowl standing, distances to the nearest threat, prey, fish that is
    /// no threat and pickup, then hungry, free to hunt, and already fleeing. Fleeing starts and
    /// stops at different distances so that the bot does not waver at one limit: a threat at 11 is
    /// ignored, but one at 14 keeps a fleeing bot going until it is beyond reach at 16. Hunger
    /// likewise shortens the hunting range: prey at 12 is chased when fed but not when hungry.
    /// </summary>
    public static TheoryData<string, FishBot.Sight, FishBot.Goal> Sights => new()
    {
        { "the bowl before all, even with a threat at hand", new(true, 1, 1, 1, 1, true, true, false), FishBot.Goal.Bowl },
        { "a threat close by", new(false, 9, 3, 3, 1, true, true, false), FishBot.Goal.Flee },
        { "a threat further off", new(false, 11, None, None, 20, true, true, false), FishBot.Goal.Take },
        { "a threat that followed a fleeing bot", new(false, 14, None, None, 20, true, true, true), FishBot.Goal.Flee },
        { "fled far enough", new(false, 16, None, None, 20, true, true, true), FishBot.Goal.Take },
        { "hungry: prey within a pounce", new(false, None, 5, 5, 2, true, true, false), FishBot.Goal.HuntPrey },
        { "hungry: prey further off, food about", new(false, None, 12, 12, 30, true, true, false), FishBot.Goal.Take },
        { "fed: prey further off before the food", new(false, None, 12, 12, 3, false, true, false), FishBot.Goal.HuntPrey },
        { "fed: prey out of range", new(false, None, 25, 25, 30, false, true, false), FishBot.Goal.Take },
        { "resting after a long chase: prey at hand left alone", new(false, None, 2, 2, 30, true, false, false), FishBot.Goal.Take },
        { "nothing to take: the nearest fish that is no threat", new(false, 40, None, 50, None, true, true, false), FishBot.Goal.HuntAny },
        { "nothing to take while resting", new(false, None, None, 50, None, true, false, false), FishBot.Goal.Wander },
        { "an empty sea", new(false, None, None, None, None, true, true, false), FishBot.Goal.Wander },
    };

    /// <summary>
    /// The first value names the case in the failure message and has no part in the choice.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sights))]
    public void The_bot_chooses_what_to_go_for(string why, FishBot.Sight sight, FishBot.Goal expected) =>
        Assert.True(expected == FishBot.Choose(sight), why + ": " + FishBot.Choose(sight));

    /// <summary>
    /// Lower scores are better. A bot that wants food takes it despite 150 against 20, unless the
    /// other pickup lies within the reach of 25: at 40 food goes first, at 20 it does not. A fed
    /// bot simply compares scores, so 15 beats 20.
    /// </summary>
    [Theory]
    [InlineData(true, 150f, 20f, 40f, true)]     // grass on the seabed before a coin higher up
    [InlineData(true, 150f, 10f, 20f, false)]    // a coin at hand is taken on the way
    [InlineData(false, 150f, 20f, 40f, false)]   // fed: the better score
    [InlineData(false, 15f, 20f, 40f, true)]
    [InlineData(true, 15f, None, None, true)]    // nothing else about
    public void Food_goes_first_while_wanted_unless_something_else_is_at_hand(bool wantsFood, float food, float other, float otherDistance, bool foodFirst) =>
        Assert.Equal(foodFirst, FishBot.FoodFirst(wantsFood, food, other, otherDistance, pickupReach: 25f));
}
