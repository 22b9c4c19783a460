/*
 * Checks that a stream update's fields come back in the order they were written, and that
 * malformed updates are refused. Over builds readable input by encoding values with the general
 * WireWriter, while WriteTyped sends values through StreamWriter overloads so that both encodings
 * can be compared byte for byte. A reader gets its data from Reset, which takes the bytes and the
 * largest field count allowed. After that, reads move forward through the fields.
 */
using System.Numerics;
using Brinemaw.Net.Client;
using Brinemaw.Net.Protocol;
using StreamReader = Brinemaw.Net.Client.StreamReader;
using StreamWriter = Brinemaw.Net.Client.StreamWriter;

namespace Brinemaw.Net.Tests;

/// <summary>The client's writer and reader of one stream update, straight to and from the datagram's bytes.</summary>
public sealed class StreamReaderTests
{
    private static StreamReader Over(params object?[] fields)
    {
        var w = new WireWriter();
        w.Values(fields);
        var r = new StreamReader();
        r.Reset(w.ToArray(), 64);
        return r;
    }

    [Fact]
    public void Typed_reads_skips_and_boxed_reads_keep_the_field_order()
    {
        var r = Over(new Vector3(1, 2, 3), Quaternion.Identity, 7, 2.5f, 9L, 4.25, true, new Vector2(5, 6), "name", new[] { 1, 2 }, null);
        Assert.Equal(11, r.Count);
        Assert.Equal(new Vector3(1, 2, 3), r.Read<Vector3>());
        // Skip passes over the Quaternion without naming its type, so the next read lands on the
        // 7.
        r.Skip();
        Assert.Equal(7, r.Read<int>());
        Assert.Equal(2.5f, r.Read<float>());
        Assert.Equal(9L, r.Read<long>());
        Assert.Equal(4.25, r.Read<double>());
        Assert.True(r.Read<bool>());
        Assert.False(r.TryRead(out float _)); // a Vector2 is next: nothing is read
        Assert.Equal(new Vector2(5, 6), r.Read<Vector2>());
        Assert.Equal("name", r.Read<string>());
        Assert.Equal([1, 2], (int[])r.Next()!);
        Assert.Null(r.Next());
        Assert.False(r.HasMore);
        // Null is a legal field value, as the read above shows, so running past the end has to
        // throw instead of returning null.
        Assert.Throws<InvalidOperationException>(() => r.Next());
    }

    [Fact]
    public void A_field_of_another_type_is_refused_as_before()
    {
        var r = Over(3);
        // The field holds an int, and the reader does not convert: 3 is not handed out as 3f.
        Assert.Throws<InvalidCastException>(() => r.Read<float>());
    }

    /// <summary>
    /// Each row starts with the field count in two bytes, low byte first, followed by a tag for
    /// each value. The last row claims 65 fields and really holds them, so only the limit of 64 can
    /// refuse it.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed() => new()
    {
        { "cut inside a value", [1, 0, (byte)ValueTag.Float, 0, 0] },
        { "unknown tag", [1, 0, 99] },
        { "bytes after the fields", [1, 0, (byte)ValueTag.True, 0] },
        { "more fields than allowed", [65, 0, .. Enumerable.Repeat((byte)ValueTag.True, 65)] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_update_is_refused_before_any_field_is_read(string what, byte[] fields)
    {
        _ = what;
        // The exception has to come from Reset itself, since no read follows.
        Assert.Throws<WireFormatException>(() => new StreamReader().Reset(fields, 64));
    }

    // the owner's typed writes: the same bytes as the general path, which the server and older readers know
    private static void WriteTyped(StreamWriter w, object? v)
    {
        // The runtime type picks the overload. Null matches no type pattern, so it reaches the
        // default branch together with arrays.
        switch (v)
        {
            case bool b: w.Write(b); break;
            case byte b: w.Write(b); break;
            case int i: w.Write(i); break;
            case long l: w.Write(l); break;
            case float f: w.Write(f); break;
            case double d: w.Write(d); break;
            case string s: w.Write(s); break;
            case Vector2 v2: w.Write(v2); break;
            case Vector3 v3: w.Write(v3); break;
            case Quaternion q: w.Write(q); break;
            default: w.Write(v); break;
        }
    }

    public static TheoryData<object?[]> Updates() => new()
    {
        new object?[] { new Vector3(1, -2, 3.5f), new Quaternion(0, 0, 0.6f, 0.8f), 300, 1.25f, true, false },
        new object?[] { (byte)7, 9L, 4.25, new Vector2(5, 6), "fish", null, new[] { 1, 2 }, -1 },
        new object?[] { },
    };

    [Theory]
    [MemberData(nameof(Updates))]
    public void Typed_writes_make_the_bytes_of_the_general_encoding_and_read_back(object?[] fields)
    {
        var expected = new WireWriter();
        expected.Values(fields);
        var w = new StreamWriter();
        // a writer is reused from update to update: what an earlier one wrote is gone
        w.Write(123);
        // Without this the 123 would stay as the first field, and the first row would count 7
        // fields instead of 6.
        w.Clear();
        foreach (var f in fields) WriteTyped(w, f);
        Assert.Equal(fields.Length, w.Count);
        Assert.Equal(expected.ToArray(), w.Fields.ToArray());
        var r = new StreamReader();
        r.Reset(w.Fields.ToArray(), 64);
        foreach (var f in fields) Assert.Equal(f, r.Next());
        Assert.False(r.HasMore);
    }
}
