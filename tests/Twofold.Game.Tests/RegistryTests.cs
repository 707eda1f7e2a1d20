using Twofold.Engine;

namespace Twofold.Game.Tests;

public class RegistryTests
{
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
        var a = g.PlaceCube(262144, -1, 2);
        var b = g.PlaceCube(524288, 1, 2);
        g.Step();
        Assert.Same(a.GetComponent<Renderer>()!.material, b.GetComponent<Renderer>()!.material);
        Assert.Equal("256K", a.GetComponent<Renderer>()!.text);
        Assert.Equal("512K", b.GetComponent<Renderer>()!.text);
        // A heart changes the value in place; the number follows.
        b.GetComponent<CubeController>()!.cubeValue = 64;
        g.Step();
        Assert.Equal("64", b.GetComponent<Renderer>()!.text);
    }

    [Fact]
    public void SceneHoldsTheLooksItPromises()
    {
        using var g = new TestGame();
        Assert.True(g.Cubes.cubeMaterials.Length >= 21);
        Assert.True(g.Cubes.cubeNumSprites.Length >= 19);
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
        g.Step();
        g.Cubes.fireNum = fireNum;
        Engine.Random.Scripted.Enqueue(r);
        Assert.Equal(expected, g.Cubes.NextPlayerCubeValue());
        Assert.Equal(expected, g.Cubes.tempCubeValue);
    }

    [Fact]
    public void TheMiddleTierNeverDrawsSixtyFour()
    {
        var table = new[] { 2, 4, 8, 16, 32, 64, 101, 102, 103 };
        for (int i = 0; i <= 1000; i++) Assert.NotEqual(64, CubeManager.ValueFor(60, i / 1000f, table));
    }

    [Fact]
    public void FreshBoardDrawsWaitingValueThenQueuedValueThenLayout()
    {
        // 0.8 → 4 for the waiting cube, 0.1 → 2 queued, 0.05 → layout 1 (six cubes of 4).
        using var g = new TestGame(draws: new[] { 0.8f, 0.1f, 0.05f });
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
        Assert.Null(pc.GetComponent<Rigidbody>());
        Assert.NotNull(pc.GetComponent<LineRenderer>());
        Assert.Equal(PlayerCubeController.PlayerCubeState.CUBE, pc.GetComponent<PlayerCubeController>()!.playerCubeState);
        Assert.Equal(1100f, pc.GetComponent<PlayerCubeController>()!.fireSpeed);
        Assert.Same(g.Cubes.cubeContainer, pc.transform.parent);
        Assert.True(MathUtil.Approximately(pc.transform.position, g.Cubes.playerCubeSpawn.position));
        Assert.True(MathF.Abs(pc.transform.eulerAngles.Y - 180f) < 0.01f);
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
        Assert.DoesNotContain(item, g.Cubes.cubeList);
        Assert.Null(item.GetComponent<CubeController>());
        Assert.Equal(heart ? PlayerCubeController.PlayerCubeState.HEART : PlayerCubeController.PlayerCubeState.BOMB,
            item.GetComponent<PlayerCubeController>()!.playerCubeState);
        Assert.True(UIManager._instance!.isLocked);
        var expected = g.Cubes.playerCubeSpawn.position + (heart ? new System.Numerics.Vector3(0, 0.25f, 0.5f) : new System.Numerics.Vector3(0, 0, 0.5f));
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
        var reopened = new PreferenceStore(g.DataDir);
        Assert.Equal(3, reopened.GetInt("bombNum"));
    }
}
