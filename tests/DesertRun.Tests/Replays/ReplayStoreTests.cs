/*
 * Saves replays into a temporary folder and checks what stays there, which runs the simulate
 * command records, and what recording costs in allocations and file size. The first test drives
 * ReplayStore directly with made-up replays, the second goes through the executable and hands the
 * recorded files back to its verify command, and the third plays a long session in-process. xUnit
 * builds a new instance for each test, so the folder made by the field initialiser and deleted in
 * Dispose is not shared between them.
 */
using System.Text.RegularExpressions;
using DesertRun.Content;
using DesertRun.Engine;
using DesertRun.Session;

namespace DesertRun.Tests.Replays;

/// <summary>Where recorded runs go: named by date and score, the best 10 and the last 20 kept, and cheap to make.</summary>
public sealed class ReplayStoreTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("desertrun-store-test-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void TheFolderKeepsTheBestTenAndTheLastTwenty()
    {
        var store = new ReplayStore(dir);
        // Neither named like a saved run nor readable as one: pruning has to leave it alone, and
        // List has to report it with an Error instead of throwing.
        File.WriteAllText(Path.Combine(dir, "from-a-friend.replay"), "kept whatever it holds");
        var start = new DateTimeOffset(2025, 3, 14, 9, 0, 0, TimeSpan.Zero);
        var scores = new int[40];
        for (int i = 0; i < scores.Length; i++)
        {
            // Good runs early, so that the best and the latest differ.
            scores[i] = i < 12 ? 5000 + i : i * 10;
            // Dates a minute apart make save order the date order; i = 39 becomes 09:39 with 390
            // points, the file name asserted below.
            store.Save(new Replay { Score = scores[i], Date = start.AddMinutes(i), FrameTimes = [0.016f], Start = 0 });
        }

        var names = Directory.GetFiles(dir).Select(Path.GetFileName).ToHashSet();
        Assert.Contains("from-a-friend.replay", names);
        Assert.Contains("2025-03-14_09-39-00_00390.replay", names);
        var kept = names.Where(n => n != "from-a-friend.replay").ToList();
        Assert.Equal(30, kept.Count);
        for (int i = 0; i < scores.Length; i++)
        {
            // The ten best are i = 2 to 11 (5002 to 5011 points) and the last twenty i = 20 to 39.
            // The sets do not overlap, so 30 files stay and i = 0, 1 and 12 to 19 are gone.
            bool best = i is >= 2 and < 12, last = i >= 20;
            Assert.Equal(best || last, kept.Contains(ReplayStore.FileName(start.AddMinutes(i), scores[i])));
        }

        // Thirty runs and the friend's file make 31. The list starts with the newest run, 390
        // points, while Best starts with the highest score.
        var listed = store.List();
        Assert.Equal(31, listed.Count);
        Assert.Single(listed, e => e.Error != null);
        Assert.Equal(5011, ReplayStore.Best(listed)[0].Score);
        Assert.Equal(390, listed[0].Score);
    }

    [Fact]
    public void SimulateRecordsEveryRunThatEnded()
    {
        // The first run gets one jump and no more, so it crashes; the restart at frame 1500 begins
        // a second, which autoplay keeps going until the 5000 frames run out and it ends as Quit.
        string script = Path.Combine(dir, "runs.json");
        File.WriteAllText(script, """
            { "seed": 2, "fps": 60, "frames": 5000, "prefs": { "firstgame": 1 }, "ads": { "fill": false },
              "events": [
                { "frame": 5, "do": "click", "control": "OnClickPlay" },
                { "frame": 10, "do": "key", "key": "Space" },
                { "frame": 1500, "do": "click", "control": "OnClickRestart" },
                { "frame": 1510, "do": "autoplay", "value": true } ] }
            """);
        string folder = Path.Combine(dir, "recorded");

        var (code, _, err) = Executable.Run("simulate", "--script", script, "--every", "1000", "--record", folder);

        Assert.True(code == 0, err);
        var files = Directory.GetFiles(folder).Order().ToArray();
        Assert.Equal(2, files.Length);
        Assert.All(files, f => Assert.Matches(@"^\d{4}-\d{2}-\d{2}_\d{2}-\d{2}-\d{2}_\d{5}(-\d+)?\.replay$", Path.GetFileName(f)));
        var ends = files.Select(f => ReplayFile.Load(f)).OrderBy(r => r.Frames).ToArray();
        Assert.Equal([ReplayEnd.Results, ReplayEnd.Quit], ends.Select(r => r.End));
        foreach (var f in files)
        {
            var (verified, stdout, _) = Executable.Run("verify", f);
            Assert.True(verified == 0, stdout);
            Assert.Contains($"\"claimed\":{int.Parse(Regex.Match(Path.GetFileName(f), @"_(\d{5})").Groups[1].Value)}", stdout);
        }
    }

    /// <summary>A player's ten minutes at a desktop's uneven frame times: nothing allocated in a steady frame, a small file.</summary>
    [Fact]
    public void RecordingCostsNothingNoticeable()
    {
        var session = GameSession.Start(new SessionOptions
        {
            Seed = 3,
            Prefs = [("firstgame", 1)],
            Events = NullEventRecorder.Instance,
            Ads = new AdsSettings(Fill: false),
            Script = [new ScriptEvent { Frame = 2, Do = ScriptAction.Click, Control = "OnClickPlay" }],
            Autoplay = true,
            Record = true,
        });
        var jitter = new Random(1);
        double Dt() => 1.0 / 60 + (jitter.NextDouble() - 0.5) * 0.003;
        // Warm-up: one-off allocations of the first frames and of starting the run must be over
        // before counting begins.
        for (int i = 0; i < 900; i++)
        {
            session.RunFrame(Dt());
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1200; i++)
        {
            session.RunFrame(Dt());
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Shows that the zero below was measured while a run was being recorded, not on an idle
        // menu.
        Assert.True(session.Recorder!.InRun);
        Assert.Equal(0, allocated);

        while (session.Frame < 36_000 && !session.Ended)
        {
            session.RunFrame(Dt());
        }

        session.Quit();
        var replay = session.LastReplay!;
        // 36,000 frames averaging 1/60 s come to about 600 s, so an early crash of the bot would
        // fail here. The size limit below allows some 8 bytes a frame.
        Assert.True(replay.Seconds > 590, $"the run lasted {replay.Seconds} s");
        int size = ReplayFile.ToBytes(replay).Length;
        Assert.True(size < 300_000, $"{size} bytes for ten minutes");
    }
}
