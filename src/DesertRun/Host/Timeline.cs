using System.Diagnostics;
using System.Globalization;

namespace DesertRun.Host;

/// <summary>
/// With DESERTRUN_TIMELINE=1 in the environment, each step of a window run prints on standard error
/// when it was reached (seconds since the process started), the resident memory then, the managed
/// heap and its collections; the last line gives the peak. It shows where a launch spends its time
/// and its memory in the very build a player runs. Off, a mark costs one test.
/// </summary>
internal static class Timeline
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("DESERTRUN_TIMELINE") == "1";

    // The system keeps a process's start only to the clock tick (10 ms), so steps are timed from the
    // first mark, in main, and that mark says when main was reached.
    private static readonly DateTime Started = Enabled ? Process.GetCurrentProcess().StartTime : default;
    private static long FirstMark;

    public static void Mark(string step)
    {
        if (!Enabled)
        {
            return;
        }

        long now = Stopwatch.GetTimestamp();
        if (FirstMark == 0)
        {
            FirstMark = now;
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"timeline: main reached {(DateTime.Now - Started).TotalSeconds:F2} s after the process started"));
        }

        double ms = Stopwatch.GetElapsedTime(FirstMark, now).TotalMilliseconds;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"timeline: +{ms:F1} ms {step}: resident {Status("VmRSS:") / 1024.0:F1} MiB, managed heap {GC.GetTotalMemory(false) / 1048576.0:F1} MiB, gen0 collections {GC.CollectionCount(0)}"));
    }

    /// <summary>After the first frames, the first steady one and every thousandth.</summary>
    public static void Frame(int frame)
    {
        if (Enabled && (frame is 0 or 1 or 119 || (frame + 1) % 1000 == 0))
        {
            Mark(string.Create(CultureInfo.InvariantCulture, $"frame {frame + 1} drawn"));
        }
    }

    /// <summary>The peak resident memory at the end of a run.</summary>
    public static void Peak()
    {
        if (Enabled)
        {
            // The kernel folds each thread's count into the high-water mark only now and then, so the
            // mark can trail the resident figure itself; the larger of the two is the peak.
            long peak = Math.Max(Status("VmHWM:"), Status("VmRSS:"));
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"timeline: peak resident {peak / 1024.0:F1} MiB"));
        }
    }

    /// <summary>A figure of /proc/self/status in KiB, 0 where there is none.</summary>
    public static long Status(string key)
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith(key, StringComparison.Ordinal))
                {
                    return long.Parse(line.AsSpan(key.Length).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
                }
            }
        }
        catch (IOException)
        {
        }

        return 0;
    }
}
