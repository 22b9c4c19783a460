using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.MonoGame;
using SkiaSharp;

namespace Brinemaw.Content;

/// <summary>
/// The Arena's glass fish bowl hanging in the air: a round bowl with a rim, its own water with a wavy top,
/// glints on the glass, and cracks that spread as its health falls. Everything that should shake sits under
/// the child "Shake"; <see cref="Break"/> bursts it into shards and water.
/// </summary>
public sealed class BowlVisual : Component
{
    /// <summary>Where the bowl stands in the arena.</summary>
    public static readonly Vector3 Home = new(0, 125, 5);
    /// <summary>Radius of the glass in world units (its inside is about 6).</summary>
    public const float Radius = 6.3f;
    /// <summary>Height of the bowl's water line above its centre: players start just under it.</summary>
    public const float WaterTop = 4.9f;
    /// <summary>Height of the rim (the bowl's open mouth) above the centre.</summary>
    public const float RimTop = 5.7f;
    /// <summary>Health at or below which each crack stage shows (of 100).</summary>
    public static readonly int[] CrackAt = { 75, 50, 25 };

    public Transform? shakeableObject { get; private set; }
    public int crackStage { get; private set; }
    readonly List<SpriteRenderer> _cracks = new();
    SpriteRenderer? _water;

    const int Px = 1024;
    const float Ppu = Px / (Radius * 2.3f);

    static Color C(uint rgb, float a = 1) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);

    // picture space: the bowl's centre at the middle, y down
    static float X(float wx) => Px / 2f + wx * Ppu;
    static float Y(float wy) => Px / 2f - wy * Ppu;

    static SKPath BowlPath()
    {
        // a round bowl cut flat at the rim: from the rim's right end clockwise (on screen) round the bottom to its left end
        float r = Radius * Ppu;
        float phi = MathF.Asin(RimTop / Radius) * 180 / MathF.PI;
        var path = new SKPath();
        path.AddArc(new SKRect(X(0) - r, Y(0) - r, X(0) + r, Y(0) + r), -phi, 180 + 2 * phi);
        path.Close();
        return path;
    }

    static readonly Lazy<Sprite> _glassBack = new(() =>
    {
        using var v = new VectorArt(Px, Px);
        using var path = BowlPath();
        v.DrawPath(path, VectorArt.RadialGradient(new(X(-1), Y(1)), Radius * Ppu * 1.2f, (0f, C(0xe8fbff, 0.08f)), (0.8f, C(0xbfeeff, 0.14f)), (1f, C(0xdff8ff, 0.3f))));
        return v.ToSprite("BowlBack", Ppu);
    });

    static readonly Lazy<Sprite> _waterArt = new(() =>
    {
        using var v = new VectorArt(Px, Px);
        using var bowl = BowlPath();
        v.canvas.Save();
        v.canvas.ClipPath(bowl, SKClipOperation.Intersect, true);
        var w = new SKPath();
        w.MoveTo(0, Y(WaterTop));
        for (int x = 0; x <= Px; x += 8) w.LineTo(x, Y(WaterTop) + MathF.Sin(x / (float)Px * MathF.Tau * 3) * 8);
        w.LineTo(Px, Px); w.LineTo(0, Px); w.Close();
        v.DrawPath(w, VectorArt.LinearGradient(new(0, Y(WaterTop)), new(0, Y(-Radius)), (0f, C(0x7fe6f5, 0.8f)), (0.5f, C(0x2fa8d6, 0.86f)), (1f, C(0x14679c, 0.92f))));
        using var line = VectorArt.Stroke(C(0xffffff, 0.85f), 6);
        var top = new SKPath();
        top.MoveTo(0, Y(WaterTop));
        for (int x = 0; x <= Px; x += 8) top.LineTo(x, Y(WaterTop) + MathF.Sin(x / (float)Px * MathF.Tau * 3) * 8);
        v.DrawPath(top, line);
        // light through the glass, brighter toward the sun
        v.FillCircle(X(-2), Y(1.5f), Radius * Ppu * 0.9f, VectorArt.RadialGradient(new(X(-2), Y(1.5f)), Radius * Ppu * 0.9f, (0f, C(0xffffff, 0.22f)), (1f, C(0xffffff, 0))));
        // a few water plants rooted in the pebbles
        for (int k = 0; k < 4; k++)
        {
            float bx = X(-3.2f + k * 2.1f + (k % 2) * 0.4f), by = Y(-Radius + 0.5f), tall = (2.2f + (k % 3) * 0.8f) * Ppu;
            for (int blade = 0; blade < 3; blade++)
            {
                var leaf = new SKPath();
                float lean = (blade - 1) * 0.25f * Ppu;
                leaf.MoveTo(bx - 8 + blade * 8, by);
                leaf.CubicTo(bx - 20 + blade * 8 + lean, by - tall * 0.35f, bx + 20 + blade * 8 + lean, by - tall * 0.65f, bx + lean * 2 + blade * 6, by - tall * (0.75f + blade * 0.12f));
                leaf.CubicTo(bx + 8 + blade * 8 + lean, by - tall * 0.6f, bx - 4 + blade * 8 + lean, by - tall * 0.3f, bx + 10 + blade * 8, by);
                leaf.Close();
                v.DrawPath(leaf, VectorArt.LinearGradient(new(0, by), new(0, by - tall), (0f, C(0x1f7a4a, 0.95f)), (1f, C(0x6fd08a, 0.95f))));
            }
        }
        // pebbles on the bottom of the bowl
        var rng = new Random(4);
        for (int i = 0; i < 40; i++)
        {
            float x = X(-3.6f + 7.2f * (float)rng.NextDouble()), y = Y(-Radius + 0.3f + 0.6f * (float)rng.NextDouble());
            uint[] cols = { 0xf2d08a, 0xe07a5f, 0x81b29a, 0xf4f1de, 0x6d9dc5 };
            v.FillEllipse(x, y, 14 + (float)rng.NextDouble() * 12, 10 + (float)rng.NextDouble() * 6, VectorArt.Fill(C(cols[i % cols.Length])));
        }
        v.canvas.Restore();
        return v.ToSprite("BowlWater", Ppu);
    });

    static readonly Lazy<Sprite> _glassFront = new(() =>
    {
        using var v = new VectorArt(Px, Px);
        using var path = BowlPath();
        using (var edge = VectorArt.Stroke(C(0xe8fbff, 0.85f), 8)) v.DrawPath(path, edge);
        using (var inner = VectorArt.Stroke(C(0x9fdcf0, 0.45f), 3))
        {
            var r = Radius * Ppu - 12;
            v.canvas.DrawArc(new SKRect(X(0) - r, Y(0) - r, X(0) + r, Y(0) + r), 20, 140, false, inner);
        }
        // glints
        using (var g = VectorArt.Stroke(C(0xffffff, 0.5f), 9))
        {
            var r = Radius * Ppu * 0.8f;
            v.canvas.DrawArc(new SKRect(X(0) - r, Y(0) - r, X(0) + r, Y(0) + r), 200, 40, false, g);
        }
        using (var g2 = VectorArt.Stroke(C(0xffffff, 0.4f), 6))
        {
            var r = Radius * Ppu * 0.8f;
            v.canvas.DrawArc(new SKRect(X(0) - r, Y(0) - r, X(0) + r, Y(0) + r), 248, 8, false, g2);
        }
        v.FillEllipse(X(3.3f), Y(-3.1f), 26, 10, VectorArt.Fill(C(0xffffff, 0.3f)));
        // the rim: a thick rolled lip
        float half = MathF.Sqrt(Radius * Radius - RimTop * RimTop);
        v.FillRoundRect(X(-half - 0.3f), Y(RimTop) - 11, (half + 0.3f) * 2 * Ppu, 22, 11, VectorArt.LinearGradient(new(0, Y(RimTop) - 11), new(0, Y(RimTop) + 11), (0f, C(0xffffff, 0.95f)), (1f, C(0x8fd0e8, 0.85f))));
        return v.ToSprite("BowlGlass", Ppu);
    });

    static readonly Lazy<Sprite[]> _crackArt = new(() => Enumerable.Range(0, 3).Select(stage =>
    {
        using var v = new VectorArt(Px, Px);
        var rng = new Random(60 + stage);
        using var bowl = BowlPath();
        v.canvas.Save();
        v.canvas.ClipPath(bowl, SKClipOperation.Intersect, true);
        using var line = VectorArt.Stroke(C(0xffffff, 0.9f), 2.6f);
        using var shade = VectorArt.Stroke(C(0x0a3050, 0.4f), 5f);
        // each stage adds its own cracks; the stages are shown together as health falls
        int starts = 2 + stage;
        for (int s = 0; s < starts; s++)
        {
            float ang = (float)(rng.NextDouble() * MathF.Tau);
            var o = new Vector2(X(MathF.Cos(ang) * Radius * 0.95f), Y(MathF.Sin(ang) * Radius * 0.95f));
            var dir = Vector2.Normalize(new Vector2(X(0), Y(0)) - o);
            void Crack(Vector2 p, Vector2 d, float len, int depth)
            {
                var path = new SKPath();
                path.MoveTo(p.X, p.Y);
                var q = p;
                for (int k = 0; k < 5; k++)
                {
                    float turn = ((float)rng.NextDouble() - 0.5f) * 0.9f;
                    d = Vector2.Normalize(new Vector2(d.X * MathF.Cos(turn) - d.Y * MathF.Sin(turn), d.X * MathF.Sin(turn) + d.Y * MathF.Cos(turn)));
                    q += d * len / 5;
                    path.LineTo(q.X, q.Y);
                }
                v.DrawPath(path, shade); v.DrawPath(path, line);
                if (depth > 0)
                    for (int b = 0; b < 2; b++)
                    {
                        float t = 0.4f + 0.4f * (float)rng.NextDouble();
                        Crack(p + (q - p) * t, new Vector2(d.Y, -d.X) * (b == 0 ? 1 : -1), len * 0.5f, depth - 1);
                    }
            }
            Crack(o, dir, Radius * Ppu * (0.45f + 0.15f * stage), 1 + (stage == 2 ? 1 : 0));
        }
        v.canvas.Restore();
        return v.ToSprite("BowlCrack" + stage, Ppu);
    }).ToArray());

    /// <summary>Builds the bowl's look under <paramref name="root"/> (which stands where the bowl is).</summary>
    public static BowlVisual Build(GameObject root)
    {
        var shake = root.transform.Find("Shake")?.gameObject ?? new GameObject("Shake");
        shake.transform.SetParent(root.transform, false);
        var v = root.GetComponent<BowlVisual>() ?? root.AddComponent<BowlVisual>();
        v.shakeableObject = shake.transform;
        // behind the fish: the far glass and the water; in front: the near glass and its cracks
        Part(shake.transform, _glassBack.Value, 0.5f, -5);
        v._water = Part(shake.transform, _waterArt.Value, 0.4f, -4);
        Part(shake.transform, _glassFront.Value, -0.4f, 50);
        v._cracks.Clear();
        foreach (var c in _crackArt.Value)
        {
            var r = Part(shake.transform, c, -0.45f, 51);
            r.enabled = false;
            v._cracks.Add(r);
        }
        return v;
    }

    static SpriteRenderer Part(Transform parent, Sprite s, float z, int order)
    {
        var go = new GameObject(s.name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(0, 0, z);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = s; r.sortingOrder = order;
        return r;
    }

    /// <summary>Shows the cracks for a health of 0..100: more cracks the lower it falls.</summary>
    public void SetHealth(int health)
    {
        int stage = 0;
        foreach (int t in CrackAt) if (health <= t) stage++;
        crackStage = stage;
        for (int i = 0; i < _cracks.Count; i++) _cracks[i].enabled = i < stage;
    }

    /// <summary>Chips fly where the bowl was hit.</summary>
    public GameObject Chip(Vector3 at) => FishEffects.Spawn(FishEffects.BowlDamage, at);

    /// <summary>The bowl bursts: shards, water and a flash at its centre, and its pictures are hidden.</summary>
    public GameObject Break()
    {
        if (shakeableObject != null) shakeableObject.gameObject.SetActive(false);
        return FishEffects.Spawn(FishEffects.BowlDestroy, transform.position + new Vector3(0, 0, -0.5f));
    }
}
