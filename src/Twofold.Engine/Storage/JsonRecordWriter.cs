/*
 * Appends JSON text to a StringBuilder supplied by the caller, through calls that chain by
 * returning the writer. The calls share one flag, _needComma: a finished value or object sets it,
 * and Name and BeginObject test it through Comma, then clear it. So BeginObject, Int("a", 1),
 * Int("b", 2), EndObject gives {"a":1,"b":2}. Callers must pair each BeginObject with an
 * EndObject, as nesting is not tracked.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Twofold.Engine;

/// <summary>
/// Writes plain records as compact one-line JSON, members in field order, floats in their shortest
/// round-trip form with a fraction always shown ("4.0"), as the engine's record serializer does.
/// </summary>
public sealed class JsonRecordWriter
{
    private readonly StringBuilder _sb;
    private bool _needComma;

    public JsonRecordWriter(StringBuilder target) => _sb = target;

    public JsonRecordWriter BeginObject()
    {
        Comma();
        _sb.Append('{');
        _needComma = false;
        return this;
    }

    public JsonRecordWriter EndObject()
    {
        _sb.Append('}');
        _needComma = true;
        return this;
    }

    public JsonRecordWriter Name(string name)
    {
        Comma();
        AppendString(name);
        _sb.Append(':');
        // Cleared so that a BeginObject that follows as this member's value puts no comma after
        // the colon.
        _needComma = false;
        return this;
    }

    public JsonRecordWriter String(string name, string value)
    {
        Name(name);
        AppendString(value);
        _needComma = true;
        return this;
    }

    public JsonRecordWriter Int(string name, int value)
    {
        Name(name);
        _sb.Append(value);
        _needComma = true;
        return this;
    }

    public JsonRecordWriter Float(string name, float value)
    {
        Name(name);
        AppendFloat(_sb, value);
        _needComma = true;
        return this;
    }

    public JsonRecordWriter Vector(string name, Vector3 v)
    {
        Name(name);
        // EndObject leaves _needComma set, so the next member is separated without setting it
        // here.
        BeginObject().Float("x", v.X).Float("y", v.Y).Float("z", v.Z).EndObject();
        return this;
    }

    public JsonRecordWriter Quaternion(string name, Quaternion q)
    {
        Name(name);
        BeginObject().Float("x", q.X).Float("y", q.Y).Float("z", q.Z).Float("w", q.W).EndObject();
        return this;
    }

    public static void AppendFloat(StringBuilder sb, float value)
    {
        if (!float.IsFinite(value)) value = 0f; // JSON has no form for these; the reader refuses them anyway
        Span<char> buf = stackalloc char[32];
        value.TryFormat(buf, out int n, "R", CultureInfo.InvariantCulture);
        var s = buf[..n];
        sb.Append(s);
        // 4 formats as "4" and becomes "4.0"; 1E+10 already shows an exponent, and ".0" after it
        // would not be a valid number.
        if (s.IndexOfAny('.', 'E', 'e') < 0) sb.Append(".0");
    }

    /// <summary>Starts over on a fresh record (a writer is reused from record to record).</summary>
    public JsonRecordWriter Reset()
    {
        // Only the comma state is cleared; text already in the builder stays, so emptying it is up
        // to the caller.
        _needComma = false;
        return this;
    }

    private void Comma()
    {
        if (_needComma) _sb.Append(',');
    }

    private void AppendString(string s)
    {
        _sb.Append('"');
        foreach (var ch in s)
        {
            switch (ch)
            {
                case '"': _sb.Append("\\\""); break;
                case '\\': _sb.Append("\\\\"); break;
                case '\n': _sb.Append("\\n"); break;
                case '\r': _sb.Append("\\r"); break;
                case '\t': _sb.Append("\\t"); break;
                default:
                    if (ch < 0x20) _sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
                    else _sb.Append(ch);
                    break;
            }
        }
        _sb.Append('"');
    }
}
