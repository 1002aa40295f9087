using Capsid.Engine;
using Raylib_cs;

namespace Capsid.Desktop;

/// <summary>Writes the game view of the frame just drawn (without the letterbox) to the request's PNG file.</summary>
public sealed class RaylibScreenCapture(Func<Rectangle> view) : IScreenCaptureBackend
{
    public void Capture(ScreenCaptureRequest request)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var v = view();
            if (v.Width > 0 && v.Height > 0 && (v.Width < image.Width || v.Height < image.Height))
                Raylib.ImageCrop(ref image, v);
            var full = Path.GetFullPath(request.path);
            var dir = Path.GetDirectoryName(full);
            if (dir != null) Directory.CreateDirectory(dir);
            request.Complete(Raylib.ExportImage(image, full) ? null : "the image couldn't be written");
        }
        finally { Raylib.UnloadImage(image); }
    }
}
