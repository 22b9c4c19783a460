/*
 * Wraps the game service's HTTP calls so that callers get an outcome and an optional body instead
 * of status codes and network exceptions. Each public call builds a message with Request and
 * passes it to Call, which sends it and sorts the answer. The client holds no session:
 * GameServices stores the token from SignIn, passes it to later calls and drops it on SignedOut.
 * One HttpClient serves all calls until Dispose.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brinemaw.Menus;

/// <summary>How a call to the game service ended: answered, refused (the service said no), or not reached.</summary>
public enum ServiceOutcome { Ok, Refused, Unreachable, SignedOut }

/// <summary>
/// These records mirror the JSON answers, so renaming a property changes which field it is read
/// from.
/// </summary>
public sealed record ServiceSignIn(string Token, long PlayerId, string Name, int ExpiresInSeconds, bool Created);
public sealed record ServiceAchievement(string Id, double Progress, bool Unlocked, long? UnlockedAt);
public sealed record ServiceBoardRow(long Rank, string Name, long Score);
public sealed record ServiceOwnRank(long Rank, long Score);
public sealed record ServiceBoard(string Board, List<ServiceBoardRow> Entries, ServiceOwnRank? Me);
public sealed record ServiceAdvert(bool Paid, int Coins, int Count, int PerWindow, long CoolDownUntilMs, double CoolDownSeconds, string? Reason);

/// <summary>
/// The game service's HTTP interface as the game speaks it. Calls run off the main loop and hand back an
/// outcome; <see cref="GameServices"/> brings the answers onto the main loop.
/// </summary>
public sealed class GameServiceClient : IDisposable
{
    /// <summary>
    /// The web defaults write camelCase names and match names regardless of case when reading, so
    /// "playerId" fills PlayerId.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    private readonly HttpClient _http;

    /// <summary>
    /// The timeout, 8 seconds unless given, ends a stalled call, which Call then reports as
    /// Unreachable.
    /// </summary>
    public GameServiceClient(Uri baseUrl, TimeSpan? timeout = null)
    {
        _http = new HttpClient { BaseAddress = baseUrl, Timeout = timeout ?? TimeSpan.FromSeconds(8) };
    }

    public Uri BaseAddress => _http.BaseAddress!;

    /// <summary>
    /// Paths begin with a slash, so they resolve from the root of the host and any path in the base
    /// address is dropped. A null token sends no Authorization header.
    /// </summary>
    private static HttpRequestMessage Request(HttpMethod m, string path, string? token, object? body = null)
    {
        var r = new HttpRequestMessage(m, path);
        if (token is not null) r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body is not null) r.Content = JsonContent.Create(body, body.GetType(), options: Json);
        return r;
    }

    /// <summary>
    /// Sorts an answer by status: 401 is SignedOut, 500 and above Unreachable, other failures such
    /// as 404 Refused, and 2xx Ok. GameServices depends on the split: in its report sending,
    /// Unreachable keeps the reports for later and Refused drops them.
    /// </summary>
    private async Task<(ServiceOutcome, T?)> Call<T>(HttpRequestMessage req) where T : class
    {
        try
        {
            using var res = await _http.SendAsync(req).ConfigureAwait(false);
            if (res.StatusCode == HttpStatusCode.Unauthorized) return (ServiceOutcome.SignedOut, null);
            if ((int)res.StatusCode >= 500) return (ServiceOutcome.Unreachable, null);
            T? body = null;
            // An answer that is not JSON leaves the body null even when the outcome is Ok, so
            // callers must check both.
            if (res.Content.Headers.ContentType?.MediaType == "application/json")
            {
                // A body that cannot be parsed counts as Unreachable, whatever its status below
                // 500, 401 aside.
                try { body = await res.Content.ReadFromJsonAsync<T>(Json).ConfigureAwait(false); }
                catch (JsonException) { return (ServiceOutcome.Unreachable, null); }
            }
            return (res.IsSuccessStatusCode ? ServiceOutcome.Ok : ServiceOutcome.Refused, body);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return (ServiceOutcome.Unreachable, null);
        }
    }

    public Task<(ServiceOutcome, ServiceSignIn?)> SignIn(string deviceId, string secret, string? name) =>
        Call<ServiceSignIn>(Request(HttpMethod.Post, "/api/v1/signin", null, new { deviceId, secret, name }));

    /// <summary>
    /// The outcome is dropped, so a caller cannot tell whether the service heard the sign-out.
    /// </summary>
    public async Task SignOut(string token) => await Call<object>(Request(HttpMethod.Post, "/api/v1/signout", token));

    /// <summary>
    /// Splits the mixed list into the two arrays the service expects; the property names here are
    /// the names sent. Order is kept within each array, and either may be empty.
    /// </summary>
    public async Task<ServiceOutcome> Report(string token, IReadOnlyList<CloudReport> reports)
    {
        var body = new
        {
            achievements = reports.Where(r => r.IsAchievement).Select(r => new { id = r.Id, percent = r.Percent }).ToArray(),
            scores = reports.Where(r => !r.IsAchievement).Select(r => new { board = r.Id, score = r.Score }).ToArray(),
        };
        var (outcome, _) = await Call<object>(Request(HttpMethod.Post, "/api/v1/reports", token, body));
        return outcome;
    }

    public Task<(ServiceOutcome, List<ServiceAchievement>?)> Achievements(string token) =>
        Call<List<ServiceAchievement>>(Request(HttpMethod.Get, "/api/v1/achievements", token));

    /// <summary>
    /// The board name is escaped because it becomes part of the path. The token is optional here,
    /// unlike in the calls around it.
    /// </summary>
    public Task<(ServiceOutcome, ServiceBoard?)> Board(string? token, string board, int top) =>
        Call<ServiceBoard>(Request(HttpMethod.Get, $"/api/v1/leaderboards/{Uri.EscapeDataString(board)}?top={top}", token));

    public Task<(ServiceOutcome, ServiceAdvert?)> AdvertState(string token) =>
        Call<ServiceAdvert>(Request(HttpMethod.Get, "/api/v1/adverts", token));

    public Task<(ServiceOutcome, ServiceAdvert?)> ClaimAdvert(string token) =>
        Call<ServiceAdvert>(Request(HttpMethod.Post, "/api/v1/adverts/claim", token));

    public void Dispose() => _http.Dispose();
}
