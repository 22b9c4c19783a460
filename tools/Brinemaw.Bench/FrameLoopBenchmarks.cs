using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;

namespace Brinemaw.Bench;

/// <summary>
/// The engine's frame loop under load, measured by BenchmarkDotNet with its memory diagnoser.
/// A frame of 0.02 s runs exactly one fixed step; a frame at time scale 0 runs everything but the
/// step, so the difference between the two is the step's cost.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class FrameLoopBenchmarks
{
    private FrameLoopScene _scene = null!;

    [Params(false, true)]
    public bool Stirred { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new FrameLoopScene(Stirred);
        _scene.Build();
    }

    [Benchmark(Description = "frame with one fixed step")]
    public void FrameWithStep() => _scene.Frame(FrameLoopScene.StepFrame);

    [Benchmark(Description = "frame without a fixed step")]
    public void FrameWithoutStep() => _scene.FrameWithoutStep();
}

/// <summary>
/// A headless world with 1,000 dynamic circle bodies and 16 capsule bodies (each with a trigger
/// mouth) in a walled bowl, and 1,000 components that update every frame and each run a routine. Settled: the pile has come to rest and its bodies
/// sleep, as food does once it lies on the seabed. Stirred: no body may sleep and the 16 capsules
/// swim back and forth through the pile under forces every step, which keeps every contact live.
/// </summary>
public sealed class FrameLoopScene
{
    public const float StepFrame = 0.02f;
    public const int CircleBodies = 1000;
    public const int CapsuleBodies = 16;
    public const int UpdatingComponents = 1000;

    private readonly bool _stirred;
    private World _world = null!;

    public FrameLoopScene(bool stirred) => _stirred = stirred;

    public string Label => _stirred ? "stirred (no sleeping, 16 swimmers)" : "settled (pile at rest, bodies sleep)";
    public World World => _world;
    public int Bodies => _world.Physics.BodyCount;
    public long FixedSteps => _world.FixedStepCount;

    public int AwakeBodies
    {
        get
        {
            using (_world.Enter()) return EngineObject.FindObjectsOfType<Rigidbody2D>().Count(r => r.IsAwake());
        }
    }

    public int TouchingColliders
    {
        get
        {
            int n = 0;
            using (_world.Enter())
                foreach (var c in EngineObject.FindObjectsOfType<Collider2D>())
                    if (c.IsTouchingLayers()) n++;
            return n;
        }
    }

    /// <summary>Updates every frame and runs a routine that alternates a frame wait and a timed wait.</summary>
    private sealed class Ticker : Component
    {
        private static readonly WaitSeconds Pause = new(0.1f);
        public float total;
        public Vector3 seen;
        public int beats;

        protected override void Start() => StartRoutine(Beat());

        protected override void Update()
        {
            total += Time.deltaTime;
            seen = transform.position;
        }

        private IEnumerator Beat()
        {
            while (true)
            {
                beats++;
                yield return null;
                yield return Pause;
            }
        }
    }

    /// <summary>A fish's mouth: a trigger in front of the body that notes what it touches.</summary>
    private sealed class Mouth : Component
    {
        public int inside;
        public int bites;

        protected override void OnTriggerEnter2D(Collider2D other) { inside++; bites++; }
        protected override void OnTriggerExit2D(Collider2D other) => inside--;
    }

    /// <summary>Swims left and right across the bowl, turning at the walls, like a fish chasing food.</summary>
    private sealed class Swimmer : Component
    {
        public float thrust = 900f;
        public Vector2 lastHit;
        public int touching;
        private Rigidbody2D _rb = null!;
        private float _heading = 1f;

        protected override void OnCollisionEnter2D(Collision2D collision) => touching++;
        protected override void OnCollisionExit2D(Collision2D collision) => touching--;

        protected override void OnCollisionStay2D(Collision2D collision)
        {
            if (collision.contactCount > 0) lastHit = collision.GetContact(0).point;
        }

        protected override void Awake() => _rb = GetComponent<Rigidbody2D>()!;

        protected override void FixedUpdate()
        {
            var p = _rb.position;
            if (p.X > 34f) _heading = -1f;
            else if (p.X < -34f) _heading = 1f;
            float lift = p.Y < 6f ? 1f : -0.5f;
            _rb.AddForce(new Vector2(_heading * thrust, lift * thrust * 0.5f));
        }
    }

    public void Build()
    {
        _world = new World(new WorldOptions { Name = "bench", Seed = 1, LogToConsole = false });
        var sleep = _stirred && Environment.GetEnvironmentVariable("SLEEPOK") is null ? RigidbodySleepMode2D.NeverSleep : RigidbodySleepMode2D.StartAwake;
        using (_world.Enter())
        {
            Static("floor", new Vector2(0, -1), new Vector2(80, 2));
            Static("left", new Vector2(-41, 20), new Vector2(2, 44));
            Static("right", new Vector2(41, 20), new Vector2(2, 44));
            var rng = _world.Random;
            for (int i = 0; i < CircleBodies; i++)
            {
                var go = new GameObject("food" + i);
                go.transform.position = new Vector3(rng.Range(-38f, 38f), rng.Range(1f, 40f), 0);
                var rb = go.AddComponent<Rigidbody2D>();
                rb.drag = 1f;
                rb.sleepMode = sleep;
                go.AddComponent<CircleCollider2D>().radius = 0.3f;
            }
            for (int i = 0; i < CapsuleBodies; i++)
            {
                var go = new GameObject("fish" + i);
                go.transform.position = new Vector3(-36 + i * 4.8f, 42f, 0);
                var rb = go.AddComponent<Rigidbody2D>();
                rb.mass = 5;
                rb.sleepMode = sleep;
                var cap = go.AddComponent<CapsuleCollider2D>();
                cap.size = new Vector2(2.4f, 0.8f);
                cap.direction = CapsuleDirection2D.Horizontal;
                if (_stirred) go.AddComponent<Swimmer>();
                var mouth = new GameObject("mouth" + i);
                mouth.transform.SetParent(go.transform, false);
                mouth.transform.localPosition = new Vector3(1.4f, 0, 0);
                var bite = mouth.AddComponent<CircleCollider2D>();
                bite.radius = 0.5f;
                bite.isTrigger = true;
                mouth.AddComponent<Mouth>();
            }
            for (int i = 0; i < UpdatingComponents; i++) new GameObject("ticker" + i).AddComponent<Ticker>();
        }
        // Let the pile fall and settle so what follows is the steady state.
        for (int i = 0; i < 600; i++) _world.RunFrame(StepFrame);
    }

    private static void Static(string name, Vector2 at, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(at, 0);
        go.AddComponent<BoxCollider2D>().size = size;
    }

    public void Frame(float seconds)
    {
        _world.timeScale = 1f;
        _world.RunFrame(seconds);
    }

    /// <summary>A frame with all its slots but the fixed step (the world is paused).</summary>
    public void FrameWithoutStep()
    {
        _world.timeScale = 0f;
        _world.RunFrame(StepFrame);
    }
}
