using System.Numerics;

namespace DesertRun.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger in one frame. Positions are pixels with the origin at the bottom-left, y up.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

public enum Key
{
    None,
    Escape,
    Up,
    Down,
    Left,
    Right,
    W,
    S,
    A,
    D,
    Space,
    Enter,
    Tab,
    F11,
    F12,

    // Further keys a player may bind; names follow the keyboard's legends.
    B,
    C,
    E,
    F,
    G,
    H,
    I,
    J,
    K,
    L,
    M,
    N,
    O,
    P,
    Q,
    R,
    T,
    U,
    V,
    X,
    Y,
    Z,
    Zero,
    One,
    Two,
    Three,
    Four,
    Five,
    Six,
    Seven,
    Eight,
    Nine,
    Backspace,
    Insert,
    Delete,
    Home,
    End,
    PageUp,
    PageDown,
    Apostrophe,
    Comma,
    Minus,
    Period,
    Slash,
    Semicolon,
    Equal,
    LeftBracket,
    Backslash,
    RightBracket,
    Grave,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    LeftAlt,
    RightAlt,
    Kp0,
    Kp1,
    Kp2,
    Kp3,
    Kp4,
    Kp5,
    Kp6,
    Kp7,
    Kp8,
    Kp9,
    F1,
    F2,
    F3,
    F4,
    F5,
    F6,
    F7,
    F8,
    F9,
    F10,

    // Gamepad buttons, by position on a common pad: A is the bottom face button.
    PadA,
    PadB,
    PadX,
    PadY,
    PadUp,
    PadDown,
    PadLeft,
    PadRight,
    PadLeftBumper,
    PadRightBumper,
    PadLeftTrigger,
    PadRightTrigger,
    PadBack,
    PadStart,
    PadLeftStick,
    PadRightStick,
}

/// <summary>
/// Hears every input handed to a scene, in the order it arrives: touches, key edges, presses of controls
/// and the application going away and coming back. A replay is recorded through it.
/// </summary>
public interface IInputObserver
{
    void Touch(in Touch touch);

    void Key(Key key, bool down);

    void Click(Button button);

    void ApplicationPause(bool paused);
}

/// <summary>What the player did this frame: the touch list and the keys pressed or released.</summary>
public sealed class InputState
{
    public const int MaxTouches = 10;

    /// <summary>Characters typed in one frame beyond this many are dropped (a paste goes in through its own call).</summary>
    public const int MaxTyped = 32;
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly Touch[] touches = new Touch[MaxTouches];
    private readonly bool[] pressed = new bool[KeyCount];
    private readonly bool[] released = new bool[KeyCount];
    private readonly bool[] held = new bool[KeyCount];
    private readonly char[] typed = new char[MaxTyped];

    public int TouchCount { get; private set; }

    internal IInputObserver? Observer { get; set; }

    public ReadOnlySpan<Touch> Touches => touches.AsSpan(0, TouchCount);

    public Touch GetTouch(int index) => touches[index];

    /// <summary>The text typed this frame, as the keyboard layout made it; only text fields read it, so no replay needs it.</summary>
    public ReadOnlySpan<char> Typed => typed.AsSpan(0, TypedCount);

    public int TypedCount { get; private set; }

    /// <summary>Adds a typed character (control characters are keys, not text).</summary>
    public void Type(char c)
    {
        if (TypedCount < MaxTyped && !char.IsControl(c))
        {
            typed[TypedCount++] = c;
        }
    }

    /// <summary>Adds a touch to this frame's list; beyond ten fingers the rest are ignored.</summary>
    public void AddTouch(Touch touch)
    {
        if (TouchCount < MaxTouches)
        {
            touches[TouchCount++] = touch;
            Observer?.Touch(touch);
        }
    }

    public void PressKey(Key key)
    {
        Observer?.Key(key, true);
        pressed[(int)key] = true;
        held[(int)key] = true;
    }

    public void ReleaseKey(Key key)
    {
        Observer?.Key(key, false);
        released[(int)key] = true;
        held[(int)key] = false;
    }

    public bool GetKeyDown(Key key) => pressed[(int)key];

    /// <summary>
    /// Reads this frame's press of a key and takes it, so readers later in the frame do not see it: a
    /// window above the game answers Escape without the screens beneath also going back.
    /// </summary>
    public bool TakeKeyDown(Key key)
    {
        bool down = pressed[(int)key];
        pressed[(int)key] = false;
        return down;
    }

    public bool GetKeyUp(Key key) => released[(int)key];

    /// <summary>The first key, in the enumeration's order, pressed this frame within the range; None if none was.</summary>
    public Key FirstKeyDown(Key from, Key to)
    {
        for (int k = (int)from; k <= (int)to && k < KeyCount; k++)
        {
            if (pressed[k])
            {
                return (Key)k;
            }
        }

        return Key.None;
    }

    public bool GetKey(Key key) => held[(int)key];

    /// <summary>Forgets this frame's touches and key edges; held keys stay held.</summary>
    public void EndFrame()
    {
        TouchCount = 0;
        TypedCount = 0;
        Array.Clear(pressed);
        Array.Clear(released);
    }
}
