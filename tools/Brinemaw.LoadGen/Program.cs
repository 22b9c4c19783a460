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
          --threads T     client worker threads (default: cores - 6, at least 2)
          --server H:P    a running room server's name server instead of one started here
          --region CODE   region to use on that server (default "AUTO")
          --in-process    run the servers in this process (no server CPU figure) instead of a child process
          --no-baseline   skip the echo relay
          --baseline-only run only the echo relay
          --repeat N      N runs of each, alternating; each figure is the median of its runs (default 1)
          --server-cores N  cores kept for the server child process, the clients get the rest (default 4; 0: no pinning)

        Output (stdout), progress on stderr:
          baseline rooms=R players=N msgs_per_s=X p50_ms=Y p99_ms=Z reliable_lost=L server_cpu_pct=C
          rooms=R players=N msgs_per_s=X p50_ms=Y p99_ms=Z reliable_lost=L server_cpu_pct=C
        players counts clients still in full rooms at the end; latency is send to delivery, client to client
        through the server; server_cpu_pct is the server process's CPU in percent of one core.
        """;

    private const int StreamBytes = 75, CallBytes = 37;

    /// <summary>Warnings and errors of the service and clients this tool runs, on standard error.</summary>
    internal static readonly NetLog Log = new((level, msg) => Console.Error.WriteLine($"[{level}] {msg}"), NetLogLevel.Warning);

    public static int Main(string[] args)
    {
        int rooms = 100, players = 16, threads = Math.Max(2, Environment.ProcessorCount - 6);
        double seconds = 10;
        string? server = null, region = "AUTO", serve = null;
        bool inProcess = false, baseline = true, roomService = true;
        int repeat = 1;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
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
                    case "--server-cores": ServerHandle.ServerCores = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--serve": serve = Next(); break; // the child process side
                    default: throw new FormatException($"unknown option \"{args[i]}\"; see --help");
                }
            }
            if (players > 255) throw new FormatException("--players is at most 255");
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("Brinemaw.LoadGen: " + e.Message);
            return 2;
        }
        if (serve != null) return Serve(serve);

        string host = "127.0.0.1";
        int port = 0;
        if (server != null)
        {
            int colon = server.LastIndexOf(':');
            if (colon <= 0 || !int.TryParse(server[(colon + 1)..], out port)) { Console.Error.WriteLine("--server wants HOST:PORT"); return 2; }
            host = server[..colon].Trim('[', ']');
        }

        RunFigures RunBaseline()
        {
            using var echo = ServerHandle.Start("echo", inProcess);
            var ep = new IPEndPoint(IPAddress.Loopback, echo.Port);
            return new LoadRun
            {
                Label = "baseline", Rooms = rooms, Players = players, MeasureSeconds = seconds, Threads = threads, ServerCpu = echo.Cpu,
                NewClient = (r, s) => new EchoLoadClient(r, s, players, ep, Stagger(r, s, players), StreamBytes, CallBytes),
            }.Run();
        }

        RunFigures RunRoomService()
        {
            using var own = server == null ? ServerHandle.Start("room", inProcess) : null;
            int p = own?.Port ?? port;
            string code = own != null ? "local" : region;
            RoomLoadClient.RoomReady = new bool[rooms];
            return new LoadRun
            {
                Label = "room service", Rooms = rooms, Players = players, MeasureSeconds = seconds, Threads = threads, ServerCpu = own != null ? own.Cpu : null,
                NewClient = (r, s) => new RoomLoadClient(r, s, players, host, p, code, Stagger(r, s, players)),
            }.Run();
        }

        // runs alternate so both meet the same machine; the medians are printed
        var baselineRuns = new List<RunFigures>();
        var roomRuns = new List<RunFigures>();
        for (int i = 0; i < repeat; i++)
        {
            if (baseline) { baselineRuns.Add(RunBaseline()); Console.Error.WriteLine("run: " + baselineRuns[^1].Line("baseline ")); }
            if (roomService) { roomRuns.Add(RunRoomService()); Console.Error.WriteLine("run: " + roomRuns[^1].Line()); }
        }
        if (baselineRuns.Count > 0) Console.WriteLine(RunFigures.Median(baselineRuns).Line("baseline "));
        if (roomRuns.Count > 0) Console.WriteLine(RunFigures.Median(roomRuns).Line());
        return 0;
    }

    /// <summary>Connects arrive spread over time as players would, 400 a second; a room's first seat comes first.</summary>
    private static double Stagger(int room, int seat, int players) => Now.Ms + 300 + (room * players + seat) * 2.5 - (seat == 0 ? 200 : 0);

    private static int Positive(string s) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : throw new FormatException($"\"{s}\" is not a positive number");

    /// <summary>Child process: runs one server until its standard input closes.</summary>
    private static int Serve(string kind)
    {
        IDisposable server;
        int port;
        if (kind == "room")
        {
            var host = new RoomServiceHost(new RoomServiceConfig { Log = Log, Regions = { new RegionConfig { Code = "local" } } });
            server = host; port = host.Port;
        }
        else
        {
            var echo = new EchoRelay(0, allInterfaces: false);
            server = echo; port = echo.Port;
        }
        Console.WriteLine("port " + port);
        Console.Out.Flush();
        Console.In.ReadToEnd();
        server.Dispose();
        return 0;
    }
}

/// <summary>A server for a run: a child process (whose CPU time can be read) or an object in this process.</summary>
internal sealed class ServerHandle : IDisposable
{
    private readonly Process? _process;
    private readonly IDisposable? _inProcess;
    public int Port { get; }

    private ServerHandle(Process? process, IDisposable? inProcess, int port) { _process = process; _inProcess = inProcess; Port = port; }

    public static ServerHandle Start(string kind, bool inProcess)
    {
        if (inProcess)
        {
            if (kind == "room")
            {
                var host = new RoomServiceHost(new RoomServiceConfig { Log = Program.Log, Regions = { new RegionConfig { Code = "local" } } });
                return new ServerHandle(null, host, host.Port);
            }
            var echo = new EchoRelay(0, false);
            return new ServerHandle(null, echo, echo.Port);
        }
        var psi = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        psi.ArgumentList.Add("--serve");
        psi.ArgumentList.Add(kind);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start the server process");
        PinCores(p);
        string? line = p.StandardOutput.ReadLine();
        if (line == null || !line.StartsWith("port ")) throw new InvalidOperationException($"server process said \"{line}\"");
        return new ServerHandle(p, null, int.Parse(line[5..], CultureInfo.InvariantCulture));
    }

    /// <summary>Cores of the server, kept apart from the clients' so the figures are the server's, not the rig's.</summary>
    public static int ServerCores { get; set; } = 4;

    private static void PinCores(Process server)
    {
        int n = Environment.ProcessorCount;
        if (ServerCores <= 0 || n < ServerCores + 2 || !(OperatingSystem.IsLinux() || OperatingSystem.IsWindows())) return;
        long serverMask = (1L << ServerCores) - 1, all = n >= 63 ? long.MaxValue : (1L << n) - 1;
        try
        {
            server.ProcessorAffinity = (nint)serverMask;
            Process.GetCurrentProcess().ProcessorAffinity = (nint)(all & ~serverMask);
        }
        catch (Exception e) when (e is PlatformNotSupportedException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.Error.WriteLine("cannot pin cores: " + e.Message);
        }
    }

    public TimeSpan? Cpu()
    {
        if (_process == null) return null;
        _process.Refresh();
        return _process.TotalProcessorTime;
    }

    public void Dispose()
    {
        if (_process != null)
        {
            _process.StandardInput.Close();
            if (!_process.WaitForExit(5000)) _process.Kill();
            _process.Dispose();
        }
        _inProcess?.Dispose();
    }
}
