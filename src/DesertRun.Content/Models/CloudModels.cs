using System.Numerics;
using DesertRun.Engine;

namespace DesertRun.Content.Models;

/// <summary>
/// Puffy clouds made of flattened blobs sharing one flat underside at y = 0; each is one part with
/// its pivot at the centre of that underside. Slot 0 only.
/// </summary>
public static class CloudModels
{
    public const int Count = 4;

    // Each blob: centre x, z, half width, height, half depth. Bigger blobs get the finer sphere.
    private static readonly float[][][] Designs =
    [
        [[-0.9f, 0f, 0.9f, 0.75f, 0.7f], [0.2f, 0.05f, 1.1f, 1.05f, 0.85f], [1.2f, -0.05f, 0.7f, 0.6f, 0.6f]],
        [[-1.8f, 0f, 0.75f, 0.6f, 0.6f], [-0.8f, 0.1f, 1.0f, 1.0f, 0.8f], [0.4f, -0.05f, 1.2f, 1.25f, 0.9f], [1.7f, 0.05f, 0.8f, 0.7f, 0.65f]],
        [[-0.6f, 0f, 1.0f, 0.8f, 0.75f], [0.7f, 0.05f, 0.85f, 0.65f, 0.7f]],
        [[-2.3f, 0f, 0.7f, 0.5f, 0.55f], [-1.3f, 0.05f, 0.95f, 0.85f, 0.7f], [-0.1f, -0.05f, 1.1f, 1.1f, 0.85f], [1.1f, 0.1f, 0.9f, 0.9f, 0.75f], [2.2f, 0f, 0.65f, 0.55f, 0.5f]],
    ];

    /// <summary>Cloud <paramref name="index"/> in [0, <see cref="Count"/>), from 3 to 6 units wide.</summary>
    public static Model Build(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
        var b = new MeshBuilder();
        var blobs = Designs[index];
        for (int i = 0; i < blobs.Length; i++)
        {
            var d = blobs[i];

            // Blob centres sit a little above the base, and the part below is flattened onto y = 0.
            float lift = d[3] * 0.35f;
            b.Icosphere(new Vector3(d[0], lift, d[1]), new Vector3(d[2], d[3], d[4]), d[3] >= 0.75f ? 1 : 0, 0.06f, (uint)(index * 31 + i), -0.35f);
        }

        string name = $"cloud{index}";
        return new Model(name, [new ModelPart(name, b.Build(name), Vector3.Zero, -1)]);
    }
}
