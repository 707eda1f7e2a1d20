/*
 * Parses the command line into an Options record, then takes one of three paths: print the usage
 * text, write the fixed benchmark board through BoardFile, or read a snapshot and draw it in a
 * raylib window. Run owns that window and everything tied to it, so the drawing is created after
 * the window opens and disposed before it closes. Each frame's duration goes to a FrameStats,
 * whose report is printed once the loop ends. Mistakes in the options are reported on standard
 * error and do not stop the program; a missing or unreadable board ends it with exit code 1.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Twofold.Desktop;

namespace Twofold.RenderBaseline;

/// <summary>
/// The bare raylib loop the game's drawing is measured against: the cubes of a snapshot file drawn the
/// way a straightforward raylib program would, with the game's camera, window size, a lit shader and
/// mipmapped 256-pixel number textures, as fast as it can (or at 60 a second), then the same figures as the game's --stats.
/// </summary>
public static class Program
{
    /// <summary>
    /// The defaults and limits here are plain text. Keep them in step with the initial values in
    /// Options and with BoardFile.MostCubes, which is 2 * 5 * 7 + 1 = 71.
    /// </summary>
    private const string Usage = """
        Twofold render baseline: draws a board snapshot with bare raylib and prints frame-time figures.

        Usage: dotnet run -c Release --project bench/Twofold.RenderBaseline -- --board FILE [options]
               ... -- --write-board FILE [--cubes N] [--seed N]

          --board FILE         the snapshot to draw (the game's GameData.json: one cube record a line)
          --size WxH           window size (default 540x960, the game's)
          --no-msaa            draw without 4x multisampling
          --quit-after N       quit after N frames (default 600)
          --paced              keep to 60 frames a second, as the game plays, instead of drawing as fast as it can
                               (the noise floor of the worst frames at the game's pace)
          --with-board         draw the floor and the walls too, as plain lit boxes (default: the cubes alone,
                               the yardstick the game's whole picture is held to)
          --screenshot FILE    write a PNG of a frame after the last to FILE (to compare with the game's picture)
          --write-board FILE   write the fixed benchmark board (a settled board the game loads as is) and exit
          --cubes N            cubes on that board, the waiting one included (default 61, at most 71)
          --seed N             seed of the cubes' small turns (default 1)
        """;

    /// <summary>
    /// The order of the checks decides which option wins: --help before --write-board, and that
    /// before --board.
    /// </summary>
    public static int Main(string[] args)
    {
        var o = Options.Parse(args, out var problems);
        foreach (var p in problems) Console.Error.WriteLine($"baseline: {p}");
        if (o.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (o.WriteBoard is { } target)
        {
            BoardFile.Write(target, BoardFile.Generate(o.Cubes, o.Seed));
            // Repeats the clamp inside Generate, so the message gives the number really written:
            // --cubes 100 writes and reports 71.
            Console.WriteLine($"baseline: wrote {Math.Clamp(o.Cubes, 0, BoardFile.MostCubes)} cubes to {target}");
            return 0;
        }
        // A --board or --write-board that ends the command line has no value and leaves its option
        // null, so it can lead here too.
        if (o.Board is null)
        {
            Console.Error.WriteLine("baseline: --board FILE is needed (see --help)");
            return 1;
        }
        List<CubePose> cubes;
        // Only the reading is guarded, so an I/O error raised while drawing is not reported as an
        // unreadable board. Read walks the whole file before it returns, so a failure partway
        // through is caught here as well.
        try
        {
            cubes = BoardFile.Read(o.Board, out int skipped);
            if (skipped > 0) Console.Error.WriteLine($"baseline: {skipped} lines of {o.Board} are not cube records; left out");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"baseline: cannot read {o.Board}: {e.Message}");
            return 1;
        }
        Run(o, cubes);
        return 0;
    }

    private static void Run(Options o, List<CubePose> cubes)
    {
        // Started before the window opens, so the time handed over with the first frame includes
        // opening the window and preparing the drawing.
        var clock = Stopwatch.StartNew();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (o.Msaa) flags |= ConfigFlags.Msaa4xHint;
        // raylib takes the multisampling hint only when it creates the window, so the flags must
        // be set before InitWindow.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(o.Width, o.Height, "Twofold render baseline");

        var drawing = new BoardDrawing(cubes, o.DrawBoard);
        var stats = new FrameStats();
        int frame = 0;
        double deadline = clock.Elapsed.TotalSeconds;
        // Parse lets no frame limit below 1 through, so at least one frame is drawn unless the
        // window is asked to close first.
        while (!Raylib.WindowShouldClose() && frame < o.QuitAfter)
        {
            double frameStart = clock.Elapsed.TotalSeconds;
            Raylib.BeginDrawing();
            drawing.Draw(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.EndDrawing();
            frame++;
            // The duration runs from before BeginDrawing to after EndDrawing, and the paced wait
            // below stays out of it. Only the first frame passes a time since the start; later
            // ones pass null.
            stats.Add(clock.Elapsed.TotalSeconds - frameStart, frame == 1 ? clock.Elapsed.TotalSeconds : null, frameStart);
            if (o.Paced)
            {
                // The game's schedule: a slow frame is made up, far behind it starts afresh.
                deadline += 1.0 / 60;
                // With the deadline at 1.0167 s, a frame ending at 1.020 skips the wait and the
                // next deadline stays 1.0333, so the lost time is caught up. One ending at 1.040
                // is more than a whole frame late, and the schedule restarts from there.
                if (clock.Elapsed.TotalSeconds > deadline + 1.0 / 60) deadline = clock.Elapsed.TotalSeconds;
                // Sleeps while more than 1.5 ms remain, then only yields, because a sleep can
                // overrun by more than what is left. The last 0.2 ms are not waited for.
                for (double left; (left = deadline - clock.Elapsed.TotalSeconds) > 0.0002;)
                {
                    if (left > 0.0015) Thread.Sleep(1);
                    else Thread.Yield();
                    Raylib.PollInputEvents();
                }
            }
        }
        Console.WriteLine(stats.Report());
        // One more frame for the picture, so that writing the file is no part of the figures.
        if (o.Screenshot is { } shot)
        {
            Raylib.BeginDrawing();
            drawing.Draw(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // raylib collects draw calls in a batch. Without this flush, shapes still waiting in
            // it would be missing from the pixels read next, which must happen before EndDrawing
            // swaps the buffers.
            Rlgl.DrawRenderBatchActive();
            var picture = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(picture, shot);
            // The image's pixels are unmanaged memory that the garbage collector does not free.
            Raylib.UnloadImage(picture);
            Raylib.EndDrawing();
        }

        // Must come before CloseWindow, which destroys the graphics context that shaders and
        // textures belong to.
        drawing.Dispose();
        Raylib.CloseWindow();
    }

    private sealed record Options
    {
        public bool Help { get; init; }
        public string? Board { get; init; }
        public string? WriteBoard { get; init; }
        public string? Screenshot { get; init; }
        public int Width { get; init; } = 540;
        public int Height { get; init; } = 960;
        public bool Msaa { get; init; } = true;
        public int QuitAfter { get; init; } = 600;
        public int Cubes { get; init; } = 61;
        public bool DrawBoard { get; init; }
        public bool Paced { get; init; }
        public int Seed { get; init; } = 1;

        public static Options Parse(string[] args, out List<string> problemsFound)
        {
            var o = new Options();
            // The local functions below may not capture an out parameter, so an ordinary local
            // refers to the same list.
            var problems = problemsFound = new List<string>();
            for (int i = 0; i < args.Length; i++)
            {
                string arg = args[i];
                // Moves i past the value, so the loop does not read it as an option. The next
                // argument is taken as it stands, even if it starts with dashes.
                string? Value() => i + 1 < args.Length ? args[++i] : null;
                // The fallback is the value held so far, not always the default: after --cubes 10
                // --cubes x it stays 10.
                int Number(int fallback, int min)
                {
                    var text = Value();
                    if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= min) return n;
                    problems.Add($"{arg} '{text}' is not a whole number from {min}; using {fallback}");
                    return fallback;
                }
                switch (arg)
                {
                    case "--help" or "-h": o = o with { Help = true }; break;
                    case "--board": o = o with { Board = Value() }; break;
                    case "--write-board": o = o with { WriteBoard = Value() }; break;
                    case "--screenshot": o = o with { Screenshot = Value() }; break;
                    case "--no-msaa": o = o with { Msaa = false }; break;
                    case "--with-board": o = o with { DrawBoard = true }; break;
                    case "--paced": o = o with { Paced = true }; break;
                    case "--quit-after": o = o with { QuitAfter = Number(o.QuitAfter, 1) }; break;
                    case "--cubes": o = o with { Cubes = Number(o.Cubes, 0) }; break;
                    // With int.MinValue as the minimum, negative seeds are accepted and only text
                    // that is not an int is refused.
                    case "--seed": o = o with { Seed = Number(o.Seed, int.MinValue) }; break;
                    case "--size":
                        // Only a lower-case x separates the sides. A missing value becomes one
                        // empty part and fails the length test.
                        var parts = (Value() ?? "").Split('x');
                        if (parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out int w) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out int h)
                            && w is >= 200 and <= 8192 && h is >= 200 and <= 8192) o = o with { Width = w, Height = h };
                        else problems.Add("--size is not WxH with each side 200..8192; using 540x960");
                        break;
                    // Parsing goes on with the next argument, so the value of an unknown option is
                    // reported as unknown too.
                    default: problems.Add($"unknown option '{arg}' ignored"); break;
                }
            }
            return o;
        }
    }
}
