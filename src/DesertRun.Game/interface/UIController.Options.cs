/*
 * Turns clicks on the options screen into changes of the player settings and key bindings, then
 * redraws the tab in view. A typical handler plays the click, drops a pending key capture, writes
 * the value, calls Changed on OptionsController and ends in RefreshOptions, which rebuilds the
 * texts from stored state. Rebinding spans frames: OnClickRebind starts a wait in the keymap,
 * CaptureKey polls for the answer and EndCapture abandons it. The tab index and controls message
 * are kept here, while values and bindings are read from OptionsController.
 */
using DesertRun.Engine;

namespace DesertRun.Gameplay;

/// <summary>The options screen: sound, display, controls, comfort, language and erasing progress.</summary>
public partial class UIController
{
    public GameObject optionsUI = null!;
    public OptionsWidgets options = new();

    private int optionsTab;
    /// <summary>
    /// Prompt or result line of the controls tab; null is drawn as empty text. Opening the screen
    /// clears it, and so does EndCapture when it cancels a running wait.
    /// </summary>
    private string? controlsMessage;

    private static PlayerSettings Settings => OptionsController.Instance.settings;

    public int OptionsTab => optionsTab;

    /// <summary>
    /// The panel's own active state serves as the flag, so ShowResetConfirm has no second value to
    /// keep in step.
    /// </summary>
    public bool IsResetConfirmShown => options.confirm.ActiveSelf;

    public void OnClickOptions()
    {
        Click();
        var game = GameController.Instance;
        // Saved before GameStatus is overwritten on the next line; in the other order the previous
        // status would become Options itself.
        game.PreviousGameStatus = game.GameStatus;
        game.GameStatus = GameController.Options;
        controlsMessage = null;
        UpdateUI();
    }

    public void OnClickOptionsTab(int tab)
    {
        // A bad index returns before the sound and before optionsTab is touched, so the current
        // tab stays as it was.
        if (tab < 0 || tab >= OptionsWidgets.TabCount)
        {
            return;
        }

        Click();
        // A wait belongs to a slot on the controls tab, so switching tabs cancels it together with
        // its prompt.
        EndCapture();
        optionsTab = tab;
        RefreshOptions();
    }

    /// <summary>
    /// The argument picks the slider: 0 master, 1 music, 2 effects. StepVolume ignores other
    /// numbers.
    /// </summary>
    public void OnClickVolumeDown(int which) => StepVolume(which, -PlayerSettings.VolumeStep);

    public void OnClickVolumeUp(int which) => StepVolume(which, PlayerSettings.VolumeStep);

    /// <summary>
    /// The lambda selects the Flip overload that takes an Action; the overload taking an int, an
    /// icon and sprites serves the settings screen's toggles.
    /// </summary>
    public void OnClickFullscreen() => Flip(s => s.Fullscreen = !s.Fullscreen);

    public void OnClickVsync() => Flip(s => s.Vsync = !s.Vsync);

    public void OnClickShowFps() => Flip(s => s.ShowFps = !s.ShowFps);

    public void OnClickFpsCap() => Flip(s =>
    {
        var caps = PlayerSettings.FpsCaps;
        // Moves to the next cap and wraps: with four entries, index 3 gives (3 + 1) % 4 = 0. A
        // stored cap missing from the list gives IndexOf -1, so the step lands on entry 0 instead
        // of failing.
        s.FpsCap = caps[(Array.IndexOf(caps, s.FpsCap) + 1) % caps.Length];
    });

    /// <summary>
    /// Cycles the enum's number 0, 1, 2 and back to 0. A member numbered above 2 would not be
    /// reached by this button.
    /// </summary>
    public void OnClickAntiAliasing() => Flip(s => s.AntiAliasing = (AntiAliasing)(((int)s.AntiAliasing + 1) % 3));

    public void OnClickShake() => Flip(s => s.Shake = !s.Shake);

    public void OnClickCountdown() => Flip(s => s.Countdown = !s.Countdown);

    public void OnClickCrashFlash() => Flip(s => s.CrashFlash = !s.CrashFlash);

    public void OnClickGhosts() => Flip(s => s.Ghosts = !s.Ghosts);

    /// <summary>Waits for a key for one slot: the code is action × 4 + device × 2 + slot; the same slot again stops waiting.</summary>
    public void OnClickRebind(int code)
    {
        // The bound comes from the Keymap counts, but the decoding below divides by fixed 4 and 2,
        // so it holds only while DeviceCount and Slots are both 2.
        if (code < 0 || code >= Keymap.ActionCount * Keymap.DeviceCount * Keymap.Slots)
        {
            return;
        }

        Click();
        var keys = OptionsController.Keys;
        // Undoes the packing: code 11 gives action 11 / 4 = 2, device 11 / 2 % 2 = 1 and slot 11 %
        // 2 = 1. RefreshControls computes the same number as its widget index, so the two must
        // change together.
        var action = (InputAction)(code / 4);
        var device = (InputDevice)(code / 2 % 2);
        int slot = code % 2;
        // All three parts must match for the click to cancel. A click on another slot goes
        // straight to BeginCapture, and the prompt is replaced by one for the new action.
        if (keys.Capturing && keys.CaptureAction == action && keys.CaptureDevice == device && keys.CaptureSlot == slot)
        {
            EndCapture();
        }
        else
        {
            keys.BeginCapture(action, device, slot);
            controlsMessage = T(device == InputDevice.Keyboard ? "ui_options_press_key" : "ui_options_press_button") + KeyNames.Action(action);
        }

        RefreshOptions();
    }

    public void OnClickResetControls()
    {
        Click();
        // Comes before the message is set, because ending a running wait resets controlsMessage to
        // null and would wipe the confirmation.
        EndCapture();
        OptionsController.Keys.ResetDefaults();
        controlsMessage = T("ui_options_controls_reset");
        OptionsController.Instance.Changed();
        RefreshOptions();
    }

    /// <summary>0 the system's language, 1 English, 2 Spanish.</summary>
    public void OnClickLanguageChoice(int choice)
    {
        // The choice indexes PlayerSettings.Languages, so the buttons, that array and the names in
        // RefreshOptions must share one order.
        if (choice < 0 || choice >= PlayerSettings.Languages.Length)
        {
            return;
        }

        Click();
        EndCapture();
        OptionsController.Instance.SetLanguage(PlayerSettings.Languages[choice]);
    }

    /// <summary>
    /// Opens the question and erases nothing; the erasing happens in OnClickConfirmResetProgress.
    /// </summary>
    public void OnClickResetProgress()
    {
        Click();
        EndCapture();
        ShowResetConfirm(true);
    }

    public void OnClickConfirmResetProgress()
    {
        Click();
        ShowResetConfirm(false);
        OptionsController.Instance.EraseProgress();
        // Must follow the erase, since it reads the best score from GamePreferences again and
        // would otherwise redraw the old one.
        UpdateBestScoreText();
        ShowToast(T("ui_reset_done"), string.Empty);
    }

    public void OnClickCancelResetProgress()
    {
        Click();
        ShowResetConfirm(false);
    }

    /// <summary>Back on the options screen: stop waiting for a key, close the question, or leave.</summary>
    private void BackFromOptions()
    {
        // One back press undoes one layer, innermost first: a pending capture, then the question,
        // then the screen. Testing the capture first lets Escape cancel a wait without leaving.
        if (OptionsController.Keys.Capturing)
        {
            EndCapture();
            RefreshOptions();
        }
        else if (IsResetConfirmShown)
        {
            OnClickCancelResetProgress();
        }
        else
        {
            OnClickBack();
        }
    }

    /// <summary>A frame on the options screen: the key a waiting slot gets.</summary>
    private void CaptureKey()
    {
        var keys = OptionsController.Keys;
        if (!keys.Capturing)
        {
            return;
        }

        // Taken into locals first, so the bind and the message below name the slot that was
        // waiting, whatever Bind or Clear does to the capture state.
        var action = keys.CaptureAction;
        var device = keys.CaptureDevice;
        int slot = keys.CaptureSlot;
        BindResult result;
        // Tested before the key search, so Delete empties the waiting slot of either device and
        // cannot be bound to an action here.
        if (Input.GetKeyDown(Key.Delete))
        {
            result = keys.Clear(action, device, slot);
        }
        else
        {
            var key = device == InputDevice.Keyboard ? Input.FirstKeyDown(Key.Escape, Key.F10) : Input.FirstKeyDown(Key.PadA, Key.PadRightStick);

            // Escape is back, which has already stopped the wait; a key of the other device is not an answer.
            if (key is Key.None or Key.Escape)
            {
                // The capture stays open, so the next frame polls again.
                return;
            }

            result = keys.Bind(action, device, slot, key);
        }

        // Builds the line for the player while the outcome is known. After a clear it shows the
        // key left in the other slot: 1 - slot turns 0 into 1 and 1 into 0. Taken names the action
        // already holding the key. An outcome not listed gives null, which is drawn as empty.
        controlsMessage = result.Outcome switch
        {
            BindOutcome.Bound or BindOutcome.Unchanged => KeyNames.Action(action) + ": " + KeyNames.Name(result.Key),
            BindOutcome.Cleared => KeyNames.Action(action) + ": " + KeyNames.Name(keys[action, device, 1 - slot]),
            BindOutcome.Taken => KeyNames.Name(result.Key) + T("ui_options_key_taken") + KeyNames.Action(result.Other),
            BindOutcome.Reserved => T("ui_options_key_reserved") + KeyNames.Name(result.Key),
            BindOutcome.LastKey => T("ui_options_last_key") + KeyNames.Action(action),
            _ => null,
        };
        // Calls the keymap directly, not this class's EndCapture, which would null the message
        // just built. The wait ends on a refused key too, so another try needs a new click on the
        // slot.
        keys.EndCapture();
        if (result.Changed)
        {
            OptionsController.Instance.Changed();
        }

        RefreshOptions();
    }

    /// <summary>
    /// Cancels a wait and its prompt, leaving the redraw to the caller. Without a wait it does
    /// nothing, so the result message of a finished capture survives when other handlers call it.
    /// </summary>
    private void EndCapture()
    {
        var keys = OptionsController.Keys;
        if (keys.Capturing)
        {
            keys.EndCapture();
            controlsMessage = null;
        }
    }

    private void StepVolume(int which, int step)
    {
        // Rejects other indexes up front, which is why the default branch below can stand for 2,
        // the effects volume.
        if (which < 0 || which > 2)
        {
            return;
        }

        EndCapture();
        var s = Settings;
        switch (which)
        {
            case 0:
                s.MasterVolume += step;
                break;
            case 1:
                s.MusicVolume += step;
                break;
            default:
                s.EffectsVolume += step;
                break;
        }

        OptionsController.Instance.Changed();

        // After the change, so the click is heard at the new volume.
        Click();
        RefreshOptions();
    }

    /// <summary>
    /// Common path of the toggles and cycling choices. The lambda edits the settings object in
    /// place, and Changed has to come afterwards because it gets no argument and can only find the
    /// new value in the settings.
    /// </summary>
    private void Flip(Action<PlayerSettings> change)
    {
        Click();
        EndCapture();
        change(Settings);
        OptionsController.Instance.Changed();
        RefreshOptions();
    }

    /// <summary>
    /// Shows or hides the question and sets the widgets around it to the opposite state. Repeating
    /// a call with the same value leaves the same state, which lets RefreshOptions call it again
    /// just to renew the texts.
    /// </summary>
    private void ShowResetConfirm(bool show)
    {
        var o = options;
        o.confirm.SetActive(show);
        foreach (var b in o.beneathConfirm)
        {
            b.Interactable = !show;
        }

        foreach (var shown in o.hiddenByConfirm)
        {
            shown.SetActive(!show);
        }

        // Texts are written when the question opens; while hidden it may hold an older language,
        // which the next opening replaces.
        if (show)
        {
            o.confirmTitle.Value = T("ui_reset_confirm_title");
            o.confirmText.Value = T("ui_reset_confirm_text");
            o.confirmYes.Value = T("ui_reset_confirm_yes");
            o.confirmNo.Value = T("ui_reset_confirm_no");
        }
    }

    /// <summary>Every text and mark of the options screen, for the tab shown.</summary>
    public void RefreshOptions()
    {
        var o = options;
        var s = Settings;
        o.title.Value = T("ui_options");
        // Indexed by page below, so the keys, labels and images need an entry for each page, in
        // tab order.
        string[] tabKeys = ["ui_options_tab_sound", "ui_options_tab_display", "ui_options_tab_controls", "ui_options_tab_comfort", "ui_options_tab_general"];
        for (int i = 0; i < o.pages.Length; i++)
        {
            o.pages[i].SetActive(i == optionsTab);
            o.tabLabels[i].Value = T(tabKeys[i]);
            o.tabImages[i].Color = i == optionsTab ? o.selected : o.plain;
            o.tabLabels[i].Color = i == optionsTab ? Color.White : o.ink;
        }

        // Fills in just the visible tab. The others may hold stale texts until OnClickOptionsTab
        // selects them and refreshes again.
        switch (optionsTab)
        {
            case OptionsWidgets.Sound:
                RefreshSound(o, s);
                break;
            case OptionsWidgets.Display:
                RefreshDisplay(o, s);
                break;
            case OptionsWidgets.Controls:
                RefreshControls(o);
                break;
            case OptionsWidgets.Comfort:
                o.comfortLabels[0].Value = T("ui_options_shake");
                o.comfortLabels[1].Value = T("ui_options_countdown");
                o.comfortLabels[2].Value = T("ui_options_crash_flash");
                o.comfortValues[0].Value = OnOff(s.Shake);
                o.comfortValues[1].Value = OnOff(s.Countdown);
                o.comfortValues[2].Value = OnOff(s.CrashFlash);
                o.comfortLabels[3].Value = T("ui_options_ghosts");
                o.comfortValues[3].Value = OnOff(s.Ghosts);
                break;
            // The general tab, along with any tab number not named above.
            default:
                o.languageLabel.Value = T("ui_options_language");
                string[] names = ["ui_lang_system", "ui_lang_en", "ui_lang_es"];
                for (int i = 0; i < o.languageChoices.Length; i++)
                {
                    bool on = PlayerSettings.Languages[i] == s.Language;
                    o.languageChoices[i].Value = T(names[i]);
                    o.languageChoices[i].Color = on ? Color.White : o.ink;
                    o.languageImages[i].Color = on ? o.selected : o.plain;
                }

                o.resetProgressLabel.Value = T("ui_options_reset_progress");
                o.resetProgressHelp.Value = T("ui_options_reset_progress_help");
                // Passing true again rewrites the open question, so it follows a change of
                // language.
                if (IsResetConfirmShown)
                {
                    ShowResetConfirm(true);
                }

                break;
        }
    }

    private static void RefreshSound(OptionsWidgets o, PlayerSettings s)
    {
        string[] labels = ["ui_options_master", "ui_options_music", "ui_options_effects"];
        int[] values = [s.MasterVolume, s.MusicVolume, s.EffectsVolume];
        for (int i = 0; i < 3; i++)
        {
            o.volumeLabels[i].Value = T(labels[i]);
            o.volumeValues[i].Value = values[i].ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";
            var fill = o.volumeFills[i];
            // The volume in percent becomes the bar's right edge: 70 gives 0.7 of the width. At 0
            // the fill is also made transparent.
            fill.AnchorMax = new System.Numerics.Vector2(values[i] / 100f, 1f);
            fill.Alpha = values[i] > 0 ? 1f : 0f;
        }

        // The settings screen's toggles still silence everything, whatever the sliders say.
        var prefs = GamePreferences.Instance;
        // Any stored value other than 1 counts as muted, not just 0.
        bool soundOff = prefs.Sound != 1, musicOff = prefs.Music != 1;
        o.muteNote.Value = soundOff && musicOff ? T("ui_options_both_muted")
            : soundOff ? T("ui_options_sound_muted")
            : musicOff ? T("ui_options_music_muted")
            : string.Empty;
    }

    private static void RefreshDisplay(OptionsWidgets o, PlayerSettings s)
    {
        string[] labels = ["ui_options_fullscreen", "ui_options_vsync", "ui_options_fps_cap", "ui_options_antialiasing", "ui_options_show_fps"];
        for (int i = 0; i < labels.Length; i++)
        {
            o.displayLabels[i].Value = T(labels[i]);
        }

        o.displayValues[0].Value = OnOff(s.Fullscreen);
        o.displayValues[1].Value = OnOff(s.Vsync);
        // A cap of 0 means no limit and is shown as a word, not a number.
        o.displayValues[2].Value = s.FpsCap == 0
            ? T("ui_options_fps_cap_none")
            : s.FpsCap.ToString(System.Globalization.CultureInfo.InvariantCulture) + T("ui_options_fps_suffix");
        o.displayValues[3].Value = s.AntiAliasing switch
        {
            AntiAliasing.On => T("ui_on"),
            AntiAliasing.Off => T("ui_off"),
            _ => T("ui_options_auto"),
        };
        o.displayValues[4].Value = OnOff(s.ShowFps);
    }

    private void RefreshControls(OptionsWidgets o)
    {
        var keys = OptionsController.Keys;
        o.keyboardHeader.Value = T("ui_options_keyboard");
        o.gamepadHeader.Value = T("ui_options_gamepad");
        for (int a = 0; a < Keymap.ActionCount; a++)
        {
            o.actionLabels[a].Value = KeyNames.Action((InputAction)a);
            for (int d = 0; d < Keymap.DeviceCount; d++)
            {
                for (int slot = 0; slot < Keymap.Slots; slot++)
                {
                    // Same layout as the code OnClickRebind takes: action 2, device 1, slot 1
                    // gives (2 * 2 + 1) * 2 + 1 = 11. Labels and images must be stored in that
                    // order.
                    int i = (a * 2 + d) * 2 + slot;
                    bool waiting = keys.Capturing && (int)keys.CaptureAction == a && (int)keys.CaptureDevice == d && keys.CaptureSlot == slot;
                    o.slotLabels[i].Value = waiting ? "\u2026" : KeyNames.Name(keys[(InputAction)a, (InputDevice)d, slot]);
                    o.slotLabels[i].Color = waiting ? Color.White : o.ink;
                    o.slotImages[i].Color = waiting ? o.selected : o.plain;
                }
            }
        }

        o.controlsMessage.Value = controlsMessage ?? string.Empty;
        o.controlsHelp.Value = T("ui_options_controls_help");
        o.resetControlsLabel.Value = T("ui_options_reset_controls");
    }

    private static string OnOff(bool on) => T(on ? "ui_on" : "ui_off");
}
