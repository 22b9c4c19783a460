/*
 * Runs pickups, corpses, fish and the death menu together in a simulated world whose time moves
 * only when a test steps it. Most tests instantiate a template or kill a fish, step a set time,
 * then read the objects, the log or the HUD. Waits are often chosen just short of and just past a
 * limit, so changing a duration in the game breaks them. Tests of the death menu share one helper
 * that builds the match, HUD, menu and fish in that order.
 */
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Input;
using Brinemaw.Engine.Physics;
using Brinemaw.Engine.UI;
using Brinemaw.Fish;
using Brinemaw.Hud;
using Brinemaw.Match;
using Brinemaw.Net;
using Brinemaw.Scenes;
using Brinemaw.Tests.Fish;

namespace Brinemaw.Tests.Sea;

/// <summary>Food, corpses, death, respawn, pickups and the death menu in one headless world without a room.</summary>
public sealed class SeaWorldTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test gets its own world, disposed when
    /// it ends.
    /// </summary>
    private readonly FishWorld W = new();

    /// <summary>
    /// The pickup templates have to be registered in this world before a test can instantiate them
    /// by name.
    /// </summary>
    public SeaWorldTests()
    {
        ArenaLayout.EnsureLayers();
        PickupTemplates.Register(W.World);
    }

    public void Dispose() => W.Dispose();

    /// <summary>
    /// The level is zero-based here: 0 gives Lv1 and 4 gives Lv5. Without a position the item
    /// appears at the origin.
    /// </summary>
    private Item_Food Food(Item_Food.FoodType type, int level, Vector3? at = null) =>
        EngineObject.Instantiate(PickupTemplates.Food(type, level), at ?? Vector3.Zero, Quaternion.Identity).GetComponent<Item_Food>()!;

    [Fact]
    public void The_registry_weighs_the_food_by_type()
    {
        // The food registry is static, so this also shows that no food is left in it from an
        // earlier test.
        Assert.Equal((0, 0, 0), (Item_Food.FoodTotal(Item_Food.FoodType.grass), Item_Food.FoodTotal(Item_Food.FoodType.meat), Item_Food.FoodTotal()));
        Food(Item_Food.FoodType.grass, 4);
        Food(Item_Food.FoodType.meat, 1, new Vector3(10, 0, 0));
        var gone = Food(Item_Food.FoodType.meat, 1, new Vector3(20, 0, 0));
        Food(Item_Food.FoodType.meat, 1, new Vector3(30, 0, 0));
        EngineObject.Destroy(gone.gameObject);
        // The step lets the destruction take effect before the totals are read.
        W.Step();
        // Level index 4 weighs 120 and index 1 weighs 2. Two of the three meat items remain,
        // giving 4, and both types together 124.
        Assert.Equal((120, 4, 124), (Item_Food.FoodTotal(Item_Food.FoodType.grass), Item_Food.FoodTotal(Item_Food.FoodType.meat), Item_Food.FoodTotal()));
    }

    [Fact]
    public void Every_food_template_is_named_tagged_and_layered_for_the_fish_that_look_for_it()
    {
        foreach (var type in new[] { Item_Food.FoodType.grass, Item_Food.FoodType.meat })
            for (int lv = 0; lv < 5; lv++)
            {
                // The loop index is also the enum value, which the level check below relies on.
                var f = Food(type, lv, new Vector3(lv * 10, 0, 0));
                Assert.Contains(type == Item_Food.FoodType.grass ? "Grass" : "Meat", f.gameObject.name);
                Assert.Equal(("item0", "Item"), (f.gameObject.tag, LayerMask.LayerToName(f.gameObject.layer)));
                Assert.Equal((Item_Food.Level)lv, f._GetLv);
                Assert.NotNull(f.GetComponent<SpriteRenderer>()!.sprite);
                Assert.NotNull(f.Light);
                // each level is its own picture
                Assert.Equal(PickupTemplates.Food(type, lv), f.GetComponent<SpriteRenderer>()!.sprite!.name);
            }
        Assert.Contains("Corpse", PickupTemplates.Corpse);
        Assert.All(new[] { PickupTemplates.Bounty, PickupTemplates.BigBounty }, n => Assert.Contains("Bounty", n));
    }

    [Fact]
    public void A_new_item_cannot_be_touched_for_half_a_second_and_strays_are_brought_back_within_a_second()
    {
        // One item lies past the side limit of 97 and high up, the other below the floor of -90,
        // so both directions of the clamp are covered.
        var far = Food(Item_Food.FoodType.meat, 0, new Vector3(120, 150, 0));
        var low = Food(Item_Food.FoodType.meat, 0, new Vector3(0, -95, 0));
        var c = far.GetComponent<Collider2D>()!;
        W.Step();
        // The collider is off after the first step and must be back on at 0.6 seconds, just past
        // the half second of protection.
        Assert.False(c.enabled);
        Assert.Equal(97, far.transform.position.X, 3);
        Assert.Equal(-90, low.transform.position.Y, 1);
        W.StepSeconds(0.6);
        Assert.True(c.enabled);
        // Moves the item out again after its first correction, to show that the check repeats. The
        // wait of 1.05 seconds is just longer than the interval allowed for it.
        far.transform.position = new Vector3(130, 150, 0);
        W.StepSeconds(1.05);
        Assert.Equal(97, far.transform.position.X, 3);
        // Y is checked loosely because only the missing ceiling matters: a clamp like the one on X
        // would have pulled 150 down below 140.
        Assert.True(far.transform.position.Y > 140, "no upper bound");
    }

    [Fact]
    public void Damage_shrinks_the_item_and_eating_it_up_removes_it()
    {
        var f = Food(Item_Food.FoodType.grass, 2);
        W.Step();
        // The full size is read before the first hit, since damage changes the scale that is
        // compared with it.
        float full = f.foodsize;
        // 60 damage leaves 60 health, which is half, so the scale is 0.2 + 0.8 × 0.5 = 0.6 of full
        // size. One fragment takes 50 of the damage and 10 is carried on.
        f.Damage(60);
        Assert.Equal(60, f.getHp);
        Assert.Equal(0.6f * full, f.transform.localScale.X, 3);
        Assert.Equal(10, f.tempDamage);
        // 100 is more than the remaining 60, so the item is removed and must also leave the static
        // list.
        f.Damage(100);
        W.Step();
        Assert.True(f.IsRemoved);
        Assert.DoesNotContain(f, Item_Food.foodList);
    }

    /// <summary>
    /// Sets up what a death needs: a match in the given mode, a canvas with the player HUD, the
    /// death menu and the local fish. The mode is set before the fish exists, and the closing step
    /// lets the new objects start up. The gauges are built only on request, for the test that reads
    /// the DNA label and the scale marks.
    /// </summary>
    private (PlayerControl fish, DeathMenu menu) FishWithHud(OnlineMatchMode mode, bool gauges = false)
    {
        var m = W.Match();
        m.matchMode = mode;
        var canvas = W.World.CreateObject("MatchCanvas");
        canvas.AddComponent<Canvas>();
        using (W.World.Building())
        {
            var ui = PlayerDataUI.Build(W.World, canvas.transform);
            if (gauges) ui.BuildGauges(canvas.transform);
        }
        var menu = DeathMenu.Build(W.World, canvas.transform);
        var fish = W.Fish(0);
        W.Step();
        return (fish, menu);
    }

    [Fact]
    public void A_dead_fish_is_hidden_and_stopped_and_in_Arena_the_death_menu_counts_down_before_respawning_it()
    {
        var (fish, menu) = FishWithHud(OnlineMatchMode.Arena);
        var body = fish.transform.Find("Body")!.gameObject;
        // Both numbers are chosen to show the halving after the respawn: 150 becomes 75, and the
        // odd 55 rounds down to 27.
        fish.currentDNA = 150;
        fish.Score = 55;
        fish.Die();
        Assert.True(fish.isDead);
        Assert.False(body.activeSelf);
        Assert.False(fish.GetComponent<CapsuleCollider2D>()!.enabled);
        Assert.False(fish.GetComponent<Rigidbody2D>()!.simulated);
        Assert.False(menu.IsOpen);

        // The menu opens three seconds after the death, so 2.9 seconds is still too early and 3.1
        // is enough.
        W.StepSeconds(2.9);
        Assert.False(menu.IsOpen);
        W.StepSeconds(0.2);
        Assert.True(W.Logged("Activating Death Menu."));
        Assert.True(menu.IsOpen);
        Assert.False(menu.respawn!.interactable);
        // The two-second countdown starts when the menu opens. About 1.9 seconds are left here,
        // which is shown as 1.
        Assert.Contains("(1)", menu.Respawntext!.text);
        // Calls the handler directly, past the disabled button, so the handler itself has to
        // refuse while the countdown runs.
        menu.PlayerRespawn(); // not yet clickable
        Assert.True(fish.isDead);
        W.StepSeconds(1.1);
        Assert.Contains("(0)", menu.Respawntext.text);
        // This brings the total to about 5.2 seconds, past the three of the delay and the two of
        // the countdown.
        W.StepSeconds(1.0);
        Assert.True(menu.respawn.interactable);
        Assert.Equal("Respawn", menu.Respawntext.text);

        menu.respawn.onClick.Invoke();
        Assert.False(menu.IsOpen);
        Assert.False(fish.isDead);
        Assert.Equal((75, 27), (fish.currentDNA, fish.Score));
        Assert.True(body.activeSelf);
        Assert.True(fish.GetComponent<CapsuleCollider2D>()!.enabled);
        Assert.True(fish.GetComponent<Rigidbody2D>()!.simulated);
        // The fish comes back at the entry height, not where it died. X is checked only as a
        // range, as no exact place is expected.
        Assert.Equal(ArenaLayout.EntryY, fish.transform.position.Y, 3);
        Assert.InRange(fish.transform.position.X, -70, 70);
        Assert.Equal((1, 1), (fish.deaths, fish.respawns));
    }

    [Fact]
    public void The_death_menu_respawns_with_Return_once_the_countdown_is_over_and_Return_before_it_does_nothing()
    {
        var (fish, menu) = FishWithHud(OnlineMatchMode.Arena);
        fish.Die();
        // At 3.5 seconds the menu is open with about 1.5 seconds of countdown left, so Return must
        // have no effect.
        W.StepSeconds(3.5);
        Assert.True(menu.IsOpen);
        W.Input.Tap(KeyCode.Return);
        W.Step(2);
        Assert.True(menu.IsOpen);
        Assert.True(fish.isDead);

        W.StepSeconds(2);
        // Once the countdown is over the button holds the selection, and it is through this focus
        // that Return reaches it.
        Assert.Equal(menu.respawn!.gameObject, EventSystem.current!.currentSelectedGameObject);
        Assert.True(menu.respawn.transform.Find("Focus")!.gameObject.activeSelf);
        W.Input.Tap(KeyCode.Return);
        W.Step(2);
        Assert.False(menu.IsOpen);
        Assert.False(fish.isDead);

        // the second death counts down afresh without a focus left over from the first
        fish.Die();
        // The same wait as in the first round, so the menu is again in the middle of its
        // countdown.
        W.StepSeconds(3.5);
        Assert.True(menu.IsOpen);
        W.Input.Tap(KeyCode.Return);
        W.Step(2);
        Assert.True(fish.isDead);
    }

    [Fact]
    public void After_the_main_round_the_death_menu_closes_and_offers_no_respawn()
    {
        var (fish, menu) = FishWithHud(OnlineMatchMode.Arena);
        double now = 500;
        // The match clock reads a local variable, so the test can jump to the final battle without
        // stepping through the whole round.
        MultiplayerGameManager.instance!.clockSource = () => now;
        // two fish still swimming, so the final battle goes on after the local fish's death
        W.Fish(1, new Vector3(40, 0, 0));
        W.Fish(2, new Vector3(-40, 0, 0));

        // died in the main round: the menu is up when the final battle begins, and gives way
        fish.Die();
        // Longer than the three seconds before the menu plus the two of the countdown, so a
        // respawn is really on offer before it is withdrawn.
        W.StepSeconds(5.5);
        Assert.True(menu.CanRespawn);
        // Moves the clock past the end of the main round. One step is enough for the menu to
        // notice and close.
        now = 1000;
        W.Step();
        Assert.False(menu.IsOpen);
        Assert.False(menu.CanRespawn);
        Assert.True(fish.isDead);

        // died in the final battle: no menu to respawn from
        fish.Die();
        // The same wait that brought up a usable menu in the main round must now leave it closed.
        W.StepSeconds(5.5);
        Assert.False(menu.IsOpen);
        Assert.False(menu.CanRespawn);
        Assert.True(fish.isDead);
    }

    [Fact]
    public void A_fish_of_a_hundred_DNA_respawns_with_none_and_a_clear_first_skill_row()
    {
        var (fish, _) = FishWithHud(OnlineMatchMode.Arena);
        fish.currentDNA = 100;
        // Filled with non-zero values so that clearing the row shows. 100 is the highest DNA that
        // still clears it.
        fish.skillUpHistory[0] = [1, 2, 0, 0, 0, 1];
        fish.Die();
        // Respawns directly, without the menu or its waiting time, because only the rule for DNA
        // and skills is tested here.
        fish.Respawn();
        Assert.Equal(0, fish.currentDNA);
        Assert.Equal(new int[6], fish.skillUpHistory[0]);
    }

    // dna and cap before dying, how many times the fish dies and comes back, then the DNA, cap and level it shows
    [Theory]
    [InlineData(0, 100, 1, 0, 100, 1)]
    [InlineData(0, 100, 4, 0, 100, 1)] // a level 1 fish dying again and again keeps its first threshold
    [InlineData(100, 100, 1, 0, 100, 1)]
    [InlineData(150, 200, 1, 75, 100, 1)]
    [InlineData(1500, 1600, 1, 750, 800, 1)]
    [InlineData(1600, 1600, 1, 800, 800, 1)]
    [InlineData(0, 800, 1, 0, 100, 1)] // the threshold had not caught up with DNA spent on a level-up
    [InlineData(30000, 51200, 1, 15000, 25600, 2)] // halving crosses a level boundary
    [InlineData(100000, 100000, 1, 50000, 51200, 5)]
    [InlineData(100000, 100000, 3, 12500, 12800, 2)]
    public void After_a_respawn_the_hud_shows_the_threshold_that_fits_the_halved_DNA(int dna, int cap, int lives, int dnaAfter, int capAfter, int levelAfter)
    {
        // The expected cap is the smallest of 100, 200, 400 and so on, doubling, that is not below
        // the halved DNA: 15000 passes 12800 and gets 25600, while 800 keeps 800. With three
        // lives, 100000 goes to 50000, 25000 and 12500, which gives 12800. The cap from before the
        // death does not carry over.
        var (fish, menu) = FishWithHud(OnlineMatchMode.Arena, gauges: true);
        fish.currentDNA = dna;
        fish.maxDNA = cap;
        for (int i = 0; i < lives; i++)
        {
            fish.Die();
            // Covers the delay and the countdown, 3 + 2 seconds, with a little to spare.
            W.StepSeconds(5.2);
            Assert.True(menu.CanRespawn);
            menu.respawn!.onClick.Invoke();
            Assert.False(fish.isDead);
        }
        // Gives the HUD a step to take over the values of the respawned fish.
        W.Step();
        Assert.Equal((dnaAfter, capAfter, levelAfter), (fish.CurrentDNA, fish.MaxDNA, fish.getLevel));
        Assert.Equal("DNA " + dnaAfter + " / " + capAfter, PlayerDataUI.instance!.DNAText!.text);
        var marks = ExpScaleMag.instance!.scales;
        // The marks on the scale must follow the new cap too. They are worked out from the
        // expected cap, so marks left over from before the death would fail.
        Assert.Equal(HudRules.WeightMarks(capAfter, marks.Length), marks.Select(m => m.text).ToArray());
    }

    [Fact]
    public void The_death_menus_leave_button_ends_the_match_and_goes_back_to_the_title()
    {
        W.World.SceneManager.Register(MatchScenes.Title, b => b.Progress = 1);
        var (fish, menu) = FishWithHud(OnlineMatchMode.Arena);
        fish.Die();
        // The menu has only just opened and its countdown is still running, yet leaving already
        // works.
        W.StepSeconds(3.2);
        Assert.True(menu.IsOpen);
        menu.leave!.onClick.Invoke();
        Assert.False(menu.IsOpen);
        Assert.NotNull(MultiplayerGameManager.instance!.currentResultsScreen);
        // the results count up, then their button goes back to the title
        var results = MultiplayerGameManager.instance.currentResultsScreen!.GetComponent<EndGameResults>()!;
        // Nine seconds are allowed for the results to count up, since their button has to be
        // showing before it is clicked.
        W.StepSeconds(9);
        Assert.True(results._button!.gameObject.activeSelf);
        results._button.onClick.Invoke();
        W.StepSeconds(0.5);
        Assert.Equal(MatchScenes.Title, W.World.SceneManager.activeScene.name);
    }

    [Fact]
    public void Outside_Arena_a_dead_player_gets_no_death_menu()
    {
        var (fish, menu) = FishWithHud(OnlineMatchMode.Survival);
        fish.Die();
        // A second longer than the menu's delay in Arena, so a closed menu here is not merely a
        // late one.
        W.StepSeconds(4);
        Assert.True(W.Logged("We are not in Arena mode, so the post-death menu will not be activated."));
        Assert.False(menu.IsOpen);
        Assert.True(fish.isDead);
    }

    [Fact]
    public void A_corpse_is_set_up_from_the_dead_fish_and_without_a_picture_still_works()
    {
        var corpse = EngineObject.Instantiate(PickupTemplates.Corpse, Vector3.Zero, Quaternion.Identity).GetComponent<Fish_Corpse>()!;
        // A value other than the expected 50, to show that the setup overwrites the health.
        corpse.hp = 3;
        corpse.IniSet(6, 2, new Vector3(1.5f, 1.5f, 1), -1, 4000);
        // The light points follow the bounty rule: 3 + 4000 / 1000 = 7.
        Assert.Equal((50, 6, 7, -1), (corpse.hp, corpse.level, corpse.LightPoint, corpse.yFlip));
        Assert.Same(corpse.FishSprite[2], corpse.corpseImg!.sprite);
        // A yFlip of -1 turns into the flip of the sprite.
        Assert.True(corpse.corpseImg.flipY);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), corpse.transform.localScale);
        Assert.Contains(corpse, Fish_Corpse.corpseList);

        // This corpse has no image assigned. Setup must log that and carry on, and with 0 DNA it
        // still reaches 3 light points.
        var bare = W.World.CreateObject("BareCorpse").AddComponent<Fish_Corpse>();
        bare.IniSet(1, 0, Vector3.One, 1, 0);
        Assert.True(W.Logged("Variable corpseImg has not been assigned!"));
        Assert.Equal(3, bare.LightPoint);
    }

    [Fact]
    public void A_corpse_bitten_for_thirty_twice_only_feeds_the_first_time_and_is_eaten_the_second()
    {
        W.Match();
        var fish = W.Fish(1);
        W.Step();
        var mouth = fish.GetComponentInChildren<AttackCollider>()!;
        var corpse = EngineObject.Instantiate(PickupTemplates.Corpse, new Vector3(3, 0, 0), Quaternion.Identity).GetComponent<Fish_Corpse>()!;
        corpse.IniSet(4, 1, Vector3.One, 1, 0);
        var collider = corpse.GetComponent<Collider2D>()!;
        // A corpse has 50 health, so the first bite of 30 leaves 20 and the second is more than
        // what remains.
        fish.attackPower = 30;
        fish.currfoodGauge = 0;
        int dna = fish.currentDNA;
        // Resolves the bite directly, so the result does not depend on where the mouth and the
        // corpse overlap.
        mouth.Resolve(collider);
        Assert.Equal((20, false, dna), (corpse.hp, corpse.eatenFlag, fish.currentDNA));
        // The first bite fills only the food gauge. DNA comes with the bite that finishes the
        // corpse.
        Assert.Equal(4, fish.currfoodGauge);
        // Turning the mouth off separates the two calls into two bites on the same corpse.
        mouth.ColliderOff();
        mouth.Resolve(collider);
        Assert.True(corpse.eatenFlag);
        Assert.Equal(dna + 4, fish.currentDNA);
        W.Step();
        Assert.True(corpse.IsRemoved);
    }

    [Fact]
    public void A_corpse_nobody_eats_bursts_after_a_minute()
    {
        W.Match();
        var corpse = EngineObject.Instantiate(PickupTemplates.Corpse, Vector3.Zero, Quaternion.Identity).GetComponent<Fish_Corpse>()!;
        corpse.IniSet(1, 0, Vector3.One, 1, 0);
        // 59.5 and then 60.5 seconds enclose the lifetime of one minute.
        W.StepSeconds(59.5);
        Assert.False(corpse.IsRemoved);
        W.StepSeconds(1);
        Assert.True(corpse.IsRemoved);
    }

    [Fact]
    public void A_bounty_taken_by_a_fish_flies_into_it_and_gives_health_skill_points_and_score_by_its_level()
    {
        W.Match();
        var fish = W.Fish(0, new Vector3(0, 0, 0));
        W.Step();
        var bounty = EngineObject.Instantiate(PickupTemplates.BigBounty, new Vector3(3, 0, 0), Quaternion.Identity).GetComponent<KillRewardItem>()!;
        // A known starting health, so the gain of 5 can be read as 55.
        fish.currHeal = 50;
        int sp = fish.GetSkillPoint, score = fish.Score;
        bounty.AwardItem(fish);
        // Partway through the flight: the bounty has left 3 but has not reached the fish at 0.
        // After 0.6 seconds in total it must have arrived and be gone.
        W.StepSeconds(0.25);
        Assert.False(bounty.IsRemoved);
        Assert.InRange(bounty.transform.position.X, 0.5f, 2.5f);
        W.StepSeconds(0.35);
        Assert.True(bounty.IsRemoved);
        Assert.Equal((55, sp + 5, score + 100), (fish.currHeal, fish.GetSkillPoint, fish.Score));
    }

    [Fact]
    public void A_bounty_touched_by_two_fish_at_once_goes_to_the_first_only()
    {
        W.Match();
        var first = W.Fish(0, new Vector3(0, 0, 0));
        var second = W.Fish(1, new Vector3(0.4f, 0, 0));
        W.Step();
        int before = first.Score + second.Score;
        // Placed midway between the two fish, within reach of both.
        var bounty = EngineObject.Instantiate(PickupTemplates.BigBounty, new Vector3(0.2f, 0, 0), Quaternion.Identity).GetComponent<KillRewardItem>()!;
        W.StepSeconds(1);
        Assert.True(bounty.IsRemoved);
        // The scores are compared as a sum: one award adds 100, while paying both fish would add
        // 200.
        Assert.Equal(before + 100, first.Score + second.Score);
    }

    [Fact]
    public void A_bounty_drifts_slowly_to_a_fish_within_five_units_and_stays_put_without_one()
    {
        W.Match();
        // Nothing is within five units of this one, so its drift direction is zero and it must not
        // move.
        var lone = EngineObject.Instantiate(PickupTemplates.Bounty, new Vector3(40, 0, 0), Quaternion.Identity).GetComponent<KillRewardItem>()!;
        var near = EngineObject.Instantiate(PickupTemplates.Bounty, new Vector3(4, 0, 0), Quaternion.Identity).GetComponent<KillRewardItem>()!;
        var fish = W.Fish(0, Vector3.Zero);
        // A kinematic body ignores forces, which keeps the fish still as a fixed target for the
        // drift.
        fish.GetComponent<Rigidbody2D>()!.isKinematic = true;
        W.StepSeconds(2);
        Assert.Equal(40, lone.transform.position.X, 4);
        Assert.True(W.Logged("Final direction is zero."));
        // About 0.2 units in two seconds, a drift of roughly 0.1 units per second.
        Assert.Equal(4 - 0.2f, near.transform.position.X, 1);
    }

    [Fact]
    public void A_powerup_gives_its_buff_for_the_buffs_duration_and_the_surface_takes_it_for_nothing()
    {
        W.Match();
        var fish = W.Fish(0);
        W.Step();
        var powerup = EngineObject.Instantiate(PickupTemplates.Powerup(BuffType.Regeneration), new Vector3(2, 0, 0), Quaternion.Identity).GetComponent<PowerupItem>()!;
        powerup.Take(fish);
        W.Step();
        Assert.True(powerup.IsRemoved);
        Assert.True(fish.HasBuff(BuffType.Regeneration));
        // 29.5 seconds and then one more enclose the 30 seconds that this buff lasts.
        W.StepSeconds(29.5);
        Assert.True(fish.HasBuff(BuffType.Regeneration));
        W.StepSeconds(1);
        Assert.False(fish.HasBuff(BuffType.Regeneration));

        W.Water(surfaceY: 10);
        var surface = W.World.CreateObject("WaterSurface");
        surface.tag = WaterSurface.Tag;
        surface.transform.position = new Vector3(0, 10, 0);
        var sc = surface.AddComponent<BoxCollider2D>();
        // A thin trigger strip, wide enough to lie above the powerup at X -30.
        sc.size = new Vector2(400, 0.4f); sc.isTrigger = true;
        // Starts two units below the surface and far from the fish, so rising into the strip is
        // what ends it and the buff goes to nobody.
        var rising = EngineObject.Instantiate(PickupTemplates.Powerup(BuffType.SuperSpeed), new Vector3(-30, 8, 0), Quaternion.Identity);
        W.StepSeconds(20);
        Assert.True(rising.IsRemoved);
        Assert.True(W.Logged("POWERUP HIT THE WATER SURFACE"));
        Assert.False(fish.HasBuff(BuffType.SuperSpeed));
    }

    [Fact]
    public void A_coin_point_with_a_coin_lying_within_five_units_counts_as_occupied()
    {
        var point = W.World.CreateObject("CoinPoint").AddComponent<CoinsSpawner>();
        W.Step();
        Assert.False(point.Occupied());
        // Four units away is inside the range of five, and the later move to seven is outside it.
        // Each change is followed by a step before the point is asked again.
        var coin = EngineObject.Instantiate(PickupTemplates.Coins[0], new Vector3(4, 0, 0), Quaternion.Identity);
        W.Step();
        Assert.True(point.Occupied());
        coin.transform.position = new Vector3(7, 0, 0);
        W.Step();
        Assert.False(point.Occupied());
    }

    [Fact]
    public void The_coin_label_shows_the_coins_icon_and_count()
    {
        var label = EngineObject.Instantiate(PickupTemplates.CoinLabel).GetComponent<CoinsGetUI>()!;
        label.SetUI(1, CoinType.gold);
        Assert.Equal("+1", label.CoinTxt!.text);
        // Gold uses the third sprite, so the order of the sprites has to match the coin types.
        Assert.Same(label.CoinSprites[2], label.UIimg!.sprite);
        // 7 is no usable coin type, so the count of 9 is not shown and the label keeps its earlier
        // text.
        label.SetUI(9, (CoinType)7);
        Assert.Equal("+1", label.CoinTxt.text);
        // The label removes itself, and after 2.1 seconds it must be gone.
        W.StepSeconds(2.1);
        Assert.True(label.IsRemoved);
    }
}
