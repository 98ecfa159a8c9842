namespace DesertRun.Engine;

/// <summary>The frame clock. Everything timed in the game advances by <see cref="DeltaTime"/>.</summary>
public sealed class GameTime
{
    /// <summary>No frame moves the game further than this, so a stalled frame cannot skip the course ahead.</summary>
    public const float MaxDeltaTime = 0.1f;

    /// <summary>Seconds of the last frame, capped at <see cref="MaxDeltaTime"/>.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Sum of the capped frame times since launch.</summary>
    public double Elapsed { get; private set; }

    public long FrameCount { get; private set; }

    internal void Advance(float rawSeconds)
    {
        float dt = float.IsFinite(rawSeconds) && rawSeconds > 0f ? MathF.Min(rawSeconds, MaxDeltaTime) : 0f;
        DeltaTime = dt;
        Elapsed += dt;
        FrameCount++;
    }
}
