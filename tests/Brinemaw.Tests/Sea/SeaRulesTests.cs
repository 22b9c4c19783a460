/*
 * Checks the small sea rules as plain calculations: each test passes numbers to a static method
 * and compares the result, without building a world or stepping time. The expected values pin down
 * the edges of each rule, such as the last value before a limit, a zero maximum or two items on
 * one spot. The two tests that draw random numbers use fixed seeds, so a failure can be repeated.
 */
using System.Numerics;
using Brinemaw.Fish;
using Brinemaw.Hud;
using Brinemaw.Match;

namespace Brinemaw.Tests.Sea;

/// <summary>The small rules of food, spawning, corpses, respawn, coins and bounties.</summary>
public class SeaRulesTests
{
    /// <summary>
    /// The weight multiplies up to the level: Lv4 is 1 × 2 × 3 × 4 = 24. One Lv5 item therefore
    /// counts as much as 120 of Lv1 in the food totals.
    /// </summary>
    [Theory]
    [InlineData(Item_Food.Level.Lv1, 1)]
    [InlineData(Item_Food.Level.Lv2, 2)]
    [InlineData(Item_Food.Level.Lv3, 6)]
    [InlineData(Item_Food.Level.Lv4, 24)]
    [InlineData(Item_Food.Level.Lv5, 120)]
    public void A_food_item_weighs_the_factorial_of_its_level_number_plus_one(Item_Food.Level level, int weight) =>
        Assert.Equal(weight, FoodRules.Weight(level));

    /// <summary>
    /// Damage adds to what was carried, and a fragment takes 50 off that sum: 70 + 1 = 71 leaves
    /// 21. Removal wins over a fragment, so the sum then stays whole. With DNA already at zero the
    /// hit changes nothing, not even the carried damage.
    /// </summary>
    [Theory]
    // hp, dna, carried, damage -> hp, dna, carried, fragment, removed
    [InlineData(300, 300, 0, 120, 180, 180, 70, true, false)]   // one fragment per hit, the rest is carried
    [InlineData(180, 180, 70, 1, 179, 179, 21, true, false)]    // the carried damage breaks the next one off
    [InlineData(30, 30, 0, 45, 0, 0, 45, false, true)]          // more than its health: gone, no fragment
    [InlineData(100, 100, 40, 100, 0, 0, 140, false, true)]     // eaten up: no fragment even past 50
    [InlineData(100, 0, 0, 60, 100, 0, 0, false, false)]        // no DNA left: bites no longer wear it down
    [InlineData(100, 20, 0, 30, 70, 0, 30, false, false)]       // DNA runs out before health
    [InlineData(60, 60, 10, 0, 60, 60, 10, false, false)]
    public void A_hit_lowers_health_and_DNA_and_breaks_a_fragment_off_per_fifty(int hp, int dna, int carried, int damage,
        int hp2, int dna2, int carried2, bool fragment, bool removed) =>
        Assert.Equal(new FoodRules.Hit(hp2, dna2, carried2, fragment, removed), FoodRules.ApplyHit(hp, dna, carried, damage));

    /// <summary>
    /// The scale is full × (0.2 + 0.8 × health share), so 50 of 100 gives 0.6. The share stops at
    /// 1, and a maximum of zero gives the smallest size.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 2f, 2f)]
    [InlineData(50, 100, 1f, 0.6f)]   // half health: 0.6 of full size
    [InlineData(0, 100, 1f, 0.2f)]
    [InlineData(150, 100, 1f, 1f)]
    [InlineData(10, 0, 1f, 0.2f)]
    public void Food_shrinks_with_its_health_to_a_fifth(int hp, int maxHp, float full, float size) =>
        Assert.Equal(size, FoodRules.Size(hp, maxHp, full), 4);

    /// <summary>
    /// X is held within 97 either way and Y has only a floor at -90, while Z passes through
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(120, 0, 97, 0)]
    [InlineData(-130, 10, -97, 10)]
    [InlineData(0, 150, 0, 150)]      // no upper bound
    [InlineData(5, -95, 5, -90)]
    public void Food_is_kept_inside_the_arena(float x, float y, float cx, float cy) =>
        Assert.Equal(new Vector3(cx, cy, 5), FoodRules.Clamp(new Vector3(x, y, 5)));

    [Fact]
    public void Items_push_apart_more_the_closer_they_are()
    {
        // The push points from the first item to the second with length strength / distance: 0.1 /
        // 0.5 = 0.2.
        var near = FoodRules.PushApart(Vector2.Zero, new Vector2(0.5f, 0), 0.1f);
        var far = FoodRules.PushApart(Vector2.Zero, new Vector2(2f, 0), 0.1f);
        Assert.Equal(new Vector2(0.2f, 0), near);
        Assert.Equal(new Vector2(0.05f, 0), far);
        Assert.Equal(new Vector2(1f, 0), FoodRules.PushApart(Vector2.Zero, new Vector2(0.05f, 0), 0.1f)); // distance floored at 0.1
        // Two items on one spot have no direction between them, so the push must be zero.
        Assert.Equal(Vector2.Zero, FoodRules.PushApart(Vector2.One, Vector2.One, 0.1f));
    }

    [Fact]
    public void The_lottery_fills_each_entry_with_its_rate_in_slots_and_ends_after_the_fifth()
    {
        var rng = new Random(4);
        // The rates add up to 100 and fill the slots exactly. A slot holds the entry's index plus
        // one, which leaves 0 to mean empty.
        int[] ids = new int[ItemCreate.Slots], percents = [40, 30, 20, 10, 0];
        int i = 0, probes = 0;
        while (i <= 4)
        {
            ItemCreate.ProbeSlot(ids, percents, ref i, rng.Next(ItemCreate.Slots));
            probes++;
            // Turns a lottery that never finishes into a failed test instead of a hang.
            Assert.True(probes < 100_000);
        }
        Assert.Equal([40, 30, 20, 10, 0], Enumerable.Range(1, 5).Select(k => ids.Count(x => x == k)).ToArray());
        Assert.Equal(0, ids.Count(x => x == 0));
        // The rates are counted down in place, so the caller's array ends up used.
        Assert.All(percents, p => Assert.Equal(0, p));
    }

    /// <summary>
    /// A rate is the full width of its band: 0.05 covers 0.475 to 0.525, so 0.476 gives entry 2.
    /// The edge belongs to the band, as 0.35 shows for the rate 0.3.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2)]
    [InlineData(0.4f, 1)]
    [InlineData(0.1f, 0)]
    [InlineData(0.476f, 2)]
    [InlineData(0.35f, 1)]
    [InlineData(1f, 0)]
    public void A_coin_is_picked_by_bands_centred_on_a_half_later_entries_first(float r, int entry) =>
        Assert.Equal(entry, CoinsSpawner.RandProbability([1f, 0.3f, 0.05f], r));

    /// <summary>
    /// A zero rate shrinks a band to the single point 0.5, and a miss falls back to entry 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2)]
    [InlineData(0.49f, 0)]
    [InlineData(0f, 0)]
    public void With_no_rates_only_a_half_exactly_matches_the_last_entry(float r, int entry) =>
        Assert.Equal(entry, CoinsSpawner.RandProbability([0f, 0f, 0f], r));

    [Fact]
    public void The_bands_give_seventy_twenty_five_and_five_percent()
    {
        // The narrow band lies inside the wider one, so entry 1 keeps 0.3 - 0.05 = 0.25 and entry
        // 0 the remaining 0.7.
        var rng = new Random(2);
        var counts = new int[3];
        for (int i = 0; i < 100_000; i++) counts[CoinsSpawner.RandProbability([1f, 0.3f, 0.05f], (float)rng.NextDouble())]++;
        Assert.InRange(counts[0], 69_000, 71_000);
        Assert.InRange(counts[1], 24_000, 26_000);
        Assert.InRange(counts[2], 4_500, 5_500);
    }

    /// <summary>
    /// The points are 3 plus one per full 1000 DNA: 8000 gives 11, which is two big bounties and
    /// one small.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3)]
    [InlineData(999, 0, 3)]
    [InlineData(4000, 1, 2)]
    [InlineData(12000, 3, 0)]
    [InlineData(7000, 2, 0)]
    [InlineData(8000, 2, 1)]
    public void A_corpse_drops_a_big_bounty_per_five_points_and_small_ones_for_the_rest(int dna, int big, int small)
    {
        var drops = Fish_Corpse.BountyDrops(Fish_Corpse.BountyPoints(dna));
        Assert.Equal((big, small), (drops.Count(b => b), drops.Count(b => !b)));
        // the big ones come first, while five or more points are left
        Assert.Equal(drops.OrderByDescending(b => b), drops);
    }

    /// <summary>
    /// Exactly 100 still counts as the clearing case, and odd amounts round down: 101 becomes 50.
    /// </summary>
    [Theory]
    [InlineData(150, 75, false)]
    [InlineData(101, 50, false)]
    [InlineData(100, 0, true)]
    [InlineData(0, 0, true)]
    [InlineData(20000, 10000, false)]
    public void A_respawn_halves_the_DNA_above_a_hundred_else_clears_it_and_the_first_skill_row(int dna, int after, bool clear) =>
        Assert.Equal((after, clear), FishRules.RespawnDna(dna));

    /// <summary>
    /// The fraction is cut off, not rounded, so the label reads 0 throughout the last second.
    /// </summary>
    [Theory]
    [InlineData(2f, "Respawn <size=13><color=#ccc>(2)</color></size>")]
    [InlineData(1.98f, "Respawn <size=13><color=#ccc>(1)</color></size>")]
    [InlineData(0.02f, "Respawn <size=13><color=#ccc>(0)</color></size>")]
    public void The_respawn_button_counts_down_in_whole_seconds(float t, string text) =>
        Assert.Equal(text, DeathMenu.CountdownText("Respawn", t));

    /// <summary>
    /// The offsets are added without being normalized. Fish on opposite sides cancel out, as the
    /// last case shows with (1, 0) and (-1, 0).
    /// </summary>
    [Fact]
    public void A_bounty_drifts_towards_the_sum_of_the_fish_in_range()
    {
        Assert.Equal(Vector2.Zero, KillRewardItem.DriftDirection(Vector2.Zero, []));
        Assert.Equal(new Vector2(1, 3), KillRewardItem.DriftDirection(Vector2.Zero, [new(3, 1), new(-2, 2)]));
        Assert.Equal(Vector2.Zero, KillRewardItem.DriftDirection(Vector2.One, [new(2, 1), new(0, 1)]));
    }
}
