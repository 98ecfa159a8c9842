using System.Data.Common;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.HttpOverrides;

namespace DesertRun.Server;

/// <summary>The leaderboard's HTTP API over a board store and a pool of replay verifiers.</summary>
public static partial class ServerApp
{
    [LoggerMessage(Level = LogLevel.Error, Message = "request {Path} failed: {Kind}")]
    private static partial void Failed(ILogger logger, string? path, string? kind);

    public static WebApplication Build(ServerOptions options, IReplayVerifier verifier, string[]? args = null)
    {
        var builder = WebApplication.CreateSlimBuilder(args ?? []);
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            k.AddServerHeader = false;
        });
        builder.Services.AddProblemDetails();
        builder.Services.Configure<ForwardedHeadersOptions>(f => f.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(_ => BoardStore.Open(options.Database));
        builder.Services.AddSingleton(_ => new VerifierPool(verifier, options.VerifyWorkers, options.VerifyQueue));
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        var app = builder.Build();

        // Only a proxy on this machine may say who the client is (the defaults trust loopback alone).
        app.UseForwardedHeaders();
        app.UseExceptionHandler(e => e.Run(Failure));
        app.UseStatusCodePages();

        // The store opens, and the schema is migrated, before the first request is taken.
        _ = app.Services.GetRequiredService<BoardStore>();
        _ = app.Services.GetRequiredService<VerifierPool>();

        var api = new Api(options, app.Services.GetRequiredService<BoardStore>(), app.Services.GetRequiredService<VerifierPool>());
        app.MapGet("/healthz", Handler(api.Health));
        app.MapPost("/api/v1/players", Handler(api.Register));
        app.MapPost("/api/v1/runs", Handler(api.Submit));
        app.MapGet("/api/v1/leaderboard", (HttpContext http, int? limit, int? offset) => api.Board(http, limit, offset));
        app.MapGet("/api/v1/leaderboard/players/{id}", (HttpContext http, string id) => api.Around(http, id));
        app.MapGet("/api/v1/runs/{id}/replay", (HttpContext http, string id) => api.Replay(http, id));
        return app;
    }

    // A handler that returns its result, rather than a request delegate whose result would be dropped.
    private static Delegate Handler(Func<HttpContext, Task<IResult>> handler) => handler;

    /// <summary>Unexpected failures as problem details: no stack trace, no message of the exception's own.</summary>
    private static async Task Failure(HttpContext context)
    {
        var error = context.Features.Get<IExceptionHandlerFeature>()?.Error;
        if (error is BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge })
        {
            await Api.Problem(StatusCodes.Status413PayloadTooLarge, "The body is too large.").ExecuteAsync(context);
            return;
        }

        if (error is DbException or TimeoutException or System.Net.Sockets.SocketException || error?.InnerException is DbException or System.Net.Sockets.SocketException)
        {
            context.Response.Headers.RetryAfter = "5";
            await Api.Problem(StatusCodes.Status503ServiceUnavailable, "The database is not answering; try again shortly.").ExecuteAsync(context);
            return;
        }

        Failed(context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("DesertRun.Server"), context.Request.Path.Value, error?.GetType().Name);
        await Api.Problem(StatusCodes.Status500InternalServerError, "Something went wrong on the server.").ExecuteAsync(context);
    }
}

internal sealed class Api(ServerOptions options, BoardStore store, VerifierPool pool)
{
    private const int MaxRegistrationBytes = 4096;

    public static IResult Problem(int status, string detail) =>
        Results.Problem(statusCode: status, detail: detail, title: ReasonPhrase(status));

    public async Task<IResult> Health(HttpContext http)
    {
        try
        {
            return await store.PingAsync(http.RequestAborted) ? Results.Ok(new { status = "ok", database = store.Kind }) : Unavailable(http);
        }
        catch (Exception e) when (e is DbException or TimeoutException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            return Unavailable(http);
        }
    }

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
            name = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                ? n.GetString()
                : null;
        }
        catch (JsonException)
        {
            return Problem(StatusCodes.Status400BadRequest, "The body is not a JSON object with a name.");
        }

        if (Names.Problem(name) is { } why)
        {
            return Problem(StatusCodes.Status400BadRequest, why + ".");
        }

        if (!await store.TryAttemptAsync(null, Address(http), 0, options.AddressRequestsPerMinute, options.Clock.GetUtcNow(), ct))
        {
            return TooMany(http);
        }

        string token = Tokens.New();
        var player = await store.AddPlayerAsync(name!, Tokens.Hash(token), options.Clock.GetUtcNow(), ct);
        return player == null
            ? Problem(StatusCodes.Status409Conflict, "That name is taken.")
            : Results.Json(new { id = player.Id, token }, statusCode: StatusCodes.Status201Created);
    }

    public async Task<IResult> Submit(HttpContext http)
    {
        var ct = http.RequestAborted;
        if (http.Request.ContentLength > options.MaxBodyBytes)
        {
            return Problem(StatusCodes.Status413PayloadTooLarge, "A replay is at most 1 MiB.");
        }

        string? token = Tokens.FromHeader(http.Request.Headers.Authorization);
        var player = token == null ? null : await store.FindPlayerByTokenAsync(Tokens.Hash(token), ct);
        if (player == null)
        {
            http.Response.Headers.WWWAuthenticate = "Bearer";
            return Problem(StatusCodes.Status401Unauthorized, "A valid player token is needed.");
        }

        if (!await store.TryAttemptAsync(player.Id, Address(http), options.PlayerRunsPerMinute, options.AddressRequestsPerMinute, options.Clock.GetUtcNow(), ct))
        {
            return TooMany(http);
        }

        var body = await ReadBody(http, options.MaxBodyBytes);
        if (body.Problem != null)
        {
            return body.Problem;
        }

        var verdict = await pool.VerifyAsync(body.Bytes, options.VerifyWait, ct);
        if (verdict == null)
        {
            http.Response.Headers.RetryAfter = "10";
            return Problem(StatusCodes.Status503ServiceUnavailable, "Every verifier is busy; try again shortly.");
        }

        if (!verdict.IsReplay)
        {
            return Problem(StatusCodes.Status400BadRequest, "The body is not a replay: " + verdict.Reason);
        }

        if (!verdict.Verified)
        {
            return Problem(StatusCodes.Status422UnprocessableEntity, "The replay does not verify: " + verdict.Reason);
        }

        var (runId, rank) = await store.AddRunAsync(player.Id, verdict.Score, body.Bytes, options.Clock.GetUtcNow(), ct);
        return Results.Json(new { id = runId, score = verdict.Score, rank }, statusCode: StatusCodes.Status201Created);
    }

    public async Task<IResult> Board(HttpContext http, int? limit, int? offset)
    {
        int l = limit ?? 10, o = offset ?? 0;
        if (l is < 1 or > 100 || o is < 0 or > 10_000_000)
        {
            return Problem(StatusCodes.Status400BadRequest, "limit is 1 to 100 and offset 0 or more.");
        }

        var (total, entries) = await store.BoardAsync(l, o, http.RequestAborted);
        return Results.Json(new { total, entries = entries.Select(Json) });
    }

    public async Task<IResult> Around(HttpContext http, string id)
    {
        if (id.Length > 64)
        {
            return Problem(StatusCodes.Status404NotFound, "No such player on the board.");
        }

        var found = await store.AroundAsync(id, http.RequestAborted);
        if (found is not { } f)
        {
            return Problem(StatusCodes.Status404NotFound, "No such player on the board.");
        }

        var above = f.Around.FirstOrDefault(e => e.Rank < f.Entry.Rank);
        var below = f.Around.FirstOrDefault(e => e.Rank > f.Entry.Rank);
        return Results.Json(new { entry = Json(f.Entry), above = above == null ? null : Json(above), below = below == null ? null : Json(below) });
    }

    public async Task<IResult> Replay(HttpContext http, string id)
    {
        byte[]? replay = id.Length > 64 ? null : await store.ReplayAsync(id, http.RequestAborted);
        return replay == null
            ? Problem(StatusCodes.Status404NotFound, "No such run.")
            : Results.Bytes(replay, replay.Length >= 2 && replay[0] == 0x1f && replay[1] == 0x8b ? "application/gzip" : "application/json");
    }

    private static object Json(BoardEntry e) => new
    {
        rank = e.Rank,
        playerId = e.PlayerId,
        player = e.Player,
        score = e.Score,
        runId = e.RunId,
        date = e.Date.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture),
    };

    private static IResult Unavailable(HttpContext http)
    {
        http.Response.Headers.RetryAfter = "5";
        return Problem(StatusCodes.Status503ServiceUnavailable, "The database is not answering.");
    }

    private static IResult TooMany(HttpContext http)
    {
        http.Response.Headers.RetryAfter = "60";
        return Problem(StatusCodes.Status429TooManyRequests, "Too many requests; wait a minute.");
    }

    private static string Address(HttpContext http) => (http.Connection.RemoteIpAddress ?? IPAddress.None).ToString();

    /// <summary>The body, read up to <paramref name="max"/> bytes whatever the request claims about its length.</summary>
    private static async Task<(byte[] Bytes, IResult? Problem)> ReadBody(HttpContext http, int max)
    {
        if (http.Request.ContentLength > max)
        {
            return ([], Problem(StatusCodes.Status413PayloadTooLarge, $"The body is at most {max} bytes."));
        }

        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await http.Request.Body.ReadAsync(chunk, http.RequestAborted)) > 0)
        {
            if (buffer.Length + n > max)
            {
                return ([], Problem(StatusCodes.Status413PayloadTooLarge, $"The body is at most {max} bytes."));
            }

            buffer.Write(chunk, 0, n);
        }

        return (buffer.ToArray(), null);
    }

    private static string ReasonPhrase(int status) => status switch
    {
        400 => "Bad Request",
        401 => "Unauthorized",
        404 => "Not Found",
        409 => "Conflict",
        413 => "Payload Too Large",
        422 => "Unprocessable Entity",
        429 => "Too Many Requests",
        503 => "Service Unavailable",
        _ => "Internal Server Error",
    };
}
