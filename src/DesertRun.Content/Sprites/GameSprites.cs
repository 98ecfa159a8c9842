/*
 * Draws the interface icons from hard-coded pixel coordinates. Each drawing method creates its own
 * SpritePainter, adds shapes from back to front and ends with ToSprite, which also names the
 * result. Sound and Music only pair up the two states of one icon. Nothing is cached, so every
 * call paints again and returns a new sprite.
 */
using System.Numerics;
using DesertRun.Engine;

namespace DesertRun.Content;

/// <summary>Every picture of the interface, painted by code at start-up.</summary>
internal static class GameSprites
{
    private static readonly Color Ink = Color.FromBytes(52, 52, 56);
    private static readonly Color Off = Color.FromBytes(196, 72, 60);

    /// <summary>Index 0 off, index 1 on.</summary>
    public static Sprite[] Sound() => [Speaker(false), Speaker(true)];

    /// <summary>
    /// Same order as Sound, so one on/off index serves both arrays.
    /// </summary>
    public static Sprite[] Music() => [Note(false), Note(true)];

    public static Sprite Speaker(bool on)
    {
        var p = new SpritePainter(64, 64);
        p.Rect(10, 24, 22, 40, Ink, 2);
        // The cone starts at x 20, inside the box that ends at x 22, so no seam shows between
        // them.
        p.Polygon(Ink, new(20, 25), new(34, 12), new(34, 52), new(20, 39));
        if (on)
        {
            // Angles from -1 to 1 radian face right, away from the cone. The cross in the other
            // branch takes up the same area, so the icon keeps its outline in both states.
            p.Ring(34, 32, 10, 4, Ink, -1.0f, 1.0f);
            p.Ring(34, 32, 19, 4, Ink, -1.0f, 1.0f);
        }
        else
        {
            p.Line(41, 23, 55, 41, 5, Off);
            p.Line(55, 23, 41, 41, 5, Off);
        }

        return p.ToSprite(on ? "sound-on" : "sound-off");
    }

    public static Sprite Note(bool on)
    {
        var p = new SpritePainter(64, 64);
        p.Circle(21, 46, 8, Ink);
        p.Circle(45, 40, 8, Ink);
        p.Rect(25, 14, 30, 46, Ink);
        p.Rect(49, 8, 54, 40, Ink);
        // The beam's upper edge runs from (25, 14) to (54, 8), meeting the tops of both stems,
        // which is why the stems start at different heights.
        p.Polygon(Ink, new(25, 14), new(54, 8), new(54, 17), new(25, 23));
        if (!on)
        {
            p.Line(10, 56, 56, 6, 5, Off);
        }

        return p.ToSprite(on ? "music-on" : "music-off");
    }

    /// <summary>A finger's swipe: an arrow up or down in a rounded tile.</summary>
    public static Sprite Swipe(bool up)
    {
        var p = new SpritePainter(96, 96);
        p.Rect(4, 4, 92, 92, new Color(1, 1, 1, 0.92f), 18);
        // Y grows downwards, so an upward arrow has the smaller tip value. The sign switches below
        // mirror the offsets: the shaft ends at y 28 for up and y 68 for down, 12 pixels short of
        // the tip, so its round end stays hidden inside the head.
        float tip = up ? 16 : 80, tail = up ? 78 : 18;
        p.Line(48, tail, 48, tip + (up ? 12 : -12), 9, Ink);
        p.Polygon(Ink, new(48, tip), new(30, tip + (up ? 22 : -22)), new(66, tip + (up ? 22 : -22)));
        p.Circle(48, tail, 9, Color.FromBytes(230, 140, 60));
        return p.ToSprite(up ? "swipe-up" : "swipe-down");
    }

    /// <summary>A key cap with an arrow, or a wide space bar.</summary>
    public static Sprite Key(string which)
    {
        // Only "space" and "up" are recognised; any other text gives the down arrow, yet still
        // goes into the sprite's name.
        bool space = which == "space";
        var p = new SpritePainter(space ? 160 : 80, 80);
        float w = p.Width;
        // The darker cap reaches 8 pixels lower than the light face painted over it, and that
        // strip reads as the key's side.
        p.Rect(4, 8, w - 4, 76, Color.FromBytes(120, 120, 126), 12);
        p.Rect(4, 4, w - 4, 68, Color.FromBytes(250, 250, 250), 12);
        if (space)
        {
            p.Rect(30, 44, w - 30, 50, Ink, 3);
            p.Rect(30, 34, 36, 50, Ink, 3);
            p.Rect(w - 36, 34, w - 30, 50, Ink, 3);
        }
        else
        {
            bool up = which == "up";
            float tip = up ? 18 : 54, tail = up ? 54 : 18;
            p.Line(40, tail, 40, tip + (up ? 8 : -8), 7, Ink);
            p.Polygon(Ink, new(40, tip), new(27, tip + (up ? 15 : -15)), new(53, tip + (up ? 15 : -15)));
        }

        return p.ToSprite("key-" + which);
    }

    /// <summary>A blank key cap, wide enough for a key's name written over it.</summary>
    public static Sprite KeyCap()
    {
        var p = new SpritePainter(160, 80);
        p.Rect(4, 8, 156, 76, Color.FromBytes(120, 120, 126), 12);
        // The face spans y 4 to 68, so its middle is at y 36, not at the sprite's middle of 40.
        // Text meant to look centred has to follow the face.
        p.Rect(4, 4, 156, 68, Color.FromBytes(250, 250, 250), 12);
        return p.ToSprite("key-cap");
    }

    /// <summary>A gamepad button: a dark rounded face with a rim, for a button's name written over it.</summary>
    public static Sprite PadButton()
    {
        var p = new SpritePainter(160, 80);
        p.Rect(4, 8, 156, 76, Color.FromBytes(24, 24, 28), 36);
        p.Rect(4, 4, 156, 70, Color.FromBytes(70, 70, 78), 34);
        return p.ToSprite("pad-button");
    }

    /// <summary>A cup for the achievement notice.</summary>
    public static Sprite Trophy()
    {
        var p = new SpritePainter(64, 64);
        var gold = Color.FromBytes(240, 170, 50);
        p.Polygon(gold, new(16, 10), new(48, 10), new(44, 30), new(20, 30));
        p.Circle(32, 28, 12, gold);
        // Ring compares against angles between -pi and pi, so limits of 3.2 on either side take in
        // the full circle.
        p.Ring(16, 20, 7, 3, gold, -3.2f, 3.2f);
        p.Ring(48, 20, 7, 3, gold, -3.2f, 3.2f);
        p.Rect(29, 38, 35, 48, gold);
        p.Rect(20, 48, 44, 54, gold, 2);
        return p.ToSprite("trophy");
    }

    /// <summary>The reward badge's picture: a play triangle in a warm disc.</summary>
    public static Sprite VideoBadge()
    {
        var p = new SpritePainter(72, 72);
        p.Circle(36, 36, 33, Color.FromBytes(240, 150, 50));
        p.Circle(36, 36, 27, Color.FromBytes(255, 196, 90));
        // The corners average to about (36.7, 36), close to the disc's centre, so the triangle
        // looks balanced although its box sits further right.
        p.Polygon(Color.White, new(29, 22), new(52, 36), new(29, 50));
        return p.ToSprite("video-badge");
    }

    /// <summary>A soft round pause glyph.</summary>
    public static Sprite PauseGlyph()
    {
        var p = new SpritePainter(64, 64);
        p.Rect(20, 16, 29, 48, Ink, 3);
        p.Rect(35, 16, 44, 48, Ink, 3);
        return p.ToSprite("pause");
    }

    public static Sprite GearGlyph()
    {
        var p = new SpritePainter(64, 64);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Eight teeth, 45 degrees apart, start at radius 14 so that the hub of radius 17
            // covers their inner ends. With the round cap of 4.5 they reach 28.5, inside the 32
            // available.
            p.Line(32 + d.X * 14, 32 + d.Y * 14, 32 + d.X * 24, 32 + d.Y * 24, 9, Ink);
        }

        p.Circle(32, 32, 17, Ink);
        // The painter can only cover, not erase, so the middle is an opaque white disc and not a
        // hole.
        p.Circle(32, 32, 7, new Color(1, 1, 1, 1));
        return p.ToSprite("settings");
    }

    /// <summary>The power sign: a ring open at the top with a stroke down into it.</summary>
    public static Sprite QuitGlyph()
    {
        var p = new SpritePainter(64, 64);
        const float gap = 0.7f;
        // The opening is 0.7 radians to each side of straight up, which is -pi / 2. The arc needs
        // two calls because the angle jumps from pi to -pi at the left, and Ring accepts only one
        // unbroken range.
        p.Ring(32, 35, 19, 7, Ink, -MathF.PI / 2 + gap, MathF.PI);
        p.Ring(32, 35, 19, 7, Ink, -MathF.PI, -MathF.PI / 2 - gap);
        p.Line(32, 9, 32, 32, 7, Ink);
        return p.ToSprite("quit");
    }
}
