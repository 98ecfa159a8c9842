/*
 * Plays one-shot clips on two sources, one for the character and one for the interface, picking
 * each clip by the number of its enum value. Update ties the character's source to the game
 * status: leaving the Game status pauses a playing sound, and returning resumes it. Interface
 * sounds are left out of that, so they can be heard in menus.
 */
using DesertRun.Engine;

namespace DesertRun.Gameplay;

/// <summary>The character's and the interface's short sounds, heard only while sound is on.</summary>
public sealed class SoundController : Component, IUpdatable
{
    [ThreadStatic]
    private static SoundController? instance;

    public AudioSource trexAudioSource = null!;
    public AudioSource uiAudioSource = null!;
    public AudioClip[] trexAudioClips = [];
    public AudioClip[] uiAudioClips = [];

    private bool isTrexAudioPaused;

    /// <summary>
    /// The numbers are indices into trexAudioClips, so the array must keep this order.
    /// </summary>
    public enum TrexSounds
    {
        Jump = 0,
        Duck = 1,
        Ground = 2,
        Hit = 3,
    }

    public enum UISounds
    {
        Button = 0,
        Stats = 1,
        Continue = 2,
        LevelUp = 3,
    }

    public static SoundController Instance => instance!;

    public bool IsTrexAudioPaused => isTrexAudioPaused;

    private static bool SoundOn => GamePreferences.Instance.Sound == 1;

    public override void Awake() => instance = this;

    public override void Start() => isTrexAudioPaused = false;

    public void Init() => isTrexAudioPaused = false;

    public void PlayTrexSound(TrexSounds sound)
    {
        // A sound whose index lies past the end of the array is skipped silently.
        if (SoundOn && (int)sound < trexAudioClips.Length)
        {
            trexAudioSource.Loop = false;
            trexAudioSource.PlayOneShot(trexAudioClips[(int)sound], 1f);
        }
    }

    public void PlayUISound(UISounds sound)
    {
        if (SoundOn && (int)sound < uiAudioClips.Length)
        {
            uiAudioSource.PlayOneShot(uiAudioClips[(int)sound], 1f);
        }
    }

    public override void Update()
    {
        if (GameController.Instance.GameStatus == GameController.Game)
        {
            // With sound off the flag stays set, so the paused clip resumes once sound is on again
            // during the game.
            if (SoundOn && isTrexAudioPaused)
            {
                trexAudioSource.UnPause();
                isTrexAudioPaused = false;
            }
        }
        else if (trexAudioSource.IsPlaying)
        {
            trexAudioSource.Pause();
            isTrexAudioPaused = true;
        }
    }
}
