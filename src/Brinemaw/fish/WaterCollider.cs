/*
 * Keeps two separate readings of how a body sits in water. The trigger callbacks maintain a yes/no
 * flag by tag, which PlayerControl reads to allow a boost, while each physics step measures a
 * submerged fraction by layer and writes the body's drag and gravity from it. Water therefore
 * needs both the tag and the layer, and InitColliders has to find the collider and body before
 * either reading works.
 */
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;

namespace Brinemaw.Fish;

/// <summary>
/// Senses the water volume (tag and layer "Water") and blends drag and gravity with how much of the
/// object's height is under the surface.
/// </summary>
public sealed class WaterCollider : Component
{
    public const string WaterTag = "Water";
    public const string WaterLayer = "Water";

    public Rigidbody2D? _rigidbody;
    public Collider2D? _collider;
    public bool automaticallyAssignAirbourneFromRigidbody;
    public float airborneGravity = 9.8f;
    public float airborneDrag = 0.1f;
    public float underwaterGravity;
    public float underwaterDrag = 5;
    public bool underwaterFlag;
    public float percentUnderwater;

    private readonly Collider2D[] _overlaps = new Collider2D[16];

    public bool UnderwaterFlag => underwaterFlag;

    protected override void Awake() => InitColliders();

    protected override void Start() => ExitWater();

    public void InitColliders()
    {
        _rigidbody = GetComponent<Rigidbody2D>();
        _collider = null;
        foreach (var c in GetComponents<Collider2D>()) { _collider = c; break; }
        // Takes the body's current values as the dry end of the blend, so this must run before
        // FixedUpdate starts overwriting them.
        if (automaticallyAssignAirbourneFromRigidbody && _rigidbody is not null)
        {
            airborneDrag = _rigidbody.drag;
            airborneGravity = _rigidbody.gravityScale;
        }
    }

    /// <summary>Re-tests the flag from what the collider overlaps now.</summary>
    public void ExitWater()
    {
        // Without a collider the flag keeps its last value.
        if (_collider is null)
        {
            Debug.LogWarning(gameObject.name + " has no collider!");
            return;
        }
        int n = _collider.OverlapCollider(ContactFilter2D.NoFilter, _overlaps);
        bool inWater = false;
        for (int i = 0; i < n; i++) if (_overlaps[i] is { } c && c.CompareTag(WaterTag)) { inWater = true; break; }
        underwaterFlag = inWater;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag(WaterTag)) underwaterFlag = true;
    }

    protected override void OnTriggerStay2D(Collider2D other)
    {
        if (!underwaterFlag && other.CompareTag(WaterTag)) underwaterFlag = true;
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        // Leaving one water collider may still leave another overlapping, so the flag is re-tested
        // rather than cleared.
        if (other.CompareTag(WaterTag)) ExitWater();
    }

    protected override void FixedUpdate()
    {
        if (_collider is null) return;
        var b = _collider.bounds;
        float x = transform.position.X;
        var bottom = new System.Numerics.Vector2(x, b.min.Y);
        var top = new System.Numerics.Vector2(x, b.max.Y);
        int mask = LayerMask.GetMask(WaterLayer);
        bool bottomIn = Physics2D.OverlapPoint(bottom, mask) is not null;
        bool topIn = Physics2D.OverlapPoint(top, mask) is not null;
        if (!bottomIn && !topIn) percentUnderwater = 0;
        else if (bottomIn && topIn) percentUnderwater = 1;
        else
        {
            float d = (top - bottom).Length();
            var hit = Physics2D.Raycast(top, bottom - top, d, mask);
            // The ray runs down from the top to the surface: with height 2 and a hit 0.5 below the
            // top, (2 - 0.5) / 2 = 0.75 is submerged. Without a hit, the bottom point alone
            // decides.
            percentUnderwater = hit && d > 0 ? (d - (top - hit.point).Length()) / d : (bottomIn ? 1 : 0);
        }
        if (_rigidbody is not null)
        {
            // Rewritten every step, so drag set elsewhere does not last. Half submerged with the
            // defaults gives drag 2.55 and gravity 4.9. PlayerControl scales its boost and bite
            // forces by this drag.
            _rigidbody.drag = Mathf.Lerp(airborneDrag, underwaterDrag, percentUnderwater);
            _rigidbody.gravityScale = Mathf.Lerp(airborneGravity, underwaterGravity, percentUnderwater);
        }
    }
}
