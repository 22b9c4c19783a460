using System.Numerics;

namespace Brinemaw.Content;

/// <summary>
/// Where each part of a fish sits in its skin texture (pixels, y down from the top) and how body lengths
/// map to pixels. All three skins of a fish share one layout, so swapping the skin keeps the mesh.
/// </summary>
public sealed class FishAtlas
{
    public const int MainWidth = 512;
    const int Pad = 4;
    public readonly FishShape shape;
    public readonly float ppu;
    public readonly int width, height;
    public readonly RectI main, jaw, pectoral;

    public readonly record struct RectI(int x, int y, int w, int h);

    public FishAtlas(FishShape s)
    {
        shape = s;
        ppu = MainWidth / (s.maxX - s.minX);
        int mh = (int)MathF.Ceiling((s.maxY - s.minY) * ppu);
        main = new RectI(0, 0, MainWidth, mh);
        var (jmin, jmax) = s.JawBounds();
        var (pmin, pmax) = s.PectoralBounds();
        int jw = (int)MathF.Ceiling((jmax.X - jmin.X) * ppu), jh = (int)MathF.Ceiling((jmax.Y - jmin.Y) * ppu);
        int pw = (int)MathF.Ceiling((pmax.X - pmin.X) * ppu), ph = (int)MathF.Ceiling((pmax.Y - pmin.Y) * ppu);
        jaw = new RectI(Pad, mh + Pad, jw, jh);
        pectoral = new RectI(Pad * 3 + jw, mh + Pad, pw, ph);
        width = Math.Max(MainWidth, pectoral.x + pw + Pad);
        height = mh + Pad * 2 + Math.Max(jh, ph);
    }

    /// <summary>Pixel position of a point of the main picture given in body lengths.</summary>
    public Vector2 MainPx(Vector2 bl) => new((bl.X - shape.minX) * ppu, (shape.maxY - bl.Y) * ppu);

    /// <summary>Pixel position of a jaw point given in body lengths (fish space).</summary>
    public Vector2 JawPx(Vector2 bl)
    {
        var (min, max) = shape.JawBounds();
        return new(jaw.x + (bl.X - min.X) * ppu, jaw.y + (max.Y - bl.Y) * ppu);
    }

    /// <summary>Pixel position of a fin point given relative to the fin's base in body lengths.</summary>
    public Vector2 PectoralPx(Vector2 rel)
    {
        var (min, max) = shape.PectoralBounds();
        return new(pectoral.x + (rel.X - min.X) * ppu, pectoral.y + (max.Y - rel.Y) * ppu);
    }

    public Vector2 Uv(Vector2 px) => new(px.X / width, px.Y / height);
}
