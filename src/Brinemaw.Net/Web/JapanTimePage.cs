using System.Globalization;

namespace Brinemaw.Net.Web;

/// <summary>
/// The "/time" page of the status port: the current time in Japan (UTC+9, no daylight saving) inside
/// <c>&lt;span id=t1&gt;…&lt;/span&gt;&amp;nbsp</c>, written year/month/day hours:minutes:seconds. Games read it
/// instead of the device clock for anything that pays out.
/// </summary>
public static class JapanTimePage
{
    public const string Path = "/time";
    public const string StartMarker = "<span id=t1>";
    public const string EndMarker = "</span>&nbsp";
    public const string TimeFormat = "yyyy/M/d H:mm:ss";
    public static readonly TimeSpan Offset = TimeSpan.FromHours(9);

    public static DateTime JapanNow(DateTime utcNow) => DateTime.SpecifyKind(utcNow.ToUniversalTime() + Offset, DateTimeKind.Unspecified);

    public static string TimeText(DateTime japanTime) => japanTime.ToString(TimeFormat, CultureInfo.InvariantCulture);

    /// <summary>The whole page for a given moment (UTC).</summary>
    public static string Html(DateTime utcNow) =>
        "<!DOCTYPE html>\n<html><head><meta charset=\"utf-8\"><title>Japan Standard Time</title></head>\n"
        + "<body><p>Japan Standard Time: " + StartMarker + TimeText(JapanNow(utcNow)) + EndMarker + ";JST</p></body></html>\n";
}
