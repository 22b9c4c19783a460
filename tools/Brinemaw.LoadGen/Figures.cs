using System.Diagnostics;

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
}

/// <summary>What a worker counted during the measured window.</summary>
internal sealed class WorkerTally
{
    public readonly Histogram Latency = new();
    public long Delivered;
    public long Passes;
    public double PassMs;
}

/// <summary>The figures of one run, printed as one line.</summary>
internal sealed record RunFigures(int Rooms, int PlayersHeld, int PlayersWanted, double MsgsPerSecond, double P50, double P99,
                                  long ReliableLost, double ServerCpuPct)
{
    public static RunFigures Median(IReadOnlyList<RunFigures> runs)
    {
        double M(Func<RunFigures, double> f)
        {
            var v = runs.Select(f).Order().ToArray();
            return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
        }
        return new RunFigures(runs[0].Rooms, (int)M(r => r.PlayersHeld), runs[0].PlayersWanted, M(r => r.MsgsPerSecond), M(r => r.P50), M(r => r.P99),
                              (long)M(r => r.ReliableLost), M(r => r.ServerCpuPct));
    }

    public string Line(string prefix = "") =>
        FormattableString.Invariant(
            $"{prefix}rooms={Rooms} players={PlayersHeld} msgs_per_s={MsgsPerSecond:F0} p50_ms={P50:F2} p99_ms={P99:F2} reliable_lost={ReliableLost} server_cpu_pct={(ServerCpuPct < 0 ? "na" : ServerCpuPct.ToString("F0", System.Globalization.CultureInfo.InvariantCulture))}");
}
