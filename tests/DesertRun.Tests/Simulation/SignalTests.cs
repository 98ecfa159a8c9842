using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace DesertRun.Tests.Simulation;

/// <summary>A theory that needs POSIX signals (not Windows), and for a window a display.</summary>
public sealed class SignalTheoryAttribute : TheoryAttribute
{
    public SignalTheoryAttribute(bool window = false)
    {
        if (OperatingSystem.IsWindows())
        {
            Skip = "POSIX signals are sent with kill(2)";
        }
        else if (window && OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no display: run the tests under xvfb-run -a to open a real window";
        }
    }
}

/// <summary>
/// Closing the terminal, logging out or Ctrl+C end a real child process by a signal: the game must quit
/// as its Quit button does, with what the run changed saved, and exit.
/// </summary>
public sealed partial class SignalTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("desertrun-signal-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    public static TheoryData<int> Signals => new() { 15, 1, 2 };

    [SignalTheory]
    [MemberData(nameof(Signals))]
    public void SimulateSavesAndExitsOnTheSignal(int signal)
    {
        string script = Script(frames: 50_000_000);
        string prefs = Path.Combine(dir, "preferences.json");
        string trace = Path.Combine(dir, "trace.jsonl");

        var (code, err) = SignalDuring(Executable.StartInfo("simulate", "--script", script, "--prefs", prefs, "--trace", trace, "--every", "1000000"), signal, ready: null, until: () => Lines(trace) >= 2);

        Assert.True(code == 128 + signal, $"exit {code}: {err}");
        Assert.Equal(0, Sound(prefs));
        string last = File.ReadLines(trace).Last();
        Assert.StartsWith("{\"final\":", last);
    }

    [SignalTheory(window: true)]
    [MemberData(nameof(Signals))]
    public void TheWindowSavesAndExitsOnTheSignal(int signal)
    {
        string script = Script(frames: 1_000_000);
        string prefs = Path.Combine(dir, "preferences.json");
        var info = Executable.StartInfo("--script", script, "--prefs", prefs, "--mark-first-frame", "--windowed", "720x405");
        info.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "data");

        var (code, err) = SignalDuring(info, signal, ready: "first frame");

        Assert.True(code == 128 + signal, $"exit {code}: {err}");
        Assert.Equal(0, Sound(prefs));
        Assert.True(File.Exists(Path.Combine(dir, "window.json")), "the window's settings were not kept");
    }

    /// <summary>Turns the sound off in its first frames, then plays on for as long as it is let.</summary>
    private string Script(int frames)
    {
        string path = Path.Combine(dir, "run.json");
        File.WriteAllText(path, $$"""
            { "seed": 1, "fps": 60, "frames": {{frames}}, "prefs": { "firstgame": 1, "googleplayserviceslogin": 0 },
              "events": [ { "frame": 5, "do": "click", "control": "OnClickSettings" },
                          { "frame": 10, "do": "click", "control": "OnClickSound" } ] }
            """);
        return path;
    }

    /// <summary>Starts the child, sends the signal once it is well into its run, and waits for it to exit.</summary>
    private static (int Code, string Err) SignalDuring(ProcessStartInfo info, int signal, string? ready, Func<bool>? until = null)
    {
        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var readyLine = new TaskCompletionSource();
        var stdout = Task.Run(() =>
        {
            while (p.StandardOutput.ReadLine() is { } line)
            {
                if (line == ready)
                {
                    readyLine.TrySetResult();
                }
            }
        });
        try
        {
            if (ready != null)
            {
                Assert.True(readyLine.Task.Wait(TimeSpan.FromSeconds(60)), "the window never showed a frame: " + (p.HasExited ? stderr.Result : ""));
            }

            // Past the script's clicks, whatever the machine's speed: a loaded machine can take seconds to start the child.
            var waited = Stopwatch.StartNew();
            while (until != null && !until() && !p.HasExited && waited.Elapsed < TimeSpan.FromSeconds(60))
            {
                Thread.Sleep(50);
            }

            Thread.Sleep(TimeSpan.FromSeconds(1.5));
            Assert.False(p.HasExited, "the child ended before the signal: " + (p.HasExited ? stderr.Result : ""));
            Assert.Equal(0, Kill(p.Id, signal));
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(20)), "the child did not exit after the signal");
            stdout.Wait();
            return (p.ExitCode, stderr.Result);
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
        }
    }

    /// <summary>Lines of a file another process is writing; the first state line says its frames have begun.</summary>
    private static int Lines(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            int n = 0;
            while (reader.ReadLine() != null)
            {
                n++;
            }

            return n;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    private static int Sound(string prefs)
    {
        Assert.True(File.Exists(prefs), "nothing was saved");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(prefs));
        return doc.RootElement.GetProperty("sound").GetInt32();
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
