using Capsid.Engine;
using Raylib_cs;

namespace Capsid.Desktop;

/// <summary>Writes the game view of the frame just drawn (without the letterbox) to the request's PNG file.</summary>
public sealed class RaylibScreenCapture(Func<Rectangle> view) : IScreenCaptureBackend
{
    public void Capture(ScreenCaptureRequest request) => request.Complete(Save(request.path, view()));

    /// <summary>Writes the screen (cropped to <paramref name="crop"/> when given) as a PNG at
    /// <paramref name="path"/>, through a temporary file; the reason it failed, or null.</summary>
    public static unsafe string? Save(string path, Rectangle? crop)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (crop is { } v && v.Width > 0 && v.Height > 0 && (v.Width < image.Width || v.Height < image.Height))
                Raylib.ImageCrop(ref image, v);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            Png.Save(Path.GetFullPath(path), image.Width, image.Height, rgba);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DiskWrites.Reason(e);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
