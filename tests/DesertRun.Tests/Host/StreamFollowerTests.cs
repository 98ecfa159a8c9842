using DesertRun.Host;

namespace DesertRun.Tests.Host;

public class StreamFollowerTests
{
    private const float Dt = 1f / 60f;
    private const float Length = 34f;

    [Theory]
    [InlineData(0.02f)]
    [InlineData(1.6f)]
    [InlineData(3f)]
    public void A_device_that_starts_late_hears_the_whole_fade_from_the_first_sample(float deviceStart)
    {
        var follower = new StreamFollower();
        follower.Reset(Dt);
        float engine = 0f, heardFrom = -1f;
        var heard = new List<(float At, float Volume)>();
        for (int frame = 1; frame < 400; frame++)
        {
            engine += Dt;
            float engineVolume = MathF.Min(1f, engine);
            float played = engine < deviceStart ? 0f : engine - deviceStart + Dt;
            float volume = follower.Step(engine, engineVolume, played, Length, Dt, out float seekTo);

            Assert.True(seekTo < 0f, $"seeked to {seekTo} at {engine:F2} s");
            if (played > 0f)
            {
                heardFrom = heardFrom < 0f ? engine : heardFrom;
                heard.Add((engine - heardFrom, volume));
            }
            else
            {
                Assert.True(volume <= Dt, $"volume {volume} before the device took a sample");
            }
        }

        Assert.InRange(heard[0].Volume, 0f, 0.05f);
        Assert.InRange(heard.First(h => h.Volume >= 1f).At, 0.9f, 1.1f);
        Assert.All(heard.Zip(heard.Skip(1)), p => Assert.True(p.Second.Volume >= p.First.Volume));
    }

    [Fact]
    public void Once_playing_a_stream_that_drifts_from_the_engine_is_brought_back_keeping_its_latency()
    {
        var follower = new StreamFollower();
        follower.Reset(1f);
        float engine = 2f;
        follower.Step(engine, 1f, 0.5f, Length, Dt, out _);

        // A frame far longer than the engine's cap: the stream ran on 0.8 s further than the engine.
        engine += 0.1f;
        follower.Step(engine, 1f, 0.5f + 0.9f, Length, 0.1f, out float seekTo);

        Assert.Equal(engine - 1.5f, seekTo, 3);

        // Across the loop's seam the short way round counts: the engine has wrapped, the stream just after it.
        follower.Step(1.45f, 1f, 0.02f, Length, Dt, out seekTo);
        Assert.True(seekTo < 0f);
    }
}
