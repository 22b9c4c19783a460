using Brinemaw.Net.Protocol;
using System.Numerics;

namespace Brinemaw.Net.Client;

/// <summary>A remote call as it arrives: name, typed arguments in order, who sent it and when.</summary>
public sealed class RemoteCall
{
    public required string Name { get; init; }
    public required object?[] Args { get; init; }
    public int SenderActor { get; init; }
    public NetPlayer? Sender { get; init; }
    /// <summary>Server time at which the server relayed it (the send time for calls that ran locally).</summary>
    public double ServerTime { get; init; }
    public int ViewId { get; init; }
    public T Arg<T>(int i) => (T)Args[i]!;
}

/// <summary>Timing of one received stream update, for interpolation.</summary>
public readonly record struct StreamInfo(int SenderActor, double SendTime, double ServerTime, double ReceiveTime);

/// <summary>
/// The owner's side of a stream: fields appended in a fixed order and encoded as they come, so the typed
/// writes box nothing; <see cref="Write(object?)"/> takes any value the wire carries.
/// </summary>
public sealed class StreamWriter
{
    private readonly WireWriter _w = new(256);

    public StreamWriter() => Clear();

    public int Count { get; private set; }

    internal void Clear()
    {
        _w.Reset();
        _w.U16(0);
        Count = 0;
    }

    /// <summary>The fields as they go on the wire: their count, then each tagged value.</summary>
    internal ReadOnlySpan<byte> Fields
    {
        get
        {
            _w.PatchU16(0, (ushort)Count);
            return _w.Span;
        }
    }

    private WireWriter Next(ValueTag tag)
    {
        if (Count == ushort.MaxValue) throw new WireFormatException("too many stream fields");
        Count++;
        _w.U8((byte)tag);
        return _w;
    }

    public void Write(object? value)
    {
        if (Count == ushort.MaxValue) throw new WireFormatException("too many stream fields");
        _w.Value(value);
        Count++;
    }

    public void Write(bool value) => Next(value ? ValueTag.True : ValueTag.False);
    public void Write(byte value) => Next(ValueTag.Byte).U8(value);
    public void Write(int value) => Next(ValueTag.Int).I32(value);
    public void Write(long value) => Next(ValueTag.Long).I64(value);
    public void Write(float value) => Next(ValueTag.Float).F32(value);
    public void Write(double value) => Next(ValueTag.Double).F64(value);
    public void Write(string? value)
    {
        if (value is null) Next(ValueTag.Null);
        else Next(ValueTag.String).Str(value);
    }
    public void Write(Vector2 value) { var w = Next(ValueTag.Vector2); w.F32(value.X); w.F32(value.Y); }
    public void Write(Vector3 value) => Next(ValueTag.Vector3).Vec3(value);
    public void Write(Quaternion value) => Next(ValueTag.Quaternion).Quat(value);
}

/// <summary>
/// The receiver's side of a stream: fields read back in the order the owner wrote them. The client reads
/// them straight from the received datagram, one reader for all updates, so typed reads
/// (<see cref="Read{T}"/>, <see cref="Skip"/>) allocate nothing; <see cref="Next"/> boxes the value.
/// Valid only inside the stream handler it was given to.
/// </summary>
public sealed class StreamReader
{
    private object?[]? _values;
    private ReadOnlyMemory<byte> _bytes;
    private int _pos, _count, _next;

    public StreamReader(object?[] values) { _values = values; _count = values.Length; }

    internal StreamReader() { }

    /// <summary>Points the reader at one entry's fields, checked whole first (tags, lengths, UTF-8).</summary>
    internal void Reset(ReadOnlyMemory<byte> fields, int maxValues)
    {
        var check = new WireReader(fields.Span);
        check.SkipValues(maxValues);
        check.End();
        _values = null;
        _bytes = fields;
        _count = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(fields.Span);
        _pos = 2;
        _next = 0;
    }

    public int Count => _count;
    public bool HasMore => _next < _count;

    private void Take()
    {
        if (_next >= _count) throw new InvalidOperationException("stream has no more fields");
        _next++;
    }

    public object? Next()
    {
        Take();
        if (_values != null) return _values[_next - 1];
        var r = new WireReader(_bytes.Span[_pos..]);
        var v = r.Value();
        _pos += r.Position;
        return v;
    }

    /// <summary>Passes over the next field without building it.</summary>
    public void Skip()
    {
        if (_values != null) { Take(); return; }
        Take();
        var r = new WireReader(_bytes.Span[_pos..]);
        r.SkipValue();
        _pos += r.Position;
    }

    public T Read<T>()
    {
        if (TryRead(out T value)) return value;
        return Next() is T t ? t : throw new InvalidCastException($"stream field {_next - 1} is not {typeof(T).Name}");
    }

    /// <summary>Reads the next field when it is exactly a <typeparamref name="T"/> of the kinds read without boxing; otherwise reads nothing.</summary>
    public bool TryRead<T>(out T value)
    {
        value = default!;
        return _values == null && _next < _count && TryReadTyped(out value);
    }

    // the fixed-size types a stream carries most, read without boxing; anything else goes through Next
    private bool TryReadTyped<T>(out T value)
    {
        var span = _bytes.Span[_pos..];
        var tag = (ValueTag)span[0];
        var r = new WireReader(span[1..]);
        value = default!;
        if (typeof(T) == typeof(float) && tag == ValueTag.Float) value = (T)(object)r.F32();
        else if (typeof(T) == typeof(int) && tag == ValueTag.Int) value = (T)(object)r.I32();
        else if (typeof(T) == typeof(double) && tag == ValueTag.Double) value = (T)(object)r.F64();
        else if (typeof(T) == typeof(long) && tag == ValueTag.Long) value = (T)(object)r.I64();
        else if (typeof(T) == typeof(Vector3) && tag == ValueTag.Vector3) value = (T)(object)r.Vec3();
        else if (typeof(T) == typeof(Quaternion) && tag == ValueTag.Quaternion) value = (T)(object)r.Quat();
        else if (typeof(T) == typeof(Vector2) && tag == ValueTag.Vector2) value = (T)(object)new Vector2(r.F32(), r.F32());
        else if (typeof(T) == typeof(bool) && tag is ValueTag.True or ValueTag.False) value = (T)(object)(tag == ValueTag.True);
        else return false;
        _pos += 1 + r.Position;
        _next++;
        return true;
    }
}

/// <summary>A networked object's identity on this client: id, owner, template, and the handlers the game attaches.</summary>
public sealed class NetView
{
    private readonly RoomClient _client;

    internal NetView(RoomClient client) => _client = client;

    public int ViewId { get; internal init; }
    /// <summary>The actor that created it; 0 for views placed in scenes.</summary>
    public int CreatorActor { get; internal init; }
    /// <summary>The owning actor; 0 when the room holds it (the master client controls it then).</summary>
    public int OwnerActor { get; internal set; }
    public bool IsRoomObject { get; internal init; }
    public bool IsSceneView { get; internal init; }
    public OwnershipOption Ownership { get; internal init; }
    public string Template { get; internal init; } = "";
    public Vector3 Position { get; internal init; }
    public Quaternion Rotation { get; internal init; } = Quaternion.Identity;
    public object?[] InstantiationData { get; internal init; } = [];
    /// <summary>Server time of creation.</summary>
    public double CreatedAt { get; internal init; }

    /// <summary>The actor whose client acts for the object: the owner, or the master client for room-held views.</summary>
    public int ControllerActor => OwnerActor != 0 ? OwnerActor : _client.MasterActor;
    public bool IsMine => _client.InRoom && ControllerActor == _client.LocalActor && ControllerActor != 0;

    /// <summary>Called at the send rate on the owner's client to write this view's fields; write nothing to skip a send.</summary>
    public Action<StreamWriter>? OnWriteStream { get; set; }
    /// <summary>Called on other clients with the owner's fields in order.</summary>
    public Action<StreamReader, StreamInfo>? OnReadStream { get; set; }
    /// <summary>Remote calls addressed to this view; when null they go to <see cref="IRoomCallbacks.OnRemoteCall"/>.</summary>
    public Action<RemoteCall>? OnRemoteCall { get; set; }
    /// <summary>Free slot for the game's own object.</summary>
    public object? Tag { get; set; }

    public override string ToString() => $"view {ViewId} ({Template}) owner #{OwnerActor}";
}
