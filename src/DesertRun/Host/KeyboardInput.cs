using DesertRun.Engine;
using Raylib_cs;

namespace DesertRun.Host;

/// <summary>
/// The keyboard: every press and release of the game's keys, in the order they came, to the router,
/// including presses that came and went between two frames and several presses of one key in a frame
/// (raylib keeps the frame's presses in a queue). F11, F12 and Alt+Enter are the window's: such a press,
/// its release and the key held in the frames between never reach the game.
/// </summary>
internal sealed class KeyboardInput
{
    // Every key the game knows, matched by name, so a player can bind any of them; F11 and F12 stay the window's.
    private static readonly (KeyboardKey Raylib, Key Game)[] Map = BuildMap();

    private readonly bool[] down = new bool[Map.Length];

    // The key's last press was the window's, so its release is too.
    private readonly bool[] taken = new bool[Map.Length];
    private readonly int[] presses = new int[32];
    private readonly char[] typed = new char[InputState.MaxTyped];
    private int typedCount;
    private bool altHeld;

    public static bool Shift => Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);

    /// <summary>The characters typed since the last poll, as the keyboard layout made them.</summary>
    public ReadOnlySpan<char> Typed => typed.AsSpan(0, typedCount);

    public WindowCommands Poll(KeyRouter router)
    {
        typedCount = 0;
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // Outside the basic plane a character takes two halves; both fit or neither goes.
            if (System.Text.Rune.IsValid(c) && new System.Text.Rune(c).Utf16SequenceLength <= typed.Length - typedCount)
            {
                typedCount += new System.Text.Rune(c).EncodeToUtf16(typed.AsSpan(typedCount));
            }
        }

        int n = 0;
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (n < presses.Length)
            {
                presses[n++] = code;
            }
        }

        var commands = WindowCommands.None;
        // Alt counts from its press to the frame that sees it up: the chord's keys may come and go
        // across a frame boundary, Alt held at one frame and already released by the next.
        bool alt = altHeld || AltDown();
        for (int p = 0; p < n; p++)
        {
            var key = (KeyboardKey)presses[p];
            switch (key)
            {
                case KeyboardKey.LeftAlt or KeyboardKey.RightAlt:
                    alt = true;
                    break;
                case KeyboardKey.F11:
                    commands |= WindowCommands.Fullscreen;
                    continue;
                case KeyboardKey.F12:
                    commands |= WindowCommands.Screenshot;
                    continue;
            }

            int i = IndexOf(key);
            if (i < 0)
            {
                continue;
            }

            if (down[i])
            {
                // Released and pressed again within the frame.
                Release(router, i);
            }

            if (alt && Map[i].Game == Key.Enter)
            {
                commands |= WindowCommands.Fullscreen;
                taken[i] = true;
                down[i] = true;
            }
            else
            {
                Press(router, i);
            }
        }

        for (int i = 0; i < Map.Length; i++)
        {
            bool now = Raylib.IsKeyDown(Map[i].Raylib);
            if (down[i] && !now)
            {
                Release(router, i);
            }
            else if (!down[i] && now)
            {
                // A press the queue had no room for.
                Press(router, i);
            }
        }

        altHeld = AltDown();
        return commands;
    }

    private static bool AltDown() => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);

    private void Press(KeyRouter router, int i)
    {
        down[i] = true;
        taken[i] = false;
        router.Press(Map[i].Game);
    }

    private void Release(KeyRouter router, int i)
    {
        down[i] = false;
        if (taken[i])
        {
            taken[i] = false;
            return;
        }

        router.Release(Map[i].Game);
    }

    private static (KeyboardKey, Key)[] BuildMap()
    {
        var map = new List<(KeyboardKey, Key)>();
        foreach (var rl in Enum.GetValues<KeyboardKey>())
        {
            if (rl is not (KeyboardKey.F11 or KeyboardKey.F12) && Enum.TryParse<Key>(rl.ToString(), out var key) && key != Key.None && Enum.IsDefined(key))
            {
                map.Add((rl, key));
            }
        }

        map.Add((KeyboardKey.KpEnter, Key.Enter));
        return [.. map];
    }

    private static int IndexOf(KeyboardKey key)
    {
        for (int i = 0; i < Map.Length; i++)
        {
            if (Map[i].Raylib == key)
            {
                return i;
            }
        }

        return -1;
    }
}
