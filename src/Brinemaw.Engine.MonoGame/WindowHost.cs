using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Brinemaw.Engine.MonoGame;

public sealed class WindowOptions
{
    public int width = 1280;
    public int height = 720;
    public bool fullScreen;
    public bool vSync = true;
    public bool resizable = true;
    public string title = "Brinemaw";
    /// <summary>Write the frame drawn at <see cref="quitAfterFrames"/> to this PNG file.</summary>
    public string? screenshot;
    /// <summary>Exit after this many frames (0: run until closed).</summary>
    public int quitAfterFrames;
    /// <summary>The mouse acts as one touch.</summary>
    public bool touch;
    /// <summary>Seconds per frame instead of the real clock (screenshots and tests want frames that do not depend on machine speed).</summary>
    public float? fixedFrameTime;
    public IEnumerable<string>? fontPaths;
    /// <summary>Run frames back to back with no pacing at all (benchmarks).</summary>
    public bool unlimitedFrameRate;
}

/// <summary>
/// The desktop window on MonoGame: it runs one world's frames on the real clock, draws them through
/// <see cref="MonoGameRenderer"/> into an off-screen target and shows it, applies resolution and full-screen
/// requests, reads devices, streams audio, and writes screenshots. Only one can exist in a process.
/// </summary>
public sealed class WindowHost : Game
{
    readonly GraphicsDeviceManager _graphics;
    readonly WindowOptions _opt;
    readonly ConcurrentQueue<Action<WindowHost>> _jobs = new();
    readonly Stopwatch _clock = new();
    double _last;
    SpriteBatch? _present;
    bool _screenshotTaken;
    DesktopInput? _input;
    public World world { get; }
    public MonoGameRenderer? renderer { get; private set; }
    public int exitCode { get; private set; }
    public long frames { get; private set; }
    /// <summary>Runs on the game's thread after each world frame is drawn.</summary>
    public event Action<WindowHost>? FrameDrawn;

    public WindowHost(World world, WindowOptions options)
    {
        this.world = world;
        _opt = options;
        int w = options.width, h = options.height;
        if (options.fullScreen)
        {
            // full screen at the desktop's own size, without a mode switch
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            if (mode.Width > 0 && mode.Height > 0) { w = mode.Width; h = mode.Height; }
        }
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = w,
            PreferredBackBufferHeight = h,
            IsFullScreen = options.fullScreen,
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = options.vSync,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsMouseVisible = true;
        Window.AllowUserResizing = options.resizable;
        Window.Title = options.title;
        var s = Screen.Of(world);
        s.width = w; s.height = h; s.fullScreen = options.fullScreen; s.vSync = options.vSync;
        ReadDisplayModes(s);
        ApplyFrameRate();
    }

    static void ReadDisplayModes(ScreenState s)
    {
        try
        {
            var adapter = GraphicsAdapter.DefaultAdapter;
            var current = adapter.CurrentDisplayMode;
            if (current.Width > 0 && current.Height > 0) { s.displayWidth = current.Width; s.displayHeight = current.Height; }
            s.resolutions = adapter.SupportedDisplayModes
                .Where(m => m.Width > 0 && m.Height > 0)
                .Select(m => new Resolution(m.Width, m.Height))
                .Distinct()
                .OrderBy(r => r.width).ThenBy(r => r.height)
                .ToArray();
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException or PlatformNotSupportedException)
        {
            // without a list the game offers common sizes that fit the display
            s.resolutions = [];
        }
    }

    /// <summary>Queues work for the game's thread (tests use this to drive the one window of their process).</summary>
    public void Post(Action<WindowHost> job) => _jobs.Enqueue(job);

    void ApplyFrameRate()
    {
        int fps = world.targetFrameRate;
        // with vsync the display paces frames; without it the target rate does, 60 unless the game asks otherwise
        IsFixedTimeStep = !_graphics.SynchronizeWithVerticalRetrace && !_opt.unlimitedFrameRate;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / (fps > 0 ? fps : 60));
    }

    protected override void Initialize()
    {
        Window.ClientSizeChanged += (_, _) =>
        {
            var b = Window.ClientBounds;
            if (b.Width <= 0 || b.Height <= 0) return;
            var s = Screen.Of(world);
            s.width = b.Width; s.height = b.Height;
        };
        base.Initialize();
    }

    protected override void LoadContent()
    {
        _present = new SpriteBatch(GraphicsDevice);
        void Log(string m) { using (world.Enter()) Debug.LogWarning(m); }
        var fonts = new FontService(_opt.fontPaths, Log);
        renderer = new MonoGameRenderer(GraphicsDevice, fonts);
        world.Renderer = renderer;
        _input = new DesktopInput(Window, Log) { screenSize = () => (Screen.Of(world).width, Screen.Of(world).height) };
        world.InputSource = _input;
        world.Input.mouseActsAsTouch = _opt.touch;
        AudioSystem.Of(world).output = DeviceAudioOutput.Create(Log);
        _clock.Start();
        _last = _clock.Elapsed.TotalSeconds;
    }

    void ApplyScreenRequests()
    {
        var s = Screen.Of(world);
        if (s.requested is { } r)
        {
            s.requested = null;
            _graphics.PreferredBackBufferWidth = r.width;
            _graphics.PreferredBackBufferHeight = r.height;
            _graphics.IsFullScreen = r.fullScreen;
            _graphics.ApplyChanges();
            s.width = r.width; s.height = r.height; s.fullScreen = r.fullScreen;
        }
        if (s.vSync != _graphics.SynchronizeWithVerticalRetrace)
        {
            _graphics.SynchronizeWithVerticalRetrace = s.vSync;
            _graphics.ApplyChanges();
        }
        ApplyFrameRate();
    }

    protected override void Update(GameTime gameTime)
    {
        while (_jobs.TryDequeue(out var job))
        {
            try { job(this); }
            catch (Exception e) { using (world.Enter()) Debug.LogException(e); }
        }
        ApplyScreenRequests();
        double now = _clock.Elapsed.TotalSeconds;
        float dt = _opt.fixedFrameTime ?? (float)(now - _last);
        _last = now;
        StepWorld(dt);
        base.Update(gameTime);
    }

    /// <summary>Runs one world frame (input, updates, drawing into the frame target) and pumps audio.</summary>
    public void StepWorld(float dt)
    {
        world.RunFrame(dt);
        frames++;
        AudioSystem.Of(world).Pump(world);
        FrameDrawn?.Invoke(this);
        if (_opt.quitAfterFrames > 0 && frames >= _opt.quitAfterFrames)
        {
            if (_opt.screenshot != null && !_screenshotTaken) TakeScreenshot();
            Exit();
        }
    }

    /// <summary>The last drawn frame as straight RGBA bytes, rows from the top.</summary>
    public byte[] ReadPixels(out int width, out int height)
    {
        var f = renderer?.frame ?? throw new InvalidOperationException("no frame drawn yet");
        width = f.Width; height = f.Height;
        var data = new byte[width * height * 4];
        f.GetData(data);
        return data;
    }

    public void SaveScreenshot(string path)
    {
        var f = renderer?.frame ?? throw new InvalidOperationException("no frame drawn yet");
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var fs = File.Create(path);
        f.SaveAsPng(fs, f.Width, f.Height);
        using (world.Enter()) Debug.Log($"Screenshot written: {path} ({f.Width}x{f.Height})");
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.SetRenderTarget(null);
        GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
        if (renderer?.frame is { } f && _present != null)
        {
            var pp = GraphicsDevice.PresentationParameters;
            // pixel for pixel when the window is the frame's size; filtered only when the window was stretched
            bool exact = pp.BackBufferWidth == f.Width && pp.BackBufferHeight == f.Height;
            _present.Begin(SpriteSortMode.Immediate, BlendState.Opaque, exact ? SamplerState.PointClamp : SamplerState.LinearClamp);
            _present.Draw(f, new Microsoft.Xna.Framework.Rectangle(0, 0, pp.BackBufferWidth, pp.BackBufferHeight), Microsoft.Xna.Framework.Color.White);
            _present.End();
        }
        base.Draw(gameTime);
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // a screenshot without a frame count is the frame showing when the window closes
        if (_opt.screenshot != null && !_screenshotTaken && renderer?.frame != null) TakeScreenshot();
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        // the button watch goes before SDL itself does
        if (disposing) { _input?.Dispose(); _input = null; }
        base.Dispose(disposing);
    }

    void TakeScreenshot()
    {
        _screenshotTaken = true;
        try { SaveScreenshot(_opt.screenshot!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            using (world.Enter()) Debug.LogError($"Screenshot: could not write {_opt.screenshot}: {e.Message}");
            exitCode = 1;
        }
    }

    /// <summary>Opens the window and runs the world until it closes; the exit code is 0 unless a screenshot failed.</summary>
    public static int RunWorld(World world, WindowOptions options)
    {
        using var host = new WindowHost(world, options);
        host.Run();
        return host.exitCode;
    }

    /// <summary>Whether an exception from opening the window means there is no display or GL driver here.</summary>
    public static bool IsNoDisplayError(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is NoSuitableGraphicsDeviceException or DllNotFoundException or TypeInitializationException) return true;
            var m = x.Message;
            if (m.Contains("SDL", StringComparison.OrdinalIgnoreCase) || m.Contains("display", StringComparison.OrdinalIgnoreCase)
                || m.Contains("OpenGL", StringComparison.OrdinalIgnoreCase) || m.Contains("GL context", StringComparison.OrdinalIgnoreCase)
                || m.Contains("window", StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }
}
