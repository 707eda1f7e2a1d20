using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Twofold.RenderBaseline;

/// <summary>One cube of a board snapshot: where it stands (game world coordinates) and its value.</summary>
internal readonly record struct CubePose(string Name, Vector3 Position, Quaternion Rotation, int Value);

/// <summary>
/// Reads the game's board snapshot (GameData.json: one JSON record a line) on its own, and writes the
/// fixed benchmark board in the same form.
/// </summary>
internal static class BoardFile
{
    /// <summary>The cubes of a snapshot; lines that are not a cube record are counted in <paramref name="skipped"/>.</summary>
    public static List<CubePose> Read(string path, out int skipped)
    {
        var cubes = new List<CubePose>();
        skipped = 0;
        foreach (var line in File.ReadLines(path))
        {
            if (string.IsNullOrWhiteSpace(line)) continue;
            if (TryParse(line, out var pose)) cubes.Add(pose);
            else skipped++;
        }
        return cubes;
    }

    public static bool TryParse(string line, out CubePose pose)
    {
        pose = default;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) return false;
            string name = r.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            if (!r.TryGetProperty("position", out var p) || !r.TryGetProperty("rotation", out var q)
                || !r.TryGetProperty("cubeValue", out var v) || !v.TryGetInt32(out int value)) return false;
            var position = new Vector3(F(p, "x"), F(p, "y"), F(p, "z"));
            var rotation = new Quaternion(F(q, "x"), F(q, "y"), F(q, "z"), F(q, "w"));
            if (!float.IsFinite(position.LengthSquared()) || !(rotation.LengthSquared() > 1e-6f)) return false;
            pose = new CubePose(name, position, Quaternion.Normalize(rotation), value);
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            return false;
        }
    }

    private static float F(JsonElement o, string member) => (float)o.GetProperty(member).GetDouble();

    private const int Columns = 5, Rows = 7;
    public const int MostCubes = 2 * Columns * Rows + 1;

    /// <summary>
    /// A settled board of <paramref name="count"/> cubes (at most <see cref="MostCubes"/>): the cube waiting
    /// at the spawn point, a floor layer of 5 by 7 with gaps between them, and a second layer stacked on it.
    /// Touching cubes never share a value, so the game loads it without merging; a small seeded turn of
    /// each cube keeps it from looking like a grid.
    /// </summary>
    public static List<CubePose> Generate(int count, int seed)
    {
        const int columns = Columns, rows = Rows;
        count = Math.Clamp(count, 0, MostCubes);
        var random = new Random(seed);
        var cubes = new List<CubePose>(count);
        // The game saves its waiting cube with the board, turned half round about y.
        if (count > 0) cubes.Add(new CubePose("PlayerCube", new Vector3(0, 0.5f, -3.5f), new Quaternion(0, 1, 0, 0), 2));
        for (int i = 0; i < count - 1; i++)
        {
            int layer = i / (columns * rows), k = i % (columns * rows);
            int col = k % columns, row = k / columns;
            // Within the walls (inner half width 2.75) and beyond the dead line (z = −1.35) up to the far wall (6.5).
            var position = new Vector3(-2.2f + 1.1f * col, 0.5f + layer * 1.002f, -0.7f + 1.1f * row);
            float yaw = (float)(random.NextDouble() * 2 - 1) * 4f * MathF.PI / 180f;
            // Floor layer 2..512, upper layer 1024..256K: a cube never stands on one of its own value, and
            // neighbours in a layer differ too.
            int exponent = layer == 0 ? 1 + (col + 2 * row) % 9 : 10 + (col + row) % 9;
            cubes.Add(new CubePose("Cube", position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw), 1 << exponent));
        }
        return cubes;
    }

    public static void Write(string path, IEnumerable<CubePose> cubes)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        foreach (var c in cubes)
        {
            sb.Append(inv, $"{{\"name\":{JsonSerializer.Serialize(c.Name)},");
            sb.Append(inv, $"\"position\":{{\"x\":{c.Position.X:R},\"y\":{c.Position.Y:R},\"z\":{c.Position.Z:R}}},");
            sb.Append(inv, $"\"rotation\":{{\"x\":{c.Rotation.X:R},\"y\":{c.Rotation.Y:R},\"z\":{c.Rotation.Z:R},\"w\":{c.Rotation.W:R}}},");
            sb.Append(inv, $"\"cubeValue\":{c.Value}}}\n");
        }
        File.WriteAllText(path, sb.ToString());
    }
}
