/*
 * Checks that packed 16-bit audio comes back sample for sample, whether it is unpacked whole or
 * read in pieces through a looping reader, from memory or from an open file. Make builds each test
 * signal from its name, and InFile moves a packed clip into a file at an offset. Two more tests
 * cover a file that loses its bytes during playback and the packed size of the real music.
 */
using DesertRun.Content.Audio;
using DesertRun.Engine;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.Audio;

public class PackedPcmTests
{
    /// <summary>
    /// The frame counts sit around a block of 4096 frames: 4096 fills one exactly, 4097 spills one
    /// frame into a second, and 12289 is three blocks and one frame.
    /// </summary>
    public static TheoryData<string, int, int> Signals => new()
    {
        { "silence", 2, 5000 },
        { "full-scale noise", 2, 9000 },
        { "extremes", 2, 4096 },
        { "sine", 1, 12289 },
        { "two frames", 2, 2 },
        { "empty", 2, 0 },
        { "one block and one frame", 1, 4097 },
    };

    [Theory]
    [MemberData(nameof(Signals))]
    public void Unpacks_to_exactly_the_samples_packed(string kind, int channels, int frames)
    {
        short[] samples = Make(kind, channels, frames);

        var packed = PackedPcm.Pack(samples, channels);

        Assert.Equal(frames, packed.Frames);
        Assert.Equal(samples, packed.Unpack());
    }

    [Theory]
    [InlineData("full-scale noise", false)]
    [InlineData("full-scale noise", true)]
    [InlineData("extremes", true)]
    public void Reading_in_device_sized_pieces_loops_seamlessly_from_the_first_frame(string kind, bool fromFile)
    {
        short[] samples = Make(kind, 2, 10000);
        using var folder = new TempFolder();
        using var file = File.OpenHandle(Path.Combine(folder.Path, "loop.pcm"), FileMode.Create, FileAccess.ReadWrite);
        // Both sources must sound the same. The file handle is declared before the reader and has
        // to stay open for as long as the reader is used.
        var reader = new PackedPcm.Reader(fromFile ? InFile(PackedPcm.Pack(samples, 2), file) : PackedPcm.Pack(samples, 2));
        var heard = new short[samples.Length * 3];

        // Pieces that straddle blocks and the loop's end, as a sound device asks for them.
        for (int at = 0; at < heard.Length;)
        {
            // A piece is 441 stereo frames. The 23rd covers frames 9702 to 10142 and so crosses
            // the loop's end at 10000; the last of the 30000 frames come as a short piece of 12.
            int take = Math.Min(441 * 2, heard.Length - at);
            reader.Read(heard.AsSpan(at, take));
            at += take;
        }

        for (int pass = 0; pass < 3; pass++)
        {
            Assert.Equal(samples, heard.AsSpan(pass * samples.Length, samples.Length).ToArray());
        }

        // The count runs on across loops instead of returning to zero: three passes of 10000
        // frames.
        Assert.Equal(30000, reader.FramesRead);
    }

    [Fact]
    public void A_file_that_stops_giving_its_bytes_goes_quiet_instead_of_playing_noise()
    {
        short[] samples = Make("sine", 2, 20000);
        using var folder = new TempFolder();
        using var file = File.OpenHandle(Path.Combine(folder.Path, "loop.pcm"), FileMode.Create, FileAccess.ReadWrite);
        var reader = new PackedPcm.Reader(InFile(PackedPcm.Pack(samples, 2), file));
        var heard = new short[4096 * 2];
        reader.Read(heard);
        Assert.Equal(samples.AsSpan(0, heard.Length).ToArray(), heard);

        // Cut short under the reader, as a disk can fail: what is left plays as silence.
        RandomAccess.SetLength(file, 100);
        // The next read overwrites this one, so only frames 8192 to 12287 are checked for silence;
        // samples the reader already held when the file shrank may still sound here.
        reader.Read(heard);
        reader.Read(heard);
        Assert.All(heard, s => Assert.Equal(0, s));
    }

    [Fact]
    public void The_music_is_held_packed_and_small()
    {
        foreach (var clip in new[] { MusicSynth.Calm(), MusicSynth.Drive() })
        {
            Assert.NotNull(clip.Packed);
            // Plain size is 4 bytes a frame: two channels of 16 bits.
            double share = clip.Packed.PackedBytes / (clip.Frames * 4.0);
            Assert.True(share < 0.5, $"{clip.Name} packs to {share:P0} of its plain size");
        }
    }

    /// <summary>The packed samples written to a file after a header's worth of other bytes, and read from there.</summary>
    private static PackedPcm InFile(PackedPcm packed, Microsoft.Win32.SafeHandles.SafeFileHandle file)
    {
        // With 40 foreign bytes in front, a reader that ignored its start offset would decode the
        // wrong data and fail the comparison.
        RandomAccess.Write(file, new byte[40], 0);
        RandomAccess.Write(file, packed.Bytes, 40);
        return PackedPcm.FromFile(file, 40, packed.PackedBytes, packed.Frames, packed.Channels);
    }

    private static short[] Make(string kind, int channels, int frames)
    {
        var random = new Random(7);
        var samples = new short[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            // "silence" and "empty" have no arm of their own and fall through to 0, as a misspelt
            // kind would. The ramp of i * 7 reaches 28672 at most, so it does not wrap.
            samples[i] = kind switch
            {
                "full-scale noise" => (short)random.Next(short.MinValue, short.MaxValue + 1),
                "extremes" => (i / channels) % 2 == 0 ? short.MaxValue : short.MinValue,
                "sine" => (short)(12000 * Math.Sin(i * 0.05)),
                "two frames" => (short)(i % 2 == 0 ? -32768 : 32767),
                "one block and one frame" => (short)(i * 7),
                _ => 0,
            };
        }

        return samples;
    }
}
