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

    public WindowFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(RequireVariable) == "1") return;
        if (DisplayCheck.WhyNoDisplay() is { } why)
            Skip = $"{why}; window tests run under xvfb-run -a (set {RequireVariable}=1 to make this a failure)";
    }
}
