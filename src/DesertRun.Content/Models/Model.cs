using System.Numerics;
using DesertRun.Engine;

namespace DesertRun.Content.Models;

/// <summary>
/// One rigid piece of a model. Its mesh is modelled around its own pivot (the joint it turns about);
/// <paramref name="LocalPosition"/> puts that pivot relative to the parent's pivot, with no rotation at rest.
/// <paramref name="Parent"/> is the index of the parent part, or -1 for the root.
/// </summary>
public sealed record ModelPart(string Name, Mesh Mesh, Vector3 LocalPosition, int Parent);

/// <summary>
/// A hierarchy of parts. The first part is the root and every parent comes before its children, so one pass in
/// order is enough to pose the model.
/// </summary>
public sealed class Model
{
    private readonly Vector3[] restPivots;

    public Model(string name, IReadOnlyList<ModelPart> parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        if (parts.Count == 0 || parts[0].Parent != -1)
        {
            throw new ArgumentException("the first part must be the root", nameof(parts));
        }

        Name = name;
        Parts = parts;
        restPivots = new Vector3[parts.Count];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            if (i > 0 && (part.Parent < 0 || part.Parent >= i))
            {
                throw new ArgumentException($"part '{part.Name}' must come after its parent", nameof(parts));
            }

            for (int j = 0; j < i; j++)
            {
                if (parts[j].Name == part.Name)
                {
                    throw new ArgumentException($"two parts are called '{part.Name}'", nameof(parts));
                }
            }

            restPivots[i] = part.LocalPosition + (part.Parent >= 0 ? restPivots[part.Parent] : Vector3.Zero);
            TriangleCount += part.Mesh.VertexCount / 3;
            if (part.Mesh.VertexCount > 0)
            {
                min = Vector3.Min(min, part.Mesh.BoundsMin + restPivots[i]);
                max = Vector3.Max(max, part.Mesh.BoundsMax + restPivots[i]);
            }
        }

        BoundsMin = min.X <= max.X ? min : Vector3.Zero;
        BoundsMax = min.X <= max.X ? max : Vector3.Zero;
    }

    public string Name { get; }

    public IReadOnlyList<ModelPart> Parts { get; }

    /// <summary>The smallest box holding every part at rest, in the model's frame.</summary>
    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }

    public Vector3 Size => BoundsMax - BoundsMin;

    public int TriangleCount { get; }

    /// <summary>The index of the part with this name, or -1.</summary>
    public int IndexOf(string partName)
    {
        for (int i = 0; i < Parts.Count; i++)
        {
            if (Parts[i].Name == partName)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Where a part's pivot sits at rest, in the model's frame.</summary>
    public Vector3 RestPivot(int part) => restPivots[part];
}
