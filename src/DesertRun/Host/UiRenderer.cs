using System.Numerics;
using DesertRun.Engine;
using Raylib_cs;
using EngineColor = DesertRun.Engine.Color;
using EngineImage = DesertRun.Engine.Image;
using RlColor = Raylib_cs.Color;

namespace DesertRun.Host;

/// <summary>
/// Draws the interface over the 3D view. The canvas is a 1280x720 reference scaled to fit the window;
/// the spare width or height is canvas too, so widgets anchored to an edge stay at that edge. Objects
/// draw in tree order with children over parents, alpha multiplies down the tree, and every button
/// drawn is listed (in drawing order) for clicks and keyboard focus.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    public const float ReferenceWidth = 1280f, ReferenceHeight = 720f;
    private const float PressedScale = 0.95f;

    private readonly FontCache fonts = new();
    private readonly TextPainter painter = new();
    // Pictures not drawn for a while are let go: a replay watched beside the game brings pictures of its own.
    private const int EvictAfterFrames = 600;

    private readonly Dictionary<Sprite, (Texture2D Texture, long Used)> sprites = new();
    private readonly List<Sprite> unused = new();
    private long frame;
    private ShownButton[] shown = new ShownButton[32];
    private int shownCount;
    private float scale;
    private int screenHeight;

    public ReadOnlySpan<ShownButton> Shown => shown.AsSpan(0, shownCount);

    /// <summary>Window pixels per canvas unit.</summary>
    public static float CanvasScale(int width, int height) => MathF.Min(width / ReferenceWidth, height / ReferenceHeight);

    /// <summary>Draws the canvas, and <paramref name="over"/> above it; with one over it, only its buttons can be pressed.</summary>
    public void Draw(GameObject? canvas, int width, int height, GameObject? over = null)
    {
        shownCount = 0;
        if (++frame % EvictAfterFrames == 0)
        {
            EvictUnused();
        }

        if (canvas == null || width <= 0 || height <= 0)
        {
            return;
        }

        scale = CanvasScale(width, height);
        screenHeight = height;
        Node(canvas, 0f, 0f, width / scale, height / scale, 1f, 1f);
        if (over != null)
        {
            shownCount = 0;
            Node(over, 0f, 0f, width / scale, height / scale, 1f, 1f);
        }
    }

    private void Node(GameObject o, float px, float py, float pw, float ph, float alpha, float widgetScale)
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
            (x, y, w, h) = rect.Resolve(px, py, pw, ph);
            alpha *= rect.Alpha;
            widgetScale *= rect.Scale;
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
            widgetScale *= PressedScale;
        }

        if (button is { Interactable: false })
        {
            alpha *= 0.5f;
        }

        var screen = new ScreenRect(x * scale, screenHeight - (y + h) * scale, w * scale, h * scale);
        if (button != null)
        {
            if (shownCount == shown.Length)
            {
                Array.Resize(ref shown, shownCount * 2);
            }

            shown[shownCount++] = new ShownButton(button, screen);
        }

        if (image != null)
        {
            DrawImage(image, button, screen, alpha);
        }

        if (text != null)
        {
            DrawText(text, screen, alpha, widgetScale);
        }

        for (int i = 0; i < o.ChildCount; i++)
        {
            Node(o.GetChild(i), x, y, w, h, alpha, widgetScale);
        }

        if (button is { Focused: true })
        {
            DrawFocusRing(screen, image?.Roundness ?? 0.25f, alpha);
        }
    }

    private void DrawImage(EngineImage image, Button? button, ScreenRect r, float alpha)
    {
        var c = image.Color;
        if (button is { Interactable: true })
        {
            if (button.Pressed)
            {
                c = new EngineColor(c.R * 0.8f, c.G * 0.8f, c.B * 0.8f, c.A);
            }
            else if (button.Hovered || button.Focused)
            {
                c = EngineColor.Lerp(c, EngineColor.White.WithAlpha(c.A), 0.2f);
            }
        }

        var tint = SceneRenderer.ToRl(c.WithAlpha(c.A * alpha));
        if (tint.A == 0)
        {
            return;
        }

        var dest = new Rectangle(r.X, r.Y, r.W, r.H);
        if (image.Sprite is { } sprite)
        {
            var texture = Texture(sprite);
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), dest, Vector2.Zero, 0f, tint);
        }
        else if (image.Roundness > 0f)
        {
            Raylib.DrawRectangleRounded(dest, Math.Clamp(image.Roundness, 0f, 1f), 0, tint);
        }
        else
        {
            Raylib.DrawRectangleRec(dest, tint);
        }
    }

    private void DrawText(Text text, ScreenRect r, float alpha, float widgetScale)
    {
        var c = text.Color;
        var color = SceneRenderer.ToRl(c.WithAlpha(c.A * alpha));
        float baseSize = text.FontSize * scale;
        float size = baseSize * widgetScale;
        if (size < 1f || color.A == 0 || text.Chars.Length == 0)
        {
            return;
        }

        // A resting text gets a face rasterised at its exact size; one mid-animation is scaled from
        // its resting face instead of loading a new size every frame.
        bool resting = MathF.Abs(widgetScale - 1f) < 0.01f;
        var face = fonts.Get(text.Bold, (int)MathF.Round(resting ? size : baseSize), text.Chars);
        painter.Draw(face, text.Chars, r, resting ? face.Size : size, text.Align, color);
    }

    private void DrawFocusRing(ScreenRect r, float roundness, float alpha)
    {
        float pad = MathF.Max(3f, 5f * scale), thick = MathF.Max(2f, 3f * scale);
        var outer = new Rectangle(r.X - pad - thick, r.Y - pad - thick, r.W + 2 * (pad + thick), r.H + 2 * (pad + thick));
        var inner = new Rectangle(r.X - pad, r.Y - pad, r.W + 2 * pad, r.H + 2 * pad);
        float round = Math.Clamp(roundness, 0.15f, 1f);
        Raylib.DrawRectangleRoundedLinesEx(outer, round, 0, thick, new RlColor(40, 28, 18, (int)(200 * alpha)));
        Raylib.DrawRectangleRoundedLinesEx(inner, round, 0, thick, new RlColor(255, 255, 255, (int)(255 * alpha)));
    }

    private Texture2D Texture(Sprite sprite)
    {
        if (sprites.TryGetValue(sprite, out var known))
        {
            sprites[sprite] = (known.Texture, frame);
            return known.Texture;
        }

        Texture2D texture;
        fixed (byte* p = sprite.Rgba)
        {
            var image = new Raylib_cs.Image { Data = p, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        sprites.Add(sprite, (texture, frame));
        return texture;
    }

    private void EvictUnused()
    {
        foreach (var (sprite, (texture, used)) in sprites)
        {
            if (frame - used > EvictAfterFrames)
            {
                Raylib.UnloadTexture(texture);
                unused.Add(sprite);
            }
        }

        foreach (var sprite in unused)
        {
            sprites.Remove(sprite);
        }

        unused.Clear();
    }

    public void Dispose()
    {
        foreach (var (t, _) in sprites.Values)
        {
            Raylib.UnloadTexture(t);
        }

        sprites.Clear();
        fonts.Dispose();
    }
}
