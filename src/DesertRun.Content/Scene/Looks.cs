using DesertRun.Engine;

namespace DesertRun.Content;

/// <summary>
/// The two looks of every object: greys for black and white, the desert palette for colour. The greys
/// keep the colour look's order of lightness: a dark road on lighter sand, models darker than the ground
/// with a mid body that shows its shading, and the dark details darker still.
/// </summary>
internal sealed class Looks
{
    private static readonly Color CactusGrey = Grey(0.30f);
    private static readonly Color RockGrey = Grey(0.40f);

    public Material[] TrexDefault { get; } = Set("trex", Grey(0.46f), Grey(0.08f), Grey(0.88f));

    /// <summary>The ghost: the T-rex's shapes, pale and seen through, the same in both looks.</summary>
    public Material[] Ghost { get; } =
        [new("ghost-0", new Color(0.55f, 0.7f, 0.95f, 0.4f), transparent: true), new("ghost-1", new Color(0.2f, 0.3f, 0.5f, 0.4f), transparent: true), new("ghost-2", new Color(0.9f, 0.95f, 1f, 0.4f), transparent: true)];

    public Material[] TrexColor { get; } = Set("trex-color", Rgb(92, 150, 108), Rgb(38, 44, 40), Rgb(228, 220, 170));

    public Material[] CactusDefault { get; } = Set("cactus", CactusGrey);

    public Material[] CactusColor { get; } = Set("cactus-color", Rgb(151, 167, 94));

    public Material[] PterodactylDefault { get; } = Set("ptero", Grey(0.24f));

    public Material[] PterodactylColor { get; } = Set("ptero-color", Rgb(89, 58, 57));

    public Material PterodactylDefaultTransparent { get; } = Clear("ptero-fade", Grey(0.24f));

    public Material PterodactylColorTransparent { get; } = Clear("ptero-color-fade", Rgb(89, 58, 57));

    public Material[] RockDefault { get; } = Set("rock", RockGrey);

    public Material[] RockColor { get; } = Set("rock-color", Rgb(176, 112, 74));

    /// <summary>Ground, road, road markings and the mesas on the horizon.</summary>
    public Material[] GroundDefault { get; } = Set("ground", Grey(0.66f), Grey(0.44f), Grey(0.97f), Grey(0.62f));

    public Material[] GroundColor { get; } = Set("ground-color", Rgb(241, 238, 162), Rgb(214, 190, 128), Rgb(250, 246, 214), Rgb(214, 170, 130));

    public Material Cloud { get; } = new("cloud", new Color(1f, 1f, 1f, 0.92f), transparent: true) { Unlit = false };

    /// <summary>Moon and stars fade in with the night.</summary>
    public Material Moon { get; } = new("moon", new Color(0.98f, 0.96f, 0.86f, 0f), transparent: true) { Unlit = true };

    public Material Star { get; } = new("star", new Color(1f, 1f, 0.95f, 0f), transparent: true) { Unlit = true };

    /// <summary>
    /// A fade writes the alpha of its material, so every object that fades on its own gets its own: a
    /// shared one would restart one object's fade whenever another's begins.
    /// </summary>
    public static Material CactusFade(bool color) =>
        color ? Clear("cactus-color-fade", Rgb(151, 167, 94)) : Clear("cactus-fade", CactusGrey);

    public static Material RockFade(bool color) =>
        color ? Clear("rock-color-fade", Rgb(176, 112, 74)) : Clear("rock-fade", RockGrey);

    private static Material[] Set(string name, params Color[] colors)
    {
        var set = new Material[colors.Length];
        for (int i = 0; i < colors.Length; i++)
        {
            set[i] = new Material($"{name}-{i}", colors[i]);
        }

        return set;
    }

    private static Material Clear(string name, Color c) => new(name, c.WithAlpha(0f), transparent: true);

    private static Color Grey(float v) => new(v, v, v, 1f);

    private static Color Rgb(byte r, byte g, byte b) => Color.FromBytes(r, g, b);
}
