using Brinemaw.Net.Server.Routing;
using Orleans.Concurrency;
using Orleans.Configuration;
using Orleans.Runtime;

namespace Brinemaw.RoomServer.Cluster;

/// <summary>
/// The room directory and matchmaker of one region across the cluster (keyed by region code). Its state is
/// rebuilt from the nodes' reports, which each node sends whole several times a second, so a directory that moves
/// to another node after its own died has the room list back within a report or two.
/// </summary>
[Alias("Brinemaw.RegionDirectory")]
public interface IRegionDirectoryGrain : IGrainWithStringKey
{
    /// <summary>Everything one node hosts in this region (a <see cref="NodeReport"/>).</summary>
    [AlwaysInterleave, Alias("Report")] Task Report(byte[] report);
    /// <summary>Decides a matchmaking request (a route request; answers a route answer).</summary>
    [Alias("Route")] Task<byte[]> Route(byte[] request);
    /// <summary>The lobby (a <see cref="LobbySnapshot"/>), or null when it is still the version the caller holds.</summary>
    [AlwaysInterleave, Alias("Lobby")] Task<byte[]?> Lobby(long knownVersion);
    /// <summary>The node the directory lives on now (for operators).</summary>
    [AlwaysInterleave, Alias("HostNode")] Task<string> HostNode();
}

/// <summary>What every node publishes of itself for the operator dashboard and the name servers (keyed 0).</summary>
[Alias("Brinemaw.ClusterNodes")]
public interface IClusterNodesGrain : IGrainWithIntegerKey
{
    [AlwaysInterleave, Alias("Publish")] Task Publish(string nodeId, byte[] card);
    [AlwaysInterleave, Alias("All")] Task<byte[][]> All();
}

/// <summary>Settings the silo's grains read.</summary>
public sealed record DirectorySettings(int ReportTtlMs, int WarmUpMs);

public sealed class RegionDirectoryGrain : Grain, IRegionDirectoryGrain
{
    private readonly SharedDirectory _dir;
    private readonly long _warmUntil;

    private readonly string _node;

    public RegionDirectoryGrain(IClusterMembershipService membership, DirectorySettings settings, Microsoft.Extensions.Options.IOptions<SiloOptions> silo)
    {
        _node = silo.Value.SiloName;
        _dir = new SharedDirectory(node => Membership.Counts(membership, node)) { ReportTtlMs = settings.ReportTtlMs };
        // a fresh directory (first start, or moved after its node died) hears every node before it decides
        _warmUntil = Environment.TickCount64 + settings.WarmUpMs;
    }

    public Task Report(byte[] report)
    {
        _dir.Report(NodeReport.FromBytes(report), Environment.TickCount64);
        return Task.CompletedTask;
    }

    public async Task<byte[]> Route(byte[] request)
    {
        long wait = _warmUntil - Environment.TickCount64;
        if (wait > 0) await Task.Delay(TimeSpan.FromMilliseconds(wait));
        return RouteCodec.ToBytes(_dir.Route(RouteCodec.Request(request), Environment.TickCount64));
    }

    public Task<string> HostNode() => Task.FromResult(_node);

    public Task<byte[]?> Lobby(long knownVersion)
    {
        var lobby = _dir.Lobby(Environment.TickCount64);
        return Task.FromResult(lobby.Version == knownVersion ? null : lobby.ToBytes());
    }
}

public sealed class ClusterNodesGrain : Grain, IClusterNodesGrain
{
    // a node silent this long is forgotten (membership has long declared it dead by then)
    private static readonly long ForgetAfterMs = (long)TimeSpan.FromMinutes(10).TotalMilliseconds;
    private readonly Dictionary<string, (byte[] card, long atMs)> _cards = new(StringComparer.Ordinal);

    public Task Publish(string nodeId, byte[] card)
    {
        _cards[nodeId] = (card, Environment.TickCount64);
        return Task.CompletedTask;
    }

    public Task<byte[][]> All()
    {
        long now = Environment.TickCount64;
        foreach (var id in _cards.Where(c => now - c.Value.atMs > ForgetAfterMs).Select(c => c.Key).ToList()) _cards.Remove(id);
        return Task.FromResult(_cards.Values.Select(c => c.card).ToArray());
    }
}

/// <summary>Reads the cluster's membership by node name.</summary>
public static class Membership
{
    /// <summary>False once membership has declared every start of that node dead; a node it does not know yet still counts.</summary>
    public static bool Counts(IClusterMembershipService membership, string nodeName)
    {
        bool seen = false;
        foreach (var m in membership.CurrentSnapshot.Members.Values)
        {
            if (m.Name != nodeName) continue;
            if (m.Status is SiloStatus.Active or SiloStatus.Joining or SiloStatus.Created) return true;
            seen = true;
        }
        return !seen;
    }

    /// <summary>True while membership counts the node as up.</summary>
    public static bool Alive(IClusterMembershipService membership, string nodeName)
    {
        foreach (var m in membership.CurrentSnapshot.Members.Values)
            if (m.Name == nodeName && m.Status == SiloStatus.Active) return true;
        return false;
    }
}
