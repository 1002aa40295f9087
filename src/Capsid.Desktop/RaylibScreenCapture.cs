using Capsid.Engine;
using Raylib_cs;

namespace Capsid.Desktop;

/// <summary>Writes the game view of the frame just drawn (without the letterbox) to the request's PNG file. The
/// pixels are read back at once, on the thread that draws; the encoding and the write (tens of milliseconds for
/// a full view) happen on a worker, and <see cref="Pump"/>, called once a frame, reports finished requests back
/// on the game's thread. The file appears under its name only once whole.</summary>
public sealed class RaylibScreenCapture(Func<Rectangle> view) : IScreenCaptureBackend
{
    private readonly List<(ScreenCaptureRequest request, Task<string?> write)> writing = new();

    public void Capture(ScreenCaptureRequest request)
    {
        var (width, height, rgba, failure) = Read(view());
        if (rgba == null) { request.Complete(failure); return; }
        var path = Path.GetFullPath(request.path);
        writing.Add((request, Task.Run(() => Write(path, width, height, rgba))));
    }

    /// <summary>Completes the requests whose files are written (or failed).</summary>
    public void Pump()
    {
        for (int i = 0; i < writing.Count; i++)
        {
            var (request, write) = writing[i];
            if (!write.IsCompleted) continue;
            request.Complete(write.IsFaulted ? "the image couldn't be written: " + write.Exception!.InnerException?.Message : write.Result);
            writing.RemoveAt(i--);
        }
    }

    /// <summary>Waits for the writes under way (before closing, so that no picture is lost half-written).</summary>
    public void Finish()
    {
        foreach (var (_, write) in writing) write.Wait();
        Pump();
    }

    /// <summary>Writes the screen (cropped to <paramref name="crop"/> when given) as a PNG at
    /// <paramref name="path"/>, through a temporary file, now; the reason it failed, or null.</summary>
    public static string? Save(string path, Rectangle? crop)
    {
        var (width, height, rgba, failure) = Read(crop);
        return rgba == null ? failure : Write(Path.GetFullPath(path), width, height, rgba);
    }

    private static unsafe (int width, int height, byte[]? rgba, string? failure) Read(Rectangle? crop)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Width <= 0 || image.Height <= 0) return (0, 0, null, "the screen couldn't be read");
            if (crop is { } c && c.Width > 0 && c.Height > 0)
            {
                // The screen is read at framebuffer size, which a HiDPI window scales up from the view's pixels.
                float sx = image.Width / (float)Math.Max(1, Raylib.GetScreenWidth()), sy = image.Height / (float)Math.Max(1, Raylib.GetScreenHeight());
                var v = new Rectangle(c.X * sx, c.Y * sy, c.Width * sx, c.Height * sy);
                if (v.Width < image.Width || v.Height < image.Height) Raylib.ImageCrop(ref image, v);
            }
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return (image.Width, image.Height, rgba, null);
        }
        finally { Raylib.UnloadImage(image); }
    }

    private static string? Write(string path, int width, int height, byte[] rgba)
    {
        try
        {
            Png.Save(path, width, height, rgba);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DiskWrites.Reason(e);
        }
    }
}
