/*
 * Assembles the game service and owns its parts for as long as it runs. Start builds the web
 * application, opens the database, puts the store and the HTTP interface on top, and begins to
 * listen last, so no request arrives before its storage is ready. Dispose takes the parts down
 * with the web server first and the database last.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Brinemaw.Services;

/// <summary>
/// The game service running: its database (migrated at start), its HTTP endpoints on Kestrel. The dedicated
/// server hosts one; the game embeds one on loopback.
/// </summary>
public sealed class GameService : IDisposable
{
    private readonly WebApplication _app;
    private readonly ServiceDatabase _db;
    private readonly GameServiceApi _api;

    /// <summary>Base address, e.g. "http://127.0.0.1:5080".</summary>
    public string Url { get; }
    public ServiceStore Store { get; }
    public string Storage => _db.Describe;

    private GameService(WebApplication app, ServiceDatabase db, GameServiceApi api, ServiceStore store, string url)
    {
        _app = app; _db = db; _api = api; Store = store; Url = url;
    }

    /// <param name="port">TCP port; 0 picks a free one.</param>
    /// <param name="allInterfaces">listen on every interface instead of loopback only</param>
    /// <param name="logging">where log lines go; none by default</param>
    public static GameService Start(GameServiceOptions options, int port = 0, bool allInterfaces = false,
        Action<ILoggingBuilder>? logging = null, TimeProvider? time = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        logging?.Invoke(builder.Logging);
        builder.WebHost.ConfigureKestrel(k =>
        {
            if (allInterfaces) k.ListenAnyIP(port);
            else k.Listen(IPAddress.Loopback, port);
            // The upper bound for a body of undeclared length; GameServiceApi.Body refuses a
            // declared length above 16 KiB before reading.
            k.Limits.MaxRequestBodySize = 64 * 1024;
            k.AddServerHeader = false;
        });
        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Brinemaw.Services");
        // Comes after Build because the messages of the opening go to a logger taken from the
        // application's services.
        var db = ServiceDatabase.Open(options, m => log.LogInformation("{Message}", m));
        var store = new ServiceStore(db);
        var api = new GameServiceApi(store, options, time ?? TimeProvider.System, log);
        api.Map(app);
        try
        {
            app.StartAsync().GetAwaiter().GetResult();
        }
        catch
        {
            // A failed start, such as a port in use, returns no object to dispose, so the limiters
            // and the database are released here before the exception goes on to the caller.
            api.Dispose();
            db.Dispose();
            throw;
        }
        string url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                     ?? $"http://127.0.0.1:{port}";
        url = url.Replace("[::]", "127.0.0.1").Replace("0.0.0.0", "127.0.0.1");
        log.LogInformation("game service on {Url} storing into {Storage}", url, db.Describe);
        return new GameService(app, db, api, store, url);
    }

    public void Dispose()
    {
        // The web server goes first because running handlers still use the limiters, the store and
        // the database. Each wait is cut off after three seconds.
        _app.StopAsync().Wait(3000);
        _app.DisposeAsync().AsTask().Wait(3000);
        _api.Dispose();
        Store.Dispose();
        _db.Dispose();
    }
}
