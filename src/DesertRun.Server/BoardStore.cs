using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace DesertRun.Server;

public sealed record BoardEntry(int Rank, string PlayerId, string Player, int Score, string RunId, DateTimeOffset Date);

public sealed record Player(string Id, string Name);

/// <summary>
/// The board in SQLite or PostgreSQL: players, their verified runs with the replays, and recent
/// submission attempts for the rate limits. Every statement is parameterised; a run and the player's
/// best change in one transaction, so a crash leaves either both or neither. The server keeps nothing of
/// its own between requests, so several servers may share one PostgreSQL database.
/// </summary>
public sealed class BoardStore : IDisposable
{
    private const int SchemaVersion = 3;
    private readonly string? sqlite;

    // PostgreSQL's writes, and its reads with a pool of their own: a read never waits for a connection
    // behind submissions, whose commits hold theirs while the disk catches up.
    private readonly NpgsqlDataSource? pg;
    private readonly NpgsqlDataSource? pgReads;

    // SQLite has one writer at a time, and each commit waits for the disk. One thread of this store
    // writes: it takes every write waiting, runs each in a savepoint of one transaction and commits them
    // together, so one wait for the disk acknowledges many requests and no request thread sleeps in
    // SQLite's busy wait. Other processes on the same file still meet the busy wait.
    private readonly BlockingCollection<Write>? writes;
    private readonly Thread? writer;

    // SQLite reads run on a few threads of their own, each with a connection it keeps: a read costs tens
    // of microseconds and never waits for a thread of the pool, and SQLite's busy wait, when a commit
    // holds the log a moment, stalls one of them rather than a request thread.
    private readonly BlockingCollection<Read>? reads;
    private readonly Thread[] readers = [];

    private BoardStore(string? sqlite, NpgsqlDataSource? pg, NpgsqlDataSource? pgReads)
    {
        this.sqlite = sqlite;
        this.pg = pg;
        this.pgReads = pgReads;
        if (sqlite != null)
        {
            writes = [];
            writer = new Thread(WriteGroups) { IsBackground = true, Name = "sqlite writer" };
            reads = [];
            readers = [.. Enumerable.Range(0, 4).Select(i => new Thread(ReadOn) { IsBackground = true, Name = "sqlite reader " + i })];
        }
    }

    public string Kind => pg != null ? "postgresql" : "sqlite";

    /// <summary>`sqlite:PATH` or a PostgreSQL connection string; the schema is created or migrated.</summary>
    public static BoardStore Open(string database)
    {
        BoardStore store;
        if (database.StartsWith("sqlite:", StringComparison.Ordinal))
        {
            string path = Path.GetFullPath(database["sqlite:".Length..]);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var builder = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = true,
                ForeignKeys = true,
                DefaultTimeout = 10,
            };
            store = new BoardStore(builder.ToString(), null, null);
        }
        else
        {
            // Throws on a malformed string, before anything connects. A database that stops answering
            // should cost a request seconds, not the driver's half a minute.
            var builder = new NpgsqlConnectionStringBuilder(database);
            var given = new DbConnectionStringBuilder { ConnectionString = database };
            if (!given.ContainsKey("Timeout"))
            {
                builder.Timeout = 5;
            }

            if (!given.ContainsKey("Command Timeout") && !given.ContainsKey("CommandTimeout"))
            {
                builder.CommandTimeout = 10;
            }

            // A few connections keep PostgreSQL busy (requests wait their turn asynchronously), and
            // several servers together stay under its default limit of 100: this many for reads, half
            // as many for writes.
            if (!given.ContainsKey("Maximum Pool Size") && !given.ContainsKey("Max Pool Size") && !given.ContainsKey("MaxPoolSize"))
            {
                builder.MaxPoolSize = 20;
            }

            // The server sends the same few statements all day: prepared once per connection, a request
            // is spared their parsing and planning.
            if (!given.ContainsKey("Max Auto Prepare") && !given.ContainsKey("MaxAutoPrepare"))
            {
                builder.MaxAutoPrepare = 20;
            }

            // Nothing the server does outlives its own transaction on a connection (no SET, no
            // temporary table, no session lock), so a connection back in the pool needs no reset: the
            // reset is seven more statements for PostgreSQL ahead of the next request's own.
            if (!given.ContainsKey("No Reset On Close") && !given.ContainsKey("NoResetOnClose"))
            {
                builder.NoResetOnClose = true;
            }

            var reads = new NpgsqlConnectionStringBuilder(builder.ConnectionString);
            builder.MaxPoolSize = Math.Max(1, (builder.MaxPoolSize + 1) / 2);
            store = new BoardStore(null, NpgsqlDataSource.Create(builder), NpgsqlDataSource.Create(reads));
        }

        try
        {
            store.Migrate();
            store.writer?.Start();
            foreach (var t in store.readers)
            {
                t.Start();
            }
        }
        catch
        {
            store.Dispose();
            throw;
        }

        return store;
    }

    public void Dispose()
    {
        pg?.Dispose();
        pgReads?.Dispose();
        if (writes != null)
        {
            writes.CompleteAdding();
            if (writer!.IsAlive)
            {
                writer.Join();
            }

            reads!.CompleteAdding();
            foreach (var t in readers.Where(t => t.IsAlive))
            {
                t.Join();
            }

            writes.Dispose();
            reads.Dispose();
        }
    }

    /// <summary>
    /// After a failure of the database, drops the idle connections: after a restart every pooled one is
    /// dead, and each would otherwise fail one more request before the pool noticed.
    /// </summary>
    public void Failed()
    {
        pg?.Clear();
        pgReads?.Clear();
    }

    public async Task<bool> PingAsync(CancellationToken ct)
    {
        return await ReadAsync(async c =>
        {
            await using var cmd = Command(c, "SELECT 1");
            return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture) == 1;
        }, ct);
    }

    /// <summary>The new player, or null when the name is taken (case does not count).</summary>
    public async Task<Player?> AddPlayerAsync(string name, byte[] tokenHash, DateTimeOffset now, CancellationToken ct)
    {
        var player = new Player(Tokens.NewId(), name);
        return await WriteAsync(Durability.Single, async (c, tx) =>
        {
            await using var cmd = Command(c, "INSERT INTO players (id, name, name_key, token_hash, created_at) VALUES (@id, @name, @key, @hash, @at) ON CONFLICT (name_key) DO NOTHING", tx);
            Add(cmd, "id", player.Id);
            Add(cmd, "name", name);
            Add(cmd, "key", Names.Key(name));
            Add(cmd, "hash", tokenHash);
            Add(cmd, "at", now.ToUnixTimeMilliseconds());
            return await cmd.ExecuteNonQueryAsync() == 1 ? player : null;
        }, ct);
    }

    /// <summary>
    /// The player whose token has this hash. The lookup by index compares hashes, not tokens, so its
    /// timing tells nothing about a token; the stored hash is compared again in constant time.
    /// </summary>
    public async Task<Player?> FindPlayerByTokenAsync(byte[] tokenHash, CancellationToken ct)
    {
        return await ReadAsync(async c =>
        {
            await using var cmd = Command(c, "SELECT id, name, token_hash FROM players WHERE token_hash = @hash");
            Add(cmd, "hash", tokenHash);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct))
            {
                return null;
            }

            var stored = (byte[])r.GetValue(2);
            return System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(stored, tokenHash)
                ? new Player(r.GetString(0), r.GetString(1))
                : null;
        }, ct);
    }

    /// <summary>
    /// Notes a request and says whether the address, and the player if there is one, are still within
    /// their minute's allowance. Refused requests are not noted, so a flood does not extend its own ban,
    /// and no key has more rows in its minute than its limit, so counting stays cheap. One statement
    /// counts and notes; on PostgreSQL requests that arrive at the same instant may each see the last
    /// free place, so a burst can pass a limit by its own width.
    /// </summary>
    public async Task<bool> TryAttemptAsync(string? playerId, string address, int playerLimit, int addressLimit, DateTimeOffset now, CancellationToken ct)
    {
        long at = now.ToUnixTimeMilliseconds();
        bool prune = Random.Shared.Next(64) == 0;
        return await WriteAsync(Durability.Forgettable, async (c, tx) =>
        {
            if (prune)
            {
                await using var old = Command(c, Relaxed("DELETE FROM attempts WHERE at < @old"), tx);
                Add(old, "old", at - 3_600_000);
                await old.ExecuteNonQueryAsync();
            }

            await using var cmd = Command(c, Relaxed(playerId == null
                ? """
                    INSERT INTO attempts (at, player_id, address) SELECT @at, NULL, @address
                    WHERE (SELECT COUNT(*) FROM attempts WHERE address = @address AND at >= @since) < @addressLimit
                    """
                : """
                    INSERT INTO attempts (at, player_id, address) SELECT @at, @player, @address
                    WHERE (SELECT COUNT(*) FROM attempts WHERE address = @address AND at >= @since) < @addressLimit
                        AND (SELECT COUNT(*) FROM attempts WHERE player_id = @player AND at >= @since) < @playerLimit
                    """), tx);
            Add(cmd, "at", at);
            Add(cmd, "since", at - 60_000);
            Add(cmd, "address", address);
            Add(cmd, "addressLimit", (long)addressLimit);
            if (playerId != null)
            {
                Add(cmd, "player", playerId);
                Add(cmd, "playerLimit", (long)playerLimit);
            }

            return await cmd.ExecuteNonQueryAsync() == 1;
        }, ct);
    }

    /// <summary>
    /// Stores a verified run with its replay and returns the run's id and the player's rank. A run of the
    /// all-time course raises the player's best there; a daily run (<paramref name="day"/>) counts on its
    /// day's board only.
    /// </summary>
    public async Task<(string RunId, int Rank)> AddRunAsync(string playerId, int score, byte[] replay, DateTimeOffset now, DateOnly? day, CancellationToken ct)
    {
        string runId = Tokens.NewId();
        int rank = await WriteAsync(Durability.Atomic, async (c, tx) =>
        {
            // One batch, and one transaction: the run, the player's best, the board's size, the rank. The row
            // lock of the update (of the day's best, for a daily run) orders two runs of one player that arrive
            // together, so the second sees the first's run and does not count the player again; an equal
            // score keeps the earlier run, which holds the place.
            await using var cmd = Command(c, day == null
                ? $"""
                    INSERT INTO runs (id, player_id, score, created_at, replay) VALUES (@id, @player, @score, @at, @replay);
                    UPDATE players SET best_score = @score, best_run_seq = (SELECT seq FROM runs WHERE id = @id)
                        WHERE id = @player AND (best_score IS NULL OR best_score < @score);
                    UPDATE board_sizes SET players = players + 1 WHERE board = '{AllTime}'
                        AND NOT EXISTS (SELECT 1 FROM runs WHERE player_id = @player AND board IS NULL AND id <> @id);
                    {RankSql};
                    """
                : $"""
                    INSERT INTO runs (id, player_id, score, created_at, replay, board) VALUES (@id, @player, @score, @at, @replay, @day);
                    INSERT INTO daily_best (day, player_id, score, run_seq) VALUES (@day, @player, @score, (SELECT seq FROM runs WHERE id = @id))
                        ON CONFLICT (day, player_id) DO UPDATE SET score = excluded.score, run_seq = excluded.run_seq
                        WHERE daily_best.score < excluded.score;
                    INSERT INTO board_sizes (board, players) SELECT @day, 1
                        WHERE NOT EXISTS (SELECT 1 FROM runs WHERE player_id = @player AND board = @day AND id <> @id)
                        ON CONFLICT (board) DO UPDATE SET players = board_sizes.players + 1;
                    {DailyRankSql};
                    """, tx);
            Add(cmd, "id", runId);
            Add(cmd, "player", playerId);
            Add(cmd, "score", score);
            Add(cmd, "at", now.ToUnixTimeMilliseconds());
            Add(cmd, "replay", replay);
            AddDay(cmd, day);

            await using var r = await cmd.ExecuteReaderAsync();
            while (r.FieldCount == 0 && await r.NextResultAsync())
            {
            }

            int found = await r.ReadAsync() ? Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture) : 0;

            // On PostgreSQL the batch commits after its last statement: the run is answered only once the
            // commit is through, and a commit that fails throws here.
            while (await r.NextResultAsync())
            {
            }

            return found;
        }, ct);
        return (runId, rank);
    }

    public static string DayKey(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// A page of the board and its length, in one statement and so from one state of the board. The
    /// length is the count kept beside the board, not a count of it: a read costs the page, however long
    /// the board.
    /// </summary>
    public async Task<(int Total, List<BoardEntry> Entries)> BoardAsync(DateOnly? day, int limit, int offset, CancellationToken ct)
    {
        return await ReadAsync(async c =>
        {
            await using var cmd = Command(c, Planned(day == null ? AllTimeBoardSql : DailyBoardSql));
            Add(cmd, "limit", limit);
            Add(cmd, "offset", offset);
            Add(cmd, "board", day is { } d ? DayKey(d) : AllTime);
            AddDay(cmd, day);

            var entries = new List<BoardEntry>(limit);
            long total = 0;
            await using var r = await PageAsync(cmd, ct);
            while (await r.ReadAsync(ct))
            {
                total = r.GetInt64(0);
                if (!r.IsDBNull(1))
                {
                    entries.Add(new BoardEntry(offset + entries.Count + 1, r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetString(4), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(5))));
                }
            }

            return ((int)total, entries);
        }, ct);
    }

    /// <summary>The name of the all-time board among the boards' sizes; a day's board goes by its date.</summary>
    private const string AllTime = "all-time";

    /// <summary>
    /// A page of the all-time board or of @day's (@limit entries from @offset), as id, name, score,
    /// run_seq, run_id, created_at. The page is cut from the board's index before its runs are looked
    /// up, so the entries passed over cost an index step each, not a look-up of their runs. The look-ups
    /// are subqueries of each entry rather than joins: a plan made without knowing @limit would join a
    /// page it guesses large by reading every run, where a subquery is always one step of an index.
    /// </summary>
    private const string AllTimePageSql = """
        SELECT p.id, p.name, p.best_score AS score, p.best_run_seq AS run_seq,
            (SELECT r.id FROM runs r WHERE r.seq = p.best_run_seq) AS run_id,
            (SELECT r.created_at FROM runs r WHERE r.seq = p.best_run_seq) AS created_at
        FROM (SELECT id, name, best_score, best_run_seq FROM players WHERE best_score IS NOT NULL
            ORDER BY best_score DESC, best_run_seq ASC LIMIT @limit OFFSET @offset) p
        """;

    private const string DailyPageSql = """
        SELECT d.player_id AS id, (SELECT p.name FROM players p WHERE p.id = d.player_id) AS name, d.score, d.run_seq,
            (SELECT r.id FROM runs r WHERE r.seq = d.run_seq) AS run_id,
            (SELECT r.created_at FROM runs r WHERE r.seq = d.run_seq) AS created_at
        FROM (SELECT player_id, score, run_seq FROM daily_best WHERE day = @day
            ORDER BY score DESC, run_seq ASC LIMIT @limit OFFSET @offset) d
        """;

    /// <summary>A page and the board's length (@board), in one statement; the length comes on every row, even with no page.</summary>
    private const string AllTimeBoardSql = $"""
        SELECT t.total, e.id, e.name, e.score, e.run_id, e.created_at
        FROM (SELECT COALESCE((SELECT players FROM board_sizes WHERE board = @board), 0) AS total) t
        LEFT JOIN ({AllTimePageSql}) e ON 1 = 1
        ORDER BY e.score DESC, e.run_seq ASC
        """;

    private const string DailyBoardSql = $"""
        SELECT t.total, e.id, e.name, e.score, e.run_id, e.created_at
        FROM (SELECT COALESCE((SELECT players FROM board_sizes WHERE board = @board), 0) AS total) t
        LEFT JOIN ({DailyPageSql}) e ON 1 = 1
        ORDER BY e.score DESC, e.run_seq ASC
        """;

    private const string AllTimeEntriesSql = $"""
        SELECT e.id, e.name, e.score, e.run_id, e.created_at FROM ({AllTimePageSql}) e
        ORDER BY e.score DESC, e.run_seq ASC
        """;

    private const string DailyEntriesSql = $"""
        SELECT e.id, e.name, e.score, e.run_id, e.created_at FROM ({DailyPageSql}) e
        ORDER BY e.score DESC, e.run_seq ASC
        """;

    /// <summary>
    /// The player's entry on the all-time board or on <paramref name="day"/>'s, with the ones just above
    /// and below, or null for a player with no verified run there.
    /// </summary>
    public async Task<(BoardEntry Entry, BoardEntry? Above, BoardEntry? Below)?> AroundAsync(string playerId, DateOnly? day, CancellationToken ct)
    {
        return await ReadAsync<(BoardEntry, BoardEntry?, BoardEntry?)?>(async c =>
        {
            // The rank and the entries come from one snapshot, so a run stored between them cannot move the player out of the page read.
            await using var tx = await SnapshotAsync(c, ct);
            int rank = await RankAsync(c, tx, playerId, day, ct);
            if (rank == 0)
            {
                return null;
            }

            var around = await EntriesAsync(c, tx, day, rank == 1 ? 2 : 3, Math.Max(0, rank - 2), ct);
            await tx.CommitAsync(ct);
            var entry = around.Single(e => e.PlayerId == playerId);
            return (entry, around.Find(e => e.Rank == rank - 1), around.Find(e => e.Rank == rank + 1));
        }, ct);
    }

    public async Task<byte[]?> ReplayAsync(string runId, CancellationToken ct)
    {
        return await ReadAsync(async c =>
        {
            await using var cmd = Command(c, "SELECT replay FROM runs WHERE id = @id");
            Add(cmd, "id", runId);
            return await cmd.ExecuteScalarAsync(ct) as byte[];
        }, ct);
    }

    private async Task<List<BoardEntry>> EntriesAsync(DbConnection c, DbTransaction tx, DateOnly? day, int limit, int offset, CancellationToken ct)
    {
        await using var cmd = Command(c, Planned(day == null ? AllTimeEntriesSql : DailyEntriesSql), tx);
        Add(cmd, "limit", limit);
        Add(cmd, "offset", offset);
        AddDay(cmd, day);

        var list = new List<BoardEntry>(limit);
        await using var r = await PageAsync(cmd, ct);
        int rank = offset;
        while (await r.ReadAsync(ct))
        {
            list.Add(new BoardEntry(++rank, r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetString(3), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(4))));
        }

        return list;
    }

    /// <summary>
    /// The rank of @player: 1 for the top of the board; 0 for a player with no verified run. The better
    /// scores and the earlier runs of an equal score are counted apart, each a range of the board's index,
    /// so a count reads the entries above the player and not the whole board.
    /// </summary>
    private const string RankSql = """
        SELECT CASE WHEN me.best_score IS NULL THEN 0 ELSE 1
            + (SELECT COUNT(*) FROM players o WHERE o.best_score > me.best_score)
            + (SELECT COUNT(*) FROM players o WHERE o.best_score = me.best_score AND o.best_run_seq < me.best_run_seq) END
        FROM players me WHERE me.id = @player
        """;

    /// <summary>The rank of @player on the board of @day, once their run of the day is stored.</summary>
    private const string DailyRankSql = """
        SELECT 1 + (SELECT COUNT(*) FROM daily_best o WHERE o.day = me.day AND o.score > me.score)
            + (SELECT COUNT(*) FROM daily_best o WHERE o.day = me.day AND o.score = me.score AND o.run_seq < me.run_seq)
        FROM daily_best me WHERE me.day = @day AND me.player_id = @player
        """;

    private static async Task<int> RankAsync(DbConnection c, DbTransaction tx, string playerId, DateOnly? day, CancellationToken ct)
    {
        await using var cmd = Command(c, day == null ? RankSql : DailyRankSql, tx);
        Add(cmd, "player", playerId);
        AddDay(cmd, day);

        object? v = await cmd.ExecuteScalarAsync(ct);
        return v == null ? 0 : Convert.ToInt32(v, CultureInfo.InvariantCulture);
    }

    /// <summary>A read-only transaction whose statements all see one state of the board.</summary>
    private static async Task<DbTransaction> SnapshotAsync(DbConnection c, CancellationToken ct) =>
        c is SqliteConnection s
            ? s.BeginTransaction(deferred: true)
            : await c.BeginTransactionAsync(IsolationLevel.RepeatableRead, ct);

    private void Migrate()
    {
        using var c = OpenAsync(CancellationToken.None).GetAwaiter().GetResult();
        if (pg == null)
        {
            // Readers never wait for the writer, and a commit is on disk before a run is acknowledged.
            // The journal mode is kept in the file, so it is set once here.
            using var wal = Command(c, "PRAGMA journal_mode = WAL");
            wal.ExecuteNonQuery();
        }

        using var tx = c.BeginTransaction();
        if (pg != null)
        {
            // One server migrates at a time when several start together.
            Exec(c, tx, "SELECT pg_advisory_xact_lock(72657473)");
        }

        Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        using var read = Command(c, "SELECT MAX(version) FROM schema_version", tx);
        object? v = read.ExecuteScalar();
        int version = v is null or DBNull ? 0 : Convert.ToInt32(v, CultureInfo.InvariantCulture);
        if (version > SchemaVersion)
        {
            throw new InvalidOperationException($"the database has schema {version}, newer than this server's {SchemaVersion}");
        }

        if (version < 1)
        {
            string seq = pg != null ? "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT";
            string blob = pg != null ? "BYTEA" : "BLOB";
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

        if (version < 2)
        {
            // The boards of the daily course: each player's best run of each day. A daily run is kept in
            // runs with its day and never touches the all-time best.
            Exec(c, tx, "ALTER TABLE runs ADD COLUMN board TEXT NULL");
            Exec(c, tx, """
                CREATE TABLE daily_best (
                    day TEXT NOT NULL, player_id TEXT NOT NULL REFERENCES players (id),
                    score INTEGER NOT NULL, run_seq BIGINT NOT NULL, PRIMARY KEY (day, player_id))
                """);
            Exec(c, tx, "CREATE INDEX daily_board ON daily_best (day, score DESC, run_seq ASC)");
            Exec(c, tx, "INSERT INTO schema_version (version) VALUES (2)");
        }

        if (version < 3)
        {
            // How many players each board holds, kept with the runs: a read of the board counts nothing.
            Exec(c, tx, "CREATE TABLE board_sizes (board TEXT PRIMARY KEY, players BIGINT NOT NULL)");
            Exec(c, tx, $"INSERT INTO board_sizes (board, players) SELECT '{AllTime}', COUNT(*) FROM players WHERE best_score IS NOT NULL");
            Exec(c, tx, "INSERT INTO board_sizes (board, players) SELECT day, COUNT(*) FROM daily_best GROUP BY day");
            Exec(c, tx, "INSERT INTO schema_version (version) VALUES (3)");
        }

        tx.Commit();
    }

    /// <summary>Runs a read on a connection: one of the reads' pool on PostgreSQL, a reader thread's own on SQLite.</summary>
    private async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct)
    {
        if (reads == null)
        {
            await using var c = await pgReads!.OpenConnectionAsync(ct);
            return await work(c);
        }

        var read = new Read(async c => await work(c));
        ObjectDisposedException.ThrowIf(reads.IsAddingCompleted, this);
        reads.Add(read, ct);
        return (T)(await read.Done.Task.WaitAsync(ct))!;
    }

    private void ReadOn()
    {
        SqliteConnection? c = null;
        try
        {
            foreach (var read in reads!.GetConsumingEnumerable())
            {
                try
                {
                    c ??= (SqliteConnection)OpenAsync(CancellationToken.None).GetAwaiter().GetResult();
                    read.Done.TrySetResult(read.Work(c).GetAwaiter().GetResult());
                }
                catch (Exception e)
                {
                    // The next read opens the file afresh.
                    c?.Dispose();
                    c = null;
                    read.Done.TrySetException(e);
                }
            }
        }
        finally
        {
            c?.Dispose();
        }
    }

    /// <summary>What a write needs of its commit.</summary>
    private enum Durability
    {
        /// <summary>One statement, answered once it is on disk.</summary>
        Single,

        /// <summary>Several statements of one command in one transaction, answered once they are on disk.</summary>
        Atomic,

        /// <summary>
        /// Answered without waiting for the disk: a rate window lost to a crash costs nothing, and a
        /// request should not wait for it. On PostgreSQL the statements ask for it themselves (<see cref="Relaxed"/>).
        /// </summary>
        Forgettable,
    }

    /// <summary>
    /// Runs a write and returns what it found, once it is committed as <paramref name="durability"/>
    /// asks. On PostgreSQL it runs at once, with no transaction around its commands: each command is
    /// sent whole and is a transaction of its own, which ends with its last statement, so a command of
    /// several statements costs one round trip and holds its locks for that trip only. On SQLite it
    /// joins the writer thread's next group.
    /// </summary>
    private async Task<T> WriteAsync<T>(Durability durability, Func<DbConnection, DbTransaction?, Task<T>> work, CancellationToken ct)
    {
        if (writes == null)
        {
            await using var c = await OpenAsync(ct);
            return await work(c, null);
        }

        var write = new Write(async (c, tx) => await work(c, tx), durability == Durability.Forgettable);
        ObjectDisposedException.ThrowIf(writes.IsAddingCompleted, this);
        writes.Add(write, ct);

        // A request that gives up still has its write committed, as one whose answer was lost would.
        return (T)(await write.Done.Task.WaitAsync(ct))!;
    }

    private void WriteGroups()
    {
        var group = new List<Write>();
        while (!writes!.IsCompleted)
        {
            group.Clear();
            try
            {
                group.Add(writes.Take());
            }
            catch (InvalidOperationException)
            {
                return;
            }

            while (group.Count < 256 && writes.TryTake(out var more))
            {
                group.Add(more);
            }

            var results = new object?[group.Count];
            var errors = new Exception?[group.Count];
            try
            {
                using var c = OpenAsync(CancellationToken.None).GetAwaiter().GetResult();
                using var tx = c.BeginTransaction();
                for (int i = 0; i < group.Count; i++)
                {
                    // A write that fails takes back only its own changes.
                    tx.Save("w");
                    try
                    {
                        results[i] = group[i].Work(c, tx).GetAwaiter().GetResult();
                        if (group[i].Early)
                        {
                            group[i].Done.TrySetResult(results[i]);
                        }
                    }
                    catch (Exception e) when (e is not SqliteException { SqliteErrorCode: SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_IOERR or SQLitePCL.raw.SQLITE_FULL })
                    {
                        tx.Rollback("w");
                        errors[i] = e;
                    }

                    tx.Release("w");
                }

                tx.Commit();
            }
            catch (Exception e)
            {
                // The disk or the file failed: nothing of the group was kept, and the thread goes on
                // with the next group.
                foreach (var w in group)
                {
                    w.Done.TrySetException(e);
                }

                continue;
            }

            for (int i = 0; i < group.Count; i++)
            {
                if (errors[i] is { } e)
                {
                    group[i].Done.TrySetException(e);
                }
                else
                {
                    group[i].Done.TrySetResult(results[i]);
                }
            }
        }
    }

    /// <summary>
    /// The statement, on PostgreSQL behind one that lets its command's transaction commit without waiting
    /// for the disk; the setting ends with that transaction.
    /// </summary>
    private string Relaxed(string sql) => pg != null ? "SELECT set_config('synchronous_commit', 'off', true);\n" + sql : sql;

    /// <summary>
    /// A statement of a page, on PostgreSQL behind one that has it run on the plan made once for any page
    /// (see <see cref="AllTimePageSql"/>), for the rest of its command's transaction. Left to choose,
    /// PostgreSQL would plan every read afresh: a plan for any page guesses the page large, so it
    /// looks dearer than one for the page asked.
    /// </summary>
    private string Planned(string sql) => pg != null ? "SELECT set_config('plan_cache_mode', 'force_generic_plan', true);\n" + sql : sql;

    /// <summary>The reader of a <see cref="Planned"/> command, at the page's rows.</summary>
    private async Task<DbDataReader> PageAsync(DbCommand cmd, CancellationToken ct)
    {
        var r = await cmd.ExecuteReaderAsync(ct);
        if (pg != null)
        {
            await r.NextResultAsync(ct);
        }

        return r;
    }

    private async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        if (pg != null)
        {
            return await pg.OpenConnectionAsync(ct);
        }

        var c = new SqliteConnection(sqlite);
        try
        {
            await c.OpenAsync(ct);
            await using var pragma = Command(c, "PRAGMA synchronous = FULL; PRAGMA busy_timeout = 10000");
            await pragma.ExecuteNonQueryAsync(ct);
            return c;
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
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

    /// <summary>@day, for a statement about a day's board; nothing for the all-time board's.</summary>
    private static void AddDay(DbCommand cmd, DateOnly? day)
    {
        if (day is { } d)
        {
            Add(cmd, "day", DayKey(d));
        }
    }

    private static void Add(DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = "@" + name;
        p.Value = value;
        cmd.Parameters.Add(p);
    }

    private sealed class Write(Func<DbConnection, DbTransaction, Task<object?>> work, bool early)
    {
        public Func<DbConnection, DbTransaction, Task<object?>> Work { get; } = work;

        /// <summary>Answered as soon as it has run, before its group is committed.</summary>
        public bool Early { get; } = early;

        public TaskCompletionSource<object?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private sealed class Read(Func<DbConnection, Task<object?>> work)
    {
        public Func<DbConnection, Task<object?>> Work { get; } = work;

        public TaskCompletionSource<object?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}

