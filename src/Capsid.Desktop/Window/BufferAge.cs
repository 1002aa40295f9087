namespace Capsid.Desktop.Window;

/// <summary>A colour as read back from the window, without its alpha.</summary>
public readonly record struct Rgb(byte R, byte G, byte B)
{
    /// <summary>The same colour to a few levels: a window of fewer bits per channel rounds what was drawn.</summary>
    public bool Near(Rgb o) => Math.Abs(R - o.R) <= 4 && Math.Abs(G - o.G) <= 4 && Math.Abs(B - o.B) <= 4;
}

/// <summary>What the window hands back to draw into, found from a few frames filled with known colours: the
/// buffer's age is how many frames ago the picture it holds was drawn (1: a single buffer, or one copied back;
/// 2: two buffers taking turns; 3: three; 0: contents that are no earlier frame). The kept drawing draws again what
/// changed over the last two frames, so it can build on a picture of one or two frames ago, never an older one.</summary>
public static class BufferAge
{
    /// <summary>The probe's frames, in order: dark enough not to be seen, exact in 16-bit colour too, and far apart.</summary>
    public static readonly Rgb[] Frames = [new(24, 0, 0), new(0, 24, 0), new(0, 0, 24)];

    /// <summary>The age that explains <paramref name="reads"/>: reads[i] holds the pixels read before frame i + 2 of
    /// <see cref="Frames"/> was drawn (null where the window could not be read); 0 when no age explains them all.</summary>
    public static int Find(IReadOnlyList<Rgb[]?> reads)
    {
        for (int age = 1; age <= Frames.Length; age++)
        {
            bool fits = true, shown = false;
            for (int i = 0; i < reads.Count && fits; i++)
            {
                int source = i + 2 - age;
                if (source < 0) continue; // a buffer not drawn into yet holds anything
                shown = true;
                fits = reads[i] is { Length: > 0 } pixels && All(pixels, Frames[source]);
            }
            if (fits && shown) return age;
        }
        return 0;
    }

    private static bool All(Rgb[] pixels, Rgb colour)
    {
        foreach (var p in pixels)
            if (!p.Near(colour)) return false;
        return true;
    }

    /// <summary>Whether a frame may draw only what changed on the picture handed back.</summary>
    public static bool Keeps(int age) => age is 1 or 2;

    /// <summary>The log's line about what was found; <paramref name="readable"/> false when nothing could be read.</summary>
    public static string Describe(int age, bool readable) =>
        Keeps(age) ? "Display: the window keeps its picture between frames (buffer age " + age + ")"
        : "Display: the window does not keep its picture between frames ("
          + (!readable ? "its picture could not be read back" : age == 0 ? "what it hands back is no earlier frame" : "buffer age " + age)
          + "): every frame is drawn whole";
}
