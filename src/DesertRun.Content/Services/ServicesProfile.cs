using System.Globalization;
using System.Text.Json;
using DesertRun.Engine;

namespace DesertRun.Content.Services;

/// <summary>One posted score of a board, with the moment it was posted.</summary>
public readonly record struct PostedScore(long Score, DateTimeOffset Date);

/// <summary>
/// The player's game-services record on this computer: whether they signed in, the achievements with
/// the moment each was unlocked, and each board's best posted scores. Saved whole and atomically, merging
/// what another copy of the game saved meanwhile (every achievement and the best scores of both); a file
/// that cannot be read is kept aside with one warning and the record starts empty.
/// </summary>
public sealed class ServicesProfile
{
    /// <summary>Each board keeps this many scores, best first.</summary>
    public const int BoardLength = 10;

    private const long MaxFileBytes = 1 << 20;
    private const string What = "game-services record";
    private const string Fresh = "started empty";
    private const int Version = 1;

    private readonly Dictionary<string, DateTimeOffset> unlocked = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<PostedScore>> boards = new(StringComparer.Ordinal);
    private readonly DataFileSaver saver;
    private bool writable = true;

    private ServicesProfile(string path)
    {
        Path = path;
        saver = new DataFileSaver(path, MaxFileBytes, What, merge: true);
    }

    public string Path { get; }

    /// <summary>The player signed in once; later sign-ins need no dialog.</summary>
    public bool SignedIn { get; private set; }

    public string Player { get; private set; } = string.Empty;

    public static string DefaultPath() => System.IO.Path.Combine(JsonFilePreferenceStore.DataFolder(), "services.json");

    /// <summary>A record that lives in memory only and is never saved.</summary>
    public static ServicesProfile InMemory(bool signedIn, string player) =>
        new(string.Empty) { SignedIn = signedIn, Player = signedIn ? player : string.Empty, writable = false };

    public static ServicesProfile Load(string path)
    {
        var profile = new ServicesProfile(System.IO.Path.GetFullPath(path));
        profile.Read();
        return profile;
    }

    public bool TryGetUnlocked(string achievementId, out DateTimeOffset date) => unlocked.TryGetValue(achievementId, out date);

    public IReadOnlyList<PostedScore> Scores(string boardId) =>
        boards.TryGetValue(boardId, out var list) ? list : [];

    public void RecordSignIn(string player)
    {
        if (SignedIn && Player == player)
        {
            return;
        }

        SignedIn = true;
        Player = player;
        Save();
    }

    /// <summary>Unlocks once; the first date stays.</summary>
    public void Unlock(string achievementId, DateTimeOffset date)
    {
        if (unlocked.TryAdd(achievementId, date))
        {
            Save();
        }
    }

    /// <summary>
    /// The player asked to start over: achievements and posted scores go, from the file too (this save
    /// does not merge what it holds back in); the sign-in stays.
    /// </summary>
    public void EraseProgress()
    {
        unlocked.Clear();
        boards.Clear();
        if (writable)
        {
            saver.Save(_ => Serialize());
        }
    }

    /// <summary>Keeps the score if it is new to the board and good enough for it.</summary>
    public void Post(string boardId, long score, DateTimeOffset date)
    {
        if (Insert(boardId, new PostedScore(score, date)))
        {
            Save();
        }
    }

    private bool Insert(string boardId, PostedScore posted)
    {
        if (!boards.TryGetValue(boardId, out var list))
        {
            boards[boardId] = list = new List<PostedScore>(BoardLength + 1);
        }

        if (list.Exists(p => p.Score == posted.Score) || (list.Count >= BoardLength && posted.Score <= list[^1].Score))
        {
            return false;
        }

        int at = list.FindIndex(p => p.Score < posted.Score);
        list.Insert(at < 0 ? list.Count : at, posted);
        if (list.Count > BoardLength)
        {
            list.RemoveAt(list.Count - 1);
        }

        return true;
    }

    private void Save()
    {
        if (writable)
        {
            saver.Save(stored =>
            {
                Merge(stored);
                return Serialize();
            });
        }
    }

    /// <summary>
    /// What another copy of the game saved since this one read the file: its achievements (the earlier
    /// date of one both unlocked) and posted scores join ours; sign-in is this save's.
    /// </summary>
    private void Merge(byte[]? stored)
    {
        if (stored == null)
        {
            return;
        }

        var other = new ServicesProfile(Path);
        try
        {
            other.Parse(stored);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            throw new InvalidDataException($"it is not a record this game wrote ({e.Message})");
        }

        foreach (var (id, date) in other.unlocked)
        {
            if (!unlocked.TryGetValue(id, out var mine) || date < mine)
            {
                unlocked[id] = date;
            }
        }

        foreach (var (id, list) in other.boards)
        {
            foreach (var p in list)
            {
                Insert(id, p);
            }
        }
    }

    private byte[] Serialize()
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("version", Version);
            json.WriteBoolean("signedIn", SignedIn);
            json.WriteString("player", Player);
            json.WriteStartObject("achievements");
            foreach (var (id, date) in unlocked)
            {
                json.WriteString(id, Stamp(date));
            }

            json.WriteEndObject();
            json.WriteStartObject("leaderboards");
            foreach (var (id, list) in boards)
            {
                json.WriteStartArray(id);
                foreach (var p in list)
                {
                    json.WriteStartObject();
                    json.WriteNumber("score", p.Score);
                    json.WriteString("date", Stamp(p.Date));
                    json.WriteEndObject();
                }

                json.WriteEndArray();
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    private void Read()
    {
        var bytes = DataFile.Read(Path, MaxFileBytes, What, Fresh, out writable);
        if (bytes == null)
        {
            return;
        }

        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            SignedIn = false;
            Player = string.Empty;
            unlocked.Clear();
            boards.Clear();
            writable = DataFile.KeepAside(Path, What, $"it is not a record this game wrote ({e.Message})", Fresh);
        }
    }

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("the top level is not an object");
        }

        // A property of the wrong kind throws InvalidOperationException from the getters.
        SignedIn = root.TryGetProperty("signedIn", out var s) && s.GetBoolean();
        Player = root.TryGetProperty("player", out var p) ? p.GetString() ?? string.Empty : string.Empty;
        if (root.TryGetProperty("achievements", out var achievements))
        {
            foreach (var a in achievements.EnumerateObject())
            {
                unlocked[a.Name] = ParseStamp(a.Value);
            }
        }

        if (root.TryGetProperty("leaderboards", out var leaderboards))
        {
            foreach (var board in leaderboards.EnumerateObject())
            {
                var list = new List<PostedScore>(BoardLength + 1);
                foreach (var entry in board.Value.EnumerateArray())
                {
                    list.Add(new PostedScore(entry.GetProperty("score").GetInt64(), ParseStamp(entry.GetProperty("date"))));
                }

                // Hand-edited files may be out of order or too long.
                list.Sort((x, y) => y.Score.CompareTo(x.Score));
                if (list.Count > BoardLength)
                {
                    list.RemoveRange(BoardLength, list.Count - BoardLength);
                }

                boards[board.Name] = list;
            }
        }
    }

    private static string Stamp(DateTimeOffset date) => date.ToString("O", CultureInfo.InvariantCulture);

    private static DateTimeOffset ParseStamp(JsonElement e) =>
        DateTimeOffset.ParseExact(e.GetString() ?? string.Empty, "O", CultureInfo.InvariantCulture, DateTimeStyles.None);

}
