using System.Text.Json;
using DesertRun.Engine;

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

    /// <summary>The saved settings, or the defaults when the file is missing or unreadable (with one warning).</summary>
    public static WindowSettings Load(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return new WindowSettings();
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"cannot read {path} ({e.Message}); using the default window");
            return new WindowSettings();
        }

        try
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
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Warn($"{path} is not a window settings file ({e.Message}); using the default window");
            return new WindowSettings();
        }
    }

    /// <summary>Writes the file atomically; a failure is one warning, never an exception.</summary>
    public void Save(string path)
    {
        try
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
            AtomicFile.Write(path, stream.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warn($"cannot save the window settings to {path} ({e.Message})");
        }
    }
}
