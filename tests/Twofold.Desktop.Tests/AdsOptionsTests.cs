/*
 * Checks how AdOptions.Parse turns command-line arguments into fill rates and an all-fail switch.
 * Each theory row sends one argument list through the parser, then compares the default rate, the
 * rate of a named unit and the warnings left in the shared log. The second test parses nothing: it
 * holds the list of ad units against the help text.
 */
using Twofold.Engine;

namespace Twofold.Desktop.Tests;

public sealed class AdsOptionsTests
{
    /// <summary>
    /// A rejected value such as 1.5 leaves the default at 0.9 and adds one warning. The -1.0 is not
    /// compared in rows without an id.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 0.9, false, "", -1.0, 0)]
    [InlineData(new[] { "--ad-fill", "0.25" }, 0.25, false, "", -1.0, 0)]
    [InlineData(new[] { "--ad-fill=0" }, 0.0, false, "", -1.0, 0)]
    [InlineData(new[] { "--ads-fail", "--windowed" }, 0.9, true, "", -1.0, 0)]
    [InlineData(new[] { "--ad-fill", "desktop-banner-max=0", "--ad-fill", "1" }, 1.0, false, "desktop-banner-max", 0.0, 0)]
    [InlineData(new[] { "--ad-fill", "desktop-rewarded-low=0.5", "--ads-fail" }, 0.9, true, "desktop-rewarded-low", 0.5, 0)]
    [InlineData(new[] { "--ad-fill", "lots" }, 0.9, false, "", -1.0, 1)]
    [InlineData(new[] { "--ad-fill", "1.5" }, 0.9, false, "", -1.0, 1)]
    [InlineData(new[] { "--ad-fill", "NaN" }, 0.9, false, "", -1.0, 1)]
    [InlineData(new[] { "--ad-fill", "=0.5" }, 0.9, false, "", -1.0, 1)]
    [InlineData(new[] { "--ad-fill", "desktop-banner-low=-1" }, 0.9, false, "", -1.0, 1)]
    [InlineData(new[] { "--ad-fill" }, 0.9, false, "", -1.0, 1)]
    public void Parse_reads_rates_and_the_switch_and_warns_about_bad_values(
        string[] args, double defaultRate, bool allFail, string id, double idRate, int warnings)
    {
        // Entries left by an earlier row would otherwise be counted below.
        Log.Clear();
        var o = AdOptions.Parse(args);

        Assert.Equal(defaultRate, o.DefaultFillRate);
        Assert.Equal(allFail, o.AllFail);
        if (id.Length > 0)
        {
            Assert.Equal(idRate, o.FillRateFor(id));
            Assert.Single(o.FillRates);
        }
        else Assert.Empty(o.FillRates);
        // A unit without its own rate gets the default: 1 in the row that sets desktop-banner-max
        // to 0.
        Assert.Equal(defaultRate, o.FillRateFor("desktop-not-named"));
        Assert.Equal(warnings, Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("--ad-fill", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_nine_desktop_ad_units_are_distinct_and_named_in_the_help()
    {
        var all = DesktopAdUnits.All.ToList();
        Assert.Equal(9, all.Distinct().Count());
        Assert.All(all, id => Assert.StartsWith("desktop-", id, StringComparison.Ordinal));
        Assert.All(all, id => Assert.Contains(id, AdOptions.HelpText, StringComparison.Ordinal));
        Assert.Contains("--ads-fail", AdOptions.HelpText, StringComparison.Ordinal);
    }
}
