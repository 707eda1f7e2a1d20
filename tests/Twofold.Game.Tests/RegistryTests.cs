/*
 * Checks the rules that turn a cube's value into its number, material and draw odds, and how the
 * waiting cube, board cubes and items are built in the scene. Apart from the two checks on static
 * functions, every test builds its own TestGame, steps frames and reads the result through g.Cubes
 * and the objects' components. Random draws come from a scripted queue, so a draw must be queued
 * just before the call that is to consume it. Tests that need a saved board or changed settings in
 * place before the first frame pass load: false and call LoadScene themselves.
 */
using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game.Tests;

public class RegistryTests
{
    /// <summary>
    /// Zero and negative numbers have no logarithm and give 0, the same result as 1. Between powers
    /// of two the result rounds down, so 3 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(-8, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(1024, 10)]
    [InlineData(524288, 19)]
    public void ExponentIsFloorLog2(int n, int expected) => Assert.Equal(expected, Util.getExponent(n));

    /// <summary>
    /// For powers of two up to 262144 the slot is the exponent less one: 131072 is 2^17 and takes
    /// slot 16. By that rule 524288 would take slot 18, but 101 owns it, so 524288 stays on 17. The
    /// values 101 to 103 follow in slots 18 to 20.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(4, 1)]
    [InlineData(131072, 16)]
    [InlineData(262144, 17)]
    [InlineData(524288, 17)]
    [InlineData(101, 18)]
    [InlineData(102, 19)]
    [InlineData(103, 20)]
    public void MaterialSlotByValue(int value, int slot)
    {
        using var g = new TestGame();
        Assert.Same(g.Cubes.cubeMaterials[slot], g.Cubes.getCubeMaterial(value));
    }

    [Fact]
    public void TopValuesShareAMaterialButShowTheirOwnNumber()
    {
        using var g = new TestGame();
        g.Step();
        // The number shown for these two is the value divided by 1024: 262144 gives 256K and
        // 524288 gives 512K. As they share a material, the text has to be kept per renderer.
        var a = g.PlaceCube(262144, -1, 2);
        var b = g.PlaceCube(524288, 1, 2);
        g.Step();
        Assert.Same(a.GetComponent<Renderer>()!.material, b.GetComponent<Renderer>()!.material);
        Assert.Equal("256K", a.GetComponent<Renderer>()!.text);
        Assert.Equal("512K", b.GetComponent<Renderer>()!.text);
        // A heart changes the value in place; the number follows.
        b.GetComponent<CubeController>()!.cubeValue = 64;
        // Only the controller's value was changed, so the frame has to run before the renderer's
        // text is compared.
        g.Step();
        Assert.Equal("64", b.GetComponent<Renderer>()!.text);
    }

    [Fact]
    public void SceneHoldsTheLooksItPromises()
    {
        using var g = new TestGame();
        // The highest slot that getCubeMaterial hands out is 20, so fewer than 21 materials would
        // put the value 103 out of range.
        Assert.True(g.Cubes.cubeMaterials.Length >= 21);
        Assert.True(g.Cubes.cubeNumSprites.Length >= 19);
        // The order matters as well as the contents, since the draw tests below hand ValueFor a
        // table laid out in this same order.
        Assert.Equal(new[] { 2, 4, 8, 16, 32, 64, 101, 102, 103 }, g.Cubes.cubeNumbers);
        Assert.Equal(0.5f, g.Cubes.cubeRisingTime);
        Assert.Equal(1100f, g.Cubes.cubeFireSpeed);
    }

    // Bounds are tested exactly as written, and the next float above each.
    [Theory]
    [InlineData(0, 0f, 2)]
    [InlineData(0, 0.7f, 2)]
    [InlineData(0, 1f, 4)]
    [InlineData(20, 0.70000005f, 4)]
    [InlineData(21, 0f, 2)]
    [InlineData(21, 0.2f, 2)]
    [InlineData(50, 0.7f, 4)]
    [InlineData(50, 0.9f, 8)]
    [InlineData(50, 1f, 16)]
    [InlineData(51, 0.1f, 2)]
    [InlineData(51, 0.12f, 101)]
    [InlineData(60, 0.14f, 102)]
    [InlineData(70, 0.16f, 103)]
    [InlineData(70, 0.16000001f, 4)]
    [InlineData(70, 1f, 32)]
    [InlineData(71, 0.52f, 101)]
    [InlineData(71, 0.56f, 103)]
    [InlineData(150, 0.9f, 32)]
    [InlineData(150, 1f, 64)]
    [InlineData(151, 0f, 2)]
    [InlineData(151, 0.42f, 101)]
    [InlineData(151, 0.46f, 103)]
    [InlineData(151, 0.7f, 16)]
    [InlineData(100000, 1f, 64)]
    public void DrawBandsAtTheirBounds(int fireNum, float r, int expected)
    {
        using var g = new TestGame();
        // The first frame makes draws of its own. Queuing r before it would let the new board use
        // it up, and NextPlayerCubeValue would see some other number.
        g.Step();
        g.Cubes.fireNum = fireNum;
        // The shot count picks the tier and r the band within it, with upper bounds included: at 0
        // shots 0.7 still gives 2, while at 20 shots the next float above it gives 4. At 70 shots
        // 0.16 gives 103 and the next float falls through to 4. The rows also stand on both sides
        // of the steps from 50 to 51, 70 to 71 and 150 to 151 shots.
        Engine.Random.Scripted.Enqueue(r);
        Assert.Equal(expected, g.Cubes.NextPlayerCubeValue());
        Assert.Equal(expected, g.Cubes.tempCubeValue);
    }

    [Fact]
    public void TheMiddleTierNeverDrawsSixtyFour()
    {
        var table = new[] { 2, 4, 8, 16, 32, 64, 101, 102, 103 };
        // At 60 shots a sweep in steps of 0.001, both ends included, must never reach the 64 in
        // the table. That value first shows up in the rows for 150 shots.
        for (int i = 0; i <= 1000; i++) Assert.NotEqual(64, CubeManager.ValueFor(60, i / 1000f, table));
    }

    [Fact]
    public void FreshBoardDrawsWaitingValueThenQueuedValueThenLayout()
    {
        // 0.8 → 4 for the waiting cube, 0.1 → 2 queued, 0.05 → layout 1 (six cubes of 4).
        using var g = new TestGame(draws: new[] { 0.8f, 0.1f, 0.05f });
        // One frame uses up all three scripted draws. The first two give different values, so
        // drawing the queued value before the waiting one would swap 4 and 2 and fail.
        g.Step();
        Assert.Equal(4, g.PlayerCube!.GetComponent<CubeController>()!.cubeValue);
        Assert.Equal(2, g.Cubes.tempNextCubeValue);
        Assert.Equal(6, g.BoardCubes.Count);
        Assert.All(g.BoardCubes, o => Assert.Equal(4, o.GetComponent<CubeController>()!.cubeValue));
    }

    [Fact]
    public void SecondPlayerCubeAtTheSpawnIsRefused()
    {
        using var g = new TestGame();
        g.Step();
        int queued = g.Cubes.tempNextCubeValue;
        int before = g.Cubes.cubeList.Count;
        // Clearing the log ties the error found below to the second CreatePlayerCube call. The
        // queued value and the list length are compared as well, because a refusal must leave no
        // trace.
        Log.Clear();
        g.Cubes.CreatePlayerCube(8, 16);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message == "PlayerCube already exists!");
        Assert.Equal(queued, g.Cubes.tempNextCubeValue);
        Assert.Equal(before, g.Cubes.cubeList.Count);
    }

    [Fact]
    public void PlayerCubeIsWaitingWithoutABodyFacingThePlayer()
    {
        using var g = new TestGame();
        g.Step();
        var pc = g.PlayerCube!;
        Assert.Same(g.Cubes.cubeList[0], pc);
        // Without a Rigidbody, physics has no hold on the cube while it waits at the spawn.
        Assert.Null(pc.GetComponent<Rigidbody>());
        Assert.NotNull(pc.GetComponent<LineRenderer>());
        Assert.Equal(PlayerCubeController.PlayerCubeState.CUBE, pc.GetComponent<PlayerCubeController>()!.playerCubeState);
        Assert.Equal(1100f, pc.GetComponent<PlayerCubeController>()!.fireSpeed);
        Assert.Same(g.Cubes.cubeContainer, pc.transform.parent);
        Assert.True(MathUtil.Approximately(pc.transform.position, g.Cubes.playerCubeSpawn.position));
        // The angle is read back from a rotation, so it is compared with a small tolerance.
        Assert.True(MathF.Abs(pc.transform.eulerAngles.Y - 180f) < 0.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WaitingCubeIsSetUpAlikeFreshOrRestored(bool restored)
    {
        // The snapshot or the scripted draw has to be there before the scene loads, and the launch
        // strength has to be set before the first step, when the waiting cube is made.
        using var g = new TestGame(load: false);
        if (restored)
        {
            File.WriteAllText(g.SnapshotPath,
                "{\"name\":\"PlayerCube\",\"position\":{\"x\":0.75,\"y\":0.5,\"z\":-3.5},\"rotation\":{\"x\":0.0,\"y\":1.0,\"z\":0.0,\"w\":0.0},\"cubeValue\":16}\n");
        }
        else Engine.Random.Scripted.Enqueue(0.95f); // 4 on the shot count of a first run
        g.Host.LoadScene(PlayScene.Name);
        g.Cubes.cubeFireSpeed = 900f; // the scene's own launch strength reaches both
        g.Step();

        var pc = g.PlayerCube!;
        int value = restored ? 16 : 4;
        // Single also rules out a fresh waiting cube being made beside the restored one.
        Assert.Same(pc, Assert.Single(g.Cubes.cubeList, o => o.name == "PlayerCube"));
        Assert.Same(g.Cubes.cubeContainer, pc.transform.parent);
        Assert.Null(pc.GetComponent<Rigidbody>());
        Assert.NotNull(pc.GetComponent<LineRenderer>());
        var controller = pc.GetComponent<PlayerCubeController>()!;
        Assert.Equal((PlayerCubeController.PlayerCubeState.CUBE, 900f), (controller.playerCubeState, controller.fireSpeed));
        Assert.Equal(value, pc.GetComponent<CubeController>()!.cubeValue);
        Assert.Same(g.Cubes.getCubeMaterial(value), pc.GetComponent<Renderer>()!.material);
        Assert.True(pc.transform.localScale.X < 1f, "the waiting cube grows in");
        Assert.True(MathF.Abs(pc.transform.eulerAngles.Y - 180f) < 0.01f);
        // A restored cube keeps its saved sideways position of 0.75, while a fresh one stands in
        // the middle at 0.
        Assert.Equal(restored ? 0.75f : 0f, pc.transform.position.X);
    }

    // How the cube was made, and whether it grows in or stands at full size at once.
    [Theory]
    [InlineData("placed", false)]
    [InlineData("merged", false)]
    [InlineData("restored", true)]
    public void BoardCubeGrowsInOnlyWhereItsMakerSays(string maker, bool grows)
    {
        using var g = new TestGame(load: false);
        if (maker == "restored")
        {
            File.WriteAllText(g.SnapshotPath,
                "{\"name\":\"Cube(Clone)\",\"position\":{\"x\":0.5,\"y\":0.5,\"z\":2.0},\"rotation\":{\"x\":0.0,\"y\":0.0,\"z\":0.0,\"w\":1.0},\"cubeValue\":8}\n");
        }
        g.Host.LoadScene(PlayScene.Name);
        // Changed before the first step so that placed, merged and restored cubes alike must take
        // their mass from this setting.
        InitCube._instance!.cubeMass = 2.5f;
        g.Step();
        GameObject cube;
        if (maker == "restored") cube = g.BoardCubes.Single();
        else
        {
            g.ClearBoard();
            // Made between frames, as tests and tools do, not inside a physics step.
            var a = g.PlaceCube(8, -0.5f, 2);
            if (maker == "placed") cube = a;
            else
            {
                g.Cubes.CreateRisingCube(a, g.PlaceCube(8, 0.5f, 2));
                // The two merging cubes are kinematic at this point, so the only board cube that
                // is not is the one they produced. It has to be picked out here, before the next
                // step.
                cube = g.BoardCubes.Single(o => !o.GetComponent<Rigidbody>()!.isKinematic);
            }
            g.Step();
        }

        Assert.Equal(maker == "merged" ? "Cube(Clone)" : "Cube", cube.name);
        Assert.Equal(2.5f, cube.GetComponent<Rigidbody>()!.mass);
        Assert.Same(g.Cubes.cubeContainer, cube.transform.parent);
        Assert.Equal(grows, cube.GetComponent<Animation>() is not null);
        if (grows) Assert.True(cube.transform.localScale.X < 1f);
        else Assert.Equal(Vector3.One, cube.transform.localScale);
        // Twenty frames are enough for the growing cube to finish; the others must still be at
        // exactly full size.
        g.Step(20);
        Assert.Equal(Vector3.One, cube.transform.localScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ItemReplacesTheWaitingCube(bool heart)
    {
        using var g = new TestGame();
        g.Step();
        var old = g.PlayerCube!;
        if (heart) g.Cubes.CreateHeart(); else g.Cubes.CreateBomb();
        g.Step();
        Assert.True(old.IsDestroyed);
        Assert.DoesNotContain(old, g.Cubes.cubeList);
        var item = g.PlayerCube!;
        // The item has no CubeController and stays out of cubeList, so code that walks the list
        // for values does not meet it.
        Assert.DoesNotContain(item, g.Cubes.cubeList);
        Assert.Null(item.GetComponent<CubeController>());
        Assert.Equal(heart ? PlayerCubeController.PlayerCubeState.HEART : PlayerCubeController.PlayerCubeState.BOMB,
            item.GetComponent<PlayerCubeController>()!.playerCubeState);
        Assert.True(UIManager._instance!.isLocked);
        // Both items stand 0.5 further along z than the cube spawn, and the heart 0.25 higher as
        // well.
        var expected = g.Cubes.playerCubeSpawn.position + (heart ? new Vector3(0, 0.25f, 0.5f) : new Vector3(0, 0, 0.5f));
        Assert.True(MathUtil.Approximately(item.transform.position, expected));
        Assert.NotNull(item.transform.Find("lineSpawnPos"));
    }

    [Fact]
    public void ItemPropertiesWriteThroughToTheStore()
    {
        using var g = new TestGame();
        g.Step();
        g.Cubes.BombItemNum = 3;
        g.Cubes.HeartItemNum = g.Cubes.HeartItemNum + 1;
        g.Cubes.LightItemNum = -1; // callers own the bounds: stored as given
        Assert.Equal(3, g.Host.Prefs.GetInt("bombNum"));
        Assert.Equal(1, g.Host.Prefs.GetInt("heartNum"));
        Assert.Equal(-1, g.Host.Prefs.GetInt("lightNum"));
        // A second store opened on the same folder sees the 3, which shows that the setter reached
        // the disk without a quit.
        var reopened = new PreferenceStore(g.DataDir);
        Assert.Equal(3, reopened.GetInt("bombNum"));
    }
}
