/*
 * Shares the game and a score through the UI, then takes the recorded addresses apart to check
 * that each text arrives exactly as written. One test swaps in a string table full of characters
 * that have a meaning in addresses; the other uses the default texts with a score of zero and
 * media codes that match no network. Both rely on a helper that checks the raw encoding before it
 * decodes anything.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using DesertRun.Content;
using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.Services;

/// <summary>The share links: the pieces in their order, each query value percent-encoded so it arrives as written.</summary>
public sealed partial class ShareLinkTests
{
    private const string StoreLink = "https://play.google.com/store/apps/details?id=com.sunsetpixel.desertrun";

    // Texts that an unencoded address would break: spaces, '&', '#', '+', '%', '?', '=', a line feed, accents.
    private static readonly Dictionary<string, string> Texts = new()
    {
        ["twitter_share_game_action"] = "Cacti & #pterodactyls: 100% fun?",
        ["twitter_share_game_download"] = "Get it = free + fast:\n",
        ["twitter_share_score_status"] = "Ran ",
        ["twitter_share_score_status_end"] = " points, olé & #win",
        ["twitter_share_score_action"] = "Beat me? ",
    };

    [Fact]
    public void TheThreeLinksDecodeToExactlyTheirPiecesInOrder()
    {
        // With no video loaded the crash leads straight to the results, where the score is shared,
        // instead of to a continue offer.
        var g = GameTest.Start(new() { Tutorial = false, StringTable = Table(), Ads = new(Fill: false) });
        g.AddStep("share the game on both networks from the settings", () =>
        {
            g.Click(nameof(UIController.OnClickSettings));
            // Code 0 opens the Facebook dialog and 1 opens Twitter, which fixes the order of the
            // first two addresses below.
            g.Click(nameof(UIController.OnClickShareGame), 0);
            g.Click(nameof(UIController.OnClickShareGame), 1);
            g.Click(nameof(UIController.OnClickBack));
        });
        g.AddStep("play a run to the results", () =>
        {
            g.StartRun();
            g.Step(60);
            g.CrashAndWait();
        });
        // Read once the results are reached, when the score is final, since the shared text must
        // carry this same number.
        int score = g.Game.Score;
        g.AddStep("share the score", () => g.Click(nameof(UIController.OnClickShareScore)));

        var urls = g.Events.Of("url");
        Assert.Equal(3, urls.Count);
        Assert.Equal(
            [("app_id", "1784220675117240"), ("link", StoreLink)],
            Query(urls[0], "https://www.facebook.com/dialog/feed?"));
        // The line feed after "fun?" is not in the table text, so the game adds it between the two
        // pieces; the one after "fast:" belongs to the text itself.
        Assert.Equal(
            [("status", "Cacti & #pterodactyls: 100% fun?\nGet it = free + fast:\n" + StoreLink)],
            Query(urls[1], "https://twitter.com/home?"));
        // The game puts the score between the first two texts and adds "! " and a line feed before
        // the third.
        Assert.Equal(
            [("status", $"Ran {score} points, olé & #win! \nBeat me? {StoreLink}")],
            Query(urls[2], "https://twitter.com/home?"));
    }

    [Fact]
    public void AScoreOfZeroIsSharedAsTheDigitAndOtherMediaCodesShareNothing()
    {
        var g = GameTest.Start(new() { Tutorial = false });
        g.AddStep("run into a cactus before the first jump", () =>
        {
            g.Click(nameof(UIController.OnClickPlay));
            var group = g.PlaceCactus(0, 0, 0f);
            var (c, _) = group.variants[0].GetComponent<BoxTrigger>()!.WorldBox();
            // Cancels the box's own offset from its group, so that the cactus overlaps the waiting
            // character and the crash comes before a point is scored.
            group.Transform.Position = new Vector3(-c.X - 0.1f, 0f, 0f);
            g.StepUntil(() => g.Game.GameOver, 3, "crash");
        });
        g.AddUntilStep("the results", () => g.Game.GameStatus == GameController.Stats, 400);
        g.AddAssert("not a point", 0, () => g.Game.Score);
        g.AddStep("share the score", () => g.Click(nameof(UIController.OnClickShareScore)));

        // No control carries another media code, so only a call can bring one.
        g.AddStep("share the game with codes of no network", () =>
        {
            // -1 and 2 lie just outside the two valid codes, 0 and 1.
            foreach (int media in new[] { -1, 2, 3, int.MaxValue })
            {
                g.World.UI.OnClickShareGame(media);
            }
        });

        // A single address proves that the score was shared and that the four calls above opened
        // nothing.
        var url = Assert.Single(g.Events.Of("url"));
        Assert.Equal(
            [("status", "I just ran 0 points through the desert in DesertRun! \nCan you beat me? " + StoreLink)],
            Query(url, "https://twitter.com/home?"));
    }

    /// <summary>The pairs of the query after the prefix, decoded; the address must be one a browser takes whole.</summary>
    private static List<(string Key, string Value)> Query(string url, string prefix)
    {
        Assert.StartsWith(prefix, url);
        // An unencoded '#' would cut the address short and turn the rest into a fragment, so the
        // fragment must be empty.
        Assert.True(Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Fragment.Length == 0, $"not a whole address: {url}");
        string query = url[prefix.Length..];
        // Checked before decoding, because a raw space or '+' would pass through decoding
        // unchanged and go unnoticed.
        Assert.Matches(Encoded(), query);
        // Splitting comes before decoding: an '&' or '=' inside a value is still %26 or %3D here
        // and cannot be taken for a separator.
        return query.Split('&').Select(pair => pair.Split('=')).Select(kv =>
        {
            Assert.Equal(2, kv.Length);
            return (kv[0], Uri.UnescapeDataString(kv[1]));
        }).ToList();
    }

    /// <summary>The shipped English table with the share texts replaced.</summary>
    private static string Table()
    {
        string xml = ContentFiles.StringTable("en");
        foreach (var (key, text) in Texts)
        {
            // The text goes into XML, so '&' becomes an entity, and a line feed becomes a
            // character reference.
            string escaped = System.Security.SecurityElement.Escape(text).Replace("\n", "&#10;", StringComparison.Ordinal);
            // The new text is read as a replacement pattern, so a '$' in Texts could be taken for
            // a group reference. A key that is absent from the table leaves the XML unchanged.
            xml = Regex.Replace(xml, $"<string name=\"{key}\">[^<]*</string>", $"<string name=\"{key}\">{escaped}</string>");
        }

        return xml;
    }

    // Pairs of unreserved characters and percent escapes, joined by '&' and '='.
    [GeneratedRegex("^[A-Za-z0-9_.~%-]+=[A-Za-z0-9_.~%-]*(&[A-Za-z0-9_.~%-]+=[A-Za-z0-9_.~%-]*)*$")]
    private static partial Regex Encoded();
}
