using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game.Tests;

public class LayoutTests
{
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

    private static readonly float[] DrawFor = { 0f, 0.05f, 0.15f, 0.25f, 0.4f, 0.6f, 0.8f, 0.9f };

    [Theory]
    [MemberData(nameof(AllLayouts))]
    public void LayoutIsLaidInTableOrderUnderTheContainer(int layout)
    {
        using var g = new TestGame(draws: new[] { 0.1f, 0.1f, DrawFor[layout] });
        g.Step();
        var expected = InitCube.Layout(layout);
        var list = g.Cubes.cubeList;
        Assert.Equal("PlayerCube", list[0].name);
        Assert.Equal(expected.Count + 1, list.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            var o = list[i + 1];
            Assert.Equal(expected[i].value, o.GetComponent<CubeController>()!.cubeValue);
            Assert.Same(g.Cubes.getCubeMaterial(expected[i].value), o.GetComponent<Renderer>()!.material);
            Assert.Equal("Cube(Clone)", o.name);
            Assert.False(Util.IsSpecial(expected[i].value));
            Assert.Equal(1f, o.GetComponent<Rigidbody>()!.mass);
            Assert.True(MathF.Abs(o.transform.position.X - expected[i].x) < 1e-4f);
        }
        Assert.All(list, o => Assert.Same(g.Cubes.cubeContainer, o.transform.parent));
    }

    [Fact]
    public void RowLayoutUsesSinglePrecisionColumns()
    {
        var xs = InitCube.Layout(2).Take(4).Select(p => p.x).ToArray();
        Assert.Equal(new[] { -1.7f, 0.1f * 1 - 1.7f + 1f, 2 - 1.7f + 0.2f, 3 - 1.7f + 0.3f }, xs);
        Assert.Equal(20, InitCube.Layout(2).Count);
    }

    [Theory]
    [MemberData(nameof(AllLayouts))]
    public void LayoutSettlesOnTheFloorInsideTheWalls(int layout)
    {
        using var g = new TestGame(draws: new[] { 0.1f, 0.1f, DrawFor[layout] });
        g.Run(3f);
        var board = g.BoardCubes;
        Assert.NotEmpty(board);
        foreach (var o in board)
        {
            var p = o.transform.position;
            var rb = o.GetComponent<Rigidbody>()!;
            Assert.InRange(p.Y, 0.45f, 0.55f);
            Assert.InRange(p.X, -PlayScene.InnerHalfWidth + 0.45f, PlayScene.InnerHalfWidth - 0.45f);
            Assert.InRange(p.Z, PlayScene.NearZ + 0.45f, PlayScene.FarZ - 0.45f);
            Assert.True(rb.velocity.Length() < 0.05f, $"{o.name} at {p} still moves at {rb.velocity}");
            Assert.True(Vector3.Transform(Vector3.UnitY, o.transform.rotation).Y > 0.99f, $"{o.name} tipped over");
        }
    }
}
