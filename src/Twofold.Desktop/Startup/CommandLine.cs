/*
 * Turns the argument list into one options record and a list of messages about what was ignored,
 * and reads language names for both --lang and the environment. Parse walks the arguments once
 * with an index that its local functions move on when they take the next argument as a value. Each
 * accepted option replaces the record with a changed copy, while a refused value leaves the record
 * as it was and adds a message. The language methods form a chain: TryParseLanguageOption adds one
 * short code to TryParseLanguage, which leaves the script and region of Chinese to ChineseOf;
 * LanguageFromEnvironment enters at the second step.
 */
using System.Globalization;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// A small parser for the game's options. Bad values never stop the game: each one gets a clear
/// message in <see cref="Result.Problems"/> and its default.
/// </summary>
internal static class CommandLine
{
    /// <summary>
    /// Options can be used even when Problems has entries; the messages stand in the order of the
    /// arguments that caused them.
    /// </summary>
    public sealed record Result(DesktopOptions Options, IReadOnlyList<string> Problems);

    /// <summary>
    /// Kept by hand beside the switch in Parse, so a changed option needs an edit in both. Parse
    /// also accepts options that have no line here, such as --demo and --press.
    /// </summary>
    public static string Usage => $"""
        Twofold: merge numbered cubes on a walled board.

        Usage: dotnet run --project src/Twofold.Desktop -- [options]

          --help               print this text and exit
          --version            print the game's version and exit
          --data-dir DIR       keep the saved board and settings in DIR
                               (default: the XDG data directory, ~/.local/share/Twofold)
          --seed N             seed of the game's random draws (default: from the clock)
          --size WxH           window size in pixels, at most the monitor's (default: the size and place
                               it had last time, or 85% of the screen's height at first; resizable)
          --lang LANG          en, ko or zh (default: from the LANG environment variable)
          --screenshot PATH    write a PNG of frame N to PATH, then quit as closing the window does
          --frames N           the frame for --screenshot (default 60)
          --quit-after N       quit as closing the window does after N frames
          --autoplay N         play N shots by itself (aim drawn from --seed), about one a second;
                               the mouse is ignored meanwhile
          --fixed-step         step fixed 1/60 s frames as fast as they are drawn, not by the clock
          --uncapped           follow the clock but draw frames as fast as possible, not 60 a second
                               (for measuring frame times)
          --no-msaa            draw without 4x multisampling (faster on software GL)
          --mute               do not open the sound device
          --record-audio PATH  write what the sound device plays (in game time) to PATH, a 16-bit WAV
          --trace-ui           log each panel shown or hidden and each button command or
                               toggle handled ("ui: show gameOverPanel", "ui: command over_restart")
          --stats              print frame-time figures on quit: the first 5 frames and the first
                               second apart, then median, p95, p99 and the worst frame

        {AdOptions.HelpText}
        Controls: drag with the mouse to aim, release to shoot; Left/Right (or A/D) aim, Space shoots;
        Esc goes back, P pauses, F11 or Alt+Enter toggles fullscreen. On a panel, Tab/Shift+Tab and the arrows move the focus, Enter or
        Space presses it. Gamepad: left stick or d-pad aims, south button shoots and presses,
        east button goes back, Start pauses.
        """;

    /// <summary>
    /// A repeated option overrides the earlier one, so "--seed 1 --seed 2" leaves 2; --press is
    /// different and adds its names to those already given.
    /// </summary>
    public static Result Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        var problems = new List<string>();
        // Value and the --ad-fill case also move i forward, which keeps a consumed value from
        // being read again as an option.
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            // Only the first '=' splits, so "--data-dir=/a=b" gives the value "/a=b". The test eq
            // > 2 asks for at least one letter of name: "--=x" stays whole and ends as an unknown
            // option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // Takes the text after '=', even when empty, or else consumes the next argument. An
            // argument starting with "--" is left as the next option, but a single dash passes, so
            // "--seed -5" works. Null means the problem is already listed, and callers then add
            // nothing.
            string? Value()
            {
                if (inlineValue is not null) return inlineValue;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                problems.Add($"{arg} needs a value; ignored");
                return null;
            }

            // A path option's value made absolute; an empty one is a problem, said as given.
            string? FullPath(string whenEmpty)
            {
                if (Value() is not { } path) return null;
                // Trimming serves only the emptiness test; the path keeps its spaces. A relative
                // path is resolved against the current directory at the time of parsing.
                if (path.Trim().Length > 0) return Path.GetFullPath(path);
                problems.Add(whenEmpty);
                return null;
            }

            // Names match exactly, case included, and by now without any "=value" tail.
            switch (arg)
            {
                case "--help" or "-h" or "-?":
                    o = o with { ShowHelp = true };
                    break;
                case "--version":
                    o = o with { ShowVersion = true };
                    break;
                case "--data-dir":
                    if (FullPath("--data-dir is empty; using the default data directory") is { } dir) o = o with { DataDirectory = dir };
                    break;
                case "--seed":
                    if (Value() is { } seedText)
                    {
                        // A sign is allowed; a number outside the range of int fails to parse and
                        // is reported like any other bad text.
                        if (int.TryParse(seedText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) o = o with { Seed = seed };
                        else problems.Add($"--seed '{seedText}' is not a whole number; using a seed from the clock");
                    }
                    break;
                case "--size":
                    if (Value() is { } sizeText)
                    {
                        // SizeAsked records that the size came from the command line, which Width
                        // and Height alone could not show.
                        if (TryParseSize(sizeText, out int w, out int h)) o = o with { Width = w, Height = h, SizeAsked = true };
                        else problems.Add($"--size '{sizeText}' is not WxH with each side 200..8192; using the size the window had last time, or a first start's");
                    }
                    break;
                case "--lang":
                    if (Value() is { } langText)
                    {
                        if (TryParseLanguageOption(langText, out var lang)) o = o with { Language = lang };
                        else problems.Add($"--lang '{langText}' is not en, ko or zh; using the system language");
                    }
                    break;
                case "--screenshot":
                    if (FullPath("--screenshot path is empty; no screenshot") is { } shot) o = o with { ScreenshotPath = shot };
                    break;
                case "--frames":
                    if (Value() is { } framesText)
                    {
                        // The message quotes the value still in force, which is an earlier valid
                        // --frames if there was one and the default otherwise.
                        if (TryPositive(framesText, out int n)) o = o with { ScreenshotFrame = n };
                        else problems.Add($"--frames '{framesText}' is not a positive whole number; using {o.ScreenshotFrame}");
                    }
                    break;
                case "--quit-after":
                    if (Value() is { } quitText)
                    {
                        if (TryPositive(quitText, out int n)) o = o with { QuitAfterFrames = n };
                        else problems.Add($"--quit-after '{quitText}' is not a positive whole number; running until the window closes");
                    }
                    break;
                case "--autoplay":
                    if (Value() is { } shotsText)
                    {
                        if (TryPositive(shotsText, out int n)) o = o with { AutoplayShots = n };
                        else problems.Add($"--autoplay '{shotsText}' is not a positive whole number; no autoplay");
                    }
                    break;
                case "--fixed-step": o = o with { FixedStep = true }; break;
                case "--uncapped": o = o with { Uncapped = true }; break;
                case "--no-msaa": o = o with { Msaa = false }; break;
                case "--mute": o = o with { Mute = true }; break;
                case "--stats": o = o with { Stats = true }; break;
                case "--trace-ui": o = o with { TraceUi = true }; break;
                case "--alloc-report": o = o with { AllocReport = true }; break;
                case "--demo": o = o with { Demo = true }; break;
                case "--ui-demo": o = o with { UiDemo = true }; break;
                case "--press":
                    if (Value() is { } pressText)
                    {
                        // Blank names are dropped, so "a, ,b" gives a and b, and "," gives none
                        // and is reported.
                        var names = pressText.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                        if (names.Length == 0) problems.Add("--press names no button; nothing is pressed");
                        else o = o with { Press = [.. o.Press, .. names] };
                    }
                    break;
                case "--game-over": o = o with { GameOver = true }; break;
                case "--ui-layout":
                    if (FullPath("--ui-layout path is empty; no layout written") is { } layout) o = o with { UiLayoutPath = layout };
                    break;
                case "--no-ui": o = o with { NoUi = true }; break;
                case "--record-audio":
                    if (FullPath("--record-audio path is empty; nothing is recorded") is { } wav) o = o with { RecordAudioPath = wav };
                    break;
                case "--record-plays":
                    if (FullPath("--record-plays path is empty; no list of plays written") is { } plays) o = o with { RecordPlaysPath = plays };
                    break;
                case "--frame-times":
                    if (Value() is { } timesText)
                    {
                        var times = new List<double>();
                        // One bad entry discards the whole list: "0.016,0.5" ends empty, since 0.5
                        // is above the limit, and the count test below reports it. NaN fails the
                        // range test too. The invariant culture fixes '.' as the decimal point,
                        // leaving the comma free to separate entries.
                        foreach (var part in timesText.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                            if (double.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && t is >= 0.001 and <= 0.25) times.Add(t);
                            else { times.Clear(); break; }
                        if (times.Count == 0) problems.Add($"--frame-times '{timesText}' is not a list of seconds from 0.001 to 0.25; using 1/60 s frames");
                        else o = o with { FrameTimes = times };
                    }
                    break;
                case "--direct-drawing": o = o with { DirectDrawing = true }; break;
                // The advertising stand-in reads its own options (AdOptions.Parse); here they are only stepped over.
                case "--ads-fail": break;
                case "--ad-fill":
                    // Steps over a value given as its own argument, which would otherwise be
                    // reported as an unknown option; with "--ad-fill=X" it is already part of this
                    // one.
                    if (inlineValue is null && i + 1 < args.Count) i++;
                    break;
                default:
                    // Uses args[i] rather than arg so that the message shows the text as typed,
                    // with any "=value". Stray words without dashes land here too.
                    problems.Add($"unknown option '{args[i]}' ignored (see --help)");
                    break;
            }
        }
        return new Result(o, problems);
    }

    /// <summary>
    /// Zero, negative numbers and numbers too large for int are refused. After false, n may still
    /// hold the parsed number, as with "-3", so use it only on true.
    /// </summary>
    private static bool TryPositive(string text, out int n)
        => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out n) && n > 0;

    /// <summary>
    /// Accepts 'x', 'X' or '*' between the sides, and digits only: "+800x600" and "800 x 600" fail.
    /// Both limits are inclusive. On false the sides may be partly filled, as "100x600" leaves 100
    /// and 600.
    /// </summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        // Set first because the chain below stops at its first failure and may never reach the
        // parse of one or both sides.
        width = height = 0;
        var parts = text.Split('x', 'X', '*');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 200 and <= 8192 && height is >= 200 and <= 8192;
    }

    /// <summary>
    /// The --lang value: what <see cref="TryParseLanguage"/> accepts, and the short code "zh" for the game's
    /// Chinese, which is simplified (a bare "zh" locale names no script, but a player typing it means Chinese).
    /// </summary>
    public static bool TryParseLanguageOption(string text, out SystemLanguage language)
    {
        // Only the bare code is caught here: "--lang zh" is simplified, while LANG=zh reaches
        // TryParseLanguage directly and gives Chinese. "zh_TW" passes on to the locale rules.
        if (text.Trim().Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            language = SystemLanguage.ChineseSimplified;
            return true;
        }
        return TryParseLanguage(text, out language);
    }

    /// <summary>
    /// Accepts short codes, locale names ("ko_KR.UTF-8", "zh-TW", "zh_Hant_HK") and English names.
    /// Chinese is simplified only when the locale says so (zh_CN, zh_SG or the Hans script) and traditional
    /// for zh_TW, zh_HK, zh_MO or the Hant script; a bare or other "zh" is Chinese of no known script.
    /// "C" and "POSIX" choose no language at all.
    /// </summary>
    public static bool TryParseLanguage(string text, out SystemLanguage language)
    {
        // The result that stands whenever the method returns false.
        language = SystemLanguage.Other;
        var t = text.Trim().ToLowerInvariant();
        // Cuts the encoding or modifier before the split, so "ko_KR.UTF-8" becomes "ko_kr"; left
        // in, it would cling to the region and "zh_tw.utf-8" would match none.
        int dot = t.IndexOfAny(['.', '@']);
        if (dot >= 0) t = t[..dot];
        t = t.Replace('-', '_');
        if (t.Length == 0) return false;
        // Whole names come first. "c" and "posix" return true with Other: they are understood, so
        // --lang C raises no problem.
        switch (t)
        {
            case "english": language = SystemLanguage.English; return true;
            case "korean": language = SystemLanguage.Korean; return true;
            case "chinese": case "chinesesimplified": language = SystemLanguage.ChineseSimplified; return true;
            case "chinesetraditional": language = SystemLanguage.ChineseTraditional; return true;
            case "c" or "posix": language = SystemLanguage.Other; return true;
        }
        // The first part alone settles English and Korean, so "en_GB" and "en_AU" are both
        // English. Chinese succeeds with any region, known or not.
        var parts = t.Split('_');
        switch (parts[0])
        {
            case "en": language = SystemLanguage.English; return true;
            case "ko": language = SystemLanguage.Korean; return true;
            case "zh": language = ChineseOf(parts.AsSpan(1)); return true;
            default: return false;
        }
    }

    // After "zh": an optional four-letter script, then an optional region; the script wins when both are given.
    private static SystemLanguage ChineseOf(ReadOnlySpan<string> rest)
    {
        // Four letters mark a script. "zh_Hant_CN" is traditional without its region being read;
        // an unknown script is skipped, so "zh_Latn_TW" is decided by "tw".
        if (rest.Length > 0 && rest[0].Length == 4)
        {
            if (rest[0] == "hans") return SystemLanguage.ChineseSimplified;
            if (rest[0] == "hant") return SystemLanguage.ChineseTraditional;
            rest = rest[1..];
        }
        // Reached by a bare "zh" and by an unknown script with no region after it.
        if (rest.Length == 0) return SystemLanguage.Chinese;
        return rest[0] switch
        {
            "cn" or "sg" => SystemLanguage.ChineseSimplified,
            "tw" or "hk" or "mo" => SystemLanguage.ChineseTraditional,
            _ => SystemLanguage.Chinese,
        };
    }

    /// <summary>
    /// The machine's language from LC_ALL, LC_MESSAGES or LANG, the first one set and not empty, as POSIX
    /// orders them. Other languages, and none at all, are Other: the game then uses its default language.
    /// </summary>
    public static SystemLanguage LanguageFromEnvironment(Func<string, string?> getVariable)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = getVariable(name);
            if (string.IsNullOrWhiteSpace(v)) continue;
            // The first variable with content decides even when its language is not known:
            // LC_ALL=fr_FR with LANG=ko_KR gives Other, not Korean.
            return TryParseLanguage(v, out var lang) ? lang : SystemLanguage.Other;
        }
        return SystemLanguage.Other;
    }
}
