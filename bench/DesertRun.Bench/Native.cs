using System.Diagnostics;
using System.Globalization;

namespace DesertRun.Bench;

/// <summary>
/// `native`: the natively compiled game, the build a player downloads, beside raylib alone compiled the
/// same way (both in native/, published with the bench). The start: launch to the first drawn frame,
/// best of eleven each, launched in pairs, and the median of the pairs' ratios. The memory: the peak
/// resident memory of a window run of the autoplay run to the top speed, beside the bare program
/// drawing a few hundred frames. Then one start of the game with its timeline, to show where the time
/// and the memory go.
/// </summary>
internal static class Native
{
    private const int Runs = 11;
    private const int BareFrames = 400;

    private static string Folder => Path.Combine(AppContext.BaseDirectory, "native");

    private static string Game => Path.Combine(Folder, "DesertRun");

    private static string BareProgram => Path.Combine(Folder, "DesertRun.Bare");

    public static int Run(int frames)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("native:   skipped, no display (run it under xvfb-run -a)");
            return 0;
        }

        if (!File.Exists(Game) || !File.Exists(BareProgram))
        {
            Console.WriteLine("native:   skipped, no native build beside the bench (publish the bench on Linux x64)");
            return 0;
        }

        string temp = Directory.CreateTempSubdirectory("desertrun-bench-").FullName;
        try
        {
            int rc = 0;
            string prefs = Path.Combine(temp, "preferences.json");
            // Launched in pairs, one right after the other, so each pair meets the machine in one state;
            // on a shared machine the median of the pairs' ratios moves less than the ratio of the bests.
            var ours = Program.Start.Worst;
            var bare = Program.Start.Worst;
            var ratios = new List<double>();
            for (int run = 0; run < Runs; run++)
            {
                var game = Program.Launch(Game, ["--frames", "1", "--mark-first-frame", "--prefs", prefs], ref rc);
                var alone = Program.Launch(BareProgram, ["startup"], ref rc);
                ours = ours.Best(game);
                bare = bare.Best(alone);
                ratios.Add(game.FirstFrame / alone.FirstFrame);
            }

            ratios.Sort();
            double medianRatio = ratios[ratios.Count / 2];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"native:   launch to the first drawn frame {ours.FirstFrame:F3} s, to exit {ours.Exit:F3} s; bare raylib window {bare.FirstFrame:F3} s and {bare.Exit:F3} s (best of {Runs} each, both native executables); the pairs' ratios {ratios[0]:F2} to {ratios[^1]:F2}, median {medianRatio:F2}"));

            string script = Program.RunScript(temp, frames);
            double ourPeak = Peak(Game, ["--script", script, "--windowed", "1280x720", "--no-vsync", "--fps", "0", "--prefs", prefs], "timeline: peak resident ", ref rc);
            double barePeak = Peak(BareProgram, ["window", BareFrames.ToString(CultureInfo.InvariantCulture)], "bare: " + BareFrames + " frames; peak resident ", ref rc);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"native:   peak resident memory of a window run (the autoplay run to the top speed at 1280x720) {ourPeak:F1} MiB; bare raylib drawing {BareFrames} frames {barePeak:F1} MiB"));
            Console.WriteLine("native:   one start, step by step: " + Timeline(prefs));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ratios:   native start to the first frame {ours.FirstFrame / bare.FirstFrame:F2} at the best, {medianRatio:F2} at the pairs' median (goal <= 1.25), to exit {ours.Exit / bare.Exit:F2}; peak resident memory {ourPeak / barePeak:F2} (goal <= 1.25)"));
            return rc;
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    /// <summary>A child that prints the game's timeline on standard error (the bare program ignores it).</summary>
    private static ProcessStartInfo WithTimeline(string program, string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["DESERTRUN_TIMELINE"] = "1";

        return info;
    }

    /// <summary>The peak resident MiB a child reports on the line that begins with <paramref name="prefix"/>.</summary>
    private static double Peak(string program, string[] args, string prefix, ref int rc)
    {
        using var p = Process.Start(WithTimeline(program, args))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        foreach (string line in (stdout.Result + stderr.Result).Split('\n'))
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal) &&
                double.TryParse(line.AsSpan(prefix.Length).TrimEnd().TrimEnd("MiB").Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double mib))
            {
                return mib;
            }
        }

        Console.WriteLine($"native:   {program} reported no peak (exit {p.ExitCode})");
        rc = 1;
        return double.NaN;
    }

    /// <summary>The steps of one start and one frame, as the game's timeline prints them, on one line.</summary>
    private static string Timeline(string prefs)
    {
        using var p = Process.Start(WithTimeline(Game, ["--frames", "2", "--prefs", prefs]))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var steps = new List<string>();
        while (p.StandardError.ReadLine() is { } line)
        {
            // "timeline: +12.3 ms window open: resident 103.5 MiB, ..." becomes "window open +12.3 ms 103.5 MiB".
            if (line.StartsWith("timeline: +", StringComparison.Ordinal))
            {
                var parts = line["timeline: +".Length..].Split(": resident ");
                int ms = parts[0].IndexOf(" ms ", StringComparison.Ordinal);
                string resident = parts.Length > 1 ? parts[1].Split(',')[0] : "";
                steps.Add($"{parts[0][(ms + 4)..]} +{parts[0][..ms]} ms {resident}");
            }
            else if (line.StartsWith("timeline: main reached ", StringComparison.Ordinal))
            {
                steps.Add(line["timeline: ".Length..]);
            }
        }

        p.WaitForExit();
        _ = stdout.Result;
        return string.Join("; ", steps);
    }
}
