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
        Parse(text, baseColor, baseSize, baseBold, enabled, runs, new TextShaping());
        return runs;
    }

    /// <summary>
    /// Parses into <paramref name="runs"/>, reusing its strings (and the scratch of <paramref name="work"/>) where the
    /// words are the same, so a text parsed again frame after frame allocates nothing; <see cref="TextShaping.runFromBase"/>
    /// tells which runs took the base colour.
    /// </summary>
    internal static void Parse(string text, Color baseColor, float baseSize, bool baseBold, bool enabled, List<TextRun> runs, TextShaping work)
    {
        int count = 0;
        work.runFromBase.Clear();
        if (string.IsNullOrEmpty(text)) { runs.Clear(); return; }
        if (!enabled)
        {
            Put(runs, ref count, work, new TextRun(text, baseColor, baseSize, baseBold, false), true);
            Trim(runs, count);
            return;
        }
        var colors = work.colors; var sizes = work.sizes;
        colors.Clear(); sizes.Clear();
        var st = new ParseState { bold = 0, italic = 0 };
        work.EnsureChars(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryApply(text.AsSpan(i + 1, close - i - 1), text, baseColor, baseSize, baseBold, runs, ref count, work, ref st))
                {
                    i = close + 1;
                    continue;
                }
            }
            work.chars[work.charCount++] = ch;
            i++;
        }
        Flush(text, baseColor, baseSize, baseBold, runs, ref count, work, st);
        Trim(runs, count);
    }

    struct ParseState { public int bold, italic; }

    static void Put(List<TextRun> runs, ref int count, TextShaping work, TextRun run, bool fromBase)
    {
        if (count < runs.Count) runs[count] = run; else runs.Add(run);
        count++;
        work.runFromBase.Add(fromBase);
    }

    static void Trim(List<TextRun> runs, int count)
    {
        if (runs.Count > count) runs.RemoveRange(count, runs.Count - count);
    }

    static void Flush(string text, Color baseColor, float baseSize, bool baseBold, List<TextRun> runs, ref int count, TextShaping work, in ParseState st)
    {
        if (work.charCount == 0) return;
        var chars = work.chars.AsSpan(0, work.charCount);
        // the same words as the whole text or as the run parsed here last time keep that string
        string s = chars.SequenceEqual(text) ? text
            : count < runs.Count && chars.SequenceEqual(runs[count].text) ? runs[count].text
            : new string(chars);
        work.charCount = 0;
        var colors = work.colors; var sizes = work.sizes;
        bool fromBase = colors.Count == 0;
        Put(runs, ref count, work, new TextRun(s, fromBase ? baseColor : colors[^1], sizes.Count > 0 ? sizes[^1] : baseSize, baseBold || st.bold > 0, st.italic > 0), fromBase);
    }

    static bool TryApply(ReadOnlySpan<char> tag, string text, Color baseColor, float baseSize, bool baseBold, List<TextRun> runs, ref int count, TextShaping work, ref ParseState st)
    {
        var t = tag.Trim();
        // lower-cased as the invariant culture does it, without a string of its own
        Span<char> lowerBuffer = t.Length <= 64 ? stackalloc char[t.Length] : new char[t.Length];
        t.ToLowerInvariant(lowerBuffer);
        ReadOnlySpan<char> lower = lowerBuffer;
        var colors = work.colors; var sizes = work.sizes;
        switch (lower)
        {
            case "b": Flush(text, baseColor, baseSize, baseBold, runs, ref count, work, st); st.bold++; return true;
            case "/b": if (st.bold == 0) return false; Flush(text, baseColor, baseSize, baseBold, runs, ref count, work, st); st.bold--; return true;
            case "i": Flush(text, baseColor, baseSize, baseBold, runs, ref count, work, st); st.italic++; return true;
            case "/i": if (st.italic == 0) return false; Flush(text, baseColor, baseSize, baseBold, runs, ref count, work, st); st.italic--; return true;
            case "/color": if (colors.Count == 0) return false; Flush(text, baseColor, baseSize, baseBold, runs, ref count, work, st); colors.RemoveAt(colors.Count - 1); return true;
            case "/size": if (sizes.Count == 0) return false; Flush(text, baseColor, baseSize, baseBold, runs, ref count, work, st); sizes.RemoveAt(sizes.Count - 1); return true;
        }
        if (lower.StartsWith("color=", StringComparison.Ordinal))
        {
            if (!Color.TryParseHtmlString(t[6..], out var c)) return false;
            Flush(text, baseColor, baseSize, baseBold, runs, ref count, work, st); colors.Add(c); return true;
        }
        if (lower.StartsWith("size=", StringComparison.Ordinal))
        {
            var v = t[5..].Trim("\"' ");
            bool percent = v.EndsWith('%');
            if (percent) v = v[..^1];
            if (!float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float s) || s <= 0) return false;
            Flush(text, baseColor, baseSize, baseBold, runs, ref count, work, st); sizes.Add(percent ? baseSize * s / 100f : s); return true;
        }
        return false;
    }

    /// <summary>The text with every recognised tag removed.</summary>
    public static string Strip(string text) => string.Concat(Parse(text, Color.white, 14).Select(r => r.text));
}
