/*
 * Checks how a room client moves from one server node to another, using two complete room services
 * with one directory object between them. An adapter per node passes route requests and node
 * reports to that object under a lock and stamps them with this machine's tick count. A test
 * connects clients to a node, lets the directory decide by the reports or forces its answer, and
 * then steps both nodes' clients in turn until the expected event has been recorded.
 */
using Brinemaw.Net.Client;
using Brinemaw.Net.Protocol;
using Brinemaw.Net.Server;
using Brinemaw.Net.Server.Routing;
using static Brinemaw.Net.Tests.MatchmakingTests;

namespace Brinemaw.Net.Tests;

/// <summary>Two room services in this process sharing one directory, as a cluster's nodes do, without the cluster.</summary>
public class HandOverTests
{
    /// <summary>One node's view of a directory the nodes share (in memory, one request at a time).</summary>
    private sealed class SharedInMemory(SharedDirectory shared, string node) : IRoomDirectory
    {
        /// <summary>
        /// Set under the lock in Publish but read without it, hence Volatile on both sides: a
        /// reader gets a whole snapshot without waiting for the directory.
        /// </summary>
        private LobbySnapshot? _lobby;
        public bool IsShared => true;
        public string NodeId => node;
        public LobbySnapshot? Lobby => Volatile.Read(ref _lobby);
        /// <summary>
        /// While set, it sees each request first. Null from it falls through to the shared
        /// directory; an exception leaves RouteAsync directly and not as a failed task.
        /// </summary>
        public Func<RouteRequest, RouteAnswer?>? Override;

        public Task<RouteAnswer> RouteAsync(RouteRequest request)
        {
            if (Override?.Invoke(request) is { } forced) return Task.FromResult(forced);
            lock (shared) return Task.FromResult(shared.Route(request, Environment.TickCount64));
        }

        public void Publish(NodeReport report)
        {
            lock (shared)
            {
                // Report comes first so that the snapshot already counts this node. The other
                // node's later reports show up here only at the next Publish.
                shared.Report(report, Environment.TickCount64);
                Volatile.Write(ref _lobby, shared.Lobby(Environment.TickCount64));
            }
        }
    }

    private sealed class TwoNodes : IDisposable
    {
        public readonly SharedDirectory Shared = new();
        public readonly SharedInMemory DirA, DirB;
        public readonly Loopback A, B;

        public TwoNodes()
        {
            // Both adapters exist before the services, because the factories below read these
            // fields as soon as a service asks for its directory.
            DirA = new SharedInMemory(Shared, "a");
            DirB = new SharedInMemory(Shared, "b");
            A = new Loopback(new RoomServiceConfig { Regions = [new RegionConfig { Code = "eu", Host = "127.0.0.1" }], Directories = _ => DirA });
            B = new Loopback(new RoomServiceConfig { Regions = [new RegionConfig { Code = "eu", Host = "127.0.0.1" }], Directories = _ => DirB });
        }

        /// <summary>
        /// A client stays in the list of the Loopback that made it even after a hand-over, so
        /// pumping both covers clients wherever they are connected.
        /// </summary>
        public void Until(Func<bool> condition, string what)
        {
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!condition())
            {
                if (DateTime.UtcNow > deadline) Assert.Fail("timed out waiting for " + what);
                A.Pump(0.005);
                B.Pump(0.005);
            }
        }

        public void Dispose() { A.Dispose(); B.Dispose(); }
    }

    [Fact]
    public void A_client_handed_to_another_node_joins_there_without_a_disconnect()
    {
        using var n = new TwoNodes();
        var (busy, _) = n.A.Connected("busy");
        InRoom(n.A, busy, "a-room", GameRoom(1));
        var (maker, heard) = n.A.Connected("maker");
        // Creating the room sooner would leave the choice of node open: the directory has to know
        // of b, and of the load on a, to prefer b.
        n.Until(() => n.Shared.Load("a") == 1 && n.Shared.LiveNodes(Environment.TickCount64).Count == 2, "both nodes' reports");

        int before = heard.Events.Count;
        Assert.True(maker.CreateRoom("reef", GameRoom(1)));
        n.Until(() => maker.InRoom, "maker in reef");

        Assert.Equal("127.0.0.1:" + n.B.Region.Port, maker.ServerAddress);
        // the game hears that it made and joined the room: no disconnect, no second arrival at a master server
        Assert.Equal(["created", "joined"], heard.Events.Skip(before).Where(e => e is "created" or "joined" or "master" or "connected" || e.StartsWith("disconnected")));
        Assert.Equal(1, maker.CurrentRoom!.CustomProperties["gameMode"]);
    }

    /// <summary>
    /// "random" and "join" both end as a join of the missing room on b and get the same code, so
    /// the prefix shows whether the client remembered what was asked.
    /// </summary>
    public static TheoryData<string, string> AskedAndHeard => new()
    {
        { "random", $"randomfailed {ErrorCode.GameDoesNotExist}" },
        { "join", $"joinfailed {ErrorCode.GameDoesNotExist}" },
        { "create", $"createfailed {ErrorCode.GameIdAlreadyExists}" },
    };

    /// <summary>The override answers without the shared directory, so no report needs to have arrived.</summary>
    [Theory, MemberData(nameof(AskedAndHeard))]
    public void A_request_that_fails_on_the_node_handed_to_reaches_the_game_as_the_failure_of_what_it_asked(string asked, string heardAs)
    {
        using var n = new TwoNodes();
        var (owner, _) = n.B.Connected("owner");
        InRoom(n.B, owner, "taken", GameRoom(1));
        // a directory that sends every request to b for a room b cannot give
        n.DirA.Override = q => new RouteAnswer
        {
            Verdict = RouteVerdict.Elsewhere, Host = "127.0.0.1", Port = n.B.Region.Port, NodeId = "b",
            Action = q.Kind == RouteKind.Create ? HandOverAction.Create : HandOverAction.Join,
            RoomName = q.Kind == RouteKind.Create ? "taken" : "ghost",
        };
        var (c, heard) = n.A.Connected("c");
        Assert.True(asked switch
        {
            "random" => c.JoinRandomRoom(),
            "join" => c.JoinRoom("ghost"),
            _ => c.CreateRoom("taken", GameRoom(1)),
        });
        n.Until(() => heard.Events.Any(e => e.Contains("failed")), "the failure");
        Assert.Equal(heardAs, heard.Events.Single(e => e.Contains("failed")));
        Assert.Equal(ClientState.ConnectedToMasterServer, c.State);
        Assert.Equal("127.0.0.1:" + n.B.Region.Port, c.ServerAddress);
        Assert.DoesNotContain(heard.Events, e => e.StartsWith("disconnected"));
    }

    [Fact]
    public void A_directory_that_does_not_answer_fails_the_request_and_the_client_may_ask_again()
    {
        using var n = new TwoNodes();
        n.DirA.Override = _ => throw new TimeoutException("no directory");
        var (c, heard) = n.A.Connected("c");
        Assert.True(c.CreateRoom("r", GameRoom(1)));
        n.Until(() => heard.Has($"createfailed {ErrorCode.InternalServerError}"), "the failure");
        // With the override gone the shared directory answers, and the same room name must still
        // be free after the failed attempt.
        n.DirA.Override = null;
        Assert.True(c.CreateRoom("r", GameRoom(1)));
        n.Until(() => c.InRoom, "in the room after all");
    }
}
