/*
 * Checks that a failed save is neither fatal nor final, for the preference store and the services
 * profile alike. Each test puts a non-empty folder where the data file belongs, saves into it,
 * clears the way and saves again. The warnings captured meanwhile show one line for a run of
 * failures and one for the recovery, and the file read back shows that nothing was lost.
 */
using DesertRun.Content.Services;
using DesertRun.Engine;
using DesertRun.Tests.Engine;

namespace DesertRun.Tests.Reliability;

/// <summary>A save that fails leaves saving on: every later save point tries again, and says so once each way.</summary>
public sealed class SavePointTests : IDisposable
{
    private readonly DataFolder data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void APreferencesSaveThatFailedIsTriedAgainAndOnlyAWrittenFileCountsAsSaved()
    {
        string path = data["preferences.json"];
        using var capture = TestScenes.CaptureWarnings(out var log);
        var store = new JsonFilePreferenceStore(path);
        int saved = 0;
        store.Saved = () => saved++;

        DataFolder.Block(path);
        store.SetInt("bestscore", 10);
        store.Save();
        store.SetInt("bestscore", 20);
        store.Save();
        Assert.Equal(0, saved);
        Assert.Contains(path, Assert.Single(DataFolder.Lines(log)));

        Directory.Delete(path, recursive: true);
        // Both saves count, though nothing was set between them, and together they add one log
        // line. The 20 set while the path was blocked is what reaches the file.
        store.Save();
        store.Save();
        Assert.Equal(2, saved);
        Assert.Equal(20, DataFolder.Json(path).GetProperty("bestscore").GetInt32());
        var lines = DataFolder.Lines(log);
        Assert.Equal(2, lines.Length);
        Assert.Contains("again", lines[1]);

        // A new run of failures is a new warning.
        File.Delete(path);
        // The file has to go first, as creating a directory throws where a file of that name
        // stands.
        DataFolder.Block(path);
        store.Save();
        Assert.Equal(3, DataFolder.Lines(log).Length);
    }

    [Fact]
    public void AServicesSaveThatFailedIsTriedAgainAtTheNextUnlockOrScore()
    {
        string path = data["services.json"];
        using var capture = TestScenes.CaptureWarnings(out var log);
        var profile = ServicesProfile.Load(path);
        var day = new DateTimeOffset(2025, 3, 14, 9, 30, 0, TimeSpan.Zero);

        DataFolder.Block(path);
        profile.Unlock("first", day);
        profile.Post("board", 500, day);
        Assert.Single(DataFolder.Lines(log));

        Directory.Delete(path, recursive: true);
        // This unlock writes the whole profile, so the first achievement and the 500 points reach
        // the disk along with the second.
        profile.Unlock("second", day);

        var again = ServicesProfile.Load(path);
        Assert.True(again.TryGetUnlocked("first", out _) && again.TryGetUnlocked("second", out _));
        Assert.Equal(500, Assert.Single(again.Scores("board")).Score);
        Assert.Equal(2, DataFolder.Lines(log).Length);
    }
}
