using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.MonoGame;
using SkiaSharp;

namespace Brinemaw.Content;

/// <summary>
/// The open water around the view: a depth veil that turns the sea from sunlit green-cyan to deep navy,
/// parallax layers of far silhouettes (ridges and arches, kelp forests, reef shelves, fish schools), soft
/// caustics under the surface and drifting specks. Each layer is one mesh rebuilt every frame in the sea's
/// own plane from the main camera's position, so both seam cameras see it exactly as they see the sea: a
/// layer's pattern repeats every 200 units of its own space, and a piece that crosses an arena edge is cut
/// there and its far part drawn on the other side, where the second camera picks it up.
/// </summary>
public sealed class SeaLayers : Component
{
    /// <summary>One picture placed in a layer's own space, where the arena is 200 units wide.</summary>
    public readonly record struct Piece(float x, float y, float w, float h, int cell, float alpha = 1f, float drift = 0f);

    public sealed class Layer
    {
        public string name = "Layer";
        /// <summary>How much of the camera's motion the layer follows across the screen: 1 moves with the fish plane, 0 never moves.</summary>
        public float parallax = 0.5f;
        /// <summary>Width and height of the repeating tile in layer space; the width divides 200, a height of 0 means no vertical repeat.</summary>
        public float tileW = ArenaArt.Width, tileH;
        public Piece[] pieces = Array.Empty<Piece>();
        /// <summary>Darkening of the veil colour for silhouettes (below 1), or a light colour for glows.</summary>
        public Color tint = Color.white;
        /// <summary>When set the pieces take the sea's colour at their depth times <see cref="tint"/>.</summary>
        public bool seaTinted = true;
        /// <summary>Fades pieces out below this height (caustics live just under the surface).</summary>
        public float fadeBelow = float.NegativeInfinity, fadeRange = 1f;
        public int order;
        public BlendMode blend = BlendMode.Alpha;
        internal MeshRenderer? renderer;
    }

    public readonly List<Layer> layers = new();
    /// <summary>The camera the layers are laid out for; the main camera when unset.</summary>
    public Camera? view;
    /// <summary>Overrides the clock that moves drifting pieces (tests and stills).</summary>
    public float? timeOverride;

    // ---- the atlas: every picture on one page, so all layers batch together ----

    internal enum Cell { White, Speck, Ridge, Arch, Shelf, Kelp, KelpB, School, Caustic, Glow }

    static readonly (int x, int y, int w, int h)[] Cells =
    {
        (0, 0, 16, 16), (32, 0, 32, 32), (0, 64, 512, 256), (512, 64, 512, 256), (512, 320, 512, 128),
        (0, 384, 160, 640), (160, 384, 160, 640), (320, 456, 320, 152), (640, 640, 384, 384), (320, 640, 256, 256),
    };

    const int Page = 1024;

    static Color C(uint rgb, float a = 1) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);

    internal static readonly Lazy<Texture> Atlas = new(() =>
    {
        using var v = new VectorArt(Page, Page);
        var white = VectorArt.Fill(Color.white);
        v.FillRect(0, 0, 16, 16, white);
        v.FillCircle(48, 16, 15, VectorArt.RadialGradient(new(48, 16), 15, (0f, C(0xffffff)), (0.35f, C(0xffffff, 0.7f)), (1f, C(0xffffff, 0))));

        // a far ridge line with peaks, drawn white; the layer colours it
        {
            var rng = new Random(101);
            var p = new SKPath(); p.MoveTo(0, 320);
            for (int x = 0; x <= 512; x += 16)
            {
                float h = 150 + 60 * MathF.Sin(x / 512f * MathF.PI) + (float)rng.NextDouble() * 30 - 40 * MathF.Cos(x / 90f);
                p.LineTo(x, 320 - Math.Max(20, h * MathF.Sin(MathF.PI * (x + 8) / 528f)));
            }
            p.LineTo(512, 320); p.Close();
            v.DrawPath(p, VectorArt.LinearGradient(new(0, 80), new(0, 320), (0f, C(0xffffff, 0.85f)), (1f, C(0xffffff, 1f))));
        }
        // a rock arch standing on the bed
        {
            var p = new SKPath();
            p.MoveTo(520, 320); p.CubicTo(540, 200, 560, 110, 640, 80); p.CubicTo(720, 60, 860, 70, 920, 120);
            p.CubicTo(980, 170, 1000, 260, 1016, 320); p.LineTo(930, 320); p.CubicTo(920, 240, 880, 170, 800, 165);
            p.CubicTo(720, 160, 660, 220, 640, 320); p.Close();
            v.DrawPath(p, VectorArt.Fill(Color.white));
            v.FillEllipse(700, 96, 40, 14, VectorArt.Fill(C(0xffffff)));
        }
        // a reef shelf: a long low ledge with lumps of coral on top
        {
            var rng = new Random(103);
            var p = new SKPath(); p.MoveTo(512, 448);
            p.LineTo(520, 400);
            for (int x = 530; x <= 1000; x += 14) p.LineTo(x, 372 + (float)rng.NextDouble() * 16);
            p.LineTo(1024, 400); p.LineTo(1024, 448); p.Close();
            v.DrawPath(p, VectorArt.Fill(Color.white));
            for (int i = 0; i < 12; i++)
            {
                float x = 540 + i * 38 + (float)rng.NextDouble() * 10;
                v.FillEllipse(x, 372, 14 + (float)rng.NextDouble() * 12, 10 + (float)rng.NextDouble() * 16, VectorArt.Fill(Color.white));
            }
        }
        // two clumps of kelp, stalks with leaves
        for (int k = 0; k < 2; k++)
        {
            var rng = new Random(110 + k);
            float ox = k * 160;
            for (int s = 0; s < 4; s++)
            {
                float x0 = ox + 30 + s * 30 + (float)rng.NextDouble() * 10, ph = (float)rng.NextDouble() * 6, top = 400 + (float)rng.NextDouble() * 120;
                var stalk = new SKPath(); stalk.MoveTo(x0, 1024);
                for (float y = 1024; y > top; y -= 16) stalk.LineTo(x0 + MathF.Sin((1024 - y) / 70f + ph) * 12, y);
                using var st = VectorArt.Stroke(Color.white, 5 - s * 0.6f);
                v.DrawPath(stalk, st);
                for (float y = 1000; y > top + 10; y -= 34)
                {
                    float x = x0 + MathF.Sin((1024 - y) / 70f + ph) * 12, side = ((int)y / 34) % 2 == 0 ? 1 : -1;
                    // blades angle up and away from the stalk
                    using var blade = VectorArt.Stroke(C(0xffffff, 0.9f), 3.5f);
                    blade.StrokeCap = SKStrokeCap.Round;
                    v.canvas.DrawLine(x, y, x + side * 13, y - 9, blade);
                }
            }
        }
        // a far school: small dark fish in a loose shoal, all heading left
        {
            var rng = new Random(120);
            for (int i = 0; i < 34; i++)
            {
                float a = (float)rng.NextDouble() * MathF.Tau, r = MathF.Sqrt((float)rng.NextDouble());
                float x = 480 + MathF.Cos(a) * 140 * r, y = 528 + MathF.Sin(a) * 60 * r, s = 0.5f + (float)rng.NextDouble() * 0.4f;
                var f = new SKPath();
                f.MoveTo(x - 16 * s, y); f.QuadTo(x, y - 7 * s, x + 12 * s, y); f.LineTo(x + 19 * s, y - 6 * s); f.LineTo(x + 17 * s, y);
                f.LineTo(x + 19 * s, y + 6 * s); f.LineTo(x + 12 * s, y); f.QuadTo(x, y + 7 * s, x - 16 * s, y); f.Close();
                v.DrawPath(f, VectorArt.Fill(Color.white));
            }
        }
        // caustics: a loose web of bright wavy cells, soft at the tile's edges
        {
            var rng = new Random(130);
            v.canvas.Save(); v.canvas.ClipRect(new SKRect(640, 640, 1024, 1024));
            using var line = VectorArt.Stroke(C(0xffffff, 0.9f), 3.5f);
            line.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.6f);
            for (int i = 0; i < 26; i++)
            {
                float cx = 660 + (float)rng.NextDouble() * 344, cy = 660 + (float)rng.NextDouble() * 344, r = 18 + (float)rng.NextDouble() * 26;
                var pts = new List<Vector2>();
                for (int k = 0; k < 6; k++)
                {
                    float a = k / 6f * MathF.Tau + (float)rng.NextDouble() * 0.5f;
                    pts.Add(new Vector2(cx + MathF.Cos(a) * r * (0.7f + 0.3f * (float)rng.NextDouble()), cy + MathF.Sin(a) * r * 0.6f));
                }
                v.DrawPath(VectorArt.SmoothClosed(pts), line);
            }
            using var fade = new SKPaint { BlendMode = SKBlendMode.DstIn, Shader = SKShader.CreateRadialGradient(new SKPoint(832, 832), 192,
                new[] { new SKColor(255, 255, 255, 255), new SKColor(255, 255, 255, 200), new SKColor(255, 255, 255, 0) }, new[] { 0f, 0.6f, 1f }, SKShaderTileMode.Clamp) };
            v.canvas.DrawRect(640, 640, 384, 384, fade);
            v.canvas.Restore();
        }
        v.FillCircle(448, 768, 127, VectorArt.RadialGradient(new(448, 768), 127, (0f, C(0xffffff, 0.9f)), (0.5f, C(0xffffff, 0.35f)), (1f, C(0xffffff, 0))));
        return v.ToTexture("SeaLayers");
    });

    // ---- depth colours: what a player reads to tell how deep they are ----

    static readonly (float y, Color c)[] Veil =
    {
        (ArenaArt.SurfaceY, C(0x5fe0dc, 0.28f)), (80f, C(0x2cb8d0, 0.32f)), (50f, C(0x1588b8, 0.45f)), (10f, C(0x0f5f98, 0.58f)),
        (-40f, C(0x0b3b78, 0.68f)), (ArenaArt.SeabedY, C(0x081f4a, 0.74f)),
    };

    /// <summary>The colour the open water takes at a height, with its strength as alpha.</summary>
    public static Color VeilAt(float y)
    {
        if (y >= Veil[0].y) return Veil[0].c;
        for (int i = 1; i < Veil.Length; i++)
            if (y >= Veil[i].y)
            {
                float t = (Veil[i - 1].y - y) / (Veil[i - 1].y - Veil[i].y);
                return Color.Lerp(Veil[i - 1].c, Veil[i].c, t);
            }
        return Veil[^1].c;
    }

    // ---- building ----

    /// <summary>The arena's sea layers, laid out deterministically from <paramref name="seed"/>.</summary>
    public static SeaLayers Build(Transform parent, int seed)
    {
        var go = new GameObject("SeaLayers");
        go.transform.SetParent(parent, false);
        var sea = go.AddComponent<SeaLayers>();
        var rng = new Random(seed * 31 + 5);
        float R() => (float)rng.NextDouble();

        sea.Add(new Layer { name = "DepthVeil", parallax = 1, order = -99, seaTinted = true, tint = Color.white, pieces = Array.Empty<Piece>() });

        // farthest: ridges and arches along a bed that only shows from mid-water down
        var far = new List<Piece>();
        for (int i = 0; i < 10; i++) far.Add(new(-100 + i * 20 + R() * 8, ArenaArt.SeabedY, 40 + R() * 20, 45 + R() * 40, (int)(i % 3 == 2 ? Cell.Arch : Cell.Ridge)));
        for (int i = 0; i < 4; i++) far.Add(new(-100 + i * 50 + R() * 30, -20 + R() * 80, 26, 12, (int)Cell.School, 0.7f, -1.5f - R()));
        sea.Add(new Layer { name = "FarRidges", parallax = 0.08f, order = -97, tint = new Color(0.55f, 0.62f, 0.75f, 0.75f), pieces = far.ToArray() });

        // kelp forests that rise most of the way up, reef shelves between them
        var mid = new List<Piece>();
        for (int f = 0; f < 5; f++)
        {
            float at = -100 + f * 40 + R() * 14;
            int n = 3 + rng.Next(3);
            for (int k = 0; k < n; k++)
            {
                // clumps keep the picture's own proportions, so the leaves stay leaves
                float tall = 90 + R() * 70;
                mid.Add(new(at + k * 7 + R() * 3, ArenaArt.SeabedY, tall * 0.25f, tall, (int)(k % 2 == 0 ? Cell.Kelp : Cell.KelpB), 0.8f + R() * 0.2f));
            }
            mid.Add(new(at + 25 + R() * 8, ArenaArt.SeabedY, 40 + R() * 20, 12 + R() * 6, (int)Cell.Shelf));
        }
        for (int i = 0; i < 8; i++) mid.Add(new(-100 + i * 25 + R() * 15, -60 + R() * 145, 22 + R() * 8, 11, (int)Cell.School, 0.6f, -2.5f - R() * 2));
        sea.Add(new Layer { name = "KelpForests", parallax = 0.2f, order = -95, tint = new Color(0.5f, 0.62f, 0.7f, 0.6f), pieces = mid.ToArray() });

        // nearer arches and reefs on the bed, schools crossing the open water
        var near = new List<Piece>();
        for (int i = 0; i < 8; i++) near.Add(new(-100 + i * 25 + R() * 10, ArenaArt.SeabedY, 24 + R() * 10, 14 + R() * 10, (int)(i % 2 == 0 ? Cell.Arch : Cell.Shelf)));
        for (int i = 0; i < 10; i++) near.Add(new(-100 + i * 20 + R() * 12, -70 + R() * 160, 12 + R() * 6, 6, (int)Cell.School, 0.55f, 1.5f + R() * 2));
        sea.Add(new Layer { name = "NearReefs", parallax = 0.4f, order = -92, tint = new Color(0.42f, 0.52f, 0.62f, 0.7f), pieces = near.ToArray() });

        // caustics playing just under the surface, two sheets drifting apart
        for (int s = 0; s < 2; s++)
        {
            var c = new List<Piece>();
            for (int i = 0; i < 8; i++)
                for (int j = 0; j < 3; j++)
                    c.Add(new(i * 5 + R() * 2, ArenaArt.SurfaceY - 1.5f - j * 3.2f - R(), 6 + R() * 2, 4 + R() * 1.5f, (int)Cell.Caustic, 0.8f, s == 0 ? 0.35f : -0.25f));
            sea.Add(new Layer { name = "Caustics" + s, parallax = s == 0 ? 1f : 0.85f, tileW = 40, order = -48 + s, seaTinted = false, blend = BlendMode.Additive,
                tint = new Color(0.75f, 1f, 0.95f, 0.07f), fadeBelow = ArenaArt.SurfaceY - 12, fadeRange = 9, pieces = c.ToArray() });
        }

        // specks at three distances: the near ones hang in the fish's water, the far ones slide past slower
        (float parallax, int n, float size, float alpha, int order)[] specks = { (0.35f, 14, 0.09f, 0.5f, -91), (0.65f, 14, 0.07f, 0.6f, -46), (1f, 18, 0.055f, 0.75f, 14) };
        foreach (var (par, n, size, alpha, order) in specks)
        {
            var p = new Piece[n];
            for (int i = 0; i < n; i++)
            {
                float s = size * (0.6f + R() * 0.8f) / par;
                p[i] = new(R() * 10, R() * 10, s, s, (int)Cell.Speck, alpha * (0.5f + R() * 0.5f), 0.05f + R() * 0.1f);
            }
            sea.Add(new Layer { name = "Specks" + par, parallax = par, tileW = 10, tileH = 10, order = order, seaTinted = false,
                tint = new Color(0.85f, 1f, 0.95f, 1f), pieces = p });
        }

        // broad glows drifting through the upper water
        var glows = new List<Piece>();
        for (int i = 0; i < 10; i++) glows.Add(new(R() * 200 - 100, 20 + R() * 75, 6 + R() * 6, 5 + R() * 4, (int)Cell.Glow, 0.5f + R() * 0.5f, 0.2f + R() * 0.2f));
        sea.Add(new Layer { name = "Glows", parallax = 0.5f, order = -93, seaTinted = false, blend = BlendMode.Additive, tint = new Color(0.6f, 1f, 1f, 0.08f), pieces = glows.ToArray() });
        return sea;
    }

    public Layer Add(Layer layer)
    {
        var go = new GameObject(layer.name);
        go.transform.SetParent(transform, false);
        // the sea's own plane, so both seam cameras place it exactly as they place the sea
        go.transform.localPosition = new Vector3(0, 0, ArenaArt.WaterZ - 0.01f);
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = new Mesh { name = layer.name };
        mr.material = new Material(Atlas.Value) { name = "SeaLayers", blendMode = layer.blend };
        mr.blendMode = layer.blend;
        mr.sortingOrder = layer.order;
        layer.renderer = mr;
        layers.Add(layer);
        return layer;
    }

    // ---- laying out ----

    readonly List<Vector3> _v = new(1024);
    readonly List<Vector2> _uv = new(1024);
    readonly List<Color> _c = new(1024);

    protected override void LateUpdate()
    {
        var cam = view ?? Camera.main;
        if (cam == null || world.drawsNothing) return;
        var c = cam.transform.position;
        float planeZ = transform.position.Z + ArenaArt.WaterZ;
        float d = Math.Max(0.5f, planeZ - c.Z);
        float h = cam.orthographic ? cam.orthographicSize * 2 : 2 * d * MathF.Tan(cam.fieldOfView * MathF.PI / 360f);
        float aspect = cam.aspect > 0 ? cam.aspect : 16f / 9f;
        // a little beyond the view, so pieces never pop in at the screen's edge
        Layout(new Vector2(c.X, c.Y), new Vector2(h * aspect * 0.5f + 1, h * 0.5f + 1), timeOverride ?? Time.time);
    }

    private readonly Dictionary<(Mesh, int), (Vector3[], Vector2[], Color[], int[])> _buffers = new();
    private const int PadVertices = 4 * 16;

    /// <summary>Rebuilds every layer for a view centred on <paramref name="centre"/> reaching <paramref name="half"/> either way.</summary>
    public void Layout(Vector2 centre, Vector2 half, float time)
    {
        foreach (var layer in layers)
        {
            _v.Clear(); _uv.Clear(); _c.Clear();
            if (layer.pieces.Length == 0) VeilQuad(centre, half);
            else LayOut(layer, centre, half, time);
            var mesh = layer.renderer!.mesh!;
            // the piece count moves as the view pans: the arrays grow in steps of a few quads, the rest of a
            // step empty (all four corners on one point, no colour), so the few sizes met are soon all kept
            int n = (_v.Count + PadVertices - 1) / PadVertices * PadVertices;
            var corner = _v.Count > 0 ? _v[0] : new Vector3(centre, 0);
            while (_v.Count < n) { _v.Add(corner); _uv.Add(default); _c.Add(default); }
            if (mesh.vertices.Length != n)
            {
                // keep each size's arrays for its return
                if (!_buffers.TryGetValue((mesh, n), out var b))
                {
                    var tris = new int[n / 4 * 6];
                    for (int q = 0, t = 0; q < n; q += 4, t += 6) { tris[t] = q; tris[t + 1] = q + 1; tris[t + 2] = q + 2; tris[t + 3] = q; tris[t + 4] = q + 2; tris[t + 5] = q + 3; }
                    b = (new Vector3[n], new Vector2[n], new Color[n], tris);
                    _buffers[(mesh, n)] = b;
                }
                (mesh.vertices, mesh.uv, mesh.colors, mesh.triangles) = b;
            }
            _v.CopyTo(mesh.vertices); _uv.CopyTo(mesh.uv); _c.CopyTo(mesh.colors);
        }
    }

    void VeilQuad(Vector2 centre, Vector2 half)
    {
        // cut into bands so the colour follows the depth down the screen
        const int bands = 6;
        float x0 = centre.X - half.X, x1 = centre.X + half.X;
        float y0 = centre.Y - half.Y, step = 2 * half.Y / bands;
        var (u0, v0, u1, v1) = Uv(Cell.White);
        for (int b = 0; b < bands; b++)
        {
            float ya = y0 + b * step, yb = ya + step;
            Emit(x0, ya, x1, yb, u0 + 0.25f * (u1 - u0), v0 + 0.25f * (v1 - v0), u0 + 0.75f * (u1 - u0), v0 + 0.75f * (v1 - v0), VeilAt(ya), VeilAt(yb));
        }
    }

    void LayOut(Layer layer, Vector2 centre, Vector2 half, float time)
    {
        float f = layer.parallax;
        // the stretch of layer space that lands in the view
        float lx0 = centre.X - half.X / f, lx1 = centre.X + half.X / f;
        float ly0 = centre.Y - half.Y / f, ly1 = centre.Y + half.Y / f;
        float tw = layer.tileW;
        foreach (var p in layer.pieces)
        {
            float baseX = p.x + p.drift * time;
            baseX -= MathF.Floor((baseX - ArenaArt.Left) / tw) * tw;
            float reachX = p.w / 2, reachY = p.h;
            int i0 = (int)MathF.Floor((lx0 - reachX - baseX) / tw), i1 = (int)MathF.Ceiling((lx1 + reachX - baseX) / tw);
            int j0 = 0, j1 = 0;
            float baseY = p.y;
            if (layer.tileH > 0)
            {
                j0 = (int)MathF.Floor((ly0 - reachY - baseY) / layer.tileH); j1 = (int)MathF.Ceiling((ly1 + reachY - baseY) / layer.tileH);
            }
            for (int j = j0; j <= j1; j++)
            {
                float py = baseY + j * layer.tileH;
                if (py + p.h < ly0 || py > ly1) continue;
                for (int i = i0; i <= i1; i++)
                {
                    float px = baseX + i * tw;
                    if (px + p.w / 2 < lx0 || px - p.w / 2 > lx1) continue;
                    // from layer space to the sea's plane: offsets from the view's centre shrink by the parallax
                    float sx0 = centre.X + (px - p.w / 2 - centre.X) * f, sx1 = centre.X + (px + p.w / 2 - centre.X) * f;
                    float sy0 = centre.Y + (py - centre.Y) * f, sy1 = centre.Y + (py + p.h - centre.Y) * f;
                    Color ca, cb;
                    if (layer.seaTinted)
                    {
                        ca = Shade(VeilAt(sy0), layer.tint, p.alpha); cb = Shade(VeilAt(sy1), layer.tint, p.alpha);
                    }
                    else { ca = cb = layer.tint.WithAlpha(layer.tint.a * p.alpha); }
                    if (layer.fadeBelow > float.NegativeInfinity)
                    {
                        ca = ca.WithAlpha(ca.a * Math.Clamp((sy0 - layer.fadeBelow) / layer.fadeRange, 0, 1));
                        cb = cb.WithAlpha(cb.a * Math.Clamp((sy1 - layer.fadeBelow) / layer.fadeRange, 0, 1));
                    }
                    var (u0, v0, u1, v1) = Uv((Cell)p.cell);
                    Emit(sx0, sy0, sx1, sy1, u0, v1, u1, v0, ca, cb);
                }
            }
        }
    }

    /// <summary>Silhouette colour: the water's colour at that depth, darkened, opaque as the layer allows.</summary>
    static Color Shade(Color veil, Color tint, float alpha) => new(veil.r * tint.r, veil.g * tint.g, veil.b * tint.b, tint.a * alpha);

    static (float u0, float v0, float u1, float v1) Uv(Cell cell)
    {
        var (x, y, w, h) = Cells[(int)cell];
        return (x / (float)Page, y / (float)Page, (x + w) / (float)Page, (y + h) / (float)Page);
    }

    /// <summary>
    /// Adds a quad from (x0, y0) at the bottom left to (x1, y1), texture from (u0, vb) to (u1, vt), cut at the
    /// surface and the bed and at the arena's edges, each part past an edge moved round to the other side.
    /// </summary>
    void Emit(float x0, float y0, float x1, float y1, float u0, float vb, float u1, float vt, Color cb, Color ct)
    {
        if (x1 <= x0 || y1 <= y0) return;
        float top = Math.Min(y1, ArenaArt.SurfaceY), bottom = Math.Max(y0, ArenaArt.SeabedY);
        if (top <= bottom) return;
        float Ty(float y) => (y - y0) / (y1 - y0);
        float vB = vb + (vt - vb) * Ty(bottom), vT = vb + (vt - vb) * Ty(top);
        var cB = Color.Lerp(cb, ct, Ty(bottom)); var cT = Color.Lerp(cb, ct, Ty(top));
        int k0 = (int)MathF.Floor((ArenaArt.Left - x1) / ArenaArt.Width), k1 = (int)MathF.Ceiling((ArenaArt.Right - x0) / ArenaArt.Width);
        for (int k = k0; k <= k1; k++)
        {
            // the part of the quad inside the arena once moved k widths
            float shift = k * ArenaArt.Width;
            float a = Math.Max(x0 + shift, ArenaArt.Left), b = Math.Min(x1 + shift, ArenaArt.Right);
            if (b <= a) continue;
            float ua = u0 + (u1 - u0) * (a - shift - x0) / (x1 - x0), ub = u0 + (u1 - u0) * (b - shift - x0) / (x1 - x0);
            _v.Add(new Vector3(a, bottom, 0)); _uv.Add(new Vector2(ua, vB)); _c.Add(cB);
            _v.Add(new Vector3(b, bottom, 0)); _uv.Add(new Vector2(ub, vB)); _c.Add(cB);
            _v.Add(new Vector3(b, top, 0)); _uv.Add(new Vector2(ub, vT)); _c.Add(cT);
            _v.Add(new Vector3(a, top, 0)); _uv.Add(new Vector2(ua, vT)); _c.Add(cT);
        }
    }
}
