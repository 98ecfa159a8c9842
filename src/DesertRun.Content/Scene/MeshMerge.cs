/*
 * Flattens models in their rest pose into a single mesh with one submesh per output slot.
 * Triangles are first gathered into a list per slot, moved by their part's rest pivot plus the
 * source's offset, and the lists are then laid end to end. Parts are only shifted, never turned or
 * scaled, so normals are copied as they are.
 */
using System.Numerics;
using DesertRun.Content.Models;
using DesertRun.Engine;

namespace DesertRun.Content;

/// <summary>Joins models into one mesh, so static scenery is a single draw per material.</summary>
internal static class MeshMerge
{
    /// <summary>Each source is a model, where it goes, and which output slot each of its slots lands in.</summary>
    public static Mesh Merge(string name, int slots, params (Model Model, Vector3 Offset, int[] SlotMap)[] sources)
    {
        var positions = new List<float>[slots];
        var normals = new List<float>[slots];
        for (int s = 0; s < slots; s++)
        {
            positions[s] = new List<float>();
            normals[s] = new List<float>();
        }

        foreach (var (model, offset, map) in sources)
        {
            for (int p = 0; p < model.Parts.Count; p++)
            {
                var mesh = model.Parts[p].Mesh;
                var pivot = model.RestPivot(p) + offset;
                for (int sub = 0; sub < mesh.Submeshes; sub++)
                {
                    // Submeshes past the end of the map reuse its last entry: with map [2, 0],
                    // submeshes 0, 1 and 2 land in slots 2, 0 and 0. The map needs at least one
                    // entry, and the entries used must be below slots.
                    int target = map[Math.Min(sub, map.Length - 1)];
                    int start = mesh.SubmeshStart[sub] * 3, end = start + mesh.SubmeshCount[sub] * 3;
                    for (int i = start; i < end; i += 3)
                    {
                        positions[target].Add(mesh.Positions[i] + pivot.X);
                        positions[target].Add(mesh.Positions[i + 1] + pivot.Y);
                        positions[target].Add(mesh.Positions[i + 2] + pivot.Z);
                        normals[target].Add(mesh.Normals[i]);
                        normals[target].Add(mesh.Normals[i + 1]);
                        normals[target].Add(mesh.Normals[i + 2]);
                    }
                }
            }
        }

        var allPositions = new List<float>();
        var allNormals = new List<float>();
        var starts = new int[slots];
        var counts = new int[slots];
        for (int s = 0; s < slots; s++)
        {
            // Read before appending, so it is the vertex where this slot begins: slots of 6 and 3
            // vertices start at 0 and 6. An empty slot keeps its place with a count of 0.
            starts[s] = allPositions.Count / 3;
            counts[s] = positions[s].Count / 3;
            allPositions.AddRange(positions[s]);
            allNormals.AddRange(normals[s]);
        }

        return new Mesh(name, [.. allPositions], [.. allNormals], starts, counts);
    }
}
