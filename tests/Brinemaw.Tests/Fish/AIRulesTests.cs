using System.Numerics;
using Brinemaw.Fish;

namespace Brinemaw.Tests.Fish;

public sealed class AIRulesTests
{
    private const CharacterBase.FishType Vegan = CharacterBase.FishType.vegan, Meat = CharacterBase.FishType.meat;

    [Theory]
    [InlineData("GrassFood1", Vegan, true)]
    [InlineData("GrassFood1", Meat, false)]
    [InlineData("MeatFood3(Clone)", Meat, true)]
    [InlineData("MeatFood3", Vegan, false)]
    [InlineData("FishCorpse", Vegan, true)]
    [InlineData("FishCorpse", Meat, true)]
    [InlineData("SmallBounty", Meat, false)]
    [InlineData("grass", Vegan, false)] // the words are matched as written
    [InlineData("AIFish03", Meat, false)]
    public void Food_is_known_by_its_name_and_the_fishs_diet(string name, CharacterBase.FishType diet, bool edible)
    {
        Assert.Equal(edible, AIRules.IsEdible(name, diet));
    }

    [Theory]
    [InlineData("SmallBounty", true)]
    [InlineData("BigBounty(Clone)", true)]
    [InlineData("bounty", false)]
    [InlineData("MeatFood1", false)]
    public void Bounties_are_known_by_name(string name, bool bounty) => Assert.Equal(bounty, AIRules.IsBounty(name));

    [Theory]
    // nearer items always win; a bounty wins up to twice as far as the nearest item so far
    [InlineData(false, 4f, 5f, true)]
    [InlineData(false, 6f, 5f, false)]
    [InlineData(true, 9f, 5f, true)]
    [InlineData(true, 10f, 5f, false)]
    [InlineData(true, 24f, 25f, true)]
    public void An_item_replaces_the_nearest_when_nearer_or_a_bounty_within_twice_the_distance(bool bounty, float dist, float nearest, bool wins)
    {
        Assert.Equal(wins, AIRules.ItemBeatsNearest(bounty, dist, nearest));
    }

    [Theory]
    [InlineData(4f, 6f, false)]   // the fish is within 5: the fish
    [InlineData(8f, 15f, true)]   // 15 < 16: the food
    [InlineData(8f, 16f, false)]  // not nearer than twice the fish's distance
    [InlineData(5f, 1f, false)]   // exactly 5 still counts as close
    [InlineData(25f, 25f, true)]  // nothing seen at all: the empty item side, which leaves the fish to wander
    [InlineData(25f, 10f, true)]  // food only
    public void Food_or_fish(float fishDist, float itemDist, bool goesForItem)
    {
        Assert.Equal(goesForItem, AIRules.GoesForItem(fishDist, itemDist));
    }

    [Theory]
    // enemy health, max, level; own health, max, level
    [InlineData(100, 100, 5, 100, 100, 2, false)] // 2 is not larger than 2
    [InlineData(100, 100, 5, 100, 100, 1, true)]  // 2 is larger than 1
    [InlineData(50, 100, 5, 100, 100, 1, false)]  // 1 against 1
    [InlineData(100, 100, 5, 40, 100, 2, true)]   // a hurt fish flees sooner: 2 against 0.8
    [InlineData(100, 100, 10, 100, 100, 4, false)]
    [InlineData(100, 100, 3, 0, 100, 1, true)]
    [InlineData(100, 0, 9, 100, 100, 1, false)]   // an enemy without a stat block yet has no strength
    public void The_flee_test_weighs_health_share_and_level(int eh, int emax, int elv, int oh, int omax, int olv, bool flees)
    {
        Assert.Equal(flees, AIRules.Flees(eh, emax, elv, oh, omax, olv));
    }

    public static TheoryData<float, float, bool, bool, bool, bool, bool, bool, bool> Decisions => new()
    {
        // angle, dist, inRange, shouldBoost, runAway, biting -> move, boost, bite
        { 0f, 3f, true, true, false, false, true, true, true },      // straight ahead 3 away: swims, bites and boosts
        { 0f, 3f, true, false, false, false, true, false, true },    // no boost without a full enough tank and a fish in sight
        { 0f, 1.5f, true, true, false, false, true, false, true },   // no boost within 2 units
        { 0f, 0.5f, true, false, false, false, false, false, true }, // on top of it: stops, still bites
        { 0f, 3f, true, false, false, true, true, false, false },    // a bite in progress is not started again
        { 100f, 3f, true, true, false, false, false, false, false }, // outside the cone (90°): turns in place, no bite
        { 35f, 3f, true, true, false, false, true, false, true },    // inside the cone but not the boost cone (30°)
        { 0f, 12f, true, true, false, false, true, false, false },   // beyond 10 units: no boost, beyond 5 no bite
        { 0f, 3f, false, true, false, false, true, false, false },   // wandering: swims, nothing else
        { 170f, 3f, true, false, true, false, true, true, false },   // fleeing, facing away: swims and boosts
        { 170f, 0.5f, true, false, true, false, true, false, false },// fleeing never stops
        { 170f, 12f, true, false, true, false, true, false, false }, // fleeing far off: no boost
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void Swim_boost_and_bite(float angle, float dist, bool inRange, bool shouldBoost, bool runAway, bool biting, bool move, bool boost, bool bite)
    {
        Assert.Equal(new AIRules.Decision(move, boost, bite), AIRules.Decide(angle, dist, inRange, shouldBoost, runAway, biting));
    }

    [Theory]
    [InlineData(true, 51f, true)]
    [InlineData(true, 50f, false)]
    [InlineData(false, 100f, false)]
    public void Boost_wants_a_fish_in_sight_and_more_than_half_a_tank(bool enemy, float energy, bool boost)
    {
        Assert.Equal(boost, AIRules.ShouldBoost(enemy, energy, 100));
    }

    [Theory]
    [InlineData(50f, 10f, -150f, 10f)]
    [InlineData(-50f, -3f, 150f, -3f)]
    [InlineData(0f, 0f, 200f, 0f)]
    public void The_second_look_is_centred_across_the_seam(float x, float y, float sx, float sy)
    {
        Assert.Equal(new Vector2(sx, sy), AIRules.SeamPoint(new Vector2(x, y)));
    }

    [Theory]
    [InlineData(95f, -95f, 105f)]   // just across the right edge
    [InlineData(-95f, 98f, -102f)]  // just across the left edge
    [InlineData(10f, 40f, 40f)]     // plainly on this side
    public void A_target_is_seen_where_it_is_nearest_across_the_joined_edges(float hereX, float x, float seenX)
    {
        Assert.Equal(seenX, AIRules.NearestImage(new Vector2(hereX, 0), new Vector2(x, 7)).X, 3);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(10, 2)]
    public void Skins_by_level(int level, int skin) => Assert.Equal(skin, AIRules.SkinIndex(level));

    [Fact]
    public void A_skill_up_step_buys_the_drawn_skill_or_every_skill_the_points_cover()
    {
        var lv = new[] { 0, 0, 0, 0, 0, 0 };
        Assert.Equal(9, AIRules.SkillUpStep(lv, 10, 2));
        Assert.Equal([0, 0, 1, 0, 0, 0], lv);

        // the drawn skill costs 3 with 2 left: every skill the points still cover, in order, once
        lv = [0, 2, 1, 0, 0, 0];
        Assert.Equal(0, AIRules.SkillUpStep(lv, 2, 1));
        Assert.Equal([1, 2, 1, 1, 0, 0], lv);
    }

    [Fact]
    public void Forty_points_buy_random_levels_until_none_are_left()
    {
        var random = new System.Random(11);
        var lv = new int[6];
        int points = 40;
        while (points > 0 && !AIRules.NothingAffordable(lv, points)) points = AIRules.SkillUpStep(lv, points, random.Next(0, 6));
        Assert.Equal(40, lv.Sum(l => l * (l + 1) / 2) + points);
        Assert.True(AIRules.NothingAffordable(lv, points));
    }

    [Fact]
    public void Computer_fish_health_counts_the_whole_dna_term_and_the_skill_linearly()
    {
        var s = AIRules.StrongStats([3, 2, 4, 1, 2, 5], 100, 350, 10, 10, 2);
        Assert.Equal(100 + 3 + 15, s.maxHeal);
        Assert.Equal(0.02f, s.defencePower, 5);
        Assert.Equal(10 + 10, s.attackPower);
        Assert.Equal(10.5f, s.topSpeed, 4);
        Assert.Equal(2.2f, s.acceleration, 4);
        Assert.Equal(0.02f, s.hpSpeed, 5);
    }

    [Fact]
    public void Names_come_from_the_bank_unless_taken_and_every_name_can_be_drawn()
    {
        Assert.Equal(37, AIRules.NameBank.Length);
        Assert.Equal("El Zorro", AIRules.PickName(_ => false, (lo, hi) => hi - 1));
        Assert.Equal("Midori", AIRules.PickName(_ => false, (lo, _) => lo));

        // the first draw clashes, the second is free
        int draw = 0;
        Assert.Equal("Akita", AIRules.PickName(n => n == "Midori", (lo, hi) => hi == 37 ? draw++ : 0));
    }

    [Fact]
    public void After_a_hundred_clashes_the_name_is_AI_and_a_number()
    {
        int draws = 0;
        string name = AIRules.PickName(_ => true, (lo, hi) => { draws++; return hi == 99999999 ? 4242 : 0; });
        Assert.Equal("AI 4242", name);
        Assert.Equal(101, draws);
    }

    [Fact]
    public void Waves_come_ten_seconds_after_the_start_and_then_every_thirty()
    {
        float t = AIRules.FirstWave;
        var waves = new List<int>();
        for (int frame = 1; frame <= 50 * 100; frame++)
        {
            (t, bool wave) = AIRules.WaveClock(t, 0.02f, AIRules.WaveInterval);
            if (wave) waves.Add(frame);
        }
        Assert.Equal([500, 2000, 3500, 5000], waves.Select(f => (int)Math.Round(f / 10.0) * 10).ToArray());
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(9f, 1f)]
    [InlineData(10f, 30f)]
    [InlineData(25f, 15f)]
    [InlineData(71f, 29f)]
    public void A_new_master_finds_the_next_wave_from_the_time_since_the_start(float sinceStart, float next)
    {
        Assert.Equal(next, AIRules.TimeToNextWave(sinceStart, 10, 30), 3);
    }
}
