using Brinemaw.Net.Server;
using Brinemaw.RoomServer.Dashboard;

namespace Brinemaw.RoomServer.Cluster;

/// <summary>
/// This node's status from what the room service counts itself: rooms, players and datagrams per second. The
/// finer measures (messages per second, relay delay) come from whoever measures them, through <see cref="Measure"/>.
/// </summary>
public sealed class LocalNodeStatus(RoomServiceHost host, string nodeId, string address)
{
    private readonly object _lock = new();
    private TransportTotals _lastTraffic;
    private long _lastMs = -1;
    private double _datagramsPerSecond;

    /// <summary>Messages per second and the relay delay's 99th percentile in ms, when something measures them.</summary>
    public Func<(double messagesPerSecond, double p99Ms)>? Measure { get; set; }

    public NodeStatus Now()
    {
        var regions = host.RegionServers.Select(r => (r, s: r.Stats)).ToList();
        lock (_lock)
        {
            long now = Environment.TickCount64;
            var traffic = host.Traffic;
            if (_lastMs >= 0 && now > _lastMs) _datagramsPerSecond = (traffic - _lastTraffic).Datagrams * 1000.0 / (now - _lastMs);
            _lastTraffic = traffic;
            _lastMs = now;
        }
        var (mps, p99) = Measure?.Invoke() ?? (0, 0);
        int inRooms = regions.Sum(x => x.s.PlayersInRooms);
        return new NodeStatus(nodeId, address, Alive: true, Load: inRooms,
            Rooms: regions.Sum(x => x.s.Rooms), Players: regions.Sum(x => x.s.PlayersOnline),
            MessagesPerSecond: mps, DatagramsPerSecond: Math.Round(_datagramsPerSecond, 1), P99Ms: p99,
            Regions: regions.Select(x => new RegionStatus(x.r.Code, x.r.Port, x.s.Rooms, x.s.PlayersOnline, x.s.PlayersInRooms)).ToList());
    }
}
