using System.Globalization;
using System.Text.Json;

namespace Capsid.Game.Core;

/// <summary>An analytics event's parameters, in the order they were first set: texts, or numbers that are written as
/// their invariant text only when the event's line is written, so that filling them at a game's end makes no strings.
/// Setting a key again replaces its value in its place.</summary>
public sealed class EventParameters
{
    private enum Kind : byte { Text, Integer, Decimal }

    private struct Entry
    {
        public string key;
        public Kind kind;
        public string? text;
        public long integer;
        public float number;
        public string? format;
    }

    private readonly List<Entry> entries = new(16);

    public int Count => entries.Count;

    /// <summary>The value as the event's line writes it; setting stores a text.</summary>
    public string this[string key]
    {
        get
        {
            int at = IndexOf(key);
            if (at < 0) throw new KeyNotFoundException("No event parameter " + key + ".");
            Span<char> chars = stackalloc char[64];
            return entries[at].kind == Kind.Text ? entries[at].text! : new string(Format(entries[at], chars));
        }
        set => Put(new Entry { key = key, kind = Kind.Text, text = value ?? "" });
    }

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    public IEnumerable<string> Keys
    {
        get
        {
            for (int i = 0; i < entries.Count; i++) yield return entries[i].key;
        }
    }

    /// <summary>An integer, written as <c>value.ToString(CultureInfo.InvariantCulture)</c> would.</summary>
    public void Set(string key, long value) => Put(new Entry { key = key, kind = Kind.Integer, integer = value });

    /// <summary>A number written with <paramref name="format"/> ("F1"), invariant, as <c>float.ToString</c> would.</summary>
    public void Set(string key, float value, string format) => Put(new Entry { key = key, kind = Kind.Decimal, number = value, format = format });

    public void Clear() => entries.Clear();

    /// <summary>Writes each parameter as a JSON string property, in order.</summary>
    public void WriteTo(Utf8JsonWriter w)
    {
        Span<char> chars = stackalloc char[64];
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.kind == Kind.Text) w.WriteString(e.key, e.text);
            else w.WriteString(e.key, Format(e, chars));
        }
    }

    private static ReadOnlySpan<char> Format(in Entry e, Span<char> chars)
    {
        int n;
        bool done = e.kind == Kind.Integer
            ? e.integer.TryFormat(chars, out n, default, CultureInfo.InvariantCulture)
            : e.number.TryFormat(chars, out n, e.format, CultureInfo.InvariantCulture);
        // Room for any integer, and for any float in a fixed-point format of a few decimals.
        if (!done) throw new FormatException("An event parameter's value is too long: " + e.key + ".");
        return chars[..n];
    }

    private int IndexOf(string key)
    {
        for (int i = 0; i < entries.Count; i++)
            if (string.Equals(entries[i].key, key, StringComparison.Ordinal)) return i;
        return -1;
    }

    private void Put(Entry e)
    {
        int at = IndexOf(e.key);
        if (at >= 0) entries[at] = e;
        else entries.Add(e);
    }
}
