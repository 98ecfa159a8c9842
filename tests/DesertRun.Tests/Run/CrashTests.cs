/*
 * Tests what follows a crash: the delay before it is decided, the effects it switches off, and the
 * revival that brings them back. Each test is a chain of named steps on one game, and the steps
 * pass values on through captured locals, so their order matters. The first test measures the
 * delay in frames with and without a pause; the second takes one run through two contacts, a
 * rewarded video and a second crash.
 */
using System.Numerics;
using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.Run;

public sealed class CrashTests
{
    /// <summary>
    /// Gathers the particle settings that a crash changes into one tuple, so that states can be
    /// compared whole and exactly. In these tests (1, 10, 1, 0) is the crashed state.
    /// </summary>
    private static (float EnvSpeed, float EnvLifetime, float Speed, int Streaks) Effects(TrexController t) =>
        (t.environmentParticle.SimulationSpeed, t.environmentParticle.StartLifetime, t.speedParticle.SimulationSpeed, t.speedParticle.MaxParticles);

    // The delay counts only frames spent in Game: a pause right after the crash or in the middle of
    // the wait stretches it by exactly its length.
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 45)]
    [InlineData(150, 90)]
    public void TheCrashIsDecidedOnceAfterFiveSecondsInGame(int pauseAfter, int pauseFrames)
    {
        var g = GameTest.Start(new() { Tutorial = false });
        g.AddStep("start a run", () => g.StartRun());
        g.AddUntilStep("the course crashes into the character", () => g.Game.GameOver, 3000);
        int inGame = 0;

        // Steps until the frames are used up or the status leaves Game, and counts only frames
        // that end in Game, so the one that opens the results is left out. With 0 frames it does
        // nothing, which puts the pause of the second case right after the crash.
        void Count(int frames)
        {
            for (int i = 0; i < frames && g.Game.GameStatus == GameController.Game; i++)
            {
                g.Step();
                inGame += g.Game.GameStatus == GameController.Game ? 1 : 0;
            }
        }

        if (pauseFrames > 0)
        {
            g.AddStep($"wait {pauseAfter} frames", () => Count(pauseAfter));
            g.AddStep("pause", () =>
            {
                g.Key(Key.Escape);
                Assert.Equal(GameController.Pause, g.Game.GameStatus);
            });
            g.AddStep($"the delay stands still for {pauseFrames} frames", () =>
            {
                // Compared for exact equality after the pause: even one frame's worth of time
                // added to the timer would fail.
                float frozen = g.Game.GameOverTimer;
                g.Step(pauseFrames);
                Assert.Equal(frozen, g.Game.GameOverTimer);
            });
            g.AddStep("back to the run", () =>
            {
                g.Key(Key.Escape);
                Assert.Equal(GameController.Game, g.Game.GameStatus);
                // The frame in which Escape brings the run back is not stepped by Count, so it is
                // added by hand.
                inGame++;
            });
        }

        g.AddStep("the results after five seconds in the run", () =>
        {
            // 1000 is only a ceiling, as Count stops at the results. Five seconds at 60 frames
            // each make 300, and one more is allowed for rounding in the timer. In the case of 150
            // and 90, the 150 frames before the pause count towards the 300 and the 90 paused ones
            // do not.
            Count(1000);
            Assert.Equal(GameController.Stats, g.Game.GameStatus);
            Assert.InRange(inGame, 300, 301);
            Assert.Equal(1, g.Heard("Stats"));
        });
        g.AddStep("decided once", () =>
        {
            g.Step(120);
            Assert.Equal(GameController.Stats, g.Game.GameStatus);
            Assert.Equal(1, g.Heard("Stats"));
        });
    }

    [Fact]
    public void AFurtherContactChangesNothingAndARevivalRestoresTheRunBeforeTheCrash()
    {
        // The video loads after one frame and ends with a reward, so the first crash leads to the
        // offer and the offer to a revival.
        var g = GameTest.Start(new() { Tutorial = false, Ads = new(Fill: true, LoadFrames: 1, Outcome: "reward") });
        var before = default((float, float, float, int));
        int scoreAtCrash = 0;
        CactusesController group = null!;
        BoxTrigger variant = null!;
        g.AddStep("start a run and land", () =>
        {
            g.StartRun();
            g.Land();
            before = Effects(g.Trex);
            // If the running effects equalled the crashed ones, the later check that they were
            // restored would prove nothing.
            Assert.NotEqual((1f, 10f, 1f, 0), before);
        });

        // Jump into a low pterodactyl from below, then fall onto a cactus group placed under the character.
        g.AddStep("jump into a low pterodactyl from below", () =>
        {
            g.Swipe("up");
            Assert.True(g.RunUntil(() => g.Trex.IsJump && g.Trex.Transform.Position.Y > 0.9f, 30));
            g.PlacePterodactyl(1.6f, -0.5f);
            g.Step();
            Assert.True(g.Game.GameOver);
            Assert.Equal((1f, 10f, 1f, 0), Effects(g.Trex));
            scoreAtCrash = g.Game.Score;
        });
        g.AddStep("fall onto a cactus group", () =>
        {
            group = g.PlaceCactus(0, 0, 0f);
            variant = group.variants[0].GetComponent<BoxTrigger>()!;
            // Shifts the group by its variant's own offset, so that the variant's box, not the
            // group's origin, ends up near the character. With the group at 0 and the box centred
            // at 0.4, the group moves to -0.5 and the box to -0.1.
            group.Transform.Position = new Vector3(-variant.WorldBox().Center.X - 0.1f, 0f, 0f);
            g.Land();
            g.Step(30);
        });
        g.AddStep("the second contact changed nothing", () =>
        {
            var (a, ea) = g.Trex.basicBoxCollider.WorldBox();
            var (b, eb) = variant.WorldBox();
            // Two boxes overlap when their centres are closer than the sum of their half sizes on
            // both axes. This shows that the second contact really took place; without it the
            // checks below would pass for a character that missed the cactus.
            Assert.True(MathF.Abs(a.X - b.X) < ea.X + eb.X && MathF.Abs(a.Y - b.Y) < ea.Y + eb.Y, "the character never reached the cactus");
            // Still the one hit of the pterodactyl: the cactus added none.
            Assert.Equal(1, g.Heard("Hit"));
            Assert.Equal("Stand", group.animator.State);
            Assert.Equal((1f, 10f, 1f, 0), Effects(g.Trex));
        });

        // The offer, the video, and the run goes on with the effects it had.
        g.AddUntilStep("the continue offer", () => g.Game.GameStatus == GameController.Continue, 400);
        g.AddStep("watch the video", () => g.Click(nameof(UIController.OnClickRewardContinue)));
        g.AddUntilStep("revival", () => g.Game.GameStatus == GameController.Game, 5);
        g.AddStep("the run is back as it was before the crash", () =>
        {
            Assert.False(g.Game.GameOver);
            Assert.True(g.Game.IsContinue);
            Assert.Equal(before, Effects(g.Trex));
            Assert.True(g.Trex.speedParticle.IsPlaying);
            Assert.Equal(Vector3.Zero, g.Trex.Transform.Position);
            // The course is cleared on revival, so the character does not stand inside what it
            // crashed into.
            Assert.False(g.AnyObstacleActive);
            Assert.Equal(scoreAtCrash, g.Game.Score);
            Assert.Equal(0, g.World.Music.GetIndexMusicSource);
        });

        // A second crash of the same run goes to the results although a video is ready again.
        g.AddUntilStep("a second crash", () => g.Game.GameOver, 3000);
        // Rules out the other reason for going straight to the results, that no video was ready.
        // What remains is that the run has already been continued once.
        g.AddAssert("a video is ready again", () => g.World.Ads.IsRewardedVideoReady());
        // Waits for any status but Game, leaving the next step to tell the results from a second
        // offer. 400 frames leave room for the delay of about 300.
        g.AddUntilStep("end of the delay", () => g.Game.GameStatus != GameController.Game, 400);
        g.AddAssert("the results", () => g.Game.GameStatus == GameController.Stats);
    }
}
