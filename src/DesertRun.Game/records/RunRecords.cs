using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using DesertRun.Engine;

namespace DesertRun.Gameplay;

/// <summary>What ended a run: the three cactus groups and the pterodactyl.</summary>
public enum Obstacle
{
    TallCactus,
    CactusGroup,
    CactusCluster,
    Pterodactyl,
}

/// <summary>The player's record of past runs, for the stats screen.</summary>
public sealed class RunRecords
{
    /// <summary>Scores kept for the chart, oldest first.</summary>
    public const int Kept = 50;

    public const int AverageOf = 20;

    public static readonly string[] ObstacleNames = ["tallCactus", "cactusGroup", "cactusCluster", "pterodactyl"];

    public int RunsPlayed { get; set; }

    /// <summary>Frame time spent with the course moving.</summary>
    public double SecondsRunning { get; set; }

    /// <summary>The best score a recorded run reached, and when (the computer's clock at the moment).</summary>
    public int BestScore { get; set; }

    public DateTimeOffset? BestDate { get; set; }

    public List<int> Scores { get; } = new(Kept + 1);

    public int[] EndedBy { get; } = new int[ObstacleNames.Length];

    /// <summary>Days of daily runs kept, for the streak; and scores kept a day, for the rank.</summary>
    public const int DaysKept = 400, DailyScoresKept = 100;

    /// <summary>The daily runs played, by their course's day: each day's scores, best first.</summary>
    public SortedDictionary<DateOnly, List<int>> Daily { get; } = [];

    public void AddDaily(DateOnly day, int score)
    {
        if (!Daily.TryGetValue(day, out var scores))
        {
            Daily[day] = scores = [];
            while (Daily.Count > DaysKept)
            {
                Daily.Remove(Daily.Keys.First());
            }
        }

        int at = 0;
        while (at < scores.Count && scores[at] >= score)
        {
            at++;
        }

        scores.Insert(at, Math.Max(0, score));
        if (scores.Count > DailyScoresKept)
        {
            scores.RemoveAt(scores.Count - 1);
        }
    }

    public IReadOnlyList<int> DailyScores(DateOnly day) => Daily.TryGetValue(day, out var s) ? s : [];

    /// <summary>Where <paramref name="score"/> stands among the day's own runs: 1 + the runs that beat it.</summary>
    public int DailyRank(DateOnly day, int score)
    {
        var scores = DailyScores(day);
        int rank = 1;
        while (rank <= scores.Count && scores[rank - 1] > score)
        {
            rank++;
        }

        return rank;
    }

    /// <summary>Days in a row with a daily run, up to and including <paramref name="day"/>.</summary>
    public int DailyStreak(DateOnly day)
    {
        int n = 0;
        while (Daily.ContainsKey(day.AddDays(-n)))
        {
            n++;
        }

        return n;
    }

    /// <summary>Rounded down; 0 before any run.</summary>
    public int AverageOfLast
    {
        get
        {
            int n = Math.Min(AverageOf, Scores.Count);
            if (n == 0)
            {
                return 0;
            }

            long sum = 0;
            for (int i = Scores.Count - n; i < Scores.Count; i++)
            {
                sum += Scores[i];
            }

            return (int)(sum / n);
        }
    }

    public void AddScore(int score)
    {
        Scores.Add(Math.Max(0, score));
        if (Scores.Count > Kept)
        {
            Scores.RemoveAt(0);
        }
    }

    /// <summary>Becomes a copy of <paramref name="other"/>.</summary>
    public void CopyFrom(RunRecords other)
    {
        Clear();
        RunsPlayed = other.RunsPlayed;
        SecondsRunning = other.SecondsRunning;
        BestScore = other.BestScore;
        BestDate = other.BestDate;
        Scores.AddRange(other.Scores);
        other.EndedBy.CopyTo(EndedBy, 0);
        foreach (var (day, scores) in other.Daily)
        {
            Daily[day] = [.. scores];
        }
    }

    /// <summary>
    /// The runs this record counted since it was <paramref name="before"/> (a copy taken earlier): their
    /// number, time running, scores, what ended them and the days' scores.
    /// </summary>
    public RunRecords Since(RunRecords before)
    {
        var runs = new RunRecords
        {
            RunsPlayed = Math.Max(0, RunsPlayed - before.RunsPlayed),
            SecondsRunning = Math.Max(0, SecondsRunning - before.SecondsRunning),
        };
        runs.Scores.AddRange(Scores.Skip(Math.Max(0, Scores.Count - runs.RunsPlayed)));
        for (int i = 0; i < EndedBy.Length; i++)
        {
            runs.EndedBy[i] = Math.Max(0, EndedBy[i] - before.EndedBy[i]);
        }

        foreach (var (day, scores) in Daily)
        {
            var left = before.Daily.TryGetValue(day, out var had) ? new List<int>(had) : [];
            foreach (int score in scores)
            {
                if (!left.Remove(score))
                {
                    runs.AddDaily(day, score);
                }
            }
        }

        return runs;
    }

    public void Clear()
    {
        RunsPlayed = 0;
        SecondsRunning = 0;
        BestScore = 0;
        BestDate = null;
        Scores.Clear();
        Array.Clear(EndedBy);
        Daily.Clear();
    }
}

/// <summary>Where the records go after each run.</summary>
public interface IRecordsStore
{
    void Save(RunRecords records);
}

public sealed class MemoryRecordsStore : IRecordsStore
{
    public int Saves { get; private set; }

    public void Save(RunRecords records) => Saves++;
}

/// <summary>
/// stats.json in the data folder, saved whole and atomically after each run. A file that cannot be read
/// is kept aside with one warning and the records start empty.
/// </summary>
public sealed class RecordsFile : IRecordsStore
{
    private const long MaxFileBytes = 1 << 20;
    private const string What = "stats";
    private const string Fresh = "started a fresh record of runs";
    private readonly DataFileSaver saver;
    private bool writable = true;

    private RecordsFile(string path)
    {
        Path = path;
        saver = new DataFileSaver(path, MaxFileBytes, What, merge: false);
    }

    public string Path { get; }

    public static RecordsFile Load(string path, RunRecords into)
    {
        var file = new RecordsFile(System.IO.Path.GetFullPath(path));
        var bytes = DataFile.Read(file.Path, MaxFileBytes, What, Fresh, out file.writable);
        if (bytes != null)
        {
            try
            {
                Parse(bytes, into);
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
            {
                into.Clear();
                file.writable = DataFile.KeepAside(file.Path, What, $"it is not a record this game wrote ({e.Message})", Fresh);
            }
        }

        return file;
    }

    public void Save(RunRecords records)
    {
        if (!writable)
        {
            return;
        }

        var root = new JsonObject
        {
            ["version"] = 1,
            ["runs"] = records.RunsPlayed,
            ["secondsRunning"] = Math.Round(records.SecondsRunning, 3),
            ["best"] = new JsonObject
            {
                ["score"] = records.BestScore,
                ["date"] = records.BestDate?.ToString("O", CultureInfo.InvariantCulture),
            },
            ["scores"] = new JsonArray([.. records.Scores.Select(s => (JsonNode)s)]),
        };
        var ended = new JsonObject();
        for (int i = 0; i < RunRecords.ObstacleNames.Length; i++)
        {
            ended[RunRecords.ObstacleNames[i]] = records.EndedBy[i];
        }

        root["endedBy"] = ended;
        var daily = new JsonObject();
        foreach (var (day, scores) in records.Daily)
        {
            daily[DailyCourse.Name(day)] = new JsonArray([.. scores.Select(s => (JsonNode)s)]);
        }

        root["daily"] = daily;
        byte[] bytes = PlayerSettingsJson.Bytes(root);
        saver.Save(_ => bytes);
    }

    // A field of the wrong kind throws from the getters, and the whole file is kept aside.
    private static void Parse(byte[] bytes, RunRecords into)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("the top level is not an object");
        }

        into.RunsPlayed = NonNegative(root, "runs");
        into.SecondsRunning = root.TryGetProperty("secondsRunning", out var t) ? t.GetDouble() : 0;
        if (!double.IsFinite(into.SecondsRunning) || into.SecondsRunning < 0)
        {
            throw new FormatException("\"secondsRunning\" is not a time");
        }

        if (root.TryGetProperty("best", out var best))
        {
            into.BestScore = NonNegative(best, "score");
            if (best.TryGetProperty("date", out var date) && date.ValueKind != JsonValueKind.Null)
            {
                into.BestDate = DateTimeOffset.ParseExact(date.GetString() ?? string.Empty, "O", CultureInfo.InvariantCulture, DateTimeStyles.None);
            }
        }

        if (root.TryGetProperty("scores", out var scores))
        {
            foreach (var s in scores.EnumerateArray())
            {
                into.AddScore(s.GetInt32());
            }
        }

        if (root.TryGetProperty("endedBy", out var ended))
        {
            for (int i = 0; i < RunRecords.ObstacleNames.Length; i++)
            {
                into.EndedBy[i] = NonNegative(ended, RunRecords.ObstacleNames[i]);
            }
        }

        if (root.TryGetProperty("daily", out var daily))
        {
            foreach (var day in daily.EnumerateObject())
            {
                if (!DailyCourse.TryParse(day.Name, out var d))
                {
                    throw new FormatException($"\"{day.Name}\" in \"daily\" is not a date");
                }

                foreach (var s in day.Value.EnumerateArray())
                {
                    into.AddDaily(d, s.GetInt32() >= 0 ? s.GetInt32() : throw new FormatException("a daily score is negative"));
                }
            }
        }
    }

    private static int NonNegative(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var v))
        {
            return 0;
        }

        int n = v.GetInt32();
        return n >= 0 ? n : throw new FormatException($"\"{name}\" is negative");
    }
}
