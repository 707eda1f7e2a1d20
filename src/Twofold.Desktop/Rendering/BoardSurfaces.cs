using System.Numerics;
using Raylib_cs;

namespace Twofold.Desktop;

/// <summary>
/// The board's opaque boxes (floor, wall rims, the dead-line stripe) and the backdrop, drawn as lit
/// coloured triangles in one batch after the cubes.
///
/// On a software renderer the cost of a frame is mostly per pixel. The floor covers half the window, so
/// it is lit on the processor at the corners of a coarse grid instead of per pixel by the shader, only
/// the faces turned toward the camera are sent, and it is drawn after the cubes so that the depth test
/// skips every pixel a cube already covers. The backdrop gradient is a quad at the far end of the view,
/// drawn last, so it shades only the pixels nothing else covers. Burst particles, small lit boxes too,
/// go the same way in a batch of their own.
/// </summary>
internal sealed class BoardSurfaces : IDisposable
{
    // Colour straight from the vertices: no texture to sample, which is most of a plain pixel's cost.
    private const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FlatFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private readonly Shader _flat = Raylib.LoadShaderFromMemory(FlatVertex, FlatFragment);

    /// <summary>Largest side of a lit cell, in world units: small enough that the highlight stays smooth.</summary>
    private const float Cell = 1f;
    private const int MaxCellsPerEdge = 24;

    private static readonly Color BackdropTop = new(58, 46, 110, 255);
    private static readonly Color BackdropBottom = new(18, 22, 40, 255);

    private readonly List<(Matrix4x4 pose, Color color, bool lit)> _boxes = new();
    private readonly List<(Matrix4x4 pose, Color color)> _seeThrough = new();

    /// <summary>The six faces of the unit box: outward normal and two edges with a × b = n, so corners run counter-clockwise from outside.</summary>
    private static readonly (Vector3 n, Vector3 a, Vector3 b)[] Faces =
    {
        (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
    };

    public void Clear()
    {
        _boxes.Clear();
        _seeThrough.Clear();
    }

    /// <summary>Queues an opaque box: <paramref name="pose"/> maps the unit box into drawing space (row vectors).</summary>
    public void AddBox(Matrix4x4 pose, Color color, bool lit) => _boxes.Add((pose, color, lit));

    /// <summary>
    /// Queues a small lit see-through box (a burst's particle). They are drawn together by
    /// <see cref="DrawSeeThrough"/> rather than one draw each: a merge sets off dozens.
    /// </summary>
    public void AddSeeThroughBox(Matrix4x4 pose, Color color) => _seeThrough.Add((pose, color));

    /// <summary>Draws the queued see-through boxes, every face of each (the far ones show through). Call with the depth mask off.</summary>
    public void DrawSeeThrough(Vector3 eye)
    {
        if (_seeThrough.Count == 0) return;
        bool flat = Raylib.IsShaderValid(_flat);
        if (flat) Raylib.BeginShaderMode(_flat);
        Rlgl.SetTexture(0);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var (pose, color) in _seeThrough)
            foreach (var (n, a, b) in Faces)
                EmitFace(pose, n, a, b, color, lit: true, eye, keepBack: true);
        Rlgl.End();
        if (flat) Raylib.EndShaderMode();
    }

    /// <summary>Draws the queued boxes, then the backdrop behind everything drawn so far. Call inside 3D mode, depth test on.</summary>
    public void Draw(Camera3D camera, float aspect)
    {
        var eye = camera.Position;
        // Without the plain shader the batch's default one draws the same colours, sampling a white texture.
        bool flat = Raylib.IsShaderValid(_flat);
        if (flat) Raylib.BeginShaderMode(_flat);
        Rlgl.SetTexture(0);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var (pose, color, lit) in _boxes)
            foreach (var (n, a, b) in Faces)
                EmitFace(pose, n, a, b, color, lit, eye, keepBack: false);
        EmitBackdrop(camera, aspect);
        Rlgl.End();
        if (flat) Raylib.EndShaderMode();
    }

    public void Dispose() => Raylib.UnloadShader(_flat);

    private static void EmitFace(Matrix4x4 pose, Vector3 n, Vector3 a, Vector3 b, Color color, bool lit, Vector3 eye, bool keepBack)
    {
        var normal = Vector3.TransformNormal(n, pose);
        if (normal.LengthSquared() < 1e-12f) return;
        normal = Vector3.Normalize(normal);
        var origin = Vector3.Transform((n - a - b) * 0.5f, pose);
        var edgeA = Vector3.TransformNormal(a, pose);
        var edgeB = Vector3.TransformNormal(b, pose);
        // A face turned away from the camera would be culled anyway; not sending it saves the vertices.
        if (!keepBack && Vector3.Dot(normal, eye - (origin + (edgeA + edgeB) * 0.5f)) <= 0) return;
        int na = lit ? Cells(edgeA.Length()) : 1;
        int nb = lit ? Cells(edgeB.Length()) : 1;
        for (int i = 0; i < na; i++)
            for (int j = 0; j < nb; j++)
            {
                Vertex(origin, edgeA, edgeB, i / (float)na, j / (float)nb, normal, color, lit, eye);
                Vertex(origin, edgeA, edgeB, (i + 1) / (float)na, j / (float)nb, normal, color, lit, eye);
                Vertex(origin, edgeA, edgeB, (i + 1) / (float)na, (j + 1) / (float)nb, normal, color, lit, eye);
                Vertex(origin, edgeA, edgeB, i / (float)na, (j + 1) / (float)nb, normal, color, lit, eye);
            }
    }

    private static int Cells(float length) => Math.Clamp((int)MathF.Ceiling(length / Cell - 1e-3f), 1, MaxCellsPerEdge);

    private static void Vertex(Vector3 origin, Vector3 edgeA, Vector3 edgeB, float u, float v, Vector3 normal, Color color, bool lit, Vector3 eye)
    {
        var p = origin + edgeA * u + edgeB * v;
        var c = lit ? LitShader.Shade(color, normal, p, eye) : color;
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// The vertical gradient from the top of the window to its bottom, as a quad square to the view at a
    /// distance within the far plane. A plane square to the view keeps its colours linear on screen.
    /// </summary>
    private static void EmitBackdrop(Camera3D camera, float aspect)
    {
        const float over = 1.05f;   // reaches past the window's edges, so rounding leaves no gap
        float distance = 0.5f * (float)Rlgl.GetCullDistanceFar();
        var forward = Vector3.Normalize(camera.Target - camera.Position);
        var right = Vector3.Normalize(Vector3.Cross(forward, camera.Up));
        var up = Vector3.Cross(right, forward);
        float halfH = distance * MathF.Tan(camera.FovY * MathF.PI / 360f) * over;
        float halfW = halfH * MathF.Max(aspect, 1e-3f);
        var centre = camera.Position + forward * distance;
        // Screen fraction from the top at the quad's upper and lower edges, beyond 0..1 by the overreach.
        float top = (1f - over) / 2, bottom = (1f + over) / 2;
        var cTop = BackdropAt(top);
        var cBottom = BackdropAt(bottom);
        void V(Vector3 p, Color c)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, 255);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        V(centre - right * halfW + up * halfH, cTop);
        V(centre - right * halfW - up * halfH, cBottom);
        V(centre + right * halfW - up * halfH, cBottom);
        V(centre + right * halfW + up * halfH, cTop);
    }

    /// <summary>The backdrop's colour at a fraction of the window's height from its top.</summary>
    internal static Color BackdropAt(float fromTop)
    {
        static byte Mix(byte a, byte b, float t) => (byte)Math.Clamp(MathF.Round(a + (b - a) * t), 0f, 255f);
        return new Color(Mix(BackdropTop.R, BackdropBottom.R, fromTop), Mix(BackdropTop.G, BackdropBottom.G, fromTop),
            Mix(BackdropTop.B, BackdropBottom.B, fromTop), (byte)255);
    }
}
