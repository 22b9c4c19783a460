using System.Diagnostics;
using Brinemaw.Net.Protocol;
using LiteNetLib;

namespace Brinemaw.Net.Client;

/// <summary>
/// The game's handle on the room service. Not thread-safe: call everything, including <see cref="Service"/>
/// once per frame, from the main loop; callbacks, remote calls and stream data are delivered inside Service.
/// This file is the connection's core (state, the frame's service, the dispatch of what arrives); connecting,
/// matchmaking and the room relay have files of their own.
/// </summary>
public sealed partial class RoomClient : IDisposable
{
    private enum Leg { None, NameServer, Region }

    public RoomClientSettings Settings { get; }
    private NetLog Log => Settings.Log;
    private readonly EventBasedNetListener _listener = new();
    private readonly ClientNetManager _net;
    private readonly List<IRoomCallbacks> _callbacks = new();
    private readonly WireWriter _w = new(256);
    private readonly Stopwatch _sw = Stopwatch.StartNew();
    private readonly SyncedClock _clock;
    private readonly Func<double> _local;
    private NetPeer? _peer;
    private Leg _leg;
    private bool _started;
    private double _lastManualUpdate;
    private readonly Queue<byte[]> _held = new();
    private double _nextStreamSend, _nextTimeRequest;
    private int _timeBurst;

    public ClientState State { get; private set; } = ClientState.PeerCreated;
    public bool IsConnected => _peer != null && _peer.ConnectionState == ConnectionState.Connected;
    /// <summary>Connected to a region and able to take matchmaking requests.</summary>
    public bool IsConnectedAndReady => _leg == Leg.Region && State is ClientState.ConnectedToMasterServer or ClientState.JoinedLobby or ClientState.Joined;
    /// <summary>Round trip to the current server in milliseconds.</summary>
    public int Ping => _peer?.RoundTripTime ?? 0;
    /// <summary>The shared clock in seconds: synchronised to the server, smooth, never running backwards; 0 before it is known.</summary>
    public double ServerTime => _clock.Now;
    /// <summary>False while a scene loads: room messages (creations, calls, streams, ownership) wait until <see cref="SceneLoaded"/>.</summary>
    public bool IsMessageQueueRunning { get; private set; } = true;
    public DisconnectCause LastDisconnectCause { get; private set; }

    public RoomClient(RoomClientSettings? settings = null)
    {
        Settings = settings ?? new RoomClientSettings();
        _local = Settings.LocalClock ?? (() => _sw.Elapsed.TotalSeconds);
        _clock = new SyncedClock(_local);
        _net = new ClientNetManager(_listener)
        {
            UpdateTime = 1,
            UnconnectedMessagesEnabled = true,
            DisconnectTimeout = Settings.DisconnectTimeoutMs,
            ChannelsCount = 2,
            AutoRecycle = true,
            MaxConnectAttempts = 5,
            IPv6Enabled = Settings.IPv6,
        };
        _listener.PeerConnectedEvent += OnPeerConnected;
        _listener.PeerDisconnectedEvent += OnPeerDisconnected;
        _listener.NetworkReceiveEvent += OnReceive;
        _listener.NetworkReceiveUnconnectedEvent += OnUnconnected;
    }

    public void AddCallbackTarget(IRoomCallbacks target) { if (!_callbacks.Contains(target)) _callbacks.Add(target); }
    public void RemoveCallbackTarget(IRoomCallbacks target) => _callbacks.Remove(target);

    private void Raise(Action<IRoomCallbacks> a)
    {
        foreach (var cb in _callbacks.ToArray())
        {
            try { a(cb); }
            catch (Exception e) { Log.Error($"room callback failed: {e}"); }
        }
    }

    private void SetState(ClientState s) => State = s;

    // ================================================================ service

    /// <summary>Call once per frame: receives, delivers callbacks, sends streams and clock requests.</summary>
    public void Service()
    {
        if (!_started) return;
        // The transport and region pings keep to real time; clock requests and stream sends to the local clock.
        double real = _sw.Elapsed.TotalSeconds;
        if (Settings.ManualTransport)
        {
            _net.ManualUpdate((float)((real - _lastManualUpdate) * 1000));
            _lastManualUpdate = real;
        }
        while (IsMessageQueueRunning && _held.Count > 0) HandleHeld(_held.Dequeue());
        _net.PollEvents();
        if (_pingDeadline > 0 && real >= _pingDeadline) FinishPinging();
        double now = _local();

        if (_leg == Leg.Region && IsConnected && State != ClientState.Authenticating && now >= _nextTimeRequest)
        {
            // a quick burst first, then once a second
            _nextTimeRequest = now + (_timeBurst < 5 ? 0.03 : 1.0);
            _timeBurst++;
            Message.Encode(_w, new TimeRequestMsg(now));
            _peer!.Send(_w.Span, WireConstants.ChannelStream, DeliveryMethod.Unreliable);
        }
        if (InRoom && IsMessageQueueRunning && now >= _nextStreamSend)
        {
            _nextStreamSend = Math.Max(_nextStreamSend + 1.0 / Math.Max(1, Settings.SendRate), now - 0.5);
            SendStreams();
        }
        if (Settings.ManualTransport) _net.ManualUpdate(0);
        else _net.TriggerUpdate();
    }

    /// <summary>
    /// With <see cref="RoomClientSettings.ManualTransport"/>: seconds until <see cref="Service"/> has something to do of
    /// its own accord (a stream or clock request to send, the region pings to judge); what arrives is not counted,
    /// it shows on <see cref="ReceiveSocket"/>. At most <paramref name="atMost"/>, so the transport's own timers
    /// (resends, pings, timeouts) keep running.
    /// </summary>
    internal double SecondsUntilDue(double atMost)
    {
        double due = atMost;
        if (!_started) return due;
        double now = _local();
        if (_leg == Leg.Region && IsConnected && State != ClientState.Authenticating) due = Math.Min(due, _nextTimeRequest - now);
        if (InRoom && IsMessageQueueRunning) due = Math.Min(due, _nextStreamSend - now);
        if (_pingDeadline > 0) due = Math.Min(due, _pingDeadline - _sw.Elapsed.TotalSeconds);
        if (_held.Count > 0 && IsMessageQueueRunning) due = 0;
        return Math.Max(0, due);
    }

    /// <summary>The transport's IPv4 socket once started (with <see cref="RoomClientSettings.IPv6"/> off its only one), to wait on for datagrams.</summary>
    internal System.Net.Sockets.Socket? ReceiveSocket => _started ? _net.Socket4 : null;

    private void Send<T>(in T message) where T : struct, IWireMessage<T>
    {
        if (_peer == null) return;
        Message.Encode(_w, message);
        _peer.Send(_w.Span, WireConstants.ChannelReliable, DeliveryMethod.ReliableOrdered);
    }

    // ================================================================ receiving

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer != _peer) return;
        var data = reader.GetRemainingBytesMemory();
        try
        {
            if (data.Length == 0) throw new WireFormatException("empty packet");
            var op = (OpCode)data.Span[0];
            if (IsRoomMessage(op) && (!IsMessageQueueRunning || _held.Count > 0)) { _held.Enqueue(data.ToArray()); return; }
            Handle(data);
        }
        catch (WireFormatException e)
        {
            Log.Error($"malformed packet from the room service: {e.Message}");
        }
    }

    /// <summary>What waits while a scene loads.</summary>
    private static bool IsRoomMessage(OpCode op) => op is OpCode.RpcEvent or OpCode.StreamsEvent or OpCode.StreamsBatch or OpCode.Instantiated
        or OpCode.Destroyed or OpCode.OwnerChanged or OpCode.ReplayDone;

    private void HandleHeld(byte[] data)
    {
        try { Handle(data); }
        catch (WireFormatException e) { Log.Error($"malformed packet from the room service: {e.Message}"); }
    }

    private void Handle(ReadOnlyMemory<byte> data)
    {
        var r = new WireReader(data);
        var op = (OpCode)r.U8();
        var b = WireBounds.Client;
        switch (op)
        {
            case OpCode.Regions: OnRegions(RegionsMsg.Read(ref r, b)); break;
            case OpCode.Welcome: OnWelcome(WelcomeMsg.Read(ref r, b)); break;
            case OpCode.TimeResponse: OnTimeResponse(TimeResponseMsg.Read(ref r, b)); break;
            case OpCode.AppStats: OnAppStats(AppStatsMsg.Read(ref r, b)); break;
            case OpCode.LobbyJoined: OnLobbyJoined(LobbyJoinedMsg.Read(ref r, b)); break;
            case OpCode.LobbyLeft: OnLobbyLeft(LobbyLeftMsg.Read(ref r, b)); break;
            case OpCode.RoomList: OnRoomList(RoomListMsg.Read(ref r, b)); break;
            case OpCode.OpFailed: OnOpFailed(OpFailedMsg.Read(ref r, b)); break;
            case OpCode.JoinedRoom: OnJoinedRoom(JoinedRoomMsg.Read(ref r, b)); break;
            case OpCode.LeftRoom: OnLeftRoom(LeftRoomMsg.Read(ref r, b)); break;
            case OpCode.PlayerJoined: OnPlayerJoined(PlayerJoinedMsg.Read(ref r, b)); break;
            case OpCode.PlayerLeft: OnPlayerLeft(PlayerLeftMsg.Read(ref r, b)); break;
            case OpCode.MasterChanged: OnMasterChanged(MasterChangedMsg.Read(ref r, b)); break;
            case OpCode.RoomPropsChanged: OnRoomPropsChanged(RoomPropsChangedMsg.Read(ref r, b)); break;
            case OpCode.NicknameChanged: OnNicknameChanged(NicknameChangedMsg.Read(ref r, b)); break;
            case OpCode.SceneLoad: OnSceneLoad(SceneLoadMsg.Read(ref r, b)); break;
            case OpCode.RpcEvent: OnRpc(RpcEventMsg.Read(ref r, b)); break;
            case OpCode.StreamsEvent: OnStreams(StreamsEventMsg.Read(ref r, b)); break;
            case OpCode.StreamsBatch: OnStreamsBatch(StreamsBatchMsg.Read(ref r, b)); break;
            case OpCode.Instantiated: OnInstantiated(InstantiatedMsg.Read(ref r, b)); break;
            case OpCode.Destroyed: OnDestroyed(DestroyedMsg.Read(ref r, b)); break;
            case OpCode.OwnerChanged: OnOwnerChanged(OwnerChangedMsg.Read(ref r, b)); break;
            case OpCode.ReplayDone: OnReplayDone(ReplayDoneMsg.Read(ref r, b)); break;
            case OpCode.HandOver: OnHandOver(HandOverMsg.Read(ref r, b)); break;
            default: throw new WireFormatException($"unknown server message {(byte)op}");
        }
    }

    public void Dispose()
    {
        if (_peer != null) { _disconnectReported = true; _net.DisconnectPeer(_peer); _peer = null; }
        _net.Stop(true);
    }
}
