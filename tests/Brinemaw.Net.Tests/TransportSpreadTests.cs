/*
 * Runs a region whose one port is served by four transports and checks that ordering, streams,
 * limits and the handling of hostile peers hold across them. Spread starts such a region, Landed
 * finds the transport a new peer was given by comparing peer counts, and SpreadClients keeps
 * connecting until two transports are in use. Tests that need a shared port carry attributes that
 * skip them where the system can't offer it. Raw peers must be polled inside the waits, since
 * their connection state is what ends several of them.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Brinemaw.Net.Client;
using Brinemaw.Net.Protocol;
using Brinemaw.Net.Server;
using LiteNetLib;
using static Brinemaw.Net.Tests.MatchmakingTests;

namespace Brinemaw.Net.Tests;

/// <summary>
/// A region listening through several transports on one port: clients land on different ones, and the room
/// relay, the bounds and the defences behave as with one.
/// </summary>
public class TransportSpreadTests
{
    private const int Transports = 4;

    private static Loopback Spread(ServerLimits? limits = null)
    {
        var lb = new Loopback(new RoomServiceConfig { Limits = limits ?? new ServerLimits(), Regions = { new RegionConfig { Transports = Transports } } });
        // Confirms that the region really opened all four, as the tests would otherwise say
        // nothing about spreading.
        Assert.Equal(Transports, lb.Region.Transports);
        return lb;
    }

    /// <summary>Connects through <paramref name="connect"/> and tells which transport took the new peer (nothing else may connect meanwhile).</summary>
    private static int Landed(Loopback lb, Action connect)
    {
        // The landing place is the one index that grew by one: from [1, 0, 2, 0] to [1, 1, 2, 0]
        // gives 1. A peer leaving in the meantime would upset the sum as much as another one
        // joining.
        var before = lb.Region.PeersPerTransport;
        connect();
        int[] after = before;
        lb.Until(() => { after = lb.Region.PeersPerTransport; return after.Sum() == before.Sum() + 1; }, what: "the new peer counted");
        return Enumerable.Range(0, Transports).Single(i => after[i] == before[i] + 1);
    }

    /// <summary>Connected clients, at least two of them on different transports.</summary>
    private static List<(RoomClient Client, Recorder Rec, int Transport)> SpreadClients(Loopback lb, int count)
    {
        // The list can end up longer than count, because clients are added until two transports
        // are in use. Callers should rely on the list's own length.
        var clients = new List<(RoomClient, Recorder, int)>();
        // sources are spread by a hash of their port: a few more clients make one transport for all unlikely enough to retry
        for (int i = 0; clients.Count < count || clients.Select(c => c.Item3).Distinct().Count() < 2; i++)
        {
            // Bounds the retries: with a count of 5, the test fails when a 26th client would be
            // needed.
            Assert.True(i < count + 20, "every client landed on one transport");
            // Both are assigned inside the lambda, which the compiler can't see as a definite
            // assignment, hence the null placeholders.
            RoomClient c = null!; Recorder r = null!;
            int t = Landed(lb, () => (c, r) = lb.Connected("p" + i));
            clients.Add((c, r, t));
        }
        return clients;
    }

    [SharedPortFact]
    public void Calls_from_members_on_different_transports_reach_everyone_in_one_order()
    {
        using var lb = Spread();
        var members = SpreadClients(lb, 5);
        InRoom(lb, members[0].Client, "r", GameRoom(1));
        foreach (var m in members.Skip(1)) InRoom(lb, m.Client, "r");
        // two senders on different transports
        var first = members[0];
        // First can't come up empty, since SpreadClients returns only when at least two transports
        // are in use.
        var second = members.First(m => m.Transport != first.Transport);
        var views = new[] { first, second }.Select(s => s.Client.Instantiate("Fish", Vector3.Zero, Quaternion.Identity)!).ToArray();
        lb.Until(() => members.All(m => views.All(v => m.Client.GetView(v.ViewId) != null)), what: "both fish everywhere");

        const int perSender = 60;
        // Each call carries the sender's mark, 1 or 2, and its index. The short pump after every
        // tenth pair makes the calls leave in several groups, giving the two transports a chance
        // to interleave.
        for (int i = 0; i < perSender; i++)
        {
            first.Client.Rpc(views[0], "Step", RpcTarget.Others, 1, i);
            second.Client.Rpc(views[1], "Step", RpcTarget.Others, 2, i);
            if (i % 10 == 0) lb.Pump(0.002);
        }
        // Only members that sent nothing hear both senders, so they are the ones whose full
        // sequences can be compared. Each of them expects 120 calls.
        var listeners = members.Where(m => m != first && m != second).ToList();
        lb.Until(() => listeners.All(m => m.Rec.Calls.Count(c => c.Name == "Step") == 2 * perSender), what: "every call delivered");

        // Reduces each call to its sender and index, so that whole sequences compare by value.
        var heard = listeners.Select(m => m.Rec.Calls.Where(c => c.Name == "Step").Select(c => ((int)c.Args[0]!, (int)c.Args[1]!)).ToList()).ToList();
        foreach (var sequence in heard)
        {
            // each sender's calls in the order sent ...
            for (int s = 1; s <= 2; s++)
                Assert.Equal(Enumerable.Range(0, perSender), sequence.Where(e => e.Item1 == s).Select(e => e.Item2));
            // ... and every member hears the two senders interleaved the same way, wherever it is connected
            Assert.Equal(heard[0], sequence);
        }
        // and each sender hears the other's calls in order
        Assert.Equal(Enumerable.Range(0, perSender), first.Rec.Calls.Where(c => c.Name == "Step").Select(c => (int)c.Args[1]!));
        // RpcTarget.Others leaves the sender out, so its record holds just the other sender's
        // sixty calls.
        Assert.Equal(Enumerable.Range(0, perSender), second.Rec.Calls.Where(c => c.Name == "Step").Select(c => (int)c.Args[1]!));
    }

    [SharedPortFact]
    public void Streams_cross_transports_to_every_member()
    {
        using var lb = Spread();
        var members = SpreadClients(lb, 4);
        InRoom(lb, members[0].Client, "r", GameRoom(1));
        foreach (var m in members.Skip(1)) InRoom(lb, m.Client, "r");
        var owner = members[0];
        var view = owner.Client.Instantiate("Fish", Vector3.Zero, Quaternion.Identity)!;
        // The writer captures the variable, not its value, so assigning 7 below changes what later
        // updates carry.
        float x = 0;
        view.OnWriteStream = w => w.Write(new Vector3(x, 0, 0));
        // Starts at -1, a value that is never sent.
        var seen = members.Skip(1).ToDictionary(m => m.Client, _ => -1f);
        lb.Until(() => members.Skip(1).All(m => m.Client.GetView(view.ViewId) != null), what: "the fish everywhere");
        foreach (var m in members.Skip(1))
            m.Client.GetView(view.ViewId)!.OnReadStream = (r, _) => seen[m.Client] = r.Read<Vector3>().X;
        // Changed only after the handlers are attached, so a 7 can only come from an update that
        // crossed after this point.
        x = 7;
        lb.Until(() => seen.Values.All(v => v == 7), what: "the update on every member");
    }

    [SharedPortFact]
    public void Per_address_bounds_count_the_peers_of_every_transport()
    {
        // one address replays a captured request from many ports: its pending peers are bounded for the
        // region, not once per transport
        var limits = new ServerLimits { MaxPendingPerAddress = 3, HandshakeTimeoutMs = 60_000 };
        // The long handshake timeout keeps admitted peers from being dropped before they are
        // counted.
        using var lb = Spread(limits);
        // A loopback address used by these forty peers alone, so using up its allowance should not
        // touch the client that connects at the end.
        var attacker = IPAddress.Parse("127.0.0.2");
        var requests = Enumerable.Range(0, 40).Select(i => new RawPeerFrom(attacker, lb.Region.Port, "x" + i)).ToList();
        try
        {
            // Waits until each request is either accepted or refused, so that the counts below are
            // final.
            lb.Until(() => { requests.ForEach(r => r.Poll()); return requests.All(r => r.Connected || r.Disconnected); }, what: "every request answered");
            // Exactly 3 of 40 get in. A bound kept by each transport for itself could have let in
            // up to 12.
            Assert.Equal(limits.MaxPendingPerAddress, requests.Count(r => r.Connected));
            Assert.Equal(limits.MaxPendingPerAddress, lb.Region.ConnectedPeers);
            // At least 37 refusals must have been counted.
            Assert.True(lb.Region.AdmissionRefused >= requests.Count - limits.MaxPendingPerAddress);
            // someone else still gets in
            var (a, _) = lb.Connected("a");
            InRoom(lb, a, "r", GameRoom(1));
        }
        finally { requests.ForEach(r => r.Dispose()); }
    }

    [SharedPortFact]
    public void The_peer_limit_holds_for_the_region_over_all_transports()
    {
        // With no reserved places and a per-address bound well above twelve, MaxPeers alone
        // decides: four get in and eight are refused. Counted per transport, the limit would leave
        // room for sixteen.
        var limits = new ServerLimits { MaxPeers = 4, ReservedPeersForRejoin = 0, MaxPendingPerAddress = 64, HandshakeTimeoutMs = 60_000 };
        using var lb = Spread(limits);
        var peers = Enumerable.Range(0, 12).Select(i => new RawPeer(lb.Region.Port, userId: "u" + i)).ToList();
        try
        {
            lb.Until(() => { peers.ForEach(p => p.Poll()); return peers.All(p => p.Connected || p.Disconnected); }, what: "every request answered");
            Assert.Equal(limits.MaxPeers, peers.Count(p => p.Connected));
            Assert.Equal(limits.MaxPeers, lb.Region.ConnectedPeers);
        }
        finally { peers.ForEach(p => p.Dispose()); }
    }

    [SharedPortTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_port_another_program_holds_is_not_shared_but_refused(bool holderShares)
    {
        // a holder that itself shares its port (another region, or an old server still running) is no exception
        using var other = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // The option has to be set before Bind to have an effect on it.
        if (holderShares) other.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        // Port 0 lets the system choose a free port, which is read back below for the region to
        // collide with.
        other.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)other.LocalEndPoint!).Port;
        using var region = new RegionServer("eu", new ServerClock(), new ServerLimits(), new NetLog(), transports: Transports);
        // Start must fail even when the holder allows sharing. Otherwise the two would split the
        // incoming datagrams between them.
        var e = Assert.Throws<SocketException>(() => region.Start(port, IPAddress.Loopback));
        Assert.Equal(SocketError.AddressAlreadyInUse, e.SocketErrorCode);
        // and two regions asking for any free port never end up sharing one
        using var first = new RegionServer("a", new ServerClock(), new ServerLimits(), new NetLog(), transports: Transports);
        using var second = new RegionServer("b", new ServerClock(), new ServerLimits(), new NetLog(), transports: Transports);
        first.Start(0, IPAddress.Loopback);
        second.Start(0, IPAddress.Loopback);
        Assert.NotEqual(first.Port, second.Port);
    }

    /// <summary>
    /// These strings also select the branch in the test's switch, so both places must change
    /// together.
    /// </summary>
    public static TheoryData<string> HostileActs => new() { "oversized message", "malformed packet", "message flood", "not a transport packet" };

    [SharedPortTheory, MemberData(nameof(HostileActs))]
    public void A_hostile_peer_on_one_transport_leaves_the_members_on_the_others_playing(string act)
    {
        var limits = new ServerLimits { MessagesPerSecond = 200, HandshakeTimeoutMs = 60_000 };
        using var lb = Spread(limits);
        var members = SpreadClients(lb, 2);
        var a = members[0];
        // Members on different transports, so that b's calls to a have to cross from one to the
        // other.
        var b = members.First(m => m.Transport != a.Transport);
        InRoom(lb, a.Client, "r", GameRoom(1));
        InRoom(lb, b.Client, "r");
        var view = b.Client.Instantiate("Fish", Vector3.Zero, Quaternion.Identity)!;
        lb.Until(() => a.Client.GetView(view.ViewId) != null, what: "b's fish on a");

        // the hostile peer connects until it sits on a transport of its own (neither a's nor b's)
        RawPeer x = null!;
        int xTransport;
        for (int tries = 0; ; tries++)
        {
            // A transport of its own takes at least three in all, and the region has four. Forty
            // tries bound the search.
            Assert.True(tries < 40, "no transport of its own for the hostile peer");
            xTransport = Landed(lb, () => x = new RawPeer(lb.Region.Port, userId: "x"));
            lb.Until(() => { x.Poll(); return x.Connected; }, what: "x connected");
            if (xTransport != a.Transport && xTransport != b.Transport) break;
            x.Dispose();
            // The departure has to be counted before the next try, because Landed compares sums
            // and a late departure would hide the arrival. The target is the size of the whole
            // list, which may include clients beyond a and b.
            lb.Until(() => lb.Region.ConnectedPeers == members.Count, what: "x gone");
        }
        // Only the peer that was kept is disposed here. The rejected ones were disposed in the
        // loop.
        using var _ = x;
        x.Send(RawPeer.JoinRoom("r"));
        // Three are a, b and x. Any further clients from SpreadClients never join the room.
        lb.Until(() => { x.Poll(); return a.Client.CurrentRoom!.PlayerCount == 3; }, what: "x in the room");

        // b keeps talking well within the rate limit while x misbehaves
        int calls = 0;
        var lastTalk = System.Diagnostics.Stopwatch.StartNew();
        void Talk()
        {
            // At most one call in 20 ms, so about 50 a second against the limit of 200.
            if (lastTalk.ElapsedMilliseconds < 20) return;
            lastTalk.Restart();
            b.Client.Rpc(view, "real", RpcTarget.Others, calls++);
        }
        switch (act)
        {
            case "oversized message":
                x.Send(new byte[limits.MaxPacketBytes * 3]);
                break;
            case "malformed packet":
                x.Send([200]);
                break;
            case "message flood":
                var ping = RawPeer.Build(w => { w.U8((byte)OpCode.TimeRequest); w.F64(0); });
                // Twice the allowed 200 messages, sent in one go and reliably, so the excess can't
                // get lost on the way.
                for (int i = 0; i < 400; i++) x.Peer!.Send(ping, 0, DeliveryMethod.ReliableOrdered);
                break;
            case "not a transport packet":
                // A plain UDP socket, outside any connection. It keeps one source port for all its
                // datagrams.
                using (var raw = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
                    for (int i = 0; i < 2000; i++) raw.Send([0xFF, 1, 2, 3], 4, new IPEndPoint(IPAddress.Loopback, lb.Region.Port));
                break;
        }
        lb.Until(() =>
        {
            x.Poll();
            Talk();
            // Stray datagrams belong to no peer, so there is nobody to disconnect and the region's
            // counter is the sign. The other acts must cost x its connection.
            return act == "not a transport packet" ? lb.Region.BadDatagrams > 0 : x.Disconnected;
        }, what: $"the {act} dealt with");
        // One more call after the trouble is over, so the check also covers b's traffic from then
        // on.
        b.Client.Rpc(view, "real", RpcTarget.Others, calls++);
        lb.Until(() => a.Rec.Calls.Count(c => c.Name == "real") == calls, what: "every call of b's delivered to a");
        // The arguments run from 0 to calls - 1, so a lost, repeated or reordered call would show.
        Assert.Equal(Enumerable.Range(0, calls), a.Rec.Calls.Where(c => c.Name == "real").Select(c => (int)c.Args[0]!));
        Assert.True(a.Client.InRoom && b.Client.InRoom);
        Assert.Null(a.Rec.Cause);
        Assert.Null(b.Rec.Cause);
    }

    /// <summary>Runs only where several sockets can share a port.</summary>
    private sealed class SharedPortFactAttribute : FactAttribute
    {
        /// <summary>
        /// The reason is set in the constructor, so xunit reports the test as skipped and never
        /// runs its body.
        /// </summary>
        public SharedPortFactAttribute() { if (!ServerEndpoint.CanSharePort) Skip = "this system cannot spread one port over several sockets"; }
    }

    private sealed class SharedPortTheoryAttribute : TheoryAttribute
    {
        public SharedPortTheoryAttribute() { if (!ServerEndpoint.CanSharePort) Skip = "this system cannot spread one port over several sockets"; }
    }

    /// <summary>A raw connection from a chosen local address (another machine, as far as the server can tell).</summary>
    private sealed class RawPeerFrom : IDisposable
    {
        private readonly NetManager _net;
        private readonly NetPeer _peer;
        /// <summary>
        /// Set by a listener event that PollEvents raises, so it changes only during Poll.
        /// </summary>
        public bool Disconnected;

        public RawPeerFrom(IPAddress from, int port, string userId)
        {
            var listener = new EventBasedNetListener();
            listener.PeerDisconnectedEvent += (_, _) => Disconnected = true;
            // IPv6 is off, so the IPv6 address that Start asks for plays no part and the socket is
            // bound to the chosen IPv4 address. Local port 0 gives each instance a port of its
            // own.
            _net = new NetManager(listener) { UpdateTime = 1, DisconnectTimeout = 30_000, IPv6Enabled = false };
            _net.Start(from, IPAddress.IPv6Loopback, 0);
            var w = new WireWriter();
            // The handshake travels as the data of the connection request. The game version comes
            // from the default client settings, the same source ordinary clients start from.
            new HandshakeMsg(new RoomClientSettings().GameVersion, userId, "raw").Write(w);
            _peer = _net.Connect(new IPEndPoint(IPAddress.Loopback, port), w.Span)!;
        }

        public bool Connected => _peer.ConnectionState == ConnectionState.Connected;
        public void Poll() => _net.PollEvents();
        /// <summary>
        /// Passing true sends disconnect messages, so the server need not wait for a timeout to
        /// notice.
        /// </summary>
        public void Dispose() => _net.Stop(true);
    }
}
