/*
 * Checks how DesktopPlatform hands web addresses to an external opener program. IsOpenable is
 * tested alone on good and bad addresses; OpenUrl is then run with a refused address, with an
 * opener that does not exist, and with a real shell script that records its arguments. Warnings
 * are collected through the callback given to the constructor, so a test can count them.
 */
using DesertRun.Host;

namespace DesertRun.Tests.Host;

public class DesktopPlatformTests
{
    /// <summary>
    /// Only absolute http and https addresses pass. Shell characters such as $(id) and ; do not
    /// disqualify one, as no shell is to see them, but a space in the host or a line break does.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/desertrun", true)]
    [InlineData("http://example.com:8080/a?b=c&d=$(id);e#f", true)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.com", false)]
    [InlineData("/relative/path", false)]
    [InlineData("https://exa mple.com", false)]
    [InlineData("https://example.com/\n--help", false)]
    [InlineData("", false)]
    public void OnlyAbsoluteWebAddressesAreOpened(string url, bool openable)
    {
        Assert.Equal(openable, DesktopPlatform.IsOpenable(url));
    }

    [Fact]
    public void ARefusedAddressIsOneWarningAndNoProcess()
    {
        var warnings = new List<string>();
        using var platform = new DesktopPlatform("/nonexistent/opener", [], warnings.Add);

        platform.OpenUrl("file:///etc/passwd");

        var line = Assert.Single(warnings);
        Assert.Contains("file:///etc/passwd", line);
    }

    [Fact]
    public void AMissingOpenerIsOneWarningThatStillGivesTheAddress()
    {
        var warnings = new List<string>();
        using var platform = new DesktopPlatform("desertrun-no-such-opener", [], warnings.Add);

        // The address itself is acceptable here, so the warning comes from the failed start; it
        // repeats the address so that the player can still open it by hand.
        platform.OpenUrl("https://example.com/page");

        var line = Assert.Single(warnings);
        Assert.Contains("https://example.com/page", line);
    }

    [Fact]
    public void TheAddressReachesTheOpenerAsOneArgumentWithoutAShell()
    {
        // The opener is a /bin/sh script with Unix file permissions, so on other systems the test
        // ends here without checking anything.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }

        string dir = Directory.CreateTempSubdirectory("desertrun-opener-").FullName;
        try
        {
            string output = Path.Combine(dir, "args.txt");
            string opener = Path.Combine(dir, "opener.sh");
            // The script writes the argument count and then one argument per line. It writes to a
            // .part file and renames it, so the polling loop below cannot find a half-written
            // result.
            File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{output}.part' && mv '{output}.part' '{output}'\n");
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var warnings = new List<string>();
            // Passed through a shell, this would be split at the semicolon and the ampersand, and
            // touch would be run; ${IFS} stands in for a space, which the address may not contain.
            const string url = "https://example.com/?q=a;touch${IFS}pwned&r=`id`";

            using (var platform = new DesktopPlatform(opener, [], warnings.Add))
            {
                platform.OpenUrl(url);
            }

            // OpenUrl does not report when the opener has finished, so the test waits up to 10
            // seconds for its file.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists(output) && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(20);
            }

            Assert.Empty(warnings);
            Assert.Equal(["1", url], File.ReadAllLines(output));
            Assert.False(File.Exists(Path.Combine(dir, "pwned")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
