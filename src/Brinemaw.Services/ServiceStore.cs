/*
 * Reads and writes players, achievement progress, best scores and advert payments through
 * ServiceDatabase. Reads open a connection of their own, while writes go through WriteAsync, which
 * lends one. On SQLite a stored report takes a longer path: StoreReportAsync queues it, one
 * background task writes the queue in batches, and the caller's task completes only when its
 * report is committed or has failed. On PostgreSQL there is no queue and each report is written
 * directly in its own transaction. Dispose closes the queue and waits a limited time for it to
 * drain.
 */
using System.Data.Common;
using Dapper;

namespace Brinemaw.Services;

/// <summary>
/// Dapper fills this record and AchievementRow by matching column aliases to parameter names, so
/// renaming a parameter means renaming its alias in the SELECT as well.
/// </summary>
public sealed record PlayerRow(long Id, string DeviceId, string SecretHash, string Name);
public sealed record AchievementRow(string AchievementId, double Progress, long? UnlockedAt);
/// <summary>
/// Rank is not a stored column; TopAsync works it out while reading the rows.
/// </summary>
public sealed record BoardEntry(long Rank, long PlayerId, string Name, long Score);

/// <summary>Every query the service runs. Values always travel as bound parameters; the SQL text is fixed.</summary>
public sealed class ServiceStore : IDisposable
{
    private readonly ServiceDatabase _db;

    private sealed record PendingReport(long PlayerId, IReadOnlyList<AchievementReport> Achievements, IReadOnlyList<ScoreReport> Scores, long NowMs)
    {
        /// <summary>
        /// Continuations run asynchronously so that completing a report does not run its caller's
        /// code inside the writer loop and hold up the reports behind it.
        /// </summary>
        public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    // On SQLite, reports that arrive together are written in one transaction: one commit for many reports
    // instead of one each, which is what keeps a single-writer database ahead of thousands of reports a second.
    private readonly System.Threading.Channels.Channel<PendingReport>? _reports;
    /// <summary>
    /// Set together with _reports, on SQLite only; both stay null on PostgreSQL.
    /// </summary>
    private readonly Task? _writer;
    public const int MaxReportsPerCommit = 256;

    public ServiceStore(ServiceDatabase db)
    {
        _db = db;
        if (!db.IsPostgres)
        {
            // Being unbounded, the channel refuses a write only once it is completed, which
            // StoreReportAsync relies on. SingleReader is a promise that holds only while
            // WriteReports is the sole reader.
            _reports = System.Threading.Channels.Channel.CreateUnbounded<PendingReport>(new() { SingleReader = true });
            _writer = Task.Run(WriteReports);
        }
    }

    /// <summary>
    /// Waits for a first report, then takes whatever else is already queued, up to the limit,
    /// without waiting to fill the batch: a lone report is written at once, and 300 waiting reports
    /// become commits of 256 and 44. The loop ends when the channel is completed and empty, so
    /// reports queued before Dispose are still taken.
    /// </summary>
    private async Task WriteReports()
    {
        var batch = new List<PendingReport>(MaxReportsPerCommit);
        while (await _reports!.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxReportsPerCommit && _reports.Reader.TryRead(out var r)) batch.Add(r);
            try
            {
                await _db.WriteAsync(async c =>
                {
                    // If any upsert throws, leaving this scope without a commit rolls the whole
                    // batch back, so the one-by-one pass below starts from unchanged rows.
                    await using var tx = await c.BeginTransactionAsync();
                    foreach (var r in batch) await Upsert(c, tx, r.PlayerId, r.Achievements, r.Scores, r.NowMs);
                    await tx.CommitAsync();
                    return true;
                });
                // Callers are released only after the commit, so a finished task means the report
                // is stored.
                foreach (var r in batch) r.Done.TrySetResult();
            }
            catch (Exception)
            {
                // one report the database will not take must not sink the others: write them one by one
                foreach (var r in batch)
                {
                    try
                    {
                        await _db.WriteAsync(c => StoreReport(c, r.PlayerId, r.Achievements, r.Scores, r.NowMs));
                        // Each report succeeds or fails alone here, and only the caller whose
                        // report failed sees the exception.
                        r.Done.TrySetResult();
                    }
                    catch (Exception e) { r.Done.TrySetException(e); }
                }
            }
        }
    }

    public void Dispose()
    {
        // The queue must be completed before the wait, or the writer would never finish. The
        // writer still uses the database while it drains, so dispose this store before the
        // ServiceDatabase, which it does not own.
        _reports?.Writer.TryComplete();
        _writer?.Wait(TimeSpan.FromSeconds(5));
    }

    public async Task<PlayerRow?> FindDeviceAsync(string deviceId)
    {
        await using var c = await _db.OpenAsync();
        return await c.QuerySingleOrDefaultAsync<PlayerRow>(
            "SELECT id AS Id, device_id AS DeviceId, secret_hash AS SecretHash, name AS Name FROM players WHERE device_id = @deviceId",
            new { deviceId });
    }

    /// <summary>Creates the account, or returns null when another sign-in created the same device at the same moment.</summary>
    public Task<long?> CreatePlayerAsync(string deviceId, string secretHash, string name, long nowMs) => _db.WriteAsync(async c =>
    {
        // On a conflict DO NOTHING inserts no row, so RETURNING yields none and the scalar comes
        // back null.
        return await c.ExecuteScalarAsync<long?>(
            "INSERT INTO players (device_id, secret_hash, name, created_at) VALUES (@deviceId, @secretHash, @name, @nowMs) ON CONFLICT (device_id) DO NOTHING RETURNING id",
            new { deviceId, secretHash, name, nowMs });
    });

    /// <summary>
    /// Returns the number of rows changed, 0 when no player has this id. The name is stored as
    /// given; ReportRules.CleanName is not applied here.
    /// </summary>
    public Task<int> RenameAsync(long playerId, string name) => _db.WriteAsync(async c =>
    {
        return await c.ExecuteAsync("UPDATE players SET name = @name WHERE id = @playerId", new { name, playerId });
    });

    /// <summary>Stores a checked report in one transaction: progress only rises, a board keeps the best score.</summary>
    public Task StoreReportAsync(long playerId, IReadOnlyList<AchievementReport> achievements, IReadOnlyList<ScoreReport> scores, long nowMs)
    {
        // PostgreSQL takes writers side by side, so the report skips the queue.
        if (_reports is null) return _db.WriteAsync(c => StoreReport(c, playerId, achievements, scores, nowMs));
        var pending = new PendingReport(playerId, achievements, scores, nowMs);
        // The write is refused only after Dispose has completed the channel.
        if (!_reports.Writer.TryWrite(pending)) throw new ObjectDisposedException(nameof(ServiceStore));
        return pending.Done.Task;
    }

    private static async Task<bool> StoreReport(DbConnection c, long playerId, IReadOnlyList<AchievementReport> achievements, IReadOnlyList<ScoreReport> scores, long nowMs)
    {
        await using var tx = await c.BeginTransactionAsync();
        await Upsert(c, tx, playerId, achievements, scores, nowMs);
        await tx.CommitAsync();
        return true;
    }

    /// <summary>
    /// Runs inside the caller's transaction and never commits. Entries are applied in order, and a
    /// duplicate in one report is harmless: progress 40 then 70, or 70 then 40, both end at 70.
    /// </summary>
    private static async Task Upsert(DbConnection c, DbTransaction tx, long playerId, IReadOnlyList<AchievementReport> achievements, IReadOnlyList<ScoreReport> scores, long nowMs)
    {
        foreach (var a in achievements)
        {
            double progress = ReportRules.Progress(a.Percent);
            // Progress is already capped, so a reported 130 becomes 100 and counts as unlocked at
            // nowMs, while 99.9 leaves the time null.
            long? unlockedAt = progress >= 100 ? nowMs : null;
            // The WHERE skips the update unless progress rises, so repeating or lowering a value
            // leaves updated_at alone too. COALESCE keeps an unlock time that is already set.
            await c.ExecuteAsync(
                """
                INSERT INTO achievements (player_id, achievement_id, progress, unlocked_at, updated_at)
                VALUES (@playerId, @id, @progress, @unlockedAt, @nowMs)
                ON CONFLICT (player_id, achievement_id) DO UPDATE
                   SET progress = excluded.progress, updated_at = excluded.updated_at,
                       unlocked_at = COALESCE(achievements.unlocked_at, excluded.unlocked_at)
                 WHERE excluded.progress > achievements.progress
                """,
                new { playerId, id = a.Id, progress, unlockedAt, nowMs }, tx);
        }
        foreach (var s in scores)
        {
            // Only a strictly higher score replaces the old one. Repeating the best score keeps
            // its earlier updated_at, which TopAsync uses to order ties.
            await c.ExecuteAsync(
                """
                INSERT INTO scores (player_id, board, score, updated_at) VALUES (@playerId, @board, @score, @nowMs)
                ON CONFLICT (player_id, board) DO UPDATE SET score = excluded.score, updated_at = excluded.updated_at
                 WHERE excluded.score > scores.score
                """,
                new { playerId, board = s.Board, score = s.Score, nowMs }, tx);
        }
    }

    public async Task<List<AchievementRow>> AchievementsAsync(long playerId)
    {
        await using var c = await _db.OpenAsync();
        return (await c.QueryAsync<AchievementRow>(
            "SELECT achievement_id AS AchievementId, progress AS Progress, unlocked_at AS UnlockedAt FROM achievements WHERE player_id = @playerId",
            new { playerId })).ToList();
    }

    /// <summary>
    /// Among equal scores the one reached first is listed first, and the player id settles what is
    /// still tied, so the order is stable between calls.
    /// </summary>
    public async Task<List<BoardEntry>> TopAsync(string board, int top)
    {
        await using var c = await _db.OpenAsync();
        // Dapper fills a tuple by column position, not by name, so the SELECT list must keep the
        // order of the tuple's fields.
        var rows = await c.QueryAsync<(long PlayerId, string Name, long Score)>(
            """
            SELECT s.player_id, p.name, s.score FROM scores s JOIN players p ON p.id = s.player_id
             WHERE s.board = @board ORDER BY s.score DESC, s.updated_at, s.player_id LIMIT @top
            """,
            new { board, top });
        var list = new List<BoardEntry>();
        // Scores 500, 500, 300 get ranks 1, 1, 3: i counts rows, and rank takes its value only
        // when the score changes. Starting lastScore at the lowest long makes the first row count
        // as a change.
        long rank = 0, lastScore = long.MinValue;
        int i = 0;
        foreach (var r in rows)
        {
            i++;
            // equal scores share a rank
            if (r.Score != lastScore) { rank = i; lastScore = r.Score; }
            list.Add(new BoardEntry(rank, r.PlayerId, r.Name, r.Score));
        }
        return list;
    }

    /// <summary>The player's best on a board and its rank (1 + players strictly ahead), or null without a score.</summary>
    public async Task<(long rank, long score)?> RankAsync(string board, long playerId)
    {
        await using var c = await _db.OpenAsync();
        long? score = await c.ExecuteScalarAsync<long?>("SELECT score FROM scores WHERE board = @board AND player_id = @playerId", new { board, playerId });
        if (score is null) return null;
        // Counting only higher scores agrees with the shared ranks of TopAsync: with 500, 500,
        // 300, both leaders have 0 ahead and rank 1, and the third has 2 ahead and rank 3.
        long ahead = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM scores WHERE board = @board AND score > @score", new { board, score });
        return (ahead + 1, score.Value);
    }

    /// <summary>
    /// Returns the state as stored. A rest that has ended still shows its full count until
    /// AdvertWindow.Current is applied to it.
    /// </summary>
    public async Task<AdvertState> AdvertAsync(long playerId)
    {
        await using var c = await _db.OpenAsync();
        return await ReadAdvert(c, playerId, null);
    }

    private static async Task<AdvertState> ReadAdvert(DbConnection c, long playerId, DbTransaction? tx)
    {
        // The nullable tuple tells a player without a row from one whose row holds zeros; a
        // missing row reads as AdvertState.Fresh.
        var row = await c.QuerySingleOrDefaultAsync<(int Count, long Until, long Last)?>(
            "SELECT window_count, cooldown_until, last_paid_at FROM adverts WHERE player_id = @playerId", new { playerId }, tx);
        return row is { } r ? new AdvertState(r.Count, r.Until, r.Last) : AdvertState.Fresh;
    }

    /// <summary>
    /// Decides and records one advert payment. The row is changed only if it still holds what was read, so two
    /// claims at once cannot both be paid out of one place in the window.
    /// </summary>
    public Task<(AdvertVerdict verdict, AdvertState state)> ClaimAdvertAsync(long playerId, long nowMs, GameServiceOptions o) =>
        _db.WriteAsync(c => ClaimAdvert(c, playerId, nowMs, o));

    /// <summary>
    /// Reads the state, lets AdvertWindow.Claim decide, and writes the result only if the row still
    /// matches what was read. A lost race starts again from a fresh read, so the verdict is always
    /// made on the newer state.
    /// </summary>
    private static async Task<(AdvertVerdict verdict, AdvertState state)> ClaimAdvert(DbConnection c, long playerId, long nowMs, GameServiceOptions o)
    {
        for (int attempt = 0; attempt < 8; attempt++)
        {
            await using var tx = await c.BeginTransactionAsync();
            var before = await ReadAdvert(c, playerId, tx);
            var (verdict, next) = AdvertWindow.Claim(before, nowMs, o);
            // A refusal writes nothing, and the transaction rolls back as it is disposed. A window
            // reopened by Current is therefore stored only with the next paid claim.
            if (verdict != AdvertVerdict.Paid) return (verdict, next);
            int changed = await c.ExecuteAsync(
                """
                INSERT INTO adverts (player_id, window_count, cooldown_until, last_paid_at) VALUES (@playerId, @count, @until, @last)
                ON CONFLICT (player_id) DO UPDATE SET window_count = excluded.window_count, cooldown_until = excluded.cooldown_until, last_paid_at = excluded.last_paid_at
                 WHERE adverts.window_count = @oldCount AND adverts.cooldown_until = @oldUntil AND adverts.last_paid_at = @oldLast
                """,
                new { playerId, count = next.Count, until = next.CoolDownUntilMs, last = next.LastPaidMs, oldCount = before.Count, oldUntil = before.CoolDownUntilMs, oldLast = before.LastPaidMs }, tx);
            // No row changed means another claim got in between. This covers a first claim too:
            // both read Fresh, one inserts, and the other then compares its zeros with the new row
            // and matches nothing.
            if (changed == 0) { await tx.RollbackAsync(); continue; }
            // The payment shares the transaction with the window's new state, so neither is stored
            // without the other.
            await c.ExecuteAsync("INSERT INTO advert_payments (player_id, coins, paid_at) VALUES (@playerId, @coins, @nowMs)",
                new { playerId, coins = o.AdvertReward, nowMs }, tx);
            await tx.CommitAsync();
            return (verdict, next);
        }
        // After eight lost races the claim is refused with the state as it now stands, and no
        // payment is recorded.
        return (AdvertVerdict.TooSoon, await ReadAdvert(c, playerId, null));
    }

    /// <summary>Counts rows of each table, for tests and the operator.</summary>
    public async Task<Dictionary<string, long>> CountsAsync()
    {
        await using var c = await _db.OpenAsync();
        var d = new Dictionary<string, long>();
        foreach (var t in new[] { "players", "achievements", "scores", "adverts", "advert_payments" })
            d[t] = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM " + t); // table names are the fixed list above
        return d;
    }
}
