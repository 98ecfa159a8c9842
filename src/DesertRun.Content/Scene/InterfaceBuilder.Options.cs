using System.Numerics;
using DesertRun.Engine;
using DesertRun.Game;

namespace DesertRun.Content;

/// <summary>The options screen: a card with five tabs (sound, display, controls, comfort, general) and the question before erasing progress.</summary>
internal sealed partial class InterfaceBuilder
{
    private const float RowTop = -190, RowStep = 76, RowHeight = 56;
    private const float LabelX = -470, ValueX = 330;
    private static readonly Color Track = new(0.82f, 0.8f, 0.77f, 1f);
    private static readonly Color Danger = Color.FromBytes(200, 70, 58);

    private void Options(GameObject canvas)
    {
        var w = ui.options;
        w.selected = UiFactory.Accent;
        w.plain = UiFactory.Card;
        w.ink = UiFactory.Ink;
        var panel = ui.optionsUI = f.Panel("optionsUI", canvas, UiFactory.Dim);
        var card = f.Box("optionsCard", panel, UiFactory.Centre, Vector2.Zero, new Vector2(1040, 650), UiFactory.Card, 0.08f);
        Pivot(card, UiFactory.Centre);
        w.title = f.Label("optionsTitle", card, UiFactory.Top, new Vector2(0, -22), new Vector2(800, 64), 46);

        var tabImages = new Image[OptionsWidgets.TabCount];
        var tabLabels = new Text[OptionsWidgets.TabCount];
        var pages = new GameObject[OptionsWidgets.TabCount];
        for (int i = 0; i < OptionsWidgets.TabCount; i++)
        {
            int tab = i;
            var (button, label) = f.Button("OnClickOptionsTab", () => ui.OnClickOptionsTab(tab), card, UiFactory.Top, new Vector2(-392 + 196 * i, -100), new Vector2(184, 56), argument: i, fontSize: 24);
            tabImages[i] = button.GameObject.GetComponent<Image>()!;
            tabLabels[i] = label;
            pages[i] = f.Panel("optionsPage" + i, card);
        }

        w.tabImages = tabImages;
        w.tabLabels = tabLabels;
        w.pages = pages;
        SoundPage(w, pages[OptionsWidgets.Sound]);
        DisplayPage(w, pages[OptionsWidgets.Display]);
        ControlsPage(w, pages[OptionsWidgets.Controls]);
        ComfortPage(w, pages[OptionsWidgets.Comfort]);
        GeneralPage(w, pages[OptionsWidgets.General]);
        f.IconButton("OnClickBack", ui.OnClickBack, panel, UiFactory.TopLeft, new Vector2(24, -24), 76, BackArrow());
        ResetConfirm(w, panel);
        panel.SetActive(false);
    }

    private static float Row(int i) => RowTop - i * RowStep;

    private Text RowLabel(GameObject page, string name, int row, float width = 400, float fontSize = 28)
    {
        var label = f.Label(name, page, UiFactory.Top, new Vector2(LabelX, Row(row)), new Vector2(width, RowHeight), fontSize, align: TextAlign.Left);
        Pivot(label, new Vector2(0f, 1f));
        return label;
    }

    private Text ValueButton(GameObject page, string control, Action handler, int row) =>
        f.Button(control, handler, page, UiFactory.Top, new Vector2(ValueX, Row(row)), new Vector2(280, RowHeight), fontSize: 26).Label;

    private void SoundPage(OptionsWidgets w, GameObject page)
    {
        const float barWidth = 320;
        w.volumeBarWidth = barWidth;
        w.volumeLabels = new Text[3];
        w.volumeValues = new Text[3];
        w.volumeFills = new UiRect[3];
        for (int i = 0; i < 3; i++)
        {
            int which = i;
            float y = Row(i);
            w.volumeLabels[i] = RowLabel(page, "volumeLabel", i, 330);
            f.Button("OnClickVolumeDown", () => ui.OnClickVolumeDown(which), page, UiFactory.Top, new Vector2(-110, y), new Vector2(64, RowHeight), argument: i, fontSize: 34).Label.Value = "\u2013";
            var bar = f.Box("volumeBar", page, UiFactory.Top, new Vector2(100, y - 19), new Vector2(barWidth, 18), Track, 1f);
            var fill = f.Box("volumeFill", bar, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(barWidth, 18), UiFactory.Accent, 1f);
            w.volumeFills[i] = fill.GetComponent<UiRect>()!;
            w.volumeValues[i] = f.Label("volumeValue", page, UiFactory.Top, new Vector2(330, y), new Vector2(120, RowHeight), 26);
            f.Button("OnClickVolumeUp", () => ui.OnClickVolumeUp(which), page, UiFactory.Top, new Vector2(440, y), new Vector2(64, RowHeight), argument: i, fontSize: 34).Label.Value = "+";
        }

        w.muteNote = f.Label("muteNote", page, UiFactory.Top, new Vector2(0, Row(3) - 10), new Vector2(900, 40), 22, Grey);
    }

    private void DisplayPage(OptionsWidgets w, GameObject page)
    {
        (string Control, Action Handler)[] rows =
        [
            ("OnClickFullscreen", ui.OnClickFullscreen), ("OnClickVsync", ui.OnClickVsync), ("OnClickFpsCap", ui.OnClickFpsCap),
            ("OnClickAntiAliasing", ui.OnClickAntiAliasing), ("OnClickShowFps", ui.OnClickShowFps),
        ];
        w.displayLabels = new Text[rows.Length];
        w.displayValues = new Text[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            w.displayLabels[i] = RowLabel(page, "displayLabel", i, 480);
            w.displayValues[i] = ValueButton(page, rows[i].Control, rows[i].Handler, i);
        }
    }

    private void ControlsPage(OptionsWidgets w, GameObject page)
    {
        float[] slotX = [-100, 70, 250, 420];
        w.keyboardHeader = f.Label("keyboardHeader", page, UiFactory.Top, new Vector2(-15, -176), new Vector2(330, 40), 24, Grey);
        w.gamepadHeader = f.Label("gamepadHeader", page, UiFactory.Top, new Vector2(335, -176), new Vector2(330, 40), 24, Grey);
        w.actionLabels = new Text[Keymap.ActionCount];
        w.slotLabels = new Text[Keymap.ActionCount * Keymap.DeviceCount * Keymap.Slots];
        w.slotImages = new Image[w.slotLabels.Length];
        for (int a = 0; a < Keymap.ActionCount; a++)
        {
            float y = -226 - a * 66;
            var label = f.Label("actionLabel", page, UiFactory.Top, new Vector2(LabelX, y), new Vector2(280, 52), 28, align: TextAlign.Left);
            Pivot(label, new Vector2(0f, 1f));
            w.actionLabels[a] = label;
            for (int s = 0; s < 4; s++)
            {
                int code = a * 4 + s;
                var (button, slot) = f.Button("OnClickRebind", () => ui.OnClickRebind(code), page, UiFactory.Top, new Vector2(slotX[s], y), new Vector2(160, 52), argument: code, fontSize: 22);
                w.slotLabels[code] = slot;
                w.slotImages[code] = button.GameObject.GetComponent<Image>()!;
            }
        }

        w.controlsMessage = f.Label("controlsMessage", page, UiFactory.Top, new Vector2(0, -430), new Vector2(940, 40), 24, UiFactory.Accent);
        w.controlsHelp = f.Label("controlsHelp", page, UiFactory.Top, new Vector2(0, -472), new Vector2(940, 34), 20, Grey);
        w.resetControlsLabel = f.Button("OnClickResetControls", ui.OnClickResetControls, page, UiFactory.Top, new Vector2(0, -530), new Vector2(340, 60), fontSize: 24).Label;
    }

    private void ComfortPage(OptionsWidgets w, GameObject page)
    {
        (string Control, Action Handler)[] rows =
            [("OnClickShake", ui.OnClickShake), ("OnClickCountdown", ui.OnClickCountdown), ("OnClickCrashFlash", ui.OnClickCrashFlash), ("OnClickGhosts", ui.OnClickGhosts)];
        w.comfortLabels = new Text[rows.Length];
        w.comfortValues = new Text[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            w.comfortLabels[i] = RowLabel(page, "comfortLabel", i, 480);
            w.comfortValues[i] = ValueButton(page, rows[i].Control, rows[i].Handler, i);
        }
    }

    private void GeneralPage(OptionsWidgets w, GameObject page)
    {
        w.languageLabel = RowLabel(page, "languageLabel", 0, 380);
        w.languageChoices = new Text[3];
        w.languageImages = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            int choice = i;
            var (button, label) = f.Button("OnClickLanguageChoice", () => ui.OnClickLanguageChoice(choice), page, UiFactory.Top, new Vector2(20 + 180 * i, Row(0)), new Vector2(170, RowHeight), argument: i, fontSize: 24);
            w.languageChoices[i] = label;
            w.languageImages[i] = button.GameObject.GetComponent<Image>()!;
        }

        w.resetProgressHelp = RowLabel(page, "resetProgressHelp", 2, 500, 22);
        w.resetProgressHelp.Color = Grey;
        var (reset, resetLabel) = f.Button("OnClickResetProgress", ui.OnClickResetProgress, page, UiFactory.Top, new Vector2(ValueX, Row(2)), new Vector2(280, RowHeight), fontSize: 26);
        reset.GameObject.GetComponent<Image>()!.Color = Danger;
        resetLabel.Color = Color.White;
        w.resetProgressLabel = resetLabel;
    }

    private void ResetConfirm(OptionsWidgets w, GameObject panel)
    {
        var confirm = w.confirm = f.Panel("resetConfirm", panel, UiFactory.Dim);
        var card = f.Box("resetConfirmCard", confirm, UiFactory.Centre, Vector2.Zero, new Vector2(700, 360), UiFactory.Card, 0.1f);
        Pivot(card, UiFactory.Centre);
        w.confirmTitle = f.Label("confirmTitle", card, UiFactory.Top, new Vector2(0, -30), new Vector2(640, 60), 40);
        w.confirmText = f.Label("confirmText", card, UiFactory.Top, new Vector2(0, -100), new Vector2(600, 110), 26, Grey);
        var (yes, yesLabel) = f.Button("OnClickConfirmResetProgress", ui.OnClickConfirmResetProgress, card, UiFactory.Bottom, new Vector2(-150, 36), new Vector2(260, 76), fontSize: 28);
        yes.GameObject.GetComponent<Image>()!.Color = Danger;
        yesLabel.Color = Color.White;
        w.confirmYes = yesLabel;
        w.confirmNo = f.Button("OnClickCancelResetProgress", ui.OnClickCancelResetProgress, card, UiFactory.Bottom, new Vector2(150, 36), new Vector2(260, 76), fontSize: 28).Label;
        confirm.SetActive(false);

        var beneath = new List<Button>();
        foreach (var b in scene.Buttons)
        {
            if (Within(b.GameObject, panel) && !Within(b.GameObject, confirm))
            {
                beneath.Add(b);
            }
        }

        w.beneathConfirm = [.. beneath];
    }

    private static bool Within(GameObject o, GameObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }
}
