namespace DesertRun.Engine;

/// <summary>Draws a mesh; submesh s uses material s of the list (the last one where the list is shorter).</summary>
public sealed class MeshRenderer : Component
{
    private readonly Material[] single = new Material[1];
    private Material[] materials = [];

    public Mesh? Mesh { get; set; }

    /// <summary>The whole material list. The array is kept, not copied, so share lists only deliberately.</summary>
    public Material[] Materials
    {
        get => materials;
        set => materials = value ?? [];
    }

    /// <summary>
    /// The single material: setting it makes every submesh use it. The renderer keeps it in a list of its
    /// own, so a material list shared with other renderers is never written into.
    /// </summary>
    public Material? Material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (value == null)
            {
                materials = [];
                return;
            }

            single[0] = value;
            materials = single;
        }
    }

    public Material? MaterialFor(int submesh) =>
        materials.Length == 0 ? null : materials[Math.Min(submesh, materials.Length - 1)];
}
