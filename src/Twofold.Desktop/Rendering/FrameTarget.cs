using Raylib_cs;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// Where a frame's picture is drawn. The window itself has no multisampling: its cost on a software renderer
/// grows with every pixel of the window, fullscreen on a 4K monitor included, whatever is drawn. The board is drawn
/// into a multisampled picture of its own instead, resolved and put on the screen:
/// <list type="bullet">
/// <item>at the game's own size and below (<see cref="NativeMostPixels"/>) the picture is the window's size and
/// the interface is drawn into it too, so the picture is the one a multisampled window gives;</item>
/// <item>in a larger window the board starts at the window's size; while the frames take longer than
/// <see cref="BudgetSeconds"/>, its picture steps down, halving its pixels to <see cref="NativeMostPixels"/>,
/// then without multisampling (without it from the start under --no-msaa), and is scaled up to the board's rectangle; the interface is drawn on the window
/// at its full size, so its text stays sharp. A change of size starts again from the top, unless the board had
/// stepped down: then from the first step no dearer than the one it had reached.</item>
/// </list>
/// </summary>
internal sealed unsafe class FrameTarget : IDisposable
{
    /// <summary>The game's own picture: windows up to this many pixels are drawn whole, multisampled, at their size.</summary>
    public const int NativeMostPixels = DesktopOptions.DefaultWidth * DesktopOptions.DefaultHeight;
    /// <summary>The frame's work that makes a larger window step its board down.</summary>
    public const double BudgetSeconds = 0.0125;
    private const int Samples = 4;
    /// <summary>Frames measured at one step before it is judged; the first ones after a change are left out.</summary>
    private const int Judged = 15, Settle = 3;

    private readonly GlMultisample? _gl;
    private readonly bool _multisample;
    private uint _fbo, _color, _depth;
    private RenderTexture2D _resolved;
    private int _w, _h;
    private bool _msaaLoaded;
    private int _windowW, _windowH;
    private int _step;
    private readonly double[] _measured = new double[Judged], _sorting = new double[Judged];
    private int _count;
    private bool _adapting;
    private List<(long pixels, bool multisampled)> _steps = [];
    private int _stepsW, _stepsH;

    /// <param name="multisample">Whether the board is multisampled at all (--no-msaa: never).</param>
    public FrameTarget(bool multisample)
    {
        _multisample = multisample;
        _gl = GlMultisample.Load();
    }

    /// <summary>The board's picture is the window's (the interface is drawn into it, before <see cref="Present"/>).</summary>
    public bool Whole { get; private set; }
    /// <summary>The board's picture size for this frame.</summary>
    public int Width => _w;
    public int Height => _h;
    /// <summary>This frame's board is multisampled.</summary>
    public bool Multisampled { get; private set; }
    /// <summary>The picture's size for a board of <paramref name="width"/> x <paramref name="height"/> at most <paramref name="pixels"/> pixels, keeping its shape.</summary>
    public static (int width, int height) SizeFor(int width, int height, long pixels)
    {
        long have = (long)width * height;
        if (have <= pixels) return (width, height);
        double k = Math.Sqrt(pixels / (double)have);
        return (Math.Max(1, (int)Math.Round(width * k)), Math.Max(1, (int)Math.Round(height * k)));
    }

    /// <summary>
    /// The steps a board of <paramref name="width"/> x <paramref name="height"/> may take, first to last: its
    /// pixels and whether multisampled. The game's own size and below has one step.
    /// </summary>
    public static List<(long pixels, bool multisampled)> Steps(int width, int height, bool multisample)
    {
        long full = (long)width * height;
        var steps = new List<(long, bool)>();
        if (full <= NativeMostPixels)
        {
            steps.Add((full, multisample));
            return steps;
        }
        if (multisample)
            for (long p = full; ; p /= 2)
            {
                steps.Add((Math.Max(p, NativeMostPixels), true));
                if (p <= NativeMostPixels) break;
            }
        else steps.Add((full, false));
        steps.Add((NativeMostPixels, false));
        return steps;
    }

    /// <summary>Starts the frame's board picture for a window of <paramref name="windowW"/> x <paramref name="windowH"/> (call inside BeginDrawing).</summary>
    public void Begin(int windowW, int windowH)
    {
        bool resized = windowW != _windowW || windowH != _windowH;
        // A board that had to step down keeps to a step no dearer after a resize (dragging the window's edge would
        // otherwise start each size at the top); one that never stepped starts the new size at the top.
        double kept = resized && _step > 0 ? Cost(_steps[_step]) : double.PositiveInfinity;
        if (resized)
        {
            _windowW = windowW;
            _windowH = windowH;
            _step = 0;
            _count = 0;
        }
        // The board's picture covers the whole window (the portrait column is laid out inside it by the renderer).
        int boardW = Math.Max(1, windowW), boardH = Math.Max(1, windowH);
        // Worked out again only when the board's size changes: a frame allocates nothing.
        if (boardW != _stepsW || boardH != _stepsH)
        {
            (_stepsW, _stepsH) = (boardW, boardH);
            _steps = Steps(boardW, boardH, _multisample && _gl is not null);
        }
        var steps = _steps;
        if (resized && steps.Count > 1)
            while (_step + 1 < steps.Count && Cost(steps[_step]) > kept) _step++;
        _adapting = steps.Count > 1;
        _step = Math.Min(_step, steps.Count - 1);
        var (pixels, msaa) = steps[_step];
        var (w, h) = SizeFor(boardW, boardH, pixels);
        Whole = w == windowW && h == windowH && _step == 0 && steps.Count == 1;
        Multisampled = msaa;
        // At the window's size without multisampling the window itself is the picture.
        if (Whole && !msaa)
        {
            _w = w;
            _h = h;
            return;
        }
        Ensure(w, h, msaa);
        Raylib.BeginTextureMode(msaa ? new RenderTexture2D { Id = _fbo, Texture = new Texture2D { Width = w, Height = h } } : _resolved);
    }

    /// <summary>Ends a picture begun for trying the drawing out (the start's prewarm), showing nothing of it.</summary>
    public void EndUnshown()
    {
        if (!(Whole && !Multisampled)) Raylib.EndTextureMode();
    }

    /// <summary>Puts the board's picture on the window; with <see cref="Whole"/>, after the interface was drawn into it.</summary>
    public void Present()
    {
        if (Whole && !Multisampled) return;
        Raylib.EndTextureMode();
        var gl = _gl;
        if (Multisampled && gl is not null)
        {
            Rlgl.BindFramebuffer(GlMultisample.ReadFramebuffer, _fbo);
            Rlgl.BindFramebuffer(GlMultisample.DrawFramebuffer, Whole ? 0 : _resolved.Id);
            gl.BlitFramebuffer(0, 0, _w, _h, 0, 0, _w, _h, GlMultisample.ColorBufferBit, GlMultisample.Nearest);
            Rlgl.BindFramebuffer(GlMultisample.ReadFramebuffer, 0);
            Rlgl.BindFramebuffer(GlMultisample.DrawFramebuffer, 0);
            if (Whole) return;
        }
        // Scaled onto the window by a filtered blit: the same picture as a textured quad, at about half its cost
        // on a software renderer, and the window needs no clearing under it. The window's framebuffer may hold more
        // pixels than its coordinates (a Retina Mac): the rectangle is scaled to it.
        var v = new Rectangle(0, 0, _windowW, _windowH);
        float kx = Raylib.GetRenderWidth() / (float)Math.Max(1, _windowW), ky = Raylib.GetRenderHeight() / (float)Math.Max(1, _windowH);
        int x0 = (int)MathF.Round(v.X * kx), x1 = (int)MathF.Round((v.X + v.Width) * kx);
        int top = (int)MathF.Round(v.Y * ky), bottom = (int)MathF.Round((v.Y + v.Height) * ky);
        int rows = Raylib.GetRenderHeight();
        if (gl is null)
        {
            Raylib.DrawTexturePro(_resolved.Texture, new Rectangle(0, 0, _w, -_h), v, System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
            return;
        }
        Rlgl.BindFramebuffer(GlMultisample.ReadFramebuffer, _resolved.Id);
        Rlgl.BindFramebuffer(GlMultisample.DrawFramebuffer, 0);
        gl.BlitFramebuffer(0, 0, _w, _h, x0, rows - bottom, x1, rows - top, GlMultisample.ColorBufferBit, GlMultisample.Linear);
        Rlgl.BindFramebuffer(GlMultisample.ReadFramebuffer, 0);
    }

    /// <summary>
    /// The frame's work in seconds. In a larger window, a step whose frames keep above the budget gives way to
    /// the next (a still picture is judged like a moving one: the work is the same).
    /// </summary>
    public void Measured(double seconds)
    {
        if (!_adapting) return;
        _count++;
        if (_count <= Settle) return;
        _measured[(_count - Settle - 1) % Judged] = seconds;
        if (_count < Settle + Judged) return;
        var sorted = _sorting;
        Array.Copy(_measured, sorted, Judged);
        Array.Sort(sorted);
        double median = sorted[Judged / 2];
        _count = 0;
        if (median <= BudgetSeconds) return;
        var steps = _steps;
        if (_step + 1 >= steps.Count) return;
        // Far over the budget, steps whose likely cost is over it too are passed by: the cost taken to grow with the
        // pixels, multisampling about doubling it. What does not shrink with the board (the interface, the scaling,
        // the hand-over) makes that guess low, so a step is kept only when its guess is well inside the budget;
        // the last step is taken whatever the guess.
        var from = steps[_step];
        do _step++;
        while (_step + 1 < steps.Count && median * Cost(steps[_step]) / Cost(from) > BudgetSeconds * GuessMargin);
        var (pixels, msaa) = steps[_step];
        var (w, h) = SizeFor(_stepsW, _stepsH, pixels);
        Log.Info(FormattableString.Invariant($"drawing: frames took {median * 1000:F1} ms at {_windowW}x{_windowH}; the board is drawn at {w}x{h}{(msaa ? " multisampled" : "")} and scaled up"));
    }

    private const double GuessMargin = 0.6;

    private static double Cost((long pixels, bool msaa) step) => step.pixels * (step.msaa ? 2.0 : 1.0);

    private void Ensure(int w, int h, bool msaa)
    {
        if (w != _w || h != _h || _resolved.Id == 0)
        {
            Unload();
            _w = w;
            _h = h;
            _resolved = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_resolved.Texture, TextureFilter.Bilinear);
        }
        if (msaa && !_msaaLoaded && _gl is { } gl)
        {
            _msaaLoaded = true;
            uint* ids = stackalloc uint[2];
            gl.GenRenderbuffers(2, ids);
            (_color, _depth) = (ids[0], ids[1]);
            gl.BindRenderbuffer(GlMultisample.Renderbuffer, _color);
            gl.RenderbufferStorageMultisample(GlMultisample.Renderbuffer, Samples, GlMultisample.Rgba8, w, h);
            gl.BindRenderbuffer(GlMultisample.Renderbuffer, _depth);
            gl.RenderbufferStorageMultisample(GlMultisample.Renderbuffer, Samples, GlMultisample.Depth24, w, h);
            gl.BindRenderbuffer(GlMultisample.Renderbuffer, 0);
            _fbo = Rlgl.LoadFramebuffer();
            Rlgl.FramebufferAttach(_fbo, _color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
            Rlgl.FramebufferAttach(_fbo, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
            if (!Rlgl.FramebufferComplete(_fbo)) Log.Warning("the multisampled picture is incomplete; the board may not show");
        }
    }

    private void Unload()
    {
        if (_resolved.Id != 0) Raylib.UnloadRenderTexture(_resolved);
        _resolved = default;
        if (_msaaLoaded && _gl is { } gl)
        {
            Rlgl.UnloadFramebuffer(_fbo);
            // Raylib's unloading removes the depth attachment with the framebuffer; the colour is ours to remove.
            uint color = _color;
            gl.DeleteRenderbuffers(1, &color);
        }
        _msaaLoaded = false;
        _fbo = _color = _depth = 0;
    }

    public void Dispose() => Unload();
}
