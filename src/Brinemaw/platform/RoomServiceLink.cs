using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Brinemaw.Net;
using Brinemaw.Net.Client;
using Brinemaw.Profile;

namespace Brinemaw.Platform;

/// <summary>
/// Where this process finds the room service: a dedicated one (--server HOST:PORT), or the embedded one,
/// started once per process on first use (loopback only, or open to the network with --host).
/// </summary>
public static class RoomServiceLink
{
    /// <summary>The ports a hosting game listens on, so others can reach it with --server HOST:5055.</summary>
    public const int HostNameServerPort = 5055;
    public const int HostRegionPort = 5056;

    private static readonly object Gate = new();
    private static EmbeddedRoomService? _embedded;
    private static bool _exitHooked;
    private static readonly List<RoomClient> Clients = new();

    /// <summary>The embedded service, when this process runs one.</summary>
    public static EmbeddedRoomService? Embedded { get { lock (Gate) return _embedded; } }

    /// <summary>Name-server address and port the clients of this process use; starts the embedded service if it is needed and not running.</summary>
    public static (string Host, int Port) Resolve(LaunchOptions options, Action<string>? log = null, NetLog? netLog = null)
    {
        if (options.UseDedicatedServer) return (options.ServerHost!, options.ServerPort);
        var service = EnsureEmbedded(options.HostOpen, log, netLog);
        return ("127.0.0.1", service.Port);
    }

    /// <summary>The status port a dedicated room service is expected to serve "/time" on (its --http PORT).</summary>
    public const int DedicatedHttpPort = 8080;

    /// <summary>
    /// The Japan-time page of the room service this process plays on: the embedded service's own status
    /// port, or port <see cref="DedicatedHttpPort"/> of the dedicated server's host.
    /// </summary>
    public static string TimeUrl(LaunchOptions options)
    {
        if (options.UseDedicatedServer)
        {
            string host = options.ServerHost!.Contains(':') ? "[" + options.ServerHost + "]" : options.ServerHost!;
            return $"http://{host}:{DedicatedHttpPort}{Brinemaw.Net.Web.JapanTimePage.Path}";
        }
        return Embedded?.TimeUrl ?? "";
    }

    /// <summary>Settings for one room client of this process (its own secret user id, the given nickname, this build's game version).</summary>
    /// <param name="netLog">where the client logs (and the embedded service, when this call starts it)</param>
    public static RoomClientSettings ClientSettings(LaunchOptions options, string nickName, Action<string>? log = null, NetLog? netLog = null)
    {
        var (host, port) = Resolve(options, log, netLog);
        var settings = new RoomClientSettings
        {
            NameServerHost = host, NameServerPort = port, NickName = nickName, GameVersion = BuildSettings.Version,
            // headless (a bot, many to a machine) the frame loop receives and sends: no transport thread waking every millisecond
            ManualTransport = options.Headless,
        };
        if (netLog != null) settings.Log = netLog;
        return settings;
    }

    /// <summary>Starts the embedded service once; later calls return the running one.</summary>
    public static EmbeddedRoomService EnsureEmbedded(bool openToNetwork, Action<string>? log = null, NetLog? netLog = null)
    {
        lock (Gate)
        {
            if (_embedded != null) return _embedded;
            netLog ??= NetLog.Console();
            _embedded = openToNetwork ? StartOpen(log, netLog) : EmbeddedRoomService.Start(new EmbeddedRoomServiceOptions { Log = netLog });
            if (!_exitHooked)
            {
                _exitHooked = true;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Shutdown();
            }
            return _embedded;
        }
    }

    private static EmbeddedRoomService StartOpen(Action<string>? log, NetLog netLog)
    {
        // The region is listed without an address: each client uses the one it reached the name server on,
        // so clients on this machine stay on loopback and others use the address they were given.
        string address = AdvertisedAddress();
        try
        {
            var s = EmbeddedRoomService.Start(new EmbeddedRoomServiceOptions
            {
                Host = true, Port = HostNameServerPort, RegionPort = HostRegionPort, AdvertisedHost = "", Log = netLog,
            });
            log?.Invoke($"hosting: others join with --server {address}:{s.Port}");
            return s;
        }
        catch (SocketException e)
        {
            // The usual ports are taken (another game hosting on this machine): any free ones still work.
            log?.Invoke($"ports {HostNameServerPort}/{HostRegionPort} are not free ({e.Message}); hosting on other ports");
            var s = EmbeddedRoomService.Start(new EmbeddedRoomServiceOptions { Host = true, AdvertisedHost = "", Log = netLog });
            log?.Invoke($"hosting: others join with --server {address}:{s.Port}");
            return s;
        }
    }

    /// <summary>
    /// The address to tell other players (only shown, never used here): the first IPv4 address of an
    /// interface that is up and not loopback; the loopback address when there is none.
    /// </summary>
    public static string AdvertisedAddress()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                    if (a.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a.Address))
                        return a.Address.ToString();
            }
        }
        catch (NetworkInformationException) { }
        return "127.0.0.1";
    }

    /// <summary>A client of this process, closed (so the room hears it leave) before the service stops at exit.</summary>
    public static void Track(RoomClient client)
    {
        lock (Gate)
        {
            Clients.Add(client);
            if (!_exitHooked)
            {
                _exitHooked = true;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Shutdown();
            }
        }
    }

    /// <summary>Work that must still see the room (the window run's report) before the clients close at exit.</summary>
    public static event Action? ClosingClients;

    /// <summary>Closes this process's clients and stops the embedded service (at process exit, and in tests).</summary>
    public static void Shutdown()
    {
        var closing = ClosingClients;
        ClosingClients = null;
        closing?.Invoke();
        lock (Gate)
        {
            foreach (var c in Clients)
                try { c.Dispose(); } catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { }
            Clients.Clear();
            _embedded?.Dispose();
            _embedded = null;
        }
    }
}
