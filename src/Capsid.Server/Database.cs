using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Capsid.Server;

/// <summary>The one database every server and verifier shares: SQLite in a file of the data folder, or PostgreSQL.
/// The schema is brought up to date when a process opens it.</summary>
public sealed class Database : IAsyncDisposable
{
    public const string SqliteFileName = "capsid-server.db";

    public bool IsPostgres { get; }
    /// <summary>Where the data are, for the operator's first line (no password).</summary>
    public string Description { get; }

    private readonly NpgsqlDataSource? pg;
    private readonly string? sqlite;

    private Database(NpgsqlDataSource pg, string description)
    {
        IsPostgres = true;
        this.pg = pg;
        Description = description;
    }

    private Database(string sqlite, string description)
    {
        this.sqlite = sqlite;
        Description = description;
    }

    /// <summary>Opens the database the options name and applies its migrations. Throws
    /// <see cref="DatabaseException"/> with a readable reason when it cannot.</summary>
    public static async Task<Database> OpenAsync(ServerOptions o)
    {
        Database db;
        if (o.Database != null)
        {
            NpgsqlConnectionStringBuilder b;
            try { b = new NpgsqlConnectionStringBuilder(o.Database); }
            catch (ArgumentException e) { throw new DatabaseException("the PostgreSQL connection string is not valid (" + e.Message + ")"); }
            db = new Database(NpgsqlDataSource.Create(b), "PostgreSQL database " + b.Database + " on " + b.Host + ":" + b.Port);
        }
        else
        {
            try { Directory.CreateDirectory(o.DataDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new DatabaseException("the data folder " + o.DataDir + " cannot be made (" + e.Message + ")"); }
            var path = Path.Combine(o.DataDir, SqliteFileName);
            var b = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 };
            db = new Database(b.ToString(), "SQLite database " + path);
        }
        try { await db.MigrateAsync(); }
        catch (DbException e)
        {
            await db.DisposeAsync();
            throw new DatabaseException(db.Description + " cannot be used (" + e.Message.ReplaceLineEndings(" ") + ")");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or TimeoutException)
        {
            await db.DisposeAsync();
            throw new DatabaseException(db.Description + " cannot be used (" + e.Message.ReplaceLineEndings(" ") + ")");
        }
        return db;
    }

    /// <summary>As <see cref="OpenConnectionAsync"/>, on the calling thread.</summary>
    public DbConnection OpenConnection()
    {
        if (pg != null) return pg.OpenConnection();
        var c = new SqliteConnection(sqlite);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = ConnectionPragmas;
        cmd.ExecuteNonQuery();
        return c;
    }

    // WAL lets readers go on while a verifier writes; NORMAL is safe with WAL and spares a sync a write. A
    // write that meets another process's waits inside SQLite, in short steps, rather than failing busy.
    private const string ConnectionPragmas = "PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;";

    public async Task<DbConnection> OpenConnectionAsync(CancellationToken ct = default)
    {
        if (pg != null) return await pg.OpenConnectionAsync(ct);
        var c = new SqliteConnection(sqlite);
        await c.OpenAsync(ct);
        using var cmd = c.CreateCommand();
        cmd.CommandText = ConnectionPragmas;
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
    }

    private readonly SemaphoreSlim writer = new(1, 1);

    /// <summary>SQLite has one writer at a time: this process's writes take turns here, waiting without holding a
    /// thread, instead of meeting in the database's lock. Nothing to wait for on PostgreSQL.</summary>
    /// <summary>As <see cref="WriteTurnAsync"/>, waiting on the calling thread.</summary>
    public IDisposable? WriteTurn()
    {
        if (IsPostgres) return null;
        writer.Wait();
        return new Turn(writer);
    }

    public async ValueTask<IDisposable?> WriteTurnAsync()
    {
        if (IsPostgres) return null;
        await writer.WaitAsync();
        return new Turn(writer);
    }

    private sealed class Turn(SemaphoreSlim gate) : IDisposable
    {
        private SemaphoreSlim? held = gate;

        public void Dispose()
        {
            held?.Release();
            held = null;
        }
    }

    /// <summary>Each step of the schema, applied once and in order. The texts differ only in types.</summary>
    private static readonly (int version, string sql)[] Migrations =
    {
        (1, """
            CREATE TABLE players (
                name_key TEXT PRIMARY KEY,
                name TEXT NOT NULL,
                public_key TEXT NOT NULL,
                created_at BIGINT NOT NULL
            );
            CREATE TABLE runs (
                id TEXT PRIMARY KEY,
                player_key TEXT NOT NULL REFERENCES players(name_key),
                board TEXT NOT NULL,
                day TEXT NULL,
                game_version TEXT NOT NULL,
                speed INTEGER NOT NULL,
                seed INTEGER NOT NULL,
                score INTEGER NOT NULL,
                seconds INTEGER NOT NULL,
                replay_hash TEXT NOT NULL UNIQUE,
                replay {blob} NOT NULL,
                status TEXT NOT NULL,
                reason TEXT NULL,
                submitted_at BIGINT NOT NULL,
                recorded_at BIGINT NOT NULL,
                worker TEXT NULL,
                lease_until BIGINT NULL,
                attempts INTEGER NOT NULL DEFAULT 0,
                finished_at BIGINT NULL
            );
            CREATE INDEX runs_queue ON runs (submitted_at, id) WHERE status IN ('queued', 'verifying');
            CREATE INDEX runs_alltime ON runs (board, game_version, speed, status, score);
            CREATE INDEX runs_daily ON runs (board, day, status, score);
            CREATE UNIQUE INDEX runs_one_daily ON runs (player_key, day) WHERE status = 'verified' AND board = 'daily';
            """),
    };

    private async Task MigrateAsync()
    {
        await using var c = await OpenConnectionAsync();
        if (!IsPostgres)
        {
            using var wal = c.CreateCommand();
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            await wal.ExecuteNonQueryAsync();
        }
        await using var tx = await BeginWriteAsync(c);
        // Two processes starting at once: the second waits here and then finds the schema made.
        if (IsPostgres) await Exec(c, tx, "SELECT pg_advisory_xact_lock(7164823)");
        await Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        int current;
        using (var q = c.CreateCommand())
        {
            q.Transaction = tx;
            q.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_version";
            current = Convert.ToInt32(await q.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
        }
        int newest = Migrations[^1].version;
        if (current > newest)
            throw new DatabaseException("the database has schema " + current + ", newer than this server's " + newest + ": run a newer server");
        foreach (var (version, sql) in Migrations)
        {
            if (version <= current) continue;
            await Exec(c, tx, sql.Replace("{blob}", IsPostgres ? "BYTEA" : "BLOB", StringComparison.Ordinal));
            await Exec(c, tx, "INSERT INTO schema_version (version) VALUES (" + version + ")");
        }
        await tx.CommitAsync();
    }

    /// <summary>A transaction that writes: on SQLite it takes the write lock at once (a deferred one that
    /// upgrades later could fail on a busy database instead of waiting).</summary>
    public DbTransaction BeginWrite(DbConnection c) =>
        c is SqliteConnection s ? s.BeginTransaction(deferred: false) : c.BeginTransaction();

    public async Task<DbTransaction> BeginWriteAsync(DbConnection c)
    {
        if (c is SqliteConnection s) return s.BeginTransaction(deferred: false);
        return await c.BeginTransactionAsync();
    }

    private static async Task Exec(DbConnection c, DbTransaction tx, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }

    public ValueTask DisposeAsync()
    {
        if (pg != null) return pg.DisposeAsync();
        return ValueTask.CompletedTask;
    }
}

public sealed class DatabaseException : Exception
{
    public DatabaseException(string message) : base(message) { }
}
