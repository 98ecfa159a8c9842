using System.Diagnostics;
using System.Globalization;
using DesertRun.Content;
using DesertRun.Engine;
using DesertRun.Host;
using DesertRun.Simulation;

namespace DesertRun.Bench;

/// <summary>
/// `window`: draws the scene in a real 1280x720 window for a fixed number of frames, vsync off and
/// uncapped, and reports frames per second, the 99th percentile frame time and the time from process
/// start to the first drawn frame. `headless`: the same frames through the scene's step alone.
/// `startup`: launches the game executable for one frame and times it to exit.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "all";
        int frames = 1200;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out int f) && f > 0)
            {
                frames = f;
            }
            else
            {
                return Usage();
            }
        }

        switch (mode)
        {
            case "window":
                return Window(frames);
            case "headless":
                return Headless(frames);
            case "startup":
                return Startup();
            case "all":
                int rc = Headless(frames);
                rc |= Window(frames);
                rc |= Startup();
                return rc;
            default:
                return Usage();
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: DesertRun.Bench window|headless|startup|all [--frames N]");
        return 2;
    }

    private static bool HasDisplay(out string why)
    {
        why = "";
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            why = "no display (run it under xvfb-run -a)";
            return false;
        }

        return true;
    }

    private static int Window(int frames)
    {
        if (!HasDisplay(out string why))
        {
            Console.WriteLine($"window:   skipped, {why}");
            return 0;
        }

        string temp = Directory.CreateTempSubdirectory("desertrun-bench-").FullName;
        try
        {
            // A real run: the bot plays from the menu; the figures are taken over the last frames, at the
            // top speed with night, the full speed streaks and the dust.
            const int WarmUp = 2600;
            string script = Path.Combine(temp, "run.json");
            File.WriteAllText(script, $$"""
                { "seed": 3, "fps": 60, "frames": {{WarmUp + frames}}, "prefs": {"firstgame": 1, "colormode": 1}, "autoplay": true,
                  "events": [ {"frame": 5, "do": "click", "control": "OnClickPlay"} ] }
                """);
            var report = new RunReport { CollectFrameTimes = true, SteadyFrom = WarmUp };
            var options = new HostOptions
            {
                ScriptPath = script,
                PrefsPath = Path.Combine(temp, "preferences.json"),
                Width = 1280,
                Height = 720,
                Fullscreen = false,
                Vsync = false,
                FpsCap = 0,
                Seed = 1,
                Frames = WarmUp + frames,
            };
            int rc = GameWindow.Run(options, report);
            if (rc != 0)
            {
                return rc;
            }

            var tail = report.FrameSeconds.Skip(Math.Max(0, report.FrameSeconds.Count - frames)).ToList();
            var (fps, p50, p99) = Stats(tail);
            int over = 0;
            foreach (double t in tail)
            {
                over += t > 1.0 / 60.0 ? 1 : 0;
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"window:   {report.Frames} frames at {report.Width}x{report.Height} on {report.Renderer} (msaa {(report.Msaa ? "on" : "off")}): " +
                $"{fps:F1} fps, frame time p50 {p50 * 1000:F2} ms, p99 {p99 * 1000:F2} ms, {over} frames over 16.7 ms; first frame {report.FirstFrameSeconds:F2} s after process start; " +
                $"{report.SteadyAllocatedBytes} bytes allocated in the measured frames"));
            return 0;
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    private static int Headless(int frames)
    {
        var prefs = new MemoryPreferenceStore();
        var world = GameBuilder.Build(new SceneServices { Preferences = prefs, Platform = new HeadlessPlatform(NullEventRecorder.Instance), Seed = 1 });
        var scene = world.Scene;
        PlaceholderScene.AddIfEmpty(scene);
        scene.Launch();
        var times = new List<double>(frames);
        long bytes = 0;
        for (int i = 0; i < frames; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            scene.Step(1f / 60f);
            times.Add((Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency);
            if (i >= 120)
            {
                bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            }
        }

        var (fps, p50, p99) = Stats(times);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless: {frames} frames of scene steps: {fps:F0} fps, step time p50 {p50 * 1e6:F1} us, p99 {p99 * 1e6:F1} us; {bytes} bytes allocated after frame 120"));
        return 0;
    }

    private static int Startup()
    {
        if (!HasDisplay(out string why))
        {
            Console.WriteLine($"startup:  skipped, {why}");
            return 0;
        }

        string exe = Path.Combine(AppContext.BaseDirectory, "DesertRun.dll");
        string temp = Directory.CreateTempSubdirectory("desertrun-bench-").FullName;
        try
        {
            var best = double.MaxValue;
            for (int run = 0; run < 3; run++)
            {
                var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
                foreach (string a in (string[])[exe, "--frames", "1", "--prefs", Path.Combine(temp, "preferences.json")])
                {
                    info.ArgumentList.Add(a);
                }

                var sw = Stopwatch.StartNew();
                using var p = Process.Start(info)!;
                p.StandardOutput.ReadToEnd();
                p.StandardError.ReadToEnd();
                p.WaitForExit();
                best = Math.Min(best, sw.Elapsed.TotalSeconds);
                if (p.ExitCode != 0)
                {
                    Console.WriteLine($"startup:  the game exited with {p.ExitCode}");
                    return 1;
                }
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"startup:  launch, one drawn frame and shut down: {best:F2} s (best of 3, includes the .NET runtime start)"));
            return 0;
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    private static (double Fps, double P50, double P99) Stats(List<double> seconds)
    {
        if (seconds.Count == 0)
        {
            return (0, 0, 0);
        }

        var sorted = seconds.ToArray();
        Array.Sort(sorted);
        double total = 0;
        foreach (double s in sorted)
        {
            total += s;
        }

        double Percentile(double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
        return (sorted.Length / total, Percentile(0.5), Percentile(0.99));
    }
}
