/*
 * Plays short scenes and checks the sounds in two ways: by the "sound" entries of the event log,
 * which tell what was played, and by the play position of the take-off sound, which tells whether
 * it is held or moving. The hold tests share a pattern: start a run so that the jump makes its
 * sound, leave the run, check that the position stands still, then return and check that it goes
 * on from there. JumpVoiceTime reads that position and needs exactly one take-off sound on the
 * source.
 */
using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.Sound;

/// <summary>The character's and the interface's sounds: heard only with the preference at 1, held while off the run.</summary>
public sealed class SoundTests
{
    /// <summary>
    /// The sounds are listed in the order they were first heard. The value 2 shows that only 1
    /// turns sound on, not just any value other than zero.
    /// </summary>
    [Theory]
    [InlineData(1, "Button Jump Ground Duck LevelUp Hit Stats")]
    [InlineData(0, "")]
    [InlineData(2, "")]
    public void EveryEventOfARunSoundsOnlyWithTheSoundPreferenceAtOne(int preference, string heard)
    {
        // With no video to offer, the crash leads straight to the results, where the Stats sound
        // belongs.
        var g = GameTest.Start(new() { Tutorial = false, Prefs = [(GamePreferences.SoundKey, preference)], Ads = new(Fill: false) });
        g.AddStep("jump and land", () =>
        {
            g.StartRun();
            g.StepUntil(() => !g.Trex.IsJump, 120, "landing");
        });
        g.AddStep("duck", () =>
        {
            g.Duck();
            // Duck holds the swipe for 10 frames by default, so the limit of 9 looks for the duck
            // while the finger is still down.
            g.StepUntil(() => g.Trex.IsDucking, 9, "duck");
        });
        g.AddStep("level up", () => g.PlayToScore(100));
        g.AddStep("crash", () => g.CrashAndWait());

        // The buttons and the run work all the same.
        g.AddAssert("the results", GameController.Stats, () => g.Game.GameStatus);
        // Distinct keeps the first of each name, so repeated jumps and button presses of the bot's
        // run do not change the text.
        g.AddAssert("the sounds heard", heard, () => string.Join(" ", g.Events.Of("sound").Distinct()));
        if (heard.Length == 0)
        {
            g.AddAssert("no source plays", () => !(g.World.Sound.trexAudioSource.IsPlaying || g.World.Sound.uiAudioSource.IsPlaying));
        }
    }

    [Fact]
    public void TheSoundToggleClicksWhenItTurnsSoundOnAndIsSilentWhenItTurnsItOff()
    {
        var g = GameTest.Start(new() { Tutorial = false });
        g.Click(nameof(UIController.OnClickSettings));
        var heard = new List<string>();
        // Sound starts on, so the first press gives 0. The log is cleared before each press, which
        // keeps the click that opened the settings out of the result.
        foreach (int expected in new[] { 0, 1, 0 })
        {
            g.Events.Clear();
            g.Click(nameof(UIController.OnClickSound));
            Assert.Equal(expected, g.Store.GetInt(GamePreferences.SoundKey));
            heard.Add($"{expected}:{string.Join(" ", g.Events.Of("sound"))}");
        }

        Assert.Equal(["0:", "1:Button", "0:"], heard);
    }

    [Fact]
    public void ATakeOffSoundCutByThePauseScreenFinishesAfterIt()
    {
        var g = GameTest.Start(new() { Tutorial = false });
        var source = g.World.Sound.trexAudioSource;
        g.StartRun();
        // Two frames after the take-off its sound is still going, so the pause cuts it midway.
        g.Step(2);
        g.Click(nameof(UIController.OnClickPause));
        g.Step();
        Assert.True(source.IsPaused);
        Assert.True(g.World.Sound.IsTrexAudioPaused);
        float at = JumpVoiceTime(source);
        g.Step(45);
        // Exact equality: 45 frames on the pause screen must not move the position at all.
        Assert.Equal(at, JumpVoiceTime(source));

        g.Click(nameof(UIController.OnClickBack));
        g.Step();
        Assert.False(source.IsPaused);
        // One frame after the return the sound has gained exactly one frame, so it neither
        // restarted nor skipped the time spent paused.
        Assert.Equal(at + g.FrameTime, JumpVoiceTime(source), 5);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void AHeldSoundStaysHeldInTheRunWhileSoundIsOffAndGoesOnOnceItIsBack()
    {
        var g = GameTest.Start(new() { Tutorial = false });
        var source = g.World.Sound.trexAudioSource;
        g.StartRun();
        g.Step(2);
        float at = JumpVoiceTime(source);
        ToggleSoundFromThePauseScreen(g);
        g.Step(30);
        Assert.Equal(GameController.Game, g.Game.GameStatus);
        // The run is on again but sound is off, so leaving the pause screen alone must not release
        // the held sound.
        Assert.True(source.IsPaused);
        Assert.Equal(at, JumpVoiceTime(source), 5);

        ToggleSoundFromThePauseScreen(g);
        g.Step();
        Assert.False(source.IsPaused);
        Assert.True(JumpVoiceTime(source) > at);
    }

    public static TheoryData<string> WaysOffTheRun => ["continue offer", "results", "menu"];

    [Theory]
    [MemberData(nameof(WaysOffTheRun))]
    public void ACharacterSoundHeldWhenTheRunIsLeftPlaysOnWhenTheNextOneRuns(string way)
    {
        // Only the continue offer needs a video that loads; without one the same crash ends on the
        // results.
        var g = GameTest.Start(new() { Tutorial = false, Ads = new(Fill: way == "continue offer") });
        var source = g.World.Sound.trexAudioSource;
        g.AddStep("start a run", () => g.StartRun());
        if (way == "menu")
        {
            g.AddStep("leave for the menu from the pause screen", () =>
            {
                g.Click(nameof(UIController.OnClickPause));
                g.Click(nameof(UIController.OnClickMenu));
            });
        }
        else
        {
            // A take-off sound still going when the game-over delay runs out; no move of the player makes one then.
            g.AddStep("crash after landing", () =>
            {
                g.StepUntil(() => !g.Trex.IsJump, 120, "landing");
                g.Crash();
            });
            // Stops with one frame or less of the delay left, so the sound played next is cut by
            // the change of screen before it can finish.
            g.AddUntilStep("the last frame of the delay", () => g.Game.GameOverTimer <= g.FrameTime, 400);
            g.AddStep("a take-off sound as the delay ends", () => g.World.Sound.PlayTrexSound(SoundController.TrexSounds.Jump));
        }

        g.AddUntilStep("off the run", () => g.Game.GameStatus != GameController.Game, 4);
        float at = 0f;
        g.AddStep($"held on the {way}", () =>
        {
            // One frame lets the hold take effect before the position is noted.
            g.Step();
            Assert.True(source.IsPaused, $"not held on the {way}");
            at = JumpVoiceTime(source);
            g.Step(30);
            Assert.Equal(at, JumpVoiceTime(source));
        });

        // Only the button is pressed, without StartRun: its jump would put a second take-off sound
        // on the source, and JumpVoiceTime accepts just one.
        g.AddStep("back into a run", () => g.Click(way switch { "continue offer" => "OnClickRewardContinue", "results" => "OnClickRestart", _ => "OnClickPlay" }));
        g.AddUntilStep("running", () => g.Game.GameStatus == GameController.Game, 4);
        g.AddStep("the sound plays on", () =>
        {
            g.Step();
            Assert.False(source.IsPaused);
            Assert.True(JumpVoiceTime(source) > at);
        });
    }

    /// <summary>
    /// Flips the preference once, so a second call restores it. The first Back closes the settings
    /// and the second leaves the pause screen for the run.
    /// </summary>
    private static void ToggleSoundFromThePauseScreen(GameTest g)
    {
        g.Click(nameof(UIController.OnClickPause));
        g.Step();
        g.Click(nameof(UIController.OnClickSettings));
        g.Click(nameof(UIController.OnClickSound));
        g.Click(nameof(UIController.OnClickBack));
        g.Click(nameof(UIController.OnClickBack));
    }

    /// <summary>How far the one take-off sound on the character's source has played.</summary>
    private static float JumpVoiceTime(AudioSource source)
    {
        // Other character sounds may be on the same source and a voice may have no clip, so the
        // voice is found by clip name. None or two would make the position ambiguous and fail the
        // test.
        var voices = Enumerable.Range(0, AudioSource.VoiceCount).Where(v => source.VoiceClip(v)?.Name == "Jump").ToList();
        Assert.Single(voices);
        return source.VoiceTime(voices[0]);
    }
}
