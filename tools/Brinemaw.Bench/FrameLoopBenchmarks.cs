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

    [Params(FrameLoopScene.Kind.Settled, FrameLoopScene.Kind.Drifting, FrameLoopScene.Kind.Stirred)]
    public FrameLoopScene.Kind Scene { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new FrameLoopScene(Scene);
        _scene.Build();
        _scene.WarmUp();
    }

    [Benchmark(Description = "frame with one fixed step")]
    public void FrameWithStep() => _scene.Frame(FrameLoopScene.StepFrame);

    [Benchmark(Description = "frame without a fixed step")]
    public void FrameWithoutStep() => _scene.FrameWithoutStep();
}

/// <summary>
/// A headless world with 1,000 dynamic circle bodies and 16 capsule bodies (each with a trigger
/// mouth), and 1,000 components that update every frame and each run a routine.
/// The swimmers apply forces, look for food with a circle query and count their contacts every step.
/// Settled: the circles have fallen into a pile on the floor of an 80 m bowl and sleep, as food does
/// once it lies on the seabed. Drifting: the circles float weightless and bounce about a 200 m by
/// 40 m arena, awake every step, while the 16 capsules swim across it, the way food and fish move in
/// open water. Stirred: the settled pile may not sleep and the capsules plough through it, so every
/// one of its contacts is solved every step (the worst case for the solver).
/// </summary>
public sealed class FrameLoopScene
{
    public const float StepFrame = 0.02f;
    public const int CircleBodies = 1000;
    public const int CapsuleBodies = 16;
    public const int UpdatingComponents = 1000;

    public enum Kind { Settled, Drifting, Stirred }

    /// <summary>Steps that let Aether's internal buffers (contact pool, island and broad-phase arrays) reach their high-water mark.</summary>
    public const int WarmupSteps = 5000;

    private readonly Kind _kind;
    private World _world = null!;

    public FrameLoopScene(Kind kind) => _kind = kind;

    public string Label => _kind switch
    {
        Kind.Settled => "settled (pile at rest, bodies asleep)",
        Kind.Drifting => "drifting (open water, all awake, 16 swimmers)",
        _ => "stirred (pile kept awake, 16 swimmers ploughing through)",
    };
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
        public int inSight;
        private readonly Collider2D[] _nearby = new Collider2D[32];
        private Rigidbody2D _rb = null!;
        private float _heading = 1f;
        public float turnAt = 34f;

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
            if (p.X > turnAt) _heading = -1f;
            else if (p.X < -turnAt) _heading = 1f;
            // Looks for food around it every step, as a fish's sensing does.
            inSight = Physics2D.OverlapCircleNonAlloc(p + new Vector2(_heading * 2f, 0), 3f, _nearby);
            float lift = p.Y < 6f ? 1f : -0.5f;
            _rb.AddForce(new Vector2(_heading * thrust, lift * thrust * 0.5f));
        }
    }

    public void Build()
    {
        _world = new World(new WorldOptions { Name = "bench", Seed = 1, LogToConsole = false });
        bool open = _kind == Kind.Drifting;
        float halfWidth = open ? 100f : 40f;
        float height = open ? 40f : 44f;
        var sleep = _kind == Kind.Settled ? RigidbodySleepMode2D.StartAwake : RigidbodySleepMode2D.NeverSleep;
        using (_world.Enter())
        {
            Static("floor", new Vector2(0, -1), new Vector2(halfWidth * 2, 2));
            Static("left", new Vector2(-halfWidth - 1, height / 2 - 2), new Vector2(2, height));
            Static("right", new Vector2(halfWidth + 1, height / 2 - 2), new Vector2(2, height));
            if (open) Static("surface", new Vector2(0, height - 1), new Vector2(halfWidth * 2, 2));
            var rng = _world.Random;
            for (int i = 0; i < CircleBodies; i++)
            {
                var go = new GameObject("food" + i);
                go.transform.position = new Vector3(rng.Range(-halfWidth + 2, halfWidth - 2), rng.Range(1f, height - 4), 0);
                var rb = go.AddComponent<Rigidbody2D>();
                rb.sleepMode = sleep;
                var circle = go.AddComponent<CircleCollider2D>();
                circle.radius = 0.3f;
                if (open)
                {
                    rb.gravityScale = 0;
                    circle.bounciness = 1;
                    circle.friction = 0;
                    float angle = rng.Range(0f, MathF.Tau);
                    rb.velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * rng.Range(2f, 4f);
                }
                else rb.drag = 1f;
            }
            for (int i = 0; i < CapsuleBodies; i++)
            {
                var go = new GameObject("fish" + i);
                go.transform.position = open
                    ? new Vector3(-90 + i * 12f, 4 + (i % 4) * 8f, 0)
                    : new Vector3(-36 + i * 4.8f, 42f, 0);
                var rb = go.AddComponent<Rigidbody2D>();
                rb.mass = 5;
                rb.sleepMode = sleep;
                if (open) rb.gravityScale = 0;
                var cap = go.AddComponent<CapsuleCollider2D>();
                cap.size = new Vector2(2.4f, 0.8f);
                cap.direction = CapsuleDirection2D.Horizontal;
                if (_kind != Kind.Settled) go.AddComponent<Swimmer>().turnAt = halfWidth - 6;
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
        // Let the circles fall or spread so what follows is the steady state.
        for (int i = 0; i < 600; i++) _world.RunFrame(StepFrame);
    }

    /// <summary>Runs the steps after which nothing allocates any more.</summary>
    public void WarmUp()
    {
        for (int i = 0; i < WarmupSteps; i++) Frame(StepFrame);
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
