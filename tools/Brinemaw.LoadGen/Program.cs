/*
 * Measures the latency and losses of a room server under many simulated players, and of a plain
 * echo relay under like traffic. One executable plays three roles: Main is the measuring parent by
 * default, a server when given --serve, and a share of the clients when given --child. For each
 * run RunKind obtains a server through ServerHandle, drives the clients in this process or in
 * child processes, and reduces their tally to RunFigures. Parent and children talk in single lines
 * over standard input and output, so progress and errors go to standard error. The static settings
 * of ServerHandle must be set before Start, because Start passes them on to the server it creates.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Brinemaw.Net;
using Brinemaw.Net.Server;

namespace Brinemaw.LoadGen;

/// <summary>
/// Puts R rooms of P headless players on a room server, then the same traffic on a plain LiteNetLib echo relay,
/// and prints one figure line for each (the baseline's first, starting "baseline").
/// </summary>
public static class Program
{
    private const string Help = """
        Brinemaw.LoadGen - load on a room server: R rooms of P players, each streaming position, rotation and
        six vitals at 20 Hz and calling everyone once a second; then the same traffic on a plain LiteNetLib echo
        relay as the baseline.

        Usage: Brinemaw.LoadGen [--rooms R] [--players P] [--seconds S] [--threads T]
                                [--server HOST:PORT [--region CODE]] [--in-process] [--no-baseline]

          --rooms R       rooms (default 100)
          --players P     players per room (default 16)
          --seconds S     length of the measured window (default 10)
          --threads T     client worker threads, spread over the client processes (default: one per core, at
                          least 4; each sleeps until one of its clients has a datagram or is due)
          --server H:P    a running room server's name server instead of one started here
          --region CODE   region to use on that server (default "AUTO")
          --in-process    run the servers in this process (no server CPU figure) instead of a child process
          --no-baseline   skip the echo relay
          --baseline-only run only the echo relay
          --repeat N      N runs of each, alternating; each figure is the median of its runs (default 1)
          --server-cores N  cores kept for the server child process, the clients get the rest (default 0: no
                          pinning; on a machine shared with other work a pinned server starves)
          --processes N   spread the clients over N child processes (whole rooms each), so the harness is not the
                          limit; each gets its share of --threads (default: one per 400 clients, at most a third
                          of the cores; 1 runs every client in this process)
          --search        find the largest player count that holds: rooms step up by --rooms (R, 2R, 3R, ...)
                          until the room server's p99 reaches 10 ms, a reliable call is lost or a client is
                          dropped; each step runs like a plain run (baseline too, --repeat medians) and prints
                          its lines with "step " in front; the last line says what held
          --search-max R  the search stops at R rooms at most (default 400)
          --stream-tick MS  the room server gathers stream updates for MS ms before sending them on (default 0:
                          after every pass; its "streamTickMs")
          --transports N  sockets (with their transport threads) the server listens through on its port, for the
                          room server and the echo relay alike (default 0: as the server chooses, one per four
                          cores; Linux only)

        Output (stdout), progress on stderr:
          baseline rooms=R players=N msgs_per_s=X p50_ms=Y p99_ms=Z reliable_lost=L server_cpu_pct=C datagrams_per_s=D bytes_per_s=B client_pass_p99_ms=H
          rooms=R players=N msgs_per_s=X p50_ms=Y p99_ms=Z reliable_lost=L server_cpu_pct=C datagrams_per_s=D bytes_per_s=B client_pass_p99_ms=H
          node=HOST:PORT clients=C players=N msgs_per_s=X p50_ms=Y p99_ms=Z reliable_lost=L   (one per game server)
        players counts clients still in full rooms at the end; latency is send to delivery, client to client
        through the server; server_cpu_pct is the server process's CPU in percent of one core; datagrams and
        bytes are what the server's transport sent and received per second; client_pass_p99_ms is the harness's
        own time for one pass over the clients a worker found ready or due (over 10 ms the harness, not the
        server, set the latency, and stderr says so). The node lines split the room service's run by the game server each client ended
        up connected to (after any hand-over by a cluster's name server): its clients, those held, what they
        received per second, its latency and the calls they missed; a single server gives one such line.
        With --repeat each figure is the median over the runs.
        """;

    /// <summary>
    /// Handed to each EchoLoadClient and to nothing else. The room client's sizes follow from what
    /// it writes in WriteStream and passes to Pulse, so a change there has to be carried over to
    /// these by hand if the baseline is to bear the same traffic.
    /// </summary>
    private const int StreamBytes = 75, CallBytes = 37;

    /// <summary>Warnings and errors of the service and clients this tool runs, on standard error.</summary>
    internal static readonly NetLog Log = new((level, msg) => Console.Error.WriteLine($"[{level}] {msg}"), NetLogLevel.Warning);

    /// <summary>
    /// Returns 0 after a run and 2 for arguments it rejects. The local functions below capture the
    /// parsed variables themselves, not copies, so a later change to one of them shapes the next
    /// run.
    /// </summary>
    public static int Main(string[] args)
    {
        int rooms = 100, players = 16, threads = Math.Max(4, Environment.ProcessorCount);
        double seconds = 10;
        string? server = null, region = "AUTO", serve = null;
        bool inProcess = false, baseline = true, roomService = true;
        // A processes of 0 means RunKind works the number out from the client count; --processes
        // itself accepts only positive numbers, so 0 cannot come from the command line.
        int repeat = 1, processes = 0, share = -1, childPort = 0, searchMax = 400;
        bool search = false;
        string? child = null;
        try
        {
            // Options are read left to right and a repeated one overwrites the earlier value.
            for (int i = 0; i < args.Length; i++)
            {
                // Takes the argument after the option and moves i past it, so the loop does not
                // read the value as an option. When nothing follows, i has not moved yet, so the
                // message names the option that lacks its value.
                string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--help" or "-h": Console.WriteLine(Help); return 0;
                    case "--rooms": rooms = Positive(Next()); break;
                    case "--players": players = Positive(Next()); break;
                    case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--threads": threads = Positive(Next()); break;
                    case "--server": server = Next(); break;
                    case "--region": region = Next(); break;
                    case "--in-process": inProcess = true; break;
                    case "--no-baseline": baseline = false; break;
                    case "--baseline-only": roomService = false; break;
                    case "--repeat": repeat = Positive(Next()); break;
                    case "--search": search = true; break;
                    case "--search-max": searchMax = Positive(Next()); break;
                    case "--server-cores": ServerHandle.ServerCores = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--processes": processes = Positive(Next()); break;
                    case "--stream-tick": ServerHandle.StreamTickMs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--transports": ServerHandle.Transports = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--serve": serve = Next(); break; // the child process side
                    case "--child": child = Next(); break; // a child process of clients: kind, its share and the server's port
                    case "--share": share = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--port": childPort = Positive(Next()); break;
                    default: throw new FormatException($"unknown option \"{args[i]}\"; see --help");
                }
            }
            // RoomLoadClient casts the player count to a byte for MaxPlayers, and 256 would no
            // longer fit.
            if (players > 255) throw new FormatException("--players is at most 255");
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("Brinemaw.LoadGen: " + e.Message);
            return 2;
        }
        // Both child roles branch off before anything else is printed: the parent reads their
        // standard output as a protocol, and "port ..." has to be the first line a server child
        // says.
        if (serve != null) return Serve(serve);
        if (child != null) return ClientsChild(child, rooms, players, seconds, threads, processes, share, childPort);

        string host = "127.0.0.1";
        int port = 0;
        if (server != null)
        {
            // The last colon splits off the port, so a bracketed IPv6 address keeps its own
            // colons: "[::1]:5055" gives host "::1" and port 5055. A colon at index 0 would mean
            // an empty host and is refused along with a missing one.
            int colon = server.LastIndexOf(':');
            if (colon <= 0 || !int.TryParse(server[(colon + 1)..], out port)) { Console.Error.WriteLine("--server wants HOST:PORT"); return 2; }
            host = server[..colon].Trim('[', ']');
        }

        // One complete run of "echo" or "room" at the present value of rooms. The echo relay is
        // started here even with --server, since that option names a room server only.
        RunFigures RunKind(string kind)
        {
            // Null when a server given by --server is used. Otherwise the server lives until this
            // method returns, so each run meets a fresh one.
            using var own = kind == "echo" || server == null ? ServerHandle.Start(kind, inProcess) : null;
            int p = own?.Port ?? port;
            string label = kind == "echo" ? "baseline" : "room service";
            // Stays at -1 when no CPU time can be read, that is for a server in this process or
            // one given by --server.
            double cpuPct = -1;
            TimeSpan? cpu0 = null;
            TransportTotals? traffic0 = null, traffic = null;
            // Called with true as the measured window opens and with false as it closes. Both
            // readings are running totals, so only their difference belongs to the window, and the
            // connecting and joining before it is left out.
            void Edge(bool start)
            {
                if (start) { cpu0 = own?.Cpu(); traffic0 = own?.Traffic(); return; }
                var cpu1 = own?.Cpu();
                var traffic1 = own?.Traffic();
                if (traffic0 is { } t0 && traffic1 is { } t1) traffic = t1 - t0;
                // CPU seconds per second of window, in percent of one core: readings of 2 s and 17
                // s around a 10 s window give 150, one and a half cores busy.
                if (cpu0 is { } a && cpu1 is { } b) cpuPct = (b - a).TotalSeconds / seconds * 100;
            }
            RunTally tally;
            // Rounds up to one process per 400 clients, then caps at a third of the cores. The
            // default 1,600 clients ask for (1600 + 399) / 400 = 4 processes; a 12-core machine
            // grants 4, an 8-core one 2.
            int procs = processes > 0 ? processes : Math.Clamp((rooms * players + 399) / 400, 1, Math.Max(1, Environment.ProcessorCount / 3));
            Console.Error.WriteLine($"[{label}] {rooms * players} clients in {procs} process(es) on {threads} threads; the server listens through {new RegionConfig { Transports = ServerHandle.Transports }.TransportCount} transport(s)");
            // The thread count is shared out with integer division and never falls below one each:
            // 8 threads over 3 processes make 2 apiece. For the single process, "local" has to
            // match the region code set in ServiceConfig, while a server given by --server gets
            // the region from the command line.
            if (procs > 1) tally = ClientProcesses.Run(kind, p, rooms, players, seconds, Math.Max(1, threads / procs), procs, label, Edge);
            else tally = ClientShare(kind, host, p, kind == "echo" ? "" : own != null ? "local" : region, rooms, players, seconds, threads, label, _ => true, null, Edge).Run();
            var figures = RunFigures.From(rooms, tally, cpuPct, traffic);
            if (figures.ClientPassP99 > RunFigures.HarnessLimitMs)
                Console.Error.WriteLine($"[{label}] the harness was the limit: its passes took {figures.ClientPassP99:F1} ms at p99 (over {RunFigures.HarnessLimitMs} ms); use more --processes or --threads, or fewer clients");
            return figures;
        }

        RunFigures RunBaseline() => RunKind("echo");
        RunFigures RunRoomService() => RunKind("room");

        // runs alternate so both meet the same machine; the medians are printed
        (RunFigures? Baseline, RunFigures? Room) Measure(string prefix)
        {
            // A kind that is switched off leaves its list empty and its result null. Single runs
            // are reported on standard error, so standard output carries just the medians.
            var baselineRuns = new List<RunFigures>();
            var roomRuns = new List<RunFigures>();
            for (int i = 0; i < repeat; i++)
            {
                if (baseline) { baselineRuns.Add(RunBaseline()); Console.Error.WriteLine("run: " + baselineRuns[^1].Line("baseline ")); }
                if (roomService)
                {
                    roomRuns.Add(RunRoomService());
                    Console.Error.WriteLine("run: " + roomRuns[^1].Line());
                    foreach (var n in roomRuns[^1].Nodes) Console.Error.WriteLine("run: " + n.Line());
                }
            }
            RunFigures? b = baselineRuns.Count > 0 ? RunFigures.Median(baselineRuns) : null, r = roomRuns.Count > 0 ? RunFigures.Median(roomRuns) : null;
            if (b != null) Console.WriteLine(prefix + b.Line("baseline "));
            if (r != null)
            {
                Console.WriteLine(prefix + r.Line());
                foreach (var n in r.Nodes) Console.WriteLine(prefix + n.Line());
            }
            Console.Out.Flush();
            return (b, r);
        }

        if (!search)
        {
            Measure("");
            return 0;
        }
        // the search judges the room server, or the echo relay when only that runs
        int step = rooms;
        // The last step that passed. The first failing step ends the search, so this is the size
        // just below it, not proof that no larger size could pass.
        RunFigures? held = null;
        string stopped = $"reached --search-max {searchMax} rooms";
        // Assigns the captured variable that RunKind reads, which is how each step gets its size;
        // a loop variable of its own would repeat the first size at each step.
        for (rooms = step; rooms <= searchMax; rooms += step)
        {
            var (b, r) = Measure("step ");
            var f = (roomService ? r : b)!;
            // The first matching reason wins, so a step with dropped clients reports those even if
            // its p99 is too high as well. The negated comparison also fails a p99 that is NaN,
            // which a plain "at or above the goal" test would let through.
            string? fault = f.PlayersHeld < f.PlayersWanted ? $"{f.PlayersWanted - f.PlayersHeld} clients dropped"
                : f.ReliableLost > 0 ? $"{f.ReliableLost} reliable calls lost"
                : !(f.P99 < RunFigures.GoalP99Ms) ? $"p99 {f.P99:F2} ms" : null;
            if (fault != null)
            {
                stopped = $"at rooms={rooms} players={f.PlayersWanted}: {fault}" + (f.ClientPassP99 > RunFigures.HarnessLimitMs ? " (the harness was the limit there)" : "");
                break;
            }
            held = f;
        }
        // "none held" comes out when the first step fails, and also when the loop never runs:
        // --search --rooms 500 with the default maximum of 400 measures nothing and says it
        // reached --search-max.
        Console.WriteLine(held == null
            ? $"largest none held; stopped {stopped}"
            : FormattableString.Invariant($"largest rooms={held.Rooms} players={held.PlayersHeld} p50_ms={held.P50:F2} p99_ms={held.P99:F2} client_pass_p99_ms={held.ClientPassP99:F2}{(held.ClientPassP99 > RunFigures.HarnessLimitMs ? " harness_was_limit" : "")}; stopped {stopped}"));
        return 0;
    }

    /// <summary>Connects arrive spread over time as players would, 400 a second; a room's first seat comes first.</summary>
    private static double Stagger(int room, int seat, int players) => Now.Ms + 300 + (room * players + seat) * 2.5 - (seat == 0 ? 200 : 0);

    /// <summary>
    /// Digits only: NumberStyles.None turns away signs, spaces and separators, and "0" or a number
    /// beyond int fails too. The FormatException is what Main catches to print the message and
    /// return 2.
    /// </summary>
    private static int Positive(string s) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : throw new FormatException($"\"{s}\" is not a positive number");

    /// <summary>The clients of one process: every room, or those of its share.</summary>
    internal static LoadRun ClientShare(string kind, string host, int port, string region, int rooms, int players, double seconds, int threads,
        string label, Func<int, bool> runsRoom, Action? afterSettling, Action<bool>? edge)
    {
        // Used by the echo clients alone; the relay they talk to is started on this machine. Room
        // clients connect by host and port instead.
        var ep = new IPEndPoint(IPAddress.Loopback, port);
        // A new array for each run, set before any client exists. Flags left over from an earlier
        // run would send the later seats to join a room that its first seat has not created yet.
        // It is indexed by the room's number in the whole run, so it spans all rooms even in a
        // process that runs a share.
        if (kind == "room") RoomLoadClient.RoomReady = new bool[rooms];
        // Connect times are fixed as each client is created. With 16 players, seat 3 of room 1 is
        // client 19 and connects 300 + 19 * 2.5 = 347.5 ms later, while seat 0 of that room gets
        // 300 + 40 - 200 = 140 ms, ahead of those who need its room.
        return new LoadRun
        {
            Label = label, Rooms = rooms, Players = players, MeasureSeconds = seconds, Threads = threads, RunsRoom = runsRoom,
            AfterSettling = afterSettling, AtWindowEdge = edge,
            NewClient = kind == "echo"
                ? (r, s) => new EchoLoadClient(r, s, players, ep, Stagger(r, s, players), StreamBytes, CallBytes)
                : (r, s) => new RoomLoadClient(r, s, players, host, port, region, Stagger(r, s, players)),
        };
    }

    /// <summary>Child process of clients: its share of the rooms; says "settled", waits for "go", measures, prints "result ...".</summary>
    private static int ClientsChild(string kind, int rooms, int players, double seconds, int threads, int processes, int share, int port)
    {
        // Rooms are dealt out by remainder: with 5 rooms and 2 processes, share 0 runs rooms 0, 2
        // and 4 and share 1 runs 1 and 3. A room must stay whole in one process because RoomReady
        // is a static its seats share. No window edge is passed, as the server belongs to the
        // parent, which reads its CPU time and traffic.
        var run = ClientShare(kind, "127.0.0.1", port, kind == "echo" ? "" : "local", rooms, players, seconds, threads,
            $"{(kind == "echo" ? "baseline" : "room service")} {share + 1}/{processes}", r => r % processes == share,
            () =>
            {
                Console.WriteLine("settled");
                Console.Out.Flush();
                // Blocks until the parent writes a line, so the children can start measuring
                // together. The text is not checked, and the end of input releases the wait too.
                Console.In.ReadLine();
            }, null);
        var tally = run.Run();
        Console.WriteLine("result " + tally.ToText());
        Console.Out.Flush();
        return 0;
    }

    /// <summary>
    /// The room service of a run: every client comes from this machine's one address, so the per-address bounds
    /// (kept low against one source holding a server) are lifted to the peer limit.
    /// </summary>
    internal static RoomServiceConfig ServiceConfig(int transports) => new()
    {
        Log = Log,
        Regions = { new RegionConfig { Code = "local", Transports = transports } },
        Limits = new ServerLimits { MaxPeers = 20_000, MaxPeersPerAddress = 20_000, MaxPendingPerAddress = 20_000, StreamTickMs = ServerHandle.StreamTickMs },
    };

    /// <summary>Child process: runs one server until its standard input closes.</summary>
    private static int Serve(string kind)
    {
        // Any kind other than "room" gets the echo relay, and the cast in the traffic answer below
        // relies on there being just these two.
        IDisposable server;
        int port;
        if (kind == "room")
        {
            var host = new RoomServiceHost(ServiceConfig(ServerHandle.Transports));
            server = host; port = host.Port;
        }
        else
        {
            var echo = new EchoRelay(0, allInterfaces: false, ServerHandle.Transports);
            server = echo; port = echo.Port;
        }
        // Start in the parent blocks on this line, so it comes only after the server exists and
        // its port is known.
        Console.WriteLine("port " + port);
        Console.Out.Flush();
        // "traffic" asks for the transport's totals; the end of input stops the server
        while (Console.In.ReadLine() is { } line)
            if (line == "traffic")
            {
                var t = server is RoomServiceHost h ? h.Traffic : ((EchoRelay)server).Traffic;
                // The order of the four numbers must match the TransportTotals constructor call in
                // ServerHandle.Traffic, which splits the line at spaces and takes the values by
                // position.
                Console.WriteLine(FormattableString.Invariant($"traffic {t.DatagramsSent} {t.BytesSent} {t.DatagramsReceived} {t.BytesReceived}"));
                Console.Out.Flush();
            }
        server.Dispose();
        return 0;
    }
}

/// <summary>A server for a run: a child process (whose CPU time can be read) or an object in this process.</summary>
internal sealed class ServerHandle : IDisposable
{
    /// <summary>
    /// Exactly one of _process and _inProcess is set; Traffic, Cpu and Dispose tell the two cases
    /// apart by which one is null.
    /// </summary>
    private readonly Process? _process;
    private readonly IDisposable? _inProcess;
    public int Port { get; }

    private ServerHandle(Process? process, IDisposable? inProcess, int port) { _process = process; _inProcess = inProcess; Port = port; }

    /// <summary>
    /// Returns once the server can name its port. In the child case that means waiting for the
    /// first line of its output.
    /// </summary>
    public static ServerHandle Start(string kind, bool inProcess)
    {
        if (inProcess)
        {
            if (kind == "room")
            {
                var host = new RoomServiceHost(Program.ServiceConfig(Transports));
                return new ServerHandle(null, host, host.Port);
            }
            var echo = new EchoRelay(0, false, Transports);
            return new ServerHandle(null, echo, echo.Port);
        }
        // Static settings do not cross into another process, so the stream tick and the transport
        // count travel as arguments. The core count is not sent, since PinCores applies it from
        // this side.
        var psi = ClientProcesses.StartInfo();
        psi.ArgumentList.Add("--stream-tick");
        psi.ArgumentList.Add(StreamTickMs.ToString(CultureInfo.InvariantCulture));
        psi.ArgumentList.Add("--transports");
        psi.ArgumentList.Add(Transports.ToString(CultureInfo.InvariantCulture));
        psi.ArgumentList.Add("--serve");
        psi.ArgumentList.Add(kind);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start the server process");
        PinCores(p);
        string? line = p.StandardOutput.ReadLine();
        // The line is null when the child ends before naming a port, for instance because it
        // failed to start its server; either way the run stops here instead of measuring nothing.
        if (line == null || !line.StartsWith("port ")) throw new InvalidOperationException($"server process said \"{line}\"");
        return new ServerHandle(p, null, int.Parse(line[5..], CultureInfo.InvariantCulture));
    }

    /// <summary>Sockets, each with its transport threads, the server listens through.</summary>
    public static int Transports { get; set; }
    /// <summary>The room server's stream tick (ms).</summary>
    public static int StreamTickMs { get; set; }

    /// <summary>Cores of the server, kept apart from the clients' so the figures are the server's, not the rig's.</summary>
    public static int ServerCores { get; set; }

    private static void PinCores(Process server)
    {
        int n = Environment.ProcessorCount;
        // Pinning is skipped unless at least two cores remain for the clients: 4 server cores need
        // a machine of 6 or more.
        if (ServerCores <= 0 || n < ServerCores + 2 || !(OperatingSystem.IsLinux() || OperatingSystem.IsWindows())) return;
        // The server takes the lowest cores and this process the rest: 4 of 16 cores give the
        // masks 0xF and 0xFFF0. From 63 cores on the full mask is a constant, because a long
        // shifted by 64 is shifted by 0 and would leave an empty mask.
        long serverMask = (1L << ServerCores) - 1, all = n >= 63 ? long.MaxValue : (1L << n) - 1;
        try
        {
            server.ProcessorAffinity = (nint)serverMask;
            Process.GetCurrentProcess().ProcessorAffinity = (nint)(all & ~serverMask);
        }
        catch (Exception e) when (e is PlatformNotSupportedException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // Pinning is an aid and not a condition, so a refusal is reported and the run goes on.
            Console.Error.WriteLine("cannot pin cores: " + e.Message);
        }
    }

    /// <summary>What the server's transport has carried so far.</summary>
    public TransportTotals? Traffic()
    {
        if (_inProcess is RoomServiceHost h) return h.Traffic;
        if (_inProcess is EchoRelay e) return e.Traffic;
        if (_process == null) return null;
        // Question and answer must stay paired on the child's pipes; two callers at once could
        // read each other's reply. The wait lasts until the child answers or its output ends.
        lock (this)
        {
            _process.StandardInput.WriteLine("traffic");
            _process.StandardInput.Flush();
            var f = _process.StandardOutput.ReadLine()?.Split(' ');
            // An answer that is missing or malformed gives null, and Edge then leaves the run
            // without traffic figures.
            if (f is not { Length: 5 } || f[0] != "traffic") return null;
            return new TransportTotals(long.Parse(f[1], CultureInfo.InvariantCulture), long.Parse(f[2], CultureInfo.InvariantCulture),
                long.Parse(f[3], CultureInfo.InvariantCulture), long.Parse(f[4], CultureInfo.InvariantCulture));
        }
    }

    public TimeSpan? Cpu()
    {
        // No figure for a server in this process: its CPU time would be mixed with that of the
        // clients running beside it.
        if (_process == null) return null;
        // Process keeps the values it has read; without the refresh the second reading could
        // repeat the first and the window would show no CPU time.
        _process.Refresh();
        return _process.TotalProcessorTime;
    }

    public void Dispose()
    {
        if (_process != null)
        {
            // Closing the input ends the read loop in Serve, which then disposes its server and
            // exits by itself. A child still running after 5 seconds is killed, so it cannot go on
            // taking CPU time during the next run.
            _process.StandardInput.Close();
            if (!_process.WaitForExit(5000)) _process.Kill();
            _process.Dispose();
        }
        _inProcess?.Dispose();
    }
}
