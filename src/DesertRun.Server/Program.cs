/*
 * Starts the server, or turns the same executable into a replay helper when its one argument asks
 * for that. For the server, Parse turns the command line into ServerOptions and an optional CPU
 * time for the fake verifier, Main picks the verifier, ServerApp.Build assembles the application,
 * and Main blocks in Run until shutdown. Parse walks the arguments with an index that Value, Whole
 * and Seconds take by reference and move onto the value they read. A refused argument travels as
 * an ArgumentException, whose message Main prints.
 */
using System.Globalization;
using System.Net;

namespace DesertRun.Server;

public static class Program
{
    /// <summary>
    /// Parse does not read this text, so an option added there has to be written here too.
    /// </summary>
    public const string Usage = """
        DesertRun.Server [--urls URL] [--db sqlite:PATH | --db "Host=...;Username=...;Password=...;Database=..."]
                         [--workers N] [--verify-wait SECONDS] [--runs-per-minute N] [--requests-per-minute N]
                         [--proxy ADDRESS[/BITS]]... [--fake-verifier MS]
        """;

    /// <summary>
    /// Exit codes: 2 for arguments that Parse refuses, 1 when the application cannot be built, 0
    /// after help, a normal stop, or a helper whose input has closed.
    /// </summary>
    public static int Main(string[] args)
    {
        // This has to come before Parse, which would refuse the helper argument as unknown.
        if (args is [ProcessReplayVerifier.HelperArgument])
        {
            // In a helper, standard output carries the verdicts in binary, so a stray console
            // write there would corrupt what the parent reads.
            return ProcessReplayVerifier.Serve(Console.OpenStandardInput(), Console.OpenStandardOutput(), new SessionReplayVerifier());
        }

        ServerOptions options;
        TimeSpan? fake;
        try
        {
            (options, fake) = Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("desertrun-server: " + e.Message);
            return 2;
        }

        // "help" is a marker that Parse puts in Database when it meets --help; no database is
        // opened for it.
        if (options.Database == "help")
        {
            Console.WriteLine("usage: " + Usage);
            return 0;
        }

        WebApplication app;
        // Declared outside the try so that it lives until Main returns, after Run has ended; its
        // disposal then kills the helper processes. It is null with the fake verifier, and no
        // process starts before the first replay.
        using var helpers = fake == null ? new ProcessReplayVerifier() : null;
        try
        {
            // A time of zero still selects the fake verifier, because only null means that
            // --fake-verifier was not given.
            IReplayVerifier verifier = fake is { } cpu ? new FakeReplayVerifier(cpu) : helpers!;
            app = ServerApp.Build(options, verifier);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.Data.Common.DbException or IOException or UnauthorizedAccessException)
        {
            // A wrong connection string, an unreachable or newer database: one line, not a trace.
            Console.Error.WriteLine("desertrun-server: cannot open the database: " + e.Message);
            return 1;
        }

        app.Run();
        return 0;
    }

    /// <summary>The options, and the CPU time of the stand-in verifier when --fake-verifier asks for one.</summary>
    public static (ServerOptions Options, TimeSpan? FakeVerifier) Parse(string[] args)
    {
        // Database stays empty until the end of the loop, where the checked value of db replaces
        // it.
        var o = new ServerOptions { Database = "" };
        string? db = null;
        TimeSpan? fake = null;
        var proxies = new List<IPNetwork>();
        // Each option that takes a value leaves i on that value, and i++ then steps to the next
        // option. A repeated option overwrites the earlier one, except --proxy, which adds to the
        // list.
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                // Returns at once, so arguments after --help are not checked, while a bad one
                // before it has already thrown.
                case "--help" or "-h":
                    return (new ServerOptions { Database = "help" }, null);
                case "--urls":
                    o = o with { Urls = Value(args, ref i) };
                    break;
                case "--db":
                    db = Value(args, ref i);
                    break;
                case "--workers":
                    o = o with { VerifyWorkers = Whole(args, ref i, 1, 1024) };
                    break;
                case "--verify-wait":
                    o = o with { VerifyWait = TimeSpan.FromSeconds(Seconds(args, ref i)) };
                    break;
                case "--runs-per-minute":
                    o = o with { PlayerRunsPerMinute = Whole(args, ref i, 1, 1_000_000) };
                    break;
                case "--requests-per-minute":
                    o = o with { AddressRequestsPerMinute = Whole(args, ref i, 1, 1_000_000) };
                    break;
                case "--proxy":
                    string p = Value(args, ref i);
                    proxies.Add(IPNetwork.TryParse(p.Contains('/', StringComparison.Ordinal) ? p : p + (p.Contains(':', StringComparison.Ordinal) ? "/128" : "/32"), out var net)
                        ? net
                        : throw new ArgumentException($"--proxy takes an address or a network such as 10.0.0.0/8, not '{p}'"));
                    break;
                case "--fake-verifier":
                    fake = TimeSpan.FromMilliseconds(Whole(args, ref i, 0, 60_000));
                    break;
                default:
                    throw new ArgumentException($"unknown argument '{arg}' (see --help)");
            }
        }

        // Only a missing --db gets the default path; one given with an empty value is refused
        // below.
        db ??= "sqlite:" + ServerOptions.DefaultSqlitePath();
        if (db.Length == 0 || db == "sqlite:")
        {
            throw new ArgumentException("--db needs sqlite:PATH or a PostgreSQL connection string");
        }

        return (o with { Database = db, Proxies = proxies }, fake);
    }

    /// <summary>
    /// Moves i only when a value follows, so the error can still name the option at args[i].
    /// </summary>
    private static string Value(string[] args, ref int i) =>
        i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");

    private static int Whole(string[] args, ref int i, int min, int max)
    {
        // Taken before Value moves i, or the error would name the value instead of the option.
        string name = args[i];
        // NumberStyles.None accepts digits alone, so "+5", "-1" and " 5" are refused rather than
        // read.
        return int.TryParse(Value(args, ref i), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max
            ? n
            : throw new ArgumentException($"{name} takes a whole number from {min} to {max}");
    }

    private static double Seconds(string[] args, ref int i)
    {
        string name = args[i];
        // Takes "1.5" but not "1e2" or a sign. The range pattern also refuses NaN, since no
        // comparison with it is true.
        return double.TryParse(Value(args, ref i), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s) && s is > 0 and <= 600
            ? s
            : throw new ArgumentException($"{name} takes seconds, more than 0 and at most 600");
    }
}
