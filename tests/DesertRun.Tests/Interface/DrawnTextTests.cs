using System.Text.RegularExpressions;
using System.Xml.Linq;
using DesertRun.Content;
using DesertRun.Engine;
using DesertRun.Game;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.Interface;

/// <summary>Every word on every screen and window comes from the string table of the language shown.</summary>
public sealed class DrawnTextTests : IDisposable
{
    private const string Player = GameTest.Player;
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

        var g = GameTest.Start(new()
        {
            Language = language,
            Prefs = [(GamePreferences.GooglePlayServicesLogInKey, 1)],
            Local = new(folder, Fill: 1.0, LoadSeconds: 0.2f),
        });

        void Look(string where)
        {
            foreach (var o in g.Scene.Objects)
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

        // Each step ends on the screen it names, and every text shown there is looked at.
        void At(string where, Action act) => g.AddStep(where, () =>
        {
            act();
            Look(where);
        });

        // A first launch asks to sign in over the menu; the player declines.
        At("sign-in at launch", () => g.Step());
        At("menu", () =>
        {
            g.Click("OnClickLocalSignInCancel");
            g.Step(2);
        });
        At("settings", () => g.Click("OnClickSettings"));
        At("settings, other modes", () =>
        {
            g.Click("OnClickCameraChange");
            g.Click("OnClickColorMode");
        });
        At("quit", () =>
        {
            g.Click("OnClickBack");
            g.Key(Key.Escape);
        });
        At("tutorial", () =>
        {
            g.Click("OnClickBack");
            g.Click("OnClickPlay");
        });
        At("waiting for the first jump", () => g.Click("HideTutorial"));
        At("running", () =>
        {
            g.Key(Key.Space);
            g.Step(40);
        });
        At("pause", () => g.Click("OnClickPause"));
        At("signing in from the pause screen", () =>
        {
            g.Click("OnClickAchievements");
            g.Step();
        });
        At("achievements", () =>
        {
            g.Click("OnClickLocalSignIn");
            g.Step(2);
        });
        At("leaderboard", () =>
        {
            g.Click("OnClickLocalAchievementsClose");
            g.Click("OnClickHighscore");
        });
        g.AddStep("back to the run", () =>
        {
            g.Click("OnClickLocalLeaderboardClose");
            g.Click("OnClickBack");
        });

        At("crash", () => g.StepUntil(() => g.Game.GameOver, 6000, "the first crash"));
        At("continue offer", () => g.StepUntil(() => g.Game.GameStatus == GameController.Continue, 6000, "the continue offer"));
        At("advert", () =>
        {
            g.Click("OnClickRewardContinue");
            g.Step();
        });
        At("advert watched", () => g.Step(60 * 5 + 2));
        At("results", () =>
        {
            g.Click("OnClickHouseAdContinue");
            g.StepUntil(() => g.Game.GameStatus == GameController.Stats, 6000, "the results");
        });
        At("menu after a run", () => g.Click("OnClickMenu"));
        At("leaderboard with scores", () =>
        {
            g.Click("OnClickPlay");
            g.Key(Key.Space);
            g.Click("OnClickPause");
            g.Click("OnClickHighscore");
        });
        At("daily run results", () =>
        {
            g.Key(Key.Escape);
            g.Step(2);
            g.Click("OnClickMenu");
            g.Step(2);
            g.Click("OnClickDaily", g.World.UI.dailyButton.Argument);
            g.Key(Key.Space);
            g.StepUntil(() => g.Game.GameOver, 6000, "the daily run's crash");
            g.StepUntil(() => g.Game.GameStatus is GameController.Stats or GameController.Continue, 6000, "the end of the daily run");
            if (g.Game.GameStatus == GameController.Continue)
            {
                g.Click("OnClickSkipReward");
            }
        });

        Assert.Empty(wrong);
        Assert.Contains(seen, s => s.Contains(g.Game.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal) && s.Contains("2025-01-01", StringComparison.Ordinal));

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
