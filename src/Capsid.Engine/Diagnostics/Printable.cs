using System.Globalization;
using System.Text;

namespace Capsid.Engine;

/// <summary>Text from a file, made safe to print on one terminal line: control characters (ESC, NUL, line breaks)
/// and characters that aren't valid Unicode are shown escaped, never sent to the terminal as they are.</summary>
public static class Printable
{
    /// <summary><paramref name="text"/> with control characters escaped (<c>\x1b</c>, <c>\0</c>, <c>\n</c>), cut
    /// to <paramref name="maxLength"/> characters with "…" when longer.</summary>
    public static string Text(string text, int maxLength = int.MaxValue)
    {
        if (!NeedsEscaping(text) && text.Length <= maxLength) return text;
        var sb = new StringBuilder(Math.Min(text.Length, maxLength) + 8);
        for (int i = 0; i < text.Length; i++)
        {
            if (sb.Length >= maxLength) { sb.Append('…'); break; }
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
                continue;
            }
            switch (c)
            {
                case '\0': sb.Append("\\0"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsControl(c) || char.IsSurrogate(c) || IsFormatting(c))
                        sb.Append(c <= 0xFF ? "\\x" + ((int)c).ToString("x2", CultureInfo.InvariantCulture)
                            : "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>"a, b, c" for a warning line: past <paramref name="shown"/> names, the rest are counted ("and 40 more").</summary>
    public static string List(IReadOnlyList<string> names, int shown = 10)
    {
        if (names.Count <= shown) return string.Join(", ", names);
        var sb = new StringBuilder();
        for (int i = 0; i < shown; i++) sb.Append(names[i]).Append(", ");
        return sb.Append("and ").Append((names.Count - shown).ToString(CultureInfo.InvariantCulture)).Append(" more").ToString();
    }

    private static bool NeedsEscaping(string text)
    {
        foreach (char c in text)
            if (char.IsControl(c) || char.IsSurrogate(c) || IsFormatting(c)) return true;
        return false;
    }

    // Direction overrides and similar invisible marks can make a printed line read differently from what it holds.
    private static bool IsFormatting(char c) => c is (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');
}
