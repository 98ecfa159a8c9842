using DesertRun.Engine;
using DesertRun.Game;
using DesertRun.Session;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.Interface;

public sealed class ScreenTests
{
    // Status code, the "newgame" preference, and the panels shown.
    private static readonly (int Status, int NewGame, string Shown)[] Panels =
    [
        (0, 0, "menuUI"),
        (1, 0, ""),
        (2, 0, "gameUI"),
        (3, 0, "continueUI"),
        (4, 0, "statsUI"),
        (5, 0, "pauseUI,newGameUI"),
        (5, 1, "pauseUI"),
        (6, 0, "settingsUI"),
        (7, 0, ""),
        (8, 0, "quitUI"),
        (9, 0, ""),
        (-1, 0, ""),
    ];

    [Fact]
    public void ExactlyThePanelOfTheStatusIsShown()
    {
        var g = TestGame.Start();
        Assert.Equal("menuUI", g.Shown());
        foreach (var (status, newGame, shown) in Panels)
        {
            g.Prefs.SetInt("newgame", newGame);
            g.Game.GameStatus = status;
            g.UI.UpdateUI();
            Assert.True(shown == g.Shown(), $"status {status}, newgame {newGame}: {g.Shown()}");
        }
    }

    private static void Back(TestGame g, int from, int to)
    {
        Assert.Equal(from, g.Game.GameStatus);
        g.Key(Key.Escape);
        Assert.Equal(to, g.Game.GameStatus);
    }

    [Fact]
    public void TheBackKeyOnEveryScreen()
    {
        var g = TestGame.Veteran();
        Back(g, GameController.Menu, GameController.Quit);
        Back(g, GameController.Quit, GameController.Menu);
        Assert.True(g.Click("OnClickSettings"));
        Back(g, GameController.Settings, GameController.Menu);

        Assert.True(g.Click("OnClickPlay"));
        Back(g, GameController.Game, GameController.Pause);
        Back(g, GameController.Pause, GameController.Game);

        // 7 is never set, but it goes back like the screens entered by a push; other codes do nothing.
        g.Game.PreviousGameStatus = g.Game.GameStatus;
        g.Game.GameStatus = 7;
        Back(g, 7, GameController.Game);
        int depth = g.Game.StatusStackDepth;
        g.Game.GameStatus = 9;
        Back(g, 9, 9);
        Assert.Equal(depth, g.Game.StatusStackDepth);
        g.Game.GameStatus = GameController.Game;

        // After a crash the wait is paused with the run, and goes on after the back key.
        g.Swipe("up");
        Assert.True(g.RunUntil(() => g.Game.GameOver, 3000), "no crash");
        g.Step(100);
        Back(g, GameController.Game, GameController.Pause);
        float wait = g.Game.GameOverTimer;
        g.Step(200);
        Assert.Equal(wait, g.Game.GameOverTimer);
        Back(g, GameController.Pause, GameController.Game);
        Assert.True(g.Game.GameOverTimer < wait);
        Assert.True(g.RunUntil(() => g.Game.GameStatus == GameController.Stats, 200));
        Back(g, GameController.Stats, GameController.Stats);
        Assert.Equal(0, g.Game.StatusStackDepth);
        Assert.True(g.Click("OnClickSettings"));
        Back(g, GameController.Settings, GameController.Stats);
        Assert.Equal("statsUI", g.Shown());
    }

    [Fact]
    public void TheBackKeyDoesNothingOnTheContinueOffer()
    {
        var g = TestGame.Veteran(ads: new AdsSettings(Fill: true, LoadFrames: 1, Outcome: "close"));
        g.StartRun();
        Assert.True(g.RunUntil(() => g.Game.GameStatus == GameController.Continue, 3000));
        Back(g, GameController.Continue, GameController.Continue);
        Assert.Equal("continueUI,rewardObject", g.Shown());
        Assert.True(g.Click("OnClickSkipReward"));
        Assert.Equal(GameController.Stats, g.Game.GameStatus);
        Assert.Equal(1, g.Recorder.Count("Stats"));
    }

    [Fact]
    public void InTheFrameTheMenuBecomesTheQuitScreenTheRewardBadgeIsLeftAlone()
    {
        var g = TestGame.Veteran(ads: new AdsSettings(Fill: true, LoadFrames: 0));
        Assert.True(g.World.Ads.IsRewardedVideoReady());
        g.Key(Key.Escape);
        Assert.Equal(GameController.Quit, g.Game.GameStatus);
        Assert.False(g.UI.rewardObject.ActiveSelf);
        Assert.Equal(string.Empty, g.UI.rewardInnerText.Value);

        // Back on the menu the badge shows in the same frame.
        g.Key(Key.Escape);
        Assert.Equal(GameController.Menu, g.Game.GameStatus);
        Assert.True(g.UI.rewardObject.ActiveSelf);
        Assert.Equal("Crashed?", g.UI.rewardInnerText.Value);
    }

    [Fact]
    public void PauseSettingsAndBackReturnToTheRightScreenAndTrack()
    {
        var g = TestGame.Veteran();

        // Leave the pause screen for the menu three times: each leaves a Game entry on the stack.
        for (int i = 0; i < 3; i++)
        {
            g.StartRun();
            g.Step();
            Assert.True(g.Click("OnClickPause"));
            Assert.True(g.Click("OnClickMenu"));
            Assert.Equal(i + 1, g.Game.StatusStackDepth);
        }

        Assert.True(g.Click("OnClickSettings"));
        Back(g, GameController.Settings, GameController.Menu);
        Back(g, GameController.Menu, GameController.Quit);
        Back(g, GameController.Quit, GameController.Menu);

        g.StartRun();
        Assert.Equal(1, g.World.Music.GetIndexMusicSource);
        g.Step(10);
        Assert.True(g.Click("OnClickPause"));
        Assert.Equal(0, g.World.Music.GetIndexMusicSource);
        Assert.Equal(0f, g.UI.animatorScoreInGame.Speed);
        Assert.False(g.Trex.speedParticle.IsPlaying);

        // The new-game panel opens its link once and then keeps away.
        Assert.Equal("pauseUI,newGameUI", g.Shown());
        Assert.True(g.Click("OnClickNewGame"));
        Assert.Equal(g.UI.settings.NewGameLink, g.Recorder.Urls[^1]);
        Assert.Equal((GameController.Pause, "pauseUI", 1), (g.Game.GameStatus, g.Shown(), g.Preferences.NewGame));

        Assert.True(g.Click("OnClickSettings"));
        Assert.Equal("settingsUI", g.Shown());
        Back(g, GameController.Settings, GameController.Pause);
        int score = g.Game.Score;
        var trex = g.Trex.Transform.Position;
        g.Step(30);
        Assert.Equal((score, trex), (g.Game.Score, g.Trex.Transform.Position));
        Assert.Equal(0, g.World.Music.GetIndexMusicSource);

        Assert.True(g.Click("OnClickBack"));
        Assert.Equal(GameController.Game, g.Game.GameStatus);
        Assert.Equal(1, g.World.Music.GetIndexMusicSource);
        Assert.Equal(1f, g.UI.animatorScoreInGame.Speed);
        Assert.True(g.Trex.speedParticle.IsPlaying);
        Assert.Equal(3, g.Game.StatusStackDepth);

        // Losing the window's focus during the run pauses it as the pause control does.
        g.Scene.ApplicationPause(true);
        Assert.Equal(GameController.Pause, g.Game.GameStatus);
        Assert.Equal("pauseUI", g.Shown());
        Assert.Equal(0, g.World.Music.GetIndexMusicSource);
        g.Scene.ApplicationPause(false);
        Assert.Equal(GameController.Pause, g.Game.GameStatus);
        Back(g, GameController.Pause, GameController.Game);
        Assert.Equal(1, g.World.Music.GetIndexMusicSource);
    }
}
