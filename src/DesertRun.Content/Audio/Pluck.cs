using System.Runtime.CompilerServices;

namespace DesertRun.Content.Audio;

/// <summary>Karplus-Strong plucked string: a noise burst recirculating through a damped delay line.</summary>
internal static class Pluck
{
    /// <summary>Longest delay line needed: about 43 Hz at 44.1 kHz.</summary>
    public const int MaxPeriod = 1024;

    // The rate the strings were voiced at, and the most loop-filter stages kept (enough for 48 kHz).
    private const float VoicedRate = 22050f;
    private const int MaxStages = 5;

    /// <summary>Overwrites <paramref name="dst"/> with one pluck.</summary>
    /// <param name="dst">Destination, one sample per output sample.</param>
    /// <param name="hz">Pitch.</param>
    /// <param name="sampleRate">Output rate.</param>
    /// <param name="ring">Seconds until the loop gain alone takes the note down 60 dB.</param>
    /// <param name="brightness">0 is a soft thumb, 1 a hard pick close to the bridge.</param>
    /// <param name="noise">Noise source for the excitation.</param>
    /// <param name="line">Scratch delay line of at least <see cref="MaxPeriod"/> samples.</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    public static void Render(Span<float> dst, float hz, int sampleRate, float ring, float brightness, ref Noise noise, float[] line)
    {
        // Loop filter: the two-tap average (1 - s, s) the strings were voiced with at 22.05 kHz, with s samples of
        // delay. Its loss on each trip grows with the square of frequency over rate, so at a higher rate it is applied
        // (rate / 22.05 kHz)^2 times over: the same loss per second for every harmonic, so the same timbre.
        float s = 0.5f - (0.42f * brightness);
        int stages = Math.Clamp((int)MathF.Round(MathF.Pow(sampleRate / VoicedRate, 2f)), 1, MaxStages);
        Span<float> w = stackalloc float[MaxStages + 1];
        w[0] = 1f;
        for (int stage = 0; stage < stages; stage++)
        {
            for (int k = stage + 1; k > 0; k--)
            {
                w[k] = ((1f - s) * w[k]) + (s * w[k - 1]);
            }

            w[0] *= 1f - s;
        }

        float delay = stages * s;
        float period = sampleRate / hz;
        int n = Math.Clamp((int)(period - delay - 0.1f), 2, MaxPeriod);

        // First-order all-pass supplies the fractional remainder so high notes stay in tune.
        float frac = period - delay - n;
        float c = (1f - frac) / (1f + frac);
        float gain = MathF.Pow(10f, -3f / (ring * hz));

        // Excitation: low-passed noise, zero mean so the string carries no DC; the corner set in hertz, as voiced.
        float a = 1f - MathF.Pow(0.85f - (0.8f * brightness), VoicedRate / sampleRate);
        float lp = 0f, sum = 0f;
        for (int i = 0; i < n; i++)
        {
            lp += a * (noise.Next() - lp);
            line[i] = lp;
            sum += lp;
        }

        float mean = sum / n, peak = 1e-6f;
        for (int i = 0; i < n; i++)
        {
            line[i] -= mean;
            peak = MathF.Max(peak, MathF.Abs(line[i]));
        }

        float norm = 1f / peak;
        for (int i = 0; i < n; i++)
        {
            line[i] *= norm;
        }

        float w0 = w[0], w1 = w[1], w2 = w[2], w3 = w[3], w4 = w[4], w5 = w[5];
        float h1 = 0f, h2 = 0f, h3 = 0f, h4 = 0f, h5 = 0f, apIn = 0f, apOut = 0f;
        int pos = 0;
        for (int i = 0; i < dst.Length; i++)
        {
            float x = line[pos];
            dst[i] = x;
            float filtered = (w0 * x) + (w1 * h1) + (w2 * h2) + (w3 * h3) + (w4 * h4) + (w5 * h5);
            h5 = h4;
            h4 = h3;
            h3 = h2;
            h2 = h1;
            h1 = x;
            apOut = MathF.FusedMultiplyAdd(-c, apOut, (c * filtered) + apIn);
            apIn = filtered;
            line[pos] = apOut * gain;
            if (++pos == n)
            {
                pos = 0;
            }
        }
    }
}
