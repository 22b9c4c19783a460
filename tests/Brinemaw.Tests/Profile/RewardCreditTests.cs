using Brinemaw.Engine;
using Brinemaw.Match;
using Brinemaw.Profile;

namespace Brinemaw.Tests.Profile;

public class RewardCreditTests
{
    private sealed class Fish : IRewardFish
    {
        public int Score { get; init; }
        public float KillPercentBoost { get; init; }
        public bool IsMeatFish { get; init; }
        public (int level, bool isAI)[] KillList { get; init; } = [];
        public IEnumerable<(int level, bool isAI)> Kills => KillList;
    }

    private sealed class Match(IRewardFish? fish) : IRewardMatch
    {
        /// <summary>
        /// The calculation sets this on the match itself, so one match object can be credited once,
        /// and a test that wants two credits needs two objects.
        /// </summary>
        public bool hasAlreadyCalculatedResults { get; set; }
        public IRewardFish? LocalFish => fish;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_calculation_credits_profile_ranking_and_statistics_and_a_second_credits_nothing(bool meat)
    {
        using var w = new ProfileWorld();
        var gm = w.StartManager();
        var match = new Match(new Fish { Score = 1000, KillPercentBoost = 10, IsMeatFish = meat, KillList = [(2, false), (3, true)] });

        EndGameResults.CalculateScore(match);
        // Same match object again: this call must only log its message, and the amounts checked
        // below would be doubled if it credited anything.
        EndGameResults.CalculateScore(match);

        // coins 50 + 5 + 50 + 7, experience 1100 / 80 + 10 + 4
        Assert.Equal(new ResultsData(112, 27), EndGameResults.mostRecentResults);
        Assert.True(match.hasAlreadyCalculatedResults);
        Assert.True(w.Log.Contains("The scores for this game have already been calculated."));
        var stored = PlayerDataSave.GetData<PlayerData>(w.Path("Save.sav"));
        // A new profile holds 10000 coins, so 112 more make 10112. The 27 experience stays under
        // the 50 needed for the next level, so the level is still 1.
        Assert.Equal((10112, 1, 27), (stored.Money, stored.Level, stored.currExp));
        // The eating statistics take the plain score of 1000, without the bonus, and go to meat or
        // grass by the fish's diet; the other pair stays at zero.
        Assert.Equal(meat ? (1000, 1000, 0, 0) : (0, 0, 1000, 1000),
            (stored.TotalMeatEaten, stored.RecordMeatEaten, stored.TotalGrassEaten, stored.RecordGrassEaten));
        Assert.Equal((2, 2), (stored.TotalEnemiesKilled, stored.RecordEnemiesKilled));
        var entry = Assert.Single(PlayerDataSave.GetData<List<HistoryRanking>>(w.Path("Ranking.rk")));
        // The ranking, unlike the statistics, includes the ten percent bonus: 1000 + 100.
        Assert.Equal(1100, entry.Score);
        Assert.Equal(1100, MyRankingData.mostRecentPost.Score);
        Assert.Single(gm.MyRanking);
    }

    [Fact]
    public void Records_keep_the_best_match_and_totals_add_up()
    {
        using var w = new ProfileWorld();
        w.StartManager();
        EndGameResults.CalculateScore(new Match(new Fish { Score = 300, KillList = [(1, true), (1, true), (1, true)] }));
        // The second match is weaker on purpose: totals grow to 300 + 100 = 400 and 3 + 1 = 4,
        // while the records stay at 300 and 3.
        EndGameResults.CalculateScore(new Match(new Fish { Score = 100, KillList = [(1, true)] }));
        var p = GameManager.instance!.Pdata;
        Assert.Equal((400, 300, 4, 3), (p.TotalGrassEaten, p.RecordGrassEaten, p.TotalEnemiesKilled, p.RecordEnemiesKilled));
    }

    [Fact]
    public void Without_a_local_fish_nothing_is_credited()
    {
        using var w = new ProfileWorld();
        var gm = w.StartManager();
        var match = new Match(null);
        EndGameResults.CalculateScore(match);
        Assert.True(w.Log.Contains("The player was not found!", LogLevel.Warning));
        // The match is not marked as calculated when no fish was found, because nothing was
        // credited for it.
        Assert.False(match.hasAlreadyCalculatedResults);
        Assert.Equal(10000, gm.Pdata.Money);
        Assert.Empty(gm.MyRanking);
    }

    [Fact]
    public void The_eleventh_score_leaves_ten_in_the_file()
    {
        using var w = new ProfileWorld();
        w.StartManager();
        // Uses the static entry point, so the list is trimmed and saved without a panel in the
        // world.
        for (int i = 1; i <= 11; i++) MyRankingData.AddMyRankingDataStatic(i * 10, new DateTime(2026, 12, 22));
        var stored = PlayerDataSave.GetData<List<HistoryRanking>>(w.Path("Ranking.rk"));
        // Expected from the top: 110 down to 20. The lowest score, 10, has dropped out.
        Assert.Equal(Enumerable.Range(2, 10).Reverse().Select(i => i * 10), stored.Select(e => e.Score));
        Assert.All(stored, e => Assert.Equal("2026/12/22", e.date));
    }
}
