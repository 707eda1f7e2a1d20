using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game.Tests;

/// <summary>
/// A cube knocked high (a fast shot glancing off a tilted cube throws it up at about the shot's speed) comes
/// down on the board again, whichever wall it flies toward: the board is closed above its walls.
/// </summary>
public sealed class BoardContainmentTests
{
    [Theory]
    [InlineData(0f, 2f, -1.5f, 0f)]
    [InlineData(0f, 2f, 1.5f, 0f)]
    [InlineData(0f, 3f, 0f, 2f)]
    [InlineData(0f, -1f, 0f, -2f)]
    public void A_cube_thrown_up_at_shot_speed_lands_on_the_board(float x, float z, float vx, float vz)
    {
        using var g = new TestGame();
        g.ClearBoard();
        var cube = g.PlaceCube(8, x, z);
        g.Step();
        cube.GetComponent<Rigidbody>()!.velocity = new Vector3(vx, 17f, vz);
        g.Run(5f);
        var p = cube.transform.position;
        Assert.True(MathF.Abs(p.X) < PlayScene.InnerHalfWidth && p.Z > PlayScene.NearZ && p.Z < PlayScene.FarZ && p.Y > 0 && p.Y < 1.5f,
            $"the cube ended at {p}");
    }
}
