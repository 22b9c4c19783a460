/*
 * Paints the arena's pictures in code and hands them out through one shared instance. The first
 * use of Shared runs the constructor, whose field initialisers call a drawing method for each
 * picture, so that first call carries the whole cost. Each method here draws on its own VectorArt
 * canvas in pixels, y downward, and turns it into a texture or sprite before the canvas is
 * disposed. Rays, sand, bubbles, rocks and weeds come from ShowcaseArt instead.
 */
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.MonoGame;
using SkiaSharp;

namespace Brinemaw.Scenes;

/// <summary>
/// The arena's pictures, drawn once per process with the vector toolkit: the sky-and-sea backdrop, the
/// surface band, seabed pieces, bubbles, drifting silhouettes, the bowl's glass and its shards.
/// </summary>
internal sealed class ArenaStandInArt
{
    /// <summary>
    /// With this mode one thread draws the set while others wait for it. An exception during
    /// drawing is kept and thrown again on each later access, so there is no second try.
    /// </summary>
    private static readonly Lazy<ArenaStandInArt> _shared = new(() => new ArenaStandInArt(), LazyThreadSafetyMode.ExecutionAndPublication);
    public static ArenaStandInArt Shared => _shared.Value;

    public readonly Texture backdrop = Backdrop();
    public readonly Sprite surface = SurfaceBand(), cloud = Cloud(), whale = Silhouette(),
        glass = Glass(), bowlWater = BowlWater(), shard = Shard(), spark = Spark();
    /// <summary>
    /// Drawn by ShowcaseArt, so a change to its shapes shows in the arena too.
    /// </summary>
    public readonly Sprite ray = ShowcaseArt.LightRay(), sand = ShowcaseArt.Sand(), bubble = ShowcaseArt.Bubble();
    public readonly Sprite[] rocks = { ShowcaseArt.Rock(1, 0x1f5a6e, 0x0a2a3d), ShowcaseArt.Rock(2, 0x2b6d5f, 0x0c3030), ShowcaseArt.Rock(3, 0x174560, 0x081c30) };
    public readonly Sprite[] weeds = { ShowcaseArt.Seaweed(4, 0x2fae7a), ShowcaseArt.Seaweed(5, 0x1f8a6a), ShowcaseArt.Seaweed(6, 0x0d3b3f) };

    /// <summary>
    /// Unpacks 0xRRGGBB into channels from 0 to 1: 0x3a8fd6 gives 58, 143 and 214 over 255, about
    /// 0.23, 0.56 and 0.84. Alpha is passed separately.
    /// </summary>
    static Color C(uint rgb, float a = 1) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);

    /// <summary>One vertical gradient for the whole strip: bright sky down to the horizon, then the sea darkening to the seabed.</summary>
    static Texture Backdrop()
    {
        using var v = new VectorArt(16, 1080);
        // 1080 px over 270 units: 4 px per unit, the surface (y = 100) at 280 px from the top
        float surface = 280f / 1080f;
        // The two stops only 0.002 apart, about 2 px, make the hard horizon line; spreading them
        // would blur sky into sea. Stops must stay in rising order.
        v.FillRect(0, 0, 16, 1080, VectorArt.LinearGradient(new(0, 0), new(0, 1080),
            (0f, C(0x3a8fd6)), (surface * 0.6f, C(0x8fd0f2)), (surface - 0.002f, C(0xd8f2fb)),
            (surface, C(0x56c6dc)), (surface + 0.06f, C(0x1c8db4)), (0.55f, C(0x0b527f)), (0.85f, C(0x05294a)), (1f, C(0x02142a))));
        var t = v.ToTexture("ArenaBackdrop");
        return t;
    }

    static Sprite SurfaceBand()
    {
        using var v = new VectorArt(512, 64);
        var path = new SKPath();
        path.MoveTo(0, 28);
        // Three whole waves fit in 512 px, so the height is 28 at both ends and copies laid side
        // by side join without a step.
        for (int x = 0; x <= 512; x += 8) path.LineTo(x, 28 + MathF.Sin(x / 512f * MathF.PI * 6) * 5);
        path.LineTo(512, 64); path.LineTo(0, 64); path.Close();
        v.DrawPath(path, VectorArt.LinearGradient(new(0, 20), new(0, 64), (0f, C(0xbff4ff, 0.95f)), (0.25f, C(0x6fd6ea, 0.75f)), (1f, C(0x2aa6c8, 0))));
        // The crest is a separate open path with the same formula, so the white line follows the
        // waves but not the band's sides and bottom. Change both loops together.
        var crest = new SKPath();
        crest.MoveTo(0, 28);
        for (int x = 0; x <= 512; x += 8) crest.LineTo(x, 28 + MathF.Sin(x / 512f * MathF.PI * 6) * 5);
        using var line = VectorArt.Stroke(C(0xffffff, 0.9f), 3);
        v.DrawPath(crest, line);
        return v.ToSprite("SurfaceBand", 51.2f);
    }

    static Sprite Cloud()
    {
        using var v = new VectorArt(256, 128);
        // One gradient, centred on the picture, fills all three ellipses, so they shade as a
        // single cloud and not as three balls.
        var fill = VectorArt.RadialGradient(new(128, 80), 120, (0f, C(0xffffff, 0.95f)), (0.7f, C(0xf4fbff, 0.85f)), (1f, C(0xffffff, 0)));
        v.FillEllipse(80, 78, 60, 34, fill); v.FillEllipse(140, 62, 66, 44, fill); v.FillEllipse(190, 82, 50, 30, fill);
        return v.ToSprite("Cloud", 25.6f);
    }

    /// <summary>A large creature far behind the fish, seen as a soft dark shape.</summary>
    static Sprite Silhouette()
    {
        using var v = new VectorArt(512, 192);
        // The outline runs from the snout at the left along the back to the upper tail tip, in to
        // the notch at (480, 96), then out to the lower tip and back along the belly. SmoothClosed
        // joins the last point to the first.
        var body = new[] { new Vector2(20, 96), new Vector2(120, 40), new Vector2(300, 34), new Vector2(420, 70), new Vector2(470, 40), new Vector2(505, 22),
            new Vector2(480, 96), new Vector2(505, 170), new Vector2(470, 150), new Vector2(420, 122), new Vector2(300, 156), new Vector2(120, 150) };
        v.DrawPath(VectorArt.SmoothClosed(body), VectorArt.LinearGradient(new(0, 30), new(0, 160), (0f, C(0x0c3c5c, 0.75f)), (1f, C(0x041a2c, 0.75f))));
        return v.ToSprite("DeepCreature", 25.6f);
    }

    static Sprite Glass()
    {
        using var v = new VectorArt(512, 512);
        v.FillCircle(256, 256, 250, VectorArt.RadialGradient(new(220, 200), 300, (0f, C(0xffffff, 0.05f)), (0.8f, C(0xd8f6ff, 0.14f)), (1f, C(0xe8fbff, 0.5f))));
        using var rim = VectorArt.Stroke(C(0xe9fbff, 0.85f), 10);
        v.canvas.DrawCircle(256, 256, 246, rim);
        using var shine = VectorArt.Stroke(C(0xffffff, 0.8f), 14);
        shine.StrokeCap = SKStrokeCap.Round;
        // Skia measures angles clockwise from the right, so 200 plus a sweep of 50 puts the
        // highlight at the upper left.
        v.canvas.DrawArc(new SKRect(60, 60, 452, 452), 200, 50, false, shine);
        v.FillEllipse(360, 130, 22, 12, VectorArt.Fill(C(0xffffff, 0.75f)));
        // the neck of the bowl
        using var neck = VectorArt.Stroke(C(0xe9fbff, 0.9f), 12);
        v.canvas.DrawArc(new SKRect(150, 0, 362, 40), 180, 180, false, neck);
        // The 512 px span the bowl's diameter plus 0.6 units on each side, so the picture follows
        // BowlRadius. BowlWater uses the same scale, which keeps the two aligned when laid over
        // each other.
        return v.ToSprite("BowlGlass", 512f / (2 * (Match.ArenaLayout.BowlRadius + 0.6f)));
    }

    static Sprite BowlWater()
    {
        using var v = new VectorArt(512, 512);
        using var clip = new SKPath();
        // A radius of 240 ends just inside the rim stroke, whose inner edge is at 246 - 5 = 241.
        clip.AddCircle(256, 256, 240);
        v.canvas.Save();
        // The water path below fills the full width down to the bottom corners; this clip is what
        // makes it round.
        v.canvas.ClipPath(clip, antialias: true);
        var path = new SKPath();
        path.MoveTo(0, 70);
        for (int x = 0; x <= 512; x += 8) path.LineTo(x, 70 + MathF.Sin(x / 512f * MathF.PI * 4) * 6);
        path.LineTo(512, 512); path.LineTo(0, 512); path.Close();
        v.DrawPath(path, VectorArt.LinearGradient(new(0, 60), new(0, 512), (0f, C(0x7fe3f2, 0.75f)), (0.4f, C(0x2aa4cc, 0.7f)), (1f, C(0x0d5f8f, 0.8f))));
        v.canvas.Restore();
        return v.ToSprite("BowlWater", 512f / (2 * (Match.ArenaLayout.BowlRadius + 0.6f)));
    }

    static Sprite Shard()
    {
        using var v = new VectorArt(64, 64);
        var p = new SKPath();
        // An uneven four-sided splinter; 64 px at a scale of 64 makes the picture one unit wide.
        p.MoveTo(8, 50); p.LineTo(30, 4); p.LineTo(58, 30); p.LineTo(36, 60); p.Close();
        v.DrawPath(p, VectorArt.LinearGradient(new(0, 0), new(64, 64), (0f, C(0xffffff, 0.95f)), (1f, C(0x9fe6ff, 0.6f))));
        return v.ToSprite("GlassShard", 64);
    }

    static Sprite Spark()
    {
        using var v = new VectorArt(64, 64);
        // The gradient reaches zero alpha exactly at the circle's radius of 30, so the spark fades
        // out with no visible edge.
        v.FillCircle(32, 32, 30, VectorArt.RadialGradient(new(32, 32), 30, (0f, C(0xffffff, 1)), (0.4f, C(0xdff8ff, 0.7f)), (1f, C(0xbff0ff, 0))));
        return v.ToSprite("Spark", 64);
    }
}
