using System.Globalization;

namespace DesertRun.Server;

public static class Program
{
    public const string Usage = "DesertRun.Server [--urls URL] [--db sqlite:PATH | --db \"Host=...;Username=...;Password=...;Database=...\"] [--workers N]";

    public static int Main(string[] args)
    {
        ServerOptions options;
        try
        {
            options = Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("desertrun-server: " + e.Message);
            return 2;
        }

        if (options.Database == "help")
        {
            Console.WriteLine("usage: " + Usage);
            return 0;
        }

        WebApplication app;
        try
        {
            app = ServerApp.Build(options, new SessionReplayVerifier());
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

    public static ServerOptions Parse(string[] args)
    {
        string? db = null, urls = null;
        int? workers = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    return new ServerOptions { Database = "help" };
                case "--urls":
                    urls = Value(args, ref i);
                    break;
                case "--db":
                    db = Value(args, ref i);
                    break;
                case "--workers":
                    workers = int.TryParse(Value(args, ref i), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 1024
                        ? n
                        : throw new ArgumentException("--workers takes a whole number from 1 to 1024");
                    break;
                default:
                    throw new ArgumentException($"unknown argument '{args[i]}' (usage: {Usage})");
            }
        }

        db ??= "sqlite:" + ServerOptions.DefaultSqlitePath();
        if (db.Length == 0 || db == "sqlite:")
        {
            throw new ArgumentException("--db needs sqlite:PATH or a PostgreSQL connection string");
        }

        var options = new ServerOptions { Database = db };
        return options with { Urls = urls ?? options.Urls, VerifyWorkers = workers ?? options.VerifyWorkers };
    }

    private static string Value(string[] args, ref int i) =>
        i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
}
