using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace DesertRun.Host;

/// <summary>
/// A start from the desktop menu (the entry passes <see cref="Flag"/>) runs the game as a child of a
/// small watcher, because some failures kill the process before it can say a word: raylib crashes
/// inside its window set-up when the driver offers no OpenGL 3.3, and a crash in native code takes the
/// process with it. The watcher passes the child's output on, and when the child ends without having
/// reported why, it reports the crash itself, with raylib's last words on it.
/// </summary>
internal static partial class MenuLaunch
{
    public const string Flag = "--from-menu";

    // Set in the child, which then plays instead of watching.
    private const string ChildMark = "DESERTRUN_WATCHED";

    private const int KeptLines = 30;

    /// <summary>
    /// In the watched child, the C library's standard output (raylib's log) goes out line by line: fully
    /// buffered into a pipe, the lines that explain a crash would die with the process.
    /// </summary>
    public static unsafe void FlushNativeLinesWhenWatched()
    {
        if (Environment.GetEnvironmentVariable(ChildMark) != "1" || !OperatingSystem.IsLinux() ||
            !NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "stdout", out var stdoutSymbol) ||
            !NativeLibrary.TryGetExport(libc, "setvbuf", out var setvbuf))
        {
            return;
        }

        const int LineBuffered = 1;
        _ = ((delegate* unmanaged<nint, nint, int, nuint, int>)setvbuf)(*(nint*)stdoutSymbol, 0, LineBuffered, 0);
    }

    /// <summary>Whether this process is to watch a child rather than play.</summary>
    public static bool Watches(ReadOnlySpan<string> args) =>
        args.Contains(Flag) && Environment.GetEnvironmentVariable(ChildMark) != "1" && Environment.ProcessPath != null;

    public static int Watch(ReadOnlySpan<string> args)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
        {
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DesertRun.dll"));
        }

        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment[ChildMark] = "1";
        using var child = Process.Start(info);
        if (child == null)
        {
            return StartFailure.Report("could not start the game's own process");
        }

        // Logging out, a closed terminal or Ctrl+C reach the game, which quits and saves as its Quit
        // button does; the watcher only passes them on.
        var forwarding = new List<PosixSignalRegistration>();
        if (!OperatingSystem.IsWindows())
        {
            foreach (var (signal, number) in (ReadOnlySpan<(PosixSignal, int)>)[(PosixSignal.SIGTERM, 15), (PosixSignal.SIGHUP, 1), (PosixSignal.SIGINT, 2)])
            {
                forwarding.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    _ = Kill(child.Id, number);
                }));
            }
        }

        // raylib writes its log to standard output and the game its own to standard error: both are passed on
        // and their last lines kept, for the report of a crash.
        var last = new Queue<string>(KeptLines);
        void Keep(string line)
        {
            lock (last)
            {
                if (last.Count == KeptLines)
                {
                    last.Dequeue();
                }

                last.Enqueue(line);
            }
        }

        var output = Task.Run(() =>
        {
            while (child.StandardOutput.ReadLine() is { } line)
            {
                Console.Out.WriteLine(line);
                Keep(line);
            }
        });
        while (child.StandardError.ReadLine() is { } line)
        {
            Console.Error.WriteLine(line);
            Keep(line);
        }

        output.Wait();
        child.WaitForExit();
        int code = child.ExitCode;

        foreach (var registration in forwarding)
        {
            registration.Dispose();
        }

        // 0: played and quit; 1: stopped and said why itself, in its box and its log; 129, 130 and 143:
        // quit and saved on a signal, as it should.
        if (code is 0 or 1 or 129 or 130 or 143)
        {
            return code;
        }

        string said = string.Join('\n', last);
        return StartFailure.Report(Reason(code, said), "exit code " + code.ToString(CultureInfo.InvariantCulture) + "; its last output:\n" + said);
    }

    /// <summary>Why the child stopped, from its exit code and what it printed last.</summary>
    public static string Reason(int exitCode, string output)
    {
        if (output.Contains("Failed to create context", StringComparison.Ordinal) || output.Contains("GLXBadFBConfig", StringComparison.Ordinal) ||
            output.Contains("WGL: ", StringComparison.Ordinal) || output.Contains("NSGL: ", StringComparison.Ordinal))
        {
            return "the graphics driver offers no OpenGL 3.3, which the game needs to draw (a newer driver, or another graphics card, may have it)";
        }

        if (exitCode == 2)
        {
            return "the game's command line was refused: " + output.Split('\n')[^1];
        }

        return exitCode > 128 && !OperatingSystem.IsWindows()
            ? string.Create(CultureInfo.InvariantCulture, $"the game crashed (signal {exitCode - 128})")
            : string.Create(CultureInfo.InvariantCulture, $"the game stopped unexpectedly (exit code {exitCode})");
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
