using DesertRun.Content;
using DesertRun.Engine;
using DesertRun.Gameplay;

namespace DesertRun.Session;

/// <summary>
/// Racing a recorded run on its own course. A run's course comes from everything played before it in its
/// session, so the race is a fresh session from the replay's launch (its seed, starting preferences, keys,
/// countdown and outside clients, rebuilt as playback builds them), the replay's input played into it
/// headless up to the frame of its run's first jump, and from there the player's. Until the first jump
/// the course stands still and draws nothing, so it is the replay's however long the player waits. The
/// session records from its launch like any other, so the player's run holds the played start and
/// verifies on its own, without the ghost.
/// </summary>
public sealed class ReplayRace
{
    private readonly ReplayFeed prefix;
    private readonly ReplayInput[] prefixInputs;
    private readonly GhostTrack ghost;
    private readonly int? best;
    private readonly RunRecords playerRecords = new();
    private readonly RunRecords taken = new();

    /// <param name="replay">The run to race.</param>
    /// <param name="ghost">Its T-rex, from <see cref="GhostTracks.Of"/> on a thread of its own.</param>
    /// <param name="options">The player's language, look, sound and options, as playback takes them.</param>
    /// <param name="replays">Where the player's runs of the race are written as they end; none when null.</param>
    /// <param name="best">The player's own best score, which the race's best is from the handover on; the recorded session's when null.</param>
    /// <param name="records">The player's own record of runs, copied into the race at the handover (the results' day lines read it); an empty one when null.</param>
    public ReplayRace(Replay replay, GhostTrack ghost, PlaybackOptions? options = null, ReplayStore? replays = null, int? best = null, RunRecords? records = null)
    {
        this.best = best;
        if (records != null)
        {
            playerRecords.CopyFrom(records);
        }

        options ??= new PlaybackOptions();
        Replay = replay;
        this.ghost = ghost;
        var (handover, start) = HandoverOf(replay);
        prefixInputs = start;
        prefix = new ReplayFeed(start);
        Handover = handover;
        Session = GameSession.Create(ReplayPlayer.LaunchOf(replay, options) with { Prefix = prefix, Record = true, Replays = replays });
        prefix.Attach(Session.Scene);
    }

    public Replay Replay { get; }

    /// <summary>The raced run's T-rex, which a race of the same run again starts from.</summary>
    public GhostTrack Ghost => ghost;

    public GameSession Session { get; }

    public GameWorld World => Session.World;

    /// <summary>The frame where the player takes over: the raced run's first jump, which is theirs to make.</summary>
    public int Handover { get; }

    /// <summary>The player has the game: the replay's start is played.</summary>
    public bool Started { get; private set; }

    /// <summary>
    /// Launches on the calling thread, which then plays every frame, and plays the replay's session up to
    /// its run's first jump; the player then starts the run with their own. A replay whose run does not
    /// stand ready at that frame (damaged, or from a game that played otherwise) cannot be raced.
    /// </summary>
    public void Start()
    {
        if (Started)
        {
            return;
        }

        Session.Launch();
        Session.Holding = true;
        for (int f = 0; f < Handover && !Session.Ended; f++)
        {
            prefix.ApplyEarly(f);
            Session.RunFrame(Replay.FrameTimes[f]);
        }

        prefix.Finish();
        Session.Holding = false;
        var game = World.Game;
        if (Session.Ended || prefix.Unused > 0 || game.GameStatus != GameController.Game || game.IsFirstJump || game.GameOver)
        {
            throw new ReplayFormatException("this replay's run cannot be raced: its course does not come back as it was recorded");
        }

        // The record of runs and the best are the racer's from here: the recorded session's earlier runs are
        // not theirs. Only the screens read the best, never the course or the score, so the racer's run still
        // verifies from the recorded start alone.
        World.Records.records.CopyFrom(playerRecords);
        taken.CopyFrom(playerRecords);
        if (best is { } b)
        {
            Session.Preferences.SetInt(GamePreferences.BestScoreKey, b);
            World.UI.UpdateBestScoreText();
        }

        LetGo();
        World.Ghost.Race(ghost);
        Started = true;
    }

    /// <summary>
    /// The runs the race counted since its start or the last take, to count in the player's own record; on
    /// the race's thread, between frames.
    /// </summary>
    public RunRecords TakeRuns()
    {
        var own = World.Records.records;
        var runs = own.Since(taken);
        taken.CopyFrom(own);
        return runs;
    }

    /// <summary>
    /// Where the player takes over, and the recorded input played before it: every frame before the raced
    /// run's first jump with all its input, and in the jump's own frame a press that began the run there
    /// (Play again and the jump's key in one frame) without the jump, the player then taking over the frame
    /// after.
    /// </summary>
    public static (int Frame, ReplayInput[] Start) HandoverOf(Replay replay)
    {
        int start = Math.Clamp(replay.Start, 0, replay.Frames);
        var inputs = replay.Inputs;
        var played = inputs.Where(e => e.Frame < start).ToList();
        var presses = inputs.Where(e => e.Frame == start && e.Kind is ReplayInputKind.Click or ReplayInputKind.App).ToList();
        played.AddRange(presses);
        return (presses.Count > 0 ? start + 1 : start, [.. played]);
    }

    /// <summary>
    /// What the recorded player still held when the player takes over (a swipe under way, a key down) is
    /// let go there, as input of the race's own, so the racer starts with nothing pressed and their
    /// recording plays it back the same.
    /// </summary>
    private void LetGo()
    {
        var fingers = new Dictionary<int, System.Numerics.Vector2>();
        var keys = new HashSet<Key>();
        foreach (var e in prefixInputs)
        {
            if (e.Kind == ReplayInputKind.Touch)
            {
                if (e.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                {
                    fingers.Remove(e.Id);
                }
                else
                {
                    fingers[e.Id] = new System.Numerics.Vector2(e.X, e.Y);
                }
            }
            else if (e.Kind == ReplayInputKind.Key)
            {
                if (e.Down)
                {
                    keys.Add(e.Key);
                }
                else
                {
                    keys.Remove(e.Key);
                }
            }
        }

        var input = Session.Scene.Input;
        foreach (var (id, at) in fingers)
        {
            input.AddTouch(new Touch(id, at, TouchPhase.Canceled));
        }

        foreach (var key in keys)
        {
            input.ReleaseKey(key);
        }
    }
}
