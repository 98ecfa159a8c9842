using System.Numerics;
using DesertRun.Engine;

namespace DesertRun.Content.Models;

/// <summary>
/// The flying obstacle, heading towards +x. Slots: 0 body, 1 dark details (eyes, claws, beak line),
/// 2 wing membrane and crest. Parts: body (root, pivot at the body centre), head (neck joint),
/// wingLeft / wingRight (shoulders, left is +z), wingLeftTip / wingRightTip (wrists).
/// </summary>
public static class PterodactylModel
{
    public const int Slots = 3;

    private static readonly Vector3 NeckPivot = new(0.34f, 0.07f, 0f);
    private const float MembraneHalfThickness = 0.014f;

    public static Model Build()
    {
        var model = new ModelAssembler("pterodactyl", Slots);
        Body(model.Part("body", -1, Vector3.Zero, out int body));
        Head(model.Part("head", body, NeckPivot));
        foreach (int side in (ReadOnlySpan<int>)[1, -1])
        {
            string name = side > 0 ? "wingLeft" : "wingRight";
            InnerWing(model.Part(name, body, Shoulder(side), out int wing), side);
            OuterWing(model.Part(name + "Tip", wing, Wrist(side)), side);
        }

        return model.Build();
    }

    private static Vector3 Shoulder(int side) => new(0.1f, 0.08f, side * 0.12f);

    private static Vector3 Wrist(int side) => new(0.06f, 0.1f, side * 0.72f);

    private static void Body(MeshBuilder b)
    {
        b.Push().Scale(new Vector3(1f, 1f, 0.85f));
        ReadOnlySpan<Vector3> spine = [new(-0.44f, 0.03f, 0), new(-0.24f, 0f, 0), new(0.02f, 0f, 0), new(0.24f, 0.03f, 0), new(0.38f, 0.08f, 0)];
        ReadOnlySpan<float> girth = [0.05f, 0.15f, 0.21f, 0.16f, 0.1f];
        b.Tube(spine, girth, 8, 22.5f);
        b.Pop();

        // A thin tail ending in a little diamond vane.
        ReadOnlySpan<Vector3> tail = [new(-0.4f, 0.03f, 0), new(-0.62f, 0.06f, 0)];
        ReadOnlySpan<float> tailGirth = [0.035f, 0.012f];
        b.Tube(tail, tailGirth, 4);
        b.Slot(2);
        b.Hull(
        [
            new(-0.58f, 0.06f, -0.02f), new(-0.66f, 0.13f, -0.02f), new(-0.74f, 0.06f, -0.02f), new(-0.66f, -0.01f, -0.02f),
            new(-0.58f, 0.06f, 0.02f), new(-0.66f, 0.13f, 0.02f), new(-0.74f, 0.06f, 0.02f), new(-0.66f, -0.01f, 0.02f),
        ]);
        b.Slot(0);

        // Feet tucked back under the tail.
        foreach (int side in (ReadOnlySpan<int>)[1, -1])
        {
            var hip = new Vector3(-0.12f, -0.12f, side * 0.08f);
            var ankle = new Vector3(-0.36f, -0.17f, side * 0.1f);
            b.Cylinder(hip, ankle, 4, 0.03f);
            b.Slot(1);
            b.Cone(ankle, ankle + new Vector3(-0.08f, -0.02f, 0f), 4, 0.03f);
            b.Slot(0);
        }
    }

    private static void Head(MeshBuilder b)
    {
        // Skull, narrowing towards the beak.
        b.Hull(
        [
            new(0.3f, -0.02f, -0.09f), new(0.58f, 0.0f, -0.07f), new(0.58f, 0.0f, 0.07f), new(0.3f, -0.02f, 0.09f),
            new(0.32f, 0.2f, -0.08f), new(0.58f, 0.17f, -0.06f), new(0.58f, 0.17f, 0.06f), new(0.32f, 0.2f, 0.08f),
        ]);

        // Upper and lower beak, long and pointed.
        b.Hull(
        [
            new(0.56f, 0.06f, -0.065f), new(1.0f, 0.045f, -0.01f), new(1.0f, 0.045f, 0.01f), new(0.56f, 0.06f, 0.065f),
            new(0.56f, 0.165f, -0.055f), new(1.0f, 0.06f, -0.008f), new(1.0f, 0.06f, 0.008f), new(0.56f, 0.165f, 0.055f),
        ]);
        b.Hull(
        [
            new(0.56f, 0.0f, -0.06f), new(0.9f, 0.035f, -0.01f), new(0.9f, 0.035f, 0.01f), new(0.56f, 0.0f, 0.06f),
            new(0.56f, 0.05f, -0.062f), new(0.92f, 0.045f, -0.01f), new(0.92f, 0.045f, 0.01f), new(0.56f, 0.05f, 0.062f),
        ]);

        // Crest sweeping back from the top of the skull.
        b.Slot(2);
        b.Hull(
        [
            new(0.36f, 0.16f, -0.025f), new(0.52f, 0.15f, -0.025f), new(0.52f, 0.15f, 0.025f), new(0.36f, 0.16f, 0.025f),
            new(0.08f, 0.44f, -0.008f), new(0.2f, 0.38f, -0.008f), new(0.2f, 0.38f, 0.008f), new(0.08f, 0.44f, 0.008f),
        ]);

        b.Slot(1);
        foreach (int side in (ReadOnlySpan<int>)[1, -1])
        {
            b.Box(new Vector3(0.45f, 0.12f, side * 0.077f), new Vector3(0.075f, 0.075f, 0.03f));

            // Beak line between upper and lower bill.
            b.Hull(
            [
                new(0.56f, 0.045f, side * 0.058f), new(0.88f, 0.04f, side * 0.012f), new(0.88f, 0.04f, side * 0.016f), new(0.56f, 0.045f, side * 0.068f),
                new(0.56f, 0.062f, side * 0.058f), new(0.88f, 0.046f, side * 0.012f), new(0.88f, 0.046f, side * 0.016f), new(0.56f, 0.062f, side * 0.068f),
            ]);
        }
    }

    private static void InnerWing(MeshBuilder b, int side)
    {
        var shoulder = Shoulder(side);
        var wrist = Wrist(side);
        b.Prism(shoulder, wrist, 6, 0.055f, 0.035f);
        b.Slot(2);
        Membrane(b, [new(shoulder.X, 0.06f, shoulder.Z), new(wrist.X, 0.08f, wrist.Z), new(-0.3f, 0.07f, side * 0.7f), new(-0.36f, 0.05f, side * 0.1f)]);

        // Thumb claw at the wrist.
        b.Slot(1);
        b.Cone(wrist, wrist + new Vector3(0.1f, 0.01f, -side * 0.02f), 4, 0.02f);
    }

    private static void OuterWing(MeshBuilder b, int side)
    {
        var wrist = Wrist(side);
        var tip = new Vector3(-0.34f, 0.1f, side * 1.3f);
        b.Prism(wrist, tip, 6, 0.035f, 0.012f);

        // The trailing edge dips in between the wrist and the tip.
        b.Slot(2);
        Membrane(b, [new(wrist.X, 0.08f, wrist.Z), tip with { Y = 0.09f }, new(-0.24f, 0.085f, side * 1.02f), new(-0.3f, 0.07f, side * 0.7f)]);
    }

    // A thin slab so both faces of the wing are lit the right way up.
    private static void Membrane(MeshBuilder b, ReadOnlySpan<Vector3> outline)
    {
        var up = new Vector3(0f, MembraneHalfThickness, 0f);
        b.Hull([outline[0] - up, outline[1] - up, outline[2] - up, outline[3] - up, outline[0] + up, outline[1] + up, outline[2] + up, outline[3] + up]);
    }
}
