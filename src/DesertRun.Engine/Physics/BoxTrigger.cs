using System.Numerics;

namespace DesertRun.Engine;

/// <summary>Receives the start of an overlap between one of its volumes and another volume.</summary>
public interface ITriggerListener
{
    void OnTriggerEnter(BoxTrigger own, BoxTrigger other);
}

/// <summary>An axis-aligned trigger box, given in the object's local frame.</summary>
public sealed class BoxTrigger : Component
{
    internal Vector3 PreviousCenter;
    internal bool HasPrevious;

    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Told when this volume starts to overlap another; volumes without a listener only get touched.</summary>
    public ITriggerListener? Listener { get; set; }

    internal int Id { get; set; }

    /// <summary>World centre and half extents (the rotated box's bounding box).</summary>
    public (Vector3 Center, Vector3 Extents) WorldBox()
    {
        Transform.World(out var position, out var rot, out var scale);
        var half = Size * 0.5f * Vector3.Abs(scale);
        var m = Matrix4x4.CreateFromQuaternion(rot);
        var extents = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return (position + Vector3.Transform(Center * scale, rot), extents);
    }
}
