using System.Numerics;
using System.Text;
using DesertRun.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace DesertRun.Host;

/// <summary>
/// One font rasterised at one pixel size, holding the glyphs of the characters asked of it so far; the
/// layout measures by its size's <see cref="FontMetrics"/>, which know every character whatever it holds.
/// </summary>
internal sealed class FontFace
{
    public required Font Font { get; init; }

    public required FontMetrics Metrics { get; init; }

    public required GlyphSet Holds { get; init; }

    /// <summary>How many times the face was rasterised again for a text with characters it lacked.</summary>
    public int Widenings { get; init; }

    public int Size => Metrics.Size;

    public long LastUsed { get; set; }
}

/// <summary>
/// The advances of one font's glyphs at one pixel size, read from the font file's tables: every
/// codepoint a text can show advances as raylib's face of that size draws it, and one the font lacks
/// as its '?', which raylib draws in its place.
/// </summary>
internal sealed class FontMetrics
{
    private readonly float[] latin;
    private readonly FontFile file;
    private readonly float scale;

    private FontMetrics(FontFile file, int size)
    {
        this.file = file;
        Size = size;
        scale = file.Scale(size);
        Fallback = file.Has('?') ? Own('?') : size * 0.5f;
        latin = new float[256];
        for (int c = 0; c < latin.Length; c++)
        {
            latin[c] = file.Has(c) ? Own(c) : Fallback;
        }
    }

    public int Size { get; }

    public float Fallback { get; }

    /// <summary>Advance of a codepoint in pixels at the loaded size.</summary>
    public float Advance(int codepoint) =>
        (uint)codepoint < (uint)latin.Length ? latin[codepoint] : Beyond(codepoint);

    /// <summary>The metrics of a face of that weight and size; no window or GPU needed, so layouts can be checked without a display.</summary>
    public static FontMetrics Measure(bool bold, int size) =>
        new((bold ? FontFile.Bold : FontFile.Regular).Value, FontCache.ClampSize(size));

    private float Own(int codepoint) => file.Advance(file.GlyphIndex(codepoint), codepoint, scale);

    // Past Latin-1 every codepoint is one the font may have, so its map is searched once a lookup.
    private float Beyond(int codepoint) =>
        file.GlyphIndex(codepoint) is var glyph and > 0 ? file.Advance(glyph, codepoint, scale) : Fallback;
}

/// <summary>Glyph advances of a font at a pixel size, from wherever they come.</summary>
internal interface IFontMetricsSource
{
    FontMetrics Metrics(bool bold, int pixelSize);
}

/// <summary>The codepoints a face's atlas holds.</summary>
internal sealed class GlyphSet
{
    private readonly ulong[] latin = new ulong[4];
    private readonly HashSet<int> rest = new();

    public int Count { get; private set; }

    public bool Contains(int codepoint) =>
        (uint)codepoint < 256 ? (latin[codepoint >> 6] & (1UL << codepoint)) != 0 : rest.Contains(codepoint);

    public void Add(int codepoint)
    {
        if (Contains(codepoint))
        {
            return;
        }

        if ((uint)codepoint < 256)
        {
            latin[codepoint >> 6] |= 1UL << codepoint;
        }
        else
        {
            rest.Add(codepoint);
        }

        Count++;
    }

    public int[] ToArray()
    {
        var all = new int[Count];
        int n = 0;
        for (int c = 0; c < 256; c++)
        {
            if (Contains(c))
            {
                all[n++] = c;
            }
        }

        foreach (int c in rest)
        {
            all[n++] = c;
        }

        Array.Sort(all);
        return all;
    }
}

/// <summary>
/// DejaVu Sans Book and Bold, rasterised on demand at the exact pixel size a text is drawn at, so text
/// stays crisp at every window size. Sizes not used for a while are unloaded. A face's atlas holds only
/// the characters asked of it, starting with the digits and its first text's, since a title's face with
/// every glyph would take megabytes of texture and milliseconds of the first frame for the few letters
/// it shows. A text with a character the face lacks rasterises it again with that character too, so any
/// printable character the font has draws (a name on the online board in any script); one the font
/// lacks draws as its '?'.
/// </summary>
internal sealed unsafe class FontCache : IFontMetricsSource, IDisposable
{
    private const int MaxFaces = 48;

    /// <summary>Faces up to this size take the whole Latin set once they widen.</summary>
    private const int LatinUpTo = 32;

    /// <summary>Empty pixels around each glyph in the atlas, as raylib leaves them, so filtering never bleeds.</summary>
    private const int GlyphPadding = 4;

    // Basic Latin, the Latin-1 supplement (Spanish and the rest of Western Europe) and the few
    // typographic marks and arrows the interface uses.
    internal static readonly int[] Codepoints = BuildCodepoints();

    // What every face holds: the digits that count up in a run, the space and the fallback.
    private static readonly int[] Seed = [' ', '?', '0', '1', '2', '3', '4', '5', '6', '7', '8', '9'];

    private readonly FontFile regular = FontFile.Regular.Value;
    private readonly FontFile bold = FontFile.Bold.Value;
    private readonly Dictionary<int, FontFace> faces = new();
    private readonly Dictionary<int, FontMetrics> metrics = new();
    private long clock;

    public int Loaded => faces.Count;

    /// <summary>The face of that weight and size, holding every character of <paramref name="text"/> the font has.</summary>
    public FontFace Get(bool isBold, int pixelSize, ReadOnlySpan<char> text)
    {
        pixelSize = ClampSize(pixelSize);
        int key = Key(isBold, pixelSize);
        var file = isBold ? bold : regular;
        clock++;
        GlyphSet? holds = null;
        int widenings = 0;
        if (faces.TryGetValue(key, out var face))
        {
            face.LastUsed = clock;
            if (Covers(file, face.Holds, text))
            {
                return face;
            }

            holds = face.Holds;
            widenings = face.Widenings + 1;
            Unload(face);
            faces.Remove(key);
        }
        else if (faces.Count >= MaxFaces)
        {
            EvictOldest();
        }

        face = Load(file, Metrics(isBold, pixelSize), Holding(file, holds, pixelSize, text, widenings), widenings);
        face.LastUsed = clock;
        faces.Add(key, face);
        return face;
    }

    /// <summary>The metrics of a size, read from the font file alone: a size only measured never rasterises.</summary>
    public FontMetrics Metrics(bool isBold, int pixelSize)
    {
        pixelSize = ClampSize(pixelSize);
        int key = Key(isBold, pixelSize);
        if (!metrics.TryGetValue(key, out var m))
        {
            m = FontMetrics.Measure(isBold, pixelSize);
            metrics.Add(key, m);
        }

        return m;
    }

    public static int ClampSize(int pixelSize) => Math.Clamp(pixelSize, 4, 320);

    private static int Key(bool isBold, int pixelSize) => pixelSize * 2 + (isBold ? 1 : 0);

    /// <summary>
    /// What a face of that size is to hold: what it <paramref name="holds"/> already (a new face, the
    /// digits) and the characters of the text the font has. A small face widened a second time takes
    /// the whole Latin set too: its size is the labels' and rows', many to a screen, which would
    /// otherwise rasterise it again for nearly each one. Not at the first: the menu's first frame widens
    /// one face once, and the Latin set would cost that frame a millisecond for letters it never shows.
    /// </summary>
    internal static GlyphSet Holding(FontFile file, GlyphSet? holds, int pixelSize, ReadOnlySpan<char> text, int widenings)
    {
        var wider = new GlyphSet();
        foreach (int c in holds?.ToArray() ?? Seed)
        {
            wider.Add(c);
        }

        if (holds != null && widenings >= 2 && pixelSize <= LatinUpTo)
        {
            foreach (int c in Codepoints)
            {
                if (file.Has(c))
                {
                    wider.Add(c);
                }
            }
        }

        for (int i = 0; i < text.Length; i++)
        {
            int c = TextPainter.NextCodepoint(text, ref i);
            if (file.Has(c))
            {
                wider.Add(c);
            }
        }

        return wider;
    }

    /// <summary>Whether a face holding those codepoints draws every character of the text the font has.</summary>
    internal static bool Covers(FontFile file, GlyphSet holds, ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int c = TextPainter.NextCodepoint(text, ref i);
            if (!holds.Contains(c) && file.Has(c))
            {
                return false;
            }
        }

        return true;
    }

    private static FontFace Load(FontFile file, FontMetrics metrics, GlyphSet holds, int widenings) =>
        new() { Font = Rasterise(file, metrics.Size, holds.ToArray()), Metrics = metrics, Holds = holds, Widenings = widenings };

    /// <summary>
    /// The glyphs rasterised by raylib, packed by us: raylib sizes its atlas from an estimate that a
    /// handful of wide glyphs can overflow, while these shelves are sized to what they hold. The
    /// glyphs' own bitmaps go once packed, since drawing reads only the atlas, the boxes and advances.
    /// </summary>
    private static Font Rasterise(FontFile file, int size, int[] codepoints)
    {
        // At small sizes raylib warns about every glyph taller than the size; that is expected.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        GlyphInfo* glyphs;
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(file.Data, file.Length, size, cps, codepoints.Length, FontType.Default);
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (glyphs == null)
        {
            return Raylib.GetFontDefault();
        }

        int count = codepoints.Length;
        var sizes = new (int W, int H)[count];
        for (int i = 0; i < count; i++)
        {
            sizes[i] = (glyphs[i].Image.Width, glyphs[i].Image.Height);
        }

        var at = new (int X, int Y)[count];
        var (width, height) = Pack(sizes, at, GlyphPadding);
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (int i = 0; i < count; i++)
        {
            recs[i] = new Rectangle(at[i].X, at[i].Y, sizes[i].W, sizes[i].H);
        }

        // White everywhere with the coverage as alpha, so filtering at a glyph's edge never darkens it.
        var pixels = (ushort*)Raylib.MemAlloc((uint)(width * height * 2));
        new Span<ushort>(pixels, width * height).Fill(0x00FF);
        for (int i = 0; i < count; i++)
        {
            var im = glyphs[i].Image;
            var coverage = (byte*)im.Data;
            if (coverage != null)
            {
                int ox = (int)recs[i].X, oy = (int)recs[i].Y;
                for (int row = 0; row < im.Height; row++)
                {
                    var dst = (byte*)(pixels + (oy + row) * width + ox);
                    for (int col = 0; col < im.Width; col++)
                    {
                        dst[2 * col + 1] = coverage[row * im.Width + col];
                    }
                }
            }

            Raylib.UnloadImage(im);
            glyphs[i].Image = default;
        }

        var atlas = new Raylib_cs.Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        if (texture.Id == 0)
        {
            Raylib.UnloadFontData(glyphs, count);
            Raylib.MemFree(recs);
            return Raylib.GetFontDefault();
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new Font { BaseSize = size, GlyphCount = count, GlyphPadding = GlyphPadding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    /// <summary>
    /// Places boxes of those sizes, each with <paramref name="padding"/> empty pixels around it, on shelves
    /// as wide as the smallest power of two that is at least the widest box and whose square holds
    /// them all; <paramref name="at"/> gets each box's top-left corner inside its padding. Returns the
    /// atlas's size, as tall as the shelves need.
    /// </summary>
    internal static (int Width, int Height) Pack(ReadOnlySpan<(int W, int H)> sizes, Span<(int X, int Y)> at, int padding)
    {
        long area = 0;
        int widest = 0;
        foreach (var (w, h) in sizes)
        {
            area += (long)(w + 2 * padding) * (h + 2 * padding);
            widest = Math.Max(widest, w + 2 * padding);
        }

        int width = 64;
        while (width < widest || (long)width * width < area)
        {
            width *= 2;
        }

        int x = 0, y = 0, shelf = 0;
        for (int i = 0; i < sizes.Length; i++)
        {
            int w = sizes[i].W + 2 * padding, h = sizes[i].H + 2 * padding;
            if (x + w > width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }

            at[i] = (x + padding, y + padding);
            x += w;
            shelf = Math.Max(shelf, h);
        }

        return (width, Math.Max(1, y + shelf));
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
            w += face.Advance(NextCodepoint(text, ref i));
        }

        return w * scale;
    }

    /// <summary>
    /// The codepoint at <paramref name="i"/>, which moves past a surrogate pair; a lone surrogate is the
    /// replacement character, as the UTF-8 given to raylib has it.
    /// </summary>
    public static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i];
        if (!char.IsSurrogate(c))
        {
            return c;
        }

        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }

        return 0xFFFD;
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

                w += face.Advance(NextCodepoint(text, ref i)) * scale;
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
