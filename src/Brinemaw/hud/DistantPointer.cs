using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;
using Brinemaw.Fish;

namespace Brinemaw.Hud;

/// <summary>
/// A radar arrow of the final battle: it sits on the local fish and points at a far-away fish, shrinking away when
/// that fish dies and hiding while it is near.
/// </summary>
public sealed class DistantPointer : Component
{
    public const string Template = "DistantPointer";
    private static readonly WorldLocal<List<DistantPointer>> _pointerList = new(() => new());
    public static IReadOnlyList<DistantPointer> PointerList => _pointerList.Value;

    public Transform? origin;
    public Transform? target;
    public GameObject? image;
    public float distanceThreshold = 2;
    public CharacterBase? targetCharacter;
    public bool isOn;
    public float currentSize;
    /// <summary>How far from the fish the arrow rides, in the pointer's own units.</summary>
    public float radius = DefaultRadius;
    public const float DefaultRadius = 2.4f;
    /// <summary>World units the arrow keeps clear of the local fish's body, which long fish reach past the radius.</summary>
    public const float BodyClearance = 0.5f;
    /// <summary>The arrow itself, which rides <see cref="radius"/> out on the image.</summary>
    public Transform? arrow;
    private Transform? _bodyOf;
    private CapsuleCollider2D? _body;

    protected override void Awake() => _pointerList.Value.Add(this);
    protected override void OnDestroy() => _pointerList.Value.Remove(this);

    protected override void Update()
    {
        if (origin is not null && origin == target)
        {
            Destroy(gameObject);
            return;
        }
        if (origin is null || origin.IsRemoved || target is null || target.IsRemoved)
        {
            Debug.LogWarning("The radar pointer's origin or target has disappeared; the pointer is being removed.");
            Destroy(gameObject);
            return;
        }
        if (targetCharacter is null || targetCharacter.IsRemoved)
        {
            targetCharacter = target.gameObject.GetComponent<CharacterBase>();
            if (targetCharacter is null) Debug.Log("Fish Component Not Found!");
        }
        isOn = targetCharacter is { isDead: false };

        var s = origin.localScale;
        float scale = MathF.Sqrt(MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
        transform.localScale = new Vector3(scale, scale, scale);
        var from = origin.position;
        var to = HudRules.WrappedPoint(target.position, from.X);
        transform.position = new Vector3(from.X, from.Y, from.Z - 0.5f);
        var d = new Vector2(to.X - from.X, to.Y - from.Y);
        transform.localEulerAngles = new Vector3(0, 0, MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg);

        if (arrow is not null) arrow.localPosition = new Vector3(Reach(origin, s, scale), 0, 0);

        currentSize = Mathf.Lerp(currentSize, isOn ? 1 : 0, 10 * Time.deltaTime);
        if (image is not null)
        {
            image.transform.localScale = new Vector3(currentSize, currentSize, 1);
            bool far = d.Length() > scale * distanceThreshold;
            if (image.activeSelf != far) image.SetActive(far);
        }
    }

    /// <summary>How far out the arrow rides, in the pointer's units: the radius, or just past the fish's body where that is longer.</summary>
    private float Reach(Transform fish, Vector3 fishScale, float scale)
    {
        if (!ReferenceEquals(_bodyOf, fish))
        {
            _bodyOf = fish;
            _body = fish.gameObject.GetComponent<CapsuleCollider2D>();
        }
        if (_body is null || scale <= 0) return radius;
        float halfLength = MathF.Max(_body.size.X * MathF.Abs(fishScale.X), _body.size.Y * MathF.Abs(fishScale.Y)) / 2;
        return MathF.Max(radius, (halfLength + BodyClearance) / scale);
    }

    /// <summary>The pointer's template: an arrow riding a little way out from the fish, in the leader's colours.</summary>
    public static GameObject Build(World world)
    {
        var go = world.CreateObject(Template);
        var p = go.AddComponent<DistantPointer>();
        var arrow = world.CreateObject("Arrow");
        arrow.transform.SetParent(go.transform, false);
        var holder = world.CreateObject("Image");
        holder.transform.SetParent(go.transform, false);
        arrow.transform.SetParent(holder.transform, false);
        arrow.transform.localPosition = new Vector3(p.radius, 0, 0);
        p.arrow = arrow.transform;
        var r = arrow.AddComponent<SpriteRenderer>();
        r.sprite = HudArt.RadarArrow;
        r.color = new Color(1f, 0.35f, 0.3f, 0.95f);
        r.sortingOrder = 200;
        p.image = holder;
        return go;
    }
}
