using Raylib_cs;

namespace DesertRun.Host;

/// <summary>
/// The native window: opened (and opened again once the GPU is known, for anti-aliasing), fullscreen
/// and back, its size and fullscreen state kept in window.json, and the screenshots taken of it.
/// </summary>
internal sealed class HostWindow : IDisposable
{
    private readonly ScratchFolder scratch = new();
    private readonly string settingsPath;
    private WindowSettings settings;
    private bool fullscreen;
    private string? pendingShot;

    private HostWindow(string settingsPath, WindowSettings settings, bool fullscreen)
    {
        this.settingsPath = settingsPath;
        this.settings = settings;
        this.fullscreen = fullscreen;
    }

    public string RendererName { get; private set; } = "";

    public bool Msaa { get; private set; }

    public static int Width => Raylib.GetScreenWidth();

    public static int Height => Raylib.GetScreenHeight();

    /// <summary>The player closed the window.</summary>
    public static bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Another window has the focus, or this one is minimised.</summary>
    public static bool InBackground => !Raylib.IsWindowFocused() || Raylib.IsWindowMinimized();

    /// <summary>
    /// Opens the window at the size the options ask for, else the one kept in window.json beside the
    /// preferences; null (with one line said) when no window can be made.
    /// </summary>
    public static HostWindow? Open(HostOptions options, string prefsPath)
    {
        string path = WindowSettings.PathBeside(prefsPath);
        var settings = WindowSettings.Load(path);
        HostWindow? window = new(path, settings, options.Fullscreen ?? settings.Fullscreen);
        try
        {
            if (!window.Create(options, options.Width ?? settings.Width, options.Height ?? settings.Height))
            {
                Console.Error.WriteLine("desertrun: cannot open a window (is a display available?)");
                return null;
            }

            Raylib.SetTargetFPS(options.FpsCap ?? (options.Vsync ? RefreshRate() : 0));
            var opened = window;
            window = null;
            return opened;
        }
        finally
        {
            window?.Dispose();
        }
    }

    private bool Create(HostOptions options, int width, int height)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (options.Vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Msaa = options.Msaa == MsaaMode.On;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(Msaa ? flags | ConfigFlags.Msaa4xHint : flags);
        if (!scratch.InitWindow(width, height, "DesertRun"))
        {
            return false;
        }

        RendererName = GlInfo.Renderer();
        (width, height) = options.Width == null ? WindowSettings.FitOpenWindow(width, height) : (width, height);
        if (options.Msaa == MsaaMode.Auto && !GlInfo.IsSoftware(RendererName))
        {
            // Anti-aliasing is chosen when the window is made, and only now do we know the GPU: reopen.
            Raylib.CloseWindow();
            Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
            Msaa = scratch.InitWindow(width, height, "DesertRun");
            if (!Msaa)
            {
                Raylib.SetConfigFlags(flags);
                if (!scratch.InitWindow(width, height, "DesertRun"))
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

    /// <summary>Fullscreen and screenshot keys; the shot is taken when the frame has been drawn.</summary>
    public void Obey(WindowCommands commands)
    {
        if ((commands & WindowCommands.Fullscreen) != 0)
        {
            ToggleFullscreen();
        }

        if ((commands & WindowCommands.Screenshot) != 0)
        {
            pendingShot = Screenshots.NextPath(Screenshots.Folder(), DateTime.Now);
        }
    }

    /// <summary>Call after everything is drawn and before the frame ends: the asked-for shots.</summary>
    public void TakeShots(string? lastFrameShot)
    {
        if (lastFrameShot != null)
        {
            Screenshots.Save(lastFrameShot);
        }

        if (pendingShot != null)
        {
            if (Screenshots.Save(pendingShot))
            {
                Console.WriteLine("desertrun: screenshot saved to " + pendingShot);
            }

            pendingShot = null;
        }
    }

    /// <summary>After the frame is shown: raylib's own copy of an F12 shot goes.</summary>
    public void AfterFrame(WindowCommands commands)
    {
        if ((commands & WindowCommands.Screenshot) != 0)
        {
            scratch.Clear();
        }
    }

    public void ToggleFullscreen()
    {
        bool leaving = fullscreen;
        if (!leaving)
        {
            settings = settings with { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() };
        }

        Raylib.ToggleBorderlessWindowed();
        fullscreen = !fullscreen;

        // Back in a window, the size raylib reports is the screen's until the resize comes through;
        // the window size kept is the one from before fullscreen.
        SaveSettings(measure: !leaving);
    }

    private void SaveSettings(bool measure = true)
    {
        if (measure && !fullscreen && Raylib.IsWindowReady())
        {
            settings = settings with { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() };
        }

        settings = settings with { Fullscreen = fullscreen };
        settings.Save(settingsPath);
    }

    /// <summary>Keeps the window's size and state for the next launch, then closes it.</summary>
    public void Dispose()
    {
        if (Raylib.IsWindowReady())
        {
            SaveSettings();
            Raylib.CloseWindow();
        }

        scratch.Dispose();
    }

    private static int RefreshRate()
    {
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return hz is >= 30 and <= 500 ? hz : 60;
    }
}
