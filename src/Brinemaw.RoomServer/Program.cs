using System.Text.Json;
using Brinemaw.Net;
using Brinemaw.Net.Server;

namespace Brinemaw.RoomServer;

public static class Program
{
    private const string Help = """
        Brinemaw.RoomServer - the dedicated Brinemaw room service (name server and regions).

        Usage: Brinemaw.RoomServer [--port N] [--config FILE] [--http PORT] [--help]

          --port N       UDP port of the name server (default 5055). Regions without a port in the
                         config take the ports after it (N+1, N+2, ...).
          --config FILE  JSON file with regions and limits, for example:
                           { "port": 5055,
                             "regions": [ { "code": "eu", "host": "203.0.113.7", "port": 5056 },
                                          { "code": "jp", "host": "203.0.113.8", "port": 5057 } ],
                             "limits": { "maxPeers": 5000, "maxRooms": 2000, "messagesPerSecond": 400 } }
                         A region's "host" is the address given to clients; leave it out to use the
                         address the client reached the name server on.
          --http PORT    also serve GET /status (counts per region, JSON) and GET /health on
                         http://127.0.0.1:PORT (add "httpAllInterfaces": true to the config to open it).
          --help         this text.

        The server listens on all network interfaces. Games connect with --server HOST:PORT.
        """;

    public sealed class FileConfig
    {
        public int? Port { get; set; }
        public List<RegionConfig>? Regions { get; set; }
        public ServerLimits? Limits { get; set; }
        public bool HttpAllInterfaces { get; set; }
    }

    public static int Main(string[] args)
    {
        NetLog.Sink = (level, msg) => Console.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} [{level}] {msg}");
        int? port = null, http = null;
        string? configPath = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    Console.WriteLine(Help);
                    return 0;
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p is > 0 and < 65536:
                    port = p; i++; break;
                case "--http" when i + 1 < args.Length && int.TryParse(args[i + 1], out var h) && h is > 0 and < 65536:
                    http = h; i++; break;
                case "--config" when i + 1 < args.Length:
                    configPath = args[++i]; break;
                default:
                    Console.Error.WriteLine($"unknown or incomplete option \"{args[i]}\"; see --help");
                    return 2;
            }
        }

        FileConfig file = new();
        if (configPath != null)
        {
            try
            {
                file = JsonSerializer.Deserialize<FileConfig>(File.ReadAllText(configPath),
                           new JsonSerializerOptions { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
                       ?? new FileConfig();
            }
            catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"cannot read config \"{configPath}\": {e.Message}");
                return 2;
            }
        }

        var config = BuildConfig(file, port);
        RoomServiceHost host;
        try { host = new RoomServiceHost(config); }
        catch (Exception e)
        {
            Console.Error.WriteLine($"cannot start the room service: {e.Message}");
            return 1;
        }
        NetLog.Info($"name server on UDP port {host.Port}; regions: " +
                    string.Join(", ", host.RegionServers.Select(r => $"{r.Code} on UDP port {r.Port}")));

        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();

        Microsoft.AspNetCore.Builder.WebApplication? web = null;
        if (http != null) web = StatusEndpoint.Start(host, http.Value, file.HttpAllInterfaces);

        stop.Wait();
        NetLog.Info("shutting down");
        web?.StopAsync().Wait(2000);
        host.Dispose();
        return 0;
    }

    public static RoomServiceConfig BuildConfig(FileConfig file, int? portArg)
    {
        int port = portArg ?? file.Port ?? 5055;
        var regions = file.Regions is { Count: > 0 } ? file.Regions : [new RegionConfig { Code = "local" }];
        for (int i = 0; i < regions.Count; i++)
            if (regions[i].Port == 0) regions[i].Port = port + 1 + i;
        return new RoomServiceConfig { Port = port, AllInterfaces = true, Regions = regions, Limits = file.Limits ?? new ServerLimits() };
    }
}
