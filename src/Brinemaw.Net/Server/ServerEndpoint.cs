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
    private Thread? _thread;
    private volatile bool _running;
    private readonly string _role;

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
        Manager = new NetManager(Listener)
        {
            UpdateTime = 1,
            UnconnectedMessagesEnabled = true,
            DisconnectTimeout = limits.DisconnectTimeoutMs,
            ChannelsCount = 2,
            AutoRecycle = true,
            // a relaying server has thousands of packets in flight; the default pool of 1000 leaves most to the collector
            PacketPoolSize = 16384,
            EnableStatistics = true,
        };
        Listener.ConnectionRequestEvent += OnConnectionRequestSafe;
        Listener.PeerConnectedEvent += p => Guard(() => OnPeerConnected(p));
        Listener.PeerDisconnectedEvent += (p, info) => Guard(() => OnPeerDisconnected(p, info));
        Listener.NetworkReceiveEvent += OnReceive;
        Listener.NetworkReceiveUnconnectedEvent += OnUnconnected;
        Listener.NetworkErrorEvent += (ep, err) => Log.Warn($"{_role}: network error {err} from {ep}");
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
                AfterPoll();
                long now = Clock.NowMs;
                if (now - lastTick >= 20) { lastTick = now; Tick(now); }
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
    protected virtual bool AcceptMore => Manager.ConnectedPeersCount < Limits.MaxPeers;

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
            if (!AcceptMore) { Reject(req, DisconnectCause.MaxCcuReached); return; }
            var peer = req.Accept();
            OnAccepted(peer, hs);
        }
        catch (WireFormatException e)
        {
            Log.Warn($"{_role}: refused connection from {req.RemoteEndPoint}: {e.Message}");
            Reject(req, DisconnectCause.InvalidAuthentication);
        }
        catch (Exception e)
        {
            Log.Error($"{_role}: connection request: {e}");
            try { req.Reject(); } catch { }
        }
    }

    private static void Reject(ConnectionRequest req, DisconnectCause cause) => req.Reject([(byte)cause]);

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        try
        {
            OnMessage(peer, reader.GetRemainingBytesMemory(), method);
        }
        catch (WireFormatException e)
        {
            Drop(peer, $"malformed packet: {e.Message}");
        }
        catch (Exception e)
        {
            Log.Error($"{_role}: handling packet from #{peer.Id}: {e}");
            Drop(peer, "packet could not be handled");
        }
    }

    /// <summary>Cuts one peer off; the rest of the server carries on.</summary>
    protected void Drop(NetPeer peer, string reason, DisconnectCause cause = DisconnectCause.DisconnectByServerLogic)
    {
        Log.Warn($"{_role}: dropping peer #{peer.Id} ({peer.Address}:{peer.Port}): {reason}");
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
