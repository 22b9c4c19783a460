/*
 * Gives each test cluster a database of its own. Create connects with the administrative
 * connection string from the environment, makes a uniquely named database and returns a connection
 * string for it; Dispose goes back through the administrative connection to drop it.
 */
using Npgsql;

namespace Brinemaw.Cluster.Tests;

/// <summary>A fresh database on the test PostgreSQL server, dropped afterwards.</summary>
public sealed class PostgresDatabase : IDisposable
{
    public const string Variable = "BRINEMAW_TEST_POSTGRES";
    private readonly string _admin, _name;
    public string ConnectionString { get; }

    private PostgresDatabase(string admin, string name, string cs) { _admin = admin; _name = name; ConnectionString = cs; }

    /// <summary>Skips without a server; CI always sets one, so there it fails instead.</summary>
    public static PostgresDatabase Create()
    {
        string? admin = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(admin))
        {
            if (Environment.GetEnvironmentVariable("CI") is { Length: > 0 })
                throw new InvalidOperationException($"{Variable} is not set in CI; .ci/run starts PostgreSQL and sets it");
            throw new SkipException($"no PostgreSQL server: set {Variable} to a connection string (.ci/run does)");
        }
        // Lower-case letters, digits and underscores need no quoting, and the 33 characters (17 of
        // prefix, 16 random) fit PostgreSQL's identifier limit of 63.
        string name = "brinemaw_cluster_" + Guid.NewGuid().ToString("N")[..16];
        using (var c = new NpgsqlConnection(admin))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"CREATE DATABASE {name}"; // a generated identifier, not input
            cmd.ExecuteNonQuery();
        }
        // Server and credentials stay those of the administrative string; only the database
        // changes.
        return new PostgresDatabase(admin, name, new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString);
    }

    public void Dispose()
    {
        // Pooled connections stay open after use and would otherwise linger as sessions on the
        // database.
        NpgsqlConnection.ClearAllPools();
        // PostgreSQL cannot drop the database a session is connected to, hence the administrative
        // connection.
        using var c = new NpgsqlConnection(_admin);
        c.Open();
        using var cmd = c.CreateCommand();
        // FORCE ends sessions still open from other processes, which would otherwise block the
        // drop.
        cmd.CommandText = $"DROP DATABASE IF EXISTS {_name} WITH (FORCE)";
        cmd.ExecuteNonQuery();
    }
}
