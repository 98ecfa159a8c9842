using DesertRun.Engine;
using DesertRun.Game;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.Interface;

public sealed class TutorialTests
{
    [Fact]
    public void TheTutorialOpensOnEveryPlayUntilTheFirstCrashAndNeverOnRestart()
    {
        var g = TestGame.Start();
        Assert.True(g.Click("OnClickPlay"));
        Assert.True(g.UI.IsTutorialActive);
        Assert.Equal("Swipe up or press Space to jump", g.UI.tutorialJumpText.Value);
        Assert.Equal("Got it", g.UI.tutorialClickAndContinue.Value);
        Assert.True(g.Click("HideTutorial"));
        Assert.False(g.UI.tutorialUI.ActiveSelf);

        // Hiding it again only clicks.
        int clicks = g.Recorder.Count("Button");
        g.UI.HideTutorial();
        Assert.Equal(clicks + 1, g.Recorder.Count("Button"));
        Assert.False(g.UI.tutorialUI.ActiveSelf);

        g.Key(Key.Escape);
        Assert.True(g.Click("OnClickRestart"));
        Assert.False(g.UI.tutorialUI.ActiveSelf);

        // A run left through the pause screen before any crash: the next play shows it again.
        g.Key(Key.Escape);
        Assert.True(g.Click("OnClickMenu"));
        Assert.Equal(0, g.Preferences.FirstGame);
        Assert.True(g.Click("OnClickPlay"));
        Assert.True(g.UI.IsTutorialActive);

        Assert.True(g.Click("HideTutorial"));
        g.Swipe("up");
        Assert.True(g.RunUntil(() => g.Game.GameOver, 3000), "no crash");
        Assert.True(g.RunUntil(() => g.Game.GameStatus == GameController.Stats, 400));
        Assert.Equal(1, g.Preferences.FirstGame);

        Assert.True(g.Click("OnClickRestart"));
        Assert.False(g.UI.tutorialUI.ActiveSelf);
        g.Key(Key.Escape);
        Assert.True(g.Click("OnClickMenu"));
        Assert.True(g.Click("OnClickPlay"));
        Assert.False(g.UI.tutorialUI.ActiveSelf);
    }

    [Fact]
    public void WhileTheTutorialIsShownNoJumpStartsTheRunButTheCharacterDucks()
    {
        var g = TestGame.Start();
        Assert.True(g.Click("OnClickPlay"));
        g.Swipe("up");
        g.Step(4);
        g.Key(Key.Space);
        g.Key(Key.Up);
        Assert.False(g.Game.IsFirstJump || g.Trex.IsJump);
        Assert.Equal(0, g.Recorder.Count("Jump"));

        g.Swipe("down", hold: 5);
        g.Step(3);
        Assert.True(g.Trex.IsDucking);
        g.Step(6);
        Assert.False(g.Trex.IsDucking);

        Assert.True(g.Click("HideTutorial"));
        g.Swipe("up");
        Assert.True(g.RunUntil(() => g.Game.IsFirstJump, 3));
    }

    [Fact]
    public void ATutorialInAHiddenPanelHoldsNothing()
    {
        var g = TestGame.Start();
        Assert.True(g.Click("OnClickPlay"));
        g.Key(Key.Escape);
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
