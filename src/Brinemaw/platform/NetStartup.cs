using System.Collections.Concurrent;
using System.Net.Sockets;
using Brinemaw.Engine;
using Brinemaw.Lobby;
using Brinemaw.Match;
using Brinemaw.Net;
using Brinemaw.Net.Client;

namespace Brinemaw.Platform;

/// <summary>
/// How the room service joins the game's start-up: every world gets its own room client (pumped in the
/// frame's delivery slot), the embedded service starts once per process unless --server names a dedicated
/// one, --play goes straight into a match (a plain start opens the title), --bot steers the local fish,
/// and --report gains the match's facts.
/// </summary>
public static class NetStartup
{
    public const string PlayerNamePrefKey = "PlayerName";

    public static void PlugIn(GameBootstrap boot)
    {
        boot.WorldSetup.Add(SetUpWorld);
        boot.ReportWriters.Add(MatchReport.Write);
        // A headless client that plays with others keeps to the wall clock, as the shared clock does.
        if (QuickPlayMode(boot.Options) is not null && boot.HeadlessHost is HeadlessRunner { RealTime: false } h)
            boot.HeadlessHost = new HeadlessRunner { FrameTime = h.FrameTime, RealTime = true };
    }

    /// <summary>The mode a run goes straight into (--play); a plain start opens the title instead.</summary>
    public static OnlineMatchMode? QuickPlayMode(LaunchOptions o) => o.Play switch
    {
        LaunchOptions.PlayMode.Arena => OnlineMatchMode.Arena,
        LaunchOptions.PlayMode.Survival => OnlineMatchMode.Survival,
        _ => null,
    };

    public static void SetUpWorld(World world, GameBootstrap boot)
    {
        var o = boot.Options;
        RoomClientSettings settings;
        try
        {
            settings = RoomServiceLink.ClientSettings(o, NickName(world, o.Bot), world.Log.Info, WorldNetLog.For(world));
        }
        catch (SocketException e)
        {
            world.Log.Error($"the room service could not start ({e.Message}); playing on without it");
            return;
        }
        var client = new RoomClient(settings);
        RoomServiceLink.Track(client);
        // the web clock of the login bonus is the room service's own page unless the preferences name another
        using (world.Enter()) Profile.GameManager.DefaultTimeUrl = RoomServiceLink.TimeUrl(o);
        RoomNetwork.Attach(world, client);
        if (QuickPlayMode(o) is { } mode) QuickPlay.Install(world, mode, onlyWithoutTitle: o.Play is null);
        if (o.Bot) FishBot.Install(world);
        if (o.RoundSeconds is int round) RoundLengthOverride.Install(world, round);
    }

    /// <summary>The stored nickname ("PlayerName"), else a made-up one (a bot says so in its name).</summary>
    public static string NickName(World world, bool bot)
    {
        string stored = world.Preferences.GetString(PlayerNamePrefKey, "").Trim();
        if (stored.Length > 0 && !bot) return stored;
        return (bot ? "Bot" : "Player") + world.Random.Range(1000, 10000);
    }
}

/// <summary>
/// One world's room-service log: the client (and the embedded service, when this world starts it) log from
/// their own threads too; lines wait in a queue and are written to the world's log on its main loop, in
/// its delivery slot.
/// </summary>
internal static class WorldNetLog
{
    public static NetLog For(World world)
    {
        var lines = new ConcurrentQueue<(NetLogLevel, string)>();
        world.AddDeliveryPump(() =>
        {
            while (lines.TryDequeue(out var line))
            {
                string text = "[net] " + line.Item2;
                switch (line.Item1)
                {
                    case NetLogLevel.Error: world.Log.Error(text); break;
                    case NetLogLevel.Warning: world.Log.Warning(text); break;
                    default: world.Log.Info(text); break;
                }
            }
        });
        return new NetLog((level, msg) => { if (lines.Count < 10_000) lines.Enqueue((level, msg)); });
    }
}

/// <summary>
/// The --report of a window run, written by the window runner when its loop ends (closed, SIGTERM,
/// Ctrl+C or --quit-after-frames), while the room is still there: the clients close at exit right after.
/// </summary>
public static class WindowRunReport
{
    public static void Write(World world, GameBootstrap boot, string path, DateTime started)
    {
        try
        {
            ReportFile.Write(path, json =>
            {
                json.WriteString("host", "window");
                using var inWorld = world.Enter();
                json.WriteNumber("frames", world.FrameCount);
                json.WriteNumber("seconds", Time.unscaledTime);
                json.WriteNumber("seed", world.Random.Seed);
                json.WriteString("scene", world.SceneManager.activeScene.name);
                json.WriteNumber("objects", world.ObjectCount);
                json.WriteNumber("errorsLogged", world.Log.ErrorCount);
                json.WriteNumber("wallSeconds", (DateTime.UtcNow - started).TotalSeconds);
                foreach (var section in boot.ReportWriters) section(world, json);
            });
        }
        catch (Exception e)
        {
            // The run is over and its exit code stands: say so and let the process end.
            boot.Error.WriteLine($"Brinemaw: report not written to {path}: {e.Message}");
        }
    }
}
