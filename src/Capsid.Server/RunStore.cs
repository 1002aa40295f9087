using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Capsid.Server;

public static class RunStatus
{
    public const string Queued = "queued", Verifying = "verifying", Verified = "verified", Rejected = "rejected";
}

public sealed record NewRun(string Id, string PlayerKey, string Board, string? Day, string GameVersion, int Speed, int Seed,
    int Score, int Seconds, string ReplayHash, byte[] Replay, long SubmittedAt, long RecordedAt);

public sealed record RunRow(string Id, string Player, string Board, string? Day, string GameVersion, int Speed, int Score,
    int Seconds, string Status, string? Reason, long SubmittedAt);

/// <summary>A run a verifier holds: what it needs to check it.</summary>
public sealed record ClaimedRun(string Id, string PlayerKey, string Board, string? Day, int Seed, int Score, byte[] Replay,
    long SubmittedAt, int Attempts);

public sealed record BoardRow(long Rank, string Player, int Score, int Seconds, string RunId, long RecordedAt);

/// <summary>Where a board's rows come from: the all-time board of a version and speed, or one day's.</summary>
public sealed record BoardKey(string Board, string? GameVersion, int Speed, string? Day);

public enum AddResult { Added, Duplicate, NameTaken }

/// <summary>Every query the server and the verifiers make, parameterised; the same text on SQLite and PostgreSQL
/// but for the queue's row lock.</summary>
public sealed class RunStore
{
    private readonly Database db;
    public Database Database => db;

    public RunStore(Database db) { this.db = db; }

    private static DbCommand Command(DbConnection c, string sql, params (string name, object? value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private static bool IsUniqueViolation(DbException e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation } ||
        e is SqliteException { SqliteErrorCode: 19 };

    /// <summary>The key that owns the name, taking it for <paramref name="publicKey"/> when nobody has it yet.</summary>
    public async Task<string> ClaimNameAsync(string name, string publicKey, long now)
    {
        await using var c = await db.OpenConnectionAsync();
        return await ClaimNameAsync(c, name, publicKey, now);
    }

    private async Task<string> ClaimNameAsync(DbConnection c, string name, string publicKey, long now)
    {
        var key = name.ToLowerInvariant();
        // A returning player's name is there already: one read, and no write.
        using (var owner = Command(c, "SELECT public_key FROM players WHERE name_key = @k", ("@k", key)))
            if (await owner.ExecuteScalarAsync() is string known) return known;
        using var turn = await db.WriteTurnAsync();
        using var insert = Command(c, """
            INSERT INTO players (name_key, name, public_key, created_at) VALUES (@k, @n, @pk, @t)
            ON CONFLICT (name_key) DO UPDATE SET name_key = players.name_key RETURNING public_key
            """, ("@k", key), ("@n", name), ("@pk", publicKey), ("@t", now));
        return (string)(await insert.ExecuteScalarAsync())!;
    }

    /// <summary>Stores a submitted run in the queue under its player's name: <see cref="AddResult.NameTaken"/> when
    /// another key owns the name, <see cref="AddResult.Duplicate"/> with the stored run's id when the same replay (by
    /// its hash) was stored before.</summary>
    public async Task<(AddResult result, string id)> AddAsync(NewRun r, string name, string publicKey)
    {
        await using var c = await db.OpenConnectionAsync();
        if (await ClaimNameAsync(c, name, publicKey, r.SubmittedAt) != publicKey) return (AddResult.NameTaken, "");
        using var turn = await db.WriteTurnAsync();
        using var insert = Command(c, """
            INSERT INTO runs (id, player_key, board, day, game_version, speed, seed, score, seconds, replay_hash, replay, status, submitted_at, recorded_at)
            VALUES (@id, @p, @b, @d, @v, @sp, @seed, @sc, @s, @h, @r, 'queued', @t, @rt)
            ON CONFLICT (replay_hash) DO NOTHING RETURNING id
            """, ("@id", r.Id), ("@p", r.PlayerKey), ("@b", r.Board), ("@d", r.Day), ("@v", r.GameVersion), ("@sp", r.Speed), ("@seed", r.Seed),
            ("@sc", r.Score), ("@s", r.Seconds), ("@h", r.ReplayHash), ("@r", r.Replay), ("@t", r.SubmittedAt), ("@rt", r.RecordedAt));
        if (await insert.ExecuteScalarAsync() is string) return (AddResult.Added, r.Id);
        return (AddResult.Duplicate, await FindByHashAsync(c, r.ReplayHash) ?? "");
    }

    private static async Task<string?> FindByHashAsync(DbConnection c, string hash)
    {
        using var q = Command(c, "SELECT id FROM runs WHERE replay_hash = @h", ("@h", hash));
        return await q.ExecuteScalarAsync() as string;
    }

    public async Task<RunRow?> GetAsync(string id)
    {
        await using var c = await db.OpenConnectionAsync();
        using var q = Command(c, """
            SELECT r.id, p.name, r.board, r.day, r.game_version, r.speed, r.score, r.seconds, r.status, r.reason, r.submitted_at
            FROM runs r JOIN players p ON p.name_key = r.player_key WHERE r.id = @id
            """, ("@id", id));
        await using var rd = await q.ExecuteReaderAsync();
        if (!await rd.ReadAsync()) return null;
        return new RunRow(rd.GetString(0), rd.GetString(1), rd.GetString(2), rd.IsDBNull(3) ? null : rd.GetString(3), rd.GetString(4),
            rd.GetInt32(5), rd.GetInt32(6), rd.GetInt32(7), rd.GetString(8), rd.IsDBNull(9) ? null : rd.GetString(9), rd.GetInt64(10));
    }

    /// <summary>The replay of a verified run, or null.</summary>
    public async Task<byte[]?> VerifiedReplayAsync(string id)
    {
        await using var c = await db.OpenConnectionAsync();
        using var q = Command(c, "SELECT replay FROM runs WHERE id = @id AND status = 'verified'", ("@id", id));
        return await q.ExecuteScalarAsync() as byte[];
    }

    /// <summary>Takes the oldest run waiting, or one whose verifier's lease ran out (it died), for
    /// <paramref name="worker"/> until <paramref name="leaseUntil"/>.</summary>
    public async Task<ClaimedRun?> ClaimAsync(string worker, long now, long leaseUntil)
    {
        await using var c = await db.OpenConnectionAsync();
        // PostgreSQL: verifiers skip the rows another holds instead of queueing on them. SQLite has one writer.
        string lockRows = db.IsPostgres ? " FOR UPDATE SKIP LOCKED" : "";
        if (!db.IsPostgres)
        {
            // An idle verifier's look at the queue is a read: on SQLite an update that finds nothing still takes
            // the one write lock from the submissions.
            using var any = Command(c, "SELECT 1 FROM runs WHERE status IN ('queued', 'verifying') AND (status = 'queued' OR lease_until < @now) LIMIT 1", ("@now", now));
            if (await any.ExecuteScalarAsync() == null) return null;
        }
        using var turn = await db.WriteTurnAsync();
        using var q = Command(c, $"""
            UPDATE runs SET status = 'verifying', worker = @w, lease_until = @lease, attempts = attempts + 1
            WHERE id = (SELECT id FROM runs WHERE status IN ('queued', 'verifying') AND (status = 'queued' OR lease_until < @now)
                        ORDER BY submitted_at, id LIMIT 1{lockRows})
            RETURNING id, player_key, board, day, seed, score, replay, submitted_at, attempts
            """, ("@w", worker), ("@lease", leaseUntil), ("@now", now));
        await using var rd = await q.ExecuteReaderAsync();
        if (!await rd.ReadAsync()) return null;
        return new ClaimedRun(rd.GetString(0), rd.GetString(1), rd.GetString(2), rd.IsDBNull(3) ? null : rd.GetString(3), rd.GetInt32(4),
            rd.GetInt32(5), (byte[])rd.GetValue(6), rd.GetInt64(7), rd.GetInt32(8));
    }

    /// <summary>Extends the lease of a run this verifier is still playing.</summary>
    public async Task RenewAsync(string id, string worker, long leaseUntil)
    {
        await using var c = await db.OpenConnectionAsync();
        using var turn = await db.WriteTurnAsync();
        using var q = Command(c, "UPDATE runs SET lease_until = @lease WHERE id = @id AND worker = @w AND status = 'verifying'",
            ("@lease", leaseUntil), ("@id", id), ("@w", worker));
        await q.ExecuteNonQueryAsync();
    }

    /// <summary>Records a verifier's verdict; false when the run is no longer this verifier's (its lease ran out
    /// and another took it). A daily run verified after the player's first of the day is rejected instead.</summary>
    public async Task<bool> FinishAsync(string id, string worker, bool verified, string? reason, long now)
    {
        await using var c = await db.OpenConnectionAsync();
        using var turn = await db.WriteTurnAsync();
        if (verified)
        {
            using var accept = Command(c, """
                UPDATE runs SET status = 'verified', reason = NULL, finished_at = @t, lease_until = NULL
                WHERE id = @id AND worker = @w AND status = 'verifying'
                  AND NOT (board = 'daily' AND EXISTS (SELECT 1 FROM runs o WHERE o.board = 'daily' AND o.status = 'verified'
                                                       AND o.player_key = runs.player_key AND o.day = runs.day))
                """, ("@id", id), ("@w", worker), ("@t", now));
            try
            {
                if (await accept.ExecuteNonQueryAsync() == 1) return true;
            }
            catch (DbException e) when (IsUniqueViolation(e)) { }
            reason = "already played today: the day's first run counts";
        }
        using var reject = Command(c, """
            UPDATE runs SET status = 'rejected', reason = @r, finished_at = @t, lease_until = NULL
            WHERE id = @id AND worker = @w AND status = 'verifying'
            """, ("@id", id), ("@w", worker), ("@t", now), ("@r", reason ?? "rejected"));
        return await reject.ExecuteNonQueryAsync() == 1;
    }

    private static string Filter(BoardKey k) => k.Board == "daily"
        ? "board = 'daily' AND day = @day AND speed = @speed"
        : "board = 'normal' AND game_version = @version AND speed = @speed";

    private static (string, object?)[] FilterArgs(BoardKey k) => new (string, object?)[] { ("@day", k.Day), ("@speed", k.Speed), ("@version", k.GameVersion) };

    /// <summary>Each player's best verified run once, best first; ties go to the earlier submission.</summary>
    private static string Ranked(BoardKey k) => $"""
        WITH best AS (
            SELECT id, player_key, score, seconds, recorded_at, submitted_at,
                   ROW_NUMBER() OVER (PARTITION BY player_key ORDER BY score DESC, submitted_at, id) AS n
            FROM runs WHERE status = 'verified' AND {Filter(k)}
        ), ranked AS (
            SELECT id, player_key, score, seconds, recorded_at, submitted_at, ROW_NUMBER() OVER (ORDER BY score DESC, submitted_at, id) AS place
            FROM best WHERE n = 1
        )
        """;

    public async Task<(long total, List<BoardRow> rows)> BoardAsync(BoardKey k, long offset, int limit)
    {
        await using var c = await db.OpenConnectionAsync();
        var args = FilterArgs(k).Append(("@offset", (object?)offset)).Append(("@limit", limit)).ToArray();
        using var q = Command(c, Ranked(k) + """
            SELECT r.place, p.name, r.score, r.seconds, r.id, r.recorded_at, (SELECT COUNT(*) FROM ranked) AS total
            FROM ranked r JOIN players p ON p.name_key = r.player_key ORDER BY r.place LIMIT @limit OFFSET @offset
            """, args);
        var rows = new List<BoardRow>();
        long total = -1;
        await using (var rd = await q.ExecuteReaderAsync())
        {
            while (await rd.ReadAsync())
            {
                rows.Add(new BoardRow(rd.GetInt64(0), rd.GetString(1), rd.GetInt32(2), rd.GetInt32(3), rd.GetString(4), rd.GetInt64(5)));
                total = rd.GetInt64(6);
            }
        }
        if (total < 0)
        {
            using var count = Command(c, Ranked(k) + "SELECT COUNT(*) FROM ranked", FilterArgs(k));
            total = Convert.ToInt64(await count.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
        }
        return (total, rows);
    }

    /// <summary>The player's place on the board (1 first), or null when they have no verified run there.</summary>
    public async Task<long?> PlaceOfPlayerAsync(BoardKey k, string name)
    {
        await using var c = await db.OpenConnectionAsync();
        var args = FilterArgs(k).Append(("@k", (object?)name.ToLowerInvariant())).ToArray();
        using var q = Command(c, Ranked(k) + "SELECT place FROM ranked WHERE player_key = @k", args);
        var v = await q.ExecuteScalarAsync();
        return v is null or DBNull ? null : Convert.ToInt64(v, CultureInfo.InvariantCulture);
    }

    /// <summary>Where a verified run stands on its board: one more than the players whose best beats it.</summary>
    public async Task<long> PlaceOfRunAsync(BoardKey k, string id, int score, long submittedAt)
    {
        await using var c = await db.OpenConnectionAsync();
        var args = FilterArgs(k).Append(("@score", (object?)score)).Append(("@t", submittedAt)).Append(("@id", id)).ToArray();
        using var q = Command(c, Ranked(k) + """
            SELECT COUNT(*) FROM ranked WHERE id <> @id
                AND (score > @score OR (score = @score AND (submitted_at < @t OR (submitted_at = @t AND id < @id))))
            """, args);
        return 1 + Convert.ToInt64(await q.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }

    /// <summary>How many runs are in each state (the bench's and the operator's count).</summary>
    public async Task<Dictionary<string, long>> CountsAsync()
    {
        await using var c = await db.OpenConnectionAsync();
        using var q = Command(c, "SELECT status, COUNT(*) FROM runs GROUP BY status");
        var d = new Dictionary<string, long>();
        await using var rd = await q.ExecuteReaderAsync();
        while (await rd.ReadAsync()) d[rd.GetString(0)] = rd.GetInt64(1);
        return d;
    }
}
