/*
 * Turns received stream messages into batched datagrams for the other members of the sender's
 * room. Forward filters a message's entries and appends the survivors to the room's Pending as one
 * encoded section; Flush, once the tick has passed, walks the waiting rooms and lets SendTo pack
 * those sections for each connected member. A section too big for one datagram goes through
 * SendSplit instead. The writers and builders are reused between calls without a lock, so Forward
 * and Flush must not overlap.
 */
using Brinemaw.Net.Protocol;
using LiteNetLib;

namespace Brinemaw.Net.Server;

/// <summary>
/// Passes members' stream entries on to the rest of their room. Only entries of views the sender controls
/// are kept; what arrives within one server tick is gathered per room, and each receiver gets everyone
/// else's updates in as few datagrams as its transport sends whole (sections whole), instead of one datagram
/// per sender. A section too big for a receiver's datagram goes as several, each entry whole.
/// </summary>
internal sealed class StreamForwarder
{
    private sealed class Pending
    {
        public readonly WireWriter Sections = new(2048);
        /// <summary>
        /// Start and Length locate a section inside Sections, so it is encoded once and copied to
        /// each receiver. Received feeds the relay delay metric.
        /// </summary>
        public readonly List<(int Sender, int Start, int Length, long Received)> Index = new();
    }

    private readonly RegionContext _ctx;
    private readonly StreamEntriesBuilder _kept = new();
    private readonly StreamEntriesBuilder _chunk = new();
    private readonly WireWriter _w = new(1500);
    private readonly Dictionary<Room, Pending> _pending = new();
    /// <summary>
    /// Holds the same rooms as _pending; both are filled in Forward and cleared together in Flush.
    /// </summary>
    private readonly List<Room> _waiting = new();
    private readonly Stack<Pending> _spare = new();
    private long _lastFlushMs;

    public StreamForwarder(RegionContext ctx) => _ctx = ctx;

    public void Forward(RegionPeer p, Room room, in StreamsMsg m)
    {
        _kept.Clear();
        foreach (var e in m.Entries)
        {
            // A known view needs the sender's control. An unknown one passes only as a scene view
            // sent by the master; other unknown ids are skipped without a Reject.
            if (room.Views.TryGetValue(e.ViewId, out var v))
            {
                if (!room.Controls(p.Actor, v)) { _ctx.Reject(p, $"stream on view {e.ViewId} it does not own"); continue; }
            }
            else if (!RegionContext.IsSceneView(e.ViewId)) continue;
            else if (p.Actor != room.MasterActor) { _ctx.Reject(p, $"stream on scene view {e.ViewId} from a non-master"); continue; }
            _kept.Add(e.ViewId, e.Fields.Span);
        }
        // Returning here keeps a room without surviving entries out of _waiting, so Flush never
        // handles an empty Pending.
        if (_kept.Count == 0) return;
        if (!_pending.TryGetValue(room, out var pending))
        {
            _pending[room] = pending = _spare.Count > 0 ? _spare.Pop() : new Pending();
            _waiting.Add(room);
        }
        int start = pending.Sections.Length;
        StreamsBatchMsg.WriteSection(pending.Sections, p.Actor, m.SendTime, _ctx.Clock.Now, _kept.Entries);
        pending.Index.Add((p.Actor, start, pending.Sections.Length - start, _ctx.ReceivedAt));
    }

    /// <summary>Sends what the rooms gathered, once the tick (<see cref="ServerLimits.StreamTickMs"/>) is over.</summary>
    public void Flush()
    {
        if (_waiting.Count == 0) return;
        long now = _ctx.Clock.NowMs;
        // With a tick of 50 and the last flush at 1000, a call at 1030 returns and one at 1050
        // sends. A tick of 0 lets each call through.
        if (now - _lastFlushMs < _ctx.Limits.StreamTickMs) return;
        _lastFlushMs = now;
        foreach (var room in _waiting)
        {
            var pending = _pending[room];
            foreach (var m in room.Members.Values)
                if (m.Peer != null) SendTo(m.Peer.Peer, m.Actor, pending);
            long sent = System.Diagnostics.Stopwatch.GetTimestamp();
            // Counted once per section, not per receiver, against one timestamp taken after the
            // whole room was served.
            foreach (var section in pending.Index) _ctx.Metrics.Relayed(section.Received, sent);
            pending.Sections.Reset();
            pending.Index.Clear();
            _spare.Push(pending);
        }
        _pending.Clear();
        _waiting.Clear();
    }

    private void SendTo(NetPeer peer, int actor, Pending pending)
    {
        // LiteNetLib fragments only reliable deliveries, so a sequenced packet has to fit this
        // size, which can differ between peers.
        int limit = peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced);
        var all = pending.Sections.Memory;
        int count = 0;
        foreach (var (sender, start, length, _) in pending.Index)
        {
            if (sender == actor) continue;
            if (WireConstants.StreamsBatchHeaderBytes + length > limit)
            {
                SendSplit(peer, limit, all.Slice(start, length));
                continue;
            }
            // With a limit of 1000 and sections of 400, 500 and 300 bytes, the first two fill 902
            // bytes including the two header bytes; the third would pass the limit, so they are
            // sent and it opens the next datagram.
            if (count > 0 && _w.Length + length > limit)
            {
                Send(peer, count);
                count = 0;
            }
            if (count == 0)
            {
                _w.Reset();
                _w.U8((byte)OpCode.StreamsBatch);
                // Placeholder for the section count, which Send patches in at offset 1 once it is
                // known.
                _w.U8(0);
            }
            _w.Bytes(all.Span.Slice(start, length));
            count++;
        }
        if (count > 0) Send(peer, count);
    }

    private void Send(NetPeer peer, int count)
    {
        _w.Patch(1, (byte)count);
        peer.Send(_w.Span, WireConstants.ChannelStream, DeliveryMethod.Sequenced);
    }

    /// <summary>One member's section as plain stream events, each within the receiver's datagram.</summary>
    private void SendSplit(NetPeer peer, int limit, ReadOnlyMemory<byte> section)
    {
        // Reads the fields in the order Forward wrote them: actor, send time, server time,
        // entries.
        var r = new WireReader(section);
        var ev = new StreamsEventMsg(r.I32(), r.F64(), r.F64(), StreamEntries.Read(ref r, WireBounds.Client));
        int room4Entries = limit - WireConstants.StreamsEventHeaderBytes;
        _chunk.Clear();
        foreach (var e in ev.Entries)
        {
            if (e.WireBytes > room4Entries)
            {
                _ctx.OutsideLog.Warn("oversized stream entry", "actor " + ev.Sender, $"{_ctx.Code}: #{ev.Sender} stream entry of {e.WireBytes} bytes fits no datagram of {limit}; dropped", _ctx.Clock.NowMs);
                continue;
            }
            // SendEvent empties _chunk, so the entry added next starts a new event.
            if (_chunk.Count > 0 && _chunk.Bytes + e.WireBytes > room4Entries) SendEvent(peer, ev with { Entries = _chunk.Entries });
            _chunk.Add(e.ViewId, e.Fields.Span);
        }
        if (_chunk.Count > 0) SendEvent(peer, ev with { Entries = _chunk.Entries });
    }

    private void SendEvent(NetPeer peer, in StreamsEventMsg ev)
    {
        // Uses its own writer because _w may hold a half-filled batch while SendTo is splitting a
        // section. _chunk is cleared only after encoding, as the event's entries come from it.
        var w = new WireWriter(1500);
        Message.Encode(w, ev);
        peer.Send(w.Span, WireConstants.ChannelStream, DeliveryMethod.Sequenced);
        _chunk.Clear();
    }
}
