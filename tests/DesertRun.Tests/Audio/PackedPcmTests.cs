using DesertRun.Content.Audio;
using DesertRun.Engine;

namespace DesertRun.Tests.Audio;

public class PackedPcmTests
{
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

    [Fact]
    public void Reading_in_device_sized_pieces_loops_seamlessly_from_the_first_frame()
    {
        short[] samples = Make("full-scale noise", 2, 10000);
        var reader = new PackedPcm.Reader(PackedPcm.Pack(samples, 2));
        var heard = new short[samples.Length * 3];

        // Pieces that straddle blocks and the loop's end, as a sound device asks for them.
        for (int at = 0; at < heard.Length;)
        {
            int take = Math.Min(441 * 2, heard.Length - at);
            reader.Read(heard.AsSpan(at, take));
            at += take;
        }

        for (int pass = 0; pass < 3; pass++)
        {
            Assert.Equal(samples, heard.AsSpan(pass * samples.Length, samples.Length).ToArray());
        }

        Assert.Equal(30000, reader.FramesRead);
    }

    [Fact]
    public void The_music_is_held_packed_and_small()
    {
        foreach (var clip in new[] { MusicSynth.Calm(), MusicSynth.Drive() })
        {
            Assert.NotNull(clip.Packed);
            double share = clip.Packed.PackedBytes / (clip.Frames * 4.0);
            Assert.True(share < 0.5, $"{clip.Name} packs to {share:P0} of its plain size");
        }
    }

    private static short[] Make(string kind, int channels, int frames)
    {
        var random = new Random(7);
        var samples = new short[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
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
