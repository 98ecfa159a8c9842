using System.Numerics;

namespace DesertRun.Engine;

/// <summary>
/// Builds flat-shaded <see cref="Mesh"/>es from simple solids. Every primitive is placed through the
/// current transform (see <see cref="Push"/>, <see cref="Translate(Vector3)"/>, <see cref="Rotate"/>,
/// <see cref="Scale(Vector3)"/>) into the current material slot (<see cref="Slot"/>). Closed solids
/// orient each face away from their inside, so normals point outward under any transform, mirrors
/// included. Triangles with no area are dropped.
/// </summary>
public sealed class MeshBuilder
{
    // Twice the area, squared, below which a triangle is treated as a sliver and dropped.
    private const float MinCrossLengthSquared = 1e-14f;

    private readonly List<List<Vector3>> slots = [];
    private readonly Stack<Matrix4x4> stack = new();
    private Matrix4x4 transform = Matrix4x4.Identity;
    private bool mirrored;
    private List<Vector3> current;

    public MeshBuilder()
    {
        current = SlotList(0);
    }

    /// <summary>The material slot new triangles go into.</summary>
    public int CurrentSlot { get; private set; }

    public int TriangleCount { get; private set; }

    /// <summary>Maps primitive coordinates to mesh coordinates (row vectors, as System.Numerics).</summary>
    public Matrix4x4 Transform
    {
        get => transform;
        set
        {
            transform = value;
            mirrored = value.GetDeterminant() < 0f;
        }
    }

    public MeshBuilder Slot(int slot)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        CurrentSlot = slot;
        current = SlotList(slot);
        return this;
    }

    /// <summary>Saves the current transform; <see cref="Pop"/> brings it back.</summary>
    public MeshBuilder Push()
    {
        stack.Push(transform);
        return this;
    }

    public MeshBuilder Pop()
    {
        if (!stack.TryPop(out var saved))
        {
            throw new InvalidOperationException("Pop without a matching Push");
        }

        Transform = saved;
        return this;
    }

    // Each of these applies in the current frame: the new step happens before the existing transform.
    public MeshBuilder Translate(Vector3 offset) => Apply(Matrix4x4.CreateTranslation(offset));

    public MeshBuilder Translate(float x, float y, float z) => Apply(Matrix4x4.CreateTranslation(x, y, z));

    public MeshBuilder Rotate(Quaternion rotation) => Apply(Matrix4x4.CreateFromQuaternion(rotation));

    public MeshBuilder RotateX(float degrees) => Apply(Matrix4x4.CreateRotationX(Radians(degrees)));

    public MeshBuilder RotateY(float degrees) => Apply(Matrix4x4.CreateRotationY(Radians(degrees)));

    public MeshBuilder RotateZ(float degrees) => Apply(Matrix4x4.CreateRotationZ(Radians(degrees)));

    public MeshBuilder Scale(Vector3 scale) => Apply(Matrix4x4.CreateScale(scale));

    public MeshBuilder Scale(float scale) => Apply(Matrix4x4.CreateScale(scale));

    /// <summary>A single triangle, wound as given: (b - a) x (c - a) is its front.</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        a = Vector3.Transform(a, transform);
        b = Vector3.Transform(b, transform);
        c = Vector3.Transform(c, transform);
        if (mirrored)
        {
            Emit(a, c, b);
        }
        else
        {
            Emit(a, b, c);
        }

        return this;
    }

    /// <summary>A quad a-b-c-d, wound like <see cref="Triangle"/>.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d) => Triangle(a, b, c).Triangle(a, c, d);

    /// <summary>A convex polygon fanned from its first corner, wound like <see cref="Triangle"/>.</summary>
    public MeshBuilder Polygon(ReadOnlySpan<Vector3> corners)
    {
        for (int i = 2; i < corners.Length; i++)
        {
            Triangle(corners[0], corners[i - 1], corners[i]);
        }

        return this;
    }

    /// <summary>
    /// A solid with six four-sided faces: corners 0-3 are the bottom ring (-x-z, +x-z, +x+z, -x+z)
    /// and 4-7 the top ring in the same order. Corners may coincide (a wedge or a pyramid).
    /// It should be convex; faces are turned away from the centre of the corners.
    /// </summary>
    public MeshBuilder Hull(ReadOnlySpan<Vector3> corners)
    {
        if (corners.Length != 8)
        {
            throw new ArgumentException("a hull has eight corners", nameof(corners));
        }

        Span<Vector3> p = stackalloc Vector3[8];
        var centre = Vector3.Zero;
        for (int i = 0; i < 8; i++)
        {
            p[i] = Vector3.Transform(corners[i], transform);
            centre += p[i];
        }

        centre /= 8f;
        OutwardQuad(p[0], p[1], p[2], p[3], centre);
        OutwardQuad(p[4], p[5], p[6], p[7], centre);
        OutwardQuad(p[0], p[1], p[5], p[4], centre);
        OutwardQuad(p[1], p[2], p[6], p[5], centre);
        OutwardQuad(p[2], p[3], p[7], p[6], centre);
        OutwardQuad(p[3], p[0], p[4], p[7], centre);
        return this;
    }

    public MeshBuilder Box(Vector3 centre, Vector3 size)
    {
        var h = size * 0.5f;
        return TaperedBox(centre - new Vector3(0, h.Y, 0), new Vector2(size.X, size.Z), new Vector2(size.X, size.Z), size.Y);
    }

    /// <summary>
    /// A box whose bottom (sizes along x and z) sits at <paramref name="bottomCentre"/> and whose top,
    /// <paramref name="height"/> above, has its own size and is shifted by <paramref name="topOffset"/> (x, z).
    /// A zero top size gives a pyramid.
    /// </summary>
    public MeshBuilder TaperedBox(Vector3 bottomCentre, Vector2 bottomSize, Vector2 topSize, float height, Vector2 topOffset = default)
    {
        var b = bottomSize * 0.5f;
        var t = topSize * 0.5f;
        var top = bottomCentre + new Vector3(topOffset.X, height, topOffset.Y);
        ReadOnlySpan<Vector3> corners =
        [
            bottomCentre + new Vector3(-b.X, 0, -b.Y),
            bottomCentre + new Vector3(b.X, 0, -b.Y),
            bottomCentre + new Vector3(b.X, 0, b.Y),
            bottomCentre + new Vector3(-b.X, 0, b.Y),
            top + new Vector3(-t.X, 0, -t.Y),
            top + new Vector3(t.X, 0, -t.Y),
            top + new Vector3(t.X, 0, t.Y),
            top + new Vector3(-t.X, 0, t.Y),
        ];
        return Hull(corners);
    }

    /// <summary>A ramp filling <paramref name="size"/>: full height at its -x end, down to nothing at its +x end.</summary>
    public MeshBuilder Wedge(Vector3 centre, Vector3 size)
    {
        var h = size * 0.5f;
        ReadOnlySpan<Vector3> corners =
        [
            centre + new Vector3(-h.X, -h.Y, -h.Z),
            centre + new Vector3(h.X, -h.Y, -h.Z),
            centre + new Vector3(h.X, -h.Y, h.Z),
            centre + new Vector3(-h.X, -h.Y, h.Z),
            centre + new Vector3(-h.X, h.Y, -h.Z),
            centre + new Vector3(h.X, -h.Y, -h.Z),
            centre + new Vector3(h.X, -h.Y, h.Z),
            centre + new Vector3(-h.X, h.Y, h.Z),
        ];
        return Hull(corners);
    }

    /// <summary>
    /// An n-sided prism from <paramref name="from"/> to <paramref name="to"/>, its radius going from
    /// <paramref name="radiusFrom"/> to <paramref name="radiusTo"/> (0 at either end makes a cone).
    /// </summary>
    public MeshBuilder Prism(Vector3 from, Vector3 to, int sides, float radiusFrom, float radiusTo, float angleDegrees = 0f)
    {
        ReadOnlySpan<Vector3> path = [from, to];
        ReadOnlySpan<float> radii = [radiusFrom, radiusTo];
        return Tube(path, radii, sides, angleDegrees);
    }

    public MeshBuilder Cylinder(Vector3 from, Vector3 to, int sides, float radius) => Prism(from, to, sides, radius, radius);

    public MeshBuilder Cone(Vector3 baseCentre, Vector3 apex, int sides, float radius) => Prism(baseCentre, apex, sides, radius, 0f);

    /// <summary>
    /// An n-sided tube through the points of <paramref name="path"/> with one radius per point, capped
    /// at both ends. <paramref name="rib"/> pulls every other corner in by that fraction (use an even
    /// side count) for a fluted, ribbed look. Bends should stay gentle (under about 60 degrees a joint).
    /// </summary>
    public MeshBuilder Tube(ReadOnlySpan<Vector3> path, ReadOnlySpan<float> radii, int sides, float angleDegrees = 0f, float rib = 0f)
    {
        if (path.Length < 2 || radii.Length != path.Length)
        {
            throw new ArgumentException("a tube needs two or more points and one radius per point", nameof(path));
        }

        ArgumentOutOfRangeException.ThrowIfLessThan(sides, 3);
        var firstAxis = Vector3.Normalize(path[1] - path[0]);
        var reference = MathF.Abs(firstAxis.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(firstAxis, reference));
        var start = Radians(angleDegrees);

        Span<Vector3> previous = stackalloc Vector3[sides];
        Span<Vector3> ring = stackalloc Vector3[sides];
        for (int i = 0; i < path.Length; i++)
        {
            // The ring lies across the mean of the incoming and outgoing directions; u is carried along
            // so the corners do not twist between rings.
            var incoming = i > 0 ? Vector3.Normalize(path[i] - path[i - 1]) : firstAxis;
            var outgoing = i < path.Length - 1 ? Vector3.Normalize(path[i + 1] - path[i]) : incoming;
            var tangent = Vector3.Normalize(incoming + outgoing);
            u = Vector3.Normalize(u - Vector3.Dot(u, tangent) * tangent);
            var v = Vector3.Cross(tangent, u);
            for (int k = 0; k < sides; k++)
            {
                float angle = start + k * MathF.Tau / sides;
                float r = radii[i] * ((k & 1) == 1 ? 1f - rib : 1f);
                ring[k] = Vector3.Transform(path[i] + r * (MathF.Cos(angle) * u + MathF.Sin(angle) * v), transform);
            }

            var centre = Vector3.Transform(path[i], transform);
            if (i == 0)
            {
                var inside = Vector3.Transform(path[1], transform);
                Cap(ring, centre, inside, rib != 0f);
            }
            else
            {
                var inside = Vector3.Transform((path[i - 1] + path[i]) * 0.5f, transform);
                for (int k = 0; k < sides; k++)
                {
                    int n = (k + 1) % sides;
                    OutwardQuad(previous[k], previous[n], ring[n], ring[k], inside);
                }

                if (i == path.Length - 1)
                {
                    Cap(ring, centre, Vector3.Transform(path[i - 1], transform), rib != 0f);
                }
            }

            ring.CopyTo(previous);
        }

        return this;
    }

    /// <summary>
    /// A low-poly ellipsoid: an icosahedron (detail 0, 20 faces) or its split (detail 1, 80 faces;
    /// detail 2, 320). <paramref name="jitter"/> moves each corner in or out by up to that fraction,
    /// repeatably for a given <paramref name="seed"/>, for rocks and clouds. Corners of the unit shape
    /// below <paramref name="flattenBelow"/> are lifted onto it, giving a flat base.
    /// </summary>
    public MeshBuilder Icosphere(Vector3 centre, Vector3 radii, int detail = 1, float jitter = 0f, uint seed = 0, float flattenBelow = -1f)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(detail);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(detail, 2);
        var (vertices, faces) = Icosahedron(detail);
        for (int i = 0; i < vertices.Count; i++)
        {
            var p = vertices[i];
            if (jitter != 0f)
            {
                p *= 1f + jitter * (Hash01(seed, (uint)i) * 2f - 1f);
            }

            if (p.Y < flattenBelow)
            {
                p.Y = flattenBelow;
            }

            vertices[i] = Vector3.Transform(centre + p * radii, transform);
        }

        var inside = Vector3.Transform(centre, transform);
        for (int f = 0; f < faces.Count; f += 3)
        {
            OutwardTriangle(vertices[faces[f]], vertices[faces[f + 1]], vertices[faces[f + 2]], inside);
        }

        return this;
    }

    /// <summary>Copies every triangle of <paramref name="mesh"/> through the current transform, keeping its slots.</summary>
    public MeshBuilder Append(Mesh mesh)
    {
        int slot = CurrentSlot;
        var p = mesh.Positions;
        for (int s = 0; s < mesh.Submeshes; s++)
        {
            Slot(s);
            int end = (mesh.SubmeshStart[s] + mesh.SubmeshCount[s]) * 3;
            for (int i = mesh.SubmeshStart[s] * 3; i < end; i += 9)
            {
                Triangle(new Vector3(p[i], p[i + 1], p[i + 2]), new Vector3(p[i + 3], p[i + 4], p[i + 5]), new Vector3(p[i + 6], p[i + 7], p[i + 8]));
            }
        }

        return Slot(slot);
    }

    /// <summary>
    /// The mesh so far, its vertices grouped by slot, with at least <paramref name="minSubmeshes"/>
    /// submeshes (empty ones have a count of 0). The builder keeps its contents.
    /// </summary>
    public Mesh Build(string name, int minSubmeshes = 1)
    {
        int submeshes = minSubmeshes;
        for (int s = 0; s < slots.Count; s++)
        {
            if (slots[s].Count > 0)
            {
                submeshes = Math.Max(submeshes, s + 1);
            }
        }

        var positions = new float[TriangleCount * 9];
        var normals = new float[TriangleCount * 9];
        var starts = new int[submeshes];
        var counts = new int[submeshes];
        int vertex = 0;
        for (int s = 0; s < submeshes; s++)
        {
            starts[s] = vertex;
            if (s >= slots.Count)
            {
                continue;
            }

            var list = slots[s];
            for (int i = 0; i < list.Count; i += 3)
            {
                var n = Vector3.Normalize(Vector3.Cross(list[i + 1] - list[i], list[i + 2] - list[i]));
                for (int k = 0; k < 3; k++)
                {
                    int o = (vertex + k) * 3;
                    var v = list[i + k];
                    positions[o] = v.X;
                    positions[o + 1] = v.Y;
                    positions[o + 2] = v.Z;
                    normals[o] = n.X;
                    normals[o + 1] = n.Y;
                    normals[o + 2] = n.Z;
                }

                vertex += 3;
            }

            counts[s] = list.Count;
        }

        return new Mesh(name, positions, normals, starts, counts);
    }

    public void Clear()
    {
        foreach (var list in slots)
        {
            list.Clear();
        }

        stack.Clear();
        Transform = Matrix4x4.Identity;
        TriangleCount = 0;
        Slot(0);
    }

    private MeshBuilder Apply(Matrix4x4 local)
    {
        Transform = local * transform;
        return this;
    }

    private List<Vector3> SlotList(int slot)
    {
        while (slots.Count <= slot)
        {
            slots.Add([]);
        }

        return slots[slot];
    }

    private void Emit(Vector3 a, Vector3 b, Vector3 c)
    {
        var cross = Vector3.Cross(b - a, c - a);
        if (!(cross.LengthSquared() > MinCrossLengthSquared))
        {
            return;
        }

        current.Add(a);
        current.Add(b);
        current.Add(c);
        TriangleCount++;
    }

    // Points are already transformed; the winding is chosen so the face looks away from inside.
    private void OutwardTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
    {
        var cross = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(cross, (a + b + c) / 3f - inside) < 0f)
        {
            Emit(a, c, b);
        }
        else
        {
            Emit(a, b, c);
        }
    }

    private void OutwardQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside)
    {
        OutwardTriangle(a, b, c, inside);
        OutwardTriangle(a, c, d, inside);
    }

    // A ribbed ring is not convex, so it is fanned from its centre; a plain one from its first corner.
    private void Cap(ReadOnlySpan<Vector3> ring, Vector3 centre, Vector3 inside, bool fromCentre)
    {
        if (fromCentre)
        {
            for (int k = 0; k < ring.Length; k++)
            {
                OutwardTriangle(centre, ring[k], ring[(k + 1) % ring.Length], inside);
            }
        }
        else
        {
            for (int k = 2; k < ring.Length; k++)
            {
                OutwardTriangle(ring[0], ring[k - 1], ring[k], inside);
            }
        }
    }

    private static float Radians(float degrees) => degrees * (MathF.PI / 180f);

    // A repeatable value in [0, 1) from a seed and an index.
    private static float Hash01(uint seed, uint index)
    {
        uint h = seed * 0x9E3779B9u ^ (index + 0x7F4A7C15u) * 0x85EBCA6Bu;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h >> 8) * (1f / 16777216f);
    }

    private static (List<Vector3> Vertices, List<int> Faces) Icosahedron(int detail)
    {
        float t = (1f + MathF.Sqrt(5f)) * 0.5f;
        var vertices = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < vertices.Count; i++)
        {
            vertices[i] = Vector3.Normalize(vertices[i]);
        }

        var faces = new List<int>
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
            1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
            4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        for (int level = 0; level < detail; level++)
        {
            var midpoints = new Dictionary<long, int>();
            var split = new List<int>(faces.Count * 4);
            for (int f = 0; f < faces.Count; f += 3)
            {
                int a = faces[f], b = faces[f + 1], c = faces[f + 2];
                int ab = Midpoint(vertices, midpoints, a, b);
                int bc = Midpoint(vertices, midpoints, b, c);
                int ca = Midpoint(vertices, midpoints, c, a);
                split.AddRange([a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca]);
            }

            faces = split;
        }

        return (vertices, faces);
    }

    private static int Midpoint(List<Vector3> vertices, Dictionary<long, int> cache, int a, int b)
    {
        long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
        if (!cache.TryGetValue(key, out int index))
        {
            index = vertices.Count;
            vertices.Add(Vector3.Normalize((vertices[a] + vertices[b]) * 0.5f));
            cache[key] = index;
        }

        return index;
    }
}
