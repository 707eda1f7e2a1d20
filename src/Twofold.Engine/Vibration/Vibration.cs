/*
 * Forwards vibration requests to the current host's service; with no host, does nothing.
 */
namespace Twofold.Engine;

public static class Vibration
{
    public const int DefaultMilliseconds = 30;
    public static void Vibrate(int milliseconds = DefaultMilliseconds) => GameHost.Current?.Vibration.Vibrate(milliseconds);
}
