namespace DesertRun.Engine;

/// <summary>One-line warnings for the player's terminal; the game never shows errors on screen.</summary>
public static class Log
{
    private static TextWriter writer = Console.Error;

    /// <summary>Tests capture warnings here.</summary>
    public static TextWriter Writer
    {
        get => writer;
        set => writer = value ?? TextWriter.Null;
    }

    public static void Warn(string message)
    {
        lock (writer)
        {
            writer.WriteLine("desertrun: warning: " + message);
            writer.Flush();
        }
    }
}
