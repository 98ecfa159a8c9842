/*
 * Starts the leaderboard server for a test, either built inside the test's own process or run as a
 * child dotnet process, and hands both back as one type with an HTTP client aimed at it. Both
 * kinds bind to port 0 on loopback, so the real address is known only once the server listens: in
 * process it is read from the server's features, and from the child it is picked out of the log.
 * Disposing closes the client first and then ends the server.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace DesertRun.Server.Tests.Support;

public enum Host
{
    InProcess,
    Process,
}

/// <summary>The limits a test runs the server with, given as options in process and as flags to the executable.</summary>
internal sealed record Limits
{
    public int RunsPerMinute { get; init; } = 1000;

    public int RequestsPerMinute { get; init; } = 10_000;

    public TimeSpan VerifyWait { get; init; } = TimeSpan.FromSeconds(10);

    public int Workers { get; init; } = 2;

    /// <summary>The CPU time the stand-in verifier spends on each replay.</summary>
    public int VerifyMilliseconds { get; init; }

    /// <summary>The executable verifies with the game, as deployed, instead of the stand-in.</summary>
    public bool GameVerifier { get; init; }
}

/// <summary>A running leaderboard server on a loopback port.</summary>
internal abstract class TestServer : IAsyncDisposable
{
    public HttpClient Http { get; protected init; } = null!;

    /// <summary>
    /// The verifier object serves only the in-process host, since it can't cross into a child
    /// process; there GameVerifier and VerifyMilliseconds make the choice. In process GameVerifier
    /// is not read, so a caller who wants the game's verifier passes one.
    /// </summary>
    public static async Task<TestServer> StartAsync(Host host, string database, Limits? limits = null, IReplayVerifier? verifier = null)
    {
        limits ??= new Limits();
        if (host == Host.Process)
        {
            return await ProcessServer.StartAsync(database, limits);
        }

        return await InProcessServer.StartAsync(database, limits, verifier ?? new FakeReplayVerifier(TimeSpan.FromMilliseconds(limits.VerifyMilliseconds)));
    }

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Longer than the default 10-second VerifyWait, so the server's own timeout answer can arrive
    /// before the client gives up.
    /// </summary>
    protected static HttpClient Client(Uri address) => new() { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
}

internal sealed class InProcessServer : TestServer
{
    private readonly WebApplication app;

    private InProcessServer(WebApplication app, Uri address)
    {
        this.app = app;
        Http = Client(address);
    }

    public static async Task<InProcessServer> StartAsync(string database, Limits limits, IReplayVerifier verifier)
    {
        var options = new ServerOptions
        {
            Database = database,
            Urls = "http://127.0.0.1:0",
            VerifyWorkers = limits.Workers,
            VerifyWait = limits.VerifyWait,
            PlayerRunsPerMinute = limits.RunsPerMinute,
            AddressRequestsPerMinute = limits.RequestsPerMinute,
        };
        var app = ServerApp.Build(options, verifier);
        await app.StartAsync();
        // Must follow StartAsync: port 0 lets the system pick a free port, and the feature lists
        // the bound address only after the start.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new InProcessServer(app, new Uri(address));
    }

    public override async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>The built server executable in a child process, started as a deployment would start it.</summary>
internal sealed partial class ProcessServer : TestServer
{
    private readonly Process process;
    private readonly StringBuilder log;

    private ProcessServer(Process process, StringBuilder log, Uri address)
    {
        this.process = process;
        this.log = log;
        Http = Client(address);
    }

    /// <summary>Everything the server wrote to its standard output and error.</summary>
    public string Log
    {
        get
        {
            lock (log)
            {
                return log.ToString();
            }
        }
    }

    public static async Task<ProcessServer> StartAsync(string database, Limits limits)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DesertRun.Server.dll"));
        // Invariant formatting keeps the flags the same in each locale: a 300 ms wait is passed as
        // 0.3, where a comma locale would give 0,3.
        foreach (string a in new[]
        {
            "--urls", "http://127.0.0.1:0", "--db", database,
            "--workers", limits.Workers.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--verify-wait", limits.VerifyWait.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--runs-per-minute", limits.RunsPerMinute.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--requests-per-minute", limits.RequestsPerMinute.ToString(System.Globalization.CultureInfo.InvariantCulture),
        })
        {
            info.ArgumentList.Add(a);
        }

        if (!limits.GameVerifier)
        {
            info.ArgumentList.Add("--fake-verifier");
            info.ArgumentList.Add(limits.VerifyMilliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        var log = new StringBuilder();
        // Completed by whichever comes first, the address line or the process's exit.
        // Continuations run asynchronously so that StartAsync does not resume inside the output
        // handler and hold up the reading of further lines.
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        void Line(string? line)
        {
            if (line == null)
            {
                return;
            }

            // Output and error lines can arrive on different threads at once, and StringBuilder is
            // not thread-safe, so each use of the log takes this lock.
            lock (log)
            {
                log.AppendLine(line);
            }

            if (Listening().Match(line) is { Success: true } m)
            {
                listening.TrySetResult(new Uri(m.Groups[1].Value));
            }
        }

        // The handlers are attached before Start, so an exit right after launch is not missed.
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("the server exited at start"));
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var address = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
            return new ProcessServer(process, log, address);
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException)
        {
            // Ends a child that is still running after the 60 seconds. WaitForExitAsync also waits
            // for the redirected streams to end, so the text below holds the child's last lines.
            process.Kill();
            await process.WaitForExitAsync();
            string text;
            lock (log)
            {
                text = log.ToString();
            }

            process.Dispose();
            throw new InvalidOperationException("the server did not start: " + text, e);
        }
    }

    /// <summary>SIGKILL: no shutdown, no flush, as a power cut or the OOM killer would end it.</summary>
    public async Task KillAsync()
    {
        // Waits for the exit, so a test that goes on to open the database does so after the
        // process is gone. The object still needs disposing, and DisposeAsync then skips the kill.
        process.Kill();
        await process.WaitForExitAsync();
    }

    public override async ValueTask DisposeAsync()
    {
        Http.Dispose();
        if (!process.HasExited)
        {
            process.Kill();
            await process.WaitForExitAsync();
        }

        process.Dispose();
    }

    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex Listening();
}
