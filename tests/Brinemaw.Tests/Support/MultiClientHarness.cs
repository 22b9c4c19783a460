using System.Diagnostics;
using Brinemaw.Engine;
using Brinemaw.Engine.Hosting;
using Brinemaw.Engine.Input;
using Brinemaw.Net;
using Brinemaw.Net.Client;
using Brinemaw.Platform;

namespace Brinemaw.Tests.Support;

/// <summary>One headless client of a <see cref="MultiClientHarness"/>: its world, room client and scripted input.</summary>
public sealed class TestClient
{
    internal TestClient(string name, World world, RoomClient client, ScriptedInput input, LogCapture log, string dataDir)
    {
        Name = name; World = world; Client = client; Input = input; Log = log; DataDir = dataDir;
    }

    public string Name { get; }
    public World World { get; }
    public RoomClient Client { get; }
    public ScriptedInput Input { get; }
    /// <summary>Every log line of this world since it was made.</summary>
    public LogCapture Log { get; }
    /// <summary>A fresh data directory of its own (profile, settings, log).</summary>
    public string DataDir { get; }
    public RoomNetwork Network => RoomNetwork.Of(World)!;

    public int Actor => Client.LocalActor;
    public bool IsMaster => Client.IsMasterClient;

    /// <summary>Runs code inside this client's world (static instances resolve to its values).</summary>
    public void Do(Action action) { using (World.Enter()) action(); }

    public T Get<T>(Func<T> read) { using (World.Enter()) return read(); }

    /// <summary>The object bound to a view id on this client, or null.</summary>
    public NetworkView? View(int viewId) => Get(() => RoomNetwork.Find(viewId));

    /// <summary>Every live component of a type in this world.</summary>
    public T[] All<T>() where T : class => Get(() => EngineObject.FindObjectsOfType<T>());

    public override string ToString() => Name;
}

/// <summary>
/// A room service and several headless client worlds in one process over loopback, stepped together
/// frame by frame until a condition holds, with a time-out. Each client world gets its own room client
/// (serviced in the frame's delivery slot), scripted input, log capture and data directory; the
/// <c>setUp</c> action registers the templates and scenes a test needs in every world.
/// By default frames run flat out while the room's shared clock keeps real time; with
/// <c>sharedClockFollowsFrames</c> the shared clock is the worlds' stepped time, so clocks, streams and
/// time-to-live agree with world time and a long match steps in a few seconds.
/// </summary>
public sealed class MultiClientHarness : IDisposable
{
    private readonly Action<World>? _setUp;
    private readonly List<TestClient> _clients = new();
    private readonly string _root;

    public EmbeddedRoomService Service { get; }
    public HeadlessHost Host { get; }
    public IReadOnlyList<TestClient> Clients => _clients;

    /// <summary>Sleep this long after each frame (lets the loopback traffic keep up with the frames); 0 runs flat out.</summary>
    public TimeSpan PacePerFrame { get; set; } = TimeSpan.Zero;

    /// <summary>
    /// True when the room's shared clock is the worlds' stepped time instead of real time: time points,
    /// start times, stream rates and time-to-live run at the frames' pace, so a test can play minutes of a
    /// match in seconds and world time and the shared clock agree.
    /// </summary>
    public bool SharedClockFollowsFrames { get; }

    /// <summary>The stepped time the shared clock follows (seconds of world time so far).</summary>
    public double SteppedTime => BitConverter.Int64BitsToDouble(Volatile.Read(ref _steppedBits));
    private long _steppedBits;

    /// <param name="sharedClockFollowsFrames">Drive the shared clock by the frames (see <see cref="SharedClockFollowsFrames"/>);
    /// frames are then paced at 1 ms so messages arrive within a frame or two of stepped time.</param>
    public MultiClientHarness(Action<World>? setUp = null, float frameTime = 1f / 60f, EmbeddedRoomServiceOptions? service = null, bool sharedClockFollowsFrames = false)
    {
        _setUp = setUp;
        _root = Directory.CreateTempSubdirectory("brinemaw-clients-").FullName;
        SharedClockFollowsFrames = sharedClockFollowsFrames;
        service ??= new EmbeddedRoomServiceOptions();
        service.Log.MinLevel = NetLogLevel.Warning;
        if (sharedClockFollowsFrames)
        {
            service.Clock = () => SteppedTime;
            PacePerFrame = TimeSpan.FromMilliseconds(1);
        }
        Service = EmbeddedRoomService.Start(service);
        Host = new HeadlessHost(frameTime);
    }

    /// <summary>Adds a client world (not yet connected). <paramref name="setUp"/> runs after the harness-wide one.</summary>
    public TestClient AddClient(string? name = null, Action<World>? setUp = null, Action<RoomClientSettings>? settings = null)
    {
        name ??= $"client{_clients.Count + 1}";
        string dir = Path.Combine(_root, name) + "/";
        Directory.CreateDirectory(dir);
        var input = new ScriptedInput();
        var world = Host.CreateWorld(new WorldOptions
        {
            Name = name, Seed = 1000 + _clients.Count, DataDirectory = dir, LogToConsole = false, InputSource = input,
        });
        var log = new LogCapture(world);
        var s = Service.ClientSettings(name);
        s.ManualTransport = true;
        s.Log = NetLog.Console(NetLogLevel.Warning);
        s.RegionPingTimeoutMs = 300;
        if (SharedClockFollowsFrames) s.LocalClock = () => SteppedTime;
        settings?.Invoke(s);
        var client = new RoomClient(s);
        RoomNetwork.Attach(world, client);
        using (world.Enter())
        {
            _setUp?.Invoke(world);
            setUp?.Invoke(world);
        }
        var tc = new TestClient(name, world, client, input, log, dir);
        _clients.Add(tc);
        return tc;
    }

    /// <summary>Steps every world one frame.</summary>
    public void Step()
    {
        Host.Step();
        Volatile.Write(ref _steppedBits, BitConverter.DoubleToInt64Bits(Host.Clock.Now));
        if (PacePerFrame > TimeSpan.Zero) Thread.Sleep(PacePerFrame);
        else Thread.Yield();
    }

    /// <summary>Steps until the condition holds (checked before each frame); fails the test after <paramref name="timeoutSeconds"/> of real time.</summary>
    public void RunUntil(Func<bool> condition, double timeoutSeconds = 60, string what = "the condition")
    {
        if (!TryRunUntil(condition, timeoutSeconds))
            throw new TimeoutException($"{what} did not hold within {timeoutSeconds} s ({Host.Frames} frames)\n{Diagnostics()}");
    }

    public bool TryRunUntil(Func<bool> condition, double timeoutSeconds = 60)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            if (condition()) return true;
            if (sw.Elapsed.TotalSeconds >= timeoutSeconds) return false;
            Step();
        }
    }

    /// <summary>Steps for a stretch of real time (lets messages that should not arrive have their chance).</summary>
    public void RunFor(double realSeconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < realSeconds) Step();
    }

    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Connects the clients to the one region and waits until each can take matchmaking requests and knows the shared clock.</summary>
    public void Connect(params TestClient[] clients)
    {
        foreach (var c in clients)
            if (!c.Client.IsConnectedAndReady && !c.Client.ConnectUsingSettings())
                throw new InvalidOperationException($"{c} could not start connecting");
        RunUntil(() => clients.All(c => c.Client.IsConnectedAndReady && c.Client.ServerTime > 0), 60, "every client connected");
    }

    /// <summary>Adds <paramref name="count"/> clients, connects them, lets the first create a room and the others join it in order.</summary>
    public TestClient[] StartRoom(int count, RoomOptions? options = null, string roomName = "test-room")
    {
        var list = Enumerable.Range(0, count).Select(_ => AddClient()).ToArray();
        JoinRoom(list, options, roomName);
        return list;
    }

    /// <summary>Connects the clients; the first creates the room, the others join it one after another.</summary>
    public void JoinRoom(TestClient[] clients, RoomOptions? options = null, string roomName = "test-room")
    {
        Connect(clients);
        var first = clients[0];
        if (!first.Client.InRoom)
        {
            if (!first.Client.CreateRoom(roomName, options ?? new RoomOptions { MaxPlayers = 20 }))
                throw new InvalidOperationException($"{first} could not ask for a room");
            RunUntil(() => first.Client.InRoom, 60, $"{first} in room {roomName}");
        }
        foreach (var c in clients.Skip(1)) Join(c, roomName);
    }

    /// <summary>One client joins a room by name (late joiners use this) and waits until it is in and has the room's buffered history.</summary>
    public void Join(TestClient c, string roomName = "test-room")
    {
        if (!c.Client.IsConnectedAndReady) Connect(c);
        var replayed = new ReplayWatch(c.Client);
        if (!c.Client.JoinRoom(roomName)) throw new InvalidOperationException($"{c} could not ask to join {roomName}");
        RunUntil(() => c.Client.InRoom && replayed.Done && c.Client.IsMessageQueueRunning, 60, $"{c} joined {roomName}");
        replayed.Dispose();
        int expect = c.Client.CurrentRoom!.PlayerCount;
        RunUntil(() => _clients.Where(o => o.Client.InRoom && o.Client.CurrentRoom!.Name == roomName)
            .All(o => o.Client.CurrentRoom!.PlayerCount >= expect), 60, $"the room seeing {c} arrive");
    }

    private sealed class ReplayWatch : IRoomCallbacks, IDisposable
    {
        private readonly RoomClient _c;
        public bool Done;
        public ReplayWatch(RoomClient c) { _c = c; c.AddCallbackTarget(this); }
        public void OnReplayDone() => Done = true;
        public void Dispose() => _c.RemoveCallbackTarget(this);
    }

    /// <summary>Every client's state and its last warnings and errors, for time-out messages.</summary>
    public string Diagnostics()
    {
        var lines = new List<string>();
        foreach (var c in _clients)
        {
            lines.Add($"  {c}: {c.Client.State}, actor {c.Client.LocalActor}{(c.Client.IsMasterClient ? " (master)" : "")}, room {c.Client.CurrentRoom?.Name ?? "-"}, scene {c.World.SceneManager.activeScene.name}");
            foreach (var l in c.Log.Lines.Where(l => l.Level >= LogLevel.Warning).TakeLast(5)) lines.Add($"    {l.Level}: {l.Text}");
        }
        return string.Join("\n", lines);
    }

    public void Dispose()
    {
        foreach (var c in _clients)
        {
            RoomNetwork.Detach(c.World);
            c.Client.Dispose();
            c.Log.Dispose();
        }
        Service.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
