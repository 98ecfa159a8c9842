using DesertRun.Engine;

namespace DesertRun.Simulation;

/// <summary>The platform of a run without a window: addresses are recorded, not opened.</summary>
public sealed class HeadlessPlatform(IEventRecorder events) : IPlatform
{
    public bool QuitRequested { get; private set; }

    public void OpenUrl(string url) => events.Url(url);

    public void Quit() => QuitRequested = true;

    public void SetNeverSleep()
    {
    }
}
