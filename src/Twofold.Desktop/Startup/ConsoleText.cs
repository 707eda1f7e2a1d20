using System.Text;

namespace Twofold.Desktop;

/// <summary>The console's text is UTF-8 on every platform, so the game's Korean and Chinese lines print as themselves.</summary>
internal static class ConsoleText
{
    public static void UseUtf8()
    {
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
}
