namespace Brinemaw.Profile;

/// <summary>One kept match score; also the JSON object of one "Ranking.rk" entry, members in this order.</summary>
public sealed class HistoryRanking
{
    public int num;
    public int Score;
    public string? date;

    public HistoryRanking Copy() => new() { num = num, Score = Score, date = date };

}
