using System.Diagnostics;
using DesertRun.Content;
using DesertRun.Content.Services;
using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Session;
using Raylib_cs;

namespace DesertRun.Host;

/// <summary>
/// The game in a native window: the session and its scene, the window, the player's devices, the audio
/// mirror and the renderers, and the loop that runs them: poll the devices, run the session's frame on
/// the measured frame time (or a watched script's fixed one), mirror the audio, draw.
/// </summary>
public sealed partial class GameWindow : IDisposable
{
    private readonly HostOptions options;
    private readonly IWindowObserver? observer;
    private readonly CancellationToken stop;
    private readonly DesktopPlatform platform = new();
    private GameSession session = null!;
    private Scene scene = null!;
    private GameController game = null!;
    private HostWindow? window;
    private InputDevices? input;
    private SceneRenderer? renderer;
    private UiRenderer? ui;
    private AudioBackend? audio;
    private Task<AudioBackend>? audioOpening;
    private Dictionary<Engine.Mesh, float[]>? preparedMeshes;
    private TraceRecorder? trace;
    private ReplayStore? store;
    private OnlineBoard? online;
    private OnlineDailyRank? dailyRank;
    private ReplayScreens? replays;
    private bool watching;
    private bool nameAsked;
    private bool away;
    private bool pausing;
    private (System.Numerics.Vector2 At, bool Moved, bool OnScreen) racePointer;

    private GameWindow(HostOptions options, IWindowObserver? observer, CancellationToken stop)
    {
        this.options = options;
        this.observer = observer ?? (options.Stats ? new WindowStats() : null);
        this.stop = stop;
    }

    /// <summary>Plays until the player quits, the frames run out or <paramref name="stop"/> is signalled; 0 when it ran.</summary>
    public static int Run(HostOptions options, IWindowObserver? observer = null, CancellationToken stop = default)
    {
        using var host = new GameWindow(options, observer, stop);
        return host.Run();
    }

    /// <summary>The devices, the audio and the renderers' GPU objects while the window is open, then the window, the trace and the platform.</summary>
    public void Dispose()
    {
        replays?.Dispose();
        replays = null;
        input?.Dispose();
        if (audioOpening != null)
        {
            // A device still opening is closed once open, never left behind.
            audio = audioOpening.GetAwaiter().GetResult();
            audioOpening = null;
        }

        audio?.Dispose();
        ui?.Dispose();
        renderer?.Dispose();
        window?.Dispose();
        input = null;
        audio = null;
        ui = null;
        renderer = null;
        window = null;
        trace?.Dispose();
        trace = null;
        online?.Dispose();
        online = null;
        platform.Dispose();
    }

    private int Run()
    {
        // A bad script or replay is the caller's mistake whatever the display, so they are read first.
        SimulationScript? script = options.ScriptPath != null ? SimulationScript.Load(options.ScriptPath) : null;
        Replay? replay = options.ReplayPath != null ? LoadReplay(options.ReplayPath) : null;
        // raylib's native build talks X11 and crashes inside InitWindow when there is no display.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return StartFailure.Report("no display to open a window on (DISPLAY is not set); 'simulate' runs without one");
        }

        string prefsPath = Path.GetFullPath(options.PrefsPath ?? JsonFilePreferenceStore.DefaultPath());
        trace = options.TracePath != null ? new TraceRecorder(OpenTrace(options.TracePath)) : null;
        var files = LoadPlayerFiles(script, prefsPath);
        var building = Build(script, prefsPath, files);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        int frames = options.Frames ?? script?.Frames ?? int.MaxValue;
        string? screenshot = options.ScreenshotPath != null ? Path.GetFullPath(options.ScreenshotPath) : null;
        Timeline.Mark("opening the window");
        window = HostWindow.Open(options, prefsPath, StartDisplay(files));
        if (window == null)
        {
            return 1;
        }

        Timeline.Mark("window open");
        Raylib.SetTargetFPS(FrameCap());
        try
        {
            renderer = new SceneRenderer();
            ui = new UiRenderer();
        }
        catch (InvalidOperationException e)
        {
            return StartFailure.Report(e.Message);
        }

        Timeline.Mark("renderers");
        session = building.GetAwaiter().GetResult();
        renderer.Prepared = preparedMeshes;
        preparedMeshes = null;
        scene = session.Scene;
        game = session.World.Game;
        watching = script != null;
        input = new InputDevices(trace != null ? new InputTraceWriter(trace) : null);
        session.Launch();
        Timeline.Mark("scene launched");
        replays = new ReplayScreens(session, store, LanguageController.Instance.GetLanguageString);

        // A race's game is stepped on the replay screens' thread, and its buttons are pressed there too.
        replays.HandsForRace(race => input.Deliver(race.Scene, ui!.Shown, racePointer, HostWindow.Height, menus: !race.World.Options.settings.Keys.Capturing));
        dailyRank = session.Online is { } board ? new OnlineDailyRank(session, board, LanguageController.Instance.GetLanguageString) : null;
        if (session.Online is { } top && store != null)
        {
            // Online, the daily ghost is the day's top run on the board, the player's own when there is none.
            session.World.Ghost.Source = new OnlineGhosts(top, session.World.Ghost.Source);
        }
        if (store != null)
        {
            session.World.UI.Replays = replays;
        }

        if (replay != null)
        {
            replays.Open(replay);
        }

        observer?.Opened(window.RendererName, window.Msaa);
        try
        {
            Loop(window, input, frames, screenshot);
        }
        finally
        {
            Timeline.Peak();
            replays.Close();
            session.Quit();

            // The run the quit ended is written before the process goes.
            store?.Flush();
        }

        Dispose();
        (observer as WindowStats)?.Print();
        return 0;
    }

    private void Loop(HostWindow window, InputDevices input, int frames, string? screenshot)
    {
        long last = Stopwatch.GetTimestamp();
        for (int frame = 0; frame < frames && !stop.IsCancellationRequested && !HostWindow.CloseRequested; frame++)
        {
            long now = Stopwatch.GetTimestamp();
            double dt = frame == 0 ? 1.0 / 60.0 : (now - last) / (double)Stopwatch.Frequency;
            last = now;
            var commands = input.Poll();
            Display(window, commands);
            Hands(input);
            OnlineScreens();
            if (replays!.Active)
            {
                // The replay screens take the frame; the game beneath stands still.
                replays.Frame(dt, HostWindow.Width, HostWindow.Height);
            }
            else
            {
                if (!watching)
                {
                    // The daily button's date, from this machine's clock in UTC as the frame begins.
                    session.SetToday(DateOnly.FromDateTime(DateTime.UtcNow));
                }

                session.RunFrame(watching ? null : dt);
                dailyRank?.Apply();
            }

            Mirror();
            bool lastFrame = frame == frames - 1 || session.Ended;
            Draw(window, lastFrame ? screenshot : null);
            window.AfterFrame(commands);
            Shown(frame, dt);
            if (frame == 1)
            {
                // The first frame's one-time scratch (each mesh's winding copy, the fonts' tables) would
                // stay resident for the whole run, since steady frames allocate nothing to prompt a
                // collection; one now, on the menu, gives it back for the price of a few milliseconds.
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            }

            Timeline.Frame(frame);
            if (lastFrame)
            {
                break;
            }

            if (frame == 0)
            {
                OpenAudio();
            }
        }
    }

    /// <summary>
    /// With a leaderboard server the window covers the local game services' windows with its own: the
    /// name to register under over the sign-in dialog (its answer pressed on the dialog beneath), and the
    /// online board over the local one (leaving it closes both). The game stands still under them, and
    /// the presses on the windows beneath reach it as a player's would, so a replay plays them the same.
    /// </summary>
    private void OnlineScreens()
    {
        if (session.Online is not { } board || session.LocalServices is not { } local || replays!.Active || watching)
        {
            return;
        }

        if (!board.Registered && local.SignInDialog.IsShown)
        {
            AskName(local.Player, overSignIn: true);
        }
        else if (!board.Registered && local.IsAuthenticated && !nameAsked)
        {
            // Signed in on this computer before the server was set: asked once a launch.
            nameAsked = true;
            AskName(local.Player, overSignIn: false);
        }
        else if (local.LeaderboardScreen.IsShown)
        {
            replays.ShowBoard(DateOnly.FromDateTime(DateTime.UtcNow), () => scene.Click("OnClickLocalLeaderboardClose"));
        }
    }

    // Apart from the check above, which runs every frame: a lambda's captures there would cost an allocation each frame.
    private void AskName(string suggestion, bool overSignIn) => replays!.AskName(suggestion, registered =>
    {
        if (overSignIn)
        {
            scene.Click(registered ? "OnClickLocalSignIn" : "OnClickLocalSignInCancel");
        }
        else if (registered)
        {
            session.Online?.Kick();
        }
    });

    /// <summary>
    /// The player's input for this frame (a watched run uses the script's, never the player's), and the
    /// window's going to the background and coming back (a watched script has its own).
    /// </summary>
    private void Hands(InputDevices input)
    {
        if (trace != null)
        {
            trace.Frame = session.Frame;
        }

        if (pausing)
        {
            // A frame after the window went away, so the game saw a cut drag cancelled while it played.
            pausing = false;
            if (replays is { Racing: true })
            {
                replays.PauseRace(true);
            }
            else
            {
                scene.ApplicationPause(true);
            }
        }

        if (HostWindow.InBackground != away)
        {
            away = !away;
            if (away)
            {
                input.Cancel(watching ? null : Target.Input);
                pausing = !watching;
            }
            else if (replays is { Racing: true })
            {
                replays.PauseRace(false);
            }
            else if (!watching)
            {
                scene.ApplicationPause(false);
            }
        }

        if (watching)
        {
            input.Discard();
        }
        else if (replays is { Racing: true })
        {
            racePointer = InputDevices.Pointer();
            replays.DeliverToRace();
        }
        else
        {
            // While a key is being bound, every key is the answer: none moves the focus.
            input.Deliver(Target, ui!.Shown, HostWindow.Height, menus: replays!.Active ? !replays.Typing : !session.World.Options.settings.Keys.Capturing);
        }
    }

    /// <summary>Where the player's input goes: the replay screens while one shows, else the game.</summary>
    private Scene Target => replays is { Racing: true } ? replays.Shown : replays is { Active: true } ? replays.Controls : scene;

    /// <summary>What is drawn and heard: the replay being watched, or the game.</summary>
    private Scene ShownScene => replays is { Active: true } ? replays.Shown : scene;

    /// <summary>
    /// The sound device opens on a thread of its own once the first frame is shown, and the sound joins
    /// the frame it is ready, a few frames in. Finding the sound server takes milliseconds to tens of
    /// them; beside the window's opening, its loading of libraries held up the window's own, and the
    /// first frame has only the main thread's work left. raylib's log level is set before, since
    /// opening the device quiets it for a moment.
    /// </summary>
    private void OpenAudio() => audioOpening = OnOwnThread("audio device", AudioBackend.Open);

    /// <summary>The outside world follows the scene: the audio device, and the screen kept awake while a run is played.</summary>
    private void Mirror()
    {
        if (audioOpening is { IsCompleted: true } opened)
        {
            audio = opened.GetAwaiter().GetResult();
            audioOpening = null;
            Timeline.Mark("audio device");
        }

        audio?.Update(ShownScene);
        platform.HoldScreenAwake(game.GameStatus == GameController.Game || replays is { Watching: true } || replays is { Racing: true });
    }

    private void Draw(HostWindow window, string? shot)
    {
        int w = HostWindow.Width, h = HostWindow.Height;
        Raylib.BeginDrawing();
        var shown = ShownScene;
        renderer!.Draw(shown, w, h);
        // A race is the player's game: its own buttons take the pointer and the focus, with nothing over them.
        ui!.Draw(shown.Canvas, w, h, replays is { Active: true, Racing: false } ? replays.Canvas : null);
        if (window.TakeShots(shot) is var (path, saved))
        {
            // Said on screen too, from the next frame on, so the shot itself stays clean.
            session.World.UI.ScreenshotSaved(path, saved);
        }

        Raylib.EndDrawing();
    }

    private void Shown(int frame, double seconds)
    {
        if (trace != null)
        {
            trace.State(session.World, frame);
            trace.Flush();
        }

        if (frame == 0 && options.MarkFirstFrame)
        {
            Console.Out.WriteLine("first frame");
            Console.Out.Flush();
        }

        observer?.FrameShown(new FrameInfo(frame, seconds, HostWindow.Width, HostWindow.Height, renderer!.DrawCalls));
    }

    /// <summary>
    /// Reads the files and builds the scene on a thread of its own while this one opens the window; every
    /// component still wakes on this thread, at launch: the controllers' singletons are kept per thread.
    /// </summary>
    private Task<GameSession> Build(SimulationScript? script, string prefsPath, PlayerFiles files)
    {
        ulong seed = options.Seed ?? script?.Seed ?? LaunchSeed();
        IEventRecorder events = trace ?? (IEventRecorder)NullEventRecorder.Instance;

        // A watched script brings its own outside clients and plays on its own preferences unless told
        // otherwise, as simulate does; a player gets the local house ads and profile. Paths are resolved
        // here: the window opens from another folder while the scene is being built.
        bool ownPrefs = script != null && options.PrefsPath == null;

        // The player's own runs are recorded into the replays folder; a watched script's are not.
        store = files.Replays != null ? new ReplayStore(files.Replays, background: true) : null;

        // A player's own game posts to a leaderboard server when one is named; a watched script does not.
        var server = script == null ? OnlineBoard.ServerAddress(options.Server, ContentFiles.LoadSettings().Settings.Server) : null;
        online = server != null ? new OnlineBoard(server, Path.GetDirectoryName(prefsPath) ?? ".") : null;
        var sessionOptions = (script != null ? SessionOptions.From(script, events: events) : new SessionOptions { Events = events }) with
        {
            Seed = seed,
            Platform = platform,
            Record = store != null,
            Replays = store,
            Online = online,
            Game = script != null
                ? new GameOptions { Language = "auto", PlayerSettings = files.Settings }
                : new GameOptions
                {
                    Language = "auto",
                    UseLocalClients = true,
                    ServicesFile = Path.GetFullPath(ServicesProfile.DefaultPath()),
                    PlayerSettings = files.Settings,
                    SettingsStore = files.Store,
                    Records = files.Records,
                    RecordsStore = files.RecordsStore,
                    ReplaysFolder = files.Replays,
                },
        };
        return OnOwnThread("scene build", () =>
        {
            var prefs = ownPrefs ? new MemoryPreferenceStore() : new JsonFilePreferenceStore(prefsPath);
            if (trace != null)
            {
                prefs.Saved = trace.PrefsSaved;
            }

            var built = GameSession.Create(sessionOptions with { Preferences = prefs });
            preparedMeshes = SceneRenderer.Prepare(built.Scene);
            Timeline.Mark("scene built (its own thread)");

            // Building leaves megabytes of scratch behind (the synthesised tracks' mix buffers, the
            // models' working lists); collected and handed back to the system now, while the window is
            // still opening, they never add to the memory the window and the first frame then take.
            GameBuilder.ReleaseSynthesisScratch();
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            Timeline.Mark("build's scratch collected");
            return built;
        });
    }

    private static Replay LoadReplay(string path)
    {
        try
        {
            return ReplayFile.Load(path);
        }
        catch (ReplayFormatException e)
        {
            throw new UsageException(e.Message);
        }
    }

    private static Task<T> OnOwnThread<T>(string name, Func<T> work)
    {
        // A plain thread: the pool's first start would cost the main thread more than it saves.
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        })
        { IsBackground = true, Name = name };
        thread.Start();
        return done.Task;
    }

    private static FileStream OpenTrace(string path)
    {
        try
        {
            return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"cannot write trace {path}: {e.Message}");
        }
    }

    // The shared generator is seeded by the system without loading the TLS library that the
    // cryptographic one starts, which cost the launch milliseconds and megabytes for eight bytes.
    private static ulong LaunchSeed() => (ulong)Random.Shared.NextInt64() ^ ((ulong)Random.Shared.Next() << 63);
}
