using Brinemaw.Engine;

namespace Brinemaw.WindowTests;

/// <summary>A drawn frame read back from the window: straight RGBA, rows from the top. Points and rects are the engine's screen space (y up from the bottom).</summary>
public sealed class Frame
{
    readonly byte[] _px;
    public int Width { get; }
    public int Height { get; }

    public Frame(byte[] rgba, int width, int height) { _px = rgba; Width = width; Height = height; }

    public (int r, int g, int b) At(int x, int yUp)
    {
        int i = ((Height - 1 - yUp) * Width + x) * 4;
        return (_px[i], _px[i + 1], _px[i + 2]);
    }

    IEnumerable<(int x, int y)> Pixels(Rect r)
    {
        int x0 = Math.Clamp((int)MathF.Floor(r.xMin), 0, Width), x1 = Math.Clamp((int)MathF.Ceiling(r.xMax), 0, Width);
        int y0 = Math.Clamp((int)MathF.Floor(r.yMin), 0, Height), y1 = Math.Clamp((int)MathF.Ceiling(r.yMax), 0, Height);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) yield return (x, y);
    }

    /// <summary>The mean colour over the rect.</summary>
    public (float r, float g, float b) Mean(Rect r)
    {
        double sr = 0, sg = 0, sb = 0; int n = 0;
        foreach (var (x, y) in Pixels(r)) { var c = At(x, y); sr += c.r; sg += c.g; sb += c.b; n++; }
        return n == 0 ? (0, 0, 0) : ((float)(sr / n), (float)(sg / n), (float)(sb / n));
    }

    public int Count(Rect r, Func<(int r, int g, int b), bool> test) => Pixels(r).Count(p => test(At(p.x, p.y)));

    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < _px.Length; i += 4 * 7) seen.Add(_px[i] << 16 | _px[i + 1] << 8 | _px[i + 2]);
        return seen.Count;
    }

    /// <summary>Pixels of the rect that differ from the other frame by more than the tolerance in any channel.</summary>
    public List<(int x, int y)> Changed(Frame other, Rect r, int tolerance = 24)
    {
        var list = new List<(int, int)>();
        foreach (var (x, y) in Pixels(r))
        {
            var a = At(x, y); var b = other.At(x, y);
            if (Math.Abs(a.r - b.r) > tolerance || Math.Abs(a.g - b.g) > tolerance || Math.Abs(a.b - b.b) > tolerance) list.Add((x, y));
        }
        return list;
    }

    public Rect Whole => new(0, 0, Width, Height);

    public static float Luma((int r, int g, int b) c) => 0.299f * c.r + 0.587f * c.g + 0.114f * c.b;
}
