using Brinemaw.Engine;

namespace Brinemaw.Profile;

/// <summary>The ranking's adding and saving; the results screen's ranking panel builds on it.</summary>
public sealed partial class MyRankingData : Component
{
    private static readonly WorldLocal<HistoryRanking> _mostRecentPost = new(() => new HistoryRanking());

    /// <summary>The entry added last in this run (score and date); empty until a score is added.</summary>
    public static HistoryRanking mostRecentPost
    {
        get => _mostRecentPost.Value;
        private set => _mostRecentPost.Value = value;
    }

    /// <summary>Adds a score to the manager's list, sorts, cuts to ten and saves; no panel needed.</summary>
    public static void AddMyRankingDataStatic(int score) => AddMyRankingDataStatic(score, DateTime.Now);

    internal static void AddMyRankingDataStatic(int score, DateTime localNow)
    {
        var gm = GameManager.instance;
        if (gm is null)
        {
            Debug.LogWarning("ランキングに登録できません：GameManager がありません。");
            return;
        }
        var list = gm.MyRanking;
        mostRecentPost = RankingHistory.Add(list, score, RankingHistory.DateText(localNow));
        gm.MyRanking = list;
        gm.MyRankingSave();
    }
}
