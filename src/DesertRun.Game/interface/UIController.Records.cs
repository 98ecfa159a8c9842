/*
 * Opens the records screen and fills it from the stored run records and the saved best score.
 * OnClickRecords switches the game status and updates the UI, while RefreshRecords writes the
 * figures, the chart of recent scores and the bars of what ended the runs. Both charts scale their
 * bars to the largest value present, so they show proportions and not absolute sizes.
 */
using System.Globalization;
using System.Numerics;
using DesertRun.Engine;

namespace DesertRun.Gameplay;

/// <summary>The record of runs, opened from the menu: counts, times, the best score's date and a chart.</summary>
public partial class UIController
{
    public GameObject recordsUI = null!;
    public RecordsWidgets recordsPanel = new();

    public void OnClickRecords()
    {
        Click();
        var game = GameController.Instance;
        game.PreviousGameStatus = game.GameStatus;
        game.GameStatus = GameController.Records;
        UpdateUI();
    }

    public void RefreshRecords()
    {
        var w = recordsPanel;
        // Without a controller an empty record stands in, so the rest of the method needs no null
        // checks.
        var records = RecordsController.Instance?.records ?? new RunRecords();
        w.title.Value = T("ui_records");
        string[] labels = ["ui_records_runs", "ui_records_time", "ui_records_best", "ui_records_average"];
        for (int i = 0; i < labels.Length; i++)
        {
            w.labels[i].Value = T(labels[i]);
        }

        int best = GamePreferences.Instance.BestScore;
        w.values[0].Value = records.RunsPlayed.ToString(CultureInfo.InvariantCulture);
        w.values[1].Value = Duration(records.SecondsRunning);
        w.values[2].SetNumber(default, best, ScoreDigits);
        w.values[3].SetNumber(default, records.AverageOfLast, ScoreDigits);

        // The date belongs to the best score only while the record holds the same score.
        w.bestDate.Value = best >= 1 && records.BestScore == best && records.BestDate is { } date
            ? date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)
            : string.Empty;

        w.chartTitle.Value = T("ui_records_chart");
        var scores = records.Scores;
        // Starting at 1 keeps the division below valid when there are no scores or all are 0.
        int top = 1;
        foreach (int s in scores)
        {
            top = Math.Max(top, s);
        }

        w.chartEmpty.Value = scores.Count == 0 ? T("ui_records_no_runs") : string.Empty;
        if (scores.Count > 0)
        {
            w.chartTop.SetNumber(default, top, ScoreDigits);
        }
        else
        {
            w.chartTop.Value = string.Empty;
        }

        // Newest on the right: the last bar is the last run.
        int first = w.bars.Length - scores.Count;
        // Aligns the scores right: 20 bars and 3 scores give first = 17, so bars 17 to 19 show
        // scores 0 to 2 and the rest are hidden. With 25 scores first is -5, bar 0 shows score 5
        // and the oldest five are left out.
        for (int i = 0; i < w.bars.Length; i++)
        {
            var bar = w.bars[i];
            int at = i - first;
            bool shown = at >= 0 && at < scores.Count;
            bar.GameObject.SetActive(shown);
            if (shown)
            {
                bar.AnchorMax = new Vector2(bar.AnchorMax.X, (float)scores[at] / top);
            }
        }

        w.endedByTitle.Value = T("ui_records_ended_by");
        string[] obstacles = ["ui_obstacle_tall_cactus", "ui_obstacle_cactus_group", "ui_obstacle_cactus_cluster", "ui_obstacle_pterodactyl"];
        // The floor of 1 again prevents a division by zero, here before any run has ended on an
        // obstacle.
        int most = 1;
        foreach (int n in records.EndedBy)
        {
            most = Math.Max(most, n);
        }

        for (int i = 0; i < obstacles.Length; i++)
        {
            // EndedBy is read by position, so its order must match the obstacle keys above and it
            // needs at least as many entries.
            int n = records.EndedBy[i];
            w.obstacleLabels[i].Value = T(obstacles[i]);
            w.obstacleValues[i].Value = n.ToString(CultureInfo.InvariantCulture);
            var bar = w.obstacleBars[i];
            bar.AnchorMax = new Vector2((float)n / most, 1f);
            bar.Alpha = n > 0 ? 1f : 0f;
        }
    }

    /// <summary>Hours, minutes and seconds, as a clock shows them: no words to translate.</summary>
    public static string Duration(double seconds)
    {
        // Negative input becomes 0 and fractions are dropped: 3725.9 gives 3725, shown as 1:02:05.
        // Hours run on past 24.
        long total = (long)Math.Floor(Math.Max(0, seconds));
        return string.Create(CultureInfo.InvariantCulture, $"{total / 3600}:{total / 60 % 60:00}:{total % 60:00}");
    }
}
