/*
 * Shows a short timed film in an overlay and tells the client whether it ran to its end. Play
 * resets the state, then Tick adds frame time, first to the film and after its end to the grace
 * period, while Show draws the progress. Both buttons, Dismiss and the end of the grace period
 * leave through Finish. Localise has to run before Play, which copies the stored watch text into
 * the caption.
 */
using System.Numerics;
using DesertRun.Engine;

namespace DesertRun.Content.Services;

/// <summary>
/// The house ad's film: the game's title and picture, slowly drawing closer while a bar fills over five
/// seconds of frame time. Close ends it at any moment; after the end Continue appears, and the window
/// closes by itself after a short grace.
/// </summary>
internal sealed class HouseAdOverlay : Overlay
{
    public const float FilmSeconds = 5f;
    public const float GraceSeconds = 3f;
    private const float BarWidth = 560f;

    private readonly HouseAdsClient client;
    private readonly Text sponsored;
    private readonly Text title;
    private readonly Image picture;
    private readonly UiRect pictureRect;
    private readonly UiRect fill;
    private readonly Text caption;
    private readonly Text timer;
    private readonly GameObject continueButton;
    private readonly Text closeLabel;
    private readonly Text continueLabel;
    /// <summary>
    /// Kept apart from the caption because it changes wording partway: watchText from Play,
    /// thanksText once the film ends.
    /// </summary>
    private string watchText = string.Empty;
    private string thanksText = string.Empty;
    private float elapsed;
    private float afterEnd;
    private bool ended;
    /// <summary>
    /// The number last written to the timer, so the text is only set when it changes.
    /// </summary>
    private int secondsShown;

    public HouseAdOverlay(OverlayHost host, HouseAdsClient client)
        : base(host, new UiFactory(host.Scene).Panel("houseAdUI", host.Layer, new Color(0.03f, 0.03f, 0.04f, 1f)))
    {
        this.client = client;
        var f = new UiFactory(host.Scene);
        var light = new Color(0.75f, 0.74f, 0.72f, 1f);
        // The top lines keep clear of the close button in the corner.
        const float clear = 24f + 160f + 16f;
        // The margin is 200: the close button's offset of 24, its width of 160 and a gap of 16. It
        // comes off both sides, which keeps the text centred; change it along with the button.
        sponsored = f.WideLabel("houseAdSponsored", Root, 1f, -30, clear, 36, 24, light);
        title = f.WideLabel("houseAdTitle", Root, 1f, -70, clear, 70, 56, Color.White);
        picture = f.Picture("houseAdPicture", Root, UiFactory.Centre, new Vector2(0, 30), new Vector2(560, 350), null);
        pictureRect = picture.GameObject.GetComponent<UiRect>()!;
        pictureRect.Pivot = UiFactory.Centre;
        caption = f.WideLabel("houseAdCaption", Root, 0f, 172, 32, 32, 24, light);
        var bar = f.Box("houseAdBar", Root, UiFactory.Bottom, new Vector2(0, 150), new Vector2(BarWidth, 14), new Color(1f, 1f, 1f, 0.2f), 1f);
        var left = new Vector2(0f, 0.5f);
        // Anchored and pivoted on the bar's left edge, so a growing width extends to the right
        // only.
        fill = f.Box("houseAdProgress", bar, left, Vector2.Zero, new Vector2(0, 14), UiFactory.Accent, 1f).GetComponent<UiRect>()!;
        fill.Pivot = left;
        timer = f.Label("houseAdTime", Root, UiFactory.Bottom, new Vector2(0, 116), new Vector2(200, 28), 22, light);
        closeLabel = f.Button("OnClickHouseAdClose", Finish, Root, UiFactory.TopRight, new Vector2(-24, -24), new Vector2(160, 60), fontSize: 26).Label;
        var (cont, contLabel) = f.Button("OnClickHouseAdContinue", Finish, Root, UiFactory.Bottom, new Vector2(0, 24), new Vector2(360, 80), primary: true, fontSize: 32);
        continueLabel = contLabel;
        continueButton = cont.GameObject;
    }

    internal override void Localise(Func<string, string> text)
    {
        sponsored.Value = text("ad_sponsored");
        closeLabel.Value = text("ad_close");
        continueLabel.Value = text("ad_continue");
        watchText = text("ad_watch_to_the_end");
        thanksText = text("ad_thanks");
    }

    /// <summary>Sets up a new film; it runs once the window is shown.</summary>
    public void Play(string gameTitle, Sprite? gamePicture)
    {
        title.Value = gameTitle;
        picture.Sprite = gamePicture;
        // With no picture the area becomes a plain accent block; with one, white takes the place
        // of that accent from an earlier film.
        picture.Color = gamePicture != null ? Color.White : UiFactory.Accent;
        elapsed = 0f;
        afterEnd = 0f;
        ended = false;
        // No real count is -1, so the Show call below must write the timer even if the last film
        // stopped on the same number.
        secondsShown = -1;
        caption.Value = watchText;
        continueButton.SetActive(false);
        Show(0f);
    }

    internal override void Tick(float dt)
    {
        if (ended)
        {
            // Counting starts on the frame after the film ends, so the grace period is not
            // shortened by that frame's overshoot.
            afterEnd += dt;
            if (afterEnd >= GraceSeconds)
            {
                Finish();
            }

            return;
        }

        elapsed += dt;
        if (elapsed >= FilmSeconds)
        {
            ended = true;
            caption.Value = thanksText;
            continueButton.SetActive(true);
        }

        // Also runs on the ending frame, to draw the full bar and zero. The cap matters there: 5.1
        // seconds would otherwise give 1.02 and a fill wider than its bar.
        Show(MathF.Min(elapsed / FilmSeconds, 1f));
    }

    internal override void Dismiss() => Finish();

    private void Show(float progress)
    {
        fill.Size = new Vector2(BarWidth * progress, fill.Size.Y);
        pictureRect.Scale = 1f + 0.06f * progress;
        // Rounds up, so the timer opens on 5, reads 3 at half way (2.5 left) and reaches 0 only
        // when the film is over.
        int left = (int)MathF.Ceiling(FilmSeconds * (1f - progress));
        if (left != secondsShown)
        {
            secondsShown = left;
            timer.SetNumber("0:", left, 2);
        }
    }

    private void Finish()
    {
        // Several paths lead here, so a call made when the window is not up must neither close it
        // nor report to the client.
        if (!IsShown)
        {
            return;
        }

        Host.Close(this);
        // True whenever the film reached its end, even if Close was then pressed instead of
        // Continue; false when it was cut short.
        client.FilmClosed(ended);
    }
}
