/*
 * Checks the arithmetic inside PlayerData: the experience each level needs, the level-up rule that
 * runs whenever currExp is written, and money kept as three groups of coins. No files or manager
 * are involved, so each test sets properties on a new object and reads them back.
 */
using Brinemaw.Profile;

namespace Brinemaw.Tests.Profile;

public class PlayerDataTests
{
    [Theory]
    [InlineData(1, 50)]
    [InlineData(2, 80)]
    [InlineData(3, 120)]
    [InlineData(4, 230)]
    [InlineData(5, 430)]
    [InlineData(6, 810)]
    [InlineData(10, 5070)]
    [InlineData(20, 73210)]
    [InlineData(99, 39720820)]
    [InlineData(100, 41337190)]
    public void Experience_threshold_table(int level, int nextExp)
    {
        Assert.Equal(nextExp, new PlayerData { Level = level }.NextExp);
    }

    [Theory]
    [InlineData(1, 0, 49, 1, 49)]
    [InlineData(1, 0, 50, 2, 0)]
    [InlineData(1, 0, 130, 3, 0)]   // 50 for level 1, 80 for level 2
    [InlineData(1, 0, 131, 3, 1)]
    [InlineData(2, 79, 80, 3, 0)]
    [InlineData(99, 0, 39720819, 99, 39720819)]
    [InlineData(99, 0, 39720820, 100, 0)]
    [InlineData(100, 0, 41337189, 100, 0)] // a level-100 player always shows 0
    [InlineData(100, 0, 5, 100, 0)]
    [InlineData(101, 0, 5, 101, 0)]
    [InlineData(150, 0, int.MaxValue, 150, 0)]
    [InlineData(1, 0, -5, 1, -5)]
    public void Writing_experience_applies_the_level_up_rule(int level, int exp, int written, int levelAfter, int expAfter)
    {
        // Level comes first because writing currExp applies the threshold of the current level.
        // The second write replaces the value and doesn't add to it. Writing 131 at level 1 takes
        // 50, then 80, and leaves 1 at level 3.
        var p = new PlayerData { Level = level };
        p.currExp = exp;
        p.currExp = written;
        Assert.Equal((levelAfter, expAfter), (p.Level, p.currExp));
    }

    [Fact]
    public void Experience_percent_is_exp_over_threshold()
    {
        var p = new PlayerData { Level = 1 };
        p.currExp = 49;
        // 49 of the 50 needed at level 1, given as a fraction of 1 and not of 100.
        Assert.Equal(0.98f, p.GetExpPercent);
    }

    [Theory]
    [InlineData(10000, new[] { 1, 0, 0 })]
    [InlineData(123456, new[] { 12, 34, 56 })]
    [InlineData(99, new[] { 0, 0, 99 })]
    [InlineData(0, new[] { 0, 0, 0 })]
    [InlineData(-123456, new[] { -12, -34, -56 })]
    public void Money_is_held_as_three_groups(int money, int[] groups)
    {
        var p = new PlayerData { Money = money };
        // 123456 splits into 12, 34 and 56. For a negative amount each group carries the sign, so
        // the groups still add up to it.
        Assert.Equal(groups, p.GetCoins);
        Assert.Equal(money, p.Money);
    }

    [Fact]
    public void Spend_and_make_rebuild_the_groups_without_checking_the_balance()
    {
        var p = new PlayerData { Money = 123456 };
        // 123456 - 56 = 123400, then + 44 = 123444, then - 200000 = -76556. Spend doesn't refuse,
        // so a caller has to check the balance first.
        p.Spend(56);
        Assert.Equal([12, 34, 0], p.GetCoins);
        p.Make(44);
        Assert.Equal(123444, p.Money);
        p.Spend(200000);
        Assert.Equal(-76556, p.Money);
    }
}
