/*
 * Checks when the tutorial opens, what it holds back while it is shown and when it stops counting
 * as active. The first test is one long session in which each step relies on the state left by the
 * one before, so the steps cannot be reordered. The others start a fresh game and try input with
 * the tutorial open, closed or hidden by a panel around it.
 */
using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.Interface;

public sealed class TutorialTests
{
    [Fact]
    public void TheTutorialOpensOnEveryPlayUntilTheFirstCrashAndNeverOnRestart()
    {
        var g = GameTest.Start();
        g.AddStep("play on a first launch", () => g.Click(nameof(UIController.OnClickPlay)));
        g.AddStep("the tutorial opens", () =>
        {
            Assert.True(g.UI.IsTutorialActive);
            Assert.Equal("Swipe up or press Space to jump", g.UI.tutorialJumpText.Value);
            Assert.Equal("Got it", g.UI.tutorialClickAndContinue.Value);
        });
        g.AddStep("close it", () => g.Click(nameof(UIController.HideTutorial)));
        g.AddAssert("closed", () => !g.UI.tutorialUI.ActiveSelf);

        // Hiding it again only clicks.
        g.AddStep("hiding it again only clicks", () =>
        {
            // The click count is a running total, so it is compared with its value just before the
            // call.
            int clicks = g.Heard("Button");
            g.UI.HideTutorial();
            Assert.Equal(clicks + 1, g.Heard("Button"));
            Assert.False(g.UI.tutorialUI.ActiveSelf);
        });
        // FirstGame is still 0 here, so it is the restart itself that keeps the tutorial away.
        g.AddStep("restart from the pause screen", () =>
        {
            g.Key(Key.Escape);
            g.Click(nameof(UIController.OnClickRestart));
        });
        g.AddAssert("no tutorial on restart", () => !g.UI.tutorialUI.ActiveSelf);

        // A run left through the pause screen before any crash: the next play shows it again.
        g.AddStep("leave for the menu before any crash", () =>
        {
            g.Key(Key.Escape);
            g.Click(nameof(UIController.OnClickMenu));
            Assert.Equal(0, g.Preferences.FirstGame);
        });
        g.AddStep("play again", () => g.Click(nameof(UIController.OnClickPlay)));
        g.AddAssert("the tutorial again", () => g.UI.IsTutorialActive);

        // The tutorial has to be closed first, since a jump does nothing while it is shown. After
        // this one jump no more input is given, and the character runs into an obstacle.
        g.AddStep("close it and jump", () =>
        {
            g.Click(nameof(UIController.HideTutorial));
            g.Swipe("up");
        });
        g.AddUntilStep("the course crashes into the character", () => g.Game.GameOver, 3000);
        g.AddUntilStep("the results", () => g.Game.GameStatus == GameController.Stats, 400);
        g.AddAssert("the first crash is stored", () => g.Preferences.FirstGame == 1);

        g.AddStep("restart", () => g.Click(nameof(UIController.OnClickRestart)));
        g.AddAssert("no tutorial after the first crash", () => !g.UI.tutorialUI.ActiveSelf);
        // Restart shows no tutorial even before a crash, so only a play from the menu proves that
        // the stored crash has turned it off.
        g.AddStep("to the menu and play", () =>
        {
            g.Key(Key.Escape);
            g.Click(nameof(UIController.OnClickMenu));
            g.Click(nameof(UIController.OnClickPlay));
        });
        g.AddAssert("no tutorial on play either", () => !g.UI.tutorialUI.ActiveSelf);
    }

    [Fact]
    public void WhileTheTutorialIsShownNoJumpStartsTheRunButTheCharacterDucks()
    {
        var g = GameTest.Start();
        g.Click(nameof(UIController.OnClickPlay));
        // Swipe, Space and Up are all tried, as each of them could otherwise start the run.
        g.Swipe("up");
        g.Step(4);
        g.Key(Key.Space);
        g.Key(Key.Up);
        Assert.False(g.Game.IsFirstJump || g.Trex.IsJump);
        Assert.Equal(0, g.Heard("Jump"));

        // Three steps in, the swipe is still held and the character ducks; six more go past the
        // hold of 5 and it stands again.
        g.Swipe("down", hold: 5);
        g.Step(3);
        Assert.True(g.Trex.IsDucking);
        g.Step(6);
        Assert.False(g.Trex.IsDucking);

        // The same swipe now starts the run, which shows that the tutorial was what held it back.
        g.Click(nameof(UIController.HideTutorial));
        g.Swipe("up");
        Assert.True(g.RunUntil(() => g.Game.IsFirstJump, 3));
    }

    [Fact]
    public void ATutorialInAHiddenPanelHoldsNothing()
    {
        var g = GameTest.Start();
        g.Click(nameof(UIController.OnClickPlay));
        g.Key(Key.Escape);
        // ActiveSelf is the object's own flag and stays true under a hidden parent, whereas
        // IsTutorialActive turns false while the pause screen is up.
        Assert.True(g.UI.tutorialUI.ActiveSelf);
        Assert.False(g.UI.IsTutorialActive);
        g.Key(Key.Escape);
        Assert.True(g.UI.IsTutorialActive);

        // Marked shown, but its enclosing game panel hidden: the jump goes through.
        g.UI.gameUI.SetActive(false);
        Assert.False(g.UI.IsTutorialActive);
        g.Key(Key.Space);
        Assert.True(g.Game.IsFirstJump);
    }
}
