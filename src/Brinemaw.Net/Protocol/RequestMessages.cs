/*
 * Turns each client request into bytes and back, so that sender and receiver share one definition
 * of the layout. Message.Encode writes the operation code and then calls Write; Message.Decode
 * checks that code and hands the same reader, already past it, to Read. Read takes the fields in
 * the order Write put them, applies the size limits in WireBounds, and calls End to refuse
 * leftover bytes. The handshake and the region ping carry no code: they start with the magic
 * number and return null for foreign data. A changed field or order must be made in both methods
 * of a message.
 */
using System.Numerics;

namespace Brinemaw.Net.Protocol;

// What a client sends. Each message's write and its bounded read sit side by side.

/// <summary>Opens every connection request (no operation code): who connects, with which build.</summary>
public readonly record struct HandshakeMsg(string GameVersion, string UserId, string NickName)
{
    /// <summary>
    /// The magic number and version fill the first six bytes, ahead of the strings, so Read can
    /// turn away a peer with another layout before it interprets anything that depends on the
    /// layout.
    /// </summary>
    public void Write(WireWriter w)
    {
        w.I32(unchecked((int)WireConstants.Magic));
        w.U16(WireConstants.ProtocolVersion);
        w.Str(GameVersion);
        w.Str(UserId);
        w.Str(NickName);
    }

    /// <summary>Null for a request of another protocol or another version.</summary>
    public static HandshakeMsg? Read(ref WireReader r, int maxNameBytes)
    {
        // A complete but different number returns null, here and for the version below, while data
        // too short to hold the field throws from the reader. Callers have to handle both
        // outcomes.
        if (unchecked((uint)r.I32()) != WireConstants.Magic) return null;
        if (r.U16() != WireConstants.ProtocolVersion) return null;
        // C# evaluates arguments from left to right, so these reads happen in wire order; many
        // Read methods here rely on that. The limits count UTF-8 bytes: a fixed 32 for the game
        // version, the caller's limit for the two names.
        var hs = new HandshakeMsg(r.Str(32), r.Str(maxNameBytes), r.Str(maxNameBytes));
        r.End();
        return hs;
    }
}

/// <summary>An unconnected round-trip probe of a region (no operation code); the answer carries the same stamp.</summary>
public readonly record struct RegionPingMsg(bool IsPong, long Stamp)
{
    /// <summary>
    /// Magic, kind and stamp: 13 bytes. Read requires exactly this size, so a new field in Write
    /// has to be added to this sum too.
    /// </summary>
    public const int Bytes = 4 + 1 + 8;

    public void Write(WireWriter w)
    {
        w.I32(unchecked((int)WireConstants.Magic));
        w.U8(IsPong ? WireConstants.UnconnectedPong : WireConstants.UnconnectedPing);
        w.I64(Stamp);
    }

    /// <summary>Null for any other datagram.</summary>
    public static RegionPingMsg? Read(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        // The length test comes first and short-circuits, so a datagram of 12 or 14 bytes gives
        // null and the reads below cannot run out of data and throw.
        if (r.Remaining != Bytes || unchecked((uint)r.I32()) != WireConstants.Magic) return null;
        byte kind = r.U8();
        if (kind is not (WireConstants.UnconnectedPing or WireConstants.UnconnectedPong)) return null;
        // End is not needed here: the exact size was checked above, and the stamp takes the last 8
        // of the 13 bytes.
        return new RegionPingMsg(kind == WireConstants.UnconnectedPong, r.I64());
    }
}

public readonly record struct JoinLobbyMsg : IWireMessage<JoinLobbyMsg>
{
    public static OpCode Op => OpCode.JoinLobby;
    public void Write(WireWriter w) { }
    /// <summary>
    /// The request has no fields, so End runs at once: a packet of the single code byte is
    /// accepted, and one with even a byte more throws.
    /// </summary>
    public static JoinLobbyMsg Read(ref WireReader r, in WireBounds b) { r.End(); return default; }
}

public readonly record struct LeaveLobbyMsg : IWireMessage<LeaveLobbyMsg>
{
    public static OpCode Op => OpCode.LeaveLobby;
    public void Write(WireWriter w) { }
    public static LeaveLobbyMsg Read(ref WireReader r, in WireBounds b) { r.End(); return default; }
}

/// <summary>Creates and joins a room; an empty name lets the server make one up.</summary>
public readonly record struct CreateRoomMsg(string Name, RoomOptions Options) : IWireMessage<CreateRoomMsg>
{
    public static OpCode Op => OpCode.CreateRoom;

    /// <summary>
    /// A null name is written as an empty string, so the receiver sees the two as the same request.
    /// </summary>
    public void Write(WireWriter w)
    {
        w.Str(Name);
        Codec.WriteRoomOptions(w, Options);
    }

    /// <summary>
    /// The codec advances the same reader, passed by reference, so End afterwards checks what
    /// remains after both the name and the options.
    /// </summary>
    public static CreateRoomMsg Read(ref WireReader r, in WireBounds b)
    {
        var m = new CreateRoomMsg(r.Str(b.RoomNameBytes), Codec.ReadRoomOptions(ref r, b.Properties, b.RoomNameBytes));
        r.End();
        return m;
    }
}

/// <summary>
/// For the name "ab" with Rejoin set, the body is 02 00 61 62 01: a two-byte length, the text and
/// the flag. A flag byte other than 0 or 1 throws.
/// </summary>
public readonly record struct JoinRoomMsg(string Name, bool Rejoin) : IWireMessage<JoinRoomMsg>
{
    public static OpCode Op => OpCode.JoinRoom;
    public void Write(WireWriter w) { w.Str(Name); w.Bool(Rejoin); }

    public static JoinRoomMsg Read(ref WireReader r, in WireBounds b)
    {
        var m = new JoinRoomMsg(r.Str(b.RoomNameBytes), r.Bool());
        r.End();
        return m;
    }
}

/// <summary>Joins a random room whose lobby-listed properties equal the filter and, unless 0, whose size is the one expected.</summary>
public readonly record struct JoinRandomMsg(IReadOnlyDictionary<string, object?>? Filter, byte ExpectedMaxPlayers) : IWireMessage<JoinRandomMsg>
{
    public static OpCode Op => OpCode.JoinRandom;
    public void Write(WireWriter w) { w.Props(Filter); w.U8(ExpectedMaxPlayers); }

    /// <summary>
    /// A null filter is written as a count of zero and comes back as an empty dictionary, so the
    /// receiver cannot tell it from a filter without entries.
    /// </summary>
    public static JoinRandomMsg Read(ref WireReader r, in WireBounds b)
    {
        var m = new JoinRandomMsg(r.Props(b.Properties, b.RoomNameBytes), r.U8());
        r.End();
        return m;
    }
}

/// <summary>A random join that creates <see cref="Name"/> with <see cref="Options"/> when no room fits.</summary>
public readonly record struct JoinRandomOrCreateMsg(IReadOnlyDictionary<string, object?>? Filter, byte ExpectedMaxPlayers, string Name, RoomOptions Options)
    : IWireMessage<JoinRandomOrCreateMsg>
{
    public static OpCode Op => OpCode.JoinRandomOrCreate;

    public void Write(WireWriter w)
    {
        w.Props(Filter);
        w.U8(ExpectedMaxPlayers);
        w.Str(Name);
        Codec.WriteRoomOptions(w, Options);
    }

    /// <summary>
    /// The fields are read into locals in wire order: filter, size, name, options. None of them has
    /// a fixed position, because the filter before them varies in length, so moving one read
    /// misplaces those after it.
    /// </summary>
    public static JoinRandomOrCreateMsg Read(ref WireReader r, in WireBounds b)
    {
        var filter = r.Props(b.Properties, b.RoomNameBytes);
        byte max = r.U8();
        string name = r.Str(b.RoomNameBytes);
        var o = Codec.ReadRoomOptions(ref r, b.Properties, b.RoomNameBytes);
        r.End();
        return new JoinRandomOrCreateMsg(filter, max, name, o);
    }
}

/// <summary>Joins the named room when it exists, else creates it with <see cref="Options"/>.</summary>
public readonly record struct JoinOrCreateRoomMsg(string Name, RoomOptions Options) : IWireMessage<JoinOrCreateRoomMsg>
{
    public static OpCode Op => OpCode.JoinOrCreateRoom;

    public void Write(WireWriter w)
    {
        w.Str(Name);
        Codec.WriteRoomOptions(w, Options);
    }

    /// <summary>
    /// The layout equals that of CreateRoomMsg; only the operation code tells the two apart, which
    /// is why Message.Decode compares it before calling this method.
    /// </summary>
    public static JoinOrCreateRoomMsg Read(ref WireReader r, in WireBounds b)
    {
        var m = new JoinOrCreateRoomMsg(r.Str(b.RoomNameBytes), Codec.ReadRoomOptions(ref r, b.Properties, b.RoomNameBytes));
        r.End();
        return m;
    }
}

/// <summary>
/// The whole packet is two bytes, the code and a 0 or 1. The reader refuses other flag values, and
/// End refuses a third byte.
/// </summary>
public readonly record struct LeaveRoomMsg(bool BecomeInactive) : IWireMessage<LeaveRoomMsg>
{
    public static OpCode Op => OpCode.LeaveRoom;
    public void Write(WireWriter w) => w.Bool(BecomeInactive);

    public static LeaveRoomMsg Read(ref WireReader r, in WireBounds b)
    {
        var m = new LeaveRoomMsg(r.Bool());
        r.End();
        return m;
    }
}

/// <summary>Sets room properties (a null value removes the key) and, as the mask says, the open (1) and visible (2) flags.</summary>
public readonly record struct SetRoomPropsMsg(IReadOnlyDictionary<string, object?>? Props, byte Mask, bool Open, bool Visible) : IWireMessage<SetRoomPropsMsg>
{
    public static OpCode Op => OpCode.SetRoomProps;
    /// <summary>
    /// Both flags are sent even when the mask selects neither, so the body keeps one layout. With
    /// mask 1, Open counts and the Visible byte is only a filler that must still be 0 or 1.
    /// </summary>
    public void Write(WireWriter w) { w.Props(Props); w.U8(Mask); w.Bool(Open); w.Bool(Visible); }

    public static SetRoomPropsMsg Read(ref WireReader r, in WireBounds b)
    {
        var m = new SetRoomPropsMsg(r.Props(b.Properties, b.RoomNameBytes), r.U8(), r.Bool(), r.Bool());
        r.End();
        return m;
    }
}

/// <summary>
/// The limit on the name is in UTF-8 bytes, not characters: "é" uses two of them.
/// </summary>
public readonly record struct SetNicknameMsg(string NickName) : IWireMessage<SetNicknameMsg>
{
    public static OpCode Op => OpCode.SetNickname;
    public void Write(WireWriter w) => w.Str(NickName);

    public static SetNicknameMsg Read(ref WireReader r, in WireBounds b)
    {
        var m = new SetNicknameMsg(r.Str(b.NameBytes));
        r.End();
        return m;
    }
}

/// <summary>A remote call: its arguments travel as an encoded value list the server checks but never builds.</summary>
public readonly record struct RpcMsg(int ViewId, string Name, RpcTarget Target, bool Accumulates, int TargetActor, ReadOnlyMemory<byte> Args)
    : IWireMessage<RpcMsg>
{
    public static OpCode Op => OpCode.Rpc;

    /// <summary>
    /// Args goes out raw and without a length of its own, so it must already be a value list with
    /// its two-byte count, and it must stay the last field. A call without arguments needs the
    /// bytes 00 00; an empty memory would make Read fail for want of the count.
    /// </summary>
    public void Write(WireWriter w)
    {
        w.I32(ViewId);
        w.Str(Name);
        bool buffered = Target is RpcTarget.AllBuffered or RpcTarget.OthersBuffered;
        // The accumulate bit shares the byte with the target and is set only for the two buffered
        // targets. Accumulates on another target is therefore dropped, and the message reads back
        // with it false.
        w.U8((byte)((byte)Target | (Accumulates && buffered ? WireConstants.RpcAccumulates : 0)));
        w.I32(TargetActor);
        w.Bytes(Args.Span);
    }

    public static RpcMsg Read(ref WireReader r, in WireBounds b)
    {
        int viewId = r.I32();
        string name = r.Str(b.NameBytes);
        byte targetByte = r.U8();
        // Clears the top bit before the range test, so 0x81 splits into target value 1 and
        // Accumulates true.
        var target = (RpcTarget)(targetByte & ~WireConstants.RpcAccumulates);
        // Takes OthersBuffered as the highest accepted value, so a target numbered above it is
        // refused until this test changes.
        if (target > RpcTarget.OthersBuffered) throw new WireFormatException($"unknown target {(byte)target}");
        int actor = r.I32();
        // The start is noted before SkipValues reads the count, so the slice includes the count
        // and can be written out again unchanged as the Args of another message.
        int start = r.Position;
        r.SkipValues(b.Values);
        var args = r.Since(start);
        r.End();
        // The length compared here includes the two-byte count, so an empty list measures 2. With
        // a memory-backed reader the arguments are a slice of the packet and stay usable only as
        // long as its buffer does.
        if (args.Length > b.ArgBytes) throw new WireFormatException($"remote call arguments of {args.Length} bytes");
        return new RpcMsg(viewId, name, target, (targetByte & WireConstants.RpcAccumulates) != 0, actor, args);
    }
}

/// <summary>The state streams of the views a client controls, at its send rate.</summary>
public readonly record struct StreamsMsg(double SendTime, StreamEntries Entries) : IWireMessage<StreamsMsg>
{
    public static OpCode Op => OpCode.Streams;
    public void Write(WireWriter w) { w.F64(SendTime); Entries.Write(w); }

    /// <summary>
    /// StreamEntries.Read checks the number of entries and the length of each, but does not look
    /// inside their fields. The entries then refer to the packet's own memory when the reader was
    /// built over memory.
    /// </summary>
    public static StreamsMsg Read(ref WireReader r, in WireBounds b)
    {
        var m = new StreamsMsg(r.F64(), StreamEntries.Read(ref r, b));
        r.End();
        return m;
    }
}

/// <summary>Creates a networked object by template; its data travels as an encoded value list.</summary>
public readonly record struct InstantiateMsg(int ViewId, string Template, bool RoomObject, OwnershipOption Ownership,
    Vector3 Position, Quaternion Rotation, ReadOnlyMemory<byte> Data) : IWireMessage<InstantiateMsg>
{
    public static OpCode Op => OpCode.Instantiate;

    /// <summary>
    /// Data follows the same rule as the arguments of a remote call: an encoded value list
    /// including its count, written last because nothing records its length.
    /// </summary>
    public void Write(WireWriter w)
    {
        w.I32(ViewId);
        w.Str(Template);
        w.Bool(RoomObject);
        w.U8((byte)Ownership);
        w.Vec3(Position);
        w.Quat(Rotation);
        w.Bytes(Data.Span);
    }

    public static InstantiateMsg Read(ref WireReader r, in WireBounds b)
    {
        int viewId = r.I32();
        string template = r.Str(b.NameBytes);
        bool roomObject = r.Bool();
        var ownership = (OwnershipOption)r.U8();
        // A cast accepts any byte, so the range is tested here; Takeover is the highest value let
        // through.
        if (ownership > OwnershipOption.Takeover) throw new WireFormatException("unknown ownership option");
        var pos = r.Vec3();
        var rot = r.Quat();
        int start = r.Position;
        r.SkipValues(b.Values);
        var data = r.Since(start);
        r.End();
        // SkipValues limits how many values there are and this limits their total bytes, so a few
        // very long strings or arrays are caught as well.
        if (data.Length > b.DataBytes) throw new WireFormatException($"instantiation data of {data.Length} bytes");
        return new InstantiateMsg(viewId, template, roomObject, ownership, pos, rot, data);
    }
}

/// <summary>
/// The body is the four bytes of the id; any int passes, and End refuses whatever follows it.
/// </summary>
public readonly record struct DestroyMsg(int ViewId) : IWireMessage<DestroyMsg>
{
    public static OpCode Op => OpCode.Destroy;
    public void Write(WireWriter w) => w.I32(ViewId);

    public static DestroyMsg Read(ref WireReader r, in WireBounds b)
    {
        var m = new DestroyMsg(r.I32());
        r.End();
        return m;
    }
}

/// <summary>Hands a view to another member (0: back to the room).</summary>
public readonly record struct TransferOwnershipMsg(int ViewId, int NewOwner) : IWireMessage<TransferOwnershipMsg>
{
    public static OpCode Op => OpCode.TransferOwnership;
    /// <summary>
    /// Both fields are ints, so swapping them in one method would still compile and pass every
    /// check; the view has to come first in both.
    /// </summary>
    public void Write(WireWriter w) { w.I32(ViewId); w.I32(NewOwner); }

    public static TransferOwnershipMsg Read(ref WireReader r, in WireBounds b)
    {
        var m = new TransferOwnershipMsg(r.I32(), r.I32());
        r.End();
        return m;
    }
}

/// <summary>
/// The scene name shares the NameBytes limit with nicknames, remote-call names and templates, so
/// changing that bound affects all of them.
/// </summary>
public readonly record struct LoadSceneMsg(string Scene) : IWireMessage<LoadSceneMsg>
{
    public static OpCode Op => OpCode.LoadScene;
    public void Write(WireWriter w) => w.Str(Scene);

    public static LoadSceneMsg Read(ref WireReader r, in WireBounds b)
    {
        var m = new LoadSceneMsg(r.Str(b.NameBytes));
        r.End();
        return m;
    }
}

/// <summary>
/// The client's time travels as the eight raw bytes of the double, so it comes back bit for bit,
/// without rounding.
/// </summary>
public readonly record struct TimeRequestMsg(double ClientTime) : IWireMessage<TimeRequestMsg>
{
    public static OpCode Op => OpCode.TimeRequest;
    public void Write(WireWriter w) => w.F64(ClientTime);

    public static TimeRequestMsg Read(ref WireReader r, in WireBounds b)
    {
        var m = new TimeRequestMsg(r.F64());
        r.End();
        return m;
    }
}
