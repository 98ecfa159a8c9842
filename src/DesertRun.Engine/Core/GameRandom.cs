using System.Numerics;

namespace DesertRun.Engine;

/// <summary>
/// The seeded generator of a game (xoshiro128**), so that a run can be replayed exactly.
/// Integer ranges include the first bound and exclude the second, also when the first is the larger;
/// float ranges include both bounds.
/// </summary>
public sealed class GameRandom
{
    private uint s0, s1, s2, s3;

    public GameRandom(ulong seed) => Reseed(seed);

    public void Reseed(ulong seed)
    {
        ulong x = seed;
        s0 = (uint)SplitMix(ref x);
        s1 = (uint)SplitMix(ref x);
        s2 = (uint)SplitMix(ref x);
        s3 = (uint)SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0)
        {
            s0 = 1;
        }
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>From <paramref name="first"/> included towards <paramref name="second"/> excluded.</summary>
    public int Range(int first, int second)
    {
        if (first == second)
        {
            return first;
        }

        ulong span = (ulong)Math.Abs((long)second - first);
        ulong pick = Below(span);
        return first < second ? (int)(first + (long)pick) : (int)(first - (long)pick);
    }

    /// <summary>Uniform between both bounds, both included.</summary>
    public float Range(float first, float second) => first + (second - first) * Value;

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() >> 8) / (float)((1 << 24) - 1);

    /// <summary>A uniform point inside the sphere of radius 1.</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f)
                {
                    return p;
                }
            }
        }
    }

    private ulong Below(ulong bound)
    {
        // Lemire's multiply-shift with rejection: no modulo bias.
        ulong limit = ((1UL << 32) - bound) % bound;
        while (true)
        {
            ulong m = (ulong)NextUInt() * bound;
            if ((uint)m >= limit)
            {
                return m >> 32;
            }
        }
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
