/*
 * Loads the player's options from a JSON file at start and writes them back when they change. Load
 * parses the document, keeps it in root and passes it to PlayerSettingsJson.Read, which copies
 * valid entries into the options and reports the rest. Save writes the options into that same
 * root, so entries unknown to the game survive, then hands the bytes to the saver.
 * PlayerSettings.Clone also goes through Write and Read, so an option missing from either would be
 * neither stored nor copied.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using DesertRun.Engine;

namespace DesertRun.Gameplay;

/// <summary>Where the player's options go when they change.</summary>
public interface IPlayerSettingsStore
{
    /// <summary>
    /// OptionsController.Changed calls this on each change, after the volumes have been applied.
    /// </summary>
    void Save(PlayerSettings settings);
}

/// <summary>Options kept in memory only: simulations and tests.</summary>
public sealed class MemorySettingsStore : IPlayerSettingsStore
{
    /// <summary>
    /// Counts the calls to Save; the settings passed in are not kept.
    /// </summary>
    public int Saves { get; private set; }

    public void Save(PlayerSettings settings) => Saves++;
}

/// <summary>
/// settings.json in the configuration folder. Saved whole and atomically; entries this game does not know
/// (written by a newer version, or by hand) are kept as they were. A file that is not a JSON object is kept
/// aside with one warning and the options start at their defaults; bad entries are named in one warning and
/// replaced by their defaults.
/// </summary>
public sealed class PlayerSettingsFile : IPlayerSettingsStore
{
    /// <summary>
    /// 1 &lt;&lt; 20 is 1,048,576 bytes; the same limit is given to the reader and the saver.
    /// </summary>
    private const long MaxFileBytes = 1 << 20;
    private const string Fresh = "started with the default options";
    private const string What = "settings";

    private readonly DataFileSaver saver;
    /// <summary>
    /// The document as last read or written. Save updates it in place instead of building a new
    /// one, which is what preserves unknown entries.
    /// </summary>
    private JsonObject root = new();
    /// <summary>
    /// Set while reading; when false, Save returns without doing anything, and changed options last
    /// only for the session.
    /// </summary>
    private bool writable = true;

    /// <summary>
    /// Private so that instances come from Load, which has read the file before anyone can save
    /// over it.
    /// </summary>
    private PlayerSettingsFile(string path)
    {
        Path = path;
        saver = new DataFileSaver(path, MaxFileBytes, What, merge: false);
    }

    public string Path { get; }

    /// <summary>The file held options when the game started.</summary>
    public bool Existed { get; private set; }

    /// <summary>$XDG_CONFIG_HOME/desertrun/settings.json, else ~/.config/desertrun/settings.json.</summary>
    public static string DefaultPath()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        // A relative or empty XDG_CONFIG_HOME is ignored, so the result does not depend on the
        // working directory. With "/cfg" the path is /cfg/desertrun/settings.json.
        string folder = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
            ? xdg
            : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return System.IO.Path.Combine(folder, "desertrun", "settings.json");
    }

    public static PlayerSettingsFile Load(string path, PlayerSettings into)
    {
        // Made absolute once, so a later change of working directory cannot move the file.
        var file = new PlayerSettingsFile(System.IO.Path.GetFullPath(path));
        file.Read(into);
        return file;
    }

    public void Save(PlayerSettings settings)
    {
        if (!writable)
        {
            return;
        }

        PlayerSettingsJson.Write(root, settings);
        byte[] bytes = PlayerSettingsJson.Bytes(root);
        // The callback compares the stored bytes with the new ones and returns null when they are
        // equal, so unchanged options offer nothing to write.
        saver.Save(stored => stored != null && stored.AsSpan().SequenceEqual(bytes) ? null : bytes);
    }

    private void Read(PlayerSettings into)
    {
        var bytes = DataFile.Read(Path, MaxFileBytes, What, Fresh, out writable);
        // Without bytes the options keep the values they came with, Existed stays false and root
        // stays empty.
        if (bytes == null)
        {
            return;
        }

        try
        {
            // Nesting deeper than 16 levels makes the parser throw. Valid JSON of another kind,
            // such as [1] or null, fails the cast and is sent down the same path by the explicit
            // throw.
            root = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { MaxDepth = 16 }) as JsonObject
                ?? throw new JsonException("the top level is not an object");
        }
        catch (JsonException e)
        {
            root = new JsonObject();
            // The result decides whether later saves may write to this path.
            writable = DataFile.KeepAside(Path, What, $"it is not a JSON object ({e.Message})", Fresh);
            return;
        }

        Existed = true;
        // Faults are collected first so that a file with several bad entries gives a single
        // warning naming them together.
        var bad = new List<string>();
        PlayerSettingsJson.Read(root, into, bad.Add);
        if (bad.Count > 0)
        {
            Log.Warn($"{What} {Path}: {string.Join("; ", bad)}; using the defaults for those");
        }
    }
}

/// <summary>The options as JSON: the settings file's layout, which a simulation script's "settings" shares.</summary>
public static class PlayerSettingsJson
{
    public static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>The document as the file keeps it: indented, a newline at the end. Written node by node, which needs no reflection.</summary>
    public static byte[] Bytes(JsonNode root)
    {
        using var stream = new MemoryStream();
        // The inner block disposes the writer, which flushes its buffer into the stream. Without
        // that, the newline below would land before the JSON still waiting in the buffer.
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            root.WriteTo(writer, Indented);
        }

        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    /// <summary>
    /// Positions in these three arrays are cast to and from enum values, so their order must match
    /// InputAction, InputDevice and AntiAliasing. For example, "on" is at index 1, which is
    /// AntiAliasing.On.
    /// </summary>
    private static readonly string[] Actions = ["jump", "duck", "pause"];
    private static readonly string[] Devices = ["keyboard", "gamepad"];
    private static readonly string[] AntiAliasingNames = ["auto", "on", "off"];

    /// <summary>Reads every entry it knows into the options; each bad one is reported and left at its value.</summary>
    public static void Read(JsonObject root, PlayerSettings s, Action<string> fault, bool systemLanguage = true)
    {
        // An absent section is skipped quietly, leaving its options at their current values.
        if (Object(root, "volume", fault) is { } volume)
        {
            s.MasterVolume = VolumeOf(volume, "master", s.MasterVolume, fault);
            s.MusicVolume = VolumeOf(volume, "music", s.MusicVolume, fault);
            s.EffectsVolume = VolumeOf(volume, "effects", s.EffectsVolume, fault);
        }

        if (Object(root, "display", fault) is { } display)
        {
            s.Fullscreen = Bool(display, "fullscreen", s.Fullscreen, fault, "display.");
            s.Vsync = Bool(display, "vsync", s.Vsync, fault, "display.");
            s.ShowFps = Bool(display, "showFps", s.ShowFps, fault, "display.");
            if (display["fpsCap"] is { } cap)
            {
                // Checked here although the setter also checks: given 75, the setter would quietly
                // store 0, while this reports the entry and keeps the current cap.
                if (cap is JsonValue v && v.TryGetValue(out int n) && Array.IndexOf(PlayerSettings.FpsCaps, n) >= 0)
                {
                    s.FpsCap = n;
                }
                else
                {
                    fault($"\"display.fpsCap\" must be one of {string.Join(", ", PlayerSettings.FpsCaps)}");
                }
            }

            if (display["antiAliasing"] is { } aa)
            {
                // A value that is not a string counts as -1, like an unknown name. The match is
                // case-sensitive, so "On" is refused.
                int at = aa is JsonValue v && v.TryGetValue(out string? name) ? Array.IndexOf(AntiAliasingNames, name) : -1;
                if (at >= 0)
                {
                    s.AntiAliasing = (AntiAliasing)at;
                }
                else
                {
                    fault("\"display.antiAliasing\" must be auto, on or off");
                }
            }
        }

        if (Object(root, "controls", fault) is { } controls)
        {
            for (int d = 0; d < Devices.Length; d++)
            {
                if (Object(controls, Devices[d], fault, "controls.") is { } device)
                {
                    ReadDevice(device, (InputDevice)d, s.Keys, fault);
                }
            }
        }

        s.Shake = Bool(root, "shake", s.Shake, fault);
        s.Countdown = Bool(root, "countdown", s.Countdown, fault);
        s.CrashFlash = Bool(root, "crashFlash", s.CrashFlash, fault);
        s.Ghosts = Bool(root, "ghosts", s.Ghosts, fault);
        if (root["language"] is { } language)
        {
            string? lang = language is JsonValue v && v.TryGetValue(out string? text) ? text : null;
            // "system" is at index 0 of Languages, so a lower bound of 1 refuses it while still
            // accepting "en" at 1 and "es" at 2. An unknown name gives -1 and fails either bound.
            if (lang != null && Array.IndexOf(PlayerSettings.Languages, lang) >= (systemLanguage ? 0 : 1))
            {
                s.Language = lang;
            }
            else
            {
                fault(systemLanguage ? "\"language\" must be system, en or es" : "\"language\" must be en or es");
            }
        }
    }

    /// <summary>Writes every option into the object, leaving whatever else it holds alone.</summary>
    public static void Write(JsonObject root, PlayerSettings s)
    {
        // Written for the file's sake; Read does not look at it.
        root["version"] = 1;
        var volume = Child(root, "volume");
        volume["master"] = s.MasterVolume;
        volume["music"] = s.MusicVolume;
        volume["effects"] = s.EffectsVolume;
        var display = Child(root, "display");
        display["fullscreen"] = s.Fullscreen;
        display["vsync"] = s.Vsync;
        display["fpsCap"] = s.FpsCap;
        display["antiAliasing"] = AntiAliasingNames[(int)s.AntiAliasing];
        display["showFps"] = s.ShowFps;
        var controls = Child(root, "controls");
        for (int d = 0; d < Devices.Length; d++)
        {
            var device = Child(controls, Devices[d]);
            for (int a = 0; a < Actions.Length; a++)
            {
                // A new list replaces the stored one, so keys the player removed disappear from
                // the file. Empty slots are left out: an action with one key is written as a
                // one-element list.
                var list = new JsonArray();
                for (int slot = 0; slot < Keymap.Slots; slot++)
                {
                    var k = s.Keys[(InputAction)a, (InputDevice)d, slot];
                    if (k != Key.None)
                    {
                        // The cast picks the Add overload that takes a node; without it the
                        // generic Add would be chosen, which relies on reflection-based
                        // serialization.
                        list.Add((JsonNode?)JsonValue.Create(k.ToString()));
                    }
                }

                device[Actions[a]] = list;
            }
        }

        root["shake"] = s.Shake;
        root["countdown"] = s.Countdown;
        root["crashFlash"] = s.CrashFlash;
        root["ghosts"] = s.Ghosts;
        root["language"] = s.Language;
    }

    /// <summary>A key by its name ("Space", "PadA"); names only, never numbers.</summary>
    public static bool TryParseKey(string? name, out Key key)
    {
        key = Key.None;
        // Enum.TryParse also accepts numbers as text, hence the test of the first character: "32"
        // is refused while "space" matches Space regardless of case. IsDefined rejects values
        // outside the enum. The key is meaningful only when the result is true.
        return !string.IsNullOrEmpty(name) && !char.IsAsciiDigit(name[0]) && name[0] != '-' &&
            Enum.TryParse(name, ignoreCase: true, out key) && Enum.IsDefined(key) && key != Key.None;
    }

    private static void ReadDevice(JsonObject device, InputDevice which, Keymap keys, Action<string> fault)
    {
        Span<Key> jump = stackalloc Key[Keymap.Slots], duck = stackalloc Key[Keymap.Slots], pause = stackalloc Key[Keymap.Slots];
        // The buffers start with the keys now in force, so an action the file does not mention
        // keeps its own and is still checked against the others by Load.
        int nj = Current(InputAction.Jump, jump), nd = Current(InputAction.Duck, duck), np = Current(InputAction.Pause, pause);
        // The single & evaluates the three lists without short-circuiting. One bad list is enough
        // to turn down the whole device, not just its action.
        bool ok = List(device, "jump", jump, ref nj) & List(device, "duck", duck, ref nd) & List(device, "pause", pause, ref np);

        // A device whose keys break a rule keeps its defaults: Load resets it when given nothing.
        if (!ok || !keys.Load(which, jump[..nj], duck[..nd], pause[..np]))
        {
            keys.Load(which, default, default, default);

            fault($"\"controls.{Devices[(int)which]}\" must give each action one or two keys of that device, none used twice or kept for the menus");
        }

        // Packs the assigned keys to the front and returns their number: an empty first slot and
        // Space in the second give Space at index 0 and a count of 1.
        int Current(InputAction action, Span<Key> into)
        {
            int n = 0;
            for (int slot = 0; slot < Keymap.Slots; slot++)
            {
                if (keys[action, which, slot] is var k and not Key.None)
                {
                    into[n++] = k;
                }
            }

            return n;
        }

        bool List(JsonObject o, string name, Span<Key> into, ref int count)
        {
            // A missing or null entry is no error: the buffer and count stay as Current filled
            // them.
            if (o[name] is not { } node)
            {
                return true;
            }

            // The upper bound also protects the buffer, which has room for exactly Keymap.Slots
            // keys.
            if (node is not JsonArray array || array.Count is < 1 or > Keymap.Slots)
            {
                return false;
            }

            for (int i = 0; i < array.Count; i++)
            {
                if (array[i] is not JsonValue v || !v.TryGetValue(out string? text) || !TryParseKey(text, out var k))
                {
                    return false;
                }

                into[i] = k;
            }

            // Updated only after the whole list has parsed. A failure midway can leave the buffer
            // partly overwritten, which does no harm because the caller then discards it.
            count = array.Count;
            return true;
        }
    }

    private static JsonObject? Object(JsonObject parent, string name, Action<string> fault, string prefix = "")
    {
        var node = parent[name];
        // JSON null reads as a null node, so it is treated like an absent entry and not reported.
        if (node == null)
        {
            return null;
        }

        if (node is JsonObject o)
        {
            return o;
        }

        fault($"\"{prefix}{name}\" must be an object");
        return null;
    }

    private static int VolumeOf(JsonObject o, string name, int fallback, Action<string> fault)
    {
        if (o[name] is not { } node)
        {
            return fallback;
        }

        // Stricter than the setter: 47 is off the step of 5, so it is reported and the fallback
        // returned, whereas PlayerSettings.Volume would round it to 45.
        if (node is JsonValue v && v.TryGetValue(out int n) && PlayerSettings.IsVolume(n))
        {
            return n;
        }

        fault($"\"volume.{name}\" must be a whole number from 0 to 100 in steps of {PlayerSettings.VolumeStep}");
        return fallback;
    }

    private static bool Bool(JsonObject o, string name, bool fallback, Action<string> fault, string prefix = "")
    {
        if (o[name] is not { } node)
        {
            return fallback;
        }

        // Only JSON true and false pass; the string "true" or the number 1 is reported and the
        // fallback kept.
        if (node is JsonValue v && v.TryGetValue(out bool b))
        {
            return b;
        }

        fault($"\"{prefix}{name}\" must be true or false");
        return fallback;
    }

    private static JsonObject Child(JsonObject parent, string name)
    {
        // An existing object is reused so that unknown entries inside it survive. Anything else
        // under that name, such as a number, is replaced by an empty object, so Write can always
        // fill the section in.
        if (parent[name] is JsonObject o)
        {
            return o;
        }

        var fresh = new JsonObject();
        parent[name] = fresh;
        return fresh;
    }
}
