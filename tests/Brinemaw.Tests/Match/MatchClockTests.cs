using Brinemaw.Match;

namespace Brinemaw.Tests.Match;

public sealed class MatchClockTests
{
    private static MatchClock At(double now, double start, double previous = double.NaN, double limit = 900, double final = 180) =>
        new(now, double.IsNaN(previous) ? now - 0.016 : previous, start, limit, final);

    public static TheoryData<double, double, bool, bool, double> StartCases => new()
    {
        // now, start, time known, started, seconds until it
        { 50, 0, false, false, 0 },
        { 50, 0.001, false, false, 0 },
        { 50, 0.0011, true, true, 0 },
        { 50, 60, true, false, 10 },
        { 60, 60, true, false, 0 },
        { 60.5, 60, true, true, 0 },
    };

    [Theory]
    [MemberData(nameof(StartCases))]
    public void Start_time_is_known_only_above_a_thousandth_and_the_match_starts_after_it(double now, double start, bool known, bool started, double until)
    {
        var c = At(now, start);
        Assert.Equal(known, c.IsTimeToStartKnown);
        Assert.Equal(started, c.GameHasStarted);
        Assert.Equal(until, c.SecondsUntilItsTime, 6);
    }

    public static TheoryData<double, double, double, bool> TimePoints => new()
    {
        // point, previous frame's clock, now, passed in this frame
        { 100, 99.9, 100.1, true },
        { 100, 100, 100.1, true },      // the previous frame ended exactly on it
        { 100, 99.9, 100, false },      // not yet past it
        { 100, 100.1, 100.2, false },   // already behind in an earlier frame
        { 100, 50, 150, true },         // a long frame still counts once
    };

    [Theory]
    [MemberData(nameof(TimePoints))]
    public void A_time_point_counts_in_the_one_frame_that_moves_past_it(double point, double previous, double now, bool passed) =>
        Assert.Equal(passed, At(now, 10, previous).HasPassedTimePoint(point));

    [Fact]
    public void A_time_point_is_passed_in_exactly_one_of_a_run_of_frames()
    {
        int hits = 0;
        double previous = 0;
        for (double now = 0.016; now < 20; now += 0.016)
        {
            if (At(now, 1, previous).HasPassedTimePoint(7.5)) hits++;
            previous = now;
        }
        Assert.Equal(1, hits);
    }

    public static TheoryData<OnlineMatchMode, double, bool, bool> TimeUpCases => new()
    {
        // mode, seconds since the start, one fish or none left, time is up (limit 900, final 180)
        { OnlineMatchMode.Survival, 5000, true, false },
        { OnlineMatchMode.Arena, 899, true, false },
        { OnlineMatchMode.Arena, 901, true, true },      // a lone survivor after the main round wins at once
        { OnlineMatchMode.Arena, 901, false, false },
        { OnlineMatchMode.Arena, 1079, false, false },
        { OnlineMatchMode.Arena, 1081, false, true },
    };

    [Theory]
    [MemberData(nameof(TimeUpCases))]
    public void Time_is_up_after_the_final_battle_or_with_one_fish_left_after_the_main_round(OnlineMatchMode mode, double sinceStart, bool oneLeft, bool up) =>
        Assert.Equal(up, At(100 + sinceStart, 100).TimeIsUp(mode, oneLeft));

    public static TheoryData<OnlineMatchMode, bool?, double, bool, bool> GameOverCases => new()
    {
        // mode, local fish dead (null: none), seconds since start, one fish left, game over
        { OnlineMatchMode.Survival, null, 10, true, false },
        { OnlineMatchMode.Arena, null, 2000, true, false },
        { OnlineMatchMode.Survival, false, 5000, true, false },
        { OnlineMatchMode.Survival, true, 1, false, true },
        { OnlineMatchMode.Arena, true, 500, false, false },    // dead in the main round: the death menu, not the end
        { OnlineMatchMode.Arena, true, 901, false, true },     // still dead when the main round ends
        { OnlineMatchMode.Arena, false, 901, true, true },
        { OnlineMatchMode.Arena, false, 1000, false, false },
        { OnlineMatchMode.Arena, false, 1081, false, true },
    };

    [Theory]
    [MemberData(nameof(GameOverCases))]
    public void The_match_is_over_for_this_client_as_its_mode_decides(OnlineMatchMode mode, bool? dead, double sinceStart, bool oneLeft, bool over) =>
        Assert.Equal(over, At(100 + sinceStart, 100).GameOver(mode, dead, oneLeft));

    [Fact]
    public void The_main_round_counts_as_over_while_the_start_time_is_unset()
    {
        var c = At(1000, 0);
        Assert.True(c.MainRoundIsOver);
        Assert.False(c.IsTimeToStartKnown);
    }
}
