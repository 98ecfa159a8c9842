using System.Runtime.CompilerServices;

namespace DesertRun.Content.Audio;

/// <summary>Karplus-Strong plucked string: a noise burst recirculating through a damped delay line.</summary>
internal static class Pluck
{
    /// <summary>Longest delay line needed: about 21 Hz at 22.05 kHz.</summary>
    public const int MaxPeriod = 1024;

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
        // Two-tap loop filter: weight s on the previous sample gives s samples of delay and the damping.
        float s = 0.5f - (0.42f * brightness);
        float period = sampleRate / hz;
        int n = Math.Clamp((int)(period - s - 0.1f), 2, MaxPeriod);

        // First-order all-pass supplies the fractional remainder so high notes stay in tune.
        float frac = period - s - n;
        float c = (1f - frac) / (1f + frac);
        float gain = MathF.Pow(10f, -3f / (ring * hz));

        // Excitation: low-passed noise, zero mean so the string carries no DC.
        float a = 0.15f + (0.8f * brightness);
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

        float prev = 0f, apIn = 0f, apOut = 0f;
        int pos = 0;
        for (int i = 0; i < dst.Length; i++)
        {
            float x = line[pos];
            dst[i] = x;
            float filtered = ((1f - s) * x) + (s * prev);
            prev = x;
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
