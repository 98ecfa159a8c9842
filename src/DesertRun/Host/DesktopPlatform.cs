using System.ComponentModel;
using System.Diagnostics;
using DesertRun.Engine;

namespace DesertRun.Host;

/// <summary>
/// The desktop side of the platform: web addresses go to the system's opener as a single argument,
/// never through a shell, quitting closes the window after the frame, and the screen is kept awake
/// during a run.
/// </summary>
public sealed class DesktopPlatform : IPlatform, IDisposable
{
    private readonly string opener;
    private readonly string[] openerPrefix;
    private readonly Action<string> warn;
    private readonly ScreenAwake screenAwake = new();
    private bool neverSleep;

    public DesktopPlatform()
        : this(DefaultOpener(out var prefix), prefix, Log.Warn)
    {
    }

    /// <summary>Tests pass their own opener and warning sink.</summary>
    public DesktopPlatform(string opener, string[] openerPrefix, Action<string> warn)
    {
        this.opener = opener;
        this.openerPrefix = openerPrefix;
        this.warn = warn;
    }

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// The game asks once for a screen that never sleeps. On a desktop that holds only while a run is played
    /// (<see cref="HoldScreenAwake"/>): a menu or a pause screen left open lets the screen saver come as usual.
    /// </summary>
    public void SetNeverSleep() => neverSleep = true;

    /// <summary>Told by the window every frame whether a run is being played; acts only when that changes.</summary>
    public void HoldScreenAwake(bool playing) => screenAwake.Hold(neverSleep && playing);

    public void Dispose() => screenAwake.Dispose();

    /// <summary>Absolute http and https addresses only, with a host and no spaces or control characters.</summary>
    public static bool IsOpenable(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > 4096)
        {
            return false;
        }

        foreach (char c in url)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                return false;
            }
        }

        return Uri.TryCreate(url, UriKind.Absolute, out var uri) &&
               (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) &&
               !string.IsNullOrEmpty(uri.Host);
    }

    public void OpenUrl(string url)
    {
        if (!IsOpenable(url))
        {
            warn($"refusing to open '{url}': only absolute http and https addresses are opened");
            return;
        }

        var info = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
            CreateNoWindow = true,
        };
        foreach (string p in openerPrefix)
        {
            info.ArgumentList.Add(p);
        }

        info.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(info);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            warn($"cannot open a browser ({opener}: {e.Message}); the address is {url}");
        }
    }

    private static string DefaultOpener(out string[] prefix)
    {
        prefix = [];
        if (OperatingSystem.IsWindows())
        {
            prefix = ["url.dll,FileProtocolHandler"];
            return "rundll32";
        }

        return OperatingSystem.IsMacOS() ? "open" : "xdg-open";
    }
}
