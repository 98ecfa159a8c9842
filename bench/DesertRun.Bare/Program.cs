using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace DesertRun.Bare;

/// <summary>
/// raylib alone. `startup` opens a 1280x720 window, draws one frame, says "first frame" and exits;
/// `window N` draws N frames of a few lit boxes and a line of text, uncapped, and prints its peak
/// resident memory.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["startup"])
        {
            return Startup();
        }

        if (args is ["window", var n] && int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) && frames > 0)
        {
            return Window(frames);
        }

        Console.Error.WriteLine("usage: DesertRun.Bare startup | window N");
        return 2;
    }

    private static int Startup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
        Console.Out.WriteLine("first frame");
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }

    private static int Window(int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.SetTargetFPS(0);
        var camera = new Camera3D(new Vector3(8f, 5f, 8f), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);
        for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.BeginMode3D(camera);
            Raylib.DrawPlane(Vector3.Zero, new Vector2(40f, 40f), Color.Beige);
            for (int i = 0; i < 24; i++)
            {
                float x = (i % 6 - 2.5f) * 2.5f, z = (i / 6 - 1.5f) * 2.5f + (frame % 120) / 60f;
                Raylib.DrawCube(new Vector3(x, 0.5f, z), 1f, 1f + (i % 3), 1f, Color.DarkGreen);
            }

            Raylib.EndMode3D();
            Raylib.DrawText("00042", 20, 20, 40, Color.DarkGray);
            Raylib.EndDrawing();
        }

        long peak = PeakKiB();
        Raylib.CloseWindow();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare: {frames} frames; peak resident {peak / 1024.0:F1} MiB"));
        return 0;
    }

    /// <summary>As the game's timeline takes it: the larger of the high-water mark and the resident figure, which it can trail.</summary>
    private static long PeakKiB() => Math.Max(Status("VmHWM:"), Status("VmRSS:"));

    private static long Status(string key)
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith(key, StringComparison.Ordinal))
            {
                return long.Parse(line.AsSpan(key.Length).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
            }
        }

        return 0;
    }
}
