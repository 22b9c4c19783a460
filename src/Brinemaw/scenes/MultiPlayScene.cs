using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;
using Brinemaw.Engine.UI;
using Brinemaw.Match;
using Brinemaw.Platform;

namespace Brinemaw.Scenes;

/// <summary>
/// The match scene "MultiPlay": the arena strip (sky, sea, surface line, seabed, drifting scenery and
/// bubbles) with the background tagged "maps" exactly one arena wide, the water volume, the camera rig
/// with main, second and minimap cameras, the match manager and the match's interface.
/// </summary>
public static class MultiPlayScene
{
    /// <summary>Layer of things only the minimap draws.</summary>
    public const int MinimapLayer = 8;
    /// <summary>How far the solid and water volumes reach past the seam, so a fish crossing it is never outside them.</summary>
    public const float SeamOverlap = 20f;
    public static readonly Color DeepSea = new(0.01f, 0.07f, 0.15f);

    public static void Build(SceneBuilder b)
    {
        var world = b.World;
        var art = ArenaStandInArt.Shared;
        var hud = BuildHud(b);
        BuildArena(b, art);
        BuildCameras(b);

        var managerGo = b.Create("MultiplayerGameManager");
        var view = managerGo.AddComponent<NetworkView>();
        view.SceneViewId = MultiplayerGameManager.ManagerViewId;
        view.Synchronization = ViewSynchronization.Unreliable;
        var manager = managerGo.AddComponent<MultiplayerGameManager>();
        manager.bowlTemplate = ArenaTemplates.Bowl;
        manager.fishBowlHUDObject = hud.bowlBar;
        manager.fishBowlHealthSlider = hud.bowlSlider;
        b.Progress = 1;
    }

    // ------------------------------------------------------------------ the arena

    static void BuildArena(SceneBuilder b, ArenaStandInArt art)
    {
        var rng = new Random(20261224);
        float w = ArenaLayout.Width, height = ArenaLayout.TopY - ArenaLayout.BottomY;

        // the background: its mesh, position and scale give the arena's extent to every wrap-around mover
        var maps = b.Create("ArenaBackdrop");
        maps.tag = CircleArea.MapsTag;
        maps.transform.position = new Vector3(0, (ArenaLayout.TopY + ArenaLayout.BottomY) / 2, 30);
        var mr = maps.AddComponent<MeshRenderer>();
        mr.mesh = Mesh.Quad(w, height);
        mr.material = new Material(art.backdrop) { name = "ArenaBackdrop" };
        mr.sortingOrder = -100;

        var water = b.Create("Water");
        water.tag = "Water";
        water.layer = LayerMask.NameToLayer("Water");
        water.transform.position = new Vector3(0, (ArenaLayout.SurfaceY + ArenaLayout.BottomY) / 2, ArenaLayout.FishZ);
        var wc = water.AddComponent<BoxCollider2D>();
        wc.size = new Vector2(w + 2 * SeamOverlap, ArenaLayout.SurfaceY - ArenaLayout.BottomY);
        wc.isTrigger = true;

        var surface = b.Create("WaterSurface");
        surface.tag = WaterSurface.Tag;
        surface.transform.position = new Vector3(0, ArenaLayout.SurfaceY, ArenaLayout.FishZ);
        var sc = surface.AddComponent<BoxCollider2D>();
        sc.size = new Vector2(w + 2 * SeamOverlap, 0.4f);
        sc.isTrigger = true;
        surface.AddComponent<WaterSurface>();
        for (float x = ArenaLayout.Left; x < ArenaLayout.Right; x += 10)
            Sprite(b, art.surface, surface.transform, new Vector3(x + 5, -0.9f, 0.4f), new Vector3(1, 1, 1), 20);

        var seabed = b.Create("Seabed");
        seabed.transform.position = new Vector3(0, (ArenaLayout.SeabedY + ArenaLayout.BottomY) / 2 - 5, ArenaLayout.FishZ);
        seabed.AddComponent<BoxCollider2D>().size = new Vector2(w + 2 * SeamOverlap, ArenaLayout.SeabedY - ArenaLayout.BottomY + 10);

        var scenery = b.Create("Scenery").transform;
        for (float x = ArenaLayout.Left; x < ArenaLayout.Right; x += 12)
            Sprite(b, art.sand, scenery, new Vector3(x + 6, ArenaLayout.SeabedY + 0.8f, ArenaLayout.FishZ + 1), new Vector3(1.6f, 1.4f, 1), -20);
        for (int i = 0; i < 46; i++)
        {
            float x = ArenaLayout.Left + 2 + (float)rng.NextDouble() * (w - 4);
            var rock = Sprite(b, art.rocks[i % 3], scenery, new Vector3(x, ArenaLayout.SeabedY + 0.2f, ArenaLayout.FishZ + 2 + (float)rng.NextDouble() * 10),
                new Vector3(2 + (float)rng.NextDouble() * 3, 1.5f + (float)rng.NextDouble() * 2, 1), -30);
            rock.GetComponent<SpriteRenderer>()!.color = new Color(0.6f, 0.75f, 0.85f, 1);
        }
        for (int i = 0; i < 90; i++)
        {
            float x = ArenaLayout.Left + 1 + (float)rng.NextDouble() * (w - 2);
            bool front = i % 5 == 0;
            var weed = Sprite(b, art.weeds[front ? 2 : i % 2], scenery,
                new Vector3(x, ArenaLayout.SeabedY - 0.3f, front ? ArenaLayout.FishZ - 1.5f : ArenaLayout.FishZ + 0.5f + (float)rng.NextDouble() * 6),
                new Vector3(0.7f + (float)rng.NextDouble() * 0.6f, 0.9f + (float)rng.NextDouble() * 1.1f, 1), front ? 5 : -10);
            weed.AddComponent<Sway>().amplitude = 5f;
        }
        for (int i = 0; i < 24; i++)
        {
            var ray = Sprite(b, art.ray, scenery, new Vector3(ArenaLayout.Left + i * (w / 24) + (float)rng.NextDouble() * 4, ArenaLayout.SurfaceY, 14),
                new Vector3(2.5f + (float)rng.NextDouble() * 2, 5f, 1), -50);
            ray.transform.localEulerAngles = new Vector3(0, 0, 10 + (float)rng.NextDouble() * 10);
            var sr = ray.GetComponent<SpriteRenderer>()!;
            sr.blendMode = BlendMode.Additive;
            sr.color = new Color(0.55f, 0.9f, 1f, 0.08f + (float)rng.NextDouble() * 0.1f);
            ray.AddComponent<Sway>().amplitude = 3f;
        }
        for (int i = 0; i < 8; i++)
        {
            var creature = Sprite(b, art.whale, scenery, new Vector3(ArenaLayout.Left + i * 25 + (float)rng.NextDouble() * 10, -40 + (float)rng.NextDouble() * 110, 26),
                new Vector3(1.4f + (float)rng.NextDouble(), 1.4f + (float)rng.NextDouble() * 0.6f, 1), -60);
            bool left = i % 2 == 0;
            if (!left) creature.GetComponent<SpriteRenderer>()!.flipX = true;
            creature.AddComponent<jingyu>().speed = (left ? -1 : 1) * (0.6f + (float)rng.NextDouble() * 0.8f);
        }
        for (int i = 0; i < 16; i++)
        {
            var cloud = Sprite(b, art.cloud, scenery, new Vector3(ArenaLayout.Left + i * (w / 16) + (float)rng.NextDouble() * 6, ArenaLayout.SurfaceY + 20 + (float)rng.NextDouble() * 40, 24),
                new Vector3(1.5f + (float)rng.NextDouble() * 1.5f, 1.2f + (float)rng.NextDouble(), 1), -70);
            cloud.AddComponent<jingyu>().speed = -0.4f - (float)rng.NextDouble() * 0.4f;
        }
        for (int i = 0; i < 5; i++)
        {
            var bubbles = b.Create("Bubbles");
            bubbles.transform.SetParent(scenery, false);
            bubbles.transform.position = new Vector3(ArenaLayout.Left + 20 + i * 40, (ArenaLayout.SurfaceY + ArenaLayout.SeabedY) / 2, ArenaLayout.FishZ + 0.8f);
            var ps = bubbles.AddComponent<ParticleSystem>();
            ps.shape = ParticleShape.Box; ps.boxSize = new Vector3(40, ArenaLayout.SurfaceY - ArenaLayout.SeabedY, 3);
            ps.rateOverTime = 40; ps.startLifetime = new(4, 9); ps.startSpeed = new(1.2f, 2.6f); ps.startSize = new(0.08f, 0.3f);
            ps.shapeAngle = 0; ps.noiseStrength = 0.3f; ps.noiseFrequency = 0.6f; ps.sprite = art.bubble; ps.maxParticles = 400;
            ps.colorOverLifetime.Add((0f, new Color(1, 1, 1, 0))); ps.colorOverLifetime.Add((0.1f, new Color(1, 1, 1, 0.85f))); ps.colorOverLifetime.Add((1f, new Color(1, 1, 1, 0.6f)));
            bubbles.AddComponent<BubbleControl>();
        }
    }

    static GameObject Sprite(SceneBuilder b, Sprite s, Transform parent, Vector3 position, Vector3 scale, int order)
    {
        var go = b.Create(s.name);
        go.transform.SetParent(parent, false);
        go.transform.position = position;
        go.transform.localScale = scale;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = s;
        r.sortingOrder = order;
        return go;
    }

    // ------------------------------------------------------------------ cameras

    static void BuildCameras(SceneBuilder b)
    {
        var start = new Vector3(ArenaLayout.BowlPosition.X, ArenaLayout.BowlPosition.Y, -1);
        var rig = b.Create("CameraRig");
        var controller = rig.AddComponent<CameraController>();

        // the second camera paints the far side of the seam first; the main one draws over it without clearing,
        // so wherever the main camera looks past the arena's edge the other side shows through
        var second = b.Create("Second Camera");
        var secondCam = second.AddComponent<Camera>();
        secondCam.backgroundColor = DeepSea;
        secondCam.cullingMask = ~(1 << MinimapLayer);
        second.transform.position = start + new Vector3(ArenaLayout.Width, 0, 0);

        var main = b.Create("Main Camera");
        main.tag = Camera.MainCameraTag;
        var mainCam = main.AddComponent<Camera>();
        mainCam.depth = 0;
        mainCam.clearFlags = CameraClearFlags.Depth;
        mainCam.cullingMask = ~(1 << MinimapLayer);
        main.transform.position = start;
        var follow = second.AddComponent<ChildCamera>();
        follow.target = mainCam;
        follow.depth = -1;

        var minimap = b.Create("Minimap Camera");
        var mapCam = minimap.AddComponent<Camera>();
        mapCam.orthographic = true;
        mapCam.orthographicSize = 40;
        mapCam.targetTexture = new RenderTexture(256, 160) { name = "Minimap" };
        mapCam.backgroundColor = DeepSea;
        mapCam.depth = -10;
        minimap.transform.position = new Vector3(start.X, start.Y, -30);

        controller.mMainCamera = main.transform;
        controller.mSecondaryCamera = second.transform;
        controller.mMinimapCamera = minimap.transform;
    }

    // ------------------------------------------------------------------ interface

    internal sealed record Hud(GameObject bowlBar, Slider bowlSlider);

    static Hud BuildHud(SceneBuilder b)
    {
        var art = ArenaStandInArt.Shared;
        var canvasGo = b.Create("MatchCanvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.sortingOrder = 10;
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = 0.5f;
        var root = canvas.rectTransform;

        // the clock, top centre
        var timerGo = Child(b, root, "Timer");
        Place(timerGo, new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(320, 80), new Vector2(0.5f, 1));
        var timer = timerGo.AddComponent<Text>();
        timer.fontSize = 34; timer.fontStyle = FontStyle.Bold; timer.alignment = TextAnchor.UpperCenter;
        timer.color = Color.white; timer.outlineColor = new Color(0.02f, 0.12f, 0.22f, 0.9f); timer.outlineWidth = 2;
        timer.horizontalOverflow = HorizontalWrapMode.Overflow; timer.verticalOverflow = VerticalWrapMode.Overflow;
        timerGo.AddComponent<TimerDisplay>().timerText = timer;

        // the bowl's health under the clock
        var bar = Child(b, root, "FishBowlHealth");
        Place(bar, new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(360, 22), new Vector2(0.5f, 1));
        var back = bar.AddComponent<Image>();
        back.sprite = Rounded(); back.type = ImageType.Sliced; back.color = new Color(0.02f, 0.1f, 0.18f, 0.8f);
        var fillArea = Child(b, bar.GetComponent<RectTransform>()!, "Fill Area");
        var fa = Place(fillArea, new Vector2(0, 0), Vector2.Zero, Vector2.Zero, new Vector2(0, 0));
        fa.anchorMax = new Vector2(1, 1); fa.sizeDelta = new Vector2(-8, -8);
        fa.pivot = new Vector2(0.5f, 0.5f);
        var fill = Child(b, fa, "Fill");
        var fr = Place(fill, new Vector2(0, 0), Vector2.Zero, Vector2.Zero, new Vector2(0, 0.5f));
        fr.anchorMax = new Vector2(1, 1);
        var fillImage = fill.AddComponent<Image>();
        fillImage.sprite = Rounded(); fillImage.type = ImageType.Sliced; fillImage.color = new Color(0.55f, 0.9f, 1f, 0.95f);
        var slider = bar.AddComponent<Slider>();
        slider.fillRect = fr; slider.interactable = false; slider.minValue = 0; slider.maxValue = 1; slider.value = 1;
        var glass = Child(b, bar.GetComponent<RectTransform>()!, "Icon");
        Place(glass, new Vector2(0, 0.5f), new Vector2(-8, 0), new Vector2(34, 34), new Vector2(1, 0.5f));
        var icon = glass.AddComponent<Image>();
        icon.sprite = art.glass; icon.preserveAspect = true; icon.raycastTarget = false;

        // the announcement line: a band that fades in while texts scroll across it
        var line = Child(b, root, "NotificationLine");
        var lr = Place(line, new Vector2(0, 0.72f), Vector2.Zero, new Vector2(0, 56), new Vector2(0.5f, 0.5f));
        lr.anchorMax = new Vector2(1, 0.72f);
        var band = line.AddComponent<Image>();
        band.sprite = Band(); band.color = new Color(0.02f, 0.1f, 0.2f, 0); band.raycastTarget = false;
        var textGo = Child(b, lr, "ScrollingText");
        Place(textGo, new Vector2(0.5f, 0.5f), new Vector2(2000, 0), new Vector2(900, 56), new Vector2(0.5f, 0.5f));
        var text = textGo.AddComponent<Text>();
        text.fontSize = 32; text.fontStyle = FontStyle.Bold; text.alignment = TextAnchor.MiddleCenter; text.color = new Color(1f, 0.93f, 0.55f);
        text.outlineColor = new Color(0.05f, 0.1f, 0.2f, 0.9f); text.outlineWidth = 2;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        var anim = line.AddComponent<Animator>();
        anim.runtimeAnimatorController = BandController(band);
        var driver = line.AddComponent<NotificationDriver>();
        driver.scrollingText = text;
        driver.anim = anim;

        return new Hud(bar, slider);
    }

    /// <summary>"isActive" fades the band in; clearing it fades the band out.</summary>
    static AnimatorController BandController(Image band)
    {
        const float alpha = 0.6f, fade = 0.35f;
        var c = new AnimatorController { name = "NotificationLine" };
        c.AddParameter("isActive", AnimatorControllerParameterType.Bool);
        var hidden = c.AddState("Hidden", new AnimationClip("Hide", fade) { sample = (_, t) => band.color = band.color with { a = MathF.Min(band.color.a, alpha * (1 - t / fade)) } });
        var shown = c.AddState("Shown", new AnimationClip("Show", fade) { sample = (_, t) => band.color = band.color with { a = MathF.Max(band.color.a, alpha * t / fade) } });
        c.defaultState = hidden;
        hidden.AddTransition(shown).When("isActive");
        shown.AddTransition(hidden).When("isActive", AnimatorConditionMode.IfNot);
        return c;
    }

    static Sprite? _rounded, _band;
    static Sprite Rounded() => _rounded ??= ShowcaseArt.RoundedBox(32, 10, 10);
    static Sprite Band() => _band ??= Texture.Solid(4, 4, Color.white) is var t ? new Sprite(t, pixelsPerUnit: 4) { name = "Band" } : null!;

    static GameObject Child(SceneBuilder b, RectTransform parent, string name)
    {
        var go = b.Create(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    static RectTransform Place(GameObject go, Vector2 anchor, Vector2 pos, Vector2 size, Vector2 pivot)
    {
        var rt = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor; rt.pivot = pivot; rt.anchoredPosition = pos; rt.sizeDelta = size;
        return rt;
    }
}
