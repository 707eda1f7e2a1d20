namespace Twofold.Desktop;

/// <summary>
/// One platform's record of every press and release of the primary button, however quick, beside the level
/// that raylib keeps (which a press and a release within one poll leave unchanged). The input mapping is the
/// same on every platform; only these sources differ (Platform/X11, Platform/Win32, Platform/MacOS).
/// </summary>
internal interface IRawButtonSource : IDisposable
{
    /// <summary>
    /// Appends the primary button's changes since the last call, oldest first (true = press): presses on the
    /// game's window, and the release that ends each of them. Called on the main thread after each poll.
    /// </summary>
    void Drain(List<bool> changes);
}
