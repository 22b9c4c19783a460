namespace Brinemaw.Engine.Hosting;

/// <summary>Where a host reads the passing of real time.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}

/// <summary>A clock that only moves when told: headless runs advance it a fixed amount per frame.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "time only moves forward");
        Now += seconds;
    }
}

/// <summary>
/// Runs any number of worlds on a manual clock, one frame of <see cref="FrameTime"/> seconds each
/// step, with no drawing. Worlds step together, in the order they were added.
/// </summary>
public sealed class HeadlessHost
{
    private readonly List<World> _worlds = new();

    public HeadlessHost(float frameTime = 1f / 60f)
    {
        if (!(frameTime > 0)) throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "a frame lasts more than 0 seconds");
        FrameTime = frameTime;
    }

    public ManualClock Clock { get; } = new();

    /// <summary>Real seconds each frame lasts.</summary>
    public float FrameTime { get; set; }

    /// <summary>Frames stepped so far.</summary>
    public long Frames { get; private set; }

    public IReadOnlyList<World> Worlds => _worlds;

    /// <summary>Makes a world and adds it to the host.</summary>
    public World CreateWorld(WorldOptions? options = null)
    {
        var w = new World(options);
        _worlds.Add(w);
        return w;
    }

    public void Add(World world)
    {
        if (!_worlds.Contains(world)) _worlds.Add(world);
    }

    public bool Remove(World world) => _worlds.Remove(world);

    /// <summary>Advances the clock by one frame and runs that frame in every world.</summary>
    public void Step()
    {
        Clock.Advance(FrameTime);
        Frames++;
        // Iterate a copy: a frame may add or remove worlds.
        foreach (var w in _worlds.ToArray()) w.RunFrame(FrameTime);
    }

    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps for this many seconds of real (unscaled) time, rounded up to whole frames.</summary>
    public void StepSeconds(double seconds) => StepFrames((int)Math.Ceiling(seconds / FrameTime - 1e-9));

    /// <summary>
    /// Steps until the condition holds (checked before each frame) or <paramref name="timeoutSeconds"/>
    /// of host time have passed. Returns whether the condition held.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds)
    {
        double end = Clock.Now + timeoutSeconds;
        while (true)
        {
            if (condition()) return true;
            if (Clock.Now >= end - 1e-9) return false;
            Step();
        }
    }
}
