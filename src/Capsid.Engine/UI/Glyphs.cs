namespace Capsid.Engine;

/// <summary>The characters text is drawn with: the drawing backend builds its font atlas from exactly this list, so
/// what is measured, typed and drawn agree. Printable ASCII, Latin-1, Latin Extended-A (names) and the typographic
/// punctuation and signs the texts use; anything else would show as the font's "?".</summary>
public static class Glyphs
{
    private static readonly (int first, int last)[] Ranges =
    [
        (0x20, 0x7E),   // printable ASCII
        (0xA0, 0xFF),   // Latin-1: accented letters, · × ± « » ° £ ©
        // Latin Extended-A, for names (Polish, Czech, Turkish...); not Ĵ, whose glyph is taller than the em at
        // small sizes, which Raylib warns about for every size it rasterises.
        (0x100, 0x133),
        (0x135, 0x17F),
        (0x2013, 0x2014), // – —
        (0x2018, 0x201A), // ‘ ’ ‚
        (0x201C, 0x201E), // “ ” „
        (0x2022, 0x2022), // •
        (0x2026, 0x2026), // …
        (0x2039, 0x203A), // ‹ ›
        (0x20AC, 0x20AC), // €
        (0x2122, 0x2122), // ™
        (0x2190, 0x2193), // ← ↑ → ↓
        (0x2212, 0x2212), // −
        (0x2264, 0x2265), // ≤ ≥
        (0x2605, 0x2606), // ★ ☆
        (0x2665, 0x2665), // ♥
        (0x2713, 0x2714), // ✓ ✔
        (0x2717, 0x2718), // ✗ ✘
    ];

    private static readonly int[] codepoints = Build();

    /// <summary>Every codepoint of the atlas, ascending.</summary>
    public static ReadOnlySpan<int> Codepoints => codepoints;

    /// <summary>What stands in for a character the atlas lacks.</summary>
    public const char Missing = '?';

    public static bool Has(int codepoint)
    {
        foreach (var (first, last) in Ranges)
        {
            if (codepoint < first) return false;
            if (codepoint <= last) return true;
        }
        return false;
    }

    /// <summary>The first character of <paramref name="text"/> the atlas lacks (a lone or paired surrogate counts
    /// as one), or -1 when it has them all.</summary>
    public static int FirstMissing(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
            if (!Has(text[i])) return i;
        return -1;
    }

    private static int[] Build()
    {
        var list = new List<int>();
        foreach (var (first, last) in Ranges)
            for (int c = first; c <= last; c++) list.Add(c);
        return list.ToArray();
    }
}
