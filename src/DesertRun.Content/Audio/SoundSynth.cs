using System.Runtime.CompilerServices;
using DesertRun.Engine;

namespace DesertRun.Content.Audio;

/// <summary>
/// Character and interface sound effects, synthesised at start-up (mono, 44.1 kHz) and mastered to one loudness,
/// so none jumps out of the set and the music sits a steady distance beneath them all.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>How loud every effect is (the loudest 400 ms, from two speakers), give or take its trim.</summary>
    private const float TargetLoudness = -15f;

    // About -1.5 dBFS: what the master limiter lets through, so an effect alone never touches it.
    private const float PeakCeiling = 0.84f * 32767f;

    /// <summary>Take-off: a soft pulse blip gliding up a bit more than an octave.</summary>
    public static AudioClip Jump()
    {
        var buf = new float[Samples(0.17f)];
        AddPulse(buf, 0f, 0.17f, 290f, 760f, 0.4f, 0.09f, 1f, 3000f);
        return Finish("Jump", buf, 0f, 0.003f, 0.02f);
    }

    /// <summary>Duck: a band-passed noise whoosh sweeping down over a soft falling sine.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip Duck()
    {
        var buf = new float[Samples(0.18f)];
        var noise = new Noise(0x0D0C4u);
        float ic1 = 0f, ic2 = 0f, env = 0.8f, decay = Dsp.Decay(0.065f, SampleRate);
        float sweep = MathF.Pow(450f / 1700f, 1f / buf.Length), cutoff = 1700f;
        const float k = 1f / 1.3f;
        for (int i = 0; i < buf.Length; i++)
        {
            // Trapezoidal state-variable band-pass: stays stable while the corner sweeps.
            float g = MathF.Tan(MathF.PI * cutoff / SampleRate);
            float a1 = 1f / (1f + (g * (g + k)));
            float a2 = g * a1, a3 = g * a2;
            float v3 = noise.Next() - ic2;
            float v1 = (a1 * ic1) + (a2 * v3);
            float v2 = ic2 + (a2 * ic1) + (a3 * v3);
            ic1 = (2f * v1) - ic1;
            ic2 = (2f * v2) - ic2;
            buf[i] = v1 * env;
            env *= decay;
            cutoff *= sweep;
        }

        Voices.Tone(buf, SampleRate, Dsp.SineTable, 150f, 0.45f, 0.07f, 100f, 0.06f);
        return Finish("Duck", buf, -0.5f, 0.018f, 0.03f);
    }

    /// <summary>
    /// Landing: feet on packed sand. A knock in the low mids and a crunch of grit carry it on small speakers;
    /// a short, low body underneath gives it weight on bigger ones.
    /// </summary>
    public static AudioClip Ground()
    {
        var buf = new float[Samples(0.16f)];
        var noise = new Noise(0x6A0D3u);
        Voices.Tone(buf, SampleRate, Dsp.SineTable, 110f, 0.4f, 0.04f, 90f, 0.02f);
        Voices.Tone(buf, SampleRate, Dsp.SineTable, 340f, 0.5f, 0.03f, 260f, 0.012f);
        Voices.NoiseBurst(buf, SampleRate, ref noise, 450f, 3200f, 1.1f, 0.004f, 0.032f);
        Voices.NoiseBurst(buf.AsSpan(Samples(0.012f)), SampleRate, ref noise, 1800f, 7000f, 0.35f, 0.001f, 0.02f);
        Dsp.SoftClip(buf, 2f);
        LowPass(buf, 4500f);
        return Finish("Ground", buf, -1f, 0.002f, 0.03f);
    }

    /// <summary>Crash: decimated noise and a bit-crushed falling square over a low thump, lightly saturated.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip Hit()
    {
        var buf = new float[Samples(0.5f)];
        var noise = new Noise(0xC4A5Du);
        Voices.Tone(buf, SampleRate, Dsp.SineTable, 40f, 0.9f, 0.08f, 55f, 0.04f);
        float held = 0f, lp = 0f, phase = 0f;
        float envNoise = 1.1f, envSquare = 1f, dn = Dsp.Decay(0.11f, SampleRate), ds = Dsp.Decay(0.14f, SampleRate);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;

            // Holding each noise value a little longer as the crash settles makes it grind rather than hiss.
            int hold = 2 + (int)(t * 14f);
            if (i % hold == 0)
            {
                held = noise.Next();
            }

            lp += Dsp.OnePole(400f + (5600f * MathF.Exp(-t / 0.07f)), SampleRate) * (held - lp);
            phase += (45f + (150f * MathF.Exp(-t / 0.09f))) / SampleRate;
            if (phase >= 1f)
            {
                phase -= 1f;
            }

            // Square wave whose level steps down in quarters as it fades: the bit-crushed part of the crunch.
            float square = MathF.Round((phase < 0.5f ? 1f : -1f) * envSquare * 4f) * 0.25f;
            float x = buf[i] + (lp * envNoise) + (0.35f * square);
            buf[i] = x / (1f + MathF.Abs(x));
            envNoise *= dn;
            envSquare *= ds;
        }

        return Finish("Hit", buf, 1f, 0.002f, 0.06f);
    }

    /// <summary>Button: a rounded wooden tock, two partials dropping into pitch, with a tiny bright transient.</summary>
    public static AudioClip Button()
    {
        var buf = new float[Samples(0.1f)];
        var noise = new Noise(0xB0770u);
        Voices.Tone(buf, SampleRate, Dsp.SineTable, 920f, 1f, 0.034f, 380f, 0.008f);
        Voices.Tone(buf, SampleRate, Dsp.SineTable, 2380f, 0.4f, 0.012f, 700f, 0.006f);
        Voices.NoiseBurst(buf.AsSpan(0, Samples(0.004f)), SampleRate, ref noise, 5000f, 16000f, 0.3f, 0f, 0.0008f);
        Dsp.SoftClip(buf, 1.5f);
        return Finish("Button", buf, -1f, 0.001f, 0.02f);
    }

    /// <summary>Results jingle: plucked FM notes G C E D, resolving on a C major chord.</summary>
    public static AudioClip Stats()
    {
        var buf = new float[Samples(1f)];
        const float step = 0.11f;
        AddFm(buf, 0f, 67, 1f, 1.4f, 0.1f, 0.16f, 0.55f);
        AddFm(buf, step, 72, 1f, 1.4f, 0.1f, 0.16f, 0.55f);
        AddFm(buf, 2f * step, 76, 1f, 1.4f, 0.1f, 0.16f, 0.55f);
        AddFm(buf, 3f * step, 74, 1f, 1.4f, 0.1f, 0.16f, 0.5f);
        const float chord = 4f * step;
        AddFm(buf, chord, 72, 1f, 1.2f, 0.1f, 0.24f, 0.4f);
        AddFm(buf, chord + 0.012f, 76, 1f, 1.2f, 0.1f, 0.24f, 0.38f);
        AddFm(buf, chord + 0.024f, 79, 1f, 1.2f, 0.1f, 0.24f, 0.38f);
        AddFm(buf, chord + 0.036f, 84, 2f, 0.6f, 0.05f, 0.2f, 0.15f);
        return Finish("Stats", buf, 0f, 0.003f, 0.08f);
    }

    /// <summary>Continue: two bright FM bell strikes a fourth apart (B5 then E6) with a high sparkle.</summary>
    public static AudioClip Continue()
    {
        var buf = new float[Samples(0.65f)];
        AddFm(buf, 0f, 83, 1.4f, 2.6f, 0.3f, 0.2f, 0.5f);
        AddFm(buf, 0.085f, 88, 1.4f, 2.6f, 0.3f, 0.24f, 0.6f);
        AddFm(buf, 0.085f, 100, 1f, 0.3f, 0f, 0.12f, 0.12f);
        return Finish("Continue", buf, 0f, 0.002f, 0.07f);
    }

    /// <summary>Level up: a quick pulse arpeggio C E G C with the top note left to ring.</summary>
    public static AudioClip LevelUp()
    {
        var buf = new float[Samples(0.5f)];
        ReadOnlySpan<int> notes = [72, 76, 79, 84];
        const float step = 0.065f;
        for (int n = 0; n < notes.Length; n++)
        {
            bool top = n == notes.Length - 1;
            float start = n * step;
            float hz = Dsp.MidiToHz(notes[n]);
            AddPulse(buf, start, top ? 0.5f - start : step * 1.6f, hz, hz, 0.25f, top ? 0.13f : 0.06f, top ? 0.6f : 0.5f, 5000f);
        }

        return Finish("LevelUp", buf, 0f, 0.002f, 0.05f);
    }

    private static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    /// <summary>Brings the effect to the common loudness plus <paramref name="trim"/> dB, never past the peak ceiling.</summary>
    private static AudioClip Finish(string name, float[] buf, float trim, float fadeIn, float fadeOut)
    {
        Dsp.FadeEdges(buf, Samples(fadeIn), Samples(fadeOut));
        float gain = MathF.Pow(10f, (TargetLoudness + trim - Dsp.Loudness(buf, SampleRate)) / 20f) * 32767f;
        float peak = Dsp.Peak(buf, out _);
        return new AudioClip(name, Dsp.ToPcm(buf, MathF.Min(gain, PeakCeiling / peak)), SampleRate, 1);
    }

    /// <summary>One-pole low-pass in place: takes the fizz off what saturation adds up high.</summary>
    private static void LowPass(Span<float> buf, float hz)
    {
        float a = Dsp.OnePole(hz, SampleRate), y = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            y += a * (buf[i] - y);
            buf[i] = y;
        }
    }

    /// <summary>Two-operator FM note whose index falls with the envelope: bright strike, mellow ring.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    private static void AddFm(float[] buf, float startSeconds, int midi, float ratio, float index, float endIndex, float tau, float gain)
    {
        int start = Samples(startSeconds);
        int attack = Samples(0.002f);
        float[] sine = Dsp.SineTable;
        float cInc = Dsp.MidiToHz(midi) / SampleRate, mInc = cInc * ratio;
        float cPhase = 0f, mPhase = 0f, env = 1f, decay = Dsp.Decay(tau, SampleRate);
        float depth = (index - endIndex) / (2f * MathF.PI), floor = endIndex / (2f * MathF.PI);
        for (int i = start; i < buf.Length; i++)
        {
            int k = i - start;
            float rise = k < attack ? k / (float)attack : 1f;
            float mod = Dsp.Lookup(sine, mPhase) * (floor + (depth * env * env));

            // The modulation swings the phase by less than a cycle, so +1 keeps it positive.
            buf[i] += gain * rise * env * Dsp.Lookup(sine, cPhase + mod + 1f);
            env *= decay;
            cPhase += cInc;
            mPhase += mInc;
            if (cPhase >= 1f)
            {
                cPhase -= 1f;
            }

            if (mPhase >= 1f)
            {
                mPhase -= 1f;
            }
        }
    }

    /// <summary>Low-passed band-limited pulse note, optionally gliding exponentially from <paramref name="hz"/> to <paramref name="endHz"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    private static void AddPulse(float[] buf, float startSeconds, float seconds, float hz, float endHz, float duty, float tau, float gain, float lowPassHz)
    {
        int start = Samples(startSeconds);
        int end = Math.Min(buf.Length, start + Samples(seconds));
        int attack = Samples(0.003f), release = Samples(0.01f);
        float inc = hz / SampleRate, glide = MathF.Pow(endHz / hz, 1f / (end - start));
        float phase = 0f, env = gain, decay = Dsp.Decay(tau, SampleRate);
        float a = Dsp.OnePole(lowPassHz, SampleRate), lp = 0f;
        for (int i = start; i < end; i++)
        {
            int k = i - start;
            float edge = MathF.Min(1f, MathF.Min(k / (float)attack, (end - 1 - i) / (float)release));
            lp += a * (Dsp.Pulse(phase, inc, duty) - lp);
            buf[i] += edge * env * lp;
            env *= decay;
            phase += inc;
            if (phase >= 1f)
            {
                phase -= 1f;
            }

            inc *= glide;
        }
    }
}
