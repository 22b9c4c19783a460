using System.Data.Common;
using System.Reflection;
using DbUp;
using DbUp.Builder;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Brinemaw.Services;

/// <summary>
/// The service's database: one SQLite file in the data directory, or PostgreSQL when a connection string
/// is configured. The schema is created and brought up to date by the migration scripts at start.
/// </summary>
public sealed class ServiceDatabase : IDisposable
{
    private readonly NpgsqlDataSource? _postgres;
    private readonly string? _sqlite;
    // the data source forgets the password once it has opened a connection; migrations need it whole
    private readonly string? _postgresConnectionString;

    public bool IsPostgres => _postgres is not null;

    // SQLite takes one writer at a time; queueing writers here is far cheaper than letting them collide
    // and back off inside the library's busy wait
    private readonly SemaphoreSlim _sqliteWriter = new(1, 1);

    private SqliteConnection? _sqliteWriteConnection;

    /// <summary>
    /// Runs a write on a connection it lends: on SQLite one writer at a time on one kept connection, on
    /// PostgreSQL side by side, each on a connection of the pool.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, Task<T>> write)
    {
        if (IsPostgres)
        {
            await using var c = await OpenAsync();
            return await write(c);
        }
        await _sqliteWriter.WaitAsync();
        try
        {
            if (_sqliteWriteConnection is null) _sqliteWriteConnection = (SqliteConnection)await OpenAsync();
            return await write(_sqliteWriteConnection);
        }
        finally { _sqliteWriter.Release(); }
    }
    /// <summary>What the service stores into, for its start-up log line (no password).</summary>
    public string Describe { get; }

    private ServiceDatabase(NpgsqlDataSource? postgres, string? sqlite, string describe, string? postgresConnectionString = null)
    {
        _postgres = postgres;
        _postgresConnectionString = postgresConnectionString;
        _sqlite = sqlite;
        Describe = describe;
    }

    public static ServiceDatabase Open(GameServiceOptions options, Action<string>? log = null)
    {
        ServiceDatabase db;
        if (options.UsesPostgres)
        {
            var csb = new NpgsqlConnectionStringBuilder(options.PostgresConnectionString);
            db = new ServiceDatabase(NpgsqlDataSource.Create(csb.ConnectionString), null, $"PostgreSQL {csb.Host}:{csb.Port}/{csb.Database}", csb.ConnectionString);
        }
        else
        {
            Directory.CreateDirectory(options.DataDirectory);
            string file = Path.GetFullPath(Path.Combine(options.DataDirectory, GameServiceOptions.SqliteFileName));
            var csb = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 };
            db = new ServiceDatabase(null, csb.ConnectionString, "SQLite " + file);
            using var c = db.Open();
            using var cmd = c.CreateCommand();
            // WAL lets the page read while reports are written; NORMAL sync is safe with WAL
            cmd.CommandText = "PRAGMA journal_mode=WAL;";
            cmd.ExecuteNonQuery();
        }
        db.Migrate(log);
        return db;
    }

    public DbConnection Open()
    {
        if (_postgres is not null) return _postgres.OpenConnection();
        var c = new SqliteConnection(_sqlite);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;";
        cmd.ExecuteNonQuery();
        return c;
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (_postgres is not null) return await _postgres.OpenConnectionAsync(ct);
        var c = new SqliteConnection(_sqlite);
        await c.OpenAsync(ct);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;";
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
    }

    private void Migrate(Action<string>? log)
    {
        var assembly = Assembly.GetExecutingAssembly();
        string folder = IsPostgres ? ".Migrations.Postgres." : ".Migrations.Sqlite.";
        UpgradeEngineBuilder builder = IsPostgres
            ? DeployChanges.To.PostgresqlDatabase(_postgresConnectionString)
            : DeployChanges.To.SqliteDatabase(_sqlite);
        var engine = builder
            .WithScriptsEmbeddedInAssembly(assembly, name => name.Contains(folder, StringComparison.Ordinal))
            .WithTransactionPerScript()
            .LogToNowhere()
            .Build();
        var pending = engine.GetScriptsToExecute().Select(s => s.Name).ToList();
        var result = engine.PerformUpgrade();
        if (!result.Successful)
            throw new InvalidOperationException($"the game service's schema could not be brought up to date ({result.ErrorScript?.Name}): {result.Error?.Message}", result.Error);
        foreach (var name in pending) log?.Invoke("schema migration applied: " + name);
    }

    public void Dispose()
    {
        _sqliteWriteConnection?.Dispose();
        _postgres?.Dispose();
    }
}
