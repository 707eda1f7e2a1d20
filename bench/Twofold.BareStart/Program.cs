using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The least a Raylib-cs program does to show its first frame: the game's window (same size, flags and
// title) cleared and drawn once with a gradient, captured to a PNG the way the game's --screenshot does,
// then closed. It prints the time to the end of that frame, from the process's start and from Main, in the
// words of the game's --stats.
var started = Stopwatch.StartNew();
bool msaa = !args.Contains("--no-msaa");
string? shot = null;
int width = 540, height = 960;
for (int i = 0; i + 1 < args.Length; i++)
{
    if (args[i] == "--screenshot") shot = args[i + 1];
    if (args[i] == "--size" && args[i + 1].Split('x') is [var w, var h])
    {
        width = int.Parse(w, CultureInfo.InvariantCulture);
        height = int.Parse(h, CultureInfo.InvariantCulture);
    }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
var flags = ConfigFlags.ResizableWindow;
if (msaa) flags |= ConfigFlags.Msaa4xHint;
Raylib.SetConfigFlags(flags);
Raylib.InitWindow(width, height, "Twofold");
Raylib.SetExitKey(KeyboardKey.Null);

Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(24, 26, 48, 255));
Raylib.DrawRectangleGradientV(0, 0, width, height, new Color(58, 46, 110, 255), new Color(18, 22, 40, 255));
if (shot is not null)
{
    Rlgl.DrawRenderBatchActive();
    var img = Raylib.LoadImageFromScreen();
    Raylib.ExportImage(img, shot);
    Raylib.UnloadImage(img);
}
Raylib.EndDrawing();
double sinceMain = started.Elapsed.TotalMilliseconds;
// As the system records it, to a hundredth of a second: the runtime's own start is part of the wait.
double sinceProcess;
using (var self = Process.GetCurrentProcess()) sinceProcess = (DateTime.Now - self.StartTime).TotalMilliseconds;
Raylib.CloseWindow();
Console.WriteLine(FormattableString.Invariant($"bare: first frame {sinceProcess:F0} ms after process start ({sinceMain:F0} ms after Main)"));
