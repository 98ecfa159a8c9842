namespace DesertRun.Host;

/// <summary>Keys the window takes for itself; the game never sees them.</summary>
[Flags]
internal enum WindowCommands
{
    None = 0,

    /// <summary>F11, or Alt+Enter.</summary>
    Fullscreen = 1,

    /// <summary>F12.</summary>
    Screenshot = 2,
}
