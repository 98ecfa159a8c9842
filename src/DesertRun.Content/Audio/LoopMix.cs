using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using DesertRun.Engine;

namespace DesertRun.Content.Audio;

/// <summary>
/// Stereo mix bus for a looping track. Everything written past the end wraps to the start,
/// so tails of late notes and echoes carry across the loop point instead of being cut.
/// </summary>
/// <remarks>
/// There is no separate send bus, because touching fresh memory is a large share of start-up time: voices
/// meant to echo are added first, <see cref="PingPong"/> then feeds on the mix so far, and dry voices go in after.
/// </remarks>
internal sealed class LoopMix
{
    // Rented, so that tracks rendered later in the process (every scene the tests build renders both) reuse memory
    // already touched; as bytes, because that pool's code is already compiled and in use, unlike a float pool's.
    // A pool of the mix's own, which a process that builds one scene lets go (the buffers of the longest track,
    // 8 MiB, would otherwise stay with it for good).
    private static ArrayPool<byte> Scratch = NewScratch();

    private readonly byte[] leftBytes;
    private readonly byte[] rightBytes;

    public LoopMix(int length, int sampleRate)
    {
        Length = length;
        SampleRate = sampleRate;
        leftBytes = Scratch.Rent(length * sizeof(float));
        rightBytes = Scratch.Rent(length * sizeof(float));
        Left.Clear();
        Right.Clear();
    }

    public int Length { get; }

    /// <summary>Lets the pooled buffers go, to the next collection; later mixes rent anew.</summary>
    public static void ReleaseScratch() => Scratch = NewScratch();

    private static ArrayPool<byte> NewScratch() => ArrayPool<byte>.Create(maxArrayLength: 1 << 24, maxArraysPerBucket: 2);

    public int SampleRate { get; }

    private Span<float> Left => MemoryMarshal.Cast<byte, float>(leftBytes.AsSpan(0, Length * sizeof(float)));

    private Span<float> Right => MemoryMarshal.Cast<byte, float>(rightBytes.AsSpan(0, Length * sizeof(float)));

    /// <summary>Adds a mono voice at <paramref name="start"/> (any integer, wrapped into the loop).</summary>
    /// <param name="start">First sample position.</param>
    /// <param name="voice">Rendered voice.</param>
    /// <param name="gain">Level.</param>
    /// <param name="pan">-1 left to 1 right, constant power.</param>
    public void Add(int start, ReadOnlySpan<float> voice, float gain, float pan)
    {
        float angle = (pan + 1f) * (MathF.PI / 4f);
        float gl = gain * MathF.Cos(angle), gr = gain * MathF.Sin(angle);
        Span<float> left = Left, right = Right;
        int pos = ((start % Length) + Length) % Length;
        int done = 0;
        while (done < voice.Length)
        {
            int run = Math.Min(voice.Length - done, Length - pos);
            ReadOnlySpan<float> v = voice.Slice(done, run);
            Accumulate(left.Slice(pos, run), v, gl);
            Accumulate(right.Slice(pos, run), v, gr);
            done += run;
            pos = 0;
        }
    }

    /// <summary>
    /// Ping-pong echo fed by <paramref name="send"/> times the mix so far. The right-to-left hop averages two
    /// neighbouring taps so each round trip comes back a little darker. It first runs over the last
    /// <paramref name="preroll"/> samples without output, so the echoes heard at the start of the loop are
    /// the ones the end of the loop left behind.
    /// </summary>
    public void PingPong(int delay, float send, float feedback, float wet, int preroll)
    {
        // One spare slot mirrors slot 0, so the neighbouring tap never has to wrap.
        var dl = new float[delay];
        var dr = new float[delay + 1];
        preroll = Math.Min(preroll, Length);
        Span<float> left = Left, right = Right;
        int di = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            bool write = pass == 1;
            int n = write ? 0 : Length - preroll;
            while (n < Length)
            {
                // Slot 0 goes on its own so its mirror is current before the lap reaches the end.
                int run = Math.Min(Length - n, di == 0 ? 1 : delay - di);
                Echo(
                    left.Slice(n, run), right.Slice(n, run), dl.AsSpan(di, run), dr.AsSpan(di, run), dr.AsSpan(di + 1, run),
                    send, feedback, write ? wet : 0f);
                if (di == 0)
                {
                    dr[delay] = dr[0];
                }

                n += run;
                di += run;
                if (di == delay)
                {
                    di = 0;
                }
            }
        }
    }

    /// <summary>
    /// Interleaves and wraps the result as a clip, scaled to <paramref name="targetRms"/> unless that would
    /// push the loudest sample past <paramref name="peakCeiling"/> (both in 16-bit units, below full scale).
    /// The bus goes back to the pool, so the mix is finished after this.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public AudioClip ToClip(string name, float targetRms, float peakCeiling)
    {
        Span<float> left = Left, right = Right;
        float peak = MathF.Max(Dsp.Peak(left, out float leftSquare), Dsp.Peak(right, out float rightSquare));
        float rms = MathF.Sqrt(0.5f * (leftSquare + rightSquare));
        float scale = peak > 0f ? MathF.Min(targetRms / rms, peakCeiling / peak) : 0f;

        // Packed a block at a time as it is scaled, so the loop is never held whole as plain samples.
        var packer = new PackedPcm.Writer(2, Length);
        short[] pcm = new short[PackedPcm.BlockFrames * 2];
        for (int from = 0; from < Length; from += PackedPcm.BlockFrames)
        {
            int count = Math.Min(PackedPcm.BlockFrames, Length - from);
            Scale(left.Slice(from, count), right.Slice(from, count), scale, pcm);
            packer.Add(pcm.AsSpan(0, count * 2));
        }

        Scratch.Return(leftBytes);
        Scratch.Return(rightBytes);
        return new AudioClip(name, packer.Finish(), SampleRate);
    }

    /// <summary>Scaled, rounded and interleaved into 16-bit frames.</summary>
    private static void Scale(ReadOnlySpan<float> left, ReadOnlySpan<float> right, float scale, Span<short> pcm)
    {
        int i = 0;
        int length = left.Length;
        if (Vector.IsHardwareAccelerated && BitConverter.IsLittleEndian)
        {
            // A left/right pair is one little-endian int: left in the low half, right in the high half.
            Span<int> frames = MemoryMarshal.Cast<short, int>(pcm);
            var vScale = new Vector<float>(scale);
            var magic = new Vector<float>(12582912f);
            var low = new Vector<int>(0xFFFF);
            for (; i <= length - Vector<float>.Count; i += Vector<float>.Count)
            {
                var l = Vector.AsVectorInt32((new Vector<float>(left[i..]) * vScale) + magic);
                var r = Vector.AsVectorInt32((new Vector<float>(right[i..]) * vScale) + magic);
                ((l & low) | Vector.ShiftLeft(r, 16)).CopyTo(frames[i..]);
            }
        }

        for (; i < length; i++)
        {
            pcm[2 * i] = Dsp.ToShort(left[i] * scale);
            pcm[(2 * i) + 1] = Dsp.ToShort(right[i] * scale);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    private static void Accumulate(Span<float> dst, ReadOnlySpan<float> src, float gain)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var g = new Vector<float>(gain);
            for (; i <= dst.Length - Vector<float>.Count; i += Vector<float>.Count)
            {
                (new Vector<float>(dst[i..]) + (new Vector<float>(src[i..]) * g)).CopyTo(dst[i..]);
            }
        }

        for (; i < dst.Length; i++)
        {
            dst[i] += src[i] * gain;
        }
    }

    /// <summary>
    /// One stretch of the echo where neither the bus nor the delay lines wrap. Every value read was written
    /// at least a vector's length earlier, so whole vectors can be processed at once. A zero
    /// <paramref name="wet"/> only primes the delay lines.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    private static void Echo(
        Span<float> left, Span<float> right, Span<float> dl, Span<float> dr, ReadOnlySpan<float> next, float send, float feedback, float wet)
    {
        float half = 0.5f * feedback;
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var vSend = new Vector<float>(send);
            var vHalf = new Vector<float>(half);
            var vFeedback = new Vector<float>(feedback);
            var vWet = new Vector<float>(wet);
            for (; i <= left.Length - Vector<float>.Count; i += Vector<float>.Count)
            {
                var l = new Vector<float>(left[i..]);
                var r = new Vector<float>(right[i..]);
                var outL = new Vector<float>(dl[i..]);
                var outR = new Vector<float>(dr[i..]);
                ((vSend * (l + r)) + (vHalf * (outR + new Vector<float>(next[i..])))).CopyTo(dl[i..]);
                (vFeedback * outL).CopyTo(dr[i..]);
                (l + (vWet * outL)).CopyTo(left[i..]);
                (r + (vWet * outR)).CopyTo(right[i..]);
            }
        }

        for (; i < left.Length; i++)
        {
            float l = left[i], r = right[i], outL = dl[i], outR = dr[i];
            dl[i] = (send * (l + r)) + (half * (outR + next[i]));
            dr[i] = feedback * outL;
            left[i] = l + (wet * outL);
            right[i] = r + (wet * outR);
        }
    }
}
