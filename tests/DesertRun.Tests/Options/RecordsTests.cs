/*
 * Checks the record of runs from play to disk and back to nothing: what finished runs add to it,
 * how its file survives a save and a damaged copy, and what a confirmed reset erases. The dates
 * come from a clock the tests supply, so they can be compared exactly. xUnit builds the class anew
 * for each test, so each gets its own temporary folder, which Dispose removes.
 */
using DesertRun.Content;
using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Session;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.Options;

/// <summary>The record of runs: what a few runs leave in it, its file, and erasing progress.</summary>
public sealed class RecordsTests : IDisposable
{
    private static readonly DateTimeOffset Noon = new(2031, 5, 17, 12, 0, 0, TimeSpan.FromHours(2));
    private readonly string dir = Directory.CreateTempSubdirectory("desertrun-records-").FullName;

    /// <summary>
    /// Runs after a failed test too, so a redirected Log.Writer never outlives its test. The delete
    /// is recursive because the folder may hold replays and files kept aside.
    /// </summary>
    public void Dispose()
    {
        Log.Writer = null;
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void AFewRunsAreCountedTimedScoredAndToldApartByWhatEndedThem()
    {
        var clock = Noon;
        // Create and Launch are separate here so that the clock is in place before the game
        // starts. The lambda captures the variable, so assigning to clock later moves the game's
        // date.
        var g = GameTest.Create(new() { Tutorial = false });
        g.World.Records.clock = () => clock;
        g.Launch();

        // A run into a cactus, one into the pterodactyl, one left from the pause screen, and a restart
        // from the results that never got going.
        int[] scores = new int[3];
        g.StartRun();
        g.Step(200);
        g.CrashAndWait();
        // Read before the restart, which begins a new score.
        scores[0] = g.Game.Score;
        clock = Noon.AddDays(1);
        g.StartRun("OnClickRestart");
        // Twice as long as the first run, so this one on the second day becomes the best and its
        // date the best date.
        g.Step(400);
        g.CrashAndWait(pterodactyl: true);
        scores[1] = g.Game.Score;
        g.StartRun("OnClickRestart");
        g.Step(100);
        scores[2] = g.Game.Score;
        g.Click(nameof(UIController.OnClickPause));
        g.Click(nameof(UIController.OnClickMenu));
        g.Click(nameof(UIController.OnClickPlay));
        g.Click(nameof(UIController.OnClickPause));
        g.Click(nameof(UIController.OnClickMenu));

        var r = g.World.Records.records;
        // Four runs were opened but three count: the last was left before its first jump.
        Assert.Equal(3, r.RunsPlayed);
        Assert.Equal(scores, r.Scores);
        // Index 0 counts the cactus and index 3 the pterodactyl. The run left from the pause
        // screen is in no column, so these add up to 2 although 3 runs were played.
        Assert.Equal([1, 0, 0, 1], r.EndedBy);
        Assert.Equal(scores.Sum() / 3, r.AverageOfLast);
        Assert.Equal(scores[1], r.BestScore);
        Assert.Equal(Noon.AddDays(1), r.BestDate);

        // The course moved for the frames between each first jump and its end, at 60 a second.
        double moving = (scores.Sum() + 3) / 15.0;
        // The score grows by 15 a second, one point every four frames. Scores adding up to 147,
        // for example, give (147 + 3) / 15 = 10 seconds, and 8.5 to 11.5 would pass.
        Assert.InRange(r.SecondsRunning, moving - 1.5, moving + 1.5);

        g.Click(nameof(UIController.OnClickRecords));
        var w = g.World.UI.recordsPanel;
        Assert.Equal("3", w.values[0].Value);
        Assert.Equal(scores[1].ToString("00000", System.Globalization.CultureInfo.InvariantCulture), w.values[2].Value);
        Assert.Equal("2031-05-18", w.bestDate.Value);
        // One bar per recorded score; the remaining bars stay hidden.
        Assert.Equal(3, w.bars.Count(b => b.GameObject.ActiveSelf));
        Assert.Equal("1", w.obstacleValues[3].Value);
    }

    [Fact]
    public void TheFileKeepsTheRecordAndOneThatCannotBeReadIsKeptAsideWithOneWarning()
    {
        string path = Path.Combine(dir, "stats.json");
        var records = new RunRecords { RunsPlayed = 61, SecondsRunning = 3723.5, BestScore = 901, BestDate = Noon };
        // Adds more scores than are kept. The oldest go first: a first entry of 100 below means
        // that 0 to 90 were dropped, leaving the last 50.
        for (int i = 0; i < 60; i++)
        {
            records.AddScore(i * 10);
        }

        records.EndedBy[2] = 7;
        // No file exists yet, so Load is called only for the store it returns, bound to this path;
        // the record passed in is thrown away.
        RecordsFile.Load(path, new RunRecords()).Save(records);
        var back = new RunRecords();
        RecordsFile.Load(path, back);
        Assert.Equal((61, 3723.5, 901, Noon), (back.RunsPlayed, back.SecondsRunning, back.BestScore, back.BestDate!.Value));
        Assert.Equal(RunRecords.Kept, back.Scores.Count);
        Assert.Equal(100, back.Scores[0]);
        Assert.Equal(7, back.EndedBy[2]);
        // 3723.5 seconds are 3600 + 120 + 3.5, and the half second is cut off, not rounded up.
        Assert.Equal("1:02:03", UIController.Duration(back.SecondsRunning));

        var warnings = new StringWriter();
        Log.Writer = warnings;
        // Well-formed JSON with an impossible count: it is treated like an unreadable file, so the
        // record stays at zero and the file is set aside under a new name.
        File.WriteAllText(path, """{ "runs": -4 }""");
        var broken = new RunRecords();
        RecordsFile.Load(path, broken);
        Assert.Equal(0, broken.RunsPlayed);
        Assert.Single(SettingsFileTests.Lines(warnings));
        Assert.Single(Directory.GetFiles(dir, "stats.json.corrupt-*"));
    }

    [Fact]
    public void ResetProgressErasesTheBestScoreAchievementsRecordAndReplaysOnlyOnceConfirmed()
    {
        string replays = Directory.CreateDirectory(Path.Combine(dir, "replays")).FullName;
        File.WriteAllText(Path.Combine(replays, "run-01234.json"), "{}");
        var services = Path.Combine(dir, "services.json");
        File.WriteAllText(services, """{ "version": 1, "signedIn": true, "player": "ana" }""");
        var recordsStore = new MemoryRecordsStore();
        var records = new RunRecords { RunsPlayed = 4 };
        records.AddScore(880);
        // The records object and store are passed in by the test, so what the reset does to them
        // can be read from these same locals.
        var s = Scripted.Start(
            """{ "prefs": {"bestscore": 880} }""",
            game => game with { UseLocalClients = true, ServicesFile = services, PlayerName = "ana", Records = records, RecordsStore = recordsStore, ReplaysFolder = replays, RecordClock = () => Noon });
        // A few frames for the local client to unlock what a best score of 880 has earned. The
        // achievement must be there beforehand, or finding it gone at the end would prove nothing.
        s.Steps(3);
        var profile = ((Content.Services.LocalServicesClient)s.World.PlayServices.client).Profile;
        Assert.True(profile.TryGetUnlocked(GPGSIds.achievement_500, out _));

        s.OpenOptions(OptionsWidgets.General);
        s.Click(nameof(UIController.OnClickResetProgress));
        Assert.True(s.World.UI.IsResetConfirmShown);
        // Calls the scene directly, because the Click helper asserts that the control responds and
        // here it must not.
        Assert.False(s.Scene.Click(nameof(UIController.OnClickOptionsTab), 0), "the options beneath the question stay inert");
        s.Click(nameof(UIController.OnClickCancelResetProgress));
        // Cancelling must leave the progress alone; the second round below confirms instead.
        Assert.Equal(880, s.Preferences.GetInt("bestscore"));

        s.Click(nameof(UIController.OnClickResetProgress));
        s.Click(nameof(UIController.OnClickConfirmResetProgress));
        Assert.Equal(0, s.Preferences.GetInt("bestscore"));
        Assert.Equal(0, records.RunsPlayed);
        Assert.Empty(records.Scores);
        Assert.True(recordsStore.Saves > 0);
        Assert.False(profile.TryGetUnlocked(GPGSIds.achievement_500, out _));
        Assert.Empty(Directory.GetFiles(replays));
        Assert.Equal("Progress erased", s.World.UI.ToastTitle);
        // The same click that was refused above works again, so the question has closed.
        Assert.True(s.Scene.Click(nameof(UIController.OnClickOptionsTab), 0));
    }
}
