using System.Net;
using Brinemaw.Net;
using Brinemaw.Net.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;

namespace Brinemaw.RoomServer;

/// <summary>The optional HTTP status endpoint: counts only, nothing about players.</summary>
public static class StatusEndpoint
{
    public static WebApplication Start(RoomServiceHost host, int port, bool allInterfaces)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            if (allInterfaces) k.ListenAnyIP(port);
            else k.Listen(IPAddress.Loopback, port);
        });
        var app = builder.Build();
        app.MapGet("/health", () => "ok");
        app.MapGet("/status", () => new
        {
            nameServerPort = host.Port,
            uptimeSeconds = Math.Round(host.Clock.Now, 1),
            regions = host.RegionServers.Select(r => new
            {
                code = r.Code, port = r.Port,
                playersOnline = r.Stats.PlayersOnline, playersInRooms = r.Stats.PlayersInRooms,
                playersOnMaster = r.Stats.PlayersOnMaster, rooms = r.Stats.Rooms,
            }),
        });
        app.StartAsync().Wait();
        NetLog.Info($"status endpoint on http://{(allInterfaces ? "*" : "127.0.0.1")}:{port}/status");
        return app;
    }
}
