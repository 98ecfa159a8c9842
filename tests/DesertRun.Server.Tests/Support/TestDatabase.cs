using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace DesertRun.Server.Tests.Support;

public enum Db
{
    Sqlite,
    Postgres,
}

/// <summary>A run as the database holds it.</summary>
internal sealed record StoredRun(string Id, string PlayerId, int Score, string ReplaySha);

/// <summary>
/// An empty board of one test's own: a SQLite file in a temporary folder, or a schema of its own in the
/// tests' PostgreSQL database, so tests run side by side. Removed when disposed.
/// </summary>
internal sealed class TestDatabase : IAsyncDisposable
{
    private readonly string? folder;
    private readonly string? schema;
    private readonly NpgsqlDataSource? pg;

    private TestDatabase(Db kind, string argument, string? folder, string? schema, NpgsqlDataSource? pg)
    {
        Kind = kind;
        Argument = argument;
        this.folder = folder;
        this.schema = schema;
        this.pg = pg;
    }

    public Db Kind { get; }

    /// <summary>What the server's --db takes.</summary>
    public string Argument { get; }

    /// <summary>The databases the suite runs on: PostgreSQL wherever it can be had, and always in CI.</summary>
    public static TheoryData<Db> Kinds => Postgres.Expected ? [Db.Sqlite, Db.Postgres] : [Db.Sqlite];

    public static async Task<TestDatabase> CreateAsync(Db kind, string? connection = null)
    {
        if (kind == Db.Sqlite)
        {
            string folder = Directory.CreateTempSubdirectory("desertrun-board-").FullName;
            return new TestDatabase(kind, "sqlite:" + Path.Combine(folder, "board.db"), folder, null, null);
        }

        connection ??= Postgres.Connection ?? throw new InvalidOperationException(Postgres.Why);
        string schema = "t" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        var pg = NpgsqlDataSource.Create(connection);
        await using (var create = pg.CreateCommand($"CREATE SCHEMA {schema}"))
        {
            await create.ExecuteNonQueryAsync();
        }

        var builder = new NpgsqlConnectionStringBuilder(connection) { SearchPath = schema };
        return new TestDatabase(kind, builder.ConnectionString, null, schema, pg);
    }

    public async ValueTask DisposeAsync()
    {
        if (pg != null)
        {
            try
            {
                await using var drop = pg.CreateCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE");
                await drop.ExecuteNonQueryAsync();
            }
            catch (NpgsqlException)
            {
                // A test that stopped its cluster takes the schema with it.
            }

            await pg.DisposeAsync();
        }

        if (folder != null)
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Forgets pooled connections, which a restart of the database has killed.</summary>
    public void Reconnect() => pg?.Clear();

    public async Task<DbConnection> OpenAsync()
    {
        if (pg != null)
        {
            var c = await pg.OpenConnectionAsync();
            await using var path = c.CreateCommand();
            path.CommandText = $"SET search_path TO {schema}";
            await path.ExecuteNonQueryAsync();
            return c;
        }

        var s = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = SqlitePath, Pooling = false }.ToString());
        await s.OpenAsync();
        return s;
    }

    public async Task<long> CountAsync(string table)
    {
        await using var c = await OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM " + table;
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }

    public async Task<List<StoredRun>> RunsAsync()
    {
        var runs = new List<StoredRun>();
        await using var c = await OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, player_id, score, replay FROM runs ORDER BY seq";
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            runs.Add(new StoredRun(r.GetString(0), r.GetString(1), r.GetInt32(2), Sha((byte[])r.GetValue(3))));
        }

        return runs;
    }

    /// <summary>Each player's stored best is the highest of their all-time runs, the earliest of equals, or none without runs; daily runs have boards of their own.</summary>
    public async Task AssertBestsAgreeAsync()
    {
        await using var c = await OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = """
            SELECT p.id, p.best_score, p.best_run_seq,
                (SELECT r.seq FROM runs r WHERE r.player_id = p.id AND r.board IS NULL ORDER BY r.score DESC, r.seq ASC LIMIT 1),
                (SELECT MAX(r.score) FROM runs r WHERE r.player_id = p.id AND r.board IS NULL)
            FROM players p
            """;
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            object best = r.GetValue(1), bestSeq = r.GetValue(2), expectedSeq = r.GetValue(3), max = r.GetValue(4);
            Assert.True(Equals(Num(best), Num(max)) && Equals(Num(bestSeq), Num(expectedSeq)),
                $"player {r.GetString(0)}: best {best} (run {bestSeq}) but the runs say {max} (run {expectedSeq})");
        }

        await r.CloseAsync();

        // The size kept for each board is the number of players on it.
        cmd.CommandText = """
            SELECT 'all-time', (SELECT players FROM board_sizes WHERE board = 'all-time'), (SELECT COUNT(*) FROM players WHERE best_score IS NOT NULL)
            UNION ALL
            SELECT d.day, (SELECT players FROM board_sizes WHERE board = d.day), COUNT(*) FROM daily_best d GROUP BY d.day
            """;
        await using var sizes = await cmd.ExecuteReaderAsync();
        while (await sizes.ReadAsync())
        {
            Assert.True(Equals(Num(sizes.GetValue(1)), Num(sizes.GetValue(2))), $"board {sizes.GetString(0)} keeps {sizes.GetValue(1)} players but holds {sizes.GetValue(2)}");
        }
    }

    /// <summary>Every byte the database keeps, as text, for looking for something that must not be there.</summary>
    public async Task<string> EverythingAsync()
    {
        if (pg == null)
        {
            SqliteConnection.ClearAllPools();
            var all = new StringBuilder();
            foreach (string f in Directory.GetFiles(folder!))
            {
                all.Append(Encoding.Latin1.GetString(await File.ReadAllBytesAsync(f)));
            }

            return all.ToString();
        }

        var text = new StringBuilder();
        await using var c = await OpenAsync();
        foreach (string table in new[] { "players", "runs", "attempts" })
        {
            await using var cmd = c.CreateCommand();
            cmd.CommandText = $"SELECT t::text FROM {table} t";
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync())
            {
                text.AppendLine(r.GetString(0));
            }
        }

        return text.ToString();
    }

    public static string Sha(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    private string SqlitePath => Argument["sqlite:".Length..];

    private static long? Num(object v) => v is DBNull ? null : Convert.ToInt64(v, CultureInfo.InvariantCulture);
}
