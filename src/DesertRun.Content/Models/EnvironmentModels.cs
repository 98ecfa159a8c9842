using System.Numerics;
using DesertRun.Engine;

namespace DesertRun.Content.Models;

/// <summary>
/// The world around the road: desert ground, the road itself, the night sky's moon and star, and
/// mesas on the horizon. All are single-part models placed in world coordinates (pivot at the origin),
/// except the moon and star, which are centred on their pivot for the game to place and scale.
/// </summary>
public static class EnvironmentModels
{
    public const float GroundMinX = -200f;
    public const float GroundMaxX = 60f;
    public const float GroundMinZ = -120f;
    public const float GroundMaxZ = 40f;

    /// <summary>The ground is perfectly flat, at <see cref="GroundBaseY"/>, for |z| up to this.</summary>
    public const float FlatHalfWidth = 2.2f;

    public const float GroundBaseY = -0.01f;
    public const float RoadHalfWidth = 2f;
    public const float RoadY = 0.005f;

    /// <summary>Distance between the starts of two road dashes; shift the dashes by distance mod this.</summary>
    public const float DashPeriod = 5f;

    private const float CellX = 5f;

    // Rows across the road: fine near it, coarser far away where only the skyline shows.
    private static readonly float[] RowZ =
    [
        -120f, -104f, -90f, -77f, -65f, -54f, -44f, -35f, -27f, -20f, -14.5f, -10f, -6.8f, -4.4f, -3f, -FlatHalfWidth,
        FlatHalfWidth, 3f, 4.4f, 6.8f, 10f, 14.5f, 20f, 27f, 40f,
    ];

    private static readonly Lazy<float[,]> Heights = new(BuildHeights);

    private static int Columns => (int)((GroundMaxX - GroundMinX) / CellX);

    /// <summary>The desert floor, slot 0, with dunes that grow away from the flat road band.</summary>
    public static Model Ground()
    {
        var h = Heights.Value;
        var b = new MeshBuilder();
        for (int j = 0; j + 1 < RowZ.Length; j++)
        {
            for (int i = 0; i < Columns; i++)
            {
                var p00 = Corner(h, i, j);
                var p10 = Corner(h, i + 1, j);
                var p01 = Corner(h, i, j + 1);
                var p11 = Corner(h, i + 1, j + 1);

                // Alternating diagonals keep the facets from lining up into stripes.
                if (((i + j) & 1) == 0)
                {
                    b.Triangle(p00, p01, p11).Triangle(p00, p11, p10);
                }
                else
                {
                    b.Triangle(p00, p01, p10).Triangle(p01, p11, p10);
                }
            }
        }

        return Single("ground", b);
    }

    /// <summary>
    /// The ground's height at (x, z), exactly on its facets, for setting scenery on it; 0 outside the ground.
    /// </summary>
    public static float GroundHeight(float x, float z)
    {
        if (x < GroundMinX || x > GroundMaxX || z < GroundMinZ || z > GroundMaxZ)
        {
            return 0f;
        }

        var h = Heights.Value;
        int i = Math.Min((int)((x - GroundMinX) / CellX), Columns - 1);
        int j = 0;
        while (j + 2 < RowZ.Length && z > RowZ[j + 1])
        {
            j++;
        }

        float u = (x - (GroundMinX + i * CellX)) / CellX;
        float v = (z - RowZ[j]) / (RowZ[j + 1] - RowZ[j]);
        float h00 = h[i, j], h10 = h[i + 1, j], h01 = h[i, j + 1], h11 = h[i + 1, j + 1];
        if (((i + j) & 1) == 0)
        {
            // Split along (0,0)-(1,1).
            return v >= u ? h00 + u * (h11 - h01) + v * (h01 - h00) : h00 + u * (h10 - h00) + v * (h11 - h10);
        }

        // Split along (1,0)-(0,1).
        return u + v <= 1f ? h00 + u * (h10 - h00) + v * (h01 - h00) : h11 + (1f - u) * (h01 - h11) + (1f - v) * (h10 - h11);
    }

    /// <summary>The road, a strip just above the ground: slot 0 surface, slot 1 faint edge lines.</summary>
    public static Model Road()
    {
        var b = new MeshBuilder();
        const float line = 0.1f;
        const float inset = 0.12f;
        for (float x = GroundMinX; x < GroundMaxX; x += 20f)
        {
            float x1 = MathF.Min(x + 20f, GroundMaxX);
            FlatStrip(b.Slot(0), x, x1, -RoadHalfWidth, RoadHalfWidth, RoadY);
            FlatStrip(b.Slot(1), x, x1, RoadHalfWidth - inset - line, RoadHalfWidth - inset, RoadY + 0.004f);
            FlatStrip(b, x, x1, -RoadHalfWidth + inset, -RoadHalfWidth + inset + line, RoadY + 0.004f);
        }

        return Single("road", b, 2);
    }

    /// <summary>
    /// Centre-line dashes along the whole road, slot 0, repeating every <see cref="DashPeriod"/> so they
    /// can be slid towards +x and wrapped to show speed.
    /// </summary>
    public static Model RoadDashes()
    {
        var b = new MeshBuilder();
        for (float x = GroundMinX; x < GroundMaxX; x += DashPeriod)
        {
            FlatStrip(b, x, x + DashPeriod * 0.45f, -0.06f, 0.06f, RoadY + 0.004f);
        }

        return Single("roadDashes", b);
    }

    /// <summary>A faceted moon of radius 1 centred on its pivot, slot 0.</summary>
    public static Model Moon()
    {
        var b = new MeshBuilder();
        b.Icosphere(Vector3.Zero, Vector3.One, 1);
        return Single("moon", b);
    }

    /// <summary>A small four-pointed star one unit across, facing +z (towards the camera), slot 0.</summary>
    public static Model Star()
    {
        var b = new MeshBuilder();
        var front = new Vector3(0f, 0f, 0.08f);
        var back = new Vector3(0f, 0f, -0.08f);
        Span<Vector3> ring = stackalloc Vector3[8];
        for (int k = 0; k < 8; k++)
        {
            float angle = k * MathF.PI / 4f;
            float r = (k & 1) == 0 ? 0.5f : 0.14f;
            ring[k] = new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, 0f);
        }

        // The ring runs anticlockwise seen from +z, so these wind outward on each face.
        for (int k = 0; k < 8; k++)
        {
            var a = ring[k];
            var c = ring[(k + 1) % 8];
            b.Triangle(front, a, c).Triangle(back, c, a);
        }

        return Single("star", b);
    }

    /// <summary>Flat-topped buttes along the far horizon (z around -100 to -115), slot 0, in world coordinates.</summary>
    public static Model Mesas()
    {
        var b = new MeshBuilder();
        var random = new ShapeRandom(2024);
        float x = GroundMinX + 12f;
        while (x < GroundMaxX - 8f)
        {
            float radius = random.Range(6f, 16f);
            float height = random.Range(5f, 14f);
            float z = random.Range(-114f, -100f);
            var foot = new Vector3(x + radius, GroundHeight(x + radius, z) - 2.5f, z);
            int sides = 6 + (int)(random.Next() * 3f);
            float angle = random.Range(0f, 60f);
            b.Push().Translate(foot).Scale(new Vector3(1f, 1f, random.Range(0.45f, 0.7f))).Translate(-foot);

            // A scree skirt, the sheer cliff, then a thin cap that overhangs a touch; some carry a
            // narrower second tier so the skyline is not all flat tops.
            b.Prism(foot, foot + new Vector3(0f, height * 0.35f, 0f), sides, radius * 1.35f, radius, angle);
            b.Prism(foot + new Vector3(0f, height * 0.34f, 0f), foot + new Vector3(0f, height, 0f), sides, radius, radius * 0.9f, angle);
            b.Prism(foot + new Vector3(0f, height, 0f), foot + new Vector3(0f, height + 0.8f, 0f), sides, radius * 0.94f, radius * 0.9f, angle);
            if (random.Next() < 0.5f)
            {
                var tier = foot + new Vector3(random.Range(-0.3f, 0.3f) * radius, height + 0.7f, 0f);
                float tierHeight = height * random.Range(0.3f, 0.6f);
                b.Prism(tier, tier + new Vector3(0f, tierHeight, 0f), sides, radius * 0.5f, radius * 0.42f, angle + 20f);
                b.Prism(tier + new Vector3(0f, tierHeight, 0f), tier + new Vector3(0f, tierHeight + 0.6f, 0f), sides, radius * 0.46f, radius * 0.42f, angle + 20f);
            }

            b.Pop();
            x += radius * 2f + random.Range(6f, 30f);
        }

        return Single("mesas", b);
    }

    private static Vector3 Corner(float[,] h, int i, int j) => new(GroundMinX + i * CellX, h[i, j], RowZ[j]);

    private static void FlatStrip(MeshBuilder b, float x0, float x1, float z0, float z1, float y)
    {
        // Wound so the face points up.
        b.Quad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0));
    }

    private static Model Single(string name, MeshBuilder b, int submeshes = 1) =>
        new(name, [new ModelPart(name, b.Build(name, submeshes), Vector3.Zero, -1)]);

    private static float[,] BuildHeights()
    {
        var h = new float[Columns + 1, RowZ.Length];
        for (int i = 0; i <= Columns; i++)
        {
            for (int j = 0; j < RowZ.Length; j++)
            {
                h[i, j] = DuneHeight(GroundMinX + i * CellX, RowZ[j]);
            }
        }

        return h;
    }

    private static float DuneHeight(float x, float z)
    {
        float away = MathF.Abs(z) - FlatHalfWidth;
        if (away <= 0f)
        {
            return GroundBaseY;
        }

        // Swells fade in off the road; the near side stays low so it never hides the road from the camera.
        float fade = SmoothStep(away / 14f);
        float amplitude = z < 0f ? 0.6f + MathF.Min(away, 80f) * 0.03f : 0.45f;
        float n = 0.65f * ValueNoise(x * 0.045f, z * 0.06f, 1) + 0.35f * ValueNoise(x * 0.11f, z * 0.13f, 2);
        return GroundBaseY + fade * amplitude * (n * 1.3f - 0.15f);
    }

    private static float SmoothStep(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    // Smoothly interpolated lattice noise in [0, 1].
    private static float ValueNoise(float x, float y, uint seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = SmoothStep(x - x0), fy = SmoothStep(y - y0);
        float a = Lattice(x0, y0, seed), b = Lattice(x0 + 1, y0, seed);
        float c = Lattice(x0, y0 + 1, seed), d = Lattice(x0 + 1, y0 + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Lattice(int x, int y, uint seed)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777215f;
    }
}
