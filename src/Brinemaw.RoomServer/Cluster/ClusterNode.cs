using System.Net;
using System.Text.Json;
using Brinemaw.Net;
using Brinemaw.Net.Server;
using Brinemaw.Net.Server.Routing;
using Brinemaw.RoomServer.Dashboard;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using Orleans.Runtime;

namespace Brinemaw.RoomServer.Cluster;

/// <summary>A region of one node, as the name servers of the others offer it.</summary>
public sealed record NodeRegion(string Code, string Host, int Port);

/// <summary>What a node publishes of itself: its status for the dashboard and the regions it serves.</summary>
public sealed record NodeCard(string NodeId, DateTime PublishedUtc, NodeStatus Status, IReadOnlyList<NodeRegion> Regions);

/// <summary>
/// This process as a node of the cluster: an Orleans silo whose membership lives in PostgreSQL, the room
/// directories of its regions, what it publishes of itself, and the cluster-wide views its name server and status
/// page read. Started before the room service, stopped after it.
/// </summary>
public sealed class ClusterNode : IAsyncDisposable
{
    private readonly IHost _host;
    private readonly ClusterConfig _config;
    private readonly NetLog _log;
    private readonly IGrainFactory _grains;
    private readonly IClusterMembershipService _membership;
    private readonly List<GrainRoomDirectory> _directories = new();
    private readonly CancellationTokenSource _stop = new();
    private Task? _publishing;
    private volatile IReadOnlyList<NodeCard> _cards = [];
    // the last card of every node this one has seen, for nodes whose card went with a moved grain
    private readonly Dictionary<string, NodeCard> _known = new(StringComparer.Ordinal);

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public string NodeId { get; }
    public IClusterStatusSource StatusSource { get; }

    private ClusterNode(IHost host, ClusterConfig config, NetLog log)
    {
        _host = host;
        _config = config;
        _log = log;
        NodeId = config.EffectiveNodeName;
        _grains = host.Services.GetRequiredService<IGrainFactory>();
        _membership = host.Services.GetRequiredService<IClusterMembershipService>();
        StatusSource = new ClusterStatusSource(this);
    }

    /// <summary>Applies the membership schema, then starts the silo and joins the cluster.</summary>
    /// <param name="logging">Where Orleans logs; by default its warnings go to the console.</param>
    public static async Task<ClusterNode> StartAsync(ClusterConfig config, string connectionString, NetLog log,
        Action<ILoggingBuilder>? logging = null, CancellationToken cancel = default)
    {
        await MembershipSchema.EnsureAsync(connectionString, cancel);
        var builder = new HostApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true });
        builder.Logging.ClearProviders();
        if (logging != null) logging(builder.Logging);
        else builder.Logging.SetMinimumLevel(LogLevel.Warning).AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "yyyy-MM-dd HH:mm:ss.fff "; });
        var advertised = IPAddress.Parse(config.AdvertisedHost);
        var certificate = config.Certificate is { Length: > 0 } path ? LoadCertificate(path) : null;
        builder.UseOrleans(silo =>
        {
            silo.UseAdoNetClustering(o =>
            {
                o.Invariant = "Npgsql";
                o.ConnectionString = connectionString;
            });
            if (certificate != null)
                silo.UseTls(certificate, tls =>
                {
                    tls.RemoteCertificateMode = Orleans.Connections.Security.RemoteCertificateMode.RequireCertificate;
                    tls.ClientCertificateMode = Orleans.Connections.Security.RemoteCertificateMode.RequireCertificate;
                    // the cluster's own certificate, self-signed or not, and nothing else
                    tls.RemoteCertificateValidation = (remote, _, _) => remote != null && SameCertificate(remote, certificate);
                });
            silo.Configure<ClusterOptions>(o => { o.ClusterId = config.ClusterId; o.ServiceId = config.ClusterId; });
            silo.Configure<SiloOptions>(o => o.SiloName = config.EffectiveNodeName);
            // no Orleans clients connect from outside: the nodes are the whole cluster
            silo.ConfigureEndpoints(advertised, config.SiloPort, gatewayPort: 0, listenOnAnyHostAddress: !IPAddress.IsLoopback(advertised));
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = TimeSpan.FromMilliseconds(config.ProbeTimeoutMs);
                o.NumMissedProbesLimit = config.MissedProbesLimit;
                o.IAmAliveTablePublishTimeout = TimeSpan.FromMilliseconds(Math.Max(1000, config.ProbeTimeoutMs * 2));
                o.TableRefreshTimeout = TimeSpan.FromMilliseconds(Math.Max(500, config.ProbeTimeoutMs));
                // dead nodes stay in membership (and on the dashboard, marked down) for an hour, then go
                o.DefunctSiloExpiration = TimeSpan.FromHours(1);
                o.DefunctSiloCleanupPeriod = TimeSpan.FromMinutes(10);
            });
            silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromMilliseconds(config.ResponseTimeoutMs));
            silo.Services.AddSingleton(new DirectorySettings(config.ReportTtlMs, WarmUpMs: NodeReport.IntervalMs * 3));
        });
        var host = builder.Build();
        await host.StartAsync(cancel);
        log.Info($"cluster: node \"{config.EffectiveNodeName}\" joined cluster \"{config.ClusterId}\" on {config.AdvertisedHost}:{config.SiloPort}");
        return new ClusterNode(host, config, log);
    }

    private static System.Security.Cryptography.X509Certificates.X509Certificate2 LoadCertificate(string path)
    {
        var password = Environment.GetEnvironmentVariable(ClusterConfig.CertificatePasswordVariable);
        var cert = System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12FromFile(path, password);
        if (!cert.HasPrivateKey) throw new InvalidOperationException($"the cluster certificate {path} holds no private key");
        return cert;
    }

    private static bool SameCertificate(System.Security.Cryptography.X509Certificates.X509Certificate2 a, System.Security.Cryptography.X509Certificates.X509Certificate2 b) =>
        a.GetCertHash(System.Security.Cryptography.HashAlgorithmName.SHA256).AsSpan().SequenceEqual(b.GetCertHash(System.Security.Cryptography.HashAlgorithmName.SHA256));

    /// <summary>The room directory of one region, shared with the other nodes.</summary>
    public IRoomDirectory DirectoryFor(RegionConfig region)
    {
        var d = new GrainRoomDirectory(_grains, region.Code, NodeId, _log, TimeSpan.FromMilliseconds(_config.ResponseTimeoutMs));
        lock (_directories) _directories.Add(d);
        return d;
    }

    /// <summary>Starts publishing this node's status once a second; <paramref name="local"/> measures it.</summary>
    public void Publish(Func<NodeStatus> local, Func<IReadOnlyList<NodeRegion>> regions)
    {
        _publishing = Task.Run(async () =>
        {
            var nodes = _grains.GetGrain<IClusterNodesGrain>(0);
            bool warned = false;
            while (!_stop.IsCancellationRequested)
            {
                try
                {
                    var card = new NodeCard(NodeId, DateTime.UtcNow, local(), regions());
                    await nodes.Publish(NodeId, JsonSerializer.SerializeToUtf8Bytes(card, Json)).WaitAsync(TimeSpan.FromMilliseconds(_config.ResponseTimeoutMs), _stop.Token);
                    _cards = await ReadCardsAsync(_stop.Token);
                    warned = false;
                }
                catch (OperationCanceledException) when (_stop.IsCancellationRequested) { return; }
                catch (Exception e)
                {
                    if (!warned) _log.Warn($"cluster: could not publish this node's status: {e.GetBaseException().Message}");
                    warned = true;
                }
                try { await Task.Delay(1000, _stop.Token); } catch (OperationCanceledException) { return; }
            }
        });
    }

    internal async Task<IReadOnlyList<NodeCard>> ReadCardsAsync(CancellationToken cancel)
    {
        var raw = await _grains.GetGrain<IClusterNodesGrain>(0).All().WaitAsync(TimeSpan.FromMilliseconds(_config.ResponseTimeoutMs), cancel);
        var cards = new List<NodeCard>(raw.Length);
        foreach (var bytes in raw)
        {
            try { if (JsonSerializer.Deserialize<NodeCard>(bytes, Json) is { } c) cards.Add(c); }
            catch (JsonException e) { _log.Warn($"cluster: a node's status could not be read: {e.Message}"); }
        }
        lock (_known) foreach (var c in cards) _known[c.NodeId] = c;
        return cards;
    }

    /// <summary>The node a region's directory lives on now.</summary>
    public Task<string> DirectoryHostAsync(string region) => _grains.GetGrain<IRegionDirectoryGrain>(region).HostNode();

    /// <summary>True while membership counts the node as up.</summary>
    public bool IsAlive(string nodeId) => Membership.Alive(_membership, nodeId);

    /// <summary>Every node membership knows of (by name), alive or dead.</summary>
    private IEnumerable<string> MemberNames() => _membership.CurrentSnapshot.Members.Values.Select(m => m.Name).Distinct(StringComparer.Ordinal);

    /// <summary>A node membership knows and no card speaks for: its last known card's address and regions, no figures.</summary>
    private NodeStatus Silent(string nodeId)
    {
        NodeCard? last;
        lock (_known) _known.TryGetValue(nodeId, out last);
        var regions = last?.Status.Regions.Select(r => new RegionStatus(r.Code, r.Port, 0, 0, 0)).ToList() ?? [];
        return new NodeStatus(nodeId, last?.Status.Address ?? "", IsAlive(nodeId), 0, 0, 0, 0, 0, 0, regions);
    }

    /// <summary>
    /// The regions this node's name server offers: its own, and every region only other nodes serve, at the
    /// least-loaded live node serving it.
    /// </summary>
    public IReadOnlyList<RegionInfo> Regions(IReadOnlyList<RegionInfo> own)
    {
        var list = new List<RegionInfo>(own);
        var codes = new HashSet<string>(own.Select(r => r.Code), StringComparer.Ordinal);
        foreach (var group in _cards.Where(c => c.NodeId != NodeId && IsAlive(c.NodeId))
                     .SelectMany(c => c.Regions.Select(r => (card: c, region: r)))
                     .GroupBy(x => x.region.Code, StringComparer.Ordinal))
        {
            if (codes.Contains(group.Key)) continue;
            var best = group.OrderBy(x => x.card.Status.Load).ThenBy(x => x.card.NodeId, StringComparer.Ordinal).First();
            list.Add(new RegionInfo { Code = group.Key, Host = best.region.Host, Port = best.region.Port });
        }
        return list;
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        if (_publishing != null) try { await _publishing.WaitAsync(TimeSpan.FromSeconds(2)); } catch (Exception) { }
        lock (_directories) foreach (var d in _directories) d.Dispose();
        // a node that stops in order leaves membership at once; the others need not find it dead
        try { await _host.StopAsync(TimeSpan.FromSeconds(10)); }
        catch (Exception e) { _log.Warn($"cluster: leaving the cluster: {e.GetBaseException().Message}"); }
        _host.Dispose();
        _log.Info($"cluster: node \"{NodeId}\" left the cluster");
    }

    private sealed class ClusterStatusSource(ClusterNode node) : IClusterStatusSource
    {
        public async Task<ClusterStatus> GetAsync(CancellationToken cancel)
        {
            var cards = await node.ReadCardsAsync(cancel);
            var nodes = cards
                .Select(c => c.Status with { NodeId = c.NodeId, Alive = node.IsAlive(c.NodeId) && DateTime.UtcNow - c.PublishedUtc < TimeSpan.FromSeconds(10) })
                .ToList();
            var listed = nodes.Select(n => n.NodeId).ToHashSet(StringComparer.Ordinal);
            foreach (var name in node.MemberNames()) if (!listed.Contains(name)) nodes.Add(node.Silent(name));
            nodes.Sort((x, y) => string.CompareOrdinal(x.NodeId, y.NodeId));
            return new ClusterStatus(node._config.ClusterId, DateTime.UtcNow, nodes);
        }
    }
}
