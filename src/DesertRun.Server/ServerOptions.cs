using System.Net;

namespace DesertRun.Server;

/// <summary>How the server runs; every limit has a command-line option so a deployment can tune it.</summary>
public sealed record ServerOptions
{
    /// <summary>`sqlite:PATH`, or a PostgreSQL connection string (Host=...;Username=...;Password=...;Database=...).</summary>
    public required string Database { get; init; }

    public string Urls { get; init; } = "http://127.0.0.1:8080";

    /// <summary>
    /// Threads that verify replays, each with its helper process: three for every four cores by default.
    /// The requests and the database need cores of their own; verifiers on every core only wait for
    /// them, verify no more runs, and hold up the board's reads.
    /// </summary>
    public int VerifyWorkers { get; init; } = DefaultVerifyWorkers(Environment.ProcessorCount);

    public static int DefaultVerifyWorkers(int cores) => Math.Max(1, cores * 3 / 4);

    /// <summary>How long a submission waits for its verdict before it is told to retry.</summary>
    public TimeSpan VerifyWait { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Submissions waiting for a worker at most; more are told to retry at once.</summary>
    public int VerifyQueue { get; init; } = 1024;

    public int MaxBodyBytes { get; init; } = 1 << 20;

    /// <summary>Run submissions a player may make in a minute.</summary>
    public int PlayerRunsPerMinute { get; init; } = 12;

    /// <summary>Run submissions and registrations one address may make in a minute.</summary>
    public int AddressRequestsPerMinute { get; init; } = 60;

    /// <summary>
    /// Reverse proxies and load balancers whose X-Forwarded-For names the client; loopback always is one.
    /// Anyone else's header is ignored, or a client could pick the address its rate is counted under.
    /// </summary>
    public IReadOnlyList<IPNetwork> Proxies { get; init; } = [];

    /// <summary>The wall clock of accepted runs and of rate windows (tests pass their own).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    public static string DefaultSqlitePath()
    {
        string? data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data))
        {
            data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(data, "desertrun-server", "leaderboard.db");
    }
}
