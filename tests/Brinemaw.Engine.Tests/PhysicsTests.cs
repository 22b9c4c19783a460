/*
 * Checks the 2D physics layer by building small scenes, stepping a test world and comparing the
 * outcome with hand-worked numbers. Ball makes a moving body and Wall a collider without a body; a
 * test sets velocities, forces or layers on them, calls Step, then reads the bodies back. Contact
 * tests attach a ContactLog, which records callbacks during the steps for reading afterwards.
 * Query tests mostly ask Physics2D directly, often with no step at all. Positions that come out of
 * the solver are compared through the tolerance comparers at the end.
 */
namespace Brinemaw.Engine.Tests;

public class PhysicsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class per test case and disposes it afterwards, so cases
    /// do not share bodies. The 0.02 s frame is baked into the expected numbers: 50 steps make one
    /// second. Changing it means reworking them.
    /// </summary>
    private readonly TestWorld _t = new(0.02f);

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Gravity is off unless asked for, so a ball keeps the velocity a test gives it and expected
    /// positions are plain speed times time.
    /// </summary>
    private static Rigidbody2D Ball(string name, Vector2 at, float radius = 0.5f, float gravityScale = 0f)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(at, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.gravityScale = gravityScale;
        go.AddComponent<CircleCollider2D>().radius = radius;
        return rb;
    }

    /// <summary>
    /// Without a Rigidbody2D the box is static, which is why contact reports give a null rigidbody
    /// for it. It is centred on the given point: a floor at y = -0.5 with height 1 has its top at y
    /// = 0.
    /// </summary>
    private static BoxCollider2D Wall(string name, Vector2 at, Vector2 size, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(at, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    // gravity scale, steps → expected vertical velocity (no drag): v = g·scale·t
    [Theory]
    [InlineData(1f, 50, -9.81f)]
    [InlineData(0f, 50, 0f)]
    [InlineData(2f, 25, -9.81f)]
    [InlineData(-1f, 50, 9.81f)]
    [InlineData(9.8f, 10, -19.2276f)]
    public void Gravity_scale_multiplies_world_gravity(float scale, int steps, float expectedVy)
    {
        // Ten steps are 0.2 s, so scale 9.8 gives -9.81 · 9.8 · 0.2 = -19.2276.
        var rb = Ball("b", Vector2.Zero, gravityScale: scale);
        rb.mass = 3f; // mass does not change the fall
        _t.Step(steps);
        Assert.Equal(expectedVy, rb.velocity.Y, 2);
        Assert.Equal(0f, rb.velocity.X, 4);
    }

    // drag, steps → v after n steps from 10 = 10 / (1 + dt·drag)^n
    [Theory]
    [InlineData(0f, 10)]
    [InlineData(1f, 10)]
    [InlineData(5f, 50)]
    [InlineData(60f, 5)]
    public void Drag_slows_as_v_over_one_plus_dt_drag_per_step(float drag, int steps)
    {
        var rb = Ball("b", Vector2.Zero);
        rb.drag = drag;
        rb.velocity = new Vector2(10, 0);
        _t.Step(steps);
        // The divisor stays positive however strong the drag. Drag 60 divides by 2.2 a step,
        // leaving about 0.194 after five; multiplying by 1 - dt·drag instead would give -0.2 and
        // flip the direction at each step.
        float expected = 10f / MathF.Pow(1f + 0.02f * drag, steps);
        Assert.Equal(expected, rb.velocity.X, 2);
    }

    public static TheoryData<ForceMode2D, float, float> ForceCases => new()
    {
        // mode, mass → velocity after one step of a push of 10 (N or N·s)
        { ForceMode2D.Force, 1f, 10f * 0.02f },
        { ForceMode2D.Force, 2f, 5f * 0.02f },
        { ForceMode2D.Impulse, 1f, 10f },
        { ForceMode2D.Impulse, 4f, 2.5f },
    };

    [Theory]
    [MemberData(nameof(ForceCases))]
    public void Force_acts_over_the_step_and_impulse_at_once(ForceMode2D mode, float mass, float expectedVx)
    {
        var rb = Ball("b", Vector2.Zero);
        rb.mass = mass;
        _t.Step();
        rb.AddForce(new Vector2(10, 0), mode);
        // An impulse shows in the velocity before any step, 10 / 4 = 2.5 for mass 4. A force needs
        // the step's duration first: 10 / 2 · 0.02 = 0.1 for mass 2, so it is checked after the
        // step below.
        if (mode == ForceMode2D.Impulse) Assert.Equal(expectedVx, rb.velocity.X, 3);
        _t.Step();
        Assert.Equal(expectedVx, rb.velocity.X, 3);
        _t.Step();
        // A force lasts one step only; the velocity it gave stays.
        Assert.Equal(expectedVx, rb.velocity.X, 3);
    }

    [Fact]
    public void A_body_moves_its_object_and_a_moved_object_moves_its_body()
    {
        var rb = Ball("b", new Vector2(1, 2));
        // Z has no part in 2D physics; the 5 set here must survive the body writing X and Y back
        // to the transform.
        rb.transform.position = new Vector3(1, 2, 5);
        rb.velocity = new Vector2(1, 0);
        _t.Step(50);
        Assert.Equal(2f, rb.transform.position.X, 2);
        Assert.Equal(5f, rb.transform.position.Z);
        rb.transform.position = new Vector3(-10, 0, 5);
        _t.Step();
        // The step takes over the moved transform first and then advances it by one frame at speed
        // 1, hence the extra 0.02.
        Assert.Equal(-10f + 0.02f, rb.position.X, 3);
        // Angular drag would slow the turn. Without it, 90 degrees a second for 50 steps gives 90
        // degrees.
        rb.angularDrag = 0;
        rb.angularVelocity = 90f;
        _t.Step(50);
        Assert.Equal(90f, rb.transform.eulerAngles.Z, 0);
    }

    [Fact]
    public void Kinematic_bodies_ignore_forces_and_move_where_told()
    {
        // Gravity is switched on here so that standing still also proves that a kinematic body
        // does not fall.
        var rb = Ball("k", Vector2.Zero, gravityScale: 1f);
        rb.isKinematic = true;
        rb.AddForce(new Vector2(100, 0), ForceMode2D.Impulse);
        rb.MovePosition(new Vector2(1, 1));
        rb.MoveRotation(45f);
        _t.Step();
        Assert.Equal(new Vector2(1, 1), rb.position, new Vector2Comparer(1e-3f));
        Assert.Equal(45f, rb.rotation, 1);
        Assert.Equal(Vector2.Zero, rb.velocity);
        // Ten more steps show that the move was a single one: a velocity left over from getting
        // there would carry the body past (1, 1).
        _t.Step(10);
        Assert.Equal(new Vector2(1, 1), rb.position, new Vector2Comparer(1e-3f));
    }

    [Fact]
    public void Torque_turns_and_frozen_rotation_does_not()
    {
        var a = Ball("a", Vector2.Zero);
        // Five units apart, the two balls of radius 0.5 cannot touch and disturb each other's
        // spin.
        var b = Ball("b", new Vector2(5, 0));
        b.freezeRotation = true;
        a.angularDrag = b.angularDrag = 0;
        a.AddTorque(1f, ForceMode2D.Impulse);
        b.AddTorque(1f, ForceMode2D.Impulse);
        _t.Step();
        // A loose lower bound, so the test does not depend on the exact moment of inertia.
        Assert.True(a.angularVelocity > 1f);
        Assert.Equal(0f, b.angularVelocity);
    }

    [Fact]
    public void A_body_that_is_not_simulated_stays_put_and_touches_nothing()
    {
        var rb = Ball("b", Vector2.Zero, gravityScale: 1f);
        rb.simulated = false;
        // The floor's top runs through the ball's centre, so a simulated ball would be pushed out
        // of it as well as pulled by gravity.
        Wall("floor", new Vector2(0, -0.5f), new Vector2(10, 1));
        _t.Step(10);
        Assert.Equal(Vector2.Zero, rb.position);
        // The query may still find the floor at this point, so the check is for the ball's absence
        // and not for an empty result.
        Assert.DoesNotContain(Physics2D.OverlapPointAll(Vector2.Zero), c => c.gameObject == rb.gameObject);
    }

    // ---- contacts ----

    private sealed class ContactLog : Component
    {
        /// <summary>
        /// Entries are the callback kind, a space and the other object's name, in the order
        /// received; tests compare these strings literally.
        /// </summary>
        public readonly List<string> events = new();
        /// <summary>
        /// Filled on enter and not on stay or exit, so index 0 is the first touch. Tests read it
        /// many steps later, so the values must outlast the callback.
        /// </summary>
        public readonly List<Collision2D> collisions = new();
        /// <summary>
        /// Runs after the entry is logged, so a handler that destroys its own object does not lose
        /// the record.
        /// </summary>
        public Action<Collision2D>? onEnter;

        protected internal override void OnTriggerEnter2D(Collider2D other) => events.Add("TriggerEnter " + other.name);
        protected internal override void OnTriggerStay2D(Collider2D other) => events.Add("TriggerStay " + other.name);
        protected internal override void OnTriggerExit2D(Collider2D other) => events.Add("TriggerExit " + other.name);
        protected internal override void OnCollisionEnter2D(Collision2D c)
        {
            events.Add("CollisionEnter " + c.gameObject.name);
            collisions.Add(c);
            onEnter?.Invoke(c);
        }
        protected internal override void OnCollisionStay2D(Collision2D c) => events.Add("CollisionStay " + c.gameObject.name);
        protected internal override void OnCollisionExit2D(Collision2D c) => events.Add("CollisionExit " + c.gameObject.name);
    }

    /// <summary>
    /// Drops an entry equal to the one right before it, since the number of stays depends on
    /// timing. Enter, Stay, Stay, Exit becomes Enter, Stay, Exit; a second entry into the zone
    /// would still show. The test for index 0 keeps the look-back inside the list.
    /// </summary>
    private static List<string> Collapse(List<string> events) =>
        events.Where((e, i) => i == 0 || events[i - 1] != e).ToList();

    [Fact]
    public void A_trigger_reports_enter_stay_and_exit_to_both_sides()
    {
        var zone = Wall("zone", new Vector2(0, 0), new Vector2(2, 2), trigger: true);
        var zoneLog = zone.gameObject.AddComponent<ContactLog>();
        var fish = Ball("fish", new Vector2(-3, 0), 0.25f);
        var fishLog = fish.gameObject.AddComponent<ContactLog>();
        fish.velocity = new Vector2(10, 0);
        // 60 steps at speed 10 carry the fish from x = -3 to 9. With radius 0.25 it meets the zone
        // at x = -1.25 and leaves it at 1.25, so enter, stay and exit fall within the run.
        _t.Step(60);
        Assert.Equal(["TriggerEnter fish", "TriggerStay fish", "TriggerExit fish"], Collapse(zoneLog.events));
        Assert.Equal(["TriggerEnter zone", "TriggerStay zone", "TriggerExit zone"], Collapse(fishLog.events));
        // The fish passes through: triggers do not push.
        Assert.Equal(10f, fish.velocity.X, 3);
    }

    [Fact]
    public void A_collision_reports_contacts_with_normals_toward_the_receiver_and_relative_velocity()
    {
        var floor = Wall("floor", new Vector2(0, -0.5f), new Vector2(20, 1));
        var floorLog = floor.gameObject.AddComponent<ContactLog>();
        var ball = Ball("ball", new Vector2(0, 1.5f));
        var ballLog = ball.gameObject.AddComponent<ContactLog>();
        ball.velocity = new Vector2(0, -5);
        // The ball's underside starts 1 above the floor and drops 0.1 a step, so it lands after
        // about ten steps and the rest produce stays. With gravity off it arrives at exactly the 5
        // checked below.
        _t.Step(30);
        Assert.Equal("CollisionEnter floor", ballLog.events[0]);
        Assert.Contains("CollisionStay floor", ballLog.events);
        var c = ballLog.collisions[0];
        // In a report, collider and rigidbody belong to the other side, and otherRigidbody is the
        // receiver's own.
        Assert.Same(floor, c.collider);
        Assert.Null(c.rigidbody);
        Assert.Same(ball, c.otherRigidbody);
        Assert.True(c.contactCount >= 1);
        foreach (var p in c.contacts)
        {
            Assert.Equal(0f, p.normal.X, 3);
            Assert.Equal(1f, p.normal.Y, 3);   // away from the floor, toward the ball
            Assert.Equal(0f, p.point.Y, 1);
        }
        Assert.Equal(5f, c.relativeVelocity.Y, 1); // the floor seen from the ball comes up at 5
        // The floor's report of the same touch is mirrored: its normal points down, toward the
        // floor as receiver.
        var f = floorLog.collisions[0];
        Assert.Equal(-1f, f.GetContact(0).normal.Y, 3);
        Assert.Same(ball.gameObject, f.gameObject);

        // Leaving at 20 a second moves the ball 4 units in ten steps, and the exit must then be
        // the last entry.
        ball.velocity = new Vector2(0, 20);
        _t.Step(10);
        Assert.Equal("CollisionExit floor", ballLog.events[^1]);
        Assert.False(ball.GetComponent<Collider2D>()!.IsTouching(floor));
    }

    [Fact]
    public void A_body_removed_in_a_contact_callback_goes_at_the_end_of_the_frame_and_the_other_side_gets_its_exit()
    {
        var floor = Wall("floor", new Vector2(0, -0.5f), new Vector2(20, 1));
        var floorLog = floor.gameObject.AddComponent<ContactLog>();
        // The underside is 0.1 above the floor and falls 0.1 a step, so contact comes almost at
        // once and leaves steps for the removal and the exit.
        var ball = Ball("ball", new Vector2(0, 0.6f));
        var ballLog = ball.gameObject.AddComponent<ContactLog>();
        ball.velocity = new Vector2(0, -5);
        ballLog.onEnter = c => EngineObject.Destroy(ball.gameObject);
        var ball2 = Ball("ball2", new Vector2(3, 0.6f));
        ball2.velocity = new Vector2(0, -5);
        // Unlike Destroy above, this removes the object while the contact is still being reported,
        // which must leave no dangling body and log no error.
        ball2.gameObject.AddComponent<ContactLog>().onEnter = c => EngineObject.DestroyImmediate(ball2.gameObject);
        _t.Step(10);
        Assert.True(ball.gameObject == null);
        Assert.True(ball2.gameObject == null);
        Assert.Contains("CollisionExit ball", floorLog.events);
        Assert.Contains("CollisionExit ball2", floorLog.events);
        // The floor has no Rigidbody2D and is not counted, so zero means both balls are gone.
        Assert.Equal(0, _t.World.Physics.BodyCount);
        Assert.Empty(_t.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void Layers_that_ignore_each_other_pass_through_and_layer_changes_apply()
    {
        var floor = Wall("floor", new Vector2(0, -0.5f), new Vector2(20, 1));
        floor.gameObject.layer = 8;
        var ball = Ball("ball", new Vector2(0, 1f), gravityScale: 1f);
        ball.gameObject.layer = 9;
        Physics2D.IgnoreLayerCollision(8, 9);
        // Asked with the layers swapped, since the setting belongs to the pair and not to an
        // order.
        Assert.True(Physics2D.GetIgnoreLayerCollision(9, 8));
        _t.Step(40);
        // The floor fills y from -1 to 0. In 0.8 s of free fall the ball drops about 3.2 from y =
        // 1, well below it.
        Assert.True(ball.position.Y < -1f);
        ball.gameObject.layer = 0;
        ball.transform.position = new Vector3(0, 1, 0);
        // Without this reset the ball would start again with the speed of its earlier fall, about
        // 7.8 a second.
        ball.velocity = Vector2.Zero;
        _t.Step(60);
        // Layer 0 is not ignored by layer 8, so the ball comes to rest one radius above the
        // floor's top.
        Assert.Equal(0.5f, ball.position.Y, 1);
    }

    [Fact]
    public void Mass_is_ours_whatever_the_collider_size()
    {
        var small = Ball("s", Vector2.Zero, 0.1f);
        var big = Ball("b", new Vector2(10, 0), 3f);
        // Were mass taken from area, radius 3 would weigh 900 times as much as radius 0.1. With
        // mass 2 on both, an impulse of 2 gives each a speed of 1.
        small.mass = big.mass = 2f;
        small.AddForce(new Vector2(2, 0), ForceMode2D.Impulse);
        big.AddForce(new Vector2(2, 0), ForceMode2D.Impulse);
        Assert.Equal(1f, small.velocity.X, 3);
        Assert.Equal(1f, big.velocity.X, 3);
    }

    [Fact]
    public void A_static_collider_follows_its_transform()
    {
        var box = Wall("box", Vector2.Zero, Vector2.One);
        Assert.Same(box, Physics2D.OverlapPoint(Vector2.Zero));
        box.transform.position = new Vector3(5, 0, 0);
        // A new collider answers queries before any step, as the line before the move shows; the
        // move itself is checked after one step.
        _t.Step();
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(5, 0)));
    }

    [Fact]
    public void A_disabled_collider_leaves_physics_and_an_offset_moves_it()
    {
        var box = Wall("box", Vector2.Zero, Vector2.One);
        // No step runs in this test: switching the collider and shifting its offset must reach the
        // queries at once.
        box.enabled = false;
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        box.enabled = true;
        box.offset = new Vector2(2, 0);
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(2, 0)));
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        var b = box.bounds;
        // The centre includes the offset, although the object itself is still at the origin.
        Assert.Equal(new Vector3(2, 0, 0), b.center);
        Assert.Equal(1f, b.size.X, 3);
    }

    // ---- queries ----

    public static TheoryData<string, string[]> QueryCases => new()
    {
        { "circle at origin r=1", ["circle", "box"] },
        { "circle far away", [] },
        { "circle, mask layer 8 only", ["box"] },
        { "point inside capsule", ["capsule"] },
        { "point inside concave polygon notch", [] },
        { "point inside polygon arm", ["poly"] },
        { "circle, triggers hidden", ["box"] },
        { "box query around capsule", ["capsule"] },
    };

    [Theory]
    [MemberData(nameof(QueryCases))]
    public void Overlap_queries_find_exact_shapes_with_masks(string query, string[] expected)
    {
        // The scene is the same for each case. Around the origin sit the trigger circle, from x =
        // -1.3 to -0.3, and the box, from 0.7 to 1.7, both in reach of a radius 1 query. Capsule
        // and polygon are 10 units off to either side, so they cannot leak into those results.
        var circle = new GameObject("circle");
        circle.transform.position = new Vector3(-0.8f, 0, 0);
        var cc = circle.AddComponent<CircleCollider2D>();
        cc.radius = 0.5f;
        cc.isTrigger = true;
        var box = Wall("box", new Vector2(1.2f, 0), new Vector2(1, 1));
        box.gameObject.layer = 8;
        var capsule = new GameObject("capsule");
        capsule.transform.position = new Vector3(10, 0, 0);
        var cap = capsule.AddComponent<CapsuleCollider2D>();
        // The capsule spans y from -2 to 2. The box query centred at -2.2 reaches up to -1.95 and
        // so overlaps its tip by just 0.05.
        cap.size = new Vector2(1, 4);
        var poly = new GameObject("poly");
        poly.transform.position = new Vector3(-10, 0, 0);
        // An L shape: the notch at (0.5, 0.5) is outside.
        poly.AddComponent<PolygonCollider2D>().points = [new(-1, -1), new(1, -1), new(1, 0), new(0, 0), new(0, 1), new(-1, 1)];

        // The query text is the key to the case, so a misspelt one throws instead of passing with
        // an empty result. In polygon coordinates the notch point is (0.5, 0.5) and the arm point
        // (-0.5, 0.5).
        Collider2D[] found = query switch
        {
            "circle at origin r=1" => Physics2D.OverlapCircleAll(Vector2.Zero, 1f),
            "circle far away" => Physics2D.OverlapCircleAll(new Vector2(50, 50), 1f),
            "circle, mask layer 8 only" => Physics2D.OverlapCircleAll(Vector2.Zero, 1f, 1 << 8),
            "point inside capsule" => Physics2D.OverlapPointAll(new Vector2(10, 1.8f)),
            "point inside concave polygon notch" => Physics2D.OverlapPointAll(new Vector2(-9.5f, 0.5f)),
            "point inside polygon arm" => Physics2D.OverlapPointAll(new Vector2(-10.5f, 0.5f)),
            "circle, triggers hidden" => HiddenTriggers(() => Physics2D.OverlapCircleAll(Vector2.Zero, 1f)),
            "box query around capsule" => Physics2D.OverlapBoxAll(new Vector2(10, -2.2f), new Vector2(0.5f, 0.5f), 0),
            _ => throw new ArgumentException(query),
        };
        // Order counts as well: the circle is made before the box and must be listed first.
        Assert.Equal(expected, found.Select(c => c.name).ToArray());
    }

    /// <summary>
    /// Takes a delegate because the query has to run while the flag is off; a ready-made array
    /// would have been computed before. The finally block turns the flag back on even if the query
    /// throws, so that later queries see triggers.
    /// </summary>
    private static Collider2D[] HiddenTriggers(Func<Collider2D[]> q)
    {
        Physics2D.queriesHitTriggers = false;
        try { return q(); }
        finally { Physics2D.queriesHitTriggers = true; }
    }

    // query circle centre, radius → found? around a 2×2 box at the origin turned 45°, and a circle of
    // radius 0.5 at (5, 0) on a body turned 90° whose collider sits 1 to the body's right
    [Theory]
    [InlineData(1.9f, 0f, 0.5f, "box")]           // reaches the box's right corner at (1.414, 0)
    [InlineData(2.0f, 0f, 0.5f, "")]              // just short of that corner
    [InlineData(1.2f, 1.2f, 0.3f, "")]            // inside the box's bounding square, outside the turned box
    [InlineData(0.2f, -0.1f, 0.1f, "box")]        // wholly inside
    [InlineData(5f, 1.9f, 0.45f, "ring")]         // the turned body carries its collider up to (5, 1)
    [InlineData(6f, 0f, 0.45f, "")]               // where the collider would be without the turn
    public void Circle_queries_test_the_exact_turned_shapes(float x, float y, float r, string expected)
    {
        var box = Wall("box", Vector2.Zero, new Vector2(2, 2));
        box.transform.rotation = Mathf.RotationZ(45);
        var body = new GameObject("body");
        body.transform.position = new Vector3(5, 0, 0);
        body.transform.rotation = Mathf.RotationZ(90);
        body.AddComponent<Rigidbody2D>().gravityScale = 0;
        var ring = new GameObject("ring");
        ring.transform.SetParent(body.transform, false);
        // The body's quarter turn carries local (1, 0) to (0, 1), which puts the ring's centre at
        // (5, 1). A query at (5, 1.9) is 0.9 away, within 0.45 + 0.5; one at (6, 0) is 1.41 away
        // and misses.
        ring.transform.localPosition = new Vector3(1, 0, 0);
        ring.AddComponent<CircleCollider2D>().radius = 0.5f;

        var names = Physics2D.OverlapCircleAll(new Vector2(x, y), r).Select(c => c.name).ToArray();
        Assert.Equal(expected.Length == 0 ? [] : [expected], names);
        // The single-result query must agree with the array one, with null standing for nothing
        // found.
        Assert.Equal(expected.Length == 0 ? null : expected, Physics2D.OverlapCircle(new Vector2(x, y), r)?.name);
    }

    [Fact]
    public void NonAlloc_queries_fill_at_most_the_buffer_in_creation_order()
    {
        for (int i = 0; i < 5; i++) Wall("w" + i, new Vector2(i * 0.1f, 0), new Vector2(1, 1));
        var buffer = new Collider2D[3];
        // All five walls overlap the circle, but the return value is the number written, so it
        // stops at the buffer's length and the first made are kept.
        Assert.Equal(3, Physics2D.OverlapCircleNonAlloc(Vector2.Zero, 1, buffer));
        Assert.Equal(["w0", "w1", "w2"], buffer.Select(c => c.name));
        Assert.Equal(3, Physics2D.OverlapPointNonAlloc(new Vector2(0.2f, 0), buffer));
        Assert.Equal(0, Physics2D.OverlapCircleNonAlloc(new Vector2(50, 0), 1, buffer));
        // The right edges run from 0.5 for w0 to 0.9 for w4 in steps of 0.1, so x = 0.85 lies
        // inside w4 alone.
        Assert.Equal(1, Physics2D.OverlapPointNonAlloc(new Vector2(0.85f, 0.4f), new Collider2D[8], 1 << 0));
        Assert.Equal(0, Physics2D.OverlapCircleNonAlloc(Vector2.Zero, 1, buffer, 1 << 8));
    }

    [Fact]
    public void OverlapCollider_fills_at_most_the_result_array()
    {
        var probe = Wall("probe", Vector2.Zero, new Vector2(4, 4));
        // Centres run from -1.5 to 1.5 and the probe covers -2 to 2, so the five walls lie inside
        // it.
        for (int i = 0; i < 5; i++) Wall("w" + i, new Vector2(-1.5f + i * 0.75f, 0), new Vector2(0.5f, 0.5f));
        Wall("far", new Vector2(30, 0), Vector2.One);
        var results = new Collider2D[3];
        int n = Physics2D.OverlapCollider(probe, ContactFilter2D.NoFilter, results);
        Assert.Equal(3, n);
        Assert.Equal(["w0", "w1", "w2"], results.Select(r => r.name));
        var all = new Collider2D[10];
        Assert.Equal(5, probe.OverlapCollider(ContactFilter2D.NoFilter, all));
        // The ten slots have room to spare, so the probe is missing because it is left out of its
        // own results and not because the array was full.
        Assert.DoesNotContain(probe, all);
        var filtered = new ContactFilter2D { useTriggers = true }.SetLayerMask(1 << 8);
        // The walls are on the default layer, so a mask for layer 8 alone finds none of them.
        Assert.Equal(0, probe.OverlapCollider(filtered, all));
    }

    /// <summary>
    /// Unit boxes have their left face 0.5 before their centre. From x = -5 that gives 4.5 to the
    /// box at 0, 9.5 to the one at 5 and 2.5 to the one at -2. A distance of 4 stops short of the
    /// first. Rows without a hit carry a 0 that is not compared.
    /// </summary>
    public static TheoryData<Vector2, Vector2, float, int, string?, float> RayCases => new()
    {
        // origin, direction, distance, mask, first hit, hit distance
        { new(-5, 0), new(1, 0), float.PositiveInfinity, Physics2D.DefaultRaycastLayers, "near", 4.5f },
        { new(-5, 0), new(1, 0), 4f, Physics2D.DefaultRaycastLayers, null, 0f },
        { new(-5, 0), new(1, 0), 100f, 1 << 8, "far", 9.5f },
        { new(-5, 0), new(-1, 0), 100f, Physics2D.DefaultRaycastLayers, null, 0f },
        { new(0, 0), new(1, 0), 100f, Physics2D.DefaultRaycastLayers, "near", 0f },       // starts inside
        { new(-5, 3), new(1, 0), 100f, Physics2D.DefaultRaycastLayers, null, 0f },
        { new(-5, 0), new(1, 0), 100f, 1 << 2, "hidden", 2.5f },                           // the ignored layer only when asked for
        { new(-5, 0), Vector2.Zero, 100f, Physics2D.DefaultRaycastLayers, null, 0f },      // no direction
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Raycast_reports_the_nearest_hit_within_distance_and_mask(Vector2 origin, Vector2 dir, float distance, int mask, string? expected, float expectedDistance)
    {
        Wall("near", Vector2.Zero, Vector2.One);
        Wall("twin", Vector2.Zero, Vector2.One); // as near as "near", made after it: a tie goes to the one made first
        Wall("far", new Vector2(5, 0), Vector2.One).gameObject.layer = 8;
        Wall("hidden", new Vector2(-2, 0), Vector2.One).gameObject.layer = 2; // "Ignore Raycast"
        var hit = Physics2D.Raycast(origin, dir, distance, mask);
        Assert.Equal(expected, hit.collider?.name);
        // The single cast must equal the first entry of the full list; for a miss both give the
        // default hit, which has no collider and converts to false.
        Assert.Equal(Physics2D.RaycastAll(origin, dir, distance, mask).FirstOrDefault(), hit);
        if (expected is not null) Assert.Equal(expectedDistance, hit.distance, 3);
        Assert.Equal(expected is not null, (bool)hit);
    }

    [Fact]
    public void Linecast_and_RaycastAll_report_points_normals_and_order()
    {
        Wall("a", Vector2.Zero, Vector2.One);
        Wall("b", new Vector2(3, 0), Vector2.One);
        // The second argument is an end point and not a direction. The line ends at the centre of
        // "b", so it crosses both boxes, and the nearer must win.
        var hit = Physics2D.Linecast(new Vector2(-3, 0), new Vector2(3, 0));
        Assert.Equal("a", hit.collider!.name);
        Assert.Equal(new Vector2(-0.5f, 0), hit.point, new Vector2Comparer(1e-3f));
        Assert.Equal(new Vector2(-1, 0), hit.normal, new Vector2Comparer(1e-3f));
        Assert.Equal(["a", "b"], Physics2D.RaycastAll(new Vector2(-3, 0), Vector2.UnitX, 10).Select(h => h.collider!.name));
        Assert.False(Physics2D.Linecast(new Vector2(-3, 2), new Vector2(3, 2)));
    }

    [Fact]
    public void Colliders_on_children_move_with_the_parent_body()
    {
        var rb = new GameObject("fish").AddComponent<Rigidbody2D>();
        rb.gravityScale = 0;
        var mouth = new GameObject("mouth");
        mouth.transform.SetParent(rb.transform);
        mouth.transform.localPosition = new Vector3(1, 0, 0);
        var cc = mouth.AddComponent<CircleCollider2D>();
        cc.radius = 0.2f;
        // The mouth has no body of its own, so its collider attaches to the one on the parent.
        Assert.Same(rb, cc.attachedRigidbody);
        rb.velocity = new Vector2(0, 1);
        _t.Step(50);
        // One second at speed 1 lifts the parent by 1 and takes the mouth from (1, 0) to (1, 1).
        Assert.Same(cc, Physics2D.OverlapPoint(new Vector2(1, 1)));
        Assert.Equal(new Vector3(1, 1, 0), mouth.transform.position, new Vector3Comparer(1e-2f));
    }
}

/// <summary>
/// Treats vectors as equal up to and including the tolerance in straight-line distance. This is not
/// transitive: at 0.1, x = 0 matches 0.08 and 0.08 matches 0.16, but 0 does not match 0.16. It
/// suits pairwise asserts, not keys or grouping.
/// </summary>
public sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash, and close ones may differ in any bit, so the
    /// hash is constant.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}

/// <summary>
/// Distance covers Z too, so a drift in depth fails the comparison just as one in the plane does.
/// </summary>
public sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector3 v) => 0;
}
