/*
 * Plays the game frame by frame through GameTest and checks where the scenery stands, how fast it
 * moves and which material it is drawn with. The tests that watch a long stretch of play set a
 * check in AfterStep before starting the run, and compare positions with those captured after the
 * previous frame. Scrolling raises X, so a drop in X is how they recognise a recycled rock or
 * cloud. Counters filled along the way are asserted at the end, so a run in which nothing was
 * recycled or overlapped cannot pass.
 */
using System.Numerics;
using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.World;

/// <summary>Rocks and clouds: spread once, scrolled while the run runs, recycled at the far end; and the fade-in.</summary>
public sealed class SceneryTests
{
    /// <summary>
    /// Gives -13 to -4 and 3 to 6, leaving -3 to 2 around the road free. Must stay ascending,
    /// because the recycling test compares it with a sorted set.
    /// </summary>
    private static readonly int[] Depths = [.. Enumerable.Range(-13, 10), .. Enumerable.Range(3, 4)];

    [Fact]
    public void RocksAndCloudsStartSpreadAlongTheRoadWithTheRocksSolid()
    {
        var g = GameTest.Start(new() { Tutorial = false });
        var rocks = RocksController.Instance;
        Assert.True(rocks.Rocks.Count >= 10);
        for (int i = 0; i < rocks.Rocks.Count; i++)
        {
            var p = rocks.Rocks[i].Transform.Position;
            // One rock per 15 units with a spread of 6: rock 2 lies between -39 and -33.
            Assert.InRange(p.X, -15 * i - 9, -15 * i - 3);
            Assert.Equal(MathF.Round(p.X), p.X);
            Assert.Equal(0f, p.Y);
            Assert.Contains((int)p.Z, Depths);
            // The cast above truncates, so -4.5 would pass as -4; this rules out fractional
            // depths.
            Assert.Equal(p.Z, (int)p.Z);
            AssertQuarterTurn(rocks.Rocks[i]);

            // Held transparent by its fade, yet dressed in the full material by the look set after it.
            Assert.True(rocks.transparentMaterials[i].IsTransparent);
        }

        Assert.All(rocks.meshRenderers, r => Assert.Equal(rocks.defaultMaterials, r.Materials));
        Assert.All(rocks.defaultMaterials.Concat(rocks.colorMaterials), m => Assert.False(m.Transparent, m.Name));

        var clouds = Clouds(g);
        Assert.True(clouds.Count >= 6);
        for (int i = 0; i < clouds.Count; i++)
        {
            var p = clouds[i].Transform.Position;
            // Same 15-unit spacing, begun 10 further on with a spread of 9: cloud 0 lies in 1 to
            // 10, cloud 2 in -29 to -20.
            Assert.InRange(p.X, 10 - 15 * i - 9, 10 - 15 * i);
            Assert.InRange(p.Y, 5.5f, 10f);
            Assert.Equal(-11.5f, p.Z);
        }
    }

    [Fact]
    public void ARecycledRockComesBackFreshAndInvisibleAndIsSolidASecondLater()
    {
        var g = GameTest.Start(new() { Tutorial = false });
        var rocks = RocksController.Instance;
        var previous = rocks.Rocks.Select(r => r.Transform.Position.X).ToArray();
        // Frame at which each rock was last recycled; null while no fade is being timed, which
        // also keeps the rocks of the initial spread out of the count.
        var fadeFrom = new int?[rocks.Rocks.Count];
        var depths = new HashSet<int>();
        var turns = new HashSet<int>();
        int recycled = 0, solid = 0;
        g.AfterStep = () =>
        {
            for (int i = 0; i < rocks.Rocks.Count; i++)
            {
                var rock = rocks.Rocks[i];
                var p = rock.Transform.Position;
                var fade = rocks.transparentMaterials[i];
                if (p.X < previous[i])
                {
                    // One more frame of travel from the last seen position must pass the end mark,
                    // so a rock that jumps back early fails.
                    Assert.True(previous[i] + g.Game.GameSpeed * g.FrameTime > RocksController.X_POS_TO_END);
                    Assert.Equal(new Vector3(-120f, 0f, p.Z), p);
                    Assert.Contains((int)p.Z, Depths);
                    depths.Add((int)p.Z);
                    turns.Add(AssertQuarterTurn(rock));
                    // The flag is already false though Alpha is still 0: it tells that the fade is
                    // being held, not that the rock is invisible.
                    Assert.False(fade.IsTransparent);
                    Assert.Equal(0f, fade.Alpha);
                    Assert.All(fade.renderers, r => Assert.Same(rocks.defaultMaterialsTransparent[i], r.Materials[0]));
                    fadeFrom[i] = g.Frame;
                    recycled++;
                }
                else if (fadeFrom[i] is { } from && fade.IsChangeDone)
                {
                    // 60 or 61 fading frames, then the frame that puts the full material back.
                    Assert.InRange(g.Frame - from, 61, 62);
                    Assert.All(fade.renderers, r => Assert.Same(rocks.defaultMaterials[0], r.Materials[0]));
                    Assert.False(rocks.defaultMaterials[0].Transparent);
                    // Stops the timing, so a finished fade is counted once and not again on each
                    // later frame.
                    fadeFrom[i] = null;
                    solid++;
                }

                previous[i] = p.X;
            }
        };

        g.StartRun();
        g.PlayToScore(1500);
        Assert.True(recycled > 80, $"{recycled} recycled");
        // Rocks recycled in the last second or so may still be fading when play stops, hence the
        // allowance of two.
        Assert.True(solid >= recycled - 2);
        // Compares whole sequences: each allowed depth must have turned up at least once, and no
        // other.
        Assert.Equal(Depths, depths.Order());
        Assert.Equal([0, 90, 180, 270], turns.Order());
    }

    [Fact]
    public void EachRockFadesOnItsOwnWhenTheirFadesOverlap()
    {
        var g = GameTest.Start(new() { Tutorial = false });
        var fades = RocksController.Instance.transparentMaterials;
        int overlaps = 0;
        var wrong = new List<string>();
        g.AfterStep = () =>
        {
            int fading = 0;
            foreach (var fade in fades)
            {
                // Skips fades that are held or finished; only those in progress have a changing
                // alpha to compare.
                if (fade.IsTransparent || fade.IsChangeDone)
                {
                    continue;
                }

                fading++;
                // Reads the colour actually drawn. If two rocks shared one material, the later
                // fade would overwrite the earlier one's alpha and the two values would differ.
                float shown = fade.renderers[0].Materials[0].Color.A;
                if (shown != fade.Alpha)
                {
                    wrong.Add($"frame {g.Frame}: {fade.GameObject.Name} at {fade.Alpha} shows {shown}");
                }
            }

            // Counts frames, not pairs: three rocks fading at once still add one.
            overlaps += fading >= 2 ? 1 : 0;
        };

        // At the top speed a rock comes back about once a second, so fades run into each other.
        g.StartRun();
        g.PlayToScore(900);
        Assert.True(overlaps > 30, $"{overlaps} frames with two rocks fading");
        Assert.Empty(wrong);
    }

    [Fact]
    public void CloudsDriftAtAThirdOfTheCourseSpeedAtOneDepth()
    {
        var g = GameTest.Start(new() { Tutorial = false });
        var clouds = Clouds(g);
        var previous = clouds.Select(c => c.Transform.Position.X).ToArray();
        // Measured cloud speeds, grouped by the exact course speed of the frame they were measured
        // in.
        var drift = new Dictionary<float, List<float>>();
        int recycled = 0;

        // The speed the frame ran at: a level-up changes it during the frame.
        float speed = 0f;
        g.AfterStep = () =>
        {
            for (int i = 0; i < clouds.Count; i++)
            {
                var p = clouds[i].Transform.Position;
                Assert.Equal(-11.5f, p.Z);
                if (p.X < previous[i])
                {
                    Assert.Equal(-150f, p.X);
                    Assert.InRange(p.Y, 5.5f, 10f);
                    recycled++;
                }
                else if (g.Game.IsRunning)
                {
                    (drift.TryGetValue(speed, out var list) ? list : drift[speed] = []).Add((p.X - previous[i]) / g.FrameTime);
                }

                previous[i] = p.X;
            }

            // Stored after the loop, so the next frame's movement is filed under the speed in
            // force before that frame began.
            speed = g.Game.GameSpeed;
        };

        g.StartRun();
        g.PlayToScore(600);
        Assert.True(recycled > 0);
        // 9 / 3 = 3, to two decimals. The lookup throws if the run never had this speed, so the
        // score played to must be high enough to reach 14 as well.
        Assert.All(drift[9f], v => Assert.Equal(3f, v, 2));
        Assert.All(drift[14f], v => Assert.Equal(14f / 3f, v, 2));
    }

    [Fact]
    public void TheCourseStandsStillOffTheRun()
    {
        var g = GameTest.Start(new() { Tutorial = false, Ads = new(Fill: false) });
        var movers = RocksController.Instance.Rocks.Concat(Clouds(g)).Append(g.World.Obstacles.cactusesOne.GameObject).ToList();
        string Poses() => string.Join(";", movers.Select(m => m.Transform.Position));

        void StillFor(string where)
        {
            // Poses is evaluated again after the 30 frames, so any mover that shifted changes the
            // joined text.
            string before = Poses();
            g.Step(30);
            Assert.True(before == Poses(), $"the course moved {where}");
        }

        StillFor("on the menu");
        g.Click(nameof(UIController.OnClickPlay));
        StillFor("before the first jump");
        g.Jump();
        // Plays on first, so the later checks cover a course that has really been moving.
        g.PlayToScore(60);
        g.Click(nameof(UIController.OnClickPause));
        StillFor("on the pause screen");
        g.Click(nameof(UIController.OnClickBack));
        g.Crash();
        StillFor("after the crash");
    }

    [Fact]
    public void AFadeTakesOneSecondOfRunningTimeAndHoldsStillOnThePauseScreen()
    {
        var g = GameTest.Start(new() { Tutorial = false });
        g.StartRun();
        var group = g.World.Obstacles.cactusesOne;
        g.StepUntil(() => group.GameObject.ActiveSelf, 600, "first cactus group");
        // Each variant of the group has its own fade, so the one picked for this appearance must
        // be looked up after the group is active.
        var fade = group.transparentMaterials[group.IndexOfVariant];
        var shown = fade.renderers[0];
        int fading = 0;
        while (!fade.IsChangeDone)
        {
            // Pauses about a third of the way in. The 45 paused frames are not added to the count,
            // and the step below moves it to 21, so this happens once.
            if (fading == 20)
            {
                g.Click(nameof(UIController.OnClickPause));
                float held = fade.Alpha;
                g.Step(45);
                Assert.Equal(held, fade.Alpha);
                Assert.Equal(held, group.defaultMaterialTransparent.Color.A);
                g.Click(nameof(UIController.OnClickBack));
            }

            g.Step();
            // The step that finishes the fade has already put the full material back, so it is
            // neither counted nor checked against the transparent one.
            if (!fade.IsChangeDone)
            {
                fading++;
                Assert.Same(group.defaultMaterialTransparent, shown.Materials[0]);
                Assert.Equal(fade.Alpha, group.defaultMaterialTransparent.Color.A);
            }

            // Also ends the loop if the fade never finishes.
            Assert.True(fading <= 61, "the fade runs long");
        }

        Assert.InRange(fading, 60, 61);
        Assert.Same(group.defaultMaterials[0], shown.Materials[0]);
        Assert.False(shown.Materials[0].Transparent);
    }

    private static IReadOnlyList<GameObject> Clouds(GameTest g) => g.Scene.Find("Clouds")!.GetComponent<CloudsController>()!.Clouds;

    /// <summary>The model's turn about the vertical axis, in degrees, when it is a whole quarter.</summary>
    private static int AssertQuarterTurn(GameObject rock)
    {
        // The turn sits on the first child, not on the rock object itself.
        var turn = rock.GetChild(0).Transform.LocalRotation;
        for (int k = 0; k < 4; k++)
        {
            // A quaternion and its negative are the same rotation, hence the absolute value. The
            // threshold allows about half a degree; a neighbouring quarter gives only about 0.71.
            if (MathF.Abs(Quaternion.Dot(turn, Transform.Euler(0f, k * 90f, 0f))) > 0.99999f)
            {
                return k * 90;
            }
        }

        Assert.Fail($"rock model turned {turn}");
        // Not reached, since Assert.Fail throws, but the compiler requires a return value.
        return -1;
    }
}
