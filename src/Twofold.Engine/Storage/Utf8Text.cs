using System.Text;

namespace Twofold.Engine;

/// <summary>How the game reads its text files: UTF-8 only, a leading byte-order mark dropped.</summary>
public static class Utf8Text
{
    /// <summary>
    /// The text of <paramref name="bytes"/>; <paramref name="valid"/> is false when some are not UTF-8, which read
    /// as U+FFFD. Only UTF-8's own mark is dropped: another encoding's would turn the file into other characters.
    /// </summary>
    public static string Decode(ReadOnlySpan<byte> bytes, out bool valid)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        valid = System.Text.Unicode.Utf8.IsValid(bytes);
        return Encoding.UTF8.GetString(bytes);
    }
}
