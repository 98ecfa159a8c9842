using System.Numerics;
using DesertRun.Content;
using DesertRun.Content.Services;
using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Session;
using Xunit.Sdk;

namespace DesertRun.Tests.Support;

/// <summary>How a test's game is set up. Left as it is, it is a first launch with no video to offer.</summary>
public sealed record GameSetup
{
    public ulong Seed { get; init; } = 1;

    /// <summary>Entries in the store before the scene reads it, as an earlier launch left them.</summary>
    public IEnumerable<(string Key, int Value)> Prefs { get; init; } = [];

    /// <summary>False plays as someone who has crashed before, so no tutorial holds the first run.</summary>
    public bool Tutorial { get; init; } = true;

    /// <summary>The scripted video; none loads by default, so a crash leads to the results.</summary>
    public AdsSettings Ads { get; init; } = new(Fill: false);

    public ServicesSettings Services { get; init; } = new();

    /// <summary>An ads client of the test's own in place of the scripted one.</summary>
    public IAdsClient? AdsClient { get; init; }

    /// <summary>The house ads and this computer's game services in place of the scripted clients and of <see cref="AdsClient"/>.</summary>
    public LocalClients? Local { get; init; }

    /// <summary>The preference store; a fresh one in memory when null.</summary>
    public IPreferenceStore? Store { get; init; }

    public string Language { get; init; } = "en";

    public string? StringTable { get; init; }

    public GameSettings? Settings { get; init; }

    public double Fps { get; init; } = 60;
}

/// <summary>The local clients' settings: where their record lives, how often and how fast an ad loads.</summary>
public sealed record LocalClients(string Folder, double Fill = 1.0, float LoadSeconds = 0.5f);

/// <summary>
/// The game under test: one <see cref="GameSession"/> stepped on the caller's thread, a player's hands
/// (clicks on shown controls, keys, swipes, raw touches), the session's <see cref="EventLog"/>, and named
/// steps whose failures say which step of the scene broke. Build one inside each test: the controllers'
/// instances belong to the building thread.
/// </summary>
public sealed class GameTest
{
    /// <summary>The name the local services' sign-in offers.</summary>
    public const string Player = "sam";

    /// <summary>The date the local services' record keeps; never game timing.</summary>
    public static readonly DateTimeOffset Today = new(2025, 3, 14, 9, 30, 0, TimeSpan.FromHours(1));

    private int steps;

    private GameTest(GameSession session, EventLog events, double fps)
    {
        Session = session;
        Events = events;
        Fps = fps;
    }

    /// <summary>Builds the scene without launching it, for a test that changes it first.</summary>
    public static GameTest Create(GameSetup? setup = null)
    {
        setup ??= new GameSetup();
        var events = new EventLog();
        var store = setup.Store ?? new MemoryPreferenceStore();
        if (store is MemoryPreferenceStore memory)
        {
            memory.Saved = events.PrefsSaved;
        }

        IEnumerable<(string, int)> prefs = setup.Tutorial ? setup.Prefs : [(GamePreferences.FirstGameKey, 1), .. setup.Prefs];
        var game = new GameOptions { Language = setup.Language, StringTable = setup.StringTable, Settings = setup.Settings };
        bool ownClients = false;
        if (setup.Local is { } local)
        {
            game = game with
            {
                UseLocalClients = true,
                AdFillRate = local.Fill,
                AdLoadSeconds = local.LoadSeconds,
                ServicesFile = Path.Combine(local.Folder, "services.json"),
                PlayerName = Player,
                RecordClock = () => Today,
            };
        }
        else if (setup.AdsClient != null)
        {
            game = game with { Ads = setup.AdsClient, PlayServices = new ScriptedServicesClient(setup.Services, events) };
            ownClients = true;
        }

        var session = GameSession.Create(new SessionOptions
        {
            Seed = setup.Seed,
            Preferences = store,
            Prefs = prefs,
            Events = events,
            Ads = setup.Ads,
            Services = setup.Services,
            Game = game,
            OwnClients = ownClients,
            Fps = setup.Fps,
        });
        return new GameTest(session, events, setup.Fps);
    }

    /// <summary>Builds and launches.</summary>
    public static GameTest Start(GameSetup? setup = null) => Create(setup).Launch();

    public GameTest Launch()
    {
        Session.Launch();
        return this;
    }

    public GameSession Session { get; }

    /// <summary>Everything the game reached outside itself, stamped with its frame: sounds, addresses, saves, reports.</summary>
    public EventLog Events { get; }

    public GameWorld World => Session.World;

    public Scene Scene => World.Scene;

    public IPreferenceStore Store => Session.Preferences;

    public ScriptDriver Driver => Session.Driver;

    public GameController Game => World.Game;

    public TrexController Trex => World.Trex;

    public ObstaclesController Obstacles => World.Obstacles;

    public UIController UI => World.UI;

    public GamePreferences Preferences => GamePreferences.Instance;

    public Transform Camera => Scene.MainCamera!.Transform;

    public ScriptedServicesClient ScriptedServices => (ScriptedServicesClient)World.PlayServices.client;

    public HouseAdsClient HouseAds => (HouseAdsClient)World.Ads.client;

    public LocalServicesClient LocalServices => (LocalServicesClient)World.PlayServices.client;

    public OverlayHost Overlays => Scene.Find("GameManager")!.GetComponent<OverlayHost>()!;

    /// <summary>The frame rate of the next frames; a test may change it between frames.</summary>
    public double Fps { get; set; }

    /// <summary>The seconds of one frame at <see cref="Fps"/>, as the scene's clock sees them.</summary>
    public float FrameTime => (float)(1.0 / Fps);

    /// <summary>Frames run so far; events are stamped with it.</summary>
    public int Frame => Session.Frame;

    /// <summary>The bot plays through swipes while this is on.</summary>
    public bool Autoplay
    {
        get => Session.Autoplay;
        set => Session.Autoplay = value;
    }

    /// <summary>Runs after every frame, for checks that watch a whole stretch of play.</summary>
    public Action? AfterStep { get; set; }

    // ---- Frames

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Session.RunFrame(1.0 / Fps);
            AfterStep?.Invoke();
        }
    }

    /// <summary>At least the seconds of frame time, and one frame more.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds * (float)Fps) + 1);

    /// <summary>
    /// Steps until the condition holds, looking before the first frame and after each; false if it does
    /// not hold within <paramref name="limit"/> frames.
    /// </summary>
    public bool RunUntil(Func<bool> done, int limit = 20_000)
    {
        for (int i = 0; i < limit; i++)
        {
            if (done())
            {
                return true;
            }

            Step();
        }

        return done();
    }

    /// <summary>As <see cref="RunUntil"/>, but a condition that does not come fails the test; returns the frames it took.</summary>
    public int StepUntil(Func<bool> done, int limit, string what)
    {
        for (int i = 0; i <= limit; i++)
        {
            if (done())
            {
                return i;
            }

            if (i < limit)
            {
                Step();
            }
        }

        throw new XunitException($"not reached within {limit} frames: {what}");
    }

    // ---- A player's hands

    /// <summary>Presses the shown control bound to the handler; a control that is not shown fails the test.</summary>
    public void Click(string control, int? argument = null)
    {
        if (!Scene.Click(control, argument))
        {
            throw new XunitException($"{control} is not on a shown panel (shown: {Shown()})");
        }
    }

    /// <summary>Presses the control if a shown panel carries it; false, and nothing pressed, when none does.</summary>
    public bool TryClick(string control, int? argument = null) => Scene.Click(control, argument);

    /// <summary>A button for the handler is on a shown panel, whether or not it can be pressed now.</summary>
    public bool IsShown(string control) => Scene.Buttons.Any(b => b.Control == control && b.IsActiveAndEnabled);

    /// <summary>One frame with the key pressed; it is released before the following frame.</summary>
    public void Key(Key key)
    {
        Scene.Input.PressKey(key);
        Step();
        Scene.Input.ReleaseKey(key);
    }

    /// <summary>A swipe starting with the next frame: began, moved, held, ended.</summary>
    public void Swipe(string dir, int hold = 0, float length = 100f, int finger = 0) =>
        Driver.Swipe(dir, Frame, hold, length, finger);

    /// <summary>A raw touch for the next frame, in pixels (origin bottom-left, y up).</summary>
    public void Touch(int finger, float x, float y, TouchPhase phase) =>
        Scene.Input.AddTouch(new Touch(finger, new Vector2(x, y), phase));

    /// <summary>An up swipe from the ground; returns in the frame of the take-off, the finger lifts in the next.</summary>
    public void Jump()
    {
        Assert.False(Trex.IsJump, "already in the air");
        Swipe("up");
        StepUntil(() => Trex.IsJump, 4, "take-off");
    }

    /// <summary>A down swipe held for some frames: a duck on the ground, a quick fall in the air.</summary>
    public void Duck(int hold = 10) => Swipe("down", hold);

    /// <summary>From the menu or the results: press the control, close the tutorial if it opens, and make the first jump.</summary>
    public void StartRun(string from = "OnClickPlay")
    {
        Click(from);
        if (UI.IsTutorialActive)
        {
            Click(nameof(UIController.HideTutorial));
        }

        Jump();
        Assert.True(Game.IsFirstJump, "the first jump did not start the run");
    }

    /// <summary>Frames until the character is back on the ground.</summary>
    public void Land() => StepUntil(() => !Trex.IsJump, 200, "landing");

    /// <summary>Lets the bot dodge until the score is reached.</summary>
    public void PlayToScore(int score)
    {
        Autoplay = true;
        StepUntil(() => Game.Score >= score || Game.GameOver, 60 * 60 * 10, $"score {score}");
        Autoplay = false;
        Assert.False(Game.GameOver, $"the bot crashed at {Game.Score}");
        Assert.Equal(score, Game.Score);
    }

    /// <summary>Puts an obstacle onto the character (after its landing, unless <paramref name="inTheAir"/>) and steps until the run has ended.</summary>
    public void Crash(bool pterodactyl = false, bool inTheAir = false)
    {
        if (!inTheAir)
        {
            StepUntil(() => !Trex.IsJump || Game.GameOver, 120, "landing");
        }

        var at = Trex.Transform.Position;
        if (pterodactyl)
        {
            Obstacles.pterodactyl.Init();
            Obstacles.pterodactyl.Transform.Position = new Vector3(at.X, at.Y + 1.3f, 0f);
        }
        else
        {
            if (!Obstacles.cactusesOne.GameObject.ActiveSelf)
            {
                Obstacles.cactusesOne.Init();
            }

            Obstacles.cactusesOne.Transform.Position = new Vector3(at.X, 0f, 0f);
        }

        StepUntil(() => Game.GameOver, 2, "crash");
    }

    /// <summary>Crashes and waits out the game-over delay.</summary>
    public void CrashAndWait(bool pterodactyl = false)
    {
        Crash(pterodactyl);
        StepUntil(() => Game.GameStatus != GameController.Game, 400, "end of the game-over delay");
    }

    // ---- What shows and what moves

    /// <summary>The names of the panels shown (themselves, not their parents), in the screen controller's order.</summary>
    public string Shown() => string.Join(",", World.Panels.Where(p => p.Panel.ActiveSelf).Select(p => p.Name));

    /// <summary>How many times a sound was played.</summary>
    public int Heard(string sound) => Events.Count("sound:" + sound);

    public bool AnyObstacleActive =>
        Obstacles.cactusesOne.GameObject.ActiveInHierarchy || Obstacles.cactusesTwo.GameObject.ActiveInHierarchy ||
        Obstacles.cactusesThree.GameObject.ActiveInHierarchy || Obstacles.pterodactyl.GameObject.ActiveInHierarchy;

    public CactusesController Group(int index) => index switch
    {
        0 => Obstacles.cactusesOne,
        1 => Obstacles.cactusesTwo,
        _ => Obstacles.cactusesThree,
    };

    /// <summary>Launches the group until it shows the variant, then puts it at the world x.</summary>
    public CactusesController PlaceCactus(int group, int variant, float x)
    {
        var g = Group(group);
        for (int i = 0; i < 1000 && !(g.GameObject.ActiveSelf && g.IndexOfVariant == variant); i++)
        {
            g.Init();
        }

        Assert.Equal(variant, g.IndexOfVariant);
        g.Transform.Position = new Vector3(x, 0f, 0f);
        return g;
    }

    /// <summary>Launches the pterodactyl until it flies at the height, then puts it at the world x.</summary>
    public PterodactylController PlacePterodactyl(float height, float x)
    {
        var p = Obstacles.pterodactyl;
        for (int i = 0; i < 1000 && !(p.GameObject.ActiveSelf && MathF.Abs(p.Transform.Position.Y - height) < 1e-4f); i++)
        {
            p.Init();
        }

        Assert.Equal(height, p.Transform.Position.Y, 4);
        p.Transform.Position = new Vector3(x, height, 0f);
        return p;
    }

    // ---- Named steps: each runs at once, in the order written; a failure names its step and frame.

    /// <summary>One step of the scene: the player's action, or a check written with asserts.</summary>
    public void AddStep(string name, Action action)
    {
        int number = ++steps;
        int frame = Frame;
        try
        {
            action();
        }
        catch (StepFailedException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new StepFailedException(number, name, frame, Frame, e);
        }
    }

    /// <summary>A step that checks a condition now.</summary>
    public void AddAssert(string name, Func<bool> condition) =>
        AddStep(name, () => Assert.True(condition(), "the condition does not hold"));

    /// <summary>A step that checks a value now, and says what it was when it is not the one expected.</summary>
    public void AddAssert<T>(string name, T expected, Func<T> actual) =>
        AddStep(name, () => Assert.Equal(expected, actual()));

    /// <summary>A step that runs frames until the condition holds, within the limit; returns the frames it took.</summary>
    public int AddUntilStep(string name, Func<bool> condition, int limit)
    {
        int frames = 0;
        AddStep(name, () => frames = StepUntil(condition, limit, "the condition"));
        return frames;
    }
}

/// <summary>A failed step of a scene: its number, its name and the frames it ran over; the reason is the inner exception.</summary>
public sealed class StepFailedException(int number, string name, int fromFrame, int toFrame, Exception inner)
    : XunitException(
        $"step {number} '{name}' failed {(fromFrame == toFrame ? $"at frame {fromFrame}" : $"in frames {fromFrame} to {toFrame}")}",
        inner);
