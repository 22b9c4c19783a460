/*
 * Fills a world with one underwater demo frame and the small components that keep it moving. Build
 * makes the art once, then two copies of the sea SeamWidth apart, three fish, three cameras and
 * the interface panel. HeroSwimmer, Drifter, Sway and Bob move things in Update. The camera
 * components work in LateUpdate: CameraFollow eases the main camera towards the hero, while
 * SeamFollow and MinimapFollow take their positions from that camera. Build wires these parts
 * through plain fields after adding each component, and a camera follower whose field is null
 * stays where it is.
 */
using System.Collections;
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;

namespace Brinemaw.Scenes;

/// <summary>
/// "showcase": every drawing feature of the desktop backend in one underwater frame — a following
/// perspective camera, a second camera across the wrap seam, a minimap drawn into a texture on the
/// interface, sprites, skeletal fish (one with a queued bite, one flipped with another skin), a trail,
/// particles, and a panel with every widget, its texts in four languages.
/// </summary>
public static class ShowcaseScene
{
    /// <summary>
    /// Distance along x between the two copies of the sea. BuildSea's second call, the SeamFish
    /// position and SeamFollow's offset use this one value; if they differed, the seam camera would
    /// look at empty water.
    /// </summary>
    public const string Name = "showcase";
    public const float SeamWidth = 200f;
    /// <summary>
    /// Layer that holds the fish markers. The main and seam cameras mask it out, so the coloured
    /// squares made by Icon show up in the minimap only.
    /// </summary>
    public const int MinimapLayer = 8;
    /// <summary>Height of the water's surface; bubbles burst there.</summary>
    public const float SurfaceY = 5.6f;

    /// <summary>
    /// Stores a builder under the name; nothing is created until the scene manager runs it with a
    /// SceneBuilder, whose world is passed on.
    /// </summary>
    public static void Register(World world) => world.SceneManager.Register(Name, b => Build(b.World));

    public static void Build(World world)
    {
        // The scope stays open until the method returns, so the objects created below, including
        // those made in the helpers, are created while this world is entered.
        using var _ = world.Enter();
        var art = new Art();
        // Different seeds give the two seas different scatter, so the view across the seam is
        // recognisably another place and not a repeat of the first.
        BuildSea(world, art, 0, 11);
        BuildSea(world, art, SeamWidth, 23);

        var hero = Fish(world, "Hero", art.skeleton, art.tealSkin, new Vector3(-2, 0.3f, 0));
        var swimmer = hero.AddComponent<HeroSwimmer>();
        // The burst is a child of the hero, so it moves and turns with the mouth. HeroSwimmer
        // reads this field when the bite event arrives, not when it starts.
        swimmer.chomp = ChompBurst(hero.transform);
        var trail = new GameObject("HeroTrail");
        trail.transform.SetParent(hero.transform, false);
        // from the middle of the body and just behind it, so the trail's head is hidden under the fish
        trail.transform.localPosition = new Vector3(-0.2f, -0.05f, 0.05f);
        var tr = trail.AddComponent<TrailRenderer>();
        tr.time = 2.2f; tr.startWidth = 0.5f; tr.endWidth = 0.04f; tr.minVertexDistance = 0.04f;
        tr.startColor = new Color(0.75f, 1f, 1f, 0.8f); tr.endColor = new Color(0.3f, 0.7f, 1f, 0f);
        tr.blendMode = BlendMode.Additive;
        Icon(world, hero.transform, new Color(0.4f, 1f, 0.9f));

        // the flipped copy: turned half round and mirrored vertically, so it swims left upright, in another skin
        var other = Fish(world, "Rival", art.skeleton, art.orangeSkin, new Vector3(7.5f, 1.9f, 1.5f));
        other.transform.localEulerAngles = new Vector3(0, 0, 180);
        other.GetComponent<SkeletonAnimation>()!.Skeleton.ScaleY = -1;
        other.GetComponent<SkeletonAnimation>()!.timeScale = 1.3f;
        // The velocity is added to the world position, so the negative x moves the fish left
        // whatever its own rotation is.
        other.AddComponent<Drifter>().velocity = new Vector3(-0.9f, 0, 0);
        Icon(world, other.transform, new Color(1f, 0.6f, 0.3f));

        var far = Fish(world, "SeamFish", art.skeleton, art.orangeSkin, new Vector3(SeamWidth + 1.5f, 0.8f, 0));
        far.transform.localEulerAngles = new Vector3(0, 0, 180);
        far.GetComponent<SkeletonAnimation>()!.Skeleton.ScaleY = -1;
        far.AddComponent<Drifter>().velocity = new Vector3(-0.6f, 0, 0);

        // cameras: the main one follows the hero; the second looks across the seam; the minimap draws into a texture
        var mainCam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = mainCam.AddComponent<Camera>();
        // The mask has every bit set except bit 8, the minimap layer. The minimap camera below is
        // given no mask, which is why it can show the markers.
        cam.fieldOfView = 60; cam.backgroundColor = new Color(0.02f, 0.1f, 0.2f); cam.cullingMask = ~(1 << MinimapLayer);
        // This is almost where CameraFollow wants to be for a hero at (-2, 0.3): x is -2 - 0.9 =
        // -2.9 and y is 0.3 * 0.35 + 0.2 = 0.305. Starting here avoids a visible slide in the
        // first frames.
        mainCam.transform.position = new Vector3(-2.9f, 0.3f, -10);
        var follow = mainCam.AddComponent<CameraFollow>();
        follow.target = hero.transform;

        var seamGo = new GameObject("Seam Camera");
        var seam = seamGo.AddComponent<Camera>();
        // The rectangle runs from 0.735 to 0.98 across and from 0.06 to 0.33 up, so this view
        // covers only the lower right corner of the screen.
        seam.depth = 1; seam.rect = SeamRect; seam.cullingMask = ~(1 << MinimapLayer);
        seam.backgroundColor = new Color(0.02f, 0.1f, 0.2f);
        seamGo.AddComponent<SeamFollow>().main = mainCam.transform;

        var mapGo = new GameObject("Minimap Camera");
        var map = mapGo.AddComponent<Camera>();
        // The texture is 320 by 180, a 16:9 picture. The panel call at the end reads it back from
        // targetTexture, so it has to be assigned before then.
        map.orthographic = true; map.orthographicSize = 8.5f; map.targetTexture = new RenderTexture(320, 180) { name = "Minimap" };
        map.backgroundColor = new Color(0.03f, 0.12f, 0.22f);
        mapGo.transform.position = new Vector3(0, 0, -30);
        mapGo.AddComponent<MinimapFollow>().main = mainCam.transform;

        // The panel receives the same rectangle as the seam camera, so a change to SeamRect
        // reaches both from one place.
        ShowcasePanel.Build(world, art, map.targetTexture, SeamRect);
    }

    /// <summary>Where the seam camera's view sits on the screen (fractions from the bottom-left).</summary>
    public static readonly Rect SeamRect = new(0.735f, 0.06f, 0.245f, 0.27f);

    /// <summary>
    /// Holds the generated pictures and materials for one Build, so both seas and the fish draw
    /// from the same objects instead of generating them again.
    /// </summary>
    public sealed class Art
    {
        public readonly Sprite sky = ShowcaseArt.Sky(), surface = ShowcaseArt.Surface();
        public readonly Sprite sea = ShowcaseArt.SeaGradient(), ray = ShowcaseArt.LightRay(), sand = ShowcaseArt.Sand(), bubble = ShowcaseArt.Bubble(),
            coin = ShowcaseArt.Coin(), grass = ShowcaseArt.Food(0xb6f27a, 0x3f8f2a), meat = ShowcaseArt.Food(0xffb3a1, 0xb0413e);
        public readonly Sprite[] rocks = { ShowcaseArt.Rock(1, 0x1f5a6e, 0x0a2a3d), ShowcaseArt.Rock(2, 0x2b6d5f, 0x0c3030), ShowcaseArt.Rock(3, 0x174560, 0x081c30) };
        /// <summary>
        /// BuildSea picks the first two at random-looking places on the sea floor by i % 2; the
        /// third, in the darkest colour, is used only for the weeds nearest the camera.
        /// </summary>
        public readonly Sprite[] weeds = { ShowcaseArt.Seaweed(4, 0x2fae7a), ShowcaseArt.Seaweed(5, 0x1f8a6a), ShowcaseArt.Seaweed(6, 0x0d3b3f) };
        public readonly Material tealSkin = new(ShowcaseArt.FishSkin(0x1a7fa6, 0xd9f4ff, 0x49c6d9, 0x0d4a6a)) { name = "TealSkin" };
        public readonly Material orangeSkin = new(ShowcaseArt.FishSkin(0xe0662a, 0xffe7c2, 0xffb347, 0x8a2b0e)) { name = "OrangeSkin" };
        public readonly SkeletonData skeleton;
        public readonly Sprite box = ShowcaseArt.RoundedBox(64, 16, 20), frame = ShowcaseArt.RoundedBox(64, 12, 16, outline: true),
            button = ShowcaseArt.ButtonFace(), circle = ShowcaseArt.Circle(), check = ShowcaseArt.Check(), arrow = ShowcaseArt.Arrow();

        /// <summary>
        /// Field initialisers run before the constructor body, so tealSkin already exists when the
        /// skeleton is built from it. Turning skeleton into an initialiser would not compile, as it
        /// could not refer to another instance field.
        /// </summary>
        public Art() { skeleton = FishSkeleton.Build(tealSkin); }
    }

    static void BuildSea(World world, Art art, float x0, int seed)
    {
        // A fixed seed gives the same layout on each run. The values are drawn in code order, so
        // adding or removing one NextDouble call shifts everything placed after it.
        var rng = new Random(seed);
        // the far water fills the whole view; the sky and the surface stand in the near plane, so the
        // surface reads as one line across the screen
        Sprite(art.sea, new Vector3(x0, 0, 40), new Vector3(110, 4.5f, 1), -100);
        Sprite(art.sky, new Vector3(x0, SurfaceY - 0.1f, 1.2f), new Vector3(8, 2, 1), 20);
        // Thirteen tiles at steps of 8 reach from x0 - 48 to x0 + 48. They stand just in front of
        // the sky, at z 1.1 against 1.2, and sort one step above it.
        for (int i = -6; i <= 6; i++) Sprite(art.surface, new Vector3(x0 + i * 8, SurfaceY, 1.1f), Vector3.One, 21);
        // light from the surface: slanted additive beams
        for (int i = 0; i < 7; i++)
        {
            var r = Sprite(art.ray, new Vector3(x0 - 24 + i * 8 + (float)rng.NextDouble() * 3, 16, 20), new Vector3(1.6f + (float)rng.NextDouble() * 1.4f, 2.6f, 1), -50);
            // Sway reads this angle as its centre when it starts, so the tilt has to be set here.
            // A beam tilted 12 degrees then swings between 9 and 15.
            r.transform.localEulerAngles = new Vector3(0, 0, 12 + (float)rng.NextDouble() * 10);
            var sr = r.GetComponent<SpriteRenderer>()!;
            sr.blendMode = BlendMode.Additive;
            sr.color = new Color(0.55f, 0.9f, 1f, 0.10f + (float)rng.NextDouble() * 0.12f);
            r.AddComponent<Sway>().amplitude = 3f;
        }
        for (int i = 0; i < 6; i++)
        {
            var rock = Sprite(art.rocks[i % 3], new Vector3(x0 - 22 + i * 9 + (float)rng.NextDouble() * 4, -9.5f, 25), new Vector3(5 + (float)rng.NextDouble() * 3, 3 + (float)rng.NextDouble() * 2, 1), -40);
            rock.GetComponent<SpriteRenderer>()!.color = new Color(0.45f, 0.65f, 0.8f, 0.55f);
        }
        Sprite(art.sand, new Vector3(x0, -5.2f, 6), new Vector3(8, 2.2f, 1), -20);
        for (int i = 0; i < 7; i++)
            Sprite(art.rocks[i % 3], new Vector3(x0 - 14 + i * 4.6f + (float)rng.NextDouble() * 2, -6.8f, 5), new Vector3(1.6f + (float)rng.NextDouble(), 1.2f + (float)rng.NextDouble(), 1), -10);
        for (int i = 0; i < 12; i++)
        {
            var w = Sprite(art.weeds[i % 2], new Vector3(x0 - 15 + i * 2.7f + (float)rng.NextDouble(), -6.3f, 4), new Vector3(0.8f + (float)rng.NextDouble() * 0.5f, 0.9f + (float)rng.NextDouble() * 0.8f, 1), -5);
            w.AddComponent<Sway>().amplitude = 5f;
        }
        for (int i = 0; i < 5; i++)
        {
            var w = Sprite(art.weeds[2], new Vector3(x0 - 11 + i * 6 + (float)rng.NextDouble() * 2, -6.5f, -2.5f), new Vector3(1.2f, 1.4f + (float)rng.NextDouble() * 0.6f, 1), 5);
            w.GetComponent<SpriteRenderer>()!.color = new Color(0.35f, 0.55f, 0.6f, 1f);
            w.AddComponent<Sway>().amplitude = 4f;
        }
        for (int i = 0; i < 8; i++)
        {
            // Even numbers give grass and odd ones meat, four of each. The index also serves as
            // the Bob phase, so neighbours do not rise and fall together.
            bool grass = i % 2 == 0;
            var f = Sprite(grass ? art.grass : art.meat, new Vector3(x0 - 8 + i * 2.3f, -2.5f + (float)rng.NextDouble() * 5.5f, 0.5f), new Vector3(0.55f, 0.55f, 1), 2);
            f.AddComponent<Bob>().phase = i;
        }
        for (int i = 0; i < 5; i++)
        {
            // The sine bends the row into a low arch: the heights are about 3.2, 3.54, 3.56, 3.26
            // and 2.9.
            var c = Sprite(art.coin, new Vector3(x0 - 5 + i * 1.1f, 3.2f + MathF.Sin(i) * 0.4f, 0.2f), new Vector3(0.55f, 0.55f, 1), 3);
            c.AddComponent<Bob>().phase = i * 0.7f;
        }
        Bubbles(world, art, new Vector3(x0, -6.5f, 1), seed);
        Plankton(world, new Vector3(x0, 0, 3), seed + 1);
    }

    /// <summary>
    /// Makes one world sprite and returns its object, so that callers can add a tint, blend mode or
    /// motion component. The order argument goes straight to sortingOrder.
    /// </summary>
    static GameObject Sprite(Sprite s, Vector3 pos, Vector3 scale, int order)
    {
        var go = new GameObject(s.name);
        go.transform.position = pos; go.transform.localScale = scale;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = s; r.sortingOrder = order;
        return go;
    }

    static void Bubbles(World world, Art art, Vector3 at, int seed)
    {
        var go = new GameObject("Bubbles");
        go.transform.position = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.shape = ParticleShape.Box; ps.boxSize = new Vector3(26, 0.5f, 4);
        // At most 34 * 11 = 374 bubbles from the steady rate can be alive at once; with the
        // opening burst of 10 that is 384, within maxParticles.
        ps.rateOverTime = 34; ps.startLifetime = new(7, 11); ps.startSpeed = new(0.6f, 1.2f); ps.startSize = new(0.12f, 0.42f);
        ps.noiseStrength = 0.25f; ps.noiseFrequency = 0.6f; ps.sprite = art.bubble; ps.maxParticles = 400;
        ps.sizeOverLifetime = new Vector2(0.7f, 1.15f);
        ps.colorOverLifetime.Add((0f, new Color(1, 1, 1, 0))); ps.colorOverLifetime.Add((0.08f, new Color(1, 1, 1, 0.9f))); ps.colorOverLifetime.Add((1f, new Color(1, 1, 1, 0.7f)));
        // bubbles burst at the surface
        ps.onParticleUpdate = static (ref Particle p) => { if (p.position.Y > ShowcaseScene.SurfaceY - 0.15f) p.remainingLifetime = 0; };
        // The settings, the surface callback and this burst have to be in place before the loop
        // below, because its 600 steps of 1/60 second already run ten seconds of the effect.
        ps.bursts.Add(new ParticleBurst(0, 10));
        for (int i = 0; i < 600; i++) ps.Simulate(1 / 60f);   // warmed up: the sea is full of bubbles from the first frame
    }

    static void Plankton(World world, Vector3 at, int seed)
    {
        var go = new GameObject("Plankton");
        go.transform.position = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.shape = ParticleShape.Box; ps.boxSize = new Vector3(30, 14, 6);
        ps.rateOverTime = 30; ps.startLifetime = new(5, 9); ps.startSpeed = new(0.02f, 0.15f); ps.startSize = new(0.03f, 0.09f);
        ps.startColor = new Color(0.75f, 1f, 0.95f, 0.8f); ps.startColor2 = new Color(0.5f, 0.8f, 1f, 0.5f);
        ps.blendMode = BlendMode.Additive; ps.velocityOverLifetime = new Vector3(0.12f, 0.02f, 0);
        // The specks are fully transparent at both ends of their life, so they fade in and out
        // instead of popping.
        ps.colorOverLifetime.Add((0f, new Color(1, 1, 1, 0))); ps.colorOverLifetime.Add((0.3f, Color.white)); ps.colorOverLifetime.Add((1f, new Color(1, 1, 1, 0)));
        // Runs eight seconds ahead, so that the water is already populated when the scene is first
        // drawn.
        for (int i = 0; i < 480; i++) ps.Simulate(1 / 60f);
    }

    /// <summary>A puff of bubbles at the mouth, fired by the bite's "chomp" event.</summary>
    static ParticleSystem ChompBurst(Transform fish)
    {
        var go = new GameObject("ChompBurst");
        go.transform.SetParent(fish, false);
        go.transform.localPosition = new Vector3(2.3f, -0.15f, -0.05f);
        var ps = go.AddComponent<ParticleSystem>();
        // With a rate of zero nothing comes out by itself; particles appear only when HeroSwimmer
        // calls Emit.
        ps.rateOverTime = 0; ps.shape = ParticleShape.Circle; ps.shapeRadius = 0.15f;
        ps.startLifetime = new(0.5f, 0.9f); ps.startSpeed = new(1.2f, 2.6f); ps.startSize = new(0.08f, 0.22f);
        ps.drag = 2.5f; ps.gravityModifier = -0.15f; ps.maxParticles = 64;
        ps.startColor = new Color(0.9f, 1f, 1f, 0.95f);
        ps.colorOverLifetime.Add((0f, Color.white)); ps.colorOverLifetime.Add((1f, new Color(1, 1, 1, 0)));
        ps.sizeOverLifetime = new Vector2(1f, 1.6f);
        return ps;
    }

    /// <summary>
    /// Makes a swimming fish from shared skeleton data. The data is assigned before the animation
    /// is started by name, and Refresh comes last, when data, animation and skin are all set. Order
    /// 10 puts fish above the food and coins, and below the sky and surface.
    /// </summary>
    static GameObject Fish(World world, string name, SkeletonData data, Material skin, Vector3 pos)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var sa = go.AddComponent<SkeletonAnimation>();
        sa.skeletonData = data;
        sa.AnimationState.SetAnimation(0, "swim", true);
        // Each fish gets a Material object of its own built from the shared skin, so giving one
        // fish another skin leaves the field of the others alone.
        sa.skinMaterial = new Material(skin);
        sa.meshRenderer.sortingOrder = 10;
        sa.Refresh();
        return go;
    }

    /// <summary>
    /// Hangs a coloured square on a fish so that it follows without any code of its own. The
    /// picture is 8 pixels at 8 pixels per unit, so one unit wide, which the scale brings down to
    /// 0.9.
    /// </summary>
    static void Icon(World world, Transform fish, Color c)
    {
        var go = new GameObject("MinimapIcon") { layer = MinimapLayer };
        go.transform.SetParent(fish, false);
        go.transform.localPosition = new Vector3(0, 0, -1);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = new Sprite(Texture.Solid(8, 8, Color.white), pixelsPerUnit: 8);
        go.transform.localScale = new Vector3(0.9f, 0.9f, 1);
        r.color = c; r.sortingOrder = 100;
    }
}

/// <summary>The hero swims a lazy wave and lunges to bite now and then: a one-shot bite queued back into the swim.</summary>
internal sealed class HeroSwimmer : Component
{
    public ParticleSystem? chomp;
    float _t;
    protected override void Start()
    {
        // Other animation events are ignored, and without a burst assigned the bite simply shows
        // no bubbles.
        GetComponent<SkeletonAnimation>()!.AnimationState.Event += (_, name) => { if (name == "chomp") chomp?.Emit(18); };
        StartRoutine(Bites());
    }

    IEnumerator Bites()
    {
        var sa = GetComponent<SkeletonAnimation>()!;
        yield return new WaitSeconds(1.72f);
        while (true)
        {
            // Setting the bite replaces the swim on track 0 at once; the looping swim is queued
            // behind it, so the fish returns to swimming without a timer here. Bites start at
            // about 1.72, 4.72 and 7.72 seconds.
            sa.AnimationState.SetAnimation(0, "bite", false);
            sa.AnimationState.AddAnimation(0, "swim", true);
            yield return new WaitSeconds(3f);
        }
    }

    protected override void Update()
    {
        _t += Time.deltaTime;
        // The position is computed afresh from the elapsed time, so it overrides whatever was set
        // on the transform. At time zero it gives (-2, 0.3), the point where Build places the
        // hero.
        var p = new Vector3(-2 + _t * 0.9f, 0.3f + MathF.Sin(_t * 1.1f) * 0.9f, 0);
        // This is the derivative of the path above: 0.9 along x, and 0.9 * 1.1 = 0.99 times the
        // cosine along y. Change the path's numbers and these must follow, or the fish no longer
        // faces its way.
        var v = new Vector2(0.9f, MathF.Cos(_t * 1.1f) * 0.99f);
        transform.position = p;
        // Only 60 percent of the true slope is shown, to keep the pitch gentle. At time zero the
        // slope is about 47.7 degrees and the fish tilts about 28.6.
        transform.localEulerAngles = new Vector3(0, 0, MathF.Atan2(v.Y, v.X) * 180f / MathF.PI * 0.6f);
    }
}

/// <summary>
/// Moves its object at a constant world velocity, scaled by frame time so that the speed does not
/// depend on the frame rate.
/// </summary>
internal sealed class Drifter : Component
{
    public Vector3 velocity;
    protected override void Update() => transform.position += velocity * Time.deltaTime;
}

/// <summary>Gentle rotation back and forth around the object's base, like weed in a current.</summary>
internal sealed class Sway : Component
{
    public float amplitude = 4f, speed = 0.8f;
    float _phase, _base;
    /// <summary>
    /// The phase comes from the x position, so weeds standing apart swing out of step. Position and
    /// tilt have to be final before this runs.
    /// </summary>
    protected override void Start() { _phase = transform.position.X * 0.7f; _base = transform.localEulerAngles.Z; }
    protected override void Update() => transform.localEulerAngles = new Vector3(0, 0, _base + MathF.Sin(Time.time * speed + _phase) * amplitude);
}

/// <summary>
/// Floats an object 0.12 units up and down and rocks it by 12 degrees. Both are set from the
/// position stored at start, so nothing accumulates, but later moves by other code are overwritten.
/// </summary>
internal sealed class Bob : Component
{
    public float phase;
    Vector3 _home;
    protected override void Start() => _home = transform.position;
    protected override void Update()
    {
        transform.position = _home + new Vector3(0, MathF.Sin(Time.time * 1.6f + phase) * 0.12f, 0);
        transform.localEulerAngles = new Vector3(0, 0, MathF.Sin(Time.time + phase) * 12f);
    }
}

internal sealed class CameraFollow : Component
{
    public Transform? target;
    protected override void LateUpdate()
    {
        if (target == null) return;
        var p = target.position;
        // the hero a little right of centre, in the open water between the panels
        var want = new Vector3(p.X - 0.9f, p.Y * 0.35f + 0.2f, -10);
        // The step is a share of the remaining distance: about 0.067 at 60 frames a second. From a
        // quarter of a second upwards the clamp holds it at 1, so a long frame lands on the target
        // and does not overshoot.
        transform.position = Vector3.Lerp(transform.position, want, Math.Clamp(Time.deltaTime * 4f, 0, 1));
    }
}

/// <summary>The second camera sits one seam width away from the main one, so it shows the far side of the wrap.</summary>
internal sealed class SeamFollow : Component
{
    public Transform? main;
    protected override void LateUpdate() { if (main != null) transform.position = main.position + new Vector3(ShowcaseScene.SeamWidth, 0, 0); }
}

/// <summary>
/// Keeps the minimap centred on the main camera's x and y, with z fixed at -30, the same depth that
/// Build starts it from.
/// </summary>
internal sealed class MinimapFollow : Component
{
    public Transform? main;
    protected override void LateUpdate() { if (main != null) transform.position = new Vector3(main.position.X, main.position.Y, -30); }
}
