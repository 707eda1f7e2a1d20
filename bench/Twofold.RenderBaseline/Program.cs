using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Twofold.Desktop;

namespace Twofold.RenderBaseline;

/// <summary>
/// The bare raylib loop the game's drawing is measured against: the board of a snapshot file drawn the
/// way a straightforward raylib program would, with the game's camera, window size, a lit shader and
/// mipmapped 256-pixel number textures, as fast as it can, then the same figures as the game's --stats.
/// </summary>
public static unsafe class Program
{
    private const string Usage = """
        Twofold render baseline: draws a board snapshot with bare raylib and prints frame-time figures.

        Usage: dotnet run -c Release --project bench/Twofold.RenderBaseline -- --board FILE [options]
               ... -- --write-board FILE [--cubes N] [--seed N]

          --board FILE         the snapshot to draw (the game's GameData.json: one cube record a line)
          --size WxH           window size (default 540x960, the game's)
          --no-msaa            draw without 4x multisampling
          --quit-after N       quit after N frames (default 600)
          --screenshot FILE    write a PNG of the last frame to FILE (to compare with the game's picture)
          --write-board FILE   write the fixed benchmark board (a settled board the game loads as is) and exit
          --cubes N            cubes on that board, the waiting one included (default 61, at most 71)
          --seed N             seed of the cubes' small turns (default 1)
        """;

    // The game's camera and board, copied from its drawing and play scene (this program shares no code with them).
    private static readonly Vector3 EyeWorld = new(0, 13.2f, -8.4f);
    private static readonly Vector3 TargetWorld = new(0, 0, 0.4f);
    private const float BaseFovY = 43f, HalfWidth = 3.3f;
    private static readonly Vector3 SpawnPoint = new(0, 0.5f, -3.5f);
    private const float InnerHalfWidth = 2.75f, NearZ = -5.0f, FarZ = 6.5f, DeadLineZ = -1.35f;
    private const int TextureSize = 256;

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

    public static int Main(string[] args)
    {
        var o = Options.Parse(args, out var problems);
        foreach (var p in problems) Console.Error.WriteLine($"baseline: {p}");
        if (o.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (o.WriteBoard is { } target)
        {
            BoardFile.Write(target, BoardFile.Generate(o.Cubes, o.Seed));
            Console.WriteLine($"baseline: wrote {Math.Clamp(o.Cubes, 0, BoardFile.MostCubes)} cubes to {target}");
            return 0;
        }
        if (o.Board is null)
        {
            Console.Error.WriteLine("baseline: --board FILE is needed (see --help)");
            return 1;
        }
        List<CubePose> cubes;
        try
        {
            cubes = BoardFile.Read(o.Board, out int skipped);
            if (skipped > 0) Console.Error.WriteLine($"baseline: {skipped} lines of {o.Board} are not cube records; left out");
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"baseline: cannot read {o.Board}: {e.Message}");
            return 1;
        }
        Run(o, cubes);
        return 0;
    }

    private static void Run(Options o, List<CubePose> cubes)
    {
        var clock = Stopwatch.StartNew();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (o.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(o.Width, o.Height, "Twofold render baseline");

        var shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        var eye = Flip(EyeWorld);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDir"), Vector3.Normalize(new Vector3(-0.35f, -1f, -0.55f)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "viewPos"), eye, ShaderUniformDataType.Vec3);
        var box = Raylib.GenMeshCube(1, 1, 1);

        // One material per value, each with its own mipmapped number texture; one plain material for the board.
        var materials = new Dictionary<int, Material>();
        Material MaterialFor(int value)
        {
            if (materials.TryGetValue(value, out var m)) return m;
            m = Raylib.LoadMaterialDefault();
            m.Shader = shader;
            m.Maps[(int)MaterialMapIndex.Albedo].Texture = NumberTexture(value);
            materials[value] = m;
            return m;
        }
        foreach (var c in cubes) MaterialFor(c.Value);
        var plain = Raylib.LoadMaterialDefault();
        plain.Shader = shader;

        var board = new (Matrix4x4 model, Color color)[]
        {
            Slab(new(0, -0.25f, (FarZ + NearZ) / 2), new(2 * InnerHalfWidth + 1, 0.5f, FarZ - NearZ + 1), new Color(230, 219, 204, 255)),
            Slab(new(-InnerHalfWidth - 0.25f, 0.3f, (FarZ + NearZ) / 2), new(0.5f, 0.6f, FarZ - NearZ + 1), new Color(140, 107, 87, 255)),
            Slab(new(InnerHalfWidth + 0.25f, 0.3f, (FarZ + NearZ) / 2), new(0.5f, 0.6f, FarZ - NearZ + 1), new Color(140, 107, 87, 255)),
            Slab(new(0, 0.3f, FarZ + 0.25f), new(2 * InnerHalfWidth + 1, 0.6f, 0.5f), new Color(140, 107, 87, 255)),
            Slab(new(0, 0.15f, NearZ - 0.25f), new(2 * InnerHalfWidth + 1, 0.3f, 0.5f), new Color(140, 107, 87, 255)),
            Slab(new(0, 0.012f, DeadLineZ), new(2 * InnerHalfWidth, 0.02f, 0.12f), new Color(235, 56, 64, 255)),
        };
        var models = new Matrix4x4[cubes.Count];
        var cubeMaterials = new Material[cubes.Count];
        for (int i = 0; i < cubes.Count; i++)
        {
            models[i] = Matrix4x4.Transpose(Matrix4x4.CreateFromQuaternion(Flip(cubes[i].Rotation)) * Matrix4x4.CreateTranslation(Flip(cubes[i].Position)));
            cubeMaterials[i] = MaterialFor(cubes[i].Value);
        }

        var stats = new FrameStats();
        int frame = 0;
        while (!Raylib.WindowShouldClose() && frame < o.QuitAfter)
        {
            double frameStart = clock.Elapsed.TotalSeconds;
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            var camera = new Camera3D(eye, Flip(TargetWorld), Vector3.UnitY, FovYFor(w / (float)Math.Max(1, h)), CameraProjection.Perspective);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(24, 26, 48, 255));
            Raylib.BeginMode3D(camera);
            foreach (var (model, color) in board)
            {
                plain.Maps[(int)MaterialMapIndex.Albedo].Color = color;
                Raylib.DrawMesh(box, plain, model);
            }
            for (int i = 0; i < models.Length; i++) Raylib.DrawMesh(box, cubeMaterials[i], models[i]);
            Raylib.EndMode3D();
            frame++;
            if (frame == o.QuitAfter && o.Screenshot is { } shot)
            {
                Rlgl.DrawRenderBatchActive();
                var picture = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(picture, shot);
                Raylib.UnloadImage(picture);
            }
            Raylib.EndDrawing();
            stats.Add(clock.Elapsed.TotalSeconds - frameStart, frame == 1 ? clock.Elapsed.TotalSeconds : null, frameStart);
        }
        Console.WriteLine(stats.Report());

        foreach (var m in materials.Values) Raylib.UnloadTexture(m.Maps[(int)MaterialMapIndex.Albedo].Texture);
        Raylib.UnloadMesh(box);
        Raylib.UnloadShader(shader);
        Raylib.CloseWindow();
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

    private sealed record Options
    {
        public bool Help { get; init; }
        public string? Board { get; init; }
        public string? WriteBoard { get; init; }
        public string? Screenshot { get; init; }
        public int Width { get; init; } = 540;
        public int Height { get; init; } = 960;
        public bool Msaa { get; init; } = true;
        public int QuitAfter { get; init; } = 600;
        public int Cubes { get; init; } = 61;
        public int Seed { get; init; } = 1;

        public static Options Parse(string[] args, out List<string> problemsFound)
        {
            var o = new Options();
            var problems = problemsFound = new List<string>();
            for (int i = 0; i < args.Length; i++)
            {
                string arg = args[i];
                string? Value() => i + 1 < args.Length ? args[++i] : null;
                int Number(int fallback, int min)
                {
                    var text = Value();
                    if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= min) return n;
                    problems.Add($"{arg} '{text}' is not a whole number from {min}; using {fallback}");
                    return fallback;
                }
                switch (arg)
                {
                    case "--help" or "-h": o = o with { Help = true }; break;
                    case "--board": o = o with { Board = Value() }; break;
                    case "--write-board": o = o with { WriteBoard = Value() }; break;
                    case "--screenshot": o = o with { Screenshot = Value() }; break;
                    case "--no-msaa": o = o with { Msaa = false }; break;
                    case "--quit-after": o = o with { QuitAfter = Number(o.QuitAfter, 1) }; break;
                    case "--cubes": o = o with { Cubes = Number(o.Cubes, 0) }; break;
                    case "--seed": o = o with { Seed = Number(o.Seed, int.MinValue) }; break;
                    case "--size":
                        var parts = (Value() ?? "").Split('x');
                        if (parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out int w) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out int h)
                            && w is >= 200 and <= 8192 && h is >= 200 and <= 8192) o = o with { Width = w, Height = h };
                        else problems.Add("--size is not WxH with each side 200..8192; using 540x960");
                        break;
                    default: problems.Add($"unknown option '{arg}' ignored"); break;
                }
            }
            return o;
        }
    }
}
