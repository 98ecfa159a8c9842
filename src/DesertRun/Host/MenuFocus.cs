using DesertRun.Engine;

namespace DesertRun.Host;

/// <summary>
/// Keyboard and gamepad focus among the shown buttons. A screen's focus starts on its main action and
/// follows it until the player moves it; Tab, the arrows and the D-pad move it, Enter and a gamepad's A
/// and Start press it, and Space does when the ring is showing (elsewhere Space jumps). The ring shows while the keys or a gamepad were used
/// last; the mouse hides it and puts the focus back on the main action, so Enter after a click presses
/// what the ring then shows.
/// </summary>
internal sealed class MenuFocus
{
    private static readonly Key[] MoveKeys = [Key.Tab, Key.Up, Key.Down, Key.Left, Key.Right, Key.PadUp, Key.PadDown, Key.PadLeft, Key.PadRight];

    private Button? focused;
    private Button? traced;
    private bool chosen;
    private bool ring;
    private Key activation;

    /// <summary>The button the ring is on; null when no ring shows.</summary>
    public Button? Ring => ring ? focused : null;

    /// <summary>The buttons were made again (a new window): nothing keeps the focus.</summary>
    public void Reset()
    {
        focused = null;
        chosen = false;
    }

    public void PointerUsed()
    {
        ring = false;
        chosen = false;
    }

    public void Step(ReadOnlySpan<ShownButton> shown, KeyRouter keys, bool shift, IInputTrace? trace)
    {
        bool wasShowing = ring;
        ring |= keys.AnyPress;
        var main = FocusNavigator.InPlay(shown) ? null : FocusNavigator.Default(shown);
        if (main == null)
        {
            // In play the arrows and Space are the runner's.
            focused = null;
            chosen = false;
            Trace(trace);
            return;
        }

        if (!chosen || focused == null || !FocusNavigator.IsShown(shown, focused) || !focused.Interactable)
        {
            focused = main;
            chosen = false;
        }

        FocusMove? move = keys.Pressed(Key.Tab) ? (shift ? FocusMove.Previous : FocusMove.Next)
            : keys.Pressed(Key.Up) || keys.Pressed(Key.PadUp) ? FocusMove.Up
            : keys.Pressed(Key.Down) || keys.Pressed(Key.PadDown) ? FocusMove.Down
            : keys.Pressed(Key.Left) || keys.Pressed(Key.PadLeft) ? FocusMove.Left
            : keys.Pressed(Key.Right) || keys.Pressed(Key.PadRight) ? FocusMove.Right
            : null;
        foreach (var k in MoveKeys)
        {
            keys.Swallow(k);
        }

        // The first key after the mouse only shows where the focus is.
        if (move is { } m && wasShowing)
        {
            focused = FocusNavigator.Move(shown, focused, m) ?? main;
            chosen = true;
        }

        // A gamepad's A and Start press like Enter: a pad has no pointer to pick the main button with.
        var activate = keys.Pressed(Key.Enter) ? Key.Enter
            : keys.Pressed(Key.PadA) ? Key.PadA
            : keys.Pressed(Key.PadStart) ? Key.PadStart
            : keys.Pressed(Key.Space) && wasShowing ? Key.Space : Key.None;
        if (activate != Key.None)
        {
            keys.Swallow(activate);
            activation = activate;
            Trace(trace);
            trace?.Click(focused);
            focused.Click();
        }

        if (ring)
        {
            focused.Focused = true;
            focused.Pressed = activation != Key.None && (keys.IsDown(activation) || keys.Pressed(activation));
        }

        Trace(trace);
    }

    private void Trace(IInputTrace? trace)
    {
        if (trace != null && Ring != traced)
        {
            traced = Ring;
            trace.Focus(traced);
        }
    }
}
