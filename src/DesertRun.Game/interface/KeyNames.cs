using DesertRun.Engine;

namespace DesertRun.Gameplay;

/// <summary>
/// What a key or a gamepad button is called on screen. Letters, digits, symbols and the legends printed
/// on pads (A, LB, L3) are shown as they are; every other name is a word, so it comes from the string table.
/// </summary>
public static class KeyNames
{
    public static string Name(Key key)
    {
        switch (key)
        {
            case Key.None:
                return "\u2014";
            case >= Key.Zero and <= Key.Nine:
                return ((char)('0' + (key - Key.Zero))).ToString();
            case >= Key.Kp0 and <= Key.Kp9:
                return T("key_keypad") + (char)('0' + (key - Key.Kp0));
            case Key.Apostrophe:
                return "'";
            case Key.Comma:
                return ",";
            case Key.Minus:
                return "-";
            case Key.Period:
                return ".";
            case Key.Slash:
                return "/";
            case Key.Semicolon:
                return ";";
            case Key.Equal:
                return "=";
            case Key.LeftBracket:
                return "[";
            case Key.Backslash:
                return "\\";
            case Key.RightBracket:
                return "]";
            case Key.Grave:
                return "`";
            case Key.PadA:
                return "A";
            case Key.PadB:
                return "B";
            case Key.PadX:
                return "X";
            case Key.PadY:
                return "Y";
            case Key.PadLeftBumper:
                return "LB";
            case Key.PadRightBumper:
                return "RB";
            case Key.PadLeftTrigger:
                return "LT";
            case Key.PadRightTrigger:
                return "RT";
            case Key.PadLeftStick:
                return "L3";
            case Key.PadRightStick:
                return "R3";
        }

        string name = key.ToString();

        // Single letters and the function keys are their own legends.
        if (name.Length == 1 || (name[0] == 'F' && name.Length <= 3 && char.IsAsciiDigit(name[1])))
        {
            return name;
        }

        return T("key_" + name.ToLowerInvariant());
    }

    /// <summary>The word for the action, as the options screen labels it.</summary>
    public static string Action(InputAction action) => T(action switch
    {
        InputAction.Jump => "ui_options_jump",
        InputAction.Duck => "ui_options_duck",
        _ => "ui_options_pause",
    });

    /// <summary>Every key whose name is looked up in the table, for checks that both tables hold them.</summary>
    public static IEnumerable<string> TableKeys()
    {
        yield return "key_keypad";
        foreach (var key in Enum.GetValues<Key>())
        {
            string name = key.ToString();
            bool own = key == Key.None || name.Length == 1 || key is >= Key.Zero and <= Key.Nine or >= Key.Kp0 and <= Key.Kp9
                or >= Key.Apostrophe and <= Key.Grave or Key.PadA or Key.PadB or Key.PadX or Key.PadY
                or >= Key.PadLeftBumper and <= Key.PadRightTrigger or Key.PadLeftStick or Key.PadRightStick
                || (name[0] == 'F' && name.Length <= 3 && char.IsAsciiDigit(name[1]));
            if (!own)
            {
                yield return "key_" + name.ToLowerInvariant();
            }
        }
    }

    private static string T(string key) => LanguageController.Instance.GetLanguageString(key);
}
