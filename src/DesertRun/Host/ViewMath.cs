using System.Numerics;
using System.Runtime.CompilerServices;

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

    /// <param name="shift">The picture's centre off the view axis, in tangents of the view angle (a shifted lens).</param>
    public ViewMath(Vector3 position, Quaternion rotation, float fovYDegrees, float near, float far, float aspect, Vector2 shift = default)
    {
        Position = position;
        Rotation = rotation;
        Forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Right = Vector3.Transform(Vector3.UnitX, rotation);
        Up = Vector3.Transform(Vector3.UnitY, rotation);
        TanHalfFov = MathF.Tan(fovYDegrees * (MathF.PI / 360f));
        Shift = shift;
        View = Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation)) * MirrorZ;
        Projection = Perspective(fovYDegrees, aspect, near, far);

        // An off-centre frustum: x and y each take a share of the depth, which moves the picture's centre.
        Projection = Projection with { M31 = shift.X / (TanHalfFov * aspect), M32 = shift.Y / TanHalfFov };
        ViewProjection = View * Projection;
    }

    /// <summary>The camera's view in a window of this shape, framed to keep its subject whole.</summary>
    public static ViewMath ForCamera(Engine.Camera camera, float aspect)
    {
        var t = camera.Transform;
        var frame = Frame(t.Position, t.Rotation, camera.FieldOfView, camera.MaxFieldOfView, aspect, camera.KeepInViewMin, camera.KeepInViewMax);
        return new ViewMath(frame.Position, t.Rotation, frame.FovY, camera.Near, camera.Far, aspect, frame.Shift);
    }

    public Vector3 Position { get; }

    public Quaternion Rotation { get; }

    /// <summary>The camera's axes in the game's world.</summary>
    public Vector3 Forward { get; }

    public Vector3 Right { get; }

    public Vector3 Up { get; }

    /// <summary>Tangent of half the vertical field of view.</summary>
    public float TanHalfFov { get; }

    /// <summary>The picture's centre off the view axis, in tangents.</summary>
    public Vector2 Shift { get; }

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

    /// <summary>The share of each half of the picture kept clear around a framed subject.</summary>
    public const float FrameMargin = 0.05f;

    /// <summary>
    /// How the camera sees a subject box in a window of the given shape. A subject that fits the picture
    /// as the camera has it leaves everything as it is. Otherwise the lens shifts towards it, then the
    /// field of view widens up to <paramref name="maxFovY"/>, then the camera steps back along its view:
    /// the pose stays the camera's own and the subject keeps as much of its size as the window allows.
    /// </summary>
    public static Framing Frame(Vector3 position, Quaternion rotation, float fovY, float maxFovY, float aspect, Vector3 keepMin, Vector3 keepMax)
    {
        if (keepMin.X > keepMax.X || keepMin.Y > keepMax.Y || keepMin.Z > keepMax.Z || aspect <= 0f)
        {
            return new Framing(position, fovY, Vector2.Zero);
        }

        var subject = new Subject(position, rotation, keepMin, keepMax);
        const float fill = 1f - FrameMargin;
        float tan = MathF.Tan(fovY * (MathF.PI / 360f));
        float tanMax = MathF.Max(tan, MathF.Tan(MathF.Min(maxFovY, 170f) * (MathF.PI / 360f)));
        float back = 0f;
        if (!subject.Extent(0f, out var extent) || NeedTan(extent, aspect, fill) > tanMax)
        {
            // The spread in angle only shrinks as the camera backs away; find the nearest step that fits.
            float lo = 0f, hi = 1f;
            while (hi < 1e5f && !(subject.Extent(hi, out extent) && NeedTan(extent, aspect, fill) <= tanMax))
            {
                hi *= 2f;
            }

            for (int i = 0; i < 40; i++)
            {
                float mid = (lo + hi) * 0.5f;
                if (subject.Extent(mid, out extent) && NeedTan(extent, aspect, fill) <= tanMax)
                {
                    hi = mid;
                }
                else
                {
                    lo = mid;
                }
            }

            back = hi;
            subject.Extent(back, out extent);
            tan = tanMax;
        }
        else
        {
            tan = MathF.Max(tan, NeedTan(extent, aspect, fill));
        }

        // The least shift that brings both ends inside; none when they already are.
        float halfW = tan * aspect * fill, halfH = tan * fill;
        var shift = new Vector2(NearestToZero(extent.Z - halfW, extent.X + halfW), NearestToZero(extent.W - halfH, extent.Y + halfH));
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        return new Framing(position - forward * back, MathF.Atan(tan) * (360f / MathF.PI), shift);
    }

    private static float NearestToZero(float lo, float hi) => lo >= hi ? (lo + hi) * 0.5f : Math.Clamp(0f, lo, hi);

    private static float NeedTan(Vector4 extent, float aspect, float fill) =>
        MathF.Max((extent.Z - extent.X) / (2f * aspect * fill), (extent.W - extent.Y) / (2f * fill));

    /// <summary>The eight corners of a box in the camera's frame.</summary>
    private struct Subject
    {
        private const float MinDepth = 0.5f;
        private Corners corners;

        public Subject(Vector3 position, Quaternion rotation, Vector3 keepMin, Vector3 keepMax)
        {
            var toCamera = Quaternion.Conjugate(rotation);
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? keepMin.X : keepMax.X, (i & 2) == 0 ? keepMin.Y : keepMax.Y, (i & 4) == 0 ? keepMin.Z : keepMax.Z);
                corners[i] = Vector3.Transform(corner - position, toCamera);
            }
        }

        /// <summary>The corners' spread in tangents (min x, min y, max x, max y) with the camera stepped back; false if one is behind it.</summary>
        public readonly bool Extent(float back, out Vector4 extent)
        {
            extent = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                var c = corners[i];
                float z = c.Z + back;
                if (z < MinDepth)
                {
                    return false;
                }

                float u = c.X / z, v = c.Y / z;
                extent = new Vector4(MathF.Min(extent.X, u), MathF.Min(extent.Y, v), MathF.Max(extent.Z, u), MathF.Max(extent.W, v));
            }

            return true;
        }

        [InlineArray(8)]
        private struct Corners
        {
            private Vector3 first;
        }
    }

    /// <summary>Distance along the view direction (positive in front of the camera).</summary>
    public float Depth(Vector3 world) => Vector3.Dot(world - Position, Forward);

    /// <summary>
    /// Whether a mesh placed by <paramref name="world"/> may show: its bounding sphere, scaled by the
    /// transform's largest axis, between the camera and <paramref name="far"/> and inside the side planes;
    /// <paramref name="depth"/> is its centre's, which the draw order sorts by.
    /// </summary>
    public bool MeshVisible(Engine.Mesh mesh, in Matrix4x4 world, float far, out float depth)
    {
        var centre = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, world);
        float scale = MathF.Sqrt(MathF.Max(
            MathF.Max(world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13, world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23),
            world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33));
        float radius = ((mesh.BoundsMax - mesh.BoundsMin) * 0.5f).Length() * scale;
        depth = Depth(centre);
        return depth + radius >= 0f && depth - radius <= far && SphereVisible(centre, radius);
    }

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

/// <summary>Where the camera stands, how wide it sees and how far its lens is shifted, in tangents.</summary>
public readonly record struct Framing(Vector3 Position, float FovY, Vector2 Shift);
