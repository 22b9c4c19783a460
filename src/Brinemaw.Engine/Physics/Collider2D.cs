using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Brinemaw.Engine.Physics;

/// <summary>
/// Base of the 2D colliders. A collider joins the nearest <see cref="Rigidbody2D"/> on its object
/// or its parents; without one it is a static collider that follows its transform.
/// </summary>
public abstract class Collider2D : Component, IPhysicsComponent
{
    private static int _nextId;

    internal int id = Interlocked.Increment(ref _nextId);
    internal List<AFixture> fixtures = new(1);
    internal ABody? body;
    internal bool ownsBody;
    internal Rigidbody2D? rb;
    internal int syncedVersion = -1;
    internal bool dirty = true;
    internal bool registered;
    internal int listenerHooks;
    internal int listenerVersion = -1;
    private Vector2 _offset;
    private bool _isTrigger;
    private float _friction = 0.4f;
    private float _bounciness;
    private float _density = 1f;

    internal override void ResetCopiedState()
    {
        // A copy gets its own id and fixtures; field initialisers do not run for copies.
        id = Interlocked.Increment(ref _nextId);
        fixtures = new List<AFixture>(1);
        parked = null;
        parkedOn = null;
        body = null;
        ownsBody = false;
        rb = null;
        syncedVersion = -1;
        dirty = true;
        registered = false;
        listenerVersion = -1;
    }

    protected internal override void OnEnable() => world.Physics.EnableCollider(this);
    protected internal override void OnDisable() => world.Physics.DisableCollider(this);

    public Vector2 offset
    {
        get => _offset;
        set { if (_offset != value) { _offset = value; MarkDirty(); } }
    }

    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            // A collider turned solid must push out what it overlaps; wake its body so that happens.
            foreach (var f in fixtures) if (f.Body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static) f.Body.Awake = true;
        }
    }

    public float friction
    {
        get => _friction;
        set { _friction = value; foreach (var f in fixtures) f.Friction = value; }
    }

    public float bounciness
    {
        get => _bounciness;
        set { _bounciness = value; foreach (var f in fixtures) f.Restitution = value; }
    }

    /// <summary>Density used to spread the body's mass among its colliders.</summary>
    public float density
    {
        get => _density;
        set { _density = Math.Max(0.0001f, value); MarkDirty(); }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody2D? attachedRigidbody
    {
        get
        {
            if (registered && !dirty) return rb;
            var found = gameObject.GetComponentInParent<Rigidbody2D>();
            return found is not null && found.body is not null ? found : null;
        }
    }

    protected void MarkDirty()
    {
        dirty = true;
        if (registered) world.Physics.MarkDirty(this);
    }

    /// <summary>The world-space box around the collider (empty while it is disabled).</summary>
    public Bounds bounds
    {
        get
        {
            world.Physics.Flush();
            bool any = false;
            var b = new Bounds();
            foreach (var f in fixtures)
            {
                var xf = f.Body.GetTransform();
                for (int i = 0; i < f.Shape.ChildCount; i++)
                {
                    f.Shape.ComputeAABB(out var aabb, ref xf, i);
                    // Polygons carry a thin skin in Aether; bounds report the outline itself.
                    if (f.Shape is PolygonShape)
                    {
                        var skin = new AVec(nkast.Aether.Physics2D.Settings.PolygonRadius, nkast.Aether.Physics2D.Settings.PolygonRadius);
                        aabb.LowerBound += skin;
                        aabb.UpperBound -= skin;
                    }
                    var lo = new Vector3(aabb.LowerBound.X, aabb.LowerBound.Y, transform.position.Z);
                    var hi = new Vector3(aabb.UpperBound.X, aabb.UpperBound.Y, transform.position.Z);
                    if (!any) { b.SetMinMax(lo, hi); any = true; }
                    else { b.Encapsulate(lo); b.Encapsulate(hi); }
                }
            }
            if (!any) b = new Bounds(transform.position, Vector3.Zero);
            return b;
        }
    }

    public bool OverlapPoint(Vector2 point)
    {
        world.Physics.Flush();
        var p = PhysicsWorld.ToA(point);
        foreach (var f in fixtures)
            if (f.TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>True while this collider touches the other (as of the last physics step).</summary>
    public bool IsTouching(Collider2D other) => world.Physics.AreTouching(this, other);

    public bool IsTouchingLayers(int layerMask = ~0) => world.Physics.IsTouchingLayers(this, layerMask);

    /// <summary>Colliders overlapping this one, up to the length of <paramref name="results"/>; returns how many.</summary>
    public int OverlapCollider(ContactFilter2D filter, Collider2D[] results) => world.Physics.OverlapCollider(this, filter, results);

    public Vector2 ClosestPoint(Vector2 position) => world.Physics.ClosestPoint(this, position);

    /// <summary>Adds this collider's shapes, in the coordinates of the body it sits on.</summary>
    internal abstract void BuildShapes(List<Shape> shapes, ShapeFrame frame);

    /// <summary>Whether this fixture, built earlier, is the one <see cref="BuildShapes"/> would build now (false if unsure).</summary>
    internal virtual bool StillFits(AFixture built, ShapeFrame frame) => false;

    // the fixtures of this collider's last build on another's body, kept while it is disabled: a mouth
    // opens and shuts at every bite, and is the same shape again when it opens
    internal List<AFixture>? parked;
    internal ABody? parkedOn;

    internal float Density => _density;
}

/// <summary>Turns points of a collider's own space into the space of the body it sits on.</summary>
internal readonly struct ShapeFrame
{
    private readonly Transform _collider;
    private readonly Vector2 _bodyPos;
    private readonly float _cos, _sin;

    public ShapeFrame(Transform collider, Vector2 bodyPos, float bodyAngleRad)
    {
        _collider = collider;
        _bodyPos = bodyPos;
        _cos = MathF.Cos(-bodyAngleRad);
        _sin = MathF.Sin(-bodyAngleRad);
    }

    public AVec Point(Vector2 local)
    {
        var w = _collider.TransformPoint(new Vector3(local, 0));
        float dx = w.X - _bodyPos.X, dy = w.Y - _bodyPos.Y;
        return new AVec(dx * _cos - dy * _sin, dx * _sin + dy * _cos);
    }

    public float ScaleMax
    {
        get
        {
            var s = _collider.lossyScale;
            return MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    public float ScaleX => MathF.Abs(_collider.lossyScale.X);
    public float ScaleY => MathF.Abs(_collider.lossyScale.Y);
}

public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = Math.Max(0, value); MarkDirty(); } }
    }

    internal override void BuildShapes(List<Shape> shapes, ShapeFrame frame)
    {
        float r = _radius * frame.ScaleMax;
        if (r <= 0) return;
        shapes.Add(new CircleShape(r, Density) { Position = frame.Point(offset) });
    }

    // The body's pose goes into the frame and back out, so a mouth in the same place on a body that has
    // swum on comes out a rounding error off (more, far from the middle of the world): that much is the same shape.
    internal override bool StillFits(AFixture built, ShapeFrame frame)
    {
        if (built.Shape is not CircleShape c || c.Density != Density) return false;
        float r = _radius * frame.ScaleMax;
        if (!(r > 0) || MathF.Abs(c.Radius - r) > 1e-5f * r) return false;
        var at = frame.Point(offset);
        float dx = c.Position.X - at.X, dy = c.Position.Y - at.Y, near = 1e-4f * MathF.Max(1, r);
        return dx * dx + dy * dy <= near * near;
    }
}

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 size
    {
        get => _size;
        set { if (_size != value) { _size = Vector2.Max(value, Vector2.Zero); MarkDirty(); } }
    }

    internal override void BuildShapes(List<Shape> shapes, ShapeFrame frame)
    {
        var h = _size * 0.5f;
        if (h.X <= 0 || h.Y <= 0) return;
        var o = offset;
        PhysicsWorld.AddPolygon(shapes, [frame.Point(o + new Vector2(-h.X, -h.Y)), frame.Point(o + new Vector2(h.X, -h.Y)),
            frame.Point(o + new Vector2(h.X, h.Y)), frame.Point(o + new Vector2(-h.X, h.Y))], Density);
    }
}

public sealed class CapsuleCollider2D : Collider2D
{
    private Vector2 _size = new(0.5f, 1f);
    private CapsuleDirection2D _direction = CapsuleDirection2D.Vertical;

    public Vector2 size
    {
        get => _size;
        set { if (_size != value) { _size = Vector2.Max(value, Vector2.Zero); MarkDirty(); } }
    }

    public CapsuleDirection2D direction
    {
        get => _direction;
        set { if (_direction != value) { _direction = value; MarkDirty(); } }
    }

    internal override void BuildShapes(List<Shape> shapes, ShapeFrame frame)
    {
        bool vertical = _direction == CapsuleDirection2D.Vertical;
        float across = vertical ? _size.X : _size.Y, along = vertical ? _size.Y : _size.X;
        if (across <= 0 || along <= 0) return;
        float scaleAcross = vertical ? frame.ScaleX : frame.ScaleY;
        float scaleAlong = vertical ? frame.ScaleY : frame.ScaleX;
        float r = across * 0.5f * scaleAcross;
        float halfStraight = MathF.Max(0, along * 0.5f * scaleAlong - r);
        var o = offset;
        // End centres in the collider's own space (the straight part shrinks with the scale along it).
        float endLocal = scaleAlong > 0 ? halfStraight / scaleAlong : 0;
        var axis = vertical ? Vector2.UnitY : Vector2.UnitX;
        var side = vertical ? Vector2.UnitX : Vector2.UnitY;
        var c1 = o + axis * endLocal;
        var c2 = o - axis * endLocal;
        if (r <= 0) return;
        shapes.Add(new CircleShape(r, Density) { Position = frame.Point(c1) });
        if (halfStraight > 1e-4f)
        {
            shapes.Add(new CircleShape(r, Density) { Position = frame.Point(c2) });
            float sideLocal = scaleAcross > 0 ? r / scaleAcross : 0;
            PhysicsWorld.AddPolygon(shapes, [frame.Point(c2 - side * sideLocal), frame.Point(c2 + side * sideLocal),
                frame.Point(c1 + side * sideLocal), frame.Point(c1 - side * sideLocal)], Density);
        }
    }
}

public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points =
    [
        new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f),
    ];

    /// <summary>The outline, in the collider's own space; concave outlines are split into convex parts.</summary>
    public Vector2[] points
    {
        get => (Vector2[])_points.Clone();
        set { _points = (Vector2[])(value ?? []).Clone(); MarkDirty(); }
    }

    public int pathCount => 1;

    public Vector2[] GetPath(int index) => index == 0 ? points : throw new ArgumentOutOfRangeException(nameof(index));

    public void SetPath(int index, Vector2[] path)
    {
        if (index != 0) throw new ArgumentOutOfRangeException(nameof(index), "one path per polygon collider");
        points = path;
    }

    internal override void BuildShapes(List<Shape> shapes, ShapeFrame frame)
    {
        if (_points.Length < 3) return;
        var verts = new Vertices(_points.Length);
        foreach (var p in _points) verts.Add(frame.Point(p + offset));
        PhysicsWorld.AddPolygon(shapes, verts, Density);
    }
}
