using System.Diagnostics;
using DesertRun.Content.Services;
using DesertRun.Engine;
using DesertRun.Commands;

namespace DesertRun.Tests.Reliability;

/// <summary>Two copies of the game on one data folder: neither save takes back what the other stored.</summary>
public sealed class SharedFolderTests : IDisposable
{
    private static readonly DateTimeOffset Day = new(2025, 3, 14, 9, 30, 0, TimeSpan.Zero);
    private readonly DataFolder data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void ASaveNeverLowersTheBestScoreAnotherCopySavedSinceThisOneReadTheFile()
    {
        string path = data["preferences.json"];
        File.WriteAllText(path, """{"bestscore": 100, "sound": 1}""");
        var mine = new JsonFilePreferenceStore(path);
        mine.KeepHighest("bestscore");
        mine.SetInt("bestscore", 200);
        mine.SetInt("sound", 0);

        // The other copy, a real game process, stores a best of 5000 and quits, which saves.
        string script = data["other.json"];
        File.WriteAllText(script, """{"frames": 5, "prefs": {"bestscore": 5000, "music": 0}}""");
        var (code, _, err) = Executable.Run("simulate", "--script", script, "--prefs", path, "--trace", data["trace.jsonl"]);
        Assert.True(code == 0, err);
        mine.Save();

        var stored = DataFolder.Json(path);
        Assert.Equal(5000, stored.GetProperty("bestscore").GetInt32());
        Assert.Equal(0, stored.GetProperty("sound").GetInt32()); // this save is the last word on settings
        Assert.Equal(0, stored.GetProperty("music").GetInt32()); // one this copy never set is the other's
        Assert.Equal(5000, mine.GetInt("bestscore"));
    }

    [Fact]
    public void ASaveWaitsWhileAnotherCopyHoldsTheLockAndThenMergesWhatThatCopySaved()
    {
        string path = data["preferences.json"];
        File.WriteAllText(path, """{"bestscore": 100}""");
        var mine = new JsonFilePreferenceStore(path);
        mine.KeepHighest("bestscore");
        mine.SetInt("bestscore", 300);

        var save = new Thread(mine.Save);
        using (new FileStream(data[".preferences.json.lock"], FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            // Threads of their own, waited for directly: a continuation held up in a pool kept busy by other
            // tests could outlast the save's own wait for the lock.
            save.Start();
            Assert.False(save.Join(300), "the save did not wait for the lock");

            // The other copy's save, renamed into place while it holds the lock.
            AtomicFile.WriteText(path, """{"bestscore": 900, "fromtheother": 1}""");
        }

        Assert.True(save.Join(DataFile.LockWait * 2), "the save did not finish");
        var stored = DataFolder.Json(path);
        Assert.Equal(900, stored.GetProperty("bestscore").GetInt32());
        Assert.Equal(1, stored.GetProperty("fromtheother").GetInt32());
    }

    [Fact]
    public void AFileSpoiltSinceThisCopyReadItIsKeptAsideBeforeTheSaveReplacesIt()
    {
        string path = data["preferences.json"];
        var mine = new JsonFilePreferenceStore(path);
        mine.SetInt("bestscore", 40);
        File.WriteAllText(path, """{"bestscore": "a lot"}""");
        using var _ = Engine.TestScenes.CaptureWarnings(out var log);

        mine.Save();

        string aside = Assert.Single(Directory.GetFiles(data.Path, "preferences.json.corrupt-*"));
        Assert.Equal("""{"bestscore": "a lot"}""", File.ReadAllText(aside));
        Assert.Contains(aside, Assert.Single(DataFolder.Lines(log)));
        Assert.Equal(40, DataFolder.Json(path).GetProperty("bestscore").GetInt32());
    }

    [Fact]
    public void AchievementsAndScoresOfBothCopiesSurviveTheirSaves()
    {
        string path = data["services.json"];
        var mine = ServicesProfile.Load(path);

        // The other copy: a real process unlocking and posting as fast as it can save, until killed.
        using var other = Process.Start(Executable.StartInfo("kill-soak", KillSoakCommand.ServicesChild, path, "3"))!;
        try
        {
            WaitFor(() => File.Exists(path) && ServicesProfile.Load(path).TryGetUnlocked("kill-3-7", out _), other);
            mine.Unlock("mine", Day);
            mine.Post("kill-soak", 1_000_000_000_000, Day);
            var before = File.GetLastWriteTimeUtc(path);
            WaitFor(() => File.GetLastWriteTimeUtc(path) != before, other);
        }
        finally
        {
            other.Kill();
            other.WaitForExit();
        }

        var stored = ServicesProfile.Load(path);
        Assert.True(stored.TryGetUnlocked("mine", out _), "the other copy's save dropped this one's achievement");
        Assert.True(stored.TryGetUnlocked("kill-3-7", out _), "this copy's save dropped the other's achievement");
        Assert.Equal(1_000_000_000_000, stored.Scores("kill-soak")[0].Score);
        Assert.True(mine.TryGetUnlocked("kill-3-7", out _), "this copy did not take in the other's achievements when it saved");
    }

    private static void WaitFor(Func<bool> done, Process child)
    {
        var wait = Stopwatch.StartNew();
        while (!done())
        {
            if (child.HasExited)
            {
                Assert.Fail("the other copy ended: " + child.StandardError.ReadToEnd());
            }

            Assert.True(wait.Elapsed < TimeSpan.FromSeconds(30), "the other copy never saved");
            Thread.Sleep(5);
        }
    }
}
