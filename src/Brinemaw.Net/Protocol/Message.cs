namespace Brinemaw.Net.Protocol;

/// <summary>
/// One connected message: its operation code, the body after that code, and the bounded read of the body that
/// checks every size and count and ends at the packet's end. Server and client share each type.
/// </summary>
public interface IWireMessage<TSelf> where TSelf : struct, IWireMessage<TSelf>
{
    static abstract OpCode Op { get; }
    /// <summary>Writes the body (everything after the operation code).</summary>
    void Write(WireWriter w);
    /// <summary>Reads the body written by <see cref="Write"/>; throws <see cref="WireFormatException"/> on anything out of bounds or left over.</summary>
    static abstract TSelf Read(ref WireReader r, in WireBounds b);
}

/// <summary>How much one side accepts in what the other sends.</summary>
public readonly record struct WireBounds(
    int NameBytes, int RoomNameBytes, int Properties, int KeyBytes, int Values, int ArgBytes,
    int StreamBytes, int StreamsPerPacket, int DataBytes)
{
    /// <summary>What a client accepts from the server it chose to trust: anything the layout can carry, within generous counts.</summary>
    public static readonly WireBounds Client = new(
        NameBytes: ushort.MaxValue, RoomNameBytes: ushort.MaxValue, Properties: 1024, KeyBytes: 4096, Values: 1024,
        ArgBytes: ushort.MaxValue * 4, StreamBytes: ushort.MaxValue, StreamsPerPacket: byte.MaxValue, DataBytes: ushort.MaxValue * 4);
}

public static class Message
{
    /// <summary>Writes the whole packet (code and body) into <paramref name="w"/>, replacing what it held.</summary>
    public static void Encode<T>(WireWriter w, in T message) where T : struct, IWireMessage<T>
    {
        w.Reset();
        w.U8((byte)T.Op);
        message.Write(w);
    }

    /// <summary>The whole packet as a new array (kept, e.g. in a replay buffer).</summary>
    public static byte[] ToArray<T>(in T message) where T : struct, IWireMessage<T>
    {
        var w = new WireWriter(64);
        Encode(w, message);
        return w.ToArray();
    }

    /// <summary>Reads a whole packet that must be a <typeparamref name="T"/>.</summary>
    public static T Decode<T>(ReadOnlyMemory<byte> packet, in WireBounds b) where T : struct, IWireMessage<T>
    {
        var r = new WireReader(packet);
        var op = (OpCode)r.U8();
        if (op != T.Op) throw new WireFormatException($"expected {T.Op}, got {op}");
        return T.Read(ref r, b);
    }
}

/// <summary>The entries of a stream packet: each a view id and its fields, checked when read, walked without copying.</summary>
public readonly record struct StreamEntries(int Count, ReadOnlyMemory<byte> Bytes)
{
    public static readonly StreamEntries Empty = new(0, ReadOnlyMemory<byte>.Empty);

    public void Write(WireWriter w)
    {
        w.U8(checked((byte)Count));
        w.Bytes(Bytes.Span);
    }

    public static StreamEntries Read(ref WireReader r, in WireBounds b)
    {
        int n = r.U8();
        if (n > b.StreamsPerPacket) throw new WireFormatException($"{n} streams in one packet");
        int start = r.Position;
        for (int i = 0; i < n; i++)
        {
            r.I32();
            int len = r.U16();
            if (len > b.StreamBytes) throw new WireFormatException($"stream of {len} bytes");
            r.Bytes(len);
        }
        return new StreamEntries(n, r.Since(start));
    }

    public Enumerator GetEnumerator() => new(this);

    /// <summary>One entry: the view and its encoded fields (a value list).</summary>
    public readonly record struct Entry(int ViewId, ReadOnlyMemory<byte> Fields)
    {
        /// <summary>The entry's bytes as it sits in a packet (view id, length, fields).</summary>
        public int WireBytes => WireConstants.StreamEntryHeaderBytes + Fields.Length;
    }

    public struct Enumerator
    {
        private readonly ReadOnlyMemory<byte> _bytes;
        private readonly int _count;
        private int _index, _pos;

        internal Enumerator(StreamEntries e) { _bytes = e.Bytes; _count = e.Count; _index = 0; _pos = 0; Current = default; }

        public Entry Current { get; private set; }

        public bool MoveNext()
        {
            if (_index >= _count) return false;
            var span = _bytes.Span;
            int id = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(span[_pos..]);
            int len = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(span[(_pos + 4)..]);
            Current = new Entry(id, _bytes.Slice(_pos + 6, len));
            _pos += 6 + len;
            _index++;
            return true;
        }
    }
}

/// <summary>Builds the entries of a stream packet.</summary>
public sealed class StreamEntriesBuilder
{
    private readonly WireWriter _w = new(1500);
    public int Count { get; private set; }
    public int Bytes => _w.Length;

    public void Clear() { _w.Reset(); Count = 0; }

    public void Add(int viewId, ReadOnlySpan<byte> fields)
    {
        if (fields.Length > ushort.MaxValue) throw new WireFormatException("stream entry too long");
        _w.I32(viewId);
        _w.U16((ushort)fields.Length);
        _w.Bytes(fields);
        Count++;
    }

    /// <summary>The entries so far: valid until the builder changes.</summary>
    public StreamEntries Entries => new(Count, _w.Memory);
}
