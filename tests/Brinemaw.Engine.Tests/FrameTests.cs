/*
 * Checks the order of work inside one simulated frame and how many fixed steps a frame owes. A
 * headless host advances a world by a set frame time, while a component, an input source and a
 * renderer append their names to one shared list, so the order of entries is the order of the
 * slots. A counting component does the same for fixed steps, updates and time readings. Objects
 * are made while their world is entered or under a TestWorld, and results are read after stepping.
 */
namespace Brinemaw.Engine.Tests;

public class FrameTests
{
    private sealed class Slots : Component
    {
        public List<string> log = new();
        public bool routinesStarted;

        protected internal override void FixedUpdate()
        {
            log.Add("FixedUpdate");
            // The wait begins inside the first fixed step, so it ends at the following one, which
            // falls in frame 2 at 0.02 s per frame. The flag stops later steps from starting
            // another routine.
            if (!routinesStarted)
            {
                routinesStarted = true;
                StartRoutine(Wait(WaitFixedStep.Instance, "fixed routine"));
            }
        }

        protected internal override void Update()
        {
            log.Add("Update");
            // Both routines start in frame 1 alone. The end-of-frame one resumes after that
            // frame's draw and the null wait resumes after Update in frame 2, so from frame 3 on
            // no routine adds entries.
            if (Time.frameCount == 1)
            {
                StartRoutine(Wait(null, "next-frame routine"));
                StartRoutine(Wait(WaitEndOfFrame.Instance, "end-of-frame routine"));
            }
        }

        protected internal override void LateUpdate() => log.Add("LateUpdate");
        protected internal override void OnDestroy() => log.Add("removal");

        private IEnumerator Wait(object? wait, string name)
        {
            yield return wait;
            log.Add(name);
        }
    }

    private sealed class Source(List<string> log) : IInputSource
    {
        public void Poll(DeviceState device, float dt) => log.Add("input");
    }

    private sealed class Renderer(List<string> log) : IWorldRenderer
    {
        public void Draw(World world) => log.Add("draw");
    }

    [Fact]
    public void One_frame_runs_its_slots_in_order()
    {
        var host = new HeadlessHost(0.02f);
        var log = new List<string>();
        var world = host.CreateWorld(new WorldOptions { LogToConsole = false, InputSource = new Source(log), Renderer = new Renderer(log) });
        world.AddDeliveryPump(() => log.Add("delivery"));
        Slots s;
        using (world.Enter())
        {
            s = new GameObject("s").AddComponent<Slots>();
            s.log = log;
        }
        host.Step();                 // frame 1: starts the frame routines
        log.Clear();
        host.Step();                 // frame 2
        // The request comes between frames, and the object still gets every hook of the next
        // frame; OnDestroy logs "removal" only after the draw.
        using (world.Enter()) EngineObject.Destroy(s.gameObject);
        log.Clear();
        host.Step();
        Assert.Equal(["input", "FixedUpdate", "delivery", "Update", "LateUpdate", "draw", "removal"], log);
    }

    [Fact]
    public void Routines_resume_in_their_slots()
    {
        var host = new HeadlessHost(0.02f);
        var log = new List<string>();
        var world = host.CreateWorld(new WorldOptions { LogToConsole = false, Renderer = new Renderer(log) });
        using (world.Enter()) new GameObject("s").AddComponent<Slots>().log = log;
        host.StepFrames(2);
        Assert.Equal(
        [
            "FixedUpdate", "Update", "LateUpdate", "draw", "end-of-frame routine",
            "FixedUpdate", "fixed routine", "Update", "next-frame routine", "LateUpdate", "draw",
        ], log);
    }

    // frame time, time scale, frames → fixed steps run
    [Theory]
    [InlineData(0.02f, 1f, 1, 1)]
    [InlineData(1f / 60f, 1f, 6, 5)]      // 0.1 s owes 5 steps
    [InlineData(0.05f, 1f, 2, 5)]         // 0.1 s in two frames
    [InlineData(0.02f, 0.5f, 4, 2)]
    [InlineData(0.02f, 2f, 1, 2)]
    [InlineData(0.02f, 0f, 10, 0)]        // a frozen world takes no physics steps
    [InlineData(1f, 1f, 1, 5)]            // a long stall is capped at 0.1 s of steps
    public void Fixed_steps_follow_scaled_time(float frameTime, float scale, int frames, int expectedSteps)
    {
        var host = new HeadlessHost(frameTime);
        var world = host.CreateWorld(new WorldOptions { LogToConsole = false });
        Counter c;
        using (world.Enter())
        {
            // Set before the first step, so the scale applies to every counted frame.
            world.timeScale = scale;
            c = new GameObject("c").AddComponent<Counter>();
        }
        host.StepFrames(frames);
        Assert.Equal(expectedSteps, c.fixedSteps);
        // Update runs once per frame whatever the scale: ten frames at scale 0 give 10 updates and
        // 0 fixed steps.
        Assert.Equal(frames, c.updates);
    }

    private sealed class Counter : Component
    {
        public int fixedSteps, updates;
        public float fixedDelta, frameDelta;
        /// <summary>
        /// Time.deltaTime is read inside the hook because its value depends on the slot: 0.02 here
        /// and 0.05 in Update for the same 0.05 s frame.
        /// </summary>
        protected internal override void FixedUpdate() { fixedSteps++; fixedDelta = Time.deltaTime; }
        protected internal override void Update() { updates++; frameDelta = Time.deltaTime; }
    }

    [Fact]
    public void Time_reads_the_step_inside_FixedUpdate_and_freezes_at_scale_zero()
    {
        using var t = new TestWorld(0.05f);
        var c = new GameObject("c").AddComponent<Counter>();
        t.Step();
        Assert.Equal(0.02f, c.fixedDelta, 5);
        Assert.Equal(0.05f, c.frameDelta, 5);
        Assert.Equal(1, Time.frameCount);
        Time.timeScale = 0;
        float before = Time.time, unscaledBefore = Time.unscaledTime;
        t.Step(4);
        Assert.Equal(before, Time.time);
        // The last Update had stored 0.05, so reading 0 shows that updates go on in a frozen
        // world, with a zero delta.
        Assert.Equal(0f, c.frameDelta);
        // Unscaled time ignores the scale: 4 frames of 0.05 s add 0.2 s.
        Assert.Equal(unscaledBefore + 0.2f, Time.unscaledTime, 4);
        Assert.Equal(0.05f, Time.unscaledDeltaTime, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = -1);
    }
}
