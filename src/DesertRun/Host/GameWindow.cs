using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using DesertRun.Content;
using DesertRun.Content.Services;
using DesertRun.Engine;
using DesertRun.Session;
using Raylib_cs;

namespace DesertRun.Host;

/// <summary>What a window run measured, for the benchmark.</summary>
public sealed class RunReport
{
    public int Frames { get; internal set; }

    public int Width { get; internal set; }

    public int Height { get; internal set; }

    public string Renderer { get; internal set; } = "";

    public bool Msaa { get; internal set; }

    /// <summary>Mesh draw calls of the last frame.</summary>
    public int DrawCalls { get; internal set; }

    /// <summary>Seconds from the process start to the end of the first drawn frame.</summary>
    public double FirstFrameSeconds { get; internal set; }

    /// <summary>Wall time of every frame after the first, when asked for.</summary>
    public List<double> FrameSeconds { get; } = new();

    public bool CollectFrameTimes { get; init; }

    /// <summary>Managed bytes allocated on the loop's thread from <see cref="SteadyFrom"/> on.</summary>
    public long SteadyAllocatedBytes { get; internal set; }

    /// <summary>The frame from which allocation counts: after start-up and every first-time upload.</summary>
    public int SteadyFrom { get; init; } = 120;
}

/// <summary>
/// The game in a native window: owns the raylib window, the renderers and the audio device, and runs
/// the frame loop: devices to the scene's input, one scene step on the measured frame time (or the
/// script's fixed one), audio mirrored, then the 3D view and the interface drawn.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private readonly HostOptions options;
    private readonly RunReport? report;
    private readonly KeyRouter keys = new();
    private readonly MouseTouch mouse = new();
    private Scene scene = null!;
    private DesktopPlatform platform = null!;
    private GameSession session = null!;
    private bool watching;
    private bool disposed;
    private SceneRenderer renderer = null!;
    private UiRenderer ui = null!;
    private AudioBackend audio = null!;
    private string settingsPath = "";
    private WindowSettings settings = new();
    private bool fullscreen;
    private bool appPaused;
    private Button? captured;
    private Button? focused;
    private bool usingKeys;
    private Key activationKey;
    private Vector2 lastPointer;
    private string? pendingShot;
    private string? privateFolder;

    private GameWindow(HostOptions options, RunReport? report)
    {
        this.options = options;
        this.report = report;
    }

    public static int Run(HostOptions options, RunReport? report = null)
    {
        using var window = new GameWindow(options, report);
        return window.Run();
    }

    /// <summary>The renderers' GPU objects; the window itself is closed by the run.</summary>
    public void Dispose()
    {
        // Once, and only while the window that owns them is open.
        if (disposed || !Raylib.IsWindowReady())
        {
            return;
        }

        disposed = true;
        audio?.Dispose();
        ui?.Dispose();
        renderer?.Dispose();
    }

    private int Run()
    {
        // A bad script is the caller's mistake whatever the display, so it is read first.
        SimulationScript? script = options.ScriptPath != null ? SimulationScript.Load(options.ScriptPath) : null;
        // raylib's native build talks X11 and crashes inside InitWindow when there is no display.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return StartFailure.Report("no display to open a window on (DISPLAY is not set); 'simulate' runs without one");
        }

        string prefsPath = Path.GetFullPath(options.PrefsPath ?? JsonFilePreferenceStore.DefaultPath());

        platform = new DesktopPlatform();
        ulong seed = options.Seed ?? script?.Seed ?? LaunchSeed();
        // A watched script brings its own outside clients and plays on its own preferences unless told
        // otherwise, as simulate does; a player gets the local house ads and profile. Paths are resolved
        // here: the window opens from another folder while the scene is being built.
        bool ownPrefs = script != null && options.PrefsPath == null;
        var sessionOptions = (script != null ? SessionOptions.From(script, events: NullEventRecorder.Instance) : new SessionOptions { Events = NullEventRecorder.Instance }) with
        {
            Seed = seed,
            Platform = platform,
            Game = script != null
                ? new GameOptions { Language = "auto" }
                : new GameOptions { Language = "auto", UseLocalClients = true, ServicesFile = Path.GetFullPath(ServicesProfile.DefaultPath()) },
        };

        // The files are read and the scene constructed on a thread of their own while this one opens the
        // window; every component still wakes on this thread, at launch.
        var building = OnOwnThread("scene build", () =>
        {
            var built = GameSession.Create(sessionOptions with
            {
                Preferences = ownPrefs ? new MemoryPreferenceStore() : new JsonFilePreferenceStore(prefsPath),
            });
            Timeline.Mark("scene built (its own thread)");

            // Building leaves megabytes of scratch behind (the synthesised tracks' mix buffers, the
            // models' working lists); collected and handed back to the system now, while the window is
            // still opening, they never add to the memory the window and the first frame then take.
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            Timeline.Mark("build's scratch collected");
            return built;
        });

        // The sound device starts on a thread of its own too: finding the sound server can take as long
        // as the window does. raylib's log level is set once, before, since opening the device quiets it.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var audioOpening = OnOwnThread("audio device", AudioBackend.Open);

        int frames = options.Frames ?? script?.Frames ?? int.MaxValue;
        if (report is { CollectFrameTimes: true } && frames < 1_000_000)
        {
            report.FrameSeconds.Capacity = frames;
        }

        string? screenshot = options.ScreenshotPath != null ? Path.GetFullPath(options.ScreenshotPath) : null;

        settingsPath = WindowSettings.PathBeside(prefsPath);
        settings = WindowSettings.Load(settingsPath);
        int width = options.Width ?? settings.Width, height = options.Height ?? settings.Height;
        fullscreen = options.Fullscreen ?? settings.Fullscreen;

        Timeline.Mark("opening the window");
        if (!OpenWindow(width, height, out string rendererName, out bool msaa))
        {
            ClearPrivateFolder(remove: true);
            return StartFailure.Report("cannot open a window with OpenGL 3.3 (is a display available, and does its graphics driver offer OpenGL 3.3?)");
        }

        Timeline.Mark("window open");
        int cap = options.FpsCap ?? (options.Vsync ? RefreshRate() : 0);
        Raylib.SetTargetFPS(cap);
        try
        {
            renderer = new SceneRenderer();
            ui = new UiRenderer();
        }
        catch (InvalidOperationException e)
        {
            Raylib.CloseWindow();
            ClearPrivateFolder(remove: true);
            return StartFailure.Report(e.Message);
        }

        Timeline.Mark("renderers");
        audio = audioOpening.GetAwaiter().GetResult();
        Timeline.Mark("audio device");
        session = building.GetAwaiter().GetResult();
        scene = session.Scene;
        watching = script != null;
        session.Launch();
        Timeline.Mark("scene launched");
        if (report != null)
        {
            report.Renderer = rendererName;
            report.Msaa = msaa;
        }

        try
        {
            Loop(frames, screenshot);
        }
        finally
        {
            Timeline.Peak();
            session.Quit();
            SaveSettings();
            Dispose();
            Raylib.CloseWindow();
            ClearPrivateFolder(remove: true);
        }

        return 0;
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

    private void Loop(int frames, string? screenshot)
    {
        long last = Stopwatch.GetTimestamp();
        long bytesAtSteady = 0;
        for (int frame = 0; frame < frames; frame++)
        {
            long now = Stopwatch.GetTimestamp();
            double dt = frame == 0 ? 1.0 / 60.0 : (now - last) / (double)Stopwatch.Frequency;
            last = now;
            if (frame > 0 && report is { CollectFrameTimes: true })
            {
                report.FrameSeconds.Add(dt);
            }

            if (frame == (report?.SteadyFrom ?? 120))
            {
                bytesAtSteady = GC.GetAllocatedBytesForCurrentThread();
            }

            if (Raylib.WindowShouldClose())
            {
                break;
            }

            SampleKeys();
            WindowKeys();
            FocusEvents();
            bool lastFrame = frame == frames - 1;
            if (watching)
            {
                // The watched run uses the script's input and its fixed frame time, never the player's.
                session.RunFrame();
                keys.Deliver(Discarded);
                Discarded.EndFrame();
            }
            else
            {
                Input();
                session.RunFrame(dt);
            }

            lastFrame |= session.Ended;
            audio.Update(scene);

            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            Raylib.BeginDrawing();
            renderer.Draw(scene, w, h);
            ui.Draw(scene.Canvas, w, h);
            if (lastFrame && screenshot != null)
            {
                Screenshots.Save(screenshot);
            }

            if (pendingShot != null)
            {
                if (Screenshots.Save(pendingShot))
                {
                    Console.WriteLine("desertrun: screenshot saved to " + pendingShot);
                }

                pendingShot = null;
            }

            bool rawShot = Raylib.IsKeyPressed(KeyboardKey.F12);
            Raylib.EndDrawing();
            if (rawShot)
            {
                ClearPrivateFolder();
            }

            if (frame == 1)
            {
                // The first frame's one-time scratch (each mesh's winding copy, the fonts' tables) would
                // stay resident for the whole run, since steady frames allocate nothing to prompt a
                // collection; one now, on the menu, gives it back for the price of a few milliseconds.
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            }

            Timeline.Frame(frame);
            if (frame == 0 && options.MarkFirstFrame)
            {
                Console.Out.WriteLine("first frame");
                Console.Out.Flush();
            }

            if (frame == 0 && report != null)
            {
                report.FirstFrameSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
                report.Width = w;
                report.Height = h;
            }

            if (report != null)
            {
                report.Frames = frame + 1;
                report.DrawCalls = renderer.DrawCalls;
                if (frame >= report.SteadyFrom)
                {
                    report.SteadyAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - bytesAtSteady;
                }
            }

            if (lastFrame)
            {
                break;
            }
        }
    }

    /// <summary>Fullscreen and screenshot keys, which are the window's, not the game's.</summary>
    private void WindowKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (keys.Pressed(Key.F11) || (alt && keys.Pressed(Key.Enter)))
        {
            ToggleFullscreen();
        }

        if (keys.Pressed(Key.F12))
        {
            pendingShot = Screenshots.NextPath(Screenshots.Folder(), DateTime.Now);
        }

        keys.Swallow(Key.F11);
        keys.Swallow(Key.F12);
        if (alt)
        {
            keys.Swallow(Key.Enter);
        }
    }

    private void FocusEvents()
    {
        bool paused = !Raylib.IsWindowFocused() || Raylib.IsWindowMinimized();
        if (paused == appPaused)
        {
            return;
        }

        appPaused = paused;
        if (paused)
        {
            if (mouse.Cancel(out var t))
            {
                scene.Input.AddTouch(t);
            }

            captured = null;
        }

        // A watched script has its own pause and resume events.
        if (!watching)
        {
            scene.ApplicationPause(paused);
        }
    }

    private void Input()
    {
        var shown = ui.Shown;
        var buttons = scene.Buttons;
        for (int i = 0; i < buttons.Count; i++)
        {
            buttons[i].Hovered = buttons[i].Pressed = buttons[i].Focused = false;
        }

        var pointer = Raylib.GetMousePosition();
        bool moved = pointer != lastPointer;
        lastPointer = pointer;
        if (moved)
        {
            usingKeys = false;
        }

        var hover = Raylib.IsCursorOnScreen() ? FocusNavigator.HitTest(shown, pointer) : null;
        Pointer(pointer, hover);
        Focus(shown);
        keys.Deliver(scene.Input);
    }

    private void Pointer(Vector2 pointer, Button? hover)
    {
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && captured == null && !mouse.Active && hover != null)
        {
            captured = hover;
        }

        if (captured != null)
        {
            if (down)
            {
                captured.Pressed = hover == captured;
            }
            else
            {
                // A click is a press and a release on the same shown button.
                var b = captured;
                captured = null;
                if (hover == b && b.Interactable)
                {
                    b.Click();
                }
            }
        }
        else if (down || mouse.Active)
        {
            if (mouse.Update(down, pointer, Raylib.GetScreenHeight(), out var touch))
            {
                scene.Input.AddTouch(touch);
            }
        }
        else if (hover != null)
        {
            hover.Hovered = true;
        }
    }

    private void Focus(ReadOnlySpan<ShownButton> shown)
    {
        bool inPlay = FocusNavigator.InPlay(shown);
        var fallback = FocusNavigator.Default(shown);
        if (inPlay || fallback == null)
        {
            // In play the arrows and Space are the runner's.
            focused = null;
            return;
        }

        if (focused != null && (!FocusNavigator.IsShown(shown, focused) || !focused.Interactable))
        {
            // The panel changed under the focus: a keyboard player lands on the new panel's main button.
            focused = usingKeys ? fallback : null;
        }

        FocusMove? move = null;
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if (keys.Pressed(Key.Tab))
        {
            move = shift ? FocusMove.Previous : FocusMove.Next;
        }
        else if (keys.Pressed(Key.Up))
        {
            move = FocusMove.Up;
        }
        else if (keys.Pressed(Key.Down))
        {
            move = FocusMove.Down;
        }
        else if (keys.Pressed(Key.Left))
        {
            move = FocusMove.Left;
        }
        else if (keys.Pressed(Key.Right))
        {
            move = FocusMove.Right;
        }

        foreach (var k in (ReadOnlySpan<Key>)[Key.Tab, Key.Up, Key.Down, Key.Left, Key.Right])
        {
            keys.Swallow(k);
        }

        if (move is { } m)
        {
            focused = focused == null ? fallback : FocusNavigator.Move(shown, focused, m);
            usingKeys = true;
        }

        // Enter always presses (the main button if nothing has focus yet); Space only a focused one,
        // so on a panel that is not a menu it still jumps.
        var activate = keys.Pressed(Key.Enter) ? Key.Enter : keys.Pressed(Key.Space) && focused != null && usingKeys ? Key.Space : Key.None;
        if (activate != Key.None)
        {
            keys.Swallow(activate);
            focused ??= fallback;
            usingKeys = true;
            activationKey = activate;
            focused.Click();
        }

        if (focused != null && usingKeys)
        {
            focused.Focused = true;
            focused.Pressed = activationKey != Key.None && keys.IsDown(activationKey);
        }
    }

    private void SampleKeys()
    {
        keys.BeginFrame();
        foreach (var (rl, key) in KeyboardMap)
        {
            if (Raylib.IsKeyDown(rl))
            {
                keys.SetDown(key);
            }
        }

        // A tap pressed and released between two frames is only in raylib's press queue: count it as
        // down for this frame, so it is released on the next.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            foreach (var (rl, key) in KeyboardMap)
            {
                if ((int)rl == code)
                {
                    keys.SetDown(key);
                }
            }
        }

        for (int pad = 0; pad < 4; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad))
            {
                continue;
            }

            foreach (var (button, key) in GamepadMap)
            {
                if (Raylib.IsGamepadButtonDown(pad, button))
                {
                    keys.SetDown(key);
                }
            }
        }
    }

    // A watched script gets no input from the player; their keys are read and dropped here.
    private static readonly InputState Discarded = new();

    private static readonly (KeyboardKey, Key)[] KeyboardMap =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.W, Key.W),
        (KeyboardKey.S, Key.S), (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
    ];

    // A jumps, the D-pad moves (down ducks), Back is the back key, Start presses.
    private static readonly (GamepadButton, Key)[] GamepadMap =
    [
        (GamepadButton.RightFaceDown, Key.Space), (GamepadButton.LeftFaceUp, Key.Up),
        (GamepadButton.LeftFaceDown, Key.Down), (GamepadButton.LeftFaceLeft, Key.Left),
        (GamepadButton.LeftFaceRight, Key.Right), (GamepadButton.MiddleLeft, Key.Escape),
        (GamepadButton.MiddleRight, Key.Enter),
    ];

    private bool OpenWindow(int width, int height, out string rendererName, out bool msaa)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (options.Vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        msaa = options.Msaa == MsaaMode.On;
        Raylib.SetConfigFlags(msaa ? flags | ConfigFlags.Msaa4xHint : flags);
        if (!InitWindowPrivately(width, height))
        {
            rendererName = "";
            return false;
        }

        rendererName = GlRenderer();
        if (options.Msaa == MsaaMode.Auto && !IsSoftware(rendererName))
        {
            // Anti-aliasing is chosen when the window is made, and only now do we know the GPU: reopen.
            Raylib.CloseWindow();
            Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
            msaa = InitWindowPrivately(width, height);
            if (!msaa)
            {
                Raylib.SetConfigFlags(flags);
                if (!InitWindowPrivately(width, height))
                {
                    return false;
                }
            }
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(HostOptions.MinSize, HostOptions.MinSize / 2);
        if (fullscreen)
        {
            fullscreen = false;
            ToggleFullscreen();
        }

        return true;
    }

    private void ToggleFullscreen()
    {
        if (!fullscreen)
        {
            settings = settings with { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() };
        }

        Raylib.ToggleBorderlessWindowed();
        fullscreen = !fullscreen;
        SaveSettings();
    }

    private void SaveSettings()
    {
        if (!fullscreen && Raylib.IsWindowReady())
        {
            settings = settings with { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() };
        }

        var next = settings with { Fullscreen = fullscreen };
        if (next != WindowSettings.Load(settingsPath) || !File.Exists(settingsPath))
        {
            next.Save(settingsPath);
        }

        settings = next;
    }

    /// <summary>
    /// raylib saves a screenshot of its own on F12 into the folder that was current when the window
    /// opened. The window opens from a private temporary folder, so those copies never land in the
    /// player's folder; ours go to the pictures folder instead.
    /// </summary>
    private bool InitWindowPrivately(int width, int height)
    {
        string cwd = Directory.GetCurrentDirectory();
        try
        {
            privateFolder ??= Directory.CreateTempSubdirectory("desertrun-").FullName;
            Directory.SetCurrentDirectory(privateFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        try
        {
            Raylib.InitWindow(width, height, "DesertRun");
            return Raylib.IsWindowReady();
        }
        finally
        {
            Directory.SetCurrentDirectory(cwd);
        }
    }

    private void ClearPrivateFolder(bool remove = false)
    {
        if (privateFolder == null)
        {
            return;
        }

        try
        {
            if (remove)
            {
                Directory.Delete(privateFolder, recursive: true);
                privateFolder = null;
                return;
            }

            foreach (string f in Directory.GetFiles(privateFolder))
            {
                File.Delete(f);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static int RefreshRate()
    {
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return hz is >= 30 and <= 500 ? hz : 60;
    }

    // The shared generator is seeded by the system without loading the TLS library that the
    // cryptographic one starts, which cost the launch milliseconds and megabytes for eight bytes.
    private static ulong LaunchSeed() => (ulong)Random.Shared.NextInt64() ^ ((ulong)Random.Shared.Next() << 63);

    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("software", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);

    /// <summary>The OpenGL renderer's name, read from the context raylib made current; empty if unknown.</summary>
    private static unsafe string GlRenderer()
    {
        const uint GlRendererName = 0x1F01;
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out var fn))
        {
            return "";
        }

        var text = ((delegate* unmanaged<uint, nint>)fn)(GlRendererName);
        return text == 0 ? "" : Marshal.PtrToStringAnsi(text) ?? "";
    }
}
