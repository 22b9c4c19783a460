/*
 * Benchmarks one crowded match room hosted inside this process: an embedded room service, a client
 * that creates the room and a world that plays as its master. Run parses the options and wires
 * these up, then Open drives the world through connecting, loading, filling and stocking, and
 * measuring starts only once all of that has succeeded. RunHeadless times bare world frames on the
 * calling thread, while RunWindow hangs its probes on the window host's posted calls and draw
 * event. Both keep the player's fish alive before each frame and report through Percentile, which
 * needs a sorted, non-empty list.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.MonoGame;
using Brinemaw.Fish;
using Brinemaw.Match;
using Brinemaw.Net;
using Brinemaw.Net.Client;
using Brinemaw.Platform;
using Brinemaw.Content;

namespace Brinemaw.Bench;

/// <summary>
/// A full Arena room on its master client: one player fish and fifteen computer fish (the bowl broken, the
/// spawner's fill), food stocked to its budget. The master runs every computer fish's decision loop as
/// owner. Headless (default): one frame of 0.02 s, i.e. one fixed step with its update, delivery and
/// routines, and the allocation of the look-arounds themselves. With --window: the frame time of the real
/// window showing the match, unpaced.
/// Run with <c>dotnet run -c Release --project tools/Brinemaw.Bench -- airoom [--frames N] [--window [--png FILE]]</c>.
/// </summary>
public static class AIRoomReport
{
    public const float Step = 0.02f;

    /// <summary>
    /// Returns 0 after a finished report, 1 when the room could not be opened or no window frame
    /// was measured, and 2 for a bad argument. The camera, size and screenshot options matter only
    /// together with --window.
    /// </summary>
    public static int Run(string[] args)
    {
        int frames = 1500, warmUp = 300;
        bool window = false, overview = false, chase = false, crowd = false;
        int width = 1280, height = 720;
        string? png = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard accepts the option only with a usable value: "--frames 200" sets 200
                // and steps past the value, while "--frames 0" or a missing number drops to the
                // default case and ends with code 2.
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0: frames = n; i++; break;
                case "--window": window = true; break;
                case "--png" when i + 1 < args.Length: png = args[++i]; break;
                case "--overview": overview = true; break;
                case "--chase": chase = true; break;
                case "--crowd": crowd = true; break;
                // Split must give exactly two parts and both must parse, so "1920x1080" is taken,
                // while "1920" or "1920x" ends in the usage error.
                case "--size" when i + 1 < args.Length && args[i + 1].Split('x') is [var w, var h] && int.TryParse(w, out width) && int.TryParse(h, out height): i++; break;
                default:
                    Console.Error.WriteLine($"airoom: unknown argument '{args[i]}' (takes --frames N, --window, --overview, --crowd, --chase, --size WxH and --png FILE)");
                    return 2;
            }
        }
        // the game's loading worker paints the art and sounds a match uses before it starts
        ContentSetup.Warm();
        using var service = EmbeddedRoomService.Start(new EmbeddedRoomServiceOptions { Log = NetLog.Console(NetLogLevel.Warning) });
        var world = new World(new WorldOptions { Name = "master", Seed = 5, LogToConsole = false });
        using (world.Enter())
        {
            FishTemplates.Register(world);
            FishTemplates.RegisterComputerFish(world);
            MatchScenes.Register(world);
        }
        var s = service.ClientSettings("master");
        s.ManualTransport = true;
        s.Log = NetLog.Console(NetLogLevel.Warning);
        // Declared after the service and so disposed before it. The finally block below runs
        // earlier still, which means the world is detached while the client is not yet disposed.
        using var client = new RoomClient(s);
        RoomNetwork.Attach(world, client);
        try
        {
            if (!Open(world, client)) return 1;
            // With several camera options, overview wins over crowd and crowd over chase; with
            // none, the camera is left to the player's view.
            return window ? RunWindow(world, frames, warmUp, png, overview ? View.Overview : crowd ? View.Crowd : chase ? View.Chase : View.Player, width, height) : RunHeadless(world, frames, warmUp);
        }
        finally
        {
            RoomNetwork.Detach(world);
        }
    }

    /// <summary>
    /// Each stage starts only when the one before it has been observed in the world, because a room
    /// cannot be created before the connection is ready, nor a level loaded before the room is
    /// joined. On a timeout RunUntil has already printed which stage failed, so a plain false is
    /// enough for the caller.
    /// </summary>
    private static bool Open(World world, RoomClient client)
    {
        client.ConnectUsingSettings();
        if (!RunUntil(world, () => client.IsConnectedAndReady && client.ServerTime > 0, "connect")) return false;
        client.CreateRoom("ai-room-bench", Lobby.QuickPlay.RoomOptionsFor(OnlineMatchMode.Arena));
        if (!RunUntil(world, () => client.InRoom, "create the room")) return false;
        using (world.Enter()) RoomNetwork.LoadLevel(MatchScenes.MultiPlay);
        if (!RunUntil(world, () => world.SceneManager.activeScene.name == MatchScenes.MultiPlay && client.IsMessageQueueRunning
            && Count(world).fish == 1, "load the match with the player's fish")) return false;
        // Sent only after the player's fish has been counted in the loaded scene; both
        // null-forgiving accesses rely on the match manager being there by then.
        using (world.Enter())
            MultiplayerGameManager.instance!.networkView!.RPC(nameof(MultiplayerGameManager.DamageToFishBowl), RpcTarget.All, 100);
        // The player's fish takes one place of the limit, so the computer fish fill the remaining
        // FishLimit - 1.
        if (!RunUntil(world, () => Count(world).computer == CharacterBase.FishLimit - 1, "fill the arena")) return false;
        KeepPlayerAlive(world);
        // let the food spawners stock the sea
        int last = -1, still = 0;
        // The condition keeps its own state and relies on RunUntil calling it once per frame. The
        // start value of -1 cannot match a real count; after that, 101 unchanged polls in a row
        // are needed, about 2 s of game time at 0.02 s a frame. If the count goes from 40 to 41,
        // the wait starts over, and an empty sea is not accepted however long it stays empty.
        return RunUntil(world, () =>
        {
            int food = Count(world).food;
            still = food == last ? still + 1 : 0;
            last = food;
            KeepPlayerAlive(world);
            return food > 0 && still > 100;
        }, "stock the food", 60);
    }

    private static int RunHeadless(World world, int frames, int warmUp)
    {
        // Sized for the whole run up front, so recording a time does not make the list grow
        // between frames.
        var times = new List<double>(frames);
        var sw = new Stopwatch();
        int gcBefore = 0;
        var allocated = new AllocationTally();
        for (int f = 0; f < warmUp + frames; f++)
        {
            // The collection count is taken at the first measured frame, which leaves collections
            // caused by warm-up out of the result.
            if (f == warmUp) gcBefore = GC.CollectionCount(0);
            KeepPlayerAlive(world);
            // Read after the player's upkeep and again before the samples are stored, so the
            // difference covers the world frame alone. The counter belongs to this thread;
            // allocations made by the service's or other threads do not show up in it.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            world.RunFrame(Step);
            sw.Stop();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (f >= warmUp)
            {
                times.Add(sw.Elapsed.TotalMilliseconds);
                allocated.Add(bytes);
            }
        }
        // Taken before Count and MeasureLooks, whose own allocations could otherwise trigger
        // collections that would be charged to the frames.
        int gen0 = GC.CollectionCount(0) - gcBefore;
        var (fish, computer, food) = Count(world);
        var (looks, lookBytes, lookMs) = MeasureLooks(world);
        times.Sort();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "computer-fish room, master client, headless: {0} fish ({1} computer fish), {2} food items in the sea; one fixed step of {3} s per frame", fish, computer, food, Step));
        Console.WriteLine(string.Format(inv, "frames measured : {0} (after {1} warm-up frames)", times.Count, warmUp));
        Console.WriteLine(string.Format(inv, "per fixed step  : median {0:0.000} ms, mean {1:0.000} ms, 99th percentile {2:0.000} ms, worst {3:0.000} ms",
            Percentile(times, 0.5), times.Average(), Percentile(times, 0.99), times[^1]));
        Console.WriteLine(string.Format(inv, "allocated       : {0}; {1} gen-0 GCs over the measured frames", allocated.Describe(), gen0));
        // Milliseconds times 1000 gives microseconds: 3000 looks in 6 ms come to 2.0 µs each.
        Console.WriteLine(string.Format(inv, "look-arounds    : {0} looks, {1} bytes allocated by them, {2:0.0} µs each", looks, lookBytes, lookMs * 1000 / looks));
        return 0;
    }

    /// <summary>Every computer fish looks around many times: the queries and the scan must allocate nothing.</summary>
    private static (int looks, long bytes, double ms) MeasureLooks(World world)
    {
        using var _ = world.Enter();
        // Copied to an array before the byte counter is read, so the query's own allocations are
        // not counted. No frame runs during the measurement, so all rounds see the fish at the
        // same positions.
        var fish = AIControl.allAIFIsh.Where(f => f && !f.IsRemoved && !f.Dead).ToArray();
        // One uncounted pass, so that compiling the method and anything set up on a first look
        // stay out of the figures.
        foreach (var f in fish) f.LookAround();
        const int rounds = 200;
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int r = 0; r < rounds; r++)
            foreach (var f in fish) f.LookAround();
        sw.Stop();
        return (rounds * fish.Length, GC.GetAllocatedBytesForCurrentThread() - before, sw.Elapsed.TotalMilliseconds);
    }

    /// <summary>Where the window looks: the player's own view, the whole shoal, or a computer fish chasing another.</summary>
    private enum View { Player, Overview, Crowd, Chase }

    private static int RunWindow(World world, int frames, int warmUp, string? png, View view, int width, int height)
    {
        var options = new WindowOptions
        {
            width = width, height = height, vSync = false, unlimitedFrameRate = true, resizable = false,
            title = "Brinemaw computer-fish room benchmark", fixedFrameTime = Step,
        };
        var times = new List<double>(frames);
        var worldFrame = new List<double>(frames);
        var drawMs = new List<double>(frames);
        var drawCalls = new List<double>(frames);
        var culled = new List<double>(frames);
        var texts = new List<double>(frames);
        // One clock serves all window timings: frameStart and last hold readings of it in
        // milliseconds. wallMs has two roles, first the reading at the end of warm-up and later
        // the mean time per frame.
        var clock = Stopwatch.StartNew();
        double last = 0, frameStart = 0;
        long allocStart = 0;
        var allocated = new AllocationTally();
        TimeSpan cpuAtStart = default;
        double cpuMs = 0, wallMs = 0;
        try
        {
            using var host = new WindowHost(world, options);
            // Runs once per frame, because the draw handler posts it again for the next one. The
            // time is read before the upkeep and the byte counter after it, so the order of these
            // statements decides what each figure includes.
            void MarkStart(WindowHost _)
            {
                frameStart = clock.Elapsed.TotalMilliseconds;
                KeepPlayerAlive(world);
                if (view != View.Player) Look(world, view);
                // what the benchmark does to keep the player alive and place the camera is left out
                allocStart = GC.GetAllocatedBytesForCurrentThread();
            }
            // Marks the first frame; later marks come from the draw handler.
            host.Post(MarkStart);
            host.FrameDrawn += h =>
            {
                double now = clock.Elapsed.TotalMilliseconds;
                // With 300 warm-up and 1500 measured frames, the baselines are read at frame 300
                // and turned into means at frame 1800. Processor time adds up over threads, so 9 s
                // of it over 1500 frames gives 6 ms per frame and may exceed the wall time.
                if (h.frames == warmUp) { cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime; wallMs = now; }
                if (h.frames == warmUp + frames) { cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart).TotalMilliseconds / frames; wallMs = (now - wallMs) / frames; }
                // Starting one frame past the baseline means that last already holds the previous
                // frame's reading.
                if (h.frames > warmUp)
                {
                    // The gap between two draw events covers the whole frame, while the next
                    // figure starts only at the posted mark and so leaves out what happens between
                    // the last draw event and that mark.
                    times.Add(now - last);
                    worldFrame.Add(now - frameStart);
                    drawMs.Add(h.renderer?.lastDrawMilliseconds ?? 0);
                    drawCalls.Add(h.renderer?.lastDrawCalls ?? 0);
                    culled.Add(h.renderer?.lastCulled ?? 0);
                    texts.Add(h.renderer?.lastTextsRedrawn ?? 0);
                    allocated.Add(GC.GetAllocatedBytesForCurrentThread() - allocStart);
                }
                last = now;
                h.Post(MarkStart);
                if (h.frames >= warmUp + frames)
                {
                    // Saved after the last sample has been recorded, so writing the image does not
                    // disturb the figures.
                    if (png != null) h.SaveScreenshot(png);
                    h.Exit();
                }
            };
            host.Run();
        }
        catch (Exception e) when (WindowHost.IsNoDisplayError(e))
        {
            // Only errors recognised as a missing display get here; the filter lets other
            // exceptions pass through to the caller.
            Console.Error.WriteLine($"airoom: no window here ({e.Message}); run under xvfb-run");
            return 1;
        }
        // The window can end before warm-up is over, and the percentiles and times[^1] below would
        // throw on an empty list.
        if (times.Count == 0) { Console.Error.WriteLine("airoom: no frames measured"); return 1; }
        var (fish, computer, food) = Count(world);
        times.Sort();
        double median = Percentile(times, 0.5);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "computer-fish room, window 1280x720 unpaced: {0} fish ({1} computer fish), {2} food items", fish, computer, food));
        Console.WriteLine(string.Format(inv, "frames measured : {0} (after {1} warm-up frames)", times.Count, warmUp));
        Console.WriteLine(string.Format(inv, "frame time      : median {0:0.00} ms ({1:0.0} fps), 99th percentile {2:0.00} ms, worst {3:0.00} ms",
            median, 1000 / median, Percentile(times, 0.99), times[^1]));
        worldFrame.Sort();
        drawMs.Sort();
        Console.WriteLine(string.Format(inv, "world frame     : median {0:0.00} ms (updates and building the draw calls; the rest is the GL driver and present)", Percentile(worldFrame, 0.5)));
        Console.WriteLine(string.Format(inv, "  of which draw : median {0:0.00} ms", Percentile(drawMs, 0.5)));
        // the processor time of every thread of the process, the driver's drawing threads too: work that does not depend on how busy the machine is
        Console.WriteLine(string.Format(inv, "processor time  : {0:0.00} ms per frame over all threads (mean wall time {1:0.00} ms per frame)", cpuMs, wallMs));
        drawCalls.Sort();
        culled.Sort();
        texts.Sort();
        // Texts are given as a mean: one redrawn in fewer than half of the frames would read as 0
        // in a median.
        Console.WriteLine(string.Format(inv, "draw calls      : median {0:0} per frame; renderers left out as out of view: median {1:0}; texts drawn anew: mean {2:0.0} per frame",
            Percentile(drawCalls, 0.5), Percentile(culled, 0.5), texts.Average()));
        Console.WriteLine("allocated       : " + allocated.Describe() + " (the game thread: updates and drawing)");
        return 0;
    }

    /// <summary>
    /// The followed fish is remembered between frames so that the camera stays with one chase
    /// instead of picking a new fish each time.
    /// </summary>
    private static AIControl? _hunter;
    /// <summary>
    /// The smoothed centre of the crowd view, null until the first frame that finds a live fish.
    /// </summary>
    private static Vector3? _crowdAt;

    /// <summary>
    /// Takes the camera rig off the player's fish: for the overview it frames every live fish from their middle;
    /// for the chase it keeps close to a computer fish that is after another fish.
    /// </summary>
    private static void Look(World world, View view)
    {
        using var _ = world.Enter();
        if (EngineObject.FindObjectOfType<CameraController>() is not { } rig) return;
        // Switched off before the early returns below, so when there is nothing to look at the
        // cameras stay where they were.
        rig.enabled = false;
        Vector3 at;
        float back;
        if (view == View.Overview)
        {
            var live = CharacterBase.characterList.Where(c => c && !c.IsRemoved && !c.Dead).Select(c => c.transform.position).ToArray();
            // Aggregate without a seed throws on an empty sequence, hence the return.
            if (live.Length == 0) return;
            var min = live.Aggregate(Vector3.Min);
            var max = live.Aggregate(Vector3.Max);
            at = (min + max) / 2;
            // the view is about 2 × back × tan 30° high and 16/9 of that wide
            float needed = Math.Max((max.X - min.X) / 2.05f, (max.Y - min.Y) / 1.15f) + 6;
            // A shoal 82 wide and 23 high needs max(40, 20) + 6 = 46. A single fish would need
            // only 6 and is held at 20, and a very wide spread stops at 90.
            back = Math.Clamp(needed, 20, 90);
        }
        else if (view == View.Crowd)
        {
            // the live fish with the most others in a view-sized box round it
            var live = CharacterBase.characterList.Where(c => c && !c.IsRemoved && !c.Dead).Select(c => c.transform.position).ToArray();
            if (live.Length == 0) return;
            // Each fish counts itself, so the best box holds at least one fish and the division by
            // near.Length below cannot be by zero. On a tie the earlier fish in the list wins,
            // since the sort is stable.
            var best = live.OrderByDescending(p => live.Count(q => Math.Abs(q.X - p.X) < 16 && Math.Abs(q.Y - p.Y) < 9)).First();
            var near = live.Where(q => Math.Abs(q.X - best.X) < 16 && Math.Abs(q.Y - best.Y) < 9).ToArray();
            var target = near.Aggregate(Vector3.Add) / near.Length;
            // Moves 5% of the remaining way per frame, so a gap of 10 shrinks to 9.5 and halves in
            // about 14 frames. This keeps the view from jumping when another group becomes the
            // densest; the first call goes straight to the target.
            _crowdAt = _crowdAt is { } c0 ? Vector3.Lerp(c0, target, 0.05f) : target;
            at = _crowdAt.Value;
            // By the proportions given above, this distance shows about 39 by 22 units, somewhat
            // more than the 32 by 18 box used for counting.
            back = 19;
        }
        else
        {
            // The current fish is kept while it lives and chases. When it stops and no other fish
            // is chasing, the fallback keeps the old one, so the camera has something to follow. A
            // reference can be non-null and still test false, which is why both tests are made.
            if (_hunter is null || !_hunter || _hunter.Dead || !Chasing(_hunter))
                _hunter = AIControl.allAIFIsh.FirstOrDefault(f => f && !f.Dead && Chasing(f)) ?? _hunter;
            if (_hunter is null || !_hunter) return;
            at = _hunter.transform.position;
            if (_hunter.nearestEnemy is { } prey && prey) at = (at + prey.transform.position) / 2;
            // Chasing limits the pair to less than 8 apart, so each is within 4 of their midpoint,
            // and half the view's height at this distance is about 5.2.
            back = 9;
        }
        if (rig.mMainCamera is { } main) main.position = new Vector3(at.X, at.Y, ArenaLayout.FishZ - back);
        // The second camera sits one arena width away, towards the opposite side: at X = -90 it is
        // placed at Width - 90, at X = 90 at 90 - Width.
        float side = at.X < 0 ? ArenaLayout.Width : -ArenaLayout.Width;
        if (rig.mSecondaryCamera is { } second) second.position = new Vector3(at.X + side, at.Y, ArenaLayout.FishZ - back);
    }

    /// <summary>
    /// A fish that is fleeing can have an enemy in range too, so runAway is ruled out, and the
    /// distance limit keeps the pair close enough for one picture.
    /// </summary>
    private static bool Chasing(AIControl f) =>
        f.enemyInRange && !f.runAway && f.nearestEnemy is { } prey && prey && !prey.Dead
        && Vector3.Distance(prey.transform.position, f.transform.position) < 8;

    /// <summary>The player fish only watches here: it is kept alive so the room stays full.</summary>
    private static void KeepPlayerAlive(World world)
    {
        // Called before each frame, so damage cannot add up over the run. The assignment sets
        // maxHeal first and then currHeal, and nothing happens while there is no local player.
        using var _ = world.Enter();
        if (PlayerControl.localInstance is { } p && p) p.currHeal = p.maxHeal = 1_000_000;
    }

    /// <summary>
    /// Dead fish that have not been removed still count here, unlike in the camera's queries. The
    /// food search builds an array, so the reports call this outside their measured frames.
    /// </summary>
    private static (int fish, int computer, int food) Count(World w)
    {
        using var _ = w.Enter();
        int fish = CharacterBase.characterList.Count(c => c != null && !c.IsRemoved);
        int computer = AIControl.allAIFIsh.Count(c => c != null && !c.IsRemoved);
        int food = EngineObject.FindObjectsOfType<Item_Food>().Length;
        return (fish, computer, food);
    }

    /// <summary>
    /// Interpolates between neighbours in an ascending list. For 1500 values and q = 0.99 the
    /// position is 1484.01, giving the value at index 1484 plus 1% of the step to the next. The Min
    /// keeps q = 1 inside the list; an empty list throws.
    /// </summary>
    private static double Percentile(List<double> sorted, double q)
    {
        double at = q * (sorted.Count - 1);
        int lo = (int)Math.Floor(at), hi = Math.Min(sorted.Count - 1, lo + 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
    }

    /// <summary>
    /// Tests the condition before each frame, so one that already holds runs no frame at all. The
    /// limit is in wall time, not game time, and is checked only between frames; the short sleep
    /// gives other threads a chance to run.
    /// </summary>
    private static bool RunUntil(World world, Func<bool> done, string what, double seconds = 15)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds)
            {
                Console.Error.WriteLine($"airoom: could not {what} within {seconds} s");
                return false;
            }
            world.RunFrame(Step);
            Thread.Sleep(1);
        }
        return true;
    }
}
