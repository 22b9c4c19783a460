using Brinemaw.Profile;

namespace Brinemaw.Tests.Profile;

public class RankingPanelTests
{
    private sealed class Row : IRankingRow
    {
        public string Score = "", Date = "";
        public bool Highlighted;
        public void Ini() => (Score, Date, Highlighted) = ("", "", false);
        public void SetContent(int score, string date, bool flag) => (Score, Date, Highlighted) = (score.ToString(), date, flag);
    }

    private sealed class Text : ITextElement
    {
        /// <summary>
        /// Starts as a word the panel would not write, so finding an empty total after the first
        /// frame proves that the panel cleared it.
        /// </summary>
        public string text { get; set; } = "unset";
    }

    private static (MyRankingData panel, Row[] rows, Text total) Panel(ProfileWorld w)
    {
        var rows = Enumerable.Range(0, 10).Select(_ => new Row()).ToArray();
        var total = new Text();
        var panel = w.World.CreateObject("ranking").AddComponent<MyRankingData>();
        panel.lists = [.. rows];
        panel.TotalScore = total;
        w.World.RunFrame(1f / 60f);
        return (panel, rows, total);
    }

    /// <summary>
    /// A fixed day keeps the results independent of the clock.
    /// </summary>
    private static readonly DateTime Today = new(2026, 12, 22);

    [Fact]
    public void A_new_equal_score_is_highlighted_below_the_older_one_only()
    {
        using var w = new ProfileWorld();
        var gm = w.StartManager();
        gm.MyRanking = [new() { Score = 900, date = "2026/1/1" }, new() { Score = 500, date = "2026/1/2" }, new() { Score = 100, date = "2026/1/3" }];
        var (panel, rows, total) = Panel(w);
        Assert.Same(panel, MyRankingData.currentInstance);
        Assert.Equal("", total.text);

        panel.AddMyRankingData(500, Today);

        Assert.Equal(["900", "500", "500", "100", ""], rows.Take(5).Select(r => r.Score));
        // The new 500 goes in after the stored one, at index 2, and it alone is lit; the older 500
        // at index 1 stays plain.
        Assert.Equal([false, false, true, false], rows.Take(4).Select(r => r.Highlighted));
        Assert.Equal("2000", total.text);
        Assert.Equal(4, PlayerDataSave.GetData<List<HistoryRanking>>(w.Path("Ranking.rk")).Count);
    }

    [Fact]
    public void The_eleventh_addition_shows_ten_rows_and_their_total()
    {
        using var w = new ProfileWorld();
        var gm = w.StartManager();
        var (panel, rows, total) = Panel(w);
        // The scores rise, so each new one goes on top, and the eleventh pushes out the lowest, 1.
        for (int i = 1; i <= 11; i++) panel.AddMyRankingData(i, Today);
        Assert.Equal(10, gm.MyRanking.Count);
        // Range takes a start and a count, so this adds 2 to 11, which is 65.
        Assert.Equal(Enumerable.Range(2, 10).Sum().ToString(), total.text);
        Assert.Equal("11", rows[0].Score);
    }

    [Fact]
    public void Refreshing_an_empty_list_shows_empty_rows_and_a_total_of_zero_and_saves_nothing()
    {
        using var w = new ProfileWorld();
        w.StartManager();
        // Read after the manager has started, since the file must exist by then, and before the
        // panel is built, so a write by either the panel's start or the refresh would show.
        var before = File.ReadAllText(w.Path("Ranking.rk"));
        var (panel, rows, total) = Panel(w);
        panel.RankingListUpdate(Today);
        Assert.All(rows, r => Assert.Equal("", r.Score));
        Assert.Equal("0", total.text);
        Assert.Equal(before, File.ReadAllText(w.Path("Ranking.rk")));
    }
}
