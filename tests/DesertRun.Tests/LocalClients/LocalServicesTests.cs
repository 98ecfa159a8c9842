using System.Text.Json;
using DesertRun.Content.Services;
using DesertRun.Engine;
using DesertRun.Game;
using DesertRun.Tests.Engine;

namespace DesertRun.Tests.LocalClients;

public sealed class LocalServicesTests
{
    [Theory]
    [InlineData("OnClickLocalSignIn", true)]
    [InlineData("OnClickLocalSignInCancel", false)]
    [InlineData("Escape", false)]
    public void RepeatedSignInRequestsShareOneDialogAndEveryCallbackHearsTheAnswerOnTheGameThread(string answer, bool signedIn)
    {
        // A first launch: the game's own sign-in at the first frame brings the dialog up over the menu.
        using var game = LocalGame.Launch(signInAtLaunch: 1);
        game.Step();
        Assert.True(game.Services.SignInDialog.IsShown);
        var heard = new List<(string Who, bool Ok, int Thread)>();
        Action<bool> first = ok => heard.Add(("first", ok, Environment.CurrentManagedThreadId));
        Action<bool> second = ok => heard.Add(("second", ok, Environment.CurrentManagedThreadId));
        for (int frame = 0; frame < 5; frame++)
        {
            game.Services.Authenticate(first);
            game.Step();
        }

        game.Services.Authenticate(second);

        if (answer == "Escape")
        {
            game.Press(Key.Escape);
        }
        else
        {
            game.Click(answer);
        }

        Assert.Empty(heard);
        game.Step();

        Assert.Equal([("first", signedIn), ("second", signedIn)], heard.Select(h => (h.Who, h.Ok)));
        Assert.All(heard, h => Assert.Equal(Environment.CurrentManagedThreadId, h.Thread));
        Assert.Equal(signedIn, game.Services.IsAuthenticated);
        Assert.Null(game.Overlays.Current);
        Assert.Equal(GameController.Menu, game.Game.GameStatus);

        // Answered once: no dialog comes back, and the screens beneath are pressable again.
        game.Step(3);
        Assert.Null(game.Overlays.Current);
        game.Click("OnClickPlay");
    }

    [Fact]
    public void SigningInFromThePauseScreenOpensTheAchievementsAndEscapeClosesOnlyThem()
    {
        using var dir = new TempFolder();
        using (var game = LocalGame.Launch(bestScore: 2500, folder: dir.Path))
        {
            game.Click("OnClickPlay");
            game.Click("OnClickPause");
            game.Click("OnClickAchievements");
            var status = game.World.UI.GPSStatusText[0];
            Assert.NotEqual(string.Empty, status.Value);

            // The controller asks again every frame while it waits; one dialog stays up.
            game.Step(30);
            Assert.True(game.Services.SignInDialog.IsShown);
            game.Click("OnClickLocalSignIn");
            game.Step();
            Assert.True(game.Services.AchievementsScreen.IsShown);
            Assert.Equal(string.Empty, status.Value);

            game.Press(Key.Escape);
            Assert.Null(game.Overlays.Current);
            Assert.Equal(GameController.Pause, game.Game.GameStatus);
            Assert.True(game.Services.Profile.TryGetUnlocked(GPGSIds.achievement_2000, out _));
        }

        // Next launch: signed in before, so the launch sign-in needs no dialog.
        using var again = LocalGame.Launch(signInAtLaunch: 1, folder: dir.Path);
        again.Step(2);
        Assert.True(again.Services.IsAuthenticated);
        Assert.Null(again.Overlays.Current);
    }

    [Theory]
    [InlineData("OnClickAchievements", "OnClickLocalSignInCancel")]
    [InlineData("OnClickAchievements", "Escape")]
    [InlineData("OnClickHighscore", "OnClickLocalSignInCancel")]
    [InlineData("OnClickHighscore", "Escape")]
    public void DecliningTheSignInReturnsToThePauseScreen(string button, string decline)
    {
        using var game = LocalGame.Launch(bestScore: 2500);
        game.Click("OnClickPlay");
        game.Click("OnClickPause");
        game.Click(button);
        game.Step(3);
        Assert.True(game.Services.SignInDialog.IsShown);

        if (decline == "Escape")
        {
            game.Press(Key.Escape);
        }
        else
        {
            game.Click(decline);
        }

        // No window of records comes up, signed in or not: the player is back where they were.
        game.Step(5);
        Assert.Null(game.Overlays.Current);
        Assert.False(game.Services.IsAuthenticated);
        Assert.Equal(GameController.Pause, game.Game.GameStatus);
        Assert.Equal(string.Empty, game.World.UI.GPSStatusText[0].Value);
        game.Click("OnClickBack");
        Assert.Equal(GameController.Game, game.Game.GameStatus);
    }

    [Fact]
    public void TheAchievementsWindowListsAllTwentyAndTheLeaderboardTheBestScoresFirst()
    {
        using var game = LocalGame.Launch(bestScore: 2500);
        game.Services.Profile.RecordSignIn("sam");
        game.Services.Authenticate(_ => { });
        game.Step();
        game.Services.ReportScore(700, GPGSIds.leaderboard_highscore, _ => { });

        // Signed in, the game opens the window at once and reports the best score just after.
        game.Click("OnClickPlay");
        game.Click("OnClickPause");
        game.Click("OnClickAchievements");
        game.Services.ShowLeaderboardUI();

        var rows = Rows(game.Services.AchievementsScreen.Root, "achievementRow");
        Assert.Equal(20, rows.Count);
        var states = rows.Select(r => r.GetChild(1).GetComponent<Text>()!.Value).ToList();
        Assert.Equal(Enumerable.Repeat("Unlocked 2025-03-14", 3).Concat(Enumerable.Repeat("Locked", 17)), states);
        Assert.Equal("Reach 99999", rows[19].GetChild(0).GetComponent<Text>()!.Value);

        // The leaderboard waits its turn behind the achievements.
        Assert.False(game.Services.LeaderboardScreen.IsShown);
        game.Click("OnClickLocalAchievementsClose");
        Assert.True(game.Services.LeaderboardScreen.IsShown);
        var scores = Rows(game.Services.LeaderboardScreen.Root, "leaderboardRow").Where(r => r.ActiveSelf)
            .Select(r => r.GetChild(1).GetComponent<Text>()!.Value);
        Assert.Equal(["02500", "00700"], scores);
    }

    [Fact]
    public void TheRecordSurvivesARoundTripAndKeepsTheBestScoresFirstWithinItsBound()
    {
        using var dir = new TempFolder();
        string path = Path.Combine(dir.Path, "services.json");
        var profile = ServicesProfile.Load(path);
        profile.RecordSignIn("sam");
        var day1 = LocalGame.Today;
        profile.Unlock(GPGSIds.achievement_500, day1);
        profile.Unlock(GPGSIds.achievement_500, day1.AddDays(3));
        long[] posted = [40, 900, 120, 900, 5000, 1, 2, 3, 4, 5, 6, 7, 8, 300];
        foreach (long score in posted)
        {
            profile.Post(GPGSIds.leaderboard_highscore, score, day1.AddMinutes(score));
        }

        var again = ServicesProfile.Load(path);
        Assert.True(again.SignedIn);
        Assert.Equal("sam", again.Player);
        Assert.True(again.TryGetUnlocked(GPGSIds.achievement_500, out var unlocked));
        Assert.Equal(day1, unlocked);
        Assert.False(again.TryGetUnlocked(GPGSIds.achievement_1000, out _));
        var board = again.Scores(GPGSIds.leaderboard_highscore);
        Assert.Equal([5000L, 900, 300, 120, 40, 8, 7, 6, 5, 4], board.Select(p => p.Score));
        Assert.Equal(day1.AddMinutes(900), board[1].Date);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    [Fact]
    public void ReportsWhileSignedOutAreRefusedAndKeptNowhere()
    {
        using var game = LocalGame.Launch();
        var answers = new List<bool>();
        game.Services.ReportProgress(GPGSIds.achievement_500, 100.0, answers.Add);
        game.Services.ReportScore(800, GPGSIds.leaderboard_highscore, answers.Add);
        Assert.Empty(answers);
        game.Step();

        Assert.Equal([false, false], answers);
        Assert.False(game.Services.Profile.TryGetUnlocked(GPGSIds.achievement_500, out _));
        Assert.Empty(game.Services.Profile.Scores(GPGSIds.leaderboard_highscore));
        Assert.False(File.Exists(game.ServicesPath));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{"signedIn": true, "achievements": {"a": 5}}""")]
    [InlineData("""{"leaderboards": {"b": [{"score": 10}]}}""")]
    public void ACorruptRecordIsKeptAsideWithOneWarningAndTheGameStartsEmpty(string content)
    {
        using var dir = new TempFolder();
        string path = Path.Combine(dir.Path, "services.json");
        File.WriteAllText(path, content);
        using var _ = TestScenes.CaptureWarnings(out var warnings);

        var profile = ServicesProfile.Load(path);

        Assert.False(profile.SignedIn);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "services.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        string line = Assert.Single(warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(aside, line);

        profile.RecordSignIn("sam");
        using var saved = JsonDocument.Parse(File.ReadAllText(path));
        Assert.True(saved.RootElement.GetProperty("signedIn").GetBoolean());
    }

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

    private sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("desertrun-services-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
