/*
 * Turns one ClusterStatus into UTF-8 JSON in a single forward pass, so the order of the calls is
 * the order of the document. Live nodes are picked out once and feed both the totals and the
 * region sums, while the node list keeps the dead ones. Doubles pass through Finite and then Rate
 * or Ms, which keeps every written number valid JSON.
 */
using System.Text.Json;

namespace Brinemaw.RoomServer.Dashboard;

/// <summary>
/// The dashboard's JSON form, for the page and for monitoring: the cluster, totals over its live nodes, every
/// node with its regions, and the regions summed across live nodes. Counts and rates only.
/// </summary>
public static class ClusterStatusJson
{
    public const string Path = "/cluster";

    public static byte[] Write(ClusterStatus status)
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes its last bytes into the buffer;
        // ToArray before that point would return a cut-off document.
        using (var w = new Utf8JsonWriter(buffer))
        {
            // With three nodes and one down, "nodes" is 3 and "nodesAlive" 2, and the dead node's
            // rooms and players stay out of the sums.
            var live = status.Nodes.Where(n => n.Alive).ToList();
            w.WriteStartObject();
            w.WriteString("clusterId", status.ClusterId);
            // Marking the time as UTC makes it end in "Z"; without that a browser would read it as
            // its own local time.
            w.WriteString("generatedUtc", DateTime.SpecifyKind(status.GeneratedUtc, DateTimeKind.Utc));
            w.WriteStartObject("totals");
            w.WriteNumber("nodes", status.Nodes.Count);
            w.WriteNumber("nodesAlive", live.Count);
            w.WriteNumber("rooms", live.Sum(n => n.Rooms));
            w.WriteNumber("players", live.Sum(n => n.Players));
            Rate(w, "messagesPerSecond", live.Sum(n => Finite(n.MessagesPerSecond)));
            Rate(w, "datagramsPerSecond", live.Sum(n => Finite(n.DatagramsPerSecond)));
            // Max throws on an empty sequence of doubles, hence 0 when no node is alive.
            Ms(w, "worstP99Ms", live.Count == 0 ? 0 : live.Max(n => Finite(n.P99Ms)));
            w.WriteEndObject();

            w.WriteStartArray("nodes");
            foreach (var n in status.Nodes)
            {
                w.WriteStartObject();
                w.WriteString("nodeId", n.NodeId);
                w.WriteString("address", n.Address);
                w.WriteBoolean("alive", n.Alive);
                Rate(w, "load", Finite(n.Load));
                w.WriteNumber("rooms", n.Rooms);
                w.WriteNumber("players", n.Players);
                Rate(w, "messagesPerSecond", Finite(n.MessagesPerSecond));
                Rate(w, "datagramsPerSecond", Finite(n.DatagramsPerSecond));
                Ms(w, "p99Ms", Finite(n.P99Ms));
                w.WriteStartArray("regions");
                foreach (var r in n.Regions)
                {
                    w.WriteStartObject();
                    w.WriteString("code", r.Code);
                    w.WriteNumber("port", r.Port);
                    w.WriteNumber("rooms", r.Rooms);
                    w.WriteNumber("playersOnline", r.PlayersOnline);
                    w.WriteNumber("playersInRooms", r.PlayersInRooms);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("regions");
            // If nodes a and b both carry "eu" with 3 and 2 rooms, one entry comes out with nodes
            // 2 and rooms 5. Codes differing in case stay apart, and the ordinal sort keeps the
            // order steady between polls.
            foreach (var g in live.SelectMany(n => n.Regions.Select(r => (n.NodeId, r))).GroupBy(x => x.r.Code, StringComparer.Ordinal).OrderBy(g => g.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject();
                w.WriteString("code", g.Key);
                w.WriteNumber("nodes", g.Select(x => x.NodeId).Distinct().Count());
                w.WriteNumber("rooms", g.Sum(x => x.r.Rooms));
                w.WriteNumber("playersOnline", g.Sum(x => x.r.PlayersOnline));
                w.WriteNumber("playersInRooms", g.Sum(x => x.r.PlayersInRooms));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    // a source that divides by a zero window must not make the document unreadable
    private static double Finite(double v) => double.IsFinite(v) && v > 0 ? v : 0;
    /// <summary>
    /// WriteNumber throws on NaN or infinity, so callers apply Finite first; 12.34 is written as
    /// 12.3.
    /// </summary>
    private static void Rate(Utf8JsonWriter w, string name, double v) => w.WriteNumber(name, Math.Round(v, 1));
    private static void Ms(Utf8JsonWriter w, string name, double v) => w.WriteNumber(name, Math.Round(v, 3));
}
