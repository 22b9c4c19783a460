/*
 * Checks how fonts are found, extracted from collections, validated and loaded, using files the
 * tests build or damage and two system fonts where they are installed. Collection writes a font
 * collection in memory and Tables reads a single font back, so extraction is judged by table
 * contents and not by the code under test. TableOffset finds the bytes that the damage tests
 * overwrite. xUnit creates an instance for each test, so the constructor and Dispose give each its
 * own directory.
 */
using System.Buffers.Binary;
using System.Text;
using Brinemaw.Engine.MonoGame;

namespace Brinemaw.Tests.Backend;

/// <summary>Finding and loading the system's font chain, without a window.</summary>
public sealed class FontLocatorTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "brinemaw-fonts-" + Guid.NewGuid().ToString("N"));

    public FontLocatorTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A font collection of faces, each a list of (tag, bytes) tables, laid out one after another.</summary>
    static byte[] Collection(params (string tag, byte[] data)[][] faces)
    {
        var dirs = new List<byte[]>();
        // The file is a header, then one table directory per face, then the table data. For faces
        // of two and three tables the header takes 20 bytes and the directories 44 and 60, so data
        // starts at 124.
        int headerLen = 12 + 4 * faces.Length;
        int dirsLen = faces.Sum(f => 12 + 16 * f.Length);
        int dataAt = headerLen + dirsLen;
        var data = new MemoryStream();
        foreach (var face in faces)
        {
            var d = new byte[12 + 16 * face.Length];
            // Numbers in font files are big-endian. The directory's search fields and the table
            // checksums stay zero.
            BinaryPrimitives.WriteUInt32BigEndian(d, 0x00010000);
            BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan(4), (ushort)face.Length);
            for (int t = 0; t < face.Length; t++)
            {
                var rec = d.AsSpan(12 + 16 * t);
                Encoding.ASCII.GetBytes(face[t].tag).CopyTo(rec);
                // Offsets count from the start of the whole file, not of the face. The position is
                // taken before the data is written: with data at 124, a first table of 3 bytes is
                // padded to 4 and the next starts at 128.
                BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)(dataAt + data.Length));
                // The length leaves out the padding, so 3 bytes are recorded as 3.
                BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)face[t].data.Length);
                data.Write(face[t].data);
                while (data.Length % 4 != 0) data.WriteByte(0);
            }
            dirs.Add(d);
        }
        var o = new MemoryStream();
        var head = new byte[headerLen];
        Encoding.ASCII.GetBytes("ttcf").CopyTo(head, 0);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(8), (uint)faces.Length);
        int at = headerLen;
        // Each entry points to its face's directory. With the sizes above, the first is at 20 and
        // the second at 64.
        for (int i = 0; i < faces.Length; i++) { BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12 + 4 * i), (uint)at); at += dirs[i].Length; }
        o.Write(head);
        foreach (var d in dirs) o.Write(d);
        o.Write(data.ToArray());
        return o.ToArray();
    }

    /// <summary>
    /// Maps each tag to a copy of its table's bytes, and fails the test if a table is misaligned or
    /// runs outside the font.
    /// </summary>
    static Dictionary<string, byte[]> Tables(byte[] font)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        var map = new Dictionary<string, byte[]>();
        for (int t = 0; t < n; t++)
        {
            var rec = font.AsSpan(12 + 16 * t);
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), len = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            Assert.True(off % 4 == 0, "tables start on four-byte boundaries");
            Assert.InRange(off + len, 0, font.Length);
            map[Encoding.ASCII.GetString(rec[..4])] = font.AsSpan(off, len).ToArray();
        }
        return map;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_face_of_a_collection_becomes_a_standalone_font_with_its_own_tables(int index)
    {
        // Both faces have a cmap with different bytes, and no table's length is a multiple of
        // four. Tables taken from the wrong face, or padding counted as data, would therefore
        // show.
        var face0 = new[] { ("cmap", new byte[] { 1, 2, 3 }), ("glyf", new byte[] { 9, 9, 9, 9, 9 }) };
        var face1 = new[] { ("cmap", new byte[] { 7, 7 }), ("head", new byte[] { 4, 5, 6, 7, 8, 9 }), ("name", Encoding.ASCII.GetBytes("Brine")) };
        var ttc = Collection(face0, face1);
        Assert.True(FontLocator.IsCollection(ttc));

        var font = FontLocator.ExtractFace(ttc, index);
        Assert.False(FontLocator.IsCollection(font));
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(font));
        var want = (index == 0 ? face0 : face1).ToDictionary(t => t.Item1, t => t.Item2);
        // Compares the whole set, so a missing, extra or altered table fails.
        Assert.Equal(want, Tables(font));
    }

    [Fact]
    public void A_broken_collection_is_refused_with_a_reason()
    {
        var ttc = Collection(new[] { ("cmap", new byte[] { 1, 2, 3, 4 }) });
        // With one face, index 1 is the first past the end.
        Assert.Throws<InvalidDataException>(() => FontLocator.ExtractFace(ttc, 1));
        Assert.Throws<InvalidDataException>(() => FontLocator.ExtractFace(ttc, -1));
        // the table's length runs past the end of the file
        var cut = ttc[..^2];
        Assert.Throws<InvalidDataException>(() => FontLocator.ExtractFace(cut, 0));
    }

    [Fact]
    public void Each_face_of_an_installed_collection_extracts_with_a_character_map()
    {
        var path = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
        if (!File.Exists(path)) return;   // nothing to check on a machine without this collection
        var ttc = File.ReadAllBytes(path);
        // The face count is at byte 8, where Collection writes it too.
        int faces = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(8));
        for (int i = 0; i < faces; i++)
        {
            // Tables also checks the alignment and bounds of each extracted table.
            var tables = Tables(FontLocator.ExtractFace(ttc, i));
            Assert.Contains("cmap", tables.Keys);
            Assert.Contains("glyf", tables.Keys);
        }
    }

    [Fact]
    public void Configured_fonts_lead_the_chain_once_and_missing_ones_are_left_out()
    {
        var mine = Path.Combine(_dir, "mine.ttf");
        // Four bytes are enough because finding the chain does not require a font that loads.
        File.WriteAllBytes(mine, new byte[] { 0, 1, 0, 0 });
        // The same path is given twice, and must appear once, in first place.
        var chain = FontLocator.FindChain(new[] { mine, Path.Combine(_dir, "missing.ttf"), mine });
        Assert.Equal(new FontFace(mine, 0), chain[0]);
        Assert.Single(chain, f => f.path == mine);
        Assert.DoesNotContain(chain, f => f.path.EndsWith("missing.ttf", StringComparison.Ordinal));
        // Covers the whole chain, including entries that were not configured here.
        Assert.Equal(chain.Count, chain.Distinct().Count());
    }

    [Fact]
    public void A_corrupt_font_file_is_logged_and_skipped()
    {
        var bad = Path.Combine(_dir, "corrupt.ttf");
        // A repeatable pattern that starts 0, 37, 74, 111, which is no font header.
        File.WriteAllBytes(bad, Enumerable.Range(0, 512).Select(i => (byte)(i * 37)).ToArray());
        var log = new List<string>();
        var fonts = new FontService(new[] { bad }, log.Add);
        Assert.DoesNotContain(new FontFace(bad, 0), fonts.faces);
        // The bad face must be absent in any case; the log is checked only where some other font
        // could be used.
        if (fonts.available) Assert.Contains(log, l => l.Contains("corrupt.ttf", StringComparison.Ordinal));
    }

    const string Latin = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>
    /// Returns where the table's data starts, and through recordAt where its directory record
    /// starts, so a caller can damage either. An unknown tag throws, so a test cannot go on without
    /// having found its table.
    /// </summary>
    static int TableOffset(byte[] font, string tag, out int recordAt)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int t = 0; t < n; t++)
        {
            recordAt = 12 + 16 * t;
            if (Encoding.ASCII.GetString(font, recordAt, 4) == tag) return (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(recordAt + 8));
        }
        throw new InvalidOperationException(tag);
    }

    /// <summary>
    /// Each name must match a case in the switch below. One without a case would leave the font
    /// whole, and the test would fail because nothing is refused.
    /// </summary>
    public static TheoryData<string> Damage => new() { "cut short", "table past the end", "more glyphs than locations", "no character map", "foreign header" };

    /// <summary>The rasteriser reads whatever offsets a font holds; damaged fonts must be refused before it sees them.</summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_fonts_are_refused_before_the_rasteriser_reads_them(string damage)
    {
        if (!File.Exists(Latin)) return;   // needs a real font to damage
        var font = File.ReadAllBytes(Latin);
        // The untouched font must pass first, so that a later refusal can only come from the
        // damage.
        FontLocator.Validate(font);
        switch (damage)
        {
            // The directory at the start survives and still lists tables beyond the cut.
            case "cut short": font = font[..(font.Length / 2)]; break;
            case "table past the end":
                TableOffset(font, "glyf", out int rec);
                // Moves glyf to 8 bytes before the end, so its unchanged length runs past the
                // file.
                BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(rec + 8), (uint)font.Length - 8);
                break;
            case "more glyphs than locations":
                int maxp = TableOffset(font, "maxp", out _);
                // Bytes 4 and 5 of maxp hold the glyph count. 65535 is more than the font's
                // location table covers.
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(maxp + 4), 0xFFFF);
                break;
            case "no character map":
                TableOffset(font, "cmap", out int crec);
                // Overwrites only the tag, so all sizes and offsets stay valid and the table just
                // cannot be found.
                Encoding.ASCII.GetBytes("xxxx").CopyTo(font, crec);
                break;
            // Puts the signature of a ZIP file in place of the font version.
            case "foreign header": Encoding.ASCII.GetBytes("PK\u0003\u0004").CopyTo(font, 0); break;
        }
        Assert.Throws<InvalidDataException>(() => FontLocator.Validate(font));
        var path = Path.Combine(_dir, "damaged.ttf");
        File.WriteAllBytes(path, font);
        // Loading the same bytes from disk must refuse them too, so a caller of LoadFace need not
        // validate first.
        Assert.Throws<InvalidDataException>(() => FontLocator.LoadFace(new FontFace(path, 0)));
    }
}
