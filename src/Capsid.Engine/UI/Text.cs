using System.Numerics;

namespace Capsid.Engine;

public enum TextAlign { Left, Center, Right }

/// <summary>A text label. Lines split on '\n'; drawn vertically centred in its rectangle.</summary>
public sealed class Text : Graphic
{
    private string value = "";
    private string[] lines = [""];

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

    private readonly List<string> wrapped = new();
    private (string text, float size, float room, int revision) wrappedFor;

    private float GrownSize => ignoreGlobalScale || fontSize >= GlobalScaleLimit ? fontSize : fontSize * globalScale;

    /// <summary>The lines as drawn at <paramref name="size"/> in <paramref name="room"/>: each source line broken
    /// between words where it runs wider. Worked out again only when the text, size or room change.</summary>
    public IReadOnlyList<string> Wrapped(float size, float room)
    {
        var key = (value, size, room, TextMetrics.Revision);
        if (wrappedFor == key) return wrapped;
        wrappedFor = key;
        wrapped.Clear();
        foreach (var line in lines)
        {
            if (TextMetrics.Width(line, size) <= room)
            {
                wrapped.Add(line);
                continue;
            }
            string current = "";
            foreach (var word in line.Split(' '))
            {
                string longer = current.Length == 0 ? word : current + " " + word;
                if (current.Length == 0 || TextMetrics.Width(longer, size) <= room) current = longer;
                else
                {
                    wrapped.Add(current);
                    current = word;
                }
            }
            wrapped.Add(current);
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
        get => value;
        set
        {
            value ??= "";
            if (value == this.value) return;
            this.value = value;
            if (value.Contains('\n')) lines = value.Split('\n');
            // A label changing every frame keeps its one-line array.
            else if (lines is { Length: 1 }) lines[0] = value;
            else lines = [value];
            widestAt100 = -1;
        }
    }

    public override void Draw(DrawList list, in UIDrawContext ctx)
    {
        if (value.Length == 0) return;
        var col = DrawColor;
        if (col.a <= 0.001f) return;
        var r = rectTransform.rect;
        var t = transform;
        float scale = t.lossyScale.Y * ctx.PixelsPerWorldUnit;
        float size;
        IReadOnlyList<string> shown = lines;
        if (wrap && GrownSize != fontSize)
        {
            size = GrownSize;
            shown = Wrapped(size, OwnWidth * FitShare);
        }
        else size = fitGroup != null ? fontSize * fitGroup.Growth() : DrawnSize(OwnWidth);
        float px = size * scale;
        float ax = alignment switch { TextAlign.Left => r.x, TextAlign.Right => r.xMax, _ => r.center.X };
        float align = alignment switch { TextAlign.Left => 0f, TextAlign.Right => 1f, _ => 0.5f };
        float lineH = size * lineSpacing;
        // Lines that wrapping added go below the first, or above the last with wrapUpward.
        int added = shown.Count - lines.Length;
        float top = r.center.Y + lineH * ((lines.Length - 1) * 0.5f + (wrapUpward ? added : 0));
        for (int i = 0; i < shown.Count; i++)
        {
            var anchor = ctx.WorldToScreen(t.TransformPoint(new Vector3(ax, top - i * lineH, 0)));
            list.Text(shown[i], anchor, px, col, align);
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
        if (width <= 0 || value.Length == 0) return size;
        if (widestAt100 < 0 || widestRevision != TextMetrics.Revision)
        {
            widestRevision = TextMetrics.Revision;
            widestAt100 = 0;
            foreach (var line in lines) widestAt100 = MathF.Max(widestAt100, TextMetrics.Width(line, 100));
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
