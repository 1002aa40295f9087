using Capsid.Engine;
using Raylib_cs;

namespace Capsid.Desktop;

/// <summary>Writes the game view of the frame just drawn (without the letterbox) to the request's PNG file. The
/// pixels are read back at once, on the thread that draws, into a buffer the <see cref="CaptureWriter"/> reuses;
/// the encoding and the write (tens of milliseconds for a full view) happen on a worker, and <see cref="Pump"/>,
/// called once a frame, reports finished requests back on the game's thread. The file appears under its name
/// only once whole.</summary>
public sealed class RaylibScreenCapture : IScreenCaptureBackend
{
    private readonly Func<Rectangle> view;
    private readonly CaptureWriter writer = new();
    private readonly Func<int, int, byte[]> reserve;

    public RaylibScreenCapture(Func<Rectangle> view)
    {
        this.view = view;
        reserve = writer.Reserve;
    }

    public void Capture(ScreenCaptureRequest request)
    {
        var failure = Read(view(), reserve);
        if (failure != null) request.Complete(failure);
        else writer.Hand(request);
    }

    /// <summary>Completes the requests whose files are written (or failed).</summary>
    public void Pump() => writer.Pump();

    /// <summary>Waits for the writes under way (before closing, so that no picture is lost half-written).</summary>
    public void Finish() => writer.Finish();

    /// <summary>Writes the screen (cropped to <paramref name="crop"/> when given) as a PNG at
    /// <paramref name="path"/>, through a temporary file, now; the reason it failed, or null.</summary>
    public static string? Save(string path, Rectangle? crop)
    {
        byte[] rgba = [];
        int width = 0, height = 0;
        var failure = Read(crop, (w, h) => { width = w; height = h; return rgba = new byte[w * h * 4]; });
        return failure ?? CaptureWriter.Write(Path.GetFullPath(path), width, height, rgba);
    }

    /// <summary>Reads the screen into the buffer <paramref name="buffer"/> gives for its size; the reason it
    /// couldn't, or null.</summary>
    private static unsafe string? Read(Rectangle? crop, Func<int, int, byte[]> buffer)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Width <= 0 || image.Height <= 0) return "the screen couldn't be read";
            if (crop is { } c && c.Width > 0 && c.Height > 0)
            {
                // The screen is read at framebuffer size, which a HiDPI window scales up from the view's pixels.
                float sx = image.Width / (float)Math.Max(1, Raylib.GetScreenWidth()), sy = image.Height / (float)Math.Max(1, Raylib.GetScreenHeight());
                var v = new Rectangle(c.X * sx, c.Y * sy, c.Width * sx, c.Height * sy);
                if (v.Width < image.Width || v.Height < image.Height) Raylib.ImageCrop(ref image, v);
            }
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = buffer(image.Width, image.Height);
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return null;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
