using System.Net;
using Brinemaw.Net.Client;
using Brinemaw.Net.Server;

namespace Brinemaw.Net;

public sealed class EmbeddedRoomServiceOptions
{
    /// <summary>Also listen on the network so other machines can join ("--host"). Off: loopback only.</summary>
    public bool Host { get; set; }
    /// <summary>Listen on this one address instead (wins over <see cref="Host"/>), e.g. one network card.</summary>
    public IPAddress? BindAddress { get; set; }
    /// <summary>Name server port; 0 picks a free one. Others join with "--server HOST:PORT" naming this port.</summary>
    public int Port { get; set; }
    /// <summary>Region server port; 0 picks a free one.</summary>
    public int RegionPort { get; set; }
    /// <summary>Code of the one region.</summary>
    public string RegionCode { get; set; } = "local";
    /// <summary>Address handed to clients for the region; empty means the one they reached the name server on.</summary>
    public string AdvertisedHost { get; set; } = "";
    public ServerLimits Limits { get; set; } = new();
    /// <summary>Seconds from another time source for the shared clock (tests that step time); null for real time.</summary>
    public Func<double>? Clock { get; set; }
    /// <summary>Where the service logs.</summary>
    public NetLog Log { get; set; } = new();
    /// <summary>TCP port of the HTTP status port ("/time"); 0 picks a free one, -1 serves none.</summary>
    public int HttpPort { get; set; }
}

/// <summary>
/// The room service inside the game's own process: one region, on loopback unless hosting.
/// <code>
/// using var service = EmbeddedRoomService.Start(new() { Host = hosting, Port = hosting ? 5055 : 0 });
/// log(service.ListensOn);                      // "loopback UDP port 41234" or "all interfaces UDP port 5055"
/// var client = new RoomClient(service.ClientSettings(nick));
/// </code>
/// Start throws <see cref="System.Net.Sockets.SocketException"/> when the port is taken.
/// </summary>
public sealed class EmbeddedRoomService : IDisposable
{
    private readonly RoomServiceHost _host;
    private readonly Web.StatusHttpServer? _http;
    /// <summary>The name server's UDP port: the one to give to "--server HOST:PORT".</summary>
    public int Port => _host.Port;
    public int RegionPort => Region.Port;
    /// <summary>The address listened on: loopback, any (all interfaces) or the one asked for.</summary>
    public IPAddress Address => _host.ListenAddress;
    /// <summary>True when other machines can reach it.</summary>
    public bool IsOpenToNetwork => !IPAddress.IsLoopback(Address);
    /// <summary>What it listens on, for the log and the screen, e.g. "all interfaces UDP port 5055 (region 5056)".</summary>
    public string ListensOn => $"{ServerEndpoint.Describe(Address)} UDP port {Port} (region \"{Region.Code}\" on {RegionPort})";
    public RoomServiceHost Service => _host;
    public RegionServer Region => _host.RegionServers[0];
    /// <summary>The Japan-time page on the status port (for the login bonus), or empty when none is served.</summary>
    public string TimeUrl => _http?.TimeUrl ?? "";
    public int HttpPort => _http?.Port ?? 0;

    private EmbeddedRoomService(RoomServiceHost host, Web.StatusHttpServer? http) { _host = host; _http = http; }

    public static EmbeddedRoomService Start(EmbeddedRoomServiceOptions? options = null)
    {
        options ??= new EmbeddedRoomServiceOptions();
        var host = new RoomServiceHost(new RoomServiceConfig
        {
            Port = options.Port,
            AllInterfaces = options.Host,
            BindAddress = options.BindAddress,
            Limits = options.Limits,
            Clock = options.Clock,
            Log = options.Log,
            Regions = { new RegionConfig { Code = options.RegionCode, Host = options.AdvertisedHost, Port = options.RegionPort } },
        });
        Web.StatusHttpServer? http = null;
        if (options.HttpPort >= 0)
        {
            try { http = Web.StatusHttpServer.Start(options.HttpPort, options.Host, log: options.Log); }
            catch (Exception e) when (e is System.Net.HttpListenerException or System.Net.Sockets.SocketException)
            {
                // the rooms still work; only the web clock is missing, which the game survives
                options.Log.Warn($"the status port could not open ({e.Message}); no /time page this run");
            }
        }
        var service = new EmbeddedRoomService(host, http);
        string reach = service.IsOpenToNetwork
            ? ", open to the network" + (service.JoinAddresses() is { Count: > 0 } a ? "; others join with --server " + string.Join(" or ", a) : "")
            : ", loopback only";
        options.Log.Info($"embedded room service on {service.ListensOn}{reach}");
        return service;
    }

    /// <summary>"HOST:PORT" forms other machines can give to "--server": this machine's IPv4 addresses that are up.</summary>
    public IReadOnlyList<string> JoinAddresses()
    {
        if (!IsOpenToNetwork) return [];
        if (!Address.Equals(IPAddress.Any)) return [FormatEndpoint(Address)];
        var list = new List<string>();
        try
        {
            foreach (var nic in System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != System.Net.NetworkInformation.OperationalStatus.Up) continue;
                foreach (var ua in nic.GetIPProperties().UnicastAddresses)
                    if (ua.Address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && !IPAddress.IsLoopback(ua.Address))
                        list.Add(FormatEndpoint(ua.Address));
            }
        }
        catch (System.Net.NetworkInformation.NetworkInformationException) { /* no list: the log just names the port */ }
        return list;
    }

    private string FormatEndpoint(IPAddress a) =>
        a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{a}]:{Port}" : $"{a}:{Port}";

    /// <summary>Client settings that reach this service from the same machine.</summary>
    public RoomClientSettings ClientSettings(string nickName = "") => new()
    {
        NameServerHost = IPAddress.IsLoopback(Address) || Address.Equals(IPAddress.Any) ? "127.0.0.1" : Address.ToString(),
        NameServerPort = Port, NickName = nickName,
    };

    public void Dispose()
    {
        _http?.Dispose();
        _host.Dispose();
    }
}
