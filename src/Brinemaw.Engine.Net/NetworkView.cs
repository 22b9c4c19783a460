using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Net;
using Brinemaw.Net.Client;
using StreamReader = Brinemaw.Net.Client.StreamReader;
using StreamWriter = Brinemaw.Net.Client.StreamWriter;

namespace Brinemaw.Platform;

/// <summary>What a view sends in its state stream.</summary>
public enum ViewSynchronization
{
    /// <summary>No stream: the object changes only through remote calls.</summary>
    Off = 0,
    /// <summary>The owner sends the observed fields at the send rate; late updates are dropped.</summary>
    Unreliable = 1,
}

/// <summary>
/// The networked identity of an object: its view id, its owner, its remote calls and its state stream.
/// Objects made with <see cref="RoomNetwork.Instantiate"/> get one bound at creation; objects placed in a
/// scene set <see cref="SceneViewId"/> (the same on every client) and are held by the room, so the
/// master client controls them. A view that is not bound to a room acts as a purely local object.
/// </summary>
public sealed class NetworkView : Component
{
    private NetView? _view;
    private RoomNetwork? _net;
    private SnapshotInterpolator? _interp;
    private double _nextSend;

    /// <summary>Room-wide fixed id (1..999) of an object placed in a scene; 0 for networked creations.</summary>
    public int SceneViewId;

    /// <summary>Whether a state stream is sent.</summary>
    public ViewSynchronization Synchronization = ViewSynchronization.Unreliable;

    /// <summary>Also send position and rotation and show remote copies interpolated between the owner's updates.</summary>
    public bool SyncTransform;

    /// <summary>A remote copy jumps instead of sliding between two of the owner's positions farther apart than this.</summary>
    public float SnapDistance = float.PositiveInfinity;

    /// <summary>Stream updates per second; the client's rate caps it. 0 or less uses the client's rate.</summary>
    public int SendRate;

    /// <summary>How the view may change hands (<see cref="OwnershipOption.Takeover"/> lets any member claim it).</summary>
    public OwnershipOption OwnershipTransfer = OwnershipOption.Fixed;

    /// <summary>The components whose <see cref="NetworkBehaviour.OnSerializeView"/> make up the stream, in order;
    /// empty means every <see cref="NetworkBehaviour"/> of this object and its children (without a view of their own), in hierarchy order.</summary>
    public List<NetworkBehaviour> ObservedComponents = new();

    /// <summary>The room service's record of this view; null while the object is local only.</summary>
    public NetView? View => _view;

    public bool IsBound => _view != null && _net != null;

    /// <summary>The room client this view is bound through; null while the object is local only.</summary>
    internal RoomClient? Client => _view != null ? _net?.client : null;

    public int ViewId => _view?.ViewId ?? SceneViewId;

    /// <summary>True when this client controls the object: its owner, the master client for room objects, or any client for a local-only object.</summary>
    public bool IsMine => _view == null || _net == null || _view.IsMine;

    /// <summary>The owning actor; 0 for room objects (the master client acts for them).</summary>
    public int OwnerActor => _view?.OwnerActor ?? 0;

    /// <summary>The player that controls the object (the master client for room objects); null when local only.</summary>
    public NetPlayer? Owner => _view != null && _net?.client.CurrentRoom is { } room ? room.GetPlayer(_view.ControllerActor) : null;

    /// <summary>The actor that created the object (0 for scene objects).</summary>
    public int CreatorActor => _view?.CreatorActor ?? 0;

    public bool IsRoomObject => _view?.IsRoomObject ?? SceneViewId > 0;

    public bool IsSceneView => SceneViewId > 0;

    /// <summary>The data given at networked creation (empty for scene objects).</summary>
    public object?[] InstantiationData => _view?.InstantiationData ?? [];

    /// <summary>Sends a remote call to the handlers named <paramref name="methodName"/> on this object. Targets All/AllBuffered run here at once.</summary>
    public void RPC(string methodName, RpcTarget target, params object?[] args) => RPC(methodName, target, RpcBuffering.Replace, args);

    /// <summary>
    /// As <see cref="RPC(string, RpcTarget, object?[])"/>, saying how a buffered call is kept for late joiners: it
    /// replaces the earlier buffered calls of its name on this object, or with <see cref="RpcBuffering.Accumulate"/> adds to them.
    /// </summary>
    public void RPC(string methodName, RpcTarget target, RpcBuffering buffering, params object?[] args)
    {
        args ??= [null];
        if (target == RpcTarget.Player) throw new ArgumentException("use RpcTo to address one player", nameof(target));
        if (_view == null || _net == null || !_net.client.InRoom)
        {
            // A local-only object: calls meant for this client run, the rest have nobody to reach.
            if (target is RpcTarget.All or RpcTarget.AllBuffered or RpcTarget.MasterClient)
                RemoteCallDispatcher.Invoke(this, methodName, args, new RemoteCallInfo(null, 0, RoomNetwork.Time, this));
            return;
        }
        _net.client.Rpc(_view, methodName, target, buffering, args);
    }

    /// <summary>Sends a remote call to one player (runs here at once when that player is this client).</summary>
    public void RpcTo(string methodName, NetPlayer player, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(player);
        args ??= [null];
        if (_view == null || _net == null || !_net.client.InRoom)
        {
            if (player.IsLocal) RemoteCallDispatcher.Invoke(this, methodName, args, new RemoteCallInfo(player, player.ActorNumber, RoomNetwork.Time, this));
            return;
        }
        _net.client.RpcTo(_view, methodName, player.ActorNumber, args);
    }

    /// <summary>Hands the object to a player (for its controller, or anyone on takeover views).</summary>
    public bool TransferOwnership(NetPlayer player) => TransferOwnership(player?.ActorNumber ?? 0);

    public bool TransferOwnership(int actorNumber) => _view != null && _net != null && _net.client.TransferOwnership(_view, actorNumber);

    /// <summary>Claims the object for this client (takeover views).</summary>
    public bool RequestOwnership() => _view != null && _net != null && _net.client.RequestOwnership(_view);

    // ------------------------------------------------------------------ binding

    protected override void Awake()
    {
        if (SceneViewId > 0 && _view == null) RoomNetwork.Of(world)?.BindSceneView(this);
    }

    protected override void OnDestroy()
    {
        _net?.Unbind(this);
    }

    internal void Bind(RoomNetwork net, NetView view)
    {
        _net = net;
        _view = view;
        view.Tag = this;
        view.OnRemoteCall = call => RemoteCallDispatcher.Invoke(this, call.Name, call.Args,
            new RemoteCallInfo(call.Sender, call.SenderActor, call.ServerTime, this));
        view.OnWriteStream = WriteStream;
        view.OnReadStream = ReadStream;
        _interp = null;
    }

    internal void Unbound()
    {
        if (_view != null)
        {
            _view.OnRemoteCall = null;
            _view.OnWriteStream = null;
            _view.OnReadStream = null;
            _view.Tag = null;
        }
        _view = null;
        _net = null;
    }

    internal void OwnershipChanged(int previous)
    {
        _interp?.Clear();
        var behaviours = RentBehaviours();
        foreach (var b in behaviours)
            if (b.isActiveAndEnabled)
                try { b.OnOwnershipChanged(this, previous); }
                catch (Exception e) { world.Log.Exception(e, b); }
        ReturnBehaviours(behaviours);
    }

    // ------------------------------------------------------------------ streams

    private List<NetworkBehaviour>? _spareBehaviours;
    // one per view, handed to each update in turn
    private NetStream? _stream;

    /// <summary>
    /// The behaviours this view streams for (or with <paramref name="observedOnly"/> false, all of them, which remote
    /// calls reach), in a list reused from frame to frame; hand it back with
    /// <see cref="ReturnBehaviours"/>. A hook that reaches this view again meanwhile gets a list of its own.
    /// </summary>
    internal List<NetworkBehaviour> RentBehaviours(bool observedOnly = true)
    {
        var list = _spareBehaviours ?? new List<NetworkBehaviour>();
        _spareBehaviours = null;
        if (observedOnly && ObservedComponents.Count > 0)
        {
            foreach (var c in ObservedComponents)
                if (c) list.Add(c);
        }
        else
        {
            gameObject.GetComponentsInChildren(list, true);
            list.RemoveAll(_notMine ??= b => !ReferenceEquals(b.networkView, this));
        }
        return list;
    }

    private Predicate<NetworkBehaviour>? _notMine;

    internal void ReturnBehaviours(List<NetworkBehaviour> list)
    {
        list.Clear();
        _spareBehaviours = list;
    }

    private void WriteStream(StreamWriter w)
    {
        if (Synchronization == ViewSynchronization.Off || IsRemoved || !gameObject.activeInHierarchy) return;
        double now = RoomNetwork.TimeOf(_net);
        if (SendRate > 0)
        {
            if (now < _nextSend) return;
            // Keep the cadence, but after a lull start afresh instead of sending the missed updates in a burst.
            double interval = 1.0 / SendRate;
            _nextSend = _nextSend + interval > now ? _nextSend + interval : now + interval;
        }
        using var _ = world.Enter();
        if (SyncTransform)
        {
            w.Write(transform.position);
            w.Write(transform.rotation);
        }
        var stream = (_stream ??= new NetStream()).ForWriting(w, now);
        var behaviours = RentBehaviours();
        foreach (var b in behaviours)
        {
            try { b.OnSerializeView(stream); }
            catch (Exception e) { world.Log.Exception(e, b); }
        }
        ReturnBehaviours(behaviours);
    }

    private void ReadStream(StreamReader r, StreamInfo info)
    {
        if (IsRemoved) return;
        using var _ = world.Enter();
        try
        {
            if (SyncTransform)
            {
                var pos = r.TryRead(out Vector3 p) ? p : (Vector3)ArgumentConverter.Convert(r.Next(), typeof(Vector3))!;
                var rot = r.TryRead(out Quaternion q) ? q : (Quaternion)ArgumentConverter.Convert(r.Next(), typeof(Quaternion))!;
                _interp ??= new SnapshotInterpolator();
                _interp.SnapDistance = SnapDistance;
                _interp.Add(info.SendTime, pos, rot);
            }
            var stream = (_stream ??= new NetStream()).ForReading(r, info);
            var behaviours = RentBehaviours();
            try
            {
                foreach (var b in behaviours)
                {
                    try { b.OnSerializeView(stream); }
                    catch (Exception e) when (e is InvalidCastException or InvalidOperationException)
                    {
                        world.Log.Warning($"stream of {name} (view {ViewId}) does not match {b.GetType().Name}: {e.Message}");
                        return;
                    }
                    catch (Exception e) { world.Log.Exception(e, b); }
                }
            }
            finally { ReturnBehaviours(behaviours); }
        }
        catch (Exception e) when (e is InvalidCastException or InvalidOperationException)
        {
            world.Log.Warning($"stream of {name} (view {ViewId}) is malformed: {e.Message}");
        }
    }

    /// <summary>Places a remote copy where the owner was a moment ago (interpolated on the shared clock).</summary>
    internal void ApplyInterpolation(double now)
    {
        if (!SyncTransform || _interp == null || IsMine || IsRemoved) return;
        if (_interp.Sample(now, out var p, out var r))
        {
            transform.position = p;
            transform.rotation = r;
        }
    }
}
