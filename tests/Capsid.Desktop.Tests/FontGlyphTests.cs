using System.Buffers.Binary;
using Capsid.Engine;

namespace Capsid.Desktop.Tests;

/// <summary>The shipped font draws every character of the atlas list: none falls back to the font's empty box.</summary>
public class FontGlyphTests
{
    private static readonly string FontPath = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans-Bold.ttf");

    [Fact]
    public void The_shipped_font_has_a_glyph_for_every_character_of_the_atlas()
    {
        var map = UnicodeCmap(File.ReadAllBytes(FontPath));
        var missing = new List<string>();
        foreach (int c in Glyphs.Codepoints)
            if (!Maps(map, c)) missing.Add("U+" + c.ToString("X4"));
        Assert.Empty(missing);
        Assert.False(Maps(map, 0x4E2D), "the check must tell a missing glyph (a CJK ideograph) from a present one");
    }

    [Fact]
    public void The_list_holds_latin_1_and_the_typographic_punctuation_and_no_character_twice()
    {
        var list = Glyphs.Codepoints.ToArray();
        Assert.Equal(list.Order().Distinct(), list);
        foreach (int c in Enumerable.Range(0x20, 0x5F).Concat(Enumerable.Range(0xA0, 0x60)))
            Assert.Contains(c, list);
        foreach (char c in "·–—‘’“”…×✓€ŁłŒœŠšŽž")
            Assert.True(Glyphs.Has(c), c + " is missing");
        foreach (int c in new[] { 0x7F, 0x9F, 0x4E2D, 0xD83D, 0x0301 })
            Assert.False(Glyphs.Has(c), "U+" + c.ToString("X4") + " must not be listed");
    }

    /// <summary>Segments (end, start, delta, range offset position) of the font's Unicode BMP subtable (format 4).</summary>
    private static Func<int, int> UnicodeCmap(byte[] font)
    {
        ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at));
        uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at));
        int tables = U16(4), cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + 16 * i;
            if (U32(record) == 0x636D6170) cmap = (int)U32(record + 8); // "cmap"
        }
        Assert.True(cmap >= 0, "no cmap table");
        int sub = -1;
        for (int i = 0, n = U16(cmap + 2); i < n; i++)
        {
            int record = cmap + 4 + 8 * i;
            int platform = U16(record), encoding = U16(record + 2);
            int at = cmap + (int)U32(record + 4);
            if (((platform == 3 && encoding == 1) || platform == 0) && U16(at) == 4) sub = at;
        }
        Assert.True(sub >= 0, "no Unicode BMP subtable");
        int segments = U16(sub + 6) / 2;
        int ends = sub + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
        return c =>
        {
            for (int s = 0; s < segments; s++)
            {
                if (c > U16(ends + 2 * s)) continue;
                if (c < U16(starts + 2 * s)) return 0;
                int rangeOffset = U16(offsets + 2 * s);
                if (rangeOffset == 0) return (c + U16(deltas + 2 * s)) & 0xFFFF;
                int glyph = U16(offsets + 2 * s + rangeOffset + 2 * (c - U16(starts + 2 * s)));
                return glyph == 0 ? 0 : (glyph + U16(deltas + 2 * s)) & 0xFFFF;
            }
            return 0;
        };
    }

    private static bool Maps(Func<int, int> map, int c) => map(c) != 0;
}
