/*
 * Builds the web application and answers the leaderboard's requests. Build wires the store, the
 * verifier pool, the middleware and the routes; each route calls a method of Api, which checks the
 * request, asks the store or the pool, and returns a result or a problem document. A submitted run
 * passes through token, rate limit, body, verification and daily window before it is stored, and
 * the first check to fail decides the answer. Exceptions the handlers do not catch end in Failure,
 * which maps them to a status and lets Outage thin out the log lines of a stopped database. The
 * handlers share one Api instance, which keeps no state of its own between requests.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.HttpOverrides;

namespace DesertRun.Server;

/// <summary>The leaderboard's HTTP API over a board store and a pool of replay verifiers.</summary>
public static partial class ServerApp
{
    /// <summary>
    /// The exception is passed whole, so this entry carries its stack trace; the client sees none
    /// of it.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "request {Path} failed")]
    private static partial void Failed(ILogger logger, Exception error, string? path);

    /// <summary>
    /// Takes the kind and message as text rather than the exception, so a stopped database logs one
    /// line without a trace.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "the database is not answering ({Kind}: {Message}); {Since} more failures since the last report")]
    private static partial void DatabaseDown(ILogger logger, string kind, string message, int since);

    [LoggerMessage(Level = LogLevel.Warning, Message = "runs are verified by a stand-in that proves nothing: for tests and load tests only")]
    private static partial void FakeVerifier(ILogger logger);

    /// <summary>
    /// Throws when the store cannot be opened, which Main turns into an exit code. The caller keeps
    /// ownership of the verifier and has to keep it alive until the application has stopped.
    /// </summary>
    public static WebApplication Build(ServerOptions options, IReplayVerifier verifier)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // The handlers refuse a body over the limit themselves. Kestrel reads and drops the rest of one
            // up to four times that, so a client that sent it all still gets the 413 instead of a reset
            // connection; past that it closes the connection.
            k.Limits.MaxRequestBodySize = 4L * options.MaxBodyBytes;
            k.AddServerHeader = false;
        });
        builder.Services.AddProblemDetails();
        builder.Services.Configure<ForwardedHeadersOptions>(f =>
        {
            // Loopback is trusted by default; a load balancer elsewhere has to be named.
            f.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            foreach (var net in options.Proxies)
            {
                f.KnownIPNetworks.Add(net);
            }
        });
        // The factory runs when the service is first asked for, which is the GetRequiredService
        // call further down, not here.
        builder.Services.AddSingleton(_ => BoardStore.Open(options.Database));
        builder.Services.AddSingleton(_ => new VerifierPool(verifier, options.VerifyWorkers, options.VerifyQueue));
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("DesertRun.Server");
        if (verifier is FakeReplayVerifier)
        {
            FakeVerifier(log);
        }

        // The store opens, and the schema is migrated, before the first request is taken.
        var store = app.Services.GetRequiredService<BoardStore>();
        // Resolved here as well, so a pool that cannot be built fails the start and not the first
        // submission.
        var pool = app.Services.GetRequiredService<VerifierPool>();
        var outage = new Outage(log, options.Clock);

        // Has to run before the handlers: it replaces the connection's address with the one a
        // known proxy forwarded, and Address uses that for the rate limit. Without it, players
        // behind one proxy would share a single allowance.
        app.UseForwardedHeaders();
        app.Use((http, next) =>
        {
            // Replays are what players uploaded: a browser must not guess them into something it runs.
            http.Response.Headers.XContentTypeOptions = "nosniff";
            return next(http);
        });
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            ExceptionHandler = http => Failure(http, store, outage, log),

            // Failure logs what is worth logging; the middleware would add a trace for every request
            // that met a stopped database.
            SuppressDiagnosticsCallback = _ => true,
        });
        // Gives a body to error answers that have none, such as the 404 of an unknown path. It
        // sits inside the exception handler, so a failure here is handled too.
        app.UseStatusCodePages();

        // One instance serves concurrent requests, so anything specific to a request has to stay
        // in the handlers' locals.
        var api = new Api(options, store, pool);
        app.MapGet("/healthz", Handler(api.Health));
        app.MapPost("/api/v1/players", Handler(api.Register));
        app.MapPost("/api/v1/runs", Handler(api.Submit));
        app.MapGet("/api/v1/leaderboard", Handler(api.Board));
        // This lambda and the next also take the id from the route, so they cannot be taken for
        // request delegates and need no Handler.
        app.MapGet("/api/v1/leaderboard/players/{id}", (HttpContext http, string id) => api.Around(http, id));
        app.MapGet("/api/v1/runs/{id}/replay", (HttpContext http, string id) => api.Replay(http, id));
        return app;
    }

    /// <summary>Whether an exception says the database could not be reached or stopped mid-request.</summary>
    internal static bool IsDatabaseFailure(Exception? e) =>
        e is DbException or TimeoutException or System.Net.Sockets.SocketException
        || e?.InnerException is DbException or TimeoutException or System.Net.Sockets.SocketException;

    // A handler that returns its result, rather than a request delegate whose result would be dropped.
    private static Delegate Handler(Func<HttpContext, Task<IResult>> handler) => handler;

    /// <summary>Unexpected failures as problem details: no stack trace, no message of the exception's own.</summary>
    private static async Task Failure(HttpContext http, BoardStore store, Outage outage, ILogger log)
    {
        // The exception handler middleware leaves the caught exception in this feature.
        var error = http.Features.Get<IExceptionHandlerFeature>()?.Error;
        // Raised by the web server while it reads a request, for example when a body passes
        // Kestrel's own limit. The exception's status is kept, but its message is replaced by one
        // of two fixed texts.
        if (error is BadHttpRequestException bad)
        {
            string detail = bad.StatusCode == StatusCodes.Status413PayloadTooLarge ? "The body is too large." : "The request is malformed.";
            await Api.Problem(bad.StatusCode, detail).ExecuteAsync(http);
            return;
        }

        // Both conditions are needed: a cancellation that the client did not cause is a real
        // failure and goes on to be logged and answered.
        if (error is OperationCanceledException && http.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nobody reads this answer.
            return;
        }

        // Tested before the general case, so that an outage is answered with a 503 that invites a
        // retry instead of a 500. IsDatabaseFailure is false for null, hence error! below.
        if (IsDatabaseFailure(error))
        {
            // The store is told of the failure here and in Health, the two places that recognise
            // one.
            store.Failed();
            outage.Report(error!);
            await Api.Unavailable(http).ExecuteAsync(http);
            return;
        }

        Failed(log, error!, http.Request.Path.Value);
        await Api.Problem(StatusCodes.Status500InternalServerError, "Something went wrong on the server.").ExecuteAsync(http);
    }

    /// <summary>Logs a stopped database once every ten seconds with a count, not once per request.</summary>
    private sealed class Outage(ILogger log, TimeProvider clock)
    {
        /// <summary>
        /// Requests fail concurrently, and the time and the count have to change together.
        /// </summary>
        private readonly Lock gate = new();
        /// <summary>
        /// long.MinValue means that nothing has been reported yet, so the first failure is logged
        /// at once.
        /// </summary>
        private long lastReport = long.MinValue;
        private int since;

        /// <summary>
        /// With failures at 0, 3, 7 and 12 seconds, the first is logged with a count of 0, the next
        /// two are only counted, and the last is logged with a count of 2. Nothing is logged by a
        /// timer: a remaining count waits for the next failure that is due a report.
        /// </summary>
        public void Report(Exception e)
        {
            // A wrapper says little about the cause, so the line names the inner exception, unless
            // the outer one is itself the database's.
            var inner = e is DbException ? e : e.InnerException ?? e;
            lock (gate)
            {
                long now = clock.GetTimestamp();
                if (lastReport != long.MinValue && clock.GetElapsedTime(lastReport, now) < TimeSpan.FromSeconds(10))
                {
                    since++;
                    return;
                }

                DatabaseDown(log, inner.GetType().Name, inner.Message, since);
                lastReport = now;
                since = 0;
            }
        }
    }
}

internal sealed class Api(ServerOptions options, BoardStore store, VerifierPool pool)
{
    /// <summary>
    /// Bounds what is read before a caller has been checked at all; a registration holds little
    /// more than a name.
    /// </summary>
    private const int MaxRegistrationBytes = 4096;
    /// <summary>
    /// A longer id is answered as not found without asking the store.
    /// </summary>
    private const int MaxIdLength = 64;

    /// <summary>
    /// The title comes from ReasonPhrase, so a status used here needs its entry there.
    /// </summary>
    public static IResult Problem(int status, string detail) =>
        Results.Problem(statusCode: status, detail: detail, title: ReasonPhrase(status));

    /// <summary>
    /// Takes the request because Retry-After has to be set on the response before the returned
    /// result is executed. Health and ServerApp.Failure both answer with it.
    /// </summary>
    public static IResult Unavailable(HttpContext http)
    {
        http.Response.Headers.RetryAfter = "5";
        return Problem(StatusCodes.Status503ServiceUnavailable, "The database is not answering; try again shortly.");
    }

    /// <summary>
    /// Catches a database failure itself instead of leaving it to ServerApp.Failure, so repeated
    /// probes during an outage add nothing to the log. Other exceptions still go there.
    /// </summary>
    public async Task<IResult> Health(HttpContext http)
    {
        try
        {
            return await store.PingAsync(http.RequestAborted) ? Results.Ok(new { status = "ok", database = store.Kind }) : Unavailable(http);
        }
        catch (Exception e) when (ServerApp.IsDatabaseFailure(e))
        {
            store.Failed();
            return Unavailable(http);
        }
    }

    /// <summary>
    /// Checks the body and the name first, then the address's allowance, and creates the player
    /// last. The token is made here and appears in the 201 answer, while the store receives its
    /// hash.
    /// </summary>
    public async Task<IResult> Register(HttpContext http)
    {
        var ct = http.RequestAborted;
        var body = await ReadBody(http, MaxRegistrationBytes);
        if (body.Problem != null)
        {
            return body.Problem;
        }

        string? name;
        try
        {
            using var doc = JsonDocument.Parse(body.Bytes, new JsonDocumentOptions { MaxDepth = 4 });
            // A body that is no object, or whose name is missing or no string, gives null, which
            // Names.Problem reports as a needed name.
            name = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                ? n.GetString()
                : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a string escape that is no text (a lone surrogate).
            return Problem(StatusCodes.Status400BadRequest, "The body is not a JSON object with a name.");
        }

        if (Names.Problem(name) is { } why)
        {
            return Problem(StatusCodes.Status400BadRequest, why + ".");
        }

        // There is no player yet, so the id is null and the attempt is made with the address's
        // limit alone.
        if (!await store.TryAttemptAsync(null, Address(http), 0, options.AddressRequestsPerMinute, options.Clock.GetUtcNow(), ct))
        {
            return TooMany(http);
        }

        string token = Tokens.New();
        // A null player means that the name is taken. The check is left to the store's answer
        // instead of a lookup beforehand, since another request could take the name between the
        // two. Names.Problem has refused a null name by now.
        var player = await store.AddPlayerAsync(name!, Tokens.Hash(token), options.Clock.GetUtcNow(), ct);
        return player == null
            ? Problem(StatusCodes.Status409Conflict, "That name is taken.")
            : Results.Json(new { id = player.Id, token }, statusCode: StatusCodes.Status201Created);
    }

    /// <summary>
    /// The cheap checks come before the costly ones: a body is not read before the token and the
    /// rate limit pass, and no verifier is used before the body is complete. The timestamps between
    /// the steps feed the Server-Timing header at the end.
    /// </summary>
    public async Task<IResult> Submit(HttpContext http)
    {
        long started = Stopwatch.GetTimestamp();
        var ct = http.RequestAborted;
        // A request without a declared length compares as false and passes; ReadBody then counts
        // its bytes.
        if (http.Request.ContentLength > options.MaxBodyBytes)
        {
            return Problem(StatusCodes.Status413PayloadTooLarge, $"A replay is at most {options.MaxBodyBytes} bytes.");
        }

        string? token = Tokens.FromHeader(http.Request.Headers.Authorization);
        if (token == null)
        {
            return Unauthorized(http);
        }

        // A wrong token counts against the address too, so guessing costs the guesser its allowance.
        var player = await store.FindPlayerByTokenAsync(Tokens.Hash(token), ct);
        long authorised = Stopwatch.GetTimestamp();
        // Has to stay before the test for a null player, so that an attempt with an unknown token
        // is counted too.
        if (!await store.TryAttemptAsync(player?.Id, Address(http), options.PlayerRunsPerMinute, options.AddressRequestsPerMinute, options.Clock.GetUtcNow(), ct))
        {
            return TooMany(http);
        }

        // The same answer as for a missing token, so it does not tell whether a token was known.
        if (player == null)
        {
            return Unauthorized(http);
        }

        long rated = Stopwatch.GetTimestamp();
        var body = await ReadBody(http, options.MaxBodyBytes);
        if (body.Problem != null)
        {
            return body.Problem;
        }

        long read = Stopwatch.GetTimestamp();
        var verification = await pool.VerifyAsync(body.Bytes, options.VerifyWait, ct);
        // No verdict came back within the limits of the pool, which says nothing about the replay,
        // so the client is asked to send it again.
        if (verification == null)
        {
            http.Response.Headers.RetryAfter = "10";
            return Problem(StatusCodes.Status503ServiceUnavailable, "Every verifier is busy; try again shortly.");
        }

        var verdict = verification.Verdict;
        // Two refusals are kept apart: 400 for a body that is no replay, 422 for a replay whose
        // claim does not hold.
        if (!verdict.IsReplay)
        {
            return Problem(StatusCodes.Status400BadRequest, "The body is not a replay: " + verdict.Reason);
        }

        if (!verdict.Verified)
        {
            return Problem(StatusCodes.Status422UnprocessableEntity, "The replay does not verify: " + verdict.Reason);
        }

        // Read after verification and used for both the window and the stored run, so the two
        // cannot disagree. Time spent in the queue counts against the window.
        var now = options.Clock.GetUtcNow();
        // The day comes from the verdict, so it is known only now. Runs for 1 May are taken from 1
        // May 00:00 UTC until just before 3 May 00:00 UTC.
        if (verdict.Daily is { } day && !DailyBoards.Open(day, now))
        {
            return Problem(StatusCodes.Status422UnprocessableEntity, $"The daily course of {BoardStore.DayKey(day)} is not open for runs: a day's runs are taken until 24 hours after it ends (UTC).");
        }

        long verified = Stopwatch.GetTimestamp();
        var (runId, rank) = await store.AddRunAsync(player.Id, verdict.Score, body.Bytes, now, verdict.Daily, ct);
        long stored = Stopwatch.GetTimestamp();

        // What the submission cost, for the load test and for anyone tuning the verifiers: "handoff" is
        // the time between the verdict and the request going on, on a busy thread pool.
        static double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;
        // What is left of the wait once queueing and playing are taken off: 50 ms between the
        // stamps, with 10 queued and 35 played, leaves 5. The parts are measured separately, so a
        // small negative rest is possible and is shown as 0.
        double handoff = Ms(read, verified) - verification.Queued.TotalMilliseconds - verification.Played.TotalMilliseconds;
        // The invariant culture keeps a point as the decimal mark, because a comma separates the
        // entries of this header.
        http.Response.Headers["Server-Timing"] = string.Create(CultureInfo.InvariantCulture,
            $"auth;dur={Ms(started, authorised):0.###}, rate;dur={Ms(authorised, rated):0.###}, body;dur={Ms(rated, read):0.###}, queue;dur={verification.Queued.TotalMilliseconds:0.###}, verify;dur={verification.Played.TotalMilliseconds:0.###}, handoff;dur={Math.Max(0, handoff):0.###}, store;dur={Ms(verified, stored):0.###}, total;dur={Ms(started, stored):0.###}");
        return Results.Json(new { id = runId, score = verdict.Score, rank }, statusCode: StatusCodes.Status201Created);
    }

    /// <summary>
    /// Gives one page of a board, by default the first 10 entries, with the store's total beside
    /// it.
    /// </summary>
    public async Task<IResult> Board(HttpContext http)
    {
        // A value out of range is refused, not clamped: limit=101 gets a 400, not 100 entries.
        if (!Bound(http, "limit", 10, 1, 100, out int limit) || !Bound(http, "offset", 0, 0, 1_000_000, out int offset))
        {
            return Problem(StatusCodes.Status400BadRequest, "limit is a whole number from 1 to 100, offset from 0 to 1000000.");
        }

        if (!BoardOf(http, out var day))
        {
            return BadBoard();
        }

        var (total, entries) = await store.BoardAsync(day, limit, offset, http.RequestAborted);
        return Results.Json(new { total, entries = entries.Select(Json) });
    }

    /// <summary>
    /// Gives a player's entry with its neighbours on the chosen board. An overlong id and a player
    /// the store does not find get the same 404.
    /// </summary>
    public async Task<IResult> Around(HttpContext http, string id)
    {
        if (!BoardOf(http, out var day))
        {
            return BadBoard();
        }

        var found = id.Length > MaxIdLength ? null : await store.AroundAsync(id, day, http.RequestAborted);
        if (found is not { } f)
        {
            return Problem(StatusCodes.Status404NotFound, "No such player on the board.");
        }

        // A missing neighbour is sent as null, so both properties are present in the answer.
        return Results.Json(new { entry = Json(f.Entry), above = f.Above == null ? null : Json(f.Above), below = f.Below == null ? null : Json(f.Below) });
    }

    public async Task<IResult> Replay(HttpContext http, string id)
    {
        byte[]? replay = id.Length > MaxIdLength ? null : await store.ReplayAsync(id, http.RequestAborted);
        // The stored bytes go out unchanged, so their type is told from the first two: 1f 8b opens
        // a gzip stream, and anything else is labelled JSON. The length is tested first because a
        // shorter replay has no second byte.
        return replay == null
            ? Problem(StatusCodes.Status404NotFound, "No such run.")
            : Results.File(replay, replay.Length >= 2 && replay[0] == 0x1f && replay[1] == 0x8b ? "application/gzip" : "application/json", id + ".replay");
    }

    /// <summary>
    /// These property names are the public format of an entry, shared by Board and Around. The date
    /// is converted to UTC before the literal Z is added, so 14:00 at +02:00 is written as
    /// 12:00:00.000Z.
    /// </summary>
    private static object Json(BoardEntry e) => new
    {
        rank = e.Rank,
        playerId = e.PlayerId,
        player = e.Player,
        score = e.Score,
        runId = e.RunId,
        date = e.Date.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
    };

    /// <summary>The board a request names with `board=`: the all-time board (day null) when it names none.</summary>
    private static bool BoardOf(HttpContext http, out DateOnly? day)
    {
        // Null stands for the all-time board but is also what a refused name leaves behind, so
        // callers have to look at the return value first.
        day = null;
        var board = http.Request.Query["board"];
        // An absent parameter differs from an empty one: "board=" is a name that does not parse
        // and is refused, as is a board given twice.
        return board.Count == 0 || (board.Count == 1 && DailyBoards.TryParseBoard(board[0], out day));
    }

    private static IResult BadBoard() => Problem(StatusCodes.Status400BadRequest, "board is all-time or daily-YYYY-MM-DD.");

    /// <summary>A whole-number query parameter within bounds, or its default when absent.</summary>
    private static bool Bound(HttpContext http, string name, int fallback, int min, int max, out int value)
    {
        var given = http.Request.Query[name];
        if (given.Count == 0)
        {
            value = fallback;
            return true;
        }

        // A parameter given twice is passed on as null, which does not parse, so the request is
        // refused instead of one value being picked. Signs and spaces are refused as well.
        return int.TryParse(given.Count == 1 ? given[0] : null, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
    }

    /// <summary>
    /// HTTP requires a 401 to name its scheme in WWW-Authenticate, so both refusals in Submit go
    /// through here.
    /// </summary>
    private static IResult Unauthorized(HttpContext http)
    {
        http.Response.Headers.WWWAuthenticate = "Bearer";
        return Problem(StatusCodes.Status401Unauthorized, "A valid player token is needed.");
    }

    private static IResult TooMany(HttpContext http)
    {
        // The limits are counted per minute, hence a wait of 60 seconds.
        http.Response.Headers.RetryAfter = "60";
        return Problem(StatusCodes.Status429TooManyRequests, "Too many requests; wait a minute.");
    }

    private static string Address(HttpContext http) => (http.Connection.RemoteIpAddress ?? IPAddress.None).ToString();

    /// <summary>The body, read up to <paramref name="max"/> bytes whatever the request claims about its length.</summary>
    private static async Task<(byte[] Bytes, IResult? Problem)> ReadBody(HttpContext http, int max)
    {
        var tooLarge = (Array.Empty<byte>(), Problem(StatusCodes.Status413PayloadTooLarge, $"The body is at most {max} bytes."));
        // Refuses a declared length early, without reading. It also keeps the cast to int and the
        // size of the buffer below within max.
        if (http.Request.ContentLength > max)
        {
            return tooLarge;
        }

        using var buffer = new MemoryStream(http.Request.ContentLength is long known ? (int)known : 16 * 1024);
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await http.Request.Body.ReadAsync(chunk, http.RequestAborted)) > 0)
        {
            // Tested before the write, so the buffer never holds more than max. With a max of 4096
            // and 4000 bytes held, 200 more are refused, while 96 more just fit.
            if (buffer.Length + n > max)
            {
                return tooLarge;
            }

            buffer.Write(chunk, 0, n);
        }

        return (buffer.ToArray(), null);
    }

    /// <summary>
    /// Statuses not listed, 500 among them, get the last title, so a new status used with Problem
    /// needs a line here.
    /// </summary>
    private static string ReasonPhrase(int status) => status switch
    {
        400 => "Bad Request",
        401 => "Unauthorized",
        404 => "Not Found",
        408 => "Request Timeout",
        409 => "Conflict",
        413 => "Payload Too Large",
        422 => "Unprocessable Entity",
        429 => "Too Many Requests",
        431 => "Request Header Fields Too Large",
        503 => "Service Unavailable",
        _ => "Internal Server Error",
    };
}
