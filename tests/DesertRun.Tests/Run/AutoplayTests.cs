using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.Run;

/// <summary>
/// The bot plays by swipes alone, as a player would; on every seed it must get far, and the course it
/// meets on the way keeps its schedule: speeds by the hundred, no obstacle before 30 points, no
/// pterodactyl before 400. One class per seed, so that the runs go in parallel.
/// </summary>
public abstract class AutoplayRun(ulong seed)
{
    [Fact]
    public void TheBotReachesTwoThousandPoints()
    {
        var g = GameTest.Start(new() { Seed = seed, Tutorial = false });
        g.Autoplay = true;
        g.Click(nameof(UIController.OnClickPlay));
        var heights = new HashSet<float>();
        while (g.Game.Score < 2000 && !g.Game.GameOver && g.Frame < 12_000)
        {
            g.Step();
            int score = g.Game.Score;
            Assert.Equal(MathF.Min(9 + score / 100, 14), g.Game.GameSpeed);
            Assert.False(score < 30 && g.AnyObstacleActive, $"an obstacle at {score} points");
            var ptero = g.Obstacles.pterodactyl;
            if (ptero.GameObject.ActiveSelf)
            {
                Assert.True(score >= 400, $"a pterodactyl at {score} points");
                heights.Add(MathF.Round(ptero.Transform.Position.Y, 3));
            }
        }

        Assert.False(g.Game.GameOver, $"seed {seed}: crashed at {g.Game.Score} points");
        Assert.True(g.Game.Score >= 2000, $"seed {seed}: {g.Game.Score} points after {g.Frame} frames");
        Assert.Subset(new HashSet<float> { 1.6f, 2.6f, 3.6f }, heights);
        Assert.NotEmpty(heights);
    }
}

public sealed class AutoplaySeed1() : AutoplayRun(1);

public sealed class AutoplaySeed2() : AutoplayRun(2);

public sealed class AutoplaySeed3() : AutoplayRun(3);

public sealed class AutoplaySeed4() : AutoplayRun(4);

public sealed class AutoplaySeed5() : AutoplayRun(5);

public sealed class AllocationTests
{
    [Fact]
    public void SteadyFramesOfARunAllocateNothing()
    {
        var g = GameTest.Start(new() { Tutorial = false });
        g.Autoplay = true;
        g.Click(nameof(UIController.OnClickPlay));
        g.Step(900);
        Assert.True(g.Game.IsFirstJump && !g.Game.GameOver);

        // Frame by frame, so a failure says where in the run the allocation happened.
        long bytes = 0;
        string? first = null;
        for (int i = 0; i < 3000; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            g.Step();
            long frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (frameBytes > 0 && first == null)
            {
                first = $"frame {g.Frame}: {frameBytes} bytes, score {g.Game.Score}, status {g.Game.GameStatus}, jump {g.Trex.IsJump}";
            }

            bytes += frameBytes;
        }

        Assert.False(g.Game.GameOver, "the run ended while measuring");
        Assert.True(g.Game.Score > 700, "the measured stretch should cover a night");
        Assert.True(bytes == 0, $"{bytes} bytes allocated in steady frames, first at {first}");
    }
}

/// <summary>Every main screen, left alone: once it has settled, none of its frames allocates.</summary>
public sealed class ScreenAllocationTests
{
    [Theory]
    [InlineData("en")]
    [InlineData("es")]
    public void NoSteadyFrameOfAnyScreenAllocates(string language)
    {
        var g = GameTest.Start(new() { Tutorial = false, Language = language, Ads = new(Fill: true, LoadFrames: 10) });
        var faults = new List<string>();

        // A few frames to settle, then frame by frame, so a failure names the screen and the frame. What a
        // steady frame allocates it allocates again: a screen that allocated is measured once more, so a
        // one-time set-up that happened to land in the window is not taken for a steady cost.
        void Measure(string screen, int frames = 300)
        {
            g.Step(10);
            string? fault = Window(frames);
            if (fault != null && Window(frames) is { } again)
            {
                faults.Add($"{screen}: {again} (before that: {fault})");
            }
        }

        string? Window(int frames)
        {
            long bytes = 0;
            string? first = null;
            for (int i = 0; i < frames; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                g.Step();
                long frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (frameBytes > 0 && first == null)
                {
                    first = $"first at frame {g.Frame} ({frameBytes} bytes)";
                }

                bytes += frameBytes;
            }

            return bytes > 0 ? $"{bytes} bytes in {frames} frames, {first}" : null;
        }

        Measure("menu");
        Assert.True(g.UI.rewardObject.ActiveSelf, "the menu offers no video");
        g.Click(nameof(UIController.OnClickSettings));
        Measure("settings");
        g.Click(nameof(UIController.OnClickOptions));
        string[] tabs = ["sound", "display", "controls", "comfort", "general"];
        for (int tab = 0; tab < tabs.Length; tab++)
        {
            g.Click(nameof(UIController.OnClickOptionsTab), tab);
            Measure($"options, {tabs[tab]}", 150);
        }

        g.Click(nameof(UIController.OnClickOptionsTab), OptionsWidgets.Controls);
        g.Click(nameof(UIController.OnClickRebind), 0);
        Measure("options, waiting for a key", 150);
        g.Key(Key.Escape);
        g.Key(Key.Escape);
        g.Key(Key.Escape);
        Assert.Equal(GameController.Menu, g.Game.GameStatus);
        g.Click(nameof(UIController.OnClickRecords));
        Measure("stats");
        g.Key(Key.Escape);

        g.StartRun();
        g.Autoplay = true;
        g.Step(700);
        Measure("game");
        g.Click(nameof(UIController.OnClickPause));
        Measure("pause");
        g.Click(nameof(UIController.OnClickBack));
        g.Autoplay = false;
        g.CrashAndWait();
        Assert.Equal(GameController.Continue, g.Game.GameStatus);
        // Measured twice it must still end inside the offer's ten seconds, or the results are measured instead.
        Measure("continue offer", 250);
        Assert.Equal(GameController.Continue, g.Game.GameStatus);
        g.Click(nameof(UIController.OnClickSkipReward));
        Measure("results");
        Assert.Equal(GameController.Stats, g.Game.GameStatus);

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
