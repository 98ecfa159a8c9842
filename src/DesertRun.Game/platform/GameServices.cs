namespace DesertRun.Game;

/// <summary>What the game's controllers reach outside the scene, handed over when the scene is built.</summary>
public sealed class GameServices
{
    public GameSettings Settings { get; init; } = new();

    public IAdsClient Ads { get; init; } = new NoAdsClient();

    public IGameServicesClient PlayServices { get; init; } = new NoGameServicesClient();

    /// <summary>The string table's XML text and where it came from.</summary>
    public string StringTable { get; init; } = "<resources/>";

    public string StringTableSource { get; init; } = "strings.xml";

    /// <summary>A table to fall back on when <see cref="StringTable"/> is not well-formed.</summary>
    public string? FallbackStringTable { get; init; }
}
