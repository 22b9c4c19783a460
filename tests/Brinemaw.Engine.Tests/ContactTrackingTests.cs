/*
 * Steps small physics scenes and compares the callbacks a Journal component wrote down with the
 * expected sequence. Most tests build the scene from Floor and Body, step the shared world, change
 * something, then step again; Collapse squeezes the repeated stays so that a whole contact reads
 * as enter, stay, exit. Further tests cover fast bodies at a thin wall, sleeping bodies, layer
 * masks and a trigger that is switched on and off. Distances and step counts are chosen together,
 * at 0.02 s a step, so changing one means working out the others again.
 */
namespace Brinemaw.Engine.Tests;

/// <summary>
/// How touching pairs are followed from the step they meet to the step they part: one enter and one
/// exit per pair of colliders whatever their fixtures, no flicker when a touching collider is rebuilt,
/// exits when a collider leaves physics, and the touching queries.
/// </summary>
public class ContactTrackingTests : IDisposable
{
    private readonly TestWorld _t = new(0.02f);

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own world
    /// and closes it here.
    /// </summary>
    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Inside this class the name hides the static Journal that other tests of the namespace use.
    /// </summary>
    private sealed class Journal : Component
    {
        public readonly List<string> events = new();
        public Action? onEnter;

        /// <summary>
        /// The event is noted before onEnter runs, so whatever the action sets off is logged after
        /// the enter that caused it.
        /// </summary>
        protected internal override void OnCollisionEnter2D(Collision2D c) { events.Add("Enter " + c.gameObject.name); onEnter?.Invoke(); }
        protected internal override void OnCollisionStay2D(Collision2D c) => events.Add("Stay " + c.gameObject.name);
        protected internal override void OnCollisionExit2D(Collision2D c) => events.Add("Exit " + c.gameObject.name);
        protected internal override void OnTriggerEnter2D(Collider2D other) => events.Add("TriggerEnter " + other.name);
        protected internal override void OnTriggerStay2D(Collider2D other) => events.Add("TriggerStay " + other.name);
        protected internal override void OnTriggerExit2D(Collider2D other) => events.Add("TriggerExit " + other.name);
    }

    /// <summary>
    /// Drops an entry equal to the one before it: Enter, Stay, Stay, Exit becomes Enter, Stay,
    /// Exit. Two enters in a row would be merged too, so a count of enters must use the raw list.
    /// </summary>
    private static List<string> Collapse(List<string> events) =>
        events.Where((e, i) => i == 0 || events[i - 1] != e).ToList();

    /// <summary>
    /// The box is 1 high and centred at y = -0.5, so its top lies at y = 0 and a ball of radius 0.5
    /// rests with its centre at 0.5. It has no Rigidbody2D and stays put.
    /// </summary>
    private static BoxCollider2D Floor(float width = 20)
    {
        var go = new GameObject("floor");
        go.transform.position = new Vector3(0, -0.5f, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(width, 1);
        return box;
    }

    /// <summary>
    /// The position is set before the components are added, so the body starts where it is asked to
    /// and is not moved there later.
    /// </summary>
    private static Rigidbody2D Body(string name, Vector2 at, Action<GameObject> addShape)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(at, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        addShape(go);
        return rb;
    }

    /// <summary>
    /// The first two names are cases in AddShape; anything else gets the polygon, so a new shape
    /// needs its own case there.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "circle", "capsule", "concave polygon" };

    private static void AddShape(GameObject go, string shape)
    {
        switch (shape)
        {
            case "circle":
                go.AddComponent<CircleCollider2D>().radius = 0.5f;
                break;
            case "capsule":
                // Two end circles and a middle box: three fixtures touching the floor together.
                var cap = go.AddComponent<CapsuleCollider2D>();
                // 3 wide and 1 high makes ends of radius 0.5 with a middle 2 wide. Like the other
                // two shapes it reaches 0.5 below its centre, so one starting height suits them
                // all.
                cap.size = new Vector2(3, 1);
                cap.direction = CapsuleDirection2D.Horizontal;
                break;
            default:
                // A U shape is split into several convex parts, each touching the floor.
                go.AddComponent<PolygonCollider2D>().points =
                    [new(-1.5f, -0.5f), new(1.5f, -0.5f), new(1.5f, 1), new(1, 1), new(1, 0), new(-1, 0), new(-1, 1), new(-1.5f, 1)];
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_pair_enters_and_exits_once_however_many_fixtures_touch(string shape)
    {
        var floor = Floor();
        var floorLog = floor.gameObject.AddComponent<Journal>();
        var rb = Body("thing", new Vector2(0, 1.5f), go => AddShape(go, shape));
        // Without turning, the capsule and the U land flat and their parts touch the floor
        // together, which is the case under test.
        rb.freezeRotation = true;
        _t.Step(60);
        Assert.Equal(["Enter thing", "Stay thing"], Collapse(floorLog.events));

        // With gravity off the body does not fall back for a second enter: 20 steps at 10 m/s
        // carry it about 4 m up.
        rb.gravityScale = 0;
        rb.velocity = new Vector2(0, 10);
        _t.Step(20);
        Assert.Equal(["Enter thing", "Stay thing", "Exit thing"], Collapse(floorLog.events));
        // Counted on the raw log, because Collapse would hide two enters in a row, one per
        // fixture.
        Assert.Single(floorLog.events, e => e.StartsWith("Enter"));
        Assert.Single(floorLog.events, e => e.StartsWith("Exit"));
    }

    // A collider changed while it touches is rebuilt in physics; the pair must carry on as one contact.
    [Theory]
    [InlineData("size")]
    [InlineData("offset")]
    [InlineData("density")]
    public void Reshaping_a_touching_collider_keeps_its_contact_going(string change)
    {
        var floor = Floor();
        var ball = Body("ball", new Vector2(0, 0.5f), go => go.AddComponent<CircleCollider2D>().radius = 0.5f);
        var log = ball.gameObject.AddComponent<Journal>();
        _t.Step(30);
        Assert.Equal(["Enter floor", "Stay floor"], Collapse(log.events));
        switch (change)
        {
            // Size and offset rebuild the resting side of the pair, density the moving side. The
            // ball is still over the floor after each change.
            case "size": floor.size = new Vector2(30, 1); break;
            case "offset": floor.offset = new Vector2(0.5f, 0); break;
            default: ball.GetComponent<CircleCollider2D>()!.density = 3; break;
        }
        _t.Step(30);
        // A rebuild that broke the contact would add an exit and a second enter here.
        Assert.Equal(["Enter floor", "Stay floor"], Collapse(log.events));
    }

    [Theory]
    [InlineData("disable collider")]
    [InlineData("deactivate object")]
    [InlineData("stop simulating")]
    public void A_collider_leaving_physics_in_a_callback_gives_the_other_side_its_exit(string how)
    {
        var floor = Floor();
        var floorLog = floor.gameObject.AddComponent<Journal>();
        var ball = Body("ball", new Vector2(0, 1f), go => go.AddComponent<CircleCollider2D>().radius = 0.5f);
        var ballLog = ball.gameObject.AddComponent<Journal>();
        // The collider goes away from inside its own enter callback, while the step's contacts are
        // still being reported.
        ballLog.onEnter = () =>
        {
            switch (how)
            {
                case "disable collider": ball.GetComponent<CircleCollider2D>()!.enabled = false; break;
                case "deactivate object": ball.gameObject.SetActive(false); break;
                default: ball.simulated = false; break;
            }
        };
        _t.Step(40);
        // No stay may come between, and the floor gets its exit although the ball left physics
        // without moving apart.
        Assert.Equal(["Enter ball", "Exit ball"], Collapse(floorLog.events));
        Assert.False(floor.IsTouching(ball.GetComponent<CircleCollider2D>()!));
        Assert.False(floor.IsTouchingLayers());
        Assert.Empty(_t.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_trigger_sees_bodies_pass_without_pushing_them_and_can_turn_solid()
    {
        var gate = Floor();
        gate.isTrigger = true;
        var gateLog = gate.gameObject.AddComponent<Journal>();
        var ball = Body("ball", new Vector2(0, 2f), go => go.AddComponent<CircleCollider2D>().radius = 0.25f);
        // 25 steps at 5 m/s are 2.5 m, so the ball goes from y = 2 to -0.5, inside the floor. A
        // speed still at -5 shows that nothing pushed it.
        ball.velocity = new Vector2(0, -5);
        ball.gravityScale = 0;
        _t.Step(25);
        Assert.Equal(-5f, ball.velocity.Y, 3);
        Assert.Equal(["TriggerEnter ball", "TriggerStay ball"], Collapse(gateLog.events).Take(2));

        // Turned solid, the floor stops what comes next.
        _t.Step(40);
        // After 40 more steps the first ball is about 4 m further down, clear of the floor when it
        // turns solid.
        gate.isTrigger = false;
        var second = Body("second", new Vector2(0, 2f), go => go.AddComponent<CircleCollider2D>().radius = 0.25f);
        second.gravityScale = 0;
        second.velocity = new Vector2(0, -5);
        _t.Step(40);
        // At rest the centre would be at the radius, 0.25; the limit of 0.2 leaves room for a
        // little sinking in.
        Assert.True(second.position.Y > 0.2f, $"stopped on the floor, at {second.position.Y}");
        Assert.Contains("Enter second", gateLog.events);
    }

    // Aether moves a body at most 2 m a step: from 8 m the ball jumps to 10 m, over the 0.2 m wall at 9 m.
    [Theory]
    [InlineData(CollisionDetectionMode2D.Discrete, true)]
    [InlineData(CollisionDetectionMode2D.Continuous, false)]
    public void Only_continuous_detection_stops_a_fast_body_at_a_thin_wall(CollisionDetectionMode2D mode, bool passesThrough)
    {
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(9, 0, 0);
        wall.AddComponent<BoxCollider2D>().size = new Vector2(0.2f, 10);
        var ball = Body("ball", Vector2.Zero, go => go.AddComponent<CircleCollider2D>().radius = 0.2f);
        ball.gravityScale = 0;
        ball.collisionDetectionMode = mode;
        // 300 m/s would be 6 m a step, so the limit of 2 m applies and the ball stands at 2, 4, 6,
        // 8, then 10. The wall spans 8.9 to 9.1 and is missed by each of those stops.
        ball.velocity = new Vector2(300, 0);
        _t.Step(10);
        Assert.Equal(passesThrough, ball.position.X > 9);
    }

    [Fact]
    public void Continuous_detection_holds_while_a_discrete_world_steps_on_another_thread()
    {
        // One world keeps stepping a body left at its default detection while thirty others each
        // need continuous detection. Any detection state the worlds shared could let the ball
        // through, but only when the threads interleave badly, hence the many runs.
        using var stop = new CancellationTokenSource();
        var other = new Thread(() =>
        {
            var w = new World(new WorldOptions { Name = "discrete", LogToConsole = false });
            // Objects are created in the world entered on the current thread, so both threads
            // enter their own world to build. The frames are run after leaving the scope.
            using (w.Enter())
            {
                var rb = new GameObject("drifter").AddComponent<Rigidbody2D>();
                rb.gameObject.AddComponent<CircleCollider2D>();
            }
            while (!stop.IsCancellationRequested) w.RunFrame(0.02f);
        });
        other.Start();
        try
        {
            for (int run = 0; run < 30; run++)
            {
                var w = new World(new WorldOptions { Name = "continuous", LogToConsole = false });
                Rigidbody2D ball;
                using (w.Enter())
                {
                    var wall = new GameObject("wall");
                    wall.transform.position = new Vector3(9, 0, 0);
                    wall.AddComponent<BoxCollider2D>().size = new Vector2(0.2f, 10);
                    ball = Body("ball", Vector2.Zero, go => go.AddComponent<CircleCollider2D>().radius = 0.2f);
                    ball.gravityScale = 0;
                    ball.collisionDetectionMode = CollisionDetectionMode2D.Continuous;
                    ball.velocity = new Vector2(300, 0);
                }
                for (int i = 0; i < 10; i++) w.RunFrame(0.02f);
                Assert.True(ball.position.X < 9, $"run {run}: the ball went through the wall to {ball.position.X}");
            }
        }
        finally
        {
            // In the finally, so that a failed run also ends the other loop; a foreground thread
            // left running would keep the test process alive. Join makes sure it is done before
            // the token source is disposed.
            stop.Cancel();
            other.Join();
        }
    }

    // layer of the floor, mask asked → touching?
    [Theory]
    [InlineData(0, ~0, true)]
    [InlineData(8, 1 << 8, true)]
    [InlineData(8, ~(1 << 8), false)]
    public void IsTouchingLayers_reads_the_layer_of_what_is_touched(int floorLayer, int mask, bool expected)
    {
        // Layer n is bit n of the mask: the floor on layer 8 is found by 1 << 8 and missed by ~(1
        // << 8), which asks for every layer but that one.
        var floor = Floor();
        floor.gameObject.layer = floorLayer;
        var ball = Body("ball", new Vector2(0, 0.5f), go => go.AddComponent<CircleCollider2D>().radius = 0.5f);
        var collider = ball.GetComponent<CircleCollider2D>()!;
        _t.Step(20);
        Assert.Equal(expected, collider.IsTouchingLayers(mask));
        // Asking for one collider takes no mask, so this holds in the third row too, where the
        // layer query says no.
        Assert.True(collider.IsTouching(floor));

        ball.gravityScale = 0;
        ball.velocity = new Vector2(0, 10);
        _t.Step(20);
        Assert.False(collider.IsTouchingLayers(mask));
        Assert.False(collider.IsTouching(floor));
    }

    [Fact]
    public void Stays_keep_coming_while_a_body_sleeps_on_the_floor()
    {
        Floor();
        var ball = Body("ball", new Vector2(0, 0.5f), go => go.AddComponent<CircleCollider2D>().radius = 0.5f);
        var log = ball.gameObject.AddComponent<Journal>();
        _t.Step(200);
        Assert.True(ball.IsSleeping());
        int before = log.events.Count;
        _t.Step(10);
        // One stay per step, although a sleeping body no longer moves.
        Assert.Equal(10, log.events.Count - before);
        Assert.All(log.events.Skip(before), e => Assert.Equal("Stay floor", e));
    }

    // sleep mode → asleep after resting, asleep at the first step
    [Theory]
    [InlineData(RigidbodySleepMode2D.StartAwake, true, false)]
    [InlineData(RigidbodySleepMode2D.NeverSleep, false, false)]
    [InlineData(RigidbodySleepMode2D.StartAsleep, true, true)]
    public void Sleep_modes_decide_when_a_body_rests(RigidbodySleepMode2D mode, bool sleepsAtRest, bool asleepAtFirst)
    {
        Floor();
        var ball = Body("ball", new Vector2(0, 0.5f), go => go.AddComponent<CircleCollider2D>().radius = 0.5f);
        ball.sleepMode = mode;
        _t.Step(1);
        Assert.Equal(asleepAtFirst, ball.IsSleeping());
        if (asleepAtFirst)
        {
            // A push must wake a body that started asleep. The 200 steps that follow then let it
            // come to rest again.
            ball.AddForce(new Vector2(0, 1), ForceMode2D.Impulse);
            Assert.True(ball.IsAwake());
        }
        _t.Step(200);
        Assert.Equal(sleepsAtRest, ball.IsSleeping());
    }

    /// <summary>
    /// These names are matched again in the test, in the switch that makes the change and in the
    /// one that lists what is touched.
    /// </summary>
    public static TheoryData<string> MouthChanges => new() { "nothing", "moved", "scaled", "radius" };

    [Theory]
    [MemberData(nameof(MouthChanges))]
    public void A_trigger_on_a_body_opened_and_shut_again_and_again_sees_each_opening(string changeWhileShut)
    {
        // a fish's mouth: a trigger circle on a child of the body, enabled for a bite and disabled after it
        var fish = Body("fish", Vector2.Zero, go => go.AddComponent<CircleCollider2D>().radius = 0.5f);
        // Without gravity the fish stays at the origin, so the mouth's local position is also its
        // place in the world.
        fish.gravityScale = 0;
        var mouthGo = new GameObject("mouth");
        mouthGo.transform.SetParent(fish.transform, false);
        mouthGo.transform.localPosition = new Vector3(1, 0, 0);
        var mouth = mouthGo.AddComponent<CircleCollider2D>();
        mouth.radius = 0.3f;
        mouth.isTrigger = true;
        mouth.enabled = false;
        var log = mouthGo.AddComponent<Journal>();
        // food at the mouth, and more food where the mouth may be moved to
        var food = new GameObject("food");
        // The shut mouth would span x 0.7 to 1.3, reaching the food at 1.0 to 1.4 but neither the
        // fish's own circle, which ends at 0.5, nor the far food, which starts at 2.8.
        food.transform.position = new Vector3(1.2f, 0, 0);
        food.AddComponent<CircleCollider2D>().radius = 0.2f;
        var far = new GameObject("far");
        far.transform.position = new Vector3(3f, 0, 0);
        far.AddComponent<CircleCollider2D>().radius = 0.2f;
        _t.Step(2);
        // Taken with the mouth shut and compared after four bites: a trigger that comes and goes
        // must not add to the mass or take from it.
        float mass = fish.mass;
        var expected = new List<string>();
        for (int bite = 0; bite < 4; bite++)
        {
            mouth.enabled = true;
            _t.Step(3);
            mouth.enabled = false;
            _t.Step(2);
            expected.AddRange(["TriggerEnter food", "TriggerStay food", "TriggerExit food"]);
        }
        // Bites meet as exit then enter, two different entries, so Collapse merges nothing across
        // them and a missed opening shows.
        Assert.Equal(expected, Collapse(log.events));
        Assert.Equal(mass, fish.mass, 5);

        // a mouth changed while shut opens where and as it now is
        log.events.Clear();
        // Moved to x = 3 the mouth spans 2.7 to 3.3 and reaches just the far food. Scaled it has
        // radius 0.3 × 8 = 2.4, and the radius case 2.5; both cover the near and the far food from
        // x = 1.
        switch (changeWhileShut)
        {
            case "moved": mouthGo.transform.localPosition = new Vector3(3, 0, 0); break;
            case "scaled": mouthGo.transform.localScale = new Vector3(8, 8, 1); break;
            case "radius": mouth.radius = 2.5f; break;
        }
        mouth.enabled = true;
        _t.Step(2);
        string[] touching = changeWhileShut switch
        {
            "nothing" => ["food"],
            "moved" => ["far"],
            _ => ["fish", "food", "far"],
        };
        // The fish is left out on both sides, so the test does not say whether a mouth meets its
        // own body. Sorting leaves the order of the enters open too.
        var entered = log.events.Where(e => e.StartsWith("TriggerEnter ")).Select(e => e["TriggerEnter ".Length..]).Where(n => n != "fish").Order();
        Assert.Equal(touching.Where(n => n != "fish").Order(), entered);
        // A point query must agree with the contacts: x = 1.2 lies in the mouth in each case but
        // the moved one, which begins at 2.7.
        Assert.Equal(changeWhileShut != "moved", Physics2D.OverlapCircleAll(new Vector2(1.2f, 0), 0.01f).Contains(mouth));
    }
}

