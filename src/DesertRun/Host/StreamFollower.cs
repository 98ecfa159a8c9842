namespace DesertRun.Host;

/// <summary>
/// Gives a music stream the volume its source asks for. An output device can take a second or more to
/// start taking samples, and until it does the stream stands at its first sample while the engine's clock
/// and fade run on. So a stream that has not started stays at the volume it started with, and once it
/// plays, the fade the engine began is replayed from there at the engine's pace.
/// </summary>
/// <remarks>
/// The stream is never moved to the engine's clock: a seek is heard as a jump, and where a loop stands
/// means nothing to the game. A frame slower than the engine's cap, or a watched script's fixed frame
/// time on a busy machine, lets the two drift; the music just plays on.
/// </remarks>
internal sealed class StreamFollower
{
    private float startVolume;
    private float lastVolume;
    private float rampRate;
    private float ramp = -1f;

    /// <summary>The device has taken samples of the stream since it was started.</summary>
    public bool Started { get; private set; }

    public void Reset(float volume)
    {
        Started = false;
        startVolume = lastVolume = volume;
        rampRate = 0f;
        ramp = -1f;
    }

    /// <summary>
    /// One frame of a playing stream: <paramref name="volume"/> is the source's, <paramref name="played"/> the
    /// stream's own position. Returns the volume to give the stream.
    /// </summary>
    public float Step(float volume, float played, float dt)
    {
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
            ramp = rampRate > 0f ? startVolume : -1f;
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
}
