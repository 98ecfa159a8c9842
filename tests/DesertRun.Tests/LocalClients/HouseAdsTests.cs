/*
 * Plays the game with its local house ads and checks how an ad loads, what it shows and what
 * closing it does to the run. Launch starts a game with a chosen fill rate, load time and seed.
 * RunIntoTheCourse takes it to the end of a run, where a loaded ad leads to the continue offer and
 * a missing one to the results. The ad's events arrive on another thread and the game acts on them
 * in its next frame, so that test steps a frame before it reads the game's status.
 */
using System.Collections.Concurrent;
using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.LocalClients;

public sealed class HouseAdsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so no two of them share a
    /// folder; Dispose gives it up afterwards.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>A launch with this computer's clients, by someone who has played before and has not signed in.</summary>
    private static GameTest Launch(string folder, double fill = 1.0, float loadSeconds = 0.5f, ulong seed = 1) =>
        GameTest.Start(new()
        {
            Seed = seed,
            Tutorial = false,
            Prefs = [(GamePreferences.GooglePlayServicesLogInKey, 0), (GamePreferences.BestScoreKey, 0)],
            Local = new(folder, fill, loadSeconds),
        });

    /// <summary>Plays, jumps once and lets the course crash into the character; returns when the delay has run out.</summary>
    private static void RunIntoTheCourse(GameTest game)
    {
        game.Click(nameof(UIController.OnClickPlay));
        game.Key(Key.Space);
        // The status leaves Game for either Continue or Stats, so callers check which of the two
        // they got.
        game.StepUntil(() => game.Game.GameStatus != GameController.Game, 4000, "the end of the run");
    }

    [Theory]
    [InlineData("OnClickHouseAdContinue", true, true)]
    [InlineData("OnClickHouseAdClose", true, true)]
    [InlineData("grace", true, true)]
    [InlineData("OnClickHouseAdClose", false, false)]
    [InlineData("Escape", false, false)]
    public void TheFilmWatchedToItsEndGivesOneContinueAndOneClosedEarlyGivesTheResults(string close, bool toTheEnd, bool continues)
    {
        var game = Launch(folder.Path);
        // The handlers run off the game thread, so the queue must be thread-safe. The thread id is
        // recorded there to be compared later.
        var heard = new ConcurrentQueue<(string What, int Thread)>();
        game.HouseAds.Rewarded += (_, _) => heard.Enqueue(("rewarded", Environment.CurrentManagedThreadId));
        game.HouseAds.Closed += (_, _) => heard.Enqueue(("closed", Environment.CurrentManagedThreadId));

        game.AddStep("run into the course", () => RunIntoTheCourse(game));
        game.AddAssert("the continue offer", GameController.Continue, () => game.Game.GameStatus);
        game.AddStep("watch the film", () => game.Click(nameof(UIController.OnClickRewardContinue)));
        game.AddStep("the film covers the offer", () =>
        {
            Assert.True(game.HouseAds.Screen.IsShown);
            Assert.False(game.TryClick(nameof(UIController.OnClickSkipReward)), "the offer beneath the film must not be pressable");
        });

        // Five seconds reach the end of the film and bring up its continue button; one second does
        // not.
        game.AddStep(toTheEnd ? "watch it to the end" : "watch a second of it", () => game.StepSeconds(toTheEnd ? 5f : 1f));
        game.AddStep("nothing heard yet", () =>
        {
            Assert.Equal(toTheEnd, game.IsShown("OnClickHouseAdContinue"));
            Assert.Empty(heard);
        });
        game.AddStep($"close it by {close}", () =>
        {
            switch (close)
            {
                // Nothing is pressed in this case: after the end of the film, three more seconds
                // close it on their own.
                case "grace":
                    game.StepSeconds(3f);
                    break;
                case "Escape":
                    game.Key(Key.Escape);
                    break;
                default:
                    game.Click(close);
                    break;
            }
        });

        // The notifications have landed before the close returns; the next frame acts on them.
        game.AddAssert("the notifications have landed", continues ? 2 : 1, () => heard.Count);
        game.AddStep("the next frame acts on them, off the game thread", () =>
        {
            game.Step();
            Assert.False(game.HouseAds.Screen.IsShown);
            // The order matters as well as the content: the reward comes before the close, and a
            // close alone sends the player to the results.
            Assert.Equal(continues ? ["rewarded", "closed"] : new[] { "closed" }, heard.Select(h => h.What));
            Assert.All(heard, h => Assert.NotEqual(Environment.CurrentManagedThreadId, h.Thread));
            Assert.Equal(continues ? GameController.Game : GameController.Stats, game.Game.GameStatus);
            Assert.Equal(continues, game.Game.IsContinue);
        });

        if (continues)
        {
            // The run goes on; its next crash finds the continue spent and goes to the results.
            game.AddUntilStep("the second crash", () => game.Game.GameStatus != GameController.Game, 4000);
            game.AddAssert("the results", GameController.Stats, () => game.Game.GameStatus);
        }

        game.AddStep("the screens beneath are pressable", () => game.Click(continues ? "OnClickRestart" : "OnClickMenu"));
    }

    [Theory]
    [InlineData(1.0, true)]
    [InlineData(0.0, false)]
    public void ALoadTakesItsTimeAndAFailedFillNeverOffers(double fill, bool offered)
    {
        var game = Launch(folder.Path, fill, loadSeconds: 0.5f);
        // The load takes 0.5 seconds, so 0.4 is too early and 0.6 in total is enough. With a fill
        // of 0 the ad is still missing then.
        game.StepSeconds(0.4f);
        Assert.False(game.HouseAds.IsLoaded());
        game.StepSeconds(0.2f);
        Assert.Equal(offered, game.HouseAds.IsLoaded());
        Assert.Equal(offered, game.World.UI.rewardObject.ActiveSelf);

        // Without a loaded ad there is nothing to offer, and the crash goes straight to the
        // results.
        RunIntoTheCourse(game);
        Assert.Equal(offered ? GameController.Continue : GameController.Stats, game.Game.GameStatus);
    }

    [Fact]
    public void TheFillDrawFollowsTheRateAndTheSeed()
    {
        // Gives one digit for each of 400 loads, 1 for filled. With a load time of zero the
        // outcome can be read right after LoadAd, without stepping a frame.
        string Fills(ulong seed)
        {
            var game = Launch(folder.Path, fill: 0.3, loadSeconds: 0f, seed: seed);
            var request = game.HouseAds.BuildRequest();
            return string.Concat(Enumerable.Range(0, 400).Select(_ =>
            {
                game.HouseAds.LoadAd(request, "house-ad-sandship");
                return game.HouseAds.IsLoaded() ? '1' : '0';
            }));
        }

        string first = Fills(7);
        Assert.Equal(first, Fills(7));
        // A rate of 0.3 over 400 loads gives 120 on average, and the band allows 30 either way.
        // The seed is fixed, so the count does not vary between runs.
        Assert.InRange(first.Count(c => c == '1'), 90, 150);
    }

    [Fact]
    public void EachAdUnitShowsItsOwnGame()
    {
        var game = Launch(folder.Path, loadSeconds: 0f);
        var (settings, _) = DesertRun.Content.ContentFiles.LoadSettings();
        var title = game.Scene.Find("houseAdTitle")!.GetComponent<Text>()!;
        // Ad units and promotions are paired by position in the settings, so both lists must keep
        // the same order.
        for (int i = 0; i < settings.AdUnitIds.Count; i++)
        {
            game.HouseAds.LoadAd(game.HouseAds.BuildRequest(), settings.AdUnitIds[i]);
            game.HouseAds.Show();
            Assert.Equal(settings.CrossPromotions[i].Title, title.Value);
            // Showing an ad uses it up, which is why each round loads again; Escape then closes
            // the film before the next one.
            Assert.False(game.HouseAds.IsLoaded());
            game.Key(Key.Escape);
        }
    }

    [Fact]
    public void FramesWithNoWindowOpenAllocateNothing()
    {
        var game = Launch(folder.Path, loadSeconds: 6f);
        game.Click(nameof(UIController.OnClickPlay));
        game.Key(Key.Space);

        // Long enough for the runtime to settle; the ad still loads inside the measured frames.
        game.Step(300);
        Assert.False(game.HouseAds.IsLoaded());
        // The counter covers the current thread alone. Anything that allocates on it between this
        // reading and the next would fail the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The 6-second load was unfinished after the first 300 steps and is done now, so the zero
        // also covers the frame in which it completed.
        Assert.True(game.HouseAds.IsLoaded());
    }
}
