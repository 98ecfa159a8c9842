/*
 * Puts preferences, services and window files in awkward states and checks that the game loads,
 * refuses or replaces them without losing data or hanging. Most tests are theories over the Kinds
 * table, which gives each file the same two operations, Load and LoadAndSave, so one test body
 * covers three different classes. Warnings are captured from the log and counted, since a fault
 * should give one line however often the file is touched. DataFolder supplies the folder the files
 * live in.
 */
using System.Text;
using DesertRun.Content.Services;
using DesertRun.Engine;
using DesertRun.Host;
using DesertRun.Tests.Engine;

namespace DesertRun.Tests.Reliability;

/// <summary>The three data files as players' machines leave them: odd bytes, pipes, devices and links.</summary>
public sealed class DataFileTests : IDisposable
{
    private static readonly DateTimeOffset Day = new(2025, 3, 14, 9, 30, 0, TimeSpan.Zero);
    /// <summary>
    /// Bounds the pipe and device test, where a plain read would wait or run on without end.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly DataFolder data = new();

    public void Dispose() => data.Dispose();

    /// <summary>
    /// Each data file through the game's own code: what a launch finds in it, and a launch that then
    /// saves something new, giving what it found.
    /// </summary>
    private sealed record Kind(string Name, Func<string, string> Load, Func<string, string> LoadAndSave, string Stored, string Found);

    /// <summary>
    /// Stored is the file's text and Found is what Load must make of it. Each LoadAndSave has to
    /// save a value that differs from Found, here 77, "ana" and 1600, because the symbolic link
    /// test tells by that difference whether the save arrived.
    /// </summary>
    private static readonly Dictionary<string, Kind> Kinds = new()
    {
        ["preferences"] = new("preferences.json",
            path => new JsonFilePreferenceStore(path).GetInt("bestscore").ToString(),
            path =>
            {
                // The old score is read before it is overwritten, so the result is what the file
                // held and not the new 77.
                var store = new JsonFilePreferenceStore(path);
                string found = store.GetInt("bestscore").ToString();
                store.SetInt("bestscore", 77);
                store.Save();
                return found;
            },
            """{"bestscore": 4321}""", "4321"),
        ["services"] = new("services.json",
            path => ServicesProfile.Load(path).Player,
            path =>
            {
                // There is no separate save call here: recording the sign-in writes the file
                // itself.
                var profile = ServicesProfile.Load(path);
                string found = profile.Player;
                profile.RecordSignIn("ana");
                return found;
            },
            """{"signedIn": true, "player": "sam"}""", "sam"),
        ["window"] = new("window.json",
            path => WindowSettings.Load(path).Width.ToString(),
            path =>
            {
                string found = WindowSettings.Load(path).Width.ToString();
                new WindowSettings(1600, 900).Save(path);
                return found;
            },
            """{"width": 1500, "height": 800, "fullscreen": false}""", "1500"),
    };

    [Theory]
    [InlineData("preferences")]
    [InlineData("services")]
    [InlineData("window")]
    public void AFileWithAByteOrderMarkLoads(string kind)
    {
        var k = Kinds[kind];
        // The three bytes are the UTF-8 byte order mark, written by hand because File.WriteAllText
        // adds none by default.
        File.WriteAllBytes(data[k.Name], [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(k.Stored)]);
        using var _ = TestScenes.CaptureWarnings(out var log);

        Assert.Equal(k.Found, k.Load(data[k.Name]));
        Assert.Empty(log.ToString());
    }

    [Theory]
    [InlineData("preferences", "pipe")]
    [InlineData("preferences", "/dev/zero")]
    [InlineData("services", "pipe")]
    [InlineData("services", "/dev/zero")]
    [InlineData("window", "pipe")]
    [InlineData("window", "/dev/zero")]
    public void APipeOrADeviceIsRefusedWithOneWarningAndNeverReadBlockedOnOrReplaced(string kind, string special)
    {
        var k = Kinds[kind];
        string path = data[k.Name];
        if (special == "pipe")
        {
            DataFolder.MakeFifo(path);
        }
        else
        {
            // The two special files fail differently: a pipe without a writer blocks the reader,
            // while /dev/zero delivers bytes forever.
            File.CreateSymbolicLink(path, special);
        }

        using var _ = TestScenes.CaptureWarnings(out var log);
        // The value found is ignored; what counts is that load and save both return in time.
        DataFolder.Within(Limit, () => k.LoadAndSave(path));

        Assert.Contains(path, Assert.Single(DataFolder.Lines(log)));
        // Still the pipe (a replaced one would hold the save), or still the link to the device.
        var info = new FileInfo(path);
        // LinkTarget is null for anything that is not a link, which is what the pipe must still
        // be.
        Assert.Equal(special == "pipe" ? null : special, info.LinkTarget);
        Assert.True(special != "pipe" || info.Length == 0);
        // A refused pipe or device is left in place, not moved aside as a corrupt file would be.
        Assert.Empty(Directory.GetFiles(data.Path, "*.corrupt-*"));
    }

    [Fact]
    public void APipeAsThePreferencesDoesNotHangTheGamesStart()
    {
        string path = data["preferences.json"];
        DataFolder.MakeFifo(path);
        File.WriteAllText(data["run.json"], """{"frames": 30, "events": [{"frame": 3, "do": "app", "value": "pause"}]}""");

        var run = DataFolder.Run("simulate", "--script", data["run.json"], "--prefs", path, "--trace", data["trace.jsonl"]);

        // The warning about the pipe is not fatal: the run finishes its frames and exits with 0.
        Assert.True(run.Code == 0, run.Err);
        Assert.Contains("a pipe", Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.DoesNotContain("prefs-saved", File.ReadAllText(data["trace.jsonl"]));
    }

    [Theory]
    [InlineData("preferences")]
    [InlineData("services")]
    [InlineData("window")]
    public void SavingThroughASymbolicLinkWritesItsTargetAndKeepsTheLink(string kind)
    {
        var k = Kinds[kind];
        string elsewhere = Directory.CreateDirectory(data["elsewhere"]).FullName;
        string target = Path.Combine(elsewhere, k.Name);
        File.WriteAllText(target, k.Stored);
        string link = data[k.Name];
        // The link is relative, so it has to be resolved from the link's own folder and not from
        // the working directory.
        File.CreateSymbolicLink(link, Path.Combine("elsewhere", k.Name));

        Assert.Equal(k.Found, k.LoadAndSave(link));

        Assert.Equal(Path.Combine("elsewhere", k.Name), new FileInfo(link).LinkTarget);
        // The target itself must have changed. Had the save replaced the link with a file, the
        // target would still give the old value.
        Assert.NotEqual(k.Found, k.Load(target));
        Assert.Equal(File.ReadAllText(target), File.ReadAllText(link));
        // Temporary files are looked for in both folders, the link's and the target's, since a
        // save could leave one in either.
        Assert.Empty(Directory.GetFiles(data.Path, "*.tmp").Concat(Directory.GetFiles(elsewhere, "*.tmp")));
    }

    [Fact]
    public void FiftyThousandBadValuesAreOneWarningWithTheirCount()
    {
        var text = new StringBuilder("{\"bestscore\": 12");
        for (int i = 0; i < 50_000; i++)
        {
            text.Append($", \"k{i}\": \"x\"");
        }

        File.WriteAllText(data["preferences.json"], text.Append('}').ToString());
        using var _ = TestScenes.CaptureWarnings(out var log);

        var store = new JsonFilePreferenceStore(data["preferences.json"]);

        // The valid bestscore goes too: this file is refused as a whole, not value by value.
        Assert.False(store.HasKey("bestscore"));
        Assert.Contains("50000 values", Assert.Single(DataFolder.Lines(log)));
        Assert.Single(Directory.GetFiles(data.Path, "preferences.json.corrupt-*"));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{"width": "wide", "height": 700}""")]
    [InlineData("huge")]
    public void ACorruptOrHugeWindowFileIsKeptAsideOnceAndTheNextSaveWritesAWholeOne(string content)
    {
        string path = data["window.json"];
        // The huge file is valid JSON with a usable width of 1500, so only its size can be the
        // reason to refuse it.
        File.WriteAllText(path, content == "huge" ? "{\"width\": 1500, \"pad\": \"" + new string('x', 200_000) + "\"}" : content);
        using var _ = TestScenes.CaptureWarnings(out var log);

        Assert.Equal(new WindowSettings(), WindowSettings.Load(path));
        new WindowSettings(1600, 900).Save(path);

        Assert.Single(DataFolder.Lines(log));
        Assert.Single(Directory.GetFiles(data.Path, "window.json.corrupt-*"));
        Assert.Equal(new WindowSettings(1600, 900), WindowSettings.Load(path));
        // The count is still one after the second load, so the newly saved file was read without a
        // complaint.
        Assert.Single(DataFolder.Lines(log));
    }
}
