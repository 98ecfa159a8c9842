using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace DesertRun.Content.Audio;

/// <summary>Oscillator, filter and mastering pieces shared by the effects and the music.</summary>
internal static class Dsp
{
    private const int TableSize = 4096;

    /// <summary>One sine cycle for <see cref="Lookup"/>; far cheaper than MathF.Sin and plenty accurate for 16-bit output.</summary>
    public static readonly float[] SineTable = BuildTable([1f]);

    public static float MidiToHz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Sine of a phase given in cycles; any non-negative value wraps.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin(float phase) => Lookup(SineTable, phase);

    /// <summary>Reads a table from <see cref="BuildTable"/> at a non-negative phase in cycles (reads skip bounds checks, so only those tables).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Lookup(float[] table, float phase)
    {
        // Phases are never negative, so truncation is a floor and the mask does the wrap; the native
        // conversion skips the saturation checks a plain cast would pay for on every sample.
        float x = phase * TableSize;
        int i = float.ConvertToIntegerNative<int>(x);
        float f = x - i;
        i &= TableSize - 1;
        ref float first = ref MemoryMarshal.GetArrayDataReference(table);
        float a = Unsafe.Add(ref first, i);
        return a + ((Unsafe.Add(ref first, i + 1) - a) * f);
    }

    /// <summary>Reads a table from <see cref="BuildTable"/> at a 32-bit phase (2^32 is one cycle): the top 12 bits pick the entry, the rest interpolate, and it wraps for free.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Wave(float[] table, uint phase)
    {
        int i = (int)(phase >> 20);
        float f = (int)(phase & 0xFFFFF) * (1f / 1048576f);
        ref float first = ref MemoryMarshal.GetArrayDataReference(table);
        float a = Unsafe.Add(ref first, i);
        return a + ((Unsafe.Add(ref first, i + 1) - a) * f);
    }

    /// <summary>One cycle of a waveform from harmonic amplitudes (first entry is the fundamental), one guard entry at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    public static float[] BuildTable(ReadOnlySpan<float> harmonics)
    {
        var table = new float[TableSize + 1];
        for (int i = 0; i < TableSize; i++)
        {
            float x = i * (2f * MathF.PI / TableSize), sum = 0f;
            for (int h = 0; h < harmonics.Length; h++)
            {
                sum += harmonics[h] * MathF.Sin(x * (h + 1));
            }

            table[i] = sum;
        }

        table[TableSize] = table[0];
        return table;
    }

    /// <summary>Coefficient of a one-pole low-pass with the given corner.</summary>
    public static float OnePole(float hz, int sampleRate) => 1f - MathF.Exp(-2f * MathF.PI * hz / sampleRate);

    /// <summary>Per-sample multiplier of an exponential decay with time constant <paramref name="tau"/> seconds.</summary>
    public static float Decay(float tau, int sampleRate) => MathF.Exp(-1f / (tau * sampleRate));

    /// <summary>PolyBLEP correction that takes the aliasing edge off a naive pulse.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float PolyBlep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - (t * t) - 1f;
        }

        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return (t * t) + t + t + 1f;
        }

        return 0f;
    }

    /// <summary>Band-limited, zero-mean pulse; <paramref name="phase"/> in [0, 1), <paramref name="inc"/> the per-sample phase step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Pulse(float phase, float inc, float duty)
    {
        // Offset by the duty cycle's average so a narrow pulse carries no DC.
        float v = (phase < duty ? 1f : -1f) + 1f - (2f * duty);
        float shifted = phase - duty;
        if (shifted < 0f)
        {
            shifted += 1f;
        }

        return v + PolyBlep(phase, inc) - PolyBlep(shifted, inc);
    }

    /// <summary>Linear ramps at both ends; the last sample lands exactly on zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    public static void FadeEdges(Span<float> buffer, int fadeIn, int fadeOut)
    {
        fadeIn = Math.Min(fadeIn, buffer.Length);
        for (int i = 0; i < fadeIn; i++)
        {
            buffer[i] *= i / (float)fadeIn;
        }

        fadeOut = Math.Min(fadeOut, buffer.Length);
        int last = buffer.Length - 1;
        for (int i = 0; i < fadeOut; i++)
        {
            buffer[last - i] *= i / (float)fadeOut;
        }
    }

    /// <summary>Gentle saturation, x / (1 + |x|) after <paramref name="drive"/>: rounds the peaks off a transient so it carries more body for its height.</summary>
    public static void SoftClip(Span<float> buffer, float drive)
    {
        for (int i = 0; i < buffer.Length; i++)
        {
            float x = buffer[i] * drive;
            buffer[i] = x / (1f + MathF.Abs(x));
        }
    }

    /// <summary>Largest absolute sample, with the mean square from the same pass.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    public static float Peak(ReadOnlySpan<float> buffer, out float meanSquare)
    {
        int i = 0;
        float peak = 0f, squares = 0f;
        if (Vector.IsHardwareAccelerated)
        {
            Vector<float> max = Vector<float>.Zero, sum = Vector<float>.Zero;
            for (; i <= buffer.Length - Vector<float>.Count; i += Vector<float>.Count)
            {
                var v = new Vector<float>(buffer[i..]);
                max = Vector.Max(max, Vector.Abs(v));
                sum += v * v;
            }

            for (int k = 0; k < Vector<float>.Count; k++)
            {
                peak = MathF.Max(peak, max[k]);
                squares += sum[k];
            }
        }

        for (; i < buffer.Length; i++)
        {
            float v = buffer[i];
            peak = MathF.Max(peak, MathF.Abs(v));
            squares += v * v;
        }

        meanSquare = buffer.IsEmpty ? 0f : squares / buffer.Length;
        return peak;
    }

    /// <summary>Scales by <paramref name="scale"/> (16-bit units per unit of the mix, kept inside full scale) and converts to 16-bit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static short[] ToPcm(ReadOnlySpan<float> mix, float scale)
    {
        var pcm = new short[mix.Length];
        for (int i = 0; i < mix.Length; i++)
        {
            pcm[i] = ToShort(mix[i] * scale);
        }

        return pcm;
    }

    /// <summary>
    /// How loud a mono effect sounds from two speakers: the loudest 400 ms of it, K-weighted as ITU-R BS.1770 has
    /// it (a shelf for the head, a high-pass for the ear), in LUFS of a signal whose full scale is 1. A clip
    /// shorter than that counts whole, with silence around it, which is how the ear sums a short sound.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Loudness(ReadOnlySpan<float> mono, int sampleRate)
    {
        var shelf = Biquad.HeadShelf(sampleRate);
        var ear = Biquad.EarHighPass(sampleRate);
        int window = (int)(0.4f * sampleRate);

        // Running sum of squares: every window is one subtraction.
        var squares = new double[mono.Length + 1];
        for (int i = 0; i < mono.Length; i++)
        {
            double y = ear.Next(shelf.Next(mono[i]));
            squares[i + 1] = squares[i] + (y * y);
        }

        double loudest = 0;
        for (int end = 1; end <= mono.Length; end++)
        {
            loudest = Math.Max(loudest, squares[end] - squares[Math.Max(0, end - window)]);
        }

        // Both speakers play it: twice the power of one.
        double power = 2.0 * loudest / window;
        return power > 0 ? (float)(-0.691 + (10.0 * Math.Log10(power))) : float.NegativeInfinity;
    }

    /// <summary>Round-to-nearest 16-bit conversion for values already scaled inside full scale.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static short ToShort(float v)
    {
        // Adding 1.5 * 2^23 leaves the rounded integer in the low mantissa bits: no rounding call, no saturating cast.
        return (short)BitConverter.SingleToInt32Bits(v + 12582912f);
    }
}

/// <summary>A second-order section (direct form I, in doubles: the K-weighting's corners sit close to DC).</summary>
internal struct Biquad(double b0, double b1, double b2, double a1, double a2)
{
    private double x1, x2, y1, y2;

    /// <summary>About +4 dB above 1.7 kHz, from the analogue prototype so it fits any rate.</summary>
    public static Biquad HeadShelf(int rate)
    {
        const double f0 = 1681.974450955533, gain = 3.999843853973347, q = 0.7071752369554196;
        double k = Math.Tan(Math.PI * f0 / rate);
        double vh = Math.Pow(10.0, gain / 20.0), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1.0 + (k / q) + (k * k);
        return new Biquad((vh + (vb * k / q) + (k * k)) / a0, 2.0 * ((k * k) - vh) / a0, (vh - (vb * k / q) + (k * k)) / a0, 2.0 * ((k * k) - 1.0) / a0, (1.0 - (k / q) + (k * k)) / a0);
    }

    /// <summary>A high-pass at about 38 Hz.</summary>
    public static Biquad EarHighPass(int rate)
    {
        const double f0 = 38.13547087602444, q = 0.5003270373238773;
        double k = Math.Tan(Math.PI * f0 / rate);
        double a0 = 1.0 + (k / q) + (k * k);
        return new Biquad(1.0, -2.0, 1.0, 2.0 * ((k * k) - 1.0) / a0, (1.0 - (k / q) + (k * k)) / a0);
    }

    public double Next(double x)
    {
        double y = (b0 * x) + (b1 * x1) + (b2 * x2) - (a1 * y1) - (a2 * y2);
        x2 = x1;
        x1 = x;
        y2 = y1;
        y1 = y;
        return y;
    }
}

/// <summary>xorshift32: cheap, seedable noise so every render is bit-identical.</summary>
internal struct Noise
{
    private uint state;

    public Noise(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform value in [-1, 1).</summary>
    public float Next()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (int)x * (1f / 2147483648f);
    }
}
