using BenchmarkDotNet.Attributes;
using Brinemaw.Net.Server;

namespace Brinemaw.Bench;

/// <summary>
/// What the room server's load figures cost on its hot path: one handled message and one timed relay, from a
/// single service thread and from four at once (the stripes keep them apart), and the once-a-second read.
/// Run with <c>dotnet run -c Release --project tools/Brinemaw.Bench -- bdn --filter *ServerMetrics*</c>.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class ServerMetricsBenchmarks
{
    public const int PerThread = 100_000;
    private ServerMetrics _metrics = null!;
    private long _received;
    private long _now;

    [GlobalSetup]
    public void Setup()
    {
        _metrics = new ServerMetrics(() => new TransportTotals(1, 2, 3, 4));
        _received = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = PerThread, Description = "message + relay, one thread")]
    public void OneThread() => Count(_metrics, _received);

    [Benchmark(OperationsPerInvoke = PerThread * 4, Description = "message + relay, four threads at once")]
    public void FourThreads() => Parallel.For(0, 4, new ParallelOptions { MaxDegreeOfParallelism = 4 }, _ => Count(_metrics, _received));

    [Benchmark(Description = "sample + window (once a second)")]
    public MetricsWindow SampleAndRead()
    {
        _metrics.Sample(_now += 1000);
        return _metrics.Window();
    }

    private static void Count(ServerMetrics m, long received)
    {
        for (int i = 0; i < PerThread; i++)
        {
            m.MessageHandled();
            m.Relayed(received);
        }
    }
}
