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

    /// <summary>How the window last framed this camera for its shape; the host sets it as it draws.</summary>
    public CameraFraming Framing { get; set; }

    public override void Awake()
    {
        Scene.MainCamera ??= this;
    }

    /// <summary>
    /// Where a world point shows in the picture, as shares of its width and height from the bottom-left
    /// corner, through the camera as it stands and as the window frames it (at 16:9 until it has drawn);
    /// false for a point behind the camera.
    /// </summary>
    public bool ViewportPoint(Vector3 world, out Vector2 point)
    {
        var f = Framing.Aspect > 0f ? Framing : new CameraFraming(Vector3.Zero, MathF.Tan(FieldOfView * MathF.PI / 360f), 16f / 9f, Vector2.Zero);
        var t = Transform;
        var local = Vector3.Transform(world - (t.Position + f.Offset), Quaternion.Inverse(t.Rotation));
        if (local.Z <= Near)
        {
            point = default;
            return false;
        }

        float x = (local.X / local.Z - f.Shift.X) / (f.TanHalfFovY * f.Aspect);
        float y = (local.Y / local.Z - f.Shift.Y) / f.TanHalfFovY;
        point = new Vector2(0.5f + 0.5f * x, 0.5f + 0.5f * y);
        return true;
    }
}

/// <summary>
/// A camera's view as a window of some shape shows it: the step from the camera's place (a tall window
/// may back it away), the tangent of half the vertical field of view, the window's width over its
/// height, and the picture's centre off the view axis in tangents.
/// </summary>
public readonly record struct CameraFraming(Vector3 Offset, float TanHalfFovY, float Aspect, Vector2 Shift);
