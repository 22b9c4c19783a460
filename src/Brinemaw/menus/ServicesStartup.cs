using Brinemaw.Engine;
using Brinemaw.Profile;
using Brinemaw.Services;

namespace Brinemaw.Menus;

/// <summary>
/// How the game service joins the start-up: --services-url names a dedicated one; otherwise the game runs
/// its own on loopback, started once per process in the background, storing into the data directory.
/// Each world's <see cref="GameServices"/> asks for the address until it is known, so nothing waits for it.
/// </summary>
public static class ServicesStartup
{
    private static readonly object Gate = new();
    private static Task<GameService?>? _embedded;

    public static void PlugIn(GameBootstrap boot)
    {
        boot.WorldSetup.Add((world, b) =>
        {
            if (b.Options.ServicesUrl is { } url)
            {
                GameServices.Current.UseService(() => url);
                return;
            }
            string dir = DataDirectory.Resolve(world.DataDirectory) + "Services";
            // A window starts it at once so the title's lists are ready; a headless run (a bot, many to a machine)
            // starts it only when the game first has something for it, and most of its runs never do.
            Task<GameService?>? started = b.Options.Headless ? null : StartEmbedded(dir, world.Log);
            GameServices.Current.UseService(() =>
            {
                started ??= StartEmbedded(dir, world.Log);
                return started.IsCompletedSuccessfully && started.Result is { } s ? new Uri(s.Url) : null;
            });
        });
        boot.WorldSetup.Add(static (world, _) => MenuScenes.Register(world));
    }

    private static Task<GameService?> StartEmbedded(string dataDir, EngineLog log)
    {
        lock (Gate)
        {
            return _embedded ??= Task.Run(() =>
            {
                try
                {
                    var service = GameService.Start(new GameServiceOptions { DataDirectory = dataDir });
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => service.Dispose();
                    Console.WriteLine($"Brinemaw: game service on {service.Url} ({service.Storage})");
                    return service;
                }
                catch (Exception e)
                {
                    // the game plays on without achievements and leaderboards; reports wait until a later run
                    Console.Error.WriteLine($"Brinemaw: the embedded game service could not start ({e.GetType().Name}: {e.Message}); playing on without it");
                    return null;
                }
            });
        }
    }
}
