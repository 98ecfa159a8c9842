using System.Numerics;
using DesertRun.Engine;

namespace DesertRun.Content.Models;

/// <summary>
/// The player's T-rex, facing -x with its feet on y = 0. Slots: 0 body, 1 dark details (pupils, mouth,
/// nostrils, claws), 2 light belly, eye whites and teeth. Its left side is +z.
/// Parts: body (root, hips), neck, head, jaw, eyeLeft, eyeRight, tail, armLeft, armRight,
/// legLeft, shinLeft, footLeft, legRight, shinRight, footRight.
/// </summary>
public static class TrexModel
{
    public const int Slots = 3;

    public static readonly Vector3 HipPivot = new(0f, 1.2f, 0f);

    private static readonly Vector3 NeckPivot = new(-0.4f, 1.72f, 0f);
    private static readonly Vector3 HeadPivot = new(-0.46f, 2.0f, 0f);
    private static readonly Vector3 JawPivot = new(-0.26f, 1.92f, 0f);
    private static readonly Vector3 TailPivot = new(0.48f, 1.36f, 0f);
    private const float LegZ = 0.3f;
    private const float EyeZ = 0.27f;
    private static readonly Vector3 EyeCentre = new(-0.42f, 2.29f, 0f);

    public static Model Build()
    {
        var model = new ModelAssembler("trex", Slots);
        Body(model.Part("body", -1, HipPivot, out int body));
        Neck(model.Part("neck", body, NeckPivot, out int neck));
        Head(model.Part("head", neck, HeadPivot, out int head));
        Jaw(model.Part("jaw", head, JawPivot));
        Eye(model.Part("eyeLeft", head, EyePivot(1)), 1);
        Eye(model.Part("eyeRight", head, EyePivot(-1)), -1);
        Tail(model.Part("tail", body, TailPivot));
        Arm(model.Part("armLeft", body, ShoulderPivot(1)), 1);
        Arm(model.Part("armRight", body, ShoulderPivot(-1)), -1);
        Thigh(model.Part("legLeft", body, new Vector3(0f, HipPivot.Y, LegZ), out int legLeft), 1);
        Shin(model.Part("shinLeft", legLeft, KneePivot(1), out int shinLeft), 1);
        Foot(model.Part("footLeft", shinLeft, AnklePivot(1)), 1);
        Thigh(model.Part("legRight", body, new Vector3(0f, HipPivot.Y, -LegZ), out int legRight), -1);
        Shin(model.Part("shinRight", legRight, KneePivot(-1), out int shinRight), -1);
        Foot(model.Part("footRight", shinRight, AnklePivot(-1)), -1);
        return model.Build();
    }

    /// <summary>
    /// Crossed-out eyes for the crash pose, modelled around the same pivot as the eyeLeft (side 1) or
    /// eyeRight (side -1) part, to be swapped in for that part's mesh.
    /// </summary>
    public static Mesh CrashEye(int side)
    {
        var b = new MeshBuilder();
        b.Slot(1);
        foreach (float angle in (ReadOnlySpan<float>)[45f, -45f])
        {
            b.Push().RotateZ(angle);
            b.Box(new Vector3(0f, 0f, side * 0.005f), new Vector3(0.2f, 0.045f, 0.07f));
            b.Pop();
        }

        return b.Build(side > 0 ? "trex.eyeLeft.crash" : "trex.eyeRight.crash", Slots);
    }

    private static Vector3 EyePivot(int side) => EyeCentre + new Vector3(0f, 0f, side * EyeZ);

    private static Vector3 ShoulderPivot(int side) => new(-0.44f, 1.5f, side * 0.3f);

    private static Vector3 KneePivot(int side) => new(-0.1f, 0.68f, side * LegZ);

    private static Vector3 AnklePivot(int side) => new(0.1f, 0.16f, side * LegZ);

    private static void Body(MeshBuilder b)
    {
        // A fat octagonal tube from the tail root up to the neck, leaning forward.
        ReadOnlySpan<Vector3> spine = [new(0.56f, 1.38f, 0), new(0.22f, 1.26f, 0), new(-0.14f, 1.34f, 0), new(-0.36f, 1.58f, 0), new(-0.42f, 1.8f, 0)];
        ReadOnlySpan<float> girth = [0.3f, 0.44f, 0.44f, 0.35f, 0.27f];
        b.Tube(spine, girth, 8, 22.5f);

        // The belly: a smaller tube pushed forward and down, showing only on the underside and chest.
        b.Slot(2);
        ReadOnlySpan<Vector3> belly = [new(0.3f, 1.1f, 0), new(-0.17f, 1.14f, 0), new(-0.45f, 1.46f, 0), new(-0.55f, 1.76f, 0)];
        ReadOnlySpan<float> bellyGirth = [0.28f, 0.36f, 0.28f, 0.2f];
        b.Push().Scale(new Vector3(1f, 1f, 0.82f));
        b.Tube(belly, bellyGirth, 8, 22.5f);
        b.Pop();
        b.Slot(0);

        // A few low back plates for a bit of character along the spine.
        BackPlates(b, [new(0.32f, 1.72f), new(0.02f, 1.79f), new(-0.24f, 1.9f)], 0.1f);
    }

    private static void BackPlates(MeshBuilder b, ReadOnlySpan<Vector2> spots, float size)
    {
        foreach (var spot in spots)
        {
            b.TaperedBox(new Vector3(spot.X, spot.Y - size * 0.6f, 0f), new Vector2(size * 1.5f, size * 0.5f), new Vector2(size * 0.3f, 0.02f), size * 1.3f);
        }
    }

    private static void Neck(MeshBuilder b)
    {
        ReadOnlySpan<Vector3> path = [new(-0.38f, 1.6f, 0), new(-0.44f, 1.86f, 0), new(-0.47f, 2.08f, 0)];
        ReadOnlySpan<float> girth = [0.28f, 0.25f, 0.23f];
        b.Tube(path, girth, 8, 22.5f);
        b.Slot(2);
        b.Push().Scale(new Vector3(1f, 1f, 0.8f));
        ReadOnlySpan<Vector3> throat = [new(-0.48f, 1.64f, 0), new(-0.54f, 1.84f, 0)];
        ReadOnlySpan<float> throatGirth = [0.2f, 0.17f];
        b.Tube(throat, throatGirth, 8, 22.5f);
        b.Pop();
    }

    private static void Head(MeshBuilder b)
    {
        // Cranium: the tall back of the skull.
        b.Hull(
        [
            new(-0.66f, 1.92f, -0.29f), new(-0.16f, 1.92f, -0.27f), new(-0.16f, 1.92f, 0.27f), new(-0.66f, 1.92f, 0.29f),
            new(-0.62f, 2.5f, -0.25f), new(-0.22f, 2.48f, -0.22f), new(-0.22f, 2.48f, 0.22f), new(-0.62f, 2.5f, 0.25f),
        ]);

        // Snout, a little lower and narrower, blunt at the nose.
        b.Hull(
        [
            new(-1.0f, 1.92f, -0.23f), new(-0.6f, 1.92f, -0.29f), new(-0.6f, 1.92f, 0.29f), new(-1.0f, 1.92f, 0.23f),
            new(-0.95f, 2.3f, -0.19f), new(-0.6f, 2.44f, -0.25f), new(-0.6f, 2.44f, 0.25f), new(-0.95f, 2.3f, 0.19f),
        ]);

        // Brow ridges over the eyes.
        foreach (int side in (ReadOnlySpan<int>)[1, -1])
        {
            b.Hull(
            [
                new(-0.56f, 2.4f, side * 0.22f), new(-0.3f, 2.42f, side * 0.2f), new(-0.3f, 2.42f, side * 0.3f), new(-0.56f, 2.4f, side * 0.3f),
                new(-0.54f, 2.47f, side * 0.2f), new(-0.34f, 2.5f, side * 0.19f), new(-0.34f, 2.5f, side * 0.26f), new(-0.54f, 2.47f, side * 0.27f),
            ]);
        }

        // Mouth line: a dark seam just proud of the head's sides, rising into a smile at the back.
        b.Slot(1);
        MouthSeam(b, -1.006f, 0.236f, -0.6f, 0.302f);
        MouthSeam(b, -0.6f, 0.302f, -0.3f, 0.282f);
        foreach (int side in (ReadOnlySpan<int>)[1, -1])
        {
            b.Hull(
            [
                new(-0.34f, 1.895f, side * 0.2f), new(-0.27f, 1.93f, side * 0.2f), new(-0.27f, 1.93f, side * 0.282f), new(-0.34f, 1.895f, side * 0.284f),
                new(-0.36f, 1.94f, side * 0.2f), new(-0.23f, 2.01f, side * 0.2f), new(-0.23f, 2.01f, side * 0.28f), new(-0.36f, 1.94f, side * 0.284f),
            ]);

            // Nostrils on top of the snout.
            b.Box(new Vector3(-0.88f, 2.32f, side * 0.1f), new Vector3(0.07f, 0.035f, 0.05f));
        }

        // Teeth hang from the upper jaw just outside the narrower lower jaw.
        b.Slot(2);
        foreach (int side in (ReadOnlySpan<int>)[1, -1])
        {
            for (int i = 0; i < 4; i++)
            {
                float x = -0.92f + i * 0.12f;
                float z = side * (0.215f + i * 0.012f);
                b.TaperedBox(new Vector3(x, 1.905f, z), new Vector2(0.06f, 0.03f), Vector2.Zero, -0.06f);
            }
        }
    }

    // A straight run of the dark mouth seam, its half width going from z0 at x0 to z1 at x1.
    private static void MouthSeam(MeshBuilder b, float x0, float z0, float x1, float z1)
    {
        b.Hull(
        [
            new(x0, 1.895f, -z0), new(x1, 1.895f, -z1), new(x1, 1.895f, z1), new(x0, 1.895f, z0),
            new(x0, 1.94f, -z0), new(x1, 1.94f, -z1), new(x1, 1.94f, z1), new(x0, 1.94f, z0),
        ]);
    }

    private static void Jaw(MeshBuilder b)
    {
        b.Hull(
        [
            new(-0.93f, 1.78f, -0.17f), new(-0.22f, 1.74f, -0.24f), new(-0.22f, 1.74f, 0.24f), new(-0.93f, 1.78f, 0.17f),
            new(-0.97f, 1.9f, -0.19f), new(-0.2f, 1.9f, -0.26f), new(-0.2f, 1.9f, 0.26f), new(-0.97f, 1.9f, 0.19f),
        ]);

        // Pale chin underneath.
        b.Slot(2);
        b.Hull(
        [
            new(-0.88f, 1.765f, -0.13f), new(-0.3f, 1.735f, -0.19f), new(-0.3f, 1.735f, 0.19f), new(-0.88f, 1.765f, 0.13f),
            new(-0.9f, 1.8f, -0.15f), new(-0.3f, 1.78f, -0.21f), new(-0.3f, 1.78f, 0.21f), new(-0.9f, 1.8f, 0.15f),
        ]);
    }

    private static void Eye(MeshBuilder b, int side)
    {
        var centre = EyePivot(side);
        b.Slot(2);
        b.Box(centre + new Vector3(0f, 0f, side * -0.005f), new Vector3(0.19f, 0.19f, 0.07f));
        b.Slot(1);
        b.Box(centre + new Vector3(-0.035f, 0.005f, side * 0.035f), new Vector3(0.09f, 0.125f, 0.02f));
    }

    private static void Tail(MeshBuilder b)
    {
        ReadOnlySpan<Vector3> path = [new(0.44f, 1.38f, 0), new(0.86f, 1.32f, 0), new(1.24f, 1.24f, 0), new(1.6f, 1.26f, 0)];
        ReadOnlySpan<float> girth = [0.3f, 0.21f, 0.12f, 0.025f];
        b.Tube(path, girth, 8, 22.5f);
        BackPlates(b, [new(0.66f, 1.55f), new(0.98f, 1.47f)], 0.08f);
    }

    private static void Arm(MeshBuilder b, int side)
    {
        var shoulder = ShoulderPivot(side);
        var elbow = new Vector3(-0.55f, 1.33f, side * 0.36f);
        var wrist = new Vector3(-0.7f, 1.36f, side * 0.36f);
        ReadOnlySpan<Vector3> path = [shoulder, elbow, wrist];
        ReadOnlySpan<float> girth = [0.085f, 0.065f, 0.055f];
        b.Tube(path, girth, 6);

        // Two little claws curling down.
        b.Slot(1);
        foreach (float dz in (ReadOnlySpan<float>)[-0.03f, 0.03f])
        {
            var root = wrist + new Vector3(-0.03f, 0f, dz);
            b.Cone(root, root + new Vector3(-0.08f, -0.06f, 0f), 4, 0.025f);
        }
    }

    private static void Thigh(MeshBuilder b, int side)
    {
        float z = side * LegZ;
        ReadOnlySpan<Vector3> path = [new(0.04f, 1.26f, z), new(-0.01f, 0.98f, z), new(-0.1f, 0.68f, z)];
        ReadOnlySpan<float> girth = [0.28f, 0.25f, 0.14f];
        b.Tube(path, girth, 8, 22.5f);
    }

    private static void Shin(MeshBuilder b, int side)
    {
        float z = side * LegZ;
        var knee = KneePivot(side);
        ReadOnlySpan<Vector3> path = [knee, new(0.02f, 0.4f, z), AnklePivot(side)];
        ReadOnlySpan<float> girth = [0.12f, 0.1f, 0.085f];
        b.Tube(path, girth, 6);

        // A knee cap keeps the joint closed when the leg folds.
        b.Icosphere(knee, new Vector3(0.135f), 0);
    }

    private static void Foot(MeshBuilder b, int side)
    {
        float z = side * LegZ;

        // A low block reaching forward from the ankle, toes spread a little.
        b.Hull(
        [
            new(-0.28f, 0f, z - 0.15f), new(0.2f, 0f, z - 0.12f), new(0.2f, 0f, z + 0.12f), new(-0.28f, 0f, z + 0.15f),
            new(-0.22f, 0.12f, z - 0.12f), new(0.16f, 0.22f, z - 0.1f), new(0.16f, 0.22f, z + 0.1f), new(-0.22f, 0.12f, z + 0.12f),
        ]);

        b.Slot(1);
        foreach (float dz in (ReadOnlySpan<float>)[-0.1f, 0f, 0.1f])
        {
            var root = new Vector3(-0.26f, 0f, z + dz);
            b.TaperedBox(root, new Vector2(0.08f, 0.07f), new Vector2(0.02f, 0.03f), 0.09f, new Vector2(-0.06f, 0f));
        }
    }
}
