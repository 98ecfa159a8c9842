/*
 * Tests how a stored window size is fitted to the screen, first as plain arithmetic on
 * WindowSettings, then through the built game, started as a process with a far too large
 * window.json. The second test compares the size named in the game's warning with the size it
 * saved on the way out.
 */
using System.Diagnostics;
using DesertRun.Host;
using DesertRun.Tests.Host;

namespace DesertRun.Tests.Reliability;

/// <summary>A stored window larger than the screen opens at the screen's size and is saved so.</summary>
public sealed class WindowFitTests : IDisposable
{
    private readonly DataFolder data = new();

    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData(16384, 16384, 1920, 1080, 1920, 1080)]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(3000, 700, 1920, 1080, 1920, 700)]
    [InlineData(1280, 720, 0, 0, 1280, 720)] // the monitor's size is unknown
    [InlineData(1280, 720, 200, 100, HostOptions.MinSize, HostOptions.MinSize)] // never below the smallest usable window
    public void TheSizeIsClampedToTheScreen(int w, int h, int screenW, int screenH, int fitW, int fitH)
    {
        // Each side is clamped on its own, so 3000x700 on a 1920x1080 screen becomes 1920x700 and
        // the shape is not kept.
        var fitted = new WindowSettings(w, h, true).FitScreen(screenW, screenH);
        Assert.Equal(new WindowSettings(fitW, fitH, true), fitted);
    }

    [DisplayFact]
    public void AStoredWindowOfAHundredThousandPixelsOpensAtTheScreensSizeWithOneWarningAndIsSavedSo()
    {
        File.WriteAllText(data["window.json"], """{"width": 100000, "height": 100000, "fullscreen": false}""");
        // Only the preferences path is passed; window.json is found because it lies in the same
        // folder.
        var info = Executable.StartInfo("--frames", "10", "--prefs", data["preferences.json"]);
        using var game = Process.Start(info)!;
        // Read in the background while stdout is drained below, so that the game cannot stall on a
        // full pipe.
        var stderr = game.StandardError.ReadToEndAsync();
        game.StandardOutput.ReadToEnd();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(90)), "the game did not quit after its frames");

        Assert.True(game.ExitCode == 0, stderr.Result);
        string warning = Assert.Single(stderr.Result.Split('\n'), l => l.Contains("window size", StringComparison.Ordinal));
        var saved = WindowSettings.Load(data["window.json"]);
        Assert.EndsWith($"using {saved.Width}x{saved.Height}", warning);
        // The test does not know the screen's size, so it only asks that both sides came out under
        // the largest allowed.
        Assert.True(saved.Width < HostOptions.MaxSize && saved.Height < HostOptions.MaxSize, warning);
    }
}
