using System.Globalization;
using DesertRun.Engine;

namespace DesertRun.Gameplay;

/// <summary>Shares the game or a score through the short-message network's status page.</summary>
public sealed class TwitterController : Component
{
    [ThreadStatic]
    private static TwitterController? instance;

    public GameSettings settings = new();

    public static TwitterController Instance => instance!;

    public string SharePath => settings.TwitterAddress + "/home?status=";

    public string GameLink => settings.RateLink;

    public override void Awake() => instance = this;

    // The post is one query value: encoded whole, so spaces, line feeds, '&' and '#' arrive as written.
    public string GameShareLink() =>
        SharePath + Uri.EscapeDataString(T("twitter_share_game_action") + "\n" + T("twitter_share_game_download") + GameLink);

    public string ScoreShareLink(int score) =>
        SharePath + Uri.EscapeDataString(
            T("twitter_share_score_status") + score.ToString(CultureInfo.InvariantCulture) + T("twitter_share_score_status_end") +
            "! \n" + T("twitter_share_score_action") + GameLink);

    public void ShareGame() => Scene.Platform.OpenUrl(GameShareLink());

    public void ShareScore() => Scene.Platform.OpenUrl(ScoreShareLink(GameController.Instance.Score));

    private static string T(string key) => LanguageController.Instance.GetLanguageString(key);
}
