using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Bench;

/// <summary>
/// The interface's share of a headless frame: the real play scene with 60 settled cubes and a play screen
/// of widgets whose 34 labels are all given a text every frame, against the same frames with the
/// interface's canvas inactive, run in alternating blocks; the input pass alone against one physics step;
/// and the bytes allocated per frame with the interface up, in play and with every label refreshed.
/// </summary>
public static class UiCost
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run()
    {
        using var board = new Board();
        // The stacks reach into the dead line's zone: left on, it ends the game, and the play screen (with its
        // controller's per-frame step) is never measured.
        if (Twofold.Game.DeadLine._instance is { } line) line.enabled = false;
        board.Fill(60);
        board.Settle();
        if (Twofold.Game.GameManager._instance?.gameState is { } state && state != Twofold.Game.GameManager.GameState.PLAY)
        {
            Console.Error.WriteLine($"ui: the game is {state} after filling the board, not playing; no figures");
            return 1;
        }
        var scene = board.Scene;
        // The scene's own interface when it has one; else a stand-in of the same size.
        var (canvas, labels) = SceneInterface(scene) ?? BuildPlayScreen(scene);
        Console.WriteLine(canvas.gameObject.name == "BenchCanvas" ? "interface: a stand-in play screen" : $"interface: the play scene's own, canvas {canvas.gameObject.name}");
        // The texts are made once: what is measured is the interface, not number formatting.
        var texts = Enumerable.Range(0, 64).Select(i => "Score" + (i * 1237).ToString(Inv)).ToArray();
        int tick = 0;
        // "Without" leaves out the interface controller's per-frame step too, where the scene has one.
        var controller = Twofold.Game.UIManager._instance is { } m && m.gameObject.scene == scene ? m : null;
        void Show(bool on)
        {
            canvas.gameObject.SetActive(on);
            if (controller is not null) controller.enabled = on;
        }
        void Frame()
        {
            tick++;
            for (int i = 0; i < labels.Count; i++) labels[i].text = texts[(tick + i) & 63];
            board.Host.Frame(Board.Frame60);
        }

        // Warm-up, with and without the interface, until both paths are compiled at their final tier.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < TimeSpan.FromSeconds(3))
        {
            Show((tick / 50) % 2 == 0);
            Frame();
        }

        var with = new List<double>();
        var without = new List<double>();
        for (int block = 0; block < 40; block++)
        {
            bool on = block % 2 == 0;
            Show(on);
            for (int i = 0; i < 100; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Frame();
                (on ? with : without).Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }

        Show(true);
        var input = board.Host.Input;
        input.MousePosition = new Vector2(270, 480);
        const int passes = 20000;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < passes; i++) board.Host.Ui.Process(scene, input);
        double passMs = sw.Elapsed.TotalMilliseconds / passes;
        const int steps = 2000;
        sw.Restart();
        for (int i = 0; i < steps; i++) scene.Physics.Step();
        double stepMs = sw.Elapsed.TotalMilliseconds / steps;
        // The same board with every cube awake, as after a shot or a merge: each step is timed right after a wake.
        var bodies = new List<Rigidbody>();
        foreach (var o in board.Cubes.cubeList)
            if (o.GetComponent<Rigidbody>() is { } rb) bodies.Add(rb);
        double awakeMs = 0;
        for (int i = 0; i < steps; i++)
        {
            foreach (var rb in bodies) rb.WakeUp();
            long t0 = Stopwatch.GetTimestamp();
            scene.Physics.Step();
            awakeMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        awakeMs /= steps;

        const int frames = 6000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) Frame();
        long refreshedBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Play as it runs: the controller writes its labels, and rewrites one only when its number changes.
        for (int i = 0; i < 60; i++) board.Host.Frame(Board.Frame60);
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) board.Host.Frame(Board.Frame60);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        double mWith = Median(with), mWithout = Median(without);
        Console.WriteLine($"widgets shown: {Count(scene)}, labels refreshed each frame: {labels.Count}");
        Console.WriteLine($"frame, interface up:       median {mWith.ToString("0.0000", Inv)} ms");
        Console.WriteLine($"frame, interface inactive: median {mWithout.ToString("0.0000", Inv)} ms");
        Console.WriteLine($"interface share of a frame: {(mWith - mWithout).ToString("0.0000", Inv)} ms ({((mWith - mWithout) / mWith * 100).ToString("0.0", Inv)} %)");
        Console.WriteLine($"input pass alone: {passMs.ToString("0.0000", Inv)} ms; one physics step (60 cubes): settled {stepMs.ToString("0.0000", Inv)} ms, all awake {awakeMs.ToString("0.0000", Inv)} ms");
        Console.WriteLine($"allocated per frame with the interface up, in play: {((double)bytes / frames).ToString("0.0", Inv)} B ({bytes} B in {frames} frames)");
        // Every label overwritten each frame makes the controller format its own numbered labels again.
        Console.WriteLine($"allocated per frame with every label refreshed each frame: {((double)refreshedBytes / frames).ToString("0.0", Inv)} B");
        return 0;
    }

    private static int Count(Scene scene)
    {
        var list = new List<Widget>();
        UiTree.Collect(scene, list);
        return list.Count;
    }

    /// <summary>The canvas that holds the play scene's own play screen, and every label under it, shown or hidden.</summary>
    private static (Canvas canvas, List<Label> labels)? SceneInterface(Scene scene)
    {
        if (Twofold.Game.UIManager._instance?.playPanel is not { } play || play.scene != scene) return null;
        Canvas? canvas = null;
        for (var t = play.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } c) canvas = c;
        if (canvas is null) return null;
        var labels = new List<Label>();
        void Walk(Transform t)
        {
            if (t.gameObject.GetComponent<Label>() is { } l) labels.Add(l);
            foreach (var child in t.children) Walk(child);
        }
        Walk(canvas.transform);
        return (canvas, labels);
    }

    /// <summary>A play screen the size of the game's: side buttons with counts, score labels, and hidden panels with their contents.</summary>
    private static (Canvas canvas, List<Label> labels) BuildPlayScreen(Scene scene)
    {
        var canvas = scene.CreateObject("BenchCanvas").AddComponent<Canvas>();
        canvas.scaleMode = CanvasScaleMode.ScaleWithScreenSize;
        var labels = new List<Label>();
        var play = scene.CreateObject("playPanel", canvas.transform).AddComponent<RectTransform>();
        play.Stretch();
        for (int i = 0; i < 8; i++)
        {
            var b = Widget.Create<Button>(play, "btn" + i, new(135, 155), new(i % 2 == 0 ? -434 : 434, 800 - 170 * (i / 2)));
            b.Bind(_ => { }, "bench");
            Widget.Create<Image>(b, "icon" + i, new(100, 100), Vector2.Zero);
            labels.Add(Widget.Create<Label>(b, "count" + i, new(60, 40), new(40, -50)));
        }
        for (int i = 0; i < 26; i++) labels.Add(Widget.Create<Label>(play, "label" + i, new(400, 60), new(0, 700 - 40 * i)));
        for (int p = 0; p < 10; p++)
        {
            var panel = Widget.Create<Panel>(canvas, "panel" + p, new(900, 1200), Vector2.Zero);
            for (int i = 0; i < 4; i++) Widget.Create<Button>(panel, $"p{p}b{i}", new(300, 120), new(0, -300 + 150 * i));
            Widget.Create<Toggle>(panel, $"p{p}t", new(200, 100), new(0, 400));
            panel.gameObject.SetActive(false);
        }
        return (canvas, labels);
    }


    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }
}
