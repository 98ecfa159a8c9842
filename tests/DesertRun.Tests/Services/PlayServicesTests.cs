/*
 * Runs the game against a scripted play service that succeeds, fails or never answers, and checks
 * the sign-in requests, the reports and the screens that follow. Most tests seed the store with a
 * best score or a sign-in preference, step frames so the answer can arrive, then compare the
 * recorded events. The order of those events matters: reports come before the screens when a tap
 * had to wait for the sign-in, and after the screen when the player was already signed in.
 */
using DesertRun.Gameplay;
using DesertRun.Session;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.Services;

/// <summary>Sign-in at launch and on demand, and the reports derived from the stored best score.</summary>
public sealed class PlayServicesTests
{
    /// <summary>
    /// Kept in ascending order because the expected reports are taken from the front. Each number
    /// must also complete the name of an achievement field in GPGSIds, which is looked up by
    /// reflection.
    /// </summary>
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
        var g = GameTest.Start(new() { Tutorial = false, Prefs = [(GamePreferences.BestScoreKey, best)] });
        g.Step(3);
        // A best of 2500 passes 500, 1000 and 2000, so three achievements are expected, each at
        // 100.0, followed by one leaderboard entry of 2500. With a best of 0 only the leaderboard
        // entry remains.
        var expected = Thresholds.Take(reached)
            .Select(t => (string)typeof(GPGSIds).GetField("achievement_" + t)!.GetValue(null)! + ":100.0")
            .Select(a => "achievement:" + a)
            .Append($"leaderboard:{GPGSIds.leaderboard_highscore}:{best}");
        // Compares the whole sequence, so a missing, repeated or misplaced report fails.
        Assert.Equal(expected, g.Events.All.Where(e => e.StartsWith("achievement:") || e.StartsWith("leaderboard:")));
    }

    [Theory]
    [InlineData(1, "success", "signin:ok", 1)]
    [InlineData(1, "fail", "signin:failed", 0)]
    [InlineData(0, "success", null, 0)]
    public void LaunchSignsInOnlyWhenThePreferenceSaysSoAndTheNextPauseRemembersTheOutcome(int preference, string outcome, string? signIn, int stored)
    {
        // The preference is 0 or 1, so it doubles as the expected number of activations, sign-in
        // requests and leaderboard reports below.
        var g = GameTest.Start(new() { Tutorial = false, Prefs = [(GamePreferences.GooglePlayServicesLogInKey, preference)], Services = new(outcome) });
        Assert.Equal(preference, g.ScriptedServices.Activations);
        // Sixty frames leave time for a repeated request to show; a failed sign-in must still
        // count as one.
        g.Step(60);
        Assert.Equal(preference, g.ScriptedServices.SignInRequests);
        Assert.Equal(signIn == null ? [] : [signIn], g.Events.Of("signin").Select(s => "signin:" + s));

        // Whatever the outcome, a launch attempt reports the best-score data; no attempt, no reports.
        Assert.Equal(preference, g.Events.Of("leaderboard").Count);

        // The pause stores the sign-in state, not the old preference: starting from 1, a failed
        // sign-in leaves 0, so the next launch does not try.
        g.Scene.ApplicationPause(true);
        Assert.Equal(stored, g.Store.GetInt(GamePreferences.GooglePlayServicesLogInKey));
    }

    [Fact]
    public void ATapWhileSignedInOpensTheScreenAtOnceAndReportsAfter()
    {
        // No sign-in preference is stored, so its default of 1 signs the player in at launch. A
        // best of 1200 reaches the 500 and 1000 achievements.
        var g = GameTest.Start(new() { Tutorial = false, Prefs = [(GamePreferences.BestScoreKey, 1200)] });
        g.AddStep("signed in at launch, pause a run", () =>
        {
            g.Step(3);
            g.StartRun();
            g.Click(nameof(UIController.OnClickPause));
        });
        g.AddStep("tap achievements", () =>
        {
            // Drops the launch's own sign-in and reports, so the list checked below holds only
            // what the tap caused.
            g.Events.Clear();
            g.Click(nameof(UIController.OnClickAchievements));
        });
        g.AddStep("the screen at once, the reports after", () =>
        {
            Assert.Equal(
                ["sound:Button", "screen:achievements", $"achievement:{GPGSIds.achievement_500}:100.0", $"achievement:{GPGSIds.achievement_1000}:100.0",
                 $"leaderboard:{GPGSIds.leaderboard_highscore}:1200"],
                g.Events.All);
            Assert.All(g.World.UI.GPSStatusText, t => Assert.Equal(string.Empty, t.Value));
        });
    }

    [Theory]
    [InlineData("success")]
    [InlineData("fail")]
    public void ATapWhileSignedOutWaitsForTheSignInThenRequestsBothScreensOnlyIfItSucceeded(string outcome)
    {
        // With the preference at 0 the launch does not sign in, which leaves the taps to start it.
        // A best of 800 reaches only the 500 achievement.
        var g = GameTest.Start(new() { Tutorial = false, Prefs = [(GamePreferences.GooglePlayServicesLogInKey, 0), (GamePreferences.BestScoreKey, 800)], Services = new(outcome) });
        g.AddStep("pause a run", () =>
        {
            g.StartRun();
            g.Click(nameof(UIController.OnClickPause));
        });
        g.AddStep("tap achievements, then the leaderboard", () =>
        {
            g.Events.Clear();
            // Both taps come without a frame between them, so two screens are pending when the
            // answer arrives.
            g.Click(nameof(UIController.OnClickAchievements));
            g.Click(nameof(UIController.OnClickHighscore));
        });
        g.AddStep("both wait for the sign-in", () =>
        {
            // Assert.All passes on an empty collection, so the texts must first be shown to exist.
            Assert.NotEmpty(g.World.UI.GPSStatusText);
            Assert.All(g.World.UI.GPSStatusText, t => Assert.Equal("Signing in, please wait...", t.Value));
            Assert.Empty(g.Events.Of("screen"));
        });

        g.AddStep($"the sign-in answers '{outcome}'", () => g.Step(3));
        g.AddStep("the reports and the screens only after a sign-in that succeeded", () =>
        {
            Assert.All(g.World.UI.GPSStatusText, t => Assert.Equal(string.Empty, t.Value));
            var after = outcome == "success"
                ? new[] { $"achievement:{GPGSIds.achievement_500}:100.0", $"leaderboard:{GPGSIds.leaderboard_highscore}:800", "screen:achievements", "screen:leaderboard" }
                : [];
            // One sign-in event is expected although two taps were made, then the reports, then
            // the screens in the order of the taps. Button sounds are filtered out.
            Assert.Equal(
                [$"signin:{(outcome == "success" ? "ok" : "failed")}", .. after],
                g.Events.All.Where(e => !e.StartsWith("sound:")));
        });

        // Done: no further requests once the answer came.
        g.AddStep("no further requests", () =>
        {
            // The launch activated nothing with the preference at 0, so the two activations
            // counted here match the two taps.
            int requests = g.ScriptedServices.SignInRequests;
            g.Step(30);
            Assert.Equal(requests, g.ScriptedServices.SignInRequests);
            Assert.Equal(2, g.ScriptedServices.Activations);
        });
    }

    [Fact]
    public void ASignInThatNeverAnswersIsAskedForEveryFrameAndKeepsTheWaitingText()
    {
        var g = GameTest.Start(new() { Tutorial = false, Prefs = [(GamePreferences.GooglePlayServicesLogInKey, 0)], Services = new("never") });
        g.StartRun();
        g.Click(nameof(UIController.OnClickPause));
        g.Click(nameof(UIController.OnClickAchievements));
        // Read after the tap, so requests made up to that point are left out and the 20 frames
        // must add exactly 20.
        int before = g.ScriptedServices.SignInRequests;
        g.Step(20);
        Assert.Equal(before + 20, g.ScriptedServices.SignInRequests);
        Assert.All(g.World.UI.GPSStatusText, t => Assert.Equal("Signing in, please wait...", t.Value));
        Assert.Empty(g.Events.Of("screen"));
        Assert.Empty(g.Events.Of("signin"));
    }
}
