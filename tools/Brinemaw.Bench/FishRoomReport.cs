using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brinemaw.Content;
using Brinemaw.Engine;
using Brinemaw.Engine.MonoGame;
using Brinemaw.Fish;
using Brinemaw.Match;
using Brinemaw.Net;
using Brinemaw.Net.Client;
using Brinemaw.Platform;

namespace Brinemaw.Bench;

/// <summary>
/// A full room of fish as one client sees it: two clients of an embedded room service in one process,
/// each owning eight swimming player fish in a Survival "MultiPlay" match, so the measured client runs
/// sixteen fish, eight as owner and eight as copies fed by the other's streams and calls.
/// Headless (default): the time of one frame of the measured world at 0.02 s, i.e. one fixed step with
/// its update, delivery and routines. With --window: the frame time of the real window showing all
/// sixteen fish, unpaced.
/// With --stocked the sea is full as in a busy match: the master client (the measured one) fills both food
/// budgets from its spawn points and puts corpses, bounties, coins and powerups around the shoal.
/// --no-hud hides the match interface, --hide NAME[,NAME] hides named parts of the scene, to see what they cost.
/// Run with <c>dotnet run -c Release --project tools/Brinemaw.Bench -- fishroom [--stocked] [--frames N] [--window [--png FILE]] [--no-hud] [--hide NAMES]</c>.
/// </summary>
public static class FishRoomReport
{
    public const int FishPerClient = 8;
    public const float Step = 0.02f;

    public static int Run(string[] args)
    {
        int frames = 1500, warmUp = 200;
        bool window = false, stocked = false, noHud = false;
        var hide = new List<string>();
        string? png = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0: frames = n; i++; break;
                case "--window": window = true; break;
                case "--stocked": stocked = true; break;
                case "--no-hud": noHud = true; break;
                case "--hide" when i + 1 < args.Length: hide.AddRange(args[++i].Split(',')); break;
                case "--png" when i + 1 < args.Length: png = args[++i]; break;
                default:
                    Console.Error.WriteLine($"fishroom: unknown argument '{args[i]}' (takes --stocked, --frames N, --window, --no-hud, --hide NAMES and --png FILE)");
                    return 2;
            }
        }
        // the pictures and sounds of the sea, its pickups and effects, painted ahead as the game's loading worker does,
        // so the first view of the surface, corpse burst or pickup does not paint them on the measured frames
        ArenaArt.Warm();
        EffectArt.Warm();
        PickupArt.Warm();
        PickupSounds.Warm();
        using var service = EmbeddedRoomService.Start(new EmbeddedRoomServiceOptions { Log = NetLog.Console(NetLogLevel.Warning) });
        using var room = FishRoom.Open(service);
        if (room == null) return 1;
        if (stocked && !room.Stock()) return 1;
        if (noHud) using (room.Measured.Enter()) SetHud(false);
        using (room.Measured.Enter())
            foreach (var name in hide)
                if (GameObject.Find(name) is { } go) go.SetActive(false);
                else Console.Error.WriteLine($"fishroom: nothing named {name} to hide");
        return window ? RunWindow(room, frames, warmUp, png) : RunHeadless(room, frames, warmUp);
    }

    private static int RunHeadless(FishRoom room, int frames, int warmUp)
    {
        var times = new List<double>(frames);
        var sw = new Stopwatch();
        long gcBefore = 0;
        var allocated = new AllocationTally();
        Vector3[] last = [];
        double path = 0;
        for (int f = 0; f < warmUp + frames; f++)
        {
            if (f == warmUp) { gcBefore = GC.CollectionCount(0); last = room.Positions(room.Measured); }
            if (f > warmUp && f % 10 == 0)
            {
                var now = room.Positions(room.Measured);
                if (now.Length == last.Length) path += now.Zip(last, (p, q) => (double)Vector3.Distance(p, q)).Sum() / Math.Max(1, now.Length);
                last = now;
            }
            room.Other.RunFrame(Step);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            room.Measured.RunFrame(Step);
            sw.Stop();
            if (f >= warmUp)
            {
                times.Add(sw.Elapsed.TotalMilliseconds);
                allocated.Add(GC.GetAllocatedBytesForCurrentThread() - bytes);
            }
        }
        int gen0 = GC.CollectionCount(0) - (int)gcBefore;
        var (owned, copies) = room.Count(room.Measured);
        times.Sort();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "fish room, headless: {0} fish on the measured client ({1} owned, {2} copies), one fixed step of {3} s per frame", owned + copies, owned, copies, Step));
        Console.WriteLine(string.Format(inv, "frames measured : {0} (after {1} warm-up frames)", times.Count, warmUp));
        Console.WriteLine(string.Format(inv, "per fixed step  : median {0:0.000} ms, mean {1:0.000} ms, 99th percentile {2:0.000} ms, worst {3:0.000} ms",
            Percentile(times, 0.5), times.Average(), Percentile(times, 0.99), times[^1]));
        Console.WriteLine(string.Format(inv, "gen-0 GCs       : {0} over the measured frames (both clients)", gen0));
        Console.WriteLine("allocated       : " + allocated.Describe() + " (the measured client)");
        Console.WriteLine(room.SeaSummary(room.Measured));
        Console.WriteLine(string.Format(inv, "fish swam       : {0:0.0} units each on average over the measured {1:0} s of game time", path, frames * Step));
        // what the match interface costs in allocations: the next frames with its canvases on, then off (the
        // stocked corpses burst at 60 s, in the first of the two: their bounties are made then)
        var withHud = AllocatedPerFrame(room, frames);
        using (room.Measured.Enter()) SetHud(false);
        var withoutHud = AllocatedPerFrame(room, frames);
        using (room.Measured.Enter()) SetHud(true);
        Console.WriteLine("  with the HUD  : " + withHud.Describe());
        Console.WriteLine("  without it    : " + withoutHud.Describe());
        return 0;
    }

    /// <summary>Managed bytes the measured client allocates per frame on this thread, the other client's frame left out.</summary>
    private static AllocationTally AllocatedPerFrame(FishRoom room, int frames)
    {
        for (int f = 0; f < 60; f++) { room.Other.RunFrame(Step); room.Measured.RunFrame(Step); }
        var tally = new AllocationTally();
        for (int f = 0; f < frames; f++)
        {
            room.Other.RunFrame(Step);
            long before = GC.GetAllocatedBytesForCurrentThread();
            room.Measured.RunFrame(Step);
            tally.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return tally;
    }

    private static void SetHud(bool on)
    {
        foreach (var name in new[] { "MatchCanvas", "NametagCanvas" })
            GameObject.Find(name)?.SetActive(on);
    }

    private static int RunWindow(FishRoom room, int frames, int warmUp, string? png)
    {
        var options = new WindowOptions
        {
            width = 1280, height = 720, vSync = false, unlimitedFrameRate = true, resizable = false,
            title = "Brinemaw fish room benchmark", fixedFrameTime = Step,
        };
        var times = new List<double>(frames);
        var worldFrame = new List<double>(frames);
        var drawMs = new List<double>(frames);
        var clock = Stopwatch.StartNew();
        double last = 0, frameStart = 0;
        long allocStart = 0;
        var allocated = new AllocationTally();
        var drawCalls = new List<double>(frames);
        var texts = new List<double>(frames);
        TimeSpan cpuAtStart = default;
        double cpuMs = 0;
        try
        {
            using var host = new WindowHost(room.Measured, options);
            void MarkStart(WindowHost _)
            {
                frameStart = clock.Elapsed.TotalMilliseconds;
                allocStart = GC.GetAllocatedBytesForCurrentThread();
            }
            host.Post(MarkStart);
            host.FrameDrawn += h =>
            {
                if (h.frames == warmUp) cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
                if (h.frames == warmUp + frames) cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart).TotalMilliseconds / frames;
                if (h.frames > warmUp)
                {
                    worldFrame.Add(clock.Elapsed.TotalMilliseconds - frameStart);
                    drawMs.Add(h.renderer?.lastDrawMilliseconds ?? 0);
                    drawCalls.Add(h.renderer?.lastDrawCalls ?? 0);
                    texts.Add(h.renderer?.lastTextsRedrawn ?? 0);
                    allocated.Add(GC.GetAllocatedBytesForCurrentThread() - allocStart);
                }
                // The other client shares this thread; its frame is left out of the window's time.
                double before = clock.Elapsed.TotalMilliseconds;
                room.Other.RunFrame(Step);
                double other = clock.Elapsed.TotalMilliseconds - before;
                double now = clock.Elapsed.TotalMilliseconds;
                if (h.frames > warmUp) times.Add(now - last - other);
                last = now;
                h.Post(MarkStart);
                if (h.frames >= warmUp + frames)
                {
                    if (png != null) h.SaveScreenshot(png);
                    h.Exit();
                }
            };
            host.Run();
        }
        catch (Exception e) when (WindowHost.IsNoDisplayError(e))
        {
            Console.Error.WriteLine($"fishroom: no window here ({e.Message}); run under xvfb-run");
            return 1;
        }
        if (times.Count == 0) { Console.Error.WriteLine("fishroom: no frames measured"); return 1; }
        var (owned, copies) = room.Count(room.Measured);
        times.Sort();
        double median = Percentile(times, 0.5);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "fish room, window 1280x720 unpaced: {0} fish in the match ({1} owned, {2} copies)", owned + copies, owned, copies));
        Console.WriteLine(string.Format(inv, "frames measured : {0} (after {1} warm-up frames)", times.Count, warmUp));
        Console.WriteLine(room.SeaSummary(room.Measured));
        Console.WriteLine(string.Format(inv, "frame time      : median {0:0.00} ms ({1:0.0} fps), 99th percentile {2:0.00} ms, worst {3:0.00} ms",
            median, 1000 / median, Percentile(times, 0.99), times[^1]));
        worldFrame.Sort();
        drawMs.Sort();
        Console.WriteLine(string.Format(inv, "world frame     : median {0:0.00} ms (updates and building the draw calls; the rest is the GL driver and present)", Percentile(worldFrame, 0.5)));
        Console.WriteLine(string.Format(inv, "  of which draw : median {0:0.00} ms", Percentile(drawMs, 0.5)));
        Console.WriteLine("allocated       : " + allocated.Describe() + " (the game thread: updates and drawing, the other client's frame left out)");
        drawCalls.Sort();
        // the processor time of every thread of the process (the driver's drawing threads and the other client too): work that does not depend on how busy the machine is
        Console.WriteLine(string.Format(inv, "processor time  : {0:0.00} ms per frame over all threads; draw calls: median {1:0} per frame; texts drawn anew: mean {2:0.0} per frame",
            cpuMs, Percentile(drawCalls, 0.5), texts.Count > 0 ? texts.Average() : 0));
        return 0;
    }

    private static double Percentile(List<double> sorted, double q)
    {
        double at = q * (sorted.Count - 1);
        int lo = (int)Math.Floor(at), hi = Math.Min(sorted.Count - 1, lo + 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
    }

    /// <summary>Two client worlds in one Survival room, each with its eight fish swimming.</summary>
    private sealed class FishRoom : IDisposable
    {
        public World Measured { get; }
        public World Other { get; }
        private readonly RoomClient _a, _b;

        private FishRoom(World a, RoomClient ca, World b, RoomClient cb) { Measured = a; _a = ca; Other = b; _b = cb; }

        public static FishRoom? Open(EmbeddedRoomService service)
        {
            var (wa, ca) = Client(service, "measured", 1);
            var (wb, cb) = Client(service, "other", 2);
            var room = new FishRoom(wa, ca, wb, cb);
            try
            {
                ca.ConnectUsingSettings();
                cb.ConnectUsingSettings();
                if (!room.RunUntil(() => ca.IsConnectedAndReady && cb.IsConnectedAndReady && ca.ServerTime > 0 && cb.ServerTime > 0, "connect")) return null;
                var options = Lobby.QuickPlay.RoomOptionsFor(OnlineMatchMode.Survival);
                ca.CreateRoom("fish-room-bench", options);
                if (!room.RunUntil(() => ca.InRoom, "create the room")) return null;
                cb.JoinRoom("fish-room-bench");
                if (!room.RunUntil(() => cb.InRoom && ca.CurrentRoom!.PlayerCount == 2, "join the room")) return null;
                using (wa.Enter()) RoomNetwork.LoadLevel(MatchScenes.MultiPlay);
                if (!room.RunUntil(() => InMatch(wa, ca) && InMatch(wb, cb), "load the match")) return null;
                // Each match manager puts its player's fish in; the rest of the eight are added beside it.
                if (!room.RunUntil(() => room.Count(wa).owned == 1 && room.Count(wb).owned == 1, "see each player's own fish")) return null;
                room.Spawn(wa, 0);
                room.Spawn(wb, 1);
                if (!room.RunUntil(() => room.Count(wa) == (FishPerClient, FishPerClient) && room.Count(wb) == (FishPerClient, FishPerClient), "see every fish")) return null;
                return room;
            }
            catch
            {
                room.Dispose();
                throw;
            }
        }

        private static bool InMatch(World w, RoomClient c) =>
            w.SceneManager.activeScene.name == MatchScenes.MultiPlay && c.IsMessageQueueRunning;

        private static (World, RoomClient) Client(EmbeddedRoomService service, string name, int seed)
        {
            var world = new World(new WorldOptions { Name = name, Seed = seed, LogToConsole = false });
            using (world.Enter())
            {
                FishTemplates.Register(world);
                MatchScenes.Register(world);
            }
            var s = service.ClientSettings(name);
            s.ManualTransport = true;
            var client = new RoomClient(s);
            RoomNetwork.Attach(world, client);
            return (world, client);
        }

        private void Spawn(World w, int side)
        {
            using var _ = w.Enter();
            foreach (var own in CharacterBase.characterList.Where(c => c != null && (c.networkView?.IsMine ?? true)).ToArray())
                own.gameObject.AddComponent<Swimmer>().phase = 7 + side;
            for (int i = 1; i < FishPerClient; i++)
            {
                var pos = new Vector3(-6 + 1.5f * i + side * 0.75f, ArenaLayout.SurfaceY - 10 + 3 * side + (i % 3), ArenaLayout.FishZ);
                var go = RoomNetwork.Instantiate(FishCatalog.TemplateName(i % FishCatalog.Count), pos, Quaternion.Identity);
                if (go == null) throw new InvalidOperationException("a fish could not be created over the network");
                var swim = go.AddComponent<Swimmer>();
                swim.phase = i * 0.7f + side;
            }
        }

        /// <summary>Fills the sea from the measured client, the room's master: both food budgets, and pickups around the shoal.</summary>
        public bool Stock()
        {
            // every spawner's lottery table is built one probe per step; the sea is stocked once they all are
            if (!RunUntil(() => { using var _ = Measured.Enter(); var all = EngineObject.FindObjectsOfType<ItemCreate>(); return all.Length == 2 && all.All(ic => !ic.itemIDs.Contains(0)); },
                "build the food lotteries", 120)) return false;
            using (Measured.Enter())
            {
                foreach (var ic in EngineObject.FindObjectsOfType<ItemCreate>())
                    for (int i = 0; i < 60 && ic.ItemTypes[0] is { } t && Item_Food.FoodTotal(t) < Item_Food.maxFood; i++) ic.ItemFoodCreate(1);
                // close round the shoal, so the window shows them
                var mid = new Vector3(Swimmer.Middle.X, Swimmer.Middle.Y - 2, ArenaLayout.FishZ);
                for (int i = 0; i < 4; i++)
                {
                    var corpse = RoomNetwork.InstantiateRoomObject(Scenes.PickupTemplates.Corpse, mid + new Vector3(-9 + 6 * i, -4, 0), Quaternion.Identity, null, OwnershipOption.Takeover);
                    corpse?.GetComponent<NetworkView>()?.RPC(nameof(Fish_Corpse.IniSet), RpcTarget.AllBuffered, 1 + 3 * i, PlayerControl.SkinIndex(1 + 3 * i), Vector3.One, 1, 4000 * i);
                    // they hang by the shoal instead of sinking out of the window's view before they burst at 60 s
                    if (corpse?.GetComponent<WaterCollider>() is { } water) water.underwaterGravity = 0;
                }
                for (int i = 0; i < 10; i++)
                    RoomNetwork.InstantiateRoomObject(i % 3 == 0 ? Scenes.PickupTemplates.BigBounty : Scenes.PickupTemplates.Bounty, mid + new Vector3(-12 + 2.6f * i, 3 + (i % 2) * 2, 0), Quaternion.Identity, null, OwnershipOption.Takeover);
                for (int i = 0; i < 6; i++)
                    RoomNetwork.InstantiateRoomObject(Scenes.PickupTemplates.Coins[i % 3], mid + new Vector3(-14 + 5.5f * i, -3, 0), Quaternion.Identity, null, OwnershipOption.Takeover);
                foreach (var b in Enum.GetValues<BuffType>())
                    RoomNetwork.InstantiateRoomObject(Scenes.PickupTemplates.Powerup(b), mid + new Vector3(-10 + 4 * (int)b, -5, 0), Quaternion.Identity, null, OwnershipOption.Takeover);
            }
            int want;
            using (Measured.Enter()) want = Item_Food.foodList.Count;
            return RunUntil(() => { using var _ = Other.Enter(); return Item_Food.foodList.Count >= want; }, "see the food on the other client");
        }

        public string SeaSummary(World w)
        {
            using var _ = w.Enter();
            return string.Format(CultureInfo.InvariantCulture,
                "sea             : {0} food items (grass {1}, meat {2} of {3} weighted), {4} corpses, {5} bounties, {6} coins, {7} powerups",
                Item_Food.foodList.Count, Item_Food.FoodTotal(Item_Food.FoodType.grass), Item_Food.FoodTotal(Item_Food.FoodType.meat), Item_Food.maxFood,
                Fish_Corpse.totalNumCorpses, EngineObject.FindObjectsOfType<KillRewardItem>().Length, EngineObject.FindObjectsOfType<Item_Coin>().Length,
                EngineObject.FindObjectsOfType<PowerupItem>().Length);
        }

        public Vector3[] Positions(World w)
        {
            using var _ = w.Enter();
            return CharacterBase.characterList.Where(c => c != null && !c.IsRemoved).Select(c => c.transform.position).ToArray();
        }

        public (int owned, int copies) Count(World w)
        {
            using var _ = w.Enter();
            int owned = 0, copies = 0;
            foreach (var c in CharacterBase.characterList)
            {
                if (c == null || c.IsRemoved) continue;
                if (c.networkView?.IsMine ?? true) owned++; else copies++;
            }
            return (owned, copies);
        }

        private bool RunUntil(Func<bool> done, string what, double seconds = 15)
        {
            var sw = Stopwatch.StartNew();
            while (!done())
            {
                if (sw.Elapsed.TotalSeconds > seconds)
                {
                    Console.Error.WriteLine($"fishroom: could not {what} within {seconds} s");
                    return false;
                }
                Other.RunFrame(Step);
                Measured.RunFrame(Step);
                Thread.Sleep(1);
            }
            return true;
        }

        public void Dispose()
        {
            RoomNetwork.Detach(Measured);
            RoomNetwork.Detach(Other);
            _a.Dispose();
            _b.Dispose();
        }
    }

    /// <summary>Steers an owned fish as the joystick would, after a point that circles the middle of the shoal, so every fish stays in view.</summary>
    private sealed class Swimmer : Component
    {
        public static readonly Vector2 Middle = new(0, ArenaLayout.SurfaceY - 8);
        public float phase;

        protected override void Update()
        {
            var fish = GetComponent<PlayerControl>();
            if (fish == null || !fish.IsOwner) return;
            float a = phase + Time.time * 0.5f;
            float r = 1.5f + phase % 1.5f;
            var target = Middle + new Vector2(r * 1.4f * MathF.Cos(a), r * 0.8f * MathF.Sin(a));
            var p = fish.transform.position;
            var to = new Vector3(target.X - p.X, target.Y - p.Y, 0);
            if (to.LengthSquared() > 1e-4f) fish.SetMoveVector(Vector3.Normalize(to));
        }
    }
}
