using System.Numerics;
using System.Reflection;
using System.Text;
using DesertRun.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace DesertRun.Host;

/// <summary>One font rasterised at one pixel size, with the glyph advances kept on our side for layout.</summary>
internal sealed class FontFace
{
    public required Font Font { get; init; }

    public required int Size { get; init; }

    public required float[] Latin { get; init; }

    public required Dictionary<int, float> Extra { get; init; }

    public required float Fallback { get; init; }

    /// <summary>The codepoints rasterised, for a face that holds only those asked of it; null for the whole set.</summary>
    public HashSet<int>? Holds { get; init; }

    public long LastUsed { get; set; }

    /// <summary>Advance of a codepoint in pixels at the loaded size.</summary>
    public float Advance(int codepoint) =>
        codepoint < Latin.Length ? Latin[codepoint] : Extra.TryGetValue(codepoint, out float a) ? a : Fallback;
}

/// <summary>
/// DejaVu Sans Book and Bold, rasterised on demand at the exact pixel size a text is drawn at, so text
/// stays crisp at every window size. Sizes not used for a while are unloaded. A small face holds the
/// whole character set; a large one only the characters its texts have asked for so far (it is
/// rasterised again, wider, when a text brings new ones), since a title's face with every glyph would
/// take megabytes of texture and milliseconds of the first frame for the few letters it shows.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    private const int MaxFaces = 48;

    /// <summary>Faces up to this size hold the whole set.</summary>
    private const int WholeSetUpTo = 32;

    /// <summary>Empty pixels around each glyph in the atlas, as raylib leaves them, so filtering never bleeds.</summary>
    private const int GlyphPadding = 4;

    // Basic Latin, the Latin-1 supplement (Spanish and the rest of Western Europe) and the few
    // typographic marks and arrows the interface uses.
    private static readonly int[] Codepoints = BuildCodepoints();
    private static readonly HashSet<int> InSet = new(Codepoints);

    // What a large face always holds: the digits that count up in a run, the space and the fallback.
    private static readonly int[] Seed = [' ', '?', '0', '1', '2', '3', '4', '5', '6', '7', '8', '9'];

    private readonly Ttf regular;
    private readonly Ttf bold;
    private readonly Dictionary<int, FontFace> faces = new();
    private long clock;

    public FontCache()
    {
        regular = Ttf.FromResource("DesertRun.Fonts.Regular.ttf");
        bold = Ttf.FromResource("DesertRun.Fonts.Bold.ttf");
    }

    public int Loaded => faces.Count;

    /// <summary>The face of that weight and size, holding every character of <paramref name="text"/> that the set has.</summary>
    public FontFace Get(bool isBold, int pixelSize, ReadOnlySpan<char> text)
    {
        pixelSize = Math.Clamp(pixelSize, 4, 320);
        int key = pixelSize * 2 + (isBold ? 1 : 0);
        clock++;
        HashSet<int>? holds = null;
        if (faces.TryGetValue(key, out var face))
        {
            face.LastUsed = clock;
            if (Covers(face.Holds, text))
            {
                return face;
            }

            holds = face.Holds;
            Unload(face);
            faces.Remove(key);
        }
        else if (faces.Count >= MaxFaces)
        {
            EvictOldest();
        }

        face = Load(isBold ? bold : regular, pixelSize, Holding(holds, pixelSize, text));
        face.LastUsed = clock;
        faces.Add(key, face);
        return face;
    }

    /// <summary>
    /// What a face of that size is to hold for the text besides what it <paramref name="holds"/>
    /// already: null (the whole set) for a small face, else those with the text's characters in the set.
    /// </summary>
    internal static HashSet<int>? Holding(HashSet<int>? holds, int pixelSize, ReadOnlySpan<char> text)
    {
        if (pixelSize <= WholeSetUpTo)
        {
            return null;
        }

        var wider = holds != null ? new HashSet<int>(holds) : new HashSet<int>(Seed);
        foreach (char c in text)
        {
            if (InSet.Contains(c))
            {
                wider.Add(c);
            }
        }

        return wider;
    }

    /// <summary>Whether a face holding those codepoints draws every character of the text that the set has.</summary>
    internal static bool Covers(HashSet<int>? holds, ReadOnlySpan<char> text)
    {
        if (holds == null)
        {
            return true;
        }

        foreach (char c in text)
        {
            if (!holds.Contains(c) && InSet.Contains(c))
            {
                return false;
            }
        }

        return true;
    }

    private static FontFace Load(Ttf ttf, int size, HashSet<int>? holds)
    {
        int[] codepoints = holds != null ? [.. holds.Order()] : Codepoints;
        var font = Rasterise(ttf, size, codepoints);
        var latin = new float[256];
        var extra = new Dictionary<int, float>();
        float fallback = size * 0.5f;
        float scale = size / (float)Math.Max(1, font.BaseSize);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            float advance = (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX) * scale;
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

        return new FontFace { Font = font, Size = size, Latin = latin, Extra = extra, Fallback = fallback, Holds = holds };
    }

    /// <summary>
    /// The glyphs rasterised by raylib, packed by us: raylib sizes its atlas from an estimate that a
    /// handful of wide glyphs can overflow, while these shelves are sized to what they hold. The
    /// glyphs' own bitmaps go once packed, since drawing reads only the atlas, the boxes and advances.
    /// </summary>
    private static Font Rasterise(Ttf ttf, int size, int[] codepoints)
    {
        // At small sizes raylib warns about every glyph taller than the size; that is expected.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        GlyphInfo* glyphs;
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(ttf.Data, ttf.Length, size, cps, codepoints.Length, FontType.Default);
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
            if (coverage == null)
            {
                continue;
            }

            int ox = (int)recs[i].X, oy = (int)recs[i].Y;
            for (int row = 0; row < im.Height; row++)
            {
                var dst = (byte*)(pixels + (oy + row) * width + ox);
                for (int col = 0; col < im.Width; col++)
                {
                    dst[2 * col + 1] = coverage[row * im.Width + col];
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

    /// <summary>A font file read in place where the build maps its resources, so it is not copied.</summary>
    private readonly struct Ttf
    {
        // Keeps a copied file's pinned array alive; a mapped resource needs no owner.
        private readonly byte[]? copy;

        private Ttf(byte* data, int length, byte[]? copy = null)
        {
            Data = data;
            Length = length;
            this.copy = copy;
        }

        public byte* Data { get; }

        public int Length { get; }

        public static Ttf FromResource(string name)
        {
            using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
                               ?? throw new InvalidOperationException("font resource " + name + " is missing from the build");
            if (stream is UnmanagedMemoryStream mapped)
            {
                // The resource lives in the executable's image for as long as the process does.
                return new Ttf(mapped.PositionPointer, (int)mapped.Length);
            }

            var bytes = GC.AllocateUninitializedArray<byte>((int)stream.Length, pinned: true);
            stream.ReadExactly(bytes);
            return new Ttf((byte*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref bytes[0]), bytes.Length, bytes);
        }
    }
}

/// <summary>
/// Lays a text out in a rectangle (lines split at newlines and wrapped at spaces, aligned, centred
/// vertically) and draws it without allocating: each line goes to raylib as UTF-8 from a reused buffer.
/// </summary>
internal sealed unsafe class TextPainter
{
    private const float LineSpacing = 1.18f;

    private byte[] utf8 = new byte[256];
    private int[] lineStart = new int[16];
    private int[] lineLength = new int[16];
    private int lines;

    public static float Measure(FontFace face, ReadOnlySpan<char> text, float scale)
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

    public void Draw(FontFace face, ReadOnlySpan<char> text, ScreenRect rect, float size, TextAlign align, RlColor color)
    {
        if (text.Length == 0 || color.A == 0)
        {
            return;
        }

        float scale = size / face.Size;
        Layout(face, text, rect.W, scale);
        float advance = size * LineSpacing;
        float total = size + (lines - 1) * advance;
        float y = rect.Y + (rect.H - total) * 0.5f;
        bool exact = MathF.Abs(scale - 1f) < 0.001f;
        for (int l = 0; l < lines; l++)
        {
            var line = text.Slice(lineStart[l], lineLength[l]);
            float w = Measure(face, line, scale);
            float x = align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.W - w,
                _ => rect.X + (rect.W - w) * 0.5f,
            };

            // On whole pixels the glyphs land exactly on the texels they were rasterised to.
            var at = exact ? new Vector2(MathF.Round(x), MathF.Round(y)) : new Vector2(x, y);
            DrawLine(face.Font, line, at, size, color);
            y += advance;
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

    private void Layout(FontFace face, ReadOnlySpan<char> text, float width, float scale)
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
    private void Wrap(FontFace face, ReadOnlySpan<char> text, int start, int length, float width, float scale)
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
