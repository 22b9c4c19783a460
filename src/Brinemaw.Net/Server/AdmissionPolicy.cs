using System.Net;

namespace Brinemaw.Net.Server;

public enum Admission
{
    Accept,
    /// <summary>The address already holds its share of connected peers.</summary>
    AddressFull,
    /// <summary>The address already has its share of peers that connected and have not spoken yet.</summary>
    AddressPending,
    /// <summary>The server is full (for newcomers: only the places kept for returning members are left).</summary>
    ServerFull,
}

/// <summary>
/// Who may connect: a bounded number of peers, and of not-yet-spoken ones, per source address; newcomers stop
/// short of the peer limit so members of existing rooms can always come back; a peer that connects and says
/// nothing within the handshake time is dropped. One captured connection request replayed from thousands of
/// ports thus holds a handful of places for a few seconds instead of the whole server.
/// Touched only on its endpoint's service thread.
/// </summary>
public sealed class AdmissionPolicy
{
    private sealed class Entry
    {
        public required IPAddress Address;
        public long Since;
        public bool Pending = true;
    }

    private sealed class Counts
    {
        public int Peers, Pending;
    }

    private readonly ServerLimits _limits;
    private readonly Dictionary<object, Entry> _peers = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<IPAddress, Counts> _byAddress = new();

    public AdmissionPolicy(ServerLimits limits) => _limits = limits;

    /// <summary>Peers admitted and not yet gone.</summary>
    public int Count => _peers.Count;
    public int PendingCount { get; private set; }

    /// <param name="connected">peers the endpoint holds now</param>
    /// <param name="returning">the request comes from a member of an existing room</param>
    public Admission Check(IPAddress address, int connected, bool returning)
    {
        if (connected >= _limits.MaxPeers) return Admission.ServerFull;
        if (!returning && connected >= _limits.MaxPeers - Math.Min(_limits.ReservedPeersForRejoin, _limits.MaxPeers / 2)) return Admission.ServerFull;
        if (_byAddress.TryGetValue(Normal(address), out var c))
        {
            if (c.Peers >= _limits.MaxPeersPerAddress) return Admission.AddressFull;
            if (c.Pending >= _limits.MaxPendingPerAddress) return Admission.AddressPending;
        }
        return Admission.Accept;
    }

    public void Admitted(object peer, IPAddress address, long nowMs)
    {
        address = Normal(address);
        if (_peers.ContainsKey(peer)) return;
        _peers[peer] = new Entry { Address = address, Since = nowMs };
        if (!_byAddress.TryGetValue(address, out var c)) _byAddress[address] = c = new Counts();
        c.Peers++;
        c.Pending++;
        PendingCount++;
    }

    /// <summary>The peer sent its first message: it is a client, not a replayed request.</summary>
    public void Spoke(object peer)
    {
        if (!_peers.TryGetValue(peer, out var e) || !e.Pending) return;
        e.Pending = false;
        _byAddress[e.Address].Pending--;
        PendingCount--;
    }

    public void Gone(object peer)
    {
        if (!_peers.Remove(peer, out var e)) return;
        var c = _byAddress[e.Address];
        c.Peers--;
        if (e.Pending) { c.Pending--; PendingCount--; }
        if (c.Peers == 0) _byAddress.Remove(e.Address);
    }

    /// <summary>Peers still silent after the handshake time.</summary>
    public List<object> Overdue(long nowMs)
    {
        var late = new List<object>();
        if (PendingCount == 0) return late;
        foreach (var (peer, e) in _peers)
            if (e.Pending && nowMs - e.Since >= _limits.HandshakeTimeoutMs) late.Add(peer);
        return late;
    }

    /// <summary>An IPv4 peer reached over an IPv6 socket counts as its IPv4 address.</summary>
    private static IPAddress Normal(IPAddress a) => a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a;
}
