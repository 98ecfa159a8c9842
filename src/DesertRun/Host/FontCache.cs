using System.Numerics;
using System.Reflection;
using System.Text;
using DesertRun.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace DesertRun.Host;

/// <summary>One font rasterised at one pixel size, with its glyph advances for layout.</summary>
internal sealed class FontFace
{
    public required Font Font { get; init; }

    public required FontMetrics Metrics { get; init; }

    public int Size => Metrics.Size;

    public long LastUsed { get; set; }
}

/// <summary>The advances of one font's glyphs at one pixel size, kept on our side for layout.</summary>
internal sealed unsafe class FontMetrics
{
    public required int Size { get; init; }

    public required float[] Latin { get; init; }

    public required Dictionary<int, float> Extra { get; init; }

    public required float Fallback { get; init; }

    /// <summary>Advance of a codepoint in pixels at the loaded size.</summary>
    public float Advance(int codepoint) =>
        codepoint < Latin.Length ? Latin[codepoint] : Extra.TryGetValue(codepoint, out float a) ? a : Fallback;

    /// <summary>The advances as raylib lays glyphs out; a glyph without one advances by its width.</summary>
    public static FontMetrics FromGlyphs(GlyphInfo* glyphs, Rectangle* recs, int count, int size, float scale)
    {
        var latin = new float[256];
        var extra = new Dictionary<int, float>();
        float fallback = size * 0.5f;
        for (int i = 0; i < count; i++)
        {
            var g = glyphs[i];
            float advance = (g.AdvanceX != 0 ? g.AdvanceX : (recs != null ? recs[i].Width : g.Image.Width) + g.OffsetX) * scale;
            if (g.Value is >= 0 and < 256)
            {
                latin[g.Value] = advance;
            }
            else
            {
                extra[g.Value] = advance;
            }

            if (g.Value == '?')
            {
                fallback = advance;
            }
        }

        // Codepoints the font lacks draw as its '?'.
        for (int c = 32; c < 256; c++)
        {
            if (latin[c] == 0f)
            {
                latin[c] = fallback;
            }
        }

        return new FontMetrics { Size = size, Latin = latin, Extra = extra, Fallback = fallback };
    }

    /// <summary>
    /// The metrics a face of this size gets, read from the font file alone: no window or GPU needed, so
    /// layouts can be checked without a display.
    /// </summary>
    public static FontMetrics Measure(bool bold, int size)
    {
        size = FontCache.ClampSize(size);
        byte[] ttf = bold ? FontCache.Bold.Value : FontCache.Regular.Value;
        var codepoints = FontCache.Codepoints;
        GlyphInfo* glyphs;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, ttf.Length, size, cps, codepoints.Length, FontType.Default);
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        try
        {
            return FromGlyphs(glyphs, null, codepoints.Length, size, 1f);
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }
}

/// <summary>Glyph advances of a font at a pixel size, from wherever they come.</summary>
internal interface IFontMetricsSource
{
    FontMetrics Metrics(bool bold, int pixelSize);
}

/// <summary>
/// DejaVu Sans Book and Bold, rasterised on demand at the exact pixel size a text is drawn at, so text
/// stays crisp at every window size. Sizes not used for a while are unloaded.
/// </summary>
internal sealed unsafe class FontCache : IFontMetricsSource, IDisposable
{
    private const int MaxFaces = 48;

    // Basic Latin, the Latin-1 supplement (Spanish and the rest of Western Europe) and the few
    // typographic marks and arrows the interface uses.
    internal static readonly int[] Codepoints = BuildCodepoints();

    internal static readonly Lazy<byte[]> Regular = new(() => LoadResource("DesertRun.Fonts.Regular.ttf"));
    internal static readonly Lazy<byte[]> Bold = new(() => LoadResource("DesertRun.Fonts.Bold.ttf"));

    private readonly byte[] regular = Regular.Value;
    private readonly byte[] bold = Bold.Value;
    private readonly Dictionary<int, FontFace> faces = new();
    private long clock;

    public int Loaded => faces.Count;

    public FontFace Get(bool isBold, int pixelSize)
    {
        pixelSize = ClampSize(pixelSize);
        int key = pixelSize * 2 + (isBold ? 1 : 0);
        clock++;
        if (faces.TryGetValue(key, out var face))
        {
            face.LastUsed = clock;
            return face;
        }

        if (faces.Count >= MaxFaces)
        {
            EvictOldest();
        }

        face = Load(isBold ? bold : regular, pixelSize);
        face.LastUsed = clock;
        faces.Add(key, face);
        return face;
    }

    public FontMetrics Metrics(bool bold, int pixelSize) => Get(bold, pixelSize).Metrics;

    public static int ClampSize(int pixelSize) => Math.Clamp(pixelSize, 4, 320);

    private static FontFace Load(byte[] ttf, int size)
    {
        Font font;
        var type = ".ttf"u8;

        // At small sizes raylib warns about every glyph taller than the size; that is expected.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        fixed (byte* data = ttf)
        fixed (byte* ext = type)
        fixed (int* cps = Codepoints)
        {
            font = Raylib.LoadFontFromMemory((sbyte*)ext, data, ttf.Length, size, cps, Codepoints.Length);
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        if (font.GlyphCount <= 0 || font.Texture.Id == 0)
        {
            font = Raylib.GetFontDefault();
        }
        else
        {
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }

        float scale = size / (float)Math.Max(1, font.BaseSize);
        var metrics = FontMetrics.FromGlyphs(font.Glyphs, font.Recs, font.GlyphCount, size, scale);
        if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
        {
            // Drawing reads the atlas and the glyphs' boxes and advances; the bitmap raylib keeps of each
            // glyph is only for drawing text into images, which the game never does.
            for (int i = 0; i < font.GlyphCount; i++)
            {
                Raylib.UnloadImage(font.Glyphs[i].Image);
                font.Glyphs[i].Image = default;
            }
        }

        return new FontFace { Font = font, Metrics = metrics };
    }

    private void EvictOldest()
    {
        int oldestKey = -1;
        long oldest = long.MaxValue;
        foreach (var (key, face) in faces)
        {
            if (face.LastUsed < oldest)
            {
                oldest = face.LastUsed;
                oldestKey = key;
            }
        }

        if (oldestKey >= 0)
        {
            Unload(faces[oldestKey]);
            faces.Remove(oldestKey);
        }
    }

    private static void Unload(FontFace face)
    {
        if (face.Font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
        {
            Raylib.UnloadFont(face.Font);
        }
    }

    private static byte[] LoadResource(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
                           ?? throw new InvalidOperationException("font resource " + name + " is missing from the build");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (int c = 160; c < 256; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x266A]);
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var face in faces.Values)
        {
            Unload(face);
        }

        faces.Clear();
    }
}

/// <summary>
/// Lays a text out in a rectangle (lines split at newlines and wrapped at spaces, aligned, centred
/// vertically) and draws it without allocating: each line goes to raylib as UTF-8 from a reused buffer.
/// The layout is the drawing's own, so a check of where texts land sees what the player sees.
/// </summary>
internal sealed unsafe class TextPainter
{
    private const float LineSpacing = 1.18f;

    private byte[] utf8 = new byte[256];
    private int[] lineStart = new int[16];
    private int[] lineLength = new int[16];
    private float[] lineX = new float[16];
    private int lines;
    private float widest;
    private float height;
    private float firstY;
    private float advance;
    private float drawSize;

    public int Lines => lines;

    /// <summary>
    /// The face a text is rasterised at and the size it is drawn at. A resting text gets a face at its
    /// exact size; one mid-animation is scaled from its resting face instead of loading a new size every
    /// frame.
    /// </summary>
    public static (int Face, float Draw) Sizes(float size, float restSize)
    {
        bool resting = restSize > 0f && MathF.Abs(size / restSize - 1f) < 0.01f;
        int face = FontCache.ClampSize((int)MathF.Round(resting ? size : restSize));
        return (face, resting ? face : size);
    }

    /// <summary>
    /// The face and drawn size of a text in its box: its own, or for a text that shrinks to fit, the
    /// largest that fits the box across and down.
    /// </summary>
    public (int Face, float Draw) Fit(IFontMetricsSource fonts, Text text, ScreenRect rect, float size, float restSize)
    {
        var (face, draw) = Sizes(size, restSize);
        var chars = text.Chars;
        if (!text.ShrinkToFit || Fits(fonts.Metrics(text.Bold, face), chars, rect, draw, text.Align))
        {
            return (face, draw);
        }

        // Found on this face's advances scaled, then checked on the face it lands on, whose hinting
        // may make it a little wider.
        var metrics = fonts.Metrics(text.Bold, face);
        float lo = 0.2f, hi = 1f;
        for (int i = 0; i < 12; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Fits(metrics, chars, rect, draw * mid, text.Align))
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        for (float k = lo; ; k *= 0.96f)
        {
            var (f, d) = Sizes(size * k, restSize * k);
            if (f <= 4 || k < 0.2f || Fits(fonts.Metrics(text.Bold, f), chars, rect, d, text.Align))
            {
                return (f, d);
            }
        }
    }

    private bool Fits(FontMetrics face, ReadOnlySpan<char> text, ScreenRect rect, float size, TextAlign align)
    {
        Lay(face, text, rect, size, align);
        return widest <= rect.W + 0.5f && height <= rect.H + 0.5f;
    }

    public static float Measure(FontMetrics face, ReadOnlySpan<char> text, float scale)
    {
        float w = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }

            w += face.Advance(cp);
        }

        return w * scale;
    }

    /// <summary>Lays the text out; the lines are then read with <see cref="LineBox"/>.</summary>
    public void Lay(FontMetrics face, ReadOnlySpan<char> text, ScreenRect rect, float size, TextAlign align)
    {
        lines = 0;
        widest = height = 0f;
        if (text.Length == 0)
        {
            return;
        }

        float scale = size / face.Size;
        Layout(face, text, rect.W, scale);
        drawSize = size;
        advance = size * LineSpacing;
        height = size + (lines - 1) * advance;
        firstY = rect.Y + (rect.H - height) * 0.5f;
        if (lineX.Length < lines)
        {
            Array.Resize(ref lineX, lineStart.Length);
        }

        widest = 0f;
        for (int l = 0; l < lines; l++)
        {
            float w = Measure(face, text.Slice(lineStart[l], lineLength[l]), scale);
            widest = MathF.Max(widest, w);
            lineX[l] = align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.W - w,
                _ => rect.X + (rect.W - w) * 0.5f,
            };
        }
    }

    /// <summary>Where a laid-out line is drawn: its advance box, one drawn size high.</summary>
    public ScreenRect LineBox(FontMetrics face, ReadOnlySpan<char> text, int line) =>
        new(lineX[line], firstY + line * advance, Measure(face, text.Slice(lineStart[line], lineLength[line]), drawSize / face.Size), drawSize);

    public void Draw(FontFace face, ReadOnlySpan<char> text, ScreenRect rect, float size, TextAlign align, RlColor color)
    {
        if (text.Length == 0 || color.A == 0)
        {
            return;
        }

        Lay(face.Metrics, text, rect, size, align);
        bool exact = MathF.Abs(size / face.Size - 1f) < 0.001f;
        for (int l = 0; l < lines; l++)
        {
            float x = lineX[l], y = firstY + l * advance;

            // On whole pixels the glyphs land exactly on the texels they were rasterised to.
            var at = exact ? new Vector2(MathF.Round(x), MathF.Round(y)) : new Vector2(x, y);
            DrawLine(face.Font, text.Slice(lineStart[l], lineLength[l]), at, size, color);
        }
    }

    private void DrawLine(Font font, ReadOnlySpan<char> line, Vector2 at, float size, RlColor color)
    {
        int need = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        if (utf8.Length < need)
        {
            utf8 = new byte[Math.Max(need, utf8.Length * 2)];
        }

        int n = Encoding.UTF8.GetBytes(line, utf8);
        utf8[n] = 0;
        fixed (byte* p = utf8)
        {
            Raylib.DrawTextEx(font, (sbyte*)p, at, size, 0f, color);
        }
    }

    private void Layout(FontMetrics face, ReadOnlySpan<char> text, float width, float scale)
    {
        lines = 0;
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                Wrap(face, text, start, i - start, width, scale);
                start = i + 1;
            }
        }
    }

    /// <summary>Greedy wrapping of one paragraph at spaces; a single word wider than the box overflows.</summary>
    private void Wrap(FontMetrics face, ReadOnlySpan<char> text, int start, int length, float width, float scale)
    {
        int end = start + length;
        while (true)
        {
            if (width <= 0f || Measure(face, text.Slice(start, end - start), scale) <= width + 0.5f)
            {
                AddLine(start, end - start);
                return;
            }

            int lastBreak = -1;
            float w = 0f;
            for (int i = start; i < end; i++)
            {
                if (text[i] == ' ')
                {
                    lastBreak = i;
                }

                w += face.Advance(text[i]) * scale;
                if (w > width + 0.5f && lastBreak > start)
                {
                    break;
                }
            }

            if (lastBreak <= start)
            {
                AddLine(start, end - start);
                return;
            }

            AddLine(start, lastBreak - start);
            start = lastBreak + 1;
        }
    }

    private void AddLine(int start, int length)
    {
        if (lines == lineStart.Length)
        {
            Array.Resize(ref lineStart, lines * 2);
            Array.Resize(ref lineLength, lines * 2);
        }

        lineStart[lines] = start;
        lineLength[lines] = length;
        lines++;
    }
}
