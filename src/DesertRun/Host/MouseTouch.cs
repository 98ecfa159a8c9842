using System.Numerics;
using DesertRun.Engine;

namespace DesertRun.Host;

/// <summary>
/// The mouse as finger 0: press begins a touch, motion moves it, holding still is stationary, release
/// ends it. Window coordinates have the origin at the top-left with y down; touches have it at the
/// bottom-left with y up, so dragging the mouse up the screen is an upward swipe.
/// </summary>
public sealed class MouseTouch
{
    public const int FingerId = 0;

    private Vector2 last;

    public bool Active { get; private set; }

    public static Vector2 ToTouchSpace(Vector2 window, float windowHeight) => new(window.X, windowHeight - window.Y);

    /// <summary>This frame's touch for the button state and pointer position, if the finger is down or just lifted.</summary>
    public bool Update(bool buttonDown, Vector2 window, float windowHeight, out Touch touch)
    {
        var p = ToTouchSpace(window, windowHeight);
        if (buttonDown)
        {
            var phase = !Active ? TouchPhase.Began : p != last ? TouchPhase.Moved : TouchPhase.Stationary;
            Active = true;
            last = p;
            touch = new Touch(FingerId, p, phase);
            return true;
        }

        if (Active)
        {
            Active = false;
            touch = new Touch(FingerId, p, TouchPhase.Ended);
            return true;
        }

        touch = default;
        return false;
    }

    /// <summary>Ends a touch that cannot finish normally (the window lost focus mid-drag).</summary>
    public bool Cancel(out Touch touch)
    {
        touch = new Touch(FingerId, last, TouchPhase.Canceled);
        bool was = Active;
        Active = false;
        return was;
    }
}
