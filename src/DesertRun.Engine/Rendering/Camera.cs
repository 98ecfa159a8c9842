using System.Numerics;

namespace DesertRun.Engine;

/// <summary>A perspective camera looking along its own +z axis.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.3f;

    public float Far { get; set; } = 400f;

    public Color Background { get; set; } = new(0.9f, 0.9f, 0.9f);

    /// <summary>
    /// A world box that stays whole in the picture in a window of any shape: the host shifts, widens or
    /// steps the view back as the window needs. None while the minimum is above the maximum.
    /// </summary>
    public Vector3 KeepInViewMin { get; set; } = Vector3.One;

    public Vector3 KeepInViewMax { get; set; } = Vector3.Zero;

    /// <summary>How far a tall window may widen the vertical field of view before the camera steps back.</summary>
    public float MaxFieldOfView { get; set; } = 100f;

    public override void Awake()
    {
        Scene.MainCamera ??= this;
    }
}
