/*
 * Checks that saved preferences survive what can happen to their file: keys the program does not
 * know, unreadable content, a folder that refuses writes, a process killed during a save, and
 * leftovers of earlier crashes. Most tests prepare the file or folder, open a
 * JsonFilePreferenceStore on it, set and save values, then look at both the store and the disk.
 * The kill test runs the real executable instead. Warnings are captured before the store is
 * opened, because loading already reports trouble.
 */
using System.Diagnostics;
using System.Text.Json;
using DesertRun.Engine;

namespace DesertRun.Tests.Engine;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so no two cases share a folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("desertrun-prefs-").FullName;

    public void Dispose()
    {
        // Has to come first: the read-only test takes away write permission, and the folder's
        // contents could not be deleted without it.
        MakeWritable(folder);
        Directory.Delete(folder, recursive: true);
    }

    private string PrefsPath => Path.Combine(folder, "preferences.json");

    [Fact]
    public void SavedValuesAndUnknownKeysComeBackOnTheNextLaunch()
    {
        File.WriteAllText(PrefsPath, """{"bestscore": 41, "fromanewerversion": 7}""");
        var store = new JsonFilePreferenceStore(PrefsPath);
        store.SetInt("bestscore", 2500);
        store.Save();

        // A second store on the same path has only the file to go by, so this proves what was
        // written and not what the first one remembers.
        var again = new JsonFilePreferenceStore(PrefsPath);
        Assert.Equal(2500, again.GetInt("bestscore"));
        Assert.Equal(7, again.GetInt("fromanewerversion"));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    /// <summary>
    /// The third case is valid JSON, but its root is an array and not an object; the last is cut
    /// off before its closing brace.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"bestscore\": 12")]
    public void AFileThatCannotBeParsedIsKeptAsideAndReported(string content)
    {
        File.WriteAllText(PrefsPath, content);
        using var _ = TestScenes.CaptureWarnings(out var warnings);

        var store = new JsonFilePreferenceStore(PrefsPath);

        Assert.False(store.HasKey("bestscore"));
        var aside = Assert.Single(Directory.GetFiles(folder, "preferences.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // One line must name both the original path and the copy, so a player can find the kept
        // file.
        string line = Assert.Single(warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(PrefsPath, line);
        Assert.Contains(aside, line);
    }

    /// <summary>
    /// The first two equal 4321 as numbers but are still refused for how they are written.
    /// 4294967296 is 2 to the 32nd, whose low 32 bits are all zero, so a careless narrowing would
    /// give 0.
    /// </summary>
    [Theory]
    [InlineData("4321.0")]
    [InlineData("4.321e3")]
    [InlineData("\"4321\"")]
    [InlineData("4294967296")]
    [InlineData("true")]
    public void AValueThatIsNotA32BitIntegerKeepsTheWholeFileAside(string best)
    {
        // Read as 0 and saved over, the best score would be lost with no copy kept.
        string content = $$"""{"bestscore": {{best}}, "sound": 0}""";
        File.WriteAllText(PrefsPath, content);
        using var _ = TestScenes.CaptureWarnings(out var warnings);

        var store = new JsonFilePreferenceStore(PrefsPath);
        store.SetInt("camera", 1);
        store.Save();

        // One bad value rejects the whole file: "sound" is valid here, yet it is not loaded
        // either.
        Assert.False(store.HasKey("bestscore") || store.HasKey("sound"));
        var aside = Assert.Single(Directory.GetFiles(folder, "preferences.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains("\"bestscore\"", Assert.Single(warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        // The store goes on using the normal path after setting the bad file aside, so the next
        // launch reads the new value.
        Assert.Equal(1, new JsonFilePreferenceStore(PrefsPath).GetInt("camera"));
    }

    [Fact]
    public void AReadOnlyFolderOnlyWarnsAndTheStoreGoesOnInMemory()
    {
        if (OperatingSystem.IsWindows() || Environment.UserName == "root")
        {
            // Root writes through permissions; a folder that cannot be created stands in for it.
            string blocked = Path.Combine(folder, "file-not-folder");
            // A plain file where a folder should be makes the save fail whatever the user's
            // rights.
            File.WriteAllText(blocked, "x");
            AssertWarnsAndRunsOn(Path.Combine(blocked, "preferences.json"));
            return;
        }

        if (!OperatingSystem.IsWindows())
        {
            // Without the write bit, no file can be created or renamed in the folder, though it
            // can still be listed and read.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }

        AssertWarnsAndRunsOn(PrefsPath);
    }

    private static void AssertWarnsAndRunsOn(string path)
    {
        using var _ = TestScenes.CaptureWarnings(out var warnings);
        var store = new JsonFilePreferenceStore(path);
        store.SetInt("bestscore", 5);
        store.Save();
        // The second failing save must stay quiet: one warning in all, however often saving is
        // tried.
        store.Save();
        Assert.Equal(5, store.GetInt("bestscore"));
        Assert.Single(warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void AProcessKilledMidSaveLeavesAWholeFile()
    {
        // A real game process saving on every frame, killed at random moments.
        string script = Path.Combine(folder, "save-loop.json");
        // One pause event for each of the 4000 frames, which keeps the process saving so that a
        // kill is likely to land within a save.
        var events = string.Join(",", Enumerable.Range(0, 4000).Select(i => $"{{\"frame\":{i},\"do\":\"app\",\"value\":\"pause\"}}"));
        File.WriteAllText(script, $$"""{"frames": 4000, "prefs": {"bestscore": 1234}, "events": [{{events}}]}""");
        var random = new Random(5);
        for (int round = 0; round < 8; round++)
        {
            using var game = Process.Start(Executable.StartInfo("simulate", "--script", script, "--prefs", PrefsPath, "--trace", Path.Combine(folder, "trace.jsonl")))!;
            // Waits 900 to 1499 ms, with a fixed seed so the series of delays is the same in each
            // run.
            Thread.Sleep(900 + random.Next(600));
            game.Kill();
            game.WaitForExit();
            // An early kill may come before the first save, so a missing file is allowed in a
            // single round. A file that exists must parse as a whole and hold the score.
            if (File.Exists(PrefsPath))
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
                Assert.Equal(1234, doc.RootElement.GetProperty("bestscore").GetInt32());
            }
        }

        // If no round had saved anything, the checks in the loop would have been skipped and
        // proved nothing.
        Assert.True(File.Exists(PrefsPath));
        // The rounds share one path, so a launch that found a damaged file would have left a
        // set-aside copy here.
        Assert.Empty(Directory.GetFiles(folder, "preferences.json.corrupt-*"));
    }

    [Fact]
    public void TheFirstSaveClearsTemporaryFilesThatAnEarlierCrashLeftBehind()
    {
        string stale = Path.Combine(folder, ".preferences.json.4242.tmp");
        string fresh = Path.Combine(folder, ".preferences.json.4343.tmp");
        string other = Path.Combine(folder, ".window.json.4242.tmp");
        foreach (var f in new[] { stale, fresh, other })
        {
            File.WriteAllText(f, "{\"bestscore\": 1");
        }

        // Age decides, so the file times are set back to one minute past the limit; the fresh file
        // keeps the time it was just written.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow - AtomicFile.StaleAfter - TimeSpan.FromMinutes(1));
        File.SetLastWriteTimeUtc(other, DateTime.UtcNow - AtomicFile.StaleAfter - TimeSpan.FromMinutes(1));
        var store = new JsonFilePreferenceStore(PrefsPath);
        store.SetInt("bestscore", 3);
        // Clearing up is tied to saving, so the checks below only hold after this call.
        store.Save();

        // A fresh one may be another running copy's save in flight; another file's temporaries are not ours.
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));
        Assert.True(File.Exists(other));
    }

    private static void MakeWritable(string path)
    {
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                // An IOException is swallowed here; if the folder really cannot be removed, the
                // delete in Dispose reports it.
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
        catch (IOException)
        {
        }
    }
}
