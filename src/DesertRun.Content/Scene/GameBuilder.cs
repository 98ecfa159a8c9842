using DesertRun.Content.Audio;
using DesertRun.Content.Services;
using DesertRun.Engine;
using DesertRun.Gameplay;

namespace DesertRun.Content;

/// <summary>How to build the game's scene beyond the engine's services.</summary>
public sealed record GameOptions
{
    /// <summary>"auto" picks the table of the system's language; simulations pass "en" so traces never vary.</summary>
    public string Language { get; init; } = "en";

    public IAdsClient Ads { get; init; } = new NoAdsClient();

    public IGameServicesClient PlayServices { get; init; } = new NoGameServicesClient();

    /// <summary>Overrides the shipped settings (for checks of bad settings).</summary>
    public GameSettings? Settings { get; init; }

    /// <summary>Overrides the shipped string table (for checks of bad tables).</summary>
    public string? StringTable { get; init; }

    /// <summary>
    /// The house ads and the game services of this computer, drawn as windows above the interface; they
    /// replace <see cref="Ads"/> and <see cref="PlayServices"/>.
    /// </summary>
    public bool UseLocalClients { get; init; }

    /// <summary>Seconds of frame time a house ad takes to load.</summary>
    public float AdLoadSeconds { get; init; } = HouseAdsClient.DefaultLoadSeconds;

    /// <summary>The share of house-ad loads that succeed, 0 to 1.</summary>
    public double AdFillRate { get; init; } = HouseAdsClient.DefaultFillRate;

    /// <summary>The game-services record; null for services.json in the data folder.</summary>
    public string? ServicesFile { get; init; }

    /// <summary>Who the sign-in offers; null for the system's user name.</summary>
    public string? PlayerName { get; init; }

    /// <summary>Dates the record keeps (unlocks, posted scores); null for the wall clock. Never game timing.</summary>
    public Func<DateTimeOffset>? RecordClock { get; init; }

    /// <summary>
    /// Runs recorded before the camera's shake had a generator of its own shook it with the course's, so the
    /// obstacles after a jump depended on when it came; played back, those runs must shake that way again.
    /// </summary>
    public bool ShakeFromCourse { get; init; }

    /// <summary>The player's options (volumes, display, keys, comfort, language); the defaults when null.</summary>
    public PlayerSettings? PlayerSettings { get; init; }

    /// <summary>Where changed options are saved; memory only when null.</summary>
    public IPlayerSettingsStore? SettingsStore { get; init; }

    /// <summary>The record of past runs; a fresh one when null.</summary>
    public RunRecords? Records { get; init; }

    /// <summary>Where the record is saved after each run; memory only when null.</summary>
    public IRecordsStore? RecordsStore { get; init; }

    /// <summary>The folder of recorded runs that erasing progress empties; none when null.</summary>
    public string? ReplaysFolder { get; init; }

    /// <summary>The game-services record itself, in place of <see cref="ServicesFile"/> (a replay's, kept in memory).</summary>
    public ServicesProfile? ServicesRecord { get; init; }

    /// <summary>Stands between the game and whichever clients it gets (a replay notes their answers).</summary>
    public Func<IAdsClient, IGameServicesClient, (IAdsClient Ads, IGameServicesClient Services)>? WrapClients { get; init; }
}

/// <summary>
/// Builds the game's scene: every object, its components and their wiring. The preferences come first
/// and the string table second, since other creation steps read them; the game controller comes last,
/// so its first-frame set-up (camera, looks, day) runs after the rocks are placed and shows them solid.
/// </summary>
public static class GameBuilder
{
    /// <summary>
    /// Where the music loops are kept between launches, if anywhere: set by the window before its first
    /// scene is built. Headless games make them each time (they are never heard there).
    /// </summary>
    public static IMusicStore? MusicStore { get; set; }

    /// <summary>
    /// For a process that builds one scene, as the window does: lets the synthesised tracks' pooled mix
    /// buffers go to the next collection, where the tests, which build many, keep reusing them.
    /// </summary>
    public static void ReleaseSynthesisScratch() => LoopMix.ReleaseScratch();

    public static GameWorld Build(SceneServices services, GameOptions? options = null)
    {
        options ??= new GameOptions();

        // The sounds are synthesised on another core while the rest of the scene is built.
        var clips = Task.Run(GameClips.Shared);
        var (shipped, shippedLanguage) = ContentFiles.LoadSettings();
        var settings = options.Settings ?? shipped;
        var player = options.PlayerSettings ?? new PlayerSettings();

        // "system" is whatever the host would pick by itself: the system's language in the window, English in a simulation.
        string hostLanguage = options.Language == "auto" ? shippedLanguage : options.Language;
        string lang = player.Language == "system" ? hostLanguage : player.Language;
        var scene = new Scene(services);
        var looks = new Looks();

        var manager = scene.CreateObject("GameManager");
        manager.AddComponent<GamePreferences>();
        var strings = manager.AddComponent<LanguageController>();
        strings.stringsXmls = options.StringTable ?? ContentFiles.StringTable(lang);
        strings.stringsSource = options.StringTable != null ? "strings.xml" : $"strings.{ContentFiles.ResolveLanguage(lang)}.xml";
        strings.fallbackXmls = ContentFiles.StringTable("en");
        manager.AddComponent<EgoController>();
        var playerOptions = manager.AddComponent<OptionsController>();
        playerOptions.settings = player;
        playerOptions.store = options.SettingsStore ?? new MemorySettingsStore();
        playerOptions.tableFor = language =>
        {
            string pick = language == "system" ? hostLanguage : language;
            return (ContentFiles.StringTable(pick), $"strings.{ContentFiles.ResolveLanguage(pick)}.xml");
        };
        var records = manager.AddComponent<RecordsController>();
        records.records = options.Records ?? new RunRecords();
        records.store = options.RecordsStore ?? new MemoryRecordsStore();
        records.clock = options.RecordClock ?? (() => DateTimeOffset.Now);
        playerOptions.progressErasers.Add(records.Erase);
        if (options.ReplaysFolder is { } replays)
        {
            playerOptions.progressErasers.Add(() => ProgressFiles.EmptyFolder(replays, "replays"));
        }

        // Before the screen controller, so that a window of the local clients takes Escape first.
        var overlays = options.UseLocalClients ? manager.AddComponent<OverlayHost>() : null;

        var world = new WorldBuilder(scene, looks);
        world.CameraAndLight(options.ShakeFromCourse);
        world.NightSky();
        world.GroundAndRoad();
        var trex = world.Trex();
        var obstacles = world.Obstacles();
        var ghost = world.Ghost();
        world.Rocks();
        world.Clouds();

        var ui = scene.CreateObject("UI").AddComponent<UIController>();
        ui.settings = settings;
        var layout = new InterfaceBuilder(scene, ui);
        layout.Build();
        ghost.nameText = ui.ghostNameText;
        ghost.nameRect = ui.ghostNameText.GameObject.GetComponent<UiRect>()!;
        var (adsClient, servicesClient) = overlays != null
            ? LocalClients(scene, overlays, settings, ui.crossGameSprites, options, services.Seed)
            : (options.Ads, options.PlayServices);
        if (servicesClient is LocalServicesClient local)
        {
            playerOptions.progressErasers.Add(local.Profile.EraseProgress);
        }

        if (options.WrapClients != null)
        {
            (adsClient, servicesClient) = options.WrapClients(adsClient, servicesClient);
        }

        var environment = scene.CreateObject("Environment").AddComponent<EnvironmentController>();
        environment.cameraBackgroundAnimator = world.BackgroundAnimator;
        environment.lightAnimator = world.LightAnimator;
        environment.nightAnimator = world.NightAnimator;
        environment.scoreTextAnimator = ui.scoreText.GameObject.AddComponent<Animator>();
        environment.scoreTextAnimator.Graph = new NightFlagGraph();
        environment.scoreText = ui.scoreText;
        environment.scoreLevelUpText = ui.scoreLevelUpText;
        environment.bestScoreText = layout.GameBestScoreText;
        environment.gameOverText = ui.gameOverText;
        environment.groundMeshRenderer = world.Ground;
        environment.defaultMaterials = looks.GroundDefault;
        environment.colorMaterials = looks.GroundColor;

        var (sound, music) = Audio(scene, clips.Result);

        var ads = manager.AddComponent<AdsVideoController>();
        ads.client = adsClient;
        ads.AdVideoId = settings.AdUnitIds;
        var play = manager.AddComponent<PlayServicesController>();
        play.client = servicesClient;
        // Clients that answer between frames get the scene's queue here, so no host has to remember it.
        (adsClient as IMainThreadClient)?.UseMainThread(scene.MainThread);
        (servicesClient as IMainThreadClient)?.UseMainThread(scene.MainThread);
        manager.AddComponent<FacebookController>().settings = settings;
        manager.AddComponent<TwitterController>().settings = settings;
        manager.AddComponent<KeyboardControls>();
        var game = manager.AddComponent<GameController>();

#if DEBUG
        // A check by reflection for debug builds and tests; a release build, and so the trimmed native
        // one, holds no call to it.
        SceneCheck.ThrowIfUnassigned(scene);
#endif

        return new GameWorld(scene)
        {
            Game = game,
            Trex = trex,
            Obstacles = obstacles,
            Ghost = ghost,
            Environment = environment,
            Music = music,
            Sound = sound,
            UI = ui,
            Ads = ads,
            PlayServices = play,
            Options = playerOptions,
            Records = records,
        };
    }

    /// <summary>The windows go on a layer built after the whole interface, so they draw above it.</summary>
    private static (IAdsClient, IGameServicesClient) LocalClients(Scene scene, OverlayHost overlays, GameSettings settings, Sprite[] pictures, GameOptions options, ulong seed)
    {
        overlays.BuildLayer(scene.Canvas!);
        var ads = new HouseAdsClient(scene, overlays, settings, pictures, options.AdLoadSeconds, options.AdFillRate, seed);
        var profile = options.ServicesRecord ?? ServicesProfile.Load(options.ServicesFile ?? ServicesProfile.DefaultPath());
        var services = new LocalServicesClient(
            scene, overlays, profile, options.PlayerName ?? Environment.UserName, options.RecordClock ?? (() => DateTimeOffset.Now), GPGSIds.leaderboard_highscore);
        return (ads, services);
    }

    private static (SoundController Sound, MusicController Music) Audio(Scene scene, GameClips clips)
    {
        var o = scene.CreateObject("Audio");
        var sound = o.AddComponent<SoundController>();
        sound.trexAudioSource = scene.CreateObject("TrexAudio", o).AddComponent<AudioSource>();
        sound.uiAudioSource = scene.CreateObject("UIAudio", o).AddComponent<AudioSource>();
        sound.trexAudioClips = clips.Trex;
        sound.uiAudioClips = clips.Interface;
        var music = o.AddComponent<MusicController>();
        var calm = scene.CreateObject("MusicCalm", o).AddComponent<AudioSource>();
        calm.Clip = clips.Calm;
        calm.Loop = true;
        calm.Volume = 0f;
        var drive = scene.CreateObject("MusicDrive", o).AddComponent<AudioSource>();
        drive.Clip = clips.Drive;
        drive.Loop = true;
        drive.Volume = 0f;
        music.musicSources = [calm, drive];
        return (sound, music);
    }
}

/// <summary>Every clip of the game, in the order of the sound enumerations.</summary>
internal sealed record GameClips(AudioClip[] Trex, AudioClip[] Interface, AudioClip Calm, AudioClip Drive)
{
    // The same for every scene, so made once: a second scene (a replay watched beside the game) is built
    // at once, and the audio device holds one copy of each clip.
    private static readonly Lazy<GameClips> Once = new(() => Synthesize(GameBuilder.MusicStore));

    public static GameClips Shared() => Once.Value;

    /// <summary>The tracks take longest, so each renders on a core of its own while this thread makes the effects.</summary>
    public static GameClips Synthesize(IMusicStore? store = null)
    {
        var calm = Task.Run(() => Music(store, "MusicCalm", MusicSynth.Calm));
        var drive = Task.Run(() => Music(store, "MusicDrive", MusicSynth.Drive));
        AudioClip[] trex = [SoundSynth.Jump(), SoundSynth.Duck(), SoundSynth.Ground(), SoundSynth.Hit()];
        AudioClip[] ui = [SoundSynth.Button(), SoundSynth.Stats(), SoundSynth.Continue(), SoundSynth.LevelUp()];
        return new(trex, ui, calm.Result, drive.Result);
    }

    // A loop kept from an earlier launch costs a file read instead of a tenth of a second of two cores
    // and tens of megabytes of scratch while the window opens.
    private static AudioClip Music(IMusicStore? store, string name, Func<AudioClip> render)
    {
        if (store?.Load(name) is { } kept)
        {
            return kept;
        }

        var clip = render();
        return store?.Keep(clip) ?? clip;
    }
}

/// <summary>Keeps rendered music loops between launches.</summary>
public interface IMusicStore
{
    /// <summary>The loop of that name exactly as this build renders it, or null (never kept, or kept by another build).</summary>
    AudioClip? Load(string name);

    /// <summary>
    /// Keeps a rendered loop and gives back the clip to play: the kept one, so the rendered samples can
    /// go, or the rendered one itself when it could not be kept (that costs the next launch its render).
    /// </summary>
    AudioClip Keep(AudioClip rendered);
}
