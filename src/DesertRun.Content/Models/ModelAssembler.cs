using System.Numerics;
using DesertRun.Engine;

namespace DesertRun.Content.Models;

/// <summary>
/// Lets a model be drawn in its own rest frame: each part's builder starts shifted so that its pivot
/// becomes the mesh origin, and the part's local position is worked out from the parent's pivot.
/// </summary>
internal sealed class ModelAssembler(string name, int submeshes)
{
    private readonly List<(string Name, int Parent, Vector3 Pivot, MeshBuilder Builder)> added = [];

    /// <summary>Starts a part whose pivot is at <paramref name="pivot"/> in the model's frame.</summary>
    public MeshBuilder Part(string partName, int parent, Vector3 pivot, out int index)
    {
        var builder = new MeshBuilder();
        builder.Translate(-pivot);
        index = added.Count;
        added.Add((partName, parent, pivot, builder));
        return builder;
    }

    public MeshBuilder Part(string partName, int parent, Vector3 pivot) => Part(partName, parent, pivot, out _);

    public Model Build()
    {
        var parts = new ModelPart[added.Count];
        for (int i = 0; i < parts.Length; i++)
        {
            var (partName, parent, pivot, builder) = added[i];
            var local = parent >= 0 ? pivot - added[parent].Pivot : pivot;
            parts[i] = new ModelPart(partName, builder.Build($"{name}.{partName}", submeshes), local, parent);
        }

        return new Model(name, parts);
    }
}
