using System.Globalization;

namespace DesertRun.Host;

/// <summary>`--stats`: the frames shown and the managed bytes the loop allocated once steady, printed at the end.</summary>
internal sealed class WindowStats : IWindowObserver
{
    /// <summary>
    /// Steady from here: a run's first-time work (each text size and glyph rasterised, each mesh and
    /// picture uploaded as it first shows) is done well before 40 seconds at 60 frames a second.
    /// </summary>
    public const int SteadyFrom = 2400;

    private long bytesAtSteady;
    private long steadyBytes;
    private int frames;

    public void Opened(string renderer, bool msaa)
    {
    }

    public void FrameShown(in FrameInfo frame)
    {
        frames = frame.Index + 1;
        if (frame.Index == SteadyFrom - 1)
        {
            bytesAtSteady = GC.GetAllocatedBytesForCurrentThread();
        }
        else if (frame.Index >= SteadyFrom)
        {
            steadyBytes = GC.GetAllocatedBytesForCurrentThread() - bytesAtSteady;
        }
    }

    public void Print() => Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"stats: {frames} frames shown, {steadyBytes} bytes allocated from frame {SteadyFrom} on"));
}
