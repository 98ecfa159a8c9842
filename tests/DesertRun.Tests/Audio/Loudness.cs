namespace DesertRun.Tests.Audio;

/// <summary>
/// Loudness as ITU-R BS.1770 measures it: K-weighting (a high shelf for the head, a high-pass for the ear),
/// mean square over 400 ms blocks that overlap by three quarters, summed over the front channels, and for
/// the integrated figure an absolute gate at -70 LUFS and a relative gate 10 LU below the gated mean.
/// </summary>
internal static class Loudness
{
    private const double Block = 0.4;
    private const int HopsPerBlock = 4;

    /// <summary>Integrated loudness in LUFS of interleaved 16-bit samples; -inf when every block is gated away.</summary>
    public static double Integrated(ReadOnlySpan<short> samples, int channels, int sampleRate)
    {
        double[] blocks = Blocks(Weighted(samples, channels, sampleRate), sampleRate, HopsPerBlock);
        double absolute = Power(-70.0);
        double relative = Power(Lufs(Mean(blocks, absolute)) - 10.0);
        return Lufs(Mean(blocks, Math.Max(absolute, relative)));
    }

    /// <summary>
    /// The loudest 400 ms (momentary loudness, stepped every 10 ms), with silence around the clip so one shorter
    /// than a block is measured as a whole. A mono clip counts as it is played: the same on both speakers.
    /// </summary>
    public static double MomentaryMax(ReadOnlySpan<short> samples, int channels, int sampleRate)
    {
        var weighted = Weighted(samples, channels, sampleRate);
        int pad = (int)(Block * sampleRate);
        for (int c = 0; c < weighted.Length; c++)
        {
            var padded = new double[weighted[c].Length + (2 * pad)];
            weighted[c].CopyTo(padded, pad);
            weighted[c] = padded;
        }

        double loudest = Blocks(weighted, sampleRate, 40).Max();
        return Lufs(channels == 1 ? 2.0 * loudest : loudest);
    }

    /// <summary>The K-weighted signal of each channel, scaled to full scale 1.</summary>
    public static double[][] Weighted(ReadOnlySpan<short> samples, int channels, int sampleRate)
    {
        int frames = samples.Length / channels;
        var outs = new double[channels][];
        for (int c = 0; c < channels; c++)
        {
            var shelf = Biquad.HeadShelf(sampleRate);
            var highPass = Biquad.EarHighPass(sampleRate);
            var x = new double[frames];
            for (int i = 0; i < frames; i++)
            {
                x[i] = highPass.Next(shelf.Next(samples[(i * channels) + c] / 32768.0));
            }

            outs[c] = x;
        }

        return outs;
    }

    /// <summary>What a speaker that plays nothing below <paramref name="hz"/> gives of a mono clip: a fourth-order Butterworth high-pass.</summary>
    public static short[] HighPass(ReadOnlySpan<short> samples, int sampleRate, double hz)
    {
        var a = Biquad.HighPass(sampleRate, hz, 0.5412);
        var b = Biquad.HighPass(sampleRate, hz, 1.3066);
        var result = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            result[i] = (short)Math.Clamp(Math.Round(b.Next(a.Next(samples[i]))), short.MinValue, short.MaxValue);
        }

        return result;
    }

    public static double Lufs(double power) => power > 0 ? -0.691 + (10.0 * Math.Log10(power)) : double.NegativeInfinity;

    private static double Power(double lufs) => Math.Pow(10.0, (lufs + 0.691) / 10.0);

    /// <summary>Sum over channels of each block's mean square; blocks start every 1/<paramref name="hops"/> of a block.</summary>
    private static double[] Blocks(double[][] channels, int sampleRate, int hops)
    {
        int length = (int)Math.Round(Block * sampleRate);
        int hop = Math.Max(1, length / hops);
        int frames = channels[0].Length;
        if (frames < length)
        {
            return [];
        }

        // Running sums of squares make every block one subtraction.
        var squares = new double[frames + 1];
        foreach (var ch in channels)
        {
            for (int i = 0; i < frames; i++)
            {
                squares[i + 1] += ch[i] * ch[i];
            }
        }

        for (int i = 0; i < frames; i++)
        {
            squares[i + 1] += squares[i];
        }

        var blocks = new double[((frames - length) / hop) + 1];
        for (int b = 0; b < blocks.Length; b++)
        {
            blocks[b] = (squares[(b * hop) + length] - squares[b * hop]) / length;
        }

        return blocks;
    }

    private static double Mean(double[] blocks, double gate)
    {
        double sum = 0;
        int n = 0;
        foreach (double z in blocks)
        {
            if (z > gate)
            {
                sum += z;
                n++;
            }
        }

        return n > 0 ? sum / n : 0;
    }

    /// <summary>A second-order section in direct form I.</summary>
    private sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double x1, x2, y1, y2;

        /// <summary>The first stage of K-weighting: +4 dB above about 1.7 kHz.</summary>
        public static Biquad HeadShelf(int rate)
        {
            const double f0 = 1681.974450955533, gain = 3.999843853973347, q = 0.7071752369554196;
            double k = Math.Tan(Math.PI * f0 / rate);
            double vh = Math.Pow(10.0, gain / 20.0), vb = Math.Pow(vh, 0.4996667741545416);
            double a0 = 1.0 + (k / q) + (k * k);
            return new Biquad(
                (vh + (vb * k / q) + (k * k)) / a0,
                2.0 * ((k * k) - vh) / a0,
                (vh - (vb * k / q) + (k * k)) / a0,
                2.0 * ((k * k) - 1.0) / a0,
                (1.0 - (k / q) + (k * k)) / a0);
        }

        /// <summary>The second stage: a high-pass at about 38 Hz.</summary>
        public static Biquad EarHighPass(int rate)
        {
            const double f0 = 38.13547087602444, q = 0.5003270373238773;
            double k = Math.Tan(Math.PI * f0 / rate);
            double a0 = 1.0 + (k / q) + (k * k);
            return new Biquad(1.0, -2.0, 1.0, 2.0 * ((k * k) - 1.0) / a0, (1.0 - (k / q) + (k * k)) / a0);
        }

        public static Biquad HighPass(int rate, double hz, double q)
        {
            double w = 2.0 * Math.PI * hz / rate, alpha = Math.Sin(w) / (2.0 * q), cos = Math.Cos(w);
            double a0 = 1.0 + alpha;
            return new Biquad((1.0 + cos) / 2.0 / a0, -(1.0 + cos) / a0, (1.0 + cos) / 2.0 / a0, -2.0 * cos / a0, (1.0 - alpha) / a0);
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
}
