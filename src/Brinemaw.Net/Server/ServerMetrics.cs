using System.Diagnostics;
using System.Numerics;

namespace Brinemaw.Net.Server;

/// <summary>The node's load over the last few seconds: rates per second and the relay delay's 99th percentile.</summary>
/// <param name="Seconds">How long the window is; 0 before two samples exist.</param>
/// <param name="Relayed">Messages whose relay delay the window holds.</param>
public readonly record struct MetricsWindow(double Seconds, double MessagesPerSecond, double DatagramsPerSecond, double RelayP99Ms, long Relayed);

/// <summary>
/// The node's load figures, counted on the service threads' hot path without a lock or an allocation: each thread
/// adds to the stripe of the counters of the core it runs on (so threads on different cores never share a cache
/// line) with one interlocked add, and a reader sums the stripes. <see cref="Sample"/> keeps the totals about once a second;
/// a window is the difference between the newest sample and one a few seconds older.
/// </summary>
public sealed class ServerMetrics
{
    private const int MessagesSlot = 0, BucketsSlot = 1;
    // a stripe's messages and delay buckets, padded to whole 64-byte lines so two stripes never share one
    private const int Row = (BucketsSlot + DelayBuckets.Count + 7) & ~7;

    // one stripe per core, a power of two so the core's number picks it with a mask
    private readonly int _stripeMask = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Clamp(Environment.ProcessorCount, 1, 64)) - 1;
    private readonly long[] _counters;
    private readonly Func<TransportTotals>? _traffic;
    private readonly long _windowMs;
    private readonly double _microsPerTick = 1_000_000.0 / Stopwatch.Frequency;

    private sealed class Sampled
    {
        public long AtMs, Messages, Datagrams;
        public readonly long[] Buckets = new long[DelayBuckets.Count];
    }

    private readonly object _samplesLock = new();
    private readonly Sampled[] _ring;
    private int _newest = -1, _count;

    /// <param name="traffic">The transports' datagram totals (they count every datagram themselves); null counts none.</param>
    /// <param name="windowSeconds">How far back a window reaches, with samples about a second apart.</param>
    public ServerMetrics(Func<TransportTotals>? traffic = null, int windowSeconds = 5)
    {
        if (windowSeconds < 1) throw new ArgumentOutOfRangeException(nameof(windowSeconds));
        _counters = new long[(_stripeMask + 1) * Row];
        _traffic = traffic;
        _windowMs = windowSeconds * 1000L;
        // room for a window of samples a second apart, and one more for a late timer
        _ring = new Sampled[windowSeconds + 2];
        for (int i = 0; i < _ring.Length; i++) _ring[i] = new Sampled();
    }

    /// <summary>One room-service message handled (any thread).</summary>
    public void MessageHandled() => Interlocked.Increment(ref _counters[StripeBase() + MessagesSlot]);

    /// <summary>A message taken at <paramref name="receivedTimestamp"/> (<see cref="Stopwatch.GetTimestamp"/>) was forwarded now (any thread).</summary>
    public void Relayed(long receivedTimestamp) => Relayed(receivedTimestamp, Stopwatch.GetTimestamp());

    /// <summary>As <see cref="Relayed(long)"/>, with the forward's own timestamp, so a batch reads the clock once.</summary>
    public void Relayed(long receivedTimestamp, long forwardedTimestamp) =>
        RelayDelay((long)((forwardedTimestamp - receivedTimestamp) * _microsPerTick));

    /// <summary>One relay delay in microseconds (any thread).</summary>
    public void RelayDelay(long micros) =>
        Interlocked.Increment(ref _counters[StripeBase() + BucketsSlot + DelayBuckets.Of(micros)]);

    private int StripeBase() => (Thread.GetCurrentProcessorId() & _stripeMask) * Row;

    /// <summary>Messages handled since the start, every stripe summed.</summary>
    public long MessagesTotal => Sum(MessagesSlot);

    private long Sum(int slot)
    {
        long total = 0;
        for (int s = 0; s <= _stripeMask; s++) total += Volatile.Read(ref _counters[s * Row + slot]);
        return total;
    }

    /// <summary>Keeps the totals as of <paramref name="nowMs"/> (a monotonic clock in ms); called about once a second.</summary>
    public void Sample(long nowMs)
    {
        long datagrams = _traffic?.Invoke().Datagrams ?? 0;
        lock (_samplesLock)
        {
            int next = (_newest + 1) % _ring.Length;
            var s = _ring[next];
            s.AtMs = nowMs;
            s.Messages = MessagesTotal;
            s.Datagrams = datagrams;
            for (int b = 0; b < DelayBuckets.Count; b++) s.Buckets[b] = Sum(BucketsSlot + b);
            _newest = next;
            _count = Math.Min(_count + 1, _ring.Length);
        }
    }

    /// <summary>The figures between the newest sample and the youngest one at least the window before it (or the oldest kept).</summary>
    public MetricsWindow Window()
    {
        lock (_samplesLock)
        {
            if (_count < 2) return default;
            var newest = _ring[_newest];
            Sampled from = newest;
            for (int age = 1; age < _count; age++)
            {
                from = _ring[(_newest - age + _ring.Length) % _ring.Length];
                if (newest.AtMs - from.AtMs >= _windowMs) break;
            }
            double seconds = (newest.AtMs - from.AtMs) / 1000.0;
            if (seconds <= 0) return default;
            long relayed = 0;
            for (int b = 0; b < DelayBuckets.Count; b++) relayed += newest.Buckets[b] - from.Buckets[b];
            double p99 = 0;
            if (relayed > 0)
            {
                long want = (long)Math.Ceiling(relayed * 0.99), seen = 0;
                for (int b = 0; b < DelayBuckets.Count; b++)
                {
                    seen += newest.Buckets[b] - from.Buckets[b];
                    if (seen >= want) { p99 = DelayBuckets.UpperMicros(b) / 1000.0; break; }
                }
            }
            return new MetricsWindow(seconds, (newest.Messages - from.Messages) / seconds,
                Math.Max(0, newest.Datagrams - from.Datagrams) / seconds, p99, relayed);
        }
    }
}

/// <summary>
/// The relay delay's fixed buckets: 8 µs wide below 64 µs, then eight to each doubling (an eighth of the value
/// wide, so a percentile read as a bucket's upper edge is at most 12.5 % high); the last one holds everything
/// from about a minute on.
/// </summary>
public static class DelayBuckets
{
    private const int Linear = 8, PerOctave = 8, Octaves = 21, FirstOctaveLog = 6;
    public const int Count = Linear + Octaves * PerOctave;

    public static int Of(long micros)
    {
        if (micros < 1L << FirstOctaveLog) return micros <= 0 ? 0 : (int)(micros >> 3);
        int octave = 63 - BitOperations.LeadingZeroCount((ulong)micros) - FirstOctaveLog;
        if (octave >= Octaves) return Count - 1;
        int sub = (int)(micros >> (octave + 3)) & (PerOctave - 1);
        return Linear + octave * PerOctave + sub;
    }

    /// <summary>The first value past the bucket, in microseconds.</summary>
    public static long UpperMicros(int bucket)
    {
        if (bucket < Linear) return (bucket + 1) * 8L;
        int octave = (bucket - Linear) / PerOctave, sub = (bucket - Linear) % PerOctave;
        return (long)(PerOctave + 1 + sub) << (octave + 3);
    }
}
