using Brinemaw.Net.Web;
using Brinemaw.Profile;

namespace Brinemaw.Tests.Profile;

public sealed class NetworkTimeTests
{
    [Fact]
    public void The_page_of_the_room_service_reads_back_as_the_time_in_japan()
    {
        var utc = new DateTime(2026, 12, 24, 15, 30, 5, DateTimeKind.Utc);
        var t = NetworkTime.Read(JapanTimePage.Html(utc), _ => Assert.Fail("no warning"), _ => Assert.Fail("no parse error"));
        Assert.Equal(new DateTime(2026, 12, 25, 0, 30, 5), t);
    }

    [Theory]
    [InlineData("<p>no marker</p>", "Starting Index: ERROR DETECTED! Length of string detected: 16; Index allocated: -1")]
    [InlineData("<span id=t1>2026/1/2 3:04:05</span>", "Ending Index: ERROR DETECTED! Length of string detected: 35; Index allocated: -1")]
    [InlineData("<span id=t1>soon</span>&nbsp;", null)]
    [InlineData("", "Starting Index: ERROR DETECTED! Length of string detected: 0")]
    public void A_broken_page_gives_no_time(string body, string? warningStart)
    {
        string? warned = null, info = null;
        var t = NetworkTime.Read(body, w => warned = w, i => info = i);
        Assert.Equal(DateTime.MinValue, t);
        if (warningStart is null) Assert.Null(warned);
        else Assert.StartsWith(warningStart, warned);
        // every failure ends in a parse failure of the time text, logged with the raw page
        Assert.Contains("\nTime String: ", info);
        Assert.EndsWith("\nRaw Text:\n" + body, info);
    }

    public static TheoryData<string, string, int, bool, int, bool> Days => new()
    {
        // last login day, clock read, bonus days before, counted, bonus days after, collectable after
        { "0001-01-01", "2026-03-09 10:00", 0, true, 0, true },     // first start: collectable, the run at day 1
        { "2026-03-09", "2026-03-10 00:00", 5, true, 5, true },     // the next day: the run goes on
        { "2026-03-09", "2026-03-11 08:00", 5, true, 0, true },     // a day missed: the run restarts
        { "2026-03-31", "2026-04-01 09:00", 5, true, 0, true },     // the 1st after the 31st: day-of-month gap, restart
        { "2026-03-09", "2026-03-09 23:59", 5, false, 5, false },   // the same day again: nothing
        { "2026-03-09", "0001-01-01", 5, false, 5, false },         // a failed read (minimum date): nothing
    };

    [Theory]
    [MemberData(nameof(Days))]
    public void A_later_day_counts_a_login(string last, string read, int before, bool counted, int after, bool collectable)
    {
        var p = new PlayerData { LoginTime = DateTime.Parse(last, System.Globalization.CultureInfo.InvariantCulture), BonusNum = before };
        var line = NetworkTime.CountLoginDay(p, DateTime.Parse(read, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(counted, line is not null);
        Assert.Equal(after, p.BonusNum);
        Assert.Equal(collectable, p.LoginBonusStatus);
        if (counted) Assert.Equal(DateTime.Parse(read, System.Globalization.CultureInfo.InvariantCulture).Date, p.LoginTime);
    }

    [Theory]
    [InlineData("2026-01-01 12:00", "2026-01-01 18:00", 21600)]
    [InlineData("2026-01-01 19:00", "2026-01-01 18:00", 0)]
    [InlineData("0001-01-01", "2026-01-01 18:00", 63902887200)]   // no time read: the cool-down lies far ahead
    public void The_cool_down_left_is_never_negative(string now, string end, double left) =>
        Assert.Equal(left, NetworkTime.CoolDownLeft(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture), DateTime.Parse(end, System.Globalization.CultureInfo.InvariantCulture)));
}
