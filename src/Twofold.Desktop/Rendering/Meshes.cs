using System.Numerics;
using Raylib_cs;

namespace Twofold.Desktop;

/// <summary>The meshes the board is drawn with, built once after the window opens.</summary>
internal sealed unsafe class Meshes : IDisposable
{
    public Mesh Cube { get; }
    public Mesh Sphere { get; }
    public Mesh Cylinder { get; }
    public Mesh Cone { get; }
    public Mesh Heart { get; }

    public Meshes()
    {
        for (int k = 0; k < CubeVariants.Length; k++)
        {
            CubeVariants[k] = Raylib.GenMeshCube(1, 1, 1);
            SetCubeTexCoords(CubeVariants[k], TopUps[k]);
        }
        Cube = CubeVariants[0];
        Sphere = Raylib.GenMeshSphere(0.5f, 20, 24);
        Cylinder = Raylib.GenMeshCylinder(0.5f, 1f, 12);
        Cone = Raylib.GenMeshCone(0.5f, 1f, 16);
        Heart = BuildHeart();
    }

    /// <summary>
    /// The directions, in drawing space, that the top face's text can have as its upward edge. The cube
    /// is drawn with the variant whose text reads most nearly upright from the camera, so that a number
    /// on top never stands on its head whatever the cube's turn about the vertical.
    /// </summary>
    public static readonly Vector3[] TopUps = { new(0, 0, -1), new(1, 0, 0), new(0, 0, 1), new(-1, 0, 0) };

    /// <summary>The unit cube, one variant per entry of <see cref="TopUps"/>.</summary>
    public Mesh[] CubeVariants { get; } = new Mesh[4];

    /// <summary>
    /// GenMeshCube maps its texture upside down or mirrored on several faces. Rewrites each vertex's
    /// coordinates from its face: side faces with +y up, the top with the given upward edge.
    /// </summary>
    private static void SetCubeTexCoords(Mesh mesh, Vector3 topUp)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.TexCoords;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = new Vector3(v[i * 3], v[i * 3 + 1], v[i * 3 + 2]);
            var normal = new Vector3(n[i * 3], n[i * 3 + 1], n[i * 3 + 2]);
            var (u, w) = FaceTexCoord(p, normal, topUp);
            uv[i * 2] = u;
            uv[i * 2 + 1] = w;
        }
        Raylib.UpdateMeshBuffer(mesh, 1, uv, mesh.VertexCount * 2 * sizeof(float), 0);
    }

    /// <summary>Texture coordinate of point <paramref name="p"/> of a unit cube on the face with normal <paramref name="n"/>.</summary>
    internal static (float u, float v) FaceTexCoord(Vector3 p, Vector3 n, Vector3 topUp)
    {
        Vector3 up = n.Y > 0.5f ? topUp : n.Y < -0.5f ? new Vector3(0, 0, 1) : Vector3.UnitY;
        var right = Vector3.Cross(up, n);
        return (Vector3.Dot(p, right) + 0.5f, 0.5f - Vector3.Dot(p, up));
    }

    /// <summary>Which of <see cref="CubeVariants"/> reads best for a cube with this drawing-space rotation.</summary>
    public static int TopVariantFor(Quaternion renderRotation)
    {
        int best = 0;
        float bestDot = float.MinValue;
        for (int k = 0; k < TopUps.Length; k++)
        {
            // Upright from the camera means the text's top edge points up the board: −z in drawing space.
            float d = -Vector3.Transform(TopUps[k], renderRotation).Z;
            if (d > bestDot) { bestDot = d; best = k; }
        }
        return best;
    }

    /// <summary>
    /// A plump heart: the classic heart outline in the xy plane, extruded to a slab whose faces bulge
    /// in two steps, flat-shaded so that the light picks out its facets. Fits a unit box.
    /// </summary>
    private static Mesh BuildHeart()
    {
        const int segments = 48;
        var outline = new Vector2[segments];
        float minY = float.MaxValue, maxY = float.MinValue, maxX = 0;
        for (int i = 0; i < segments; i++)
        {
            float t = MathF.Tau * i / segments;
            float s = MathF.Sin(t);
            var p = new Vector2(16 * s * s * s, 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t));
            outline[i] = p;
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
            maxX = MathF.Max(maxX, MathF.Abs(p.X));
        }
        float scale = 1f / MathF.Max(2 * maxX, maxY - minY);
        float midY = (minY + maxY) / 2;
        var centre = new Vector2(0, -midY * scale * 0.2f);
        for (int i = 0; i < segments; i++) outline[i] = new Vector2(outline[i].X * scale, (outline[i].Y - midY) * scale);

        // Rings from the rim inwards: (shrink toward the centre, depth of the face).
        (float shrink, float depth)[] rings = { (1f, 0.16f), (0.72f, 0.27f), (0.38f, 0.33f) };
        const float tipDepth = 0.35f;
        var tris = new List<(Vector3 a, Vector3 b, Vector3 c)>();
        Vector3 Ring(int ring, int i, float side)
        {
            var (shrink, depth) = rings[ring];
            var q = centre + (outline[i % segments] - centre) * shrink;
            return new Vector3(q.X, q.Y, side * depth);
        }
        foreach (float side in new[] { 1f, -1f })
        {
            for (int r = 0; r + 1 < rings.Length; r++)
                for (int i = 0; i < segments; i++)
                {
                    tris.Add((Ring(r, i, side), Ring(r, i + 1, side), Ring(r + 1, i + 1, side)));
                    tris.Add((Ring(r, i, side), Ring(r + 1, i + 1, side), Ring(r + 1, i, side)));
                }
            var tip = new Vector3(centre.X, centre.Y, side * tipDepth);
            for (int i = 0; i < segments; i++) tris.Add((Ring(rings.Length - 1, i, side), Ring(rings.Length - 1, i + 1, side), tip));
        }
        for (int i = 0; i < segments; i++)
        {
            tris.Add((Ring(0, i, 1), Ring(0, i + 1, 1), Ring(0, i + 1, -1)));
            tris.Add((Ring(0, i, 1), Ring(0, i + 1, -1), Ring(0, i, -1)));
        }

        var inside = new Vector3(centre.X, centre.Y, 0);
        var mesh = new Mesh { VertexCount = tris.Count * 3, TriangleCount = tris.Count };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 2 * sizeof(float)));
        int k = 0;
        foreach (var (a0, b0, c) in tris)
        {
            var (a, b) = (a0, b0);
            var normal = Vector3.Cross(b - a, c - a);
            if (normal.LengthSquared() < 1e-12f) normal = Vector3.UnitZ;
            // Wind every facet outward, whichever way the loops above produced it.
            if (Vector3.Dot(normal, (a + b + c) / 3 - inside) < 0)
            {
                (a, b) = (b, a);
                normal = -normal;
            }
            normal = Vector3.Normalize(normal);
            foreach (var p in new[] { a, b, c })
            {
                mesh.Vertices[k * 3] = p.X;
                mesh.Vertices[k * 3 + 1] = p.Y;
                mesh.Vertices[k * 3 + 2] = p.Z;
                mesh.Normals[k * 3] = normal.X;
                mesh.Normals[k * 3 + 1] = normal.Y;
                mesh.Normals[k * 3 + 2] = normal.Z;
                mesh.TexCoords[k * 2] = 0.5f;
                mesh.TexCoords[k * 2 + 1] = 0.5f;
                k++;
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in CubeVariants) Raylib.UnloadMesh(m);
        Raylib.UnloadMesh(Sphere);
        Raylib.UnloadMesh(Cylinder);
        Raylib.UnloadMesh(Cone);
        Raylib.UnloadMesh(Heart);
    }
}
