/*
 * Tests the interface model through its numbers and events, with nothing drawn. Small builders set
 * up a canvas, boxes, two overlapping images or an input field, and table-driven tests then
 * compare screen rects, event logs, edited text and rich text runs with expected values. Pointer
 * tests feed positions to the event system directly or through simulated touches, and probes on
 * the images write what they receive to one shared list. The builders that return a TestWorld hand
 * it to the caller, who disposes it.
 */
using Brinemaw.Engine.UI;

namespace Brinemaw.Engine.Tests;

/// <summary>The interface model without drawing: layout of rect transforms, pointer routing, input field editing.</summary>
public sealed class InterfaceTests
{
    /// <summary>
    /// With match 0.5 the canvas scale is the square root of the width ratio times the height ratio
    /// against 1280x720. A 1920x1080 screen gives sqrt(1.5 * 1.5) = 1.5; 1280x1018 gives sqrt(1 *
    /// 1.414), about 1.189. The caller must dispose the returned world.
    /// </summary>
    static (TestWorld tw, Canvas canvas) CanvasAt(int width, int height)
    {
        var tw = new TestWorld();
        var s = Screen.Of(tw.World);
        s.width = width; s.height = height;
        var go = new GameObject("Canvas");
        var canvas = go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280, 720); scaler.matchWidthOrHeight = 0.5f;
        return (tw, canvas);
    }

    /// <summary>
    /// Position and size are in canvas units before scaling. The position runs from the anchor to
    /// the pivot, with y pointing up, so a box hung from the top edge takes a negative y.
    /// </summary>
    static RectTransform Box(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin; rt.anchorMax = anchorMax; rt.pivot = pivot; rt.anchoredPosition = pos; rt.sizeDelta = size;
        return rt;
    }

    /// <summary>
    /// The expected rect is x, y, width, height in pixels, with y measured from the bottom of the
    /// screen to the lower edge. In the first row the top edge lies at 720 - 24 = 696, and 696 -
    /// 672 puts the lower edge at 24. When the anchors span the parent, size is added to the span:
    /// -20 on 1280 leaves 1260, centred by the pivot at x 10.
    /// </summary>
    public static TheoryData<int, int, float[], float[]> Layouts => new()
    {
        // screen, [anchorMin.x, anchorMin.y, anchorMax.x, anchorMax.y, pivot.x, pivot.y, pos.x, pos.y, size.x, size.y], expected screen rect
        { 1280, 720, new float[] { 0, 1, 0, 1, 0, 1, 24, -24, 440, 672 }, new float[] { 24, 24, 440, 672 } },
        { 1920, 1080, new float[] { 0, 1, 0, 1, 0, 1, 24, -24, 440, 672 }, new float[] { 36, 36, 660, 1008 } },
        { 1280, 720, new float[] { 1, 0, 1, 0, 1, 0, -24, 24, 300, 200 }, new float[] { 956, 24, 300, 200 } },
        { 1280, 720, new float[] { 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50 }, new float[] { 590, 335, 100, 50 } },
        { 1280, 720, new float[] { 0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -20 }, new float[] { 10, 10, 1260, 700 } },
        // the seam frame: anchors at fractions of the screen
        { 1280, 720, new float[] { 0.25f, 0.5f, 0.75f, 1, 0.5f, 0.5f, 0, 0, 0, 0 }, new float[] { 320, 360, 640, 360 } },
        // a taller screen: the scale is the log-space mean of width and height ratios (1 and 2^0.5)
        { 1280, 1018, new float[] { 0, 0, 0, 0, 0, 0, 10, 10, 100, 100 }, new float[] { 11.89f, 11.89f, 118.9f, 118.9f } },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Rect_transforms_land_on_screen_by_anchors_pivot_position_and_scale(int w, int h, float[] l, float[] expected)
    {
        var (tw, canvas) = CanvasAt(w, h);
        using var _ = tw;
        var rt = Box(canvas.transform, "Box", new(l[0], l[1]), new(l[2], l[3]), new(l[4], l[5]), new(l[6], l[7]), new(l[8], l[9]));
        canvas.Refresh();
        var r = rt.screenRect;
        // The third argument is an absolute tolerance in pixels, not a number of decimals; it
        // absorbs the rounded 11.89 and 118.9 of the last row.
        Assert.Equal(expected[0], r.x, 0.2f);
        Assert.Equal(expected[1], r.y, 0.2f);
        Assert.Equal(expected[2], r.width, 0.2f);
        Assert.Equal(expected[3], r.height, 0.2f);
    }

    [Fact]
    public void Children_lay_out_inside_their_parent_rect()
    {
        var (tw, canvas) = CanvasAt(1280, 720);
        using var _ = tw;
        var panel = Box(canvas.transform, "Panel", new(0, 1), new(0, 1), new(0, 1), new(24, -24), new(440, 672));
        // The margins go left, bottom, right, top. The panel's lower left corner is (24, 24), so
        // the inset starts at (24 + 2, 24 + 3) and measures 440 - 2 - 4 = 434 by 672 - 3 - 5 =
        // 664.
        var inset = Box(panel.transform, "Inset", Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).Stretch(2, 3, 4, 5);
        canvas.Refresh();
        var r = inset.screenRect;
        Assert.Equal((26f, 27f, 434f, 664f), (r.x, r.y, r.width, r.height));
    }

    /// <summary>Records pointer events as "name:Event".</summary>
    sealed class Probe : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        /// <summary>
        /// Must be set before the first pointer event, since the handlers write to it without a
        /// null check; Overlap does so right after adding the probe.
        /// </summary>
        public List<string> log = null!;
        public void OnPointerEnter(PointerEventData e) => log.Add(name + ":Enter");
        public void OnPointerExit(PointerEventData e) => log.Add(name + ":Exit");
        public void OnPointerDown(PointerEventData e) => log.Add(name + ":Down");
        public void OnPointerUp(PointerEventData e) => log.Add(name + ":Up");
        public void OnPointerClick(PointerEventData e) => log.Add(name + ":Click");
    }

    /// <summary>Two overlapping images, the second drawn later and so on top; their overlap is x 150..200.</summary>
    static (TestWorld tw, EventSystem es, List<string> log, Image back, Image front) Overlap()
    {
        var (tw, canvas) = CanvasAt(1280, 720);
        var log = new List<string>();
        Image Make(string name, float x)
        {
            // Zero anchors and pivot make (x, 100) the lower left corner, and at 1280x720 the
            // scale is 1, so units equal pixels. Back covers x 100..200 and Front 150..250, both y
            // 100..200.
            var rt = Box(canvas.transform, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(x, 100), new(100, 100));
            var img = rt.gameObject.AddComponent<Image>();
            rt.gameObject.AddComponent<Probe>().log = log;
            return img;
        }
        var back = Make("Back", 100);
        var front = Make("Front", 150);
        canvas.Refresh();
        return (tw, EventSystem.current!, log, back, front);
    }

    /// <summary>
    /// In the third row x 240 lies on Front alone. The release moves the pointer there, so Exit and
    /// Enter come first, and Up still goes to Back because Back took the press.
    /// </summary>
    public static TheoryData<string, float, float, float, float, string[]> Presses => new()
    {
        // name, press x, y, release x, y, expected events after the press moves in
        { "click on the top image", 175, 150, 175, 150, new[] { "Front:Enter", "Front:Down", "Front:Up", "Front:Click" } },
        { "click where only the back image is", 120, 150, 120, 150, new[] { "Back:Enter", "Back:Down", "Back:Up", "Back:Click" } },
        { "released over another image: no click", 120, 150, 240, 150, new[] { "Back:Enter", "Back:Down", "Back:Exit", "Front:Enter", "Back:Up" } },
        { "pressed on nothing", 600, 600, 600, 600, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Pointer_events_go_to_the_topmost_hit_and_a_click_needs_the_same_target(string name, float x0, float y0, float x1, float y1, string[] expected)
    {
        _ = name;
        var (tw, es, log, _, _) = Overlap();
        using var _tw = tw;
        // A move without a press yields the Enter event. Using id -1 in all three calls makes them
        // one pointer, so the press is remembered until the release.
        es.Process(-1, new(x0, y0), down: false, up: false, Vector2.Zero);
        es.Process(-1, new(x0, y0), down: true, up: false, Vector2.Zero);
        es.Process(-1, new(x1, y1), down: false, up: true, Vector2.Zero);
        Assert.Equal(expected, log);
    }

    public static TheoryData<string> PassThrough => new() { "raycast target off", "group blocks no raycasts", "inactive" };

    [Theory]
    [MemberData(nameof(PassThrough))]
    public void Hit_test_filters_let_the_pointer_through_to_what_lies_below(string filter)
    {
        var (tw, es, log, _, front) = Overlap();
        using var _tw = tw;
        // An unknown filter name would leave Front on top, and the check for a click on Back would
        // then fail.
        switch (filter)
        {
            case "raycast target off": front.raycastTarget = false; break;
            case "group blocks no raycasts": front.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case "inactive": front.gameObject.SetActive(false); break;
        }
        // The point (175, 150) lies in the overlap, so Back can get the click only if the hit test
        // skips Front.
        es.Process(-1, new(175, 150), true, false, Vector2.Zero);
        es.Process(-1, new(175, 150), false, true, Vector2.Zero);
        Assert.Contains("Back:Click", log);
        Assert.DoesNotContain("Front:Click", log);
    }

    [Fact]
    public void A_drag_past_the_threshold_is_not_a_click()
    {
        var (tw, es, log, back, _) = Overlap();
        using var _tw = tw;
        var sr = back.gameObject.AddComponent<ScrollRect>();   // a drag handler on the pressed object
        _ = sr;
        es.Process(-1, new(110, 150), true, false, Vector2.Zero);
        // The distance is taken from the event system's own threshold, so the test follows a
        // change of that value. x 110 lies left of Front.
        es.Process(-1, new(110, 150 + es.dragThreshold + 4), false, false, Vector2.Zero);
        // The release returns to the press point over the same image, which leaves the drag as the
        // only reason for the missing click.
        es.Process(-1, new(110, 150), false, true, Vector2.Zero);
        Assert.DoesNotContain("Back:Click", log);
        Assert.Contains("Back:Up", log);
    }

    [Fact]
    public void A_touch_presses_and_clicks_like_the_mouse()
    {
        var (tw, _, log, _, _) = Overlap();
        using var _tw = tw;
        // No direct Process call is made here: stepping the world carries the finger from the
        // input state to the event system. The point lies on Back alone.
        tw.Input.FingerDown(3, new Vector2(120, 150));
        tw.Step();
        tw.Input.FingerUp(3);
        tw.Step(2);
        // The log ends with Exit because a lifted finger no longer hovers over anything, while a
        // mouse stays over the image after its click.
        Assert.Equal(new[] { "Back:Enter", "Back:Down", "Back:Up", "Back:Click", "Back:Exit" }, log);
    }

    /// <summary>
    /// The selection lies between caret and anchor, in either order, and equal values mean no
    /// selection. Both are set after the text because they are positions in it. A limit of 0 means
    /// no limit.
    /// </summary>
    static InputField Field(string text, int caret, int anchor, int limit = 0, ContentType type = ContentType.Standard)
    {
        var go = new GameObject("Field");
        go.AddComponent<RectTransform>();
        var f = go.AddComponent<InputField>();
        f.characterLimit = limit; f.contentType = type;
        f.text = text;
        f.caretPosition = caret;
        f.selectionAnchorPosition = anchor;
        return f;
    }

    /// <summary>
    /// Positions count UTF-16 units, so the fish emoji takes two: from caret 3 one backspace leaves
    /// "a" at caret 1. Pasting "uelson" after "Sam" with limit 5 has room for two letters, giving
    /// "Samue". With all of "Sailfin" selected nothing remains, so the limit of 4 lets in "Reef".
    /// The number field drops only the "a" of "3a4", not the whole insert.
    /// </summary>
    public static TheoryData<string, string, int, int, int, string, string, int> Edits => new()
    {
        // case, text, caret, anchor, limit, operation, expected text, expected caret
        { "type at the caret", "Sam", 1, 1, 0, "insert:xy", "Sxyam", 3 },
        { "typing replaces the selection", "Sailfin Sam", 11, 8, 0, "insert:Bo", "Sailfin Bo", 10 },
        { "backspace at the start does nothing", "Sam", 0, 0, 0, "backspace", "Sam", 0 },
        { "backspace removes one letter", "Sam", 3, 3, 0, "backspace", "Sa", 2 },
        { "backspace removes the selection", "Sailfin Sam", 8, 11, 0, "backspace", "Sailfin ", 8 },
        { "backspace removes a whole surrogate pair", "a\U0001F41F", 3, 3, 0, "backspace", "a", 1 },
        { "delete at the end does nothing", "Sam", 3, 3, 0, "delete", "Sam", 3 },
        { "delete removes the letter after the caret", "Sam", 0, 0, 0, "delete", "am", 0 },
        { "paste stops at the length limit", "Sam", 3, 3, 5, "paste:uelson", "Samue", 5 },
        { "paste over a selection counts what remains", "Sailfin", 7, 0, 4, "paste:Reef Queen", "Reef", 4 },
        { "a full field takes no more", "Sammy", 5, 5, 5, "insert:x", "Sammy", 5 },
        { "a number field drops letters", "12", 2, 2, 0, "insert:3a4", "1234", 4 },
        { "a minus sign only leads a number", "12", 2, 2, 0, "insert:-", "12", 2 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Input_field_edits_at_the_caret_within_its_limit(string name, string text, int caret, int anchor, int limit, string op, string expected, int expectedCaret)
    {
        _ = name;
        using var tw = new TestWorld();
        // A row whose text begins with a digit runs as an integer field. FirstOrDefault gives '\0'
        // for an empty text, which counts as not a digit, so such a row would be a standard field.
        var f = Field(text, caret, anchor, limit, char.IsDigit(text.FirstOrDefault()) ? ContentType.IntegerNumber : ContentType.Standard);
        // The limit of 2 keeps any further colons inside the argument. Backspace and delete have
        // no second part, and their cases don't read one.
        var parts = op.Split(':', 2);
        switch (parts[0])
        {
            case "insert": f.Insert(parts[1]); break;
            case "backspace": f.Backspace(); break;
            case "delete": f.Delete(); break;
            // Paste takes its text from the shared clipboard, so that must be filled first.
            case "paste": Clipboard.text = parts[1]; f.Paste(); break;
        }
        Assert.Equal(expected, f.text);
        Assert.Equal(expectedCaret, f.caretPosition);
        Assert.False(f.hasSelection);
    }

    [Fact]
    public void Read_only_fields_and_password_copies_keep_their_text()
    {
        using var tw = new TestWorld();
        // Caret 6 and anchor 0 select the whole word, so each of the three edits would change the
        // text if it were let through.
        var f = Field("secret", 6, 0);
        f.readOnly = true;
        f.Backspace(); f.Insert("x"); f.Cut();
        Assert.Equal("secret", f.text);

        var p = Field("hunter2", 7, 0, type: ContentType.Password);
        // The marker text shows that Copy left the clipboard alone, although all seven letters
        // were selected. The display has one bullet for each letter.
        Clipboard.text = "before";
        p.Copy();
        Assert.Equal("before", Clipboard.text);
        Assert.Equal("•••••••", p.displayText);
    }

    [Fact]
    public void Text_lays_out_again_after_any_change_that_shapes_it()
    {
        var (tw, canvas) = CanvasAt(1280, 720);
        using var _ = tw;
        var rt = Box(canvas.transform, "Label", new(0, 1), new(0, 1), new(0, 1), Vector2.Zero, new(400, 100));
        var t = rt.gameObject.AddComponent<Text>();
        t.text = "one two three four five six"; t.fontSize = 20; t.horizontalOverflow = HorizontalWrapMode.Wrap;
        canvas.Refresh();
        // Joins the pieces without their spaces, so the comparison doesn't depend on where lines
        // break or pieces split.
        string Words(TextLayoutResult l) => string.Concat(l.pieces.Select(p => p.text)).Replace(" ", "");
        var first = t.Layout();
        // With nothing changed in between, the second call must hand back the very same result
        // object.
        Assert.Same(first, t.Layout());
        Assert.Equal("onetwothreefourfivesix", Words(first));

        t.text = "seven";
        Assert.Equal("seven", Words(t.Layout()));

        t.text = "one two three four five six seven eight nine ten";
        // The count is copied as a number before the resize, since a layout object can be refilled
        // in place and would then show the new lines.
        int wide = t.Layout().lines.Count;
        rt.sizeDelta = new Vector2(120, 100);
        Assert.True(t.Layout().lines.Count > wide, "a narrower rect wraps into more lines");

        t.color = new Color(1, 0, 0);
        Assert.Equal(new Color(1, 0, 0), t.Layout().pieces[0].style.color);
        canvas.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        // The group's alpha multiplies the text's own: 1 * 0.5 = 0.5.
        Assert.Equal(0.5f, t.Layout().pieces[0].style.color.a, 3);
    }

    /// <summary>
    /// Tag and colour names ignore case, and an unclosed tag runs to the end. A percentage refers
    /// to the base size, not the enclosing tag: 50% inside size 20 gives 7, half of 14. Stray,
    /// unknown or invalid tags stay in the text as written.
    /// </summary>
    public static TheoryData<string, string> RichTexts => new()
    {
        // each run as text|r|size|b|i, runs joined by " / "
        { "plain words", "plain words|1|14|-|-" },
        { "a<b>b</b>c", "a|1|14|-|- / b|1|14|b|- / c|1|14|-|-" },
        { "<color=#ff0000>red</color> <COLOR=Blue>blue</color>", "red|1|14|-|- / ' '|1|14|-|- / blue|0|14|-|-" },
        { "<size=20>big<size=50%>half</size></size>", "big|1|20|-|- / half|1|7|-|-" },
        { "<i>open to the end", "open to the end|1|14|-|i" },
        { "</b>stray <bogus> tags", "</b>stray <bogus> tags|1|14|-|-" },
        // an empty colour is a malformed tag, kept as text
        { "<color=''>x", "<color=''>x|1|14|-|-" },
        { "<size=0>zero", "<size=0>zero|1|14|-|-" },
    };

    [Theory]
    [MemberData(nameof(RichTexts))]
    public void Rich_text_tags_split_the_runs(string text, string expected)
    {
        var runs = RichText.Parse(text, new Color(1, 1, 1), 14);
        // Only the red channel is printed, so the white base and red both read 1 and blue reads 0.
        // A run of one space is put in quotes to stay visible in the expected string.
        string Show(TextRun r) => $"{(r.text == " " ? "' '" : r.text)}|{r.color.r:0}|{r.size:0}|{(r.bold ? "b" : "-")}|{(r.italic ? "i" : "-")}";
        Assert.Equal(expected, string.Join(" / ", runs.Select(Show)));
    }

    [Fact]
    public void Text_recoloured_in_place_keeps_its_tagged_colours_and_reads_as_laid_out_anew()
    {
        var (tw, canvas) = CanvasAt(1280, 720);
        using var _ = tw;
        var rt = Box(canvas.transform, "Label", new(0, 1), new(0, 1), new(0, 1), Vector2.Zero, new(300, 100));
        var t = rt.gameObject.AddComponent<Text>();
        t.text = "<color=#ff0000>red</color> plain\nnext line"; t.fontSize = 20;
        canvas.Refresh();
        var layout = t.Layout();
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.25f;
        t.color = new Color(0, 1, 0);
        // Changes of colour and alpha alone must keep the same layout object and rewrite the
        // colours inside it.
        Assert.Same(layout, t.Layout());
        // A layout built from scratch with the current draw colour serves as the reference, so the
        // recoloured pieces must match it one by one.
        var fresh = TextLayout.Layout(RichText.Parse(t.text, t.drawColor, t.fontSize), rt.rect.width, rt.rect.height, t.alignment, true);
        Assert.Equal(fresh.pieces, layout.pieces);
        Assert.Equal(new Color(1, 0, 0), layout.pieces[0].style.color);
        // Untagged text takes both the new green and the group's alpha of 0.25, while the tagged
        // piece above stays plain red.
        Assert.Equal(new Color(0, 1, 0, 0.25f), layout.pieces[^1].style.color);

        // new words in the same text: the result is refilled, pieces that read as before keep their strings
        string kept = layout.pieces[^1].text;
        t.text = "<color=#ff0000>red</color> other\nnext line";
        Assert.Same(layout, t.Layout());
        Assert.Equal(TextLayout.Layout(RichText.Parse(t.text, t.drawColor, t.fontSize), rt.rect.width, rt.rect.height, t.alignment, true).pieces, layout.pieces);
        // Compares references, not letters: the last piece belongs to the unchanged second line,
        // so the refill must reuse its string object.
        Assert.Same(kept, layout.pieces[^1].text);
    }
}
