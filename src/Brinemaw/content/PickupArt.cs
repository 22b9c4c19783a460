/*
 * Draws the pickup artwork in code on Skia canvases and hands it out as cached sprites. An
 * accessor clamps its index and reads a Lazy, whose first read runs the matching painter and keeps
 * the result for later reads. A painter opens its own VectorArt, lays shapes down from back to
 * front with the small helpers at the top, and turns the canvas into a sprite at the end. The
 * painters share only read-only colour tables, so they can run side by side, and Warm depends on
 * that. No call order is needed: without Warm, a picture is painted when it is first asked for.
 */
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.MonoGame;
using SkiaSharp;

namespace Brinemaw.Content;

/// <summary>
/// Pictures of what lies in the sea besides the fish, painted once per process: five levels of grass
/// (sprout, sea lettuce, kelp with bladders, a shell overgrown with sea grapes, a flowering weed bouquet),
/// five of meat (krill, shrimp, an open clam, a fish chunk, a steak with its bone), corpses in three sizes,
/// bounty orbs, copper, silver and gold coins, and a bubble icon per buff. Every picture is 128 pixels to
/// the unit (256 for the largest), centred, so a template sets its size by scale.
/// </summary>
public static class PickupArt
{
    /// <summary>
    /// Serves both as the canvas side and as the scale given to ToSprite, so a square picture comes
    /// out one unit wide. The painters' coordinates are written out for a 128 pixel canvas with its
    /// middle at (64, 64), and y grows downwards; changing this number alone would not move or
    /// resize the drawings.
    /// </summary>
    public const int Px = 128;

    /// <summary>
    /// Unpacks red, green and blue from 0xRRGGBB into the range 0 to 1 and ignores any higher bits;
    /// opacity comes only from the second argument. For example 0x9cf06a gives about 0.61, 0.94,
    /// 0.42.
    /// </summary>
    static Color C(uint rgb, float a = 1) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);
    static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    /// <summary>
    /// Builds a pointed blade from two quadratic curves, base to tip and back. A quadratic curve
    /// reaches only half way to its control point, so pushing the control points out by width on
    /// either side makes a blade about width across at its widest. Base and tip must differ,
    /// because normalising a zero vector gives NaN.
    /// </summary>
    static SKPath Leaf(float baseX, float baseY, float tipX, float tipY, float width)
    {
        var d = new Vector2(tipX - baseX, tipY - baseY);
        // Turning (x, y) into (-y, x) gives the direction square to the blade's axis, so the bulge
        // is the same whichever way the leaf points.
        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * width;
        var m1 = new Vector2(baseX, baseY) + d * 0.45f + n;
        var m2 = new Vector2(baseX, baseY) + d * 0.45f - n;
        var p = new SKPath();
        p.MoveTo(baseX, baseY);
        p.QuadTo(m1.X, m1.Y, tipX, tipY);
        p.QuadTo(m2.X, m2.Y, baseX, baseY);
        p.Close();
        return p;
    }

    /// <summary>
    /// The gradient runs between two canvas points, not along the shape. Leaves given the same
    /// points are therefore lit as one plant: with light starting at y 20 and dark at y 104, a
    /// blade whose tip is at y 44 begins already 29 percent of the way to the dark colour.
    /// </summary>
    static void Shade(VectorArt v, SKPath shape, Color light, Color dark, Vector2 from, Vector2 to)
    {
        using var paint = VectorArt.LinearGradient(from, to, (0f, light), (1f, dark));
        v.DrawPath(shape, paint);
    }

    /// <summary>
    /// A stroke is centred on the path, so half its width falls outside the shape and half covers
    /// the fill. Call it after the fill, or the inner half is painted over.
    /// </summary>
    static void Outline(VectorArt v, SKPath shape, Color c, float w)
    {
        using var s = VectorArt.Stroke(c, w);
        v.DrawPath(shape, s);
    }

    /// <summary>
    /// A translucent white patch that only reads as a highlight when it lies on top, so the
    /// painters call it after the fills and outlines it should cover.
    /// </summary>
    static void Shine(VectorArt v, float x, float y, float rx, float ry, float a = 0.55f)
    {
        using var f = VectorArt.Fill(C(0xffffff, a));
        v.FillEllipse(x, y, rx, ry, f);
    }

    // ------------------------------------------------------------------ grass

    static Sprite PaintGrass(int level)
    {
        using var v = new VectorArt(Px, Px);
        var ink = C(0x123a24, 0.9f);
        // Levels 0 to 4 arrive here from the clamped accessor; the default branch is level 4. The
        // cases only draw and then break, so they share the one ToSprite call at the end and its
        // lowered pivot.
        switch (level)
        {
            case 0:
            {
                // a sprout of three blades on a little clump of sand
                using (var sand = VectorArt.Fill(C(0xc9b27a))) v.FillEllipse(64, 106, 26, 9, sand);
                // The tuples hold tip x, tip y and width. The blades grow from one point over the
                // sand, which is painted first so that their feet cover it, and a later blade
                // overlaps the one before.
                foreach (var (tx, ty, w) in new[] { (42f, 38f, 7f), (66f, 22f, 8f), (88f, 44f, 7f) })
                {
                    var leaf = Leaf(64, 104, tx, ty, w);
                    Shade(v, leaf, C(0x9cf06a), C(0x2f8f3a), new(64, 20), new(64, 104));
                    Outline(v, leaf, ink, 2.5f);
                }
                break;
            }
            case 1:
            {
                // a ruffled sheet of sea lettuce
                var pts = new List<Vector2>();
                // Alternating radii of 49 and 37 make seven ruffles. The number of points must
                // stay even, or two long radii would meet where the ring closes. Point 0 lands at
                // (113, 66) and point 1 at about (97, 79), the height being squashed to 0.8.
                for (int i = 0; i < 14; i++)
                {
                    float a = i * MathF.Tau / 14;
                    float r = 40 + (i % 2 == 0 ? 9 : -3);
                    pts.Add(new Vector2(64 + MathF.Cos(a) * r, 66 + MathF.Sin(a) * r * 0.8f));
                }
                var sheet = VectorArt.SmoothClosed(pts);
                using (var g = VectorArt.RadialGradient(new(56, 54), 56, (0f, C(0xc8ff8a)), (0.6f, C(0x63c94a)), (1f, C(0x2b7d35)))) v.DrawPath(sheet, g);
                Outline(v, sheet, ink, 2.5f);
                using var vein = VectorArt.Stroke(C(0xeaffc8, 0.55f), 2.5f);
                for (int i = 0; i < 5; i++)
                {
                    // Zero means straight up once the quarter turn is taken off below. The five
                    // veins fan from about 34 degrees left of upright, at -0.6, to roughly level
                    // on the right, at 1.6.
                    float a = -0.6f + i * 0.55f;
                    v.canvas.DrawLine(64, 80, 64 + MathF.Cos(a - MathF.PI / 2) * 34, 80 + MathF.Sin(a - MathF.PI / 2) * 34, vein);
                }
                Shine(v, 50, 46, 12, 6);
                break;
            }
            case 2:
            {
                // a kelp bunch: wavy straps with round air bladders
                for (int s = 0; s < 3; s++)
                {
                    // Straps stand at x 44, 64 and 84. The terms with s in the curves below shift
                    // the tips to 38, 62 and 86 and change the bend, so the three are not copies
                    // of one another.
                    float x0 = 44 + s * 20;
                    var path = new SKPath();
                    path.MoveTo(x0 - 5, 118);
                    path.CubicTo(x0 - 20, 86, x0 + 18, 52, x0 - 6 + s * 4, 12);
                    path.CubicTo(x0 + 24 - s * 6, 50, x0 - 4, 86, x0 + 7, 118);
                    path.Close();
                    Shade(v, path, C(0xb7d94a), C(0x5a7a1f), new(0, 10), new(0, 118));
                    Outline(v, path, C(0x2e3f10, 0.9f), 2.5f);
                }
                // Bladders go on after the last strap, so none is hidden behind a later one. Their
                // gradient centre sits two pixels up and left of the circle's, which makes them
                // look round.
                foreach (var (x, y, r) in new[] { (46f, 50f, 8f), (72f, 34f, 9f), (84f, 72f, 7f), (56f, 84f, 6f) })
                {
                    using (var b = VectorArt.RadialGradient(new(x - 2, y - 2), r, (0f, C(0xf6e27a)), (1f, C(0xa88a22)))) v.FillCircle(x, y, r, b);
                    Shine(v, x - 2.5f, y - 3, r * 0.35f, r * 0.25f, 0.7f);
                }
                break;
            }
            case 3:
            {
                // a scallop shell grown over with bunches of green sea grapes
                var shell = new SKPath();
                shell.MoveTo(22, 92);
                shell.CubicTo(18, 40, 110, 40, 106, 92);
                shell.LineTo(76, 106); shell.LineTo(52, 106); shell.Close();
                Shade(v, shell, C(0xffe0c4), C(0xc98a62), new(0, 40), new(0, 106));
                // The ribs fan out from the hinge at (64, 104). Their upper ends follow the arched
                // rim: the middle rib, i = 3, reaches y 52 and the outer two stop at y 64.
                using (var rib = VectorArt.Stroke(C(0x9c5e3c, 0.55f), 2.5f))
                    for (int i = 0; i < 7; i++) { float x = 30 + i * 11.3f; v.canvas.DrawLine(64, 104, x, 52 + MathF.Abs(3 - i) * 4, rib); }
                Outline(v, shell, C(0x5a3320, 0.9f), 2.5f);
                // The fixed seed gives the same bunch on each run. The draws are taken in the
                // order x, y, radius, so adding, removing or swapping one rearranges the grapes
                // that follow.
                var rng = new Random(7);
                for (int i = 0; i < 22; i++)
                {
                    // The last term lets the bunch droop at its sides: at x 64 a grape lies
                    // between y 26 and 66, while at x 30 the same range sits about 12 pixels
                    // lower.
                    float x = 30 + (float)rng.NextDouble() * 68, y = 26 + (float)rng.NextDouble() * 40 + MathF.Abs(x - 64) * 0.35f;
                    float r = 5 + (float)rng.NextDouble() * 3;
                    using (var g = VectorArt.RadialGradient(new(x - 2, y - 2), r, (0f, C(0xd2ff9a)), (1f, C(0x2f9a44)))) v.FillCircle(x, y, r, g);
                    // Outlined inside the loop rather than afterwards, so a later grape covers
                    // part of an earlier one's rim and the bunch looks piled up.
                    using (var o = VectorArt.Stroke(C(0x16502a, 0.7f), 1.2f)) v.canvas.DrawCircle(x, y, r, o);
                }
                Shine(v, 50, 34, 8, 4, 0.6f);
                break;
            }
            default:
            {
                // a flowering weed bouquet, the richest grass of the sea
                var rng = new Random(11);
                for (int i = 0; i < 9; i++)
                {
                    // Leaf 4 points straight up, and the others lean away from it in steps of 0.28
                    // radians, up to about 64 degrees on either side. Leaves are drawn from left
                    // to right, so each overlaps its left neighbour.
                    float a = -MathF.PI / 2 + (i - 4) * 0.28f;
                    float len = 52 + (float)rng.NextDouble() * 14;
                    var leaf = Leaf(64, 112, 64 + MathF.Cos(a) * len, 112 + MathF.Sin(a) * len, 8);
                    Shade(v, leaf, C(0x7cf08a), C(0x1f7a4a), new(64, 40), new(64, 112));
                    Outline(v, leaf, ink, 2f);
                }
                foreach (var (x, y, hue) in new[] { (40f, 42f, 0xff7ab8u), (64f, 26f, 0xffd45au), (88f, 42f, 0x9a8cffu), (54f, 60f, 0xff9a5au), (78f, 62f, 0xff7ab8u) })
                {
                    for (int p = 0; p < 5; p++)
                    {
                        float a = p * MathF.Tau / 5;
                        // The gradient is centred on the flower, not on the petal, so the five
                        // discs share one white middle and reach the full hue 10 pixels out.
                        using var petal = VectorArt.RadialGradient(new(x, y), 10, (0f, C(0xffffff)), (1f, C(hue)));
                        v.FillEllipse(x + MathF.Cos(a) * 5.5f, y + MathF.Sin(a) * 5.5f, 5.5f, 5.5f, petal);
                    }
                    using (var heart = VectorArt.Fill(C(0xfff2a0))) v.FillCircle(x, y, 3.2f, heart);
                }
                break;
            }
        }
        // grass stands on its base: the picture's foot is a little below the item's centre
        return v.ToSprite("Grass_Lv" + (level + 1), Px, new Vector2(0.5f, 0.3f));
    }

    // ------------------------------------------------------------------ meat

    static Sprite PaintMeat(int level)
    {
        // No pivot is passed to ToSprite for meat, unlike grass, because these pictures float
        // about their middle instead of standing on a foot.
        using var v = new VectorArt(Px, Px);
        var ink = C(0x4a1414, 0.9f);
        // As with grass, the default branch is the top level, 4, and the cases fall out to one
        // shared return.
        switch (level)
        {
            case 0:
            {
                // a curled pink krill with a black eye
                var body = new SKPath();
                body.MoveTo(30, 70);
                // Three curves make one closed outline: the back from tail to head, the turn under
                // the head, then a hollow underside. That last inward curve is what makes the body
                // look curled.
                body.CubicTo(30, 34, 96, 30, 100, 62);
                body.CubicTo(98, 74, 88, 76, 82, 70);
                body.CubicTo(74, 52, 46, 54, 42, 78);
                body.Close();
                Shade(v, body, C(0xffb4a0), C(0xe0584a), new(0, 34), new(0, 80));
                Outline(v, body, ink, 2.5f);
                using (var seg = VectorArt.Stroke(C(0xa8302a, 0.6f), 2))
                    for (int i = 0; i < 4; i++) { float x = 48 + i * 12; v.canvas.DrawLine(x, 46 - i * 0.5f, x + 4, 60, seg); }
                using (var leg = VectorArt.Stroke(C(0xe07060), 2))
                    for (int i = 0; i < 5; i++) v.canvas.DrawLine(50 + i * 8, 62, 46 + i * 8, 76, leg);
                using (var eye = VectorArt.Fill(C(0x101010))) v.FillCircle(92, 56, 4, eye);
                Shine(v, 62, 42, 10, 3.5f);
                break;
            }
            case 1:
            {
                // a shrimp with its fan tail and feelers
                var body = new SKPath();
                body.MoveTo(20, 60);
                body.CubicTo(24, 30, 92, 26, 104, 54);
                body.CubicTo(106, 70, 92, 80, 78, 78);
                body.CubicTo(60, 76, 40, 82, 28, 74);
                body.Close();
                Shade(v, body, C(0xffc89a), C(0xf0643c), new(0, 28), new(0, 82));
                Outline(v, body, ink, 2.5f);
                // The inner point at (10, 76) lies between the two outer tips and cuts the fork
                // into the fan. The tail goes on after the body, so its root covers the body's
                // outline there.
                var tail = new SKPath();
                tail.MoveTo(24, 66); tail.LineTo(6, 50); tail.LineTo(10, 76); tail.LineTo(6, 92); tail.Close();
                Shade(v, tail, C(0xffa06a), C(0xd24a2a), new(0, 50), new(0, 92));
                Outline(v, tail, ink, 2f);
                using (var seg = VectorArt.Stroke(C(0xffe6d0, 0.6f), 2.5f))
                    for (int i = 0; i < 5; i++) { float x = 36 + i * 12; v.canvas.DrawLine(x, 40, x - 3, 74, seg); }
                using (var feeler = VectorArt.Stroke(C(0xd04a30), 1.8f))
                {
                    var f = new SKPath(); f.MoveTo(100, 50); f.QuadTo(118, 20, 124, 34); v.DrawPath(f, feeler);
                    var g = new SKPath(); g.MoveTo(102, 54); g.QuadTo(122, 40, 126, 58); v.DrawPath(g, feeler);
                }
                using (var eye = VectorArt.Fill(C(0x101010))) v.FillCircle(94, 50, 4.5f, eye);
                Shine(v, 60, 38, 16, 4.5f);
                break;
            }
            case 2:
            {
                // an open clam with its soft meat and a pearl
                var lower = new SKPath();
                lower.MoveTo(14, 72); lower.CubicTo(20, 118, 108, 118, 114, 72); lower.Close();
                Shade(v, lower, C(0xb9c8e0), C(0x56668a), new(0, 72), new(0, 112));
                Outline(v, lower, C(0x232a44), 2.5f);
                var upper = new SKPath();
                upper.MoveTo(18, 64); upper.CubicTo(22, 16, 106, 16, 110, 64); upper.Close();
                Shade(v, upper, C(0xd6e0f2), C(0x7484a8), new(0, 16), new(0, 64));
                Outline(v, upper, C(0x232a44), 2.5f);
                using (var rib = VectorArt.Stroke(C(0x465478, 0.5f), 2))
                    for (int i = 0; i < 6; i++) v.canvas.DrawLine(64, 62, 26 + i * 15, 28 + MathF.Abs(2.5f - i) * 5, rib);
                // The upper shell ends at y 64 and the lower begins at y 72. The meat is painted
                // after both so that it lies across this opening, and the pearl follows so that it
                // rests on the meat.
                using (var meat = VectorArt.RadialGradient(new(58, 70), 34, (0f, C(0xffd8cc)), (1f, C(0xe88a7a)))) v.FillEllipse(64, 74, 36, 12, meat);
                using (var pearl = VectorArt.RadialGradient(new(70, 70), 8, (0f, C(0xffffff)), (1f, C(0xd8d0f0)))) v.FillCircle(72, 72, 7, pearl);
                Shine(v, 48, 34, 14, 5);
                break;
            }
            case 3:
            {
                // a chunk of fish: pink flesh, silver skin on top, the layered grain of the fillet
                var chunk = new SKPath();
                chunk.MoveTo(14, 58); chunk.CubicTo(22, 24, 100, 18, 116, 48);
                chunk.LineTo(110, 92); chunk.CubicTo(80, 106, 40, 108, 18, 94); chunk.Close();
                Shade(v, chunk, C(0xffb8a8), C(0xe0685a), new(0, 30), new(0, 104));
                // The skin repeats the chunk's start point and first curve exactly, then returns
                // along a shallower one. Change that upper curve in both paths together, or the
                // skin will no longer meet the edge of the flesh.
                var skin = new SKPath();
                skin.MoveTo(14, 58); skin.CubicTo(22, 24, 100, 18, 116, 48); skin.CubicTo(96, 34, 40, 38, 14, 58); skin.Close();
                Shade(v, skin, C(0xe8f2ff), C(0x7890a8), new(0, 20), new(0, 54));
                using (var grain = VectorArt.Stroke(C(0xffe8e0, 0.7f), 3))
                    for (int i = 0; i < 4; i++) { var g = new SKPath(); float x = 34 + i * 20; g.MoveTo(x, 50); g.QuadTo(x + 12, 72, x, 98); v.DrawPath(g, grain); }
                // Held back until the skin and grain are down, so the dark edge covers the seam
                // where the skin meets the rim.
                Outline(v, chunk, ink, 3f);
                Shine(v, 50, 36, 18, 4, 0.7f);
                break;
            }
            default:
            {
                // a thick steak cut with the backbone through it, the prize of the sea
                var steak = new SKPath();
                var pts = new List<Vector2>();
                for (int i = 0; i < 12; i++)
                {
                    float a = i * MathF.Tau / 12;
                    // Every third point is pushed out from 48 to 52, giving four soft corners.
                    // Twelve points divide evenly by three, so the pattern also meets where the
                    // ring closes.
                    float r = 48 + (i % 3 == 0 ? 4 : 0);
                    pts.Add(new Vector2(64 + MathF.Cos(a) * r, 64 + MathF.Sin(a) * r * 0.82f));
                }
                steak = VectorArt.SmoothClosed(pts);
                using (var g = VectorArt.RadialGradient(new(58, 56), 56, (0f, C(0xffc4b4)), (0.7f, C(0xf07a66)), (1f, C(0xb8443a)))) v.DrawPath(steak, g);
                using (var rind = VectorArt.Stroke(C(0xdce8f4), 6)) v.DrawPath(steak, rind);
                // The ink follows the same path as the 6 pixel rind and is 2.5 wide, so about 1.75
                // pixels of pale rind stay visible on either side of it. Swapping the two strokes
                // would bury the ink.
                Outline(v, steak, ink, 2.5f);
                using (var grain = VectorArt.Stroke(C(0xffe6dc, 0.65f), 2.5f))
                    for (int ring = 1; ring <= 3; ring++) v.canvas.DrawOval(64, 66, ring * 12, ring * 9, grain);
                // The innermost grain ring measures 12 by 9 from its centre and the bone has a
                // radius of 10, so the bone hides the ring's top and bottom and leaves only its
                // sides showing.
                using (var bone = VectorArt.RadialGradient(new(62, 64), 12, (0f, C(0xffffff)), (1f, C(0xd8ccb8)))) v.FillCircle(64, 66, 10, bone);
                using (var marrow = VectorArt.Fill(C(0xc07060))) v.FillCircle(64, 66, 3.5f, marrow);
                Shine(v, 44, 36, 14, 5, 0.6f);
                break;
            }
        }
        return v.ToSprite("Meat_Lv" + (level + 1), Px);
    }

    // ------------------------------------------------------------------ corpse

    /// <summary>A dead fish belly up: pale, grey-blue body, a crossed-out eye, bite marks; larger ones more ragged.</summary>
    static Sprite PaintCorpse(int size)
    {
        // Twice as wide as high, so at 128 pixels to the unit a corpse is two units by one before
        // scaling. These numbers do not follow Px. The head is on the right.
        int w = 256, h = 128;
        using var v = new VectorArt(w, h);
        var body = new SKPath();
        body.MoveTo(40, 64);
        body.CubicTo(60, 18, 180, 14, 214, 60);
        body.CubicTo(184, 108, 70, 110, 40, 64);
        body.Close();
        var tail = new SKPath();
        tail.MoveTo(48, 64); tail.LineTo(8, 30); tail.QuadTo(22, 64, 8, 98); tail.Close();
        var hue = size switch { 0 => 0x9fb4c4u, 1 => 0x8ea2c2u, _ => 0x8c8fb8u };
        // The tail is painted before the body: its root at x 48 reaches past the body's left end
        // at x 40, and the body then covers the join.
        Shade(v, tail, C(hue), Mix(C(hue), Color.black, 0.4f), new(0, 30), new(0, 98));
        Outline(v, tail, C(0x1c2330), 3);
        Shade(v, body, Mix(C(hue), Color.white, 0.5f), Mix(C(hue), Color.black, 0.25f), new(0, 16), new(0, 108));
        // the pale belly turned up
        using (var belly = VectorArt.Fill(C(0xf2eee0, 0.8f))) v.FillEllipse(130, 40, 70, 16, belly);
        // ribs where the flesh was bitten away
        using (var rib = VectorArt.Stroke(C(0xf4f0e4), 4))
            for (int i = 0; i < 3 + size; i++) { float x = 92 + i * 18; v.canvas.DrawLine(x, 52, x + 6, 86, rib); }
        using (var bite = VectorArt.Fill(C(0x5a2a2e, 0.85f)))
        {
            // Damage grows with size. The first bite has a radius of 10, 13 or 16, the second
            // appears from size 1 with 10 or 12, and the third only at size 2.
            v.FillCircle(150, 96, 10 + size * 3, bite);
            if (size >= 1) v.FillCircle(176, 90, 8 + size * 2, bite);
            if (size >= 2) v.FillCircle(106, 98, 9, bite);
        }
        // Drawn after the bites, so the line of the belly still runs across them and the fish
        // keeps its outline.
        Outline(v, body, C(0x1c2330), 3);
        // the crossed-out eye
        using (var eyeBack = VectorArt.Fill(C(0xffffff))) v.FillCircle(188, 58, 11, eyeBack);
        using (var x = VectorArt.Stroke(C(0x1c2330), 4))
        {
            v.canvas.DrawLine(181, 51, 195, 65, x);
            v.canvas.DrawLine(195, 51, 181, 65, x);
        }
        Shine(v, 140, 30, 30, 5, 0.45f);
        return v.ToSprite("Corpse" + size, 128);
    }

    // ------------------------------------------------------------------ bounty, coins, buffs

    /// <summary>A glowing orb of life: bright core, soft halo and a ring; the big one carries a star.</summary>
    static Sprite PaintBounty(bool big)
    {
        using var v = new VectorArt(Px, Px);
        // The halo fades to nothing at radius 62, just inside the canvas's half width of 64, so no
        // square edge shows around the glow. The coin, buff and food glows keep to the same limit.
        using (var halo = VectorArt.RadialGradient(new(64, 64), 62, (0f, C(0xffffff, 0.9f)), (0.35f, C(0xffffff, 0.5f)), (1f, C(0xffffff, 0)))) v.FillCircle(64, 64, 62, halo);
        using (var core = VectorArt.RadialGradient(new(58, 56), 28, (0f, C(0xffffff)), (1f, C(0xf0f0f0, 0.9f)))) v.FillCircle(64, 64, big ? 26 : 20, core);
        using (var ring = VectorArt.Stroke(C(0xffffff, 0.85f), 3)) v.canvas.DrawCircle(64, 64, big ? 36 : 30, ring);
        if (big)
        {
            var star = new SKPath();
            // Ten points 36 degrees apart alternate between radius 20 and 8, which gives five
            // tips. Starting at minus a quarter turn puts the first tip straight up, at (64, 44).
            for (int i = 0; i < 10; i++)
            {
                float a = -MathF.PI / 2 + i * MathF.PI / 5;
                float r = i % 2 == 0 ? 20 : 8;
                float x = 64 + MathF.Cos(a) * r, y = 64 + MathF.Sin(a) * r;
                if (i == 0) star.MoveTo(x, y); else star.LineTo(x, y);
            }
            star.Close();
            using var s = VectorArt.Fill(C(0xfff6c0));
            v.DrawPath(star, s);
        }
        return v.ToSprite(big ? "BigBounty" : "Bounty", Px);
    }

    /// <summary>
    /// Indexed by coin type. The number of entries has to agree with the length of _coin and with
    /// the clamps in Coin and CoinColour.
    /// </summary>
    static readonly (uint face, uint rim, uint dark)[] CoinColours = [(0xf0a060, 0xb8642c, 0x6a3414), (0xf2f6fa, 0xa8b4c4, 0x56627a), (0xffe066, 0xe0a020, 0x8a5a08)];

    static Sprite PaintCoin(int type)
    {
        var (face, rim, dark) = CoinColours[type];
        using var v = new VectorArt(Px, Px);
        // Full strength lasts to 0.6 of 62, about 37 pixels, which the coin of radius 44 hides.
        // Only the fading part shows, starting at an alpha of roughly 0.33 beside the rim.
        using (var glow = VectorArt.RadialGradient(new(64, 64), 62, (0.6f, C(face, 0.45f)), (1f, C(face, 0)))) v.FillCircle(64, 64, 62, glow);
        // A dark disc of the coin's own size set three pixels lower. The rim disc painted next
        // leaves only a crescent of it at the bottom, which reads as the coin's thickness.
        using (var edge = VectorArt.Fill(C(dark))) v.FillCircle(64, 67, 44, edge);
        using (var r = VectorArt.LinearGradient(new(20, 20), new(108, 108), (0f, Mix(C(rim), Color.white, 0.4f)), (1f, C(rim)))) v.FillCircle(64, 64, 44, r);
        // Ten pixels smaller in radius than the disc below it, so what stays uncovered becomes the
        // raised rim.
        using (var f = VectorArt.RadialGradient(new(52, 50), 46, (0f, Mix(C(face), Color.white, 0.5f)), (1f, C(face)))) v.FillCircle(64, 64, 34, f);
        // a little fish stamped on the face
        var fish = new SKPath();
        fish.MoveTo(44, 64); fish.CubicTo(52, 48, 76, 46, 86, 64); fish.CubicTo(76, 82, 52, 80, 44, 64); fish.Close();
        fish.MoveTo(46, 64); fish.LineTo(36, 54); fish.LineTo(36, 74); fish.Close();
        using (var stamp = VectorArt.Fill(Mix(C(rim), Color.black, 0.2f))) v.DrawPath(fish, stamp);
        using (var eye = VectorArt.Fill(C(face))) v.FillCircle(78, 61, 3, eye);
        using (var o = VectorArt.Stroke(C(dark), 2.5f)) v.canvas.DrawCircle(64, 64, 44, o);
        Shine(v, 48, 40, 12, 6, 0.75f);
        return v.ToSprite("Coin" + type, Px);
    }

    /// <summary>
    /// Indexed by buff type, in the order of the cases in PaintBuff. BuffColour returns the same
    /// entry that tints the bubble, so effects coloured with it match the icon. A new buff needs an
    /// entry here, a case, a longer _buff and wider clamps.
    /// </summary>
    static readonly uint[] BuffColours = [0x4ad8ff, 0x9a8cff, 0xff6a5a, 0xffd23a, 0x5aef7a, 0xff8ad8];

    /// <summary>A bubble holding the buff's sign: speed chevrons, a shield, a fang, a lightning bolt, a cross, a swirl.</summary>
    static Sprite PaintBuff(int type)
    {
        var tint = C(BuffColours[type]);
        using var v = new VectorArt(Px, Px);
        using (var halo = VectorArt.RadialGradient(new(64, 64), 62, (0.55f, tint.WithAlpha(0.5f)), (1f, tint.WithAlpha(0)))) v.FillCircle(64, 64, 62, halo);
        using (var bubble = VectorArt.RadialGradient(new(54, 50), 48, (0f, Mix(tint, Color.white, 0.75f)), (0.8f, tint), (1f, Mix(tint, Color.black, 0.35f)))) v.FillCircle(64, 64, 42, bubble);
        using (var rim = VectorArt.Stroke(C(0xffffff, 0.9f), 3)) v.canvas.DrawCircle(64, 64, 42, rim);
        var sign = new SKPath();
        // The cases only build the path; painting waits until after the switch, because the swirl
        // is drawn differently from the closed signs.
        switch (type)
        {
            case 0: // chevrons
                // Each chevron is a closed band 8 pixels thick instead of a bent line, so it can
                // be filled like the other signs. They span x 46 to 70 and 64 to 88.
                for (int i = 0; i < 2; i++) { float x = 46 + i * 18; sign.MoveTo(x, 44); sign.LineTo(x + 16, 64); sign.LineTo(x, 84); sign.LineTo(x + 8, 84); sign.LineTo(x + 24, 64); sign.LineTo(x + 8, 44); sign.Close(); }
                break;
            case 1: // shield
                sign.MoveTo(64, 38); sign.LineTo(86, 46); sign.CubicTo(86, 70, 78, 82, 64, 90); sign.CubicTo(50, 82, 42, 70, 42, 46); sign.Close();
                break;
            case 2: // fang
                sign.MoveTo(46, 42); sign.LineTo(82, 42); sign.CubicTo(80, 62, 72, 80, 64, 92); sign.CubicTo(56, 80, 48, 62, 46, 42); sign.Close();
                break;
            case 3: // bolt
                sign.MoveTo(70, 36); sign.LineTo(48, 68); sign.LineTo(62, 68); sign.LineTo(56, 92); sign.LineTo(80, 58); sign.LineTo(66, 58); sign.Close();
                break;
            case 4: // cross
                // Both bars run in the same direction under the path's default winding rule, so
                // the square where they cross is filled and not cut out.
                sign.AddRoundRect(new SKRect(56, 40, 72, 88), 4, 4);
                sign.AddRoundRect(new SKRect(40, 56, 88, 72), 4, 4);
                break;
            default: // swirl
                // Forty steps of 0.32 radians make about two turns while the radius grows from 4
                // to 28. The path is left open on purpose of the stroke below.
                for (int i = 0; i <= 40; i++)
                {
                    float a = i * 0.32f, r = 4 + i * 0.6f;
                    float x = 64 + MathF.Cos(a) * r, y = 64 + MathF.Sin(a) * r;
                    if (i == 0) sign.MoveTo(x, y); else sign.LineTo(x, y);
                }
                break;
        }
        // The swirl is an open line, and filling it would join its ends into a blob, so it is
        // stroked instead. This test must name the same type that reaches the default case above.
        if (type == 5)
        {
            using var s = VectorArt.Stroke(C(0xffffff), 6);
            v.DrawPath(sign, s);
        }
        else
        {
            using var s = VectorArt.Fill(C(0xffffff));
            v.DrawPath(sign, s);
            using var o = VectorArt.Stroke(Mix(tint, Color.black, 0.5f), 2);
            v.DrawPath(sign, o);
        }
        Shine(v, 48, 40, 12, 6, 0.8f);
        return v.ToSprite("Buff" + type, Px);
    }

    static Sprite PaintGlow(uint tint)
    {
        using var v = new VectorArt(Px, Px);
        // a soft disc with four faint rays, so its quarter turn shows
        using (var g = VectorArt.RadialGradient(new(64, 64), 62, (0f, C(tint, 0.9f)), (0.45f, C(tint, 0.4f)), (1f, C(tint, 0)))) v.FillCircle(64, 64, 62, g);
        var rays = new SKPath();
        for (int i = 0; i < 4; i++)
        {
            // Rays lie a quarter turn apart and open 0.12 radians to either side, which makes them
            // about 15 pixels wide at their far end.
            float a = i * MathF.PI / 2;
            rays.MoveTo(64, 64);
            rays.LineTo(64 + MathF.Cos(a - 0.12f) * 62, 64 + MathF.Sin(a - 0.12f) * 62);
            rays.LineTo(64 + MathF.Cos(a + 0.12f) * 62, 64 + MathF.Sin(a + 0.12f) * 62);
            rays.Close();
        }
        using (var r = VectorArt.RadialGradient(new(64, 64), 62, (0f, C(0xffffff, 0.5f)), (1f, C(tint, 0)))) v.DrawPath(rays, r);
        // The tint is part of the name, as in FoodGlowc8ff9a, so the glows made by this one
        // painter can be told apart.
        return v.ToSprite("FoodGlow" + tint.ToString("x6"), Px);
    }

    /// <summary>
    /// The lambda's i belongs to its own element, so each Lazy keeps its own level. A Lazy built
    /// this way runs its painter once even if several threads ask together, and the others wait; if
    /// the painter throws, the same exception returns on later reads. The length must cover the
    /// range clamped in Grass, and the arrays below pair with their accessors likewise.
    /// </summary>
    static readonly Lazy<Sprite>[] _grass = Enumerable.Range(0, 5).Select(i => new Lazy<Sprite>(() => PaintGrass(i))).ToArray();
    static readonly Lazy<Sprite>[] _meat = Enumerable.Range(0, 5).Select(i => new Lazy<Sprite>(() => PaintMeat(i))).ToArray();
    static readonly Lazy<Sprite>[] _corpse = Enumerable.Range(0, 3).Select(i => new Lazy<Sprite>(() => PaintCorpse(i))).ToArray();
    static readonly Lazy<Sprite>[] _coin = Enumerable.Range(0, 3).Select(i => new Lazy<Sprite>(() => PaintCoin(i))).ToArray();
    static readonly Lazy<Sprite>[] _buff = Enumerable.Range(0, 6).Select(i => new Lazy<Sprite>(() => PaintBuff(i))).ToArray();
    static readonly Lazy<Sprite> _bounty = new(() => PaintBounty(false));
    static readonly Lazy<Sprite> _bigBounty = new(() => PaintBounty(true));
    static readonly Lazy<Sprite> _glow = new(() => PaintGlow(0xffffff));
    static readonly Lazy<Sprite> _grassGlow = new(() => PaintGlow(0xc8ff9a));
    static readonly Lazy<Sprite> _meatGlow = new(() => PaintGlow(0xffc89a));

    /// <summary>
    /// Out of range levels give the nearest picture instead of an exception: -1 returns level 0 and
    /// 9 returns level 4. The other indexed accessors clamp in the same way.
    /// </summary>
    public static Sprite Grass(int level) => _grass[Math.Clamp(level, 0, 4)].Value;
    public static Sprite Meat(int level) => _meat[Math.Clamp(level, 0, 4)].Value;
    public static Sprite Corpse(int size) => _corpse[Math.Clamp(size, 0, 2)].Value;
    public static Sprite Coin(int type) => _coin[Math.Clamp(type, 0, 2)].Value;
    public static Sprite Buff(int type) => _buff[Math.Clamp(type, 0, 5)].Value;
    public static Sprite Bounty => _bounty.Value;
    public static Sprite BigBounty => _bigBounty.Value;
    public static Sprite Glow => _glow.Value;
    public static Sprite GrassGlow => _grassGlow.Value;
    public static Sprite MeatGlow => _meatGlow.Value;
    /// <summary>
    /// Reads the table only, so asking for a colour does not cause the icon to be painted.
    /// </summary>
    public static Color BuffColour(int type) => C(BuffColours[Math.Clamp(type, 0, 5)]);
    public static Color CoinColour(int type) => C(CoinColours[Math.Clamp(type, 0, 2)].face);

    /// <summary>Paints every picture of the sea's pickups now (on a loading worker), so the first one seen in a match does not.</summary>
    public static void Warm()
    {
        // The 27 pictures go into one flat list, so the parallel loop can spread them over the
        // workers without waiting for one set to finish before the next.
        var all = new List<Lazy<Sprite>>();
        foreach (var set in (Lazy<Sprite>[][])[_grass, _meat, _corpse, _coin, _buff]) all.AddRange(set);
        all.AddRange([_bounty, _bigBounty, _glow, _grassGlow, _meatGlow]);
        // Reading the pixels as well as the sprite brings forward any work the texture leaves
        // until they are asked for. The loop returns only when the whole list is done, and a
        // painter's failure reaches the caller wrapped in an AggregateException.
        Parallel.ForEach(all, s => _ = s.Value.texture.pixels);
    }
}
