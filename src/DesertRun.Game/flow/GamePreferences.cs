/*
 * Keeps the player's settings and best score as integers in the scene's preference store, with no
 * cached copy here. Awake has to run first: it publishes the instance and seeds missing keys,
 * which the getters rely on because they pass no fallback of their own. Setters change the store
 * only; SaveAll, run on pause and on quit, asks for it to be written out.
 */
using DesertRun.Engine;

namespace DesertRun.Gameplay;

/// <summary>The single gateway to the persistent preference store: every get and set goes straight to it.</summary>
public sealed class GamePreferences : Component
{
    public const string BestScoreKey = "bestscore";
    public const string SoundKey = "sound";
    public const string MusicKey = "music";
    public const string GooglePlayServicesLogInKey = "googleplayserviceslogin";
    public const string FirstGameKey = "firstgame";
    public const string NewGameKey = "newgame";
    public const string CameraKey = "camera";
    public const string ColorModeKey = "colormode";

    /// <summary>Every key with its default, in the order first written.</summary>
    public static readonly (string Key, int Default)[] Defaults =
    [
        (BestScoreKey, 0), (SoundKey, 1), (MusicKey, 1), (GooglePlayServicesLogInKey, 1),
        (FirstGameKey, 0), (NewGameKey, 0), (CameraKey, 0), (ColorModeKey, 0),
    ];

    /// <summary>
    /// Held per thread, so Instance is null on a thread where Awake has not run.
    /// </summary>
    [ThreadStatic]
    private static GamePreferences? instance;

    public static GamePreferences Instance => instance!;

    private IPreferenceStore Store => Scene.Preferences;

    /// <summary>
    /// CheckNewBest needs at least 1 here, so with the seeded 0 a first run shows no new-best mark.
    /// </summary>
    public int BestScore
    {
        get => Store.GetInt(BestScoreKey);
        set => Store.SetInt(BestScoreKey, value);
    }

    public int Sound
    {
        get => Store.GetInt(SoundKey);
        set => Store.SetInt(SoundKey, value);
    }

    public int Music
    {
        get => Store.GetInt(MusicKey);
        set => Store.SetInt(MusicKey, value);
    }

    public int GooglePlayServicesLogIn
    {
        get => Store.GetInt(GooglePlayServicesLogInKey);
        set => Store.SetInt(GooglePlayServicesLogInKey, value);
    }

    /// <summary>
    /// While this is 0, the seeded value, OnClickDaily opens the tutorial once the run has started.
    /// </summary>
    public int FirstGame
    {
        get => Store.GetInt(FirstGameKey);
        set => Store.SetInt(FirstGameKey, value);
    }

    public int NewGame
    {
        get => Store.GetInt(NewGameKey);
        set => Store.SetInt(NewGameKey, value);
    }

    public int Camera
    {
        get => Store.GetInt(CameraKey);
        set => Store.SetInt(CameraKey, value);
    }

    /// <summary>
    /// RefreshLanguage tests this against 1 but Camera against 0, so the two defaults of 0 give
    /// opposite flags.
    /// </summary>
    public int ColorMode
    {
        get => Store.GetInt(ColorModeKey);
        set => Store.SetInt(ColorModeKey, value);
    }

    public override void Awake()
    {
        instance = this;
        Store.KeepHighest(BestScoreKey);
        foreach (var (key, value) in Defaults)
        {
            // Only absent keys are written: a stored sound of 0 stays 0 instead of returning to
            // its default of 1.
            if (!Store.HasKey(key))
            {
                Store.SetInt(key, value);
            }
        }
    }

    public override void OnApplicationPause(bool paused)
    {
        // Coming back to the foreground passes false and saves nothing.
        if (paused)
        {
            SaveAll();
        }
    }

    public override void OnApplicationQuit() => SaveAll();

    /// <summary>Records the sign-in state, then writes the store to storage.</summary>
    public void SaveAll()
    {
        // Goes before Save so that the recorded state is part of what is written.
        PlayServicesController.Instance.SaveGPServicesLogInStatus();
        Store.Save();
    }
}
