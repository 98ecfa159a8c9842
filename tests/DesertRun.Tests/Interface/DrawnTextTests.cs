using System.Text.RegularExpressions;
using System.Xml.Linq;
using DesertRun.Content;
using DesertRun.Engine;
using DesertRun.Game;
using DesertRun.Tests.Engine;

namespace DesertRun.Tests.Interface;

/// <summary>Every word on every screen and window comes from the string table of the language shown.</summary>
public sealed class DrawnTextTests : IDisposable
{
    private const string Player = "sam";
    private readonly string folder = Directory.CreateTempSubdirectory("desertrun-texts-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("en")]
    [InlineData("es")]
    public void EveryScreenAndWindowShowsOnlyTextsOfTheTable(string language)
    {
        var table = XDocument.Parse(ContentFiles.StringTable(language)).Root!.Elements("string")
            .Select(e => e.Value).Where(v => v.Trim().Length > 0).Distinct().ToList();
        var titles = ContentFiles.LoadSettings().Settings.CrossPromotions.Select(c => c.Title).ToHashSet();
        var patterns = table.Select(Pattern).ToList();
        var wrong = new List<string>();
        var seen = new HashSet<string>();

        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(GamePreferences.GooglePlayServicesLogInKey, 1);
        var world = GameBuilder.Build(
            new SceneServices { Preferences = prefs, Platform = new NullPlatform() },
            new GameOptions
            {
                Language = language,
                UseLocalClients = true,
                AdLoadSeconds = 0.2f,
                AdFillRate = 1.0,
                ServicesFile = Path.Combine(folder, "services.json"),
                PlayerName = Player,
                RecordClock = () => new DateTimeOffset(2025, 3, 14, 9, 30, 0, TimeSpan.Zero),
            });
        var scene = world.Scene;
        var game = world.Game;
        scene.Launch();

        void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                scene.Step(1f / 60f);
            }
        }

        void Until(Func<bool> done, string what)
        {
            for (int i = 0; i < 6000 && !done(); i++)
            {
                Step();
            }

            Assert.True(done(), what);
        }

        void Press(Key key)
        {
            scene.Input.PressKey(key);
            Step();
            scene.Input.ReleaseKey(key);
        }

        void Click(string control) => Assert.True(scene.Click(control), control + " is not pressable");

        void Look(string where)
        {
            foreach (var o in scene.Objects)
            {
                if (!o.ActiveInHierarchy || o.GetComponent<Text>() is not { } text)
                {
                    continue;
                }

                string shown = text.Value;
                seen.Add(shown);
                if (!FromTable(shown, 2))
                {
                    wrong.Add($"{where}: \"{shown}\" ({o.Name})");
                }
            }
        }

        bool FromTable(string shown, int depth)
        {
            if (!shown.Any(char.IsLetter) || shown == Player || titles.Contains(shown))
            {
                return true;
            }

            foreach (var pattern in patterns)
            {
                var m = pattern.Match(shown);
                if (m.Success && (depth > 0 || m.Groups.Count == 1) && m.Groups.Values.Skip(1).All(g => FromTable(g.Value, depth - 1)))
                {
                    return true;
                }
            }

            return false;
        }

        // A first launch asks to sign in over the menu; the player declines.
        Step();
        Look("sign-in at launch");
        Click("OnClickLocalSignInCancel");
        Step(2);
        Look("menu");
        Click("OnClickSettings");
        Look("settings");
        Click("OnClickCameraChange");
        Click("OnClickColorMode");
        Look("settings, other modes");
        Click("OnClickBack");
        Press(Key.Escape);
        Look("quit");
        Click("OnClickBack");

        Click("OnClickPlay");
        Look("tutorial");
        Click("HideTutorial");
        Look("waiting for the first jump");
        Press(Key.Space);
        Step(40);
        Look("running");
        Click("OnClickPause");
        Look("pause");
        Click("OnClickAchievements");
        Step();
        Look("signing in from the pause screen");
        Click("OnClickLocalSignIn");
        Step(2);
        Look("achievements");
        Click("OnClickLocalAchievementsClose");
        Click("OnClickHighscore");
        Look("leaderboard");
        Click("OnClickLocalLeaderboardClose");
        Click("OnClickBack");

        Until(() => game.GameOver, "the first crash");
        Look("crash");
        Until(() => game.GameStatus == GameController.Continue, "the continue offer");
        Look("continue offer");
        Click("OnClickRewardContinue");
        Step();
        Look("advert");
        Step(60 * 5 + 2);
        Look("advert watched");
        Click("OnClickHouseAdContinue");
        Until(() => game.GameStatus == GameController.Stats, "the results");
        Look("results");
        Click("OnClickMenu");
        Look("menu after a run");
        Click("OnClickPlay");
        Press(Key.Space);
        Click("OnClickPause");
        Click("OnClickHighscore");
        Look("leaderboard with scores");

        Assert.Empty(wrong);

        // The walk did reach what it means to check.
        Assert.Contains(seen, s => s.Contains(Player, StringComparison.Ordinal) && s.Any(char.IsLetter) && s != Player);
        Assert.Contains(seen, s => titles.Contains(s));
        Assert.True(seen.Count > 60, $"only {seen.Count} texts seen");
    }

    [Fact]
    public void BothTablesHoldTheSameKeys()
    {
        var keys = ContentFiles.Languages.Select(l => XDocument.Parse(ContentFiles.StringTable(l)).Root!.Elements("string")
            .Select(e => e.Attribute("name")!.Value).Order().ToList()).ToList();
        Assert.All(keys, k => Assert.Equal(keys[0], k));
    }

    // A text of the table, with {0}, {1}, {2} standing for a value, optionally followed by a number.
    private static Regex Pattern(string text)
    {
        string p = Regex.Escape(text);
        p = Regex.Replace(p, @"\\\{[0-9]}", "(.+?)");
        return new Regex("^" + p + "[0-9]*$", RegexOptions.CultureInvariant);
    }
}
