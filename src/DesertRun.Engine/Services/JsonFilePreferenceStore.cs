using System.Globalization;
using System.Text;
using System.Text.Json;

namespace DesertRun.Engine;

/// <summary>
/// The preference store as one JSON object of integers. Saves are atomic (a temporary file in the same
/// folder, flushed, then renamed over the old one), so a crash mid-save leaves the previous file whole.
/// A file that cannot be parsed is kept aside and reported; the game then starts as on a first launch.
/// </summary>
public sealed class JsonFilePreferenceStore : MemoryPreferenceStore
{
    private const long MaxFileBytes = 1 << 20;
    private const string Fresh = "started with default settings";
    private bool writable = true;

    public JsonFilePreferenceStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Load();
    }

    public string Path { get; }

    /// <summary>False when storage failed and the store runs on in memory.</summary>
    public bool Writable => writable;

    /// <summary>The default file: $XDG_DATA_HOME/desertrun/preferences.json, else ~/.local/share/desertrun/.</summary>
    public static string DefaultPath() => System.IO.Path.Combine(DataFolder(), "preferences.json");

    public static string DataFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
            ? xdg
            : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(root, "desertrun");
    }

    protected override void Persist()
    {
        if (!writable)
        {
            return;
        }

        writable = DataFile.Save(Path, Serialize(), "preferences");
    }

    private byte[] Serialize()
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            foreach (var (key, value) in Entries)
            {
                json.WriteNumber(key, value);
            }

            json.WriteEndObject();
        }

        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    private void Load()
    {
        string? folder = System.IO.Path.GetDirectoryName(Path);
        try
        {
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writable = false;
            Log.Warn($"cannot create the data folder {folder} ({e.Message}); preferences stay in memory for this session");
            return;
        }

        var bytes = DataFile.Read(Path, MaxFileBytes, "preferences", Fresh, out writable);
        if (bytes == null)
        {
            return;
        }

        try
        {
            Parse(bytes);
        }
        catch (JsonException e)
        {
            Clear();
            writable = DataFile.KeepAside(Path, "preferences", $"it is not a JSON object ({e.Message})", Fresh);
        }
    }

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = false, MaxDepth = 4 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("the top level is not an object");
        }

        foreach (var property in doc.RootElement.EnumerateObject())
        {
            if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out int v))
            {
                SetInt(property.Name, v);
            }
            else
            {
                Log.Warn($"preferences {Path}: \"{property.Name}\" is not a 32-bit integer; dropping that key");
            }
        }
    }

}

/// <summary>Whole-file replacement that never leaves a half-written file behind.</summary>
public static class AtomicFile
{
    /// <summary>A temporary file this old is a save that a crash cut short; a live save renames its own in milliseconds.</summary>
    public static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(1);

    private static readonly HashSet<string> Swept = new(StringComparer.Ordinal);

    public static void Write(string path, byte[] bytes)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        Directory.CreateDirectory(folder);
        SweepOnce(folder, Path.GetFileName(path));
        string temp = Path.Combine(folder, "." + Path.GetFileName(path) + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteText(string path, string text) => Write(path, Encoding.UTF8.GetBytes(text));

    // Each killed save leaves its temporary file behind; without this they would pile up, one per crash.
    private static void SweepOnce(string folder, string name)
    {
        lock (Swept)
        {
            if (!Swept.Add(Path.Combine(folder, name)))
            {
                return;
            }
        }

        try
        {
            foreach (string temp in Directory.EnumerateFiles(folder, "." + name + ".*.tmp"))
            {
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(temp) > StaleAfter)
                {
                    TryDelete(temp);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
