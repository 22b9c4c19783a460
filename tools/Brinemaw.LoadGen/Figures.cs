using System.Diagnostics;
using System.Globalization;
using System.Text;
using Brinemaw.Net.Server;

namespace Brinemaw.LoadGen;

/// <summary>One clock for every client of the process, so a stamp written by one is read by another.</summary>
internal static class Now
{
    private static readonly long T0 = Stopwatch.GetTimestamp();
    public static double Ms => (Stopwatch.GetTimestamp() - T0) * 1000.0 / Stopwatch.Frequency;
}

/// <summary>Where a run is; every worker reads it, the conductor moves it on.</summary>
internal enum Phase { Joining, Warmup, Measure, Drain, Done }

/// <summary>Latencies in 10 µs buckets up to 100 ms, then 1 ms buckets up to a minute; one per worker thread so nobody locks.</summary>
internal sealed class Histogram
{
    private const int Fine = 10_000, Coarse = 60_000;
    private readonly long[] _buckets = new long[Fine + Coarse + 1];
    public long Count { get; private set; }

    public void Add(double ms)
    {
        int b = ms <= 0 ? 0 : ms < 100 ? (int)(ms * 100) : Math.Min(_buckets.Length - 1, Fine + (int)(ms - 100));
        _buckets[b]++;
        Count++;
    }

    public void Merge(Histogram other)
    {
        for (int i = 0; i < _buckets.Length; i++) _buckets[i] += other._buckets[i];
        Count += other.Count;
    }

    /// <summary>Upper edge of the bucket holding the p-th latency.</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return double.NaN;
        long want = (long)Math.Ceiling(Count * p), seen = 0;
        for (int i = 0; i < _buckets.Length; i++)
        {
            seen += _buckets[i];
            if (seen >= want) return i < Fine ? (i + 1) * 0.01 : 100 + (i - Fine + 1);
        }
        return 100 + Coarse;
    }

    /// <summary>The filled buckets as "index:count,..." (how a child process hands its histogram over).</summary>
    public string ToText()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < _buckets.Length; i++)
            if (_buckets[i] != 0) sb.Append(i).Append(':').Append(_buckets[i]).Append(',');
        return sb.Length == 0 ? "-" : sb.ToString(0, sb.Length - 1);
    }

    public static Histogram Parse(string text)
    {
        var h = new Histogram();
        if (text == "-") return h;
        foreach (var pair in text.Split(','))
        {
            int colon = pair.IndexOf(':');
            long n = long.Parse(pair[(colon + 1)..], CultureInfo.InvariantCulture);
            h._buckets[int.Parse(pair[..colon], CultureInfo.InvariantCulture)] += n;
            h.Count += n;
        }
        return h;
    }
}

/// <summary>What a worker counted during the measured window.</summary>
internal sealed class WorkerTally
{
    public readonly Histogram Latency = new();
    /// <summary>How long each pass over the worker's clients took: the harness's own share of the latency.</summary>
    public readonly Histogram Passes = new();
    public long Delivered;
}

/// <summary>What one process's clients counted in a run, before it becomes figures (merged across processes).</summary>
internal sealed class RunTally
{
    public Histogram Latency = new();
    public Histogram Passes = new();
    public long Delivered;
    public double Seconds;
    public long Lost;
    public int Held, Total;

    public void Merge(RunTally o)
    {
        Latency.Merge(o.Latency);
        Passes.Merge(o.Passes);
        Delivered += o.Delivered;
        Seconds = Math.Max(Seconds, o.Seconds);
        Lost += o.Lost;
        Held += o.Held;
        Total += o.Total;
    }

    public string ToText() => string.Join(' ', Delivered, Seconds.ToString("R", CultureInfo.InvariantCulture), Lost, Held, Total, Latency.ToText(), Passes.ToText());

    public static RunTally Parse(string text)
    {
        var f = text.Split(' ');
        return new RunTally
        {
            Delivered = long.Parse(f[0], CultureInfo.InvariantCulture), Seconds = double.Parse(f[1], CultureInfo.InvariantCulture),
            Lost = long.Parse(f[2], CultureInfo.InvariantCulture), Held = int.Parse(f[3], CultureInfo.InvariantCulture),
            Total = int.Parse(f[4], CultureInfo.InvariantCulture), Latency = Histogram.Parse(f[5]), Passes = Histogram.Parse(f[6]),
        };
    }
}

/// <summary>The figures of one run, printed as one line.</summary>
internal sealed record RunFigures(int Rooms, int PlayersHeld, int PlayersWanted, double MsgsPerSecond, double P50, double P99,
                                  long ReliableLost, double ServerCpuPct, double DatagramsPerSecond, double BytesPerSecond, double ClientPassP99)
{
    /// <summary>A pass of the harness's clients slower than this at p99 means the harness, not the server, set the latency.</summary>
    public const double HarnessLimitMs = 10;
    /// <summary>The latency a held load must stay under at p99.</summary>
    public const double GoalP99Ms = 10;

    public static RunFigures From(int rooms, RunTally t, double serverCpuPct, TransportTotals? traffic) => new(
        rooms, t.Held, t.Total, t.Delivered / t.Seconds, t.Latency.Percentile(0.5), t.Latency.Percentile(0.99), t.Lost, serverCpuPct,
        traffic is { } tr ? tr.Datagrams / t.Seconds : -1, traffic is { } tb ? tb.Bytes / t.Seconds : -1, t.Passes.Percentile(0.99));

    public static RunFigures Median(IReadOnlyList<RunFigures> runs)
    {
        double M(Func<RunFigures, double> f)
        {
            var v = runs.Select(f).Order().ToArray();
            return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
        }
        return new RunFigures(runs[0].Rooms, (int)M(r => r.PlayersHeld), runs[0].PlayersWanted, M(r => r.MsgsPerSecond), M(r => r.P50), M(r => r.P99),
                              (long)M(r => r.ReliableLost), M(r => r.ServerCpuPct), M(r => r.DatagramsPerSecond), M(r => r.BytesPerSecond), M(r => r.ClientPassP99));
    }

    private static string Na(double v, string format) => v < 0 ? "na" : v.ToString(format, CultureInfo.InvariantCulture);

    public string Line(string prefix = "") =>
        FormattableString.Invariant(
            $"{prefix}rooms={Rooms} players={PlayersHeld} msgs_per_s={MsgsPerSecond:F0} p50_ms={P50:F2} p99_ms={P99:F2} reliable_lost={ReliableLost} server_cpu_pct={Na(ServerCpuPct, "F0")}")
        + $" datagrams_per_s={Na(DatagramsPerSecond, "F0")} bytes_per_s={Na(BytesPerSecond, "F0")} client_pass_p99_ms={ClientPassP99.ToString("F2", CultureInfo.InvariantCulture)}";
}
