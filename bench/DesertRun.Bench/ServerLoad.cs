using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using DesertRun.Engine;
using DesertRun.Session;
using Npgsql;

namespace DesertRun.Bench;

/// <summary>
/// `server`: the leaderboard server as a process of its own on loopback, under hundreds of clients that
/// read the board and others that submit runs, on SQLite and on PostgreSQL in turn. The runs are real
/// ones, recorded once at the start as the game records them, and the server plays each to its score;
/// `--verify-ms` swaps in the stand-in verifier, which spends a fixed CPU time on a run instead, to
/// look at the rest of a submission alone. Bounded: a fixed time per database, then the server is
/// stopped and its data removed.
/// </summary>
internal static partial class ServerLoad
{
    /// <summary>
    /// A null carries meaning here: without VerifyMs the recorded runs are played for real, without
    /// Workers the server picks its own count, and without Postgres that database is skipped. Run
    /// enforces the ranges while parsing, so Load relies on at least one reader and one player,
    /// while Submitters may be 0.
    /// </summary>
    private sealed record Settings(int Readers, int Submitters, double Seconds, int? VerifyMs, int ThinkMs, int Players, int? Workers, string? Postgres);

    private const string Usage = "usage: DesertRun.Bench server [--readers N] [--submitters N] [--seconds N] [--verify-ms N] [--think-ms N] [--players N] [--workers N] [--pg CONNECTION]";

    /// <summary>The recorded runs the submitters send, as the game writes them.</summary>
    private static byte[][] Runs = [];

    /// <summary>
    /// Returns 2 after printing the usage for bad arguments and 0 once the loads are done, whether
    /// or not the goals were met, so a script has to read the last printed line for the verdict.
    /// </summary>
    public static int Run(string[] args)
    {
        // The server's own count of verifiers unless --workers names one: the load is on a server as deployed.
        var s = new Settings(500, 64, 10, null, 100, 2000, null,
            Environment.GetEnvironmentVariable("DESERTRUN_BENCH_PG") ?? Environment.GetEnvironmentVariable("DESERTRUN_TEST_PG"));
        // Options come in name and value pairs after args[0], which is skipped.
        for (int i = 1; i < args.Length; i += 2)
        {
            // A last option with no value gets null, which no arm but the catch-all accepts, so it
            // ends in the usage text.
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            // The order of the arms matters: --pg comes first because its value is free text, and
            // the second arm then rejects any other value that is not a whole number. A number out
            // of range falls through to the last arm: "--readers 0" parses to 0, fails the lower
            // bound of 1, and yields null.
            Settings? next = (args[i], v) switch
            {
                ("--pg", { } n) => s with { Postgres = n },
                (_, { } n) when Whole(n) is not int x => null,
                ("--readers", { } n) when Whole(n) is int x and >= 1 and <= 5000 => s with { Readers = x },
                ("--submitters", { } n) when Whole(n) is int x and <= 5000 => s with { Submitters = x },
                ("--seconds", { } n) when Whole(n) is int x and >= 1 and <= 120 => s with { Seconds = x },
                ("--verify-ms", { } n) when Whole(n) is int x and <= 1000 => s with { VerifyMs = x },
                ("--think-ms", { } n) when Whole(n) is int x and <= 10_000 => s with { ThinkMs = x },
                ("--players", { } n) when Whole(n) is int x and >= 1 and <= 100_000 => s with { Players = x },
                ("--workers", { } n) when Whole(n) is int x and >= 1 and <= 1024 => s with { Workers = x },
                _ => null,
            };
            if (next == null)
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }

            s = next;
        }

        string verifying;
        if (s.VerifyMs is { } ms)
        {
            verifying = $"stand-in verifier {ms} ms of CPU a run";
        }
        else
        {
            Runs = Record();
            verifying = $"{Runs.Length} recorded runs of {string.Join(", ", Runs.Select(r => $"{r.Length / 1024} KiB"))}";
        }

        string workers = (s.Workers ?? DesertRun.Server.ServerOptions.DefaultVerifyWorkers(Environment.ProcessorCount)).ToString(CultureInfo.InvariantCulture) + (s.Workers == null ? " (the server's default)" : "");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"server:   {s.Readers} readers (a board read, then {s.ThinkMs} ms on average before the next), {s.Submitters} submitters back to back, {s.Seconds:0} s each, {s.Players} players, {verifying}, {workers} verifiers of {Environment.ProcessorCount} cores"));
        var results = new List<(string Db, Figures F)>();
        string folder = Directory.CreateTempSubdirectory("desertrun-bench-board-").FullName;
        try
        {
            results.Add(("sqlite", Load("sqlite:" + Path.Combine(folder, "board.db"), s).GetAwaiter().GetResult()));
        }
        finally
        {
            // Load returns or throws only after the server process has exited, so the database
            // file is no longer held open when its folder goes.
            Directory.Delete(folder, recursive: true);
        }

        if (s.Postgres == null)
        {
            Console.WriteLine("postgresql: skipped (give --pg CONNECTION, or set DESERTRUN_BENCH_PG)");
        }
        else
        {
            // Six random bytes give 12 hex digits, so benches sharing a database don't collide.
            // The name goes into the SQL unquoted, where PostgreSQL folds it to lower case, hence
            // the lower-case hex to match the search path below.
            string schema = "bench" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
            using var pg = NpgsqlDataSource.Create(s.Postgres);
            using (var create = pg.CreateCommand($"CREATE SCHEMA {schema}"))
            {
                create.ExecuteNonQuery();
            }

            try
            {
                // The search path sends tables the server creates without a schema name into the
                // bench's own schema, which keeps them apart from the rest of the database.
                var db = new NpgsqlConnectionStringBuilder(s.Postgres) { SearchPath = schema }.ConnectionString;
                results.Add(("postgresql", Load(db, s).GetAwaiter().GetResult()));
            }
            finally
            {
                // CASCADE takes the tables along with the schema; a plain DROP would refuse while
                // any are left.
                using var drop = pg.CreateCommand($"DROP SCHEMA {schema} CASCADE");
                drop.ExecuteNonQuery();
            }
        }

        Console.WriteLine();
        Console.WriteLine("| | reads/s | read p50 | read p99 | runs/s | verifier capacity | verification share of a run | rest of a run | errors |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var (db, f) in results)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {db} | {f.ReadsPerSecond:0} | {f.ReadP50:0.00} ms | {f.ReadP99:0.00} ms | {f.RunsPerSecond:0} | {f.Capacity:0}/s | {f.VerifyShare:P0} | {f.RestMs:0.00} ms | {f.Errors} |"));
        }

        // A load without a single accepted run has a verification share of 0 and so misses the
        // goals. When PostgreSQL is skipped, SQLite alone decides.
        bool met = results.All(r => r.F.ReadP99 < 10 && r.F.VerifyShare > 0.8 && r.F.Errors == 0);
        Console.WriteLine($"goals:    read p99 under 10 ms, verification over 4/5 of a run's cost, no errors: {(met ? "met" : "NOT met")}");
        return 0;
    }

    /// <summary>
    /// Times are in milliseconds and VerifyShare is a fraction from 0 to 1. RestMs is the mean per
    /// accepted run of the work that is neither verification nor queueing.
    /// </summary>
    private sealed record Figures(double ReadsPerSecond, double ReadP50, double ReadP99, double RunsPerSecond, double Capacity, double VerifyShare, double RestMs, int Errors);

    /// <summary>
    /// Runs one server against one database from start to kill. Seeding is over before the clock
    /// starts, and the figures are worked out only after the client tasks have ended, so nothing is
    /// still adding samples.
    /// </summary>
    private static async Task<Figures> Load(string db, Settings s)
    {
        // Used only for the capacity figure. The server gets --workers just when the user gave it,
        // and otherwise this takes the server's own default for the same core count.
        int workers = s.Workers ?? DesertRun.Server.ServerOptions.DefaultVerifyWorkers(Environment.ProcessorCount);
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Port 0 lets the system choose a free port, which is why the address has to be read back
        // from the server's output.
        var arguments = new List<string>
        {
            Path.Combine(AppContext.BaseDirectory, "DesertRun.Server.dll"), "--urls", "http://127.0.0.1:0", "--db", db,
            "--runs-per-minute", "1000", "--requests-per-minute", "1000",
        };
        if (s.Workers is { } w)
        {
            arguments.AddRange(["--workers", w.ToString(CultureInfo.InvariantCulture)]);
        }

        if (s.VerifyMs is { } ms)
        {
            arguments.AddRange(["--fake-verifier", ms.ToString(CultureInfo.InvariantCulture)]);
        }

        foreach (string a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        using var server = Process.Start(info)!;
        // Continuations run elsewhere, so the code awaiting the address does not carry on inside
        // the output callback and hold up the reading of further lines.
        var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Data is null once the stream ends. TrySetResult lets a second matching line pass without
        // an exception.
        server.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null && Listening().Match(e.Data) is { Success: true } m)
            {
                address.TrySetResult(new Uri(m.Groups[1].Value));
            }
        };
        // Errors are read and dropped: a redirected pipe that nobody empties fills up and then
        // blocks the server on its next write.
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            // No cap on connections, so requests don't wait for one another inside the client and
            // add that wait to the measured latency; nor are connections replaced for their age.
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
            // If no address shows up within 60 seconds this throws, and the finally block still
            // stops the server.
            using var http = new HttpClient(handler) { BaseAddress = await address.Task.WaitAsync(TimeSpan.FromSeconds(60)), Timeout = TimeSpan.FromSeconds(30) };
            var tokens = await Seed(http, s);

            var reads = new ConcurrentBag<double>();
            var timings = new ConcurrentBag<Dictionary<string, double>>();
            int errors = 0;
            using var stop = new CancellationTokenSource();
            var running = Stopwatch.StartNew();
            var clients = new List<Task>();
            for (int i = 0; i < s.Readers; i++)
            {
                // The loop variable is shared by the lambdas, so each task needs a copy. Each
                // client also owns its Random, which is not thread-safe when shared, and a fixed
                // seed repeats the same choices on the next bench.
                int seed = i;
                clients.Add(Task.Run(async () =>
                {
                    var random = new Random(seed);
                    // A delay drawn evenly from 0 to twice ThinkMs averages ThinkMs: 100 gives 0
                    // to 200 ms. Waiting before the first read also keeps the readers from
                    // starting in step.
                    await Task.Delay(random.Next(s.ThinkMs * 2 + 1));
                    while (!stop.IsCancellationRequested)
                    {
                        long t = Stopwatch.GetTimestamp();
                        // About one read in ten asks for a page at a random offset within the
                        // seeded players; the others take the top ten.
                        using var r = await http.GetAsync(random.Next(10) == 0 ? $"/api/v1/leaderboard?limit=10&offset={random.Next(s.Players)}" : "/api/v1/leaderboard?limit=10");
                        _ = await r.Content.ReadAsByteArrayAsync();
                        // Taken after the body has been read, so the latency covers the whole
                        // answer.
                        reads.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                        // Readers and submitters share the counter, and only the increment that
                        // returns 1 prints, so a failing server does not flood the console.
                        if (r.StatusCode != HttpStatusCode.OK && Interlocked.Increment(ref errors) == 1)
                        {
                            Console.WriteLine($"first error: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
                        }

                        await Task.Delay(random.Next(s.ThinkMs * 2 + 1));
                    }
                }));
            }

            for (int i = 0; i < s.Submitters; i++)
            {
                // Offset from the readers' seeds, so that a submitter does not replay a reader's
                // random sequence; it also picks the client address.
                int seed = 1_000_000 + i;
                clients.Add(Task.Run(async () =>
                {
                    var random = new Random(seed);
                    while (!stop.IsCancellationRequested)
                    {
                        using var r = await Submit(http, tokens[random.Next(tokens.Count)], random.Next(1, 20_000), Address(seed), s.VerifyMs != null);
                        if (r.StatusCode != HttpStatusCode.Created)
                        {
                            if (Interlocked.Increment(ref errors) == 1)
                            {
                                Console.WriteLine($"first error: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
                            }

                            // A refused run leaves no timing, so runs per second and the means
                            // count accepted ones alone.
                            continue;
                        }

                        timings.Add(ServerTiming(r));
                    }
                }));
            }

            await Task.Delay(TimeSpan.FromSeconds(s.Seconds));
            // The token is only checked between requests and is not passed to them, so those in
            // flight finish and are counted.
            await stop.CancelAsync();
            await Task.WhenAll(clients).WaitAsync(TimeSpan.FromSeconds(30));
            // Read after the last client has ended, because requests finished past the nominal
            // time are in the counts too.
            double seconds = running.Elapsed.TotalSeconds;

            var sorted = reads.ToArray();
            Array.Sort(sorted);
            // Nearest rank: with 150 samples, p99 is ceil(148.5) - 1 = index 148, the 149th
            // smallest. The clamp keeps the index inside the array.
            double Percentile(double q) => sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
            double Sum(string part) => timings.Sum(t => t.GetValueOrDefault(part));
            // Waiting for a free verifier is not work, so queue time comes off the total. With
            // total 120, queue 70 and verify 45 ms, work is 50 ms, the share 0.9 and the rest 5
            // ms.
            double verify = Sum("verify"), work = Sum("total") - Sum("queue");

            // What the verifiers could do at most: the stand-in's fixed cost, or the mean a real run took under this load.
            double each = s.VerifyMs is { } fixedMs ? fixedMs : timings.IsEmpty ? 0 : verify / timings.Count;
            var f = new Figures(
                sorted.Length / seconds, Percentile(0.5), Percentile(0.99), timings.Count / seconds,
                each == 0 ? 0 : workers * 1000.0 / each,
                work == 0 ? 0 : verify / work, timings.IsEmpty ? 0 : (work - verify) / timings.Count, errors);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{(db.StartsWith("sqlite:", StringComparison.Ordinal) ? "sqlite" : "postgresql"),-11} {f.ReadsPerSecond:0} reads/s (p50 {f.ReadP50:0.00} ms, p99 {f.ReadP99:0.00} ms), {f.RunsPerSecond:0} runs/s of {f.Capacity:0}/s the verifiers could do, verification {f.VerifyShare:P1} of a run's work (the rest {f.RestMs:0.00} ms), {errors} errors"));
            if (!timings.IsEmpty)
            {
                string parts = string.Join(", ", new[] { "auth", "rate", "body", "queue", "verify", "handoff", "store" }.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p} {Sum(p) / timings.Count:0.00}")));
                Console.WriteLine($"            a run's mean ms: {parts}");
            }
            return f;
        }
        finally
        {
            // Waiting for the exit matters as much as the kill, since the caller removes the
            // database right after.
            server.Kill();
            await server.WaitForExitAsync();
        }
    }

    /// <summary>Players with a run each, so the board is as long as a busy one.</summary>
    private static async Task<List<string>> Seed(HttpClient http, Settings s)
    {
        var tokens = new ConcurrentBag<string>();
        // Up to 32 players are created at once. Any refused request throws and ends the bench, so
        // the load does not start on a half-filled board.
        await Parallel.ForEachAsync(Enumerable.Range(0, s.Players), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, ct) =>
        {
            using var content = new StringContent(JsonSerializer.Serialize(new { name = "runner " + i.ToString(CultureInfo.InvariantCulture) }), Encoding.UTF8, "application/json");
            using var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/players") { Content = content };
            request.Headers.Add("X-Forwarded-For", Address(i));
            using var r = await http.SendAsync(request, ct);
            r.EnsureSuccessStatusCode();
            using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync(ct));
            string token = doc.RootElement.GetProperty("token").GetString()!;
            tokens.Add(token);
            // Steps of 7 modulo 5000 spread the scores without a repeat among the first 5000
            // players: 1, 8, 15 and so on. With recorded runs the number only selects which one is
            // sent.
            using var run = await Submit(http, token, 1 + (i * 7 % 5000), Address(i), s.VerifyMs != null);
            run.EnsureSuccessStatusCode();
        });
        return [.. tokens];
    }

    private static int Next;

    /// <summary>
    /// One of the recorded runs, or with the stand-in a run it accepts (a quarter of its frames in points)
    /// about the size of a few minutes' replay.
    /// </summary>
    private static async Task<HttpResponseMessage> Submit(HttpClient http, string token, int score, string address, bool standIn)
    {
        HttpContent content;
        if (standIn)
        {
            string replay = JsonSerializer.Serialize(new
            {
                format = "desertrun-replay",
                version = 1,
                seed = Interlocked.Increment(ref Next),
                score,
                frames = score * 4,
                input = new string('.', 30_000),
            });
            content = new StringContent(replay, Encoding.UTF8, "application/json");
        }
        else
        {
            // Here score is just an index: with four runs, score 10 sends Runs[2]. An empty Runs
            // would make the remainder divide by zero, so Record must have finished.
            content = new ByteArrayContent(Runs[score % Runs.Length]);
        }

        // Disposing the request disposes its content too, which is why the send below is awaited
        // rather than returned as a bare task. The response belongs to the caller.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/runs") { Content = content };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        request.Headers.Add("X-Forwarded-For", address);
        return await http.SendAsync(request);
    }

    /// <summary>
    /// Runs the game's bot plays and the session records, as the window records them (frame times jittered
    /// about 60 a second): one to four minutes long, so runs differ in score and in what they cost to play.
    /// </summary>
    private static byte[][] Record()
    {
        var recorded = new byte[4][];
        // ToList is needed beyond its ForEach: the query is lazy, and going through it again for
        // Join would create new, unstarted threads.
        var threads = Enumerable.Range(0, recorded.Length).Select(i => new Thread(() =>
        {
            // Bot seeds 11 to 14 play 3600, 7200, 10800 and 14400 frames. Each thread writes only
            // its own slot, so the array needs no lock.
            var run = Program.BotRun((ulong)(11 + i), (i + 1) * 60 * 60, jitterSeed: i);
            recorded[i] = ReplayFile.ToBytes(run ?? throw new InvalidOperationException("the run was not recorded"));
        })).ToList();

        // A game lives on the thread that plays it.
        threads.ForEach(t => t.Start());
        // The slots may be read only once the threads have ended.
        threads.ForEach(t => t.Join());
        return recorded;
    }

    /// <summary>The server's own account of a submission's parts, in milliseconds.</summary>
    private static Dictionary<string, double> ServerTiming(HttpResponseMessage r)
    {
        // Stays empty when the header is missing, and Load's sums then count its parts as 0.
        var parts = new Dictionary<string, double>();
        if (r.Headers.TryGetValues("Server-Timing", out var values))
        {
            // Several header values are joined first, so "verify;dur=41.5,store;dur=2.1" gives
            // verify 41.5 and store 2.1. For a repeated name the last one wins.
            foreach (Match m in Timing().Matches(string.Join(',', values)))
            {
                parts[m.Groups[1].Value] = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            }
        }

        return parts;
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so a sign, a space or a separator gives null, as does a
    /// number too big for an int. Options without a lower bound in Run rely on this to keep
    /// negatives out.
    /// </summary>
    private static int? Whole(string s) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;

    /// <summary>
    /// The address a client says it has through the loopback proxy header, so each is rated on its own
    /// as players are: a name in the range kept for benchmarks, never sent a packet.
    /// </summary>
    private static string Address(int client) => $"198.18.{(client >> 8) & 255}.{client & 255}";

    /// <summary>
    /// Matches the line the web host logs once it accepts connections; the group is the address
    /// with the port it was given.
    /// </summary>
    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex Listening();

    /// <summary>
    /// An entry without a duration does not match and is left out.
    /// </summary>
    [GeneratedRegex(@"(\w+);dur=([0-9.]+)")]
    private static partial Regex Timing();
}
