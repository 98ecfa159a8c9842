using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Host;
using DesertRun.Session;

namespace DesertRun.Tests.Host;

/// <summary>
/// The window's race, driven as the window drives it: Race this run from the playback, the player's input
/// handed to the race's game on its thread, its run written and counted as the player's, Play again racing
/// again, and Menu going back to the window's own game.
/// </summary>
public sealed class RaceScreensTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("desertrun-race-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void ARaceFromThePlaybackCountsAsThePlayersRunAndLeadsBackToTheirGame()
    {
        var store = new ReplayStore(dir);
        var live = GameSession.Start(new SessionOptions
        {
            Seed = 12,
            Prefs = [("firstgame", 1)],
            Events = NullEventRecorder.Instance,
            Ads = new AdsSettings(Fill: false),
            Record = true,
            Replays = store,
        });
        var w = live.World;

        // Two runs of the player's: the raced one is the second of the session, begun with Play again and
        // its jump in one frame.
        for (int run = 0; run < 2; run++)
        {
            Assert.True(w.Scene.Click(run == 0 ? nameof(UIController.OnClickPlay) : nameof(UIController.OnClickRestart)));
            live.Autoplay = run == 1;
            w.Scene.Input.PressKey(Key.Space);
            live.RunFrame();
            w.Scene.Input.ReleaseKey(Key.Space);
            for (int i = 0; i < 20_000 && w.Game.GameStatus != GameController.Stats; i++)
            {
                live.Autoplay = run == 1 && w.Game.Score < 250;
                live.RunFrame();
            }
        }

        Assert.Equal(2, store.List().Count);
        int raced = live.LastReplay!.Score;
        using var screens = new ReplayScreens(live, store, key => key);
        Action<GameSession>? hands = null;
        int status = -1, score = 0;
        screens.HandsForRace(s =>
        {
            hands?.Invoke(s);
            hands = null;
            status = s.World.Game.GameStatus;
            score = s.World.Game.Score;
        });
        void Frames(int n, Action<GameSession>? first = null)
        {
            hands = first;
            for (int i = 0; i < n; i++)
            {
                screens.DeliverToRace();
                screens.Frame(1.0 / 60, 1280, 720);
            }
        }

        screens.WatchLastRun();
        Assert.True(screens.Watching);
        Assert.True(screens.Controls.Click("OnClickReplayRace"));
        Assert.True(screens.Racing);
        Assert.Equal(2, store.List().Count);

        // The player jumps with Space and then crashes on the first obstacle, well short of the ghost.
        Frames(1, s => s.Scene.Input.PressKey(Key.Space));
        Frames(1, s => s.Scene.Input.ReleaseKey(Key.Space));
        for (int i = 0; i < 5000 && status != GameController.Stats; i++)
        {
            Frames(1);
        }

        Assert.Equal(GameController.Stats, status);
        Assert.True(score < raced, $"the racer reached {score}, the raced run {raced}");
        Assert.Equal(3, store.List().Count);
        Assert.Equal(3, w.Records.records.RunsPlayed);
        Assert.Equal(score, w.Records.records.Scores[^1]);
        Assert.True(screens.Racing);

        // Play again races the same run from its start; Menu from the pause screen goes back.
        Frames(1, s => Assert.True(s.Scene.Click(nameof(UIController.OnClickRestart))));
        Assert.True(screens.Racing);
        Assert.Equal(0, score);
        Frames(1, s => Assert.True(s.World.Ghost.Raced && s.Scene.Click(nameof(UIController.OnClickPause))));
        Frames(1, s => Assert.True(s.Scene.Click(nameof(UIController.OnClickMenu))));
        Assert.False(screens.Racing);
        Assert.False(screens.Active);
        Assert.Same(live.Scene, screens.Shown);
        Assert.Equal(3, w.Records.records.RunsPlayed);
        Assert.Equal(GameController.Stats, w.Game.GameStatus);
    }
}
