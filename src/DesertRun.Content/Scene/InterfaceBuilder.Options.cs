/*
 * Builds the options screen once, hidden, and stores its widgets in ui.options for the code that
 * shows and fills them. Options makes the dimmed panel, the card and a button and page per tab;
 * one method then fills each page, and ResetConfirm comes last because it collects the buttons
 * already made. Most widgets carry two placements: the one given to the factory is for the wide
 * card, and OnNarrow adds the one for the narrow card. OnNarrow copies anchors, pivot and missing
 * sizes as they stand at that moment, so a pivot has to be set before it.
 */
using System.Numerics;
using DesertRun.Engine;
using DesertRun.Gameplay;

namespace DesertRun.Content;

/// <summary>The options screen: a card with five tabs (sound, display, controls, comfort, general) and the question before erasing progress.</summary>
internal sealed partial class InterfaceBuilder
{
    // The card of the options and the stats is wide in a landscape window; in one narrower than
    // CardNarrowBelow units it is a narrow, taller card instead, whose widgets stack where the wide
    // card has them side by side. Both shrink to fit the window.
    private const float WideCard = 1040, NarrowCard = 700, CardNarrowBelow = 900;
    /// <summary>
    /// Halfway between the two card widths, (1040 + 700) / 2 = 870, so a width of 1040 counts as
    /// wide and 700 as narrow, and the limit moves along if either card is resized.
    /// </summary>
    private const float PageNarrowBelow = (WideCard + NarrowCard) * 0.5f;
    /// <summary>
    /// Offsets from the card's middle, 24 units inside the edges of the narrow card: -326 and 326,
    /// with 652 between them.
    /// </summary>
    private const float NarrowLeft = -NarrowCard * 0.5f + 24, NarrowRight = -NarrowLeft, NarrowInside = NarrowRight - NarrowLeft;

    /// <summary>
    /// Offsets run down from the top edge, hence the negative start; rows 56 high at steps of 76
    /// leave 20 free between them.
    /// </summary>
    private const float RowTop = -190, RowStep = 76, RowHeight = 56;
    /// <summary>
    /// LabelX is a label's left edge, ValueX the middle of a button: 280 wide at 330, it ends at
    /// 470, mirroring the labels' -470.
    /// </summary>
    private const float LabelX = -470, ValueX = 330;

    // On the narrow card the tabs take two rows, so its pages start lower.
    private const float NarrowTop = -236;
    private static readonly Color Track = new(0.82f, 0.8f, 0.77f, 1f);
    private static readonly Color Danger = Color.FromBytes(200, 70, 58);

    private void Options(GameObject canvas)
    {
        var w = ui.options;
        w.selected = UiFactory.Accent;
        w.plain = UiFactory.ButtonFace;
        w.ink = UiFactory.Ink;
        var panel = ui.optionsUI = f.Panel("optionsUI", canvas, UiFactory.Dim);
        var card = FlexCard("optionsCard", panel, new Vector2(WideCard, 650), new Vector2(NarrowCard, 690));
        w.title = f.Label("optionsTitle", card, UiFactory.Top, new Vector2(0, -22), new Vector2(800, 64), 46);
        // TitleClear is 176, so the narrow title is 524 wide and leaves 88 on either side for the
        // back button.
        OnNarrow(w.title, 0, -22, NarrowCard - TitleClear);
        BackButton(card);

        var tabImages = new Image[OptionsWidgets.TabCount];
        var tabLabels = new Text[OptionsWidgets.TabCount];
        var pages = new GameObject[OptionsWidgets.TabCount];
        for (int i = 0; i < OptionsWidgets.TabCount; i++)
        {
            // The handlers of a for loop share its one variable i; without this copy each tab
            // would pass the value i has after the loop, TabCount.
            int tab = i;
            // Five buttons 184 wide at steps of 196 run from -392 to 392 with gaps of 12; a
            // different number of tabs needs another start to stay centred.
            var (button, label) = f.Button("OnClickOptionsTab", () => ui.OnClickOptionsTab(tab), card, UiFactory.Top, new Vector2(-392 + 196 * i, -100), new Vector2(184, 56), argument: i, fontSize: 24);

            // Three, then two under them.
            bool first = i < 3;
            // Upper row at -216, 0 and 216, lower at -108 and 108, so the two sit under the gaps
            // of the three. The upper row ends at -96 - 56 = -152, 6 above the lower.
            OnNarrow(button, first ? -216 + 216 * i : -108 + 216 * (i - 3), first ? -96 : -158, 204);
            tabImages[i] = button.GameObject.GetComponent<Image>()!;
            tabLabels[i] = label;
            // A page has the same index as its tab, so constants such as OptionsWidgets.Sound
            // stand for both.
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
        // The question is a child of the panel and not of the card, so hiding the card leaves it
        // in sight.
        w.hiddenByConfirm = [card];
        // Has to follow the back button, the tabs and the pages: it looks through scene.Buttons
        // once, and a button added to the panel later would be missing from beneathConfirm.
        ResetConfirm(w, panel);
        panel.SetActive(false);
    }

    /// <summary>A card centred in its panel, of one size in a wide window and another in a narrow one, fitted to the window.</summary>
    private GameObject FlexCard(string name, GameObject panel, Vector2 wide, Vector2 narrow)
    {
        var card = f.CardBox(name, panel, Vector2.Zero, wide, 0.08f);
        var r = card.GetComponent<UiRect>()!;
        // Both forms are centred and only the size changes; the card switches at its own limit of
        // 900, its widgets at PageNarrowBelow.
        r.Narrow = new UiPlacement(UiFactory.Centre, UiFactory.Centre, UiFactory.Centre, Vector2.Zero, narrow);
        r.NarrowBelow = CardNarrowBelow;
        return card;
    }

    /// <summary>Where a widget of a flexible card goes on its narrow form: the same anchors and pivot, another offset and size.</summary>
    private static void OnNarrow(Component c, float x, float y, float? width = null, float? height = null)
    {
        var r = c.GameObject.GetComponent<UiRect>()!;
        // A width or height left out is read from the wide size now. Changing Size afterwards
        // alters only the wide form, which SoundPage and GeneralPage rely on.
        r.Narrow = new UiPlacement(r.AnchorMin, r.AnchorMax, r.Pivot, new Vector2(x, y), new Vector2(width ?? r.Size.X, height ?? r.Size.Y));
        r.NarrowBelow = PageNarrowBelow;
    }

    private static void OnNarrow(GameObject o, float x, float y, float? width = null, float? height = null) =>
        OnNarrow(o.GetComponent<UiRect>()!, x, y, width, height);

    /// <summary>A widget across the whole of its parent, whose anchors then say how much of it it covers.</summary>
    private static UiRect Stretched(GameObject o)
    {
        // Position and Size stay as the factory set them. With anchors at opposite corners Size is
        // added to the parent's, so zero covers it exactly and a negative size leaves a margin.
        var r = o.GetComponent<UiRect>()!;
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.Pivot = UiFactory.Centre;
        return r;
    }

    /// <summary>
    /// Row 0 starts at -190, row 2 at -190 - 2 * 76 = -342.
    /// </summary>
    private static float Row(int i) => RowTop - i * RowStep;

    /// <summary>A row's name: at its left on the wide card, and as wide as the narrow card allows beside or above its control.</summary>
    private Text RowLabel(GameObject page, string name, int row, float width, float narrowY, float narrowWidth, float fontSize = 28, float height = RowHeight)
    {
        var label = f.Label(name, page, UiFactory.Top, new Vector2(LabelX, Row(row)), new Vector2(width, height), fontSize, align: TextAlign.Left);
        // Set before OnNarrow copies it, so that LabelX and NarrowLeft both mean the label's left
        // edge.
        Pivot(label, new Vector2(0f, 1f));
        OnNarrow(label, NarrowLeft, narrowY, narrowWidth);
        return label;
    }

    /// <summary>A row of a setting and its value, side by side on either card.</summary>
    private (Text Label, Text Value) SettingRow(GameObject page, string name, string control, Action handler, int row)
    {
        // Of the 652 units inside the narrow card the button takes 250, from 76 to 326, and the
        // label 386, from -326 to 60, which leaves 16 between them.
        const float narrowButton = 250;
        float narrowY = NarrowTop - row * RowStep;
        var label = RowLabel(page, name, row, 480, narrowY, NarrowInside - narrowButton - 16);
        var (button, value) = f.Button(control, handler, page, UiFactory.Top, new Vector2(ValueX, Row(row)), new Vector2(280, RowHeight), fontSize: 26);
        OnNarrow(button, NarrowRight - narrowButton * 0.5f, narrowY, narrowButton);
        return (label, value);
    }

    private void SoundPage(OptionsWidgets w, GameObject page)
    {
        const float barWidth = 320, step = 112;
        w.volumeLabels = new Text[3];
        w.volumeValues = new Text[3];
        w.volumeFills = new UiRect[3];
        for (int i = 0; i < 3; i++)
        {
            int which = i;
            float y = Row(i);

            // On the narrow card the name is a line of its own above the slider.
            float ny = NarrowTop - i * step, sy = ny - 44;
            w.volumeLabels[i] = RowLabel(page, "volumeLabel", i, 330, ny, NarrowInside, height: 40);
            // The height of 40 passed above is meant for the narrow form, already stored by
            // RowLabel; this gives the wide form the full row height, level with its buttons.
            w.volumeLabels[i].GameObject.GetComponent<UiRect>()!.Size = new Vector2(330, RowHeight);
            var (down, downLabel) = f.Button("OnClickVolumeDown", () => ui.OnClickVolumeDown(which), page, UiFactory.Top, new Vector2(-110, y), new Vector2(64, RowHeight), argument: i, fontSize: 34);
            downLabel.Value = "\u2013";
            OnNarrow(down, -274, sy);
            // Lowered by 19, half of 56 - 18, so the thin bar runs through the middle of its row.
            var bar = f.Box("volumeBar", page, UiFactory.Top, new Vector2(100, y - 19), new Vector2(barWidth, 18), Track, 1f);
            // Spans -230 to 90, which leaves 12 to the minus button on its left and the plus
            // button on its right.
            OnNarrow(bar, -70, sy - 19);

            // Across the part of the bar the volume fills.
            w.volumeFills[i] = Stretched(f.Box("volumeFill", bar, UiFactory.Centre, Vector2.Zero, Vector2.Zero, UiFactory.Accent, 1f));
            var (up, upLabel) = f.Button("OnClickVolumeUp", () => ui.OnClickVolumeUp(which), page, UiFactory.Top, new Vector2(440, y), new Vector2(64, RowHeight), argument: i, fontSize: 34);
            upLabel.Value = "+";
            OnNarrow(up, 134, sy);
            w.volumeValues[i] = f.Label("volumeValue", page, UiFactory.Top, new Vector2(330, y), new Vector2(120, RowHeight), 26);
            OnNarrow(w.volumeValues[i], 250, sy);
        }

        // Row 3 is the first one free under the three volumes; on the narrow card the note starts
        // at -236 - 336 + 4 = -568.
        w.muteNote = f.Label("muteNote", page, UiFactory.Top, new Vector2(0, Row(3) - 10), new Vector2(900, 40), 22, Grey);
        OnNarrow(w.muteNote, 0, NarrowTop - 3 * step + 4, NarrowInside, 48);
    }

    private void DisplayPage(OptionsWidgets w, GameObject page)
    {
        (string Control, Action Handler)[] rows =
        [
            (nameof(ui.OnClickFullscreen), ui.OnClickFullscreen), (nameof(ui.OnClickVsync), ui.OnClickVsync), (nameof(ui.OnClickFpsCap), ui.OnClickFpsCap),
            (nameof(ui.OnClickAntiAliasing), ui.OnClickAntiAliasing), (nameof(ui.OnClickShowFps), ui.OnClickShowFps),
        ];
        // Both arrays follow the order of rows above, so moving an entry there also moves the
        // index under which its label and value are found.
        w.displayLabels = new Text[rows.Length];
        w.displayValues = new Text[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            (w.displayLabels[i], w.displayValues[i]) = SettingRow(page, "displayLabel", rows[i].Control, rows[i].Handler, i);
        }
    }

    private void ControlsPage(OptionsWidgets w, GameObject page)
    {
        // The action's name, then two slots for the keyboard and two for the gamepad.
        float[] slotX = [-100, 70, 250, 420];
        float[] narrowX = [-122, 2, 140, 264];
        const float narrowSlot = 118, narrowRow = 66;
        w.keyboardHeader = f.Label("keyboardHeader", page, UiFactory.Top, new Vector2(-15, -176), new Vector2(330, 40), 24, Grey);
        // Centred over its pair of slots: (-122 + 2) / 2 = -60 here, and -15 between -100 and 70
        // on the wide card.
        OnNarrow(w.keyboardHeader, (narrowX[0] + narrowX[1]) * 0.5f, NarrowTop, 2 * narrowSlot);
        w.gamepadHeader = f.Label("gamepadHeader", page, UiFactory.Top, new Vector2(335, -176), new Vector2(330, 40), 24, Grey);
        OnNarrow(w.gamepadHeader, (narrowX[2] + narrowX[3]) * 0.5f, NarrowTop, 2 * narrowSlot);
        w.actionLabels = new Text[Keymap.ActionCount];
        w.slotLabels = new Text[Keymap.ActionCount * Keymap.DeviceCount * Keymap.Slots];
        w.slotImages = new Image[w.slotLabels.Length];
        for (int a = 0; a < Keymap.ActionCount; a++)
        {
            float y = -226 - a * 66, ny = NarrowTop - 48 - a * narrowRow;
            var label = f.Label("actionLabel", page, UiFactory.Top, new Vector2(LabelX, y), new Vector2(280, 52), 28, align: TextAlign.Left);
            Pivot(label, new Vector2(0f, 1f));
            // The width is what remains before the first slot, whose left edge is at -181: from
            // -326 to -189 is 137, with 8 to spare.
            OnNarrow(label, NarrowLeft, ny, narrowX[0] - narrowSlot * 0.5f - NarrowLeft - 8);
            w.actionLabels[a] = label;
            for (int s = 0; s < 4; s++)
            {
                // One number names action and slot: action 2, slot 3 gives 11. Slots 0 and 1 are
                // the keyboard's, 2 and 3 the gamepad's. The arrays are sized by DeviceCount *
                // Slots, so the 4 here has to equal that product.
                int code = a * 4 + s;
                var (button, slot) = f.Button("OnClickRebind", () => ui.OnClickRebind(code), page, UiFactory.Top, new Vector2(slotX[s], y), new Vector2(160, 52), argument: code, fontSize: 22);
                OnNarrow(button, narrowX[s], ny, narrowSlot);
                w.slotLabels[code] = slot;
                w.slotImages[code] = button.GameObject.GetComponent<Image>()!;
            }
        }

        // Where a row after the last action would start; the narrow message, help and reset button
        // hang from it and follow the number of actions.
        float below = NarrowTop - 48 - Keymap.ActionCount * narrowRow;
        // The wide offsets from here on are fixed. They fit three actions, the third of which ends
        // at -226 - 132 - 52 = -410.
        w.controlsMessage = f.Label("controlsMessage", page, UiFactory.Top, new Vector2(0, -430), new Vector2(940, 40), 24, UiFactory.Accent);
        OnNarrow(w.controlsMessage, 0, below + 10, NarrowInside, 36);
        w.controlsHelp = f.Label("controlsHelp", page, UiFactory.Top, new Vector2(0, -472), new Vector2(940, 34), 20, Grey);
        OnNarrow(w.controlsHelp, 0, below - 28, NarrowInside, 46);
        var (reset, resetLabel) = f.Button(nameof(ui.OnClickResetControls), ui.OnClickResetControls, page, UiFactory.Top, new Vector2(0, -520), new Vector2(340, 56), fontSize: 24);
        OnNarrow(reset, 0, below - 84, 340, 48);
        w.resetControlsLabel = resetLabel;
    }

    private void ComfortPage(OptionsWidgets w, GameObject page)
    {
        (string Control, Action Handler)[] rows =
            [(nameof(ui.OnClickShake), ui.OnClickShake), (nameof(ui.OnClickCountdown), ui.OnClickCountdown), (nameof(ui.OnClickCrashFlash), ui.OnClickCrashFlash), (nameof(ui.OnClickGhosts), ui.OnClickGhosts)];
        w.comfortLabels = new Text[rows.Length];
        w.comfortValues = new Text[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            (w.comfortLabels[i], w.comfortValues[i]) = SettingRow(page, "comfortLabel", rows[i].Control, rows[i].Handler, i);
        }
    }

    private void GeneralPage(OptionsWidgets w, GameObject page)
    {
        // On the narrow card each name is a line above its controls.
        w.languageLabel = RowLabel(page, "languageLabel", 0, 380, NarrowTop, NarrowInside, height: 44);
        // As with the volumes, the narrow form keeps its height of 44 and only the wide one gets
        // the full row.
        w.languageLabel.GameObject.GetComponent<UiRect>()!.Size = new Vector2(380, RowHeight);
        w.languageChoices = new Text[3];
        w.languageImages = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            int choice = i;
            var (button, label) = f.Button("OnClickLanguageChoice", () => ui.OnClickLanguageChoice(choice), page, UiFactory.Top, new Vector2(20 + 180 * i, Row(0)), new Vector2(170, RowHeight), argument: i, fontSize: 24);
            OnNarrow(button, -216 + 216 * i, NarrowTop - 48, 204);
            w.languageChoices[i] = label;
            w.languageImages[i] = button.GameObject.GetComponent<Image>()!;
        }

        // Row 1 stays empty, setting the reset apart from the languages. The narrow text ends at
        // -386 - 56 = -442, 10 above its button.
        w.resetProgressHelp = RowLabel(page, "resetProgressHelp", 2, 500, NarrowTop - 150, NarrowInside, 22);
        w.resetProgressHelp.Color = Grey;
        var (reset, resetLabel) = f.Button(nameof(ui.OnClickResetProgress), ui.OnClickResetProgress, page, UiFactory.Top, new Vector2(ValueX, Row(2)), new Vector2(280, RowHeight), fontSize: 26);
        OnNarrow(reset, 0, NarrowTop - 216, 300);
        reset.GameObject.GetComponent<Image>()!.Color = Danger;
        resetLabel.Color = Color.White;
        w.resetProgressLabel = resetLabel;
    }

    private void ResetConfirm(OptionsWidgets w, GameObject panel)
    {
        // A question of its own: what it asks about goes out of sight while it asks.
        var confirm = w.confirm = f.Panel("resetConfirm", panel, UiFactory.ModalDim);
        var card = f.CardBox("resetConfirmCard", confirm, Vector2.Zero, new Vector2(680, 360), 0.1f);
        w.confirmTitle = f.Label("confirmTitle", card, UiFactory.Top, new Vector2(0, -30), new Vector2(620, 60), 40);
        w.confirmText = f.Label("confirmText", card, UiFactory.Top, new Vector2(0, -100), new Vector2(600, 110), 26, Grey);
        var (yes, yesLabel) = f.Button(nameof(ui.OnClickConfirmResetProgress), ui.OnClickConfirmResetProgress, card, UiFactory.Bottom, new Vector2(-150, 36), new Vector2(260, 76), fontSize: 28);
        yes.GameObject.GetComponent<Image>()!.Color = Danger;
        yesLabel.Color = Color.White;
        w.confirmYes = yesLabel;
        w.confirmNo = f.Button(nameof(ui.OnClickCancelResetProgress), ui.OnClickCancelResetProgress, card, UiFactory.Bottom, new Vector2(150, 36), new Vector2(260, 76), fontSize: 28).Label;
        confirm.SetActive(false);

        var beneath = new List<Button>();
        // Takes the buttons of the options panel outside the question itself; those of other
        // screens fail the first test.
        foreach (var b in scene.Buttons)
        {
            if (Within(b.GameObject, panel) && !Within(b.GameObject, confirm))
            {
                beneath.Add(b);
            }
        }

        w.beneathConfirm = [.. beneath];
    }

    /// <summary>
    /// Climbs the parents from o, so an object counts as within itself; a null o, or reaching the
    /// root without a match, gives false.
    /// </summary>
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
