using DesertRun.Engine;
using EngineImage = DesertRun.Engine.Image;

namespace DesertRun.Host;

/// <summary>What the interface walk finds, in drawing order; window pixels, origin top-left.</summary>
internal interface IUiSink
{
    /// <summary>A button as drawn (before its picture and its children), for clicks and focus.</summary>
    void Button(Button button, ScreenRect rect);

    void Image(EngineImage image, Button? button, ScreenRect rect, float alpha);

    /// <summary>
    /// A text in its box: <paramref name="size"/> is the pixel size it is drawn at, <paramref name="restSize"/>
    /// the size it has without the scale of an animation or a press.
    /// </summary>
    void Text(Text text, ScreenRect rect, float alpha, float size, float restSize);

    /// <summary>After the button's children, so the ring goes over its label.</summary>
    void FocusRing(ScreenRect rect, float roundness, float alpha);
}

/// <summary>
/// Places the interface in a window: the canvas has 720 units on the window's shorter side, so the
/// interface scales with that side and a narrow window gets as readable a text as a wide one of the same
/// height. Objects go in tree order with children over parents, alpha multiplies down the tree, and a
/// widget's scale and fit shrink everything inside it. No drawing here: the renderer and the layout
/// checks walk the same way.
/// </summary>
internal static class UiLayout
{
    public const float ShortSide = 720f;
    public const float PressedScale = 0.95f;

    /// <summary>Window pixels per canvas unit.</summary>
    public static float CanvasScale(int width, int height) => MathF.Min(width, height) / ShortSide;

    public static void Walk(GameObject? canvas, int width, int height, IUiSink sink)
    {
        if (canvas == null || width <= 0 || height <= 0)
        {
            return;
        }

        float scale = CanvasScale(width, height);
        var frame = new Frame(scale, height);
        Node(canvas, 0f, 0f, width / scale, height / scale, 1f, 1f, 1f, in frame, sink);
    }

    private readonly record struct Frame(float Scale, int Height);

    private static void Node(GameObject o, float px, float py, float pw, float ph, float unit, float motion, float alpha, in Frame frame, IUiSink sink)
    {
        if (!o.ActiveSelf)
        {
            return;
        }

        UiRect? rect = null;
        EngineImage? image = null;
        Text? text = null;
        Button? button = null;
        for (int i = 0; i < o.ComponentCount; i++)
        {
            switch (o.GetComponentAt(i))
            {
                case UiRect r:
                    rect = r;
                    break;
                case EngineImage im when im.Enabled:
                    image = im;
                    break;
                case Text t when t.Enabled:
                    text = t;
                    break;
                case Button b when b.Enabled:
                    button = b;
                    break;
            }
        }

        float x = px, y = py, w = pw, h = ph;
        if (rect != null)
        {
            (x, y, w, h, unit) = rect.Resolve(px, py, pw, ph, unit);
            alpha *= rect.Alpha;
            motion *= rect.Scale;
        }

        if (alpha <= 0.002f)
        {
            return;
        }

        if (button is { Pressed: true, Interactable: true })
        {
            x += w * (1f - PressedScale) * 0.5f;
            y += h * (1f - PressedScale) * 0.5f;
            w *= PressedScale;
            h *= PressedScale;
            unit *= PressedScale;
            motion *= PressedScale;
        }

        if (button is { Interactable: false })
        {
            alpha *= 0.5f;
        }

        var screen = new ScreenRect(x * frame.Scale, frame.Height - (y + h) * frame.Scale, w * frame.Scale, h * frame.Scale);
        if (button != null)
        {
            sink.Button(button, screen);
        }

        if (image != null)
        {
            sink.Image(image, button, screen, alpha);
        }

        if (text != null)
        {
            float size = text.FontSize * unit * frame.Scale;
            sink.Text(text, screen, alpha, size, motion > 0f ? size / motion : size);
        }

        for (int i = 0; i < o.ChildCount; i++)
        {
            Node(o.GetChild(i), x, y, w, h, unit, motion, alpha, in frame, sink);
        }

        if (button is { Focused: true })
        {
            sink.FocusRing(screen, image?.Roundness ?? 0.25f, alpha);
        }
    }
}
