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
/// that thread: LiteNetLib events are polled there, then <see cref="Tick"/> runs.
/// </summary>
public abstract class ServerEndpoint : IDisposable
{
    protected readonly NetManager Manager;
    protected readonly EventBasedNetListener Listener = new();
    protected readonly ServerClock Clock;
    protected readonly ServerLimits Limits;
    /// <summary>Where this endpoint logs.</summary>
    protected internal readonly NetLog Log;
    /// <summary>Where lines caused by outsiders go: rate-limited per kind and source.</summary>
    protected internal readonly LimitedLog OutsideLog;
    private readonly AdmissionPolicy _admission;
    private readonly InboundGuard _guard;
    private Thread? _thread;
    private volatile bool _running;
    private readonly string _role;
    private long _lastAdmissionCheck;

    /// <summary>Peers dropped for staying silent after connecting.</summary>
    public int SilentDropped { get; private set; }
    /// <summary>Connection requests refused by the per-address and reserve bounds.</summary>
    public int AdmissionRefused { get; private set; }
    /// <summary>Peers cut off for a message over the size limit while it was still arriving.</summary>
    public long OversizedMessages => _guard.Oversized;
    /// <summary>Datagrams that were no transport packet at all.</summary>
    public long BadDatagrams => _guard.BadDatagrams;
    /// <summary>Outside-caused lines counted instead of written.</summary>
    public long SuppressedLogLines => OutsideLog.Suppressed;

    public int Port => Manager.LocalPort;

    /// <summary>Datagrams and bytes this endpoint's transport sent and received so far (any thread; counted by the transport).</summary>
    public TransportTotals Traffic => new(Manager.Statistics.PacketsSent, Manager.Statistics.BytesSent,
        Manager.Statistics.PacketsReceived, Manager.Statistics.BytesReceived);

    protected ServerEndpoint(string role, ServerClock clock, ServerLimits limits, NetLog? log)
    {
        Log = log ?? new NetLog();
        _role = role;
        Clock = clock;
        Limits = limits;
        TransportLog.Install();
        OutsideLog = new LimitedLog(Log, limits.LogLinesPerWindow, limits.LogWindowMs);
        _admission = new AdmissionPolicy(limits);
        _guard = new InboundGuard(OutsideLog, role, () => clock.NowMs, limits.MaxPacketBytes);
        Manager = new NetManager(Listener, _guard)
        {
            UpdateTime = 1,
            UnconnectedMessagesEnabled = true,
            DisconnectTimeout = limits.DisconnectTimeoutMs,
            ChannelsCount = 2,
            AutoRecycle = true,
            // a relaying server has thousands of packets in flight; the default pool of 1000 leaves most to the collector
            PacketPoolSize = 16384,
            // the transport refuses to hold a reassembly larger than a message may be
            MaxFragmentsCount = (ushort)Math.Min(_guard.MaxFragments, ushort.MaxValue),
            EnableStatistics = true,
        };
        Listener.ConnectionRequestEvent += OnConnectionRequestSafe;
        Listener.PeerConnectedEvent += p => Guard(() => OnPeerConnected(p));
        Listener.PeerDisconnectedEvent += (p, info) => { _admission.Gone(p); Guard(() => OnPeerDisconnected(p, info)); };
        Listener.NetworkReceiveEvent += OnReceive;
        Listener.NetworkReceiveUnconnectedEvent += OnUnconnected;
        Listener.NetworkErrorEvent += (ep, err) =>
            OutsideLog.Warn("network error " + err, ep?.Address.ToString() ?? "?", $"{_role}: network error {err} from {ep}", Clock.NowMs);
    }

    /// <summary>Binds the endpoint. Loopback-only unless <paramref name="allInterfaces"/>.</summary>
    public void Start(int port, bool allInterfaces) => Start(port, allInterfaces ? IPAddress.Any : IPAddress.Loopback);

    /// <summary>
    /// Binds the endpoint to one address: <see cref="IPAddress.Loopback"/> and <see cref="IPAddress.Any"/> also take
    /// their IPv6 twin; any other address is used alone.
    /// </summary>
    public void Start(int port, IPAddress address)
    {
        bool ok;
        if (address.Equals(IPAddress.Any) || address.Equals(IPAddress.Loopback))
        {
            var v6 = address.Equals(IPAddress.Any) ? IPAddress.IPv6Any : IPAddress.IPv6Loopback;
            ok = Manager.Start(address, v6, port);
            if (!ok)
            {
                // Hosts without IPv6 still serve on IPv4.
                Manager.IPv6Enabled = false;
                ok = Manager.Start(address, v6, port);
            }
        }
        else if (address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            Manager.IPv6Enabled = true;
            ok = Manager.Start(IPAddress.Loopback, address, port);
        }
        else
        {
            Manager.IPv6Enabled = false;
            ok = Manager.Start(address, IPAddress.IPv6Loopback, port);
        }
        if (!ok) throw new SocketException((int)SocketError.AddressAlreadyInUse);
        BoundAddress = address;
        _running = true;
        _thread = new Thread(Loop) { IsBackground = true, Name = "Brinemaw." + _role };
        _thread.Start();
        Log.Info($"{_role} listening on {Describe(address)} UDP port {Port}");
    }

    /// <summary>The address given to <see cref="Start(int, IPAddress)"/>; null before it.</summary>
    public IPAddress? BoundAddress { get; private set; }

    internal static string Describe(IPAddress address) =>
        address.Equals(IPAddress.Any) ? "all interfaces" : address.Equals(IPAddress.Loopback) ? "loopback" : address.ToString();

    private void Loop()
    {
        long lastTick = 0;
        var faults = new RepeatedFault(Log, _role);
        while (_running)
        {
            try
            {
                Manager.PollEvents();
                CutOffOversized();
                AfterPoll();
                long now = Clock.NowMs;
                if (now - lastTick >= 20) { lastTick = now; Tick(now); }
                if (now - _lastAdmissionCheck >= 100) { _lastAdmissionCheck = now; DropSilent(now); OutsideLog.Flush(now); }
                // what was just relayed goes out now rather than at the transport's next timed update
                Manager.TriggerUpdate();
                faults.Clean(now);
            }
            catch (Exception e)
            {
                faults.Fault(e, Clock.NowMs);
            }
            Thread.Sleep(1);
        }
    }

    public virtual void Dispose()
    {
        _running = false;
        _thread?.Join(2000);
        Manager.DisconnectAll([(byte)DisconnectCause.DisconnectByServerLogic]);
        Manager.Stop(true);
    }

    /// <summary>Stops without telling the peers, as a crashed or unplugged server would.</summary>
    internal void Kill()
    {
        _running = false;
        _thread?.Join(2000);
        Manager.Stop(false);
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
            Manager.DisconnectPeer(peer, [(byte)DisconnectCause.DisconnectByServerLogic]);
        }
    }

    private void CutOffOversized()
    {
        while (_guard.ToDrop.TryDequeue(out var ep))
        {
            var peer = FindPeer(ep);
            if (peer != null && peer.ConnectionState == ConnectionState.Connected)
                Drop(peer, "message over the size limit", DisconnectCause.DisconnectByServerLogic);
        }
    }

    private NetPeer? FindPeer(System.Net.IPEndPoint ep)
    {
        foreach (var p in Manager)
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
            var verdict = _admission.Check(address, Manager.ConnectedPeersCount, IsReturning(hs));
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
        Manager.DisconnectPeer(peer, [(byte)cause]);
    }

    private void OnUnconnected(IPEndPoint ep, NetPacketReader reader, UnconnectedMessageType type)
    {
        try
        {
            if (RegionPingMsg.Read(reader.GetRemainingBytesSpan()) is not { IsPong: false } ping) return;
            var w = new WireWriter(16);
            new RegionPingMsg(true, ping.Stamp).Write(w);
            Manager.SendUnconnectedMessage(w.ToArray(), ep);
        }
        catch (WireFormatException) { /* stray datagram: ignore */ }
    }
}
