using Brinemaw.Engine;
using Brinemaw.Profile;

namespace Brinemaw.Match;

/// <summary>What the reward calculation needs from the running match.</summary>
public interface IRewardMatch
{
    /// <summary>Raised by the first calculation of this match; a new match starts clear.</summary>
    bool hasAlreadyCalculatedResults { get; set; }
    /// <summary>The local player's fish, or null when it is gone.</summary>
    IRewardFish? LocalFish { get; }
}

/// <summary>The results screen; here its reward calculation, which also runs without the screen.</summary>
public sealed partial class EndGameResults : Component
{
    private static readonly WorldLocal<ResultsData> _mostRecentResults = new();
    private static readonly WorldLocal<bool> _suddenDisconnectFlag = new();
    private static readonly WorldLocal<IRewardMatch?> _currentMatch = new();

    /// <summary>What the last reward calculation credited.</summary>
    public static ResultsData mostRecentResults { get => _mostRecentResults.Value; set => _mostRecentResults.Value = value; }

    /// <summary>The last match was left by a lost connection.</summary>
    public static bool suddenDisconnectFlag { get => _suddenDisconnectFlag.Value; set => _suddenDisconnectFlag.Value = value; }

    /// <summary>The match the calculation reads; the match manager registers itself here.</summary>
    public static IRewardMatch? CurrentMatch { get => _currentMatch.Value; set => _currentMatch.Value = value; }

    /// <summary>Credits the rewards of the current match once.</summary>
    public static void CalculateScore() => CalculateScore(CurrentMatch);

    public static void CalculateScore(IRewardMatch? match)
    {
        if (match is null)
        {
            Debug.LogWarning("The player was not found!");
            return;
        }
        if (match.hasAlreadyCalculatedResults)
        {
            Debug.Log("The scores for this game have already been calculated.");
            return;
        }
        var fish = match.LocalFish;
        if (fish is null)
        {
            Debug.LogWarning("The player was not found!");
            return;
        }
        var gm = GameManager.instance;
        if (gm is null)
        {
            Debug.LogWarning("The scores cannot be credited: no GameManager.");
            return;
        }

        // Credited once, whatever the saves below do: a failed write is retried by the manager, never by
        // crediting the match again.
        match.hasAlreadyCalculatedResults = true;
        gm.SaveFailed += AnnounceSaveFailed;
        try { Credit(gm, fish); }
        finally { gm.SaveFailed -= AnnounceSaveFailed; }
    }

    /// <summary>Tells the player on the announcement line that the match's progress is not on disk yet.</summary>
    private static void AnnounceSaveFailed(SaveProblem problem) =>
        NotificationDriver.Notify(GameManager.instance?.SaveProblemText(problem) ?? problem.Directory);

    private static void Credit(GameManager gm, IRewardFish fish)
    {
        int s = fish.Score;
        var reward = RewardCalculation.Compute(s, fish.KillPercentBoost, fish.Kills);
        mostRecentResults = new ResultsData(reward.Coins, reward.Experience);
        MyRankingData.AddMyRankingDataStatic(reward.RankingScore);
        Debug.Log("Score calculated. Exp: " + reward.Experience + ", Coins earned: " + reward.Coins);

        var p = gm.Pdata;
        p.currExp = p.currExp + reward.Experience;
        p.Money = p.Money + reward.Coins;
        if (fish.IsMeatFish)
        {
            p.TotalMeatEaten += s;
            p.RecordMeatEaten = Math.Max(p.RecordMeatEaten, s);
        }
        else
        {
            p.TotalGrassEaten += s;
            p.RecordGrassEaten = Math.Max(p.RecordGrassEaten, s);
        }
        // The kill statistics count kills: the achievements ("first blood" at 1, 1000 kills) and the
        // leaderboards read them as kill counts, so crediting the score here would complete them at once.
        int kills = fish.Kills.Count();
        p.TotalEnemiesKilled += kills;
        p.RecordEnemiesKilled = Math.Max(p.RecordEnemiesKilled, kills);
        gm.PlayerDataSaveMethod();
    }
}
