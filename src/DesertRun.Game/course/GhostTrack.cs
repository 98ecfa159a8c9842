namespace DesertRun.Gameplay;

/// <summary>
/// A recorded run's T-rex, frame by frame from its first jump: how far along the course it was, its
/// height and whether it ducked. A ghost replays it by distance, so it jumps where that run jumped
/// whatever the frame rate.
/// </summary>
public sealed class GhostTrack(string name, int score, float[] distance, float[] height, bool[] ducking, bool crashed)
{
    public string Name { get; } = name;

    public int Score { get; } = score;

    public float[] Distance { get; } = distance;

    public float[] Height { get; } = height;

    public bool[] Ducking { get; } = ducking;

    /// <summary>The run ended on an obstacle, where the ghost then stays.</summary>
    public bool Crashed { get; } = crashed;

    public int Length => Distance.Length;

    public float End => Distance.Length == 0 ? 0f : Distance[^1];
}

/// <summary>Finds the ghost for a day's course, off the game's thread, and hands it over with <paramref name="offer"/>.</summary>
public interface IGhostSource
{
    void Find(DateOnly day, Action<GhostTrack> offer);
}
