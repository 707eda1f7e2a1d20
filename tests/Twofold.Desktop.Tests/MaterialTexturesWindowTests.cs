using Raylib_cs;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

/// <summary>
/// Cube faces prepared ahead of need, in a real window with the shipped font: they are the faces the renderer
/// asks for, they arrive one a frame, they look exactly like the faces built when needed, and a face
/// built early because a cube needed it is kept.
/// </summary>
public sealed class MaterialTexturesWindowTests
{
    private const float Frame = 1f / 60f;

    /// <summary>The texture's full-size level as the GPU holds it, one packed RGBA value a pixel.</summary>
    private static int[] Pixels(Texture2D tex)
    {
        var img = Raylib.LoadImageFromTexture(tex);
        try
        {
            var pixels = new int[img.Width * img.Height];
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    pixels[y * img.Width + x] = c.R << 24 | c.G << 16 | c.B << 8 | c.A;
                }
            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    [WindowFact]
    public void Prepared_faces_arrive_one_a_frame_and_match_the_faces_built_when_needed()
    {
        using var dir = new TempDir();
        var host = new GameHost(new HostOptions { DataDirectory = dir.Path, Seed = 3, Clock = () => new DateTime(2026, 12, 23, 12, 0, 0) });
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 240, "Twofold face test");
        var prepared = new MaterialTextures();
        var built = new MaterialTextures();
        try
        {
            GameFont.Load(Language.English);
            PlayScene.Register(host);
            host.LoadScene(PlayScene.Name);
            host.Frame(Frame);
            var cubes = CubeManager._instance!;
            var faces = SceneRenderer.FacesOf(cubes);

            // Every value 2..524288 and the three specials, each a face of its own: the two top values
            // share a material, not a face.
            Assert.Equal(22, faces.Count);
            var top = faces.FindAll(f => ReferenceEquals(f.material, cubes.getCubeMaterial(CubeManager.TopValue)));
            Assert.Equal(["256K", "512K"], top.Select(f => f.text).Order(StringComparer.Ordinal));

            // The first frame needs the 2 at once: built there, before any preparation.
            var early = prepared.For(faces[0].material, faces[0].text)!.Value;
            prepared.Prepare(faces);
            int frames = 0;
            while (!prepared.Prepared && frames < 20000)
            {
                int before = prepared.Count;
                prepared.Pump();
                Assert.InRange(prepared.Count - before, 0, 1);
                // A font reload while the worker draws waits for the face in hand, and changes no glyph.
                if (frames == 2) GameFont.Load(Language.English);
                frames++;
                Thread.Sleep(1);
            }
            Assert.True(prepared.Prepared, "the faces were never all prepared");
            Assert.Equal(faces.Count, prepared.Count);

            foreach (var (material, text) in faces)
            {
                var tex = prepared.For(material, text)!.Value;
                var reference = built.For(material, text)!.Value;
                Assert.Equal(reference.Mipmaps, tex.Mipmaps);
                Assert.True(Pixels(reference).AsSpan().SequenceEqual(Pixels(tex)), $"the prepared face of \"{material.name}\" ({text}) differs from the one built when needed");
            }
            // Asking for them built nothing more, and the face made early was kept, not replaced.
            Assert.Equal(faces.Count, prepared.Count);
            Assert.Equal(early.Id, prepared.For(faces[0].material, faces[0].text)!.Value.Id);
        }
        finally
        {
            prepared.Dispose();
            built.Dispose();
            GameFont.Unload();
            Raylib.CloseWindow();
            host.Dispose();
        }
    }

    /// <summary>
    /// At start the faces are drawn on a worker with the font still being made, before the window opens: they are
    /// the faces built once the font is loaded, pixel for pixel, the start uploads them in order while it waits,
    /// the first renderer to need one takes it, and a font replaced meanwhile stops the drawing.
    /// </summary>
    [WindowFact]
    public async Task Faces_drawn_before_the_window_opens_match_the_faces_built_when_needed()
    {
        var faces = SceneRenderer.FacesOf(PlayScene.CubeLooks);
        var font = await Task.Run(() => GameFont.Prepare(Language.English));
        await Task.Run(() => MaterialTextures.DrawAhead(font, faces));
        Assert.Equal(faces.Count, MaterialTextures.AheadCount);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 240, "Twofold face test");
        var ahead = new MaterialTextures();
        var built = new MaterialTextures();
        try
        {
            GameFont.Load(font);
            // While the hidden game still plays, the start uploads faces drawn ahead, one a call, in the order asked.
            for (int i = 0; i < 3; i++) Assert.True(ahead.UploadAhead(faces));
            Assert.Equal(faces.Count - 3, MaterialTextures.AheadCount);
            Assert.Equal(3, ahead.Count);
            // Those are the first three, already there: asking for them takes nothing more and builds nothing.
            for (int i = 0; i < 3; i++) _ = ahead.For(faces[i].material, faces[i].text);
            Assert.Equal(3, ahead.Count);
            Assert.Equal(faces.Count - 3, MaterialTextures.AheadCount);

            var early = faces.Select(f => ahead.For(f.material, f.text)!.Value).ToList();
            Assert.Equal(0, MaterialTextures.AheadCount);
            Assert.False(ahead.UploadAhead(faces));
            for (int i = 0; i < faces.Count; i++)
            {
                var reference = built.For(faces[i].material, faces[i].text)!.Value;
                Assert.Equal(reference.Mipmaps, early[i].Mipmaps);
                Assert.True(Pixels(reference).AsSpan().SequenceEqual(Pixels(early[i])), $"the face of \"{faces[i].material.name}\" ({faces[i].text}) drawn ahead differs");
            }

            // The font it was drawn with is gone: nothing more is drawn with its glyphs.
            GameFont.Load(Language.English);
            MaterialTextures.DrawAhead(font, faces);
            Assert.Equal(0, MaterialTextures.AheadCount);
        }
        finally
        {
            ahead.Dispose();
            built.Dispose();
            GameFont.Unload();
            Raylib.CloseWindow();
        }
    }

    [WindowFact]
    public void Closing_while_the_faces_are_being_prepared_is_safe()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 240, "Twofold face test");
        try
        {
            GameFont.Load(Language.English);
            var faces = Enumerable.Range(1, 19)
                .Select(e => (new Twofold.Engine.Material($"Cube{1 << e}", new Twofold.Engine.Color(0.2f, 0.4f, 0.6f)) { Text = Util.Label(1 << e) }, (string?)null))
                .ToList();
            var textures = new MaterialTextures();
            textures.Prepare(faces);
            textures.Pump();
            // Dispose waits for the face in hand and frees the drawn ones; the font goes after it, as the game quits.
            textures.Dispose();
            Assert.Equal(0, textures.Count);
            GameFont.Unload();
        }
        finally
        {
            GameFont.Unload();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Every game rebuilds the interface's pictures as new materials of the same looks: they share the faces already
    /// made (a face per material object grew the memory with every restart), and however many looks come, the faces
    /// kept stay bounded.
    /// </summary>
    [WindowFact]
    public void New_materials_of_the_same_look_share_a_face_and_the_faces_kept_stay_bounded()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 240, "Twofold face test");
        var textures = new MaterialTextures();
        try
        {
            GameFont.Load(Language.English);
            Twofold.Engine.Material Picture(int value, float shade = 0.5f) =>
                new($"CubePicture{value}", new Twofold.Engine.Color(shade, 0.4f, 0.6f)) { Text = Util.Label(value), TextColor = new Twofold.Engine.Color(1f, 0.84f, 0.3f) };
            var first = Enumerable.Range(1, 12).Select(e => textures.For(Picture(1 << e))!.Value.Id).ToList();
            for (int game = 0; game < 20; game++)
                Assert.Equal(first, Enumerable.Range(1, 12).Select(e => textures.For(Picture(1 << e))!.Value.Id).ToList());
            Assert.Equal(12, textures.Count);

            for (int i = 0; i < 300; i++) _ = textures.For(Picture(2, i / 300f));
            Assert.InRange(textures.Count, 1, MaterialTextures.MaxCached);
        }
        finally
        {
            textures.Dispose();
            GameFont.Unload();
            Raylib.CloseWindow();
        }
    }
}
