using System.Runtime.CompilerServices;
using Brinemaw.Engine.UI;
using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Brinemaw.Engine.MonoGame;

/// <summary>One pass of glyphs: a string in a font at a place (y down from the top of the screen) in a colour.</summary>
internal struct GlyphPass
{
    public DynamicSpriteFont font;
    public string text;
    /// <summary>The piece's whole-pixel corner, and the pass's offset from it (outline rings, shadow, bold).</summary>
    public XVector2 corner, offset;
    public XColor color;

    public readonly bool SameAs(in GlyphPass o, XVector2 origin, XVector2 otherOrigin) =>
        ReferenceEquals(font, o.font) && offset == o.offset && color == o.color
        && corner - origin == o.corner - otherOrigin && string.Equals(text, o.text, StringComparison.Ordinal);
}

/// <summary>
/// A text's glyph passes (an outline is eight rings of the whole text, then a shadow, then the text) drawn
/// once into a page of cached pictures, then shown each frame as one picture while they stay the same. Passes
/// blend in order over a clear slot, and that composite blends over the screen exactly as the passes would
/// one by one; the picture sits on whole pixels and is sampled pixel for pixel. A text that moves by whole
/// pixels keeps its picture; one whose words, colours or size change is drawn again.
/// </summary>
internal sealed class TextCache
{
    public const int PageWidth = 2048, PageHeight = 1024;

    sealed class Entry
    {
        public readonly List<GlyphPass> passes = new();
        public XVector2 origin;
        public int generation = -1;
        /// <summary>The slot on the page (its allocated size), and the drawn picture's corner relative to the origin and size.</summary>
        public int slotX, slotY, slotW, slotH, left, top, width, height;
        public long preparedFrame = -1, changedFrame = -1;
        /// <summary>Whether the slot holds the picture of <see cref="passes"/>.</summary>
        public bool drawn;
    }

    /// <summary>Collects FontStashSharp's glyph quads instead of drawing them.</summary>
    sealed class Recorder : IFontStashRenderer2
    {
        public readonly List<(Texture2D tex, VertexPositionColorTexture tl, VertexPositionColorTexture tr, VertexPositionColorTexture bl, VertexPositionColorTexture br)> quads = new();
        public GraphicsDevice GraphicsDevice { get; }
        public Recorder(GraphicsDevice gd) { GraphicsDevice = gd; }

        public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
            ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight) =>
            quads.Add((texture, topLeft, topRight, bottomLeft, bottomRight));
    }

    readonly GraphicsDevice _gd;
    readonly Batcher _batch;
    readonly Recorder _rec;
    readonly ConditionalWeakTable<Text, Entry> _entries = new();
    readonly Texture2D _white;
    RenderTarget2D? _page;
    int _shelfX, _shelfY, _shelfH, _generation;
    bool _bound;
    /// <summary>Set when a text found no room: the page starts afresh and the frame's texts are prepared again.</summary>
    public bool full;
    /// <summary>Texts drawn into the page (anew) during the last preparation.</summary>
    public int redrawn;

    public TextCache(GraphicsDevice gd, Batcher batch)
    {
        _gd = gd;
        _batch = batch;
        _rec = new Recorder(gd);
        _white = new Texture2D(gd, 1, 1, false, SurfaceFormat.Color);
        _white.SetData(new[] { XColor.White });
    }

    public RenderTarget2D? page => _page;

    /// <summary>Starts afresh: every cached picture is forgotten and drawn again when next needed.</summary>
    public void Reset()
    {
        _generation++;
        _shelfX = _shelfY = _shelfH = 0;
        full = false;
    }

    /// <summary>
    /// Makes sure the text's picture on the page matches these passes, drawing it if not. Returns false when
    /// it is not cached this frame (it changed since the last frame, no room, too big for a page): the text is
    /// then drawn pass by pass.
    /// </summary>
    public bool Prepare(Text text, List<GlyphPass> passes, XVector2 origin, long frame, bool mayOverflow)
    {
        var e = _entries.GetOrCreateValue(text);
        e.preparedFrame = -1;
        if (passes.Count == 0) return false;
        bool same = Same(e, passes, origin);
        if (same && e.drawn && e.generation == _generation)
        {
            e.origin = origin;
            e.preparedFrame = frame;
            return true;
        }
        if (!same)
        {
            // a text that changes from frame to frame (a count running up, a tag that scales) is drawn as it is:
            // the page is written only for texts that hold still, so it is rarely written while being read
            e.passes.Clear();
            e.passes.AddRange(passes);
            e.origin = origin;
            e.changedFrame = frame;
            e.drawn = false;
            return false;
        }
        if (e.changedFrame >= frame - 1) { e.origin = origin; return false; }
        // where the glyphs land, relative to the origin
        _rec.quads.Clear();
        foreach (var p in passes) p.font.DrawText(_rec, p.text, p.corner - origin + p.offset, p.color);
        if (_rec.quads.Count == 0) return false;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var q in _rec.quads)
            foreach (var v in (ReadOnlySpan<VertexPositionColorTexture>)[q.tl, q.tr, q.bl, q.br])
            {
                x0 = Math.Min(x0, v.Position.X); x1 = Math.Max(x1, v.Position.X);
                y0 = Math.Min(y0, v.Position.Y); y1 = Math.Max(y1, v.Position.Y);
            }
        int left = (int)MathF.Floor(x0), top = (int)MathF.Floor(y0);
        int w = (int)MathF.Ceiling(x1) - left, h = (int)MathF.Ceiling(y1) - top;
        if (w <= 0 || h <= 0 || w > PageWidth || h > PageHeight) return false;
        if (e.generation != _generation || w > e.slotW || h > e.slotH)
        {
            // a little room to grow, so a count that gains a digit keeps its slot
            int sw = Math.Min(PageWidth, (w + 15) / 16 * 16), sh = Math.Min(PageHeight, (h + 3) / 4 * 4);
            if (!Place(sw, sh, out e.slotX, out e.slotY))
            {
                if (mayOverflow) full = true;
                e.generation = -1;
                return false;
            }
            e.slotW = sw; e.slotH = sh; e.generation = _generation;
        }
        e.left = left; e.top = top; e.width = w; e.height = h;
        Draw(e);
        e.drawn = true;
        e.origin = origin;
        e.preparedFrame = frame;
        redrawn++;
        return true;
    }

    static bool Same(Entry e, List<GlyphPass> passes, XVector2 origin)
    {
        if (e.passes.Count != passes.Count) return false;
        for (int i = 0; i < passes.Count; i++)
            if (!passes[i].SameAs(e.passes[i], origin, e.origin)) return false;
        return true;
    }

    bool Place(int w, int h, out int x, out int y)
    {
        if (_shelfX + w > PageWidth) { _shelfY += _shelfH; _shelfX = 0; _shelfH = 0; }
        x = _shelfX; y = _shelfY;
        if (_shelfY + h > PageHeight) return false;
        _shelfX += w; _shelfH = Math.Max(_shelfH, h);
        return true;
    }

    /// <summary>Clears the entry's slot and blends the recorded passes into it, in order.</summary>
    void Draw(Entry e)
    {
        if (!_bound)
        {
            _page ??= new RenderTarget2D(_gd, PageWidth, PageHeight, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            _gd.SetRenderTarget(_page);
            _gd.Viewport = new Viewport(0, 0, PageWidth, PageHeight);
            _batch.Begin(System.Numerics.Matrix4x4.CreateOrthographicOffCenter(0, PageWidth, 0, PageHeight, -1, 1));
            _bound = true;
        }
        _batch.Flush();
        // the slot is emptied by writing clear pixels over it, unblended
        float sb = PageHeight - (e.slotY + e.slotH), st = PageHeight - e.slotY;
        _batch.Use(_white, SamplerState.PointClamp, opaque: true);
        _batch.Quad(new(e.slotX, sb, 0), new(e.slotX + e.slotW, sb, 0), new(e.slotX + e.slotW, st, 0), new(e.slotX, st, 0), 0u,
            0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f);
        // page rows run down from the top; the batcher's y runs up
        float dx = e.slotX - e.left, dy = e.slotY - e.top;
        foreach (var q in _rec.quads)
        {
            _batch.Use(q.tex);
            _batch.Quad(Move(q.bl, dx, dy), Move(q.br, dx, dy), Move(q.tr, dx, dy), Move(q.tl, dx, dy));
        }
        _batch.Flush();
    }

    static VertexPositionColorTexture Move(VertexPositionColorTexture v, float dx, float dy)
    {
        v.Position = new Microsoft.Xna.Framework.Vector3(v.Position.X + dx, PageHeight - (v.Position.Y + dy), 0);
        return v;
    }

    /// <summary>Ends a preparation: the caller sets its own target again.</summary>
    public void EndPrepare()
    {
        if (!_bound) return;
        _batch.Flush();
        _bound = false;
    }

    /// <summary>Shows the text's picture prepared this frame; false when it has none (draw it pass by pass).</summary>
    public bool Show(Text text, long frame, int screenHeight)
    {
        if (_page == null || !_entries.TryGetValue(text, out var e) || e.preparedFrame != frame || e.generation != _generation) return false;
        float x0 = e.origin.X + e.left, yTop = e.origin.Y + e.top;
        float yb = screenHeight - (yTop + e.height), yt = screenHeight - yTop;
        float u0 = (float)e.slotX / PageWidth, u1 = (float)(e.slotX + e.width) / PageWidth;
        float v0 = (float)e.slotY / PageHeight, v1 = (float)(e.slotY + e.height) / PageHeight;
        _batch.Use(_page, SamplerState.PointClamp);
        _batch.Quad(new(x0, yb, 0), new(x0 + e.width, yb, 0), new(x0 + e.width, yt, 0), new(x0, yt, 0), 0xFFFFFFFFu,
            u0, v1, u1, v1, u1, v0, u0, v0);
        return true;
    }
}
