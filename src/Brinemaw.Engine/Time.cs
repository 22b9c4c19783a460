namespace Brinemaw.Engine;

/// <summary>Time of the ambient world. Inside a physics step <see cref="deltaTime"/> is the step length.</summary>
public static class Time
{
    /// <summary>Scaled seconds of this frame (of this step, inside FixedUpdate).</summary>
    public static float deltaTime
    {
        get { var w = World.Require(); return w.inFixedStep ? w.fixedDeltaTime : w.deltaTime; }
    }

    /// <summary>Real seconds of this frame, whatever the time scale.</summary>
    public static float unscaledDeltaTime => World.Require().unscaledDeltaTime;

    /// <summary>Length of one physics step (0.02 s).</summary>
    public static float fixedDeltaTime
    {
        get => World.Require().fixedDeltaTime;
        set => World.Require().fixedDeltaTime = value;
    }

    /// <summary>0 freezes the world; unscaled time keeps running.</summary>
    public static float timeScale
    {
        get => World.Require().timeScale;
        set => World.Require().timeScale = value;
    }

    /// <summary>Scaled seconds since the world started (the physics clock inside FixedUpdate).</summary>
    public static float time
    {
        get { var w = World.Require(); return (float)(w.inFixedStep ? w.fixedTime : w.frameTime); }
    }

    public static double timeAsDouble
    {
        get { var w = World.Require(); return w.inFixedStep ? w.fixedTime : w.frameTime; }
    }

    public static float fixedTime => (float)World.Require().fixedTime;

    public static float unscaledTime => (float)World.Require().unscaledTime;

    public static double unscaledTimeAsDouble => World.Require().unscaledTime;

    /// <summary>Frames run so far; 1 during the first frame.</summary>
    public static int frameCount => (int)World.Require().frameCount;

    public static bool inFixedTimeStep => World.Require().inFixedStep;

    public static float maximumDeltaTime
    {
        get => World.Require().maximumDeltaTime;
        set => World.Require().maximumDeltaTime = value;
    }
}
