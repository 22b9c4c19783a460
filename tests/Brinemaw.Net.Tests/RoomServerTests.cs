/*
 * Checks the ways a room server is set up and looked at from outside: JSON config, command line,
 * HTTP status and the embedded service. Config text goes through ServerConfigFile.Parse or Load,
 * and ToServiceConfig then merges in an optional port argument and settles the region ports; bad
 * input has to surface as ConfigException in either step. ServerOptions.Parse reads the arguments
 * on its own, without a file. The status and embedded tests start live services on this machine
 * and talk to them over real sockets.
 */
using System.Net;
using System.Net.Http;
using Brinemaw.Net.Client;
using Brinemaw.Net.Server;
using Brinemaw.RoomServer;

namespace Brinemaw.Net.Tests;

public class RoomServerTests
{
    [Fact]
    public void Example_config_parses_into_its_regions_and_limits()
    {
        // Read from the test's output directory, so the build has to copy the example file there.
        var file = ServerConfigFile.Load(Path.Combine(AppContext.BaseDirectory, "roomserver.example.json"));
        var config = file.ToServiceConfig(null);
        Assert.Equal(5055, config.Port);
        Assert.Equal(["eu", "us"], config.Regions.Select(r => r.Code));
        Assert.Equal([5056, 5057], config.Regions.Select(r => r.Port));
        Assert.Equal([4, 1], config.Regions.Select(r => r.Transports));
        Assert.Equal(400, config.Limits.MessagesPerSecond);
        Assert.True(config.AllInterfaces);
    }

    [Theory]
    [InlineData("{ \"port\": 5055, ", "")]                                    // cut short
    [InlineData("[1, 2]", "")]                                               // not an object
    [InlineData("null", "no settings")]
    [InlineData("{ \"prot\": 5055 }", "prot")]                              // misspelt key is not ignored
    [InlineData("{ \"port\": 70000 }", "not a UDP port")]
    [InlineData("{ \"port\": \"5055\" }", "")]
    [InlineData("{ \"regions\": [ { \"code\": \" \", \"port\": 5056 } ] }", "no code")]
    [InlineData("{ \"regions\": [ { \"code\": \"AUTO\" } ] }", "AUTO")]
    [InlineData("{ \"regions\": [ { \"code\": \"eu\" }, { \"code\": \"EU\" } ] }", "twice")]
    [InlineData("{ \"regions\": [ { \"code\": \"eu\", \"port\": -1 } ] }", "not a UDP port")]
    [InlineData("{ \"regions\": [ { \"code\": \"eu\", \"transports\": -1 } ] }", "transports")]
    [InlineData("{ \"limits\": { \"maxPeers\": 0 } }", "maxPeers")]
    [InlineData("{ \"limits\": { \"messagesPerSecond\": -5 } }", "messagesPerSecond")]
    [InlineData("{ \"services\": { \"port\": 70000 } }", "services port")]
    [InlineData("{ \"services\": { \"postgres\": \"x\" } }", "postgres")]
    [InlineData("{ \"cluster\": { \"siloPort\": 0 } }", "siloPort")]
    [InlineData("{ \"cluster\": { \"advertisedHost\": \"node-b.example\" } }", "not an IP address")]
    [InlineData("{ \"cluster\": { \"probeTimeoutMs\": 0 } }", "probeTimeoutMs")]
    [InlineData("{ \"cluster\": { \"clusterId\": \"\" } }", "clusterId")]
    [InlineData("{ \"cluster\": { \"advertisedHost\": \"10.0.0.5\" } }", "cluster.certificate")]
    public void Bad_config_is_refused_with_a_reason(string json, string mentions)
    {
        var e = Assert.Throws<ConfigException>(() => ServerConfigFile.Parse(json, "test.json"));
        // The source name passed to Parse leads the message, so whoever reads it knows which file
        // to open.
        Assert.StartsWith("test.json: ", e.Message);
        Assert.Contains(mentions, e.Message);
    }

    [Fact]
    public void Missing_config_file_is_a_config_error()
    {
        // A fresh GUID makes a path that does not exist. Assert.Throws wants the exact type, so
        // the file system's own exception must not come through unwrapped.
        var e = Assert.Throws<ConfigException>(() => ServerConfigFile.Load(Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".json")));
        Assert.Contains("cannot read config", e.Message);
    }

    /// <summary>
    /// In the first row b claims 7001 explicitly, so a skips it and takes 7002, and c gets 7003. In
    /// the second the argument 6000 moves the name server and the regions follow as 6001 and 6002.
    /// In the third the file names no regions, and a single one appears on 6001.
    /// </summary>
    [Theory]
    [InlineData(null, "[{\"code\":\"a\"},{\"code\":\"b\",\"port\":7001},{\"code\":\"c\"}]", 7000, new[] { 7002, 7001, 7003 })]
    [InlineData(6000, "[{\"code\":\"a\"},{\"code\":\"b\"}]", 6000, new[] { 6001, 6002 })]
    [InlineData(6000, null, 6000, new[] { 6001 })]
    public void Regions_without_a_port_take_the_free_ones_after_the_name_server(int? portArg, string? regions, int port, int[] regionPorts)
    {
        // The file text says 7000 in each case, so a result of 6000 can only come from the
        // argument.
        var file = ServerConfigFile.Parse("{ \"port\": 7000" + (regions != null ? ", \"regions\": " + regions : "") + " }");
        var config = file.ToServiceConfig(portArg);
        Assert.Equal(port, config.Port);
        Assert.Equal(regionPorts, config.Regions.Select(r => r.Port));
    }

    [Fact]
    public void Region_port_used_twice_is_refused()
    {
        var file = ServerConfigFile.Parse("{ \"port\": 7000, \"regions\": [ { \"code\": \"a\", \"port\": 7000 } ] }");
        // Parse accepts this text. The clash between region a and the name server, both on 7000,
        // shows only in ToServiceConfig, where the name server's final port is known.
        Assert.Throws<ConfigException>(() => file.ToServiceConfig(null));
    }

    /// <summary>
    /// A value may follow as its own argument or after an equals sign, and "a b.json" keeps its
    /// space. Options not given stay null, which lets a caller tell absent from set.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--port", "6000", "--http", "8080", "--config", "x.json" }, 6000, 8080, "x.json", false)]
    [InlineData(new[] { "--port=6000", "--config=a b.json" }, 6000, null, "a b.json", false)]
    [InlineData(new[] { "--help" }, null, null, null, true)]
    [InlineData(new string[0], null, null, null, false)]
    public void Command_line_is_read(string[] args, int? port, int? http, string? config, bool help)
    {
        var o = ServerOptions.Parse(args);
        Assert.Null(o.ServicesPort);
        Assert.Equal(port, o.Port);
        Assert.Equal(http, o.HttpPort);
        Assert.Equal(config, o.ConfigPath);
        Assert.Equal(help, o.ShowHelp);
    }

    /// <summary>
    /// The rows cover a missing value, ports just outside 1 to 65535 (0 and 65536), text that is
    /// not purely digits (even the leading space in " 80"), an unknown flag and a bare value
    /// without a flag.
    /// </summary>
    [Theory]
    [InlineData("--port")]
    [InlineData("--port", "0")]
    [InlineData("--port", "65536")]
    [InlineData("--port", "-1")]
    [InlineData("--port", "12ab")]
    [InlineData("--http", " 80")]
    [InlineData("--services", "0")]
    [InlineData("--services")]
    [InlineData("--config")]
    [InlineData("--verbose")]
    [InlineData("5055")]
    public void Bad_command_line_is_refused(params string[] args)
    {
        Assert.Throws<ConfigException>(() => ServerOptions.Parse(args));
    }

    [Fact]
    public void Status_endpoint_counts_rooms_and_players_and_shows_no_identities()
    {
        using var net = new Loopback();
        // Port 0 lets the system pick a free port, so the address has to be read back from
        // web.Url.
        using var web = StatusEndpoint.Start(net.Host, 0, allInterfaces: false);
        // The user id, nickname and room name are distinctive words, so finding one in the status
        // text can only mean that it leaked.
        var (a, _) = net.Connected("Shark", s => s.UserId = "secret-user-id-a");
        Assert.True(a.CreateRoom("reef"));
        net.Until(() => a.InRoom, what: "in the room");
        // The counts are refreshed from time to time, so being in the room is not enough; a page
        // read too early could still show 0 players.
        net.Until(() => net.Region.Stats.PlayersInRooms == 1, what: "counts refreshed");

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        // Blocks the test thread, so the endpoint has to answer without it; the 5 s timeout turns
        // a hang into a failure.
        string status = http.GetStringAsync(web.Url + "/status").GetAwaiter().GetResult();
        Assert.Contains("\"rooms\":1", status);
        Assert.Contains("\"playersInRooms\":1", status);
        Assert.DoesNotContain("secret-user-id-a", status);
        Assert.DoesNotContain("Shark", status);
        Assert.DoesNotContain("reef", status);
        Assert.Equal("ok", http.GetStringAsync(web.Url + "/health").GetAwaiter().GetResult());
    }

    [Fact]
    public void Embedded_service_listens_on_loopback_unless_asked_to_open()
    {
        var quiet = NetLog.Console(NetLogLevel.Error);
        // The block disposes this service before the open one starts, so the two do not run side
        // by side.
        using (var local = EmbeddedRoomService.Start(new EmbeddedRoomServiceOptions { Log = quiet }))
        {
            Assert.Equal(IPAddress.Loopback, local.Address);
            Assert.False(local.IsOpenToNetwork);
            Assert.Contains("loopback", local.ListensOn);
            Assert.Contains(local.Port.ToString(), local.ListensOn);
            Assert.Empty(local.JoinAddresses());
        }
        using var open = EmbeddedRoomService.Start(new EmbeddedRoomServiceOptions { Host = true, Log = quiet });
        Assert.Equal(IPAddress.Any, open.Address);
        Assert.True(open.IsOpenToNetwork);
        Assert.Contains("all interfaces", open.ListensOn);
        // Assert.All passes on an empty list, so a machine with no address to offer does not fail
        // here.
        Assert.All(open.JoinAddresses(), a => Assert.EndsWith(":" + open.Port, a));

        // the hosting game itself still reaches it on loopback
        using var client = new RoomClient(open.ClientSettings("host"));
        Assert.True(client.ConnectUsingSettings());
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // The client makes progress only while Service is called, so the loop has to pump it.
        // After 5 s the loop gives up and the assert below reports the failure.
        while (!client.IsConnectedAndReady && DateTime.UtcNow < deadline) { client.Service(); Thread.Sleep(1); }
        Assert.True(client.IsConnectedAndReady);
        // Once ready, the client sits on the region's port, not on the port it first connected to.
        Assert.Equal("127.0.0.1:" + open.RegionPort, client.ServerAddress);
    }
    [Fact]
    public void The_services_section_and_flag_are_read()
    {
        var file = ServerConfigFile.Parse("{ \"services\": { \"port\": 5080, \"allInterfaces\": false, \"dataDirectory\": \"data\" } }");
        Assert.Equal((5080, false, "data"), (file.Services!.Port, file.Services.AllInterfaces, file.Services.DataDirectory));
        Assert.Equal(5090, ServerOptions.Parse(["--services", "5090"]).ServicesPort);
    }

    [Fact]
    public void The_cluster_section_and_flags_are_read_and_the_environment_holds_the_password()
    {
        var file = ServerConfigFile.Parse("{ \"cluster\": { \"clusterId\": \"sea\", \"siloPort\": 12000, \"advertisedHost\": \"10.0.0.5\", \"certificate\": \"cluster.pfx\", \"postgresConnectionString\": \"Host=db\" } }");
        var c = file.Cluster!;
        // The JSON sets no node name, so the effective one is built from the machine name and the
        // silo port, ending in "-12000".
        Assert.Equal(("sea", 12000, "10.0.0.5", $"{Environment.MachineName}-12000"), (c.ClusterId, c.SiloPort, c.AdvertisedHost, c.EffectiveNodeName));
        // The environment lookup is passed in as a function, so no real variable has to be set.
        // The variable wins over the file, the file's value is used when the lookup gives null,
        // and with neither the result is null.
        Assert.Equal("Host=db", c.ConnectionString(_ => null));
        Assert.Equal("Host=env", c.ConnectionString(v => v == Brinemaw.RoomServer.Cluster.ClusterConfig.PostgresVariable ? "Host=env" : null));
        Assert.Null(new Brinemaw.RoomServer.Cluster.ClusterConfig().ConnectionString(_ => null));

        var o = ServerOptions.Parse(["--silo-port", "12001", "--node", "b"]);
        // Cluster comes out true although --cluster was not given: these flags switch cluster mode
        // on by themselves.
        Assert.Equal((true, 12001, "b"), (o.Cluster, o.SiloPort, o.NodeName));
        Assert.True(ServerOptions.Parse(["--cluster"]).Cluster);
        Assert.False(ServerOptions.Parse([]).Cluster);
    }
}
