using System.Reflection;
using System.Text.Json.Nodes;
using DesertRun.Engine;
using DesertRun.Gameplay;

namespace DesertRun.Session;

public enum ReplayInputKind : byte
{
    Touch,
    Key,
    Click,
    App,
}

/// <summary>
/// One input that reached the game: a touch, a key edge, a press of a control (by handler name and
/// argument), or the application going away (<see cref="Down"/> true) and coming back. <see cref="Late"/>
/// marks input that arrived inside the session's frame, after the outside clients' clock: the bot's and a
/// script's; a host's input arrives between frames.
/// </summary>
public readonly record struct ReplayInput(
    int Frame,
    bool Late,
    ReplayInputKind Kind,
    int Id = 0,
    TouchPhase Phase = TouchPhase.Began,
    float X = 0f,
    float Y = 0f,
    Key Key = Key.None,
    bool Down = false,
    string? Control = null)
{
    public static ReplayInput Touch(int frame, bool late, in Touch t) =>
        new(frame, late, ReplayInputKind.Touch, t.FingerId, t.Phase, t.Position.X, t.Position.Y);

    public static ReplayInput KeyEdge(int frame, bool late, Key key, bool down) =>
        new(frame, late, ReplayInputKind.Key, Key: key, Down: down);

    /// <summary><paramref name="argument"/> goes in <see cref="Id"/>, with <see cref="Down"/> saying whether there is one.</summary>
    public static ReplayInput Click(int frame, bool late, string control, int? argument) =>
        new(frame, late, ReplayInputKind.Click, argument ?? 0, Down: argument.HasValue, Control: control);

    public static ReplayInput App(int frame, bool late, bool paused) =>
        new(frame, late, ReplayInputKind.App, Down: paused);

    public int? Argument => Kind == ReplayInputKind.Click && Down ? Id : null;
}

public enum ReplayAnswerKind : byte
{
    /// <summary>The ads client's is-loaded answer turned true.</summary>
    AdReady,

    /// <summary>The is-loaded answer turned false.</summary>
    AdNotReady,
    AdReward,
    AdClosed,
    SignIn,
    SignInFailed,
}

/// <summary>An answer of an outside client, in the frame it reached the game.</summary>
public readonly record struct ReplayAnswer(int Frame, ReplayAnswerKind Kind);

/// <summary>
/// The outside clients a run was played with, so that playback builds the same ones: the scripted clients
/// with their settings, or the local house ads and profile with the settings and the one piece of the
/// player's record that changes what happens (whether they had signed in before).
/// </summary>
public sealed record ReplayClients
{
    public const string ScriptedKind = "scripted", LocalKind = "local";

    public string Kind { get; init; } = ScriptedKind;

    public AdsSettings Ads { get; init; } = new();

    public ServicesSettings Services { get; init; } = new();

    public float AdLoadSeconds { get; init; }

    public double AdFillRate { get; init; }

    public bool SignedIn { get; init; }

    public bool IsLocal => Kind == LocalKind;

    public static ReplayClients Scripted(AdsSettings ads, ServicesSettings services) => new() { Ads = ads, Services = services };

    public static ReplayClients Local(float loadSeconds, double fillRate, bool signedIn) =>
        new() { Kind = LocalKind, AdLoadSeconds = loadSeconds, AdFillRate = fillRate, SignedIn = signedIn };
}

/// <summary>A run on the day's course: its day, and the seed its course was drawn from (the day's own).</summary>
public sealed record ReplayDaily(DateOnly Date, ulong Seed);

/// <summary>How a recorded run ended.</summary>
public enum ReplayEnd
{
    /// <summary>The results screen.</summary>
    Results,

    /// <summary>The game closed during the run.</summary>
    Quit,

    /// <summary>The player left it from the pause screen (menu or restart).</summary>
    Left,
}

/// <summary>
/// A recorded run: everything needed to play it again from the game's launch (the seed, the starting
/// preferences, the outside clients), each frame's frame time as the game used it, and every input in
/// the frame it arrived. The outside clients' answers are kept to check that playback meets them in the
/// same frames. The run itself is <see cref="Start"/> (its first jump) to the last frame.
/// </summary>
public sealed class Replay
{
    public const string Format = "desertrun-replay";
    /// <summary>Version 2: the camera's shake no longer draws from the course's generator.</summary>
    public const int CurrentVersion = 2;

    /// <summary>Whether a run of <paramref name="version"/> is played with the shake drawing from the course's generator.</summary>
    internal static bool ShakesFromCourse(int version) => version < 2;

    /// <summary>The version whose rules a game built with <paramref name="shakeFromCourse"/> plays by.</summary>
    internal static int VersionPlayed(bool shakeFromCourse) => shakeFromCourse ? 1 : CurrentVersion;

    /// <summary>The preferences a viewer keeps their own: they change how the run looks and sounds, not what happens.</summary>
    public static readonly string[] ViewerKeys = ["camera", "colormode", "sound", "music"];

    public int Version { get; init; } = CurrentVersion;

    public string GameVersion { get; init; } = CurrentGameVersion;

    public ulong Seed { get; init; }

    /// <summary>Set for a run on the day's course.</summary>
    public ReplayDaily? Daily { get; init; }

    /// <summary>The score the run ended with.</summary>
    public int Score { get; init; }

    public DateTimeOffset Date { get; init; }

    /// <summary>The frame of the run's first jump.</summary>
    public int Start { get; init; }

    public ReplayEnd End { get; init; }

    public IReadOnlyList<KeyValuePair<string, int>> Prefs { get; init; } = [];

    /// <summary>The player's options that change what happens (their keys, the countdown after a pause), as the options file writes them.</summary>
    public JsonObject Settings { get; init; } = OfPlayer(new PlayerSettings());

    public ReplayClients Clients { get; init; } = new();

    public float[] FrameTimes { get; init; } = [];

    /// <summary>In order of arrival; frames never go back.</summary>
    public ReplayInput[] Inputs { get; init; } = [];

    public ReplayAnswer[] Answers { get; init; } = [];

    public int Frames => FrameTimes.Length;

    /// <summary>The run's length in seconds of frame time, from its first jump to its end.</summary>
    public double Seconds
    {
        get
        {
            double s = 0;
            for (int i = Math.Max(0, Start); i < FrameTimes.Length; i++)
            {
                s += FrameTimes[i];
            }

            return s;
        }
    }

    public static string CurrentGameVersion { get; } =
        typeof(Replay).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    public static bool IsViewerKey(string key) => Array.IndexOf(ViewerKeys, key) >= 0;

    /// <summary>The options a replay keeps; volumes, display, language, shake and flash are the viewer's.</summary>
    public static JsonObject OfPlayer(PlayerSettings settings)
    {
        var all = new JsonObject();
        PlayerSettingsJson.Write(all, settings);
        return new JsonObject
        {
            ["controls"] = all["controls"]!.DeepClone(),
            ["countdown"] = all["countdown"]!.DeepClone(),
        };
    }

    /// <summary>The viewer's options with the replay's own put in; a bad entry is refused through <paramref name="fault"/>.</summary>
    public PlayerSettings PlayerSettingsFor(PlayerSettings? viewer, Action<string> fault)
    {
        var settings = viewer?.Clone() ?? new PlayerSettings();
        PlayerSettingsJson.Read((JsonObject)Settings.DeepClone(), settings, fault);
        return settings;
    }
}
