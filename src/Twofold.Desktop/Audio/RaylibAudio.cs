using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// The sound device: one raylib audio stream that the device's thread fills from the game's own
/// <see cref="Engine.Mixer"/> whenever it needs more. Every source, the music included, is a voice of
/// that mixer, so a cut fades, the music loops without a gap, and a recording of the mixer is what the
/// player hears. Without a device there is no mixer, the game runs silent, and no clip is synthesised
/// for it.
/// </summary>
internal sealed unsafe class RaylibAudio : IDisposable
{
    // The stream's callback is a plain function the device's thread calls: it reaches the mixer here.
    private static Mixer? s_device;
    private readonly bool _ready;
    private AudioStream _stream;
    private bool _closed;

    /// <param name="opening">The device being opened (<see cref="OpenDeviceAsync"/>), or null for no sound.</param>
    public RaylibAudio(Task<bool>? opening)
    {
        if (opening is null)
        {
            Log.Info("sound is off (--mute)");
            return;
        }
        _ready = opening.Result;
        if (!_ready)
        {
            Log.Warning("no sound device could be opened; the game runs silent");
            return;
        }
        // raylib gives each side of a stream in the middle 0.6875 of it, as it does a sound: the mixer leaves that to it.
        Mixer = new Mixer(centreGain: 1f);
        s_device = Mixer;
        _stream = Raylib.LoadAudioStream(Engine.Mixer.Rate, 32, Engine.Mixer.Channels);
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
    }

    /// <summary>
    /// Opens raylib's sound device on a worker. A sound server's answer, or finding there is none, takes 15–35 ms,
    /// which the game spends opening its window meanwhile; the device is raylib's own, so any thread may open it.
    /// </summary>
    public static Task<bool> OpenDeviceAsync() => Task.Run(OpenDevice);

    private static bool OpenDevice()
    {
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady();
    }

    public bool Ready => _ready;

    /// <summary>The device's mixer, or null without a device.</summary>
    public Mixer? Mixer { get; }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * Engine.Mixer.Channels);
        try
        {
            if (s_device is { } mixer) mixer.Render(output);
            else output.Clear();
        }
        catch
        {
            // An exception must not cross into the device's thread: this buffer plays as silence.
            output.Clear();
        }
    }

    /// <summary>
    /// Has the clips synthesised on a worker, in order, so the first frame does not wait for them;
    /// with nothing to play them on, does nothing. The task is returned for tests and tools to wait on.
    /// </summary>
    public static Task Prepare(IReadOnlyList<AudioClip> clips, bool needed)
    {
        if (!needed) return Task.CompletedTask;
        return Task.Run(() =>
        {
            foreach (var clip in clips) _ = clip.Samples;
        });
    }

    public void Dispose()
    {
        if (!_ready || _closed) return;
        _closed = true;
        // A device that opened always has its stream.
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        s_device = null;
        Raylib.CloseAudioDevice();
    }
}
