using System.Buffers.Binary;
using System.Reflection;

namespace DesertRun.Host;

/// <summary>
/// A TrueType file read in place, for what the layout needs of it without rasterising a glyph: which
/// codepoints it has and how far each advances at a pixel size, worked out as raylib's loader (through
/// stb_truetype) works them out, so a text measures here exactly as a loaded face draws it.
/// </summary>
internal sealed unsafe class FontFile
{
    public static readonly Lazy<FontFile> Regular = new(() => FromResource("DesertRun.Fonts.Regular.ttf"));
    public static readonly Lazy<FontFile> Bold = new(() => FromResource("DesertRun.Fonts.Bold.ttf"));

    // Keeps a copied file's pinned array alive; a resource mapped with the executable needs no owner.
    private readonly byte[]? copy;
    private readonly int cmap;
    private readonly int cmapFormat;
    private readonly int hmtx;
    private readonly int longMetrics;
    private readonly int loca;
    private readonly bool longLoca;
    private readonly int glyf;
    private readonly int glyphCount;
    private readonly int lineHeight;

    private FontFile(byte* data, int length, byte[]? copy)
    {
        Data = data;
        Length = length;
        this.copy = copy;
        int head = Table("head"u8), hhea = Table("hhea"u8), maxp = Table("maxp"u8);
        hmtx = Table("hmtx"u8);
        loca = Table("loca"u8);
        glyf = Table("glyf"u8);
        int cmapTable = Table("cmap"u8);
        if (head < 0 || hhea < 0 || maxp < 0 || hmtx < 0 || loca < 0 || glyf < 0 || cmapTable < 0)
        {
            throw new InvalidDataException("the font lacks a table glyph metrics are read from");
        }

        longLoca = I16(head + 50) != 0;
        glyphCount = U16(maxp + 4);
        lineHeight = I16(hhea + 4) - I16(hhea + 6);
        longMetrics = U16(hhea + 34);

        // The map stb_truetype takes: of the Unicode ones, the last listed.
        cmap = -1;
        for (int i = 0, n = U16(cmapTable + 2); i < n; i++)
        {
            int record = cmapTable + 4 + 8 * i;
            int platform = U16(record), encoding = U16(record + 2);
            if (platform == 0 || (platform == 3 && encoding is 1 or 10))
            {
                cmap = cmapTable + (int)U32(record + 4);
            }
        }

        if (cmap < 0)
        {
            throw new InvalidDataException("the font has no Unicode character map");
        }

        cmapFormat = U16(cmap);
    }

    public byte* Data { get; }

    /// <summary>Whether the file is read where the executable maps it rather than from a copy.</summary>
    public bool Mapped => copy == null;

    public int Length { get; }

    /// <summary>Font units to pixels at a pixel size: the size spans the ascender to the descender.</summary>
    public float Scale(int pixelSize) => pixelSize / (float)lineHeight;

    /// <summary>Whether a text can show the codepoint in this font: a printable one it has a glyph for.</summary>
    public bool Has(int codepoint) =>
        codepoint >= 32 && codepoint is not (>= 0x7F and < 0xA0) && GlyphIndex(codepoint) > 0;

    /// <summary>
    /// How far raylib's face of that scale draws the pen on past the codepoint, in whole pixels: the
    /// advance rounded toward zero where the glyph has pixels at that scale (the space always); raylib
    /// keeps none for another glyph, and where it has none it moves on by the width of the pixels.
    /// <paramref name="glyph"/> is the codepoint's <see cref="GlyphIndex"/>.
    /// </summary>
    public int Advance(int glyph, int codepoint, float scale)
    {
        if (glyph <= 0)
        {
            return 0;
        }

        int advance = (int)(AdvanceWidth(glyph) * scale);
        if (codepoint == ' ')
        {
            return advance;
        }

        // The pixels stb_truetype would rasterise: the outline's box on whole pixels.
        if (!Box(glyph, out int bx0, out int by0, out int bx1, out int by1))
        {
            return 0;
        }

        int width = (int)MathF.Ceiling(bx1 * scale) - (int)MathF.Floor(bx0 * scale);
        int height = (int)MathF.Ceiling(-by0 * scale) - (int)MathF.Floor(-by1 * scale);
        return width <= 0 || height <= 0 ? 0 : advance != 0 ? advance : width;
    }

    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0)
        {
            return 0;
        }

        if (cmapFormat == 4)
        {
            if (codepoint > 0xFFFF)
            {
                return 0;
            }

            int segments = U16(cmap + 6) / 2;
            int ends = cmap + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, offsets = deltas + segments * 2;
            int lo = 0, hi = segments - 1;
            while (lo < hi)
            {
                int mid = (lo + hi) / 2;
                if (U16(ends + 2 * mid) < codepoint)
                {
                    lo = mid + 1;
                }
                else
                {
                    hi = mid;
                }
            }

            int start = U16(starts + 2 * lo);
            if (codepoint < start || codepoint > U16(ends + 2 * lo))
            {
                return 0;
            }

            int offset = U16(offsets + 2 * lo);
            if (offset == 0)
            {
                return (ushort)(codepoint + I16(deltas + 2 * lo));
            }

            // As stb_truetype reads it: the entry itself, without the segment's delta.
            return U16(offsets + 2 * lo + offset + (codepoint - start) * 2);
        }

        if (cmapFormat == 12)
        {
            int groups = (int)U32(cmap + 12);
            int lo = 0, hi = groups - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                int group = cmap + 16 + mid * 12;
                uint first = U32(group), last = U32(group + 4);
                if ((uint)codepoint < first)
                {
                    hi = mid - 1;
                }
                else if ((uint)codepoint > last)
                {
                    lo = mid + 1;
                }
                else
                {
                    return (int)(U32(group + 8) + (uint)codepoint - first);
                }
            }
        }

        return 0;
    }

    private int AdvanceWidth(int glyph) =>
        glyph < longMetrics ? I16(hmtx + 4 * glyph) : I16(hmtx + 4 * (longMetrics - 1));

    /// <summary>The glyph's outline bounds in font units; false for one without an outline (the space).</summary>
    private bool Box(int glyph, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = y0 = x1 = y1 = 0;
        if (glyph >= glyphCount)
        {
            return false;
        }

        long start = longLoca ? U32(loca + 4 * glyph) : U16(loca + 2 * glyph) * 2L;
        long end = longLoca ? U32(loca + 4 * glyph + 4) : U16(loca + 2 * glyph + 2) * 2L;
        if (start == end)
        {
            return false;
        }

        int g = glyf + (int)start;
        x0 = I16(g + 2);
        y0 = I16(g + 4);
        x1 = I16(g + 6);
        y1 = I16(g + 8);
        return true;
    }

    private int Table(ReadOnlySpan<byte> tag)
    {
        for (int i = 0, n = U16(4); i < n; i++)
        {
            int record = 12 + 16 * i;
            if (Bytes(record, 4).SequenceEqual(tag))
            {
                return (int)U32(record + 8);
            }
        }

        return -1;
    }

    private ReadOnlySpan<byte> Bytes(int at, int count)
    {
        if (at < 0 || count > Length - at)
        {
            throw new InvalidDataException("the font file is cut short");
        }

        return new ReadOnlySpan<byte>(Data + at, count);
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(Bytes(at, 2));

    private int I16(int at) => BinaryPrimitives.ReadInt16BigEndian(Bytes(at, 2));

    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(Bytes(at, 4));

    private static FontFile FromResource(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
                           ?? throw new InvalidOperationException("font resource " + name + " is missing from the build");
        if (stream is UnmanagedMemoryStream mapped)
        {
            // The resource lives in the executable's image for as long as the process does.
            return new FontFile(mapped.PositionPointer, (int)mapped.Length, null);
        }

        var bytes = GC.AllocateUninitializedArray<byte>((int)stream.Length, pinned: true);
        stream.ReadExactly(bytes);
        return new FontFile((byte*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref bytes[0]), bytes.Length, bytes);
    }
}
