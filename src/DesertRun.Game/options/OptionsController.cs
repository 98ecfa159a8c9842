using DesertRun.Engine;

namespace DesertRun.Gameplay;

/// <summary>
/// Holds the player's options and puts each into effect the moment it changes: the volumes on every
/// audio source, the language of every text, and the keys, shake and countdown that other controllers
/// read. Every change is saved at once, so it survives a relaunch whatever happens next.
/// </summary>
public sealed class OptionsController : Component
{
    [ThreadStatic]
    private static OptionsController? instance;

    /// <summary>The player's options, assigned in the scene.</summary>
    public PlayerSettings settings = new();

    /// <summary>Where changes go, assigned in the scene.</summary>
    public IPlayerSettingsStore store = new MemorySettingsStore();

    /// <summary>The string table of a language setting ("system", "en", "es"): its text and where it came from.</summary>
    public Func<string, (string Xml, string Source)>? tableFor;

    /// <summary>What erasing the player's progress clears beyond the best score: the records, achievements, replays.</summary>
    public List<Action> progressErasers = new();

    public static OptionsController Instance => instance!;

    /// <summary>The keys in force; the defaults in a scene built without options.</summary>
    public static Keymap Keys => instance?.settings.Keys ?? FallbackKeys;

    public static bool ShakeOn => instance?.settings.Shake ?? true;

    /// <summary>Changes with each saved change, so a host can look for display options cheaply.</summary>
    public int Version { get; private set; }

    /// <summary>Progress erasures so far, for checks that a best score only falls when the player asks.</summary>
    public int ProgressResets { get; private set; }

    [ThreadStatic]
    private static Keymap? fallbackKeys;

    private static Keymap FallbackKeys => fallbackKeys ??= new Keymap();

    public override void Awake() => instance = this;

    public override void Start() => ApplyVolumes();

    /// <summary>Puts the options into effect and saves them.</summary>
    public void Changed()
    {
        ApplyVolumes();
        Version++;
        store.Save(settings);
    }

    /// <summary>The sliders' gains on every source: effects on the character's and the interface's, music on each track.</summary>
    public void ApplyVolumes()
    {
        float effects = settings.EffectsGain, music = settings.MusicGain;
        var sound = SoundController.Instance;
        sound.trexAudioSource.Gain = effects;
        sound.uiAudioSource.Gain = effects;
        foreach (var source in MusicController.Instance.musicSources)
        {
            source.Gain = music;
        }
    }

    /// <summary>Loads the language's table and redraws every text in it.</summary>
    public void SetLanguage(string language)
    {
        settings.Language = language;
        if (tableFor != null)
        {
            var (xml, source) = tableFor(settings.Language);
            LanguageController.Instance.UseTable(xml, source);
        }

        Changed();
        UIController.Instance.RefreshLanguage();
    }

    /// <summary>Best score, achievements, records and replays: gone, as the player confirmed.</summary>
    public void EraseProgress()
    {
        GamePreferences.Instance.BestScore = 0;
        foreach (var erase in progressErasers)
        {
            erase();
        }

        ProgressResets++;
        GamePreferences.Instance.SaveAll();
    }
}
