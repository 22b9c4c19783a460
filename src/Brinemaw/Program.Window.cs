using System.Runtime.InteropServices;
using Brinemaw.Engine;
using Brinemaw.Engine.MonoGame;
using Brinemaw.Platform;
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
        if (MissingDisplay(Environment.GetEnvironmentVariable) is { } why)
        {
            boot.Error.WriteLine(NoDisplayMessage(why));
            return 2;
        }
        var world = boot.CreateWorld(null, "client");
        var started = DateTime.UtcNow;
        int code;
        try
        {
            using var host = new WindowHost(world, OptionsFor(boot.Options));
            Menus.ButtonScript.QuitHandler.Set(world, host.Exit);
            // SIGTERM and Ctrl+C end the loop like closing the window does, so the run ends in order and --report is written
            using var stops = StopOnSignals(host);
            host.Run();
            code = host.exitCode;
        }
        catch (Exception e) when (WindowHost.IsNoDisplayError(e))
        {
            boot.Error.WriteLine(NoDisplayMessage($"no window can be opened here ({e.Message})"));
            return 2;
        }
        if (boot.Options.ReportFile is { } report) WindowRunReport.Write(world, boot, report, started);
        return code;
    }

    /// <summary>
    /// Why the window cannot be shown, or null. On Linux and the BSDs the window needs an X or Wayland
    /// display; without one SDL would quietly draw offscreen with nothing to see. A video driver named in
    /// SDL_VIDEODRIVER (offscreen, for instance) is taken as asked for.
    /// </summary>
    public static string? MissingDisplay(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(environment("SDL_VIDEODRIVER"))) return null;
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        return "no display found (neither DISPLAY nor WAYLAND_DISPLAY is set)";
    }

    public static string NoDisplayMessage(string why) =>
        $"Brinemaw: {why}.\n" +
        "  Start it from a desktop session, or under a virtual display: xvfb-run -a dotnet run --project src/Brinemaw\n" +
        "  To run without a window: --headless. To draw frames with no display at all: SDL_VIDEODRIVER=offscreen.";

    static IDisposable StopOnSignals(WindowHost host)
    {
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    host.Post(h => h.Exit());
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return new Registrations(registrations);
    }

    sealed class Registrations(List<PosixSignalRegistration> list) : IDisposable
    {
        public void Dispose() { foreach (var r in list) r.Dispose(); }
    }
}
