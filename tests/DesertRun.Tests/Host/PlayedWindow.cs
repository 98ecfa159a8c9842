using System.Diagnostics;
using System.Text.Json;

namespace DesertRun.Tests.Host;

/// <summary>A fact played with real key presses and clicks: it needs Linux, Xvfb and xdotool, and says so when one is missing.</summary>
public sealed class PlayerFactAttribute : FactAttribute
{
    public PlayerFactAttribute()
    {
        if (PlayedWindow.Missing() is { } why)
        {
            Skip = why;
        }
    }
}

/// <summary>
/// The built game in a real window on an X server of its own, played with xdotool as a player would:
/// real key presses and clicks, the trace of what the game made of them, and a browser stand-in that
/// notes every page it is asked to open. A server per window keeps parallel tests out of each other's
/// input.
/// </summary>
internal sealed class PlayedWindow : IDisposable
{
    public const int Width = 1280, Height = 720;

    private readonly Process xvfb;
    private readonly List<Process> games = new();
    private readonly string display;

    public PlayedWindow(params string[] args)
    {
        Dir = Directory.CreateTempSubdirectory("desertrun-played-").FullName;
        Directory.CreateDirectory(Path.Combine(Dir, "bin"));
        string opener = Path.Combine(Dir, "bin", "xdg-open");
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{UrlsPath}'\n");
        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException(Missing());
        }

        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        // A returning player: no sign-in question and no tutorial stand between the keys and the screens.
        File.WriteAllText(PrefsPath, """{ "googleplayserviceslogin": 0, "firstgame": 1 }""");

        var server = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in (string[])["-displayfd", "1", "-screen", "0", "1600x1000x24", "-nolisten", "tcp"])
        {
            server.ArgumentList.Add(a);
        }

        xvfb = Process.Start(server)!;
        _ = xvfb.StandardError.ReadToEndAsync();
        var number = xvfb.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(number.Result))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not start");
        }

        display = ":" + number.Result.Trim();
        Game = Start("game", [.. args, "--windowed", $"{Width}x{Height}", "--prefs", PrefsPath, "--trace", TracePath]);
        WindowId = WindowOf(Game);
    }

    public string Dir { get; }

    public string PrefsPath => Path.Combine(Dir, "preferences.json");

    public string WindowSettingsPath => Path.Combine(Dir, "window.json");

    public string TracePath => Path.Combine(Dir, "trace.jsonl");

    public string UrlsPath => Path.Combine(Dir, "urls.txt");

    public Process Game { get; }

    public string WindowId { get; }

    /// <summary>The pages the game asked the browser to open.</summary>
    public string[] Urls => File.Exists(UrlsPath) ? File.ReadAllLines(UrlsPath) : [];

    /// <summary>Linux with Xvfb and xdotool, or why not.</summary>
    public static string? Missing()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "real input is driven with Xvfb and xdotool, on Linux";
        }

        foreach (string tool in (string[])["Xvfb", "xdotool"])
        {
            string[] path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries);
            if (!path.Any(d => File.Exists(Path.Combine(d, tool))))
            {
                return $"{tool} is not installed (apt-get install xvfb xdotool)";
            }
        }

        return null;
    }

    /// <summary>Another game window on the same screen, with data of its own; its X window id.</summary>
    public string StartOther(params string[] args)
    {
        string other = Path.Combine(Dir, "other");
        Directory.CreateDirectory(other);
        return WindowOf(Start("other", [.. args, "--prefs", Path.Combine(other, "preferences.json")]));
    }

    /// <summary>Runs xdotool on the game's screen, one command line.</summary>
    public void Xdo(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["DISPLAY"] = display;
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(20)), "xdotool hung: " + string.Join(' ', args));
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {err.Result}");
    }

    /// <summary>Moves the pointer to a point of the game's window (pixels from its top-left).</summary>
    public void PointAt(int x, int y) =>
        Xdo("mousemove", "--window", WindowId, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static void Pause(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));

    /// <summary>Every whole line of the trace so far.</summary>
    public List<JsonElement> Trace()
    {
        var lines = new List<JsonElement>();
        using var stream = new FileStream(TracePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        string text = reader.ReadToEnd();
        int end = text.LastIndexOf('\n');
        foreach (string line in text[..(end + 1)].Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            using var doc = JsonDocument.Parse(line);
            lines.Add(doc.RootElement.Clone());
        }

        return lines;
    }

    /// <summary>Waits for a trace line that matches; its index in <see cref="Trace"/>.</summary>
    public int WaitFor(string what, Func<JsonElement, bool> match, int after = -1, double seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var lines = Trace();
            for (int i = after + 1; i < lines.Count; i++)
            {
                if (match(lines[i]))
                {
                    return i;
                }
            }

            Assert.False(Game.HasExited, $"the game exited (code {(Game.HasExited ? Game.ExitCode : 0)}) while waiting for {what}");
            Assert.True(DateTime.UtcNow < until, "timed out waiting for " + what);
            Pause(0.05);
        }
    }

    public static bool IsEvent(JsonElement line, string name) =>
        line.TryGetProperty("event", out var e) && e.GetString() == name;

    public static bool IsEvent(JsonElement line, string name, string field, string value) =>
        IsEvent(line, name) && line.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() == value;

    /// <summary>A state line (one per frame) whose game status is the one given.</summary>
    public static bool IsStatus(JsonElement line, int status) =>
        line.TryGetProperty("status", out var s) && s.GetInt32() == status;

    public int WaitForExit(double seconds = 30)
    {
        Assert.True(Game.WaitForExit(TimeSpan.FromSeconds(seconds)), "the game did not quit");
        return Game.ExitCode;
    }

    public void Dispose()
    {
        foreach (var g in games)
        {
            if (!g.HasExited)
            {
                g.Kill(entireProcessTree: true);
                g.WaitForExit();
            }

            g.Dispose();
        }

        if (!xvfb.HasExited)
        {
            xvfb.Kill();
            xvfb.WaitForExit();
        }

        xvfb.Dispose();
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private Process Start(string name, string[] args)
    {
        var info = Executable.StartInfo([.. args, "--mark-first-frame"]);
        info.Environment["DISPLAY"] = display;
        info.Environment["XDG_DATA_HOME"] = Path.Combine(Dir, name + "-data");
        info.Environment["XDG_PICTURES_DIR"] = Path.Combine(Dir, name + "-pictures");
        info.Environment["PATH"] = Path.Combine(Dir, "bin") + ":" + Environment.GetEnvironmentVariable("PATH");
        var p = Process.Start(info)!;
        games.Add(p);
        _ = p.StandardError.ReadToEndAsync();
        var first = new TaskCompletionSource();
        _ = Task.Run(() =>
        {
            while (p.StandardOutput.ReadLine() is { } line)
            {
                if (line == "first frame")
                {
                    first.TrySetResult();
                }
            }
        });
        Assert.True(first.Task.Wait(TimeSpan.FromSeconds(60)), $"the {name} window never showed a frame");
        return p;
    }

    private string WindowOf(Process p)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
        info.Environment["DISPLAY"] = display;
        foreach (string a in (string[])["search", "--sync", "--pid", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])
        {
            info.ArgumentList.Add(a);
        }

        using var search = Process.Start(info)!;
        var output = search.StandardOutput.ReadToEndAsync();
        if (!search.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            search.Kill();
            Assert.Fail("no window for the game's process");
        }

        string id = output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
        Assert.False(string.IsNullOrEmpty(id), "no window for the game's process");
        return id;
    }
}
