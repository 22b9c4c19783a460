using Npgsql;

namespace Brinemaw.RoomServer.Cluster;

/// <summary>
/// Creates (or brings up to date) the tables and named queries of Orleans' ADO.NET clustering in a PostgreSQL
/// database. The clustering package ships no scripts, so the schema is ours; it is applied at every start, under a
/// lock, so nodes starting together do not trip over one another.
/// </summary>
public static class MembershipSchema
{
    // any fixed number; only this schema's setup takes it
    private const long SetupLock = 0x42524E4D_0001;

    public static string Script()
    {
        using var s = typeof(MembershipSchema).Assembly.GetManifestResourceStream("Brinemaw.RoomServer.Cluster.MembershipSchema.sql")
                      ?? throw new InvalidOperationException("the membership schema is missing from the build");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    public static async Task EnsureAsync(string connectionString, CancellationToken cancel = default)
    {
        await using var conn = new NpgsqlConnection(connectionString);
        await conn.OpenAsync(cancel);
        await using var tx = await conn.BeginTransactionAsync(cancel);
        await using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@k)", conn, tx))
        {
            lockCmd.Parameters.AddWithValue("k", SetupLock);
            await lockCmd.ExecuteNonQueryAsync(cancel);
        }
        await using (var cmd = new NpgsqlCommand(Script(), conn, tx)) await cmd.ExecuteNonQueryAsync(cancel);
        await tx.CommitAsync(cancel);
    }
}
