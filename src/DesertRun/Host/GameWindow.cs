using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using DesertRun.Content;
using DesertRun.Content.Services;
using DesertRun.Engine;
using DesertRun.Game;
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
public sealed partial class GameWindow : IDisposable
{
    private readonly HostOptions options;
    private readonly RunReport? report;
    private readonly KeyRouter keys = new();
    private readonly MouseTouch mouse = new();
    private Scene scene = null!;
    private GameController game = null!;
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
        platform?.Dispose();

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
            Console.Error.WriteLine("desertrun: no display to open a window on (DISPLAY is not set); 'simulate' runs without one");
            return 1;
        }

        string prefsPath = Path.GetFullPath(options.PrefsPath ?? JsonFilePreferenceStore.DefaultPath());

        platform = new DesktopPlatform();
        ulong seed = options.Seed ?? script?.Seed ?? LaunchSeed();
        // A watched script brings its own outside clients and plays on its own preferences unless told
        // otherwise, as simulate does; a player gets the local house ads and profile. Paths are resolved
        // here: the window opens from another folder while the scene is being built.
        bool ownPrefs = script != null && options.PrefsPath == null;
        var files = LoadPlayerFiles(script, prefsPath);
        var sessionOptions = (script != null ? SessionOptions.From(script, events: NullEventRecorder.Instance) : new SessionOptions { Events = NullEventRecorder.Instance }) with
        {
            Seed = seed,
            Platform = platform,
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

        // The files are read and the scene constructed on a thread of their own while this one opens the
        // window; every component still wakes on this thread, at launch.
        var building = OnOwnThread("scene build", () => GameSession.Create(sessionOptions with
        {
            Preferences = ownPrefs ? new MemoryPreferenceStore() : new JsonFilePreferenceStore(prefsPath),
        }));

        int frames = options.Frames ?? script?.Frames ?? int.MaxValue;
        if (report is { CollectFrameTimes: true } && frames < 1_000_000)
        {
            report.FrameSeconds.Capacity = frames;
        }

        string? screenshot = options.ScreenshotPath != null ? Path.GetFullPath(options.ScreenshotPath) : null;

        settingsPath = WindowSettings.PathBeside(prefsPath);
        settings = WindowSettings.Load(settingsPath);
        int width = options.Width ?? settings.Width, height = options.Height ?? settings.Height;
        StartDisplay(files, settings.Fullscreen);

        if (!OpenWindow(width, height, out string rendererName, out bool msaa))
        {
            ClearPrivateFolder(remove: true);
            Console.Error.WriteLine("desertrun: cannot open a window (is a display available?)");
            return 1;
        }

        Raylib.SetTargetFPS(FrameCap());
        try
        {
            renderer = new SceneRenderer();
            ui = new UiRenderer();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("desertrun: " + e.Message);
            Raylib.CloseWindow();
            ClearPrivateFolder(remove: true);
            return 1;
        }

        audio = AudioBackend.Open();
        session = building.GetAwaiter().GetResult();
        scene = session.Scene;
        game = session.World.Game;
        watching = script != null;
        session.Launch();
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
            FollowDisplay();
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
            platform.HoldScreenAwake(game.GameStatus == GameController.Game);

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
                bool saved = Screenshots.Save(pendingShot);
                if (saved)
                {
                    Console.WriteLine("desertrun: screenshot saved to " + pendingShot);
                }

                // Said on screen too, from the next frame on, so the shot itself stays clean.
                session.World.UI.ScreenshotSaved(pendingShot, saved);
                pendingShot = null;
            }

            bool rawShot = Raylib.IsKeyPressed(KeyboardKey.F12);
            Raylib.EndDrawing();
            if (rawShot)
            {
                ClearPrivateFolder();
            }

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
            FullscreenToggledByKey();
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

        // While a key is being bound, every key is the answer: none moves the focus.
        if (!session.World.Options.settings.Keys.Capturing)
        {
            Focus(shown);
        }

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
        else if (keys.Pressed(Key.Up) || keys.Pressed(Key.PadUp))
        {
            move = FocusMove.Up;
        }
        else if (keys.Pressed(Key.Down) || keys.Pressed(Key.PadDown))
        {
            move = FocusMove.Down;
        }
        else if (keys.Pressed(Key.Left) || keys.Pressed(Key.PadLeft))
        {
            move = FocusMove.Left;
        }
        else if (keys.Pressed(Key.Right) || keys.Pressed(Key.PadRight))
        {
            move = FocusMove.Right;
        }

        foreach (var k in (ReadOnlySpan<Key>)[Key.Tab, Key.Up, Key.Down, Key.Left, Key.Right, Key.PadUp, Key.PadDown, Key.PadLeft, Key.PadRight])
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
        // A gamepad's A and Start press like Enter: a pad has no pointer to pick the main button with.
        var activate = keys.Pressed(Key.Enter) ? Key.Enter
            : keys.Pressed(Key.PadA) ? Key.PadA
            : keys.Pressed(Key.PadStart) ? Key.PadStart
            : keys.Pressed(Key.Space) && focused != null && usingKeys ? Key.Space : Key.None;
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

    // Every key the game knows, matched by name, so a player can bind any of them.
    private static readonly (KeyboardKey, Key)[] KeyboardMap = BuildKeyboardMap();

    // Each button is its own key for the player's bindings; Back is also the back key, Escape.
    private static readonly (GamepadButton, Key)[] GamepadMap =
    [
        (GamepadButton.RightFaceDown, Key.PadA), (GamepadButton.RightFaceRight, Key.PadB),
        (GamepadButton.RightFaceLeft, Key.PadX), (GamepadButton.RightFaceUp, Key.PadY),
        (GamepadButton.LeftFaceUp, Key.PadUp), (GamepadButton.LeftFaceDown, Key.PadDown),
        (GamepadButton.LeftFaceLeft, Key.PadLeft), (GamepadButton.LeftFaceRight, Key.PadRight),
        (GamepadButton.LeftTrigger1, Key.PadLeftBumper), (GamepadButton.RightTrigger1, Key.PadRightBumper),
        (GamepadButton.LeftTrigger2, Key.PadLeftTrigger), (GamepadButton.RightTrigger2, Key.PadRightTrigger),
        (GamepadButton.MiddleLeft, Key.PadBack), (GamepadButton.MiddleLeft, Key.Escape),
        (GamepadButton.MiddleRight, Key.PadStart), (GamepadButton.LeftThumb, Key.PadLeftStick),
        (GamepadButton.RightThumb, Key.PadRightStick),
    ];

    private static (KeyboardKey, Key)[] BuildKeyboardMap()
    {
        var map = new List<(KeyboardKey, Key)>();
        foreach (var rl in Enum.GetValues<KeyboardKey>())
        {
            if (Enum.TryParse<Key>(rl.ToString(), out var key) && key != Key.None && Enum.IsDefined(key))
            {
                map.Add((rl, key));
            }
        }

        map.Add((KeyboardKey.KpEnter, Key.Enter));
        return [.. map];
    }

    private bool OpenWindow(int width, int height, out string rendererName, out bool msaa)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (vsyncOn)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        msaa = msaaMode == MsaaMode.On;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(msaa ? flags | ConfigFlags.Msaa4xHint : flags);
        if (!InitWindowPrivately(width, height))
        {
            rendererName = "";
            return false;
        }

        rendererName = GlRenderer();
        (width, height) = options.Width == null ? WindowSettings.FitOpenWindow(width, height) : (width, height);
        if (msaaMode == MsaaMode.Auto && !IsSoftware(rendererName))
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
        next.Save(settingsPath);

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

    private static ulong LaunchSeed()
    {
        Span<byte> b = stackalloc byte[8];
        RandomNumberGenerator.Fill(b);
        return BitConverter.ToUInt64(b);
    }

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
        if (!NativeLibrary.TryLoad(lib, out var handle))
        {
            return "";
        }

        // Freed again at once: a handle kept open holds the X library's state past the window's end, and
        // the next window the game opens (a change of anti-aliasing) then cannot reach the display.
        try
        {
            if (!NativeLibrary.TryGetExport(handle, "glGetString", out var fn))
            {
                return "";
            }

            var text = ((delegate* unmanaged<uint, nint>)fn)(GlRendererName);
            return text == 0 ? "" : Marshal.PtrToStringAnsi(text) ?? "";
        }
        finally
        {
            NativeLibrary.Free(handle);
        }
    }
}
