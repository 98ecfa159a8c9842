using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace DesertRun.Host;

/// <summary>
/// The last stage of the mix. raylib pans every source to the centre with its pan law, which leaves each
/// side at 0.6875 of the level the clip was mastered at (3.25 dB down); <see cref="MakeUp"/> gives that back.
/// When sounds and music happen to peak together their sum can pass full scale, and the device would clip
/// it hard: the gain drops at once to keep every sample under <see cref="Ceiling"/> and comes back over about
/// a tenth of a second, so only those moments are quieter.
/// </summary>
internal static unsafe class MasterLimiter
{
    /// <summary>About -1.5 dBFS: room for the overshoot between samples that a converter's filter adds.</summary>
    public const float Ceiling = 0.84f;

    public const float MakeUp = 1f / 0.6875f;

    // Per output frame at 48 kHz (and close enough at 44.1): about 100 ms back to full gain.
    private const float Release = 1f / 4800f;

    // Only the audio thread touches it.
    private static float Gain = 1f;

    /// <summary>
    /// Scales interleaved samples by <paramref name="makeUp"/> and limits them in place; <paramref name="state"/> is the
    /// gain carried between buffers.
    /// </summary>
    public static void Apply(Span<float> samples, int channels, ref float state, float makeUp = 1f)
    {
        float g = state;
        for (int i = 0; i + channels <= samples.Length; i += channels)
        {
            float peak = 0f;
            for (int c = 0; c < channels; c++)
            {
                samples[i + c] *= makeUp;
                peak = MathF.Max(peak, MathF.Abs(samples[i + c]));
            }

            g = MathF.Min(1f, g + Release);
            if (peak * g > Ceiling)
            {
                g = Ceiling / peak;
            }

            for (int c = 0; c < channels; c++)
            {
                samples[i + c] *= g;
            }
        }

        state = g;
    }

    /// <summary>raylib's mixed-output hook: stereo 32-bit float frames.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Process(void* buffer, uint frames)
    {
        if (buffer != null && frames > 0 && frames < int.MaxValue / 2)
        {
            Apply(new Span<float>(buffer, (int)frames * 2), 2, ref Gain, MakeUp);
        }
    }
}
