namespace DesertRun.Host;

/// <summary>
/// Keeps a music stream with its source: the volume the engine asks for, and the engine's clock when a
/// long frame lets the two drift apart. An output device can take a second or more to start taking
/// samples, and until it does the stream stands at its first sample while the engine's clock and fade
/// run on. So a stream that has not started is never moved, it stays at the volume it started with, and
/// once it plays, the fade the engine began is replayed from there at the engine's pace; the engine's lead
/// at that moment is kept as the stream's latency rather than skipped over.
/// </summary>
internal sealed class StreamFollower
{
    private const float ResyncSeconds = 0.5f;

    private float startVolume;
    private float lastVolume;
    private float rampRate;
    private float ramp = -1f;
    private float lead;

    /// <summary>The device has taken samples of the stream since it was started.</summary>
    public bool Started { get; private set; }

    public void Reset(float volume)
    {
        Started = false;
        startVolume = lastVolume = volume;
        rampRate = 0f;
        ramp = -1f;
        lead = 0f;
    }

    /// <summary>
    /// One frame of a playing stream: <paramref name="engineTime"/> and <paramref name="volume"/> are the source's,
    /// <paramref name="played"/> the stream's own position. Returns the volume to give the stream, and where to
    /// seek it in <paramref name="seekTo"/> (negative for nowhere).
    /// </summary>
    public float Step(float engineTime, float volume, float played, float length, float dt, out float seekTo)
    {
        seekTo = -1f;
        if (!Started)
        {
            // The fastest the engine raised the volume while the device waited is the pace of its fade.
            if (dt > 0f && volume > lastVolume)
            {
                rampRate = MathF.Max(rampRate, (volume - lastVolume) / dt);
            }

            lastVolume = volume;
            if (played <= 0f)
            {
                return MathF.Min(volume, startVolume);
            }

            Started = true;
            lead = Wrap(engineTime - played, length);
            ramp = rampRate > 0f ? startVolume : -1f;
        }
        else
        {
            float want = Wrap(engineTime - lead, length);
            if (LoopDistance(played, want, length) > ResyncSeconds)
            {
                seekTo = want;
            }
        }

        if (ramp < 0f)
        {
            return volume;
        }

        ramp += rampRate * dt;
        if (ramp >= volume)
        {
            ramp = -1f;
            return volume;
        }

        return ramp;
    }

    /// <summary>How far apart two positions in a looping clip are, the short way round the loop.</summary>
    public static float LoopDistance(float a, float b, float length)
    {
        float d = MathF.Abs(a - b);
        return length > 0f ? MathF.Min(d, MathF.Abs(length - d)) : d;
    }

    private static float Wrap(float t, float length)
    {
        if (length <= 0f)
        {
            return MathF.Max(0f, t);
        }

        t %= length;
        return t < 0f ? t + length : t;
    }
}
