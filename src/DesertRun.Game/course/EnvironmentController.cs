/*
 * Switches the scene between day and night by the score, and sets the animators and text colours
 * that go with each. Update watches the score and calls ShowNight at a multiple of 700;
 * GameController calls TimerForDay once a point, which counts the night out and ends it through
 * ShowDay. The two paths share isNight and timerDay. GameController calls Init to return to day at
 * launch, before a run and on the way back to the menu.
 */
using DesertRun.Engine;

namespace DesertRun.Gameplay;

/// <summary>Day and night, counted in points: night at every multiple of 700 for 200 points more.</summary>
public sealed class EnvironmentController : Component, IUpdatable
{
    /// <summary>
    /// Held per thread: Awake sets it on the thread that runs the scene, and Instance is null on a
    /// thread where no Awake has run.
    /// </summary>
    [ThreadStatic]
    private static EnvironmentController? instance;

    public Animator cameraBackgroundAnimator = null!;
    public Animator scoreTextAnimator = null!;
    public Animator lightAnimator = null!;
    public Animator nightAnimator = null!;
    public Text scoreText = null!;
    public Text scoreLevelUpText = null!;
    public Text bestScoreText = null!;
    public Text gameOverText = null!;
    public MeshRenderer groundMeshRenderer = null!;
    public Material[] defaultMaterials = [];
    public Material[] colorMaterials = [];

    private readonly Color scoreTextDayColor = new(0.2f, 0.2f, 0.2f, 1f);
    private readonly Color scoreTextNightColor = new(1f, 1f, 1f, 1f);
    private readonly Color bestScoreTextDayColor = new(0.4f, 0.4f, 0.4f, 1f);
    private readonly Color bestScoreTextNightColor = new(0.8627451f, 0.8627451f, 0.8627451f, 1f);
    private bool isNight;
    private int timerDay;

    public static EnvironmentController Instance => instance!;

    public bool IsNight => isNight;

    public int TimerDay => timerDay;

    public override void Awake() => instance = this;

    public void Init()
    {
        // timerDay may keep an old count here, since it is not advanced by day and ShowNight
        // zeroes it.
        isNight = false;
        cameraBackgroundAnimator.Rebind();
        cameraBackgroundAnimator.Play(GamePreferences.Instance.ColorMode != 0 ? "DayColor" : "Day");
        scoreTextAnimator.Rebind();
        lightAnimator.Rebind();
        nightAnimator.Rebind();
        SetColors(scoreTextDayColor, bestScoreTextDayColor);
    }

    public override void Update()
    {
        var game = GameController.Instance;
        // Zero is a multiple of 700 too, so the lower bound keeps a new run in daylight. The score
        // stays on one value for several frames, and ShowNight then repeats with the same result.
        if (game.GameStatus == GameController.Game && !game.GameOver && game.Score >= 1 && game.Score % 700 == 0)
        {
            ShowNight();
        }
    }

    public void ShowNight()
    {
        isNight = true;
        timerDay = 0;
        SetNight(true);
        SetColors(scoreTextNightColor, bestScoreTextNightColor);
    }

    public void TimerForDay()
    {
        if (!isNight)
        {
            return;
        }

        // Night falls at 700, point 701 makes the count 1 and point 900 makes it 200; point 901
        // finds 200 and brings the day back.
        if (timerDay >= 200)
        {
            ShowDay();
        }
        else
        {
            timerDay++;
        }
    }

    public void ShowDay()
    {
        isNight = false;
        SetNight(false);
        SetColors(scoreTextDayColor, bestScoreTextDayColor);
    }

    public void ChangeGroundBodyMaterial(int colorMode)
    {
        groundMeshRenderer.Materials = colorMode != 0 ? colorMaterials : defaultMaterials;
        cameraBackgroundAnimator.Play(colorMode != 0 ? "DayColor" : "Day");
    }

    private void SetNight(bool night)
    {
        cameraBackgroundAnimator.SetBool("isNight", night);
        scoreTextAnimator.SetBool("isNight", night);
        lightAnimator.SetBool("isNight", night);
        nightAnimator.SetBool("isNight", night);
    }

    private void SetColors(Color score, Color best)
    {
        scoreText.Color = score;
        scoreLevelUpText.Color = score;
        bestScoreText.Color = best;
        gameOverText.Color = score;
    }
}
