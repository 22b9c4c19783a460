using System.Net;
using LiteNetLib;

namespace Brinemaw.LoadGen;

/// <summary>
/// The baseline: a plain LiteNetLib relay that forwards each packet as it came to the other members of the
/// sender's group, with the room service's thread model (one service thread woken by what the transports
/// receive, which has them send what it relayed at once, over as many sockets sharing the port as the room
/// service is given).
/// </summary>
internal sealed class EchoRelay : IDisposable
{
    private readonly EventBasedNetListener _listener = new();
    private readonly Brinemaw.Net.Server.QueuedNetManager[] _nets;
    private readonly Brinemaw.Net.Server.Doorbell _doorbell = new();
    private readonly Dictionary<int, List<NetPeer>> _groups = new();
    // by peer: peers of different sockets may share an id
    private readonly Dictionary<NetPeer, int> _groupOf = new(ReferenceEqualityComparer.Instance);
    private readonly Thread _thread;
    private volatile bool _running = true;
    public int Port => _nets[0].LocalPort;
    /// <summary>The relay's one word of its own: the peer is known, it may send.</summary>
    internal static ReadOnlySpan<byte> Welcome => [EchoLoadClient.KindWelcome];
    public Brinemaw.Net.Server.TransportTotals Traffic
    {
        get
        {
            var sum = new Brinemaw.Net.Server.TransportTotals();
            foreach (var n in _nets)
                sum += new Brinemaw.Net.Server.TransportTotals(n.Statistics.PacketsSent, n.Statistics.BytesSent, n.Statistics.PacketsReceived, n.Statistics.BytesReceived);
            return sum;
        }
    }

    public EchoRelay(int port, bool allInterfaces, int transports = 1)
    {
        // the room server's transport settings, so the two differ only in what they do with a packet
        transports = new Brinemaw.Net.Server.RegionConfig { Transports = transports }.TransportCount;
        if (!Brinemaw.Net.Server.ServerEndpoint.CanSharePort) transports = 1;
        _nets = new Brinemaw.Net.Server.QueuedNetManager[transports];
        for (int i = 0; i < transports; i++)
            _nets[i] = new Brinemaw.Net.Server.QueuedNetManager(_listener, null, _doorbell)
            {
                UpdateTime = Brinemaw.Net.Server.ServerEndpoint.TransportUpdateMs, ChannelsCount = 2, AutoRecycle = true, DisconnectTimeout = 5000, EnableStatistics = true,
                PacketPoolSize = 16384, ReuseAddress = transports > 1,
            };
        _listener.ConnectionRequestEvent += req =>
        {
            if (req.Data.AvailableBytes != 4) { req.Reject(); return; }
            int group = req.Data.GetInt();
            var peer = req.Accept();
            _groupOf[peer] = group;
            if (!_groups.TryGetValue(group, out var list)) _groups[group] = list = new List<NetPeer>();
            list.Add(peer);
            // The transport sends its accept before it knows the peer, so a client that spoke at once could be
            // refused as a stranger: it waits for this, as a room player waits for the server's welcome.
            peer.Send(Welcome, 0, DeliveryMethod.ReliableOrdered);
        };
        _listener.PeerDisconnectedEvent += (peer, _) =>
        {
            if (_groupOf.Remove(peer, out int g)) _groups[g].Remove(peer);
        };
        _listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            if (!_groupOf.TryGetValue(peer, out int g)) return;
            var data = reader.GetRemainingBytesSpan();
            foreach (var other in _groups[g])
                if (other != peer) other.Send(data, channel, method);
        };
        if (transports > 1 && port == 0)
        {
            using var probe = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
            probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            port = ((IPEndPoint)probe.LocalEndPoint!).Port;
        }
        foreach (var n in _nets)
        {
            if (!n.Start(allInterfaces ? IPAddress.Any : IPAddress.Loopback, IPAddress.IPv6Loopback, port))
                throw new InvalidOperationException("echo relay cannot listen");
            port = n.LocalPort;
        }
        _thread = new Thread(() =>
        {
            while (_running)
            {
                _doorbell.Wait(Brinemaw.Net.Server.ServerEndpoint.TickMs);
                foreach (var n in _nets) n.Dispatch();
                foreach (var n in _nets) n.TriggerUpdate();
            }
        }) { IsBackground = true, Name = "echo-relay" };
        _thread.Start();
    }

    public void Dispose()
    {
        _running = false;
        _doorbell.Ring();
        _thread.Join(2000);
        foreach (var n in _nets) n.Stop(true);
    }
}

/// <summary>The baseline's player: the same packet sizes and rates as a room-service player, no room logic.</summary>
internal sealed class EchoLoadClient : ILoadClient
{
    private const byte KindStream = 1, KindCall = 2;
    internal const byte KindWelcome = 3;
    private readonly EventBasedNetListener _listener = new();
    private readonly Brinemaw.Net.Client.ClientNetManager _net;
    private readonly IPEndPoint _server;
    private readonly int _players;
    private readonly double _connectAt;
    private readonly int[] _callsFrom;
    private readonly HashSet<int> _streamsSeen = new();
    private NetPeer? _peer;
    private bool _connectAsked, _dropped;
    private double _nextStream, _nextCall, _last;
    private int _seq;
    private WorkerTally? _tally;
    private Phase _phase;
    private readonly byte[] _stream, _call;

    public int Room { get; }
    public int Seat { get; }
    public int CallsSent { get; private set; }
    public int CallsFrom(int seat) => _callsFrom[seat];
    public bool Held => _held;
    public bool Settled => _settled;
    private volatile bool _held, _settled;
    public string Endpoint => _peer != null ? _server.ToString() : "";

    /// <param name="streamBytes">size of a room-service stream packet, so both carry the same bytes</param>
    public EchoLoadClient(int room, int seat, int players, IPEndPoint server, double connectAt, int streamBytes, int callBytes)
    {
        Room = room; Seat = seat; _players = players; _server = server; _connectAt = connectAt;
        _callsFrom = new int[players];
        _stream = new byte[Math.Max(13, streamBytes)];
        _call = new byte[Math.Max(17, callBytes)];
        // one IPv4 socket, as the room players have: each pass asks every socket for datagrams
        _net = new Brinemaw.Net.Client.ClientNetManager(_listener) { UpdateTime = 1, ChannelsCount = 2, AutoRecycle = true, DisconnectTimeout = 5000, IPv6Enabled = false };
        _listener.NetworkReceiveEvent += OnReceive;
        _listener.PeerDisconnectedEvent += (_, info) => { _dropped = true; Console.Error.WriteLine($"echo client {Room}/{Seat} disconnected: {info.Reason}"); };
    }

    public System.Net.Sockets.Socket? Socket => _connectAsked ? _net.Socket4 : null;
    public double DueMs { get; private set; }
    private bool _measuring;
    private bool _welcomed;

    public void Service(Phase phase, WorkerTally tally)
    {
        _phase = phase;
        _tally = tally;
        double now = Now.Ms;
        if (!_connectAsked)
        {
            DueMs = _connectAt;
            if (now < _connectAt) return;
            _connectAsked = true;
            _net.StartInManualMode(0);
            var w = new LiteNetLib.Utils.NetDataWriter();
            w.Put(Room);
            _peer = _net.Connect(_server, w);
            _last = now;
        }
        _net.ManualUpdate((float)(now - _last));
        _last = now;
        _net.PollEvents();
        bool connected = _peer?.ConnectionState == ConnectionState.Connected;
        _held = connected && !_dropped;
        _settled = _held && _streamsSeen.Count == _players - 1;
        if (!connected || !_welcomed) { DueMs = now + LoadRun.HousekeepingMs; return; }
        if (now >= _nextStream)
        {
            _nextStream = Math.Max(_nextStream + 50, now - 500);
            _stream[0] = KindStream;
            BitConverter.TryWriteBytes(_stream.AsSpan(1), Seat);
            BitConverter.TryWriteBytes(_stream.AsSpan(5), Now.Ms);
            _peer.Send(_stream, 1, DeliveryMethod.Sequenced);
        }
        if (phase == Phase.Measure && !_measuring)
        {
            // as the room players: calls spread over the second from the window's start
            _measuring = true;
            _nextCall = now + Seat * (1000.0 / _players) + Room % 10 * (100.0 / _players);
        }
        if (phase == Phase.Measure && now >= _nextCall)
        {
            _nextCall = Math.Max(_nextCall + 1000, now);
            _call[0] = KindCall;
            BitConverter.TryWriteBytes(_call.AsSpan(1), Seat);
            BitConverter.TryWriteBytes(_call.AsSpan(5), _seq++);
            BitConverter.TryWriteBytes(_call.AsSpan(9), Now.Ms);
            _peer.Send(_call, 0, DeliveryMethod.ReliableOrdered);
            CallsSent++;
        }
        _net.ManualUpdate(0);
        DueMs = Math.Min(now + LoadRun.HousekeepingMs, Math.Max(_nextStream, now));
        if (phase == Phase.Measure) DueMs = Math.Min(DueMs, _nextCall);
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var d = reader.GetRemainingBytesSpan();
        if (d.Length == 1 && d[0] == KindWelcome) { _welcomed = true; return; }
        if (d.Length < 13) return;
        int seat = BitConverter.ToInt32(d[1..]);
        double stamp;
        if (d[0] == KindStream) { _streamsSeen.Add(seat); stamp = BitConverter.ToDouble(d[5..]); }
        else if (d[0] == KindCall && d.Length >= 17) { if ((uint)seat < (uint)_callsFrom.Length) _callsFrom[seat]++; stamp = BitConverter.ToDouble(d[9..]); }
        else return;
        if (_phase == Phase.Measure && _tally != null)
        {
            _tally.Latency.Add(Now.Ms - stamp);
            _tally.Delivered++;
        }
    }

    public void Dispose() => _net.Stop(true);
}
