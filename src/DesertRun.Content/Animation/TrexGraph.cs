/*
 * Turns the animator's flags and triggers into joint angles for a running, jumping, ducking or
 * crashed character. Each Evaluate call settles the state, advances a stride phase, picks that
 * state's target pose and blends the stored pose towards it. The rig then writes the blended pose
 * to the transforms as absolute values, so nothing builds up in them between frames. Phase and the
 * blended pose are the only memory kept here; the state itself lives in the animator.
 */
using System.Numerics;
using DesertRun.Engine;

namespace DesertRun.Content;

/// <summary>
/// The T-rex's animation controller: a run cycle whose pace rises with "Level", jump and duck poses
/// from "IsJump" and "IsDuck", the crash pose on "Fail" and back to running on "Run".
/// </summary>
internal sealed class TrexGraph(TrexRig rig, Func<bool> courseRunning) : IAnimationGraph
{
    private float phase;
    /// <summary>
    /// Last blended pose, carried between frames. It starts with every joint at zero, so the first
    /// frames ease out of a neutral stance.
    /// </summary>
    private Pose pose;

    public string InitialState => "Run";

    public void Declare(Animator animator)
    {
        animator.DeclareBool("IsJump");
        animator.DeclareBool("IsDuck");
        animator.DeclareFloat("Level");
        animator.DeclareTrigger("Fail");
        animator.DeclareTrigger("Run");
        animator.DeclareState("Jump");
        animator.DeclareState("Duck");
        animator.DeclareState("Fail");
    }

    public void Evaluate(Animator a, float dt)
    {
        if (a.ConsumeTrigger("Fail"))
        {
            a.Play("Fail");
        }

        // A crash holds until the Run trigger arrives; the jump and duck flags are not read
        // meanwhile.
        if (a.State == "Fail")
        {
            if (a.ConsumeTrigger("Run"))
            {
                a.Play("Run");
            }
        }
        else
        {
            // Discards a Run trigger raised outside a crash, which could otherwise stay pending
            // and end the next crash at once.
            a.ConsumeTrigger("Run");
            // Jump wins when both flags are set.
            string next = a.GetBool("IsJump") ? "Jump" : a.GetBool("IsDuck") ? "Duck" : "Run";
            if (next != a.State)
            {
                a.Play(next);
            }
        }

        bool running = courseRunning();
        float level = a.GetFloat("Level");
        // Radians: at Level 0 the stride turns 11 per second, about 1.75 cycles, and at Level 1 it
        // turns 18.
        phase += dt * (running ? 11f + 7f * level : 3f);
        // Wrapping keeps float precision. The turn count must be even because the idle neck uses
        // half the phase: 64 turns are 32 whole neck cycles, so nothing jumps.
        if (phase > MathF.Tau * 64f)
        {
            phase -= MathF.Tau * 64f;
        }

        var target = a.State switch
        {
            "Jump" => Pose.Jump,
            "Duck" => Pose.Duck(phase, running),
            "Fail" => Pose.Fail,
            _ => Pose.Run(phase, running),
        };

        // Quick blends so a pose change reads at once but never pops.
        pose = Pose.Blend(pose, target, 1f - MathF.Exp(-30f * dt));
        // At 60 frames a second the blend closes 1 - e^-0.5, about 39%, of the gap per frame.
        rig.Apply(pose);
    }

    internal struct Pose
    {
        public float BodyPitch, BodyLift, Neck, Tail, LegLeft, LegRight, Arms, Jaw;

        public static Pose Jump => new() { BodyPitch = -6f, BodyLift = 0.05f, Neck = -8f, Tail = 10f, LegLeft = -30f, LegRight = 18f, Arms = -25f, Jaw = 8f };

        public static Pose Fail => new() { BodyPitch = -12f, BodyLift = 0f, Neck = -28f, Tail = 18f, LegLeft = -10f, LegRight = 15f, Arms = -60f, Jaw = 25f };

        /// <summary>
        /// The body bobs twice per stride: at phase 0 the legs pass and lift is 0.07, at a quarter
        /// turn they are 38 degrees either way and lift is 0. Jaw stays 0, which closes it after a
        /// jump or crash.
        /// </summary>
        public static Pose Run(float phase, bool running)
        {
            float s = MathF.Sin(phase);
            float swing = running ? 38f : 4f;
            return new Pose
            {
                BodyPitch = running ? 4f : 0f,
                BodyLift = running ? MathF.Abs(MathF.Cos(phase)) * 0.07f : MathF.Sin(phase) * 0.015f,
                Neck = running ? -3f + MathF.Sin(phase * 2f) * 3f : MathF.Sin(phase * 0.5f) * 2f,
                Tail = MathF.Sin(phase + 1f) * (running ? 8f : 3f),
                LegLeft = s * swing,
                LegRight = -s * swing,
                Arms = MathF.Sin(phase * 2f) * (running ? 12f : 3f),
            };
        }

        public static Pose Duck(float phase, bool running)
        {
            // Starting from the run keeps arms and legs moving; the fixed lift removes the bob.
            var p = Run(phase, running);
            p.BodyPitch = 32f;
            p.BodyLift = -0.55f;
            p.Neck = 20f;
            p.Tail = -22f;
            p.LegLeft *= 0.6f;
            p.LegRight *= 0.6f;
            return p;
        }

        /// <summary>
        /// A new joint field must be added here too, or it reaches the rig as zero.
        /// </summary>
        public static Pose Blend(Pose a, Pose b, float t) => new()
        {
            BodyPitch = a.BodyPitch + (b.BodyPitch - a.BodyPitch) * t,
            BodyLift = a.BodyLift + (b.BodyLift - a.BodyLift) * t,
            Neck = a.Neck + (b.Neck - a.Neck) * t,
            Tail = a.Tail + (b.Tail - a.Tail) * t,
            LegLeft = a.LegLeft + (b.LegLeft - a.LegLeft) * t,
            LegRight = a.LegRight + (b.LegRight - a.LegRight) * t,
            Arms = a.Arms + (b.Arms - a.Arms) * t,
            Jaw = a.Jaw + (b.Jaw - a.Jaw) * t,
        };
    }
}

/// <summary>The T-rex's jointed parts. Pitch is about z: positive tips the nose (towards −x) down.</summary>
internal sealed class TrexRig
{
    public required Transform Body { get; init; }

    public required Vector3 BodyRest { get; init; }

    public Transform? Neck { get; init; }

    public Transform? Tail { get; init; }

    public Transform? LegLeft { get; init; }

    public Transform? LegRight { get; init; }

    public Transform? ArmLeft { get; init; }

    public Transform? ArmRight { get; init; }

    public Transform? Jaw { get; init; }

    public void Apply(in TrexGraph.Pose p)
    {
        Body.LocalPosition = BodyRest + new Vector3(0f, p.BodyLift, 0f);
        Body.LocalRotation = Pitch(p.BodyPitch);
        Set(Neck, p.Neck);
        Set(Tail, p.Tail);

        // Legs stay upright while the body pitches, so the feet keep to the road.
        Set(LegLeft, p.LegLeft - p.BodyPitch);
        // Ducking with a leg at 22.8 degrees gives 22.8 - 32 = -9.2, and the body's pitch brings
        // it back to 22.8.
        Set(LegRight, p.LegRight - p.BodyPitch);
        Set(ArmLeft, p.Arms);
        Set(ArmRight, p.Arms);
        Set(Jaw, p.Jaw);
    }

    private static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Smooth.Deg(degrees));

    /// <summary>
    /// Skips parts the model lacks, and replaces the part's whole local rotation.
    /// </summary>
    private static void Set(Transform? part, float degrees)
    {
        if (part != null)
        {
            part.LocalRotation = Pitch(degrees);
        }
    }
}
