using System.Numerics;
using DesertRun.Engine;
using DesertRun.Gameplay;

namespace DesertRun.Content;

/// <summary>
/// The texts added to the panels beyond their own: the score on the pause and continue panels, the
/// new-best mark, the 3-2-1 panel, and a layer over everything for notices, the frame rate and the
/// crash flash.
/// </summary>
internal sealed partial class InterfaceBuilder
{
    private static readonly Color Grey = new(0.4f, 0.4f, 0.4f, 1f);

    /// <summary>The notice's place: nothing but whole buttons may lie under this strip of any screen.</summary>
    private const float ToastFoot = 16, ToastWidth = 600, ToastHeight = 72;

    private void Extras(GameObject canvas)
    {
        var hud = ui.hud;

        // Where the run's score stood, so it stays in view on the screens over the run.
        hud.pauseScoreText = ScoreLine("pauseScoreText", ui.pauseUI, Child(ui.pauseUI, "pauseCard"));
        var card = Child(ui.continueUI, "continueCard");
        hud.continueScoreText = ScoreLine("continueScoreText", ui.continueUI, card);
        var ring = f.Box("continueCountdown", card, UiFactory.TopRight, new Vector2(-22, -22), new Vector2(72, 72), UiFactory.Accent, 1f);
        hud.continueCountdownRing = ring.GetComponent<UiRect>()!;
        hud.continueCountdownText = f.Label("continueCountdownText", ring, UiFactory.Centre, Vector2.Zero, new Vector2(72, 72), 36, Color.White);
        Pivot(hud.continueCountdownText, UiFactory.Centre);

        // On the best score's line, which it takes over once the run has passed that score.
        hud.gameBestText = GameBestScoreText;
        var bestRect = GameBestScoreText.GameObject.GetComponent<UiRect>()!;
        hud.newBestText = f.Label("newBestText", ui.gameUI, UiFactory.TopRight, bestRect.Position - new Vector2(0, bestRect.Size.Y * 0.5f), bestRect.Size, 30, UiFactory.Accent, TextAlign.Right);
        Pivot(hud.newBestText, new Vector2(1f, 0.5f));

        var countdown = ui.countdownUI = f.Panel("countdownUI", canvas, new Color(0.08f, 0.07f, 0.06f, 0.18f));
        hud.countdownScoreText = f.Label("countdownScoreText", countdown, UiFactory.TopRight, new Vector2(-32, -24), new Vector2(360, 60), 52, align: TextAlign.Right);
        // Above the T-rex, so the player sees where the run stands while it counts.
        var disc = f.Box("countdownDisc", countdown, UiFactory.Centre, new Vector2(0, 175), new Vector2(190, 190), UiFactory.Card, 1f);
        Pivot(disc, UiFactory.Centre);
        hud.countdownNumberText = f.Label("countdownNumberText", disc, UiFactory.Centre, Vector2.Zero, new Vector2(190, 190), 130, UiFactory.Accent);
        Pivot(hud.countdownNumberText, UiFactory.Centre);
        countdown.SetActive(false);

        Layer(canvas);
    }

    /// <summary>Just above the panel's card, however tall the window.</summary>
    private Text ScoreLine(string name, GameObject panel, GameObject card)
    {
        var r = card.GetComponent<UiRect>()!;
        var line = f.Label(name, panel, UiFactory.Centre, new Vector2(0, r.Position.Y + r.Size.Y * 0.5f + 12), new Vector2(600, 60), 44, Color.White);
        Pivot(line, UiFactory.Bottom);
        return line;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i).Name == name)
            {
                return parent.GetChild(i);
            }
        }

        return parent;
    }

    /// <summary>Built after every panel, so notices and the flash draw over whichever screen is up.</summary>
    private void Layer(GameObject canvas)
    {
        var hud = ui.hud;
        var layer = f.Panel("hudUI", canvas);
        var flash = hud.crashFlash = f.Panel("crashFlash", layer, new Color(1f, 0.97f, 0.9f, 1f));
        flash.SetActive(false);

        // In the corner, above the buttons and cards that stand in from the window's edges on every screen.
        hud.fpsText = f.Label("fpsText", layer, UiFactory.TopLeft, new Vector2(10, -1), new Vector2(160, 22), 18, Grey, TextAlign.Left);
        hud.fpsText.GameObject.SetActive(false);

        // At the window's foot, where every screen keeps a strip free of text (the pause screen's link to a
        // new game goes under it whole while it shows); on the menu, whose buttons are there, under the
        // best score.
        var toast = hud.toast = f.Box("toast", layer, UiFactory.Bottom, new Vector2(0, ToastFoot), new Vector2(ToastWidth, ToastHeight), UiFactory.Card, 0.35f);
        var toastRect = toast.GetComponent<UiRect>()!;
        toastRect.FitInParent = true;
        hud.toastAtFoot = toastRect.Placement;
        hud.toastOnMenu = new UiPlacement(UiFactory.Top, UiFactory.Top, UiFactory.Top, new Vector2(0, -330), new Vector2(ToastWidth, ToastHeight));
        hud.toastIcon = f.Picture("toastIcon", toast, new Vector2(0f, 0.5f), new Vector2(18, 0), new Vector2(52, 52), GameSprites.Trophy());
        Pivot(hud.toastIcon, new Vector2(0f, 0.5f));
        hud.toastTitle = f.Label("toastTitle", toast, new Vector2(0f, 0.5f), new Vector2(90, 15), new Vector2(ToastWidth - 110, 32), 25, UiFactory.Accent, TextAlign.Left);
        Pivot(hud.toastTitle, new Vector2(0f, 0.5f));
        hud.toastDetail = f.Label("toastDetail", toast, new Vector2(0f, 0.5f), new Vector2(90, -17), new Vector2(ToastWidth - 110, 28), 19, UiFactory.Ink, TextAlign.Left);
        Pivot(hud.toastDetail, new Vector2(0f, 0.5f));
        hud.toastTitleAt = hud.toastTitle.GameObject.GetComponent<UiRect>()!.Position;
        hud.toastDetailAt = hud.toastDetail.GameObject.GetComponent<UiRect>()!.Position;
        hud.toastTextSize = hud.toastTitle.GameObject.GetComponent<UiRect>()!.Size;
        hud.toastIconRoom = 90 - 24;
        toast.SetActive(false);
    }
}
