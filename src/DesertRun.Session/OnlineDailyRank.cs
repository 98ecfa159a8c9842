using System.Globalization;
using DesertRun.Gameplay;

namespace DesertRun.Session;

/// <summary>
/// The results of a daily run played online: once the run is posted, the day's board is fetched in the
/// background and the results' line shows the player's rank there. Display only: the host writes the
/// line between frames and the game never reads it, so the run replays the same offline; while the
/// server has not answered, or cannot be reached, the line keeps the rank among the player's own runs.
/// </summary>
public sealed class OnlineDailyRank
{
    private readonly GameSession session;
    private readonly OnlineBoard board;
    private readonly Func<string, string> text;
    private Replay? run;
    private Task<BoardView?>? asking;
    private bool toAsk;
    private string? line;

    public OnlineDailyRank(GameSession session, OnlineBoard board, Func<string, string> text)
    {
        this.session = session;
        this.board = board;
        this.text = text;
        session.RunRecorded += Ended;
    }

    /// <summary>The line shown for the last daily run, once the server has answered; null before.</summary>
    public string? Line => line;

    /// <summary>After each frame of the game: the answer, once it is in, over the results of its run.</summary>
    public void Apply()
    {
        if (toAsk && run?.Daily is { } day)
        {
            // A frame after the run ended, so its post is already on its way.
            toAsk = false;
            asking = Ask(day.Date);
        }

        if (asking is { IsCompleted: true } a)
        {
            asking = null;
            line = a.IsCompletedSuccessfully && a.Result is { Offline: false, Mine: { } mine } view && run?.Daily is { } daily
                ? text("ui_daily_result_online")
                    .Replace("{0}", DailyCourse.Name(daily.Date), StringComparison.Ordinal)
                    .Replace("{1}", (view.Top.Count > 0 ? view.Top[0].Score : mine.Score).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                    .Replace("{2}", mine.Rank.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                    .Replace("{3}", view.Total.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                : null;
        }

        var world = session.World;
        if (line != null && run != null && ReferenceEquals(session.LastReplay, run) && world.Game.GameStatus == GameController.Stats
            && world.Game.Daily != null && !ReferenceEquals(world.UI.dailyResultText.Value, line))
        {
            world.UI.dailyResultText.Value = line;
        }
    }

    private void Ended(Replay replay)
    {
        run = replay;
        line = null;
        asking = null;
        toAsk = replay.Daily != null;
    }

    private async Task<BoardView?> Ask(DateOnly day)
    {
        // The board is asked once this run's post has had its turn.
        await board.SettledAsync().ConfigureAwait(false);
        return await board.FetchDailyBoardAsync(day).ConfigureAwait(false);
    }
}
