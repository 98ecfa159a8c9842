using DesertRun.Engine;

namespace DesertRun.Content;

/// <summary>The palettes of day and night in both looks.</summary>
internal static class Palette
{
    public static readonly Color BwSkyTop = new(0.80f, 0.80f, 0.80f);
    public static readonly Color BwHorizon = new(0.95f, 0.95f, 0.95f);
    public static readonly Color BwNightTop = new(0.07f, 0.07f, 0.08f);
    public static readonly Color BwNightHorizon = new(0.22f, 0.22f, 0.23f);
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
        lighting.Fog = horizon;
        camera.Background = horizon;
    }
}

/// <summary>The sun: "isNight" dims the light and cools the ambient.</summary>
internal sealed class LightGraph(SceneLighting lighting) : IAnimationGraph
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
        lighting.LightColor = Color.Lerp(DayLight, NightLight, n);
        lighting.Intensity = 0.72f - 0.4f * n;
        lighting.Ambient = Color.Lerp(DayAmbient, NightAmbient, n);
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
