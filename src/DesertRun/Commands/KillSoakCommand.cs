/*
 * Tests that a save survives the process being killed, by running this program as its own child.
 * Run either acts as that child, when the first argument is ServicesChild, or calls Soak and
 * reports its failures. Soak spreads the rounds over parallel workers, each with its own folder;
 * even workers kill preference saves, odd ones services saves. In each round KillWhileSaving
 * starts a child, waits for the file to change and kills it, and then the file is checked against
 * the round number that the child wrote into it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using DesertRun.Content.Services;
using DesertRun.Engine;
using DesertRun.Session;

namespace DesertRun.Commands;

/// <summary>
/// `kill-soak [--rounds N]`: starts the game saving in a loop and SIGKILLs it mid-save, again and again.
/// Preferences are saved by `simulate` pausing every other frame; the services record by a child that
/// posts ever higher scores. After each kill the file must be the previous round's or this round's, whole.
/// </summary>
public static class KillSoakCommand
{
    public const string Usage = "kill-soak [--rounds N]";

    /// <summary>The child that saves the services record until it is killed; not for players.</summary>
    public const string ServicesChild = "--services-save-loop";

    /// <summary>
    /// Packs the round into a score as round * 1,000,000 + count, so dividing gives it back:
    /// 3,000,042 / 1,000,000 = 3. This holds while a child posts fewer than a million scores.
    /// </summary>
    private const int RoundScale = 1_000_000;
    /// <summary>
    /// The child posts to this board and KillServices reads it back, so both sides must use the
    /// same name.
    /// </summary>
    private const string Board = "kill-soak";

    public static int Run(ReadOnlySpan<string> args)
    {
        if (args.Length > 0 && args[0] == ServicesChild)
        {
            // NumberStyles.None admits digits only, so a sign or a space is refused and the round
            // cannot be negative.
            if (args.Length != 3 || args[1].Length == 0 || !int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out int round))
            {
                throw new UsageException($"kill-soak {ServicesChild} needs a file and a round number");
            }

            return SaveServicesForever(args[1], round);
        }

        int rounds = 300;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rounds":
                    string text = SimulateCommand.Value(args, ref i);
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out rounds) || rounds < 1)
                    {
                        throw new UsageException("--rounds needs a whole number above 0");
                    }

                    break;
                default:
                    throw new UsageException($"kill-soak: unknown argument '{args[i]}' (usage: {Usage})");
            }
        }

        var clock = Stopwatch.StartNew();
        var result = Soak(rounds);
        foreach (var f in result.Failures)
        {
            Console.WriteLine("FAIL " + f);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"kill-soak: {result.Rounds} kills ({result.Rounds - result.Rounds / 2} preferences, {result.Rounds / 2} services) in {clock.Elapsed.TotalSeconds:F1} s"));
        Console.WriteLine($"{result.Rounds - result.Failures.Count} whole, {result.Failures.Count} failed");
        // The exit code is 1 on any failure, so a calling script can rely on it.
        return result.Failures.Count == 0 ? 0 : 1;
    }

    public sealed record Result(int Rounds, List<string> Failures);

    /// <summary>Half the rounds kill preference saves, half services saves; each folder's rounds run in order.</summary>
    public static Result Soak(int rounds, string? dll = null)
    {
        dll ??= SelfLaunch.Dll;
        // Half the processors, held between 2 and 8: one processor still gives 2 workers, so both
        // kinds of save are covered, and 32 give 8.
        int workers = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
        var failures = new List<string>();
        string root = Directory.CreateTempSubdirectory("desertrun-kill-").FullName;
        try
        {
            Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
            {
                // The remainder goes to the first workers: 10 rounds over 4 workers make 3, 3, 2
                // and 2.
                int mine = rounds / workers + (w < rounds % workers ? 1 : 0);
                string folder = Directory.CreateDirectory(Path.Combine(root, w.ToString(CultureInfo.InvariantCulture))).FullName;
                // A fixed seed per worker repeats the same series of kill delays in each run,
                // though the timing of the processes still varies.
                var random = new Random(w + 1);
                string? failure = w % 2 == 0 ? KillPreferences(dll, folder, mine, random) : KillServices(dll, folder, mine, random);
                if (failure != null)
                {
                    lock (failures)
                    {
                        failures.Add($"worker {w}: {failure}");
                    }
                }
            });
        }
        finally
        {
            // Runs after failures and exceptions too, so the files of a failed round are gone and
            // its message is what remains.
            Directory.Delete(root, recursive: true);
        }

        return new Result(rounds, failures);
    }

    private static string? KillPreferences(string dll, string folder, int rounds, Random random)
    {
        string prefs = Path.Combine(folder, "preferences.json");
        string script = Path.Combine(folder, "save-loop.json");
        // Round 0 gives the first round a valid previous file, and 1234 is the best score below
        // which CheckPreferences fails.
        AtomicFile.WriteText(prefs, """{"bestscore": 1234, "round": 0}""");
        for (int round = 1; round <= rounds; round++)
        {
            // The script's own preferences mark the round, so each save differs from the last round's file.
            File.WriteAllText(script, PauseScript(round));
            // The trace goes to a file because the child's standard output is redirected and not
            // read here: a full pipe would block the child before it is killed.
            string? error = KillWhileSaving(Child(dll, "simulate", "--script", script, "--prefs", prefs, "--trace", Path.Combine(folder, "trace.jsonl")), prefs, random);
            error ??= CheckPreferences(prefs, round);
            // The first error ends this worker's rounds, so a worker reports at most one failure.
            if (error != null)
            {
                return $"preferences round {round}: {error}";
            }
        }

        return null;
    }

    private static string? KillServices(string dll, string folder, int rounds, Random random)
    {
        string record = Path.Combine(folder, "services.json");
        long best = 0;
        for (int round = 1; round <= rounds; round++)
        {
            string? error = KillWhileSaving(Child(dll, "kill-soak", ServicesChild, record, round.ToString(CultureInfo.InvariantCulture)), record, random);
            if (error != null)
            {
                return $"services round {round}: {error}";
            }

            if (Directory.GetFiles(folder, "services.json.corrupt-*").Length > 0)
            {
                return $"services round {round}: the record was not whole after the kill";
            }

            var scores = ServicesProfile.Load(record).Scores(Board);
            long top = scores.Count > 0 ? scores[0].Score : 0;
            // With a best of 2,000,950 before round 3, the same score passes (nothing new was
            // kept), and so does 3,000,001. A score of 2,000,900 fails, as does an empty board,
            // which counts as 0.
            if (top != best && top / RoundScale != round)
            {
                return $"services round {round}: best posted score {top} is neither the last round's {best} nor this round's";
            }

            best = top;
        }

        return null;
    }

    /// <summary>Waits for the child's first save after start, then kills it a few milliseconds later.</summary>
    private static string? KillWhileSaving(ProcessStartInfo start, string file, Random random)
    {
        // The write time is read before the child starts, as a save made in between would
        // otherwise pass for the old file. With no file yet, its mere appearance ends the wait.
        DateTime before = File.Exists(file) ? File.GetLastWriteTimeUtc(file) : default;
        using var child = Process.Start(start)!;
        var wait = Stopwatch.StartNew();
        while (!child.HasExited && (!File.Exists(file) || File.GetLastWriteTimeUtc(file) == before))
        {
            if (wait.Elapsed.TotalSeconds > 30)
            {
                child.Kill();
                child.WaitForExit();
                return "the child never saved";
            }

            Thread.Sleep(1);
        }

        // The delay of 0 to 24 ms makes the kill land at varying points of the save loop.
        Thread.Sleep(random.Next(25));
        // A child that has already ended was not killed while saving, so the round proves nothing
        // and counts as an error.
        if (child.HasExited)
        {
            return $"the child ended by itself (exit code {child.ExitCode}): {child.StandardError.ReadToEnd().Trim()}";
        }

        child.Kill();
        // Kill only asks for the end; waiting for it ensures that the child no longer writes when
        // the file is checked or the next round starts.
        child.WaitForExit();
        return null;
    }

    private static string? CheckPreferences(string path, int round)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            int marked = root.GetProperty("round").GetInt32();
            // The previous round is accepted because a kill may come before the new content has
            // replaced the old: in round 5, a mark of 4 or 5 passes.
            if (marked != round && marked != round - 1)
            {
                return $"the file holds round {marked}";
            }

            return root.GetProperty("bestscore").GetInt32() >= 1234 ? null : "the best score fell";
        }
        catch (Exception e) when (e is JsonException or IOException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return $"the file is not whole ({e.Message})";
        }
    }

    private static string PauseScript(int round)
    {
        // The script must outlast the wait and the delay in KillWhileSaving; a child that runs out
        // of frames is reported as having ended by itself.
        const int frames = 8000;
        // An event takes at most 43 characters, so 48 for each leaves room for the header without
        // growing the buffer.
        var text = new StringBuilder(frames * 48);
        text.Append(CultureInfo.InvariantCulture, $$"""{"frames": {{frames}}, "autoplay": true, "prefs": {"bestscore": 1234, "round": {{round}}}, "events": [""");
        for (int i = 0; i < frames; i++)
        {
            // Even frames pause and odd ones resume, so each pause finds the game running again.
            // The comma is left out before the first event to keep the JSON valid.
            text.Append(CultureInfo.InvariantCulture, $$"""{{(i > 0 ? "," : "")}}{"frame":{{i}},"do":"app","value":"{{(i % 2 == 0 ? "pause" : "resume")}}"}""");
        }

        return text.Append("]}").ToString();
    }

    private static int SaveServicesForever(string path, int round)
    {
        var profile = ServicesProfile.Load(path);
        for (long i = 1; ; i++)
        {
            // The cast comes before the multiplication because an int would overflow from round
            // 2148 on. Rising scores make each post a new best, also over earlier rounds.
            profile.Post(Board, (long)round * RoundScale + i, DateTimeOffset.UtcNow);
            if (i % 7 == 0)
            {
                // The id holds both round and count, so each unlock is a new one rather than a
                // repeat.
                profile.Unlock($"kill-{round}-{i}", DateTimeOffset.UtcNow);
            }
        }
    }

    private static ProcessStartInfo Child(string dll, params string[] args) => SelfLaunch.StartInfo(dll, args);
}
