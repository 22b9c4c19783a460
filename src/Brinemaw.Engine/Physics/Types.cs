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

public enum RigidbodySleepMode2D
{
    /// <summary>The body stays simulated every step, even at rest.</summary>
    NeverSleep,
    StartAwake,
    StartAsleep,
}

/// <summary>One point where two colliders touch; the normal points from the other collider toward this one.</summary>
public readonly record struct ContactPoint2D(Vector2 point, Vector2 normal, Collider2D collider, Collider2D otherCollider, float separation)
{
    public Rigidbody2D? rigidbody => collider.attachedRigidbody;
    public Rigidbody2D? otherRigidbody => otherCollider.attachedRigidbody;
}

/// <summary>
/// A collision as seen from one side: <see cref="collider"/> is the other collider,
/// <see cref="otherCollider"/> this side's. Each side of a touching pair keeps one record from enter to
/// exit, refilled at each callback; once the pair parts the record serves another pair, so copy what
/// must outlive the contact.
/// </summary>
public sealed class Collision2D
{
    private readonly ContactPoint2D[] _contacts = new ContactPoint2D[4];
    private int _contactCount;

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

    /// <summary>A new array of the contact points (<see cref="GetContact"/> reads one without allocating).</summary>
    public ContactPoint2D[] contacts => _contacts.AsSpan(0, _contactCount).ToArray();

    public ContactPoint2D GetContact(int index) => (uint)index < (uint)_contactCount
        ? _contacts[index]
        : throw new ArgumentOutOfRangeException(nameof(index));

    public int GetContacts(ContactPoint2D[] results)
    {
        int n = Math.Min(results.Length, _contactCount);
        Array.Copy(_contacts, results, n);
        return n;
    }

    internal void SetContacts(Vector2[] points, int count, Vector2 normal)
    {
        _contactCount = Math.Min(count, _contacts.Length);
        for (int i = 0; i < _contactCount; i++)
            _contacts[i] = new ContactPoint2D(points[i], normal, collider, otherCollider, 0f);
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
