using System.Diagnostics;

namespace Brinemaw.Net.Client;

/// <summary>
/// The shared clock as this client sees it: local time plus an offset learnt from the server's answers.
/// The sample with the lowest round trip of the recent ones sets the target; the reading slews towards it
/// at most 10% faster or slower than real time and never runs backwards.
/// </summary>
public sealed class SyncedClock
{
    private readonly Func<double> _local;
    private readonly (double offset, double rtt)[] _samples = new (double, double)[8];
    private int _sampleCount, _sampleNext;
    private double _target, _applied, _lastLocal, _lastReading;
    private bool _synced;

    public SyncedClock(Func<double>? localSeconds = null)
    {
        if (localSeconds == null)
        {
            var sw = Stopwatch.StartNew();
            localSeconds = () => sw.Elapsed.TotalSeconds;
        }
        _local = localSeconds;
    }

    public bool IsSynced => _synced;
    public double LocalNow => _local();
    /// <summary>Round trip of the best recent sample, seconds.</summary>
    public double BestRoundTrip { get; private set; }

    /// <summary>Feed one answer: the local time the request left, the server time in the answer, the local time it came back.</summary>
    public void AddSample(double localSent, double serverTime, double localReceived)
    {
        double rtt = Math.Max(0, localReceived - localSent);
        double offset = serverTime + rtt / 2 - localReceived;
        _samples[_sampleNext] = (offset, rtt);
        _sampleNext = (_sampleNext + 1) % _samples.Length;
        _sampleCount = Math.Min(_sampleCount + 1, _samples.Length);
        // lowest round trip wins; among equals the newest
        int oldest = _sampleCount < _samples.Length ? 0 : _sampleNext;
        var best = _samples[oldest];
        for (int k = 1; k < _sampleCount; k++)
        {
            var s = _samples[(oldest + k) % _samples.Length];
            if (s.rtt <= best.rtt) best = s;
        }
        _target = best.offset;
        BestRoundTrip = best.rtt;
        if (!_synced)
        {
            _synced = true;
            _applied = _target;
            _lastLocal = _local();
        }
    }

    /// <summary>Forgets the samples (a new server may keep another clock); the reading still never goes back.</summary>
    public void ResetSamples()
    {
        _sampleCount = 0;
        _sampleNext = 0;
    }

    /// <summary>Server time in seconds; 0 before the first answer.</summary>
    public double Now
    {
        get
        {
            if (!_synced) return 0;
            double local = _local();
            double dt = Math.Max(0, local - _lastLocal);
            _lastLocal = local;
            double diff = _target - _applied;
            if (Math.Abs(diff) > 1.0 && diff > 0) _applied = _target; // far behind: catch up at once
            else
            {
                double step = dt * 0.1;
                _applied += Math.Clamp(diff, -step, step);
            }
            double reading = Math.Max(local + _applied, _lastReading);
            _lastReading = reading;
            return reading;
        }
    }
}
