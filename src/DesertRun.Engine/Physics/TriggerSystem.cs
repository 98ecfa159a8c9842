/*
 * Detects trigger entries for boxes registered through Add. Step first records the world box and
 * live state of each trigger, then tests each live listener against the other boxes, and only
 * afterwards stores the centres from which the next step sweeps. A pair is reported when its key
 * is missing from the overlaps kept by the step before.
 */
using System.Numerics;

namespace DesertRun.Engine;

/// <summary>
/// Finds where a listening volume starts to overlap another. Motion within a frame is swept, so a fast
/// obstacle cannot pass through a thin volume between two frames, and each overlap is reported once.
/// </summary>
internal sealed class TriggerSystem
{
    /// <summary>A jump further than this in one frame is a placement, not motion, and is not swept.</summary>
    private const float TeleportDistance = 10f;

    private readonly List<BoxTrigger> all = new(32);
    private readonly List<BoxTrigger> listeners = new(4);
    private List<long> overlaps = new(16);
    private List<long> next = new(16);
    private readonly (Vector3 C, Vector3 E)[] boxes = new (Vector3, Vector3)[256];
    private readonly bool[] live = new bool[256];

    public void Add(BoxTrigger trigger)
    {
        if (all.Count == boxes.Length)
        {
            throw new InvalidOperationException("too many trigger volumes for the fixed pool");
        }

        // The id is also the index into all, boxes and live, so entries must keep their order.
        trigger.Id = all.Count;
        all.Add(trigger);
    }

    public void Step()
    {
        listeners.Clear();
        for (int i = 0; i < all.Count; i++)
        {
            var t = all[i];
            live[i] = t.IsActiveAndEnabled;
            if (!live[i])
            {
                // Without this, a box switched back on could be swept from where it was last seen
                // active.
                t.HasPrevious = false;
                continue;
            }

            boxes[i] = t.WorldBox();
            if (t.HasPrevious && Vector3.DistanceSquared(t.PreviousCenter, boxes[i].C) > TeleportDistance * TeleportDistance)
            {
                t.HasPrevious = false;
            }

            if (t.Listener != null)
            {
                listeners.Add(t);
            }
        }

        next.Clear();
        foreach (var own in listeners)
        {
            for (int j = 0; j < all.Count; j++)
            {
                var other = all[j];
                if (!live[j] || other == own || other.GameObject == own.GameObject || !live[own.Id])
                {
                    continue;
                }

                Test(own, other);
            }
        }

        (overlaps, next) = (next, overlaps);
        for (int i = 0; i < all.Count; i++)
        {
            if (live[i])
            {
                all[i].PreviousCenter = boxes[i].C;
                all[i].HasPrevious = true;
            }
        }
    }

    private void Test(BoxTrigger own, BoxTrigger other)
    {
        var (a1, ea) = boxes[own.Id];
        var (b1, eb) = boxes[other.Id];
        var a0 = own.HasPrevious ? own.PreviousCenter : a1;
        var b0 = other.HasPrevious ? other.PreviousCenter : b1;
        var extents = ea + eb;
        bool atEnd = Overlaps(b1 - a1, extents);
        bool during = atEnd || Swept(b0 - a0, b1 - a1, extents);
        if (!during)
        {
            return;
        }

        // Own fills the high half and other the low, so two listeners that meet have separate keys
        // and each gets its call.
        long key = ((long)own.Id << 32) | (uint)other.Id;
        bool known = overlaps.Contains(key);
        // A pair crossed only in mid-step is not stored, so crossing again in a later step reports
        // it again.
        if (atEnd)
        {
            next.Add(key);
        }

        if (!known)
        {
            own.Listener!.OnTriggerEnter(own, other);
        }
    }

    private static bool Overlaps(Vector3 d, Vector3 e) =>
        MathF.Abs(d.X) < e.X && MathF.Abs(d.Y) < e.Y && MathF.Abs(d.Z) < e.Z;

    /// <summary>Whether the relative offset, moving linearly from r0 to r1, comes inside the extents.</summary>
    private static bool Swept(Vector3 r0, Vector3 r1, Vector3 e)
    {
        float enter = 0f, exit = 1f;
        return Slab(r0.X, r1.X, e.X, ref enter, ref exit) &&
               Slab(r0.Y, r1.Y, e.Y, ref enter, ref exit) &&
               Slab(r0.Z, r1.Z, e.Z, ref enter, ref exit) && enter < exit;
    }

    /// <summary>
    /// Narrows the window shared by the three axes, in fractions of the step, to the time this axis
    /// is within e. Going from 4 to -4 with e = 1 gives t0 = 0.625 and t1 = 0.375, swapped to run
    /// from 0.375 to 0.625.
    /// </summary>
    private static bool Slab(float p0, float p1, float e, ref float enter, ref float exit)
    {
        float v = p1 - p0;
        // With almost no motion there is nothing to divide by: the offset is inside for the whole
        // step or not at all.
        if (MathF.Abs(v) < 1e-9f)
        {
            return MathF.Abs(p0) < e;
        }

        float t0 = (-e - p0) / v, t1 = (e - p0) / v;
        if (t0 > t1)
        {
            (t0, t1) = (t1, t0);
        }

        enter = MathF.Max(enter, t0);
        exit = MathF.Min(exit, t1);
        return enter < exit;
    }
}
