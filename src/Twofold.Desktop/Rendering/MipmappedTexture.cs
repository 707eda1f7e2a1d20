using Raylib_cs;

namespace Twofold.Desktop;

/// <summary>
/// Uploads an image with its mipmaps made on the CPU. glGenerateMipmap on Mesa's software renderer
/// builds a program for each pixel format the first time, 70–80 ms apiece at start; halving a
/// 256-pixel face in memory takes well under a millisecond and looks the same.
/// </summary>
internal static class MipmappedTexture
{
    /// <summary>Adds the mipmap chain to the image, in memory only: safe off the main thread.</summary>
    public static void MakeMipmaps(ref Image img) => Raylib.ImageMipmaps(ref img);

    /// <summary>A trilinear-filtered texture of an image that already has its chain; main thread only.</summary>
    public static Texture2D Upload(Image img)
    {
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }
}
