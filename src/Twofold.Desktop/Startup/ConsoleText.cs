using System.Text;

namespace Twofold.Desktop;

/// <summary>The console's text is UTF-8 on every platform, so the game's Korean and Chinese lines print as themselves.</summary>
internal static class ConsoleText
{
    public static void UseUtf8()
    {
        // A Unix console is written in UTF-8 already unless the locale names another character set; setting it
        // anyway costs the main thread 0.6 ms of start-up.
        if (!OperatingSystem.IsWindows() && !LocaleNamesAnotherCharset(Environment.GetEnvironmentVariable)) return;
        var utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
        try
        {
            // On Windows this also sets the console's code page; without it the console's own (437, 936...) turns
            // every character it lacks into '?'.
            Console.OutputEncoding = utf8;
        }
        catch (IOException)
        {
            // No console to set (a windowed program whose output goes to a file or a pipe): the bytes are UTF-8 anyway.
            Console.SetOut(new StreamWriter(Console.OpenStandardOutput(), utf8) { AutoFlush = true });
            Console.SetError(new StreamWriter(Console.OpenStandardError(), utf8) { AutoFlush = true });
        }
    }

    /// <summary>
    /// Whether the locale that .NET takes the console's character set from (LC_ALL, LC_MESSAGES, LANG: the first
    /// set) names one other than UTF-8, as "de_DE.ISO-8859-1" does; "ko_KR.UTF-8", "C" and none at all do not.
    /// </summary>
    internal static bool LocaleNamesAnotherCharset(Func<string, string?> getVariable)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var locale = getVariable(name);
            if (string.IsNullOrWhiteSpace(locale)) continue;
            int dot = locale.IndexOf('.', StringComparison.Ordinal);
            if (dot < 0) return false;
            var charset = locale[(dot + 1)..];
            int at = charset.IndexOf('@', StringComparison.Ordinal);
            if (at >= 0) charset = charset[..at];
            return !charset.Replace("-", "", StringComparison.Ordinal).Equals("utf8", StringComparison.OrdinalIgnoreCase);
        }
        return false;
    }
}
