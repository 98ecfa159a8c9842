using DesertRun.Engine;

namespace DesertRun.Gameplay;

/// <summary>Shares the game through the social network's feed dialog.</summary>
public sealed class FacebookController : Component
{
    [ThreadStatic]
    private static FacebookController? instance;

    public GameSettings settings = new();

    public static FacebookController Instance => instance!;

    public string SharePath => settings.FacebookAddress + "/dialog/feed?";

    public string AppID => settings.FacebookAppId;

    public string GameLink => settings.RateLink;

    public override void Awake() => instance = this;

    // Each value is percent-encoded, so the network reads exactly the link the player shares.
    public string GameShareLink() =>
        SharePath + "app_id=" + Uri.EscapeDataString(AppID) + "&link=" + Uri.EscapeDataString(GameLink);

    public void ShareGame() => Scene.Platform.OpenUrl(GameShareLink());
}
