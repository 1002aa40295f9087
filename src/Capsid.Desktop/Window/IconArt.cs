using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Raylib_cs;

namespace Capsid.Desktop.Window;

/// <summary>The window icon: the boot screen's phage on a round navy ground, drawn by the game's own renderer
/// into a texture at icon size.</summary>
public static class IconArt
{
    public const int Size = 64;

    public static void Apply(RaylibRenderer renderer)
    {
        var list = new DrawList { Background = Engine.Color.Clear };
        list.Circle(new Vector2(Size / 2f, Size / 2f), Size / 2f - 1, Palette.Background);
        // The phage spans about 2.7 units across and 5.1 up, centred a little below its origin.
        const float ppu = Size / 6.0f;
        ShapeRenderer.Emit(list, BootArt.Phage(), Engine.Color.White, Vector3.Zero, Vector3.One, 0, ppu,
            new Vector2(0, -0.18f), new Vector2(Size / 2f, Size / 2f));

        var target = Raylib.LoadRenderTexture(Size, Size);
        try
        {
            var view = renderer.View;
            renderer.View = new Rectangle(0, 0, Size, Size);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            renderer.Draw(list);
            Raylib.EndTextureMode();
            renderer.View = view;
            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image); // render textures are stored bottom-up
            Raylib.SetWindowIcon(image);
            Raylib.UnloadImage(image);
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }
}
