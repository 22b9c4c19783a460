namespace Brinemaw.Net.Server;

/// <summary>
/// Keeps a fault that recurs every pass of a service loop from flooding the log: the first occurrence is
/// logged in full, repeats of the same fault are counted and summed up at most once every ten seconds, and
/// when it stops (a pass runs clean or another fault comes) the count so far is logged.
/// </summary>
internal sealed class RepeatedFault
{
    public const long SummaryEveryMs = 10_000;
    private readonly NetLog _log;
    private readonly string _role;
    private string? _key;
    private int _repeats;
    private long _lastSummaryMs;

    public RepeatedFault(NetLog log, string role) { _log = log; _role = role; }

    /// <summary>Times the current fault came again since it was last logged.</summary>
    public int PendingRepeats => _repeats;

    public void Fault(Exception e, long nowMs)
    {
        string key = e.GetType().FullName + ": " + e.Message + " @ " + e.TargetSite;
        if (key == _key)
        {
            _repeats++;
            if (nowMs - _lastSummaryMs >= SummaryEveryMs) Summarise(nowMs, "still failing");
            return;
        }
        Summarise(nowMs, "ended");
        _key = key;
        _lastSummaryMs = nowMs;
        _log.Error($"{_role}: {e}");
    }

    /// <summary>A pass ran without a fault.</summary>
    public void Clean(long nowMs)
    {
        if (_key == null) return;
        Summarise(nowMs, "ended");
        _key = null;
    }

    private void Summarise(long nowMs, string how)
    {
        if (_key == null || _repeats == 0) { _lastSummaryMs = nowMs; return; }
        _log.Error($"{_role}: the same fault came {_repeats} more times ({how}): {_key}");
        _repeats = 0;
        _lastSummaryMs = nowMs;
    }
}
