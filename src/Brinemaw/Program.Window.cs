using System.Diagnostics;
using System.Text.Json;
using Brinemaw.Engine;
using Brinemaw.Engine.MonoGame;
using Brinemaw.Scenes;

namespace Brinemaw;

public static partial class Program
{
    static partial void PlugInWindow(GameBootstrap boot)
    {
        boot.WindowHost = new WindowRunner();
        boot.WorldSetup.Add(static (world, _) => ShowcaseScene.Register(world));
        // until the game's own start-up scene takes over, a bare start shows the showcase
        boot.StartScene ??= ShowcaseScene.Name;
    }
}

/// <summary>Runs the game in the desktop window: one world, the real clock, drawing, sound and devices.</summary>
public sealed class WindowRunner : IHostRunner
{
    /// <summary>Seconds per frame when a screenshot is asked for, so the captured frame does not depend on machine speed.</summary>
    public const float ScreenshotFrameTime = 1f / 60f;

    public static WindowOptions OptionsFor(LaunchOptions o) => new()
    {
        width = o.WindowWidth ?? 1280,
        height = o.WindowHeight ?? 720,
        fullScreen = o.Fullscreen,
        screenshot = o.ScreenshotFile,
        quitAfterFrames = o.QuitAfterFrames ?? 0,
        touch = o.Touch,
        fixedFrameTime = o.ScreenshotFile is not null ? ScreenshotFrameTime : null,
    };

    public int Run(GameBootstrap boot)
    {
        var world = boot.CreateWorld(null, "client");
        var wall = Stopwatch.StartNew();
        int code;
        long frames;
        try
        {
            using var host = new WindowHost(world, OptionsFor(boot.Options));
            Menus.ButtonScript.QuitHandler.Set(world, host.Exit);
            host.Run();
            code = host.exitCode;
            frames = host.frames;
        }
        catch (Exception e) when (WindowHost.IsNoDisplayError(e))
        {
            boot.Error.WriteLine($"Brinemaw: no window can be opened here ({e.Message}); run with --headless");
            return 1;
        }
        if (boot.Options.ReportFile is { } report) WriteReport(boot, report, world, frames, wall.Elapsed.TotalSeconds);
        return code;
    }

    static void WriteReport(GameBootstrap boot, string path, World world, long frames, double wallSeconds)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
            using var stream = File.Create(path);
            using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            json.WriteStartObject();
            json.WriteString("host", "window");
            json.WriteNumber("frames", frames);
            using var inWorld = world.Enter();
            json.WriteNumber("seconds", Time.unscaledTime);
            json.WriteNumber("seed", world.Random.Seed);
            json.WriteString("scene", world.SceneManager.activeScene.name);
            json.WriteNumber("objects", world.ObjectCount);
            json.WriteNumber("errorsLogged", world.Log.ErrorCount);
            json.WriteNumber("wallSeconds", wallSeconds);
            json.WriteEndObject();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            boot.Error.WriteLine($"Brinemaw: report not written to {path}: {e.Message}");
        }
    }
}
