/*
 * Turns a Replay into JSON bytes and back, and reads a short summary for lists. Writing goes from
 * ToBytes through Write, which puts the small summary fields ahead of the long frame and input
 * lists. Load reads a file's bytes and passes them to Parse, which unpacks them, builds a JSON
 * document and has the nested Reader check it into a new Replay. ReadHeader takes only the start
 * of a file and scans it with HeaderOf, so it depends on the field order Write keeps. Both paths
 * share the unpacking, version check and date parsing, and report a bad file as a
 * ReplayFormatException.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using DesertRun.Engine;
using DesertRun.Gameplay;

namespace DesertRun.Session;

/// <summary>A replay that cannot be played: unreadable, not a replay, from a newer game, or damaged.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>What a replays list shows of a file without reading all of its frames.</summary>
public sealed record ReplayHeader(int Score, DateTimeOffset Date, int Frames, double Seconds, ReplayEnd End);

/// <summary>
/// The replay file: one JSON document, optionally gzip-compressed (told by its first two bytes). Every
/// field is checked on reading, so a damaged or hostile file is refused with one message instead of
/// playing something the game never did; the size, the nesting and the number of frames are bounded.
/// </summary>
public static class ReplayFile
{
    public const string Extension = ".replay";

    /// <summary>On disk, compressed or not.</summary>
    public const long MaxFileBytes = 32L << 20;

    /// <summary>The JSON text once decompressed.</summary>
    public const long MaxJsonBytes = 96L << 20;

    /// <summary>About 16 hours at 60 frames a second.</summary>
    public const int MaxFrames = 3_600_000;

    /// <summary>
    /// Given to both JSON parsers. What Write itself nests goes three deep (root, list, entry); the
    /// player's settings are copied in as they are and may go deeper, so a new level there has to
    /// stay within this.
    /// </summary>
    private const int MaxDepth = 8;
    /// <summary>
    /// Bounds the length of a control's name and of a preference's key, and in Prefs also the
    /// number of preferences kept.
    /// </summary>
    private const int MaxNameLength = 64;
    private const float MaxCoordinate = 1e6f;
    /// <summary>
    /// 64 KiB, used twice by ReadHeader: as the most it reads from disk and as the most it unpacks.
    /// Fields ahead of the frame times have to fit in it for a file to be listed.
    /// </summary>
    private const int HeaderBytes = 64 << 10;

    /// <summary>
    /// The index of a name is the numeric value of its TouchPhase: writing indexes by the enum and
    /// reading casts the index back. Reordering either side alone would change the meaning of
    /// existing files.
    /// </summary>
    private static readonly string[] PhaseNames = ["began", "moved", "stationary", "ended", "cancelled"];
    /// <summary>
    /// Indexed by ReplayEnd in the same way, so the order has to follow the enum: 0 is results, 1
    /// is quit, 2 is left.
    /// </summary>
    private static readonly string[] EndNames = ["results", "quit", "left"];
    /// <summary>
    /// Covers values 0 to 3 of ReplayAnswerKind, AdReady to AdClosed. The two sign-in kinds come
    /// after them and are written as a boolean instead, so a new ad answer has to go before SignIn
    /// and be added here too.
    /// </summary>
    private static readonly string[] AdAnswers = ["ready", "not-ready", "reward", "closed"];

    // ---- writing

    public static byte[] ToBytes(Replay replay, bool gzip = true)
    {
        // The capacity is only a guess to spare regrowth, and the stream grows past it if needed:
        // 3600 frames and 100 inputs start with 16 + 43200 + 4800 = 48016 bytes.
        using var stream = new MemoryStream(16 + replay.Frames * 12 + replay.Inputs.Length * 48);
        if (gzip)
        {
            // Disposed at the end of this block, which writes the last compressed bytes and the
            // gzip trailer. That has to happen before ToArray below, or the result would be cut
            // short.
            using var zip = new GZipStream(stream, CompressionLevel.Optimal, leaveOpen: true);
            Write(replay, zip);
        }
        else
        {
            Write(replay, stream);
        }

        return stream.ToArray();
    }

    /// <summary>
    /// Leaves the output stream open for its owner; disposing the JSON writer at the end only
    /// flushes it. The order of the fields matters to HeaderOf, which stops at the first of the
    /// long lists.
    /// </summary>
    public static void Write(Replay replay, Stream output)
    {
        // Plain characters ("+" in a version or a date): the file is read by people as well as by the game.
        using var w = new Utf8JsonWriter(output, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        w.WriteStartObject();

        // The header first, so that a list can read it without the frames.
        w.WriteString("format", Replay.Format);
        w.WriteNumber("version", replay.Version);
        w.WriteString("game", replay.GameVersion);
        w.WriteNumber("seed", replay.Seed);
        // Left out for an ordinary run. The reader takes a missing "daily" as null but refuses one
        // that is present and not an object.
        if (replay.Daily is { } daily)
        {
            w.WriteStartObject("daily");
            w.WriteString("date", DailyCourse.Name(daily.Date));
            w.WriteNumber("seed", daily.Seed);
            w.WriteEndObject();
        }
        w.WriteNumber("score", replay.Score);
        // Sizes the array on loading and has to equal the expanded number of frame times, so a cut
        // or altered list is noticed.
        w.WriteNumber("frames", replay.Frames);
        // Rounded to milliseconds for lists only. The full reader ignores it, as Replay.Seconds
        // adds up the frame times itself.
        w.WriteNumber("seconds", Math.Round(replay.Seconds, 3));
        // The round-trip format keeps the offset from UTC, so the date reads back as the same
        // moment on a machine in another time zone.
        w.WriteString("date", replay.Date.ToString("O", CultureInfo.InvariantCulture));
        w.WriteStartObject("run");
        w.WriteNumber("start", replay.Start);
        w.WriteString("end", EndNames[(int)replay.End]);
        w.WriteEndObject();

        w.WriteStartObject("prefs");
        foreach (var (key, value) in replay.Prefs)
        {
            w.WriteNumber(key, value);
        }

        w.WriteEndObject();
        w.WritePropertyName("settings");
        replay.Settings.WriteTo(w);
        WriteClients(w, replay.Clients);

        // A run of equal frame times (a fixed frame rate) is written once with its count.
        w.WriteStartArray("frameTimes");
        var times = replay.FrameTimes;
        for (int i = 0; i < times.Length;)
        {
            int n = 1;
            // Bits are compared, not values, so that only identical floats are merged and playback
            // gets back exactly what was recorded; by value, 0 and -0 would count as equal.
            while (i + n < times.Length && BitConverter.SingleToInt32Bits(times[i + n]) == BitConverter.SingleToInt32Bits(times[i]))
            {
                n++;
            }

            // A pair pays off only from three equal times on. The times 0.016, 0.016, 0.016, 0.02
            // become [0.016,3],0.02, while two equal times are written one by one, the second
            // being looked at again on the next turn.
            if (n >= 3)
            {
                w.WriteStartArray();
                w.WriteNumberValue(times[i]);
                w.WriteNumberValue(n);
                w.WriteEndArray();
                i += n;
            }
            else
            {
                w.WriteNumberValue(times[i]);
                i++;
            }
        }

        w.WriteEndArray();

        w.WriteStartArray("input");
        foreach (var e in replay.Inputs)
        {
            w.WriteStartObject();
            w.WriteNumber("f", e.Frame);
            // The kind is not written as a field of its own: the name of the first field after "f"
            // (touch, key, click or app) tells the reader which it is.
            switch (e.Kind)
            {
                case ReplayInputKind.Touch:
                    w.WriteString("touch", PhaseNames[(int)e.Phase]);
                    w.WriteNumber("id", e.Id);
                    w.WriteNumber("x", e.X);
                    w.WriteNumber("y", e.Y);
                    break;
                case ReplayInputKind.Key:
                    // Written by its enum name and matched by that name in KeyNamed, so renaming a
                    // member of Key makes files that hold the old name unreadable.
                    w.WriteString("key", e.Key.ToString());
                    w.WriteBoolean("down", e.Down);
                    break;
                case ReplayInputKind.Click:
                    w.WriteString("click", e.Control);
                    // Argument is null for a click without one, though Id is 0 then. Leaving "arg"
                    // out keeps that apart from a click whose argument really is 0.
                    if (e.Argument is { } arg)
                    {
                        w.WriteNumber("arg", arg);
                    }

                    break;
                case ReplayInputKind.App:
                    w.WriteString("app", e.Down ? "pause" : "resume");
                    break;
            }

            // Written only when true, since a missing "late" reads back as false and most of the
            // format's size is in its lists.
            if (e.Late)
            {
                w.WriteBoolean("late", true);
            }

            w.WriteEndObject();
        }

        w.WriteEndArray();

        w.WriteStartArray("answers");
        foreach (var a in replay.Answers)
        {
            w.WriteStartObject();
            w.WriteNumber("f", a.Frame);
            // These two kinds have no entry in AdAnswers, so indexing it with them would run past
            // its end.
            if (a.Kind is ReplayAnswerKind.SignIn or ReplayAnswerKind.SignInFailed)
            {
                w.WriteBoolean("signin", a.Kind == ReplayAnswerKind.SignIn);
            }
            else
            {
                w.WriteString("ad", AdAnswers[(int)a.Kind]);
            }

            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes only the settings that belong to the kind of clients. Those of the other kind are
    /// dropped and come back as the defaults of ReplayClients.
    /// </summary>
    private static void WriteClients(Utf8JsonWriter w, ReplayClients c)
    {
        w.WriteStartObject("clients");
        w.WriteString("kind", c.Kind);
        if (c.IsLocal)
        {
            w.WriteNumber("adLoadSeconds", c.AdLoadSeconds);
            w.WriteNumber("adFillRate", c.AdFillRate);
            w.WriteBoolean("signedIn", c.SignedIn);
        }
        else
        {
            w.WriteStartObject("ads");
            w.WriteBoolean("fill", c.Ads.Fill);
            w.WriteNumber("loadFrames", c.Ads.LoadFrames);
            w.WriteString("outcome", c.Ads.Outcome);
            w.WriteEndObject();
            w.WriteStartObject("services");
            w.WriteString("signIn", c.Services.SignIn);
            w.WriteEndObject();
        }

        w.WriteEndObject();
    }

    // ---- reading

    public static Replay Load(string path) => Parse(ReadBytes(path, MaxFileBytes), path);

    /// <summary>The file's bytes, or a refusal when it is missing, unreadable or too large.</summary>
    private static byte[] ReadBytes(string path, long limit)
    {
        // The length is checked before the array is allocated. A file that shrinks while being
        // read makes ReadExactly throw an EndOfStreamException, which is an IOException and so
        // becomes a refusal too. The refusal for size is not one and passes the filter unchanged.
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            if (file.Length > limit)
            {
                throw new ReplayFormatException($"{path} is {file.Length} bytes, more than a replay can be ({MaxFileBytes >> 20} MiB)");
            }

            var bytes = new byte[file.Length];
            file.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"cannot read {path}: {e.Message}");
        }
    }

    /// <summary>
    /// The source is used only to name the file in messages; nothing is read from it here.
    /// </summary>
    public static Replay Parse(byte[] bytes, string source)
    {
        var json = Decompress(bytes, MaxJsonBytes, source, partial: false);
        JsonDocument doc;
        try
        {
            // Nesting deeper than MaxDepth raises a JsonException, so it ends in the same refusal
            // as malformed text.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth });
        }
        catch (JsonException e)
        {
            throw new ReplayFormatException($"{source} is damaged, cut short or not a replay: {Describe(e)}");
        }

        // The elements are valid only until the document is disposed, so the Reader has to copy
        // out what the Replay keeps and may not store a JsonElement in it.
        using (doc)
        {
            return new Reader(source).Read(doc.RootElement);
        }
    }

    /// <summary>The header alone, read from the start of the file; the frames are not checked.</summary>
    public static ReplayHeader ReadHeader(string path)
    {
        byte[] bytes;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 14);
            // Checked even though only the start is read, so that a list does not offer a file
            // that Load would refuse for its size.
            if (file.Length > MaxFileBytes)
            {
                throw new ReplayFormatException($"{path} is {file.Length} bytes, more than a replay can be ({MaxFileBytes >> 20} MiB)");
            }

            bytes = new byte[Math.Min(file.Length, HeaderBytes)];
            file.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"cannot read {path}: {e.Message}");
        }

        // Here the limit clips the text instead of refusing the file: a long run unpacks to far
        // more than 64 KiB, and only its beginning is wanted.
        var json = Decompress(bytes, HeaderBytes, path, partial: true);
        return HeaderOf(json, path);
    }

    private static ReadOnlyMemory<byte> Decompress(byte[] bytes, long limit, string source, bool partial)
    {
        // Bytes that do not start with the two gzip marks, or are too few to hold them, are
        // returned as they are and taken for plain JSON. The limit counts unpacked output only.
        if (bytes.Length < 2 || bytes[0] != 0x1f || bytes[1] != 0x8b)
        {
            return bytes;
        }

        using var input = new MemoryStream(bytes);
        using var zip = new GZipStream(input, CompressionMode.Decompress);
        // A starting capacity of four times the packed size, held to the limit: 10,000 bytes start
        // with room for 40,000, or for 65,536 at most when a header is read.
        var output = new MemoryStream(Math.Min(bytes.Length * 4, (int)Math.Min(limit, int.MaxValue)));
        var buffer = new byte[1 << 16];
        // For a header, the input may be just the first 64 KiB of a longer gzip stream, so running
        // out in the middle is ordinary there and what was unpacked so far is used. For a whole
        // replay the same exception means damage.
        try
        {
            while (true)
            {
                int n = zip.Read(buffer, 0, buffer.Length);
                if (n == 0)
                {
                    break;
                }

                // Tested before the write, so the output stays within the limit however well the
                // data was packed. A partial read takes just the bytes that still fit and stops.
                if (output.Length + n > limit)
                {
                    if (partial)
                    {
                        output.Write(buffer, 0, (int)(limit - output.Length));
                        break;
                    }

                    throw new ReplayFormatException($"{source} unpacks to more than {limit >> 20} MiB, more than a replay can be");
                }

                output.Write(buffer, 0, n);
            }
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException)
        {
            // The start of a cut file is still worth its header.
            if (!partial || output.Length == 0)
            {
                throw new ReplayFormatException($"{source} is damaged or cut short ({e.Message})");
            }
        }

        // Hands out the stream's own buffer without copying it. The buffer is usually longer than
        // the data, so it has to be cut to Length or the parser would meet stray zeros after the
        // JSON.
        return output.GetBuffer().AsMemory(0, (int)output.Length);
    }

    /// <summary>
    /// Walks the top-level fields once without building a document. Those that must be there start
    /// as null, so that a missing one can be told from a zero; seconds and the end have defaults
    /// and may be missing.
    /// </summary>
    private static ReplayHeader HeaderOf(ReadOnlyMemory<byte> json, string source)
    {
        int? version = null, score = null, frames = null;
        string? format = null;
        DateTimeOffset? date = null;
        double seconds = 0;
        var end = ReplayEnd.Results;
        try
        {
            // The text may stop anywhere, so it is not declared final: Read then returns false at
            // the cut instead of throwing, and the loops below simply end.
            var r = new Utf8JsonReader(json.Span, isFinalBlock: false, new JsonReaderState(new JsonReaderOptions { MaxDepth = MaxDepth }));
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject)
            {
                throw new ReplayFormatException($"{source} is not a replay: it is not a JSON object");
            }

            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                string name = r.GetString() ?? string.Empty;
                // The long lists begin here and the header is over. A summary field placed after
                // them is not seen, and the checks at the end then treat it as missing.
                if (name is "frameTimes" or "input" or "answers")
                {
                    break;
                }

                if (!r.Read())
                {
                    break;
                }

                // A known field of the wrong type, or a number that does not fit, fails its guard
                // and falls to the default case, which skips it. With "score": "12" the score
                // stays null and the file is refused below as incomplete.
                switch (name)
                {
                    case "format" when r.TokenType == JsonTokenType.String:
                        format = r.GetString();
                        break;
                    case "version" when r.TokenType == JsonTokenType.Number && r.TryGetInt32(out int v):
                        version = v;
                        break;
                    case "score" when r.TokenType == JsonTokenType.Number && r.TryGetInt32(out int s):
                        score = s;
                        break;
                    case "frames" when r.TokenType == JsonTokenType.Number && r.TryGetInt32(out int f):
                        frames = f;
                        break;
                    case "seconds" when r.TokenType == JsonTokenType.Number && r.TryGetDouble(out double d):
                        seconds = d;
                        break;
                    case "date" when r.TokenType == JsonTokenType.String:
                        date = ParseDate(r.GetString(), source);
                        break;
                    case "run" when r.TokenType == JsonTokenType.StartObject:
                        // Reads the nested object up to its closing brace, so that the outer loop
                        // goes on with the next top-level field. If the text is cut inside it,
                        // this loop ends and the outer one finds nothing more to read.
                        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
                        {
                            string field = r.GetString() ?? string.Empty;
                            if (!r.Read())
                            {
                                break;
                            }

                            if (field == "end" && r.TokenType == JsonTokenType.String)
                            {
                                // An unknown end is listed as Results, since a list can still show
                                // the file; the full reader refuses it.
                                int at = Array.IndexOf(EndNames, r.GetString());
                                end = at >= 0 ? (ReplayEnd)at : ReplayEnd.Results;
                            }
                            else if (!r.TrySkip())
                            {
                                break;
                            }
                        }

                        break;
                    default:
                        // TrySkip returns false when the value does not finish within the text at
                        // hand, for example settings that run past the 64 KiB. The fields after it
                        // cannot be reached then.
                        if (!r.TrySkip())
                        {
                            throw new ReplayFormatException($"{source}: the header is too long to list");
                        }

                        break;
                }
            }
        }
        catch (JsonException e)
        {
            throw new ReplayFormatException($"{source} is not a replay: {Describe(e)}");
        }

        // Tested before the version and the other fields, so that some other JSON file is called
        // not a replay, rather than too new or incomplete.
        if (format != Replay.Format || version is not { } ver)
        {
            throw new ReplayFormatException($"{source} is not a DesertRun replay");
        }

        CheckVersion(ver, source);
        // A run has at least one frame and no negative score. The frame count is taken at its word
        // here, without comparing it to the list of frame times.
        if (score is not { } sc || sc < 0 || frames is not { } fr || fr < 1 || date is not { } dt || !double.IsFinite(seconds) || seconds < 0)
        {
            throw new ReplayFormatException($"{source} is not a replay: its header is incomplete");
        }

        return new ReplayHeader(sc, dt, fr, seconds, end);
    }

    /// <summary>
    /// With a current version of 2, versions 1 and 2 pass, 3 asks the player to update, and 0 is
    /// refused as no replay. Both the header and the full reader call it, so a list and a load
    /// agree.
    /// </summary>
    private static void CheckVersion(int version, string source)
    {
        if (version > Replay.CurrentVersion)
        {
            throw new ReplayFormatException(
                $"{source} was made by a newer DesertRun (replay version {version}; this one plays up to version {Replay.CurrentVersion}): update the game to play it");
        }

        if (version < 1)
        {
            throw new ReplayFormatException($"{source} is not a replay: version {version}");
        }
    }

    /// <summary>
    /// A null or unreadable text is refused. A date without an offset would be taken as local time,
    /// but the ones Write produces carry theirs.
    /// </summary>
    private static DateTimeOffset ParseDate(string? text, string source) =>
        DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            ? d
            : throw new ReplayFormatException($"{source}: \"{text}\" is not a date");

    /// <summary>
    /// Drops the position details that the JSON library adds to its message and puts a short one in
    /// their place. The library counts bytes from 0, so position 4 becomes "at byte 5". It counts
    /// within a line, and Write puts the whole document on one.
    /// </summary>
    private static string Describe(JsonException e)
    {
        string message = e.Message;
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0)
        {
            cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        }

        message = cut > 0 ? message[..cut] : message;
        return e.BytePositionInLine is { } at ? $"{message.Trim()} (at byte {at + 1})" : message.Trim();
    }

    /// <summary>Reads and checks every field; the first fault is the message.</summary>
    private sealed class Reader(string source)
    {
        public Replay Read(JsonElement root)
        {
            // Looking up a property on anything but an object throws an InvalidOperationException,
            // which Parse does not catch, so the kind is checked first here and for nested values.
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Fail("it is not a JSON object");
            }

            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Replay.Format)
            {
                throw new ReplayFormatException($"{source} is not a DesertRun replay (no \"format\": \"{Replay.Format}\")");
            }

            int version = Int(root, "version", 0, int.MaxValue);
            // Comes before the other fields are looked at: a newer file may be laid out
            // differently, and should ask for an update rather than be called damaged.
            CheckVersion(version, source);

            // Read ahead of the lists because it bounds them all: the array of frame times is
            // allocated from it, and the start, the inputs and the answers must lie from 0 to
            // frames - 1.
            int frames = Int(root, "frames", 1, MaxFrames);
            var times = FrameTimes(Get(root, "frameTimes", JsonValueKind.Array), frames);
            var run = Get(root, "run", JsonValueKind.Object);
            int start = Int(run, "start", 0, frames - 1);
            string endName = String(run, "end");
            int end = Array.IndexOf(EndNames, endName);
            if (end < 0)
            {
                throw Fail($"run end \"{endName}\" is none of {string.Join(", ", EndNames)}");
            }

            // A failing check throws before the object is returned, so a caller gets a complete
            // Replay or none. The game's version is the lenient field: missing or not a text, it
            // becomes an empty string.
            return new Replay
            {
                Version = version,
                GameVersion = root.TryGetProperty("game", out var g) && g.ValueKind == JsonValueKind.String ? g.GetString() ?? "" : "",
                Seed = Get(root, "seed", JsonValueKind.Number).TryGetUInt64(out ulong seed) ? seed : throw Fail("seed is not a whole number"),
                Daily = root.TryGetProperty("daily", out var daily) ? Daily(daily) : null,
                Score = Int(root, "score", 0, int.MaxValue),
                Date = ParseDate(String(root, "date"), source),
                Start = start,
                End = (ReplayEnd)end,
                Prefs = Prefs(Get(root, "prefs", JsonValueKind.Object)),
                Settings = Settings(root),
                Clients = Clients(Get(root, "clients", JsonValueKind.Object)),
                FrameTimes = times,
                Inputs = Inputs(Get(root, "input", JsonValueKind.Array), frames),
                Answers = Answers(root.TryGetProperty("answers", out var a) ? a : default, frames),
            };
        }

        /// <summary>
        /// Called only when "daily" is present, so an explicit null is refused rather than read as
        /// an ordinary run.
        /// </summary>
        private ReplayDaily Daily(JsonElement daily)
        {
            if (daily.ValueKind != JsonValueKind.Object)
            {
                throw Fail("daily is not an object");
            }

            if (!DailyCourse.TryParse(String(daily, "date"), out var day))
            {
                throw Fail("daily date is not a date written YYYY-MM-DD");
            }

            // The seed may use the whole unsigned 64-bit range; a negative number or a fraction is
            // refused.
            return new ReplayDaily(day, Get(daily, "seed", JsonValueKind.Number).TryGetUInt64(out ulong seed) ? seed : throw Fail("daily seed is not a whole number"));
        }

        /// <summary>
        /// Undoes the pairing Write does. With 4 frames, [0.016,3],0.02 fills places 0 to 2, moves
        /// n to 3, then fills place 3 and leaves n at 4, which matches the count.
        /// </summary>
        private float[] FrameTimes(JsonElement list, int frames)
        {
            var times = new float[frames];
            int n = 0;
            foreach (var e in list.EnumerateArray())
            {
                float t;
                long count = 1;
                if (e.ValueKind == JsonValueKind.Array)
                {
                    if (e.GetArrayLength() != 2)
                    {
                        throw Fail($"frame time entry at frame {n} is not [seconds, count]");
                    }

                    t = Seconds(e[0], n);
                    if (e[1].ValueKind != JsonValueKind.Number || !e[1].TryGetInt64(out count) || count < 1)
                    {
                        throw Fail($"frame time count at frame {n} is not a whole number of at least 1");
                    }
                }
                else
                {
                    t = Seconds(e, n);
                }

                // Checked before filling: with 4 frames and 3 of them set, a count of 2 would
                // reach 5 and is refused.
                if (n + count > frames)
                {
                    throw Fail($"it holds more frame times than its {frames} frames");
                }

                times.AsSpan(n, (int)count).Fill(t);
                n += (int)count;
            }

            // Too many were caught in the loop, so this finds too few. Without it the rest of the
            // array would stay at 0 and play as frames in which no time passes.
            if (n != frames)
            {
                throw Fail($"it says {frames} frames but holds {n} frame times (cut short or altered)");
            }

            return times;
        }

        /// <summary>
        /// Takes times from 0 to GameTime.MaxDeltaTime, both included. The test for a finite value
        /// is there because a number too large for a float can parse as infinity.
        /// </summary>
        private float Seconds(JsonElement e, int frame)
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float t) || !float.IsFinite(t))
            {
                throw Fail($"frame time of frame {frame} is not a number");
            }

            if (t < 0f)
            {
                throw Fail($"frame time of frame {frame} is negative ({t.ToString(CultureInfo.InvariantCulture)} s)");
            }

            if (t > GameTime.MaxDeltaTime)
            {
                throw Fail($"frame time of frame {frame} is {t.ToString(CultureInfo.InvariantCulture)} s, longer than any frame the game steps ({GameTime.MaxDeltaTime.ToString(CultureInfo.InvariantCulture)} s)");
            }

            return t;
        }

        /// <summary>
        /// Keeps the order of arrival, by frame and then by lateness within a frame, because
        /// playback has to deliver each input at the point where the game got it.
        /// </summary>
        private ReplayInput[] Inputs(JsonElement list, int frames)
        {
            var inputs = new ReplayInput[list.GetArrayLength()];
            int i = 0, last = 0;
            bool lastLate = false;
            foreach (var e in list.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object)
                {
                    throw Fail($"input {i} is not an object");
                }

                int f = Int(e, "f", 0, frames - 1, $"input {i}");
                if (f < last)
                {
                    throw Fail($"input {i} goes back to frame {f} after frame {last}");
                }

                // Missing means false; anything but true or false is refused rather than guessed
                // at.
                bool late = e.TryGetProperty("late", out var l) && (l.ValueKind == JsonValueKind.True || (l.ValueKind != JsonValueKind.False ? throw Fail($"input {i}: late is not true or false") : false));
                // Input between frames comes before late input of the same frame. After a late
                // input in frame 5, another of frame 5 must be late too, while one of frame 6 may
                // be either.
                if (f == last && lastLate && !late)
                {
                    throw Fail($"input {i} arrives between frames after input of frame {f} itself");
                }

                last = f;
                lastLate = late;
                // The first name found decides the kind, in the order touch, key, click, app;
                // other fields in the entry are ignored.
                if (e.TryGetProperty("touch", out var touch))
                {
                    // A value that is not a text is looked up as null, which is not among the
                    // names, so it gives -1 and the same refusal as an unknown phase.
                    int phase = Array.IndexOf(PhaseNames, touch.ValueKind == JsonValueKind.String ? touch.GetString() : null);
                    if (phase < 0)
                    {
                        throw Fail($"input {i}: touch phase is none of {string.Join(", ", PhaseNames)}");
                    }

                    inputs[i] = new ReplayInput(f, late, ReplayInputKind.Touch, Int(e, "id", 0, 1 << 20, $"input {i}"), (TouchPhase)phase,
                        Coordinate(e, "x", i), Coordinate(e, "y", i));
                }
                else if (e.TryGetProperty("key", out var key))
                {
                    var k = KeyNamed(key.ValueKind == JsonValueKind.String ? key.GetString() : null)
                        ?? throw Fail($"input {i}: \"{key}\" is not a key of the game");
                    inputs[i] = ReplayInput.KeyEdge(f, late, k, Bool(e, "down", $"input {i}"));
                }
                else if (e.TryGetProperty("click", out var click))
                {
                    string? control = click.ValueKind == JsonValueKind.String ? click.GetString() : null;
                    if (string.IsNullOrEmpty(control) || control.Length > MaxNameLength)
                    {
                        throw Fail($"input {i}: the clicked control has no name, or a name too long");
                    }

                    // Any int is allowed, negative ones included. Without the field the argument
                    // is null, not 0.
                    int? arg = e.TryGetProperty("arg", out _) ? Int(e, "arg", int.MinValue, int.MaxValue, $"input {i}") : null;
                    inputs[i] = ReplayInput.Click(f, late, control, arg);
                }
                else if (e.TryGetProperty("app", out var app))
                {
                    string? what = app.ValueKind == JsonValueKind.String ? app.GetString() : null;
                    inputs[i] = what is "pause" or "resume"
                        ? ReplayInput.App(f, late, what == "pause")
                        : throw Fail($"input {i}: app is neither pause nor resume");
                }
                else
                {
                    throw Fail($"input {i} is none of touch, key, click or app");
                }

                i++;
            }

            return inputs;
        }

        private ReplayAnswer[] Answers(JsonElement list, int frames)
        {
            // The caller passes a default element when the file has no "answers", and its kind is
            // Undefined. Such a file loads with no answers, while one with something other than a
            // list is refused.
            if (list.ValueKind == JsonValueKind.Undefined)
            {
                return [];
            }

            if (list.ValueKind != JsonValueKind.Array)
            {
                throw Fail("answers is not a list");
            }

            var answers = new ReplayAnswer[list.GetArrayLength()];
            int i = 0;
            foreach (var e in list.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object)
                {
                    throw Fail($"answer {i} is not an object");
                }

                int f = Int(e, "f", 0, frames - 1, $"answer {i}");
                if (e.TryGetProperty("ad", out var ad))
                {
                    int kind = Array.IndexOf(AdAnswers, ad.ValueKind == JsonValueKind.String ? ad.GetString() : null);
                    // The index is cast straight to the enum, which works because the ad kinds are
                    // its first four values.
                    answers[i] = kind >= 0 ? new ReplayAnswer(f, (ReplayAnswerKind)kind) : throw Fail($"answer {i}: ad is none of {string.Join(", ", AdAnswers)}");
                }
                else if (e.TryGetProperty("signin", out _))
                {
                    answers[i] = new ReplayAnswer(f, Bool(e, "signin", $"answer {i}") ? ReplayAnswerKind.SignIn : ReplayAnswerKind.SignInFailed);
                }
                else
                {
                    throw Fail($"answer {i} is neither an ad's nor a sign-in's");
                }

                i++;
            }

            return answers;
        }

        private List<KeyValuePair<string, int>> Prefs(JsonElement prefs)
        {
            var list = new List<KeyValuePair<string, int>>();
            foreach (var p in prefs.EnumerateObject())
            {
                // The count is of preferences kept so far: with 64 in the list, a further entry is
                // refused. Viewer keys are not added, so they do not use up places.
                if (p.Name.Length == 0 || p.Name.Length > MaxNameLength || list.Count >= MaxNameLength)
                {
                    throw Fail("prefs holds a key that no game writes");
                }

                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                {
                    throw Fail($"preference \"{p.Name}\" is not a whole number");
                }

                // Dropped after being checked, so that a file cannot change how the viewer has set
                // the look and the sound.
                if (!Replay.IsViewerKey(p.Name))
                {
                    list.Add(new(p.Name, v));
                }
            }

            return list;
        }

        /// <summary>The player's keys and countdown, checked as the options file is; a file without them played the defaults.</summary>
        private JsonObject Settings(JsonElement root)
        {
            if (!root.TryGetProperty("settings", out var e))
            {
                return Replay.OfPlayer(new PlayerSettings());
            }

            if (e.ValueKind != JsonValueKind.Object)
            {
                throw Fail("settings is not an object");
            }

            // Parsed again from its text into nodes of its own, which stay usable after the
            // document is disposed. Only the two names below are copied; others in the file are
            // dropped, and so is one set to null.
            var node = JsonNode.Parse(e.GetRawText())!.AsObject();
            var kept = new JsonObject();
            foreach (string name in (string[])["controls", "countdown"])
            {
                if (node[name] is { } value)
                {
                    kept[name] = value.DeepClone();
                }
            }

            // Run only for its checks: the settings it fills are thrown away, and a fault it
            // reports becomes a refusal of the file. It is given a clone, so what is kept stays as
            // the file had it.
            PlayerSettingsJson.Read((JsonObject)kept.DeepClone(), new PlayerSettings(), fault => throw Fail("settings: " + fault));
            return kept;
        }

        /// <summary>
        /// The kind decides which fields are required. Those of the other kind are not looked at,
        /// in line with WriteClients.
        /// </summary>
        private ReplayClients Clients(JsonElement c)
        {
            string kind = String(c, "kind");
            if (kind == ReplayClients.LocalKind)
            {
                float load = Single(c, "adLoadSeconds", 0f, 3600f);
                double fill = Get(c, "adFillRate", JsonValueKind.Number).GetDouble();
                if (!(fill >= 0 && fill <= 1))
                {
                    throw Fail("adFillRate is not from 0 to 1");
                }

                return ReplayClients.Local(load, fill, Bool(c, "signedIn", "clients"));
            }

            if (kind != ReplayClients.ScriptedKind)
            {
                throw Fail($"clients of kind \"{kind}\" cannot be played back");
            }

            var ads = Get(c, "ads", JsonValueKind.Object);
            string outcome = String(ads, "outcome");
            var services = Get(c, "services", JsonValueKind.Object);
            string signIn = String(services, "signIn");
            // Both texts have to be in the simulation script's own lists, so an outcome added
            // there is accepted here without a change.
            if (Array.IndexOf(SimulationScript.AdOutcomes, outcome) < 0 || Array.IndexOf(SimulationScript.SignInOutcomes, signIn) < 0)
            {
                throw Fail("the scripted clients' outcomes are not ones the game knows");
            }

            return ReplayClients.Scripted(new AdsSettings(Bool(ads, "fill", "ads"), Int(ads, "loadFrames", 0, 1_000_000), outcome), new ServicesSettings(signIn));
        }

        /// <summary>
        /// Compares exact names, case included, instead of using Enum.TryParse, which would also
        /// take numbers such as "5". None is passed over, as it is no key that can be pressed.
        /// </summary>
        private static Key? KeyNamed(string? name)
        {
            foreach (var k in Enum.GetValues<Key>())
            {
                if (k != Key.None && k.ToString() == name)
                {
                    return k;
                }
            }

            return null;
        }

        private float Coordinate(JsonElement e, string name, int index)
        {
            var v = Get(e, name, JsonValueKind.Number, $"input {index}");
            // Accepts up to a million either way, so positions outside the screen and negative
            // ones pass.
            return v.TryGetSingle(out float f) && float.IsFinite(f) && MathF.Abs(f) <= MaxCoordinate
                ? f
                : throw Fail($"input {index}: {name} is not a position on a screen");
        }

        /// <summary>
        /// The element passed in must be an object. The optional "where" names the entry, as in
        /// "input 3", at the front of the message. True and false are two separate kinds in JSON,
        /// so booleans go through Bool instead.
        /// </summary>
        private JsonElement Get(JsonElement o, string name, JsonValueKind kind, string? where = null)
        {
            if (!o.TryGetProperty(name, out var v))
            {
                throw Fail($"{(where != null ? where + ": " : "")}\"{name}\" is missing");
            }

            if (v.ValueKind != kind)
            {
                throw Fail($"{(where != null ? where + ": " : "")}\"{name}\" is not {(kind == JsonValueKind.Number ? "a number" : kind == JsonValueKind.String ? "a text" : kind == JsonValueKind.Array ? "a list" : "an object")}");
            }

            return v;
        }

        /// <summary>
        /// Both bounds are included. A fraction or a number too large for an int fails to convert
        /// and gets the same message as one out of range.
        /// </summary>
        private int Int(JsonElement o, string name, int min, int max, string? where = null)
        {
            var v = Get(o, name, JsonValueKind.Number, where);
            return v.TryGetInt32(out int i) && i >= min && i <= max
                ? i
                : throw Fail($"{(where != null ? where + ": " : "")}\"{name}\" is not a whole number from {min} to {max}");
        }

        private float Single(JsonElement o, string name, float min, float max)
        {
            var v = Get(o, name, JsonValueKind.Number);
            return v.TryGetSingle(out float f) && float.IsFinite(f) && f >= min && f <= max
                ? f
                : throw Fail($"\"{name}\" is not a number from {min} to {max}");
        }

        private string String(JsonElement o, string name) => Get(o, name, JsonValueKind.String).GetString() ?? string.Empty;

        private bool Bool(JsonElement o, string name, string where)
        {
            if (!o.TryGetProperty(name, out var v) || v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                throw Fail($"{where}: \"{name}\" is not true or false");
            }

            return v.GetBoolean();
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers can write "throw
        /// Fail(...)" inside an expression and the compiler knows that the path ends there.
        /// </summary>
        private ReplayFormatException Fail(string what) => new($"{source} is not a playable replay: {what}");
    }
}
