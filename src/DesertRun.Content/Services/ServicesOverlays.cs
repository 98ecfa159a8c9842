/*
 * Builds the three windows of the local game services: the sign-in dialog, the achievement table
 * and the leaderboard. Each constructor lays out its widgets once, hidden, under the host's layer,
 * which must therefore exist already. The words come later, when the host's Start calls Localise,
 * which also keeps the templates that later refreshes fill. The two record windows share a base
 * that calls Refresh on every showing, and the client calls it again when a report arrives while
 * one is up. They only read the client's profile, while the dialog passes its answer back to the
 * client.
 */
using System.Globalization;
using System.Numerics;
using DesertRun.Engine;
using DesertRun.Gameplay;

namespace DesertRun.Content.Services;

/// <summary>Asks to sign in as the system's user; Escape is Cancel.</summary>
internal sealed class SignInOverlay : Overlay
{
    private readonly LocalServicesClient client;
    private readonly Text title;
    private readonly Text question;
    private readonly Text note;
    private readonly Text cancel;
    private readonly Text accept;

    public SignInOverlay(OverlayHost host, LocalServicesClient client)
        : base(host, new UiFactory(host.Scene).Panel("signInUI", host.Layer, ServicesLook.Backdrop))
    {
        // The client creates this window inside its own constructor, so it is only stored here;
        // its player name is first read in Localise.
        this.client = client;
        var f = new UiFactory(host.Scene);
        var card = f.CardBox("signInCard", Root, Vector2.Zero, new Vector2(680, 360), 0.12f);
        title = f.Label("signInTitle", card, UiFactory.Top, new Vector2(0, -30), new Vector2(600, 60), 48);
        question = f.Label("signInPlayer", card, UiFactory.Top, new Vector2(0, -110), new Vector2(620, 50), 34, UiFactory.Accent);
        note = f.Label("signInNote", card, UiFactory.Top, new Vector2(0, -168), new Vector2(620, 36), 22, ServicesLook.Grey);
        // Only the button's label is kept, because its words arrive in Localise. The centres lie
        // 300 apart and each button is 260 wide, which leaves a gap of 40.
        cancel = f.Button("OnClickLocalSignInCancel", () => Answer(false), card, UiFactory.Bottom, new Vector2(-150, 36), new Vector2(260, 76)).Label;
        accept = f.Button("OnClickLocalSignIn", () => Answer(true), card, UiFactory.Bottom, new Vector2(150, 36), new Vector2(260, 76), primary: true).Label;
    }

    internal override void Localise(Func<string, string> text)
    {
        title.Value = text("services_sign_in_title");
        question.Value = Fill(text("services_sign_in_question"), client.Player);
        note.Value = text("services_sign_in_note");
        cancel.Value = text("services_sign_in_cancel");
        accept.Value = text("services_sign_in_accept");
    }

    internal override void Dismiss() => Answer(false);

    /// <summary>
    /// Both buttons and Escape end here, so each way out closes the window and reports to the
    /// client.
    /// </summary>
    private void Answer(bool accepted)
    {
        // Only a dialog on screen may answer. Host.Close makes IsShown false, so a second press
        // finds nothing to do and the waiting callbacks are not answered twice for one showing.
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
    /// <summary>
    /// Entries 0 to 9 go left and 10 to 19 right. The layout has just these two columns: an entry
    /// 20 would get the same place as entry 10.
    /// </summary>
    private const int PerColumn = 10;
    private readonly LocalServicesClient client;
    private readonly Text title;
    private readonly Text summary;
    /// <summary>
    /// Runs parallel to PlayServicesController.Achievements: row i shows entry i, and the length is
    /// fixed at construction, so the table must keep its order and size afterwards.
    /// </summary>
    private readonly (Image Row, Text Name, Text State)[] rows;
    private string summaryText = string.Empty;
    private string unlockedText = string.Empty;
    private string lockedText = string.Empty;

    public AchievementsOverlay(OverlayHost host, LocalServicesClient client)
        : base(host, new UiFactory(host.Scene).Panel("achievementsUI", host.Layer, ServicesLook.Backdrop))
    {
        this.client = client;
        var f = new UiFactory(host.Scene);
        var card = f.CardBox("achievementsCard", Root, Vector2.Zero, new Vector2(700, 650), 0.06f);
        title = f.Label("achievementsTitle", card, UiFactory.Top, new Vector2(0, -20), new Vector2(700 - ServicesLook.TitleClear, 56), 42);
        summary = f.Label("achievementsSummary", card, UiFactory.Top, new Vector2(0, -80), new Vector2(660, 30), 22, ServicesLook.Grey);
        // Must be set in the constructor, since the base Localise writes to this label without a
        // null check.
        Close = ServicesLook.CloseButton(f, "OnClickLocalAchievementsClose", () => Host.Close(this), card);

        // Two columns of ten, each row its goal over its state, so the whole table fits a square window.
        var table = PlayServicesController.Achievements;
        rows = new (Image, Text, Text)[table.Length];
        var left = new Vector2(0, 0.5f);
        for (int i = 0; i < table.Length; i++)
        {
            float x = i < PerColumn ? -170 : 170;
            // Entry 13, for example, gets x = 170 and y = -120 - 52 * 3 = -276. Rows are 48 high
            // at a step of 52, so 4 stays free between them.
            float y = -120 - 52 * (i % PerColumn);
            var row = f.Box("achievementRow", card, UiFactory.Top, new Vector2(x, y), new Vector2(320, 48), ServicesLook.Locked, 0.3f);
            var name = f.Label("achievementName", row, left, new Vector2(16, 9), new Vector2(290, 24), 21, align: TextAlign.Left);
            // With the pivot on the left edge as well as the anchor, the offset of 16 is the
            // margin before the text, whatever the box's width.
            name.GameObject.GetComponent<UiRect>()!.Pivot = left;
            var state = f.Label("achievementState", row, left, new Vector2(16, -11), new Vector2(290, 20), 17, ServicesLook.Grey, TextAlign.Left);
            state.GameObject.GetComponent<UiRect>()!.Pivot = left;
            rows[i] = (row.GetComponent<Image>()!, name, state);
        }
    }

    internal override void Localise(Func<string, string> text)
    {
        base.Localise(text);
        title.Value = text("services_achievements_title");
        summaryText = text("services_achievements_summary");
        unlockedText = text("services_achievement_unlocked");
        lockedText = text("services_achievement_locked");
        string reach = text("services_achievement_reach");
        var table = PlayServicesController.Achievements;
        for (int i = 0; i < table.Length; i++)
        {
            // A goal does not change while the game runs, so it is written once here; Refresh
            // touches only the state and the colours.
            rows[i].Name.SetNumber(reach, table[i].Threshold, 5);
        }
    }

    /// <summary>
    /// Rewrites both colours and the state in either case, so a row also returns to locked after
    /// the profile's progress is erased. The count covers the table's entries only; an unlocked id
    /// outside the table is not counted.
    /// </summary>
    internal override void Refresh()
    {
        var table = PlayServicesController.Achievements;
        int count = 0;
        for (int i = 0; i < table.Length; i++)
        {
            var (row, _, state) = rows[i];
            if (client.Profile.TryGetUnlocked(table[i].Id, out var date))
            {
                count++;
                row.Color = ServicesLook.Unlocked;
                state.Color = UiFactory.Accent;
                state.Value = Fill(unlockedText, ServicesLook.Day(date));
            }
            else
            {
                row.Color = ServicesLook.Locked;
                state.Color = ServicesLook.Grey;
                state.Value = lockedText;
            }
        }

        // The template takes the player line as {0}, the unlocked count as {1} and the table's
        // size as {2}.
        summary.Value = Fill(summaryText, Who(client), count.ToString(CultureInfo.InvariantCulture), table.Length.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>The player's best posted scores on this computer, best first, with the day of each.</summary>
internal sealed class LeaderboardOverlay : ServicesWindow
{
    private readonly LocalServicesClient client;
    private readonly Text title;
    private readonly Text summary;
    private readonly Text empty;
    /// <summary>
    /// One row for each score a board can hold. The profile trims its lists to the same
    /// BoardLength, so no stored score lacks a row.
    /// </summary>
    private readonly (GameObject Row, Text Rank, Text Score, Text Day)[] rows;
    private string summaryText = string.Empty;

    public LeaderboardOverlay(OverlayHost host, LocalServicesClient client)
        : base(host, new UiFactory(host.Scene).Panel("leaderboardUI", host.Layer, ServicesLook.Backdrop))
    {
        this.client = client;
        var f = new UiFactory(host.Scene);
        var card = f.CardBox("leaderboardCard", Root, Vector2.Zero, new Vector2(700, 650), 0.08f);
        title = f.Label("leaderboardTitle", card, UiFactory.Top, new Vector2(0, -20), new Vector2(700 - ServicesLook.TitleClear, 56), 42);
        summary = f.Label("leaderboardSummary", card, UiFactory.Top, new Vector2(0, -80), new Vector2(640, 32), 22, ServicesLook.Grey);
        Close = ServicesLook.CloseButton(f, "OnClickLocalLeaderboardClose", () => Host.Close(this), card);
        empty = f.Label("leaderboardEmpty", card, UiFactory.Centre, new Vector2(0, 0), new Vector2(600, 40), 28, ServicesLook.Grey);

        rows = new (GameObject, Text, Text, Text)[ServicesProfile.BoardLength];
        var left = new Vector2(0, 0.5f);
        var right = new Vector2(1, 0.5f);
        for (int i = 0; i < rows.Length; i++)
        {
            var row = f.Box("leaderboardRow", card, UiFactory.Top, new Vector2(0, -128 - 50 * i), new Vector2(620, 44), i == 0 ? ServicesLook.Unlocked : ServicesLook.Locked, 0.4f);
            // The rank is the row's fixed place, "1." to "10.", so it is written once and Refresh
            // skips it.
            var rank = f.Label("leaderboardRank", row, left, new Vector2(18, 0), new Vector2(60, 38), 24, align: TextAlign.Left, value: (i + 1).ToString(CultureInfo.InvariantCulture) + ".");
            rank.GameObject.GetComponent<UiRect>()!.Pivot = left;
            var score = f.Label("leaderboardScore", row, left, new Vector2(90, 0), new Vector2(200, 38), 28, align: TextAlign.Left);
            score.GameObject.GetComponent<UiRect>()!.Pivot = left;
            // Anchored and pivoted on the right edge, so the negative offset moves the day
            // inwards.
            var day = f.Label("leaderboardDay", row, right, new Vector2(-18, 0), new Vector2(240, 38), 20, ServicesLook.Grey, TextAlign.Right);
            day.GameObject.GetComponent<UiRect>()!.Pivot = right;
            rows[i] = (row, rank, score, day);
        }
    }

    internal override void Localise(Func<string, string> text)
    {
        base.Localise(text);
        title.Value = text("services_leaderboard_title");
        summaryText = text("services_leaderboard_summary");
        empty.Value = text("services_leaderboard_empty");
    }

    /// <summary>
    /// The profile keeps scores best first, so index i is place i + 1 and no sorting is needed
    /// here. An unknown board gives an empty list, which hides the rows and shows the empty notice.
    /// </summary>
    internal override void Refresh()
    {
        var scores = client.Profile.Scores(client.BoardId);
        for (int i = 0; i < rows.Length; i++)
        {
            var (row, _, score, day) = rows[i];
            row.SetActive(i < scores.Count);
            if (i < scores.Count)
            {
                // Scores are stored as long but drawn as int. Clamping before the cast shows
                // 3,000,000,000 as 2,147,483,647, where an unchecked cast would wrap to a negative
                // number; the stored score is unaffected.
                score.SetNumber(string.Empty, (int)Math.Clamp(scores[i].Score, int.MinValue, int.MaxValue), 5);
                day.Value = ServicesLook.Day(scores[i].Date);
            }
        }

        empty.GameObject.SetActive(scores.Count == 0);
        summary.Value = Fill(summaryText, Who(client));
    }
}

/// <summary>A window of records: filled afresh whenever it shows or its record changes.</summary>
internal abstract class ServicesWindow(OverlayHost host, GameObject root) : Overlay(host, root)
{
    private string signedInAs = string.Empty;
    private string notSignedIn = string.Empty;

    /// <summary>The label of the window's close control, set by the window that makes it.</summary>
    private protected Text Close { get; set; } = null!;

    /// <summary>
    /// Must be repeatable and rely on Localise having run, as it fills the kept templates.
    /// </summary>
    internal abstract void Refresh();

    /// <summary>
    /// An override must call this first version too, or the close label and the sign-in lines stay
    /// without words.
    /// </summary>
    internal override void Localise(Func<string, string> text)
    {
        Close.Value = text("services_close");
        signedInAs = text("services_signed_in_as");
        notSignedIn = text("services_not_signed_in");
    }

    /// <summary>
    /// Goes by this session's IsAuthenticated, not the profile's SignedIn: a player who signed in
    /// during an earlier run reads as not signed in until Authenticate has run.
    /// </summary>
    private protected string Who(LocalServicesClient client) =>
        client.IsAuthenticated ? Fill(signedInAs, client.Player) : notSignedIn;

    /// <summary>
    /// Reports that arrive while the window is hidden or queued do not refresh it, so it reads the
    /// record anew on each showing.
    /// </summary>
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

    /// <summary>
    /// The width of 150 and the inset of 20 are also counted in TitleClear, so change them
    /// together. It comes to 2 * (20 + 150 + 10) = 360, which leaves 340 for a title on a 700-wide
    /// card.
    /// </summary>
    public static Text CloseButton(UiFactory f, string control, Action close, GameObject card) =>
        f.Button(control, close, card, UiFactory.TopRight, new Vector2(-20, -20), new Vector2(150, 56), fontSize: 26).Label;

    /// <summary>
    /// Formats the day in the offset stored with the date, without converting it to the computer's
    /// present time zone; the invariant culture keeps the form the same in every language.
    /// </summary>
    public static string Day(DateTimeOffset date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
