using System.Numerics;
using System.Runtime.CompilerServices;
using Microsoft.Win32.SafeHandles;

namespace DesertRun.Engine;

/// <summary>
/// 16-bit PCM kept losslessly packed: each block of frames is predicted from the samples before it and
/// only the small remainders are stored, Rice-coded. The game's music loops pack to about a third of
/// their size, and unpacking one block is a few microseconds, so a player reads them as they play.
/// </summary>
/// <remarks>
/// Stereo blocks store whichever pair of left, right and side (left minus right) codes smallest; each
/// signal uses the fixed polynomial predictor of order 0 to 3 that leaves the least, and each partition
/// of a block its own Rice parameter. Blocks carry on from the one before, so reading is sequential and
/// starts over at the first block.
/// </remarks>
public sealed class PackedPcm
{
    public const int BlockFrames = 4096;
    private const int PartitionFrames = 512;
    private const int Escape = 24;
    private const int RawBits = 32;

    // The most one block can take: two signals of escaped samples with their orders and parameters,
    // then the bit it may start into and the look-ahead. A reader of a file reads this much a block.
    private const int ChunkBytes = (((2 + (2 * (2 + (BlockFrames / PartitionFrames * 5) + (BlockFrames * (Escape + RawBits))))) + 7) / 8) + 1 + 9;

    // In memory, or in a file that stays open for as long as the samples are read.
    private readonly byte[]? bits;
    private readonly SafeFileHandle? file;
    private readonly long fileOffset;
    private readonly int length;

    private PackedPcm(byte[] bits, int frames, int channels)
    {
        this.bits = bits;
        length = bits.Length;
        Frames = frames;
        Channels = channels;
    }

    private PackedPcm(SafeFileHandle file, long offset, int length, int frames, int channels)
    {
        this.file = file;
        fileOffset = offset;
        this.length = length;
        Frames = frames;
        Channels = channels;
    }

    public int Frames { get; }

    public int Channels { get; }

    /// <summary>Bytes the packed samples take.</summary>
    public int PackedBytes => length;

    /// <summary>True when the samples are read from a file as they play rather than held.</summary>
    public bool InFile => file != null;

    /// <summary>The packed samples as they are held, for keeping them in a file.</summary>
    public ReadOnlySpan<byte> Bytes => bits ?? throw new InvalidOperationException("these samples are read from a file, not held");

    /// <summary>
    /// Packed samples that stay in a file, <paramref name="length"/> bytes from <paramref name="offset"/>,
    /// read a block at a time as they play: held by the system's file cache, not by the game. Nothing
    /// here checks them: they must be exactly the <see cref="Bytes"/> written, so whoever wrote them checks
    /// them first. The handle stays theirs to keep open.
    /// </summary>
    public static PackedPcm FromFile(SafeFileHandle file, long offset, int length, int frames, int channels)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        if (channels is < 1 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), "channels must be 1 or 2");
        }

        return new PackedPcm(file, offset, length, frames, channels);
    }

    /// <summary>
    /// Reads the file's bytes from <paramref name="at"/> into <paramref name="into"/>, zeros past the end;
    /// false when the file would not give them.
    /// </summary>
    private bool ReadAt(long at, byte[] into)
    {
        int want = (int)Math.Clamp(length - at, 0, into.Length);
        int got = 0;
        try
        {
            while (got < want)
            {
                int n = RandomAccess.Read(file!, into.AsSpan(got, want - got), fileOffset + at + got);
                if (n <= 0)
                {
                    return false;
                }

                got += n;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            return false;
        }

        into.AsSpan(want).Clear();
        return true;
    }

    /// <summary>Packs interleaved samples of one or two channels.</summary>
    public static PackedPcm Pack(ReadOnlySpan<short> interleaved, int channels)
    {
        var writer = new Writer(channels, interleaved.Length / Math.Max(1, channels));
        writer.Add(interleaved);
        return writer.Finish();
    }

    /// <summary>Every sample, unpacked into a new array.</summary>
    public short[] Unpack()
    {
        var all = new short[Frames * Channels];
        var reader = new Reader(this);
        reader.Read(all);
        return all;
    }

    /// <summary>Packs a clip block by block as its samples are made, so the whole clip is never held unpacked.</summary>
    public sealed class Writer
    {
        // Each signal buffer holds the three samples before the block, then the block.
        private const int Lead = 3;
        private readonly int channels;
        private readonly short[] pending;
        private readonly int[] left = new int[Lead + BlockFrames];
        private readonly int[] right = new int[Lead + BlockFrames];
        private readonly int[] side = new int[Lead + BlockFrames];
        private readonly uint[] folded = new uint[BlockFrames];
        private BitWriter output;
        private int pendingFrames;
        private int written;

        public Writer(int channels, int frameHint)
        {
            if (channels is < 1 or > 2)
            {
                throw new ArgumentOutOfRangeException(nameof(channels), "channels must be 1 or 2");
            }

            this.channels = channels;
            pending = new short[BlockFrames * channels];

            // About a third of the plain size is usual for music; the writer grows past it if need be.
            output = new BitWriter(Math.Max(1024, frameHint * channels * 3 / 4));
        }

        public void Add(ReadOnlySpan<short> interleaved)
        {
            while (!interleaved.IsEmpty)
            {
                int take = Math.Min(interleaved.Length, pending.Length - (pendingFrames * channels));
                interleaved[..take].CopyTo(pending.AsSpan(pendingFrames * channels));
                pendingFrames += take / channels;
                interleaved = interleaved[take..];
                if (pendingFrames == BlockFrames)
                {
                    Flush();
                }
            }
        }

        public PackedPcm Finish()
        {
            if (pendingFrames > 0)
            {
                Flush();
            }

            return new PackedPcm(output.ToArray(), written, channels);
        }

        private void Flush()
        {
            int n = pendingFrames;
            for (int i = 0; i < n; i++)
            {
                int l = pending[i * channels], r = pending[(i * channels) + channels - 1];
                left[Lead + i] = l;
                right[Lead + i] = r;
                side[Lead + i] = l - r;
            }

            var l3 = left.AsSpan(0, Lead + n);
            if (channels == 1)
            {
                Cost(l3, out int order);
                WriteSignal(l3, order);
            }
            else
            {
                var r3 = right.AsSpan(0, Lead + n);
                var s3 = side.AsSpan(0, Lead + n);
                long lc = Cost(l3, out int lo), rc = Cost(r3, out int ro), sc = Cost(s3, out int so);
                int mode = lc + rc <= lc + sc && lc + rc <= sc + rc ? 0 : lc + sc <= sc + rc ? 1 : 2;
                output.Write((uint)mode, 2);
                if (mode == 2)
                {
                    WriteSignal(s3, so);
                }
                else
                {
                    WriteSignal(l3, lo);
                }

                if (mode == 1)
                {
                    WriteSignal(s3, so);
                }
                else
                {
                    WriteSignal(r3, ro);
                }
            }

            // The block's last samples lead the next one (a short block is the last).
            foreach (int[] signal in (ReadOnlySpan<int[]>)[left, right, side])
            {
                signal.AsSpan(n, Lead).CopyTo(signal);
            }

            written += n;
            pendingFrames = 0;
        }

        private void WriteSignal(ReadOnlySpan<int> x, int order)
        {
            output.Write((uint)order, 2);
            int n = x.Length - Lead;
            Fold(x, order, folded.AsSpan(0, n));
            for (int start = 0; start < n; start += PartitionFrames)
            {
                var part = folded.AsSpan(start, Math.Min(PartitionFrames, n - start));
                int k = RiceParameter(part);
                output.Write((uint)k, 5);
                output.WriteRice(part, k);
            }
        }

        /// <summary>The remainders the predictor of <paramref name="order"/> leaves, folded to unsigned (0, -1, 1, -2...).</summary>
        private static void Fold(ReadOnlySpan<int> x, int order, Span<uint> folded)
        {
            int i = Lead;
            if (Vector.IsHardwareAccelerated)
            {
                for (; i <= x.Length - Vector<int>.Count; i += Vector<int>.Count)
                {
                    var e = Remainder(x, i, order);
                    Vector.AsVectorUInt32(Vector.ShiftLeft(e, 1) ^ Vector.ShiftRightArithmetic(e, 31)).CopyTo(folded[(i - Lead)..]);
                }
            }

            for (; i < x.Length; i++)
            {
                int e = x[i] - Predicted(x[i - 1], x[i - 2], x[i - 3], order);
                folded[i - Lead] = (uint)((e << 1) ^ (e >> 31));
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector<int> Remainder(ReadOnlySpan<int> x, int i, int order)
        {
            var x0 = new Vector<int>(x[i..]);
            if (order == 0)
            {
                return x0;
            }

            var x1 = new Vector<int>(x[(i - 1)..]);
            if (order == 1)
            {
                return x0 - x1;
            }

            var x2 = new Vector<int>(x[(i - 2)..]);
            var e2 = x0 - x1 - x1 + x2;
            return order == 2 ? e2 : e2 - x1 + x2 + x2 - new Vector<int>(x[(i - 3)..]);
        }

        /// <summary>The smallest sum of remainders over the four predictors, and the order that gives it.</summary>
        private static long Cost(ReadOnlySpan<int> x, out int order)
        {
            Span<long> c = stackalloc long[4];
            int i = Lead;
            if (Vector.IsHardwareAccelerated)
            {
                // A lane sums at most a block's remainders, well inside an int.
                Vector<int> s0 = default, s1 = default, s2 = default, s3 = default;
                for (; i <= x.Length - Vector<int>.Count; i += Vector<int>.Count)
                {
                    var x0 = new Vector<int>(x[i..]);
                    var x1 = new Vector<int>(x[(i - 1)..]);
                    var x2 = new Vector<int>(x[(i - 2)..]);
                    var x3 = new Vector<int>(x[(i - 3)..]);
                    var e1 = x0 - x1;
                    var d1 = x1 - x2;
                    var e2 = e1 - d1;
                    var e3 = e2 - d1 + x2 - x3;
                    s0 += Vector.Abs(x0);
                    s1 += Vector.Abs(e1);
                    s2 += Vector.Abs(e2);
                    s3 += Vector.Abs(e3);
                }

                c[0] = Vector.Sum(s0);
                c[1] = Vector.Sum(s1);
                c[2] = Vector.Sum(s2);
                c[3] = Vector.Sum(s3);
            }

            for (; i < x.Length; i++)
            {
                int e1 = x[i] - x[i - 1], d1 = x[i - 1] - x[i - 2], d2 = x[i - 2] - x[i - 3];
                c[0] += Math.Abs(x[i]);
                c[1] += Math.Abs(e1);
                c[2] += Math.Abs(e1 - d1);
                c[3] += Math.Abs(e1 - d1 - (d1 - d2));
            }

            order = 0;
            for (int o = 1; o < 4; o++)
            {
                if (c[o] < c[order])
                {
                    order = o;
                }
            }

            return c[order];
        }

        private static int RiceParameter(ReadOnlySpan<uint> folded)
        {
            // The best parameter is the mean's magnitude or one below it.
            ulong mean = Sum(folded, 0, uint.MaxValue) / (ulong)folded.Length;
            int guess = mean == 0 ? 0 : 63 - BitOperations.LeadingZeroCount(mean);
            int best = guess;
            ulong bestBits = ulong.MaxValue;
            for (int k = Math.Max(0, guess - 1); k <= Math.Min(30, guess); k++)
            {
                // An escaped remainder costs the escape and the raw value, as a quotient of that size would.
                ulong bitCount = ((ulong)folded.Length * (ulong)(k + 1)) + Sum(folded, k, (uint)(Escape + RawBits - 1 - k));
                if (bitCount < bestBits)
                {
                    bestBits = bitCount;
                    best = k;
                }
            }

            return best;
        }

        /// <summary>The sum of each value shifted right by <paramref name="shift"/>, each at most <paramref name="cap"/>.</summary>
        private static ulong Sum(ReadOnlySpan<uint> values, int shift, uint cap)
        {
            ulong sum = 0;
            int i = 0;
            if (Vector.IsHardwareAccelerated)
            {
                // A partition's values shifted sum well inside a lane, bar the unshifted sum: that one is taken wide.
                var vCap = new Vector<uint>(cap);
                Vector<ulong> wide = default;
                for (; i <= values.Length - Vector<uint>.Count; i += Vector<uint>.Count)
                {
                    var v = Vector.Min(Vector.ShiftRightLogical(new Vector<uint>(values[i..]), shift), vCap);
                    Vector.Widen(v, out var low, out var high);
                    wide += low + high;
                }

                sum = Vector.Sum(wide);
            }

            for (; i < values.Length; i++)
            {
                sum += Math.Min(values[i] >> shift, cap);
            }

            return sum;
        }
    }

    /// <summary>Reads the samples in order, from the start again after the last.</summary>
    public sealed class Reader
    {
        private readonly PackedPcm pcm;
        private readonly short[] block;
        private readonly int[] a = new int[BlockFrames];
        private readonly int[] b = new int[BlockFrames];
        private readonly int[] history = new int[6];
        private readonly byte[]? chunk;
        private bool unreadable;
        private long bitPosition;
        private int blockFrames;
        private int blockAt;
        private int frameAt;

        public Reader(PackedPcm pcm)
        {
            this.pcm = pcm;
            block = new short[BlockFrames * pcm.Channels];
            chunk = pcm.InFile ? new byte[ChunkBytes] : null;
            Restart();
        }

        public int Channels => pcm.Channels;

        /// <summary>Frames read since the last restart, counting every pass of a loop.</summary>
        public long FramesRead { get; private set; }

        public void Restart()
        {
            bitPosition = 0;
            unreadable = false;
            blockFrames = 0;
            blockAt = 0;
            frameAt = 0;
            FramesRead = 0;
            Array.Clear(history);
        }

        /// <summary>Fills <paramref name="interleaved"/> whole, looping back to the first frame at the end.</summary>
        public void Read(Span<short> interleaved)
        {
            int channels = pcm.Channels;
            if (pcm.Frames == 0 || unreadable)
            {
                interleaved.Clear();
                return;
            }

            while (!interleaved.IsEmpty)
            {
                if (blockAt == blockFrames)
                {
                    if (frameAt == pcm.Frames)
                    {
                        bitPosition = 0;
                        frameAt = 0;
                        Array.Clear(history);
                    }

                    if (!DecodeBlock())
                    {
                        // A file that stops giving its bytes goes quiet rather than play noise.
                        unreadable = true;
                        interleaved.Clear();
                        return;
                    }
                }

                int take = Math.Min(interleaved.Length / channels, blockFrames - blockAt);
                if (take == 0)
                {
                    interleaved.Clear();
                    return;
                }

                block.AsSpan(blockAt * channels, take * channels).CopyTo(interleaved);
                interleaved = interleaved[(take * channels)..];
                blockAt += take;
                FramesRead += take;
            }
        }

        private bool DecodeBlock()
        {
            int n = Math.Min(BlockFrames, pcm.Frames - frameAt);
            ReadOnlySpan<byte> bytes = pcm.bits;
            long origin = 0;
            if (chunk != null)
            {
                // From the file, the bytes this block can take at most, from the byte it starts in.
                origin = (bitPosition >> 3) << 3;
                if (!pcm.ReadAt(bitPosition >> 3, chunk))
                {
                    return false;
                }

                bytes = chunk;
            }

            var input = new BitReader(bytes, bitPosition - origin);
            if (pcm.Channels == 1)
            {
                ReadSignal(ref input, a.AsSpan(0, n), history.AsSpan(0, 3));
                for (int i = 0; i < n; i++)
                {
                    block[i] = (short)a[i];
                }
            }
            else
            {
                DecodeStereo(ref input, n);
            }

            for (int c = 0; c < pcm.Channels; c++)
            {
                ShiftHistory(history.AsSpan(c * 3, 3), block, n, pcm.Channels, c);
            }

            bitPosition = origin + input.Position;
            blockFrames = n;
            blockAt = 0;
            frameAt += n;
            return true;
        }

        private void DecodeStereo(ref BitReader input, int n)
        {
            int mode = (int)input.Read(2);
            Span<int> lh = stackalloc int[3], rh = stackalloc int[3], sh = stackalloc int[3];
            for (int h = 0; h < 3; h++)
            {
                lh[h] = history[h];
                rh[h] = history[3 + h];
                sh[h] = lh[h] - rh[h];
            }

            var first = a.AsSpan(0, n);
            var second = b.AsSpan(0, n);
            ReadSignal(ref input, first, mode == 2 ? sh : lh);
            ReadSignal(ref input, second, mode == 1 ? sh : rh);
            for (int i = 0; i < n; i++)
            {
                int x = first[i], y = second[i];
                int l = mode == 2 ? x + y : x;
                int r = mode == 1 ? x - y : y;
                block[2 * i] = (short)l;
                block[(2 * i) + 1] = (short)r;
            }
        }

        private static void ReadSignal(ref BitReader input, Span<int> x, scoped ReadOnlySpan<int> before)
        {
            int order = (int)input.Read(2);
            for (int start = 0; start < x.Length; start += PartitionFrames)
            {
                int count = Math.Min(PartitionFrames, x.Length - start);
                int k = (int)input.Read(5);
                for (int i = start; i < start + count; i++)
                {
                    uint z = input.ReadRice(k);
                    int e = (int)(z >> 1) ^ -(int)(z & 1);
                    x[i] = e + Predict(x, before, i, order);
                }
            }
        }
    }

    /// <summary>The last three samples of a channel after a block of <paramref name="n"/> frames; a short block keeps older ones.</summary>
    private static void ShiftHistory(Span<int> history, ReadOnlySpan<short> interleaved, int n, int channels, int channel)
    {
        Span<int> next = stackalloc int[3];
        for (int h = 0; h < 3; h++)
        {
            int frame = n - 1 - h;
            next[h] = frame >= 0 ? interleaved[(frame * channels) + channel] : history[h - n];
        }

        next.CopyTo(history);
    }

    private static int Predict(ReadOnlySpan<int> x, ReadOnlySpan<int> before, int i, int order)
    {
        int x1 = i >= 1 ? x[i - 1] : before[0 - i];
        int x2 = i >= 2 ? x[i - 2] : before[1 - i];
        int x3 = i >= 3 ? x[i - 3] : before[2 - i];
        return Predicted(x1, x2, x3, order);
    }

    /// <summary>The fixed polynomial predictor of <paramref name="order"/> from the three samples before; the writer and the reader share it.</summary>
    private static int Predicted(int x1, int x2, int x3, int order) => order switch
    {
        0 => 0,
        1 => x1,
        2 => (2 * x1) - x2,
        _ => (3 * x1) - (3 * x2) + x3,
    };

    private struct BitWriter
    {
        private byte[] bytes;
        private int length;
        private ulong buffer;
        private int count;

        public BitWriter(int capacity) => bytes = new byte[capacity];

        /// <summary>Makes room for <paramref name="more"/> bytes, so the writes after need not check.</summary>
        public void Reserve(int more)
        {
            if (length + more + 8 > bytes.Length)
            {
                Array.Resize(ref bytes, Math.Max(bytes.Length * 2, length + more + 8));
            }
        }

        /// <summary>Up to 32 bits, most significant first.</summary>
        public void Write(uint value, int width)
        {
            buffer = (buffer << width) | (value & (uint)((1UL << width) - 1));
            count += width;
            if (count >= 32)
            {
                count -= 32;
                if (length + 4 > bytes.Length)
                {
                    Reserve(4);
                }

                System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(length), (uint)(buffer >> count));
                length += 4;
            }
        }

        /// <summary>Each value Rice-coded with parameter <paramref name="k"/>: the bulk of the packing, so kept tight.</summary>
        public void WriteRice(ReadOnlySpan<uint> values, int k)
        {
            // The worst case is an escape and a raw value, seven bytes each.
            Reserve(values.Length * 7);
            ulong bits = buffer;
            int held = count;
            int at = length;
            var span = bytes.AsSpan();
            uint low = (1u << k) - 1u;
            foreach (uint z in values)
            {
                uint q = z >> k;
                int width = (int)q + 1 + k;
                if (q < Escape && width <= 32)
                {
                    // q ones, a zero, then the low k bits, in one go.
                    bits = (bits << width) | ((((1UL << (int)q) - 1UL) << (k + 1)) | (z & low));
                    held += width;
                }
                else
                {
                    buffer = bits;
                    count = held;
                    length = at;
                    WriteLong(z, k);
                    bits = buffer;
                    held = count;
                    at = length;
                    continue;
                }

                if (held >= 32)
                {
                    held -= 32;
                    System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(span[at..], (uint)(bits >> held));
                    at += 4;
                }
            }

            buffer = bits;
            count = held;
            length = at;
        }

        private void WriteLong(uint z, int k)
        {
            uint q = z >> k;
            if (q >= Escape)
            {
                Write((1u << Escape) - 1u, Escape);
                Write(z, RawBits);
            }
            else
            {
                Write(((1u << (int)q) - 1u) << 1, (int)q + 1);
                Write(z, k);
            }
        }

        public byte[] ToArray()
        {
            while (count >= 8)
            {
                count -= 8;
                Reserve(1);
                bytes[length++] = (byte)(buffer >> count);
            }

            if (count > 0)
            {
                Reserve(1);
                bytes[length++] = (byte)(buffer << (8 - count));
                count = 0;
            }

            // Room for the reader's look-ahead of nine bytes past the last bit.
            var exact = new byte[length + 9];
            bytes.AsSpan(0, length).CopyTo(exact);
            return exact;
        }
    }

    private ref struct BitReader
    {
        private readonly ReadOnlySpan<byte> bytes;

        public BitReader(ReadOnlySpan<byte> bytes, long position)
        {
            this.bytes = bytes;
            Position = position;
        }

        public long Position { get; private set; }

        public uint Read(int width)
        {
            if (width == 0)
            {
                return 0;
            }

            ulong window = Peek();
            Position += width;
            return (uint)(window >> (64 - width));
        }

        public uint ReadRice(int k)
        {
            ulong window = Peek();
            int q = BitOperations.LeadingZeroCount(~window);
            if (q < Escape)
            {
                Position += q + 1;
                return ((uint)q << k) | Read(k);
            }

            Position += Escape;
            return Read(RawBits);
        }

        /// <summary>The next 64 bits from the current position, most significant first.</summary>
        private readonly ulong Peek()
        {
            int at = (int)(Position >> 3);
            ulong word = System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(bytes[at..]);
            int shift = (int)(Position & 7);
            if (shift == 0)
            {
                return word;
            }

            return (word << shift) | ((ulong)bytes[at + 8] >> (8 - shift));
        }
    }
}
