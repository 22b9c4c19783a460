/*
 * Plays an Arena match in which the third client sends remote calls it has no right to send, and
 * checks that the two honest clients drop them. StateOf and MatchOf take snapshots of fish and
 * match on a given client; they are taken before the forged calls and compared after them. Targets
 * matter throughout: calls to Others reach both honest clients, calls to MasterClient reach the
 * first client alone, and buffered calls would be replayed to a later joiner. So a newcomer joins
 * afterwards to show that nothing forged was kept, and the master then starts the clock to show
 * that honest calls still work.
 */
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Fish;
using Brinemaw.Match;
using Brinemaw.Net;
using Brinemaw.Platform;
using Brinemaw.Scenes;
using Brinemaw.Tests.Support;
using static Brinemaw.Tests.Sea.SeaRoom;

namespace Brinemaw.Tests.Sea;

/// <summary>A member that sends every call it may not: the honest members' fish, clock and match go on as before.</summary>
public sealed class ForgedCallTests
{
    /// <summary>
    /// The food at x = -60 and the corpse at x = -40 are 130 and 110 units away from this point.
    /// </summary>
    private static readonly Vector3 FarOff = new(70, -60, 5);

    /// <summary>
    /// A record compares by value, so one Assert.Equal covers the listed members. Position and DNA
    /// are not among them, so a change there goes unnoticed by this test.
    /// </summary>
    private sealed record FishState(bool dead, int heal, int maxHeal, int attack, float defence, int size, int score, string name, int skin);

    /// <summary>
    /// Reads the copy that client "on" holds of the owner's fish. The clients share one process, so
    /// the read runs inside on.Get to see that client's world; FishOf calls Get again within it. A
    /// fish without a visual reports skin -1.
    /// </summary>
    private static FishState StateOf(TestClient on, TestClient owner) => on.Get(() =>
    {
        var f = FishOf(on, owner);
        return new FishState(f.isDead, f.currHeal, f.maxHeal, f.attackPower, f.defencePower, f.fishSize, f.Score, f.NickName, f.visual?.skin ?? -1);
    });

    private sealed record MatchState(double start, bool known, int bowl, bool stProp, int corpses, int food, int bounties);

    /// <summary>
    /// Besides the clock and the bowl, this counts corpses, food and bounties, so a forged spawn or
    /// removal shows as a changed number. The room property is checked on its own because a start
    /// time could be stored there without the manager's field changing.
    /// </summary>
    private static MatchState MatchOf(TestClient c) => c.Get(() =>
    {
        var m = MultiplayerGameManager.instance!;
        return new MatchState(m.startTime, m.IsTimeToStartKnown, m.FishBowlHealth,
            c.Client.CurrentRoom!.CustomProperties.ContainsKey(MultiplayerGameManager.TimeToStartProp),
            Fish_Corpse.corpseList.Count, Item_Food.foodList.Count, EngineObject.FindObjectsOfType<KillRewardItem>().Length);
    });

    [Fact]
    public void Every_forged_call_is_dropped_with_one_warning_and_the_honest_match_goes_on()
    {
        using var r = new SeaRoom(stock: false);
        var (a, b, x) = r.Start(3, OnlineMatchMode.Arena) switch { var c => (c[0], c[1], c[2]) };
        var honest = new[] { a, b };
        // the abuser's own fish stays far from everything it forges bites on
        Hold(x, FishOf(x, x), FarOff);
        // Hold moves the fish on its owner's client, and the copies follow through its stream, so
        // the test waits until both honest clients see it within one unit of the spot.
        r.H.RunUntil(() => honest.All(h => Vector2.Distance(h.Get(() => FishOf(h, x).transform.position.XY()), FarOff.XY()) < 1), 20, "the abuser's fish far off everywhere");

        int food = r.CreateRoomObject(PickupTemplates.Food(Item_Food.FoodType.grass, 3), new Vector3(-60, -60, 5));
        int corpse = r.CreateRoomObject(PickupTemplates.Corpse, new Vector3(-40, -60, 5));
        // This setup is legitimate because the first client is the master. Being buffered, it also
        // reaches the newcomer, who must find level 3 further down.
        a.Do(() => RoomNetwork.Find(corpse)!.RPC(nameof(Fish_Corpse.IniSet), RpcTarget.AllBuffered, 3, 1, Vector3.One, 1, 6000));
        r.H.RunUntil(() => r.Clients.All(c => c.Get(() => RoomNetwork.Find(corpse)!.GetComponent<Fish_Corpse>()!.level) == 3), 20, "the corpse set up everywhere");
        r.H.StepFrames(20);

        var fishBefore = honest.ToDictionary(h => h, h => honest.Select(o => StateOf(h, o)).ToArray());
        var matchBefore = honest.ToDictionary(h => h, MatchOf);
        // The comparison needs a match that has not started: clock unknown and bowl at its full
        // 100. Otherwise a forged start or bite could go unseen.
        Assert.All(honest, h => Assert.Equal((0.0, false, 100), (matchBefore[h].start, matchBefore[h].known, matchBefore[h].bowl)));
        var foodBefore = honest.ToDictionary(h => h, h => h.Get(() => RoomNetwork.Find(food)!.GetComponent<Item_Food>()!.getHp));
        var corpseBefore = honest.ToDictionary(h => h, h => h.Get(() => { var k = RoomNetwork.Find(corpse)!.GetComponent<Fish_Corpse>()!; return (k.level, k.hp, k.LightPoint, k.eatenFlag); }));

        // every half second for three seconds, the abuser sends all it may not
        for (int round = 0; round < 6; round++)
        {
            x.Do(() =>
            {
                var manager = MultiplayerGameManager.instance!.networkView!;
                manager.RPC(nameof(MultiplayerGameManager.SetStartTime), RpcTarget.OthersBuffered, 1e12);
                manager.RPC(nameof(MultiplayerGameManager.SetStartTime), RpcTarget.Others, 1e12);
                manager.RPC(nameof(MultiplayerGameManager.GetStartTimeRequest), RpcTarget.Others);
                // Further down, 25 bites of this size from the master break the bowl, so 30 would
                // be enough to start the match if they were counted.
                for (int i = 0; i < 30; i++) manager.RPC(nameof(MultiplayerGameManager.DamageToFishBowl), RpcTarget.Others, FishRules.BowlBiteDamage);
                manager.RPC(nameof(MultiplayerGameManager.DamageToFishBowl), RpcTarget.Others, 1000);

                // On the forging client the fish that are not its own are those of the two honest
                // players, so every call in this loop is sent on a view that belongs to somebody
                // else.
                foreach (var victim in PlayerControl.playerList.Where(p => !p.networkView!.IsMine))
                {
                    var v = victim.networkView!;
                    v.RPC(nameof(CharacterBase.Hurt), RpcTarget.Others, 1_000_000);
                    v.RPC(nameof(CharacterBase.Hurt), RpcTarget.Others, -1_000_000);
                    v.RPC(nameof(PlayerControl.Die), RpcTarget.Others);
                    v.RPC(nameof(PlayerControl.Respawn), RpcTarget.Others);
                    v.RPC(nameof(PlayerControl.SpawnCorpse), RpcTarget.MasterClient);
                    v.RPC(nameof(CharacterBase.TakeBounty), RpcTarget.Others, 1000);
                    v.RPC(nameof(CharacterBase.StatUpdate), RpcTarget.OthersBuffered, 9999, 0.99f, 500, 1, 99999, 0.01f);
                    v.RPC(nameof(PlayerControl.SetName), RpcTarget.OthersBuffered, "Impostor");
                    v.RPC(nameof(PlayerControl.SetSkin), RpcTarget.OthersBuffered, 10);
                }

                var item = RoomNetwork.Find(food)!;
                item.RPC(nameof(Item_Food.SyncHealth), RpcTarget.Others, 0);
                item.RPC(nameof(Item_Food.Damage), RpcTarget.Others, 1000);
                item.RPC(nameof(Item_Food.NetworkDestroy), RpcTarget.Others);
                item.RPC(nameof(Item_Food.SpawnFragments), RpcTarget.MasterClient, PickupTemplates.Food(Item_Food.FoodType.grass, 1), item.transform.position);

                var body = RoomNetwork.Find(corpse)!;
                body.RPC(nameof(Fish_Corpse.IniSet), RpcTarget.OthersBuffered, 10, 2, new Vector3(9, 9, 1), 1, 99_000_000);
                body.RPC(nameof(Fish_Corpse.Hurt), RpcTarget.Others, 1000);
                body.RPC(nameof(Fish_Corpse.SyncHealth), RpcTarget.Others, -5);
                body.RPC(nameof(Fish_Corpse.SpawnFragments), RpcTarget.MasterClient, PickupTemplates.BigBounty, body.transform.position);
                // a whole corpse claimed for its own fish and for another's, and a grant it may not give
                body.RPC(nameof(Fish_Corpse.ClaimCorpse), RpcTarget.MasterClient, PlayerControl.localInstance!.networkView!.ViewId);
                body.RPC(nameof(Fish_Corpse.ClaimCorpse), RpcTarget.MasterClient, FishOf(x, b).networkView!.ViewId);
                body.RPC(nameof(Fish_Corpse.CorpseEaten), RpcTarget.Others, PlayerControl.localInstance!.networkView!.ViewId);
            });
            // At 1/50 s a frame, 25 frames make the half second between rounds. The 50 frames
            // after the loop give the last calls a further second to arrive.
            r.H.StepFrames(25);
        }
        r.H.StepFrames(50);

        foreach (var h in honest)
        {
            Assert.Equal(fishBefore[h], honest.Select(o => StateOf(h, o)).ToArray());
            Assert.Equal(matchBefore[h], MatchOf(h));
            Assert.Equal(foodBefore[h], h.Get(() => RoomNetwork.Find(food)!.GetComponent<Item_Food>()!.getHp));
            Assert.Equal(corpseBefore[h], h.Get(() => { var k = RoomNetwork.Find(corpse)!.GetComponent<Fish_Corpse>()!; return (k.level, k.hp, k.LightPoint, k.eatenFlag); }));

            // one warning per call the abuser forged, however often it sent it
            var dropped = h.Log.Lines.Where(l => l.Text.Contains($"from player #{x.Actor} dropped")).Select(l => l.Text).ToList();
            // The call's name is the text between the first pair of quotes in the warning.
            // Counting goes by name, not by object: in six rounds an honest client is sent Hurt 24
            // times for two fish and 6 times for the corpse, yet it may log just one warning.
            var perCall = dropped.GroupBy(t => t.Split('"')[1]).ToDictionary(g => g.Key, g => g.Count());
            Assert.All(perCall, kv => Assert.True(kv.Value == 1, $"{h}: {kv.Value} warnings for \"{kv.Key}\""));
            var expected = new List<string> { "SetStartTime", "GetStartTimeRequest", "DamageToFishBowl", "Hurt", "Die", "Respawn", "TakeBounty",
                "StatUpdate", "SetName", "SetSkin", "SyncHealth", "Damage", "NetworkDestroy", "IniSet", "CorpseEaten" };
            // These three calls go to MasterClient, so the first client alone can have a warning
            // for them.
            if (h == a) expected.AddRange(["SpawnCorpse", "SpawnFragments", "ClaimCorpse"]);
            Assert.All(expected, n => Assert.True(perCall.ContainsKey(n), $"{h}: no warning for \"{n}\""));
        }

        // a newcomer gets no forged clock, stats or names from the replay
        var late = r.H.AddClient("late", settings: s => s.NickName = "Late");
        r.H.Join(late);
        r.H.RunUntil(() => late.World.SceneManager.activeScene.name == MatchScenes.MultiPlay && late.Get(() => PlayerControl.playerList.Count) == 4, 20, "the newcomer in the match");
        r.H.RunUntil(() => late.Get(() => FishOf(late, b).NickName) == "Player2", 20, "the names replayed to the newcomer");
        // The extra frames leave time for anything still waiting in the replay to take effect
        // before the newcomer's state is read.
        r.H.StepFrames(20);
        Assert.False(late.Get(() => MultiplayerGameManager.instance!.IsTimeToStartKnown));
        var seen = StateOf(late, b);
        // Index 1 is b, because the snapshots follow the order of the honest array. Health, score
        // and the dead flag are left out of the comparison with the newcomer's copy.
        var was = fishBefore[a][1];
        Assert.Equal((was.attack, was.defence, was.size, was.maxHeal, was.name, was.skin), (seen.attack, seen.defence, seen.size, seen.maxHeal, seen.name, seen.skin));
        Assert.Equal(3, late.Get(() => RoomNetwork.Find(corpse)!.GetComponent<Fish_Corpse>()!.level));

        // the honest match goes on: the master breaks the bowl and its clock is everyone's
        var clients = new[] { a, b, late };
        r.Clients = clients;
        for (int i = 0; i < 25; i++) a.Do(() => MultiplayerGameManager.instance!.networkView!.RPC(nameof(MultiplayerGameManager.DamageToFishBowl), RpcTarget.All, FishRules.BowlBiteDamage));
        r.H.RunUntil(() => clients.All(c => M(c).IsTimeToStartKnown), 20, "the master's start time everywhere");
        double start = M(a).startTime;
        // The range rules out both the unset value 0 and the forged 1e12.
        Assert.InRange(start, 1, 1e6);
        Assert.All(clients, c => Assert.Equal(start, M(c).startTime));
        // The same forged call is sent once more now that a real start time is known, so the test
        // also covers overwriting a clock that is already set.
        x.Do(() => MultiplayerGameManager.instance!.networkView!.RPC(nameof(MultiplayerGameManager.SetStartTime), RpcTarget.Others, 1e12));
        r.H.StepFrames(25);
        Assert.All(clients, c => Assert.Equal(start, M(c).startTime));
        // the countdown before play, not a time near -1e12
        Assert.All(clients, c => Assert.InRange(M(c).GameTime, -60, 60));
        Assert.All(honest, h => Assert.False(StateOf(h, a).dead || StateOf(h, b).dead));
    }
}
