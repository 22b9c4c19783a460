using System.Numerics;
using Brinemaw.Net.Client;
using Brinemaw.Net.Protocol;
using StreamReader = Brinemaw.Net.Client.StreamReader;

namespace Brinemaw.Net.Tests;

/// <summary>The client's reader of one stream update, straight from the datagram's bytes.</summary>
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
        Assert.Throws<InvalidOperationException>(() => r.Next());
    }

    [Fact]
    public void A_field_of_another_type_is_refused_as_before()
    {
        var r = Over(3);
        Assert.Throws<InvalidCastException>(() => r.Read<float>());
    }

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
        Assert.Throws<WireFormatException>(() => new StreamReader().Reset(fields, 64));
    }
}
