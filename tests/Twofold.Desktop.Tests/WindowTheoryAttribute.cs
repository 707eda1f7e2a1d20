namespace Twofold.Desktop.Tests;

/// <summary>A table of window tests, skipped where <see cref="WindowFactAttribute"/> would be.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = WindowFactAttribute.SkipReason();
}
