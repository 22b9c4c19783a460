/*
 * Encodes sample messages to packets and decodes them again to test the wire format. A table holds
 * the samples behind a non-generic interface, and a theory walks it by index, comparing bytes
 * before it tries cut and padded packets. Byte equality can't tell whether a value landed in the
 * right field, so a second test compares decoded fields one by one. The last theory takes packets
 * whose layout is readable but whose contents break the server's bounds. Small helpers pack
 * arguments, stream entries and batch sections into the raw bytes that the messages carry.
 */
using System.Numerics;
using Brinemaw.Net.Protocol;
using Brinemaw.Net.Server;

namespace Brinemaw.Net.Tests;

/// <summary>Every message survives its own write and read, and its read refuses a cut or padded packet.</summary>
public sealed class MessageRoundTripTests
{
    /// <summary>
    /// Hides the message type, so that samples of different structs fit in one array and a test can
    /// handle them without knowing T.
    /// </summary>
    public interface ICase
    {
        OpCode Op { get; }
        byte[] Encode();
        byte[] Reencode(byte[] packet);
        object Decode(byte[] packet);
    }

    /// <summary>
    /// Supplies the type argument that ICase leaves out: the op code comes from the static T.Op,
    /// and decoding goes through the generic Message.Decode.
    /// </summary>
    private sealed record Case<T>(T Sample) : ICase where T : struct, IWireMessage<T>
    {
        public OpCode Op => T.Op;
        public byte[] Encode() => Message.ToArray(Sample);
        /// <summary>
        /// Decoding and encoding again lets a test compare plain bytes. Comparing the messages
        /// themselves would trip over arrays and dictionaries, which are equal only by reference.
        /// </summary>
        public byte[] Reencode(byte[] packet) => Message.ToArray(Message.Decode<T>(packet, Bounds));
        public object Decode(byte[] packet) => Message.Decode<T>(packet, Bounds);
        public override string ToString() => typeof(T).Name;
    }

    private static readonly WireBounds Bounds = new ServerLimits().Bounds;

    /// <summary>
    /// Packs values as a message carries them. An object array passed alone becomes the whole
    /// argument list, while an int or byte array stays a single argument: Values(new byte[5000])
    /// writes one value, not 5000.
    /// </summary>
    private static byte[] Values(params object?[] v)
    {
        var w = new WireWriter();
        w.Values(v);
        return w.ToArray();
    }

    /// <summary>
    /// StreamEntries takes its count and its bytes separately, so both come from the same builder
    /// and can't disagree.
    /// </summary>
    private static StreamEntries Entries(params (int id, object?[] fields)[] entries)
    {
        var b = new StreamEntriesBuilder();
        foreach (var (id, fields) in entries) b.Add(id, Values(fields));
        return new StreamEntries(b.Count, b.Entries.Bytes.ToArray());
    }

    /// <summary>
    /// The section count travels beside the packed sections and has to match the number of
    /// WriteSection calls.
    /// </summary>
    private static StreamsBatchMsg Batch(params (int sender, double sent, double server, StreamEntries entries)[] sections)
    {
        var w = new WireWriter();
        foreach (var (sender, sent, server, entries) in sections) StreamsBatchMsg.WriteSection(w, sender, sent, server, entries);
        return new StreamsBatchMsg(sections.Length, w.ToArray());
    }

    /// <summary>
    /// IsOpen and IsVisible differ, as do the two times, so a read that swaps either pair changes
    /// the bytes when encoded again. The lobby list names a key that the room properties contain.
    /// </summary>
    private static RoomOptions Options() => new()
    {
        MaxPlayers = 16, IsOpen = true, IsVisible = false, PlayerTtl = 30_000, EmptyRoomTtl = 5_000,
        CustomRoomProperties = new() { ["mode"] = 1, ["map"] = "reef" }, CustomRoomPropertiesForLobby = ["mode"],
    };

    /// <summary>
    /// Must stay above Cases: static initialisers run in textual order, so below it the samples
    /// would capture null. The entries cover a plain number, a null value and a string array.
    /// </summary>
    private static readonly Dictionary<string, object?> Props = new() { ["mode"] = 2, ["gone"] = null, ["tags"] = new[] { "a", "b" } };

    /// <summary>
    /// A new operation needs a sample here, or Every_operation_has_a_case fails. Give neighbouring
    /// fields of one type different values where possible, since equal ones would hide a swap.
    /// </summary>
    public static readonly ICase[] Cases =
    [
        new Case<JoinLobbyMsg>(new()),
        new Case<LeaveLobbyMsg>(new()),
        new Case<CreateRoomMsg>(new("reef", Options())),
        new Case<JoinRoomMsg>(new("reef", true)),
        new Case<JoinRandomMsg>(new(new Dictionary<string, object?> { ["mode"] = 1 }, 16)),
        new Case<JoinRandomOrCreateMsg>(new(new Dictionary<string, object?> { ["mode"] = 1 }, 16, "reef-2", Options())),
        new Case<JoinOrCreateRoomMsg>(new("reef-3", Options())),
        new Case<LeaveRoomMsg>(new(true)),
        new Case<SetRoomPropsMsg>(new(Props, 3, false, true)),
        new Case<SetNicknameMsg>(new("鯊魚")),
        new Case<RpcMsg>(new(100_001, "Hit", RpcTarget.OthersBuffered, true, 0, Values(3, 2.5f, "x", new Vector3(1, 2, 3)))),
        new Case<StreamsMsg>(new(12.5, Entries((100_001, [1f, 2f, Quaternion.Identity]), (7, [true, 3])))),
        new Case<InstantiateMsg>(new(100_002, "Fish", false, OwnershipOption.Takeover, new Vector3(1, 2, 0), Quaternion.Identity, Values(4, "skin"))),
        new Case<DestroyMsg>(new(100_002)),
        new Case<TransferOwnershipMsg>(new(1_500, 3)),
        new Case<LoadSceneMsg>(new("Arena")),
        new Case<TimeRequestMsg>(new(4.25)),
        new Case<RegionsMsg>(new([new RegionInfo { Code = "eu", Host = "", Port = 5056 }, new RegionInfo { Code = "jp", Host = "10.0.0.2", Port = 5057 }])),
        new Case<WelcomeMsg>(new("eu", 99.5)),
        new Case<LobbyJoinedMsg>(new()),
        new Case<LobbyLeftMsg>(new()),
        new Case<RoomListMsg>(new([
            new RoomInfo { Name = "reef", PlayerCount = 3, MaxPlayers = 16, IsOpen = true, IsVisible = true, CustomProperties = new Dictionary<string, object?> { ["mode"] = 1 } },
            new RoomInfo { Name = "old", RemovedFromList = true },
        ])),
        new Case<AppStatsMsg>(new(new AppStats(10, 7, 3, 2))),
        new Case<OpFailedMsg>(new(OpCode.JoinRoom, ErrorCode.GameDoesNotExist, "Game does not exist")),
        new Case<JoinedRoomMsg>(new("reef", 2, 1, 16, true, false, 30_000, 5_000, ["mode"], Props, "Arena", true, false,
            [new MemberEntry(1, "a", false), new MemberEntry(2, "b", true)])),
        new Case<LeftRoomMsg>(new()),
        new Case<PlayerJoinedMsg>(new(3, "c", false)),
        new Case<PlayerLeftMsg>(new(3, true)),
        new Case<MasterChangedMsg>(new(2)),
        new Case<RoomPropsChangedMsg>(new(Props, 1, false, true)),
        new Case<NicknameChangedMsg>(new(2, "shark")),
        new Case<RpcEventMsg>(new(2, 100_001, "Hit", 12.75, Values(new[] { 1, 2 }, new byte[] { 9 }, null))),
        new Case<StreamsEventMsg>(new(2, 12.5, 12.52, Entries((200_001, [new Vector2(1, 2), 5L])))),
        new Case<StreamsBatchMsg>(Batch((2, 12.5, 12.52, Entries((200_001, [1f]))), (3, 12.49, 12.52, Entries((300_001, ["x"]), (300_002, [2]))))),
        new Case<InstantiatedMsg>(new(100_002, 1, 1, "Fish", false, OwnershipOption.Fixed, Vector3.One, Quaternion.Identity, 3.5, Values(4.0, (byte)7))),
        new Case<DestroyedMsg>(new(100_002)),
        new Case<OwnerChangedMsg>(new(1_500, 0)),
        new Case<SceneLoadMsg>(new("Survival")),
        new Case<TimeResponseMsg>(new(4.25, 100.125)),
        new Case<ReplayDoneMsg>(new()),
        new Case<HandOverMsg>(new("127.0.0.2", 5061, HandOverAction.JoinOrCreate, "reef", OpCode.JoinRandom)),
    ];

    /// <summary>
    /// Hands out positions instead of the cases themselves, because xUnit can serialise an int and
    /// so list and run each case on its own. Index i stands for Cases[i].
    /// </summary>
    public static TheoryData<int> CaseIndexes()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < Cases.Length; i++) d.Add(i);
        return d;
    }

    [Fact]
    public void Every_operation_has_a_case()
    {
        // Subtracts the sampled op codes from the enum's values; whatever remains is named in the
        // failure text.
        var missing = Enum.GetValues<OpCode>().Except(Cases.Select(c => c.Op)).ToList();
        Assert.True(missing.Count == 0, "no round-trip case for " + string.Join(", ", missing));
    }

    [Theory]
    [MemberData(nameof(CaseIndexes))]
    public void Reads_back_what_it_wrote_and_refuses_a_cut_or_padded_packet(int index)
    {
        var c = Cases[index];
        var packet = c.Encode();
        // The op code leads the packet as one byte, which is how a receiver picks the message type
        // before reading any field.
        Assert.Equal((byte)c.Op, packet[0]);
        Assert.Equal(packet, c.Reencode(packet));

        // Starts at 1, which leaves just the op code, and stops one short of the full length: a
        // 5-byte packet is tried at 1, 2, 3 and 4 bytes. A one-byte packet skips the loop and gets
        // only the padding check.
        for (int cut = 1; cut < packet.Length; cut++)
            Assert.Throws<WireFormatException>(() => c.Decode(packet[..cut]));
        // A single extra zero must be refused too, so decoding has to end exactly at the packet's
        // last byte.
        Assert.Throws<WireFormatException>(() => c.Decode([.. packet, 0]));
    }

    /// <summary>
    /// Catches what the byte comparison can't: if read and write both mix up the same two fields,
    /// the bytes still match but the named fields don't.
    /// </summary>
    [Fact]
    public void Fields_arrive_as_sent()
    {
        var rpc = Message.Decode<RpcMsg>(Message.ToArray(new RpcMsg(5, "Hit", RpcTarget.AllBuffered, true, 9, Values(1, "two"))), Bounds);
        Assert.Equal((5, "Hit", RpcTarget.AllBuffered, true, 9), (rpc.ViewId, rpc.Name, rpc.Target, rpc.Accumulates, rpc.TargetActor));
        // The decoded call still holds its arguments packed. They move unchanged into the event,
        // as in a relay, and are unpacked only there, under the client's bounds.
        var ev = new RpcEventMsg(1, 5, "Hit", 0, rpc.Args);
        Assert.Equal([1, "two"], ev.DecodeArgs(WireBounds.Client));

        var streams = Message.Decode<StreamsMsg>(Message.ToArray(new StreamsMsg(1, Entries((7, [1f]), (8, ["x", 2])))), Bounds);
        var read = new List<string>();
        foreach (var e in streams.Entries) read.Add(e.ViewId + ": " + string.Join(", ", new WireReader(e.Fields.Span).Values(8)));
        Assert.Equal(["7: 1", "8: x, 2"], read);

        var batch = Message.Decode<StreamsBatchMsg>(Message.ToArray(Batch((2, 1.5, 1.6, Entries((200_001, [1f]))), (3, 1.25, 1.6, Entries((300_001, ["x"]), (300_002, [2]))))), WireBounds.Client);
        var sections = new List<string>();
        // Flattens the batch to one line per entry, repeating the section's sender and time. The
        // second section has two entries, so a reader that loses its place between entries or
        // sections shows up here.
        foreach (var section in batch)
            foreach (var e in section.Entries) sections.Add($"#{section.Sender} {section.SendTime} {e.ViewId}: " + string.Join(", ", new WireReader(e.Fields.Span).Values(8)));
        Assert.Equal(["#2 1.5 200001: 1", "#3 1.25 300001: x", "#3 1.25 300002: 2"], sections);

        var joined = Message.Decode<JoinedRoomMsg>(((ICase)Cases.First(x => x.Op == OpCode.JoinedRoom)).Encode(), WireBounds.Client);
        Assert.Equal([new MemberEntry(1, "a", false), new MemberEntry(2, "b", true)], joined.Members);
        Assert.Equal(("reef", 2, 1, "Arena", true, false), (joined.Name, joined.Actor, joined.MasterActor, joined.Scene, joined.Rejoined, joined.Created));
    }

    /// <summary>
    /// Each packet is built by the normal encoder, so the refusal has to come from the read. The
    /// stream size follows ServerLimits, but 65, 33 and 5000 are written out: raise a bound to one
    /// of them and its row no longer throws.
    /// </summary>
    public static TheoryData<string, byte[]> OutOfBounds() => new()
    {
        { "stream entry over the bound", Message.ToArray(new StreamsMsg(0, new StreamEntries(1, Entry(1, new byte[new ServerLimits().MaxStreamBytes + 1])))) },
        { "too many stream entries", Message.ToArray(new StreamsMsg(0, new StreamEntries(65, Enumerable.Range(0, 65).SelectMany(i => Entry(i, Values()).ToArray()).ToArray()))) },
        { "unknown call target", Message.ToArray(new RpcMsg(1, "x", (RpcTarget)6, false, 0, Values())) },
        { "too many call arguments", Message.ToArray(new RpcMsg(1, "x", RpcTarget.All, false, 0, Values(Enumerable.Repeat<object?>(1, 33).ToArray()))) },
        { "call arguments too large", Message.ToArray(new RpcMsg(1, "x", RpcTarget.All, false, 0, Values(new byte[5000]))) },
        { "unknown ownership", Message.ToArray(new InstantiateMsg(1, "t", false, (OwnershipOption)2, default, Quaternion.Identity, Values())) },
        { "nickname too long", Message.ToArray(new SetNicknameMsg(new string('n', 65))) },
    };

    /// <summary>
    /// Writes one entry by hand as id, length and body, bypassing StreamEntriesBuilder. The length
    /// is cast to 16 bits, so a body must stay under 65,536 bytes or the prefix wraps.
    /// </summary>
    private static ReadOnlyMemory<byte> Entry(int id, byte[] body)
    {
        var w = new WireWriter();
        w.I32(id);
        w.U16((ushort)body.Length);
        w.Bytes(body);
        return w.ToArray();
    }

    [Theory]
    [MemberData(nameof(OutOfBounds))]
    public void The_server_refuses_what_breaks_its_bounds(string what, byte[] packet)
    {
        _ = what;
        var r = new WireReader(packet);
        var op = (OpCode)r.U8();
        Assert.Throws<WireFormatException>(() =>
        {
            // Starts a fresh reader and steps over the op code, because Read expects to begin at
            // the first field.
            var rr = new WireReader(packet);
            rr.U8();
            // A row with any other op code would match no case, throw nothing and fail the
            // assertion, so a new kind of packet needs its own case here.
            switch (op)
            {
                case OpCode.Streams: StreamsMsg.Read(ref rr, Bounds); break;
                case OpCode.Rpc: RpcMsg.Read(ref rr, Bounds); break;
                case OpCode.Instantiate: InstantiateMsg.Read(ref rr, Bounds); break;
                case OpCode.SetNickname: SetNicknameMsg.Read(ref rr, Bounds); break;
            }
        });
    }
}
