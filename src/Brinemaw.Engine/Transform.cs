/*
 * Stores position, rotation and scale relative to a parent and derives world values by climbing
 * the parent chain. Setting a local value ends in Changed, which bumps the version and marks the
 * caches below it stale; world getters then refill just the value that is asked for. World setters
 * convert into the parent's space and store through the local setters, so they take the same path.
 * SetParent keeps _parent and the parents' child lists in step and refuses cycles, since root,
 * IsChildOf and the conversions climb until there is no parent left.
 */
using System.Numerics;

namespace Brinemaw.Engine;

/// <summary>
/// Position, rotation and scale of an object, relative to its parent. Rotations are quaternions;
/// Euler angles are in degrees, applied about z, then x, then y.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    /// <summary>
    /// The list order is the sibling order. A transform must be in its parent's list exactly when
    /// _parent points there, or dirty marks would not reach it.
    /// </summary>
    internal readonly List<Transform> children = new(0);

    /// <summary>Bumped on every change of this transform; physics uses it to notice moves made by game code.</summary>
    internal int version;

    // World values are cached until this transform or an ancestor changes. A dirty transform always has
    // dirty descendants, so marking can stop at the first one already dirty.
    private bool _worldDirty = true;
    /// <summary>
    /// One flag per cached value, so reading a position does not pay for a matrix. Without a
    /// parent, position, rotation and lossyScale return the local fields and bypass these flags.
    /// </summary>
    private bool _hasMatrix, _hasPosition, _hasRotation, _hasLossyScale;
    private Matrix4x4 _worldMatrix;
    private Vector3 _worldPosition, _worldLossyScale;
    private Quaternion _worldRotation;

    private void Changed()
    {
        version++;
        MarkWorldDirty();
    }

    private void MarkWorldDirty()
    {
        // Moving a parent ten times between reads walks its clean descendants once; the other nine
        // calls end here.
        if (_worldDirty) return;
        _worldDirty = true;
        _hasMatrix = _hasPosition = _hasRotation = _hasLossyScale = false;
        foreach (var c in children) c.MarkWorldDirty();
    }

    /// <summary>Readies the caches for filling: a dirty transform drops whatever it had. Ancestors are
    /// cleaned first, so a later change of any of them reaches this one again.</summary>
    private void Clean()
    {
        if (!_worldDirty) return;
        _parent?.Clean();
        _worldDirty = false;
        _hasMatrix = _hasPosition = _hasRotation = _hasLossyScale = false;
    }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public int GetSiblingIndex() => _parent is null ? 0 : _parent.children.IndexOf(this);

    /// <summary>
    /// Reorders within the parent and leaves version and the caches alone, as order does not affect
    /// world values. The index counts positions after removal: with three children, index 2 means
    /// last, because two remain and the insert lands behind them. Larger values clamp to the end,
    /// which SetAsLastSibling relies on.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        _parent.children.Remove(this);
        _parent.children.Insert(Math.Clamp(index, 0, _parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        // Each name is looked up among the direct children of the previous match, skipping removed
        // objects. The first match in sibling order is followed without backtracking: if two
        // children are named A and just the second holds B, "A/B" gives null.
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in cur!.children)
                if (c.gameObject.name == part && !c.removed) { next = c; break; }
            if (next is null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>
    /// A transform counts as a child of itself, which is how SetParent also rejects parenting an
    /// object to itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        // Setting the same parent again changes nothing, neither the sibling order nor the
        // version.
        if (ReferenceEquals(newParent, _parent)) return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"cannot parent {name} under its own descendant {newParent.name}");
        if (newParent is not null && !ReferenceEquals(newParent.gameObject.world, gameObject.world))
            throw new InvalidOperationException("cannot parent an object under an object of another world");
        // World values must be read before the link changes, because the getters go through
        // _parent.
        Vector3 pos = position;
        Quaternion rot = rotation;
        Vector3 scale = lossyScale;
        _parent?.children.Remove(this);
        _parent = newParent;
        newParent?.children.Add(this);
        // The caches here and below may still hold values computed under the old parent.
        MarkWorldDirty();
        // The object takes over the scene of its new root; detaching leaves the handle as it was.
        if (newParent is not null) gameObject.sceneHandle = newParent.root.gameObject.sceneHandle;
        if (worldPositionStays)
        {
            position = pos;
            rotation = rot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            // lossyScale has no setter, so the local scale is worked out per axis: a world scale
            // of 6 under a parent scale of 2 becomes 3. The field is written directly, and the
            // Changed call below covers it.
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        Changed();
        gameObject.world.RefreshActive(gameObject);
    }

    /// <summary>
    /// A zero scale cannot be undone, so the value passes through undivided and stays free of
    /// infinity and NaN from the division.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public void DetachChildren()
    {
        // Goes backwards because each SetParent(null) removes that child from this list. The
        // children keep their world pose.
        for (int i = children.Count - 1; i >= 0; i--) children[i].SetParent(null);
    }

    // ---- local values ----

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; Changed(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        // Kept at unit length, so products of rotations do not pick up a scale. The value must not
        // be the zero quaternion, which has no direction to normalize.
        set { _localRotation = Quaternion.Normalize(value); Changed(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; Changed(); }
    }

    public Vector3 localEulerAngles
    {
        get => Mathf.EulerAngles(_localRotation);
        set => localRotation = Mathf.Euler(value);
    }

    // ---- world values ----

    public Vector3 position
    {
        get
        {
            if (_parent is null) return _localPosition;
            if (_worldDirty) Clean();
            if (!_hasPosition) { _worldPosition = _parent.TransformPoint(_localPosition); _hasPosition = true; }
            return _worldPosition;
        }
        // Goes through localPosition so that Changed runs. Under a parent with a zero scale on
        // some axis, the position read back can differ from the one set.
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get
        {
            if (_parent is null) return _localRotation;
            if (_worldDirty) Clean();
            // In a quaternion product the right-hand factor applies first: the local turn, then
            // the parent's. The setter puts the parent's inverse on the left to cancel it.
            if (!_hasRotation) { _worldRotation = _parent.rotation * _localRotation; _hasRotation = true; }
            return _worldRotation;
        }
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => Mathf.EulerAngles(rotation);
        set => rotation = Mathf.Euler(value);
    }

    /// <summary>The world scale, ignoring the shear that rotated, unevenly scaled parents make.</summary>
    public Vector3 lossyScale
    {
        get
        {
            if (_parent is null) return _localScale;
            if (_worldDirty) Clean();
            if (!_hasLossyScale) { _worldLossyScale = _parent.lossyScale * _localScale; _hasLossyScale = true; }
            return _worldLossyScale;
        }
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => rotation = Mathf.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = Mathf.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>
    /// Setting an axis replaces the whole rotation with one computed from the unit axis and the
    /// given direction, so the present roll about that axis is not carried over. The same holds for
    /// right and up.
    /// </summary>
    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Mathf.FromToRotation(Vector3.UnitZ, value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_worldDirty) Clean();
            if (!_hasMatrix)
            {
                // System.Numerics uses row vectors, so the leftmost factor applies first: scale,
                // rotation, translation, then the parent's matrix.
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _worldMatrix = _parent is null ? local : local * _parent.localToWorldMatrix;
                _hasMatrix = true;
            }
            return _worldMatrix;
        }
    }

    /// <summary>
    /// Inverted anew on each read. A matrix without an inverse, such as one with a zero scale axis,
    /// gives the identity.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    // ---- conversions ----

    public Vector3 TransformPoint(Vector3 p)
    {
        var local = Vector3.Transform(p * _localScale, _localRotation) + _localPosition;
        return _parent is null ? local : _parent.TransformPoint(local);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // The outermost ancestor is undone first, then each step in reverse order: subtract the
        // position, rotate back, divide by the scale. In the example of TransformPoint, 16 - 10 =
        // 6 and 6 / 2 = 3.
        var inParent = _parent is null ? p : _parent.InverseTransformPoint(p);
        var unrotated = Vector3.Transform(inParent - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(Div(unrotated.X, _localScale.X), Div(unrotated.Y, _localScale.Y), Div(unrotated.Z, _localScale.Z));
    }

    /// <summary>
    /// Applies rotation alone, so the length is kept; TransformVector also applies scale, and
    /// neither adds a position.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>Direction with scale, as used for offsets and sizes.</summary>
    public Vector3 TransformVector(Vector3 v)
    {
        var local = Vector3.Transform(v * _localScale, _localRotation);
        return _parent is null ? local : _parent.TransformVector(local);
    }

    public Vector3 InverseTransformVector(Vector3 v)
    {
        var inParent = _parent is null ? v : _parent.InverseTransformVector(v);
        var unrotated = Vector3.Transform(inParent, Quaternion.Inverse(_localRotation));
        return new Vector3(Div(unrotated.X, _localScale.X), Div(unrotated.Y, _localScale.Y), Div(unrotated.Z, _localScale.Z));
    }

    // ---- moves ----

    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
    {
        // A Self offset is turned by the world rotation but not scaled, so its length is in world
        // units even under a scaled parent.
        position += relativeTo == Space.Self ? TransformDirection(delta) : delta;
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = Mathf.Euler(eulerDegrees);
        // With q on the right the turn is about the object's own axes; on the left of the world
        // rotation it is about the world's axes.
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Mathf.AngleAxis(degrees, axis);
        // Swings the offset from the point, then turns the object by the same q. At (2,0,0), 180
        // degrees about y through the origin gives (-2,0,0).
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    /// <summary>Turns the object so its forward axis points at the target.</summary>
    public void LookAt(Vector3 target) => forward = target - position;

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    /// <summary>
    /// Hands out the live list, so reparenting or reordering children during a foreach over it
    /// makes the enumeration throw.
    /// </summary>
    public IEnumerable<Transform> Children() => children;
}

/// <summary>
/// Selects whose axes Translate and Rotate use: the world's or the object's own.
/// </summary>
public enum Space
{
    World,
    Self,
}
