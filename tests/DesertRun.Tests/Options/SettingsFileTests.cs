/*
 * Checks the settings file against a real temporary folder, from load to save and back.
 * PlayerSettingsFile.Load fills the PlayerSettings it is given and returns the file object whose
 * Save later writes to the same path, so each test loads first, changes the options, saves, and
 * loads again into a new object. The constructor points the shared log at a StringWriter, which
 * lets the tests count warnings as well as values. Describe and Lines turn settings and log text
 * into something that can be compared in one assertion.
 */
using System.Text.Json.Nodes;
using DesertRun.Engine;
using DesertRun.Gameplay;

namespace DesertRun.Tests.Options;

/// <summary>settings.json: saved whole, read back the same, and never lost to a fault.</summary>
public sealed class SettingsFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("desertrun-settings-").FullName;
    private readonly StringWriter warnings = new();

    /// <summary>
    /// Log.Writer is static, so this redirects the log for the whole process until Dispose puts it
    /// back.
    /// </summary>
    public SettingsFileTests() => Log.Writer = warnings;

    private string FilePath => Path.Combine(dir, "settings.json");

    public void Dispose()
    {
        // The log must let go of the writer before it is disposed, because a StringWriter throws
        // when written to after that.
        Log.Writer = null;
        warnings.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void EveryOptionComesBackFromTheFileAndWhatThisGameDoesNotKnowIsKept()
    {
        // None of these three keys is an option of the game. Two of them sit inside "display" and
        // "controls", objects the game writes to itself, so Save has to merge into nested objects
        // and not just keep unknown keys at the top level.
        File.WriteAllText(FilePath, """
            { "server": "https://board.example", "display": { "hdr": true }, "controls": { "keyboard": { "dash": ["Q"] } } }
            """);
        var first = new PlayerSettings();
        var file = PlayerSettingsFile.Load(FilePath, first);
        Assert.True(file.Existed);
        first.MasterVolume = 55;
        first.MusicVolume = 0;
        first.EffectsVolume = 35;
        first.Fullscreen = true;
        first.Vsync = false;
        first.FpsCap = 144;
        first.AntiAliasing = AntiAliasing.Off;
        first.ShowFps = true;
        first.Shake = false;
        first.Countdown = true;
        first.CrashFlash = false;
        first.Language = "es";
        // The outcomes are asserted because a refused binding would leave the keys as they were,
        // and the round trip would then pass without testing them.
        Assert.Equal(BindOutcome.Bound, first.Keys.Bind(InputAction.Jump, InputDevice.Keyboard, 0, Key.J).Outcome);
        Assert.Equal(BindOutcome.Cleared, first.Keys.Clear(InputAction.Duck, InputDevice.Keyboard, 1).Outcome);
        Assert.Equal(BindOutcome.Bound, first.Keys.Bind(InputAction.Pause, InputDevice.Gamepad, 1, Key.PadY).Outcome);
        file.Save(first);

        var again = new PlayerSettings();
        PlayerSettingsFile.Load(FilePath, again);
        Assert.Equal(Describe(first), Describe(again));
        // Describe only shows what PlayerSettingsJson.Write puts out, so one value is also read
        // straight from the object; 55 cannot be mistaken for the default of 100.
        Assert.Equal(55, again.MasterVolume);

        var json = JsonNode.Parse(File.ReadAllText(FilePath))!;
        Assert.Equal("https://board.example", (string?)json["server"]);
        Assert.True((bool?)json["display"]!["hdr"]);
        Assert.Equal("Q", (string?)json["controls"]!["keyboard"]!["dash"]![0]);
        Assert.Empty(warnings.ToString());
    }

    /// <summary>
    /// Three separate reasons to refuse a file: text cut off in the middle, valid JSON whose root
    /// is an array, and a valid object that is only too long, with 1 &lt;&lt; 20 = 1,048,576
    /// characters of padding.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "not JSON", "{ \"volume\": { \"master\": 40" },
        { "not an object", "[1, 2, 3]" },
        { "too large", "{\"pad\": \"" + new string('x', 1 << 20) + "\"}" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void AFileThatCannotBeReadIsKeptAsideWithOneWarningAndTheDefaultsHold(string what, string text)
    {
        File.WriteAllText(FilePath, text);
        var settings = new PlayerSettings();
        var file = PlayerSettingsFile.Load(FilePath, settings);
        // Existed is false although a file was there: one that had to be put aside counts as no
        // file.
        Assert.False(file.Existed, what);
        Assert.Equal(Describe(new PlayerSettings()), Describe(settings));
        var aside = Directory.GetFiles(dir, "settings.json.corrupt-*");
        Assert.Single(aside);
        // The copy kept aside must hold the player's text unchanged, so that it can still be
        // repaired by hand.
        Assert.Equal(text, File.ReadAllText(aside[0]));
        Assert.Single(Lines(warnings));

        // The next change writes a fresh file beside the one kept aside.
        settings.MasterVolume = 20;
        file.Save(settings);
        var fresh = new PlayerSettings();
        PlayerSettingsFile.Load(FilePath, fresh);
        Assert.Equal(20, fresh.MasterVolume);
    }

    [Fact]
    public void BadEntriesAreNamedInOneWarningAndOnlyThoseFallBack()
    {
        // Good and bad entries are mixed within the same objects, so a loader that drops a whole
        // section because of one bad value fails here. Bindings are the exception: they are
        // reported per device, as "controls.keyboard", not per action.
        File.WriteAllText(FilePath, """
            { "volume": { "master": 33, "music": "loud", "effects": 40 },
              "display": { "fpsCap": 75, "vsync": false, "antiAliasing": "max" },
              "controls": { "keyboard": { "jump": ["Escape"] }, "gamepad": { "duck": ["PadDown", "PadDown"] } },
              "shake": "no", "countdown": true, "language": "fr" }
            """);
        var s = new PlayerSettings();
        PlayerSettingsFile.Load(FilePath, s);
        var line = Assert.Single(Lines(warnings));
        foreach (var name in new[] { "volume.master", "volume.music", "display.fpsCap", "display.antiAliasing", "controls.keyboard", "controls.gamepad", "shake", "language" })
        {
            Assert.Contains(name, line);
        }

        // 33 is a whole number between 0 and 100 and is still refused, giving 100, while the valid
        // 40 beside it is kept.
        Assert.Equal((100, 100, 40), (s.MasterVolume, s.MusicVolume, s.EffectsVolume));
        Assert.Equal((0, false, AntiAliasing.Auto), (s.FpsCap, s.Vsync, s.AntiAliasing));
        // Each device had one bad list, a key that jump may not take and the same button twice for
        // duck, and both devices end up with their default bindings.
        Assert.True(s.Keys.IsDefault());
        Assert.Equal((true, true, "system"), (s.Shake, s.Countdown, s.Language));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenWarnsOnceAndTheOptionsStayInMemory()
    {
        // A regular file stands where the parent folder should be, so the write fails even for an
        // administrator, whom read-only permissions would not stop.
        File.WriteAllText(Path.Combine(dir, "blocked"), "a file where the folder should be");
        var settings = new PlayerSettings();
        var file = PlayerSettingsFile.Load(Path.Combine(dir, "blocked", "settings.json"), settings);
        settings.EffectsVolume = 50;
        file.Save(settings);
        file.Save(settings);
        // One warning covers the load and both saves: the second failure stays silent.
        Assert.Single(Lines(warnings));
        Assert.Equal(50, settings.EffectsVolume);
    }

    /// <summary>
    /// The text ends with a line break, and dropping empty entries keeps that from counting as one
    /// more line.
    /// </summary>
    internal static string[] Lines(StringWriter w) => w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Writes into an empty object, so keys that only the file holds do not show up in the
    /// comparison.
    /// </summary>
    internal static string Describe(PlayerSettings s)
    {
        var json = new JsonObject();
        PlayerSettingsJson.Write(json, s);
        return json.ToJsonString();
    }
}
