namespace DesertRun.Gameplay;

/// <summary>One game of the studio promoted on the quit screen.</summary>
public sealed record CrossPromotion(string Title, string Link);

/// <summary>
/// Identifiers of outside accounts and outside addresses: settings, not constants scattered in code.
/// The content's settings file fills them; these defaults only keep a bare scene working.
/// </summary>
public sealed record GameSettings
{
    public string StoreAddress { get; init; } = "https://play.google.com";

    public string PackageId { get; init; } = "com.sunsetpixel.desertrun";

    public string DeveloperId { get; init; } = "5700313618786177705";

    public IReadOnlyList<string> BrandMediaLinks { get; init; } =
        ["https://www.facebook.com/sunsetpixelgames", "https://twitter.com/sunsetpixel", "https://www.instagram.com/sunsetpixelgames"];

    public string NewGameLink { get; init; } = "https://play.google.com/store/apps/details?id=com.sunsetpixel.canyonglider";

    public IReadOnlyList<CrossPromotion> CrossPromotions { get; init; } = [];

    public string FacebookAddress { get; init; } = "https://www.facebook.com";

    public string FacebookAppId { get; init; } = "1784220675117240";

    public string TwitterAddress { get; init; } = "https://twitter.com";

    /// <summary>The leaderboard server the game posts to; empty for the board on this computer.</summary>
    public string Server { get; init; } = string.Empty;

    public IReadOnlyList<string> AdUnitIds { get; init; } = ["house-1", "house-2", "house-3", "house-4", "house-5", "house-6"];

    /// <summary>The game's page in the store.</summary>
    public string RateLink => StoreAddress + "/store/apps/details?id=" + PackageId;

    public string BrandLink => StoreAddress + "/store/apps/dev?id=" + DeveloperId;
}
