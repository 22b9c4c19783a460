/*
 * Builds the showcase's whole interface in one call to Build, which keeps no reference to it
 * afterwards. Build walks down a side panel with a running y offset, then adds the minimap and the
 * frame round the seam view at the root. The small helpers stack up: Child makes and parents an
 * object, Place sets its rectangle, Box adds an image and Label adds text. The widget methods
 * assemble those pieces, wire them to a component and mostly return it, so Build can then set its
 * value or state. The name field is focused last, once everything exists.
 */
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;

namespace Brinemaw.Scenes;

/// <summary>The showcase's interface: a side panel with every widget, the minimap and the seam view's frame.</summary>
public static class ShowcasePanel
{
    static readonly Color Ink = new(0.92f, 0.97f, 1f), Soft = new(0.7f, 0.84f, 0.92f), Accent = new(0.35f, 0.85f, 0.95f), Gold = new(1f, 0.82f, 0.3f);
    static readonly Color PanelColor = new(0.03f, 0.12f, 0.2f, 0.78f), Well = new(0.01f, 0.06f, 0.11f, 0.75f);

    /// <summary>
    /// seamRect holds fractions of the screen from 0 to 1, not pixels, because it is used directly
    /// as anchors. The sprites in art and the minimap texture must exist before this call.
    /// </summary>
    public static void Build(World world, ShowcaseScene.Art art, RenderTexture minimap, Rect seamRect)
    {
        var canvasGo = new GameObject("Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        // Sizes and positions below are in units of a 1280 by 720 layout. A match of 0.5 weighs
        // width and height equally when the screen has another shape.
        scaler.referenceResolution = new Vector2(1280, 720); scaler.matchWidthOrHeight = 0.5f;
        var root = canvas.rectTransform;

        // Anchor and pivot are both the top left corner, so the offset (24, -24) is a margin. The
        // height of 672 leaves the same 24 at the bottom of the 720 unit layout.
        var panel = Box(root, "Panel", art.box, PanelColor, new Vector2(0, 1), new Vector2(24, -24), new Vector2(440, 672), new Vector2(0, 1));
        // The top edge of the next row, measured from the panel's top, so it goes down as rows are
        // added. Each block subtracts its own height plus a gap. The ranking list starts at -498
        // and ends at -648, leaving 24 of the panel's 672, so any added row needs space taken from
        // another.
        float y = -18;
        var title = Label(panel, "Title", "BRINEMAW", 34, Ink, new Vector2(22, y), 400, 40, bold: true);
        title.shadowColor = new Color(0, 0.05f, 0.1f, 0.8f); title.shadowOffset = new Vector2(2, -2);
        Label(panel, "Subtitle", "<color=#5fe0f0>Widget showcase</color> · <b>rich</b> <size=13>text</size> <color=#ffd34d>gold</color>", 15, Soft, new Vector2(24, y - 42), 400, 22);
        y -= 78;
        string[] lines = { "English — Eat, grow and rule the reef!", "简体中文 — 吃掉食物，成长，称霸珊瑚礁！", "繁體中文 — 吃掉食物，成長，稱霸珊瑚礁！", "日本語 — 食べて、育って、サンゴ礁の王者に！" };
        var well = Box(panel, "Languages", art.box, Well, new Vector2(0, 1), new Vector2(16, y), new Vector2(408, 116), new Vector2(0, 1));
        // Rows are 26 apart from an offset of 8, so four of them end at 112 inside the 116 high
        // well; a fifth would need a taller well and a larger step in y.
        for (int i = 0; i < lines.Length; i++) Label(well, "Lang" + i, lines[i], 17, i == 0 ? Ink : Soft, new Vector2(12, -8 - i * 26), 390, 26);
        y -= 130;

        // gauges: horizontal, vertical and radial fills
        Label(panel, "HpLabel", "Health", 15, Soft, new Vector2(24, y), 70, 20);
        Bar(panel, art, "HealthBar", new Vector2(96, y - 2), new Vector2(180, 18), 0.72f, new Color(0.35f, 0.95f, 0.55f), FillMethod.Horizontal);
        // The number is plain text, not read from the bar, so it has to be changed together with
        // the 0.72 above. The energy row and the dial's percentage work the same way.
        Label(panel, "HpValue", "<b>72</b>/100", 15, Ink, new Vector2(284, y), 64, 20);
        Label(panel, "EnLabel", "Energy", 15, Soft, new Vector2(24, y - 28), 70, 20);
        Bar(panel, art, "EnergyBar", new Vector2(96, y - 30), new Vector2(180, 18), 0.45f, new Color(0.3f, 0.75f, 1f), FillMethod.Horizontal);
        Label(panel, "EnValue", "<b>45</b>/100", 15, Ink, new Vector2(284, y - 28), 64, 20);
        Bar(panel, art, "GaugeBar", new Vector2(350, y - 2), new Vector2(14, 46), 0.6f, Gold, FillMethod.Vertical);
        var dial = Box(panel, "Cooldown", art.circle, new Color(0.05f, 0.15f, 0.25f, 1f), new Vector2(0, 1), new Vector2(374, y + 1), new Vector2(50, 50), new Vector2(0, 1));
        // The dial is three stacked discs. This 44 wide one is partly filled and the 32 wide one
        // added after it covers the middle, leaving a band 6 wide. Children added later draw on
        // top, so the order matters.
        var ring = Box(dial, "Fill", art.circle, Accent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44), new Vector2(0.5f, 0.5f));
        // Box has already chosen another image type, and fillAmount needs Filled. The sweep starts
        // at the top, and 0.68 covers about 245 degrees.
        var ringImg = ring.GetComponent<Image>()!; ringImg.type = ImageType.Filled; ringImg.fillMethod = FillMethod.Radial360; ringImg.fillOrigin = (int)Origin360.Top; ringImg.fillAmount = 0.68f;
        Box(dial, "Hole", art.circle, new Color(0.04f, 0.13f, 0.22f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(32, 32), new Vector2(0.5f, 0.5f));
        // A centred label ignores the position passed in, so (0, -16) has no effect here.
        Label(dial, "Pct", "<b>68%</b>", 12, Ink, new Vector2(0, -16), 50, 18, TextAnchor.MiddleCenter);
        y -= 62;

        // slider
        Label(panel, "MusicLabel", "Music", 15, Soft, new Vector2(24, y), 90, 20);
        var slider = SliderWidget(panel, art, new Vector2(96, y - 4), new Vector2(250, 14));
        // Set on the finished widget, after SliderWidget has connected the fill and the handle.
        slider.value = 0.65f;
        Label(panel, "MusicValue", "-6 dB", 15, Ink, new Vector2(356, y), 70, 20);
        y -= 36;

        // toggle and drop-down
        var toggle = ToggleWidget(panel, art, new Vector2(24, y), "Auto skill");
        toggle.isOn = true;
        var dd = DropdownWidget(panel, art, new Vector2(220, y + 4), new Vector2(200, 30));
        dd.AddOptions(new[] { "Region: Asia", "Region: Europe", "Region: US East", "Region: AUTO" });
        y -= 44;

        // input field with a caret and a selection
        Label(panel, "NameLabel", "Name", 15, Soft, new Vector2(24, y - 4), 80, 20);
        var field = InputWidget(panel, art, new Vector2(96, y), new Vector2(324, 32));
        field.characterLimit = 16;
        // The text has 11 characters, within the limit of 16 set just before. The selection at the
        // end of this method counts on this exact text.
        field.text = "Sailfin Sam";
        y -= 48;

        // buttons in their states: normal, under the pointer, held down, disabled
        var play = ButtonWidget(panel, art, new Vector2(16, y), new Vector2(96, 40), "Play", new Color(0.25f, 0.78f, 0.55f));
        var shop = ButtonWidget(panel, art, new Vector2(118, y), new Vector2(96, 40), "Shop", new Color(0.3f, 0.62f, 0.95f));
        // Calls the pointer handler directly, so the button takes its hover look with no real
        // pointer over it.
        shop.OnPointerEnter(new PointerEventData());
        var bite = ButtonWidget(panel, art, new Vector2(220, y), new Vector2(96, 40), "Bite", new Color(0.95f, 0.5f, 0.3f));
        bite.OnPointerEnter(new PointerEventData());
        // Enter comes before down, as with a real pointer. No release follows, so the button stays
        // in its held state.
        bite.OnPointerDown(new PointerEventData { button = PointerButton.Left });
        var locked = ButtonWidget(panel, art, new Vector2(322, y), new Vector2(96, 40), "Locked", new Color(0.6f, 0.6f, 0.65f));
        locked.interactable = false;
        y -= 56;

        // scroll view with a scroll bar: the ranking
        Label(panel, "RankTitle", "<b>Ranking</b>", 16, Ink, new Vector2(24, y), 200, 22);
        y -= 26;
        ScrollWidget(panel, art, new Vector2(16, y), new Vector2(408, 150));

        // minimap: a camera's texture on the interface
        var mapPanel = Box(root, "MinimapPanel", art.box, PanelColor, new Vector2(1, 1), new Vector2(-24, -24), new Vector2(336, 222), new Vector2(1, 1));
        Label(mapPanel, "MapTitle", "<b>Minimap</b>  <color=#8fd8e8>· 小地图 · ミニマップ</color>", 15, Ink, new Vector2(14, -8), 310, 22);
        var rawGo = Child(mapPanel, "Map");
        var raw = rawGo.AddComponent<RawImage>();
        raw.texture = minimap;
        var rrt = raw.rectTransform;
        // Centred on the panel's bottom edge and raised by 8. The map takes 180 of the 222 height,
        // leaving 34 above it for the title.
        rrt.anchorMin = rrt.anchorMax = new Vector2(0.5f, 0); rrt.pivot = new Vector2(0.5f, 0); rrt.sizeDelta = new Vector2(320, 180); rrt.anchoredPosition = new Vector2(0, 8);
        // The frame is a child of the map and 2 units larger each way, so it sits just outside the
        // picture by 1 on each side.
        Box(rawGo.GetComponent<RectTransform>()!, "MapFrame", art.frame, new Color(0.6f, 0.9f, 1f, 0.8f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(322, 182), new Vector2(0.5f, 0.5f)).GetComponent<Image>()!.type = ImageType.Sliced;

        // a frame around the seam camera's view, anchored to the same fractions of the screen
        var seamFrame = Child(root, "SeamFrame");
        var srt = seamFrame.AddComponent<RectTransform>();
        // With the corners anchored to the same fractions as the camera's view, the frame follows
        // it at any resolution.
        srt.anchorMin = new Vector2(seamRect.x, seamRect.y); srt.anchorMax = new Vector2(seamRect.xMax, seamRect.yMax);
        // With spread anchors this is extra size, not total size: the frame is 6 units wider and
        // higher than the view.
        srt.sizeDelta = new Vector2(6, 6);
        var sfi = seamFrame.AddComponent<Image>();
        // The frame covers the seam view, so it is taken out of pointer hits.
        sfi.sprite = art.frame; sfi.type = ImageType.Sliced; sfi.color = new Color(0.6f, 0.9f, 1f, 0.9f); sfi.raycastTarget = false;
        var tag = Box(srt, "SeamTag", art.box, new Color(0.03f, 0.12f, 0.2f, 0.85f), new Vector2(0, 1), new Vector2(8, -8), new Vector2(196, 26), new Vector2(0, 1));
        Label(tag, "SeamLabel", "Across the seam  <color=#ffd34d>x + 200</color>", 14, Ink, new Vector2(10, -3), 190, 20);

        // focus on the name field, with its end selected, so caret and selection show
        EventSystem.current?.SetSelectedGameObject(field.gameObject);
        // The caret goes to the end, at 11.
        field.caretPosition = field.text.Length;
        // Selection runs from this anchor to the caret: characters 8 to 11 of "Sailfin Sam", which
        // is the word "Sam".
        field.selectionAnchorPosition = 8;
    }

    /// <summary>
    /// Passing false keeps the new object's local values as they are, rather than adjusting them to
    /// hold its world position under the parent.
    /// </summary>
    static GameObject Child(RectTransform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    /// <summary>
    /// Both anchors are set to one point, so size is the real width and height and pos is the
    /// distance from that point to the pivot. An existing RectTransform is reused, since an object
    /// should have just one.
    /// </summary>
    static RectTransform Place(GameObject go, Vector2 anchor, Vector2 pos, Vector2 size, Vector2 pivot)
    {
        var rt = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor; rt.pivot = pivot; rt.anchoredPosition = pos; rt.sizeDelta = size;
        return rt;
    }

    static RectTransform Box(RectTransform parent, string name, Sprite sprite, Color c, Vector2 anchor, Vector2 pos, Vector2 size, Vector2 pivot)
    {
        var go = Child(parent, name);
        var rt = Place(go, anchor, pos, size, pivot);
        var img = go.AddComponent<Image>();
        // A sprite with a border is nine-sliced so its corners keep their shape at any size; one
        // without, such as the circle or the tick, is simply scaled. Callers that need a filled
        // image must change the type afterwards.
        img.sprite = sprite; img.color = c; img.type = sprite.border != Vector4.Zero ? ImageType.Sliced : ImageType.Simple;
        return rt;
    }

    /// <summary>
    /// Places text by its top left corner inside the parent, with y negative going down. The
    /// exception is MiddleCenter, where topLeft is ignored and the text sits on the parent's
    /// centre.
    /// </summary>
    static Text Label(RectTransform parent, string name, string text, int size, Color c, Vector2 topLeft, float w, float h, TextAnchor align = TextAnchor.UpperLeft, bool bold = false)
    {
        var go = Child(parent, name);
        Place(go, new Vector2(0, 1), topLeft, new Vector2(w, h), new Vector2(0, 1));
        if (align == TextAnchor.MiddleCenter) { var rt = go.GetComponent<RectTransform>()!; rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f); rt.pivot = new Vector2(0.5f, 0.5f); rt.anchoredPosition = new Vector2(0, 0); }
        var t = go.AddComponent<Text>();
        // Overflow lets a line run past w instead of wrapping, so a longer text can reach its
        // neighbour and w has to be chosen with that in mind.
        t.text = text; t.fontSize = size; t.color = c; t.alignment = align; t.horizontalOverflow = HorizontalWrapMode.Overflow;
        if (bold) t.fontStyle = FontStyle.Bold;
        return t;
    }

    /// <summary>
    /// Draws a dark trough with a coloured fill inside it. fill is a share from 0 to 1, and method
    /// decides whether it grows sideways or upwards.
    /// </summary>
    static Image Bar(RectTransform parent, ShowcaseScene.Art art, string name, Vector2 topLeft, Vector2 size, float fill, Color c, FillMethod method)
    {
        var bg = Box(parent, name, art.box, new Color(0, 0.04f, 0.08f, 0.85f), new Vector2(0, 1), topLeft, size, new Vector2(0, 1));
        bg.GetComponent<Image>()!.type = ImageType.Sliced;
        var fillRt = Box(bg, "Fill", art.box, c, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        // The fill was created with no size and gets its rectangle here: the whole trough less 2
        // units on each side, which leaves a dark rim.
        fillRt.Stretch(2, 2, 2, 2);
        var img = fillRt.GetComponent<Image>()!;
        // The type must change to Filled, because Box made it sliced and fillAmount would
        // otherwise not cut the image.
        img.type = ImageType.Filled; img.fillMethod = method; img.fillAmount = fill;
        return img;
    }

    /// <summary>
    /// Builds the parts from back to front, background, fill and handle, and only then adds the
    /// Slider and gives it the fill and handle.
    /// </summary>
    static Slider SliderWidget(RectTransform parent, ShowcaseScene.Art art, Vector2 topLeft, Vector2 size)
    {
        var go = Child(parent, "Slider");
        Place(go, new Vector2(0, 1), topLeft, size, new Vector2(0, 1));
        var bg = Box(go.GetComponent<RectTransform>()!, "Background", art.box, new Color(0, 0.04f, 0.08f, 0.9f), Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f)).Stretch();
        var area = Child(go.GetComponent<RectTransform>()!, "Fill Area").AddComponent<RectTransform>().Stretch(2, 2, 2, 2);
        var fill = Box(area, "Fill", art.box, Accent, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        // With no size of its own, the fill's extent comes entirely from its anchors within the
        // area.
        fill.sizeDelta = Vector2.Zero;
        // The 8 units at each end keep the handle's centre away from the very ends of the track.
        var handleArea = Child(go.GetComponent<RectTransform>()!, "Handle Area").AddComponent<RectTransform>().Stretch(8, 0, 8, 0);
        var handle = Box(handleArea, "Handle", art.circle, Color.white, Vector2.Zero, Vector2.Zero, new Vector2(22, 22), new Vector2(0.5f, 0.5f));
        // The height is given relative to the area: for a slider 14 high this is 22 - 14 = 8, so a
        // handle stretched over the area's height comes out at 14 + 8 = 22, and stays round. The
        // area has to be stretched before its height is read.
        handle.sizeDelta = new Vector2(22, 22 - handleArea.rect.height);
        var s = go.AddComponent<Slider>();
        s.fillRect = fill; s.handleRect = handle; s.targetGraphic = handle.GetComponent<Image>();
        return s;
    }

    /// <summary>
    /// The box and its tick are centred vertically at the left edge, with the label beginning at
    /// 36, clear of the 26 wide box.
    /// </summary>
    static Toggle ToggleWidget(RectTransform parent, ShowcaseScene.Art art, Vector2 topLeft, string label)
    {
        var go = Child(parent, "Toggle");
        Place(go, new Vector2(0, 1), topLeft, new Vector2(180, 28), new Vector2(0, 1));
        var rt = go.GetComponent<RectTransform>()!;
        var box = Box(rt, "Box", art.box, new Color(0, 0.04f, 0.08f, 0.9f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(26, 26), new Vector2(0, 0.5f));
        var check = Box(box, "Checkmark", art.check, Accent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20, 20), new Vector2(0.5f, 0.5f));
        Label(rt, "Label", label, 16, Ink, new Vector2(36, -3), 140, 22);
        var t = go.AddComponent<Toggle>();
        // The two graphics have different roles: the box reacts to the pointer, while the tick
        // shows whether the toggle is on.
        t.targetGraphic = box.GetComponent<Image>(); t.graphic = check.GetComponent<Image>();
        return t;
    }

    static Dropdown DropdownWidget(RectTransform parent, ShowcaseScene.Art art, Vector2 topLeft, Vector2 size)
    {
        var rt = Box(parent, "Dropdown", art.button, new Color(0.2f, 0.42f, 0.6f), new Vector2(0, 1), topLeft, size, new Vector2(0, 1));
        // Starts empty, since the caller adds the options later. The 40 units taken off the width
        // cover the left margin and leave space for the arrow, which occupies the last 26.
        var caption = Label(rt, "Caption", "", 15, Ink, new Vector2(12, -5), size.X - 40, 22);
        Box(rt, "Arrow", art.arrow, Ink, new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(16, 16), new Vector2(1, 0.5f));
        var dd = rt.gameObject.AddComponent<Dropdown>();
        dd.captionText = caption; dd.listSprite = art.box;
        return dd;
    }

    static InputField InputWidget(RectTransform parent, ShowcaseScene.Art art, Vector2 topLeft, Vector2 size)
    {
        var rt = Box(parent, "InputField", art.box, new Color(0.9f, 0.96f, 1f, 0.95f), new Vector2(0, 1), topLeft, size, new Vector2(0, 1));
        var textGo = Child(rt, "Text");
        // The typed text fills the field less its margins, so it follows the field's size. The
        // placeholder is positioned by hand with the same left margin of 10, and the two should
        // move together.
        textGo.AddComponent<RectTransform>().Stretch(10, 2, 10, 2);
        var t = textGo.AddComponent<Text>();
        t.fontSize = 16; t.color = new Color(0.05f, 0.12f, 0.2f); t.alignment = TextAnchor.MiddleLeft; t.horizontalOverflow = HorizontalWrapMode.Overflow;
        var ph = Label(rt, "Placeholder", "Enter a name…", 16, new Color(0.3f, 0.4f, 0.5f, 0.6f), new Vector2(10, -6), size.X - 20, 22);
        var f = rt.gameObject.AddComponent<InputField>();
        // Both texts must exist before they are connected here; the component shares the object
        // that carries the background.
        f.textComponent = t; f.placeholder = ph;
        return f;
    }

    /// <summary>
    /// c is stored as the image's own colour while the state colours are set separately as greys,
    /// so the same set of states serves a button of any colour. The label is also part of the
    /// object's name.
    /// </summary>
    static Button ButtonWidget(RectTransform parent, ShowcaseScene.Art art, Vector2 topLeft, Vector2 size, string label, Color c)
    {
        var rt = Box(parent, "Button " + label, art.button, c, new Vector2(0, 1), topLeft, size, new Vector2(0, 1));
        var t = Label(rt, "Label", "<b>" + label + "</b>", 17, Color.white, Vector2.Zero, size.X, size.Y, TextAnchor.MiddleCenter);
        t.rectTransform.sizeDelta = size;
        t.shadowColor = new Color(0, 0, 0, 0.45f);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = rt.GetComponent<Image>();
        // states that read at a glance: a dimmed rest, full brightness under the pointer, darker held down
        b.colors = new ColorBlock
        {
            normalColor = new Color(0.86f, 0.86f, 0.86f), highlightedColor = Color.white, pressedColor = new Color(0.6f, 0.6f, 0.6f),
            selectedColor = new Color(0.95f, 0.95f, 0.95f), disabledColor = new Color(0.55f, 0.55f, 0.55f, 0.55f), colorMultiplier = 1, fadeDuration = 0.08f,
        };
        return b;
    }

    /// <summary>
    /// Builds a masked viewport, a tall content strip inside it and a scroll bar beside it, then
    /// links the three through a ScrollRect.
    /// </summary>
    static void ScrollWidget(RectTransform parent, ShowcaseScene.Art art, Vector2 topLeft, Vector2 size)
    {
        var rt = Box(parent, "Scroll View", art.box, Well, new Vector2(0, 1), topLeft, size, new Vector2(0, 1));
        // The right inset of 22 holds the bar: 6 of margin, 10 of bar and 6 of gap.
        var viewport = Child(rt, "Viewport").AddComponent<RectTransform>().Stretch(6, 6, 22, 6);
        viewport.gameObject.AddComponent<RectMask2D>();
        var vimg = viewport.gameObject.AddComponent<Image>(); vimg.color = Color.clear;
        var content = Child(viewport, "Content").AddComponent<RectTransform>();
        // Anchored along the viewport's top edge with the pivot at the top, so the strip takes the
        // viewport's width and extra height goes downwards.
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        string[] names = { "Sailfin Sam", "海の王", "深海の影", "珊瑚骑士", "Reef Queen", "鯊魚小隊", "Blue Fang", "タコ丸", "Kelp Ninja", "浪花" };
        // Ten names give 10 × 30 + 4 = 304, against a viewport of 150 - 12 = 138, so more than
        // half the list starts out of sight. The height follows the number of names.
        content.sizeDelta = new Vector2(0, names.Length * 30 + 4);
        for (int i = 0; i < names.Length; i++)
        {
            // Rows are 28 high at a step of 30, leaving gaps of 2. Even rows get a faint tint and
            // odd ones none. The width of 380 is the panel's 408 less the insets of 6 and 22, so a
            // change to either must be repeated here.
            var row = Box(content, "Row" + i, art.box, i % 2 == 0 ? new Color(1, 1, 1, 0.06f) : new Color(1, 1, 1, 0.0f), new Vector2(0, 1), new Vector2(0, -2 - i * 30), new Vector2(380, 28), new Vector2(0, 1));
            // The first three places have their own colours and the rest share one; the i < 3 test
            // also keeps the index inside the three-item array.
            var rank = i < 3 ? new[] { "#ffd34d", "#d8e4ee", "#e0a070" }[i] : "#8fb8cc";
            Label(row, "Rank", $"<color={rank}><b>{i + 1}</b></color>", 15, Ink, new Vector2(10, -4), 30, 20);
            Label(row, "Name", names[i], 15, Ink, new Vector2(44, -4), 200, 20);
            // Scores fall by 7,350 a row, from 98,000 to 31,850 for the tenth. N0 takes its
            // thousands separator from the current culture.
            Label(row, "Score", $"<color=#ffd34d>{98000 - i * 7350:N0}</color>", 15, Ink, new Vector2(250, -4), 120, 20);
        }
        // The height is size.Y - 12, the same as the viewport's, so the bar lines up with the
        // visible rows.
        var barRt = Box(rt, "Scrollbar", art.box, new Color(0, 0.03f, 0.06f, 0.9f), new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(10, size.Y - 12), new Vector2(1, 0.5f));
        var handle = Box(barRt, "Handle", art.box, Accent, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        handle.sizeDelta = Vector2.Zero;
        var bar = barRt.gameObject.AddComponent<Scrollbar>();
        // BottomToTop puts the low end of the bar's range at the bottom.
        bar.handleRect = handle; bar.targetGraphic = handle.GetComponent<Image>(); bar.direction = SliderDirection.BottomToTop;
        var sr = rt.gameObject.AddComponent<ScrollRect>();
        // Linked last, when the content has its full height and the bar has its handle.
        sr.content = content; sr.viewport = viewport; sr.verticalScrollbar = bar;
    }
}
