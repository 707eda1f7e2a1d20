using System.Reflection;

namespace Twofold.Desktop;

/// <summary>The game's version as the build stamped it (Directory.Build.props), for --version and the log.</summary>
internal static class AppVersion
{
    /// <summary>"1.2.3", without the commit the build may have appended after a '+'.</summary>
    public static string Text { get; } = Of(typeof(AppVersion).Assembly);

    internal static string Of(Assembly assembly)
    {
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(informational)) return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? informational[..plus] : informational;
    }
}
