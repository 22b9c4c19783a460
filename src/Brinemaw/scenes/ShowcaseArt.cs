/*
 * Paints the showcase's pictures in code. Each public method opens a VectorArt canvas sized in
 * pixels with y running down, paints shapes from back to front, and hands back a finished sprite,
 * or a plain texture for the fish. The methods share no state beyond the colour helper C, so they
 * can be called in any order. Where a shape is irregular, a seeded Random gives the same outline
 * for the same seed. Pivots are fractions measured from the bottom, the opposite way to the
 * canvas.
 */
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.MonoGame;
using SkiaSharp;

namespace Brinemaw.Scenes;

/// <summary>The showcase's pictures, drawn with the vector toolkit at start-up.</summary>
public static class ShowcaseArt
{
    /// <summary>
    /// Unpacks 0xRRGGBB into 0 to 1 channels: 0x5fd3e8 gives 95/255, 211/255 and 232/255, about
    /// 0.37, 0.83 and 0.91. Bits above the low 24 are masked off, so opacity can come only from a.
    /// </summary>
    static Color C(uint rgb, float a = 1) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);

    public static Sprite SeaGradient()
    {
        using var v = new VectorArt(32, 512);
        // The colour changes only with depth, so a narrow strip is enough and can be stretched
        // sideways. The stop at 0.18 falls near row 92, which keeps the bright water in a thin
        // band at the top.
        v.FillRect(0, 0, 32, 512, VectorArt.LinearGradient(new(0, 0), new(0, 512),
            (0f, C(0x5fd3e8)), (0.18f, C(0x1f8fb8)), (0.5f, C(0x0b4f7d)), (0.8f, C(0x062a4c)), (1f, C(0x03152b))));
        return v.ToSprite("SeaGradient", 32);
    }

    /// <summary>The sky above the water: pale at the horizon, deeper overhead, a few soft clouds.</summary>
    public static Sprite Sky()
    {
        using var v = new VectorArt(512, 256);
        v.FillRect(0, 0, 512, 256, VectorArt.LinearGradient(new(0, 0), new(0, 256), (0f, C(0x3d8fd6)), (0.7f, C(0x9fd8f5)), (1f, C(0xdff6ff))));
        var rng = new Random(7);
        for (int i = 0; i < 5; i++)
        {
            // The five clouds sit about 100 pixels apart with up to 30 of jitter, at heights from
            // 110 to 180. The outer ones can run past the canvas edge, since an ellipse reaches 70
            // to each side.
            float cx = 50 + i * 100 + (float)rng.NextDouble() * 30, cy = 110 + (float)rng.NextDouble() * 70;
            using var cloud = VectorArt.RadialGradient(new(cx, cy), 60, (0f, C(0xffffff, 0.75f)), (1f, C(0xffffff, 0)));
            // The gradient has faded out at 60 pixels, inside the ellipse's 70, so the ends are
            // soft. Top and bottom are cut at 18 pixels, where the alpha is still about 0.75 × 0.7
            // = 0.53, giving a flatter cloud.
            v.FillEllipse(cx, cy, 70, 18, cloud);
        }
        // The pivot is the bottom centre, so placing the sprite at the waterline puts the pale
        // horizon there.
        return v.ToSprite("Sky", 256 / 10f, new Vector2(0.5f, 0f));
    }

    /// <summary>One tile of the water's surface seen from the side: a wavy bright rim over a glow that fades into the water.</summary>
    public static Sprite Surface()
    {
        using var v = new VectorArt(512, 128);
        var path = new SKPath();
        path.MoveTo(0, 24);
        // Each pass draws one 64 pixel wave, a crest to y 18 and a trough to y 30, as a quadratic
        // curve reaches only halfway to its control point. Eight whole waves start and end at y 24
        // with the same slope, so neighbouring tiles join without a step.
        for (int x = 0; x < 512; x += 64) { path.QuadTo(x + 16, 12, x + 32, 24); path.QuadTo(x + 48, 36, x + 64, 24); }
        path.LineTo(512, 128); path.LineTo(0, 128); path.Close();
        using (var glow = VectorArt.LinearGradient(new(0, 14), new(0, 128), (0f, C(0x8fe6f7, 0.9f)), (0.35f, C(0x3fb6d8, 0.45f)), (1f, C(0x1f8fb8, 0))))
            v.DrawPath(path, glow);
        var rim = new SKPath();
        rim.MoveTo(0, 24);
        // Repeats the wave above but leaves it open, so the stroke doesn't run down the sides and
        // along the bottom. Change both loops together or the rim leaves the glow.
        for (int x = 0; x < 512; x += 64) { rim.QuadTo(x + 16, 12, x + 32, 24); rim.QuadTo(x + 48, 36, x + 64, 24); }
        using (var line = VectorArt.Stroke(C(0xf2fdff, 0.95f), 4)) v.DrawPath(rim, line);
        // The pivot is 1 - 24/128 = 0.8125 up from the bottom, the mean height of the waves, so
        // the object's position is the waterline.
        return v.ToSprite("Surface", 512 / 8f, new Vector2(0.5f, 1 - 24f / 128f));
    }

    public static Sprite LightRay()
    {
        using var v = new VectorArt(128, 512);
        using var p = VectorArt.LinearGradient(new(0, 0), new(128, 0), (0f, C(0xffffff, 0)), (0.5f, C(0xe8fbff, 1)), (1f, C(0xffffff, 0)));
        var path = new SKPath();
        // A beam 48 pixels wide at the top that spreads to the full 128 at the bottom.
        path.MoveTo(40, 0); path.LineTo(88, 0); path.LineTo(128, 512); path.LineTo(0, 512); path.Close();
        v.canvas.Save();
        v.DrawPath(path, p);
        // fade toward the bottom
        using var fade = new SKPaint { BlendMode = SKBlendMode.DstIn, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 512),
            new[] { new SKColor(255, 255, 255, 255), new SKColor(255, 255, 255, 90), new SKColor(255, 255, 255, 0) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp) };
        // DstIn multiplies what is already drawn by this paint's alpha, so it must come after the
        // beam. It leaves full strength at the top, 90/255 or about 35% halfway down, and nothing
        // at the bottom.
        v.canvas.DrawRect(0, 0, 128, 512, fade);
        return v.ToSprite("LightRay", 64, new Vector2(0.5f, 1f));
    }

    /// <summary>
    /// The seed fixes the outline and also goes into the sprite's name; top and bottom are 0xRRGGBB
    /// colours.
    /// </summary>
    public static Sprite Rock(int seed, uint top, uint bottom)
    {
        var rng = new Random(seed);
        using var v = new VectorArt(256, 160);
        var pts = new List<Vector2>();
        for (int i = 0; i <= 8; i++)
        {
            float a = MathF.PI * i / 8;
            float r = 0.75f + (float)rng.NextDouble() * 0.25f;
            // Nine points walk a half circle from left to right. With r between 0.75 and 1, the
            // middle one lies between y 8 and 45.5, so the points stay on the canvas.
            pts.Add(new Vector2(128 - MathF.Cos(a) * 120 * r, 158 - MathF.Sin(a) * 150 * r));
        }
        // The base corners are added right first, then left, to carry on round the loop; swapped,
        // the outline would cross itself.
        pts.Add(new Vector2(250, 160)); pts.Add(new Vector2(6, 160));
        using var paint = VectorArt.LinearGradient(new(0, 0), new(0, 160), (0f, C(top)), (1f, C(bottom)));
        v.DrawPath(VectorArt.SmoothClosed(pts), paint);
        return v.ToSprite("Rock" + seed, 100, new Vector2(0.5f, 0f));
    }

    public static Sprite Seaweed(int seed, uint colour)
    {
        var rng = new Random(seed);
        using var v = new VectorArt(128, 512);
        for (int s = 0; s < 3; s++)
        {
            var path = new SKPath();
            float x0 = 40 + s * 24, phase = (float)rng.NextDouble() * 6;
            path.MoveTo(x0 - 8, 512);
            var right = new List<SKPoint>();
            for (int i = 0; i <= 12; i++)
            {
                // Later fronds are taller: at i = 12 they rise 360, 408 and 456 pixels, all within
                // the 512 available.
                float y = 512 - i * 40 * (0.75f + s * 0.1f);
                float x = x0 + MathF.Sin(i * 0.7f + phase) * 14;
                // Half the frond's width, from 11 at the root to about 1.8 at the tip; the added 1
                // keeps the tip from closing to nothing.
                float w = 10 * (1 - i / 13f) + 1;
                path.LineTo(x - w, y);
                right.Add(new SKPoint(x + w, y));
            }
            // The left edge was drawn going up, so the stored right edge has to be walked from tip
            // to root to close the outline cleanly.
            right.Reverse();
            foreach (var p in right) path.LineTo(p);
            path.Close();
            using var paint = VectorArt.Fill(C(colour, 0.92f - s * 0.12f));
            v.DrawPath(path, paint);
        }
        return v.ToSprite("Seaweed" + seed, 100, new Vector2(0.5f, 0f));
    }

    public static Sprite Sand()
    {
        using var v = new VectorArt(512, 128);
        var path = new SKPath();
        path.MoveTo(0, 30);
        // The control height alternates between 18 and 32, making uneven dunes. The last pass ends
        // at x 544, beyond the canvas, so the ripple covers the right edge before the path turns
        // down.
        for (int x = 0; x <= 512; x += 32) path.QuadTo(x + 16, 18 + (x / 32 % 2) * 14, x + 32, 30);
        path.LineTo(512, 128); path.LineTo(0, 128); path.Close();
        using var p = VectorArt.LinearGradient(new(0, 20), new(0, 128), (0f, C(0x3d7d8f)), (0.4f, C(0x1d4a63)), (1f, C(0x0a2238)));
        v.DrawPath(path, p);
        return v.ToSprite("Sand", 40, new Vector2(0.5f, 1f));
    }

    public static Sprite Bubble()
    {
        using var v = new VectorArt(64, 64);
        // Nearly clear in the middle and strongest at the rim, with alpha going from 0.05 to 0.25
        // at radius 21 and 0.9 at 28, so it reads as a hollow shell.
        v.FillCircle(32, 32, 28, VectorArt.RadialGradient(new(32, 32), 28, (0f, C(0xffffff, 0.05f)), (0.75f, C(0xbfefff, 0.25f)), (1f, C(0xeaffff, 0.9f))));
        v.FillEllipse(22, 20, 8, 5, VectorArt.Fill(C(0xffffff, 0.85f)));
        return v.ToSprite("Bubble", 64);
    }

    public static Sprite Coin()
    {
        using var v = new VectorArt(64, 64);
        // The gradient's centre is up and left of the coin's, which makes the light seem to come
        // from there.
        v.FillCircle(32, 32, 29, VectorArt.RadialGradient(new(24, 22), 40, (0f, C(0xfff2a8)), (0.5f, C(0xf5c542)), (1f, C(0xb07a12))));
        using var ring = VectorArt.Stroke(C(0xffe89a, 0.9f), 3);
        v.canvas.DrawCircle(32, 32, 21, ring);
        return v.ToSprite("Coin", 100);
    }

    public static Sprite Food(uint a, uint b)
    {
        using var v = new VectorArt(64, 64);
        var pts = new List<Vector2>();
        // Radii alternate between 24 and 29. Seven is odd, so the last and first points are both
        // 24 and the lump comes out slightly lopsided.
        for (int i = 0; i < 7; i++) { float t = i * MathF.Tau / 7; float r = 24 + (i % 2) * 5; pts.Add(new(32 + MathF.Cos(t) * r, 32 + MathF.Sin(t) * r)); }
        using var p = VectorArt.RadialGradient(new(26, 24), 34, (0f, C(a)), (1f, C(b)));
        v.DrawPath(VectorArt.SmoothClosed(pts), p);
        return v.ToSprite("Food", 100);
    }

    /// <summary>A fish in side view facing right: body with a belly gradient, fins, a stripe and an eye.</summary>
    public static Texture FishSkin(uint back, uint belly, uint fin, uint stripe)
    {
        using var v = new VectorArt(512, 256);
        var cv = v.canvas;
        // tail fin
        var tail = new SKPath();
        tail.MoveTo(110, 128); tail.CubicTo(60, 90, 30, 40, 8, 30); tail.CubicTo(30, 100, 30, 156, 8, 226); tail.CubicTo(30, 216, 60, 166, 110, 128); tail.Close();
        // The tail takes the back colour where it meets the body and overlaps it by 10 pixels, so
        // the body painted later hides the joint.
        using (var tp = VectorArt.LinearGradient(new(8, 0), new(110, 0), (0f, C(fin, 0.95f)), (1f, C(back)))) v.DrawPath(tail, tp);
        // dorsal and pelvic fins
        var dorsal = new SKPath();
        dorsal.MoveTo(200, 70); dorsal.CubicTo(240, 10, 300, 8, 330, 60); dorsal.Close();
        using (var fp = VectorArt.Fill(C(fin, 0.9f))) { v.DrawPath(dorsal, fp); var pel = new SKPath(); pel.MoveTo(250, 185); pel.CubicTo(270, 235, 300, 240, 320, 188); pel.Close(); v.DrawPath(pel, fp); }
        // body
        var body = new SKPath();
        body.MoveTo(100, 128);
        body.CubicTo(160, 50, 330, 40, 430, 80);
        body.CubicTo(490, 100, 506, 120, 506, 132);
        body.CubicTo(500, 160, 460, 190, 400, 200);
        body.CubicTo(300, 215, 160, 200, 100, 128);
        body.Close();
        // Doubled stops hold each colour flat: back down to y 138, belly from y 170, with a blend
        // only between them.
        using (var bp = VectorArt.LinearGradient(new(0, 50), new(0, 210), (0f, C(back)), (0.55f, C(back)), (0.75f, C(belly)), (1f, C(belly))))
            v.DrawPath(body, bp);
        cv.Save();
        // The stripes and shine are plain ovals that reach beyond the fish, so they are clipped to
        // the body. The clip is lifted before the outline, or the outer half of that stroke would
        // be lost.
        cv.ClipPath(body, SKClipOperation.Intersect, true);
        using (var sp = VectorArt.Fill(C(stripe, 0.55f)))
        {
            cv.DrawOval(260, 120, 16, 70, sp);
            cv.DrawOval(330, 118, 12, 62, sp);
        }
        using (var shine = VectorArt.LinearGradient(new(0, 60), new(0, 130), (0f, C(0xffffff, 0.35f)), (1f, C(0xffffff, 0))))
            cv.DrawOval(320, 92, 150, 30, shine);
        cv.Restore();
        using (var outline = VectorArt.Stroke(C(0x06202f, 0.55f), 4)) v.DrawPath(body, outline);
        // gill and mouth
        using (var gill = VectorArt.Stroke(C(0x06202f, 0.45f), 5)) { var g = new SKPath(); g.MoveTo(400, 95); g.QuadTo(380, 140, 404, 185); v.DrawPath(g, gill); }
        using (var mouth = VectorArt.Stroke(C(0x3a0d14, 0.8f), 5)) { var m = new SKPath(); m.MoveTo(505, 136); m.QuadTo(480, 146, 462, 142); v.DrawPath(m, mouth); }
        // eye
        v.FillCircle(452, 112, 17, VectorArt.Fill(C(0xffffff)));
        v.FillCircle(456, 112, 10, VectorArt.Fill(C(0x0b1420)));
        v.FillCircle(459, 108, 3.5f, VectorArt.Fill(C(0xffffff)));
        return v.ToTexture("FishSkin");
    }

    /// <summary>A rounded box for nine-slicing: white so images can tint it.</summary>
    public static Sprite RoundedBox(int size, float radius, float border, bool outline = false)
    {
        using var v = new VectorArt(size, size);
        if (outline)
        {
            using var s = VectorArt.Stroke(Color.white, 3);
            // The 3 pixel stroke is centred 2 pixels in, so its outer half fits on the canvas.
            v.canvas.DrawRoundRect(2, 2, size - 4, size - 4, radius, radius, s);
        }
        else v.FillRoundRect(0, 0, size, size, radius, VectorArt.Fill(Color.white));
        // The border should be at least the radius, or the curved corners fall partly in the
        // stretched strips.
        return v.ToSprite("RoundedBox", 100, null, new Vector4(border, border, border, border));
    }

    /// <summary>A glossy button face: a light top half over a deeper bottom.</summary>
    public static Sprite ButtonFace()
    {
        using var v = new VectorArt(64, 64);
        v.FillRoundRect(0, 0, 64, 64, 14, VectorArt.LinearGradient(new(0, 0), new(0, 64), (0f, C(0xffffff)), (0.5f, C(0xe6e6e6)), (1f, C(0xbdbdbd))));
        using var hl = VectorArt.Stroke(C(0xffffff, 0.8f), 2);
        // The inset of 2 is matched by a radius of 12 against 14, keeping the highlight parallel
        // to the edge.
        v.canvas.DrawRoundRect(2, 2, 60, 60, 12, 12, hl);
        return v.ToSprite("ButtonFace", 100, null, new Vector4(18, 18, 18, 18));
    }

    public static Sprite Circle(int size = 64)
    {
        using var v = new VectorArt(size, size);
        // One pixel is left free all round for the smoothed edge: size 64 gives radius 31.
        v.FillCircle(size / 2f, size / 2f, size / 2f - 1, VectorArt.Fill(Color.white));
        return v.ToSprite("Circle", 100);
    }

    public static Sprite Check()
    {
        using var v = new VectorArt(64, 64);
        var p = new SKPath(); p.MoveTo(12, 34); p.LineTo(27, 49); p.LineTo(53, 16);
        using var s = VectorArt.Stroke(Color.white, 9);
        v.DrawPath(p, s);
        return v.ToSprite("Check", 100);
    }

    public static Sprite Arrow()
    {
        using var v = new VectorArt(32, 32);
        // The third point has the largest y, so the triangle points down.
        var p = new SKPath(); p.MoveTo(6, 11); p.LineTo(26, 11); p.LineTo(16, 23); p.Close();
        v.DrawPath(p, VectorArt.Fill(Color.white));
        return v.ToSprite("Arrow", 100);
    }
}
