/*
 * Plays and posts runs through OnlineBoard, then checks what the server, a later client and the
 * disk hold. xunit makes a new instance for each test, so each has its own folder; opening another
 * OnlineBoard on the same folder stands for the next launch, which finds the token, queue and
 * fetched boards left there. Game sessions and replays run inside OnThread, which keeps each on
 * one thread and hands back its result or failure. Most tests use TestServer, but the one that
 * needs the server to go and return uses FreePort and Start to keep one address.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Server.Tests.Support;
using DesertRun.Session;
using Microsoft.AspNetCore.Builder;

namespace DesertRun.Server.Tests;

/// <summary>The game's client of the board against the real server, in process on SQLite.</summary>
public sealed class ClientTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("desertrun-client-").FullName;

    /// <summary>
    /// Runs after the test method has ended and its using declarations have closed the clients that
    /// write here.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Cy plays through the simulator and Ann through a session with a board attached, each with a
    /// folder of their own, so the server sees two separate players.
    /// </summary>
    [Fact]
    public async Task Played_runs_reach_the_board_with_their_ranks_and_can_be_watched()
    {
        await using var db = await TestDatabase.CreateAsync(Db.Sqlite);
        await using var server = await TestServer.StartAsync(Host.InProcess, db.Argument, verifier: new SessionReplayVerifier());
        var address = server.Http.BaseAddress!;

        // A second player first, through a script as simulate runs one.
        string script = Path.Combine(folder, "cy.json");
        // With two dollar signs, single braces are the JSON's own and only the doubled ones around
        // address are filled in.
        File.WriteAllText(script, $$"""
            { "seed": 3, "frames": 900, "autoplay": true, "prefs": { "firstgame": 1 }, "ads": { "fill": false },
              "services": { "signIn": "success", "server": "{{address}}", "name": "Cy" },
              "events": [ { "frame": 2, "do": "click", "control": "OnClickPlay" } ] }
            """);
        var cyFolder = Directory.CreateDirectory(Path.Combine(folder, "cy")).FullName;
        OnThread(() => Simulator.Run(new SimulationOptions { Script = SimulationScript.Load(script), PrefsPath = Path.Combine(cyFolder, "prefs.json") }, Stream.Null));
        // The token is kept beside the preferences file, so PrefsPath also decides where a
        // simulated player's registration lives.
        Assert.True(File.Exists(Path.Combine(cyFolder, "server-token.json")));

        var annFolder = Directory.CreateDirectory(Path.Combine(folder, "ann")).FullName;
        Replay? ann = null;
        // The block closes this client before the next opens, so what the next one knows of Ann
        // must come from her folder or the server.
        using (var board = new OnlineBoard(address, annFolder))
        {
            ann = Played(board, "Ann", seed: 6, frames: 1500);
        }

        Assert.Equal(1, Stat(Path.Combine(annFolder, "server-token.json")));
        using var again = new OnlineBoard(address, annFolder);
        Assert.True(again.Registered);
        // Nothing is left waiting, so the run was delivered before the first client closed.
        Assert.Equal(0, again.Queued);
        var view = await again.FetchBoardAsync();
        Assert.NotNull(view);
        Assert.False(view.Offline);
        Assert.Equal(2, view.Total);
        // Sorted by name because the scores come from the bot's play, and the test does not fix
        // which of the two is higher.
        Assert.Equal(["Ann", "Cy"], view.Top.OrderBy(e => e.Player).Select(e => e.Player));
        var mine = view.Mine!;
        Assert.Equal(("Ann", ann.Score), (mine.Player, (int)mine.Score));
        // A rank is one more than the number of higher scores: with Cy at 120 and Ann at 80 it
        // would be 1 + 1 = 2.
        Assert.Equal(view.Top.Count(e => e.Score > ann.Score) + 1, mine.Rank);

        // Anyone's run can be had and plays to the score it claims.
        var cy = view.Top.Single(e => e.Player == "Cy");
        var bytes = await again.DownloadReplayAsync(cy.RunId);
        // The downloaded bytes are parsed and played again here, so the score is worked out afresh
        // and not taken from the file's claim.
        var result = OnThread(() => new ReplayPlayer(ReplayFile.Parse(bytes!, "board")).Verify());
        Assert.True(result.Match, result.Reason);
        Assert.Equal(cy.Score, result.Score);

        // Names are the server's to refuse.
        using var other = new OnlineBoard(address, Directory.CreateDirectory(Path.Combine(folder, "other")).FullName);
        // Differs from "Ann" only in case, which the server counts as the same name.
        Assert.Equal(RegisterOutcome.NameTaken, await other.RegisterAsync("ann"));
        Assert.Equal(RegisterOutcome.BadName, await other.RegisterAsync(" Ann\u202e"));
        Assert.False(other.Registered);
    }

    [Fact]
    public async Task A_run_signed_in_through_the_window_s_dialogs_posts_and_replays_the_same_offline()
    {
        await using var db = await TestDatabase.CreateAsync(Db.Sqlite);
        await using var server = await TestServer.StartAsync(Host.InProcess, db.Argument, verifier: new SessionReplayVerifier());
        using var board = new OnlineBoard(server.Http.BaseAddress!, folder);
        // The whole session stays in this one call. Registration is waited for with GetResult
        // because an await could resume on another thread, and the session belongs to this one.
        var replay = OnThread(() =>
        {
            var session = GameSession.Start(new DesertRun.Session.SessionOptions
            {
                Seed = 9,
                Prefs = [("firstgame", 1)],
                Game = new Content.GameOptions { UseLocalClients = true, AdFillRate = 0, ServicesFile = Path.Combine(folder, "services.json"), PlayerName = "flo" },
                Record = true,
                Online = board,
            });
            var local = session.LocalServices!;
            Assert.True(session.RunUntil(() => local.SignInDialog.IsShown, 120));

            // As the window does: the name typed over the dialog, then the dialog's own answer pressed.
            Assert.Equal(RegisterOutcome.Registered, board.RegisterAsync("Flo").GetAwaiter().GetResult());
            Assert.True(session.Scene.Click("OnClickLocalSignIn"));
            session.Scene.Click(nameof(UIController.OnClickPlay));
            session.Autoplay = true;
            for (int i = 0; i < 1500; i++)
            {
                session.RunFrame();
            }

            // Quit comes before LastReplay is read, because a run still going after the 1,500
            // frames is closed by it.
            session.Quit();
            return session.LastReplay!;
        });

        Assert.True(replay.Clients.IsLocal);
        // Only the replay is passed in, not the board, so a match shows that the run does not
        // depend on the server's answers.
        var offline = OnThread(() => new ReplayPlayer(replay).Verify());
        Assert.True(offline.Match, offline.Reason);
        using var reader = new OnlineBoard(server.Http.BaseAddress!, folder);
        var view = await reader.FetchBoardAsync();
        // The board shows "Flo", the name registered, and not the "flo" given to the local client.
        Assert.Equal(("Flo", (long)replay.Score, 1), (view!.Mine!.Player, view.Mine.Score, view.Mine.Rank));
    }

    [Fact]
    public async Task A_run_set_while_the_server_is_down_waits_on_disk_and_goes_at_the_next_launch()
    {
        await using var db = await TestDatabase.CreateAsync(Db.Sqlite);
        // The port is chosen once, because the server has to come back at the address the clients
        // were given.
        int port = FreePort();
        var address = new Uri($"http://127.0.0.1:{port}/");
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        // Leaving this block stops the server, with the player's registration already saved in the
        // folder.
        await using (var up = await Start(db.Argument, port))
        {
            using var first = new OnlineBoard(address, folder);
            Assert.Equal(RegisterOutcome.Registered, await first.RegisterAsync("Dee"));
        }

        using (var down = new OnlineBoard(address, folder))
        {
            down.Offer(Replays.Reaching(40), 40);
            // Lower than the 40 already waiting on the same board, so it adds nothing to the
            // queue.
            down.Offer(Replays.Reaching(30), 30);

            // A daily run waits beside the all-time one, weighed only against its own day's.
            down.Offer(Replays.Reaching(25, daily: today), 25, today);
            down.Offer(Replays.Reaching(20, daily: today), 20, today);
            down.Drain(OnlineBoard.QuitGrace);
            // Four runs were offered and two wait: 40 for the all-time board and 25 for today's.
            Assert.Equal(2, down.Queued);
        }

        await using (var back = await Start(db.Argument, port))
        {
            using var later = new OnlineBoard(address, folder);
            // Read back from the folder: this client was offered nothing itself.
            Assert.Equal(2, later.Queued);
            later.Kick();
            Assert.True(later.Drain(TimeSpan.FromSeconds(10)));
            // Both runs have gone, but Posted tells the all-time score of 40, not the daily 25.
            Assert.Equal((0, 40L), (later.Queued, later.Posted));
            using var reader = new OnlineBoard(address, folder);
            var view = await reader.FetchBoardAsync();
            Assert.Equal(40, view!.Mine!.Score);
            var daily = await reader.FetchDailyBoardAsync(today);
            Assert.Equal((1, 1, 25L, 1), (view.Total, daily!.Total, daily.Mine!.Score, daily.Mine.Rank));
        }

        // Down again: the last board fetched, said to be offline.
        using var cached = new OnlineBoard(address, folder);
        // The server has stopped again, so this is the copy that the reader above left in the same
        // folder.
        var last = await cached.FetchBoardAsync();
        Assert.True(last!.Offline);
        Assert.Equal(("Dee", 40L, 1), (last.Top[0].Player, last.Top[0].Score, last.Mine!.Rank));
        var lastDaily = await cached.FetchDailyBoardAsync(today);
        Assert.Equal((true, 25L, 1), (lastDaily!.Offline, lastDaily.Top[0].Score, lastDaily.Mine!.Rank));
        // Yesterday's board was never fetched, so there is no copy to fall back on and the result
        // is null, not an empty board.
        Assert.Null(await cached.FetchDailyBoardAsync(today.AddDays(-1)));
    }

    /// <summary>
    /// The held verifier keeps the server from answering, so the post is under way but cannot
    /// finish until Release.
    /// </summary>
    [Fact]
    public async Task Quitting_gives_a_post_in_flight_two_seconds_then_keeps_it_queued()
    {
        await using var db = await TestDatabase.CreateAsync(Db.Sqlite);
        using var held = new HeldVerifier();
        await using var server = await TestServer.StartAsync(Host.InProcess, db.Argument, verifier: held);
        using var board = new OnlineBoard(server.Http.BaseAddress!, folder);
        Assert.Equal(RegisterOutcome.Registered, await board.RegisterAsync("Eve"));
        board.Offer(Replays.Reaching(25), 25);
        var clock = Stopwatch.StartNew();
        Assert.False(board.Drain(OnlineBoard.QuitGrace));
        // The lower bound shows that Drain used its grace and did not give up at once; the upper
        // one leaves room for a slow machine.
        Assert.InRange(clock.Elapsed.TotalSeconds, 1.9, 4);
        Assert.Equal(1, board.Queued);
        held.Release();
        using var next = new OnlineBoard(server.Http.BaseAddress!, folder);
        // The unanswered run is on disk as well as in memory, so a new client on the folder finds
        // it.
        Assert.Equal(1, next.Queued);
    }

    [Fact]
    public async Task A_daily_run_s_results_show_its_rank_on_the_day_s_board_once_the_server_answers()
    {
        await using var db = await TestDatabase.CreateAsync(Db.Sqlite);
        await using var server = await TestServer.StartAsync(Host.InProcess, db.Argument, verifier: new SessionReplayVerifier());
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        using var board = new OnlineBoard(server.Http.BaseAddress!, folder);
        Assert.Equal(RegisterOutcome.Registered, await board.RegisterAsync("Gus"));
        // Hands back the result text twice, before and after the server's answer, so that the two
        // can be compared outside the game's thread.
        var (replay, own, online) = OnThread(() =>
        {
            var session = GameSession.Start(new DesertRun.Session.SessionOptions
            {
                Seed = 4,
                Prefs = [("firstgame", 1)],
                Ads = new AdsSettings(Fill: false),
                Script = [new ScriptEvent { Frame = 2, Do = ScriptAction.Click, Control = "OnClickDaily" }, new ScriptEvent { Frame = 4, Do = ScriptAction.Key, Key = "Space" }],
                Today = today,
                Online = board,
            });
            var rank = new OnlineDailyRank(session, board, k => LanguageController.Instance.GetLanguageString(k));
            // Waits for both conditions, as the text is read next and needs the recorded run as
            // well as the results screen.
            Assert.True(session.RunUntil(() => session.LastReplay != null && session.World.Game.GameStatus == GameController.Stats, 6000));
            string own = session.World.UI.dailyResultText.Value;
            // The answer comes over the network while the game runs on, so frames and Apply
            // alternate until the line is there. 3,000 rounds of 5 ms allow it at least 15
            // seconds.
            for (int i = 0; i < 3000 && rank.Line == null; i++)
            {
                Thread.Sleep(5);
                session.RunFrame();
                rank.Apply();
            }

            // One more frame and Apply before reading, so the text is checked after the game has
            // run past the answer.
            session.RunFrame();
            rank.Apply();
            string online = session.World.UI.dailyResultText.Value;
            session.Quit();
            return (session.LastReplay!, own, online);
        });

        Assert.NotNull(replay.Daily);
        // Gus is the only player on a fresh database, hence 1 of 1.
        Assert.Equal($"Daily run {DailyCourse.Name(today)}: the day's best {replay.Score}, your rank 1 of 1 online", online);
        Assert.NotEqual(own, online);

        // The line was the window's alone: the run replays the same without the server.
        var offline = OnThread(() => new ReplayPlayer(replay).Verify());
        Assert.True(offline.Match, offline.Reason);

        // Online, the day's ghost is the board's top run, under its player's name.
        var found = new TaskCompletionSource<GhostTrack>();
        // Find reports through a callback, which the completion source turns into a task; the
        // minute's limit keeps a missing ghost from hanging the test.
        using var next = new OnlineBoard(server.Http.BaseAddress!, folder);
        new OnlineGhosts(next, null).Find(today, found.SetResult);
        var ghost = await found.Task.WaitAsync(TimeSpan.FromSeconds(60));
        // The expected track is made here from the recorded replay, so the downloaded ghost must
        // match it in distance and height, not only in name and score.
        var played = OnThread(() => GhostTracks.Of(replay));
        Assert.Equal(("Gus", replay.Score), (ghost.Name, ghost.Score));
        Assert.Equal(played.Distance, ghost.Distance);
        Assert.Equal(played.Height, ghost.Height);
    }

    [Fact]
    public void A_corrupt_queue_or_registration_is_kept_aside_with_one_warning_each()
    {
        // Both files are JSON cut off in the middle. The token has a recognisable text so that the
        // warnings can be searched for it.
        File.WriteAllText(Path.Combine(folder, "server-token.json"), "{\"token\": \"s3cret-but-broken");
        File.WriteAllText(Path.Combine(folder, "server-queue.json"), "[1, 2");
        var warnings = new StringWriter();
        // The log writer is static and outlives the test, so the finally block resets it even when
        // a check fails.
        Log.Writer = warnings;
        try
        {
            using var board = new OnlineBoard(new Uri("http://127.0.0.1:9/"), folder);
            Assert.False(board.Registered);
            Assert.Equal(0, board.Queued);
        }
        finally
        {
            Log.Writer = null;
        }

        var lines = warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line for each damaged file; blank ones were dropped by the split.
        Assert.Equal(2, lines.Length);
        // A warning may name the file but must not quote the token in it.
        Assert.DoesNotContain("s3cret", warnings.ToString(), StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(folder, "server-token.json.corrupt-*"));
        Assert.Single(Directory.GetFiles(folder, "server-queue.json.corrupt-*"));
    }

    /// <summary>A run the bot plays in a session with the board beside its scripted client, closed after the frames.</summary>
    private static Replay Played(OnlineBoard board, string name, ulong seed, int frames) => OnThread(() =>
    {
        var session = GameSession.Start(new DesertRun.Session.SessionOptions
        {
            Seed = seed,
            Prefs = [("firstgame", 1)],
            Ads = new AdsSettings(Fill: false),
            Script = [new ScriptEvent { Frame = 2, Do = ScriptAction.Click, Control = "OnClickPlay" }],
            Autoplay = true,
            Online = board,
            OnlineName = name,
        });
        for (int i = 0; i < frames; i++)
        {
            session.RunFrame();
        }

        // Closes the run if it is still going, so LastReplay is read only after this.
        session.Quit();
        return session.LastReplay ?? throw new InvalidOperationException("the run was not recorded");
    });

    // A game belongs to the thread that launched it.
    private static T OnThread<T>(Func<T> work)
    {
        T result = default!;
        Exception? failed = null;
        var thread = new Thread(() =>
        {
            // An exception that leaves a plain thread ends the whole process, so it is caught here
            // and raised again on the caller's thread.
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                failed = e;
            }
        });
        thread.Start();
        // Join waits for the work and makes its writes to result and failed visible here, so
        // neither needs a lock.
        thread.Join();
        // Wrapped and not rethrown as it is, so the first exception keeps its stack trace as the
        // inner one.
        return failed != null ? throw new InvalidOperationException("the game failed", failed) : result;
    }

    /// <summary>
    /// The return value only makes the lambda fit the generic overload; without it the call would
    /// choose this method again and never end.
    /// </summary>
    private static void OnThread(Action work) => OnThread(() =>
    {
        work();
        return 0;
    });

    /// <summary>
    /// Gives 1 when the file is readable and writable by its owner alone, with no other bit set.
    /// Windows has no such mode bits, so there it is 1 without looking.
    /// </summary>
    private static int Stat(string path) =>
        OperatingSystem.IsWindows() || File.GetUnixFileMode(path) == (UnixFileMode.UserRead | UnixFileMode.UserWrite) ? 1 : 0;

    /// <summary>
    /// Port 0 lets the system pick a free one. The listener is stopped again so that the server can
    /// bind the same number.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Returns once the server is listening. The caller owns the app, and disposing it is what
    /// takes the server down.
    /// </summary>
    private static async Task<WebApplication> Start(string database, int port)
    {
        var app = ServerApp.Build(new ServerOptions { Database = database, Urls = $"http://127.0.0.1:{port}", VerifyWorkers = 1 }, new FakeReplayVerifier(TimeSpan.Zero));
        await app.StartAsync();
        return app;
    }
}
