using System.Diagnostics;
using DesertRun.Tests.Simulation;

namespace DesertRun.Tests.Host;

/// <summary>
/// A start that fails, as a player who launched the game from the menu meets it: no terminal, so the
/// reason must reach a message box or a log whose path is printed. The box is a stand-in zenity that
/// records the arguments it was given.
/// </summary>
public sealed class StartFailureTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("desertrun-start-failure-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Log => Path.Combine(dir, "state", "desertrun", "errors.log");

    private string BoxArguments => Path.Combine(dir, "zenity.args");

    private (int Code, string Err) Start(bool display, IDictionary<string, string>? env, params string[] args)
    {
        string bin = Directory.CreateDirectory(Path.Combine(dir, "bin")).FullName;
        string zenity = Path.Combine(bin, "zenity");
        File.WriteAllText(zenity, "#!/bin/sh\nprintf '%s\\0' \"$@\" > \"$BOX_ARGUMENTS\"\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(zenity, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var info = Executable.StartInfo([.. args, "--prefs", Path.Combine(dir, "prefs", "preferences.json")]);
        info.Environment["PATH"] = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
        info.Environment["XDG_STATE_HOME"] = Path.Combine(dir, "state");
        info.Environment["BOX_ARGUMENTS"] = BoxArguments;
        if (!display)
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        }

        foreach (var (key, value) in env ?? new Dictionary<string, string>())
        {
            info.Environment[key] = value;
        }

        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not stop");
        }

        _ = stdout.Result;
        return (p.ExitCode, stderr.Result);
    }

    [Fact]
    public void WithNoDisplayTheReasonIsLoggedAndTheLogNamedForNoBoxCanShow()
    {
        foreach (string[] launch in (string[][])[[], ["--from-menu"]])
        {
            if (File.Exists(Log))
            {
                File.Delete(Log);
            }

            var (code, err) = Start(display: false, env: null, launch);

            Assert.Equal(1, code);
            Assert.Contains("no display", File.ReadAllText(Log), StringComparison.Ordinal);
            Assert.Contains("this is written in " + Log, err, StringComparison.Ordinal);
            Assert.False(File.Exists(BoxArguments), "no box can show without a display");
        }
    }

    [DisplayFact]
    public void WithoutOpenGl33TheMenuStartShowsTheReasonInABoxAndTheLog()
    {
        // Mesa's drivers (the virtual display's among them) offer no more than this version when told to,
        // and raylib then crashes inside its window set-up: the watcher of a menu start must say why.
        var (code, err) = Start(display: true, new Dictionary<string, string> { ["MESA_GL_VERSION_OVERRIDE"] = "2.1" }, "--from-menu", "--frames", "30");

        Assert.True(code == 1, $"exit {code}: {err}");
        string[] box = File.ReadAllText(BoxArguments).Split('\0', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["--error", "--title=DesertRun", "--no-markup"], box[..3]);
        Assert.StartsWith("--text=DesertRun stopped: the graphics driver offers no OpenGL 3.3", box[3], StringComparison.Ordinal);
        Assert.EndsWith("This is written in " + Log, box[3], StringComparison.Ordinal);
        Assert.Equal(4, box.Length);
        string log = File.ReadAllText(Log);
        Assert.Contains("OpenGL 3.3", log, StringComparison.Ordinal);
        Assert.Contains("GLX", log, StringComparison.Ordinal);
    }
}
