using System.Collections.Concurrent;
using System.Collections;
using System.Numerics;
using System.Reflection;
using Brinemaw.Engine;

namespace Brinemaw.Content;

/// <summary>Everything drawn for one fish kind: its shape, its three skins and its skeleton. Shared by every copy.</summary>
public sealed class FishKit
{
    public const int SkinCount = 3;
    public int fishId { get; }
    public FishDesign design { get; }
    internal FishShape shape { get; }
    internal FishAtlas atlas { get; }
    public SkeletonData skeleton { get; }
    public IReadOnlyList<Material> skins { get; }

    internal FishKit(int fishId)
    {
        this.fishId = fishId;
        design = FishDesigns.Get(fishId);
        shape = new FishShape(design);
        atlas = new FishAtlas(shape);
        var mats = new Material[SkinCount];
        for (int level = 0; level < SkinCount; level++)
            mats[level] = new Material(FishPainter.Paint(atlas, level, $"Fish{fishId}Skin{level}")) { name = $"Fish{fishId}Skin{level}" };
        skins = mats;
        skeleton = FishRig.Build(atlas, mats[0], $"Fish{fishId}");
    }

    /// <summary>Nose-to-tail length in world units at body scale 1.</summary>
    public float length => design.length * FishDesigns.UnitScale;
    /// <summary>Where the mouth sits on a fish facing right, in world units at body scale 1.</summary>
    public Vector2 mouth => new((shape.xn - 0.03f) * length, shape.mouthY * length);
    /// <summary>The body's extent for its collider: length without the fins, and full height.</summary>
    public Vector2 bodySize => new((shape.xn - shape.xt + 0.06f) * length, 2 * design.height * length);
    /// <summary>A radius for the mouth's hit-box.</summary>
    public float mouthRadius => Math.Max(0.12f, design.height * 0.8f) * length;
}

/// <summary>
/// The procedural fish: <see cref="Build"/> puts a skeletal fish under a root object. Kits (textures, skeleton)
/// are painted once per process, on first use, and shared by every world.
/// </summary>
public static class FishArt
{
    public static int FishCount => FishDesigns.All.Length;
    static readonly Lazy<FishKit>[] Kits = Enumerable.Range(0, FishDesigns.All.Length)
        .Select(i => new Lazy<FishKit>(() => new FishKit(i), LazyThreadSafetyMode.ExecutionAndPublication)).ToArray();

    public static FishKit Kit(int fishId)
    {
        if ((uint)fishId >= (uint)Kits.Length) throw new ArgumentOutOfRangeException(nameof(fishId), fishId, $"fish ids are 0..{Kits.Length - 1}");
        return Kits[fishId].Value;
    }

    /// <summary>Paints a kit afresh with all its skins, outside the cache (for measuring what start-up pays).</summary>
    public static FishKit PaintUncached(int fishId) => PaintSkins(new(FishDesigns.Get(fishId) is { } ? fishId : 0));

    /// <summary>
    /// Paints every kit's skins now (the window's start-up warms them on a worker so the first match does not wait;
    /// otherwise a skin is painted when it is first drawn).
    /// </summary>
    public static void Warm(int fishId = -1)
    {
        if (fishId >= 0) { PaintSkins(Kit(fishId)); return; }
        Parallel.For(0, Kits.Length * FishKit.SkinCount, i => _ = Kits[i / FishKit.SkinCount].Value.skins[i % FishKit.SkinCount].mainTexture?.pixels);
    }

    static FishKit PaintSkins(FishKit kit)
    {
        foreach (var skin in kit.skins) _ = skin.mainTexture?.pixels;
        return kit;
    }

    /// <summary>
    /// Builds the fish under <paramref name="root"/>: a child "Body" with the skeletal mesh, a child "Mouth" at the
    /// mouth, and a <see cref="FishVisual"/> on the root that plays it. An unknown id falls back to fish 0 with a warning.
    /// </summary>
    public static FishVisual Build(GameObject root, int fishId)
    {
        if ((uint)fishId >= (uint)Kits.Length)
        {
            Debug.LogWarning($"FishArt: no fish with id {fishId}; drawing fish 0 instead");
            fishId = 0;
        }
        var kit = Kit(fishId);
        var body = new GameObject("Body");
        body.transform.SetParent(root.transform, false);
        var sa = body.AddComponent<SkeletonAnimation>();
        sa.skeletonData = kit.skeleton;
        sa.skinMaterial = new Material(kit.skins[0]);
        sa.meshRenderer.sortingOrder = 10;
        var mouth = root.transform.Find("Mouth")?.gameObject;
        if (mouth == null)
        {
            mouth = new GameObject("Mouth");
            mouth.transform.SetParent(root.transform, false);
        }
        mouth.transform.localPosition = new Vector3(kit.mouth, 0);
        var v = root.GetComponent<FishVisual>() ?? root.AddComponent<FishVisual>();
        v.Bind(kit, sa, mouth.transform);
        v.Play("swim", true);
        sa.Refresh();
        return v;
    }

    /// <summary>
    /// The "LineEffct" trail under a fish: a soft streak of water behind the tail, tinted from the fish's fins.
    /// </summary>
    public static TrailRenderer AddTrail(GameObject root, int fishId)
    {
        var kit = Kit(Math.Clamp(fishId, 0, Kits.Length - 1));
        var go = root.transform.Find("LineEffct")?.gameObject ?? new GameObject("LineEffct");
        go.transform.SetParent(root.transform, false);
        go.transform.localPosition = new Vector3(-0.42f * kit.length, 0, 0.05f);
        var tr = go.GetComponent<TrailRenderer>() ?? go.AddComponent<TrailRenderer>();
        tr.time = 0.6f;
        tr.startWidth = kit.bodySize.Y * 0.55f;
        tr.endWidth = 0;
        tr.minVertexDistance = 0.05f;
        var tint = Color.Lerp(kit.design.fin, Color.white, 0.6f);
        tr.startColor = tint.WithAlpha(0.55f);
        tr.endColor = new Color(0.7f, 0.95f, 1f, 0);
        tr.blendMode = BlendMode.Additive;
        tr.material = EffectArt.TrailMaterial;
        tr.sortingOrder = 8;
        return tr;
    }
}

/// <summary>
/// Plays a procedural fish: the skin for its level, the named animations, facing, and the damage flash. The
/// bite's "ColliderOn" and "ColliderOff" events call the methods of those names on the root's components.
/// </summary>
public sealed class FishVisual : Component
{
    public int fishId { get; private set; }
    public int skin { get; private set; }
    public FishKit? kit { get; private set; }
    public SkeletonAnimation? skeletonAnimation { get; private set; }
    public Transform? mouth { get; private set; }
    bool _faceLeft;

    public MeshRenderer? meshRenderer => skeletonAnimation?.meshRenderer;
    public Material? material => skeletonAnimation?.skinMaterial;
    public AnimationState? state => skeletonAnimation?.AnimationState;

    internal void Bind(FishKit k, SkeletonAnimation sa, Transform mouthT)
    {
        if (state != null) state.Event -= OnEvent;
        kit = k; fishId = k.fishId; skeletonAnimation = sa; mouth = mouthT;
        // a fish swims, boosts and bites many times a second and nobody keeps an entry that has ended
        sa.AnimationState.ReusesEntries = true;
        sa.AnimationState.Event += OnEvent;
        SetSkin(0);
    }

    /// <summary>Shows the level skin: 0, 1 or 2 (clamped). The material's tint (a running flash) is kept.</summary>
    public void SetSkin(int level)
    {
        if (kit == null || skeletonAnimation == null) return;
        skin = Math.Clamp(level, 0, FishKit.SkinCount - 1);
        var m = skeletonAnimation.skinMaterial;
        if (m == null) skeletonAnimation.skinMaterial = new Material(kit.skins[skin]);
        else { m.mainTexture = kit.skins[skin].mainTexture; m.name = kit.skins[skin].name; }
    }

    /// <summary>Replaces the current animation at once (with a short cross-fade).</summary>
    public TrackEntry? Play(string name, bool loop)
    {
        if (state == null || kit == null) return null;
        if (kit.skeleton.FindAnimation(name) == null) { Debug.LogWarning($"FishVisual: no animation named \"{name}\""); return null; }
        var cur = state.GetCurrent(0);
        if (cur != null && cur.Animation.name == name && cur.Loop && loop) return cur;   // already playing
        CloseMouth();
        return state.SetAnimation(0, name, loop);
    }

    /// <summary>True between a bite's "ColliderOn" and its "ColliderOff".</summary>
    public bool mouthOpen { get; private set; }

    // a bite cut short by another animation would leave the hit-box live: shut it first
    void CloseMouth()
    {
        if (mouthOpen) Dispatch("ColliderOff");
    }

    /// <summary>Queues an animation to follow the current one.</summary>
    public TrackEntry? Queue(string name, bool loop, float delay = 0)
    {
        if (state == null || kit == null) return null;
        if (kit.skeleton.FindAnimation(name) == null) { Debug.LogWarning($"FishVisual: no animation named \"{name}\""); return null; }
        return state.AddAnimation(0, name, loop, delay);
    }

    /// <summary>Plays one bite lasting <paramref name="seconds"/> (the mouth opens and closes in proportion), then goes back to <paramref name="then"/>.</summary>
    public TrackEntry? Bite(float seconds = FishRig.BiteLength, string then = "swim")
    {
        var e = Play("bite", false);
        if (e == null) return null;
        e.TimeScale = seconds > 0.01f ? FishRig.BiteLength / seconds : 1;
        Queue(then, true);
        return e;
    }

    public string? current => state?.GetCurrent(0)?.Animation.name;
    /// <summary>The animation now on the track ("" when none) and whether it loops.</summary>
    public string playing => current ?? "";
    public bool looping => state?.GetCurrent(0)?.Loop ?? false;
    /// <summary>How many damage flashes were started.</summary>
    public int flashes { get; private set; }

    /// <summary>
    /// A fish swimming left is turned half round, which would leave it on its back: the skeleton is mirrored
    /// vertically so it stays upright, and the mouth with it.
    /// </summary>
    public bool FaceLeft
    {
        get => _faceLeft;
        set
        {
            _faceLeft = value;
            if (skeletonAnimation != null) skeletonAnimation.Skeleton.ScaleY = value ? -1 : 1;
            if (mouth != null && kit != null) mouth.localPosition = new Vector3(kit.mouth.X, value ? -kit.mouth.Y : kit.mouth.Y, 0);
        }
    }

    public bool flipY { get => FaceLeft; set => FaceLeft = value; }

    /// <summary>Flashes red and fades back to white over about a second (restarts if already flashing).</summary>
    public void Flash()
    {
        flashes++;
        StartRoutineAfresh("DamageFlash", (_fade ??= new FlashFade(this)).Begin(), ref _flash);
    }

    private FlashFade? _fade;
    private Routine? _flash;

    /// <summary>The fade of a flash, one per fish, run again at every bite it takes.</summary>
    private sealed class FlashFade(FishVisual visual) : IEnumerator
    {
        private float _p;
        private bool _ended;

        public FlashFade Begin()
        {
            _p = 1;
            _ended = false;
            return this;
        }

        public object? Current => WaitEndOfFrame.Instance;

        public bool MoveNext()
        {
            if (_ended) return false;
            if (_p > 0.001f)
            {
                if (visual.material is { } m) m.color = Color.Lerp(Color.white, Color.red, _p);
                _p += (0 - _p) * 0.1f;
                return true;
            }
            _ended = true;
            if (visual.material is { } end) end.color = Color.white;
            return false;
        }

        public void Reset() => Begin();
    }

    void OnEvent(TrackEntry entry, string name) => Dispatch(name);

    void Dispatch(string name)
    {
        if (name == "ColliderOn") mouthOpen = true;
        else if (name == "ColliderOff") mouthOpen = false;
        // the root's components receive the event by method name, as clip events do (a copy of the list: a
        // receiver may add or remove components)
        var comps = _spareList ?? new List<Component>();
        _spareList = null;   // an event sent from a receiver gets a list of its own
        gameObject.GetComponents(comps);
        try
        {
            foreach (var c in comps)
            {
                if (Receiver(c.GetType(), name) is not { } m) continue;
                try { m.Invoke(c, null); }
                catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
            }
        }
        finally
        {
            comps.Clear();
            _spareList = comps;
        }
    }

    private List<Component>? _spareList;

    // a swimming fish's clips fire events every stroke: each type's receiver of a name is looked up once
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> ReceiverCache = new();

    private static MethodInfo? Receiver(Type type, string name) => ReceiverCache.GetOrAdd((type, name), static key =>
        key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));

    protected override void OnDestroy()
    {
        if (state != null) state.Event -= OnEvent;
    }
}
