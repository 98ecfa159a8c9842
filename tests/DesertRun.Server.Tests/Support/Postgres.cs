using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace DesertRun.Server.Tests.Support;

/// <summary>
/// The PostgreSQL the tests use: DESERTRUN_TEST_PG when it is set (CI sets it, and a CI run without it
/// fails rather than skips), else a cluster of the tests' own when the PostgreSQL programs are installed.
/// </summary>
internal static class Postgres
{
    public const string NotHere = "PostgreSQL is not installed here and DESERTRUN_TEST_PG is not set";

    private static readonly Lazy<(string? Connection, string Why)> Shared = new(Find);

    /// <summary>A connection string to a database the tests may fill, or null with the reason.</summary>
    public static string? Connection => Shared.Value.Connection;

    public static string Why => Shared.Value.Why;

    /// <summary>Whether the PostgreSQL half of the tests runs: always in CI, where a missing database fails them.</summary>
    public static bool Expected => InCi || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DESERTRUN_TEST_PG")) || Programs() != null;

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>The folder of initdb and pg_ctl: DESERTRUN_PG_BIN, else PATH, else Debian's newest.</summary>
    public static string? Programs()
    {
        string? given = Environment.GetEnvironmentVariable("DESERTRUN_PG_BIN");
        if (!string.IsNullOrEmpty(given))
        {
            return given;
        }

        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(dir, "pg_ctl")) && File.Exists(Path.Combine(dir, "initdb")))
            {
                return dir;
            }
        }

        const string Debian = "/usr/lib/postgresql";
        return Directory.Exists(Debian)
            ? Directory.GetDirectories(Debian).Select(d => Path.Combine(d, "bin"))
                .Where(d => File.Exists(Path.Combine(d, "pg_ctl")))
                .OrderByDescending(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out int v) ? v : 0)
                .FirstOrDefault()
            : null;
    }

    private static (string?, string) Find()
    {
        string? given = Environment.GetEnvironmentVariable("DESERTRUN_TEST_PG");
        if (!string.IsNullOrEmpty(given))
        {
            return (given, "");
        }

        if (InCi)
        {
            throw new InvalidOperationException("CI=true but DESERTRUN_TEST_PG is not set: .ci/run starts a PostgreSQL cluster and exports it");
        }

        if (Programs() == null)
        {
            return (null, NotHere);
        }

        // Lives as long as the test process; its folder is removed when the process exits.
        var cluster = PgCluster.Start();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Dispose();
        return (cluster.Connection("postgres"), "");
    }
}

/// <summary>A throwaway PostgreSQL cluster in a temporary folder, on a free loopback port and a private socket folder.</summary>
internal sealed class PgCluster : IDisposable
{
    private readonly string bin;
    private readonly string dir;
    private readonly string data;

    private PgCluster(string bin, string dir, int port)
    {
        this.bin = bin;
        this.dir = dir;
        data = Path.Combine(dir, "data");
        Port = port;
    }

    public int Port { get; }

    public static PgCluster Start()
    {
        string bin = Postgres.Programs() ?? throw new InvalidOperationException("PostgreSQL's programs (initdb, pg_ctl) are not installed");
        string dir = Directory.CreateTempSubdirectory("desertrun-pg-").FullName;
        var cluster = new PgCluster(bin, dir, FreePort());
        try
        {
            if (Environment.UserName == "root")
            {
                // PostgreSQL refuses to run as root: the cluster belongs to the postgres user.
                Run("chown", "postgres:", dir);
            }

            cluster.AsOwner(Path.Combine(bin, "initdb"), "-D", cluster.data, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--no-sync");
            cluster.Resume();
            return cluster;
        }
        catch
        {
            cluster.Dispose();
            throw;
        }
    }

    public string Connection(string database) =>
        $"Host=127.0.0.1;Port={Port};Username=postgres;Database={database};Timeout=5;Command Timeout=10";

    /// <summary>Stops the server at once, dropping every connection, as a crash or an operator would.</summary>
    public void Stop() => AsOwner(Path.Combine(bin, "pg_ctl"), "-D", data, "-m", "fast", "-w", "stop");

    public void Resume() => AsOwner(Path.Combine(bin, "pg_ctl"), "-D", data, "-w", "-t", "30", "-l", Path.Combine(dir, "log"),
        "-o", $"-p {Port} -k {dir} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=300", "start");

    public void Dispose()
    {
        try
        {
            AsOwner(Path.Combine(bin, "pg_ctl"), "-D", data, "-m", "immediate", "-w", "stop");
        }
        catch (InvalidOperationException)
        {
            // Not running.
        }

        Directory.Delete(dir, recursive: true);
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private void AsOwner(string program, params string[] args)
    {
        if (Environment.UserName == "root")
        {
            Run("runuser", ["-u", "postgres", "--", program, .. args]);
        }
        else
        {
            Run(program, args);
        }
    }

    private static void Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', args)} failed ({p.ExitCode}): {err}{output.Result}");
        }
    }
}

/// <summary>A fact that needs PostgreSQL's programs; without them, outside CI, it is reported as skipped with the reason.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!Postgres.Expected)
        {
            Skip = Postgres.NotHere;
        }
    }
}
