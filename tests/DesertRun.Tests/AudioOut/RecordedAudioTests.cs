using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace DesertRun.Tests.AudioOut;

/// <summary>
/// Plays a scripted run in the real window against a sound server with a recording sink, and checks
/// what came out of the speakers: not silent, never clipped.
/// </summary>
public sealed class RecordedAudioTests(ITestOutputHelper output)
{
    [Fact]
    public void ARunInTheWindowSoundsAndNeverClips()
    {
        if (Missing() is { } reason)
        {
            output.WriteLine("skipped: " + reason);
            return;
        }

        string dir = Directory.CreateTempSubdirectory("desertrun-audio-").FullName;
        string runtime = Path.Combine(dir, "rt");
        Directory.CreateDirectory(runtime);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        string server = "unix:" + Path.Combine(runtime, "pulse", "native");
        Process? daemon = null, recorder = null;
        try
        {
            daemon = Start(
                "pulseaudio",
                runtime,
                server,
                "--daemonize=no", "-n", "--exit-idle-time=-1", "--disallow-exit", "--log-target=stderr",
                "--load=module-native-protocol-unix", "--load=module-null-sink sink_name=record", "--load=module-always-sink");
            WaitFor(() => Run("pactl", runtime, server, "info") == 0, "the sound server to start");

            // Raw samples: a recorder that is stopped abruptly leaves no header to repair.
            string raw = Path.Combine(dir, "out.raw");
            recorder = Start("parecord", runtime, server, "--device=record.monitor", "--raw", "--format=s16le", "--rate=44100", "--channels=2", raw);
            string script = Path.Combine(dir, "run.json");
            File.WriteAllText(script, """
                { "seed": 2, "fps": 60, "frames": 900, "prefs": {"firstgame": 1}, "autoplay": true,
                  "events": [ {"frame": 20, "do": "click", "control": "OnClickPlay"} ] }
                """);
            var game = Executable.StartInfo("--script", script, "--prefs", Path.Combine(dir, "prefs.json"));
            game.Environment["XDG_RUNTIME_DIR"] = runtime;
            game.Environment["PULSE_SERVER"] = server;
            using (var p = Process.Start(game)!)
            {
                p.StandardOutput.ReadToEndAsync();
                string err = p.StandardError.ReadToEnd();
                p.WaitForExit();
                Assert.True(p.ExitCode == 0, err);
                Assert.DoesNotContain("no audio device", err);
            }

            Thread.Sleep(300);
            recorder.Kill();
            recorder.WaitForExit();
            var (rms, peak) = Stats(raw);
            output.WriteLine($"rms {rms}, peak {peak}");
            Assert.True(rms > 0.003, $"the recording is silent (rms {rms})");
            Assert.True(peak < 0.99, $"the recording clips (peak {peak})");
        }
        finally
        {
            Stop(recorder);
            Stop(daemon);
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string? Missing()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "needs Linux";
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return "no display (run under xvfb-run)";
        }

        foreach (var tool in new[] { "pulseaudio", "pactl", "parecord", "sox" })
        {
            if (!File.Exists(Path.Combine("/usr/bin", tool)))
            {
                return tool + " is not installed";
            }
        }

        return null;
    }

    private static (double Rms, double Peak) Stats(string raw)
    {
        var info = new ProcessStartInfo("sox") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-t", "raw", "-r", "44100", "-e", "signed", "-b", "16", "-c", "2", raw, "-n", "stat" })
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        string text = p.StandardError.ReadToEnd();
        p.WaitForExit();
        double Field(string name)
        {
            var line = text.Split('\n').First(l => l.StartsWith(name, StringComparison.Ordinal));
            return double.Parse(line[(line.IndexOf(':') + 1)..].Trim(), CultureInfo.InvariantCulture);
        }

        return (Field("RMS     amplitude"), Math.Max(Field("Maximum amplitude"), -Field("Minimum amplitude")));
    }

    private static ProcessStartInfo Info(string tool, string runtime, string server, string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["XDG_RUNTIME_DIR"] = runtime;
        info.Environment["PULSE_SERVER"] = server;
        return info;
    }

    private static Process Start(string tool, string runtime, string server, params string[] args)
    {
        var p = Process.Start(Info(tool, runtime, server, args))!;
        p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        return p;
    }

    private static int Run(string tool, string runtime, string server, params string[] args)
    {
        using var p = Start(tool, runtime, server, args);
        p.WaitForExit();
        return p.ExitCode;
    }

    private static void WaitFor(Func<bool> ready, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!ready())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(15))
            {
                throw new TimeoutException("timed out waiting for " + what);
            }

            Thread.Sleep(100);
        }
    }

    private static void Stop(Process? p)
    {
        if (p is { HasExited: false })
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }

        p?.Dispose();
    }
}
