using System.Numerics;

namespace Brinemaw.Engine.Physics;

public enum ForceMode2D
{
    Force,
    Impulse,
}

public enum RigidbodyType2D
{
    Dynamic,
    Kinematic,
    Static,
}

public enum CapsuleDirection2D
{
    Vertical,
    Horizontal,
}

public enum CollisionDetectionMode2D
{
    Discrete,
    Continuous,
}

/// <summary>One point where two colliders touch; the normal points from the other collider toward this one.</summary>
public readonly record struct ContactPoint2D(Vector2 point, Vector2 normal, Collider2D collider, Collider2D otherCollider, float separation)
{
    public Rigidbody2D? rigidbody => collider.attachedRigidbody;
    public Rigidbody2D? otherRigidbody => otherCollider.attachedRigidbody;
}

/// <summary>
/// A collision as seen from one side: <see cref="collider"/> is the other collider,
/// <see cref="otherCollider"/> this side's.
/// </summary>
public sealed class Collision2D
{
    internal ContactPoint2D[] _contacts = [];
    internal int _contactCount;

    public Collider2D collider { get; internal set; } = null!;
    public Collider2D otherCollider { get; internal set; } = null!;

    /// <summary>The other collider's body, or null for a collider without one.</summary>
    public Rigidbody2D? rigidbody => collider.attachedRigidbody;
    public Rigidbody2D? otherRigidbody => otherCollider.attachedRigidbody;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;

    /// <summary>The other body's velocity minus this side's, taken before the step that made contact.</summary>
    public Vector2 relativeVelocity { get; internal set; }

    public int contactCount => _contactCount;

    public ContactPoint2D[] contacts
    {
        get
        {
            if (_contacts.Length == _contactCount) return _contacts;
            var copy = new ContactPoint2D[_contactCount];
            Array.Copy(_contacts, copy, _contactCount);
            return copy;
        }
    }

    public ContactPoint2D GetContact(int index) => (uint)index < (uint)_contactCount
        ? _contacts[index]
        : throw new ArgumentOutOfRangeException(nameof(index));

    public int GetContacts(ContactPoint2D[] results)
    {
        int n = Math.Min(results.Length, _contactCount);
        Array.Copy(_contacts, results, n);
        return n;
    }
}

/// <summary>What a ray or line cast hit; converts to false when it hit nothing.</summary>
public readonly record struct RaycastHit2D(Collider2D? collider, Vector2 point, Vector2 normal, float distance, float fraction)
{
    public Rigidbody2D? rigidbody => collider?.attachedRigidbody;
    public Transform? transform => collider?.transform;
    public static implicit operator bool(RaycastHit2D hit) => hit.collider is not null;
}

/// <summary>Which colliders an overlap query reports.</summary>
public struct ContactFilter2D
{
    public bool useTriggers;
    public bool useLayerMask;
    public LayerMask layerMask;

    public static ContactFilter2D NoFilter => new() { useTriggers = true };

    public ContactFilter2D SetLayerMask(LayerMask mask)
    {
        layerMask = mask;
        useLayerMask = true;
        return this;
    }

    internal readonly bool Accepts(Collider2D c) =>
        (useTriggers || !c.isTrigger) && (!useLayerMask || (layerMask.value & (1 << c.gameObject.layer)) != 0);
}
