using DesertRun.Engine;

namespace DesertRun.Content.Audio;

public static class SoundSynth
{
    public const int SampleRate = 44100;

    public static AudioClip Jump() => Silent("Jump", 0.18f);

    public static AudioClip Duck() => Silent("Duck", 0.15f);

    public static AudioClip Ground() => Silent("Ground", 0.15f);

    public static AudioClip Hit() => Silent("Hit", 0.5f);

    public static AudioClip Button() => Silent("Button", 0.06f);

    public static AudioClip Stats() => Silent("Stats", 1f);

    public static AudioClip Continue() => Silent("Continue", 0.6f);

    public static AudioClip LevelUp() => Silent("LevelUp", 0.5f);

    internal static AudioClip Silent(string name, float seconds) => new(name, new short[(int)(SampleRate * seconds)], SampleRate, 1);
}
