using System.Numerics;
using DesertRun.Engine;

namespace DesertRun.Gameplay;

/// <summary>
/// The spine of the game: the status and its stack, the score, speed and crash delay of a run, the
/// start, continue and end of runs, and the two display modes fanned out to every object.
/// </summary>
public sealed class GameController : Component, IUpdatable
{
    public const int Menu = 0;
    public const int Game = 2;
    public const int Continue = 3;
    public const int Stats = 4;
    public const int Pause = 5;
    public const int Settings = 6;
    public const int Quit = 8;

    // Screens beyond the eight codes above: the options, the record of runs, and the 3-2-1 before play resumes.
    public const int Options = 9;
    public const int Records = 10;
    public const int Countdown = 11;

    [ThreadStatic]
    private static GameController? instance;

    private readonly Vector3 cameraPosition3D;
    private readonly Quaternion cameraRotation3D;
    private readonly Vector3 cameraPosition2D;
    private readonly Quaternion cameraRotation2D;

    // What each view keeps in the picture in a window of any shape: the T-rex at the top of its jump and
    // where a crash throws it, and the road ahead; in 3D as far as where obstacles enter, in the side
    // view the stretch a 16:9 window shows.
    private readonly (Vector3 Min, Vector3 Max) cameraSubject3D = (new(PterodactylController.X_POS_RESPAWN, 0f, -0.6f), new(1.7f, 6.3f, 0.6f));
    private readonly (Vector3 Min, Vector3 Max) cameraSubject2D = (new(-16f, 0f, -0.6f), new(1.7f, 6.3f, 0.6f));
    private int gameStatus;
    private List<int>? previousGameStatus;
    private int score;
    private float gameSpeed;
    private float gameOverTimer;
    private bool gameOver;
    private bool isFirstJump;
    private bool isCheckStatus;
    private bool isContinue;
    private float scoreTimer;

    // The frame in which the run was set in motion (first jump or continue); it starts moving the frame
    // after, so no component sees it earlier or later for where it stands in the update order.
    private long setInMotionFrame;

    public GameController()
    {
        cameraPosition3D = new Vector3(3.5f, 5.3f, 6.8f);
        cameraRotation3D = Transform.Euler(18f, -142f, 0f);
        cameraPosition2D = new Vector3(-7.5f, 2f, 13f);
        cameraRotation2D = Transform.Euler(0f, -180f, 0f);
    }

    public static GameController Instance => instance!;

    public int GameStatus
    {
        get => gameStatus;
        set => gameStatus = value;
    }

    /// <summary>Setting pushes onto the status stack; reading pops it (an empty stack yields the current status).</summary>
    public int PreviousGameStatus
    {
        get
        {
            var stack = previousGameStatus ??= new List<int>();
            if (stack.Count == 0)
            {
                EmptyPops++;
                return gameStatus;
            }

            int top = stack[^1];
            stack.RemoveAt(stack.Count - 1);
            return top;
        }

        set => (previousGameStatus ??= new List<int>()).Add(value);
    }

    /// <summary>Pops of an empty status stack so far; no flow of the game should make one.</summary>
    public int EmptyPops { get; private set; }

    /// <summary>Entries on the status stack, for checks.</summary>
    public int StatusStackDepth => previousGameStatus?.Count ?? 0;

    public int Score
    {
        get => score;
        set => score = value;
    }

    public bool GameOver
    {
        get => gameOver;
        set => gameOver = value;
    }

    public float GameSpeed
    {
        get => gameSpeed;
        set => gameSpeed = value;
    }

    public bool IsFirstJump
    {
        get => isFirstJump;
        set
        {
            if (value && !isFirstJump)
            {
                setInMotionFrame = Time.FrameCount;
            }

            isFirstJump = value;
        }
    }

    /// <summary>
    /// The running test: a run in progress, from the frame after its first jump or its continue. Points,
    /// scrolling, spawning and fades all wait for it.
    /// </summary>
    public bool IsRunning => gameStatus == Game && !gameOver && isFirstJump && Time.FrameCount > setInMotionFrame;

    /// <summary>The day of the daily course the current run is on; null for a run of Play.</summary>
    public DateOnly? Daily { get; set; }

    /// <summary>
    /// Starts the next run's points from a whole point, as a fresh launch does, rather than partway
    /// through the timer the last run left: the day's course is then the same from its first jump
    /// whatever was played before it.
    /// </summary>
    public void ResetScoreTimer() => scoreTimer = 0f;

    /// <summary>The current run has been continued once.</summary>
    public bool IsContinue => isContinue;

    public float GameOverTimer => gameOverTimer;

    public override void Awake() => instance = this;

    public override void Start()
    {
        Init();
        Scene.Platform.SetNeverSleep();
    }

    public void Init()
    {
        gameStatus = Menu;
        previousGameStatus = new List<int>(8);
        UIController.Instance.UpdateUI();
        SetCamera();
        SetColorMode();
        EnvironmentController.Instance.Init();
    }

    public override void Update()
    {
        if (gameOver)
        {
            if (gameStatus != Game)
            {
                return;
            }

            if (GamePreferences.Instance.FirstGame == 0)
            {
                GamePreferences.Instance.FirstGame = 1;
            }

            if (gameOverTimer > 0f)
            {
                gameOverTimer -= Time.DeltaTime;
                return;
            }

            if (!isCheckStatus)
            {
                if (isContinue || !AdsVideoController.Instance.IsRewardedVideoReady())
                {
                    GoToStats();
                }
                else
                {
                    gameStatus = Continue;
                    UIController.Instance.UpdateUI();
                }

                isCheckStatus = true;
            }

            gameOverTimer = 0f;
        }
        else if (IsRunning)
        {
            if (scoreTimer > 0f)
            {
                scoreTimer -= 20f * Time.DeltaTime;
                return;
            }

            score++;
            if (score > 0)
            {
                if (score % 100 == 0)
                {
                    LevelUp();
                }

                EnvironmentController.Instance.TimerForDay();
            }

            UIController.Instance.UpdateScore();
            scoreTimer = 1f;
        }
    }

    public void InitGame()
    {
        RecordsController.Instance?.RunLeft();
        isContinue = false;
        isFirstJump = false;
        isCheckStatus = false;
        score = 0;
        gameSpeed = 9f;
        gameOverTimer = 5f;
        var ui = UIController.Instance;
        ui.newRecordText.Value = string.Empty;
        ui.UpdateScore();
        ui.RebindScoreAnimator();
        ui.UpdateJumpAndPlayText(true);
        ui.UpdateGameOverText(false);
        TrexController.Instance.Init();
        ObstaclesController.Instance.Init();
        EnvironmentController.Instance.Init();
    }

    public void ContinueGame()
    {
        isContinue = true;
        isFirstJump = true;
        setInMotionFrame = Time.FrameCount;
        isCheckStatus = false;
        gameOverTimer = 5f;
        TrexController.Instance.ContinueGame();
        ObstaclesController.Instance.Init();
        UIController.Instance.UpdateGameOverText(false);
        SoundController.Instance.PlayUISound(SoundController.UISounds.Continue);
    }

    public void GoToStats()
    {
        CheckBestScore();
        RecordsController.Instance?.RunFinished();
        gameStatus = Stats;
        UIController.Instance.UpdateUI();
        SoundController.Instance.PlayUISound(SoundController.UISounds.Stats);
    }

    public void GoToMenu()
    {
        RecordsController.Instance?.RunLeft();
        isContinue = false;
        isFirstJump = false;
        isCheckStatus = false;
        gameSpeed = 9f;
        gameOverTimer = 5f;
        UIController.Instance.newRecordText.Value = string.Empty;
        UIController.Instance.RebindScoreAnimator();
        TrexController.Instance.Init();
        ObstaclesController.Instance.Init();
        EnvironmentController.Instance.Init();
    }

    public void OnPause() => TrexController.Instance.OnPause();

    public void OnResume() => TrexController.Instance.OnResume();

    public void LevelUp()
    {
        SoundController.Instance.PlayUISound(SoundController.UISounds.LevelUp);
        UIController.Instance.UpdateScoreLevelUpAnimation(score);
        if (gameSpeed < 14f)
        {
            gameSpeed += 1f;
        }

        TrexController.Instance.SpeedLevelUp();
    }

    public void CheckBestScore()
    {
        var prefs = GamePreferences.Instance;
        int before = prefs.BestScore;
        bool isNewRecord = false;
        if (score >= prefs.BestScore && score >= 1)
        {
            prefs.BestScore = score;
            UIController.Instance.newRecordText.Value = LanguageController.Instance.GetLanguageString("ui_new_record");
            UIController.Instance.BestScoreRaised(before, score);
            isNewRecord = true;
        }

        PlayServicesController.Instance.CheckAndUpdateBestScoreData();

        // A record is written out as soon as it is shown: a power cut or a crash of the machine later
        // on must not take it back.
        if (isNewRecord)
        {
            prefs.SaveAll();
        }
    }

    public void SetCamera()
    {
        bool is3D = GamePreferences.Instance.Camera == 0;
        var position = is3D ? cameraPosition3D : cameraPosition2D;
        var rotation = is3D ? cameraRotation3D : cameraRotation2D;
        var camera = MainCameraTransform;
        if (camera != null)
        {
            camera.Position = position;
            camera.Rotation = rotation;
            (Scene.MainCamera!.KeepInViewMin, Scene.MainCamera.KeepInViewMax) = is3D ? cameraSubject3D : cameraSubject2D;
        }

        CameraShakeController.Instance.SetOriginalPositionAndRotation(position, rotation);
        UIController.Instance.CheckCameraMode(is3D);
    }

    public void ChangeCamera()
    {
        // Any stored value other than 0 is the 2D view, so the change always lands on 0 or 1.
        var prefs = GamePreferences.Instance;
        prefs.Camera = prefs.Camera != 0 ? 0 : 1;
        SetCamera();
    }

    public void SetColorMode()
    {
        FanOutColorMode();
        UIController.Instance.CheckColorMode(GamePreferences.Instance.ColorMode == 1);
    }

    public void ChangeColorMode()
    {
        var prefs = GamePreferences.Instance;
        if (prefs.ColorMode != 0)
        {
            UIController.Instance.CheckColorMode(false);
            prefs.ColorMode = 0;
        }
        else
        {
            UIController.Instance.CheckColorMode(true);
            prefs.ColorMode = 1;
        }

        FanOutColorMode();
    }

    private Transform? MainCameraTransform => Scene.MainCamera?.Transform;

    private static void FanOutColorMode()
    {
        var prefs = GamePreferences.Instance;
        TrexController.Instance.ChangeBodyMaterial(prefs.ColorMode);
        ObstaclesController.Instance.ChangeBodyMaterials(prefs.ColorMode);
        RocksController.Instance.ChangeBodyMaterials(prefs.ColorMode);
        EnvironmentController.Instance.ChangeGroundBodyMaterial(prefs.ColorMode);
    }
}
