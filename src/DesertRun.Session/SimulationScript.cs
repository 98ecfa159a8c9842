using System.Text.Json;
using DesertRun.Engine;
using DesertRun.Gameplay;

namespace DesertRun.Session;

/// <summary>A bad script or command line: one line for the player, exit code 2.</summary>
public sealed class UsageException(string message) : Exception(message);

public enum ScriptAction
{
    Click,
    Swipe,
    Touch,
    Key,
    Fps,
    App,
    Autoplay,
}

public sealed record ScriptEvent
{
    public required int Frame { get; init; }

    public required ScriptAction Do { get; init; }

    public string? Control { get; init; }

    public int? Arg { get; init; }

    public string? Dir { get; init; }

    public int Hold { get; init; }

    public float Length { get; init; } = 100f;

    public int Id { get; init; }

    public string? Phase { get; init; }

    public float X { get; init; } = float.NaN;

    public float Y { get; init; } = float.NaN;

    public string? Key { get; init; }

    public double Number { get; init; }

    public string? Text { get; init; }

    public bool Flag { get; init; }
}

public sealed record AdsSettings(bool Fill = true, int LoadFrames = 30, string Outcome = "reward");

public sealed record ServicesSettings(string SignIn = "success");

/// <summary>A leaderboard server the scripted game-services client registers with (under the name) and posts to.</summary>
public sealed record OnlineSettings(string Server, string Name);

/// <summary>A scripted run: seed, frame rate, length, what the outside clients do, and the player's input by frame.</summary>
public sealed record SimulationScript
{
    public static readonly string[] AdOutcomes = ["reward", "close", "close-then-reward", "reward-only", "none"];
    public static readonly string[] SignInOutcomes = ["success", "fail", "never"];

    public const int MaxBytes = 64 << 20;

    public ulong Seed { get; init; } = 1;

    /// <summary>A script without a date plays on this one, so its trace never varies with the day.</summary>
    public static readonly DateOnly DefaultDate = new(2025, 1, 1);

    /// <summary>Today's date for the daily run (UTC).</summary>
    public DateOnly Date { get; init; } = DefaultDate;

    public double Fps { get; init; } = 60;

    public int Frames { get; init; } = 600;

    public IReadOnlyList<KeyValuePair<string, int>> Prefs { get; init; } = [];

    public AdsSettings Ads { get; init; } = new();

    public ServicesSettings Services { get; init; } = new();

    /// <summary>The leaderboard server of <c>services</c>; null plays offline.</summary>
    public OnlineSettings? Online { get; init; }

    public bool Autoplay { get; init; }

    /// <summary>
    /// The player's options the run starts with, in the settings file's layout. The language is the host's
    /// own unless the script names one: English headless, so traces never vary; the system's in a window.
    /// </summary>
    public PlayerSettings Settings { get; init; } = new();

    /// <summary>Sorted by frame, in file order within a frame.</summary>
    public IReadOnlyList<ScriptEvent> Events { get; init; } = [];

    public static SimulationScript Load(string path)
    {
        string text;
        try
        {
            // A script is small; a pipe or a device given by mistake must not hang or fill the memory.
            var bytes = DataFile.ReadInput(path, MaxBytes) ?? throw new UsageException($"script {path} is larger than {MaxBytes >> 20} MiB");
            text = new System.Text.UTF8Encoding(false).GetString(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"cannot read script {path}: {e.Message}");
        }

        return Parse(text, path);
    }

    public static SimulationScript Parse(string text, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new UsageException($"{source}:{(e.LineNumber ?? 0) + 1}:{(e.BytePositionInLine ?? 0) + 1}: malformed script: {FirstSentence(e.Message)}");
        }

        using (doc)
        {
            return ScriptReader.Read(doc.RootElement, source);
        }
    }

    private static string FirstSentence(string message)
    {
        foreach (var marker in new[] { " LineNumber:", " Path:" })
        {
            int cut = message.IndexOf(marker, StringComparison.Ordinal);
            if (cut > 0)
            {
                message = message[..cut];
            }
        }

        return message.Trim();
    }
}
