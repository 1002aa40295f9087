using System.Text.Json;

namespace Capsid.Engine;

/// <summary>Hand-edited saves may nest a value far deeper than any entry the game writes. The document parser
/// refuses the whole file past its depth limit, and takes time growing with the square of the depth below it, so a
/// value nested deeper than <see cref="MaxDepth"/> is cut off first and read as <c>null</c>: only its entry is lost.</summary>
public static class ShallowJson
{
    /// <summary>The deepest nesting kept: far below the parser's limit of 64, far above what any save holds.</summary>
    public const int MaxDepth = 32;

    /// <summary>The reader settings of the stores: comments and trailing commas in hand-edited files cost nothing.</summary>
    public static readonly JsonReaderOptions Reading = new()
    {
        AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = int.MaxValue,
    };

    /// <summary>The document settings that go with <see cref="Reading"/>, for the text <see cref="Cut"/> returns.</summary>
    public static readonly JsonDocumentOptions Document = new()
    {
        AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary><paramref name="json"/> with every object or array that starts deeper than <see cref="MaxDepth"/>
    /// replaced by <c>null</c> (the same bytes when there is none). Throws <see cref="JsonException"/> for text that
    /// is not JSON.</summary>
    public static ReadOnlyMemory<byte> Cut(ReadOnlyMemory<byte> json)
    {
        List<(long start, long end)>? cuts = null;
        var reader = new Utf8JsonReader(json.Span, Reading);
        while (reader.Read())
        {
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && reader.CurrentDepth >= MaxDepth)
            {
                long start = reader.TokenStartIndex;
                reader.Skip();
                (cuts ??= new()).Add((start, reader.BytesConsumed));
            }
        }
        if (cuts == null) return json;
        var span = json.Span;
        var result = new List<byte>(json.Length);
        long at = 0;
        foreach (var (start, end) in cuts)
        {
            result.AddRange(span[(int)at..(int)start]);
            result.AddRange("null"u8);
            at = end;
        }
        result.AddRange(span[(int)at..]);
        return result.ToArray();
    }
}
