using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.Run;

public sealed class ScoringTests
{
    // Points are counted in frame time: the countdown runs on frames of its own, the point on the next.
    [Theory]
    [InlineData(60, 4, 15)]
    [InlineData(30, 3, 10)]
    public void PointsFollowTheFrameRateAndAFreshInstallationScoresAtOnce(double fps, int framesPerPoint, int perSecond)
    {
        var g = GameTest.Start(new() { Fps = fps });
        g.StartRun();
        int wait = 0;
        while (g.Game.Score == 0 && wait++ < 2)
        {
            g.Step();
        }

        Assert.True(wait <= 1, "the first point of a fresh installation did not come on the first running frame");
        Assert.Equal(1, g.Game.Score);

        var gaps = new List<int>();
        int last = 0, score = 1;
        for (int frame = 1; frame <= 4 * fps; frame++)
        {
            g.Step();
            if (g.Game.Score != score)
            {
                Assert.Equal(score + 1, g.Game.Score);
                gaps.Add(frame - last);
                last = frame;
                score = g.Game.Score;
            }
        }

        Assert.All(gaps, gap => Assert.Equal(framesPerPoint, gap));
        Assert.Equal(1 + 4 * perSecond, g.Game.Score);
    }

    // A swipe is read by the character, a key by the keyboard controls, each at its own place in the
    // frame's order of components: neither may let part of the course start in the frame of the jump.
    [Theory]
    [InlineData("swipe")]
    [InlineData("key")]
    public void TheFirstPointAndTheFirstScrollComeTheFrameAfterTheFirstJump(string how)
    {
        var g = GameTest.Start(new() { Tutorial = false });
        g.Click(nameof(UIController.OnClickPlay));
        g.Step();
        var rock = RocksController.Instance.Rocks[0].Transform;
        float x = rock.Position.X;
        if (how == "swipe")
        {
            g.Swipe("up");
            Assert.True(g.RunUntil(() => g.Game.IsFirstJump, 5));
        }
        else
        {
            g.Key(Key.Space);
            Assert.True(g.Game.IsFirstJump);
        }

        Assert.Equal((0, x), (g.Game.Score, rock.Position.X));

        g.Step();
        Assert.Equal(1, g.Game.Score);
        Assert.Equal(x + 9f / 60f, rock.Position.X, 4);
    }

    [Fact]
    public void EveryHundredPointsLevelsUpAndTheSpeedStopsAtFourteen()
    {
        var g = GameTest.Start(new() { Tutorial = false });
        g.StartRun();
        Assert.Equal(9f, g.Game.GameSpeed);
        (int Score, float Speed)[] levels = [(100, 10), (200, 11), (300, 12), (400, 13), (500, 14), (600, 14), (700, 14)];
        foreach (var (score, speed) in levels)
        {
            // The bot plays up to the point below the level, and on through it.
            g.PlayToScore(score - 1);
            float before = g.Game.GameSpeed;
            int sounds = g.Heard("LevelUp");
            g.Autoplay = true;
            Assert.True(g.RunUntil(() => g.Game.Score == score, 10));
            g.Autoplay = false;
            Assert.True(before == (score <= 500 ? speed - 1 : 14f), $"speed {before} just below {score}");
            Assert.Equal(speed, g.Game.GameSpeed);
            Assert.Equal(sounds + 1, g.Heard("LevelUp"));
            Assert.Equal(score.ToString("00000"), g.UI.scoreLevelUpText.Value);
        }
    }

    [Fact]
    public void TheResultsStoreABestScoreAndCallAnEqualScoreANewRecord()
    {
        var g = GameTest.Start(new() { Tutorial = false });

        // The stored best just below, equal to and just above the final score, as an earlier launch left it.
        (int Offset, bool Record)[] cases = [(-1, true), (0, true), (1, false)];
        foreach (var (offset, record) in cases)
        {
            string stored = offset switch { < 0 => "below", 0 => "equal to", _ => "above" };
            g.AddStep("start a run", () => g.StartRun());
            g.AddUntilStep("the course crashes into the character", () => g.Game.GameOver, 3000);
            int score = g.Game.Score;
            g.AddStep($"a best {stored} the score, as an earlier launch left it", () =>
            {
                Assert.True(score >= 30);
                g.Store.SetInt("bestscore", score + offset);
            });
            g.AddUntilStep("the results", () => g.Game.GameStatus == GameController.Stats, 400);

            int best = Math.Max(score, score + offset);
            g.AddStep($"the best and the caption of a best {stored} the score", () =>
            {
                Assert.Equal(best, g.Preferences.BestScore);
                Assert.Equal(record ? "New record!" : string.Empty, g.UI.newRecordText.Value);
                Assert.All(g.UI.bestScoreTexts, t => Assert.Equal("Best " + best.ToString("00000"), t.Value));
            });

            // Back to the menu: the caption goes; a new run starts from 0 at speed 9.
            g.AddStep("back to the menu", () => g.Click(nameof(UIController.OnClickMenu)));
            g.AddStep("the caption goes, the score stays", () =>
            {
                Assert.Equal(string.Empty, g.UI.newRecordText.Value);
                Assert.Equal(score.ToString("00000"), g.UI.menuScoreText.Value);
            });
        }

        g.AddStep("play", () => g.Click(nameof(UIController.OnClickPlay)));
        g.AddAssert("a new run from 0 at speed 9", (0, 9f, "00000"), () => (g.Game.Score, g.Game.GameSpeed, g.UI.scoreText.Value));
    }

    [Fact]
    public void AFinalScoreOfZeroIsNeverARecord()
    {
        var g = GameTest.Start(new() { Tutorial = false });
        g.Click(nameof(UIController.OnClickPlay));

        // A cactus standing in the character before the first jump: a crash without a point.
        var group = g.PlaceCactus(0, 0, 0f);
        var (c, _) = group.variants[0].GetComponent<DesertRun.Engine.BoxTrigger>()!.WorldBox();
        group.Transform.Position = new System.Numerics.Vector3(-c.X - 0.1f, 0f, 0f);
        Assert.True(g.RunUntil(() => g.Game.GameOver, 3));
        Assert.True(g.RunUntil(() => g.Game.GameStatus == GameController.Stats, 400));

        Assert.Equal(0, g.Game.Score);
        Assert.Equal(0, g.Preferences.BestScore);
        Assert.Equal(string.Empty, g.UI.newRecordText.Value);
        Assert.All(g.UI.bestScoreTexts, t => Assert.Equal(string.Empty, t.Value));
        Assert.Equal("Score 00000", g.UI.resultScoreText.Value);
    }
}
