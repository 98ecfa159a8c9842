using System.Diagnostics;
using System.Security.Cryptography;
using DesertRun.Tests.Host;

namespace DesertRun.Tests.Release;

/// <summary>A fact about the built Linux archive, run where DESERTRUN_RELEASE_ARCHIVE points to it and a display exists.</summary>
public sealed class ReleaseFactAttribute : FactAttribute
{
    public const string Variable = "DESERTRUN_RELEASE_ARCHIVE";

    public ReleaseFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
        {
            Skip = $"no archive: {Variable} names the Linux archive that packaging/build-release.sh built";
        }
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no display: run the tests under xvfb-run -a";
        }
    }
}

/// <summary>Runs on its own: other tests' windows on the same display would take its keys.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ReleaseArchive
{
    public const string Name = "release archive";
}

/// <summary>
/// The player's way in, from the archive alone on a machine without .NET: unpack it, check its sum,
/// install it, start the game from its menu entry with gtk-launch, play a run, take a screenshot,
/// quit, and uninstall, which must take away exactly what the install put down. Every program it
/// starts gets a PATH without dotnet and a home of its own.
/// </summary>
[Collection(ReleaseArchive.Name)]
public sealed class ReleaseArchiveTests : IDisposable
{
    private const string Id = "com.sunsetpixel.desertrun";

    private readonly string root = Directory.CreateTempSubdirectory("desertrun-release-").FullName;
    private readonly string home;
    private readonly string path;

    public ReleaseArchiveTests()
    {
        home = Directory.CreateDirectory(Path.Combine(root, "home")).FullName;
        path = PathWithoutDotnet(Directory.CreateDirectory(Path.Combine(root, "bin")).FullName);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [ReleaseFact]
    public void UnpackedInstalledAndStartedFromTheMenuTheGamePlaysQuitsAndUninstallsCleanly()
    {
        string archive = Environment.GetEnvironmentVariable(ReleaseFactAttribute.Variable)!;
        string[] sum = File.ReadAllText(archive + ".sha256").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        using (var file = File.OpenRead(archive))
        {
            Assert.Equal(sum[0], Convert.ToHexStringLower(SHA256.HashData(file)));
        }

        Assert.Equal(Path.GetFileName(archive), sum[1].Trim());
        Run("tar", "-xzf", archive, "-C", root);
        string unpacked = Directory.GetDirectories(root, "desertrun-*-linux-x64").Single();
        Assert.True(Run("sh", "-c", "command -v dotnet || echo none").Trim() == "none", "dotnet is still on the PATH the test gives");

        // The player's install, into ~/.local, and a second one into a folder with a space in its name.
        string prefix = Directory.CreateDirectory(Path.Combine(root, "other games")).FullName;
        Run("sh", Path.Combine(unpacked, "install.sh"));
        Run("sh", Path.Combine(unpacked, "install.sh"), "--prefix", prefix);
        string local = Path.Combine(home, ".local");
        string game = Path.Combine(local, "lib", "desertrun", "DesertRun");
        var icons = new[] { 48, 64, 128, 256, 512 }.Select(s => Path.Combine(local, "share", "icons", "hicolor", $"{s}x{s}", "apps", Id + ".png"));
        string[] entry = [game, Path.Combine(local, "bin", "desertrun"), Path.Combine(local, "share", "applications", Id + ".desktop"), Path.Combine(local, "share", "metainfo", Id + ".metainfo.xml")];
        foreach (string installed in entry.Concat(icons))
        {
            Assert.True(File.Exists(installed), installed + " is not installed");
        }

        Assert.Contains($"Exec=\"{Path.Combine(prefix, "lib", "desertrun", "DesertRun")}\" --from-menu",
            File.ReadAllText(Path.Combine(prefix, "share", "applications", Id + ".desktop")), StringComparison.Ordinal);

        PlayFromTheMenu(game);

        Run("sh", Path.Combine(local, "lib", "desertrun", "uninstall.sh"));
        Run("sh", Path.Combine(unpacked, "uninstall.sh"), "--prefix", prefix);
        Assert.Empty(Directory.EnumerateFileSystemEntries(prefix));
        var left = Directory.EnumerateFiles(home, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(home, f)).ToList();
        Assert.All(left, f => Assert.True(
            f.StartsWith(Path.Combine(".local", "share", "desertrun") + "/", StringComparison.Ordinal) ||
            f.StartsWith("Pictures/", StringComparison.Ordinal) || f.StartsWith(".cache/", StringComparison.Ordinal),
            f + " is left after the uninstall"));
        Assert.False(Directory.Exists(Path.Combine(local, "lib")), "the install's folders are left");
        Assert.False(Directory.Exists(Path.Combine(local, "bin")), "the install's folders are left");
    }

    private void PlayFromTheMenu(string game)
    {
        // gtk-launch hands its output on to the game it starts, so it is not read to its end here.
        Run("gtk-launch", [Id], capture: false);

        // The menu's start runs the game under its watcher: the game is the installed program's process
        // that the watcher marked, and its window the one that process made.
        int pid = 0;
        string window = "";
        for (int i = 0; i < 150 && window.Length == 0; i++)
        {
            pid = pid != 0 ? pid : GameProcess(game);
            window = pid == 0 ? "" : Run("sh", "-c", $"xdotool search --pid {pid} --name '^DesertRun$' 2>/dev/null | head -n 1 || true").Trim();
            Thread.Sleep(200);
        }

        Assert.True(window.Length > 0, "no DesertRun window of the installed game appeared");
        Run("xdotool", "windowraise", window);
        string maps = File.ReadAllText($"/proc/{pid}/maps");
        Assert.DoesNotContain("libcoreclr", maps, StringComparison.Ordinal);
        Assert.DoesNotContain("libhostfxr", maps, StringComparison.Ordinal);

        // With no window manager the keys go to the window under the pointer.
        var geometry = Run("xdotool", "getwindowgeometry", "--shell", window).Split('\n').Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
        Run("xdotool", "mousemove", (geometry["X"] + geometry["WIDTH"] / 2).ToString(System.Globalization.CultureInfo.InvariantCulture), (geometry["Y"] + geometry["HEIGHT"] / 2).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Thread.Sleep(2000);

        // As a keyboard player: decline the first launch's sign-in, press Play, dismiss the tutorial, jump
        // into a run; take a screenshot; pause (the focus starts on Resume), Tab to Menu and press it,
        // Escape to the quit screen, whose main button quits.
        foreach (var (key, seconds) in (ReadOnlySpan<(string, double)>)[
            ("Escape", 1), ("Return", 1.5), ("Return", 1), ("space", 3), ("F12", 1), ("Escape", 1),
            ("Tab", 0.4), ("Tab", 0.4), ("Return", 1.5), ("Escape", 1), ("Return", 0)])
        {
            Run("xdotool", "key", key);
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
        }

        for (int i = 0; i < 100 && Directory.Exists($"/proc/{pid}"); i++)
        {
            Thread.Sleep(200);
        }

        Assert.False(Directory.Exists($"/proc/{pid}"), "the game did not quit from its quit screen");
        string shot = Assert.Single(Directory.GetFiles(Path.Combine(home, "Pictures", "DesertRun"), "*.png"));
        Assert.True(new FileInfo(shot).Length > 10_000, "the screenshot looks blank");
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "desertrun", "preferences.json")), "quitting saved no preferences");
        Assert.False(File.Exists(Path.Combine(home, ".local", "state", "desertrun", "errors.log")), "the game reported an error");
    }

    private string Run(string program, params string[] args) => Run(program, args, capture: true);

    private string Run(string program, string[] args, bool capture)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = capture, RedirectStandardError = capture };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["PATH"] = path;
        info.Environment["HOME"] = home;
        foreach (string name in (string[])["XDG_DATA_HOME", "XDG_STATE_HOME", "XDG_CONFIG_HOME", "XDG_CACHE_HOME", "XDG_PICTURES_DIR", "DOTNET_ROOT", "DOTNET_HOST_PATH"])
        {
            info.Environment.Remove(name);
        }

        // The programs run from the test's PATH-less shim, so the first one is found by its full path.
        info.FileName = Path.IsPathRooted(program) ? program : Path.Combine(path, program);
        using var p = Process.Start(info)!;
        var stdout = capture ? p.StandardOutput.ReadToEndAsync() : Task.FromResult("");
        var stderr = capture ? p.StandardError.ReadToEndAsync() : Task.FromResult("");
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(120)), $"{program} {string.Join(' ', args)} did not finish");
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)} exited {p.ExitCode}: {stderr.Result}{stdout.Result}");
        return stdout.Result;
    }

    /// <summary>The process of the installed game that its watcher started, or 0 before there is one.</summary>
    private static int GameProcess(string game)
    {
        foreach (string folder in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(folder), out int pid))
            {
                continue;
            }

            try
            {
                if (new FileInfo(Path.Combine(folder, "exe")).LinkTarget == game &&
                    File.ReadAllText(Path.Combine(folder, "environ")).Split('\0').Contains("DESERTRUN_WATCHED=1"))
                {
                    return pid;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }

        return 0;
    }

    /// <summary>A folder holding every program of this PATH but dotnet, as links, to be the whole PATH.</summary>
    private static string PathWithoutDotnet(string shim)
    {
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }

            foreach (string program in Directory.EnumerateFiles(folder))
            {
                string name = Path.GetFileName(program);
                string link = Path.Combine(shim, name);
                if (name != "dotnet" && !File.Exists(link) && !Directory.Exists(link))
                {
                    File.CreateSymbolicLink(link, program);
                }
            }
        }

        return shim;
    }
}
