using System.Diagnostics;
using System.Runtime.InteropServices;
using DesertRun.Content.Audio;
using DesertRun.Tests.Audio;
using Xunit.Abstractions;

namespace DesertRun.Tests.AudioOut;

/// <summary>
/// Launches the game in the real window against a sound server with a recording sink, waits on the menu,
/// then plays a scripted run, and checks what came out of the speakers: the menu music fading in from
/// silence at its first bar, a run at a comfortable loudness, never near full scale. It runs on its own,
/// after the others: a busy machine starves the window's frames and so the stream's refills.
/// </summary>
[Collection(RecordedAudio.Name)]
public sealed class RecordedAudioTests(ITestOutputHelper output)
{
    private const int Rate = 48000;

    // The menu lasts long enough for the fade to be heard whole however late the device starts.
    private const int PlayFrame = 480;

    [Fact]
    public void ARunInTheWindowFadesInAtAComfortableLoudnessAndNeverNearsFullScale()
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
            recorder = Start("parecord", runtime, server, "--device=record.monitor", "--raw", "--format=s16le", "--rate=" + Rate, "--channels=2", raw);
            string script = Path.Combine(dir, "run.json");
            File.WriteAllText(script, $$"""
                { "seed": 2, "fps": 60, "frames": {{PlayFrame + 840}}, "prefs": {"firstgame": 1}, "autoplay": true,
                  "events": [ {"frame": {{PlayFrame}}, "do": "click", "control": "OnClickPlay"} ] }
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
            short[] samples = MemoryMarshal.Cast<byte, short>(File.ReadAllBytes(raw)).ToArray();
            CheckMenuFade(samples);
            CheckRun(samples);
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

        foreach (var tool in new[] { "pulseaudio", "pactl", "parecord" })
        {
            if (!File.Exists(Path.Combine("/usr/bin", tool)))
            {
                return tool + " is not installed";
            }
        }

        return null;
    }

    /// <summary>
    /// The device may start taking samples a second or more after the game starts the music; from the first
    /// sample heard, the recording must be the menu track from its start, coming up from silence to the level
    /// the track was mastered at.
    /// </summary>
    private void CheckMenuFade(short[] recording)
    {
        int onset = Onset(recording);
        Assert.True(onset >= 0, "the recording is silent");
        var clip = MusicSynth.Calm();
        double[] heard = Envelope(recording, onset, Rate), track = Envelope(clip.ToSamples(), 0, clip.SampleRate);

        // Where in the track the first sample heard lies: the best match of the two envelopes at full volume.
        const int from = (int)(1.3 / Block), to = (int)(3.3 / Block);
        int offset = Enumerable.Range(0, (int)(3.0 / Block)).MaxBy(lag => Correlation(heard, track, lag, from, to));

        // The level of the recording against the track's own: the fade's first fifth of a second against later.
        double Gain(int a, int b) => 10 * Math.Log10(heard[a..b].Sum() / track[(a + offset)..(b + offset)].Sum());
        double early = Gain(0, (int)(0.2 / Block)), full = Gain(from, to);
        output.WriteLine($"first sample heard {onset / (double)Rate:F2} s into the recording, {offset * Block:F2} s into the track; level {early - full:F1} dB in the first 0.2 s, then {full:F1} dB against the track");
        Assert.True(offset * Block < 0.15, $"the menu music skipped {offset * Block:F2} s of its start");
        Assert.True(early - full < -10, $"the menu music came in at {early - full:F1} dB of its full level instead of fading in");

        // The mixer's centre panning is made up for: what comes out is the track at the level it was mastered to.
        Assert.InRange(full, -1.5, 1.5);
    }

    private void CheckRun(short[] recording)
    {
        // From 8 s after the first sample the window is well into the run whatever the device's latency.
        int from = Onset(recording) + (8 * Rate * 2);
        var run = recording.AsSpan(Math.Min(from, recording.Length));
        double lufs = Loudness.Integrated(run, 2, Rate);
        double peak = recording.Max(s => Math.Abs((int)s)) / 32768.0;
        output.WriteLine($"run {run.Length / 2.0 / Rate:F1} s, integrated {lufs:F1} LUFS, peak {20 * Math.Log10(peak):F1} dBFS");
        Assert.True(run.Length > 6 * Rate * 2, "the recording ends before the run");
        Assert.InRange(lufs, -23.0, -14.0);
        Assert.True(peak < 0.891, $"the recording peaks at {20 * Math.Log10(peak):F1} dBFS, above -1 dBFS");
    }

    private const double Block = 0.02;

    private static int Onset(short[] samples)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            if (Math.Abs((int)samples[i]) > 8)
            {
                return i - (i % 2);
            }
        }

        return -1;
    }

    /// <summary>Energy of each 20 ms of the stereo samples from <paramref name="start"/> on.</summary>
    private static double[] Envelope(short[] samples, int start, int rate)
    {
        int block = (int)(Block * rate) * 2;
        var energy = new double[(samples.Length - start) / block];
        for (int b = 0; b < energy.Length; b++)
        {
            double sum = 1e-3;
            for (int i = start + (b * block); i < start + ((b + 1) * block); i++)
            {
                sum += (double)samples[i] * samples[i];
            }

            energy[b] = sum / block;
        }

        return energy;
    }

    /// <summary>How alike the two envelopes' shapes are, in decibels, over blocks <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static double Correlation(double[] heard, double[] track, int lag, int from, int to)
    {
        var a = heard[from..to].Select(Math.Log10).ToArray();
        var b = track[(from + lag)..(to + lag)].Select(Math.Log10).ToArray();
        double ma = a.Average(), mb = b.Average(), ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < a.Length; i++)
        {
            ab += (a[i] - ma) * (b[i] - mb);
            aa += (a[i] - ma) * (a[i] - ma);
            bb += (b[i] - mb) * (b[i] - mb);
        }

        return ab / Math.Sqrt((aa * bb) + 1e-12);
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

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RecordedAudio
{
    public const string Name = "recorded audio";
}
