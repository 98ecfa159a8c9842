using System.Numerics;
using DesertRun.Engine;
using Raylib_cs;

namespace DesertRun.Host;

/// <summary>
/// The player's devices, one handler each (keyboard, gamepads, mouse, menu focus), and the order in
/// which they hand the scene its input: the pointer on the buttons drawn last frame or as a touch, the
/// focus, then the keys that are still the game's.
/// </summary>
internal sealed class InputDevices(IInputTrace? trace) : IDisposable
{
    // A watched run plays its script; the player's input is read and dropped here.
    private static readonly InputState Discarded = new();

    private readonly KeyRouter keys = new();
    private readonly KeyboardInput keyboard = new();
    private readonly GamepadInput gamepads = new();
    private readonly MouseInput mouse = new(RawMouseButtons.Open());
    private readonly MenuFocus focus = new();

    /// <summary>Reads every device; gives back the keys the window takes for itself.</summary>
    public WindowCommands Poll()
    {
        var commands = keyboard.Poll(keys);
        gamepads.Poll(keys);
        mouse.Poll();
        return commands;
    }

    /// <summary>The window went away: a drag in progress ends as a cancelled touch, this frame (dropped when null).</summary>
    public void Cancel(InputState? input) => mouse.Cancel(input ?? Discarded, input != null ? trace : null);

    /// <summary>This frame's input; with <paramref name="menus"/> off (a key being bound) no key moves the focus or presses.</summary>
    public void Deliver(Scene scene, ReadOnlySpan<ShownButton> shown, int windowHeight, bool menus = true) =>
        Deliver(scene, shown, Pointer(), windowHeight, menus);

    /// <summary>Where the pointer is, read from the window on its thread, for a delivery made on another.</summary>
    public static (Vector2 At, bool Moved, bool OnScreen) Pointer() =>
        (Raylib.GetMousePosition(), Raylib.GetMouseDelta() != Vector2.Zero, Raylib.IsCursorOnScreen());

    /// <summary>As the other, with the pointer read before: the window's input into a game stepped on a thread of its own.</summary>
    public void Deliver(Scene scene, ReadOnlySpan<ShownButton> shown, (Vector2 At, bool Moved, bool OnScreen) pointer, int windowHeight, bool menus = true)
    {
        var buttons = scene.Buttons;
        for (int i = 0; i < buttons.Count; i++)
        {
            buttons[i].Hovered = buttons[i].Pressed = buttons[i].Focused = false;
        }

        mouse.Deliver(scene.Input, shown, pointer.At, pointer.Moved, pointer.OnScreen, windowHeight, trace);
        if (mouse.Used)
        {
            focus.PointerUsed();
        }

        if (menus)
        {
            focus.Step(shown, keys, KeyboardInput.Shift, trace);
        }
        keys.Deliver(scene.Input, trace);
        foreach (char c in keyboard.Typed)
        {
            scene.Input.Type(c);
        }
    }

    public void Discard()
    {
        mouse.Deliver(Discarded, [], Raylib.GetMousePosition(), false, false, 1, null);
        keys.Deliver(Discarded);
        Discarded.EndFrame();
    }

    public void Reset()
    {
        mouse.Reset();
        focus.Reset();
    }

    public void Dispose() => mouse.Dispose();
}
