using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Twofold.RenderBaseline;

/// <summary>
/// The board as a straightforward raylib program draws it: one lit box mesh, one material and mipmapped
/// number texture per value, one DrawMesh a cube; on request the floor and the rims of the walls as plain lit boxes.
/// </summary>
/// <remarks>
/// The frame's drawing is a method of its own: a loop method that does it all is compiled again in the
/// middle of a run (on-stack replacement), which shows as a frame of 20 ms that is not the library's.
/// </remarks>
internal sealed unsafe class BoardDrawing : IDisposable
{
    // The game's camera and board, copied from its drawing and play scene (this program shares no code with them).
    private static readonly Vector3 EyeWorld = new(0, 13.2f, -8.4f);
    private static readonly Vector3 TargetWorld = new(0, 0, 0.4f);
    private const float BaseFovY = 43f, HalfWidth = 3.3f;
    private static readonly Vector3 SpawnPoint = new(0, 0.5f, -3.5f);
    private const float InnerHalfWidth = 2.75f, NearZ = -5.0f, FarZ = 6.5f, DeadLineZ = -2.6f;
    private const int TextureSize = 256;

    // A plain lit shader of its own, not the game's LitShader (unlike FrameStats, which is shared so both
    // sides report alike): the yardstick must not move when the game's lighting changes.
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 uv;
        out vec3 normal;
        out vec3 worldPos;
        void main()
        {
            uv = vertexTexCoord;
            normal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec2 uv;
        in vec3 normal;
        in vec3 worldPos;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, uv) * colDiffuse;
            vec3 n = normalize(normal);
            vec3 l = normalize(-lightDir);
            float diffuse = max(dot(n, l), 0.0);
            vec3 h = normalize(l + normalize(viewPos - worldPos));
            float specular = pow(max(dot(n, h), 0.0), 28.0) * 0.2;
            finalColor = vec4(base.rgb * (0.45 + 0.55 * diffuse) + vec3(specular), base.a);
        }
        """;

    private readonly Shader _shader;
    private readonly Vector3 _eye;
    private readonly Mesh _box;
    private readonly Dictionary<int, Material> _materials = new();
    private readonly Material _plain;
    private readonly (Matrix4x4 model, Color color)[] _board;
    private readonly Matrix4x4[] _models;
    private readonly Material[] _cubeMaterials;

    /// <param name="drawBoard">Whether to draw the floor and the walls as well as the cubes.</param>
    public BoardDrawing(IReadOnlyList<CubePose> cubes, bool drawBoard)
    {
            _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
            _eye = Flip(EyeWorld);
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "lightDir"), Vector3.Normalize(new Vector3(-0.35f, -1f, -0.55f)), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "viewPos"), _eye, ShaderUniformDataType.Vec3);
            _box = Raylib.GenMeshCube(1, 1, 1);

            // One material per value, each with its own mipmapped number texture; one plain material for the board.
            Material MaterialFor(int value)
            {
                if (_materials.TryGetValue(value, out var m)) return m;
                m = Raylib.LoadMaterialDefault();
                m.Shader = _shader;
                m.Maps[(int)MaterialMapIndex.Albedo].Texture = NumberTexture(value);
                _materials[value] = m;
                return m;
            }
            foreach (var c in cubes) MaterialFor(c.Value);
            _plain = Raylib.LoadMaterialDefault();
            _plain.Shader = _shader;

            _board = !drawBoard ? [] : new (Matrix4x4 model, Color color)[]
            {
                Slab(new(0, -0.25f, (FarZ + NearZ) / 2), new(2 * InnerHalfWidth + 1, 0.5f, FarZ - NearZ + 1), new Color(230, 219, 204, 255)),
                Slab(new(-InnerHalfWidth - 0.25f, 0.3f, (FarZ + NearZ) / 2), new(0.5f, 0.6f, FarZ - NearZ + 1), new Color(140, 107, 87, 255)),
                Slab(new(InnerHalfWidth + 0.25f, 0.3f, (FarZ + NearZ) / 2), new(0.5f, 0.6f, FarZ - NearZ + 1), new Color(140, 107, 87, 255)),
                Slab(new(0, 0.3f, FarZ + 0.25f), new(2 * InnerHalfWidth + 1, 0.6f, 0.5f), new Color(140, 107, 87, 255)),
                Slab(new(0, 0.15f, NearZ - 0.25f), new(2 * InnerHalfWidth + 1, 0.3f, 0.5f), new Color(140, 107, 87, 255)),
                Slab(new(0, 0.012f, DeadLineZ), new(2 * InnerHalfWidth, 0.02f, 0.12f), new Color(235, 56, 64, 255)),
            };
            _models = new Matrix4x4[cubes.Count];
            _cubeMaterials = new Material[cubes.Count];
            for (int i = 0; i < cubes.Count; i++)
            {
                _models[i] = Matrix4x4.Transpose(Matrix4x4.CreateFromQuaternion(Flip(cubes[i].Rotation)) * Matrix4x4.CreateTranslation(Flip(cubes[i].Position)));
                _cubeMaterials[i] = MaterialFor(cubes[i].Value);
            }
    }

    /// <summary>One frame's picture, between BeginDrawing and EndDrawing.</summary>
    public void Draw(int width, int height)
    {
        var camera = new Camera3D(_eye, Flip(TargetWorld), Vector3.UnitY, FovYFor(width / (float)Math.Max(1, height)), CameraProjection.Perspective);
        Raylib.ClearBackground(new Color(24, 26, 48, 255));
        Raylib.BeginMode3D(camera);
        foreach (var (model, color) in _board)
        {
            _plain.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            Raylib.DrawMesh(_box, _plain, model);
        }
        for (int i = 0; i < _models.Length; i++) Raylib.DrawMesh(_box, _cubeMaterials[i], _models[i]);
        Raylib.EndMode3D();
    }

    public void Dispose()
    {
        foreach (var m in _materials.Values) Raylib.UnloadTexture(m.Maps[(int)MaterialMapIndex.Albedo].Texture);
        _materials.Clear();
        Raylib.UnloadMesh(_box);
        Raylib.UnloadShader(_shader);
    }

    /// <summary>The game's world has x negative on the left; drawn with z flipped, the camera sees it so.</summary>
    private static Vector3 Flip(Vector3 p) => new(p.X, p.Y, -p.Z);

    private static Quaternion Flip(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    private static (Matrix4x4, Color) Slab(Vector3 center, Vector3 size, Color color)
        => (Matrix4x4.Transpose(Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(Flip(center))), color);

    /// <summary>Portrait windows widen the view so that the board's near end still fits (the game's rule).</summary>
    private static float FovYFor(float aspect)
    {
        float distance = Vector3.Distance(EyeWorld, new Vector3(0, 0, SpawnPoint.Z));
        float neededHalfH = MathF.Atan(HalfWidth / distance / aspect);
        return Math.Clamp(MathF.Max(BaseFovY, 2 * neededHalfH * 180f / MathF.PI), BaseFovY, 100f);
    }

    private static Texture2D NumberTexture(int value)
    {
        float hue = (MathF.Log2(Math.Max(2, value)) * 37f) % 360f;
        var color = Raylib.ColorFromHSV(hue, 0.62f, 0.92f);
        var img = Raylib.GenImageColor(TextureSize, TextureSize, color);
        Raylib.ImageDrawRectangle(ref img, 14, 14, TextureSize - 28, TextureSize - 28, Raylib.ColorBrightness(color, 0.25f));
        string text = value.ToString(CultureInfo.InvariantCulture);
        int size = 110;
        while (size > 20 && Raylib.MeasureText(text, size) > TextureSize - 56) size -= 6;
        Raylib.ImageDrawText(ref img, text, (TextureSize - Raylib.MeasureText(text, size)) / 2, (TextureSize - size) / 2, size, Color.White);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }
}
