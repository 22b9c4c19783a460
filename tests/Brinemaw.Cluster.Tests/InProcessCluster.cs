/*
 * Builds a cluster inside the test process: the nodes share one database and one cluster id, and
 * find each other through them. AddAsync starts a node's silo, then the room service that draws
 * its directories and regions from that silo, and lastly publishes the room service's status back
 * through the silo. DisposeAsync takes things down in the opposite direction, ending with the
 * database.
 */
using System.Net;
using System.Net.Sockets;
using Brinemaw.Net;
using Brinemaw.Net.Server;
using Brinemaw.RoomServer.Cluster;
using Brinemaw.RoomServer.Dashboard;
using Microsoft.Extensions.Logging;

namespace Brinemaw.Cluster.Tests;

/// <summary>Game nodes in this process, each a silo and a room service on loopback, sharing one membership database.</summary>
public sealed class InProcessCluster : IAsyncDisposable
{
    public sealed record Node(string Name, ClusterNode Silo, RoomServiceHost Rooms, int SiloPort)
    {
        public int NameServerPort => Rooms.Port;
        /// <summary>
        /// Index 0 is enough because AddAsync configures a single region, "eu".
        /// </summary>
        public int RegionPort => Rooms.RegionServers[0].Port;
    }

    /// <summary>
    /// DisposeAsync stops whatever is listed here, so a test that shuts a node down itself also
    /// removes it from the list.
    /// </summary>
    public readonly List<Node> Nodes = new();
    public PostgresDatabase Database { get; }
    private readonly string _clusterId = "test-" + Guid.NewGuid().ToString("N")[..8];

    private string? _certificate;

    private InProcessCluster(PostgresDatabase db) => Database = db;

    /// <summary>Membership timings short enough for a test to see a node die within seconds.</summary>
    public static ClusterConfig Fast(string clusterId, string node, int siloPort) => new()
    {
        ClusterId = clusterId, NodeName = node, SiloPort = siloPort, AdvertisedHost = "127.0.0.1",
        ProbeTimeoutMs = 500, MissedProbesLimit = 2, ResponseTimeoutMs = 3000, ReportTtlMs = 2000,
    };

    /// <summary>
    /// Naming the certificate argument selects the private overload; null there means no TLS.
    /// </summary>
    public static Task<InProcessCluster> StartAsync(params string[] names) => StartAsync(names, certificate: null);

    /// <summary>Nodes that talk over TLS with the cluster's certificate (a PKCS#12 file).</summary>
    public static Task<InProcessCluster> StartWithTlsAsync(string certificate, params string[] names) => StartAsync(names, certificate);

    private static async Task<InProcessCluster> StartAsync(string[] names, string? certificate)
    {
        var c = new InProcessCluster(PostgresDatabase.Create()) { _certificate = certificate };
        // Nodes start one after another. If one fails, those already listed are stopped and the
        // database is dropped before the error goes on to the test.
        try { foreach (var n in names) await c.AddAsync(n); }
        catch { await c.DisposeAsync(); throw; }
        return c;
    }

    /// <summary>
    /// Throws for a name that was never added or has been removed.
    /// </summary>
    public Node this[string name] => Nodes.Single(n => n.Name == name);

    public async Task<Node> AddAsync(string name)
    {
        var log = NetLog.Console(NetLogLevel.Error);
        int siloPort = FreeTcpPort();
        var nodeConfig = Fast(_clusterId, name, siloPort);
        nodeConfig.Certificate = _certificate;
        // The silo has to be running first, since the room service's configuration below takes
        // functions from it.
        var silo = await ClusterNode.StartAsync(nodeConfig, Database.ConnectionString, log,
            logging => logging.SetMinimumLevel(LogLevel.Error));
        var config = new RoomServiceConfig
        {
            Regions = [new RegionConfig { Code = "eu", Host = "127.0.0.1" }], Log = log,
            Directories = silo.DirectoryFor, NameServerRegions = own => silo.Regions(own),
        };
        var rooms = new RoomServiceHost(config);
        // Published last because both functions read from rooms. They are passed as functions, so
        // status and regions are worked out when called.
        silo.Publish(() => LocalClusterStatus.Node(rooms, silo.NodeId, $"127.0.0.1:{rooms.Port}"), () => rooms.Regions.Select(r => new NodeRegion(r.Code, r.Host, r.Port)).ToList());
        var node = new Node(name, silo, rooms, siloPort);
        Nodes.Add(node);
        return node;
    }

    /// <summary>
    /// Port 0 makes the system pick a free port; the listener must stop again before the silo can
    /// bind it.
    /// </summary>
    private static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public async ValueTask DisposeAsync()
    {
        // Room services go first, as they use their silos' directories; the database goes last, as
        // the silos keep their membership in it.
        foreach (var n in Nodes) n.Rooms.Dispose();
        await Task.WhenAll(Nodes.Select(n => n.Silo.DisposeAsync().AsTask()));
        Database.Dispose();
    }
}
