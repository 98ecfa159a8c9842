using DesertRun.Engine;

namespace DesertRun.Gameplay;

public enum AntiAliasing
{
    /// <summary>On a graphics card, off on a software renderer.</summary>
    Auto,
    On,
    Off,
}

/// <summary>
/// The player's options beside the preferences: volumes, display, keys, comfort and language. They are
/// the player's, not the game's state, so they live in a settings file of their own and never in the
/// preference store.
/// </summary>
public sealed class PlayerSettings
{
    public const int VolumeStep = 5;

    /// <summary>The frame-rate caps offered, 0 meaning none beyond the display's refresh.</summary>
    public static readonly int[] FpsCaps = [0, 30, 60, 120, 144, 240];

    public static readonly string[] Languages = ["system", "en", "es"];

    private int masterVolume = 100;
    private int musicVolume = 100;
    private int effectsVolume = 100;
    private int fpsCap;
    private string language = "system";

    public int MasterVolume
    {
        get => masterVolume;
        set => masterVolume = Volume(value);
    }

    public int MusicVolume
    {
        get => musicVolume;
        set => musicVolume = Volume(value);
    }

    public int EffectsVolume
    {
        get => effectsVolume;
        set => effectsVolume = Volume(value);
    }

    public bool Fullscreen { get; set; }

    public bool Vsync { get; set; } = true;

    /// <summary>One of <see cref="FpsCaps"/>.</summary>
    public int FpsCap
    {
        get => fpsCap;
        set => fpsCap = Array.IndexOf(FpsCaps, value) >= 0 ? value : 0;
    }

    public AntiAliasing AntiAliasing { get; set; }

    public bool ShowFps { get; set; }

    public Keymap Keys { get; } = new();

    public bool Shake { get; set; } = true;

    /// <summary>A 3-2-1 before play resumes after a pause or a continue.</summary>
    public bool Countdown { get; set; }

    public bool CrashFlash { get; set; } = true;

    /// <summary>The ghost of the day's best run beside the player's on the daily course.</summary>
    public bool Ghosts { get; set; } = true;

    /// <summary>"system", "en" or "es".</summary>
    public string Language
    {
        get => language;
        set => language = Array.IndexOf(Languages, value) >= 0 ? value : "system";
    }

    /// <summary>The gain of every sound effect after the sliders, 0 to 1.</summary>
    public float EffectsGain => masterVolume * effectsVolume / 10000f;

    public float MusicGain => masterVolume * musicVolume / 10000f;

    /// <summary>A copy to change without touching this one.</summary>
    public PlayerSettings Clone()
    {
        var json = new System.Text.Json.Nodes.JsonObject();
        PlayerSettingsJson.Write(json, this);
        var copy = new PlayerSettings();
        PlayerSettingsJson.Read(json, copy, static _ => { });
        return copy;
    }

    /// <summary>Within 0 to 100, on a step of 5 (rounded to the nearest).</summary>
    public static int Volume(int value) => Math.Clamp((value + VolumeStep / 2) / VolumeStep * VolumeStep, 0, 100);

    public static bool IsVolume(int value) => value is >= 0 and <= 100 && value % VolumeStep == 0;
}
