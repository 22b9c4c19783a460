using System.Globalization;
using Brinemaw.Engine;

namespace Brinemaw.Profile;

/// <summary>One row of the ranking panel.</summary>
public interface IRankingRow
{
    /// <summary>Normal picture, empty score and date.</summary>
    void Ini();
    /// <summary>Score as decimal text and the date; highlighted when <paramref name="flag"/> is set.</summary>
    void SetContent(int score, string date, bool flag);
}

/// <summary>The ranking panel of the results screen, and the adding and saving it shares with the reward calculation.</summary>
public sealed partial class MyRankingData : Component
{
    private static readonly WorldLocal<HistoryRanking> _mostRecentPost = new(() => new HistoryRanking());
    private static readonly WorldLocal<MyRankingData?> _currentInstance = new();

    /// <summary>The entry added last in this run (score and date); empty until a score is added.</summary>
    public static HistoryRanking mostRecentPost
    {
        get => _mostRecentPost.Value;
        private set => _mostRecentPost.Value = value;
    }

    public static MyRankingData? currentInstance { get => _currentInstance.Value; private set => _currentInstance.Value = value; }

    /// <summary>The rows, top row first (normally ten).</summary>
    public List<IRankingRow> lists = new();
    public List<HistoryRanking> RKlist = new();
    public ITextElement? TotalScore;

    protected override void Awake() => currentInstance = this;

    protected override void Start()
    {
        foreach (var row in lists) row.Ini();
        if (TotalScore is not null) TotalScore.text = "";
    }

    protected override void OnDestroy()
    {
        if (currentInstance == this) currentInstance = null;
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

    /// <summary>Adds a score as <see cref="AddMyRankingDataStatic(int)"/> and fills the panel.</summary>
    public void AddMyRankingData(int score) => AddMyRankingData(score, DateTime.Now);

    internal void AddMyRankingData(int score, DateTime localNow)
    {
        var gm = GameManager.instance;
        if (gm is null) return;
        string today = RankingHistory.DateText(localNow);
        RKlist = gm.MyRanking;
        mostRecentPost = RankingHistory.AddAndSort(RKlist, score, today);
        FillRows(today);
        RankingHistory.CutAndCount(RKlist);
        ShowTotal();
        gm.MyRanking = RKlist;
        gm.MyRankingSave();
    }

    /// <summary>Sorts and cuts the stored list and fills the panel, without adding or saving.</summary>
    public void RankingListUpdate() => RankingListUpdate(DateTime.Now);

    internal void RankingListUpdate(DateTime localNow)
    {
        var gm = GameManager.instance;
        if (gm is null) return;
        Debug.Log("ランキングリストのUIを更新していきます");
        RKlist = gm.MyRanking;
        RankingHistory.SortAndNumber(RKlist);
        FillRows(RankingHistory.DateText(localNow));
        RankingHistory.Cut(RKlist);
        ShowTotal();
        gm.MyRanking = RKlist;
        Debug.Log("ランキングリストのUIの更新を完了しました。項目数：" + RKlist.Count);
    }

    private void FillRows(string today)
    {
        foreach (var row in lists) row.Ini();
        for (int i = 0; i < RKlist.Count && i < lists.Count; i++)
        {
            var e = RKlist[i];
            lists[i].SetContent(e.Score, e.date ?? "", RankingHistory.IsRecent(e, mostRecentPost, today));
        }
    }

    private void ShowTotal()
    {
        if (TotalScore is not null) TotalScore.text = RankingHistory.Total(RKlist).ToString(CultureInfo.InvariantCulture);
    }
}
