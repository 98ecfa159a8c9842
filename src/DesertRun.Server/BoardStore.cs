using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace DesertRun.Server;

public sealed record BoardEntry(int Rank, string PlayerId, string Player, int Score, string RunId, DateTimeOffset Date);

public sealed record Player(string Id, string Name, byte[] TokenHash);

/// <summary>
/// The board in SQLite or PostgreSQL: players, their verified runs with the replays, and recent
/// submission attempts for the rate limits. Every statement is parameterised; a run and the player's
/// best change in one transaction, so a crash leaves either both or neither. The server keeps nothing of
/// its own between requests, so several servers may share one PostgreSQL database.
/// </summary>
public sealed class BoardStore : IDisposable
{
    private const int SchemaVersion = 1;
    private readonly bool postgres;
    private readonly string connectionString;
    private readonly NpgsqlDataSource? pg;

    private BoardStore(bool postgres, string connectionString)
    {
        this.postgres = postgres;
        this.connectionString = connectionString;
        if (postgres)
        {
            pg = NpgsqlDataSource.Create(connectionString);
        }
    }

    public string Kind => postgres ? "postgresql" : "sqlite";

    /// <summary>`sqlite:PATH` or a PostgreSQL connection string; the schema is created or migrated.</summary>
    public static BoardStore Open(string database)
    {
        BoardStore store;
        if (database.StartsWith("sqlite:", StringComparison.Ordinal))
        {
            string path = Path.GetFullPath(database["sqlite:".Length..]);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var sqlite = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 10 };
            store = new BoardStore(false, sqlite.ToString());
        }
        else
        {
            // Throws on a malformed string, before anything connects.
            _ = new NpgsqlConnectionStringBuilder(database);
            store = new BoardStore(true, database);
        }

        store.Migrate();
        return store;
    }

    public void Dispose() => pg?.Dispose();

    public async Task<bool> PingAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "SELECT 1");
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture) == 1;
    }

    /// <summary>The new player, or null when the name is taken (case does not count).</summary>
    public async Task<Player?> AddPlayerAsync(string name, byte[] tokenHash, DateTimeOffset now, CancellationToken ct)
    {
        var player = new Player(Tokens.NewId(), name, tokenHash);
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "INSERT INTO players (id, name, name_key, token_hash, created_at) VALUES (@id, @name, @key, @hash, @at) ON CONFLICT (name_key) DO NOTHING");
        Add(cmd, "id", player.Id);
        Add(cmd, "name", name);
        Add(cmd, "key", Names.Key(name));
        Add(cmd, "hash", tokenHash);
        Add(cmd, "at", now.ToUnixTimeMilliseconds());
        return await cmd.ExecuteNonQueryAsync(ct) == 1 ? player : null;
    }

    public async Task<Player?> FindPlayerByTokenAsync(byte[] tokenHash, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "SELECT id, name, token_hash FROM players WHERE token_hash = @hash");
        Add(cmd, "hash", tokenHash);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct))
        {
            return null;
        }

        var stored = (byte[])r.GetValue(2);
        return System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(stored, tokenHash)
            ? new Player(r.GetString(0), r.GetString(1), stored)
            : null;
    }

    /// <summary>Notes a submission and says whether the player and the address are still within their minute's allowance.</summary>
    public async Task<bool> TryAttemptAsync(string? playerId, string address, int playerLimit, int addressLimit, DateTimeOffset now, CancellationToken ct)
    {
        long at = now.ToUnixTimeMilliseconds(), since = at - 60_000;
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await using (var prune = Command(c, "DELETE FROM attempts WHERE at < @old", tx))
        {
            Add(prune, "old", at - 3_600_000);
            await prune.ExecuteNonQueryAsync(ct);
        }

        long byAddress = await CountAsync(c, tx, "SELECT COUNT(*) FROM attempts WHERE address = @v AND at >= @since", address, since, ct);
        long byPlayer = playerId == null ? 0 : await CountAsync(c, tx, "SELECT COUNT(*) FROM attempts WHERE player_id = @v AND at >= @since", playerId, since, ct);
        bool allowed = byAddress < addressLimit && (playerId == null || byPlayer < playerLimit);
        if (allowed)
        {
            await using var insert = Command(c, "INSERT INTO attempts (at, player_id, address) VALUES (@at, @player, @address)", tx);
            Add(insert, "at", at);
            Add(insert, "player", (object?)playerId ?? DBNull.Value);
            Add(insert, "address", address);
            await insert.ExecuteNonQueryAsync(ct);
        }

        await tx.CommitAsync(ct);
        return allowed;
    }

    /// <summary>Stores a verified run with its replay and raises the player's best if it is higher; returns the run's id and the player's rank.</summary>
    public async Task<(string RunId, int Rank)> AddRunAsync(string playerId, int score, byte[] replay, DateTimeOffset now, CancellationToken ct)
    {
        string runId = Tokens.NewId();
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
        long seq;
        await using (var insert = Command(c, "INSERT INTO runs (id, player_id, score, created_at, replay) VALUES (@id, @player, @score, @at, @replay) RETURNING seq", tx))
        {
            Add(insert, "id", runId);
            Add(insert, "player", playerId);
            Add(insert, "score", score);
            Add(insert, "at", now.ToUnixTimeMilliseconds());
            Add(insert, "replay", replay);
            seq = Convert.ToInt64(await insert.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
        }

        // The row lock of this update orders two runs of one player that arrive together.
        await using (var best = Command(c, "UPDATE players SET best_score = @score, best_run_seq = @seq WHERE id = @player AND (best_score IS NULL OR best_score < @score)", tx))
        {
            Add(best, "score", score);
            Add(best, "seq", seq);
            Add(best, "player", playerId);
            await best.ExecuteNonQueryAsync(ct);
        }

        int rank = await RankAsync(c, tx, playerId, ct);
        await tx.CommitAsync(ct);
        return (runId, rank);
    }

    public async Task<(int Total, List<BoardEntry> Entries)> BoardAsync(int limit, int offset, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        long total = await CountAsync(c, null, "SELECT COUNT(*) FROM players WHERE best_score IS NOT NULL", null, 0, ct);
        var entries = await EntriesAsync(c, limit, offset, ct);
        return ((int)total, entries);
    }

    /// <summary>The player's entry with the ones just above and below, or null for a player with no verified run.</summary>
    public async Task<(BoardEntry Entry, List<BoardEntry> Around)?> AroundAsync(string playerId, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        int rank = await RankAsync(c, null, playerId, ct);
        if (rank == 0)
        {
            return null;
        }

        var around = await EntriesAsync(c, rank == 1 ? 2 : 3, Math.Max(0, rank - 2), ct);
        var entry = around.First(e => e.PlayerId == playerId);
        around.Remove(entry);
        return (entry, around);
    }

    public async Task<byte[]?> ReplayAsync(string runId, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "SELECT replay FROM runs WHERE id = @id");
        Add(cmd, "id", runId);
        return await cmd.ExecuteScalarAsync(ct) as byte[];
    }

    /// <summary>Every run stored, for the fault tests that check nothing was lost or half-written.</summary>
    public async Task<List<(string RunId, string PlayerId, int Score, int ReplayBytes)>> RunsAsync(CancellationToken ct)
    {
        var runs = new List<(string, string, int, int)>();
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "SELECT id, player_id, score, replay FROM runs ORDER BY seq");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            runs.Add((r.GetString(0), r.GetString(1), r.GetInt32(2), ((byte[])r.GetValue(3)).Length));
        }

        return runs;
    }

    private static async Task<List<BoardEntry>> EntriesAsync(DbConnection c, int limit, int offset, CancellationToken ct)
    {
        await using var cmd = Command(c, """
            SELECT p.id, p.name, p.best_score, r.id, r.created_at
            FROM players p JOIN runs r ON r.seq = p.best_run_seq
            WHERE p.best_score IS NOT NULL
            ORDER BY p.best_score DESC, p.best_run_seq ASC
            LIMIT @limit OFFSET @offset
            """);
        Add(cmd, "limit", limit);
        Add(cmd, "offset", offset);
        var list = new List<BoardEntry>(limit);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        int rank = offset;
        while (await r.ReadAsync(ct))
        {
            list.Add(new BoardEntry(++rank, r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetString(3), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(4))));
        }

        return list;
    }

    /// <summary>1 for the top of the board; 0 for a player with no verified run.</summary>
    private static async Task<int> RankAsync(DbConnection c, DbTransaction? tx, string playerId, CancellationToken ct)
    {
        await using var cmd = Command(c, """
            SELECT CASE WHEN me.best_score IS NULL THEN 0 ELSE 1 + (
                SELECT COUNT(*) FROM players o WHERE o.best_score > me.best_score
                    OR (o.best_score = me.best_score AND o.best_run_seq < me.best_run_seq)) END
            FROM players me WHERE me.id = @player
            """, tx);
        Add(cmd, "player", playerId);
        object? v = await cmd.ExecuteScalarAsync(ct);
        return v == null ? 0 : Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static async Task<long> CountAsync(DbConnection c, DbTransaction? tx, string sql, string? value, long since, CancellationToken ct)
    {
        await using var cmd = Command(c, sql, tx);
        if (value != null)
        {
            Add(cmd, "v", value);
            Add(cmd, "since", since);
        }

        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
    }

    private void Migrate()
    {
        using var c = OpenAsync(CancellationToken.None).GetAwaiter().GetResult();
        using var tx = c.BeginTransaction();
        if (postgres)
        {
            // One server migrates at a time when several start together.
            Exec(c, tx, "SELECT pg_advisory_xact_lock(72657473)");
        }

        Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        using var read = Command(c, "SELECT MAX(version) FROM schema_version", tx);
        object? v = read.ExecuteScalar();
        int version = v is null or DBNull ? 0 : Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture);
        if (version > SchemaVersion)
        {
            throw new InvalidOperationException($"the database has schema {version}, newer than this server's {SchemaVersion}");
        }

        if (version < 1)
        {
            string seq = postgres ? "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT";
            string blob = postgres ? "BYTEA" : "BLOB";
            Exec(c, tx, $"""
                CREATE TABLE players (
                    id TEXT PRIMARY KEY, name TEXT NOT NULL, name_key TEXT NOT NULL UNIQUE,
                    token_hash {blob} NOT NULL UNIQUE, created_at BIGINT NOT NULL,
                    best_score INTEGER NULL, best_run_seq BIGINT NULL)
                """);
            Exec(c, tx, $"""
                CREATE TABLE runs (
                    seq {seq}, id TEXT NOT NULL UNIQUE, player_id TEXT NOT NULL REFERENCES players (id),
                    score INTEGER NOT NULL, created_at BIGINT NOT NULL, replay {blob} NOT NULL)
                """);
            Exec(c, tx, $"CREATE TABLE attempts (seq {seq}, at BIGINT NOT NULL, player_id TEXT NULL, address TEXT NOT NULL)");
            Exec(c, tx, "CREATE INDEX players_board ON players (best_score DESC, best_run_seq ASC)");
            Exec(c, tx, "CREATE INDEX runs_player ON runs (player_id)");
            Exec(c, tx, "CREATE INDEX attempts_address ON attempts (address, at)");
            Exec(c, tx, "CREATE INDEX attempts_player ON attempts (player_id, at)");
            Exec(c, tx, "CREATE INDEX attempts_at ON attempts (at)");
            Exec(c, tx, "INSERT INTO schema_version (version) VALUES (1)");
        }

        tx.Commit();
    }

    private async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        if (pg != null)
        {
            return await pg.OpenConnectionAsync(ct);
        }

        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        await using (var pragma = c.CreateCommand())
        {
            // Readers never wait for the writer; a writer waits its turn instead of failing.
            pragma.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; PRAGMA busy_timeout = 10000; PRAGMA foreign_keys = ON";
            await pragma.ExecuteNonQueryAsync(ct);
        }

        return c;
    }

    private static DbCommand Command(DbConnection c, string sql, DbTransaction? tx = null)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        return cmd;
    }

    private static void Exec(DbConnection c, DbTransaction tx, string sql)
    {
        using var cmd = Command(c, sql, tx);
        cmd.ExecuteNonQuery();
    }

    private static void Add(DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = "@" + name;
        p.Value = value;
        cmd.Parameters.Add(p);
    }
}
