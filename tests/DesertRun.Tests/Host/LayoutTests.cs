/*
 * Finds layout faults by recording what UiLayout.Walk draws into a list and testing the boxes in
 * it against each other. Tour drives a real game from stop to stop and calls back at each one,
 * where Check lays the same scene out at every size. A recorded item's Order is its place in the
 * drawing, so a higher Order lies on top, and the covering and contrast rules rest on that. Faults
 * are gathered as strings and asserted at the end, so one run reports them together. The replay
 * and online screens are built without a game, so they are checked with no scene and no modal
 * rule.
 */
using System.Numerics;
using DesertRun.Content;
using DesertRun.Content.Services;
using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Host;
using DesertRun.Tests.Support;
using EngineImage = DesertRun.Engine.Image;

namespace DesertRun.Tests.Host;

/// <summary>
/// Plays through every screen and window of the interface in each language and lays each out, as the
/// window does, at several window sizes, with the font's own glyph advances. On every one: no two texts
/// overlap, no text runs off the window, out of its button or card, under a button it is not on or
/// partly under a picture drawn over it, and nothing beneath a modal window is legible through it.
/// </summary>
public sealed class LayoutTests : IDisposable
{
    /// <summary>
    /// Width and height in pixels. Landscape, near-square, square and portrait shapes are all here,
    /// since a text that fits in one may wrap or collide in another.
    /// </summary>
    private static readonly (int W, int H)[] Sizes = [(1280, 720), (800, 600), (960, 1040), (720, 1280), (2560, 1080), (480, 480)];

    /// <summary>
    /// xUnit creates the class anew for each test case, so each has its own folder, and Dispose
    /// removes it with whatever the tour's local services left there.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("desertrun-layout-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("en")]
    [InlineData("es")]
    public void EveryScreenAtEverySizeKeepsItsTextsApartInsideAndReadable(string language)
    {
        var faults = new List<string>();
        var seen = new List<string>();
        // The tour goes through its screens once; only the layout is repeated for each size, so
        // the game's state is the same at all of them.
        var tour = new Tour(language, Path.Combine(dir, language));
        tour.Play(screen =>
        {
            seen.Add(screen);
            foreach (var (w, h) in Sizes)
            {
                foreach (string fault in Check(tour.Scene, w, h))
                {
                    faults.Add($"{screen} at {w}x{h}: {fault}");
                }
            }
        });

        // A stop's name up to the first comma is its screen, so "level-up, 8 frames in" counts as
        // "level-up". The comparison also covers order, so a stop that is added, dropped or moved
        // in Play needs the same change in Tour.Screens.
        Assert.Equal(Tour.Screens, seen.Select(s => s.Split(',')[0]).Distinct());
        // The count covers every fault, while the list drops repeats and stops at 60 to keep the
        // message readable.
        Assert.True(faults.Count == 0, $"{faults.Count} faults:\n" + string.Join("\n", faults.Distinct().Take(60)));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("es")]
    public void TheReplayAndOnlineScreensKeepTheirTextsApartInsideAndReadableAtEverySize(string language)
    {
        // ToDictionary throws on a name that occurs twice, and the lookups below throw on a
        // missing one, so a gap in a language's table fails the test before any layout.
        var table = System.Xml.Linq.XDocument.Parse(ContentFiles.StringTable(language)).Root!.Elements("string")
            .ToDictionary(e => e.Attribute("name")!.Value, e => e.Value);
        var screens = ReplayScreensLayout.Build(key => table[key]);
        for (int i = 0; i < screens.RowTexts.Length; i++)
        {
            // The score is padded to five digits and grows with the row: the first row starts with
            // 00312 and ends with 1:00, the second has 00624 and 2:01.
            screens.RowTexts[i].Value = $"{312 * (i + 1):00000}    2025-03-14 09:30    {i + 1}:0{i}";
        }

        screens.Page.Value = table["ui_replays_page"].Replace("{0}", "2").Replace("{1}", "3");
        screens.Time.Value = "12:34 / 15:00";
        screens.PlayPauseLabel.Value = table["ui_replay_pause"];
        ReplayScreensLayout.Choose(screens.SpeedButtons, 1);
        screens.ShowProgress(0.4f);
        // Deliberately long, so that the message has to wrap and its box is tried with more than
        // one line.
        screens.MessageText.Value = "run.replay: " + table["ui_replays_unreadable"] + ", a longer reason of the kind a damaged file gives, over two lines";
        screens.NameText.Value = "Samantha the Runner";
        screens.NameMessage.Value = table["online_name_taken"];
        screens.BoardStatus.Value = table["online_board_offline"];
        for (int i = 0; i < ReplayScreensLayout.BoardLength; i++)
        {
            screens.BoardRanks[i].Value = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            screens.BoardNames[i].Value = i % 2 == 0 ? "desert_fox_2025" : "Samantha the Runner";
            // Five digits in each row, from 99999 down in steps of 4321, so the score column is
            // tried at full width.
            screens.BoardScores[i].Value = $"{99999 - 4321 * i:00000}";
        }

        screens.BoardMine.Value = table["online_board_rank"].Replace("{0}", "1234").Replace("{1}", "56789");

        var faults = new List<string>();
        void Look(string name)
        {
            foreach (var (w, h) in Sizes)
            {
                // The null scene switches off the search for modal windows; the other rules apply
                // as they do in the game.
                faults.AddRange(Check(screens.Canvas, null, w, h).Select(f => $"{name} at {w}x{h}: {f}"));
            }
        }

        // A full page, then no runs at all, as the host shows them.
        screens.List.SetActive(true);
        // The rows and the notice for an empty list take turns. Left active together they could be
        // reported as overlapping.
        screens.Empty.GameObject.SetActive(false);
        Look("a page of the list");
        Array.ForEach(screens.Rows, r => r.GameObject.SetActive(false));
        screens.Empty.GameObject.SetActive(true);
        Look("the empty list");
        screens.List.SetActive(false);
        // Each panel is shown alone and hidden again before the next, with the list already off,
        // so a fault belongs to the panel named in it.
        foreach (var (name, shown) in new[] { ("the playback bar", screens.Playback), ("a message", screens.Message), ("the name for the online board", screens.NameEntry), ("the online board", screens.Board) })
        {
            shown.SetActive(true);
            Look(name);
            shown.SetActive(false);
        }

        Assert.True(faults.Count == 0, $"{faults.Count} faults:\n" + string.Join("\n", faults.Distinct().Take(60)));
    }

    [Fact]
    public void TheInterfaceScalesWithTheWindowsShorterSide()
    {
        // A portrait window draws its texts as large as a landscape one of the same shorter side.
        var tour = new Tour("en", Path.Combine(dir, "scale"));
        tour.DeclineSignIn();
        // Single makes this fail if "Play" is missing or drawn twice, and the sign-in has to be
        // declined first to leave the menu on its own.
        float Play(int w, int h) => Layout(tour.Scene, w, h).Single(d => d.Text?.Value == "Play").Size;

        Assert.Equal(44f, Play(1280, 720), 2);
        Assert.Equal(44f, Play(720, 1280), 2);
        Assert.Equal(44f, Play(720, 720), 2);
        // The scale is the shorter side over 720: 1080 / 720 = 1.5, and 44 * 1.5 = 66. The width
        // of 2560 plays no part.
        Assert.Equal(66f, Play(2560, 1080), 2);
        // 44 * 600 / 720 is about 36.67, so this one is compared only to the nearest whole number.
        Assert.Equal(44f * 600f / 720f, Play(800, 600), 0);
    }

    /// <summary>What the walk drew, in order.</summary>
    private sealed record Drawn(int Order, GameObject Owner, ScreenRect Rect, float Alpha, EngineImage? Image, Button? Button, Text? Text, float Size, ScreenRect[] Lines);

    /// <summary>
    /// Stands in for the window as the target of a layout walk. It keeps the boxes instead of
    /// drawing them, and also serves TextPainter as its source of font metrics, so lines are broken
    /// and measured with real glyph advances.
    /// </summary>
    private sealed class Recorder : IUiSink, IFontMetricsSource
    {
        /// <summary>
        /// Shared by all recorders, because every layout makes a new one and would otherwise
        /// measure the same faces again. Read and written only under the lock in Metrics.
        /// </summary>
        private static readonly Dictionary<(bool, int), FontMetrics> Metrics = new();
        /// <summary>
        /// Holds the lines of the text laid last, so their boxes must be read before the next text
        /// is laid.
        /// </summary>
        private readonly TextPainter painter = new();

        public List<Drawn> Items { get; } = new();

        /// <summary>
        /// The walk passes no alpha for a button, so it is recorded as opaque; Visible works out
        /// later whether something hides it.
        /// </summary>
        public void Button(Button button, ScreenRect rect) =>
            Items.Add(new Drawn(Items.Count, button.GameObject, rect, 1f, null, button, null, 0f, []));

        public void Image(EngineImage image, Button? button, ScreenRect rect, float alpha) =>
            Items.Add(new Drawn(Items.Count, image.GameObject, rect, alpha, image, null, null, 0f, []));

        public void Text(Text text, ScreenRect rect, float alpha, float size, float restSize)
        {
            // Empty, smaller than a pixel or under 5% opaque: such a text cannot be seen and must
            // not cause faults.
            if (text.Chars.Length == 0 || size < 1f || alpha * text.Color.A < 0.05f)
            {
                return;
            }

            // Fit gives two sizes: the face size picks the metrics, and the draw size is what the
            // lines are laid at and what the record keeps as Size.
            var (faceSize, drawSize) = painter.Fit(this, text, rect, size, restSize);
            var metrics = ((IFontMetricsSource)this).Metrics(text.Bold, faceSize);
            painter.Lay(metrics, text.Chars, rect, drawSize, text.Align);
            var lines = new ScreenRect[painter.Lines];
            for (int i = 0; i < lines.Length; i++)
            {
                lines[i] = painter.LineBox(metrics, text.Chars, i);
            }

            Items.Add(new Drawn(Items.Count, text.GameObject, rect, alpha, null, null, text, drawSize, lines));
        }

        /// <summary>
        /// Left empty, so the focus ring takes no part in any check.
        /// </summary>
        public void FocusRing(ScreenRect rect, float roundness, float alpha)
        {
        }

        FontMetrics IFontMetricsSource.Metrics(bool bold, int pixelSize)
        {
            // The lookup and the Add must happen as one step, since Add throws if another thread
            // has put in the same key meanwhile.
            lock (Metrics)
            {
                if (!Metrics.TryGetValue((bold, pixelSize), out var metrics))
                {
                    metrics = FontMetrics.Measure(bold, pixelSize);
                    Metrics.Add((bold, pixelSize), metrics);
                }

                return metrics;
            }
        }
    }

    private static List<Drawn> Layout(Scene scene, int w, int h) => Layout(scene.Canvas, w, h);

    private static List<Drawn> Layout(GameObject? canvas, int w, int h)
    {
        var recorder = new Recorder();
        UiLayout.Walk(canvas, w, h, recorder);
        return recorder.Items;
    }

    private static IEnumerable<string> Check(Scene scene, int w, int h) => Check(scene.Canvas, scene, w, h);

    /// <summary>The faults of a canvas laid out in a window; with the game's scene, its modal windows are known.</summary>
    private static IEnumerable<string> Check(GameObject? canvas, Scene? scene, int w, int h)
    {
        var items = Layout(canvas, w, h);

        // A window of the local clients, or the question before progress is erased.
        var layer = scene?.Find("localClientsUI");
        // Being modal depends on a child of the layer being switched on, not on the layer itself,
        // which may be active with no window open.
        bool modal = layer != null && AnyShown(layer);
        if (!modal && scene?.Find("resetConfirm") is { ActiveInHierarchy: true } question)
        {
            (layer, modal) = (question, true);
        }

        // What is drawn before the window is beneath it; a notice drawn later is over it.
        int modalFrom = modal ? items.FirstOrDefault(d => Under(d.Owner, layer!))?.Order ?? int.MaxValue : int.MaxValue;
        var texts = items.Where(d => d.Text != null).ToList();
        // Texts below a contrast of 1.5:1 drop out of all the checks that follow, so a text veiled
        // by a window above it may overlap or be cut without a fault.
        var legible = texts.Where(t => Contrast(t, items) >= 1.5f).ToList();
        // Without this, a blank or wholly veiled screen would pass, having no text left to find
        // fault with.
        if (legible.Count == 0)
        {
            yield return "nothing on it can be read";
        }

        foreach (var t in legible)
        {
            string name = Name(t);
            // One fault is enough for a text that shows through; its place on the covered screen
            // is not judged.
            if (modal && !Under(t.Owner, layer!) && t.Order < modalFrom)
            {
                yield return $"{name} reads through the window above it (contrast {Contrast(t, items):F2}:1)";
                continue;
            }

            // The card is the topmost picture drawn before the text that belongs to one of its
            // ancestors. The text's own picture and backdrops filling the window are passed over,
            // as they do not bound it.
            var card = items.LastOrDefault(d => d.Image != null && d.Order < t.Order && Under(t.Owner, d.Owner) && d.Owner != t.Owner && !FullWindow(d.Rect, w, h));
            foreach (var line in t.Lines)
            {
                // One pixel of tolerance absorbs rounding. A line off the window is reported as
                // that alone, without the card fault as well.
                if (line.X < -1f || line.Y < -1f || line.X + line.W > w + 1f || line.Y + line.H > h + 1f)
                {
                    yield return $"{name} runs off the window ({Show(line)})";
                }
                else if (card != null && !Inside(line, card.Rect, 2f))
                {
                    yield return $"{name} runs out of {card.Owner.Name} ({Show(line)} in {Show(card.Rect)})";
                }
            }

            // A text shows whole or not at all: nothing drawn later covers part of it.
            foreach (var d in items.Where(d => d.Order > t.Order && d.Image is { } image && image.Color.A * d.Alpha > 0.5f && !Under(d.Owner, t.Owner)))
            {
                // Only partial cover is a fault here. A line wholly inside the later picture
                // passes, as does one that merely touches its edge.
                if (t.Lines.Any(l => Overlap(l, d.Rect) && !Inside(l, d.Rect, 0f)))
                {
                    yield return $"{name} is cut by {d.Owner.Name}";
                }
            }

            // A button's own label sits under it in the tree and is exempt. Draw order does not
            // matter here, but a button hidden by later pictures does not count.
            foreach (var b in items.Where(d => d.Button != null && !Under(t.Owner, d.Owner) && Visible(d, items)))
            {
                if (t.Lines.Any(l => Overlap(l, b.Rect)))
                {
                    yield return $"{name} runs under the button {b.Owner.Name}";
                }
            }
        }

        for (int i = 0; i < legible.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no text with itself. Line boxes are
            // compared rather than whole text boxes, so empty room in a box is no collision.
            for (int j = i + 1; j < legible.Count; j++)
            {
                if (legible[i].Lines.Any(a => legible[j].Lines.Any(b => Overlap(a, b))))
                {
                    yield return $"{Name(legible[i])} overlaps {Name(legible[j])}";
                }
            }
        }
    }

    /// <summary>
    /// The contrast ratio of a text against what is behind it once everything drawn later over the
    /// whole of it has been laid on top. Over the 3D view the worse of white and black is assumed.
    /// </summary>
    private static float Contrast(Drawn text, List<Drawn> items)
    {
        var ink = text.Text!.Color;
        // The nearest plain picture behind the text, on its own object or an ancestor's, that is
        // more than half opaque. Pictures with a sprite are left out, since their tint does not
        // tell what colour shows.
        var back = items.LastOrDefault(d => d.Image is { Sprite: null } && d.Order < text.Order && Under(text.Owner, d.Owner) && d.Image.Color.A * d.Alpha > 0.5f);
        float inkLum = Luminance(ink);
        // With no such picture, ink brighter than 0.18 is set against black and darker ink against
        // white. Near 0.18 both give the same ratio: 0.23 / 0.05 and 1.05 / 0.23 are each about
        // 4.6. Over the 3D view a solid text therefore stays legible until later layers veil it.
        var paper = back != null ? back.Image!.Color : inkLum > 0.18f ? Color.Black : Color.White;
        var fg = Mix(paper, ink, ink.A * text.Alpha);
        var bg = paper;
        var box = Bounds(text.Lines);
        foreach (var d in items)
        {
            // A veil must cover the whole text to count, and it tints ink and paper alike, which
            // brings them closer. White on black under a black veil of 0.9 leaves ink of 0.1 with
            // luminance 0.01, so the ratio is 0.06 / 0.05 = 1.2, below the 1.5 that Check asks
            // for.
            if (d.Order > text.Order && d.Image is { Sprite: null } image && !Under(d.Owner, text.Owner) && Inside(box, d.Rect, 0f))
            {
                fg = Mix(fg, image.Color, image.Color.A * d.Alpha);
                bg = Mix(bg, image.Color, image.Color.A * d.Alpha);
            }
        }

        float a = Luminance(fg), b = Luminance(bg);
        // The contrast ratio of the web accessibility guidelines: 1 for equal colours, 21 for
        // black on white. The 0.05 also keeps the divisor above zero.
        return (MathF.Max(a, b) + 0.05f) / (MathF.Min(a, b) + 0.05f);
    }

    /// <summary>A button no later picture hides.</summary>
    private static bool Visible(Drawn button, List<Drawn> items)
    {
        // The share of the button that still shows through, multiplied down by each later plain
        // picture covering all of it. Veils of 0.5 and 0.7 leave 0.5 * 0.3 = 0.15, which counts as
        // hidden.
        float left = 1f;
        foreach (var d in items)
        {
            if (d.Order > button.Order && d.Image is { Sprite: null } image && !Under(d.Owner, button.Owner) && Inside(button.Rect, d.Rect, 0f))
            {
                left *= 1f - image.Color.A * d.Alpha;
            }
        }

        return left > 0.2f;
    }

    /// <summary>
    /// Ordinary alpha blending on the stored colour values, with an opaque result: black over white
    /// at 0.25 gives 0.75.
    /// </summary>
    private static Color Mix(Color under, Color over, float alpha) =>
        new(under.R + (over.R - under.R) * alpha, under.G + (over.G - under.G) * alpha, under.B + (over.B - under.B) * alpha, 1f);

    private static float Luminance(Color c)
    {
        // Undoes the sRGB curve before the channels are weighted, so a mid grey of 0.5 has a
        // luminance of about 0.21. The weights add up to 1, which gives white exactly that.
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
    }

    private static bool AnyShown(GameObject layer)
    {
        // Looks only at the direct children, each standing for one window, and at their own switch
        // rather than that of their parents.
        for (int i = 0; i < layer.ChildCount; i++)
        {
            if (layer.GetChild(i).ActiveSelf)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Walks up the parents and counts an object as under itself, so callers that want a strict
    /// ancestor have to exclude the owner themselves.
    /// </summary>
    private static bool Under(GameObject o, GameObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    private static bool FullWindow(ScreenRect r, int w, int h) => r.X <= 0.5f && r.Y <= 0.5f && r.W >= w - 1f && r.H >= h - 1f;

    /// <summary>
    /// Slack widens the outer box on all four sides; at 0 the edges may still coincide.
    /// </summary>
    private static bool Inside(ScreenRect inner, ScreenRect outer, float slack) =>
        inner.X >= outer.X - slack && inner.Y >= outer.Y - slack && inner.X + inner.W <= outer.X + outer.W + slack && inner.Y + inner.H <= outer.Y + outer.H + slack;

    /// <summary>Two boxes that share more than a pixel's sliver.</summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        MathF.Min(a.X + a.W, b.X + b.W) - MathF.Max(a.X, b.X) > 1f && MathF.Min(a.Y + a.H, b.Y + b.H) - MathF.Max(a.Y, b.Y) > 1f;

    private static ScreenRect Bounds(ScreenRect[] lines)
    {
        // Needs at least one line, since Min and Max throw on an empty array.
        float x0 = lines.Min(l => l.X), y0 = lines.Min(l => l.Y), x1 = lines.Max(l => l.X + l.W), y1 = lines.Max(l => l.Y + l.H);
        return new ScreenRect(x0, y0, x1 - x0, y1 - y0);
    }

    private static string Name(Drawn t) => $"'{t.Text!.Value}' ({t.Owner.Name})";

    private static string Show(ScreenRect r) => $"{r.X:F0},{r.Y:F0} {r.W:F0}x{r.H:F0}";

    /// <summary>
    /// The game with the local house ads and game services, played through every screen and window by
    /// clicks, keys and the bot, stopping at each for a look; each stop is a named step of the test.
    /// The frame-rate counter shows all the way, as a player who turned it on sees it everywhere.
    /// </summary>
    private sealed class Tour
    {
        /// <summary>
        /// The screen names in the order Play first reaches them; the layout test compares the two
        /// lists item by item.
        /// </summary>
        public static readonly string[] Screens =
        [
            "sign-in over the menu", "menu", "quit screen", "game before the first jump", "level-up", "notice during a run", "game over",
            "game over during a level-up", "continue offer", "continue offer counting down", "advert", "advert ended",
            "pause with the new-game panel", "notice over the pause", "pause signing in", "sign-in", "achievements", "leaderboard",
            "settings", "settings with sound and music off", "options: sound with both muted", "options: sound", "options: display",
            "options: controls", "options: controls waiting for a key", "options: controls refusing a key", "options: comfort",
            "options: general", "options: reset question", "menu after a run", "notice over the menu", "stats after one run",
            "tutorial", "results with a new record", "results with an achievement notice", "countdown", "results of a daily run",
            "stats after a few runs",
            "options: progress erased",
        ];

        private const string ShotPath = "/home/player/Pictures/desertrun-2025-03-14-09-30-00.png";

        private readonly GameTest g;

        public Tour(string language, string folder)
        {
            Directory.CreateDirectory(folder);

            // A best score low enough for the second run to beat it.
            g = GameTest.Start(new()
            {
                Language = language,
                Tutorial = false,
                Prefs = [(GamePreferences.BestScoreKey, 50)],
                Local = new(folder, Fill: 1.0, LoadSeconds: 0.1f),
            });
            g.World.Options.settings.ShowFps = true;
            // The first stop does nothing before its look, so these frames are what brings the
            // game to the state it sees.
            g.Step(30);
        }

        public Scene Scene => g.Scene;

        private GameController Game => g.Game;

        /// <summary>The sign-in asks at launch, over the menu; Escape declines it.</summary>
        public void DeclineSignIn() => g.Key(Key.Escape);

        public void Play(Action<string> look)
        {
            // A step with a look: the action runs first, so the look sees its result. Stages that
            // only move the game on use AddStep directly and are not checked. Autoplay and loop
            // variables change between steps, so the sequence relies on each step having run
            // before the next line.
            void At(string screen, Action act) => g.AddStep(screen, () =>
            {
                act();
                look(screen);
            });

            At("sign-in over the menu", () => { });
            At("menu", DeclineSignIn);
            At("quit screen", () => g.Key(Key.Escape));
            At("game before the first jump", () =>
            {
                g.Key(Key.Escape);
                g.Click(nameof(UIController.OnClickPlay));
                g.Step();
            });

            // The level-up number pops at 100 points, past the best of 50; look at it through its animation.
            g.AddStep("to 100 points", () => g.PlayToScore(100));
            g.Autoplay = true;
            for (int i = 0; i < 10; i++)
            {
                // Each stop goes 8 frames beyond the last, so the ten looks fall at 0, 8, and so
                // on up to 72 frames.
                At($"level-up, {i * 8} frames in", () => g.Step(i == 0 ? 0 : 8));
            }

            At("notice during a run", () =>
            {
                g.UI.ScreenshotSaved(ShotPath, saved: true);
                g.Step(30);
            });
            // Time for the notice to leave, so that it is not drawn into the next screens.
            g.AddStep("the notice goes", () => g.StepSeconds(3.5f));

            g.Autoplay = false;
            // With the bot off nothing dodges any more, so the run ends by itself; the 6000 frames
            // only bound the wait.
            At("game over", () => g.StepUntil(() => Game.GameOver, 6000, "a crash"));
            At("game over during a level-up", () =>
            {
                g.UI.UpdateScoreLevelUpAnimation(Game.Score);
                g.Step(8);
            });
            At("continue offer", () => g.StepUntil(() => Game.GameStatus == GameController.Continue, 600, "the continue offer"));
            At("continue offer counting down", () => g.Step(60));
            At("advert", () =>
            {
                g.Click(nameof(UIController.OnClickRewardContinue));
                g.Step();
            });
            At("advert ended", () => g.Step(60 * 5 + 10));
            g.AddStep("back to the run", () =>
            {
                g.Click("OnClickHouseAdContinue");
                // The advert pays for a second chance, so the same run goes on and can be paused
                // in the stops that follow.
                g.StepUntil(() => Game.GameStatus == GameController.Game, 60, "the run going on");
                g.Step(5);
            });

            At("pause with the new-game panel", () => g.Key(Key.Escape));
            At("notice over the pause", () =>
            {
                g.UI.ScreenshotSaved(ShotPath, saved: false);
                g.Step(30);
            });
            g.AddStep("the notice goes", () => g.StepSeconds(3.5f));
            At("pause signing in", () => g.UI.UpdateGPSStatusText(LanguageController.Instance.GetLanguageString("ui_please_wait")));
            At("sign-in", () =>
            {
                // The sign-in was declined at launch, so asking for the achievements brings up its
                // window. Signing in at the next stop leads on to them, and the leaderboard then
                // opens without asking.
                g.Click(nameof(UIController.OnClickAchievements));
                g.Step();
            });
            At("achievements", () =>
            {
                g.Click("OnClickLocalSignIn");
                g.Step(3);
            });
            At("leaderboard", () =>
            {
                g.Click("OnClickLocalAchievementsClose");
                g.Step();
                g.Click(nameof(UIController.OnClickHighscore));
                g.Step(3);
            });
            At("settings", () =>
            {
                g.Click("OnClickLocalLeaderboardClose");
                g.Step();
                g.Click(nameof(UIController.OnClickSettings));
            });
            At("settings with sound and music off", () =>
            {
                g.Click(nameof(UIController.OnClickSound));
                g.Click(nameof(UIController.OnClickMusic));
            });
            At("options: sound with both muted", () => g.Click(nameof(UIController.OnClickOptions)));
            // Escape leads from the options back to the settings, where a second click on each
            // switch undoes the first. The sound page is thus seen both muted and not.
            g.AddStep("sound and music back on", () =>
            {
                g.Key(Key.Escape);
                g.Click(nameof(UIController.OnClickSound));
                g.Click(nameof(UIController.OnClickMusic));
            });
            At("options: sound", () => g.Click(nameof(UIController.OnClickOptions)));
            At("options: display", () => g.Click(nameof(UIController.OnClickOptionsTab), OptionsWidgets.Display));
            At("options: controls", () => g.Click(nameof(UIController.OnClickOptionsTab), OptionsWidgets.Controls));

            // The keyboard's first jump key waits; the duck's key is refused with a message.
            At("options: controls waiting for a key", () => g.Click(nameof(UIController.OnClickRebind), 0));
            At("options: controls refusing a key", () => g.Key(Key.S));
            At("options: comfort", () => g.Click(nameof(UIController.OnClickOptionsTab), OptionsWidgets.Comfort));
            At("options: general", () => g.Click(nameof(UIController.OnClickOptionsTab), OptionsWidgets.General));
            At("options: reset question", () => g.Click(nameof(UIController.OnClickResetProgress)));
            At("menu after a run", () =>
            {
                g.Click(nameof(UIController.OnClickCancelResetProgress));
                // One Escape leaves the options and the next the settings, after which the menu
                // button can be clicked.
                g.Key(Key.Escape);
                g.Key(Key.Escape);
                g.Click(nameof(UIController.OnClickMenu));
                g.Step(30);
            });
            At("notice over the menu", () =>
            {
                g.UI.ScreenshotSaved(ShotPath, saved: true);
                g.Step(30);
            });
            g.AddStep("the notice goes", () => g.StepSeconds(3.5f));
            At("stats after one run", () => g.Click(nameof(UIController.OnClickRecords)));
            At("tutorial", () =>
            {
                g.Key(Key.Escape);
                // The tour starts with the tutorial off, so the flag is reset here to make Play
                // show it.
                GamePreferences.Instance.FirstGame = 0;
                g.Click(nameof(UIController.OnClickPlay));
            });

            // A run past the stored best, a crash and no thanks to the video: the results.
            At("results with a new record", () =>
            {
                g.Click(nameof(UIController.HideTutorial));
                // The tutorial was closed on the line before, and the run gets going only with a
                // jump.
                g.Jump();
                g.PlayToScore(60);
                g.StepUntil(() => Game.GameStatus == GameController.Continue, 6000, "the continue offer");
                g.Click(nameof(UIController.OnClickSkipReward));
                g.Step();
            });
            At("results with an achievement notice", () =>
            {
                g.UI.BestScoreRaised(60, 500);
                g.Step(30);
            });

            // A few more runs for the chart, one of them resumed through the 3-2-1.
            for (int run = 0; run < 4; run++)
            {
                // Runs of 120, 270, 420 and 570 frames, so the chart has different lengths to
                // show.
                int frames = 120 + 150 * run;
                g.AddStep($"run {run + 3}", () =>
                {
                    // The notice raised over the results must be gone first, or it would hang over
                    // the new run.
                    g.StepUntil(() => g.UI.ToastTitle.Length == 0, 600, "the notice gone");
                    g.Click(nameof(UIController.OnClickRestart));
                    g.Jump();
                    g.Autoplay = true;
                    g.Step(frames);
                    g.Autoplay = false;
                });
                // Only the second of these runs is paused; the setting goes back off afterwards so
                // that later resumes are immediate.
                if (run == 1)
                {
                    g.World.Options.settings.Countdown = true;
                    for (int i = 0; i < 3; i++)
                    {
                        At($"countdown, {i * 40} frames in", () =>
                        {
                            if (i == 0)
                            {
                                g.Click(nameof(UIController.OnClickPause));
                                g.Click(nameof(UIController.OnClickBack));
                            }

                            // The first look comes one frame after the resume and the others 40
                            // frames apart, so different numbers of the countdown are laid out.
                            g.Step(i == 0 ? 1 : 40);
                        });
                    }

                    g.AddStep("counted down", () => g.StepUntil(() => Game.GameStatus == GameController.Game, 200, "the run going on"));
                    g.World.Options.settings.Countdown = false;
                }

                g.AddStep($"crash {run + 3}", () =>
                {
                    g.Crash();
                    g.StepUntil(() => Game.GameStatus == GameController.Continue, 6000, "the continue offer");
                    g.Click(nameof(UIController.OnClickSkipReward));
                    g.Step();
                });
            }

            // The day's course: its place among the day's runs over the results.
            At("results of a daily run", () =>
            {
                g.Click(nameof(UIController.OnClickMenu));
                g.Step();
                g.Click(nameof(UIController.OnClickDaily), g.UI.dailyButton.Argument);
                g.Jump();
                g.Step(60);
                g.Crash();
                // The end may come as a continue offer or as the results straight away; an offer
                // is turned down so that both lead to the results.
                g.StepUntil(() => Game.GameStatus is GameController.Continue or GameController.Stats, 6000, "the end of the daily run");
                if (Game.GameStatus == GameController.Continue)
                {
                    g.Click(nameof(UIController.OnClickSkipReward));
                }

                g.Step();
                // Makes sure the daily line is filled in before the look, as an empty text is
                // skipped by the recorder and would pass unchecked.
                Assert.NotEqual(string.Empty, g.UI.dailyResultText.Value);
            });
            At("stats after a few runs", () =>
            {
                g.Click(nameof(UIController.OnClickMenu));
                g.Step();
                g.Click(nameof(UIController.OnClickRecords));
            });
            // Kept for last, because the stops before it need the runs and records that this one
            // erases.
            At("options: progress erased", () =>
            {
                g.Key(Key.Escape);
                g.Click(nameof(UIController.OnClickSettings));
                g.Click(nameof(UIController.OnClickOptions));
                g.Click(nameof(UIController.OnClickResetProgress));
                g.Click(nameof(UIController.OnClickConfirmResetProgress));
                g.Step(30);
            });
        }
    }
}
