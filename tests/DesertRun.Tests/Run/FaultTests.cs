/*
 * Runs the game against damaged surroundings: preferences files and folders it cannot use, bad
 * settings entries, and frames that last five seconds. The first two tests prepare the fault,
 * capture the warnings, and then play a run to its results to show that the game still works. The
 * warnings are counted as lines of the captured log, so the capture has to begin before the code
 * that may warn. The last test puts a cactus just short of the character and checks that a long
 * frame still registers the hit.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using DesertRun.Content;
using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Tests.Engine;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.Run;

/// <summary>What a player's machine does to the game's files and frames: one warning at most, and a run that plays.</summary>
public sealed class FaultTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each case, so no two cases share a folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("desertrun-faults-").FullName;

    public void Dispose()
    {
        // Permissions come back before the delete, since removing an entry on Unix needs write
        // access to the folder that holds it. The root is appended because GetDirectories lists
        // only what lies below it.
        foreach (var d in Directory.GetDirectories(folder, "*", SearchOption.AllDirectories).Append(folder))
        {
            Mode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        Directory.Delete(folder, recursive: true);
    }

    private static void Mode(string path, UnixFileMode mode)
    {
        // SetUnixFileMode throws on Windows, so there this does nothing.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, mode);
        }
    }

    private static string[] Lines(StringWriter w) => w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    [InlineData("huge", 1)]
    [InlineData("missing folder", 0)]
    [InlineData("unreadable", 1)]
    [InlineData("read-only folder", 1)]
    public void AFaultyPreferencesFileOrFolderGivesAtMostOneWarningAndARunThatPlays(string fault, int warnings)
    {
        bool permissionsHold = !OperatingSystem.IsWindows() && Environment.UserName != "root";
        // The word "or" belongs to the pattern after "is", so the other two faults run on every
        // system and for every user.
        if (!permissionsHold && fault is "unreadable" or "read-only folder")
        {
            // Unix permissions bind neither root nor Windows; the store's own tests cover a folder that cannot be made.
            return;
        }

        string data = Path.Combine(folder, "data");
        string path = Path.Combine(data, "preferences.json");
        byte[] original = [];
        if (fault != "missing folder")
        {
            Directory.CreateDirectory(data);
            // The huge file is still valid JSON; its padding of 1,100,000 characters is what sets
            // it apart from the small one.
            original = fault == "huge"
                ? System.Text.Encoding.ASCII.GetBytes("{\"bestscore\": 7, \"pad\": \"" + new string('x', 1_100_000) + "\"}")
                : """{"bestscore": 7}"""u8.ToArray();
            File.WriteAllBytes(path, original);
        }

        if (fault == "unreadable")
        {
            Mode(path, UnixFileMode.None);
        }
        else if (fault == "read-only folder")
        {
            // The file goes first, while the folder is still writable. What remains is a folder
            // that can be listed but takes no new file.
            File.Delete(path);
            Mode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }

        // Begins before the store is built, so that warnings from loading count as well as those
        // from saving.
        using var _ = TestScenes.CaptureWarnings(out var log);
        var g = GameTest.Start(new() { Tutorial = false, Store = new JsonFilePreferenceStore(path) });
        g.AddStep("start a run", () => g.StartRun());
        g.AddUntilStep("the results", () => g.Game.GameStatus == GameController.Stats, 5000);
        // Pausing comes before the count, so a warning repeated at this point would break the
        // limit.
        g.AddStep("the window goes to the background", () => g.Scene.ApplicationPause(true));

        Assert.True(Lines(log).Length == warnings, log.ToString());
        // Asks the store in memory, which must hold the new best score even where the disk refused
        // it.
        Assert.True(g.Store.GetInt("bestscore") > 0);
        switch (fault)
        {
            case "huge":
                // The oversized file must survive at full length under another name, while a fresh
                // file at the old path takes the new score.
                Assert.Equal(original.Length, new FileInfo(Assert.Single(Directory.GetFiles(data, "preferences.json.corrupt-*"))).Length);
                Assert.Equal(g.Store.GetInt("bestscore"), ReadBest(path));
                break;
            case "missing folder":
                Assert.Equal(g.Store.GetInt("bestscore"), ReadBest(path));
                break;
            case "unreadable":
                // Read permission returns only so that the test can compare the bytes: the game
                // must not have overwritten a file it could not read.
                Mode(path, UnixFileMode.UserRead);
                Assert.Equal(original, File.ReadAllBytes(path));
                break;
            default:
                Assert.False(File.Exists(path));
                break;
        }
    }

    /// <summary>
    /// Parses the file directly, so the check does not depend on the store that wrote it.
    /// </summary>
    private static int ReadBest(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.GetProperty("bestscore").GetInt32();
    }

    /// <summary>
    /// Each case holds a key, the JSON to put there, and a word the warning must contain. A null
    /// value removes the key, and an empty key replaces the whole document, here with an array
    /// where an object belongs.
    /// </summary>
    [Theory]
    [InlineData("storeAddress", "\"ftp://play.google.com\"", "storeAddress")]
    [InlineData("storeAddress", "\"javascript:alert(1)\"", "storeAddress")]
    [InlineData("packageId", null, "packageId")]
    [InlineData("facebookAppId", "17", "facebookAppId")]
    [InlineData("brandMediaLinks", "[\"https://example.com\", \"file:///etc/passwd\"]", "brandMediaLinks")]
    [InlineData("adUnitIds", null, "adUnitIds")]
    [InlineData("crossPromotions", "[7]", "crossPromotions")]
    [InlineData("", "[1, 2]", "settings")]
    public void ABadSettingsEntryWarnsOnceKeepsItsDefaultAndTheGamePlays(string key, string? value, string named)
    {
        // Loaded before the capture starts, so that only the altered text can add to the log.
        var shipped = ContentFiles.LoadSettings().Settings;
        string text;
        if (key == string.Empty)
        {
            text = value!;
        }
        else
        {
            var json = JsonNode.Parse(ContentFiles.SettingsText())!.AsObject();
            json.Remove(key);
            if (value != null)
            {
                json[key] = JsonNode.Parse(value);
            }

            text = json.ToJsonString();
        }

        using var _ = TestScenes.CaptureWarnings(out var log);
        var (settings, _) = ContentFiles.LoadSettings(text, "test-settings.json");

        string line = Assert.Single(Lines(log));
        Assert.Contains("test-settings.json", line);
        Assert.Contains(named, line);
        var defaults = new GameSettings();
        // Only the damaged key may fall back to the built-in default; the other cases must keep
        // the shipped value.
        Assert.Equal(key == "storeAddress" ? defaults.StoreAddress : shipped.StoreAddress, settings.StoreAddress);
        Assert.Equal(key == "packageId" ? defaults.PackageId : shipped.PackageId, settings.PackageId);
        // This drops the case's file link without requiring the good link beside it to stay, since
        // All also holds for an empty list.
        Assert.True(settings.BrandMediaLinks.All(ContentFiles.IsWebAddress));

        var g = GameTest.Start(new() { Tutorial = false, Settings = settings });
        g.AddStep("start a run", () => g.StartRun());
        g.AddUntilStep("the results", () => g.Game.GameStatus == GameController.Stats, 5000);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void FiveSecondFramesAtTopSpeedNeverLetACactusThroughUnseen(int variant)
    {
        var g = GameTest.Start(new() { Tutorial = false });
        g.StartRun();
        g.Land();
        g.Game.GameSpeed = 14f;
        var group = g.PlaceCactus(0, variant, -3f);
        var box = group.variants[variant].GetComponent<BoxTrigger>()!;
        var (trexCentre, trexExtent) = g.Trex.basicBoxCollider.WorldBox();
        var (centre, extent) = box.WorldBox();

        // Just short of contact: the next frame, capped at 0.1 s, carries it 1.4 units into the character.
        float reach = trexExtent.X + extent.X;
        // The boxes touch when their centres are reach apart, the sum of the two half widths.
        // Shifting by the difference of the centres leaves a gap of 0.05, wherever the box sits
        // within its group.
        group.Transform.Position += new Vector3(trexCentre.X - reach - 0.05f - centre.X, 0f, 0f);
        // Set after the start and the landing, so that only the approach runs at five seconds a
        // frame.
        g.Fps = 0.2;
        g.Step(3);

        Assert.True(g.Game.GameOver, "the cactus passed through the character");
        // Three long frames follow, yet the contact may sound only once.
        Assert.Equal(1, g.Heard("Hit"));
    }
}
