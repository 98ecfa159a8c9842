using DesertRun.Engine;

namespace DesertRun.Session;

/// <summary>
/// The platform the scene sees: it notes a quit for the session to act on after the frame, and passes
/// addresses to the host's opener, or to the event log when there is none.
/// </summary>
public sealed class SessionPlatform(IPlatform? outside, IEventRecorder events) : IPlatform
{
    public bool QuitRequested { get; private set; }

    public void OpenUrl(string url)
    {
        if (outside != null)
        {
            outside.OpenUrl(url);
        }
        else
        {
            events.Url(url);
        }
    }

    public void Quit()
    {
        QuitRequested = true;
        outside?.Quit();
    }

    public void SetNeverSleep() => outside?.SetNeverSleep();
}
