using System.Numerics;

namespace DesertRun.Engine;

/// <summary>
/// Position, rotation and scale relative to the parent. The frame is y up and left-handed, as game
/// engines usually have it; only the desktop host converts when it draws.
/// </summary>
public sealed class Transform
{
    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Transform? Parent => GameObject.Parent?.Transform;

    public Vector3 Position
    {
        get
        {
            if (Parent is not { } p)
            {
                return LocalPosition;
            }

            p.World(out var pp, out var pr, out var ps);
            return pp + Vector3.Transform(LocalPosition * ps, pr);
        }

        set => LocalPosition = Parent is { } p ? p.InverseTransformPoint(value) : value;
    }

    public Quaternion Rotation
    {
        get
        {
            if (Parent is not { } p)
            {
                return LocalRotation;
            }

            p.World(out _, out var pr, out _);
            return Quaternion.Normalize(pr * LocalRotation);
        }

        set => LocalRotation = Parent is { } p ? Quaternion.Normalize(Quaternion.Inverse(p.Rotation) * value) : value;
    }

    public Vector3 LossyScale => Parent is { } p ? p.LossyScale * LocalScale : LocalScale;

    /// <summary>Moves along the object's own axes.</summary>
    public void Translate(Vector3 delta)
    {
        // The parent's rotation cancels out: only the object's own turn and the parent's scale matter.
        var step = Vector3.Transform(delta, LocalRotation);
        LocalPosition += Parent is { } p ? step / p.LossyScale : step;
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        World(out var position, out var rotation, out var scale);
        return position + Vector3.Transform(local * scale, rotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        World(out var position, out var rotation, out var scale);
        return Vector3.Transform(world - position, Quaternion.Inverse(rotation)) / scale;
    }

    /// <summary>The world pose in one walk up the parents.</summary>
    public void World(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        if (Parent is not { } p)
        {
            position = LocalPosition;
            rotation = LocalRotation;
            scale = LocalScale;
            return;
        }

        p.World(out var pp, out var pr, out var ps);
        position = pp + Vector3.Transform(LocalPosition * ps, pr);
        rotation = pr * LocalRotation;
        scale = ps * LocalScale;
    }

    /// <summary>World matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) *
                        Matrix4x4.CreateTranslation(LocalPosition);
            return Parent is { } p ? local * p.LocalToWorld : local;
        }
    }

    /// <summary>Degrees, applied about z, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        const float rad = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(y * rad, x * rad, z * rad);
    }

    /// <summary>Moves towards the target by at most the step, landing exactly on it when close enough.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxStep)
    {
        var delta = target - current;
        float sq = delta.LengthSquared();
        if (sq == 0f || (maxStep >= 0f && sq <= maxStep * maxStep))
        {
            return target;
        }

        return current + delta / MathF.Sqrt(sq) * maxStep;
    }

    /// <summary>Two positions are the same when their squared distance is below 1e-10.</summary>
    public static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;
}
