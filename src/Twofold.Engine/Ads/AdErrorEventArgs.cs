/*
 * Carries a failure's text to ad event handlers, null turned into empty.
 */
namespace Twofold.Engine;

public sealed class AdErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message ?? "";
}
