/*
 * Checks the pure reward sum: a score, a percentage bonus and a list of kills go into
 * RewardCalculation.Compute, and coins, experience and ranking score come out. All cases sit in
 * one table, and a single test compares the three results together.
 */
using Brinemaw.Match;

namespace Brinemaw.Tests.Profile;

public class RewardCalculationTests
{
    /// <summary>
    /// Columns are name, score, bonus percent, kills as level and computer flag, then expected
    /// coins, experience and ranking score. Score and bonus are each divided by 20 and cut: 39 with
    /// 100 percent gives 1 + 1 = 2 coins, where 78 / 20 would give 3.
    /// </summary>
    public static TheoryData<string, int, float, (int, bool)[], int, int, int> Cases => new()
    {
        { "score only", 1000, 0f, [], 50, 12, 1000 },
        { "ten percent bonus", 1000, 10f, [], 55, 13, 1100 },
        { "player and computer kills", 0, 0f, [(10, false), (3, true), (3, true)], 864, 258, 0 },
        { "score below twenty gives no coins", 19, 0f, [], 0, 0, 19 },
        { "bonus and score divided separately", 39, 100f, [], 2, 0, 78 },
        { "every player level", 0, 0f, Enumerable.Range(1, 10).Select(l => (l, false)).ToArray(), 3515, 1065, 0 },
        { "every computer level", 0, 0f, Enumerable.Range(1, 10).Select(l => (l, true)).ToArray(), 95, 65, 0 },
        { "levels outside 1 to 10 are not counted", 0, 0f, [(0, false), (11, false), (-3, true)], 0, 0, 0 },
        { "bonus truncates toward zero", 333, 33.3f, [], 16 + 5, 5, 333 + 110 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rewards(string what, int score, float boost, (int, bool)[] kills, int coins, int exp, int rankingScore)
    {
        var r = RewardCalculation.Compute(score, boost, kills);
        // The case name goes into the message, so a failing row can be told from its neighbours.
        Assert.True((coins, exp, rankingScore) == (r.Coins, r.Experience, r.RankingScore), $"{what}: got {r}");
    }
}
