using DesertRun.Engine;

namespace DesertRun.Gameplay;

/// <summary>The daily run: its button on the menu and its lines on the results.</summary>
public partial class UIController
{
    /// <summary>The menu's daily button; its argument is today's date (yyyymmdd) as the host last gave it.</summary>
    public Button dailyButton = null!;
    public Text menuDailyText = null!;
    public Text dailyResultText = null!;
    public Text dailyStreakText = null!;

    /// <summary>The ghost's name, over its head while a run shows it.</summary>
    public Text ghostNameText = null!;

    /// <summary>Today's date in UTC, from the host's clock: only ever data handed in, never read here.</summary>
    public void SetToday(DateOnly day) => dailyButton.Argument = DailyCourse.ToArgument(day);

    /// <summary>A run on the day's course, the date taken from the button that was pressed.</summary>
    public virtual void OnClickDaily(int date)
    {
        if (!DailyCourse.TryFromArgument(date, out var day))
        {
            return;
        }

        StartDailyRun(day);
        if (GamePreferences.Instance.FirstGame == 0)
        {
            ShowTutorial();
        }
    }

    private void StartDailyRun(DateOnly day)
    {
        GameController.Instance.Daily = day;
        GameController.Instance.ResetScoreTimer();
        ObstaclesController.Instance.UseCourse(DailyCourse.Seed(day));
        StartRun();
        GhostController.Instance?.Begin(day);
    }

    private void StartPlayRun()
    {
        GameController.Instance.Daily = null;
        ObstaclesController.Instance.UseCourse(null);
        StartRun();
        GhostController.Instance?.Begin(null);
    }

    // The tables' texts place their numbers with {0}, {1}...; only on the results screen, never a steady frame.
    private static string Fill(string text, params object[] values)
    {
        for (int i = 0; i < values.Length; i++)
        {
            text = text.Replace("{" + i + "}", Convert.ToString(values[i], System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }

        return text;
    }

    private void UpdateDailyTexts(int status)
    {
        menuDailyText.Value = T("ui_menu_daily");
        var records = RecordsController.Instance?.records;
        if (status != GameController.Stats || GameController.Instance.Daily is not { } day || records == null)
        {
            dailyResultText.Value = string.Empty;
            dailyStreakText.Value = string.Empty;
            return;
        }

        int score = GameController.Instance.Score;
        var scores = records.DailyScores(day);
        int rank = records.DailyRank(day, score);
        dailyResultText.Value = Fill(T("ui_daily_result"), DailyCourse.Name(day), scores.Count == 0 ? score : scores[0], rank, Math.Max(1, scores.Count));
        int streak = records.DailyStreak(day);
        dailyStreakText.Value = Fill(T(streak == 1 ? "ui_daily_streak_one" : "ui_daily_streak"), streak);
    }
}
