using DesertRun.Host;
using Raylib_cs;

namespace DesertRun.Tests.Host;

public sealed unsafe class FontCacheTests
{
    // Every size class the interface reaches: the smallest, where advances round to nothing, the
    // labels', the buttons', the title's and the largest.
    private static readonly int[] Sizes = [4, 5, 7, 9, 11, 13, 16, 19, 24, 28, 32, 37, 44, 55, 66, 96, 137, 320];

    public static TheoryData<bool, int> Faces()
    {
        var data = new TheoryData<bool, int>();
        foreach (int size in Sizes)
        {
            data.Add(false, size);
            data.Add(true, size);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Faces))]
    public void TheFontFilesMetricsAdvanceEveryCodepointAsRaylibDrawsItsLoadedFace(bool bold, int size)
    {
        var file = (bold ? FontFile.Bold : FontFile.Regular).Value;
        var metrics = FontMetrics.Measure(bold, size);
        var has = Enumerable.Range(0, 0x30000).Where(c => file.GlyphIndex(c) > 0).ToArray();
        Assert.True(has.Length > 3000, $"only {has.Length} codepoints in the font's map");

        // The largest faces take a stride of the font's map, and all of the interface's own set.
        var asked = size > 66 ? has.Where((c, i) => c < 0x2200 || i % 5 == 0).ToArray() : has;
        var raylib = RaylibAdvances(bold, size, asked);
        float fallback = raylib['?'];
        Assert.Equal(fallback, metrics.Fallback);
        var wrong = new List<string>();
        foreach (int c in asked)
        {
            // A control character is never given to an atlas: raylib draws its '?'. A blank glyph
            // other than the space (the no-break space) advances by nothing, as raylib draws it.
            float expected = c < 32 || c is >= 0x7F and < 0xA0 ? fallback : raylib[c];
            if (metrics.Advance(c) != expected)
            {
                wrong.Add($"U+{c:X4} {metrics.Advance(c)} (raylib {expected})");
            }
        }

        // Codepoints the font lacks, and a lone surrogate's stand-in, which it has.
        foreach (int c in new[] { 0x4E00, 0x20000, 0xE000, 0x10FFFF })
        {
            if (metrics.Advance(c) != fallback)
            {
                wrong.Add($"U+{c:X4} {metrics.Advance(c)}, not the fallback {fallback}");
            }
        }

        Assert.True(wrong.Count == 0, $"{wrong.Count} of {asked.Length} codepoints advance otherwise than raylib's face at {size} px: " + string.Join(", ", wrong.Take(20)));
    }

    [Fact]
    public void TheFontsAreReadWhereTheBuildMapsThem()
    {
        Assert.True(FontFile.Regular.Value.Mapped);
        Assert.True(FontFile.Bold.Value.Mapped);
    }

    /// <summary>How far raylib's text drawing moves on past each glyph of its face: its advance, else its width.</summary>
    private static Dictionary<int, float> RaylibAdvances(bool bold, int size, int[] codepoints)
    {
        var file = (bold ? FontFile.Bold : FontFile.Regular).Value;
        var advances = new Dictionary<int, float>();

        // In slices, so the largest size's bitmaps never pile up.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        foreach (var slice in codepoints.Chunk(256))
        {
            GlyphInfo* glyphs;
            fixed (int* cps = slice)
            {
                glyphs = Raylib.LoadFontData(file.Data, file.Length, size, cps, slice.Length, FontType.Default);
            }

            Assert.True(glyphs != null, "raylib loaded no glyphs");
            for (int i = 0; i < slice.Length; i++)
            {
                var g = glyphs[i];
                Assert.Equal(slice[i], g.Value);
                advances[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width;
            }

            Raylib.UnloadFontData(glyphs, slice.Length);
        }

        return advances;
    }

    public static TheoryData<string, (int W, int H)[]> GlyphSets => new()
    {
        // A few wide capitals of a title: the set raylib's own estimate left a glyph out of.
        { "a title's few wide glyphs", [(70, 74), (64, 74), (66, 74), (30, 74), (68, 74), (58, 96), (71, 74)] },
        { "a whole small face", Enumerable.Range(0, 207).Select(i => (4 + i * 7 % 19, 8 + i * 5 % 13)).ToArray() },
        { "one glyph wider than the smallest atlas", [(150, 40), (10, 10)] },
        { "blank glyphs among the rest", [(0, 0), (12, 30), (0, 28), (40, 3)] },
    };

    [Theory]
    [MemberData(nameof(GlyphSets))]
    public void PackedGlyphsFitTheAtlasWithTheirPaddingAndNeverOverlap(string set, (int W, int H)[] sizes)
    {
        const int Padding = 4;
        var at = new (int X, int Y)[sizes.Length];

        var (width, height) = FontCache.Pack(sizes, at, Padding);

        Assert.True((width & (width - 1)) == 0, $"{set}: width {width} is a power of two");
        var boxes = sizes.Select((s, i) => (X0: at[i].X - Padding, Y0: at[i].Y - Padding, X1: at[i].X + s.W + Padding, Y1: at[i].Y + s.H + Padding)).ToArray();
        foreach (var b in boxes)
        {
            Assert.True(b.X0 >= 0 && b.Y0 >= 0 && b.X1 <= width && b.Y1 <= height, $"{set}: {b} leaves the {width}x{height} atlas");
        }

        for (int i = 0; i < boxes.Length; i++)
        {
            for (int j = i + 1; j < boxes.Length; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                Assert.False(a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1, $"{set}: glyphs {i} and {j} overlap");
            }
        }
    }

    [Fact]
    public void AFaceHoldsWhatItsTextsAskAndWidensOnlyForNewCharactersTheFontHas()
    {
        var file = FontFile.Bold.Value;
        static string Held(GlyphSet set) => string.Concat(set.ToArray().Select(char.ConvertFromUtf32));

        // A face starts with the digits and its first text; a small one widened once takes the new
        // text's characters, and widened again the interface's Latin set too.
        var label = FontCache.Holding(file, null, 24, "Jugar", 0);
        Assert.Equal(" 0123456789?Jagru", Held(label));
        Assert.False(FontCache.Covers(file, label, "Récord"));
        var labels = FontCache.Holding(file, label, 24, "Récord", 1);
        Assert.Equal(" 0123456789?JRacdgorué", Held(labels));
        var rows = FontCache.Holding(file, labels, 24, "Salir", 2);
        Assert.True(FontCache.Covers(file, rows, "¿Te has estrellado? Récord 00480 …→★"));
        Assert.False(FontCache.Covers(file, rows, "Жук"));

        var title = FontCache.Holding(file, null, 96, "DESERTRUN", 0);
        Assert.Equal(" 0123456789?DENRSTU", Held(title));
        Assert.True(FontCache.Covers(file, title, "DESERTRUN 00042"));

        // A letter of another script in a name widens the face; what the font lacks (or a control
        // character) never does, so a text the font cannot show does not rasterise the face every frame.
        Assert.False(FontCache.Covers(file, title, "Ñandú"));
        var wider = FontCache.Holding(file, title, 96, "Ñandú Жук Ωμέγα", 1);
        Assert.True(FontCache.Covers(file, wider, "DESERTRUN Ñandú Жук Ωμέγα 日本 \U00020000\t\r"));
        Assert.Equal(" 0123456789?DENRSTUadnÑúΩέαγμЖку", Held(wider));

        // A lone surrogate goes to raylib as the replacement character, which the face then holds.
        Assert.False(FontCache.Covers(file, wider, "Ña\ud800"));
        Assert.True(FontCache.Covers(file, FontCache.Holding(file, wider, 96, "\ud800", 2), "Ña\ud800"));
    }
}
