using System.Numerics;
using DesertRun.Engine;

namespace DesertRun.Host;

/// <summary>A rectangle in window pixels, origin top-left, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float W, float H)
{
    public Vector2 Centre => new(X + W * 0.5f, Y + H * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X < X + W && p.Y >= Y && p.Y < Y + H;
}

/// <summary>A button as it was drawn this frame.</summary>
public readonly record struct ShownButton(Button Button, ScreenRect Rect);

public enum FocusMove
{
    Next,
    Previous,
    Up,
    Down,
    Left,
    Right,
}

/// <summary>
/// Keyboard focus among the buttons on screen: Tab order is drawing order, arrows go to the nearest
/// button that way. Pure logic over the drawn list, so menus can be tested without a window.
/// </summary>
public static class FocusNavigator
{
    public const string PauseControl = "OnClickPause";

    /// <summary>
    /// A run is in play when the pause button is the only one shown: then arrows and Space are the
    /// character's, not the menu's.
    /// </summary>
    public static bool InPlay(ReadOnlySpan<ShownButton> shown)
    {
        Button? only = null;
        foreach (var s in shown)
        {
            if (!s.Button.Interactable)
            {
                continue;
            }

            if (only != null)
            {
                return false;
            }

            only = s.Button;
        }

        return only != null && only.Control == PauseControl;
    }

    /// <summary>The topmost interactable button under the pointer (the last drawn wins).</summary>
    public static Button? HitTest(ReadOnlySpan<ShownButton> shown, Vector2 at)
    {
        for (int i = shown.Length - 1; i >= 0; i--)
        {
            if (shown[i].Button.Interactable && shown[i].Rect.Contains(at))
            {
                return shown[i].Button;
            }
        }

        return null;
    }

    public static bool IsShown(ReadOnlySpan<ShownButton> shown, Button? button)
    {
        return IndexOf(shown, button) >= 0;
    }

    /// <summary>
    /// Where focus goes first on a screen: its main action (the last drawn, so a window above the screen
    /// wins), else its largest button.
    /// </summary>
    public static Button? Default(ReadOnlySpan<ShownButton> shown)
    {
        Button? best = null;
        float bestArea = -1f;
        foreach (var s in shown)
        {
            if (!s.Button.Interactable)
            {
                continue;
            }

            if (s.Button.Primary)
            {
                best = s.Button;
                bestArea = float.MaxValue;
                continue;
            }

            float area = s.Rect.W * s.Rect.H;
            if (area > bestArea + 0.5f)
            {
                best = s.Button;
                bestArea = area;
            }
        }

        return best;
    }

    public static Button? Move(ReadOnlySpan<ShownButton> shown, Button? current, FocusMove move)
    {
        int at = IndexOf(shown, current);
        if (at < 0)
        {
            return Default(shown);
        }

        switch (move)
        {
            case FocusMove.Next:
            case FocusMove.Previous:
                int step = move == FocusMove.Next ? 1 : -1;
                for (int k = 1; k <= shown.Length; k++)
                {
                    int i = ((at + step * k) % shown.Length + shown.Length) % shown.Length;
                    if (shown[i].Button.Interactable)
                    {
                        return shown[i].Button;
                    }
                }

                return current;
            default:
                return Nearest(shown, at, move) ?? current;
        }
    }

    private static Button? Nearest(ReadOnlySpan<ShownButton> shown, int at, FocusMove move)
    {
        var from = shown[at].Rect.Centre;
        var dir = move switch
        {
            FocusMove.Up => new Vector2(0, -1),
            FocusMove.Down => new Vector2(0, 1),
            FocusMove.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        Button? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < shown.Length; i++)
        {
            if (i == at || !shown[i].Button.Interactable)
            {
                continue;
            }

            var d = shown[i].Rect.Centre - from;
            float along = Vector2.Dot(d, dir);
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);

            // Only what lies that way counts (within about 70 degrees), not a neighbour beside it.
            if (along < 1f || along < 0.35f * across)
            {
                continue;
            }

            // Straight ahead beats diagonal: sideways distance counts double.
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = shown[i].Button;
            }
        }

        return best;
    }

    private static int IndexOf(ReadOnlySpan<ShownButton> shown, Button? button)
    {
        if (button == null)
        {
            return -1;
        }

        for (int i = 0; i < shown.Length; i++)
        {
            if (ReferenceEquals(shown[i].Button, button))
            {
                return i;
            }
        }

        return -1;
    }
}
