/*
 * Runs a world's 2D physics on Aether and turns the outcome into transforms, contact callbacks and
 * query answers. Changing a collider just marks it dirty; Flush builds its fixtures, and Step and
 * the overlap and cast queries call Flush first. Step then pushes moved transforms and queued
 * moves into the bodies, runs the solver, writes poses back, and has UpdateContacts send callbacks
 * for the pairs that OnBeginContact and OnEndContact noted. Fixture tags lead from Aether back to
 * a Collider2D. Queries share the _found list, so a result must be copied out before the next one
 * starts.
 */
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Brinemaw.Engine.Physics;

/// <summary>Implemented by the engine's physics components so the world tells physics about them.</summary>
internal interface IPhysicsComponent { }

/// <summary>Two colliders touching, tracked from the step they meet to the step they part.</summary>
internal sealed class ContactPair
{
    /// <summary>
    /// a is the collider with the lower id, which gives a pair one key whichever way round Aether
    /// reports it. Both are null while the object waits in the pool.
    /// </summary>
    public Collider2D a = null!, b = null!;
    public int touchingContacts;   // Aether contacts of this pair now touching (one per pair of fixtures)
    /// <summary>
    /// Refreshed before an enter or stay that has listeners. An exit uses the value left from then,
    /// so it goes out as the same kind of callback as the last one.
    /// </summary>
    public bool trigger;
    /// <summary>
    /// True until UpdateContacts first handles the pair; if it is still true when the pair ends,
    /// the two met and parted within one step.
    /// </summary>
    public bool isNew;
    /// <summary>
    /// Set while the pair is in _parting, so a pair whose count falls to zero twice before the next
    /// update is queued once.
    /// </summary>
    public bool parting;
    /// <summary>
    /// Set once the pair has left _pairs, so the pass over _live can drop it by a flag instead of a
    /// search.
    /// </summary>
    public bool closed;
    public int hooksVersion = -1, hooksA, hooksB; // contact hooks listening on each side, cached
    /// <summary>
    /// One record per side, taken at that side's first collision callback and returned to _records
    /// when the pair ends. It is refilled for later callbacks, so a handler that wants to keep the
    /// data must copy it.
    /// </summary>
    public Collision2D? recordA, recordB;
    public Vector2 normal;          // from a toward b
    public int points;
    /// <summary>
    /// Room for four points over all the pair's contacts; GatherPoints stops storing when it is
    /// full but goes on adding up normals.
    /// </summary>
    public readonly Vector2[] point = new Vector2[4];
    public Vector2 relativeVelocity; // velocity of b minus a, before the step that made contact
}

/// <summary>
/// A world's 2D physics on Aether. We keep our own enter/stay/exit bookkeeping from the contact
/// list after each step, so callbacks run outside the solver and may remove anything.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = ~0;

    private readonly World _world;
    private readonly AWorld _aether;
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly List<Collider2D> _colliders = new();
    /// <summary>
    /// Colliders waiting for Flush. A new collider starts with dirty set but is not listed here, so
    /// the flag and this list are separate facts.
    /// </summary>
    private readonly List<Collider2D> _dirty = new();
    /// <summary>
    /// One mask per layer: bit j of entry i says that layers i and j collide. IgnoreLayerCollision
    /// writes both halves, which keeps the matrix symmetric.
    /// </summary>
    private readonly int[] _collides = new int[32];

    public PhysicsWorld(World world)
    {
        _world = world;
        // Gravity is applied per body (gravity × scale × mass) since Aether has no per-body scale.
        _aether = new AWorld(new AVec(0, 0));
        _aether.ContactManager.BeginContact = OnBeginContact;
        _aether.ContactManager.EndContact = OnEndContact;
        // Triggers are ordinary fixtures whose contacts never reach the solver. Aether's own sensors
        // would do, but their overlap test allocates on every step of every touching pair.
        _aether.ContactManager.PreSolve = KeepTriggersOutOfSolver;
        // With all bits set, every layer collides with every other until IgnoreLayerCollision
        // clears a bit.
        Array.Fill(_collides, ~0);
    }

    public Vector2 gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Queries report trigger colliders too.</summary>
    public bool queriesHitTriggers { get; set; } = true;

    /// <summary>Ray and line casts that start inside a collider report it at distance 0.</summary>
    public bool queriesStartInColliders { get; set; } = true;

    public int BodyCount => _bodies.Count;

    /// <summary>
    /// Raw Stopwatch ticks, turned into a TimeSpan when read. Step starts the clock before it takes
    /// the gate, so a wait for another world's step is counted too.
    /// </summary>
    private long _solverTicks;

    /// <summary>Time spent inside Aether's own step (broad phase, narrow phase, solver) since the world began; for profiling.</summary>
    public TimeSpan SolverTime => System.Diagnostics.Stopwatch.GetElapsedTime(0, _solverTicks);

    /// <summary>
    /// How many live bodies use continuous detection. EnableBody, DisableBody and
    /// OnDetectionModeChanged must keep it exact, since Step turns sub-steps on for the whole world
    /// while it is above zero.
    /// </summary>
    private int _continuousBodies;
    /// <summary>
    /// Static because the setting it guards is process-wide: a lock per world would not keep two
    /// worlds from changing it under each other.
    /// </summary>
    private static readonly object AetherStepGate = new();

    /// <summary>
    /// Call this just when the mode really changes, as each call moves the count by one. A
    /// component without a body is not counted yet; EnableBody reads its mode when the body is
    /// made.
    /// </summary>
    internal void OnDetectionModeChanged(Rigidbody2D rb, bool continuous)
    {
        if (rb.body is null) return;
        _continuousBodies += continuous ? 1 : -1;
    }

    internal static AVec ToA(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 FromA(AVec v) => new(v.X, v.Y);

    // ---- layer collision matrix ----

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        // The cast to uint folds negatives into the same test: -1 becomes 4294967295 and fails
        // like 32 does.
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0 to 31");
        if (ignore)
        {
            // For layers 8 and 9 this clears bit 9 in entry 8 and bit 8 in entry 9.
            _collides[layer1] &= ~(1 << layer2);
            _collides[layer2] &= ~(1 << layer1);
        }
        else
        {
            _collides[layer1] |= 1 << layer2;
            _collides[layer2] |= 1 << layer1;
        }
        // Fixtures hold their own copy of the masks, so those already built must be given the new
        // ones; later ones get them in Build.
        foreach (var c in _colliders) ApplyFilter(c);
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) => (_collides[layer1] & (1 << layer2)) == 0;

    /// <summary>The layers that a layer collides with.</summary>
    public int GetLayerCollisionMask(int layer) => _collides[layer];

    /// <summary>
    /// A collider takes the layer of its own object, so colliders on child objects are not touched
    /// here.
    /// </summary>
    internal void OnLayerChanged(GameObject go)
    {
        foreach (var c in go.components)
            if (c is Collider2D col) ApplyFilter(col);
    }

    private void ApplyFilter(Collider2D c)
    {
        // Layer 3 gives category 8 and, as its mask, row 3 of the matrix. Aether lets two fixtures
        // meet when each one's mask holds the other's category, and the symmetric matrix makes
        // both sides agree.
        int layer = c.gameObject.layer;
        foreach (var f in c.fixtures)
        {
            f.CollisionCategories = (Category)(1 << layer);
            f.CollidesWith = (Category)_collides[layer];
        }
    }

    // ---- bodies and colliders ----

    internal void OnComponentAdded(IPhysicsComponent c) { }

    /// <summary>
    /// Removal takes the same path as disabling. Both methods cope with a component that was
    /// disabled before, so the order of the two does not matter.
    /// </summary>
    internal void OnComponentRemoved(IPhysicsComponent c)
    {
        if (c is Rigidbody2D rb) DisableBody(rb);
        else if (c is Collider2D col) DisableCollider(col);
    }

    internal void EnableBody(Rigidbody2D rb)
    {
        if (rb.body is not null) return;
        var t = rb.transform;
        rb.body = _aether.CreateBody(ToA(t.position.XY()), Mathf.ZAngle(t.rotation) * Mathf.Deg2Rad, BodyType.Dynamic);
        rb.ConfigureNewBody();
        rb.physics = this;
        if (rb.collisionDetectionMode == CollisionDetectionMode2D.Continuous) _continuousBodies++;
        // Without this stamp the first Step would take the new body for one that game code had
        // moved.
        rb.syncedVersion = ChainVersion(t);
        _bodies.Add(rb);
        // Colliders of this object and its children now move with this body.
        foreach (var c in rb.gameObject.GetComponentsInChildren<Collider2D>(true))
            if (c.registered) MarkDirty(c);
        // The colliders marked above get their fixtures at the next Flush, where Build applies the
        // mass again; this call covers the time until then, and a body that has no colliders.
        rb.ApplyMass();
    }

    internal void DisableBody(Rigidbody2D rb)
    {
        if (rb.body is null) return;
        // Must run while the body still exists, as it is removed and set to null below.
        rb.CaptureVelocity();
        // Goes by c.rb, the body the fixtures were really built on, and not by the hierarchy,
        // which may have changed since. Marking the collider dirty lets the next Flush find it
        // another host or make it static.
        foreach (var c in _colliders)
            if (ReferenceEquals(c.rb, rb)) { DropFixtures(c); MarkDirty(c); }
        if (rb.collisionDetectionMode == CollisionDetectionMode2D.Continuous) _continuousBodies--;
        _aether.Remove(rb.body);
        // Build and attachedRigidbody treat a Rigidbody2D with a null body as not there.
        rb.body = null;
        _bodies.Remove(rb);
    }

    internal void EnableCollider(Collider2D c)
    {
        if (!c.registered)
        {
            c.registered = true;
            _colliders.Add(c);
        }
        // No fixtures are made here; several changes before the next Flush cost one build.
        MarkDirty(c);
    }

    internal void DisableCollider(Collider2D c)
    {
        // Removing fixtures makes Aether report their contacts as ended at once, so the pairs are
        // queued here and their exits go out in the next UpdateContacts.
        DropFixtures(c);
        if (c.registered)
        {
            c.registered = false;
            _colliders.Remove(c);
            _dirty.Remove(c);
        }
    }

    internal void MarkDirty(Collider2D c)
    {
        if (!c.registered) return;
        // The flag alone cannot decide, since a new collider is dirty but unlisted. The inner
        // check keeps a collider from being listed twice.
        if (!c.dirty || !_dirty.Contains(c))
        {
            c.dirty = true;
            if (!_dirty.Contains(c)) _dirty.Add(c);
        }
    }

    private void DropFixtures(Collider2D c)
    {
        // Read before the fields are cleared, because the body it leaves needs its mass worked out
        // again at the end.
        var rb = c.rb;
        if (c.body is not null)
        {
            // A static body made for this collider goes as a whole. On a Rigidbody2D's body just
            // this collider's fixtures are taken off, and those of its other colliders stay.
            if (c.ownsBody) _aether.Remove(c.body);
            else foreach (var f in c.fixtures) c.body.Remove(f);
        }
        c.fixtures.Clear();
        c.body = null;
        c.ownsBody = false;
        c.rb = null;
        // A collider's hooks include those on its body's object, so cached hook sets must be
        // counted again when it changes body.
        listenerVersion++;
        if (rb is not null && rb.body is not null) rb.ApplyMass();
    }

    private readonly List<Shape> _shapeScratch = new();

    /// <summary>Builds the fixtures of colliders changed since the last build.</summary>
    internal void Flush()
    {
        if (_dirty.Count == 0) return;
        // Count is read on each turn, so a collider added to the list while others are being built
        // is built too.
        for (int i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            if (c.removed || !c.registered) continue;
            Build(c);
        }
        _dirty.Clear();
    }

    private void Build(Collider2D c)
    {
        DropFixtures(c);
        // Cleared before the work starts, so attachedRigidbody can answer from c.rb once this
        // build has set it.
        c.dirty = false;
        // The nearest Rigidbody2D decides. If it has no body the collider becomes static, without
        // a look further up; EnableBody marks it dirty again when that body is made.
        var rb = c.gameObject.GetComponentInParent<Rigidbody2D>();
        if (rb is not null && rb.body is null) rb = null;
        ABody body;
        Transform host;
        if (rb is not null)
        {
            body = rb.body!;
            host = rb.transform;
            c.ownsBody = false;
        }
        else
        {
            host = c.transform;
            body = _aether.CreateBody(ToA(host.position.XY()), Mathf.ZAngle(host.rotation) * Mathf.Deg2Rad, BodyType.Static);
            body.Tag = c;
            c.ownsBody = true;
        }
        c.body = body;
        c.rb = rb;
        listenerVersion++;
        c.syncedVersion = ChainVersion(c.transform);
        // Turns collider points into the host body's space. With the body at (10, 0) turned by 90
        // degrees, a point at (10, 2) in the world is offset by (0, 2), and turning that back by
        // 90 degrees gives (2, 0).
        var frame = new ShapeFrame(c.transform, host.position.XY(), Mathf.ZAngle(host.rotation) * Mathf.Deg2Rad);
        _shapeScratch.Clear();
        try
        {
            c.BuildShapes(_shapeScratch, frame);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            // Shapes added before the failure are dropped too, so a collider is never left with
            // part of its outline. It stays registered without fixtures until something marks it
            // dirty again.
            _world.Log.Warning($"collider on {c.gameObject.name} has an unusable shape ({e.Message}); it is left out of physics");
            _shapeScratch.Clear();
        }
        foreach (var shape in _shapeScratch)
        {
            var f = body.CreateFixture(shape);
            // This tag is how contact and query callbacks get from a fixture to its collider. One
            // collider may own several fixtures, which is why contacts are counted and query hits
            // are filtered for repeats.
            f.Tag = c;
            f.Friction = c.friction;
            f.Restitution = c.bounciness;
            c.fixtures.Add(f);
        }
        // New fixtures start with Aether's own filter, so the layer masks have to be set after
        // each build.
        ApplyFilter(c);
        rb?.ApplyMass();
    }

    internal static void AddPolygon(List<Shape> shapes, Vertices verts, float density)
    {
        // The absolute value makes the test independent of winding. An outline with almost no
        // area, such as three points on one line, adds no shape.
        if (Math.Abs(verts.GetSignedArea()) < 1e-6f) return;
        // Aether's polygons are counter-clockwise, and the inside test in CircleTouches depends on
        // that.
        verts.ForceCounterClockWise();
        // A convex outline within the vertex limit becomes one shape. Others, such as an L, are
        // cut into convex parts, and slivers among those parts are left out.
        if (verts.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && verts.IsConvex())
        {
            shapes.Add(new PolygonShape(verts, density));
            return;
        }
        foreach (var part in Triangulate.ConvexPartition(verts, TriangulationAlgorithm.Earclip))
            if (part.Count >= 3 && Math.Abs(part.GetSignedArea()) > 1e-6f)
                shapes.Add(new PolygonShape(part, density));
    }

    /// <summary>
    /// Adds up the versions of a transform and its ancestors, so that a moved parent shows up as
    /// well. Versions 3, 1 and 7 give 11; if the topmost goes to 8 the sum is 12, and a stored 11
    /// no longer matches.
    /// </summary>
    private static int ChainVersion(Transform t)
    {
        int v = 0;
        for (var cur = t; cur is not null; cur = cur.parent) v += cur.version;
        return v;
    }

    /// <summary>Moves a body to where its transform is now (after game code set position or rotation).</summary>
    internal void SyncBodyFromTransform(Rigidbody2D rb)
    {
        if (rb.body is null) return;
        var t = rb.transform;
        rb.body.SetTransform(ToA(t.position.XY()), Mathf.ZAngle(t.rotation) * Mathf.Deg2Rad);
        // Setting the pose does not wake a sleeping body, and one left asleep would not react to
        // what it now overlaps.
        rb.body.Awake = true;
        rb.syncedVersion = ChainVersion(t);
    }

    // ---- the step ----

    internal void Step(float dt)
    {
        // Shapes and masses must be current before forces are worked out from them.
        Flush();

        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.body;
            if (body is null || rb.removed) continue;
            var t = rb.transform;
            // A mismatch means that the object or a parent was moved since the last step, so the
            // transform wins over the body. The stamp stays stale here, which makes the write-back
            // after the solver run and renew it for a body that is not static.
            if (ChainVersion(t) != rb.syncedVersion)
            {
                body.SetTransform(ToA(t.position.XY()), Mathf.ZAngle(t.rotation) * Mathf.Deg2Rad);
                body.Awake = true;
            }
            // The solver changes velocities as it resolves contacts, so the speed at impact has to
            // be saved now for OpenPair to read.
            rb.velocityBeforeStep = FromA(body.LinearVelocity);
            // Drag as v / (1 + dt·d) per step, through Aether's v·(1 − dt·d').
            body.LinearDamping = rb.drag / (1f + dt * rb.drag);
            // With drag 1 and dt 0.02 the damping is 1 / 1.02 = 0.9804, and 1 − 0.02 × 0.9804 =
            // 0.9804, which equals 1 / 1.02.
            body.AngularDamping = rb.angularDrag / (1f + dt * rb.angularDrag);
            if (rb.bodyType == RigidbodyType2D.Dynamic)
            {
                // Applying a force wakes a body, so sleeping ones are passed over. The factor of
                // mass cancels out in the solver: mass 4 gets a force of 39.24 and still falls at
                // 9.81.
                if (rb.gravityScale != 0 && gravity != Vector2.Zero && body.Awake)
                    body.ApplyForce(ToA(gravity * (rb.gravityScale * body.Mass)));
                if (rb.movePosition is { } mp || rb.moveRotation is not null)
                {
                    // A half that was not asked for keeps the body's present value, so a move
                    // alone does not turn it and a turn alone does not shift it.
                    var pos = rb.movePosition ?? FromA(body.Position);
                    float ang = rb.moveRotation is { } mr ? mr * Mathf.Deg2Rad : body.Rotation;
                    body.SetTransform(ToA(pos), ang);
                    body.Awake = true;
                    // A request holds for one step; left in place, it would pin the body there at
                    // each following step.
                    rb.movePosition = null;
                    rb.moveRotation = null;
                }
            }
            else if (rb.bodyType == RigidbodyType2D.Kinematic && (rb.movePosition is not null || rb.moveRotation is not null))
            {
                // A kinematic move is a velocity for one step, so it sweeps and touches on the way.
                var pos = rb.movePosition ?? FromA(body.Position);
                // From x = 1 to x = 1.5 with dt 0.02 this is 25 units a second, which covers the
                // 0.5 within the step.
                body.LinearVelocity = ToA((pos - FromA(body.Position)) / dt);
                if (rb.moveRotation is { } mr)
                    body.AngularVelocity = Mathf.DeltaAngle(body.Rotation * Mathf.Rad2Deg, mr) * Mathf.Deg2Rad / dt;
                body.Awake = true;
                // Tells the loop after the solver to stop the body again; otherwise it would coast
                // on past its target in the next step.
                rb.kinematicMoveActive = true;
                rb.movePosition = null;
                rb.moveRotation = null;
            }
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            // Just static colliders with a body of their own are followed here; the rest move with
            // their Rigidbody2D's body.
            if (!c.ownsBody || c.body is null) continue;
            int v = ChainVersion(c.transform);
            if (v != c.syncedVersion)
            {
                var t = c.transform;
                c.body.SetTransform(ToA(t.position.XY()), Mathf.ZAngle(t.rotation) * Mathf.Deg2Rad);
                c.syncedVersion = v;
            }
        }

        // Discrete by default as game code expects; time-of-impact sub-steps only while some body asks for them.
        // Aether keeps this switch process-wide, so it is set for each step, and worlds stepping on other
        // threads wait their turn rather than flip it under one another.
        long solverStart = System.Diagnostics.Stopwatch.GetTimestamp();
        lock (AetherStepGate)
        {
            nkast.Aether.Physics2D.Settings.ContinuousPhysics = _continuousBodies > 0;
            _aether.Step(dt);
        }
        _solverTicks += System.Diagnostics.Stopwatch.GetTimestamp() - solverStart;

        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.body;
            if (body is null || rb.removed) continue;
            if (rb.kinematicMoveActive)
            {
                // The velocity served this one move, so it is cleared now that the step has
                // carried it out.
                body.LinearVelocity = default;
                body.AngularVelocity = 0;
                rb.kinematicMoveActive = false;
            }
            if (body.BodyType == BodyType.Static) continue;
            rb.stepped = true;
            // A body meant to start asleep goes through one step first, then is stopped and put to
            // sleep. Its pose is still written back below.
            if (rb.startAsleepPending)
            {
                rb.startAsleepPending = false;
                body.LinearVelocity = default;
                body.AngularVelocity = 0;
                body.Awake = false;
            }
            var t = rb.transform;
            var p = body.Position;
            float angle = body.Rotation;
            int version = ChainVersion(t);
            // A body at rest (asleep, most of a settled scene) leaves its transform alone.
            if (version != rb.syncedVersion || p != rb.syncedPosition || angle != rb.syncedAngle)
            {
                // Aether knows no depth, so Z is carried over from the transform.
                float z = t.position.Z;
                t.position = new Vector3(p.X, p.Y, z);
                t.rotation = Mathf.RotationZ(angle * Mathf.Rad2Deg);
                rb.syncedPosition = p;
                rb.syncedAngle = angle;
                // Writing the pose changes the transform's version. Without reading it again, the
                // next Step would take our own write for a move by game code.
                version = ChainVersion(t);
            }
            rb.syncedVersion = version;
        }

        // Comes after all poses are written, so callbacks see objects where this step left them.
        UpdateContacts();
    }

    // ---- contacts: our own enter / stay / exit ----
    //
    // Aether reports when two fixtures start and stop touching (inside its step, or at once when a
    // fixture or body goes away); we only note those there. After the step the touching pairs get
    // their enter, stay and exit callbacks, outside the solver, so callbacks may change anything.

    private readonly Dictionary<long, ContactPair> _pairs = new();
    /// <summary>
    /// Open pairs in the order they met, which is also the order of their callbacks.
    /// </summary>
    private readonly List<ContactPair> _live = new();
    /// <summary>
    /// Filled from Aether's end reports, during a step or between steps when fixtures are dropped,
    /// and emptied in UpdateContacts.
    /// </summary>
    private readonly List<ContactPair> _parting = new();
    private readonly Stack<ContactPair> _pool = new();
    /// <summary>
    /// Pairs closed in the present update; their exits go out after the enter and stay callbacks.
    /// </summary>
    private readonly List<ContactPair> _ended = new();
    private readonly Stack<Collision2D> _records = new();

    /// <summary>Bumped whenever a component with contact hooks comes or goes, or a collider changes body.</summary>
    internal int listenerVersion;

    /// <summary>
    /// Ids 3 and 7 give 3 × 4294967296 + 7 = 12884901895. Pass the lower id first, or the same pair
    /// gets a second key. The cast to uint keeps a negative id from spilling its sign into the
    /// upper half.
    /// </summary>
    private static long Key(Collider2D a, Collider2D b) => ((long)a.id << 32) | (uint)b.id;

    /// <summary>
    /// Switches off the response but not the touching, so enter and exit are still noted. Aether
    /// enables a contact again at each update, so a change of isTrigger counts from the next step.
    /// </summary>
    private static void KeepTriggersOutOfSolver(Contact contact, ref Manifold oldManifold)
    {
        if ((contact.FixtureA.Tag is Collider2D { isTrigger: true }) || (contact.FixtureB.Tag is Collider2D { isTrigger: true }))
            contact.Enabled = false;
    }

    private bool OnBeginContact(Contact contact)
    {
        // Contacts between two fixtures of one collider are not tracked. Returning true leaves the
        // contact enabled.
        if (contact.FixtureA.Tag is not Collider2D ca || contact.FixtureB.Tag is not Collider2D cb || ReferenceEquals(ca, cb)) return true;
        bool swap = ca.id > cb.id;
        var first = swap ? cb : ca;
        var second = swap ? ca : cb;
        // One lookup finds or adds the entry. The slot points into the dictionary's storage, so
        // nothing may add to _pairs before it is filled; OpenPair does not.
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, Key(first, second), out bool known);
        // A pair waiting in _parting is still known, so touching again before the update carries
        // it on instead of opening a second one.
        if (!known) slot = OpenPair(first, second);
        var pair = slot!;
        // A capsule made of two circles and a box can add up to three here against one floor
        // fixture, and the pair lasts until the count is back to zero.
        pair.touchingContacts++;
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D ca || contact.FixtureB.Tag is not Collider2D cb || ReferenceEquals(ca, cb)) return;
        var key = ca.id < cb.id ? Key(ca, cb) : Key(cb, ca);
        if (!_pairs.TryGetValue(key, out var pair)) return;
        pair.touchingContacts--;
        // The pair is queued and not closed, because this may run inside Aether's step, where no
        // callback may be sent and the colliders may yet touch again.
        if (pair.touchingContacts <= 0 && !pair.parting)
        {
            pair.parting = true;
            _parting.Add(pair);
        }
    }

    private ContactPair OpenPair(Collider2D first, Collider2D second)
    {
        // A pooled pair comes with its count at zero and closed unset, as Recycle left it, so
        // those two are not set here.
        var pair = _pool.Count > 0 ? _pool.Pop() : new ContactPair();
        pair.a = first;
        pair.b = second;
        pair.isNew = true;
        pair.parting = false;
        pair.trigger = first.isTrigger || second.isTrigger;
        // Fixed when the pair opens, so later stays and the exit report this same value. For a
        // still floor as a and a ball as b falling at 5, it is (0, -5).
        pair.relativeVelocity = VelocityBefore(second) - VelocityBefore(first);
        _live.Add(pair);
        return pair;
    }

    private void UpdateContacts()
    {
        _ended.Clear();
        for (int i = 0; i < _parting.Count; i++)
        {
            var p = _parting[i];
            // Cleared first, so that a pair which goes on can be queued again later.
            p.parting = false;
            if (p.touchingContacts > 0) continue; // touched again within the same step
            // Taken out before any callback runs, so IsTouching is already false in an exit
            // handler.
            _pairs.Remove(Key(p.a, p.b));
            p.closed = true;
            _ended.Add(p);
        }
        _parting.Clear();

        // One pass dispatches the touching pairs and drops the parted ones; the live list keeps its
        // order, so callbacks come in the same order from run to run.
        int write = 0;
        // write trails behind i and closes the gaps: with A, B, C and B closed, A stays at 0 and C
        // moves to 1. A callback that drops fixtures adds to _parting and not to this list.
        for (int i = 0; i < _live.Count; i++)
        {
            var p = _live[i];
            if (p.closed) continue;
            _live[write++] = p;
            var phase = p.isNew ? Phase.Enter : Phase.Stay;
            // Cleared even if nobody listens, so a listener that arrives while the two are
            // touching gets stay and not enter.
            p.isNew = false;
            // Hooks are counted again when a listener or a body has changed; otherwise the pair's
            // own copy saves both lookups.
            if (p.hooksVersion != listenerVersion)
            {
                p.hooksA = ListenerHooks(p.a);
                p.hooksB = ListenerHooks(p.b);
                p.hooksVersion = listenerVersion;
            }
            int hooks = p.hooksA | p.hooksB;
            if (hooks == 0) continue;
            // isTrigger can change while the two touch, so it is read again before each callback.
            p.trigger = p.a.isTrigger || p.b.isTrigger;
            // Walking the contacts is costly, so it is done just for a solid pair where a side has
            // collision hooks.
            if (!p.trigger && (hooks & (int)HookSet.Collision) != 0) GatherPoints(p);
            if (p.hooksA != 0) Dispatch(p, true, phase);
            if (p.hooksB != 0) Dispatch(p, false, phase);
        }
        // Cuts off the tail left behind by the pairs that moved down.
        if (write < _live.Count) _live.RemoveRange(write, _live.Count - write);

        for (int i = 0; i < _ended.Count; i++)
        {
            var p = _ended[i];
            // A pair that met and parted within one step was never reported, so it has no exit either.
            if (!p.isNew)
            {
                // Nothing touches any more, so an exit carries no points and a zero normal, not
                // those of the last stay.
                p.points = 0;
                p.normal = Vector2.Zero;
                // Asked afresh, as the pair's own copy may be older than the last change of
                // listeners.
                if (ListenerHooks(p.a) != 0) Dispatch(p, true, Phase.Exit);
                if (ListenerHooks(p.b) != 0) Dispatch(p, false, Phase.Exit);
            }
            Recycle(p);
        }
        _ended.Clear();
    }

    /// <summary>
    /// Drops the references so the pool holds on to no collider. Setting hooksVersion to -1 makes
    /// the next use count its hooks anew.
    /// </summary>
    private void Recycle(ContactPair p)
    {
        p.a = p.b = null!;
        p.touchingContacts = 0;
        p.closed = false;
        if (p.recordA is not null) { _records.Push(p.recordA); p.recordA = null; }
        if (p.recordB is not null) { _records.Push(p.recordB); p.recordB = null; }
        p.hooksVersion = -1;
        _pool.Push(p);
    }

    /// <summary>
    /// The body whose contact list holds this pair's contacts; a moving body's list is short, where a
    /// static floor may touch hundreds.
    /// </summary>
    private static ABody? PairBody(ContactPair p)
    {
        // Prefers a side that sits on a Rigidbody2D, a before b. The chosen body can be null if a
        // callback has just dropped the fixtures, hence the second try below.
        var body = p.a.rb is not null ? p.a.body : p.b.rb is not null ? p.b.body : p.a.body;
        return body ?? p.b.body;
    }

    private static bool IsContactOf(Contact contact, ContactPair p)
    {
        // Contact lists also hold fixtures whose boxes overlap while their shapes do not, so those
        // are left out first. Either order of tags matches, since ours goes by id and Aether's
        // does not.
        if (!contact.IsTouching) return false;
        var ta = contact.FixtureA.Tag;
        var tb = contact.FixtureB.Tag;
        return (ReferenceEquals(ta, p.a) && ReferenceEquals(tb, p.b)) || (ReferenceEquals(ta, p.b) && ReferenceEquals(tb, p.a));
    }

    /// <summary>
    /// Joins all touching contacts of the pair into one list of points and one averaged normal.
    /// Normals (0, 1) and (1, 0) add up to (1, 1) and come out as about (0.71, 0.71).
    /// </summary>
    private static void GatherPoints(ContactPair p)
    {
        p.points = 0;
        p.normal = Vector2.Zero;
        if (PairBody(p) is not { } body) return;
        for (var edge = body.ContactList; edge is not null; edge = edge.Next)
        {
            var contact = edge.Contact;
            if (!IsContactOf(contact, p)) continue;
            contact.GetWorldManifold(out var n, out var pts);
            var normal = FromA(n);
            // Aether's normal points from its fixture A toward B; ours from pair.a toward pair.b.
            if (!ReferenceEquals(contact.FixtureA.Tag, p.a)) normal = -normal;
            p.normal += normal;
            // pts has a fixed size, and just its first PointCount entries are filled.
            int count = contact.Manifold.PointCount;
            for (int k = 0; k < count && p.points < p.point.Length; k++)
                p.point[p.points++] = FromA(pts[k]);
        }
        // Opposite normals cancel to zero, which cannot be normalised, so zero is left as it is.
        if (p.normal != Vector2.Zero) p.normal = Vector2.Normalize(p.normal);
    }

    /// <summary>The trigger and collision hooks on a collider's object and its body's object (cached until listeners change).</summary>
    private int ListenerHooks(Collider2D c)
    {
        // A collider's version starts at -1 and the world's at 0, so the first call always counts.
        if (c.listenerVersion == listenerVersion) return c.listenerHooks;
        const HookSet contactHooks = HookSet.Trigger | HookSet.Collision;
        var hooks = HookSet.None;
        var go = c.gameObject;
        foreach (var comp in go.components) if (!comp.removed) hooks |= comp.hooks & contactHooks;
        // The body's object also hears about contacts of colliders on its children, so its hooks
        // are added unless it is the same object.
        var rbGo = c.rb?.gameObject;
        if (rbGo is not null && !ReferenceEquals(rbGo, go))
            foreach (var comp in rbGo.components) if (!comp.removed) hooks |= comp.hooks & contactHooks;
        c.listenerHooks = (int)hooks;
        c.listenerVersion = listenerVersion;
        return c.listenerHooks;
    }

    /// <summary>
    /// A collider without a Rigidbody2D counts as still, even if its transform was moved.
    /// </summary>
    private static Vector2 VelocityBefore(Collider2D c) => c.rb is { } rb ? rb.velocityBeforeStep : Vector2.Zero;

    private enum Phase { Enter, Stay, Exit }

    /// <summary>
    /// Tells one side of a pair: first the collider's own object, then the object of its body if
    /// that is another one.
    /// </summary>
    private void Dispatch(ContactPair p, bool toA, Phase phase)
    {
        var self = toA ? p.a : p.b;
        var other = toA ? p.b : p.a;
        // A callback sent earlier in this update may have removed or switched off this side; it
        // then hears nothing, exits included.
        if (self.removed || !self.gameObject.activeInHierarchy) return;
        var go = self.gameObject;
        var rbGo = self.rb?.gameObject;
        // Without this an object that holds both the collider and the body would be told twice.
        if (ReferenceEquals(rbGo, go)) rbGo = null;
        if (p.trigger)
        {
            SendTrigger(go, other, phase);
            if (rbGo is not null) SendTrigger(rbGo, other, phase);
            return;
        }
        // The hooks that led here may be for triggers alone, so this avoids taking a record that
        // nobody would read.
        if (!HasListener(go, HookSet.Collision) && (rbGo is null || !HasListener(rbGo, HookSet.Collision))) return;
        // Each side of a pair keeps one record from enter to exit, refilled at each of its callbacks.
        ref var record = ref toA ? ref p.recordA : ref p.recordB;
        var collision = record ??= _records.Count > 0 ? _records.Pop() : new Collision2D();
        collision.collider = other;
        collision.otherCollider = self;
        // Each side gets the other's velocity relative to its own. When a ball falls at 5 onto a
        // still floor, the floor sees (0, -5) and the ball (0, 5).
        collision.relativeVelocity = toA ? p.relativeVelocity : -p.relativeVelocity;
        // The normal each side sees points from the other collider toward itself.
        var normal = toA ? -p.normal : p.normal;
        collision.SetContacts(p.point, p.points, normal);
        SendCollision(go, collision, phase);
        if (rbGo is not null) SendCollision(rbGo, collision, phase);
    }

    /// <summary>
    /// Does not look at removed components, so it may say yes for one that SendCollision then
    /// skips.
    /// </summary>
    private static bool HasListener(GameObject go, HookSet hook)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if ((comps[i].hooks & hook) != 0) return true;
        return false;
    }

    private void SendTrigger(GameObject go, Collider2D other, Phase phase)
    {
        var comps = go.components;
        // Goes by index with Count read each time, because a callback may add or remove components
        // and a foreach would then throw.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.hooks & HookSet.Trigger) == 0 || c.removed || !c.awoken) continue;
            // An exception is logged for its component, and the others still get their callback.
            try
            {
                switch (phase)
                {
                    case Phase.Enter: c.OnTriggerEnter2D(other); break;
                    case Phase.Stay: c.OnTriggerStay2D(other); break;
                    default: c.OnTriggerExit2D(other); break;
                }
            }
            catch (Exception e) { _world.Log.Exception(e, c); }
        }
    }

    /// <summary>
    /// Follows the same rules as SendTrigger. The components called here share one Collision2D.
    /// </summary>
    private void SendCollision(GameObject go, Collision2D collision, Phase phase)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.hooks & HookSet.Collision) == 0 || c.removed || !c.awoken) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Enter: c.OnCollisionEnter2D(collision); break;
                    case Phase.Stay: c.OnCollisionStay2D(collision); break;
                    default: c.OnCollisionExit2D(collision); break;
                }
            }
            catch (Exception e) { _world.Log.Exception(e, c); }
        }
    }

    /// <summary>
    /// Puts the lower id first to match the stored keys. A pair that has parted still counts until
    /// UpdateContacts closes it.
    /// </summary>
    internal bool AreTouching(Collider2D a, Collider2D b)
    {
        var (x, y) = a.id < b.id ? (a, b) : (b, a);
        return _pairs.ContainsKey(Key(x, y));
    }

    internal bool IsTouchingLayers(Collider2D c, int mask)
    {
        // The body's own contact list holds every contact of its fixtures, so no list of our own is needed.
        foreach (var f in c.fixtures)
        {
            // The list covers the whole body, so contacts of its other fixtures are passed over
            // below.
            for (var edge = f.Body.ContactList; edge is not null; edge = edge.Next)
            {
                var contact = edge.Contact;
                if (!contact.IsTouching) continue;
                AFixture otherFixture;
                if (ReferenceEquals(contact.FixtureA, f)) otherFixture = contact.FixtureB;
                else if (ReferenceEquals(contact.FixtureB, f)) otherFixture = contact.FixtureA;
                else continue;
                if (otherFixture.Tag is Collider2D other && !ReferenceEquals(other, c) && !other.removed
                    && (mask & (1 << other.gameObject.layer)) != 0) return true;
            }
        }
        return false;
    }

    // ---- queries ----

    private readonly HashSet<Collider2D> _seen = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Holds the last query's hits until the next query clears it, so public methods hand out
    /// copies.
    /// </summary>
    private readonly List<Collider2D> _found = new();

    /// <summary>
    /// A non-null triggers value overrides queriesHitTriggers.
    /// </summary>
    private bool Accept(Collider2D c, int layerMask, bool? triggers = null)
    {
        if (c.removed || !c.isActiveAndEnabled) return false;
        if (!(triggers ?? queriesHitTriggers) && c.isTrigger) return false;
        // With the default mask, layer 2 gives 0 and is turned down, while layer 3 gives 8 and
        // passes.
        return (layerMask & (1 << c.gameObject.layer)) != 0;
    }

    /// <summary>
    /// The broad phase offers fixtures whose boxes meet the shape's box, and TestOverlap then
    /// decides exactly. The box is that of child 0, so the shape must have a single child, as a
    /// polygon does.
    /// </summary>
    private void QueryShape(Shape shape, ref ATransform xf, Func<Collider2D, bool> accept, Collider2D? exclude)
    {
        _seen.Clear();
        _found.Clear();
        shape.ComputeAABB(out var aabb, ref xf, 0);
        var shapeCopy = shape;
        // A lambda cannot capture a ref parameter, so it works on a local copy.
        var xfCopy = xf;
        _aether.QueryAABB(f =>
        {
            // Returning true means go on with the query, here as well as after a hit.
            if (f.Tag is not Collider2D c || ReferenceEquals(c, exclude) || _seen.Contains(c) || !accept(c)) return true;
            var bxf = f.Body.GetTransform();
            for (int child = 0; child < f.Shape.ChildCount; child++)
            {
                if (Collision.TestOverlap(shapeCopy, 0, f.Shape, child, ref xfCopy, ref bxf))
                {
                    _seen.Add(c);
                    _found.Add(c);
                    break;
                }
            }
            return true;
        }, ref aabb);
        SortFound();
    }

    // Results come in creation order, so the same scene answers the same way every run.
    private void SortFound() => _found.Sort(static (x, y) => x.id.CompareTo(y.id));

    // Circle and point queries are the ones game code runs every frame, so they allocate nothing:
    // the broad-phase callback is cached and reads the query from these fields (queries never nest,
    // as the callback runs no game code).
    private Vector2 _queryPoint;
    private float _queryRadius;
    /// <summary>
    /// The mask of the query under way, read by both cached callbacks.
    /// </summary>
    private int _queryMask;
    private QueryReportFixtureDelegate? _circleHit, _pointHit;

    private void CollectCircle(Vector2 point, float radius, int layerMask)
    {
        Flush();
        _seen.Clear();
        _found.Clear();
        _queryPoint = point;
        _queryMask = layerMask;
        // Written this way so that NaN, like zero and negative radii, is treated as a point.
        if (!(radius > 0))
        {
            var p = ToA(point);
            // The broad phase compares boxes, so the point gets a tiny one; TestPoint then decides
            // exactly.
            var pointBox = new AABB(p - new AVec(1e-4f, 1e-4f), p + new AVec(1e-4f, 1e-4f));
            _aether.QueryAABB(_pointHit ??= PointHit, ref pointBox);
        }
        else
        {
            _queryRadius = radius;
            var aabb = new AABB(ToA(point - new Vector2(radius)), ToA(point + new Vector2(radius)));
            _aether.QueryAABB(_circleHit ??= CircleHit, ref aabb);
        }
        SortFound();
    }

    private bool CircleHit(AFixture f)
    {
        // The cheap checks come first, so the shape test is not run for a collider already found
        // or filtered out.
        if (f.Tag is Collider2D c && !_seen.Contains(c) && Accept(c, _queryMask) && CircleTouches(f, _queryPoint, _queryRadius))
        {
            _seen.Add(c);
            _found.Add(c);
        }
        return true;
    }

    private bool PointHit(AFixture f)
    {
        var p = ToA(_queryPoint);
        if (f.Tag is Collider2D c && !_seen.Contains(c) && Accept(c, _queryMask) && f.TestPoint(ref p))
        {
            _seen.Add(c);
            _found.Add(c);
        }
        return true;
    }

    /// <summary>Whether a circle overlaps a fixture; our own test, as Aether's general one allocates on every call.</summary>
    internal static bool CircleTouches(AFixture f, Vector2 center, float radius)
    {
        switch (f.Shape)
        {
            case CircleShape circle:
            {
                var at = FromA(f.Body.GetWorldPoint(circle.Position));
                // Radii 1 and 0.5 reach 1.5, so centres 1.5 apart still count as touching.
                // Comparing squares saves a root.
                float reach = radius + circle.Radius;
                return Vector2.DistanceSquared(at, center) <= reach * reach;
            }
            case PolygonShape polygon:
            {
                // Moving the one centre into the body's space is cheaper than moving each vertex
                // out to the world.
                var local = FromA(f.Body.GetLocalPoint(ToA(center)));
                var verts = polygon.Vertices;
                float reach = radius + polygon.Radius;
                bool inside = true;
                float best = float.PositiveInfinity;
                for (int i = 0; i < verts.Count; i++)
                {
                    var a = FromA(verts[i]);
                    var b = FromA(verts[(i + 1) % verts.Count]);
                    var edge = b - a;
                    var rel = local - a;
                    // Aether keeps polygon outlines counter-clockwise: inside is left of every edge.
                    if (edge.X * rel.Y - edge.Y * rel.X < 0) inside = false;
                    float len2 = edge.LengthSquared();
                    // Finds the nearest point on the edge. For the edge (0, 0) to (2, 0) and the
                    // point (3, 1), 6 / 4 = 1.5 is clamped to 1, which gives (2, 0) and a squared
                    // distance of 2. An edge of no length uses its start.
                    float t = len2 > 0 ? Math.Clamp(Vector2.Dot(rel, edge) / len2, 0f, 1f) : 0f;
                    best = Math.Min(best, Vector2.DistanceSquared(local, a + edge * t));
                }
                // The inside flag is needed for a small circle deep within a large polygon, which
                // is near no edge.
                return inside || best <= reach * reach;
            }
            default:
            {
                var probe = new CircleShape(radius, 1f);
                var xf = new ATransform(ToA(center), 0f);
                var bxf = f.Body.GetTransform();
                for (int child = 0; child < f.Shape.ChildCount; child++)
                    if (Collision.TestOverlap(probe, 0, f.Shape, child, ref xf, ref bxf)) return true;
                return false;
            }
        }
    }

    private int CopyFound(Collider2D[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        // When the array is too short, the colliders with the lowest ids are kept, since the list
        // is already sorted.
        int n = Math.Min(results.Length, _found.Count);
        _found.CopyTo(0, results, 0, n);
        return n;
    }

    /// <summary>The first collider (in creation order) that the circle overlaps, or null.</summary>
    public Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = DefaultRaycastLayers)
    {
        CollectCircle(point, radius, layerMask);
        return _found.Count > 0 ? _found[0] : null;
    }

    public Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = DefaultRaycastLayers)
    {
        CollectCircle(point, radius, layerMask);
        return _found.ToArray();
    }

    /// <summary>Writes the colliders the circle overlaps into <paramref name="results"/>, up to its length, in creation order; returns how many.</summary>
    public int OverlapCircleNonAlloc(Vector2 point, float radius, Collider2D[] results, int layerMask = DefaultRaycastLayers)
    {
        CollectCircle(point, radius, layerMask);
        return CopyFound(results);
    }

    public Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers)
    {
        // Radius 0 selects the point branch of CollectCircle.
        CollectCircle(point, 0, layerMask);
        return _found.Count > 0 ? _found[0] : null;
    }

    public Collider2D[] OverlapPointAll(Vector2 point, int layerMask = DefaultRaycastLayers)
    {
        CollectCircle(point, 0, layerMask);
        return _found.ToArray();
    }

    public int OverlapPointNonAlloc(Vector2 point, Collider2D[] results, int layerMask = DefaultRaycastLayers)
    {
        CollectCircle(point, 0, layerMask);
        return CopyFound(results);
    }

    /// <summary>Colliders in an axis-aligned box (centre and size), optionally turned by an angle in degrees.</summary>
    public Collider2D[] OverlapBoxAll(Vector2 center, Vector2 size, float angle, int layerMask = DefaultRaycastLayers)
    {
        Flush();
        var h = size * 0.5f;
        // A box with no width or no height is treated as its centre point, not as a line.
        if (h.X <= 0 || h.Y <= 0) return OverlapPointAll(center, layerMask);
        // CreateRectangle takes half sizes, so a size of (4, 2) is passed as 2 and 1.
        var shape = new PolygonShape(PolygonTools.CreateRectangle(h.X, h.Y), 1f);
        var xf = new ATransform(ToA(center), angle * Mathf.Deg2Rad);
        QueryShape(shape, ref xf, c => Accept(c, layerMask), null);
        return _found.ToArray();
    }

    public Collider2D? OverlapBox(Vector2 center, Vector2 size, float angle, int layerMask = DefaultRaycastLayers)
    {
        var all = OverlapBoxAll(center, size, angle, layerMask);
        return all.Length > 0 ? all[0] : null;
    }

    /// <summary>Colliders overlapping the given one (not itself), written into <paramref name="results"/> up to its length; returns how many.</summary>
    public int OverlapCollider(Collider2D collider, ContactFilter2D filter, Collider2D[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        Flush();
        // QueryShapeChild clears _found at each call, so hits are gathered here across fixtures,
        // and seen drops those met before.
        var hits = new List<Collider2D>();
        var seen = new HashSet<Collider2D>(ReferenceEqualityComparer.Instance);
        foreach (var f in collider.fixtures)
        {
            var xf = f.Body.GetTransform();
            for (int child = 0; child < f.Shape.ChildCount; child++)
            {
                // Colliders on the same Rigidbody2D are left out. The null check matters because
                // static colliders all have a null rb and would otherwise count as one body.
                QueryShapeChild(f.Shape, child, ref xf, c => filter.Accepts(c) && c.isActiveAndEnabled && !c.removed
                    && (collider.rb is null || !ReferenceEquals(c.rb, collider.rb)), collider);
                foreach (var c in _found)
                    if (seen.Add(c)) hits.Add(c);
            }
        }
        hits.Sort(static (x, y) => x.id.CompareTo(y.id));
        int n = Math.Min(hits.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = hits[i];
        return n;
    }

    /// <summary>
    /// Works like QueryShape for one chosen child of the shape, but leaves the sorting to its
    /// caller, which merges several runs.
    /// </summary>
    private void QueryShapeChild(Shape shape, int childIndex, ref ATransform xf, Func<Collider2D, bool> accept, Collider2D exclude)
    {
        _seen.Clear();
        _found.Clear();
        shape.ComputeAABB(out var aabb, ref xf, childIndex);
        var xfCopy = xf;
        _aether.QueryAABB(f =>
        {
            if (f.Tag is not Collider2D c || ReferenceEquals(c, exclude) || _seen.Contains(c) || !accept(c)) return true;
            var bxf = f.Body.GetTransform();
            for (int child = 0; child < f.Shape.ChildCount; child++)
            {
                if (Collision.TestOverlap(shape, childIndex, f.Shape, child, ref xfCopy, ref bxf))
                {
                    _seen.Add(c);
                    _found.Add(c);
                    break;
                }
            }
            return true;
        }, ref aabb);
    }

    /// <summary>
    /// Stands in for an infinite distance: infinity times a zero component of the direction is NaN
    /// and would spoil the end point.
    /// </summary>
    private const float FarAway = 100000f;

    /// <summary>The first collider along a ray (distance may be infinite).</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        // game code casts every step (how deep a body sits in a volume), so this allocates nothing: the nearest hit,
        // ties by creation order, as the first of every hit would be
        Flush();
        // The negated test also turns down NaN. The limit on the squared length rules out
        // directions shorter than 1e-6, which have no usable heading.
        if (direction.LengthSquared() < 1e-12f || !(distance >= 0)) return default;
        var dir = Vector2.Normalize(direction);
        float length = float.IsPositiveInfinity(distance) ? FarAway : distance;
        // The normal points back along the ray, as there is no surface to take one from. If
        // several colliders hold the origin, the one with the lowest id is reported.
        if (queriesStartInColliders && OverlapPoint(origin, layerMask) is { } inside) return new RaycastHit2D(inside, origin, -dir, 0f, 0f);
        if (length <= 0) return default;
        _rayMask = layerMask;
        _rayLength = length;
        // Cleared before the cast, or a hit from an earlier ray would compete with the new ones.
        _rayNearest = default;
        _aether.RayCast(_rayHit ??= NearestRayHit, ToA(origin), ToA(origin + dir * length));
        var hit = _rayNearest;
        // Cleared again so the field does not keep the collider alive.
        _rayNearest = default;
        return hit;
    }

    private int _rayMask;
    private float _rayLength;
    private RaycastHit2D _rayNearest;
    private RayCastReportFixtureDelegate? _rayHit;

    private float NearestRayHit(AFixture f, AVec point, AVec normal, float fraction)
    {
        // -1 tells Aether to ignore this fixture and leave the ray at its present length.
        if (f.Tag is not Collider2D c || !Accept(c, _rayMask)) return -1f;
        var best = _rayNearest;
        // Aether does not report hits in order of distance, so each is compared with the best so
        // far. A fraction of 0.25 on a ray of 20 is a distance of 5.
        if (best.collider is null || fraction < best.fraction || fraction == best.fraction && c.id < best.collider.id)
            _rayNearest = new RaycastHit2D(c, FromA(point), FromA(normal), fraction * _rayLength, fraction);
        // clip the ray here: only nearer hits are reported after this one
        return fraction;
    }

    /// <summary>Every collider along a ray, nearest first.</summary>
    public RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Cast(origin, direction, distance, layerMask, firstOnly: false).ToArray();

    public RaycastHit2D Linecast(Vector2 start, Vector2 end, int layerMask = DefaultRaycastLayers)
    {
        var d = end - start;
        float len = d.Length();
        // Such a short line has no direction, so it becomes a point check with a zero normal,
        // whatever queriesStartInColliders says.
        if (len < 1e-6f)
        {
            var c = OverlapPoint(start, layerMask);
            return c is null ? default : new RaycastHit2D(c, start, Vector2.Zero, 0, 0);
        }
        return Raycast(start, d / len, len, layerMask);
    }

    public RaycastHit2D[] LinecastAll(Vector2 start, Vector2 end, int layerMask = DefaultRaycastLayers)
    {
        var d = end - start;
        float len = d.Length();
        return len < 1e-6f ? [] : RaycastAll(start, d / len, len, layerMask);
    }

    private List<RaycastHit2D> Cast(Vector2 origin, Vector2 direction, float distance, int layerMask, bool firstOnly)
    {
        Flush();
        var hits = new List<RaycastHit2D>();
        if (direction.LengthSquared() < 1e-12f || !(distance >= 0)) return hits;
        var dir = Vector2.Normalize(direction);
        float length = float.IsPositiveInfinity(distance) ? FarAway : distance;
        // Colliders found at the origin go in here, so the ray does not report them a second time.
        var seen = new HashSet<Collider2D>(ReferenceEqualityComparer.Instance);
        if (queriesStartInColliders)
        {
            foreach (var c in OverlapPointAll(origin, layerMask))
            {
                seen.Add(c);
                hits.Add(new RaycastHit2D(c, origin, -dir, 0f, 0f));
            }
            if (firstOnly && hits.Count > 0) return [hits[0]];
        }
        if (length <= 0) return hits;
        var end = origin + dir * length;
        // Keeps one hit per collider, its nearest, as a collider made of several fixtures can be
        // hit several times.
        var best = new Dictionary<Collider2D, RaycastHit2D>(ReferenceEqualityComparer.Instance);
        _aether.RayCast((f, point, normal, fraction) =>
        {
            if (f.Tag is not Collider2D c || seen.Contains(c) || !Accept(c, layerMask)) return -1f;
            var hit = new RaycastHit2D(c, FromA(point), FromA(normal), fraction * length, fraction);
            if (!best.TryGetValue(c, out var prev) || prev.fraction > fraction) best[c] = hit;
            // 1 keeps the ray at full length so further colliders are reported; returning the
            // fraction would cut it at this hit.
            return firstOnly ? fraction : 1f;
        }, ToA(origin), ToA(end));
        // Hits at the origin are already in front with fraction 0; the rest follow by distance,
        // and by id when equal.
        hits.AddRange(best.Values.OrderBy(h => h.fraction).ThenBy(h => h.collider!.id));
        if (firstOnly && hits.Count > 1) return [hits[0]];
        return hits;
    }

    internal Vector2 ClosestPoint(Collider2D c, Vector2 position)
    {
        Flush();
        // A point inside the collider is its own closest point.
        if (c.OverlapPoint(position)) return position;
        var best = position;
        float bestDist = float.PositiveInfinity;
        // The distance routine compares two shapes, so the point is given as a tiny circle.
        var point = new CircleShape(0.0001f, 1f);
        var pxf = new ATransform(ToA(position), 0);
        foreach (var f in c.fixtures)
        {
            var bxf = f.Body.GetTransform();
            for (int child = 0; child < f.Shape.ChildCount; child++)
            {
                // UseRadii puts the answer on the outline: a circle is held as its centre plus a
                // radius, and without the radii that centre would be returned.
                var input = new DistanceInput
                {
                    ProxyA = new DistanceProxy(point, 0),
                    ProxyB = new DistanceProxy(f.Shape, child),
                    TransformA = pxf,
                    TransformB = bxf,
                    UseRadii = true,
                };
                Distance.ComputeDistance(out var output, out _, input);
                if (output.Distance < bestDist)
                {
                    bestDist = output.Distance;
                    best = FromA(output.PointB);
                }
            }
        }
        // A collider without fixtures leaves best unchanged, so the given position comes back.
        return best;
    }
}
