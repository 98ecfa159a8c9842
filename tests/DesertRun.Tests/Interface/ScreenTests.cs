/*
 * Checks which panel is shown and where the back key leads on the game's screens, along with what
 * a change of screen does to the music, the animation and the run. The tests drive a game session
 * by clicks and keys and read the status, the names of the visible panels and the depth of the
 * status stack. Back is the shared step for the back key and checks the screen both before and
 * after the press. Screens entered from another one return to it through the stack, so several
 * tests compare its depth as well.
 */
using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.Interface;

public sealed class ScreenTests
{
    [Fact]
    public void ExactlyThePanelOfTheScreenIsShown()
    {
        // A video still loading while the menu shows, and ready by the end of the crash delay.
        var g = GameTest.Start(new() { Tutorial = false, Ads = new(Fill: true, LoadFrames: 30) });
        // Shown gives the names of the visible panels joined by commas, so comparing the whole
        // string also catches a panel that should be hidden.
        g.AddAssert("the menu", "menuUI", g.Shown);
        g.AddStep("open the settings", () => g.Click(nameof(UIController.OnClickSettings)));
        g.AddAssert("the settings", "settingsUI", g.Shown);
        g.AddStep("back, then back again", () =>
        {
            // The first press leaves the settings for the menu, the second opens the quit screen
            // from there.
            g.Key(Key.Escape);
            g.Key(Key.Escape);
        });
        g.AddAssert("the quit screen", "quitUI", g.Shown);
        g.AddStep("back to the menu and play", () =>
        {
            g.Key(Key.Escape);
            Assert.Equal("menuUI", g.Shown());
            g.Click(nameof(UIController.OnClickPlay));
        });
        g.AddAssert("the run", "gameUI", g.Shown);
        g.AddStep("pause", () => g.Click(nameof(UIController.OnClickPause)));
        g.AddAssert("the pause screen with the new game", "pauseUI,newGameUI", g.Shown);
        g.AddStep("follow the new game once", () => g.Click(nameof(UIController.OnClickNewGame)));
        // The preference records that the new game was followed, and the panel stays away from
        // then on.
        g.AddAssert("the pause screen alone once the new game is seen", () => g.Shown() == "pauseUI" && g.Preferences.NewGame == 1);
        g.AddStep("back to the run, jump and crash", () =>
        {
            g.Click(nameof(UIController.OnClickBack));
            g.Jump();
            g.CrashAndWait();
        });
        g.AddAssert("the continue offer, in the frame it opens", "continueUI", g.Shown);
        g.AddStep("skip the video", () => g.Click(nameof(UIController.OnClickSkipReward)));
        g.AddAssert("the results", "statsUI", g.Shown);
    }

    // Codes no screen of the game sets, which only a broken flow could leave: they show no panel, 7 goes
    // back like the screens entered by a push, and the others ignore the back key. No player reaches
    // them, so this test alone sets the status by hand.
    [Fact]
    public void ACodeNoScreenSetsShowsNoPanelAndOnlySevenGoesBack()
    {
        var g = GameTest.Start(new() { Tutorial = false });
        g.Click(nameof(UIController.OnClickPlay));
        foreach (int status in new[] { 1, 7, 12, -1 })
        {
            g.Game.GameStatus = status;
            // Called directly because the status was set by hand; no frame is run in between, so
            // game logic can't change the code first.
            g.UI.UpdateUI();
            Assert.True(g.Shown() == string.Empty, $"status {status}: {g.Shown()}");
        }

        // Gives the back key a screen to return to from 7. Code 12 has to leave both the status
        // and the stack depth as they are.
        g.Game.PreviousGameStatus = GameController.Game;
        g.Game.GameStatus = 7;
        Back(g, 7, GameController.Game);
        int depth = g.Game.StatusStackDepth;
        g.Game.GameStatus = 12;
        Back(g, 12, 12);
        Assert.Equal(depth, g.Game.StatusStackDepth);
    }

    /// <summary>
    /// Checking the starting screen first means a step that went astray earlier isn't mistaken for
    /// a fault of the back key.
    /// </summary>
    private static void Back(GameTest g, int from, int to)
    {
        Assert.Equal(from, g.Game.GameStatus);
        g.Key(Key.Escape);
        Assert.Equal(to, g.Game.GameStatus);
    }

    [Fact]
    public void TheBackKeyOnEveryScreen()
    {
        var g = GameTest.Start(new() { Tutorial = false });
        g.AddStep("menu and quit screen", () =>
        {
            Back(g, GameController.Menu, GameController.Quit);
            Back(g, GameController.Quit, GameController.Menu);
        });
        g.AddStep("settings from the menu", () =>
        {
            g.Click(nameof(UIController.OnClickSettings));
            Back(g, GameController.Settings, GameController.Menu);
        });
        g.AddStep("run and pause", () =>
        {
            g.Click(nameof(UIController.OnClickPlay));
            Back(g, GameController.Game, GameController.Pause);
            Back(g, GameController.Pause, GameController.Game);
        });

        // After a crash the wait is paused with the run, and goes on after the back key.
        g.AddStep("jump", () => g.Swipe("up"));
        g.AddUntilStep("the course crashes into the character", () => g.Game.GameOver, 3000);
        g.AddStep("the delay is paused with the run", () =>
        {
            // Lets part of the delay after the crash go by; Back then confirms that the run's
            // screen is still up and the results haven't opened yet.
            g.Step(100);
            Back(g, GameController.Game, GameController.Pause);
            float wait = g.Game.GameOverTimer;
            g.Step(200);
            // The timer counts down, and exact equality shows that not one of the 200 paused
            // frames took anything from it. After the return it has to be smaller again.
            Assert.Equal(wait, g.Game.GameOverTimer);
            Back(g, GameController.Pause, GameController.Game);
            Assert.True(g.Game.GameOverTimer < wait);
        });
        g.AddUntilStep("the results", () => g.Game.GameStatus == GameController.Stats, 200);
        g.AddStep("the results ignore the back key", () =>
        {
            Back(g, GameController.Stats, GameController.Stats);
            // Each pause above was entered and left again, so nothing remains on the stack once
            // the results are up.
            Assert.Equal(0, g.Game.StatusStackDepth);
        });
        g.AddStep("settings from the results", () =>
        {
            g.Click(nameof(UIController.OnClickSettings));
            // The settings lead back to the screen they were opened from, here the results and not
            // the menu.
            Back(g, GameController.Settings, GameController.Stats);
            Assert.Equal("statsUI", g.Shown());
        });
    }

    [Fact]
    public void TheBackKeyDoesNothingOnTheContinueOffer()
    {
        // The video has to be loaded before the crash, or there would be no offer to test.
        var g = GameTest.Start(new() { Tutorial = false, Ads = new(Fill: true, LoadFrames: 1, Outcome: "close") });
        g.StartRun();
        Assert.True(g.RunUntil(() => g.Game.GameStatus == GameController.Continue, 3000));
        Back(g, GameController.Continue, GameController.Continue);
        Assert.Equal("continueUI,rewardObject", g.Shown());
        g.Click(nameof(UIController.OnClickSkipReward));
        Assert.Equal(GameController.Stats, g.Game.GameStatus);
        // The sound plays once, on the change to the results; the back key pressed on the offer
        // has not set it off earlier.
        Assert.Equal(1, g.Heard("Stats"));
    }

    [Fact]
    public void InTheFrameTheMenuBecomesTheQuitScreenTheRewardBadgeIsLeftAlone()
    {
        var g = GameTest.Start(new() { Tutorial = false, Ads = new(Fill: true, LoadFrames: 0) });
        // With a video ready from the start, the hidden badge below can't be put down to a missing
        // advert.
        Assert.True(g.World.Ads.IsRewardedVideoReady());
        g.Key(Key.Escape);
        Assert.Equal(GameController.Quit, g.Game.GameStatus);
        Assert.False(g.UI.rewardObject.ActiveSelf);

        // Back on the menu the badge shows in the same frame.
        g.Key(Key.Escape);
        Assert.Equal(GameController.Menu, g.Game.GameStatus);
        Assert.True(g.UI.rewardObject.ActiveSelf);
        Assert.Equal("Crashed?", g.UI.rewardInnerText.Value);
    }

    [Fact]
    public void PauseSettingsAndBackReturnToTheRightScreenAndTrack()
    {
        var g = GameTest.Start(new() { Tutorial = false });

        // Leave the pause screen for the menu three times: each leaves a Game entry on the stack.
        for (int i = 0; i < 3; i++)
        {
            g.StartRun();
            g.Step();
            g.Click(nameof(UIController.OnClickPause));
            g.Click(nameof(UIController.OnClickMenu));
            // The menu control doesn't take the run's entry off the stack, so the depth grows by
            // one in each round: 1, 2, 3.
            Assert.Equal(i + 1, g.Game.StatusStackDepth);
        }

        g.Click(nameof(UIController.OnClickSettings));
        // With three Game entries lying underneath, the settings still have to return to the menu,
        // the entry pushed last.
        Back(g, GameController.Settings, GameController.Menu);
        Back(g, GameController.Menu, GameController.Quit);
        Back(g, GameController.Quit, GameController.Menu);

        g.StartRun();
        // Index 1 is the track during a run and index 0 the one on the pause screen, so the index
        // shows whether the music followed the screen.
        Assert.Equal(1, g.World.Music.GetIndexMusicSource);
        g.Step(10);
        g.Click(nameof(UIController.OnClickPause));
        Assert.Equal(0, g.World.Music.GetIndexMusicSource);
        Assert.Equal(0f, g.UI.animatorScoreInGame.Speed);
        Assert.False(g.Trex.speedParticle.IsPlaying);

        // The new-game panel opens its link once and then keeps away.
        Assert.Equal("pauseUI,newGameUI", g.Shown());
        g.Click(nameof(UIController.OnClickNewGame));
        Assert.Equal(g.UI.settings.NewGameLink, g.Events.Of("url")[^1]);
        // Following the link leaves the game paused, hides the panel and stores the preference,
        // all by the time the click returns.
        Assert.Equal((GameController.Pause, "pauseUI", 1), (g.Game.GameStatus, g.Shown(), g.Preferences.NewGame));

        g.Click(nameof(UIController.OnClickSettings));
        Assert.Equal("settingsUI", g.Shown());
        Back(g, GameController.Settings, GameController.Pause);
        int score = g.Game.Score;
        var trex = g.Trex.Transform.Position;
        g.Step(30);
        // Score and position are taken together before and after 30 frames, so any progress of the
        // run behind the pause would show.
        Assert.Equal((score, trex), (g.Game.Score, g.Trex.Transform.Position));
        Assert.Equal(0, g.World.Music.GetIndexMusicSource);

        g.Click(nameof(UIController.OnClickBack));
        Assert.Equal(GameController.Game, g.Game.GameStatus);
        Assert.Equal(1, g.World.Music.GetIndexMusicSource);
        Assert.Equal(1f, g.UI.animatorScoreInGame.Speed);
        Assert.True(g.Trex.speedParticle.IsPlaying);
        // Only the three entries left by the loop remain: the pause and the settings opened since
        // have each taken their own entry off again.
        Assert.Equal(3, g.Game.StatusStackDepth);

        // Losing the window's focus during the run pauses it as the pause control does.
        g.Scene.ApplicationPause(true);
        Assert.Equal(GameController.Pause, g.Game.GameStatus);
        Assert.Equal("pauseUI", g.Shown());
        Assert.Equal(0, g.World.Music.GetIndexMusicSource);
        g.Scene.ApplicationPause(false);
        // Getting the focus back must not start the run again; the player does that with the back
        // key.
        Assert.Equal(GameController.Pause, g.Game.GameStatus);
        Back(g, GameController.Pause, GameController.Game);
        Assert.Equal(1, g.World.Music.GetIndexMusicSource);
    }
}
