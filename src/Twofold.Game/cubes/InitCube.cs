/*
 * Fills the board with its starting cubes: one random draw picks a table of placements, and
 * CubeManager turns each placement into a cube. A cube takes two steps, a bare copy from MakeCube
 * and then body, value, look and list entry from CompleteBoardCube. CubeManager._instance must
 * already be set when CreateInitialCube runs, since it is used without a null check. The cubeMass
 * held here also sets the mass of merged and fired cubes.
 */
using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>Lays one of the seven starting layouts on a fresh board, dropped from 3 units up.</summary>
public sealed class InitCube : Component
{
    public const float DropHeight = 3f;

    public static InitCube? _instance;

    public Prefab prefabCube = null!;
    public float cubeMass = 1f;

    /// <summary>
    /// The slot indexes cubeMaterials and is written beside the value, not derived from it. In the
    /// tables it is the value's power of two less one, so 256 (2 to the 8th) has slot 7.
    /// </summary>
    public readonly record struct Placement(float x, float z, float yaw, int value, int slot);

    protected override void Awake()
    {
        if (IsGone(_instance)) _instance = this;
    }

    /// <summary>Layout number (1 to 7) for a draw r in [0, 1].</summary>
    public static int LayoutFor(float r) =>
        r <= 0.1f ? 1 : r <= 0.2f ? 2 : r <= 0.3f ? 3 : r <= 0.55f ? 4 : r <= 0.7f ? 5 : r <= 0.85f ? 6 : 7;

    /// <summary>
    /// Numbers start at 1, so layout 1 is Layouts[0]; 0 or 8 would throw.
    /// </summary>
    public static IReadOnlyList<Placement> Layout(int number) => Layouts[number - 1];

    public void CreateInitialCube()
    {
        // The bands differ in width: with an even draw, layouts 1 to 3 get 10% each, 4 gets 25%,
        // and 5 to 7 get 15% each. A draw of 0.42 gives layout 4.
        int layout = LayoutFor(Engine.Random.value);
        var manager = CubeManager._instance!;
        var cubes = Layout(layout);
        if (layout == 2)
        {
            // Each cube is made and completed before the next, row by row.
            foreach (var c in cubes) Complete(manager, Make(manager, c), c);
        }
        else
        {
            // made[i] must stay paired with cubes[i], because Complete takes the value and slot
            // from the placement, not from the copy.
            var made = new GameObject[cubes.Count];
            for (int i = 0; i < cubes.Count; i++) made[i] = Make(manager, cubes[i]);
            for (int i = 0; i < cubes.Count; i++) Complete(manager, made[i], cubes[i]);
        }
        foreach (var o in manager.cubeList) o.transform.SetParent(manager.cubeContainer, true);
    }

    // Made without a parent; the last step of the layout puts every listed cube under the container.
    private GameObject Make(CubeManager manager, Placement c) =>
        manager.MakeCube(prefabCube, new Vector3(c.x, DropHeight, c.z), MathUtil.Euler(0, c.yaw, 0), parent: null);

    private static void Complete(CubeManager manager, GameObject o, Placement c) =>
        manager.CompleteBoardCube(o, c.value, manager.cubeMaterials[c.slot]);

    private static Placement P(float x, float z, int value, int slot, float yaw = 0) => new(x, z, yaw, value, slot);

    private static readonly Placement[][] Layouts = BuildLayouts();

    private static Placement[][] BuildLayouts()
    {
        var row2 = new List<Placement>();
        (float z, int v, int slot)[] rows = { (-0.3f, 2, 0), (0.8f, 4, 1), (1.9f, 8, 2), (3f, 16, 3), (4.1f, 32, 4) };
        // Adding i / 10f widens the step from 1 to 1.1, the same as between rows: x runs -1.7,
        // -0.6, 0.5, 1.6.
        foreach (var (z, v, slot) in rows)
            for (int i = 0; i < 4; i++)
                row2.Add(P(i - 1.7f + i / 10f, z, v, slot));

        // An entry's place here is its layout number less one, so reordering changes the odds and
        // separates the row table from the layout == 2 test.
        return new[]
        {
            new[] { P(-0.5f, 4, 4, 1), P(1.62f, 4, 4, 1), P(-1.56f, 2.8f, 4, 1), P(0.62f, 2.8f, 4, 1), P(-0.45f, 1.65f, 4, 1), P(1.64f, 1.65f, 4, 1) },
            row2.ToArray(),
            new[] { P(-0.5f, -0.2f, 2, 0), P(0.6f, -0.2f, 2, 0), P(-1.5f, 1.3f, 2, 0), P(1.5f, 1.3f, 2, 0), P(-0.8f, 3, 64, 5), P(0.8f, 3, 64, 5) },
            new[] { P(0.94f, -0.49f, 2, 0, 40), P(-0.26f, 1.69f, 2, 0, 40), P(-0.63f, 4.14f, 256, 7, 40), P(0.99f, 4.14f, 256, 7, 40) },
            new[]
            {
                P(0, -0.5f, 2, 0), P(-0.6f, 0.7f, 2, 0), P(0.6f, 0.7f, 2, 0), P(-1.2f, 1.9f, 2, 0), P(0, 1.9f, 2, 0), P(1.2f, 1.9f, 2, 0),
                P(-1.8f, 3.1f, 2, 0), P(-0.65f, 3.1f, 2, 0), P(0.65f, 3.1f, 2, 0), P(1.8f, 3.1f, 2, 0), P(-1.2f, 4.3f, 2, 0), P(1.2f, 4.3f, 2, 0),
            },
            new[] { P(-0.01f, 0.95f, 2, 0, 38.62f), P(1.36f, 1.77f, 4, 1, 38.62f), P(-0.97f, 2.13f, 8, 2, 38.62f), P(0.59f, 3.12f, 16, 3, 38.62f), P(-0.59f, 3.69f, 32, 4, 38.62f) },
            new[]
            {
                P(0, -0.05f, 4, 1), P(-0.64f, 0.73f, 16, 3, 53.5f), P(1.3f, 0.73f, 16, 3, 53.5f), P(-1.25f, 1.57f, 64, 5, 90), P(0, 2.12f, 256, 7),
                P(2.16f, 1.51f, 64, 5, 90), P(-0.64f, 3.21f, 16, 3, 53.5f), P(1.3f, 3.21f, 16, 3, 53.5f), P(0, 4.24f, 4, 1),
            },
        };
    }
}
