/*
 * Chooses the font files to use and turns each chosen face into checked bytes for the rasteriser.
 * FindChain collects candidates in order of priority: configured paths, the environment variable,
 * fontconfig, then fixed paths. FontService takes that chain and calls LoadFace for each entry,
 * which reads the file, cuts one face out of a collection with ExtractFace and passes the result
 * through Validate. The search treats a missing tool or file as nothing found, while loading
 * throws, so the caller can skip one bad face and keep the rest.
 */
using System.Buffers.Binary;
using System.Diagnostics;

namespace Brinemaw.Engine.MonoGame;

/// <summary>One font file to load: a path and, for a .ttc collection, the face in it.</summary>
public readonly record struct FontFace(string path, int index);

/// <summary>
/// Finds the fallback chain of fonts on this system: a configured path first, then a Latin face, then a
/// face that covers simplified and traditional Chinese and Japanese (fontconfig on Linux, the usual
/// folders on Windows and macOS).
/// </summary>
public static class FontLocator
{
    /// <summary>Extra font files to try first, separated by the path separator (';' or ':').</summary>
    public const string EnvironmentVariable = "BRINEMAW_FONTS";

    /// <summary>
    /// The order counts: the first language's list is the base of the search for a common face, and
    /// the per-language fallback keeps this order in the chain.
    /// </summary>
    static readonly string[] CjkLanguages = { "zh-cn", "zh-tw", "ja" };

    /// <summary>
    /// The order of the list is the fallback order, and the list is empty when no candidate exists
    /// on disk.
    /// </summary>
    public static List<FontFace> FindChain(IEnumerable<string>? configured = null, Action<string>? log = null)
    {
        var chain = new List<FontFace>();
        // Faces compare by path and index, so a repeated face keeps its first, higher place, while
        // two faces of one collection can both enter.
        void Add(FontFace f) { if (File.Exists(f.path) && !chain.Contains(f)) chain.Add(f); }

        // Only a path can be configured, so a collection given here contributes its face 0.
        foreach (var p in configured ?? Array.Empty<string>()) Add(new FontFace(p, 0));
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env))
            foreach (var p in env.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)) Add(new FontFace(p, 0));

        // Set by fontconfig results and the fixed list only; configured files do not count towards
        // it.
        bool haveCjk = false;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var latin = FcMatch("sans-serif:lang=en");
            if (latin is { } l) Add(l);
            var cjk = FindCjkWithFontconfig();
            foreach (var c in cjk) Add(c);
            haveCjk = cjk.Count > 0;
        }
        // Existing Latin files are all added, but CJK files only until one is present: on Windows,
        // finding msyh.ttc skips msjh.ttc, YuGothM.ttc and meiryo.ttc.
        foreach (var f in KnownFiles())
        {
            if (!File.Exists(f.path)) continue;
            bool isCjk = IsCjkName(f.path);
            if (isCjk && haveCjk) continue;
            Add(f);
            haveCjk |= isCjk;
        }
        if (!haveCjk)
            log?.Invoke("Fonts: no font for Chinese or Japanese found (install fonts-noto-cjk or fonts-wqy-microhei, or set " + EnvironmentVariable + "); such text shows as boxes.");
        return chain;
    }

    /// <summary>A face that covers all three CJK languages if one exists, else one face per language.</summary>
    static List<FontFace> FindCjkWithFontconfig()
    {
        var perLang = CjkLanguages.Select(lang => FcList($":lang={lang}")).ToArray();
        // Keeps the faces listed for every one of the languages, so a single font can serve them
        // all.
        var all = perLang[0].Where(f => perLang.All(s => s.Contains(f))).ToList();
        // a proportional face before its monospaced sister
        all.Sort((a, b) => a.index.CompareTo(b.index));
        if (all.Count > 0) return new List<FontFace> { all[0] };
        // Takes the lowest face index per language and skips languages without a font. If both
        // Chinese lists yield face X and Japanese yields Y, the result is X, Y.
        return perLang.Where(s => s.Count > 0).Select(s => s.OrderBy(f => f.index).First()).Distinct().ToList();
    }

    /// <summary>
    /// Judges by file name alone, in lower case. A CJK file added to KnownFiles needs a matching
    /// fragment here, or it is taken for a Latin face and the search still counts CJK as missing.
    /// </summary>
    static bool IsCjkName(string p)
    {
        var n = Path.GetFileName(p).ToLowerInvariant();
        return n.Contains("cjk") || n.Contains("wqy") || n.Contains("msyh") || n.Contains("yugoth") || n.Contains("pingfang")
            || n.Contains("hiragino") || n.Contains("msjh") || n.Contains("meiryo") || n.Contains("simsun") || n.Contains("wenkai");
    }

    static IEnumerable<FontFace> KnownFiles()
    {
        if (OperatingSystem.IsWindows())
        {
            string dir = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            foreach (var n in new[] { "segoeui.ttf", "arial.ttf", "msyh.ttc", "msjh.ttc", "YuGothM.ttc", "meiryo.ttc" })
                yield return new FontFace(Path.Combine(dir, n), 0);
        }
        else if (OperatingSystem.IsMacOS())
        {
            foreach (var n in new[] { "/System/Library/Fonts/Helvetica.ttc", "/System/Library/Fonts/PingFang.ttc",
                         "/System/Library/Fonts/Hiragino Sans GB.ttc", "/Library/Fonts/Arial Unicode.ttf" })
                yield return new FontFace(n, 0);
        }
        // Offered on every system; FindChain drops the paths that do not exist.
        foreach (var n in new[] {
                     "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
                     "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
                     "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
                     "/usr/share/fonts/truetype/lxgw/LXGWWenKai-Regular.ttf" })
            yield return new FontFace(n, 0);
    }

    static FontFace? FcMatch(string pattern)
    {
        // The format makes the tool print one "path|index" line per face, which ParseLine reads.
        // Without the tool there are no lines and the result is null.
        var lines = Run("fc-match", $"-f %{{file}}|%{{index}}\\n \"{pattern}\"");
        return lines.Select(ParseLine).FirstOrDefault(f => f != null);
    }

    /// <summary>
    /// OfType drops the lines that ParseLine turned into null and unwraps the others.
    /// </summary>
    static List<FontFace> FcList(string pattern) =>
        Run("fc-list", $"-f %{{file}}|%{{index}}\\n \"{pattern}\"").Select(ParseLine).OfType<FontFace>().Distinct().ToList();

    static FontFace? ParseLine(string line)
    {
        // The last bar is the separator, so a path may itself contain one: "/a/b.ttc|2" gives
        // "/a/b.ttc" and face 2. A line with no bar or no path is rejected, and an unreadable
        // index becomes 0.
        int bar = line.LastIndexOf('|');
        if (bar <= 0) return null;
        int.TryParse(line[(bar + 1)..], out int index);
        return new FontFace(line[..bar], index);
    }

    static List<string> Run(string exe, string args)
    {
        try
        {
            var psi = new ProcessStartInfo(exe, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            if (p == null) return new();
            // Output is drained before waiting for the exit; the other way round, a child blocked
            // on a full pipe would never finish.
            string text = p.StandardOutput.ReadToEnd();
            p.WaitForExit(3000);
            return text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        }
        catch (Exception)
        {
            return new();   // no fontconfig: the known folders still apply
        }
    }

    /// <summary>
    /// The bytes of one face: a plain font file as is; from a .ttc collection the chosen face rebuilt as a
    /// stand-alone font (its table directory copied and the table offsets rewritten), since the font
    /// rasteriser reads only single faces.
    /// </summary>
    public static byte[] LoadFace(FontFace face)
    {
        var data = File.ReadAllBytes(face.path);
        // The index matters only for a collection. Validation comes after extraction, so it checks
        // the rewritten offsets the rasteriser will follow.
        var font = IsCollection(data) ? ExtractFace(data, face.index) : data;
        Validate(font);
        return font;
    }

    /// <summary>
    /// Checks that a single face is laid out as a font before the rasteriser sees it: the rasteriser trusts
    /// every offset it reads, so a damaged or foreign file would crash the process instead of failing.
    /// </summary>
    public static void Validate(ReadOnlySpan<byte> f)
    {
        static InvalidDataException Bad(string why) => new($"not a usable font: {why}");
        if (f.Length < 12) throw Bad("too short");
        uint version = BinaryPrimitives.ReadUInt32BigEndian(f);
        if (version is not (0x00010000u or 0x74727565u /* true */ or 0x4F54544Fu /* OTTO */)) throw Bad("unknown header");
        int n = BinaryPrimitives.ReadUInt16BigEndian(f[4..]);
        // The directory is a 12-byte header plus 16 bytes per table, so 10 tables need at least
        // 172 bytes.
        if (n is 0 or > 256 || 12 + 16 * n > f.Length) throw Bad("bad table directory");
        var tables = new Dictionary<string, (int off, int len)>();
        for (int t = 0; t < n; t++)
        {
            var rec = f.Slice(12 + 16 * t, 16);
            string tag = System.Text.Encoding.ASCII.GetString(rec[..4]);
            uint off = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), len = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            // The sum is made in 64 bits because it could wrap in 32: 0xFFFFFFF0 + 0x20 would come
            // out as 0x10 and pass. Once it holds, both values also fit an int.
            if (off + (ulong)len > (ulong)f.Length) throw Bad($"table {tag} lies outside the file");
            tables[tag] = ((int)off, (int)len);
        }
        (int off, int len) Need(string tag, int min)
        {
            if (!tables.TryGetValue(tag, out var t)) throw Bad($"no {tag} table");
            if (t.len < min) throw Bad($"{tag} table too short");
            return t;
        }
        // The minimum lengths cover the fixed fields read below, such as the two bytes at offset
        // 50 of head and at offset 34 of hhea.
        var head = Need("head", 54); var hhea = Need("hhea", 36); var maxp = Need("maxp", 6); var cmap = Need("cmap", 4);
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(f[(maxp.off + 4)..]);
        int hMetrics = BinaryPrimitives.ReadUInt16BigEndian(f[(hhea.off + 34)..]);
        // The first hMetrics glyphs take 4 bytes each and the rest 2: 100 glyphs with 40 full
        // metrics need 160 + 120 = 280. Min keeps the second part from going negative when there
        // are more metrics than glyphs.
        Need("hmtx", hMetrics * 4 + (glyphs - Math.Min(glyphs, hMetrics)) * 2);
        // Tags are four characters, so the trailing space belongs to the name. A font with this
        // table holds its outlines there and needs neither glyf nor loca.
        if (!tables.ContainsKey("CFF "))
        {
            Need("glyf", 0);
            bool longOffsets = BinaryPrimitives.ReadInt16BigEndian(f[(head.off + 50)..]) != 0;
            // There is one entry more than glyphs, since each glyph ends where the next begins:
            // 100 glyphs take 202 bytes with short offsets, 404 with long ones.
            Need("loca", (glyphs + 1) * (longOffsets ? 4 : 2));
        }
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(f[(cmap.off + 2)..]);
        if (4 + 8 * subtables > cmap.len) throw Bad("cmap directory too short");
        for (int i = 0; i < subtables; i++)
        {
            // The offset follows 4 bytes of ids in each 8-byte record and counts from the start of
            // the cmap table, not of the file.
            uint at = BinaryPrimitives.ReadUInt32BigEndian(f[(cmap.off + 4 + 8 * i + 4)..]);
            if (at + 4u > (uint)cmap.len) throw Bad("cmap subtable outside its table");
        }
    }

    /// <summary>
    /// The length of 12 also guarantees that ExtractFace can read the face count at offset 8.
    /// </summary>
    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f';

    /// <summary>
    /// Expects data that IsCollection accepts. The first pass over the tables sums the output size,
    /// the second copies them one after another and points the copied directory at their new
    /// places.
    /// </summary>
    public static byte[] ExtractFace(byte[] ttc, int index)
    {
        var s = ttc.AsSpan();
        int count = (int)BinaryPrimitives.ReadUInt32BigEndian(s[8..]);
        if (index < 0 || index >= count) throw new InvalidDataException($"font collection has {count} faces, not face {index}");
        // The face offsets start at byte 12, 4 bytes each, so face 2 is found through byte 20.
        int dir = (int)BinaryPrimitives.ReadUInt32BigEndian(s[(12 + 4 * index)..]);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(s[(dir + 4)..]);
        int headerLen = 12 + 16 * tables;
        long total = headerLen;
        for (int t = 0; t < tables; t++)
        {
            int rec = dir + 12 + 16 * t;
            uint len = BinaryPrimitives.ReadUInt32BigEndian(s[(rec + 12)..]);
            // Each table is padded to a multiple of 4: a length of 10 takes 12 bytes.
            total += (len + 3) & ~3u;
        }
        var o = new byte[total];
        // Tags, checksums and lengths carry over unchanged; only the offset field of each record
        // is rewritten below.
        s.Slice(dir, headerLen).CopyTo(o);
        int at = headerLen;
        for (int t = 0; t < tables; t++)
        {
            int rec = dir + 12 + 16 * t;
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(s[(rec + 8)..]);
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(s[(rec + 12)..]);
            // A value above int.MaxValue turns negative in the casts, which the sign tests catch;
            // the sum is made in long so it cannot overflow.
            if (off < 0 || len < 0 || off + (long)len > ttc.Length) throw new InvalidDataException("font table lies outside the file");
            s.Slice(off, len).CopyTo(o.AsSpan(at));
            BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(12 + 16 * t + 8), (uint)at);
            // This rounding must stay the same as in the size pass, or the tables would outgrow
            // the array or leave a gap at its end.
            at += (len + 3) & ~3;
        }
        return o;
    }
}
