namespace DesertRun.Engine;

/// <summary>One-line warnings for the player's terminal; the game never shows errors on screen.</summary>
public static class Log
{
    // Per logical flow, so tests running side by side each capture their own warnings; threads and tasks
    // started inside a capture write into it too.
    private static readonly AsyncLocal<TextWriter?> Captured = new();
    private static readonly Lock Gate = new();

    /// <summary>Where warnings go from here on in this flow: the terminal unless set (null: back to it).</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static TextWriter Writer
    {
        get => Captured.Value ?? Console.Error;
        set => Captured.Value = value;
    }

    public static void Warn(string message)
    {
        var writer = Writer;
        lock (Gate)
        {
            writer.WriteLine("desertrun: warning: " + message);
            writer.Flush();
        }
    }
}
