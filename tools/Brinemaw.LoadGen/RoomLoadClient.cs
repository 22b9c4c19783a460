using System.Numerics;
using Brinemaw.Net;
using Brinemaw.Net.Client;
using StreamReader = Brinemaw.Net.Client.StreamReader;
using StreamWriter = Brinemaw.Net.Client.StreamWriter;

namespace Brinemaw.LoadGen;

/// <summary>
/// A player of the room service as the game would be one: joins its room by name (the first seat creates it),
/// owns one view streaming position, rotation and six vitals at 20 Hz, and calls everyone once a second.
/// </summary>
internal sealed class RoomLoadClient : ILoadClient, IRoomCallbacks
{
    /// <summary>Set by each room's first seat once its room exists, so the others join instead of failing.</summary>
    public static volatile bool[] RoomReady = [];

    private readonly RoomClient _client;
    private readonly int _players;
    private readonly double _connectAt;
    private readonly int[] _callsFrom;
    private bool _connectAsked, _roomAsked, _dropped;
    private double _retryAt;
    private NetView? _view;
    private double _nextCall;
    private int _seq;
    private WorkerTally? _tally;
    private Phase _phase;
    private float _t;
    private Vector3 _lastSeen;
    private float _lastVitals;

    public int Room { get; }
    public int Seat { get; }
    public int CallsSent { get; private set; }
    public int CallsFrom(int seat) => _callsFrom[seat];
    // worked out on the worker thread, read by the conductor
    public bool Held => _held;
    public bool Settled => _settled;
    private volatile bool _held, _settled;
    private readonly HashSet<int> _streamsSeen = new();
    public string Endpoint => _endpoint;
    private volatile string _endpoint = "";
    // this client's node in its worker's tally, found once it is in its room (a hand-over to another node comes before that)
    private NodeTally? _node;
    private bool _measuring;

    public System.Net.Sockets.Socket? Socket => _client.ReceiveSocket;
    public double DueMs { get; private set; }

    private string RoomName => "load-" + Room;

    public RoomLoadClient(int room, int seat, int players, string host, int port, string region, double connectAt)
    {
        Room = room;
        Seat = seat;
        _players = players;
        _connectAt = connectAt;
        _callsFrom = new int[players];
        _client = new RoomClient(new RoomClientSettings
        {
            NameServerHost = host, NameServerPort = port, FixedRegion = region, NickName = $"r{room}s{seat}",
            ManualTransport = true, IPv6 = false, SendRate = 20, AutomaticallySyncScene = false, Log = Program.Log,
        });
        _client.AddCallbackTarget(this);
    }

    public void Service(Phase phase, WorkerTally tally)
    {
        _phase = phase;
        _tally = tally;
        double now = Now.Ms;
        if (!_connectAsked)
        {
            DueMs = _connectAt;
            if (now < _connectAt) return;
            _connectAsked = true;
            _client.ConnectUsingSettings();
        }
        if (phase == Phase.Measure && !_measuring)
        {
            // the room's calls spread over the second from the window's start, so they do not all come at once
            _measuring = true;
            _nextCall = now + Seat * (1000.0 / _players) + Room % 10 * (100.0 / _players);
        }
        if (_node == null && _endpoint.Length > 0) _node = tally.Node(_endpoint);
        // the call is queued before the service pass, whose end sends what is queued: stamped and sent in one pass, as the echo client's
        if (phase == Phase.Measure && _view != null && _client.InRoom && now >= _nextCall)
        {
            _nextCall = Math.Max(_nextCall + 1000, now);
            if (_client.Rpc(_view, "Pulse", RpcTarget.All, Seat, _seq++, now)) CallsSent++;
        }
        _client.Service();
        if (_client.IsConnectedAndReady && !_client.InRoom && !_roomAsked && now >= _retryAt)
        {
            if (Seat == 0)
            {
                _roomAsked = _client.CreateRoom(RoomName, new RoomOptions { MaxPlayers = (byte)_players, IsVisible = false, PlayerTtl = 0, EmptyRoomTtl = 0 });
            }
            else if (RoomReady[Room])
            {
                _roomAsked = _client.JoinRoom(RoomName);
            }
        }
        if (_client.InRoom && _view == null)
        {
            _view = _client.Instantiate("fish", new Vector3(Seat, Room, 0), Quaternion.Identity);
            if (_view != null) _view.OnWriteStream = WriteStream;
        }
        bool full = _client.InRoom && _client.CurrentRoom!.PlayerCount == _players;
        _held = !_dropped && full;
        _settled = full && _streamsSeen.Count == _players - 1;
        double due = Now.Ms + _client.SecondsUntilDue(LoadRun.HousekeepingMs / 1000) * 1000;
        if (phase == Phase.Measure && _view != null) due = Math.Min(due, _nextCall);
        DueMs = due;
    }

    private void WriteStream(StreamWriter w)
    {
        _t += 0.05f;
        w.Write(new Vector3(MathF.Cos(_t) * 40, MathF.Sin(_t) * 10, 0));   // position
        w.Write(_t % MathF.Tau);                                          // rotation
        w.Write(100f); w.Write(80f); w.Write(55f);                        // health, energy, oxygen
        w.Write(1.5f); w.Write(3f); w.Write(0.25f);                       // scale, level, dryness
        w.Write(Now.Ms);                                                  // send stamp
    }

    private void ReadStream(StreamReader r, StreamInfo info)
    {
        // every field read, as the game's fish reads its own, typed so nothing is allocated
        _lastSeen = r.Read<Vector3>();
        float sum = 0;
        for (int i = 0; i < 7; i++) sum += r.Read<float>();
        _lastVitals = sum;
        double stamp = r.Read<double>();
        _streamsSeen.Add(info.SenderActor);
        if (_phase == Phase.Measure && _tally != null)
        {
            double ms = Now.Ms - stamp;
            _tally.Latency.Add(ms);
            _tally.Delivered++;
            _node?.Add(ms);
        }
    }

    private void OnCall(RemoteCall call)
    {
        if (call.SenderActor == _client.LocalActor || call.Name != "Pulse") return;
        int seat = call.Arg<int>(0);
        if ((uint)seat < (uint)_callsFrom.Length) _callsFrom[seat]++;
        if (_phase == Phase.Measure && _tally != null)
        {
            double ms = Now.Ms - call.Arg<double>(2);
            _tally.Latency.Add(ms);
            _tally.Delivered++;
            _node?.Add(ms);
        }
    }

    public void OnJoinedRoom()
    {
        if (Seat == 0) RoomReady[Room] = true;
        _endpoint = _client.ServerAddress;
        _node = null;
    }

    public void OnInstantiated(NetView view)
    {
        if (view.IsMine) return;
        view.OnReadStream = ReadStream;
        view.OnRemoteCall = OnCall;
    }

    public void OnJoinRoomFailed(short code, string message) { _roomAsked = false; _retryAt = Now.Ms + 200; }
    public void OnCreateRoomFailed(short code, string message) { _roomAsked = false; _retryAt = Now.Ms + 200; Console.Error.WriteLine($"room {Room}: create failed {code} {message}"); }

    public void OnDisconnected(DisconnectCause cause)
    {
        _dropped = true;
        Console.Error.WriteLine($"client {Room}/{Seat} disconnected: {cause}");
    }

    public void Dispose() => _client.Dispose();
}
