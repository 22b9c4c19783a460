/*
 * Checks culling and text drawing in two ways. The frustum tests are plain arithmetic on hand-made
 * matrices and boxes. The sprite and text tests change a running window through delegates given to
 * `OnGame` and `Capture`, then classify pixels of the captured frames by colour. These two call
 * `NeedWindow` before touching the window, and destroy their objects in a finally block, because
 * the window is handed in from outside and outlives each test.
 */
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.MonoGame;
using Brinemaw.Engine.UI;

namespace Brinemaw.WindowTests;

/// <summary>
/// The shortcuts of the drawing path must never change what is seen: what a camera leaves out lies wholly
/// outside its view, and a text shown from its cached picture looks as it would drawn glyph by glyph, follows
/// its words when they change and its place when it moves.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DrawPathTests
{
    readonly ShowcaseWindow _w;
    public DrawPathTests(ShowcaseWindow window) => _w = window;

    /// <summary>
    /// Skips by throwing, so it belongs in tests marked `SkippableFact`; under a plain `Fact` the
    /// same exception would count as a failure.
    /// </summary>
    void NeedWindow() => Skip.If(_w.SkipReason != null, _w.SkipReason);

    // a camera at z = -10 looking along +z, 90° high on a square view, clip planes 1 and 100
    static Matrix4x4 Perspective()
    {
        var cam = Matrix4x4.CreateTranslation(0, 0, 10);
        float n = 1, f = 100;
        // For row vectors: M34 copies depth into w, and M33 with M43 map depth 1 to 0 and depth
        // 100 to 100/100 = 1. With M11 and M22 at 1 the view reaches as far sideways as it is
        // deep, so at world z = 0, depth 10, it spans -10 to 10. The box limits in `Boxes` rest on
        // this.
        var p = new Matrix4x4 { M11 = 1, M22 = 1, M33 = f / (f - n), M34 = 1, M43 = -n * f / (f - n) };
        return cam * p;
    }

    // an orthographic view 10 units high and wide round the origin, depth 0..50
    static Matrix4x4 Orthographic() => new() { M11 = 0.2f, M22 = 0.2f, M33 = 1 / 50f, M44 = 1 };

    /// <summary>
    /// Columns are label, perspective or flat, min, max, and whether the box must be kept. The
    /// arena strip has all eight corners outside the view yet fills it, so testing corners alone
    /// would lose it. A box that only touches a plane counts as seen: x = 5 in the flat view gives
    /// 5 * 0.2 = 1, exactly the edge.
    /// </summary>
    public static TheoryData<string, bool, Vector3, Vector3, bool> Boxes => new()
    {
        { "in the middle", true, new(-1, -1, -1), new(1, 1, 1), true },
        { "across the left edge", true, new(-12, -1, 0), new(-9.5f, 1, 0), true },
        { "just past the left edge", true, new(-13, -1, 0), new(-10.5f, 1, 0), false },
        { "above the top", true, new(-1, 11, 0), new(1, 12, 0), false },
        { "behind the camera", true, new(-1, -1, -30), new(1, 1, -12), false },
        { "round the camera", true, new(-1, -1, -11), new(1, 1, -9), true },
        { "beyond the far plane", true, new(-1, -1, 95), new(1, 1, 99), false },
        { "the whole arena strip", true, new(-100, -50, 0), new(100, 50, 0), true },
        { "inside the flat view", false, new(-4, -4, 10), new(-3, -3, 10), true },
        { "right of the flat view", false, new(5.1f, -1, 10), new(6, 1, 10), false },
        { "touching its edge", false, new(5, -1, 10), new(6, 1, 10), true },
        { "in front of its near plane", false, new(-1, -1, -3), new(1, 1, -1), false },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Frustum_leaves_out_only_boxes_wholly_outside_the_view(string what, bool perspective, Vector3 min, Vector3 max, bool seen)
    {
        var f = new Frustum(perspective ? Perspective() : Orthographic());
        // The sphere is checked only for seen boxes, because it is looser than the box. The one
        // just past the left edge has a radius of about 1.6 while its centre lies about 1.24 from
        // the slanted left plane, so its sphere crosses a plane that the box does not.
        Assert.True(f.Overlaps(min, max) == seen, $"{what}: expected {(seen ? "seen" : "left out")}");
        // a sphere round the box's centre that holds the box is seen whenever the box is
        if (seen) Assert.True(f.Overlaps((min + max) / 2, ((max - min) / 2).Length()), $"{what}: its sphere");
    }

    [Fact]
    public void Transformed_box_holds_every_corner_of_the_rotated_box()
    {
        // Scale applies first, then rotation, then translation. The uneven scale and the turn make
        // each output axis depend on both x and y, so transforming only `lo` and `hi` would not
        // give the bounds.
        var m = Matrix4x4.CreateScale(2, 1, 1) * Matrix4x4.CreateRotationZ(0.7f) * Matrix4x4.CreateTranslation(5, -3, 2);
        Vector3 lo = new(-1, -2, 0), hi = new(3, 1, 0.5f);
        Frustum.Transform(lo, hi, m, out var min, out var max);
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of `i` pick low or high for x, y and z: i = 5 gives (3, -2, 0.5).
            var corner = Vector3.Transform(new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z), m);
            // The margin of 1e-4 absorbs float rounding. Only containment is asserted, since a box
            // that is too large merely draws more, while one too small could hide something
            // visible.
            Assert.True(corner.X >= min.X - 1e-4f && corner.Y >= min.Y - 1e-4f && corner.Z >= min.Z - 1e-4f
                && corner.X <= max.X + 1e-4f && corner.Y <= max.Y + 1e-4f && corner.Z <= max.Z + 1e-4f, $"corner {corner} outside {min}..{max}");
        }
    }

    static bool Magenta((int r, int g, int b) c) => c.r > 200 && c.g < 60 && c.b > 200;

    [SkippableFact]
    public void Sprite_across_the_screen_edge_draws_its_inner_half_and_one_far_off_is_left_out()
    {
        NeedWindow();
        GameObject? edge = null, far = null;
        // Read before the sprites exist, as a baseline for whatever the scene already leaves out.
        int culledBefore = _w.OnGame(h => h.renderer!.lastCulled);
        var f = _w.Capture("edge-sprite", h =>
        {
            var cam = Camera.main!;
            var sprite = new Sprite(Texture.Solid(8, 8, new Color(1, 0, 1)), pixelsPerUnit: 8);
            // a one-unit square two units in front of the camera, its centre on the left edge, mid-height
            var at = cam.ScreenToWorldPoint(new Vector3(0, ShowcaseWindow.Height / 2f, 2));
            edge = h.world.CreateObject("EdgeSprite");
            edge.transform.position = at;
            edge.transform.rotation = cam.transform.rotation;
            var r = edge.AddComponent<SpriteRenderer>(); r.sprite = sprite; r.sortingOrder = 1000;
            far = h.world.CreateObject("FarSprite");
            // Sliding along the camera's right axis keeps the depth at two units, so only the side
            // of the view can exclude this sprite, not the near or far plane.
            far.transform.position = at - cam.transform.right * 50;
            far.transform.rotation = cam.transform.rotation;
            far.AddComponent<SpriteRenderer>().sprite = sprite;
        });
        try
        {
            int culledAfter = _w.OnGame(h => h.renderer!.lastCulled);
            // one unit at two units' distance with a 60° view: about 312 pixels across on a 720 high screen
            // the strip left of the showcase's panel, which is drawn over the rest
            var inner = new Rect(2, ShowcaseWindow.Height / 2f - 60, 18, 120);
            // About 156 pixels of the sprite lie inside the screen, and it reaches as far above
            // and below mid-height, so the 18 by 120 strip falls wholly within it. More than 2052
            // of its 2160 pixels must be magenta.
            Assert.True(f.Count(inner, Magenta) > inner.width * inner.height * 0.95f, "the inner half of the sprite is missing");
            Assert.True(culledAfter >= culledBefore + 1, $"the far sprite was sent to the device ({culledBefore} left out before, {culledAfter} after)");
        }
        finally
        {
            _w.OnGame(_ => { if (edge != null) EngineObject.Destroy(edge); if (far != null) EngineObject.Destroy(far); });
            _w.WaitFrames(2);
        }
    }

    /// <summary>
    /// Returns the label's text, whose parent is the canvas; destroying that parent removes both.
    /// Zero anchors and pivot make `at` the label's lower left corner.
    /// </summary>
    Text MakeText(WindowHost h, string words, Vector2 at)
    {
        var go = h.world.CreateObject("CacheTestCanvas");
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = 300;
        var label = h.world.CreateObject("Label");
        label.transform.SetParent(go.transform, false);
        var rt = label.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = at;
        rt.sizeDelta = new Vector2(400, 60);
        var t = label.AddComponent<Text>();
        t.text = words; t.fontSize = 36; t.fontStyle = FontStyle.Bold; t.color = new Color(1, 0.9f, 0.2f);
        t.outlineColor = new Color(0, 0, 0, 1); t.outlineWidth = 2;
        t.shadowColor = new Color(0, 0, 0, 0.5f); t.shadowOffset = new Vector2(2, -2);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    /// <summary>
    /// Matches the yellow fill, about (255, 230, 51), but not the black outline and shadow, nor the
    /// later blue, whose red is only about 51.
    /// </summary>
    static bool Ink((int r, int g, int b) c) => c.r > 200 && c.g > 170 && c.b < 120;

    [SkippableFact]
    public void Cached_text_follows_its_words_colour_and_place()
    {
        NeedWindow();
        Skip.If(_w.OnGame(h => h.renderer!.fonts is not { available: true }), "no font here");
        Text? text = null;
        // The label's 400 by 60 area at (50, 310) with ten pixels to spare on each side.
        var box = new Rect(40, 300, 420, 80);
        var first = _w.Capture("text-cache-first", h => text = MakeText(h, "Tide 1234", new Vector2(50, 310)));
        try
        {
            int ink = first.Count(box, Ink);
            // Guards the later checks, whose limits are fractions of `ink` and would mean little
            // for a blank picture.
            Assert.True(ink > 300, $"the text has {ink} inked pixels");

            var changed = _w.Capture("text-cache-changed", _ => text!.text = "Tide 1299");
            Assert.True(changed.Changed(first, box).Count > 50, "the new words did not replace the cached picture");

            // Going back to the first words must bring back the first picture, which a leftover
            // "1299" would spoil. This has to precede the colour change.
            var back = _w.Capture("text-cache-back", _ => text!.text = "Tide 1234");
            Assert.Empty(back.Changed(first, box, tolerance: 2));

            var recoloured = _w.Capture("text-cache-recoloured", _ => text!.color = new Color(0.2f, 0.9f, 1f));
            Assert.True(recoloured.Count(box, Ink) < ink / 10, "the old colour is still shown");
            // `Ink` knows only the yellow, so the colour is restored before the moved text is
            // compared.
            _w.OnGame(_ => text!.color = new Color(1, 0.9f, 0.2f));

            // moved by whole pixels the picture is the same, only elsewhere (the edges blend with another background there)
            var moved = _w.Capture("text-cache-moved", _ => text!.rectTransform.anchoredPosition = new Vector2(50 + 37, 310 - 120));
            int diff = 0;
            for (int y = (int)box.yMin; y < box.yMax; y++)
                for (int x = (int)box.xMin; x < box.xMax; x++)
                {
                    // Each pixel is compared with the one 37 to the right and 120 lower, by ink or
                    // no ink rather than by exact colour.
                    var a = first.At(x, y); var b = moved.At(x + 37, y - 120);
                    if (Ink(a) != Ink(b)) diff++;
                }
            Assert.True(diff < ink / 20, $"{diff} of {ink} inked pixels differ between the text and its moved copy");
            // The move of 120 exceeds the box's height of 80, so the text's new place cannot
            // overlap the box and any ink found here is left over.
            Assert.True(moved.Count(box, Ink) < ink / 10, "the text is still drawn at its old place");
        }
        finally
        {
            _w.OnGame(_ => { if (text != null) EngineObject.Destroy(text.transform.parent!.gameObject); });
            _w.WaitFrames(2);
        }
    }
}
