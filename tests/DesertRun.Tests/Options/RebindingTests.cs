/*
 * Tests the key bindings at two levels. The first tests work on a bare Keymap and check which
 * bindings are accepted, refused or cleared; the later ones drive a scripted session through the
 * options screen, the tutorial and a paused run. In a session the map is live: a key pressed while
 * a rebind is waiting goes to the map, and the next run and its hints follow the new keys. A wait
 * is opened by a click on a slot and ended by an accepted key, Delete or Escape.
 */
using DesertRun.Engine;
using DesertRun.Gameplay;

namespace DesertRun.Tests.Options;

/// <summary>Jump, duck and pause on two keys each per device: a key does one thing, and the menus keep theirs.</summary>
public sealed class RebindingTests
{
    /// <summary>
    /// Columns are action, device, slot, key tried, expected outcome and the action expected to own
    /// the key. That last one is compared only for Taken and is filler elsewhere. A row starts from
    /// a new Keymap, so the rows also rest on the default keys: Space in Jump's slot 0 is
    /// Unchanged, while Up there is Taken by Jump itself, because it already sits in slot 1.
    /// </summary>
    public static TheoryData<InputAction, InputDevice, int, Key, BindOutcome, InputAction> Binds => new()
    {
        { InputAction.Jump, InputDevice.Keyboard, 0, Key.J, BindOutcome.Bound, InputAction.Jump },
        { InputAction.Jump, InputDevice.Keyboard, 0, Key.Space, BindOutcome.Unchanged, InputAction.Jump },
        { InputAction.Jump, InputDevice.Keyboard, 0, Key.Up, BindOutcome.Taken, InputAction.Jump },
        { InputAction.Jump, InputDevice.Keyboard, 1, Key.Down, BindOutcome.Taken, InputAction.Duck },
        { InputAction.Pause, InputDevice.Keyboard, 1, Key.S, BindOutcome.Taken, InputAction.Duck },
        { InputAction.Duck, InputDevice.Keyboard, 0, Key.Escape, BindOutcome.Reserved, InputAction.Jump },
        { InputAction.Duck, InputDevice.Keyboard, 0, Key.Enter, BindOutcome.Reserved, InputAction.Jump },
        { InputAction.Duck, InputDevice.Keyboard, 0, Key.F12, BindOutcome.Reserved, InputAction.Jump },
        { InputAction.Pause, InputDevice.Gamepad, 1, Key.PadBack, BindOutcome.Reserved, InputAction.Jump },
        { InputAction.Jump, InputDevice.Keyboard, 1, Key.PadX, BindOutcome.OtherDevice, InputAction.Jump },
        { InputAction.Jump, InputDevice.Gamepad, 1, Key.X, BindOutcome.OtherDevice, InputAction.Jump },

        // The same key on the other device's map is no conflict: they are separate hands.
        { InputAction.Pause, InputDevice.Gamepad, 1, Key.PadA, BindOutcome.Taken, InputAction.Jump },
        { InputAction.Pause, InputDevice.Gamepad, 1, Key.PadX, BindOutcome.Bound, InputAction.Pause },
    };

    [Theory]
    [MemberData(nameof(Binds))]
    public void ABindingIsRefusedWhenTheKeyIsTakenReservedOrOfTheOtherDevice(InputAction action, InputDevice device, int slot, Key key, BindOutcome outcome, InputAction other)
    {
        var keys = new Keymap();
        var before = keys[action, device, slot];
        var result = keys.Bind(action, device, slot, key);
        Assert.Equal(outcome, result.Outcome);
        if (outcome == BindOutcome.Taken)
        {
            Assert.Equal(other, result.Other);
        }

        // Only Bound may change the slot; after any other outcome it must hold what it held
        // before.
        Assert.Equal(outcome == BindOutcome.Bound ? key : before, keys[action, device, slot]);
    }

    [Fact]
    public void AnActionKeepsOneKeyPerDevice()
    {
        var keys = new Keymap();
        // Slot 0 can be emptied because Up remains in slot 1. Emptying slot 1 as well would leave
        // Jump without a keyboard key, so that is refused.
        Assert.Equal(BindOutcome.Cleared, keys.Clear(InputAction.Jump, InputDevice.Keyboard, 0).Outcome);
        Assert.Equal(BindOutcome.LastKey, keys.Clear(InputAction.Jump, InputDevice.Keyboard, 1).Outcome);
        // First passes over the emptied slot 0 and finds Up in slot 1.
        Assert.Equal(Key.Up, keys.First(InputAction.Jump, InputDevice.Keyboard));
        // PadA stands in two of the lists, so the load is refused and Duck keeps PadDown.
        Assert.False(keys.Load(InputDevice.Gamepad, [Key.PadA], [Key.PadA], [Key.PadStart]));
        Assert.Equal(Key.PadDown, keys[InputAction.Duck, InputDevice.Gamepad, 0]);
    }

    [Fact]
    public void OnTheOptionsScreenAKeyRebindsJumpAtOnceAndAConflictIsRefusedWithAMessage()
    {
        var s = Scripted.Start("""{ "prefs": {"firstgame": 1} }""");
        var ui = s.World.UI;
        // The same object the game uses, so the checks below see a rebinding without fetching the
        // map again.
        var keys = s.World.Options.settings.Keys;
        // OnClickRebind numbers the slots as action times 4, plus 2 for the gamepad, plus the
        // slot. So 0 and 1 are Jump's keyboard slots, 2 its first gamepad slot, and Duck starts at
        // 4. The slot labels are indexed the same way.
        s.OpenOptions(OptionsWidgets.Controls);

        // Jump's first keyboard slot: J.
        s.Click(nameof(UIController.OnClickRebind), 0);
        Assert.True(keys.Capturing);
        Assert.Equal("Press a key for: Jump", ui.options.controlsMessage.Value);
        s.Press(Key.J);
        Assert.False(keys.Capturing);
        Assert.Equal(Key.J, keys[InputAction.Jump, InputDevice.Keyboard, 0]);
        Assert.Equal("Jump: J", ui.options.controlsMessage.Value);
        Assert.Equal("J", ui.options.slotLabels[0].Value);

        // Jump's second slot: Down is Duck's, so it stays Up.
        s.Click(nameof(UIController.OnClickRebind), 1);
        s.Press(Key.Down);
        Assert.Equal(Key.Up, keys[InputAction.Jump, InputDevice.Keyboard, 1]);
        Assert.Equal("Down is already used for: Duck", ui.options.controlsMessage.Value);

        // Escape stops the wait without leaving; Delete empties a slot; a keyboard key is no answer for the gamepad.
        s.Click(nameof(UIController.OnClickRebind), 1);
        s.Press(Key.Escape);
        // While a key is awaited Escape belongs to the wait, so the screen must still be Options.
        Assert.Equal(GameController.Options, s.Status());
        Assert.False(keys.Capturing);
        s.Click(nameof(UIController.OnClickRebind), 1);
        s.Press(Key.Delete);
        // Allowed because J is still in slot 0; the last key of a device could not be removed like
        // this.
        Assert.Equal(Key.None, keys[InputAction.Jump, InputDevice.Keyboard, 1]);
        s.Click(nameof(UIController.OnClickRebind), 2);
        s.Press(Key.K);
        // The wrong device's key is ignored and the wait stays open, so PadY answers the same
        // click.
        Assert.True(keys.Capturing);
        s.Press(Key.PadY);
        Assert.Equal(Key.PadY, keys[InputAction.Jump, InputDevice.Gamepad, 0]);

        // Back to the menu and into a run: J jumps, Space no longer does, and the hint names J.
        s.Press(Key.Escape);
        s.Press(Key.Escape);
        s.Click(nameof(UIController.OnClickPlay));
        Assert.Equal("Swipe up or press J to run", ui.jumpAndPlayText.Value);
        // Space is tried before J: once J has started a jump, IsJump would be true whatever Space
        // did.
        s.Press(Key.Space);
        Assert.False(s.World.Trex.IsJump);
        s.Press(Key.J);
        Assert.True(s.World.Trex.IsJump);
    }

    [Fact]
    public void TheTutorialAndTheHintNameTheGamepadsButtonsOnceAGamepadWasUsed()
    {
        // An empty script has no firstgame preference, and Play then opens the tutorial. The other
        // sessions here set it to 1.
        var s = Scripted.Start("{}");
        var ui = s.World.UI;
        s.Click(nameof(UIController.OnClickPlay));
        Assert.True(ui.IsTutorialActive);
        Assert.Equal("Swipe up or press Space to jump", ui.tutorialJumpText.Value);
        Assert.Equal("Space", ui.hud.tutorialKeyNames[0].Value);

        // PadDown is not the jump button, yet Jump's texts change too: any use of the device
        // switches the hints, not only the action concerned. The Down key further on switches them
        // back.
        s.Press(Key.PadDown);
        Assert.Equal("Press A to jump", ui.tutorialJumpText.Value);
        Assert.Equal("Hold D-pad \u2193 to duck", ui.tutorialDownText.Value);
        // Compares references, so the key picture must be the pad button's own sprite.
        Assert.Same(ui.hud.padButton, ui.hud.tutorialKeys[0].Sprite);
        Assert.Equal("Press A to run", ui.jumpAndPlayText.Value);

        s.Press(Key.Down);
        Assert.Equal("Swipe down and hold, or hold Down, to duck", ui.tutorialDownText.Value);
    }

    [Fact]
    public void ABoundPauseKeyPausesARunAndResetToDefaultsBringsBackTheShippedKeys()
    {
        var s = Scripted.Start("""{ "prefs": {"firstgame": 1}, "settings": { "controls": { "keyboard": { "pause": ["Q", "P"] } } } }""");
        s.Click(nameof(UIController.OnClickPlay));
        s.Press(Key.Space);
        s.Press(Key.Q);
        Assert.Equal(GameController.Pause, s.Status());

        // Escape and a pause key in one frame pause once, not pause and resume.
        s.Click(nameof(UIController.OnClickBack));
        // Pressed without running a frame, so P is still down when Press runs the frame for Escape
        // and both arrive together.
        s.Scene.Input.PressKey(Key.P);
        s.Press(Key.Escape);
        Assert.Equal(GameController.Pause, s.Status());
        // Handling both keys would either resume the run or stack a second pause; a depth of 1
        // with the status at Pause rules out both.
        Assert.Equal(1, s.World.Game.StatusStackDepth);

        // The options are opened from the pause screen this time, with the run still waiting
        // beneath.
        s.Click(nameof(UIController.OnClickSettings));
        s.Click(nameof(UIController.OnClickOptions));
        s.Click(nameof(UIController.OnClickOptionsTab), OptionsWidgets.Controls);
        s.Click(nameof(UIController.OnClickResetControls));
        Assert.True(s.World.Options.settings.Keys.IsDefault());
        // Pause's first keyboard slot. It held Q from the script, so reading P shows that the
        // label was refreshed along with the map.
        Assert.Equal("P", s.World.UI.options.slotLabels[(int)InputAction.Pause * 4].Value);
    }
}
