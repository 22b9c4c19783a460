using System.Collections;
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;
using Brinemaw.Engine.Physics;
using Brinemaw.Match;

namespace Brinemaw.Hud;

/// <summary>The in-match interface's templates and the pieces the match scene lays on its canvases.</summary>
public static class MatchHud
{
    /// <summary>Registers every template the fish and the match create HUD pieces from.</summary>
    public static void Register(World world)
    {
        // the minimap's marks and icons live on the minimap's own layer
        ArenaLayout.EnsureLayers();
        var t = world.Templates;
        t.Register(PlayerNametagUI.Template, () => PlayerNametagUI.Build(world));
        t.Register(DryOutGauge.Template, () => DryOutGauge.Build(world));
        t.Register(EmotePoint.Template, () => EmotePoint.Build(world));
        t.Register(DistantPointer.Template, () => DistantPointer.Build(world));
        t.Register(MiniMapMark.Template, () => MiniMapMark.Build(world));
        t.Register(NumDisplay.Template, () => NumDisplay.Build(world));
        t.Register(EndGameResults.Template, () => EndGameResults.Build(world));
    }

    public const float MinimapWidth = 256, MinimapHeight = 160;

    /// <summary>
    /// Lays the match HUD on its canvas: the gauges (top left and bottom centre), the skill panel (bottom left), the
    /// minimap and the scoreboard (top right), the emote menu and its button (right), and the touch controls in
    /// touch mode. A second canvas under it, tagged "NametagCanvas", holds the tags over the fish.
    /// </summary>
    public static PlayerDataUI Build(World world, GameObject canvasGo)
    {
        // creation hooks run once everything is wired
        using var _ = world.Building();
        canvasGo.AddComponent<CanvasData>();
        var canvas = canvasGo.transform;
        var ui = PlayerDataUI.Build(world, canvas);
        ui.BuildGauges(canvas);

        var mapPanel = HudKit.Rect(canvas, "Minimap", new Vector2(1, 1), new Vector2(-14, -14), new Vector2(MinimapWidth + 12, MinimapHeight + 12));
        HudKit.Panel(mapPanel);
        mapPanel.gameObject.AddComponent<HudPanelArea>();
        var mapRt = HudKit.Rect(mapPanel.transform, "Map", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(MinimapWidth, MinimapHeight));
        var raw = mapRt.gameObject.AddComponent<RawImage>();
        raw.raycastTarget = false;
        mapRt.gameObject.AddComponent<MinimapView>().image = raw;
        var frame = HudKit.Fill(mapRt.transform, "Frame", -2);
        HudKit.Picture(frame, HudArt.Outline, new Color(0.75f, 0.92f, 1f, 0.7f));

        PlayRKMG.Build(canvas, -14 - MinimapHeight - 12 - 8);

        BuildEmoteMenu(canvas);

        var touch = Joystick.Build(canvas);
        touch.gameObject.AddComponent<TouchModeSwitch>();

        var bubbles = HudKit.Rect(canvas, "Bubbles", new Vector2(0.5f, 0), new Vector2(0, -20), new Vector2(1280, 10), new Vector2(0.5f, 0));
        bubbles.transform.SetSiblingIndex(1);
        bubbles.gameObject.AddComponent<AwaEffect_UI>();

        BuildMinimapChart(world);

        var tags = world.CreateObject("NametagCanvas");
        tags.tag = FishTag.CanvasTag;
        var tc = tags.AddComponent<Canvas>();
        tc.sortingOrder = 5;
        var ts = tags.AddComponent<CanvasScaler>();
        ts.referenceResolution = new Vector2(1280, 720);
        ts.matchWidthOrHeight = 0.5f;
        return ui;
    }

    /// <summary>
    /// The chart the minimap camera draws under the marks, three times side by side so the seam never shows an edge.
    /// The camera draws nothing else: the whole arena's scenery once more every frame would cost more than the sea
    /// itself.
    /// </summary>
    private static void BuildMinimapChart(World world)
    {
        int layer = Math.Max(0, LayerMask.NameToLayer(ArenaLayout.MinimapLayer));
        var root = world.CreateObject("MinimapChart");
        root.layer = layer;
        for (int i = -1; i <= 1; i++)
        {
            var part = world.CreateObject("Chart" + (i + 1));
            part.layer = layer;
            part.transform.SetParent(root.transform, false);
            part.transform.position = new Vector3(i * ArenaLayout.Width, (ArenaLayout.TopY + ArenaLayout.BottomY) / 2, ArenaLayout.FishZ + 20);
            var r = part.AddComponent<SpriteRenderer>();
            r.sprite = HudArt.MinimapChart;
            r.sortingOrder = -100;
        }
    }

    private static void BuildEmoteMenu(Transform canvas)
    {
        var root = HudKit.Rect(canvas, "EmoteMenu", new Vector2(1, 0), Vector2.Zero, Vector2.Zero, new Vector2(1, 0));
        var menu = root.gameObject.AddComponent<EmotesChartController>();

        var button = HudKit.Rect(root.transform, "EmoteButton", new Vector2(1, 0), new Vector2(-44, 212), new Vector2(56, 56), new Vector2(0.5f, 0.5f));
        var face = HudKit.Picture(button, HudArt.RoundButton(new Color(1f, 0.74f, 0.2f)), Color.white);
        face.raycastTarget = true;
        HudKit.Picture(HudKit.Fill(button.transform, "Icon", 10), HudArt.ButtonIcon("emote"), Color.white);
        var key = HudKit.Rect(button.transform, "Key", new Vector2(0, 1), new Vector2(4, -4), new Vector2(20, 18), new Vector2(0.5f, 0.5f));
        HudKit.Picture(key, HudArt.Pip, new Color(0.02f, 0.08f, 0.16f, 0.9f));
        HudKit.Label(key.transform, "Text", "C", 12, HudArt.Ink, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20, 18), TextAnchor.MiddleCenter);
        button.gameObject.AddComponent<Button>().onClick.AddListener(menu.OnClick);
        button.gameObject.AddComponent<HudPanelArea>();

        // the panel grows from the button's corner
        var group = HudKit.Rect(root.transform, "EmoteGroup", new Vector2(1, 0), new Vector2(-84, 186), new Vector2(256, 256), new Vector2(1, 0));
        // a solid rounded face: the menu's own alpha is the only see-through, so what lies under it stays quiet
        var groupImage = HudKit.Picture(group, HudArt.Pip, new Color(0, 0, 0, 0.8f));
        groupImage.raycastTarget = true;
        var plate = HudKit.Picture(HudKit.Fill(group.transform, "Plate"), HudArt.Pip, HudKit.PanelTint with { a = 0 });
        plate.raycastTarget = false;
        var view = HudKit.Fill(group.transform, "Scroll", 6);
        view.gameObject.AddComponent<RectMask2D>();
        var list = HudKit.Rect(view.transform, "List", new Vector2(0, 1), Vector2.Zero, new Vector2(244, 75), new Vector2(0, 1));
        list.anchorMax = new Vector2(1, 1);
        list.sizeDelta = new Vector2(0, 75);
        var el = list.gameObject.AddComponent<emoteList>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = list;
        scroll.viewport = view;
        scroll.vertical = true;
        scroll.horizontal = false;

        menu.emoteGroup = group;
        menu.emoteGroupImage = groupImage;
        menu.emotePlate = plate;
        menu.emoteListObject = el;
        menu.scrollRect = scroll;
    }
}

/// <summary>Shows the minimap camera's picture on the HUD once the camera exists.</summary>
public sealed class MinimapView : Component
{
    public RawImage? image;
    /// <summary>The minimap camera draws one frame in this many: marks move slowly, and the texture keeps its last picture.</summary>
    public int drawEvery = 3;
    private Camera? _camera;
    private float _nextLook;

    /// <summary>The camera whose picture this shows, once found.</summary>
    public Camera? Source => _camera;

    protected override void Update()
    {
        if (image is null) return;
        if (_camera is null || _camera.IsRemoved)
        {
            if (Time.unscaledTime < _nextLook) return;
            _nextLook = Time.unscaledTime + 0.5f;
            foreach (var cam in Camera.allCameras)
                if (cam.targetTexture is RenderTexture rt) { image.texture = rt; _camera = cam; break; }
            if (_camera is null) return;
        }
        bool draw = drawEvery <= 1 || Time.frameCount % drawEvery == 0;
        if (_camera.enabled != draw) _camera.enabled = draw;
    }

    protected override void OnDisable()
    {
        if (_camera is not null && !_camera.IsRemoved) _camera.enabled = true;
    }
}

/// <summary>Shows the touch controls only in touch mode.</summary>
public sealed class TouchModeSwitch : Component
{
    protected override void Start() => gameObject.SetActive(Joystick.TouchMode(world));
}

/// <summary>Bubbles rising behind the HUD, one a second at a random place along the emitter.</summary>
public sealed class AwaEffect_UI : Component
{
    public float minX, maxX;
    private Vector2 _start;
    public GameObject? last;

    protected override void OnEnable()
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null) return;
        _start = rt.anchoredPosition;
        var r = rt.rect;
        minX = r.xMin;
        maxX = r.xMax;
        StartRoutineAfresh("updataUI", Emit());
    }

    private readonly Stack<GameObject> _spare = new();
    private readonly WaitSeconds _second = new(1);

    private IEnumerator Emit()
    {
        while (true)
        {
            yield return _second;
            // risen bubbles come back here, so a long match makes no new ones
            GameObject go;
            if (_spare.Count > 0) go = _spare.Pop();
            else
            {
                var rt = HudKit.Rect(transform, "Bubble", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(22, 22), new Vector2(0.5f, 0.5f));
                HudKit.Picture(rt, HudArt.Bubble, Color.white);
                go = rt.gameObject;
                go.SetActive(false);
                go.AddComponent<AwaActive>().emitter = this;
            }
            go.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(world.Random.Range(minX, maxX), 0);
            go.SetActive(true);
            last = go;
        }
    }

    internal void Return(GameObject bubble)
    {
        bubble.SetActive(false);
        _spare.Push(bubble);
    }
}

/// <summary>One HUD bubble: sways as it rises and fades out by its life height.</summary>
public sealed class AwaActive : Component
{
    public float LRSpeed, TopSpeed, lifeHeight = 580, width, minX, maxX, t;
    public int dir = 1;
    internal AwaEffect_UI? emitter;
    private RectTransform? _rt;
    private Image? _image;

    protected override void OnEnable()
    {
        _rt = GetComponent<RectTransform>();
        _image = GetComponent<Image>();
        var rnd = world.Random;
        t = 0;
        dir = 1;
        LRSpeed = rnd.Range(0.1f, 0.5f);
        TopSpeed = rnd.Range(20, 100);
        float k = rnd.Range(0.1f, 1f);
        transform.localScale = new Vector3(k, k, 1);
        width = k * (_rt?.sizeDelta.X ?? 20);
        minX = _rt?.anchoredPosition.X ?? 0;
        maxX = minX + rnd.Range(-2 * width, 2 * width);
    }

    protected override void Update()
    {
        if (_rt is null) return;
        var p = _rt.anchoredPosition;
        if (p.Y >= lifeHeight)
        {
            if (emitter is not null) emitter.Return(gameObject);
            else Destroy(gameObject);
            return;
        }
        t += LRSpeed * Time.deltaTime * dir;
        if (t > 1) { t = 1; dir = -1; }
        else if (t < 0) { t = 0; dir = 1; }
        _rt.anchoredPosition = new Vector2(Mathf.Lerp(minX, maxX, t), p.Y + TopSpeed * Time.deltaTime);
        if (_image is not null) _image.color = new Color(1, 1, 1, (lifeHeight - p.Y) / lifeHeight * 0.8f);
    }
}
