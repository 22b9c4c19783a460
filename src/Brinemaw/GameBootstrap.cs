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
        world.Log.WritesDebugLines = Options.Verbose;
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
