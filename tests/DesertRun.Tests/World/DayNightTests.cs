/*
 * Checks when the run turns from day to night and back, and what a change of look, a continued run
 * and a restart do to it. The tests drive a GameTest to chosen scores and then ask Sky for one
 * word about the environment. Sky answers "day" or "night" when the flag, the animators and the
 * text colours agree, and otherwise a "mixed" string that spells out the disagreement in the
 * failure message.
 */
using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.World;

/// <summary>Night at every multiple of 700 points for 200 points more, with the texts kept readable.</summary>
public sealed class DayNightTests
{
    private static readonly Color DayText = new(0.2f, 0.2f, 0.2f), DayBest = new(0.4f, 0.4f, 0.4f);
    private static readonly Color NightText = new(1f, 1f, 1f), NightBest = new(0.8627451f, 0.8627451f, 0.8627451f);

    /// <summary>
    /// The scores sit on both sides of each edge: 699 and 700 for nightfall, 900 and 901 for
    /// daybreak, so 900 itself still counts as night.
    /// </summary>
    [Fact]
    public void NightFallsAt700AndLastsTo900()
    {
        var g = GameTest.Start(new() { Tutorial = false });
        g.StartRun();
        Assert.Equal("day", Sky(g));
        var seen = new List<string>();
        foreach (int score in new[] { 699, 700, 900, 901 })
        {
            // The sky looks at the score once a frame, so nightfall shows on the frame after the point.
            g.PlayToScore(score);
            g.Step();
            // The extra step must not earn a point, or the row would describe another score than
            // the one it names.
            Assert.Equal(score, g.Game.Score);
            seen.Add($"{score} {Sky(g)}");
        }

        Assert.Equal(["699 day", "700 night", "900 night", "901 day"], seen);
    }

    [Fact]
    public void ALookChangedAtNightShowsTheDayStateOfTheLookAndKeepsTheNight()
    {
        var g = GameTest.Start(new() { Tutorial = false });
        g.StartRun();
        g.PlayToScore(720);
        g.Click(nameof(UIController.OnClickPause));
        g.Click(nameof(UIController.OnClickSettings));
        g.Click(nameof(UIController.OnClickColorMode));
        // The background plays the day state of the new look while its isNight flag stays true,
        // which is why Sky can still answer "night" below.
        Assert.Equal("DayColor", g.World.Environment.cameraBackgroundAnimator.State);
        Assert.Equal("night", Sky(g));
    }

    [Fact]
    public void AContinuedRunKeepsTheNightWhileARestartedOneBeginsByDay()
    {
        // With a rewarded video available, the first crash leads to the continue offer instead of
        // the results.
        var g = GameTest.Start(new() { Tutorial = false, Ads = new(Fill: true) });
        g.AddStep("play into the night and crash", () =>
        {
            g.StartRun();
            g.PlayToScore(750);
            g.CrashAndWait();
        });
        g.AddAssert("the continue offer", GameController.Continue, () => g.Game.GameStatus);
        g.AddStep("watch the video", () => g.Click(nameof(UIController.OnClickRewardContinue)));
        g.AddUntilStep("revival", () => g.Game.GameStatus == GameController.Game, 4);
        g.AddAssert("still night", "night", () => Sky(g));
        // The expected value is read as this call is made, so the run must already have been
        // revived here; a score of 750 calls for a TimerDay of 50.
        g.AddAssert("the night counted from 700", g.Game.Score - 700, () => g.World.Environment.TimerDay);

        // The count goes on from where the crash left it: day comes back at 901 as in any run.
        g.AddStep("play to 900", () => g.PlayToScore(900));
        g.AddAssert("night at 900", "night", () => Sky(g));
        g.AddStep("play to 901", () => g.PlayToScore(901));
        g.AddAssert("day at 901", "day", () => Sky(g));

        g.AddStep("play into the second night", () =>
        {
            g.PlayToScore(1400);
            // 1400 is the second multiple of 700; the step lets the sky see that score before play
            // goes on to 1410.
            g.Step();
            g.PlayToScore(1410);
        });
        g.AddAssert("night again", "night", () => Sky(g));
        g.AddStep("crash", () => g.CrashAndWait());
        g.AddAssert("the results: the run was continued once", GameController.Stats, () => g.Game.GameStatus);
        g.AddStep("restart", () => g.Click(nameof(UIController.OnClickRestart)));
        g.AddStep("a restarted run begins by day", () =>
        {
            Assert.Equal("day", Sky(g));
            Assert.False(g.World.Environment.cameraBackgroundAnimator.GetBool("isNight"));
        });
    }

    /// <summary>"day" or "night" when the flag, the four animations and the four texts all agree.</summary>
    private static string Sky(GameTest g)
    {
        var e = g.World.Environment;
        // Distinct leaves a single entry when the four animators agree, so the patterns [true] and
        // [false] below fail as soon as one differs.
        var flags = new[] { e.cameraBackgroundAnimator, e.scoreTextAnimator, e.lightAnimator, e.nightAnimator }
            .Select(a => a.GetBool("isNight")).Distinct().ToList();
        var texts = (e.scoreText.Color, e.scoreLevelUpText.Color, e.bestScoreText.Color, e.gameOverText.Color);
        if (e.IsNight && flags is [true] && texts == (NightText, NightText, NightBest, NightText))
        {
            return "night";
        }

        if (!e.IsNight && flags is [false] && texts == (DayText, DayText, DayBest, DayText))
        {
            return "day";
        }

        return $"mixed: {e.IsNight} {string.Join(",", flags)} {texts}";
    }
}
