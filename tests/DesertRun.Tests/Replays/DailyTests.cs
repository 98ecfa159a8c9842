using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Session;

namespace DesertRun.Tests.Replays;

/// <summary>
/// The day's course: drawn from the date alone, whatever the launch's seed and whatever was played before
/// it; its replay carries the date and verifies only with the date's own seed.
/// </summary>
public sealed class DailyTests
{
    private static readonly DateOnly Christmas = new(2026, 12, 25);

    /// <summary>One obstacle launched: the points when it came, which one, its variant or height, where it entered.</summary>
    private readonly record struct Launch(int Score, string Obstacle, float Y, float X, int Variant);

    [Fact]
    public void TwoLaunchesOnOneDateGetOneCourseAndTwoDatesTwo()
    {
        var fresh = DailyCourse(seed: 3, Christmas, playFirst: false, out _);
        var afterARun = DailyCourse(seed: 991, Christmas, playFirst: true, out _);
        var nextDay = DailyCourse(seed: 3, Christmas.AddDays(1), playFirst: false, out _);

        Assert.True(fresh.Count >= 15, $"only {fresh.Count} obstacles came");
        Assert.Equal(fresh, afterARun);
        Assert.NotEqual(fresh.Select(l => (l.Obstacle, l.Variant, l.X)), nextDay.Select(l => (l.Obstacle, l.Variant, l.X)));
    }

    [Fact]
    public void APlayRunKeepsTheCourseOfItsSeed()
    {
        // The launch's own generator draws the obstacles of Play, as it always did.
        var play = RecordAndReplayTests.Bot(seed: 5, frames: 900);
        var again = RecordAndReplayTests.Bot(seed: 5, frames: 900);
        Assert.Null(play.Daily);
        Assert.Equal(play.Score, again.Score);
        Assert.True(new ReplayPlayer(play).Verify().Match);
    }

    [Fact]
    public void ADailyRunVerifiesAndNotWithAnotherSeedOrDate()
    {
        DailyCourse(seed: 4, Christmas, playFirst: true, out var replay);
        Assert.Equal(new ReplayDaily(Christmas, DesertRun.Gameplay.DailyCourse.Seed(Christmas)), replay.Daily);
        var read = ReplayFile.Parse(ReplayFile.ToBytes(replay), "daily");
        Assert.Equal(replay.Daily, read.Daily);
        var result = new ReplayPlayer(read).Verify();
        Assert.True(result.Match, result.Reason);

        foreach (var (what, daily, says) in new[]
        {
            ("another seed", replay.Daily! with { Seed = replay.Daily!.Seed + 1 }, "is not the seed of 2026-12-25"),
            ("another date", new ReplayDaily(Christmas.AddDays(1), DesertRun.Gameplay.DailyCourse.Seed(Christmas.AddDays(1))), "not of 2026-12-26"),
            ("no date", null, "which the replay does not say"),
        })
        {
            var tampered = ReplayFile.Parse(ReplayFile.ToBytes(With(replay, daily)), what);
            var verdict = new ReplayPlayer(tampered).Verify();
            Assert.False(verdict.Match, what);
            Assert.Contains(says, verdict.Reason, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("\"2026-02-30\"")]
    [InlineData("\"26-12-24\"")]
    [InlineData("20261224")]
    [InlineData("\"tomorrow\"")]
    public void AScriptDateThatIsNoDateIsRefusedInOneLine(string date)
    {
        string path = Path.Combine(Path.GetTempPath(), $"desertrun-daily-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, "{ \"date\": " + date + ", \"frames\": 10 }");
        try
        {
            var e = Assert.Throws<UsageException>(() => SimulationScript.Load(path));
            Assert.Contains("\"date\"", e.Message, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static Replay With(Replay r, ReplayDaily? daily) => new()
    {
        Seed = r.Seed, Daily = daily, Score = r.Score, Start = r.Start, End = r.End, Prefs = r.Prefs, Clients = r.Clients, FrameTimes = r.FrameTimes, Inputs = r.Inputs, Answers = r.Answers,
    };

    /// <summary>
    /// The obstacles of a daily run the bot plays up to 1200 points, from a fresh launch or after a run of
    /// Play that crashed and went back to the menu.
    /// </summary>
    private static List<Launch> DailyCourse(ulong seed, DateOnly date, bool playFirst, out Replay replay)
    {
        var session = GameSession.Start(new SessionOptions
        {
            Seed = seed,
            Prefs = [("firstgame", 1)],
            Events = NullEventRecorder.Instance,
            Ads = new AdsSettings(Fill: false),
            Today = date,
            Record = true,
        });
        var w = session.World;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                session.RunFrame();
            }
        }

        Frames(3);
        if (playFirst)
        {
            Assert.True(w.Scene.Click(nameof(UIController.OnClickPlay)));
            Frames(2);
            w.Scene.Input.PressKey(DesertRun.Engine.Key.Space);
            Frames(1);
            w.Scene.Input.ReleaseKey(DesertRun.Engine.Key.Space);
            for (int i = 0; i < 5000 && w.Game.GameStatus != GameController.Stats; i++)
            {
                session.RunFrame();
            }

            Assert.True(w.Scene.Click(nameof(UIController.OnClickMenu)));
            Frames(37);
        }

        Assert.True(w.Scene.Click(nameof(UIController.OnClickDaily), DesertRun.Gameplay.DailyCourse.ToArgument(date)));
        session.Driver.Autoplay = true;
        var launches = new List<Launch>();
        var o = w.Obstacles;
        var watched = new DesertRun.Engine.Component[] { o.cactusesOne, o.cactusesTwo, o.cactusesThree, o.pterodactyl };
        var was = new bool[watched.Length];
        for (int i = 0; i < 20000 && w.Game.Score < 1200 && w.Game.GameStatus == GameController.Game; i++)
        {
            session.RunFrame();
            for (int k = 0; k < watched.Length; k++)
            {
                bool active = watched[k].GameObject.ActiveSelf;
                if (active && !was[k])
                {
                    var p = watched[k].Transform.Position;
                    launches.Add(new Launch(w.Game.Score, watched[k].GameObject.Name, p.Y, p.X, (watched[k] as CactusesController)?.IndexOfVariant ?? -1));
                }

                was[k] = active;
            }
        }

        session.Quit();
        replay = session.LastReplay ?? throw new InvalidOperationException("no run was recorded");
        return launches;
    }
}

/// <summary>The ghost: the stored run's T-rex, frame by frame, and never a part of the run it is shown in.</summary>
public sealed class GhostTests
{
    [Fact]
    public void AGhostPlaysTheStoredRunFrameForFrameAndChangesNothing()
    {
        var day = new DateOnly(2026, 12, 25);
        var replay = DailyRun(seed: 6, day);
        GhostTrack? track = null;

        // A game belongs to its thread, so the ghost's run is played on one of its own.
        var t = new Thread(() => track = GhostTracks.Of(replay));
        t.Start();
        t.Join();
        Assert.NotNull(track);
        Assert.True(track.Crashed);
        Assert.Equal(replay.Frames - replay.Start, track.Length);
        Assert.Contains(track.Ducking, d => d);
        Assert.Contains(track.Height, h => h > 1f);

        // The same run watched with its own ghost: the ghost is the T-rex, frame by frame.
        var player = new ReplayPlayer(replay);
        player.World.Ghost.Source = new Given(track);
        int shown = 0;
        while (player.Step())
        {
            var ghost = player.World.Ghost;
            var trex = player.World.Trex;
            if (!ghost.body.ActiveSelf)
            {
                continue;
            }

            // Before the first jump it waits at the start of its run, as the player's T-rex does.
            int frame = Math.Max(0, player.Frame - 1 - replay.Start);
            shown++;
            Assert.Equal(frame, ghost.At);
            Assert.Equal(trex.Transform.Position.Y, ghost.body.Transform.Position.Y);
            Assert.Equal(trex.Transform.Position.X, ghost.body.Transform.Position.X);
            Assert.Equal(trex.IsDucking, track.Ducking[ghost.At]);
        }

        Assert.True(shown > track.Length / 2, $"the ghost showed in {shown} of {track.Length} frames");
        var withGhost = player.Verify();
        var without = new ReplayPlayer(replay).Verify();
        Assert.True(withGhost.Match, withGhost.Reason);
        Assert.Equal(without, withGhost);

        // With the option off no ghost is looked for, and none shows.
        var off = new ReplayPlayer(replay);
        var source = new Given(track);
        off.World.Ghost.Source = source;
        off.World.Options.settings.Ghosts = false;
        while (off.Step())
        {
            Assert.False(off.World.Ghost.body.ActiveSelf, $"a ghost at frame {off.Frame}");
        }

        Assert.Equal(0, source.Asked);
    }

    [Fact]
    public void TheDaysBestOfTheFolderIsTheGhostAndOnlyOfItsDay()
    {
        var day = new DateOnly(2026, 12, 25);
        string folder = Directory.CreateTempSubdirectory("desertrun-ghosts-").FullName;
        try
        {
            var store = new ReplayStore(folder, prune: false);
            var best = DailyRun(seed: 8, day);
            store.Write(best);
            store.Write(RecordAndReplayTests.Bot(seed: 3, frames: 600));
            Assert.Equal(best.Score, FolderGhosts.Best(folder, day)?.Score);
            Assert.Null(FolderGhosts.Best(folder, day.AddDays(1)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A daily run the bot plays until it crashes or reaches 600 points, ducking and jumping.</summary>
    private static Replay DailyRun(ulong seed, DateOnly day)
    {
        var session = GameSession.Start(new SessionOptions
        {
            Seed = seed,
            Prefs = [("firstgame", 1)],
            Events = NullEventRecorder.Instance,
            Ads = new AdsSettings(Fill: false),
            Today = day,
            Record = true,
        });
        session.RunFrame();
        Assert.True(session.World.Scene.Click(nameof(UIController.OnClickDaily), DesertRun.Gameplay.DailyCourse.ToArgument(day)));
        session.Driver.Autoplay = true;
        var w = session.World;
        for (int i = 0; i < 20000 && w.Game.GameStatus != GameController.Stats; i++)
        {
            if (w.Game.Score >= 600)
            {
                // The bot never misses; from here it stops jumping, and the run ends on an obstacle.
                session.Driver.Autoplay = false;
            }

            session.RunFrame();
        }

        session.Quit();
        return session.LastReplay ?? throw new InvalidOperationException("no run was recorded");
    }

    private sealed class Given(GhostTrack track) : IGhostSource
    {
        public int Asked { get; private set; }

        public void Find(DateOnly day, Action<GhostTrack> offer)
        {
            Asked++;
            offer(track);
        }
    }
}
