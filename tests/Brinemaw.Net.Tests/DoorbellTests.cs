using System.Diagnostics;
using Brinemaw.Net.Server;

namespace Brinemaw.Net.Tests;

/// <summary>The service thread sleeps on its doorbell: no ring may be lost, and without one it sleeps its time out.</summary>
public sealed class DoorbellTests
{
    private const int Long = 20_000;

    // a ring while the sleeper handles its queues comes before its next wait: the same case
    [Fact]
    public void A_ring_before_the_wait_is_kept_once()
    {
        var bell = new Doorbell();
        bell.Ring();
        bell.Ring();
        var sw = Stopwatch.StartNew();
        bell.Wait(Long);
        Assert.True(sw.ElapsedMilliseconds < Long / 2, "a ring that came before the wait was lost");

        // both rings were one: the next wait sleeps to its end
        sw.Restart();
        bell.Wait(50);
        Assert.True(sw.ElapsedMilliseconds >= 40, $"woke after {sw.ElapsedMilliseconds} ms with nothing rung");
    }

    [Fact]
    public void A_ring_from_another_thread_wakes_the_sleeper_every_time()
    {
        var bell = new Doorbell();
        for (int i = 0; i < 200; i++)
        {
            int round = i;
            var ringer = Task.Run(() => { if (round % 2 == 0) Thread.SpinWait(round * 50); bell.Ring(); });
            var sw = Stopwatch.StartNew();
            bell.Wait(Long);
            Assert.True(sw.ElapsedMilliseconds < Long / 2, $"round {i}: the ring was lost");
            ringer.Wait();
        }
    }
}
