using System.Collections.Concurrent;
using DesertRun.Engine;
using DesertRun.Game;

namespace DesertRun.Tests.LocalClients;

public sealed class HouseAdsTests
{
    [Theory]
    [InlineData("OnClickHouseAdContinue", true, true)]
    [InlineData("OnClickHouseAdClose", true, true)]
    [InlineData("grace", true, true)]
    [InlineData("OnClickHouseAdClose", false, false)]
    [InlineData("Escape", false, false)]
    public void TheFilmWatchedToItsEndGivesOneContinueAndOneClosedEarlyGivesTheResults(string close, bool toTheEnd, bool continues)
    {
        using var game = LocalGame.Launch();
        var heard = new ConcurrentQueue<(string What, int Thread)>();
        game.Ads.Rewarded += (_, _) => heard.Enqueue(("rewarded", Environment.CurrentManagedThreadId));
        game.Ads.Closed += (_, _) => heard.Enqueue(("closed", Environment.CurrentManagedThreadId));

        game.Crash();
        Assert.Equal(GameController.Continue, game.Game.GameStatus);
        game.Click("OnClickRewardContinue");
        Assert.True(game.Ads.Screen.IsShown);
        Assert.False(game.Scene.Click("OnClickSkipReward"), "the offer beneath the film must not be pressable");

        game.StepSeconds(toTheEnd ? 5f : 1f);
        Assert.Equal(toTheEnd, IsShown(game, "OnClickHouseAdContinue"));
        Assert.Empty(heard);
        switch (close)
        {
            case "grace":
                game.StepSeconds(3f);
                break;
            case "Escape":
                game.Press(Key.Escape);
                break;
            default:
                game.Click(close);
                break;
        }

        game.SettleNotifications();
        Assert.False(game.Ads.Screen.IsShown);
        Assert.Equal(continues ? ["rewarded", "closed"] : new[] { "closed" }, heard.Select(h => h.What));
        Assert.All(heard, h => Assert.NotEqual(Environment.CurrentManagedThreadId, h.Thread));
        Assert.Equal(continues ? GameController.Game : GameController.Stats, game.Game.GameStatus);
        Assert.Equal(continues, game.Game.IsContinue);

        if (continues)
        {
            // The run goes on; its next crash finds the continue spent and goes to the results.
            game.StepUntil(() => game.Game.GameStatus != GameController.Game);
            Assert.Equal(GameController.Stats, game.Game.GameStatus);
        }

        game.Click(continues ? "OnClickRestart" : "OnClickMenu");
    }

    private static bool IsShown(LocalGame game, string control) =>
        game.Scene.Buttons.Any(b => b.Control == control && b.IsActiveAndEnabled);
}
