using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Net;
using Brinemaw.Net.Client;

namespace Brinemaw.Platform;

/// <summary>
/// One world's link to the room service: owns the world's <see cref="RoomClient"/> callbacks, builds
/// networked objects from templates, forwards room events to the enabled <see cref="NetworkBehaviour"/>s,
/// follows the master client's scene loads, and pumps the client in the frame's delivery slot.
/// Game code uses the static members, which act on the running world.
/// </summary>
public sealed class RoomNetwork : IRoomCallbacks
{
    private static readonly WorldLocal<RoomNetwork?> Local = new();

    internal readonly RoomClient client;
    private readonly World _world;
    private readonly Action _pump;
    private readonly Dictionary<int, NetworkView> _objects = new();
    private SceneLoadOperation? _sceneLoad;

    /// <summary>Starts a scene load for a room scene change; defaults to the world's scene manager (a scene controller may fade).</summary>
    public Func<string, SceneLoadOperation?>? SceneLoader { get; set; }

    private RoomNetwork(World world, RoomClient client)
    {
        _world = world;
        this.client = client;
        _pump = Pump;
    }

    // ================================================================== set-up

    /// <summary>Links a world to a room client: pumps it each frame and handles its events. Replaces an earlier link.</summary>
    public static RoomNetwork Attach(World world, RoomClient client)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(client);
        Detach(world);
        var net = new RoomNetwork(world, client);
        client.AddCallbackTarget(net);
        world.AddDeliveryPump(net._pump);
        Local.Set(world, net);
        return net;
    }

    /// <summary>Unlinks the world (the client itself stays open; the caller disposes it).</summary>
    public static void Detach(World world)
    {
        var net = Local.Get(world);
        if (net == null) return;
        world.RemoveDeliveryPump(net._pump);
        net.client.RemoveCallbackTarget(net);
        foreach (var v in net._objects.Values.ToArray()) v.Unbound();
        net._objects.Clear();
        Local.Set(world, null);
    }

    /// <summary>The link of a given world, or null.</summary>
    public static RoomNetwork? Of(World world) => Local.Get(world);

    private static RoomNetwork? Current => World.Current is { } w ? Local.Get(w) : null;

    // ================================================================== facade

    /// <summary>The running world's room client; null when the world is not linked.</summary>
    public static RoomClient? Client => Current?.client;
    public static bool IsConnected => Current?.client.IsConnected ?? false;
    public static bool IsConnectedAndReady => Current?.client.IsConnectedAndReady ?? false;
    public static bool InRoom => Current?.client.InRoom ?? false;
    public static bool InLobby => Current?.client.InLobby ?? false;
    public static bool IsMasterClient => Current?.client.IsMasterClient ?? false;
    public static NetPlayer? LocalPlayer => Current?.client.LocalPlayer;
    public static NetPlayer? MasterClient => Current?.client.MasterClient;
    public static RoomState? CurrentRoom => Current?.client.CurrentRoom;
    public static IReadOnlyCollection<NetPlayer> PlayerList => (IReadOnlyCollection<NetPlayer>?)Current?.client.CurrentRoom?.Players.Where(p => !p.IsInactive).ToArray() ?? [];
    public static ClientState State => Current?.client.State ?? ClientState.PeerCreated;

    /// <summary>The room's shared clock in seconds (0 when not connected).</summary>
    public static double Time => Current?.client.ServerTime ?? 0;

    internal static double TimeOf(RoomNetwork? net) => net?.client.ServerTime ?? 0;

    /// <summary>Creates a player-owned networked object from a template; it appears on every client of the room. Null when not in a room or the template is unknown.</summary>
    public static GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, object?[]? data = null)
        => Current?.Create(templateName, position, rotation, data, room: false, OwnershipOption.Fixed);

    /// <summary>Creates a room-owned networked object (master client only); the master client controls it.
    /// With <see cref="OwnershipOption.Takeover"/> any member may claim it (food and corpses pass to whoever bites them).</summary>
    public static GameObject? InstantiateRoomObject(string templateName, Vector3 position, Quaternion rotation, object?[]? data = null,
        OwnershipOption ownership = OwnershipOption.Fixed)
        => Current?.Create(templateName, position, rotation, data, room: true, ownership);

    /// <summary>Removes a networked object on every client (its controller or the master client may); a local-only object is just removed.</summary>
    public static void Destroy(GameObject? go)
    {
        if (go == null) return;
        var view = go.GetComponent<NetworkView>();
        var net = Current;
        if (view?.View is { } nv && net != null && net.client.InRoom && !view.IsSceneView)
        {
            // On success the removal callback takes the object away here too.
            if (!net.client.Destroy(nv)) net._world.Log.Warning($"cannot remove {go.name} (view {nv.ViewId}): not its owner");
            return;
        }
        EngineObject.Destroy(go);
    }

    /// <summary>Master client: loads a scene for the whole room (everyone follows). Outside a room it loads locally.</summary>
    public static void LoadLevel(string sceneName)
    {
        var net = Current;
        if (net != null && net.client.InRoom)
        {
            if (!net.client.IsMasterClient) { net._world.Log.Warning($"only the master client loads \"{sceneName}\" for the room"); return; }
            net.client.LoadScene(sceneName);
            return;
        }
        World.Require().SceneManager.LoadSceneAsync(sceneName);
    }

    public static bool SetRoomOpen(bool open) => Current?.client.SetRoomOpen(open) ?? false;
    public static bool SetRoomVisible(bool visible) => Current?.client.SetRoomVisible(visible) ?? false;
    public static bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties) => Current?.client.SetRoomProperties(properties) ?? false;
    public static bool SetRoomProperty(string key, object? value) => SetRoomProperties(new Dictionary<string, object?> { [key] = value });

    /// <summary>The object bound to a view id on this client, or null.</summary>
    public static NetworkView? Find(int viewId) => Current is { } n && n._objects.TryGetValue(viewId, out var v) ? v : null;

    // ================================================================== objects

    private GameObject? Create(string template, Vector3 pos, Quaternion rot, object?[]? data, bool room, OwnershipOption ownership)
    {
        if (!client.InRoom) { _world.Log.Warning($"cannot create \"{template}\" over the network: not in a room"); return null; }
        if (!_world.Templates.Contains(template)) { _world.Log.Error($"no template named \"{template}\""); return null; }
        var nv = room ? client.InstantiateRoomObject(template, pos, rot, data, ownership) : client.Instantiate(template, pos, rot, data, ownership);
        if (nv == null) return null;
        return _objects.TryGetValue(nv.ViewId, out var v) ? v.gameObject : null;
    }

    void IRoomCallbacks.OnInstantiated(NetView view)
    {
        if (_objects.ContainsKey(view.ViewId)) return;
        using var _ = _world.Enter();
        if (!_world.Templates.Contains(view.Template))
        {
            _world.Log.Error($"networked object \"{view.Template}\" (view {view.ViewId}) has no template here");
            return;
        }
        try
        {
            NetworkView nvw;
            // Bind before the hierarchy wakes, so Awake and Start already see who owns it.
            using (_world.Building())
            {
                var go = EngineObject.Instantiate(view.Template, view.Position, view.Rotation);
                nvw = go.GetComponent<NetworkView>() ?? go.AddComponent<NetworkView>();
                nvw.Bind(this, view);
                _objects[view.ViewId] = nvw;
            }
        }
        catch (Exception e)
        {
            _objects.Remove(view.ViewId);
            _world.Log.Error($"networked object \"{view.Template}\" (view {view.ViewId}) failed to build: {e.Message}");
        }
    }

    void IRoomCallbacks.OnViewDestroyed(NetView view)
    {
        if (!_objects.Remove(view.ViewId, out var v)) return;
        v.Unbound();
        if (v) EngineObject.Destroy(v.gameObject);
    }

    void IRoomCallbacks.OnOwnershipChanged(NetView view, int previousOwner)
    {
        if (_objects.TryGetValue(view.ViewId, out var v) && v) { using var _ = _world.Enter(); v.OwnershipChanged(previousOwner); }
    }

    internal void BindSceneView(NetworkView v)
    {
        if (v.SceneViewId <= 0 || v.SceneViewId >= 1000)
        {
            _world.Log.Error($"scene view id {v.SceneViewId} of {v.name} is outside 1..999");
            return;
        }
        if (_objects.TryGetValue(v.SceneViewId, out var other) && other && !ReferenceEquals(other, v))
            _world.Log.Warning($"scene view id {v.SceneViewId} of {v.name} was taken by {other.name}; the newer object wins");
        var nv = client.RegisterSceneView(v.SceneViewId);
        v.Bind(this, nv);
        _objects[v.SceneViewId] = v;
    }

    internal void Unbind(NetworkView v)
    {
        int id = v.View?.ViewId ?? 0;
        if (id != 0 && _objects.TryGetValue(id, out var cur) && ReferenceEquals(cur, v))
        {
            _objects.Remove(id);
            if (v.IsSceneView) client.UnregisterSceneView(id);
        }
        v.Unbound();
    }

    // ================================================================== scenes

    void IRoomCallbacks.OnSceneLoadRequested(string sceneName)
    {
        using var _ = _world.Enter();
        if (!_world.SceneManager.IsRegistered(sceneName))
        {
            _world.Log.Error($"the room loads scene \"{sceneName}\", which this client does not have");
            client.SceneLoaded();
            return;
        }
        try
        {
            _sceneLoad = SceneLoader?.Invoke(sceneName) ?? _world.SceneManager.LoadSceneAsync(sceneName);
        }
        catch (Exception e)
        {
            _world.Log.Error($"scene \"{sceneName}\" could not start loading: {e.Message}");
            _sceneLoad = null;
        }
        if (_sceneLoad == null) client.SceneLoaded();
    }

    // ================================================================== the frame's delivery slot

    private void Pump()
    {
        if (_sceneLoad != null && _sceneLoad.isDone)
        {
            _sceneLoad = null;
            client.SceneLoaded();
        }
        client.Service();
        if (_objects.Count == 0) return;
        double now = client.ServerTime;
        foreach (var v in _objects.Values)
            if (v) v.ApplyInterpolation(now);
    }

    // ================================================================== room events to behaviours

    private void Each(Action<NetworkBehaviour> call)
    {
        using var _ = _world.Enter();
        foreach (var b in EngineObject.FindObjectsOfType<NetworkBehaviour>())
        {
            if (!b.isActiveAndEnabled) continue;
            try { call(b); }
            catch (Exception e) { _world.Log.Exception(e, b); }
        }
    }

    void IRoomCallbacks.OnConnected() => Each(b => b.OnConnected());
    void IRoomCallbacks.OnConnectedToMaster() => Each(b => b.OnConnectedToMaster());
    void IRoomCallbacks.OnRegionListReceived(IReadOnlyList<RegionInfo> regions) => Each(b => b.OnRegionListReceived(regions));
    void IRoomCallbacks.OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => Each(b => b.OnRoomListUpdate(rooms));
    void IRoomCallbacks.OnJoinedLobby() => Each(b => b.OnJoinedLobby());
    void IRoomCallbacks.OnJoinedRoom() => Each(b => b.OnJoinedRoom());
    void IRoomCallbacks.OnLeftRoom()
    {
        foreach (var v in _objects.Values.ToArray()) v.Unbound();
        _objects.Clear();
        Each(b => b.OnLeftRoom());
    }
    void IRoomCallbacks.OnCreateRoomFailed(short code, string message) => Each(b => b.OnCreateRoomFailed(code, message));
    void IRoomCallbacks.OnJoinRoomFailed(short code, string message) => Each(b => b.OnJoinRoomFailed(code, message));
    void IRoomCallbacks.OnJoinRandomFailed(short code, string message) => Each(b => b.OnJoinRandomFailed(code, message));
    void IRoomCallbacks.OnDisconnected(DisconnectCause cause)
    {
        foreach (var v in _objects.Values.ToArray()) v.Unbound();
        _objects.Clear();
        Each(b => b.OnDisconnected(cause));
    }
    void IRoomCallbacks.OnPlayerEntered(NetPlayer player) => Each(b => b.OnPlayerEnteredRoom(player));
    void IRoomCallbacks.OnPlayerLeft(NetPlayer player) => Each(b => b.OnPlayerLeftRoom(player));
    void IRoomCallbacks.OnMasterClientSwitched(NetPlayer newMaster) => Each(b => b.OnMasterClientSwitched(newMaster));
    void IRoomCallbacks.OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) => Each(b => b.OnRoomPropertiesUpdate(changed));
}
