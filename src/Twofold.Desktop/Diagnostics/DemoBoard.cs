/*
 * Registers a scene and fills it with objects at fixed coordinates, so that each build gives the
 * same layout. Build lays the floor and walls first, with the floor's top at y = 0, then stands
 * everything else on or above it through the Slab and Cube helpers. Movement comes only from the
 * DemoShuttle and DemoEffects components attached at the end. DemoEffects repeats some of the
 * grid's coordinates as plain numbers, so moving the grid means changing it too.
 */
using System.Numerics;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop;

/// <summary>
/// A fixed showcase board behind the hidden --demo option: every kind of thing the window draws, in
/// known places. The window tests use it to check the drawing itself (for instance that world x
/// negative lands on the left), independent of how the game lays out its board.
/// </summary>
internal static class DemoBoard
{
    public const string Name = "Demo";

    /// <summary>Plain markers: pure red on the world's left (x = −2), pure blue on its right (x = +2).</summary>
    public static readonly Vector3 LeftMarker = new(-1.9f, 0.5f, 4.6f);
    /// <summary>
    /// Differs from LeftMarker in the sign of x alone, so a mirrored picture swaps red and blue. At
    /// 0.6 wide it reaches x = 2.2, just inside the wall's face at 2.3.
    /// </summary>
    public static readonly Vector3 RightMarker = new(1.9f, 0.5f, 4.6f);
    /// <summary>A cube held in mid-hop over open floor near the camera, so that its shadow shows.</summary>
    public static readonly Vector3 HoppingCube = new(-1.5f, 1.5f, -2.4f);

    public static void Register(GameHost host) => host.RegisterScene(Name, Build);

    /// <summary>
    /// Entry k colours the value 2^(k+1): Palette[3] belongs to 16. The single cubes in Build pick
    /// their entries by the same rule, so reordering this changes them as well.
    /// </summary>
    private static readonly Color[] Palette =
    {
        Color.FromBytes(236, 206, 120), Color.FromBytes(240, 160, 90), Color.FromBytes(120, 200, 120),
        Color.FromBytes(90, 190, 200), Color.FromBytes(170, 130, 220), Color.FromBytes(230, 120, 170),
        Color.FromBytes(200, 200, 90), Color.FromBytes(110, 160, 240), Color.FromBytes(240, 130, 110),
        Color.FromBytes(150, 220, 200), Color.FromBytes(250, 190, 60),
    };

    internal static void Build(Scene scene)
    {
        // Centre −0.25 and height 0.5 put the top at y = 0, which is why unit cubes are placed at
        // y = 0.5. The floor spans x ±2.3 and z −3 to 7, and the walls' inner faces meet those
        // edges.
        Slab(scene, "Floor", "Ground", new Vector3(0, -0.25f, 2f), new Vector3(4.6f, 0.5f, 10f), new Material("floor", Color.FromBytes(64, 70, 104)));
        var wall = new Material("wall", Color.FromBytes(96, 104, 150));
        Slab(scene, "WallL", "Wall", new Vector3(-2.45f, 0.35f, 2f), new Vector3(0.3f, 0.7f, 10f), wall);
        Slab(scene, "WallR", "Wall", new Vector3(2.45f, 0.35f, 2f), new Vector3(0.3f, 0.7f, 10f), wall);
        Slab(scene, "WallFar", "Wall", new Vector3(0, 0.35f, 7.15f), new Vector3(5.2f, 0.7f, 0.3f), wall);
        // Its underside rests at y = 0 and its top at 0.02, so the strip does not share a plane
        // with the floor's top.
        Slab(scene, "DeadLine", "Untagged", new Vector3(0, 0.01f, -1.1f), new Vector3(4.6f, 0.02f, 0.12f),
            new Material("deadline", new Color(1f, 0.25f, 0.3f, 0.85f)) { Unlit = true });

        // v is the value shown and k the palette index; they advance together, from 2 at k = 0 to
        // 2048 at k = 10.
        int v = 2, k = 0;
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 4; col++)
            {
                // Twelve places but eleven colours: the last place of the last row stays empty.
                // The break leaves only the inner loop, which is enough because that row is the
                // last.
                if (k >= Palette.Length) break;
                var m = new Material($"cube{v}", Palette[k]) { Text = v.ToString(System.Globalization.CultureInfo.InvariantCulture) };
                var pos = new Vector3(-1.4f + col * 0.95f, 0.5f, 1.2f + row * 1.35f);
                // Turns neighbours by −12, 0 and 12 degrees in rotation, converted to radians for
                // CreateFromAxisAngle.
                float yaw = (k % 3 - 1) * 12f * MathF.PI / 180f;
                Cube(scene, "Cube", pos, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw), m);
                v *= 2;
                k++;
            }
        Icon[] icons = { GameLooks.Cat, GameLooks.Frog, GameLooks.Chick };
        for (int i = 0; i < icons.Length; i++)
            Cube(scene, "Cube", new Vector3(-1f + i * 1f, 0.5f, 5.7f), Quaternion.Identity,
                new Material($"special{101 + i}", new[] { new Color(1f, 0.86f, 0.45f), new Color(0.55f, 0.86f, 0.55f), new Color(0.62f, 0.82f, 1f) }[i]) { Icon = icons[i] });

        Cube(scene, "LeftMarker", LeftMarker, Quaternion.Identity, new Material("red", new Color(1, 0, 0)) { Unlit = true }, 0.6f);
        Cube(scene, "RightMarker", RightMarker, Quaternion.Identity, new Material("blue", new Color(0, 0, 1)) { Unlit = true }, 0.6f);

        Cube(scene, "Hopper", HoppingCube, Quaternion.Identity, new Material("cube16", Palette[3]) { Text = "16" });

        var bomb = scene.CreateObject("Bomb");
        bomb.transform.position = new Vector3(-1.2f, 0.5f, -0.2f);
        bomb.AddComponent<Renderer>().mesh = GameLooks.Bomb;
        var heart = scene.CreateObject("Heart");
        heart.transform.SetPositionAndRotation(new Vector3(1.2f, 0.5f, -0.2f), MathUtil.Euler(-90, 0, 0));
        heart.AddComponent<Renderer>().mesh = GameLooks.Heart;

        // Value 8 with the grid's colour for 8. The line below starts at this cube's x and z, so
        // move both together.
        var player = Cube(scene, "PlayerCube", new Vector3(0, 0.5f, -2.5f), Quaternion.Identity,
            new Material("cube8", Palette[2]) { Text = "8" });
        var line = player.AddComponent<LineRenderer>();
        line.startWidth = line.endWidth = 0.5f;
        line.material = new Material("line", new Color(1, 1, 1, 0.8f)) { Unlit = true };
        line.SetPosition(0, new Vector3(0, 0.05f, -2.5f));
        line.SetPosition(1, new Vector3(0, 0.05f, 6.5f));

        var shuttle = Cube(scene, "Shuttle", new Vector3(1.5f, 0.5f, -1f), Quaternion.Identity, new Material("cube4", Palette[1]) { Text = "4" });
        shuttle.AddComponent<DemoShuttle>();
        scene.CreateObject("Effects").AddComponent<DemoEffects>();
    }

    private static void Slab(Scene scene, string name, string tag, Vector3 pos, Vector3 size, Material m)
    {
        var o = scene.CreateObject(name);
        o.tag = tag;
        o.transform.position = pos;
        var r = o.AddComponent<Renderer>();
        r.mesh = Mesh.Slab;
        r.size = size;
        r.material = m;
    }

    /// <summary>
    /// Size scales the cube but not its height: a 0.6 marker centred at y = 0.5 has its underside
    /// at 0.2. The object is returned so that callers can add components.
    /// </summary>
    private static GameObject Cube(Scene scene, string name, Vector3 pos, Quaternion rot, Material m, float size = 1f)
    {
        var o = scene.CreateObject(name);
        o.tag = "Cube";
        o.transform.SetPositionAndRotation(pos, rot);
        var r = o.AddComponent<Renderer>();
        r.material = m;
        r.size = new Vector3(size);
        return o;
    }
}
