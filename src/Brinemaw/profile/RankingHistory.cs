using System.Globalization;

namespace Brinemaw.Profile;

/// <summary>The kept best scores: sorted highest first (stable), numbered, cut to ten.</summary>
public static class RankingHistory
{
    public const string FileName = "Ranking.rk";
    public const int Kept = 10;

    /// <summary>Year/month/day without leading zeros, e.g. 2019/5/1.</summary>
    public static string DateText(DateTime localNow) =>
        string.Create(CultureInfo.InvariantCulture, $"{localNow.Year}/{localNow.Month}/{localNow.Day}");

    /// <summary>Appends a score, sorts, numbers and cuts the list in place; returns the entry that was added.</summary>
    public static HistoryRanking Add(List<HistoryRanking> list, int score, string today)
    {
        var post = AddAndSort(list, score, today);
        CutAndCount(list);
        return post;
    }

    /// <summary>Appends a copy of the new entry, sorts and numbers the list (not yet cut).</summary>
    public static HistoryRanking AddAndSort(List<HistoryRanking> list, int score, string today)
    {
        ProfileLog.Info("スコア（" + score + "点）をランキングに登録していきます。");
        ProfileLog.Info("ランキングリストに今回のスコアを追加してみます。");
        var post = new HistoryRanking { num = 0, Score = score, date = today };
        list.Add(post.Copy());
        ProfileLog.Info("ランキングリストをソートします。");
        SortAndNumber(list);
        return post;
    }

    /// <summary>Keeps the first ten and logs the count.</summary>
    public static void CutAndCount(List<HistoryRanking> list)
    {
        ProfileLog.Info("11位以下の項目を削除していきます。");
        Cut(list);
        if (list.Count == 0) ProfileLog.Warning("ランキングリストにまだ何も登録されていません！");
        else ProfileLog.Info("ランキングリスト内の項目数：" + list.Count);
    }

    /// <summary>Highest score first; equal scores keep their earlier order. Each entry's num becomes its position.</summary>
    public static void SortAndNumber(List<HistoryRanking> list)
    {
        // List.Sort is unstable; OrderByDescending keeps equal scores in their order.
        var sorted = list.OrderByDescending(e => e.Score).ToList();
        list.Clear();
        list.AddRange(sorted);
        for (int i = 0; i < list.Count; i++) list[i].num = i;
    }

    public static void Cut(List<HistoryRanking> list) => list.RemoveAll(e => e.num > Kept - 1);

    public static int Total(IEnumerable<HistoryRanking> list) => list.Sum(e => e.Score);

    /// <summary>A row is highlighted when it matches the score added last in this run, on today's date.</summary>
    public static bool IsRecent(HistoryRanking entry, HistoryRanking mostRecentPost, string today) =>
        entry.Score == mostRecentPost.Score && entry.date == today;
}
