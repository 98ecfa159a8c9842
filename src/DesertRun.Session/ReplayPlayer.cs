using System.Numerics;
using DesertRun.Content;
using DesertRun.Engine;
using DesertRun.Gameplay;

namespace DesertRun.Session;

/// <summary>How a replay is played: in whose language, with which of the viewer's own look and sound.</summary>
public sealed record PlaybackOptions
{
    /// <summary>"en" keeps a check's texts fixed; a window passes "auto".</summary>
    public string Language { get; init; } = "en";

    /// <summary>The viewer's camera, look, sound and music (only those keys are taken).</summary>
    public IEnumerable<KeyValuePair<string, int>> Viewer { get; init; } = [];

    /// <summary>The viewer's options (volumes, display, language, shake, flash); the replay's keys and countdown replace theirs.</summary>
    public PlayerSettings? ViewerSettings { get; init; }

    public IEventRecorder? Events { get; init; }
}

/// <summary>
/// Feeds a recording's input into a scene, frame by frame and in the order it came: what a host gave
/// between frames before the session's frame starts, what the bot or a script gave after the clients'
/// clock. A click presses the shown control of that name as a player's would; one that is not shown
/// cannot be pressed and is counted as unused.
/// </summary>
internal sealed class ReplayFeed(ReplayInput[] inputs)
{
    private Scene? scene;
    private int next;

    public int Unused { get; private set; }

    public ReplayInput? FirstUnused { get; private set; }

    public void Attach(Scene target) => scene = target;

    public void ApplyEarly(int frame) => Apply(frame, late: false);

    public void ApplyLate(int frame) => Apply(frame, late: true);

    private void Apply(int frame, bool late)
    {
        while (next < inputs.Length && inputs[next].Frame == frame && inputs[next].Late == late)
        {
            Run(inputs[next++]);
        }
    }

    /// <summary>Inputs left when playback stops, of frames it never reached.</summary>
    public void Finish()
    {
        for (; next < inputs.Length; next++)
        {
            Skip(inputs[next]);
        }
    }

    private void Run(in ReplayInput e)
    {
        var s = scene!;
        switch (e.Kind)
        {
            case ReplayInputKind.Touch:
                s.Input.AddTouch(new Touch(e.Id, new Vector2(e.X, e.Y), e.Phase));
                break;
            case ReplayInputKind.Key:
                if (e.Down)
                {
                    s.Input.PressKey(e.Key);
                }
                else
                {
                    s.Input.ReleaseKey(e.Key);
                }

                break;
            case ReplayInputKind.Click:
                // The daily button carried the date the player's clock gave it.
                if (e.Control == nameof(UIController.OnClickDaily) && e.Argument is { } date)
                {
                    UIController.Instance.dailyButton.Argument = date;
                }

                if (!Press(s, e.Control!, e.Argument))
                {
                    Skip(e);
                }

                break;
            case ReplayInputKind.App:
                s.ApplicationPause(e.Down);
                break;
        }
    }

    private void Skip(in ReplayInput e)
    {
        Unused++;
        FirstUnused ??= e;
    }

    private static bool Press(Scene s, string control, int? argument)
    {
        var buttons = s.Buttons;
        for (int i = buttons.Count - 1; i >= 0; i--)
        {
            var b = buttons[i];
            if (b.Control == control && b.Argument == argument && b.Click())
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>What a replay reached, beside what it claims.</summary>
public sealed record ReplayResult(int Score, int Claimed, int Frames, int FramesInFile, bool Match, string? Reason);

/// <summary>
/// Plays a replay in a fresh session: its seed, its starting preferences in a store of its own (the
/// player's record is never read or written), its outside clients built again in the same way (the local
/// ones with a game-services record kept in memory), its input fed in the frames it arrived and its frame
/// times stepped as recorded. The same replay reaches the same state on every run, headless or in a window.
/// </summary>
public sealed class ReplayPlayer
{
    private readonly ReplayFeed feed;

    public ReplayPlayer(Replay replay, PlaybackOptions? options = null)
    {
        options ??= new PlaybackOptions();
        Replay = replay;
        feed = new ReplayFeed(replay.Inputs);
        Session = GameSession.Create(LaunchOf(replay, options) with { Feed = feed });
        feed.Attach(Session.Scene);
    }

    /// <summary>
    /// The session a replay's launch makes again: its seed, its starting preferences in a store of its own
    /// with the viewer's own look and sound, its rules, and its outside clients built as they were.
    /// </summary>
    internal static SessionOptions LaunchOf(Replay replay, PlaybackOptions options)
    {
        var store = new MemoryPreferenceStore();
        foreach (var (key, value) in replay.Prefs)
        {
            store.SetInt(key, value);
        }

        foreach (var (key, value) in options.Viewer)
        {
            if (Replay.IsViewerKey(key))
            {
                store.SetInt(key, value);
            }
        }

        var clients = replay.Clients;
        var game = new GameOptions
        {
            Language = options.Language,
            ShakeFromCourse = Replay.ShakesFromCourse(replay.Version),
            PlayerSettings = replay.PlayerSettingsFor(options.ViewerSettings, fault => throw new ReplayFormatException("the replay's settings cannot be played: " + fault)),
        };
        if (clients.IsLocal)
        {
            game = game with
            {
                UseLocalClients = true,
                AdLoadSeconds = clients.AdLoadSeconds,
                AdFillRate = clients.AdFillRate,
                PlayerName = "Player",
                ServicesRecord = Content.Services.ServicesProfile.InMemory(clients.SignedIn, "Player"),
                RecordClock = () => replay.Date,
            };
        }

        return new SessionOptions
        {
            Seed = replay.Seed,
            Preferences = store,
            Events = options.Events ?? NullEventRecorder.Instance,
            Ads = clients.Ads,
            Services = clients.Services,
            Game = game,
        };
    }

    public Replay Replay { get; }

    public GameSession Session { get; }

    public GameWorld World => Session.World;

    /// <summary>The next frame to play.</summary>
    public int Frame { get; private set; }

    public bool Launched { get; private set; }

    /// <summary>Every frame played, or the game closed on its own.</summary>
    public bool Done => Frame >= Replay.Frames || Session.Ended;

    /// <summary>Launches the scene on the calling thread, which then plays every frame.</summary>
    public void Launch()
    {
        if (!Launched)
        {
            Launched = true;
            Session.Launch();
        }
    }

    /// <summary>One recorded frame; false once there are none.</summary>
    public bool Step()
    {
        Launch();
        if (Done)
        {
            return false;
        }

        feed.ApplyEarly(Frame);
        Session.RunFrame(Replay.FrameTimes[Frame]);
        Frame++;
        return true;
    }

    /// <summary>Plays on to frame <paramref name="frame"/> (the next to play), or to the end.</summary>
    public void PlayTo(int frame)
    {
        while (Frame < frame && Step())
        {
        }
    }

    /// <summary>Plays every frame and compares the run with its claim.</summary>
    public ReplayResult Verify()
    {
        PlayTo(Replay.Frames);
        int played = Frame;
        feed.Finish();
        int score = World.Game.Score;
        string? reason = null;
        var daily = Replay.Daily;
        if (daily != null && daily.Seed != DailyCourse.Seed(daily.Date))
        {
            reason = $"the daily seed {daily.Seed} is not the seed of {DailyCourse.Name(daily.Date)}'s course";
        }
        else if (played < Replay.Frames)
        {
            reason = $"the game closed at frame {played} of {Replay.Frames}";
        }
        else if (feed.FirstUnused is { } unused)
        {
            reason = $"{feed.Unused} recorded input{(feed.Unused == 1 ? " was" : "s were")} never used, the first at frame {unused.Frame} ({Describe(unused)})";
        }
        else if (score != Replay.Score)
        {
            reason = $"the run reaches {score} points, not the {Replay.Score} it claims";
        }
        else if (Replay.End == ReplayEnd.Results && World.Game.GameStatus != GameController.Stats)
        {
            reason = "the run does not reach its results screen";
        }
        else if (FirstDifference(Session.Recorder?.Answers ?? [], Replay.Answers) is { } diff)
        {
            reason = diff;
        }
        else if (World.Game.Daily != daily?.Date)
        {
            reason = World.Game.Daily is { } played2
                ? $"the run is on the daily course of {DailyCourse.Name(played2)}, " + (daily == null ? "which the replay does not say" : $"not of {DailyCourse.Name(daily.Date)}")
                : $"the run is not on the daily course of {DailyCourse.Name(daily!.Date)}";
        }

        // A game that plays differently tells a replay of an older one by its version.
        if (reason != null && Replay.GameVersion.Length > 0 && Replay.GameVersion != Replay.CurrentGameVersion)
        {
            reason += $" (it was recorded by DesertRun {Replay.GameVersion}; this is {Replay.CurrentGameVersion})";
        }

        return new ReplayResult(score, Replay.Score, played, Replay.Frames, reason == null, reason);
    }

    private static string? FirstDifference(ReplayAnswer[] heard, ReplayAnswer[] recorded)
    {
        int n = Math.Min(heard.Length, recorded.Length);
        for (int i = 0; i < n; i++)
        {
            if (heard[i] != recorded[i])
            {
                return $"the outside clients answered differently: {Name(recorded[i])} at frame {recorded[i].Frame} in the recording, {Name(heard[i])} at frame {heard[i].Frame} on playback";
            }
        }

        if (heard.Length != recorded.Length)
        {
            var extra = heard.Length > recorded.Length ? heard[n] : recorded[n];
            return $"the outside clients answered {(heard.Length > recorded.Length ? "more" : "less")} on playback than in the recording ({Name(extra)} at frame {extra.Frame})";
        }

        return null;
    }

    private static string Name(ReplayAnswer a) => a.Kind switch
    {
        ReplayAnswerKind.AdReady => "an ad ready",
        ReplayAnswerKind.AdNotReady => "no ad ready",
        ReplayAnswerKind.AdReward => "an ad's reward",
        ReplayAnswerKind.AdClosed => "an ad closed",
        ReplayAnswerKind.SignIn => "a sign-in",
        _ => "a failed sign-in",
    };

    private static string Describe(in ReplayInput e) => e.Kind switch
    {
        ReplayInputKind.Click => "a click on " + e.Control + (e.Argument is { } a ? " " + a : ""),
        ReplayInputKind.Touch => "a touch",
        ReplayInputKind.Key => "the key " + e.Key,
        _ => "the application " + (e.Down ? "paused" : "resumed"),
    };
}
