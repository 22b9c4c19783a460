/*
 * Checks that streams too large for one datagram still reach the other players, whether the
 * sending client or the server has to split them. WriteFish puts a frame number into the x of the
 * position, and Watch collects the different x values seen for each view, which is how the tests
 * tell movement from repetition. The first test streams sixty room objects from one owner and then
 * from the master after that owner leaves. The second sends hand-built packets through a raw peer,
 * one frame at a time.
 */
using System.Numerics;
using Brinemaw.Net.Client;
using Brinemaw.Net.Protocol;
using LiteNetLib;
using StreamWriter = Brinemaw.Net.Client.StreamWriter;
using static Brinemaw.Net.Tests.MatchmakingTests;

namespace Brinemaw.Net.Tests;

[Collection(HeavyTraffic.Name)]
public class StreamSplitTests
{
    /// <summary>
    /// The hand-built packet writes this count as one byte, so it can't go above 255.
    /// </summary>
    private const int ViewCount = 60;

    /// <summary>A fish's full stream: position, rotation, health, belly, bite and kill flags, score, body scale, and more vitals.</summary>
    private static void WriteFish(StreamWriter w, int frame, int id)
    {
        // Watch compares only x, so x has to differ from frame to frame.
        w.Write(new Vector3(frame, id, 0));
        w.Write(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, frame * 0.01f));
        w.Write(100 + frame % 7);
        w.Write(200);
        w.Write(frame % 2 == 0);
        w.Write(false);
        w.Write(frame * 10);
        w.Write(1.5f);
        for (int i = 0; i < 6; i++) w.Write(i * 1000 + frame);
    }

    /// <summary>Per client, the x of the last position seen of each view, and how many different ones.</summary>
    private sealed class Watch
    {
        /// <summary>
        /// A set, so receiving the same position twice does not count as movement.
        /// </summary>
        public readonly Dictionary<int, HashSet<float>> Seen = new();
        public void Attach(NetView v) => v.OnReadStream = (r, _) =>
        {
            var pos = r.Read<Vector3>();
            if (!Seen.TryGetValue(v.ViewId, out var xs)) Seen[v.ViewId] = xs = new();
            xs.Add(pos.X);
        };
        /// <summary>
        /// A view that has delivered nothing has no entry and counts as not moved. Three different
        /// positions are needed, so one lone update is not enough.
        /// </summary>
        public bool AllMoved(IEnumerable<int> ids) => ids.All(id => Seen.TryGetValue(id, out var xs) && xs.Count >= 3);
    }

    [Fact]
    public void Sixty_views_of_one_owner_move_for_everyone_and_again_after_the_master_takes_them_over()
    {
        using var lb = new Loopback();
        var (m, _) = lb.Connected("master");
        var (o, _) = lb.Connected("owner");
        var (c, _) = lb.Connected("c");
        var (d, _) = lb.Connected("d");
        InRoom(lb, m, "r", GameRoom(1));
        InRoom(lb, o, "r");
        InRoom(lb, c, "r");
        InRoom(lb, d, "r");

        // the computer fish: the room's, taken over by one player
        var ids = Enumerable.Range(0, ViewCount)
            .Select(i => m.InstantiateRoomObject("AIFish", new Vector3(i, 0, 0), Quaternion.Identity, null, OwnershipOption.Takeover)!.ViewId).ToArray();
        // The copies must exist on all clients first: the ownership requests and the handlers
        // below look them up and would fail on null.
        lb.Until(() => ids.All(id => o.GetView(id) != null && c.GetView(id) != null && d.GetView(id) != null), what: "every fish everywhere");
        foreach (int id in ids) o.RequestOwnership(o.GetView(id)!);
        lb.Until(() => ids.All(id => new[] { m, c, d }.All(x => x.GetView(id)!.OwnerActor == o.LocalActor)), what: "the owner holding all");

        // One counter per client, shared by its views, so no x repeats for that client. If its
        // sixty views are written once each per round, a view that sent 1 sends 61 next.
        var frames = new Dictionary<RoomClient, int>();
        var watches = new Dictionary<RoomClient, Watch>();
        // Handlers go on all four clients now, owner or not. The master's writers are what keep
        // the fish moving later, once it takes over.
        foreach (var x in new[] { m, o, c, d })
        {
            var watch = watches[x] = new Watch();
            foreach (int id in ids)
            {
                var v = x.GetView(id)!;
                v.OnWriteStream = w => WriteFish(w, frames[x] = frames.GetValueOrDefault(x) + 1, id);
                watch.Attach(v);
            }
        }

        // one send of all sixty is several times what one datagram holds
        var probe = new StreamWriter();
        // Measures one entry to confirm the premise: sixty entries with headers must exceed three
        // full datagrams, or the test would pass without splitting being needed.
        WriteFish(probe, 1, ids[0]);
        Assert.True(ViewCount * (WireConstants.StreamEntryHeaderBytes + EntryBytes(probe)) > 3 * o.StreamPacketLimit);

        lb.Until(() => new[] { m, c, d }.All(x => watches[x].AllMoved(ids)), 10, "every fish moving on the three others");
        Assert.True(o.IsConnected);
        // The owner must not hear its own streams back.
        Assert.Empty(watches[o].Seen);

        // the owner leaves: its fish fall back to the room, so the master streams them now
        o.LeaveRoom();
        // Owner actor 0 means the view belongs to the room, and the master then sees it as its
        // own.
        lb.Until(() => ids.All(id => m.GetView(id)!.IsMine && c.GetView(id)!.OwnerActor == 0 && d.GetView(id)!.OwnerActor == 0), what: "the master holding all");
        // The positions from the former owner already satisfy AllMoved. Unless they are cleared,
        // the next wait would end at once and prove nothing about the master.
        watches[c].Seen.Clear();
        watches[d].Seen.Clear();
        lb.Until(() => watches[c].AllMoved(ids) && watches[d].AllMoved(ids), 10, "every fish moving again from the master");
        Assert.True(m.IsConnected);
    }

    private static int EntryBytes(StreamWriter w) => w.Fields.Length;

    [Fact]
    public void The_server_splits_a_stream_packet_too_big_to_forward_in_one_datagram()
    {
        using var lb = new Loopback();
        var (a, _) = lb.Connected("a");
        var (b, _) = lb.Connected("b");
        InRoom(lb, a, "r", GameRoom(1));
        InRoom(lb, b, "r");
        // The raw peer's events are handled only when it is polled, so the waits below call Poll
        // themselves.
        using var x = new RawPeer(lb.Region.Port, userId: "x");
        lb.Until(() => { x.Poll(); return x.Connected; }, what: "x connected");
        x.Send(RawPeer.JoinRoom("r"));
        lb.Until(() => { x.Poll(); return a.CurrentRoom!.PlayerCount == 3; }, what: "x in the room");
        int actor = a.CurrentRoom!.Players.Single(p => p.NickName == "raw").ActorNumber;
        // View ids are numbered within a block belonging to the actor: actor 3 would get 3 *
        // ViewIdsPerActor + 1 up to + 60.
        var ids = Enumerable.Range(1, ViewCount).Select(i => actor * WireConstants.ViewIdsPerActor + i).ToArray();
        foreach (int id in ids) x.Send(RawPeer.Instantiate(id, "Fish", roomObject: false));
        lb.Until(() => { x.Poll(); return ids.All(id => a.GetView(id) != null && b.GetView(id) != null); }, what: "x's fish everywhere");
        var watches = new[] { new Watch(), new Watch() };
        foreach (int id in ids) { watches[0].Attach(a.GetView(id)!); watches[1].Attach(b.GetView(id)!); }

        // a client that packs by no limit: all sixty in one packet, sent reliably so the transport carries it
        for (int frame = 1; frame <= 3; frame++)
        {
            var packet = RawPeer.Build(w =>
            {
                // Packet layout: opcode, a double, the number of entries, then for each entry the
                // view id, a 16-bit body length and the body.
                w.U8((byte)OpCode.Streams); w.F64(frame); w.U8(ViewCount);
                foreach (int id in ids)
                {
                    var fields = new StreamWriter();
                    WriteFish(fields, frame, id);
                    var body = fields.Fields;
                    w.I32(id); w.U16((ushort)body.Length); w.Bytes(body);
                }
            });
            Assert.True(packet.Length > 3 * a.StreamPacketLimit);
            x.Send(packet, DeliveryMethod.ReliableOrdered);
            // Frame n adds the nth different x to each view, so waiting for n values before
            // sending the next frame shows that no frame lost an entry on either receiver.
            lb.Until(() => { x.Poll(); return watches.All(wt => ids.All(id => wt.Seen.TryGetValue(id, out var xs) && xs.Count >= frame)); },
                what: $"frame {frame} of every fish on both");
        }
        // The server split the packets without dropping their sender.
        Assert.True(x.Connected);
    }
}
