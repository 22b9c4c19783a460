using System.Numerics;

namespace Brinemaw.Engine;

public enum FilterMode { Point, Bilinear }
public enum TextureWrapMode { Clamp, Repeat }

/// <summary>
/// A picture held as premultiplied RGBA bytes. The backend uploads it on first use and again
/// whenever <see cref="Apply"/> bumps the version, so content can be generated or edited headless.
/// A texture made with a painter holds no pixels until something asks for them (the backend's upload,
/// an edit): a world that draws nothing never pays for its pictures.
/// </summary>
public class Texture
{
    public string name = "";
    public int width { get; }
    public int height { get; }
    public FilterMode filterMode = FilterMode.Bilinear;
    public TextureWrapMode wrapMode = TextureWrapMode.Clamp;
    public int version { get; private set; }

    byte[]? _pixels;
    Func<byte[]>? _painter;
    readonly object? _paintGate;

    public Texture(int width, int height, byte[]? premultipliedRgba = null)
    {
        CheckSize(width, height);
        this.width = width;
        this.height = height;
        if (premultipliedRgba != null && premultipliedRgba.Length != width * height * 4)
            throw new ArgumentException("pixel data does not match the size", nameof(premultipliedRgba));
        _pixels = premultipliedRgba ?? new byte[width * height * 4];
    }

    /// <summary>A texture whose <paramref name="painter"/> makes its pixels on first use, once, on whichever thread asks first.</summary>
    public Texture(int width, int height, Func<byte[]> painter)
    {
        CheckSize(width, height);
        this.width = width;
        this.height = height;
        _painter = painter ?? throw new ArgumentNullException(nameof(painter));
        _paintGate = new object();
    }

    protected Texture(int width, int height, bool noPixels)
    {
        this.width = width; this.height = height; _pixels = Array.Empty<byte>();
    }

    static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture sizes must be positive");
    }

    /// <summary>Row-major from the top row, 4 bytes a pixel, premultiplied alpha. Painted here on first use if it has a painter.</summary>
    public byte[] pixels => Volatile.Read(ref _pixels) ?? Paint();

    /// <summary>Whether the pixels exist yet (false only for a painted texture nobody has asked for).</summary>
    public bool isPainted => Volatile.Read(ref _pixels) is not null;

    byte[] Paint()
    {
        lock (_paintGate!)
        {
            if (_pixels is { } done) return done;
            var made = _painter!();
            if (made is null || made.Length != width * height * 4)
                throw new InvalidOperationException($"the painter of texture \"{name}\" made {made?.Length ?? 0} bytes for {width}x{height} pixels");
            Volatile.Write(ref _pixels, made);
            _painter = null;   // what it drew from can go now
            return made;
        }
    }

    /// <summary>A texture of one colour, handy for flat quads and tests.</summary>
    public static Texture Solid(int width, int height, Color c)
    {
        var t = new Texture(width, height);
        uint v = c.ToPremultipliedRgba();
        var px = t.pixels;
        for (int i = 0; i < width * height; i++)
        {
            px[4 * i] = (byte)v; px[4 * i + 1] = (byte)(v >> 8);
            px[4 * i + 2] = (byte)(v >> 16); px[4 * i + 3] = (byte)(v >> 24);
        }
        return t;
    }

    /// <summary>Sets a pixel from a straight-alpha colour; x from the left, y from the top.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        uint v = c.ToPremultipliedRgba();
        int i = (y * width + x) * 4;
        var px = pixels;
        px[i] = (byte)v; px[i + 1] = (byte)(v >> 8); px[i + 2] = (byte)(v >> 16); px[i + 3] = (byte)(v >> 24);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        var px = pixels;
        float a = px[i + 3] / 255f;
        if (a <= 0) return Color.clear;
        return new Color(px[i] / 255f / a, px[i + 1] / 255f / a, px[i + 2] / 255f / a, a);
    }

    /// <summary>Marks the pixels changed so the backend uploads them again.</summary>
    public void Apply() => version++;
}

/// <summary>A texture the backend draws a camera into; a canvas image can show it.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height) : base(width, height, noPixels: true) { }
}

/// <summary>A rectangle in x/y with size; y grows upward like world space.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public Vector2 size => new(width, height);
    public Vector2 position => new(x, y);
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
    public bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;
    public static Rect MinMax(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);
    public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override string ToString() => $"(x:{x:F2}, y:{y:F2}, width:{width:F2}, height:{height:F2})";
}

/// <summary>
/// A region of a texture with a pivot; <see cref="pixelsPerUnit"/> maps texture pixels to world units.
/// </summary>
public sealed class Sprite
{
    public string name = "";
    public Texture texture { get; }
    /// <summary>The region in texture pixels, y from the bottom of the texture.</summary>
    public Rect rect { get; }
    /// <summary>The pivot as a fraction of the region (0,0 bottom-left, 0.5,0.5 centre).</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    public Sprite(Texture texture, Rect? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        this.texture = texture;
        this.rect = rect ?? new Rect(0, 0, texture.width, texture.height);
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        this.pixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        this.border = border;
    }

    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default) =>
        new(texture, rect, pivot, pixelsPerUnit, border);

    /// <summary>Size in world units.</summary>
    public Vector2 worldSize => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>Texture coordinates of the region (u right, v down from the top-left).</summary>
    public (Vector2 min, Vector2 max) uv
    {
        get
        {
            float u0 = rect.x / texture.width, u1 = rect.xMax / texture.width;
            float v0 = 1f - rect.yMax / texture.height, v1 = 1f - rect.y / texture.height;
            return (new Vector2(u0, v0), new Vector2(u1, v1));
        }
    }
}
