using System.Numerics;

namespace Capsid.Engine;

public enum TextAlign { Left, Center, Right }

/// <summary>A text label. Lines split on '\n'; drawn vertically centred in its rectangle. A number shown with
/// <see cref="SetNumber(int)"/> is written into a buffer of the label's own: no string is made for it unless
/// something reads <see cref="text"/>.</summary>
public sealed class Text : Graphic
{
    // The string shown; null while the buffer holds a number nobody has read as a string yet.
    private string? value = "";
    // What is drawn: the string's characters or the buffer's.
    private ReadOnlyMemory<char> shown = ReadOnlyMemory<char>.Empty;
    private ReadOnlyMemory<char>[] lines = [ReadOnlyMemory<char>.Empty];
    // Counts changes of what is shown, for the widths and wrapping worked out from it.
    private int changes;
    // The number's characters, made at its first showing; in use while no string is shown.
    private NumberChars? number;
    private bool showsNumber;

    public float fontSize = 48;
    public TextAlign alignment = TextAlign.Center;
    public float lineSpacing = 1.15f;

    public Text() { raycastTarget = false; }

    /// <summary>Every label's size is multiplied by this (the player's interface text size); 1 by default.</summary>
    public static float globalScale { get; set; } = 1;

    /// <summary>Display type at least this big keeps its size: it is readable already and fills its place.</summary>
    public const float GlobalScaleLimit = 72;

    /// <summary>Labels that must keep their size whatever the text size.</summary>
    public bool ignoreGlobalScale;

    /// <summary>Text whose length is not known in advance (it names rebindable controls): it shrinks to fit
    /// <see cref="FitShare"/> of its rectangle's width rather than run past the edges.</summary>
    public bool shrinkToFit;

    /// <summary>Share of the rectangle's width that text enlarged by <see cref="globalScale"/> may fill: beyond it
    /// the text grows only as far as fits, never below its own size.</summary>
    public const float FitShare = 0.94f;

    // The widest line's width at 100 pixels, measured once per text and measure.
    private float widestAt100 = -1;
    private int widestRevision = -1;

    /// <summary>Long text (sentences) grown by <see cref="globalScale"/> breaks into more lines at its spaces instead
    /// of staying small; with <see cref="wrapUpward"/> the lines it adds go above, so what lies below stays clear.</summary>
    public bool wrap;
    public bool wrapUpward;

    private readonly List<ReadOnlyMemory<char>> wrapped = new();
    private (int changes, float size, float room, int revision) wrappedFor = (-1, 0, 0, 0);

    private float GrownSize => ignoreGlobalScale || fontSize >= GlobalScaleLimit ? fontSize : fontSize * globalScale;

    /// <summary>The lines as drawn at <paramref name="size"/> in <paramref name="room"/>: each source line broken
    /// between words where it runs wider. Worked out again only when the text, size or room change.</summary>
    public IReadOnlyList<ReadOnlyMemory<char>> Wrapped(float size, float room)
    {
        var key = (changes, size, room, TextMetrics.Revision);
        if (wrappedFor == key) return wrapped;
        wrappedFor = key;
        wrapped.Clear();
        foreach (var line in lines)
        {
            var span = line.Span;
            if (TextMetrics.Width(span, size) <= room)
            {
                wrapped.Add(line);
                continue;
            }
            // The line being filled is span[start..end]: whole words and the single spaces between them.
            int start = 0, end = 0, word = 0;
            while (true)
            {
                int space = span[word..].IndexOf(' ');
                int wordEnd = space < 0 ? span.Length : word + space;
                if (end == start) (start, end) = (word, wordEnd);
                else if (TextMetrics.Width(span[start..wordEnd], size) <= room) end = wordEnd;
                else
                {
                    wrapped.Add(line[start..end]);
                    (start, end) = (word, wordEnd);
                }
                if (space < 0) break;
                word = wordEnd + 1;
            }
            wrapped.Add(line[start..end]);
        }
        return wrapped;
    }

    /// <summary>Labels that grow together (a column of captions): all by as much as the tightest of them fits.</summary>
    public TextFitGroup? fitGroup;

    internal static void ResetGlobalScale() => globalScale = 1;

    /// <summary>The rectangle's width in units of the label's own font size.</summary>
    internal float OwnWidth
    {
        get
        {
            var s = transform.lossyScale;
            return rectTransform.rect.width * s.X / MathF.Max(1e-6f, s.Y);
        }
    }

    public string text
    {
        get => value ??= new string(shown.Span);
        set
        {
            value ??= "";
            if (!showsNumber && value == this.value) return;
            showsNumber = false;
            this.value = value;
            Show(value.AsMemory());
        }
    }

    /// <summary>What the label shows, without making a string of a number shown from its buffer.</summary>
    public ReadOnlySpan<char> ShownText => shown.Span;

    /// <summary>Shows <paramref name="n"/> as a decimal integer, written into the label's own buffer.</summary>
    public void SetNumber(int n) => SetNumber("", n);

    /// <summary>Shows <paramref name="prefix"/> followed by <paramref name="n"/> ("+10", "LOOP 2"), written into the
    /// label's own buffer: a score changing every frame makes no string.</summary>
    public void SetNumber(string prefix, int n)
    {
        number ??= new NumberChars(prefix);
        if (!number.Set(prefix, n) && showsNumber) return;
        showsNumber = true;
        value = null;
        Show(number.Chars);
    }

    /// <summary>Makes the buffer for numbers after <paramref name="prefix"/> now (when the scene is built), so that
    /// the first <see cref="SetNumber(string, int)"/> in play finds it made. What is shown doesn't change.</summary>
    public void ReserveNumber(string prefix = "")
    {
        if (number == null) number = new NumberChars(prefix);
        else number.Reserve(prefix);
    }

    private void Show(ReadOnlyMemory<char> all)
    {
        shown = all;
        changes++;
        widestAt100 = -1;
        int count = all.Span.Count('\n') + 1;
        // A label changing every frame keeps its line array.
        if (lines.Length != count) lines = new ReadOnlyMemory<char>[count];
        if (count == 1)
        {
            lines[0] = all;
            return;
        }
        int start = 0;
        for (int i = 0; i < count - 1; i++)
        {
            int end = start + all.Span[start..].IndexOf('\n');
            lines[i] = all[start..end];
            start = end + 1;
        }
        lines[count - 1] = all[start..];
    }

    public override void Draw(DrawList list, in UIDrawContext ctx)
    {
        if (shown.IsEmpty) return;
        var col = DrawColor;
        if (col.a <= 0.001f) return;
        var r = rectTransform.rect;
        var t = transform;
        float scale = t.lossyScale.Y * ctx.PixelsPerWorldUnit;
        float size;
        IReadOnlyList<ReadOnlyMemory<char>> drawn = lines;
        if (wrap && GrownSize != fontSize)
        {
            size = GrownSize;
            drawn = Wrapped(size, OwnWidth * FitShare);
        }
        else size = fitGroup != null ? fontSize * fitGroup.Growth() : DrawnSize(OwnWidth);
        float px = size * scale;
        float ax = alignment switch { TextAlign.Left => r.x, TextAlign.Right => r.xMax, _ => r.center.X };
        float align = alignment switch { TextAlign.Left => 0f, TextAlign.Right => 1f, _ => 0.5f };
        float lineH = size * lineSpacing;
        // Lines that wrapping added go below the first, or above the last with wrapUpward.
        int added = drawn.Count - lines.Length;
        float top = r.center.Y + lineH * ((lines.Length - 1) * 0.5f + (wrapUpward ? added : 0));
        for (int i = 0; i < drawn.Count; i++)
        {
            var anchor = ctx.WorldToScreen(t.TransformPoint(new Vector3(ax, top - i * lineH, 0)));
            list.Text(drawn[i], anchor, px, col, align);
        }
    }

    /// <summary>The font size drawn, in the label's own units: enlarged by <see cref="globalScale"/> (display type of
    /// <see cref="GlobalScaleLimit"/> and more keeps its size), but no wider than <see cref="FitShare"/> of
    /// <paramref name="width"/> unless the text is that wide at its own size already (then it keeps that size,
    /// or with <see cref="shrinkToFit"/> shrinks to fit).</summary>
    public float DrawnSize(float width)
    {
        bool grows = !(ignoreGlobalScale || fontSize >= GlobalScaleLimit || globalScale == 1);
        if (!grows && !shrinkToFit) return fontSize;
        float size = grows ? fontSize * globalScale : fontSize;
        if (width <= 0 || shown.IsEmpty) return size;
        if (widestAt100 < 0 || widestRevision != TextMetrics.Revision)
        {
            widestRevision = TextMetrics.Revision;
            widestAt100 = 0;
            foreach (var line in lines) widestAt100 = MathF.Max(widestAt100, TextMetrics.Width(line.Span, 100));
        }
        float fits = widestAt100 > 0 ? width * FitShare * 100 / widestAt100 : size;
        if (shrinkToFit) return MathF.Min(size, fits);
        return MathF.Max(MathF.Min(fontSize, size), MathF.Min(size, fits));
    }
}

/// <summary>Labels that grow by the same share under the interface text size, so that a column of captions keeps
/// one size when one of them runs out of room.</summary>
public sealed class TextFitGroup
{
    private readonly List<Text> members = new();

    public IReadOnlyList<Text> Members => members;

    public Text Add(Text text)
    {
        members.Add(text);
        text.fitGroup = this;
        return text;
    }

    /// <summary>The growth every member can take: the smallest of their own.</summary>
    public float Growth()
    {
        float growth = float.MaxValue;
        foreach (var t in members)
        {
            if (!t.isActiveAndEnabled || t.fontSize <= 0) continue;
            growth = MathF.Min(growth, t.DrawnSize(t.OwnWidth) / t.fontSize);
        }
        return growth == float.MaxValue ? 1 : growth;
    }
}
