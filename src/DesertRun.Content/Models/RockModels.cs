using System.Numerics;
using DesertRun.Engine;

namespace DesertRun.Content.Models;

/// <summary>
/// Desert rocks for scenery, each one part with its pivot at the ground centre and a base sunk a
/// little below y = 0 so it never floats on uneven ground. Slot 0 only.
/// </summary>
public static class RockModels
{
    public const int Count = 5;

    public static readonly string[] Names = ["boulder", "bigBoulder", "slab", "spire", "pebbles"];

    /// <summary>Rock <paramref name="index"/> in [0, <see cref="Count"/>), in the order of <see cref="Names"/>.</summary>
    public static Model Build(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
        var b = new MeshBuilder();
        switch (index)
        {
            case 0:
                // A rounded boulder about 0.9 across.
                b.Icosphere(new Vector3(0f, 0.3f, 0f), new Vector3(0.48f, 0.42f, 0.4f), 1, 0.14f, 11, -0.78f);
                break;
            case 1:
                // Two chunky lumps leaning together, 2 units across.
                b.Icosphere(new Vector3(-0.3f, 0.5f, 0f), new Vector3(0.75f, 0.62f, 0.6f), 1, 0.12f, 23, -0.85f);
                b.Icosphere(new Vector3(0.5f, 0.32f, 0.1f), new Vector3(0.5f, 0.42f, 0.45f), 0, 0.1f, 5, -0.82f);
                break;
            case 2:
                // A flat, layered slab.
                b.Prism(new Vector3(0f, -0.05f, 0f), new Vector3(0f, 0.2f, 0f), 7, 0.9f, 0.78f, 10f);
                b.Prism(new Vector3(0.12f, 0.18f, -0.05f), new Vector3(0.12f, 0.34f, -0.05f), 6, 0.55f, 0.42f, 25f);
                break;
            case 3:
                // A tall leaning spire with a small companion.
                b.Push().RotateZ(-6f);
                ReadOnlySpan<Vector3> spine = [new(0f, -0.05f, 0f), new(0.02f, 0.7f, 0f), new(-0.02f, 1.35f, 0f), new(0.04f, 1.75f, 0f)];
                ReadOnlySpan<float> girth = [0.42f, 0.3f, 0.16f, 0.02f];
                b.Tube(spine, girth, 5, 15f);
                b.Pop();
                b.Prism(new Vector3(0.42f, -0.05f, 0.12f), new Vector3(0.46f, 0.6f, 0.12f), 5, 0.2f, 0.03f, 40f);
                break;
            default:
                Pebbles(b);
                break;
        }

        return new Model(Names[index], [new ModelPart(Names[index], b.Build($"rock.{Names[index]}"), Vector3.Zero, -1)]);
    }

    // A scatter of small stones about 0.8 across.
    private static void Pebbles(MeshBuilder b)
    {
        var random = new ShapeRandom(77);
        for (int i = 0; i < 7; i++)
        {
            float angle = i * 2.4f;
            float distance = i == 0 ? 0f : 0.18f + 0.05f * i;
            float size = i == 0 ? 0.22f : random.Range(0.07f, 0.15f);
            var centre = new Vector3(MathF.Cos(angle) * distance, size * 0.45f, MathF.Sin(angle) * distance * 0.8f);
            b.Icosphere(centre, new Vector3(size * 1.2f, size, size), 0, 0.15f, random.NextSeed(), -0.7f);
        }
    }
}
