using System.Numerics;

namespace Twofold.Desktop.Tests;

/// <summary>The window's geometry that can be checked without a window: mirroring, framing, cube face mapping, shake.</summary>
public sealed class DrawingMathTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(400, 1000)]
    public void TheBoard_IsInView_WithWorldLeftOnTheLeft(int width, int height)
    {
        Vector2 At(float x, float z) => BoardView.Project(new Vector3(x, 0.5f, z), width, height) ?? throw new Xunit.Sdk.XunitException("behind the camera");
        var spawn = At(0, -2.5f);
        var leftNear = At(-2.3f, -2.5f);
        var rightNear = At(2.3f, -2.5f);
        var far = At(0, 6f);

        Assert.True(leftNear.X < spawn.X && spawn.X < rightNear.X, $"left {leftNear.X}, spawn {spawn.X}, right {rightNear.X}");
        Assert.True(far.Y < spawn.Y, "the far end of the board is drawn above the spawn point");
        foreach (var p in new[] { spawn, leftNear, rightNear, far })
            Assert.True(p.X >= 0 && p.X <= width && p.Y >= 0 && p.Y <= height, $"{p} is off a {width}x{height} window");
    }

    /// <summary>
    /// The board's view is the game's column above the banner's strip: the waiting cube and the near rim of the
    /// board lie above the strip and inside the column, in portrait and landscape windows alike.
    /// </summary>
    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(3840, 2160)]
    [InlineData(900, 600)]
    [InlineData(540, 1200)]
    public void TheNearEndOfTheBoard_AndTheWaitingCube_LieAboveTheBannersStrip_InTheColumn(int width, int height)
    {
        var column = Twofold.Engine.UI.GameColumn.For(width, height);
        Assert.True(column.width <= height * 9f / 16f + 1 && column.width <= width, $"column {column.rect}");
        float stripTop = column.banner.y;
        float near = Twofold.Game.PlayScene.NearZ;
        // The waiting cube's front foot corners, and the near rim's top edge at the board's middle and its inner corners.
        foreach (var world in new Vector3[] { new(-0.5f, 0, BoardView.SpawnZ - 0.5f), new(0.5f, 0, BoardView.SpawnZ - 0.5f),
                     new(0, 0.3f, near - 0.5f), new(-2.75f, 0.3f, near), new(2.75f, 0.3f, near) })
        {
            var p = BoardView.Project(world, width, height) ?? throw new Xunit.Sdk.XunitException("behind the camera");
            Assert.True(p.Y < stripTop, $"{world} is drawn at y {p.Y:F0}, in the banner's strip (from {stripTop}) of a {width}x{height} window");
            Assert.True(p.X >= column.x && p.X <= column.x + column.width, $"{world} is drawn at x {p.X:F0}, outside the column {column.rect}");
        }
    }

    [Fact]
    public void RotationsStayProper_AndMatchTheMirroredWorld()
    {
        var q = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.4f, -0.3f, 0.9f));
        var r = BoardView.ToRender(q);
        var local = new Vector3(0.3f, -0.2f, 0.5f);
        // Rotating then mirroring equals mirroring then rotating with the converted rotation.
        var expected = BoardView.ToRender(Vector3.Transform(local, q));
        var actual = Vector3.Transform(BoardView.ToRender(local), r);
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"{expected} vs {actual}");
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(-1, 0, 0)]
    [InlineData(0, 1, 0)]
    [InlineData(0, -1, 0)]
    [InlineData(0, 0, 1)]
    [InlineData(0, 0, -1)]
    public void EveryCubeFace_ShowsItsTextureUnmirrored_AndWhole(float nx, float ny, float nz)
    {
        var n = new Vector3(nx, ny, nz);
        foreach (var topUp in Meshes.TopUps)
        {
            // Two axes spanning the face.
            var a = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var b = Vector3.Cross(n, a);
            var centre = n * 0.5f;
            var (u0, v0) = Meshes.FaceTexCoord(centre, n, topUp);
            var (ua, va) = Meshes.FaceTexCoord(centre + a * 0.5f, n, topUp);
            var (ub, vb) = Meshes.FaceTexCoord(centre + b * 0.5f, n, topUp);
            Assert.Equal((0.5f, 0.5f), (u0, v0));
            // Texture axes on the face: d(position)/du and d(position)/dv.
            var du = new Vector2(ua - u0, ub - u0);
            var dv = new Vector2(va - v0, vb - v0);
            float det = du.X * dv.Y - du.Y * dv.X;
            Assert.Equal(0.25f, MathF.Abs(det), 4);   // the whole texture covers the face once
            var dPdu = (a * dv.Y - b * dv.X) / det;
            var dPdv = (-a * du.Y + b * du.X) / det;
            // Seen from outside, u runs right and v runs down: right × down points into the cube.
            Assert.True(Vector3.Dot(Vector3.Cross(dPdu, dPdv), n) < 0, $"the face {n} texture is mirrored (top up {topUp})");
            if (MathF.Abs(n.Y) < 0.5f) Assert.True(dPdv.Y < 0, "side faces must have their top edge up");
            if (n.Y > 0.5f) Assert.True(Vector3.Dot(dPdv, topUp) < 0, "the top's upward edge is the one asked for");
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(-90f)]
    [InlineData(40f)]
    [InlineData(135f)]
    public void TheNumberOnTop_ReadsUprightFromTheCamera_WhateverTheCubesTurn(float yawDegrees)
    {
        var world = Twofold.Engine.MathUtil.Euler(0, yawDegrees, 0);
        var r = BoardView.ToRender(world);
        var up = Vector3.Transform(Meshes.TopUps[Meshes.TopVariantFor(r)], r);
        // Up the board, away from the camera, is −z in drawing space; the chosen edge is within 45° of it.
        Assert.True(-up.Z >= MathF.Cos(MathF.PI / 4) - 1e-4f, $"yaw {yawDegrees}: top edge points {up}");
    }

    [Fact]
    public void AVibration_ShakesTheCamera_ForItsLengthOnly()
    {
        var shake = new CameraShake();
        Assert.Equal(Vector3.Zero, shake.Step(1 / 60f));
        shake.Vibrate(30);
        var first = shake.Step(1 / 60f);
        Assert.True(first.Length() > 0.01f, $"a 30 ms vibration should move the camera, got {first}");
        Assert.True(first.Length() <= CameraShake.Amplitude * 2);
        shake.Vibrate(10);   // a shorter request does not cut the running shake short
        Assert.NotEqual(Vector3.Zero, shake.Step(0.005f));
        shake.Step(1 / 60f);
        Assert.False(shake.IsShaking);
        Assert.Equal(Vector3.Zero, shake.Step(1 / 60f));
    }

    /// <summary>
    /// A radial fill's outline point for each angle lies where the ray from the centre leaves the rectangle,
    /// and on the corner's arc when the corners are rounded (a radius larger than the half-size makes a pill).
    /// </summary>
    [Theory]
    [InlineData(50, 50, 0, 45)]
    [InlineData(50, 50, 20, 45)]
    [InlineData(50, 50, 20, 0)]
    [InlineData(50, 50, 20, 90)]
    [InlineData(80, 30, 10, 70)]
    [InlineData(80, 30, 10, 200)]
    [InlineData(80, 30, 10, 315)]
    [InlineData(50, 30, 100, 130)]
    public void RadialFillOutline_FollowsTheRoundedRectangle(float hw, float hh, float radius, float degrees)
    {
        var c = new Vector2(300, 200);
        float a = degrees * MathF.PI / 180;
        var p = UiRenderer.EdgePoint(c, hw, hh, a, radius) - c;
        // Along the ray: 0 is up on the screen (y down), growing clockwise.
        var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        Assert.True(MathF.Abs(d.X * p.Y - d.Y * p.X) < 1e-3f && Vector2.Dot(d, p) > 0, $"{p} is not along {d}");
        // On the outline: the signed distance to the rounded rectangle is zero.
        float r = Math.Min(radius, Math.Min(hw, hh));
        var q = Vector2.Abs(p) - new Vector2(hw - r, hh - r);
        float distance = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
        Assert.True(MathF.Abs(distance) < 1e-2f, $"{p} lies {distance} off the outline");
    }
}
