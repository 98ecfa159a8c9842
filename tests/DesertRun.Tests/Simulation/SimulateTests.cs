/*
 * Runs the simulator on small JSON scripts and checks the trace it writes, which has one JSON
 * object on a line and ends with a "final" line. Tests of play go through Trace, which parses the
 * script and runs it inside the test process. Bad scripts go straight to SimulationScript.Parse,
 * and one test starts the built game as a child process to check its exit code and error output.
 */
using System.Text;
using System.Text.Json;
using DesertRun.Session;

namespace DesertRun.Tests.Simulation;

public sealed class SimulateTests
{
    /// <summary>
    /// Returns the whole trace as text, collected in memory. With every left at 1 each frame writes
    /// its state line, which the tests that count lines rely on.
    /// </summary>
    private static string Trace(string script, int every = 1)
    {
        using var stream = new MemoryStream();
        Simulator.Run(new SimulationOptions { Script = SimulationScript.Parse(script, "test.json"), Every = every }, stream);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    [Fact]
    public void TheSameScriptGivesTheSameTraceByteForByte()
    {
        const string script = """
            { "seed": 9, "fps": 60, "frames": 1500, "prefs": {"firstgame": 1}, "autoplay": true,
              "events": [ {"frame": 3, "do": "click", "control": "OnClickPlay"}, {"frame": 700, "do": "fps", "value": 30} ] }
            """;
        string first = Trace(script);
        // The second run shares the process with the first, so leftover static state or an
        // unseeded random number would show up as a difference.
        Assert.Equal(first, Trace(script));
        Assert.Contains("\"final\"", first.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]);
    }

    [Fact]
    public void AKeyOrSwipeHeldForTheLongestHoldStaysDown()
    {
        // The hold is int.MaxValue: added to a start frame of 2 in 32-bit arithmetic it wraps to a
        // negative frame, which would end the hold at once.
        const string script = """
            { "frames": 200, "prefs": {"firstgame": 1},
              "events": [ {"frame": 1, "do": "click", "control": "OnClickPlay"},
                          {"frame": 2, "do": "key", "key": "Down", "hold": 2147483647},
                          {"frame": 3, "do": "swipe", "dir": "down", "hold": 2147483647} ] }
            """;
        // Only lines with a top-level "trex" describe a frame's state; the frames before 10 are
        // left out because the run and the duck are still starting.
        var ducking = Trace(script).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.TryGetProperty("trex", out _) && e.GetProperty("frame").GetInt32() >= 10)
            .Select(e => e.GetProperty("trex").GetProperty("duck").GetBoolean())
            .ToList();
        // Frames are numbered 0 to 199, so 10 to 199 gives 190 lines, and the duck must show in
        // each.
        Assert.Equal(190, ducking.Count(d => d));
    }

    [Fact]
    public void EveryFrameHasAStateLineAndTheLastLineHoldsEveryStoredKey()
    {
        var lines = Trace("""{ "frames": 30, "prefs": {"bestscore": 2500, "mine": 3} }""").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(30, lines.Count(l => l.Contains("\"status\"", StringComparison.Ordinal)));
        using var final = JsonDocument.Parse(lines[^1]);
        var prefs = final.RootElement.GetProperty("final").GetProperty("prefs");
        Assert.Equal(2500, prefs.GetProperty("bestscore").GetInt32());
        Assert.Equal(3, prefs.GetProperty("mine").GetInt32());
        // Numbering starts at 0, so the last of 30 frames is 29.
        Assert.Equal(29, final.RootElement.GetProperty("final").GetProperty("frame").GetInt32());
    }

    [Fact]
    public void AClickOnAControlThatNoShownPanelCarriesIsIgnoredAndTraced()
    {
        string trace = Trace("""{ "frames": 5, "events": [ {"frame": 2, "do": "click", "control": "OnClickRestart"} ] }""");
        Assert.Contains("""{"frame":2,"event":"click-ignored","control":"OnClickRestart"}""", trace);
    }

    /// <summary>
    /// The first case breaks the JSON on its second line, hence "test.json:2:"; the others are
    /// valid JSON that breaks a rule of the script format.
    /// </summary>
    [Theory]
    [InlineData("{\"frames\": 3,\n \"events\": [}", "test.json:2:")]
    [InlineData("{\"events\": [{\"frame\": 1, \"do\": \"jump\"}]}", "unknown \"do\"")]
    [InlineData("{\"events\": [{\"do\": \"key\", \"key\": \"Escape\"}]}", "missing \"frame\"")]
    [InlineData("{\"events\": [{\"frame\": -4, \"do\": \"key\", \"key\": \"Escape\"}]}", "must not be negative")]
    [InlineData("{\"events\": [{\"frame\": 1, \"do\": \"click\"}]}", "needs \"control\"")]
    [InlineData("{\"frames\": -1}", "must not be negative")]
    public void ABadScriptIsNamedInOneLine(string script, string expected)
    {
        var e = Assert.Throws<UsageException>(() => SimulationScript.Parse(script, "test.json"));
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void TheExecutableAnswersABadScriptWithExitCodeTwoAndOneLine()
    {
        // The process id keeps two test processes running at once from overwriting or deleting
        // each other's file.
        string path = Path.Combine(Path.GetTempPath(), $"desertrun-bad-{Environment.ProcessId}.json");
        File.WriteAllText(path, "{\"frames\": 3, \"events\": [ {\"frame\": 1 ");
        try
        {
            var (code, stdout, stderr) = Executable.Run("simulate", "--script", path);
            Assert.Equal(2, code);
            Assert.Empty(stdout);
            Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));

            (code, _, stderr) = Executable.Run("simulate", "--script", path + ".missing");
            Assert.Equal(2, code);
            Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
