/*
 * Starts a game with a fixed seed, runs it for three seconds, prints each listed cube and checks
 * that a player cube exists.
 */
using Twofold.Engine;

namespace Twofold.Game.Tests;

public class SmokeTests
{
    [Fact]
    public void FirstRunLaysBoard()
    {
        using var g = new TestGame(seed: 3);
        g.Run(3f);
        foreach (var o in g.Cubes.cubeList)
            Console.WriteLine($"{o.name} {o.GetComponent<CubeController>()!.cubeValue} {o.transform.position} sleeping={o.GetComponent<Rigidbody>()?.IsSleeping()}");
        Assert.NotNull(g.PlayerCube);
    }
}
