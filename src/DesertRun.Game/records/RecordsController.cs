using DesertRun.Engine;

namespace DesertRun.Gameplay;

/// <summary>
/// Keeps the record of past runs: each run that got going counts once when it ends, on the results
/// screen or left for the menu, a restart or a quit; the time the course moved; and what ended it.
/// </summary>
public sealed class RecordsController : Component, IUpdatable
{
    [ThreadStatic]
    private static RecordsController? instance;

    public RunRecords records = new();

    public IRecordsStore store = new MemoryRecordsStore();

    /// <summary>Dates the best score: the computer's clock at the moment of the record, never game time.</summary>
    public Func<DateTimeOffset> clock = () => DateTimeOffset.Now;

    private bool runOpen;

    public static RecordsController? Instance => instance;

    public override void Awake() => instance = this;

    public override void Update()
    {
        var game = GameController.Instance;
        if (!runOpen && game.IsFirstJump && game.GameStatus == GameController.Game)
        {
            runOpen = true;
        }

        if (CourseState.Running)
        {
            records.SecondsRunning += Time.DeltaTime;
        }
    }

    public override void OnApplicationQuit() => RunLeft();

    /// <summary>The run ended on the results screen; the best score is already checked.</summary>
    public void RunFinished()
    {
        if (!runOpen)
        {
            return;
        }

        var game = GameController.Instance;
        if (game.GameOver && TrexController.Instance.LastHit is { } hit)
        {
            records.EndedBy[(int)Kind(hit)]++;
        }

        Close(game.Score, finished: true);
    }

    /// <summary>A run that had started is left before its end: it counts, with no obstacle.</summary>
    public void RunLeft()
    {
        if (runOpen)
        {
            Close(GameController.Instance.Score, finished: false);
        }
    }

    /// <summary>
    /// The runs of a game played beside this one (a race of a recorded run, on its own thread) count here as
    /// this game's do: played, time running, scores, what ended them, the days' scores, and a best score
    /// that <paramref name="finishedBest"/> (the best of them that reached its results) sets. Called on
    /// this game's thread, with the other game standing still.
    /// </summary>
    public void CountFrom(RunRecords other, int finishedBest)
    {
        records.RunsPlayed += other.RunsPlayed;
        records.SecondsRunning += other.SecondsRunning;
        foreach (int score in other.Scores)
        {
            records.AddScore(score);
        }

        for (int i = 0; i < records.EndedBy.Length; i++)
        {
            records.EndedBy[i] += other.EndedBy[i];
        }

        foreach (var (day, scores) in other.Daily)
        {
            foreach (int score in scores)
            {
                records.AddDaily(day, score);
            }
        }

        var prefs = GamePreferences.Instance;
        TakeBest(finishedBest);
        if (finishedBest >= 1 && finishedBest > prefs.BestScore)
        {
            prefs.BestScore = finishedBest;
            prefs.SaveAll();
        }

        store.Save(records);
    }

    public void Erase()
    {
        records.Clear();
        store.Save(records);
    }

    private void Close(int score, bool finished)
    {
        runOpen = false;
        records.RunsPlayed++;
        records.AddScore(score);
        if (GameController.Instance.Daily is { } day)
        {
            records.AddDaily(day, score);
        }
        if (finished)
        {
            TakeBest(score);
        }

        store.Save(records);
    }

    /// <summary>A finished run's score is the record's best, dated now, when it beats both the record's and the preferences' best.</summary>
    private void TakeBest(int score)
    {
        if (score >= 1 && score > records.BestScore && score >= GamePreferences.Instance.BestScore)
        {
            records.BestScore = score;
            records.BestDate = clock();
        }
    }

    private static Obstacle Kind(GameObject hit)
    {
        var obstacles = ObstaclesController.Instance;
        for (var o = hit; o != null; o = o.Parent)
        {
            var group = o.GetComponent<CactusesController>();
            if (group != null)
            {
                return group == obstacles.cactusesOne ? Obstacle.TallCactus
                    : group == obstacles.cactusesTwo ? Obstacle.CactusGroup
                    : Obstacle.CactusCluster;
            }
        }

        return Obstacle.Pterodactyl;
    }
}
