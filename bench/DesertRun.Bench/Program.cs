/*
 * Runs the benchmark modes and prints their figures, one labelled line or more for each. The
 * window, bare and headless modes load the same generated autoplay script and measure its last
 * frames, so their results can be compared. Modes that need a process of their own start children
 * and talk to them through standard output: Child reads the "figures: " line that Figures prints,
 * and Launch times the "first frame" line. Temporary folders hold the scripts, preferences and
 * replays and are deleted in finally blocks.
 */
using System.Diagnostics;
using System.Globalization;
using DesertRun.Engine;
using DesertRun.Host;
using DesertRun.Session;

namespace DesertRun.Bench;

/// <summary>
/// `window`: draws the scene in a real 1280x720 window for a fixed number of frames, vsync off and
/// uncapped, and reports frames per second, the 99th percentile frame time and the time from process
/// start to the first drawn frame. `headless`: the game logic of the same run, without a window.
/// `startup`: launches the game executable for one frame and times it to that frame and to exit. `bare-window` and
/// `bare-startup` do the same with raylib alone; `all` runs each in its own process and prints the ratios.
/// `server` loads the leaderboard server (see ServerLoad).
/// </summary>
public static class Program
{
    /// <summary>
    /// Frames played before measuring starts, about 43 seconds at 60 a second. RunScript, the
    /// window's report and Headless all count from it, so their measured frames are the same part
    /// of the run.
    /// </summary>
    private const int WarmUp = 2600;
    private const int StartRuns = 5;

    public static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "all";
        // The server and icons modes take arguments of their own, so they branch off before the
        // loop below, which accepts nothing but --frames.
        if (mode == "server")
        {
            return ServerLoad.Run(args);
        }

        if (mode == "icons")
        {
            return args.Length == 2 ? Icons.Run(args[1]) : Usage();
        }

        int frames = 1200;
        for (int i = 1; i < args.Length; i++)
        {
            // The ++i consumes the value together with its flag. In "window --frames 300" the flag
            // is at 1, 300 is read at 2 and the loop ends. A missing, zero or negative number
            // falls through to the usage text and exit code 2.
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
            case "bare-window":
                return BareWindow(frames);
            case "bare-startup":
                return Bare.Startup();
            case "headless":
                return Headless(frames);
            case "startup":
                return Startup();
            case "native":
                return Native.Run(frames);
            case "verify":
                return Verify();
            case "all":
                return All(frames);
            default:
                return Usage();
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: DesertRun.Bench window|bare-window|headless|startup|native|verify|all [--frames N] | server [--readers N] ... | icons DIR");
        return 2;
    }

    /// <summary>
    /// Only Linux is checked, by its DISPLAY variable; elsewhere a display is assumed. Callers
    /// print the reason and return 0, so a machine without a screen skips these modes instead of
    /// failing them.
    /// </summary>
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
            string script = RunScript(temp, frames);
            var report = new RunReport(WarmUp, WarmUp + frames);
            // Preferences go into the temporary folder, so a run neither reads nor changes the
            // player's own. Vsync off and a cap of 0 let the frame times show the cost of the
            // work, not the wait for the screen.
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

            // Keeps the last frames only: of 3800 recorded times, 1200 wanted means skipping 2600.
            // If fewer were recorded than wanted, all of them are kept.
            var tail = report.FrameSeconds.Skip(Math.Max(0, report.FrameSeconds.Count - frames)).ToList();
            var (fps, p50, p99) = Stats(tail);
            int over = 0;
            foreach (double t in tail)
            {
                over += t > 1.0 / 60.0 ? 1 : 0;
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"window:   {report.Frames} frames at {report.Width}x{report.Height} on {report.Renderer} (msaa {(report.Msaa ? "on" : "off")}): " +
                $"{fps:F1} fps, frame time p50 {p50 * 1000:F2} ms, p99 {p99 * 1000:F2} ms, {over} frames over 16.7 ms, {report.DrawCalls} mesh draw calls; first frame {report.FirstFrameSeconds:F2} s after process start; " +
                $"{report.SteadyAllocatedBytes} bytes allocated in the measured frames; peak resident memory {PeakResidentMiB():F0} MiB"));
            // Comes after the readable line and is meant for a parent process; Child takes it out
            // of the output.
            Figures(tail);
            return 0;
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    private static int BareWindow(int frames)
    {
        if (!HasDisplay(out string why))
        {
            Console.WriteLine($"bare:     skipped, {why}");
            return 0;
        }

        string temp = Directory.CreateTempSubdirectory("desertrun-bench-").FullName;
        try
        {
            // Gets the same script and frame count as Window, so the scene it copies is the one
            // Window starts measuring at.
            var times = Bare.Window(frames, RunScript(temp, frames), out int calls);
            var (fps, p50, p99) = Stats(times);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bare:     {times.Count} frames of the same meshes with the same shader, raylib alone: {fps:F1} fps, frame time p50 {p50 * 1000:F2} ms, p99 {p99 * 1000:F2} ms, {calls} mesh draw calls"));
            Figures(times);
            return 0;
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    /// <summary>
    /// A real run: the bot plays from the menu; the figures are taken over the last frames, at the top
    /// speed with night, the full speed streaks and the dust.
    /// </summary>
    internal static string RunScript(string folder, int frames)
    {
        // Written into the caller's folder, which the caller deletes. In the raw string the
        // doubled braces insert a value and the single ones are JSON. The frame count includes the
        // warm-up, so asking for 1200 frames gives a script of 3800.
        string script = Path.Combine(folder, "run.json");
        File.WriteAllText(script, $$"""
            { "seed": 3, "fps": 60, "frames": {{WarmUp + frames}}, "prefs": {"firstgame": 1, "colormode": 1}, "autoplay": true,
              "events": [ {"frame": 5, "do": "click", "control": "OnClickPlay"} ] }
            """);
        return script;
    }

    /// <summary>The figures a parent `all` reads back: mean frame seconds and the 99th percentile.</summary>
    private static void Figures(List<double> seconds)
    {
        // The mean is the inverse of the rate, since Stats divides the count by the total time.
        // Both numbers use the invariant culture and the round-trip format, so Child parses back
        // the same values. An empty list prints zeros.
        var (fps, _, p99) = Stats(seconds);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figures: {(fps > 0 ? 1.0 / fps : 0):R} {p99:R}"));
    }

    /// <summary>The high-water mark of resident memory: VmHWM on Linux, else the peak working set.</summary>
    private static double PeakResidentMiB()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    // The line gives the number in kB after a 6-character key: "VmHWM:  153600 kB"
                    // becomes 153600 and then 150 MiB.
                    return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
                }
            }
        }
        catch (IOException)
        {
        }

        return Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
    }

    /// <summary>
    /// Runs the modes in turn and, when both window children reported figures, prints our numbers
    /// over the bare ones. The goals in the text are for the reader; missing one doesn't change the
    /// exit code.
    /// </summary>
    private static int All(int frames)
    {
        // The single | evaluates both sides, so Verify runs even when Headless returns an error.
        // Neither opens a window, so both come before the display check.
        int rc = Headless(frames) | Verify();
        if (!HasDisplay(out string why))
        {
            Console.WriteLine($"window:   skipped, {why}");
            return rc;
        }

        // Each window in a process of its own, so that its memory and start are its own.
        var ours = Child(["window", "--frames", frames.ToString(CultureInfo.InvariantCulture)], out rc);
        var bare = Child(["bare-window", "--frames", frames.ToString(CultureInfo.InvariantCulture)], out int rcBare);
        rc |= rcBare;
        var start = StartupRace(ref rc);
        rc |= Native.Run(frames);
        if (ours is { } o && bare is { } b)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ratios:   engine overhead (our mean frame time / bare) {o.Mean / b.Mean:F2} (goal <= 1.15), p99 {o.P99 / b.P99:F2}; " +
                $"start to the first frame {start.Ours.FirstFrame / start.Bare.FirstFrame:F2} (goal <= 2), to exit {start.Ours.Exit / start.Bare.Exit:F2}"));
        }

        return rc;
    }

    /// <summary>
    /// Runs this same assembly again in another mode, passing its output on except for the figures.
    /// Returns null when the child printed none, as a skipped or failed run does.
    /// </summary>
    private static (double Mean, double P99)? Child(string[] args, out int rc)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        (double, double)? figures = null;
        // Reads to the end of the output before waiting for the exit; the other way round, a child
        // blocked on a full pipe would never finish.
        while (p.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith("figures: ", StringComparison.Ordinal))
            {
                var parts = line[9..].Split(' ');
                figures = (double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture));
            }
            else
            {
                Console.WriteLine(line);
            }
        }

        p.WaitForExit();
        rc = p.ExitCode;
        return figures;
    }

    /// <summary>The game's start and the bare start, alternated so that a busy moment of the machine falls on both.</summary>
    private static (Start Ours, Start Bare) StartupRace(ref int rc)
    {
        string game = Path.Combine(AppContext.BaseDirectory, "DesertRun.dll");
        string temp = Directory.CreateTempSubdirectory("desertrun-bench-").FullName;
        // Worst is larger than any measured time, so the first successful launch replaces it.
        var ours = Start.Worst;
        var bare = Start.Worst;
        try
        {
            for (int run = 0; run < StartRuns; run++)
            {
                ours = ours.Best(Launch([game, "--frames", "1", "--mark-first-frame", "--prefs", Path.Combine(temp, "preferences.json")], ref rc));
                bare = bare.Best(Launch([typeof(Program).Assembly.Location, "bare-startup"], ref rc));
            }
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"startup:  launch to the first drawn frame {ours.FirstFrame:F3} s, to exit {ours.Exit:F3} s; bare raylib window {bare.FirstFrame:F3} s and {bare.Exit:F3} s " +
            $"(best of {StartRuns} each, both with the .NET runtime start; {BuildKind(game)})"));
        return (ours, bare);
    }

    /// <summary>
    /// Starts a managed assembly through the dotnet host, so the time includes the start of the
    /// runtime.
    /// </summary>
    private static Start Launch(string[] args, ref int rc) => Launch("dotnet", args, ref rc);

    /// <summary>Launch to the child's "first frame" line, and to its exit.</summary>
    internal static Start Launch(string program, string[] args, ref int rc)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        // Started before the process is, so that creating the process counts as part of the
        // launch.
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        // Standard error is drained in the background while the loop reads standard output, so a
        // child that writes a lot to either one doesn't stall.
        var stderr = p.StandardError.ReadToEndAsync();
        double first = double.NaN;
        while (p.StandardOutput.ReadLine() is { } line)
        {
            // NaN means no frame yet, so only the first such line sets the time.
            if (line == "first frame" && double.IsNaN(first))
            {
                first = sw.Elapsed.TotalSeconds;
            }
        }

        p.WaitForExit();
        double exit = sw.Elapsed.TotalSeconds;
        _ = stderr.Result;
        // A failed launch sets rc and returns Worst, which leaves the best times so far untouched.
        // On success rc is not written, so an earlier failure stays recorded.
        if (p.ExitCode != 0 || double.IsNaN(first))
        {
            Console.WriteLine($"startup:  {program} {string.Join(' ', args)} exited with {p.ExitCode}{(double.IsNaN(first) ? " before a frame" : "")}");
            rc = 1;
            return Start.Worst;
        }

        return new Start(first, exit);
    }

    /// <summary>Whether the measured assemblies were compiled ahead of time, as a published build is.</summary>
    private static string BuildKind(string assembly)
    {
        using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(assembly));
        // A ReadyToRun assembly has a native header directory of non-zero size. If the file has no
        // CLR header, the comparison with null is false and the build is reported as JIT.
        bool aot = pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
        return aot ? "ReadyToRun build, as published" : "JIT build: publish the bench for the start a player gets";
    }

    /// <summary>The same autoplay run as the window's, without one: the game logic of each frame (script input, bot, step).</summary>
    private static int Headless(int frames)
    {
        string temp = Directory.CreateTempSubdirectory("desertrun-bench-").FullName;
        try
        {
            var run = SimulationScript.Load(RunScript(temp, frames));
            var game = GameSession.Create(SessionOptions.From(run, events: NullEventRecorder.Instance));
            game.Launch();
            // Sized in advance, so that adding a sample doesn't grow the list. The Add below falls
            // between the two allocation readings and would otherwise be counted as the game's.
            var times = new List<double>(frames);
            long bytes = 0;
            for (int f = 0; f < run.Frames && !game.Ended; f++)
            {
                // Read outside the two timestamps, so the allocation query isn't part of the
                // measured time. The counter covers this thread only.
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                game.RunFrame();
                long t1 = Stopwatch.GetTimestamp();
                if (f >= WarmUp)
                {
                    times.Add((t1 - t0) / (double)Stopwatch.Frequency);
                    bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
                }
            }

            var (fps, p50, p99) = Stats(times);
            // Shown as a share of one 60 Hz frame: a mean of 166.7 us is 1 % of the budget.
            double mean = fps > 0 ? 1.0 / fps : 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"headless: {times.Count} frames of an autoplay run at the top speed, game logic per frame: mean {mean * 1e6:F1} us ({mean / (1.0 / 60.0) * 100:F2} % of the 16.7 ms budget), " +
                $"p50 {p50 * 1e6:F1} us, p99 {p99 * 1e6:F1} us; {bytes} bytes allocated in those frames"));
            return 0;
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    /// <summary>
    /// A run the game's bot plays and the session records as the window records one: Play pressed, frame
    /// times jittered about 60 a second as a desktop measures them; null when no run was recorded.
    /// </summary>
    internal static Replay? BotRun(ulong seed, int frames, int jitterSeed)
    {
        var session = GameSession.Start(new SessionOptions
        {
            Seed = seed,
            Prefs = [("firstgame", 1)],
            Events = NullEventRecorder.Instance,
            Ads = new AdsSettings(Fill: false),
            Script = [new ScriptEvent { Frame = 5, Do = ScriptAction.Click, Control = "OnClickPlay" }],
            Autoplay = true,
            Record = true,
        });
        var jitter = new Random(jitterSeed);
        for (int f = 0; f < frames && !session.Ended; f++)
        {
            // NextDouble minus a half lies between -0.5 and 0.5, so each frame is within 1 ms of
            // 16.67 ms. The seeded generator repeats the same frame times on every call with the
            // same jitterSeed.
            session.RunFrame(1.0 / 60 + (jitter.NextDouble() - 0.5) * 0.002);
        }

        session.Quit();
        return session.LastReplay;
    }

    /// <summary>
    /// A five-minute run recorded as a window records it (the bot's hands, a desktop's uneven frame
    /// times), written and verified: the file's size, and the time to read and replay it on one core,
    /// in this process (best of five) and as `desertrun verify` from a fresh process.
    /// </summary>
    private static int Verify()
    {
        // Five minutes of 60 seconds at 60 frames: 18000 frames.
        const int Frames = 5 * 60 * 60;
        var replay = BotRun(seed: 3, Frames, jitterSeed: 1);
        if (replay == null)
        {
            Console.WriteLine("verify:   the run was not recorded");
            return 1;
        }

        byte[] file = ReplayFile.ToBytes(replay);
        double best = double.MaxValue, bestRead = double.MaxValue;
        // Only ever combined with &=, so one mismatch in any run, in this process or in a child,
        // makes the whole mode fail.
        bool match = true;
        for (int run = 0; run < 5; run++)
        {
            // The lambda updates match, bestRead and best without a lock. That works because Join
            // follows each Start, so one thread at a time touches them.
            var thread = new Thread(() =>
            {
                long t0 = Stopwatch.GetTimestamp();
                var read = ReplayFile.Parse(file, "bench");
                long t1 = Stopwatch.GetTimestamp();
                match &= new ReplayPlayer(read).Verify().Match;
                long t2 = Stopwatch.GetTimestamp();
                bestRead = Math.Min(bestRead, (t1 - t0) / (double)Stopwatch.Frequency);
                // Covers parsing and replaying together, from t0, while bestRead covers the
                // parsing alone. The two minima may come from different runs.
                best = Math.Min(best, (t2 - t0) / (double)Stopwatch.Frequency);
            });

            // A thread of its own each time: a game lives on one thread, and every replay is a fresh game.
            thread.Start();
            thread.Join();
        }

        string temp = Directory.CreateTempSubdirectory("desertrun-bench-").FullName;
        double command = double.MaxValue;
        try
        {
            string path = Path.Combine(temp, "run.replay");
            File.WriteAllBytes(path, file);
            for (int run = 0; run < 3; run++)
            {
                var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
                info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DesertRun.dll"));
                info.ArgumentList.Add("verify");
                info.ArgumentList.Add(path);
                var sw = Stopwatch.StartNew();
                using var p = Process.Start(info)!;
                // Empties the pipe before waiting, so the child can't block on its output; the
                // text itself isn't used.
                p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                command = Math.Min(command, sw.Elapsed.TotalSeconds);
                // The command's exit code stands for its verdict: anything but 0 counts as a
                // failed verify.
                match &= p.ExitCode == 0;
            }
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"verify:   a {replay.Seconds / 60:F1}-minute run ({replay.Frames} frames, {replay.Inputs.Length} inputs, score {replay.Score}): file {file.Length / 1024.0:F0} KiB gzip-compressed; " +
            $"read and replayed in {best:F3} s on one core ({replay.Seconds / best:F0} times real time; reading alone {bestRead * 1000:F0} ms; goal <= 0.2 s), " +
            $"`desertrun verify` from launch to exit {command:F2} s; {(match ? "every verify matched" : "A VERIFY FAILED")}"));
        return match ? 0 : 1;
    }

    private static int Startup()
    {
        if (!HasDisplay(out string why))
        {
            Console.WriteLine($"startup:  skipped, {why}");
            return 0;
        }

        int rc = 0;
        var (ours, bare) = StartupRace(ref rc);
        // After a failed launch the times may still be Worst or come from fewer runs, so the
        // ratios are printed only when every launch succeeded.
        if (rc == 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ratios:   start to the first frame {ours.FirstFrame / bare.FirstFrame:F2} (goal <= 2), to exit {ours.Exit / bare.Exit:F2}"));
        }

        return rc;
    }

    /// <summary>
    /// Rate, median and 99th percentile of frame times in seconds. The rate is the count over the
    /// total time, not the mean of the rates: frames of 10 and 30 ms give 2 / 0.04 = 50. An empty
    /// list gives zeros, which callers must check before dividing.
    /// </summary>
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

        // Nearest rank, so the result is a time that was really measured. With 1200 samples, 0.99
        // gives rank 1188 and index 1187, leaving 12 at or above it. The clamp keeps the index
        // inside the array.
        double Percentile(double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
        return (sorted.Length / total, Percentile(0.5), Percentile(0.99));
    }

    /// <summary>
    /// Times of one launch in seconds, both counted from just before the process was started; lower
    /// is better.
    /// </summary>
    internal readonly record struct Start(double FirstFrame, double Exit)
    {
        public static Start Worst => new(double.MaxValue, double.MaxValue);

        /// <summary>
        /// Takes each minimum by itself, so the pair may mix two launches: (0.40, 0.90) and (0.50,
        /// 0.80) give (0.40, 0.80).
        /// </summary>
        public Start Best(Start other) => new(Math.Min(FirstFrame, other.FirstFrame), Math.Min(Exit, other.Exit));
    }
}
