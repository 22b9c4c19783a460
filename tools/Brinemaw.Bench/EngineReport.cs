/*
 * Measures the frame loop of up to three prepared scenes and judges each against a fixed goal. Run
 * builds a scene, hands it to Measure and prints the result; Measure warms it up and then lets
 * Time run batches of frames in three modes: with a fixed step, paused and at 60 Hz. The cost of a
 * step is not timed directly but is the difference between the first two modes. The exit code
 * tells whether all chosen scenes met the goal, so the report can serve as a check.
 */
using System.Diagnostics;
using System.Runtime;

namespace Brinemaw.Bench;

/// <summary>
/// Stopwatch figures for the frame-loop scenes: microseconds per fixed step and per frame, and bytes
/// allocated per frame once the scene is in its steady state. Each figure is the median of several
/// rounds so a stray pause of the machine does not decide it.
/// </summary>
public static class EngineReport
{
    private const double StepGoalMicroseconds = 1500;
    private const int Rounds = 7;

    /// <summary>
    /// Returns 0 when all measured scenes meet the goal, 1 when one misses it and 2 for an unusable
    /// option. An option with a bad value, such as "--frames 0", also lands in the last branch.
    /// </summary>
    public static int Run(string[] args)
    {
        int frames = 500;
        var scenes = new List<FrameLoopScene.Kind> { FrameLoopScene.Kind.Settled, FrameLoopScene.Kind.Drifting, FrameLoopScene.Kind.Stirred };
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0) { frames = n; i++; }
            else if (args[i] == "--scene" && i + 1 < args.Length && Enum.TryParse<FrameLoopScene.Kind>(args[i + 1], true, out var kind))
            {
                // Replaces the default three, so if the option is repeated only the last scene is
                // measured.
                scenes = [kind];
                i++;
            }
            else
            {
                Console.Error.WriteLine($"unknown option '{args[i]}' (engine takes --frames N and --scene settled|drifting|stirred)");
                return 2;
            }
        }
        if (!Stopwatch.IsHighResolution) Console.WriteLine("note: the stopwatch is not high-resolution here");
        Console.WriteLine($"engine frame loop: {FrameLoopScene.CircleBodies} circle bodies, {FrameLoopScene.CapsuleBodies} capsule bodies, " +
                          $"{FrameLoopScene.UpdatingComponents} updating components; {Rounds} rounds of {frames} frames after {FrameLoopScene.WarmupSteps} warm-up steps, medians");
        Console.WriteLine($"GC: {(GCSettings.IsServerGC ? "server" : "workstation")}, {Environment.ProcessorCount} cores, .NET {Environment.Version}");
        bool allMet = true;
        foreach (var kind in scenes)
        {
            var scene = new FrameLoopScene(kind);
            scene.Build();
            var r = Measure(scene, frames);
            // The byte figures must be exactly zero: a single 24-byte object in 7 rounds of 500
            // frames gives about 0.007, which is printed as 0.0 but still misses the goal.
            bool met = r.StepMicroseconds < StepGoalMicroseconds && r.BytesPerStepFrame == 0 && r.BytesPer60HzFrame == 0 && r.BytesPerPausedFrame == 0;
            // Combined without a short cut or an early exit, so the remaining scenes are still
            // measured and printed after a miss.
            allMet &= met;
            Console.WriteLine();
            Console.WriteLine($"{scene.Label}: {scene.Bodies} bodies, {scene.AwakeBodies} awake, {scene.TouchingColliders} colliders touching");
            Console.WriteLine($"  fixed step (step frame − paused frame) {r.StepMicroseconds,9:F1} µs");
            double own = r.StepMicroseconds - r.SolverMicrosecondsPerStep;
            // The step is a median difference and Aether's part a mean over every step, so a small own share can come out below 0.
            string ownText = own > 0 ? $"{own:F1} µs" : "within the noise";
            Console.WriteLine($"    of which inside Aether's step        {r.SolverMicrosecondsPerStep,9:F1} µs   (the engine's own share: {ownText})");
            Console.WriteLine($"  frame with one fixed step              {r.StepFrameMicroseconds,9:F1} µs   {r.BytesPerStepFrame,8:F1} bytes allocated per frame");
            Console.WriteLine($"  frame without a fixed step (paused)    {r.PausedFrameMicroseconds,9:F1} µs   {r.BytesPerPausedFrame,8:F1} bytes allocated per frame");
            Console.WriteLine($"  frame at 60 Hz (steps as time owes)    {r.Frame60HzMicroseconds,9:F1} µs   {r.BytesPer60HzFrame,8:F1} bytes allocated per frame");
            Console.WriteLine($"  garbage collections while measuring    {r.Collections}");
            Console.WriteLine($"  goal (< {StepGoalMicroseconds:F0} µs per fixed step, 0 bytes per frame): {(met ? "met" : "NOT met")}");
        }
        return allMet ? 0 : 1;
    }

    private sealed record Result(
        double StepFrameMicroseconds, double PausedFrameMicroseconds, double Frame60HzMicroseconds,
        double BytesPerStepFrame, double BytesPerPausedFrame, double BytesPer60HzFrame, int Collections, double SolverMicrosecondsPerStep)
    {
        /// <summary>
        /// A frame with a step at 900 µs and a paused one at 200 µs give 700 µs. Both are medians
        /// of separate batches, so the difference carries the noise of both.
        /// </summary>
        public double StepMicroseconds => StepFrameMicroseconds - PausedFrameMicroseconds;
    }

    private static Result Measure(FrameLoopScene scene, int frames)
    {
        // Warm up every path (JIT tiers, pools) and let Aether's internal buffers grow to their
        // high-water mark before anything is counted.
        scene.WarmUp();
        // Runs the paused and 60 Hz paths as well, so that their first calls are not counted
        // either.
        for (int i = 0; i < 100; i++) { scene.FrameWithoutStep(); scene.Frame(1f / 60f); }
        var step = new double[Rounds];
        var paused = new double[Rounds];
        var at60 = new double[Rounds];
        long stepBytes = 0, pausedBytes = 0, bytes60 = 0;
        // The baselines are read after warm-up; the collection count, solver time and step count
        // below therefore cover the measured rounds only.
        int gcBefore = GC.CollectionCount(0);
        var solverBefore = scene.World.Physics.SolverTime;
        long stepsBefore = scene.FixedSteps;
        for (int round = 0; round < Rounds; round++)
        {
            // The modes take turns within a round, so a slow spell of the machine tends to affect
            // all three. The delegate is created before Time reads its counter and does not appear
            // in the bytes.
            step[round] = Time(frames, () => scene.Frame(FrameLoopScene.StepFrame), ref stepBytes);
            paused[round] = Time(frames, scene.FrameWithoutStep, ref pausedBytes);
            at60[round] = Time(frames, () => scene.Frame(1f / 60f), ref bytes60);
        }
        int gcs = GC.CollectionCount(0) - gcBefore;
        double all = (double)frames * Rounds;
        // Divides by the steps really taken in all modes together, since a 60 Hz frame need not
        // contain exactly one step.
        double solverPerStep = (scene.World.Physics.SolverTime - solverBefore).TotalMicroseconds / (scene.FixedSteps - stepsBefore);
        // Times are medians over the rounds, whereas bytes are totals divided by all frames, 3500
        // by default, so a rare allocation cannot be hidden by a median.
        return new Result(Median(step), Median(paused), Median(at60), stepBytes / all, pausedBytes / all, bytes60 / all, gcs, solverPerStep);
    }

    /// <summary>
    /// Returns the mean microseconds per frame of one batch and adds the batch's bytes to the
    /// caller's running total. Only allocations on the calling thread are seen.
    /// </summary>
    private static double Time(int frames, Action frame, ref long bytes)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) frame();
        double us = Stopwatch.GetElapsedTime(start).TotalMicroseconds / frames;
        // Read after the elapsed time has been taken, so the bookkeeping is not timed.
        bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        return us;
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's rounds in order. With 7 rounds it returns index 3, the
    /// true middle; for an even count it would be the upper of the two middle values.
    /// </summary>
    private static double Median(double[] xs)
    {
        var s = (double[])xs.Clone();
        Array.Sort(s);
        return s[s.Length / 2];
    }
}
