/*
 * Checks when obstacles are launched, which ones, and how far apart. The first and last tests step
 * whole frames of a run, so scrolling and the Distance countdown take part. The middle one calls
 * GenerateObstacle directly and steps no frames, which lets it sample many launches at a fixed
 * score. There Init empties the course between samples, and the return value tells whether
 * anything was launched.
 */
using System.Numerics;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.Run;

public sealed class ObstacleTests
{
    [Fact]
    public void NoObstacleComesBelowThirtyPointsAndTheFirstComesAtThirty()
    {
        var g = GameTest.Start(new() { Tutorial = false });
        g.StartRun();
        int reachedThirty = -1;
        while (!g.AnyObstacleActive)
        {
            g.Step();
            Assert.True(g.Game.Score <= 30 && g.Frame < 1000, $"score {g.Game.Score} and still no obstacle");
            // Recorded before the check below, so an obstacle that appears in the very frame of
            // the thirtieth point passes.
            if (g.Game.Score == 30 && reachedThirty < 0)
            {
                reachedThirty = g.Frame;
            }

            Assert.False(g.AnyObstacleActive && reachedThirty < 0, $"an obstacle at {g.Game.Score} points");
        }

        // In the frame that reaches 30 or the next one, whatever order the frame steps run in.
        Assert.InRange(g.Frame - reachedThirty, 0, 1);
        Assert.True(g.Obstacles.cactusesOne.GameObject.ActiveSelf);
        // The upper bound allows one frame of scrolling, 9/60 or 0.15 units, after a launch at
        // -60.
        Assert.InRange(g.Obstacles.cactusesOne.Transform.Position.X, -65f, -60f + 9f / 60f);
    }

    [Fact]
    public void BelowFourHundredOnlyCactiComeInOrderAndFromThenHalfArePterodactylsAtThreeHeights()
    {
        var g = GameTest.Start(new() { Tutorial = false });
        var o = g.Obstacles;
        var groups = new[] { o.cactusesOne, o.cactusesTwo, o.cactusesThree };

        g.Game.Score = 399;
        for (int i = 0; i < 300; i++)
        {
            // Without this the three groups would fill up, and the fourth launch would return
            // false.
            o.Init();
            Assert.True(o.GenerateObstacle());
            Assert.False(o.pterodactyl.GameObject.ActiveSelf, "a pterodactyl below 400 points");
            Assert.True(groups[0].GameObject.ActiveSelf);
        }

        // With the first group still on the course the next free one follows, and a full pool launches nothing.
        Assert.True(o.GenerateObstacle());
        Assert.True(groups[1].GameObject.ActiveSelf && !groups[2].GameObject.ActiveSelf);
        Assert.True(o.GenerateObstacle());
        Assert.True(groups[2].GameObject.ActiveSelf);
        Assert.False(o.GenerateObstacle());

        g.Game.Score = 400;
        var heights = new Dictionary<float, int>();
        int launches = 1200, flyers = 0;
        for (int i = 0; i < launches; i++)
        {
            o.Init();
            Assert.True(o.GenerateObstacle());
            var p = o.pterodactyl.Transform.Position;
            if (o.pterodactyl.GameObject.ActiveSelf)
            {
                flyers++;
                Assert.InRange(p.X, -65f, -60f);
                // Rounding keeps tiny float differences from splitting one height into several
                // keys.
                float h = MathF.Round(p.Y, 3);
                heights[h] = heights.GetValueOrDefault(h) + 1;
            }
        }

        // For 1200 launches this allows 516 to 684 flyers, nearly five standard deviations either
        // side of 600, so chance alone hardly fails it.
        Assert.InRange(flyers, launches * 0.43, launches * 0.57);
        Assert.Equal([1.6f, 2.6f, 3.6f], heights.Keys.Order());
        // With 600 flyers each height may have 160 to 240.
        Assert.All(heights.Values, n => Assert.InRange(n, flyers / 3 * 0.8, flyers / 3 * 1.2));

        // A pterodactyl on the course is never launched again; cactus groups come instead.
        o.Init();
        while (!o.pterodactyl.GameObject.ActiveSelf)
        {
            o.GenerateObstacle();
        }

        var flying = o.pterodactyl.Transform.Position;
        for (int i = 0; i < 100; i++)
        {
            foreach (var group in groups)
            {
                // Only the groups are freed by hand, because Init would take the pterodactyl off
                // the course too.
                group.GameObject.SetActive(false);
            }

            Assert.True(o.GenerateObstacle());
            Assert.Equal(flying, o.pterodactyl.Transform.Position);
        }
    }

    [Fact]
    public void ABusyPoolWaitsOneUnitOfCourseBetweenAttempts()
    {
        var g = GameTest.Start(new() { Tutorial = false });
        g.StartRun();
        g.Game.Score = 30;
        for (int i = 0; i < 3; i++)
        {
            g.PlaceCactus(i, 0, -50f + 5f * i);
        }

        g.Step();
        Assert.Equal(1f, g.Obstacles.Distance);
        g.Step();
        Assert.Equal(1f - 9f / 60f, g.Obstacles.Distance, 5);

        // One unit of scrolling (seven frames at 9 units a second) until the next attempt, which launches nothing.
        var placed = g.Group(2).Transform.Position;
        // The countdown stands at 0.85 here. Six frames of 0.15 bring it to -0.05, and the seventh
        // makes the attempt that sets it back to 1.
        Assert.True(g.RunUntil(() => g.Obstacles.Distance == 1f, 8));
        Assert.Equal(placed.X + 7 * 9f / 60f, g.Group(2).Transform.Position.X, 3);

        // Once the first group leaves the course the next attempt relaunches it.
        g.Group(0).Transform.Position = new Vector3(10f, 0f, 0f);
        // A failed attempt sets the distance to exactly 1, so a larger value means that a launch
        // succeeded.
        Assert.True(g.RunUntil(() => g.Obstacles.Distance > 1f, 9));
        Assert.InRange(g.Obstacles.Distance, 18f - 9f / 60f, 26f);
        Assert.True(g.Group(0).GameObject.ActiveSelf);
        Assert.InRange(g.Group(0).Transform.Position.X, -65f, -60f);
    }
}
