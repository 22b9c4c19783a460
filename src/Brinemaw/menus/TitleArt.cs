/*
 * Paints the menu pictures in code with SkiaSharp and hands them out as shared sprites. Each
 * property or method names a key and a drawing function, and Get runs that function on the first
 * request and returns the stored sprite afterwards. A drawing lays shapes on a VectorArt canvas
 * from back to front, so the order of its calls decides what covers what, and ToSprite turns the
 * result into a sprite before the canvas is disposed. Emote shares the cache but builds its
 * texture from the picture's own bytes, and Logo also needs a typeface, which LogoTypeface
 * searches for.
 */
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.MonoGame;
using SkiaSharp;

namespace Brinemaw.Menus;

/// <summary>
/// The menus' generated pictures, painted once per process: panels, buttons, wells, the check and arrow,
/// coins and gift boxes for the calendar, a fish badge for the loading screen, and the game's logo.
/// </summary>
public static class TitleArt
{
    /// <summary>
    /// Guards Cache, and is held for the whole of a drawing as well as the lookup, so two threads
    /// asking for the same new picture cannot both paint it.
    /// </summary>
    static readonly object Gate = new();
    /// <summary>
    /// Entries stay for the life of the process, and every caller of a key gets the same Sprite
    /// object, so changing that object changes it everywhere it is shown.
    /// </summary>
    static readonly Dictionary<string, Sprite> Cache = new();

    public static readonly Color Ink = new(0.95f, 0.98f, 1f), Soft = new(0.72f, 0.86f, 0.94f), Gold = new(1f, 0.84f, 0.32f),
        Accent = new(0.35f, 0.88f, 1f), Deep = new(0.02f, 0.09f, 0.17f), Coral = new(1f, 0.48f, 0.36f), Kelp = new(0.36f, 0.86f, 0.56f);

    /// <summary>
    /// Splits a 0xRRGGBB number into parts from 0 to 1; 0x0f3a5c gives 15/255, 58/255 and 92/255,
    /// about 0.06, 0.23 and 0.36. Opacity comes only from a, because bits above the lowest 24 are
    /// masked away.
    /// </summary>
    static Color C(uint rgb, float a = 1) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);

    /// <summary>
    /// The key alone identifies a picture, so anything that alters the drawing must be part of it,
    /// as Coin does with its two keys. A draw that throws stores nothing, and the next request
    /// tries again.
    /// </summary>
    static Sprite Get(string key, Func<Sprite> draw)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(key, out var s)) Cache[key] = s = draw();
            return s;
        }
    }

    /// <summary>A dialog panel: deep translucent water with a bright rim and a soft top light. White-tinted it shows as painted.</summary>
    public static Sprite Panel => Get("Panel", () =>
    {
        using var v = new VectorArt(96, 96);
        v.FillRoundRect(0, 0, 96, 96, 22, VectorArt.LinearGradient(new(0, 0), new(0, 96), (0f, C(0x0f3a5c, 0.94f)), (0.5f, C(0x0a2a48, 0.94f)), (1f, C(0x061c33, 0.96f))));
        v.FillRoundRect(4, 4, 88, 30, 18, VectorArt.LinearGradient(new(0, 4), new(0, 34), (0f, C(0xffffff, 0.10f)), (1f, C(0xffffff, 0f))));
        using var rim = VectorArt.Stroke(C(0x7fdcf5, 0.85f), 2.5f);
        // A stroke is centred on its path, so the 2.5 wide rim, inset by 1.5, reaches out to 0.25
        // and is not clipped by the canvas edge. Its radius is the panel's 22 less the same 1.5,
        // which keeps the two curves parallel.
        v.canvas.DrawRoundRect(1.5f, 1.5f, 93, 93, 20.5f, 20.5f, rim);
        return v.ToSprite("MenuPanel", 100, null, new Vector4(28, 28, 28, 28));
    });

    /// <summary>A recessed well for lists and fields.</summary>
    public static Sprite Well => Get("Well", () =>
    {
        using var v = new VectorArt(48, 48);
        v.FillRoundRect(0, 0, 48, 48, 10, VectorArt.LinearGradient(new(0, 0), new(0, 48), (0f, C(0x010a14, 0.85f)), (1f, C(0x04182a, 0.75f))));
        using var rim = VectorArt.Stroke(C(0x5fb8d8, 0.45f), 1.5f);
        v.canvas.DrawRoundRect(0.75f, 0.75f, 46.5f, 46.5f, 9.5f, 9.5f, rim);
        return v.ToSprite("MenuWell", 100, null, new Vector4(14, 14, 14, 14));
    });

    /// <summary>A glossy pill button, white so it takes any tint.</summary>
    public static Sprite Button => Get("Button", () =>
    {
        using var v = new VectorArt(96, 64);
        // The shadow ends at y 64 and the face at 58, so a 6 pixel strip stays visible below the
        // button. It has to be painted before the face.
        v.FillRoundRect(0, 4, 96, 60, 20, VectorArt.Fill(new Color(0, 0, 0, 0.35f)));
        // The stops at 0.48 and 0.52 squeeze a colour change into about 2 pixels near the middle,
        // which reads as the edge of a reflection; spreading them apart would turn it into a plain
        // fade.
        v.FillRoundRect(0, 0, 96, 58, 20, VectorArt.LinearGradient(new(0, 0), new(0, 58), (0f, C(0xffffff)), (0.48f, C(0xe8eef2)), (0.52f, C(0xd4dde4)), (1f, C(0xaebbc6))));
        using var hl = VectorArt.Stroke(new Color(1, 1, 1, 0.9f), 2);
        v.canvas.DrawRoundRect(2, 2, 92, 54, 18, 18, hl);
        return v.ToSprite("MenuButton", 100, null, new Vector4(26, 26, 26, 30));
    });

    /// <summary>The keyboard and gamepad cursor: a bright rounded outline.</summary>
    public static Sprite Focus => Get("Focus", () =>
    {
        using var v = new VectorArt(96, 64);
        using var s = VectorArt.Stroke(Color.white, 4f);
        // An inset of 2 is half the stroke's width of 4, so the outline touches the canvas edge
        // without being cut.
        v.canvas.DrawRoundRect(2, 2, 92, 60, 22, 22, s);
        return v.ToSprite("MenuFocus", 100, null, new Vector4(28, 28, 28, 28));
    });

    public static Sprite Box => Get("Box", () =>
    {
        using var v = new VectorArt(32, 32);
        v.FillRoundRect(0, 0, 32, 32, 9, VectorArt.Fill(Color.white));
        return v.ToSprite("MenuBox", 100, null, new Vector4(10, 10, 10, 10));
    });

    public static Sprite Circle => Get("Circle", () =>
    {
        using var v = new VectorArt(64, 64);
        // Radius 31 rather than 32 leaves a pixel around the disc for its smoothed edge.
        v.FillCircle(32, 32, 31, VectorArt.Fill(Color.white));
        return v.ToSprite("MenuCircle", 100);
    });

    public static Sprite Check => Get("Check", () =>
    {
        using var v = new VectorArt(64, 64);
        var p = new SKPath(); p.MoveTo(12, 34); p.LineTo(27, 49); p.LineTo(53, 16);
        using var s = VectorArt.Stroke(Color.white, 9); s.StrokeCap = SKStrokeCap.Round; s.StrokeJoin = SKStrokeJoin.Round;
        v.DrawPath(p, s);
        return v.ToSprite("MenuCheck", 100);
    });

    public static Sprite Arrow => Get("Arrow", () =>
    {
        using var v = new VectorArt(32, 32);
        // Skia's y grows downwards, so the corner at (16, 23) is the lowest point and the arrow
        // points down.
        var p = new SKPath(); p.MoveTo(6, 11); p.LineTo(26, 11); p.LineTo(16, 23); p.Close();
        v.DrawPath(p, VectorArt.Fill(Color.white));
        return v.ToSprite("MenuArrow", 100);
    });

    /// <summary>A coin face: copper, or a stack of gold for big rewards.</summary>
    public static Sprite Coin(bool big) => Get(big ? "CoinBig" : "Coin", () =>
    {
        using var v = new VectorArt(96, 96);
        void Disc(float cx, float cy, float r, uint hi, uint lo)
        {
            v.FillCircle(cx, cy + 3, r, VectorArt.Fill(new Color(0, 0, 0, 0.3f)));
            // The light's centre sits up and to the left of the disc's, and the gradient radius of
            // 1.5 r carries the dark colour to about the far lower right edge. For the single
            // coin, r 34 puts the light at about (36, 34) with a radius of 51.
            v.FillCircle(cx, cy, r, VectorArt.RadialGradient(new(cx - r * 0.35f, cy - r * 0.4f), r * 1.5f, (0f, C(hi)), (1f, C(lo))));
            using var rim = VectorArt.Stroke(C(0xfff3c0, 0.9f), 2.5f);
            v.canvas.DrawCircle(cx, cy, r * 0.78f, rim);
            using var mark = VectorArt.Fill(C(0xfff6d0, 0.85f));
            v.FillEllipse(cx, cy, r * 0.22f, r * 0.42f, mark);
        }
        // The upper coin comes last so that it, with its shadow, lies over the two below.
        if (big) { Disc(30, 58, 22, 0xffe27a, 0xc98a12); Disc(64, 60, 22, 0xffe27a, 0xc98a12); Disc(47, 36, 26, 0xfff09a, 0xd99a1a); }
        else Disc(48, 48, 34, 0xffc98a, 0xb8652a);
        return v.ToSprite(big ? "CoinBig" : "Coin", 100);
    });

    /// <summary>A wrapped gift for an emote reward.</summary>
    public static Sprite Gift => Get("Gift", () =>
    {
        using var v = new VectorArt(96, 96);
        v.FillRoundRect(16, 40, 64, 46, 8, VectorArt.LinearGradient(new(0, 40), new(0, 86), (0f, C(0xff7aa8)), (1f, C(0xc93a72))));
        // The lid starts at y 28 and ends at 44, overlapping the box by 4 pixels so no gap shows
        // between them. The ribbon then crosses both, and the knot goes on last, over the bow.
        v.FillRoundRect(10, 28, 76, 16, 6, VectorArt.LinearGradient(new(0, 28), new(0, 44), (0f, C(0xff9cc0)), (1f, C(0xe0508a))));
        v.FillRect(42, 28, 12, 58, VectorArt.Fill(C(0xffe27a)));
        using var bow = VectorArt.Fill(C(0xffe27a));
        v.FillEllipse(36, 22, 12, 8, bow); v.FillEllipse(60, 22, 12, 8, bow);
        v.FillCircle(48, 25, 6, VectorArt.Fill(C(0xf7b733)));
        return v.ToSprite("Gift", 100);
    });

    /// <summary>A round fish badge: the loading screen's little swimmer.</summary>
    public static Sprite FishBadge => Get("FishBadge", () =>
    {
        using var v = new VectorArt(128, 96);
        var body = new SKPath();
        body.MoveTo(18, 48); body.CubicTo(34, 14, 84, 10, 104, 46); body.CubicTo(84, 84, 34, 82, 18, 48); body.Close();
        v.DrawPath(body, VectorArt.LinearGradient(new(0, 14), new(0, 82), (0f, C(0xffa35a)), (0.55f, C(0xff6f3c)), (1f, C(0xffd7a8))));
        // The tail reaches x 24 while the body begins at 18, so the overlap hides the joint. The
        // fish faces right, with its eye and mouth at the high x end.
        var tail = new SKPath(); tail.MoveTo(24, 48); tail.LineTo(2, 24); tail.LineTo(8, 48); tail.LineTo(2, 72); tail.Close();
        v.DrawPath(tail, VectorArt.Fill(C(0xff8a4a)));
        using var stripe = VectorArt.Stroke(C(0xffffff, 0.9f), 7);
        v.canvas.DrawLine(56, 20, 50, 76, stripe);
        v.FillCircle(84, 40, 8, VectorArt.Fill(Color.white)); v.FillCircle(86, 40, 4.5f, VectorArt.Fill(C(0x0b1420)));
        using var smile = VectorArt.Stroke(C(0x7a2a10), 3); smile.StrokeCap = SKStrokeCap.Round;
        var m = new SKPath(); m.MoveTo(92, 56); m.QuadTo(98, 60, 103, 54); v.DrawPath(m, smile);
        return v.ToSprite("FishBadge", 100);
    });

    /// <summary>
    /// The game's name as a logo: chunky letters in a sea-green to gold gradient with a deep outline, a dorsal
    /// fin rising from the first letter and a row of teeth under the word. Falls back to plain shapes without a font.
    /// </summary>
    public static Sprite Logo => Get("Logo", () =>
    {
        const int W = 1024, H = 310;
        using var v = new VectorArt(W, H);
        using var typeface = LogoTypeface();
        using var font = new SKFont(typeface, 190) { Embolden = true, Edging = SKFontEdging.Antialias };
        const string word = "BRINEMAW";
        float width = font.MeasureText(word);
        // Shrinks the word to at most 900 of the 1024 pixels and never enlarges it: a width of
        // 1200 gives 0.75 and a font size of 142.5. The inner Max keeps a zero width from being a
        // divisor.
        float scale = Math.Min(1f, 900f / Math.Max(1, width));
        font.Size *= scale;
        // Measured again at the final size, since the centring and the row of teeth both depend on
        // the real width.
        width = font.MeasureText(word);
        float x = (W - width) / 2, baseY = 232;
        using var path = font.GetTextPath(word, new SKPoint(x, baseY));
        // the fin, the teeth and the glow go behind the word
        var fin = new SKPath();
        // The fin hangs off the word's left edge and baseline, so it moves with the centring, but
        // its offsets are fixed pixels and do not shrink with the font.
        fin.MoveTo(x + 40, baseY - 120); fin.CubicTo(x + 70, baseY - 205, x + 150, baseY - 225, x + 190, baseY - 215);
        fin.CubicTo(x + 150, baseY - 180, x + 140, baseY - 150, x + 150, baseY - 120); fin.Close();
        v.DrawPath(fin, VectorArt.LinearGradient(new(0, baseY - 220), new(0, baseY - 120), (0f, C(0x8ff0ff)), (1f, C(0x1a86b8))));
        using (var finEdge = VectorArt.Stroke(C(0x031a2c), 8)) v.DrawPath(fin, finEdge);
        using (var glow = new SKPaint { IsAntialias = true, Color = new SKColor(80, 220, 255, 120), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 18) })
            v.DrawPath(path, glow);
        // Half of the 22 wide stroke falls inside the letters and is covered by the fill that
        // follows, leaving an 11 pixel border. Painting it after the fill would thin the letters.
        using (var outline = VectorArt.Stroke(C(0x031a2c), 22)) { outline.StrokeJoin = SKStrokeJoin.Round; v.DrawPath(path, outline); }
        // The gradient spans 150 pixels, so the stops at 0.7 and 0.72 lie only 3 apart and make a
        // sharp line between the sea colours and the gold.
        v.DrawPath(path, VectorArt.LinearGradient(new(0, baseY - 140), new(0, baseY + 10),
            (0f, C(0xe8fdff)), (0.35f, C(0x6fe6f2)), (0.7f, C(0x1fb3c8)), (0.72f, C(0xffd45a)), (1f, C(0xff9f2a))));
        using (var shine = VectorArt.Stroke(new Color(1, 1, 1, 0.55f), 3)) v.DrawPath(path, shine);
        // teeth: a jagged bite along the bottom
        var teeth = new SKPath();
        float t0 = x + 20, t1 = x + width - 20, ty = baseY + 22;
        teeth.MoveTo(t0, ty);
        int n = 14;
        for (int i = 0; i < n; i++)
        {
            // Each tooth runs down to its midpoint b and back up to c, where the next begins. With
            // a width of 900 the row goes from 82 to 942, so the first tooth has its tip near 113
            // and ends near 143; the last ends on t1, where the closing strip starts.
            float a = t0 + (t1 - t0) * i / n, b = t0 + (t1 - t0) * (i + 0.5f) / n, c = t0 + (t1 - t0) * (i + 1) / n;
            teeth.LineTo(b, ty + 30); teeth.LineTo(c, ty);
            _ = a;
        }
        teeth.LineTo(t1, ty - 8); teeth.LineTo(t0, ty - 8); teeth.Close();
        // The teeth are painted after the letters, but their top at y 246 lies below the baseline
        // of 232 and its 11 pixel border.
        using (var te = VectorArt.Stroke(C(0x031a2c), 8)) { te.StrokeJoin = SKStrokeJoin.Round; v.DrawPath(teeth, te); }
        v.DrawPath(teeth, VectorArt.LinearGradient(new(0, ty - 8), new(0, ty + 30), (0f, C(0xffffff)), (1f, C(0xcfe6ee))));
        return v.ToSprite("Logo", 100);
    });

    /// <summary>
    /// Tries the named families in order, then the faces FontLocator lists, and ends with Skia's
    /// default.
    /// </summary>
    static SKTypeface LogoTypeface()
    {
        foreach (string family in new[] { "DejaVu Sans", "Liberation Sans", "Arial", "Noto Sans" })
        {
            var t = SKTypeface.FromFamilyName(family, SKFontStyleWeight.Black, SKFontStyleWidth.Normal, SKFontStyleSlant.Upright);
            if (t != null && t.FamilyName.Length > 0) return t;
        }
        // The try surrounds the whole loop, so one unreadable font file ends the search and leads
        // to the default face; other kinds of exception pass through to the caller.
        try
        {
            foreach (var face in FontLocator.FindChain())
            {
                var t = SKTypeface.FromData(SKData.CreateCopy(FontLocator.LoadFace(face)));
                if (t != null) return t;
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException) { }
        return SKTypeface.Default;
    }

    /// <summary>An emote's picture as a sprite (premultiplied as the textures want).</summary>
    public static Sprite? Emote(Brinemaw.Profile.EmotePicture? picture)
    {
        if (picture is null) return null;
        // The prefix keeps an emote that happens to be called "Coin" apart from the drawn coin.
        // Pictures with the same name share the sprite of whichever was asked for first.
        return Get("Emote:" + picture.name, () =>
        {
            var px = new byte[picture.Rgba.Length];
            for (int i = 0; i + 3 < px.Length; i += 4)
            {
                int a = picture.Rgba[i + 3];
                // Scales each colour by its alpha into a new array, leaving the picture's bytes
                // untouched: 200 at alpha 128 becomes 100, and a fully clear pixel becomes all
                // zeros.
                px[i] = (byte)(picture.Rgba[i] * a / 255); px[i + 1] = (byte)(picture.Rgba[i + 1] * a / 255); px[i + 2] = (byte)(picture.Rgba[i + 2] * a / 255); px[i + 3] = (byte)a;
            }
            return new Sprite(new Texture(picture.Width, picture.Height, px) { name = picture.name }, null, null, 100, default) { name = picture.name };
        });
    }
}
