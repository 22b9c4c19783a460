/*
 * Checks the top-ten list of scores. Add puts a copy of the new result into the list, sorts it
 * from high to low, renumbers it and cuts it to ten, then returns a separate entry that IsRecent
 * compares with the rows to find the new one. Tests pass dates as plain text, in the form DateText
 * produces.
 */
using Brinemaw.Profile;

namespace Brinemaw.Tests.Profile;

public class RankingHistoryTests
{
    /// <summary>
    /// Numbers entries by position without sorting, so callers give them in the order they want.
    /// </summary>
    private static List<HistoryRanking> List(params (int score, string date)[] entries) =>
        entries.Select((e, i) => new HistoryRanking { num = i, Score = e.score, date = e.date }).ToList();

    [Theory]
    [InlineData(2019, 5, 1, "2019/5/1")]
    [InlineData(2026, 12, 22, "2026/12/22")]
    public void Date_text_has_no_leading_zeros(int y, int m, int d, string text)
    {
        Assert.Equal(text, RankingHistory.DateText(new DateTime(y, m, d, 13, 5, 0)));
    }

    [Fact]
    public void A_score_below_ten_higher_ones_is_cut()
    {
        // Scores run from 1000 down to 910, so 300 would be eleventh.
        var list = List(Enumerable.Range(0, 10).Select(i => (1000 - i * 10, "2026/1/1")).ToArray());
        RankingHistory.Add(list, 300, "2026/12/22");
        Assert.Equal(10, list.Count);
        Assert.DoesNotContain(list, e => e.Score == 300);
        Assert.Equal(Enumerable.Range(0, 10), list.Select(e => e.num));
    }

    [Fact]
    public void An_equal_score_goes_below_the_older_one_and_only_it_is_recent()
    {
        var list = List((900, "2026/1/1"), (500, "2026/1/2"), (100, "2026/1/3"));
        var post = RankingHistory.Add(list, 500, "2026/12/22");
        Assert.Equal([900, 500, 500, 100], list.Select(e => e.Score));
        Assert.Equal([0, 1, 2, 3], list.Select(e => e.num));
        Assert.Equal("2026/1/2", list[1].date);
        // Score and date must both match: list[1] has the score 500 too, but an older date.
        Assert.Equal([false, false, true, false], list.Select(e => RankingHistory.IsRecent(e, post, "2026/12/22")));
        Assert.Equal(0, post.num);
        Assert.NotSame(post, list[2]); // the list keeps a copy
    }

    [Fact]
    public void Two_equal_scores_on_the_same_day_are_both_recent()
    {
        var list = new List<HistoryRanking>();
        RankingHistory.Add(list, 200, "2026/12/22");
        var post = RankingHistory.Add(list, 200, "2026/12/22");
        // Recent goes by value and not by identity, so the earlier equal entry matches as well.
        Assert.All(list, e => Assert.True(RankingHistory.IsRecent(e, post, "2026/12/22")));
    }

    [Fact]
    public void Eleven_additions_keep_the_best_ten()
    {
        var list = new List<HistoryRanking>();
        for (int i = 1; i <= 11; i++) RankingHistory.Add(list, i * 100, "2026/12/22");
        Assert.Equal(10, list.Count);
        Assert.Equal(200, list[^1].Score);
        // 100 drops out, leaving 200 to 1100: (2 + ... + 11) * 100 = 6500.
        Assert.Equal(Enumerable.Range(2, 10).Sum() * 100, RankingHistory.Total(list));
    }

    [Fact]
    public void Sorting_keeps_equal_scores_in_their_order()
    {
        // The letters make the order of equal scores visible. List.Sort is not stable and could
        // shuffle them.
        var list = List((5, "a"), (7, "b"), (5, "c"), (7, "d"), (5, "e"));
        RankingHistory.SortAndNumber(list);
        Assert.Equal(["b", "d", "a", "c", "e"], list.Select(e => e.date));
    }
}
