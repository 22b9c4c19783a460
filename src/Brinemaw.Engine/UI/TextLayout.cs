using System.Numerics;

namespace Brinemaw.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>How wide text is. The backend installs the real fonts' measures; headless runs use an estimate.</summary>
public interface IFontMetrics
{
    float Width(string text, float size, bool bold);
    /// <summary>The width of characters that need not be a string of their own.</summary>
    float Width(ReadOnlySpan<char> text, float size, bool bold) => Width(text.ToString(), size, bold);
    /// <summary>Distance between baselines of single-spaced lines.</summary>
    float LineHeight(float size);
    /// <summary>Distance from a line's top to its baseline.</summary>
    float Ascent(float size);
}

/// <summary>An estimate: CJK and full-width characters one em wide, others a little over half.</summary>
public sealed class EstimatedFontMetrics : IFontMetrics
{
    public float Width(string text, float size, bool bold) => Width(text.AsSpan(), size, bold);
    public float Width(ReadOnlySpan<char> text, float size, bool bold)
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

    static void Tokenize(List<TextRun> runs, TextShaping work)
    {
        var tokens = work.tokens;
        tokens.Clear();
        int total = 0;
        foreach (var run in runs) total += run.text.Length;
        work.EnsureChars(total);
        work.charCount = 0;
        // a token's characters lie in the scratch buffer, one after the other ('\r' left out)
        int tokenStart = 0;
        for (int r = 0; r < runs.Count; r++)
        {
            string t = runs[r].text;
            foreach (char c in t)
            {
                if (c == '\r') continue;
                if (c == '\n') { Emit(work, ref tokenStart, r); tokens.Add(new TextShaping.Token(work.charCount, 0, r, true)); continue; }
                if (IsWide(c)) { Emit(work, ref tokenStart, r); work.chars[work.charCount++] = c; Emit(work, ref tokenStart, r); continue; }
                work.chars[work.charCount++] = c;
                if (c == ' ') Emit(work, ref tokenStart, r);
            }
            Emit(work, ref tokenStart, r);
        }
    }

    static void Emit(TextShaping work, ref int tokenStart, int run)
    {
        if (work.charCount == tokenStart) return;
        work.tokens.Add(new TextShaping.Token(tokenStart, work.charCount - tokenStart, run, false));
        tokenStart = work.charCount;
    }

    /// <summary>Lays text out in a box of <paramref name="boxWidth"/> by <paramref name="boxHeight"/>; wrap off lets lines run long.</summary>
    public static TextLayoutResult Layout(List<TextRun> runs, float boxWidth, float boxHeight, TextAnchor anchor, bool wrap, float lineSpacing = 1f)
    {
        var res = new TextLayoutResult();
        Layout(runs, boxWidth, boxHeight, anchor, wrap, lineSpacing, res, new TextShaping());
        return res;
    }

    /// <summary>
    /// Lays the runs out into <paramref name="res"/>, which is emptied first; its piece strings are kept where a piece
    /// reads as before, and the scratch of <paramref name="work"/> is reused, so laying a text out again allocates
    /// nothing unless its words changed. <see cref="TextShaping.pieceRun"/> tells each piece's run.
    /// </summary>
    internal static void Layout(List<TextRun> runs, float boxWidth, float boxHeight, TextAnchor anchor, bool wrap, float lineSpacing, TextLayoutResult res, TextShaping work)
    {
        var m = _metrics;
        res.lines.Clear();
        res.width = res.height = 0;
        Tokenize(runs, work);
        var tokens = work.tokens;
        var items = work.items;
        var built = work.built;
        items.Clear(); built.Clear();
        int lineStart = 0;
        float lineW = 0;

        void Break()
        {
            // trailing spaces do not count toward a line's width or alignment
            float w = lineW;
            for (int i = items.Count - 1; i >= lineStart && work.Chars(tokens[items[i].token]).EndsWith(' '); i--)
            {
                var tok = tokens[items[i].token];
                var st = runs[tok.run];
                w -= m.Width(" ".AsSpan(), st.size, st.bold);
                if (work.Chars(tok).Trim().Length > 0) break;
            }
            built.Add(new TextShaping.Line(lineStart, items.Count - lineStart, Math.Max(0, w)));
            lineStart = items.Count; lineW = 0;
        }

        for (int ti = 0; ti < tokens.Count; ti++)
        {
            var tok = tokens[ti];
            if (tok.newline) { Break(); continue; }
            var st = runs[tok.run];
            float w = m.Width(work.Chars(tok), st.size, st.bold);
            if (wrap && items.Count > lineStart && lineW + w > boxWidth + 0.01f)
            {
                // a space that would start the next line is dropped
                Break();
                if (work.Chars(tok).Trim().Length == 0) continue;
            }
            items.Add(new TextShaping.Item(ti, w)); lineW += w;
        }
        if (items.Count > lineStart || built.Count == 0 || tokens.Count > 0 && tokens[^1].newline) Break();

        float y = 0;
        float baseSize = runs.Count > 0 ? runs[0].size : 14;
        var lineBoxes = work.lineBoxes;
        lineBoxes.Clear();
        foreach (var line in built)
        {
            float asc = 0, lh = 0;
            for (int i = line.first; i < line.first + line.count; i++)
            {
                var st = runs[tokens[items[i].token].run];
                asc = Math.Max(asc, m.Ascent(st.size));
                lh = Math.Max(lh, m.LineHeight(st.size));
            }
            if (line.count == 0) { asc = m.Ascent(baseSize); lh = m.LineHeight(baseSize); }
            lh *= lineSpacing;
            lineBoxes.Add((y, lh, asc));
            res.lines.Add((y, lh, line.width));
            res.width = Math.Max(res.width, line.width);
            y += lh;
        }
        res.height = y;

        int h = (int)anchor % 3, v = (int)anchor / 3;
        float yOff = v == 0 ? 0 : v == 1 ? (boxHeight - res.height) / 2 : boxHeight - res.height;
        var pieces = res.pieces;
        work.pieceRun.Clear();
        int pieceCount = 0;
        for (int li = 0; li < built.Count; li++)
        {
            var line = built[li];
            var (top, lh, asc) = lineBoxes[li];
            float x = h == 0 ? 0 : h == 1 ? (boxWidth - line.width) / 2 : boxWidth - line.width;
            int i = line.first, end = line.first + line.count;
            while (i < end)
            {
                // neighbouring tokens of one run become one piece; their characters lie side by side
                int run = tokens[items[i].token].run;
                int from = tokens[items[i].token].start, to = from;
                float w = 0;
                while (i < end && tokens[items[i].token].run == run) { var tk = tokens[items[i].token]; to = tk.start + tk.length; w += items[i].width; i++; }
                var st = runs[run];
                var chars = work.chars.AsSpan(from, to - from);
                string text = pieceCount < pieces.Count && chars.SequenceEqual(pieces[pieceCount].text) ? pieces[pieceCount].text
                    : chars.SequenceEqual(st.text) ? st.text
                    : new string(chars);
                float pieceTop = yOff + top + (asc - m.Ascent(st.size));
                var piece = new TextPiece(text, st, x, pieceTop, w, m.LineHeight(st.size));
                if (pieceCount < pieces.Count) pieces[pieceCount] = piece; else pieces.Add(piece);
                pieceCount++;
                work.pieceRun.Add(run);
                x += w;
            }
        }
        if (pieces.Count > pieceCount) pieces.RemoveRange(pieceCount, pieces.Count - pieceCount);
    }
}

/// <summary>
/// The scratch of parsing and laying out one text, kept by the text so that doing it again allocates nothing,
/// and what the layout keeps to be recoloured in place: which runs took the base colour, and each piece's run.
/// </summary>
internal sealed class TextShaping
{
    internal readonly record struct Token(int start, int length, int run, bool newline);
    internal readonly record struct Item(int token, float width);
    internal readonly record struct Line(int first, int count, float width);

    public char[] chars = new char[32];
    public int charCount;
    public readonly List<Color> colors = new();
    public readonly List<float> sizes = new();
    public readonly List<Token> tokens = new();
    public readonly List<Item> items = new();
    public readonly List<Line> built = new();
    public readonly List<(float top, float height, float ascent)> lineBoxes = new();
    public readonly List<bool> runFromBase = new();
    public readonly List<int> pieceRun = new();

    public void EnsureChars(int n)
    {
        charCount = 0;
        if (chars.Length < n) chars = new char[Math.Max(n, chars.Length * 2)];
    }

    public ReadOnlySpan<char> Chars(Token t) => chars.AsSpan(t.start, t.length);
}
