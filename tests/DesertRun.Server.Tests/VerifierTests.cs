/*
 * Checks over HTTP what the server answers, and what it stores, when a verifier is too slow,
 * throws, or really plays the replay. Each test creates its own database, starts a server on it,
 * registers a player and submits replays, then counts the rows in runs to show that a refused
 * replay left nothing behind. The last test needs a genuine replay, so it records one by running
 * the game on a separate thread.
 */
using System.Net;
using DesertRun.Session;
using DesertRun.Server.Tests.Support;

namespace DesertRun.Server.Tests;

/// <summary>The verifier pool's wait, and a verifier that fails in a way nobody planned for.</summary>
public sealed class VerifierTests
{
    [Theory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task A_verdict_that_does_not_come_in_time_is_a_503_to_retry_and_the_pool_recovers(Db kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        using var slow = new HeldVerifier();
        // One worker and a 300 ms wait make both timeouts certain while the verifier is held: one
        // request expires in the worker's hands, the other in the queue.
        await using var server = await TestServer.StartAsync(Host.InProcess, db.Argument, new Limits { VerifyWait = TimeSpan.FromMilliseconds(300), Workers = 1 }, slow);
        var ann = await server.Http.RegisterAsync("Ann");

        // The one worker is held by the first; the second waits in the queue; both give up in time.
        var waiting = Enumerable.Range(0, 2).Select(i => server.Http.SubmitAsync(ann.Token, Replays.Reaching(10 + i))).ToList();
        foreach (var r in await Task.WhenAll(waiting))
        {
            using (r)
            {
                await r.AssertProblemAsync(HttpStatusCode.ServiceUnavailable);
                Assert.NotNull(r.Headers.RetryAfter);
            }
        }

        // Counted before Release, while neither held replay has a verdict.
        Assert.Equal(0, await db.CountAsync("runs"));
        slow.Release();
        // The held replays were made for 10 and 11, so a score of 12 belongs to the new one. The
        // count of 1 after it shows that the late verdicts had added no runs of their own by then.
        Assert.Equal(12, (await server.Http.AcceptedAsync(ann.Token, Replays.Reaching(12))).Score);
        Assert.Equal(1, await db.CountAsync("runs"));
    }

    [Theory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task An_unexpected_failure_is_a_500_problem_that_tells_nothing(Db kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var server = await TestServer.StartAsync(Host.InProcess, db.Argument, verifier: new Throwing());
        var ann = await server.Http.RegisterAsync("Ann");
        using var r = await server.Http.SubmitAsync(ann.Token, Replays.Reaching(10));
        await r.AssertProblemAsync(HttpStatusCode.InternalServerError);
        // The thrown message contains this word, so finding it in the body would mean the
        // exception text had leaked to the client.
        Assert.DoesNotContain("secret", await r.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(0, await db.CountAsync("runs"));
    }

    [Theory]
    [InlineData(Host.InProcess)]
    [InlineData(Host.Process)]
    public async Task The_game_verifier_stores_only_what_it_played(Host host)
    {
        // The server plays replays in helper processes of its own: here through the verifier alone, and as the executable runs it.
        await using var db = await TestDatabase.CreateAsync(Db.Sqlite);
        using var helpers = new ProcessReplayVerifier();
        // Each host takes its verifier from a different argument: in process from helpers, in the
        // executable from GameVerifier, which leaves out the --fake-verifier flag.
        await using var server = await TestServer.StartAsync(host, db.Argument, new Limits { GameVerifier = true }, helpers);
        var ann = await server.Http.RegisterAsync("Ann");
        var run = Recorded();

        using (var stand = await server.Http.SubmitAsync(ann.Token, Replays.Reaching(10)))
        {
            await stand.AssertProblemAsync(HttpStatusCode.BadRequest);
        }

        // Only the claimed score differs from the recorded run, so the 422 is due to the claim;
        // the same run with its true score is accepted below.
        using (var raised = await server.Http.SubmitAsync(ann.Token, ReplayFile.ToBytes(WithClaim(run, run.Score + 1))))
        {
            await raised.AssertProblemAsync(HttpStatusCode.UnprocessableEntity);
        }

        Assert.Equal(0, await db.CountAsync("runs"));
        Assert.Equal(run.Score, (await server.Http.AcceptedAsync(ann.Token, ReplayFile.ToBytes(run))).Score);
        Assert.Equal(1, await db.CountAsync("runs"));
    }

    /// <summary>A run the game's bot played and the session recorded, closed after 1200 frames.</summary>
    private static Replay Recorded()
    {
        Replay? replay = null;
        var thread = new Thread(() =>
        {
            var session = GameSession.Start(new SessionOptions
            {
                Seed = 6,
                Prefs = [("firstgame", 1)],
                Ads = new AdsSettings(Fill: false),
                Script = [new ScriptEvent { Frame = 2, Do = ScriptAction.Click, Control = "OnClickPlay" }],
                Autoplay = true,
                Record = true,
            });
            for (int i = 0; i < 1200; i++)
            {
                session.RunFrame();
            }

            session.Quit();
            replay = session.LastReplay;
        });

        // A game of its own thread, as the server's verifiers play theirs.
        thread.Start();
        // Join makes the thread's write to replay visible here; without it the null check could
        // run before the recording is done.
        thread.Join();
        return replay ?? throw new InvalidOperationException("the run was not recorded");
    }

    /// <summary>
    /// Copies the replay member by member with another score. A member added to Replay must be
    /// added here too, or the raised replay would differ in more than its claim.
    /// </summary>
    private static Replay WithClaim(Replay r, int score) => new()
    {
        Seed = r.Seed, Score = score, Start = r.Start, End = r.End, Prefs = r.Prefs, Settings = r.Settings,
        Clients = r.Clients, FrameTimes = r.FrameTimes, Inputs = r.Inputs, Answers = r.Answers,
    };


    private sealed class Throwing : IReplayVerifier
    {
        public Verdict Verify(byte[] body) => throw new InvalidOperationException("secret state of the verifier");
    }
}
