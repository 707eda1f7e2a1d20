/*
 * Holds the chances that simulated ad loads succeed and reads them from the command line. Parse
 * walks the arguments once, checks every rate through TryRate, and logs and skips a bad value
 * instead of throwing. The service then asks FillRateFor at each load and compares the rate with a
 * random number in [0, 1), so 0 never fills and 1 fills unless AllFail is set.
 */
using System.Globalization;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>How the desktop's stand-in advertising service behaves, as the command line sets it.</summary>
public sealed record AdOptions
{
    public const double StandardFillRate = 0.9;

    /// <summary>The chance that a load succeeds, for every ad unit without its own rate.</summary>
    public double DefaultFillRate { get; init; } = StandardFillRate;

    /// <summary>Rates for single ad units, by identifier.</summary>
    public IReadOnlyDictionary<string, double> FillRates { get; init; } = new Dictionary<string, double>(StringComparer.Ordinal);

    /// <summary>Every load fails, whatever the rates say.</summary>
    public bool AllFail { get; init; }

    /// <summary>
    /// A unit's own rate wins over the default. A null identifier is looked up as "" because a
    /// dictionary throws on a null key. AllFail plays no part here, so the caller has to check it.
    /// </summary>
    public double FillRateFor(string adUnitId) =>
        FillRates.TryGetValue(adUnitId ?? "", out var rate) ? rate : DefaultFillRate;

    public static string HelpText =>
        "Advertising (a local stand-in; no advertising network is contacted):\n" +
        "  --ad-fill RATE      chance in [0, 1] that a load succeeds, for every ad unit (default 0.9)\n" +
        "  --ad-fill ID=RATE   the same for one ad unit, e.g. --ad-fill desktop-banner-max=0 (repeatable)\n" +
        "  --ads-fail          every load fails (exercises the retries across the tiers)\n" +
        "  Ad units: " + DesktopAdUnits.List + "\n";

    /// <summary>Reads the advertising options; other arguments are left for the rest of the program.</summary>
    public static AdOptions Parse(string[] args)
    {
        double defaultRate = StandardFillRate;
        var rates = new Dictionary<string, double>(StringComparer.Ordinal);
        bool allFail = false;
        args ??= [];

        // A later valid setting replaces an earlier one of the same kind, but a unit's own rate
        // stands even when a new default follows it.
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i] ?? "";
            string? value = null;
            if (arg.StartsWith("--ad-fill=", StringComparison.Ordinal))
                value = arg["--ad-fill=".Length..];
            else if (arg == "--ad-fill")
            {
                if (i + 1 >= args.Length)
                {
                    Log.Warning("--ad-fill needs a value (RATE or ID=RATE); ignored");
                    continue;
                }
                // Advancing i consumes the value, so the loop does not read it again as an
                // argument.
                value = args[++i] ?? "";
            }
            else if (arg == "--ads-fail")
            {
                allFail = true;
                continue;
            }
            else continue;

            // Splits at the last '=', so "a=b=0.5" sets 0.5 for unit "a=b", while a plain "0.5"
            // sets the default.
            int eq = value.LastIndexOf('=');
            string id = eq < 0 ? "" : value[..eq].Trim();
            string rateText = eq < 0 ? value : value[(eq + 1)..];
            if (!TryRate(rateText, out double rate))
            {
                Log.Warning($"--ad-fill {value}: the rate must be a number from 0 to 1; ignored");
                continue;
            }
            if (eq < 0) defaultRate = rate;
            else if (id.Length == 0) Log.Warning($"--ad-fill {value}: the ad unit before '=' is empty; ignored");
            else rates[id] = rate;
        }

        return new AdOptions { DefaultFillRate = defaultRate, FillRates = rates, AllFail = allFail };
    }

    /// <summary>
    /// The invariant culture makes "0.5" parse alike under any regional settings. Both ends of the
    /// range are accepted.
    /// </summary>
    private static bool TryRate(string text, out double rate) =>
        double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out rate)
        && double.IsFinite(rate) && rate >= 0 && rate <= 1;
}
