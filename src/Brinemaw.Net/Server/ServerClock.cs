using System.Diagnostics;

namespace Brinemaw.Net.Server;

/// <summary>The server's clock: seconds since the service started, shared by its name server and regions.</summary>
public sealed class ServerClock
{
    private readonly Stopwatch _sw = Stopwatch.StartNew();
    /// <summary>Offset so the clock starts a little above zero (callers treat 0 as "unset").</summary>
    private const double Base = 1.0;
    public double Now => Base + _sw.Elapsed.TotalSeconds;
    public long NowMs => _sw.ElapsedMilliseconds;
}
