/*
 * Pins the starting board at three levels: which layout a random draw selects, which cube data
 * that layout holds, and what a running game builds from it. Expected cubes are typed into Tables
 * rather than computed from game code, so changing a layout means changing both places. The
 * written, coded and laid cubes are compared index by index, which makes their order part of the
 * check. The two tests that run a game force a layout through DrawFor.
 */
using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game.Tests;

public class LayoutTests
{
    /// <summary>
    /// Each tested upper bound belongs to the lower layout: 0.1f still gives 1 while the slightly
    /// larger 0.10000001f gives 2, and 0.85f gives 6 while 0.8500001f gives 7.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.1f, 1)]
    [InlineData(0.10000001f, 2)]
    [InlineData(0.2f, 2)]
    [InlineData(0.3f, 3)]
    [InlineData(0.55f, 4)]
    [InlineData(0.7f, 5)]
    [InlineData(0.85f, 6)]
    [InlineData(0.8500001f, 7)]
    [InlineData(1f, 7)]
    public void LayoutChosenByDraw(float r, int layout) => Assert.Equal(layout, InitCube.LayoutFor(r));

    public static TheoryData<int> AllLayouts => new() { 1, 2, 3, 4, 5, 6, 7 };

    // A draw that picks each layout (index = layout number).
    private static readonly float[] DrawFor = { 0f, 0.05f, 0.15f, 0.25f, 0.4f, 0.6f, 0.8f, 0.9f };

    /// <summary>
    /// Yaw is in degrees, and slot is the expected index into cubeMaterials. In the tables the slot
    /// follows the power of two, less one: 2 has slot 0, 64 has slot 5 and 256 has slot 7.
    /// </summary>
    private readonly record struct Written(float x, float z, float yaw, int value, int slot);

    /// <summary>
    /// Gives the whole layout one yaw and keeps the argument order. Layout 7 mixes yaws, so it is
    /// written out cube by cube instead.
    /// </summary>
    private static Written[] Turned(float yaw, params (float x, float z, int value, int slot)[] cubes) =>
        cubes.Select(c => new Written(c.x, c.z, yaw, c.value, c.slot)).ToArray();

    /// <summary>
    /// Expands row by row, running through all the xs before the next row. Layout 2 therefore holds
    /// 4 × 5 = 20 cubes, and its fifth is the 4 at (-1.7, 0.8). Swapping the two loops would break
    /// the index-wise comparison.
    /// </summary>
    private static Written[] Rows(float[] xs, params (float z, int value, int slot)[] rows) =>
        rows.SelectMany(r => xs.Select(x => new Written(x, r.z, 0, r.value, r.slot))).ToArray();

    /// <summary>The seven starting layouts as the design's tables give them, typed here and nowhere else.</summary>
    private static readonly Dictionary<int, Written[]> Tables = new()
    {
        [1] = Turned(0, (-0.5f, 4, 4, 1), (1.62f, 4, 4, 1), (-1.56f, 2.8f, 4, 1), (0.62f, 2.8f, 4, 1), (-0.45f, 1.65f, 4, 1), (1.64f, 1.65f, 4, 1)),
        [2] = Rows(new[] { -1.7f, -0.6f, 0.5f, 1.6f }, (-0.3f, 2, 0), (0.8f, 4, 1), (1.9f, 8, 2), (3f, 16, 3), (4.1f, 32, 4)),
        [3] = Turned(0, (-0.5f, -0.2f, 2, 0), (0.6f, -0.2f, 2, 0), (-1.5f, 1.3f, 2, 0), (1.5f, 1.3f, 2, 0), (-0.8f, 3f, 64, 5), (0.8f, 3f, 64, 5)),
        [4] = Turned(40, (0.94f, -0.49f, 2, 0), (-0.26f, 1.69f, 2, 0), (-0.63f, 4.14f, 256, 7), (0.99f, 4.14f, 256, 7)),
        [5] = Turned(0,
            (0f, -0.5f, 2, 0), (-0.6f, 0.7f, 2, 0), (0.6f, 0.7f, 2, 0), (-1.2f, 1.9f, 2, 0), (0f, 1.9f, 2, 0), (1.2f, 1.9f, 2, 0),
            (-1.8f, 3.1f, 2, 0), (-0.65f, 3.1f, 2, 0), (0.65f, 3.1f, 2, 0), (1.8f, 3.1f, 2, 0), (-1.2f, 4.3f, 2, 0), (1.2f, 4.3f, 2, 0)),
        [6] = Turned(38.62f, (-0.01f, 0.95f, 2, 0), (1.36f, 1.77f, 4, 1), (-0.97f, 2.13f, 8, 2), (0.59f, 3.12f, 16, 3), (-0.59f, 3.69f, 32, 4)),
        [7] = new Written[]
        {
            new(0f, -0.05f, 0, 4, 1), new(-0.64f, 0.73f, 53.5f, 16, 3), new(1.3f, 0.73f, 53.5f, 16, 3),
            new(-1.25f, 1.57f, 90, 64, 5), new(0f, 2.12f, 0, 256, 7), new(2.16f, 1.51f, 90, 64, 5),
            new(-0.64f, 3.21f, 53.5f, 16, 3), new(1.3f, 3.21f, 53.5f, 16, 3), new(0f, 4.24f, 0, 4, 1),
        },
    };

    private const float Close = 1e-5f;

    [Theory]
    [MemberData(nameof(AllLayouts))]
    public void CodeLayoutMatchesTheWrittenTable(int layout)
    {
        var written = Tables[layout];
        var code = InitCube.Layout(layout);
        // Equal lengths are checked first, so the loop cannot run past the coded list or overlook
        // extra cubes at its end.
        Assert.Equal(written.Length, code.Count);
        for (int i = 0; i < written.Length; i++)
        {
            var (w, c) = (written[i], code[i]);
            Assert.True(MathF.Abs(w.x - c.x) < Close && MathF.Abs(w.z - c.z) < Close && MathF.Abs(w.yaw - c.yaw) < Close,
                $"layout {layout} cube {i + 1}: written ({w.x}, {w.z}, {w.yaw}°), code ({c.x}, {c.z}, {c.yaw}°)");
            Assert.Equal((w.value, w.slot), (c.value, c.slot));
        }
    }

    [Theory]
    [MemberData(nameof(AllLayouts))]
    public void FreshBoardLaysTheWrittenLayoutUnderTheContainer(int layout)
    {
        // The layout draw comes third, after the draws for the waiting and the queued value. The
        // board is laid during the first step, so cubeMass has to be changed between construction
        // and that step.
        using var g = new TestGame(draws: new[] { 0.1f, 0.1f, DrawFor[layout] });
        // A mass of its own shows that every starting body takes the scene's value.
        InitCube._instance!.cubeMass = 2.5f;
        g.Step(); // one short frame: the board is laid, no physics step has run yet
        var written = Tables[layout];
        var list = g.Cubes.cubeList;
        Assert.Equal("PlayerCube", list[0].name);
        // The waiting player cube holds index 0, so laid cube i sits at i + 1 and the list is one
        // longer than the table.
        Assert.Equal(written.Length + 1, list.Count);
        for (int i = 0; i < written.Length; i++)
        {
            var (w, o) = (written[i], list[i + 1]);
            var at = $"layout {layout} cube {i + 1}";
            Assert.Equal("Cube(Clone)", o.name);
            Assert.Equal(w.value, o.GetComponent<CubeController>()!.cubeValue);
            // Reference identity is meant here: the slot and the lookup by value must both lead to
            // the very material object the renderer holds.
            Assert.Same(g.Cubes.cubeMaterials[w.slot], o.GetComponent<Renderer>()!.material);
            Assert.Same(g.Cubes.getCubeMaterial(w.value), o.GetComponent<Renderer>()!.material);
            Assert.Equal(2.5f, o.GetComponent<Rigidbody>()!.mass);
            Assert.NotNull(o.GetComponent<Animation>());
            var p = o.transform.position;
            Assert.True(MathF.Abs(p.X - w.x) < Close && MathF.Abs(p.Y - InitCube.DropHeight) < Close && MathF.Abs(p.Z - w.z) < Close,
                $"{at}: written ({w.x}, 3, {w.z}), laid {p}");
            // Turned about the vertical axis only: forward swings from +z toward +x by the written angle.
            float rad = w.yaw * MathF.PI / 180f;
            // Rotating +z by the cube's rotation should give (sin yaw, 0, cos yaw). A yaw of 90
            // gives (1, 0, 0), and a forward tilt would show up as a nonzero Y.
            var forward = Vector3.Transform(Vector3.UnitZ, o.transform.rotation);
            Assert.True(Vector3.Distance(new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad)), forward) < 1e-4f, $"{at}: forward {forward} for {w.yaw}°");
        }
        Assert.All(list, o => Assert.Same(g.Cubes.cubeContainer, o.transform.parent));

        // Layout 2 makes and completes each cube before the next; the others make every cube before completing any.
        var components = g.Scene.AllComponents<Component>().ToList();
        // The position in the scene's component list serves as creation time. The collider marks
        // when a cube was made and the Rigidbody when it was completed, so comparing the two
        // indexes reveals the building order.
        var made = list.Skip(1).Select(o => components.IndexOf(o.GetComponent<BoxCollider>()!)).ToArray();
        var bodied = list.Skip(1).Select(o => components.IndexOf(o.GetComponent<Rigidbody>()!)).ToArray();
        if (layout == 2) Assert.All(Enumerable.Range(1, made.Length - 1), i => Assert.True(bodied[i - 1] < made[i]));
        else Assert.True(made.Max() < bodied.Min());
    }

    [Theory]
    [MemberData(nameof(AllLayouts))]
    public void LayoutSettlesOnTheFloorInsideTheWalls(int layout)
    {
        using var g = new TestGame(draws: new[] { 0.1f, 0.1f, DrawFor[layout] });
        g.Run(3f);
        var board = g.BoardCubes;
        // An empty board would let the loop below pass without checking a single cube.
        Assert.NotEmpty(board);
        foreach (var o in board)
        {
            var p = o.transform.position;
            var rb = o.GetComponent<Rigidbody>()!;
            // A cube resting on the floor has its centre at 0.5, so this allows 0.05 either way
            // and rules out cubes stacked on others or sunk into the floor.
            Assert.InRange(p.Y, 0.45f, 0.55f);
            // A centre may come no nearer to a wall than 0.45, which is half a cube's width less
            // 0.05 of slack.
            Assert.InRange(p.X, -PlayScene.InnerHalfWidth + 0.45f, PlayScene.InnerHalfWidth - 0.45f);
            Assert.InRange(p.Z, PlayScene.NearZ + 0.45f, PlayScene.FarZ - 0.45f);
            Assert.True(rb.velocity.Length() < 0.05f, $"{o.name} at {p} still moves at {rb.velocity}");
            // The up vector's Y is the cosine of the tilt, so 0.99 allows about 8 degrees. A cube
            // that rolled onto another face gives 0 or -1 and fails.
            Assert.True(Vector3.Transform(Vector3.UnitY, o.transform.rotation).Y > 0.99f, $"{o.name} tipped over");
        }
    }
}
