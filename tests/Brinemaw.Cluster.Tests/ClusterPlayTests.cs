using System.Numerics;
using Brinemaw.Net;
using Brinemaw.Net.Client;
using Brinemaw.RoomServer.Dashboard;
using static Brinemaw.Cluster.Tests.Players;

namespace Brinemaw.Cluster.Tests;

/// <summary>Three game nodes in this process sharing one region's lobby and matchmaking, with clients on each.</summary>
public class ClusterPlayTests
{
    private static int RoomsOn(InProcessCluster.Node n) => n.Rooms.RegionServers[0].Stats.Rooms;

    [SkippableFact]
    public async Task A_room_made_through_one_node_and_hosted_on_another_is_listed_joined_and_played_through_a_third()
    {
        await using var cluster = await InProcessCluster.StartAsync("a", "b", "c");
        using var players = new Players();
        var (a, b, c) = (cluster["a"], cluster["b"], cluster["c"]);

        // a and c each host a room of their own, so b is the least loaded when the next room is made
        var (onA, _) = players.Connect(a.NameServerPort, "onA");
        Assert.True(onA.CreateRoom("a-room", GameRoom(0)));
        players.Until(() => onA.InRoom, what: "a-room made");
        var (onC, _) = players.Connect(c.NameServerPort, "onC");
        Assert.True(onC.CreateRoom("c-room", GameRoom(0)));
        players.Until(() => onC.InRoom, what: "c-room made");
        players.Until(() => RoomsOn(a) == 1 && RoomsOn(c) == 1, what: "the two rooms on their own nodes");

        var (maker, heardMaker) = players.Connect(a.NameServerPort, "maker");
        var (watcher, heardWatcher) = players.Connect(c.NameServerPort, "watcher");
        Assert.True(watcher.JoinLobby());
        Assert.True(maker.CreateRoom("reef", GameRoom(1, max: 8)));
        players.Until(() => maker.InRoom, what: "reef made");
        players.Until(() => RoomsOn(b) == 1, what: "reef hosted on b");
        Assert.Contains(heardMaker.Events, e => e == "created");
        Assert.Equal(b.RegionPort.ToString(), maker.ServerAddress.Split(':')[1]);

        // listed by the third node's lobby
        players.Until(() => heardWatcher.Rooms.Any(r => r.Name == "reef" && r.PlayerCount == 1), what: "reef in c's lobby");
        var listed = heardWatcher.Rooms.Single(r => r.Name == "reef");
        Assert.Equal((8, 1), (listed.MaxPlayers, (int)listed.CustomProperties["gameMode"]!));

        // the maker plays: a fish, a buffered call, a stream
        var fish = maker.Instantiate("Fish", new Vector3(3, 4, 0), Quaternion.Identity, [7])!;
        maker.Rpc(fish, "SetSkin", RpcTarget.AllBuffered, "shark");
        int written = 0;
        fish.OnWriteStream = w => w.Write(++written);

        // joined from the third node's lobby: the client follows the hand-over on its own
        int before = heardWatcher.Events.Count;
        Assert.True(watcher.JoinRoom("reef"));
        players.Until(() => watcher.InRoom, what: "watcher in reef");
        Assert.Equal(maker.ServerAddress, watcher.ServerAddress);
        // the game hears only that it joined: no disconnect, no second arrival at a master server
        Assert.Equal(["joined"], heardWatcher.Events.Skip(before).Where(e => e is "joined" or "master" or "connected" || e.StartsWith("disconnected")));
        players.Until(() => watcher.GetView(fish.ViewId) != null && heardWatcher.Calls.Any(k => k.Name == "SetSkin"), what: "replay reached the joiner");

        var copy = watcher.GetView(fish.ViewId)!;
        int read = 0;
        copy.OnReadStream = (r, _) => read = (int)r.Next()!;
        players.Until(() => read > 0, what: "stream across the hand-over");

        watcher.Rpc(copy, "Bite", RpcTarget.Others, 12);
        players.Until(() => heardMaker.Calls.Any(k => k.Name == "Bite" && k.Arg<int>(0) == 12), what: "call from the joiner");

        // a late joiner through the first node gets what is live: the fish and its buffered call
        var (late, heardLate) = players.Connect(a.NameServerPort, "late");
        Assert.True(late.JoinRoom("reef"));
        players.Until(() => late.InRoom && heardLate.ReplayDone, what: "late joiner replayed");
        Assert.NotNull(late.GetView(fish.ViewId));
        Assert.Equal("shark", heardLate.Calls.Single(k => k.Name == "SetSkin").Arg<string>(0));
        players.Until(() => maker.CurrentRoom!.PlayerCount == 3, what: "three in reef");
        Assert.Equal((1, 1, 1), (RoomsOn(a), RoomsOn(b), RoomsOn(c)));

        // the cluster's status lists every node, alive, with the rooms each hosts
        ClusterStatus status = null!;
        players.Until(() => (status = c.Silo.StatusSource.GetAsync(CancellationToken.None).GetAwaiter().GetResult()).Players == 5, what: "every node's status");
        Assert.Equal(["a", "b", "c"], status.Nodes.Select(n => n.NodeId));
        Assert.All(status.Nodes, n => Assert.True(n.Alive));
        Assert.Equal([1, 1, 1], status.Nodes.Select(n => n.Rooms));
        // the players handed to b count there
        Assert.Equal([1, 3, 1], status.Nodes.Select(n => n.Players));
    }

    [SkippableFact]
    public async Task Random_join_fills_a_room_across_nodes_before_opening_another()
    {
        await using var cluster = await InProcessCluster.StartAsync("a", "b", "c");
        using var players = new Players();
        var ports = cluster.Nodes.Select(n => n.NameServerPort).ToArray();
        var clients = Enumerable.Range(0, 6).Select(i => players.Connect(ports[i % 3], "p" + i).client).ToList();

        // all at once, through three different nodes
        foreach (var (cl, i) in clients.Select((cl, i) => (cl, i)))
            Assert.True(cl.JoinRandomOrCreateRoom(Mode(1), 4, "pool-" + i, GameRoom(1, max: 4)));
        players.Until(() => clients.All(cl => cl.InRoom), what: "everyone in a room");

        var byRoom = clients.GroupBy(cl => cl.CurrentRoom!.Name).Select(g => g.Count()).OrderByDescending(n => n).ToList();
        Assert.Equal([4, 2], byRoom);
        players.Until(() => cluster.Nodes.Sum(RoomsOn) == 2, what: "two rooms in the cluster");
        // a room lives on one node only: its members all reached the same region server
        Assert.All(clients.GroupBy(cl => cl.CurrentRoom!.Name), g => Assert.Single(g.Select(cl => cl.ServerAddress).Distinct()));
    }

    [SkippableFact]
    public async Task A_name_is_unique_across_the_cluster_and_a_rejoin_goes_to_the_hosting_node()
    {
        await using var cluster = await InProcessCluster.StartAsync("a", "b");
        using var players = new Players();
        var (first, _) = players.Connect(cluster["a"].NameServerPort, "first");
        Assert.True(first.CreateRoom("only", GameRoom(0)));
        players.Until(() => first.InRoom, what: "room made");

        var (second, heardSecond) = players.Connect(cluster["b"].NameServerPort, "second");
        Assert.True(second.CreateRoom("only", GameRoom(0)));
        players.Until(() => heardSecond.Has($"createfailed {Brinemaw.Net.ErrorCode.GameIdAlreadyExists}"), what: "name clash across nodes");
        Assert.Equal(ClientState.ConnectedToMasterServer, second.State);

        // leave as an inactive member, reconnect through the other node and rejoin: the client is sent to the host
        Assert.True(second.JoinRoom("only"));
        players.Until(() => second.InRoom, what: "second in the room");
        string host = second.ServerAddress;
        Assert.True(second.LeaveRoom(becomeInactive: true));
        players.Until(() => second.State == ClientState.ConnectedToMasterServer, what: "left");
        second.Disconnect();
        second.Settings.NameServerPort = cluster["b"].NameServerPort;
        Assert.True(second.ConnectUsingSettings());
        players.Until(() => second.IsConnectedAndReady, what: "back through the name server");
        Assert.True(second.RejoinRoom("only"));
        players.Until(() => second.InRoom, what: "rejoined");
        Assert.Equal(host, second.ServerAddress);
    }

    [SkippableFact]
    public async Task The_room_list_survives_the_directory_moving_to_another_node()
    {
        await using var cluster = await InProcessCluster.StartAsync("a", "b", "c");
        using var players = new Players();
        string home = await cluster["a"].Silo.DirectoryHostAsync("eu");
        var others = cluster.Nodes.Where(n => n.Name != home).ToList();

        // a room on each node that stays
        var clients = new List<RoomClient>();
        foreach (var n in others)
        {
            var (cl, _) = players.Connect(n.NameServerPort, "on-" + n.Name);
            Assert.True(cl.CreateRoom("room-" + n.Name, GameRoom(0)));
            players.Until(() => cl.InRoom, what: "room on " + n.Name);
            clients.Add(cl);
        }
        var (watcher, heard) = players.Connect(others[0].NameServerPort, "watcher");
        Assert.True(watcher.JoinLobby());
        players.Until(() => heard.Rooms.Count == 2, what: "both rooms listed");

        // the directory's node leaves; the directory starts afresh elsewhere and hears the rooms again
        var leaving = cluster[home];
        leaving.Rooms.Dispose();
        await leaving.Silo.DisposeAsync();
        cluster.Nodes.Remove(leaving);
        string moved = await others[0].Silo.DirectoryHostAsync("eu");
        Assert.NotEqual(home, moved);

        var (late, heardLate) = players.Connect(others[1].NameServerPort, "late");
        Assert.True(late.JoinLobby());
        players.Until(() => heardLate.Rooms.Count == 2, what: "the new directory lists both rooms");
        Assert.True(late.CreateRoom("room-" + others[0].Name, GameRoom(0)));
        players.Until(() => heardLate.Has($"createfailed {Brinemaw.Net.ErrorCode.GameIdAlreadyExists}"), what: "the names are still taken");
        Assert.True(late.JoinRoom("room-" + others[0].Name));
        players.Until(() => late.InRoom, what: "joined a room the new directory learnt of");
    }
}
