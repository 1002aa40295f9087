using Raylib_cs;

namespace Capsid.Desktop.Window;

/// <summary>Finds, before the first scene is drawn, what the window hands back to draw into: each of
/// <see cref="BufferAge.Frames"/> fills a frame and is shown, and the buffer handed back for the third frame and
/// the one after it is read at a few points. The frames are all but black, gone before the game's first one.</summary>
public static class KeptPictureProbe
{
    public static (int Age, bool Readable) Run()
    {
        Rlgl.DrawRenderBatchActive(); // nothing batched may land on the probe's frames, or after them
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        (int, int)[] points = [(w / 2, h / 2), (w / 8, h / 8), (w - 1 - w / 8, h / 8), (w / 8, h - 1 - h / 8), (w - 1 - w / 8, h - 1 - h / 8)];
        var reads = new List<Rgb[]?>();
        for (int f = 0; f < BufferAge.Frames.Length; f++)
        {
            if (f >= 2) reads.Add(RaylibWindow.ReadPixels(points));
            var c = BufferAge.Frames[f];
            Rlgl.ClearColor(c.R, c.G, c.B, 255);
            Rlgl.ClearScreenBuffers();
            Raylib.SwapScreenBuffer();
        }
        reads.Add(RaylibWindow.ReadPixels(points));
        bool readable = reads.TrueForAll(r => r != null);
        return (readable ? BufferAge.Find(reads) : 0, readable);
    }
}
