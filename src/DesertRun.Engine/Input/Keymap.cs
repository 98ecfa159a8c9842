namespace DesertRun.Engine;

/// <summary>What a bound key does in a run.</summary>
public enum InputAction
{
    Jump,
    Duck,
    Pause,
}

public enum InputDevice
{
    Keyboard,
    Gamepad,
}

public enum BindOutcome
{
    Bound,
    Cleared,
    Unchanged,

    /// <summary>The key already does something on this device; <see cref="BindResult.Other"/> says what.</summary>
    Taken,

    /// <summary>The key belongs to the menus or the window (back, press, focus, fullscreen, screenshot).</summary>
    Reserved,

    /// <summary>A gamepad button for a keyboard slot, or the other way round.</summary>
    OtherDevice,

    /// <summary>Clearing would leave the action with no key on the device.</summary>
    LastKey,
}

public readonly record struct BindResult(BindOutcome Outcome, Key Key, InputAction Other = default)
{
    public bool Changed => Outcome is BindOutcome.Bound or BindOutcome.Cleared;
}

/// <summary>
/// The player's keys: for each action and device, two slots, each a key or none. A key does one thing
/// per device, and the keys the menus and the window use are never handed out. The game asks it whether
/// an action was pressed; the window host asks it whether a key is being captured, and then passes every
/// key on untouched instead of using arrows and Space to move through the menu.
/// </summary>
public sealed class Keymap
{
    public const int ActionCount = 3, DeviceCount = 2, Slots = 2;

    private readonly Key[] keys = new Key[ActionCount * DeviceCount * Slots];

    public Keymap() => ResetDefaults();

    /// <summary>Changes with every binding and with the device last used, so texts that name keys can refresh.</summary>
    public int Version { get; private set; }

    /// <summary>The device of the last key press; the keyboard until a gamepad button is pressed.</summary>
    public InputDevice LastDevice { get; private set; }

    /// <summary>A slot waits for its key.</summary>
    public bool Capturing { get; private set; }

    public InputAction CaptureAction { get; private set; }

    public InputDevice CaptureDevice { get; private set; }

    public int CaptureSlot { get; private set; }

    public Key this[InputAction action, InputDevice device, int slot] => keys[Index(action, device, slot)];

    /// <summary>The first bound key of the action on the device, or None.</summary>
    public Key First(InputAction action, InputDevice device)
    {
        for (int s = 0; s < Slots; s++)
        {
            var k = this[action, device, s];
            if (k != Key.None)
            {
                return k;
            }
        }

        return Key.None;
    }

    public static InputDevice DeviceOf(Key key) => key >= Key.PadA ? InputDevice.Gamepad : InputDevice.Keyboard;

    /// <summary>Back (Escape and the pad's Back), menu press and focus, the window's keys, and Delete, which clears a slot.</summary>
    public static bool IsReserved(Key key) =>
        key is Key.None or Key.Escape or Key.Enter or Key.Tab or Key.F11 or Key.F12 or Key.Delete or Key.PadBack;

    public static Key DefaultKey(InputAction action, InputDevice device, int slot) => (action, device, slot) switch
    {
        (InputAction.Jump, InputDevice.Keyboard, 0) => Key.Space,
        (InputAction.Jump, InputDevice.Keyboard, 1) => Key.Up,
        (InputAction.Duck, InputDevice.Keyboard, 0) => Key.Down,
        (InputAction.Duck, InputDevice.Keyboard, 1) => Key.S,
        (InputAction.Pause, InputDevice.Keyboard, 0) => Key.P,
        (InputAction.Jump, InputDevice.Gamepad, 0) => Key.PadA,
        (InputAction.Jump, InputDevice.Gamepad, 1) => Key.PadUp,
        (InputAction.Duck, InputDevice.Gamepad, 0) => Key.PadDown,
        (InputAction.Duck, InputDevice.Gamepad, 1) => Key.PadB,
        (InputAction.Pause, InputDevice.Gamepad, 0) => Key.PadStart,
        _ => Key.None,
    };

    public void ResetDefaults()
    {
        for (int a = 0; a < ActionCount; a++)
        {
            for (int d = 0; d < DeviceCount; d++)
            {
                for (int s = 0; s < Slots; s++)
                {
                    keys[Index((InputAction)a, (InputDevice)d, s)] = DefaultKey((InputAction)a, (InputDevice)d, s);
                }
            }
        }

        Version++;
    }

    public bool IsDefault()
    {
        for (int a = 0; a < ActionCount; a++)
        {
            for (int d = 0; d < DeviceCount; d++)
            {
                for (int s = 0; s < Slots; s++)
                {
                    if (this[(InputAction)a, (InputDevice)d, s] != DefaultKey((InputAction)a, (InputDevice)d, s))
                    {
                        return false;
                    }
                }
            }
        }

        return true;
    }

    /// <summary>Puts the key in the slot, unless it is reserved, of the other device, or already does something here.</summary>
    public BindResult Bind(InputAction action, InputDevice device, int slot, Key key)
    {
        if (IsReserved(key))
        {
            return new BindResult(BindOutcome.Reserved, key);
        }

        if (DeviceOf(key) != device)
        {
            return new BindResult(BindOutcome.OtherDevice, key);
        }

        if (this[action, device, slot] == key)
        {
            return new BindResult(BindOutcome.Unchanged, key, action);
        }

        for (int a = 0; a < ActionCount; a++)
        {
            for (int s = 0; s < Slots; s++)
            {
                if (this[(InputAction)a, device, s] == key)
                {
                    return new BindResult(BindOutcome.Taken, key, (InputAction)a);
                }
            }
        }

        keys[Index(action, device, slot)] = key;
        Version++;
        return new BindResult(BindOutcome.Bound, key, action);
    }

    /// <summary>Empties the slot, unless it holds the action's last key on the device.</summary>
    public BindResult Clear(InputAction action, InputDevice device, int slot)
    {
        var key = this[action, device, slot];
        if (key == Key.None)
        {
            return new BindResult(BindOutcome.Unchanged, key, action);
        }

        if (this[action, device, 1 - slot] == Key.None)
        {
            return new BindResult(BindOutcome.LastKey, key, action);
        }

        keys[Index(action, device, slot)] = Key.None;
        Version++;
        return new BindResult(BindOutcome.Cleared, key, action);
    }

    /// <summary>
    /// Replaces one device's keys with what a file holds (action by action, two slots each); when they
    /// break a rule, that device keeps its defaults and the answer is false.
    /// </summary>
    public bool Load(InputDevice device, ReadOnlySpan<Key> jump, ReadOnlySpan<Key> duck, ReadOnlySpan<Key> pause)
    {
        var trial = new Keymap();
        trial.ClearDevice(device);
        bool ok = Fill(trial, device, InputAction.Jump, jump) && Fill(trial, device, InputAction.Duck, duck) && Fill(trial, device, InputAction.Pause, pause);
        if (ok)
        {
            for (int a = 0; a < ActionCount; a++)
            {
                for (int s = 0; s < Slots; s++)
                {
                    keys[Index((InputAction)a, device, s)] = trial[(InputAction)a, device, s];
                }
            }
        }
        else
        {
            for (int a = 0; a < ActionCount; a++)
            {
                for (int s = 0; s < Slots; s++)
                {
                    keys[Index((InputAction)a, device, s)] = DefaultKey((InputAction)a, device, s);
                }
            }
        }

        Version++;
        return ok;

        static bool Fill(Keymap map, InputDevice device, InputAction action, ReadOnlySpan<Key> list)
        {
            if (list.Length == 0 || list.Length > Slots)
            {
                return false;
            }

            for (int s = 0; s < list.Length; s++)
            {
                if (map.Bind(action, device, s, list[s]).Outcome != BindOutcome.Bound)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public bool Pressed(InputAction action, InputState input) => Any(action, input, 0);

    public bool Held(InputAction action, InputState input) => Any(action, input, 1);

    public bool Released(InputAction action, InputState input) => Any(action, input, 2);

    public void BeginCapture(InputAction action, InputDevice device, int slot)
    {
        Capturing = true;
        CaptureAction = action;
        CaptureDevice = device;
        CaptureSlot = Math.Clamp(slot, 0, Slots - 1);
        Version++;
    }

    public void EndCapture()
    {
        if (Capturing)
        {
            Capturing = false;
            Version++;
        }
    }

    /// <summary>Notes the device of this frame's presses: a gamepad button wins over the key it also sends.</summary>
    public void Observe(InputState input)
    {
        InputDevice? used = null;
        if (input.FirstKeyDown(Key.PadA, Key.PadRightStick) != Key.None)
        {
            used = InputDevice.Gamepad;
        }
        else if (input.FirstKeyDown(Key.Escape, Key.F10) != Key.None || input.TouchCount > 0)
        {
            used = InputDevice.Keyboard;
        }

        if (used is { } d && d != LastDevice)
        {
            LastDevice = d;
            Version++;
        }
    }

    private bool Any(InputAction action, InputState input, int edge)
    {
        for (int d = 0; d < DeviceCount; d++)
        {
            for (int s = 0; s < Slots; s++)
            {
                var k = keys[Index(action, (InputDevice)d, s)];
                if (k != Key.None && (edge == 0 ? input.GetKeyDown(k) : edge == 1 ? input.GetKey(k) : input.GetKeyUp(k)))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private void ClearDevice(InputDevice device)
    {
        for (int a = 0; a < ActionCount; a++)
        {
            for (int s = 0; s < Slots; s++)
            {
                keys[Index((InputAction)a, device, s)] = Key.None;
            }
        }
    }

    private static int Index(InputAction action, InputDevice device, int slot) =>
        (((int)action * DeviceCount) + (int)device) * Slots + slot;
}
