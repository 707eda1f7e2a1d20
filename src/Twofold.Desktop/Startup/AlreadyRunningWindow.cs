/*
 * Runs a fixed-size notice window from opening to closing and hands its caller an exit code. Show
 * picks the language, loads the texts, opens the window and only then loads the font, because
 * raylib keeps glyphs in a texture that needs the live graphics context; the font is unloaded
 * before the window closes for the same reason. Its loop counts drawn frames, and a key, the
 * button, the close box or a frame limit ends it.
 */
using System.Numerics;
using Raylib_cs;
using Twofold.Engine;
using Twofold.Game;
using Color = Raylib_cs.Color;

namespace Twofold.Desktop;

/// <summary>
/// What a second start on a data folder that another game holds shows instead of the game: a small window saying
/// so, closed with its button, Enter, Esc or the window's close box. Nothing is written; the folder stays the first
/// game's. --screenshot and --quit-after work on it as on the game, for tests.
/// </summary>
internal static class AlreadyRunningWindow
{
    /// <summary>
    /// Returned whether or not the window could open; not zero, so a calling script can tell this
    /// start from a normal exit.
    /// </summary>
    public const int ExitCode = 3;
    private const int Width = 520, Height = 300;
    private static readonly Color Background = new(24, 27, 43, 255);
    private static readonly Color Text = new(236, 238, 246, 255);
    private static readonly Color Hint = new(170, 176, 196, 255);
    private static readonly Color ButtonColour = new(69, 189, 112, 255);

    public static int Show(DesktopOptions o, SystemLanguage system, string folder)
    {
        var language = LanguageChoice.For(system, Language.English);
        Log.Error($"another game holds the data folder {folder}; this one writes nothing there and closes");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        LanguageManager.LoadLanguageFile(language);
        string title = LanguageManager.GetText("AlreadyRunning"), hint = LanguageManager.GetText("AlreadyRunningHint"), ok = LanguageManager.GetText("OK");
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Width, Height, Program.ApplicationName);
        // Without a window there is no graphics context for the font and drawing calls below; the
        // log line above has already given the reason.
        if (!Raylib.IsWindowReady()) return ExitCode;
        // Stops raylib treating Esc as a close request, so the loop's own key test handles it.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        GameFont.Load(language);
        var font = GameFont.Get();
        var button = new Rectangle(Width / 2 - 90, Height - 86, 180, 58);
        int frame = 0;
        // A screenshot's frame takes precedence over --quit-after; zero or less sets no limit.
        int last = o.ScreenshotPath is not null ? o.ScreenshotFrame : o.QuitAfterFrames;
        while (!Raylib.WindowShouldClose())
        {
            var mouse = Raylib.GetMousePosition();
            bool over = Raylib.CheckCollisionPointRec(mouse, button);
            // The release counts, not the press, so sliding off the button before letting go
            // cancels the click.
            if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.Escape)
                || (over && Raylib.IsMouseButtonReleased(MouseButton.Left))) break;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Background);
            Centred(font, title, 58, 30, Text);
            Centred(font, hint, 148, 22, Hint);
            Raylib.DrawRectangleRounded(button, 0.5f, 8, over ? ButtonColour.Lighter() : ButtonColour);
            var size = Raylib.MeasureTextEx(font, ok, 28, 1);
            Raylib.DrawTextEx(font, ok, new Vector2(button.X + (button.Width - size.X) / 2, button.Y + (button.Height - size.Y) / 2), 28, 1, Color.White);
            frame++;
            if (o.ScreenshotPath is { } shot && frame == o.ScreenshotFrame) Screenshot.Write(shot);
            Raylib.EndDrawing();
            if (last > 0 && frame >= last) break;
        }
        GameFont.Unload();
        Raylib.CloseWindow();
        return ExitCode;
    }

    /// <summary>Lines of <paramref name="text"/>, each centred, from <paramref name="top"/> down.</summary>
    private static void Centred(Font font, string text, float top, float size, Color colour)
    {
        foreach (var line in text.Split('\n'))
        {
            var m = Raylib.MeasureTextEx(font, line, size, 1);
            Raylib.DrawTextEx(font, line, new Vector2((Width - m.X) / 2, top), size, 1, colour);
            top += size * 1.35f;
        }
    }

    /// <summary>
    /// The cap keeps the byte cast from wrapping: 250 + 24 would otherwise become 18.
    /// </summary>
    private static Color Lighter(this Color c) => new((byte)Math.Min(255, c.R + 24), (byte)Math.Min(255, c.G + 24), (byte)Math.Min(255, c.B + 24), c.A);
}
