/*
 * Checks what the showcase scene really draws, by reading back frames from the running window and
 * measuring mean colours, counts of matching pixels or differences between two frames. A test
 * looks up rects and components on the game's thread through OnGame, takes a Frame through
 * Capture, and then asserts on its own thread. The window is shared with the other tests of the
 * collection, so a test that changes a camera, widget, fish or screen size puts it back in a
 * finally block. Scene time stands still, which lets two captures be compared pixel by pixel.
 * Screen rects have their origin at the bottom left, so a larger y is higher on the screen.
 */
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.MonoGame;
using Brinemaw.Engine.UI;
using Brinemaw.Scenes;

namespace Brinemaw.WindowTests;

/// <summary>Real frames of the showcase through the MonoGame backend, checked pixel by pixel.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShowcaseFrameTests
{
    readonly ShowcaseWindow _w;

    public ShowcaseFrameTests(ShowcaseWindow window) => _w = window;

    /// <summary>
    /// Has to come first in a test: with no host OnGame throws, and the test would fail instead of
    /// being skipped.
    /// </summary>
    void NeedWindow() => Skip.If(_w.SkipReason != null, _w.SkipReason);

    /// <summary>
    /// Call it inside OnGame, which enters the world on the game's thread before the lookup runs. A
    /// missing object or component throws with the name, so a renamed widget is easy to spot.
    /// </summary>
    static RectTransform Rt(string name) =>
        GameObject.Find(name)?.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"no interface object {name}");

    /// <summary>
    /// Only the first part of the path is looked up in the whole scene; each later part is sought
    /// under the object before it. That is how "HealthBar/Fill" and "EnergyBar/Fill" reach
    /// different objects although both end in Fill.
    /// </summary>
    static Rect ScreenRect(string path)
    {
        var parts = path.Split('/');
        var t = GameObject.Find(parts[0])?.transform ?? throw new InvalidOperationException($"no object {parts[0]}");
        foreach (var p in parts.Skip(1)) t = t.Find(p) ?? throw new InvalidOperationException($"no child {p} under {t.name}");
        return t.gameObject.GetComponent<RectTransform>()!.screenRect;
    }

    /// <summary>
    /// Trims dx from the left and right and dy from the top and bottom: a 100 by 50 rect inset by 6
    /// and 6 becomes 88 by 38.
    /// </summary>
    static Rect Inset(Rect r, float dx, float dy) => new(r.x + dx, r.y + dy, r.width - 2 * dx, r.height - 2 * dy);

    [SkippableFact]
    public void Frame_fills_the_window_and_is_richly_drawn()
    {
        NeedWindow();
        var f = _w.Capture("showcase");
        Assert.Equal((ShowcaseWindow.Width, ShowcaseWindow.Height), (f.Width, f.Height));
        // a blank, cleared-only or single-camera frame has a handful of colours; the scene has thousands
        Assert.True(f.DistinctColours() > 3000, $"only {f.DistinctColours()} colours in the frame");
    }

    /// <summary>
    /// Each value selects a comparison between channels in the theory below, not one exact colour,
    /// so shading and gradients do not break the test.
    /// </summary>
    public enum Hue { Red, Green, Blue, Gold, Light }

    public static TheoryData<string, Hue> Widgets => new()
    {
        { "Button Play", Hue.Green },
        { "Button Shop", Hue.Blue },
        { "Button Bite", Hue.Red },
        { "HealthBar/Fill", Hue.Green },
        { "EnergyBar/Fill", Hue.Blue },
        { "GaugeBar/Fill", Hue.Gold },
        { "InputField", Hue.Light },
    };

    [SkippableTheory]
    [MemberData(nameof(Widgets))]
    public void Widgets_show_their_colours_where_their_rects_are(string path, Hue hue)
    {
        NeedWindow();
        var f = _w.Capture("showcase");
        // The strip cut from this rect is 15% of its width, held between 3 and 14 pixels: a 200
        // wide button gives 14, a 40 wide bar gives 6.
        var rect = _w.OnGame(_ => ScreenRect(path));
        // a strip along the left of the widget, clear of its label; filled bars from their start
        var sample = new Rect(rect.x + 5, rect.y + 5, Math.Max(3, Math.Min(14, rect.width * 0.15f)), Math.Max(3, rect.height - 10));
        // The gauge replaces that strip with a band 10 pixels high across nearly its whole width,
        // starting 3 pixels above its bottom edge.
        if (path.StartsWith("GaugeBar", StringComparison.Ordinal)) sample = new Rect(rect.x + 2, rect.y + 3, rect.width - 4, 10);
        var (r, g, b) = f.Mean(sample);
        string seen = $"{path} at {sample.x:0},{sample.y:0} is rgb({r:0},{g:0},{b:0})";
        // Channels run from 0 to 255 and the margins say how far the leading one must stand out. A
        // mean of rgb(60,160,90) passes Green, since 160 is above both 60 + 40 and 90 + 10.
        switch (hue)
        {
            case Hue.Red: Assert.True(r > g + 30 && r > b + 50, seen); break;
            case Hue.Green: Assert.True(g > r + 40 && g > b + 10, seen); break;
            case Hue.Blue: Assert.True(b > r + 60 && b > g + 10, seen); break;
            case Hue.Gold: Assert.True(r > 170 && g > 120 && b < g - 60, seen); break;
            case Hue.Light: Assert.True(r > 190 && g > 190 && b > 190, seen); break;
        }
    }

    [SkippableFact]
    public void Sky_shows_above_the_surface_and_water_below_it()
    {
        NeedWindow();
        var f = _w.Capture("showcase");
        // the open strip between the side panel and the minimap panel
        var sky = f.Mean(new Rect(520, ShowcaseWindow.Height - 30, 360, 20));
        // With y counted upward, this 40 pixel square spans 330 to 370, near mid-height, while the
        // sky sample spans 690 to 710, just under the top edge.
        var water = f.Mean(new Rect(520, 330, 40, 40));
        Assert.True(sky.b > 200 && sky.g > 150 && sky.b > sky.r + 20, $"sky is rgb({sky.r:0},{sky.g:0},{sky.b:0})");
        // Water is judged against the sky of the same frame as well as on its own: if the sky's
        // blue is 240, the water's must be below 200.
        Assert.True(water.b > water.r + 40 && water.b < sky.b - 40, $"water is rgb({water.r:0},{water.g:0},{water.b:0})");
    }

    [SkippableFact]
    public void Buttons_tint_by_state_normal_hover_pressed_disabled()
    {
        NeedWindow();
        var rect = _w.OnGame(_ => Rt("Button Play").screenRect);
        var sample = new Rect(rect.x + 5, rect.y + 6, 12, rect.height - 12);
        // Puts the button into a state on the game's thread, lets the tint settle, and returns the
        // brightness of a strip at its left edge. The weights are the usual ones for perceived
        // brightness, so one number can be compared whatever the tint's hue.
        float Luma(string name, Action<Button> set)
        {
            _w.OnGame(_ => set(GameObject.Find("Button Play")!.GetComponent<Button>()!));
            _w.WaitFrames(30);   // past the tint's fade
            var f = _w.Capture("button-" + name);
            var (r, g, b) = f.Mean(sample);
            return 0.299f * r + 0.587f * g + 0.114f * b;
        }
        try
        {
            // The four steps build on each other and must keep this order: the press happens while
            // the pointer is still over the button.
            float normal = Luma("normal", _ => { });
            float hover = Luma("hover", b => b.OnPointerEnter(new PointerEventData()));
            float pressed = Luma("pressed", b => b.OnPointerDown(new PointerEventData { button = PointerButton.Left }));
            // Releasing and leaving come before disabling, so that neither the press nor the hover
            // is left over when the disabled tint is measured.
            float disabled = Luma("disabled", b => { b.OnPointerUp(new PointerEventData()); b.OnPointerExit(new PointerEventData()); b.interactable = false; });
            Assert.True(hover > normal + 5, $"hover {hover:0} vs normal {normal:0}");
            Assert.True(pressed < normal - 10, $"pressed {pressed:0} vs normal {normal:0}");
            Assert.True(disabled < normal - 10, $"disabled {disabled:0} vs normal {normal:0}");
        }
        finally
        {
            // The asserts run after the last step has already released and left the button, so
            // interactable is what remains to be restored.
            _w.OnGame(_ => GameObject.Find("Button Play")!.GetComponent<Button>()!.interactable = true);
        }
    }

    public static TheoryData<string> Labels => new() { "Lang0", "Lang1", "Lang2", "Lang3", "MapTitle" };

    /// <summary>Every letter of the four languages leaves ink in its own column: a missing glyph leaves its column empty.</summary>
    [SkippableTheory]
    [MemberData(nameof(Labels))]
    public void Every_character_of_the_language_lines_is_drawn(string label)
    {
        NeedWindow();
        var f = _w.Capture("showcase");
        // Text and widths are read together on the game's thread, using the renderer's own fonts,
        // so the columns match the glyph advances used for drawing.
        var (text, rect, columns) = _w.OnGame(h =>
        {
            var t = GameObject.Find(label)!.GetComponent<Text>()!;
            var fonts = h.renderer!.fonts!;
            // Markup is removed first, because tags take up characters in the string but no width
            // on the screen.
            string plain = RichText.Strip(t.text);
            float size = t.fontSize;
            var cols = new List<(char c, float x0, float x1)>();
            // A character's column lies between the width of the text before it and the width
            // including it. If those are 20 and 31, the column is 11 wide, and 9 after a pixel is
            // trimmed from each side below.
            for (int i = 0; i < plain.Length; i++)
                cols.Add((plain[i], fonts.Width(plain[..i], size, false), fonts.Width(plain[..(i + 1)], size, false)));
            return (plain, t.rectTransform.screenRect, cols);
        });
        // Checks the label as a whole first, so a label that is not drawn at all is reported as
        // such and not as one missing letter.
        Assert.True(f.Count(rect, c => Frame.Luma(c) > 150) > 40, $"\"{text}\" left no ink");
        foreach (var (c, x0, x1) in columns)
        {
            // Blanks leave no ink, and marks such as a full stop can be too small for the pixel
            // count asked of a letter.
            if (char.IsWhiteSpace(c) || char.IsPunctuation(c) || char.IsSymbol(c)) continue;
            // Looks at the top 26 pixels of the rect, and relies on the text starting at the
            // rect's left edge on its first line, at one pixel per unit of font width.
            var column = new Rect(rect.xMin + x0 + 1, rect.yMax - 26, Math.Max(1, x1 - x0 - 2), 26);
            int ink = f.Count(column, p => Frame.Luma(p) > 150);
            Assert.True(ink >= 3, $"'{c}' of \"{text}\" has no ink ({ink} bright pixels at x {column.x:0}..{column.xMax:0})");
        }
    }

    [SkippableFact]
    public void Minimap_camera_draws_into_the_texture_the_canvas_shows()
    {
        NeedWindow();
        var map = _w.OnGame(_ => Rt("Map").screenRect);
        // Filled in by the change below and needed again in the finally block, so they live
        // outside both lambdas.
        Color before = default; int mask = 0;
        // A culling mask of 0 leaves the camera no layer to draw, so its whole picture becomes the
        // background colour. Magenta then marks every place on the screen where that picture ends
        // up.
        var f = _w.Capture("minimap-magenta", _ =>
        {
            var cam = GameObject.Find("Minimap Camera")!.GetComponent<Camera>()!;
            before = cam.backgroundColor; mask = cam.cullingMask;
            cam.backgroundColor = new Color(1, 0, 1); cam.cullingMask = 0;
        });
        try
        {
            static bool Magenta((int r, int g, int b) c) => c.r > 200 && c.g < 60 && c.b > 200;
            // Six pixels are left out on each side to keep the edge of the map out of the count.
            var inner = Inset(map, 6, 6);
            int inside = f.Count(inner, Magenta);
            Assert.True(inside > inner.width * inner.height * 0.95f, $"{inside} magenta pixels inside the minimap");
            // A strip from 60 to 20 pixels left of the map must hold no magenta at all, which
            // shows that the camera stays within its texture.
            Assert.Equal(0, f.Count(new Rect(map.xMin - 60, map.yMin, 40, map.height), Magenta));
        }
        finally
        {
            _w.OnGame(_ => { var cam = GameObject.Find("Minimap Camera")!.GetComponent<Camera>()!; cam.backgroundColor = before; cam.cullingMask = mask; });
        }
    }

    [SkippableFact]
    public void Seam_camera_draws_inside_its_viewport_only()
    {
        NeedWindow();
        Color before = default; int mask = 0; Rect vp = default;
        var f = _w.Capture("seam-red", _ =>
        {
            var cam = GameObject.Find("Seam Camera")!.GetComponent<Camera>()!;
            // The viewport is taken in screen pixels from the camera itself, so the sampled areas
            // follow it if the scene moves it.
            before = cam.backgroundColor; mask = cam.cullingMask; vp = cam.pixelRect;
            cam.backgroundColor = new Color(1, 0, 0); cam.cullingMask = 0;
        });
        try
        {
            static bool Red((int r, int g, int b) c) => c.r > 200 && c.g < 40 && c.b < 40;
            // the viewport is measured from the bottom: a flipped one would land near the top of the screen
            Assert.True(vp.y < ShowcaseWindow.Height / 2f, $"seam viewport at {vp.y}");
            // inside, clear of the frame and tag drawn over it
            var inner = new Rect(vp.x + 8, vp.y + 8, vp.width - 16, vp.height - 50);
            Assert.True(f.Count(inner, Red) > inner.width * inner.height * 0.95f, "seam viewport is not all its background");
            // The strips above and to the left start 12 and 10 pixels away from the viewport, and
            // a single red pixel in either means the clear spilled out.
            Assert.Equal(0, f.Count(new Rect(vp.x, vp.yMax + 12, vp.width, 30), Red));
            Assert.Equal(0, f.Count(new Rect(vp.x - 40, vp.y, 30, vp.height), Red));
        }
        finally
        {
            _w.OnGame(_ => { var cam = GameObject.Find("Seam Camera")!.GetComponent<Camera>()!; cam.backgroundColor = before; cam.cullingMask = mask; });
        }
    }

    /// <summary>Hiding a fish changes the frame around the point where the main camera projects it.</summary>
    [SkippableTheory]
    [InlineData("Hero")]
    [InlineData("Rival")]
    public void Skeletal_fish_are_drawn_where_the_camera_projects_them(string fish)
    {
        NeedWindow();
        var shown = _w.Capture("showcase");
        // Takes the projected point and the two other camera areas in one job, so they all
        // describe the same moment.
        var (screen, minimap, seam) = _w.OnGame(_ =>
        {
            var cam = Camera.main!;
            var p = cam.WorldToScreenPoint(GameObject.Find(fish)!.transform.position);
            return (new Vector2(p.X, p.Y), Rt("MinimapPanel").screenRect, GameObject.Find("Seam Camera")!.GetComponent<Camera>()!.pixelRect);
        });
        // Turns off just the mesh renderer. The object keeps its place, so the pixels that change
        // are those the fish covered.
        var hidden = _w.Capture("hidden-" + fish, _ => GameObject.Find(fish)!.GetComponent<SkeletonAnimation>()!.meshRenderer.enabled = false);
        try
        {
            // The minimap and the seam view can show the same fish a second time; their pixels
            // would pull the average away from the main camera's picture.
            var changed = shown.Changed(hidden, shown.Whole).Where(p => !minimap.Contains(new Vector2(p.x, p.y)) && !seam.Contains(new Vector2(p.x, p.y))).ToList();
            Assert.True(changed.Count > 3000, $"hiding {fish} changed only {changed.Count} pixels");
            // The mean position of the changed pixels stands for the fish's centre. It may lie up
            // to 60 pixels from the projected point, since an object's origin need not be the
            // middle of its picture.
            var centre = new Vector2((float)changed.Average(p => p.x), (float)changed.Average(p => p.y));
            Assert.True(Vector2.Distance(centre, screen) < 60, $"{fish} drawn around {centre}, projected at {screen}");
        }
        finally
        {
            _w.OnGame(_ => GameObject.Find(fish)!.GetComponent<SkeletonAnimation>()!.meshRenderer.enabled = true);
        }
    }

    [SkippableFact]
    public void Input_field_draws_its_selection_behind_the_selected_text()
    {
        NeedWindow();
        var shown = _w.Capture("showcase");
        var sel = _w.OnGame(_ =>
        {
            var field = GameObject.Find("InputField")!.GetComponent<InputField>()!;
            var r = field.SelectionRect();
            // The selection rect is in the text's local space, so two opposite corners are carried
            // to the screen and the rect is rebuilt from them.
            var m = field.textComponent!.rectTransform.localToScreen;
            var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m); var b = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
            return new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
        });
        // The showcase has to start with text selected; otherwise there is nothing to compare.
        Assert.True(sel.width > 10, $"selection rect {sel.width} wide");
        int anchor = 0;
        var cleared = _w.Capture("no-selection", _ =>
        {
            var field = GameObject.Find("InputField")!.GetComponent<InputField>()!;
            anchor = field.selectionAnchorPosition;
            // An anchor placed on the caret gives an empty selection, while the text and the caret
            // position stay as they were.
            field.selectionAnchorPosition = field.caretPosition;
        });
        try
        {
            int changed = shown.Changed(cleared, Inset(sel, 1, 1), 12).Count;
            // Less than a third is enough because letters drawn over the highlight look the same
            // in both frames: a 100 by 20 selection needs more than 600 changed pixels.
            Assert.True(changed > sel.width * sel.height * 0.3f, $"{changed} pixels of the selection changed");
        }
        finally
        {
            _w.OnGame(_ => GameObject.Find("InputField")!.GetComponent<InputField>()!.selectionAnchorPosition = anchor);
        }
    }

    [SkippableFact]
    public void Resolution_change_redraws_at_the_new_size_with_the_interface_scaled()
    {
        NeedWindow();
        try
        {
            var small = _w.Capture("resized-960x540", _ => Screen.SetResolution(960, 540, false));
            Assert.Equal((960, 540), (small.Width, small.Height));
            Assert.True(small.DistinctColours() > 2000, "the resized frame is nearly blank");
            var panel = _w.OnGame(_ => Rt("Panel").screenRect);
            // 960 / 1280 is 0.75, so a panel 440 wide at full size must measure 330, give or take
            // one pixel.
            Assert.Equal(440 * 0.75f, panel.width, 1f);
        }
        finally
        {
            // Later tests sample fixed positions meant for the full size, so the size is restored
            // even after a failed assert.
            _w.OnGame(_ => Screen.SetResolution(ShowcaseWindow.Width, ShowcaseWindow.Height, false));
            _w.WaitFrames(3);
        }
        var back = _w.Capture("showcase-after-resize");
        Assert.Equal((ShowcaseWindow.Width, ShowcaseWindow.Height), (back.Width, back.Height));
    }

    [SkippableFact]
    public void Screenshot_is_a_png_of_the_frame_size()
    {
        NeedWindow();
        var path = Path.Combine(_w.OutputFolder, "screenshot.png");
        // Removes the picture of an earlier run, so the bytes read below can only come from this
        // call.
        File.Delete(path);
        _w.OnGame(h => h.SaveScreenshot(path));
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }, bytes[..8]);
        // A PNG has an 8 byte signature, then the IHDR chunk's 4 byte length and 4 byte type,
        // which puts the big-endian width at offset 16 and the height at 20.
        int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16));
        int h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20));
        Assert.Equal((ShowcaseWindow.Width, ShowcaseWindow.Height), (w, h));
    }

    /// <summary>
    /// More large pictures in one frame than the shared atlas pages hold: the atlas starts afresh mid-frame,
    /// and every picture, the ones drawn before the restart included, still shows its own pixels.
    /// </summary>
    [SkippableFact]
    public void Pictures_overflowing_the_atlas_still_draw_their_own_pixels()
    {
        NeedWindow();
        var colours = new[] { new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1), new Color(1, 1, 0), new Color(0, 1, 1), new Color(1, 0, 1), new Color(1, 1, 1) };
        // each picture fills a page, so the atlas restarts within the frame; the first picture comes back
        // after that and must be placed and uploaded again
        int[] order = { 0, 1, 2, 3, 0, 4, 5, 6 };
        var pictures = colours.Select(c => Texture.Solid(GpuResources.MaxAtlasSide, GpuResources.MaxAtlasSide, c)).ToArray();
        // Filled while the squares are created, in the same order, so rects[i] belongs to
        // order[i].
        var rects = new List<Rect>();
        GameObject? canvasGo = null;
        var f = _w.Capture("atlas-overflow", _ =>
        {
            canvasGo = new GameObject("OverflowCanvas");
            var canvas = canvasGo.AddComponent<Canvas>();
            canvas.sortingOrder = 50;
            for (int i = 0; i < order.Length; i++)
            {
                var go = new GameObject("Big" + i);
                go.transform.SetParent(canvasGo.transform, false);
                var rt = go.AddComponent<RectTransform>();
                // Anchors and pivot at zero make anchoredPosition the square's bottom left corner
                // measured from the canvas's own, which lets the sample rects be written straight
                // in screen pixels.
                rt.anchorMin = rt.anchorMax = Vector2.Zero; rt.pivot = Vector2.Zero;
                rt.anchoredPosition = new Vector2(500 + i * 60, 200); rt.sizeDelta = new Vector2(50, 50);
                go.AddComponent<RawImage>().texture = pictures[order[i]];
                // Samples 40 of the 50 pixels, 5 in from each edge, so that filtering at the
                // border does not tint the mean.
                rects.Add(new Rect(500 + i * 60 + 5, 205, 40, 40));
            }
        });
        try
        {
            // Guards the test itself: if MaxPages grew to seven or more, the pictures would fit
            // and no restart would be tested.
            Assert.True(colours.Length > GpuResources.MaxPages, "the case needs more big pictures than pages");
            for (int i = 0; i < order.Length; i++)
            {
                var (r, g, b) = f.Mean(rects[i]);
                var want = colours[order[i]];
                Assert.True(Math.Abs(r - want.r * 255) < 8 && Math.Abs(g - want.g * 255) < 8 && Math.Abs(b - want.b * 255) < 8,
                    $"picture {i} shows rgb({r:0},{g:0},{b:0}), not {want}");
            }
            // The showcase's own interface shares the frame, so its Play button must keep its
            // green through the restart too.
            var play = _w.OnGame(_ => Rt("Button Play").screenRect);
            var (pr, pg, pb) = f.Mean(new Rect(play.x + 5, play.y + 6, 12, play.height - 12));
            Assert.True(pg > pr + 40 && pg > pb + 10, $"the Play button after the restart is rgb({pr:0},{pg:0},{pb:0})");
        }
        finally
        {
            // Destroying the canvas object takes its child squares along, and the wait lets frames
            // without them be drawn before the next test.
            _w.OnGame(_ => World.Destroy(canvasGo));
            _w.WaitFrames(2);
        }
    }
}
