using System.Runtime.InteropServices;
using System.Text.Json;
using Brinemaw.Engine;
using Brinemaw.Engine.Hosting;

namespace Brinemaw;

/// <summary>Runs the game's frames on one kind of host (the window, or headless).</summary>
public interface IHostRunner
{
    /// <summary>Runs until the game quits; returns the process exit code.</summary>
    int Run(GameBootstrap boot);
}

/// <summary>
/// Everything a start-up needs, and the seams where the parts of the game plug in:
/// <see cref="Commands"/> (flags that do a job and exit, such as the dumps),
/// <see cref="WorldSetup"/> (scenes, templates, the room service's delivery pump — run for every
/// new world), and <see cref="WindowHost"/> (the desktop window host).
/// </summary>
public sealed class GameBootstrap
{
    public GameBootstrap(LaunchOptions options, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        Options = options;
        Out = stdout ?? Console.Out;
        Error = stderr ?? Console.Error;
    }

    public LaunchOptions Options { get; }
    public TextWriter Out { get; }
    public TextWriter Error { get; }

    /// <summary>Jobs that may handle the command line instead of running the game: return an exit code, or null to pass.</summary>
    public List<Func<GameBootstrap, int?>> Commands { get; } = new();

    /// <summary>Called for each world the host makes, inside that world, before its first frame.</summary>
    public List<Action<World, GameBootstrap>> WorldSetup { get; } = new();

    /// <summary>The window host; null until the desktop backend provides one.</summary>
    public IHostRunner? WindowHost { get; set; }

    public IHostRunner HeadlessHost { get; set; } = new HeadlessRunner();

    /// <summary>Sections the parts of the game add to the --report file, written inside the world after the host's own fields.</summary>
    public List<Action<World, Utf8JsonWriter>> ReportWriters { get; } = new();

    /// <summary>The scene loaded first when --scene is not given (null: the first registered scene).</summary>
    public string? StartScene { get; set; }

    /// <summary>
    /// Makes a world with the options' data directory and seed, and runs the setup hooks in it; throws
    /// <see cref="LaunchOptionsException"/> when --scene names no registered scene.
    /// </summary>
    public World CreateWorld(HeadlessHost? host = null, string name = "client", bool drawsNothing = false)
    {
        string dataDir = Options.ResolveDataDirectory();
        var worldOptions = new WorldOptions { Name = name, Seed = Options.Seed, DataDirectory = dataDir, DrawsNothing = drawsNothing };
        var world = host is not null ? host.CreateWorld(worldOptions) : new World(worldOptions);
        world.Input.mouseActsAsTouch = Options.Touch;
        using (world.Enter())
        {
            foreach (var setup in WorldSetup)
            {
                try { setup(world, this); }
                catch (Exception e) { world.Log.Error($"start-up step failed: {e.GetType().Name}: {e.Message}"); }
            }
            // a scene the player named is a bad value like any other: said before anything runs
            if (Options.Scene is { } asked && !world.SceneManager.IsRegistered(asked))
                throw new LaunchOptionsException($"--scene takes one of {string.Join(", ", world.SceneManager.RegisteredNames)}, not \"{asked}\"");
            string? scene = Options.Scene ?? StartScene ?? world.SceneManager.RegisteredNames.FirstOrDefault();
            if (scene is not null)
            {
                if (world.SceneManager.IsRegistered(scene)) world.SceneManager.LoadSceneAsync(scene);
                else world.Log.Error($"no scene named \"{scene}\"; known scenes: {string.Join(", ", world.SceneManager.RegisteredNames)}");
            }
        }
        return world;
    }

    /// <summary>Runs the game as the options say; returns the exit code.</summary>
    public int Run()
    {
        foreach (var command in Commands)
        {
            int? code = command(this);
            if (code is not null) return code.Value;
        }
        if (Options.DumpProfile || Options.DumpRanking)
        {
            Error.WriteLine("Brinemaw: the profile dump is not available in this build");
            return 1;
        }
        if (Options.Headless) return HeadlessHost.Run(this);
        if (WindowHost is null)
        {
            Error.WriteLine("Brinemaw: window host not available yet; run with --headless");
            return 1;
        }
        return WindowHost.Run(this);
    }
}

/// <summary>Runs one world on the headless host until --quit-after-frames (or Ctrl+C).</summary>
public sealed class HeadlessRunner : IHostRunner
{
    public float FrameTime { get; init; } = 1f / 60f;

    /// <summary>Keep frames to the wall clock (one frame per <see cref="FrameTime"/>), as a client playing with others must; otherwise run flat out.</summary>
    public bool RealTime { get; init; }

    public int Run(GameBootstrap boot)
    {
        var host = new HeadlessHost(FrameTime);
        var world = boot.CreateWorld(host, drawsNothing: true);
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
            var wall = System.Diagnostics.Stopwatch.StartNew();
            long baseFrame = host.Frames;
            while (host.Frames < limit && !cancel.IsCancellationRequested)
            {
                host.Step();
                if (!RealTime) continue;
                double ahead = (host.Frames - baseFrame) * (double)FrameTime - wall.Elapsed.TotalSeconds;
                if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
                else if (ahead < -0.25) { wall.Restart(); baseFrame = host.Frames; } // fell far behind (a pause): start afresh rather than racing to catch up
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
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
            using var stream = File.Create(path);
            using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            json.WriteStartObject();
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
            json.WriteEndObject();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            boot.Error.WriteLine($"Brinemaw: report not written to {path}: {e.Message}");
        }
    }
}
