/*
 * Checks the wire encoding of single values, value lists, room options and room info, both as
 * round trips and on malformed bytes. The Values and Malformed tables each feed two tests, one
 * that decodes with Value and one that passes over the bytes with SkipValues, which holds both
 * paths to the same rules. A round trip writes with WireWriter, reads from its span and finishes
 * with End, which fails if bytes are left over.
 */
using System.Numerics;
using Brinemaw.Net.Protocol;

namespace Brinemaw.Net.Tests;

public class WireTests
{
    /// <summary>
    /// Includes the edges: null, the empty string, empty and non-empty arrays, text outside ASCII
    /// and the smallest long. A type added to the encoding should get a row here to be covered by
    /// both tests.
    /// </summary>
    public static TheoryData<object?> Values => new()
    {
        null, true, false, (byte)200, -123456, long.MinValue, 1.5f, Math.PI, "", "Ann's Game #0000000042", "魚",
        new Vector2(1, -2), new Vector3(1, 2, 3), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f),
        new[] { 1, -2, int.MaxValue }, Array.Empty<int>(), new[] { 0.5f, -1f }, new byte[] { 1, 2, 3 }, new[] { "a", "" },
    };

    [Theory, MemberData(nameof(Values))]
    public void Value_round_trips(object? value)
    {
        var w = new WireWriter();
        w.Value(value);
        var r = new WireReader(w.Span);
        var back = r.Value();
        r.End();
        Assert.True(Codec.ValuesEqual(value, back), $"{value} came back as {back}");
        // Checked apart from the value, so a byte of 200 can't come back as an int of 200. Null
        // has no type to compare.
        if (value != null) Assert.IsType(value.GetType(), back);
    }

    [Fact]
    public void Unsupported_type_is_refused_at_the_sender()
    {
        // The writer throws, so an unsupported value fails where it was passed in and not at the
        // receiver.
        Assert.Throws<ArgumentException>(() => new WireWriter().Value(DateTime.Now));
    }

    [Fact]
    public void Room_options_and_room_info_round_trip()
    {
        var o = new RoomOptions
        {
            MaxPlayers = 20, IsOpen = false, IsVisible = true, PlayerTtl = 60000, EmptyRoomTtl = -5,
            CustomRoomProperties = { ["gameMode"] = 1, ["st"] = 12.5 }, CustomRoomPropertiesForLobby = ["gameMode"],
        };
        var w = new WireWriter();
        Codec.WriteRoomOptions(w, o);
        var r = new WireReader(w.Span);
        var back = Codec.ReadRoomOptions(ref r, 32, 256);
        r.End();
        Assert.Equal((o.MaxPlayers, o.IsOpen, o.IsVisible, o.PlayerTtl, o.EmptyRoomTtl), (back.MaxPlayers, back.IsOpen, back.IsVisible, back.PlayerTtl, back.EmptyRoomTtl));
        Assert.Equal(o.CustomRoomProperties, back.CustomRoomProperties);
        Assert.Equal(o.CustomRoomPropertiesForLobby, back.CustomRoomPropertiesForLobby);

        var info = new RoomInfo { Name = "x", PlayerCount = 3, MaxPlayers = 8, IsOpen = true, RemovedFromList = true, CustomProperties = new Dictionary<string, object?> { ["gameMode"] = 0 } };
        // The writer is reused. Without the reset, the room info would follow the options' bytes
        // and be read from the wrong place.
        w.Reset();
        Codec.WriteRoomInfo(w, info);
        var r2 = new WireReader(w.Span);
        var ib = Codec.ReadRoomInfo(ref r2);
        Assert.Equal((info.Name, info.PlayerCount, info.MaxPlayers, info.IsOpen, info.IsVisible, info.RemovedFromList), (ib.Name, ib.PlayerCount, ib.MaxPlayers, ib.IsOpen, ib.IsVisible, ib.RemovedFromList));
        Assert.Equal(0, ib.CustomProperties["gameMode"]);
    }

    /// <summary>
    /// Lengths are two bytes, low byte first. The int array claims 65535 elements but carries four
    /// bytes, enough for one. In the last row the value itself is sound, and only End can object.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "empty", [] },
        { "truncated int", [(byte)ValueTag.Int, 1, 2] },
        { "string longer than packet", [(byte)ValueTag.String, 10, 0, (byte)'a'] },
        { "unknown tag", [99] },
        { "int array count beyond packet", [(byte)ValueTag.IntArray, 0xFF, 0xFF, 1, 0, 0, 0] },
        { "invalid UTF-8", [(byte)ValueTag.String, 2, 0, 0xC3, 0x28] },
        { "trailing bytes", [(byte)ValueTag.Null, 0] },
    };

    [Theory, MemberData(nameof(Malformed))]
    public void Malformed_value_throws_a_wire_format_error(string why, byte[] packet)
    {
        Assert.Throws<WireFormatException>(() =>
        {
            var r = new WireReader(packet);
            r.Value();
            r.End();
        });
        // The text only labels the row, and this assertion gives the parameter a use.
        Assert.NotNull(why);
    }

    // the relay checks calls without building their values: it must accept and refuse exactly what a reader does
    [Theory, MemberData(nameof(Values))]
    public void Skipping_a_value_consumes_exactly_its_bytes(object? value)
    {
        var w = new WireWriter();
        // The 7 behind the value is a marker: if skipping took too few or too many bytes, the
        // marker would be misread or End would find the wrong position.
        w.Values([value, 7]);
        var r = new WireReader(w.Span);
        r.SkipValues(4);
        r.End();
    }

    [Theory, MemberData(nameof(Malformed))]
    public void Skipping_a_malformed_value_throws_a_wire_format_error(string why, byte[] value)
    {
        // Puts a count of one before the value, as SkipValues expects a list. In the empty row the
        // count then promises a value that isn't there.
        byte[] packet = [1, 0, .. value];
        Assert.Throws<WireFormatException>(() =>
        {
            var r = new WireReader(packet);
            r.SkipValues(4);
            r.End();
        });
        Assert.NotNull(why);
    }

    [Theory]
    [InlineData(3, 2)]   // three values where two are allowed
    [InlineData(40000, 32)]
    public void Value_count_over_the_bound_throws(int count, int max)
    {
        var w = new WireWriter();
        // The count is written by hand so that it can disagree with what follows. In the first row
        // all three values are present, so only the bound can refuse it. The second row claims
        // 40000 but carries three, and its count would turn negative (-25536) if read as a signed
        // 16-bit number.
        w.U16((ushort)count);
        for (int i = 0; i < Math.Min(count, 3); i++) w.Value(i);
        Assert.Throws<WireFormatException>(() => new WireReader(w.Span).Values(max));
        Assert.Throws<WireFormatException>(() => new WireReader(w.Span).SkipValues(max));
    }

    [Fact]
    public void Bool_other_than_zero_or_one_is_malformed()
    {
        // Only 0 and 1 are valid, so a 2 is refused and not taken as true.
        Assert.Throws<WireFormatException>(() => new WireReader([2]).Bool());
    }
}
