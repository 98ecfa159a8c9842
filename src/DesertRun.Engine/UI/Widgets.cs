using System.Numerics;

namespace DesertRun.Engine;

/// <summary>
/// Placement of a widget on the canvas (canvas units, origin bottom-left, y up; the shorter side of
/// the window is 720 units). Anchors are fractions of the parent's rectangle, so a widget anchored to
/// an edge stays at that edge; sizes and offsets are in the parent's units, which a fitted or scaled
/// parent shrinks for everything inside it.
/// </summary>
public sealed class UiRect : Component
{
    /// <summary>Room kept between a fitted widget and its parent's edges, canvas units.</summary>
    public const float FitMargin = 12f;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point, canvas units.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Size added to the anchors' span, canvas units.</summary>
    public Vector2 Size { get; set; } = new(100, 40);

    /// <summary>Widget scale about its pivot (level-up pop, button press).</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Multiplies the alpha of the widget and its children.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>
    /// Shrinks the widget and everything in it, about its pivot, as far as it takes to fit inside its
    /// parent with <see cref="FitMargin"/> to spare, and keeps it inside: a card laid out for a wide
    /// window still shows whole in a small or narrow one.
    /// </summary>
    public bool FitInParent { get; set; }

    /// <summary>
    /// Where the widget goes instead when its parent is narrower than <see cref="NarrowBelow"/> units:
    /// a row that fits side by side in a wide window can stack in a narrow one.
    /// </summary>
    public UiPlacement? Narrow { get; set; }

    public float NarrowBelow { get; set; }

    /// <summary>Moves the widget to another place (its narrow one stays).</summary>
    public void Place(in UiPlacement placement)
    {
        AnchorMin = placement.AnchorMin;
        AnchorMax = placement.AnchorMax;
        Pivot = placement.Pivot;
        Position = placement.Position;
        Size = placement.Size;
    }

    /// <summary>Where the widget is now.</summary>
    public UiPlacement Placement => new(AnchorMin, AnchorMax, Pivot, Position, Size);

    /// <summary>The rectangle in canvas units within a parent rectangle (x, y, width, height).</summary>
    public (float X, float Y, float W, float H) Resolve(float px, float py, float pw, float ph)
    {
        var (x, y, w, h, _) = Resolve(px, py, pw, ph, 1f);
        return (x, y, w, h);
    }

    /// <summary>
    /// The rectangle within a parent rectangle whose units are <paramref name="unit"/> canvas units,
    /// and the units of this widget's own children (the parent's, times fit and scale).
    /// </summary>
    public (float X, float Y, float W, float H, float Unit) Resolve(float px, float py, float pw, float ph, float unit)
    {
        var (anchorMin, anchorMax, pivot, position, size) = Narrow is { } narrow && pw < NarrowBelow * unit
            ? narrow
            : new UiPlacement(AnchorMin, AnchorMax, Pivot, Position, Size);
        float ax0 = px + pw * anchorMin.X, ay0 = py + ph * anchorMin.Y;
        float ax1 = px + pw * anchorMax.X, ay1 = py + ph * anchorMax.Y;
        float w = ax1 - ax0 + size.X * unit, h = ay1 - ay0 + size.Y * unit;
        float cx = (ax0 + ax1) * 0.5f + position.X * unit, cy = (ay0 + ay1) * 0.5f + position.Y * unit;
        float fit = 1f;
        if (FitInParent && w > 0f && h > 0f)
        {
            float room = 2f * FitMargin * unit;
            fit = Math.Clamp(MathF.Min((pw - room) / w, (ph - room) / h), 0f, 1f);
        }

        w *= fit * Scale;
        h *= fit * Scale;

        // The pivot sits at the anchor centre plus the offset.
        float x = cx - w * pivot.X, y = cy - h * pivot.Y;
        if (FitInParent)
        {
            float margin = FitMargin * unit;
            x = MathF.Max(px + margin, MathF.Min(x, px + pw - margin - w));
            y = MathF.Max(py + margin, MathF.Min(y, py + ph - margin - h));
        }

        return (x, y, w, h, unit * fit * Scale);
    }
}

/// <summary>A widget's anchors, pivot, offset and size, as <see cref="UiRect"/> holds them.</summary>
public readonly record struct UiPlacement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size);

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// A line of text. Numbers can be written into a reused buffer, so a score that changes every few
/// frames costs no allocation; <see cref="Value"/> makes a string only when somebody asks for one.
/// </summary>
public sealed class Text : Component
{
    private readonly char[] buffer = new char[24];
    private string value = string.Empty;
    private int length;
    private bool inBuffer;

    public string Value
    {
        get
        {
            if (inBuffer)
            {
                value = new string(buffer, 0, length);
                inBuffer = false;
            }

            return value;
        }

        set
        {
            this.value = value ?? string.Empty;
            inBuffer = false;
            Version++;
        }
    }

    /// <summary>The characters shown, without making a string.</summary>
    public ReadOnlySpan<char> Chars => inBuffer ? buffer.AsSpan(0, length) : value.AsSpan();

    /// <summary>Changes whenever the text changes, so a host can cache what it drew.</summary>
    public int Version { get; private set; }

    /// <summary>Writes a prefix followed by a number, zero-padded to at least <paramref name="minDigits"/>.</summary>
    public void SetNumber(ReadOnlySpan<char> prefix, int number, int minDigits)
    {
        Span<char> digits = stackalloc char[12];
        number.TryFormat(digits, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        int pad = number >= 0 ? Math.Max(0, minDigits - n) : 0;
        int total = prefix.Length + pad + n;
        if (total > buffer.Length)
        {
            Value = string.Concat(prefix, new string('0', pad), digits[..n]);
            return;
        }

        prefix.CopyTo(buffer);
        buffer.AsSpan(prefix.Length, pad).Fill('0');
        digits[..n].CopyTo(buffer.AsSpan(prefix.Length + pad));
        length = total;
        inBuffer = true;
        Version++;
    }

    /// <summary>Shows what another text shows.</summary>
    public void CopyFrom(Text other)
    {
        var chars = other.Chars;
        if (chars.Length > buffer.Length)
        {
            Value = other.Value;
            return;
        }

        chars.CopyTo(buffer);
        length = chars.Length;
        inBuffer = true;
        Version++;
    }

    public Color Color { get; set; } = Color.Black;

    /// <summary>Canvas units.</summary>
    public float FontSize { get; set; } = 32f;

    public TextAlign Align { get; set; } = TextAlign.Center;

    public bool Bold { get; set; } = true;

    /// <summary>Drawn smaller when it would not fit its box otherwise (a long translation, a narrow window).</summary>
    public bool ShrinkToFit { get; set; }
}

/// <summary>
/// A picture made by the game's own code: straight RGBA bytes, row 0 at the top. Pixels may be painted
/// on first use, so pictures that are never drawn (every one of them, without a window) cost nothing.
/// </summary>
public sealed class Sprite
{
    private readonly Func<byte[]>? paint;
    private byte[]? rgba;

    public Sprite(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("one RGBA quadruple per pixel", nameof(rgba));
        }

        Name = name;
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public Sprite(string name, int width, int height, Func<byte[]> paint)
    {
        Name = name;
        Width = width;
        Height = height;
        this.paint = paint;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba
    {
        get
        {
            if (rgba == null)
            {
                var painted = paint!();
                if (painted.Length != Width * Height * 4)
                {
                    throw new InvalidOperationException($"picture {Name} painted the wrong number of pixels");
                }

                rgba = painted;
            }

            return rgba;
        }
    }

    public override string ToString() => Name;
}

public sealed class Image : Component
{
    public Sprite? Sprite { get; set; }

    /// <summary>Fill colour, or the sprite's tint.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Corner rounding of a plain fill, 0 to 1.</summary>
    public float Roundness { get; set; }
}

/// <summary>A control bound to a handler by name, as the scene binds it.</summary>
public sealed class Button : Component
{
    /// <summary>The handler's name, for instance "OnClickPlay".</summary>
    public string Control { get; set; } = string.Empty;

    /// <summary>The handler's argument, where it takes one.</summary>
    public int? Argument { get; set; }

    public Action? OnClick { get; set; }

    public bool Interactable { get; set; } = true;

    /// <summary>The main action of its screen, where keyboard focus starts (never a link out of the game).</summary>
    public bool Primary { get; set; }

    /// <summary>Set by the host: pointer over it, held down, or keyboard focus.</summary>
    public bool Hovered { get; set; }

    public bool Pressed { get; set; }

    public bool Focused { get; set; }

    /// <summary>Presses it, if it is shown and interactable; a hidden control cannot be pressed.</summary>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        Scene.InputObserver?.Click(this);
        OnClick?.Invoke();
        return true;
    }
}
