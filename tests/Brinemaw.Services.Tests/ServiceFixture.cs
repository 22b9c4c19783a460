using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Npgsql;

namespace Brinemaw.Services.Tests;

/// <summary>A clock the tests move by hand, so cool-downs of hours pass at once.</summary>
public sealed class ManualTime : TimeProvider
{
    public DateTimeOffset Now = new(2026, 12, 25, 6, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>Which database a test runs on: a fresh SQLite file, or a fresh database on the PostgreSQL server.</summary>
public sealed class Backend : IDisposable
{
    /// <summary>The environment variable with a PostgreSQL connection string whose role may create databases.</summary>
    public const string PostgresVariable = "BRINEMAW_TEST_POSTGRES";

    /// <summary>Fewer hashing rounds than a deployment uses, so the suite leaves the machine's cores to the other tests.</summary>
    public const int TestIterations = 2_000;

    private readonly string? _dir, _pgAdmin, _pgName;
    public GameServiceOptions Options { get; }

    private Backend(GameServiceOptions options, string? dir, string? pgAdmin, string? pgName)
    {
        Options = options; _dir = dir; _pgAdmin = pgAdmin; _pgName = pgName;
    }

    public static Backend Sqlite()
    {
        string dir = Path.Combine(Path.GetTempPath(), "brinemaw-svc-" + Guid.NewGuid().ToString("N"));
        return new Backend(new GameServiceOptions { DataDirectory = dir, SecretIterations = TestIterations }, dir, null, null);
    }

    /// <summary>Null (and the reason) when no server is configured; CI always configures one, so there it fails instead.</summary>
    public static Backend Postgres()
    {
        string? admin = Environment.GetEnvironmentVariable(PostgresVariable);
        if (string.IsNullOrWhiteSpace(admin))
        {
            if (Environment.GetEnvironmentVariable("CI") is { Length: > 0 })
                throw new InvalidOperationException($"{PostgresVariable} is not set in CI; .ci/run starts PostgreSQL and sets it");
            throw new SkipException($"no PostgreSQL server: set {PostgresVariable} to a connection string (.ci/run does)");
        }
        string name = "brinemaw_test_" + Guid.NewGuid().ToString("N")[..16];
        using (var c = new NpgsqlConnection(admin))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"CREATE DATABASE {name}"; // a generated identifier, not input
            cmd.ExecuteNonQuery();
        }
        var csb = new NpgsqlConnectionStringBuilder(admin) { Database = name };
        return new Backend(new GameServiceOptions { PostgresConnectionString = csb.ConnectionString, SecretIterations = TestIterations }, null, admin, name);
    }

    public void Dispose()
    {
        if (_dir is not null)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(_dir, true); } catch (IOException) { }
        }
        if (_pgAdmin is not null)
        {
            NpgsqlConnection.ClearAllPools();
            using var c = new NpgsqlConnection(_pgAdmin);
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"DROP DATABASE IF EXISTS {_pgName} WITH (FORCE)";
            cmd.ExecuteNonQuery();
        }
    }
}

/// <summary>A running service on one backend with a plain HTTP client, and a few helpers to act as a player.</summary>
public sealed class RunningService : IDisposable
{
    public Backend Backend { get; }
    public ManualTime Time { get; } = new();
    public GameService Service { get; private set; }
    public HttpClient Http { get; private set; }

    public RunningService(Backend backend, Action<GameServiceOptions>? tune = null)
    {
        Backend = backend;
        tune?.Invoke(backend.Options);
        Service = GameService.Start(backend.Options, time: Time);
        Http = new HttpClient { BaseAddress = new Uri(Service.Url), Timeout = TimeSpan.FromSeconds(60) };
    }

    /// <summary>Stops and starts the service on the same data, as a server restart does.</summary>
    public void Restart()
    {
        Http.Dispose();
        Service.Dispose();
        Service = GameService.Start(Backend.Options, time: Time);
        Http = new HttpClient { BaseAddress = new Uri(Service.Url), Timeout = TimeSpan.FromSeconds(60) };
    }

    public static string NewDevice() => "dev-" + Guid.NewGuid().ToString("N")[..20];
    public static string NewSecret() => Convert.ToBase64String(Guid.NewGuid().ToByteArray()) + Convert.ToBase64String(Guid.NewGuid().ToByteArray());

    public async Task<HttpResponseMessage> SignInRaw(string device, string secret, string? name = null) =>
        await Http.PostAsJsonAsync("/api/v1/signin", new { deviceId = device, secret, name });

    public async Task<string> SignIn(string device, string secret, string? name = null)
    {
        var r = await SignInRaw(device, secret, name);
        Assert.Equal(System.Net.HttpStatusCode.OK, r.StatusCode);
        var body = await r.Content.ReadFromJsonAsync<SignInResponse>();
        return body!.Token;
    }

    public async Task<string> NewPlayer(string? name = null) => await SignIn(NewDevice(), NewSecret(), name);

    public async Task<HttpResponseMessage> Send(HttpMethod method, string path, string? token, string? json = null)
    {
        var req = new HttpRequestMessage(method, path);
        if (token is not null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (json is not null) req.Content = new StringContent(json, Encoding.UTF8, "application/json");
        return await Http.SendAsync(req);
    }

    public Task<HttpResponseMessage> Report(string token, object body) =>
        Send(HttpMethod.Post, "/api/v1/reports", token, System.Text.Json.JsonSerializer.Serialize(body));

    public static object Scores(params (string board, long score)[] s) => new { scores = s.Select(x => new { board = x.board, score = x.score }).ToArray() };

    public void Dispose()
    {
        Http.Dispose();
        Service.Dispose();
        Backend.Dispose();
    }
}
