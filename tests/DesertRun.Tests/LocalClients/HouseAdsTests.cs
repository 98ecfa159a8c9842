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

        // The notifications have landed before the close returns; the next frame acts on them.
        Assert.Equal(continues ? 2 : 1, heard.Count);
        game.Step();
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

    [Theory]
    [InlineData(1.0, true)]
    [InlineData(0.0, false)]
    public void ALoadTakesItsTimeAndAFailedFillNeverOffers(double fill, bool offered)
    {
        using var game = LocalGame.Launch(fill, loadSeconds: 0.5f);
        game.StepSeconds(0.4f);
        Assert.False(game.Ads.IsLoaded());
        game.StepSeconds(0.2f);
        Assert.Equal(offered, game.Ads.IsLoaded());
        Assert.Equal(offered, game.World.UI.rewardObject.ActiveSelf);

        game.Crash();
        Assert.Equal(offered ? GameController.Continue : GameController.Stats, game.Game.GameStatus);
    }

    [Fact]
    public void TheFillDrawFollowsTheRateAndTheSeed()
    {
        static string Fills(ulong seed)
        {
            using var game = LocalGame.Launch(fill: 0.3, loadSeconds: 0f, seed: seed);
            var request = game.Ads.BuildRequest();
            return string.Concat(Enumerable.Range(0, 400).Select(_ =>
            {
                game.Ads.LoadAd(request, "house-ad-sandship");
                return game.Ads.IsLoaded() ? '1' : '0';
            }));
        }

        string first = Fills(7);
        Assert.Equal(first, Fills(7));
        Assert.InRange(first.Count(c => c == '1'), 90, 150);
    }

    [Fact]
    public void EachAdUnitShowsItsOwnGame()
    {
        using var game = LocalGame.Launch(loadSeconds: 0f);
        var (settings, _) = DesertRun.Content.ContentFiles.LoadSettings();
        var title = game.Scene.Find("houseAdTitle")!.GetComponent<Text>()!;
        for (int i = 0; i < settings.AdUnitIds.Count; i++)
        {
            game.Ads.LoadAd(game.Ads.BuildRequest(), settings.AdUnitIds[i]);
            game.Ads.Show();
            Assert.Equal(settings.CrossPromotions[i].Title, title.Value);
            Assert.False(game.Ads.IsLoaded());
            game.Press(Key.Escape);
        }
    }

    [Fact]
    public void FramesWithNoWindowOpenAllocateNothing()
    {
        using var game = LocalGame.Launch(loadSeconds: 6f);
        game.Click("OnClickPlay");
        game.Press(Key.Space);

        // Long enough for the runtime to settle; the ad still loads inside the measured frames.
        game.Step(300);
        Assert.False(game.Ads.IsLoaded());
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(game.Ads.IsLoaded());
    }

    private static bool IsShown(LocalGame game, string control) =>
        game.Scene.Buttons.Any(b => b.Control == control && b.IsActiveAndEnabled);
}
