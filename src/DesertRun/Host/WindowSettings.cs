using System.Text.Json;
using DesertRun.Engine;
using Raylib_cs;

namespace DesertRun.Host;

/// <summary>
/// The window's size and fullscreen state between launches, in window.json beside the preferences
/// (the preference store's keys are fixed, so this is a file of its own).
/// </summary>
public sealed record WindowSettings(int Width = WindowSettings.DefaultWidth, int Height = WindowSettings.DefaultHeight, bool Fullscreen = false)
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    public static string PathBeside(string preferencesPath) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(preferencesPath)) ?? ".", "window.json");

    private const long MaxFileBytes = 64 << 10;
    private const string What = "window settings";
    private const string Fresh = "using the default window";

    /// <summary>
    /// The saved settings, or the defaults when the file is missing or unusable: a file that is not ours
    /// is kept aside with one warning (the next save writes a whole one), a device or a pipe is refused.
    /// </summary>
    public static WindowSettings Load(string path)
    {
        var bytes = DataFile.Read(path, MaxFileBytes, What, Fresh, out _);
        if (bytes == null)
        {
            return new WindowSettings();
        }

        try
        {
            return Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            DataFile.KeepAside(path, What, $"it is not a window settings file ({e.Message})", Fresh);
            return new WindowSettings();
        }
    }

    /// <summary>
    /// These settings with a size that fits a screen of that many pixels (a size stored on a larger
    /// screen, or by hand, would open a window the game cannot fill at speed); unchanged when the screen's
    /// size is unknown.
    /// </summary>
    public WindowSettings FitScreen(int screenWidth, int screenHeight) =>
        screenWidth <= 0 || screenHeight <= 0
            ? this
            : this with
            {
                Width = Math.Min(Width, Math.Max(screenWidth, HostOptions.MinSize)),
                Height = Math.Min(Height, Math.Max(screenHeight, HostOptions.MinSize)),
            };

    /// <summary>
    /// Shrinks a window just opened at a stored size to the monitor it is on, with one warning, and
    /// gives the size it now has; the next save stores that.
    /// </summary>
    public static (int Width, int Height) FitOpenWindow(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int screenWidth = Raylib.GetMonitorWidth(monitor), screenHeight = Raylib.GetMonitorHeight(monitor);
        var fitted = new WindowSettings(width, height).FitScreen(screenWidth, screenHeight);
        if (fitted.Width != width || fitted.Height != height)
        {
            Log.Warn($"the saved window size {width}x{height} is larger than the {screenWidth}x{screenHeight} screen; using {fitted.Width}x{fitted.Height}");
            Raylib.SetWindowSize(fitted.Width, fitted.Height);
        }

        return (fitted.Width, fitted.Height);
    }

    /// <summary>Writes the file atomically unless it already holds these settings; a failure is one warning, never an exception.</summary>
    public void Save(string path)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("width", Width);
            json.WriteNumber("height", Height);
            json.WriteBoolean("fullscreen", Fullscreen);
            json.WriteEndObject();
        }

        stream.WriteByte((byte)'\n');
        byte[] bytes = stream.ToArray();
        if (DataFile.IsSpecial(path))
        {
            // Refused with its warning when it was read.
            return;
        }

        new DataFileSaver(path, MaxFileBytes, What, merge: false).Save(stored => stored != null && stored.AsSpan().SequenceEqual(bytes) ? null : bytes);
    }

    private static WindowSettings Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("the top level is not an object");
        }

        var s = new WindowSettings();
        if (root.TryGetProperty("width", out var w) && w.TryGetInt32(out int wv) &&
            root.TryGetProperty("height", out var h) && h.TryGetInt32(out int hv))
        {
            s = s with
            {
                Width = Math.Clamp(wv, HostOptions.MinSize, HostOptions.MaxSize),
                Height = Math.Clamp(hv, HostOptions.MinSize, HostOptions.MaxSize),
            };
        }

        if (root.TryGetProperty("fullscreen", out var f) && f.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            s = s with { Fullscreen = f.GetBoolean() };
        }

        return s;
    }
}
