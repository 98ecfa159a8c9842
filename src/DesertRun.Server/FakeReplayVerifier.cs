using System.Diagnostics;
using System.Text.Json;

namespace DesertRun.Server;

/// <summary>
/// A stand-in for tests and the load test: a replay is any JSON object with `"format": "desertrun-replay"`
/// and whole `score` and `frames` (and `daily.date` for a run of the day's course), and it "reaches" a quarter of its frames (15 points a second at 60
/// frames). Each check costs a fixed amount of CPU work, as playing a replay would. It proves nothing;
/// the server says so in its log when it runs with one.
/// </summary>
public sealed class FakeReplayVerifier : IReplayVerifier
{
    private readonly long rounds;

    public FakeReplayVerifier(TimeSpan cpu)
    {
        rounds = cpu <= TimeSpan.Zero ? 0 : (long)(RoundsPerMillisecond() * cpu.TotalMilliseconds);
    }

    public Verdict Verify(byte[] body)
    {
        int score, frames;
        DateOnly? daily = null;
        try
        {
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 64 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != "desertrun-replay"
                || !root.TryGetProperty("score", out var s) || !s.TryGetInt32(out score) || score < 0
                || !root.TryGetProperty("frames", out var f) || !f.TryGetInt32(out frames) || frames < 0)
            {
                return new Verdict(false, false, 0, 0, "no desertrun-replay with a score and frames");
            }

            if (root.TryGetProperty("daily", out var d))
            {
                if (d.ValueKind != JsonValueKind.Object || !d.TryGetProperty("date", out var date) || date.ValueKind != JsonValueKind.String
                    || !DateOnly.TryParseExact(date.GetString(), "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var day))
                {
                    return new Verdict(false, false, 0, 0, "a daily run without its date");
                }

                daily = day;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return new Verdict(false, false, 0, 0, "not JSON");
        }

        ulong x = Burn(rounds, (ulong)body.Length);
        int reached = frames / 4;

        // x is never 1 (its second bit is set), but the work has to feed the answer or it could be skipped.
        return x == 1 || reached != score
            ? new Verdict(true, false, reached, score, $"it reaches {reached}, not {score}", daily)
            : new Verdict(true, true, reached, score, "", daily);
    }

    private static ulong Burn(long rounds, ulong seed)
    {
        ulong x = seed | 1;
        for (long i = 0; i < rounds; i++)
        {
            x = (x * 6364136223846793005UL) + 1442695040888963407UL;
            x ^= x >> 29;
        }

        return x | 2;
    }

    /// <summary>The best of a few short timings, so a busy machine at start does not make every check cheap.</summary>
    private static double RoundsPerMillisecond()
    {
        const long Probe = 2_000_000;
        double best = double.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            long t = Stopwatch.GetTimestamp();
            _ = Burn(Probe, (ulong)i);
            best = Math.Min(best, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }

        return Probe / Math.Max(best, 1e-3);
    }
}
