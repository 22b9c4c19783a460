/*
 * Runs the game service over HTTP and checks sign-in, achievements, leaderboards, request limits,
 * advert payments, restarts and the public page. The abstract class holds the tests and their
 * helpers, and the two sealed classes at the end only choose a database through NewBackend, so
 * xUnit runs the inherited tests once for each. A test starts its own RunningService through Start
 * and disposes it at the end, which stops the service before its database is removed. Because no
 * data is shared between tests, they can compare absolute row counts. Results are read from
 * responses, from the store's counts or straight from the database.
 */
using System.Net;
using System.Net.Http.Json;
using Dapper;

namespace Brinemaw.Services.Tests;

/// <summary>The service's behaviour, run once against SQLite and once against PostgreSQL.</summary>
public abstract class GameServiceContract
{
    /// <summary>
    /// Called once for each Start. It must return an empty database of its own, since tests expect
    /// exact row counts; the RunningService that receives it disposes it.
    /// </summary>
    protected abstract Backend NewBackend();

    /// <summary>
    /// The tune callback changes the options before the service starts, so a test's limits hold
    /// from the first request.
    /// </summary>
    private RunningService Start(Action<GameServiceOptions>? tune = null) => new(NewBackend(), tune);

    private const string Kills = "leaderboard_total_enemies_killed";
    private const string Grass = "leaderboard_total_grass_eaten";

    [SkippableFact]
    public async Task A_device_account_signs_in_again_only_with_its_own_secret_which_is_stored_hashed()
    {
        using var s = Start();
        string device = RunningService.NewDevice(), secret = RunningService.NewSecret();
        // A device id not seen before creates the account. Created tells this case from a later
        // sign-in with the same pair.
        var first = await (await s.SignInRaw(device, secret, "Sailfin")).Content.ReadFromJsonAsync<SignInResponse>();
        Assert.True(first!.Created);
        var again = await (await s.SignInRaw(device, secret)).Content.ReadFromJsonAsync<SignInResponse>();
        Assert.False(again!.Created);
        Assert.Equal(first.PlayerId, again.PlayerId);
        // The second sign-in sent no name, so this also shows that a missing name leaves the
        // stored one alone.
        Assert.Equal("Sailfin", again.Name);

        var wrong = await s.SignInRaw(device, RunningService.NewSecret());
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        Assert.DoesNotContain("token", await wrong.Content.ReadAsStringAsync());

        // The stored form of the secret is read straight from the table. The query needs no filter
        // because there is one player, which the count below confirms.
        await using var c = await OpenDb(s);
        string stored = await c.ExecuteScalarAsync<string>("SELECT secret_hash FROM players") ?? "";
        Assert.StartsWith("pbkdf2-sha256$", stored);
        Assert.DoesNotContain(secret, stored);
        // Three sign-ins used the same device id, and neither the repeated nor the refused one may
        // add a row.
        Assert.Equal(1, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM players"));
    }

    [SkippableFact]
    public async Task Achievement_progress_keeps_the_highest_report_is_capped_at_100_and_unlocks_once()
    {
        using var s = Start();
        string t = await s.NewPlayer();
        // Requires OK for each report, so a lower value or one above 100 is accepted and then
        // adjusted, not refused.
        async Task Send(string id, double p) => Assert.Equal(HttpStatusCode.OK,
            (await s.Report(t, new { achievements = new[] { new { id, percent = p } } })).StatusCode);

        await Send("achievement_hungry_herbivore", 99);
        // 99 followed by 40 must stay 99, and 99 must not count as unlocked.
        await Send("achievement_hungry_herbivore", 40);
        var list = await Achievements(s, t);
        Assert.Equal(99, list["achievement_hungry_herbivore"].Progress);
        Assert.False(list["achievement_hungry_herbivore"].Unlocked);

        // 300 is stored as 100, which unlocks the achievement on its first report.
        await Send("achievement_first_blood", 300);
        var unlocked = (await Achievements(s, t))["achievement_first_blood"];
        Assert.Equal(100, unlocked.Progress);
        Assert.True(unlocked.Unlocked);
        // Moving the clock makes a rewritten unlock time visible; at a standing clock the old and
        // new times would be equal.
        s.Time.Advance(TimeSpan.FromHours(1));
        await Send("achievement_first_blood", 500);
        Assert.Equal(unlocked.UnlockedAt, (await Achievements(s, t))["achievement_first_blood"].UnlockedAt);
        // Only one achievement had been reported when this list was read, so the endpoint also
        // returns those without progress.
        Assert.Equal(11, list.Count);
    }

    [SkippableFact]
    public async Task A_board_keeps_each_players_best_lists_the_top_and_ranks_ties_together()
    {
        using var s = Start();
        var players = new List<string>();
        // Two players tie at 80 and the last is lowest. In order the scores are 80, 80, 50, 20,
        // with ranks 1, 1, 3, 4.
        long[] best = [50, 80, 80, 20];
        for (int i = 0; i < best.Length; i++)
        {
            string t = await s.NewPlayer("P" + i);
            players.Add(t);
            Assert.Equal(HttpStatusCode.OK, (await s.Report(t, RunningService.Scores((Kills, best[i])))).StatusCode);
            // The second report is half the first, such as 50 and then 25. A board that kept the
            // latest score would fail the checks below.
            Assert.Equal(HttpStatusCode.OK, (await s.Report(t, RunningService.Scores((Kills, best[i] / 2)))).StatusCode);
        }
        var board = await (await s.Send(HttpMethod.Get, $"/api/v1/leaderboards/{Kills}?top=3", players[0])).Content.ReadFromJsonAsync<BoardResponse>();
        Assert.Equal([80L, 80L, 50L], board!.Entries.Select(e => e.Score));
        // A rank is one more than the number of higher scores: 50 has two above it and is third,
        // so rank 2 is not used after the tie.
        Assert.Equal([1L, 1L, 3L], board.Entries.Select(e => e.Rank));
        Assert.Equal(new OwnRank(3, 50), board.Me);
        // P3's 20 fell outside the top three above; its own rank still counts the whole board.
        var last = await (await s.Send(HttpMethod.Get, $"/api/v1/leaderboards/{Kills}", players[3])).Content.ReadFromJsonAsync<BoardResponse>();
        Assert.Equal(new OwnRank(4, 20), last!.Me);
        // Boards can be read without a token. Me is then null, and a board without scores gives an
        // empty list, not an error.
        var anon = await (await s.Send(HttpMethod.Get, $"/api/v1/leaderboards/{Grass}", null)).Content.ReadFromJsonAsync<BoardResponse>();
        Assert.Empty(anon!.Entries);
        Assert.Null(anon.Me);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the kind of token, the raw body and the
    /// expected status. Bodies are text because a serialised object could not express broken JSON
    /// or 1e30 as a long. 2147483648 is one more than the largest 32-bit signed integer.
    /// </summary>
    public static TheoryData<string, string?, string, HttpStatusCode> HostileReports => new()
    {
        { "no sign-in", "none", """{"scores":[{"board":"leaderboard_total_enemies_killed","score":5}]}""", HttpStatusCode.Unauthorized },
        { "made-up token", "forged", """{"scores":[{"board":"leaderboard_total_enemies_killed","score":5}]}""", HttpStatusCode.Unauthorized },
        { "another player's id", "own", """{"playerId":1,"scores":[{"board":"leaderboard_total_enemies_killed","score":5}]}""", HttpStatusCode.BadRequest },
        { "negative score", "own", """{"scores":[{"board":"leaderboard_total_enemies_killed","score":-1}]}""", HttpStatusCode.BadRequest },
        { "score beyond 32 bits", "own", """{"scores":[{"board":"leaderboard_total_enemies_killed","score":2147483648}]}""", HttpStatusCode.BadRequest },
        { "score beyond 64 bits", "own", """{"scores":[{"board":"leaderboard_total_enemies_killed","score":1e30}]}""", HttpStatusCode.BadRequest },
        { "negative progress", "own", """{"achievements":[{"id":"achievement_first_blood","percent":-5}]}""", HttpStatusCode.BadRequest },
        { "SQL in a board id", "own", """{"scores":[{"board":"x'); DROP TABLE scores; --","score":5}]}""", HttpStatusCode.BadRequest },
        { "one bad entry among good ones", "own", """{"scores":[{"board":"leaderboard_total_grass_eaten","score":5},{"board":"leaderboard_total_meat_eaten","score":-9}]}""", HttpStatusCode.BadRequest },
        { "not JSON", "own", """{"scores":[{"board":""", HttpStatusCode.BadRequest },
        { "empty", "own", """{}""", HttpStatusCode.BadRequest },
        { "too many entries", "own", "{\"scores\":[" + string.Join(",", Enumerable.Repeat("""{"board":"leaderboard_total_grass_eaten","score":1}""", 40)) + "]}", HttpStatusCode.BadRequest },
    };

    [SkippableTheory]
    [MemberData(nameof(HostileReports))]
    public async Task Hostile_reports_are_refused_and_store_nothing(string why, string? who, string json, HttpStatusCode expected)
    {
        using var s = Start();
        // A real player signs in for every row, even those that send no token, so the expected
        // player count is 1 throughout.
        string own = await s.NewPlayer();
        // Any kind other than "own" or "forged" becomes null, and Send then leaves out the
        // Authorization header.
        string? token = who switch { "own" => own, "forged" => SecretHasherTokenLike(), _ => null };
        var r = await s.Send(HttpMethod.Post, "/api/v1/reports", token, json);
        // Assert.True is used for its message, which names the row and shows the service's answer.
        Assert.True(expected == r.StatusCode, $"{why}: {r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        var counts = await s.Service.Store.CountsAsync();
        // A report is stored whole or not at all: in the row with one bad entry, the valid grass
        // score of 5 must not be kept either.
        Assert.Equal(0, counts["scores"] + counts["achievements"]);
        Assert.Equal(1, counts["players"]);
    }

    /// <summary>
    /// Comes from the service's own generator but not from a sign-in, so no player belongs to it.
    /// </summary>
    private static string SecretHasherTokenLike() => SecretHasher.NewToken();

    [SkippableFact]
    public async Task A_flood_of_reports_is_cut_off_and_only_the_allowed_part_is_stored()
    {
        using var s = Start(o => { o.ReportBurst = 20; o.ReportsPerSecond = 1; });
        string t = await s.NewPlayer();
        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 60; i++)
            codes.Add((await s.Report(t, RunningService.Scores((Grass, i)))).StatusCode);
        Assert.Contains(HttpStatusCode.TooManyRequests, codes);
        int ok = codes.Count(c => c == HttpStatusCode.OK);
        // The burst of 20 must pass. The upper bound leaves room for a few more, as a refill of
        // one per second may allow while the loop runs.
        Assert.InRange(ok, 20, 25);
        // The last request must still be refused, so the limit holds to the end of the flood.
        Assert.Equal(HttpStatusCode.TooManyRequests, codes[^1]);
    }

    /// <summary>
    /// The names cover SQL quoting, an HTML tag, and text outside ASCII with an ampersand, a
    /// backslash and LIKE wildcards.
    /// </summary>
    public static TheoryData<string> HostileNames => new()
    {
        "');DROP TABLE players;--",
        "\" OR 1=1 --",
        "<img src=x onerror=a()>",
        "鮫 & 🐟 \\ %_",
    };

    [SkippableTheory]
    [MemberData(nameof(HostileNames))]
    public async Task Names_with_SQL_or_markup_are_stored_exactly_and_change_nothing_else(string name)
    {
        using var s = Start();
        string t = await s.NewPlayer(name);
        Assert.Equal(HttpStatusCode.OK, (await s.Report(t, RunningService.Scores((Kills, 7)))).StatusCode);
        var board = await (await s.Send(HttpMethod.Get, $"/api/v1/leaderboards/{Kills}", null)).Content.ReadFromJsonAsync<BoardResponse>();
        // Single also fails if the name led to a second entry or to none.
        Assert.Equal(name, Assert.Single(board!.Entries).Name);
        var counts = await s.Service.Store.CountsAsync();
        Assert.Equal(1, counts["players"]);
        string page = await s.Http.GetStringAsync("/leaderboards");
        // The page must encode exactly as WebUtility does: "<" becomes "&lt;" and the fish emoji
        // becomes a numeric reference. Another encoder could be correct HTML and still fail here.
        Assert.Contains(System.Net.WebUtility.HtmlEncode(name), page);
        if (name.Contains('<')) Assert.DoesNotContain(name, page);
    }

    /// <summary>
    /// Each row spoils one field and keeps the other valid, so only that field can cause the
    /// refusal.
    /// </summary>
    public static TheoryData<string, string, string> BadSignIns => new()
    {
        { "short device id", "abc", RunningService.NewSecret() },
        { "device id with SQL", "x' OR '1'='1", RunningService.NewSecret() },
        { "short secret", RunningService.NewDevice(), "hunter2" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadSignIns))]
    public async Task Malformed_sign_ins_are_refused_and_create_nobody(string why, string device, string secret)
    {
        using var s = Start();
        var r = await s.SignInRaw(device, secret);
        Assert.True(r.StatusCode == HttpStatusCode.BadRequest, why);
        // Device and secret are valid here, so the control character in the name must be what is
        // refused.
        var ctl = await s.SignInRaw(RunningService.NewDevice(), RunningService.NewSecret(), "bad\u0007bell");
        Assert.Equal(HttpStatusCode.BadRequest, ctl.StatusCode);
        // Covers both attempts above: neither may leave a player behind.
        Assert.Equal(0, (await s.Service.Store.CountsAsync())["players"]);
    }

    [SkippableFact]
    public async Task Guessing_a_secret_is_cut_off_after_a_few_tries()
    {
        using var s = Start(o => o.SignInsPerMinute = 5);
        string device = RunningService.NewDevice(), secret = RunningService.NewSecret();
        // This successful sign-in uses one of the five allowed for the minute. Of the eight
        // guesses, four are therefore checked and answered Unauthorized, and the other four are
        // cut off.
        await s.SignIn(device, secret);
        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 8; i++) codes.Add((await s.SignInRaw(device, RunningService.NewSecret())).StatusCode);
        Assert.Equal(4, codes.Count(c => c == HttpStatusCode.Unauthorized));
        Assert.Equal(4, codes.Count(c => c == HttpStatusCode.TooManyRequests));
    }

    [SkippableFact]
    public async Task One_address_cannot_make_accounts_without_end()
    {
        // The test client runs on the same machine as the service, so the loopback exemption must
        // be off for the address limit to apply.
        using var s = Start(o => { o.SignInsPerAddressPerMinute = 5; o.LoopbackUnlimited = false; });
        var codes = new List<HttpStatusCode>();
        // A new device each time keeps any limit tied to one device out of play; only the shared
        // address links these requests.
        for (int i = 0; i < 8; i++) codes.Add((await s.SignInRaw(RunningService.NewDevice(), RunningService.NewSecret())).StatusCode);
        Assert.Equal(5, codes.Count(c => c == HttpStatusCode.OK));
        Assert.Equal(3, codes.Count(c => c == HttpStatusCode.TooManyRequests));
        Assert.Equal(5, (await s.Service.Store.CountsAsync())["players"]);
    }

    [SkippableFact]
    public async Task Adverts_are_paid_five_times_per_window_then_rest_six_hours()
    {
        using var s = Start();
        string t = await s.NewPlayer();
        // Reads the body whatever the status, because a refusal also carries the remaining
        // cool-down.
        async Task<(HttpStatusCode code, AdvertResponse body)> Claim()
        {
            var r = await s.Send(HttpMethod.Post, "/api/v1/adverts/claim", t);
            return (r.StatusCode, (await r.Content.ReadFromJsonAsync<AdvertResponse>())!);
        }
        for (int i = 1; i <= 5; i++)
        {
            var (code, body) = await Claim();
            Assert.Equal(HttpStatusCode.OK, code);
            Assert.Equal((5000, i), (body.Coins, body.Count));
            // The clock has not moved since the payment, so this claim is refused. It must not use
            // up a place in the window: the next round still expects the count to rise by one.
            var (soon, _) = await Claim();
            Assert.Equal(HttpStatusCode.Conflict, soon); // no advert is that short
            // Also runs after the fifth payment, so 30 seconds of the rest have passed when it is
            // read below.
            s.Time.Advance(TimeSpan.FromSeconds(30));
        }
        var (resting, state) = await Claim();
        Assert.Equal(HttpStatusCode.Conflict, resting);
        Assert.Equal(0, state.Coins);
        // Six hours are 21600 seconds and 30 have passed since the fifth payment, so about 21570
        // remain, give or take one.
        Assert.InRange(state.CoolDownSeconds, 21600 - 31, 21600 - 29);
        s.Time.Advance(TimeSpan.FromHours(6));
        var (open, reopened) = await Claim();
        Assert.Equal(HttpStatusCode.OK, open);
        Assert.Equal(1, reopened.Count);
        // Five payments in the first window and one in the next; refused claims add no row.
        Assert.Equal(6, (await s.Service.Store.CountsAsync())["advert_payments"]);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Send(HttpMethod.Post, "/api/v1/adverts/claim", null)).StatusCode);
    }

    [SkippableFact]
    public async Task Claims_sent_at_once_are_paid_once()
    {
        using var s = Start();
        string t = await s.NewPlayer();
        // All eight requests start before any is awaited. If checking and recording a claim were
        // separate steps, several could pass the check before the first payment was recorded.
        var all = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => s.Send(HttpMethod.Post, "/api/v1/adverts/claim", t)));
        Assert.Equal(1, all.Count(r => r.StatusCode == HttpStatusCode.OK));
        Assert.Equal(1, (await s.Service.Store.CountsAsync())["advert_payments"]);
    }

    [SkippableFact]
    public async Task A_restart_keeps_every_record_and_applies_no_migration_twice()
    {
        using var s = Start();
        string device = RunningService.NewDevice(), secret = RunningService.NewSecret();
        string t = await s.SignIn(device, secret, "Keeper");
        await s.Report(t, RunningService.Scores((Kills, 12)));
        // Restart keeps the Backend and the clock, so only what the service held in memory is
        // lost.
        s.Restart();
        // Tokens do not outlive a restart, though the account does. The refused 13 must not be
        // stored either, which the score of 12 below confirms.
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Report(t, RunningService.Scores((Kills, 13)))).StatusCode);
        t = await s.SignIn(device, secret);
        var board = await (await s.Send(HttpMethod.Get, $"/api/v1/leaderboards/{Kills}", t)).Content.ReadFromJsonAsync<BoardResponse>();
        Assert.Equal(new OwnRank(1, 12), board!.Me);
        await using var c = await OpenDb(s);
        // The service has started twice on this database; a second start that recorded the
        // migration again would leave two rows.
        Assert.Equal(1, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM schemaversions"));
    }

    [SkippableFact]
    public async Task The_page_lists_all_six_boards_with_their_top_hundred()
    {
        using var s = Start();
        // Scores rise with the index, so Fish2 leads with 12 and the page order must be the
        // reverse of the order of arrival.
        for (int i = 0; i < 3; i++)
        {
            string t = await s.NewPlayer("Fish" + i);
            await s.Report(t, RunningService.Scores((Kills, 10 + i)));
        }
        var r = await s.Http.GetAsync("/leaderboards");
        Assert.Equal("text/html", r.Content.Headers.ContentType?.MediaType);
        // GetValues throws if the header is missing, and Single fails if it is sent twice.
        Assert.Contains("default-src 'none'", r.Headers.GetValues("Content-Security-Policy").Single());
        string page = await r.Content.ReadAsStringAsync();
        // Only one board has scores, so this also requires a section for each empty board.
        foreach (var b in GameCatalog.Leaderboards) Assert.Contains($"id=\"{b}\"", page);
        Assert.True(page.IndexOf("Fish2", StringComparison.Ordinal) < page.IndexOf("Fish0", StringComparison.Ordinal));
    }

    /// <summary>
    /// ToDictionary throws on a repeated id, so a list naming an achievement twice fails the test
    /// that reads it.
    /// </summary>
    private static async Task<Dictionary<string, AchievementStatus>> Achievements(RunningService s, string token) =>
        (await (await s.Send(HttpMethod.Get, "/api/v1/achievements", token)).Content.ReadFromJsonAsync<List<AchievementStatus>>())!.ToDictionary(a => a.Id);

    /// <summary>
    /// Opens a second connection from the options the service runs on, so it reaches the same data
    /// on either database. The caller disposes it.
    /// </summary>
    private static async Task<System.Data.Common.DbConnection> OpenDb(RunningService s)
    {
        var db = ServiceDatabase.Open(s.Backend.Options);
        return await db.OpenAsync();
    }
}

public sealed class SqliteGameServiceTests : GameServiceContract
{
    protected override Backend NewBackend() => Backend.Sqlite();
}

/// <summary>
/// Without a configured server, NewBackend throws SkipException and the tests are skipped; when the
/// CI variable is set it throws an ordinary exception and they fail.
/// </summary>
public sealed class PostgresGameServiceTests : GameServiceContract
{
    protected override Backend NewBackend() => Backend.Postgres();
}
