using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace DesertRun.Host;

/// <summary>
/// What stops the game (no display, no OpenGL 3.3, a crash) reaches a player who started it from a
/// desktop menu, with no terminal to read: the reason goes to standard error and to a log file whose
/// path is printed, and, when standard error is no terminal, into a message box: zenity, kdialog or
/// xmessage on Linux (found on PATH and given the text as an argument, never through a shell), the
/// system's own box on Windows and macOS. Where no box can be shown the log still holds it.
/// </summary>
internal static partial class StartFailure
{
    private const string Title = "DesertRun";

    /// <summary>Reports why the game stopped; <paramref name="details"/> (a stack trace) goes to the log only. Returns the exit code, 1.</summary>
    public static int Report(string reason, string? details = null)
    {
        Console.Error.WriteLine("desertrun: " + reason);
        string? log = Log(reason, details);
        if (log != null)
        {
            Console.Error.WriteLine("desertrun: this is written in " + log);
        }

        // A Windows player's build has no console at all; elsewhere a terminal shows standard error already.
        if (OperatingSystem.IsWindows() || Console.IsErrorRedirected)
        {
            string text = "DesertRun stopped: " + reason + "." + (log != null ? "\n\nThis is written in " + log : "");
            try
            {
                Show(text);
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or DllNotFoundException or EntryPointNotFoundException)
            {
                // No box after all: the log and standard error have it.
            }
        }

        return 1;
    }

    /// <summary>The log beside the game's other state: $XDG_STATE_HOME/desertrun (~/.local/state/desertrun) on Linux.</summary>
    public static string LogPath()
    {
        string folder;
        if (OperatingSystem.IsWindows())
        {
            folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "DesertRun");
        }
        else if (OperatingSystem.IsMacOS())
        {
            folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Logs", "DesertRun");
        }
        else
        {
            string? state = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
            folder = Path.Combine(
                !string.IsNullOrEmpty(state) && Path.IsPathRooted(state) ? state : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state"),
                "desertrun");
        }

        return Path.Combine(folder, "errors.log");
    }

    private static string? Log(string reason, string? details)
    {
        string entry = string.Create(CultureInfo.InvariantCulture, $"{DateTimeOffset.Now:yyyy-MM-dd HH:mm:ss zzz} {reason}\n") + (details != null ? details.TrimEnd() + "\n" : "") + "\n";
        foreach (string path in (ReadOnlySpan<string>)[LogPath(), Path.Combine(Path.GetTempPath(), "desertrun-errors.log")])
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.AppendAllText(path, entry);
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }

        return null;
    }

    private static void Show(string text)
    {
        if (OperatingSystem.IsWindows())
        {
            _ = MessageBox(0, text, Title, 0x10 /* MB_ICONERROR */);
            return;
        }

        if (OperatingSystem.IsMacOS())
        {
            // The text is an argument of the script, never part of it.
            Run("osascript", ["-e", "on run argv", "-e", "display alert \"" + Title + "\" message (item 1 of argv) as critical", "-e", "end run", text]);
            return;
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return;
        }

        foreach (var (program, args) in (ReadOnlySpan<(string, string[])>)
        [
            ("zenity", ["--error", "--title=" + Title, "--no-markup", "--text=" + text]),
            ("kdialog", ["--title", Title, "--error", text]),
            ("xmessage", ["-center", "-buttons", "OK:0", "-default", "OK", "-title", Title, text]),
        ])
        {
            if (FindOnPath(program) is { } path)
            {
                Run(path, args);
                return;
            }
        }
    }

    private static void Run(string program, string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info);
        p?.WaitForExit();
    }

    /// <summary>The first executable file of that name in a folder of PATH.</summary>
    public static string? FindOnPath(string program)
    {
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(folder, program);
            if (Path.IsPathRooted(candidate) && File.Exists(candidate) &&
                (OperatingSystem.IsWindows() || (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0))
            {
                return candidate;
            }
        }

        return null;
    }

    [LibraryImport("user32.dll", EntryPoint = "MessageBoxW", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBox(nint window, string text, string caption, uint type);
}
