using DesertRun.Content;
using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Session;

namespace DesertRun.Tests.Replays;

/// <summary>
/// Runs played through the window's input path and recorded, then played back from the file alone: every
/// run must reach the very state it ended in, to the last bit, whatever the viewer's look and camera.
/// </summary>
public sealed class RecordAndReplayTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("desertrun-replay-test-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    public static TheoryData<int, bool> Sessions => new()
    {
        { 1, true },
        { 2, true },
        { 3, false },
        { 4, false },
    };

    [Theory]
    [MemberData(nameof(Sessions))]
    public void AFuzzedWindowSessionReplaysEveryRunToTheSameState(int seed, bool localClients)
    {
        // The player's own keys and comfort: jump also on J, the countdown after a pause on some seeds.
        var settings = new PlayerSettings { Countdown = seed % 2 == 1, Shake = seed != 3 };
        settings.Keys.Bind(InputAction.Jump, InputDevice.Keyboard, 1, Key.J);
        var session = GameSession.Create(new SessionOptions
        {
            Seed = (ulong)seed,
            Prefs = seed % 2 == 0 ? [("firstgame", 1)] : [],
            Events = NullEventRecorder.Instance,
            Ads = new AdsSettings(true, 20, seed % 2 == 0 ? "reward" : "close-then-reward"),
            Services = new ServicesSettings(SimulationScript.SignInOutcomes[seed % 3]),
            Game = localClients
                ? new GameOptions { UseLocalClients = true, AdLoadSeconds = 0.5f, ServicesFile = Path.Combine(dir, "services.json"), PlayerName = "sam", RecordClock = () => DateTimeOffset.UnixEpoch, PlayerSettings = settings }
                : new GameOptions { PlayerSettings = settings },
            Record = true,
        });
        using var hands = new WindowHands(session, seed);
        var ended = new List<(Replay Replay, ulong State)>();
        ulong previous = 0;
        session.RunRecorded += r =>
        {
            // A run left from the pause screen ended on the frame before this one.
            bool now = r.Frames == session.Recorder!.Frames;
            ended.Add((r, now ? WindowHands.Fingerprint(session.World) : previous));
        };
        session.Launch();
        // Long enough for every seed's player to have watched a video at least once.
        for (int f = 0; f < 30_000 && !session.Ended; f++)
        {
            hands.Frame();
            previous = WindowHands.Fingerprint(session.World);
        }

        session.Quit();

        Assert.True(ended.Count >= 3, $"only {ended.Count} runs ended");
        Assert.Contains(ended, e => e.Replay.End == ReplayEnd.Results);
        Assert.Contains(ended, e => e.Replay.End == ReplayEnd.Left);
        var all = ended.SelectMany(e => e.Replay.Inputs).ToList();
        Assert.Contains(all, i => i.Kind == ReplayInputKind.Touch && !i.Late);
        Assert.Contains(all, i => i.Kind == ReplayInputKind.Touch && i.Late);
        Assert.Contains(all, i => i.Kind == ReplayInputKind.Key);
        Assert.Contains(all, i => i.Kind == ReplayInputKind.Click);
        Assert.Contains(all, i => i.Kind == ReplayInputKind.App);
        var answers = ended[^1].Replay.Answers;
        Assert.Contains(answers, a => a.Kind is ReplayAnswerKind.AdReward or ReplayAnswerKind.AdClosed);
        Assert.Contains(answers, a => a.Kind is ReplayAnswerKind.SignIn or ReplayAnswerKind.SignInFailed);

        // Each replay plays from the launch: the results and the quit, and a spread of the others, are enough.
        var viewer = new Random(seed);
        var checkedRuns = ended.Where((e, i) => e.Replay.End != ReplayEnd.Left || i % 8 == 0).Take(10);
        foreach (var (recorded, state) in checkedRuns)
        {
            var replay = ReplayFile.Parse(ReplayFile.ToBytes(recorded, gzip: viewer.Next(2) == 0), "run");
            // A viewer with keys, shake and countdown of their own, which must change nothing.
            var own = new PlayerSettings { Shake = viewer.Next(2) == 0, Countdown = viewer.Next(2) == 0, MasterVolume = 40 };
            own.Keys.Bind(InputAction.Jump, InputDevice.Keyboard, 1, Key.K);
            var player = new ReplayPlayer(replay, new PlaybackOptions
            {
                Viewer = [new("camera", viewer.Next(2)), new("colormode", viewer.Next(2)), new("sound", 0), new("music", viewer.Next(2))],
                ViewerSettings = own,
            });
            var result = player.Verify();

            Assert.True(result.Match, $"run ending at frame {replay.Frames}: {result.Reason}");
            Assert.Equal(recorded.Score, result.Score);
            Assert.Equal(state, WindowHands.Fingerprint(player.World));
        }
    }

    [Fact]
    public void TheSameReplayReachesTheSameStateOnEveryPlay()
    {
        var replay = Bot(seed: 9, frames: 3000);
        var first = new ReplayPlayer(replay);
        first.Verify();
        ulong once = WindowHands.Fingerprint(first.World);
        var second = new ReplayPlayer(replay);
        second.Verify();
        Assert.Equal(once, WindowHands.Fingerprint(second.World));
    }

    [Fact]
    public void ABotRunReplaysWithoutTheBot()
    {
        var replay = Bot(seed: 5, frames: 2400);

        Assert.All(replay.Inputs.Where(i => i.Kind == ReplayInputKind.Touch), i => Assert.True(i.Late));
        Assert.True(replay.Score > 100);
        Assert.True(new ReplayPlayer(replay).Verify().Match);
    }

    /// <summary>A veteran's session where the bot plays from the first frame; it is closed after the frames.</summary>
    internal static Replay Bot(ulong seed, int frames, double fps = 60, AdsSettings? ads = null, int playAt = 2, bool shakeFromCourse = false)
    {
        var session = GameSession.Start(new SessionOptions
        {
            Game = new GameOptions { ShakeFromCourse = shakeFromCourse },
            Seed = seed,
            Prefs = [("firstgame", 1)],
            Events = NullEventRecorder.Instance,
            Ads = ads ?? new AdsSettings(Fill: false),
            Script = [new ScriptEvent { Frame = playAt, Do = ScriptAction.Click, Control = "OnClickPlay" }],
            Autoplay = true,
            Fps = fps,
            Record = true,
        });
        for (int i = 0; i < frames && !session.Ended; i++)
        {
            session.RunFrame();
        }

        session.Quit();
        return session.LastReplay ?? throw new InvalidOperationException("no run was recorded");
    }
}
