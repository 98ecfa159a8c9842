using System.Globalization;
using System.Numerics;
using DesertRun.Engine;
using DesertRun.Game;

namespace DesertRun.Content.Services;

/// <summary>Asks to sign in as the system's user; Escape is Cancel.</summary>
internal sealed class SignInOverlay : Overlay
{
    private readonly LocalServicesClient client;

    public SignInOverlay(OverlayHost host, LocalServicesClient client)
        : base(host, new UiFactory(host.Scene).Panel("signInUI", host.Layer, ServicesLook.Backdrop))
    {
        this.client = client;
        var f = new UiFactory(host.Scene);
        var card = f.CardBox("signInCard", Root, Vector2.Zero, new Vector2(680, 360), 0.12f);
        f.Label("signInTitle", card, UiFactory.Top, new Vector2(0, -30), new Vector2(600, 60), 48, value: "Sign in");
        f.Label("signInPlayer", card, UiFactory.Top, new Vector2(0, -110), new Vector2(620, 50), 34, UiFactory.Accent, value: "Play as " + client.Player + "?");
        f.Label("signInNote", card, UiFactory.Top, new Vector2(0, -168), new Vector2(620, 36), 22, ServicesLook.Grey, value: "Your achievements and best scores stay on this computer.");
        f.Button("OnClickLocalSignInCancel", () => Answer(false), card, UiFactory.Bottom, new Vector2(-150, 36), new Vector2(260, 76)).Label.Value = "Cancel";
        f.Button("OnClickLocalSignIn", () => Answer(true), card, UiFactory.Bottom, new Vector2(150, 36), new Vector2(260, 76), primary: true).Label.Value = "Sign in";
    }

    internal override void Dismiss() => Answer(false);

    private void Answer(bool accepted)
    {
        if (!IsShown)
        {
            return;
        }

        Host.Close(this);
        client.SignInAnswered(accepted);
    }
}

/// <summary>All twenty score achievements in two columns, each locked or with the day it was unlocked.</summary>
internal sealed class AchievementsOverlay : ServicesWindow
{
    private const int PerColumn = 10;
    private readonly LocalServicesClient client;
    private readonly Text summary;
    private readonly (Image Row, Text State)[] rows;

    public AchievementsOverlay(OverlayHost host, LocalServicesClient client)
        : base(host, new UiFactory(host.Scene).Panel("achievementsUI", host.Layer, ServicesLook.Backdrop))
    {
        this.client = client;
        var f = new UiFactory(host.Scene);
        var card = f.CardBox("achievementsCard", Root, Vector2.Zero, new Vector2(700, 650), 0.06f);
        f.Label("achievementsTitle", card, UiFactory.Top, new Vector2(0, -20), new Vector2(700 - ServicesLook.TitleClear, 56), 42, value: "Achievements");
        summary = f.Label("achievementsSummary", card, UiFactory.Top, new Vector2(0, -80), new Vector2(660, 30), 22, ServicesLook.Grey);
        ServicesLook.CloseButton(f, "OnClickLocalAchievementsClose", () => Host.Close(this), card);

        // Two columns of ten, each row its goal over its state, so the whole table fits a square window.
        var table = PlayServicesController.Achievements;
        rows = new (Image, Text)[table.Length];
        var left = new Vector2(0, 0.5f);
        for (int i = 0; i < table.Length; i++)
        {
            float x = i < PerColumn ? -170 : 170;
            float y = -120 - 52 * (i % PerColumn);
            var row = f.Box("achievementRow", card, UiFactory.Top, new Vector2(x, y), new Vector2(320, 48), ServicesLook.Locked, 0.3f);
            string threshold = table[i].Threshold.ToString("00000", CultureInfo.InvariantCulture);
            var name = f.Label("achievementName", row, left, new Vector2(16, 9), new Vector2(290, 24), 21, align: TextAlign.Left, value: "Reach " + threshold);
            name.GameObject.GetComponent<UiRect>()!.Pivot = left;
            var state = f.Label("achievementState", row, left, new Vector2(16, -11), new Vector2(290, 20), 17, ServicesLook.Grey, TextAlign.Left);
            state.GameObject.GetComponent<UiRect>()!.Pivot = left;
            rows[i] = (row.GetComponent<Image>()!, state);
        }
    }

    internal override void Refresh()
    {
        var table = PlayServicesController.Achievements;
        int count = 0;
        for (int i = 0; i < table.Length; i++)
        {
            var (row, state) = rows[i];
            if (client.Profile.TryGetUnlocked(table[i].Id, out var date))
            {
                count++;
                row.Color = ServicesLook.Unlocked;
                state.Color = UiFactory.Accent;
                state.Value = "Unlocked " + ServicesLook.Day(date);
            }
            else
            {
                row.Color = ServicesLook.Locked;
                state.Color = ServicesLook.Grey;
                state.Value = "Locked";
            }
        }

        summary.Value = ServicesLook.Who(client) + " · " + count.ToString(CultureInfo.InvariantCulture) + " of " +
                        table.Length.ToString(CultureInfo.InvariantCulture) + " unlocked";
    }
}

/// <summary>The player's best posted scores on this computer, best first, with the day of each.</summary>
internal sealed class LeaderboardOverlay : ServicesWindow
{
    private readonly LocalServicesClient client;
    private readonly Text summary;
    private readonly Text empty;
    private readonly (GameObject Row, Text Rank, Text Score, Text Day)[] rows;

    public LeaderboardOverlay(OverlayHost host, LocalServicesClient client)
        : base(host, new UiFactory(host.Scene).Panel("leaderboardUI", host.Layer, ServicesLook.Backdrop))
    {
        this.client = client;
        var f = new UiFactory(host.Scene);
        var card = f.CardBox("leaderboardCard", Root, Vector2.Zero, new Vector2(700, 650), 0.08f);
        f.Label("leaderboardTitle", card, UiFactory.Top, new Vector2(0, -20), new Vector2(700 - ServicesLook.TitleClear, 56), 42, value: "Leaderboard");
        summary = f.Label("leaderboardSummary", card, UiFactory.Top, new Vector2(0, -80), new Vector2(640, 32), 22, ServicesLook.Grey);
        ServicesLook.CloseButton(f, "OnClickLocalLeaderboardClose", () => Host.Close(this), card);
        empty = f.Label("leaderboardEmpty", card, UiFactory.Centre, new Vector2(0, 0), new Vector2(600, 40), 28, ServicesLook.Grey, value: "No scores posted yet");

        rows = new (GameObject, Text, Text, Text)[ServicesProfile.BoardLength];
        var left = new Vector2(0, 0.5f);
        var right = new Vector2(1, 0.5f);
        for (int i = 0; i < rows.Length; i++)
        {
            var row = f.Box("leaderboardRow", card, UiFactory.Top, new Vector2(0, -128 - 50 * i), new Vector2(620, 44), i == 0 ? ServicesLook.Unlocked : ServicesLook.Locked, 0.4f);
            var rank = f.Label("leaderboardRank", row, left, new Vector2(18, 0), new Vector2(60, 38), 24, align: TextAlign.Left, value: (i + 1).ToString(CultureInfo.InvariantCulture) + ".");
            rank.GameObject.GetComponent<UiRect>()!.Pivot = left;
            var score = f.Label("leaderboardScore", row, left, new Vector2(90, 0), new Vector2(200, 38), 28, align: TextAlign.Left);
            score.GameObject.GetComponent<UiRect>()!.Pivot = left;
            var day = f.Label("leaderboardDay", row, right, new Vector2(-18, 0), new Vector2(240, 38), 20, ServicesLook.Grey, TextAlign.Right);
            day.GameObject.GetComponent<UiRect>()!.Pivot = right;
            rows[i] = (row, rank, score, day);
        }
    }

    internal override void Refresh()
    {
        var scores = client.Profile.Scores(client.BoardId);
        for (int i = 0; i < rows.Length; i++)
        {
            var (row, _, score, day) = rows[i];
            row.SetActive(i < scores.Count);
            if (i < scores.Count)
            {
                score.SetNumber(string.Empty, (int)Math.Clamp(scores[i].Score, int.MinValue, int.MaxValue), 5);
                day.Value = ServicesLook.Day(scores[i].Date);
            }
        }

        empty.GameObject.SetActive(scores.Count == 0);
        summary.Value = ServicesLook.Who(client) + " · best scores on this computer";
    }
}

/// <summary>A window of records: filled afresh whenever it shows or its record changes.</summary>
internal abstract class ServicesWindow(OverlayHost host, GameObject root) : Overlay(host, root)
{
    internal abstract void Refresh();

    internal override void Shown() => Refresh();

    internal override void Dismiss() => Host.Close(this);
}

internal static class ServicesLook
{
    public static readonly Color Backdrop = UiFactory.ModalDim;

    /// <summary>Room a title centred on a card leaves for the close button on each side.</summary>
    public const float TitleClear = 2f * (20f + 150f + 10f);
    public static readonly Color Grey = new(0.4f, 0.4f, 0.4f, 1f);
    public static readonly Color Locked = new(0.9f, 0.9f, 0.9f, 1f);
    public static readonly Color Unlocked = new(1f, 0.91f, 0.82f, 1f);

    public static void CloseButton(UiFactory f, string control, Action close, GameObject card) =>
        f.Button(control, close, card, UiFactory.TopRight, new Vector2(-20, -20), new Vector2(150, 56), fontSize: 26).Label.Value = "Close";

    public static string Who(LocalServicesClient client) =>
        client.IsAuthenticated ? "Signed in as " + client.Player : "Not signed in";

    public static string Day(DateTimeOffset date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
