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
        try
        {
            return WindowHost.RunWorld(world, OptionsFor(boot.Options));
        }
        catch (Exception e) when (WindowHost.IsNoDisplayError(e))
        {
            boot.Error.WriteLine($"Brinemaw: no window can be opened here ({e.Message}); run with --headless");
            return 1;
        }
    }
}
