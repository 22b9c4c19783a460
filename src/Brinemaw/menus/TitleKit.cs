/*
 * Creates menu widgets as object trees in code and returns the component a caller will configure
 * or listen to. The small helpers stack up: Child makes a parented object, Place sets its
 * rectangle, and Image and Label combine the two with a graphic. The larger controls are assembled
 * from those, then given their behaviour component, the shared tint colours and a hidden focus
 * frame. Nothing is remembered between calls, so the caller owns each widget through its parent.
 * Positions and sizes are in the units of a canvas scaled from 1280 by 720.
 */
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;

namespace Brinemaw.Menus;

/// <summary>Builds the menus' widgets in the game's look: panels, labels, buttons with sounds and a focus frame, sliders, toggles, choosers, fields.</summary>
public static class TitleKit
{
    /// <summary>
    /// Without a parent the canvas stays at the root of the scene. A higher order draws over a
    /// lower one, so overlapping canvases need different values.
    /// </summary>
    public static Canvas Canvas(string name, int order, GameObject? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent.transform, false);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280, 720);
        // Halfway between following the screen's width (0) and its height (1), so neither alone
        // decides the scale on a screen that is not 16:9.
        scaler.matchWidthOrHeight = 0.5f;
        return canvas;
    }

    /// <summary>
    /// Passing false to SetParent keeps the new object's local position and scale, so the parent's
    /// own placement does not distort it.
    /// </summary>
    public static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>
    /// Both anchors are the same point, so size is the true size and does not grow with the parent.
    /// The pivot falls back to the anchor, which makes pos the gap between matching edges: anchor
    /// (1, 0.5) with pos (-18, 0) puts the right edge 18 units inside the parent's right edge.
    /// </summary>
    public static RectTransform Place(GameObject go, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var rt = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor; rt.pivot = pivot ?? anchor; rt.anchoredPosition = pos; rt.sizeDelta = size;
        return rt;
    }

    /// <summary>
    /// The pointer passes through these images unless the caller sets raycastTarget afterwards, as
    /// Panel, Button and the other controls do. Decorations such as the focus frame rely on this to
    /// leave clicks to the control beneath.
    /// </summary>
    public static Image Image(Transform parent, string name, Sprite? sprite, Color c, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var go = Child(parent, name);
        Place(go, anchor, pos, size, pivot);
        var img = go.AddComponent<Image>();
        img.sprite = sprite; img.color = c;
        // Only a sprite with a border can be sliced, which keeps its corners unstretched at any
        // size; one without a border, or no sprite, is drawn plainly.
        img.type = sprite != null && sprite.border != Vector4.Zero ? ImageType.Sliced : ImageType.Simple;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A dialog panel (it blocks the pointer to what lies behind), centred unless placed otherwise.</summary>
    public static RectTransform Panel(Transform parent, string name, Vector2 size, Vector2? anchor = null, Vector2? pos = null)
    {
        var img = Image(parent, name, TitleArt.Panel, Color.white, anchor ?? new Vector2(0.5f, 0.5f), pos ?? Vector2.Zero, size);
        img.raycastTarget = true;
        return img.rectTransform;
    }

    /// <summary>A full-screen dimmer behind a modal dialog; it takes the pointer so nothing behind is clicked.</summary>
    public static RectTransform Dimmer(Transform parent, string name, float alpha = 0.55f)
    {
        var go = Child(parent, name);
        var rt = go.AddComponent<RectTransform>().Stretch();
        // Added directly because the Image helper would switch raycastTarget off, and the dimmer
        // has to catch the pointer.
        var img = go.AddComponent<Image>();
        img.color = new Color(0.0f, 0.03f, 0.07f, alpha);
        return rt;
    }

    public static Text Label(Transform parent, string name, string text, int size, Color c, Vector2 anchor, Vector2 pos, Vector2 box,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = false, Vector2? pivot = null)
    {
        var go = Child(parent, name);
        Place(go, anchor, pos, box, pivot);
        var t = go.AddComponent<Text>();
        t.text = text; t.fontSize = size; t.color = c; t.alignment = align;
        if (bold) t.fontStyle = FontStyle.Bold;
        t.shadowColor = new Color(0, 0.03f, 0.08f, 0.7f);
        return t;
    }

    /// <summary>
    /// Hung from the middle of the panel's top edge; top is negative to go down, so -22 leaves 22
    /// units above the text.
    /// </summary>
    public static Text Title(Transform panel, string text, float top = -22)
    {
        var t = Label(panel, "Title", text, 30, TitleArt.Ink, new Vector2(0.5f, 1), new Vector2(0, top), new Vector2(700, 44), TextAnchor.MiddleCenter, true, new Vector2(0.5f, 1));
        t.outlineColor = new Color(0.01f, 0.08f, 0.16f, 0.9f); t.outlineWidth = 2;
        return t;
    }

    /// <summary>
    /// These tints multiply the graphic's own colour, so the resting state is kept below white to
    /// leave room for a highlighted or selected control to look brighter.
    /// </summary>
    static readonly ColorBlock ButtonColors = new()
    {
        normalColor = new Color(0.86f, 0.86f, 0.86f), highlightedColor = Color.white, pressedColor = new Color(0.62f, 0.62f, 0.62f),
        selectedColor = Color.white, disabledColor = new Color(0.5f, 0.5f, 0.52f, 0.6f), colorMultiplier = 1, fadeDuration = 0.08f,
    };

    /// <summary>A pill button with a label, hover and press sounds and the focus frame.</summary>
    public static Button Button(Transform parent, string name, string label, Color tint, Vector2 anchor, Vector2 pos, Vector2 size, Action? onClick = null, int fontSize = 22, Vector2? pivot = null)
    {
        var img = Image(parent, name, TitleArt.Button, tint, anchor, pos, size, pivot);
        img.raycastTarget = true;
        // The name matters: ButtonLabel looks the child up as "Label". The box is smaller than the
        // button, so a 200 by 50 button gives its text 184 by 42.
        var t = Label(img.transform, "Label", label, fontSize, Color.white, new Vector2(0.5f, 0.5f), new Vector2(0, 2), size - new Vector2(16, 8), TextAnchor.MiddleCenter, true);
        t.outlineColor = new Color(0.02f, 0.08f, 0.14f, 0.75f); t.outlineWidth = 1.5f;
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.colors = ButtonColors;
        // The sound player is looked up at each click, not now, so a button may be built before
        // one exists and is then merely silent.
        b.onClick.AddListener(() => ButtonSound.instance?.SoundEFPlay(1));
        if (onClick != null) b.onClick.AddListener(onClick);
        img.gameObject.AddComponent<ButtonPointerHandler>();
        AddFocusFrame(img.gameObject, size);
        return b;
    }

    /// <summary>
    /// Call it once per object, since each call adds another frame and component; FocusFrames
    /// checks for an existing FocusFrame first. The size is fixed here and does not follow a later
    /// resize.
    /// </summary>
    public static void AddFocusFrame(GameObject go, Vector2 size)
    {
        // The frame reaches 6 units past each side of the given size: 200 by 50 becomes 212 by 62.
        var frame = Image(go.transform, "Focus", TitleArt.Focus, new Color(0.55f, 0.95f, 1f, 0.9f), new Vector2(0.5f, 0.5f), Vector2.Zero, size + new Vector2(12, 12));
        frame.gameObject.SetActive(false);
        var ff = go.AddComponent<FocusFrame>();
        ff.frame = frame.gameObject; ff.frameImage = frame;
    }

    /// <summary>
    /// Meant for buttons made by Button; one without a direct child named "Label" that holds a Text
    /// throws here.
    /// </summary>
    public static Text ButtonLabel(Button b) => b.transform.Find("Label")!.GetComponent<Text>()!;

    /// <summary>A 0..1 slider with a fill, a round handle, arrow-key steps and the focus frame.</summary>
    public static Slider Slider(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = Child(parent, name);
        var rt = Place(go, anchor, pos, size);
        var bg = Image(go.transform, "Background", TitleArt.Box, new Color(0.01f, 0.06f, 0.12f, 0.95f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        bg.raycastTarget = true;
        var area = Child(go.transform, "Fill Area").AddComponent<RectTransform>().Stretch(3, 3, 3, 3);
        var fill = Image(area.transform, "Fill", TitleArt.Box, TitleArt.Accent, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // Replaces the point anchor set by Image: the fill now spans the area's height, starts
        // with no width and grows rightwards from the left edge.
        fill.rectTransform.anchorMin = Vector2.Zero; fill.rectTransform.anchorMax = new Vector2(0, 1); fill.rectTransform.pivot = new Vector2(0, 0.5f);
        var handleArea = Child(go.transform, "Handle Area").AddComponent<RectTransform>().Stretch(10, 0, 10, 0);
        var handle = Image(handleArea.transform, "Handle", TitleArt.Circle, Color.white, Vector2.Zero, Vector2.Zero, new Vector2(size.Y + 12, 0));
        handle.rectTransform.anchorMin = new Vector2(0, 0); handle.rectTransform.anchorMax = new Vector2(0, 1); handle.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        // With anchors stretched vertically, the height here is added to the parent's. On a slider
        // 20 high the handle is 32 wide and 20 + 12 = 32 high, so the circle stays round.
        handle.rectTransform.sizeDelta = new Vector2(size.Y + 12, 12);
        var s = go.AddComponent<Slider>();
        s.fillRect = fill.rectTransform; s.handleRect = handle.rectTransform; s.targetGraphic = handle;
        s.colors = ButtonColors;
        // A step of 0.025 crosses the 0..1 range in 40 presses.
        go.AddComponent<SliderSteps>().step = 0.025f;
        go.AddComponent<ButtonPointerHandler>();
        // The extra size clears the handle, which stands 6 units above and below the bar; with the
        // frame's own margin it ends 13 units out.
        AddFocusFrame(go, size + new Vector2(18, 14));
        _ = rt;
        return s;
    }

    /// <summary>An on/off box with a check mark and a label to its right.</summary>
    public static Toggle Toggle(Transform parent, string name, string label, Vector2 anchor, Vector2 pos, float width)
    {
        var go = Child(parent, name);
        Place(go, anchor, pos, new Vector2(width, 40));
        // The box covers 4 to 38 from the left and the label starts at 50; its width of width - 54
        // leaves 4 units free at the right as well.
        var box = Image(go.transform, "Box", TitleArt.Box, new Color(0.01f, 0.06f, 0.12f, 0.95f), new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(34, 34), new Vector2(0, 0.5f));
        box.raycastTarget = true;
        var check = Image(box.transform, "Checkmark", TitleArt.Check, TitleArt.Kelp, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(28, 28));
        Label(go.transform, "Label", label, 20, TitleArt.Ink, new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(width - 54, 36), TextAnchor.MiddleLeft, false, new Vector2(0, 0.5f));
        // A fully transparent image over the whole row lets a click on the label or the gaps
        // count, not just one on the box.
        var hit = go.AddComponent<Image>(); hit.color = Color.clear;
        var t = go.AddComponent<Toggle>();
        t.targetGraphic = box; t.graphic = check;
        t.colors = ButtonColors;
        t.onValueChanged.AddListener(_ => ButtonSound.instance?.SoundEFPlay(1));
        go.AddComponent<ButtonPointerHandler>();
        AddFocusFrame(go, new Vector2(width + 8, 44));
        return t;
    }

    /// <summary>A chooser: ◀ caption ▶, stepping with the arrows, a click or Return.</summary>
    public static OptionStepper Stepper(Transform parent, string name, IEnumerable<string> options, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var img = Image(parent, name, TitleArt.Box, new Color(0.09f, 0.3f, 0.46f, 0.95f), anchor, pos, size);
        img.raycastTarget = true;
        var left = Image(img.transform, "Left", TitleArt.Arrow, TitleArt.Gold, new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(22, 22));
        // One arrow sprite serves both sides, given a quarter turn in opposite directions.
        left.transform.localEulerAngles = new Vector3(0, 0, -90);
        var right = Image(img.transform, "Right", TitleArt.Arrow, TitleArt.Gold, new Vector2(1, 0.5f), new Vector2(-18, 0), new Vector2(22, 22));
        right.transform.localEulerAngles = new Vector3(0, 0, 90);
        var caption = Label(img.transform, "Caption", "", 20, TitleArt.Ink, new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(70, 4), TextAnchor.MiddleCenter, true);
        var s = img.gameObject.AddComponent<OptionStepper>();
        s.caption = caption; s.targetGraphic = img; s.colors = ButtonColors;
        s.options.AddRange(options);
        // Comes after the caption and options are set, because the caption was created empty.
        s.Refresh();
        img.gameObject.AddComponent<ButtonPointerHandler>();
        AddFocusFrame(img.gameObject, size);
        return s;
    }

    /// <summary>A text field with a placeholder.</summary>
    public static InputField Field(Transform parent, string name, string placeholder, Vector2 anchor, Vector2 pos, Vector2 size, int limit = 0)
    {
        var img = Image(parent, name, TitleArt.Box, new Color(0.92f, 0.97f, 1f, 0.97f), anchor, pos, size);
        img.raycastTarget = true;
        var textGo = Child(img.transform, "Text");
        textGo.AddComponent<RectTransform>().Stretch(14, 2, 14, 2);
        // Built without Label, so no shadow is set on the typed text, and its rectangle stretches
        // with the field.
        var t = textGo.AddComponent<Text>();
        t.fontSize = 20; t.color = new Color(0.04f, 0.12f, 0.2f); t.alignment = TextAnchor.MiddleLeft; t.horizontalOverflow = HorizontalWrapMode.Overflow;
        // The same insets as the typed text, 14 at the sides and 2 above and below, so typing
        // begins where the placeholder stood.
        var ph = Label(img.transform, "Placeholder", placeholder, 20, new Color(0.25f, 0.36f, 0.46f, 0.7f), new Vector2(0, 0.5f), new Vector2(14, 0), size - new Vector2(28, 4), TextAnchor.MiddleLeft, false, new Vector2(0, 0.5f));
        // Label gives its text a dark shadow, which is unwanted on this pale background.
        ph.shadowColor = null;
        var f = img.gameObject.AddComponent<InputField>();
        f.textComponent = t; f.placeholder = ph; f.characterLimit = limit;
        f.colors = ButtonColors;
        img.gameObject.AddComponent<ButtonPointerHandler>();
        AddFocusFrame(img.gameObject, size);
        return f;
    }
}
