using System.Numerics;
using DesertRun.Engine;

namespace DesertRun.Host;

/// <summary>One submesh to draw: what, with which colour, where, and how far along the view it sits.</summary>
internal struct DrawItem
{
    public Mesh Mesh;
    public int Start;
    public int Count;
    public Vector4 Color;
    public bool Unlit;
    public bool Transparent;

    /// <summary>The transform turns faces inside out (a mirrored model): the other side is culled.</summary>
    public bool Mirrored;
    public Matrix4x4 World;
    public float Depth;

    /// <summary>The renderer it came from; its submeshes share a transform.</summary>
    public int Source;
}

/// <summary>A run of items that share a mesh and a transform: one vertex array bind and one matrix upload.</summary>
internal readonly record struct DrawBatch(int First, int Count, bool Transparent);

/// <summary>
/// One frame of the 3D view as plain data, worked out without the GPU: every visible submesh culled
/// against the view, the opaque ones near to far, then the translucent ones far to near, grouped into
/// batches. The renderer submits it as it stands; building it uploads nothing.
/// </summary>
internal sealed class DrawList
{
    private DrawItem[] items = new DrawItem[256];
    private int[] order = new int[256];
    private int[] transparent = new int[256];
    private DrawBatch[] batches = new DrawBatch[128];
    private int count, opaqueCount, batchCount;

    /// <summary>Items in drawing order.</summary>
    public int Count => count;

    /// <summary>The first <see cref="OpaqueCount"/> items are opaque; the rest are translucent.</summary>
    public int OpaqueCount => opaqueCount;

    public ref readonly DrawItem this[int index] => ref items[order[index]];

    public ReadOnlySpan<DrawBatch> Batches => batches.AsSpan(0, batchCount);

    public void Clear() => count = opaqueCount = batchCount = 0;

    public void Build(Scene scene, in ViewMath view, float far)
    {
        Clear();
        int n = 0, transparentCount = 0;
        var renderers = scene.Renderers;
        for (int r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            var mesh = renderer.Mesh;
            if (mesh == null || mesh.VertexCount == 0 || !renderer.IsActiveAndEnabled)
            {
                continue;
            }

            var world = renderer.Transform.LocalToWorld;
            if (!view.MeshVisible(mesh, world, far, out float depth))
            {
                continue;
            }

            bool mirrored = world.GetDeterminant() < 0f;
            for (int s = 0; s < mesh.Submeshes; s++)
            {
                var material = renderer.MaterialFor(s);
                int vertices = mesh.SubmeshCount[s];
                if (material == null || vertices <= 0)
                {
                    continue;
                }

                var c = material.Color;
                if (c.A <= 0.004f)
                {
                    continue;
                }

                if (n == items.Length)
                {
                    Array.Resize(ref items, n * 2);
                    Array.Resize(ref order, n * 2);
                    Array.Resize(ref transparent, n * 2);
                }

                bool translucent = material.Transparent || c.A < 0.999f;
                items[n] = new DrawItem
                {
                    Mesh = mesh,
                    Start = mesh.SubmeshStart[s],
                    Count = vertices,
                    Color = new Vector4(c.R, c.G, c.B, c.A),
                    Unlit = material.Unlit,
                    Transparent = translucent,
                    Mirrored = mirrored,
                    World = world,
                    Depth = depth,
                    Source = r,
                };
                if (translucent)
                {
                    transparent[transparentCount++] = n;
                }
                else
                {
                    order[opaqueCount++] = n;
                }

                n++;
            }
        }

        SortByDepth(order.AsSpan(0, opaqueCount), nearFirst: true);
        SortByDepth(transparent.AsSpan(0, transparentCount), nearFirst: false);
        transparent.AsSpan(0, transparentCount).CopyTo(order.AsSpan(opaqueCount));
        count = n;
        Batch();
    }

    /// <summary>Consecutive items of one renderer (it sorts as one depth, so its submeshes stay together).</summary>
    private void Batch()
    {
        for (int i = 0; i < count;)
        {
            ref var first = ref items[order[i]];
            int j = i + 1;
            while (j < count && items[order[j]].Source == first.Source && items[order[j]].Transparent == first.Transparent)
            {
                j++;
            }

            if (batchCount == batches.Length)
            {
                Array.Resize(ref batches, batchCount * 2);
            }

            batches[batchCount++] = new DrawBatch(i, j - i, first.Transparent);
            i = j;
        }
    }

    /// <summary>A stable insertion sort of item indices: the scene's order is nearly sorted already.</summary>
    private void SortByDepth(Span<int> indices, bool nearFirst)
    {
        for (int i = 1; i < indices.Length; i++)
        {
            int k = indices[i];
            float d = items[k].Depth;
            int j = i - 1;
            while (j >= 0 && (nearFirst ? items[indices[j]].Depth > d : items[indices[j]].Depth < d))
            {
                indices[j + 1] = indices[j];
                j--;
            }

            indices[j + 1] = k;
        }
    }
}
