/*
 * Checks that the best score reaches the disk and is found there by a later launch. The first test
 * runs the simulator twice on one file and reads its output, one JSON object a line. The second
 * plays through GameTest with a file store and opens another store on the same path while the game
 * is still at its results.
 */
using System.Text;
using System.Text.Json;
using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Session;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.Run;

/// <summary>The best score outlives a launch: two headless runs on one preferences file.</summary>
public sealed class PersistenceTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("desertrun-prefs-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static List<JsonElement> Simulate(string script, string prefsPath)
    {
        using var output = new MemoryStream();
        Simulator.Run(new SimulationOptions { Script = SimulationScript.Parse(script, "script.json"), PrefsPath = prefsPath }, output);
        // Each element is cloned so that it no longer depends on the document it was parsed from.
        return Encoding.UTF8.GetString(output.ToArray())
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => JsonDocument.Parse(line).RootElement.Clone())
            .ToList();
    }

    [Fact]
    public void ASecondLaunchOnTheSameFileStartsFromTheBestScore()
    {
        string prefs = Path.Combine(folder, "preferences.json");
        // After the starting swipe the script sends no jump, so the run has to end on an obstacle
        // before the quit at frame 1390.
        var first = Simulate("""
            { "seed": 1, "frames": 1400, "prefs": { "firstgame": 1 }, "ads": { "fill": false },
              "events": [
                { "frame": 5, "do": "click", "control": "OnClickPlay" },
                { "frame": 10, "do": "swipe", "dir": "up" },
                { "frame": 1390, "do": "app", "value": "quit" } ] }
            """, prefs);
        var last = first.Last(l => l.TryGetProperty("status", out _));
        Assert.Equal(4, last.GetProperty("status").GetInt32());
        int score = last.GetProperty("score").GetInt32();
        // Obstacles begin at 30 points, so a run that ended on one scores more.
        Assert.True(score > 30);
        Assert.Contains(first, l => l.TryGetProperty("event", out var e) && e.GetString() == "prefs-saved");

        // This script sets no preferences, so the best score and the firstgame value of 1 can only
        // come from the file.
        var second = Simulate("""{ "seed": 2, "frames": 3 }""", prefs);
        var stored = second[^1].GetProperty("final").GetProperty("prefs");
        Assert.Equal(score, stored.GetProperty("bestscore").GetInt32());
        Assert.Equal(1, stored.GetProperty("firstgame").GetInt32());
        var texts = second.Last(l => l.TryGetProperty("texts", out _)).GetProperty("texts").GetProperty("bestScoreTexts");
        // The score is padded to five digits: 57 would read Best 00057.
        Assert.Equal("Best " + score.ToString("00000"), texts[0].GetString());
    }

    [Fact]
    public void ANewBestScoreIsOnDiskAsSoonAsTheResultsShow()
    {
        string prefs = Path.Combine(folder, "preferences.json");
        // Starting from a best of 10 makes the run beat an existing score, not merely fill an
        // empty entry.
        var g = GameTest.Start(new() { Prefs = [(GamePreferences.BestScoreKey, 10), (GamePreferences.FirstGameKey, 1)], Store = new JsonFilePreferenceStore(prefs) });
        g.AddStep("start a run", () => g.StartRun());
        g.AddUntilStep("the results", () => g.Game.GameStatus == GameController.Stats, 3000);
        int score = g.Game.Score;
        Assert.True(score > 10);

        // Read back as the next launch would after a power cut: the game never paused nor quit.
        Assert.Equal(score, new JsonFilePreferenceStore(prefs).GetInt(GamePreferences.BestScoreKey));
    }
}
