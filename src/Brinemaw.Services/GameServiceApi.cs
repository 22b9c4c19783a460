/*
 * Maps the service's HTTP routes and handles their requests: sign-in, reports, achievements,
 * leaderboards and adverts. SignIn checks a device's secret and issues a session token, which
 * later calls send as a bearer header and Player turns back into a player id. Handlers validate
 * their input, apply the rate limits where there are any, and then leave the data to the store.
 * The sessions and the three limiters live in this object, so they are shared by concurrent
 * requests and start empty with a new instance. Answers are written with the serializers generated
 * in ServiceJson, which also refuses request members it does not know.
 */
using System.Text.Json.Serialization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Brinemaw.Services;

/// <summary>
/// Reference fields of the requests are nullable because a member missing from the JSON arrives as
/// null; the handlers must check them. A missing number arrives as 0.
/// </summary>
public sealed record SignInRequest(string? DeviceId, string? Secret, string? Name);
public sealed record SignInResponse(string Token, long PlayerId, string Name, int ExpiresInSeconds, bool Created);
public sealed record AchievementEntry(string? Id, double Percent);
public sealed record ScoreEntry(string? Board, long Score);
public sealed record ReportRequest(List<AchievementEntry>? Achievements, List<ScoreEntry>? Scores);
public sealed record ReportResponse(int Stored);
public sealed record AchievementStatus(string Id, double Progress, bool Unlocked, long? UnlockedAt);
public sealed record RankedScore(long Rank, string Name, long Score);
public sealed record OwnRank(long Rank, long Score);
/// <summary>
/// Me is null when the caller is not signed in or the store has no rank for the player on this
/// board.
/// </summary>
public sealed record BoardResponse(string Board, List<RankedScore> Entries, OwnRank? Me);
public sealed record AdvertResponse(bool Paid, int Coins, int Count, int PerWindow, long CoolDownUntilMs, double CoolDownSeconds, string? Reason);
public sealed record ErrorResponse(string Error);

[JsonSerializable(typeof(SignInRequest))]
[JsonSerializable(typeof(SignInResponse))]
[JsonSerializable(typeof(ReportRequest))]
[JsonSerializable(typeof(ReportResponse))]
[JsonSerializable(typeof(List<AchievementStatus>))]
[JsonSerializable(typeof(BoardResponse))]
[JsonSerializable(typeof(AdvertResponse))]
[JsonSerializable(typeof(ErrorResponse))]
[JsonSourceGenerationOptions(System.Text.Json.JsonSerializerDefaults.Web, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
public sealed partial class ServiceJson : JsonSerializerContext;

/// <summary>The service's HTTP interface. Every call but sign-in and the public boards needs a signed-in player.</summary>
public sealed class GameServiceApi : IDisposable
{
    private readonly ServiceStore _store;
    private readonly GameServiceOptions _o;
    private readonly TimeProvider _time;
    private readonly Sessions _sessions;
    private readonly ILogger _log;
    /// <summary>
    /// Keyed by player id and charged per entry, not per request.
    /// </summary>
    private readonly PartitionedRateLimiter<long> _reports;
    private readonly PartitionedRateLimiter<string> _signIns;
    private readonly PartitionedRateLimiter<string> _signInAddresses;

    public GameServiceApi(ServiceStore store, GameServiceOptions options, TimeProvider time, ILogger log)
    {
        _store = store;
        _o = options;
        _time = time;
        _log = log;
        _sessions = new Sessions(time, options.SessionLifetime);
        // A bucket starts full and refuses at once instead of queueing. With the defaults of 80
        // tokens and 40 per second, four syncs of 17 entries use 68; a fifth finds only 12 left
        // and must wait for the next refill.
        _reports = PartitionedRateLimiter.Create<long, long>(player => RateLimitPartition.GetTokenBucketLimiter(player, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = options.ReportBurst, TokensPerPeriod = options.ReportsPerSecond, ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0, AutoReplenishment = true,
        }));
        // Counts attempts, whether or not they succeed: with the default of 10, the eleventh in a
        // device's one-minute window is refused.
        _signIns = PartitionedRateLimiter.Create<string, string>(device => RateLimitPartition.GetFixedWindowLimiter(device, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = options.SignInsPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0, AutoReplenishment = true,
        }));
        // The device id is chosen by the client, so a limit per device alone would not hold back a
        // caller that makes up a new id each time.
        _signInAddresses = PartitionedRateLimiter.Create<string, string>(address => RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = options.SignInsPerAddressPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0, AutoReplenishment = true,
        }));
    }

    /// <summary>
    /// Comes from the injected clock, so everything stamped or compared here follows the same time
    /// source.
    /// </summary>
    private long NowMs => _time.GetUtcNow().ToUnixTimeMilliseconds();

    public void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/health", () => "ok");
        // The cast matters: a method that takes only an HttpContext and returns a task also fits
        // RequestDelegate, and that overload would drop the returned IResult and send an empty
        // answer.
        app.MapPost("/api/v1/signin", (Delegate)SignIn);
        app.MapPost("/api/v1/signout", (HttpContext ctx) =>
        {
            // Answers 204 with or without a token, so signing out twice is no error.
            if (Bearer(ctx) is { } t) _sessions.End(t);
            return Results.NoContent();
        });
        app.MapPost("/api/v1/reports", (Delegate)Report);
        app.MapGet("/api/v1/achievements", (Delegate)Achievements);
        app.MapGet("/api/v1/leaderboards/{board}", (Delegate)Board);
        app.MapGet("/api/v1/adverts", (Delegate)AdvertStatus);
        app.MapPost("/api/v1/adverts/claim", (Delegate)ClaimAdvert);
        app.MapGet("/leaderboards", (Delegate)Page);
        app.MapGet("/", () => Results.Redirect("/leaderboards"));
    }

    private static IResult Error(int status, string message) => Results.Json(new ErrorResponse(message), ServiceJson.Default.ErrorResponse, statusCode: status);

    private static string? Bearer(HttpContext ctx)
    {
        string? h = ctx.Request.Headers.Authorization;
        // The scheme is matched with exact case and its seven characters, space included, are cut
        // off: "Bearer abc" gives "abc". A missing header or another scheme gives null.
        return h is not null && h.StartsWith("Bearer ", StringComparison.Ordinal) ? h[7..].Trim() : null;
    }

    /// <summary>
    /// Null means that nobody is signed in. Most handlers answer that with 401, while Board goes on
    /// without the player's own rank.
    /// </summary>
    private long? Player(HttpContext ctx) => _sessions.PlayerOf(Bearer(ctx));

    private static async Task<T?> Body<T>(HttpContext ctx, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info) where T : class
    {
        // A length of exactly 16384 passes. A request without a declared length passes too, as a
        // comparison with null is false, and is then bound by the server's own limit.
        if (ctx.Request.ContentLength is > 16 * 1024) return null;
        // Malformed JSON, a content type that is not JSON and a body over the server's limit all
        // end as null, which the callers turn into a 400. A cancelled request is not caught.
        try { return await ctx.Request.ReadFromJsonAsync(info, ctx.RequestAborted); }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or BadHttpRequestException) { return null; }
    }

    private async Task<IResult> SignIn(HttpContext ctx)
    {
        var req = await Body(ctx, ServiceJson.Default.SignInRequest);
        // The cheap format checks come first, so a malformed request uses up no permit and reaches
        // neither the database nor the slow hash.
        if (req is null || !ReportRules.IsDeviceId(req.DeviceId) || !ReportRules.IsSecret(req.Secret))
            return Error(400, "a sign-in needs a device id (8 to 64 letters, digits, - or _) and a secret of 32 to 128 characters");
        // A name is optional: leaving it out keeps the stored one, while a name that CleanName
        // refuses is an error.
        string? name = req.Name is null ? null : ReportRules.CleanName(req.Name);
        if (req.Name is not null && name is null) return Error(400, $"a name is 1 to {ReportRules.MaxNameLength} visible characters");
        var address = ctx.Connection.RemoteIpAddress;
        if (!(_o.LoopbackUnlimited && address is not null && System.Net.IPAddress.IsLoopback(address)))
        {
            // Tried before the device limit, so a refusal here costs the device nothing. A refusal
            // by the device limit has already used one of the address's permits. Disposing the
            // lease gives no permit back.
            using var byAddress = _signInAddresses.AttemptAcquire(address?.ToString() ?? "");
            if (!byAddress.IsAcquired) return Error(429, "too many sign-ins from this address; try again in a minute");
        }
        using var lease = _signIns.AttemptAcquire(req.DeviceId!);
        if (!lease.IsAcquired) return Error(429, "too many sign-ins; try again in a minute");

        var row = await _store.FindDeviceAsync(req.DeviceId!);
        bool created = false;
        if (row is null)
        {
            // The cast to uint keeps the remainder from being negative, so the number runs from
            // 1000 to 9999: a hash of -1 becomes 4294967295, leaves 5295 and gives "Player 6295".
            // String hashes differ between processes, so the name is stored and not worked out
            // again, and two players may share one.
            string chosen = name ?? "Player " + (1000 + (uint)req.DeviceId!.GetHashCode() % 9000);
            long? id = await _store.CreatePlayerAsync(req.DeviceId!, SecretHasher.Hash(req.Secret!, _o.SecretIterations), chosen, NowMs);
            // A null id means that this request made no account, so the device is looked up again.
            // Because created stays false, the secret is then checked as for any existing account.
            if (id is null) row = await _store.FindDeviceAsync(req.DeviceId!);
            else
            {
                created = true;
                row = new PlayerRow(id.Value, req.DeviceId!, "", chosen);
                _log.LogInformation("new player {PlayerId}", id.Value);
            }
        }
        if (row is null) return Error(500, "the account could not be read");
        // An account made just now was hashed from this very secret, so only existing ones are
        // verified. This must stay ahead of the rename and the token, which only the owner may
        // have.
        if (!created && !SecretHasher.Verify(req.Secret!, row.SecretHash)) return Error(401, "wrong device secret");
        if (!created && name is not null && name != row.Name)
        {
            await _store.RenameAsync(row.Id, name);
            // Updates the copy in memory too, so the answer carries the new name.
            row = row with { Name = name };
        }
        var (token, life) = _sessions.Issue(row.Id);
        return Results.Json(new SignInResponse(token, row.Id, row.Name, (int)life.TotalSeconds, created), ServiceJson.Default.SignInResponse);
    }

    private async Task<IResult> Report(HttpContext ctx)
    {
        if (Player(ctx) is not long player) return Error(401, "sign in first");
        var req = await Body(ctx, ServiceJson.Default.ReportRequest);
        if (req is null) return Error(400, "the report is not valid JSON of the expected form");
        // A missing list counts as empty and a missing id as an empty text, so Check has no nulls
        // to deal with.
        var achievements = (req.Achievements ?? []).Select(a => new AchievementReport(a.Id ?? "", a.Percent)).ToList();
        var scores = (req.Scores ?? []).Select(s => new ScoreReport(s.Board ?? "", s.Score)).ToList();
        // Check gives the reason for a refusal, or null when the report is fine. It runs before
        // the limiter, so a refused report costs no tokens.
        if (ReportRules.Check(achievements, scores, _o.MaxScore) is { } why) return Error(400, why);
        // The whole report is taken or refused together; there is no partial storing when too few
        // tokens are left.
        using var lease = _reports.AttemptAcquire(player, achievements.Count + scores.Count);
        if (!lease.IsAcquired) return Error(429, "too many reports; slow down");
        await _store.StoreReportAsync(player, achievements, scores, NowMs);
        return Results.Json(new ReportResponse(achievements.Count + scores.Count), ServiceJson.Default.ReportResponse);
    }

    private async Task<IResult> Achievements(HttpContext ctx)
    {
        if (Player(ctx) is not long player) return Error(401, "sign in first");
        // ToDictionary throws on a repeated key, so the store must return at most one row per
        // achievement.
        var rows = (await _store.AchievementsAsync(player)).ToDictionary(r => r.AchievementId);
        // Walks the catalogue rather than the rows, so achievements without a row appear with
        // progress 0, and rows whose id has left the catalogue are dropped.
        var list = GameCatalog.Achievements.Select(id => rows.TryGetValue(id, out var r)
            ? new AchievementStatus(id, r.Progress, r.UnlockedAt is not null, r.UnlockedAt)
            : new AchievementStatus(id, 0, false, null)).ToList();
        return Results.Json(list, ServiceJson.Default.ListAchievementStatus);
    }

    private async Task<IResult> Board(HttpContext ctx, string board, int? top)
    {
        if (!GameCatalog.IsLeaderboard(board)) return Error(404, "unknown leaderboard");
        // A missing top gives 10, 0 gives 1 and 500 gives 100, so an odd value is corrected rather
        // than refused.
        int n = Math.Clamp(top ?? 10, 1, 100);
        var entries = (await _store.TopAsync(board, n)).Select(e => new RankedScore(e.Rank, e.Name, e.Score)).ToList();
        OwnRank? me = null;
        // The rank is looked up only for a signed-in player. An expired token still gets the
        // public board, not a 401.
        if (Player(ctx) is long player && await _store.RankAsync(board, player) is { } r) me = new OwnRank(r.rank, r.score);
        return Results.Json(new BoardResponse(board, entries, me), ServiceJson.Default.BoardResponse);
    }

    private AdvertResponse AdvertView(AdvertState s, bool paid, string? reason)
    {
        // Read once, so the window and the remaining time are worked out for the same moment.
        long now = NowMs;
        var cur = AdvertWindow.Current(s, now, _o.AdvertsPerWindow);
        // A rest that ends 1500 ms from now gives 1.5 seconds, and one that is over gives 0.
        // Sending the remaining time beside the end time spares the client from relying on its own
        // clock.
        double left = cur.CoolDownUntilMs > now ? (cur.CoolDownUntilMs - now) / 1000.0 : 0;
        return new AdvertResponse(paid, paid ? _o.AdvertReward : 0, cur.Count, _o.AdvertsPerWindow, cur.CoolDownUntilMs, left, reason);
    }

    private async Task<IResult> AdvertStatus(HttpContext ctx)
    {
        if (Player(ctx) is not long player) return Error(401, "sign in first");
        return Results.Json(AdvertView(await _store.AdvertAsync(player), false, null), ServiceJson.Default.AdvertResponse);
    }

    private async Task<IResult> ClaimAdvert(HttpContext ctx)
    {
        if (Player(ctx) is not long player) return Error(401, "sign in first");
        // The store decides and returns the state with its verdict. Both refusals send that state
        // with status 409, so the client can show when the offer returns.
        var (verdict, state) = await _store.ClaimAdvertAsync(player, NowMs, _o);
        return verdict switch
        {
            AdvertVerdict.Paid => Results.Json(AdvertView(state, true, null), ServiceJson.Default.AdvertResponse),
            AdvertVerdict.CoolingDown => Results.Json(AdvertView(state, false, "the offer is resting"), ServiceJson.Default.AdvertResponse, statusCode: 409),
            _ => Results.Json(AdvertView(state, false, "an advert was paid a moment ago"), ServiceJson.Default.AdvertResponse, statusCode: 409),
        };
    }

    private async Task<IResult> Page(HttpContext ctx)
    {
        var boards = new List<(string id, List<BoardEntry> rows)>();
        foreach (var b in GameCatalog.Leaderboards) boards.Add((b, await _store.TopAsync(b, _o.PageRows)));
        // The policy blocks scripts, images and outside resources and lets only inline styles
        // through; a script added to the page would not run until this is changed.
        ctx.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'";
        ctx.Response.Headers.XContentTypeOptions = "nosniff";
        ctx.Response.Headers.CacheControl = "no-cache";
        return Results.Content(LeaderboardPage.Render(boards, _time.GetUtcNow()), "text/html; charset=utf-8");
    }

    public void Dispose()
    {
        // Disposes only what the constructor made here; the store was passed in and is closed by
        // GameService.
        _reports.Dispose();
        _signIns.Dispose();
        _signInAddresses.Dispose();
    }
}
