using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;

namespace Brinemaw.Menus;

/// <summary>Builds the menus' widgets from <see cref="MenuArt"/>: one look for every panel.</summary>
public static class MenuKit
{
    /// <summary>
    /// Anchors and pivots are fractions of a rectangle with y pointing up, so the upper left corner
    /// is (0, 1).
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 1), Centre = new(0.5f, 0.5f);

    public static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>
    /// Both anchor corners sit on one point, which makes sizeDelta the plain width and height.
    /// Without a pivot the anchor serves as one, so a widget pinned to a corner grows inward:
    /// TopLeft with pos (20, -46) puts its upper left corner 20 right of and 46 below the parent's.
    /// </summary>
    public static RectTransform Rect(GameObject go, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var rt = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = pivot ?? anchor;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    public static RectTransform Node(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null) =>
        Rect(Child(parent, name), anchor, pos, size, pivot);

    public static Image Box(Transform parent, string name, Sprite sprite, Color c, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var rt = Node(parent, name, anchor, pos, size, pivot);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = c;
        // A sprite with a border is sliced, so its corners keep their size at any box size. The
        // sprite must not be null, since its border is read here.
        img.type = sprite.border != Vector4.Zero ? ImageType.Sliced : ImageType.Simple;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, int size, Color c, Vector2 anchor, Vector2 pos, Vector2 box,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = false, Vector2? pivot = null)
    {
        var rt = Node(parent, name, anchor, pos, box, pivot);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        // Either opening mark sends the whole string, plain parts included, to MenuText; the label
        // stays empty meanwhile so that no raw key is shown.
        if (text.IndexOf('\u0001') >= 0 || text.IndexOf('\u0003') >= 0)
        {
            t.text = "";
            rt.gameObject.AddComponent<MenuText>().template = text;
        }
        t.fontSize = size;
        t.color = c;
        t.alignment = align;
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        if (bold) t.fontStyle = FontStyle.Bold;
        t.shadowColor = new Color(0, 0.05f, 0.1f, 0.55f);
        return t;
    }

    /// <summary>
    /// Normal is a little below white, which leaves the highlight room to brighten. Callers vary
    /// the block through `with`.
    /// </summary>
    public static ColorBlock ButtonColors => new()
    {
        normalColor = new Color(0.92f, 0.92f, 0.92f), highlightedColor = Color.white, pressedColor = new Color(0.7f, 0.7f, 0.7f),
        selectedColor = new Color(0.97f, 0.97f, 0.97f), disabledColor = new Color(0.6f, 0.6f, 0.6f, 0.7f), colorMultiplier = 1, fadeDuration = 0.06f,
    };

    /// <summary>A tinted button with a centred label; the label is the button's first <see cref="Text"/>.</summary>
    public static Button Button(Transform parent, string name, string label, Color tint, Vector2 anchor, Vector2 pos, Vector2 size, Action? onClick = null, int fontSize = 18)
    {
        var img = Box(parent, name, MenuArt.Button, tint, anchor, pos, size);
        var t = Label(img.transform, "Text", label, fontSize, Color.white, Centre, new Vector2(0, 2), size - new Vector2(12, 4), bold: true);
        t.shadowColor = new Color(0, 0, 0, 0.45f);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.colors = ButtonColors;
        if (onClick is not null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A panel with a title bar.</summary>
    public static RectTransform Panel(Transform parent, string name, string title, Vector2 anchor, Vector2 pos, Vector2 size, out Text titleText)
    {
        var img = Box(parent, name, MenuArt.Panel, MenuArt.PanelTint, anchor, pos, size);
        // The band hangs from its top centre, 18 above the panel's edge, so 26 of its 44 units lie
        // inside. Its width is 360 until the panel is narrower than 400, then 40 less than the
        // panel.
        var band = Box(img.transform, "TitleBand", MenuArt.Tab, new Color(0.36f, 0.2f, 0.04f, 0.95f), new Vector2(0.5f, 1), new Vector2(0, 18), new Vector2(Math.Min(360, size.X - 40), 44), new Vector2(0.5f, 1));
        // The text's parent must stay the band: panels without a title hide the band through
        // titleText.transform.parent.
        titleText = Label(band.transform, "Title", title, 22, MenuArt.Peach, Centre, new Vector2(0, -2), new Vector2(340, 40), bold: true);
        return img.rectTransform;
    }

    /// <summary>A vertical scroll view; returns the scroll rect (its content anchored to the top, full width).</summary>
    public static ScrollRect Scroll(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, out Scrollbar bar)
    {
        var bg = Box(parent, name, MenuArt.Panel, MenuArt.WellTint, anchor, pos, size);
        var viewport = Child(bg.transform, "Viewport").AddComponent<RectTransform>().Stretch(8, 8, 24, 8);
        viewport.gameObject.AddComponent<RectMask2D>();
        var vimg = viewport.gameObject.AddComponent<Image>();
        vimg.color = Color.clear;
        var content = Child(viewport.transform, "Content").AddComponent<RectTransform>();
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        // Width 0 means exactly the viewport's width, as the anchors span it. The height starts at
        // 0 too, so the content's owner has to set it from its rows.
        content.sizeDelta = Vector2.Zero;
        var barImg = Box(bg.transform, "Scrollbar", MenuArt.Panel, new Color(0, 0.03f, 0.06f, 0.9f), new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(12, size.Y - 16), new Vector2(1, 0.5f));
        var handle = Box(barImg.transform, "Handle", MenuArt.Panel, MenuArt.Sand, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // The handle was made with size zero; only these spread anchors give it an extent along
        // the bar.
        handle.rectTransform.anchorMin = Vector2.Zero; handle.rectTransform.anchorMax = Vector2.One;
        bar = barImg.gameObject.AddComponent<Scrollbar>();
        bar.handleRect = handle.rectTransform; bar.targetGraphic = handle; bar.direction = SliderDirection.BottomToTop;
        var sr = bg.gameObject.AddComponent<ScrollRect>();
        sr.content = content; sr.viewport = viewport; sr.verticalScrollbar = bar;
        return sr;
    }

    /// <summary>The three coin groups side by side: icon and number for gold, silver and copper.</summary>
    public static Text[] Wallet(Transform parent, string name, Vector2 anchor, Vector2 pos, float scale = 1f)
    {
        // Each coin group takes 100 units times scale: the coin 30, the number from 34 to 98. At
        // 0.55 the step is 55 and the font size 11.
        var row = Node(parent, name, anchor, pos, new Vector2(300 * scale, 36 * scale));
        var texts = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            Box(row.transform, "Coin" + i, MenuArt.Coin(i), Color.white, new Vector2(0, 0.5f), new Vector2(i * 100 * scale, 0), new Vector2(30, 30) * scale, new Vector2(0, 0.5f));
            texts[i] = Label(row.transform, "Amount" + i, "0", (int)(20 * scale), MenuArt.Ink, new Vector2(0, 0.5f), new Vector2(i * 100 * scale + 34 * scale, 0), new Vector2(64, 30) * scale, TextAnchor.MiddleLeft, bold: true, pivot: new Vector2(0, 0.5f));
        }
        return texts;
    }

    /// <summary>
    /// A text of the language table, filled in when the label shows first (the table may load after the menus
    /// are built). Marks can be joined with plain text.
    /// </summary>
    public static string Txt(string key) => "\u0001" + key + "\u0002";
}

/// <summary>Fills its label's marked texts from the language table (and the menus' own tables) on its first frame.</summary>
public sealed class MenuText : Component
{
    /// <summary>
    /// Has to be set before Start runs, as Label does right after adding the component.
    /// </summary>
    public string template = "";

    protected override void Start() => Apply();

    /// <summary>
    /// The template is kept, so a second call resolves it afresh.
    /// </summary>
    public void Apply()
    {
        if (GetComponent<Text>() is { } t) t.text = Resolve(template);
    }

    /// <summary>
    /// Copies plain characters and replaces each mark, so "1. " + Txt("K") becomes "1. " and the
    /// text of K. Without a game manager, language marks turn into nothing.
    /// </summary>
    public static string Resolve(string s)
    {
        if (s.IndexOf('\u0001') < 0 && s.IndexOf('\u0003') < 0) return s;
        var gm = Profile.GameManager.instance;
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c is '\u0001' or '\u0003')
            {
                int end = s.IndexOf('\u0002', i + 1);
                // A mark without its end drops the rest of the string; what was gathered before it
                // is still returned.
                if (end < 0) break;
                string key = s[(i + 1)..end];
                sb.Append(c == '\u0001' ? gm?.GetTextUI(key) ?? "" : ServiceTexts.Get(key));
                // Lands on the closing mark, which the loop's own step then skips.
                i = end;
            }
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
