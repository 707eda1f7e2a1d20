/*
 * Checks that two ways of placing a transform in the world, SetPositionAndRotation and
 * SetWorldPose, store identical local values. For each kind of parent the theory draws 50 random
 * poses, applies each to two new sibling objects, one by each method, and compares the raw bits of
 * their local position and rotation. Every instance owns a host and a temporary data folder, both
 * released in Dispose.
 */
using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game.Tests;

/// <summary>Physics writes each awake body's pose by its own quick path; it must land exactly where the public setter puts it.</summary>
public sealed class WorldPoseTests : IDisposable
{
    /// <summary>
    /// A fresh GUID gives each instance its own folder, so tests running at the same time do not
    /// share data.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-pose-" + Guid.NewGuid().ToString("N"));
    private readonly GameHost _host;

    public WorldPoseTests() => _host = new GameHost(new HostOptions { DataDirectory = _dir, Seed = 1 });

    public void Dispose()
    {
        _host.Dispose();
        // Delete throws on a missing folder, hence the check; the host is disposed first so that
        // it is finished with its files.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Compares bits and not float values because == treats 0 and -0 as equal, and a tolerance
    /// would hide a difference in rounding.
    /// </summary>
    private static int[] Bits(Vector3 v) => new[] { v.X, v.Y, v.Z }.Select(BitConverter.SingleToInt32Bits).ToArray();
    private static int[] Bits(Quaternion q) => new[] { q.X, q.Y, q.Z, q.W }.Select(BitConverter.SingleToInt32Bits).ToArray();

    [Theory]
    [InlineData("no parent")]
    [InlineData("plain parent")]
    [InlineData("moved, turned, scaled parent")]
    [InlineData("two levels")]
    [InlineData("flat parent")] // a zero scale on one axis
    public void QuickPathMatchesTheSetter_BitForBit(string parents)
    {
        _host.RegisterScene("T", _ => { });
        var scene = _host.LoadScene("T");
        // Builds one link of the parent chain from local values; nested calls create the outer
        // parent first and hand it to the inner one.
        Transform? Make(Transform? parent, Vector3 at, Vector3 euler, Vector3 scale)
        {
            var o = scene.CreateObject("P", parent).transform;
            o.localPosition = at;
            o.localRotation = MathUtil.Euler(euler);
            o.localScale = scale;
            return o;
        }
        Transform? parent = parents switch
        {
            "no parent" => null,
            "plain parent" => Make(null, Vector3.Zero, Vector3.Zero, Vector3.One),
            "moved, turned, scaled parent" => Make(null, new Vector3(1.5f, -2, 0.25f), new Vector3(10, 37, -5), new Vector3(2, 0.5f, 1.25f)),
            "two levels" => Make(Make(null, new Vector3(0, 1, 2), new Vector3(0, 90, 0), new Vector3(1.5f, 1.5f, 1.5f)), new Vector3(-1, 0, 3), new Vector3(20, 0, 15), Vector3.One),
            _ => Make(null, new Vector3(0, 1, 0), new Vector3(0, 45, 0), new Vector3(1, 0, 1)),
        };
        // The fixed seed repeats the same 50 poses in each run, so a mismatch can be reproduced.
        var rng = new System.Random(9);
        // Gives a value from -4 up to, but not including, 4.
        float R() => (float)(rng.NextDouble() * 8 - 4);
        for (int i = 0; i < 50; i++)
        {
            var pos = new Vector3(R(), R(), R());
            var rot = Quaternion.Normalize(new Quaternion(R(), R(), R(), R()));
            // New objects for each pose, under the same parent, so that neither carries anything
            // over from the pose before.
            var viaSetter = scene.CreateObject("A", parent).transform;
            var viaPhysics = scene.CreateObject("B", parent).transform;
            viaSetter.SetPositionAndRotation(pos, rot);
            viaPhysics.SetWorldPose(pos, rot);
            // The pose is given in world space and read back in local space, so the conversion
            // through the parents is what gets compared.
            Assert.Equal(Bits(viaSetter.localPosition), Bits(viaPhysics.localPosition));
            Assert.Equal(Bits(viaSetter.localRotation), Bits(viaPhysics.localRotation));
        }
    }
}
