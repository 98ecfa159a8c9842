/*
 * Turns a model's flat list of parts into a tree of scene objects, kept in the same order as the
 * model's parts so that a name looked up in the model also finds its object.
 */
using DesertRun.Content.Models;
using DesertRun.Engine;

namespace DesertRun.Content;

/// <summary>A model placed in the scene: one object per part, with a renderer where the part has triangles.</summary>
internal sealed class ModelInstance
{
    public required GameObject Root { get; init; }

    public required GameObject[] Parts { get; init; }

    public required MeshRenderer[] Renderers { get; init; }

    public required Model Model { get; init; }

    public GameObject? Part(string name)
    {
        int i = Model.IndexOf(name);
        return i >= 0 ? Parts[i] : null;
    }
}

internal static class ModelFactory
{
    /// <summary>Builds the model's parts under <paramref name="parent"/>; part 0 becomes the root object.</summary>
    public static ModelInstance Place(Scene scene, Model model, GameObject parent, Material[] materials)
    {
        var parts = new GameObject[model.Parts.Count];
        var renderers = new List<MeshRenderer>(parts.Length);
        for (int i = 0; i < parts.Length; i++)
        {
            var part = model.Parts[i];
            // A negative parent hangs the part under the given object. Any other parent must come
            // earlier in the list, because its entry here is filled only once its own turn has
            // passed.
            var owner = part.Parent < 0 ? parent : parts[part.Parent];
            var o = scene.CreateObject(model.Name + "." + part.Name, owner);
            o.Transform.LocalPosition = part.LocalPosition;
            // A part without vertices still gets its object, so its children keep their place in
            // the tree, but no renderer; indices into Renderers therefore need not match those
            // into Parts.
            if (part.Mesh.VertexCount > 0)
            {
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = part.Mesh;
                r.Materials = materials;
                renderers.Add(r);
            }

            parts[i] = o;
        }

        return new ModelInstance { Root = parts[0], Parts = parts, Renderers = [.. renderers], Model = model };
    }
}
