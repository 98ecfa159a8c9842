/*
 * Gathers flat-shaded triangles per submesh and packs them into one engine mesh. The shape methods
 * cut boxes, pyramids and ground into triangles, and each corner is appended with its face's
 * normal to the lists of the chosen submesh. Shape calls return the builder so they can be
 * chained, and Build then joins the lists in submesh order.
 */
using System.Numerics;
using DesertRun.Engine;

namespace DesertRun.Host;

/// <summary>
/// A tiny flat-shaded mesh builder for the host's own placeholder scene: boxes and wedges merged
/// into one mesh per model, one submesh per colour.
/// </summary>
public sealed class HostMeshes
{
    /// <summary>
    /// Indexed by submesh, three floats a vertex; both arrays grow in step, so one offset finds a
    /// corner's position and its normal.
    /// </summary>
    private readonly List<float>[] positions;
    private readonly List<float>[] normals;

    public HostMeshes(int submeshes = 1)
    {
        positions = new List<float>[submeshes];
        normals = new List<float>[submeshes];
        for (int i = 0; i < submeshes; i++)
        {
            positions[i] = new List<float>(256);
            normals[i] = new List<float>(256);
        }
    }

    /// <summary>An axis-aligned box given by its centre and full size, optionally turned about y.</summary>
    public HostMeshes Box(Vector3 centre, Vector3 size, int submesh = 0, float yawDegrees = 0f)
    {
        var h = size * 0.5f;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of the index pick the x, y and z side: corner 5 (binary 101) is +x,
            // -y, +z, and the faces below rely on it. The offset is turned before the centre is
            // added, so the box spins in place.
            var local = new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
            c[i] = centre + Vector3.Transform(local, rot);
        }

        Quad(submesh, c[0], c[2], c[3], c[1]); // -z
        Quad(submesh, c[5], c[7], c[6], c[4]); // +z
        Quad(submesh, c[4], c[6], c[2], c[0]); // -x
        Quad(submesh, c[1], c[3], c[7], c[5]); // +x
        Quad(submesh, c[2], c[6], c[7], c[3]); // +y
        Quad(submesh, c[4], c[0], c[1], c[5]); // -y
        return this;
    }

    /// <summary>A four-sided pyramid (a dune or a rock) standing on its base centre.</summary>
    public HostMeshes Pyramid(Vector3 baseCentre, Vector3 size, int submesh = 0)
    {
        var h = new Vector3(size.X * 0.5f, 0f, size.Z * 0.5f);
        var top = baseCentre + new Vector3(0, size.Y, 0);
        var a = baseCentre + new Vector3(-h.X, 0, -h.Z);
        var b = baseCentre + new Vector3(h.X, 0, -h.Z);
        var c = baseCentre + new Vector3(h.X, 0, h.Z);
        var d = baseCentre + new Vector3(-h.X, 0, h.Z);
        // Wound so that the normals lean outward; the base gets no face.
        Triangle(submesh, a, top, b);
        Triangle(submesh, b, top, c);
        Triangle(submesh, c, top, d);
        Triangle(submesh, d, top, a);
        return this;
    }

    /// <summary>A flat rectangle facing up, split into tiles so long distances fog evenly.</summary>
    public HostMeshes Ground(float x0, float x1, float z0, float z1, float y, int tiles, int submesh = 0)
    {
        for (int i = 0; i < tiles; i++)
        {
            float xa = x0 + (x1 - x0) * i / tiles, xb = x0 + (x1 - x0) * (i + 1) / tiles;
            // Faces up while x1 > x0 and z1 > z0; reversing one pair turns it down. Only x is
            // split: 0 to 10 in 4 tiles puts tile 1 at 2.5 to 5.
            Quad(submesh, new Vector3(xa, y, z0), new Vector3(xa, y, z1), new Vector3(xb, y, z1), new Vector3(xb, y, z0));
        }

        return this;
    }

    public Mesh Build(string name)
    {
        var pos = new List<float>();
        var nrm = new List<float>();
        var start = new int[positions.Length];
        var count = new int[positions.Length];
        for (int s = 0; s < positions.Length; s++)
        {
            // In vertices, not floats: a box (36) then a pyramid (12) in the next submesh start at
            // 0 and 36.
            start[s] = pos.Count / 3;
            count[s] = positions[s].Count / 3;
            pos.AddRange(positions[s]);
            nrm.AddRange(normals[s]);
        }

        return new Mesh(name, pos.ToArray(), nrm.ToArray(), start, count);
    }

    private void Quad(int s, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Triangle(s, a, b, c);
        Triangle(s, a, c, d);
    }

    private void Triangle(int s, Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        // A triangle without area has no direction, and normalising its zero vector would give
        // NaN.
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        foreach (var v in (ReadOnlySpan<Vector3>)[a, b, c])
        {
            positions[s].Add(v.X);
            positions[s].Add(v.Y);
            positions[s].Add(v.Z);
            normals[s].Add(n.X);
            normals[s].Add(n.Y);
            normals[s].Add(n.Z);
        }
    }
}
