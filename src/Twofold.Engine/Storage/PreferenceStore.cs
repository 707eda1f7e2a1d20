using System.Text.Json;

namespace Twofold.Engine;

/// <summary>
/// Key-value integer preference store. Every change is written through at once with an atomic replace
/// (temporary file, then rename), so a crash between writes never loses an earlier value. Setting a key
/// to the value it has writes nothing: the interface stores its settings every frame.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly FileWriter? _writer;
    private readonly SaveStatus? _status;
    // Keys whose stored value never goes down, whoever writes the file (see KeepHighest).
    private readonly HashSet<string> _highest = new(StringComparer.Ordinal);
    // Values changed since the file was last written: set by a change, cleared by a write that worked
    // (and set again by the file writer's thread when a write in the background failed).
    private volatile bool _unsaved;

    /// <summary>A store kept in memory only.</summary>
    public PreferenceStore() { }

    /// <summary>A store in <paramref name="directory"/>; with a background <paramref name="writer"/>, its file is replaced there.</summary>
    public PreferenceStore(string directory, FileWriter? writer = null, SaveStatus? status = null)
    {
        _path = Path.Combine(directory, FileName);
        _writer = writer;
        _status = status;
        Load();
    }

    /// <summary>
    /// Marks keys whose stored value only ever rises (best scores): each write takes the higher of the value here
    /// and the one in the file, so a write from a stale copy of the store never lowers it.
    /// </summary>
    public void KeepHighest(params string[] keys)
    {
        foreach (var key in keys) _highest.Add(key);
    }

    public string? FilePath => _path;

    /// <summary>How many times the file has been replaced since the store was opened (in the background: handed to the writer).</summary>
    internal int FileWrites { get; private set; }
    public IReadOnlyDictionary<string, int> Values => _values;

    /// <summary>Tests set this to make the next reads fail as a broken platform store would.</summary>
    public bool FailReads { get; set; }

    /// <summary>Tests set this to make reads of one key fail, the others still answering.</summary>
    public string? FailReadsOf { get; set; }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (FailReads || key == FailReadsOf) throw new IOException("preference store unreadable");
        return _values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value) => SetInts((key, value));

    /// <summary>
    /// Sets several keys with one write of the file, and none when no value changed, so values that belong
    /// together are never stored half old, half new.
    /// </summary>
    public void SetInts(params ReadOnlySpan<(string key, int value)> entries)
    {
        bool changed = false;
        foreach (var (key, value) in entries)
        {
            if (_values.TryGetValue(key, out var old) && old == value) continue;
            _values[key] = value;
            changed = true;
        }
        if (!changed) return;
        _unsaved = true;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (!_values.Remove(key)) return;
        _unsaved = true;
        Save();
    }

    /// <summary>
    /// Writes the values when some are not yet in the file. A write that failed is tried again by the next
    /// change or the next call here (the host calls it at quit), not by every unchanged set.
    /// </summary>
    public void Save()
    {
        if (_path is null || !_unsaved) return;
        // The values as they are now, whichever thread writes them; in the order of their keys, so the same values
        // make the same file however they came to be set.
        var values = new SortedDictionary<string, int>(_values, StringComparer.Ordinal);
        if (_writer is { InBackground: true } writer)
        {
            _unsaved = false;
            FileWrites++;
            writer.Run(() => { if (!Replace(values)) _unsaved = true; });
        }
        else if (Replace(values))
        {
            _unsaved = false;
            FileWrites++;
        }
    }

    private bool Replace(SortedDictionary<string, int> values)
    {
        var path = _path!;
        try
        {
            if (KeepStoredHighs(path, values) is { } raised)
            {
                // This store's copy rises too, on the main thread, so the game shows the stored best.
                void Raise() { foreach (var (key, high) in raised) if (!_values.TryGetValue(key, out int v) || v < high) _values[key] = high; }
                if (_writer is not null) _writer.Post(Raise);
                else Raise();
            }
            SafeFile.Replace(path, JsonSerializer.SerializeToUtf8Bytes(values, PrefsJson.Default.SortedDictionaryStringInt32), durable: false);
            _status?.Succeeded(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not write the preference store {path}: {ex.Message}");
            _status?.Failed(path, ex);
            return false;
        }
    }

    /// <summary>Raises the kept-highest keys of <paramref name="values"/> to what the file holds, where that is higher; answers those raised.</summary>
    private List<(string key, int high)>? KeepStoredHighs(string path, SortedDictionary<string, int> values)
    {
        if (_highest.Count == 0 || !File.Exists(path)) return null;
        List<(string, int)>? raised = null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            foreach (var key in _highest)
            {
                if (!doc.RootElement.TryGetProperty(key, out var stored) || stored.ValueKind != JsonValueKind.Number || !stored.TryGetInt32(out int high)) continue;
                if (!values.TryGetValue(key, out int mine) || mine < high)
                {
                    values[key] = high;
                    (raised ??= []).Add((key, high));
                    Log.Warning($"the stored {key} ({high}) is higher than this game's; it is kept");
                }
            }
        }
        catch (JsonException) { }
        return raised;
    }

    private void Load()
    {
        if (_path is null) return;
        DamagedFile.RemoveLeftover(_path + SafeFile.TemporarySuffix);
        if (!File.Exists(_path)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(_path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DamagedFile.SetAside(_path, $"preference store {_path} could not be read ({ex.Message})", "starting from defaults");
            return;
        }

        var problems = new List<string>();
        var text = Utf8Text.Decode(bytes, out bool valid);
        if (!valid) problems.Add("bytes that are not UTF-8 (read as \uFFFD)");
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException($"a JSON {doc.RootElement.ValueKind}, not an object");
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out var v)) _values[member.Name] = v;
                else problems.Add($"\"{member.Name}\" holds {Shorten(member.Value.GetRawText())}, not a 32-bit integer");
            }
        }
        catch (JsonException ex)
        {
            _values.Clear();
            DamagedFile.SetAside(_path, $"preference store {_path} was unreadable ({ex.Message})", "starting from defaults");
            return;
        }
        if (problems.Count == 0) return;
        // The readable values are kept; a copy of the file as it was is kept beside it for a look later.
        Log.Warning($"preference store {_path}: {string.Join("; ", problems.Take(5))}{(problems.Count > 5 ? $" and {problems.Count - 5} more" : "")}; "
            + $"{_values.Count} values kept, the rest take their defaults");
        DamagedFile.KeepCopy(_path, bytes);
    }

    private static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..40] + "...";
}
