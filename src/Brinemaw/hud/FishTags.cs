using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;
using Brinemaw.Fish;
using Brinemaw.Platform;

namespace Brinemaw.Hud;

/// <summary>The match HUD's canvas: its interface scale, and the parent of floating HUD items.</summary>
public sealed class CanvasData : Component
{
    private static readonly WorldLocal<CanvasData?> _instance = new();
    public static CanvasData? instance { get => _instance.Value; set => _instance.Value = value; }

    public float referenceResolutionX = 1280;
    private Canvas? _canvas;

    protected override void Awake()
    {
        instance = this;
        _canvas = GetComponent<Canvas>();
        if (GetComponent<CanvasScaler>() is { } scaler) referenceResolutionX = scaler.referenceResolution.X;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Pixels per interface unit. A canvas that scales with the screen's width gives the screen width over the
    /// reference width; this canvas also weighs in the height, so its own scale factor is what maps touches.
    /// </summary>
    public float UIScale
    {
        get
        {
            if (_canvas is { } c)
            {
                c.Refresh();
                if (c.scaleFactor > 0) return c.scaleFactor;
            }
            return referenceResolutionX > 0 ? Screen.width / referenceResolutionX : 1;
        }
    }
}

/// <summary>What a tag over a fish shares: it lives on the canvas tagged "NametagCanvas" and follows its fish's screen point across the seam.</summary>
public abstract class FishTag : Component
{
    public const string CanvasTag = "NametagCanvas";
    public GameObject[] hideableObjects = [];
    protected CharacterBase? target;
    protected Transform? targetTransform;
    public Vector3 targetPosition;
    private RectTransform? _rect;
    private Canvas? _canvas;
    private bool _firstPass = true;

    public CharacterBase? Target => target;

    /// <summary>How much of a tag shows while it lies under a HUD panel.</summary>
    public const float UnderPanelAlpha = 0.12f;
    private CanvasGroup? _group;

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        _group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        _group.blocksRaycasts = false;
        if (transform.parent is not null) return;
        var canvas = GameObject.FindWithTag(CanvasTag);
        if (canvas is null)
        {
            Destroy(gameObject);
            return;
        }
        transform.SetParent(canvas.transform, false);
    }

    /// <summary>Removes the tag in the frame its fish is gone.</summary>
    protected bool TargetGone()
    {
        if (target && !target!.IsRemoved) return false;
        Destroy(gameObject);
        return true;
    }

    protected override void LateUpdate()
    {
        if (TargetGone()) return;
        ShowParts();
        if (_firstPass)
        {
            targetTransform = target!.transform;
            _firstPass = false;
            return;
        }
        Place();
    }

    protected abstract void ShowParts();

    private void Place()
    {
        var cam = Camera.main;
        if (cam is null || _rect is null || targetTransform is null) return;
        _canvas ??= GetComponentInParent<Canvas>();
        targetPosition = HudRules.WrappedPoint(targetTransform.position, cam.transform.position.X);
        var screen = cam.WorldToScreenPoint(targetPosition);
        float scale = _canvas is { scaleFactor: > 0 } c ? c.scaleFactor : 1;
        _rect.anchoredPosition = new Vector2(screen.X, screen.Y) / scale + new Vector2(0, HudRules.TagHeight(target!.BodyScale, true));
        // a name passing under the scoreboard or the gauges would mix with their own text: it fades there
        if (_group is not null)
        {
            float want = HudPanelArea.Covers(_rect.screenRect) ? UnderPanelAlpha : 1;
            _group.alpha = Mathf.MoveTowards(_group.alpha, want, FadePerSecond * Time.unscaledDeltaTime);
        }
    }

    private const float FadePerSecond = 6;

    protected static void Show(GameObject? go, bool show)
    {
        if (go is not null && go.activeSelf != show) go.SetActive(show);
    }
}

/// <summary>The drying gauge over a player fish out of water: it empties as the fish dries.</summary>
public sealed class DryOutGauge : FishTag
{
    public const string Template = "DryOutGauge";
    public Slider? DryOutSlider;
    public Image? Fill;
    static readonly Color Wet = new(0.3f, 0.85f, 1f), Dry = new(1f, 0.45f, 0.2f);

    public void SetTarget(CharacterBase target) => this.target = target;

    protected override void Update()
    {
        if (TargetGone()) return;
        float h = target!.HydrationPercent;
        if (DryOutSlider is not null) DryOutSlider.value = h;
        if (Fill is not null) Fill.color = Color.Lerp(Dry, Wet, h);
    }

    protected override void ShowParts()
    {
        bool drying = target!.HydrationPercent < 1 && !target.isDead;
        foreach (var go in hideableObjects) Show(go, drying);
    }

    public static GameObject Build(World world)
    {
        var go = world.CreateObject(Template);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0);
        rt.sizeDelta = new Vector2(84, 26);
        // above the name (whose line reaches 32 units up from the same point), with a little air between
        var body = HudKit.Rect(go.transform, "Body", new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(84, 22), new Vector2(0.5f, 0));
        HudKit.Panel(body);
        var well = HudKit.Rect(body.transform, "Well", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(74, 12));
        HudKit.Picture(well, HudArt.Well, Color.white);
        var fill = HudKit.Fill(well.transform, "Fill", 2);
        var img = HudKit.Picture(fill, HudArt.Bar, Wet);
        var slider = well.gameObject.AddComponent<Slider>();
        slider.fillRect = fill; slider.interactable = false; slider.minValue = 0; slider.maxValue = 1; slider.value = 1;
        var g = go.AddComponent<DryOutGauge>();
        g.DryOutSlider = slider;
        g.Fill = img;
        g.hideableObjects = [body.gameObject];
        body.gameObject.SetActive(false);
        return go;
    }
}

/// <summary>A fish's name and health bar floating over it; the local fish shows its name alone.</summary>
public sealed class PlayerNametagUI : FishTag
{
    public const string Template = "PlayerNametag";
    public Text? PlayerNameText;
    public Slider? PlayerHealthSlider;
    public Image? HealthFill;

    public void SetTarget(CharacterBase target)
    {
        this.target = target;
        if (PlayerNameText is null) return;
        PlayerNameText.text = NameOf(target);
    }

    /// <summary>A player fish's owner's nickname, a computer fish's own name.</summary>
    public static string NameOf(CharacterBase? fish)
    {
        if (fish is PlayerControl)
        {
            var nv = fish.networkView;
            if (nv is null || !nv.IsBound) return string.IsNullOrEmpty(fish.NickName) ? "TESTING123" : fish.NickName;
            return nv.Owner?.NickName ?? "TESTING123";
        }
        if (fish is not null) return fish.NickName;
        return "UNKNOWN";
    }

    protected override void Update()
    {
        if (TargetGone()) return;
        float h = target!.GetPercentHealth();
        if (PlayerHealthSlider is not null) PlayerHealthSlider.value = h;
        if (HealthFill is not null) HealthFill.color = h < HudRules.DangerLevel ? HudRules.HealthRed : HudRules.HealthGreen;
    }

    protected override void ShowParts()
    {
        bool own = target is PlayerControl && target.IsOwner;
        Show(PlayerHealthSlider?.gameObject, !own);
        foreach (var go in hideableObjects) Show(go, !own && !target!.isDead);
        if (PlayerNameText is not null) PlayerNameText.color = own ? HudArt.Gold : HudArt.Ink;
    }

    public static GameObject Build(World world)
    {
        var go = world.CreateObject(Template);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0);
        rt.sizeDelta = new Vector2(120, 34);
        var name = HudKit.Label(go.transform, "Name", "", 15, HudArt.Ink, new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(160, 20), TextAnchor.LowerCenter);
        name.rectTransform.pivot = new Vector2(0.5f, 0);
        name.outlineWidth = 1.6f;
        var bar = HudKit.Rect(go.transform, "Health", new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(76, 10), new Vector2(0.5f, 0));
        HudKit.Picture(bar, HudArt.Well, Color.white);
        var fill = HudKit.Fill(bar.transform, "Fill", 2);
        var img = HudKit.Picture(fill, HudArt.Bar, HudRules.HealthGreen);
        var slider = bar.gameObject.AddComponent<Slider>();
        slider.fillRect = fill; slider.interactable = false; slider.minValue = 0; slider.maxValue = 1; slider.value = 1;
        var tag = go.AddComponent<PlayerNametagUI>();
        tag.PlayerNameText = name;
        tag.PlayerHealthSlider = slider;
        tag.HealthFill = img;
        tag.hideableObjects = [bar.gameObject];
        return go;
    }
}

/// <summary>A HUD panel that the tags over fish fade under, so that a name passing below it does not mix with the panel's own text.</summary>
public sealed class HudPanelArea : Component
{
    private static readonly WorldLocal<List<HudPanelArea>> _areas = new(() => new());
    private RectTransform? _rect;

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        _areas.Value.Add(this);
    }

    protected override void OnDestroy() => _areas.Value.Remove(this);

    /// <summary>Whether a screen rectangle overlaps any shown panel.</summary>
    public static bool Covers(Rect screen)
    {
        var areas = _areas.Value;
        for (int i = 0; i < areas.Count; i++)
            if (areas[i]._rect is { } rt && areas[i].gameObject.activeInHierarchy && rt.screenRect.Overlaps(screen)) return true;
        return false;
    }
}
