/*
 * Forwards each call to the store of whichever host is current at that moment, or to one in memory
 * without a host.
 */
namespace Twofold.Engine;

/// <summary>The running host's preference store.</summary>
public static class PlayerPrefs
{
    private static PreferenceStore Store => GameHost.Current?.Prefs ?? Fallback;
    /// <summary>
    /// Has no path, so Save writes nothing and its values end with the process.
    /// </summary>
    private static readonly PreferenceStore Fallback = new();

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetInts(params ReadOnlySpan<(string key, int value)> entries) => Store.SetInts(entries);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void Save() => Store.Save();
    /// <summary>
    /// Marks only the store current at this call.
    /// </summary>
    public static void KeepHighest(params string[] keys) => Store.KeepHighest(keys);
}
