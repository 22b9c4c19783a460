using System.Globalization;
using System.Text;

namespace Brinemaw.Services;

public sealed record AchievementReport(string Id, double Percent);
public sealed record ScoreReport(string Board, long Score);

/// <summary>What a report must look like before anything of it is stored; one bad entry refuses the whole report.</summary>
public static class ReportRules
{
    public const int MaxEntries = 32;
    public const int MaxNameLength = 24;
    public const int MinSecretLength = 32, MaxSecretLength = 128;

    /// <summary>Null when the report may be stored, else the reason it is refused.</summary>
    public static string? Check(IReadOnlyList<AchievementReport> achievements, IReadOnlyList<ScoreReport> scores, long maxScore)
    {
        if (achievements.Count + scores.Count == 0) return "the report is empty";
        if (achievements.Count + scores.Count > MaxEntries) return $"a report holds at most {MaxEntries} entries";
        foreach (var a in achievements)
        {
            if (!GameCatalog.IsAchievement(a.Id)) return "unknown achievement";
            if (!double.IsFinite(a.Percent) || a.Percent < 0) return "an achievement's progress is a percentage from 0 up";
        }
        foreach (var s in scores)
        {
            if (!GameCatalog.IsLeaderboard(s.Board)) return "unknown leaderboard";
            if (s.Score < 0 || s.Score > maxScore) return $"a score lies between 0 and {maxScore}";
        }
        return null;
    }

    /// <summary>The stored progress: the service caps what the game reports at 100.</summary>
    public static double Progress(double percent) => Math.Min(percent, 100.0);

    public static bool IsDeviceId(string? id) =>
        id is { Length: >= 8 and <= 64 } && id.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '_');

    public static bool IsSecret(string? secret) => secret is { Length: >= MinSecretLength and <= MaxSecretLength } && secret.All(c => c is > ' ' and < (char)127);

    /// <summary>A player name as stored, or null when it cannot be one: trimmed, 1 to 24 characters, no control or invisible format characters.</summary>
    public static string? CleanName(string? name)
    {
        if (name is null) return null;
        string n = name.Normalize(NormalizationForm.FormC).Trim();
        if (n.Length == 0 || new StringInfo(n).LengthInTextElements > MaxNameLength || n.Length > MaxNameLength * 4) return null;
        foreach (char c in n)
        {
            var cat = char.GetUnicodeCategory(c);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned) return null;
        }
        return n;
    }
}

/// <summary>The advert offer's window: a few paid adverts, then a rest; the service alone decides a payment.</summary>
public readonly record struct AdvertState(int Count, long CoolDownUntilMs, long LastPaidMs)
{
    public static readonly AdvertState Fresh = new(0, 0, 0);
}

public enum AdvertVerdict { Paid, CoolingDown, TooSoon }

public static class AdvertWindow
{
    /// <summary>The state as it stands at <paramref name="nowMs"/>: a rest that has ended opens a new window.</summary>
    public static AdvertState Current(AdvertState s, long nowMs, int perWindow) =>
        s.Count >= perWindow && s.CoolDownUntilMs <= nowMs ? s with { Count = 0, CoolDownUntilMs = 0 } : s;

    public static (AdvertVerdict verdict, AdvertState next) Claim(AdvertState s, long nowMs, GameServiceOptions o)
    {
        var cur = Current(s, nowMs, o.AdvertsPerWindow);
        if (cur.Count >= o.AdvertsPerWindow) return (AdvertVerdict.CoolingDown, cur);
        if (cur.LastPaidMs > 0 && nowMs - cur.LastPaidMs < (long)o.AdvertMinInterval.TotalMilliseconds) return (AdvertVerdict.TooSoon, cur);
        int count = cur.Count + 1;
        long until = count >= o.AdvertsPerWindow ? nowMs + (long)o.AdvertCoolDown.TotalMilliseconds : 0;
        return (AdvertVerdict.Paid, new AdvertState(count, until, nowMs));
    }
}
