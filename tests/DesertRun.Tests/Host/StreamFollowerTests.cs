/*
 * Feeds StreamFollower made-up frames at 60 per second, each with the engine's volume and the
 * seconds the device has played, and checks the volume Step returns. Reset comes before the first
 * Step.
 */
using DesertRun.Host;

namespace DesertRun.Tests.Host;

public class StreamFollowerTests
{
    private const float Dt = 1f / 60f;

    [Theory]
    [InlineData(0.02f)]
    [InlineData(1.6f)]
    [InlineData(3f)]
    public void ADeviceThatStartsLateHearsTheWholeFadeFromTheFirstSample(float deviceStart)
    {
        var follower = new StreamFollower();
        follower.Reset(Dt);
        float engine = 0f, heardFrom = -1f;
        var heard = new List<(float At, float Volume)>();
        for (int frame = 1; frame < 400; frame++)
        {
            engine += Dt;
            float engineVolume = MathF.Min(1f, engine);
            // Stays 0 until the device starts, then is at least one frame: with a start at 0.02 s,
            // frame 2 (0.033 s) gives 0.03 s.
            float played = engine < deviceStart ? 0f : engine - deviceStart + Dt;
            float volume = follower.Step(engineVolume, played, Dt);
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
        // The engine's fade lasts 1 s, so the heard one must too, even at a 3 s start when the
        // engine has long been at full volume.
        Assert.InRange(heard.First(h => h.Volume >= 1f).At, 0.9f, 1.1f);
        Assert.All(heard.Zip(heard.Skip(1)), p => Assert.True(p.Second.Volume >= p.First.Volume));
    }

    [Fact]
    public void OnceTheFadeIsReplayedTheStreamFollowsEveryChangeOfTheEngineAtOnce()
    {
        // The device starts half a second late; a second and a half later the replayed fade is long done.
        var follower = new StreamFollower();
        follower.Reset(0f);
        float volume = 0f;
        for (int frame = 1; frame <= 120; frame++)
        {
            // The engine is full from frame 60; the device starts at frame 31 and has played 1.5 s
            // by frame 120.
            volume = follower.Step(MathF.Min(1f, frame * Dt), frame <= 30 ? 0f : (frame - 30) * Dt, Dt);
        }

        Assert.Equal(1f, volume);
        Assert.Equal(0.6f, follower.Step(0.6f, 1.6f, Dt));
        Assert.Equal(0f, follower.Step(0f, 1.7f, Dt));
    }
}
