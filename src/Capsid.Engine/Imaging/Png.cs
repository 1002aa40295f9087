using StbImageSharp;
using StbImageWriteSharp;

namespace Capsid.Engine;

/// <summary>PNG files to textures and back. Pixels are RGBA, top row first.</summary>
public static class Png
{
    /// <summary>Decodes a PNG (or another format the decoder knows) into a texture; null when it isn't one.</summary>
    public static TextureHandle? Decode(byte[] data)
    {
        try
        {
            var image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new TextureHandle(image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            Log.Warning("The picture couldn't be decoded: " + e.Message);
            return null;
        }
    }

    public static TextureHandle? Load(string path) => Decode(File.ReadAllBytes(path));

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>Writes the picture to <paramref name="path"/> through a temporary file, so a reader never sees half of it.</summary>
    public static void Save(string path, int width, int height, byte[] rgba)
    {
        // Written beside the target and renamed, so a full disk never leaves a torn image under the real name.
        DiskWrites.WriteAtomically(path, Encode(width, height, rgba));
    }
}
