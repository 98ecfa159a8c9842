/*
 * Runs a real game session on local ad and services clients and lets a test drive it. Launch
 * builds the session and settles the data folder; the stepping, key and click helpers then move it
 * on by whole frames of one fixed length. The properties look things up in the live session at
 * each read. Dispose comes last and deletes the folder only if Launch created it.
 */
using DesertRun.Content;
using DesertRun.Content.Services;
using DesertRun.Engine;
using DesertRun.Game;
using DesertRun.Session;
using DesertRun.Tests.Engine;

namespace DesertRun.Tests.LocalClients;

/// <summary>The real scene built with the local clients, on a fixed frame time, with its own data folder.</summary>
internal sealed class LocalGame : IDisposable
{
    public const float Frame = 1f / 60f;
    public static readonly DateTimeOffset Today = new(2025, 3, 14, 9, 30, 0, TimeSpan.FromHours(1));

    /// <summary>
    /// True only when Launch made a temporary folder itself. A folder passed in belongs to the
    /// caller and is left in place, so a later launch can find the same services.json.
    /// </summary>
    private readonly bool ownsFolder;

    private LocalGame(string folder, bool ownsFolder, GameSession session)
    {
        Folder = folder;
        this.ownsFolder = ownsFolder;
        Session = session;
    }

    public GameSession Session { get; }

    public string Folder { get; }

    public string ServicesPath => Path.Combine(Folder, "services.json");

    public GameWorld World => Session.World;

    public Scene Scene => World.Scene;

    public GameController Game => World.Game;

    /// <summary>
    /// The cast relies on Launch setting UseLocalClients; with another client behind the property
    /// it would throw.
    /// </summary>
    public HouseAdsClient Ads => (HouseAdsClient)World.Ads.client;

    public LocalServicesClient Services => (LocalServicesClient)World.PlayServices.client;

    public OverlayHost Overlays => Scene.Find("GameManager")!.GetComponent<OverlayHost>()!;

    /// <summary>A launched game that skips the tutorial; <paramref name="signInAtLaunch"/> is the stored sign-in preference.</summary>
    public static LocalGame Launch(double fill = 1.0, float loadSeconds = 0.5f, int signInAtLaunch = 0, int bestScore = 0, string? folder = null, ulong seed = 1)
    {
        string dir = folder ?? Directory.CreateTempSubdirectory("desertrun-local-").FullName;
        var session = GameSession.Start(new SessionOptions
        {
            Seed = seed,
            Prefs = [(GamePreferences.FirstGameKey, 1), (GamePreferences.GooglePlayServicesLogInKey, signInAtLaunch), (GamePreferences.BestScoreKey, bestScore)],
            Events = NullEventRecorder.Instance,
            Platform = new NullPlatform(),
            Game = new GameOptions
            {
                UseLocalClients = true,
                AdLoadSeconds = loadSeconds,
                AdFillRate = fill,
                ServicesFile = Path.Combine(dir, "services.json"),
                PlayerName = "sam",
                RecordClock = () => Today,
            },
        });
        return new LocalGame(dir, folder == null, session);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Session.RunFrame(Frame);
        }
    }

    /// <summary>
    /// Rounds up and adds a frame so that at least the asked time passes: 0.5 s makes 30 frames
    /// plus one, so 31.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame) + 1);

    /// <summary>
    /// The condition is tested before each frame and again in the assertion, so it must bear
    /// repeated calls. If it holds at the start no frame runs; the default limit is about 67
    /// seconds of game time.
    /// </summary>
    public void StepUntil(Func<bool> done, int maxFrames = 4000)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Step();
        }

        Assert.True(done(), "the game did not get there in time");
    }

    /// <summary>
    /// The release follows the step, so one whole frame runs with the key down.
    /// </summary>
    public void Press(Key key)
    {
        Scene.Input.PressKey(key);
        Step();
        Scene.Input.ReleaseKey(key);
    }

    public void Click(string control) => Assert.True(Scene.Click(control), control + " is not pressable");

    /// <summary>Plays, jumps once and lets the course crash into the character; returns when the delay has run out.</summary>
    public void Crash()
    {
        Click("OnClickPlay");
        Press(Key.Space);
        StepUntil(() => Game.GameStatus != GameController.Game);
    }

    public void Dispose()
    {
        if (ownsFolder)
        {
            Directory.Delete(Folder, recursive: true);
        }
    }
}
