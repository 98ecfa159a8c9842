/*
 * Builds replay bodies and wraps the HTTP calls that the tests make as a client of the board. The
 * wrappers are extension methods: registering yields the token that submitting needs, and
 * submitting takes the bytes made by the replay builder. Most of them assert the expected status
 * and put the response body in the failure message, while the plain submit returns the raw
 * response for tests that expect something else.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace DesertRun.Server.Tests.Support;

internal sealed record Registered(string Id, string Token);

internal sealed record Accepted(string Id, int Score, int Rank);

/// <summary>Replays the stand-in verifier accepts: a run of 4N frames reaches N points.</summary>
internal static class Replays
{
    /// <summary>
    /// Incremented atomically, as tests and their clients build replays in parallel. Distinct seeds
    /// give distinct bytes, and so distinct SHA values to look runs up by.
    /// </summary>
    private static int Next;

    /// <summary>
    /// A replay that reaches <paramref name="score"/> and claims it, on the daily course of
    /// <paramref name="daily"/> when given; each one differs from every other.
    /// </summary>
    public static byte[] Reaching(int score, int? claimed = null, int padding = 0, int? seed = null, DateOnly? daily = null)
    {
        // A score of 100 gives 400 frames. Passing claimed makes the stated score differ from the
        // one the frames reach, and padding lengthens the body by one byte per character. With an
        // explicit seed the bytes repeat whenever the other arguments do.
        var replay = new System.Text.Json.Nodes.JsonObject
        {
            ["format"] = "desertrun-replay",
            ["version"] = 1,
            ["seed"] = seed ?? Interlocked.Increment(ref Next),
            ["score"] = claimed ?? score,
            ["frames"] = score * 4,
            ["input"] = new string('.', padding),
        };
        if (daily is { } d)
        {
            replay["daily"] = new System.Text.Json.Nodes.JsonObject { ["date"] = d.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), ["seed"] = 1 };
        }

        return Encoding.UTF8.GetBytes(replay.ToJsonString());
    }
}

/// <summary>The API as a client of the board calls it.</summary>
internal static class Board
{
    public static async Task<Registered> RegisterAsync(this HttpClient http, string name)
    {
        using var r = await http.PostAsJsonAsync("/api/v1/players", new { name });
        Assert.True(r.StatusCode == HttpStatusCode.Created, $"registering {name}: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        return new Registered(doc.RootElement.GetProperty("id").GetString()!, doc.RootElement.GetProperty("token").GetString()!);
    }

    /// <summary>
    /// Checks nothing, and the caller must dispose the response. A null token sends no
    /// Authorization header at all, which lets a test submit as an unregistered client.
    /// </summary>
    public static async Task<HttpResponseMessage> SubmitAsync(this HttpClient http, string? token, byte[] replay, string? forwardedFor = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/runs") { Content = new ByteArrayContent(replay) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (token != null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        if (forwardedFor != null)
        {
            request.Headers.Add("X-Forwarded-For", forwardedFor);
        }

        return await http.SendAsync(request);
    }

    /// <summary>
    /// For runs that must be stored: any status but 201 fails the test here, with the server's
    /// answer in the message.
    /// </summary>
    public static async Task<Accepted> AcceptedAsync(this HttpClient http, string token, byte[] replay)
    {
        using var r = await http.SubmitAsync(token, replay);
        string body = await r.Content.ReadAsStringAsync();
        Assert.True(r.StatusCode == HttpStatusCode.Created, $"submitting: {(int)r.StatusCode} {body}");
        using var doc = JsonDocument.Parse(body);
        var root = doc.RootElement;
        return new Accepted(root.GetProperty("id").GetString()!, root.GetProperty("score").GetInt32(), root.GetProperty("rank").GetInt32());
    }

    public static async Task<JsonElement> JsonAsync(this HttpClient http, string path)
    {
        using var r = await http.GetAsync(path);
        string body = await r.Content.ReadAsStringAsync();
        Assert.True(r.StatusCode == HttpStatusCode.OK, $"GET {path}: {(int)r.StatusCode} {body}");
        // The document is not disposed, because the returned element reads from its memory and
        // would throw once the document was gone.
        return JsonDocument.Parse(body).RootElement;
    }

    /// <summary>
    /// An error is RFC 7807 problem details with the status it was sent with, and says nothing of the
    /// server's insides: no stack frame, no exception's name.
    /// </summary>
    public static async Task AssertProblemAsync(this HttpResponseMessage r, HttpStatusCode status)
    {
        string body = await r.Content.ReadAsStringAsync();
        Assert.True(r.StatusCode == status, $"expected {(int)status}, got {(int)r.StatusCode}: {body}");
        // MediaType leaves out parameters, so a charset after the type does not matter.
        Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        using var doc = JsonDocument.Parse(body);
        Assert.Equal((int)status, doc.RootElement.GetProperty("status").GetInt32());
        Assert.False(string.IsNullOrEmpty(doc.RootElement.GetProperty("title").GetString()));
        // Looks for a stack frame anywhere in the body, such as "at Foo.Bar(". The next two checks
        // catch exception type names and source file positions.
        Assert.DoesNotMatch(@"\bat [\w.<>`]+\(", body);
        Assert.DoesNotContain("Exception", body, StringComparison.Ordinal);
        Assert.DoesNotContain(".cs:", body, StringComparison.Ordinal);
    }
}
