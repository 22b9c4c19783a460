/*
 * Runs a room service and its clients in one process and drives the clients from the test's own
 * thread. NewClient pairs each client with a recorder and keeps both; Until and Pump then call
 * Service on the kept clients in rounds, about a millisecond apart, while nothing here steps the
 * server. What a client hears becomes short strings in order of arrival, which tests compare
 * literally, so changing an event's text breaks them.
 */
using System.Diagnostics;
using Brinemaw.Net.Client;
using Brinemaw.Net.Server;

namespace Brinemaw.Net.Tests;

/// <summary>Records what a client hears, in order.</summary>
public sealed class Recorder : IRoomCallbacks
{
    public readonly List<string> Events = new();
    public readonly List<RemoteCall> Calls = new();
    public readonly List<NetView> Created = new();
    public readonly List<NetView> Destroyed = new();
    public IReadOnlyList<RoomInfo> LastRoomList = [];
    /// <summary>
    /// Shared by the three kinds of failure and overwritten by the latest; the event text tells
    /// which kind it was.
    /// </summary>
    public short LastFailCode;
    public DisconnectCause? Cause;
    /// <summary>
    /// Not reset on leaving a room, so waiting on it for a second join would end at once.
    /// </summary>
    public bool ReplayDone;

    public bool Has(string e) => Events.Contains(e);
    public void OnConnected() => Events.Add("connected");
    public void OnConnectedToMaster() => Events.Add("master");
    public void OnJoinedLobby() => Events.Add("lobby");
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { LastRoomList = rooms; Events.Add("roomlist"); }
    public void OnCreatedRoom() => Events.Add("created");
    public void OnJoinedRoom() => Events.Add("joined");
    public void OnLeftRoom() => Events.Add("left");
    public void OnCreateRoomFailed(short code, string message) { LastFailCode = code; Events.Add($"createfailed {code}"); }
    public void OnJoinRoomFailed(short code, string message) { LastFailCode = code; Events.Add($"joinfailed {code}"); }
    public void OnJoinRandomFailed(short code, string message) { LastFailCode = code; Events.Add($"randomfailed {code}"); }
    public void OnDisconnected(DisconnectCause cause) { Cause = cause; Events.Add($"disconnected {cause}"); }
    public void OnPlayerEntered(NetPlayer player) => Events.Add($"entered {player.ActorNumber}");
    public void OnPlayerLeft(NetPlayer player) => Events.Add($"playerleft {player.ActorNumber}{(player.IsInactive ? " inactive" : "")}");
    /// <summary>
    /// Same first word as the arrival at a master server: "master" is that arrival, "master 2"
    /// means actor 2 became the room's master client.
    /// </summary>
    public void OnMasterClientSwitched(NetPlayer newMaster) => Events.Add($"master {newMaster.ActorNumber}");
    public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) => Events.Add("props " + string.Join(",", changed.Keys));
    public void OnInstantiated(NetView view) { Created.Add(view); Events.Add($"inst {view.Template}"); }
    public void OnViewDestroyed(NetView view) { Destroyed.Add(view); Events.Add($"destroyed {view.ViewId}"); }
    public void OnOwnershipChanged(NetView view, int previousOwner) => Events.Add($"owner {view.ViewId} {view.OwnerActor}");
    public void OnSceneLoadRequested(string sceneName) => Events.Add($"scene {sceneName}");
    public void OnReplayDone() { ReplayDone = true; Events.Add("replaydone"); }
    public void OnRemoteCall(NetView view, RemoteCall call) { Calls.Add(call); Events.Add($"rpc {call.Name}"); }
}

/// <summary>A server and any number of clients in one process over loopback, stepped together.</summary>
public sealed class Loopback : IDisposable
{
    public readonly RoomServiceHost Host;
    private readonly List<(RoomClient client, Recorder rec)> _clients = new();

    public Loopback(RoomServiceConfig? config = null)
    {
        config ??= new RoomServiceConfig();
        // Changes the caller's config object too, not a copy.
        config.Log.MinLevel = NetLogLevel.Error;
        Host = new RoomServiceHost(config);
    }

    public RegionServer Region => Host.RegionServers[0];

    public (RoomClient client, Recorder rec) NewClient(string nick = "p", Action<RoomClientSettings>? configure = null)
    {
        var s = new RoomClientSettings { NameServerHost = "127.0.0.1", NameServerPort = Host.Port, NickName = nick, RegionPingTimeoutMs = 500, Log = NetLog.Console(NetLogLevel.Error) };
        // Runs after the defaults are set, so a test can override each of them, and before the
        // client is built from them.
        configure?.Invoke(s);
        var c = new RoomClient(s);
        var rec = new Recorder();
        c.AddCallbackTarget(rec);
        _clients.Add((c, rec));
        return (c, rec);
    }

    public (RoomClient client, Recorder rec) Connected(string nick = "p", Action<RoomClientSettings>? configure = null)
    {
        var (c, rec) = NewClient(nick, configure);
        Assert.True(c.ConnectUsingSettings());
        // A ready client may not have the server's clock yet; waiting for a time above zero spares
        // tests from reading it too early.
        Until(() => c.IsConnectedAndReady && c.ServerTime > 0, what: "connected to the region");
        return (c, rec);
    }

    /// <summary>Services every client until the condition holds; fails after the time-out, which is generous: test machines are busy.</summary>
    public void Until(Func<bool> condition, double timeoutSeconds = 30, string what = "condition")
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            // Clients are serviced once even if the condition already holds, and the condition is
            // checked before the clock, so success in the last round still counts. A callback that
            // adds a client during this loop would break the enumeration.
            foreach (var (c, _) in _clients) c.Service();
            if (condition()) return;
            if (sw.Elapsed.TotalSeconds > timeoutSeconds) Assert.Fail($"timed out waiting for {what}");
            Thread.Sleep(1);
        }
    }


    public void Pump(double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            foreach (var (c, _) in _clients) c.Service();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        // Clients close while their server is still running.
        foreach (var (c, _) in _clients) c.Dispose();
        Host.Dispose();
    }
}

/// <summary>
/// Tests that push many clients and much traffic run on their own, after the others: beside the
/// time-bound tests on a busy machine they would starve them of threads.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HeavyTraffic
{
    /// <summary>
    /// A test class joins by naming this constant in its Collection attribute.
    /// </summary>
    public const string Name = "heavy traffic";
}
