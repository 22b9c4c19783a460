/*
 * Times the generated content stage by stage on one shared stopwatch and prints the costs in
 * milliseconds. The order matters: painting is timed cold, then fish by fish, then in parallel,
 * and only afterwards is the art warmed, so that building fish is measured without the painting.
 * Scene work happens inside one entered world, where the arena, a camera and sixteen fish are
 * built and then run for 600 frames. The arena's layers are laid out on their own at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brinemaw.Content;
using Brinemaw.Engine;

namespace Brinemaw.Bench;

/// <summary>
/// What the generated content costs: painting the fifteen fish (three skins each), synthesising the
/// sounds, building the arena, putting a fish together from its painted kit, and one headless frame of a
/// full room's 16 fish swimming over the arena (skeletons posed and skinned, bubbles and scenery moving).
/// Run with <c>dotnet run -c Release --project tools/Brinemaw.Bench -- content</c>.
/// </summary>
public static class ContentReport
{
    public static int Run(string[] args)
    {
        var ci = CultureInfo.InvariantCulture;
        var sw = Stopwatch.StartNew();
        // The first pass also pays for compiling the painting code, which is why it is reported
        // apart from the per-fish pass that follows.
        for (int i = 0; i < FishArt.FishCount; i++) FishArt.PaintUncached(i);
        double paintCold = sw.Elapsed.TotalMilliseconds;
        var each = new List<double>();
        for (int i = 0; i < FishArt.FishCount; i++)
        {
            sw.Restart();
            FishArt.PaintUncached(i);
            each.Add(sw.Elapsed.TotalMilliseconds);
        }
        sw.Restart();
        // Wall time for the whole set, to be compared with the sum of the single paints rather
        // than with their median.
        Parallel.For(0, FishArt.FishCount, i => FishArt.PaintUncached(i));
        double paintParallel = sw.Elapsed.TotalMilliseconds;
        // Not part of any figure: the stopwatch restarts right after it.
        FishArt.Warm();

        sw.Restart();
        foreach (var n in FishSounds.Names) _ = FishSounds.Get(n);
        double sounds = sw.Elapsed.TotalMilliseconds;

        var world = new World(new WorldOptions { Name = "content-bench", Seed = 1, LogToConsole = false });
        double arenaMs, buildMs, frameMedian, frameP99, seaMedian, seaP99;
        using (world.Enter())
        {
            sw.Restart();
            var arena = ArenaArt.Build();
            arenaMs = sw.Elapsed.TotalMilliseconds;
            // Created after the arena's time has been read, so the camera is not part of that
            // cost.
            var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 0, -8);

            sw.Restart();
            var fish = new List<FishVisual>();
            for (int i = 0; i < 16; i++)
            {
                var go = new GameObject("Fish" + i);
                // Spreads the fish from x = -20 to 17.5 in steps of 2.5, on four heights from 0 to
                // 9.
                go.transform.position = new Vector3(-20 + i * 2.5f, (i % 4) * 3f, ArenaArt.DefaultFishZ);
                fish.Add(FishArt.Build(go, i % FishArt.FishCount));
                FishArt.AddTrail(go, i % FishArt.FishCount);
            }
            // Average over the sixteen fish, including the game object and the trail of each.
            buildMs = sw.Elapsed.TotalMilliseconds / 16;

            var times = new List<double>();
            for (int f = 0; f < 600; f++)
            {
                // All fish bite on every fortieth frame, so the figures include that animation.
                // The calls come before the restart; only their effect on the frame is timed.
                if (f % 40 == 0) foreach (var v in fish) v.Bite(0.5f);
                sw.Restart();
                world.RunFrame(1f / 60f);
                // The first 60 frames are dropped as warm-up, leaving 540 samples.
                if (f >= 60) times.Add(sw.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            frameMedian = times[times.Count / 2];
            // With 540 sorted samples this is index 534, the sixth largest value.
            frameP99 = times[(int)(times.Count * 0.99)];

            // the open water's layers laid out for a view sweeping across the seam and down the water
            times.Clear();
            for (int f = 0; f < 600; f++)
            {
                // x runs from 90 to about 120 and is wrapped by 200 once it passes 100, so 100.05
                // becomes -99.95; y falls from 95 to about -85. No frame runs here, so each sample
                // is one layout call.
                float x = 90 + f * 0.05f, y = 95 - f * 0.3f;
                sw.Restart();
                arena.layers!.Layout(new Vector2(x > 100 ? x - 200 : x, y), new Vector2(7, 4.5f), f / 60f);
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            seaMedian = times[times.Count / 2];
            seaP99 = times[(int)(times.Count * 0.99)];
        }

        // Sorted only now, because the summary takes the middle and the last element as median and
        // maximum.
        each.Sort();
        Console.WriteLine("content cost (ms)");
        Console.WriteLine(string.Format(ci, "  paint 15 fish x 3 skins, first in process : {0,8:F1}", paintCold));
        Console.WriteLine(string.Format(ci, "  paint one fish (3 skins), median / max     : {0,8:F1} / {1:F1}", each[each.Count / 2], each[^1]));
        Console.WriteLine(string.Format(ci, "  paint 15 fish on all cores ({0} threads)    : {1,8:F1}", Environment.ProcessorCount, paintParallel));
        Console.WriteLine(string.Format(ci, "  synthesise 8 fish sounds                   : {0,8:F1}", sounds));
        Console.WriteLine(string.Format(ci, "  build the arena                            : {0,8:F1}", arenaMs));
        Console.WriteLine(string.Format(ci, "  build one fish from its painted kit        : {0,8:F3}", buildMs));
        Console.WriteLine(string.Format(ci, "  headless frame, 16 fish over the arena     : {0,8:F3} median, {1:F3} p99", frameMedian, frameP99));
        Console.WriteLine(string.Format(ci, "  lay out the sea's layers for one view      : {0,8:F3} median, {1:F3} p99", seaMedian, seaP99));
        return 0;
    }
}
