/*
 * Tests the watching of recorded runs at four levels: the viewer driven directly, the buttons that
 * open the replay screens, the results screen of a run just recorded, and the program started as a
 * child process. Runs come from a bot or a short script with a fixed seed, so scores and frames
 * can be compared exactly. Where two game states must be the same, their fingerprints are
 * compared. The nested Screens class stands in for the host and counts what the buttons ask of it.
 */
using System.Diagnostics;
using System.Text.Json;
using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Session;
using DesertRun.Tests.Host;
using Raylib_cs;

namespace DesertRun.Tests.Replays;

/// <summary>Watching a run: the viewer's clock, pause and jumps, the buttons that lead to it, and the window.</summary>
public sealed class WatchingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each gets a folder of its own and
    /// Dispose removes it with whatever the test left inside.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("desertrun-watch-test-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void TheViewerPlaysBySpeedPausesAndJumpsBackToTheSameState()
    {
        var replay = RecordAndReplayTests.Bot(seed: 7, frames: 2400, playAt: 200);
        var viewer = new ReplayViewer(replay);
        Assert.True(replay.Start - viewer.First is > 50 and < 70, "the run is shown from a second before its first jump");

        // A 60 Hz display: a frame of the run for each at 1x, four at 4x.
        int from = viewer.Frame;
        // Thirty steps of 1/60 s make half a second, which is 30 frames at 1x and 120 at 4x. The
        // ranges below accept one frame less, because the summed fractions may stop just short of
        // the last frame's boundary.
        for (int i = 0; i < 30; i++)
        {
            viewer.Advance(1.0 / 60);
        }

        Assert.InRange(viewer.Frame - from, 29, 30);
        viewer.Speed = 4;
        from = viewer.Frame;
        for (int i = 0; i < 30; i++)
        {
            viewer.Advance(1.0 / 60);
        }

        Assert.InRange(viewer.Frame - from, 119, 120);
        viewer.Paused = true;
        from = viewer.Frame;
        // A whole second goes by here, so a pause that merely slowed the clock would show as well.
        viewer.Advance(1.0);
        Assert.Equal(from, viewer.Frame);

        viewer.Seek(30);
        int there = viewer.Frame;
        // The fingerprint taken at 30 is the reference: after going back to 5 and forward again,
        // the world must match it bit for bit, not just stand at the same frame number.
        ulong ahead = WindowHands.Fingerprint(viewer.Session.World);
        viewer.Seek(5);
        Assert.True(viewer.Frame < there);
        viewer.Seek(30);
        Assert.Equal(there, viewer.Frame);
        Assert.Equal(ahead, WindowHands.Fingerprint(viewer.Session.World));

        // A time far past the end must stop at the last frame, where the score has to equal the
        // recorded one.
        viewer.Seek(double.MaxValue);
        Assert.True(viewer.AtEnd);
        Assert.Equal(replay.Score, viewer.Session.World.Game.Score);
        viewer.Restart();
        Assert.Equal(viewer.First, viewer.Frame);
    }

    [Fact]
    public void TheReplayButtonsLeadToTheHostsScreensAndChangeNothingInTheGame()
    {
        var screens = new Screens();
        var replay = RecordAndReplayTests.Bot(seed: 8, frames: 900, ads: new AdsSettings(Fill: false));
        var player = new ReplayPlayer(replay);
        player.World.UI.Replays = screens;
        player.Launch();
        Assert.True(player.Session.Scene.Click(nameof(UIController.OnClickRecords)));
        Assert.True(player.Session.Scene.Click(nameof(UIController.OnClickReplays)));
        Assert.Equal(1, screens.Lists);

        // Without screens the buttons only click: the same run, pressed or not, ends the same.
        var clicked = replay.Inputs.ToList();
        // The three clicks go in before the first recorded click and end with Back, so the
        // recorded input still finds the screen it was made on. The recording must contain a
        // click: otherwise FindIndex gives -1 and InsertRange throws. ToList made a copy, so the
        // replay used for the plain run below stays as it was.
        clicked.InsertRange(
            clicked.FindIndex(i => i.Kind == ReplayInputKind.Click),
            [ReplayInput.Click(2, true, "OnClickRecords", null), ReplayInput.Click(2, true, "OnClickReplays", null), ReplayInput.Click(2, true, "OnClickBack", null)]);
        // All but the inputs is taken over from the recording, so Verify holds the run with extra
        // clicks against the score and end of the run without them.
        var pressed = new ReplayPlayer(new Replay
        {
            Seed = replay.Seed, Score = replay.Score, Start = replay.Start, End = replay.End, Prefs = replay.Prefs,
            Clients = replay.Clients, FrameTimes = replay.FrameTimes, Inputs = [.. clicked], Answers = replay.Answers,
        });
        Assert.True(pressed.Verify().Match);
        var plain = new ReplayPlayer(replay);
        // Called to play the run through before its fingerprint is taken; the result is not needed
        // here.
        plain.Verify();
        Assert.Equal(WindowHands.Fingerprint(plain.World), WindowHands.Fingerprint(pressed.World));
    }

    [Fact]
    public void WatchTheLastRunFromTheResults()
    {
        var screens = new Screens();
        var session = GameSession.Start(new SessionOptions
        {
            Seed = 2,
            Prefs = [("firstgame", 1)],
            Events = NullEventRecorder.Instance,
            Ads = new AdsSettings(Fill: false),
            Script = [new ScriptEvent { Frame = 2, Do = ScriptAction.Click, Control = "OnClickPlay" }, new ScriptEvent { Frame = 4, Do = ScriptAction.Key, Key = "Space" }],
            Record = true,
        });
        session.World.UI.Replays = screens;
        // The script jumps once and then does nothing, so the run ends by itself. The limit of
        // 3000 frames keeps a run that never reaches the results from hanging the test.
        for (int i = 0; i < 3000 && session.World.Game.GameStatus != GameController.Stats; i++)
        {
            session.RunFrame();
        }

        Assert.NotNull(session.LastReplay);
        Assert.True(session.Scene.Click(nameof(UIController.OnClickWatchReplay)));
        Assert.Equal(1, screens.Watches);
    }

    /// <summary>A replay opened from the command line plays in a real window, under its bar, and leaves the player's best alone.</summary>
    [DisplayFact]
    public void ACommandLineReplayPlaysInTheWindowAndTouchesNoRecord()
    {
        var replay = RecordAndReplayTests.Bot(seed: 4, frames: 1500);
        string file = Path.Combine(dir, "run.replay");
        File.WriteAllBytes(file, ReplayFile.ToBytes(replay));
        string shot = Path.Combine(dir, "watching.png");
        string prefs = Path.Combine(dir, "data", "preferences.json");

        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in (string[])[Executable.Dll, "--replay", file, "--frames", "240", "--screenshot", shot, "--prefs", prefs, "--windowed", "1280x720"])
        {
            // Passed one by one, the arguments need no quoting, even if the temporary path
            // contains spaces.
            info.ArgumentList.Add(a);
        }

        // Sends the child's user data into the test's folder, so the player's own files stay out
        // of it and the check for services.json below looks in the right place.
        info.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "xdg");
        using var p = Process.Start(info)!;
        string err = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(90)), "the window did not close after its frames");

        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err}");
        Assert.True(BottomIsDarker(shot), "no playback bar at the bottom of the window");
        using var saved = JsonDocument.Parse(File.ReadAllText(prefs));
        // The preferences file did not exist before, so a best score above 0 could only have come
        // from the replay.
        Assert.Equal(0, saved.RootElement.GetProperty("bestscore").GetInt32());
        Assert.False(Directory.Exists(Path.Combine(dir, "data", "replays")), "watching recorded a run");
        Assert.False(File.Exists(Path.Combine(dir, "xdg", "desertrun", "services.json")), "watching wrote a game-services record");
    }

    /// <summary>
    /// Compares the mean brightness of two bands of the screenshot. The colours are read through a
    /// raw pointer to memory that Raylib allocated, hence unsafe, and both they and the image have
    /// to be released by hand.
    /// </summary>
    private static unsafe bool BottomIsDarker(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            var pixels = Raylib.LoadImageColors(image);
            // Averages the rows from y0 up to but not including y1, each pixel counting as the
            // mean of its three channels, 0 to 255. y1 must be greater than y0, or the division
            // has no rows to divide by.
            double Mean(int y0, int y1)
            {
                double sum = 0;
                for (int y = y0; y < y1; y++)
                {
                    for (int x = 0; x < image.Width; x++)
                    {
                        var c = pixels[y * image.Width + x];
                        sum += (c.R + c.G + c.B) / 3.0;
                    }
                }

                return sum / ((y1 - y0) * image.Width);
            }

            // The strip of the bar under its buttons, against the world in the window's middle.
            double top = Mean(image.Height / 3, image.Height / 2), bottom = Mean(image.Height - 20, image.Height - 4);
            // Both means are finished by now; Mean reads this memory, so it must not be called
            // after this.
            Raylib.UnloadImageColors(pixels);
            // In an image 720 high this sets rows 700 to 715 against rows 240 to 359: with a
            // middle of 120, the bottom must be below 60. An entirely black picture fails, since 0
            // is not less than 0.
            return bottom < top * 0.5;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Only counts the requests, so a test can tell one call from none or from two.
    /// </summary>
    private sealed class Screens : IReplayScreens
    {
        public int Watches { get; private set; }

        public int Lists { get; private set; }

        public void WatchLastRun() => Watches++;

        public void ShowReplays() => Lists++;
    }
}
