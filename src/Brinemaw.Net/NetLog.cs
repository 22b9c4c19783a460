namespace Brinemaw.Net;

public enum NetLogLevel { Info, Warning, Error }

/// <summary>Where the room service writes its log lines; the game points it at the engine log.</summary>
public static class NetLog
{
    private static readonly object Gate = new();

    /// <summary>Receives every line; the default writes to the console. Called from server threads too.</summary>
    public static Action<NetLogLevel, string> Sink { get; set; } = (level, msg) =>
    {
        lock (Gate) Console.WriteLine($"[{level}] {msg}");
    };

    /// <summary>Lowest level passed to the sink.</summary>
    public static NetLogLevel MinLevel { get; set; } = NetLogLevel.Info;

    public static void Info(string msg) => Write(NetLogLevel.Info, msg);
    public static void Warn(string msg) => Write(NetLogLevel.Warning, msg);
    public static void Error(string msg) => Write(NetLogLevel.Error, msg);

    private static void Write(NetLogLevel level, string msg)
    {
        if (level < MinLevel) return;
        try { Sink(level, msg); } catch { /* a failing sink must not take the service down */ }
    }
}
