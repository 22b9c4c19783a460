namespace Brinemaw.Engine.UI;

/// <summary>A stretch of text with one look.</summary>
public readonly record struct TextRun(string text, Color color, float size, bool bold, bool italic);

/// <summary>
/// Parses the colour, size, bold and italic tags: &lt;color=#rrggbb&gt; or a name, &lt;size=N&gt;, &lt;b&gt;, &lt;i&gt;, each closed by
/// its end tag. Tags nest; an unknown or malformed tag is kept as plain text, and an unclosed tag runs to the end.
/// </summary>
public static class RichText
{
    public static List<TextRun> Parse(string text, Color baseColor, float baseSize, bool baseBold = false, bool enabled = true)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        if (!enabled) { runs.Add(new TextRun(text, baseColor, baseSize, baseBold, false)); return runs; }
        var colors = new Stack<Color>(); var sizes = new Stack<float>();
        int bold = 0, italic = 0;
        var sb = new System.Text.StringBuilder();
        Color C() => colors.Count > 0 ? colors.Peek() : baseColor;
        float S() => sizes.Count > 0 ? sizes.Peek() : baseSize;
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), C(), S(), baseBold || bold > 0, italic > 0));
            sb.Clear();
        }
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    string tag = text.Substring(i + 1, close - i - 1);
                    if (TryApply(tag, colors, sizes, ref bold, ref italic, baseSize, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
        return runs;
    }

    static bool TryApply(string tag, Stack<Color> colors, Stack<float> sizes, ref int bold, ref int italic, float baseSize, Action flush)
    {
        string t = tag.Trim();
        string lower = t.ToLowerInvariant();
        switch (lower)
        {
            case "b": flush(); bold++; return true;
            case "/b": if (bold == 0) return false; flush(); bold--; return true;
            case "i": flush(); italic++; return true;
            case "/i": if (italic == 0) return false; flush(); italic--; return true;
            case "/color": if (colors.Count == 0) return false; flush(); colors.Pop(); return true;
            case "/size": if (sizes.Count == 0) return false; flush(); sizes.Pop(); return true;
        }
        if (lower.StartsWith("color="))
        {
            if (!Color.TryParseHtmlString(t[6..], out var c)) return false;
            flush(); colors.Push(c); return true;
        }
        if (lower.StartsWith("size="))
        {
            var v = t[5..].Trim('"', '\'', ' ');
            bool percent = v.EndsWith('%');
            if (percent) v = v[..^1];
            if (!float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float s) || s <= 0) return false;
            flush(); sizes.Push(percent ? baseSize * s / 100f : s); return true;
        }
        return false;
    }

    /// <summary>The text with every recognised tag removed.</summary>
    public static string Strip(string text) => string.Concat(Parse(text, Color.white, 14).Select(r => r.text));
}
