/*
 * Feeds RepeatedFault exceptions with made-up millisecond times and checks the lines it logs, so
 * no test has to wait. A fault is reported through Fault on each failing pass, and Clean marks a
 * pass without one, which closes the run.
 */
using Brinemaw.Net.Server;

namespace Brinemaw.Net.Tests;

public sealed class RepeatedFaultTests
{
    private static (RepeatedFault faults, List<string> lines) Make()
    {
        var lines = new List<string>();
        return (new RepeatedFault(new NetLog((_, m) => lines.Add(m)), "Region[t]"), lines);
    }

    /// <summary>
    /// Throws and catches, so the exception carries a stack trace as a real one would.
    /// </summary>
    private static Exception Thrown(string message)
    {
        try { throw new InvalidOperationException(message); }
        catch (Exception e) { return e; }
    }

    [Fact]
    public void A_fault_every_pass_is_logged_once_then_counted()
    {
        var (faults, lines) = Make();
        var e = Thrown("room list broken");
        // Makes 5000 calls: the first is logged and the other 4999 are only counted.
        for (long ms = 0; ms < 5000; ms++) faults.Fault(e, ms);
        Assert.Single(lines);
        Assert.Contains("room list broken", lines[0]);

        faults.Clean(5000);
        Assert.Equal(2, lines.Count);
        Assert.Contains("4999 more times (ended)", lines[1]);
    }

    [Fact]
    public void A_fault_that_lasts_is_summed_up_every_ten_seconds_and_another_fault_is_logged_in_full()
    {
        var (faults, lines) = Make();
        var e = Thrown("stuck");
        for (long ms = 0; ms <= 25_000; ms += 1) faults.Fault(e, ms);
        Assert.Equal(3, lines.Count); // the fault, then a summary at 10 s and at 20 s
        Assert.All(lines.Skip(1), l => Assert.Contains("still failing", l));

        faults.Fault(Thrown("something else"), 25_001);
        Assert.Contains("(ended)", lines[3]);
        Assert.Contains("something else", lines[4]);
        faults.Clean(25_002);
        // The five are the first fault, two summaries, its end and the second fault.
        Assert.Equal(5, lines.Count); // the second fault came once: nothing to sum up
    }
}
