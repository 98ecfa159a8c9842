/*
 * Writes the panels' texts: the running score, the result, the best score, status lines and the
 * fixed labels. Scores go through SetNumber with a shared digit count, and words come from T by
 * key. Texts are set when these methods are called, so a change of score, language or key binding
 * appears once the matching method runs again.
 */
using DesertRun.Engine;

namespace DesertRun.Gameplay;

/// <summary>The score, result, best-score, status and fixed texts of the panels.</summary>
public partial class UIController
{
    /// <summary>
    /// Shared by the score displays here and on the records screen, so changing it alters them
    /// together.
    /// </summary>
    private const int ScoreDigits = 5;

    // The networks' names by media index: 0 Facebook, 1 Twitter, 2 Instagram.
    private static readonly string[] MediaKeys = ["ui_network_facebook", "ui_network_twitter", "ui_network_instagram"];

    public virtual void UpdateScore()
    {
        scoreText.SetNumber(default, GameController.Instance.Score, ScoreDigits);
        // Copies the text just set, so it must come after SetNumber or the menu would show the
        // previous score.
        menuScoreText.CopyFrom(scoreText);
        CheckNewBest();
    }

    public virtual void UpdateEgoText()
    {
    }

    public virtual void UpdateMissionText(string text, bool animationType)
    {
    }

    public virtual void UpdateResultScoreText() =>
        resultScoreText.SetNumber(T("ui_score"), GameController.Instance.Score, ScoreDigits);

    public virtual void UpdateBestScoreText()
    {
        int best = GamePreferences.Instance.BestScore;
        // A best below 1 counts as no best yet: the prefix and each text are left empty instead of
        // showing a zero score.
        string prefix = best >= 1 ? T("ui_best_score") : string.Empty;
        foreach (var text in bestScoreTexts)
        {
            if (best < 1)
            {
                text.Value = string.Empty;
            }
            else
            {
                text.SetNumber(prefix, best, ScoreDigits);
            }
        }
    }

    public virtual void UpdateGamesPlayedText()
    {
    }

    public virtual void UpdateGPSStatusText(string text)
    {
        foreach (var line in GPSStatusText)
        {
            line.Value = text;
        }
    }

    /// <summary>
    /// Sets the labels that do not depend on the game's state. A label added to a panel needs its
    /// line here to be translated with the others.
    /// </summary>
    public virtual void UpdatePassiveTexts()
    {
        UpdateReplayTexts();
        menuTitleText.Value = T("ui_menu_title");
        menuTaglineText.Value = T("ui_menu_tagline");
        menuPlayGameText.Value = T("ui_menu_play_game");
        rewardInnerText.Value = T("ui_reward_in");
        rewardBonusText.Value = T("ui_reward_bonus_continue");
        pauseText.Value = T("ui_pause");
        pauseHighscoreText.Value = T("ui_pause_highscore");
        pauseAchievementsText.Value = T("ui_pause_achievements");
        pauseGoToMenuText.Value = T("ui_pause_go_to_menu");
        pauseRestartText.Value = T("ui_pause_restart");
        pauseResumeText.Value = T("ui_pause_resume");
        continueText.Value = T("ui_continue");
        continueNoThanksText.Value = T("ui_continue_no_thanks");
        statsShareScoreText.Value = T("ui_stats_share_score");
        statsRestartText.Value = T("ui_stats_restart");
        statsGoToMenuText.Value = T("ui_stats_go_to_menu");
        settingsText.Value = T("ui_settings");
        settingsShareGameText.Value = T("ui_settings_share_game");
        settingsPlayMoreText.Value = T("ui_settings_play_more");
        settingsFollowText.Value = T("ui_settings_follow_us");
        MediaNames(shareGameMediaTexts);
        MediaNames(brandMediaTexts);
        newGameText.Value = T("ui_new_game");
        quitCrossPromoText.Value = T("ui_quit_crosspromo");
        quitText.Value = T("ui_quit_message");
        quitRateText.Value = T("ui_quit_rate");
        quitQuitText.Value = T("ui_quit_quit");
    }

    private void MediaNames(Text[] texts)
    {
        // Stops at the shorter of the two arrays: two texts get the Facebook and Twitter names,
        // and a fourth text would keep its value.
        for (int i = 0; i < texts.Length && i < MediaKeys.Length; i++)
        {
            texts[i].Value = T(MediaKeys[i]);
        }
    }

    /// <summary>
    /// Shows the score passed in, not the current one, and sets it before the trigger so the
    /// animation starts with the right number.
    /// </summary>
    public void UpdateScoreLevelUpAnimation(int score)
    {
        scoreLevelUpText.SetNumber(default, score, ScoreDigits);
        animatorScoreInGame.SetTrigger("IsLevelUp");
    }

    public void RebindScoreAnimator() => animatorScoreInGame.Rebind();

    public void UpdateJumpAndPlayText(bool isShow)
    {
        // The hint names the jump key bound now.
        jumpAndPlayShown = isShow;
        // The key name is fixed into the text at this call, so a later rebind needs another call
        // to show. Hiding empties the text.
        jumpAndPlayText.Value = isShow ? Prompt("ui_jump_and_play", Engine.InputAction.Jump) : string.Empty;
    }

    public void UpdateGameOverText(bool isShow) =>
        gameOverText.Value = isShow ? T("ui_game_over") : string.Empty;
}
