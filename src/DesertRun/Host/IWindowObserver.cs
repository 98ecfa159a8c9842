namespace DesertRun.Host;

/// <summary>One shown frame: its number, the wall time it stood for (seconds since the one before), the window's size and the mesh draws.</summary>
public readonly record struct FrameInfo(int Index, double Seconds, int Width, int Height, int DrawCalls);

/// <summary>
/// Watches a window run from the loop's thread, as the benchmark does; the calls come inside measured
/// frames, so they must not allocate.
/// </summary>
public interface IWindowObserver
{
    /// <summary>The window is open on this renderer, with or without 4x anti-aliasing.</summary>
    void Opened(string renderer, bool msaa);

    /// <summary>A frame has been drawn and shown.</summary>
    void FrameShown(in FrameInfo frame);
}
