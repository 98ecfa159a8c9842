using System.Numerics;
using DesertRun.Engine;

namespace DesertRun.Content.Models;

/// <summary>
/// Cactus obstacles in three groups of <see cref="VariantsPerGroup"/> variants each:
/// group 0, one tall saguaro (1.45 to 1.75 high, under 1.1 wide);
/// group 1, pairs and threes of middling cacti (1.0 to 1.35 high, 0.9 to 1.5 wide);
/// group 2, clusters of three or four small ones (0.85 to 1.25 high, 1.6 to 2.3 wide).
/// Every variant's root part sits on the ground at the origin with an empty mesh; each cactus is a
/// child whose pivot is at its base, so it can be tipped over on its own. Slots: 0 body, 1 spines.
/// </summary>
public static class CactusModels
{
    public const int Groups = 3;
    public const int VariantsPerGroup = 4;
    public const int Slots = 2;

    private static readonly Lazy<Model[]> All = new(BuildAll);

    /// <summary>
    /// A cactus variant; <paramref name="group"/> in [0, <see cref="Groups"/>), <paramref name="index"/> in
    /// [0, <see cref="VariantsPerGroup"/>). Models are built once and shared.
    /// </summary>
    public static Model Variant(int group, int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(group);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(group, Groups);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, VariantsPerGroup);
        return All.Value[group * VariantsPerGroup + index];
    }

    /// <summary>The box holding every part of a variant at rest, for sizing its trigger volume.</summary>
    public static (Vector3 Min, Vector3 Max) Bounds(int group, int index)
    {
        var model = Variant(group, index);
        return (model.BoundsMin, model.BoundsMax);
    }

    // One cactus: where its base is, how tall, how thick, and its arms.
    private readonly record struct Plant(float X, float Z, float Height, float Radius, Arm[] Arms, bool Barrel = false);

    // An arm leaves the trunk at Along (fraction of height) towards Side (+1 = +x, -1 = -x), turning
    // up after Reach and rising Rise above where it left.
    private readonly record struct Arm(int Side, float Along, float Reach, float Rise);

    private static Model[] BuildAll()
    {
        Plant[][] designs =
        [
            // Group 0: one tall cactus.
            [new(0f, 0f, 1.72f, 0.2f, [new(-1, 0.42f, 0.34f, 0.5f), new(1, 0.58f, 0.3f, 0.42f)])],
            [new(0f, 0f, 1.55f, 0.2f, [new(1, 0.45f, 0.34f, 0.5f)])],
            [new(0.08f, 0f, 1.66f, 0.19f, [new(-1, 0.5f, 0.3f, 0.45f)]), new(-0.36f, 0.12f, 0.5f, 0.12f, [])],
            [new(0f, 0f, 1.48f, 0.21f, [new(-1, 0.36f, 0.32f, 0.48f), new(1, 0.5f, 0.32f, 0.5f), new(1, 0.28f, 0.22f, 0.22f)])],

            // Group 1: two or three middling cacti.
            [new(-0.28f, 0f, 1.25f, 0.17f, [new(1, 0.45f, 0.26f, 0.38f)]), new(0.35f, -0.1f, 0.95f, 0.15f, [])],
            [new(-0.35f, 0.08f, 1.05f, 0.16f, []), new(0.15f, -0.06f, 1.32f, 0.17f, [new(-1, 0.5f, 0.24f, 0.36f), new(1, 0.38f, 0.24f, 0.3f)])],
            [new(-0.5f, 0f, 1.0f, 0.15f, []), new(0f, 0.1f, 1.2f, 0.16f, [new(1, 0.5f, 0.22f, 0.3f)]), new(0.5f, -0.08f, 0.85f, 0.14f, [])],
            [new(-0.3f, 0f, 1.3f, 0.17f, [new(-1, 0.42f, 0.26f, 0.4f)]), new(0.32f, 0.05f, 0.62f, 0.3f, [], Barrel: true)],

            // Group 2: clusters of small ones.
            [new(-0.75f, 0.05f, 1.05f, 0.15f, [new(-1, 0.45f, 0.22f, 0.3f)]), new(0f, -0.08f, 1.2f, 0.16f, []), new(0.72f, 0.1f, 0.9f, 0.14f, [new(1, 0.4f, 0.2f, 0.26f)])],
            [new(-0.95f, 0f, 0.95f, 0.14f, []), new(-0.32f, 0.1f, 1.18f, 0.15f, [new(1, 0.5f, 0.2f, 0.3f)]), new(0.3f, -0.1f, 0.88f, 0.14f, []), new(0.9f, 0.04f, 1.1f, 0.15f, [new(-1, 0.42f, 0.2f, 0.28f)])],
            [new(-0.85f, -0.05f, 0.9f, 0.14f, []), new(-0.1f, 0.08f, 1.22f, 0.16f, [new(-1, 0.48f, 0.22f, 0.32f), new(1, 0.4f, 0.22f, 0.28f)]), new(0.62f, -0.08f, 0.55f, 0.26f, [], Barrel: true)],
            [new(-0.92f, 0.06f, 0.5f, 0.24f, [], Barrel: true), new(-0.4f, -0.06f, 1.12f, 0.15f, [new(1, 0.45f, 0.2f, 0.28f)]), new(0.25f, 0.1f, 0.9f, 0.14f, []), new(0.88f, -0.04f, 1.02f, 0.15f, [new(-1, 0.5f, 0.2f, 0.26f)])],
        ];

        var models = new Model[designs.Length];
        for (int v = 0; v < designs.Length; v++)
        {
            int group = v / VariantsPerGroup;
            var model = new ModelAssembler($"cactus{group}.{v % VariantsPerGroup}", Slots);
            model.Part("ground", -1, Vector3.Zero, out int root);
            var random = new ShapeRandom((uint)(v * 7919 + 17));
            for (int i = 0; i < designs[v].Length; i++)
            {
                var plant = designs[v][i];
                var builder = model.Part($"cactus{i}", root, new Vector3(plant.X, 0f, plant.Z));
                if (plant.Barrel)
                {
                    Barrel(builder, plant, ref random);
                }
                else
                {
                    Saguaro(builder, plant, ref random);
                }
            }

            models[v] = model.Build();
        }

        return models;
    }

    private static void Saguaro(MeshBuilder b, Plant plant, ref ShapeRandom random)
    {
        // Fewer flutes on the smaller ones keeps a cluster inside its triangle budget.
        int sides = plant.Height > 1.3f ? 12 : plant.Height > 1.1f ? 10 : 8;
        float twist = random.Range(0f, 30f);
        float r = plant.Radius;
        float h = plant.Height;
        var foot = new Vector3(plant.X, 0f, plant.Z);

        // Trunk: a fluted column, a touch wider at the foot, with a rounded crown.
        ReadOnlySpan<Vector3> trunk = [foot + new Vector3(0, -0.05f, 0), foot + new Vector3(0, h - r * 0.9f, 0), foot + new Vector3(0, h - r * 0.3f, 0), foot + new Vector3(0, h, 0)];
        ReadOnlySpan<float> girth = [r * 1.06f, r * 0.97f, r * 0.7f, r * 0.25f];
        b.Tube(trunk, girth, sides, twist, 0.14f);
        Spines(b, foot, r, h - r * 0.5f, sides, twist, ref random);

        foreach (var arm in plant.Arms)
        {
            float ar = r * 0.62f;
            var dir = new Vector3(arm.Side, 0f, 0f);
            var start = foot + new Vector3(0, h * arm.Along, 0);
            var elbow = start + dir * arm.Reach + new Vector3(0, ar * 0.5f, 0);
            var bend = elbow + dir * (ar * 0.4f) + new Vector3(0, ar * 1.1f, 0);

            // The upright part always rises clear of the bend, however short the arm.
            float rise = MathF.Max(arm.Rise, bend.Y - start.Y + ar * 1.2f);
            var tip = new Vector3(bend.X, start.Y + rise, bend.Z);
            ReadOnlySpan<Vector3> path = [start, elbow, bend, tip - new Vector3(0, ar * 0.4f, 0), tip];
            ReadOnlySpan<float> armGirth = [ar, ar, ar * 0.97f, ar * 0.7f, ar * 0.25f];
            b.Tube(path, armGirth, r > 0.16f ? 8 : 6, twist, 0.14f);
        }
    }

    // A squat, round barrel cactus with deeper ribs.
    private static void Barrel(MeshBuilder b, Plant plant, ref ShapeRandom random)
    {
        float r = plant.Radius;
        float h = plant.Height;
        var foot = new Vector3(plant.X, 0f, plant.Z);
        float twist = random.Range(0f, 30f);
        ReadOnlySpan<Vector3> path = [foot + new Vector3(0, -0.04f, 0), foot + new Vector3(0, h * 0.35f, 0), foot + new Vector3(0, h * 0.75f, 0), foot + new Vector3(0, h * 0.95f, 0), foot + new Vector3(0, h, 0)];
        ReadOnlySpan<float> girth = [r * 0.8f, r, r * 0.92f, r * 0.6f, r * 0.2f];
        b.Tube(path, girth, 10, twist, 0.18f);
        Spines(b, foot, r * 0.95f, h * 0.85f, 10, twist, ref random);
    }

    // Small dark prickles on the rib crests, a few per rib, staggered so they don't line up.
    private static void Spines(MeshBuilder b, Vector3 foot, float radius, float top, int sides, float twistDegrees, ref ShapeRandom random)
    {
        b.Slot(1);
        float twist = twistDegrees * (MathF.PI / 180f);
        float step = 0.3f;
        for (int k = 0; k < sides; k += 2)
        {
            float angle = twist + k * MathF.Tau / sides;

            // Matches the tube's corner layout for an upright axis: angle 0 faces +x, turning towards -z.
            var outward = new Vector3(MathF.Cos(angle), 0f, -MathF.Sin(angle));
            for (float y = 0.18f + random.Range(0f, step); y < top; y += step)
            {
                var root = foot + new Vector3(0, y, 0) + outward * (radius * 0.96f);
                b.Cone(root, root + outward * 0.06f + new Vector3(0, 0.015f, 0), 3, 0.016f);
            }
        }

        b.Slot(0);
    }
}
