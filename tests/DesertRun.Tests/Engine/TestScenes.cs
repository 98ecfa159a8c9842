using DesertRun.Engine;

namespace DesertRun.Tests.Engine;

internal sealed class NullPlatform : IPlatform
{
    public List<string> Urls { get; } = new();

    public bool QuitCalled { get; private set; }

    public void OpenUrl(string url) => Urls.Add(url);

    public void Quit() => QuitCalled = true;

    public void SetNeverSleep()
    {
    }
}

internal static class TestScenes
{
    public static Scene Empty(ulong seed = 1) =>
        new(new SceneServices { Preferences = new MemoryPreferenceStore(), Platform = new NullPlatform(), Seed = seed });

    /// <summary>Captures warnings for the length of a test.</summary>
    public static IDisposable CaptureWarnings(out StringWriter writer)
    {
        var previous = Log.Writer;
        var w = new StringWriter();
        Log.Writer = w;
        writer = w;
        return new Restore(() => Log.Writer = previous);
    }

    private sealed class Restore(Action action) : IDisposable
    {
        public void Dispose() => action();
    }
}
