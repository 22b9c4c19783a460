using System.Net;
using System.Net.Sockets;
using Brinemaw.Net.Protocol;
using LiteNetLib;

namespace Brinemaw.Net.Server;

/// <summary>What a transport has carried: datagrams and bytes, each way.</summary>
public readonly record struct TransportTotals(long DatagramsSent, long BytesSent, long DatagramsReceived, long BytesReceived)
{
    public static TransportTotals operator +(TransportTotals a, TransportTotals b) =>
        new(a.DatagramsSent + b.DatagramsSent, a.BytesSent + b.BytesSent, a.DatagramsReceived + b.DatagramsReceived, a.BytesReceived + b.BytesReceived);
    public static TransportTotals operator -(TransportTotals a, TransportTotals b) =>
        new(a.DatagramsSent - b.DatagramsSent, a.BytesSent - b.BytesSent, a.DatagramsReceived - b.DatagramsReceived, a.BytesReceived - b.BytesReceived);
    public long Datagrams => DatagramsSent + DatagramsReceived;
    public long Bytes => BytesSent + BytesReceived;
}


/// <summary>
/// One listening UDP endpoint with its own service thread. All server state of a subclass is touched only on
/// that thread: it sleeps until a transport hands it an event (or another thread some work, or a tick is due),
/// handles what came, then has the transports send what that caused at once, then runs <see cref="Tick"/> when due.
/// The endpoint may listen through several transports (sockets sharing one port, each with the transport's own
/// receive and send threads), so no single transport thread caps how many peers it serves; the kernel keeps each
/// client's datagrams on one of them. Every transport's events are polled by the one service thread, so what
/// subclasses see is the same as with one transport: one order of events, one owner of all state.
/// </summary>
public abstract class ServerEndpoint : IDisposable
{
    /// <summary>One socket of the endpoint with the transport's threads behind it and its own inbound check.</summary>
    private sealed class Transport
    {
        public required QueuedNetManager Manager;
        public required InboundGuard Guard;
    }

    private readonly Transport[] _transports;
    private readonly Doorbell _doorbell = new();
    protected readonly ServerClock Clock;
    protected readonly ServerLimits Limits;
    /// <summary>Where this endpoint logs.</summary>
    protected internal readonly NetLog Log;
    /// <summary>Where lines caused by outsiders go: rate-limited per kind and source.</summary>
    protected internal readonly LimitedLog OutsideLog;
    private readonly AdmissionPolicy _admission;
    private Thread? _thread;
    private volatile bool _running;
    private readonly string _role;
    private long _lastAdmissionCheck;

    /// <summary>Peers dropped for staying silent after connecting.</summary>
    public int SilentDropped { get; private set; }
    /// <summary>Connection requests refused by the per-address and reserve bounds.</summary>
    public int AdmissionRefused { get; private set; }
    /// <summary>Peers cut off for a message over the size limit while it was still arriving.</summary>
    public long OversizedMessages => _transports.Sum(t => t.Guard.Oversized);
    /// <summary>Datagrams that were no transport packet at all.</summary>
    public long BadDatagrams => _transports.Sum(t => t.Guard.BadDatagrams);
    /// <summary>Outside-caused lines counted instead of written.</summary>
    public long SuppressedLogLines => OutsideLog.Suppressed;

    public int Port => _transports[0].Manager.LocalPort;

    /// <summary>How many transports (sockets and their threads) the endpoint listens through.</summary>
    public int Transports => _transports.Length;

    /// <summary>Peers connected over all transports (any thread).</summary>
    public int ConnectedPeers
    {
        get { int n = 0; foreach (var t in _transports) n += t.Manager.ConnectedPeersCount; return n; }
    }

    /// <summary>Peers connected over each transport (any thread).</summary>
    public int[] PeersPerTransport => _transports.Select(t => t.Manager.ConnectedPeersCount).ToArray();

    /// <summary>Datagrams and bytes this endpoint's transports sent and received so far (any thread; counted by the transport).</summary>
    public TransportTotals Traffic
    {
        get
        {
            var sum = new TransportTotals();
            foreach (var t in _transports)
                sum += new TransportTotals(t.Manager.Statistics.PacketsSent, t.Manager.Statistics.BytesSent,
                    t.Manager.Statistics.PacketsReceived, t.Manager.Statistics.BytesReceived);
            return sum;
        }
    }

    /// <summary>Whether this system lets several sockets share a UDP port and spreads clients over them (Linux's SO_REUSEPORT).</summary>
    public static bool CanSharePort => OperatingSystem.IsLinux();

    /// <param name="transports">sockets to listen through on the endpoint's port; more than one only where <see cref="CanSharePort"/></param>
    protected ServerEndpoint(string role, ServerClock clock, ServerLimits limits, NetLog? log, int transports = 1)
    {
        Log = log ?? new NetLog();
        _role = role;
        Clock = clock;
        Limits = limits;
        TransportLog.Install();
        OutsideLog = new LimitedLog(Log, limits.LogLinesPerWindow, limits.LogWindowMs);
        _admission = new AdmissionPolicy(limits);
        if (transports > 1 && !CanSharePort)
        {
            Log.Warn($"{role}: this system cannot spread one UDP port over several sockets; listening through one transport instead of {transports}");
            transports = 1;
        }
        _transports = new Transport[Math.Max(1, transports)];
        for (int i = 0; i < _transports.Length; i++) _transports[i] = NewTransport(shared: _transports.Length > 1);
    }

    private Transport NewTransport(bool shared)
    {
        var listener = new EventBasedNetListener();
        var guard = new InboundGuard(OutsideLog, _role, () => Clock.NowMs, Limits.MaxPacketBytes, _doorbell.Ring);
        var manager = new QueuedNetManager(listener, guard, _doorbell)
        {
            // What the service thread sends goes out when it asks (after each pass over what arrived); the
            // transport's own timer only paces what it does by itself (resends, pings, timeouts), so an idle
            // endpoint sleeps.
            UpdateTime = TransportUpdateMs,
            UnconnectedMessagesEnabled = true,
            DisconnectTimeout = Limits.DisconnectTimeoutMs,
            ChannelsCount = 2,
            AutoRecycle = true,
            // a relaying server has thousands of packets in flight; the default pool of 1000 leaves most to the collector
            PacketPoolSize = 16384,
            // the transport refuses to hold a reassembly larger than a message may be
            MaxFragmentsCount = (ushort)Math.Min(guard.MaxFragments, ushort.MaxValue),
            EnableStatistics = true,
            // on Linux this also sets SO_REUSEPORT: the sockets of one endpoint share its port
            ReuseAddress = shared,
        };
        listener.ConnectionRequestEvent += OnConnectionRequestSafe;
        listener.PeerConnectedEvent += p => Guard(() => OnPeerConnected(p));
        listener.PeerDisconnectedEvent += (p, info) => { _admission.Gone(p); Guard(() => OnPeerDisconnected(p, info)); };
        listener.NetworkReceiveEvent += OnReceive;
        listener.NetworkReceiveUnconnectedEvent += (ep, reader, type) => OnUnconnected(manager, ep, reader);
        listener.NetworkErrorEvent += (ep, err) =>
            OutsideLog.Warn("network error " + err, ep?.Address.ToString() ?? "?", $"{_role}: network error {err} from {ep}", Clock.NowMs);
        return new Transport { Manager = manager, Guard = guard };
    }

    /// <summary>Binds the endpoint. Loopback-only unless <paramref name="allInterfaces"/>.</summary>
    public void Start(int port, bool allInterfaces) => Start(port, allInterfaces ? IPAddress.Any : IPAddress.Loopback);

    /// <summary>
    /// Binds the endpoint to one address: <see cref="IPAddress.Loopback"/> and <see cref="IPAddress.Any"/> also take
    /// their IPv6 twin; any other address is used alone.
    /// </summary>
    public void Start(int port, IPAddress address)
    {
        // Sockets sharing a port would join whatever else shares it under this user (another server, an old one
        // still running): a socket that shares nothing takes the port first, so a port in use is refused as it is
        // with one transport, and "any free port" never lands on another server's.
        if (_transports.Length > 1) port = ClaimPort(address, port);
        try
        {
            foreach (var t in _transports)
            {
                StartOne(t.Manager, port, address);
                port = t.Manager.LocalPort;
            }
        }
        catch
        {
            foreach (var t in _transports) t.Manager.Stop(false);
            throw;
        }
        BoundAddress = address;
        _running = true;
        _thread = new Thread(Loop) { IsBackground = true, Name = "Brinemaw." + _role };
        _thread.Start();
        Log.Info($"{_role} listening on {Describe(address)} UDP port {Port}" + (_transports.Length > 1 ? $" through {_transports.Length} transports" : ""));
    }

    private static void StartOne(NetManager manager, int port, IPAddress address)
    {
        bool ok;
        if (address.Equals(IPAddress.Any) || address.Equals(IPAddress.Loopback))
        {
            var v6 = address.Equals(IPAddress.Any) ? IPAddress.IPv6Any : IPAddress.IPv6Loopback;
            ok = manager.Start(address, v6, port);
            if (!ok)
            {
                // Hosts without IPv6 still serve on IPv4.
                manager.IPv6Enabled = false;
                ok = manager.Start(address, v6, port);
            }
        }
        else if (address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            manager.IPv6Enabled = true;
            ok = manager.Start(IPAddress.Loopback, address, port);
        }
        else
        {
            manager.IPv6Enabled = false;
            ok = manager.Start(address, IPAddress.IPv6Loopback, port);
        }
        if (!ok) throw new SocketException((int)SocketError.AddressAlreadyInUse);
    }

    /// <summary>The port (or, for 0, a free one) once nobody holds it; throws <see cref="SocketException"/> when someone does.</summary>
    private static int ClaimPort(IPAddress address, int port)
    {
        var family = address.AddressFamily == AddressFamily.InterNetworkV6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
        using var probe = new Socket(family, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(address, port));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>The address given to <see cref="Start(int, IPAddress)"/>; null before it.</summary>
    public IPAddress? BoundAddress { get; private set; }

    internal static string Describe(IPAddress address) =>
        address.Equals(IPAddress.Any) ? "all interfaces" : address.Equals(IPAddress.Loopback) ? "loopback" : address.ToString();

    /// <summary>How often the transport runs its own timers (resends, pings, timeouts) when nobody asks it to send.</summary>
    internal const int TransportUpdateMs = 15;
    /// <summary>How often <see cref="Tick"/> runs, and so the longest the service thread sleeps.</summary>
    internal const int TickMs = 20;
    private const int AdmissionCheckMs = 100;

    /// <summary>Wakes the service thread for work another thread queued for it.</summary>
    internal void Wake() => _doorbell.Ring();

    private void Loop()
    {
        long lastTick = 0;
        var faults = new RepeatedFault(Log, _role);
        while (_running)
        {
            try
            {
                long due = Math.Min(lastTick + TickMs, _lastAdmissionCheck + AdmissionCheckMs);
                _doorbell.Wait((int)Math.Clamp(due - Clock.NowMs, 0, TickMs));
                if (!_running) break;
                foreach (var t in _transports) t.Manager.Dispatch();
                foreach (var t in _transports) CutOffOversized(t);
                AfterPoll();
                long now = Clock.NowMs;
                if (now - lastTick >= TickMs) { lastTick = now; Tick(now); }
                if (now - _lastAdmissionCheck >= AdmissionCheckMs) { _lastAdmissionCheck = now; DropSilent(now); OutsideLog.Flush(now); }
                // what this pass sent goes out now rather than at the transport's next timed update
                foreach (var t in _transports) t.Manager.TriggerUpdate();
                faults.Clean(now);
            }
            catch (Exception e)
            {
                faults.Fault(e, Clock.NowMs);
                // a fault that recurs at once must not spin the thread
                Thread.Sleep(1);
            }
        }
    }

    public virtual void Dispose()
    {
        _running = false;
        _doorbell.Ring();
        _thread?.Join(2000);
        foreach (var t in _transports)
        {
            t.Manager.DisconnectAll([(byte)DisconnectCause.DisconnectByServerLogic]);
            t.Manager.Stop(true);
        }
    }

    /// <summary>Stops without telling the peers, as a crashed or unplugged server would.</summary>
    internal void Kill()
    {
        _running = false;
        _doorbell.Ring();
        _thread?.Join(2000);
        foreach (var t in _transports) t.Manager.Stop(false);
    }

    protected virtual void Tick(long nowMs) { }
    /// <summary>Runs after each poll of the transport's events, before what was queued is sent.</summary>
    protected virtual void AfterPoll() { }
    private protected abstract void OnAccepted(NetPeer peer, HandshakeMsg hs);
    protected virtual void OnPeerConnected(NetPeer peer) { }
    protected abstract void OnPeerDisconnected(NetPeer peer, DisconnectInfo info);
    protected abstract void OnMessage(NetPeer peer, ReadOnlyMemory<byte> data, DeliveryMethod method);
    /// <summary>True when a connection request comes from a member of an existing room, who may use the places kept for rejoining.</summary>
    private protected virtual bool IsReturning(HandshakeMsg hs) => false;
    /// <summary>Whether a peer must say something soon after connecting (every client of this endpoint does).</summary>
    protected virtual bool ExpectsFirstMessage => true;

    private void DropSilent(long now)
    {
        if (!ExpectsFirstMessage) return;
        foreach (var o in _admission.Overdue(now))
        {
            var peer = (NetPeer)o;
            _admission.Gone(peer);
            SilentDropped++;
            OutsideLog.Warn("silent peer", peer.Address.ToString(), $"{_role}: dropping peer #{peer.Id} ({peer.Address}:{peer.Port}): said nothing within {Limits.HandshakeTimeoutMs} ms of connecting", now);
            peer.Disconnect([(byte)DisconnectCause.DisconnectByServerLogic]);
        }
    }

    private void CutOffOversized(Transport t)
    {
        while (t.Guard.ToDrop.TryDequeue(out var ep))
        {
            var peer = FindPeer(t.Manager, ep);
            if (peer != null && peer.ConnectionState == ConnectionState.Connected)
                Drop(peer, "message over the size limit", DisconnectCause.DisconnectByServerLogic);
        }
    }

    private static NetPeer? FindPeer(NetManager manager, IPEndPoint ep)
    {
        foreach (var p in manager)
            if (p.Port == ep.Port && p.Address.Equals(ep.Address)) return p;
        return null;
    }

    private void Guard(Action a)
    {
        try { a(); } catch (Exception e) { Log.Error($"{_role}: {e}"); }
    }

    private void OnConnectionRequestSafe(ConnectionRequest req)
    {
        try
        {
            var r = new WireReader(req.Data.GetRemainingBytesSpan());
            if (HandshakeMsg.Read(ref r, Limits.MaxNameBytes) is not { } hs) { Reject(req, DisconnectCause.InvalidAuthentication); return; }
            if (hs.UserId.Length == 0) { Reject(req, DisconnectCause.InvalidAuthentication); return; }
            var address = req.RemoteEndPoint.Address;
            var verdict = _admission.Check(address, ConnectedPeers, IsReturning(hs));
            if (verdict != Admission.Accept)
            {
                AdmissionRefused++;
                if (OutsideLog.Take(RefusedKinds[(int)verdict], address, Clock.NowMs))
                    OutsideLog.Write(NetLogLevel.Warning, $"{_role}: refused connection from {req.RemoteEndPoint}: {verdict}");
                Reject(req, DisconnectCause.MaxCcuReached);
                return;
            }
            var peer = req.Accept();
            _admission.Admitted(peer, address, Clock.NowMs);
            OnAccepted(peer, hs);
        }
        catch (WireFormatException e)
        {
            OutsideLog.Warn("bad connection request", req.RemoteEndPoint.Address.ToString(), $"{_role}: refused connection from {req.RemoteEndPoint}: {e.Message}", Clock.NowMs);
            Reject(req, DisconnectCause.InvalidAuthentication);
        }
        catch (Exception e)
        {
            OutsideLog.Error("connection request fault " + e.GetType().Name, req.RemoteEndPoint.Address.ToString(), $"{_role}: connection request from {req.RemoteEndPoint}: {e}", Clock.NowMs);
            try { req.Reject(); } catch { }
        }
    }

    private static readonly string[] RefusedKinds = Enum.GetNames<Admission>().Select(n => "refused " + n).ToArray();

    private static void Reject(ConnectionRequest req, DisconnectCause cause) => req.Reject([(byte)cause]);

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        try
        {
            _admission.Spoke(peer);
            OnMessage(peer, reader.GetRemainingBytesMemory(), method);
        }
        catch (WireFormatException e)
        {
            Drop(peer, $"malformed packet: {e.Message}");
        }
        catch (Exception e)
        {
            OutsideLog.Error("packet fault " + e.GetType().Name, peer.Address.ToString(), $"{_role}: handling packet from #{peer.Id} ({peer.Address}:{peer.Port}): {e}", Clock.NowMs);
            Drop(peer, "packet could not be handled");
        }
    }

    /// <summary>Cuts one peer off; the rest of the server carries on.</summary>
    protected void Drop(NetPeer peer, string reason, DisconnectCause cause = DisconnectCause.DisconnectByServerLogic)
    {
        OutsideLog.Warn("dropped peer", peer.Address.ToString(), $"{_role}: dropping peer #{peer.Id} ({peer.Address}:{peer.Port}): {reason}", Clock.NowMs);
        peer.Disconnect([(byte)cause]);
    }

    private static void OnUnconnected(NetManager manager, IPEndPoint ep, NetPacketReader reader)
    {
        try
        {
            if (RegionPingMsg.Read(reader.GetRemainingBytesSpan()) is not { IsPong: false } ping) return;
            var w = new WireWriter(16);
            new RegionPingMsg(true, ping.Stamp).Write(w);
            manager.SendUnconnectedMessage(w.ToArray(), ep);
        }
        catch (WireFormatException) { /* stray datagram: ignore */ }
    }
}
