/*
 * Turns room options and room-list entries into wire fields and back, and compares property
 * values. The fields carry no tags, so each reader must take them in exactly the order and width
 * its writer used. Neither reader checks for the end of the packet, which lets a message such as
 * RoomListMsg read several records in a row and call End itself.
 */
namespace Brinemaw.Net.Protocol;

/// <summary>Encodings shared by server and client for the larger records.</summary>
public static class Codec
{
    public static void WriteRoomOptions(WireWriter w, RoomOptions o)
    {
        w.U8(o.MaxPlayers);
        w.Bool(o.IsOpen);
        w.Bool(o.IsVisible);
        w.I32(o.PlayerTtl);
        w.I32(o.EmptyRoomTtl);
        w.Props(o.CustomRoomProperties);
        w.U16((ushort)o.CustomRoomPropertiesForLobby.Length);
        foreach (var k in o.CustomRoomPropertiesForLobby) w.Str(k);
    }

    public static RoomOptions ReadRoomOptions(ref WireReader r, int maxProps, int maxKeyBytes)
    {
        // Initializers run in textual order, so reordering these lines would misread the packet.
        var o = new RoomOptions
        {
            MaxPlayers = r.U8(),
            IsOpen = r.Bool(),
            IsVisible = r.Bool(),
            PlayerTtl = r.I32(),
            EmptyRoomTtl = r.I32(),
            CustomRoomProperties = r.Props(maxProps, maxKeyBytes),
        };
        int n = r.U16();
        // Checked before the array is allocated, as n can claim up to 65535 keys; maxProps bounds
        // properties and lobby keys alike.
        if (n > maxProps) throw new WireFormatException("too many lobby keys");
        var keys = new string[n];
        for (int i = 0; i < n; i++) keys[i] = r.Str(maxKeyBytes);
        o.CustomRoomPropertiesForLobby = keys;
        return o;
    }

    public static void WriteRoomInfo(WireWriter w, RoomInfo ri)
    {
        w.Str(ri.Name);
        w.U16((ushort)ri.PlayerCount);
        w.U16((ushort)ri.MaxPlayers);
        // An open, visible, listed room gives 1 | 2 = 3; ReadRoomInfo tests the same bits.
        byte flags = (byte)((ri.IsOpen ? 1 : 0) | (ri.IsVisible ? 2 : 0) | (ri.RemovedFromList ? 4 : 0));
        w.U8(flags);
        w.Props(ri.CustomProperties);
    }

    public static RoomInfo ReadRoomInfo(ref WireReader r)
    {
        string name = r.Str();
        int count = r.U16();
        int max = r.U16();
        byte flags = r.U8();
        var props = r.Props(256, 1024);
        return new RoomInfo
        {
            Name = name, PlayerCount = count, MaxPlayers = max,
            IsOpen = (flags & 1) != 0, IsVisible = (flags & 2) != 0, RemovedFromList = (flags & 4) != 0,
            CustomProperties = props,
        };
    }

    /// <summary>Equality of property values as the server compares random-join filters.</summary>
    public static bool ValuesEqual(object? a, object? b)
    {
        if (a is null || b is null) return a is null && b is null;
        // Arrays inherit reference equality, so same-typed pairs are compared by element.
        if (a is int[] ia && b is int[] ib) return ia.AsSpan().SequenceEqual(ib);
        if (a is float[] fa && b is float[] fb) return fa.AsSpan().SequenceEqual(fb);
        if (a is byte[] ba && b is byte[] bb) return ba.AsSpan().SequenceEqual(bb);
        if (a is string[] sa && b is string[] sb) return sa.AsSpan().SequenceEqual(sb);
        // Boxed values of different types are unequal here: int 1 does not match long 1.
        return a.Equals(b);
    }
}
