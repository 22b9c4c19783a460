/*
 * Puts the server under abuse from outside and checks that honest clients are still served. The
 * floods use plain UDP sockets and RawPeer, which go round the normal client, while clients from
 * Loopback play the honest side. Server counters such as AdmissionRefused, OversizedMessages and
 * BadDatagrams show when an attack has taken hold, so the tests wait on them instead of on fixed
 * times. The last test drives LimitedLog alone with times it passes in, which makes the count of
 * written and suppressed lines exact.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Brinemaw.Net.Protocol;
using Brinemaw.Net.Server;
using LiteNetLib;
using static Brinemaw.Net.Tests.MatchmakingTests;

namespace Brinemaw.Net.Tests;

/// <summary>What a stranger can do to the server from outside: connection floods, huge messages, log floods.</summary>
[Collection(HeavyTraffic.Name)]
public class FloodTests
{
    /// <summary>The raw connection request a client sends first, as an attacker would capture it.</summary>
    private static byte[] CaptureConnectionRequest(string userId)
    {
        // The trap is a bare socket that never answers. The transport sends its connection request
        // there, and the first datagram received is that request, byte for byte. If none comes
        // within 10 seconds, Receive throws.
        using var trap = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var listener = new EventBasedNetListener();
        var net = new NetManager(listener) { UpdateTime = 1 };
        net.Start();
        try
        {
            var w = new WireWriter();
            new HandshakeMsg(new Client.RoomClientSettings().GameVersion, userId, "flood").Write(w);
            net.Connect(new IPEndPoint(IPAddress.Loopback, ((IPEndPoint)trap.Client.LocalEndPoint!).Port), w.Span);
            var from = new IPEndPoint(IPAddress.Any, 0);
            trap.Client.ReceiveTimeout = 10_000;
            return trap.Receive(ref from);
        }
        finally { net.Stop(); }
    }

    /// <summary>Sends the datagram once from each of <paramref name="ports"/> fresh source ports of <paramref name="from"/>.</summary>
    private static List<UdpClient> Replay(byte[] datagram, IPAddress from, int ports, int targetPort)
    {
        // The sockets stay open and go back to the caller, who must dispose them. Open sockets
        // hold their ports, so the sources stay distinct and can send again.
        var sockets = new List<UdpClient>(ports);
        var target = new IPEndPoint(IPAddress.Loopback, targetPort);
        for (int i = 0; i < ports; i++)
        {
            var s = new UdpClient(new IPEndPoint(from, 0));
            s.Send(datagram, datagram.Length, target);
            sockets.Add(s);
        }
        return sockets;
    }

    // A second loopback address stands for the attacker's machine.
    private static readonly IPAddress Attacker = IPAddress.Parse("127.0.0.2");

    [Fact]
    public void Replayed_connection_request_from_many_ports_does_not_lock_out_a_new_player()
    {
        // Far fewer places than the 1000 flooding ports, so without a limit per address the flood
        // alone could fill the server. The short handshake time lets silent peers be dropped while
        // the test runs.
        var limits = new ServerLimits { MaxPeers = 300, HandshakeTimeoutMs = 1000 };
        using var lb = new Loopback(new RoomServiceConfig { Limits = limits });
        var (a, _) = lb.Connected("a");
        InRoom(lb, a, "r", GameRoom(1));
        var request = CaptureConnectionRequest("replayed");
        var sockets = Replay(request, Attacker, 1000, lb.Region.Port);
        // the flood goes on while the new player connects: every port sends the request again and again
        using var stop = new CancellationTokenSource();
        var target = new IPEndPoint(IPAddress.Loopback, lb.Region.Port);
        var flood = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                foreach (var s in sockets) s.Send(request, request.Length, target);
                Thread.Sleep(20);
            }
        });
        try
        {
            // Refusals begin once the attacker's address has used up its pending share, so 500 of
            // them show that the limit is already at work when b connects.
            lb.Until(() => lb.Region.AdmissionRefused >= 500, what: "the flood under way");
            var (b, _) = lb.Connected("b");
            InRoom(lb, b, "r");
            // the replayed peers never speak: they are dropped within the handshake time
            lb.Until(() => lb.Region.SilentDropped >= limits.MaxPendingPerAddress, what: "silent peers dropped");
            // The two players, plus at most one address's share of peers that have not yet spoken.
            Assert.True(lb.Region.Stats.PlayersOnline <= 2 + limits.MaxPendingPerAddress);
        }
        finally
        {
            // The order matters: the flood task sends through these sockets, so it has to be
            // stopped and finished before they are disposed, or its Send would throw.
            stop.Cancel();
            flood.Wait();
            sockets.ForEach(s => s.Dispose());
        }
    }

    [Fact]
    public void Places_kept_for_rejoining_let_a_room_member_back_when_newcomers_are_refused()
    {
        // five places, two kept for returning members: newcomers get three
        var limits = new ServerLimits { MaxPeers = 5, ReservedPeersForRejoin = 2 };
        using var lb = new Loopback(new RoomServiceConfig { Limits = limits });
        var (a, _) = lb.Connected("a");
        var (b, _) = lb.Connected("b");
        InRoom(lb, a, "r", GameRoom(1));
        InRoom(lb, b, "r");
        // c takes the third and last place open to newcomers. The next one is refused as if the
        // server were full, though two of the five places are empty.
        var (c, _) = lb.Connected("c");
        var (late, rl) = lb.NewClient("late");
        Assert.True(late.ConnectUsingSettings());
        lb.Until(() => rl.Cause != null, what: "a newcomer refused");
        Assert.Equal(DisconnectCause.MaxCcuReached, rl.Cause);

        string userB = b.Settings.UserId;
        b.Dispose(); // b's place in the room is kept
        lb.Until(() => lb.Region.Stats.PlayersOnline == 2, what: "b gone");
        // With x in, the newcomers' three places are full again, so b can return only through the
        // reserve.
        var x = new RawPeer(lb.Region.Port, userId: "x"); // a newcomer takes the free place
        // A new client with b's old user id, which is what ties it to the place kept in the room.
        // The id was read before b was disposed.
        var (b2, _) = lb.NewClient("b", s => s.UserId = userB);
        try
        {
            lb.Until(() => { x.Poll(); return x.Connected; }, what: "newcomer x in");
            Assert.True(b2.ConnectUsingSettings());
            lb.Until(() => b2.IsConnectedAndReady, what: "b back over the reserve");
            Assert.True(b2.RejoinRoom("r"));
            lb.Until(() => b2.InRoom, what: "b rejoined");
        }
        finally { x.Dispose(); }
    }

    [Fact]
    public void An_oversized_fragmented_message_cuts_its_sender_off_as_it_arrives()
    {
        using var lb = new Loopback();
        var (a, ra) = lb.Connected("a");
        var (b, _) = lb.Connected("b");
        InRoom(lb, a, "r", GameRoom(1));
        InRoom(lb, b, "r");
        var view = b.Instantiate("Fish", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)!;
        long idle = SettledHeap();

        var big = new byte[4 << 20];
        big[0] = (byte)OpCode.TimeRequest;
        // 4,194,304 / 1014 gives 4136 fragments, so a sender must be cut off before it has sent
        // 1034 packets.
        int fragments = big.Length / 1014;
        // Statistics must be on for PacketsSent to be counted.
        var abusers = Enumerable.Range(0, 8).Select(i => new RawPeer(lb.Region.Port, userId: "big" + i, statistics: true)).ToList();
        try
        {
            lb.Until(() => { abusers.ForEach(p => p.Poll()); return abusers.All(p => p.Connected); }, what: "abusers connected");
            foreach (var p in abusers) p.Send(big);
            lb.Until(() => { abusers.ForEach(p => p.Poll()); return abusers.All(p => p.Disconnected); }, what: "abusers cut off");
            Assert.True(lb.Region.OversizedMessages >= abusers.Count);
            // cut off at the start of the message, not once it was whole
            foreach (var p in abusers) Assert.True(p.PacketsSent < fragments / 4, $"{p.PacketsSent} of {fragments} fragments sent before the cut");
        }
        finally { abusers.ForEach(p => p.Dispose()); }
        // Drops the test's own hold on the peers and the 4 MB array, which would otherwise count
        // as heap growth in the measurement below.
        abusers.Clear();
        big = null;

        b.Rpc(view, "after", RpcTarget.Others);
        lb.Until(() => ra.Calls.Any(c => c.Name == "after"), what: "honest clients still served");
        long after = SettledHeap();
        // Eight messages of 4 MB held whole would be 32 MB, so growth under 16 MB shows that they
        // were not buffered.
        Assert.True(after - idle < 16 << 20, $"heap {idle >> 20} MB before, {after >> 20} MB after the abuse");
    }

    /// <summary>
    /// The first collection finds objects with finalizers, the wait lets those run, and the last
    /// collection frees what they held. Without these steps garbage would blur the comparison of
    /// two readings.
    /// </summary>
    private static long SettledHeap()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    [Fact]
    public void Junk_datagrams_cost_a_few_lines_naming_their_source_and_how_many_were_left_out()
    {
        // A concurrent queue, because the server may log from its own thread while the test reads
        // the lines.
        var lines = new ConcurrentQueue<string>();
        var log = new NetLog((_, m) => lines.Enqueue(m));
        var config = new RoomServiceConfig { Log = log, Limits = new ServerLimits { LogLinesPerWindow = 3, LogWindowMs = 500 } };
        using var lb = new Loopback(config);
        log.MinLevel = NetLogLevel.Info;
        var (a, _) = lb.Connected("a");
        // Lines from start-up and from a's connection are skipped later, so only those logged
        // after this point count.
        int before = lines.Count;

        using var junk = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        // A fixed seed sends the same junk on each run.
        var rng = new Random(7);
        var target = new IPEndPoint(IPAddress.Loopback, lb.Region.Port);
        for (int i = 0; i < 5000; i++)
        {
            var d = new byte[rng.Next(1, 200)];
            rng.NextBytes(d);
            d[0] = (byte)(20 + rng.Next(12)); // no transport packet kind
            junk.Send(d, d.Length, target);
        }
        // UDP may drop datagrams under such a burst, so 4000 of the 5000 are enough. The
        // suppressed lines are checked against 3900 for the same reason, less the few that were
        // written.
        lb.Until(() => lb.Region.BadDatagrams >= 4000 && lines.Any(l => l.Contains("not written")), what: "the flood counted");
        var logged = lines.Skip(before).ToList();
        Assert.True(logged.Count < 20, $"{logged.Count} lines:\n" + string.Join("\n", logged.Take(30)));
        var summary = logged.First(l => l.Contains("not written"));
        Assert.Contains("127.0.0.1", summary);
        Assert.Contains("more \"not a transport packet\" lines", summary);
        Assert.True(lb.Region.SuppressedLogLines >= 3900);
        // After the flood, a must still be able to create and enter a room.
        InRoom(lb, a, "r", GameRoom(1));
    }

    [Fact]
    public void Each_kind_of_line_from_one_source_is_written_a_few_times_per_window()
    {
        var lines = new List<string>();
        // The limit is kept per kind and source together. Of ten "bad" lines from the first
        // address 2 are written and 8 held back, of three from the second 2 and 1, and "other"
        // starts its own count: 9 suppressed in all.
        var limited = new LimitedLog(new NetLog((_, m) => lines.Add(m)), linesPerWindow: 2, windowMs: 1000);
        for (int i = 0; i < 10; i++) limited.Warn("bad", "10.0.0.1", "bad from 10.0.0.1", nowMs: i);
        for (int i = 0; i < 3; i++) limited.Warn("bad", "10.0.0.2", "bad from 10.0.0.2", nowMs: i);
        limited.Warn("other", "10.0.0.1", "other from 10.0.0.1", nowMs: 5);
        Assert.Equal(["bad from 10.0.0.1", "bad from 10.0.0.1", "bad from 10.0.0.2", "bad from 10.0.0.2", "other from 10.0.0.1"], lines);
        // 1500 lies past the end of the 1000 ms window, so the flush reports what was held back,
        // one summary per kind and source.
        limited.Flush(nowMs: 1500);
        Assert.Contains("8 more \"bad\" lines from 10.0.0.1 in 1 s not written", lines);
        Assert.Contains("1 more \"bad\" lines from 10.0.0.2 in 1 s not written", lines);
        Assert.Equal(9, limited.Suppressed);
        // a new window writes again
        limited.Warn("bad", "10.0.0.1", "bad again", nowMs: 1600);
        Assert.Equal("bad again", lines[^1]);
    }
}
