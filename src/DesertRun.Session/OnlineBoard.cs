using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using DesertRun.Engine;

namespace DesertRun.Session;

/// <summary>How registering a name went.</summary>
public enum RegisterOutcome
{
    Registered,
    NameTaken,
    BadName,
    Offline,
}

/// <summary>One entry of the online board.</summary>
public sealed record BoardEntry(int Rank, string PlayerId, string Player, long Score, string RunId, string Date);

/// <summary>The board as last fetched: the top entries, the player's own, and whether it came from the cache.</summary>
public sealed record BoardView(int Total, IReadOnlyList<BoardEntry> Top, BoardEntry? Mine, bool Offline);

/// <summary>
/// The game's side of a leaderboard server: the player's registration (its token in a file of its own,
/// readable by the player alone), the runs waiting to be posted (a queue on disk, so a run set offline
/// reaches the board at a later launch) and the last board fetched. Every request runs on a background
/// task; nothing here answers the game itself, so a run played online replays the same offline.
/// </summary>
public sealed class OnlineBoard : IDisposable
{
    public const int TopCount = 10;

    /// <summary>How long posts in flight may hold up quitting.</summary>
    public static readonly TimeSpan QuitGrace = TimeSpan.FromSeconds(2);

    private const long MaxFileBytes = 4 << 20;
    private const string TokenFile = "server-token.json", QueueFile = "server-queue.json", BoardFile = "server-board.json", DailyFile = "server-daily.json";

    private static readonly TimeSpan[] Backoff = [TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(4), TimeSpan.FromSeconds(15), TimeSpan.FromSeconds(60)];

    private readonly HttpClient http;
    private readonly string folder;
    private readonly Lock gate = new();
    private readonly CancellationTokenSource stopping = new();
    private Registration? registration;
    private List<QueuedRun> queue = [];
    private long posted = -1;
    private Task flushing = Task.CompletedTask;
    private Task registering = Task.CompletedTask;
    private Task offering = Task.CompletedTask;
    private bool flushAgain;

    public OnlineBoard(Uri server, string dataFolder, HttpMessageHandler? handler = null)
    {
        Server = server;
        folder = Path.GetFullPath(dataFolder);
        http = handler != null ? new HttpClient(handler, disposeHandler: false) : new HttpClient();
        http.BaseAddress = server;
        http.Timeout = TimeSpan.FromSeconds(15);
        ReadToken();
        ReadQueue();
    }

    public Uri Server { get; }

    /// <summary>The data folder is this board's own, removed when it is disposed.</summary>
    public bool Scratch { get; init; }

    public string TokenPath => Path.Combine(folder, TokenFile);

    public string QueuePath => Path.Combine(folder, QueueFile);

    public string BoardPath => Path.Combine(folder, BoardFile);

    public string DailyBoardPath => Path.Combine(folder, DailyFile);

    public bool Registered => registration != null;

    public string? PlayerName => registration?.Name;

    public string? PlayerId => registration?.Id;

    /// <summary>Runs waiting to be posted.</summary>
    public int Queued
    {
        get
        {
            lock (gate)
            {
                return queue.Count;
            }
        }
    }

    /// <summary>The best score the server accepted from this player.</summary>
    public long Posted => Interlocked.Read(ref posted);

    /// <summary>The server named by the command line, else the environment's DESERTRUN_SERVER, else the settings; null for none.</summary>
    public static Uri? ServerAddress(string? commandLine, string? settings)
    {
        foreach (var s in new[] { commandLine, Environment.GetEnvironmentVariable("DESERTRUN_SERVER"), settings })
        {
            if (string.IsNullOrWhiteSpace(s))
            {
                continue;
            }

            if (Uri.TryCreate(s.Trim().TrimEnd('/') + "/", UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            {
                return uri;
            }

            Log.Warn($"the leaderboard server \"{s}\" is not an http or https address; playing with the local board");
            return null;
        }

        return null;
    }

    /// <summary>Registers once under the name; a player registered before keeps their name and token.</summary>
    public Task<RegisterOutcome> RegisterAsync(string name)
    {
        if (registration != null)
        {
            return Task.FromResult(RegisterOutcome.Registered);
        }

        var task = Register(name);
        lock (gate)
        {
            registering = task;
        }

        return task;
    }

    private async Task<RegisterOutcome> Register(string name)
    {
        try
        {
            var body = JsonObjectOf(("name", name));
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var response = await http.PostAsync("api/v1/players", content, stopping.Token).ConfigureAwait(false);
            switch (response.StatusCode)
            {
                case HttpStatusCode.Created:
                    using (var doc = JsonDocument.Parse(await response.Content.ReadAsByteArrayAsync(stopping.Token).ConfigureAwait(false)))
                    {
                        var r = new Registration(Server.ToString(), doc.RootElement.GetProperty("id").GetString()!, doc.RootElement.GetProperty("token").GetString()!, name);
                        WriteToken(r);
                        registration = r;
                    }

                    Kick();
                    return RegisterOutcome.Registered;
                case HttpStatusCode.Conflict:
                    return RegisterOutcome.NameTaken;
                case HttpStatusCode.BadRequest:
                    return RegisterOutcome.BadName;
                default:
                    return RegisterOutcome.Offline;
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException or KeyNotFoundException)
        {
            return RegisterOutcome.Offline;
        }
    }

    /// <summary>
    /// A run that ended: queued (on disk at once) when it beats everything posted or waiting, then posted in
    /// the background. A run of the daily course (<paramref name="day"/>) counts on its day's board alone, so
    /// it is weighed against that day's waiting run only and leaves the all-time ones be.
    /// </summary>
    public void Offer(byte[] replay, int score, DateOnly? day = null)
    {
        lock (gate)
        {
            if (score <= 0 || (day == null && score <= Posted) || queue.Exists(q => q.Day == day && q.Score >= score))
            {
                return;
            }

            // Each board keeps each player's best, so a better run makes the waiting ones for its board pointless.
            queue.RemoveAll(q => q.Day == day);
            queue.Add(new QueuedRun(score, replay, day));
            WriteQueue();
        }

        Kick();
    }

    /// <summary>As <see cref="Offer(byte[], int, DateOnly?)"/>, with the file made on a background task (a long session's takes a while).</summary>
    public void Offer(Func<byte[]> replay, int score, DateOnly? day = null)
    {
        if (score <= 0 || (day == null && score <= Posted))
        {
            return;
        }

        lock (gate)
        {
            offering = offering.ContinueWith(_ => Offer(replay(), score, day), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Posts what waits, in the background, retrying with backoff while the server cannot be reached; never blocks.</summary>
    public void Kick()
    {
        lock (gate)
        {
            if (!flushing.IsCompleted)
            {
                flushAgain = true;
                return;
            }

            flushing = Task.Run(FlushLoop);
        }
    }

    /// <summary>Completes once the runs offered so far have had their turn to be posted (posted, refused, or left queued).</summary>
    public async Task SettledAsync()
    {
        Task wait;
        lock (gate)
        {
            wait = offering;
        }

        await wait.ConfigureAwait(false);
        lock (gate)
        {
            wait = Task.WhenAll(flushing, registering);
        }

        await wait.ConfigureAwait(false);
    }

    /// <summary>At quit: waits for posts in flight up to <paramref name="grace"/>, then stops every request; what is not posted stays queued.</summary>
    public bool Drain(TimeSpan grace)
    {
        var deadline = DateTime.UtcNow + grace;
        bool done = false;
        while (!done)
        {
            Task wait;
            lock (gate)
            {
                // A registration that lands starts the posts of what waits.
                wait = Task.WhenAll(offering, flushing, registering);
            }

            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !wait.Wait(left))
            {
                break;
            }

            lock (gate)
            {
                done = offering.IsCompleted && flushing.IsCompleted && registering.IsCompleted;
            }
        }

        stopping.Cancel();
        return done;
    }

    /// <summary>The top of the board and the player's own entry; offline, the last board fetched (null when none ever was).</summary>
    public Task<BoardView?> FetchBoardAsync() => FetchAsync(null, BoardPath);

    /// <summary>
    /// The top of the board of the daily course of <paramref name="day"/> and the player's own entry there;
    /// offline, the last board of that day fetched (null when none was).
    /// </summary>
    public Task<BoardView?> FetchDailyBoardAsync(DateOnly day) => FetchAsync(DailyName(day), DailyBoardPath);

    private async Task<BoardView?> FetchAsync(string? name, string path)
    {
        string board = name == null ? "" : "board=" + name;
        try
        {
            var top = await http.GetByteArrayAsync($"api/v1/leaderboard?{board}{(name == null ? "" : "&")}limit={TopCount}&offset=0", stopping.Token).ConfigureAwait(false);
            byte[]? mine = null;
            if (registration is { } r)
            {
                // The player's own place, wherever it is on the board, from the same board.
                string query = name == null ? "" : "?" + board;
                using var response = await http.GetAsync("api/v1/leaderboard/players/" + Uri.EscapeDataString(r.Id) + query, stopping.Token).ConfigureAwait(false);
                if (response.IsSuccessStatusCode)
                {
                    mine = await response.Content.ReadAsByteArrayAsync(stopping.Token).ConfigureAwait(false);
                }
            }

            var view = ParseBoard(top, mine, offline: false);
            WriteBoard(path, top, mine, name);
            return view;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return CachedBoard(path, name);
        }
    }

    /// <summary>The server's name of the board of a day's course.</summary>
    public static string DailyName(DateOnly day) => "daily-" + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The stored replay of a run on the board, or null when it cannot be had.</summary>
    public async Task<byte[]?> DownloadReplayAsync(string runId)
    {
        try
        {
            using var response = await http.GetAsync("api/v1/runs/" + Uri.EscapeDataString(runId) + "/replay", stopping.Token).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? await response.Content.ReadAsByteArrayAsync(stopping.Token).ConfigureAwait(false) : null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return null;
        }
    }

    public BoardView? CachedBoard() => CachedBoard(BoardPath, null);

    private static BoardView? CachedBoard(string path, string? name)
    {
        var bytes = DataFile.Read(path, MaxFileBytes, "online board", "shows no board", out _);
        if (bytes == null)
        {
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (name != null && (!doc.RootElement.TryGetProperty("board", out var b) || b.GetString() != name))
            {
                // The last day's board fetched is another day's.
                return null;
            }

            var top = Encoding.UTF8.GetBytes(doc.RootElement.GetProperty("top").GetRawText());
            byte[]? mine = doc.RootElement.TryGetProperty("mine", out var m) && m.ValueKind == JsonValueKind.Object ? Encoding.UTF8.GetBytes(m.GetRawText()) : null;
            return ParseBoard(top, mine, offline: true);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            DataFile.KeepAside(path, "online board", $"it is not a board this game wrote ({e.Message})", "shows no board");
            return null;
        }
    }

    public void Dispose()
    {
        stopping.Cancel();
        http.Dispose();
        stopping.Dispose();
        if (Scratch)
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A post cut short may still hold a file; the system's temporary folder is swept anyway.
            }
        }
    }

    private async Task FlushLoop()
    {
        int failures = 0;
        while (!stopping.IsCancellationRequested)
        {
            lock (gate)
            {
                flushAgain = false;
            }

            bool ok = await PostQueued().ConfigureAwait(false);
            lock (gate)
            {
                if (ok && !flushAgain)
                {
                    return;
                }
            }

            if (!ok)
            {
                if (failures >= Backoff.Length)
                {
                    // Given up for this launch; the next launch or sign-in tries again.
                    return;
                }

                try
                {
                    await Task.Delay(Backoff[failures++], stopping.Token).ConfigureAwait(false);
                }
                catch (TaskCanceledException)
                {
                    return;
                }
            }
        }
    }

    /// <summary>True when the queue is empty or nothing more can be done now (no registration yet).</summary>
    private async Task<bool> PostQueued()
    {
        if (registration is not { } r)
        {
            return true;
        }

        while (true)
        {
            QueuedRun? next;
            lock (gate)
            {
                next = queue.Count > 0 ? queue[0] : null;
            }

            if (next == null)
            {
                return true;
            }

            HttpStatusCode status;
            try
            {
                using var content = new ByteArrayContent(next.Replay);
                content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                using var request = new HttpRequestMessage(HttpMethod.Post, "api/v1/runs") { Content = content };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", r.Token);
                using var response = await http.SendAsync(request, stopping.Token).ConfigureAwait(false);
                status = response.StatusCode;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                return false;
            }

            int code = (int)status;
            if (code == 429 || code >= 500)
            {
                return false;
            }

            if (status == HttpStatusCode.Unauthorized)
            {
                Log.Warn($"the leaderboard server {Server} no longer knows this player; runs stay queued");
                return true;
            }

            if (status != HttpStatusCode.Created)
            {
                Log.Warn($"the leaderboard server {Server} refused a run of {next.Score}{(next.Day is { } d ? " on the daily course of " + d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : "")} ({code}); it is dropped");
            }
            else if (next.Day == null)
            {
                long seen = Posted;
                while (next.Score > seen && Interlocked.CompareExchange(ref posted, next.Score, seen) != seen)
                {
                    seen = Posted;
                }
            }

            lock (gate)
            {
                queue.Remove(next);
                WriteQueue();
            }
        }
    }

    private static BoardView ParseBoard(byte[] top, byte[]? mine, bool offline)
    {
        using var doc = JsonDocument.Parse(top);
        var entries = new List<BoardEntry>(TopCount);
        foreach (var e in doc.RootElement.GetProperty("entries").EnumerateArray())
        {
            entries.Add(Entry(e));
        }

        BoardEntry? own = null;
        if (mine != null)
        {
            using var m = JsonDocument.Parse(mine);
            var e = m.RootElement.TryGetProperty("entry", out var inner) ? inner : m.RootElement;
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("rank", out _))
            {
                own = Entry(e);
            }
        }

        return new BoardView(doc.RootElement.GetProperty("total").GetInt32(), entries, own, offline);
    }

    private static BoardEntry Entry(JsonElement e) => new(
        e.GetProperty("rank").GetInt32(),
        e.GetProperty("playerId").GetString() ?? string.Empty,
        e.GetProperty("player").GetString() ?? string.Empty,
        e.GetProperty("score").GetInt64(),
        e.GetProperty("runId").GetString() ?? string.Empty,
        e.TryGetProperty("date", out var d) ? d.ToString() : string.Empty);

    private void ReadToken()
    {
        var bytes = DataFile.Read(TokenPath, 64 << 10, "leaderboard registration", "registers again at sign-in", out _);
        if (bytes == null)
        {
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            var r = new Registration(root.GetProperty("server").GetString()!, root.GetProperty("id").GetString()!, root.GetProperty("token").GetString()!, root.GetProperty("name").GetString()!);

            // A registration belongs to the server that issued it.
            if (r.Server == Server.ToString())
            {
                registration = r;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or ArgumentNullException)
        {
            // The reason never quotes the file: it holds the token.
            DataFile.KeepAside(TokenPath, "leaderboard registration", "it is not a registration this game wrote", "registers again at sign-in");
        }
    }

    /// <summary>A JSON object of strings, written by the writer itself, which needs no reflection (the native build keeps none).</summary>
    private static byte[] JsonObjectOf(params (string Key, string Value)[] fields)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in fields)
            {
                writer.WriteString(key, value);
            }

            writer.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }

    private void WriteToken(Registration r)
    {
        var bytes = JsonObjectOf(("server", r.Server), ("id", r.Id), ("token", r.Token), ("name", r.Name));
        try
        {
            PrivateFile.Write(TokenPath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"cannot save the leaderboard registration in {folder} ({e.Message}); this launch keeps it in memory");
        }
    }

    private void ReadQueue()
    {
        var bytes = DataFile.Read(QueuePath, MaxFileBytes, "queue of runs to post", "starts an empty queue", out _);
        if (bytes == null)
        {
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            posted = root.TryGetProperty("posted", out var p) ? p.GetInt64() : -1;
            var list = new List<QueuedRun>();
            foreach (var q in root.GetProperty("runs").EnumerateArray())
            {
                DateOnly? day = q.TryGetProperty("daily", out var d) ? DateOnly.ParseExact(d.GetString()!, "yyyy-MM-dd", CultureInfo.InvariantCulture) : null;
                list.Add(new QueuedRun(q.GetProperty("score").GetInt32(), Convert.FromBase64String(q.GetProperty("replay").GetString()!), day));
            }

            queue = list;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or ArgumentNullException)
        {
            posted = -1;
            queue = [];
            DataFile.KeepAside(QueuePath, "queue of runs to post", $"it is not a queue this game wrote ({e.Message})", "starts an empty queue");
        }
    }

    // Under the gate.
    private void WriteQueue()
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteNumber("version", 1);
            json.WriteNumber("posted", Posted);
            json.WriteStartArray("runs");
            foreach (var q in queue)
            {
                json.WriteStartObject();
                json.WriteNumber("score", q.Score);
                if (q.Day is { } day)
                {
                    json.WriteString("daily", day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
                }

                json.WriteBase64String("replay", q.Replay);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        try
        {
            AtomicFile.Write(QueuePath, stream.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"cannot save the queue of runs to post in {folder} ({e.Message}); it is kept in memory");
        }
    }

    private static void WriteBoard(string path, byte[] top, byte[]? mine, string? name)
    {
        var text = "{" + (name != null ? "\"board\":\"" + name + "\"," : "") + "\"top\":" + Encoding.UTF8.GetString(top) + ",\"mine\":" + (mine != null ? Encoding.UTF8.GetString(mine) : "null") + "}";
        try
        {
            AtomicFile.Write(path, Encoding.UTF8.GetBytes(text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a cache: the next fetch tries again.
            _ = e;
        }
    }

    private sealed record Registration(string Server, string Id, string Token, string Name);

    private sealed record QueuedRun(int Score, byte[] Replay, DateOnly? Day);
}

/// <summary>A file only its owner may read, replaced atomically.</summary>
internal static class PrivateFile
{
    public static void Write(string path, byte[] bytes)
    {
        string dir = Path.GetDirectoryName(path) ?? ".";
        Directory.CreateDirectory(dir);
        string temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp");
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }
}
