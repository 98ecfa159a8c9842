/*
 * Plays short games frame by frame to check the comfort options: camera shake, the countdown
 * before play resumes, and the crash flash. Each test starts its own game through GameTest,
 * usually writes an option straight into the live settings object, then drives the run with steps,
 * clicks and crashes and reads the world back. The options are written after the game has started,
 * so the tests depend on the game looking at them while it runs. Time is counted in frames, 60 to
 * the second, so three seconds of countdown are about 180 steps.
 */
using DesertRun.Gameplay;
using DesertRun.Session;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.Options;

/// <summary>Camera shake off, the 3-2-1 before play resumes, and the crash flash.</summary>
public sealed class ComfortTests
{
    [Fact]
    public void WithShakeOffTheCameraNeverLeavesItsRestPoseThroughJumpsLandingsAndACrash()
    {
        var g = GameTest.Start(new() { Tutorial = false, Ads = new() });
        g.World.Options.settings.Shake = false;
        g.StartRun();
        // Read once the run has started, so the pose compared against is the one the camera has in
        // play.
        var rest = g.Camera.Position;
        var moved = new List<int>();
        // Collects frame numbers instead of asserting in the hook, so a failure at the end lists
        // the frames on which the camera moved.
        g.AfterStep = () =>
        {
            if (g.Camera.Position != rest)
            {
                moved.Add(g.Frame);
            }
        };
        // The run opens with a jump, so its landing is waited for first; the jump after it and the
        // crash in mid-air then add their own occasions for shake.
        g.StepUntil(() => !g.Trex.IsJump, 120, "landing");
        g.Jump();
        g.Crash(inTheAir: true);
        g.Step(60);
        Assert.Empty(moved);
    }

    [Fact]
    public void ShakeSwitchedOffMidShakePutsTheCameraBackAtOnce()
    {
        var g = GameTest.Start(new() { Tutorial = false, Ads = new() });
        g.StartRun();
        g.Crash();
        // The shake must be running, and visibly off the original position a frame later, or the
        // check after switching it off would pass without proving anything.
        Assert.True(CameraShakeController.Instance.IsShake);
        g.Step();
        Assert.NotEqual(CameraShakeController.Instance.OriginalPosition, g.Camera.Position);
        g.World.Options.settings.Shake = false;
        // One frame is all the camera gets to return, although the shake itself is still counting
        // down.
        g.Step();
        Assert.Equal(CameraShakeController.Instance.OriginalPosition, g.Camera.Position);

        // The shake runs out unseen: it draws from the course's generator whether it is shown or not.
        for (int i = 0; i < 60 && CameraShakeController.Instance.IsShake; i++)
        {
            g.Step();
            Assert.Equal(CameraShakeController.Instance.OriginalPosition, g.Camera.Position);
        }

        // The loop also stops after 60 frames, so this tells a shake that ended from one that
        // merely outlasted the limit.
        Assert.False(CameraShakeController.Instance.IsShake);
    }

    [Fact]
    public void TheCountdownHoldsTheRunThreeSecondsAfterAPauseThenResumesWithTheRunsTrack()
    {
        var g = GameTest.Start(new() { Tutorial = false, Ads = new() });
        g.World.Options.settings.Countdown = true;
        g.StartRun();
        g.Step(120);
        g.Click(nameof(UIController.OnClickPause));
        // Score and position are noted while paused, so any movement during the countdown shows up
        // as a difference.
        int score = g.Game.Score;
        var trex = g.Trex.Transform.Position;
        g.Click(nameof(UIController.OnClickBack));
        Assert.Equal(GameController.Countdown, g.Game.GameStatus);
        Assert.Equal("3", g.World.UI.hud.countdownNumberText.Value);
        Assert.True(g.World.UI.countdownUI.ActiveSelf && !g.World.UI.gameUI.ActiveSelf);

        // 175 frames stop just short of three seconds: still counting, with nothing moved.
        // StepUntil returns the frames it needed, so the range below allows 4 to 6 more, 179 to
        // 181 in total.
        g.Step(175);
        Assert.Equal(GameController.Countdown, g.Game.GameStatus);
        Assert.Equal(score, g.Game.Score);
        Assert.Equal(trex, g.Trex.Transform.Position);
        int frames = g.StepUntil(() => g.Game.GameStatus == GameController.Game, 400, "resume");
        Assert.InRange(frames + 175, 179, 181);
        Assert.Equal(1, g.World.Music.GetIndexMusicSource);
        // The status alone could change with the course standing still; a higher score half a
        // second later shows that the run really goes on.
        g.Step(30);
        Assert.True(g.Game.Score > score);
    }

    [Fact]
    public void BackDuringTheCountdownIsThePauseScreenAndTheCountdownIsOffUnlessAsked()
    {
        var g = GameTest.Start(new() { Tutorial = false, Ads = new() });
        // Countdown is left untouched here, so Back returning straight to Game also pins its
        // default as off.
        g.StartRun();
        g.Click(nameof(UIController.OnClickPause));
        g.Click(nameof(UIController.OnClickBack));
        Assert.Equal(GameController.Game, g.Game.GameStatus);

        g.World.Options.settings.Countdown = true;
        g.Click(nameof(UIController.OnClickPause));
        g.Click(nameof(UIController.OnClickBack));
        // One second into the three, so Escape arrives in the middle of the count.
        g.Step(60);
        g.Key(DesertRun.Engine.Key.Escape);
        Assert.Equal(GameController.Pause, g.Game.GameStatus);
        Assert.True(g.World.UI.pauseUI.ActiveSelf);
        g.Click(nameof(UIController.OnClickBack));
        Assert.Equal(GameController.Countdown, g.Game.GameStatus);
        // The second Back starts a new count, and a full 180 frames fit in the limit of 200.
        g.StepUntil(() => g.Game.GameStatus == GameController.Game, 200, "resume");
        // Pausing out of a countdown and resuming must leave no status behind on the stack, or a
        // later Back could return to a stale one.
        Assert.Equal(0, g.Game.StatusStackDepth);
    }

    [Fact]
    public void AfterARewardedContinueTheCountdownRunsBeforeTheRevivedRunMoves()
    {
        // The ad is set to answer "reward", which is what lets the click on the continue offer
        // lead to a revival.
        var g = GameTest.Start(new() { Tutorial = false, Ads = new(true, 0, "reward") });
        g.World.Options.settings.Countdown = true;
        g.StartRun();
        g.Step(100);
        g.CrashAndWait();
        Assert.Equal(GameController.Continue, g.Game.GameStatus);
        g.Click(nameof(UIController.OnClickRewardContinue));
        g.StepUntil(() => g.Game.GameStatus == GameController.Countdown, 5, "revival");
        int score = g.Game.Score;
        // A cactus is watched as well as the score, because its position shows whether the course
        // itself stands still. 170 frames stay inside the countdown, and the 30 allowed afterwards
        // reach past its end at about 180.
        var obstacle = g.Obstacles.cactusesOne.Transform.Position;
        g.Step(170);
        Assert.Equal((GameController.Countdown, score), (g.Game.GameStatus, g.Game.Score));
        Assert.Equal(obstacle, g.Obstacles.cactusesOne.Transform.Position);
        g.StepUntil(() => g.Game.GameStatus == GameController.Game, 30, "resume");
        Assert.Equal(0, g.World.Music.GetIndexMusicSource);
        Assert.False(g.Game.GameOver);
    }

    [Fact]
    public void TheCrashFlashShowsBrieflyUnlessSwitchedOff()
    {
        // A new game for each setting, so frames counted with the flash on cannot leak into the
        // count with it off.
        foreach (bool on in new[] { true, false })
        {
            var g = GameTest.Start(new() { Tutorial = false, Ads = new() });
            g.World.Options.settings.CrashFlash = on;
            g.StartRun();
            int shown = 0;
            g.AfterStep = () => shown += g.World.UI.IsCrashFlashShown ? 1 : 0;
            g.Crash();
            g.Step(60);
            if (on)
            {
                // 15 to 20 frames is a quarter to a third of a second, well inside the 60 stepped,
                // so the flash has room to end before the last check.
                Assert.InRange(shown, 15, 20);
            }
            else
            {
                Assert.Equal(0, shown);
            }

            Assert.False(g.World.UI.IsCrashFlashShown);
        }
    }
}
