namespace DesertRun.Engine;

/// <summary>What the host offers the game beyond the scene.</summary>
public interface IPlatform
{
    /// <summary>Opens a web address; the result is not reported.</summary>
    void OpenUrl(string url);

    /// <summary>Ends the application after the current frame.</summary>
    void Quit();

    /// <summary>Keeps the display awake while the game is open.</summary>
    void SetNeverSleep();
}

/// <summary>The moments the trace records; the window host ignores most of them.</summary>
public interface IEventRecorder
{
    void Sound(string name);

    /// <summary>A sound with the gain it plays at after the volume settings, 0 to 1.</summary>
    void Sound(string name, float volume) => Sound(name);

    void Url(string url);

    void Achievement(string id, double progress);

    void Leaderboard(string board, long score);

    void SignIn(bool ok);

    void AdLoad(string unit);

    void AdShow();

    void PrefsSaved();

    void Quit();

    void ClickIgnored(string control);
}

public sealed class NullEventRecorder : IEventRecorder
{
    public static readonly NullEventRecorder Instance = new();

    public void Sound(string name)
    {
    }

    public void Url(string url)
    {
    }

    public void Achievement(string id, double progress)
    {
    }

    public void Leaderboard(string board, long score)
    {
    }

    public void SignIn(bool ok)
    {
    }

    public void AdLoad(string unit)
    {
    }

    public void AdShow()
    {
    }

    public void PrefsSaved()
    {
    }

    public void Quit()
    {
    }

    public void ClickIgnored(string control)
    {
    }
}
