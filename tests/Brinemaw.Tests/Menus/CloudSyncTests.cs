/*
 * Covers what the game reports to its game service, first as plain data and then over a real
 * connection. CloudReportTests turns a profile into reports with CloudReports.For and checks
 * percentages, unlocks and order. CloudSyncTests starts a GameService on loopback, points
 * GameServices.Current at it, and signs in through the on-screen control. Its tests then follow
 * the reports by the log lines, the count still owed, and the rows in the service's store. A
 * shared data directory lets a restarted service find what the earlier one stored.
 */
using System.Net;
using Brinemaw.Engine;
using Brinemaw.Menus;
using Brinemaw.Profile;
using Brinemaw.Services;

namespace Brinemaw.Tests.Menus;

public class CloudReportTests
{
    /// <summary>
    /// The defaults, 12 owned of 32, sit just below the first emote unlock, so counter tests are
    /// not affected by it. The set action runs last and can override any of the profile. Keying by
    /// id also makes a repeated report id throw.
    /// </summary>
    private static Dictionary<string, CloudReport> For(Action<PlayerData> set, int ownedEmotes = 12, int emotes = 32)
    {
        var p = new PlayerData { Emotes = Enumerable.Range(0, emotes).ToDictionary(i => "e" + i, i => i < ownedEmotes) };
        set(p);
        return CloudReports.For(p).ToDictionary(r => r.Id);
    }

    /// <summary>
    /// Fractions are dropped: 199 of 200 is 99.5 % and reports 99, so 100 appears only when the
    /// goal is reached. One counter can feed several achievements, as a single kill gives 100 for
    /// one and 2 for another.
    /// </summary>
    [Theory]
    [InlineData("grass", 199, "achievement_hungry_herbivore", 99)]
    [InlineData("grass", 200, "achievement_hungry_herbivore", 100)]
    [InlineData("grass", 4999, "achievement_marine_lawnmower", 99)]
    [InlineData("meat", 5000, "achievement_mince_machine", 100)]
    [InlineData("meat", 7, "achievement_cantankerous_carnivore", 3)]
    [InlineData("kills", 1, "achievement_first_blood", 100)]
    [InlineData("kills", 1, "achievement_bloodthirsty_barracuda", 2)]
    [InlineData("kills", 999, "achievement_undersea_juggernaut", 99)]
    [InlineData("coins", 1, "achievement_grab_that_coin", 100)]
    [InlineData("coins", 37, "achievement_coin_trawler", 37)]
    public void Progress_is_an_integer_percentage_of_the_lifetime_counter(string counter, int value, string id, int percent)
    {
        var r = For(p =>
        {
            if (counter == "grass") p.TotalGrassEaten = value;
            if (counter == "meat") p.TotalMeatEaten = value;
            if (counter == "kills") p.TotalEnemiesKilled = value;
            if (counter == "coins") p.TotalCoinsCollectedInGame = value;
        });
        Assert.Equal(percent, r[id].Percent);
    }

    /// <summary>
    /// Unlike the counters, these achievements have no partial progress: the report is absent until
    /// it is earned, and then carries 100. With 12 starting emotes, the thirteenth earns the first.
    /// </summary>
    [Theory]
    [InlineData(12, 32, false, false)]
    [InlineData(13, 32, true, false)]
    [InlineData(32, 32, true, true)]
    public void Owning_more_than_the_starting_emotes_or_all_of_them_unlocks_the_emote_achievements(int owned, int total, bool some, bool all)
    {
        var r = For(_ => { }, owned, total);
        Assert.Equal(some, r.ContainsKey("achievement_show_some_emotion"));
        Assert.Equal(all, r.ContainsKey("achievement_emotional_to_the_max"));
        if (some) Assert.Equal(100, r["achievement_show_some_emotion"].Percent);
    }

    [Fact]
    public void The_six_boards_carry_the_totals_and_the_records_after_the_achievements()
    {
        var p = new PlayerData { TotalEnemiesKilled = 5, TotalGrassEaten = 6, TotalMeatEaten = 7, RecordEnemiesKilled = 2, RecordGrassEaten = 3, RecordMeatEaten = 4, Emotes = new() };
        var list = CloudReports.For(p);
        // TakeWhile stops at the first board, so a board placed among the achievements would lower
        // this count. The check covers order as well as number.
        Assert.Equal(9, list.TakeWhile(r => r.IsAchievement).Count());
        Assert.Equal([5L, 6, 7, 2, 3, 4], list.Where(r => !r.IsAchievement).Select(r => r.Score));
        Assert.Equal(CloudReports.LeaderboardIds, list.Where(r => !r.IsAchievement).Select(r => r.Id));
    }
}

/// <summary>The game and a real game service on loopback: signing in, saving, and playing on while it is away.</summary>
public class CloudSyncTests : IDisposable
{
    private readonly string _serviceDir = Directory.CreateTempSubdirectory("brinemaw-svc-").FullName;
    private GameService? _service;

    public void Dispose()
    {
        _service?.Dispose();
        // Pooled SQLite connections can keep the database file open after the service is disposed,
        // so they are cleared before the directory is deleted. A deletion that still fails is
        // ignored and does not fail the test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_serviceDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. A test that restarts the service passes the earlier
    /// port, so the game finds it at the same address.
    /// </summary>
    private GameService StartService(int port = 0) => _service = GameService.Start(new GameServiceOptions { DataDirectory = _serviceDir, SecretIterations = 2_000 }, port);

    private static async Task<long> Rows(GameService s) { var c = await s.Store.CountsAsync(); return c["achievements"] + c["scores"]; }

    [Fact]
    public async Task Saving_signed_out_sends_nothing_and_signing_in_sends_the_full_set_once_with_the_callbacks_logged()
    {
        var service = StartService();
        using var w = new MenuWorld(p => { p.TotalGrassEaten = 200; p.TotalEnemiesKilled = 1; }, "Services");
        GameServices.Current.UseService(() => new Uri(service.Url));
        // This save happens while signed out, so after 30 frames the store must still be empty.
        w.Gm.PlayerDataSaveMethod();
        w.Frames(30);
        Assert.Equal(0, await Rows(service));
        Assert.False(w.Log.Contains("update successful"));

        var control = w.Find<GameServicesControl>();
        control.SignIn();
        Assert.Equal("Signing in", control.signInButtonText!.text);
        // Six boards and nine achievements each log one success, which matches the 15 rows counted
        // in the store below.
        Assert.True(w.Until(() => w.Log.Texts(LogLevel.Info).Count(t => t == "Leaderboard update successful.") == 6));
        Assert.Equal(9, w.Log.Texts(LogLevel.Info).Count(t => t == "Achievement update successful."));
        Assert.True(w.Log.Contains("Signed into the game service for Brinemaw! new player"));
        Assert.Equal(15, await Rows(service));
        w.Seconds(1);
        Assert.StartsWith("Signed in as: ", control.authStatusText!.text);
        Assert.Equal("Sign out", control.signInButtonText!.text);

        var list = w.Find<AchievementsPanel>();
        list.Reload();
        Assert.True(w.Until(() => list.loaded));
        Assert.Equal("100%", list.rows["achievement_hungry_herbivore"].pct.text);
        Assert.Equal("2%", list.rows["achievement_bloodthirsty_barracuda"].pct.text);

        // The same button signs out when the player is signed in, and its texts change at once,
        // with no frame in between.
        control.SignIn();
        Assert.Equal(("Sign In", "Not Signed In"), (control.signInButtonText.text, control.authStatusText.text));
    }

    [Fact]
    public void A_sign_in_with_no_service_fails_with_its_texts_and_a_warning()
    {
        using var w = new MenuWorld(scene: "Services");
        // The test relies on nothing listening on this loopback port, so the connection fails.
        GameServices.Current.UseService(() => new Uri("http://127.0.0.1:9"));
        var control = w.Find<GameServicesControl>();
        control.SignIn();
        Assert.True(w.Until(() => control.authStatusText!.text == "Sign-in failed"));
        Assert.Equal("Sign in", control.signInButtonText!.text);
        Assert.True(w.Log.Contains("Failed to sign into the game service for Brinemaw! Reason: ", LogLevel.Warning));
        Assert.False(GameServices.Current.IsSignedIn);
    }

    [Fact]
    public async Task While_the_service_is_away_the_game_keeps_what_it_owes_and_sends_it_when_the_service_is_back()
    {
        var service = StartService();
        int port = new Uri(service.Url).Port;
        using var w = new MenuWorld(p => p.TotalMeatEaten = 400, "Services");
        GameServices.Current.UseService(() => new Uri($"http://127.0.0.1:{port}"));
        w.Find<GameServicesControl>().SignIn();
        Assert.True(w.Until(() => w.Log.Texts(LogLevel.Info).Count(t => t == "Leaderboard update successful.") == 6));

        service.Dispose();
        // Cleared so that Dispose does not dispose the stopped service a second time if the
        // restart fails.
        _service = null;
        w.Gm.Pdata.TotalMeatEaten = 600;
        w.Gm.PlayerDataSaveMethod();
        Assert.True(w.Until(() => w.Log.Texts(LogLevel.Warning).Count(t => t == "Leaderboard update failed!") == 6));
        // All 15 reports are owed after the failed save, not just the ones for the meat total that
        // changed.
        Assert.Equal(15, GameServices.Current.OwedCount);
        w.Frames(120); // the game goes on

        service = StartService(port);
        // Each try moves the world on by a second, which gives the game time to send again.
        // Waiting for pending calls as well as for the owed count means that no request is still
        // under way when the store is read.
        Assert.True(w.Until(() =>
        {
            w.Seconds(1);
            return GameServices.Current.OwedCount == 0 && !GameServices.Current.HasPendingCalls && w.Log.Contains("reports sent after the service came back");
        }, 90));
        var board = await service.Store.TopAsync("leaderboard_total_meat_eaten", 5);
        // The board must hold 600, the total reached while the service was away, and not the 400
        // sent at first sign-in.
        Assert.Equal(600, Assert.Single(board).Score);
    }
}
