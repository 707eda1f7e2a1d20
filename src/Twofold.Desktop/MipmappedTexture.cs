using Raylib_cs;

namespace Twofold.Desktop;

/// <summary>
/// Uploads an image with its mipmaps made on the CPU. glGenerateMipmap on Mesa's software renderer
/// builds a program for each pixel format the first time, 70–80 ms apiece at start; halving a
/// 256-pixel face in memory takes well under a millisecond and looks the same.
/// </summary>
internal static class MipmappedTexture
{
    /// <summary>A trilinear-filtered texture of <paramref name="img"/> with its full mipmap chain; the image is left with the chain.</summary>
    public static Texture2D Load(ref Image img)
    {
        Raylib.ImageMipmaps(ref img);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }
}
