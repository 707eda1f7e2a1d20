/*
 * Runs the advertising start-up in a real window and checks the banner by reading pixels back. The
 * test installs a DesktopAdService and its ad unit ids in static slots, then steps a GameHost
 * scene holding a UIManager and a GoogleAdMobController until the service reports a shown banner.
 * It then draws one frame with the service alone and samples it inside and outside the column's
 * foot. Since those slots outlive the test, the finally block resets them.
 */
using Raylib_cs;
using Twofold.Engine;
using Twofold.Game;
using Color = Raylib_cs.Color;

namespace Twofold.Desktop.Tests;

/// <summary>
/// The stand-in advertising drawn in a real window after the controller's start-up. The window is landscape, so
/// the game's column is narrower than it: the banner spans the column, as a phone's spans its screen.
/// </summary>
public sealed class AdsWindowTests
{
    private const int Width = 1280, Height = 720;

    [WindowFact]
    public void After_start_up_the_banner_strip_is_drawn_across_the_columns_foot_and_nowhere_else()
    {
        string dir = Path.Combine(Path.GetTempPath(), "twofold-adswin-" + Guid.NewGuid().ToString("N"));
        var previousIds = GoogleAdMobController.SceneAdUnits;
        using var service = new DesktopAdService(new AdOptions { DefaultFillRate = 1 },
            new DesktopAdTimings { InitDelay = TimeSpan.Zero, MinLoadDelay = TimeSpan.Zero, MaxLoadDelay = TimeSpan.Zero }, seed: 1);
        Ads.Service = service;
        GoogleAdMobController.SceneAdUnits = DesktopAdUnits.Ids;
        var host = new GameHost(new HostOptions { DataDirectory = dir, Seed = 1, ScreenWidth = Width, ScreenHeight = Height });
        // Set before InitWindow, which already logs its start-up messages.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Twofold advertising test");
        try
        {
            // Comes after InitWindow, because a font's texture needs the window's graphics
            // context.
            GameFont.Load(Language.English);
            host.RegisterScene("Ads", scene =>
            {
                scene.CreateObject("UI").AddComponent<UIManager>();
                scene.CreateObject("Ads").AddComponent<GoogleAdMobController>().RetryWait = _ => { };
            });
            host.LoadScene("Ads");
            var deadline = DateTime.UtcNow.AddSeconds(30);
            // Each pass advances the game by 1/60 s, while the deadline counts 30 s of real time,
            // so a banner that never comes fails the test instead of hanging it.
            while (service.ShownBanner is null)
            {
                Assert.True(DateTime.UtcNow < deadline, "the banner never loaded");
                host.Frame(1f / 60);
                Thread.Sleep(1);
            }
            Assert.Equal("desktop-banner-max", service.ShownBanner.AdUnitId);

            // The host's scene is not drawn here: on the black clear, any other colour comes from
            // the service.
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            service.Draw(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // raylib batches its draw calls; without this flush the screenshot could miss the
            // banner. The read also has to precede EndDrawing, which swaps the buffers.
            Rlgl.DrawRenderBatchActive();
            Image shot = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            try
            {
                // The sample points below are window coordinates, so they hold only if the
                // screenshot has one pixel per window unit.
                Assert.Equal((Width, Height), (shot.Width, shot.Height));
                var column = Twofold.Engine.UI.GameColumn.For(Width, Height);
                int strip = DesktopAdService.BannerHeight(column.width);
                Assert.Equal(strip, (int)column.banner.height);
                var banner = DesktopAdService.BannerColour;
                int left = column.x, right = column.x + column.width;
                // Both ends and the middle of the strip, below the text.
                foreach (int x in new[] { left + 1, Width / 2, right - 2 })
                    Assert.Equal(Rgb(banner), Rgb(Raylib.GetImageColor(shot, x, Height - 3)));
                Assert.Equal(Rgb(banner), Rgb(Raylib.GetImageColor(shot, left + 3, Height - strip / 2)));
                // Beside the column and above the strip nothing was drawn.
                foreach (int x in new[] { 1, left - 2, right + 1, Width - 2 })
                    Assert.Equal((0, 0, 0), Rgb(Raylib.GetImageColor(shot, x, Height - 3)));
                // Samples every 37th row from the top, stopping before the strip's first row at
                // Height - strip.
                for (int y = 0; y < Height - strip; y += 37)
                    foreach (int x in new[] { 1, left + 1, Width / 3, Width / 2, right - 2, Width - 2 })
                        Assert.Equal((0, 0, 0), Rgb(Raylib.GetImageColor(shot, x, y)));
            }
            finally
            {
                Raylib.UnloadImage(shot);
            }
        }
        finally
        {
            // The font goes before the window, whose closing destroys the graphics context.
            GameFont.Unload();
            Raylib.CloseWindow();
            host.Dispose();
            Ads.Service = new SilentAdService();
            GoogleAdMobController.SceneAdUnits = previousIds;
            GoogleAdMobController.instance = null;
            UIManager._instance = null;
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Drops alpha, so that only the visible colour is compared.
    /// </summary>
    private static (int, int, int) Rgb(Color c) => (c.R, c.G, c.B);
}
