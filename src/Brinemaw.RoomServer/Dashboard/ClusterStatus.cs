namespace Brinemaw.RoomServer.Dashboard;

/// <summary>What the operator dashboard shows of the whole cluster: counts and rates only, never a player's name or id.</summary>
/// <param name="ClusterId">The cluster's name; "local" for a single node without cluster settings.</param>
/// <param name="GeneratedUtc">When the snapshot was taken.</param>
public sealed record ClusterStatus(string ClusterId, DateTime GeneratedUtc, IReadOnlyList<NodeStatus> Nodes)
{
    public int Rooms => Nodes.Sum(n => n.Rooms);
    public int Players => Nodes.Sum(n => n.Players);
}

/// <summary>One game node as the dashboard shows it.</summary>
/// <param name="NodeId">Stable id of the node within the cluster (its silo name, or "local").</param>
/// <param name="Address">Where clients reach its name server / region ports, e.g. "10.0.0.5:5055".</param>
/// <param name="Alive">False once membership has declared it dead (it stays listed until membership forgets it).</param>
/// <param name="Load">The load the matchmaker places rooms by (0 = idle); players in rooms on this node.</param>
/// <param name="MessagesPerSecond">Room-service messages the node handled per second, over the last few seconds.</param>
/// <param name="DatagramsPerSecond">UDP datagrams in plus out per second, over the last few seconds.</param>
/// <param name="P99Ms">99th percentile of the node's relay delay (receipt to forward) over the last few seconds, in ms.</param>
public sealed record NodeStatus(
    string NodeId, string Address, bool Alive, double Load,
    int Rooms, int Players, double MessagesPerSecond, double DatagramsPerSecond, double P99Ms,
    IReadOnlyList<RegionStatus> Regions);

/// <summary>One region on one node.</summary>
public sealed record RegionStatus(string Code, int Port, int Rooms, int PlayersOnline, int PlayersInRooms);

/// <summary>Where the dashboard reads the cluster from: the local node alone, or the cluster's directory.</summary>
public interface IClusterStatusSource
{
    Task<ClusterStatus> GetAsync(CancellationToken cancel);
}
