/*
 * Runs the ad controller in a small scene until the service shows a banner, then draws that banner
 * into a real window and reads the pixels back. The service, the ad unit ids and the controller
 * and UI instances are static state, so they are set before the scene loads and replaced or
 * cleared in the finally block. The window must be open before the font loads and stay open until
 * it is unloaded.
 */
using Raylib_cs;
using Twofold.Engine;
using Twofold.Game;
using Color = Raylib_cs.Color;

namespace Twofold.Desktop.Tests;

/// <summary>The stand-in advertising drawn in a real window after the controller's start-up.</summary>
public sealed class AdsWindowTests
{
    private const int Width = 540, Height = 960;

    [WindowFact]
    public void After_start_up_the_banner_strip_is_drawn_across_the_bottom_and_nowhere_else()
    {
        string dir = Path.Combine(Path.GetTempPath(), "twofold-adswin-" + Guid.NewGuid().ToString("N"));
        var previousIds = GoogleAdMobController.SceneAdUnits;
        // Zero delays and a fill rate of 1 let the banner load without a simulated wait or a
        // failed fill.
        using var service = new DesktopAdService(new AdOptions { DefaultFillRate = 1 },
            new DesktopAdTimings { InitDelay = TimeSpan.Zero, MinLoadDelay = TimeSpan.Zero, MaxLoadDelay = TimeSpan.Zero }, seed: 1);
        Ads.Service = service;
        GoogleAdMobController.SceneAdUnits = DesktopAdUnits.Ids;
        var host = new GameHost(new HostOptions { DataDirectory = dir, Seed = 1, ScreenWidth = Width, ScreenHeight = Height });
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Twofold advertising test");
        try
        {
            GameFont.Load(Language.English);
            host.RegisterScene("Ads", scene =>
            {
                scene.CreateObject("UI").AddComponent<UIManager>();
                scene.CreateObject("Ads").AddComponent<GoogleAdMobController>().RetryWait = _ => { };
            });
            host.LoadScene("Ads");
            var deadline = DateTime.UtcNow.AddSeconds(30);
            // Loading advances with the host's frames, so the loop keeps running them; the
            // deadline is in real time and stops a banner that never comes from hanging the test.
            while (service.ShownBanner is null)
            {
                Assert.True(DateTime.UtcNow < deadline, "the banner never loaded");
                host.Frame(1f / 60);
                Thread.Sleep(1);
            }
            Assert.Equal("desktop-banner-max", service.ShownBanner.AdUnitId);

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            service.Draw(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // Raylib batches its drawing; without this flush the screen could be read before the
            // strip reaches it.
            Rlgl.DrawRenderBatchActive();
            Image shot = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            try
            {
                // The sample points below are window coordinates, so they only hold if the image
                // has one pixel for each.
                Assert.Equal((Width, Height), (shot.Width, shot.Height));
                int strip = DesktopAdService.BannerHeight(Width);
                var banner = DesktopAdService.BannerColour;
                // Both ends and the middle of the strip, below the text.
                foreach (int x in new[] { 1, Width / 2, Width - 2 })
                    Assert.Equal(Rgb(banner), Rgb(Raylib.GetImageColor(shot, x, Height - 3)));
                Assert.Equal(Rgb(banner), Rgb(Raylib.GetImageColor(shot, 3, Height - strip / 2)));
                // Above the strip nothing was drawn.
                for (int y = 0; y < Height - strip; y += 37)
                    foreach (int x in new[] { 1, Width / 3, Width - 2 })
                        Assert.Equal((0, 0, 0), Rgb(Raylib.GetImageColor(shot, x, y)));
            }
            finally
            {
                // The image lives in native memory, which the garbage collector does not free.
                Raylib.UnloadImage(shot);
            }
        }
        finally
        {
            GameFont.Unload();
            Raylib.CloseWindow();
            host.Dispose();
            // The static slot must let go of the desktop service before the using declaration
            // disposes it on leaving the method.
            Ads.Service = new SilentAdService();
            GoogleAdMobController.SceneAdUnits = previousIds;
            GoogleAdMobController.instance = null;
            UIManager._instance = null;
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static (int, int, int) Rgb(Color c) => (c.R, c.G, c.B);
}
