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
        // An X server with no client resets itself when the last one leaves, and a connection asked for just then
        // is refused: asked once, a test found at such a moment would be skipped (and a table of cases would then run
        // without its data). A display that is really missing answers the same each time.
        string? why = null;
        for (int attempt = 0; attempt < 5 && (why = DisplayCheck.WhyNoDisplay()) is not null && !why.Contains("not set", StringComparison.Ordinal); attempt++)
            Thread.Sleep(100);
        return why is not null
            ? $"{why}; window tests run under xvfb-run -a (set {RequireVariable}=1 to make this a failure)"
            : null;
    }
}
