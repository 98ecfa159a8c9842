using DesertRun.Engine;

namespace DesertRun.Host;

/// <summary>
/// Keyboard and gamepad focus among the shown buttons. A screen's focus starts on its main action and
/// follows it until the player moves it; Tab and the arrows move it, Enter presses it, and Space does
/// when the ring is showing (elsewhere Space jumps). The ring shows while the keys or a gamepad were used
/// last; the mouse hides it and puts the focus back on the main action, so Enter after a click presses
/// what the ring then shows.
/// </summary>
internal sealed class MenuFocus
{
    private static readonly Key[] MoveKeys = [Key.Tab, Key.Up, Key.Down, Key.Left, Key.Right];

    private Button? focused;
    private Button? traced;
    private bool chosen;
    private bool ring;
    private Key activation;

    /// <summary>The button the ring is on; null when no ring shows.</summary>
    public Button? Ring => ring ? focused : null;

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
            : keys.Pressed(Key.Up) ? FocusMove.Up
            : keys.Pressed(Key.Down) ? FocusMove.Down
            : keys.Pressed(Key.Left) ? FocusMove.Left
            : keys.Pressed(Key.Right) ? FocusMove.Right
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

        var activate = keys.Pressed(Key.Enter) ? Key.Enter : keys.Pressed(Key.Space) && wasShowing ? Key.Space : Key.None;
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
