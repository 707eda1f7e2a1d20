using System.Text;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The localized text store. Class-wide state for the whole run: the interface loads one language
/// file at start and looks texts up by key. Adding, deleting, saving and merging keys are tools for
/// writing the language files; play never calls them.
/// </summary>
/// <remarks>
/// File format: one "key = text" entry per line, split at " = " (the text ends at a second " = ",
/// nothing is trimmed); "#n" in a text is a line break; a non-empty line without " = " is a header
/// that names the directory of later loads and saves; empty lines are skipped.
/// </remarks>
public static class LanguageManager
{
    public const string InitFail = "INIT FAIL";
    public const string NoFileMessage = "No File Was Found! Make sure the language file you are trying to load exists!";
    public const string InitialDirectory = "/Resources/Languages/";
    public const string Separator = " = ";

    /// <summary>Directories beginning with this name hold embedded text resources, not plain files.</summary>
    private const string ResourcePrefix = "/Resources";

    /// <summary>Length of "/Resources/": what a resource location sheds to become a resource name.</summary>
    private const int ResourcePartLength = 11;

    /// <summary>
    /// The line break that "#n" becomes and that saved files use. The game's text drawing breaks
    /// lines on a line feed only, on every desktop, so this is not Environment.NewLine.
    /// </summary>
    public const string Newline = "\n";

    /// <summary>The last load (or save) succeeded; lookups answer only while it is true.</summary>
    public static bool PackLoaded = false;

    /// <summary>The language most recently asked for by a load, set even when that load fails.</summary>
    public static Language CurrentLanguage = Language.English;

    /// <summary>The installed pack that lookups use.</summary>
    public static LanguagePack? loadedLanguagePack = null;

    /// <summary>The directory part of a language file's location; a file's header line replaces it.</summary>
    public static string LanguagePackDirectory = InitialDirectory;

    /// <summary>The result of the most recent answered lookup.</summary>
    public static string buffer = "";

    public static LanguagePack? masterPack = null;
    public static LanguagePack? slavePack = null;

    static LanguageManager()
    {
        // The shipped language files are resources of this assembly.
        Resources.AddAssembly(typeof(LanguageManager).Assembly);
    }

    public static LanguagePack? CurrentLanguagePack => loadedLanguagePack;

    /// <summary>Restores the values the class starts a run with.</summary>
    internal static void ResetState()
    {
        PackLoaded = false;
        CurrentLanguage = Language.English;
        loadedLanguagePack = null;
        LanguagePackDirectory = InitialDirectory;
        buffer = "";
        masterPack = null;
        slavePack = null;
    }

    /// <summary>The display text of a key: "INIT FAIL" before a successful load, "BAD KEY" for an unknown key.</summary>
    public static string GetText(string key)
    {
        // PackLoaded with nothing installed only happens when LoadToPack's result was not installed.
        if (!PackLoaded || loadedLanguagePack is null) return InitFail;
        buffer = loadedLanguagePack.GetString(key);
        buffer = buffer.Replace("#n", Newline, StringComparison.Ordinal);
        return buffer;
    }

    public static void LoadLanguageFile(Language language) => loadedLanguagePack = LoadToPack(language);

    /// <summary>Does what <see cref="LoadLanguageFile"/> does; it creates no file.</summary>
    public static void CreateTemplateFile(Language language) => LoadLanguageFile(language);

    /// <summary>A new pack read from the language's file, or null. Sets <see cref="PackLoaded"/>; installs nothing.</summary>
    public static LanguagePack? LoadToPack(Language language)
    {
        CurrentLanguage = language;
        string location = LanguagePackDirectory + FileName(language);
        var pack = new LanguagePack();
        // The pack's own refusal of a repeated key scans every key before it: a file of many thousand keys
        // would take minutes to load. This set answers the same question at once.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            string? text = ReadLocation(location);
            if (text is null) return Failed();
            foreach (var line in Lines(text))
            {
                int first = line.IndexOf(Separator, StringComparison.Ordinal);
                if (first >= 0)
                {
                    int start = first + Separator.Length;
                    int second = line.IndexOf(Separator, start, StringComparison.Ordinal);
                    string key = line[..first];
                    string value = second < 0 ? line[start..] : line[start..second];
                    if (seen.Add(key))
                    {
                        pack.Keys.Add(key);
                        pack.Strings.Add(value);
                    }
                    else Log.Warning(LanguagePack.DuplicateKeyWarning);
                }
                else if (line.Length > 0)
                {
                    SetDirectoryFromHeader(line);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException
                                       or NotSupportedException or System.Security.SecurityException)
        {
            return Failed();
        }
        PackLoaded = true;
        return pack;
    }

    private static LanguagePack? Failed()
    {
        Log.Info(NoFileMessage);
        PackLoaded = false;
        return null;
    }

    /// <summary>Appends an entry to the installed pack; false when the key is there already or nothing is installed.</summary>
    public static bool AddText(string key, string text)
    {
        if (loadedLanguagePack is null)
        {
            Log.Warning($"No language pack is installed; \"{key}\" was not added");
            return false;
        }
        return loadedLanguagePack.AddNewString(key, text);
    }

    public static void DeleteText(string key)
    {
        if (loadedLanguagePack is null)
        {
            Log.Warning($"No language pack is installed; \"{key}\" was not deleted");
            return;
        }
        loadedLanguagePack.RemoveString(key);
    }

    /// <summary>
    /// Writes the installed pack (an empty one when none is) to the language's plain file under the
    /// data directory: the directory as a header line, then "key = text" per entry, each line followed
    /// by two empty lines. A save that cannot write logs an error and changes nothing in the store.
    /// </summary>
    public static void SaveLanguageFile(Language language)
    {
        string? path = PlainFilePath(LanguagePackDirectory + FileName(language));
        if (path is null) return;

        var pack = loadedLanguagePack ?? new LanguagePack();
        var sb = new StringBuilder();
        AppendSavedLine(sb, LanguagePackDirectory);
        for (int i = 0; i < pack.Keys.Count; i++)
            AppendSavedLine(sb, pack.Keys[i] + Separator + pack.Strings[i]);

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, sb.ToString(), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException
                                       or System.Security.SecurityException)
        {
            Log.Error($"Could not write the language file {path}: {ex.Message}");
            return;
        }
        loadedLanguagePack = pack;
        PackLoaded = true;
    }

    // The line, a newline, a line feed, a newline: every line is followed by two empty lines.
    private static void AppendSavedLine(StringBuilder sb, string line) =>
        sb.Append(line).Append(Newline + "\n" + Newline);

    /// <summary>
    /// Adds to the slave language the entries whose keys only the master has (master texts stand in
    /// until translated) and installs the result; nothing is written.
    /// </summary>
    public static void AddKeysFromMaster(Language master, Language slave)
    {
        masterPack = LoadToPack(master);
        slavePack = LoadToPack(slave);
        if (masterPack is null)
            Log.Warning($"The master language {master} did not load; the slave gets no keys from it");
        if (slavePack is null)
        {
            // A slave with no file yet starts empty, so merging and saving creates it.
            Log.Warning($"The slave language {slave} did not load; merging into an empty pack");
            slavePack = new LanguagePack();
        }
        if (masterPack is not null)
        {
            for (int i = 0; i < masterPack.Keys.Count; i++)
            {
                if (!slavePack.Keys.Contains(masterPack.Keys[i]))
                    slavePack.AddNewString(masterPack.Keys[i], masterPack.Strings[i]);
            }
        }
        loadedLanguagePack = slavePack;
    }

    /// <summary>The language's file name; a value outside the enumeration has none.</summary>
    public static string FileName(Language language) =>
        Enum.IsDefined(language) ? language.ToString() : "";

    private static string? ReadLocation(string location)
    {
        if (location.StartsWith(ResourcePrefix, StringComparison.Ordinal))
        {
            if (location.Length < ResourcePartLength) return null;
            return Resources.LoadText(location[ResourcePartLength..]);
        }
        string? path = PlainFilePath(location);
        if (path is null) return null;
        var text = Utf8Text.Decode(File.ReadAllBytes(path), out bool valid);
        if (!valid) Log.Warning($"Language file {path} holds bytes that are not UTF-8; they show as \uFFFD");
        return text;
    }

    /// <summary>
    /// The plain file for a location string: the location (with ".txt") taken under the application
    /// data directory. The directory comes from file content, so a location that resolves outside the
    /// data directory is refused with an error and null.
    /// </summary>
    internal static string? PlainFilePath(string location)
    {
        if (Application.dataPath is not { } data)
        {
            Log.Error($"Language file location \"{location}\" needs the data directory, and there is none; refused");
            return null;
        }
        string root = Path.GetFullPath(data);
        string? full = Resolve(root, location + ".txt");
        if (full is null || !IsUnder(root, full, allowRoot: false))
        {
            Log.Error($"Language file location \"{location}\" is outside the data directory; refused");
            return null;
        }
        return full;
    }

    private static void SetDirectoryFromHeader(string line)
    {
        if (!line.StartsWith(ResourcePrefix, StringComparison.Ordinal))
        {
            string? root = Application.dataPath is { } data ? Path.GetFullPath(data) : null;
            string? full = root is null ? null : Resolve(root, line);
            if (root is null || full is null || !IsUnder(root, full, allowRoot: true))
            {
                Log.Error($"Language file header \"{line}\" points outside the data directory; the directory stays \"{LanguagePackDirectory}\"");
                return;
            }
        }
        LanguagePackDirectory = line;
    }

    // A leading separator means the data directory's root, as plain concatenation onto it would.
    private static string? Resolve(string root, string relative)
    {
        if (relative.Contains('\0', StringComparison.Ordinal)) return null;
        try
        {
            return Path.GetFullPath(Path.Combine(root, relative.TrimStart('/', '\\')));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    private static bool IsUnder(string root, string full, bool allowRoot)
    {
        var cmp = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        string trimmedRoot = Path.TrimEndingDirectorySeparator(root);
        string trimmedFull = Path.TrimEndingDirectorySeparator(full);
        if (string.Equals(trimmedRoot, trimmedFull, cmp)) return allowRoot;
        return trimmedFull.StartsWith(trimmedRoot + Path.DirectorySeparatorChar, cmp);
    }

    /// <summary>The lines of a text, with LF, CR and CR LF all ending a line.</summary>
    internal static IEnumerable<string> Lines(string text)
    {
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\n' && c != '\r') continue;
            yield return text[start..i];
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
            start = i + 1;
        }
        if (start < text.Length) yield return text[start..];
    }
}

