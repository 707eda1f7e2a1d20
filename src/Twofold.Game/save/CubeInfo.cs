/*
 * Converts one cube of the board snapshot to a JSON object and back. Writing goes through a
 * JsonRecordWriter, and Parse reads the same four members by name, so a renamed member must change
 * on both sides. Parse checks the members one after another through TryVector, TryQuaternion and
 * TryFloat, and the first failure ends the read with null and a reason instead of an exception.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>One line of the board snapshot: a cube's name, world pose and value.</summary>
[Serializable]
public sealed class CubeInfo
{
    public string name = "";
    public Vector3 position;
    public Quaternion rotation;
    public int cubeValue;

    public CubeInfo(string name, Vector3 pos, Quaternion rotate, int value) => Set(name, pos, rotate, value);

    /// <summary>
    /// Overwrites all the fields at once, so an existing record can be refilled for another cube
    /// without allocating a new one.
    /// </summary>
    internal void Set(string name, Vector3 pos, Quaternion rotate, int value)
    {
        this.name = name;
        position = pos;
        rotation = rotate;
        cubeValue = value;
    }

    public void WriteJson(StringBuilder sb) => WriteJson(new JsonRecordWriter(sb));

    public void WriteJson(JsonRecordWriter writer)
    {
        // Reset comes before each record, so a caller can pass the same writer for many cubes.
        writer.Reset().BeginObject()
            .String("name", name)
            .Vector("position", position)
            .Quaternion("rotation", rotation)
            .Int("cubeValue", cubeValue)
            .EndObject();
    }

    public string ToJson()
    {
        // 128 is only the starting capacity; a longer record makes the builder grow.
        var sb = new StringBuilder(128);
        WriteJson(sb);
        return sb.ToString();
    }

    /// <summary>Reads one record; null with a reason when the line is not one.</summary>
    public static CubeInfo? Parse(string line, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(line))
        {
            problem = "empty line";
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            // Text such as [1] or 5 is valid JSON but has no members, and TryGetProperty would
            // throw on it, so the kind is checked first.
            if (root.ValueKind != JsonValueKind.Object) { problem = "not an object"; return null; }
            if (!root.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String) { problem = "missing name"; return null; }
            if (!TryVector(root, "position", out var pos, out problem)) return null;
            if (!TryQuaternion(root, "rotation", out var rot, out problem)) return null;
            if (!root.TryGetProperty("cubeValue", out var v) || v.ValueKind != JsonValueKind.Number) { problem = "missing cubeValue"; return null; }
            var d = v.GetDouble();
            // Whole numbers pass however they are written: 64, 64.0 and 6.4e1 all give 64. 64.5
            // fails the floor test and 3e9 the range test, so the cast below cannot overflow.
            if (d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue) { problem = $"cubeValue {v.GetRawText()} is not a whole number"; return null; }
            return new CubeInfo(n.GetString()!, pos, rot, (int)d);
        }
        catch (JsonException ex)
        {
            problem = $"malformed JSON ({ex.Message})";
            return null;
        }
        catch (InvalidOperationException ex)
        {
            // Well-formed JSON can still hold text that is not text, such as a lone surrogate escape in the name.
            problem = $"unreadable text ({ex.Message})";
            return null;
        }
    }

    private static bool TryFloat(JsonElement obj, string member, out float value, out string? problem)
    {
        value = 0;
        problem = null;
        if (!obj.TryGetProperty(member, out var e) || e.ValueKind != JsonValueKind.Number)
        {
            problem = $"missing number {member}";
            return false;
        }
        var d = e.GetDouble();
        value = (float)d;
        // Checked after narrowing, because 1e39 is finite as a double but becomes infinity as a
        // float.
        if (!float.IsFinite(value))
        {
            problem = $"{member} is not a finite number";
            return false;
        }
        return true;
    }

    private static bool TryVector(JsonElement root, string member, out Vector3 v, out string? problem)
    {
        v = default;
        if (!root.TryGetProperty(member, out var o) || o.ValueKind != JsonValueKind.Object) { problem = $"missing {member}"; return false; }
        // Stops at the first bad component and puts the member's name before its reason, as in
        // "position: missing number y". On success problem is null, left so by the last TryFloat.
        if (!TryFloat(o, "x", out var x, out problem) || !TryFloat(o, "y", out var y, out problem) || !TryFloat(o, "z", out var z, out problem)) { problem = $"{member}: {problem}"; return false; }
        v = new Vector3(x, y, z);
        return true;
    }

    private static bool TryQuaternion(JsonElement root, string member, out Quaternion q, out string? problem)
    {
        q = default;
        if (!root.TryGetProperty(member, out var o) || o.ValueKind != JsonValueKind.Object) { problem = $"missing {member}"; return false; }
        if (!TryFloat(o, "x", out var x, out problem) || !TryFloat(o, "y", out var y, out problem)
            || !TryFloat(o, "z", out var z, out problem) || !TryFloat(o, "w", out var w, out problem)) { problem = $"{member}: {problem}"; return false; }
        q = new Quaternion(x, y, z, w);
        // Rejects lengths below about 0.001, including all zeros, which have no direction to
        // normalise. Other lengths pass and are returned unnormalised, so (0, 0, 0, 2) stays as it
        // is.
        if (q.LengthSquared() < 1e-6f) { problem = $"{member} is not a rotation"; return false; }
        return true;
    }
}
