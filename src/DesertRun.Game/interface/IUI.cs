/*
 * Sets out what can be asked of the screens: refreshing texts, answering clicks, opening screens
 * and checking settings. No member returns a value, so callers see the outcome only on screen or
 * in game state.
 */
namespace DesertRun.Gameplay;

/// <summary>The screen controller's operations, in their fixed order.</summary>
public interface IUI
{
    void BackButton();

    /// <summary>
    /// UIController assigns GameStatus before calling this, because the panels shown depend on that
    /// status.
    /// </summary>
    void UpdateUI();

    void UpdateScore();

    void UpdateEgoText();

    void UpdateMissionText(string text, bool animationType);

    void UpdateResultScoreText();

    void UpdateBestScoreText();

    void UpdateGamesPlayedText();

    void UpdateGPSStatusText(string text);

    void UpdatePassiveTexts();

    void OnClickPlay();

    void OnClickRestart();

    /// <summary>
    /// Not reached by a click alone: UIController also calls it when the pause key is pressed
    /// during play.
    /// </summary>
    void OnClickPause();

    void OnClickRewardStart();

    void OnClickRewardContinue();

    void OnClickSkipReward();

    void OnClickShareScore();

    void OnClickShareGame(int media);

    void OnClickInviteFriend();

    void OnClickBack();

    void OnClickMenu();

    void OnClickSettings();

    void OnClickSound();

    void OnClickMusic();

    void OnClickTutorial();

    void OnClickLanguage();

    void OnClickBrand();

    void OnClickBrandMedia(int media);

    void OnClickHighscore();

    void OnClickAchievements();

    void OnClickCustomize();

    void OnClickRate();

    void OnClickNewGame();

    void OnClickGameCrossPromotion();

    void OnClickQuitGame();

    void ShowMissions();

    void ShowQuitScene();

    void ShowRewardAds();

    void CheckSound();

    void CheckMusic();

    void CheckTutorial();

    void CheckLanguage();
}
