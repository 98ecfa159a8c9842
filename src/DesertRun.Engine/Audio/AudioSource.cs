namespace DesertRun.Engine;

/// <summary>
/// A sound source: one main clip (played, looped, paused, resumed) and a fixed set of one-shot voices
/// that overlap. Its clock advances with frame time whether or not an audio device exists, so the
/// game behaves the same with no sound card; the host only mirrors this state.
/// </summary>
public sealed class AudioSource : Component
{
    public const int VoiceCount = 8;

    private readonly AudioClip?[] voiceClip = new AudioClip?[VoiceCount];
    private readonly float[] voiceTime = new float[VoiceCount];
    private readonly float[] voiceVolume = new float[VoiceCount];
    private readonly int[] voiceGeneration = new int[VoiceCount];
    private float volume = 1f;
    private float gain = 1f;
    private bool mainPlaying;
    private int nextVoice;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>Clamped to 0..1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The player's volume setting for this source, 0..1; it scales what is heard, not <see cref="Volume"/>.</summary>
    public float Gain
    {
        get => gain;
        set => gain = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>What the speakers get for the main clip: the volume after the player's setting.</summary>
    public float OutputVolume => volume * gain;

    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the main clip.</summary>
    public float PlaybackTime { get; private set; }

    /// <summary>Counts every start of the main clip from its beginning, so the host can tell a restart.</summary>
    public int MainGeneration { get; private set; }

    public bool MainPlaying => mainPlaying;

    public bool IsPlaying
    {
        get
        {
            if (IsPaused)
            {
                return false;
            }

            if (mainPlaying)
            {
                return true;
            }

            for (int i = 0; i < VoiceCount; i++)
            {
                if (voiceClip[i] != null)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Plays the main clip; after a pause it resumes where it stood.</summary>
    public void Play()
    {
        if (IsPaused)
        {
            IsPaused = false;
            if (mainPlaying)
            {
                return;
            }
        }

        if (Clip == null)
        {
            return;
        }

        mainPlaying = true;
        PlaybackTime = 0f;
        MainGeneration++;
    }

    /// <summary>Plays a clip once over whatever the source already plays.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        int v = nextVoice;
        nextVoice = (nextVoice + 1) % VoiceCount;
        voiceClip[v] = clip;
        voiceTime[v] = 0f;
        voiceVolume[v] = Math.Clamp(volumeScale, 0f, 1f);
        voiceGeneration[v]++;
        Scene.Events.Sound(clip.Name, volume * voiceVolume[v] * gain);
    }

    public void Stop()
    {
        mainPlaying = false;
        IsPaused = false;
        PlaybackTime = 0f;
        Array.Clear(voiceClip);
    }

    public void Pause() => IsPaused = true;

    public void UnPause() => IsPaused = false;

    public AudioClip? VoiceClip(int voice) => voiceClip[voice];

    public float VoiceTime(int voice) => voiceTime[voice];

    public float VoiceVolume(int voice) => voiceVolume[voice];

    public int VoiceGeneration(int voice) => voiceGeneration[voice];

    internal void Advance(float deltaTime)
    {
        if (IsPaused)
        {
            return;
        }

        if (mainPlaying && Clip != null)
        {
            PlaybackTime += deltaTime;
            if (PlaybackTime >= Clip.Length)
            {
                if (Loop && Clip.Length > 0f)
                {
                    PlaybackTime %= Clip.Length;
                }
                else
                {
                    mainPlaying = false;
                    PlaybackTime = 0f;
                }
            }
        }

        for (int i = 0; i < VoiceCount; i++)
        {
            if (voiceClip[i] is { } clip)
            {
                voiceTime[i] += deltaTime;
                if (voiceTime[i] >= clip.Length)
                {
                    voiceClip[i] = null;
                }
            }
        }
    }
}
