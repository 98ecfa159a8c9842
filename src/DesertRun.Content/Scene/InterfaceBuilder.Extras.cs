using System.Numerics;
using DesertRun.Engine;
using DesertRun.Game;

namespace DesertRun.Content;

/// <summary>
/// The controls and texts added to the panels beyond their own: stats and quit on the menu, options on
/// the settings screen, the score on the pause and continue panels, the new-best mark, the 3-2-1 panel,
/// and a layer over everything for notices, the frame rate and the crash flash.
/// </summary>
internal sealed partial class InterfaceBuilder
{
    private static readonly Color Grey = new(0.4f, 0.4f, 0.4f, 1f);

    private void Extras(GameObject canvas)
    {
        var hud = ui.hud;
        // Dark, so they stand out on the bright road at the menu's foot.
        hud.menuRecordsText = MenuButton("OnClickRecords", ui.OnClickRecords, -236, 220);
        hud.menuQuitText = MenuButton("OnClickQuit", ui.OnClickQuit, -24, 200);
        hud.settingsOptionsText = f.Button("OnClickOptions", ui.OnClickOptions, ui.settingsUI, UiFactory.TopRight, new Vector2(-24, -24), new Vector2(200, 76), primary: true, fontSize: 30).Label;

        // Where the run's score stood, so it stays in view on the screens over the run.
        hud.pauseScoreText = ScoreLine("pauseScoreText", ui.pauseUI);
        hud.continueScoreText = ScoreLine("continueScoreText", ui.continueUI);
        var card = Child(ui.continueUI, "continueCard");
        var ring = f.Box("continueCountdown", card, UiFactory.TopRight, new Vector2(-22, -22), new Vector2(72, 72), UiFactory.Accent, 1f);
        hud.continueCountdownRing = ring.GetComponent<UiRect>()!;
        hud.continueCountdownText = f.Label("continueCountdownText", ring, UiFactory.Centre, Vector2.Zero, new Vector2(72, 72), 36, Color.White);
        Pivot(hud.continueCountdownText, UiFactory.Centre);

        hud.newBestText = f.Label("newBestText", ui.gameUI, UiFactory.TopRight, new Vector2(-34, -194), new Vector2(360, 44), 32, UiFactory.Accent, TextAlign.Right);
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

    private Text MenuButton(string control, Action handler, float x, float width)
    {
        var (button, label) = f.Button(control, handler, ui.menuUI, UiFactory.BottomRight, new Vector2(x, 36), new Vector2(width, 72), fontSize: 26);
        button.GameObject.GetComponent<Image>()!.Color = new Color(0.2f, 0.2f, 0.2f, 0.82f);
        label.Color = Color.White;
        return label;
    }

    private Text ScoreLine(string name, GameObject panel) =>
        f.Label(name, panel, UiFactory.Top, new Vector2(0, -22), new Vector2(600, 60), 44, Color.White);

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

        hud.fpsText = f.Label("fpsText", layer, UiFactory.TopLeft, new Vector2(112, -6), new Vector2(200, 28), 20, Grey, TextAlign.Left);
        hud.fpsText.GameObject.SetActive(false);

        var toast = hud.toast = f.Box("toast", layer, UiFactory.Top, new Vector2(0, -20), new Vector2(720, 96), UiFactory.Card, 0.35f);
        hud.toastIcon = f.Picture("toastIcon", toast, new Vector2(0f, 0.5f), new Vector2(22, 0), new Vector2(60, 60), GameSprites.Trophy());
        Pivot(hud.toastIcon, new Vector2(0f, 0.5f));
        hud.toastTitle = f.Label("toastTitle", toast, new Vector2(0f, 0.5f), new Vector2(100, 18), new Vector2(600, 38), 28, UiFactory.Accent, TextAlign.Left);
        Pivot(hud.toastTitle, new Vector2(0f, 0.5f));
        hud.toastDetail = f.Label("toastDetail", toast, new Vector2(0f, 0.5f), new Vector2(100, -20), new Vector2(600, 34), 20, UiFactory.Ink, TextAlign.Left);
        Pivot(hud.toastDetail, new Vector2(0f, 0.5f));
        toast.SetActive(false);
    }
}
