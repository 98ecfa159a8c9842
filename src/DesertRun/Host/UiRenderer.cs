/*
 * Each frame, Draw sends the object tree through UiLayout, which calls back into the sink methods
 * here, and those draw at once with raylib in the order they are called. A sprite's pixels become
 * a texture on first use, stamped with the frame it was last drawn in, and idle textures are
 * unloaded at intervals. The button list is rebuilt by every Draw, so Shown describes the latest
 * call. Drawing and disposal both need raylib's window to be open.
 */
using System.Numerics;
using DesertRun.Engine;
using Raylib_cs;
using EngineColor = DesertRun.Engine.Color;
using EngineImage = DesertRun.Engine.Image;
using RlColor = Raylib_cs.Color;

namespace DesertRun.Host;

/// <summary>
/// Draws the interface over the 3D view as <see cref="UiLayout"/> places it, and lists every button
/// drawn (in drawing order) for clicks and keyboard focus.
/// </summary>
internal sealed unsafe class UiRenderer : IUiSink, IDisposable
{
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

    /// <summary>
    /// A view into the live array, not a copy: the next Draw overwrites it, so read it before then.
    /// </summary>
    public ReadOnlySpan<ShownButton> Shown => shown.AsSpan(0, shownCount);

    /// <summary>Draws the canvas, and <paramref name="over"/> above it; with one over it, only its buttons can be pressed.</summary>
    public void Draw(GameObject? canvas, int width, int height, GameObject? over = null)
    {
        shownCount = 0;
        if (++frame % EvictAfterFrames == 0)
        {
            EvictUnused();
        }

        // Set before the walk, because the focus ring sizes itself from it during the callbacks.
        scale = UiLayout.CanvasScale(width, height);
        UiLayout.Walk(canvas, width, height, this);
        if (over != null)
        {
            // The canvas stays on screen but its buttons leave the list, so an inactive overlay
            // leaves nothing to press.
            shownCount = 0;
            UiLayout.Walk(over, width, height, this);
        }
    }

    void IUiSink.Button(Button button, ScreenRect rect)
    {
        if (shownCount == shown.Length)
        {
            Array.Resize(ref shown, shownCount * 2);
        }

        shown[shownCount++] = new ShownButton(button, rect);
    }

    void IUiSink.Image(EngineImage image, Button? button, ScreenRect rect, float alpha) => DrawImage(image, button, rect, alpha);

    void IUiSink.Text(Text text, ScreenRect rect, float alpha, float size, float restSize) => DrawText(text, rect, alpha, size, restSize);

    void IUiSink.FocusRing(ScreenRect rect, float roundness, float alpha) => DrawFocusRing(rect, roundness, alpha);

    private void DrawImage(EngineImage image, Button? button, ScreenRect r, float alpha)
    {
        var c = image.Color;
        // The button is the one on the image's own object, so pictures on child objects keep their
        // colour. Pressed wins over hovered or focused: a channel of 0.5 becomes 0.4 when pressed
        // and 0.6 when hovered.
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
        // Returning before the texture lookup means an invisible picture is neither uploaded nor
        // marked as used.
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

    private void DrawText(Text text, ScreenRect r, float alpha, float size, float restSize)
    {
        var c = text.Color;
        var color = SceneRenderer.ToRl(c.WithAlpha(c.A * alpha));
        if (size < 1f || color.A == 0 || text.Chars.Length == 0)
        {
            return;
        }

        // The two sizes differ during an animation or a press: text resting at 20 pixels arrives
        // as 19 while its button is held.
        var (faceSize, drawSize) = painter.Fit(fonts, text, r, size, restSize);
        painter.Draw(fonts.Get(text.Bold, faceSize, text.Chars), text.Chars, r, drawSize, text.Align, color);
    }

    private void DrawFocusRing(ScreenRect r, float roundness, float alpha)
    {
        // At scale 1 the rectangles lie 5 and 8 pixels outside the button; the minimums keep the
        // ring visible in small windows.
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
            // The image only borrows the sprite's managed pixels, pinned until the upload returns,
            // so it must not be passed to UnloadImage.
            var image = new Raylib_cs.Image { Data = p, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        sprites.Add(sprite, (texture, frame));
        return texture;
    }

    /// <summary>
    /// Runs every 600 frames, so a texture goes after 601 to 1200 frames without use: last drawn in
    /// frame 599 it goes at 1200, last drawn in frame 600 at 1800.
    /// </summary>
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
            // An entry left behind would make Texture hand out an unloaded handle.
            sprites.Remove(sprite);
        }

        unused.Clear();
    }

    /// <summary>
    /// Call it while the window is still open, since unloading textures needs its OpenGL context.
    /// </summary>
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
