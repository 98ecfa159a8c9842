using System.Numerics;
using DesertRun.Engine;

namespace DesertRun.Content;

/// <summary>A cactus group's controller: "SetDown" knocks over the cacti of the variant that "Down" names.</summary>
internal sealed class CactusGraph(Transform[][] variantCacti) : IAnimationGraph
{
    private const float FallSeconds = 0.4f;
    private int falling = -1;

    public string InitialState => "Stand";

    public void Declare(Animator animator)
    {
        animator.DeclareFloat("Down");
        animator.DeclareTrigger("SetDown");
        animator.DeclareState("Fall");
    }

    public void Evaluate(Animator a, float dt)
    {
        if (a.ConsumeTrigger("SetDown"))
        {
            a.Play("Fall");
            falling = (int)a.GetFloat("Down");
        }

        if (a.State != "Fall")
        {
            // Stand the cacti up once after a fall, not every frame.
            if (falling != -1)
            {
                falling = -1;
                Stand();
            }

            return;
        }

        float t = Smooth.EaseOut(a.StateTime / FallSeconds);
        if ((uint)falling >= (uint)variantCacti.Length)
        {
            return;
        }

        var cacti = variantCacti[falling];
        for (int i = 0; i < cacti.Length; i++)
        {
            // Each cactus tips away from the character, a little differently, with a small bounce.
            float angle = (62f + 9f * (i % 3)) * t + MathF.Sin(MathF.Min(1f, a.StateTime / FallSeconds) * MathF.PI) * 6f;
            float twist = (i % 2 == 0 ? 1f : -1f) * 14f * t;
            cacti[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Smooth.Deg(twist)) *
                                     Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Smooth.Deg(angle));
        }
    }

    private void Stand()
    {
        foreach (var cacti in variantCacti)
        {
            foreach (var c in cacti)
            {
                c.LocalRotation = Quaternion.Identity;
            }
        }
    }
}

/// <summary>The pterodactyl's controller: flapping flight, and a tumble on "Hit".</summary>
internal sealed class PterodactylGraph(Transform model, Transform? wingLeft, Transform? wingRight, Vector3 modelRest) : IAnimationGraph
{
    public string InitialState => "Fly";

    public void Declare(Animator animator)
    {
        animator.DeclareTrigger("Hit");
        animator.DeclareState("Tumble");
    }

    public void Evaluate(Animator a, float dt)
    {
        if (a.ConsumeTrigger("Hit"))
        {
            a.Play("Tumble");
        }

        float t = a.StateTime;
        if (a.State == "Tumble")
        {
            float k = Smooth.EaseOut(t / 0.7f);
            model.LocalPosition = modelRest + new Vector3(0f, -0.35f * k, 0f);
            model.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Smooth.Deg(150f * k)) *
                                  Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Smooth.Deg(-40f * k));
            Wings(55f * k);
            return;
        }

        float flap = MathF.Sin(t * MathF.Tau * 2.1f);
        model.LocalPosition = modelRest + new Vector3(0f, -flap * 0.07f, 0f);
        model.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Smooth.Deg(flap * 3f));
        Wings(flap * 38f);
    }

    private void Wings(float degrees)
    {
        // The wings reach along ±z; flapping turns them about the body's length axis.
        if (wingLeft != null)
        {
            wingLeft.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Smooth.Deg(degrees));
        }

        if (wingRight != null)
        {
            wingRight.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Smooth.Deg(-degrees));
        }
    }
}

/// <summary>The in-game score's controller: "IsLevelUp" pops the level-up score and fades it away.</summary>
internal sealed class ScoreGraph(UiRect levelUp) : IAnimationGraph
{
    private const float PopSeconds = 1.3f;
    private const float Slide = 30f;

    // Where the layout puts the number; it slides down from there, into space kept free for it.
    private readonly float restY = levelUp.Position.Y;

    public string InitialState => "Idle";

    public void Declare(Animator animator)
    {
        animator.DeclareTrigger("IsLevelUp");
        animator.DeclareState("LevelUp");
    }

    public void Evaluate(Animator a, float dt)
    {
        if (a.ConsumeTrigger("IsLevelUp"))
        {
            a.Play("LevelUp");
        }

        if (a.State != "LevelUp" || a.StateTime >= PopSeconds)
        {
            levelUp.Alpha = 0f;
            levelUp.Scale = 1f;
            return;
        }

        float t = a.StateTime / PopSeconds;
        levelUp.Scale = 1f + 0.5f * (1f - Smooth.EaseOut(t * 3f));
        levelUp.Alpha = t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f;
        levelUp.Position = new Vector2(levelUp.Position.X, restY - Slide * Smooth.EaseOut(t));
    }
}

/// <summary>A controller with only the "isNight" parameter, for widgets whose night look is set directly.</summary>
internal sealed class NightFlagGraph : IAnimationGraph
{
    public string InitialState => "Day";

    public void Declare(Animator animator)
    {
        animator.DeclareBool("isNight");
        animator.DeclareState("Night");
    }

    public void Evaluate(Animator a, float dt)
    {
        string next = a.GetBool("isNight") ? "Night" : "Day";
        if (next != a.State)
        {
            a.Play(next);
        }
    }
}
