using System.Numerics;
using DesertRun.Engine;
using Raylib_cs;

namespace DesertRun.Host;

/// <summary>
/// The mouse: a press and release on the same shown button clicks it; anywhere else the left button is
/// finger 0 of the touch screen, so a drag is a swipe. The button's presses and releases are queued and
/// handed on one per frame: a click whose press and release fell between two frames is down for one
/// frame and up on the next, and a double click is two clicks. Where the X server's raw events can be
/// read they are the record; raylib's state, a frame late, covers what they miss.
/// </summary>
internal sealed class MouseInput : IDisposable
{
    private const int MaxPending = 8;

    // Frames raylib may lag the raw events before its state is believed instead.
    private const int LagFrames = 2;

    private readonly RawMouseButtons? raw;
    private readonly MouseTouch touch = new();
    private readonly bool[] queue = new bool[MaxPending];
    private readonly bool[] read = new bool[16];
    private int head, pending;
    private bool queuedDown;
    private bool rawMoved;
    private bool down;
    private int disagree;
    private bool waitForPress;
    private Button? captured;

    public MouseInput(RawMouseButtons? raw) => this.raw = raw;

    /// <summary>The pointer moved or the button went down this frame: the player is on the mouse.</summary>
    public bool Used { get; private set; }

    /// <summary>Reads the button's presses and releases since the last frame.</summary>
    public void Poll()
    {
        bool raylibDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (raw == null)
        {
            if (raylibDown != queuedDown)
            {
                Enqueue(raylibDown);
            }

            return;
        }

        bool over = Raylib.IsCursorOnScreen();
        int n = raw.Read(read, out rawMoved);
        for (int i = 0; i < n; i++)
        {
            // A press counts over the window; the release of a press that counted counts anywhere.
            if (read[i] ? !queuedDown && over : queuedDown)
            {
                Enqueue(read[i]);
            }
        }

        // What the raw events missed (a touch screen's pointer, a release while the window was away).
        disagree = pending == 0 && raylibDown != down ? disagree + 1 : 0;
        if (disagree >= LagFrames)
        {
            disagree = 0;
            Enqueue(raylibDown);
        }
    }

    /// <summary>One press or release, in the order it happened; a burst beyond the queue loses whole clicks.</summary>
    public void Enqueue(bool press)
    {
        if (press == queuedDown)
        {
            return;
        }

        if (pending == MaxPending)
        {
            // The newest queued edge is the opposite of this one: drop both, a whole click.
            pending--;
            queuedDown = press;
            return;
        }

        queue[(head + pending++) % MaxPending] = press;
        queuedDown = press;
    }

    /// <summary>
    /// This frame's pointer: the next queued edge, then a click on a shown button or a touch, or the
    /// hover highlight. The pointer is in window pixels (origin top-left).
    /// </summary>
    /// <remarks>
    /// <paramref name="moved"/>: raylib's pointer moved, which it also does when the window moves or goes
    /// fullscreen under a still pointer; where the raw events are read, only the mouse's own motion counts.
    /// </remarks>
    public void Deliver(InputState input, ReadOnlySpan<ShownButton> shown, Vector2 pointer, bool moved, bool over, float height, IInputTrace? trace)
    {
        bool pressed = false;
        if (pending > 0)
        {
            down = queue[head];
            head = (head + 1) % MaxPending;
            pending--;
            pressed = down;
            waitForPress &= !pressed;
        }

        Used = pressed || (raw != null ? rawMoved : moved);
        rawMoved = false;
        bool held = down && !waitForPress;
        var hover = over ? FocusNavigator.HitTest(shown, pointer) : null;
        if (pressed && captured == null && !touch.Active && hover != null)
        {
            captured = hover;
        }

        if (captured != null)
        {
            if (held)
            {
                captured.Pressed = hover == captured;
            }
            else
            {
                // A click is a press and a release on the same shown button.
                var b = captured;
                captured = null;
                if (hover == b && b.Interactable)
                {
                    trace?.Click(b);
                    b.Click();
                }
            }
        }
        else if (held || touch.Active)
        {
            if (touch.Update(held, pointer, height, out var t))
            {
                Add(input, t, trace);
            }
        }
        else if (hover != null)
        {
            hover.Hovered = true;
        }
    }

    /// <summary>
    /// The window went away mid-drag: the touch is cancelled and nothing begins again until the button
    /// is pressed anew (the release may never come, or come to another window).
    /// </summary>
    public void Cancel(InputState input, IInputTrace? trace)
    {
        if (touch.Cancel(out var t))
        {
            Add(input, t, trace);
        }

        captured = null;
        waitForPress = down || queuedDown;
    }

    /// <summary>The buttons were made again (a new window): nothing is held on to.</summary>
    public void Reset() => captured = null;

    public void Dispose() => raw?.Dispose();

    private static void Add(InputState input, in Touch t, IInputTrace? trace)
    {
        input.AddTouch(t);
        trace?.Touch(t);
    }
}
