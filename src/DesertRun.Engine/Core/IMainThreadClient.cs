namespace DesertRun.Engine;

/// <summary>An outside client that answers on the game thread: the scene hands it its queue when built.</summary>
public interface IMainThreadClient
{
    void UseMainThread(MainThreadQueue queue);
}
