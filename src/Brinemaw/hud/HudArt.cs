using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.MonoGame;
using SkiaSharp;

namespace Brinemaw.Hud;

/// <summary>
/// The match HUD's generated pictures: translucent rounded frames, an outline, pips, a glow and one icon per skill.
/// Drawn once per process and shared by every match world.
/// </summary>
public static partial class HudArt
{
    static readonly object Gate = new();
    static Sprite? _frame, _outline, _pip, _glow, _face, _disc, _band;
    static Sprite?[]? _icons;

    /// <summary>Skill accent colours, in skill order: health, defence, attack, top speed, acceleration, recovery.</summary>
    public static readonly Color[] SkillColors =
    [
        C(0xff5a6e), C(0x6aa8ff), C(0xff9a3c), C(0x3fd8f0), C(0xffd84a), C(0x5ee68a),
    ];

    public static readonly Color Ink = new(0.94f, 0.98f, 1f), Soft = new(0.7f, 0.84f, 0.92f), Gold = new(1f, 0.84f, 0.32f), Accent = new(0.35f, 0.88f, 1f);

    static Color C(uint rgb, float a = 1) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);

    /// <summary>
    /// A rounded panel whose own pixels are translucent and a cool slate, so a black tint still lets the sea show
    /// through and the cursor's grey tint comes out as a deep blue-grey that white text reads on.
    /// </summary>
    public static Sprite Frame => Cached(ref _frame, () =>
    {
        using var v = new VectorArt(48, 48);
        v.FillRoundRect(0, 0, 48, 48, 12, VectorArt.LinearGradient(new(0, 0), new(0, 48), (0f, new Color(0.62f, 0.74f, 0.86f, 0.66f)), (1f, new Color(0.5f, 0.6f, 0.72f, 0.8f))));
        using var rim = VectorArt.Stroke(new Color(0.8f, 0.9f, 1f, 0.9f), 1.5f);
        v.canvas.DrawRoundRect(0.75f, 0.75f, 46.5f, 46.5f, 11.5f, 11.5f, rim);
        return v.ToSprite("HudFrame", 100, null, new Vector4(14, 14, 14, 14));
    });

    /// <summary>A rounded outline for the cursor and the buyable glow.</summary>
    public static Sprite Outline => Cached(ref _outline, () =>
    {
        using var v = new VectorArt(48, 48);
        using var s = VectorArt.Stroke(Color.white, 3.5f);
        v.canvas.DrawRoundRect(2f, 2f, 44, 44, 11, 11, s);
        return v.ToSprite("HudOutline", 100, null, new Vector4(14, 14, 14, 14));
    });

    /// <summary>A glossy, slightly translucent button face.</summary>
    public static Sprite Face => Cached(ref _face, () =>
    {
        using var v = new VectorArt(48, 48);
        v.FillRoundRect(0, 0, 48, 48, 12, VectorArt.LinearGradient(new(0, 0), new(0, 48), (0f, new Color(1, 1, 1, 0.95f)), (0.5f, new Color(0.9f, 0.9f, 0.9f, 0.9f)), (1f, new Color(0.72f, 0.72f, 0.72f, 0.88f))));
        using var hl = VectorArt.Stroke(new Color(1, 1, 1, 0.9f), 1.5f);
        v.canvas.DrawRoundRect(1.5f, 1.5f, 45, 45, 10.5f, 10.5f, hl);
        return v.ToSprite("HudFace", 100, null, new Vector4(14, 14, 14, 14));
    });

    public static Sprite Pip => Cached(ref _pip, () =>
    {
        using var v = new VectorArt(16, 16);
        v.FillRoundRect(0, 0, 16, 16, 5, VectorArt.Fill(Color.white));
        return v.ToSprite("HudPip", 100, null, new Vector4(6, 6, 6, 6));
    });

    public static Sprite Disc => Cached(ref _disc, () =>
    {
        using var v = new VectorArt(64, 64);
        v.FillCircle(32, 32, 31, VectorArt.Fill(Color.white));
        return v.ToSprite("HudDisc", 100);
    });

    /// <summary>A soft halo, brightest at the middle, for the level-up button.</summary>
    public static Sprite Glow => Cached(ref _glow, () =>
    {
        using var v = new VectorArt(64, 64);
        v.FillRoundRect(0, 0, 64, 64, 24, VectorArt.RadialGradient(new(32, 32), 40, (0f, new Color(1, 1, 1, 0.9f)), (0.6f, new Color(1, 1, 1, 0.35f)), (1f, new Color(1, 1, 1, 0))));
        return v.ToSprite("HudGlow", 100, null, new Vector4(24, 24, 24, 24));
    });

    /// <summary>
    /// The announcement line's band: deep blue fading out to both sides, with thin gold rules along its edges.
    /// Tint it white; its alpha fades the whole band.
    /// </summary>
    public static Sprite AnnouncementBand => Cached(ref _band, () =>
    {
        const int W = 512, H = 64;
        using var v = new VectorArt(W, H);
        var ends = new[] { (0f, 0f), (0.22f, 1f), (0.78f, 1f), (1f, 0f) };
        (float, Color)[] Row(Color c) => ends.Select(e => (e.Item1, c with { a = c.a * e.Item2 })).ToArray();
        v.FillRect(0, 0, W, H, VectorArt.LinearGradient(new(0, 0), new(W, 0), Row(new Color(0.03f, 0.12f, 0.24f, 0.92f))));
        v.FillRect(0, 3, W, 2, VectorArt.LinearGradient(new(0, 0), new(W, 0), Row(new Color(1f, 0.84f, 0.32f, 0.95f))));
        v.FillRect(0, H - 5, W, 2, VectorArt.LinearGradient(new(0, 0), new(W, 0), Row(new Color(1f, 0.84f, 0.32f, 0.95f))));
        return v.ToSprite("AnnouncementBand", 100);
    });

    /// <summary>The round badge of one skill: its picture in white on a disc of its colour.</summary>
    public static Sprite Icon(int skill)
    {
        lock (Gate)
        {
            _icons ??= new Sprite?[SkillColors.Length];
            int i = Math.Clamp(skill, 0, SkillColors.Length - 1);
            return _icons[i] ??= DrawIcon(i);
        }
    }

    static Sprite Cached(ref Sprite? slot, Func<Sprite> draw)
    {
        lock (Gate) return slot ??= draw();
    }

    static Sprite DrawIcon(int skill)
    {
        const int S = 64;
        using var v = new VectorArt(S, S);
        var c = SkillColors[skill];
        var dark = new Color(c.r * 0.55f, c.g * 0.55f, c.b * 0.55f, 1);
        v.FillCircle(32, 32, 31, VectorArt.RadialGradient(new(24, 20), 44, (0f, new Color(Math.Min(1, c.r * 1.15f + 0.1f), Math.Min(1, c.g * 1.15f + 0.1f), Math.Min(1, c.b * 1.15f + 0.1f), 1)), (1f, dark)));
        using (var rim = VectorArt.Stroke(new Color(1, 1, 1, 0.85f), 2.5f)) v.canvas.DrawCircle(32, 32, 29.5f, rim);
        using var ink = VectorArt.Fill(Color.white);
        using var line = VectorArt.Stroke(Color.white, 5.5f);
        line.StrokeCap = SKStrokeCap.Round; line.StrokeJoin = SKStrokeJoin.Round;
        var p = new SKPath();
        switch (skill)
        {
            case 0: // a heart
                p.MoveTo(32, 48);
                p.CubicTo(14, 36, 14, 18, 24, 18);
                p.CubicTo(29, 18, 32, 22, 32, 25);
                p.CubicTo(32, 22, 35, 18, 40, 18);
                p.CubicTo(50, 18, 50, 36, 32, 48);
                p.Close();
                v.DrawPath(p, ink);
                break;
            case 1: // a shield
                p.MoveTo(32, 14);
                p.LineTo(46, 19);
                p.CubicTo(46, 34, 41, 43, 32, 50);
                p.CubicTo(23, 43, 18, 34, 18, 19);
                p.Close();
                v.DrawPath(p, ink);
                using (var split = VectorArt.Fill(dark))
                {
                    var q = new SKPath(); q.MoveTo(32, 19); q.LineTo(41, 22.5f); q.CubicTo(41, 33, 38, 39, 32, 44); q.Close();
                    v.DrawPath(q, split);
                }
                break;
            case 2: // two fangs
                p.MoveTo(17, 18); p.LineTo(47, 18); p.LineTo(47, 22);
                p.LineTo(40, 22); p.LineTo(36, 46); p.LineTo(32, 22);
                p.LineTo(28, 46); p.LineTo(24, 22); p.LineTo(17, 22); p.Close();
                v.DrawPath(p, ink);
                break;
            case 3: // a pointer with speed lines
                p.MoveTo(30, 20); p.LineTo(48, 32); p.LineTo(30, 44); p.Close();
                v.DrawPath(p, ink);
                v.canvas.DrawLine(14, 25, 24, 25, line);
                v.canvas.DrawLine(11, 32, 24, 32, line);
                v.canvas.DrawLine(14, 39, 24, 39, line);
                break;
            case 4: // a double chevron
                p.MoveTo(17, 20); p.LineTo(29, 32); p.LineTo(17, 44);
                v.DrawPath(p, line);
                var p2 = new SKPath(); p2.MoveTo(31, 20); p2.LineTo(43, 32); p2.LineTo(31, 44);
                v.DrawPath(p2, line);
                break;
            default: // a plus with a bubble: healing
                v.FillRoundRect(27, 15, 10, 34, 3, ink);
                v.FillRoundRect(15, 27, 34, 10, 3, ink);
                v.FillCircle(46, 18, 4, ink);
                break;
        }
        return v.ToSprite("SkillIcon" + (skill + 1), 100);
    }

    /// <summary>
    /// A skill name laid on one line: the table breaks long names for narrow buttons ("Accele-\nration", "加速\n能力").
    /// </summary>
    public static string OneLine(string name)
    {
        name = name.Replace("-\n", "");
        var sb = new System.Text.StringBuilder(name.Length);
        for (int i = 0; i < name.Length; i++)
        {
            if (name[i] != '\n') { sb.Append(name[i]); continue; }
            bool wide = i > 0 && name[i - 1] > 0x2E7F || i + 1 < name.Length && name[i + 1] > 0x2E7F;
            if (!wide) sb.Append(' ');
        }
        return sb.ToString();
    }
}
