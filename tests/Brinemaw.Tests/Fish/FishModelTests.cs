/*
 * Exercises the numbers of a single fish in a local world: starting values, damage, hunger,
 * experience, DNA growth, food, buffs, healing and the state restored at initialisation. Each test
 * creates a fish, steps one frame so that it initialises from its template, overwrites the fields
 * it cares about and calls one method. Gains in experience are settled by later frames, so those
 * tests step again before they assert. Values that must be present during initialisation go
 * through the setUp callback instead.
 */
using System.Numerics;
using Brinemaw.Fish;

namespace Brinemaw.Tests.Fish;

public class FishModelTests
{
    [Fact]
    public void A_new_fish_starts_from_its_template()
    {
        using var w = new FishWorld();
        var fish = w.Fish(3);
        w.Step();
        var t = Brinemaw.Content.FishCatalog.Get(3);
        Assert.Equal(1, fish.getLevel);
        Assert.Equal(t.baseHealthCapacity, fish.maxHeal);
        Assert.Equal(fish.maxHeal, fish.currHeal);
        // The cast drops the fraction of 80% of the capacity, so the expected value has to
        // truncate in the same way.
        Assert.Equal((int)(t.baseBellyCapacity * 0.8f), fish.currfoodGauge);
        Assert.Equal(t.baseDamage, fish.attackPower);
        Assert.Equal(100, fish.currEnergy);
        Assert.Equal(100, fish.maxDNA);
        Assert.Contains(fish, CharacterBase.characterList);
        Assert.Same(fish, PlayerControl.localInstance);
    }

    /// <summary>
    /// With defence 0.25 a hit of 10 is worth 7.5 and costs 7, leaving 93. A hit of 150 on 100
    /// health stops at 0 and does not go negative.
    /// </summary>
    [Theory]
    [InlineData(10, 0f, 100, 90)]
    [InlineData(10, 0.25f, 100, 93)]
    [InlineData(150, 0f, 100, 0)]
    public void Hurt_applies_defence_on_the_owner(int damage, float defence, int health, int left)
    {
        using var w = new FishWorld();
        var fish = w.Fish();
        w.Step();
        fish.currHeal = health;
        fish.defencePower = defence;
        fish.Hurt(damage);
        Assert.Equal(left, fish.currHeal);
        Assert.Equal(0.25f, fish.flinchTimer, 3);
        Assert.Equal(left == 0, fish.isDead);
    }

    /// <summary>
    /// Health is already 0 at the second hit, which must not colour the body again. Health is then
    /// raised by hand so that the third hit crosses 0 once more and reaches the check on the death
    /// flag, which logs.
    /// </summary>
    [Fact]
    public void A_second_lethal_hit_is_ignored_and_a_dead_copy_does_not_flash()
    {
        using var w = new FishWorld();
        var fish = w.Fish();
        w.Step();
        fish.Hurt(1000);
        Assert.True(fish.isDead);
        w.StepSeconds(3); // the flash has faded
        Assert.Equal(Brinemaw.Engine.Color.white, fish.visual!.material!.color);
        fish.Hurt(10);
        Assert.Equal(Brinemaw.Engine.Color.white, fish.visual.material!.color);
        fish.currHeal = 5;  // announced already: a new lethal hit only warns
        fish.Hurt(10);
        Assert.True(w.Logged("Die Flag is Already True!"));
    }

    [Fact]
    public void Hunger_waits_for_the_match_to_start()
    {
        using var w = new FishWorld();
        w.Match(started: false);
        var fish = w.Fish();
        w.Step();
        int food = fish.currfoodGauge;
        // Twelve seconds would cover two hunger ticks of five seconds in a running match, so an
        // unchanged gauge shows that the clock is held.
        w.StepSeconds(12);
        Assert.Equal(food, fish.currfoodGauge);
    }

    [Fact]
    public void Experience_past_100_converts_one_hundred_per_frame_after_the_gain()
    {
        using var w = new FishWorld();
        var fish = w.Fish();
        w.Step();
        fish.curExp = 90;
        int health = fish.currHeal;
        // 90 + 140 = 230 experience. One frame takes it to 130, the next to 30, and 200 is banked;
        // the third frame stepped below shows that it stops there.
        fish.DNAPlus(140, Vector3.Zero);
        Assert.Equal(140, fish.currentDNA);
        w.Step(3);
        Assert.Equal(30, fish.curExp);
        Assert.Equal(200, fish.PointExp);
        Assert.True(fish.currHeal >= health + 2 || fish.currHeal == fish.maxHeal);
    }

    /// <summary>
    /// Conversion needs more than 100, so a gain that lands exactly on it stays unconverted and
    /// nothing is banked.
    /// </summary>
    [Fact]
    public void Exactly_100_experience_waits_for_the_next_gain()
    {
        using var w = new FishWorld();
        var fish = w.Fish();
        w.Step();
        fish.DNAPlus(100, Vector3.Zero);
        w.Step(3);
        Assert.Equal(100, fish.curExp);
        Assert.Equal(0, fish.PointExp);
    }

    [Fact]
    public void Banked_experience_past_1000_gives_five_skill_points()
    {
        using var w = new FishWorld();
        var fish = w.Fish();
        w.Step();
        fish.PointExp = 950;
        fish.curExp = 99;
        fish.DNAPlus(52, Vector3.Zero); // 151: one conversion, 1050 banked
        w.Step(3);
        // The award lands in fishSize, which holds the skill points. It costs 1000 of the bank, so
        // 1050 leaves 50.
        Assert.Equal(5, fish.fishSize);
        Assert.Equal(50, fish.PointExp);
    }

    [Fact]
    public void A_gain_that_levels_up_steps_the_threshold_before_the_DNA_rises()
    {
        using var w = new FishWorld();
        var fish = w.Fish();
        w.Step();
        fish.DNAPlus(150, Vector3.Zero); // 0 DNA halves the threshold first, then 150 doubles it back
        // The threshold goes 100, 50, 100. It moves one step per check, so it stops at 100
        // although 150 DNA is still above it.
        Assert.Equal(100, fish.maxDNA);
    }

    [Fact]
    public void DNA_gain_grows_the_body_and_steps_the_threshold()
    {
        using var w = new FishWorld();
        var fish = w.Fish();
        w.Step();
        // 90 is high enough that the check before the gain leaves the threshold at 100. Only the
        // check at 150 moves it, to 200.
        fish.currentDNA = 90;
        fish.DNAPlus(60, Vector3.Zero);
        Assert.Equal(150, fish.currentDNA);
        Assert.Equal(200, fish.maxDNA);
        // The body grows by 8 per 100000 DNA from a base of 1, so 150 DNA gives 1.012.
        Assert.Equal(150f / 100000 * 8 + 1, fish.BodyScale, 5);
        Assert.Equal(fish.BodyScale, fish.transform.localScale.X, 5);
    }

    [Fact]
    public void Food_fills_the_belly_to_capacity_and_adds_energy_beyond_it()
    {
        using var w = new FishWorld();
        var fish = w.Fish();
        w.Step();
        fish.currEnergy = 99;
        fish.FoodPlus(100000, true);
        Assert.Equal(fish.maxFoodGauge, fish.currfoodGauge);
        // The energy gain is 2 even for this huge amount of food, and it is not stopped at the
        // starting value of 100.
        Assert.Equal(101, fish.currEnergy, 3);
    }

    [Fact]
    public void A_bounty_adds_health_points_and_score_even_above_capacity()
    {
        using var w = new FishWorld();
        var fish = w.Fish();
        w.Step();
        int health = fish.currHeal;
        // The fish is still at full health here, so the 3 extra points go above maxHeal. Score
        // rises by 20 per bounty point: 3 gives 60.
        fish.TakeBounty(3);
        Assert.Equal(health + 3, fish.currHeal);
        Assert.Equal(3, fish.fishSize);
        Assert.Equal(60, fish.Score);
    }

    [Fact]
    public void StatUpdate_copies_the_six_values_in_order()
    {
        using var w = new FishWorld();
        var fish = w.Fish();
        w.Step();
        // All six values differ, so two arguments stored in each other's fields would show up in
        // the comparison.
        fish.StatUpdate(33, 0.2f, 7, 321, 456, 0.42f);
        Assert.Equal((33, 0.2f, 7, 321, 456, 0.42f), (fish.attackPower, fish.defencePower, fish.fishSize, fish.maxFoodGauge, fish.maxHeal, fish.attackSpeed));
    }

    [Fact]
    public void Buffs_join_and_leave_the_list_and_regeneration_heals_through_a_hungry_tick()
    {
        using var w = new FishWorld();
        var fish = w.Fish();
        w.Step();
        var go = w.World.CreateObject("Regen");
        // The buff sits on a child object of the fish and is found in the fish's list after one
        // frame.
        go.transform.SetParent(fish.transform, false);
        var buff = go.AddComponent<Buff>();
        buff.buffType = BuffType.Regeneration;
        buff.duration = 1;
        w.Step();
        Assert.True(fish.HasBuff(BuffType.Regeneration));
        Assert.False(fish.HasBuff(BuffType.SteelFangs));

        // At 59% of the belly the fish does not recover on its own. The first tick's 5 health
        // therefore come from the buff alone, and the tick after it has expired adds nothing.
        fish.currfoodGauge = (int)(fish.maxFoodGauge * 0.59f);
        fish.currHeal = 50;
        float debt = 0;
        fish.HealTick(ref debt);
        Assert.Equal(55, fish.currHeal);
        w.StepSeconds(1.1);
        Assert.False(fish.HasBuff(BuffType.Regeneration));
        fish.HealTick(ref debt);
        Assert.Equal(55, fish.currHeal);
    }

    [Fact]
    public void A_well_fed_fish_heals_by_its_recovery_rate()
    {
        using var w = new FishWorld();
        var fish = w.Fish();
        w.Step();
        fish.maxHeal = 300;
        // Capacity is raised and health set well below it, so the heal has room and is not hidden
        // by the cap.
        fish.currHeal = 100;
        fish.hpSpeed = 0.01f;                   // 1 health per tick at 300 capacity
        fish.currfoodGauge = fish.maxFoodGauge;
        float debt = 0;
        fish.HealTick(ref debt);
        Assert.Equal(101, fish.currHeal);
    }

    [Fact]
    public void Initialising_at_level_3_keeps_rows_up_to_it_and_clears_those_above()
    {
        using var w = new FishWorld();
        var fish = w.Fish(0, setUp: f =>
        {
            f.currentDNA = 25000;
            // Each row holds its own index, which shows which rows survive. At level 3 these are
            // rows 0 to 2; rows 3 to 9 are reset to zeros.
            for (int i = 0; i < 10; i++) f.skillUpHistory[i] = [i, i, i, i, i, i];
        });
        w.Step();
        Assert.Equal(3, fish.getLevel);
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 0 }, fish.skillUpHistory[0]);
        Assert.Equal(new[] { 2, 2, 2, 2, 2, 2 }, fish.skillUpHistory[2]);
        for (int i = 3; i < 10; i++) Assert.Equal(new int[6], fish.skillUpHistory[i]);
        Assert.True(w.Logged("2: {2, 2, 2, 2, 2, 2}"));
        // the remembered row is applied: attack skill 2 adds 3
        Assert.Equal(Brinemaw.Content.FishCatalog.Get(0).baseDamage + 3, fish.attackPower);
    }

    [Fact]
    public void Die_score_of_a_fish_follows_its_level()
    {
        using var w = new FishWorld();
        var fish = w.Fish(0, setUp: f => f.currentDNA = 45000);
        w.Step();
        Assert.Equal(5, fish.getLevel);
        // Level 5 gives 200. The kills in the bite tests score 50 for a level 1 fish and 100 for
        // level 3.
        Assert.Equal(200, fish.GetdieScore());
    }
}
