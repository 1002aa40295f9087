namespace Capsid.Engine;

/// <summary>Width in pixels of <paramref name="line"/> drawn <paramref name="size"/> pixels tall.</summary>
public delegate float LineMeasure(ReadOnlySpan<char> line, float size);

/// <summary>How wide a line of text is drawn. The drawing backend sets <see cref="measure"/> to its font's own
/// measure; without one (headless runs, tests) widths are estimated from the shapes of the letters.</summary>
public static class TextMetrics
{
    /// <summary>Width in pixels of a line drawn <c>size</c> pixels tall; null for the estimate.</summary>
    public static LineMeasure? measure
    {
        get => measureFn;
        set
        {
            measureFn = value;
            Revision++;
        }
    }

    private static LineMeasure? measureFn;

    /// <summary>Counts changes of <see cref="measure"/>, so that cached widths know when they are stale.</summary>
    public static int Revision { get; private set; }

    public static float Width(ReadOnlySpan<char> line, float size) => measureFn != null ? measureFn(line, size) : Estimate(line, size);

    /// <summary>A bold sans-serif's advances by kind of letter, in ems: a close guess, never the real font.</summary>
    public static float Estimate(ReadOnlySpan<char> line, float size)
    {
        float ems = 0;
        foreach (char c in line)
        {
            ems += c switch
            {
                ' ' or 'i' or 'l' or 'j' or 'I' or '.' or ',' or ':' or ';' or '!' or '\'' or '|' => 0.34f,
                'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' => 0.47f,
                'm' or 'w' or 'M' or 'W' or '%' => 1.0f,
                >= 'A' and <= 'Z' => 0.76f,
                >= '0' and <= '9' => 0.7f,
                _ => 0.66f,
            };
        }
        return ems * size;
    }

    internal static void Reset() => measure = null;
}
