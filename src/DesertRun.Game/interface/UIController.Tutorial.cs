/*
 * Opens and closes the tutorial panel and runs the quit screen, which advertises one randomly
 * picked game. ShowQuitScene draws an index, fills in the title and picture and moves the game
 * status to Quit; OnClickGameCrossPromotion later opens the link at that same index, which is why
 * it outlives the call. The tutorial panel is switched directly, without touching the game status.
 */
namespace DesertRun.Gameplay;

/// <summary>The first-run tutorial, the quit screen and its promoted game.</summary>
public partial class UIController
{
    [ThreadStatic]
    private static int crossGameIndex;

    public static int CrossGameIndex => crossGameIndex;

    /// <summary>The tutorial panel is shown and so is everything that encloses it.</summary>
    public bool IsTutorialActive => tutorialUI.ActiveInHierarchy;

    public void ShowTutorial()
    {
        if (GameController.Instance.GameStatus == GameController.Menu)
        {
            Click();
        }

        tutorialUI.SetActive(true);
        TutorialTexts();
    }

    public void HideTutorial()
    {
        Click();
        tutorialUI.SetActive(false);
    }

    public virtual void ShowQuitScene()
    {
        int count = settings.CrossPromotions.Count;
        crossGameIndex = Random.Range(0, count);
        // Titles and sprites are separate lists that may differ in length, so the index is checked
        // against each before use.
        if (crossGameIndex < count)
        {
            crossGameText.Value = settings.CrossPromotions[crossGameIndex].Title;
        }

        if (crossGameIndex < crossGameSprites.Length)
        {
            crossGameImage.Sprite = crossGameSprites[crossGameIndex];
        }

        var game = GameController.Instance;
        game.PreviousGameStatus = game.GameStatus;
        game.GameStatus = GameController.Quit;
        UpdateUI();
    }

    public virtual void OnClickGameCrossPromotion()
    {
        if (crossGameIndex >= 0 && crossGameIndex < settings.CrossPromotions.Count)
        {
            Scene.Platform.OpenUrl(settings.CrossPromotions[crossGameIndex].Link);
        }
    }

    public virtual void OnClickQuitGame()
    {
        Click();
        GamePreferences.Instance.SaveAll();
        Scene.Platform.Quit();
    }
}
