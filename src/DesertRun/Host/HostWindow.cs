using Raylib_cs;

namespace DesertRun.Host;

/// <summary>How the window first opens: fullscreen (null: as window.json keeps it), vertical sync, anti-aliasing.</summary>
internal readonly record struct DisplayStart(bool? Fullscreen, bool Vsync, MsaaMode Msaa);

/// <summary>
/// The native window: opened (and opened again once the GPU is known, for anti-aliasing), fullscreen
/// and back, its size and fullscreen state kept in window.json, and the screenshots taken of it.
/// </summary>
internal sealed class HostWindow : IDisposable
{
    private readonly ScratchFolder scratch = new();
    private readonly HostOptions options;
    private readonly string settingsPath;
    private WindowSettings settings;
    private bool fullscreen;
    private string? pendingShot;

    private bool vsync;

    private HostWindow(HostOptions options, string settingsPath, WindowSettings settings, bool fullscreen)
    {
        this.options = options;
        this.settingsPath = settingsPath;
        this.settings = settings;
        this.fullscreen = fullscreen;
    }

    public string RendererName { get; private set; } = "";

    public bool Msaa { get; private set; }

    public bool Fullscreen => fullscreen;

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
    public static HostWindow? Open(HostOptions options, string prefsPath, DisplayStart start)
    {
        string path = WindowSettings.PathBeside(prefsPath);
        var settings = WindowSettings.Load(path);
        HostWindow? window = new(options, path, settings, start.Fullscreen ?? settings.Fullscreen) { vsync = start.Vsync };
        try
        {
            if (!window.Create(start.Msaa, options.Width ?? settings.Width, options.Height ?? settings.Height))
            {
                StartFailure.Report("cannot open a window with OpenGL 3.3 (is a display available, and does its graphics driver offer OpenGL 3.3?)");
                return null;
            }

            var opened = window;
            window = null;
            return opened;
        }
        finally
        {
            window?.Dispose();
        }
    }

    private bool Create(MsaaMode msaa, int width, int height)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Msaa = msaa == MsaaMode.On;
        Raylib.SetConfigFlags(Msaa ? flags | ConfigFlags.Msaa4xHint : flags);
        if (!scratch.InitWindow(width, height, "DesertRun"))
        {
            return false;
        }

        RendererName = GlInfo.Renderer();
        (width, height) = options.Width == null ? WindowSettings.FitOpenWindow(width, height) : (width, height);
        if (msaa == MsaaMode.Auto && !GlInfo.IsSoftware(RendererName))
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
        Raylib.SetWindowMinSize(HostOptions.MinSize, HostOptions.MinSize);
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

    /// <summary>Call after everything is drawn and before the frame ends: the asked-for shots; where an F12 shot went.</summary>
    public (string Path, bool Saved)? TakeShots(string? lastFrameShot)
    {
        if (lastFrameShot != null)
        {
            Screenshots.Save(lastFrameShot);
        }

        if (pendingShot is not { } shot)
        {
            return null;
        }

        pendingShot = null;
        bool saved = Screenshots.Save(shot);
        if (saved)
        {
            Console.WriteLine("desertrun: screenshot saved to " + shot);
        }

        return (shot, saved);
    }

    public static void SetVsync(bool on)
    {
        if (on)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>
    /// A new window in this one's place, with anti-aliasing as asked: it is chosen only when a window is
    /// made. Whatever the GPU held for the old one is gone.
    /// </summary>
    public void Reopen(MsaaMode msaa)
    {
        int w = fullscreen ? settings.Width : Raylib.GetScreenWidth(), h = fullscreen ? settings.Height : Raylib.GetScreenHeight();
        Raylib.CloseWindow();
        if (!Create(msaa, w, h))
        {
            throw new InvalidOperationException("the window could not be opened again for the new anti-aliasing");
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

    public static int RefreshRate()
    {
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return hz is >= 30 and <= 500 ? hz : 60;
    }
}
