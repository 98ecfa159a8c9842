/*
 * Checks the name dialog and the online board on a layout built directly from the string table,
 * without starting a game, and the text field behind the name by itself. The layout test shows one
 * panel at a time, fills it with the longest values and runs Check for each message. Check
 * resolves each element's rectangle through its parents at several window sizes and collects what
 * leaves the window, isn't from the table or needs more room than its box has. The field tests
 * feed keys and characters through an InputState and compare the text and caret.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;
using DesertRun.Content;
using DesertRun.Engine;

namespace DesertRun.Tests.Interface;

/// <summary>The name dialog and the online board: their words from the table, and room for them at every window shape.</summary>
public sealed class OnlineScreensTests
{
    /// <summary>
    /// Exactly 20 characters, the same limit the field tests below give TextEntry, so it stands for
    /// a name of full length.
    /// </summary>
    private const string LongName = "Maximiliano Gonzalez";
    private static readonly (int W, int H)[] Sizes = [(1280, 720), (800, 600), (960, 1040), (720, 1280), (2560, 1080)];

    // DejaVu Sans Bold runs about this wide per character, as a share of the size, in ordinary text.
    private const float Em = 0.64f;

    [Theory]
    [InlineData("en")]
    [InlineData("es")]
    public void Both_screens_show_only_the_tables_words_and_every_text_has_room(string language)
    {
        var table = XDocument.Parse(ContentFiles.StringTable(language)).Root!.Elements("string")
            .ToDictionary(e => e.Attribute("name")!.Value, e => e.Value);
        // The indexer throws on a missing key, so a layout that asks for a text the table lacks
        // fails here.
        var layout = ReplayScreensLayout.Build(k => table[k]);
        // Escape writes {0} as \{0}, so the replacement looks for the escaped form; either
        // placeholder then accepts one or more characters.
        var patterns = table.Values.Where(v => v.Trim().Length > 0)
            .Select(v => new Regex("^" + Regex.Escape(v).Replace(@"\{0}", ".+").Replace(@"\{1}", ".+") + "$")).ToList();
        var problems = new List<string>();

        layout.NameEntry.SetActive(true);
        layout.NameText.Value = LongName + "|";
        layout.NameMessage.Value = table["online_name_bad"];
        foreach (var key in new[] { "online_name_bad", "online_name_taken", "online_name_offline", "online_name_wait" })
        {
            layout.NameMessage.Value = table[key];
            Check("name dialog, " + key, layout.NameEntry);
        }

        // Only one panel is active at a time, since Check passes over inactive objects.
        layout.NameEntry.SetActive(false);
        layout.Board.SetActive(true);
        // Fills each row, so the last rank, with its extra digit, and a full-length name are
        // measured as well.
        for (int i = 0; i < ReplayScreensLayout.BoardLength; i++)
        {
            layout.BoardRanks[i].Value = (i + 1) + ".";
            layout.BoardNames[i].Value = LongName;
            layout.BoardScores[i].Value = "99999";
        }

        // This line stays in place while the status texts change; the loop after that keeps the
        // last status and varies this line instead.
        layout.BoardMine.Value = table["online_board_rank"].Replace("{0}", "12345").Replace("{1}", "99999");
        foreach (var key in new[] { "online_board_loading", "online_board_offline", "online_board_none", "online_board_empty" })
        {
            layout.BoardStatus.Value = table[key];
            Check("online board, " + key, layout.Board);
        }

        foreach (var key in new[] { "online_board_unranked", "online_board_unranked_today" })
        {
            layout.BoardMine.Value = table[key];
            Check("online board, " + key, layout.Board);
        }

        Assert.Empty(problems);

        void Check(string where, GameObject panel)
        {
            foreach (var (w, h) in Sizes)
            {
                // The layout is measured in units of a 1280x720 canvas, scaled by the smaller
                // ratio so that both sides fit. At 800x600 the scale is min(0.625, 0.833) = 0.625,
                // which gives a canvas of 1280x960: the spare room goes to the height.
                float scale = MathF.Min(w / 1280f, h / 720f);
                var canvas = (0f, 0f, w / scale, h / scale);
                foreach (var o in layout.Scene.Objects)
                {
                    if (!o.ActiveInHierarchy || !Under(o, panel) || o.GetComponent<UiRect>() == null)
                    {
                        continue;
                    }

                    var r = Rect(o, canvas);
                    // Half a unit of slack absorbs rounding in the division by the scale.
                    if (r.X < -0.5f || r.Y < -0.5f || r.X + r.W > canvas.Item3 + 0.5f || r.Y + r.H > canvas.Item4 + 0.5f)
                    {
                        problems.Add($"{where} at {w}x{h}: {o.Name} leaves the window");
                    }

                    if (o.GetComponent<Text>() is not { } text || text.Value.Length == 0)
                    {
                        continue;
                    }

                    string shown = text.Value;
                    // StartsWith rather than equality, because the name field shows the name
                    // followed by the caret bar.
                    bool ours = !shown.Any(char.IsLetter) || shown.StartsWith(LongName, StringComparison.Ordinal) || patterns.Any(p => p.IsMatch(shown));
                    if (!ours)
                    {
                        problems.Add($"{where}: \"{shown}\" ({o.Name}) is not from the table");
                    }

                    // Wrapped at spaces into as many lines as the box is tall.
                    int lines = Math.Max(1, (int)((r.H + 1f) / (text.FontSize * 1.18f)));
                    // Compares the estimated length of the text with the width of all lines
                    // together. Twenty characters at size 30 need 20 * 30 * 0.64 = 384; a box 200
                    // wide and 72 tall has (int)(73 / 35.4) = 2 lines, 400 in all, so they fit.
                    // Room lost by wrapping at words is not counted.
                    if (shown.Length * text.FontSize * Em > r.W * lines)
                    {
                        problems.Add($"{where} at {w}x{h}: \"{shown}\" ({o.Name}) needs more than its {lines} line(s) of {r.W:0}");
                    }
                }
            }
        }
    }

    /// <summary>
    /// The bar in the expected text marks the caret. "Left Left Backspace" moves it from 3 to 1 in
    /// "Ann" and deletes the A, leaving "|nn". The emoji takes two UTF-16 units, so its case shows
    /// that one Backspace removes both.
    /// </summary>
    [Theory]
    [InlineData("Ann", "", "Ann|")]
    [InlineData("Ann", "Backspace", "An|")]
    [InlineData("Ann", "Left Left Backspace", "|nn")]
    [InlineData("Ann", "Home Delete", "|nn")]
    [InlineData("Ann", "Home x", "x|Ann")]
    [InlineData("Ann", "Left End y", "Anny|")]
    [InlineData("Jos\u00e9", "Backspace", "Jos|")]
    [InlineData("a\U0001F996", "Backspace", "a|")]
    [InlineData("", "Backspace Delete Left Right", "|")]
    public void The_name_field_edits_at_its_caret(string start, string keys, string shown)
    {
        var entry = new TextEntry(20);
        entry.Set(start);
        var input = new InputState();
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Single letters such as x can also parse as key names, so the length test sends them
            // on as typed characters.
            if (Enum.TryParse<Key>(k, out var key) && k.Length > 1)
            {
                input.PressKey(key);
            }
            else
            {
                foreach (char c in k)
                {
                    input.Type(c);
                }
            }

            // Each key gets a frame of its own, and Edit returns false because none of these keys
            // submits the name.
            Assert.False(entry.Edit(input));
            input.EndFrame();
        }

        Assert.Equal(shown, entry.Shown(caret: true));
    }

    [Fact]
    public void The_name_field_stops_at_twenty_characters_and_Enter_submits()
    {
        var entry = new TextEntry(20);
        entry.Set(new string('a', 19));
        var input = new InputState();
        // The b fills the twentieth place, so what follows has to be dropped. The loop runs over
        // UTF-16 units, so the emoji arrives as two separate halves, neither of which may slip in.
        foreach (char c in "b\u00f1\U0001F996\n")
        {
            input.Type(c);
        }

        input.PressKey(Key.Enter);
        // The characters and Enter arrive in the same frame: Edit has to take in the b and still
        // report the submission.
        Assert.True(entry.Edit(input));
        Assert.Equal(new string('a', 19) + "b", entry.Value);
        Assert.Equal(20, entry.Length);
    }

    /// <summary>
    /// Climbs the parents from the object itself, so the panel counts as lying under itself and its
    /// own rectangle is checked too.
    /// </summary>
    private static bool Under(GameObject o, GameObject panel)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p == panel)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Resolves from the root downwards by recursion. An object without a parent gets the whole
    /// canvas, even if it has a UiRect, and one without a UiRect hands its parent's rectangle on to
    /// its children.
    /// </summary>
    private static (float X, float Y, float W, float H) Rect(GameObject o, (float X, float Y, float W, float H) canvas)
    {
        var rect = o.GetComponent<UiRect>();
        var parent = o.Parent is { } p ? Rect(p, canvas) : canvas;
        return rect != null && o.Parent != null ? rect.Resolve(parent.X, parent.Y, parent.W, parent.H) : parent;
    }
}
