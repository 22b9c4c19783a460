/*
 * Paints the small sprites used by particles and trails, builds the one-shot effects from them,
 * and recycles effects that have ended. FishEffects.Build composes an object from bursts and gives
 * it an EffectLifetime, which counts down and then either destroys the object or hands it back.
 * EffectPool.Spawn takes an idle copy of a template or instantiates a new one, and
 * EffectLifetime.Update returns it through EffectPool.Return. The templates must be registered
 * first, since Spawn gives null for a name the current world does not know. FishEffects.Spawn goes
 * round the pool and builds a fresh object on each call.
 */
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.MonoGame;
using SkiaSharp;

namespace Brinemaw.Content;

/// <summary>Small pictures for particles and trails, painted once per process.</summary>
public static class EffectArt
{
    /// <summary>
    /// Splits a 0xRRGGBB number into channels of 0 to 1; alpha comes separately, and bits above the
    /// lowest 24 are masked off. For example 0xbfefff gives 191/255, 239/255 and 255/255, about
    /// 0.75, 0.94 and 1.
    /// </summary>
    static Color C(uint rgb, float a = 1) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);

    /// <summary>
    /// Lazy runs the painter on first use and lets one thread do it while others wait, so the
    /// loading worker and the game may ask for the same sprite at once.
    /// </summary>
    static readonly Lazy<Sprite> _bubble = new(() =>
    {
        using var v = new VectorArt(64, 64);
        v.FillCircle(32, 32, 28, VectorArt.RadialGradient(new(32, 32), 28, (0f, C(0xffffff, 0.04f)), (0.72f, C(0xbfefff, 0.22f)), (1f, C(0xeaffff, 0.95f))));
        v.FillEllipse(22, 21, 8, 5, VectorArt.Fill(C(0xffffff, 0.9f)));
        v.FillCircle(40, 43, 2.5f, VectorArt.Fill(C(0xffffff, 0.5f)));
        return v.ToSprite("Bubble", 64);
    });

    static readonly Lazy<Sprite> _soft = new(() =>
    {
        using var v = new VectorArt(64, 64);
        v.FillCircle(32, 32, 31, VectorArt.RadialGradient(new(32, 32), 31, (0f, C(0xffffff, 1)), (0.4f, C(0xffffff, 0.55f)), (1f, C(0xffffff, 0))));
        return v.ToSprite("SoftDot", 64);
    });

    /// <summary>
    /// A four-pointed star: the tips touch the middle of each side, and the curves' control points
    /// lie only 3 pixels off the centre lines, which pinches the arms thin. The soft disc then
    /// fills out the core.
    /// </summary>
    static readonly Lazy<Sprite> _spark = new(() =>
    {
        using var v = new VectorArt(64, 64);
        var p = new SKPath();
        p.MoveTo(32, 0); p.QuadTo(35, 29, 64, 32); p.QuadTo(35, 35, 32, 64); p.QuadTo(29, 35, 0, 32); p.QuadTo(29, 29, 32, 0); p.Close();
        v.DrawPath(p, VectorArt.Fill(Color.white));
        v.FillCircle(32, 32, 10, VectorArt.RadialGradient(new(32, 32), 10, (0f, Color.white), (1f, C(0xffffff, 0))));
        return v.ToSprite("Spark", 64);
    });

    static readonly Lazy<Sprite> _ring = new(() =>
    {
        using var v = new VectorArt(128, 128);
        using var s = VectorArt.Stroke(Color.white, 7);
        // The stroke straddles the circle, so radius 56 with width 7 covers 52.5 to 59.5 and stays
        // clear of the picture's edge at 64.
        v.canvas.DrawCircle(64, 64, 56, s);
        return v.ToSprite("Ring", 128);
    });

    static readonly Lazy<Sprite> _drop = new(() =>
    {
        using var v = new VectorArt(48, 64);
        var p = new SKPath();
        p.MoveTo(24, 2); p.CubicTo(30, 20, 44, 34, 44, 44); p.CubicTo(44, 56, 34, 62, 24, 62); p.CubicTo(14, 62, 4, 56, 4, 44); p.CubicTo(4, 34, 18, 20, 24, 2); p.Close();
        v.DrawPath(p, VectorArt.LinearGradient(new(0, 0), new(0, 64), (0f, C(0xc8f0ff, 0.95f)), (1f, C(0x58b4e0, 0.95f))));
        // a darker rim so drops read against the bright sky as well as the water
        using var rim = VectorArt.Stroke(C(0x2a86b8, 0.9f), 3);
        v.DrawPath(p, rim);
        v.FillEllipse(17, 44, 4, 7, VectorArt.Fill(C(0xffffff, 0.9f)));
        return v.ToSprite("Droplet", 64);
    });

    static readonly Lazy<Sprite> _shard = new(() =>
    {
        using var v = new VectorArt(64, 64);
        var p = new SKPath();
        p.MoveTo(8, 10); p.LineTo(58, 4); p.LineTo(36, 60); p.Close();
        v.DrawPath(p, VectorArt.LinearGradient(new(8, 4), new(58, 60), (0f, C(0xffffff, 0.95f)), (0.5f, C(0xc9f3ff, 0.6f)), (1f, C(0x8fd8f0, 0.85f))));
        using var s = VectorArt.Stroke(C(0xffffff, 0.9f), 2);
        v.DrawPath(p, s);
        return v.ToSprite("Shard", 64);
    });

    static readonly Lazy<Sprite> _chunk = new(() =>
    {
        using var v = new VectorArt(64, 64);
        var pts = new List<Vector2>();
        // Six corners 60 degrees apart with the radius alternating between 22 and 29, so the lump
        // is uneven. Corner 0 is at (54, 32) and corner 1 at about (46.5, 57.1); SmoothClosed
        // rounds the outline.
        for (int i = 0; i < 6; i++) { float a = i * MathF.Tau / 6; float r = 22 + (i % 2) * 7; pts.Add(new(32 + MathF.Cos(a) * r, 32 + MathF.Sin(a) * r)); }
        v.DrawPath(VectorArt.SmoothClosed(pts), VectorArt.RadialGradient(new(26, 24), 34, (0f, Color.white), (1f, C(0xc8c8c8))));
        return v.ToSprite("Chunk", 64);
    });

    static readonly Lazy<Material> _trail = new(() =>
    {
        // across the trail: bright in the middle, soft at the edges
        using var v = new VectorArt(8, 64);
        // The gradient runs down the 64-pixel height only, so each column is alike: clear at 0,
        // opaque at 32 and clear again at 64.
        v.FillRect(0, 0, 8, 64, VectorArt.LinearGradient(new(0, 0), new(0, 64), (0f, C(0xffffff, 0)), (0.5f, C(0xffffff, 1)), (1f, C(0xffffff, 0))));
        return new Material(v.ToTexture("TrailStreak")) { name = "LineEffct", blendMode = BlendMode.Additive };
    });

    public static Sprite Bubble => _bubble.Value;
    public static Sprite SoftDot => _soft.Value;
    public static Sprite Spark => _spark.Value;
    public static Sprite Ring => _ring.Value;
    public static Sprite Droplet => _drop.Value;
    public static Sprite Shard => _shard.Value;
    public static Sprite Chunk => _chunk.Value;
    public static Material TrailMaterial => _trail.Value;

    /// <summary>Paints every picture now (on a loading worker), so the first effect of a match does not.</summary>
    public static void Warm()
    {
        // Getting the property creates the sprite, and reading its pixels demands the finished
        // image; the values are thrown away. A new picture has to be added to this list to be
        // warmed too.
        foreach (var s in (Sprite[])[Bubble, SoftDot, Spark, Ring, Droplet, Shard, Chunk]) _ = s.texture.pixels;
        _ = TrailMaterial.mainTexture?.pixels;
    }
}

/// <summary>
/// Ends a one-shot effect a set time after it starts: an effect of the <see cref="EffectPool"/> goes back to
/// it to be played again, any other is removed.
/// </summary>
public sealed class EffectLifetime : Component
{
    /// <summary>
    /// Copied into the countdown by Start and Replay, so a change while the effect is running
    /// counts only from the next replay.
    /// </summary>
    public float seconds = 2f;
    /// <summary>
    /// The pool key, set by EffectPool.Spawn on a new copy. While it is null the object is
    /// destroyed at its end instead of being stacked.
    /// </summary>
    internal string? poolTemplate;
    private float _left;
    private ParticleSystem[]? _particles;
    private AudioSource[]? _sounds;

    protected override void Start() => _left = seconds;

    protected override void Update()
    {
        _left -= Time.deltaTime;
        if (_left > 0) return;
        if (poolTemplate is null) Destroy(gameObject);
        else EffectPool.Return(this, poolTemplate);
    }

    /// <summary>Plays the effect again from its start, as a new copy would.</summary>
    internal void Replay()
    {
        // Looked up at the first replay and kept for later ones, so particle systems or sounds
        // added to the object after that are not restarted.
        _particles ??= GetComponentsInChildren<ParticleSystem>(true);
        _sounds ??= GetComponentsInChildren<AudioSource>(true);
        foreach (var ps in _particles)
        {
            // Particles left from the last run are cleared before playing, or they would show up
            // again at the new place.
            ps.Stop(clear: true);
            if (ps.playOnAwake) ps.Play();
        }
        foreach (var a in _sounds)
            if (a.playOnAwake && a.clip != null) a.Play();
        // The countdown is at or below zero when an effect comes back from the pool; without this
        // the next Update would return it at once.
        _left = seconds;
    }
}

/// <summary>
/// One-shot effects by template, each played again once it has ended instead of a new copy built: bites and
/// mouthfuls land many times a second in a crowded sea. Per world; a scene change removes the idle ones with
/// the rest of the scene.
/// </summary>
public static class EffectPool
{
    /// <summary>
    /// Each stack holds effects that were switched off by Return. Entries may have been removed
    /// from the scene since, so whoever pops one must check IsRemoved.
    /// </summary>
    private static readonly WorldLocal<Dictionary<string, Stack<EffectLifetime>>> Idle = new(() => new(StringComparer.Ordinal));

    /// <summary>
    /// The effect at a place and rotation: an idle one of the template, else a new copy; null for an unknown
    /// template. A template without an <see cref="EffectLifetime"/> is not reused and goes after <paramref name="seconds"/>.
    /// </summary>
    public static GameObject? Spawn(string template, Vector3 position, Quaternion rotation, float seconds = 2f)
    {
        if (World.Current is not { } world || string.IsNullOrEmpty(template) || !world.Templates.Contains(template)) return null;
        if (Idle.Value.TryGetValue(template, out var idle))
            while (idle.Count > 0)
            {
                var fx = idle.Pop();
                // An effect removed while idle is dropped here and the next one tried; when the
                // stack runs out, a new copy is made below.
                if (fx.IsRemoved) continue;
                // Moved before it is switched on, so it never appears active at its old place, and
                // replayed last. Only the place, particles, sounds and countdown are renewed;
                // other changes made to an effect stay with it.
                fx.transform.SetPositionAndRotation(position, rotation);
                fx.gameObject.SetActive(true);
                fx.Replay();
                return fx.gameObject;
            }
        var go = EngineObject.Instantiate(template, position, rotation);
        // Marks the copy so that its own countdown brings it back under this name. The effect then
        // runs for its own length, and the seconds argument is not used.
        if (go.GetComponent<EffectLifetime>() is { } life) life.poolTemplate = template;
        else EngineObject.Destroy(go, seconds);
        return go;
    }

    /// <summary>
    /// Called by EffectLifetime.Update when time is up. The object is switched off before it is
    /// stacked, and a template's stack is made at its first return.
    /// </summary>
    internal static void Return(EffectLifetime fx, string template)
    {
        fx.gameObject.SetActive(false);
        var idle = Idle.Value;
        if (!idle.TryGetValue(template, out var stack)) idle[template] = stack = new Stack<EffectLifetime>();
        stack.Push(fx);
    }
}

/// <summary>
/// The one-shot effects: eating, a bite landing, swallowing a kill, splashes, the bowl's chips and its
/// shattering. Each is a template (registered process-wide) and can be spawned directly.
/// </summary>
public static class FishEffects
{
    /// <summary>
    /// Each name serves as the template's key, as the case in Build and as the root object's name.
    /// A new effect needs a name here, a registration and a case.
    /// </summary>
    public const string Eat = "EatEffect", Hit = "HitEffect", Swallow = "SwallowEffect",
        SmallSplash = "SmallSplash", BigSplash = "BigSplash", BowlDamage = "BowlDamageFX", BowlDestroy = "BowlDestroyFX";

    /// <summary>
    /// Read and written only under the lock in RegisterTemplates, so just one caller gets through
    /// to register.
    /// </summary>
    static bool _registered;

    public static void RegisterTemplates()
    {
        lock (typeof(FishEffects))
        {
            if (_registered) return;
            _registered = true;
        }
        TemplateRegistry.RegisterShared(Eat, () => Build(Eat));
        TemplateRegistry.RegisterShared(Hit, () => Build(Hit));
        TemplateRegistry.RegisterShared(Swallow, () => Build(Swallow));
        TemplateRegistry.RegisterShared(SmallSplash, () => Build(SmallSplash));
        TemplateRegistry.RegisterShared(BigSplash, () => Build(BigSplash));
        TemplateRegistry.RegisterShared(BowlDamage, () => Build(BowlDamage));
        TemplateRegistry.RegisterShared(BowlDestroy, () => Build(BowlDestroy));
    }

    /// <summary>Creates the named effect at a position; <paramref name="scale"/> grows it with the fish.</summary>
    public static GameObject Spawn(string kind, Vector3 position, float scale = 1f)
    {
        // Built directly, so poolTemplate stays null and the object is destroyed when its lifetime
        // ends.
        var go = Build(kind);
        go.transform.position = position;
        go.transform.localScale = new Vector3(scale, scale, 1);
        // Start sizes are multiplied here as well as the transform's scale, while start speeds are
        // left alone. The search covers children because Burst puts further systems on child
        // objects.
        foreach (var ps in go.GetComponentsInChildren<ParticleSystem>()) ps.startSize = new FloatRange(ps.startSize.min * scale, ps.startSize.max * scale);
        return go;
    }

    /// <summary>
    /// Each case adds its bursts and picks a life longer than its longest particle, so nothing is
    /// cut off: Hit's particles last at most 0.35 s of 0.8, and BowlDestroy's 2.2 s of 2.5. Keep
    /// that margin when changing lifetimes.
    /// </summary>
    public static GameObject Build(string kind)
    {
        var root = new GameObject(kind);
        float life;
        switch (kind)
        {
            case Eat:
                Burst(root, EffectArt.Spark, 12, new(0.35f, 0.6f), new(0.4f, 1.1f), new(0.04f, 0.09f), new Color(0.55f, 1f, 0.35f), new Color(1f, 0.9f, 0.25f), BlendMode.Alpha, drag: 3, spin: 180);
                Burst(root, EffectArt.Ring, 1, new(0.3f, 0.3f), new(0, 0), new(0.12f, 0.12f), new Color(0.8f, 1f, 0.6f, 0.9f), null, BlendMode.Alpha, grow: 2.5f);
                // Negative gravity makes the bubbles drift upwards.
                Burst(root, EffectArt.Bubble, 6, new(0.5f, 0.9f), new(0.2f, 0.5f), new(0.02f, 0.05f), Color.white, null, BlendMode.Alpha, gravity: -0.05f);
                life = 1.2f; break;
            case Hit:
                Burst(root, EffectArt.Spark, 1, new(0.18f, 0.18f), new(0, 0), new(0.3f, 0.3f), new Color(1f, 0.95f, 0.7f), null, BlendMode.Alpha, grow: 1.6f, spin: 90);
                Burst(root, EffectArt.Ring, 1, new(0.25f, 0.25f), new(0, 0), new(0.18f, 0.18f), new Color(1f, 0.5f, 0.4f), null, BlendMode.Alpha, grow: 2.6f);
                Burst(root, EffectArt.Spark, 9, new(0.2f, 0.35f), new(0.8f, 1.8f), new(0.05f, 0.11f), new Color(1f, 0.85f, 0.5f), new Color(1f, 0.3f, 0.25f), BlendMode.Alpha, drag: 5, spin: 300);
                life = 0.8f; break;
            case Swallow:
                Burst(root, EffectArt.Chunk, 8, new(0.4f, 0.7f), new(0.4f, 1.0f), new(0.04f, 0.08f), new Color(1f, 0.55f, 0.5f), new Color(0.85f, 0.3f, 0.3f), BlendMode.Alpha, drag: 3, gravity: 0.05f);
                Burst(root, EffectArt.Bubble, 14, new(0.6f, 1.1f), new(0.3f, 0.9f), new(0.02f, 0.07f), Color.white, null, BlendMode.Alpha, gravity: -0.06f, drag: 1);
                Burst(root, EffectArt.Ring, 1, new(0.35f, 0.35f), new(0, 0), new(0.25f, 0.25f), new Color(0.8f, 1f, 1f), null, BlendMode.Additive, grow: 3f);
                life = 1.5f; break;
            case SmallSplash:
            case BigSplash:
            {
                bool big = kind == BigSplash;
                // The splash systems and the sound sit on this child, so the root itself has no
                // ParticleSystem and must be searched with its children.
                var child = new GameObject(big ? "BigSplash" : "SmallSplash");
                child.transform.SetParent(root.transform, false);
                var drops = Burst(child, EffectArt.Droplet, big ? 28 : 12, new(0.6f, 1.1f), new(big ? 2.2f : 1.2f, big ? 4.2f : 2.4f), new(0.04f, big ? 0.12f : 0.07f), Color.white, new Color(0.75f, 0.92f, 1f), BlendMode.Alpha, gravity: 0.6f);
                // Burst sets a small circle as the emitting shape, so the cone has to be set after
                // it returns.
                drops.shape = ParticleShape.Cone; drops.shapeAngle = 35f; drops.shapeRadius = 0.1f;
                var foam = Burst(child, EffectArt.SoftDot, big ? 18 : 8, new(0.5f, 0.9f), new(0.2f, 0.6f), new(0.12f, big ? 0.35f : 0.2f), new Color(1, 1, 1, 0.8f), null, BlendMode.Alpha, drag: 2);
                foam.shape = ParticleShape.Box; foam.boxSize = new Vector3(big ? 0.8f : 0.4f, 0.05f, 0);
                Burst(child, EffectArt.Ring, 1, new(0.8f, 0.8f), new(0, 0), new(big ? 0.4f : 0.25f, big ? 0.4f : 0.25f), new Color(1, 1, 1, 0.7f), null, BlendMode.Alpha, grow: 3f);
                var src = child.AddComponent<AudioSource>();
                src.clip = FishSounds.Splash;
                src.playOnAwake = true;
                life = big ? 3.6f : 2.2f; break;
            }
            case BowlDamage:
                Burst(root, EffectArt.Shard, 10, new(0.5f, 0.9f), new(1.5f, 3.2f), new(0.15f, 0.35f), Color.white, new Color(0.75f, 0.95f, 1f), BlendMode.Alpha, gravity: 0.4f, spin: 400);
                Burst(root, EffectArt.Spark, 5, new(0.2f, 0.3f), new(0.5f, 1.5f), new(0.1f, 0.2f), new Color(0.9f, 1f, 1f), null, BlendMode.Additive, drag: 4);
                life = 1.2f; break;
            case BowlDestroy:
            {
                var shards = Burst(root, EffectArt.Shard, 70, new(1.2f, 2.2f), new(3f, 8f), new(0.25f, 0.7f), Color.white, new Color(0.7f, 0.93f, 1f), BlendMode.Alpha, gravity: 0.5f, spin: 500);
                // The bowl effects are left out of the FishSize step below, so this radius and the
                // sizes above are used as written.
                shards.shapeRadius = 3.5f; shards.shape = ParticleShape.Circle;
                var water = Burst(root, EffectArt.Droplet, 60, new(1.0f, 1.8f), new(2f, 6f), new(0.08f, 0.22f), Color.white, new Color(0.6f, 0.85f, 1f), BlendMode.Alpha, gravity: 0.6f);
                water.shapeRadius = 3f; water.shape = ParticleShape.Circle;
                Burst(root, EffectArt.Ring, 1, new(0.6f, 0.6f), new(0, 0), new(3f, 3f), new Color(1, 1, 1, 0.8f), null, BlendMode.Additive, grow: 3f);
                Burst(root, EffectArt.Spark, 24, new(0.3f, 0.6f), new(2f, 6f), new(0.2f, 0.45f), new Color(1f, 1f, 0.85f), null, BlendMode.Additive, drag: 3);
                var src = root.AddComponent<AudioSource>();
                src.clip = FishSounds.Shatter;
                src.playOnAwake = true;
                life = 2.5f; break;
            }
            default:
                // An unknown name still yields an object, empty and gone after 0.1 s, so callers
                // need no null check.
                Debug.LogWarning($"FishEffects: no effect named \"{kind}\"");
                life = 0.1f; break;
        }
        // the fish-sized effects were shaped at a small scale; grow them to a fish about 1.5 long
        if (kind is Eat or Hit or Swallow or SmallSplash or BigSplash)
            foreach (var ps in root.GetComponentsInChildren<ParticleSystem>())
            {
                // Sizes grow by 2.5 * 1.8 = 4.5 but speeds and emitting shapes by 2.5 only. Hit's
                // first spark goes from 0.3 to 1.35, while Eat's spark speeds go from 0.4-1.1 to
                // 1-2.75.
                ps.startSize = new FloatRange(ps.startSize.min * FishSize * 1.8f, ps.startSize.max * FishSize * 1.8f);
                ps.startSpeed = new FloatRange(ps.startSpeed.min * FishSize, ps.startSpeed.max * FishSize);
                ps.shapeRadius *= FishSize;
                ps.boxSize *= FishSize;
            }
        root.AddComponent<EffectLifetime>().seconds = life;
        return root;
    }

    const float FishSize = 2.5f;

    /// <summary>
    /// Adds one system that fires count particles once, and returns it so the caller can change its
    /// shape. A null second colour leaves just the first.
    /// </summary>
    static ParticleSystem Burst(GameObject on, Sprite sprite, int count, FloatRange lifetime, FloatRange speed, FloatRange size, Color a, Color? b,
        BlendMode blend, float drag = 0, float gravity = 0, float grow = 1f, float spin = 0)
    {
        // The first burst uses the given object; once that has a ParticleSystem, each later one
        // gets a child named after its sprite, placed at the parent's origin.
        var go = on.GetComponent<ParticleSystem>() == null ? on : new GameObject(sprite.name);
        if (go != on) go.transform.SetParent(on.transform, false);
        var ps = go.AddComponent<ParticleSystem>();
        // With no loop and a rate of zero, the single burst at time 0 is the only source of
        // particles.
        ps.loop = false; ps.duration = 0.1f; ps.rateOverTime = 0; ps.bursts.Add(new ParticleBurst(0, count));
        ps.startLifetime = lifetime; ps.startSpeed = speed; ps.startSize = size; ps.startColor = a; ps.startColor2 = b;
        ps.shape = ParticleShape.Circle; ps.shapeRadius = 0.05f; ps.drag = drag; ps.gravityModifier = gravity;
        // Size runs from 1 to grow times the start size: Eat's ring starts at 0.12 and ends at
        // 0.3, before Build's enlargement.
        ps.sprite = sprite; ps.blendMode = blend; ps.sizeOverLifetime = new Vector2(1, grow);
        // Order 30 draws above the fish's body at 10 and its trail at 8. The particle limit must
        // not fall below count, or the burst would come out short.
        ps.sortingOrder = 30; ps.maxParticles = count + 4;
        // Particles start at a random angle and turn either way, at up to spin; with spin 0 the
        // rotation settings are left untouched.
        if (spin != 0) { ps.startRotation = new FloatRange(0, 360); ps.angularVelocity = new FloatRange(-spin, spin); }
        // Alpha eases to 0.8 by 60% of a particle's life and then drops to 0, so particles fade
        // out before they vanish.
        ps.colorOverLifetime.Add((0f, Color.white)); ps.colorOverLifetime.Add((0.6f, new Color(1, 1, 1, 0.8f))); ps.colorOverLifetime.Add((1f, new Color(1, 1, 1, 0)));
        return ps;
    }
}
