namespace Twofold.Engine;

/// <summary>
/// A picture on a surface instead of text, by reference: the game declares its icons and the desktop
/// draws them. Like <see cref="Mesh"/>, two icons are the same only when they are the same object.
/// </summary>
public sealed class Icon
{
    public Icon(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        this.name = name;
    }

    public string name { get; }

    public override string ToString() => name;
}
