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

/// <summary>What the clients of one game-server endpoint received during the measured window.</summary>
internal sealed class NodeTally
{
    public Histogram Latency = new();
    public long Delivered;

    public void Add(double ms)
    {
        Latency.Add(ms);
        Delivered++;
    }
}

/// <summary>What a worker counted during the measured window.</summary>
internal sealed class WorkerTally
{
    public readonly Histogram Latency = new();
    /// <summary>How long each pass over the worker's clients took: the harness's own share of the latency.</summary>
    public readonly Histogram Passes = new();
    public long Delivered;
    /// <summary>The same deliveries by the endpoint the receiving client is connected to.</summary>
    public readonly Dictionary<string, NodeTally> Nodes = new(StringComparer.Ordinal);

    public NodeTally Node(string endpoint)
    {
        if (!Nodes.TryGetValue(endpoint, out var t)) Nodes[endpoint] = t = new NodeTally();
        return t;
    }
}

/// <summary>One game-server endpoint's share of a run: its clients, what they received and what they missed.</summary>
internal sealed class NodeRun
{
    public Histogram Latency = new();
    public long Delivered, Lost;
    public int Held, Clients;

    public void Merge(NodeRun o)
    {
        Latency.Merge(o.Latency);
        Delivered += o.Delivered;
        Lost += o.Lost;
        Held += o.Held;
        Clients += o.Clients;
    }

    public string ToText(string endpoint) => string.Join('|', endpoint, Delivered, Lost, Held, Clients, Latency.ToText());

    public static (string Endpoint, NodeRun Run) Parse(string text)
    {
        var f = text.Split('|');
        return (f[0], new NodeRun
        {
            Delivered = long.Parse(f[1], CultureInfo.InvariantCulture), Lost = long.Parse(f[2], CultureInfo.InvariantCulture),
            Held = int.Parse(f[3], CultureInfo.InvariantCulture), Clients = int.Parse(f[4], CultureInfo.InvariantCulture), Latency = Histogram.Parse(f[5]),
        });
    }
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
    /// <summary>The run by the game-server endpoint each client ended up connected to.</summary>
    public Dictionary<string, NodeRun> Nodes = new(StringComparer.Ordinal);

    public NodeRun Node(string endpoint)
    {
        if (!Nodes.TryGetValue(endpoint, out var n)) Nodes[endpoint] = n = new NodeRun();
        return n;
    }

    public void Merge(RunTally o)
    {
        foreach (var (ep, n) in o.Nodes) Node(ep).Merge(n);
        Latency.Merge(o.Latency);
        Passes.Merge(o.Passes);
        Delivered += o.Delivered;
        Seconds = Math.Max(Seconds, o.Seconds);
        Lost += o.Lost;
        Held += o.Held;
        Total += o.Total;
    }

    public string ToText() => string.Join(' ', new object[] { Delivered, Seconds.ToString("R", CultureInfo.InvariantCulture), Lost, Held, Total, Latency.ToText(), Passes.ToText() }
        .Concat(Nodes.Select(n => n.Value.ToText(n.Key))));

    public static RunTally Parse(string text)
    {
        var f = text.Split(' ');
        return new RunTally
        {
            Delivered = long.Parse(f[0], CultureInfo.InvariantCulture), Seconds = double.Parse(f[1], CultureInfo.InvariantCulture),
            Lost = long.Parse(f[2], CultureInfo.InvariantCulture), Held = int.Parse(f[3], CultureInfo.InvariantCulture),
            Total = int.Parse(f[4], CultureInfo.InvariantCulture), Latency = Histogram.Parse(f[5]), Passes = Histogram.Parse(f[6]),
            Nodes = f.Skip(7).Select(NodeRun.Parse).ToDictionary(n => n.Endpoint, n => n.Run, StringComparer.Ordinal),
        };
    }
}

/// <summary>The figures of one run, printed as one line.</summary>
internal sealed record RunFigures(int Rooms, int PlayersHeld, int PlayersWanted, double MsgsPerSecond, double P50, double P99,
                                  long ReliableLost, double ServerCpuPct, double DatagramsPerSecond, double BytesPerSecond, double ClientPassP99)
{
    /// <summary>The run by game-server endpoint, in endpoint order.</summary>
    public IReadOnlyList<NodeFigures> Nodes { get; init; } = [];

    /// <summary>A pass of the harness's clients slower than this at p99 means the harness, not the server, set the latency.</summary>
    public const double HarnessLimitMs = 10;
    /// <summary>The latency a held load must stay under at p99.</summary>
    public const double GoalP99Ms = 10;

    public static RunFigures From(int rooms, RunTally t, double serverCpuPct, TransportTotals? traffic) => new(
        rooms, t.Held, t.Total, t.Delivered / t.Seconds, t.Latency.Percentile(0.5), t.Latency.Percentile(0.99), t.Lost, serverCpuPct,
        traffic is { } tr ? tr.Datagrams / t.Seconds : -1, traffic is { } tb ? tb.Bytes / t.Seconds : -1, t.Passes.Percentile(0.99))
    {
        Nodes = t.Nodes.OrderBy(n => n.Key, EndpointOrder.Instance)
            .Select(n => new NodeFigures(n.Key, n.Value.Clients, n.Value.Held, n.Value.Delivered / t.Seconds,
                n.Value.Latency.Percentile(0.5), n.Value.Latency.Percentile(0.99), n.Value.Lost)).ToList(),
    };

    public static RunFigures Median(IReadOnlyList<RunFigures> runs)
    {
        double M(Func<RunFigures, double> f)
        {
            var v = runs.Select(f).Order().ToArray();
            return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
        }
        return new RunFigures(runs[0].Rooms, (int)M(r => r.PlayersHeld), runs[0].PlayersWanted, M(r => r.MsgsPerSecond), M(r => r.P50), M(r => r.P99),
                              (long)M(r => r.ReliableLost), M(r => r.ServerCpuPct), M(r => r.DatagramsPerSecond), M(r => r.BytesPerSecond), M(r => r.ClientPassP99))
        {
            Nodes = NodeFigures.Median(runs.Select(r => r.Nodes).ToList()),
        };
    }

    private static string Na(double v, string format) => v < 0 ? "na" : v.ToString(format, CultureInfo.InvariantCulture);

    public string Line(string prefix = "") =>
        FormattableString.Invariant(
            $"{prefix}rooms={Rooms} players={PlayersHeld} msgs_per_s={MsgsPerSecond:F0} p50_ms={P50:F2} p99_ms={P99:F2} reliable_lost={ReliableLost} server_cpu_pct={Na(ServerCpuPct, "F0")}")
        + $" datagrams_per_s={Na(DatagramsPerSecond, "F0")} bytes_per_s={Na(BytesPerSecond, "F0")} client_pass_p99_ms={ClientPassP99.ToString("F2", CultureInfo.InvariantCulture)}";
}

/// <summary>One game-server endpoint's figures in a run, printed as a line of its own after the run's line.</summary>
internal sealed record NodeFigures(string Endpoint, int Clients, int PlayersHeld, double MsgsPerSecond, double P50, double P99, long ReliableLost)
{
    public string Line() => FormattableString.Invariant(
        $"node={Endpoint} clients={Clients} players={PlayersHeld} msgs_per_s={MsgsPerSecond:F0} p50_ms={Nan(P50)} p99_ms={Nan(P99)} reliable_lost={ReliableLost}");

    private static string Nan(double v) => double.IsNaN(v) ? "na" : v.ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>
    /// Each node's median over the runs. Runs against one running server meet the same endpoints each time and
    /// are matched by endpoint; runs that each started a server of their own (fresh ports) are matched by place
    /// in endpoint order and named by the last run's endpoints.
    /// </summary>
    public static IReadOnlyList<NodeFigures> Median(IReadOnlyList<IReadOnlyList<NodeFigures>> runs)
    {
        if (runs.Count == 0) return [];
        var endpoints = runs.SelectMany(r => r.Select(n => n.Endpoint)).Distinct().ToList();
        bool sameEndpoints = runs.All(r => r.Count == runs[0].Count && r.Select(n => n.Endpoint).SequenceEqual(runs[0].Select(n => n.Endpoint)));
        bool byPlace = !sameEndpoints && runs.All(r => r.Count == runs[^1].Count);
        var groups = byPlace
            ? Enumerable.Range(0, runs[^1].Count).Select(i => (runs[^1][i].Endpoint, runs.Select(r => r[i]).ToList()))
            : endpoints.OrderBy(e => e, EndpointOrder.Instance).Select(e => (e, runs.SelectMany(r => r.Where(n => n.Endpoint == e)).ToList()));
        return groups.Select(g =>
        {
            var (ep, ns) = g;
            double M(Func<NodeFigures, double> f)
            {
                var v = ns.Select(f).Order().ToArray();
                return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
            }
            return new NodeFigures(ep, (int)M(n => n.Clients), (int)M(n => n.PlayersHeld), M(n => n.MsgsPerSecond), M(n => n.P50), M(n => n.P99), (long)M(n => n.ReliableLost));
        }).ToList();
    }
}

/// <summary>Endpoints "host:port" by host, then by port as a number.</summary>
internal sealed class EndpointOrder : IComparer<string>
{
    public static readonly EndpointOrder Instance = new();

    public int Compare(string? a, string? b)
    {
        var (ha, pa) = Split(a ?? "");
        var (hb, pb) = Split(b ?? "");
        int c = string.CompareOrdinal(ha, hb);
        return c != 0 ? c : pa.CompareTo(pb);
    }

    private static (string Host, int Port) Split(string ep)
    {
        int colon = ep.LastIndexOf(':');
        return colon > 0 && int.TryParse(ep[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) ? (ep[..colon], port) : (ep, -1);
    }
}
