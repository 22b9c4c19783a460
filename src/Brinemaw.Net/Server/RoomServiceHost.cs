using System.Net;

namespace Brinemaw.Net.Server;

/// <summary>Where one region listens and the address clients are told to use for it.</summary>
public sealed class RegionConfig
{
    public string Code { get; set; } = "local";
    /// <summary>Address handed to clients; empty means the address they reached the name server on.</summary>
    public string Host { get; set; } = "";
    public int Port { get; set; }
    /// <summary>Port handed to clients; 0 means the one listened on. For a port forwarded (or relayed) to this one.</summary>
    public int AdvertisedPort { get; set; }
    /// <summary>
    /// Sockets the region listens through on its port, each with the transport's own threads, so a busy region is
    /// not held to what one transport thread sends (Linux only; elsewhere one). 0: one per four cores, at most eight.
    /// </summary>
    public int Transports { get; set; } = 1;

    /// <summary>What <see cref="Transports"/> comes to on this machine.</summary>
    public int TransportCount => Transports > 0 ? Transports : Math.Clamp(Environment.ProcessorCount / 4, 1, 8);
}

public sealed class RoomServiceConfig
{
    /// <summary>Name server UDP port; 0 picks a free one.</summary>
    public int Port { get; set; }
    /// <summary>Listen on every interface instead of loopback only.</summary>
    public bool AllInterfaces { get; set; }
    /// <summary>One address to listen on; when set it wins over <see cref="AllInterfaces"/>.</summary>
    public IPAddress? BindAddress { get; set; }
    internal IPAddress ListenAddress => BindAddress ?? (AllInterfaces ? IPAddress.Any : IPAddress.Loopback);
    public List<RegionConfig> Regions { get; set; } = new();
    public ServerLimits Limits { get; set; } = new();
    /// <summary>Seconds from another time source for the shared clock (tests that step time); null for real time.</summary>
    public Func<double>? Clock { get; set; }
    /// <summary>Where the name server and the regions log.</summary>
    public NetLog Log { get; set; } = new();
    /// <summary>
    /// The room directory of each region; null keeps every region's
    /// matchmaking to its own rooms (one process). A cluster gives a directory shared by its nodes.
    /// </summary>
    public Func<RegionConfig, Routing.IRoomDirectory>? Directories { get; set; }
    /// <summary>The regions the name server offers, given this host's own; null offers its own (a cluster adds its other nodes' regions).</summary>
    public Func<IReadOnlyList<RegionInfo>, IReadOnlyList<RegionInfo>>? NameServerRegions { get; set; }
}

/// <summary>A name server and its region servers, started together and stopped together.</summary>
public sealed class RoomServiceHost : IDisposable
{
    public ServerClock Clock { get; }
    public NameServer NameServer { get; }
    public IReadOnlyList<RegionServer> RegionServers { get; }
    public IReadOnlyList<RegionInfo> Regions { get; }
    public int Port => NameServer.Port;
    /// <summary>The address every endpoint of this host listens on.</summary>
    public IPAddress ListenAddress => NameServer.BoundAddress!;
    /// <summary>One line naming every endpoint, for the log.</summary>
    public string Describe() =>
        $"name server on {ServerEndpoint.Describe(ListenAddress)} UDP port {Port}; regions: "
        + string.Join(", ", RegionServers.Select(r => $"\"{r.Code}\" on UDP port {r.Port}"));

    /// <summary>Where the service logs.</summary>
    public NetLog Log { get; }

    /// <summary>The node's load figures (messages, datagrams, relay delay), shared by every region; sampled once a second.</summary>
    public ServerMetrics Metrics { get; }
    private readonly Timer _sampler;

    public RoomServiceHost(RoomServiceConfig config)
    {
        Log = config.Log;
        Clock = new ServerClock(config.Clock);
        Metrics = new ServerMetrics(() => Traffic);
        if (config.Regions.Count == 0) config.Regions.Add(new RegionConfig());
        var servers = new List<RegionServer>();
        var infos = new List<RegionInfo>();
        try
        {
            foreach (var rc in config.Regions)
            {
                var rs = new RegionServer(rc.Code, Clock, config.Limits, config.Log, config.Directories?.Invoke(rc), rc.TransportCount);
                servers.Add(rs);
                rs.Metrics = Metrics;
                rs.Start(rc.Port, config.ListenAddress);
                rs.Advertise(rc.Host, rc.AdvertisedPort != 0 ? rc.AdvertisedPort : rs.Port);
                infos.Add(new RegionInfo { Code = rc.Code, Host = rc.Host, Port = rc.AdvertisedPort != 0 ? rc.AdvertisedPort : rs.Port });
            }
            RegionServers = servers;
            Regions = infos;
            var nameServerRegions = config.NameServerRegions;
            NameServer = new NameServer(infos, Clock, config.Limits, config.Log, nameServerRegions == null ? null : () => nameServerRegions(infos));
            NameServer.Start(config.Port, config.ListenAddress);
        }
        catch
        {
            foreach (var s in servers) s.Dispose();
            throw;
        }
        _sampler = new Timer(_ => SampleMetrics(), null, 0, 1000);
    }

    /// <summary>What every endpoint's transport has carried so far.</summary>
    public TransportTotals Traffic
    {
        get
        {
            var t = NameServer.Traffic;
            foreach (var r in RegionServers) t += r.Traffic;
            return t;
        }
    }

    private void SampleMetrics()
    {
        try { Metrics.Sample(Environment.TickCount64); }
        catch (Exception e) { Log.Error("sampling the load figures: " + e.Message); }
    }

    public void Dispose()
    {
        _sampler.Dispose();
        NameServer?.Dispose();
        foreach (var s in RegionServers) s.Dispose();
    }
}
