/*
 * Signs the player in to the game services and reports the stored best score as achievements and a
 * leaderboard entry. At launch, if the saved preference is 1, Awake activates the client and the
 * first Update authenticates. On demand, a click made while signed out activates the client and
 * raises checkActivation, on which Update authenticates until OnDemandCompleted lowers it. The
 * flags are plain fields without locking, so completions have to arrive on the game thread.
 */
using DesertRun.Engine;

namespace DesertRun.Gameplay;

/// <summary>Sign-in, score achievements and the best-score leaderboard, all from the stored best score.</summary>
public sealed class PlayServicesController : Component, IUpdatable
{
    /// <summary>The best score each achievement needs, lowest first.</summary>
    public static readonly (int Threshold, string Id)[] Achievements =
    [
        (500, GPGSIds.achievement_500), (1000, GPGSIds.achievement_1000), (2000, GPGSIds.achievement_2000),
        (3000, GPGSIds.achievement_3000), (4000, GPGSIds.achievement_4000), (5000, GPGSIds.achievement_5000),
        (6000, GPGSIds.achievement_6000), (7000, GPGSIds.achievement_7000), (8000, GPGSIds.achievement_8000),
        (9000, GPGSIds.achievement_9000), (10000, GPGSIds.achievement_10000), (20000, GPGSIds.achievement_20000),
        (30000, GPGSIds.achievement_30000), (40000, GPGSIds.achievement_40000), (50000, GPGSIds.achievement_50000),
        (60000, GPGSIds.achievement_60000), (70000, GPGSIds.achievement_70000), (80000, GPGSIds.achievement_80000),
        (90000, GPGSIds.achievement_90000), (99999, GPGSIds.achievement_99999),
    ];

    /// <summary>
    /// One instance per thread, so games running on different threads don't replace each other's
    /// controller; on a thread where Awake has not run, Instance is null.
    /// </summary>
    [ThreadStatic]
    private static PlayServicesController? instance;

    /// <summary>The game-services client, assigned in the scene.</summary>
    public IGameServicesClient client = new NoGameServicesClient();

    /// <summary>
    /// Report results are dropped and nothing is retried; the next CheckAndUpdateBestScoreData
    /// sends everything earned again.
    /// </summary>
    private static readonly Action<bool> Ignore = static _ => { };
    private bool checkStart;
    private bool checkActivation;
    /// <summary>
    /// This and checkHighscore remember which screen was asked for while signed out. Clicking both
    /// buttons before sign-in completes sets both, and both screens are then shown, achievements
    /// first.
    /// </summary>
    private bool checkAchievements;
    private bool checkHighscore;
    private Action<bool>? launchCallback;
    private Action<bool>? onDemandCallback;

    public static PlayServicesController Instance => instance!;

    public bool CheckActivation => checkActivation;

    public override void Awake()
    {
        instance = this;
        launchCallback = _ => CheckAndUpdateBestScoreData();
        onDemandCallback = OnDemandCompleted;
        if (GamePreferences.Instance.GooglePlayServicesLogIn == 1)
        {
            client.Activate();
        }
    }

    public override void Start()
    {
        checkStart = true;
        checkActivation = false;
        checkAchievements = false;
        checkHighscore = false;
    }

    public override void Update()
    {
        if (checkStart)
        {
            if (GamePreferences.Instance.GooglePlayServicesLogIn == 1)
            {
                client.Authenticate(launchCallback!);
            }

            checkStart = false;
        }

        if (checkActivation)
        {
            client.Authenticate(onDemandCallback!);
        }
    }

    public void CheckAndUpdateBestScoreData()
    {
        UnlockBestScoreAchievements(GamePreferences.Instance.BestScore);
        SendBestScore(GamePreferences.Instance.BestScore);
    }

    /// <summary>
    /// Relies on Achievements being sorted upwards, since the first threshold out of reach ends the
    /// loop. A best score of 2500 reports 500, 1000 and 2000, then stops at 3000; exactly 500
    /// already earns the first.
    /// </summary>
    public void UnlockBestScoreAchievements(int bestScore)
    {
        foreach (var (threshold, id) in Achievements)
        {
            if (bestScore < threshold)
            {
                return;
            }

            client.ReportProgress(id, 100.0, Ignore);
        }
    }

    public void SendBestScore(int bestScore) => client.ReportScore(bestScore, GPGSIds.leaderboard_highscore, Ignore);

    public void OnClickShowAchievements()
    {
        if (client.IsAuthenticated)
        {
            client.ShowAchievementsUI();
            CheckAndUpdateBestScoreData();
            return;
        }

        BeginOnDemandSignIn();
        checkAchievements = true;
    }

    public void OnClickShowHighscore()
    {
        if (client.IsAuthenticated)
        {
            client.ShowLeaderboardUI();
            CheckAndUpdateBestScoreData();
            return;
        }

        BeginOnDemandSignIn();
        checkHighscore = true;
    }

    /// <summary>
    /// A stored 1 makes the next launch sign in by itself; 0 leaves sign-in to the click handlers.
    /// </summary>
    public void SaveGPServicesLogInStatus() =>
        GamePreferences.Instance.GooglePlayServicesLogIn = client.IsAuthenticated ? 1 : 0;

    private void BeginOnDemandSignIn()
    {
        client.Activate();
        UIController.Instance.UpdateGPSStatusText(LanguageController.Instance.GetLanguageString("ui_please_wait"));
        checkActivation = true;
    }

    private void OnDemandCompleted(bool success)
    {
        if (success)
        {
            CheckAndUpdateBestScoreData();
        }

        UIController.Instance.UpdateGPSStatusText(string.Empty);

        // A sign-in the player declined (or that failed) leaves them on the screen they were on.
        if (checkAchievements && success)
        {
            client.ShowAchievementsUI();
        }

        if (checkHighscore && success)
        {
            client.ShowLeaderboardUI();
        }

        // Cleared after a failure too, or a later successful sign-in would open a screen requested
        // by an earlier click.
        checkAchievements = false;
        checkHighscore = false;

        checkActivation = false;
    }
}
