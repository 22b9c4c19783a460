/*
 * Draws the match HUD's pictures in code and hands them out as sprites. Each picture's property or
 * method passes a key and a drawing function to Once, which runs the function on the first request
 * and afterwards returns the stored sprite. A drawing function opens a VectorArt surface, paints
 * shapes from back to front and turns the result into a sprite before the surface is disposed.
 * Pictures that come in several kinds or colours put that value into the key, so each variant is
 * drawn and kept separately. Several are painted white or grey so that the image showing them can
 * tint them.
 */
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.MonoGame;
using SkiaSharp;

namespace Brinemaw.Hud;

/// <summary>The gauges', counters', markers' and touch controls' pictures, in the skill panel's style.</summary>
public static partial class HudArt
{
    /// <summary>
    /// Finished sprites by key. Once reads and writes it under Gate, and entries stay once added.
    /// The key alone identifies a picture: two drawings that used the same key would both show
    /// whichever was drawn first.
    /// </summary>
    static readonly Dictionary<string, Sprite> Named = new();

    /// <summary>
    /// Looks the key up and draws only on a miss. The drawing runs while the lock is held, so a
    /// second thread asking for the same picture waits and gets the same sprite instead of drawing
    /// it again.
    /// </summary>
    static Sprite Once(string name, Func<Sprite> draw)
    {
        lock (Gate)
        {
            // The entry is stored only after draw returns. If draw throws, the key stays absent
            // and the next request tries again.
            if (!Named.TryGetValue(name, out var s)) Named[name] = s = draw();
            return s;
        }
    }

    /// <summary>A rounded bar face (white, with a soft top highlight) that gauges tint; nine-sliced.</summary>
    public static Sprite Bar => Once("HudBar", () =>
    {
        using var v = new VectorArt(32, 32);
        v.FillRoundRect(0, 0, 32, 32, 8, VectorArt.LinearGradient(new(0, 0), new(0, 32), (0f, new Color(1, 1, 1, 1)), (0.45f, new Color(0.92f, 0.92f, 0.92f, 1)), (1f, new Color(0.72f, 0.72f, 0.72f, 1))));
        // The highlight ends at row 9 (2 + 7), exactly where the top slice ends, so it keeps its
        // height when the bar is stretched.
        v.FillRoundRect(3, 2, 26, 7, 4, VectorArt.Fill(new Color(1, 1, 1, 0.55f)));
        // The border of 9 is wider than the corner radius of 8, so the round corners lie wholly in
        // the unstretched slices and only the middle 14 pixels stretch. A larger radius needs a
        // larger border.
        return v.ToSprite("HudBar", 100, null, new Vector4(9, 9, 9, 9));
    });

    /// <summary>The dark well behind a bar.</summary>
    public static Sprite Well => Once("HudWell", () =>
    {
        using var v = new VectorArt(32, 32);
        v.FillRoundRect(0, 0, 32, 32, 9, VectorArt.Fill(new Color(0.01f, 0.05f, 0.1f, 0.82f)));
        using var rim = VectorArt.Stroke(new Color(0.75f, 0.9f, 1f, 0.55f), 1.5f);
        // A stroke is centred on its path, so insetting the path by half the 1.5 width puts the
        // rim's outer edge on the picture's edge (31.25 + 0.75 = 32) and nothing is cut off.
        v.canvas.DrawRoundRect(0.75f, 0.75f, 30.5f, 30.5f, 8.5f, 8.5f, rim);
        return v.ToSprite("HudWell", 100, null, new Vector4(10, 10, 10, 10));
    });

    /// <summary>A full-screen vignette: clear in the middle, red at the edges. Tinted white with an alpha, it pulses.</summary>
    public static Sprite DangerVignette => Once("HudDanger", () =>
    {
        using var v = new VectorArt(256, 144);
        // The gradient's radius of 150 just passes the corners, which lie about 147 from the
        // centre, so they come close to the full 0.85 alpha. The middle of the left and right
        // edges gets about 0.59, and the middle of the top and bottom edges only about 0.04.
        v.FillRect(0, 0, 256, 144, VectorArt.RadialGradient(new(128, 72), 150, (0f, new Color(1, 0, 0, 0)), (0.55f, new Color(1, 0.05f, 0.02f, 0.05f)), (1f, new Color(0.9f, 0.02f, 0.02f, 0.85f))));
        return v.ToSprite("HudDanger", 100);
    });

    /// <summary>A round gauge icon on a disc of its colour: heart, food, energy, DNA, a leaf (vegan kills), a bone (meat kills).</summary>
    public static Sprite GaugeIcon(string kind) => Once("HudIcon" + kind, () => DrawGaugeIcon(kind));

    /// <summary>
    /// Paints the shaded disc and rim shared by the icons, then the white symbol for the kind. A
    /// kind that neither switch knows still gives a sprite: a grey-blue disc with no symbol.
    /// </summary>
    static Sprite DrawGaugeIcon(string kind)
    {
        const int S = 64;
        using var v = new VectorArt(S, S);
        var c = kind switch
        {
            "health" => C(0xff4f64), "food" => C(0xff9a3c), "energy" => C(0x3fd0ff), "dna" => C(0xb98cff),
            "vegan" => C(0x5ee68a), "meat" => C(0xff7a5a), _ => C(0x8fb4cc),
        };
        var dark = new Color(c.r * 0.5f, c.g * 0.5f, c.b * 0.5f, 1);
        // The light spot sits up and left of the disc's centre to make it look domed. Channels are
        // capped at 1 because a bright colour would overshoot: the heart's red is already 1 before
        // 0.15 is added.
        v.FillCircle(32, 32, 31, VectorArt.RadialGradient(new(24, 20), 44, (0f, new Color(Math.Min(1, c.r + 0.15f), Math.Min(1, c.g + 0.15f), Math.Min(1, c.b + 0.15f), 1)), (1f, dark)));
        using (var rim = VectorArt.Stroke(new Color(1, 1, 1, 0.85f), 2.5f)) v.canvas.DrawCircle(32, 32, 29.5f, rim);
        using var ink = VectorArt.Fill(Color.white);
        using var line = VectorArt.Stroke(Color.white, 5f);
        line.StrokeCap = SKStrokeCap.Round; line.StrokeJoin = SKStrokeJoin.Round;
        var p = new SKPath();
        switch (kind)
        {
            case "health":
                // The heart's halves mirror each other about x = 32, so matching x values add up
                // to 64 (14 and 50, 24 and 40, 29 and 35). Change them in pairs to keep it even.
                p.MoveTo(32, 48); p.CubicTo(14, 36, 14, 18, 24, 18); p.CubicTo(29, 18, 32, 22, 32, 25);
                p.CubicTo(32, 22, 35, 18, 40, 18); p.CubicTo(50, 18, 50, 36, 32, 48); p.Close();
                v.DrawPath(p, ink);
                break;
            case "food": // a drumstick
                v.FillEllipse(27, 28, 12, 10, ink);
                v.canvas.DrawLine(34, 34, 45, 45, line);
                v.FillCircle(47, 43, 4, ink); v.FillCircle(43, 47, 4, ink);
                break;
            case "energy": // a bolt
                p.MoveTo(36, 12); p.LineTo(20, 35); p.LineTo(31, 35); p.LineTo(27, 52); p.LineTo(44, 28); p.LineTo(33, 28); p.Close();
                v.DrawPath(p, ink);
                break;
            case "dna": // a double helix
                for (int i = 0; i < 5; i++)
                {
                    // The half width w can turn negative as the sine swings (about -4.9 at i = 4).
                    // That only swaps the rung's ends, since it runs from 32 - w to 32 + w.
                    float y = 16 + i * 8, w = MathF.Sin(i * 0.9f) * 11;
                    using var rung = VectorArt.Stroke(new Color(1, 1, 1, 0.7f), 3f);
                    v.canvas.DrawLine(32 - w, y, 32 + w, y, rung);
                }
                var a = new SKPath(); var b = new SKPath();
                // The two strands are mirror images about x = 32. Over 32 steps the angle reaches
                // 6.4 radians, just over a full turn, so they cross at the top, halfway and close
                // to the bottom. The extra i * 0.1 stretches them downwards, from y = 14 to 49.2.
                for (int i = 0; i <= 32; i++)
                {
                    float y = 14 + i, x = 32 + MathF.Sin(i * 0.2f) * 12, x2 = 32 - MathF.Sin(i * 0.2f) * 12;
                    if (i == 0) { a.MoveTo(x, y); b.MoveTo(x2, y); } else { a.LineTo(x, y + i * 0.1f); b.LineTo(x2, y + i * 0.1f); }
                }
                // The strands go on after the rungs, so they cover the rungs where they meet.
                using (var strand = VectorArt.Stroke(Color.white, 4f)) { strand.StrokeCap = SKStrokeCap.Round; v.DrawPath(a, strand); v.DrawPath(b, strand); }
                break;
            case "vegan": // a leaf
                p.MoveTo(18, 46); p.CubicTo(16, 26, 30, 16, 48, 16); p.CubicTo(48, 34, 38, 46, 18, 46); p.Close();
                v.DrawPath(p, ink);
                using (var vein = VectorArt.Stroke(dark, 2.5f)) v.canvas.DrawLine(20, 44, 42, 22, vein);
                break;
            case "meat": // a bone
                v.canvas.DrawLine(22, 42, 42, 22, line);
                // The knuckles come in pairs, one pair at each end of the shaft, and mirror each
                // other through the centre (32, 32): (18, 40) faces (46, 24).
                foreach (var (x, y) in new[] { (18f, 40f), (24f, 46f), (40f, 18f), (46f, 24f) }) v.FillCircle(x, y, 6, ink);
                break;
        }
        return v.ToSprite("HudIcon" + kind, 100);
    }

    /// <summary>A small crown; the minimap tints it gold, silver or bronze.</summary>
    public static Sprite Crown => Once("HudCrown", () =>
    {
        using var v = new VectorArt(64, 48);
        var p = new SKPath();
        p.MoveTo(6, 42); p.LineTo(4, 12); p.LineTo(20, 26); p.LineTo(32, 4); p.LineTo(44, 26); p.LineTo(60, 12); p.LineTo(58, 42); p.Close();
        v.DrawPath(p, VectorArt.LinearGradient(new(0, 0), new(0, 48), (0f, Color.white), (1f, new Color(0.78f, 0.78f, 0.78f, 1))));
        using var rim = VectorArt.Stroke(new Color(0.15f, 0.1f, 0, 0.9f), 3f);
        rim.StrokeJoin = SKStrokeJoin.Round;
        v.DrawPath(p, rim);
        // The beads sit on the crown's three tips. The outer ones just touch the picture's sides
        // (4 - 4 = 0 and 60 + 4 = 64), and the middle one is lowered to y = 5 so that its top
        // stays inside.
        foreach (var x in new[] { 4f, 32f, 60f }) v.FillCircle(x, x == 32 ? 5 : 12, 4, VectorArt.Fill(Color.white));
        return v.ToSprite("HudCrown", 64, new Vector2(0.5f, 0));
    });

    /// <summary>A minimap mark: a ringed dot; white, tinted per fish.</summary>
    public static Sprite MapDot => Once("HudMapDot", () =>
    {
        using var v = new VectorArt(32, 32);
        v.FillCircle(16, 16, 15, VectorArt.Fill(new Color(0.02f, 0.05f, 0.1f, 0.9f)));
        // The inner disc is 4 pixels smaller in radius than the dark one, which leaves the ring.
        // Tinting colours the white centre, while the near-black ring stays dark and keeps the
        // mark readable on the chart.
        v.FillCircle(16, 16, 11, VectorArt.RadialGradient(new(13, 12), 14, (0f, Color.white), (1f, new Color(0.8f, 0.8f, 0.8f, 1))));
        return v.ToSprite("HudMapDot", 16);
    });

    /// <summary>The local fish on the minimap: an arrowhead in a ring.</summary>
    public static Sprite MapSelf => Once("HudMapSelf", () =>
    {
        using var v = new VectorArt(48, 48);
        v.FillCircle(24, 24, 23, VectorArt.Fill(new Color(0.02f, 0.05f, 0.1f, 0.9f)));
        using (var ring = VectorArt.Stroke(Color.white, 3f)) v.canvas.DrawCircle(24, 24, 19, ring);
        // The tip is at the right, so unrotated the arrowhead points along positive x, and any
        // turn given to it counts from there.
        var p = new SKPath(); p.MoveTo(38, 24); p.LineTo(16, 13); p.LineTo(21, 24); p.LineTo(16, 35); p.Close();
        v.DrawPath(p, VectorArt.Fill(Color.white));
        // At 20 pixels per unit this mark is 48 / 20 = 2.4 units wide, a little larger than the 2
        // units of MapDot (32 / 16).
        return v.ToSprite("HudMapSelf", 20);
    });

    /// <summary>The radar arrow: a bold chevron pointing right with a dark rim.</summary>
    public static Sprite RadarArrow => Once("HudRadarArrow", () =>
    {
        using var v = new VectorArt(64, 64);
        // a long tip and a deep notch, so that at half a unit the tip is never taken for one of the back corners
        var p = new SKPath(); p.MoveTo(60, 32); p.LineTo(10, 12); p.LineTo(28, 32); p.LineTo(10, 52); p.Close();
        using var rim = VectorArt.Stroke(new Color(0.05f, 0.02f, 0.02f, 0.85f), 6f);
        // Round joins keep the rim within 3 pixels of the tip, at x = 63. A mitred join would
        // reach about 8 pixels past this narrow tip and be cut off at the 64-pixel edge.
        rim.StrokeJoin = SKStrokeJoin.Round;
        // The rim goes on first and the fill then hides its inner half, so 3 of its 6 pixels show,
        // all outside the arrow, and the white shape keeps its full size.
        v.DrawPath(p, rim);
        v.DrawPath(p, VectorArt.LinearGradient(new(0, 8), new(0, 56), (0f, Color.white), (1f, new Color(0.82f, 0.82f, 0.82f, 1))));
        // a little over half a unit: with a dozen fish about, a ring of larger arrows hid the fight they point out
        return v.ToSprite("HudRadarArrow", 110);
    });

    /// <summary>The joystick's base: a translucent ring with four notches.</summary>
    public static Sprite JoystickBase => Once("HudJoyBase", () =>
    {
        using var v = new VectorArt(160, 160);
        v.FillCircle(80, 80, 78, VectorArt.RadialGradient(new(80, 80), 78, (0f, new Color(0.05f, 0.15f, 0.25f, 0.25f)), (0.85f, new Color(0.1f, 0.3f, 0.45f, 0.45f)), (1f, new Color(0.6f, 0.85f, 1f, 0.7f))));
        using (var ring = VectorArt.Stroke(new Color(0.8f, 0.95f, 1f, 0.8f), 3f)) v.canvas.DrawCircle(80, 80, 76, ring);
        using var tick = VectorArt.Fill(new Color(0.85f, 0.95f, 1f, 0.7f));
        foreach (var a in new[] { 0f, 90f, 180f, 270f })
        {
            // Each notch is a small triangle pointing outwards, its base 62 from the centre and
            // its tip at 70, short of the ring at 76. At 0 degrees the tip is (150, 80) and the
            // base runs from (142, 73) to (142, 87); 1.57 stands in for a quarter turn.
            float r = a * MathF.PI / 180, x = 80 + MathF.Cos(r) * 62, y = 80 + MathF.Sin(r) * 62;
            var t = new SKPath();
            t.MoveTo(x + MathF.Cos(r) * 8, y + MathF.Sin(r) * 8);
            t.LineTo(x + MathF.Cos(r + 1.57f) * 7, y + MathF.Sin(r + 1.57f) * 7);
            t.LineTo(x - MathF.Cos(r + 1.57f) * 7, y - MathF.Sin(r + 1.57f) * 7);
            t.Close();
            v.DrawPath(t, tick);
        }
        return v.ToSprite("HudJoyBase", 100);
    });

    /// <summary>The joystick's knob: a glossy disc.</summary>
    public static Sprite JoystickKnob => Once("HudJoyKnob", () =>
    {
        using var v = new VectorArt(96, 96);
        // The shadow is a little larger and lower than the face drawn over it, so it shows mainly
        // below: it ends at row 94, the face at 88.
        v.FillCircle(48, 50, 44, VectorArt.Fill(new Color(0, 0, 0, 0.35f)));
        v.FillCircle(48, 46, 42, VectorArt.RadialGradient(new(38, 32), 56, (0f, new Color(0.95f, 0.99f, 1f, 0.98f)), (1f, new Color(0.45f, 0.7f, 0.85f, 0.95f))));
        using (var ring = VectorArt.Stroke(new Color(1, 1, 1, 0.9f), 2.5f)) v.canvas.DrawCircle(48, 46, 40, ring);
        return v.ToSprite("HudJoyKnob", 100);
    });

    /// <summary>A round touch button face of a colour, with a bright rim.</summary>
    public static Sprite RoundButton(Color c) => Once("HudRound" + c, () =>
    {
        // The key holds the colour's text, so each colour that prints differently is drawn once
        // and kept as its own sprite, though all of them carry the sprite name "HudRound".
        using var v = new VectorArt(128, 128);
        v.FillCircle(64, 67, 60, VectorArt.Fill(new Color(0, 0, 0, 0.35f)));
        v.FillCircle(64, 62, 58, VectorArt.RadialGradient(new(50, 42), 80, (0f, new Color(Math.Min(1, c.r + 0.25f), Math.Min(1, c.g + 0.25f), Math.Min(1, c.b + 0.25f), 0.95f)), (1f, new Color(c.r * 0.55f, c.g * 0.55f, c.b * 0.55f, 0.92f))));
        using (var ring = VectorArt.Stroke(new Color(1, 1, 1, 0.85f), 3.5f)) v.canvas.DrawCircle(64, 62, 55, ring);
        return v.ToSprite("HudRound", 100);
    });

    /// <summary>Button pictures: "bite" (jaws, the meat eater's), "nibble" (a leaf with a bite out, the grass eater's), "boost" (chevrons), "emote" (a smiling face).</summary>
    public static Sprite ButtonIcon(string kind) => Once("HudBtn" + kind, () =>
    {
        using var v = new VectorArt(96, 96);
        using var ink = VectorArt.Fill(Color.white);
        using var line = VectorArt.Stroke(Color.white, 8f);
        line.StrokeCap = SKStrokeCap.Round; line.StrokeJoin = SKStrokeJoin.Round;
        var p = new SKPath();
        // Any kind other than the three named falls to the smiling face, so a mistyped name still
        // gives a picture, stored under its own key.
        switch (kind)
        {
            case "bite":
                p.MoveTo(14, 30); p.LineTo(82, 30); p.LineTo(74, 40); p.LineTo(66, 58); p.LineTo(58, 40); p.LineTo(48, 62); p.LineTo(38, 40);
                p.LineTo(30, 58); p.LineTo(22, 40); p.Close();
                v.DrawPath(p, ink);
                var q = new SKPath(); q.MoveTo(20, 74); q.LineTo(30, 64); q.LineTo(40, 74); q.LineTo(56, 74); q.LineTo(66, 64); q.LineTo(76, 74); q.Close();
                v.DrawPath(q, ink);
                break;
            case "nibble":
                p.MoveTo(22, 76); p.CubicTo(16, 44, 40, 20, 78, 18); p.CubicTo(80, 50, 60, 76, 22, 76); p.Close();
                v.DrawPath(p, ink);
                // Clear blending erases the leaf's pixels under the two circles, so the button's
                // face shows through the bite. With normal blending a transparent colour would
                // leave the leaf unchanged. It has to follow the leaf.
                using (var bite = VectorArt.Fill(new Color(0, 0, 0, 0))) { bite.BlendMode = SKBlendMode.Clear; v.FillCircle(74, 52, 12, bite); v.FillCircle(64, 66, 10, bite); }
                break;
            case "boost":
                foreach (var x in new[] { 20f, 44f })
                {
                    // The path is left open, so the stroke makes a chevron and not a triangle.
                    var c = new SKPath(); c.MoveTo(x, 22); c.LineTo(x + 24, 48); c.LineTo(x, 74);
                    v.DrawPath(c, line);
                }
                break;
            default: // emote
                using (var ring = VectorArt.Stroke(Color.white, 6f)) v.canvas.DrawCircle(48, 48, 32, ring);
                v.FillCircle(37, 40, 5, ink); v.FillCircle(59, 40, 5, ink);
                var s = new SKPath(); s.MoveTo(32, 56); s.QuadTo(48, 72, 64, 56);
                using (var smile = VectorArt.Stroke(Color.white, 6f)) { smile.StrokeCap = SKStrokeCap.Round; v.DrawPath(s, smile); }
                break;
        }
        return v.ToSprite("HudBtn" + kind, 100);
    });

    /// <summary>A coin of three kinds: 0 gold, 1 silver, 2 copper.</summary>
    public static Sprite Coin(int kind) => Once("HudCoin" + kind, () =>
    {
        // Any kind except 0 and 1 comes out as copper.
        var c = kind switch { 0 => C(0xffcf3a), 1 => C(0xd6e2ea), _ => C(0xd98a4a) };
        var dark = new Color(c.r * 0.55f, c.g * 0.5f, c.b * 0.4f, 1);
        using var v = new VectorArt(48, 48);
        // The dark disc reaches row 47 and the face over it only row 44, which leaves a crescent
        // below that reads as the coin's thickness.
        v.FillCircle(24, 25, 22, VectorArt.Fill(dark));
        v.FillCircle(24, 23, 21, VectorArt.RadialGradient(new(18, 16), 30, (0f, new Color(Math.Min(1, c.r + 0.2f), Math.Min(1, c.g + 0.2f), Math.Min(1, c.b + 0.2f), 1)), (1f, c)));
        using (var ring = VectorArt.Stroke(dark, 2.5f)) v.canvas.DrawCircle(24, 23, 15, ring);
        using (var star = VectorArt.Fill(new Color(1, 1, 1, 0.85f)))
        {
            var p = new SKPath();
            for (int i = 0; i < 10; i++)
            {
                // Ten points, 36 degrees apart, alternate between radius 9 and 4 to make a
                // five-pointed star. Picture y grows downwards, so starting at minus 90 degrees
                // puts the first tip at the top, (24, 14).
                float a = -MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? 9 : 4;
                if (i == 0) p.MoveTo(24 + MathF.Cos(a) * r, 23 + MathF.Sin(a) * r); else p.LineTo(24 + MathF.Cos(a) * r, 23 + MathF.Sin(a) * r);
            }
            p.Close();
            v.DrawPath(p, star);
        }
        return v.ToSprite("HudCoin" + kind, 100);
    });

    /// <summary>A DNA marker that flies to the bar: a glowing violet drop.</summary>
    public static Sprite DnaMarker => Once("HudDnaMarker", () =>
    {
        using var v = new VectorArt(48, 48);
        // The last colour stop has zero alpha exactly at the disc's radius, so the glow fades out
        // with no visible edge.
        v.FillCircle(24, 24, 23, VectorArt.RadialGradient(new(24, 24), 23, (0f, new Color(1, 1, 1, 0.95f)), (0.35f, new Color(0.82f, 0.66f, 1f, 0.9f)), (1f, new Color(0.55f, 0.3f, 1f, 0))));
        return v.ToSprite("HudDnaMarker", 100);
    });

    /// <summary>A rising bubble: a thin bright ring with a glint.</summary>
    public static Sprite Bubble => Once("HudBubble", () =>
    {
        using var v = new VectorArt(32, 32);
        // The ring comes from the gradient alone: alpha climbs slowly to 0.2 at 80 percent of the
        // radius, then quickly to 0.8 over the last 2.8 pixels.
        v.FillCircle(16, 16, 14, VectorArt.RadialGradient(new(16, 16), 14, (0f, new Color(0.7f, 0.9f, 1f, 0.05f)), (0.8f, new Color(0.7f, 0.9f, 1f, 0.2f)), (1f, new Color(0.9f, 1f, 1f, 0.8f))));
        v.FillEllipse(11, 10, 4, 2.5f, VectorArt.Fill(new Color(1, 1, 1, 0.85f)));
        return v.ToSprite("HudBubble", 100);
    });

    /// <summary>
    /// The minimap's chart of the whole arena, one arena wide from the seabed to the sky: a pale sky, a sea that darkens
    /// with depth, a bright surface line, sand with a few rocks and weed clumps. One pixel is half a world unit.
    /// </summary>
    public static Sprite MinimapChart => Once("HudMinimapChart", () =>
    {
        const int W = 400, H = 540;   // 200 x 270 world units
        // Turns a world height, which grows upwards, into a picture row, which grows downwards:
        // TopY gives row 0 and a point 10 units lower gives row 20. The factor 2 must agree with
        // W, H and the 2 pixels per unit given to ToSprite. W and H are fixed numbers and do not
        // follow ArenaLayout.
        float Y(float worldY) => (Match.ArenaLayout.TopY - worldY) * 2;
        using var v = new VectorArt(W, H);
        float surface = Y(Match.ArenaLayout.SurfaceY), bed = Y(Match.ArenaLayout.SeabedY);
        v.FillRect(0, 0, W, surface, VectorArt.LinearGradient(new(0, 0), new(0, surface), (0f, C(0x9fd8f2)), (1f, C(0xdaf3ff))));
        v.FillRect(0, surface, W, bed - surface, VectorArt.LinearGradient(new(0, surface), new(0, bed), (0f, C(0x27a8d8)), (0.5f, C(0x12679a)), (1f, C(0x073a62))));
        v.FillRect(0, surface - 1, W, 3, VectorArt.Fill(new Color(1, 1, 1, 0.85f)));
        var sand = new SKPath();
        sand.MoveTo(0, bed);
        // The sand's top waves between 6 pixels above the bed line and the line itself. It never
        // dips below, so no gap opens under the sea. W is a multiple of the step of 20, so the
        // last point lands on the right edge.
        for (int x = 0; x <= W; x += 20) sand.LineTo(x, bed - 3 + 3 * MathF.Sin(x * 0.07f));
        sand.LineTo(W, H); sand.LineTo(0, H); sand.Close();
        v.DrawPath(sand, VectorArt.LinearGradient(new(0, bed), new(0, H), (0f, C(0xc9a86a)), (1f, C(0x7a6038))));
        using var weed = VectorArt.Stroke(C(0x2f8f5a, 0.8f), 2.5f);
        weed.StrokeCap = SKStrokeCap.Round;
        // A fixed seed gives the same weed and rocks each time the chart is drawn. Both loops draw
        // from this one sequence, so an added or removed call also moves everything placed after
        // it.
        var rnd = new Random(7);
        for (int i = 0; i < 24; i++)
        {
            // Next leaves out its upper bound, so roots fall between 8 and 391, stalks are 8 to 29
            // pixels tall, and the lean below is -4 to 4 pixels.
            float x = 8 + rnd.Next(W - 16), h = 8 + rnd.Next(22);
            v.canvas.DrawLine(x, bed - 2, x + rnd.Next(-4, 5), bed - 2 - h, weed);
        }
        // Centres lie between 20 and 379 and half widths go up to 13, so no rock is cut off at the
        // sides. Drawn last, rocks cover the weed they overlap.
        for (int i = 0; i < 7; i++) v.FillEllipse(20 + rnd.Next(W - 40), bed + 2, 6 + rnd.Next(8), 4 + rnd.Next(4), VectorArt.Fill(C(0x5b5146)));
        // The pivot is the chart's middle, which stands for the world height TopY - 135, half of
        // the 270 units shown.
        return v.ToSprite("MinimapChart", 2, new Vector2(0.5f, 0.5f));
    });
}
