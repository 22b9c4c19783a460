/*
 * Encodes and decodes the primitive fields and tagged values from which packets are built.
 * WireWriter appends through Grow, which enlarges one reusable buffer, and WireReader consumes a
 * packet through Take, which checks the remaining length before it moves the position. Strings,
 * blobs, arrays and lists start with a 16-bit count or length, which the writer refuses to exceed
 * and the reader checks before allocating. Writer, Value and SkipValue each know the layout of
 * every tag, so a new or changed tag must be made in all three. Malformed input surfaces as
 * WireFormatException.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Brinemaw.Net.Protocol;

/// <summary>Thrown when a packet is shorter than it claims, carries an unknown tag or breaks a size bound.</summary>
public sealed class WireFormatException(string message) : Exception(message);

/// <summary>Type tags of values carried in properties, remote-call arguments, stream fields and instantiation data.</summary>
public enum ValueTag : byte
{
    /// <summary>
    /// These numbers are the bytes on the wire, so renumbering one changes the packet layout. Null,
    /// False and True need no payload: the tag is the whole value.
    /// </summary>
    Null = 0, False = 1, True = 2, Byte = 3, Int = 4, Long = 5, Float = 6, Double = 7, String = 8,
    Vector2 = 9, Vector3 = 10, Quaternion = 11, IntArray = 12, FloatArray = 13, ByteArray = 14, StringArray = 15,
}

/// <summary>Little-endian growable writer for outgoing packets.</summary>
public sealed class WireWriter
{
    /// <summary>
    /// Often longer than Length; bytes past Length are leftovers and not part of the packet.
    /// </summary>
    private byte[] _buf;
    public int Length { get; private set; }

    public WireWriter(int capacity = 64) => _buf = new byte[capacity];

    /// <summary>
    /// Keeps the array for reuse, so a Span or Memory taken earlier still points at it and will
    /// show the next packet's bytes. Use ToArray for anything that must outlive this call.
    /// </summary>
    public void Reset() => Length = 0;
    public ReadOnlySpan<byte> Span => _buf.AsSpan(0, Length);
    /// <summary>What was written, as memory over the writer's buffer: valid until the next write.</summary>
    public ReadOnlyMemory<byte> Memory => _buf.AsMemory(0, Length);
    public byte[] ToArray() => _buf.AsSpan(0, Length).ToArray();
    /// <summary>Overwrites one byte already written, e.g. a count known only at the end.</summary>
    public void Patch(int at, byte v)
    {
        // The cast turns a negative index into a very large number, so one comparison rejects both
        // ends. With Length 5, positions 0 to 4 pass.
        if ((uint)at >= (uint)Length) throw new ArgumentOutOfRangeException(nameof(at));
        _buf[at] = v;
    }

    /// <summary>Overwrites two bytes already written with a little-endian count.</summary>
    public void PatchU16(int at, ushort v)
    {
        // Both bytes must already be written: with Length 10 the last valid position is 8.
        if (at < 0 || at + 2 > Length) throw new ArgumentOutOfRangeException(nameof(at));
        BinaryPrimitives.WriteUInt16LittleEndian(_buf.AsSpan(at, 2), v);
    }

    /// <summary>
    /// Reserves n bytes and counts them as written at once, so the caller must fill the whole span;
    /// after a Reset it may still hold old bytes. Resizing replaces the array, which leaves earlier
    /// Span and Memory values on the old one.
    /// </summary>
    private Span<byte> Grow(int n)
    {
        // Doubling keeps repeated small writes from copying each time, and the second operand
        // covers a single large write. From 64 bytes with 60 used, adding 8 gives 128, while
        // adding 200 gives 260.
        if (Length + n > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, Length + n));
        var s = _buf.AsSpan(Length, n);
        Length += n;
        return s;
    }

    public void U8(byte v) => Grow(1)[0] = v;
    public void Bool(bool v) => U8(v ? (byte)1 : (byte)0);
    public void U16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), v);
    public void I32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v);
    public void I64(long v) => BinaryPrimitives.WriteInt64LittleEndian(Grow(8), v);
    public void F32(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);
    public void F64(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), v);
    public void Bytes(ReadOnlySpan<byte> v) => v.CopyTo(Grow(v.Length));

    /// <summary>
    /// Null is written as an empty string and so does not survive the round trip; a null that
    /// matters has to go through Value, which has a tag for it.
    /// </summary>
    public void Str(string? s)
    {
        s ??= "";
        // The prefix counts encoded bytes, not characters, and is tested before anything is
        // written, so a string that is too long leaves the writer unchanged.
        int n = Encoding.UTF8.GetByteCount(s);
        if (n > ushort.MaxValue) throw new WireFormatException("string too long");
        U16((ushort)n);
        Encoding.UTF8.GetBytes(s, Grow(n));
    }

    /// <summary>
    /// The same 16-bit prefix as a string, but with raw bytes; Bytes, by contrast, adds no length
    /// and leaves the reader to know it.
    /// </summary>
    public void Blob(ReadOnlySpan<byte> v)
    {
        if (v.Length > ushort.MaxValue) throw new WireFormatException("blob too long");
        U16((ushort)v.Length);
        Bytes(v);
    }

    public void Vec3(Vector3 v) { F32(v.X); F32(v.Y); F32(v.Z); }
    public void Quat(Quaternion q) { F32(q.X); F32(q.Y); F32(q.Z); F32(q.W); }

    /// <summary>Writes one tagged value; only the types the room service carries are accepted.</summary>
    public void Value(object? v)
    {
        // Types are matched exactly, without conversion: a boxed short or enum ends in the
        // exception. Whatever was written before a throw stays in the buffer, for example the tag
        // of an array that is too long, so the packet must be started again with Reset.
        switch (v)
        {
            case null: U8((byte)ValueTag.Null); break;
            case bool b: U8((byte)(b ? ValueTag.True : ValueTag.False)); break;
            case byte b: U8((byte)ValueTag.Byte); U8(b); break;
            case int i: U8((byte)ValueTag.Int); I32(i); break;
            case long l: U8((byte)ValueTag.Long); I64(l); break;
            case float f: U8((byte)ValueTag.Float); F32(f); break;
            case double d: U8((byte)ValueTag.Double); F64(d); break;
            case string s: U8((byte)ValueTag.String); Str(s); break;
            case Vector2 v2: U8((byte)ValueTag.Vector2); F32(v2.X); F32(v2.Y); break;
            case Vector3 v3: U8((byte)ValueTag.Vector3); Vec3(v3); break;
            case Quaternion q: U8((byte)ValueTag.Quaternion); Quat(q); break;
            case int[] ia:
                U8((byte)ValueTag.IntArray); Count(ia.Length);
                foreach (var x in ia) I32(x);
                break;
            case float[] fa:
                U8((byte)ValueTag.FloatArray); Count(fa.Length);
                foreach (var x in fa) F32(x);
                break;
            case byte[] ba: U8((byte)ValueTag.ByteArray); Blob(ba); break;
            case string[] sa:
                U8((byte)ValueTag.StringArray); Count(sa.Length);
                foreach (var x in sa) Str(x);
                break;
            default: throw new ArgumentException($"type {v.GetType().Name} cannot be sent");
        }
    }

    /// <summary>
    /// A null list is written like an empty one, as a count of zero. A list holding only the int 7
    /// becomes 01 00 04 07 00 00 00: count, tag, value.
    /// </summary>
    public void Values(IReadOnlyList<object?>? values)
    {
        int n = values?.Count ?? 0;
        Count(n);
        for (int i = 0; i < n; i++) Value(values![i]);
    }

    /// <summary>
    /// Each entry is an untagged key followed by a tagged value, so {"a": true} becomes 01 00 01 00
    /// 61 02. Null gives a count of zero.
    /// </summary>
    public void Props(IReadOnlyDictionary<string, object?>? props)
    {
        int n = props?.Count ?? 0;
        Count(n);
        if (props == null) return;
        foreach (var (k, v) in props) { Str(k); Value(v); }
    }

    /// <summary>
    /// Throws rather than letting the cast wrap: 65536 would otherwise be written as 0, and the
    /// elements after it would be read as other fields.
    /// </summary>
    private void Count(int n)
    {
        if (n > ushort.MaxValue) throw new WireFormatException("too many elements");
        U16((ushort)n);
    }
}

/// <summary>Length-checked reader over one received packet; every read past the end throws.</summary>
public ref struct WireReader
{
    private readonly ReadOnlySpan<byte> _buf;
    private readonly ReadOnlyMemory<byte> _mem;
    /// <summary>
    /// Needed because the memory of an empty packet looks like the default one; the flag tells
    /// Since which constructor was used.
    /// </summary>
    private readonly bool _hasMem;
    /// <summary>
    /// The only state that changes while reading. The reader is a struct, so helpers must take it
    /// by reference; a copy would advance alone and leave the caller to read the same bytes again.
    /// </summary>
    private int _pos;

    public WireReader(ReadOnlySpan<byte> buf) { _buf = buf; _pos = 0; }

    /// <summary>A reader whose <see cref="Since"/> slices share the packet's memory instead of copying.</summary>
    public WireReader(ReadOnlyMemory<byte> buf) { _buf = buf.Span; _mem = buf; _hasMem = true; _pos = 0; }

    /// <summary>The bytes read from <paramref name="start"/> up to here: a slice of the packet (valid while it is), or a copy for a span reader.</summary>
    public ReadOnlyMemory<byte> Since(int start)
    {
        // Only bytes already consumed can be returned. Callers save Position, read or skip a
        // section, then pass the saved value: a start of 10 at position 25 yields 15 bytes.
        if (start < 0 || start > _pos) throw new ArgumentOutOfRangeException(nameof(start));
        return _hasMem ? _mem.Slice(start, _pos - start) : _buf.Slice(start, _pos - start).ToArray();
    }

    public int Remaining => _buf.Length - _pos;
    public int Position => _pos;
    public bool AtEnd => _pos == _buf.Length;

    /// <summary>
    /// Every read that advances the position goes through here, which keeps it between 0 and the
    /// packet's length. On failure it throws before moving. The span returned is a view of the
    /// packet, not a copy.
    /// </summary>
    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || n > Remaining) throw new WireFormatException($"packet truncated: need {n} bytes, have {Remaining}");
        var s = _buf.Slice(_pos, n);
        _pos += n;
        return s;
    }

    public byte U8() => Take(1)[0];
    public bool Bool()
    {
        byte b = U8();
        // Accepts just the two bytes the writer produces, so a misaligned read is more likely to
        // be noticed than if any nonzero byte meant true.
        return b switch { 0 => false, 1 => true, _ => throw new WireFormatException("bad bool") };
    }
    public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long I64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double F64() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
    public ReadOnlySpan<byte> Bytes(int n) => Take(n);
    public ReadOnlySpan<byte> Rest() => Take(Remaining);

    public string Str(int maxBytes = ushort.MaxValue)
    {
        int n = U16();
        // The caller's limit is tested before the bytes are taken or decoded, so an oversized
        // string is refused without being allocated.
        if (n > maxBytes) throw new WireFormatException($"string of {n} bytes exceeds {maxBytes}");
        // Decoder failures are turned into WireFormatException, so callers need to catch one type
        // for malformed text as well as for truncation.
        try { return StrictUtf8.GetString(Take(n)); }
        catch (DecoderFallbackException) { throw new WireFormatException("invalid UTF-8"); }
    }

    public byte[] Blob(int maxBytes = ushort.MaxValue)
    {
        int n = U16();
        if (n > maxBytes) throw new WireFormatException($"blob of {n} bytes exceeds {maxBytes}");
        return Take(n).ToArray();
    }

    /// <summary>
    /// The second argument makes invalid bytes throw; Encoding.UTF8 would quietly replace them, and
    /// two different inputs could then become the same string.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    public Vector3 Vec3() => new(F32(), F32(), F32());
    public Quaternion Quat() => new(F32(), F32(), F32(), F32());

    /// <summary>
    /// Compares the smallest size the elements can have with the bytes left, before the caller
    /// allocates its array. A count of 1000 four-byte elements with 100 bytes remaining throws
    /// here.
    /// </summary>
    private int Count(int elementSize)
    {
        int n = U16();
        if ((long)n * elementSize > Remaining) throw new WireFormatException("element count exceeds packet");
        return n;
    }

    /// <summary>
    /// No tag contains further tagged values, so the method never recurses and input cannot nest.
    /// Each payload must match what the writer's Value produces for that tag.
    /// </summary>
    public object? Value()
    {
        var tag = (ValueTag)U8();
        switch (tag)
        {
            case ValueTag.Null: return null;
            case ValueTag.False: return false;
            case ValueTag.True: return true;
            case ValueTag.Byte: return U8();
            case ValueTag.Int: return I32();
            case ValueTag.Long: return I64();
            case ValueTag.Float: return F32();
            case ValueTag.Double: return F64();
            case ValueTag.String: return Str();
            case ValueTag.Vector2: return new Vector2(F32(), F32());
            case ValueTag.Vector3: return Vec3();
            case ValueTag.Quaternion: return Quat();
            case ValueTag.IntArray:
            {
                var a = new int[Count(4)];
                for (int i = 0; i < a.Length; i++) a[i] = I32();
                return a;
            }
            case ValueTag.FloatArray:
            {
                var a = new float[Count(4)];
                for (int i = 0; i < a.Length; i++) a[i] = F32();
                return a;
            }
            case ValueTag.ByteArray: return Blob();
            case ValueTag.StringArray:
            {
                // Two is the smallest size of a string, its length prefix alone; the strings
                // themselves are checked one by one as they are read.
                var a = new string[Count(2)];
                for (int i = 0; i < a.Length; i++) a[i] = Str();
                return a;
            }
            default: throw new WireFormatException($"unknown value tag {(byte)tag}");
        }
    }

    public object?[] Values(int maxCount)
    {
        int n = U16();
        if (n > maxCount) throw new WireFormatException($"{n} values exceed {maxCount}");
        // Each value takes at least its tag byte, so a count above the remaining bytes cannot be
        // honest and is refused before the array is allocated.
        if (n > Remaining) throw new WireFormatException("value count exceeds packet");
        var a = new object?[n];
        for (int i = 0; i < n; i++) a[i] = Value();
        return a;
    }

    /// <summary>
    /// Checks a value list as <see cref="Values"/> reads it (tags, lengths, UTF-8) without building the values:
    /// what a relay needs before passing the bytes on.
    /// </summary>
    public void SkipValues(int maxCount)
    {
        // Applies the same two count checks as Values, so a list that passes here also decodes
        // there under the same limit. The reader ends just past the list, which lets callers cut
        // it out with Since.
        int n = U16();
        if (n > maxCount) throw new WireFormatException($"{n} values exceed {maxCount}");
        if (n > Remaining) throw new WireFormatException("value count exceeds packet");
        for (int i = 0; i < n; i++) SkipValue();
    }

    /// <summary>Checks and passes over one tagged value.</summary>
    public void SkipValue()
    {
        var tag = (ValueTag)U8();
        switch (tag)
        {
            case ValueTag.Null or ValueTag.False or ValueTag.True: return;
            case ValueTag.Byte: Take(1); return;
            case ValueTag.Int or ValueTag.Float: Take(4); return;
            case ValueTag.Long or ValueTag.Double or ValueTag.Vector2: Take(8); return;
            case ValueTag.Vector3: Take(12); return;
            case ValueTag.Quaternion: Take(16); return;
            case ValueTag.String: SkipStr(); return;
            // Fixed-size elements need no inspection, so the block is passed over in one step. The
            // product is at most 65535 * 4 = 262140 and cannot overflow.
            case ValueTag.IntArray or ValueTag.FloatArray: Take(Count(4) * 4); return;
            case ValueTag.ByteArray: Take(U16()); return;
            case ValueTag.StringArray:
            {
                int count = Count(2);
                for (int i = 0; i < count; i++) SkipStr();
                return;
            }
            default: throw new WireFormatException($"unknown value tag {(byte)tag}");
        }
    }

    private void SkipStr()
    {
        // Accepts the same text as the strict decoder in Str, but without creating a string.
        if (!System.Text.Unicode.Utf8.IsValid(Take(U16()))) throw new WireFormatException("invalid UTF-8");
    }

    public Dictionary<string, object?> Props(int maxCount, int maxKeyBytes)
    {
        int n = U16();
        if (n > maxCount) throw new WireFormatException($"{n} properties exceed {maxCount}");
        // The smallest entry is 3 bytes: a two-byte key length with an empty key, and a tag
        // without payload. Ten entries therefore need at least 30 bytes, tested before the
        // dictionary is sized.
        if (n * 3 > Remaining) throw new WireFormatException("property count exceeds packet");
        var d = new Dictionary<string, object?>(n);
        for (int i = 0; i < n; i++)
        {
            string k = Str(maxKeyBytes);
            // Assigning through the indexer lets a repeated key overwrite the earlier value
            // instead of throwing, so the result can hold fewer entries than the count read.
            d[k] = Value();
        }
        return d;
    }

    /// <summary>
    /// Must come after the last field of a message. Without it, surplus bytes, such as those of a
    /// layout with an extra field, would be ignored in silence.
    /// </summary>
    public void End()
    {
        if (!AtEnd) throw new WireFormatException($"{Remaining} trailing bytes");
    }
}
