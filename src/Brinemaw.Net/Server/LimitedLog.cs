namespace Brinemaw.Net.Server;

/// <summary>
/// The log of what outsiders cause: per kind and source, the first few lines of each window are written and the
/// rest counted; when the window ends one line says how many of that kind from that source went unwritten. A
/// flood of bad packets costs a handful of lines, and the operator still sees who sent them.
/// Called from the service thread and the transport's receive thread.
/// </summary>
public sealed class LimitedLog
{
    private sealed class Window
    {
        public long Start;
        public int Written, Suppressed;
    }

    /// <summary>Beyond this many kinds and sources at once, further sources share one count.</summary>
    public const int MaxKeys = 4096;
    private const string ManySources = "(many sources)";

    private readonly NetLog _log;
    private readonly int _perWindow, _windowMs;
    private readonly object _gate = new();
    private readonly Dictionary<(string Kind, object Source), Window> _windows = new();
    private long _suppressedTotal;

    public LimitedLog(NetLog log, int linesPerWindow, int windowMs)
    {
        _log = log;
        _perWindow = Math.Max(1, linesPerWindow);
        _windowMs = Math.Max(1, windowMs);
    }

    /// <summary>Lines counted instead of written, over the whole run.</summary>
    public long Suppressed { get { lock (_gate) return _suppressedTotal; } }

    public void Info(string kind, object source, string line, long nowMs) { if (Take(kind, source, nowMs)) _log.Info(line); }
    public void Warn(string kind, object source, string line, long nowMs) { if (Take(kind, source, nowMs)) _log.Warn(line); }
    public void Error(string kind, object source, string line, long nowMs) { if (Take(kind, source, nowMs)) _log.Error(line); }

    /// <summary>
    /// Counts one line of <paramref name="kind"/> from <paramref name="source"/> (an address, or any value that
    /// names where it came from); true when it is to be written. Hot paths ask first and build the line only then.
    /// </summary>
    public bool Take(string kind, object source, long nowMs)
    {
        string? summary = null;
        bool write;
        lock (_gate)
        {
            var key = (kind, source);
            if (!_windows.TryGetValue(key, out var w))
            {
                if (_windows.Count >= MaxKeys) { key = (kind, ManySources); source = ManySources; }
                if (!_windows.TryGetValue(key, out w)) _windows[key] = w = new Window { Start = nowMs };
            }
            if (nowMs - w.Start >= _windowMs)
            {
                summary = SummaryOf(kind, source, w);
                w.Start = nowMs; w.Written = 0; w.Suppressed = 0;
            }
            write = w.Written < _perWindow;
            if (write) w.Written++;
            else { w.Suppressed++; _suppressedTotal++; }
        }
        if (summary != null) _log.Warn(summary);
        return write;
    }

    public void Write(NetLogLevel level, string line)
    {
        if (level == NetLogLevel.Error) _log.Error(line);
        else if (level == NetLogLevel.Warning) _log.Warn(line);
        else _log.Info(line);
    }

    /// <summary>Writes the counts of windows that have ended and forgets quiet sources; call now and then.</summary>
    public void Flush(long nowMs)
    {
        List<string>? lines = null;
        lock (_gate)
        {
            List<(string, object)>? ended = null;
            foreach (var (key, w) in _windows)
            {
                if (nowMs - w.Start < _windowMs) continue;
                if (SummaryOf(key.Kind, key.Source, w) is { } s) (lines ??= new()).Add(s);
                (ended ??= new()).Add(key);
            }
            if (ended != null) foreach (var k in ended) _windows.Remove(k);
        }
        if (lines != null) foreach (var l in lines) _log.Warn(l);
    }

    private string? SummaryOf(string kind, object source, Window w) =>
        w.Suppressed == 0 ? null : $"{w.Suppressed} more \"{kind}\" lines from {source} in {_windowMs / 1000.0:0.#} s not written";
}
