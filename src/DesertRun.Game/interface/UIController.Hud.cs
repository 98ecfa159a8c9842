using DesertRun.Engine;

namespace DesertRun.Gameplay;

/// <summary>
/// What the screens show beyond their panels: the score on the pause and continue panels, the continue
/// offer's countdown, the 3-2-1 before play resumes, the new-best mark, notices, the frame rate, the crash
/// flash, and the prompts that name the player's keys. Timed by frame time; no text allocates in a
/// steady frame (numbers go into the texts' own buffers, and only when they change).
/// </summary>
public partial class UIController
{
    /// <summary>The continue offer gives up on its own after this long, as if declined.</summary>
    public const float ContinueOfferSeconds = 10f;

    public const float CountdownSeconds = 3f;
    private const float ToastSeconds = 3.2f;
    private const float ToastFade = 0.25f;
    private const float FlashSeconds = 0.3f;
    private const float FlashAlpha = 0.6f;
    private const float FpsEvery = 0.5f;
    private const int ToastQueue = 8;

    public GameObject countdownUI = null!;
    public HudWidgets hud = new();

    private readonly string[] toastTitles = new string[ToastQueue];
    private readonly string[] toastDetails = new string[ToastQueue];
    private readonly bool[] toastTrophies = new bool[ToastQueue];
    private int toastCount;
    private float toastLeft;
    private bool continueOfferRunning;
    private bool continueAccepted;
    private float continueLeft;
    private int continueShown = -1;
    private float countdownLeft;
    private int countdownShown = -1;
    private bool countdownAfterContinue;
    private bool inBackground;
    private bool newBestShown;
    private float newBestPop;
    private bool lastGameOver;
    private float flashLeft;
    private float fpsTime;
    private int fpsFrames;
    private string fpsPrefix = string.Empty;
    private int promptVersion = -1;
    private bool jumpAndPlayShown;

    public bool IsContinueOfferRunning => continueOfferRunning && !continueAccepted;

    public float ContinueOfferLeft => continueLeft;

    /// <summary>Offers that ran out on their own: results reached with no video shown, so no new load either.</summary>
    public int ExpiredContinueOffers { get; private set; }

    public float CountdownLeft => countdownLeft;

    /// <summary>The notice on screen now, empty when none.</summary>
    public string ToastTitle => toastLeft > 0f ? hud.toastTitle.Value : string.Empty;

    public bool IsNewBestShown => newBestShown;

    public bool IsCrashFlashShown => hud.crashFlash.ActiveSelf;

    /// <summary>Quit on the menu: the quit screen, as the back key opens it.</summary>
    public void OnClickQuit()
    {
        Click();
        ShowQuitScene();
    }

    /// <summary>The host saved a screenshot (or could not): a notice says where.</summary>
    public void ScreenshotSaved(string path, bool saved) =>
        ShowToast(T(saved ? "ui_toast_screenshot" : "ui_toast_screenshot_failed"), path);

    /// <summary>The stored best went from one score to another: a notice for each achievement it passed.</summary>
    public void BestScoreRaised(int before, int after)
    {
        foreach (var (threshold, _) in PlayServicesController.Achievements)
        {
            if (before < threshold && threshold <= after)
            {
                ShowToast(T("ui_toast_achievement"), T("ui_toast_achievement_before") + threshold.ToString(System.Globalization.CultureInfo.InvariantCulture) + T("ui_toast_achievement_after"), trophy: true);
            }
        }
    }

    /// <summary>Queues a notice; one shows at a time, each for a few seconds.</summary>
    public void ShowToast(string title, string detail, bool trophy = false)
    {
        if (toastCount == ToastQueue)
        {
            return;
        }

        toastTitles[toastCount] = title;
        toastDetails[toastCount] = detail;
        toastTrophies[toastCount] = trophy;
        toastCount++;
        if (toastCount == 1)
        {
            StartToast();
        }
    }

    /// <summary>After a rewarded continue: the 3-2-1 first, when the player asked for it.</summary>
    public void CountdownAfterContinue()
    {
        if (BeginCountdown(afterContinue: true))
        {
            UpdateUI();
        }
    }

    /// <summary>Every text on screen in the language now loaded.</summary>
    public void RefreshLanguage()
    {
        UpdateUI();
        CheckCameraMode(GamePreferences.Instance.Camera == 0);
        CheckColorMode(GamePreferences.Instance.ColorMode == 1);
        if (gameOverText.Chars.Length > 0)
        {
            UpdateGameOverText(true);
        }

        if (newRecordText.Chars.Length > 0)
        {
            newRecordText.Value = T("ui_new_record");
        }

        if (newBestShown)
        {
            hud.newBestText.Value = T("ui_new_best");
        }

        fpsPrefix = T("ui_fps");
        fpsFrames = 0;
        fpsTime = 0f;
        RefreshPrompts();
    }

    /// <summary>The panels beyond the eight statuses, and the texts that go with each screen; the end of <see cref="UpdateUI"/>.</summary>
    private void UpdateExtraPanels(int status)
    {
        optionsUI.SetActive(status == GameController.Options);
        recordsUI.SetActive(status == GameController.Records);
        countdownUI.SetActive(status == GameController.Countdown);
        hud.menuRecordsText.Value = T("ui_menu_records");
        hud.settingsOptionsText.Value = T("ui_settings_options");
        hud.toast.GetComponent<UiRect>()!.Place(status == GameController.Menu ? hud.toastOnMenu : hud.toastAtFoot);
        switch (status)
        {
            case GameController.Options:
                RefreshOptions();
                break;
            case GameController.Records:
                RefreshRecords();
                break;
            case GameController.Pause:
                hud.pauseScoreText.SetNumber(T("ui_score"), GameController.Instance.Score, ScoreDigits);
                break;
            case GameController.Continue:
                hud.continueScoreText.SetNumber(T("ui_score"), GameController.Instance.Score, ScoreDigits);
                if (!continueOfferRunning)
                {
                    continueOfferRunning = true;
                    continueAccepted = false;
                    continueLeft = ContinueOfferSeconds;
                    continueShown = -1;
                }

                break;
            case GameController.Countdown:
                hud.countdownScoreText.CopyFrom(scoreText);
                break;
        }

        if (status != GameController.Continue)
        {
            continueOfferRunning = false;
        }

        if (status != GameController.Options && OptionsController.Keys.Capturing)
        {
            OptionsController.Keys.EndCapture();
        }
    }

    /// <summary>The screen controller's own frame, after the back key: everything timed on screen.</summary>
    private void UpdateExtras()
    {
        var game = GameController.Instance;
        int status = game.GameStatus;
        float dt = Time.DeltaTime;
        var keys = OptionsController.Keys;

        // The character's keys note the device too; whichever runs first, the prompts follow this frame.
        keys.Observe(Input);
        if (status == GameController.Options)
        {
            CaptureKey();
        }
        else if (status == GameController.Game && keys.Pressed(InputAction.Pause, Input))
        {
            OnClickPause();
        }

        if (keys.Version != promptVersion)
        {
            promptVersion = keys.Version;
            RefreshPrompts();
        }

        ContinueOfferStep(status, dt);
        CountdownStep(dt);
        CrashFlashStep(game, dt);
        ToastStep(dt);
        FpsStep(dt);
        if (newBestPop > 0f)
        {
            newBestPop = MathF.Max(0f, newBestPop - dt);
            hud.newBestText.GameObject.GetComponent<UiRect>()!.Scale = 1f + 0.4f * (newBestPop / 0.3f);
        }
    }

    /// <summary>Called with every score change: the mark the moment the run passes the best score.</summary>
    private void CheckNewBest()
    {
        var game = GameController.Instance;
        if (game.Score == 0)
        {
            if (newBestShown)
            {
                newBestShown = false;
                hud.newBestText.Value = string.Empty;
                hud.gameBestText.GameObject.SetActive(true);
            }

            return;
        }

        // The mark takes the place of the best score, which the run has left behind.
        int best = GamePreferences.Instance.BestScore;
        if (!newBestShown && best >= 1 && game.Score > best)
        {
            newBestShown = true;
            newBestPop = 0.3f;
            hud.newBestText.Value = T("ui_new_best");
            hud.gameBestText.GameObject.SetActive(false);
        }
    }

    private void ApplicationPausedExtras(bool paused)
    {
        inBackground = paused;
        if (paused && GameController.Instance.GameStatus == GameController.Countdown)
        {
            CancelCountdown();
        }
    }

    /// <summary>The 3-2-1 instead of resuming at once, when the player wants it and a run is under way.</summary>
    private bool BeginCountdown(bool afterContinue)
    {
        var game = GameController.Instance;
        if (!Settings.Countdown || !game.IsFirstJump || game.GameOver)
        {
            return false;
        }

        countdownAfterContinue = afterContinue;
        countdownLeft = CountdownSeconds;
        countdownShown = -1;
        game.OnPause();
        animatorScoreInGame.Speed = 0f;
        game.GameStatus = GameController.Countdown;
        CountdownStep(0f);
        return true;
    }

    /// <summary>Back during the countdown: the pause screen, from which resuming counts down again.</summary>
    private void CancelCountdown()
    {
        var game = GameController.Instance;
        if (countdownAfterContinue)
        {
            // A revived run keeps the calm track; resuming from this pause must bring back that one.
            MusicController.Instance.SaveIngameIndexMusicSource();
            countdownAfterContinue = false;
        }

        Click();
        game.PreviousGameStatus = GameController.Game;
        game.GameStatus = GameController.Pause;
        UpdateUI();
    }

    private void CountdownStep(float dt)
    {
        var game = GameController.Instance;
        if (game.GameStatus != GameController.Countdown)
        {
            return;
        }

        countdownLeft -= dt;
        if (countdownLeft <= 0f)
        {
            countdownLeft = 0f;
            game.GameStatus = GameController.Game;
            if (!countdownAfterContinue)
            {
                MusicController.Instance.LoadIngameIndexPlaySource();
            }

            countdownAfterContinue = false;
            game.OnResume();
            animatorScoreInGame.Speed = 1f;
            UpdateUI();
            return;
        }

        int number = (int)MathF.Ceiling(countdownLeft);
        if (number != countdownShown)
        {
            countdownShown = number;
            hud.countdownNumberText.SetNumber(default, number, 1);
        }

        // Each number starts large and settles within its second.
        float within = countdownLeft - (number - 1);
        hud.countdownNumberText.GameObject.GetComponent<UiRect>()!.Scale = 1f + 0.35f * within * within;
    }

    private void ContinueOfferStep(int status, float dt)
    {
        var ring = hud.continueCountdownRing.GameObject;
        bool counting = status == GameController.Continue && continueOfferRunning && !continueAccepted;
        if (ring.ActiveSelf != counting)
        {
            ring.SetActive(counting);
        }

        if (!counting)
        {
            return;
        }

        // A player away from the window keeps the offer until they are back.
        if (!inBackground)
        {
            continueLeft -= dt;
        }

        if (continueLeft <= 0f)
        {
            continueOfferRunning = false;
            ExpiredContinueOffers++;
            GameController.Instance.GoToStats();
            return;
        }

        int seconds = (int)MathF.Ceiling(continueLeft);
        if (seconds != continueShown)
        {
            continueShown = seconds;
            hud.continueCountdownText.SetNumber(default, seconds, 1);
        }
    }

    private void CrashFlashStep(GameController game, float dt)
    {
        bool over = game.GameOver;
        if (over && !lastGameOver && game.GameStatus == GameController.Game && Settings.CrashFlash)
        {
            flashLeft = FlashSeconds;
        }

        lastGameOver = over;
        if (!Settings.CrashFlash)
        {
            flashLeft = 0f;
        }

        var flash = hud.crashFlash;
        if (flashLeft > 0f)
        {
            float k = flashLeft / FlashSeconds;
            flash.GetComponent<UiRect>()!.Alpha = FlashAlpha * k * k;
            flash.SetActive(true);
            flashLeft -= dt;
        }
        else if (flash.ActiveSelf)
        {
            flash.SetActive(false);
        }
    }

    private void StartToast()
    {
        hud.toastTitle.Value = toastTitles[0];
        hud.toastDetail.Value = toastDetails[0];
        hud.toastIcon.GameObject.SetActive(toastTrophies[0]);

        // Without a picture the words start where it would have been; without a second line the first is centred.
        var title = hud.toastTitle.GameObject.GetComponent<UiRect>()!;
        var detail = hud.toastDetail.GameObject.GetComponent<UiRect>()!;
        var moved = new System.Numerics.Vector2(toastTrophies[0] ? 0f : hud.toastIconRoom, 0f);
        title.Position = new System.Numerics.Vector2(hud.toastTitleAt.X - moved.X, toastDetails[0].Length > 0 ? hud.toastTitleAt.Y : 0f);
        title.Size = hud.toastTextSize + moved;
        detail.Position = hud.toastDetailAt - moved;
        detail.Size = new System.Numerics.Vector2(title.Size.X, detail.Size.Y);
        toastLeft = ToastSeconds;
        hud.toast.SetActive(true);
    }

    private void ToastStep(float dt)
    {
        if (toastLeft <= 0f)
        {
            return;
        }

        toastLeft -= dt;
        float shown = ToastSeconds - toastLeft;
        float alpha = MathF.Min(1f, MathF.Min(shown, MathF.Max(0f, toastLeft)) / ToastFade);
        hud.toast.GetComponent<UiRect>()!.Alpha = alpha;
        if (toastLeft > 0f)
        {
            return;
        }

        toastCount--;
        for (int i = 0; i < toastCount; i++)
        {
            toastTitles[i] = toastTitles[i + 1];
            toastDetails[i] = toastDetails[i + 1];
            toastTrophies[i] = toastTrophies[i + 1];
        }

        if (toastCount > 0)
        {
            StartToast();
        }
        else
        {
            hud.toast.SetActive(false);
        }
    }

    private void FpsStep(float dt)
    {
        var text = hud.fpsText;
        bool show = Settings.ShowFps;
        if (text.GameObject.ActiveSelf != show)
        {
            text.GameObject.SetActive(show);
            fpsFrames = 0;
            fpsTime = 0f;
            if (show)
            {
                fpsPrefix = T("ui_fps");
                text.Value = fpsPrefix;
            }
        }

        if (!show)
        {
            return;
        }

        fpsFrames++;
        fpsTime += dt;
        if (fpsTime >= FpsEvery)
        {
            text.SetNumber(fpsPrefix, (int)MathF.Round(fpsFrames / fpsTime), 1);
            fpsFrames = 0;
            fpsTime = 0f;
        }
    }

    /// <summary>The hint and the tutorial name the keys bound now, on the device used last.</summary>
    private void RefreshPrompts()
    {
        if (jumpAndPlayShown)
        {
            jumpAndPlayText.Value = Prompt("ui_jump_and_play", InputAction.Jump);
        }

        if (tutorialUI.ActiveSelf)
        {
            TutorialTexts();
        }
    }

    private void TutorialTexts()
    {
        tutorialJumpText.Value = Prompt("ui_tutorial_jump", InputAction.Jump);
        tutorialDownText.Value = Prompt("ui_tutorial_duck", InputAction.Duck);
        tutorialClickAndContinue.Value = T("ui_tutorial_click_and_continue");
        var keys = OptionsController.Keys;
        bool pad = keys.LastDevice == InputDevice.Gamepad;
        InputAction[] actions = [InputAction.Jump, InputAction.Duck];
        for (int i = 0; i < hud.tutorialKeys.Length && i < actions.Length; i++)
        {
            hud.tutorialKeys[i].Sprite = pad ? hud.padButton : hud.keyCap;
            hud.tutorialKeyNames[i].Value = KeyNames.Name(BoundKey(actions[i]));
            hud.tutorialKeyNames[i].Color = pad ? hud.padButtonInk : hud.keyCapInk;
        }
    }

    /// <summary>"Swipe up or press " + the key + " to run", or the gamepad's wording with its button.</summary>
    private static string Prompt(string key, InputAction action)
    {
        bool pad = OptionsController.Keys.LastDevice == InputDevice.Gamepad;
        string device = pad ? "_pad" : string.Empty;
        return T(key + device + "_before") + KeyNames.Name(BoundKey(action)) + T(key + device + "_after");
    }

    /// <summary>The first key of the action on the device used last, else on the other one.</summary>
    private static Key BoundKey(InputAction action)
    {
        var keys = OptionsController.Keys;
        var device = keys.LastDevice;
        var k = keys.First(action, device);
        return k != Key.None ? k : keys.First(action, device == InputDevice.Keyboard ? InputDevice.Gamepad : InputDevice.Keyboard);
    }
}
