using System.Numerics;
using System.Text.Json;
using Brinemaw.Content;
using Brinemaw.Engine;
using Brinemaw.Fish;
using Brinemaw.Lobby;
using Brinemaw.Match;
using Brinemaw.Platform;
using Brinemaw.Tests.Support;

namespace Brinemaw.Tests.Network;

/// <summary>The bot and the run report in a live Arena match of two clients with real fish.</summary>
public sealed class BotAndReportTests : IDisposable
{
    private readonly MultiClientHarness _h = new(SetUp, sharedClockFollowsFrames: true);

    public void Dispose() => _h.Dispose();

    private static void SetUp(World world)
    {
        FishTemplates.Register(world);
        MatchScenes.Register(world);
    }

    private (TestClient a, TestClient b) ArenaWithFish()
    {
        var c = _h.StartRoom(2, QuickPlay.RoomOptionsFor(OnlineMatchMode.Arena));
        c[0].Do(() => RoomNetwork.LoadLevel(MatchScenes.MultiPlay));
        _h.RunUntil(() => c.All(x => x.World.SceneManager.activeScene.name == MatchScenes.MultiPlay && x.Client.IsMessageQueueRunning
                                     && x.Get(() => MultiplayerGameManager.instance != null)), 60, "both in the match");
        // The match manager puts each player's fish into the bowl.
        string Fish(TestClient x) => x.Get(() => string.Join(",", CharacterBase.characterList.Select(f => f.name + "#" + f.networkView?.ViewId + (f.IsRemoved ? "(removed)" : ""))));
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
            using (var w = new Utf8JsonWriter(ms))
            {
                w.WriteStartObject();
                MatchReport.Write(b.World, w);
                w.WriteEndObject();
            }
            return JsonDocument.Parse(ms.ToArray()).RootElement.Clone();
        });

        var fish = json.GetProperty("fish");
        Assert.StartsWith("PlayerFish", fish.GetProperty("template").GetString());
        Assert.Equal(35, fish.GetProperty("dna").GetInt32());
        float rate = b.Get(() => MultiplayerGameManager.instance!.levellingRate);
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
        Assert.False(match.GetProperty("startTimeKnown").GetBoolean());
        Assert.Equal(100, match.GetProperty("bowlHealth").GetInt32());
        Assert.Equal(2, match.GetProperty("fishCount").GetInt32());
        Assert.Equal(JsonValueKind.Null, json.GetProperty("bot").ValueKind);
    }

    [Fact]
    public void Outside_a_match_the_report_says_so_instead_of_failing()
    {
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
    public void The_bot_bites_the_bowl_while_it_stands_and_then_goes_for_the_other_fish()
    {
        var (a, b) = ArenaWithFish();
        FishBot botA = null!, botB = null!;
        a.Do(() => botA = FishBot.Install(a.World));
        b.Do(() => botB = FishBot.Install(b.World));

        _h.RunUntil(() => a.Get(() => botA.targetKind) == "bowl" && b.Get(() => botB.targetKind) == "bowl", 60, "both bots after the bowl");
        // Two bots break the bowl between them: the master's count reaches nothing and the match starts.
        _h.RunUntil(() => a.Get(() => MultiplayerGameManager.instance!.FishBowlHealth) <= 0, 60, "the bowl broken");
        _h.RunUntil(() => b.Get(() => MultiplayerGameManager.instance!.IsTimeToStartKnown), 60, "the start time at b");
        _h.RunUntil(() => a.Get(() => botA.targetKind) == "fish", 60, "a's bot after b's fish");
        Assert.True(a.Get(() => botA.bitesStarted) > 0);
        Assert.True(b.Get(() => botB.bitesStarted) > 0);
    }
}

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
            string good = Path.Combine(dir, "sub", "run.json");
            WindowRunReport.Write(c.World, boot, good, DateTime.UtcNow);
            var doc = JsonDocument.Parse(File.ReadAllText(good)).RootElement;
            Assert.Equal("window", doc.GetProperty("host").GetString());
            Assert.False(doc.GetProperty("match").GetProperty("inRoom").GetBoolean());

            string blocked = Path.Combine(dir, "file");
            File.WriteAllText(blocked, "not a folder");
            WindowRunReport.Write(c.World, boot, Path.Combine(blocked, "run.json"), DateTime.UtcNow);
            Assert.Contains("report not written", err.ToString());
        }
        finally { Directory.Delete(dir, true); }
    }
}
