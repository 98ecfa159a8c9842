using DesertRun.Host;

namespace DesertRun.Tests.Host;

public sealed class MasterLimiterTests
{
    [Fact]
    public void ALoudMomentStaysUnderTheCeilingAndTheQuietAroundItIsUntouched()
    {
        // Stereo at 48 kHz: 50 ms at 0.5, 10 ms where music and a hit peak together at 1.6, then 200 ms at 0.5.
        const int rate = 48000;
        int before = rate / 20, loud = rate / 100, after = rate / 5;
        var samples = new float[(before + loud + after) * 2];
        for (int f = 0; f < samples.Length / 2; f++)
        {
            float level = f >= before && f < before + loud ? 1.6f : 0.5f;
            float wave = level * MathF.Sin(2f * MathF.PI * 220f * f / rate);
            samples[2 * f] = wave;
            samples[2 * f + 1] = -wave;
        }

        var expected = (float[])samples.Clone();
        float gain = 1f;
        // In buffers of the size a device asks for, so the gain carries across them.
        for (int start = 0; start < samples.Length; start += 960)
        {
            MasterLimiter.Apply(samples.AsSpan(start, Math.Min(960, samples.Length - start)), 2, ref gain);
        }

        Assert.All(samples, s => Assert.InRange(MathF.Abs(s), 0f, MasterLimiter.Ceiling + 1e-6f));
        Assert.Equal(expected[..(before * 2)], samples[..(before * 2)]);
        int recovered = (before + loud + rate / 8) * 2;
        Assert.Equal(expected[recovered..], samples[recovered..]);
        Assert.Equal(1f, gain);
    }

    [Fact]
    public void WhatTheMixerPansToTheCentreComesOutAtItsMasteredLevelStillUnderTheCeiling()
    {
        // raylib hands each side over at 0.6875 of the clip: 100 ms of a clip mastered at 0.5, then 20 ms at 1.2.
        const int rate = 48000;
        int quiet = rate / 10, loud = rate / 50;
        var samples = new float[(quiet + loud) * 2];
        for (int f = 0; f < samples.Length / 2; f++)
        {
            float level = f < quiet ? 0.5f : 1.2f;
            samples[2 * f] = samples[2 * f + 1] = 0.6875f * level * MathF.Sin(2f * MathF.PI * 440f * f / rate);
        }

        float gain = 1f;
        MasterLimiter.Apply(samples, 2, ref gain, MasterLimiter.MakeUp);

        for (int f = 0; f < quiet; f++)
        {
            Assert.Equal(0.5f * MathF.Sin(2f * MathF.PI * 440f * f / rate), samples[2 * f], 1e-5f);
        }

        Assert.All(samples, s => Assert.InRange(MathF.Abs(s), 0f, MasterLimiter.Ceiling + 1e-6f));
        Assert.True(MasterLimiter.Ceiling < 0.891f, "the ceiling is above -1 dBFS");
    }
}
