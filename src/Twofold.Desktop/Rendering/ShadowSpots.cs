using System.Numerics;
using Raylib_cs;

namespace Twofold.Desktop;

/// <summary>
/// Soft round shadows on the floor under cubes and items: one small radial texture, one quad per shadow,
/// all in a single batched draw. A fan of thin triangles per shadow made the software renderer shade the
/// pixels at its centre once per triangle.
/// </summary>
internal sealed unsafe class ShadowSpots : IDisposable
{
    private const int Size = 64;
    /// <summary>Darkness at a shadow's centre when its caster rests on the floor.</summary>
    public const byte CentreAlpha = 110;

    private readonly Texture2D _texture;
    private readonly List<(Vector3 centre, float radius, byte alpha)> _spots = new();

    public ShadowSpots()
    {
        // Darkest in the middle, fading linearly to nothing at the rim; the outermost texels stay clear so
        // that filtering never smears the edge of the quad.
        var pixels = new byte[Size * Size * 4];
        const float rim = Size / 2f - 1f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float d = MathF.Sqrt(Sq(x + 0.5f - Size / 2f) + Sq(y + 0.5f - Size / 2f));
                int i = (y * Size + x) * 4;
                pixels[i + 2] = 10;
                pixels[i + 3] = (byte)MathF.Round(255f * Math.Clamp(1f - d / rim, 0f, 1f));
            }
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _texture = Raylib.LoadTextureFromImage(image);
        }
        // Drawn with no texture, each shadow would be a dark square: better none.
        if (_texture.Id == 0) Twofold.Engine.Log.Warning("the shadow texture could not be made; cubes are drawn without shadows");
        Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
    }

    private static float Sq(float v) => v * v;

    /// <summary>How many shadows the frame has queued so far.</summary>
    public int Count => _spots.Count;

    public void Clear() => _spots.Clear();

    /// <summary>Queues the shadow of something at <paramref name="position"/> (world) over a floor whose top is at <paramref name="floorTop"/>.</summary>
    public void Add(Vector3 position, float radius, float floorTop)
    {
        float height = position.Y - floorTop;
        if (height < -0.05f || height > 6f) return;
        // Higher casters throw fainter, wider shadows.
        float fade = Math.Clamp(1f - (height - 0.5f) / 4f, 0.2f, 1f);
        float r = radius * (1f + 0.15f * Math.Max(0, height - 0.5f));
        var c = BoardView.ToRender(new Vector3(position.X, floorTop + 0.012f, position.Z));
        _spots.Add((c, r, (byte)(CentreAlpha * fade)));
    }

    /// <summary>Draws the queued shadows; call with the depth mask off so they blend over the floor and under the cubes.</summary>
    public void Draw()
    {
        if (_spots.Count == 0 || _texture.Id == 0) return;
        // The texture's fade ends one texel inside its edge; the quad grows by as much, so the shadow keeps its radius.
        const float grow = Size / 2f / (Size / 2f - 1f);
        Rlgl.SetTexture(_texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var (c, radius, alpha) in _spots)
        {
            float h = radius * grow;
            Rlgl.Color4ub(255, 255, 255, alpha);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - h, c.Y, c.Z - h);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - h, c.Y, c.Z + h);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + h, c.Y, c.Z + h);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + h, c.Y, c.Z - h);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose() => Raylib.UnloadTexture(_texture);
}
