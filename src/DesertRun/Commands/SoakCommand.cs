/*
 * Parses the soak options, hands the seed range to SoakRunner, prints one FAIL line for each
 * failure it returns and then a summary, and turns the result into an exit code: 0 with no
 * failures, 1 otherwise. Arguments are checked before any run starts, and a bad one leaves through
 * a UsageException instead of an exit code.
 */
using System.Diagnostics;
using System.Globalization;
using DesertRun.Session;

namespace DesertRun.Commands;

/// <summary>`soak [--seeds N] [--from S] [--frames F]`: random scripts in parallel, invariants every frame.</summary>
public static class SoakCommand
{
    public const string Usage = "soak [--seeds N] [--from S] [--frames F]";

    public static int Run(ReadOnlySpan<string> args)
    {
        int seeds = 1000, frames = 20000;
        ulong from = 1;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seeds":
                    seeds = Positive(SimulateCommand.Value(args, ref i), "--seeds");
                    break;
                case "--from":
                    from = (ulong)Positive(SimulateCommand.Value(args, ref i), "--from");
                    break;
                case "--frames":
                    frames = Positive(SimulateCommand.Value(args, ref i), "--frames");
                    break;
                default:
                    throw new UsageException($"soak: unknown argument '{args[i]}' (usage: {Usage})");
            }
        }

        var clock = Stopwatch.StartNew();
        var failures = SoakRunner.RunSeeds(from, seeds, frames);
        foreach (var f in failures)
        {
            Console.WriteLine("FAIL " + f);
        }

        // The invariant culture keeps the decimal point a dot on every machine, as in "12.3 s".
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak: {seeds} seeds of {frames} frames in {clock.Elapsed.TotalSeconds:F1} s"));
        Console.WriteLine($"{seeds - failures.Count} passed, {failures.Count} failed");
        return failures.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "-5", "+5" and "1,000" are refused, as are 0 and
    /// anything above 2147483647, for which TryParse returns false.
    /// </summary>
    private static int Positive(string text, string name) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0
            ? v
            : throw new UsageException($"{name} needs a whole number above 0");
}
