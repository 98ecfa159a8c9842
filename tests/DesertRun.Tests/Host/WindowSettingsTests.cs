/*
 * Saves, loads and damages window.json in a temporary directory of each test's own, to check that
 * WindowSettings keeps what it saved and turns a missing, unreadable or extreme file into a usable
 * window.
 */
using DesertRun.Host;

namespace DesertRun.Tests.Host;

public sealed class WindowSettingsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("desertrun-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void SizeAndFullscreenSurviveARestartBesideThePreferences()
    {
        string path = WindowSettings.PathBeside(Path.Combine(dir, "preferences.json"));
        Assert.Equal(Path.Combine(dir, "window.json"), path);
        // Nothing is saved yet, so a missing file loads as the 1280 by 720 default.
        Assert.Equal(new WindowSettings(1280, 720, false), WindowSettings.Load(path));

        new WindowSettings(1600, 900, true).Save(path);

        Assert.Equal(new WindowSettings(1600, 900, true), WindowSettings.Load(path));
        Assert.Single(Directory.GetFiles(dir)); // no temporary file left behind
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"width\": \"wide\", \"height\": 700}")]
    public void AnUnreadableFileGivesTheDefaultWindow(string text)
    {
        string path = Path.Combine(dir, "window.json");
        File.WriteAllText(path, text);
        // The last case is valid JSON with a usable height, yet 700 is dropped too: one bad value
        // gives the whole default.
        Assert.Equal(new WindowSettings(), WindowSettings.Load(path));
    }

    [Fact]
    public void AbsurdSizesAreClampedToAUsableWindow()
    {
        string path = Path.Combine(dir, "window.json");
        File.WriteAllText(path, "{\"width\": 5, \"height\": 99999, \"fullscreen\": false}");
        var s = WindowSettings.Load(path);
        // Each side is clamped by itself, 5 up to the minimum and 99999 down to the maximum.
        Assert.Equal(HostOptions.MinSize, s.Width);
        Assert.Equal(HostOptions.MaxSize, s.Height);
    }
}
