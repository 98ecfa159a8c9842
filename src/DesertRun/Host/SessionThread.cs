using System.Runtime.ExceptionServices;

namespace DesertRun.Host;

/// <summary>
/// A thread for a second game beside the window's: a game's controllers belong to the thread that
/// launched it, so a replay being watched is built, launched and stepped here while the window's game
/// keeps the main thread. Each call waits for its work, so the main thread only ever reads that game
/// (to draw it) while it stands still.
/// </summary>
internal sealed class SessionThread : IDisposable
{
    private readonly Thread thread;
    private readonly SemaphoreSlim go = new(0);
    private readonly SemaphoreSlim done = new(0);
    private Action? work;
    private Exception? failure;
    private volatile bool stopping;

    public SessionThread(string name)
    {
        thread = new Thread(Loop) { IsBackground = true, Name = name };
        thread.Start();
    }

    /// <summary>Runs the work there and waits; what it throws is thrown here.</summary>
    public void Run(Action action)
    {
        work = action;
        failure = null;
        go.Release();
        done.Wait();
        if (failure is { } e)
        {
            failure = null;
            ExceptionDispatchInfo.Throw(e);
        }
    }

    public void Dispose()
    {
        if (stopping)
        {
            return;
        }

        stopping = true;
        go.Release();
        if (thread.Join(TimeSpan.FromSeconds(2)))
        {
            go.Dispose();
            done.Dispose();
        }
    }

    private void Loop()
    {
        while (true)
        {
            go.Wait();
            if (stopping)
            {
                return;
            }

            try
            {
                work!();
            }
            catch (Exception e)
            {
                failure = e;
            }

            done.Release();
        }
    }
}
