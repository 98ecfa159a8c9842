using System.Numerics;

namespace DesertRun.Engine;

/// <summary>
/// A flat-shaded triangle list: every triangle owns its three vertices, which share the face normal.
/// Submesh s covers the vertices from <see cref="SubmeshStart"/>[s] for <see cref="SubmeshCount"/>[s]
/// vertices and is drawn with material s of its renderer.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, float[] positions, float[] normals, int[] submeshStart, int[] submeshCount)
    {
        if (positions.Length != normals.Length || positions.Length % 9 != 0)
        {
            throw new ArgumentException("positions and normals must hold whole triangles", nameof(positions));
        }

        if (submeshStart.Length != submeshCount.Length || submeshStart.Length == 0)
        {
            throw new ArgumentException("one start and one count per submesh", nameof(submeshStart));
        }

        Name = name;
        Positions = positions;
        Normals = normals;
        SubmeshStart = submeshStart;
        SubmeshCount = submeshCount;
        VertexCount = positions.Length / 3;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < positions.Length; i += 3)
        {
            var p = new Vector3(positions[i], positions[i + 1], positions[i + 2]);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        BoundsMin = VertexCount > 0 ? min : Vector3.Zero;
        BoundsMax = VertexCount > 0 ? max : Vector3.Zero;
    }

    public string Name { get; }

    /// <summary>x, y, z per vertex.</summary>
    public float[] Positions { get; }

    /// <summary>x, y, z per vertex, unit length.</summary>
    public float[] Normals { get; }

    public int[] SubmeshStart { get; }

    public int[] SubmeshCount { get; }

    public int Submeshes => SubmeshStart.Length;

    public int VertexCount { get; }

    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }
}
