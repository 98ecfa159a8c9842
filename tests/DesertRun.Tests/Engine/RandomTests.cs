/*
 * Checks GameRandom through fixed seeds: integer ranges include the first bound and leave out the
 * second even when given backwards, float ranges and sphere points stay in bounds, and equal seeds
 * repeat one sequence.
 */
using DesertRun.Engine;

namespace DesertRun.Tests.Engine;

public sealed class RandomTests
{
    [Theory]
    [InlineData(0, 4, 0, 3)]
    [InlineData(1, 4, 1, 3)]
    [InlineData(3, 7, 3, 6)]
    [InlineData(-4, -14, -13, -4)]
    [InlineData(5, 5, 5, 5)]
    [InlineData(0, 1, 0, 0)]
    public void IntegerRangesIncludeTheFirstBoundAndExcludeTheSecond(int first, int second, int min, int max)
    {
        var random = new GameRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 4000; i++)
        {
            seen.Add(random.Range(first, second));
        }

        Assert.Equal(min, seen.Min());
        Assert.Equal(max, seen.Max());
        // With both ends already matched, the count rules out gaps: for (-4, -14) it is -4 - (-13)
        // + 1 = 10 distinct values, and 4000 draws make missing one of them practically
        // impossible.
        Assert.Equal(max - min + 1, seen.Count);
    }

    [Fact]
    public void FloatRangesStayWithinBothBoundsAndPointsWithinTheSphere()
    {
        var random = new GameRandom(3);
        for (int i = 0; i < 10000; i++)
        {
            float f = random.Range(-65f, -60f);
            Assert.InRange(f, -65f, -60f);
            Assert.InRange(random.InsideUnitSphere.LengthSquared(), 0f, 1f);
        }
    }

    [Fact]
    public void TheSameSeedGivesTheSameSequence()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        for (int i = 0; i < 100; i++)
        {
            Assert.Equal(a.NextUInt(), b.NextUInt());
        }
    }
}
