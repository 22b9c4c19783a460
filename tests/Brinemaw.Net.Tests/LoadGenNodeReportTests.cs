using Brinemaw.LoadGen;

namespace Brinemaw.Net.Tests;

/// <summary>The load generator's split of a run by the game server each client ended up on.</summary>
public class LoadGenNodeReportTests
{
    private static NodeRun Node(int clients, int held, long lost, params double[] latencies)
    {
        var n = new NodeRun { Clients = clients, Held = held, Lost = lost };
        foreach (var ms in latencies) { n.Latency.Add(ms); n.Delivered++; }
        return n;
    }

    [Fact]
    public void A_child_process_hands_its_nodes_over_with_its_tally_and_they_merge_by_endpoint()
    {
        var a = new RunTally { Seconds = 2, Held = 3, Total = 4, Delivered = 3 };
        a.Nodes["10.0.0.2:5056"] = Node(2, 2, 0, 1.0, 2.0);
        a.Nodes["10.0.0.1:5056"] = Node(2, 1, 5, 3.0);
        var b = new RunTally { Seconds = 2, Held = 2, Total = 2, Delivered = 1 };
        b.Nodes["10.0.0.1:5056"] = Node(2, 2, 1, 4.0);

        var merged = RunTally.Parse(a.ToText());
        merged.Merge(RunTally.Parse(b.ToText()));
        var figures = RunFigures.From(1, merged, -1, null);
        Assert.Equal(
            ["node=10.0.0.1:5056 clients=4 players=3 msgs_per_s=1 p50_ms=3.01 p99_ms=4.01 reliable_lost=6",
             "node=10.0.0.2:5056 clients=2 players=2 msgs_per_s=1 p50_ms=1.01 p99_ms=2.01 reliable_lost=0"],
            figures.Nodes.Select(n => n.Line()));
        // the run's own line is as it always was
        Assert.StartsWith("rooms=1 players=5 msgs_per_s=2 ", figures.Line());
    }

    private static NodeFigures F(string ep, double p99) => new(ep, 16, 16, 100, 1, p99, 0);

    [Theory]
    // one running cluster: the same endpoints every run, matched by endpoint (in port order, 5056 before 10056)
    [InlineData(new[] { "h:10056 h:5056", "h:5056 h:10056", "h:10056 h:5056" }, "h:5056=2 h:10056=2")]
    // a fresh server per run (new ports each time): matched by place, named by the last run
    [InlineData(new[] { "h:4001", "h:4002", "h:4003" }, "h:4003=2")]
    // a node missing from a run: each endpoint over the runs it was in
    [InlineData(new[] { "h:1 h:2", "h:1", "h:1 h:2" }, "h:1=2 h:2=2")]
    public void Repeated_runs_give_each_node_its_median(string[] runs, string expected)
    {
        // each run's p99 is its number (1, 2, 3): the median is 2 wherever a node was in all three
        var parsed = runs.Select((r, i) => (IReadOnlyList<NodeFigures>)r.Split(' ').Select(ep => F(ep, i + 1)).OrderBy(n => n.Endpoint, EndpointOrder.Instance).ToList()).ToList();
        var median = NodeFigures.Median(parsed);
        Assert.Equal(expected, string.Join(' ', median.Select(n => $"{n.Endpoint}={n.P99}")));
    }
}
