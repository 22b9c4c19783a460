using Brinemaw.Net.Protocol;
using LiteNetLib;

namespace Brinemaw.Net.Server;

/// <summary>
/// Passes a member's stream entries on to the rest of its room: only entries of views the sender controls,
/// in datagrams the smallest receiver's transport sends whole, each entry whole.
/// </summary>
internal sealed class StreamForwarder
{
    private readonly RegionContext _ctx;
    private readonly StreamEntriesBuilder _kept = new();
    private readonly StreamEntriesBuilder _chunk = new();
    private readonly WireWriter _w = new(1500);

    public StreamForwarder(RegionContext ctx) => _ctx = ctx;

    public void Forward(RegionPeer p, Room room, in StreamsMsg m)
    {
        _kept.Clear();
        foreach (var e in m.Entries)
        {
            if (room.Views.TryGetValue(e.ViewId, out var v))
            {
                if (!room.Controls(p.Actor, v)) { _ctx.Reject(p, $"stream on view {e.ViewId} it does not own"); continue; }
            }
            else if (!RegionContext.IsSceneView(e.ViewId)) continue;
            else if (p.Actor != room.MasterActor) { _ctx.Reject(p, $"stream on scene view {e.ViewId} from a non-master"); continue; }
            _kept.Add(e.ViewId, e.Fields.Span);
        }
        if (_kept.Count == 0) return;

        // One datagram must fit every receiver: the smallest unreliable limit among them decides.
        int limit = int.MaxValue;
        foreach (var mem in room.Members.Values)
            if (mem.Peer != null && mem.Actor != p.Actor) limit = Math.Min(limit, mem.Peer.Peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced));
        if (limit == int.MaxValue) return;

        double now = _ctx.Clock.Now;
        if (WireConstants.StreamsEventHeaderBytes + _kept.Bytes <= limit)
        {
            Send(room, p.Actor, new StreamsEventMsg(p.Actor, m.SendTime, now, _kept.Entries));
            return;
        }
        // Too much for one datagram: as many as it takes.
        int room4Entries = limit - WireConstants.StreamsEventHeaderBytes;
        _chunk.Clear();
        foreach (var e in _kept.Entries)
        {
            if (e.WireBytes > room4Entries)
            {
                _ctx.OutsideLog.Warn("oversized stream entry", RegionContext.Source(p), $"{_ctx.Code}: #{p.Actor} stream entry of {e.WireBytes} bytes fits no datagram of {limit}; dropped", _ctx.Clock.NowMs);
                continue;
            }
            if (_chunk.Count > 0 && _chunk.Bytes + e.WireBytes > room4Entries)
            {
                Send(room, p.Actor, new StreamsEventMsg(p.Actor, m.SendTime, now, _chunk.Entries));
                _chunk.Clear();
            }
            _chunk.Add(e.ViewId, e.Fields.Span);
        }
        if (_chunk.Count > 0) Send(room, p.Actor, new StreamsEventMsg(p.Actor, m.SendTime, now, _chunk.Entries));
    }

    private void Send(Room room, int sender, in StreamsEventMsg ev)
    {
        Message.Encode(_w, ev);
        foreach (var m in room.Members.Values)
            if (m.Peer != null && m.Actor != sender)
                m.Peer.Peer.Send(_w.Span, WireConstants.ChannelStream, DeliveryMethod.Sequenced);
    }

    /// <summary>Forwards go out as they come; nothing waits here.</summary>
    public void Flush() { }
}
