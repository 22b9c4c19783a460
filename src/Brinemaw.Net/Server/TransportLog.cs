using LiteNetLib;

namespace Brinemaw.Net.Server;

/// <summary>
/// Where the transport library's own lines go. The library has one logger for the whole process, so this is one
/// too: each kind of line (the library's format of it) is written a few times per window and
/// otherwise counted, so bad input that trips the library costs a handful of lines instead of one trace each.
/// </summary>
public sealed class TransportLog : INetLogger
{
    private static readonly TransportLog Shared = new(NetLog.Console(), 5, 10_000);
    private volatile LimitedLog _log;
    private readonly Func<long> _now = () => Environment.TickCount64;
    private long _lines;

    internal TransportLog(NetLog log, int perWindow, int windowMs) => _log = new LimitedLog(log, perWindow, windowMs);

    /// <summary>Lines the library wrote through this logger.</summary>
    public static long Lines => Interlocked.Read(ref Shared._lines);
    /// <summary>Of those, how many were counted instead of written.</summary>
    public static long Suppressed => Shared._log.Suppressed;

    /// <summary>Sends the library's lines to <paramref name="log"/> (a dedicated server's own log, with its times) from now on.</summary>
    public static void WriteTo(NetLog log) => Shared._log = new LimitedLog(log, 5, 10_000);

    /// <summary>Takes over the library's logger unless someone else already set one.</summary>
    public static void Install() => Interlocked.CompareExchange(ref NetDebug.Logger, Shared, null);

    public void WriteNet(LiteNetLib.NetLogLevel level, string str, params object[] args)
    {
        Interlocked.Increment(ref _lines);
        var limited = _log;
        // the kind is the format as the library wrote it: cheap, and the same for every line of one kind
        string kind = str.Length > 80 ? str[..80] : str;
        if (!limited.Take(kind, "the transport", _now())) return;
        string text;
        try { text = args is { Length: > 0 } ? string.Format(str, args) : str; }
        catch (FormatException) { text = str; }
        int nl = text.IndexOf('\n');
        string head = nl < 0 ? text : text[..nl].TrimEnd();
        // a trace names where the library failed; its first line is enough, the count says how often
        string line = "transport: " + (head.Length > 300 ? head[..300] + "…" : head);
        limited.Write(level == LiteNetLib.NetLogLevel.Error ? NetLogLevel.Error : NetLogLevel.Warning, line);
    }
}
