/*
 * Runs the built program as a separate process and judges it by exit code, stdout and stderr. One
 * test feeds it a table of bad command lines and expects the same short refusal from each. The
 * other, which needs a display, plays 60 frames with audio made unreachable through environment
 * variables and checks that the game still finishes, reports this once and saves its preferences.
 */
using System.Diagnostics;
using DesertRun.Tests.Simulation;

namespace DesertRun.Tests.Host;

/// <summary>The built executable, started as a player or a script would start it.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Each row is one argument list: unknown options, malformed or out-of-range values, files that
    /// do not exist, and commands lacking a required argument, both for the window and for the
    /// subcommands.
    /// </summary>
    private static readonly string[][] BadLines =
    [
        ["--bogus"],
        ["--windowed", "12x"],
        ["--windowed", "wide"],
        ["--script", "/nonexistent/run.json"],
        ["simulate", "--bogus"],
        ["simulate", "--script", "/nonexistent/run.json"],
        ["simulate"],
        ["soak", "--seeds", "many"],
        ["soak", "--bogus"],
        ["kill-soak", "--rounds", "0"],
        ["--replay", "/nonexistent/run.replay"],
        ["verify"],
        ["verify", "/nonexistent/run.replay"],
    ];

    [Fact]
    public void BadInputGivesOneLineAndExitCodeTwo()
    {
        // Each line costs a process start, so they run in parallel. The arguments travel with
        // their result because a parallel query does not keep the order, and the checks wait until
        // the runs are done.
        var results = BadLines.AsParallel().Select(args => (args, Executable.Run(args))).ToList();
        foreach (var (args, (code, stdout, stderr)) in results)
        {
            string line = string.Join(' ', args);
            Assert.True(code == 2, $"'{line}' exited {code}: {stderr}");
            Assert.True(stdout.Length == 0, $"'{line}' printed to stdout: {stdout}");
            // Exactly one non-empty line also rules out a stack trace after the message.
            string only = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("desertrun: ", only);
        }
    }

    [DisplayFact]
    public void WithNoAudioDeviceAndNoGamepadTheWindowPlaysSilentAndSaysSoOnce()
    {
        string dir = Directory.CreateTempSubdirectory("desertrun-silent-").FullName;
        try
        {
            // Preferences go to the temporary directory, so the run neither reads nor changes
            // those of the person running the tests.
            var info = Executable.StartInfo("--frames", "60", "--mark-first-frame", "--prefs", Path.Combine(dir, "preferences.json"));

            // No sound server and no ALSA configuration: every audio backend fails to open.
            info.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(dir, "no-pulse");
            info.Environment["ALSA_CONFIG_PATH"] = Path.Combine(dir, "no-alsa.conf");
            info.Environment["JACK_NO_START_SERVER"] = "1";
            using var p = Process.Start(info)!;
            // Both streams are drained while the game runs; a full pipe would otherwise block it,
            // and the wait below would time out.
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not quit after its frames");

            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}");
            Assert.Equal("desertrun: no audio device; playing silent", Assert.Single(stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            Assert.True(File.Exists(Path.Combine(dir, "preferences.json")), "the run saved nothing");
            // The start-up benchmark times the launch to this line.
            Assert.Equal("first frame", Assert.Single(stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
