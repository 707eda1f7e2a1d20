using Twofold.Desktop;

namespace Twofold.Desktop.Tests;

/// <summary>
/// A test that opens a real window. Skipped, with the reason, where no X display can be reached;
/// with TWOFOLD_REQUIRE_WINDOW=1 (CI) it runs anyway, so a missing display fails instead of hiding.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public const string RequireVariable = "TWOFOLD_REQUIRE_WINDOW";

    public WindowFactAttribute() => Skip = SkipReason();

    /// <summary>Why a window test cannot run here, or null when it can (or must).</summary>
    internal static string? SkipReason()
    {
        if (Environment.GetEnvironmentVariable(RequireVariable) == "1") return null;
        // Xvfb resets itself when its last client leaves (the previous test's game), and refuses connections for
        // the 20-30 ms that takes: a refusal is asked again before the test is skipped.
        string? why = null;
        for (int attempt = 0; attempt < 4; attempt++)
        {
            why = DisplayCheck.WhyNoDisplay();
            if (why is null || !why.Contains("cannot open X display", StringComparison.Ordinal)) break;
            Thread.Sleep(50);
        }
        return why is null ? null : $"{why}; window tests run under xvfb-run -a (set {RequireVariable}=1 to make this a failure)";
    }
}
