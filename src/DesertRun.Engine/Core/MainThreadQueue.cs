using System.Collections.Concurrent;

namespace DesertRun.Engine;

/// <summary>Callbacks posted from any thread, run on the game thread between frames.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "It is a queue.")]
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> pending = new();

    public void Post(Action action) => pending.Enqueue(action);

    public bool IsEmpty => pending.IsEmpty;

    /// <summary>Runs what was posted before the call; what those callbacks post waits for the next drain.</summary>
    internal void Drain()
    {
        int count = pending.Count;
        for (int i = 0; i < count && pending.TryDequeue(out var action); i++)
        {
            action();
        }
    }
}
