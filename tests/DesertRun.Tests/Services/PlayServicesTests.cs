using DesertRun.Game;
using DesertRun.Session;
using DesertRun.Tests.World;

namespace DesertRun.Tests.Services;

/// <summary>Sign-in at launch and on demand, and the reports derived from the stored best score.</summary>
public sealed class PlayServicesTests
{
    private static readonly int[] Thresholds =
        [500, 1000, 2000, 3000, 4000, 5000, 6000, 7000, 8000, 9000, 10000, 20000, 30000, 40000, 50000, 60000, 70000, 80000, 90000, 99999];

    [Theory]
    [InlineData(0, 0)]
    [InlineData(499, 0)]
    [InlineData(500, 1)]
    [InlineData(2500, 3)]
    [InlineData(99998, 19)]
    [InlineData(99999, 20)]
    public void TheAchievementsReachedByTheBestScoreAreReportedLowestFirstThenTheScore(int best, int reached)
    {
        var g = new WorldGame([(GamePreferences.BestScoreKey, best)]).Launch();
        g.Step(3);
        var expected = Thresholds.Take(reached)
            .Select(t => (string)typeof(GPGSIds).GetField("achievement_" + t)!.GetValue(null)! + ":100.0")
            .Select(a => "achievement:" + a)
            .Append($"leaderboard:{GPGSIds.leaderboard_highscore}:{best}");
        Assert.Equal(expected, g.Events.All.Where(e => e.StartsWith("achievement:") || e.StartsWith("leaderboard:")));
    }

    [Theory]
    [InlineData(1, "success", "signin:ok", 1)]
    [InlineData(1, "fail", "signin:failed", 0)]
    [InlineData(0, "success", null, 0)]
    public void LaunchSignsInOnlyWhenThePreferenceSaysSoAndTheNextPauseRemembersTheOutcome(int preference, string outcome, string? signIn, int stored)
    {
        var g = new WorldGame([(GamePreferences.GooglePlayServicesLogInKey, preference)], services: new(outcome)).Launch();
        Assert.Equal(preference, g.Services.Activations);
        g.Step(60);
        Assert.Equal(preference, g.Services.SignInRequests);
        Assert.Equal(signIn == null ? [] : [signIn], g.Events.Of("signin").Select(s => "signin:" + s));

        // Whatever the outcome, a launch attempt reports the best-score data; no attempt, no reports.
        Assert.Equal(preference, g.Events.Of("leaderboard").Count);

        g.Scene.ApplicationPause(true);
        Assert.Equal(stored, g.Store.GetInt(GamePreferences.GooglePlayServicesLogInKey));
    }

    [Fact]
    public void ATapWhileSignedInOpensTheScreenAtOnceAndReportsAfter()
    {
        var g = new WorldGame([(GamePreferences.BestScoreKey, 1200)]).Launch();
        g.Step(3);
        g.StartRun();
        g.Click("OnClickPause");
        g.Events.Clear();
        g.Click("OnClickAchievements");
        Assert.Equal(
            ["sound:Button", "screen:achievements", $"achievement:{GPGSIds.achievement_500}:100.0", $"achievement:{GPGSIds.achievement_1000}:100.0",
             $"leaderboard:{GPGSIds.leaderboard_highscore}:1200"],
            g.Events.All);
        Assert.All(g.World.UI.GPSStatusText, t => Assert.Equal(string.Empty, t.Value));
    }

    [Theory]
    [InlineData("success")]
    [InlineData("fail")]
    public void ATapWhileSignedOutWaitsForTheSignInThenRequestsBothScreensOnlyIfItSucceeded(string outcome)
    {
        var g = new WorldGame([(GamePreferences.GooglePlayServicesLogInKey, 0), (GamePreferences.BestScoreKey, 800)], services: new(outcome)).Launch();
        g.StartRun();
        g.Click("OnClickPause");
        g.Events.Clear();
        g.Click("OnClickAchievements");
        g.Click("OnClickHighscore");
        Assert.NotEmpty(g.World.UI.GPSStatusText);
        Assert.All(g.World.UI.GPSStatusText, t => Assert.Equal("Signing in, please wait...", t.Value));
        Assert.Empty(g.Events.Of("screen"));

        g.Step(3);
        Assert.All(g.World.UI.GPSStatusText, t => Assert.Equal(string.Empty, t.Value));
        var after = outcome == "success"
            ? new[] { $"achievement:{GPGSIds.achievement_500}:100.0", $"leaderboard:{GPGSIds.leaderboard_highscore}:800", "screen:achievements", "screen:leaderboard" }
            : [];
        Assert.Equal(
            [$"signin:{(outcome == "success" ? "ok" : "failed")}", .. after],
            g.Events.All.Where(e => !e.StartsWith("sound:")));

        // Done: no further requests once the answer came.
        int requests = g.Services.SignInRequests;
        g.Step(30);
        Assert.Equal(requests, g.Services.SignInRequests);
        Assert.Equal(2, g.Services.Activations);
    }

    [Fact]
    public void ASignInThatNeverAnswersIsAskedForEveryFrameAndKeepsTheWaitingText()
    {
        var g = new WorldGame([(GamePreferences.GooglePlayServicesLogInKey, 0)], services: new("never")).Launch();
        g.StartRun();
        g.Click("OnClickPause");
        g.Click("OnClickAchievements");
        int before = g.Services.SignInRequests;
        g.Step(20);
        Assert.Equal(before + 20, g.Services.SignInRequests);
        Assert.All(g.World.UI.GPSStatusText, t => Assert.Equal("Signing in, please wait...", t.Value));
        Assert.Empty(g.Events.Of("screen"));
        Assert.Empty(g.Events.Of("signin"));
    }
}
