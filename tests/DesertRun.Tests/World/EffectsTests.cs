/*
 * Follows the particle emitters of the character through a run and checks their colours in both
 * looks. Effects and Flows turn emitter state into short strings, so a whole run or a pause can be
 * compared as text, while AssertDust compares colours directly. The tests reach each moment
 * through clicks, jumps, crashes and target scores, and read the emitters straight afterwards,
 * because later frames could change what is being checked.
 */
using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.World;

/// <summary>The character's emitters over a run, and the colours of the dust and the crash burst in each look.</summary>
public sealed class EffectsTests
{
    private static readonly Color Sand = Color.FromBytes(241, 238, 162);
    private static readonly Color CactusGreen = Color.FromBytes(151, 167, 94);
    private static readonly Color PterodactylBrown = Color.FromBytes(89, 58, 57);
    private static readonly Color DustBrown = Color.FromBytes(166, 101, 64);
    private static readonly Color LightGrey = new(0.6f, 0.6f, 0.6f);
    private static readonly Color DarkGrey = new(0.2f, 0.2f, 0.2f);
    private static readonly Color AmbientGrey = Color.FromBytes(101, 101, 101);

    /// <summary>
    /// From the first jump to level 5 the values climb evenly: environment speed is 5 + 4 per
    /// level, lifetime 15 + 5 per level and streak count 5 + 5 per level, so level 2 gives 13, 25
    /// and 15. Levels 6 and 7 repeat level 5, which shows the cap.
    /// </summary>
    [Fact]
    public void TheEffectValuesFollowTheRunThroughLevelUpsCrashAndRevival()
    {
        var g = GameTest.Start(new() { Tutorial = false, Ads = new(Fill: true) });
        var seen = new List<string>();
        void Row(string step) => seen.Add(step + ": " + Effects(g));

        // The row is taken in the same step as the action, so it shows the values that action left
        // behind.
        void At(string step, Action act) => g.AddStep(step, () =>
        {
            act();
            Row(step);
        });

        At("init", () => g.Click(nameof(UIController.OnClickPlay)));
        At("first jump", () => g.Jump());
        for (int level = 1; level <= 2; level++)
        {
            // The lambda needs a variable of its own for each pass; the loop variable is shared
            // between passes and may have moved on by the time a lambda reads it.
            int score = 100 * level;
            At("level " + level, () => g.PlayToScore(score));
        }

        // The row is taken right at the crash, before the wait for the continue offer: speeds and
        // lifetime drop back and the streak count is 0, but the level stays at 0.4.
        At("crash", () =>
        {
            g.PlayToScore(250);
            g.Crash();
        });
        g.AddUntilStep("the continue offer", () => g.Game.GameStatus == GameController.Continue, 400);
        g.AddStep("watch the video", () => g.Click(nameof(UIController.OnClickRewardContinue)));
        // Waiting inside the step puts the row in the frame where the status returns to Game.
        At("revival", () => g.StepUntil(() => g.Game.GameStatus == GameController.Game, 4, "revival"));
        for (int level = 3; level <= 7; level++)
        {
            int score = 100 * level;
            At("level " + level, () => g.PlayToScore(score));
        }

        // Environment speed and lifetime, streak speed and count, the level and the animation's "Level", the streaks.
        // The revival keeps the level reached, and the legs keep its pace.
        Assert.Equal(
        [
            "init: 1 10 1 5 0.0/0.0 held",
            "first jump: 5 15 5 5 0.0/0.0 playing",
            "level 1: 9 20 5 10 0.2/0.2 playing",
            "level 2: 13 25 5 15 0.4/0.4 playing",
            "crash: 1 10 1 0 0.4/0.4 held",
            "revival: 13 25 5 15 0.4/0.4 playing",
            "level 3: 17 30 5 20 0.6/0.6 playing",
            "level 4: 21 35 5 25 0.8/0.8 playing",
            "level 5: 25 40 5 30 1.0/1.0 playing",
            "level 6: 25 40 5 30 1.0/1.0 playing",
            "level 7: 25 40 5 30 1.0/1.0 playing",
        ], seen);
        // The rows round to one decimal, so a level of 1.04 would also print as 1.0; this pins the
        // exact cap.
        Assert.Equal(1f, g.Trex.SpeedLevel);
    }

    [Fact]
    public void TheBurstTakesTheColoursOfTheObstacleAndTheLookAtTheCrash()
    {
        var g = GameTest.Start(new() { Tutorial = false, Ads = new(Fill: false) });
        // Cases with the same look stand together, so the look is toggled at most once per pair.
        var cases = new (bool Pterodactyl, int Look, Color A, Color B)[]
        {
            (false, 1, CactusGreen, Sand),
            (true, 1, PterodactylBrown, Sand),
            (false, 0, LightGrey, DarkGrey),
            (true, 0, LightGrey, DarkGrey),
        };
        // The first run starts from the menu; later ones start from the results screen, where the
        // previous case ended.
        string from = "OnClickPlay";
        foreach (var (pterodactyl, look, a, b) in cases)
        {
            // The toggle flips the stored look, so it is clicked just when the stored value
            // differs from the one wanted.
            if (g.Store.GetInt(GamePreferences.ColorModeKey) != look)
            {
                g.Click(nameof(UIController.OnClickSettings));
                g.Click(nameof(UIController.OnClickColorMode));
                g.Click(nameof(UIController.OnClickBack));
            }

            AssertDust(g.Trex, look);
            g.StartRun(from);
            g.Crash(pterodactyl);
            var burst = g.Trex.hitParticle;
            string what = $"{(pterodactyl ? "pterodactyl" : "cactus")} in look {look}";
            Assert.True(burst.StartColorIsRandomBetweenTwo, what);
            Assert.Equal((a, b), (burst.StartColorA, burst.StartColorB));
            // The colours are readable at once, but the emitter gets a frame before its particles
            // are counted.
            g.Step();
            Assert.True(burst.ParticleCount > 0, what);
            g.StepUntil(() => g.Game.GameStatus == GameController.Stats, 400, "results");
            from = "OnClickRestart";
        }
    }

    [Theory]
    [InlineData("before the first jump")]
    [InlineData("running")]
    [InlineData("in the air")]
    [InlineData("in the crash delay")]
    public void LeavingThePauseScreenPlaysOnlyTheEffectsThatWerePlaying(string when)
    {
        var g = GameTest.Start(new() { Tutorial = false });
        g.Click(nameof(UIController.OnClickPlay));
        // The other three moments share a run that has jumped, landed and gone on for 10 more
        // steps.
        if (when != "before the first jump")
        {
            g.Jump();
            g.StepUntil(() => !g.Trex.IsJump, 200, "landing");
            g.Step(10);
        }

        if (when == "in the air")
        {
            g.Jump();
            g.Step(5);
        }
        else if (when == "in the crash delay")
        {
            g.Crash();
            g.Step(5);
        }

        string before = Flows(g.Trex);
        g.Click(nameof(UIController.OnClickPause));
        g.Step(20);
        g.Click(nameof(UIController.OnClickBack));
        // Compared before any further step, so the strings show what leaving the pause did and not
        // what the run did next.
        Assert.Equal(before, Flows(g.Trex));

        // Streaks held before they ever started, or calmed by the crash, show nothing afterwards either.
        g.Step(30);
        if (when is "before the first jump" or "in the crash delay")
        {
            Assert.Equal(0, g.Trex.speedParticle.ParticleCount);
        }

        // Dust is checked for this case alone; in the others the character has already run, so
        // dust may still be in the air.
        if (when == "before the first jump")
        {
            Assert.Equal(0, g.Trex.dustParticle.ParticleCount);
        }
    }

    private static string Flows(TrexController t)
    {
        // An emitter that neither plays nor is paused counts as "running out", even when it has no
        // particles left.
        static string Flow(ParticleEmitter e) => e.IsPlaying ? "playing" : e.IsPaused ? "held" : "running out";
        return $"streaks {Flow(t.speedParticle)}, dust {Flow(t.dustParticle)}";
    }

    private static void AssertDust(TrexController trex, int look)
    {
        // Any look but 0 expects the colour set. The two dust emitters pick between two colours,
        // while the environment emitter has one, so its random flag must be false and only its
        // first colour is compared.
        var (a, b, ambient) = look != 0 ? (Sand, DustBrown, Sand) : (LightGrey, DarkGrey, AmbientGrey);
        foreach (var dust in new[] { trex.dustParticle, trex.dustJumpParticle })
        {
            Assert.Equal((true, a, b), (dust.StartColorIsRandomBetweenTwo, dust.StartColorA, dust.StartColorB));
        }

        Assert.Equal((false, ambient), (trex.environmentParticle.StartColorIsRandomBetweenTwo, trex.environmentParticle.StartColorA));
    }

    private static string Effects(GameTest g)
    {
        var t = g.Trex;
        var env = t.environmentParticle;
        var streaks = t.speedParticle;
        // The streak emitter must carry the count the character reports; the row can then print
        // one number for both.
        Assert.Equal(t.SpeedParticleCount, streaks.MaxParticles);
        // "held" needs the streaks paused with nothing visible, neither in the emitter nor in its
        // first child; a paused emitter with particles left reads "other".
        string state = streaks.IsPlaying ? "playing"
            : streaks.IsPaused && streaks.ParticleCount == 0 && streaks.GameObject.GetChild(0).GetComponent<ParticleEmitter>()!.ParticleCount == 0 ? "held"
            : "other";
        // The animator's own value is printed beside SpeedLevel, so a row such as 0.4/0.4 shows
        // that the two moved together.
        float shownLevel = t.GetComponent<Animator>()!.GetFloat("Level");
        return $"{env.SimulationSpeed} {env.StartLifetime} {streaks.SimulationSpeed} {t.SpeedParticleCount} {t.SpeedLevel:0.0}/{shownLevel:0.0} {state}";
    }
}
