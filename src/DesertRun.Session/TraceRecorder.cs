using System.Text.Json;
using DesertRun.Content;
using DesertRun.Engine;

namespace DesertRun.Session;

/// <summary>
/// Writes the trace as JSON Lines: event lines as things happen, a state line after each frame. The
/// writer and its buffers are reused, so tracing does not disturb the game's own allocation figures.
/// </summary>
public sealed class TraceRecorder : IFrameRecorder, IDisposable
{
    private static readonly byte[] NewLine = [(byte)'\n'];
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2213", Justification = "The caller owns the stream.")]
    private readonly Stream stream;
    private readonly Utf8JsonWriter json;

    public TraceRecorder(Stream stream)
    {
        this.stream = stream;
        json = new Utf8JsonWriter(stream, new JsonWriterOptions { SkipValidation = false });
    }

    /// <summary>The frame that event lines are stamped with.</summary>
    public int Frame { get; set; }

    /// <summary>State lines off: events are still written.</summary>
    public bool Enabled { get; set; } = true;

    public Utf8JsonWriter BeginLine()
    {
        json.Reset(stream);
        json.WriteStartObject();
        return json;
    }

    public void EndLine()
    {
        json.WriteEndObject();
        json.Flush();
        stream.Write(NewLine);
    }

    /// <summary>The state line: what the frame left the game in.</summary>
    public void State(GameWorld world, int frame)
    {
        StateLine.Write(BeginLine(), world, frame);
        EndLine();
    }

    public void Sound(string name) => Sound(name, 1f);

    public void Sound(string name, float volume)
    {
        var w = Begin("sound");
        w.WriteString("name", name);
        w.WriteNumber("volume", StateLine.Round(volume));
        EndLine();
    }

    public void Url(string url) => Event("url", "url", url);

    public void Achievement(string id, double progress)
    {
        var w = Begin("achievement");
        w.WriteString("id", id);
        w.WriteNumber("progress", progress);
        EndLine();
    }

    public void Leaderboard(string board, long score)
    {
        var w = Begin("leaderboard");
        w.WriteString("board", board);
        w.WriteNumber("score", score);
        EndLine();
    }

    public void SignIn(bool ok)
    {
        var w = Begin("signin");
        w.WriteBoolean("ok", ok);
        EndLine();
    }

    public void AdLoad(string unit) => Event("ad-load", "unit", unit);

    public void AdShow() => Event("ad-show", null, null);

    public void PrefsSaved() => Event("prefs-saved", null, null);

    public void Quit() => Event("quit", null, null);

    public void ClickIgnored(string control) => Event("click-ignored", "control", control);

    /// <summary>Pushes what is written to the file, so a reader sees whole frames as they happen.</summary>
    public void Flush() => stream.Flush();

    public void Dispose()
    {
        json.Dispose();
        stream.Flush();
    }

    private Utf8JsonWriter Begin(string name)
    {
        var w = BeginLine();
        w.WriteNumber("frame", Frame);
        w.WriteString("event", name);
        return w;
    }

    private void Event(string name, string? field, string? value)
    {
        var w = Begin(name);
        if (field != null)
        {
            w.WriteString(field, value);
        }

        EndLine();
    }
}
