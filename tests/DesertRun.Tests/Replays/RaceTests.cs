using DesertRun.Content;
using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Session;

namespace DesertRun.Tests.Replays;

/// <summary>
/// Racing a recorded run: the player gets that run's very course, whatever came before it in its session
/// and however long they wait before the first jump; their own recording of the race verifies without the
/// ghost; and a player who plays the same run sees the ghost match their T-rex frame for frame.
/// </summary>
public sealed class RaceTests
{
    private static readonly DateOnly Christmas = new(2026, 12, 25);

    private readonly record struct Launch(int Score, string Obstacle, float Y, float X, int Variant);

    public static TheoryData<bool, int, double> Races => new()
    {
        // A run of Play after an earlier one, raced at once, after a wait, and waiting at another frame rate.
        { false, 0, 1.0 / 60 },
        { false, 150, 1.0 / 60 },
        { false, 90, 1.0 / 23 },
        // The day's course raced is the day's course.
        { true, 40, 1.0 / 60 },
    };

    [Theory]
    [MemberData(nameof(Races))]
    public void TheRacedCourseIsTheReplaysAndTheRaceVerifiesWithoutTheGhost(bool daily, int wait, double waitStep)
    {
        var replay = SecondRun(seed: 17, daily, stopAt: 500);
        var recorded = Course(replay);
        Assert.True(recorded.Count >= 6, $"only {recorded.Count} obstacles came in the recorded run");

        // The racer plays on past where the recorded run crashed: a run of its own on the same course.
        // The racer has played before: four runs, one of them on the day's course.
        var before = new RunRecords { RunsPlayed = 4 };
        before.AddScore(90);
        before.AddDaily(Christmas, 300);
        var race = Racing(replay, before);
        var w = race.World;
        Assert.Equal(4, w.Records.records.RunsPlayed);
        for (int i = 0; i < wait; i++)
        {
            race.Session.RunFrame(waitStep);
        }

        Assert.False(w.Game.IsFirstJump);
        race.Session.Autoplay = true;
        var raced = new List<Launch>();
        var watch = Watcher(w, raced);
        for (int i = 0; i < 20_000 && raced.Count < recorded.Count + 3 && w.Game.GameStatus == GameController.Game; i++)
        {
            race.Session.RunFrame();
            watch();
        }

        Assert.Equal(recorded, raced.Take(recorded.Count));
        Assert.True(w.Ghost.body.ActiveSelf, "no ghost beside the racer");
        Assert.Equal(daily ? Christmas : null, w.Game.Daily);

        // The racer's own run, from the replay's launch, verifies on its own (no ghost is given to it).
        race.Session.Quit();
        var mine = race.Session.LastReplay ?? throw new InvalidOperationException("the race was not recorded");
        Assert.Equal(ReplayEnd.Quit, mine.End);
        Assert.Equal(replay.Seed, mine.Seed);
        Assert.Equal(replay.Daily, mine.Daily);
        Assert.True(mine.Start >= race.Handover + wait, $"the race's run started at frame {mine.Start}, before the racer jumped");
        Assert.Equal(replay.Inputs.Where(i => i.Frame < replay.Start), mine.Inputs.Where(i => i.Frame < replay.Start));
        Assert.True(mine.Score > replay.Score, $"the racer reached {mine.Score}, the recorded run {replay.Score}");
        // The race's run, and only it, goes to the racer's own record.
        var runs = race.TakeRuns();
        Assert.Equal(1, runs.RunsPlayed);
        Assert.Equal([mine.Score], runs.Scores);
        Assert.Equal(daily ? [mine.Score] : [], runs.DailyScores(Christmas));
        Assert.Equal(0, race.TakeRuns().RunsPlayed);

        var verdict = new ReplayPlayer(ReplayFile.Parse(ReplayFile.ToBytes(mine), "race")).Verify();
        Assert.True(verdict.Match, verdict.Reason);
        Assert.Equal(mine.Score, verdict.Score);
    }

    [Fact]
    public void A_racer_who_jumps_where_the_recorded_player_did_not_meets_the_same_obstacles()
    {
        var replay = SecondRun(seed: 17, daily: false, stopAt: 500);
        var recorded = Course(replay);
        var race = Racing(replay);
        var w = race.World;
        race.Session.Autoplay = true;
        var raced = new List<Launch>();
        var watch = Watcher(w, raced);
        for (int i = 0; i < 20_000 && raced.Count < recorded.Count && w.Game.GameStatus == GameController.Game; i++)
        {
            // Hops of the racer's own between the bot's: each one shakes the camera where the recording did not.
            if (i % 41 == 20)
            {
                w.Scene.Input.PressKey(Key.Space);
            }
            else if (i % 41 == 21)
            {
                w.Scene.Input.ReleaseKey(Key.Space);
            }

            race.Session.RunFrame();
            watch();
        }

        Assert.True(raced.Count >= recorded.Count / 2, $"the racer met only {raced.Count} of {recorded.Count} obstacles");
        Assert.Equal(recorded.Take(raced.Count), raced);
    }

    [Fact]
    public void A_race_of_a_version_1_replay_plays_and_records_by_its_rule()
    {
        var old = RecordAndReplayTests.Bot(seed: 11, frames: 1500, shakeFromCourse: true);
        var race = Racing(old);
        race.Session.Autoplay = true;
        for (int i = 0; i < 900 && race.World.Game.GameStatus == GameController.Game; i++)
        {
            race.Session.RunFrame();
        }

        race.Session.Quit();
        var mine = race.Session.LastReplay ?? throw new InvalidOperationException("the race was not recorded");
        Assert.Equal(1, mine.Version);
        var verdict = new ReplayPlayer(ReplayFile.Parse(ReplayFile.ToBytes(mine), "race")).Verify();
        Assert.True(verdict.Match, verdict.Reason);
    }

    [Fact]
    public void TheGhostOfARacedRunPlaysItFrameForFrame()
    {
        var replay = SecondRun(seed: 23, daily: false, stopAt: 400);
        var race = Racing(replay);
        var w = race.World;
        int shown = 0;

        // The racer jumps with Space where the recorded player did, then the same bot plays on the same
        // frame times, so it is the very same run.
        for (int f = race.Handover; f < replay.Frames; f++)
        {
            if (f == race.Handover)
            {
                w.Scene.Input.PressKey(Key.Space);
            }
            else if (f == race.Handover + 1)
            {
                w.Scene.Input.ReleaseKey(Key.Space);
            }

            race.Session.Autoplay = f > race.Handover && w.Game.Score < 400;

            race.Session.RunFrame(replay.FrameTimes[f]);
            var ghost = w.Ghost;
            if (!ghost.body.ActiveSelf)
            {
                continue;
            }

            shown++;
            if (ghost.Distance > 0f)
            {
                Assert.Equal(f - replay.Start, ghost.At);
            }

            Assert.Equal(w.Trex.Transform.Position.Y, ghost.body.Transform.Position.Y);
            Assert.Equal(w.Trex.Transform.Position.X, ghost.body.Transform.Position.X);
            Assert.Equal(w.Trex.IsDucking, ghost.Track!.Ducking[ghost.At]);
        }

        Assert.True(shown > (replay.Frames - replay.Start) / 2, $"the ghost showed in {shown} frames");
        Assert.Equal(GameController.Stats, w.Game.GameStatus);
        Assert.Equal(replay.Score, w.Game.Score);

        // With the day's ghosts turned off the raced one still shows: the player asked for it. The next run
        // from the menu has none.
        Assert.True(w.Ghost.Raced);
        Assert.True(w.Scene.Click(nameof(UIController.OnClickMenu)));
        race.Session.RunFrame();
        Assert.True(w.Scene.Click(nameof(UIController.OnClickPlay)));
        race.Session.RunFrame();
        Assert.False(w.Ghost.Raced);
        Assert.False(w.Ghost.body.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ALateRunOfARestlessWindowSessionIsHandedOverAsItStoodAndItsRaceVerifies(int seed)
    {
        // The window's hands with the local house ads and game services: keys held, pauses, focus lost,
        // videos, sign-ins, runs left and ended.
        string dir = Directory.CreateTempSubdirectory("desertrun-race-").FullName;
        try
        {
            var session = GameSession.Create(new SessionOptions
            {
                Seed = (ulong)seed,
                Prefs = [("firstgame", 1)],
                Events = NullEventRecorder.Instance,
                Game = new GameOptions { UseLocalClients = true, AdLoadSeconds = 0.5f, ServicesFile = Path.Combine(dir, "services.json"), PlayerName = "sam", RecordClock = () => DateTimeOffset.UnixEpoch },
                Record = true,
            });
            var ended = new List<Replay>();
            session.RunRecorded += ended.Add;
            using (var hands = new WindowHands(session, seed))
            {
                session.Launch();
                for (int f = 0; f < 12_000 && !session.Ended; f++)
                {
                    hands.Frame();
                }
            }

            session.Quit();
            // A run whose first jump came after its start's press: one begun by the press itself is raced from
            // the frame after it, without that jump, and stands apart from the recording there by design.
            var (replay, race) = ended.Where(r => r.End == ReplayEnd.Results && r.Score > 20).Reverse()
                .Select(r => (r, Racing(r))).First(p => p.Item2.Handover == p.r.Start);
            Assert.Contains(replay.Inputs, i => i.Kind == ReplayInputKind.App && i.Frame < replay.Start);

            // The recorded game just before its first jump, played on a thread of its own.
            ulong recorded = 0;
            var t = new Thread(() =>
            {
                var player = new ReplayPlayer(replay);
                player.PlayTo(race.Handover);
                recorded = WindowHands.Fingerprint(player.World);
            });
            t.Start();
            t.Join();
            Assert.Equal(recorded, WindowHands.Fingerprint(race.World));

            race.Session.Autoplay = true;
            for (int f = race.Handover; f < race.Handover + 1500 && !race.Session.Ended; f++)
            {
                race.Session.RunFrame(f < replay.Frames ? replay.FrameTimes[f] : 1.0 / 60);
            }

            race.Session.Quit();
            var verdict = new ReplayPlayer(race.Session.LastReplay!).Verify();
            Assert.True(verdict.Match, verdict.Reason);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void AReplayWhoseRunDoesNotComeBackCannotBeRaced()
    {
        var replay = SecondRun(seed: 5, daily: false, stopAt: 200);

        // Without the click on Play that began the raced run, the game stands on the menu at the handover.
        var play = Array.FindLastIndex(replay.Inputs, i => i.Control == nameof(UIController.OnClickPlay) && i.Frame < replay.Start);
        var other = new Replay
        {
            Seed = replay.Seed, Daily = replay.Daily, Score = replay.Score, Start = replay.Start, End = replay.End, Prefs = replay.Prefs,
            Settings = replay.Settings, Clients = replay.Clients, FrameTimes = replay.FrameTimes, Inputs = [.. replay.Inputs.Where((_, i) => i != play)], Answers = replay.Answers,
        };
        var race = new ReplayRace(other, GhostTracks.Aside(replay));
        var e = Assert.Throws<ReplayFormatException>(race.Start);
        Assert.Contains("cannot be raced", e.Message, StringComparison.Ordinal);
    }

    private static ReplayRace Racing(Replay replay, RunRecords? records = null)
    {
        // The racer's own best, far above the recorded session's, is the race's from the handover.
        var race = new ReplayRace(replay, GhostTracks.Aside(replay), new PlaybackOptions { ViewerSettings = new PlayerSettings { Ghosts = false } }, best: 5000, records: records);
        race.Start();
        Assert.Equal(5000, race.Session.Preferences.GetInt(GamePreferences.BestScoreKey));
        Assert.Equal(race.Handover, race.Session.Frame);

        // The earlier run the start played is the recorded player's, not kept as the racer's.
        Assert.Null(race.Session.LastReplay);
        Assert.Equal(records?.RunsPlayed ?? 0, race.World.Records.records.RunsPlayed);
        Assert.InRange(race.Handover, replay.Start, replay.Start + 1);
        return race;
    }

    /// <summary>The obstacles the recorded run met, from its first jump to its end, played from the file.</summary>
    private static List<Launch> Course(Replay replay)
    {
        var player = new ReplayPlayer(replay);
        var launches = new List<Launch>();
        var watch = Watcher(player.World, launches, () => player.Frame > replay.Start);
        while (player.Step())
        {
            watch();
        }

        return launches;
    }

    /// <summary>Notes each obstacle as it enters, from when <paramref name="counting"/> holds (always when null).</summary>
    private static Action Watcher(GameWorld w, List<Launch> launches, Func<bool>? counting = null)
    {
        var o = w.Obstacles;
        var watched = new Component[] { o.cactusesOne, o.cactusesTwo, o.cactusesThree, o.pterodactyl };
        var was = watched.Select(c => c.GameObject.ActiveSelf).ToArray();
        return () =>
        {
            for (int k = 0; k < watched.Length; k++)
            {
                bool active = watched[k].GameObject.ActiveSelf;
                if (active && !was[k] && (counting?.Invoke() ?? true))
                {
                    var p = watched[k].Transform.Position;
                    launches.Add(new Launch(w.Game.Score, watched[k].GameObject.Name, p.Y, p.X, (watched[k] as CactusesController)?.IndexOfVariant ?? -1));
                }

                was[k] = active;
            }
        };
    }

    /// <summary>
    /// The second run of a session: a first run of Play that crashes on its first obstacle, the menu, then
    /// a run of Play (or the day's course) the bot plays to <paramref name="stopAt"/> points and then lets crash.
    /// </summary>
    private static Replay SecondRun(ulong seed, bool daily, int stopAt)
    {
        var session = GameSession.Start(new SessionOptions
        {
            Seed = seed,
            Prefs = [("firstgame", 1)],
            Events = NullEventRecorder.Instance,
            Ads = new AdsSettings(Fill: false),
            Today = Christmas,
            Record = true,
        });
        var w = session.World;
        session.RunFrame();
        Assert.True(w.Scene.Click(nameof(UIController.OnClickPlay)));
        session.RunFrame();
        w.Scene.Input.PressKey(Key.Space);
        session.RunFrame();
        w.Scene.Input.ReleaseKey(Key.Space);
        for (int i = 0; i < 5000 && w.Game.GameStatus != GameController.Stats; i++)
        {
            session.RunFrame();
        }

        Assert.True(w.Scene.Click(nameof(UIController.OnClickMenu)));
        for (int i = 0; i < 40; i++)
        {
            session.RunFrame();
        }

        Assert.True(daily
            ? w.Scene.Click(nameof(UIController.OnClickDaily), DailyCourse.ToArgument(Christmas))
            : w.Scene.Click(nameof(UIController.OnClickPlay)));

        // A while on the ready screen before the first jump, as a player takes; then Space, and the bot.
        for (int i = 0; i < 30; i++)
        {
            session.RunFrame();
        }

        w.Scene.Input.PressKey(Key.Space);
        session.RunFrame();
        w.Scene.Input.ReleaseKey(Key.Space);
        session.Autoplay = true;
        for (int i = 0; i < 20_000 && w.Game.GameStatus != GameController.Stats; i++)
        {
            if (w.Game.Score >= stopAt)
            {
                session.Autoplay = false;
            }

            session.RunFrame();
        }

        session.Quit();
        var replay = session.LastReplay ?? throw new InvalidOperationException("no run was recorded");
        Assert.Equal(ReplayEnd.Results, replay.End);
        return replay;
    }
}
