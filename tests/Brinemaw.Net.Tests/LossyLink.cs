using System.Net;
using System.Net.Sockets;

namespace Brinemaw.Net.Tests;

/// <summary>
/// A UDP relay on loopback between clients and one server port that loses and delays datagrams, as a poor
/// network would: each direction drops a share of datagrams at random and holds the rest for a fixed delay
/// (plus a little jitter). Each client gets its own socket toward the server, so the server sees distinct peers.
/// </summary>
public sealed class LossyLink : IDisposable
{
    private readonly Socket _front;
    private volatile IPEndPoint _server = new(IPAddress.Loopback, 0);
    private readonly Dictionary<IPEndPoint, Socket> _back = new();
    private readonly PriorityQueue<(Socket via, IPEndPoint to, byte[] data), long> _due = new();
    private readonly Random _random;
    private readonly Thread _thread;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private volatile bool _running = true;

    /// <summary>Share of datagrams dropped in each direction, 0..1.</summary>
    public double Loss { get; set; }
    /// <summary>One-way delay in milliseconds (so the round trip is twice this).</summary>
    public int DelayMs { get; set; }
    /// <summary>Up to this many milliseconds more, at random, per datagram.</summary>
    public int JitterMs { get; set; }
    public int Port => ((IPEndPoint)_front.LocalEndPoint!).Port;
    public long Dropped, Passed;

    /// <summary>The server port datagrams from clients go to (set once the server listens: it is told this link's port first).</summary>
    public int ServerPort { get => _server.Port; set => _server = new IPEndPoint(IPAddress.Loopback, value); }

    public LossyLink(double loss, int delayMs, int jitterMs = 0, int seed = 13)
    {
        Loss = loss; DelayMs = delayMs; JitterMs = jitterMs;
        _random = new Random(seed);
        _front = Bind();
        _thread = new Thread(Run) { IsBackground = true, Name = "LossyLink" };
        _thread.Start();
    }

    private static Socket Bind()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    private void Run()
    {
        var buf = new byte[65536];
        var sockets = new List<Socket>();
        while (_running)
        {
            sockets.Clear();
            sockets.Add(_front);
            sockets.AddRange(_back.Values);
            try { Socket.Select(sockets, null, null, 1000); } catch (ObjectDisposedException) { return; }
            foreach (var s in sockets)
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n;
                try { n = s.ReceiveFrom(buf, ref from); }
                catch (SocketException) { continue; }
                catch (ObjectDisposedException) { return; }
                var data = buf.AsSpan(0, n).ToArray();
                if (s == _front)
                {
                    var client = (IPEndPoint)from;
                    if (!_back.TryGetValue(client, out var back)) _back[client] = back = Bind();
                    Schedule(back, _server, data);
                }
                else
                {
                    var client = _back.First(kv => kv.Value == s).Key;
                    Schedule(_front, client, data);
                }
            }
            long now = _clock.ElapsedMilliseconds;
            while (_due.TryPeek(out var item, out long at) && at <= now)
            {
                _due.Dequeue();
                try { item.via.SendTo(item.data, item.to); } catch (SocketException) { }
            }
        }
    }

    private void Schedule(Socket via, IPEndPoint to, byte[] data)
    {
        if (_random.NextDouble() < Loss) { Dropped++; return; }
        Passed++;
        long at = _clock.ElapsedMilliseconds + DelayMs + (JitterMs > 0 ? _random.Next(JitterMs + 1) : 0);
        _due.Enqueue((via, to, data), at);
    }

    public void Dispose()
    {
        _running = false;
        _thread.Join(2000);
        _front.Dispose();
        foreach (var s in _back.Values) s.Dispose();
    }
}
