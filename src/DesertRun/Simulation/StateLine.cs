using System.Text.Json;
using DesertRun.Content;

namespace DesertRun.Simulation;

/// <summary>The state line of the trace: what a frame left the game in.</summary>
internal static class StateLine
{
    public static void Write(Utf8JsonWriter w, GameWorld world, int frame)
    {
        w.WriteNumber("frame", frame);
        w.WriteNumber("t", Round(world.Scene.Time.Elapsed));
    }

    internal static double Round(double v) => Math.Round(v, 4, MidpointRounding.ToEven);
}
