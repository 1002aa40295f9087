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

/// <summary>A run to store, with the name it is submitted under and the key that signed it.</summary>
public sealed record Submission(NewRun Run, string Name, string PublicKey);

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
    public async Task<(AddResult result, string id)> AddAsync(NewRun r, string name, string publicKey) =>
        (await AddAllAsync([new Submission(r, name, publicKey)]))[0];

    /// <summary>Stores several submissions in one transaction, each answered as <see cref="AddAsync"/> answers it, in
    /// their order (the first to use a new name gets it; a replay twice is stored once). A few round trips to the
    /// database whatever their number, and one commit: what lets a burst of submissions be stored at the pace of one.</summary>
    public Task<(AddResult result, string id)[]> AddAllAsync(IReadOnlyList<Submission> batch) => AddAllAsync(batch, sync: false);

    /// <summary>As <see cref="AddAllAsync(IReadOnlyList{Submission})"/>; with <paramref name="sync"/>, each call to the
    /// database blocks the calling thread instead of awaiting: for the submission writer's own thread, which would
    /// otherwise wait for the thread pool (busy with the burst's requests) at each round trip.</summary>
    public async Task<(AddResult result, string id)[]> AddAllAsync(IReadOnlyList<Submission> batch, bool sync)
    {
        var results = new (AddResult result, string id)[batch.Count];
        await using var c = sync ? db.OpenConnection() : await db.OpenConnectionAsync();
        using var turn = sync ? db.WriteTurn() : await db.WriteTurnAsync();
        await using var tx = sync ? db.BeginWrite(c) : await db.BeginWriteAsync(c);

        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        var keys = new List<string>();
        foreach (var b in batch) if (!keys.Contains(b.Run.PlayerKey)) keys.Add(b.Run.PlayerKey);
        await OwnersAsync(c, tx, keys, owners, sync);
        var fresh = new List<Submission>();
        foreach (var b in batch)
            if (!owners.ContainsKey(b.Run.PlayerKey) && !fresh.Exists(f => f.Run.PlayerKey == b.Run.PlayerKey)) fresh.Add(b);
        if (fresh.Count > 0)
        {
            // In one order everywhere, so two servers taking names at once wait for each other instead of deadlocking.
            fresh.Sort((x, y) => string.CompareOrdinal(x.Run.PlayerKey, y.Run.PlayerKey));
            if (c is NpgsqlConnection pg)
                await AllAsync(pg, tx, sync, """
                    INSERT INTO players (name_key, name, public_key, created_at) SELECT * FROM unnest(@k, @n, @pk, @t) ON CONFLICT (name_key) DO NOTHING
                    """, null, ("@k", fresh.ConvertAll(f => f.Run.PlayerKey).ToArray()), ("@n", fresh.ConvertAll(f => f.Name).ToArray()),
                    ("@pk", fresh.ConvertAll(f => f.PublicKey).ToArray()), ("@t", fresh.ConvertAll(f => f.Run.SubmittedAt).ToArray()));
            else
                await EachAsync(c, tx, sync, "INSERT INTO players (name_key, name, public_key, created_at) VALUES (@k, @n, @pk, @t) ON CONFLICT (name_key) DO NOTHING",
                    fresh.ConvertAll(f => new (string, object?)[] { ("@k", f.Run.PlayerKey), ("@n", f.Name), ("@pk", f.PublicKey), ("@t", f.Run.SubmittedAt) }));
            // Another server may have given one of them to another key meanwhile: the table says whose it is.
            await OwnersAsync(c, tx, fresh.ConvertAll(f => f.Run.PlayerKey), owners, sync);
        }

        var firstOfHash = new Dictionary<string, int>(StringComparer.Ordinal);
        var stored = new List<int>();
        for (int i = 0; i < batch.Count; i++)
        {
            var r = batch[i].Run;
            if (owners[r.PlayerKey] != batch[i].PublicKey) results[i] = (AddResult.NameTaken, "");
            else if (firstOfHash.ContainsKey(r.ReplayHash)) results[i] = (AddResult.Duplicate, "");
            else
            {
                firstOfHash[r.ReplayHash] = i;
                stored.Add(i);
            }
        }
        if (stored.Count > 0)
        {
            stored.Sort((x, y) => string.CompareOrdinal(batch[x].Run.ReplayHash, batch[y].Run.ReplayHash));
            object?[] ids;
            if (c is NpgsqlConnection pg)
            {
                var rows = stored.ConvertAll(i => batch[i].Run);
                var added = new HashSet<string>(StringComparer.Ordinal);
                await AllAsync(pg, tx, sync, """
                    INSERT INTO runs (id, player_key, board, day, game_version, speed, seed, score, seconds, replay_hash, replay, status, submitted_at, recorded_at)
                    SELECT id, p, b, d, v, sp, seed, sc, s, h, r, 'queued', t, rt
                    FROM unnest(@id, @p, @b, @d, @v, @sp, @seed, @sc, @s, @h, @r, @t, @rt) AS u(id, p, b, d, v, sp, seed, sc, s, h, r, t, rt)
                    ON CONFLICT (replay_hash) DO NOTHING RETURNING id
                    """, v => added.Add((string)v),
                    ("@id", rows.ConvertAll(r => r.Id).ToArray()), ("@p", rows.ConvertAll(r => r.PlayerKey).ToArray()), ("@b", rows.ConvertAll(r => r.Board).ToArray()),
                    ("@d", rows.ConvertAll(r => r.Day).ToArray()), ("@v", rows.ConvertAll(r => r.GameVersion).ToArray()), ("@sp", rows.ConvertAll(r => r.Speed).ToArray()),
                    ("@seed", rows.ConvertAll(r => r.Seed).ToArray()), ("@sc", rows.ConvertAll(r => r.Score).ToArray()), ("@s", rows.ConvertAll(r => r.Seconds).ToArray()),
                    ("@h", rows.ConvertAll(r => r.ReplayHash).ToArray()), ("@r", rows.ConvertAll(r => r.Replay).ToArray()),
                    ("@t", rows.ConvertAll(r => r.SubmittedAt).ToArray()), ("@rt", rows.ConvertAll(r => r.RecordedAt).ToArray()));
                ids = rows.ConvertAll(r => added.Contains(r.Id) ? (object?)r.Id : null).ToArray();
            }
            else ids = await EachAsync(c, tx, sync, """
                INSERT INTO runs (id, player_key, board, day, game_version, speed, seed, score, seconds, replay_hash, replay, status, submitted_at, recorded_at)
                VALUES (@id, @p, @b, @d, @v, @sp, @seed, @sc, @s, @h, @r, 'queued', @t, @rt)
                ON CONFLICT (replay_hash) DO NOTHING RETURNING id
                """, stored.ConvertAll(i =>
                {
                    var r = batch[i].Run;
                    return new (string, object?)[] { ("@id", r.Id), ("@p", r.PlayerKey), ("@b", r.Board), ("@d", r.Day), ("@v", r.GameVersion),
                        ("@sp", r.Speed), ("@seed", r.Seed), ("@sc", r.Score), ("@s", r.Seconds), ("@h", r.ReplayHash), ("@r", r.Replay),
                        ("@t", r.SubmittedAt), ("@rt", r.RecordedAt) };
                }));
            var repeats = new List<int>();
            for (int j = 0; j < stored.Count; j++)
            {
                if (ids[j] is string) results[stored[j]] = (AddResult.Added, batch[stored[j]].Run.Id);
                else repeats.Add(stored[j]);
            }
            if (repeats.Count > 0)
            {
                object?[] known;
                if (c is NpgsqlConnection pgc)
                {
                    var byHash = new Dictionary<string, string>(StringComparer.Ordinal);
                    using var q = new NpgsqlCommand("SELECT replay_hash, id FROM runs WHERE replay_hash = ANY(@h)", pgc, (NpgsqlTransaction)tx);
                    q.Parameters.AddWithValue("@h", repeats.ConvertAll(i => batch[i].Run.ReplayHash).ToArray());
                    await using (var rd = sync ? q.ExecuteReader() : await q.ExecuteReaderAsync())
                        while (sync ? rd.Read() : await rd.ReadAsync()) byHash[rd.GetString(0)] = rd.GetString(1);
                    known = repeats.ConvertAll(i => (object?)byHash.GetValueOrDefault(batch[i].Run.ReplayHash)).ToArray();
                }
                else known = await EachAsync(c, tx, sync, "SELECT id FROM runs WHERE replay_hash = @h",
                    repeats.ConvertAll(i => new (string, object?)[] { ("@h", batch[i].Run.ReplayHash) }));
                for (int j = 0; j < repeats.Count; j++) results[repeats[j]] = (AddResult.Duplicate, known[j] as string ?? "");
            }
            // A replay sent twice in one group: the second names the run the first became.
            for (int i = 0; i < batch.Count; i++)
                if (results[i] is { result: AddResult.Duplicate, id: "" } && firstOfHash.TryGetValue(batch[i].Run.ReplayHash, out int first) && first != i)
                    results[i] = (AddResult.Duplicate, results[first].id);
        }
        if (sync) tx.Commit();
        else await tx.CommitAsync();
        return results;
    }

    private static async Task OwnersAsync(DbConnection c, DbTransaction tx, List<string> keys, Dictionary<string, string> owners, bool sync)
    {
        if (c is NpgsqlConnection pg)
        {
            using var q = new NpgsqlCommand("SELECT name_key, public_key FROM players WHERE name_key = ANY(@k)", pg, (NpgsqlTransaction)tx);
            q.Parameters.AddWithValue("@k", keys.ToArray());
            await using var rd = sync ? q.ExecuteReader() : await q.ExecuteReaderAsync();
            while (sync ? rd.Read() : await rd.ReadAsync()) owners[rd.GetString(0)] = rd.GetString(1);
            return;
        }
        var found = await EachAsync(c, tx, sync, "SELECT public_key FROM players WHERE name_key = @k", keys.ConvertAll(k => new (string, object?)[] { ("@k", k) }));
        for (int i = 0; i < keys.Count; i++) if (found[i] is string key) owners[keys[i]] = key;
    }

    /// <summary>One statement over arrays (a row for each element, through unnest), each value of its first column
    /// handed to <paramref name="each"/>: PostgreSQL's way of storing many rows in one round trip.</summary>
    private static async Task AllAsync(NpgsqlConnection c, DbTransaction tx, bool sync, string sql, Action<object>? each, params (string name, object value)[] arrays)
    {
        using var q = new NpgsqlCommand(sql, c, (NpgsqlTransaction)tx);
        foreach (var (name, value) in arrays) q.Parameters.AddWithValue(name, value);
        if (each == null)
        {
            if (sync) q.ExecuteNonQuery();
            else await q.ExecuteNonQueryAsync();
            return;
        }
        await using var rd = sync ? q.ExecuteReader() : await q.ExecuteReaderAsync();
        while (sync ? rd.Read() : await rd.ReadAsync()) each(rd.GetValue(0));
    }

    /// <summary>One statement for each set of arguments, in one transaction, and the first value each returned (or
    /// null): on SQLite, in this process, one prepared statement run again and again is the quick way.</summary>
    private static async Task<object?[]> EachAsync(DbConnection c, DbTransaction tx, bool sync, string sql, List<(string name, object? value)[]> rows)
    {
        var values = new object?[rows.Count];
        if (rows.Count == 0) return values;
        using var cmd = Command(c, sql, rows[0]);
        cmd.Transaction = tx;
        cmd.Prepare();
        for (int i = 0; i < rows.Count; i++)
        {
            if (i > 0)
                for (int a = 0; a < rows[i].Length; a++) cmd.Parameters[a].Value = rows[i][a].value ?? DBNull.Value;
            var v = sync ? cmd.ExecuteScalar() : await cmd.ExecuteScalarAsync();
            values[i] = v is DBNull ? null : v;
        }
        return values;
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
