using System.Diagnostics;

namespace Brinemaw.Net.Server;

/// <summary>The server's clock: seconds since the service started, shared by its name server and regions.</summary>
public sealed class ServerClock
{
    private readonly Stopwatch _sw = Stopwatch.StartNew();
    private readonly Func<double>? _source;
    /// <summary>Offset so the clock starts a little above zero (callers treat 0 as "unset").</summary>
    private const double Base = 1.0;

    /// <param name="source">Seconds from another time source (a test's stepped clock; read from server threads); null for real time.</param>
    public ServerClock(Func<double>? source = null) => _source = source;

    public double Now => Base + Elapsed;
    public long NowMs => (long)(Elapsed * 1000);
    private double Elapsed => _source?.Invoke() ?? _sw.Elapsed.TotalSeconds;
}
