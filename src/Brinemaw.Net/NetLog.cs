namespace Brinemaw.Net;

public enum NetLogLevel { Info, Warning, Error }

/// <summary>
/// Where one client or one server writes its log lines. Each owner has its own, so clients that share a
/// process (tests, bots, a host with several worlds) keep their own logs; the game points a world's at its log.
/// </summary>
public sealed class NetLog
{
    private static readonly object ConsoleGate = new();

    /// <summary>Receives every line at or above <see cref="MinLevel"/>. Called from server threads too.</summary>
    public Action<NetLogLevel, string> Sink { get; set; }

    /// <summary>Lowest level passed to the sink.</summary>
    public NetLogLevel MinLevel { get; set; }

    public NetLog(Action<NetLogLevel, string>? sink = null, NetLogLevel minLevel = NetLogLevel.Info)
    {
        Sink = sink ?? ToConsole;
        MinLevel = minLevel;
    }

    /// <summary>A log that writes to the console, the default of every client and server.</summary>
    public static NetLog Console(NetLogLevel minLevel = NetLogLevel.Info) => new(null, minLevel);

    private static void ToConsole(NetLogLevel level, string msg)
    {
        lock (ConsoleGate) System.Console.WriteLine($"[{level}] {msg}");
    }

    public void Info(string msg) => Write(NetLogLevel.Info, msg);
    public void Warn(string msg) => Write(NetLogLevel.Warning, msg);
    public void Error(string msg) => Write(NetLogLevel.Error, msg);

    private void Write(NetLogLevel level, string msg)
    {
        if (level < MinLevel) return;
        try { Sink(level, msg); } catch { /* a failing sink must not take the service down */ }
    }
}
