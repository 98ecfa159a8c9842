/*
 * Runs eight concurrent clients against a server process while either the server is killed or its
 * database is stopped, then compares what the clients were told with what the database holds. Both
 * tests record outcomes in a concurrent collection and match them to stored runs by the SHA of the
 * replay, which is known even when no reply arrives. The kill test reuses one database over
 * several rounds, with a new server process in each. The outage test keeps one server process
 * throughout and sorts requests by their start time into before, during and after.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using DesertRun.Server.Tests.Support;
using Xunit.Abstractions;

namespace DesertRun.Server.Tests;

/// <summary>The server killed mid-submission, and the database stopped under load.</summary>
public sealed class FaultTests(ITestOutputHelper output)
{
    /// <summary>
    /// Sent is written before the request and replaced by its outcome: Accepted for a 201, Refused
    /// for another status, Lost when no usable reply came back.
    /// </summary>
    private enum Fate
    {
        Sent,
        Accepted,
        Refused,
        Lost,
    }

    /// <summary>Rounds of the kill test: a few here; DESERTRUN_KILL_ROUNDS=N runs more.</summary>
    private static int KillRounds =>
        int.TryParse(Environment.GetEnvironmentVariable("DESERTRUN_KILL_ROUNDS"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 3;

    [Theory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task Killing_the_server_mid_submission_loses_no_accepted_run_and_leaves_none_half_written(Db kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        // The rate limits are set far above what the clients can send, because a single refused
        // run fails the test.
        var limits = new Limits { Workers = 4, VerifyMilliseconds = 2, RunsPerMinute = 1_000_000, RequestsPerMinute = 1_000_000 };
        var sent = new ConcurrentDictionary<string, (Fate Fate, string? RunId, int Score, int Client, int Round)>();
        var random = new Random(15);
        // Registered in the first round only. Later rounds use the same tokens against a new
        // server process, so they also need the players to have survived the kill.
        List<Registered>? players = null;
        for (int round = 0; round < KillRounds; round++)
        {
            var server = await ProcessServer.StartAsync(db.Argument, limits);
            try
            {
                if (players == null)
                {
                    players = [];
                    foreach (string name in new[] { "Ann", "Bob", "Cid", "Dee" })
                    {
                        players.Add(await server.Http.RegisterAsync(name));
                    }
                }

                // Two clients per player, so one player's runs also race each other for the best.
                int r = round;
                // Clients 0 and 4 share Ann, 1 and 5 share Bob, and so on.
                var clients = Enumerable.Range(0, 8).Select(c => Task.Run(() => SubmitUntilKilled(server.Http, players[c % 4].Token, c, r, sent))).ToList();
                await Task.Delay(300 + random.Next(500));
                // The kill has to come before the clients are awaited: they submit in an endless
                // loop and stop only when a request fails.
                await server.KillAsync();
                await Task.WhenAll(clients);
            }
            finally
            {
                await server.DisposeAsync();
            }
        }

        // ToDictionary throws on a repeated key, so this also fails if one replay was stored
        // twice.
        var stored = (await db.RunsAsync()).ToDictionary(s => s.ReplaySha);
        var accepted = sent.Where(s => s.Value.Fate == Fate.Accepted).ToList();
        // Keeps the checks below from passing on next to no data: three rounds need at least 24
        // accepted runs, an average of one per client and round.
        Assert.True(accepted.Count >= KillRounds * 8, $"only {accepted.Count} runs were accepted before the kills");
        foreach (var (sha, what) in accepted)
        {
            Assert.True(stored.TryGetValue(sha, out var run), $"accepted run {what.RunId} is not stored");
            Assert.Equal((what.RunId, what.Score), (run.Id, run.Score));
        }

        foreach (var run in stored.Values)
        {
            Assert.True(sent.TryGetValue(run.ReplaySha, out var what), "a stored run was never sent, or its replay changed");
            // A lost run may rightly be stored, since the server can commit it and die before the
            // reply gets out. A refused one may not.
            Assert.True(what.Fate is Fate.Accepted or Fate.Lost, $"run {run.Id} is stored but its client was told {what.Fate}");
        }

        // Each client had at most one request in flight when the server died.
        foreach (var g in sent.Values.Where(v => v.Fate == Fate.Lost).GroupBy(v => (v.Client, v.Round)))
        {
            // A client returns at its first lost request, so a second one for the same client and
            // round would mean the bookkeeping is wrong.
            Assert.Single(g);
        }

        Assert.All(sent.Values, v => Assert.True(v.Fate is not (Fate.Refused or Fate.Sent), $"{v.Fate}: {v.RunId}"));
        int lost = sent.Values.Count(v => v.Fate == Fate.Lost), lostButStored = stored.Values.Count(s => sent[s.ReplaySha].Fate == Fate.Lost);
        output.WriteLine($"{KillRounds} kills: {accepted.Count} runs accepted and stored, {lost} in flight at a kill, {lostButStored} of those stored");
        await db.AssertBestsAgreeAsync();

        // The board the server shows after the last kill agrees with what was stored.
        await using var after = await ProcessServer.StartAsync(db.Argument, limits);
        var board = await after.Http.JsonAsync("/api/v1/leaderboard?limit=100");
        // Players without a stored run are absent here, so the count is also the number of entries
        // the board should report. For example, stored scores of 120 and 900 for one player must
        // show as a single entry of 900.
        var bests = stored.Values.GroupBy(s => s.PlayerId).ToDictionary(g => g.Key, g => g.Max(s => s.Score));
        Assert.Equal(bests.Count, board.GetProperty("total").GetInt32());
        foreach (var e in board.GetProperty("entries").EnumerateArray())
        {
            Assert.Equal(bests[e.GetProperty("playerId").GetString()!], e.GetProperty("score").GetInt32());
        }
    }

    [PostgresFact]
    public async Task With_the_database_stopped_requests_get_503_and_the_server_recovers_by_itself()
    {
        // A cluster of this test's own, so stopping it disturbs no other test.
        using var cluster = PgCluster.Start();
        await using var db = await TestDatabase.CreateAsync(Db.Postgres, cluster.Connection("postgres"));
        await using var server = await ProcessServer.StartAsync(db.Argument, new Limits { Workers = 4, VerifyMilliseconds = 1 });
        var players = new List<Registered>();
        foreach (string name in new[] { "Ann", "Bob", "Cid", "Dee" })
        {
            players.Add(await server.Http.RegisterAsync(name));
        }

        // Started is read before the request goes out, so a request can be placed relative to the
        // stop and the restart however long its reply takes. Sha stays null for leaderboard reads,
        // and RunId for anything but a 201.
        var outcomes = new ConcurrentQueue<(long Started, HttpStatusCode Status, bool RetryAfter, string? Sha, string? RunId)>();
        using var stop = new CancellationTokenSource();
        var clients = Enumerable.Range(0, 8).Select(c => Task.Run(async () =>
        {
            int i = 0;
            while (!stop.IsCancellationRequested)
            {
                long started = Environment.TickCount64;
                if (i++ % 2 == 0)
                {
                    using var r = await server.Http.GetAsync("/api/v1/leaderboard");
                    outcomes.Enqueue((started, r.StatusCode, r.Headers.RetryAfter != null, null, null));
                }
                else
                {
                    byte[] replay = Replays.Reaching(1 + Random.Shared.Next(1000));
                    using var r = await server.Http.SubmitAsync(players[c % 4].Token, replay);
                    string? id = r.StatusCode == HttpStatusCode.Created ? (await r.Content.ReadFromJsonAsync<IdOnly>())!.Id : null;
                    outcomes.Enqueue((started, r.StatusCode, r.Headers.RetryAfter != null, TestDatabase.Sha(replay), id));
                }

                await Task.Delay(5);
            }
        })).ToList();

        await Task.Delay(700);
        cluster.Stop();
        // Read after Stop returns, and pg_ctl is told to wait, so a request started later than
        // this meets a stopped database.
        long down = Environment.TickCount64;
        await Task.Delay(1500);
        using (var health = await server.Http.GetAsync("/healthz"))
        {
            await health.AssertProblemAsync(HttpStatusCode.ServiceUnavailable);
            Assert.NotNull(health.Headers.RetryAfter);
        }

        // Read before Resume, so a request started earlier than this began before the restart did.
        long back = Environment.TickCount64;
        cluster.Resume();
        // Zero means not yet healthy. The loop polls until the health check answers 200 or 20
        // seconds have passed since the restart began.
        long healthy = 0;
        while (healthy == 0 && Environment.TickCount64 - back < 20_000)
        {
            using var health = await server.Http.GetAsync("/healthz");
            healthy = health.StatusCode == HttpStatusCode.OK ? Environment.TickCount64 : 0;
            await Task.Delay(50);
        }

        Assert.True(healthy != 0, "the server did not see the database come back");
        // Gives the clients time to gather the requests that the check after recovery counts.
        await Task.Delay(1000);
        await stop.CancelAsync();
        await Task.WhenAll(clients);

        var all = outcomes.ToList();
        Assert.All(all, o => Assert.True(o.Status is HttpStatusCode.OK or HttpStatusCode.Created or HttpStatusCode.ServiceUnavailable, $"status {(int)o.Status}"));
        Assert.All(all.Where(o => o.Status == HttpStatusCode.ServiceUnavailable), o => Assert.True(o.RetryAfter, "a 503 without Retry-After"));
        // Leaves out the first 50 ms after the stop. With down at 10000 and back at 11600, it
        // keeps requests started from 10051 to 11599.
        var during = all.Where(o => o.Started > down + 50 && o.Started < back).ToList();
        Assert.True(during.Count > 20, $"only {during.Count} requests while the database was down");
        Assert.All(during, o => Assert.Equal(HttpStatusCode.ServiceUnavailable, o.Status));
        var after = all.Where(o => o.Started > healthy).ToList();
        Assert.True(after.Count > 20, $"only {after.Count} requests after the database came back");
        Assert.All(after, o => Assert.True(o.Status is HttpStatusCode.OK or HttpStatusCode.Created, $"status {(int)o.Status} after recovery"));
        // Without a run accepted before the stop, the outage would not have been tried on a server
        // known to be storing runs.
        Assert.Contains(all, o => o.Status == HttpStatusCode.Created && o.Started < down);

        // Every run the clients were told was stored is there; a run refused with 503 may be there only
        // if the database committed it as it went down.
        db.Reconnect();
        var stored = (await db.RunsAsync()).ToDictionary(s => s.ReplaySha);
        Assert.All(all.Where(o => o.RunId != null), o => Assert.Equal(o.RunId, stored[o.Sha!].Id));
        // The keys are unique because each replay takes a new seed from the shared counter.
        var told = all.Where(o => o.Sha != null).ToDictionary(o => o.Sha!);
        Assert.All(stored.Values, s => Assert.True(told[s.ReplaySha].RunId != null || told[s.ReplaySha].Started < back, "a stored run its client was never told of"));
        // Eight clients with one request in flight each can leave at most eight runs committed
        // without their client hearing of it.
        Assert.True(stored.Values.Count(s => told[s.ReplaySha].RunId == null) <= 8);
        await db.AssertBestsAgreeAsync();

        // One warning now and then while the database is down, not a stack trace per request.
        output.WriteLine($"{all.Count} requests, {during.Count} while the database was down, {after.Count} after it came back; recovered {healthy - back} ms after the restart began");
        int warnings = server.Log.Split('\n').Count(l => l.Contains("the database is not answering", StringComparison.Ordinal));
        Assert.InRange(warnings, 1, 3);
        // Matches a stack frame on a line of its own, such as a newline, three spaces and "at
        // Foo.Bar(".
        Assert.DoesNotMatch(@"\n\s+at [\w.<>`]+\(", server.Log);
    }

    /// <summary>
    /// Submits one replay after another until a request fails or is refused. Sent is recorded
    /// before the request, so a run the server stores just before dying still has an entry to be
    /// matched with.
    /// </summary>
    private static async Task SubmitUntilKilled(HttpClient http, string token, int client, int round, ConcurrentDictionary<string, (Fate, string?, int, int, int)> sent)
    {
        // Gives each client and round its own sequence: round 2, client 5 is seeded with 205.
        var random = new Random((round * 100) + client);
        while (true)
        {
            int score = random.Next(1, 5000);
            byte[] replay = Replays.Reaching(score, padding: random.Next(20_000));
            string sha = TestDatabase.Sha(replay);
            sent[sha] = (Fate.Sent, null, score, client, round);
            try
            {
                using var r = await http.SubmitAsync(token, replay);
                if (r.StatusCode != HttpStatusCode.Created)
                {
                    // The status and body go in the run id's place, so the final assertion prints
                    // why the run was refused.
                    sent[sha] = (Fate.Refused, $"{(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}", score, client, round);
                    return;
                }

                var accepted = await r.Content.ReadFromJsonAsync<IdOnly>();
                sent[sha] = (Fate.Accepted, accepted!.Id, score, client, round);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or System.Text.Json.JsonException)
            {
                // Reached when the connection breaks, the request times out or the reply is not
                // whole JSON. None of these tells whether the run was stored.
                sent[sha] = (Fate.Lost, null, score, client, round);
                return;
            }
        }
    }

    private sealed record IdOnly(string Id);
}
