/*
 * Builds a fixed, crowded scene, runs it in a real window as fast as it will go, and prints what
 * the frames cost. Run fills a world through BenchScene.Build, then gives it to a WindowHost whose
 * FrameDrawn handler does all the measuring: it skips the warm-up frames, takes one sample per
 * drawn frame and asks the host to exit after the last. The lists and counters it fills are locals
 * shared with Run, which sorts and prints them once the host has returned. Swarm and Circler keep
 * the sprites and fish moving while the frames are timed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.MonoGame;
using Brinemaw.Engine.UI;
using Brinemaw.Scenes;

namespace Brinemaw.Bench;

/// <summary>
/// Frame times of the real window at 1280x720, unpaced, for a busy scene: 2,000 sprites, 16 skeletal
/// fish with a trail each, 3 particle systems and 4 canvases, laid out as in a match: pickups near the play plane,
/// scenery behind it. Prints the median and 99th percentile of
/// the time between drawn frames (update, drawing and present together).
/// Run with <c>xvfb-run -a -s "-screen 0 1600x900x24" dotnet run -c Release --project tools/Brinemaw.Bench -- render</c>.
/// </summary>
public static class RenderReport
{
    /// <summary>
    /// Sprites and Creatures drive the loops in BenchScene.Build. ParticleSystems and Canvases are
    /// only printed, so they must be kept in step by hand with the calls at the end of Build.
    /// </summary>
    public const int Sprites = 2000, Creatures = 16, ParticleSystems = 3, Canvases = 4;

    public static int Run(string[] args)
    {
        int frames = 600, warmUp = 90;
        string? png = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A count that is missing, unparsable or not above zero fails the guard and falls
                // to the default case, which reports the option and returns 2.
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0: frames = n; i++; break;
                case "--png" when i + 1 < args.Length: png = args[++i]; break;
                default:
                    Console.Error.WriteLine($"render: unknown argument '{args[i]}' (takes --frames N and --png FILE)");
                    return 2;
            }
        }

        var world = new World(new WorldOptions { Name = "render-bench", Seed = 1 });
        // The world is entered only while the scene is built; the scope is closed before the host
        // takes the world over.
        using (world.Enter()) BenchScene.Build(world);

        var options = new WindowOptions
        {
            width = 1280, height = 720, vSync = false, unlimitedFrameRate = true, resizable = false,
            title = "Brinemaw render benchmark", fixedFrameTime = 1f / 60f,
        };
        var times = new List<double>(frames);
        var draws = new List<int>(frames);
        var cpu = new List<double>(frames);
        var drawMs = new List<double>(frames);
        long allocStart = 0, allocEnd = 0, gcStart = 0, gcEnd = 0;
        TimeSpan cpuStart = default, cpuEnd = default;
        double wallStart = 0, wallEnd = 0;
        double frameStart = 0;
        var clock = Stopwatch.StartNew();
        double last = 0;
        try
        {
            using var host = new WindowHost(world, options);
            // Each run of this callback renews frameStart. It is posted once before the first
            // frame and again after every drawn one, so the handler can measure from the callback
            // to the end of drawing, apart from the full time between frames.
            void MarkStart(WindowHost _) => frameStart = clock.Elapsed.TotalMilliseconds;
            host.Post(MarkStart);
            host.FrameDrawn += h =>
            {
                double now = clock.Elapsed.TotalMilliseconds;
                // The counters start at the end of the last warm-up frame, which is not sampled
                // itself. With the defaults, frame 90 sets the baseline and frames 91 to 690 give
                // the 600 samples.
                if (h.frames == warmUp)
                {
                    allocStart = GC.GetAllocatedBytesForCurrentThread(); gcStart = GC.CollectionCount(0);
                    cpuStart = Process.GetCurrentProcess().TotalProcessorTime; wallStart = now;
                }
                if (h.frames > warmUp)
                {
                    times.Add(now - last);
                    cpu.Add(now - frameStart);
                    drawMs.Add(h.renderer?.lastDrawMilliseconds ?? 0);
                    draws.Add(h.renderer?.lastDrawCalls ?? 0);
                }
                h.Post(MarkStart);
                // Set on warm-up frames too, so the first sample spans frame 90 to frame 91 and
                // not the whole time since the clock started.
                last = now;
                if (h.frames >= warmUp + frames)
                {
                    // The closing figures are read before the screenshot is saved, so its
                    // allocations and processor time stay out of the averages.
                    allocEnd = GC.GetAllocatedBytesForCurrentThread(); gcEnd = GC.CollectionCount(0);
                    cpuEnd = Process.GetCurrentProcess().TotalProcessorTime; wallEnd = now;
                    if (png != null) h.SaveScreenshot(png);
                    h.Exit();
                }
            };
            host.Run();
        }
        catch (Exception e) when (WindowHost.IsNoDisplayError(e))
        {
            Console.Error.WriteLine($"render: no window here ({e.Message}); run under xvfb-run");
            return 1;
        }
        // No samples exist if the host returns before the warm-up is over; stopping here keeps
        // Percentile and the divisions below from working on an empty list.
        if (times.Count == 0) { Console.Error.WriteLine("render: no frames measured"); return 1; }

        // Percentile and times[^1] both rely on ascending order.
        times.Sort();
        double median = Percentile(times, 0.5), p99 = Percentile(times, 0.99);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "render benchmark: 1280x720, {0} sprites, {1} skeletal fish with trails, {2} particle systems, {3} canvases",
            Sprites, Creatures, ParticleSystems, Canvases));
        Console.WriteLine(string.Format(inv, "frames measured : {0} (after {1} warm-up frames)", times.Count, warmUp));
        Console.WriteLine(string.Format(inv, "frame time      : median {0:0.00} ms ({1:0.0} fps), 99th percentile {2:0.00} ms, worst {3:0.00} ms",
            median, 1000 / median, p99, times[^1]));
        cpu.Sort(); drawMs.Sort();
        Console.WriteLine(string.Format(inv, "world frame     : median {0:0.00} ms (updates and building the draw calls; the rest is the GL driver and present)", Percentile(cpu, 0.5)));
        Console.WriteLine(string.Format(inv, "  of which draw : median {0:0.00} ms", Percentile(drawMs, 0.5)));
        // Takes the middle element without interpolating, so the figure is a whole number: with
        // 600 samples it is the one at index 300 in sorted order.
        Console.WriteLine(string.Format(inv, "draw calls      : median {0} per frame", draws.OrderBy(d => d).ElementAt(draws.Count / 2)));
        Console.WriteLine(string.Format(inv, "particles alive : {0}", BenchScene.LiveParticles(world)));
        // the software renderer spreads its work over every core; what the frames cost in processor time
        // tells how busy the machine was for them, which the wall-clock figures above depend on
        double cpuPerFrame = (cpuEnd - cpuStart).TotalMilliseconds / times.Count;
        // Processor time per frame divided by wall time per frame gives the cores in use: 24 ms of
        // processor time in an 8 ms frame means 3 cores.
        Console.WriteLine(string.Format(inv, "processor time  : {0:0.0} ms per frame over all threads ({1:0.0} cores busy on average); machine load {2}",
            cpuPerFrame, cpuPerFrame / ((wallEnd - wallStart) / times.Count), LoadAverage()));
        Console.WriteLine(string.Format(inv, "allocated       : {0:0.0} KB per frame on the game thread, {1} gen-0 collections in the measured frames",
            (allocEnd - allocStart) / 1024.0 / times.Count, gcEnd - gcStart));
        return 0;
    }

    /// <summary>
    /// Takes the first field of /proc/loadavg. Where that file is missing or unreadable the report
    /// still prints, with "unknown" in its place.
    /// </summary>
    static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0] + " (1-minute average)"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "unknown"; }
    }

    /// <summary>
    /// Interpolates between the two nearest samples of a non-empty ascending list. For 600 samples
    /// and q = 0.99 the position is 593.01, so the result lies a hundredth of the way from element
    /// 593 to element 594. Capping hi keeps q = 1 inside the list.
    /// </summary>
    static double Percentile(List<double> sorted, double q)
    {
        double at = q * (sorted.Count - 1);
        int lo = (int)Math.Floor(at), hi = Math.Min(sorted.Count - 1, lo + 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
    }
}

/// <summary>The benchmark's scene, built from the showcase's art.</summary>
internal static class BenchScene
{
    /// <summary>
    /// Enters the world again because the search works on the current world, and Run calls this
    /// after the build scope has closed.
    /// </summary>
    public static int LiveParticles(World world)
    {
        using (world.Enter()) return World.FindObjectsOfType<ParticleSystem>().Sum(p => p.particleCount);
    }

    /// <summary>
    /// Must run inside world.Enter(), as Run does, because the objects are created without naming
    /// their world.
    /// </summary>
    public static void Build(World world)
    {
        var art = new ShowcaseScene.Art();
        // The fixed seed gives the same layout on each run, which keeps results comparable. The
        // values are drawn in sequence, so adding, removing or reordering a call to R shifts
        // everything placed after it.
        var rng = new Random(5);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60; cam.backgroundColor = new Color(0.03f, 0.16f, 0.3f);
        camGo.transform.position = new Vector3(0, 0, -10);

        var sea = new GameObject("Sea").AddComponent<SpriteRenderer>();
        sea.sprite = art.sea; sea.transform.position = new Vector3(0, 0, 40); sea.transform.localScale = new Vector3(110, 4.5f, 1); sea.sortingOrder = -100;

        // the sprites, every one moving: pickups around the play plane (five in six: food, coins, bubbles),
        // scenery behind it (one in six: rocks, weed, light)
        Sprite[] pickups = { art.coin, art.grass, art.meat, art.bubble, art.coin };
        Sprite[] scenery = { art.rocks[0], art.weeds[0], art.rocks[1], art.weeds[1], art.ray };
        var swarm = new GameObject("Swarm").AddComponent<Swarm>();
        // Starts at 1 because the sea backdrop already counts as one of the sprites.
        for (int i = 1; i < RenderReport.Sprites; i++)
        {
            var go = new GameObject("Sprite");
            bool pickup = i % 6 != 0;
            // Scenery falls on multiples of 6, so i / 6 counts 1, 2, 3 and steps through all five
            // pictures: i = 6 takes scenery[1] and i = 30 takes scenery[0].
            var kind = pickup ? pickups[i % pickups.Length] : scenery[i / 6 % scenery.Length];
            float z = pickup ? R(-1, 3) : R(4, 25);
            // Half the visible height at depth z: the camera stands at z = -10 with a 60 degree
            // field of view, and 0.577 is the tangent of 30 degrees. At z = 0 this gives 5.77 by
            // about 10.26 units, so sprites fill the 16:9 view at any depth.
            float halfH = (z + 10) * 0.577f, halfW = halfH * 16 / 9f;
            go.transform.position = new Vector3(R(-halfW, halfW), R(-halfH, halfH), z);
            float s = pickup ? R(0.3f, 0.7f) : R(0.5f, 1.2f);
            go.transform.localScale = new Vector3(s, s, 1);
            var sr = go.AddComponent<SpriteRenderer>();
            // Orders 0 to 6 mix the pictures across layers, yet all stay above the sea at -100 and
            // below the fish at 10.
            sr.sprite = kind; sr.sortingOrder = i % 7;
            if (sr.sprite == art.ray) { sr.blendMode = BlendMode.Additive; sr.color = new Color(0.6f, 0.9f, 1f, 0.15f); }
            // The list has to be complete before the first frame, since Swarm records the home
            // positions on its first update.
            swarm.items.Add(go.transform);
        }

        for (int i = 0; i < RenderReport.Creatures; i++)
        {
            var go = new GameObject("Fish" + i);
            var sa = go.AddComponent<SkeletonAnimation>();
            sa.skeletonData = art.skeleton;
            // Each fish has a material object of its own, teal for even numbers and orange for
            // odd, so the sixteen do not share one.
            sa.skinMaterial = new Material(i % 2 == 0 ? art.tealSkin : art.orangeSkin);
            sa.AnimationState.SetAnimation(0, "swim", true);
            sa.meshRenderer.sortingOrder = 10;
            sa.Refresh();
            var swim = go.AddComponent<Circler>();
            // Odd fish get a negative speed and circle the other way. The random phase, up to 6
            // radians of a full turn of about 6.28, spreads them round their paths.
            swim.centre = new Vector3(R(-7, 7), R(-3.5f, 3.5f), R(-1, 4)); swim.radius = R(1.5f, 3.5f); swim.speed = R(0.4f, 0.9f) * (i % 2 == 0 ? 1 : -1); swim.phase = R(0, 6);
            var trailGo = new GameObject("Trail");
            // As a child of the fish, the trail object is carried along by Circler, and that
            // movement is what draws the trail out.
            trailGo.transform.SetParent(go.transform, false);
            trailGo.transform.localPosition = new Vector3(-0.2f, 0, 0.05f);
            var tr = trailGo.AddComponent<TrailRenderer>();
            tr.time = 1.5f; tr.startWidth = 0.4f; tr.endWidth = 0.02f; tr.minVertexDistance = 0.04f; tr.blendMode = BlendMode.Additive;
            tr.startColor = new Color(0.75f, 1f, 1f, 0.7f); tr.endColor = new Color(0.3f, 0.7f, 1f, 0f);
        }

        Particles("Bubbles", art.bubble, new Vector3(0, -6, 2), new Vector3(26, 0.5f, 6), 60, new(5, 8), new(0.8f, 1.4f), new(0.1f, 0.4f), BlendMode.Alpha);
        Particles("Plankton", null, new Vector3(0, 0, 4), new Vector3(30, 14, 8), 90, new(4, 7), new(0.05f, 0.2f), new(0.04f, 0.1f), BlendMode.Additive);
        Particles("Sparkles", null, new Vector3(0, 2, 0), new Vector3(16, 6, 2), 120, new(1, 2), new(0.3f, 1.2f), new(0.05f, 0.15f), BlendMode.Additive);

        // four canvases: the showcase panel with every widget, a score board, a chat box and a top bar
        ShowcasePanel.Build(world, art, new RenderTexture(320, 180), new Rect(0.735f, 0.06f, 0.245f, 0.27f));
        Board(art, "Board", new Vector2(1, 0), new Vector2(-24, 24), 12, 1);
        Chat(art, 2);
        TopBar(art, 3);
    }

    /// <summary>
    /// Creates a box-shaped emitter and runs it ahead of time. Rate times longest life bounds the
    /// live count at 480, 630 and 240 for the three systems, well under the limit of 2000.
    /// </summary>
    static void Particles(string name, Sprite? sprite, Vector3 at, Vector3 box, float rate, FloatRange life, FloatRange speed, FloatRange size, BlendMode blend)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.shape = ParticleShape.Box; ps.boxSize = box; ps.rateOverTime = rate; ps.startLifetime = life; ps.startSpeed = speed; ps.startSize = size;
        ps.sprite = sprite; ps.blendMode = blend; ps.maxParticles = 2000; ps.noiseStrength = 0.2f;
        // The keys run from birth (0) to death (1): a particle fades in over the first fifth of
        // its life, then fades out until it ends, so none pops in or out.
        ps.colorOverLifetime.Add((0f, new Color(1, 1, 1, 0))); ps.colorOverLifetime.Add((0.2f, Color.white)); ps.colorOverLifetime.Add((1f, new Color(1, 1, 1, 0)));
        // Runs 300 steps of 1/60 s, or five seconds, so the window opens on a populated scene and
        // not on empty emitters.
        for (int i = 0; i < 300; i++) ps.Simulate(1 / 60f);
    }

    static (Canvas canvas, RectTransform root) NewCanvas(string name, int order)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        var scaler = go.AddComponent<CanvasScaler>();
        // The reference resolution equals the window size set in Run, so the sizes and offsets
        // used by the panels below are in window pixels.
        scaler.referenceResolution = new Vector2(1280, 720); scaler.matchWidthOrHeight = 0.5f;
        return (c, c.rectTransform);
    }

    static RectTransform Panel(RectTransform parent, ShowcaseScene.Art art, Vector2 anchor, Vector2 pos, Vector2 size, Color c)
    {
        var go = new GameObject("Panel");
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        // The anchor doubles as the pivot, so pos is measured between matching corners: anchor (1,
        // 0) with pos (-24, 24) puts the panel's lower right corner 24 in and 24 up from its
        // parent's.
        rt.anchorMin = rt.anchorMax = anchor; rt.pivot = anchor; rt.anchoredPosition = pos; rt.sizeDelta = size;
        var img = go.AddComponent<Image>();
        img.sprite = art.box; img.type = ImageType.Sliced; img.color = c;
        return rt;
    }

    static Text Label(RectTransform parent, string text, Vector2 topLeft, float w, int size, Color c)
    {
        var go = new GameObject("Label");
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        // Offsets count from the parent's top left corner with y pointing up, so lower lines need
        // a more negative y. The height follows the font: size 15 gives 21.
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1); rt.pivot = new Vector2(0, 1); rt.anchoredPosition = topLeft; rt.sizeDelta = new Vector2(w, size * 1.4f);
        var t = go.AddComponent<Text>();
        t.text = text; t.fontSize = size; t.color = c; t.horizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    static readonly Color Ink = new(0.92f, 0.97f, 1f), Dim = new(0.03f, 0.12f, 0.2f, 0.8f);

    /// <summary>
    /// Rows are 24 apart below a 12 margin, and the panel height grows with them: 12 rows give 314.
    /// </summary>
    static void Board(ShowcaseScene.Art art, string name, Vector2 anchor, Vector2 pos, int rows, int order)
    {
        var (_, root) = NewCanvas(name, order);
        var p = Panel(root, art, anchor, pos, new Vector2(300, 26 + rows * 24), Dim);
        // The names mix Latin, Japanese and Chinese, so the text drawing has to cope with several
        // scripts. They repeat when there are more rows than names.
        string[] names = { "Sailfin Sam", "海の王", "深海の影", "珊瑚骑士", "Reef Queen", "鯊魚小隊" };
        for (int i = 0; i < rows; i++)
        {
            Label(p, $"<color=#ffd34d><b>{i + 1}</b></color>", new Vector2(12, -12 - i * 24), 30, 15, Ink);
            Label(p, names[i % names.Length], new Vector2(44, -12 - i * 24), 150, 15, Ink);
            // Scores fall by 1,375 a row, from 16,500 at the top of a 12-row board to 1,375 at the
            // bottom.
            Label(p, $"{(rows - i) * 1375:N0}", new Vector2(210, -12 - i * 24), 80, 15, Ink);
        }
    }

    static void Chat(ShowcaseScene.Art art, int order)
    {
        var (_, root) = NewCanvas("Chat", order);
        var p = Panel(root, art, new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(420, 150), Dim);
        string[] lines = { "<color=#5fe0f0>Sam:</color> gg!", "<color=#ffb347>海の王:</color> もう一回！", "<color=#b6f27a>珊瑚骑士:</color> 再来一局", "<color=#ff8fa1>鯊魚小隊:</color> 好厲害", "<color=#5fe0f0>Sam:</color> <b>bite the bowl</b>" };
        for (int i = 0; i < lines.Length; i++) Label(p, lines[i], new Vector2(14, -12 - i * 26), 390, 16, Ink);
    }

    static void TopBar(ShowcaseScene.Art art, int order)
    {
        var (_, root) = NewCanvas("TopBar", order);
        var p = Panel(root, art, new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(360, 44), Dim);
        Label(p, "<b>Arena</b>  14:59  ·  <color=#ffd34d>12,450</color>", new Vector2(16, -10), 330, 18, Ink);
        for (int i = 0; i < 5; i++)
        {
            var go = new GameObject("Icon");
            go.transform.SetParent(p.transform, false);
            var rt = go.AddComponent<RectTransform>();
            // Icons run leftwards from the right edge, 18 wide at a step of 22, which leaves gaps
            // of 4.
            rt.anchorMin = rt.anchorMax = new Vector2(1, 0.5f); rt.pivot = new Vector2(1, 0.5f); rt.anchoredPosition = new Vector2(-10 - i * 22, 0); rt.sizeDelta = new Vector2(18, 18);
            var img = go.AddComponent<Image>(); img.sprite = art.coin;
        }
    }
}

/// <summary>Moves every sprite of the swarm a little each frame, as pickups bob and scenery sways.</summary>
internal sealed class Swarm : Component
{
    public readonly List<Transform> items = new();
    Vector3[]? _home;
    protected override void Update()
    {
        // Records the resting positions once. Items added after the first update would have no
        // entry here, and the loop would index past the end of the array.
        _home ??= items.Select(t => t.position).ToArray();
        float t = Time.time;
        for (int i = 0; i < items.Count; i++)
        {
            // The offset is added to the resting place and not to the current position, so the
            // bobbing cannot build up into drift. Using the index as a phase keeps neighbours out
            // of step.
            items[i].position = _home[i] + new Vector3(0, MathF.Sin(t * 1.3f + i) * 0.1f, 0);
            items[i].localEulerAngles = new Vector3(0, 0, MathF.Sin(t + i * 0.37f) * 10f);
        }
    }
}

/// <summary>Swims in a circle, facing the way it goes.</summary>
internal sealed class Circler : Component
{
    public Vector3 centre;
    public float radius = 2, speed = 0.6f, phase;
    SkeletonAnimation? _anim;
    protected override void Update()
    {
        float a = phase + Time.time * speed;
        // The path is an ellipse, half as high as it is wide.
        transform.position = centre + new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius * 0.5f, 0);
        // This is the direction of travel, the derivative of the position above. The radius is
        // left out because only the angle matters, and the sign of speed turns the direction round
        // for fish that circle backwards.
        var v = new Vector2(-MathF.Sin(a), MathF.Cos(a) * 0.5f) * MathF.Sign(speed);
        // At the top of the path with a positive speed, v is about (-1, 0), so the angle is 180
        // degrees and the fish counts as swimming left.
        float deg = MathF.Atan2(v.Y, v.X) * 180 / MathF.PI;
        bool left = v.X < 0;
        // swimming left: turned half round and mirrored, so the fish stays upright
        transform.localEulerAngles = new Vector3(0, 0, deg);
        (_anim ??= GetComponent<SkeletonAnimation>()!).Skeleton.ScaleY = left ? -1 : 1;
    }
}
