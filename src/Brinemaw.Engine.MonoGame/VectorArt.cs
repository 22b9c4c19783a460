using System.Numerics;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Brinemaw.Engine.MonoGame;

/// <summary>
/// Vector drawing into textures for generated content: antialiased paths, gradients and strokes on a Skia
/// canvas whose pixels become an engine <see cref="Texture"/> (premultiplied RGBA). Works without a window.
/// The canvas records what is drawn; the pixels are made from that record only when the texture's pixels are
/// first asked for (the upload of a drawn frame), so a world that draws nothing holds a few drawing commands
/// instead of a picture.
/// </summary>
public sealed class VectorArt : IDisposable
{
    readonly SKPictureRecorder _recorder = new();
    public SKCanvas canvas { get; private set; }
    public int width { get; }
    public int height { get; }

    public VectorArt(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "art sizes must be positive");
        this.width = width; this.height = height;
        canvas = _recorder.BeginRecording(new SKRect(0, 0, width, height));
    }

    public static SKColor Sk(Color c) => new((byte)(Math.Clamp(c.r, 0, 1) * 255), (byte)(Math.Clamp(c.g, 0, 1) * 255),
        (byte)(Math.Clamp(c.b, 0, 1) * 255), (byte)(Math.Clamp(c.a, 0, 1) * 255));

    public static SKPaint Fill(Color c) => new() { Color = Sk(c), IsAntialias = true, Style = SKPaintStyle.Fill };
    public static SKPaint Stroke(Color c, float w) =>
        new() { Color = Sk(c), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    public static SKPaint LinearGradient(Vector2 from, Vector2 to, params (float pos, Color color)[] stops) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(from.X, from.Y), new SKPoint(to.X, to.Y),
            stops.Select(s => Sk(s.color)).ToArray(), stops.Select(s => s.pos).ToArray(), SKShaderTileMode.Clamp),
    };

    public static SKPaint RadialGradient(Vector2 centre, float radius, params (float pos, Color color)[] stops) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(new SKPoint(centre.X, centre.Y), Math.Max(radius, 0.01f),
            stops.Select(s => Sk(s.color)).ToArray(), stops.Select(s => s.pos).ToArray(), SKShaderTileMode.Clamp),
    };

    public void FillRect(float x, float y, float w, float h, SKPaint paint) => canvas.DrawRect(x, y, w, h, paint);
    public void FillRoundRect(float x, float y, float w, float h, float r, SKPaint paint) => canvas.DrawRoundRect(x, y, w, h, r, r, paint);
    public void FillCircle(float cx, float cy, float r, SKPaint paint) => canvas.DrawCircle(cx, cy, r, paint);
    public void FillEllipse(float cx, float cy, float rx, float ry, SKPaint paint) => canvas.DrawOval(cx, cy, rx, ry, paint);
    public void DrawPath(SKPath path, SKPaint paint) => canvas.DrawPath(path, paint);

    /// <summary>A closed smooth shape through the points (Catmull-Rom turned into cubic curves).</summary>
    public static SKPath SmoothClosed(IReadOnlyList<Vector2> pts)
    {
        var path = new SKPath();
        int n = pts.Count;
        if (n < 3) return path;
        path.MoveTo(pts[0].X, pts[0].Y);
        for (int i = 0; i < n; i++)
        {
            Vector2 p0 = pts[(i - 1 + n) % n], p1 = pts[i], p2 = pts[(i + 1) % n], p3 = pts[(i + 2) % n];
            Vector2 c1 = p1 + (p2 - p0) / 6f, c2 = p2 - (p3 - p1) / 6f;
            path.CubicTo(c1.X, c1.Y, c2.X, c2.Y, p2.X, p2.Y);
        }
        path.Close();
        return path;
    }

    /// <summary>What is drawn so far as an engine texture, painted on first use. Drawing may go on afterwards for another texture.</summary>
    public Texture ToTexture(string name = "")
    {
        var picture = _recorder.EndRecording();
        // go on recording on top of what is there, in case more is drawn for another texture
        canvas = _recorder.BeginRecording(new SKRect(0, 0, width, height));
        canvas.DrawPicture(picture);
        int w = width, h = height;
        return new Texture(w, h, () => Rasterize(picture, w, h)) { name = name };
    }

    public Sprite ToSprite(string name = "", float pixelsPerUnit = 100f, Vector2? pivot = null, Vector4 border = default) =>
        new(ToTexture(name), null, pivot, pixelsPerUnit, border) { name = name };

    /// <summary>Plays a recorded drawing into premultiplied RGBA bytes.</summary>
    static byte[] Rasterize(SKPicture picture, int width, int height)
    {
        var bytes = new byte[width * height * 4];
        var pin = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        try
        {
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var surface = SKSurface.Create(info, pin.AddrOfPinnedObject(), width * 4)
                ?? throw new InvalidOperationException($"no drawing surface of {width}x{height}");
            surface.Canvas.Clear(SKColors.Transparent);
            surface.Canvas.DrawPicture(picture);
            surface.Canvas.Flush();
        }
        finally
        {
            pin.Free();
        }
        return bytes;
    }

    public void Dispose()
    {
        _recorder.Dispose();
    }
}
