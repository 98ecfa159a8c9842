/*
 * Checks replay verification on two levels: in-process through ReplayFile and ReplayPlayer, and
 * through the executable's verify command with its output and exit codes. The tests start from one
 * bot run, recorded on first use and shared through BotRun, and derive altered copies from it with
 * With or broken files with Write. Altered copies still parse and must fail when played, whereas
 * broken files must be refused while loading. Files go to a temporary folder that belongs to one
 * test instance and is deleted in Dispose.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using DesertRun.Session;

namespace DesertRun.Tests.Replays;

/// <summary>
/// `verify` and the file: a replay that was altered, by one input or by its claim, fails; a file that is
/// damaged, hostile or from a newer game is refused in one line with exit code 2, never a crash or a hang.
/// </summary>
public sealed class VerifyTests : IDisposable
{
    /// <summary>
    /// Static and lazy, so the 3000 frames are played once for the whole class. Tests share the
    /// instance and must build a new Replay instead of changing this one; the "frames missing" case
    /// also relies on its length of exactly 3000.
    /// </summary>
    private static readonly Lazy<Replay> BotRun = new(() => RecordAndReplayTests.Bot(seed: 11, frames: 3000));

    private readonly string dir = Directory.CreateTempSubdirectory("desertrun-verify-test-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_replay_from_before_the_shake_had_its_own_generator_still_verifies()
    {
        // Recorded as version 1 did, with the camera's shake drawing from the course's generator.
        var old = RecordAndReplayTests.Bot(seed: 11, frames: 3000, shakeFromCourse: true);
        Assert.Equal(1, old.Version);
        // Uncompressed, so that the version can be swapped as text while the seed, frame times and
        // inputs stay the same.
        string json = Encoding.UTF8.GetString(ReplayFile.ToBytes(old, gzip: false));
        Replay Labelled(int version) =>
            ReplayFile.Parse(Encoding.UTF8.GetBytes(json.Replace("\"version\":1,", $"\"version\":{version},")), "old");

        var asRecorded = new ReplayPlayer(Labelled(1)).Verify();
        Assert.True(asRecorded.Match, asRecorded.Reason);

        // Played by today's rule its course moves after the first jump, and the run is not the one claimed.
        Assert.False(new ReplayPlayer(Labelled(Replay.CurrentVersion)).Verify().Match);
    }

    public static TheoryData<string> Tamperings => ["first jump", "a later jump", "claimed score", "a click"];

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void ATamperedReplayFailsToVerify(string what)
    {
        // The untouched run is verified first; otherwise a mismatch below could come from the
        // recording itself and not from the tampering.
        var replay = BotRun.Value;
        Assert.True(new ReplayPlayer(replay).Verify().Match);
        var inputs = replay.Inputs.ToList();
        // Picks one touch movement well into the run, more than 600 frames after its start. Were
        // there none, the index would be -1, the filter below would drop nothing, and the test
        // would fail because the replay still matches.
        int moves = inputs.FindIndex(i => i.Kind == ReplayInputKind.Touch && i.Phase == DesertRun.Engine.TouchPhase.Moved && i.Frame > replay.Start + 600);
        // The first case drops the touches of the start frame and the two before it, the second a
        // single input, the third leaves the inputs alone and raises the claim by one point. The
        // last redirects the recorded clicks to the settings button, so Play is not pressed.
        var tampered = what switch
        {
            "first jump" => With(replay, inputs.Where(i => !(i.Kind == ReplayInputKind.Touch && i.Frame <= replay.Start && i.Frame >= replay.Start - 2))),
            "a later jump" => With(replay, inputs.Where((_, k) => k != moves)),
            "claimed score" => new Replay { Seed = replay.Seed, Score = replay.Score + 1, Start = replay.Start, End = replay.End, Prefs = replay.Prefs, Clients = replay.Clients, FrameTimes = replay.FrameTimes, Inputs = replay.Inputs, Answers = replay.Answers },
            _ => With(replay, inputs.Select(i => i.Kind == ReplayInputKind.Click ? i with { Control = "OnClickSettings" } : i)),
        };

        // Goes through bytes and back, which shows that the altered replay is still well formed:
        // the rejection has to come from playing it, not from the parser.
        var result = new ReplayPlayer(ReplayFile.Parse(ReplayFile.ToBytes(tampered), "tampered")).Verify();

        Assert.False(result.Match, $"{what}: {result.Score} of {result.Claimed}");
        Assert.NotNull(result.Reason);
    }

    /// <summary>
    /// Copies the run with other inputs. Members not listed, Daily among them, take Replay's
    /// defaults, so a source run that depends on one needs it added here.
    /// </summary>
    private static Replay With(Replay r, IEnumerable<ReplayInput> inputs) => new()
    {
        Seed = r.Seed, Score = r.Score, Start = r.Start, End = r.End, Prefs = r.Prefs, Clients = r.Clients, FrameTimes = r.FrameTimes, Inputs = [.. inputs], Answers = r.Answers,
    };

    /// <summary>
    /// Pairs a case name, which Write turns into a file, with words the refusal must contain.
    /// "holds 2999" follows from BotRun's 3000 frames less the one left out. A name Write does not
    /// know yields an empty file.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "cut gzip", "cut short" },
        { "cut json", "cut short" },
        { "not json", "not a replay" },
        { "json of another kind", "not a DesertRun replay" },
        { "newer version", "newer DesertRun" },
        { "deeply nested", "not a replay" },
        { "frame time NaN", "not a number" },
        { "frame time negative", "negative" },
        { "frame time absurd", "longer than any frame" },
        { "frames missing", "holds 2999" },
        { "frames absurd", "frames" },
        { "a run of a billion frames", "more frame times" },
        { "input past the end", "input" },
        { "unknown key", "not a key" },
        { "gzip bomb", "unpacks to more than" },
        { "huge", "more than a replay can be" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileIsRefusedWithOneMessage(string what, string says)
    {
        // Written outside the Throws lambda, so that an exception while building the file is not
        // taken for the refusal.
        string path = Write(what);
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Load(path));
        Assert.True(e.Message.Contains(says, StringComparison.Ordinal), e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void VerifyPrintsOneLineAndExitsByTheOutcome()
    {
        string good = Path.Combine(dir, "good.replay");
        File.WriteAllBytes(good, ReplayFile.ToBytes(BotRun.Value));
        string tampered = Path.Combine(dir, "tampered.replay");
        var r = BotRun.Value;
        // Seven points too many, and stored without gzip, so the command is also seen to read
        // plain JSON. It is a valid file with a false claim, hence exit code 1 and not 2.
        File.WriteAllBytes(tampered, ReplayFile.ToBytes(new Replay { Seed = r.Seed, Score = r.Score + 7, Start = r.Start, End = r.End, Prefs = r.Prefs, Clients = r.Clients, FrameTimes = r.FrameTimes, Inputs = r.Inputs, Answers = r.Answers }, gzip: false));

        var (code, stdout, _) = Executable.Run("verify", good);
        Assert.Equal(0, code);
        var line = JsonDocument.Parse(stdout).RootElement;
        Assert.Equal(r.Score, line.GetProperty("score").GetInt32());
        Assert.Equal(r.Score, line.GetProperty("claimed").GetInt32());
        Assert.Equal(r.Frames, line.GetProperty("frames").GetInt32());
        Assert.True(line.GetProperty("match").GetBoolean());
        Assert.Single(stdout.Trim().Split('\n'));

        (code, stdout, _) = Executable.Run("verify", tampered);
        Assert.Equal(1, code);
        line = JsonDocument.Parse(stdout).RootElement;
        Assert.False(line.GetProperty("match").GetBoolean());
        Assert.Equal(r.Score + 7, line.GetProperty("claimed").GetInt32());

        // Refusals keep stdout empty and put their one line on stderr, so a script reading stdout
        // gets either a JSON verdict or nothing.
        foreach (string what in (string[])["cut gzip", "newer version", "frame time NaN", "deeply nested"])
        {
            var (badCode, badOut, badErr) = Executable.Run("verify", Write(what));
            Assert.Equal(2, badCode);
            Assert.Equal("", badOut);
            Assert.Single(badErr.Trim().Split('\n'));
            Assert.StartsWith("desertrun: ", badErr);
        }

        Assert.Equal(2, Executable.Run("verify", Path.Combine(dir, "missing.replay")).Code);
    }

    /// <summary>
    /// Verifying never needs the window's library: the game's files without raylib, its native library or
    /// the dependency manifest that names them, and no display, still verify.
    /// </summary>
    [Fact]
    public async Task VerifyRunsWithoutRaylibOrADisplay()
    {
        string bare = Path.Combine(dir, "bare");
        Directory.CreateDirectory(bare);
        foreach (string f in Directory.GetFiles(AppContext.BaseDirectory))
        {
            string name = Path.GetFileName(f);
            // Leaves out the test assembly and the dependency manifest. With the manifest present,
            // the dotnet host would look for the libraries it lists and stop at startup; without
            // it, the host resolves assemblies from the folder. The runtimeconfig file also starts
            // with "DesertRun." and is copied, as the host needs it.
            if (name.StartsWith("DesertRun.", StringComparison.Ordinal) && !name.StartsWith("DesertRun.Tests", StringComparison.Ordinal) && !name.EndsWith(".deps.json", StringComparison.Ordinal))
            {
                File.Copy(f, Path.Combine(bare, name));
            }
        }

        // Guards the premise: with the library in the folder, the test would pass without proving
        // anything.
        Assert.False(File.Exists(Path.Combine(bare, "Raylib-cs.dll")));
        string replay = Path.Combine(dir, "run.replay");
        File.WriteAllBytes(replay, ReplayFile.ToBytes(BotRun.Value));
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(bare, "DesertRun.dll"));
        info.ArgumentList.Add("verify");
        info.ArgumentList.Add(replay);
        // Changes the child's copy of the environment, not that of the test process.
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(info)!;
        // Both pipes are drained from before the wait: a child that fills an unread pipe blocks on
        // writing, and WaitForExit would then run into its 60 seconds.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "verify did not finish");

        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {await stderr}{await stdout}");
        Assert.Contains("\"match\":true", await stdout);
    }

    private string Write(string what)
    {
        string path = Path.Combine(dir, what.Replace(' ', '-') + ".replay");
        var r = BotRun.Value;
        string json = Encoding.UTF8.GetString(ReplayFile.ToBytes(r, gzip: false));
        // The text replacements need the writer's exact spelling, without spaces; if that changes
        // they replace nothing and the file stays valid. "newer version" must stay one above the
        // current version. "input past the end" uses frame r.Frames, as the last valid index is
        // r.Frames - 1. "huge" falls to the last arm and starts out empty.
        byte[] bytes = what switch
        {
            "cut gzip" => ReplayFile.ToBytes(r)[..(ReplayFile.ToBytes(r).Length / 2)],
            "cut json" => Encoding.UTF8.GetBytes(json[..(json.Length / 2)]),
            "not json" => [0x50, 0x4b, 0x03, 0x04, 0x00, 0xff, 0x13],
            "json of another kind" => Encoding.UTF8.GetBytes("""{ "seed": 1, "frames": 600, "events": [] }"""),
            "newer version" => Encoding.UTF8.GetBytes(json.Replace("\"version\":2,", "\"version\":3,")),
            "deeply nested" => Encoding.UTF8.GetBytes("{\"format\":\"desertrun-replay\",\"x\":" + new string('[', 100_000) + new string(']', 100_000) + "}"),
            "frame time NaN" => Times(json, "\"NaN\"", r.Frames - 1),
            "frame time negative" => Times(json, "-0.016", r.Frames - 1),
            "frame time absurd" => Times(json, "5", r.Frames - 1),
            "frames missing" => Times(json, null, r.Frames - 1),
            "frames absurd" => Encoding.UTF8.GetBytes(json.Replace($"\"frames\":{r.Frames},", "\"frames\":2147483647,")),
            "a run of a billion frames" => Times(json, "[0.01,1000000000]", 0),
            "input past the end" => Encoding.UTF8.GetBytes(json.Replace("\"input\":[", $"\"input\":[{{\"f\":{r.Frames},\"app\":\"pause\"}},")),
            "unknown key" => Encoding.UTF8.GetBytes(json.Replace("\"input\":[", "\"input\":[{\"f\":0,\"key\":\"NoSuchKey\",\"down\":true},")),
            "gzip bomb" => Bomb(),
            _ => [],
        };
        File.WriteAllBytes(path, bytes);
        if (what == "huge")
        {
            using var f = new FileStream(path, FileMode.Open);
            // Extends the empty file to one byte over the limit without writing its content from
            // memory.
            f.SetLength(ReplayFile.MaxFileBytes + 1);
        }

        return path;
    }

    /// <summary>The file with its frame times as one <paramref name="first"/> (none when null), then <paramref name="rest"/> frames of 1/60 s.</summary>
    private static byte[] Times(string json, string? first, int rest)
    {
        // Cuts out what lies between the brackets of frameTimes, which the writer must place
        // directly before "input". For first "5" and rest 2999 the result is
        // [5,[0.016666668,2999]]: a pair stands for a time and its repeat count, so the total is
        // still 3000 and the bad time is the one thing wrong.
        int start = json.IndexOf("\"frameTimes\":[", StringComparison.Ordinal) + "\"frameTimes\":[".Length;
        int end = json.IndexOf("],\"input\"", start, StringComparison.Ordinal);
        string times = (first != null ? first + "," : "") + $"[0.016666668,{rest}]";
        return Encoding.UTF8.GetBytes(json[..start] + times + json[end..]);
    }

    /// <summary>
    /// Packs 100 blocks of 1 MiB of spaces, about 105 million bytes, into a small gzip file. Spaces
    /// are legal before a JSON value, so the refusal has to come from the unpacked size, not from a
    /// syntax error.
    /// </summary>
    private static byte[] Bomb()
    {
        using var stream = new MemoryStream();
        // The inner using ends before ToArray because disposing the GZipStream writes its last
        // data and the gzip trailer; leaveOpen keeps the memory stream usable after that.
        using (var zip = new GZipStream(stream, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var spaces = new byte[1 << 20];
            spaces.AsSpan().Fill((byte)' ');
            for (int i = 0; i < 100; i++)
            {
                zip.Write(spaces);
            }
        }

        return stream.ToArray();
    }
}
