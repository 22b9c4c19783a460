/*
 * Pins the text of the match clock. FormatTime turns bare seconds into text, Compose adds the
 * heading of the match phase, and TryCompose writes the same text into a caller's buffer. Both
 * phase theories read the one Phases table, so a row added there is checked on both paths.
 */
using Brinemaw.Match;

namespace Brinemaw.Tests.Match;

public sealed class TimerDisplayTests
{
    /// <summary>
    /// The minute form starts only above 60: 60.5 reads 1:00 but 60 itself reads 60.0. Whole
    /// seconds are cut, not rounded (125.7 gives 2:05), and a negative time is held at 0.0.
    /// </summary>
    [Theory]
    [InlineData(125.7, "2:05")]
    [InlineData(3600, "60:00")]
    [InlineData(60.5, "1:00")]
    [InlineData(60, "60.0")]
    [InlineData(59.94, "59.9")]
    [InlineData(0.04, "0.0")]
    [InlineData(-3, "0.0")]
    [InlineData(900, "15:00")]
    public void Time_reads_minutes_and_seconds_above_a_minute_and_tenths_below(double seconds, string shown) =>
        Assert.Equal(shown, TimerDisplay.FormatTime(seconds));

    /// <summary>
    /// Arena counts down from the limit: at 955 with start 50, 905 s have gone, so 900 + 180 - 905
    /// = 175 s remain, or 2:55. Survival shows the joined time instead.
    /// </summary>
    public static TheoryData<OnlineMatchMode, double, double, double, string> Phases => new()
    {
        // mode, now, start, since this client joined, text (limit 900, final 180)
        { OnlineMatchMode.Arena, 50, 0, 40, "Pre-match\n0.0" },
        { OnlineMatchMode.Arena, 50, 55.5, 40, "Pre-match\n5.5" },
        { OnlineMatchMode.Arena, 100, 50, 40, "14:10" },
        { OnlineMatchMode.Arena, 955, 50, 40, "Final Battle!\n2:55" },
        { OnlineMatchMode.Arena, 1125, 50, 40, "Final Battle!\n5.0" },
        { OnlineMatchMode.Survival, 100, 50, 42.24, "42.2" },
        { OnlineMatchMode.Survival, 5000, 50, 130, "2:10" },
    };

    [Theory]
    [MemberData(nameof(Phases))]
    public void The_clock_text_follows_the_phase_of_the_match(OnlineMatchMode mode, double now, double start, double joined, string text) =>
        Assert.Equal(text, TimerDisplay.Compose(mode, new MatchClock(now, now - 0.02, start, 900, 180), joined, null));

    [Theory]
    [MemberData(nameof(Phases))]
    public void The_clock_written_in_place_reads_as_the_composed_text(OnlineMatchMode mode, double now, double start, double joined, string text)
    {
        var buf = new char[64];
        Assert.True(TimerDisplay.TryCompose(buf, mode, new MatchClock(now, now - 0.02, start, 900, 180), joined, null, out int n));
        Assert.Equal(text, new string(buf, 0, n));
    }

    [Fact]
    public void A_clock_that_does_not_fit_the_space_says_so() =>
        Assert.False(TimerDisplay.TryCompose(new char[4], OnlineMatchMode.Arena, new MatchClock(50, 49.98, 55.5, 900, 180), 40, null, out _));
}
