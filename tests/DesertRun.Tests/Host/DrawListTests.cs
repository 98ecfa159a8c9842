/*
 * Checks DrawList.Build, which turns a scene's renderers into an ordered list of submeshes and the
 * batches to draw them in. Put places a two-part mesh with chosen materials, the scene is
 * launched, and Build runs against a ViewMath at the origin. The results are read back by object
 * name through the Source index into scene.Renderers, so the expected lists can be read against
 * the positions given.
 */
using System.Numerics;
using DesertRun.Engine;
using DesertRun.Host;
using DesertRun.Tests.Engine;

namespace DesertRun.Tests.Host;

/// <summary>The 3D view's draw list, built from a scene without any GPU.</summary>
public class DrawListTests
{
    // Two triangles about the origin, one per submesh.
    private static readonly Mesh TwoParts = new(
        "two",
        [-1, 0, 0, 1, 0, 0, 0, 1, 0, -1, 0, 0, 0, -1, 0, 1, 0, 0],
        [0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1],
        [0, 3],
        [3, 3]);

    /// <summary>
    /// Four ways to be sorted: Solid is opaque, Glass is transparent by its flag although its
    /// colour is not, Faded is transparent through its alpha of 0.5, and Gone has alpha 0 and is
    /// not drawn at all.
    /// </summary>
    private static readonly Material Solid = new("solid", Color.White);
    private static readonly Material Glass = new("glass", Color.White, transparent: true);
    private static readonly Material Faded = new("faded", new Color(1f, 1f, 1f, 0.5f));
    private static readonly Material Gone = new("gone", new Color(1f, 1f, 1f, 0f));

    /// <summary>
    /// The mesh has two submeshes, and a single material serves both: "far" gets only Solid and
    /// still yields entries at 0 and 3.
    /// </summary>
    private static MeshRenderer Put(Scene scene, string name, Vector3 at, params Material[] materials)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = TwoParts;
        r.Materials = materials;
        return r;
    }

    [Fact]
    public void VisibleSubmeshesAreCulledSortedAndBatchedByRenderer()
    {
        var scene = TestScenes.Empty();
        scene.CreateObject("camera").AddComponent<Camera>();
        Put(scene, "far", new Vector3(0, 0, 30), Solid);
        Put(scene, "near", new Vector3(0, 0, 5), Solid, Glass);
        Put(scene, "glassFar", new Vector3(0, 0, 40), Glass);
        Put(scene, "fadedNear", new Vector3(1, 0, 8), Faded);
        Put(scene, "behind", new Vector3(0, 0, -10), Solid);
        Put(scene, "aside", new Vector3(500, 0, 10), Solid);
        Put(scene, "beyondFar", new Vector3(0, 0, 1000), Solid);
        Put(scene, "invisible", new Vector3(0, 0, 12), Gone);
        Put(scene, "off", new Vector3(0, 0, 15), Solid).GameObject.SetActive(false);
        scene.Launch();

        // The view looks along +Z and reaches from 0.3 to 400, which drops "behind" at -10 and
        // "beyondFar" at 1000.
        var view = new ViewMath(Vector3.Zero, Quaternion.Identity, 60f, 0.3f, 400f, 16f / 9f);
        var list = new DrawList();
        list.Build(scene, view, 400f);

        var drawn = Enumerable.Range(0, list.Count).Select(i => (scene.Renderers[list[i].Source].GameObject.Name, list[i].Start, list[i].Transparent)).ToArray();
        // Opaque parts come first, nearest first (5, 30); transparent ones follow, farthest first
        // (40, 8, 5), so that blending lies over what is behind. "near" therefore appears at both
        // ends, once for each of its materials.
        Assert.Equal(
            [("near", 0, false), ("far", 0, false), ("far", 3, false), ("glassFar", 0, true), ("glassFar", 3, true), ("fadedNear", 0, true), ("fadedNear", 3, true), ("near", 3, true)],
            drawn);
        Assert.Equal(3, list.OpaqueCount);
        // The numbers are first entry, count and transparency. Neighbouring entries of one
        // renderer share a batch, so the 8 entries make 5 batches, with "near" split in two by the
        // sorting.
        Assert.Equal(
            [new DrawBatch(0, 1, false), new DrawBatch(1, 2, false), new DrawBatch(3, 2, true), new DrawBatch(5, 2, true), new DrawBatch(7, 1, true)],
            list.Batches.ToArray());
    }

    [Fact]
    public void AMirroredTransformIsMarkedSoItsOtherSideIsCulled()
    {
        var scene = TestScenes.Empty();
        scene.CreateObject("camera").AddComponent<Camera>();
        Put(scene, "plain", new Vector3(-2, 0, 10), Solid);
        // A scale of -1 on one axis reverses the winding of the triangles, so culling the usual
        // side would remove the visible one.
        Put(scene, "mirrored", new Vector3(2, 0, 10), Solid).Transform.LocalScale = new Vector3(-1, 1, 1);
        scene.Launch();

        var list = new DrawList();
        list.Build(scene, new ViewMath(Vector3.Zero, Quaternion.Identity, 60f, 0.3f, 400f, 1f), 400f);

        var mirrored = Enumerable.Range(0, list.Count).ToDictionary(i => scene.Renderers[list[i].Source].GameObject.Name + list[i].Start, i => list[i].Mirrored);
        Assert.False(mirrored["plain0"]);
        Assert.True(mirrored["mirrored0"]);
    }
}
