using System.Text.Json.Nodes;
using DesertRun.Content;
using DesertRun.Engine;
using DesertRun.Gameplay;

namespace DesertRun.Session;

/// <summary>
/// Records a session as it is played: the frame time of every frame as the scene stepped it, every input
/// that reached the scene in the frame it arrived, and the outside clients' answers. It watches the game
/// for runs: a run starts at its first jump and ends on the results screen, when the player leaves it from
/// the pause screen, or when the game closes; each ended run becomes a <see cref="Replay"/> of the session
/// from its launch to that run's last frame, since the course, the random draws and the score timer of a
/// run carry over from everything played before it. Room for the first ten minutes at 60 frames a second
/// is made up front, so recording allocates nothing in a steady frame; beyond them it grows by a block of
/// a few minutes at a time.
/// </summary>
public sealed class ReplayRecorder : IInputObserver
{
    private const int FirstTimes = 36_000, TimeBlock = 16_384;
    private const int FirstInputs = 4096, InputBlock = 4096;

    private readonly Blocks<float> times = new(FirstTimes, TimeBlock);
    private readonly Blocks<ReplayInput> inputs = new(FirstInputs, InputBlock);
    private readonly List<ReplayAnswer> answers = new(256);
    private readonly GameWorld world;
    private readonly ulong seed;
    private IReadOnlyList<KeyValuePair<string, int>> prefs = [];
    private JsonObject settings = Replay.OfPlayer(new PlayerSettings());
    private volatile int frame;
    private bool late;
    private bool full;
    private bool live;
    private int runStart;
    private int lastScore;
    private DateOnly? runDaily;

    /// <summary>The rules the session plays by, as the file's version.</summary>
    internal int Version { get; init; } = Replay.CurrentVersion;

    internal ReplayRecorder(GameWorld world, ulong seed, ReplayClients clients)
    {
        this.world = world;
        this.seed = seed;
        Clients = clients;
    }

    public ReplayClients Clients { get; }

    /// <summary>Frames recorded so far.</summary>
    public int Frames => times.Count;

    /// <summary>A run is being recorded now (from its first jump).</summary>
    public bool InRun => live;

    /// <summary>The answers heard so far, oldest first.</summary>
    public ReplayAnswer[] Answers
    {
        get
        {
            lock (answers)
            {
                return [.. answers];
            }
        }
    }

    /// <summary>Called with each run as it ends.</summary>
    internal Action<Replay>? RunEnded { get; set; }

    /// <summary>The starting preferences, read before the scene wakes; the viewer's own look and sound are left out.</summary>
    internal void Start(IPreferenceStore store)
    {
        settings = Replay.OfPlayer(world.Options.settings);
        var list = new List<KeyValuePair<string, int>>();
        foreach (var entry in store.Entries)
        {
            if (!Replay.IsViewerKey(entry.Key))
            {
                list.Add(entry);
            }
        }

        prefs = list;
    }

    /// <summary>From here on the frame's input comes from inside the session (bot, script), after the clients' clock.</summary>
    internal void Late() => late = true;

    /// <summary>The frame was stepped with <paramref name="seconds"/>: keep it, then see whether a run began or ended.</summary>
    internal void Stepped(float seconds)
    {
        if (full)
        {
            return;
        }

        if (times.Count >= ReplayFile.MaxFrames)
        {
            full = true;
            live = false;
            Log.Warn($"this session is longer than a replay can hold ({ReplayFile.MaxFrames} frames); its later runs are not recorded");
            return;
        }

        times.Add(seconds);
        Watch(times.Count - 1);
        frame = times.Count;
        late = false;
    }

    /// <summary>The game closes: a run under way ends here.</summary>
    internal void Closed()
    {
        if (live && times.Count > 0)
        {
            End(times.Count - 1, world.Game.Score, ReplayEnd.Quit);
        }
    }

    private void Watch(int f)
    {
        var game = world.Game;
        int status = game.GameStatus;
        if (live)
        {
            if (status == GameController.Stats)
            {
                End(f, game.Score, ReplayEnd.Results);
            }
            else if (!game.IsFirstJump || status == GameController.Menu || game.Score < lastScore)
            {
                // Left from the pause screen before this frame: the run's last frame was the one before.
                End(f - 1, lastScore, ReplayEnd.Left);
            }
            else
            {
                lastScore = game.Score;
                return;
            }
        }

        if (status == GameController.Game && game.IsFirstJump && !game.GameOver)
        {
            live = true;
            runStart = f;
            lastScore = game.Score;
            runDaily = game.Daily;
        }
    }

    private void End(int last, int score, ReplayEnd end)
    {
        live = false;
        if (last < runStart)
        {
            return;
        }

        RunEnded?.Invoke(Snapshot(last, score, end));
    }

    /// <summary>The session from its launch through frame <paramref name="last"/>, as a replay.</summary>
    internal Replay Snapshot(int last, int score, ReplayEnd end)
    {
        int frames = last + 1;
        int n = inputs.Count;
        while (n > 0 && inputs[n - 1].Frame >= frames)
        {
            n--;
        }

        ReplayAnswer[] heard;
        lock (answers)
        {
            heard = answers.Where(a => a.Frame < frames).ToArray();
        }

        return new Replay
        {
            Version = Version,
            Seed = seed,
            Daily = runDaily is { } day ? new ReplayDaily(day, DailyCourse.Seed(day)) : null,
            Score = score,
            Date = DateTimeOffset.Now,
            Start = Math.Clamp(runStart, 0, last),
            End = end,
            Prefs = prefs,
            Settings = (JsonObject)settings.DeepClone(),
            Clients = Clients,
            FrameTimes = times.ToArray(frames),
            Inputs = inputs.ToArray(n),
            Answers = heard,
        };
    }

    /// <summary>An outside client's answer, from whatever thread it comes on.</summary>
    internal void Answer(ReplayAnswerKind kind)
    {
        lock (answers)
        {
            answers.Add(new ReplayAnswer(frame, kind));
        }
    }

    public void Touch(in Touch touch) => Add(ReplayInput.Touch(frame, late, touch));

    public void Key(Key key, bool down) => Add(ReplayInput.KeyEdge(frame, late, key, down));

    public void Click(Button button) => Add(ReplayInput.Click(frame, late, button.Control, button.Argument));

    public void ApplicationPause(bool paused) => Add(ReplayInput.App(frame, late, paused));

    private void Add(in ReplayInput input)
    {
        if (!full)
        {
            inputs.Add(input);
        }
    }

    /// <summary>A list that grows by whole blocks and never copies what it holds.</summary>
    private sealed class Blocks<T>(int first, int block)
    {
        private readonly List<T[]> blocks = [new T[first]];
        private int inLast;

        public int Count { get; private set; }

        public T this[int index]
        {
            get
            {
                if (index < first)
                {
                    return blocks[0][index];
                }

                int k = index - first;
                return blocks[1 + k / block][k % block];
            }
        }

        public void Add(in T item)
        {
            var last = blocks[^1];
            if (inLast == last.Length)
            {
                last = new T[block];
                blocks.Add(last);
                inLast = 0;
            }

            last[inLast++] = item;
            Count++;
        }

        public T[] ToArray(int count)
        {
            var all = new T[count];
            int at = 0;
            foreach (var b in blocks)
            {
                int n = Math.Min(b.Length, count - at);
                if (n <= 0)
                {
                    break;
                }

                Array.Copy(b, 0, all, at, n);
                at += n;
            }

            return all;
        }
    }
}
