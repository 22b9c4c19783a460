/*
 * Checks that several worlds in one process keep their statics, random numbers and current-world
 * scope apart, and that a headless host steps them together. Objects are created inside an Enter
 * scope, which sets the world that static calls act on, and disposing it restores the one before.
 * GameManager stands for a singleton with per-world statics, and Dice records one draw per frame,
 * so leaks between worlds show up as wrong counts or sequences.
 */
namespace Brinemaw.Engine.Tests;

public class WorldTests
{
    private sealed class GameManager : Component
    {
        /// <summary>
        /// One static field with a separate value for each world. Without a factory it reads as
        /// null until Awake sets it.
        /// </summary>
        private static readonly WorldLocal<GameManager> _instance = new();
        public static GameManager? instance { get => _instance.Value; set => _instance.Value = value!; }

        /// <summary>
        /// The factory gives each world a list of its own, so callers need no null check.
        /// </summary>
        private static readonly WorldLocal<List<GameManager>> _all = new(() => new());
        public static List<GameManager> all => _all.Value;

        public int frames;

        protected internal override void Awake()
        {
            // A second manager in the same world removes its object and returns before it is added
            // to the list, so the first one stays the instance.
            if (instance is not null) { Destroy(gameObject); return; }
            instance = this;
            all.Add(this);
        }

        protected internal override void Update() => frames++;
    }

    [Fact]
    public void Two_worlds_in_one_process_keep_separate_statics_and_step_together()
    {
        var host = new HeadlessHost();
        var a = host.CreateWorld(new WorldOptions { Name = "a", LogToConsole = false });
        var b = host.CreateWorld(new WorldOptions { Name = "b", LogToConsole = false });
        GameManager ga, gb;
        using (a.Enter()) ga = new GameObject("GameManager").AddComponent<GameManager>();
        using (b.Enter())
        {
            gb = new GameObject("GameManager").AddComponent<GameManager>();
            new GameObject("second").AddComponent<GameManager>(); // removes itself in this world only
        }
        // Called with no world entered: the host makes each world current for its own step, and
        // none is left current afterwards.
        host.StepFrames(3);
        using (a.Enter())
        {
            Assert.Same(ga, GameManager.instance);
            Assert.Single(GameManager.all);
        }
        using (b.Enter())
        {
            Assert.Same(gb, GameManager.instance);
            Assert.Single(GameManager.all);
            Assert.Null(GameObject.Find("second"));
        }
        // Three and not six: each manager is updated once per host frame.
        Assert.Equal(3, ga.frames);
        Assert.Equal(3, gb.frames);
        Assert.Null(World.Current);
    }

    [Fact]
    public void Code_outside_any_world_gets_a_clear_error()
    {
        var e = Assert.Throws<InvalidOperationException>(() => new GameObject("x"));
        Assert.Contains("no current world", e.Message);
    }

    [Fact]
    public void Scopes_nest_and_restore()
    {
        var a = new World(new WorldOptions { LogToConsole = false });
        var b = new World(new WorldOptions { LogToConsole = false });
        using (a.Enter())
        {
            using (b.Enter()) Assert.Same(b, World.Current);
            // Leaving the inner scope goes back to the outer world, not to none.
            Assert.Same(a, World.Current);
        }
        Assert.Null(World.Current);
    }

    [Fact]
    public void Worlds_on_parallel_threads_do_not_see_each_other()
    {
        var results = new int[4];
        Parallel.For(0, 4, i =>
        {
            var host = new HeadlessHost();
            var w = host.CreateWorld(new WorldOptions { LogToConsole = false });
            using (w.Enter())
            {
                for (int k = 0; k <= i; k++) new GameObject("gm").AddComponent<GameManager>();
                host.StepFrames(5);
                // Thread i creates i + 1 managers, but one survives in each world: 1 * 10 + 5
                // frames = 15. Shared statics would leave some worlds without a manager of their
                // own. Each thread writes only its own slot.
                results[i] = GameManager.all.Count * 10 + GameManager.instance!.frames;
            }
        });
        Assert.Equal([15, 15, 15, 15], results);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(12345)]
    public void The_same_seed_gives_the_same_numbers(int seed)
    {
        var a = new WorldRandom(seed);
        var b = new WorldRandom(seed);
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(a.Range(-70f, 70f), b.Range(-70f, 70f));
            Assert.Equal(a.Range(0, 16), b.Range(0, 16));
        }
    }

    private sealed class Dice : Component
    {
        public readonly List<int> rolls = new();
        /// <summary>
        /// Draws from the generator of the world being stepped.
        /// </summary>
        protected internal override void Update() => rolls.Add(Rand.Range(0, 1000));
    }

    // seeds of two worlds stepped together → whether their draws match
    [Theory]
    [InlineData(42, 42, true)]
    [InlineData(42, 43, false)]
    public void Each_world_draws_from_its_own_seed_while_worlds_step_together(int seedA, int seedB, bool same)
    {
        var host = new HeadlessHost();
        var a = host.CreateWorld(new WorldOptions { Name = "a", Seed = seedA, LogToConsole = false });
        var b = host.CreateWorld(new WorldOptions { Name = "b", Seed = seedB, LogToConsole = false });
        Dice da, db, extra;
        using (a.Enter()) da = new GameObject("dice").AddComponent<Dice>();
        using (b.Enter())
        {
            db = new GameObject("dice").AddComponent<Dice>();
            // A second consumer in world b only: b's extra draws must not shift world a's sequence.
            extra = new GameObject("more dice").AddComponent<Dice>();
        }
        host.StepFrames(10);

        // A world with the same seed and nothing else drawing from it gives the undisturbed
        // sequence to compare with.
        var alone = new HeadlessHost().CreateWorld(new WorldOptions { Seed = seedA, LogToConsole = false });
        Dice reference;
        using (alone.Enter()) reference = new GameObject("dice").AddComponent<Dice>();
        for (int i = 0; i < 10; i++) alone.RunFrame(1f / 60f);

        Assert.Equal(reference.rolls, da.rolls);
        Assert.Equal(seedB, b.Random.Seed);
        // In world b two dice draw in turn each frame, so merging their lists pairwise restores
        // the order of the draws. The first ten, from five frames, match the lone world's ten when
        // the seeds are equal.
        var interleaved = db.rolls.Zip(extra.rolls, (x, y) => new[] { x, y }).SelectMany(p => p).Take(10).ToList();
        Assert.Equal(same, interleaved.SequenceEqual(reference.rolls));
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(-3, 3)]
    [InlineData(4, 4)]
    [InlineData(5, 1)]
    public void Integer_ranges_exclude_the_top(int min, int max)
    {
        var r = new WorldRandom(1);
        for (int i = 0; i < 200; i++)
        {
            int v = r.Range(min, max);
            // An empty or reversed range does not throw but gives min: (4, 4) yields 4 and (5, 1)
            // yields 5.
            if (max <= min) Assert.Equal(min, v);
            else Assert.InRange(v, min, max - 1);
        }
    }

    [Fact]
    public void RunUntil_stops_when_the_condition_holds_or_at_the_time_out()
    {
        var host = new HeadlessHost(0.1f);
        var w = host.CreateWorld(new WorldOptions { LogToConsole = false });
        Assert.True(host.RunUntil(() => host.Frames >= 3, 10));
        Assert.Equal(3, host.Frames);
        // The time-out counts from this call, not from the start of the host: 1.0 s at 0.1 s a
        // frame adds 10 frames to the 3 already run, making 13.
        Assert.False(host.RunUntil(() => false, 1.0));
        Assert.Equal(13, host.Frames);
        Assert.Equal(1.3, host.Clock.Now, 6);
        // A frame length of zero is refused, as time would never advance.
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessHost(0));
    }
}
