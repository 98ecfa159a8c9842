/*
 * Drives the quit screen with the back key and its controls. One test opens and closes it many
 * times, checking that title, picture and link belong to the same promoted game and that the draws
 * spread over them all. The other follows the quit control through the click, the save and the end
 * of the session one frame later.
 */
using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.Interface;

public sealed class QuitScreenTests
{
    [Fact]
    public void EveryOpeningDrawsOneOfElevenGamesAndItsLinkMatchesTheTitleShown()
    {
        var g = GameTest.Start();
        var games = g.UI.settings.CrossPromotions;
        Assert.Equal(11, games.Count);
        Assert.Equal(11, g.UI.crossGameSprites.Length);

        // Each store link names the game of its title.
        Assert.All(games, e => Assert.EndsWith("id=com.sunsetpixel." + e.Title.Replace(" ", string.Empty).ToLowerInvariant(), e.Link));

        // Counts how often each game was drawn, for the check on the spread at the end.
        var seen = new int[games.Count];
        for (int i = 0; i < 440; i++)
        {
            g.Key(Key.Escape);
            Assert.Equal(GameController.Quit, g.Game.GameStatus);
            int index = UIController.CrossGameIndex;
            seen[index]++;
            Assert.Equal(games[index].Title, g.UI.crossGameText.Value);
            Assert.Same(g.UI.crossGameSprites[index], g.UI.crossGameImage.Sprite);

            g.Click(nameof(UIController.OnClickGameCrossPromotion));
            Assert.Equal(games[index].Link, g.Events.Of("url")[^1]);
            Assert.Equal(GameController.Quit, g.Game.GameStatus);

            g.Key(Key.Escape);
            Assert.Equal(GameController.Menu, g.Game.GameStatus);
            // Closing the screen keeps the index; a new game is drawn only on opening.
            Assert.Equal(index, UIController.CrossGameIndex);
        }

        // Opening and following the promoted game make no click; only the way back does.
        Assert.Equal(440, g.Heard("Button"));
        // 440 openings over 11 games average 40 each. The range leaves room for chance but fails
        // if a game is left out or strongly favoured.
        Assert.All(seen, n => Assert.InRange(n, 20, 65));
    }

    [Fact]
    public void TheQuitControlClicksSavesAndEndsTheApplication()
    {
        var g = GameTest.Start();
        g.AddStep("open the quit screen", () => g.Key(Key.Escape));
        g.AddStep("quit", () => g.Click(nameof(UIController.OnClickQuitGame)));
        g.AddAssert("one click", () => g.Heard("Button") == 1);
        g.AddAssert("saved once", () => g.Events.Count("prefs-saved") == 1);

        // The game asks its platform to quit; the session ends it after the frame.
        g.AddAssert("still open in the frame of the click", () => !g.Session.Ended);
        g.AddStep("the next frame", () => g.Step());
        g.AddAssert("the application has ended", () => g.Session.Ended && g.Events.Count("quit") == 1);
    }
}
