using System.Globalization;
using Brinemaw.Net.Web;

namespace Brinemaw.Profile;

/// <summary>
/// The rules of the web clock and the daily login, as small pure functions: reading the Japan time out of
/// the page, counting a new login day, and the advert cool-down's seconds.
/// </summary>
public static class NetworkTime
{
    public const string StartMarker = JapanTimePage.StartMarker;
    public const string EndMarker = JapanTimePage.EndMarker;
    /// <summary>What is parsed when the page lacks a marker: it never parses, so a broken page gives no time.</summary>
    public const string DefaultText = "0000/0/00 00:00:00 JST";
    public const double CoolDownHours = 6;

    /// <summary>The time text between the markers, or <see cref="DefaultText"/> with the warning to log.</summary>
    public static string TimeText(string body, out string? warning)
    {
        warning = null;
        int start = body.IndexOf(StartMarker, StringComparison.Ordinal);
        if (start < 0)
        {
            warning = "Starting Index: ERROR DETECTED! Length of string detected: " + body.Length + "; Index allocated: " + start + "\nString Contents:\n" + body;
            return DefaultText;
        }
        int from = start + StartMarker.Length;
        int end = body.IndexOf(EndMarker, from, StringComparison.Ordinal);
        if (end < 0)
        {
            warning = "Ending Index: ERROR DETECTED! Length of string detected: " + body.Length + "; Index allocated: " + end + "\nString Contents:\n" + body;
            return DefaultText;
        }
        return body[from..end];
    }

    /// <summary>The page's year/month/day hours:minutes:seconds; the minimum date-time (with the parser's complaint) when it is not one.</summary>
    public static DateTime ParseTime(string text, out string? error)
    {
        error = null;
        if (DateTime.TryParseExact(text.Trim(), ["yyyy/M/d H:m:s", "yyyy/M/d H:m"], CultureInfo.InvariantCulture, DateTimeStyles.None, out var t))
            return t;
        error = $"The string '{text}' was not recognized as a valid DateTime.";
        return DateTime.MinValue;
    }

    /// <summary>The whole page to a time: <see cref="DateTime.MinValue"/> on any fault, with the lines to log.</summary>
    public static DateTime Read(string body, Action<string>? warn = null, Action<string>? info = null)
    {
        string text = TimeText(body, out var warning);
        if (warning is not null) warn?.Invoke(warning);
        var t = ParseTime(text, out var error);
        if (error is not null) info?.Invoke(error + "\nTime String: " + text + "\nRaw Text:\n" + body);
        return t;
    }

    /// <summary>
    /// Applies a clock read to the profile: a later day than the stored login day counts a login, makes the
    /// bonus collectable and restarts the run unless the day of the month is exactly one more. Returns the
    /// log line of a counted day, or null.
    /// </summary>
    public static string? CountLoginDay(PlayerData p, DateTime curTime)
    {
        var loginDay = p.LoginTime.Date;
        var today = curTime.Date;
        if (today <= loginDay) return null;
        p.LoginTime = today;
        p.LoginBonusStatus = true;
        int gap = today.Day - loginDay.Day;
        if (gap != 1) p.BonusNum = 0;
        return today.CompareTo(loginDay) + " day:" + gap;
    }

    /// <summary>Seconds left of the advert cool-down, never negative.</summary>
    public static double CoolDownLeft(DateTime curTime, DateTime cmTime)
    {
        double s = (cmTime - curTime).TotalSeconds;
        return s > 0 ? s : 0;
    }
}
