using System.Globalization;
using System.Text.RegularExpressions;
using DesertRun.Engine;

namespace DesertRun.Session;

/// <summary>A replay file in a folder, as a list shows it; <see cref="Error"/> says why one cannot be played.</summary>
public sealed record ReplayEntry(string Path, ReplayHeader? Header, string? Error)
{
    public int Score => Header?.Score ?? 0;

    public DateTimeOffset Date => Header?.Date ?? DateTimeOffset.MinValue;
}

/// <summary>
/// The folder of recorded runs. Each run is written atomically as it ends, named by the date it ended and
/// its score (<c>2025-03-14_09-30-00_00312.replay</c>), gzip-compressed; after each write the folder keeps
/// the best 10 and the last 20 of the runs it named and removes the others (files it did not name are left
/// alone). Writes may go on a thread of their own, so the frame that ends a run does not wait for the disk.
/// </summary>
public sealed partial class ReplayStore(string folder, bool prune = true, bool background = false)
{
    public const int KeepBest = 10, KeepLast = 20;

    private readonly object gate = new();
    private Task pending = Task.CompletedTask;
    private bool warned;

    public string Folder { get; } = Path.GetFullPath(folder);

    /// <summary>$XDG_DATA_HOME/desertrun/replays, beside the preferences.</summary>
    public static string DefaultFolder() => Path.Combine(JsonFilePreferenceStore.DataFolder(), "replays");

    public static string FileName(DateTimeOffset date, int score, int copy = 1) =>
        date.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture) + "_" +
        score.ToString("00000", CultureInfo.InvariantCulture) + (copy > 1 ? "-" + copy.ToString(CultureInfo.InvariantCulture) : "") + ReplayFile.Extension;

    /// <summary>Writes the replay (now, or queued behind earlier writes); a folder that cannot be written only warns.</summary>
    public void Save(Replay replay)
    {
        if (!background)
        {
            Write(replay);
            return;
        }

        lock (gate)
        {
            pending = pending.ContinueWith(_ => Write(replay), TaskScheduler.Default);
        }
    }

    /// <summary>Waits for queued writes.</summary>
    public void Flush()
    {
        Task wait;
        lock (gate)
        {
            wait = pending;
        }

        wait.Wait();
    }

    /// <summary>The path written, or null when the folder cannot be written.</summary>
    public string? Write(Replay replay)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            var bytes = ReplayFile.ToBytes(replay);
            string path;
            lock (gate)
            {
                int copy = 1;
                do
                {
                    path = Path.Combine(Folder, FileName(replay.Date, replay.Score, copy++));
                }
                while (File.Exists(path));

                AtomicFile.Write(path, bytes);
                if (prune)
                {
                    Prune();
                }
            }

            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (!warned)
            {
                warned = true;
                Log.Warn($"cannot write replays to {Folder} ({e.Message}); runs are still recorded in memory until the game closes");
            }

            return null;
        }
    }

    /// <summary>Every replay in the folder, newest first, each with its header or why it cannot be read.</summary>
    public IReadOnlyList<ReplayEntry> List()
    {
        var list = new List<ReplayEntry>();
        string[] files;
        try
        {
            files = Directory.Exists(Folder) ? Directory.GetFiles(Folder, "*" + ReplayFile.Extension) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return list;
        }

        foreach (string path in files)
        {
            try
            {
                list.Add(new ReplayEntry(path, ReplayFile.ReadHeader(path), null));
            }
            catch (ReplayFormatException e)
            {
                list.Add(new ReplayEntry(path, null, e.Message));
            }
        }

        list.Sort((a, b) => b.Date != a.Date ? b.Date.CompareTo(a.Date) : string.CompareOrdinal(b.Path, a.Path));
        return list;
    }

    /// <summary>The best first (ties: the earlier), for a list.</summary>
    public static IReadOnlyList<ReplayEntry> Best(IReadOnlyList<ReplayEntry> entries) =>
        entries.Where(e => e.Header != null).OrderByDescending(e => e.Score).ThenBy(e => e.Date).ToList();

    private void Prune()
    {
        var named = new List<(string Path, string Stamp, int Score)>();
        foreach (string path in Directory.GetFiles(Folder, "*" + ReplayFile.Extension))
        {
            var m = NamePattern().Match(Path.GetFileName(path));
            if (m.Success && int.TryParse(m.Groups[2].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out int score))
            {
                named.Add((path, m.Groups[1].Value + "." + (m.Groups[3].Success ? m.Groups[3].Value.PadLeft(6, '0') : "000000"), score));
            }
        }

        if (named.Count <= KeepBest + KeepLast)
        {
            return;
        }

        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in named.OrderByDescending(f => f.Score).ThenBy(f => f.Stamp, StringComparer.Ordinal).Take(KeepBest))
        {
            keep.Add(f.Path);
        }

        foreach (var f in named.OrderByDescending(f => f.Stamp, StringComparer.Ordinal).Take(KeepLast))
        {
            keep.Add(f.Path);
        }

        foreach (var f in named)
        {
            if (!keep.Contains(f.Path))
            {
                try
                {
                    File.Delete(f.Path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
    }

    [GeneratedRegex(@"^(\d{4}-\d{2}-\d{2}_\d{2}-\d{2}-\d{2})_(\d{5,10})(?:-(\d{1,6}))?\.replay$")]
    private static partial Regex NamePattern();
}
