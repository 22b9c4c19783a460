using System.Net;
using Brinemaw.Net.Server;

namespace Brinemaw.RoomServer.Dashboard;

/// <summary>The status of a node that is not part of a cluster: itself alone, as cluster "local".</summary>
public sealed class LocalClusterStatus : IClusterStatusSource
{
    public const string LocalId = "local";

    private readonly RoomServiceHost _host;

    public LocalClusterStatus(RoomServiceHost host) => _host = host;

    public Task<ClusterStatus> GetAsync(CancellationToken cancel) =>
        Task.FromResult(new ClusterStatus(LocalId, DateTime.UtcNow, [Node(_host, LocalId, Address(_host))]));

    /// <summary>What this process's room service carries right now, as one node of the dashboard.</summary>
    public static NodeStatus Node(RoomServiceHost host, string nodeId, string address)
    {
        var regions = new List<RegionStatus>(host.RegionServers.Count);
        foreach (var r in host.RegionServers)
        {
            var s = r.Stats;
            regions.Add(new RegionStatus(r.Code, r.Port, s.Rooms, s.PlayersOnline, s.PlayersInRooms));
        }
        var w = host.Metrics.Window();
        return new NodeStatus(nodeId, address, Alive: true, Load: regions.Sum(r => r.PlayersInRooms),
            Rooms: regions.Sum(r => r.Rooms), Players: regions.Sum(r => r.PlayersOnline),
            MessagesPerSecond: w.MessagesPerSecond, DatagramsPerSecond: w.DatagramsPerSecond, P99Ms: w.RelayP99Ms, regions);
    }

    /// <summary>Where clients reach the name server: the address it is bound to, or this machine's name when it listens on every interface.</summary>
    public static string Address(RoomServiceHost host)
    {
        var a = host.ListenAddress;
        string h = a.Equals(IPAddress.Any) || a.Equals(IPAddress.IPv6Any) ? Dns.GetHostName() : a.ToString();
        return (a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 && !a.Equals(IPAddress.IPv6Any) ? $"[{h}]" : h) + ":" + host.Port;
    }
}
