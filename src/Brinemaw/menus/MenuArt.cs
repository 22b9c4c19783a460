/*
 * Paints the menus' pictures on demand with vector drawing and keeps them as sprites for the life
 * of the process. Each picture hands a key and a painter to Cached, which runs the painter only
 * when the key has no sprite yet. Panels, buttons, tabs and simple marks are painted near white so
 * that the caller's tint gives their colour, while coins, avatars, fish cards and portraits carry
 * their own. Avatars, fish cards and portraits share DrawFishFace, which draws from a FishDesign.
 * Emote is the exception: it converts existing pixels instead of painting.
 */
using System.Numerics;
using Brinemaw.Content;
using Brinemaw.Engine;
using Brinemaw.Engine.MonoGame;
using SkiaSharp;

namespace Brinemaw.Menus;

/// <summary>
/// The menus' generated pictures: panels, tabs and buttons (light so tints read), coins, the lock, avatars and the
/// two tutorial guides' portraits, painted in the fishes' own colours. Drawn once per process.
/// </summary>
public static class MenuArt
{
    /// <summary>
    /// Guards Cache and is held while a picture is painted, so two threads asking for the same key
    /// cannot both paint it. The lock is re-entrant, so a painter may itself ask for another
    /// picture.
    /// </summary>
    static readonly object Gate = new();
    static readonly Dictionary<string, Sprite> Cache = new();

    /// <summary>
    /// The three tables below need this many entries each: Avatar clamps its index to this count
    /// and then reads the fish and backdrop tables without a further check.
    /// </summary>
    public const int AvatarCount = 12;
    /// <summary>The player level that unlocks each avatar.</summary>
    public static readonly int[] AvatarUnlockLevels = [1, 1, 1, 1, 3, 5, 8, 10, 15, 20, 30, 50];
    /// <summary>The fish each avatar shows.</summary>
    static readonly int[] AvatarFish = [0, 2, 1, 3, 4, 6, 5, 7, 8, 11, 9, 10];
    /// <summary>
    /// Backdrop colour of each avatar as 0xRRGGBB, in the same order as AvatarFish.
    /// </summary>
    static readonly uint[] AvatarBacks = [0x2f8fb8, 0x3aa57a, 0x9a4fc0, 0xc0574a, 0x3f6fd0, 0x2fb0a8, 0x31507a, 0xd08a2f, 0x5a7f9a, 0x40a050, 0x7a2f4f, 0x2f6f9f];

    public static readonly Color Ink = new(0.96f, 0.98f, 1f), Soft = new(0.74f, 0.86f, 0.92f), Gold = new(1f, 0.84f, 0.32f);
    public static readonly Color Wood = new(0.36f, 0.2f, 0f), Peach = new(1f, 0.8f, 0.6f), Sand = new(0.98f, 0.9f, 0.74f);
    public static readonly Color PanelTint = new(0.05f, 0.2f, 0.3f, 0.94f), WellTint = new(0.02f, 0.09f, 0.15f, 0.8f);

    /// <summary>
    /// Splits 0xRRGGBB into channels from 0 to 1; opacity comes only from the second argument. For
    /// example, 0x2f8fb8 gives 47, 143 and 184 over 255, about 0.18, 0.56 and 0.72.
    /// </summary>
    public static Color C(uint rgb, float a = 1) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);

    /// <summary>
    /// The key must name everything the painter's result depends on, because a later call with the
    /// same key gets the first sprite back and its own painter is not run.
    /// </summary>
    static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (Gate)
        {
            // The entry is stored only after the painter returns, so a painter that throws leaves
            // nothing behind and the next call tries again.
            if (!Cache.TryGetValue(key, out var s)) Cache[key] = s = make();
            return s;
        }
    }

    /// <summary>A rounded panel, white with a soft top light and a rim, for tinting.</summary>
    public static Sprite Panel => Cached("Panel", () =>
    {
        using var v = new VectorArt(64, 64);
        v.FillRoundRect(0, 0, 64, 64, 16, VectorArt.LinearGradient(new(0, 0), new(0, 64), (0f, C(0xffffff)), (1f, C(0xd8e4ee))));
        using var rim = VectorArt.Stroke(C(0xfff4dc, 1f), 3f);
        // The rim is inset by half its 3 pixel width, which keeps the whole stroke inside the
        // picture.
        v.canvas.DrawRoundRect(1.5f, 1.5f, 61, 61, 15, 15, rim);
        // The slicing border of 20 is wider than the corner radius of 16, so the corners keep
        // their shape when the panel is stretched.
        return v.ToSprite("MenuPanel", 100, null, new Vector4(20, 20, 20, 20));
    });

    /// <summary>A button: a bright pill with a glossy top and a darker lip, for tinting.</summary>
    public static Sprite Button => Cached("Button", () =>
    {
        using var v = new VectorArt(64, 48);
        // The lip is painted first and reaches the foot at 48, while the face over it stops at 43,
        // leaving a darker strip 5 pixels high.
        v.FillRoundRect(0, 3, 64, 45, 14, Fill(0xb8c4cc));
        v.FillRoundRect(0, 0, 64, 43, 14, VectorArt.LinearGradient(new(0, 0), new(0, 43), (0f, C(0xffffff)), (1f, C(0xe6edf2))));
        v.FillRoundRect(5, 3, 54, 16, 8, Fill(0xffffff, 0.55f));
        return v.ToSprite("MenuButton", 100, null, new Vector4(18, 18, 18, 18));
    });

    /// <summary>A tab: rounded on top, square at the foot.</summary>
    public static Sprite Tab => Cached("Tab", () =>
    {
        using var v = new VectorArt(64, 48);
        var p = new SKPath();
        // The shape is 60 high but the picture only 48, so nearly all of the lower rounding, which
        // starts at 46, is cut away and the foot looks square.
        p.AddRoundRect(new SKRoundRect(new SKRect(0, 0, 64, 60), 14, 14));
        v.canvas.Save();
        v.canvas.ClipRect(new SKRect(0, 0, 64, 48));
        v.DrawPath(p, VectorArt.LinearGradient(new(0, 0), new(0, 48), (0f, C(0xffffff)), (1f, C(0xe2e8ec))));
        v.canvas.Restore();
        return v.ToSprite("MenuTab", 100, null, new Vector4(18, 8, 18, 18));
    });

    public static Sprite Circle => Cached("Circle", () =>
    {
        using var v = new VectorArt(64, 64);
        // Radius 31 in a 64 pixel picture leaves one pixel around the disc for its smoothed edge.
        v.FillCircle(32, 32, 31, Fill(0xffffff));
        return v.ToSprite("MenuCircle");
    });

    /// <summary>The three coins: gold, silver, copper.</summary>
    public static Sprite Coin(int kind) => Cached("Coin" + kind, () =>
    {
        // The kind indexes all three tables directly, so it must be 0, 1 or 2; any other value
        // throws.
        uint[] face = [0xffd34d, 0xdfe6ee, 0xe0884a], edge = [0xb8860b, 0x8a96a3, 0x9a4a1a], shine = [0xfff6c0, 0xffffff, 0xffc89a];
        using var v = new VectorArt(48, 48);
        // The edge disc sits lower than the face and reaches 47 against the face's 44, which reads
        // as the coin's thickness.
        v.FillCircle(24, 25, 22, Fill(edge[kind]));
        v.FillCircle(24, 23, 21, VectorArt.RadialGradient(new(18, 16), 26, (0f, C(shine[kind])), (0.5f, C(face[kind])), (1f, C(edge[kind]))));
        using var ring = VectorArt.Stroke(C(edge[kind], 0.8f), 2f);
        v.canvas.DrawCircle(24, 23, 15, ring);
        // a little fish stamped on the face
        var fish = new SKPath();
        // Body and tail belong to one path, so the sliver where they overlap is not painted twice
        // at 0.75 opacity.
        fish.MoveTo(14, 23); fish.QuadTo(22, 14, 31, 23); fish.QuadTo(22, 32, 14, 23); fish.Close();
        fish.MoveTo(30, 23); fish.LineTo(36, 17); fish.LineTo(36, 29); fish.Close();
        v.DrawPath(fish, Fill(edge[kind], 0.75f));
        return v.ToSprite("Coin" + kind);
    });

    public static Sprite Lock => Cached("Lock", () =>
    {
        using var v = new VectorArt(48, 56);
        using var shackle = VectorArt.Stroke(C(0xcfd8e0), 6);
        // The sweep from 180 degrees draws the upper half of an oval centred at height 19, which
        // is where the two straight legs take over. The legs end at 26, below the body's top at
        // 24, so the body must be painted after them to hide their ends.
        v.canvas.DrawArc(new SKRect(11, 4, 37, 34), 180, 180, false, shackle);
        v.canvas.DrawLine(11, 19, 11, 26, shackle);
        v.canvas.DrawLine(37, 19, 37, 26, shackle);
        v.FillRoundRect(4, 24, 40, 30, 7, VectorArt.LinearGradient(new(0, 24), new(0, 54), (0f, C(0xffd34d)), (1f, C(0xc08a1a))));
        v.FillCircle(24, 36, 4.5f, Fill(0x5a3a12));
        v.FillRect(22, 38, 4, 9, Fill(0x5a3a12));
        return v.ToSprite("Lock");
    });

    public static Sprite Check => Cached("Check", () =>
    {
        using var v = new VectorArt(32, 32);
        using var s = VectorArt.Stroke(C(0xffffff), 5);
        s.StrokeCap = SKStrokeCap.Round; s.StrokeJoin = SKStrokeJoin.Round;
        var p = new SKPath(); p.MoveTo(6, 17); p.LineTo(13, 24); p.LineTo(26, 8);
        v.DrawPath(p, s);
        return v.ToSprite("Check");
    });

    /// <summary>A soft glow used behind selections and tap targets.</summary>
    public static Sprite Glow => Cached("Glow", () =>
    {
        using var v = new VectorArt(64, 64);
        // The gradient's radius equals the disc's, so the glow has faded to nothing at the rim and
        // shows no hard edge.
        v.FillCircle(32, 32, 32, VectorArt.RadialGradient(new(32, 32), 32, (0f, C(0xffffff, 1)), (0.55f, C(0xffffff, 0.5f)), (1f, C(0xffffff, 0))));
        return v.ToSprite("Glow");
    });

    /// <summary>A gradient of the sea behind the menus.</summary>
    public static Sprite Backdrop => Cached("Backdrop", () =>
    {
        // The colour changes only from top to bottom, so a narrow strip is enough to be stretched
        // across a screen.
        using var v = new VectorArt(64, 512);
        v.FillRect(0, 0, 64, 512, VectorArt.LinearGradient(new(0, 0), new(0, 512), (0f, C(0x3fb6d8)), (0.3f, C(0x13709e)), (0.75f, C(0x083a62)), (1f, C(0x03152b))));
        return v.ToSprite("MenuBackdrop");
    });

    public static Sprite Avatar(int index) => Cached("Avatar" + index, () =>
    {
        // An index out of range shows the nearest avatar: 20 paints avatar 11. The cache key keeps
        // the index as asked, while the sprite's name takes the clamped one.
        int i = Math.Clamp(index, 0, AvatarCount - 1);
        using var v = new VectorArt(128, 128);
        v.FillCircle(64, 64, 62, VectorArt.RadialGradient(new(50, 40), 90, (0f, Color.Lerp(C(AvatarBacks[i]), Color.white, 0.45f)), (1f, C(AvatarBacks[i]))));
        // bubbles
        v.FillCircle(100, 30, 6, Fill(0xffffff, 0.35f));
        v.FillCircle(108, 48, 3.5f, Fill(0xffffff, 0.3f));
        // The remainder keeps the fish number inside the catalogue, and the mood cycles through
        // smile, open mouth and grin from one avatar to the next.
        DrawFishFace(v, FishDesigns.Get(AvatarFish[i] % FishArt.FishCount), 64, 70, 0.9f, i % 3);
        using var rim = VectorArt.Stroke(C(0xfff4dc), 5);
        v.canvas.DrawCircle(64, 64, 60, rim);
        return v.ToSprite("Avatar" + i);
    });

    /// <summary>A fish's card for the shop and the fish grid: the fish on a soft disc of water.</summary>
    public static Sprite FishCard(int fishId) => Cached("FishCard" + fishId, () =>
    {
        int id = Math.Clamp(fishId, 0, FishArt.FishCount - 1);
        using var v = new VectorArt(128, 128);
        v.FillCircle(64, 64, 58, VectorArt.RadialGradient(new(56, 50), 80, (0f, C(0xbfefff, 0.9f)), (1f, C(0x2f8fb8, 0.0f))));
        DrawFishFace(v, FishDesigns.Get(id), 58, 66, 0.92f, id % 3);
        return v.ToSprite("FishCard" + id);
    });

    /// <summary>An emote's picture as a sprite (the catalogue keeps straight-alpha pixels).</summary>
    public static Sprite Emote(Profile.EmotePicture p) => Cached("Emote:" + p.name, () =>
    {
        // The conversion goes into a new array, leaving the catalogue's pixels as they are. The
        // cache key is the emote's name, so pictures that share a name share the first one's
        // sprite.
        var px = new byte[p.Rgba.Length];
        for (int i = 0; i < px.Length; i += 4)
        {
            int a = p.Rgba[i + 3];
            // Multiplies each colour by its opacity, rounding down: a red of 200 at alpha 128
            // becomes 100. Fully transparent pixels become zero in all channels, so no hidden
            // colour bleeds into smoothed edges.
            px[i] = (byte)(p.Rgba[i] * a / 255); px[i + 1] = (byte)(p.Rgba[i + 1] * a / 255); px[i + 2] = (byte)(p.Rgba[i + 2] * a / 255); px[i + 3] = (byte)a;
        }
        var tex = new Texture(p.Width, p.Height, px) { name = p.name };
        return new Sprite(tex, new Engine.Rect(0, 0, p.Width, p.Height), new Vector2(0.5f, 0.5f), 100) { name = p.name };
    });

    /// <summary>A tutorial guide's portrait: 0 the clownfish guide, 1 the pufferfish newcomer.</summary>
    public static Sprite Portrait(int who) => Cached("Portrait" + who, () =>
    {
        using var v = new VectorArt(256, 256);
        // Zero picks design 0 and any other number design 8, but only 1 also puffs the body up.
        var d = FishDesigns.Get(who == 0 ? 0 : 8);
        v.FillCircle(128, 132, 118, VectorArt.RadialGradient(new(110, 100), 150, (0f, C(who == 0 ? 0xbff0ffu : 0xfff0c8u, 0.95f)), (1f, C(who == 0 ? 0x3f9fd0u : 0xd0903fu, 0.95f))));
        DrawFishFace(v, d, 128, 140, 1.85f, who == 0 ? 0 : 1, puffed: who == 1);
        using var rim = VectorArt.Stroke(C(0xfff4dc), 8);
        v.canvas.DrawCircle(128, 132, 114, rim);
        return v.ToSprite("Portrait" + who);
    });

    static SKPaint Fill(uint rgb, float a = 1) => VectorArt.Fill(C(rgb, a));

    /// <summary>A fish seen three-quarters from the front: body in its colours, its pattern, fins, a big eye and a smile.</summary>
    static void DrawFishFace(VectorArt v, FishDesign d, float cx, float cy, float s, int mood, bool puffed = false)
    {
        var c = v.canvas;
        // Half the body's width and height. Later positions are mostly fractions of these, and
        // strokes and small details scale with s, so the fish keeps its proportions at any size. A
        // portrait at 1.85 puffed gives about 81 by 74, an avatar at 0.9 about 41 by 29. The fish
        // faces left, with its eye and mouth at smaller x than the centre.
        float rx = (puffed ? 44 : 46) * s, ry = (puffed ? 40 : 32) * s;
        // tail behind
        var tail = new SKPath();
        // The tail's root lies inside the body's oval, so the body painted later covers the join.
        // The dorsal fin below relies on the same order.
        tail.MoveTo(cx + rx * 0.7f, cy);
        tail.LineTo(cx + rx * 1.25f, cy - ry * 0.85f);
        tail.QuadTo(cx + rx * 1.05f, cy, cx + rx * 1.25f, cy + ry * 0.85f);
        tail.Close();
        v.DrawPath(tail, VectorArt.Fill(d.fin));
        using (var edge = VectorArt.Stroke(d.finEdge, 2.5f * s)) v.DrawPath(tail, edge);
        // dorsal fin
        var dorsal = new SKPath();
        dorsal.MoveTo(cx - rx * 0.45f, cy - ry * 0.8f);
        dorsal.QuadTo(cx - rx * 0.1f, cy - ry * 1.55f, cx + rx * 0.5f, cy - ry * 0.75f);
        dorsal.Close();
        v.DrawPath(dorsal, VectorArt.Fill(d.fin));
        // body
        using (var body = VectorArt.LinearGradient(new(cx, cy - ry), new(cx, cy + ry), (0f, d.body), (0.62f, d.body), (1f, d.bellyColor)))
            c.DrawOval(cx, cy, rx, ry, body);
        // the pattern: bands across the body, clipped to it
        c.Save();
        var clip = new SKPath(); clip.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        if (d.pattern is PatternKind.Bands or PatternKind.TigerStripes or PatternKind.Stripes)
            for (int k = -1; k <= 1; k++)
            {
                // The three bands are centred at -0.45, 0.1 and 0.65 of the half width. They are
                // taller than the body, and the clip trims them to its outline.
                float x = cx + k * rx * 0.55f + rx * 0.1f;
                using var band = VectorArt.Fill(d.pattern2);
                c.DrawOval(x, cy, rx * 0.12f, ry * 1.1f, band);
            }
        else if (d.pattern is PatternKind.Spots or PatternKind.Speckles or PatternKind.Patches)
            for (int k = 0; k < 7; k++)
            {
                using var spot = VectorArt.Fill(d.pattern2.WithAlpha(0.8f));
                // Seven spots step from -0.6 to 0.72 of the half width, while the remainder cycles
                // them through three heights: -0.4, -0.05 and 0.3 of the half height.
                c.DrawCircle(cx - rx * 0.6f + k * rx * 0.22f, cy - ry * 0.4f + (k % 3) * ry * 0.35f, 4.5f * s, spot);
            }
        // The clip must end before the outline is drawn, or the outer half of that stroke would be
        // cut off.
        c.Restore();
        using (var outline = VectorArt.Stroke(Color.Lerp(d.body, Color.black, 0.45f), 3f * s)) c.DrawOval(cx, cy, rx, ry, outline);
        // cheek and side fin
        c.DrawOval(cx - rx * 0.1f, cy + ry * 0.35f, rx * 0.16f, ry * 0.1f, Fill(0xff8fa0, 0.45f));
        var pec = new SKPath();
        pec.MoveTo(cx + rx * 0.05f, cy + ry * 0.15f);
        pec.QuadTo(cx + rx * 0.45f, cy + ry * 0.2f, cx + rx * 0.3f, cy + ry * 0.6f);
        pec.Close();
        v.DrawPath(pec, VectorArt.Fill(d.fin.WithAlpha(0.9f)));
        // eye: white, iris in the fish's eye colour, a double highlight
        float ex = cx - rx * 0.42f, ey = cy - ry * 0.18f, er = 13f * s;
        c.DrawCircle(ex, ey, er, Fill(0xffffff));
        using (var eo = VectorArt.Stroke(C(0x2a1a10), 2f * s)) c.DrawCircle(ex, ey, er, eo);
        // The iris is shifted towards the mouth so the fish looks ahead. Its shift of about 1.8
        // and radius of about 8.1, both times s, stay within the white's radius of 13.
        c.DrawCircle(ex - 1.5f * s, ey + 1f * s, er * 0.62f, VectorArt.Fill(Color.Lerp(d.eye, Color.black, 0.55f)));
        c.DrawCircle(ex - 4f * s, ey - 3.5f * s, er * 0.26f, Fill(0xffffff));
        c.DrawCircle(ex + 2.5f * s, ey + 4f * s, er * 0.12f, Fill(0xffffff, 0.85f));
        // mouth: a smile, a grin or an "o"
        float mx = cx - rx * 0.8f, my = cy + ry * 0.2f;
        using var m = VectorArt.Stroke(C(0x4a1a12), 3f * s);
        m.StrokeCap = SKStrokeCap.Round;
        // Mood 1 is a filled open mouth. Any other mood draws a curve, and 2 pulls its middle
        // lower (9 against 6) for a grin.
        if (mood == 1) c.DrawCircle(mx + 2 * s, my, 4.5f * s, Fill(0x7a2a22));
        else
        {
            var mp = new SKPath();
            mp.MoveTo(mx - 4 * s, my - 3 * s);
            mp.QuadTo(mx + 2 * s, my + (mood == 2 ? 9 : 6) * s, mx + 9 * s, my - 1 * s);
            c.DrawPath(mp, m);
        }
    }
}
