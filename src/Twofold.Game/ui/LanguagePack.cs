using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The texts of one language: two parallel lists, keys and texts, in the order they were added.
/// Keys are unique (ordinal, case-sensitive).
/// </summary>
public class LanguagePack
{
    public const string BadKey = "BAD KEY";
    public const string DuplicateKeyWarning = "Key with this name already exists";

    private readonly List<string> stringKeys = new();
    private readonly List<string> strings = new();

    /// <summary>The key list itself, not a copy.</summary>
    public List<string> Keys => stringKeys;

    /// <summary>The text list itself, not a copy; the text at i belongs to the key at i.</summary>
    public List<string> Strings => strings;

    /// <summary>The text of the key, or "BAD KEY" when the pack has no such key.</summary>
    public string GetString(string key)
    {
        int i = stringKeys.IndexOf(key);
        return i < 0 ? BadKey : strings[i];
    }

    /// <summary>Appends the entry; a key that is already there is refused with a warning and false.</summary>
    public bool AddNewString(string key, string text)
    {
        if (stringKeys.Contains(key))
        {
            Log.Warning(DuplicateKeyWarning);
            return false;
        }
        stringKeys.Add(key);
        strings.Add(text);
        return true;
    }

    /// <summary>
    /// Removes the key and its text. A key the pack lacks leaves it unchanged with a warning:
    /// this is called from authoring tools, which must not be thrown out of.
    /// </summary>
    public void RemoveString(string key)
    {
        int i = stringKeys.IndexOf(key);
        if (i < 0)
        {
            Log.Warning($"No key named \"{key}\" to remove; the language pack is unchanged");
            return;
        }
        strings.RemoveAt(i);
        stringKeys.RemoveAt(i);
    }
}
