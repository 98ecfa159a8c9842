/*
 * Drives the server over HTTP and then reads its database directly, so an answer is checked
 * together with what it left stored. The abstract class holds the tests, and its two sealed
 * subclasses only choose the host, so each test runs once per host and per database kind. Every
 * test opens its own database and starts its own server on it; within a test the requests run one
 * after another on that shared state, and the expected ranks, conflicts and counts depend on their
 * order. Requests and replay bodies come mostly from helpers, while Unsized supplies the uploads
 * without a stated length.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using DesertRun.Server.Tests.Support;

namespace DesertRun.Server.Tests;

/// <summary>The whole API in process, on Kestrel on a loopback port.</summary>
public sealed class InProcessApiTests() : ApiTests(Host.InProcess);

/// <summary>The whole API against the built executable, started with --urls and --db as a deployment starts it.</summary>
public sealed class ProcessApiTests() : ApiTests(Host.Process);

/// <summary>Every endpoint, its answers and its refusals, on SQLite and on PostgreSQL.</summary>
public abstract class ApiTests(Host host)
{
    /// <summary>
    /// The names are posted in order to one database, so a case can depend on an earlier one: "ann"
    /// and "ANN" conflict only because "Ann" was created before them.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task Names_are_checked_and_unique_ignoring_case(Db kind)
    {
        // Declared before the server so that it is disposed after it: await using unwinds in
        // reverse, and the server stops while its database is still there.
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var server = await TestServer.StartAsync(host, db.Argument);
        // U+212A, the Kelvin sign, lower-cases to a plain k, so it meets "Kelvin" only if the
        // comparison goes beyond ASCII. Twenty emoji are 40 UTF-16 units yet are accepted, and 21
        // are refused, so the limit of 20 counts whole characters and not string length. The
        // refused names after that have a space at an edge or a control, separator, direction,
        // zero-width or private-use character.
        var cases = new (string Name, HttpStatusCode Status)[]
        {
            ("Ann", HttpStatusCode.Created),
            ("ann", HttpStatusCode.Conflict),
            ("ANN", HttpStatusCode.Conflict),
            ("Kelvin", HttpStatusCode.Created),
            ("\u212Aelvin", HttpStatusCode.Conflict),
            (new string('x', 20), HttpStatusCode.Created),
            (new string('y', 21), HttpStatusCode.BadRequest),
            (string.Concat(Enumerable.Repeat("🦖", 20)), HttpStatusCode.Created),
            (string.Concat(Enumerable.Repeat("🦕", 21)), HttpStatusCode.BadRequest),
            ("Zoë Ödön 3", HttpStatusCode.Created),
            ("", HttpStatusCode.BadRequest),
            (" lead", HttpStatusCode.BadRequest),
            ("trail ", HttpStatusCode.BadRequest),
            ("tab\there", HttpStatusCode.BadRequest),
            ("nul\0", HttpStatusCode.BadRequest),
            ("bell\u0007", HttpStatusCode.BadRequest),
            ("line\u2028break", HttpStatusCode.BadRequest),
            ("\u202Enoob", HttpStatusCode.BadRequest),
            ("iso\u2066late", HttpStatusCode.BadRequest),
            ("mark\u200F", HttpStatusCode.BadRequest),
            ("A\u200Bnn", HttpStatusCode.BadRequest),
            ("private\uE000", HttpStatusCode.BadRequest),
        };
        foreach (var (name, status) in cases)
        {
            using var r = await server.Http.PostAsJsonAsync("/api/v1/players", new { name });
            if (status == HttpStatusCode.Created)
            {
                // Assert.True with a built message, since a bare status mismatch would not tell
                // which of the many names failed or what the server answered.
                Assert.True(r.StatusCode == status, $"'{name}': {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
            }
            else
            {
                await r.AssertProblemAsync(status);
            }
        }

        // No case has registered "Bob", so none of these can be refused as a taken name. The
        // doubled backslash sends the escape itself, which is plain ASCII on the wire but decodes
        // to half a surrogate pair. The last body is well-formed JSON with a good name, so only
        // its size, over 5,000 bytes, can refuse it, with 413 and not 400.
        var bodies = new (string Body, HttpStatusCode Status)[]
        {
            ("not json", HttpStatusCode.BadRequest),
            ("{\"name\": 5}", HttpStatusCode.BadRequest),
            ("[\"Bob\"]", HttpStatusCode.BadRequest),
            ("{\"name\": \"\\ud800\"}", HttpStatusCode.BadRequest),
            ("{\"name\": \"Bob\", \"pad\": \"" + new string('x', 5000) + "\"}", HttpStatusCode.RequestEntityTooLarge),
        };
        foreach (var (body, status) in bodies)
        {
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            using var r = await server.Http.PostAsync("/api/v1/players", content);
            await r.AssertProblemAsync(status);
        }

        // Five cases expect Created, so five rows must exist; a refused request that had stored
        // its player all the same would show here.
        Assert.Equal(cases.Count(c => c.Status == HttpStatusCode.Created), await db.CountAsync("players"));
    }

    /// <summary>
    /// The bad headers go first and the runs table is checked to be empty before a good token is
    /// used, so a run stored by a refused request cannot hide behind the accepted one.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task Tokens_are_needed_and_kept_only_as_hashes(Db kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var server = await TestServer.StartAsync(host, db.Argument);
        var ann = await server.Http.RegisterAsync("Ann");
        var bob = await server.Http.RegisterAsync("Bob");
        // 32 bytes are 256 bits, which at 6 bits a character take 43 Base64 characters once the
        // padding is dropped.
        Assert.Equal(43, ann.Token.Length);
        Assert.NotEqual(ann.Token, bob.Token);

        // In turn: no header, a scheme without a token, the right token under the wrong scheme,
        // one character changed, one added, and an overlong value. The changed character is sure
        // to differ from the real one: a final A becomes B, and any other becomes A.
        var headers = new[]
        {
            null,
            "Bearer ",
            "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes("Ann:" + ann.Token)),
            "Bearer " + ann.Token[..^1] + (ann.Token[^1] == 'A' ? 'B' : 'A'),
            "Bearer " + ann.Token + "x",
            "Bearer " + new string('a', 4000),
        };
        foreach (string? header in headers)
        {
            // The body is a good replay, the same as the one accepted further down, so only the
            // header can be the cause of the refusal. A request message cannot be sent twice, so
            // each header gets a new one.
            using var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/runs") { Content = new ByteArrayContent(Replays.Reaching(10)) };
            if (header != null)
            {
                // Added without validation because the header parser may reject malformed values,
                // and these have to reach the server just as written.
                request.Headers.TryAddWithoutValidation("Authorization", header);
            }

            using var r = await server.Http.SendAsync(request);
            await r.AssertProblemAsync(HttpStatusCode.Unauthorized);
            // A 401 answer has to name the scheme to use; Single also fails if the header is
            // missing or given twice.
            Assert.Equal("Bearer", r.Headers.WwwAuthenticate.Single().Scheme);
        }

        Assert.Equal(0, await db.CountAsync("runs"));
        var accepted = await server.Http.AcceptedAsync(ann.Token, Replays.Reaching(10));
        Assert.Equal(10, accepted.Score);

        // A dump of the database in one string, searched below for the tokens. For SQLite it is
        // handled as one Latin-1 character per byte, so bytes can be looked for as text.
        string everything = await db.EverythingAsync();
        foreach (var who in new[] { ann, bob })
        {
            // Undoes the URL-safe alphabet and puts back the one padding character: 43 + 1 = 44, a
            // multiple of 4 as FromBase64String requires. The token is then looked for in three
            // forms: its text, its raw bytes and their hex.
            byte[] raw = Convert.FromBase64String(who.Token.Replace('-', '+').Replace('_', '/') + "=");
            Assert.DoesNotContain(who.Token, everything, StringComparison.Ordinal);
            Assert.DoesNotContain(Encoding.Latin1.GetString(raw), everything, StringComparison.Ordinal);
            Assert.DoesNotContain(Convert.ToHexStringLower(raw), everything, StringComparison.Ordinal);
            // The stored hash is SHA-256 over the token's text, not over the 32 bytes it decodes
            // to. The PostgreSQL dump already holds it as hex; the SQLite dump is turned into hex
            // first, so that a hash stored as raw bytes is found by the same search. Without this
            // check the three above would also pass on an empty dump.
            Assert.Contains(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(who.Token))), kind == Db.Postgres
                ? everything
                : Convert.ToHexStringLower(Encoding.Latin1.GetBytes(everything)), StringComparison.Ordinal);
        }

        // Of the two hosts only the separate process has a log to read here.
        if (server is ProcessServer process)
        {
            // Shows that the log was captured at all; the two checks after it would pass on an
            // empty one.
            Assert.Contains("Now listening on", process.Log, StringComparison.Ordinal);
            Assert.DoesNotContain(ann.Token, process.Log, StringComparison.Ordinal);
            Assert.DoesNotContain(bob.Token, process.Log, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Two good runs go in first, then ten bodies that must be refused, and at the end the table
    /// must still hold just those two.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task Only_a_replay_that_verifies_is_stored(Db kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var server = await TestServer.StartAsync(host, db.Argument);
        var ann = await server.Http.RegisterAsync("Ann");
        var first = await server.Http.AcceptedAsync(ann.Token, Replays.Reaching(250));
        Assert.Equal((250, 1), (first.Score, first.Rank));

        // The largest body allowed is taken whole.
        byte[] full = Replays.Reaching(90, seed: 1_000_000);
        // The first build only measures the length without padding; this one adds the difference.
        // At 3,000 bytes, say, the padding would be 1,048,576 - 3,000 = 1,045,576. Score and seed
        // stay the same in both calls so that nothing else changes the length.
        full = Replays.Reaching(90, padding: (1 << 20) - full.Length, seed: 1_000_000);
        // Guards the sum above: a body of another size would be accepted too, and the limit itself
        // would go untested.
        Assert.Equal(1 << 20, full.Length);
        Assert.Equal(90, (await server.Http.AcceptedAsync(ann.Token, full)).Score);

        // Replace returns the text unchanged when it finds no match, so this relies on the helper
        // writing 1000 frames for a score of 250. If that changes, an untouched replay is posted
        // here.
        string tampered = Encoding.UTF8.GetString(Replays.Reaching(250)).Replace("\"frames\":1000", "\"frames\":1200", StringComparison.Ordinal);
        // The status tells the kinds of refusal apart: 422 for a readable replay whose play does
        // not bear out its claim, 400 for a body that is not a valid replay, 413 for one over the
        // limit. The nested case is 200,000 bytes, well under 1 MiB, so it is not refused for
        // size. One byte over the limit is tried with and without a stated length, because without
        // one the server learns the size only as it reads.
        var refused = new (string What, HttpContent Body, HttpStatusCode Status)[]
        {
            ("forged: claims more than it reaches", new ByteArrayContent(Replays.Reaching(250, claimed: 9999)), HttpStatusCode.UnprocessableEntity),
            ("tampered: frames changed, score kept", new StringContent(tampered), HttpStatusCode.UnprocessableEntity),
            ("negative claim", new ByteArrayContent(Replays.Reaching(0, claimed: -5)), HttpStatusCode.BadRequest),
            ("not a replay", new StringContent("{\"format\":\"something-else\",\"score\":1,\"frames\":4}"), HttpStatusCode.BadRequest),
            ("random bytes", new ByteArrayContent(RandomNumberGenerator.GetBytes(4096)), HttpStatusCode.BadRequest),
            ("empty", new ByteArrayContent([]), HttpStatusCode.BadRequest),
            ("deeply nested", new StringContent(new string('[', 100_000) + new string(']', 100_000)), HttpStatusCode.BadRequest),
            ("a byte over 1 MiB", new ByteArrayContent(new byte[(1 << 20) + 1]), HttpStatusCode.RequestEntityTooLarge),
            ("2 MiB chunked, no length", new StreamContent(new Unsized(new byte[2 << 20])), HttpStatusCode.RequestEntityTooLarge),
            ("a byte over 1 MiB chunked", new StreamContent(new Unsized(new byte[(1 << 20) + 1])), HttpStatusCode.RequestEntityTooLarge),
        };
        foreach (var (what, body, status) in refused)
        {
            // Disposing the request also disposes its content, so each body in the list can be
            // sent only once.
            using var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/runs") { Content = body };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ann.Token);
            // Checks the setup, not the server: only bodies with no known length go out chunked.
            // The word "chunked" in a label therefore matters, and a new case must use it to match
            // its body.
            Assert.Equal(what.Contains("chunked", StringComparison.Ordinal), body.Headers.ContentLength == null);
            using var r = await server.Http.SendAsync(request);
            try
            {
                await r.AssertProblemAsync(status);
            }
            catch (Exception e) when (e is Xunit.Sdk.XunitException)
            {
                // Thrown again with the case's label, since the status alone would not tell which
                // of the ten bodies failed.
                throw new Xunit.Sdk.XunitException(what + ": " + e.Message);
            }
        }

        var runs = await db.RunsAsync();
        // The second id is compared with itself, so this line proves that there are exactly two
        // runs and that the first comes first. The hash on the next line identifies the second as
        // the 1 MiB replay.
        Assert.Equal([first.Id, runs[1].Id], runs.Select(r => r.Id));
        Assert.Equal(TestDatabase.Sha(full), runs[1].ReplaySha);
        await db.AssertBestsAgreeAsync();
    }

    /// <summary>
    /// Two limits are set so that each can be hit alone: three runs a minute for a player and six
    /// requests a minute for an address. The forwarded address decides which of them a request
    /// meets.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task Floods_are_refused_per_player_and_per_address(Db kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var server = await TestServer.StartAsync(host, db.Argument, new Limits { RunsPerMinute = 3, RequestsPerMinute = 6 });
        var ann = await server.Http.RegisterAsync("Ann");
        var bob = await server.Http.RegisterAsync("Bob");
        var cid = await server.Http.RegisterAsync("Cid");
        for (int i = 0; i < 3; i++)
        {
            // Scores 10, 11 and 12, so that no two of the bodies are the same.
            await server.Http.AcceptedAsync(ann.Token, Replays.Reaching(10 + i));
        }

        // Ann has used her three; the address has used all six (three sign-ups, three runs).
        using (var r = await server.Http.SubmitAsync(ann.Token, Replays.Reaching(20), forwardedFor: "203.0.113.7"))
        {
            // The forwarded address has made no requests yet, so only Ann's own limit can refuse
            // this.
            await r.AssertProblemAsync(HttpStatusCode.TooManyRequests);
            Assert.NotNull(r.Headers.RetryAfter);
        }

        using (var r = await server.Http.SubmitAsync(bob.Token, Replays.Reaching(20)))
        {
            // Bob has not posted a run, so only the limit of the address, used up by the six
            // requests, can refuse this.
            await r.AssertProblemAsync(HttpStatusCode.TooManyRequests);
            Assert.NotNull(r.Headers.RetryAfter);
        }

        using (var r = await server.Http.PostAsJsonAsync("/api/v1/players", new { name = "Dee" }))
        {
            // Sign-ups draw on the same allowance of the address as runs do.
            await r.AssertProblemAsync(HttpStatusCode.TooManyRequests);
        }

        // Wrong tokens from a flooded address are refused before they are even looked at.
        using (var r = await server.Http.SubmitAsync("not-a-token", Replays.Reaching(20)))
        {
            // 429 and not 401 shows that the limit comes before the token check.
            await r.AssertProblemAsync(HttpStatusCode.TooManyRequests);
        }

        // The same machine's proxy says this one comes from elsewhere: Bob's own allowance is untouched.
        using (var r = await server.Http.SubmitAsync(bob.Token, Replays.Reaching(30), forwardedFor: "203.0.113.8"))
        {
            Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        }

        // Ann's three runs and Bob's last one; the refused posts left nothing behind.
        Assert.Equal(4, await db.CountAsync("runs"));
        // Ann, Bob and Cid; the refused sign-up did not create Dee.
        Assert.Equal(3, await db.CountAsync("players"));
        // Cid's sign-up matters only as one of the six requests that use up the address.
        _ = cid;
    }

    /// <summary>
    /// Ann and Bob tie at 300, Cid has 50, and Dee signs up but never posts, which gives a board of
    /// three with a tie at its top.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task The_board_shows_each_players_best_once_with_their_neighbours_and_replays(Db kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var server = await TestServer.StartAsync(host, db.Argument);
        var http = server.Http;
        var ann = await http.RegisterAsync("Ann");
        var bob = await http.RegisterAsync("Bob");
        var cid = await http.RegisterAsync("Cid");
        var dee = await http.RegisterAsync("Dee");
        await http.AcceptedAsync(ann.Token, Replays.Reaching(100));
        byte[] annBestReplay = Replays.Reaching(300);
        var annBest = await http.AcceptedAsync(ann.Token, annBestReplay);
        var bobBest = await http.AcceptedAsync(bob.Token, Replays.Reaching(300));
        // Equal scores rank by who got there first: Ann's 300 came before Bob's.
        Assert.Equal((1, 2), (annBest.Rank, bobBest.Rank));
        // The rank in the answer is that of the player's best, not of the run just posted: Ann's
        // 200 would stand below Bob's 300, yet she is told 1.
        Assert.Equal(1, (await http.AcceptedAsync(ann.Token, Replays.Reaching(200))).Rank);
        // Equalling his own best moves nothing; the run ids checked below show that Bob's entry
        // keeps his earlier run.
        Assert.Equal(2, (await http.AcceptedAsync(bob.Token, Replays.Reaching(300))).Rank);
        Assert.Equal(3, (await http.AcceptedAsync(cid.Token, Replays.Reaching(50))).Rank);

        var board = await http.JsonAsync("/api/v1/leaderboard");
        Assert.Equal(3, board.GetProperty("total").GetInt32());
        var entries = board.GetProperty("entries").EnumerateArray().ToList();
        // Cid's run id was not kept, so the third entry takes it from the answer itself and checks
        // only the other fields. The first two ids are real checks of which run stands for its
        // player.
        Assert.Equal(
            [(1, ann.Id, "Ann", 300, annBest.Id), (2, bob.Id, "Bob", 300, bobBest.Id), (3, cid.Id, "Cid", 50, entries[2].GetProperty("runId").GetString())],
            entries.Select(e => (e.GetProperty("rank").GetInt32(), e.GetProperty("playerId").GetString(), e.GetProperty("player").GetString(), e.GetProperty("score").GetInt32(), e.GetProperty("runId").GetString())));
        // The range is wide on purpose, so that a slow test or a small clock difference with the
        // database does not fail it.
        Assert.InRange(DateTimeOffset.Parse(entries[0].GetProperty("date").GetString()!, System.Globalization.CultureInfo.InvariantCulture), DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddMinutes(1));

        var page = await http.JsonAsync("/api/v1/leaderboard?limit=2&offset=1");
        Assert.Equal(["Bob", "Cid"], page.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("player").GetString()));
        // Ranks are places on the whole board, so a page that skips one entry starts at 2.
        Assert.Equal([2, 3], page.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("rank").GetInt32()));
        var past = await http.JsonAsync("/api/v1/leaderboard?limit=100&offset=3");
        // An offset at the end of the board is no error: the page is empty and the total still 3.
        Assert.Equal((3, 0), (past.GetProperty("total").GetInt32(), past.GetProperty("entries").GetArrayLength()));
        // Accepted limits run from 1 to 100; 100 itself was used just above. A parameter given
        // twice is refused, not settled by taking one of the values.
        foreach (string query in new[] { "limit=0", "limit=101", "offset=-1", "offset=1000001", "limit=abc", "limit=1&limit=2", "limit=1.5" })
        {
            using var r = await http.GetAsync("/api/v1/leaderboard?" + query);
            await r.AssertProblemAsync(HttpStatusCode.BadRequest);
        }

        var around = await http.JsonAsync($"/api/v1/leaderboard/players/{bob.Id}");
        Assert.Equal((2, "Ann", "Cid"), (around.GetProperty("entry").GetProperty("rank").GetInt32(), around.GetProperty("above").GetProperty("player").GetString(), around.GetProperty("below").GetProperty("player").GetString()));
        var top = await http.JsonAsync($"/api/v1/leaderboard/players/{ann.Id}");
        // GetProperty throws on a missing property, so a player with no neighbour on one side must
        // get an explicit null there.
        Assert.Equal((JsonValueKind.Null, "Bob"), (top.GetProperty("above").ValueKind, top.GetProperty("below").GetProperty("player").GetString()));
        var last = await http.JsonAsync($"/api/v1/leaderboard/players/{cid.Id}");
        Assert.Equal(("Bob", JsonValueKind.Null), (last.GetProperty("above").GetProperty("player").GetString(), last.GetProperty("below").ValueKind));

        using (var r = await http.GetAsync($"/api/v1/runs/{annBest.Id}/replay"))
        {
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            // The replay comes back byte for byte as uploaded, not written anew from parsed data.
            Assert.Equal(annBestReplay, await r.Content.ReadAsByteArrayAsync());
            // With the nosniff header, this makes a browser download a player's upload instead of
            // showing it as a page.
            Assert.Equal("attachment", r.Content.Headers.ContentDisposition?.DispositionType);
            Assert.Equal("nosniff", r.Headers.GetValues("X-Content-Type-Options").Single());
        }

        // Dee exists but has no run, and gets the same 404 as an unknown id. An overlong id and an
        // unknown route must end in the same kind of answer too.
        foreach (string path in new[] { $"/api/v1/leaderboard/players/{dee.Id}", "/api/v1/leaderboard/players/nobody", "/api/v1/leaderboard/players/" + new string('x', 500), "/api/v1/runs/nothing/replay", "/api/v1/nothing" })
        {
            using var r = await http.GetAsync(path);
            await r.AssertProblemAsync(HttpStatusCode.NotFound);
        }

        using (var r = await http.GetAsync("/api/v1/runs"))
        {
            await r.AssertProblemAsync(HttpStatusCode.MethodNotAllowed);
        }

        var health = await http.JsonAsync("/healthz");
        Assert.Equal("ok", health.GetProperty("status").GetString());
        await db.AssertBestsAgreeAsync();
    }

    /// <summary>
    /// Ann's 500 on the all-time board and Cid's 900 on yesterday's are both higher than the scores
    /// of today, so a run counted on the wrong board would change a rank below.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task Daily_runs_count_on_their_days_board_only_within_the_days_window(Db kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var server = await TestServer.StartAsync(host, db.Argument);
        var http = server.Http;
        // Read once, in UTC, and every other date of the test is reckoned from it.
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        var yesterday = today.AddDays(-1);
        var ann = await http.RegisterAsync("Ann");
        var bob = await http.RegisterAsync("Bob");
        var cid = await http.RegisterAsync("Cid");

        await http.AcceptedAsync(ann.Token, Replays.Reaching(500));
        // Bob is first with 200 although Ann has 500, because hers is not a daily run.
        Assert.Equal(1, (await http.AcceptedAsync(bob.Token, Replays.Reaching(200, daily: today))).Rank);
        Assert.Equal(1, (await http.AcceptedAsync(ann.Token, Replays.Reaching(300, daily: today))).Rank);
        Assert.Equal(1, (await http.AcceptedAsync(ann.Token, Replays.Reaching(100, daily: today))).Rank);
        // Cid's 200 ties with Bob's earlier 200 and goes below it: Ann 300, Bob 200, Cid 200.
        Assert.Equal(3, (await http.AcceptedAsync(cid.Token, Replays.Reaching(200, daily: today))).Rank);
        var bobBest = await http.AcceptedAsync(bob.Token, Replays.Reaching(250, daily: today));
        // 250 lifts Bob's own score but stays under Ann's 300, so he is still second.
        Assert.Equal(2, bobBest.Rank);

        // A run of yesterday's course is still taken, and only on yesterday's board.
        await http.AcceptedAsync(cid.Token, Replays.Reaching(900, daily: yesterday));

        static List<(int, string?, int)> Entries(JsonElement board) =>
            [.. board.GetProperty("entries").EnumerateArray().Select(e => (e.GetProperty("rank").GetInt32(), e.GetProperty("player").GetString(), e.GetProperty("score").GetInt32()))];
        // The invariant culture keeps the Gregorian year; the current culture could write the date
        // in another calendar.
        string Day(DateOnly d) => "daily-" + d.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

        var day = await http.JsonAsync($"/api/v1/leaderboard?board={Day(today)}&limit=10&offset=0");
        Assert.Equal(3, day.GetProperty("total").GetInt32());
        Assert.Equal([(1, "Ann", 300), (2, "Bob", 250), (3, "Cid", 200)], Entries(day));
        // Bob's entry must point to his run of 250, not to the 200 he set first.
        Assert.Equal(bobBest.Id, day.GetProperty("entries")[1].GetProperty("runId").GetString());
        Assert.Equal([(2, "Bob", 250)], Entries(await http.JsonAsync($"/api/v1/leaderboard?board={Day(today)}&limit=1&offset=1")));
        Assert.Equal([(1, "Cid", 900)], Entries(await http.JsonAsync($"/api/v1/leaderboard?board={Day(yesterday)}")));
        // A well-formed day without runs is an empty board, not a 404, even when it is long closed
        // to new runs.
        Assert.Equal(0, (await http.JsonAsync($"/api/v1/leaderboard?board={Day(today.AddDays(-30))}")).GetProperty("total").GetInt32());

        // The all-time board knows nothing of the daily runs.
        foreach (string allTime in new[] { "/api/v1/leaderboard", "/api/v1/leaderboard?board=all-time" })
        {
            var board = await http.JsonAsync(allTime);
            // Single throws unless there is exactly one entry, so it also proves that no daily run
            // got in.
            Assert.Equal((1, "Ann", 500), Entries(board).Single());
        }

        foreach (string allTime in new[] { "", "?board=all-time" })
        {
            // Ann is alone on this board, so nobody stands below her, with the board named or left
            // out.
            Assert.Equal(JsonValueKind.Null, (await http.JsonAsync($"/api/v1/leaderboard/players/{ann.Id}{allTime}")).GetProperty("below").ValueKind);
        }

        // A player's place on a day's board, among that day's runs only.
        static (int, string?, string?, string?) Around(JsonElement a) =>
            (a.GetProperty("entry").GetProperty("rank").GetInt32(), a.GetProperty("entry").GetProperty("player").GetString(),
                a.GetProperty("above").ValueKind == JsonValueKind.Null ? null : a.GetProperty("above").GetProperty("player").GetString(),
                a.GetProperty("below").ValueKind == JsonValueKind.Null ? null : a.GetProperty("below").GetProperty("player").GetString());
        Assert.Equal((2, "Bob", "Ann", "Cid"), Around(await http.JsonAsync($"/api/v1/leaderboard/players/{bob.Id}?board={Day(today)}")));
        Assert.Equal((1, "Cid", null, null), Around(await http.JsonAsync($"/api/v1/leaderboard/players/{cid.Id}?board={Day(yesterday)}")));
        // Both players exist and have runs, but not on the board asked for: Ann has none from
        // yesterday and Bob has only daily ones.
        foreach (string missing in new[] { $"{ann.Id}?board={Day(yesterday)}", $"{bob.Id}?board=all-time" })
        {
            using var r = await http.GetAsync("/api/v1/leaderboard/players/" + missing);
            await r.AssertProblemAsync(HttpStatusCode.NotFound);
        }

        await db.AssertBestsAgreeAsync();

        // Older than a day past its end, or still to come: refused, and nothing is stored.
        long runs = await db.CountAsync("runs");
        // Yesterday was accepted above, so two days ago and tomorrow are the nearest dates outside
        // the window on either side.
        foreach (var closed in new[] { today.AddDays(-2), today.AddDays(1), today.AddYears(-3) })
        {
            using var refused = await http.SubmitAsync(ann.Token, Replays.Reaching(999, daily: closed));
            await refused.AssertProblemAsync(HttpStatusCode.UnprocessableContent);
        }

        Assert.Equal(runs, await db.CountAsync("runs"));
        // Dates must exist and be written in full: month 13, 30 February and the unpadded 2026-1-1
        // all fail. The last value smuggles in a second board parameter.
        foreach (string board in new[] { "daily-2026-13-01", "daily-", "daily-2026-1-1", "weekly", "daily-2026-02-30", "all-time&board=all-time" })
        {
            // Ann has an entry on the all-time board, so the second endpoint's 400 can only come
            // from the board's name.
            foreach (string endpoint in new[] { "/api/v1/leaderboard", $"/api/v1/leaderboard/players/{ann.Id}" })
            {
                using var bad = await http.GetAsync(endpoint + "?board=" + board);
                await bad.AssertProblemAsync(HttpStatusCode.BadRequest);
            }
        }
    }

    /// <summary>A body whose length is not known in advance, so it goes out chunked.</summary>
    private sealed class Unsized(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// StreamContent works out a length only from a seekable stream; without one no
        /// Content-Length is sent, and HTTP/1.1 falls back to chunks.
        /// </summary>
        public override bool CanSeek => false;
    }
}
