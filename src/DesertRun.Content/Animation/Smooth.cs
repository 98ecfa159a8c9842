namespace DesertRun.Content;

/// <summary>Frame-rate independent easing of a value towards a target.</summary>
internal static class Smooth
{
    /// <summary>Moves towards the target at a fixed rate per second.</summary>
    public static float Linear(float current, float target, float perSecond, float dt)
    {
        float step = perSecond * dt;
        return MathF.Abs(target - current) <= step ? target : current + MathF.Sign(target - current) * step;
    }

    /// <summary>Closes a share of the gap each second, whatever the frame rate.</summary>
    public static float Exp(float current, float target, float sharpness, float dt) =>
        target + (current - target) * MathF.Exp(-sharpness * dt);

    public static float EaseOut(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return 1f - (1f - t) * (1f - t);
    }

    public static float Deg(float degrees) => degrees * MathF.PI / 180f;
}
