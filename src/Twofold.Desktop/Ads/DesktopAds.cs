using System.Numerics;
using Raylib_cs;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>Puts the stand-in advertising in place for the desktop window.</summary>
public static class DesktopAds
{
    /// <summary>Creates the service, makes it the application's, draws it over the game and sets the test ad units.</summary>
    public static DesktopAdService Install(AdOptions options, DesktopAdTimings? timings = null)
    {
        var service = new DesktopAdService(options, timings);
        Ads.Service = service;
        DesktopOverlays.Add(service);
        Twofold.Game.GoogleAdMobController.SceneAdUnits = DesktopAdUnits.Ids;
        return service;
    }
}
