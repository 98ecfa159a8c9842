using DesertRun.Gameplay;
using DesertRun.Session;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.Services;

/// <summary>One continue a run for a watched video, and one new load after every video shown.</summary>
public sealed class RewardedContinueTests
{
    [Fact]
    public void AFirstCrashOffersTheContinueWhichResumesTheRunAtOnceAndASecondCrashEndsIt()
    {
        var g = GameTest.Start(new() { Tutorial = false, Ads = new(Fill: true) });
        g.AddAssert("one load at launch", 1, () => g.Events.Of("ad-load").Count);
        g.AddStep("play into the night", () =>
        {
            g.StartRun();
            g.PlayToScore(740);
        });
        g.AddStep("crash", () => g.Crash());
        int delay = g.AddUntilStep("end of the delay", () => g.Game.GameStatus != GameController.Game, 400);
        var kept = default((int Score, float Speed, bool IsNight));
        g.AddStep("the continue is offered after five seconds", () =>
        {
            Assert.InRange(delay, 300, 302);
            Assert.Equal(GameController.Continue, g.Game.GameStatus);
            Assert.True(g.World.UI.continueUI.ActiveSelf);
            kept = (g.Game.Score, g.Game.GameSpeed, g.World.Environment.IsNight);
            Assert.True(kept.IsNight);
        });

        g.AddStep("watch the video", () => g.Click(nameof(UIController.OnClickRewardContinue)));
        g.AddAssert("one video shown", 1, () => g.Events.Of("ad-show").Count);
        var rock = RocksController.Instance.Rocks[0].Transform;
        g.AddUntilStep("revival", () => g.Game.GameStatus == GameController.Game, 2);
        g.AddStep("the run goes on as it was, with a new load", () =>
        {
            Assert.False(g.Game.GameOver);
            Assert.True(g.Game.IsContinue && g.Game.IsFirstJump);
            Assert.True(g.World.UI.gameUI.ActiveSelf && !g.World.UI.continueUI.ActiveSelf);
            Assert.Equal(kept, (g.Game.Score, g.Game.GameSpeed, g.World.Environment.IsNight));
            Assert.Equal(["Continue"], g.Events.Of("sound").Where(s => s is "Continue" or "Stats"));
            Assert.Equal(2, g.Events.Of("ad-load").Count);
        });

        // Running again without a jump: the course moves and the points count on.
        g.AddStep("running again without a jump", () =>
        {
            float x = rock.Position.X;
            g.Step(5);
            Assert.True(rock.Position.X > x || rock.Position.X < -100f);
            Assert.True(g.Game.Score > kept.Score);
        });

        // A video is ready again by the end of the delay, but a run is continued once only.
        g.AddStep("a second crash", () => g.CrashAndWait());
        g.AddStep("the results although a video is ready", () =>
        {
            Assert.True(g.World.Ads.IsRewardedVideoReady());
            Assert.Equal(GameController.Stats, g.Game.GameStatus);
            Assert.True(g.World.UI.statsUI.ActiveSelf);
            Assert.Single(g.Events.Of("ad-show"));
        });
    }

    public static TheoryData<string, int, int, bool> Outcomes => new()
    {
        // What the video does, the status after it, new loads, whether the results were shown on the way.
        { "reward", GameController.Game, 1, false },
        { "close", GameController.Stats, 1, true },
        { "close-then-reward", GameController.Game, 2, true },
        { "reward-only", GameController.Game, 1, false },
        { "none", GameController.Continue, 0, false },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void EachWayAVideoEndsLeadsToItsScreenWithANewLoadPerHandledNotification(string outcome, int status, int loads, bool results)
    {
        var g = GameTest.Start(new() { Tutorial = false, Prefs = [(GamePreferences.BestScoreKey, 600)], Ads = new(Outcome: outcome) });
        g.AddStep("play and crash", () =>
        {
            g.StartRun();
            g.PlayToScore(40);
            g.CrashAndWait();
        });
        g.AddAssert("the continue offer", GameController.Continue, () => g.Game.GameStatus);
        g.AddStep($"watch a video that ends with '{outcome}'", () =>
        {
            g.Events.Clear();
            g.Click(nameof(UIController.OnClickRewardContinue));
            g.Step(10);
        });
        g.AddStep("its screen, its loads and its sounds", () =>
        {
            Assert.Equal(status, g.Game.GameStatus);
            Assert.Equal(loads, g.Events.Of("ad-load").Count);
            Assert.Equal(results, g.Events.Of("sound").Contains("Stats"));
        });

        // The way to the results checks the best score and reports it.
        g.AddStep("the reports on the way to the results", () =>
        {
            Assert.Equal(results ? [GPGSIds.achievement_500 + ":100.0"] : [], g.Events.Of("achievement"));
            Assert.Equal(results ? [GPGSIds.leaderboard_highscore + ":600"] : [], g.Events.Of("leaderboard"));
        });
        if (outcome == "none")
        {
            // Nothing came back: the offer waits for the player, who can still skip it.
            g.AddAssert("the offer waits", () => g.World.UI.continueUI.ActiveSelf);
            g.AddStep("skip it", () => g.Click(nameof(UIController.OnClickSkipReward)));
            g.AddAssert("the results", GameController.Stats, () => g.Game.GameStatus);
        }
    }

    [Fact]
    public void AFailedFirstLoadIsNeverRetriedAndNoContinueIsOffered()
    {
        var g = GameTest.Start(new() { Tutorial = false, Ads = new(Fill: false) });
        for (int run = 0; run < 3; run++)
        {
            g.StartRun(run == 0 ? "OnClickPlay" : "OnClickRestart");
            g.Step(30);
            g.CrashAndWait();
            Assert.Equal(GameController.Stats, g.Game.GameStatus);
        }

        Assert.Single(g.Events.Of("ad-load"));
        Assert.Empty(g.Events.Of("ad-show"));
    }

    [Fact]
    public void EveryRewardRaisedFromAnyThreadAgainstTheFrameLoopGivesExactlyOneContinue()
    {
        const int rewards = 300;
        var client = new ManualAdsClient();
        var g = GameTest.Start(new() { Tutorial = false, AdsClient = client });
        g.StartRun();
        int fired = 0, raised = 0;
        bool stop = false;

        // Each worker raises the next reward once the previous one has been turned into a continue, then the close,
        // so the notifications land at any point of the frames the main thread keeps stepping.
        var workers = Enumerable.Range(0, 8).Select(w => new Thread(() =>
        {
            var random = new Random(w);
            while (!Volatile.Read(ref stop))
            {
                int f = Volatile.Read(ref fired);
                if (f >= rewards || g.Events.Count("sound:Continue") < f || Interlocked.CompareExchange(ref fired, f + 1, f) != f)
                {
                    Thread.Yield();
                    continue;
                }

                Thread.SpinWait(random.Next(0, 2000));
                client.RaiseRewarded();
                Interlocked.Increment(ref raised);
                Thread.SpinWait(random.Next(0, 200));
                client.RaiseClosed();
            }
        })).ToList();
        workers.ForEach(t => t.Start());

        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Frames run while a reward is on its way, but at most a few for each, so a worker held up by a busy
        // machine cannot let the run crash and reach the results on its own (its crash delay is 300 frames).
        int seen = 0, framesForThisOne = 0;
        while (seen < rewards && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            int now = g.Events.Count("sound:Continue");
            if (now != seen)
            {
                seen = now;
                framesForThisOne = 0;
            }

            // Once raised, the reward must be stepped into its continue whatever the budget.
            if (seen < Volatile.Read(ref raised) || (seen < Volatile.Read(ref fired) && framesForThisOne < 20))
            {
                g.Step();
                framesForThisOne++;
            }
            else
            {
                Thread.Yield();
            }
        }

        Volatile.Write(ref stop, true);
        workers.ForEach(t => t.Join());
        g.Step(10);

        int continues = g.Events.Count("sound:Continue");
        int results = g.Events.Count("sound:Stats");
        Assert.Equal((rewards, rewards), (Volatile.Read(ref fired), continues));

        // A close that came after its reward had been handled counts as unrewarded: the results, with a load of its own.
        // An offer that ran out on its own reaches the results as a declined one does, with no load.
        Assert.Equal(1 + continues + results - g.World.UI.ExpiredContinueOffers, client.Loads);
        Assert.False(g.World.Ads.IsRewardSuccess || g.World.Ads.IsRewardFail);
    }
}

/// <summary>An ads client whose video is always ready and whose notifications the test raises, from any thread.</summary>
internal sealed class ManualAdsClient : IAdsClient, IRewardedVideo
{
    private int loads;
    private int shows;

    public event EventHandler<Reward>? Rewarded;

    public event EventHandler? Closed;

    public IRewardedVideo RewardedVideo => this;

    public int Loads => Volatile.Read(ref loads);

    public int Shows => Volatile.Read(ref shows);

    public AdRequest BuildRequest() => new();

    public void LoadAd(AdRequest request, string adUnitId) => Interlocked.Increment(ref loads);

    public bool IsLoaded() => true;

    public void Show() => Interlocked.Increment(ref shows);

    public void RaiseRewarded() => Rewarded?.Invoke(this, new Reward("continue", 1));

    public void RaiseClosed() => Closed?.Invoke(this, EventArgs.Empty);
}
