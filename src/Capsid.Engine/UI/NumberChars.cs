using System.Globalization;

namespace Capsid.Engine;

/// <summary>A prefix and a number as characters in a buffer of its own, rewritten in place when either changes:
/// what shows a number that changes often (a score) makes no string for it. Whatever keeps the characters past a
/// change copies them.</summary>
public sealed class NumberChars
{
    private char[] buffer;
    // What the buffer holds; null before the first number.
    private string? prefix;
    private int number;

    public NumberChars(string prefix = "") => buffer = new char[Room(prefix)];

    /// <summary>The prefix and the digits of the last <see cref="Set(string, int)"/>.</summary>
    public ReadOnlyMemory<char> Chars { get; private set; } = ReadOnlyMemory<char>.Empty;

    // The prefix and the longest int, "-2147483648".
    private static int Room(string? prefix) => Math.Max((prefix?.Length ?? 0) + 11, 16);

    /// <summary>Makes the buffer big enough for numbers after <paramref name="prefix"/> now (when a scene is built).</summary>
    public void Reserve(string prefix)
    {
        int room = Room(prefix);
        if (buffer.Length < room) buffer = new char[room];
    }

    public bool Set(int n) => Set("", n);

    /// <summary>Writes <paramref name="prefix"/> followed by <paramref name="n"/> as a decimal integer ("+10");
    /// false when that is what the buffer holds already.</summary>
    public bool Set(string prefix, int n)
    {
        prefix ??= "";
        if (this.prefix != null && n == number && (ReferenceEquals(prefix, this.prefix) || prefix == this.prefix)) return false;
        Reserve(prefix);
        prefix.CopyTo(buffer);
        n.TryFormat(buffer.AsSpan(prefix.Length), out int written, default, CultureInfo.InvariantCulture);
        this.prefix = prefix;
        number = n;
        Chars = buffer.AsMemory(0, prefix.Length + written);
        return true;
    }
}
