using System.Numerics;

namespace DesertRun.Host;

/// <summary>
/// View and projection for OpenGL from the game's camera. The game's frame is left-handed (y up, the
/// camera looks along its +z); OpenGL's eye space is right-handed and looks along -z. Mirroring z in
/// the view is the whole conversion: the world, the models and the light stay in the game's frame, so
/// only triangle winding flips (the mesh upload accounts for it).
/// All matrices are System.Numerics row-vector matrices; transpose them before they go to OpenGL.
/// </summary>
public readonly struct ViewMath
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public ViewMath(Vector3 position, Quaternion rotation, float fovYDegrees, float near, float far, float aspect)
    {
        Position = position;
        Rotation = rotation;
        Forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Right = Vector3.Transform(Vector3.UnitX, rotation);
        Up = Vector3.Transform(Vector3.UnitY, rotation);
        View = Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation)) * MirrorZ;
        Projection = Perspective(fovYDegrees, aspect, near, far);
        ViewProjection = View * Projection;
    }

    public Vector3 Position { get; }

    public Quaternion Rotation { get; }

    /// <summary>The camera's axes in the game's world.</summary>
    public Vector3 Forward { get; }

    public Vector3 Right { get; }

    public Vector3 Up { get; }

    public Matrix4x4 View { get; }

    public Matrix4x4 Projection { get; }

    public Matrix4x4 ViewProjection { get; }

    /// <summary>OpenGL's perspective (depth -1..1), written for row vectors.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * (MathF.PI / 360f));
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>
    /// Where a world point lands in a window of the given size, pixels from the top-left; false when the
    /// point is behind the camera.
    /// </summary>
    public bool Project(Vector3 world, float width, float height, out Vector2 screen)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        if (clip.W <= 1e-6f)
        {
            screen = default;
            return false;
        }

        screen = new Vector2((clip.X / clip.W + 1f) * 0.5f * width, (1f - clip.Y / clip.W) * 0.5f * height);
        return true;
    }

    /// <summary>Distance along the view direction (positive in front of the camera).</summary>
    public float Depth(Vector3 world) => Vector3.Dot(world - Position, Forward);

    /// <summary>A bounding sphere against the side planes of the view (near and far are left to fog).</summary>
    public bool SphereVisible(Vector3 centre, float radius)
    {
        var m = ViewProjection;
        var p = new Vector4(centre, 1f);
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return Inside(c3 + c0, p, radius) && Inside(c3 - c0, p, radius) &&
               Inside(c3 + c1, p, radius) && Inside(c3 - c1, p, radius);
    }

    private static bool Inside(Vector4 plane, Vector4 p, float radius)
    {
        float len = MathF.Sqrt(plane.X * plane.X + plane.Y * plane.Y + plane.Z * plane.Z);
        return Vector4.Dot(plane, p) >= -radius * len;
    }
}
