using Brinemaw.Net.Client;
using Brinemaw.Net.Server;

namespace Brinemaw.Net;

public sealed class EmbeddedRoomServiceOptions
{
    /// <summary>Also listen on the network so other machines can join ("--host").</summary>
    public bool Host { get; set; }
    /// <summary>Name server port; 0 picks a free one (the default when not hosting).</summary>
    public int Port { get; set; }
    /// <summary>Region server port; 0 picks a free one.</summary>
    public int RegionPort { get; set; }
    /// <summary>Code of the one region.</summary>
    public string RegionCode { get; set; } = "local";
    /// <summary>Address other machines use to reach this host; the loopback address when not hosting.</summary>
    public string AdvertisedHost { get; set; } = "127.0.0.1";
    public ServerLimits Limits { get; set; } = new();
    /// <summary>Seconds from another time source for the shared clock (tests that step time); null for real time.</summary>
    public Func<double>? Clock { get; set; }
}

/// <summary>The room service inside the game's own process: one region, on loopback unless hosting.</summary>
public sealed class EmbeddedRoomService : IDisposable
{
    private readonly RoomServiceHost _host;
    public int Port => _host.Port;
    public RoomServiceHost Service => _host;
    public RegionServer Region => _host.RegionServers[0];

    private EmbeddedRoomService(RoomServiceHost host) => _host = host;

    public static EmbeddedRoomService Start(EmbeddedRoomServiceOptions? options = null)
    {
        options ??= new EmbeddedRoomServiceOptions();
        var host = new RoomServiceHost(new RoomServiceConfig
        {
            Port = options.Port,
            AllInterfaces = options.Host,
            Limits = options.Limits,
            Clock = options.Clock,
            Regions = { new RegionConfig { Code = options.RegionCode, Host = options.AdvertisedHost, Port = options.RegionPort } },
        });
        NetLog.Info($"embedded room service: name server on port {host.Port}, region \"{options.RegionCode}\" on port {host.RegionServers[0].Port}"
                    + (options.Host ? $", open to the network as {options.AdvertisedHost}" : ", loopback only"));
        return new EmbeddedRoomService(host);
    }

    /// <summary>Client settings that reach this service.</summary>
    public RoomClientSettings ClientSettings(string nickName = "") => new()
    {
        NameServerHost = "127.0.0.1", NameServerPort = Port, NickName = nickName,
    };

    public void Dispose() => _host.Dispose();
}
