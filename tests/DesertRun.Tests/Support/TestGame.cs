using System.Numerics;
using DesertRun.Content;
using DesertRun.Engine;
using DesertRun.Game;
using DesertRun.Session;

namespace DesertRun.Tests.Support;

/// <summary>What the game reached outside itself: sounds, opened addresses, saves, a quit.</summary>
public sealed class Recorder : IEventRecorder, IPlatform
{
    // Sized up front so that recording never allocates inside a measured frame.
    public List<string> Sounds { get; } = new(1 << 14);

    public List<string> Urls { get; } = new(64);

    public int Saves { get; private set; }

    public bool QuitCalled { get; private set; }

    public int Count(string sound)
    {
        int n = 0;
        foreach (var s in Sounds)
        {
            if (s == sound)
            {
                n++;
            }
        }

        return n;
    }

    public void Sound(string name)
    {
        if (Sounds.Count < Sounds.Capacity)
        {
            Sounds.Add(name);
        }
    }

    public void Url(string url) => Urls.Add(url);

    public void OpenUrl(string url) => Urls.Add(url);

    public void Quit() => QuitCalled = true;

    public void SetNeverSleep()
    {
    }

    public void PrefsSaved() => Saves++;

    public void Achievement(string id, double progress)
    {
    }

    public void Leaderboard(string board, long score)
    {
    }

    public void SignIn(bool ok)
    {
    }

    public void AdLoad(string unit)
    {
    }

    public void AdShow()
    {
    }

    public void ClickIgnored(string control)
    {
    }
}

/// <summary>
/// The real scene with the scripted outside clients, stepped frame by frame on the caller's thread,
/// with a player's hands: clicks on shown controls, swipes, raw touches and keys.
/// </summary>
public sealed class TestGame
{
    private TestGame(GameSession session, MemoryPreferenceStore prefs, Recorder recorder, double fps)
    {
        Session = session;
        Prefs = prefs;
        Recorder = recorder;
        Fps = fps;
    }

    public GameSession Session { get; }

    public GameWorld World => Session.World;

    public Scene Scene => World.Scene;

    public MemoryPreferenceStore Prefs { get; }

    public Recorder Recorder { get; }

    public ScriptDriver Driver => Session.Driver;

    public double Fps { get; set; }

    public int Frame => Session.Frame;

    public bool Autoplay
    {
        get => Session.Autoplay;
        set => Session.Autoplay = value;
    }

    public GameController Game => World.Game;

    public TrexController Trex => World.Trex;

    public ObstaclesController Obstacles => World.Obstacles;

    public UIController UI => World.UI;

    public GamePreferences Preferences => GamePreferences.Instance;

    /// <summary>
    /// Builds and launches the game. No rewarded video loads unless <paramref name="ads"/> says so, so a
    /// crash leads to the results.
    /// </summary>
    public static TestGame Start(
        ulong seed = 1,
        IEnumerable<(string Key, int Value)>? prefs = null,
        AdsSettings? ads = null,
        string? stringTable = null,
        string language = "en",
        double fps = 60,
        MemoryPreferenceStore? store = null,
        GameSettings? settings = null)
    {
        store ??= new MemoryPreferenceStore();
        var recorder = new Recorder();
        store.Saved = recorder.PrefsSaved;
        var session = GameSession.Start(new SessionOptions
        {
            Seed = seed,
            Preferences = store,
            Prefs = prefs ?? [],
            Events = recorder,
            Platform = recorder,
            Ads = ads ?? new AdsSettings(Fill: false),
            Services = new ServicesSettings("success"),
            Game = new GameOptions { StringTable = stringTable, Language = language, Settings = settings },
            Fps = fps,
        });
        return new TestGame(session, store, recorder, fps);
    }

    /// <summary>A player who has crashed before: no tutorial stands in the way.</summary>
    public static TestGame Veteran(ulong seed = 1, AdsSettings? ads = null, double fps = 60) =>
        Start(seed, [("firstgame", 1)], ads, fps: fps);

    /// <summary>One frame per step: the outside clients' clocks, the bot, the hands, then the scene.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Session.RunFrame(1.0 / Fps);
        }
    }

    /// <summary>Steps until the condition holds after a frame; false if it never does within the limit.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 20_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done())
            {
                return true;
            }

            Step();
        }

        return done();
    }

    /// <summary>Presses the shown control bound to the handler; false when no shown panel carries it.</summary>
    public bool Click(string control, int? argument = null) => Scene.Click(control, argument);

    /// <summary>A swipe starting with the next frame: began, moved, held, ended.</summary>
    public void Swipe(string dir, int hold = 0, float length = 100f, int finger = 0) =>
        Driver.Swipe(dir, Frame, hold, length, finger);

    /// <summary>A raw touch for the next frame, in pixels (origin bottom-left, y up).</summary>
    public void Touch(int finger, float x, float y, TouchPhase phase) =>
        Scene.Input.AddTouch(new Touch(finger, new Vector2(x, y), phase));

    /// <summary>One frame with the key pressed; it is released before the following frame.</summary>
    public void Key(Key key)
    {
        Scene.Input.PressKey(key);
        Step();
        Scene.Input.ReleaseKey(key);
    }

    /// <summary>
    /// Play from the menu, close the tutorial if it opens, and make the first jump; returns in the frame
    /// of the jump, the finger lifts in the next one.
    /// </summary>
    public void StartRun()
    {
        Assert.True(Click("OnClickPlay"), "the play control is not shown");
        if (UI.IsTutorialActive)
        {
            Assert.True(Click("HideTutorial"));
        }

        Swipe("up");
        Assert.True(RunUntil(() => Game.IsFirstJump, 10), "the first jump did not start the run");
    }

    /// <summary>Frames until the character is back on the ground.</summary>
    public void Land() => Assert.True(RunUntil(() => !Trex.IsJump, 200), "the character did not land");

    /// <summary>The names of the panels shown (themselves, not their parents), in the screen controller's order.</summary>
    public string Shown()
    {
        var names = new List<string>();
        foreach (var (name, panel) in World.Panels)
        {
            if (panel.ActiveSelf)
            {
                names.Add(name);
            }
        }

        return string.Join(",", names);
    }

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
}
