/*
 * Cross-fades a set of music sources by index. Callers choose a track by setting the index, and
 * Update then moves the volumes a little each frame until the chosen source is the one left
 * sounding. The index can be stored and brought back later; either way Update does the audible
 * work. Awake fills Instance, which is held per thread, so it has to run before other code asks
 * for it.
 */
using DesertRun.Engine;

namespace DesertRun.Gameplay;

/// <summary>Background music: the selected track fades in and every other fades out, one unit of volume a second.</summary>
public sealed class MusicController : Component, IUpdatable
{
    [ThreadStatic]
    private static MusicController? instance;

    public AudioSource[] musicSources = [];

    private int indexMusicSource;
    private int saveIngameIndexMusicSource;

    public static MusicController Instance => instance!;

    public int GetIndexMusicSource => indexMusicSource;

    public override void Awake() => instance = this;

    public override void Start() => indexMusicSource = 0;

    public void SetMusicSource(int index) => indexMusicSource = index;

    public void SaveIngameIndexMusicSource() => saveIngameIndexMusicSource = indexMusicSource;

    public void LoadIngameIndexPlaySource() => indexMusicSource = saveIngameIndexMusicSource;

    public void Init() => indexMusicSource = 0;

    /// <summary>
    /// A preference of 1 fades and 0 pauses with the volume kept; another value leaves the sources
    /// as they are.
    /// </summary>
    public override void Update()
    {
        int music = GamePreferences.Instance.Music;
        for (int i = 0; i < musicSources.Length; i++)
        {
            var source = musicSources[i];
            if (music == 1)
            {
                if (i == indexMusicSource)
                {
                    MusicSourceFadeIn(source);
                }
                else
                {
                    MusicSourceFadeOut(source);
                }
            }
            else if (music == 0)
            {
                source.Pause();
            }
        }
    }

    private void MusicSourceFadeIn(AudioSource source)
    {
        if (!source.IsPlaying)
        {
            source.Play();
        }

        // The test precedes the addition, so 0.99 plus a 0.02 second frame assigns 1.01, and the
        // next frame assigns exactly 1.
        source.Volume = source.Volume < 1f ? source.Volume + Time.DeltaTime : 1f;
    }

    private void MusicSourceFadeOut(AudioSource source)
    {
        if (source.Volume > 0f)
        {
            source.Volume -= Time.DeltaTime;
        }
        else
        {
            // The last subtraction can pass below zero, so the level is set to 0 before the source
            // stops.
            source.Volume = 0f;
            source.Stop();
        }
    }
}
