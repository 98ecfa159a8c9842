using System.Runtime.CompilerServices;

namespace DesertRun.Content.Audio;

/// <summary>
/// The two generic voices most sounds are built from. Keeping them general means few distinct loops,
/// which matters because every loop is compiled at start-up right before it runs once.
/// </summary>
internal static class Voices
{
    /// <summary>
    /// Adds a wavetable tone that decays exponentially; its pitch starts <paramref name="glide"/> Hz above
    /// <paramref name="hz"/> and settles with time constant <paramref name="glideTau"/> (thumps, ticks, kicks).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    public static void Tone(Span<float> dst, int sampleRate, float[] table, float hz, float gain, float decayTau, float glide = 0f, float glideTau = 1f)
    {
        float k = 1f / sampleRate, phase = 0f, env = gain, bend = glide;
        float decay = Dsp.Decay(decayTau, sampleRate), bendDecay = Dsp.Decay(glideTau, sampleRate);
        for (int i = 0; i < dst.Length; i++)
        {
            dst[i] += env * Dsp.Lookup(table, phase);
            env *= decay;
            phase += (hz + bend) * k;
            bend *= bendDecay;
            if (phase >= 1f)
            {
                phase -= 1f;
            }
        }
    }

    /// <summary>
    /// Adds white noise through a one-pole high-pass and low-pass (0 Hz turns the high-pass off), with a linear
    /// attack and an exponential decay.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    public static void NoiseBurst(Span<float> dst, int sampleRate, ref Noise noise, float highPassHz, float lowPassHz, float gain, float attack, float decayTau)
    {
        float hp = Dsp.OnePole(highPassHz, sampleRate), lp = Dsp.OnePole(lowPassHz, sampleRate);
        float low = 0f, band = 0f, env = gain, decay = Dsp.Decay(decayTau, sampleRate);
        int rise = Math.Max(1, (int)(attack * sampleRate));
        for (int i = 0; i < dst.Length; i++)
        {
            float x = noise.Next();
            low += hp * (x - low);
            band += lp * (x - low - band);
            if (i < rise)
            {
                dst[i] += band * env * (i / (float)rise);
            }
            else
            {
                dst[i] += band * env;
                env *= decay;
            }
        }
    }
}
