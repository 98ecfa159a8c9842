/*
 * Renders the synthesised effects and music tracks and measures them, since nobody listens during
 * a test run. One group of checks takes each clip alone: name, length, peak, level, repeatability
 * and, for music, a smooth loop. The other compares loudness between clips, using the loudest 400
 * ms for effects and the integrated value for music. Mono clips are taken to be effects and stereo
 * ones music, so a clip's channel count decides which rules it meets.
 */
using DesertRun.Content.Audio;
using DesertRun.Engine;

namespace DesertRun.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// Holds the methods and not finished clips, so a test can render the same sound twice and
    /// compare. Each key must equal the Name of the clip it makes.
    /// </summary>
    private static readonly Dictionary<string, Func<AudioClip>> Clips = new()
    {
        ["Jump"] = SoundSynth.Jump,
        ["Duck"] = SoundSynth.Duck,
        ["Ground"] = SoundSynth.Ground,
        ["Hit"] = SoundSynth.Hit,
        ["Button"] = SoundSynth.Button,
        ["Stats"] = SoundSynth.Stats,
        ["Continue"] = SoundSynth.Continue,
        ["LevelUp"] = SoundSynth.LevelUp,
        ["MusicCalm"] = MusicSynth.Calm,
        ["MusicDrive"] = MusicSynth.Drive,
    };

    [Theory]
    [InlineData("Jump", 1, 0.15, 0.2)]
    [InlineData("Duck", 1, 0.12, 0.22)]
    [InlineData("Ground", 1, 0.12, 0.2)]
    [InlineData("Hit", 1, 0.4, 0.6)]
    [InlineData("Button", 1, 0.06, 0.12)]
    [InlineData("Stats", 1, 0.8, 1.2)]
    [InlineData("Continue", 1, 0.5, 0.8)]
    [InlineData("LevelUp", 1, 0.4, 0.6)]
    [InlineData("MusicCalm", 2, 30.0, 60.0)]
    [InlineData("MusicDrive", 2, 30.0, 60.0)]
    public void ClipIsNamedSizedUnclippedAudibleAndRepeatable(string name, int channels, double minSeconds, double maxSeconds)
    {
        AudioClip clip = Clips[name]();
        short[] samples = clip.ToSamples();

        Assert.Equal(name, clip.Name);
        Assert.Equal(channels, clip.Channels);
        Assert.True(clip.SampleRate >= 44100, $"{name} is rendered at {clip.SampleRate} Hz");
        Assert.Equal(clip.Frames * channels, samples.Length);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        // A peak of 29000 is about 1 dB below full scale; the lower bound of 1 rejects a silent
        // clip.
        Assert.InRange(Peak(samples), 1, 29000);
        Assert.True(Rms(samples) > 800, $"{name} is nearly silent (RMS {Rms(samples):F0})");
        // A second rendering has to match in every sample, so noise in a sound must come from a
        // fixed seed.
        Assert.Equal(samples, Clips[name]().ToSamples());

        if (channels == 1)
        {
            // Effects fade in and end on silence, so they never click when started or cut.
            Assert.InRange(Math.Abs((int)samples[0]), 0, 200);
            Assert.Equal(0, samples[^1]);
        }
    }

    [Theory]
    [InlineData("MusicCalm")]
    [InlineData("MusicDrive")]
    public void MusicLoopPointIsNoBiggerAStepThanItsNeighbours(string name)
    {
        short[] samples = Clips[name]().ToSamples();
        int frames = samples.Length / 2;
        for (int channel = 0; channel < 2; channel++)
        {
            // Samples are interleaved: frame 10 of channel 1 is at index 21.
            int At(int frame) => samples[(frame * 2) + channel];

            // When the track loops, the first frame follows the last, so this is the step the
            // listener hears at the join.
            int seam = Math.Abs(At(0) - At(frames - 1));
            int neighbours = 0;
            for (int i = 1; i <= 64; i++)
            {
                // The largest step among the first 64 and the last 64 sets the limit, so the
                // allowed jump grows with how lively the music is around the join.
                neighbours = Math.Max(neighbours, Math.Abs(At(i) - At(i - 1)));
                neighbours = Math.Max(neighbours, Math.Abs(At(frames - i) - At(frames - i - 1)));
            }

            Assert.True(seam <= neighbours, $"{name} channel {channel}: seam step {seam}, largest nearby step {neighbours}");
        }
    }

    /// <summary>
    /// Lazy: each enumeration renders the clips again, music included, before the stereo ones are
    /// dropped.
    /// </summary>
    private static IEnumerable<AudioClip> Effects() => Clips.Values.Select(make => make()).Where(c => c.Channels == 1);

    [Fact]
    public void Every_effect_is_within_4_dB_of_the_others()
    {
        var loudness = Effects().ToDictionary(c => c.Name, c => Loudness.MomentaryMax(c.ToSamples(), 1, c.SampleRate));
        string all = string.Join(", ", loudness.Select(p => $"{p.Key} {p.Value:F1}"));

        // Limiting the gap between loudest and quietest limits it for every pair.
        Assert.True(loudness.Values.Max() - loudness.Values.Min() <= 4.0, "loudest 400 ms of each, LUFS: " + all);
    }

    [Fact]
    public void TheMusicIsClearlyAudibleBeneathTheEffectsAndBothTracksMatch()
    {
        double calm = Loudness.Integrated(MusicSynth.Calm().ToSamples(), 2, MusicSynth.Calm().SampleRate);
        double drive = Loudness.Integrated(MusicSynth.Drive().ToSamples(), 2, MusicSynth.Drive().SampleRate);
        // The mean is taken over the decibel figures themselves, not over energy.
        double effects = Effects().Average(c => Loudness.MomentaryMax(c.ToSamples(), 1, c.SampleRate));
        string figures = $"calm {calm:F1}, drive {drive:F1}, effects {effects:F1} LUFS";

        Assert.True(Math.Abs(calm - drive) <= 1.0, "the cross-fade jumps: " + figures);
        // The two limits form a band. With effects averaging -16 LUFS, both tracks must lie
        // between -25 and -20, and within 1 dB of each other.
        Assert.True(effects - Math.Max(calm, drive) >= 4.0, "the music crowds the effects: " + figures);
        Assert.True(effects - Math.Min(calm, drive) <= 9.0, "the music is lost under the effects: " + figures);
    }

    [Fact]
    public void The_landing_is_heard_on_a_speaker_that_plays_nothing_below_250_Hz()
    {
        var ground = SoundSynth.Ground();
        double whole = Loudness.MomentaryMax(ground.ToSamples(), 1, ground.SampleRate);
        // Filtering out the low end may cost at most 3 dB, about half the power, so most of the
        // landing's weight cannot rest on bass.
        double small = Loudness.MomentaryMax(Loudness.HighPass(ground.ToSamples(), ground.SampleRate, 250), 1, ground.SampleRate);

        Assert.True(small >= whole - 3.0, $"the landing is {whole:F1} LUFS, above 250 Hz only {small:F1}");
    }

    private static int Peak(short[] samples)
    {
        int peak = 0;
        foreach (short s in samples)
        {
            // Widened to int first, because Math.Abs on a short throws for -32768.
            peak = Math.Max(peak, Math.Abs((int)s));
        }

        return peak;
    }

    private static double Rms(short[] samples)
    {
        double sum = 0;
        foreach (short s in samples)
        {
            sum += (double)s * s;
        }

        return Math.Sqrt(sum / samples.Length);
    }
}
