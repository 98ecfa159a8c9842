using DesertRun.Engine;
using DesertRun.Session;

namespace DesertRun.Tests.Engine;

internal static class TestScenes
{
    /// <summary>A scene with nothing in it, on the platform a session gives its scene, with no host behind it.</summary>
    public static Scene Empty(ulong seed = 1) =>
        new(new SceneServices { Preferences = new MemoryPreferenceStore(), Platform = new SessionPlatform(null, NullEventRecorder.Instance), Seed = seed });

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
