namespace Brinemaw.RoomServer.Cluster;

/// <summary>
/// The "cluster" section of the server's config (or --cluster): this process is one game node of a cluster whose
/// membership lives in PostgreSQL. Every node of one cluster names the same cluster id and database.
/// </summary>
public sealed class ClusterConfig
{
    public const string PostgresVariable = "BRINEMAW_CLUSTER_POSTGRES";
    public const string CertificatePasswordVariable = "BRINEMAW_CLUSTER_CERT_PASSWORD";

    /// <summary>The cluster's name: nodes with the same id (and database) form one cluster.</summary>
    public string ClusterId { get; set; } = "brinemaw";
    /// <summary>This node's name within the cluster; empty makes one of the host name and the silo port.</summary>
    public string NodeName { get; set; } = "";
    /// <summary>TCP port the nodes talk to one another on.</summary>
    public int SiloPort { get; set; } = 11111;
    /// <summary>
    /// The address other nodes reach this one at, and clients handed to it too (unless a region names its own host).
    /// 127.0.0.1 serves a cluster on one machine; a node of a cluster across machines gives its own address.
    /// </summary>
    public string AdvertisedHost { get; set; } = "127.0.0.1";
    /// <summary>PostgreSQL connection string of the membership table; the environment variable BRINEMAW_CLUSTER_POSTGRES wins over it, so no password need sit in the file.</summary>
    public string? PostgresConnectionString { get; set; }
    /// <summary>
    /// The cluster's certificate (a PKCS#12 file, its password in BRINEMAW_CLUSTER_CERT_PASSWORD): every node holds the
    /// same one, the nodes talk over TLS and take only a peer that shows exactly this certificate. Needed when the
    /// nodes talk across machines; a cluster on one machine's loopback may go without.
    /// </summary>
    public string? Certificate { get; set; }
    /// <summary>How long a probe of another node may go unanswered.</summary>
    public int ProbeTimeoutMs { get; set; } = 2000;
    /// <summary>Missed probes after which a node is suspected.</summary>
    public int MissedProbesLimit { get; set; } = 3;
    /// <summary>How long a call to another node may take before it fails.</summary>
    public int ResponseTimeoutMs { get; set; } = 5000;
    /// <summary>How long a node's last report of its rooms stands: a node silent for longer leaves the room lists.</summary>
    public int ReportTtlMs { get; set; } = 3000;

    public string EffectiveNodeName => NodeName.Length > 0 ? NodeName : $"{Environment.MachineName}-{SiloPort}";

    public IEnumerable<string> Problems()
    {
        if (string.IsNullOrWhiteSpace(ClusterId)) yield return "cluster.clusterId is empty";
        if (SiloPort is < 1 or > 65535) yield return $"cluster.siloPort {SiloPort} is not a TCP port";
        if (!System.Net.IPAddress.TryParse(AdvertisedHost, out _)) yield return $"cluster.advertisedHost \"{AdvertisedHost}\" is not an IP address";
        if (NodeName.Length > 100) yield return "cluster.nodeName is longer than 100 characters";
        // the port the nodes talk on takes any peer that speaks the protocol: across machines, only with the cluster's certificate
        if (System.Net.IPAddress.TryParse(AdvertisedHost, out var ip) && !System.Net.IPAddress.IsLoopback(ip) && string.IsNullOrEmpty(Certificate))
            yield return $"cluster.advertisedHost {AdvertisedHost} opens the nodes' port beyond this machine: give cluster.certificate (the cluster's PKCS#12 certificate) so only the cluster's nodes are let in";
        foreach (var (name, v) in new[] { ("probeTimeoutMs", ProbeTimeoutMs), ("missedProbesLimit", MissedProbesLimit), ("responseTimeoutMs", ResponseTimeoutMs), ("reportTtlMs", ReportTtlMs) })
            if (v < 1) yield return $"cluster.{name} must be above 0";
    }

    /// <summary>The connection string to use: the environment's, else the file's; null when neither is set.</summary>
    public string? ConnectionString(Func<string, string?>? env = null)
    {
        var fromEnv = (env ?? Environment.GetEnvironmentVariable)(PostgresVariable);
        return fromEnv is { Length: > 0 } ? fromEnv : PostgresConnectionString is { Length: > 0 } s ? s : null;
    }
}
