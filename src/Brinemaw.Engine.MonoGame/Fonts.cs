using FontStashSharp;
using FontStashSharp.Interfaces;
using Brinemaw.Engine.UI;
using Microsoft.Xna.Framework.Graphics;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Brinemaw.Engine.MonoGame;

/// <summary>
/// The system font chain loaded into one dynamic glyph atlas (a Latin face first, CJK faces as fallbacks),
/// and the real measures for text layout.
/// </summary>
public sealed class FontService : IFontMetrics
{
    readonly FontSystem? _system;
    public bool available => _system != null;
    public IReadOnlyList<FontFace> faces { get; }

    public FontService(IEnumerable<string>? configured = null, Action<string>? log = null)
    {
        log ??= s => Debug.LogWarning(s);
        var chain = FontLocator.FindChain(configured, log);
        var loaded = new List<FontFace>();
        var sys = new FontSystem(new FontSystemSettings { TextureWidth = 2048, TextureHeight = 2048, PremultiplyAlpha = true });
        foreach (var f in chain)
        {
            try { sys.AddFont(FontLocator.LoadFace(f)); loaded.Add(f); }
            catch (Exception e) { log($"Fonts: could not load {f.path} (face {f.index}): {e.Message}"); }
        }
        faces = loaded;
        if (loaded.Count == 0) { log("Fonts: no usable font found; text is not drawn."); sys.Dispose(); return; }
        _system = sys;
    }

    internal DynamicSpriteFont? Font(float size) => _system?.GetFont(Math.Clamp(MathF.Round(size), 4, 256));

    public static float BoldOffset(float size) => Math.Max(1f, size / 22f);

    public float Width(string text, float size, bool bold) => Width(text.AsSpan(), size, bold);

    // layout measures pieces of texts; they are copied here rather than made strings of their own
    readonly System.Text.StringBuilder _measure = new();

    public float Width(ReadOnlySpan<char> text, float size, bool bold)
    {
        var f = Font(size);
        if (f == null || text.Length == 0) return text.Length * size * 0.55f;
        float w;
        lock (_measure)
        {
            _measure.Clear().Append(text);
            w = f.MeasureString(_measure).X;
            // trailing spaces: measured glyph boxes leave them out, the advance counts them
            int spaces = 0;
            for (int i = text.Length - 1; i >= 0 && text[i] == ' '; i--) spaces++;
            if (spaces > 0 && spaces < text.Length)
            {
                _measure.Length = text.Length - spaces;
                w = f.MeasureString(_measure).X + spaces * SpaceWidth(f);
            }
            else if (spaces == text.Length) w = spaces * SpaceWidth(f);
        }
        return bold ? w + BoldOffset(size) : w;
    }

    static float SpaceWidth(DynamicSpriteFont f) => f.MeasureString("a a").X - f.MeasureString("aa").X;

    public float LineHeight(float size) => Font(size)?.LineHeight ?? size * 1.2f;
    public float Ascent(float size) => size * 0.9f;
}

/// <summary>Feeds FontStashSharp's glyph quads into the batcher, turning its y-down positions into y-up pixels.</summary>
internal sealed class GlyphSink : IFontStashRenderer2
{
    readonly Batcher _b;
    public float screenHeight;
    public GraphicsDevice GraphicsDevice { get; }

    public GlyphSink(GraphicsDevice gd, Batcher b) { GraphicsDevice = gd; _b = b; }

    public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        _b.Use(texture);
        Flip(ref topLeft); Flip(ref topRight); Flip(ref bottomLeft); Flip(ref bottomRight);
        _b.Quad(bottomLeft, bottomRight, topRight, topLeft);
    }

    void Flip(ref VertexPositionColorTexture v) => v.Position = new Microsoft.Xna.Framework.Vector3(v.Position.X, screenHeight - v.Position.Y, 0);
}
