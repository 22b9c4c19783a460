using System.Numerics;
using Brinemaw.Content;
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
    /// <summary>Mask of everything but what only the minimap draws.</summary>
    static int WorldMask
    {
        get
        {
            int layer = LayerMask.NameToLayer(ArenaLayout.MinimapLayer);
            return layer < 0 ? ~0 : ~(1 << layer);
        }
    }
    /// <summary>How far the solid and water volumes reach past the seam, so a fish crossing it is never outside them.</summary>
    public const float SeamOverlap = 20f;
    public static readonly Color DeepSea = new(0.01f, 0.07f, 0.15f);

    public static void Build(SceneBuilder b)
    {
        var world = b.World;
        var hud = BuildHud(b);
        BuildArena(b);
        BuildCameras(b);
        Menus.MatchMenus.Build(b);

        var managerGo = b.Create("MultiplayerGameManager");
        var view = managerGo.AddComponent<NetworkView>();
        view.SceneViewId = MultiplayerGameManager.ManagerViewId;
        view.Synchronization = ViewSynchronization.Unreliable;
        var manager = managerGo.AddComponent<MultiplayerGameManager>();
        manager.bowlTemplate = ArenaTemplates.Bowl;
        // without a profile to choose (a bare client, a test room) the first fish plays
        manager.defaultFishTemplate = FishCatalog.TemplateName(0);
        manager.fishBowlHUDObject = hud.bowlBar;
        manager.fishBowlHealthSlider = hud.bowlSlider;

        // the master client stocks the sea from here: food points for the mode, coin points, the powerup spawner
        var items = b.Create("ItemCreateNetworkSetup");
        items.transform.position = new Vector3(0, 0, ArenaLayout.FishZ);
        var setup = items.AddComponent<ItemCreateNetworkSetup>();
        setup.spawnPointsArenaMode = [PickupTemplates.GrassPointsArena, PickupTemplates.MeatPointsArena];
        setup.spawnPointsSurvivalMode = [PickupTemplates.GrassPointsSurvival, PickupTemplates.MeatPointsSurvival];
        setup.CoinsSpawnPoints = PickupTemplates.CoinPoints;
        setup.PowerupSpawnerTemplate = PickupTemplates.PowerupSpawnerName;
        b.Progress = 1;
    }

    // ------------------------------------------------------------------ the arena

    static void BuildArena(SceneBuilder b)
    {
        float w = ArenaLayout.Width;

        // the look of the sea, sky and bed; its sea quad is the background tagged "maps" whose mesh measures the arena
        var art = ArenaArt.Build();
        art.transform.position = new Vector3(0, 0, ArenaLayout.FishZ);
        // the sky is the same all the way across: kept to one arena width it lets the far side of the seam show through
        if (art.transform.Find("Sky")?.GetComponent<SpriteRenderer>() is { sprite: { } sky } skyRenderer)
        {
            var s = skyRenderer.transform.localScale;
            skyRenderer.transform.localScale = new Vector3(w / sky.worldSize.X, s.Y, s.Z);
        }

        // every stream of bubbles ends at the surface once the match knows it
        foreach (var ps in art.GetComponentsInChildren<ParticleSystem>(true))
            if (ps.gameObject.name == "Bubbles") ps.gameObject.AddComponent<Fish.BubbleControl>();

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

        // the bed is solid: fish and food rest on it
        var seabed = b.Create("Seabed");
        seabed.transform.position = new Vector3(0, ArenaLayout.SeabedY - 10, ArenaLayout.FishZ);
        seabed.AddComponent<BoxCollider2D>().size = new Vector2(w + 2 * SeamOverlap, 20);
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
        secondCam.cullingMask = WorldMask;
        second.transform.position = start + new Vector3(ArenaLayout.Width, 0, 0);

        var main = b.Create("Main Camera");
        main.tag = Camera.MainCameraTag;
        var mainCam = main.AddComponent<Camera>();
        mainCam.depth = 0;
        mainCam.clearFlags = CameraClearFlags.Depth;
        mainCam.cullingMask = WorldMask;
        main.transform.position = start;
        // the ears go with the eyes, and hear muffled under water
        main.AddComponent<AudioListener>();
        main.AddComponent<Fish.CustomListener>().mixer = Profile.SceneController.instance?.audioMixer;
        var follow = second.AddComponent<ChildCamera>();
        follow.target = mainCam;
        follow.depth = -1;

        var minimap = b.Create("Minimap Camera");
        var mapCam = minimap.AddComponent<Camera>();
        mapCam.orthographic = true;
        mapCam.orthographicSize = 68;   // the whole strip from the seabed to the sky, a little more than one arena wide
        mapCam.targetTexture = new RenderTexture(256, 160) { name = "Minimap" };
        mapCam.backgroundColor = DeepSea;
        mapCam.depth = -10;
        // only the minimap's own chart and marks: the arena's scenery stays with the cameras that show it up close
        int mapLayer = LayerMask.NameToLayer(ArenaLayout.MinimapLayer);
        if (mapLayer >= 0) mapCam.cullingMask = 1 << mapLayer;
        minimap.transform.position = new Vector3(start.X, start.Y, -30);

        controller.mMainCamera = main.transform;
        controller.mSecondaryCamera = second.transform;
        controller.mMinimapCamera = minimap.transform;
    }

    // ------------------------------------------------------------------ interface

    internal sealed record Hud(GameObject bowlBar, Slider bowlSlider);

    static Hud BuildHud(SceneBuilder b)
    {
        var canvasGo = b.Create("MatchCanvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.sortingOrder = 10;
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = 0.5f;
        var root = canvas.rectTransform;
        var playerUi = Brinemaw.Hud.MatchHud.Build(b.World, canvasGo);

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
        back.sprite = Rounded(); back.type = ImageType.Sliced; back.color = new Color(0.03f, 0.12f, 0.22f, 0.85f);
        var fillArea = Child(b, bar.GetComponent<RectTransform>()!, "Fill Area");
        var fa = Place(fillArea, new Vector2(0, 0), Vector2.Zero, Vector2.Zero, new Vector2(0, 0));
        fa.anchorMax = new Vector2(1, 1); fa.sizeDelta = new Vector2(-8, -8);
        fa.pivot = new Vector2(0.5f, 0.5f);
        var fill = Child(b, fa, "Fill");
        var fr = Place(fill, new Vector2(0, 0), Vector2.Zero, Vector2.Zero, new Vector2(0, 0.5f));
        fr.anchorMax = new Vector2(1, 1);
        var fillImage = fill.AddComponent<Image>();
        fillImage.sprite = Rounded(); fillImage.type = ImageType.Sliced; fillImage.color = new Color(1f, 0.74f, 0.26f, 1f);
        var slider = bar.AddComponent<Slider>();
        slider.fillRect = fr; slider.interactable = false; slider.minValue = 0; slider.maxValue = 1; slider.value = 1;
        var caption = Child(b, bar.GetComponent<RectTransform>()!, "Caption");
        Place(caption, new Vector2(0.5f, 0), new Vector2(0, -6), new Vector2(600, 28), new Vector2(0.5f, 1));
        var captionText = caption.AddComponent<Text>();
        captionText.text = MatchTexts.Get("Arena_PreStart");
        captionText.fontSize = 20; captionText.fontStyle = FontStyle.Bold; captionText.alignment = TextAnchor.UpperCenter;
        captionText.color = Color.white; captionText.outlineColor = new Color(0.02f, 0.12f, 0.22f, 0.9f); captionText.outlineWidth = 1.5f;
        captionText.horizontalOverflow = HorizontalWrapMode.Overflow;
        // the announcement line: a band that fades in while texts scroll across it. It spans the middle
        // column only, between the gauges and kill counters on the left and the minimap and scoreboard on
        // the right, and clips its text, which slides in from just past the band's ends.
        var line = Child(b, root, "NotificationLine");
        var lr = Place(line, new Vector2(0, 0.72f), new Vector2((BandLeftInset - BandRightInset) / 2, 0), new Vector2(-(BandLeftInset + BandRightInset), 56), new Vector2(0.5f, 0.5f));
        lr.anchorMax = new Vector2(1, 0.72f);
        line.AddComponent<RectMask2D>();
        var band = line.AddComponent<Image>();
        band.sprite = Brinemaw.Hud.HudArt.AnnouncementBand; band.color = new Color(1, 1, 1, 0); band.raycastTarget = false;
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

        // the death panel sits over everything else of the match screen
        playerUi.deathMenu = Brinemaw.Hud.DeathMenu.Build(b.World, canvasGo.transform);

        return new Hud(bar, slider);
    }

    /// <summary>"isActive" fades the band in; clearing it fades the band out.</summary>
    static AnimatorController BandController(Image band)
    {
        const float alpha = 0.85f, fade = NotificationDriver.BandFadeSeconds;
        var c = new AnimatorController { name = "NotificationLine" };
        c.AddParameter("isActive", AnimatorControllerParameterType.Bool);
        var hidden = c.AddState("Hidden", new AnimationClip("Hide", fade) { sample = (_, t) => band.color = band.color with { a = MathF.Min(band.color.a, alpha * (1 - t / fade)) } });
        var shown = c.AddState("Shown", new AnimationClip("Show", fade) { sample = (_, t) => band.color = band.color with { a = MathF.Max(band.color.a, alpha * t / fade) } });
        c.defaultState = hidden;
        hidden.AddTransition(shown).When("isActive");
        shown.AddTransition(hidden).When("isActive", AnimatorConditionMode.IfNot);
        return c;
    }

    /// <summary>Canvas units the announcement band keeps clear of the left column (gauges, kill counters) and of the right one (minimap, scoreboard).</summary>
    internal const float BandLeftInset = 330, BandRightInset = 290;

    static Sprite? _rounded;
    static Sprite Rounded() => _rounded ??= ShowcaseArt.RoundedBox(32, 10, 10);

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
