using System.Numerics;

namespace Twofold.Desktop;

/// <summary>
/// Where the camera stands and how the game's world maps to the drawing's space.
///
/// The game's world has x negative on the player's left and z running away from the player. A camera
/// looking along +z with +y up would show +x on the left, so the drawing flips z: a point (x, y, z) is
/// drawn at (x, y, −z) and the camera looks down −z from behind the spawn point. Flipping a point and
/// conjugating rotations by the same flip keeps every rotation proper, so meshes, culling and face
/// textures need no special care. Only drawing code uses this mapping.
/// </summary>
internal static class BoardView
{
    /// <summary>The camera in world coordinates: behind and above the spawn point, looking up the board.</summary>
    public static readonly Vector3 EyeWorld = new(0, 13.2f, -8.4f);
    public static readonly Vector3 TargetWorld = new(0, 0, 0.4f);
    public const float BaseFovY = 43f;
    /// <summary>Half the width that must stay in view at the near end of the board (walls included).</summary>
    public const float HalfWidth = 3.3f;
    /// <summary>Where the player cube waits, along the board.</summary>
    public const float SpawnZ = -3.5f;

    public static Vector3 ToRender(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>The rotation that, in drawing space, matches <paramref name="q"/> in world space (conjugated by the z flip).</summary>
    public static Quaternion ToRender(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>
    /// Vertical field of view for a window shape: portrait windows widen it so the board's width still fits.
    /// </summary>
    public static float FovYFor(float aspect)
    {
        if (aspect <= 0) return BaseFovY;
        float distance = Vector3.Distance(EyeWorld, new Vector3(0, 0, SpawnZ));
        float neededHalfH = MathF.Atan(HalfWidth / distance / aspect);
        return Math.Clamp(MathF.Max(BaseFovY, 2 * neededHalfH * 180f / MathF.PI), BaseFovY, 100f);
    }

    /// <summary>Model matrix in raylib's layout (column vectors) for a pose given in world coordinates.</summary>
    public static Matrix4x4 ModelMatrix(Vector3 worldPosition, Quaternion worldRotation, Vector3 scale)
        => Matrix4x4.Transpose(LocalToRender(worldPosition, worldRotation, scale));

    /// <summary>The same pose as a System.Numerics matrix (row vectors), for composing sub-parts.</summary>
    public static Matrix4x4 LocalToRender(Vector3 worldPosition, Quaternion worldRotation, Vector3 scale)
        => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(ToRender(worldRotation)) * Matrix4x4.CreateTranslation(ToRender(worldPosition));

    /// <summary>Screen pixels per world unit sideways where the player cube waits, in a window of the given size.</summary>
    public static float PixelsPerUnitAtSpawn(int width, int height)
    {
        var at = new Vector3(0, 0.5f, SpawnZ);
        if (Project(at, width, height) is { } a && Project(at + Vector3.UnitX, width, height) is { } b && b.X - a.X > 1e-3f)
            return b.X - a.X;
        return Twofold.Engine.Screen.DefaultPixelsPerUnit;
    }

    /// <summary>
    /// Screen position of a world point for a window of the given size (pixels, y down), the board's view lying
    /// in the game's column there; null behind the camera.
    /// </summary>
    public static Vector2? Project(Vector3 world, int width, int height, Vector3 shake = default)
    {
        var view = Twofold.Engine.UI.GameColumn.For(width, height).board;
        return ProjectInView(world, (int)view.width, (int)view.height, shake) is { } p ? p + new Vector2(view.x, view.y) : null;
    }

    /// <summary>Position of a world point within a view of the given size (pixels, y down); null behind the camera.</summary>
    public static Vector2? ProjectInView(Vector3 world, int width, int height, Vector3 shake = default)
    {
        var eye = ToRender(EyeWorld) + shake;
        var target = ToRender(TargetWorld) + shake;
        float aspect = width / (float)height;
        var view = Matrix4x4.CreateLookAt(eye, target, Vector3.UnitY);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(FovYFor(aspect) * MathF.PI / 180f, aspect, 0.05f, 200f);
        var clip = Vector4.Transform(new Vector4(ToRender(world), 1), view * proj);
        if (clip.W <= 0) return null;
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector2((ndc.X + 1) / 2 * width, (1 - ndc.Y) / 2 * height);
    }
}
