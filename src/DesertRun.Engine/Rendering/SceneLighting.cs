using System.Numerics;

namespace DesertRun.Engine;

/// <summary>One directional light, ambient light, sky and fog; animated for day and night.</summary>
public sealed class SceneLighting : Component
{
    /// <summary>Direction the light travels, in world space.</summary>
    public Vector3 Direction { get; set; } = Vector3.Normalize(new Vector3(0.4f, -1f, -0.5f));

    public Color LightColor { get; set; } = Color.White;

    public float Intensity { get; set; } = 0.75f;

    public Color Ambient { get; set; } = new(0.45f, 0.45f, 0.45f);

    public Color SkyTop { get; set; } = new(0.85f, 0.85f, 0.85f);

    public Color SkyHorizon { get; set; } = new(0.95f, 0.95f, 0.95f);

    public Color Fog { get; set; } = new(0.95f, 0.95f, 0.95f);

    public float FogStart { get; set; } = 40f;

    public float FogEnd { get; set; } = 140f;

    /// <summary>0 by day, 1 at full night: stars and moon fade with it.</summary>
    public float NightAmount { get; set; }

    public override void Awake()
    {
        Scene.Lighting ??= this;
    }
}
