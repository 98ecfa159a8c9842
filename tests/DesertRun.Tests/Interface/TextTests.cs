/*
 * Checks the texts the interface shows for scores, hints, the end of a run and encouragements.
 * Values are set on the game or in the store and drawn by calling the UI's update methods, or a
 * run is played to its crash and the labels are read on the way.
 */
using DesertRun.Gameplay;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.Interface;

public sealed class TextTests
{
    /// <summary>
    /// Padding stops at five digits and nothing is cut: 42 gains three zeros, while 123456 keeps
    /// its six digits.
    /// </summary>
    private static readonly (int Value, string Text)[] Numbers =
    [
        (0, "00000"),
        (42, "00042"),
        (99999, "99999"),
        (123456, "123456"),
        (int.MaxValue, "2147483647"),
    ];

    [Fact]
    public void NumbersShowAtLeastFiveDigits()
    {
        var g = GameTest.Start(new() { Tutorial = false });
        g.Click(nameof(UIController.OnClickPlay));
        Assert.Equal(("00000", "00000"), (g.UI.scoreText.Value, g.UI.menuScoreText.Value));
        foreach (var (value, text) in Numbers)
        {
            // No frame is stepped between setting the score and reading the labels, so the run
            // cannot change the value in between.
            g.Game.Score = value;
            g.UI.UpdateScore();
            g.UI.UpdateResultScoreText();
            g.UI.UpdateScoreLevelUpAnimation(value);
            Assert.Equal(text, g.UI.scoreText.Value);
            Assert.Equal(text, g.UI.menuScoreText.Value);
            Assert.Equal(text, g.UI.scoreLevelUpText.Value);
            Assert.Equal("Score " + text, g.UI.resultScoreText.Value);
        }
    }

    [Fact]
    public void TheHintAndTheGameOverCaptionComeAndGoWithTheRun()
    {
        var g = GameTest.Start(new() { Tutorial = false });
        g.Click(nameof(UIController.OnClickPlay));
        Assert.Equal(("Swipe up or press Space to run", ""), (g.UI.jumpAndPlayText.Value, g.UI.gameOverText.Value));
        g.Swipe("up");
        // The tutorial was turned off at the start; while shown, it would hold this jump back and
        // the hint would stay.
        Assert.True(g.RunUntil(() => g.Game.IsFirstJump, 3));
        Assert.Equal(string.Empty, g.UI.jumpAndPlayText.Value);
        Assert.True(g.RunUntil(() => g.Game.GameOver, 3000));
        Assert.Equal("Game over", g.UI.gameOverText.Value);
        Assert.True(g.RunUntil(() => g.Game.GameStatus == GameController.Stats, 400));
        Assert.Equal("Score " + g.Game.Score.ToString("00000"), g.UI.resultScoreText.Value);
        g.Click(nameof(UIController.OnClickRestart));
        Assert.Equal(("Swipe up or press Space to run", "", "00000"), (g.UI.jumpAndPlayText.Value, g.UI.gameOverText.Value, g.UI.scoreText.Value));
    }

    [Fact]
    public void BestScoreTextsStayEmptyBelowOne()
    {
        var g = GameTest.Start();
        // The count is pinned because Assert.All passes on an empty array, which would make the
        // checks below prove nothing.
        Assert.Equal(3, g.UI.bestScoreTexts.Length);
        (int Best, string Text)[] cases = [(0, ""), (-5, ""), (1, "Best 00001"), (7, "Best 00007"), (123456, "Best 123456")];
        foreach (var (best, text) in cases)
        {
            g.Store.SetInt("bestscore", best);
            g.UI.UpdateUI();
            Assert.All(g.UI.bestScoreTexts, t => Assert.Equal(text, t.Value));
        }
    }

    [Fact]
    public void EncouragementsAreTheNineTextsDrawnAlike()
    {
        GameTest.Start();
        var texts = Enumerable.Range(0, 9).Select(i => LanguageController.Instance.GetLanguageString("ego_text_" + i)).ToList();
        // The nine texts must differ, or two of them would share one count below.
        Assert.Equal(9, texts.Distinct().Count());
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 1800; i++)
        {
            string text = EgoController.Instance.GetEgoText();
            counts[text] = counts.GetValueOrDefault(text) + 1;
        }

        Assert.Equal(texts.Order(), counts.Keys.Order());
        // 1800 draws over nine texts give 200 each on average; the band allows 60 either way,
        // about four and a half standard deviations.
        Assert.All(counts.Values, n => Assert.InRange(n, 140, 260));
    }
}
