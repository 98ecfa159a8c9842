/*
 * Runs the built game as a separate process in a real window and judges it from outside, by its
 * exit code, its printed output and the picture it saves. Game starts the process with the given
 * options and collects the result, and Inspect reads a saved PNG back through raylib. The tests
 * pass script, preference and picture paths inside a temporary directory, which xUnit's fresh
 * instance for each test keeps separate and Dispose removes.
 */
using System.Diagnostics;
using Raylib_cs;

namespace DesertRun.Tests.Host;

/// <summary>A fact that needs a display; without one it is reported as skipped, with the reason.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        // xUnit runs the test when Skip is null and otherwise reports the text as the reason.
        Skip = NoDisplay;
    }

    /// <summary>Why a test that opens a window is skipped here, or null where a display is at hand.</summary>
    public static string? NoDisplay =>
        OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "no display: run the tests under xvfb-run -a to open a real window"
            : null;
}

/// <summary>Starts the built game in a real window, as a player would, and looks at what it drew.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("desertrun-window-test-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Joins both streams, error output first, so a failed assertion can quote all that was printed
    /// and the stats line is found on either stream.
    /// </summary>
    private static (int Code, string Err) Game(params string[] args)
    {
        var (code, stdout, stderr) = Executable.Run(Executable.StartInfo(args), TimeSpan.FromSeconds(90));
        return (code, stderr + stdout);
    }

    [DisplayFact]
    public void TheWindowDrawsTheSceneAndSavesTheLastFrame()
    {
        string shot = Path.Combine(dir, "shot.png");
        string prefs = Path.Combine(dir, "prefs", "preferences.json");

        var (code, err) = Game("--frames", "120", "--screenshot", shot, "--prefs", prefs);

        // The exit code comes first, so a crash is reported with its output and not as a missing
        // picture.
        Assert.True(code == 0, "exit " + code + ": " + err);
        Assert.True(File.Exists(shot), "no screenshot: " + err);
        var (width, height, colours) = Inspect(shot);
        Assert.Equal((1280, 720), (width, height));
        // A window merely cleared to one colour would count 1.
        Assert.True(colours > 500, $"only {colours} distinct colours: the frame looks blank");
        Assert.True(File.Exists(Path.Combine(dir, "prefs", "window.json")), "the window settings are kept beside the preferences");
    }

    [DisplayFact]
    public void AScriptPlaysInTheWindowAndTheShotTakesTheWindowSize()
    {
        string script = Path.Combine(dir, "run.json");
        // The scripted quit at frame 20 comes long before the 400 frames are used up, so the
        // picture must also be saved on this way out.
        File.WriteAllText(script, """
            { "seed": 3, "fps": 30, "frames": 400,
              "events": [ { "frame": 5, "do": "key", "key": "Space" }, { "frame": 20, "do": "app", "value": "quit" } ] }
            """);
        string shot = Path.Combine(dir, "scripted.png");

        var (code, err) = Game("--script", script, "--windowed", "800x450", "--screenshot", shot, "--prefs", Path.Combine(dir, "p.json"));

        Assert.True(code == 0, "exit " + code + ": " + err);
        Assert.Equal(800, Inspect(shot).Width);
    }

    [DisplayFact]
    public void SteadyFramesInTheWindowAllocateNothing()
    {
        // The benchmark's run: the bot plays through nights at the top speed with every effect on.
        string script = Path.Combine(dir, "autoplay.json");
        File.WriteAllText(script, """
            { "seed": 3, "fps": 60, "frames": 3000, "prefs": { "firstgame": 1, "colormode": 1 }, "autoplay": true,
              "events": [ { "frame": 5, "do": "click", "control": "OnClickPlay" } ] }
            """);

        var (code, output) = Game("--script", script, "--windowed", "720x405", "--no-vsync", "--fps", "0", "--msaa", "off", "--stats", "--prefs", Path.Combine(dir, "p.json"));

        Assert.True(code == 0, "exit " + code + ": " + output);
        // Only the last 600 of the 3000 frames must be free of allocations; earlier ones may still
        // allocate while things warm up.
        Assert.Contains("stats: 3000 frames shown, 0 bytes allocated from frame 2400 on", output);
    }

    private static unsafe (int Width, int Height, int Colours) Inspect(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            // raylib reports a file it can't load as an empty image, not as an exception, so a
            // missing picture fails here.
            Assert.True(image.Width > 0, "the PNG does not load");
            var colours = new HashSet<int>();
            var pixels = Raylib.LoadImageColors(image);
            for (int i = 0; i < image.Width * image.Height; i++)
            {
                var c = pixels[i];
                // Packs red, green and blue into one number, so (1, 2, 3) becomes 0x010203. Alpha
                // is left out, and pixels that differ only there count as one colour.
                colours.Add(c.R << 16 | c.G << 8 | c.B);
            }

            Raylib.UnloadImageColors(pixels);
            return (image.Width, image.Height, colours.Count);
        }
        finally
        {
            // The image lives in unmanaged memory, so it is released even when the assertion above
            // throws.
            Raylib.UnloadImage(image);
        }
    }
}
