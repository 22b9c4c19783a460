using System.Numerics;
using Brinemaw.Net.Protocol;
using LiteNetLib;

namespace Brinemaw.Net.Client;

// The room relay: networked objects and their ownership, remote calls, the scene, and state streams.
public sealed partial class RoomClient
{
    private readonly Dictionary<int, NetView> _views = new();
    private int _nextOwnIndex = 1, _nextRoomId = WireConstants.SceneViewIdLimit;
    // encoded arguments and creation data of the message being sent
    private readonly WireWriter _args = new(256);

    public IReadOnlyCollection<NetView> Views => _views.Values;

    // ---------------------------------------------------------------- objects

    /// <summary>Creates a networked object owned by this player. <see cref="IRoomCallbacks.OnInstantiated"/> runs before this returns.</summary>
    public NetView? Instantiate(string template, Vector3 position, Quaternion rotation, object?[]? data = null, OwnershipOption ownership = OwnershipOption.Fixed)
        => Create(template, position, rotation, data, ownership, roomObject: false);

    /// <summary>Creates a room-owned object; only the master client may.</summary>
    public NetView? InstantiateRoomObject(string template, Vector3 position, Quaternion rotation, object?[]? data = null, OwnershipOption ownership = OwnershipOption.Fixed)
    {
        if (!IsMasterClient) { Log.Warn($"only the master client creates room objects (\"{template}\")"); return null; }
        return Create(template, position, rotation, data, ownership, roomObject: true);
    }

    private NetView? Create(string template, Vector3 pos, Quaternion rot, object?[]? data, OwnershipOption ownership, bool roomObject)
    {
        if (!InRoom) return null;
        int id = roomObject ? NextRoomId() : NextOwnId();
        if (id == 0) { Log.Error("no free view id"); return null; }
        var view = new NetView(this)
        {
            ViewId = id, CreatorActor = LocalActor, OwnerActor = roomObject ? 0 : LocalActor, IsRoomObject = roomObject,
            Ownership = ownership, Template = template, Position = pos, Rotation = rot, InstantiationData = data ?? [],
            CreatedAt = ServerTime,
        };
        _args.Reset();
        _args.Values(view.InstantiationData);
        Send(new InstantiateMsg(id, template, roomObject, ownership, pos, rot, _args.Memory));
        _views[id] = view;
        Raise(c => c.OnInstantiated(view));
        return view;
    }

    private int NextOwnId()
    {
        for (int tries = 0; tries < WireConstants.ViewIdsPerActor; tries++)
        {
            int id = LocalActor * WireConstants.ViewIdsPerActor + _nextOwnIndex;
            _nextOwnIndex = _nextOwnIndex % (WireConstants.ViewIdsPerActor - 1) + 1;
            if (!_views.ContainsKey(id)) return id;
        }
        return 0;
    }

    private int NextRoomId()
    {
        for (int tries = 0; tries < WireConstants.ViewIdsPerActor; tries++)
        {
            int id = _nextRoomId++;
            if (_nextRoomId >= WireConstants.ViewIdsPerActor) _nextRoomId = WireConstants.SceneViewIdLimit;
            if (!_views.ContainsKey(id)) return id;
        }
        return 0;
    }

    /// <summary>Registers a view of an object placed in a scene (ids 1..999, the same on every client); the room holds it.</summary>
    public NetView RegisterSceneView(int viewId)
    {
        if (viewId <= 0 || viewId >= WireConstants.SceneViewIdLimit) throw new ArgumentOutOfRangeException(nameof(viewId));
        if (_views.TryGetValue(viewId, out var existing)) return existing;
        var v = new NetView(this) { ViewId = viewId, IsSceneView = true, IsRoomObject = true };
        _views[viewId] = v;
        return v;
    }

    public void UnregisterSceneView(int viewId)
    {
        if (_views.TryGetValue(viewId, out var v) && v.IsSceneView) _views.Remove(viewId);
    }

    public NetView? GetView(int viewId) => _views.GetValueOrDefault(viewId);

    /// <summary>Removes a networked object everywhere; honoured for its controller or the master client.</summary>
    public bool Destroy(NetView view)
    {
        if (!InRoom || view.IsSceneView || !_views.ContainsKey(view.ViewId)) return false;
        if (!view.IsMine && !IsMasterClient) { Log.Warn($"cannot remove {view}: not its owner"); return false; }
        _views.Remove(view.ViewId);
        Send(new DestroyMsg(view.ViewId));
        Raise(c => c.OnViewDestroyed(view));
        return true;
    }

    /// <summary>Hands the view to <paramref name="actor"/> (0: back to the room). Allowed for its controller, or anyone for takeover views.</summary>
    public bool TransferOwnership(NetView view, int actor)
    {
        if (!InRoom || view.IsSceneView) return false;
        if (view.Ownership != OwnershipOption.Takeover && !view.IsMine) return false;
        if (view.OwnerActor == actor) return true;
        int before = view.OwnerActor;
        view.OwnerActor = actor;
        Send(new TransferOwnershipMsg(view.ViewId, actor));
        Raise(c => c.OnOwnershipChanged(view, before));
        return true;
    }

    /// <summary>Takes the view over for this client.</summary>
    public bool RequestOwnership(NetView view) => TransferOwnership(view, LocalActor);

    // ---------------------------------------------------------------- remote calls

    /// <summary>Sends a remote call. For All and AllBuffered it runs here at once, inside this call.</summary>
    public bool Rpc(NetView view, string name, RpcTarget target, params object?[] args)
    {
        if (target == RpcTarget.Player) throw new ArgumentException("use RpcTo for one player", nameof(target));
        return SendRpc(view, name, target, 0, false, args);
    }

    /// <summary>
    /// Sends a remote call saying how the room keeps it for late joiners: by default a buffered call replaces
    /// the earlier buffered calls of its name to the view; <see cref="RpcBuffering.Accumulate"/> keeps them all,
    /// for calls whose effects add up rather than restate the whole.
    /// </summary>
    public bool Rpc(NetView view, string name, RpcTarget target, RpcBuffering buffering, params object?[] args)
    {
        if (target == RpcTarget.Player) throw new ArgumentException("use RpcTo for one player", nameof(target));
        return SendRpc(view, name, target, 0, buffering == RpcBuffering.Accumulate, args);
    }

    /// <summary>Sends a remote call to one player (runs here at once when that is this client).</summary>
    public bool RpcTo(NetView view, string name, int actor, params object?[] args) => SendRpc(view, name, RpcTarget.Player, actor, false, args);

    private bool SendRpc(NetView view, string name, RpcTarget target, int actor, bool accumulate, object?[] args)
    {
        if (!InRoom) return false;
        bool local = target is RpcTarget.All or RpcTarget.AllBuffered
                     || (target == RpcTarget.MasterClient && IsMasterClient)
                     || (target == RpcTarget.Player && actor == LocalActor);
        bool remote = !(target == RpcTarget.MasterClient && IsMasterClient) && !(target == RpcTarget.Player && actor == LocalActor);
        if (remote)
        {
            _args.Reset();
            _args.Values(args);
            Send(new RpcMsg(view.ViewId, name, target, accumulate, actor, _args.Memory));
        }
        if (local)
            Dispatch(view, new RemoteCall { Name = name, Args = args, SenderActor = LocalActor, Sender = LocalPlayer, ServerTime = ServerTime, ViewId = view.ViewId });
        return true;
    }

    private void Dispatch(NetView view, RemoteCall call)
    {
        try
        {
            if (view.OnRemoteCall != null) view.OnRemoteCall(call);
            else Raise(c => c.OnRemoteCall(view, call));
        }
        catch (Exception e) { Log.Error($"remote call \"{call.Name}\" on {view}: {e}"); }
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Master client: loads a scene for the whole room. Everyone (this client too) gets <see cref="IRoomCallbacks.OnSceneLoadRequested"/>.</summary>
    public bool LoadScene(string sceneName)
    {
        if (!IsMasterClient) return false;
        Send(new LoadSceneMsg(sceneName));
        CurrentRoom!.Scene = sceneName;
        BeginSceneLoad(sceneName);
        return true;
    }

    private void BeginSceneLoad(string scene)
    {
        IsMessageQueueRunning = false;
        Raise(c => c.OnSceneLoadRequested(scene));
    }

    /// <summary>The scene is ready: held room messages are delivered from the next <see cref="Service"/> on.</summary>
    public void SceneLoaded() => IsMessageQueueRunning = true;

    // ---------------------------------------------------------------- streams

    private readonly StreamWriter _streamWriter = new();

    private int _oversizedStreams;

    /// <summary>
    /// Bytes one stream datagram to the server may hold: the transport's limit for a datagram it sends whole
    /// (unreliable, never split), less
    /// what the server adds when it forwards it (sender, server time), so the forward fits one datagram too.
    /// </summary>
    internal int StreamPacketLimit => _peer == null ? 0
        : _peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced) - (WireConstants.StreamsEventHeaderBytes - WireConstants.StreamsHeaderBytes);

    // stream writers may send calls of their own, so the datagram being filled has builders of its own
    private readonly StreamEntriesBuilder _outEntries = new();
    // one reader for every received update: handlers read it within their call
    private readonly StreamReader _streamReader = new();
    private readonly WireWriter _packet = new(1500);

    private void SendStreams()
    {
        if (_peer == null) return;
        int limit = StreamPacketLimit;
        _outEntries.Clear();
        foreach (var v in _views.Values)
        {
            if (v.OnWriteStream == null || !v.IsMine) continue;
            _streamWriter.Clear();
            try { v.OnWriteStream(_streamWriter); }
            catch (Exception e) { Log.Error($"stream writer of {v}: {e}"); continue; }
            if (_streamWriter.Count == 0) continue;
            var fields = _streamWriter.Fields;
            int entryBytes = WireConstants.StreamEntryHeaderBytes + fields.Length;
            if (WireConstants.StreamsHeaderBytes + entryBytes > limit || fields.Length > ushort.MaxValue)
            {
                if (++_oversizedStreams <= 5) Log.Error($"stream of {v} is {fields.Length} bytes, more than one datagram of {limit} holds; not sent");
                continue;
            }
            // Each datagram carries whole entries: one that would not fit opens the next.
            if (_outEntries.Count > 0 && (WireConstants.StreamsHeaderBytes + _outEntries.Bytes + entryBytes > limit
                                          || _outEntries.Count == WireConstants.MaxStreamEntriesPerPacket))
                FlushStreams();
            _outEntries.Add(v.ViewId, fields);
        }
        if (_outEntries.Count > 0) FlushStreams();
    }

    private void FlushStreams()
    {
        Message.Encode(_packet, new StreamsMsg(ServerTime, _outEntries.Entries));
        _peer?.Send(_packet.Span, WireConstants.ChannelStream, DeliveryMethod.Sequenced);
        _outEntries.Clear();
    }

    // ---------------------------------------------------------------- what the server relays

    private void OnSceneLoad(in SceneLoadMsg m)
    {
        if (CurrentRoom == null) return;
        CurrentRoom.Scene = m.Scene;
        if (Settings.AutomaticallySyncScene) BeginSceneLoad(m.Scene);
    }

    private NetPlayer? Player(int actor) => CurrentRoom != null && CurrentRoom.PlayersByActor.TryGetValue(actor, out var p) ? p : null;

    private void OnRpc(in RpcEventMsg m)
    {
        var args = m.DecodeArgs(WireBounds.Client);
        if (!_views.TryGetValue(m.ViewId, out var view))
        {
            Log.Warn($"remote call \"{m.Name}\" for unknown view {m.ViewId} dropped");
            return;
        }
        Dispatch(view, new RemoteCall { Name = m.Name, Args = args, SenderActor = m.Sender, Sender = Player(m.Sender), ServerTime = m.ServerTime, ViewId = m.ViewId });
    }

    private void OnStreams(in StreamsEventMsg m)
    {
        var info = new StreamInfo(m.Sender, m.SendTime, m.ServerTime, ServerTime);
        foreach (var e in m.Entries)
        {
            if (!_views.TryGetValue(e.ViewId, out var v) || v.OnReadStream == null || v.IsMine) continue;
            try
            {
                _streamReader.Reset(e.Fields, WireBounds.Client.Values);
                v.OnReadStream(_streamReader, info);
            }
            catch (WireFormatException ex) { Log.Error($"malformed stream of {v}: {ex.Message}"); }
            catch (Exception ex) { Log.Error($"stream reader of {v}: {ex}"); }
        }
    }

    private void OnStreamsBatch(in StreamsBatchMsg m)
    {
        foreach (var ev in m) OnStreams(ev);
    }

    private void OnInstantiated(in InstantiatedMsg m)
    {
        var data = m.DecodeData(WireBounds.Client);
        if (_views.TryGetValue(m.ViewId, out var existing))
        {
            // Our own creation echoed back on a rejoin: keep the object, take the server's owner.
            existing.OwnerActor = m.OwnerActor;
            return;
        }
        var view = new NetView(this)
        {
            ViewId = m.ViewId, CreatorActor = m.CreatorActor, OwnerActor = m.OwnerActor, IsRoomObject = m.RoomObject, Ownership = m.Ownership,
            Template = m.Template, Position = m.Position, Rotation = m.Rotation, InstantiationData = data, CreatedAt = m.CreatedAt,
        };
        _views[m.ViewId] = view;
        Raise(c => c.OnInstantiated(view));
    }

    private void OnDestroyed(in DestroyedMsg m)
    {
        if (_views.Remove(m.ViewId, out var v)) Raise(c => c.OnViewDestroyed(v));
    }

    private void OnOwnerChanged(in OwnerChangedMsg m)
    {
        if (!_views.TryGetValue(m.ViewId, out var v) || v.OwnerActor == m.OwnerActor) return;
        int before = v.OwnerActor;
        v.OwnerActor = m.OwnerActor;
        Raise(c => c.OnOwnershipChanged(v, before));
    }

    private void OnReplayDone(in ReplayDoneMsg _) => Raise(c => c.OnReplayDone());
}
