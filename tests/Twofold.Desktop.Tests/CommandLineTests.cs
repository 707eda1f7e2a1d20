/*
 * Feeds argument arrays to CommandLine.Parse and checks both halves of its result, the options and
 * the list of problems. Language is tested in stages: TryParseLanguage on a single locale string,
 * LanguageFromEnvironment on a variable lookup, and then LanguageChoice.For, which turns the
 * system language and a default into the game's own. The environment is passed in as a function,
 * so no test reads or changes the machine's variables, and the tests share no state.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void NoArguments_GiveThePortraitDefaults()
    {
        var r = CommandLine.Parse([]);
        Assert.Empty(r.Problems);
        Assert.Equal((540, 960), (r.Options.Width, r.Options.Height));
        // Null stands for an option that was not given, which keeps an absent seed apart from any
        // number.
        Assert.Null(r.Options.ScreenshotPath);
        Assert.Null(r.Options.Seed);
        Assert.False(r.Options.ShowHelp);
        Assert.False(r.Options.TraceUi);
    }

    [Fact]
    public void EveryOption_IsRead_InBothSpellings()
    {
        // --seed and --lang are joined to their values by an equals sign, --size and others take
        // the next argument, and --press comes in both forms. The space after its comma must be
        // trimmed from the button name.
        var r = CommandLine.Parse(["--data-dir", "d", "--seed=42", "--size", "720x1280", "--lang=ko", "--screenshot", "s.png", "--frames", "9", "--mute", "--no-msaa", "--autoplay", "12", "--fixed-step", "--uncapped",
            "--press", "playSettingBtn, menuBtn", "--press=settingBtn", "--game-over", "--no-ui", "--ui-layout", "l.tsv", "--trace-ui", "--record-audio", "r.wav"]);
        Assert.Empty(r.Problems);
        var o = r.Options;
        // Relative paths come back absolute. The expected value goes through the same GetFullPath,
        // so the test holds in whatever directory it is run.
        Assert.Equal(Path.GetFullPath("d"), o.DataDirectory);
        Assert.Equal(42, o.Seed);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        Assert.Equal(SystemLanguage.Korean, o.Language);
        Assert.Equal(Path.GetFullPath("s.png"), o.ScreenshotPath);
        Assert.Equal(9, o.ScreenshotFrame);
        Assert.True(o.Mute);
        Assert.False(o.Msaa);
        Assert.Equal(12, o.AutoplayShots);
        Assert.True(o.FixedStep);
        Assert.True(o.Uncapped);
        // Presses add up, in order, across repeated options.
        Assert.Equal(["playSettingBtn", "menuBtn", "settingBtn"], o.Press);
        Assert.True(o.GameOver);
        Assert.True(o.NoUi);
        Assert.Equal(Path.GetFullPath("l.tsv"), o.UiLayoutPath);
        Assert.True(o.TraceUi);
        Assert.Equal(Path.GetFullPath("r.wav"), o.RecordAudioPath);
    }

    [Theory]
    [InlineData("--seed", "x1", "--seed 'x1'")]
    [InlineData("--size", "100x100", "--size '100x100'")]
    [InlineData("--size", "wide", "--size 'wide'")]
    [InlineData("--lang", "fr", "--lang 'fr'")]
    [InlineData("--frames", "0", "--frames '0'")]
    [InlineData("--frames", "-3", "--frames '-3'")]
    [InlineData("--autoplay", "0", "--autoplay '0'")]
    [InlineData("--autoplay", "many", "--autoplay 'many'")]
    [InlineData("--autoplay", "", "--autoplay needs a value")]
    [InlineData("--bogus", "", "unknown option '--bogus'")]
    [InlineData("--press", " , ", "--press names no button")]
    [InlineData("--record-audio", "", "--record-audio needs a value")]
    [InlineData("--record-audio", " ", "--record-audio path is empty")]
    public void BadValues_AreReported_AndLeaveTheDefault(string option, string value, string message)
    {
        // An empty value in a row means the option is passed alone. That is why --record-audio has
        // two rows: alone it "needs a value", while a single space is a value that is present but
        // blank.
        var args = value.Length == 0 ? new[] { option } : new[] { option, value };
        var r = CommandLine.Parse(args);
        // Exactly one problem per row: a rejected value such as 100x100 must be consumed with its
        // option, not reported a second time as an argument of its own.
        var problem = Assert.Single(r.Problems);
        Assert.Contains(message, problem, StringComparison.Ordinal);
        // Two separately built objects are compared, so this depends on DesktopOptions having
        // value equality. A new option whose default differs between instances would break every
        // row.
        Assert.Equal(new DesktopOptions(), r.Options);
    }

    [Fact]
    public void AnOptionMissingItsValue_DoesNotSwallowTheNextOption()
    {
        // The word after --seed starts with two dashes, so it is read as the next option. A single
        // dash does not have that effect: "--frames -3" above is reported as a bad value, not a
        // missing one.
        var r = CommandLine.Parse(["--seed", "--mute"]);
        Assert.Contains(r.Problems, p => p.Contains("--seed needs a value", StringComparison.Ordinal));
        Assert.True(r.Options.Mute);
        Assert.Null(r.Options.Seed);
    }

    [Theory]
    [InlineData("en", SystemLanguage.English)]
    [InlineData("English", SystemLanguage.English)]
    [InlineData("ko_KR.UTF-8", SystemLanguage.Korean)]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-HK", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_CN.GB18030@stroke", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_HK.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_Hant_HK.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("zh.UTF-8", SystemLanguage.Chinese)]
    [InlineData("zh_MY", SystemLanguage.Chinese)]
    [InlineData("C.UTF-8", SystemLanguage.Other)]
    [InlineData("POSIX", SystemLanguage.Other)]
    public void Locales_AreRecognised(string text, SystemLanguage expected)
    {
        // True means the text was understood, not that it names a particular language: C and POSIX
        // return true with Other.
        Assert.True(CommandLine.TryParseLanguage(text, out var lang));
        Assert.Equal(expected, lang);
    }

    [Theory]
    [InlineData("de_DE.UTF-8")]
    [InlineData("ja_JP")]
    [InlineData(".UTF-8")]
    [InlineData("   ")]
    public void OtherLocales_AreNotRecognised(string text) => Assert.False(CommandLine.TryParseLanguage(text, out _));

    /// <summary>
    /// The order is LC_ALL, LC_MESSAGES, LANG. Empty or blank counts as unset and the search goes
    /// on, but "C" is a set value and ends it, so a Korean LANG behind it is ignored.
    /// </summary>
    [Theory]
    [InlineData(null, null, "ko_KR.UTF-8", SystemLanguage.Korean)]
    [InlineData("zh_TW.UTF-8", null, "en_US.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData(null, "zh_CN.UTF-8", "ko_KR.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("", "  ", "ko_KR.UTF-8", SystemLanguage.Korean)]
    [InlineData("C", null, "ko_KR.UTF-8", SystemLanguage.Other)]
    [InlineData(null, null, "de_DE.UTF-8", SystemLanguage.Other)]
    [InlineData(null, null, null, SystemLanguage.Other)]
    public void TheEnvironment_GivesTheSystemLanguage_FirstSetVariableWinning(string? lcAll, string? lcMessages, string? lang, SystemLanguage expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, CommandLine.LanguageFromEnvironment(n => env.GetValueOrDefault(n)));
    }

    /// <summary>From the machine's locale to the game's language, with the scene's default English and, to show
    /// where the default is used, Korean.</summary>
    [Theory]
    [InlineData("en_GB.UTF-8", Language.English, Language.English)]
    [InlineData("ko_KR.UTF-8", Language.Korean, Language.Korean)]
    [InlineData("zh_CN.UTF-8", Language.Chinese, Language.Chinese)]
    [InlineData("zh_SG.UTF-8", Language.Chinese, Language.Chinese)]
    [InlineData("zh_Hans.UTF-8", Language.Chinese, Language.Chinese)]
    [InlineData("zh_TW.UTF-8", Language.English, Language.Korean)]
    [InlineData("zh_HK.Big5", Language.English, Language.Korean)]
    [InlineData("zh_Hant_HK.UTF-8", Language.English, Language.Korean)]
    [InlineData("zh", Language.English, Language.Korean)]
    [InlineData("fr_FR.UTF-8", Language.English, Language.Korean)]
    [InlineData(null, Language.English, Language.Korean)]
    public void TheLocale_ChoosesTheGamesLanguage(string? lang, Language withEnglishDefault, Language withKoreanDefault)
    {
        var system = CommandLine.LanguageFromEnvironment(n => n == "LANG" ? lang : null);
        Assert.Equal(withEnglishDefault, LanguageChoice.For(system, Language.English));
        // The second default tells a real match from a fallback: en_GB stays English here, while
        // fr_FR, traditional Chinese and bare zh turn Korean.
        Assert.Equal(withKoreanDefault, LanguageChoice.For(system, Language.Korean));
    }

    /// <summary>
    /// Bare zh means simplified Chinese here, in either letter case, though TryParseLanguage gives
    /// plain Chinese for the same text. Plain Chinese would fall back to the game's default
    /// language, so the option needs this separate reading.
    /// </summary>
    [Theory]
    [InlineData("zh", SystemLanguage.ChineseSimplified)]
    [InlineData("ZH", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW", SystemLanguage.ChineseTraditional)]
    [InlineData("ko", SystemLanguage.Korean)]
    public void TheLangOption_IsRead_AndItsZhIsTheGamesChinese(string value, SystemLanguage expected)
    {
        var r = CommandLine.Parse(["--lang", value]);
        Assert.Empty(r.Problems);
        Assert.Equal(expected, r.Options.Language);
    }
}
