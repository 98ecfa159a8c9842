using System.Collections.Concurrent;

namespace DesertRun.Server;

/// <summary>What verifying a submitted body found.</summary>
public sealed record Verdict(bool IsReplay, bool Verified, int Score, int Claimed, string Reason);

/// <summary>Plays a replay headless and says whether it reaches the score it claims.</summary>
public interface IReplayVerifier
{
    Verdict Verify(byte[] body);
}

/// <summary>
/// A bounded set of threads that verify replays, one per core by default: verification is pure CPU, so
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

    /// <summary>The verdict, or null when no verdict came within <paramref name="wait"/> (the queue is full or slow).</summary>
    public async Task<Verdict?> VerifyAsync(byte[] body, TimeSpan wait, CancellationToken ct)
    {
        var job = new Job(body);
        if (!queue.TryAdd(job))
        {
            return null;
        }

        var done = await Task.WhenAny(job.Result.Task, Task.Delay(wait, ct));
        if (done == job.Result.Task)
        {
            return await job.Result.Task;
        }

        job.Abandon();
        return null;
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
        foreach (var job in queue.GetConsumingEnumerable())
        {
            if (!job.Take())
            {
                continue;
            }

            try
            {
                job.Result.TrySetResult(verifier.Verify(job.Body));
            }
            catch (Exception e)
            {
                job.Result.TrySetException(e);
            }
        }
    }

    private sealed class Job(byte[] body)
    {
        private int state;

        public byte[] Body { get; } = body;

        public TaskCompletionSource<Verdict> Result { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>A worker takes the job unless its request has already given up.</summary>
        public bool Take() => Interlocked.CompareExchange(ref state, 1, 0) == 0;

        public void Abandon() => Interlocked.CompareExchange(ref state, 2, 0);
    }
}
