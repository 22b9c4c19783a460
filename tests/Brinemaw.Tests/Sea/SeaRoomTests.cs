/*
 * Runs whole sea scenarios on several clients in one process and checks that their copies of food,
 * corpses, coins, bounties and fish agree. A test opens a SeaRoom, starts a mode, waits for the
 * match clock, and then acts on one client through Do and reads others through Get. Since messages
 * take frames to arrive, results are awaited with RunUntil; many tests then step further frames
 * and assert exact counts, so that duplicates have time to appear. The first client is the master.
 * With stock: false the sea holds just what the test creates, which keeps the counts predictable.
 */
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;
using Brinemaw.Fish;
using Brinemaw.Hud;
using Brinemaw.Lobby;
using Brinemaw.Match;
using Brinemaw.Net;
using Brinemaw.Platform;
using Brinemaw.Profile;
using Brinemaw.Scenes;
using Brinemaw.Tests.Support;
using static Brinemaw.Tests.Sea.SeaRoom;

namespace Brinemaw.Tests.Sea;

/// <summary>Food, corpses, respawn, coins, powerups and rewards across a server and several clients in one process.</summary>
public sealed class SeaRoomTests
{
    [Fact]
    public void Food_bitten_on_one_client_shrinks_and_breaks_everywhere_and_passes_to_each_biter()
    {
        using var r = new SeaRoom(stock: false);
        var (a, b, c) = r.Start(3, OnlineMatchMode.Survival) switch { var x => (x[0], x[1], x[2]) };
        r.WaitForStart();
        int food = r.CreateRoomObject(PickupTemplates.Food(Item_Food.FoodType.grass, 3), new Vector3(30, -40, 5));
        Assert.All(r.Clients, x => Assert.Equal(240, On<Item_Food>(x, food).getHp));

        // Biting.Ready prepares the biter and its attack against the target, and BiteNow then
        // lands the bite. The target is passed as a lookup by view id because the clients hold
        // separate copies of the food.
        void Bite(TestClient biter, int attack)
        {
            Biting.Ready(H(r), biter, () => RoomNetwork.Find(food)!.gameObject, attack);
            BiteNow(biter);
        }
        // The bite is resolved by hand on the food's collider instead of waiting for the physics
        // to bring mouth and food together, so the test decides in which frame it lands.
        void BiteNow(TestClient biter) => biter.Do(() =>
        {
            var fish = PlayerControl.localInstance!;
            var mouth = fish.GetComponentInChildren<AttackCollider>()!;
            mouth.ColliderOff();
            mouth.Resolve(RoomNetwork.Find(food)!.GetComponent<Collider2D>()!);
        });

        Bite(b, 120);
        // An attack of 120 takes just 100 off this food: 240 becomes 140.
        H(r).RunUntil(() => r.Clients.All(x => On<Item_Food>(x, food).getHp == 140), 10, "the new health everywhere");
        H(r).RunUntil(() => r.Clients.All(x => x.View(food)!.OwnerActor == b.Actor), 10, "b owning the food everywhere");
        // Fragments are recognised by name, which equals the template name of grass of size 1.
        H(r).RunUntil(() => r.Clients.All(x => x.Get(() => Item_Food.foodList.Count(f => f.gameObject.name == PickupTemplates.Food(Item_Food.FoodType.grass, 1))) == 1),
            10, "one fragment everywhere");
        // Size follows health but does not shrink to nothing: at 140 of 240 the scale is 0.2 + 0.8
        // * 0.583, about two thirds of the full size.
        Assert.All(r.Clients, x => Assert.Equal(x.Get(() => On<Item_Food>(x, food).foodsize) * (0.2f + 0.8f * 140 / 240f), x.Get(() => On<Item_Food>(x, food).transform.localScale.X), 3));

        Bite(c, 60);
        // This attack is below 100 and counts in full, 140 - 60 = 80, and ownership moves on from
        // b to c.
        H(r).RunUntil(() => r.Clients.All(x => On<Item_Food>(x, food).getHp == 80 && x.View(food)!.OwnerActor == c.Actor), 10, "c's bite everywhere");
        // 50 carried from b's bite and c's 60 break a second fragment off
        H(r).RunUntil(() => r.Clients.All(x => x.Get(() => Item_Food.foodList.Count) == 3), 10, "two fragments everywhere");
        Bite(a, 200); // 80 is not above 100: swallowed whole
        H(r).RunUntil(() => r.Clients.All(x => x.View(food) is null), 10, "the food gone everywhere");
        H(r).StepFrames(20);
        // The two fragments from the earlier bites are all that is left, so swallowing the rest
        // whole breaks off no third one.
        Assert.All(r.Clients, x => Assert.Equal(2, x.Get(() => Item_Food.foodList.Count)));
    }

    private static MultiClientHarness H(SeaRoom r) => r.H;

    [Fact]
    public void The_arena_restocks_to_its_budget_and_never_past_it()
    {
        using var r = new SeaRoom();
        var clients = r.Start(2, OnlineMatchMode.Arena);
        r.BreakBowl();
        int peakGrass = 0, peakMeat = 0;
        // Besides answering whether both budgets are filled, this records the highest totals seen.
        // It runs as the condition of RunUntil, so the peaks are sampled as the frames go by and
        // not just at the end.
        bool Full()
        {
            foreach (var x in clients)
            {
                peakGrass = Math.Max(peakGrass, x.Get(() => Item_Food.FoodTotal(Item_Food.FoodType.grass)));
                peakMeat = Math.Max(peakMeat, x.Get(() => Item_Food.FoodTotal(Item_Food.FoodType.meat)));
            }
            return clients.All(x => x.Get(() => Item_Food.FoodTotal(Item_Food.FoodType.grass) >= 500 && Item_Food.FoodTotal(Item_Food.FoodType.meat) >= 500));
        }
        r.H.RunUntil(Full, 60, "both budgets filled on every client");
        // the rest of the first half minute of requests, one a second from each client
        double until = clients[0].Get(() => M(clients[0]).GameTime) + 20;
        // Full is called here for its record of the peaks and its answer is ignored; game time
        // alone ends the wait.
        r.H.RunUntil(() => { Full(); return clients[0].Get(() => M(clients[0]).GameTime) > until; }, 60, "twenty more seconds");
        // each item is weighed against the budget before it is made: at most one item (120 for the largest) past it
        Assert.InRange(peakGrass, 500, 619);
        Assert.InRange(peakMeat, 500, 619);
        Assert.True(clients[0].Log.Contains("Exceeded the maximum amount of grass!"));
        Assert.True(clients[0].Log.Contains("Exceeded the maximum amount of meat!"));
        // every client holds the same food
        Assert.Equal(clients[0].Get(() => Item_Food.FoodTotal()), clients[1].Get(() => Item_Food.FoodTotal()));
        // food lies on the bed and in open water, inside the arena
        var heights = clients[1].Get(() => Item_Food.foodList.Select(f => f.transform.position).ToArray());
        Assert.All(heights, p => Assert.InRange(p.X, -97.01f, 97.01f));
        Assert.Contains(heights, p => p.Y < -70);
        Assert.Contains(heights, p => p.Y > -50);
    }

    [Fact]
    public void Restocking_adds_nothing_of_a_type_over_its_budget_while_bites_still_break_fragments_off()
    {
        using var r = new SeaRoom(stock: false);
        var (a, b) = r.Start(2, OnlineMatchMode.Survival) switch { var x => (x[0], x[1]) };
        r.WaitForStart();
        // grass over its budget before any spawner runs: five of the largest, in open water away from the points
        var grass = Enumerable.Range(0, 5).Select(i => r.CreateRoomObject(PickupTemplates.Food(Item_Food.FoodType.grass, 4), new Vector3(-40 + 20 * i, 0, ArenaLayout.FishZ))).ToArray();
        int Total(TestClient x, Item_Food.FoodType t) => x.Get(() => Item_Food.FoodTotal(t));
        Assert.All(r.Clients, x => Assert.Equal((600, 0), (Total(x, Item_Food.FoodType.grass), Total(x, Item_Food.FoodType.meat))));

        r.CreateRoomObject(PickupTemplates.GrassPointsSurvival, new Vector3(0, 0, ArenaLayout.FishZ));
        r.CreateRoomObject(PickupTemplates.MeatPointsSurvival, new Vector3(0, 0, ArenaLayout.FishZ));
        // every client's spawner builds its lottery and asks the master for a first stock
        r.H.RunUntil(() => r.Clients.All(x => x.Log.Contains("IEnumerator AutoCreate started.")) && Total(a, Item_Food.FoodType.meat) > 0, 60, "the first stock");
        a.Do(() =>
        {
            // Extra passes are asked of the spawners directly on the master, so the test does not
            // depend on how often they run by themselves.
            foreach (var spawner in EngineObject.FindObjectsOfType<ItemCreate>()) spawner.ItemFoodCreate(3);
        });
        r.H.StepFrames(20);
        Assert.All(r.Clients, x => Assert.Equal(600, Total(x, Item_Food.FoodType.grass)));
        Assert.True(a.Log.Contains("Exceeded the maximum amount of grass!"));
        // The lower bound shows that the refusal of grass does not hold meat back; the upper bound
        // is the same 499 + 120 as in the Arena.
        Assert.InRange(Total(a, Item_Food.FoodType.meat), 1, 619);

        // a bite breaks its fragment off all the same: the budget holds the spawner back, not the food
        int bitten = grass[0];
        Biting.Ready(r.H, b, () => RoomNetwork.Find(bitten)!.gameObject, 60);
        b.Do(() =>
        {
            var mouth = PlayerControl.localInstance!.GetComponentInChildren<AttackCollider>()!;
            mouth.ColliderOff();
            mouth.Resolve(RoomNetwork.Find(bitten)!.GetComponent<Collider2D>()!);
        });
        // Five large pieces and the new fragment make six. The total must then rise above 600
        // although grass was already over its budget.
        r.H.RunUntil(() => r.Clients.All(x => x.Get(() => Item_Food.foodList.Count(f => f._GetType == Item_Food.FoodType.grass)) == 6), 10, "the fragment everywhere");
        Assert.All(r.Clients, x => Assert.True(Total(x, Item_Food.FoodType.grass) > 600));
    }

    /// <summary>
    /// The victim must be the killer's own copy of the fish, because the mouth is resolved against
    /// a collider in the killer's world. An attack of 10,000 makes one bite deadly. The kill has
    /// not reached the other clients on return, so callers wait for the death or the corpse.
    /// </summary>
    private static void Kill(SeaRoom r, TestClient killer, PlayerControl victimOnKiller)
    {
        Biting.Ready(r.H, killer, () => victimOnKiller.gameObject, 10_000);
        killer.Do(() =>
        {
            var fish = PlayerControl.localInstance!;
            var mouth = fish.GetComponentInChildren<AttackCollider>()!;
            mouth.ColliderOff();
            mouth.Resolve(victimOnKiller.GetComponent<CapsuleCollider2D>()!);
        });
    }

    [Fact]
    public void The_budget_line_is_news_when_a_type_reaches_its_budget_and_detail_while_it_stays_there()
    {
        using var r = new SeaRoom(stock: false);
        var (a, b) = r.Start(2, OnlineMatchMode.Survival) switch { var x => (x[0], x[1]) };
        r.WaitForStart();
        const string line = "Exceeded the maximum amount of grass!";
        int Lines(LogLevel level) => a.Log.Texts(level).Count(t => t == line);
        int Grass() => a.Get(() => Item_Food.FoodTotal(Item_Food.FoodType.grass));
        // Runs n restocking passes on the master and lets five frames go by. Single throws unless
        // there is exactly one spawner, which is why this test creates grass points and no meat
        // points.
        void Passes(int n) { a.Do(() => EngineObject.FindObjectsOfType<ItemCreate>().Single().ItemFoodCreate(n)); r.H.StepFrames(5); }
        var grass = Enumerable.Range(0, 5).Select(i => r.CreateRoomObject(PickupTemplates.Food(Item_Food.FoodType.grass, 4), new Vector3(-40 + 20 * i, 0, ArenaLayout.FishZ))).ToArray();
        r.CreateRoomObject(PickupTemplates.GrassPointsSurvival, new Vector3(0, 0, ArenaLayout.FishZ));
        r.H.RunUntil(() => r.Clients.All(x => x.Log.Contains("IEnumerator AutoCreate started.")), 60, "the first stock asked for");
        r.H.StepFrames(20);

        // the first stock and every later pass meet the budget: said once, then only in detail
        int before = Lines(LogLevel.Info) + Lines(LogLevel.Debug);
        Passes(3);
        Assert.Equal(600, Grass());
        Assert.Equal(1, Lines(LogLevel.Info));
        // Three passes add three lines in total, yet the Info count above stays at 1, so the new
        // lines must have been logged as Debug.
        Assert.Equal(before + 3, Lines(LogLevel.Info) + Lines(LogLevel.Debug));

        // eaten below it, restocked up to it: news again
        a.Do(() => { RoomNetwork.Destroy(RoomNetwork.Find(grass[0])!.gameObject); RoomNetwork.Destroy(RoomNetwork.Find(grass[1])!.gameObject); });
        r.H.StepFrames(5);
        Assert.Equal(360, Grass());
        // Passes go on until the total reaches 500, with a limit of 20 so that a spawner that adds
        // nothing cannot hang the test. The single pass after the loop is the one that meets the
        // refilled budget and has to log it as Info again.
        for (int i = 0; i < 20 && Grass() < 500; i++) Passes(1);
        Passes(1);
        Assert.InRange(Grass(), 500, 619);
        Assert.Equal(2, Lines(LogLevel.Info));
    }

    [Fact]
    public void A_kill_leaves_one_corpse_everywhere_which_bursts_into_bounties_that_drift_to_the_nearest_fish()
    {
        using var r = new SeaRoom(stock: false);
        var (a, b, c) = r.Start(3, OnlineMatchMode.Survival) switch { var x => (x[0], x[1], x[2]) };
        r.WaitForStart();
        var victim = FishOf(b, b);
        Hold(b, victim, new Vector3(-20, -30, 5));
        // The copies follow the owner's stream, so the killer needs these frames before its copy
        // of the victim is in the new place.
        r.H.StepFrames(20);

        Kill(r, c, FishOf(c, b));
        r.H.RunUntil(() => r.Clients.All(x => FishOf(x, b).isDead), 10, "b's fish dead everywhere");
        r.H.RunUntil(() => r.Clients.All(x => x.Get(() => Fish_Corpse.corpseList.Count) == 1), 10, "one corpse everywhere");
        // A second corpse made by another client would arrive late, so the count is checked again
        // after another half second.
        r.H.StepFrames(25);
        Assert.All(r.Clients, x => Assert.Equal(1, x.Get(() => Fish_Corpse.corpseList.Count)));
        Assert.All(r.Clients, x => Assert.Equal(3, x.Get(() => Fish_Corpse.corpseList[0].LightPoint)));
        Assert.All(r.Clients, x => Assert.False(x.Get(() => FishOf(x, b).transform.Find("Body")!.gameObject.activeSelf)));
        // The kill is looked up on the killer's own client, on its own fish.
        Assert.Single(FishOf(c, c).killList);

        // c eats it up: it passes to c and bursts into three small bounties
        int corpseId = c.Get(() => Fish_Corpse.corpseList[0].networkView!.ViewId);
        // Sets the attack to 60, in place of the 10,000 used for the kill, before the corpse is
        // eaten up.
        Biting.Ready(r.H, c, () => RoomNetwork.Find(corpseId)!.gameObject, 60);
        c.Do(() =>
        {
            var fish = PlayerControl.localInstance!;
            var mouth = fish.GetComponentInChildren<AttackCollider>()!;
            mouth.ColliderOff();
            mouth.Resolve(RoomNetwork.Find(corpseId)!.GetComponent<Collider2D>()!);
        });
        // and swims off, so that the bounties stay where they land
        Hold(c, FishOf(c, c), new Vector3(70, -60, 5));
        r.H.RunUntil(() => r.Clients.All(x => x.View(corpseId) is null), 10, "the corpse gone everywhere");
        r.H.RunUntil(() => r.Clients.All(x => x.All<KillRewardItem>().Length == 3), 10, "three bounties everywhere");
        r.H.StepFrames(10);
        Assert.All(r.Clients, x => Assert.Equal(3, x.All<KillRewardItem>().Length));
        Assert.All(r.Clients, x => Assert.All(x.All<KillRewardItem>(), k => Assert.Equal(1, k.level)));

        // a fish that comes within five units draws the nearest bounty; one far off stays where it is
        var bounty = a.All<KillRewardItem>().OrderBy(k => k.transform.position.X).First();
        int bountyId = bounty.networkView!.ViewId;
        var bp = a.Get(() => bounty.transform.position);
        var aFish = FishOf(a, a);
        // A distance of 4.2 is inside the five units at which a bounty is drawn, and far enough
        // away that the bounty is still in the sea after the test's two seconds.
        var near = bp + new Vector3(-4.2f, 0, 0);
        Vector3 BountyOn(TestClient x) => x.Get(() => x.View(bountyId)!.transform.position);
        var before = r.Clients.Select(BountyOn).ToArray();
        // The fish is put back before each step so that it cannot drift while the bounty moves. A
        // hundred frames of 1/50 s are two seconds.
        for (int i = 0; i < 100; i++) { Hold(a, aFish, near); r.H.Step(); }
        var after = r.Clients.Select(BountyOn).ToArray();
        for (int i = 0; i < r.Clients.Length; i++)
        {
            // The bounty must move left by more than 0.1 and less than 0.5 units in two seconds,
            // on every client, which checks both that it is drawn and that it drifts slowly.
            Assert.True(after[i].X < before[i].X - 0.1f, $"{r.Clients[i]}: the bounty drifted from {before[i]} to {after[i]}");
            Assert.True(after[i].X > before[i].X - 0.5f, "slowly");
        }
    }

    [Fact]
    public void An_uneaten_corpse_bursts_after_its_minute_into_one_set_of_bounties_however_many_clients_watch()
    {
        using var r = new SeaRoom(stock: false);
        var (a, b, c) = r.Start(3, OnlineMatchMode.Survival) switch { var x => (x[0], x[1], x[2]) };
        r.WaitForStart();
        Kill(r, c, FishOf(c, b));
        r.H.RunUntil(() => r.Clients.All(x => x.Get(() => Fish_Corpse.corpseList.Count) == 1), 10, "one corpse everywhere");
        // The number of bounty points is read while the corpse still exists, since it is the
        // expected number of bounties after the burst.
        int points = a.Get(() => Fish_Corpse.corpseList[0].LightPoint);
        // c takes a small bite, so the corpse passes to c, a client that is not the master
        int corpseId = c.Get(() => Fish_Corpse.corpseList[0].networkView!.ViewId);
        c.Do(() =>
        {
            var fish = PlayerControl.localInstance!;
            // Kill left this fish with a huge attack. At 5 the bite changes the owner of the
            // corpse without eating it up.
            fish.attackPower = 5;
            var mouth = fish.GetComponentInChildren<AttackCollider>()!;
            mouth.ColliderOff();
            mouth.Resolve(RoomNetwork.Find(corpseId)!.GetComponent<Collider2D>()!);
        });
        // and swims off (it bit from beside the corpse), so that no fish draws the bounties
        Hold(c, FishOf(c, c), new Vector3(70, -60, 5));
        r.H.RunUntil(() => r.Clients.All(x => x.View(corpseId)?.OwnerActor == c.Actor), 10, "the corpse passed to c");
        // its minute runs out on every copy; the owner's copy sets the burst off for all
        foreach (var x in r.Clients) x.Do(() => Fish_Corpse.corpseList[0].selfDestructTimer = Fish_Corpse.selfDestructTime + 1);
        r.H.RunUntil(() => r.Clients.All(x => x.Get(() => Fish_Corpse.corpseList.Count) == 0), 10, "the corpse gone everywhere");
        // Waiting for "at least" lets a surplus through on purpose: the exact count is asserted 30
        // frames later, when a second set from another client would have arrived.
        r.H.RunUntil(() => r.Clients.All(x => x.All<KillRewardItem>().Length >= points), 10, "the bounties everywhere");
        r.H.StepFrames(30);
        Assert.All(r.Clients, x => Assert.Equal(points, x.All<KillRewardItem>().Length));
    }

    [Fact]
    public void A_client_joining_while_a_corpse_lies_there_sees_it_set_up()
    {
        using var r = new SeaRoom(stock: false);
        var (a, b) = r.Start(2, OnlineMatchMode.Survival) switch { var x => (x[0], x[1]) };
        r.WaitForStart();
        // The victim here is the master's own fish, and its DNA is set on the owner's client, so
        // the corpse's level and points can be predicted.
        a.Do(() => FishOf(a, a).currentDNA = 12000);
        Kill(r, b, FishOf(b, a));
        r.H.RunUntil(() => r.Clients.All(x => x.Get(() => Fish_Corpse.corpseList.Count) == 1), 10, "the corpse everywhere");
        // the master set it up from its own fish: level 2 at 12000 DNA, fifteen bounty points
        Assert.Equal((2, 15), a.Get(() => (Fish_Corpse.corpseList[0].level, Fish_Corpse.corpseList[0].LightPoint)));

        // The newcomer is not part of r.Clients and was not there when the corpse was set up, so
        // the values it shows must have reached it on joining.
        var late = r.H.AddClient("late");
        r.H.Join(late);
        r.H.RunUntil(() => late.World.SceneManager.activeScene.name == MatchScenes.MultiPlay && late.Get(() => Fish_Corpse.corpseList.Count) == 1, 20, "the corpse at the late joiner");
        r.H.StepFrames(10);
        var corpse = late.Get(() => Fish_Corpse.corpseList[0]);
        Assert.Equal((2, 15, 50), late.Get(() => (corpse.level, corpse.LightPoint, corpse.hp)));
        // The level-2 corpse shows the sprite at index 1. Level and health alone would not prove
        // that the picture was set on the newcomer's side too.
        Assert.Same(late.Get(() => corpse.FishSprite[1]), late.Get(() => corpse.corpseImg!.sprite));
    }

    [Fact]
    public void The_dead_player_respawns_from_the_death_menu_with_half_its_DNA_on_every_client()
    {
        using var r = new SeaRoom(stock: false);
        var (a, b, c) = r.Start(3, OnlineMatchMode.Arena) switch { var x => (x[0], x[1], x[2]) };
        r.BreakBowl();
        var mine = FishOf(b, b);
        b.Do(() => { mine.currentDNA = 150; mine.Score = 55; });
        r.H.StepFrames(10);
        // The score of 55 must be known everywhere before the death, so that the later wait for 27
        // observes the halving and not an old value.
        r.H.RunUntil(() => r.Clients.All(x => FishOf(x, b).Score == 55), 10, "the score streamed");

        Kill(r, a, FishOf(a, b));
        r.H.RunUntil(() => r.Clients.All(x => FishOf(x, b).isDead), 10, "b dead everywhere");
        // The button does not work at the moment of death, so the test waits for CanRespawn before
        // pressing. The menus of the other two clients must stay closed.
        r.H.RunUntil(() => b.Get(() => DeathMenu.instance!.CanRespawn), 20, "b's respawn button live");
        Assert.True(b.Log.Contains("Activating Death Menu."));
        Assert.False(a.Get(() => DeathMenu.instance!.IsOpen));
        Assert.False(c.Get(() => DeathMenu.instance!.IsOpen));

        // Invoking the button's own handler takes the same path as a click by the player.
        b.Do(() => DeathMenu.instance!.respawn!.onClick.Invoke());
        r.H.RunUntil(() => r.Clients.All(x => !FishOf(x, b).isDead), 10, "b alive everywhere");
        // DNA halves from 150 to 75. The score halves as an integer, so 55 becomes 27 and the odd
        // point is lost.
        Assert.Equal(75, b.Get(() => FishOf(b, b).currentDNA));
        Assert.False(b.Get(() => DeathMenu.instance!.IsOpen));
        r.H.RunUntil(() => r.Clients.All(x => FishOf(x, b).Score == 27), 10, "the halved score everywhere");
        foreach (var x in r.Clients)
        {
            var f = FishOf(x, b);
            Assert.True(x.Get(() => f.transform.Find("Body")!.gameObject.activeSelf), $"{x} shows b's fish");
            Assert.True(x.Get(() => f.GetComponent<CapsuleCollider2D>()!.enabled));
        }
        Assert.True(a.Log.Contains("This fish isn't ours. It won't be respawning."));
        // the owner put it back at the top of the sea; the copies follow
        r.H.RunUntil(() => r.Clients.All(x => Math.Abs(x.Get(() => FishOf(x, b).transform.position.Y) - ArenaLayout.EntryY) < 6), 10, "b back at the top everywhere");
    }

    /// <summary>A death in the match, or the end of the match (its results kill the fish and cover the death menu).</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_bot_respawns_from_the_death_menu_once_it_may_but_never_under_the_results(bool matchEnded)
    {
        // With the match still running, b's fish is killed by a Die call to everyone; with the
        // match ended, calculating the results kills it. Either way the respawn button comes
        // alive, and the difference lies in whether the bot may press it.
        using var r = new SeaRoom(stock: false);
        var (a, b) = r.Start(2, OnlineMatchMode.Arena) switch { var x => (x[0], x[1]) };
        r.BreakBowl();
        FishBot bot = null!;
        b.Do(() => bot = FishBot.Install(b.World));
        if (matchEnded) b.Do(() => M(b).CalculateResults());
        else b.Do(() => FishOf(b, b).networkView!.RPC(nameof(PlayerControl.Die), RpcTarget.All));
        r.H.RunUntil(() => r.Clients.All(x => FishOf(x, b).isDead), 10, "b dead everywhere");
        // Two conditions are needed: in the running match the bot may press as soon as it can, so
        // CanRespawn might not be seen as true, while under the results it does not press and
        // CanRespawn is the sign to go on.
        r.H.RunUntil(() => b.Get(() => bot.respawnsPressed > 0 || DeathMenu.instance is { CanRespawn: true }), 20, "the respawn button live");
        // One more second gives the bot time to press wrongly under the results, or to press a
        // second time in the running match.
        r.H.StepFrames(50);
        Assert.Equal(matchEnded ? 0 : 1, b.Get(() => bot.respawnsPressed));
        Assert.All(r.Clients, x => Assert.Equal(matchEnded, FishOf(x, b).isDead));
    }

    [Fact]
    public void A_coin_is_credited_once_to_the_player_who_touched_it_and_leaves_every_client()
    {
        using var r = new SeaRoom(stock: false);
        var (a, b, c) = r.Start(3, OnlineMatchMode.Survival, withProfile: true) switch { var x => (x[0], x[1], x[2]) };
        r.WaitForStart();
        // Balances are kept in client order, so money[1] is the balance of b, who takes the coin,
        // and the other two must not change.
        int[] money = r.Clients.Select(x => x.Get(() => GameManager.instance!.Pdata.Money)).ToArray();
        var at = new Vector3(40, -20, 5);
        int coin = r.CreateRoomObject(PickupTemplates.Coins[1], at);
        var fish = FishOf(b, b);
        // The fish is held on the coin frame by frame until the coin has left every client, for at
        // most 200 frames or four seconds.
        for (int i = 0; i < 200 && r.Clients.Any(x => x.View(coin) is not null); i++) { Hold(b, fish, at); r.H.Step(); }
        r.H.RunUntil(() => r.Clients.All(x => x.View(coin) is null), 10, "the coin gone everywhere");
        // A second credit caused by a repeated touch or a late message would show within this
        // extra second.
        r.H.StepFrames(50);
        Assert.Equal(PickupTemplates.CoinsPerSilver, b.Get(() => FishOf(b, b).coinsCollected));
        Assert.Equal(money[1] + PickupTemplates.CoinsPerSilver, b.Get(() => GameManager.instance!.Pdata.Money));
        // The collected total is compared with the bare value of one silver coin, so it must have
        // started at 0 in the new profile.
        Assert.Equal(PickupTemplates.CoinsPerSilver, b.Get(() => GameManager.instance!.Pdata.TotalCoinsCollectedInGame));
        Assert.Equal(money[0], a.Get(() => GameManager.instance!.Pdata.Money));
        Assert.Equal(money[2], c.Get(() => GameManager.instance!.Pdata.Money));
        Assert.Single(b.Log.Lines, l => l.Text.StartsWith("Coins +"));
        Assert.DoesNotContain(a.Log.Lines, l => l.Text.StartsWith("Coins +"));
    }

    /// <summary>Clients whose own fish reach the bounty in the same frame, before any claim is known (0 is the master).</summary>
    [Theory]
    [InlineData(new[] { 1 })]
    [InlineData(new[] { 1, 2 })]
    [InlineData(new[] { 0, 1, 2 })]
    public void A_bounty_touched_by_fish_of_several_clients_at_once_is_credited_once_and_removed_by_its_owner(int[] touching)
    {
        using var r = new SeaRoom(stock: false);
        var clients = r.Start(3, OnlineMatchMode.Survival);
        r.WaitForStart();
        var at = new Vector3(10, -40, 5);
        int bounty = r.CreateRoomObject(PickupTemplates.BigBounty, at);
        int level = clients[0].Get(() => On<KillRewardItem>(clients[0], bounty).level);
        int[] before = clients.Select(x => x.Get(() => FishOf(x, x).Score)).ToArray();
        for (int i = 0; i < 100 && clients.Any(x => x.View(bounty) is not null); i++)
        {
            // The touching fish are put in place before the step, so they reach the bounty in the
            // same frame and none has heard of another's claim.
            foreach (int t in touching) Hold(clients[t], FishOf(clients[t], clients[t]), at);
            r.H.Step();
        }
        r.H.RunUntil(() => clients.All(x => x.View(bounty) is null), 10, "the bounty gone everywhere");
        r.H.StepFrames(50);
        var gained = clients.Select((x, i) => x.Get(() => FishOf(x, x).Score) - before[i]).ToArray();
        // The sum over the three players is 20 points per bounty level, so a double credit fails
        // whoever receives it.
        Assert.Equal(20 * level, gained.Sum());
        // Which of the touching players wins is left open. If nobody gained, FindIndex gives -1,
        // which is in no list, and the assertion fails.
        Assert.Contains(Array.FindIndex(gained, g => g != 0), touching);
        // every copy of each fish agrees with its owner
        foreach (var x in clients)
            Assert.All(clients, owner => Assert.Equal(owner.Get(() => FishOf(owner, owner).Score), x.Get(() => FishOf(x, owner).Score)));
        // A client that tried to remove a bounty it does not own, or sent a call it may not send,
        // would leave one of these lines in a log.
        Assert.All(clients, x => Assert.DoesNotContain(x.Log.Lines, l => l.Text.Contains("cannot remove") || l.Text.Contains("dropped")));
    }

    /// <summary>Clients whose own fish eat up the same corpse in the same frame, before any of them hears of the others (0 is the master).</summary>
    [Theory]
    [InlineData(new[] { 1 })]
    [InlineData(new[] { 0 })]
    [InlineData(new[] { 1, 2 })]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 0, 1, 2 })]
    public void A_corpse_eaten_up_by_fish_of_several_clients_at_once_gives_its_DNA_once_and_bursts_once(int[] eaters)
    {
        using var r = new SeaRoom(stock: false);
        var clients = r.Start(3, OnlineMatchMode.Survival);
        r.WaitForStart();
        var master = clients[0];
        // a level-3 corpse of a fish with 4000 DNA: seven bounty points, one big bounty and two small
        const int level = 3;
        int corpse = r.CreateRoomObject(PickupTemplates.Corpse, new Vector3(10, -40, 5));
        master.Do(() => master.View(corpse)!.RPC(nameof(Fish_Corpse.IniSet), RpcTarget.AllBuffered, level, 1, Vector3.One, 1, 4000));
        r.H.RunUntil(() => clients.All(x => On<Fish_Corpse>(x, corpse).LightPoint == 7), 10, "the corpse set up everywhere");
        // Preparation comes first for the whole group, because it may step frames; the bites
        // further down must land with no step between them.
        foreach (int e in eaters) Biting.Ready(r.H, clients[e], () => RoomNetwork.Find(corpse)!.gameObject, 60);
        int[] before = clients.Select(x => x.Get(() => FishOf(x, x).currentDNA)).ToArray();
        // One meal is the levelling rate times the corpse's level, rounded down. The rate comes
        // from the running match, so the test follows a change to it.
        int oneMeal = master.Get(() => (int)Math.Floor(M(master).levellingRate * level));

        // every eater's mouth closes on the corpse in the same frame
        foreach (int e in eaters)
        {
            var x = clients[e];
            // No frame is stepped between these bites, so a later eater still sees the corpse
            // whole, as the earlier bites have not been delivered to it.
            x.Do(() =>
            {
                var mouth = PlayerControl.localInstance!.GetComponentInChildren<AttackCollider>()!;
                mouth.ColliderOff();
                mouth.Resolve(RoomNetwork.Find(corpse)!.GetComponent<Collider2D>()!);
            });
        }
        // and they swim off, so that nobody takes the bounties
        for (int i = 0; i < clients.Length; i++) Hold(clients[i], FishOf(clients[i], clients[i]), new Vector3(-70 + 20 * i, -60, 5));
        r.H.RunUntil(() => clients.All(x => x.View(corpse) is null), 10, "the corpse gone everywhere");
        r.H.RunUntil(() => clients.All(x => x.All<KillRewardItem>().Length >= 3), 10, "the bounties everywhere");
        r.H.StepFrames(50);

        var gained = clients.Select((x, i) => x.Get(() => FishOf(x, x).currentDNA) - before[i]).ToArray();
        Assert.Equal(oneMeal, gained.Sum());
        // The sum alone would also accept one meal split between two eaters, so exactly one player
        // must have gained.
        Assert.Single(gained, g => g != 0);
        Assert.Contains(Array.FindIndex(gained, g => g != 0), eaters);
        // Seven points come as one big bounty and two small ones, hence three objects and not
        // seven.
        Assert.All(clients, x => Assert.Equal(3, x.All<KillRewardItem>().Length));
        Assert.All(clients, x => Assert.Equal(0, x.Get(() => Fish_Corpse.corpseList.Count)));
        Assert.All(clients, x => Assert.DoesNotContain(x.Log.Lines, l => l.Text.Contains("cannot remove") || l.Text.Contains("dropped")));
    }

    [Fact]
    public void A_powerup_caught_by_a_fish_gives_its_buff_for_the_duration_and_leaves_every_client()
    {
        using var r = new SeaRoom(stock: false);
        var (a, b) = r.Start(2, OnlineMatchMode.Survival) switch { var x => (x[0], x[1]) };
        r.WaitForStart();
        var at = new Vector3(-40, -60, 5);
        int powerup = r.CreateRoomObject(PickupTemplates.Powerup(BuffType.Regeneration), at);
        var fish = FishOf(b, b);
        for (int i = 0; i < 200 && r.Clients.Any(x => x.View(powerup) is not null); i++)
        {
            // The powerup may move, so the fish follows its current place in b's world. Once b's
            // copy is gone, the starting point serves while the other clients catch up.
            Hold(b, fish, b.Get(() => b.View(powerup) is { } v ? v.transform.position : at));
            r.H.Step();
        }
        r.H.RunUntil(() => r.Clients.All(x => x.View(powerup) is null), 10, "the powerup gone everywhere");
        Assert.True(b.Get(() => FishOf(b, b).HasBuff(BuffType.Regeneration)));
        Assert.False(a.Get(() => FishOf(a, a).HasBuff(BuffType.Regeneration)));
        Assert.True(b.Log.Contains("The powerup was taken by " + fish.gameObject.name + " via the method OnTriggerEnter2D"));
        double Now() => b.Get(() => M(b).Now);
        // Read after the powerup has gone everywhere, so it lies slightly later than the catch
        // itself. That is why the buff is checked at 29 seconds and again with room up to 31.5.
        double taken = Now();
        r.H.RunUntil(() => Now() > taken + 29, 30, "most of the buff's time");
        Assert.True(b.Get(() => FishOf(b, b).HasBuff(BuffType.Regeneration)));
        r.H.RunUntil(() => !b.Get(() => FishOf(b, b).HasBuff(BuffType.Regeneration)), 10, "the buff run out");
        Assert.True(Now() < taken + 31.5);
    }

    /// <summary>
    /// Leaving through a lost connection must pay out like a finished match. The score is set
    /// first, since the rewards are worked out from it, and the test then waits until b is back at
    /// the title.
    /// </summary>
    [Fact]
    public void A_dropped_connection_still_credits_the_matchs_rewards()
    {
        using var r = new SeaRoom(stock: false);
        var (a, b) = r.Start(2, OnlineMatchMode.Survival, withProfile: true) switch { var x => (x[0], x[1]) };
        r.WaitForStart();
        int money = b.Get(() => GameManager.instance!.Pdata.Money);
        b.Do(() => FishOf(b, b).Score = 1000);
        b.Client.Disconnect();
        r.H.RunUntil(() => b.World.SceneManager.activeScene.name == MatchScenes.Title, 20, "b back at the title");
        Assert.True(b.Get(() => EndGameResults.suddenDisconnectFlag));
        Assert.Equal(new ResultsData(50, 12), b.Get(() => EndGameResults.mostRecentResults));
        Assert.Equal(money + 50, b.Get(() => GameManager.instance!.Pdata.Money));
        // The save file is read back from b's data directory, which proves that the 50 coins were
        // written to disk and not just added in memory.
        Assert.Equal(money + 50, PlayerDataSave.GetData<PlayerData>(Path.Combine(b.DataDir, "Save.sav")).Money);
        // This line in the log would mean that the results were worked out after b's fish was
        // already gone.
        Assert.DoesNotContain(b.Log.Lines, l => l.Text.Contains("The player was not found!"));
    }
}
