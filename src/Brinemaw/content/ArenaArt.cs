/*
 * Paints the sea and its scenery in code and assembles the pictures into scene objects. The
 * pictures sit in static Lazy fields, so each is painted on first use and then shared by the
 * arenas and backdrops of the process; Warm forces them ahead of time. Build makes a root at the
 * fish plane and lets one helper after another hang children under it, all placed from seeded
 * random numbers, while BuildBackdrop makes a small framed slice from the same pictures.
 * SceneryDrifter, Shimmer and FollowView then move what was built, frame by frame.
 */
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.MonoGame;
using SkiaSharp;

namespace Brinemaw.Content;

/// <summary>
/// The arena's look: the sea from its sunlit surface (y = 100) down to the seabed (y = −90) across the
/// 200-unit strip, the sky and clouds above, rocks, weed and coral on the bed, shafts of light, drifting
/// creatures far off, bubbles that rise and end at the surface, the shimmering surface band, and the open
/// water's depth colour and parallax layers (<see cref="SeaLayers"/>). Depth runs
/// into the screen: the fish swim at z = 0, scenery sits a little behind, the sky far behind.
/// </summary>
public sealed class ArenaArt : Component
{
    /// <summary>
    /// Right - Left must equal Width, since SceneryDrifter wraps by adding or subtracting Width.
    /// The seabed and surface loops also count on 200 units: ten tiles of 20.
    /// </summary>
    public const float Width = 200f, Left = -100f, Right = 100f;
    public const float SeabedY = -90f, SurfaceY = 100f;
    /// <summary>Depths behind the fish plane: the sea's backdrop and the sky.</summary>
    public const float WaterZ = 0.6f, SkyZ = 60f;
    /// <summary>The plane the fish swim in.</summary>
    public const float DefaultFishZ = 5f;
    /// <summary>Tag of the arena's background object (the sea), whose mesh measures the arena.</summary>
    public const string MapsTag = "maps";

    /// <summary>
    /// Filled in by Build, as are the bubbles and layers; null on a component that was added any
    /// other way.
    /// </summary>
    public GameObject? sea { get; private set; }
    public ParticleSystem? bubbles { get; private set; }
    public SeaLayers? layers { get; private set; }

    /// <summary>
    /// Unpacks 0xRRGGBB into channels from 0 to 1, with alpha given apart: 0x0d5f92 gives 13/255,
    /// 95/255 and 146/255.
    /// </summary>
    static Color C(uint rgb, float a = 1) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);

    // ---- pictures, painted once per process ----

    static readonly (float at, Color c)[] DepthColours =
    {
        (0f, C(0x52d2e6)), (0.05f, C(0x2fb0d4)), (0.22f, C(0x168cbc)), (0.5f, C(0x0d5f92)), (0.8f, C(0x0a3a68)), (1f, C(0x072a4e)),
    };

    /// <summary>
    /// Eight pixels of width are enough because the colour changes only downward. Lazy's default
    /// mode lets one thread paint while others asking for the same picture wait, so Warm on a
    /// worker and a loading scene can meet here.
    /// </summary>
    static readonly Lazy<Texture> _seaTex = new(() =>
    {
        using var v = new VectorArt(8, 512);
        v.FillRect(0, 0, 8, 512, VectorArt.LinearGradient(new(0, 0), new(0, 512), DepthColours));
        return v.ToTexture("SeaDepth");
    });

    /// <summary>
    /// At 512/700 pixels per unit the picture is 700 units high. Sky centres it at y = 240, so it
    /// reaches from 590 down to -110 and the surface at y = 100 lies at (590 - 100) / 700 = 0.7 of
    /// its height, where the gradient has its horizon. Moving either one alone shifts the horizon
    /// off the water line.
    /// </summary>
    static readonly Lazy<Sprite> _sky = new(() =>
    {
        using var v = new VectorArt(8, 512);
        // top of the picture is high sky; below the horizon it turns to the sea's blue, which shows only through the water
        v.FillRect(0, 0, 8, 512, VectorArt.LinearGradient(new(0, 0), new(0, 512),
            (0f, C(0x1f6fd0)), (0.4f, C(0x3f98ea)), (0.62f, C(0x8fcff7)), (0.695f, C(0xd8f1fd)), (0.705f, C(0x7fd3ea)), (0.72f, C(0x2f9cc8)), (1f, C(0x0a3c6a))));
        return v.ToSprite("Sky", 512f / 700f, new Vector2(0.5f, 0.5f));
    });

    /// <summary>
    /// Three clouds of 6, 8 and 10 puffs. The fixed seeds make them look the same in each run.
    /// </summary>
    static readonly Lazy<Sprite[]> _clouds = new(() => Enumerable.Range(0, 3).Select(i =>
    {
        var rng = new Random(40 + i);
        using var v = new VectorArt(512, 220);
        var puffs = new List<(float x, float y, float r)>();
        int n = 6 + i * 2;
        for (int k = 0; k < n; k++)
        {
            float x = 80 + 350 * k / (float)(n - 1) + (float)rng.NextDouble() * 20;
            // The sine makes the middle puffs larger than the outer ones: with six puffs the first
            // has a radius of at most about 57, the third of at most about 88.
            float r = 45 + (float)rng.NextDouble() * 45 * MathF.Sin(MathF.PI * (k + 0.5f) / n);
            // Raising the centre by 0.8 of the radius puts each puff's lower edge at 170 + 0.2r,
            // so large and small ones rest on nearly the same line.
            puffs.Add((x, 170 - r * 0.8f, r));
        }
        // a shaded underside first, then the bright tops
        foreach (var (x, y, r) in puffs) v.FillCircle(x, y + 8, r, VectorArt.Fill(C(0xc4dcec)));
        foreach (var (x, y, r) in puffs) v.FillCircle(x, y, r * 0.95f, VectorArt.RadialGradient(new(x - r * 0.3f, y - r * 0.4f), r * 1.3f, (0f, C(0xffffff)), (0.7f, C(0xf4fbff)), (1f, C(0xdcebf5))));
        // The bar spans y 150 to 190, past the lowest edge of the bright puffs (about 184), and
        // gives the cloud a flat base.
        v.FillRoundRect(60, 150, 400, 40, 20, VectorArt.Fill(C(0xe4f0f8)));
        return v.ToSprite("Cloud" + i, 40, new Vector2(0.5f, 0.2f));
    }).ToArray());

    static readonly Lazy<Sprite> _sand = new(() =>
    {
        var rng = new Random(5);
        using var v = new VectorArt(512, 160);
        var path = new SKPath();
        path.MoveTo(0, 24);
        // ripples that meet at the tile's ends so the bed runs on without a seam
        for (int x = 0; x <= 512; x += 8) path.LineTo(x, 24 + MathF.Sin(x / 512f * MathF.Tau * 3) * 6 + MathF.Sin(x / 512f * MathF.Tau * 7) * 3);
        // Copied while the line is still open; the next calls turn the first path into a closed
        // shape with sides and a bottom, which the crest's stroke must not follow.
        var ridge = new SKPath(path);
        path.LineTo(512, 160); path.LineTo(0, 160); path.Close();
        v.DrawPath(path, VectorArt.LinearGradient(new(0, 14), new(0, 160), (0f, C(0xd9c48f)), (0.18f, C(0xb59a62)), (0.5f, C(0x6f5f45)), (1f, C(0x2a2a30))));
        // only the ripple's crest catches the light, not the tile's sides
        using var light = VectorArt.Stroke(C(0xfff1c4, 0.6f), 3);
        light.StrokeCap = SKStrokeCap.Butt;
        v.DrawPath(ridge, light);
        for (int i = 0; i < 90; i++)
        {
            float x = (float)rng.NextDouble() * 512, y = 36 + (float)rng.NextDouble() * 110;
            float r = 1.5f + (float)rng.NextDouble() * 4;
            v.FillEllipse(x, y, r * 1.4f, r, VectorArt.Fill(C(rng.Next(2) == 0 ? 0x8f7a55u : 0x4d4438u, 0.7f)));
        }
        for (int i = 0; i < 6; i++)
        {
            // half-buried shells
            float x = 30 + (float)rng.NextDouble() * 450, y = 40 + (float)rng.NextDouble() * 30;
            v.FillEllipse(x, y, 9, 6, VectorArt.LinearGradient(new(x, y - 6), new(x, y + 6), (0f, C(0xffe4d4)), (1f, C(0xd09a8a))));
        }
        // The pivot lies 24 pixels below the top, on the ripples' mean height, so a tile placed at
        // SeabedY has its crest line there. At 512/20 pixels per unit it is 20 units wide, the
        // step between tiles in Seabed.
        return v.ToSprite("Seabed", 512f / 20f, new Vector2(0.5f, 1f - 24f / 160f));
    });

    /// <summary>
    /// The first number of each entry is both the random seed and the end of the sprite's name, so
    /// changing it reshapes the rock.
    /// </summary>
    static readonly Lazy<Sprite[]> _rocks = new(() => new[] { (11, 0x5c6f7au, 0x2a333du), (12, 0x4f6b66u, 0x1f2e2du), (13, 0x6b6a78u, 0x2c2b36u) }.Select(t =>
    {
        var (seed, top, bottom) = t;
        var rng = new Random(seed);
        using var v = new VectorArt(256, 170);
        var pts = new List<Vector2>();
        for (int i = 0; i <= 9; i++)
        {
            // Ten points from angle 0 to pi trace the upper outline from left to right, each
            // pulled in to between 0.72 and 1 of the full radius to make it uneven.
            float a = MathF.PI * i / 9;
            float r = 0.72f + (float)rng.NextDouble() * 0.28f;
            pts.Add(new Vector2(128 - MathF.Cos(a) * 122 * r, 165 - MathF.Sin(a) * 155 * r));
        }
        // Two corners on the bottom edge close the outline with a broad base.
        pts.Add(new Vector2(252, 170)); pts.Add(new Vector2(4, 170));
        var shape = VectorArt.SmoothClosed(pts);
        v.DrawPath(shape, VectorArt.LinearGradient(new(0, 10), new(0, 170), (0f, C(top)), (1f, C(bottom))));
        // The clip keeps the highlight, blotches and moss inside the rock's outline. It lasts
        // until the matching Restore, so paint meant for the rock must stay between the two.
        v.canvas.Save(); v.canvas.ClipPath(shape, SKClipOperation.Intersect, true);
        v.FillEllipse(96, 50, 70, 26, VectorArt.Fill(C(0xffffff, 0.12f)));
        for (int i = 0; i < 9; i++) v.FillCircle(30 + (float)rng.NextDouble() * 200, 60 + (float)rng.NextDouble() * 100, 4 + (float)rng.NextDouble() * 10, VectorArt.Fill(C(0x000000, 0.12f)));
        // moss on top
        v.FillEllipse(128, 26, 90, 18, VectorArt.Fill(C(0x4f9a5a, 0.45f)));
        v.canvas.Restore();
        return v.ToSprite("Rock" + seed, 100, new Vector2(0.5f, 0.02f));
    }).ToArray());

    static readonly Lazy<Sprite[]> _weeds = new(() => new[] { (21, 0x3fbf6fu), (22, 0x2d9d7au), (23, 0x8fcf3fu) }.Select(t =>
    {
        var (seed, colour) = t;
        var rng = new Random(seed);
        using var v = new VectorArt(160, 512);
        for (int s = 0; s < 4; s++)
        {
            var path = new SKPath();
            float x0 = 40 + s * 26, phase = (float)rng.NextDouble() * 6, tall = 0.6f + (float)rng.NextDouble() * 0.4f;
            var left = new List<SKPoint>(); var right = new List<SKPoint>();
            for (int i = 0; i <= 14; i++)
            {
                // Points climb from the bottom edge in steps of 34 * tall: a strand with tall = 1
                // ends at y = 36, one with 0.6 at about 226.
                float y = 512 - i * 34 * tall;
                float x = x0 + MathF.Sin(i * 0.6f + phase) * 16;
                // Half the strand's width, from 12.5 at the root to about 2.2 at the tip; the
                // added 1.5 keeps the tip from shrinking to nothing.
                float w = 11 * (1 - i / 15f) + 1.5f;
                left.Add(new SKPoint(x - w, y)); right.Add(new SKPoint(x + w, y));
            }
            path.MoveTo(left[0]);
            foreach (var p in left) path.LineTo(p);
            // Reversed so that the outline goes up the left edge and down the right one; in the
            // same order the two edges would cross.
            right.Reverse();
            foreach (var p in right) path.LineTo(p);
            path.Close();
            var c = C(colour);
            v.DrawPath(path, VectorArt.LinearGradient(new(0, 512), new(0, 0), (0f, Color.Lerp(c, Color.black, 0.45f)), (1f, Color.Lerp(c, Color.white, 0.2f))));
            using var vein = VectorArt.Stroke(C(0xffffff, 0.18f), 2);
            var mid = new SKPath(); mid.MoveTo(x0, 512);
            // Repeats the centre line used for the edges above. Change both together, or the vein
            // leaves its strand.
            for (int i = 1; i <= 14; i++) mid.LineTo(x0 + MathF.Sin(i * 0.6f + phase) * 16, 512 - i * 34 * tall);
            v.DrawPath(mid, vein);
        }
        return v.ToSprite("Weed" + seed, 100, new Vector2(0.5f, 0f));
    }).ToArray());

    static readonly Lazy<Sprite[]> _corals = new(() => new[] { (31, 0xff7a8au), (32, 0xffa646u), (33, 0xc06af0u) }.Select(t =>
    {
        var (seed, colour) = t;
        var rng = new Random(seed);
        using var v = new VectorArt(256, 256);
        var c = C(colour);
        // Draws one limb and then calls itself for its children until depth reaches 0. From a
        // trunk of length 70 and width 16, the limbs shrink to about 50, 36 and 26 long, and a
        // trunk yields between 15 and 40 strokes. The limbs share one rng, so the order of the
        // calls decides the shape.
        void Branch(float x, float y, float ang, float len, float w, int depth)
        {
            // The sine is subtracted because the picture's y runs downward while the coral grows
            // up.
            float x1 = x + MathF.Cos(ang) * len, y1 = y - MathF.Sin(ang) * len;
            // Trunks (depth 3) keep the plain colour and limbs darken step by step, up to a
            // quarter black at depth 0.
            using var s = VectorArt.Stroke(Color.Lerp(c, Color.black, 0.25f * (3 - depth) / 3f), w);
            v.canvas.DrawLine(x, y, x1, y1, s);
            // Ends the recursion with a pale knob at the tip. Without this return the calls would
            // not stop.
            if (depth == 0) { v.FillCircle(x1, y1, w * 0.8f, VectorArt.Fill(Color.Lerp(c, Color.white, 0.35f))); return; }
            int n = 2 + rng.Next(2);
            for (int i = 0; i < n; i++) Branch(x1, y1, ang + ((float)rng.NextDouble() - 0.5f) * 1.3f, len * 0.72f, w * 0.7f, depth - 1);
        }
        // The outer trunks lean inward and cross: the one starting at x = 108 ends near 132, the
        // one at 148 near 124.
        for (int i = 0; i < 3; i++) Branch(128 + (i - 1) * 20, 256, MathF.PI / 2 + (i - 1) * 0.35f, 70, 16, 3);
        return v.ToSprite("Coral" + seed, 100, new Vector2(0.5f, 0f));
    }).ToArray());

    static readonly Lazy<Sprite> _surface = new(() =>
    {
        using var v = new VectorArt(512, 64);
        // the underside of the surface: a bright wavy line, glints just under it, light fading downward
        v.FillRect(0, 8, 512, 56, VectorArt.LinearGradient(new(0, 8), new(0, 64), (0f, C(0xd8fbff, 0.7f)), (0.3f, C(0x9fe8f5, 0.3f)), (1f, C(0x5fd0ea, 0))));
        // The wave makes six whole turns in 512 pixels, so it ends at the height where it began
        // and neighbouring tiles join.
        var wave = new SKPath();
        wave.MoveTo(0, 8);
        for (int x = 0; x <= 512; x += 4) wave.LineTo(x, 8 + MathF.Sin(x / 512f * MathF.Tau * 6) * 2f);
        using var line = VectorArt.Stroke(C(0xffffff, 0.95f), 3);
        v.DrawPath(wave, line);
        var rng = new Random(3);
        for (int i = 0; i < 30; i++)
        {
            float x = (float)rng.NextDouble() * 500 + 6, y = 13 + (float)rng.NextDouble() * 10;
            v.FillEllipse(x, y, 4 + (float)rng.NextDouble() * 9, 1.1f, VectorArt.Fill(C(0xffffff, 0.55f)));
        }
        // The pivot lies on the bright line, 8 pixels from the top, so the line sits at the
        // object's own height and the fading light hangs below it.
        return v.ToSprite("Surface", 512f / 20f, new Vector2(0.5f, 1f - 8f / 64f));
    });

    static readonly Lazy<Sprite> _air = new(() =>
    {
        using var v = new VectorArt(512, 64);
        // the top of the water seen from the air: a light rim with crests
        var crest = new SKPath();
        // Starts in the bottom corner and returns there, so the crest is a filled band. Its top
        // edge moves between 37 and 51, with 6 and 13 whole waves so that the tiles meet.
        crest.MoveTo(0, 64);
        for (int x = 0; x <= 512; x += 4) crest.LineTo(x, 44 + MathF.Sin(x / 512f * MathF.Tau * 6) * 5 + MathF.Sin(x / 512f * MathF.Tau * 13) * 2);
        crest.LineTo(512, 64); crest.Close();
        v.DrawPath(crest, VectorArt.LinearGradient(new(0, 38), new(0, 64), (0f, C(0xffffff, 0.9f)), (0.4f, C(0xbdf2ff, 0.75f)), (1f, C(0x6fe0ee, 0.6f))));
        return v.ToSprite("SurfaceCrest", 512f / 20f, new Vector2(0.5f, 0f));
    });

    static readonly Lazy<Sprite> _ray = new(() =>
    {
        using var v = new VectorArt(128, 512);
        var path = new SKPath();
        path.MoveTo(44, 0); path.LineTo(84, 0); path.LineTo(128, 512); path.LineTo(0, 512); path.Close();
        v.DrawPath(path, VectorArt.LinearGradient(new(0, 0), new(128, 0), (0f, C(0xffffff, 0)), (0.5f, C(0xe8fbff, 1)), (1f, C(0xffffff, 0))));
        // DstIn keeps what is already drawn, multiplied by this paint's alpha. The shaft is full
        // at the top, about 27% at 0.55 of its length and gone at the bottom, so it must be
        // painted after the shaft itself.
        using var fade = new SKPaint { BlendMode = SKBlendMode.DstIn, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 512),
            new[] { new SKColor(255, 255, 255, 255), new SKColor(255, 255, 255, 70), new SKColor(255, 255, 255, 0) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp) };
        v.canvas.DrawRect(0, 0, 128, 512, fade);
        // The pivot is at the top middle, so a ray hangs from its position and turns about its
        // upper end.
        return v.ToSprite("LightRay", 512f / 30f, new Vector2(0.5f, 1f));
    });

    /// <summary>
    /// The whale faces right, with its tail at low x; Drifters mirrors it to swim left.
    /// </summary>
    static readonly Lazy<Sprite> _whale = new(() =>
    {
        using var v = new VectorArt(512, 200);
        var body = new SKPath();
        body.MoveTo(20, 100);
        body.CubicTo(60, 40, 260, 30, 420, 70);
        body.CubicTo(470, 80, 500, 100, 500, 110);
        body.CubicTo(480, 150, 300, 170, 150, 140);
        body.CubicTo(90, 130, 50, 118, 20, 100);
        body.Close();
        var tail = new SKPath();
        tail.MoveTo(40, 104); tail.CubicTo(10, 80, 0, 50, 4, 30); tail.CubicTo(20, 60, 30, 80, 60, 100);
        tail.MoveTo(40, 104); tail.CubicTo(10, 128, 0, 160, 4, 180); tail.CubicTo(20, 150, 30, 128, 60, 108);
        using var fill = VectorArt.Fill(C(0x0c3454, 1));
        v.DrawPath(tail, fill); v.DrawPath(body, fill);
        var fin = new SKPath(); fin.MoveTo(300, 140); fin.CubicTo(290, 180, 260, 196, 230, 196); fin.CubicTo(250, 170, 260, 150, 270, 140); fin.Close();
        v.DrawPath(fin, fill);
        return v.ToSprite("Whale", 512f / 14f);
    });

    static readonly Lazy<Sprite> _school = new(() =>
    {
        var rng = new Random(77);
        using var v = new VectorArt(512, 256);
        using var fill = VectorArt.Fill(C(0x0e3d5e));
        for (int i = 0; i < 22; i++)
        {
            // Each fish is 0.6 to 1.1 times the basic outline and, like the whale, has its nose to
            // the right.
            float x = 40 + (float)rng.NextDouble() * 430, y = 40 + (float)rng.NextDouble() * 170, s = 0.6f + (float)rng.NextDouble() * 0.5f;
            var f = new SKPath();
            f.MoveTo(x + 22 * s, y); f.QuadTo(x, y - 9 * s, x - 16 * s, y); f.LineTo(x - 24 * s, y - 7 * s); f.LineTo(x - 22 * s, y); f.LineTo(x - 24 * s, y + 7 * s);
            f.LineTo(x - 16 * s, y); f.QuadTo(x, y + 9 * s, x + 22 * s, y); f.Close();
            v.DrawPath(f, fill);
        }
        return v.ToSprite("School", 512f / 10f);
    });

    // ---- building ----

    /// <summary>Builds the whole arena under a new root object "Arena", its depths counted from the fish plane.</summary>
    public static ArenaArt Build(int seed = 7, float fishZ = DefaultFishZ, bool tagSeaAsMaps = true)
    {
        // The root stands at the fish plane, so the z values of its children are distances behind
        // the fish.
        var root = new GameObject("Arena");
        root.transform.position = new Vector3(0, 0, fishZ);
        var art = root.AddComponent<ArenaArt>();
        // One generator passes through Sky, Seabed, Rays and Drifters in turn, so a seed gives the
        // same layout again. An extra draw or a changed order in one of them moves what the later
        // ones place.
        var rng = new Random(seed);
        var t = root.transform;

        art.sea = SeaMesh(t);
        // a scene with a background of its own measures the arena by that one
        if (!tagSeaAsMaps) art.sea.tag = "Untagged";
        Sky(t, rng);
        art.layers = SeaLayers.Build(t, seed);
        Seabed(t, rng);
        Rays(t, rng);
        Drifters(t, rng);
        Surface(t);
        Motes(t);
        art.bubbles = Bubbles(t, new Vector3(0, SeabedY + 1, 0.3f), new Vector3(Width - 4, 0.5f, 0.3f), 24, SurfaceY, seed);
        for (int i = 0; i < 5; i++)
        {
            // bubble streams from vents in the bed
            float x = Left + 20 + i * 40 + (float)rng.NextDouble() * 10;
            // Streams stand near x = -80, -40, 0, 40 and 80, each up to 10 further right, and each
            // has its own seed so they do not start with the same pattern.
            Bubbles(t, new Vector3(x, SeabedY + 0.3f, 0.2f), new Vector3(0.4f, 0.1f, 0), 6, SurfaceY, seed + 10 + i);
        }
        return art;
    }

    /// <summary>The sea as one quad 200 units wide from the bed to the surface, in the view plane, tagged "maps".</summary>
    static GameObject SeaMesh(Transform parent)
    {
        var go = new GameObject("Sea") { tag = MapsTag };
        go.transform.SetParent(parent, false);
        // The centre lies at (100 - 90) / 2 = 5, so a quad 190 high reaches exactly from the bed
        // to the surface.
        go.transform.localPosition = new Vector3(0, (SurfaceY + SeabedY) / 2, WaterZ);
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = Mesh.Quad(Width, SurfaceY - SeabedY);
        mr.mesh.name = "SeaPlane";
        mr.material = new Material(_seaTex.Value) { name = "Sea" };
        // The sorting orders here run from back to front: sky -200, clouds -150, sea -100, kelp
        // -80, creatures -70, far rocks -60, rays -50, weed -40, coral -30, sand -20, near rocks
        // -10, bubbles 20, surface 40 and 41. A new layer needs a number that fits in this row.
        mr.sortingOrder = -100;
        return go;
    }

    /// <summary>Paints every picture of the sea and its scenery now (on a loading worker), so the first view of each in a match does not.</summary>
    public static void Warm()
    {
        // Add new pictures to these lists, or they are painted at their first use during play.
        var sprites = new List<Sprite> { _sky.Value, _sand.Value, _surface.Value, _air.Value, _ray.Value, _whale.Value, _school.Value };
        sprites.AddRange(_clouds.Value); sprites.AddRange(_rocks.Value); sprites.AddRange(_weeds.Value); sprites.AddRange(_corals.Value);
        _ = _seaTex.Value.pixels;
        // The pixels are read for the effect of having them made, and the results are dropped.
        // Parallel.ForEach returns when all are done and gathers failures into one
        // AggregateException, which the worker in ContentSetup catches.
        Parallel.ForEach(sprites, s => _ = s.texture.pixels);
    }

    /// <summary>
    /// Places a sprite under the parent, with position and scale relative to it; no tint means
    /// white, the picture's own colours. A SpriteRenderer is present on the result, which is why
    /// callers may fetch it without a null check.
    /// </summary>
    static GameObject Sprite(Transform parent, Sprite s, Vector3 pos, Vector3 scale, int order, Color? tint = null)
    {
        var go = new GameObject(s.name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = pos; go.transform.localScale = scale;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = s; r.sortingOrder = order; r.color = tint ?? Color.white;
        return go;
    }

    static void Sky(Transform parent, Random rng)
    {
        // one great backdrop far behind (uniform across, so the wrap shows no seam), clouds drifting before it
        var sky = Sprite(parent, _sky.Value, new Vector3(0, SurfaceY + 140, SkyZ), new Vector3(3000f / _sky.Value.worldSize.X, 1f, 1), -200);
        sky.name = "Sky";
        var clouds = _clouds.Value;
        for (int i = 0; i < 14; i++)
        {
            // The clouds get even slots of about 13 units plus up to 6 of jitter, which spreads
            // them without a visible grid. The scenery loops below place their objects in the same
            // way.
            float x = Left + 8 + i * (Width - 16) / 14f + (float)rng.NextDouble() * 6;
            float z = 14 + (float)rng.NextDouble() * 26;
            float s = 0.7f + (float)rng.NextDouble() * 0.8f;
            var c = Sprite(parent, clouds[i % clouds.Length], new Vector3(x, SurfaceY + 18 + (float)rng.NextDouble() * 40, z), new Vector3(s, s, 1), -150, new Color(1, 1, 1, 0.95f));
            c.AddComponent<SceneryDrifter>().speed = 0.25f + (float)rng.NextDouble() * 0.35f;
        }
    }

    static void Seabed(Transform parent, Random rng)
    {
        var sand = _sand.Value;
        // the tiles overlap a hair, so no sliver of water shows where two meet or at the arena's edge
        for (int i = 0; i < 10; i++)
            Sprite(parent, sand, new Vector3(Left + 10 + i * 20, SeabedY, 0.15f), new Vector3(1.02f, 1, 1), -20, new Color(0.62f, 0.72f, 0.82f));
        var rocks = _rocks.Value; var weeds = _weeds.Value; var corals = _corals.Value;
        // far rocks, bluish with distance
        for (int i = 0; i < 26; i++)
        {
            // With 26 slots of about 7.4 units and up to 4 of jitter, the first rock falls between
            // -96 and -92 and the last near 89 to 93, so their centres stay inside the arena.
            float x = Left + 4 + i * (Width - 8) / 26f + (float)rng.NextDouble() * 4;
            float s = 1.4f + (float)rng.NextDouble() * 2f;
            Sprite(parent, rocks[i % 3], new Vector3(x, SeabedY + 0.6f, 0.5f), new Vector3(s, s * (0.7f + (float)rng.NextDouble() * 0.5f), 1), -60, new Color(0.42f, 0.6f, 0.75f, 1f));
        }
        for (int i = 0; i < 40; i++)
        {
            float x = Left + 3 + i * (Width - 6) / 40f + (float)rng.NextDouble() * 3;
            float s = 0.3f + (float)rng.NextDouble() * 0.35f;
            var w = Sprite(parent, weeds[i % 3], new Vector3(x, SeabedY + 0.2f, 0.35f), new Vector3(s, s * (1.1f + (float)rng.NextDouble() * 0.8f), 1), -40, new Color(0.75f, 0.88f, 0.9f, 1f));
            // Works because the weed's pivot is at its foot: the 4 degrees turn the plant about
            // its root.
            w.AddComponent<SceneryDrifter>().sway = 4f;
        }
        for (int i = 0; i < 22; i++)
        {
            float x = Left + 5 + i * (Width - 10) / 22f + (float)rng.NextDouble() * 4;
            float s = 0.5f + (float)rng.NextDouble() * 0.6f;
            Sprite(parent, corals[i % 3], new Vector3(x, SeabedY + 0.1f, 0.25f), new Vector3(s, s, 1), -30);
        }
        for (int i = 0; i < 18; i++)
        {
            float x = Left + 6 + i * (Width - 12) / 18f + (float)rng.NextDouble() * 5;
            float s = 0.45f + (float)rng.NextDouble() * 0.7f;
            // The nearest rocks, in front of the sand in sorting order and sunk 0.15 below the bed
            // line so that their bases do not seem to float.
            Sprite(parent, rocks[(i + 1) % 3], new Vector3(x, SeabedY - 0.15f, 0.1f), new Vector3(s, s * 0.8f, 1), -10);
        }
    }

    static void Rays(Transform parent, Random rng)
    {
        for (int i = 0; i < 40; i++)
        {
            float x = Left + 3 + i * (Width - 6) / 40f + (float)rng.NextDouble() * 5;
            // The ray picture is 7.5 by 30 units, so these scales give shafts about 2 to 4 units
            // wide and 15 to 27 long.
            var r = Sprite(parent, _ray.Value, new Vector3(x, SurfaceY, 0.45f), new Vector3(0.25f + (float)rng.NextDouble() * 0.3f, 0.5f + (float)rng.NextDouble() * 0.4f, 1), -50,
                new Color(0.6f, 0.95f, 1f, 0.07f + (float)rng.NextDouble() * 0.07f));
            r.GetComponent<SpriteRenderer>()!.blendMode = BlendMode.Additive;
            // The tilt is set before SceneryDrifter is added, because its Start takes the present
            // angle as the middle of the sway.
            r.transform.localEulerAngles = new Vector3(0, 0, 10 + (float)rng.NextDouble() * 12);
            r.AddComponent<SceneryDrifter>().sway = 3f;
        }
    }

    static void Drifters(Transform parent, Random rng)
    {
        // kelp towers far off, dark against the water, rising from the bed
        var weeds = _weeds.Value;
        for (int i = 0; i < 60; i++)
        {
            float x = Left + 2 + i * (Width - 4) / 60f + (float)rng.NextDouble() * 2;
            float s = 0.8f + (float)rng.NextDouble() * 1.2f;
            // The weed picture is 5.12 units high, so a stretch of 8 to 30 gives towers of about
            // 41 to 154 units.
            var k = Sprite(parent, weeds[i % 3], new Vector3(x, SeabedY, 0.58f), new Vector3(s, 8f + (float)rng.NextDouble() * 22f, 1), -80,
                new Color(0.12f, 0.32f, 0.45f, 0.42f));
            // A small angle is enough at this height: 1.2 degrees moves the top of a 154-unit
            // tower by about 3 units.
            k.AddComponent<SceneryDrifter>().sway = 1.2f;
        }
        for (int i = 0; i < 40; i++)
        {
            // Every fifth creature is a whale, which makes 8 whales and 32 schools.
            bool whale = i % 5 == 0;
            float y = whale ? -50 + (float)rng.NextDouble() * 110 : -75 + (float)rng.NextDouble() * 165;
            float sc = whale ? 0.8f + (float)rng.NextDouble() * 0.6f : 0.35f + (float)rng.NextDouble() * 0.4f;
            // The negative x scale mirrors the pictures, which face right, to match the negative
            // speed set below; change the two together or they swim backwards.
            var go = Sprite(parent, whale ? _whale.Value : _school.Value, new Vector3(Left + 3 + i * 5 + (float)rng.NextDouble() * 3, y, 0.55f), new Vector3(-sc, sc, 1), -70,
                new Color(0.75f, 0.9f, 1f, whale ? 0.3f : 0.42f));
            go.AddComponent<SceneryDrifter>().speed = -(whale ? 0.6f : 1.4f) - (float)rng.NextDouble() * 0.6f;
        }
    }

    static void Surface(Transform parent)
    {
        for (int i = 0; i < 10; i++)
        {
            // the tiles of one band move together, so their joins never open
            var band = Sprite(parent, _surface.Value, new Vector3(Left + 10 + i * 20, SurfaceY, 0.05f), Vector3.One, 40);
            band.AddComponent<Shimmer>();
            // The phase of 1.3 puts this band out of step with the one below it, whose phase stays
            // 0.
            Sprite(parent, _air.Value, new Vector3(Left + 10 + i * 20, SurfaceY - 0.05f, 0.05f), Vector3.One, 41).AddComponent<Shimmer>().phase = 1.3f;
        }
    }

    /// <summary>Specks drifting in the water around the view, so open water never looks empty.</summary>
    static void Motes(Transform parent)
    {
        var go = new GameObject("Motes");
        go.transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        // The box, rate and particle limit given here hold only until FollowView's first
        // LateUpdate with a main camera, which sets all three from the view.
        ps.shape = ParticleShape.Box; ps.boxSize = new Vector3(12, 8, 0.4f);
        ps.rateOverTime = 40; ps.startLifetime = new(4, 7); ps.startSpeed = new(0.01f, 0.08f); ps.startSize = new(0.02f, 0.05f);
        ps.startColor = new Color(0.8f, 1f, 0.95f, 0.7f); ps.startColor2 = new Color(0.55f, 0.85f, 1f, 0.45f);
        ps.blendMode = BlendMode.Additive; ps.velocityOverLifetime = new Vector3(0.05f, 0.015f, 0);
        ps.sprite = EffectArt.SoftDot; ps.maxParticles = 800; ps.sortingOrder = 15;
        ps.colorOverLifetime.Add((0f, new Color(1, 1, 1, 0))); ps.colorOverLifetime.Add((0.3f, Color.white)); ps.colorOverLifetime.Add((1f, new Color(1, 1, 1, 0)));
        float top = SurfaceY - 0.2f;
        // Ends a speck by taking away its remaining life once it passes y = 99.8, so none float in
        // the air.
        ps.onParticleUpdate = (ref Particle p) => { if (p.position.Y > top) p.remainingLifetime = 0; };
        go.AddComponent<FollowView>().system = ps;

        // broad soft patches of light drifting through open water
        var glowGo = new GameObject("LightPatches");
        glowGo.transform.SetParent(parent, false);
        var glow = glowGo.AddComponent<ParticleSystem>();
        glow.shape = ParticleShape.Box; glow.boxSize = new Vector3(12, 8, 0.4f);
        // No rate is set here, as FollowView supplies it from its density.
        glow.startLifetime = new(6, 10); glow.startSpeed = new(0.02f, 0.1f); glow.startSize = new(1.5f, 4f);
        glow.startColor = new Color(0.7f, 1f, 1f, 0.07f); glow.startColor2 = new Color(0.5f, 0.85f, 1f, 0.04f);
        glow.blendMode = BlendMode.Additive; glow.velocityOverLifetime = new Vector3(0.08f, 0, 0);
        glow.sprite = EffectArt.SoftDot; glow.sortingOrder = -45;
        glow.colorOverLifetime.Add((0f, new Color(1, 1, 1, 0))); glow.colorOverLifetime.Add((0.5f, Color.white)); glow.colorOverLifetime.Add((1f, new Color(1, 1, 1, 0)));
        // The patches are up to 4 units wide, so they end a unit lower than the specks to keep
        // more of their glow out of the air.
        glow.onParticleUpdate = (ref Particle p) => { if (p.position.Y > top - 1) p.remainingLifetime = 0; };
        var follow = glowGo.AddComponent<FollowView>();
        // The density must be this low for such large patches: a view 10 units high gives 100 *
        // 0.03 = 3 births a second.
        follow.system = glow; follow.density = 0.03f; follow.depth = 0.45f;
    }

    /// <summary>Rising bubbles over a box; every bubble ends at <paramref name="ceiling"/>. The sea starts full of them.</summary>
    public static ParticleSystem Bubbles(Transform parent, Vector3 at, Vector3 box, float rate, float ceiling, int seed)
    {
        var go = new GameObject("Bubbles");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.shape = ParticleShape.Box; ps.boxSize = box;
        ps.rateOverTime = rate; ps.startLifetime = new(80, 120); ps.startSpeed = new(1.6f, 2.6f); ps.startSize = new(0.08f, 0.3f);
        ps.noiseStrength = 0.3f; ps.noiseFrequency = 0.4f; ps.sprite = EffectArt.Bubble;
        // Room for 110 seconds of births and 20 more: 2660 for the arena's main emitter at 24 a
        // second.
        ps.maxParticles = (int)(rate * 110) + 20; ps.sortingOrder = 20;
        ps.startRotation = new FloatRange(0, 0);
        ps.colorOverLifetime.Add((0f, new Color(1, 1, 1, 0))); ps.colorOverLifetime.Add((0.01f, new Color(1, 1, 1, 0.85f))); ps.colorOverLifetime.Add((1f, new Color(1, 1, 1, 0.85f)));
        float top = ceiling;
        // Compares world heights, so the ceiling is a world y even though the emitter's place is
        // given relative to its parent.
        ps.onParticleUpdate = (ref Particle p) => { if (p.position.Y > top) p.remainingLifetime = 0; };
        // fill the column at once: bubbles already on their way up at every height
        var rng = new Random(seed);
        // Estimates how many bubbles are under way at once, from the rate and the rise time at 2.1
        // units a second, the middle of the speed range. The main emitter has 189 units to cover,
        // about 90 seconds, so it starts with about 2160. A ceiling at or below the emitter gives
        // 0 and skips the filling.
        int n = (int)(rate * Math.Max(0, ceiling - at.Y) / 2.1f);
        // Leaves ten places free so that new bubbles can still be born after the filling.
        n = Math.Min(n, ps.maxParticles - 10);
        if (n > 0)
        {
            ps.Emit(n);
            // The particles are copied out, changed and written back; without SetParticles the new
            // heights would stay in the buffer.
            var buf = new Particle[ps.particleCount];
            int got = ps.GetParticles(buf);
            var origin = go.transform.position;
            for (int i = 0; i < got; i++)
            {
                buf[i].position.Y = origin.Y + (float)rng.NextDouble() * (ceiling - origin.Y);
                // Leaves each bubble 20 to 100% of its life, so those emitted together do not all
                // run out together.
                buf[i].remainingLifetime = buf[i].startLifetime * (0.2f + 0.8f * (float)rng.NextDouble());
            }
            ps.SetParticles(buf, got);
        }
        return ps;
    }

    /// <summary>
    /// A small framed slice of the arena (sea, surface glints, bed and bubbles) around a point, for scenes
    /// that show fish outside a match.
    /// </summary>
    public static GameObject BuildBackdrop(Vector3 centre, float width, float height)
    {
        var root = new GameObject("Backdrop");
        root.transform.position = centre;
        var t = root.transform;
        var sea = new GameObject("Sea");
        sea.transform.SetParent(t, false);
        sea.transform.localPosition = new Vector3(0, 0, 2);
        var mr = sea.AddComponent<MeshRenderer>();
        // At 1.6 times the framed size the sea reaches 0.3 of the width and height past each side,
        // which keeps its edges out of the frame.
        mr.mesh = Mesh.Quad(width * 1.6f, height * 1.6f);
        // The loop below maps v from 0 to 1 onto 0.03 to 0.58, so the darkest water is left out.
        var v = mr.mesh.uv;
        // the sunlit top third of the sea behind the fish
        for (int i = 0; i < v.Length; i++) v[i] = new Vector2(v[i].X, v[i].Y * 0.55f + 0.03f);
        mr.material = new Material(_seaTex.Value) { name = "Sea" };
        mr.sortingOrder = -100;
        var rng = new Random(3);
        for (int i = 0; i < 6; i++)
        {
            var r = Sprite(t, _ray.Value, new Vector3(-width / 2 + i * width / 5 + (float)rng.NextDouble(), height / 2 + 0.6f, 1.5f), new Vector3(0.14f, 0.12f, 1), -50, new Color(0.6f, 0.95f, 1f, 0.16f));
            r.GetComponent<SpriteRenderer>()!.blendMode = BlendMode.Additive;
            r.transform.localEulerAngles = new Vector3(0, 0, 14);
        }
        var weeds = _weeds.Value; var corals = _corals.Value; var rocks = _rocks.Value;
        for (int i = 0; i < 9; i++)
        {
            // Nine columns an eighth of the width apart, so the first and last stand on the
            // frame's two edges.
            float x = -width / 2 + i * width / 8;
            Sprite(t, rocks[i % 3], new Vector3(x, -height / 2 - 0.3f, 1.2f), new Vector3(0.7f, 0.45f, 1), -60, new Color(0.45f, 0.62f, 0.78f, 1));
            Sprite(t, weeds[i % 3], new Vector3(x + 0.4f, -height / 2 - 0.25f, 1f), new Vector3(0.22f, 0.22f, 1), -40, new Color(0.65f, 0.8f, 0.85f, 1)).AddComponent<SceneryDrifter>().sway = 4;
            Sprite(t, corals[i % 3], new Vector3(x + 0.2f, -height / 2 - 0.3f, 0.9f), new Vector3(0.3f, 0.3f, 1), -30, new Color(0.8f, 0.85f, 0.9f, 1));
        }
        // The position is relative to the backdrop while the ceiling is a world height, hence
        // centre.Y in the one and not in the other.
        var ps = Bubbles(t, new Vector3(0, -height / 2, 0.5f), new Vector3(width, 0.2f, 0), 3, centre.Y + height / 2 + 0.3f, 9);
        // Replaces the speed, size and lifetime set in Bubbles, which suit a column 190 units
        // high, with values for a small frame.
        ps.startSpeed = new(0.15f, 0.3f); ps.startSize = new(0.02f, 0.06f); ps.startLifetime = new(20, 30);
        return root;
    }

    /// <summary>Spawns a splash where a fish crosses the surface.</summary>
    public static GameObject Splash(Vector3 at, bool big, float scale = 1f) => FishEffects.Spawn(big ? FishEffects.BigSplash : FishEffects.SmallSplash, new Vector3(at.X, SurfaceY, at.Z), scale);
}

/// <summary>Scenery that drifts sideways (wrapping round the arena) or sways on its base.</summary>
public sealed class SceneryDrifter : Component
{
    /// <summary>
    /// Units per second, to the left when negative; 0 leaves the position alone, so a swaying plant
    /// is not moved.
    /// </summary>
    public float speed;
    /// <summary>
    /// Largest lean to either side, in degrees; 0 leaves the rotation alone.
    /// </summary>
    public float sway;
    float _base, _phase;

    /// <summary>
    /// The phase comes from the x position, so neighbours lean at different moments: 5 units apart
    /// they differ by 1.85 radians.
    /// </summary>
    protected override void Start() { _base = transform.localEulerAngles.Z; _phase = transform.position.X * 0.37f; }

    protected override void Update()
    {
        if (speed != 0)
        {
            var p = transform.localPosition;
            p.X += speed * Time.deltaTime;
            // Shifts by the whole width instead of setting the far edge, so the overshoot is kept:
            // -100.02 becomes 99.98 and the spacing between drifters survives the wrap.
            if (p.X < ArenaArt.Left) p.X += ArenaArt.Width;
            else if (p.X > ArenaArt.Right) p.X -= ArenaArt.Width;
            transform.localPosition = p;
        }
        // The angle is computed afresh from _base, so no error builds up. One sway takes 2 * pi /
        // 0.8, about 7.9 seconds, and the x and y angles are set to 0.
        if (sway != 0) transform.localEulerAngles = new Vector3(0, 0, _base + MathF.Sin(Time.time * 0.8f + _phase) * sway);
    }
}

/// <summary>Keeps an emitter on the main camera's view, its box as big as what the camera sees at the fish's depth.</summary>
public sealed class FollowView : Component
{
    /// <summary>
    /// Until this is set, LateUpdate returns without doing anything.
    /// </summary>
    public ParticleSystem? system;
    /// <summary>Particles born per square unit of view per second, and how far behind the fish plane they float.</summary>
    public float density = 1.2f, depth = 0.3f;

    /// <summary>
    /// Runs after the Update calls, so a camera moved there is followed in the same frame.
    /// </summary>
    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null || system == null) return;
        var c = cam.transform.position;
        // Distance from the camera to z = 0, assuming that it stands at negative z; the floor of 1
        // keeps the view height above zero.
        float d = Math.Max(1f, -c.Z);
        // The height seen at that distance. Dividing by 360 turns the full angle in degrees into
        // half of it in radians: 10 units away with 60 degrees gives 2 * 10 * tan(30°), about
        // 11.5.
        float h = cam.orthographic ? cam.orthographicSize * 2 : 2 * d * MathF.Tan(cam.fieldOfView * MathF.PI / 360f);
        system.boxSize = new Vector3(h * 2f, h * 1.2f, 0.4f);
        // Births grow with the square of the view height, so the specks look equally dense when
        // the camera moves back: a height of 11.5 at density 1.2 gives about 160 a second.
        system.rateOverTime = h * h * density;
        // Nine seconds of births, and at least 40 so that a sparse emitter in a small view is not
        // starved.
        system.maxParticles = Math.Max(40, (int)(h * h * density * 9));
        // Follows the camera in x and y only; the depth counts from the parent's plane, or from 0
        // without a parent.
        transform.position = new Vector3(c.X, c.Y, (transform.parent?.position.Z ?? 0) + depth);
    }
}

/// <summary>The surface band's shimmer: its brightness breathes and it slides a little back and forth.</summary>
public sealed class Shimmer : Component
{
    public float phase;
    SpriteRenderer? _r;
    Vector3 _home;
    float _alpha;

    /// <summary>
    /// Remembers the starting place and alpha, because Update works from these and not from the
    /// last frame's values, which would make the changes pile up.
    /// </summary>
    protected override void Start() { _r = GetComponent<SpriteRenderer>(); _home = transform.localPosition; _alpha = _r?.color.a ?? 1; }

    protected override void Update()
    {
        float t = Time.time;
        // Slides up to 0.25 to each side and 0.04 up and down; tiles with the same phase get the
        // same offset and stay joined.
        transform.localPosition = _home + new Vector3(MathF.Sin(t * 0.6f + phase) * 0.25f, MathF.Sin(t * 1.3f + phase) * 0.04f, 0);
        // The factor moves between 0.6 and 1, so the band dims but does not vanish or grow
        // brighter than it was at the start.
        if (_r != null) _r.color = _r.color.WithAlpha(_alpha * (0.8f + 0.2f * MathF.Sin(t * 2.1f + phase * 2)));
    }
}
