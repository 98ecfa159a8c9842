namespace DesertRun.Content.Models;

/// <summary>A tiny repeatable generator, so every model comes out the same on every run.</summary>
internal struct ShapeRandom(uint seed)
{
    private uint state = seed * 747796405u + 2891336453u;

    /// <summary>A value in [0, 1).</summary>
    public float Next()
    {
        // PCG-style step: cheap, and good enough for placing bumps and pebbles.
        state = state * 747796405u + 2891336453u;
        uint word = ((state >> (int)((state >> 28) + 4u)) ^ state) * 277803737u;
        word = (word >> 22) ^ word;
        return (word >> 8) * (1f / 16777216f);
    }

    public float Range(float min, float max) => min + (max - min) * Next();

    public uint NextSeed() => (uint)(Next() * uint.MaxValue);
}
