/*
 * Checks a parsed JSON document and builds a SimulationScript from it, throwing UsageException at
 * the first value that does not fit. Read is the way in: it turns the events into records, reads
 * the root's own numbers and date, then hands each section to a method of its own. They lean on
 * small typed helpers, where an absent property yields a fallback or null and a present one of the
 * wrong kind, JSON null included, throws. No state is shared; the text passed along as source or
 * where says which place a message is about. The caller must keep the JsonDocument open until Read
 * returns.
 */
using System.Globalization;
using System.Text.Json;
using DesertRun.Gameplay;

namespace DesertRun.Session;

/// <summary>Turns the script's JSON into a checked <see cref="SimulationScript"/>, naming the first fault.</summary>
internal static class ScriptReader
{
    /// <summary>Ten-second frames at the slowest (the game takes at most a tenth of a second a frame anyway).</summary>
    public const double MinFps = 0.1, MaxFps = 1000;

    /// <summary>Pixels: far past any screen, and still a float with room to move.</summary>
    public const double MaxCoordinate = 1e6;

    /// <summary>
    /// Faults surface in the order of the reads here, not of the file: events come first, then fps,
    /// frames, seed and date, then the sections as the initializer lists them. A script with a bad
    /// event and a bad fps is told about the event.
    /// </summary>
    public static SimulationScript Read(JsonElement root, string source)
    {
        // TryGetProperty throws InvalidOperationException on anything but an object, so the kind
        // is tested before any lookup.
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw Fail(source, "the script must be a JSON object");
        }

        var events = new List<ScriptEvent>();
        if (root.TryGetProperty("events", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array)
            {
                throw Fail(source, "\"events\" must be an array");
            }

            // Events are numbered from 0 in file order, before sorting, so "event 2" in a message
            // is the third one written.
            int n = 0;
            foreach (var e in list.EnumerateArray())
            {
                events.Add(ReadEvent(e, $"{source}: event {n++}"));
            }
        }

        double fps = Number(root, "fps", source, 60);
        // Both limits are allowed: 0.1 and 1000 pass, 0 and 1000.5 do not. The negated form would
        // turn away NaN as well, which no comparison accepts.
        if (!(fps >= MinFps && fps <= MaxFps))
        {
            throw Fail(source, FpsRange("\"fps\""));
        }

        int frames = NonNegative(root, "frames", source, 600);

        // Read as a signed 64-bit number and reinterpreted bit for bit below, so -1 becomes
        // 18446744073709551615. A seed above 9223372036854775807 written as such is refused by
        // Long; its negative counterpart reaches it.
        long seed = root.TryGetProperty("seed", out var s) ? Long(s, source, "seed") : 1;
        var date = SimulationScript.DefaultDate;
        // With no "date" the condition stops at the first test and the default set above stands.
        // The kind is tested before GetString, which throws on a number or an object.
        if (root.TryGetProperty("date", out var d)
            && (d.ValueKind != JsonValueKind.String || !DailyCourse.TryParse(d.GetString(), out date)))
        {
            throw Fail(source, "\"date\" is not a date written YYYY-MM-DD");
        }

        // OrderBy is a stable sort, which keeps events of one frame in file order; List.Sort gives
        // no such promise. Services must stay ahead of Online, because ReadOnline relies on
        // ReadServices having refused a "services" that is not an object.
        return new SimulationScript
        {
            Seed = unchecked((ulong)seed),
            Date = date,
            Fps = fps,
            Frames = frames,
            Prefs = ReadPrefs(root, source),
            Ads = ReadAds(root, source),
            Services = ReadServices(root, source),
            Online = ReadOnline(root, source),
            Autoplay = Bool(root, "autoplay", source, false),
            Settings = ReadSettings(root, source),
            Events = events.OrderBy(e => e.Frame).ToList(),
        };
    }

    /// <summary>
    /// Reads the frame and the action, then just the properties that action uses. Others are not
    /// looked at, so a malformed "hold" on a click passes unnoticed, and the record keeps its
    /// defaults for them.
    /// </summary>
    private static ScriptEvent ReadEvent(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new UsageException($"{where}: an event must be an object");
        }

        // Tested separately because NonNegative would fall back to 0 and quietly place the event
        // on the first frame.
        if (!e.TryGetProperty("frame", out var f))
        {
            throw new UsageException($"{where}: missing \"frame\"");
        }

        int frame = NonNegative(e, "frame", where, 0);

        string what = Str(e, "do", where) ?? throw new UsageException($"{where}: missing \"do\"");
        // Action names match exactly, so "Click" is unknown. An absent "arg" stays null, distinct
        // from 0. A swipe without "x" or "y" carries NaN for it, while a touch must give both,
        // since a null fallback makes Float throw.
        return what switch
        {
            "click" => new ScriptEvent
            {
                Frame = frame,
                Do = ScriptAction.Click,
                Control = Str(e, "control", where) ?? throw new UsageException($"{where}: click needs \"control\""),
                Arg = e.TryGetProperty("arg", out _) ? Int(e, "arg", where, 0) : null,
            },
            "swipe" => new ScriptEvent
            {
                Frame = frame,
                Do = ScriptAction.Swipe,
                Dir = Direction(e, where),
                Hold = NonNegative(e, "hold", where, 0),
                Length = Float(e, "length", where, 100),
                Id = Int(e, "id", where, 0),
                X = Float(e, "x", where, float.NaN),
                Y = Float(e, "y", where, float.NaN),
            },
            "touch" => new ScriptEvent
            {
                Frame = frame,
                Do = ScriptAction.Touch,
                Id = Int(e, "id", where, 0),
                Phase = Phase(e, where),
                X = Float(e, "x", where, null),
                Y = Float(e, "y", where, null),
            },
            "key" => new ScriptEvent
            {
                Frame = frame,
                Do = ScriptAction.Key,
                Key = KeyName(e, where),
                Hold = NonNegative(e, "hold", where, 0),
            },
            "fps" => new ScriptEvent { Frame = frame, Do = ScriptAction.Fps, Number = Fps(e, where) },
            "app" => new ScriptEvent { Frame = frame, Do = ScriptAction.App, Text = AppValue(e, where) },
            "autoplay" => new ScriptEvent
            {
                Frame = frame,
                Do = ScriptAction.Autoplay,
                Flag = e.TryGetProperty("value", out var v) ? v.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw new UsageException($"{where}: autoplay \"value\" must be true or false"),
                } : throw new UsageException($"{where}: autoplay needs \"value\""),
            },
            _ => throw new UsageException($"{where}: unknown \"do\": \"{what}\""),
        };
    }

    private static string Direction(JsonElement e, string where)
    {
        string dir = Str(e, "dir", where) ?? throw new UsageException($"{where}: swipe needs \"dir\"");
        if (dir is not ("up" or "down" or "left" or "right"))
        {
            throw new UsageException($"{where}: swipe \"dir\" must be up, down, left or right");
        }

        return dir;
    }

    private static string Phase(JsonElement e, string where)
    {
        string phase = Str(e, "phase", where) ?? throw new UsageException($"{where}: touch needs \"phase\"");
        // Both spellings of cancelled are accepted and the phase is returned as written, so
        // whatever consumes the event has to know both.
        if (phase is not ("began" or "moved" or "stationary" or "ended" or "cancelled" or "canceled"))
        {
            throw new UsageException($"{where}: touch \"phase\" must be began, moved, stationary, ended or cancelled");
        }

        return phase;
    }

    private static string KeyName(JsonElement e, string where)
    {
        string key = Str(e, "key", where) ?? throw new UsageException($"{where}: key needs \"key\"");
        // By name only: Enum.TryParse would also take "99" or "Up, Down", keys no keyboard has.
        foreach (string name in Enum.GetNames<DesertRun.Engine.Key>())
        {
            // Case is ignored but the enum's own spelling is returned: "escape" comes back as
            // "Escape". None is a member of the enum and is refused like an unknown name.
            if (name != nameof(DesertRun.Engine.Key.None) && string.Equals(name, key, StringComparison.OrdinalIgnoreCase))
            {
                return name;
            }
        }

        throw new UsageException($"{where}: unknown key \"{key}\"");
    }

    private static double Fps(JsonElement e, string where)
    {
        // An fps event has no sensible fallback, so the value is required; it obeys the same
        // limits as the script's starting rate.
        double fps = Required(e, "value", where);
        if (!(fps >= MinFps && fps <= MaxFps))
        {
            throw new UsageException($"{where}: {FpsRange("fps \"value\"")}");
        }

        return fps;
    }

    private static string AppValue(JsonElement e, string where)
    {
        string v = Str(e, "value", where) ?? throw new UsageException($"{where}: app needs \"value\"");
        if (v is not ("pause" or "resume" or "quit"))
        {
            throw new UsageException($"{where}: app \"value\" must be pause, resume or quit");
        }

        return v;
    }

    /// <summary>
    /// Pairs are kept in file order and a repeated name is kept twice, so {"a":1,"a":2} yields two
    /// entries.
    /// </summary>
    private static List<KeyValuePair<string, int>> ReadPrefs(JsonElement root, string source)
    {
        var prefs = new List<KeyValuePair<string, int>>();
        if (!root.TryGetProperty("prefs", out var p))
        {
            return prefs;
        }

        if (p.ValueKind != JsonValueKind.Object)
        {
            throw Fail(source, "\"prefs\" must be an object of integers");
        }

        foreach (var kv in p.EnumerateObject())
        {
            // TryGetInt32 throws on a value that is not a number, hence the kind test first. It
            // returns false for 1.5 and for 3000000000.
            if (kv.Value.ValueKind != JsonValueKind.Number || !kv.Value.TryGetInt32(out int v))
            {
                throw Fail(source, $"prefs \"{kv.Name}\" must be a 32-bit integer");
            }

            prefs.Add(new(kv.Name, v));
        }

        return prefs;
    }

    /// <summary>"settings": the options file's layout; a fault is the script's, so it stops the run. Never the system's language, so traces do not vary.</summary>
    private static PlayerSettings ReadSettings(JsonElement root, string source)
    {
        var settings = new PlayerSettings();
        if (!root.TryGetProperty("settings", out var s))
        {
            return settings;
        }

        if (s.ValueKind != JsonValueKind.Object)
        {
            throw Fail(source, "\"settings\" must be an object");
        }

        // Create returns null only for a JSON null, which the object test above has ruled out.
        var node = System.Text.Json.Nodes.JsonObject.Create(s)!;
        // Settings are filled in place. The callback throws, so the first fault reported abandons
        // the half-filled object.
        PlayerSettingsJson.Read(node, settings, fault => throw Fail(source, "settings: " + fault), systemLanguage: false);
        return settings;
    }

    /// <summary>
    /// An absent section and an empty one mean the same: filled, 30 frames, "reward". Those
    /// defaults stand both here and in the AdsSettings record, so change them together.
    /// </summary>
    private static AdsSettings ReadAds(JsonElement root, string source)
    {
        if (!root.TryGetProperty("ads", out var a))
        {
            return new AdsSettings();
        }

        string where = source + ": ads";
        if (a.ValueKind != JsonValueKind.Object)
        {
            throw new UsageException($"{where} must be an object");
        }

        string outcome = Str(a, "outcome", where) ?? "reward";
        // ScriptedAdsClient has no case for an unknown outcome and would do nothing, just as for
        // "none"; a misspelling has to be caught here.
        if (Array.IndexOf(SimulationScript.AdOutcomes, outcome) < 0)
        {
            throw new UsageException($"{where}: \"outcome\" must be one of {string.Join(", ", SimulationScript.AdOutcomes)}");
        }

        // Zero "loadFrames" is allowed and makes the scripted client's video ready within the
        // LoadAd call itself.
        return new AdsSettings(Bool(a, "fill", where, true), NonNegative(a, "loadFrames", where, 30), outcome);
    }

    private static ServicesSettings ReadServices(JsonElement root, string source)
    {
        if (!root.TryGetProperty("services", out var s))
        {
            return new ServicesSettings();
        }

        string where = source + ": services";
        if (s.ValueKind != JsonValueKind.Object)
        {
            throw new UsageException($"{where} must be an object");
        }

        string signIn = Str(s, "signIn", where) ?? "success";
        // ScriptedServicesClient takes anything other than "success" and "never" as a failed
        // sign-in, so a misspelling would otherwise play as a failure.
        if (Array.IndexOf(SimulationScript.SignInOutcomes, signIn) < 0)
        {
            throw new UsageException($"{where}: \"signIn\" must be success, fail or never");
        }

        return new ServicesSettings(signIn);
    }

    /// <summary>
    /// Reads the same "services" object as ReadServices, for its server and name. Null means
    /// offline play.
    /// </summary>
    private static OnlineSettings? ReadOnline(JsonElement root, string source)
    {
        if (!root.TryGetProperty("services", out var s) || s.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        string where = source + ": services";
        string? server = Str(s, "server", where);
        string? name = Str(s, "name", where);
        // Neither given is offline play, but one alone is a fault: a name without a server fails
        // the address test, a server without a name the test after it.
        if (server == null && name == null)
        {
            return null;
        }

        if (server == null || !Uri.TryCreate(server, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new UsageException($"{where}: \"server\" must be an http or https address");
        }

        if (string.IsNullOrWhiteSpace(name))
        {
            throw new UsageException($"{where}: \"name\" must name the player to register");
        }

        // The address is passed on as the script wrote it; the parsed Uri serves only for the
        // check.
        return new OnlineSettings(server, name);
    }

    /// <summary>
    /// Null means absent and nothing else, which lets callers put their default or their "needs"
    /// message after ??. An empty string counts as present.
    /// </summary>
    private static string? Str(JsonElement e, string name, string where)
    {
        if (!e.TryGetProperty(name, out var v))
        {
            return null;
        }

        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new UsageException($"{where}: \"{name}\" must be a string");
    }

    private static double Number(JsonElement e, string name, string where, double fallback) =>
        e.TryGetProperty(name, out var v) ? NumberOf(v, where, name) : fallback;

    private static double Required(JsonElement e, string name, string where) =>
        e.TryGetProperty(name, out var v) ? NumberOf(v, where, name) : throw new UsageException($"{where}: missing \"{name}\"");

    /// <summary>
    /// A literal too large for a double, such as 1e999, can parse as infinity, so finiteness is
    /// tested as well.
    /// </summary>
    private static double NumberOf(JsonElement v, string where, string name) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d)
            ? d
            : throw new UsageException($"{where}: \"{name}\" must be a number");

    // A number beyond what the game holds is refused, never wrapped or clamped into another one.
    private static int Int(JsonElement e, string name, string where, int fallback)
    {
        if (!e.TryGetProperty(name, out var v))
        {
            return fallback;
        }

        // Going through long separates the messages: 3000000000 is told the allowed range, while
        // 1.5 is told it must be a whole number.
        long l = Long(v, where, name);
        return l is >= int.MinValue and <= int.MaxValue
            ? (int)l
            : throw new UsageException(string.Create(CultureInfo.InvariantCulture, $"{where}: \"{name}\" must be from {int.MinValue} to {int.MaxValue}"));
    }

    /// <summary>A coordinate or length: finite as a float, so the game never sees infinity; null <paramref name="fallback"/> makes it required.</summary>
    private static float Float(JsonElement e, string name, string where, float? fallback)
    {
        if (!e.TryGetProperty(name, out var v))
        {
            return fallback ?? throw new UsageException($"{where}: missing \"{name}\"");
        }

        // The limit is tested on the double, before the cast, because 1e300 would become infinity
        // as a float. The fallback skips this test, which is how NaN gets through for a swipe.
        double d = NumberOf(v, where, name);
        return Math.Abs(d) <= MaxCoordinate
            ? (float)d
            : throw new UsageException(string.Create(CultureInfo.InvariantCulture, $"{where}: \"{name}\" must be from {-MaxCoordinate} to {MaxCoordinate}"));
    }

    /// <summary>
    /// The invariant culture keeps the limit written as 0.1 where the system's own format would
    /// print 0,1.
    /// </summary>
    private static string FpsRange(string what) =>
        string.Create(CultureInfo.InvariantCulture, $"{what} must be from {MinFps} to {MaxFps} frames a second");

    private static int NonNegative(JsonElement e, string name, string where, int fallback)
    {
        // Tested ahead of Int so that a value too large is told only the upper limit, not a range
        // reaching down to negatives that are refused here anyway. Zero passes.
        if (e.TryGetProperty(name, out var v) && Long(v, where, name) > int.MaxValue)
        {
            throw new UsageException(string.Create(CultureInfo.InvariantCulture, $"{where}: \"{name}\" must be at most {int.MaxValue}"));
        }

        int n = Int(e, name, where, fallback);
        return n >= 0 ? n : throw new UsageException($"{where}: \"{name}\" must not be negative");
    }

    /// <summary>
    /// The number must be written as an integer: 60.0 and 6e1 are refused although their value is
    /// whole.
    /// </summary>
    private static long Long(JsonElement v, string where, string name) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long l)
            ? l
            : throw new UsageException($"{where}: \"{name}\" must be a whole number");

    /// <summary>
    /// Only the JSON literals count; 1, 0 and "true" in quotes are faults.
    /// </summary>
    private static bool Bool(JsonElement e, string name, string where, bool fallback)
    {
        if (!e.TryGetProperty(name, out var v))
        {
            return fallback;
        }

        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new UsageException($"{where}: \"{name}\" must be true or false"),
        };
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write throw themselves and the
    /// compiler sees that the path ends there.
    /// </summary>
    private static UsageException Fail(string source, string message) =>
        new(string.Create(CultureInfo.InvariantCulture, $"{source}: {message}"));
}
