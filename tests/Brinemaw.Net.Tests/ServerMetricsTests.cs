/*
 * Checks how the server turns message counts and relay delays into rates and a 99th percentile.
 * DelayBuckets maps a delay in microseconds to a histogram bucket; ServerMetrics keeps running
 * counts, Sample records them at a given millisecond, and Window compares recorded samples, so a
 * count shows in the window only after a later Sample. Tests that build their own ServerMetrics
 * pass the time in by hand and need no real clock, while the last one relies on a live host
 * sampling itself.
 */
using Brinemaw.Net.Client;
using Brinemaw.Net.Server;

namespace Brinemaw.Net.Tests;

public class ServerMetricsTests
{
    /// <summary>
    /// Upper edges are exclusive: 7 falls under 8, but 8 moves on to 16. Buckets are 8 wide up to
    /// 128, then each doubling is cut into eight: 16 wide from 128, 64 wide from 512, so 1,000
    /// lands in 960 to 1,024.
    /// </summary>
    [Theory]
    [InlineData(0, 8)]
    [InlineData(-5, 8)]          // a clock step backwards counts as no delay
    [InlineData(7, 8)]
    [InlineData(8, 16)]
    [InlineData(63, 64)]
    [InlineData(64, 72)]
    [InlineData(127, 128)]
    [InlineData(128, 144)]
    [InlineData(1_000, 1_024)]
    [InlineData(9_999, 10_240)]
    [InlineData(60_000_000, 62_914_560)]
    [InlineData(long.MaxValue, 134_217_728)] // everything past the last octave lands in the last bucket
    public void A_delay_falls_in_the_bucket_just_above_it(long micros, long upper)
    {
        int b = DelayBuckets.Of(micros);
        Assert.InRange(b, 0, DelayBuckets.Count - 1);
        Assert.Equal(upper, DelayBuckets.UpperMicros(b));
        // One eighth of the delay plus 8 is the most the edge may overshoot: 128 gives 144, within
        // 152. Negative delays are left out because their edge of 8 could not meet the bound.
        if (micros > 0 && micros < 100_000_000) Assert.True(upper <= micros * 1.125 + 8, $"{upper} is too far above {micros}");
    }

    [Fact]
    public void Buckets_are_contiguous_and_rising()
    {
        for (int b = 1; b < DelayBuckets.Count; b++)
        {
            Assert.True(DelayBuckets.UpperMicros(b) > DelayBuckets.UpperMicros(b - 1));
            // An edge belongs to the next bucket: the first ends at 8, and 8 is in bucket 1. With
            // rising edges this rules out gaps and overlaps.
            Assert.Equal(b, DelayBuckets.Of(DelayBuckets.UpperMicros(b - 1)));
        }
    }

    [Theory]
    // 990 quick relays and 10 slow ones: the 99th percentile is still a quick one; one more slow one tips it
    [InlineData(990, 10, 0.104)]
    [InlineData(989, 11, 20.48)]
    [InlineData(0, 5, 20.48)]
    public void The_p99_is_the_bucket_edge_below_which_99_percent_fall(int quick, int slow, double p99Ms)
    {
        var m = new ServerMetrics();
        // Sets the baseline; the delays recorded next are counted against it by the second Sample.
        m.Sample(0);
        for (int i = 0; i < quick; i++) m.RelayDelay(100);     // 0.1 ms
        for (int i = 0; i < slow; i++) m.RelayDelay(20_000);   // 20 ms
        m.Sample(1000);
        var w = m.Window();
        Assert.Equal(quick + slow, w.Relayed);
        // 100 µs lies in the bucket ending at 104, and 20,000 in the one ending at 20,480. 990 of
        // 1000 reaches 99 percent within the quick bucket; 989 is only 98.9, so the edge moves to
        // the slow one.
        Assert.Equal(p99Ms, w.RelayP99Ms, 3);
    }

    [Fact]
    public void Rates_cover_the_window_and_forget_what_is_older()
    {
        long datagrams = 0;
        // The delegate reads the captured local, so each Sample sees the datagrams added so far.
        var m = new ServerMetrics(() => new TransportTotals(datagrams, 0, 0, 0), windowSeconds: 3);
        Assert.Equal(default, m.Window()); // nothing to compare yet
        // a burst of slow relays in the first second, then steady quick traffic
        for (int i = 0; i < 100; i++) m.RelayDelay(50_000);
        for (int second = 0; second <= 8; second++)
        {
            // Sampling comes before the second's work. The burst thus falls before the first
            // sample, and the work after Sample(8000) is outside the window, which holds 3 × 200 =
            // 600 relays from 5000 to 8000.
            m.Sample(second * 1000L);
            for (int i = 0; i < 200; i++) { m.MessageHandled(); m.RelayDelay(200); }
            datagrams += 500;
        }
        var w = m.Window();
        Assert.Equal(3, w.Seconds, 3);
        Assert.Equal(200, w.MessagesPerSecond, 3);
        Assert.Equal(500, w.DatagramsPerSecond, 3);
        Assert.Equal(600, w.Relayed);
        Assert.True(w.RelayP99Ms < 1, $"p99 {w.RelayP99Ms} ms still holds the burst of long ago");
        // The total is a live count and does not wait for a sample, so the ninth round is
        // included.
        Assert.Equal(9 * 200, m.MessagesTotal);
    }

    [Fact]
    public void Samples_far_apart_give_the_rate_over_the_time_between_them()
    {
        var m = new ServerMetrics(windowSeconds: 5);
        m.Sample(10_000);
        for (int i = 0; i < 300; i++) m.MessageHandled();
        m.Sample(40_000); // the timer was late: a 30-second gap
        // The window stretches to the two samples there are: 300 messages over 30 s give 10 a
        // second, not 60 over the nominal 5.
        Assert.Equal(30, m.Window().Seconds, 3);
        Assert.Equal(10, m.Window().MessagesPerSecond, 3);
    }

    [Fact]
    public void Counts_from_many_threads_at_once_all_arrive()
    {
        var m = new ServerMetrics();
        m.Sample(0);
        const int threads = 12, each = 50_000;
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < each; i++) { m.MessageHandled(); m.RelayDelay(i % 2000); }
        })).ToList();
        workers.ForEach(t => t.Start());
        // Everything must be counted before the closing Sample, or late relays would miss the
        // window.
        workers.ForEach(t => t.Join());
        m.Sample(1000);
        // 12 × 50,000 = 600,000; a single lost increment would show.
        Assert.Equal(threads * each, m.MessagesTotal);
        Assert.Equal(threads * each, m.Window().Relayed);
    }

    [Fact]
    public void A_region_counts_what_it_handles_and_times_what_it_relays()
    {
        using var net = new Loopback();
        var (a, _) = net.Connected("a");
        var (b, recB) = net.Connected("b");
        Assert.True(a.CreateRoom("metrics"));
        net.Until(() => a.InRoom, what: "a in the room");
        Assert.True(b.JoinRoom("metrics"));
        net.Until(() => b.InRoom, what: "b in the room");
        var view = a.Instantiate("probe", default, System.Numerics.Quaternion.Identity)!;
        int seq = 0;
        view.OnWriteStream = w => w.Write(seq++);
        net.Until(() => recB.Created.Count == 1, what: "b sees the view");
        var streamSeen = false;
        // Can be attached only once b's copy exists, hence the wait above. It reads the one int
        // that a's writer puts in.
        recB.Created[0].OnReadStream = (r, _) => { r.Read<int>(); streamSeen = true; };
        for (int i = 0; i < 5; i++) a.Rpc(view, "Ping", RpcTarget.Others, i);
        net.Until(() => recB.Calls.Count == 5 && streamSeen, what: "calls and a stream reach b");

        long total = net.Host.Metrics.MessagesTotal;
        // A lower bound: five calls and at least one stream message.
        Assert.True(total >= 5 + 1, $"{total} messages counted");
        // the host's own once-a-second sampling brings them into its window
        net.Until(() => net.Host.Metrics.Window().Relayed >= 5, what: "the relays in the sampled window");
        var w = net.Host.Metrics.Window();
        Assert.True(w.MessagesPerSecond > 0 && w.DatagramsPerSecond > 0, $"{w}");
        // Real delays vary by machine, so only a plausible range in milliseconds is asked for.
        Assert.InRange(w.RelayP99Ms, 0.001, 1000);
    }
}
