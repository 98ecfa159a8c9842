namespace DesertRun.Session;

/// <summary>
/// Watching a replay: it plays by its own frame times at a chosen speed, pauses, and jumps anywhere along
/// the run (forward by playing on, back by playing again from the launch, which is quick headless). The
/// run is shown from a second before its first jump. Every call steps the game on the calling thread,
/// which must be the one the viewer was made on.
/// </summary>
public sealed class ReplayViewer
{
    public static readonly double[] Speeds = [0.5, 1, 2, 4];

    /// <summary>Shown before the first jump, so that the jump itself is seen.</summary>
    public const double Lead = 1.0;

    // A display frame never plays more than this many recorded ones; a slow machine watches slower.
    private const int MostFramesPerAdvance = 64;

    private readonly PlaybackOptions options;
    private readonly double[] at;
    private ReplayPlayer player;
    private double clock;

    public ReplayViewer(Replay replay, PlaybackOptions? options = null)
    {
        Replay = replay;
        this.options = options ?? new PlaybackOptions();
        at = new double[replay.Frames + 1];
        for (int i = 0; i < replay.Frames; i++)
        {
            at[i + 1] = at[i] + replay.FrameTimes[i];
        }

        int first = Math.Clamp(replay.Start, 0, Math.Max(0, replay.Frames - 1));
        while (first > 0 && at[replay.Start] - at[first - 1] <= Lead)
        {
            first--;
        }

        First = first;
        player = Fresh();
        player.PlayTo(First);
        clock = at[player.Frame];
    }

    public Replay Replay { get; }

    public GameSession Session => player.Session;

    /// <summary>Where the run is shown from.</summary>
    public int First { get; }

    /// <summary>The next frame to play.</summary>
    public int Frame => player.Frame;

    public double Speed { get; set; } = 1;

    public bool Paused { get; set; }

    /// <summary>The last frame has been played, or the game closed on its own.</summary>
    public bool AtEnd => player.Done;

    /// <summary>Seconds of the run shown so far.</summary>
    public double Position => at[player.Frame] - at[First];

    /// <summary>Seconds of the run from where it is shown to its end.</summary>
    public double Length => at[Replay.Frames] - at[First];

    /// <summary>Plays on by <paramref name="wallSeconds"/> of the viewer's time, at the speed.</summary>
    public void Advance(double wallSeconds)
    {
        if (Paused || AtEnd || !(wallSeconds > 0))
        {
            return;
        }

        clock += wallSeconds * Speed;
        int played = 0;
        while (!AtEnd && at[player.Frame + 1] <= clock && played++ < MostFramesPerAdvance)
        {
            player.Step();
        }

        // Fallen behind: go on from here rather than rush to catch up.
        if (played > MostFramesPerAdvance)
        {
            clock = at[player.Frame];
        }
    }

    /// <summary>Jumps to <paramref name="seconds"/> along the run, clamped to it.</summary>
    public void Seek(double seconds)
    {
        double target = at[First] + Math.Clamp(seconds, 0, Length);
        int frame = Array.BinarySearch(at, target);
        frame = frame >= 0 ? frame : ~frame;
        frame = Math.Clamp(frame, First, Replay.Frames);
        if (frame < player.Frame)
        {
            player = Fresh();
        }

        player.PlayTo(frame);
        clock = at[player.Frame];
    }

    /// <summary>From where the run is shown, playing.</summary>
    public void Restart()
    {
        Seek(0);
        Paused = false;
    }

    private ReplayPlayer Fresh()
    {
        var p = new ReplayPlayer(Replay, options);
        p.Launch();
        return p;
    }
}
