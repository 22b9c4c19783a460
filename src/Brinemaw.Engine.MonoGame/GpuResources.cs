using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;

namespace Brinemaw.Engine.MonoGame;

/// <summary>Where a texture's own 0..1 coordinates land on the GPU texture that holds it.</summary>
internal readonly struct UvMap
{
    public readonly float ox, oy, sx, sy;
    public UvMap(float ox, float oy, float sx, float sy) { this.ox = ox; this.oy = oy; this.sx = sx; this.sy = sy; }
    public static readonly UvMap Identity = new(0, 0, 1, 1);
    public float U(float u) => ox + u * sx;
    public float V(float v) => oy + v * sy;
}

/// <summary>
/// GPU copies of engine textures, uploaded on first use and again when their version changes. Small
/// clamped textures share atlas pages, so sprites, meshes and interface images of different pictures
/// still draw in one batch; large, repeating and render textures keep their own.
/// </summary>
internal sealed class GpuResources
{
    public const int PageSize = 2048, MaxPages = 4, MaxAtlasSide = 1024, Pad = 2;

    sealed class Entry
    {
        public Texture2D? own;
        public int version = -1;
        public int page = -1, x, y, generation = -1;
        public int opaqueVersion = -1;
        public bool opaque;
    }

    sealed class Page
    {
        public Texture2D tex = null!;
        public int shelfX, shelfY, shelfH;
    }

    readonly ConditionalWeakTable<Texture, Entry> _map = new();
    readonly GraphicsDevice _gd;
    readonly List<Page> _pages = new();
    readonly Action _beforeReset;
    int _generation;
    readonly Texture _white = Texture.Solid(4, 4, Color.white);
    byte[] _scratch = Array.Empty<byte>();

    /// <param name="beforeReset">Called before the atlas is cleared for reuse, to draw what is batched against it.</param>
    public GpuResources(GraphicsDevice gd, Action? beforeReset = null)
    {
        _gd = gd;
        _beforeReset = beforeReset ?? (() => { });
    }

    /// <summary>Pages made so far (for tests and benchmarks).</summary>
    public int pageCount => _pages.Count;

    /// <summary>The plain white picture (untextured drawing), with its coordinates.</summary>
    public Texture2D White(out UvMap map) => Get(_white, out map);

    public static bool FitsAtlas(Texture t) =>
        t is not RenderTexture && t.wrapMode != TextureWrapMode.Repeat && t.width <= MaxAtlasSide && t.height <= MaxAtlasSide;

    public Texture2D Get(Texture? t, out UvMap map)
    {
        t ??= _white;
        var e = _map.GetOrCreateValue(t);
        if (t is RenderTexture rt)
        {
            map = UvMap.Identity;
            if (e.own is not RenderTarget2D r || r.Width != rt.width || r.Height != rt.height || r.IsDisposed)
            {
                e.own?.Dispose();
                e.own = new RenderTarget2D(_gd, rt.width, rt.height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            }
            return e.own;
        }
        if (FitsAtlas(t)) return InAtlas(t, e, out map);
        map = UvMap.Identity;
        if (e.own == null || e.own.Width != t.width || e.own.Height != t.height)
        {
            e.own?.Dispose();
            e.own = new Texture2D(_gd, t.width, t.height, false, SurfaceFormat.Color);
            e.version = -1;
        }
        if (e.version != t.version)
        {
            e.own.SetData(t.pixels);
            e.version = t.version;
        }
        return e.own;
    }

    /// <summary>Whether every pixel of the picture is fully covering (alpha 255), so drawing it needs no blending.</summary>
    public bool Opaque(Texture? t)
    {
        t ??= _white;
        if (t is RenderTexture) return false;
        var e = _map.GetOrCreateValue(t);
        if (e.opaqueVersion != t.version)
        {
            var px = t.pixels;
            bool all = px.Length > 0;
            for (int i = 3; i < px.Length && all; i += 4) all = px[i] == 255;
            e.opaque = all;
            e.opaqueVersion = t.version;
        }
        return e.opaque;
    }

    public RenderTarget2D Target(RenderTexture rt) => (RenderTarget2D)Get(rt, out _);

    Texture2D InAtlas(Texture t, Entry e, out UvMap map)
    {
        if (e.generation != _generation || e.page < 0)
        {
            if (!Place(t.width + 2 * Pad, t.height + 2 * Pad, out e.page, out e.x, out e.y))
            {
                // every page is full of pictures, many perhaps no longer used: start the atlas afresh
                _beforeReset();
                _generation++;
                foreach (var p in _pages) { p.shelfX = p.shelfY = p.shelfH = 0; }
                Place(t.width + 2 * Pad, t.height + 2 * Pad, out e.page, out e.x, out e.y);
            }
            e.generation = _generation;
            e.version = -1;
        }
        var page = _pages[e.page];
        if (e.version != t.version)
        {
            Upload(page.tex, t, e.x, e.y);
            e.version = t.version;
        }
        float inv = 1f / PageSize;
        map = new UvMap((e.x + Pad) * inv, (e.y + Pad) * inv, t.width * inv, t.height * inv);
        return page.tex;
    }

    bool Place(int w, int h, out int page, out int x, out int y)
    {
        for (int i = 0; i <= _pages.Count; i++)
        {
            if (i == _pages.Count)
            {
                if (_pages.Count >= MaxPages) break;
                _pages.Add(new Page { tex = new Texture2D(_gd, PageSize, PageSize, false, SurfaceFormat.Color) });
            }
            var p = _pages[i];
            if (p.shelfX + w > PageSize) { p.shelfY += p.shelfH; p.shelfX = 0; p.shelfH = 0; }
            if (p.shelfY + h > PageSize) continue;
            page = i; x = p.shelfX; y = p.shelfY;
            p.shelfX += w; p.shelfH = Math.Max(p.shelfH, h);
            return true;
        }
        page = -1; x = y = 0;
        return false;
    }

    /// <summary>Copies the picture into its slot with its edge pixels repeated into the padding, so filtering never reads a neighbour.</summary>
    void Upload(Texture2D page, Texture t, int x, int y)
    {
        int w = t.width, h = t.height, pw = w + 2 * Pad, ph = h + 2 * Pad;
        int need = pw * ph * 4;
        if (_scratch.Length < need) _scratch = new byte[need];
        var src = t.pixels;
        for (int py = 0; py < ph; py++)
        {
            int sy = Math.Clamp(py - Pad, 0, h - 1);
            int row = py * pw * 4;
            Buffer.BlockCopy(src, sy * w * 4, _scratch, row + Pad * 4, w * 4);
            for (int k = 0; k < Pad; k++)
            {
                Buffer.BlockCopy(src, sy * w * 4, _scratch, row + k * 4, 4);
                Buffer.BlockCopy(src, (sy * w + w - 1) * 4, _scratch, row + (Pad + w + k) * 4, 4);
            }
        }
        page.SetData(0, new XRect(x, y, pw, ph), _scratch, 0, need);
    }
}
