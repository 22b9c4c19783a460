using Brinemaw.Net.Protocol;
using LiteNetLib;

namespace Brinemaw.Net.Server;

/// <summary>Lists the regions (code, address) to every client that connects.</summary>
public sealed class NameServer : ServerEndpoint
{
    private readonly IReadOnlyList<RegionInfo> _regions;
    private readonly Func<IReadOnlyList<RegionInfo>>? _listed;

    /// <param name="listed">The regions to offer when they are more than this host's own (a cluster's); null offers <paramref name="regions"/>.</param>
    public NameServer(IReadOnlyList<RegionInfo> regions, ServerClock clock, ServerLimits limits, NetLog? log = null, Func<IReadOnlyList<RegionInfo>>? listed = null)
        : base("NameServer", clock, limits, log)
    {
        _regions = regions;
        _listed = listed;
    }

    private IReadOnlyList<RegionInfo> Offered()
    {
        if (_listed == null) return _regions;
        try { return _listed(); }
        catch (Exception e)
        {
            Log.Warn($"NameServer: the cluster's regions are not at hand ({e.Message}); offering this node's own");
            return _regions;
        }
    }

    private protected override void OnAccepted(NetPeer peer, HandshakeMsg hs)
    {
        var w = new WireWriter();
        Message.Encode(w, new RegionsMsg(Offered()));
        peer.Send(w.ToArray(), WireConstants.ChannelReliable, DeliveryMethod.ReliableOrdered);
    }

    protected override void OnPeerDisconnected(NetPeer peer, DisconnectInfo info) { }

    // its clients only listen, then leave; the per-address bounds still hold them
    protected override bool ExpectsFirstMessage => false;

    protected override void OnMessage(NetPeer peer, ReadOnlyMemory<byte> data, DeliveryMethod method)
    {
        // The name server expects nothing after the handshake.
        Drop(peer, "unexpected message to the name server");
    }
}
