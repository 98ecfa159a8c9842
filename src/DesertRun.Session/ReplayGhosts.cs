using DesertRun.Gameplay;

namespace DesertRun.Session;

/// <summary>
/// Ghosts from recorded runs: a replay played headless, its T-rex taken down frame by frame from its
/// first jump (how far along the course, its height, whether it ducked).
/// </summary>
public static class GhostTracks
{
    /// <summary>
    /// Plays <paramref name="replay"/> on the calling thread, which must not be one that runs a game (a
    /// game's controllers belong to the thread that launched it).
    /// </summary>
    public static GhostTrack Of(Replay replay, string name = "")
    {
        var player = new ReplayPlayer(replay);
        var distance = new List<float>(replay.Frames);
        var height = new List<float>(replay.Frames);
        var ducking = new List<bool>(replay.Frames);
        while (player.Step())
        {
            if (player.Frame - 1 < replay.Start)
            {
                continue;
            }

            distance.Add(GhostController.Instance!.Distance);
            height.Add(player.World.Trex.Transform.Position.Y);
            ducking.Add(player.World.Trex.IsDucking);
        }

        var game = player.World.Game;
        bool crashed = game.GameOver || game.GameStatus == GameController.Stats;
        return new GhostTrack(name, replay.Score, [.. distance], [.. height], [.. ducking], crashed);
    }

    /// <summary>As <see cref="Of"/>, on a thread of its own, waited for: from a thread that runs a game.</summary>
    public static GhostTrack Aside(Replay replay, string name = "")
    {
        GhostTrack? track = null;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                track = Of(replay, name);
            }
            catch (Exception e)
            {
                failure = e;
            }
        })
        {
            IsBackground = true,
            Name = "ghost",
        };
        thread.Start();
        thread.Join();
        if (failure != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }

        return track!;
    }
}

/// <summary>The player's own best run of the day from their replays folder, found and played on a thread of its own.</summary>
public sealed class FolderGhosts(string folder) : IGhostSource
{
    public void Find(DateOnly day, Action<GhostTrack> offer)
    {
        var thread = new Thread(() =>
        {
            if (Best(folder, day) is { } replay)
            {
                offer(GhostTracks.Of(replay));
            }
        })
        {
            IsBackground = true,
            Name = "ghost",
        };
        thread.Start();
    }

    /// <summary>The best verified-looking daily run of <paramref name="day"/> in the folder; null when there is none.</summary>
    public static Replay? Best(string folder, DateOnly day)
    {
        Replay? best = null;

        // A run of the day's course ends on that day or the next, whatever the clock's zone.
        foreach (var entry in new ReplayStore(folder, prune: false).List())
        {
            var ended = DateOnly.FromDateTime(entry.Date.UtcDateTime);
            if (entry.Header == null || ended < day.AddDays(-1) || ended > day.AddDays(2) || (best != null && entry.Score <= best.Score))
            {
                continue;
            }

            try
            {
                var replay = ReplayFile.Load(entry.Path);
                if (replay.Daily is { } d && d.Date == day && d.Seed == DailyCourse.Seed(day))
                {
                    best = replay;
                }
            }
            catch (ReplayFormatException)
            {
                // A file that cannot be played is no ghost.
            }
        }

        return best;
    }
}

/// <summary>
/// The board's top run of the day as the ghost, under its player's name, downloaded and played on a thread
/// of its own; without the server, or with nothing on the day's board, the ghost <paramref name="fallback"/> finds.
/// </summary>
public sealed class OnlineGhosts(OnlineBoard board, IGhostSource? fallback) : IGhostSource
{
    public void Find(DateOnly day, Action<GhostTrack> offer)
    {
        var thread = new Thread(() =>
        {
            if (Top(day) is { } found)
            {
                offer(found);
            }
            else
            {
                fallback?.Find(day, offer);
            }
        })
        {
            IsBackground = true,
            Name = "ghost",
        };
        thread.Start();
    }

    private GhostTrack? Top(DateOnly day)
    {
        var view = board.FetchDailyBoardAsync(day).GetAwaiter().GetResult();
        if (view is not { Offline: false, Top: [var top, ..] } || board.DownloadReplayAsync(top.RunId).GetAwaiter().GetResult() is not { } bytes)
        {
            return null;
        }

        try
        {
            var replay = ReplayFile.Parse(bytes, "the board");
            return replay.Daily?.Date == day ? GhostTracks.Of(replay, top.Player) : null;
        }
        catch (ReplayFormatException)
        {
            return null;
        }
    }
}
