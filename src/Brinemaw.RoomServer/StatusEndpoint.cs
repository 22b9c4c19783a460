using System.Net;
using Brinemaw.Net;
using Brinemaw.Net.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Brinemaw.RoomServer;

/// <summary>The optional HTTP status endpoint: counts only, nothing about who plays.</summary>
public sealed class StatusEndpoint : IDisposable
{
    private readonly WebApplication _app;
    /// <summary>Base address it answers on, e.g. "http://127.0.0.1:8080".</summary>
    public string Url { get; }

    private StatusEndpoint(WebApplication app, string url) { _app = app; Url = url; }

    /// <param name="port">TCP port; 0 picks a free one.</param>
    public static StatusEndpoint Start(RoomServiceHost host, int port, bool allInterfaces)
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
        app.MapGet("/status", () => Status(host));
        app.MapGet(Brinemaw.Net.Web.JapanTimePage.Path, () => Results.Content(Brinemaw.Net.Web.JapanTimePage.Html(DateTime.UtcNow), "text/html; charset=utf-8"));
        app.StartAsync().GetAwaiter().GetResult();
        string url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                     ?? $"http://127.0.0.1:{port}";
        host.Log.Info($"status endpoint on {url}/status" + (allInterfaces ? " (all interfaces)" : ""));
        return new StatusEndpoint(app, url);
    }

    public static object Status(RoomServiceHost host)
    {
        var regions = host.RegionServers.Select(r => (r, s: r.Stats)).ToList();
        return new
        {
            nameServerPort = host.Port,
            uptimeSeconds = Math.Round(host.Clock.Now, 1),
            rooms = regions.Sum(x => x.s.Rooms),
            players = regions.Sum(x => x.s.PlayersOnline),
            regions = regions.Select(x => new
            {
                code = x.r.Code, port = x.r.Port,
                rooms = x.s.Rooms, playersOnline = x.s.PlayersOnline,
                playersInRooms = x.s.PlayersInRooms, playersOnMaster = x.s.PlayersOnMaster,
            }),
        };
    }

    public void Dispose()
    {
        _app.StopAsync().Wait(2000);
        _app.DisposeAsync().AsTask().Wait(2000);
    }
}
