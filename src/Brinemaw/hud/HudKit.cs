using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;

namespace Brinemaw.Hud;

/// <summary>Builders of the match interface's pieces: rects, framed panels, labels and bars in the HUD's one style.</summary>
internal static class HudKit
{
    public static readonly Color PanelTint = new(0.01f, 0.06f, 0.12f, 1f);
    public static readonly Color TextOutline = new(0, 0.03f, 0.08f, 0.8f);

    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var go = parent.gameObject.world.CreateObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = pivot ?? anchor;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    public static RectTransform Fill(Transform parent, string name, float inset = 0)
    {
        var rt = Rect(parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = new Vector2(-2 * inset, -2 * inset);
        return rt;
    }

    public static Image Picture(RectTransform rt, Sprite? sprite, Color color)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.type = sprite is not null && sprite.border != Vector4.Zero ? ImageType.Sliced : ImageType.Simple;
        img.color = color;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A translucent framed panel in the skill panel's look.</summary>
    public static Image Panel(RectTransform rt) => Picture(rt, HudArt.Frame, PanelTint);

    public static Text Label(Transform parent, string name, string text, int size, Color color, Vector2 anchor, Vector2 pos, Vector2 box, TextAnchor align, bool bold = true)
    {
        var rt = Rect(parent, name, anchor, pos, box);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        t.raycastTarget = false;
        t.outlineColor = TextOutline;
        t.outlineWidth = 1.2f;
        return t;
    }

    /// <summary>A gauge: a dark well with a filled bar inside it, filled from the left.</summary>
    public static Image Bar(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, out Image well)
    {
        var back = Rect(parent, name, anchor, pos, size);
        well = Picture(back, HudArt.Well, Color.white);
        var inner = Fill(back.transform, "Fill", 3);
        var img = Picture(inner, HudArt.Bar, color);
        inner.gameObject.AddComponent<SlicedFill>().Apply();
        return img;
    }

    public static Image Icon(Transform parent, string name, Sprite sprite, Vector2 anchor, Vector2 pos, float size)
    {
        var rt = Rect(parent, name, anchor, pos, new Vector2(size, size), new Vector2(0.5f, 0.5f));
        return Picture(rt, sprite, Color.white);
    }
}

/// <summary>
/// Shows an image's fill amount by the width of its rect, so a rounded, nine-sliced bar keeps its round ends
/// at any fill. The rect sits inside its parent's box by <see cref="inset"/> on every side.
/// </summary>
public sealed class SlicedFill : Component
{
    public float inset = 3;
    private Image? _image;
    private RectTransform? _rect;

    protected override void Awake()
    {
        _image = GetComponent<Image>();
        _rect = GetComponent<RectTransform>();
    }

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        if (_image is null || _rect?.parentRect is not { } parent) return;
        var box = parent.rect;
        float f = _image.fillAmount;
        _rect.anchorMin = _rect.anchorMax = new Vector2(0, 0.5f);
        _rect.pivot = new Vector2(0, 0.5f);
        _rect.anchoredPosition = new Vector2(inset, 0);
        _rect.sizeDelta = new Vector2(Math.Max(0, box.width - 2 * inset) * f, Math.Max(0, box.height - 2 * inset));
        _image.enabled = f > 0;
    }
}
