/*
 * Runs a script through Simulator from the command line and writes its trace to a file or to
 * standard output. Run parses the arguments, starts listening for quit signals, loads the script,
 * opens the output and only then simulates. Bad arguments and trace files that cannot be written
 * surface as UsageException.
 */
using DesertRun.Session;

namespace DesertRun.Commands;

/// <summary>`simulate --script S.json [--trace T.jsonl] [--prefs P.json] [--every N] [--stats] [--record DIR]`.</summary>
public static class SimulateCommand
{
    public const string Usage = "simulate --script S.json [--trace T.jsonl] [--prefs P.json] [--every N] [--stats] [--record DIR]";

    public static int Run(ReadOnlySpan<string> args)
    {
        string? script = null, trace = null, prefs = null, record = null;
        int every = 1;
        bool stats = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--script":
                    script = Value(args, ref i);
                    break;
                case "--trace":
                    trace = Value(args, ref i);
                    break;
                case "--prefs":
                    prefs = Value(args, ref i);
                    break;
                case "--every":
                    // Simulator computes frame % Every, so a 0 let through here would divide by
                    // zero there.
                    if (!int.TryParse(Value(args, ref i), out every) || every < 1)
                    {
                        throw new UsageException("--every needs a whole number of at least 1");
                    }

                    break;
                case "--stats":
                    stats = true;
                    break;
                case "--record":
                    record = Value(args, ref i);
                    break;
                default:
                    throw new UsageException($"simulate: unknown argument '{args[i]}' (usage: {Usage})");
            }
        }

        if (script == null)
        {
            throw new UsageException("simulate needs --script S.json (usage: " + Usage + ")");
        }

        // A signal cancels the token, which Simulator checks after each frame; it then leaves its
        // loop and still saves as a quit does.
        using var signals = QuitSignals.Listen();
        // Loading comes before OpenTrace, which empties an existing file: a script that fails to
        // load leaves the old trace alone.
        var options = new SimulationOptions { Script = SimulationScript.Load(script), PrefsPath = prefs, Every = every, Stats = stats, Stop = signals.Token, RecordFolder = record };
        Stream output = trace != null ? OpenTrace(trace) : new BufferedStream(Console.OpenStandardOutput(), 1 << 16);
        try
        {
            // Only the trace is written here (the store keeps its own faults to warnings): a full disk ends the run.
            try
            {
                Simulator.Run(options, output);
            }
            finally
            {
                // Disposing writes out what is still buffered and can itself hit a full disk, so
                // it stays inside the outer try, where that IOException is caught.
                output.Dispose();
            }
        }
        catch (IOException e)
        {
            throw new UsageException($"cannot write trace {trace ?? "to standard output"}: {e.Message}");
        }

        // Without a signal there is no exit code to pass on, and the command returns 0.
        return signals.ExitCode ?? 0;
    }

    /// <summary>
    /// Moves i onto the value so that the caller's loop skips it: for "--every 5" with i at 0 it
    /// returns "5" and leaves i at 1. A missing or empty value throws. KillSoakCommand parses with
    /// it too.
    /// </summary>
    public static string Value(ReadOnlySpan<string> args, ref int i)
    {
        if (i + 1 >= args.Length || args[i + 1].Length == 0)
        {
            throw new UsageException($"{args[i]} needs a value");
        }

        return args[++i];
    }

    private static FileStream OpenTrace(string path)
    {
        try
        {
            // FileShare.Read lets another process follow the trace while it is being written.
            return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"cannot write trace {path}: {e.Message}");
        }
    }
}
