using DesertRun.Engine;

namespace DesertRun.Content.Audio;

public static class MusicSynth
{
    public static AudioClip Calm() => SoundSynth.Silent("MusicCalm", 32f);

    public static AudioClip Drive() => SoundSynth.Silent("MusicDrive", 32f);
}
