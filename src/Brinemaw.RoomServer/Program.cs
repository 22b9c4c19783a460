/*
 * Starts the server process from its command line and config file, keeps it up until a stop
 * signal, then takes it down. The parts start in dependency order: the optional cluster node
 * first, because the room service's config takes hooks from it, then the room service, then the
 * optional HTTP status endpoint and game service. Each failed start disposes what is already
 * running before it returns. Normal shutdown runs in the reverse order, so the cluster node
 * outlasts everything that uses it.
 */
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Brinemaw.Net;
using Brinemaw.Net.Server;
using Brinemaw.RoomServer.Cluster;
using Brinemaw.RoomServer.Dashboard;
using Microsoft.Extensions.Logging;

namespace Brinemaw.RoomServer;

public static class Program
{
    /// <summary>
    /// Returns 0 after help or a normal stop, 2 when the settings are wrong or incomplete, and 1
    /// when a part fails to start with settings that passed the checks.
    /// </summary>
    public static int Main(string[] args)
    {
        var log = new NetLog((level, msg) => Console.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} [{level}] {msg}"));
        ServerOptions options;
        RoomServiceConfig config;
        ServerConfigFile file;
        try
        {
            options = ServerOptions.Parse(args);
            if (options.ShowHelp) { Console.WriteLine(ServerOptions.Help); return 0; }
            file = options.ConfigPath != null ? ServerConfigFile.Load(options.ConfigPath) : new ServerConfigFile();
            config = file.ToServiceConfig(options.Port);
            config.Log = log;
            TransportLog.WriteTo(log);
        }
        catch (ConfigException e)
        {
            Console.Error.WriteLine("Brinemaw.RoomServer: " + e.Message);
            return 2;
        }

        ClusterNode? node = null;
        if (options.Cluster || file.Cluster != null)
        {
            var cc = file.Cluster ?? new ClusterConfig();
            // Command-line values replace the file's before Problems runs, so the check covers the
            // combination really used; the file's own check saw only its own values.
            if (options.SiloPort is int siloPort) cc.SiloPort = siloPort;
            if (options.NodeName is { } nodeName) cc.NodeName = nodeName;
            if (cc.Problems().FirstOrDefault() is { } problem) { Console.Error.WriteLine("Brinemaw.RoomServer: " + problem); return 2; }
            if (cc.ConnectionString() is not { } cs)
            {
                Console.Error.WriteLine($"Brinemaw.RoomServer: cluster mode needs the membership database: set {ClusterConfig.PostgresVariable} or the config's cluster.postgresConnectionString");
                return 2;
            }
            // GetResult rethrows the start's own exception instead of an AggregateException, and
            // GetBaseException below then reports the innermost cause.
            try { node = ClusterNode.StartAsync(cc, cs, log).GetAwaiter().GetResult(); }
            catch (Exception e)
            {
                Console.Error.WriteLine($"Brinemaw.RoomServer: cannot join cluster \"{cc.ClusterId}\": {e.GetBaseException().Message}");
                return 1;
            }
            // handed players and other name servers reach this node's regions at its advertised address
            foreach (var r in config.Regions) if (r.Host.Length == 0) r.Host = cc.AdvertisedHost;
            var joined = node;
            // These hooks must be in the config before the host is built from it.
            config.Directories = rc => joined.DirectoryFor(rc);
            config.NameServerRegions = own => joined.Regions(own);
        }

        RoomServiceHost host;
        try { host = new RoomServiceHost(config); }
        catch (SocketException e)
        {
            Console.Error.WriteLine($"Brinemaw.RoomServer: cannot listen on the UDP ports {config.Port}, "
                                    + string.Join(", ", config.Regions.Select(r => r.Port)) + $": {e.Message}");
            // The node has already joined the cluster here, so it is disposed, and waited for,
            // before the process exits.
            node?.DisposeAsync().AsTask().Wait();
            return 1;
        }
        log.Info("room service up: " + host.Describe());
        if (node != null)
        {
            var advertised = file.Cluster?.AdvertisedHost ?? new ClusterConfig().AdvertisedHost;
            string address = $"{advertised}:{host.Port}";
            var joined = node;
            // Both callbacks read the host at the time they are called, so publishing has to wait
            // until the host exists.
            node.Publish(() => LocalClusterStatus.Node(host, joined.NodeId, address),
                () => host.Regions.Select(r => new NodeRegion(r.Code, r.Host, r.Port)).ToList());
        }

        using var stop = new ManualResetEventSlim();
        // Cancel stops the runtime's default ending of the process, which would skip the orderly
        // shutdown below; the handler only wakes the main thread.
        void OnSignal(PosixSignalContext c) { c.Cancel = true; stop.Set(); }
        using var sigInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        StatusEndpoint? web = null;
        if (options.HttpPort is int httpPort)
        {
            // Without a cluster node the status source passed is null.
            try { web = StatusEndpoint.Start(host, httpPort, file.HttpAllInterfaces, node?.StatusSource); }
            catch (Exception e) when (e is IOException or SocketException or InvalidOperationException)
            {
                Console.Error.WriteLine($"Brinemaw.RoomServer: cannot serve HTTP on port {httpPort}: {e.Message}");
                host.Dispose();
                node?.DisposeAsync().AsTask().Wait();
                return 1;
            }
        }

        Brinemaw.Services.GameService? services = null;
        // The command line wins over the file; with no port in either, the game service isn't
        // started.
        int? servicesPort = options.ServicesPort ?? file.Services?.Port;
        if (servicesPort is int sp)
        {
            // An empty environment variable counts as unset, so the file's connection string is
            // used then.
            var so = new Brinemaw.Services.GameServiceOptions
            {
                DataDirectory = file.Services?.DataDirectory ?? ".",
                PostgresConnectionString = Environment.GetEnvironmentVariable("BRINEMAW_SERVICES_POSTGRES") is { Length: > 0 } env ? env : file.Services?.PostgresConnectionString,
            };
            try
            {
                services = Brinemaw.Services.GameService.Start(so, sp, file.Services?.AllInterfaces ?? true,
                    logging => logging.AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "yyyy-MM-dd HH:mm:ss.fff "; }));
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"Brinemaw.RoomServer: cannot start the game service on port {sp}: {e.Message}");
                web?.Dispose();
                host.Dispose();
                node?.DisposeAsync().AsTask().Wait();
                return 1;
            }
            log.Info($"game service on {services.Url} (leaderboards: {services.Url}/leaderboards), storing into {services.Storage}");
        }

        // The main thread blocks here; a signal that came during startup has already set the
        // event, so the wait returns at once.
        stop.Wait();
        log.Info("shutting down: telling every player");
        services?.Dispose();
        web?.Dispose();
        host.Dispose();
        node?.DisposeAsync().AsTask().Wait();
        log.Info("stopped");
        return 0;
    }
}
