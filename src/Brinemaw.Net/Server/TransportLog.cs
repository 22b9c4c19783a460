using System.Text.RegularExpressions;
using LiteNetLib;

namespace Brinemaw.Net.Server;

/// <summary>
/// Where the transport library's own lines go. The library has one logger for the whole process, so this is one
/// too: each kind of line (its first line with the numbers taken out) is written a few times per window and
/// otherwise counted, so bad input that trips the library costs a handful of lines instead of one trace each.
/// </summary>
public sealed partial class TransportLog : INetLogger
{
    private static readonly TransportLog Shared = new(NetLog.Console(), 5, 10_000);
    private readonly LimitedLog _log;
    private readonly Func<long> _now = () => Environment.TickCount64;
    private long _lines;

    internal TransportLog(NetLog log, int perWindow, int windowMs) => _log = new LimitedLog(log, perWindow, windowMs);

    /// <summary>Lines the library wrote through this logger.</summary>
    public static long Lines => Interlocked.Read(ref Shared._lines);
    /// <summary>Of those, how many were counted instead of written.</summary>
    public static long Suppressed => Shared._log.Suppressed;

    /// <summary>Takes over the library's logger unless someone else already set one.</summary>
    public static void Install() => Interlocked.CompareExchange(ref NetDebug.Logger, Shared, null);

    public void WriteNet(LiteNetLib.NetLogLevel level, string str, params object[] args)
    {
        Interlocked.Increment(ref _lines);
        string text;
        try { text = args is { Length: > 0 } ? string.Format(str, args) : str; }
        catch (FormatException) { text = str; }
        int nl = text.IndexOf('\n');
        string head = nl < 0 ? text : text[..nl].TrimEnd();
        string kind = Digits().Replace(head.Length > 80 ? head[..80] : head, "#");
        // a trace names where the library failed; its first line is enough, the count says how often
        string line = "transport: " + (head.Length > 300 ? head[..300] + "…" : head);
        long now = _now();
        if (level == LiteNetLib.NetLogLevel.Error) _log.Error(kind, "the transport", line, now);
        else _log.Warn(kind, "the transport", line, now);
    }

    [GeneratedRegex("[0-9]+")]
    private static partial Regex Digits();
}
