/*
 * Sends a region server what a well-behaved client would not: forbidden acts, malformed or mutated
 * packets, bad handshakes and floods. The tests check that the sender is refused, limited or
 * dropped while real clients are still served. Most build on Room, which seats two real clients
 * and one raw peer whose bytes are made by hand. They send from the raw peer, step until a server
 * counter or a disconnect shows that the packet was handled, and then look for side effects. The
 * raw peer is not in the Loopback's client list, so a wait on its state has to call Poll itself.
 */
using System.Numerics;
using Brinemaw.Net.Client;
using Brinemaw.Net.Protocol;
using Brinemaw.Net.Server;
using LiteNetLib;
using static Brinemaw.Net.Tests.MatchmakingTests;

namespace Brinemaw.Net.Tests;

public class HostileInputTests
{
    /// <summary>Master a and owner b are real clients; x is a raw member of the same room (actor 3).</summary>
    private sealed class Room : IDisposable
    {
        public readonly Loopback Lb;
        public readonly RoomClient A, B;
        public readonly Recorder RA, RB;
        public readonly RawPeer X;
        public readonly NetView BView;
        /// <summary>
        /// Actor numbers follow the join order: a is 1, b is 2, x is 3. The constructor must keep
        /// that order, since this number also picks x's block of view ids.
        /// </summary>
        public const int XActor = 3;

        public Room(ServerLimits? limits = null)
        {
            // none of these cases is about silent peers (the flood tests are): on a busy machine the raw
            // peer's first message may come late, and it must not be dropped as a silent peer for that
            var l = limits ?? new ServerLimits();
            l.HandshakeTimeoutMs = Math.Max(l.HandshakeTimeoutMs, 30_000);
            Lb = new Loopback(new RoomServiceConfig { Limits = l });
            (A, RA) = Lb.Connected("a");
            (B, RB) = Lb.Connected("b");
            InRoom(Lb, A, "r", GameRoom(1));
            InRoom(Lb, B, "r");
            BView = B.Instantiate("Fish", Vector3.Zero, Quaternion.Identity)!;
            Lb.Until(() => A.GetView(BView.ViewId) != null, what: "b's fish on a");
            X = new RawPeer(Lb.Region.Port, userId: "x");
            Lb.Until(() => { X.Poll(); return X.Connected; }, what: "x connected");
            X.Send(RawPeer.JoinRoom("r"));
            // A drop ends the wait too, so that the assertion below can report its reason at once
            // and not after the time-out.
            Lb.Until(() => { X.Poll(); return A.CurrentRoom!.PlayerCount == 3 || X.Disconnected; }, what: "x in the room");
            Assert.False(X.Disconnected, $"x was dropped before it joined: {X.LastDisconnect.Reason}");
        }

        /// <summary>a and b still talk to each other.</summary>
        public void StillServing(string tag)
        {
            var aView = A.GetView(BView.ViewId)!;
            // Calls keeps everything heard so far, so a tag used twice in one test would match the
            // older call and prove nothing.
            B.Rpc(BView, "alive" + tag, RpcTarget.Others);
            Lb.Until(() => RA.Calls.Any(c => c.Name == "alive" + tag), what: "a and b still served");
        }

        public void Dispose() { X.Dispose(); Lb.Dispose(); }
    }

    /// <summary>
    /// Each text is also a key of the switch in the test, where an unknown one throws, and a
    /// leading "stream" picks the delivery method.
    /// </summary>
    public static TheoryData<string> ForbiddenActs => new()
    {
        "stream on a view it does not own",
        "stream on a scene view as a non-master",
        "remove another player's view",
        "create a room object as a non-master",
        "create a view in another player's id block",
        "take over a fixed view",
        "load a scene as a non-master",
    };

    [Theory, MemberData(nameof(ForbiddenActs))]
    public void Each_authority_check_refuses_the_forbidden_act(string act)
    {
        using var r = new Room();
        int before = r.Lb.Region.AuthorityRejects;
        var aCopy = r.A.GetView(r.BView.ViewId)!;
        int streamsOnA = 0;
        aCopy.OnReadStream = (_, _) => streamsOnA++;
        var scene = r.A.RegisterSceneView(5);
        int sceneStreams = 0;
        r.B.RegisterSceneView(5).OnReadStream = (_, _) => sceneStreams++;

        // Ids are chosen so that finding them later on a would prove that the act went through:
        // 5000 for the room object, and 77 places into the block of actor 2, which is b's.
        byte[] packet = act switch
        {
            "stream on a view it does not own" => RawPeer.Streams(r.BView.ViewId, new Vector3(9, 9, 9)),
            "stream on a scene view as a non-master" => RawPeer.Streams(5, 1),
            "remove another player's view" => RawPeer.Destroy(r.BView.ViewId),
            "create a room object as a non-master" => RawPeer.Instantiate(5000, "Spawner", roomObject: true),
            "create a view in another player's id block" => RawPeer.Instantiate(2 * WireConstants.ViewIdsPerActor + 77, "Fake", roomObject: false),
            "take over a fixed view" => RawPeer.Transfer(r.BView.ViewId, Room.XActor),
            "load a scene as a non-master" => RawPeer.LoadScene("Evil"),
            _ => throw new ArgumentException(act),
        };
        r.X.Send(packet, act.StartsWith("stream") ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered);
        // The counter shows that the server has handled the packet. Without this wait the checks
        // below could pass merely because nothing had arrived yet.
        r.Lb.Until(() => r.Lb.Region.AuthorityRejects > before, what: "refusal");
        r.StillServing("1");

        Assert.Equal(0, streamsOnA);
        Assert.Equal(0, sceneStreams);
        Assert.NotNull(r.A.GetView(r.BView.ViewId));
        Assert.Equal(r.B.LocalActor, aCopy.OwnerActor);
        Assert.Null(r.A.GetView(5000));
        Assert.Null(r.A.GetView(2 * WireConstants.ViewIdsPerActor + 77));
        Assert.DoesNotContain("scene Evil", r.RA.Events);
        Assert.True(r.X.Connected); // refused, not cut off: a stale ownership view is no attack
        Assert.NotNull(scene);
    }

    /// <summary>
    /// The mask picks the flags that count: "close" sends 1 for open, "hide" sends 2 for visible.
    /// With 0, as in the property rows, the two false values change nothing. A null property value
    /// asks for the key's removal.
    /// </summary>
    private static byte[] SetRoomProps(Dictionary<string, object?>? props, byte mask, bool open, bool visible) =>
        RawPeer.Build(w => { w.U8((byte)OpCode.SetRoomProps); w.Props(props); w.U8(mask); w.Bool(open); w.Bool(visible); });

    public static TheoryData<string> RoomChanges => new() { "close", "hide", "change gameMode", "remove gameMode" };

    [Theory, MemberData(nameof(RoomChanges))]
    public void Only_the_master_client_changes_the_room(string change)
    {
        using var r = new Room();
        int before = r.Lb.Region.AuthorityRejects;
        byte[] packet = change switch
        {
            "close" => SetRoomProps(null, 1, open: false, visible: true),
            "hide" => SetRoomProps(null, 2, open: true, visible: false),
            "change gameMode" => SetRoomProps(new() { ["gameMode"] = 0 }, 0, false, false),
            "remove gameMode" => SetRoomProps(new() { ["gameMode"] = null }, 0, false, false),
            _ => throw new ArgumentException(change),
        };
        r.X.Send(packet);
        r.Lb.Until(() => r.Lb.Region.AuthorityRejects > before, what: "refusal");
        // a real non-master client does not even send it
        Assert.False(r.B.SetRoomOpen(false));
        r.StillServing("p");

        foreach (var c in new[] { r.A, r.B })
        {
            Assert.True(c.CurrentRoom!.IsOpen);
            Assert.True(c.CurrentRoom.IsVisible);
            Assert.Equal(1, c.CurrentRoom.CustomProperties["gameMode"]);
        }
        // A newcomer gets the room's state from the server, so this catches a change that was
        // stored there without being relayed to a and b.
        var (n, rn) = r.Lb.Connected("newcomer");
        InRoom(r.Lb, n, "r");
        Assert.Equal(1, n.CurrentRoom!.CustomProperties["gameMode"]);

        // the master still can
        r.A.SetRoomOpen(false);
        r.Lb.Until(() => !r.B.CurrentRoom!.IsOpen, what: "closed by the master");
    }

    [Fact]
    public void A_flood_of_buffered_calls_fills_only_the_flooders_share()
    {
        // three members: each may keep 60 / 2 / 3 = 10 buffered calls
        using var r = new Room(new ServerLimits { MaxBufferedPerRoom = 60 });
        // One past the start of x's own id block, so the server accepts the view and the calls
        // have something to go to.
        int xView = Room.XActor * WireConstants.ViewIdsPerActor + 1;
        r.X.Send(RawPeer.Instantiate(xView, "Fish", roomObject: false));
        r.Lb.Until(() => r.A.GetView(xView) != null, what: "x's view on a");
        for (int i = 0; i < 60; i++) r.X.Send(RawPeer.Rpc(xView, "Flood" + i, RpcTarget.OthersBuffered, i));
        // The share limits what is kept for later joiners, not what is relayed live: a hears 60
        // calls, the newcomer below gets 10.
        r.Lb.Until(() => r.RA.Calls.Count(c => c.Name.StartsWith("Flood")) == 60, what: "flood relayed");
        // Sent after x has used up its share; with one pool for the whole room these five would
        // find it full.
        for (int i = 0; i < 5; i++) r.B.Rpc(r.BView, "Honest" + i, RpcTarget.OthersBuffered, i);
        r.Lb.Until(() => r.RA.Calls.Count(c => c.Name.StartsWith("Honest")) == 5, what: "b's calls relayed");

        var (n, rn) = r.Lb.Connected("late");
        InRoom(r.Lb, n, "r");
        r.Lb.Until(() => rn.ReplayDone, what: "replay");
        Assert.Equal(5, rn.Calls.Count(c => c.Name.StartsWith("Honest")));
        Assert.Equal(10, rn.Calls.Count(c => c.Name.StartsWith("Flood")));
    }

    [Fact]
    public void A_flood_of_objects_fills_only_the_flooders_share()
    {
        // three members: each may hold 30 / 2 / 3 = 5 objects, the room 15
        using var r = new Room(new ServerLimits { MaxViewsPerRoom = 30 });
        int first = Room.XActor * WireConstants.ViewIdsPerActor + 1;
        for (int i = 0; i < 30; i++) r.X.Send(RawPeer.Instantiate(first + i, "Junk", roomObject: false));
        // 30 sent less a share of 5 leaves 25 refusals, which means the whole flood has been
        // handled.
        r.Lb.Until(() => r.Lb.Region.AuthorityRejects >= 25, what: "x's objects beyond its share refused");
        var mine = r.B.Instantiate("Fish", Vector3.Zero, Quaternion.Identity)!;
        var room = r.A.InstantiateRoomObject("Spawner", Vector3.Zero, Quaternion.Identity)!;
        r.Lb.Until(() => r.B.GetView(room.ViewId) != null && r.A.GetView(mine.ViewId) != null, what: "honest objects everywhere");
        Assert.Equal(5, r.RA.Created.Count(v => v.Template == "Junk"));
    }

    /// <summary>
    /// Each row breaks one rule. The truncated join announces five characters and brings one; the
    /// oversized stream does carry the 5000 bytes it announces, so its size is what fails and not a
    /// short packet.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "unknown operation", [200] },
        { "truncated join", [(byte)OpCode.JoinRoom, 5, 0, (byte)'a'] },
        { "trailing bytes", [(byte)OpCode.JoinLobby, 0] },
        { "bad value tag in a call", RawPeer.Build(w => { w.U8((byte)OpCode.Rpc); w.I32(1); w.Str("x"); w.U8(0); w.I32(0); w.U16(1); w.U8(250); }) },
        { "unknown call target", RawPeer.Rpc(1, "x", (RpcTarget)9) },
        { "stream larger than allowed", RawPeer.Build(w => { w.U8((byte)OpCode.Streams); w.F64(0); w.U8(1); w.I32(1); w.U16(5000); w.Bytes(new byte[5000]); }) },
        { "too many call arguments", RawPeer.Rpc(1, "x", RpcTarget.All, Enumerable.Range(0, 40).Cast<object?>().ToArray()) },
    };

    [Theory, MemberData(nameof(Malformed))]
    public void Malformed_packet_drops_only_that_peer(string why, byte[] packet)
    {
        using var r = new Room();
        r.X.Send(packet);
        r.Lb.Until(() => { r.X.Poll(); return r.X.Disconnected; }, what: $"x dropped for {why}");
        // This reason means the server closed the connection; a connection that merely went silent
        // would give a time-out.
        Assert.Equal(DisconnectReason.RemoteConnectionClose, r.X.LastDisconnect.Reason);
        r.StillServing("2");
        // Single throws if x is gone from the list, so its entry must stay and turn inactive.
        r.Lb.Until(() => r.A.CurrentRoom!.Players.Single(p => p.ActorNumber == Room.XActor).IsInactive, what: "x inactive");
    }

    [Theory]
    [InlineData("wrong magic")]
    [InlineData("wrong protocol version")]
    [InlineData("no user id")]
    [InlineData("garbage")]
    public void Bad_handshake_is_refused(string kind)
    {
        using var lb = new Loopback();
        // The first three each spoil one field and keep the rest as in a good handshake, so just
        // that check can refuse them. The garbage has three bytes, fewer than the four of the
        // leading magic number.
        byte[] hs = kind switch
        {
            "wrong magic" => RawPeer.Build(w => { w.I32(1234); w.U16(WireConstants.ProtocolVersion); w.Str("0.1.7b"); w.Str("u"); w.Str("n"); }),
            "wrong protocol version" => RawPeer.Build(w => { w.I32(unchecked((int)WireConstants.Magic)); w.U16(999); w.Str("0.1.7b"); w.Str("u"); w.Str("n"); }),
            "no user id" => RawPeer.Build(w => new HandshakeMsg("0.1.7b", "", "n").Write(w)),
            _ => [1, 2, 3],
        };
        using var raw = new RawPeer(lb.Region.Port, handshake: hs);
        lb.Until(() => { raw.Poll(); return raw.Disconnected; }, what: "refusal");
        Assert.Equal(DisconnectReason.ConnectionRejected, raw.LastDisconnect.Reason);
        lb.Connected("fine");
    }

    [Fact]
    public void Flooding_peer_is_rate_limited_then_cut_off_while_others_play_on()
    {
        using var r = new Room(new ServerLimits { MessagesPerSecond = 100 });
        // A time request is allowed for a member, so the number of messages is what gets x cut
        // off.
        var ping = RawPeer.Build(w => { w.U8((byte)OpCode.TimeRequest); w.F64(0); });
        // Reliable delivery keeps the excess from getting lost on the way: 400 messages against an
        // allowance of 100 a second.
        for (int i = 0; i < 400; i++) r.X.Peer!.Send(ping, 0, DeliveryMethod.ReliableOrdered);
        r.Lb.Until(() => { r.X.Poll(); return r.X.Disconnected; }, what: "flooder cut off");
        Assert.True(r.Lb.Region.RateLimited > 0);
        r.StillServing("3");
    }

    [Fact]
    public void Fuzzer_cannot_stop_the_server_serving_real_clients()
    {
        using var r = new Room();
        var valid = new[]
        {
            RawPeer.JoinRoom("r"), RawPeer.Streams(r.BView.ViewId, 1f, 2f), RawPeer.Rpc(r.BView.ViewId, "Hurt", RpcTarget.All, 5),
            RawPeer.Instantiate(Room.XActor * WireConstants.ViewIdsPerActor + 1, "Fish", false), RawPeer.Transfer(r.BView.ViewId, 1),
            RawPeer.Build(w => { w.U8((byte)OpCode.SetRoomProps); w.Props(new Dictionary<string, object?> { ["st"] = 1.0 }); w.U8(0); w.Bool(true); w.Bool(true); }),
        };
        // The fixed seed repeats the same random choices, but how far a run gets depends on the
        // clock.
        var rng = new Random(1234);
        var fuzzers = Enumerable.Range(0, 4).Select(i => new RawPeer(r.Lb.Region.Port, userId: "fuzz" + i)).ToList();
        r.Lb.Until(() => { fuzzers.ForEach(f => f.Poll()); return fuzzers.All(f => f.Connected); }, what: "fuzzers connected");
        int calls = 0;
        var end = DateTime.UtcNow.AddSeconds(1.5);
        while (DateTime.UtcNow < end)
        {
            foreach (var f in fuzzers)
            {
                if (!f.Connected) continue;
                byte[] p;
                if (rng.Next(3) == 0) { p = new byte[rng.Next(0, 64)]; rng.NextBytes(p); }
                else
                {
                    // Cloned so that the flips do not pile up in the templates.
                    p = (byte[])valid[rng.Next(valid.Length)].Clone();
                    // One to three flips of a single bit each: a byte of 5 with bit 1 flipped
                    // becomes 7.
                    for (int k = rng.Next(1, 4); k > 0 && p.Length > 0; k--) p[rng.Next(p.Length)] ^= (byte)(1 << rng.Next(8));
                    // A quarter are also cut to a random length, from nothing to the full packet.
                    if (rng.Next(4) == 0) p = p[..rng.Next(p.Length + 1)];
                }
                if (p.Length == 0) continue;
                f.Peer!.Send(p, 0, rng.Next(2) == 0 ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
            }
            r.B.Rpc(r.BView, "real", RpcTarget.Others, calls++);
            r.Lb.Pump(0.005);
            fuzzers.ForEach(f => f.Poll());
        }
        r.Lb.Until(() => r.RA.Calls.Count(c => c.Name == "real") == calls, what: "every real call delivered");
        // The argument is the running count, so equality with 0, 1, 2 and so on rules out loss,
        // duplicates and reordering.
        Assert.Equal(Enumerable.Range(0, calls), r.RA.Calls.Where(c => c.Name == "real").Select(c => (int)c.Args[0]!));
        // the server still takes newcomers
        var (n, _) = r.Lb.Connected("newcomer");
        InRoom(r.Lb, n, "r");
        fuzzers.ForEach(f => f.Dispose());
    }
}
