/*
 * Holds a colour as four straight-alpha floats and converts it to and from packed bytes, HSV and
 * HTML-style text. Constructors and arithmetic leave channels unclamped, so sums and products may
 * pass 1 until ToPremultipliedRgba clamps them. Text parsing trims its input, then goes either to
 * a case-insensitive name table or through TryHex and FromBytes. The name table is built once and
 * only read afterwards.
 */
using System.Globalization;
using System.Numerics;

namespace Brinemaw.Engine;

/// <summary>A straight-alpha RGBA colour with float channels in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    public static Color yellow => new(1, 0.92f, 0.016f, 1);
    public static Color cyan => new(0, 1, 1, 1);
    public static Color magenta => new(1, 0, 1, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);
    public static Color grey => gray;

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(x, y, t);
    }

    /// <summary>
    /// Computes x + (y - x) * t per channel, so t outside 0..1 extrapolates: from 0 to 1 at t = 1.5
    /// gives 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator *(Color x, float f) => new(x.r * f, x.g * f, x.b * f, x.a * f);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    /// <summary>
    /// Channels compare exactly, without tolerance, so colours reached by different arithmetic can
    /// differ in the last bit.
    /// </summary>
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", r, g, b, a);

    public Vector4 ToVector4() => new(r, g, b, a);

    /// <summary>Packs to premultiplied RGBA bytes (R in the low byte), the form the backend draws with.</summary>
    public uint ToPremultipliedRgba()
    {
        // Alpha is clamped before it scales the colour, which keeps each colour byte no larger
        // than the alpha byte. The cast truncates, so adding 0.5 rounds to nearest: (1, 0.5, 0,
        // 0.5) gives bytes 128, 64, 0, 128, packed as 0x80004080.
        float ca = Math.Clamp(a, 0f, 1f);
        uint R = (uint)(Math.Clamp(r, 0f, 1f) * ca * 255f + 0.5f);
        uint G = (uint)(Math.Clamp(g, 0f, 1f) * ca * 255f + 0.5f);
        uint B = (uint)(Math.Clamp(b, 0f, 1f) * ca * 255f + 0.5f);
        uint A = (uint)(ca * 255f + 0.5f);
        return R | (G << 8) | (B << 16) | (A << 24);
    }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>HSV to RGB with h, s, v in 0..1.</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        // Wraps any finite hue into 0..1, negatives included, then scales it to six sectors: -0.25
        // becomes 0.75, then 4.5, which is sector 4 with f = 0.5.
        h = (h % 1f + 1f) % 1f * 6f;
        int i = (int)h; float f = h - i;
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        // The default arm is sector 5. With h = 0.5 and s = v = 1, i is 3, f is 0, p is 0 and q is
        // 1, giving cyan.
        return i switch
        {
            0 => new(v, t, p), 1 => new(q, v, p), 2 => new(p, v, t),
            3 => new(p, q, v), 4 => new(t, p, v), _ => new(v, p, q),
        };
    }

    /// <summary>
    /// Lets a span be looked up without allocating a string. The dictionary's comparer must support
    /// span lookups, or this initializer throws.
    /// </summary>
    static readonly Dictionary<string, Color>.AlternateLookup<ReadOnlySpan<char>> NamedBySpan = Named().GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>
    /// Names do not always match the static properties: "green" is half-bright while "lime" equals
    /// Color.green, and "yellow" has full green rather than 0.92.
    /// </summary>
    static Dictionary<string, Color> Named() => new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = white, ["black"] = black, ["red"] = red, ["green"] = new(0, 0.5f, 0), ["lime"] = green,
        ["blue"] = blue, ["yellow"] = new(1, 1, 0), ["cyan"] = cyan, ["aqua"] = cyan, ["magenta"] = magenta,
        ["fuchsia"] = magenta, ["grey"] = gray, ["gray"] = gray, ["orange"] = new(1, 0.647f, 0),
        ["purple"] = new(0.5f, 0, 0.5f), ["brown"] = new(0.647f, 0.165f, 0.165f), ["silver"] = new(0.75f, 0.75f, 0.75f),
        ["navy"] = new(0, 0, 0.5f), ["teal"] = new(0, 0.5f, 0.5f), ["olive"] = new(0.5f, 0.5f, 0),
        ["maroon"] = new(0.5f, 0, 0), ["lightblue"] = new(0.678f, 0.847f, 0.902f), ["darkblue"] = new(0, 0, 0.545f),
    };

    /// <summary>Parses "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryParseHtmlString(string? s, out Color color) => TryParseHtmlString(s.AsSpan(), out color);

    /// <summary>As <see cref="TryParseHtmlString(string?, out Color)"/>, on characters that need not be a string of their own.</summary>
    public static bool TryParseHtmlString(ReadOnlySpan<char> s, out Color color)
    {
        color = white;
        if (s.IsWhiteSpace()) return false;
        s = s.Trim().Trim("\"'");
        // Input made only of quotes is empty by now, and s[0] below needs a character.
        if (s.IsEmpty) return false;
        if (s[0] != '#') return NamedBySpan.TryGetValue(s, out color);
        var hex = s[1..];
        if (hex.Length is 3 or 4)
        {
            Span<char> wide = stackalloc char[hex.Length * 2];
            // Doubles each digit, so "F80" becomes "FF8800".
            for (int i = 0; i < hex.Length; i++) { wide[2 * i] = hex[i]; wide[2 * i + 1] = hex[i]; }
            return TryHex(wide, out color);
        }
        return hex.Length is 6 or 8 && TryHex(hex, out color);
    }

    /// <summary>
    /// Expects six or eight characters, which both calls ensure.
    /// </summary>
    static bool TryHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = white;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so an opaque byte is appended: 0xFF8800 becomes 0xFF8800FF.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        // Red is the top byte here, the reverse of the order ToPremultipliedRgba packs.
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
