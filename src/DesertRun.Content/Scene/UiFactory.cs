using System.Numerics;
using DesertRun.Engine;

namespace DesertRun.Content;

/// <summary>Widgets on the 1280 x 720 reference canvas (origin bottom-left, y up), in the game's style.</summary>
internal sealed class UiFactory(Scene scene)
{
    public static readonly Color Ink = new(0.2f, 0.2f, 0.2f, 1f);
    public static readonly Color Card = new(1f, 1f, 1f, 0.94f);
    public static readonly Color Accent = Color.FromBytes(238, 132, 52);
    public static readonly Color Dim = new(0.08f, 0.07f, 0.06f, 0.45f);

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

    public Text Label(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color? color = null, TextAlign align = TextAlign.Center, string value = "")
    {
        var o = Node(name, parent, anchor, position, size);
        var t = o.AddComponent<Text>();
        t.FontSize = fontSize;
        t.Color = color ?? Ink;
        t.Align = align;
        t.Value = value;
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
        image.Color = primary ? Accent : Card;
        image.Roundness = 0.45f;
        var b = o.AddComponent<Button>();
        b.Control = control;
        b.Argument = argument;
        b.OnClick = handler;
        b.Primary = primary;
        var label = Label(control + ".label", o, Centre, Vector2.Zero, size - new Vector2(16, 0), fontSize, primary ? Color.White : Ink);
        label.GameObject.GetComponent<UiRect>()!.Pivot = Centre;
        return (b, label);
    }

    /// <summary>A round button showing a picture.</summary>
    public (Button Button, Image Icon) IconButton(string control, Action handler, GameObject parent, Vector2 anchor, Vector2 position, float diameter, Sprite? sprite, int? argument = null)
    {
        var o = Node(control + (argument is { } a ? "_" + a : string.Empty), parent, anchor, position, new Vector2(diameter, diameter));
        var image = o.AddComponent<Image>();
        image.Color = Card;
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
