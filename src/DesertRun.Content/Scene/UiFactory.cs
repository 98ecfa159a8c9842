using System.Numerics;
using DesertRun.Engine;

namespace DesertRun.Content;

/// <summary>
/// Widgets on the canvas (origin bottom-left, y up), in the game's style. The canvas has 720 units on
/// the window's shorter side and at least as many on the other, so a card of up to 720 units fits
/// every window; a larger one shrinks to fit, and labels shrink rather than spill out of their boxes.
/// </summary>
internal sealed class UiFactory(Scene scene)
{
    public static readonly Color Ink = new(0.2f, 0.2f, 0.2f, 1f);
    public static readonly Color Card = Color.White;

    /// <summary>A button that is not the main one: a shade off the card, so it still reads as a button on one.</summary>
    public static readonly Color ButtonFace = new(0.93f, 0.92f, 0.9f, 1f);
    public static readonly Color Accent = Color.FromBytes(238, 132, 52);
    public static readonly Color Dim = new(0.08f, 0.07f, 0.06f, 0.45f);

    /// <summary>Behind a window that asks for an answer, over the game's world (the interface beneath is out of sight).</summary>
    public static readonly Color ModalDim = new(0.08f, 0.07f, 0.06f, 0.6f);

    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    public GameObject Node(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = scene.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.Pivot = pivot ?? anchor;
        r.Position = position;
        r.Size = size;
        return o;
    }

    /// <summary>A full-window panel, with an optional backdrop colour.</summary>
    public GameObject Panel(string name, GameObject parent, Color? backdrop = null)
    {
        var o = scene.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.Size = Vector2.Zero;
        if (backdrop is { } c)
        {
            o.AddComponent<Image>().Color = c;
        }

        return o;
    }

    public GameObject Box(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, float roundness = 0.18f)
    {
        var o = Node(name, parent, anchor, position, size);
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.Roundness = roundness;
        return o;
    }

    /// <summary>A card centred on its parent that shrinks, with everything on it, where the window is too small for it.</summary>
    public GameObject CardBox(string name, GameObject parent, Vector2 position, Vector2 size, float roundness)
    {
        var o = Box(name, parent, Centre, position, size, Card, roundness);
        var r = o.GetComponent<UiRect>()!;
        r.Pivot = Centre;
        r.FitInParent = true;
        return o;
    }

    public Text Label(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color? color = null, TextAlign align = TextAlign.Center, string value = "")
    {
        var o = Node(name, parent, anchor, position, size);
        return Write(o, fontSize, color, align, value);
    }

    /// <summary>
    /// A label across its parent, <paramref name="margin"/> from each side, at a height given by
    /// <paramref name="anchorY"/> (0 bottom, 1 top) and an offset: it is as wide as the window allows.
    /// </summary>
    public Text WideLabel(string name, GameObject parent, float anchorY, float y, float margin, float height, float fontSize, Color? color = null, string value = "")
    {
        var o = scene.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = new Vector2(0f, anchorY);
        r.AnchorMax = new Vector2(1f, anchorY);
        r.Pivot = new Vector2(0.5f, anchorY);
        r.Position = new Vector2(0f, y);
        r.Size = new Vector2(-2f * margin, height);
        return Write(o, fontSize, color, TextAlign.Center, value);
    }

    private static Text Write(GameObject o, float fontSize, Color? color, TextAlign align, string value)
    {
        var t = o.AddComponent<Text>();
        t.FontSize = fontSize;
        t.Color = color ?? Ink;
        t.Align = align;
        t.Value = value;
        t.ShrinkToFit = true;
        return t;
    }

    public Image Picture(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, Sprite? sprite)
    {
        var o = Node(name, parent, anchor, position, size);
        var image = o.AddComponent<Image>();
        image.Sprite = sprite;
        return image;
    }

    /// <summary>A rounded button bound to a handler by name, with its label.</summary>
    public (Button Button, Text Label) Button(string control, Action handler, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, bool primary = false, int? argument = null, float fontSize = 30f)
    {
        var o = Node(control + (argument is { } a ? "_" + a : string.Empty), parent, anchor, position, size);
        var image = o.AddComponent<Image>();
        image.Color = primary ? Accent : ButtonFace;
        image.Roundness = 0.45f;
        var b = o.AddComponent<Button>();
        b.Control = control;
        b.Argument = argument;
        b.OnClick = handler;
        b.Primary = primary;
        // Across the button, a little in from its ends, so it follows the button to any size it is placed at.
        var label = scene.CreateObject(control + ".label", o);
        var r = label.AddComponent<UiRect>();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.Pivot = Centre;
        r.Size = new Vector2(-16, 0);
        return (b, Write(label, fontSize, primary ? Color.White : Ink, TextAlign.Center, string.Empty));
    }

    /// <summary>A round button showing a picture.</summary>
    public (Button Button, Image Icon) IconButton(string control, Action handler, GameObject parent, Vector2 anchor, Vector2 position, float diameter, Sprite? sprite, int? argument = null)
    {
        var o = Node(control + (argument is { } a ? "_" + a : string.Empty), parent, anchor, position, new Vector2(diameter, diameter));
        var image = o.AddComponent<Image>();
        image.Color = ButtonFace;
        image.Roundness = 1f;
        var b = o.AddComponent<Button>();
        b.Control = control;
        b.Argument = argument;
        b.OnClick = handler;
        var icon = Picture(control + ".icon", o, Centre, Vector2.Zero, new Vector2(diameter * 0.62f, diameter * 0.62f), sprite);
        icon.GameObject.GetComponent<UiRect>()!.Pivot = Centre;
        return (b, icon);
    }
}
