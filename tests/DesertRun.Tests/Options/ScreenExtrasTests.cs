/*
 * Covers small screen behaviour that has no test class of its own, from the timed continue offer
 * and the new-best mark to notices, quitting, options kept across launches and frames that
 * allocate nothing. Most tests play a GameTest run to the state they need and then read the texts
 * and the status. The relaunch test instead starts two sessions over one settings file, and the
 * allocation test measures single frames through the Allocated helper. Waits are counted in frames
 * at 60 a second.
 */
using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Session;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.Options;

/// <summary>The small things: the continue offer's countdown, scores over the run, the new-best mark, notices, quit, and options that last.</summary>
public sealed class ScreenExtrasTests
{
    [Fact]
    public void TheContinueOfferShowsTheScoreCountsDownAndGivesUpAfterTenSecondsAsIfDeclined()
    {
        var g = GameTest.Start(new() { Tutorial = false, Ads = new() });
        g.StartRun();
        g.Step(150);
        g.CrashAndWait();
        var ui = g.World.UI;
        Assert.Equal(GameController.Continue, g.Game.GameStatus);
        Assert.Equal("Score " + g.Game.Score.ToString("00000", System.Globalization.CultureInfo.InvariantCulture), ui.hud.continueScoreText.Value);
        // One frame is run before the countdown text is read; 60 more take it from 10 to 9.
        g.Step();
        Assert.Equal("10", ui.hud.continueCountdownText.Value);
        g.Step(60);
        Assert.Equal("9", ui.hud.continueCountdownText.Value);

        // Away from the window the offer waits.
        g.Scene.ApplicationPause(true);
        // 15 seconds, longer than the whole offer, so an offer that kept counting would have run
        // out here.
        g.Step(900);
        Assert.Equal(GameController.Continue, g.Game.GameStatus);
        g.Scene.ApplicationPause(false);

        int frames = g.StepUntil(() => g.Game.GameStatus != GameController.Continue, 700, "giving up");
        // Ten seconds are 600 frames and 61 were used before the break, which leaves 539. The 900
        // frames away must not have counted.
        Assert.InRange(frames, 538, 541);
        Assert.Equal(GameController.Stats, g.Game.GameStatus);
        // Running out has to look like a refusal: the results sound plays once and no ad is shown.
        Assert.Equal(1, g.Events.Count("sound:Stats"));
        Assert.Equal(0, g.Events.Count("ad-show"));
    }

    [Fact]
    public void AnAcceptedOfferStopsCountingWhileTheVideoPlays()
    {
        var g = GameTest.Start(new() { Tutorial = false, Ads = new(true, 0, "none") });
        g.StartRun();
        g.CrashAndWait();
        g.Click(nameof(UIController.OnClickRewardContinue));
        // 15 seconds outlast the ten of the offer, so still being on Continue shows that the click
        // stopped the count. The ad is set to answer "none", so no revival changes the status
        // either.
        g.Step(60 * 15);
        Assert.Equal(GameController.Continue, g.Game.GameStatus);
        Assert.False(g.World.UI.IsContinueOfferRunning);
    }

    [Fact]
    public void ThePauseScreenShowsTheScoreAndANewBestIsMarkedTheMomentTheRunPassesIt()
    {
        var g = GameTest.Start(new() { Tutorial = false, Prefs = [(GamePreferences.BestScoreKey, 40)] });
        var ui = g.World.UI;
        g.StartRun();
        // Equalling the best of 40 is not enough; the mark has to wait for 41.
        g.StepUntil(() => g.Game.Score == 40, 1000, "the best score");
        Assert.False(ui.IsNewBestShown);
        g.StepUntil(() => g.Game.Score == 41, 10, "one past it");
        Assert.True(ui.IsNewBestShown);
        Assert.Equal("New best!", ui.hud.newBestText.Value);

        g.Click(nameof(UIController.OnClickPause));
        Assert.Equal("Score 00041", ui.hud.pauseScoreText.Value);
        g.Click(nameof(UIController.OnClickRestart));
        // Restart begins a new run, so both the mark and its text must be gone at once.
        Assert.False(ui.IsNewBestShown);
        Assert.Equal(string.Empty, ui.hud.newBestText.Value);
    }

    [Fact]
    public void AnAchievementNoticeForEachThresholdTheBestScorePassesOnce()
    {
        // A best of 480 puts the 500 threshold just ahead, so a run to 505 passes that one and no
        // other.
        var g = GameTest.Start(new() { Tutorial = false, Prefs = [(GamePreferences.BestScoreKey, 480)] });
        var ui = g.World.UI;
        g.StartRun();
        g.PlayToScore(505);
        g.CrashAndWait();
        Assert.Equal("Achievement unlocked", ui.ToastTitle);
        Assert.Equal("Reach 500 points", ui.hud.toastDetail.Value);
        // Four seconds are enough for a notice to leave the screen.
        g.Step(60 * 4);
        Assert.Equal(string.Empty, ui.ToastTitle);

        // Two at once come one after the other.
        ui.BestScoreRaised(505, 2000);
        // Going from 505 to 2000 passes 1000 and 2000 but not 500 again. The first shows at once
        // and the other waits its turn, taking over within the four seconds stepped below.
        Assert.Equal("Reach 1000 points", ui.hud.toastDetail.Value);
        g.Step(60 * 4);
        Assert.Equal("Reach 2000 points", ui.hud.toastDetail.Value);
    }

    [Fact]
    public void QuitOnTheMenuOpensTheQuitScreenAsTheBackKeyDoes()
    {
        var g = GameTest.Start(new() { Tutorial = false, Ads = new() });
        g.Click(nameof(UIController.OnClickQuit));
        Assert.Equal(GameController.Quit, g.Game.GameStatus);
        Assert.Equal(1, g.Events.Count("sound:Button"));
        g.Key(Key.Escape);
        Assert.Equal(GameController.Menu, g.Game.GameStatus);
        // Called directly, so no picture is written; the path only serves as the text of the
        // notice.
        g.World.UI.ScreenshotSaved("/pictures/desertrun-1.png", saved: true);
        Assert.Equal("Screenshot saved", g.World.UI.ToastTitle);
        Assert.Equal("/pictures/desertrun-1.png", g.World.UI.hud.toastDetail.Value);
    }

    [Fact]
    public void EveryOptionChangedOnTheScreenIsInTheFileForTheNextLaunch()
    {
        string dir = Directory.CreateTempSubdirectory("desertrun-relaunch-").FullName;
        try
        {
            string path = Path.Combine(dir, "settings.json");
            // Loads fresh settings from the same path on each call, so a second launch knows only
            // what the file carries. The local is needed because a lambda cannot capture an out
            // parameter.
            GameSession Launch(out PlayerSettings settings)
            {
                var loaded = new PlayerSettings();
                var file = PlayerSettingsFile.Load(path, loaded);
                settings = loaded;
                return Scripted.Start("{}", game => game with { PlayerSettings = loaded, SettingsStore = file });
            }

            var s = Launch(out var first);
            s.OpenOptions(OptionsWidgets.Sound);
            s.Click(nameof(UIController.OnClickVolumeDown), 0);
            s.Click(nameof(UIController.OnClickOptionsTab), OptionsWidgets.Display);
            // Each control is clicked once, so the values expected below are one step away from
            // the defaults.
            foreach (var control in new[] { "OnClickFullscreen", "OnClickVsync", "OnClickFpsCap", "OnClickAntiAliasing", "OnClickShowFps" })
            {
                s.Click(control);
            }

            s.Click(nameof(UIController.OnClickOptionsTab), OptionsWidgets.Controls);
            // Slot code 4 is Duck's first keyboard slot.
            s.Click(nameof(UIController.OnClickRebind), 4);
            s.Press(Key.C);
            s.Click(nameof(UIController.OnClickOptionsTab), OptionsWidgets.Comfort);
            foreach (var control in new[] { "OnClickShake", "OnClickCountdown", "OnClickCrashFlash" })
            {
                s.Click(control);
            }

            s.Click(nameof(UIController.OnClickOptionsTab), OptionsWidgets.General);
            s.Click(nameof(UIController.OnClickLanguageChoice), 2);

            // The first session is never closed or told to save, so the changes must have reached
            // the file as they were made.
            Launch(out var second);
            // Describe compares the settings of the two launches; the explicit values after it
            // rule out two sets that agree only because nothing was changed.
            Assert.Equal(SettingsFileTests.Describe(first), SettingsFileTests.Describe(second));
            Assert.Equal((95, true, false, 30, AntiAliasing.On, true), (second.MasterVolume, second.Fullscreen, second.Vsync, second.FpsCap, second.AntiAliasing, second.ShowFps));
            Assert.Equal((false, true, false, "es"), (second.Shake, second.Countdown, second.CrashFlash, second.Language));
            Assert.Equal(Key.C, second.Keys[InputAction.Duck, InputDevice.Keyboard, 0]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void NoSteadyFrameAllocatesWhileTheFrameRateShowsOrTheCountdownRuns()
    {
        var g = GameTest.Start(new() { Tutorial = false, Ads = new() });
        g.World.Options.settings.ShowFps = true;
        g.World.Options.settings.Countdown = true;
        g.StartRun();
        // Keeps the run alive without input through the 1000 frames stepped before the pause.
        g.Autoplay = true;

        // Past the first of everything a run does once (as the headless measure waits 600 frames).
        g.Step(700);
        Assert.Equal("none", Allocated(g, 300));

        g.Click(nameof(UIController.OnClickPause));
        g.Click(nameof(UIController.OnClickBack));
        // Five frames let the change of screen settle. With the 160 measured that makes 165, short
        // of the 180 of the countdown, so the whole measurement falls inside it, as the status
        // check confirms.
        g.Step(5);
        Assert.Equal("none", Allocated(g, 160));
        Assert.Equal(GameController.Countdown, g.Game.GameStatus);
        Assert.False(g.Game.GameOver);
    }

    /// <summary>Frame by frame, so a failure says where: "none", or the bytes and the first frame that allocated.</summary>
    private static string Allocated(GameTest g, int frames)
    {
        long total = 0;
        string first = string.Empty;
        for (int i = 0; i < frames; i++)
        {
            // The counter belongs to this thread, so tests running on others do not disturb it. It
            // is read around the step alone, which keeps the message built below out of the count.
            long before = GC.GetAllocatedBytesForCurrentThread();
            g.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The total is raised only after this check, so it is still zero just for the first
            // frame that allocated.
            if (bytes > 0 && total == 0)
            {
                first = $"frame {g.Frame} ({bytes} bytes, score {g.Game.Score}, status {g.Game.GameStatus})";
            }

            total += bytes;
        }

        return total == 0 ? "none" : $"{total} bytes, first at {first}";
    }
}
