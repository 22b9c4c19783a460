using System.Runtime.InteropServices;
using System.Text.Json;
using Brinemaw.Engine;
using Brinemaw.Engine.Hosting;

namespace Brinemaw;

/// <summary>Runs one world on the headless host until --quit-after-frames (or Ctrl+C).</summary>
public sealed class HeadlessRunner : IHostRunner
{
    public float FrameTime { get; init; } = 1f / 60f;

    /// <summary>
    /// Keep frames to the wall clock, as a client playing with others must: one frame per fixed step of the
    /// world (nothing is drawn, so a frame between two steps would only repeat the per-frame work), each
    /// started on its step's deadline with the thread asleep in between. Otherwise frames of
    /// <see cref="FrameTime"/> run flat out.
    /// </summary>
    public bool RealTime { get; init; }

    public int Run(GameBootstrap boot)
    {
        var host = new HeadlessHost(FrameTime);
        var world = boot.CreateWorld(host, drawsNothing: true);
        if (RealTime) host.FrameTime = world.fixedDeltaTime;
        using var cancel = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; cancel.Cancel(); };
        Console.CancelKeyPress += onCancel;
        // SIGTERM (a service manager, kill) ends the run in order too, so --report is still written
        PosixSignalRegistration? onTerm = null;
        try { onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; cancel.Cancel(); }); }
        catch (PlatformNotSupportedException) { }
        var started = DateTime.UtcNow;
        try
        {
            long limit = boot.Options.QuitAfterFrames ?? long.MaxValue;
            var pace = new FramePacer(host.FrameTime);
            var heap = new YoungHeapKeeper();
            while (host.Frames < limit && !cancel.IsCancellationRequested)
            {
                host.Step();
                if (!RealTime) continue;
                heap.Check();
                pace.WaitForNextFrame(cancel.Token);
            }
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            onTerm?.Dispose();
        }
        if (boot.Options.ReportFile is { } report) WriteReport(boot, report, world, host, started, world.Log.ErrorCount);
        return 0;
    }

    private static void WriteReport(GameBootstrap boot, string path, World world, HeadlessHost host, DateTime started, int errors)
    {
        try
        {
            Platform.ReportFile.Write(path, json =>
            {
                json.WriteString("host", "headless");
                json.WriteNumber("frames", host.Frames);
                json.WriteNumber("seconds", host.Clock.Now);
                json.WriteNumber("seed", world.Random.Seed);
                json.WriteString("scene", world.SceneManager.activeScene.name);
                json.WriteNumber("objects", world.ObjectCount);
                json.WriteNumber("errorsLogged", errors);
                json.WriteNumber("wallSeconds", (DateTime.UtcNow - started).TotalSeconds);
                using (world.Enter())
                {
                    foreach (var section in boot.ReportWriters)
                    {
                        try { section(world, json); }
                        catch (Exception e) when (e is not IOException) { world.Log.Error($"report section failed: {e.GetType().Name}: {e.Message}"); }
                    }
                }
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            boot.Error.WriteLine($"Brinemaw: report not written to {path}: {e.Message}");
        }
    }
}

/// <summary>
/// Keeps a loop to one pass per <c>period</c> of wall time: after each pass it sleeps until the next pass's
/// deadline (deadlines stay on the grid, so short and long sleeps even out), and after a stall of more than
/// a quarter of a second it starts afresh instead of racing through the missed passes.
/// </summary>
public sealed class FramePacer
{
    private readonly System.Diagnostics.Stopwatch _wall = System.Diagnostics.Stopwatch.StartNew();
    private readonly double _period;
    private double _next;

    public FramePacer(double period)
    {
        if (!(period > 0)) throw new ArgumentOutOfRangeException(nameof(period), period, "a frame lasts more than 0 seconds");
        _period = period;
        _next = period;
    }

    /// <summary>Seconds the last wait slept.</summary>
    public double LastWait { get; private set; }

    public void WaitForNextFrame(CancellationToken cancel = default)
    {
        double now = _wall.Elapsed.TotalSeconds;
        double wait = _next - now;
        if (wait < -0.25) _next = now + _period;   // fell far behind (a pause): start afresh
        else
        {
            _next += _period;
            // the wait handle sleeps in whole milliseconds: round up so a frame never starts early
            if (wait > 0) cancel.WaitHandle.WaitOne(TimeSpan.FromMilliseconds(Math.Ceiling(wait * 1000)));
        }
        LastWait = Math.Max(0, wait);
    }
}

/// <summary>
/// Keeps the young heap of a long headless run small. The runtime sizes its youngest generation from the
/// processor's cache (some 16 MB beside a 32 MB cache) and a client that draws nothing allocates little, so
/// between two collections it would hold that much of dead objects for a minute at a time; with many clients
/// to a machine that adds up. Collecting the young generation after every <see cref="Budget"/> bytes
/// allocated keeps it to a few megabytes, at a fraction of a millisecond every few seconds.
/// </summary>
public sealed class YoungHeapKeeper
{
    public const long DefaultBudget = 4 << 20;

    private long _mark = GC.GetTotalAllocatedBytes();

    public YoungHeapKeeper(long budget = DefaultBudget)
    {
        if (budget <= 0) throw new ArgumentOutOfRangeException(nameof(budget), budget, "the budget is a positive number of bytes");
        Budget = budget;
    }

    public long Budget { get; }

    /// <summary>Young-generation collections this keeper asked for.</summary>
    public int Collections { get; private set; }

    /// <summary>Collects the young generation if the budget has been allocated since the last one; true if it did.</summary>
    public bool Check()
    {
        long now = GC.GetTotalAllocatedBytes();
        if (now - _mark < Budget) return false;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        _mark = now;
        Collections++;
        return true;
    }
}
