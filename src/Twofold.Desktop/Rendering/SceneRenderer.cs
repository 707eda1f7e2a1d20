using System.Numerics;
using Raylib_cs;
using Twofold.Engine;
using Twofold.Engine.UI;
using Twofold.Game;
using EngineColor = Twofold.Engine.Color;
using EngineMesh = Twofold.Engine.Mesh;
using Mesh = Raylib_cs.Mesh;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using Transform = Twofold.Engine.Transform;

namespace Twofold.Desktop;

/// <summary>
/// Draws the play scene's rendering descriptions: lit boxes and number cubes, bombs and hearts, the aim
/// line, trails, particle bursts and floating labels. All world-to-screen mirroring happens through
/// <see cref="BoardView"/>.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly Meshes _meshes = new();
    private readonly MaterialTextures _textures = new();
    private readonly LitShader _lit = new();
    private RMaterial _litMaterial;
    private RMaterial _unlitMaterial;
    private readonly Texture2D _white;
    private Camera3D _camera;
    // Where the board's view lies in the target this frame.
    private ScreenRect _view = new(0, 0, 540, 960);
    private readonly List<(bool unlit, Matrix4x4 m, RColor c)> _translucent = new();
    private readonly List<OpaqueDraw> _opaque = new();
    private readonly BoardSurfaces _surfaces = new();
    private readonly ShadowSpots _shadows = new();
    private readonly HashSet<EngineMesh> _unknownMeshes = new();
    private float _effectTime;
    private int _framesBeforePreparing;
    private readonly List<DrawnLabel> _labelsDrawn = new();
    private Scene? _areaScene;
    private Twofold.Engine.UI.RectTransform? _scoreArea;

    private static readonly RColor BombBody = new(38, 40, 52, 255);
    private static readonly RColor BombCap = new(120, 124, 140, 255);
    private static readonly RColor Fuse = new(214, 184, 130, 255);
    private static readonly RColor HeartRed = new(240, 52, 88, 255);

    public SceneRenderer()
    {
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _litMaterial = Raylib.LoadMaterialDefault();
        if (_lit.Valid) _litMaterial.Shader = _lit.Shader;
        else Log.Warning("lighting shader did not compile; cubes are drawn unlit");
        _unlitMaterial = Raylib.LoadMaterialDefault();
    }

    public Camera3D Camera => _camera;

    /// <summary>The floating labels of the last frame, where they were drawn (for the window tests' layout file).</summary>
    public IReadOnlyList<DrawnLabel> LabelsDrawn => _labelsDrawn;
    public int TextureCount => _textures.Count;

    /// <summary>
    /// Draws the scene into the current frame (between BeginDrawing and EndDrawing) of a target
    /// <paramref name="width"/> × <paramref name="height"/> pixels: the board in the game's column, above the
    /// banner's strip, and the backdrop around it. <paramref name="effectTime"/> is the desktop's own time in
    /// seconds, for the looks that keep moving while the game is paused. A target smaller than the window it is
    /// scaled up to (<see cref="FrameTarget"/>) gives the window's size as <paramref name="windowWidth"/> x
    /// <paramref name="windowHeight"/>: the column is laid out for the window and scaled into the target, so the
    /// board lands where the interface and the aim expect it.
    /// </summary>
    public void Draw(Scene scene, int width, int height, Vector3 shake, double effectTime, int windowWidth = 0, int windowHeight = 0)
    {
        PrepareFaces();
        // Wrapped so that the float keeps its precision however long the window stays open.
        _effectTime = (float)(effectTime % 3600.0);
        // Only the depth and a plain colour are cleared here; the backdrop gradient is drawn behind the board later.
        Raylib.ClearBackground(BoardSurfaces.BackdropAt(1f));
        int lw = windowWidth > 0 ? windowWidth : width, lh = windowHeight > 0 ? windowHeight : height;
        var laid = GameColumn.For(lw, lh).board;
        float kx = width / (float)lw, ky = height / (float)lh;
        var view = lw == width && lh == height ? laid
            : new ScreenRect(MathF.Round(laid.x * kx), MathF.Round(laid.y * ky), MathF.Round(laid.width * kx), MathF.Round(laid.height * ky));
        _view = view;
        DrawSides(view, width);

        float aspect = SetCamera((int)view.width, (int)view.height, shake);
        float floorTop = FloorTop(scene);
        ClearQueues();

        Raylib.BeginMode3D(_camera);
        UseView(view, height, aspect);

        foreach (var r in scene.AllComponents<Renderer>())
        {
            if (!r.visible || !r.enabled || !r.gameObject.activeInHierarchy) continue;
            var t = r.transform;
            var scale = t.lossyScale * r.size;
            if (scale.X == 0 && scale.Y == 0 && scale.Z == 0) continue;
            DrawMesh(r, t, scale, floorTop);
        }
        DrawQueued(scene, aspect, floorTop);

        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, width, height);

        _labelsDrawn.Clear();
        // The score area is placed in window pixels; the picture may be smaller than the window (FrameTarget).
        float labelsTop = LabelsTop(scene) * height / Math.Max(1, Screen.height);
        foreach (var sprite in scene.AllComponents<SpriteRenderer>())
            if (sprite.enabled && sprite.gameObject.activeInHierarchy) DrawLabel(sprite, labelsTop);
    }

    /// <summary>
    /// The backdrop's gradient beside the column, where the board's view does not reach; its colours run
    /// down the view's height, as the backdrop behind the board does, so the two meet without a seam.
    /// Below the view the clear colour, the gradient's last, goes on.
    /// </summary>
    private static void DrawSides(ScreenRect view, int width)
    {
        var top = BoardSurfaces.BackdropAt(0f);
        var bottom = BoardSurfaces.BackdropAt(1f);
        int h = (int)view.height, left = (int)view.x, right = width - (int)view.xMax;
        if (left > 0) Raylib.DrawRectangleGradientV(0, (int)view.y, left, h, top, bottom);
        if (right > 0) Raylib.DrawRectangleGradientV((int)view.xMax, (int)view.y, right, h, top, bottom);
    }

    /// <summary>
    /// Inside 3D mode: draws into <paramref name="view"/> alone, its projection made for the view's shape
    /// (raylib's own is made for the whole target). The batch so far was drawn by BeginMode3D.
    /// </summary>
    private void UseView(ScreenRect view, int targetHeight, float aspect)
    {
        // GL counts the viewport's rows from the bottom.
        Rlgl.Viewport((int)view.x, targetHeight - (int)view.yMax, (int)view.width, (int)view.height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        double near = Rlgl.GetCullDistanceNear(), far = Rlgl.GetCullDistanceFar();
        double top = near * Math.Tan(_camera.FovY * 0.5 * Math.PI / 180.0), right = top * aspect;
        Rlgl.Frustum(-right, right, -top, top, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    /// <summary>Uploads one cube face drawn ahead (in the order of <paramref name="faces"/>); false when none is ready.</summary>
    public bool UploadAheadFace(IReadOnlyList<(Twofold.Engine.Material material, string? text)> faces) => _textures.UploadAhead(faces);

    private float SetCamera(int width, int height, Vector3 shake)
    {
        var eye = BoardView.ToRender(BoardView.EyeWorld) + shake;
        float aspect = width / (float)Math.Max(1, height);
        _camera = new Camera3D(eye, BoardView.ToRender(BoardView.TargetWorld) + shake, Vector3.UnitY,
            BoardView.FovYFor(aspect), CameraProjection.Perspective);
        _lit.SetViewPosition(eye);
        return aspect;
    }

    private void ClearQueues()
    {
        _translucent.Clear();
        _opaque.Clear();
        _surfaces.Clear();
        _shadows.Clear();
    }

    /// <summary>The queued draws, and the scene's lines, trails and bursts, in their order and states.</summary>
    private void DrawQueued(Scene scene, float aspect, float floorTop)
    {
        // Nearest first, then the board and the backdrop: the depth test then skips the pixels already covered.
        _opaque.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        foreach (var d in _opaque) DrawWith(d.Mesh, d.Unlit ? _unlitMaterial : _litMaterial, d.Texture, d.Tint, d.Model);
        _surfaces.Draw(_camera, aspect);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        _shadows.Draw();
        Rlgl.DrawRenderBatchActive();
        foreach (var (unlit, m, c) in _translucent) DrawWith(_meshes.Cube, unlit ? _unlitMaterial : _litMaterial, _white, c, m);
        foreach (var line in scene.AllComponents<LineRenderer>())
            if (line.enabled && line.gameObject.activeInHierarchy) DrawLine(line, floorTop);
        foreach (var trail in scene.AllComponents<TrailRenderer>())
            if (trail.enabled && trail.gameObject.activeInHierarchy) DrawTrail(trail);
        foreach (var burst in scene.AllComponents<ParticleBurst>())
            if (burst.enabled && burst.gameObject.activeInHierarchy) DrawBurst(burst);
        _surfaces.DrawSeeThrough(_camera.Position);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Draws a speck of each kind the board is drawn with (the board's own shading and its backdrop, a shadow, a
    /// see-through cube and a burst's box), in the states <see cref="DrawQueued"/> draws them, into the back
    /// buffer, which the next frame clears. The software renderer builds its code for each kind the first time
    /// it is used, 5–10 ms apiece; the start calls this while it waits for the hidden game, one kind at a time
    /// while <paramref name="keepGoing"/> says there is time, so that the first frame or the first merge does not
    /// pay it. (A lit face is left out: drawing one here took 14 ms and spared the first frame only 2.)
    /// </summary>
    public void Prewarm(int width, int height, Func<bool> keepGoing)
    {
        float aspect = SetCamera(width, height, Vector3.Zero);
        ClearQueues();
        var at = BoardView.TargetWorld;
        var speck = new Vector3(0.01f);
        var model = BoardView.ModelMatrix(at, Quaternion.Identity, speck);
        var pose = BoardView.LocalToRender(at, Quaternion.Identity, speck);
        Raylib.BeginMode3D(_camera);
        if (keepGoing())
        {
            _surfaces.AddBox(pose, new RColor(200, 200, 200, 255), _lit.Valid);
            _surfaces.Draw(_camera, aspect);
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (keepGoing())
        {
            _shadows.Add(at, 0.01f, at.Y);
            _shadows.Draw();
            Rlgl.DrawRenderBatchActive();
        }
        if (keepGoing())
        {
            DrawWith(_meshes.Cube, _litMaterial, _white, new RColor(255, 255, 255, 128), model);
            Rlgl.DrawRenderBatchActive();
        }
        if (keepGoing())
        {
            _surfaces.AddSeeThroughBox(pose, new RColor(255, 255, 255, 128));
            _surfaces.DrawSeeThrough(_camera.Position);
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        ClearQueues();
    }

    /// <summary>Frames drawn before the faces are prepared: the start-up's own workers (compiling, sounds) are done by then.</summary>
    private const int PrepareFromFrame = 60;

    /// <summary>
    /// After the first second, the faces of every value the board can show are drawn on a worker and
    /// uploaded one a frame, so a merge that makes the first cube of a value does not pay for its face.
    /// The first frames build what they show themselves, at once.
    /// </summary>
    private void PrepareFaces()
    {
        if (_framesBeforePreparing < PrepareFromFrame)
        {
            _framesBeforePreparing++;
            return;
        }
        if (!_textures.Started && CubeManager._instance is { cubeMaterials.Length: >= 21 } cubes) _textures.Prepare(FacesOf(cubes));
        _textures.Pump();
    }

    /// <summary>What a cube of each value asks <see cref="MaterialTextures.For"/> for: its material and its label.</summary>
    internal static List<(Twofold.Engine.Material material, string? text)> FacesOf(CubeManager cubes) => FacesOf(cubes.cubeMaterials);

    /// <summary>The same for the cube looks themselves, before any scene has them (<see cref="PlayScene.CubeLooks"/>).</summary>
    internal static List<(Twofold.Engine.Material material, string? text)> FacesOf(IReadOnlyList<Twofold.Engine.Material> looks)
    {
        var faces = new List<(Twofold.Engine.Material, string?)>();
        for (int e = 1; e <= 19; e++) faces.Add((CubeManager.MaterialFor(looks, 1 << e), Util.Label(1 << e)));
        foreach (int special in new[] { 101, 102, 103 }) faces.Add((CubeManager.MaterialFor(looks, special), Util.Label(special)));
        return faces;
    }

    /// <summary>Top of the object tagged "Ground", where shadows and the aim line lie.</summary>
    private static float FloorTop(Scene scene)
    {
        var ground = scene.FindWithTag("Ground");
        if (ground is null) return 0f;
        var r = ground.GetComponent<Renderer>();
        float half = r is null ? 0f : MathF.Abs(ground.transform.lossyScale.Y * r.size.Y) / 2;
        return ground.transform.position.Y + half;
    }

    private void DrawWith(Mesh mesh, RMaterial material, Texture2D texture, RColor color, Matrix4x4 model)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Raylib.DrawMesh(mesh, material, model);
    }

    private delegate void MeshDrawing(SceneRenderer self, Renderer r, Transform t, Vector3 scale, float floorTop);

    /// <summary>The engine's boxes and the game's declared shapes, each with its own drawing.</summary>
    private static readonly Dictionary<EngineMesh, MeshDrawing> MeshDrawings = new()
    {
        [EngineMesh.Cube] = (self, r, t, scale, floorTop) => self.DrawCube(r, t, scale, floorTop),
        [EngineMesh.Slab] = (self, r, t, scale, _) => self.DrawSlab(r, t, scale),
        [GameLooks.Bomb] = (self, _, t, scale, floorTop) => self.DrawBomb(t, scale, floorTop),
        [GameLooks.Heart] = (self, _, t, scale, floorTop) => self.DrawHeart(t, scale, floorTop),
    };

    /// <summary>Whether the window has a drawing of its own for a mesh.</summary>
    internal static bool HasDrawing(EngineMesh mesh) => MeshDrawings.ContainsKey(mesh);

    private void DrawMesh(Renderer r, Transform t, Vector3 scale, float floorTop)
    {
        if (r.mesh is { } mesh && MeshDrawings.TryGetValue(mesh, out var draw))
        {
            draw(this, r, t, scale, floorTop);
            return;
        }
        // A shape with no drawing here still shows where its object is, as a box in its colour.
        if (r.mesh is { } unknown && _unknownMeshes.Add(unknown)) Log.Warning($"no drawing for the mesh \"{unknown.name}\"; drawn as a box");
        DrawSlab(r, t, scale);
    }

    private void DrawCube(Renderer r, Transform t, Vector3 scale, float floorTop)
    {
        var m = r.material;
        var model = BoardView.ModelMatrix(t.position, t.rotation, scale);
        if (m is null)
        {
            DrawWith(_meshes.Cube, _litMaterial, _white, new RColor(200, 200, 200, 255), model);
            return;
        }
        var tex = _textures.For(m, r.text);
        var tint = tex is null ? m.color.ToRaylib() : RColor.White;
        if (tint.A < 255 && tex is null)
        {
            _translucent.Add((m.Unlit, model, tint));
            return;
        }
        var mesh = tex is null ? _meshes.Cube : _meshes.CubeVariants[Meshes.TopVariantFor(BoardView.ToRender(t.rotation))];
        float depth = Vector3.DistanceSquared(BoardView.ToRender(t.position), _camera.Position);
        _opaque.Add(new OpaqueDraw(mesh, m.Unlit, tex ?? _white, tint, model, depth));
        _shadows.Add(t.position, MathF.Max(scale.X, scale.Z) * 0.62f, floorTop);
    }

    private void DrawSlab(Renderer r, Transform t, Vector3 scale)
    {
        var color = r.material?.color.ToRaylib() ?? new RColor(150, 150, 160, 255);
        if (color.A < 255)
        {
            _translucent.Add((r.material?.Unlit == true, BoardView.ModelMatrix(t.position, t.rotation, scale), color));
            return;
        }
        _surfaces.AddBox(BoardView.LocalToRender(t.position, t.rotation, scale), color, r.material?.Unlit != true && _lit.Valid);
    }

    private void DrawPart(Mesh mesh, Matrix4x4 local, Matrix4x4 objectPose, RColor color, bool lit = true)
        => DrawWith(mesh, lit ? _litMaterial : _unlitMaterial, _white, color, Matrix4x4.Transpose(local * objectPose));

    /// <summary>A dark round bomb with a metal cap, a fuse and a flickering spark.</summary>
    private void DrawBomb(Transform t, Vector3 scale, float floorTop)
    {
        var pose = BoardView.LocalToRender(t.position, t.rotation, scale);
        DrawPart(_meshes.Sphere, Matrix4x4.CreateScale(0.92f) * Matrix4x4.CreateTranslation(0, -0.04f, 0), pose, BombBody);
        DrawPart(_meshes.Cylinder, Matrix4x4.CreateScale(0.3f, 0.12f, 0.3f) * Matrix4x4.CreateTranslation(0, 0.36f, 0), pose, BombCap);
        var fuse = Matrix4x4.CreateScale(0.07f, 0.26f, 0.07f) * Matrix4x4.CreateRotationZ(-0.45f) * Matrix4x4.CreateTranslation(0, 0.46f, 0);
        DrawPart(_meshes.Cylinder, fuse, pose, Fuse);
        float flicker = 0.75f + 0.25f * MathF.Sin(_effectTime * 31f) * MathF.Sin(_effectTime * 17f);
        var tip = Vector3.Transform(new Vector3(0, 1, 0), fuse);
        DrawPart(_meshes.Sphere, Matrix4x4.CreateScale(0.16f * flicker) * Matrix4x4.CreateTranslation(tip), pose, new RColor(255, 200, 60, 255), lit: false);
        DrawPart(_meshes.Sphere, Matrix4x4.CreateScale(0.09f) * Matrix4x4.CreateTranslation(tip), pose, new RColor(255, 250, 220, 255), lit: false);
        _shadows.Add(t.position, MathF.Max(scale.X, scale.Z) * 0.5f, floorTop);
    }

    /// <summary>A plump red heart standing upright, beating gently.</summary>
    private void DrawHeart(Transform t, Vector3 scale, float floorTop)
    {
        var pose = BoardView.LocalToRender(t.position, t.rotation, scale);
        float beat = 1f + 0.05f * MathF.Max(0, MathF.Sin(_effectTime * 7f));
        // The game stands its heart up by turning it −90° about x, so its own upward edge is local +z and
        // its faces look along ±y (−z and +y here). It also leans back a little, toward the high camera.
        DrawPart(_meshes.Heart, Matrix4x4.CreateScale(beat * 1.05f) * Matrix4x4.CreateRotationX(-MathF.PI / 2 - 0.55f), pose, HeartRed);
        _shadows.Add(t.position, MathF.Max(scale.X, scale.Z) * 0.45f, floorTop);
    }

    /// <summary>The aim line: a flat strip along the floor, brightest at the cube and fading toward its far end.</summary>
    private static void DrawLine(LineRenderer line, float floorTop)
    {
        var a = line.GetPosition(0);
        var b = line.GetPosition(1);
        float y = floorTop + 0.03f;
        a.Y = b.Y = y;
        var dir = b - a;
        float length = dir.Length();
        if (length < 1e-4f) return;
        dir /= length;
        var side = Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY));
        var color = (line.material?.color ?? EngineColor.White).ToRaylib();
        const int steps = 24;
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < steps; i++)
        {
            float u0 = i / (float)steps, u1 = (i + 1) / (float)steps;
            var p0 = a + dir * (length * u0);
            var p1 = a + dir * (length * u1);
            float w0 = (line.startWidth + (line.endWidth - line.startWidth) * u0) / 2;
            float w1 = (line.startWidth + (line.endWidth - line.startWidth) * u1) / 2;
            // Dashes: every other step is dimmer, which reads as motion along the line.
            float k0 = 0.75f * (1 - u0 * 0.85f) * (i % 2 == 0 ? 1f : 0.55f);
            float k1 = 0.75f * (1 - u1 * 0.85f) * (i % 2 == 0 ? 1f : 0.55f);
            Quad(p0 - side * w0, p0 + side * w0, p1 + side * w1, p1 - side * w1, color.WithAlpha(k0 * color.A / 255f), color.WithAlpha(k1 * color.A / 255f));
        }
        Rlgl.End();
    }

    /// <summary>Emits a quad (world points a,b at one end with colour ca; c,d at the other with cb) as two triangles.</summary>
    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, RColor ca, RColor cb)
    {
        void V(Vector3 p, RColor col)
        {
            var q = BoardView.ToRender(p);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Rlgl.Vertex3f(q.X, q.Y, q.Z);
        }
        V(a, ca); V(b, ca); V(c, cb);
        V(a, ca); V(c, cb); V(d, cb);
    }

    /// <summary>The trail: a ribbon facing the camera, narrowing and fading with the age of each point.</summary>
    private static void DrawTrail(TrailRenderer trail)
    {
        var pts = trail.Points;
        if (pts.Count < 2) return;
        float now = Time.time;
        float life = Math.Max(1e-3f, trail.time);
        var eye = BoardView.EyeWorld;
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            var (p0, t0) = pts[i];
            var (p1, t1) = pts[i + 1];
            var (s0, c0) = TrailEdge(trail, p0, Tangent(pts, i), eye, Math.Clamp((now - t0) / life, 0, 1));
            var (s1, c1) = TrailEdge(trail, p1, Tangent(pts, i + 1), eye, Math.Clamp((now - t1) / life, 0, 1));
            Quad(p0 - s0, p0 + s0, p1 + s1, p1 - s1, c0, c1);
        }
        Rlgl.End();
    }

    private static Vector3 Tangent(IReadOnlyList<(Vector3 p, float t)> pts, int i)
    {
        var a = pts[Math.Max(0, i - 1)].p;
        var b = pts[Math.Min(pts.Count - 1, i + 1)].p;
        var d = b - a;
        return d.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(d);
    }

    private static (Vector3 side, RColor color) TrailEdge(TrailRenderer trail, Vector3 p, Vector3 tangent, Vector3 eye, float age)
    {
        var toEye = eye - p;
        var side = Vector3.Cross(tangent, toEye);
        side = side.LengthSquared() < 1e-8f ? Vector3.UnitX : Vector3.Normalize(side);
        float width = trail.startWidth + (trail.endWidth - trail.startWidth) * age;
        var s = trail.startColor;
        var e = trail.endColor;
        var c = new EngineColor(s.r + (e.r - s.r) * age, s.g + (e.g - s.g) * age, s.b + (e.b - s.b) * age, (s.a + (e.a - s.a) * age) * (1 - age));
        return (side * (width / 2), c.ToRaylib());
    }

    /// <summary>Particles: small spinning cubes that shrink and fade out over their life.</summary>
    private void DrawBurst(ParticleBurst burst)
    {
        var ps = burst.Particles;
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            if (p.Life <= 0 || p.Age >= p.Life) continue;
            float k = p.Age / p.Life;
            float size = p.Size * (1f - 0.55f * k);
            var rot = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 0.6f + i % 3, 0.3f * (i % 5))), p.Age * 7f + i);
            var color = p.Color.ToRaylib();
            _surfaces.AddSeeThroughBox(BoardView.LocalToRender(p.Position, rot, new Vector3(size)), color.WithAlpha((1f - k * k) * color.A / 255f));
        }
    }

    /// <summary>Where a label's outline copies go, in units of the outline's width.</summary>
    private static readonly Vector2[] OutlineSteps = { new(-1, 0), new(1, 0), new(0, -1), new(0, 1), new(1, 1) };

    /// <summary>
    /// The highest a floating label may be drawn, in screen pixels: just below the score area while it shows,
    /// so a label over a far cube neither sits on the score nor leaves the window; else the window's top.
    /// </summary>
    private float LabelsTop(Scene scene)
    {
        if (!ReferenceEquals(scene, _areaScene) || _scoreArea is null || _scoreArea.IsDestroyed)
        {
            _areaScene = scene;
            _scoreArea = scene.Find(PlaySceneUi.ScoreAreaName)?.GetComponent<Twofold.Engine.UI.RectTransform>();
        }
        if (_scoreArea is not { } area || !area.gameObject.activeInHierarchy) return 0f;
        var r = area.screenRect;
        return r.yMax + r.height * 0.08f;
    }

    /// <summary>A floating label: text that always faces the camera, with a dark outline, never above <paramref name="top"/>.</summary>
    private void DrawLabel(SpriteRenderer sr, float top)
    {
        if (sr.sprite is not { } sprite || string.IsNullOrEmpty(sprite.Text)) return;
        var p = BoardView.ToRender(sr.transform.position);
        float worldSize = sr.size * MathF.Abs(sr.transform.lossyScale.Y);
        var viewAt = new Vector2(_view.x, _view.y);
        int vw = Math.Max(1, (int)_view.width), vh = Math.Max(1, (int)_view.height);
        var baseScreen = viewAt + Raylib.GetWorldToScreenEx(p, _camera, vw, vh);
        var topScreen = viewAt + Raylib.GetWorldToScreenEx(p + _camera.Up * worldSize, _camera, vw, vh);
        float px = Math.Clamp(Vector2.Distance(baseScreen, topScreen), 8f, 220f);
        var font = GameFont.Get();
        var measured = Raylib.MeasureTextEx(font, sprite.Text, px, 1);
        var at = baseScreen - measured / 2;
        if (at.Y < top)
        {
            at.Y = top;
            at.Y = BelowOthers(new Rectangle(at.X, at.Y, measured.X, measured.Y));
        }
        _labelsDrawn.Add(new DrawnLabel(sr.gameObject.name, sprite.Text, new Rectangle(at.X, at.Y, measured.X, measured.Y), sprite.color.ToRaylib()));
        var outline = new RColor((byte)20, (byte)20, (byte)30, (byte)Math.Clamp(220 * sprite.color.a, 0, 255));
        float o = MathF.Max(1.5f, px / 18f);
        foreach (var d in OutlineSteps)
            Raylib.DrawTextEx(font, sprite.Text, at + d * o, px, 1, outline);
        Raylib.DrawTextEx(font, sprite.Text, at, px, 1, sprite.color.ToRaylib());
    }

    /// <summary>
    /// Where a label held down at the top goes so that it covers none drawn before it: labels of a chain of
    /// merges far away would otherwise all meet on the same line.
    /// </summary>
    private float BelowOthers(Rectangle r)
    {
        for (int pass = 0; pass < _labelsDrawn.Count; pass++)
        {
            bool moved = false;
            foreach (var other in _labelsDrawn)
            {
                var o = other.Rect;
                if (r.X >= o.X + o.Width || o.X >= r.X + r.Width || r.Y >= o.Y + o.Height || o.Y >= r.Y + r.Height) continue;
                r.Y = o.Y + o.Height;
                moved = true;
            }
            if (!moved) break;
        }
        return r.Y;
    }

    /// <summary>A floating label as drawn: its object, text, screen rectangle and colour.</summary>
    internal readonly record struct DrawnLabel(string Name, string Text, Rectangle Rect, RColor Color);

    /// <summary>An opaque mesh waiting for its turn, nearest first.</summary>
    private readonly record struct OpaqueDraw(Mesh Mesh, bool Unlit, Texture2D Texture, RColor Tint, Matrix4x4 Model, float Depth);

    public void Dispose()
    {
        _shadows.Dispose();
        _surfaces.Dispose();
        _textures.Dispose();
        _meshes.Dispose();
        _lit.Dispose();
    }
}
