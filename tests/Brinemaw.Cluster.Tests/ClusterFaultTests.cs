/*
 * Starts nodes a, b and c as separate server processes on one fresh database, puts a room with two
 * players on b, then kills b. The test then follows three effects in turn: the room leaves the
 * lobbies of a and c, c's dashboard reports b as down, and both players get back into a shared
 * room through a. The clients only move while Players.Until steps them, so each wait on a client
 * goes through it, while SeenBy polls the dashboard over HTTP.
 */
using System.Diagnostics;
using Brinemaw.Net;
using static Brinemaw.Cluster.Tests.Players;

namespace Brinemaw.Cluster.Tests;

/// <summary>Three room server processes as one cluster, one of them killed.</summary>
public class ClusterFaultTests
{
    /// <summary>Waits (generously) until the node's dashboard JSON lists the nodes as expected ("name:alive").</summary>
    private static async Task SeenBy(HttpClient http, NodeProcess n, string[] expected)
    {
        // The deadline is checked after each fetch, so there is at least one fetch, and on
        // time-out the last listing goes to the assert, which shows how it differs.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        string[] seen;
        while (true)
        {
            // Appending a boolean gives "True" or "False", hence entries such as "b:False". The
            // order of the nodes counts too, as the lists are compared in sequence.
            using (var doc = System.Text.Json.JsonDocument.Parse(await http.GetStringAsync($"http://127.0.0.1:{n.HttpPort}/cluster")))
                seen = doc.RootElement.GetProperty("nodes").EnumerateArray()
                    .Select(x => x.GetProperty("nodeId").GetString() + ":" + x.GetProperty("alive").GetBoolean()).ToArray();
            if (seen.SequenceEqual(expected) || DateTime.UtcNow > deadline) break;
            await Task.Delay(250);
        }
        Assert.Equal(expected, seen);
    }

    [SkippableFact]
    public async Task A_killed_node_leaves_every_listing_within_seconds_and_its_players_play_again_at_once()
    {
        // Declared outside the try, so the database is dropped only after the finally block has
        // ended the processes using it.
        using var db = PostgresDatabase.Create();
        string clusterId = "kill-" + Guid.NewGuid().ToString("N")[..8];
        // WhenAll returns results in the order of its inputs, whichever node is up first, so
        // started[1] is b.
        var started = await Task.WhenAll(new[] { "a", "b", "c" }.Select(n => NodeProcess.StartAsync(n, clusterId, db.ConnectionString)));
        var (a, b, c) = (started[0], started[1], started[2]);
        try
        {
            using var players = new Players();
            // two players in a room on b (made through b, the idle cluster keeps it there), watchers in a's and c's lobbies
            var (host, heardHost) = players.Connect(b.NameServerPort, "host", disconnectTimeoutMs: 3000);
            Assert.True(host.CreateRoom("doomed", GameRoom(1, max: 8)));
            players.Until(() => host.InRoom, what: "room on b");
            var (guest, heardGuest) = players.Connect(c.NameServerPort, "guest", disconnectTimeoutMs: 3000);
            Assert.True(guest.JoinRoom("doomed"));
            players.Until(() => guest.InRoom, what: "guest handed to b");
            // The guest came in through c, so equal addresses show it was handed over to the
            // host's server.
            Assert.Equal(host.ServerAddress, guest.ServerAddress);

            var (watchA, heardA) = players.Connect(a.NameServerPort, "watchA");
            var (watchC, heardC) = players.Connect(c.NameServerPort, "watchC");
            Assert.True(watchA.JoinLobby() && watchC.JoinLobby());
            // Both lobbies must show the room before the kill, because the later check for its
            // absence would also pass on a list that never had it.
            players.Until(() => heardA.Rooms.Any(r => r.Name == "doomed") && heardC.Rooms.Any(r => r.Name == "doomed"), what: "the room listed by a and c");

            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            await SeenBy(http, a, ["a:True", "b:True", "c:True"]);

            b.Kill();
            var sinceKill = Stopwatch.StartNew();
            players.Until(() => heardA.Rooms.All(r => r.Name != "doomed") && heardC.Rooms.All(r => r.Name != "doomed"), timeoutSeconds: 10, what: "the dead node's room gone from every listing");

            // the operator sees it down on a survivor's dashboard
            await SeenBy(http, c, ["a:True", "b:False", "c:True"]);

            // its players hear the usual lost connection, then play again through a surviving node on the first try
            players.Until(() => heardHost.Cause != null && heardGuest.Cause != null, what: "b's players disconnected");
            // A killed process sends no farewell, so the client notices only through its own
            // time-out, set to 3000 ms above.
            Assert.Equal(DisconnectCause.ClientTimeout, heardHost.Cause);
            foreach (var (cl, heard) in new[] { (host, heardHost), (guest, heardGuest) })
            {
                // The host's settings still point at the dead b, and the guest's at c; both now
                // enter through a.
                cl.Settings.NameServerPort = a.NameServerPort;
                Assert.True(cl.ConnectUsingSettings());
                players.Until(() => cl.IsConnectedAndReady, what: "back through a");
                // The players go one after the other: the host is in a room before the guest asks
                // for the same mode and size, so the guest should land beside it.
                Assert.True(cl.JoinRandomOrCreateRoom(Mode(1), 8, "", GameRoom(1, max: 8)));
                // A failure event also ends the wait, so the assert below reports it at once
                // instead of after the full time-out.
                players.Until(() => cl.InRoom || heard.Events.Last().Contains("failed"), what: "a room again");
                Assert.True(cl.InRoom, "joined again: " + heard.Events.Last());
            }
            Assert.Equal(host.CurrentRoom!.Name, guest.CurrentRoom!.Name);
            Assert.True(sinceKill.Elapsed < TimeSpan.FromSeconds(30), $"took {sinceKill.Elapsed}");
        }
        catch (Exception e) when (e is not SkipException)
        {
            throw new Exception($"{e.Message}\n--- a:\n{a.Output}\n--- c:\n{c.Output}", e);
        }
        finally
        {
            foreach (var n in started) n.Dispose();
        }
    }
}
