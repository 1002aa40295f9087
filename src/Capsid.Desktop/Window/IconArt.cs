using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Raylib_cs;

namespace Capsid.Desktop.Window;

/// <summary>The game's icon: the boot screen's phage on a round navy ground, drawn by the game's own renderer
/// into a texture. The window uses it at 64 px; packaging renders it at the desktop's icon sizes into PNGs
/// (--render-icons), so the archives' icons are the same drawing.</summary>
public static class IconArt
{
    public const int Size = 64;

    /// <summary>The sizes desktops and stores ask for (freedesktop hicolor, Windows .ico, macOS .icns).</summary>
    public static readonly int[] PackageSizes = [16, 32, 48, 64, 128, 256, 512, 1024];

    public static string FileName(int size) => "capsid-" + size + ".png";

    public static void Apply(RaylibRenderer renderer)
    {
        var image = Render(renderer, Size);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>Opens a hidden window for the renderer, writes the icon at every package size into
    /// <paramref name="folder"/>: 0 when all were written, 3 without a usable display, 1 when a file failed.</summary>
    public static int WriteFiles(string folder)
    {
        NativeOutput.RouteRaylibLog();
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Size, Size, GameVersion.Text);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Capsid: the icons couldn't be drawn (no usable display or OpenGL).");
            return 3;
        }
        var renderer = new RaylibRenderer();
        try
        {
            Directory.CreateDirectory(folder);
            foreach (int size in PackageSizes)
            {
                var image = Render(renderer, size);
                try
                {
                    var rgba = new byte[size * size * 4];
                    unsafe { new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba); }
                    Png.Save(Path.Combine(folder, FileName(size)), size, size, rgba);
                }
                finally { Raylib.UnloadImage(image); }
            }
            Console.WriteLine("Capsid: icons at " + string.Join(", ", PackageSizes) + " px in " + folder);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Capsid: the icons couldn't be written to '" + folder + "': " + e.Message);
            return 1;
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>The icon at <paramref name="size"/> pixels as an RGBA image, top row first.</summary>
    private static Raylib_cs.Image Render(RaylibRenderer renderer, int size)
    {
        var list = new DrawList { Background = Engine.Color.Clear };
        list.Circle(new Vector2(size / 2f, size / 2f), size / 2f - size / 64f, Palette.Background);
        // The phage spans about 2.7 units across and 5.1 up, centred a little below its origin.
        float ppu = size / 6.0f;
        ShapeRenderer.Emit(list, BootArt.Phage(), Engine.Color.White, Vector3.Zero, Vector3.One, 0, ppu,
            new Vector2(0, -0.18f), new Vector2(size / 2f, size / 2f));

        var target = Raylib.LoadRenderTexture(size, size);
        try
        {
            var view = renderer.View;
            renderer.View = new Rectangle(0, 0, size, size);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            renderer.Draw(list);
            Raylib.EndTextureMode();
            renderer.View = view;
            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image); // render textures are stored bottom-up
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return image;
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }
}
