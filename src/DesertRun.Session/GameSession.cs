using DesertRun.Content;
using DesertRun.Content.Services;
using DesertRun.Engine;
using DesertRun.Gameplay;

namespace DesertRun.Session;

/// <summary>What a session is built from: the seed, the player's store, the outside clients and the script.</summary>
public sealed record SessionOptions
{
    public ulong Seed { get; init; } = 1;

    /// <summary>The preference store; a fresh one in memory when null.</summary>
    public IPreferenceStore? Preferences { get; init; }

    /// <summary>Entries written into the store before the scene reads it.</summary>
    public IEnumerable<(string Key, int Value)> Prefs { get; init; } = [];

    /// <summary>Where the scene's events go; a fresh <see cref="EventLog"/> when null.</summary>
    public IEventRecorder? Events { get; init; }

    /// <summary>The host's own platform (a window's URL opener); null records addresses as events.</summary>
    public IPlatform? Platform { get; init; }

    /// <summary>The scripted ads client; ignored when <see cref="Game"/> brings its own clients.</summary>
    public AdsSettings Ads { get; init; } = new();

    /// <summary>The scripted game-services client; ignored when <see cref="Game"/> brings its own clients.</summary>
    public ServicesSettings Services { get; init; } = new();

    /// <summary>How the scene is built: language, tables, settings, and local or given clients.</summary>
    public GameOptions Game { get; init; } = new();

    /// <summary>True when <see cref="Game"/> names its clients, so no scripted ones are made.</summary>
    public bool OwnClients { get; init; }

    public IReadOnlyList<ScriptEvent> Script { get; init; } = [];

    /// <summary>Today's date (UTC) as the daily button starts with it; a host with a clock hands it on later with <see cref="GameSession.SetToday"/>.</summary>
    public DateOnly Today { get; init; } = SimulationScript.DefaultDate;

    public double Fps { get; init; } = 60;

    public bool Autoplay { get; init; }

    /// <summary>Records the session's runs as replays (see <see cref="GameSession.LastReplay"/>).</summary>
    public bool Record { get; init; }

    /// <summary>Where recorded runs are written as they end; null keeps them in memory only.</summary>
    public ReplayStore? Replays { get; init; }

    /// <summary>A leaderboard server beside the game-services client: sign-in registers, each run that sets a best is posted.</summary>
    public OnlineBoard? Online { get; init; }

    /// <summary>The name the player registers under at sign-in; when null, the host asks the player for one.</summary>
    public string? OnlineName { get; init; }

    /// <summary>Playback: the recorded input to feed in, in place of a player's.</summary>
    internal ReplayFeed? Feed { get; init; }

    /// <summary>A race: the recorded input of a session's start, fed in as a player's and recorded as one.</summary>
    internal ReplayFeed? Prefix { get; init; }

    /// <summary>The options of a script: its seed, clients, preferences, input and frame rate.</summary>
    public static SessionOptions From(SimulationScript script, IPreferenceStore? prefs = null, IEventRecorder? events = null) => new()
    {
        Seed = script.Seed,
        Preferences = prefs,
        Prefs = script.Prefs.Select(p => (p.Key, p.Value)),
        Events = events,
        Ads = script.Ads,
        Services = script.Services,
        Script = script.Events,
        Today = script.Date,
        Fps = script.Fps,
        Autoplay = script.Autoplay,
        Game = new GameOptions { PlayerSettings = script.Settings.Clone() },
        OnlineName = script.Online?.Name,
        Record = script.Online != null,
    };
}

/// <summary>
/// One running game: the built scene with its outside clients, and the order of one frame (the clients'
/// clocks, the bot, the scripted hands, the scene's step) and of quitting. Every host drives the game
/// through this type: the window, the headless commands, the tests and the benchmarks.
/// </summary>
public sealed class GameSession
{
    private readonly SessionPlatform platform;
    private readonly ScriptedAdsClient? scriptedAds;
    private readonly AutoPlayer bot;
    private readonly ReplayRecorder? recorder;
    private readonly ReplayFeed? feed;
    private readonly bool playback;
    private readonly ReplayStore? replays;
    private readonly OnlineBoard? online;

    private GameSession(SessionOptions options)
    {
        Preferences = options.Preferences ?? new MemoryPreferenceStore();
        foreach (var (key, value) in options.Prefs)
        {
            Preferences.SetInt(key, value);
        }

        Events = options.Events ?? new EventLog();
        platform = new SessionPlatform(options.Platform, Events);
        var game = options.Game;
        feed = options.Feed ?? options.Prefix;
        playback = options.Feed != null;
        replays = options.Replays;
        online = feed == null ? options.Online : null;
        bool tap = options.Record || feed != null || online != null;
        ReplayClients? clients = null;
        AnswerTaps? taps = tap ? new AnswerTaps() : null;
        if (!options.OwnClients && !game.UseLocalClients)
        {
            scriptedAds = new ScriptedAdsClient(options.Ads, Events);
            var services = new ScriptedServicesClient(options.Services, Events);
            game = game with { Ads = scriptedAds, PlayServices = services };
            clients = ReplayClients.Scripted(options.Ads, options.Services);
        }

        if (taps != null && (clients != null || game.UseLocalClients))
        {
            // The clients are made inside the scene's build; their answers are noted from the first.
            game = game with
            {
                WrapClients = (ads, services) =>
                {
                    clients ??= LocalClientsOf(ads, services);
                    return (taps.Ads = new AdsAnswerTap(ads, taps), taps.Services = new ServicesAnswerTap(services, taps));
                },
            };
        }

        if (online != null)
        {
            // Outside the taps: the game and the replay hear the inner client alone.
            var tapped = game.WrapClients;
            string? named = options.OnlineName;
            game = game with
            {
                WrapClients = (ads, services) =>
                {
                    LocalServices = services as LocalServicesClient;
                    var (a, s) = tapped?.Invoke(ads, services) ?? (ads, services);
                    return (a, new OnlineServicesClient(s, online, named));
                },
            };
        }

        World = GameBuilder.Build(
            new SceneServices { Preferences = Preferences, Platform = platform, Seed = options.Seed, Events = Events },
            game);
        Driver = new ScriptDriver(World.Scene, options.Script, options.Fps) { Autoplay = options.Autoplay };
        today = options.Today;
        if (replays != null && feed == null)
        {
            // The daily course's ghost is the best of the player's own recorded runs of the day.
            World.Ghost.Source = new FolderGhosts(replays.Folder);
        }

        bot = new AutoPlayer(World, Driver);
        if (taps != null && clients != null)
        {
            // A session played by version 1's rule (a race of such a replay) records as version 1.
            recorder = new ReplayRecorder(World, options.Seed, clients) { Version = Replay.VersionPlayed(options.Game.ShakeFromCourse) };
            taps.Recorder = recorder;
            if (!playback)
            {
                World.Scene.InputObserver = recorder;
                recorder.RunEnded = RunEnded;
            }
        }
        else if (options.Record)
        {
            Log.Warn("a session with clients of its own cannot be replayed, so it is not recorded");
        }
    }

    /// <summary>Builds the scene; it may run on another thread than the frames, which start with <see cref="Launch"/>.</summary>
    public static GameSession Create(SessionOptions options) => new(options);

    /// <summary>Builds and launches.</summary>
    public static GameSession Start(SessionOptions options)
    {
        var session = new GameSession(options);
        session.Launch();
        return session;
    }

    public GameWorld World { get; }

    public Scene Scene => World.Scene;

    public IPreferenceStore Preferences { get; }

    public IEventRecorder Events { get; }

    /// <summary>The scripted hands; a host's own input goes straight into <see cref="Scene"/>'s input.</summary>
    public ScriptDriver Driver { get; }

    private readonly DateOnly today;

    public bool Autoplay
    {
        get => Driver.Autoplay;
        set => Driver.Autoplay = value;
    }

    /// <summary>Frames run so far; the next frame's number.</summary>
    public int Frame { get; private set; }

    /// <summary>The game has quit: by its own quit, the script's, or the host's.</summary>
    public bool Ended => World.Scene.QuitRequested;

    /// <summary>The last run recorded to its end; null until one ends or when the session does not record.</summary>
    public Replay? LastReplay { get; private set; }

    /// <summary>Each recorded run as it ends (before it is written).</summary>
    public event Action<Replay>? RunRecorded;

    /// <summary>The local game services beside a leaderboard server, whose windows the host covers with its own; null otherwise.</summary>
    public LocalServicesClient? LocalServices { get; private set; }

    /// <summary>The leaderboard server beside the game-services client; null when none is set.</summary>
    public OnlineBoard? Online => online;

    /// <summary>What the session has recorded; null when it does not record.</summary>
    public ReplayRecorder? Recorder => recorder;

    /// <summary>Every creation step, then every before-first-frame step, on the calling thread.</summary>
    public void Launch()
    {
        recorder?.Start(Preferences);
        World.Scene.Launch();

        // What an earlier launch could not post goes now.
        online?.Kick();
        SetToday(today);
    }

    /// <summary>The host's date in UTC, as data for the daily button; on the session's thread, between frames.</summary>
    public void SetToday(DateOnly day) => World.UI.SetToday(day);

    /// <summary>
    /// One frame: the clients' clocks, the bot, the script's input for this frame, then the scene's step
    /// of <paramref name="frameSeconds"/> (the script's frame time when null). A quit asked for by the
    /// script or the game ends the session through the scene's quit, which saves.
    /// </summary>
    public void RunFrame(double? frameSeconds = null)
    {
        if (Ended)
        {
            return;
        }

        if (Events is IFrameRecorder stamped)
        {
            stamped.Frame = Frame;
        }

        scriptedAds?.Tick();
        recorder?.Late();
        if (Driver.Autoplay)
        {
            bot.Think(Frame);
        }

        Driver.Apply(Frame);
        feed?.ApplyLate(Frame);
        if (Driver.QuitRequested || platform.QuitRequested)
        {
            Quit();
        }
        else
        {
            World.Scene.Step((float)(frameSeconds ?? 1.0 / Driver.Fps));

            // Kept as the scene used it: after the cap, as the float it stepped with.
            recorder?.Stepped(World.Scene.Time.DeltaTime);
            if (platform.QuitRequested)
            {
                Quit();
            }
        }

        Frame++;
    }

    /// <summary>Runs frames until the condition holds after one; false if it never does within the limit.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !Ended; i++)
        {
            if (done())
            {
                return true;
            }

            RunFrame();
        }

        return done();
    }

    /// <summary>The host closes the game: every component hears it once and the preferences are saved.</summary>
    public void Quit()
    {
        bool first = !World.Scene.QuitRequested;
        World.Scene.Quit();
        if (first && !playback)
        {
            recorder?.Closed();
            online?.Drain(OnlineBoard.QuitGrace);
        }
    }

    /// <summary>A race's played start: the runs that end in it are the recorded session's, not the player's, so none is kept.</summary>
    internal bool Holding { get; set; }

    private void RunEnded(Replay replay)
    {
        if (Holding)
        {
            return;
        }

        LastReplay = replay;
        RunRecorded?.Invoke(replay);
        online?.Offer(() => ReplayFile.ToBytes(replay), replay.Score, replay.Daily?.Date);
        replays?.Save(replay);
    }

    private static ReplayClients? LocalClientsOf(IAdsClient ads, IGameServicesClient services) =>
        ads is HouseAdsClient house && services is LocalServicesClient local
            ? ReplayClients.Local(house.LoadSeconds, house.FillRate, local.Profile.SignedIn)
            : null;

    /// <summary>Both taps note into the recorder, made once the scene is built.</summary>
    private sealed class AnswerTaps : IAnswerSink
    {
        public AdsAnswerTap? Ads { get; set; }

        public ServicesAnswerTap? Services { get; set; }

        public ReplayRecorder? Recorder { get; set; }

        public void Answer(ReplayAnswerKind kind) => Recorder?.Answer(kind);
    }
}
