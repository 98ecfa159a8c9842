/*
 * Walks one game session through its screens in each language and checks each visible text against
 * that language's string table. The walk is a chain of steps in which each starts on the screen
 * the one before left open, so their order matters. After a step, Look passes the active texts to
 * FromTable, which tries whole table entries with their placeholders filled and then falls back on
 * Pieces, which splits a text into table entries, key legends and runs without letters. Misfits
 * gather in one list and the texts met in a set, and both are judged after the last step. A
 * separate test compares the keys of the tables.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;
using DesertRun.Content;
using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.Interface;

/// <summary>Every word on every screen and window comes from the string table of the language shown.</summary>
public sealed class DrawnTextTests : IDisposable
{
    private const string Player = GameTest.Player;

    // Where a screenshot went: a path the notice shows as it is.
    private const string ShotPath = "/home/player/Pictures/desertrun-2025-03-14-09-30-00.png";

    // What a key's cap says, shown as printed (S, LB, F5), never a word.
    private static readonly Regex Legend = new(@"\G(?:F[0-9]{1,2}|[A-Z][A-Z0-9]?)(?![\p{L}])", RegexOptions.CultureInvariant);
    /// <summary>
    /// \G pins the match to the index given to Match, so the search can't skip ahead to a later
    /// run. From index 3 of "Run 12" it takes " 12".
    /// </summary>
    private static readonly Regex NoLetters = new(@"\G[^\p{L}]+", RegexOptions.CultureInvariant);
    private readonly string folder = Directory.CreateTempSubdirectory("desertrun-texts-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("en")]
    [InlineData("es")]
    public void EveryScreenAndWindowShowsOnlyTextsOfTheTable(string language)
    {
        var table = XDocument.Parse(ContentFiles.StringTable(language)).Root!.Elements("string")
            .Select(e => e.Value).Where(v => v.Trim().Length > 0).Distinct().ToList();
        // Titles of the promoted games are content, not table texts, so they are accepted as they
        // stand.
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
        var settings = g.World.Options.settings;
        settings.ShowFps = true;

        // Records misfits instead of asserting, so one failing run lists the wrong texts of the
        // whole walk with the screen and object of each.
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
                // Depth 2 lets a placeholder hold a table text that itself has a filled
                // placeholder. The values inside are tried at depth 1, theirs at depth 0, and
                // there only entries without placeholders can match as patterns.
                if (!FromTable(shown, 2))
                {
                    wrong.Add($"{where}: \"{shown}\" ({o.Name})");
                }
            }
        }

        bool FromTable(string shown, int depth)
        {
            // Numbers and signs need no translation, and the player's name, the path and the
            // titles are data. Captured placeholder values come through here too, so a score or a
            // name inside a sentence is accepted.
            if (!shown.Any(char.IsLetter) || shown == Player || shown == ShotPath || titles.Contains(shown))
            {
                return true;
            }

            foreach (var pattern in patterns)
            {
                var m = pattern.Match(shown);
                // Group 0 is the whole match, so a count of 1 means an entry without placeholders,
                // for which All has nothing to test and is true. Otherwise each captured value
                // must pass in turn, and the falling depth ends the recursion. Within the lambda,
                // g is a regex group and not the game.
                if (m.Success && (depth > 0 || m.Groups.Count == 1) && m.Groups.Values.Skip(1).All(g => FromTable(g.Value, depth - 1)))
                {
                    return true;
                }
            }

            return Pieces(shown);
        }

        // Texts of the table one after another, with numbers, signs and key legends between them, as
        // the prompts and messages put them together ("Press a key for: " + "Jump", "S" + " is already used for: " + "Duck").
        bool Pieces(string shown)
        {
            // reach[i] says that the first i characters can be split into allowed pieces. For "S
            // is already used for: Duck" the legend S sets reach[1], the 22 characters of the
            // middle text set reach[23], and "Duck" sets reach[27], the full length, so the text
            // passes.
            var reach = new bool[shown.Length + 1];
            reach[0] = true;
            for (int i = 0; i < shown.Length; i++)
            {
                // Each piece is at least one character long and only marks positions further on,
                // so reach[i] is final by the time the loop gets to it.
                if (!reach[i])
                {
                    continue;
                }

                foreach (string piece in table)
                {
                    // All matching entries are marked, not just the longest, since a shorter one
                    // may be the only one that lets the rest of the text fit. The length test
                    // keeps the index within the array.
                    if (string.CompareOrdinal(shown, i, piece, 0, piece.Length) == 0 && i + piece.Length <= shown.Length)
                    {
                        reach[i + piece.Length] = true;
                    }
                }

                // The lookahead in Legend refuses a capital that begins a word: the D of "Duck" is
                // followed by a letter and is no key cap, while the S in "S is" passes.
                if (Legend.Match(shown, i) is { Success: true } legend)
                {
                    reach[i + legend.Length] = true;
                }

                // Any part of a run without letters, so the table's own spaces still meet it.
                for (int n = NoLetters.Match(shown, i) is { Success: true } m ? m.Length : 0; n > 0; n--)
                {
                    reach[i + n] = true;
                }
            }

            return reach[shown.Length];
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
            // The sign-in question still lies over the menu from the step before and has to be
            // closed before the menu's controls are used.
            g.Click("OnClickLocalSignInCancel");
            g.Step(2);
        });
        At("settings", () => g.Click(nameof(UIController.OnClickSettings)));
        At("settings, other modes", () =>
        {
            g.Click(nameof(UIController.OnClickCameraChange));
            g.Click(nameof(UIController.OnClickColorMode));
        });
        At("quit", () =>
        {
            // The walk is still on the settings screen; going back gives the menu, where Escape
            // opens the quit screen.
            g.Click(nameof(UIController.OnClickBack));
            g.Key(Key.Escape);
        });
        At("tutorial", () =>
        {
            g.Click(nameof(UIController.OnClickBack));
            g.Click(nameof(UIController.OnClickPlay));
        });
        At("waiting for the first jump", () => g.Click(nameof(UIController.HideTutorial)));
        At("running", () =>
        {
            g.Key(Key.Space);
            g.Step(40);
        });
        At("pause", () => g.Click(nameof(UIController.OnClickPause)));
        At("signing in from the pause screen", () =>
        {
            g.Click(nameof(UIController.OnClickAchievements));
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
            g.Click(nameof(UIController.OnClickHighscore));
        });
        // A plain step without a look: it only closes the leaderboard and the pause screen, and
        // the running game's texts have been checked already.
        g.AddStep("back to the run", () =>
        {
            g.Click("OnClickLocalLeaderboardClose");
            g.Click(nameof(UIController.OnClickBack));
        });

        At("crash", () => g.StepUntil(() => g.Game.GameOver, 6000, "the first crash"));
        // The offer opens some time after the crash, so the step runs frames until the status
        // changes, with 6000 as the limit before it fails.
        At("continue offer", () => g.StepUntil(() => g.Game.GameStatus == GameController.Continue, 6000, "the continue offer"));
        At("advert", () =>
        {
            g.Click(nameof(UIController.OnClickRewardContinue));
            g.Step();
        });
        At("advert watched", () => g.Step(60 * 5 + 2));
        At("results", () =>
        {
            g.Click("OnClickHouseAdContinue");
            g.StepUntil(() => g.Game.GameStatus == GameController.Stats, 6000, "the results");
        });
        At("menu after a run", () => g.Click(nameof(UIController.OnClickMenu)));
        At("leaderboard with scores", () =>
        {
            g.Click(nameof(UIController.OnClickPlay));
            g.Key(Key.Space);
            g.Click(nameof(UIController.OnClickPause));
            g.Click(nameof(UIController.OnClickHighscore));
        });
        At("daily run results", () =>
        {
            g.Key(Key.Escape);
            g.Step(2);
            g.Click(nameof(UIController.OnClickMenu));
            g.Step(2);
            g.Click(nameof(UIController.OnClickDaily), g.World.UI.dailyButton.Argument);
            g.Key(Key.Space);
            g.StepUntil(() => g.Game.GameOver, 6000, "the daily run's crash");
            g.StepUntil(() => g.Game.GameStatus is GameController.Stats or GameController.Continue, 6000, "the end of the daily run");
            // The daily run may end at the results or at a continue offer. Skipping the offer
            // brings both ways to the results, from which the next step restarts.
            if (g.Game.GameStatus == GameController.Continue)
            {
                g.Click(nameof(UIController.OnClickSkipReward));
            }
        });

        // The options, every tab and message, from the pause screen of another run.
        At("options, sound with both muted", () =>
        {
            g.Click(nameof(UIController.OnClickRestart));
            g.Key(Key.Space);
            g.Step(30);
            g.Click(nameof(UIController.OnClickPause));
            g.Click(nameof(UIController.OnClickSettings));
            g.Click(nameof(UIController.OnClickSound));
            g.Click(nameof(UIController.OnClickMusic));
            g.Click(nameof(UIController.OnClickOptions));
        });
        At("options, sound", () =>
        {
            // Escape leaves the options for the settings screen, where the two switches are;
            // clicking them again undoes the muting of the step before.
            g.Key(Key.Escape);
            g.Click(nameof(UIController.OnClickSound));
            g.Click(nameof(UIController.OnClickMusic));
            g.Click(nameof(UIController.OnClickOptions));
        });
        At("options, display", () => g.Click(nameof(UIController.OnClickOptionsTab), OptionsWidgets.Display));
        At("options, display changed", () =>
        {
            g.Click(nameof(UIController.OnClickFpsCap));
            g.Click(nameof(UIController.OnClickAntiAliasing));
        });
        At("options, controls", () => g.Click(nameof(UIController.OnClickOptionsTab), OptionsWidgets.Controls));
        At("options, waiting for a key", () => g.Click(nameof(UIController.OnClickRebind), 0));
        // Goes to the rebinding that the step before left waiting for control 0, and brings up the
        // refusal message.
        At("options, a key refused", () => g.Key(Key.S));
        At("options, a key bound", () =>
        {
            g.Click(nameof(UIController.OnClickRebind), 1);
            // W is accepted for control 1. The last assertion of the test looks for a text ending
            // in " W" as proof that the new binding was drawn.
            g.Key(Key.W);
        });
        At("options, waiting for a button", () => g.Click(nameof(UIController.OnClickRebind), 2));
        At("options, controls reset", () => g.Click(nameof(UIController.OnClickResetControls)));
        At("options, comfort", () => g.Click(nameof(UIController.OnClickOptionsTab), OptionsWidgets.Comfort));
        At("options, general", () => g.Click(nameof(UIController.OnClickOptionsTab), OptionsWidgets.General));
        At("options, reset question", () => g.Click(nameof(UIController.OnClickResetProgress)));
        At("notice over the pause", () =>
        {
            // Closes the question without erasing anything; the two Escapes then lead from the
            // options through the settings to the pause screen.
            g.Click(nameof(UIController.OnClickCancelResetProgress));
            g.Key(Key.Escape);
            g.Key(Key.Escape);
            g.UI.ScreenshotSaved(ShotPath, saved: false);
            g.Step();
        });

        // Back to the run through the 3-2-1, on to the next hundred past the best.
        At("countdown", () =>
        {
            // Switched on only for this return to the run and off again in the next step, so that
            // later returns don't wait.
            settings.Countdown = true;
            g.Click(nameof(UIController.OnClickBack));
            g.Step();
        });
        At("a new best and a level-up", () =>
        {
            g.StepUntil(() => g.Game.GameStatus == GameController.Game, 300, "the run going on");
            settings.Countdown = false;
            int best = g.Preferences.BestScore;
            // Aims at the first full hundred above both the best and the current score: a best of
            // 130 gives (130 / 100 + 1) * 100 = 200, and a best of exactly 200 gives 300. The
            // target is therefore always a new best.
            g.PlayToScore((Math.Max(best, g.Game.Score) / 100 + 1) * 100);
            Assert.True(g.UI.IsNewBestShown, "no new-best mark");
        });
        At("notice during a run", () =>
        {
            g.UI.ScreenshotSaved(ShotPath, saved: true);
            g.Step();
        });
        At("results with an achievement notice", () =>
        {
            g.StepUntil(() => g.Game.GameStatus == GameController.Continue, 6000, "the continue offer");
            g.Click(nameof(UIController.OnClickSkipReward));
            // Reports a raised best score straight to the interface, so the notice appears over
            // the results without a run that earns it.
            g.UI.BestScoreRaised(0, 500);
            g.Step();
        });
        At("stats", () =>
        {
            g.Click(nameof(UIController.OnClickMenu));
            g.Click(nameof(UIController.OnClickRecords));
        });
        At("options, progress erased", () =>
        {
            g.Key(Key.Escape);
            g.Click(nameof(UIController.OnClickSettings));
            g.Click(nameof(UIController.OnClickOptions));
            // Confirmed this time, and kept for the end of the walk because the earlier steps rely
            // on the scores and progress it erases.
            g.Click(nameof(UIController.OnClickResetProgress));
            g.Click(nameof(UIController.OnClickConfirmResetProgress));
            g.Step();
        });

        // The list shows each misfit with its screen, so this comes before the checks on how far
        // the walk got.
        Assert.Empty(wrong);
        Assert.Contains(seen, s => s.Contains(g.Game.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal) && s.Contains("2025-01-01", StringComparison.Ordinal));

        // The walk did reach what it means to check.
        Assert.Contains(seen, s => s.Contains(Player, StringComparison.Ordinal) && s.Any(char.IsLetter) && s != Player);
        // A promoted game's title was among the texts, as the quit screen shows one.
        Assert.Contains(seen, s => titles.Contains(s));
        // An empty list of misfits proves little if few texts were met, so a walk that misses its
        // screens fails here.
        Assert.True(seen.Count > 60, $"only {seen.Count} texts seen");
        Assert.Contains(seen, s => s.EndsWith(" W", StringComparison.Ordinal));
    }

    [Fact]
    public void BothTablesHoldTheSameKeys()
    {
        // Names are sorted, so the tables may list them in different orders. Duplicates are kept,
        // so a key given twice in only one table counts as a difference.
        var keys = ContentFiles.Languages.Select(l => XDocument.Parse(ContentFiles.StringTable(l)).Root!.Elements("string")
            .Select(e => e.Attribute("name")!.Value).Order().ToList()).ToList();
        Assert.All(keys, k => Assert.Equal(keys[0], k));
    }

    // A text of the table, with {0}, {1}, {2} standing for a value, optionally followed by a number.
    private static Regex Pattern(string text)
    {
        // Escape turns {0} into \{0}, leaving the closing brace alone, and the next line looks for
        // just that form. "Best: {0}" ends up as ^Best:\ (.+?)[0-9]*$. On "Best: 120" the lazy
        // group takes only "1" and the trailing digits take "20", which does no harm since neither
        // holds a letter.
        string p = Regex.Escape(text);
        p = Regex.Replace(p, @"\\\{[0-9]}", "(.+?)");
        return new Regex("^" + p + "[0-9]*$", RegexOptions.CultureInvariant);
    }
}
