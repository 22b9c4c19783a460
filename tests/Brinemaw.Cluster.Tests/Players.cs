/*
 * Gives tests real clients together with a log of what each one hears. Connect pairs a RoomClient
 * with a Heard and adds both to a shared list, and Until services each client on that list on the
 * calling thread until a condition holds. Tests start an operation on a client, then wait in Until
 * for its state or its Heard to show the result.
 */
using System.Diagnostics;
using Brinemaw.Net;
using Brinemaw.Net.Client;

namespace Brinemaw.Cluster.Tests;

/// <summary>Records what a client hears, in order.</summary>
public sealed class Heard : IRoomCallbacks
{
    /// <summary>
    /// Tests compare these strings literally, so their wording is part of the contract, for example
    /// "createfailed" followed by a space and the code.
    /// </summary>
    public readonly List<string> Events = new();
    public readonly List<RemoteCall> Calls = new();
    public IReadOnlyList<RoomInfo> Rooms = [];
    /// <summary>
    /// Null until the first disconnect, then the latest cause; reconnecting does not clear it.
    /// </summary>
    public DisconnectCause? Cause;
    public bool ReplayDone;

    /// <summary>
    /// Matches the whole entry: Has("master") is not satisfied by "master 2", which records a
    /// switch of master client.
    /// </summary>
    public bool Has(string e) => Events.Contains(e);
    public void OnConnected() => Events.Add("connected");
    public void OnConnectedToMaster() => Events.Add("master");
    public void OnJoinedLobby() => Events.Add("lobby");
    /// <summary>
    /// Each update replaces the list, leaving out entries flagged as removed, so Rooms holds what
    /// the latest update listed as present.
    /// </summary>
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { Rooms = rooms.Where(r => !r.RemovedFromList).ToList(); Events.Add("roomlist"); }
    public void OnCreatedRoom() => Events.Add("created");
    public void OnJoinedRoom() => Events.Add("joined");
    public void OnLeftRoom() => Events.Add("left");
    public void OnCreateRoomFailed(short code, string message) => Events.Add($"createfailed {code}");
    public void OnJoinRoomFailed(short code, string message) => Events.Add($"joinfailed {code}");
    public void OnJoinRandomFailed(short code, string message) => Events.Add($"randomfailed {code}");
    public void OnDisconnected(DisconnectCause cause) { Cause = cause; Events.Add($"disconnected {cause}"); }
    public void OnPlayerEntered(NetPlayer player) => Events.Add($"entered {player.ActorNumber}");
    public void OnPlayerLeft(NetPlayer player) => Events.Add($"playerleft {player.ActorNumber}");
    public void OnMasterClientSwitched(NetPlayer newMaster) => Events.Add($"master {newMaster.ActorNumber}");
    public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) => Events.Add("props");
    public void OnInstantiated(NetView view) => Events.Add($"inst {view.Template}");
    public void OnViewDestroyed(NetView view) => Events.Add($"destroyed {view.ViewId}");
    public void OnOwnershipChanged(NetView view, int previousOwner) => Events.Add($"owner {view.ViewId}");
    public void OnSceneLoadRequested(string sceneName) => Events.Add($"scene {sceneName}");
    public void OnReplayDone() { ReplayDone = true; Events.Add("replaydone"); }
    public void OnRemoteCall(NetView view, RemoteCall call) { Calls.Add(call); Events.Add($"rpc {call.Name}"); }
}

/// <summary>Clients of a cluster, each reaching it through one node's name server, stepped together.</summary>
public sealed class Players : IDisposable
{
    /// <summary>
    /// Clients stay here after a disconnect, so one that reconnects is still serviced, and Dispose
    /// reaches them all.
    /// </summary>
    private readonly List<(RoomClient client, Heard heard)> _all = new();

    public const string Version = "cluster-test";

    /// <summary>
    /// Naming gameMode for the lobby makes it visible in room listings, and Mode builds the
    /// matching filter: Mode(1) goes with GameRoom(1).
    /// </summary>
    public static RoomOptions GameRoom(int mode, byte max = 20) => new()
    {
        MaxPlayers = max, PlayerTtl = 60_000, EmptyRoomTtl = 60_000,
        CustomRoomProperties = { ["gameMode"] = mode }, CustomRoomPropertiesForLobby = ["gameMode"],
    };

    public static Dictionary<string, object?> Mode(int mode) => new() { ["gameMode"] = mode };

    public (RoomClient client, Heard heard) Connect(int nameServerPort, string nick, int disconnectTimeoutMs = 5000)
    {
        var c = new RoomClient(new RoomClientSettings
        {
            NameServerHost = "127.0.0.1", NameServerPort = nameServerPort, NickName = nick, GameVersion = Version,
            RegionPingTimeoutMs = 500, DisconnectTimeoutMs = disconnectTimeoutMs, Log = NetLog.Console(NetLogLevel.Error),
        });
        var h = new Heard();
        // Registered before connecting so that the first events are recorded too.
        c.AddCallbackTarget(h);
        // Must come before the Until below, which services only listed clients; otherwise this one
        // would never finish connecting.
        _all.Add((c, h));
        Assert.True(c.ConnectUsingSettings());
        // Ready is not enough: a positive ServerTime shows that the client also has the server's
        // clock.
        Until(() => c.IsConnectedAndReady && c.ServerTime > 0, what: $"{nick} connected");
        return (c, h);
    }

    /// <summary>Services every client until the condition holds; the time-out is generous, test machines are busy.</summary>
    public void Until(Func<bool> condition, double timeoutSeconds = 30, string what = "condition")
    {
        // Clients are stepped before the condition is tested, and the time-out comes after it, so
        // the condition is tried at least once and a success on the last pass counts. It runs
        // about once per millisecond of sleep, so it should be cheap and bear repeating.
        var sw = Stopwatch.StartNew();
        while (true)
        {
            foreach (var (c, _) in _all) c.Service();
            if (condition()) return;
            if (sw.Elapsed.TotalSeconds > timeoutSeconds) Assert.Fail($"timed out after {timeoutSeconds} s waiting for {what}");
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        foreach (var (c, _) in _all) c.Dispose();
    }
}
