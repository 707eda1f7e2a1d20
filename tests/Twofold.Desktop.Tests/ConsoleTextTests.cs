/*
 * Checks when console output has to be switched to UTF-8, first as a decision made from the three
 * locale variables alone, then by running the game and reading its error output.
 */
namespace Twofold.Desktop.Tests;

public sealed class ConsoleTextTests
{
    /// <summary>LC_ALL, LC_MESSAGES, LANG (each "-" for unset) and whether the console must be switched to UTF-8.</summary>
    [Theory]
    [InlineData("-", "-", "-", false)]
    [InlineData("-", "-", "C", false)]
    [InlineData("-", "-", "ko_KR.UTF-8", false)]
    [InlineData("-", "-", "zh_CN.utf8", false)]
    [InlineData("-", "-", "de_DE.ISO-8859-1", true)]
    [InlineData("-", "-", "sr_RS.ISO-8859-5@latin", true)]
    [InlineData("-", "-", "en_US.UTF-8@euro", false)]
    // The first one set decides, as .NET reads them.
    [InlineData("zh_CN.GB2312", "-", "en_US.UTF-8", true)]
    [InlineData("-", "en_US.UTF-8", "zh_CN.GB2312", false)]
    [InlineData("", "", "ja_JP.eucJP", true)]
    public void TheConsoleIsSwitchedOnlyWhereTheLocaleNamesAnotherCharset(string all, string messages, string lang, bool expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        // A dash becomes null, while an empty string is passed on as it is; the last row shows
        // that empty is skipped too, leaving LANG to decide. The indexer throws for a name outside
        // these three.
        Assert.Equal(expected, ConsoleText.LocaleNamesAnotherCharset(n => env[n] == "-" ? null : env[n]));
    }

    [Fact]
    public void UnderALatinLocaleTheGameStillPrintsChineseAsUtf8()
    {
        using var tmp = new TempDir();
        // ISO-8859-1 has no Chinese characters, so the option's name can return intact in the
        // message only if the locale's charset was not used.
        var run = GameProcess.Run(tmp.Path, ["--data-dir", Path.Combine(tmp.Path, "data"), "--bogus-选项"],
            new Dictionary<string, string?> { ["LC_ALL"] = "de_DE.ISO-8859-1", ["DISPLAY"] = null });
        Assert.Contains("unknown option '--bogus-选项'", run.Errors, StringComparison.Ordinal);
    }
}
