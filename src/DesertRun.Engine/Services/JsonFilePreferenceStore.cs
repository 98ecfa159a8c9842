using System.Globalization;
using System.Text;
using System.Text.Json;

namespace DesertRun.Engine;

/// <summary>
/// The preference store as one JSON object of 32-bit integers. Saves are atomic (a temporary file in the
/// same folder, flushed, then renamed over the old one), so a crash mid-save leaves the previous file
/// whole, and merge under a lock what another copy of the game saved meanwhile. A file that cannot be
/// parsed is kept aside and reported; the game then starts as on a first launch.
/// </summary>
public sealed class JsonFilePreferenceStore : MemoryPreferenceStore
{
    private const long MaxFileBytes = 1 << 20;
    private const string What = "preferences";
    private const string Fresh = "started with default settings";
    private readonly DataFileSaver saver;
    private bool writable = true;

    public JsonFilePreferenceStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        saver = new DataFileSaver(Path, MaxFileBytes, What, merge: true);
        Load();
    }

    public string Path { get; }

    /// <summary>False when the stored file is not ours to replace (unreadable, a device or a pipe) and the store runs on in memory.</summary>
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

    protected override bool Persist() => writable && saver.Save(stored =>
    {
        Merge(stored);
        return Serialize();
    });

    /// <summary>
    /// What another copy of the game stored since this one read the file: keys this one does not know
    /// are kept, a rising key keeps the higher value, and for the rest this save is the last word.
    /// </summary>
    private void Merge(byte[]? stored)
    {
        if (stored == null)
        {
            return;
        }

        var entries = Parse(stored, out string? fault) ?? throw new InvalidDataException(fault);
        foreach (var (key, value) in entries)
        {
            if (!HasKey(key) || (Rises(key) && value > GetInt(key)))
            {
                SetInt(key, value);
            }
        }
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
            // Every save point still tries again, quietly until one works.
            saver.FailedAlready();
            Log.Warn($"cannot create the data folder {folder} ({e.Message}); preferences stay in memory until it can be written");
            return;
        }

        var bytes = DataFile.Read(Path, MaxFileBytes, What, Fresh, out writable);
        if (bytes == null)
        {
            return;
        }

        var entries = Parse(bytes, out string? fault);
        if (entries == null)
        {
            writable = DataFile.KeepAside(Path, What, fault!, Fresh);
            return;
        }

        foreach (var (key, value) in entries)
        {
            SetInt(key, value);
        }
    }

    /// <summary>
    /// The file's keys in order, or null with the fault: a file that is not one JSON object of 32-bit
    /// integers is not one this game wrote (4321.0, "4321" or 2^32 would each lose a value if read).
    /// </summary>
    private static List<KeyValuePair<string, int>>? Parse(byte[] bytes, out string? fault)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = false, MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                fault = "it is not a JSON object (the top level is not an object)";
                return null;
            }

            var entries = new List<KeyValuePair<string, int>>();
            int bad = 0;
            string? first = null;
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out int v))
                {
                    entries.Add(new(property.Name, v));
                }
                else if (bad++ == 0)
                {
                    first = property.Name;
                }
            }

            fault = bad switch
            {
                0 => null,
                1 => $"\"{first}\" is not a 32-bit integer",
                _ => string.Create(CultureInfo.InvariantCulture, $"{bad} values are not 32-bit integers, \"{first}\" the first"),
            };
            return bad == 0 ? entries : null;
        }
        catch (JsonException e)
        {
            fault = $"it is not a JSON object ({e.Message})";
            return null;
        }
    }
}

/// <summary>Whole-file replacement that never leaves a half-written file behind.</summary>
public static class AtomicFile
{
    /// <summary>A temporary file this old is a save that a crash cut short; a live save renames its own in milliseconds.</summary>
    public static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(1);

    private static readonly HashSet<string> Swept = new(StringComparer.Ordinal);

    /// <summary>Replaces the file, or a symbolic link's target (the temporary file beside it), so the link stays a link.</summary>
    public static void Write(string path, byte[] bytes)
    {
        path = DataFile.Target(path);
        if (FileType.Of(path) is { } special)
        {
            throw new IOException($"{path} is {special}, not a file");
        }

        string folder = Path.GetDirectoryName(path) ?? ".";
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
