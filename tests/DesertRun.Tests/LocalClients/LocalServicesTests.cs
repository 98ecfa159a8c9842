/*
 * Checks the local sign-in, achievements and leaderboard from the player's side and the record
 * that keeps them on disk. Most tests launch a game on the test's own folder, press its buttons,
 * step frames and then look at the overlays, the game status and the stored profile. Others load
 * ServicesProfile directly to check saving, ranking and recovery from a bad file. Requests are
 * answered on a later frame, so a step has to come between a report or an answered dialog and the
 * check of its callbacks.
 */
using System.Text.Json;
using DesertRun.Content.Services;
using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Tests.Engine;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.LocalClients;

public sealed class LocalServicesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees a record left
    /// by another. Within one case, launches that use this path share services.json.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>A launch with this computer's clients, by someone who has played before; <paramref name="signInAtLaunch"/> is the stored sign-in wish.</summary>
    private static GameTest Launch(string folder, int signInAtLaunch = 0, int bestScore = 0) =>
        GameTest.Start(new()
        {
            Tutorial = false,
            Prefs = [(GamePreferences.GooglePlayServicesLogInKey, signInAtLaunch), (GamePreferences.BestScoreKey, bestScore)],
            Local = new(folder),
        });

    /// <summary>
    /// Each case gives one way to answer the dialog and the result that all callbacks must hear;
    /// Escape counts as a refusal, just like the cancel button.
    /// </summary>
    [Theory]
    [InlineData("OnClickLocalSignIn", true)]
    [InlineData("OnClickLocalSignInCancel", false)]
    [InlineData("Escape", false)]
    public void RepeatedSignInRequestsShareOneDialogAndEveryCallbackHearsTheAnswerOnTheGameThread(string answer, bool signedIn)
    {
        // A first launch: the game's own sign-in at the first frame brings the dialog up over the menu.
        var game = Launch(folder.Path, signInAtLaunch: 1);
        game.AddStep("the first frame", () => game.Step());
        game.AddAssert("the dialog over the menu", () => game.LocalServices.SignInDialog.IsShown);
        // Callbacks append here in the order they are called, so the later comparison checks their
        // order and number as well as their answers.
        var heard = new List<(string Who, bool Ok, int Thread)>();
        // Kept in a variable so that the loop passes the same delegate each time. Five requests
        // with it and one with the second delegate must give two entries, not six.
        Action<bool> first = ok => heard.Add(("first", ok, Environment.CurrentManagedThreadId));
        Action<bool> second = ok => heard.Add(("second", ok, Environment.CurrentManagedThreadId));
        game.AddStep("ask again on five frames, and once more from elsewhere", () =>
        {
            for (int frame = 0; frame < 5; frame++)
            {
                game.LocalServices.Authenticate(first);
                game.Step();
            }

            game.LocalServices.Authenticate(second);
        });
        game.AddStep($"answer by {answer}", () =>
        {
            if (answer == "Escape")
            {
                game.Key(Key.Escape);
            }
            else
            {
                game.Click(answer);
            }
        });
        // The click or key only records the answer. Calling back from inside it would run the
        // callers' code in the middle of input handling, so the list must still be empty here.
        game.AddAssert("no callback before the next frame", () => heard.Count == 0);
        game.AddStep("every callback hears the answer on the game thread", () =>
        {
            game.Step();
            Assert.Equal([("first", signedIn), ("second", signedIn)], heard.Select(h => (h.Who, h.Ok)));
            // This step runs the frame itself, so the current thread is the game thread to compare
            // with.
            Assert.All(heard, h => Assert.Equal(Environment.CurrentManagedThreadId, h.Thread));
            Assert.Equal(signedIn, game.LocalServices.IsAuthenticated);
            Assert.Null(game.Overlays.Current);
            Assert.Equal(GameController.Menu, game.Game.GameStatus);
        });

        // Answered once: no dialog comes back, and the screens beneath are pressable again.
        game.AddStep("no dialog comes back", () =>
        {
            // Several frames give a leftover request the chance to open the dialog again.
            game.Step(3);
            Assert.Null(game.Overlays.Current);
        });
        game.AddStep("play", () => game.Click(nameof(UIController.OnClickPlay)));
    }

    [Fact]
    public void SigningInFromThePauseScreenOpensTheAchievementsAndEscapeClosesOnlyThem()
    {
        var game = Launch(folder.Path, bestScore: 2500);
        // Filled in by the first step and read by later ones, so it has to live outside their
        // lambdas.
        Text status = null!;
        game.AddStep("ask for the achievements from the pause screen", () =>
        {
            game.Click(nameof(UIController.OnClickPlay));
            game.Click(nameof(UIController.OnClickPause));
            game.Click(nameof(UIController.OnClickAchievements));
            status = game.World.UI.GPSStatusText[0];
            // The waiting text must be there now, or the later check that it has been cleared
            // would prove nothing.
            Assert.NotEqual(string.Empty, status.Value);
        });

        // The controller asks again every frame while it waits; one dialog stays up.
        game.AddStep("one dialog while the controller keeps asking", () =>
        {
            game.Step(30);
            Assert.True(game.LocalServices.SignInDialog.IsShown);
        });
        game.AddStep("sign in", () =>
        {
            game.Click("OnClickLocalSignIn");
            game.Step();
        });
        game.AddStep("the achievements open and the waiting text goes", () =>
        {
            Assert.True(game.LocalServices.AchievementsScreen.IsShown);
            Assert.Equal(string.Empty, status.Value);
        });
        game.AddStep("escape closes only them", () =>
        {
            game.Key(Key.Escape);
            Assert.Null(game.Overlays.Current);
            // Still paused: the key press that closed the window must not also reach the pause
            // screen and resume the run.
            Assert.Equal(GameController.Pause, game.Game.GameStatus);
        });
        // The launch stored a best score of 2500, which passes the 2000 mark, and signing in is
        // enough to have it reported.
        game.AddAssert("the best score unlocked its achievements", () => game.LocalServices.Profile.TryGetUnlocked(GPGSIds.achievement_2000, out _));

        // Next launch: signed in before, so the launch sign-in needs no dialog.
        var again = Launch(folder.Path, signInAtLaunch: 1);
        again.AddStep("launch again", () => again.Step(2));
        again.AddStep("signed in without a dialog", () =>
        {
            Assert.True(again.LocalServices.IsAuthenticated);
            Assert.Null(again.Overlays.Current);
        });
    }

    /// <summary>
    /// Both buttons that need a sign-in are crossed with both ways to refuse it, which makes four
    /// cases.
    /// </summary>
    [Theory]
    [InlineData("OnClickAchievements", "OnClickLocalSignInCancel")]
    [InlineData("OnClickAchievements", "Escape")]
    [InlineData("OnClickHighscore", "OnClickLocalSignInCancel")]
    [InlineData("OnClickHighscore", "Escape")]
    public void DecliningTheSignInReturnsToThePauseScreen(string button, string decline)
    {
        var game = Launch(folder.Path, bestScore: 2500);
        game.AddStep($"tap {button} on the pause screen", () =>
        {
            game.Click(nameof(UIController.OnClickPlay));
            game.Click(nameof(UIController.OnClickPause));
            game.Click(button);
            // A few frames let the controller repeat its request before the dialog is checked.
            game.Step(3);
        });
        game.AddAssert("the sign-in dialog", () => game.LocalServices.SignInDialog.IsShown);
        game.AddStep($"decline by {decline}", () =>
        {
            if (decline == "Escape")
            {
                game.Key(Key.Escape);
            }
            else
            {
                game.Click(decline);
            }
        });

        // No window of records comes up, signed in or not: the player is back where they were.
        game.AddStep("back on the pause screen with no window", () =>
        {
            // A controller still waiting would ask again within these frames and bring the dialog
            // back, so the null overlay also shows that the refusal ended the wait.
            game.Step(5);
            Assert.Null(game.Overlays.Current);
            Assert.False(game.LocalServices.IsAuthenticated);
            Assert.Equal(GameController.Pause, game.Game.GameStatus);
            Assert.Equal(string.Empty, game.World.UI.GPSStatusText[0].Value);
        });
        game.AddStep("resume", () => game.Click(nameof(UIController.OnClickBack)));
        game.AddAssert("the run", GameController.Game, () => game.Game.GameStatus);
    }

    [Fact]
    public void TheAchievementsWindowListsAllTwentyAndTheLeaderboardTheBestScoresFirst()
    {
        var game = Launch(folder.Path, bestScore: 2500);
        // Recording the sign-in first lets Authenticate succeed without a dialog. The step after
        // it delivers the answer, and only then is the score of 700 reported, since reports made
        // while signed out are refused.
        game.LocalServices.Profile.RecordSignIn("sam");
        game.LocalServices.Authenticate(_ => { });
        game.Step();
        game.LocalServices.ReportScore(700, GPGSIds.leaderboard_highscore, _ => { });

        // Signed in, the game opens the window at once and reports the best score just after.
        game.Click(nameof(UIController.OnClickPlay));
        game.Click(nameof(UIController.OnClickPause));
        game.Click(nameof(UIController.OnClickAchievements));
        game.LocalServices.ShowLeaderboardUI();

        var rows = Rows(game.LocalServices.AchievementsScreen.Root, "achievementRow");
        Assert.Equal(20, rows.Count);
        // Child 0 of a row holds its title and child 1 its state.
        var states = rows.Select(r => r.GetChild(1).GetComponent<Text>()!.Value).ToList();
        // The sequences are compared in order: a best score of 2500 must unlock exactly the first
        // three rows and leave the other 17 locked.
        Assert.Equal(Enumerable.Repeat("Unlocked 2025-03-14", 3).Concat(Enumerable.Repeat("Locked", 17)), states);
        Assert.Equal("Reach 99999", rows[19].GetChild(0).GetComponent<Text>()!.Value);

        // The leaderboard waits its turn behind the achievements.
        Assert.False(game.LocalServices.LeaderboardScreen.IsShown);
        game.Click("OnClickLocalAchievementsClose");
        Assert.True(game.LocalServices.LeaderboardScreen.IsShown);
        // The search also returns inactive rows, so those are filtered out before the scores are
        // read.
        var scores = Rows(game.LocalServices.LeaderboardScreen.Root, "leaderboardRow").Where(r => r.ActiveSelf)
            .Select(r => r.GetChild(1).GetComponent<Text>()!.Value);
        // The best score reported by the game ranks above the 700 posted earlier, and both are
        // padded to five digits.
        Assert.Equal(["02500", "00700"], scores);
    }

    [Fact]
    public void TheRecordSurvivesARoundTripAndKeepsTheBestScoresFirstWithinItsBound()
    {
        string path = Path.Combine(folder.Path, "services.json");
        var profile = ServicesProfile.Load(path);
        profile.RecordSignIn("sam");
        var day1 = GameTest.Today;
        profile.Unlock(GPGSIds.achievement_500, day1);
        // Unlocking again three days later must not move the date; the check below expects the
        // first day.
        profile.Unlock(GPGSIds.achievement_500, day1.AddDays(3));
        // Fourteen posts with 900 twice make 13 different scores. The board keeps ten, so 3, 2 and
        // 1 drop out, and 300 ranks third although it came last.
        long[] posted = [40, 900, 120, 900, 5000, 1, 2, 3, 4, 5, 6, 7, 8, 300];
        foreach (long score in posted)
        {
            // The date is derived from the score, so an entry that came back with another entry's
            // date would show.
            profile.Post(GPGSIds.leaderboard_highscore, score, day1.AddMinutes(score));
        }

        // Loaded afresh from disk, so everything checked from here on went through the file.
        var again = ServicesProfile.Load(path);
        Assert.True(again.SignedIn);
        Assert.Equal("sam", again.Player);
        Assert.True(again.TryGetUnlocked(GPGSIds.achievement_500, out var unlocked));
        Assert.Equal(day1, unlocked);
        Assert.False(again.TryGetUnlocked(GPGSIds.achievement_1000, out _));
        var board = again.Scores(GPGSIds.leaderboard_highscore);
        Assert.Equal([5000L, 900, 300, 120, 40, 8, 7, 6, 5, 4], board.Select(p => p.Score));
        Assert.Equal(day1.AddMinutes(900), board[1].Date);
        // Saving must leave no temporary file beside the record.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
    }

    [Fact]
    public void ReportsWhileSignedOutAreRefusedAndKeptNowhere()
    {
        var game = Launch(folder.Path);
        var answers = new List<bool>();
        game.LocalServices.ReportProgress(GPGSIds.achievement_500, 100.0, answers.Add);
        game.LocalServices.ReportScore(800, GPGSIds.leaderboard_highscore, answers.Add);
        // Even a refusal waits for the next frame, so callers get their answer at the same point
        // whether it is yes or no.
        Assert.Empty(answers);
        game.Step();

        Assert.Equal([false, false], answers);
        Assert.False(game.LocalServices.Profile.TryGetUnlocked(GPGSIds.achievement_500, out _));
        Assert.Empty(game.LocalServices.Profile.Scores(GPGSIds.leaderboard_highscore));
        // A refused report must not even create the file.
        Assert.False(File.Exists(Path.Combine(folder.Path, "services.json")));
    }

    /// <summary>
    /// The first case is not JSON at all; the others parse but have the wrong shape. The third also
    /// says signedIn is true, yet the profile must start signed out, so a bad record is dropped
    /// whole and not read in part.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{"signedIn": true, "achievements": {"a": 5}}""")]
    [InlineData("""{"leaderboards": {"b": [{"score": 10}]}}""")]
    public void ACorruptRecordIsKeptAsideWithOneWarningAndTheGameStartsEmpty(string content)
    {
        string path = Path.Combine(folder.Path, "services.json");
        File.WriteAllText(path, content);
        // Here the underscore is a real variable, not a discard: it keeps the capture open until
        // the method ends.
        using var _ = TestScenes.CaptureWarnings(out var warnings);

        var profile = ServicesProfile.Load(path);

        Assert.False(profile.SignedIn);
        // The unreadable file must survive unchanged under a new name, and the single warning must
        // give that name so that it can be found.
        var aside = Assert.Single(Directory.GetFiles(folder.Path, "services.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        string line = Assert.Single(warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(aside, line);

        // Recovery must leave the path usable: the next save writes a fresh, valid record there.
        profile.RecordSignIn("sam");
        using var saved = JsonDocument.Parse(File.ReadAllText(path));
        Assert.True(saved.RootElement.GetProperty("signedIn").GetBoolean());
    }

    /// <summary>
    /// Searches depth first and takes a parent before its children, so rows come back in the order
    /// they stand in the hierarchy. The assertions by index rely on that. The root itself is
    /// tested, and inactive objects are included.
    /// </summary>
    private static List<GameObject> Rows(GameObject root, string name)
    {
        var found = new List<GameObject>();
        Walk(root);
        return found;

        void Walk(GameObject o)
        {
            if (o.Name == name)
            {
                found.Add(o);
            }

            for (int i = 0; i < o.ChildCount; i++)
            {
                Walk(o.GetChild(i));
            }
        }
    }
}
