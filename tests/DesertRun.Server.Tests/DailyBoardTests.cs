/*
 * Checks when a daily board accepts runs, and that a database taken back to its first schema is
 * upgraded on the next server start. The upgrade test starts one server to store a run, strips the
 * later tables, column and version rows by raw SQL, then starts a second server on the same
 * database. What the second server answers over HTTP, and then the version table, show whether the
 * old run survived and the new boards work.
 */
using System.Data.Common;
using DesertRun.Server.Tests.Support;

namespace DesertRun.Server.Tests;

/// <summary>The daily boards' window and the schema's move to them.</summary>
public sealed class DailyBoardTests
{
    /// <summary>
    /// The window is closed at its start and open at its end: for 14 March it runs from 14 March
    /// 00:00 UTC up to, but not including, 16 March 00:00 UTC. The last case tests the offset:
    /// 01:30 at +05:00 on the 15th is 20:30 UTC on the 14th, so it is inside.
    /// </summary>
    [Theory]
    [InlineData("2026-03-14T00:00:00Z", true)]
    [InlineData("2026-03-15T23:59:59.999Z", true)]
    [InlineData("2026-03-16T00:00:00Z", false)]
    [InlineData("2026-03-13T23:59:59.999Z", false)]
    [InlineData("2026-03-15T01:30:00+05:00", true)]
    public void A_day_takes_runs_from_its_start_until_a_day_after_its_end_in_utc(string now, bool open) =>
        Assert.Equal(open, DailyBoards.Open(new DateOnly(2026, 3, 14), DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture)));

    [Theory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task A_board_of_the_first_schema_keeps_its_players_and_runs_and_gains_daily_boards(Db kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        // Taken in UTC to match the boards' window. If midnight passes during the test the board
        // still takes runs, because it stays open one more day.
        var day = DateOnly.FromDateTime(DateTime.UtcNow);
        string annId;
        await using (var server = await TestServer.StartAsync(Host.InProcess, db.Argument))
        {
            var ann = await server.Http.RegisterAsync("Ann");
            annId = ann.Id;
            await server.Http.AcceptedAsync(ann.Token, Replays.Reaching(400));
        }

        // Back to the first schema as a server of that version left it.
        await using (var c = await db.OpenAsync())
        {
            foreach (string sql in new[] { "DROP TABLE board_sizes", "DROP TABLE daily_best", "ALTER TABLE runs DROP COLUMN board", "DELETE FROM schema_version WHERE version >= 2" })
            {
                await Exec(c, sql);
            }
        }

        await using (var server = await TestServer.StartAsync(Host.InProcess, db.Argument))
        {
            var http = server.Http;
            var bob = await http.RegisterAsync("Bob");
            // Rank 1 with 50 points, though Ann has 400, shows that the run is ranked among the
            // day's runs only.
            Assert.Equal(1, (await http.AcceptedAsync(bob.Token, Replays.Reaching(50, daily: day))).Rank);
            var all = await http.JsonAsync("/api/v1/leaderboard");
            // Single also fails if Bob's daily run has leaked onto the all-time board.
            Assert.Equal(annId, all.GetProperty("entries").EnumerateArray().Single().GetProperty("playerId").GetString());
            Assert.Equal(1, all.GetProperty("total").GetInt32());
            var daily = await http.JsonAsync("/api/v1/leaderboard?board=daily-" + day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal("Bob", daily.GetProperty("entries").EnumerateArray().Single().GetProperty("player").GetString());
            Assert.Equal(1, daily.GetProperty("total").GetInt32());
        }

        await using (var c = await db.OpenAsync())
        {
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT MAX(version) FROM schema_version";
            Assert.Equal(3L, Convert.ToInt64(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture));
        }

        await db.AssertBestsAgreeAsync();
    }

    private static async Task Exec(DbConnection c, string sql)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }
}
