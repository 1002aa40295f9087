namespace Capsid.Engine;

/// <summary>The texts of numbers, made once and handed out again: a score label changes many times a second and
/// must not make a new string each time. The first ten thousand are made together at the first call; others
/// are kept as they come, up to a bound. A label showing a number needs no string at all:
/// <see cref="Text.SetNumber(string, int)"/> writes the digits into the label's own buffer.</summary>
public static class NumberText
{
    private const int Prefilled = 10_000;
    private const int MaxKept = 4096;

    private static string[]? small;
    private static readonly Dictionary<int, string> kept = new();
    private static readonly Dictionary<(string, int), string> prefixed = new(512);

    /// <summary>Makes the first ten thousand now rather than at the first <see cref="Of(int)"/>.</summary>
    public static void Warm()
    {
        if (small != null) return;
        var texts = new string[Prefilled];
        for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        small = texts;
    }

    public static string Of(int n)
    {
        if ((uint)n < Prefilled)
        {
            Warm();
            return small![n];
        }
        if (kept.TryGetValue(n, out var s)) return s;
        s = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (kept.Count < MaxKept) kept[n] = s;
        return s;
    }

    /// <summary>Makes the texts of <paramref name="prefix"/> with 0 to <paramref name="count"/> - 1 now (when a scene
    /// is built), so that their first showing in play finds them made.</summary>
    public static void Warm(string prefix, int count)
    {
        for (int n = 0; n < count && prefixed.Count < MaxKept; n++) Of(prefix, n);
    }

    /// <summary><paramref name="prefix"/> followed by the number ("+10").</summary>
    public static string Of(string prefix, int n)
    {
        if (prefixed.TryGetValue((prefix, n), out var s)) return s;
        // Not through Of(n): a prefixed text alone (a log line's countdown) shouldn't make the ten thousand.
        s = prefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (prefixed.Count < MaxKept) prefixed[(prefix, n)] = s;
        return s;
    }
}
