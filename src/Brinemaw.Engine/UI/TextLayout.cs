using System.Numerics;

namespace Brinemaw.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>How wide text is. The backend installs the real fonts' measures; headless runs use an estimate.</summary>
public interface IFontMetrics
{
    float Width(string text, float size, bool bold);
    /// <summary>Distance between baselines of single-spaced lines.</summary>
    float LineHeight(float size);
    /// <summary>Distance from a line's top to its baseline.</summary>
    float Ascent(float size);
}

/// <summary>An estimate: CJK and full-width characters one em wide, others a little over half.</summary>
public sealed class EstimatedFontMetrics : IFontMetrics
{
    public float Width(string text, float size, bool bold)
    {
        float w = 0;
        foreach (char c in text) w += (TextLayout.IsWide(c) ? 1f : c == ' ' ? 0.3f : 0.55f) * size;
        return bold ? w * 1.05f : w;
    }
    public float LineHeight(float size) => size * 1.2f;
    public float Ascent(float size) => size * 0.95f;
}

/// <summary>A piece of one line: the text, its look and its box relative to the rect's top-left (x right, y down).</summary>
public readonly record struct TextPiece(string text, TextRun style, float x, float top, float width, float height);

public sealed class TextLayoutResult
{
    public readonly List<TextPiece> pieces = new();
    public readonly List<(float top, float height, float width)> lines = new();
    public float width, height;
}

/// <summary>Breaks rich-text runs into lines (at spaces and between CJK characters) and aligns them in a box.</summary>
public static class TextLayout
{
    static IFontMetrics _metrics = new EstimatedFontMetrics();
    public static IFontMetrics metrics { get => _metrics; set => _metrics = value ?? new EstimatedFontMetrics(); }

    /// <summary>CJK ideographs, kana, Hangul and full-width forms: a line may break before or after each.</summary>
    public static bool IsWide(char c) =>
        (c >= 0x2E80 && c <= 0x9FFF) || (c >= 0xAC00 && c <= 0xD7AF) || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFF00 && c <= 0xFFEF) || (c >= 0x3000 && c <= 0x303F);

    readonly record struct Token(string text, int run, bool newline, bool space);

    static List<Token> Tokenize(List<TextRun> runs)
    {
        var tokens = new List<Token>();
        var sb = new System.Text.StringBuilder();
        for (int r = 0; r < runs.Count; r++)
        {
            string t = runs[r].text;
            void Emit(bool space = false) { if (sb.Length > 0) { tokens.Add(new Token(sb.ToString(), r, false, space)); sb.Clear(); } }
            foreach (char c in t)
            {
                if (c == '\r') continue;
                if (c == '\n') { Emit(); tokens.Add(new Token("", r, true, false)); continue; }
                if (IsWide(c)) { Emit(); sb.Append(c); Emit(); continue; }
                sb.Append(c);
                if (c == ' ') Emit(true);
            }
            Emit();
        }
        return tokens;
    }

    /// <summary>Lays text out in a box of <paramref name="boxWidth"/> by <paramref name="boxHeight"/>; wrap off lets lines run long.</summary>
    public static TextLayoutResult Layout(List<TextRun> runs, float boxWidth, float boxHeight, TextAnchor anchor, bool wrap, float lineSpacing = 1f)
    {
        var m = _metrics;
        var res = new TextLayoutResult();
        var tokens = Tokenize(runs);
        var line = new List<(Token tok, float w)>();
        float lineW = 0;
        var built = new List<(List<(Token tok, float w)> items, float width)>();

        void Break()
        {
            // trailing spaces do not count toward a line's width or alignment
            float w = lineW;
            for (int i = line.Count - 1; i >= 0 && line[i].tok.text.EndsWith(' '); i--)
            {
                var st = runs[line[i].tok.run];
                w -= m.Width(" ", st.size, st.bold);
                if (line[i].tok.text.Trim().Length > 0) break;
            }
            built.Add((new List<(Token, float)>(line), Math.Max(0, w)));
            line.Clear(); lineW = 0;
        }

        foreach (var tok in tokens)
        {
            if (tok.newline) { Break(); continue; }
            var st = runs[tok.run];
            float w = m.Width(tok.text, st.size, st.bold);
            if (wrap && line.Count > 0 && lineW + w > boxWidth + 0.01f)
            {
                // a space that would start the next line is dropped
                Break();
                if (tok.text.Trim().Length == 0) continue;
            }
            line.Add((tok, w)); lineW += w;
        }
        if (line.Count > 0 || built.Count == 0 || tokens.Count > 0 && tokens[^1].newline) Break();

        float y = 0;
        float baseSize = runs.Count > 0 ? runs[0].size : 14;
        var lineBoxes = new List<(float top, float height, float ascent)>();
        foreach (var (items, width) in built)
        {
            float asc = 0, lh = 0;
            foreach (var (tok, _) in items)
            {
                var st = runs[tok.run];
                asc = Math.Max(asc, m.Ascent(st.size));
                lh = Math.Max(lh, m.LineHeight(st.size));
            }
            if (items.Count == 0) { asc = m.Ascent(baseSize); lh = m.LineHeight(baseSize); }
            lh *= lineSpacing;
            lineBoxes.Add((y, lh, asc));
            res.lines.Add((y, lh, width));
            res.width = Math.Max(res.width, width);
            y += lh;
        }
        res.height = y;

        int h = (int)anchor % 3, v = (int)anchor / 3;
        float yOff = v == 0 ? 0 : v == 1 ? (boxHeight - res.height) / 2 : boxHeight - res.height;
        for (int li = 0; li < built.Count; li++)
        {
            var (items, width) = built[li];
            var (top, lh, asc) = lineBoxes[li];
            float x = h == 0 ? 0 : h == 1 ? (boxWidth - width) / 2 : boxWidth - width;
            int i = 0;
            while (i < items.Count)
            {
                // neighbouring tokens of one run become one piece
                int run = items[i].tok.run;
                var sb = new System.Text.StringBuilder();
                float w = 0;
                while (i < items.Count && items[i].tok.run == run) { sb.Append(items[i].tok.text); w += items[i].w; i++; }
                var st = runs[run];
                float pieceTop = yOff + top + (asc - m.Ascent(st.size));
                res.pieces.Add(new TextPiece(sb.ToString(), st, x, pieceTop, w, m.LineHeight(st.size)));
                x += w;
            }
        }
        return res;
    }
}
