/*
 * Checks the language option from three sides: the texts on screen after a switch, the lookups the
 * screens make in either language, and the two string tables compared with each other. The first
 * two drive a scripted session by clicks and key presses, while the last parses the tables as XML
 * without starting a game. The lookup test points the static Log.Writer at its own buffer and has
 * to put it back, since other tests in the process use the same one.
 */
using System.Xml.Linq;
using DesertRun.Content;
using DesertRun.Engine;
using DesertRun.Gameplay;

namespace DesertRun.Tests.Options;

/// <summary>The language switched on the options screen: every text at once, and both tables complete.</summary>
public sealed class LanguageTests
{
    [Fact]
    public void EspañolSwitchesEveryTextAtOnceAndIsKept()
    {
        // Held in a local and handed to the session through the options callback, so the number of
        // saves can be read afterwards.
        var store = new MemorySettingsStore();
        var s = Scripted.Start("""{ "prefs": {"bestscore": 120} }""", game => game with { SettingsStore = store });
        var ui = s.World.UI;
        s.OpenOptions(OptionsWidgets.General);
        s.Click(nameof(UIController.OnClickLanguageChoice), 2);

        Assert.Equal("es", s.World.Options.settings.Language);
        Assert.True(store.Saves > 0);
        // Menu, settings and HUD texts are read while the options screen is open, so the switch
        // has to reach screens that are not showing.
        Assert.Equal("Opciones", ui.options.title.Value);
        Assert.Equal("Idioma", ui.options.languageLabel.Value);
        Assert.Equal("Jugar", ui.menuPlayGameText.Value);
        Assert.Equal("Ajustes", ui.settingsText.Value);
        Assert.Equal("Cámara: 3D", ui.settingsCameraText.Value);
        Assert.Equal("Aspecto: blanco y negro", ui.settingsModeText.Value);
        Assert.Equal("Récord 00120", ui.bestScoreTexts[0].Value);
        Assert.Equal("Estadísticas", ui.hud.menuRecordsText.Value);

        s.Click(nameof(UIController.OnClickOptionsTab), OptionsWidgets.Controls);
        Assert.Equal("Espacio", ui.options.slotLabels[0].Value);

        // Back in English from the same screen, and the system's choice is the host's own language.
        s.Click(nameof(UIController.OnClickOptionsTab), OptionsWidgets.General);
        s.Click(nameof(UIController.OnClickLanguageChoice), 0);
        Assert.Equal("Options", ui.options.title.Value);
        // The setting holds the word "system" while the texts come out in English: the choice and
        // the language it leads to are kept apart.
        Assert.Equal("system", s.World.Options.settings.Language);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("es")]
    public void EveryScreenFindsEachOfItsTextsInTheTable(string language)
    {
        // Whatever is logged during the tour lands here, and an empty buffer at the end is the
        // proof that no text was missing.
        var warnings = new StringWriter();
        Log.Writer = warnings;
        try
        {
            // With two dollar signs only the doubled braces are filled in, so the single ones stay
            // plain JSON.
            var s = Scripted.Start($$"""{ "prefs": {"firstgame": 1, "bestscore": 5}, "settings": { "language": "{{language}}", "display": {"showFps": true} } }""");
            s.OpenOptions(OptionsWidgets.Sound);
            for (int tab = 0; tab < OptionsWidgets.TabCount; tab++)
            {
                s.Click(nameof(UIController.OnClickOptionsTab), tab);
                s.Steps(1);
            }

            s.Click(nameof(UIController.OnClickResetProgress));
            s.Click(nameof(UIController.OnClickCancelResetProgress));
            s.Click(nameof(UIController.OnClickOptionsTab), OptionsWidgets.Controls);
            // Three actions times two devices times two slots give codes 0 to 11. Each click opens
            // a wait for a key with its own prompt, and the last wait is still open after the
            // loop.
            for (int code = 0; code < 12; code++)
            {
                s.Click(nameof(UIController.OnClickRebind), code);
            }

            // The first Escape ends that wait, the second leaves the options and the third leaves
            // the settings for the menu, where Records can be clicked.
            s.Press(Key.Escape);
            s.Press(Key.Escape);
            s.Press(Key.Escape);
            s.Click(nameof(UIController.OnClickRecords));
            s.Press(Key.Escape);
            s.Click(nameof(UIController.OnClickPlay));
            s.Steps(30);
            s.World.UI.ScreenshotSaved("shot.png", saved: true);
            s.World.UI.BestScoreRaised(0, 1000);
            // Goes through the whole enum, Key.None included, before the buffer is checked, so a
            // key name missing from the table would count as well.
            foreach (var key in Enum.GetValues<Key>())
            {
                Assert.NotEmpty(KeyNames.Name(key));
            }

            Assert.Empty(warnings.ToString());
        }
        finally
        {
            Log.Writer = null;
        }
    }

    [Fact]
    public void BothTablesHoldTheSameKeysIncludingEveryKeyName()
    {
        HashSet<string> Keys(string language) =>
            XDocument.Parse(ContentFiles.StringTable(language)).Root!.Elements("string").Select(e => (string)e.Attribute("name")!).ToHashSet();

        var en = Keys("en");
        var es = Keys("es");
        // Compared in both directions, because a key extra in one table is not seen from the
        // other; a failure lists the keys concerned.
        Assert.Empty(en.Except(es));
        Assert.Empty(es.Except(en));
        // Looking in English alone is enough, as the two sets have just been shown to be equal.
        Assert.All(KeyNames.TableKeys(), k => Assert.Contains(k, en));
    }
}
