/*
 * Wraps an Aether body as an engine component. Settings live in fields here and, where Aether has
 * a counterpart, are pushed to the body when one exists, so they can be set before or after its
 * creation. Enabling and disabling go through the world's physics; ConfigureNewBody copies stored
 * settings onto a fresh body, and CaptureVelocity reads its motion back into the pending fields.
 * Getters for motion and placement read the live body, or the pending fields and the transform
 * without one. Angles are degrees here and radians in Aether, so they are converted at the
 * crossing.
 */
using System.Numerics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Brinemaw.Engine.Physics;

/// <summary>
/// A 2D rigid body. Units are metres, seconds and kilograms; rotation and angular velocity are in
/// degrees. Drag follows v ← v / (1 + dt·drag) per step; gravity is the world's gravity times
/// <see cref="gravityScale"/>.
/// </summary>
public sealed class Rigidbody2D : Component, IPhysicsComponent
{
    internal ABody? body;
    internal PhysicsWorld? physics;
    internal int syncedVersion = -1;
    internal nkast.Aether.Physics2D.Common.Vector2 syncedPosition;
    /// <summary>
    /// NaN equals no float, itself included, so an equality test against this initial value fails
    /// whatever the body's angle is.
    /// </summary>
    internal float syncedAngle = float.NaN;
    internal Vector2 velocityBeforeStep;
    internal bool kinematicMoveActive;
    internal bool startAsleepPending;
    internal bool stepped;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _gravityScale = 1f;
    private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    private bool _simulated = true;
    private bool _freezeRotation;
    private CollisionDetectionMode2D _detection;
    private RigidbodySleepMode2D _sleepMode = RigidbodySleepMode2D.StartAwake;
    /// <summary>
    /// Holds the velocity for a body that does not exist yet. The setter writes it even when a body
    /// exists, but simulation then changes only the body, so this can lag until CaptureVelocity
    /// refreshes it.
    /// </summary>
    private Vector2 _pendingVelocity;
    private float _pendingAngularVelocity;
    /// <summary>
    /// Null means no move is requested, which keeps a request to go to (0, 0) distinct from none.
    /// </summary>
    internal Vector2? movePosition;
    internal float? moveRotation;

    /// <summary>
    /// Drops the body, the physics link, the sync markers and queued moves, but keeps settings and
    /// pending velocity, so a body configured later starts from the same values.
    /// </summary>
    internal override void ResetCopiedState()
    {
        body = null;
        physics = null;
        syncedVersion = -1;
        syncedAngle = float.NaN;
        movePosition = null;
        moveRotation = null;
        stepped = false;
        kinematicMoveActive = false;
        startAsleepPending = _sleepMode == RigidbodySleepMode2D.StartAsleep;
    }

    protected internal override void OnEnable() => world.Physics.EnableBody(this);
    protected internal override void OnDisable() => world.Physics.DisableBody(this);

    public float mass
    {
        get => _mass;
        set
        {
            // Written as a negated comparison so that NaN is rejected too: NaN > 0 is false,
            // whereas a test for value <= 0 would let it through.
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be above 0");
            _mass = value;
            ApplyMass();
        }
    }

    public float drag
    {
        get => _drag;
        // Negative drag is clamped to 0 because it would make the divisor 1 + dt·drag fall below 1
        // and speed the body up: with dt 0.02 and drag -5 the divisor would be 0.9.
        set { _drag = Math.Max(0, value); }
    }

    public float angularDrag
    {
        get => _angularDrag;
        set { _angularDrag = Math.Max(0, value); }
    }

    public float gravityScale
    {
        get => _gravityScale;
        set => _gravityScale = value;
    }

    public RigidbodyType2D bodyType
    {
        get => _bodyType;
        set
        {
            _bodyType = value;
            if (body is not null)
            {
                body.BodyType = ToAether(value);
                // Changing the type makes Aether recompute mass from the shapes, so our mass is
                // applied again; for kinematic and static bodies ApplyMass returns at once.
                ApplyMass();
            }
        }
    }

    public bool isKinematic
    {
        get => _bodyType == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>When false the body takes no part in physics (no contacts, no motion).</summary>
    public bool simulated
    {
        get => _simulated;
        set
        {
            _simulated = value;
            if (body is not null) body.Enabled = value;
        }
    }

    public bool freezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (body is not null) body.FixedRotation = value;
        }
    }

    public CollisionDetectionMode2D collisionDetectionMode
    {
        get => _detection;
        set
        {
            // Leaves early so that physics is notified only of a real change of mode.
            if (_detection == value) return;
            _detection = value;
            physics?.OnDetectionModeChanged(this, value == CollisionDetectionMode2D.Continuous);
            if (body is not null) body.IsBullet = value == CollisionDetectionMode2D.Continuous;
        }
    }

    /// <summary>Whether the body may fall asleep at rest, and whether it starts asleep.</summary>
    public RigidbodySleepMode2D sleepMode
    {
        get => _sleepMode;
        set
        {
            _sleepMode = value;
            if (body is not null) body.SleepingAllowed = value != RigidbodySleepMode2D.NeverSleep;
            // Set right after creation, before the body's first step, the start mode still applies.
            if (!stepped) startAsleepPending = value == RigidbodySleepMode2D.StartAsleep;
        }
    }

    public Vector2 velocity
    {
        get => body is null ? _pendingVelocity : PhysicsWorld.FromA(body.LinearVelocity);
        set
        {
            _pendingVelocity = value;
            if (body is not null)
            {
                body.LinearVelocity = PhysicsWorld.ToA(value);
                // A sleeping body is not moved by the solver, so a non-zero velocity has to wake
                // it. Assigning zero does not wake a body at rest.
                if (value != Vector2.Zero) body.Awake = true;
            }
        }
    }

    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float angularVelocity
    {
        get => body is null ? _pendingAngularVelocity : body.AngularVelocity * Mathf.Rad2Deg;
        set
        {
            _pendingAngularVelocity = value;
            if (body is not null)
            {
                body.AngularVelocity = value * Mathf.Deg2Rad;
                if (value != 0) body.Awake = true;
            }
        }
    }

    /// <summary>The body's position; setting it moves the body and its object at once.</summary>
    public Vector2 position
    {
        get => body is null ? transform.position.XY() : PhysicsWorld.FromA(body.Position);
        set
        {
            // The transform is written first, keeping its z, because the sync call then carries
            // the transform's placement to the body.
            var p = transform.position;
            transform.position = new Vector3(value.X, value.Y, p.Z);
            world.Physics.SyncBodyFromTransform(this);
        }
    }

    /// <summary>The body's angle in degrees.</summary>
    public float rotation
    {
        get => body is null ? Mathf.ZAngle(transform.rotation) : body.Rotation * Mathf.Rad2Deg;
        set
        {
            transform.rotation = Mathf.RotationZ(value);
            world.Physics.SyncBodyFromTransform(this);
        }
    }

    public Vector2 worldCenterOfMass => body is null ? position : PhysicsWorld.FromA(body.WorldCenter);

    public float inertia
    {
        get
        {
            physics?.Flush();
            return body?.Inertia ?? 0f;
        }
    }

    /// <summary>
    /// Without a body both this and IsSleeping return false, so one is not simply the negation of
    /// the other.
    /// </summary>
    public bool IsAwake() => body?.Awake ?? false;
    public bool IsSleeping() => !(body?.Awake ?? true);
    public void WakeUp() { if (body is not null) body.Awake = true; }
    public void Sleep() { if (body is not null) body.Awake = false; }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body is null || _bodyType != RigidbodyType2D.Dynamic) return;
        // Non-finite input is dropped because a single NaN would spread into the body's velocity
        // and then its position.
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y)) return;
        // The null check on body is the only guard for this use of physics, so whatever sets body
        // must set physics as well.
        physics!.Flush();
        body.Awake = true;
        // A force is accumulated and acts over the step, while an impulse changes velocity at
        // once. On a 2 kg body, a force of 10 over a 0.02 s step adds 0.1 m/s; an impulse of 10
        // adds 5 m/s.
        if (mode == ForceMode2D.Force) body.ApplyForce(PhysicsWorld.ToA(force));
        else body.ApplyLinearImpulse(PhysicsWorld.ToA(force));
    }

    public void AddForce(Vector3 force, ForceMode2D mode = ForceMode2D.Force) => AddForce(force.XY(), mode);

    /// <summary>
    /// The point is in world space, and a push off the centre of mass also turns the body: a force
    /// of (0, 10) applied 0.5 m to the right of the centre adds 5 N·m counter-clockwise.
    /// </summary>
    public void AddForceAtPosition(Vector2 force, Vector2 point, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body is null || _bodyType != RigidbodyType2D.Dynamic) return;
        physics!.Flush();
        body.Awake = true;
        if (mode == ForceMode2D.Force) body.ApplyForce(PhysicsWorld.ToA(force), PhysicsWorld.ToA(point));
        else body.ApplyLinearImpulse(PhysicsWorld.ToA(force), PhysicsWorld.ToA(point));
    }

    /// <summary>Torque in newton-metres (impulse: newton-metre-seconds), counter-clockwise positive.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body is null || _bodyType != RigidbodyType2D.Dynamic || _freezeRotation) return;
        physics!.Flush();
        body.Awake = true;
        if (mode == ForceMode2D.Force) body.ApplyTorque(torque);
        else body.ApplyAngularImpulse(torque);
    }

    /// <summary>Moves the body to a position during the next physics step (a kinematic body sweeps there, touching what it passes).</summary>
    public void MovePosition(Vector2 target)
    {
        // An invalid target is ignored and leaves an earlier request in place; a valid one
        // replaces it, so the last call before the step wins.
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y)) return;
        movePosition = target;
    }

    /// <summary>Turns the body to an angle in degrees during the next physics step.</summary>
    public void MoveRotation(float degrees)
    {
        if (!float.IsFinite(degrees)) return;
        moveRotation = degrees;
    }

    public void MoveRotation(Quaternion rotation) => MoveRotation(Mathf.ZAngle(rotation));

    /// <summary>
    /// With a body the rotation is undone as well as the offset: for a body at (2, 0) turned 90
    /// degrees, world point (2, 1) becomes (1, 0).
    /// </summary>
    public Vector2 GetPoint(Vector2 worldPoint) => body is null ? worldPoint - position : PhysicsWorld.FromA(body.GetLocalPoint(PhysicsWorld.ToA(worldPoint)));
    public Vector2 GetRelativePoint(Vector2 localPoint) => body is null ? localPoint + position : PhysicsWorld.FromA(body.GetWorldPoint(PhysicsWorld.ToA(localPoint)));

    /// <summary>
    /// Needs body to be assigned already. Mass is left to ApplyMass, which works from the attached
    /// shapes. A pending velocity cancels the sleeping start, since putting an Aether body to sleep
    /// zeroes its velocity.
    /// </summary>
    internal void ConfigureNewBody()
    {
        var b = body!;
        // The type must come before the velocities, because Aether ignores velocities set on a
        // static body.
        b.BodyType = ToAether(_bodyType);
        // Aether's own gravity is switched off so that it does not act on top of the gravity
        // scaled by gravityScale.
        b.IgnoreGravity = true;
        b.FixedRotation = _freezeRotation;
        b.IsBullet = _detection == CollisionDetectionMode2D.Continuous;
        b.Enabled = _simulated;
        b.SleepingAllowed = _sleepMode != RigidbodySleepMode2D.NeverSleep;
        // Aether wakes a body when it gains contacts, so a body that starts asleep is put to sleep after its first step.
        startAsleepPending = _sleepMode == RigidbodySleepMode2D.StartAsleep && _pendingVelocity == Vector2.Zero && _pendingAngularVelocity == 0;
        b.LinearVelocity = PhysicsWorld.ToA(_pendingVelocity);
        b.AngularVelocity = _pendingAngularVelocity * Mathf.Deg2Rad;
        // Lets code that holds only the Aether body find this component.
        b.Tag = this;
    }

    /// <summary>
    /// Saves the simulated motion so that ConfigureNewBody can give it to a later body; otherwise
    /// that body would start with the last assigned velocity.
    /// </summary>
    internal void CaptureVelocity()
    {
        if (body is null) return;
        _pendingVelocity = PhysicsWorld.FromA(body.LinearVelocity);
        _pendingAngularVelocity = body.AngularVelocity * Mathf.Rad2Deg;
    }

    /// <summary>Sets the body's mass to ours, scaling the shape-derived inertia to match.</summary>
    internal void ApplyMass()
    {
        if (body is null || _bodyType != RigidbodyType2D.Dynamic) return;
        // The reset recomputes mass and inertia from the shapes, and both must be read before the
        // mass is overwritten. Shapes giving 4 kg and inertia 2 with a mass of 1 end at inertia
        // 0.5.
        body.ResetMassData();
        float shapeMass = body.Mass;
        float shapeInertia = body.Inertia;
        body.Mass = _mass;
        // The checks avoid dividing by zero when no shape gives mass, and leave a rotation-frozen
        // body without inertia.
        if (shapeMass > 0 && shapeInertia > 0 && !_freezeRotation) body.Inertia = shapeInertia * _mass / shapeMass;
    }

    private static ABodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => ABodyType.Kinematic,
        RigidbodyType2D.Static => ABodyType.Static,
        _ => ABodyType.Dynamic,
    };
}
