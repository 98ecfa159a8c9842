using System.Diagnostics;
using DesertRun.Host;

namespace DesertRun.Bench;

/// <summary>What a window run measured: the frames' wall times, the start, and the bytes the loop allocated once steady.</summary>
internal sealed class RunReport(int steadyFrom, int frames) : IWindowObserver
{
    private long bytesAtSteady;

    public int Frames { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public string Renderer { get; private set; } = "";

    public bool Msaa { get; private set; }

    /// <summary>Mesh draw calls of the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Seconds from the process start to the end of the first drawn frame.</summary>
    public double FirstFrameSeconds { get; private set; }

    /// <summary>Wall time of every frame after the first.</summary>
    public List<double> FrameSeconds { get; } = new(frames);

    /// <summary>Managed bytes allocated on the loop's thread from <c>steadyFrom</c> on (after start-up and every first-time upload).</summary>
    public long SteadyAllocatedBytes { get; private set; }

    public void Opened(string renderer, bool msaa)
    {
        Renderer = renderer;
        Msaa = msaa;
    }

    public void FrameShown(in FrameInfo frame)
    {
        if (frame.Index == 0)
        {
            FirstFrameSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
            Width = frame.Width;
            Height = frame.Height;
        }
        else
        {
            FrameSeconds.Add(frame.Seconds);
        }

        // The next frame's work counts from here on: this call is the last thing a frame does.
        if (frame.Index == steadyFrom - 1)
        {
            bytesAtSteady = GC.GetAllocatedBytesForCurrentThread();
        }
        else if (frame.Index >= steadyFrom)
        {
            SteadyAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - bytesAtSteady;
        }

        Frames = frame.Index + 1;
        DrawCalls = frame.DrawCalls;
    }
}
