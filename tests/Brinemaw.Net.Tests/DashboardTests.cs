/*
 * Checks the dashboard's server side without a browser: the JSON document, the HTTP headers and
 * the error answers. FakeClusterStatus stands in for the cluster, either handed straight to
 * ClusterStatusJson.Write or served by a StatusEndpoint, and the browser tests use it too.
 * Expected totals follow from the figures in ThreeNodes, where node-c is dead and must stay out of
 * the sums. The other tests start an endpoint on a Loopback host and fetch from it over HTTP, with
 * its own local status or with the fake.
 */
using System.Net;
using System.Net.Http;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Brinemaw.RoomServer;
using Brinemaw.RoomServer.Dashboard;

namespace Brinemaw.Net.Tests;

/// <summary>A cluster the test describes: what the dashboard shows is exactly what it is told.</summary>
public sealed class FakeClusterStatus : IClusterStatusSource
{
    /// <summary>
    /// Set by the test while the endpoint may be asking from another thread, hence volatile. The
    /// whole status is replaced, not edited in place, so a request sees either the old figures or
    /// the new ones.
    /// </summary>
    public volatile ClusterStatus? Status;
    public volatile bool Fail;

    /// <summary>
    /// Fail is looked at first, so Status may stay null as long as Fail is set. The error comes as
    /// a faulted task, as from a source that failed while being awaited, and not as a throw from
    /// the call itself.
    /// </summary>
    public Task<ClusterStatus> GetAsync(CancellationToken cancel) =>
        Fail ? Task.FromException<ClusterStatus>(new InvalidOperationException("directory unreachable")) : Task.FromResult(Status!);

    /// <summary>
    /// Load is set equal to the players, and the rates are 100 messages and 250 datagrams a second
    /// per player, so sums can be checked by hand. The address ends in the length of the id: node-a
    /// gets 10.0.0.6. Regions are taken as given and not checked against the node's counts.
    /// </summary>
    public static NodeStatus Node(string id, bool alive, int rooms, int players, double p99, params RegionStatus[] regions) =>
        new(id, $"10.0.0.{id.Length}:5055", alive, players, rooms, players, 100.0 * players, 250.0 * players, p99, regions);

    /// <summary>Three nodes, one of them dead, "eu" on two of them.</summary>
    public static ClusterStatus ThreeNodes() => new("prod-eu", new DateTime(2026, 12, 25, 9, 0, 0, DateTimeKind.Utc),
    [
        Node("node-a", true, 3, 40, 2.5, new RegionStatus("eu", 5056, 3, 40, 36)),
        Node("node-b", true, 5, 70, 12.75, new RegionStatus("eu", 5056, 2, 30, 30), new RegionStatus("us", 5057, 3, 40, 38)),
        Node("node-c", false, 4, 50, 99, new RegionStatus("eu", 5056, 4, 50, 50)),
    ]);
}

public class DashboardTests
{
    /// <summary>
    /// Goes through the written bytes and back, so the assertions see what a reader of the document
    /// gets. The JsonDocument is left undisposed because the returned element reads from its
    /// memory.
    /// </summary>
    private static JsonElement Json(ClusterStatus s) => JsonDocument.Parse(ClusterStatusJson.Write(s)).RootElement;

    [Fact]
    public void Totals_and_regions_count_the_live_nodes_only()
    {
        var j = Json(FakeClusterStatus.ThreeNodes());
        Assert.Equal("prod-eu", j.GetProperty("clusterId").GetString());
        Assert.Equal(new DateTime(2026, 12, 25, 9, 0, 0, DateTimeKind.Utc), j.GetProperty("generatedUtc").GetDateTime().ToUniversalTime());
        var t = j.GetProperty("totals");
        // The node count includes the dead node, the other sums do not: 3 nodes, 2 alive, 3 + 5 =
        // 8 rooms, 40 + 70 = 110 players.
        Assert.Equal((3, 2, 8, 110), (t.GetProperty("nodes").GetInt32(), t.GetProperty("nodesAlive").GetInt32(), t.GetProperty("rooms").GetInt32(), t.GetProperty("players").GetInt32()));
        // 110 live players at 100 and 250 each; node-c's 50 would have made it 16,000 and 40,000.
        Assert.Equal(11_000, t.GetProperty("messagesPerSecond").GetDouble());
        Assert.Equal(27_500, t.GetProperty("datagramsPerSecond").GetDouble());
        Assert.Equal(12.75, t.GetProperty("worstP99Ms").GetDouble()); // the dead node's last figure is not the cluster's

        var nodes = j.GetProperty("nodes").EnumerateArray().ToList();
        // A dead node is still listed, in its given place and marked as not alive, though it
        // counts for nothing in the totals.
        Assert.Equal(["node-a", "node-b", "node-c"], nodes.Select(n => n.GetProperty("nodeId").GetString()));
        Assert.False(nodes[2].GetProperty("alive").GetBoolean());
        Assert.Equal(2, nodes[1].GetProperty("regions").GetArrayLength());

        var regions = j.GetProperty("regions").EnumerateArray()
            .Select(r => (r.GetProperty("code").GetString(), r.GetProperty("nodes").GetInt32(), r.GetProperty("rooms").GetInt32(), r.GetProperty("playersOnline").GetInt32(), r.GetProperty("playersInRooms").GetInt32()));
        // eu takes 3 + 2 rooms, 40 + 30 online and 36 + 30 in rooms from node-a and node-b.
        // Counting node-c as well would give 3 nodes, 9 rooms, 120 online and 116 in rooms.
        Assert.Equal([("eu", 2, 5, 70, 66), ("us", 1, 3, 40, 38)], regions);
    }

    [Fact]
    public void Unreadable_figures_and_markup_in_names_keep_the_document_valid_and_inert()
    {
        // JSON has no way to write NaN or infinity as a number, and a negative rate makes no
        // sense. The node carries such a value in its load, both rates and its p99, and all four
        // must come out as 0.
        var odd = new ClusterStatus("<script>alert(1)</script>", DateTime.UtcNow,
        [
            new NodeStatus("\"><img src=x onerror=alert(1)>", "a&b", true, double.NaN, 0, 0, double.PositiveInfinity, -3, double.NaN, []),
        ]);
        byte[] bytes = ClusterStatusJson.Write(odd);
        // Checked on the raw bytes, where the character must be escaped. Parsing then gives back
        // the same cluster id, so the escaping loses nothing.
        Assert.DoesNotContain("<", Encoding.UTF8.GetString(bytes));
        var j = JsonDocument.Parse(bytes).RootElement;
        Assert.Equal("<script>alert(1)</script>", j.GetProperty("clusterId").GetString());
        var n = j.GetProperty("nodes")[0];
        Assert.Equal([0.0, 0.0, 0.0, 0.0], new[] { "load", "messagesPerSecond", "datagramsPerSecond", "p99Ms" }.Select(k => n.GetProperty(k).GetDouble()));
        Assert.Equal(0, j.GetProperty("regions").GetArrayLength());
    }

    [Fact]
    public void A_node_alone_shows_its_rooms_and_players_and_nobody_who_plays()
    {
        using var net = new Loopback();
        using var web = StatusEndpoint.Start(net.Host, 0, allInterfaces: false);
        var (a, _) = net.Connected("Shark", s => s.UserId = "secret-user-id-a");
        var (b, _) = net.Connected("Eel", s => s.UserId = "secret-user-id-b");
        Assert.True(a.CreateRoom("reef"));
        net.Until(() => a.InRoom, what: "a in the room");
        // The region's counts are refreshed from time to time, not at the moment of a join, so the
        // request has to wait for them. Only a is in a room, which gives two online and one in
        // rooms.
        net.Until(() => net.Region.Stats is { Rooms: 1, PlayersOnline: 2, PlayersInRooms: 1 }, what: "counts refreshed");

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var response = http.GetAsync(web.Url + ClusterStatusJson.Path).GetAwaiter().GetResult();
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("nosniff", response.Headers.GetValues("X-Content-Type-Options").Single());
        string text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        // Searched in the raw text, so a name would be found under whatever property it was
        // written.
        foreach (var secret in new[] { "secret-user-id", "Shark", "Eel", "reef" }) Assert.DoesNotContain(secret, text);

        var j = JsonDocument.Parse(text).RootElement;
        Assert.Equal(LocalClusterStatus.LocalId, j.GetProperty("clusterId").GetString());
        var node = j.GetProperty("nodes").EnumerateArray().Single();
        Assert.Equal(LocalClusterStatus.LocalId, node.GetProperty("nodeId").GetString());
        Assert.Equal("127.0.0.1:" + net.Host.Port, node.GetProperty("address").GetString());
        Assert.True(node.GetProperty("alive").GetBoolean());
        Assert.Equal((1, 2, 1.0), (node.GetProperty("rooms").GetInt32(), node.GetProperty("players").GetInt32(), node.GetProperty("load").GetDouble()));
        var region = node.GetProperty("regions").EnumerateArray().Single();
        Assert.Equal((net.Region.Code, net.Region.Port), (region.GetProperty("code").GetString(), region.GetProperty("port").GetInt32()));
    }

    [Fact]
    public void The_page_carries_a_policy_that_admits_exactly_its_own_script_and_style()
    {
        using var net = new Loopback();
        using var web = StatusEndpoint.Start(net.Host, 0, allInterfaces: false);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var response = http.GetAsync(web.Url + DashboardPage.Path).GetAwaiter().GetResult();
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        string html = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        string csp = response.Headers.GetValues("Content-Security-Policy").Single();
        // Turns the header into directive and value: "default-src 'none'" becomes the key
        // default-src with the value 'none'. A directive given twice would make ToDictionary throw
        // and fail the test.
        var rules = csp.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).ToDictionary(r => r.Split(' ')[0], r => r[(r.IndexOf(' ') + 1)..]);

        Assert.Equal("'none'", rules["default-src"]);
        Assert.Equal("'self'", rules["connect-src"]);
        Assert.Equal("'none'", rules["frame-ancestors"]);
        Assert.Equal("'script'", rules["require-trusted-types-for"]);
        // Does what a browser does for a hash source: SHA-256 over the exact text between the
        // tags, in base64. Singleline lets the match run across line breaks. A single changed
        // character gives another hash, and the browser would then block the block.
        string Hash(string tag) => "'sha256-" + Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(
            Regex.Match(html, $"<{tag}>(.*?)</{tag}>", RegexOptions.Singleline).Groups[1].Value))) + "'";
        // Equality, not Contains: one more permitted source in either directive would fail here.
        Assert.Equal(Hash("script"), rules["script-src"]);
        Assert.Equal(Hash("style"), rules["style-src"]);
        // Searches without the closing bracket, so a second script tag with attributes, which Hash
        // would not match, is counted too.
        Assert.Single(Regex.Matches(html, "<script"));
        Assert.DoesNotContain("innerHTML", html);
        Assert.DoesNotContain("http", Regex.Match(html, "<script>(.*?)</script>", RegexOptions.Singleline).Value); // fetches this server only
        Assert.Equal("nosniff", response.Headers.GetValues("X-Content-Type-Options").Single());
    }

    [Fact]
    public void A_cluster_that_cannot_answer_is_a_503_and_the_page_still_loads()
    {
        using var net = new Loopback();
        // Status is still null here. The page must load all the same, since it does not depend on
        // the cluster's answer.
        var fake = new FakeClusterStatus { Fail = true };
        using var web = StatusEndpoint.Start(net.Host, 0, allInterfaces: false, fake);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        Assert.Equal(HttpStatusCode.ServiceUnavailable, http.GetAsync(web.Url + ClusterStatusJson.Path).GetAwaiter().GetResult().StatusCode);
        Assert.Equal(HttpStatusCode.OK, http.GetAsync(web.Url + DashboardPage.Path).GetAwaiter().GetResult().StatusCode);
        // The status goes in before Fail is cleared, so no request can get past Fail and find a
        // null status.
        fake.Status = FakeClusterStatus.ThreeNodes();
        fake.Fail = false;
        Assert.Equal(HttpStatusCode.OK, http.GetAsync(web.Url + ClusterStatusJson.Path).GetAwaiter().GetResult().StatusCode);
        // the node's own counts page stays as it was
        Assert.Contains("\"nameServerPort\":" + net.Host.Port, http.GetStringAsync(web.Url + "/status").GetAwaiter().GetResult());
    }
}
