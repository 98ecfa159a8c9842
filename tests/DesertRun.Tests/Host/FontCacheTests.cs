using DesertRun.Host;

namespace DesertRun.Tests.Host;

public sealed class FontCacheTests
{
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
    public void ALargeFaceHoldsWhatItsTextsAskAndWidensOnlyForNewCharactersOfTheSet()
    {
        Assert.Null(FontCache.Holding(null, 28, "Jugar"));
        Assert.True(FontCache.Covers(null, "anything at all ✓"));

        var title = FontCache.Holding(null, 96, "Jugar");
        Assert.Equal("Jugar0123456789 ?".Select(c => (int)c).Order(), title!.Order());
        Assert.True(FontCache.Covers(title, "Jugar 00042"));

        // An accented letter is in the set and widens the face; a character outside it never does,
        // so a text the font cannot show does not rasterise the face again every frame.
        Assert.False(FontCache.Covers(title, "Jugá"));
        var wider = FontCache.Holding(title, 96, "Jugá");
        Assert.Contains('á', wider!);
        Assert.True(FontCache.Covers(wider, "Jugá ✓ 日本"));
    }
}
