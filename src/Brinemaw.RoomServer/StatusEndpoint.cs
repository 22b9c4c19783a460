/*
 * Serves the room server's health, counts and dashboard over a small Kestrel site of its own.
 * Start builds the site, maps the routes, waits until it listens and hands back an object that
 * owns it; Dispose shuts it down. The handlers read the host and the cluster source afresh on each
 * request. The one state they share is lastFault, a captured local that limits how often a failing
 * cluster read is logged.
 */
using System.Net;
using Brinemaw.Net;
using Brinemaw.Net.Server;
using Brinemaw.RoomServer.Dashboard;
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
    /// <param name="cluster">Where the dashboard reads the cluster; null shows this node alone.</param>
    public static StatusEndpoint Start(RoomServiceHost host, int port, bool allInterfaces, IClusterStatusSource? cluster = null)
    {
        cluster ??= new LocalClusterStatus(host);
        // Halved so that now - last cannot overflow: with long.MinValue itself the difference
        // would wrap to a negative number and the first warning would be held back.
        long lastFault = long.MinValue / 2;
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
        app.MapGet(DashboardPage.Path, (HttpContext http) =>
        {
            var h = http.Response.Headers;
            h.ContentSecurityPolicy = DashboardPage.ContentSecurityPolicy;
            h.XContentTypeOptions = "nosniff";
            h["Referrer-Policy"] = "no-referrer";
            h.CacheControl = "no-store";
            return Results.Content(DashboardPage.Html, "text/html; charset=utf-8");
        });
        app.MapGet("/", () => Results.Redirect(DashboardPage.Path));
        app.MapGet(ClusterStatusJson.Path, async (HttpContext http) =>
        {
            ClusterStatus status;
            // The read is tied to the request, so it can stop when the browser goes away. That
            // cancellation is let through and is not logged as a fault.
            try { status = await cluster.GetAsync(http.RequestAborted); }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // every open dashboard asks each second: one line per half minute says it
                long now = Environment.TickCount64, last = Interlocked.Read(ref lastFault);
                // The exchange lets one request win. If two requests read last = 100000 at now =
                // 130000, both pass the 30000 test, but the first sets lastFault to 130000 and the
                // second finds it changed and stays silent.
                if (now - last >= 30_000 && Interlocked.CompareExchange(ref lastFault, now, last) == last)
                    host.Log.Warn("dashboard: the cluster's status could not be read: " + e.Message);
                return Results.Problem("the cluster's status could not be read", statusCode: StatusCodes.Status503ServiceUnavailable);
            }
            http.Response.Headers.XContentTypeOptions = "nosniff";
            http.Response.Headers.CacheControl = "no-store";
            return Results.Bytes(ClusterStatusJson.Write(status), "application/json");
        });
        // Blocks until the socket is bound, so a port already in use throws here, to the caller of
        // Start.
        app.StartAsync().GetAwaiter().GetResult();
        // Must come after the start: with port 0 the real port is known only once the socket is
        // bound.
        string url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                     ?? $"http://127.0.0.1:{port}";
        host.Log.Info($"status endpoint on {url}/status, dashboard on {url}{DashboardPage.Path}" + (allInterfaces ? " (all interfaces)" : ""));
        return new StatusEndpoint(app, url);
    }

    public static object Status(RoomServiceHost host)
    {
        // ToList reads each region's Stats once, so the totals and the per-region rows below come
        // from the same figures. Left lazy, each Sum would read them again and might disagree. The
        // property names of the anonymous object are the JSON field names, so renaming one changes
        // the output.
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
        // Stops taking requests before releasing the site. Each wait ends after two seconds even
        // if the work has not, so a hanging request cannot hold up the shutdown for long.
        _app.StopAsync().Wait(2000);
        _app.DisposeAsync().AsTask().Wait(2000);
    }
}
