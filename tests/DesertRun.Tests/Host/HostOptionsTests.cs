/*
 * Pins down what HostOptions.Parse makes of a command line: each option lands in its own property,
 * an absent one keeps a default or stays null, and a bad line throws a UsageException.
 */
using DesertRun.Host;
using DesertRun.Session;

namespace DesertRun.Tests.Host;

public class HostOptionsTests
{
    [Fact]
    public void EveryOptionIsRead()
    {
        var o = HostOptions.Parse(["--prefs", "p.json", "--windowed", "1024x600", "--no-vsync", "--fps", "30", "--msaa", "off",
            "--seed", "42", "--frames", "120", "--screenshot", "out.png", "--script", "s.json"]);

        Assert.Equal("p.json", o.PrefsPath);
        // One argument, 1024x600, fills both sides and also sets Fullscreen to false rather than
        // leaving it null.
        Assert.Equal((1024, 600, false), (o.Width, o.Height, o.Fullscreen));
        Assert.False(o.Vsync);
        Assert.Equal(30, o.FpsCap);
        Assert.Equal(MsaaMode.Off, o.Msaa);
        Assert.Equal(42UL, o.Seed);
        Assert.Equal(120, o.Frames);
        Assert.Equal("out.png", o.ScreenshotPath);
        Assert.Equal("s.json", o.ScriptPath);
    }

    [Fact]
    public void DefaultsLeaveTheWindowToItsSavedSettings()
    {
        var o = HostOptions.Parse([]);
        // Null means the option was not given, which is distinct from a Fullscreen of false.
        Assert.Equal((null, null, null), (o.Width, o.Height, o.Fullscreen));
        Assert.True(o.Vsync);
        Assert.Null(o.FpsCap);
        Assert.Equal(MsaaMode.Auto, o.Msaa);
        Assert.True(HostOptions.Parse(["--fullscreen"]).Fullscreen);
        Assert.True(HostOptions.Parse(["--help"]).Help);
    }

    /// <summary>
    /// The cases cover an unknown option, a missing value, values out of range or not numbers, and
    /// 1280x720 with --fullscreen, where each half is valid alone.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--fps", "-1")]
    [InlineData("--seed", "-3")]
    [InlineData("--windowed", "1280")]
    [InlineData("--windowed", "100x100")]
    [InlineData("--windowed", "1280x720", "--fullscreen")]
    [InlineData("--msaa", "8x")]
    [InlineData("--screenshot", "shot.jpg")]
    public void BadCommandLinesAreUsageErrors(params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => HostOptions.Parse(args));
        // The message has to fit on one line.
        Assert.DoesNotContain('\n', e.Message);
    }
}
