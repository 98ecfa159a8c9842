using DesertRun.Game;
using DesertRun.Session;
using DesertRun.Tests.World;

namespace DesertRun.Tests.Services;

/// <summary>One continue a run for a watched video, and one new load after every video shown.</summary>
public sealed class RewardedContinueTests
{
    [Fact]
    public void AFirstCrashOffersTheContinueWhichResumesTheRunAtOnceAndASecondCrashEndsIt()
    {
        var g = new WorldGame().Launch();
        Assert.Single(g.Events.Of("ad-load"));
        g.StartRun();
        g.PlayToScore(740);
        g.Crash();
        int delay = g.StepUntil(() => g.Game.GameStatus != GameController.Game, 400, "end of the delay");
        Assert.InRange(delay, 300, 302);
        Assert.Equal(GameController.Continue, g.Game.GameStatus);
        Assert.True(g.World.UI.continueUI.ActiveSelf);
        var kept = (g.Game.Score, g.Game.GameSpeed, g.World.Environment.IsNight);
        Assert.True(kept.IsNight);

        g.Click("OnClickRewardContinue");
        Assert.Single(g.Events.Of("ad-show"));
        var rock = RocksController.Instance.Rocks[0].Transform;
        g.StepUntil(() => g.Game.GameStatus == GameController.Game, 3, "revival");
        Assert.False(g.Game.GameOver);
        Assert.True(g.Game.IsContinue && g.Game.IsFirstJump);
        Assert.True(g.World.UI.gameUI.ActiveSelf && !g.World.UI.continueUI.ActiveSelf);
        Assert.Equal(kept, (g.Game.Score, g.Game.GameSpeed, g.World.Environment.IsNight));
        Assert.Equal(["Continue"], g.Events.Of("sound").Where(s => s is "Continue" or "Stats"));
        Assert.Equal(2, g.Events.Of("ad-load").Count);

        // Running again without a jump: the course moves and the points count on.
        float x = rock.Position.X;
        g.Step(5);
        Assert.True(rock.Position.X > x || rock.Position.X < -100f);
        Assert.True(g.Game.Score > kept.Score);

        // A video is ready again by the end of the delay, but a run is continued once only.
        g.CrashAndWait();
        Assert.True(g.World.Ads.IsRewardedVideoReady());
        Assert.Equal(GameController.Stats, g.Game.GameStatus);
        Assert.True(g.World.UI.statsUI.ActiveSelf);
        Assert.Single(g.Events.Of("ad-show"));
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
        var g = new WorldGame([(GamePreferences.BestScoreKey, 600)], ads: new(Outcome: outcome)).Launch();
        g.StartRun();
        g.PlayToScore(40);
        g.CrashAndWait();
        Assert.Equal(GameController.Continue, g.Game.GameStatus);
        g.Events.Clear();

        g.Click("OnClickRewardContinue");
        g.Step(10);
        Assert.Equal(status, g.Game.GameStatus);
        Assert.Equal(loads, g.Events.Of("ad-load").Count);
        Assert.Equal(results, g.Events.Of("sound").Contains("Stats"));

        // The way to the results checks the best score and reports it.
        Assert.Equal(results ? [GPGSIds.achievement_500 + ":100.0"] : [], g.Events.Of("achievement"));
        Assert.Equal(results ? [GPGSIds.leaderboard_highscore + ":600"] : [], g.Events.Of("leaderboard"));
        if (outcome == "none")
        {
            // Nothing came back: the offer waits for the player, who can still skip it.
            Assert.True(g.World.UI.continueUI.ActiveSelf);
            g.Click("OnClickSkipReward");
            Assert.Equal(GameController.Stats, g.Game.GameStatus);
        }
    }

    [Fact]
    public void AFailedFirstLoadIsNeverRetriedAndNoContinueIsOffered()
    {
        var g = new WorldGame(ads: new(Fill: false)).Launch();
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
        var g = new WorldGame(adsClient: client).Launch();
        g.StartRun();
        int fired = 0;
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
                Thread.SpinWait(random.Next(0, 200));
                client.RaiseClosed();
            }
        })).ToList();
        workers.ForEach(t => t.Start());

        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (g.Events.Count("sound:Continue") < rewards && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            g.Step();
        }

        Volatile.Write(ref stop, true);
        workers.ForEach(t => t.Join());
        g.Step(10);

        int continues = g.Events.Count("sound:Continue");
        int results = g.Events.Count("sound:Stats");
        Assert.Equal((rewards, rewards), (Volatile.Read(ref fired), continues));

        // A close that came after its reward had been handled counts as unrewarded: the results, with a load of its own.
        Assert.Equal(1 + continues + results, client.Loads);
        Assert.False(g.World.Ads.IsRewardSuccess || g.World.Ads.IsRewardFail);
    }
}
