namespace DesertRun.Engine;

/// <summary>A colour that renderers share by reference: changing it changes every renderer using it.</summary>
public sealed class Material
{
    public Material(string name, Color color, bool transparent = false)
    {
        Name = name;
        Color = color;
        Transparent = transparent;
    }

    public string Name { get; }

    public Color Color { get; set; }

    /// <summary>Drawn after the opaque objects, back to front, with its alpha.</summary>
    public bool Transparent { get; }

    /// <summary>Not lit: drawn in its own colour (sky objects, moon, stars).</summary>
    public bool Unlit { get; init; }

    public override string ToString() => Name;
}
