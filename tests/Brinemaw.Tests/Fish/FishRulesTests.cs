/*
 * Pins the arithmetic of FishRules and two static helpers of PlayerControl, using plain numbers
 * and no game world. Each theory row holds inputs and the exact expected result, so the rows sit
 * on both sides of a threshold, a rounding step or a cap. The other fish tests lean on the same
 * figures: a level comes from DNA, and skins, die scores and bite lengths come from that level. A
 * changed formula should therefore show up here first.
 */
using Brinemaw.Fish;
using static Brinemaw.Fish.CharacterBase;

namespace Brinemaw.Tests.Fish;

public class FishRulesTests
{
    /// <summary>
    /// The level is DNA divided by 10000 and rounded up, held between 1 and 10. A full tenth still
    /// belongs to the lower level: 10000 gives 1 and 10001 gives 2, while 50001 gives 6.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(10000, 1)]
    [InlineData(10001, 2)]
    [InlineData(20000, 2)]
    [InlineData(50001, 6)]
    [InlineData(100000, 10)]
    [InlineData(250000, 10)]
    public void Level_spans_a_tenth_of_the_cap(int dna, int level) => Assert.Equal(level, FishRules.Level(dna));

    [Theory]
    [InlineData(0, 100)]
    [InlineData(199, 100)]
    [InlineData(200, 101)]
    [InlineData(350, 101)]
    [InlineData(400, 102)]
    public void Player_health_gains_half_a_point_per_hundred_DNA_rounded_down(int dna, int maxHeal) =>
        Assert.Equal(maxHeal, FishRules.BaseMaxHealth(100, dna));

    [Fact]
    public void Computer_fish_keep_the_whole_DNA_term_and_a_linear_health_skill()
    {
        // The computer fish adds 350 / 100, cut to 3, plus 5 per skill level, so level 3 gives 100
        // + 3 + 15 = 118. The player adds only half the DNA term, 1.75 cut to 1, but gets the
        // steeper skill bonus of 25: 126.
        Assert.Equal(103, FishRules.ComputerMaxHealth(100, 350, 0));
        Assert.Equal(118, FishRules.ComputerMaxHealth(100, 350, 3));
        Assert.Equal(126, FishRules.PlayerMaxHealth(100, 350, 3));
    }

    /// <summary>
    /// The threshold doubles once DNA passes it and halves when DNA is under half of it; 60 against
    /// 100 lies between the two and changes nothing. Doubling 80000 would give 160000, which the
    /// cap cuts to 100000.
    /// </summary>
    [Theory]
    [InlineData(100, 150, 200)]
    [InlineData(100, 40, 50)]
    [InlineData(100, 60, 100)]
    [InlineData(100, 100, 100)]
    [InlineData(100, 900, 200)]       // one step per call
    [InlineData(80000, 90000, 100000)] // capped
    [InlineData(100000, 100001, 100000)]
    public void DNA_threshold_moves_one_step_and_stays_under_the_cap(int max, int dna, int next) =>
        Assert.Equal(next, FishRules.NextMaxDNA(max, dna));

    [Theory]
    [InlineData(10, 0f, 10)]
    [InlineData(10, 0.25f, 7)]
    [InlineData(3, 0.5f, 1)]
    [InlineData(1, 0.99f, 0)]
    public void Defence_takes_a_fraction_off_and_truncates(int damage, float defence, int taken) =>
        Assert.Equal(taken, FishRules.DamageTaken(damage, defence));

    /// <summary>
    /// The score is the base times two to the power of (level - 1) / 2 in whole-number division:
    /// level 8 gives 3, so 50 x 8 = 400.
    /// </summary>
    [Theory]
    [InlineData(1, 50)]
    [InlineData(2, 50)]
    [InlineData(3, 100)]
    [InlineData(5, 200)]
    [InlineData(8, 400)]
    [InlineData(10, 800)]
    public void Die_score_doubles_every_two_levels(int level, int score) => Assert.Equal(score, FishRules.DieScore(level, 50));

    /// <summary>
    /// The first list is worth 1 x 0.5 for the computer fish plus 3 for the player, 3.5 in total. A
    /// level 12 kill is held to 10, and levels of zero or below add nothing.
    /// </summary>
    public static TheoryData<KillInfo[], float> Kills => new()
    {
        { [], 0f },
        { [new(1, true, FishType.vegan), new(3, false, FishType.meat)], 3.5f },
        { [new(12, false, FishType.meat)], 10f },
        { [new(0, false, FishType.meat), new(-2, false, FishType.vegan)], 0f },
    };

    [Theory, MemberData(nameof(Kills))]
    public void Kill_bonus_counts_computer_fish_at_half_and_players_by_level(KillInfo[] kills, float boost) =>
        Assert.Equal(boost, FishRules.KillPercentBoost(kills), 3);

    [Theory]
    [InlineData(0, 0, 0, 1.00f, 0.010f)]
    [InlineData(1, 5, 1, 1.05f, 0.012f)]
    [InlineData(2, 10, 3, 1.10f, 0.014f)]
    [InlineData(3, 25, 6, 1.15f, 0.016f)] // trunc(5.196) x 5, not 26
    [InlineData(4, 40, 10, 1.20f, 0.018f)]
    [InlineData(5, 55, 15, 1.25f, 0.020f)]
    [InlineData(10, 155, 55, 1.50f, 0.030f)]
    public void Skill_terms(int level, int health, int attack, float speed, float recovery)
    {
        Assert.Equal(health, FishRules.HealthSkillBonus(level));
        Assert.Equal(attack, FishRules.AttackSkillBonus(level));
        Assert.Equal(speed, FishRules.SpeedFactor(level), 4);
        Assert.Equal(recovery, FishRules.RecoverySpeed(level), 4);
    }

    /// <summary>
    /// A level costs as many points as its own number, and ties go to the lowest index. Ten points
    /// buy six first levels for 6, then two second levels at 2 each, which is why 0 and 1 come
    /// round again.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0 }, 10, new[] { 0, 1, 2, 3, 4, 5, 0, 1 })]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0 }, 0, new int[0])]
    [InlineData(new[] { 2, 1, 1, 1, 1, 1 }, 3, new[] { 1 })]      // the lowest first; 2 points left over cannot buy level 2
    [InlineData(new[] { 0, 0, 0, 0, 0, 0 }, 5, new[] { 0, 1, 2, 3, 4 })]
    public void Automatic_upgrade_buys_the_lowest_skill_first(int[] levels, int points, int[] bought) =>
        Assert.Equal(bought, FishRules.AutoUpgradeOrder(levels, points));

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(10, 2)]
    public void Skin_by_level(int level, int skin) => Assert.Equal(skin, PlayerControl.SkinIndex(level));

    [Theory]
    [InlineData(0f, false)]
    [InlineData(89f, false)]
    [InlineData(90f, true)]
    [InlineData(180f, true)]
    [InlineData(270f, true)]
    [InlineData(271f, false)]
    [InlineData(-90f, true)]
    [InlineData(-89f, false)]
    public void Fish_facing_left_are_flipped(float z, bool flipped) => Assert.Equal(flipped, PlayerControl.IsFlipped(z));

    /// <summary>
    /// The duration falls in a straight line from level 1 to level 10: level 4 is 3/9 of the way,
    /// so 1 - 0.6 / 3 = 0.8.
    /// </summary>
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(10, 0.4f)]
    [InlineData(4, 0.8f)]
    public void Bite_duration_shortens_with_level(int level, float seconds) =>
        Assert.Equal(seconds, FishRules.AttackSpeed(1f, 0.4f, level), 4);
}
