/*
 * Feeds synthetic stereo tones to Loudness and compares the integrated and momentary readings with
 * expected levels, covering gating, frequency weighting and mono clips.
 */
namespace DesertRun.Tests.Audio;

/// <summary>The meter the sound checks rest on, against what BS.1770 says known signals measure.</summary>
public class LoudnessTests
{
    [Theory]
    [InlineData(44100, -20.0)]
    [InlineData(48000, -20.0)]
    [InlineData(48000, -35.0)]
    public void A_1_kHz_tone_on_both_channels_measures_its_peak_level(int rate, double dbfs)
    {
        short[] tone = Tone(rate, 1000, dbfs, 5.0);

        // At -20 dBFS the amplitude is 0.1 and the mean square 0.005 per channel; two channels sum
        // to 0.01, which is -20 dB. The weighting's gain at 1 kHz cancels the -0.691 offset.
        Assert.Equal(dbfs, Loudness.Integrated(tone, 2, rate), 1);
        Assert.Equal(dbfs, Loudness.MomentaryMax(tone, 2, rate), 1);
    }

    [Fact]
    public void QuietPassagesAndSilenceAreGatedOutOfTheIntegratedLoudness()
    {
        const int rate = 48000;
        // The two tones average about -23 LUFS, putting the relative gate near -33: the -40 tone
        // falls below it, and the silence below the absolute gate.
        short[] programme = [.. Tone(rate, 1000, -20, 5.0), .. Tone(rate, 1000, -40, 5.0), .. new short[rate * 2 * 5]];

        // Only the blocks that straddle the step down add a little.
        Assert.InRange(Loudness.Integrated(programme, 2, rate), -20.3, -19.9);
    }

    [Fact]
    public void TheWeightingDiscountsTheDeepBassAndLiftsThePresenceBand()
    {
        const int rate = 48000;
        double bass = Loudness.Integrated(Tone(rate, 30, -20, 5.0), 2, rate);
        double presence = Loudness.Integrated(Tone(rate, 4000, -20, 5.0), 2, rate);

        Assert.InRange(bass, -30.0, -28.0);
        Assert.InRange(presence, -17.5, -16.0);
    }

    [Fact]
    public void AMonoClipCountsAsPlayedOnBothSpeakers()
    {
        const int rate = 48000;
        // At 0.2 s the clip is shorter than a 400 ms block, so this also relies on MomentaryMax's
        // padding.
        short[] stereo = Tone(rate, 1000, -20, 0.2);
        short[] mono = stereo.Where((_, i) => i % 2 == 0).ToArray();

        Assert.Equal(Loudness.MomentaryMax(stereo, 2, rate), Loudness.MomentaryMax(mono, 1, rate), 2);
    }

    private static short[] Tone(int rate, double hz, double dbfs, double seconds)
    {
        double amplitude = 32768 * Math.Pow(10, dbfs / 20);
        var samples = new short[(int)(rate * seconds) * 2];
        for (int i = 0; i < samples.Length / 2; i++)
        {
            samples[2 * i] = samples[(2 * i) + 1] = (short)Math.Round(amplitude * Math.Sin(2 * Math.PI * hz * i / rate));
        }

        return samples;
    }
}
