using System.Numerics;
using DesertRun.Content;
using DesertRun.Engine;
using DesertRun.Game;
using DesertRun.Session;

namespace DesertRun.Tests.World;

/// <summary>
/// The game's own scene with the scripted clients, stepped at 60 frames a second the way the headless
/// run steps it. Build one inside each test: the controllers' instances belong to the building thread.
/// </summary>
internal sealed class WorldGame
{
    public const float Dt = 1f / 60f;

    public WorldGame(
        IEnumerable<(string Key, int Value)>? prefs = null,
        AdsSettings? ads = null,
        ServicesSettings? services = null,
        IAdsClient? adsClient = null,
        IPreferenceStore? store = null,
        string? stringTable = null,
        ulong seed = 1)
    {
        // The tutorial would hold the first run; a player who has crashed once never sees it.
        var start = new List<(string, int)> { (GamePreferences.FirstGameKey, 1) };
        start.AddRange(prefs ?? []);
        Services = new RecordingServices(new ScriptedServicesClient(services ?? new ServicesSettings(), Events), Events);
        ScriptedAds = adsClient == null ? new ScriptedAdsClient(ads ?? new AdsSettings(), Events) : null;
        Session = GameSession.Create(new SessionOptions
        {
            Seed = seed,
            Preferences = store,
            Prefs = start,
            Events = Events,
            OwnClients = true,
            Game = new GameOptions { Ads = adsClient ?? ScriptedAds!, PlayServices = Services, StringTable = stringTable },
            Fps = 60,
        });
    }

    public GameSession Session { get; }

    public IPreferenceStore Store => Session.Preferences;

    public EventLog Events { get; } = new();

    public ScriptedAdsClient? ScriptedAds { get; }

    public RecordingServices Services { get; }

    public GameWorld World => Session.World;

    public Scene Scene => World.Scene;

    public GameController Game => World.Game;

    public TrexController Trex => World.Trex;

    public Transform Camera => Scene.MainCamera!.Transform;

    /// <summary>Frames stepped so far; events are stamped with it.</summary>
    public int Frame => Session.Frame;

    /// <summary>The bot plays through swipes while this is on.</summary>
    public bool Autoplay
    {
        get => Session.Autoplay;
        set => Session.Autoplay = value;
    }

    /// <summary>Runs after every frame, for checks that watch a whole stretch of play.</summary>
    public Action? AfterStep { get; set; }

    public WorldGame Launch()
    {
        Session.Launch();
        return this;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // Given clients keep their own clocks; the scripted ads client ticks here, before the frame.
            ScriptedAds?.Tick();
            Session.RunFrame(Dt);
            AfterStep?.Invoke();
        }
    }

    /// <summary>Steps until the condition holds and returns the frames it took; fails past the limit.</summary>
    public int StepUntil(Func<bool> done, int limit = 20000, string? what = null)
    {
        for (int i = 0; i < limit; i++)
        {
            if (done())
            {
                return i;
            }

            Step();
        }

        Assert.Fail($"not reached within {limit} frames: {what ?? "condition"}");
        return limit;
    }

    /// <summary>Presses a shown control, as a player would; a control that is not shown fails the test.</summary>
    public void Click(string control, int? argument = null) =>
        Assert.True(Scene.Click(control, argument), $"{control} is not on a shown panel");

    /// <summary>An up swipe; the character takes off on the frame of the finger's move.</summary>
    public void Jump()
    {
        Assert.False(Trex.IsJump);
        Session.Driver.Swipe("up", Frame);
        StepUntil(() => Trex.IsJump, 5, "take-off");
    }

    /// <summary>A down swipe held for some frames: a duck on the ground, a quick fall in the air.</summary>
    public void Duck(int hold = 10) => Session.Driver.Swipe("down", Frame, hold);

    /// <summary>From the menu: play and the first jump.</summary>
    public void StartRun(string from = "OnClickPlay")
    {
        Click(from);
        Jump();
        Assert.True(Game.IsFirstJump);
    }

    /// <summary>Lets the bot dodge until the score is reached.</summary>
    public void PlayToScore(int score)
    {
        Autoplay = true;
        StepUntil(() => Game.Score >= score || Game.GameOver, 60 * 60 * 10, $"score {score}");
        Autoplay = false;
        Assert.False(Game.GameOver, $"the bot crashed at {Game.Score}");
        Assert.Equal(score, Game.Score);
    }

    /// <summary>Puts an obstacle onto the character and steps until the contact has ended the run.</summary>
    public void Crash(bool pterodactyl = false, bool inTheAir = false)
    {
        if (!inTheAir)
        {
            StepUntil(() => !Trex.IsJump || Game.GameOver, 120, "landing");
        }

        var o = World.Obstacles;
        var at = Trex.Transform.Position;
        if (pterodactyl)
        {
            o.pterodactyl.Init();
            o.pterodactyl.Transform.Position = new Vector3(at.X, at.Y + 1.3f, 0f);
        }
        else
        {
            if (!o.cactusesOne.GameObject.ActiveSelf)
            {
                o.cactusesOne.Init();
            }

            o.cactusesOne.Transform.Position = new Vector3(at.X, 0f, 0f);
        }

        StepUntil(() => Game.GameOver, 3, "crash");
    }

    /// <summary>Crashes and waits out the game-over delay.</summary>
    public void CrashAndWait(bool pterodactyl = false)
    {
        Crash(pterodactyl);
        StepUntil(() => Game.GameStatus != GameController.Game, 400, "end of the game-over delay");
    }
}

/// <summary>The scripted services client, with the calls the trace does not show: activations, sign-in requests and screens.</summary>
internal sealed class RecordingServices(ScriptedServicesClient inner, EventLog events) : IGameServicesClient, IMainThreadClient
{
    public void UseMainThread(MainThreadQueue queue) => Inner.UseMainThread(queue);

    public ScriptedServicesClient Inner { get; } = inner;

    public int Activations { get; private set; }

    public int SignInRequests { get; private set; }

    public bool IsAuthenticated => Inner.IsAuthenticated;

    public void Activate()
    {
        Activations++;
        Inner.Activate();
    }

    public void Authenticate(Action<bool> completed)
    {
        SignInRequests++;
        Inner.Authenticate(completed);
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> completed) =>
        Inner.ReportProgress(achievementId, progress, completed);

    public void ReportScore(long score, string boardId, Action<bool> completed) => Inner.ReportScore(score, boardId, completed);

    public void ShowAchievementsUI() => events.Add("screen:achievements");

    public void ShowLeaderboardUI() => events.Add("screen:leaderboard");
}

/// <summary>An ads client whose video is always ready and whose notifications the test raises, from any thread.</summary>
internal sealed class ManualAdsClient : IAdsClient, IRewardedVideo
{
    private int loads;
    private int shows;

    public event EventHandler<Reward>? Rewarded;

    public event EventHandler? Closed;

    public IRewardedVideo RewardedVideo => this;

    public int Loads => Volatile.Read(ref loads);

    public int Shows => Volatile.Read(ref shows);

    public AdRequest BuildRequest() => new();

    public void LoadAd(AdRequest request, string adUnitId) => Interlocked.Increment(ref loads);

    public bool IsLoaded() => true;

    public void Show() => Interlocked.Increment(ref shows);

    public void RaiseRewarded() => Rewarded?.Invoke(this, new Reward("continue", 1));

    public void RaiseClosed() => Closed?.Invoke(this, EventArgs.Empty);
}
