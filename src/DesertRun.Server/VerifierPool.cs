using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace DesertRun.Server;

/// <summary>What verifying a submitted body found.</summary>
/// <summary>What a replay reached; <see cref="Daily"/> is the day of a run on that day's course.</summary>
public sealed record Verdict(bool IsReplay, bool Verified, int Score, int Claimed, string Reason, DateOnly? Daily = null);

/// <summary>A verdict with how long it waited for a worker and how long the worker played the replay.</summary>
public sealed record Verification(Verdict Verdict, TimeSpan Queued, TimeSpan Played);

/// <summary>Plays a replay headless and says whether it reaches the score it claims.</summary>
public interface IReplayVerifier
{
    Verdict Verify(byte[] body);
}

/// <summary>
/// A bounded set of threads that verify replays, fewer than the cores by default: verification is pure CPU, so
/// more threads would only share the same cores. A request waits for its verdict a bounded time; a job
/// whose request gave up before a worker took it is dropped unplayed.
/// </summary>
public sealed class VerifierPool : IDisposable
{
    private readonly IReplayVerifier verifier;
    private readonly BlockingCollection<Job> queue;
    private readonly Thread[] workers;

    public VerifierPool(IReplayVerifier verifier, int workers, int capacity)
    {
        this.verifier = verifier;
        queue = new BlockingCollection<Job>(new ConcurrentQueue<Job>(), Math.Max(1, capacity));
        this.workers = new Thread[Math.Max(1, workers)];
        for (int i = 0; i < this.workers.Length; i++)
        {
            this.workers[i] = new Thread(Work) { IsBackground = true, Name = "verify " + i };
            this.workers[i].Start();
        }
    }

    /// <summary>The verdict, or null when none came within <paramref name="wait"/> (the queue is full or slow).</summary>
    public async Task<Verification?> VerifyAsync(byte[] body, TimeSpan wait, CancellationToken ct)
    {
        var job = new Job(body);
        if (!queue.TryAdd(job))
        {
            return null;
        }

        try
        {
            return await job.Result.Task.WaitAsync(wait, ct);
        }
        catch (TimeoutException)
        {
            job.Abandon();
            return null;
        }
        catch (OperationCanceledException)
        {
            job.Abandon();
            throw;
        }
    }

    public void Dispose()
    {
        queue.CompleteAdding();
        foreach (var t in workers)
        {
            t.Join(TimeSpan.FromSeconds(5));
        }

        queue.Dispose();
    }

    private void Work()
    {
        YieldToRequests();
        foreach (var job in queue.GetConsumingEnumerable())
        {
            if (!job.Take())
            {
                continue;
            }

            long started = Stopwatch.GetTimestamp();
            try
            {
                var verdict = verifier.Verify(job.Body);
                job.Result.TrySetResult(new Verification(verdict, Stopwatch.GetElapsedTime(job.Queued, started), Stopwatch.GetElapsedTime(started)));
            }
            catch (Exception e)
            {
                job.Result.TrySetException(e);
            }
        }
    }

    /// <summary>
    /// A verifier can wait a moment for a core; a request reading the board should not wait behind one.
    /// The thread's niceness is the only priority Linux gives one thread of a process, and a helper
    /// process the thread starts inherits it.
    /// </summary>
    private static void YieldToRequests()
    {
        if (OperatingSystem.IsLinux())
        {
            _ = SetPriority(0, GetThreadId(), 10);
        }
        else
        {
            Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
        }
    }

    [DllImport("libc", EntryPoint = "setpriority")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int SetPriority(int which, int who, int niceness);

    [DllImport("libc", EntryPoint = "gettid")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int GetThreadId();

    private sealed class Job(byte[] body)
    {
        private int state;

        public byte[] Body { get; } = body;

        public long Queued { get; } = Stopwatch.GetTimestamp();

        public TaskCompletionSource<Verification> Result { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>A worker takes the job unless its request has already given up.</summary>
        public bool Take() => Interlocked.CompareExchange(ref state, 1, 0) == 0;

        public void Abandon() => Interlocked.CompareExchange(ref state, 2, 0);
    }
}
