/*
 * Turns the game status into what is on screen, and clicks and the back key into changes of that
 * status. Handlers that change screen write GameController's GameStatus first and then call
 * UpdateUI, which switches the panels by it, while PreviousGameStatus remembers where OnClickBack
 * returns to. Pausing switches the music, halts the game and freezes the score animation;
 * OnClickBack undoes this when the run resumes without a countdown. Awake publishes the instance,
 * so it has to run before other code reaches the controller through Instance.
 */
using DesertRun.Engine;

namespace DesertRun.Gameplay;

/// <summary>
/// The one screen controller: exactly the panel of the current status is shown, the back key is read
/// once a frame, and every control of the interface has its handler here.
/// </summary>
public partial class UIController : Component, IUpdatable, IUI
{
    /// <summary>
    /// Per thread: a controller is visible through Instance only on the thread that ran its Awake.
    /// </summary>
    [ThreadStatic]
    private static UIController? instance;

    /// <summary>
    /// The null! initialisers only quiet the compiler. These references have to be assigned before
    /// the methods using them run: UpdateUI, for one, calls into the panels without a null check.
    /// </summary>
    public Text scoreText = null!;
    public Text scoreLevelUpText = null!;
    public Text jumpAndPlayText = null!;
    public Text gameOverText = null!;
    public Text menuScoreText = null!;
    public Text resultScoreText = null!;
    public Text soundText = null!;
    public Text musicText = null!;
    public Text crossGameText = null!;
    public Text newRecordText = null!;
    public Text[] bestScoreTexts = [];
    public Text[] GPSStatusText = [];
    public Text menuPlayGameText = null!;
    public Text menuTitleText = null!;
    public Text menuTaglineText = null!;
    public Text rewardInnerText = null!;
    public Text rewardBonusText = null!;
    public Text pauseText = null!;
    public Text pauseHighscoreText = null!;
    public Text pauseAchievementsText = null!;
    public Text pauseGoToMenuText = null!;
    public Text pauseRestartText = null!;
    public Text pauseResumeText = null!;
    public Text continueText = null!;
    public Text continueNoThanksText = null!;
    public Text statsShareScoreText = null!;
    public Text statsRestartText = null!;
    public Text statsGoToMenuText = null!;
    public Text settingsText = null!;
    public Text settingsShareGameText = null!;
    public Text settingsPlayMoreText = null!;
    public Text settingsFollowText = null!;

    /// <summary>The network names on the share-game and the studio's buttons, by media index.</summary>
    public Text[] shareGameMediaTexts = [];
    public Text[] brandMediaTexts = [];
    public Text settingsCameraText = null!;
    public Text settingsModeText = null!;
    public Text newGameText = null!;
    public Text quitCrossPromoText = null!;
    public Text quitText = null!;
    public Text quitRateText = null!;
    public Text quitQuitText = null!;
    public Text tutorialJumpText = null!;
    public Text tutorialDownText = null!;
    public Text tutorialClickAndContinue = null!;
    public Sprite[] soundSprites = [];
    public Sprite[] musicSprites = [];
    /// <summary>
    /// Looked up by the index drawn for the cross promotion. While this is empty, ShowQuitScene
    /// leaves the picture as it is.
    /// </summary>
    public Sprite[] crossGameSprites = [];
    public Image soundImage = null!;
    public Image musicImage = null!;
    public Image crossGameImage = null!;
    public GameObject menuUI = null!;
    public GameObject gameUI = null!;
    public GameObject continueUI = null!;
    public GameObject statsUI = null!;
    public GameObject pauseUI = null!;
    public GameObject settingsUI = null!;
    public GameObject newGameUI = null!;
    public GameObject quitUI = null!;
    public GameObject rewardObject = null!;
    public GameObject tutorialUI = null!;
    public Animator animatorScoreInGame = null!;

    /// <summary>Outside addresses, as settings.</summary>
    public GameSettings settings = new();

    /// <summary>
    /// The null-forgiving mark hides that this is null until Awake has run on the current thread.
    /// </summary>
    public static UIController Instance => instance!;

    public override void Awake() => instance = this;

    public override void Start() => CheckSound();

    public override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            BackButton();
        }

        // Read after the back key is handled, so a status changed by BackButton already counts in
        // this frame.
        int status = GameController.Instance.GameStatus;
        if (status == GameController.Menu || status == GameController.Continue)
        {
            ShowRewardAds();
        }

        UpdateExtras();
    }

    /// <summary>Losing the window is the desktop's going to the background: a run waits on the pause screen.</summary>
    public override void OnApplicationPause(bool paused)
    {
        // Runs on both losing and regaining the window; the pause below needs a loss during a run,
        // so other screens stay as they are.
        ApplicationPausedExtras(paused);
        if (paused && GameController.Instance.GameStatus == GameController.Game)
        {
            OnClickPause();
        }
    }

    public virtual void BackButton()
    {
        // A status without a case here leaves the back key without effect.
        switch (GameController.Instance.GameStatus)
        {
            case GameController.Menu:
                ShowQuitScene();
                break;
            case GameController.Game:
                OnClickPause();
                break;
            case GameController.Pause:
            case GameController.Settings:
            case 7:
            case GameController.Quit:
            case GameController.Records:
                OnClickBack();
                break;
            case GameController.Options:
                BackFromOptions();
                break;
            case GameController.Countdown:
                CancelCountdown();
                break;
        }
    }

    /// <summary>
    /// Derives the panels from the status alone, so callers must set GameStatus before calling. For
    /// example, with Pause set, pauseUI turns on and menuUI, gameUI and the others compared here
    /// turn off, whichever was showing before.
    /// </summary>
    public virtual void UpdateUI()
    {
        CheckSound();
        CheckMusic();
        int status = GameController.Instance.GameStatus;
        menuUI.SetActive(status == GameController.Menu);
        gameUI.SetActive(status == GameController.Game);
        continueUI.SetActive(status == GameController.Continue);
        statsUI.SetActive(status == GameController.Stats);
        pauseUI.SetActive(status == GameController.Pause);
        settingsUI.SetActive(status == GameController.Settings);
        quitUI.SetActive(status == GameController.Quit);
        // Appears over the pause screen until NewGame leaves 0, which OnClickNewGame brings about.
        newGameUI.SetActive(GamePreferences.Instance.NewGame == 0 && status == GameController.Pause);
        UpdateResultScoreText();
        UpdateBestScoreText();
        UpdateGPSStatusText(string.Empty);
        UpdatePassiveTexts();
        UpdateExtraPanels(status);
        UpdateDailyTexts(status);
    }

    public virtual void OnClickPlay()
    {
        // The run is started first, so on a first game the tutorial panel opens over a course that
        // is already set up.
        StartPlayRun();
        if (GamePreferences.Instance.FirstGame == 0)
        {
            ShowTutorial();
        }
    }

    /// <summary>Again on the same course: the day's run again on its day's course, else a run of Play.</summary>
    public virtual void OnClickRestart()
    {
        if (GameController.Instance.Daily is { } day)
        {
            StartDailyRun(day);
        }
        else
        {
            StartPlayRun();
        }
    }

    public virtual void OnClickPause()
    {
        Click();
        // The in-game track's index must be saved before source 0 is selected; OnClickBack relies
        // on it through LoadIngameIndexPlaySource.
        MusicController.Instance.SaveIngameIndexMusicSource();
        MusicController.Instance.SetMusicSource(0);
        var game = GameController.Instance;
        // Copied before GameStatus is overwritten below, as OnClickBack returns to this value.
        game.PreviousGameStatus = game.GameStatus;
        game.OnPause();
        // Zero speed freezes the score animation where it stands; OnClickBack and StartRun set it
        // to 1 again.
        animatorScoreInGame.Speed = 0f;
        game.GameStatus = GameController.Pause;
        UpdateUI();
    }

    public virtual void OnClickRewardStart()
    {
    }

    public virtual void OnClickRewardContinue()
    {
        Click();
        // Set before the video is requested, so whatever runs inside that call already sees that
        // the player accepted.
        continueAccepted = true;
        AdsVideoController.Instance.ShowRewardedVideo();
    }

    public virtual void OnClickSkipReward()
    {
        Click();
        GameController.Instance.GoToStats();
    }

    public virtual void OnClickInviteFriend()
    {
    }

    public virtual void OnClickBack()
    {
        Click();
        var game = GameController.Instance;
        // Restores the status saved on opening the screen. Pausing a run stores Game, so going
        // back from pause gives Game here and reaches the countdown check; a screen opened from
        // the menu gives Menu and goes straight to UpdateUI.
        game.GameStatus = game.PreviousGameStatus;
        // When a countdown begins, music, game and animation are left halted and only the screen
        // is redrawn. When BeginCountdown returns false, the run resumes at once below.
        if (game.GameStatus == GameController.Game && BeginCountdown(afterContinue: false))
        {
            UpdateUI();
            return;
        }

        if (game.GameStatus == GameController.Game)
        {
            // Counterpart of OnClickPause: track, game and animation speed are each restored, so a
            // step added to one method usually needs its opposite in the other.
            MusicController.Instance.LoadIngameIndexPlaySource();
            game.OnResume();
            animatorScoreInGame.Speed = 1f;
        }

        UpdateUI();
    }

    public virtual void OnClickMenu()
    {
        Click();
        var game = GameController.Instance;
        // The status is already Menu when GoToMenu runs, and UpdateUI comes last so that it draws
        // the result of both.
        game.GameStatus = GameController.Menu;
        game.GoToMenu();
        UpdateUI();
    }

    public virtual void OnClickSettings()
    {
        Click();
        var game = GameController.Instance;
        game.PreviousGameStatus = game.GameStatus;
        game.GameStatus = GameController.Settings;
        UpdateUI();
    }

    public virtual void OnClickTutorial()
    {
    }

    public virtual void OnClickLanguage()
    {
    }

    public virtual void OnClickCustomize()
    {
    }

    public virtual void OnClickNewGame()
    {
        Scene.Platform.OpenUrl(settings.NewGameLink);
        // Marks the offer as seen once the link has been opened; UpdateUI then keeps the panel
        // hidden on later pauses. It is hidden directly here because UpdateUI is not called.
        GamePreferences.Instance.NewGame = 1;
        newGameUI.SetActive(false);
    }

    public virtual void ShowMissions()
    {
    }

    public virtual void ShowRewardAds()
    {
        // The reward offer is left untouched unless FirstGame is exactly 1.
        if (GamePreferences.Instance.FirstGame != 1)
        {
            return;
        }

        // Every frame, as a video can load at any time; its words are set with the screen's other texts.
        bool ready = AdsVideoController.Instance.IsRewardedVideoReady();
        // Called each frame on the menu and continue screens, so the object is switched only when
        // readiness differs from what is shown.
        if (rewardObject.ActiveSelf != ready)
        {
            rewardObject.SetActive(ready);
        }
    }

    public virtual void CheckTutorial()
    {
    }

    public virtual void CheckLanguage()
    {
    }

    private void StartRun()
    {
        Click();
        animatorScoreInGame.Speed = 1f;
        var game = GameController.Instance;
        // The game is initialised before the status becomes Game, and UpdateUI runs last because
        // it reads that status. The animation speed is reset above since the previous run may have
        // been left from the pause screen with speed 0.
        game.InitGame();
        game.GameStatus = GameController.Game;
        game.GameOver = false;
        UpdateUI();
    }

    private static void Click() => SoundController.Instance.PlayUISound(SoundController.UISounds.Button);

    /// <summary>
    /// Short form for looking up a text by its key in the language table now in use.
    /// </summary>
    private static string T(string key) => LanguageController.Instance.GetLanguageString(key);
}
