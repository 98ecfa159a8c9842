namespace DesertRun.Engine;

/// <summary>A perspective camera looking along its own +z axis.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.3f;

    public float Far { get; set; } = 400f;

    public Color Background { get; set; } = new(0.9f, 0.9f, 0.9f);

    public override void Awake()
    {
        Scene.MainCamera ??= this;
    }
}
