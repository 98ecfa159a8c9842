/*
 * Checks how the volume sliders and the sound and music toggles reach what is played. Run builds a
 * complete script as JSON, and Scripted.Events returns the sound events of its trace; the other
 * tests take a live session from Scripted.Start, step and click through it, and read the audio
 * sources directly. Sliders hold percentages, so a gain is the product of two of them divided by
 * 10,000.
 */
using DesertRun.Gameplay;

namespace DesertRun.Tests.Options;

/// <summary>Master times effects for every sound, master times music for every track; the settings toggles still silence.</summary>
public sealed class VolumeTests
{
    // A run with take-offs, landings, level-ups, a crash and the results, and clicks on the way.
    private static string Run(string settings, string prefs = """{"firstgame": 1}""") => $$"""
        { "seed": 4, "frames": 1400, "prefs": {{prefs}}, "settings": {{settings}}, "ads": {"fill": false}, "autoplay": true,
          "events": [ {"frame": 3, "do": "click", "control": "OnClickPlay"}, {"frame": 900, "do": "autoplay", "value": false} ] }
        """;

    /// <summary>
    /// The last column is master × effects / 10,000, so 90 and 90 give 0.81. A slider at 0 still
    /// leaves the sounds in the trace, at volume 0.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 1.0)]
    [InlineData(100, 0, 0.0)]
    [InlineData(0, 100, 0.0)]
    [InlineData(50, 50, 0.25)]
    [InlineData(90, 90, 0.81)]
    public void EverySoundInTheTracePlaysAtMasterTimesEffects(int master, int effects, double volume)
    {
        // Music is set to 30, a value no row uses, so mixing up the two sliders would show.
        var sounds = Scripted.Events(Run($$"""{ "volume": { "master": {{master}}, "effects": {{effects}}, "music": 30 } }"""), "sound");
        // Assert.All passes on an empty list, so these two sounds first prove that the run got as
        // far as the crash and the results.
        Assert.Contains(sounds, e => e.GetProperty("name").GetString() == "Hit");
        Assert.Contains(sounds, e => e.GetProperty("name").GetString() == "Stats");
        Assert.All(sounds, e => Assert.Equal(volume, e.GetProperty("volume").GetDouble(), 6));
    }

    [Fact]
    public void TheSoundToggleStillSilencesEverythingWhateverTheSliders()
    {
        // Unlike a slider at 0, the toggle leaves no sound event in the trace at all.
        Assert.Empty(Scripted.Events(Run("""{ "volume": { "master": 100, "effects": 100 } }""", """{"firstgame": 1, "sound": 0}"""), "sound"));
    }

    [Fact]
    public void TheSlidersMoveInStepsOfFiveAreHeardAtOnceAndSetEveryTracksGain()
    {
        var events = new Session.EventLog();
        var s = Scripted.Start("""{ "settings": { "volume": { "master": 50, "music": 40 } } }""", events: events);
        var music = s.World.Music.musicSources;
        Assert.All(music, m => Assert.Equal(0.2f, m.Gain, 5));
        s.Steps(30);
        // The gain is a factor on top of the track's own volume and does not replace it.
        Assert.Equal(music[0].Volume * 0.2f, music[0].OutputVolume, 5);

        s.OpenOptions(OptionsWidgets.Sound);
        // Twelve steps of five take music from 40 to exactly 100.
        for (int i = 0; i < 12; i++)
        {
            s.Click(nameof(UIController.OnClickVolumeUp), 1);
        }

        s.Click(nameof(UIController.OnClickVolumeDown), 2);
        var settings = s.World.Options.settings;
        // The script sets no effects volume, so it starts at 100 and one step down gives 95.
        Assert.Equal((50, 100, 95), (settings.MasterVolume, settings.MusicVolume, settings.EffectsVolume));
        Assert.All(music, m => Assert.Equal(0.5f, m.Gain, 5));
        Assert.Equal(0.475f, s.World.Sound.uiAudioSource.Gain, 5);
        Assert.Equal("100 %", s.World.UI.options.volumeValues[1].Value);

        // Each step's click plays at the gain it set: that is how the player hears the slider.
        var source = s.World.Sound.uiAudioSource;
        int before = events.Count("sound:Button");
        s.Click(nameof(UIController.OnClickVolumeDown), 0);
        Assert.Equal(before + 1, events.Count("sound:Button"));
        Assert.Equal(0.45f * 0.95f, source.Gain, 5);

        // Master is at 45 here, so nine clicks reach 0 and the other 21 must leave it there.
        for (int i = 0; i < 30; i++)
        {
            s.Click(nameof(UIController.OnClickVolumeDown), 0);
        }

        Assert.Equal(0, settings.MasterVolume);
        Assert.All(music, m => Assert.Equal(0f, m.OutputVolume));
    }

    [Fact]
    public void TheOptionsScreenSaysWhenTheSettingsToggleSilenceIt()
    {
        var s = Scripted.Start("""{ "prefs": {"music": 0} }""");
        s.Steps(2);
        s.OpenOptions(OptionsWidgets.Sound);
        Assert.Equal("Music is switched off in Settings", s.World.UI.options.muteNote.Value);
        Assert.All(s.World.Music.musicSources, m => Assert.True(m.IsPaused));
    }
}
