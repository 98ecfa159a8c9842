/*
 * Plays whole games without a window and turns the first broken rule or exception into a
 * SoakFailure, whose seed and frame are enough to replay it. RunSeeds generates one script per
 * seed and hands them to Run in parallel. Run starts a session on an in-memory preference store,
 * then alternates RunFrame and Checker.Check until the frames run out or the session ends. The
 * checker compares each frame with the one before, so an instance must see a single run, in order.
 */
using DesertRun.Content;
using DesertRun.Engine;
using DesertRun.Gameplay;

namespace DesertRun.Session;

/// <summary>A broken invariant, with what replays it.</summary>
public sealed record SoakFailure(ulong Seed, int Frame, string Message)
{
    public override string ToString() => $"seed {Seed}, frame {Frame}: {Message}";
}

/// <summary>Runs a script and checks, after every frame, what must always hold in the game.</summary>
public static class SoakRunner
{
    /// <summary>
    /// Check tests the status against this list before it picks a panel, so a status added here
    /// also needs its own arm in that switch, or it is taken for Quit.
    /// </summary>
    private static readonly int[] Statuses =
    [
        GameController.Menu, GameController.Game, GameController.Continue, GameController.Stats, GameController.Pause, GameController.Settings,
        GameController.Quit, GameController.Options, GameController.Records, GameController.Countdown,
    ];

    public static SoakFailure? Run(SimulationScript script)
    {
        var prefs = new MemoryPreferenceStore();
        // Stays -1 until the loop starts, so a failure reported at frame -1 came from creating the
        // session or the checker.
        int frame = -1;
        try
        {
            var session = GameSession.Start(SessionOptions.From(script, prefs, NullEventRecorder.Instance));
            var checker = new Checker(session.World, prefs);
            for (frame = 0; frame < script.Frames && !session.Ended; frame++)
            {
                session.RunFrame();
                if (checker.Check() is { } broken)
                {
                    return new SoakFailure(script.Seed, frame, broken);
                }
            }

            return null;
        }
        catch (Exception e)
        {
            // A crash counts as a failure like a broken rule; the first stack trace line is kept
            // to show where it was thrown.
            return new SoakFailure(script.Seed, frame, e.GetType().Name + ": " + e.Message + " at " + e.StackTrace?.Split('\n').FirstOrDefault()?.Trim());
        }
    }

    /// <summary>Random players of consecutive seeds in parallel; every failing seed, in seed order.</summary>
    public static List<SoakFailure> RunSeeds(ulong from, int seeds, int frames)
    {
        var failures = new List<SoakFailure>();
        Parallel.For(0, seeds, i =>
        {
            var failure = Run(ScriptFuzzer.Generate(from + (ulong)i, frames));
            if (failure != null)
            {
                // The list does not allow concurrent adds, and the runs finish in no fixed order,
                // hence the lock here and the sort below.
                lock (failures)
                {
                    failures.Add(failure);
                }
            }
        });
        failures.Sort((a, b) => a.Seed.CompareTo(b.Seed));
        return failures;
    }

    /// <summary>
    /// The movers are collected once, at construction, so objects that join the scene later are not
    /// checked.
    /// </summary>
    private sealed class Checker(GameWorld world, IPreferenceStore prefs)
    {
        // Everything the game moves: the camera, the character, the obstacles and the scenery.
        private readonly List<GameObject> movers = world.Scene.Objects
            .Where(o => o.Parent == null || o.Parent.Name is "Obstacles" or "Rocks" or "Clouds" or "Effects").ToList();

        private int lastScore;
        private int lastBest;
        private int resets;

        public string? Check()
        {
            var game = world.Game;
            int status = game.GameStatus;
            if (Array.IndexOf(Statuses, status) < 0)
            {
                return $"status {status} is not one the game sets";
            }

            if (game.EmptyPops > 0)
            {
                return "the status stack was popped while empty";
            }

            var ui = world.UI;
            var panel = status switch
            {
                GameController.Menu => ui.menuUI,
                GameController.Game => ui.gameUI,
                GameController.Continue => ui.continueUI,
                GameController.Stats => ui.statsUI,
                GameController.Pause => ui.pauseUI,
                GameController.Settings => ui.settingsUI,
                GameController.Options => ui.optionsUI,
                GameController.Records => ui.recordsUI,
                GameController.Countdown => ui.countdownUI,
                _ => ui.quitUI,
            };
            // Only the panel of the current status may be active: a missing one is reported as
            // hidden, a leftover one as shown.
            foreach (var o in (ReadOnlySpan<GameObject>)[ui.menuUI, ui.gameUI, ui.continueUI, ui.statsUI, ui.pauseUI, ui.settingsUI, ui.quitUI, ui.optionsUI, ui.recordsUI, ui.countdownUI])
            {
                if (o.ActiveSelf != (o == panel))
                {
                    return $"panel {o.Name} is {(o.ActiveSelf ? "shown" : "hidden")} in status {status}";
                }
            }

            var p = world.Trex.Transform.Position;
            // The finite tests are needed beside the range, because NaN compares false with both
            // bounds and would pass. The tolerance accepts a Y of -0.00005 but not -0.001.
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || p.Y < -1e-4f || p.Y > 3.8f + 1e-4f)
            {
                return $"the T-rex stands at {p}";
            }

            foreach (var o in movers)
            {
                var q = o.Transform.Position;
                if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z))
                {
                    return $"{o.Name} is at {q}";
                }
            }

            // A drop to 0 is taken as the start of a new run: 150 to 0 passes, 150 to 120 fails.
            if (game.Score < lastScore && game.Score != 0)
            {
                return $"the score fell from {lastScore} to {game.Score} within a run";
            }

            lastScore = game.Score;
            int best = prefs.GetInt(GamePreferences.BestScoreKey);

            // Only the player's own request to erase their progress may lower it.
            if (world.Options.ProgressResets != resets)
            {
                // Moving the baseline before the comparison below lets a reset lower the best
                // score, say from 900 to 0, once per change of the counter.
                resets = world.Options.ProgressResets;
                lastBest = best;
            }

            if (best < lastBest)
            {
                return $"the stored best score fell from {lastBest} to {best}";
            }

            lastBest = best;
            foreach (var (key, _) in GamePreferences.Defaults)
            {
                if (!prefs.HasKey(key))
                {
                    return $"the store lost \"{key}\"";
                }
            }

            return null;
        }
    }
}
