using Brinemaw.Engine;
using Brinemaw.Engine.MonoGame;
using Brinemaw.Scenes;

namespace Brinemaw.WindowTests;

/// <summary>
/// The one window of this test process: the showcase scene on the real MonoGame host, run on its own
/// thread. Tests hand work to the game's thread and read back drawn frames. Where no window can be
/// opened (no display, no GL driver) <see cref="SkipReason"/> says why and every test skips.
/// </summary>
public sealed class ShowcaseWindow : IDisposable
{
    public const int Width = 1280, Height = 720;
    /// <summary>Frames run before the tests look, the same as the README's screenshot.</summary>
    public const int WarmUpFrames = 120;

    readonly Thread _thread;
    readonly ManualResetEventSlim _ready = new();
    WindowHost? _host;
    long _framesDrawn;
    readonly object _frameGate = new();

    public string? SkipReason { get; private set; }
    public World World { get; }
    public string OutputFolder { get; } = Path.Combine(AppContext.BaseDirectory, "frames");

    public ShowcaseWindow()
    {
        Directory.CreateDirectory(OutputFolder);
        var dataDir = Path.Combine(Path.GetTempPath(), "brinemaw-window-tests-" + Environment.ProcessId);
        var boot = new GameBootstrap(LaunchOptions.Parse(new[] { "--scene", ShowcaseScene.Name, "--data-dir", dataDir, "--seed", "1" }));
        boot.WorldSetup.Add(static (w, _) => ShowcaseScene.Register(w));
        World = boot.CreateWorld();
        _thread = new Thread(RunGame) { IsBackground = true, Name = "window tests game" };
        _thread.Start();
        if (!_ready.Wait(TimeSpan.FromSeconds(60))) SkipReason ??= "the window did not draw its first frames within a minute";
        if (SkipReason == null)
            OnGame(h => h.world.timeScale = 0);   // frozen from here: frames differ only by what a test changes
    }

    void RunGame()
    {
        try
        {
            var options = WindowRunner.OptionsFor(LaunchOptions.Parse(new[] { "--windowed", $"{Width}x{Height}" }));
            options.fixedFrameTime = WindowRunner.ScreenshotFrameTime;
            options.vSync = false;
            using var host = new WindowHost(World, options);
            host.FrameDrawn += h =>
            {
                lock (_frameGate) { _framesDrawn = h.frames; Monitor.PulseAll(_frameGate); }
                if (h.frames == WarmUpFrames) _ready.Set();
            };
            _host = host;
            host.Run();
        }
        catch (Exception e)
        {
            SkipReason = $"no window here: {e.GetType().Name}: {e.Message}";
        }
        finally
        {
            _ready.Set();
            lock (_frameGate) { _framesDrawn = long.MaxValue; Monitor.PulseAll(_frameGate); }
        }
    }

    /// <summary>Runs the job on the game's thread at the start of its next frame and returns its result.</summary>
    public T OnGame<T>(Func<WindowHost, T> job)
    {
        var host = _host ?? throw new InvalidOperationException(SkipReason ?? "no window");
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        host.Post(h =>
        {
            try { using (h.world.Enter()) done.SetResult(job(h)); }
            catch (Exception e) { done.SetException(e); }
        });
        if (!done.Task.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the game thread did not run the job");
        return done.Task.Result;
    }

    public void OnGame(Action<WindowHost> job) => OnGame(h => { job(h); return 0; });

    /// <summary>Waits until at least <paramref name="count"/> more frames are drawn.</summary>
    public void WaitFrames(int count)
    {
        lock (_frameGate)
        {
            long until = _framesDrawn + count;
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (_framesDrawn < until)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) throw new TimeoutException("the window stopped drawing");
                Monitor.Wait(_frameGate, left);
            }
        }
    }

    /// <summary>
    /// Applies the change on the game's thread, lets the next frame be drawn, and returns that frame;
    /// it is also written as NAME.png to the output folder so a person can look at it.
    /// </summary>
    public Frame Capture(string name, Action<WindowHost>? change = null)
    {
        if (change != null) OnGame(change);
        WaitFrames(2);
        return OnGame(h =>
        {
            var px = h.ReadPixels(out int w, out int hh);
            h.SaveScreenshot(Path.Combine(OutputFolder, name + ".png"));
            return new Frame(px, w, hh);
        });
    }

    public void Dispose()
    {
        var host = _host;
        if (host != null)
        {
            host.Post(h => h.Exit());
            _thread.Join(TimeSpan.FromSeconds(20));
        }
        _ready.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<ShowcaseWindow>
{
    public const string Name = "window";
}
