using DesertRun.Engine;

namespace DesertRun.Session;

/// <summary>An event recorder that knows the frame it is in; the session stamps it before every frame.</summary>
public interface IFrameRecorder : IEventRecorder
{
    int Frame { get; set; }
}

/// <summary>
/// Every event the scene reports, stamped with its frame, as "kind:detail" lines. Recording a sound or a
/// save does not allocate while there is room, so a measured frame stays clean; safe to read from other threads.
/// </summary>
public sealed class EventLog : IFrameRecorder
{
    private readonly List<Entry> entries = new(1 << 14);

    public int Frame { get; set; }

    /// <summary>Every line, oldest first.</summary>
    public IReadOnlyList<string> All
    {
        get
        {
            lock (entries)
            {
                return entries.Select(e => e.Line).ToList();
            }
        }
    }

    /// <summary>Events of one kind ("sound", "achievement", ...), without the kind.</summary>
    public IReadOnlyList<string> Of(string kind)
    {
        lock (entries)
        {
            return entries.Where(e => e.Kind == kind).Select(e => e.Detail).ToList();
        }
    }

    /// <summary>The frames events of one kind and detail happened in.</summary>
    public IReadOnlyList<int> FramesOf(string kind, string detail)
    {
        lock (entries)
        {
            return entries.Where(e => e.Kind == kind && e.Detail == detail).Select(e => e.Frame).ToList();
        }
    }

    /// <summary>How many times the whole line ("sound:Jump") was recorded.</summary>
    public int Count(string line)
    {
        int colon = line.IndexOf(':', StringComparison.Ordinal);
        string kind = colon < 0 ? line : line[..colon], detail = colon < 0 ? "" : line[(colon + 1)..];
        lock (entries)
        {
            int n = 0;
            foreach (var e in entries)
            {
                if (e.Kind == kind && e.Detail == detail)
                {
                    n++;
                }
            }

            return n;
        }
    }

    public void Clear()
    {
        lock (entries)
        {
            entries.Clear();
        }
    }

    /// <summary>A line of the test's own ("kind:detail").</summary>
    public void Add(string line)
    {
        int colon = line.IndexOf(':', StringComparison.Ordinal);
        Add(colon < 0 ? line : line[..colon], colon < 0 ? "" : line[(colon + 1)..]);
    }

    public void Add(string kind, string detail)
    {
        lock (entries)
        {
            entries.Add(new Entry(Frame, kind, detail));
        }
    }

    public void Sound(string name) => Add("sound", name);

    public void Url(string url) => Add("url", url);

    public void Achievement(string id, double progress) => Add("achievement", $"{id}:{progress:0.0}");

    public void Leaderboard(string board, long score) => Add("leaderboard", $"{board}:{score}");

    public void SignIn(bool ok) => Add("signin", ok ? "ok" : "failed");

    public void AdLoad(string unit) => Add("ad-load", unit);

    public void AdShow() => Add("ad-show", "");

    public void PrefsSaved() => Add("prefs-saved", "");

    public void Quit() => Add("quit", "");

    public void ClickIgnored(string control) => Add("click-ignored", control);

    private readonly record struct Entry(int Frame, string Kind, string Detail)
    {
        public string Line => Kind + ":" + Detail;
    }
}
