using DesertRun.Engine;

namespace DesertRun.Content;

/// <summary>
/// The palettes of day and night in both looks. Colour tells sky from sand by hue; black and white has
/// only lightness, so its far ground fades into a haze darker than the sky at the horizon, and the line
/// where they meet stays sharp.
/// </summary>
internal static class Palette
{
    public static readonly Color BwSkyTop = new(0.62f, 0.62f, 0.63f);
    public static readonly Color BwHorizon = new(0.96f, 0.96f, 0.96f);
    public static readonly Color BwHaze = new(0.78f, 0.78f, 0.78f);
    public static readonly Color BwNightTop = new(0.05f, 0.05f, 0.06f);
    public static readonly Color BwNightHorizon = new(0.30f, 0.30f, 0.31f);
    public static readonly Color BwNightHaze = new(0.17f, 0.17f, 0.18f);
    public static readonly Color ColorSkyTop = Color.FromBytes(112, 178, 226);
    public static readonly Color ColorHorizon = Color.FromBytes(252, 226, 186);
    public static readonly Color ColorNightTop = Color.FromBytes(14, 20, 48);
    public static readonly Color ColorNightHorizon = Color.FromBytes(70, 58, 96);
}

/// <summary>
/// The camera background: states "Day" (black and white) and "DayColor" (colour), and "isNight". Colours
/// cross-fade over about a second, so neither a change of look nor nightfall ever snaps.
/// </summary>
internal sealed class BackgroundGraph(Camera camera, SceneLighting lighting) : IAnimationGraph
{
    private float colour = -1f;
    private float night;

    public string InitialState => "Day";

    /// <summary>How far the look is colour: 0 black and white, 1 colour, between while it cross-fades.</summary>
    public float Colour => MathF.Max(colour, 0f);

    public void Declare(Animator animator)
    {
        animator.DeclareBool("isNight");
        animator.DeclareState("DayColor");
    }

    public void Evaluate(Animator a, float dt)
    {
        float wantColour = a.State == "DayColor" ? 1f : 0f;
        colour = colour < 0f ? wantColour : Smooth.Linear(colour, wantColour, 2f, dt);
        night = Smooth.Linear(night, a.GetBool("isNight") ? 1f : 0f, 1f, dt);
        float n = night * night * (3f - 2f * night);
        var top = Color.Lerp(Color.Lerp(Palette.BwSkyTop, Palette.ColorSkyTop, colour), Color.Lerp(Palette.BwNightTop, Palette.ColorNightTop, colour), n);
        var horizon = Color.Lerp(Color.Lerp(Palette.BwHorizon, Palette.ColorHorizon, colour), Color.Lerp(Palette.BwNightHorizon, Palette.ColorNightHorizon, colour), n);
        lighting.SkyTop = top;
        lighting.SkyHorizon = horizon;
        lighting.Fog = Color.Lerp(Color.Lerp(Palette.BwHaze, Palette.ColorHorizon, colour), Color.Lerp(Palette.BwNightHaze, Palette.ColorNightHorizon, colour), n);
        camera.Background = horizon;
    }
}

/// <summary>
/// The sun: "isNight" dims the light and cools the ambient. In black and white its warmth and the
/// night's blue go grey, so nothing in that look takes a tint.
/// </summary>
internal sealed class LightGraph(SceneLighting lighting, BackgroundGraph look) : IAnimationGraph
{
    private static readonly Color DayLight = new(1f, 0.97f, 0.9f);
    private static readonly Color NightLight = new(0.55f, 0.62f, 0.85f);
    private static readonly Color DayAmbient = new(0.52f, 0.52f, 0.55f);
    private static readonly Color NightAmbient = new(0.20f, 0.22f, 0.32f);
    private float night;

    public string InitialState => "Day";

    public void Declare(Animator animator) => animator.DeclareBool("isNight");

    public void Evaluate(Animator a, float dt)
    {
        night = Smooth.Linear(night, a.GetBool("isNight") ? 1f : 0f, 1f, dt);
        float n = night * night * (3f - 2f * night);
        lighting.LightColor = Tint(Color.Lerp(DayLight, NightLight, n), look.Colour);
        lighting.Intensity = 0.72f - 0.4f * n;
        lighting.Ambient = Tint(Color.Lerp(DayAmbient, NightAmbient, n), look.Colour);
    }

    private static Color Tint(Color c, float saturation)
    {
        float grey = 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
        return Color.Lerp(new Color(grey, grey, grey), c, saturation);
    }
}

/// <summary>The night layer: the moon and stars fade in with "isNight".</summary>
internal sealed class NightLayerGraph(SceneLighting lighting, Material[] skyMaterials) : IAnimationGraph
{
    private float night;

    public string InitialState => "Day";

    public void Declare(Animator animator) => animator.DeclareBool("isNight");

    public void Evaluate(Animator a, float dt)
    {
        night = Smooth.Linear(night, a.GetBool("isNight") ? 1f : 0f, 0.8f, dt);
        lighting.NightAmount = night;
        foreach (var m in skyMaterials)
        {
            m.Color = m.Color.WithAlpha(night);
        }
    }
}
