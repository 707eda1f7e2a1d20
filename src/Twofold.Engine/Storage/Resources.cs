using System.Reflection;

namespace Twofold.Engine;

/// <summary>Text resources embedded in the game assembly, looked up by logical name such as "Languages/English".</summary>
public static class Resources
{
    private static readonly List<Assembly> Sources = new();
    private static readonly object Gate = new();

    public static void AddAssembly(Assembly assembly)
    {
        lock (Gate)
        {
            if (!Sources.Contains(assembly)) Sources.Add(assembly);
        }
    }

    /// <summary>The resource's text (UTF-8, a byte-order mark honoured), or null when there is none by that name.</summary>
    public static string? LoadText(string name)
    {
        Assembly[] sources;
        lock (Gate) sources = Sources.ToArray();
        foreach (var asm in sources)
        {
            using var stream = asm.GetManifestResourceStream(name);
            if (stream is null) continue;
            using var reader = new StreamReader(stream, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
        return null;
    }
}
