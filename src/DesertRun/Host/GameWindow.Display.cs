using DesertRun.Content;
using DesertRun.Gameplay;
using DesertRun.Session;
using Raylib_cs;

namespace DesertRun.Host;

/// <summary>
/// The player's options that belong to the window: read with the other files before it opens, and
/// followed every frame, so a change on the options screen takes effect at once. The command line
/// overrides them for one launch without saving; a later change on the screen wins again.
/// </summary>
public sealed partial class GameWindow
{
    private PlayerSettings player = new();
    private bool appliedFullscreen;
    private bool appliedVsync;
    private int appliedCap;
    private AntiAliasing appliedAntiAliasing;
    private bool vsyncOn;
    private MsaaMode msaaMode;
    private bool capFromCommandLine;

    /// <summary>What the player keeps beside the preferences: options, the record of runs, and the replays folder.</summary>
    private sealed record PlayerFiles(PlayerSettings Settings, IPlayerSettingsStore Store, bool FromFile, RunRecords Records, IRecordsStore RecordsStore, string? Replays);

    /// <summary>
    /// The options file is $XDG_CONFIG_HOME/desertrun/settings.json, or beside the preferences when --prefs
    /// points elsewhere (so a trial run never touches the player's own); the record of runs and the replays
    /// live in the data folder. A watched script plays on its own options and keeps nothing.
    /// </summary>
    private PlayerFiles LoadPlayerFiles(SimulationScript? script, string prefsPath)
    {
        if (script != null)
        {
            return new PlayerFiles(script.Settings.Clone(), new MemorySettingsStore(), false, new RunRecords(), new MemoryRecordsStore(), null);
        }

        string dataFolder = Path.GetDirectoryName(prefsPath) ?? ".";
        string settingsPath = options.PrefsPath != null ? Path.Combine(dataFolder, "settings.json") : PlayerSettingsFile.DefaultPath();
        var settings = new PlayerSettings();
        var file = PlayerSettingsFile.Load(settingsPath, settings);
        var records = new RunRecords();
        var recordsFile = RecordsFile.Load(Path.Combine(dataFolder, "stats.json"), records);
        return new PlayerFiles(settings, file, file.Existed, records, recordsFile, Path.Combine(dataFolder, "replays"));
    }

    /// <summary>The window's options at launch: the command line first, then the player's, then window.json's.</summary>
    private DisplayStart StartDisplay(PlayerFiles files)
    {
        player = files.Settings;
        vsyncOn = options.Vsync && player.Vsync;
        msaaMode = options.Msaa != MsaaMode.Auto ? options.Msaa : ToMsaa(player.AntiAliasing);
        appliedFullscreen = player.Fullscreen;
        appliedVsync = player.Vsync;
        appliedCap = player.FpsCap;
        appliedAntiAliasing = player.AntiAliasing;
        capFromCommandLine = options.FpsCap != null;
        return new DisplayStart(options.Fullscreen ?? (files.FromFile ? player.Fullscreen : null), vsyncOn, msaaMode);
    }

    private int FrameCap() => capFromCommandLine && options.FpsCap is { } given
        ? given
        : player.FpsCap > 0 ? player.FpsCap : vsyncOn ? HostWindow.RefreshRate() : 0;

    /// <summary>The window's keys, then what the options screen changed since the last frame.</summary>
    private void Display(HostWindow window, WindowCommands commands)
    {
        window.Obey(commands);
        if ((commands & WindowCommands.Fullscreen) != 0)
        {
            // F11 or Alt+Enter is the player changing the option too, so it is kept.
            player.Fullscreen = window.Fullscreen;
            appliedFullscreen = window.Fullscreen;
            session.World.Options.Changed();
        }

        if (player.Fullscreen != appliedFullscreen)
        {
            appliedFullscreen = player.Fullscreen;
            if (window.Fullscreen != player.Fullscreen)
            {
                window.ToggleFullscreen();
            }
        }

        if (player.Vsync != appliedVsync)
        {
            appliedVsync = player.Vsync;
            vsyncOn = player.Vsync;
            HostWindow.SetVsync(vsyncOn);
            capFromCommandLine = false;
            Raylib.SetTargetFPS(FrameCap());
        }

        if (player.FpsCap != appliedCap)
        {
            appliedCap = player.FpsCap;
            capFromCommandLine = false;
            Raylib.SetTargetFPS(FrameCap());
        }

        if (player.AntiAliasing != appliedAntiAliasing)
        {
            appliedAntiAliasing = player.AntiAliasing;
            msaaMode = ToMsaa(player.AntiAliasing);
            Reopen(window);
        }
    }

    /// <summary>Anti-aliasing is fixed when a window is made: a new one, with every texture and mesh loaded again.</summary>
    private void Reopen(HostWindow window)
    {
        ui?.Dispose();
        renderer?.Dispose();
        ui = null;
        renderer = null;
        window.Reopen(msaaMode);
        Raylib.SetTargetFPS(FrameCap());
        renderer = new SceneRenderer();
        ui = new UiRenderer();
        input?.Reset();
        observer?.Opened(window.RendererName, window.Msaa);
    }

    private static MsaaMode ToMsaa(AntiAliasing a) => a switch
    {
        AntiAliasing.On => MsaaMode.On,
        AntiAliasing.Off => MsaaMode.Off,
        _ => MsaaMode.Auto,
    };
}
